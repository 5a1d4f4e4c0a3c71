using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Physics;

namespace Empina.Game.Bike;

/// <summary>Replaces the bike by a dummy bike and a limp rider on a hard hit, and brings it back.</summary>
public sealed class RagdollActivator : Component
{
    public VantorBikeController? bikeController;
    public CameraController? cameraController;
    public Template? dummyBikeTemplate;
    public Template? characterRagdollTemplate;
    public Animator? characterAnimator;
    public float impactThreshold = 10f;
    public bool IgnoreBottomCollision = true;
    public GameEvent onRagdollActivated = new();
    public GameEvent onBikeReEnabled = new();
    public RigidBody? bikeRigidbody;
    public bool isRagdollActivated;
    public SceneObject? bikeRagdollInstance;
    public Transform? hipTransform;
    public Collider? bikeCollider;

    public SceneObject? characterRagdollInstance { get; set; }

    public void ForceActivateRagdoll()
    {
    }

    public void ReEnableBike()
    {
    }
}
