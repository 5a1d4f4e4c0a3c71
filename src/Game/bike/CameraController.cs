using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Input;

namespace Empina.Game.Bike;

/// <summary>A bike's camera rig: its virtual cameras, one live at a time, speed-dependent lens and shake.</summary>
public sealed class CameraController : Component
{
    public VirtualCamera[] cameras = Array.Empty<VirtualCamera>();
    public VirtualCamera? firstPersonCamera;
    public VirtualCamera? thirdPersonCamera;
    public VantorBikeController? bikeController;
    public float speedThresholdForShake = 50f;
    public float shakeAmplitude = 1.2f;
    public float shakeFrequency = 2f;
    public Key switchCameraKey = Key.C;
    public UiButton_Vantor? switchCameraButton;
    public float minFOV = 60f;
    public float maxFOV = 90f;
    public float FOV_smoother = 5f;
    public CameraNoise?[] cameraNoise = Array.Empty<CameraNoise?>();
    public int currentCameraIndex;
    public bool isShaking;
    public Transform?[] initialCameraFollowTargets = Array.Empty<Transform?>();
    public Transform?[] initialCameraLookAtTargets = Array.Empty<Transform?>();
    public float smoothFOV = 60f;

    public void SwitchCamera()
    {
    }

    public void SetCameratarget(Transform? followTarget, Transform? lookAtTarget)
    {
    }

    public void resetCameratarget()
    {
    }
}
