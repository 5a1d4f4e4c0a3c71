/*
 * Runs a bike's set of virtual cameras. OnSceneStart activates the current camera and records each
 * one's noise and targets in arrays that share the index of cameras. Each frame then handles a
 * switch request first, the shake second and the field of view last, so a newly chosen camera gets
 * both effects in the same frame. SetCameratarget overwrites the targets on the cameras, and
 * resetCameratarget restores them from the recorded arrays, so the recording has to come first.
 */
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Input;

namespace Empina.Game.Bike;

/// <summary>
/// A bike's camera rig: its virtual cameras, one live at a time, a field of view that widens with speed
/// and a shake above a speed threshold. The rig leaves the bike's hierarchy when it is created.
/// </summary>
public sealed class CameraController : Component
{
    public const string RigNamePrefix = "CameraController_";
    public const string BikeNamePrefix = "Vantor";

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

    // The touch button only says whether it is held; one switch per press.
    private bool switchButtonWasPressed;

    public override void OnCreated()
    {
        Transform.SetParent(null, true);
        smoothFOV = 60f;
        Rename();
    }

    /// <summary>Names the rig "CameraController_" plus its bike's name without a leading "Vantor".</summary>
    public void Rename()
    {
        // A bike named "VantorRed" gives "CameraController_Red"; without a bike the rig keeps its
        // present name.
        if (bikeController != null && bikeController.SceneObject != null)
        {
            SceneObject.Name = RigNamePrefix + RemovePrefix(bikeController.SceneObject.Name, BikeNamePrefix);
        }
    }

    public override void OnSceneStart()
    {
        int n = cameras.Length;
        cameraNoise = new CameraNoise?[n];
        initialCameraFollowTargets = new Transform?[n];
        initialCameraLookAtTargets = new Transform?[n];
        for (int j = 0; j < n; j++)
        {
            VirtualCamera cam = cameras[j];
            // An index outside the array leaves all the cameras inactive until a switch brings it
            // back into range.
            cam.SceneObject.SetActive(j == currentCameraIndex);
            cameraNoise[j] = cam.Noise;
            initialCameraFollowTargets[j] = cam.Follow;
            initialCameraLookAtTargets[j] = cam.LookAt;
        }
    }

    public override void FrameUpdate()
    {
        bool buttonPressed = switchCameraButton != null && switchCameraButton.isPressed;
        bool buttonPress = buttonPressed && !switchButtonWasPressed;
        // Stored after the comparison and on every frame, so a held button counts once and a
        // release arms it again.
        switchButtonWasPressed = buttonPressed;
        if (Input.GetKeyDown(switchCameraKey) || buttonPress)
        {
            SwitchCamera();
        }

        // Without a bike the speed is zero, which ends any shake and lets the view settle at
        // minFOV.
        float speed = bikeController != null ? bikeController.localBikeVelocity.Length() : 0f;
        if (speed > speedThresholdForShake && bikeController != null && bikeController.IsActiveAndEnabled)
        {
            ShakeUpdate(speed);
        }
        else if (isShaking)
        {
            StopShake();
        }
        FieldOfViewUpdate(speed);
    }

    private float MaxSpeed => bikeController != null ? bikeController.bikeSettings.maxSpeed : 80f;

    /// <summary>Makes the next camera live.</summary>
    public void SwitchCamera()
    {
        int n = cameras.Length;
        if (n == 0)
        {
            return;
        }
        if (currentCameraIndex >= 0 && currentCameraIndex < n)
        {
            cameras[currentCameraIndex].SceneObject.SetActive(false);
        }
        // The second modulo keeps a negative index in range: with three cameras, 2 wraps to 0, and
        // -5 gives -4 % 3 = -1, then 2.
        currentCameraIndex = ((currentCameraIndex + 1) % n + n) % n;
        cameras[currentCameraIndex].SceneObject.SetActive(true);
        // Clears the gains on the camera just left; above the threshold, ShakeUpdate sets the new
        // camera's gains later in the same frame.
        StopShake();
    }

    private VirtualCamera? Live => currentCameraIndex >= 0 && currentCameraIndex < cameras.Length ? cameras[currentCameraIndex] : null;

    private void ShakeUpdate(float speed)
    {
        isShaking = true;
        CameraNoise? noise = currentCameraIndex >= 0 && currentCameraIndex < cameraNoise.Length ? cameraNoise[currentCameraIndex] : null;
        if (noise == null)
        {
            return;
        }
        float max = MaxSpeed;
        // Share of the way from threshold to top speed: with 50 and 80, a speed of 65 gives 0.5,
        // so amplitude 0.6 and frequency 1. Equal limits would divide by zero, so they give no
        // shake.
        float t = speedThresholdForShake == max ? 0f : Math.Clamp((speed - speedThresholdForShake) / (max - speedThresholdForShake), 0f, 1f);
        noise.AmplitudeGain = shakeAmplitude * t;
        noise.FrequencyGain = shakeFrequency * t;
    }

    private void StopShake()
    {
        isShaking = false;
        for (int j = 0; j < cameraNoise.Length; j++)
        {
            CameraNoise? noise = cameraNoise[j];
            if (noise != null)
            {
                noise.AmplitudeGain = 0f;
                noise.FrequencyGain = 0f;
            }
        }
    }

    private void FieldOfViewUpdate(float speed)
    {
        float max = MaxSpeed;
        // At 40 of a top speed of 80 this is 0.5, so the target lies halfway between 60 and 90, at
        // 75.
        float t = max == 0f ? 0f : Math.Clamp(speed / max, 0f, 1f);
        float target = minFOV + t * (maxFOV - minFOV);
        // Closes part of the gap each frame: 0.02 s times 5 moves 60 towards 75 by a tenth, to
        // 61.5. The clamp stops a long frame from overshooting.
        smoothFOV += (target - smoothFOV) * Math.Clamp(Time.FrameTime * FOV_smoother, 0f, 1f);
        VirtualCamera? live = Live;
        if (live != null)
        {
            // The smoothed value belongs to the rig, not to a camera, so a switch carries the
            // current view on without a jump.
            live.FieldOfView = smoothFOV;
        }
    }

    /// <summary>Points every camera at new targets (the ragdoll's hips during a crash) and stops the shake.</summary>
    public void SetCameratarget(Transform? followTarget, Transform? lookAtTarget)
    {
        foreach (VirtualCamera cam in cameras)
        {
            cam.LookAt = lookAtTarget;
            cam.Follow = followTarget;
        }
        StopShake();
    }

    /// <summary>Gives every camera back the targets it had in the template and stops the shake.</summary>
    public void resetCameratarget()
    {
        for (int j = 0; j < cameras.Length; j++)
        {
            // The recorded arrays are empty until OnSceneStart, so an earlier call leaves the
            // targets as they are.
            if (j < initialCameraFollowTargets.Length)
            {
                cameras[j].Follow = initialCameraFollowTargets[j];
            }
            if (j < initialCameraLookAtTargets.Length)
            {
                cameras[j].LookAt = initialCameraLookAtTargets[j];
            }
        }
        StopShake();
    }

    /// <summary>The name without the prefix when it starts with it (case-sensitive, once), else the name.</summary>
    public static string RemovePrefix(string? name, string? prefix)
    {
        if (name == null)
        {
            return "";
        }
        // Ordinal comparison keeps the match independent of the system's culture. A name equal to
        // the prefix passes and comes back empty.
        if (string.IsNullOrEmpty(prefix) || !name.StartsWith(prefix, StringComparison.Ordinal))
        {
            return name;
        }
        return name.Substring(prefix.Length);
    }
}
