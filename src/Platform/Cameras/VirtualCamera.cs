using System.Numerics;

namespace Empina.Platform.Cameras;

/// <summary>How a virtual camera places itself.</summary>
public enum CameraBody
{
    /// <summary>Stays where its transform is.</summary>
    None,
    /// <summary>Follows the target at <see cref="VirtualCamera.followOffset"/> in the target's heading frame, with damping.</summary>
    Chase,
    /// <summary>Sits exactly on the target (a first-person anchor).</summary>
    HardLock,
}

/// <summary>How a virtual camera aims.</summary>
public enum CameraAim
{
    None,
    /// <summary>Looks at the look-at target (plus <see cref="VirtualCamera.lookAtOffset"/>).</summary>
    LookAt,
    /// <summary>Takes the follow target's rotation.</summary>
    SameAsTarget,
}

/// <summary>
/// A candidate camera. The camera brain on the render camera shows the live one: the highest
/// <see cref="priority"/> among active virtual cameras, the most recently activated on a tie.
/// </summary>
public sealed class VirtualCamera : Component
{
    public int priority = 10;
    public Transform? follow;
    public Transform? lookAt;
    public CameraBody body = CameraBody.Chase;
    public CameraAim aim = CameraAim.LookAt;

    /// <summary>Offset from the follow target in its heading frame (x right, y up, z forward).</summary>
    public Vector3 followOffset = new(0f, 2f, -5f);

    public Vector3 lookAtOffset = Vector3.Zero;

    /// <summary>Seconds to close most of the gap to the wanted position (0 = none).</summary>
    public float positionDamping = 0.25f;

    /// <summary>Seconds to close most of the gap to the wanted rotation (0 = none).</summary>
    public float rotationDamping = 0.1f;

    /// <summary>Lens field of view in degrees (vertical).</summary>
    public float fieldOfView = 60f;

    public float nearClip = 0.1f;

    public float farClip = 1000f;

    /// <summary>The camera's computed pose this frame.</summary>
    public Vector3 statePosition;

    public Quaternion stateRotation = Quaternion.Identity;

    /// <summary>Increases when the camera is switched on; the brain breaks priority ties with it.</summary>
    public long activationStamp { get; internal set; }

    internal static long activationCounter;

    /// <summary>The camera's noise stage, or none.</summary>
    public CameraNoise? noise => GetComponent<CameraNoise>();

    public override void OnSwitchedOn() => activationStamp = ++activationCounter;
}

/// <summary>Shake added to a virtual camera: amplitude and frequency gains scale its base profile.</summary>
public sealed class CameraNoise : Component
{
    public float amplitudeGain;
    public float frequencyGain;

    /// <summary>Position shake in metres at gain 1.</summary>
    public float basePositionAmplitude = 0.04f;

    /// <summary>Rotation shake in degrees at gain 1.</summary>
    public float baseRotationAmplitude = 0.6f;

    /// <summary>Shake frequency in hertz at gain 1.</summary>
    public float baseFrequency = 1.5f;
}
