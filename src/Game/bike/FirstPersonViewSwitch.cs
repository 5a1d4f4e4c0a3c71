using Empina.Platform;

namespace Empina.Game.Bike;

/// <summary>
/// Keeps the rider's bodies and the route arrows in step with the bike's live camera: whenever the
/// camera rig switches to or from its first-person camera (by its key or the camera button), the
/// first-person view swaps them, so the first-person camera never looks out of the rider's helmet.
/// </summary>
public sealed class FirstPersonViewSwitch : Component
{
    public CameraManager? cameraManager;
    public FirstPersonView? firstPersonView;

    /// <summary>The first-person camera was live at the last check.</summary>
    public bool firstPerson { get; private set; }

    public override void LateFrameUpdate()
    {
        CameraController? rig = cameraManager?.cameraController;
        if (rig == null || firstPersonView == null)
        {
            return;
        }
        int i = rig.currentCameraIndex;
        bool now = i >= 0 && i < rig.cameras.Length && rig.cameras[i] == rig.firstPersonCamera;
        if (now != firstPerson)
        {
            firstPerson = now;
            firstPersonView.SwapCharacter();
        }
    }
}
