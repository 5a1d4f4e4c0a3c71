using System.Numerics;
using Empina.Game.GarageStore;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;

namespace Empina.Game.Session;

/// <summary>
/// Getting off in the free ride: the riding motorbike is hidden, a parked model is set down in its
/// place and the walker with its own camera and controls takes over; getting back on brings the
/// motorbike to where the walker stands.
/// </summary>
public sealed class LeaveMoto : Component
{
    /// <summary>Below this forward speed (m/s) the get-off button shows.</summary>
    public const float MaxSpeedToLeave = 6f;

    public Skin? selectedMoto;
    public SceneObject? playerOnFoot;
    public SceneObject? cameraOnFoot;
    public SceneObject? playerOnMoto;
    public SceneObject? emptyMoto;
    public PlayerManager? playerManager;
    public FreeMode? freeMode;
    public SceneObject? leaveMotoButton;
    public SceneObject? motoControls;
    public SceneObject? onFootControls;

    /// <summary>What the parked bike and the walker stand on (a scene setting); the ground under the bike is found on it.</summary>
    public int groundMask = LayerMask.Everything;

    /// <summary>The rider is on foot.</summary>
    public bool isWalking { get; private set; }

    /// <summary>How high the riding motorbike's centre was above the ground when the rider got off.</summary>
    public float rideHeight { get; private set; }

    // How far below the bike the ground is looked for.
    private const float GroundProbe = 4f;

    public override void FrameUpdate()
    {
        if (leaveMotoButton == null)
        {
            return;
        }
        bool show = freeMode != null && freeMode.isFreeMode
            && playerManager?.motoData != null
            && playerManager.motoData.localBikeVelocity.Z < MaxSpeedToLeave;
        leaveMotoButton.SetActive(show);
    }

    public void GoOnFoot()
    {
        if (isWalking || playerOnMoto == null)
        {
            return;
        }
        isWalking = true;
        Vector3 bikePosition = playerOnMoto.transform.position;
        Quaternion heading = Heading(playerOnMoto);
        playerOnMoto.SetActive(false);
        cameraOnFoot?.SetActive(true);
        playerOnFoot?.SetActive(true);
        onFootControls?.SetActive(true);
        motoControls?.SetActive(false);

        // The motorbike's centre rides above its wheels; the parked bike and the walker stand on the
        // ground under it (the bike is hidden first, so the ray does not meet it).
        Vector3 ground = bikePosition;
        rideHeight = 0f;
        if (Physics.Raycast(bikePosition + Vector3.UnitY * 0.5f, -Vector3.UnitY, out RaycastHit hit, GroundProbe, groundMask))
        {
            ground = hit.point;
            rideHeight = MathF.Max(bikePosition.Y - hit.point.Y, 0f);
        }

        Template? model = selectedMoto?.motoModel;
        if (model != null)
        {
            // Parked the way it was ridden.
            emptyMoto = model.Clone(ground + new Vector3(0f, 0.05f, 0f), heading * model.rotation);
        }
        else
        {
            Log.Warning("LeaveMoto: the bike being ridden has no parked model; none is set down.");
        }
        if (playerOnFoot != null)
        {
            RespawnPoint.MoveTo(playerOnFoot, ground + new Vector3(0.5f, 0f, 0f));
            playerOnFoot.transform.rotation = heading;
        }
    }

    /// <summary>The heading of a motorbike (its rotator's yaw), or of any other object.</summary>
    private static Quaternion Heading(SceneObject o)
    {
        Transform? rotator = o.GetComponent<Bike.VantorBikeController>()?.bikeReferences.Rotator;
        float yaw = Rotation.ToEuler((rotator ?? o.transform).rotation).Y;
        return Rotation.AngleAxis(yaw, Vector3.UnitY);
    }

    public void RideBike()
    {
        if (!isWalking || playerOnMoto == null)
        {
            return;
        }
        isWalking = false;
        playerOnMoto.SetActive(true);
        if (playerOnFoot != null)
        {
            // Back at riding height where the walker stands, facing the way the walker faces.
            RespawnPoint.MoveTo(playerOnMoto, playerOnFoot.transform.position + new Vector3(0f, rideHeight, 0f));
            RespawnPoint.FaceAlong(playerOnMoto, playerOnFoot.transform.rotation);
        }
        cameraOnFoot?.SetActive(false);
        playerOnFoot?.SetActive(false);
        onFootControls?.SetActive(false);
        motoControls?.SetActive(true);
        if (emptyMoto != null)
        {
            SceneObject.Destroy(emptyMoto);
            emptyMoto = null;
        }
    }
}
