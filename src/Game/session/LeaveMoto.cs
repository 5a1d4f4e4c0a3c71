using System.Numerics;
using Empina.Game.GarageStore;
using Empina.Platform;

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

    /// <summary>The rider is on foot.</summary>
    public bool isWalking { get; private set; }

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
        playerOnMoto.SetActive(false);
        cameraOnFoot?.SetActive(true);
        playerOnFoot?.SetActive(true);
        onFootControls?.SetActive(true);
        motoControls?.SetActive(false);

        Template? model = selectedMoto?.motoModel;
        if (model != null)
        {
            emptyMoto = model.Clone(bikePosition + new Vector3(0f, 0.05f, 0f), model.rotation);
        }
        else
        {
            Log.Warning("LeaveMoto: the bike being ridden has no parked model; none is set down.");
        }
        if (playerOnFoot != null)
        {
            RespawnPoint.MoveTo(playerOnFoot, bikePosition + new Vector3(0.5f, 0f, 0f));
        }
    }

    public void RideBike()
    {
        if (!isWalking || playerOnMoto == null)
        {
            return;
        }
        isWalking = false;
        if (playerOnFoot != null)
        {
            playerOnMoto.transform.SetPositionAndRotation(playerOnFoot.transform.position, playerOnFoot.transform.rotation);
        }
        playerOnMoto.SetActive(true);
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
