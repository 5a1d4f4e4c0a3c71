using Empina.Platform;
using Empina.Platform.Physics;

namespace Empina.Game.Enemies;

/// <summary>
/// An obstacle that knocks the rider off his motorbike when he runs into it (a solid body or a trigger volume),
/// then vanishes: it acts once. A rider already lying on the ground, or one on foot (who has no crash to start),
/// is left alone and the obstacle stays where it is.
/// </summary>
public sealed class KnockOffPlayer : Component
{
    public const string PlayerTag = "Player";

    /// <summary>Riders knocked off by this obstacle.</summary>
    public int knockOffs { get; private set; }

    public override void OnCollisionEnter(Collision collision) => Hit(collision.Collider);

    public override void OnTriggerEnter(Collider other) => Hit(other);

    private void Hit(Collider other)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        RagdollActivatorOf(other, out Bike.RagdollActivator? rider);
        if (rider == null || rider.isRagdollActivated || !rider.IsActiveAndEnabled)
        {
            return;
        }
        rider.ForceActivateRagdoll();
        knockOffs++;
        SceneObject.SetActive(false);
    }

    /// <summary>The crash of the rider's motorbike that a collider belongs to; none for anything not tagged "Player".</summary>
    internal static void RagdollActivatorOf(Collider other, out Bike.RagdollActivator? rider)
    {
        rider = null;
        SceneObject body = other.AttachedRigidBody?.SceneObject ?? other.SceneObject;
        if (body.Tag != PlayerTag && other.SceneObject.Tag != PlayerTag)
        {
            return;
        }
        rider = body.GetComponent<Bike.RagdollActivator>() ?? other.SceneObject.GetComponentInParent<Bike.RagdollActivator>();
    }
}
