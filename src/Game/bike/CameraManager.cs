/*
 * Forwards switch requests to the rig of the bike chosen through InitComponent; while no rig is
 * held, a request does nothing.
 */
using Empina.Platform;

namespace Empina.Game.Bike;

/// <summary>Hands camera switch requests to the player's bike rig.</summary>
public sealed class CameraManager : Component
{
    public SceneObject? player;
    public CameraController? cameraController;

    public void InitComponent(SceneObject motoSelected)
    {
        player = motoSelected;
        // Becomes null when the object has no bike controller, dropping any earlier rig.
        cameraController = motoSelected.GetComponent<VantorBikeController>()?.bikeReferences.cameraController;
    }

    public void SwitchCamera() => cameraController?.SwitchCamera();
}
