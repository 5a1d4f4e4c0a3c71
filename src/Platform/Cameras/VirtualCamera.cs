using System.Numerics;
using Empina.Platform.Maths;

namespace Empina.Platform.Cameras;

/// <summary>How a virtual camera places itself.</summary>
public enum CameraBody
{
    /// <summary>Stays where its transform is.</summary>
    None,
    /// <summary>Follows the target at <see cref="VirtualCamera.FollowOffset"/> in the target's heading frame, with damping.</summary>
    Chase,
    /// <summary>Sits exactly on the target (a first-person anchor).</summary>
    HardLock,
}

/// <summary>How a virtual camera aims.</summary>
public enum CameraAim
{
    None,
    /// <summary>Looks at the look-at target (plus <see cref="VirtualCamera.LookAtOffset"/>).</summary>
    LookAt,
    /// <summary>Takes the follow target's rotation.</summary>
    SameAsTarget,
}

/// <summary>
/// A candidate camera. The camera brain on the render camera shows the live one: the highest
/// <see cref="Priority"/> among active virtual cameras, the most recently activated on a tie.
/// Its pose (<see cref="StatePosition"/>, <see cref="StateRotation"/>) is worked out once per frame
/// in the late update, by the camera itself or by the brain, whichever comes first.
/// </summary>
public sealed class VirtualCamera : Component
{
    public int Priority = 10;
    public Transform? Follow;
    public Transform? LookAt;
    public CameraBody Body = CameraBody.Chase;
    public CameraAim Aim = CameraAim.LookAt;

    /// <summary>Offset from the follow target in its heading frame (x right, y up, z forward).</summary>
    public Vector3 FollowOffset = new(0f, 2f, -5f);

    /// <summary>Offset from the look-at target in its heading frame (x right, y up, z forward).</summary>
    public Vector3 LookAtOffset = Vector3.Zero;

    /// <summary>Seconds to close most of the gap to the wanted position (0 = none).</summary>
    public float PositionDamping = 0.25f;

    /// <summary>Seconds to close most of the gap to the wanted rotation (0 = none).</summary>
    public float RotationDamping = 0.1f;

    /// <summary>Lens field of view in degrees (vertical).</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.1f;

    public float FarClip = 1000f;

    /// <summary>
    /// Layers that come between a chase camera and its target (buildings, the hillside): the camera is pulled
    /// in towards the target in front of them, so a wall never hides the rider. 0 for none.
    /// </summary>
    public int ObstacleMask;

    /// <summary>How far, in metres, a pulled-in camera keeps from what it was pulled in front of.</summary>
    public float ObstacleRadius = 0.3f;

    /// <summary>Seconds a pulled-in camera takes to ease back out once the way is clear.</summary>
    public float ObstacleRelease = 0.35f;

    /// <summary>The camera's computed pose this frame.</summary>
    public Vector3 StatePosition;

    public Quaternion StateRotation = Quaternion.Identity;

    /// <summary>Increases when the camera is switched on; the brain breaks priority ties with it.</summary>
    public long ActivationStamp { get; internal set; }

    internal static long activationCounter;

    /// <summary>The camera's noise stage, or none.</summary>
    public CameraNoise? Noise => GetComponent<CameraNoise>();

    /// <summary>Where the body and aim put the camera before noise (damped).</summary>
    private Vector3 basePosition;
    private Quaternion baseRotation = Quaternion.Identity;
    private bool snapNext = true;
    private int updatedFrame = -1;

    // How far from its pivot the camera may be this frame, after walls pulled it in (infinite when nothing did).
    private float pulledTo = float.PositiveInfinity;

    // Damping closes this share of the gap (95 %) in the damping time.
    private const float DampingStrength = 3f;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, List<VirtualCamera>> Worlds = new();

    /// <summary>The virtual cameras switched on in an engine's world.</summary>
    internal static List<VirtualCamera>? ActiveIn(Engine? e) => e == null ? null : Worlds.GetValue(e, _ => new List<VirtualCamera>());

    public override void OnSwitchedOn()
    {
        ActivationStamp = Interlocked.Increment(ref activationCounter);
        snapNext = true;
        updatedFrame = -1;
        ActiveIn(owner?.Engine)?.Add(this);
    }

    public override void OnSwitchedOff() => ActiveIn(owner?.Engine)?.Remove(this);

    public override void LateFrameUpdate() => UpdateState();

    /// <summary>Puts the camera back on its targets at once at the next update (no damping from the old pose).</summary>
    public void Snap() => snapNext = true;

    /// <summary>Works out this frame's pose, once per frame.</summary>
    public void UpdateState()
    {
        int frame = Time.FrameCount;
        if (updatedFrame == frame)
        {
            return;
        }
        updatedFrame = frame;
        float dt = Time.FrameTime;
        Transform t = Transform;
        bool snap = snapNext || !(dt > 0f);
        snapNext = false;

        Vector3 wantPos = Body switch
        {
            CameraBody.Chase when Follow != null => Follow.Position + Vector3.Transform(FollowOffset, Heading(Follow)),
            CameraBody.HardLock when Follow != null => Follow.Position,
            _ => t.Position,
        };
        if (snap || Body == CameraBody.None)
        {
            basePosition = wantPos;
        }
        else
        {
            basePosition = Vector3.Lerp(basePosition, wantPos, DampFactor(PositionDamping, dt, Body == CameraBody.HardLock));
        }

        Quaternion wantRot;
        switch (Aim)
        {
            case CameraAim.LookAt when LookAt != null:
                // The offset turns with the target's heading, as the follow offset does: a point ahead of a bike stays ahead of it.
                Vector3 d = LookAt.Position + Vector3.Transform(LookAtOffset, Heading(LookAt)) - basePosition;
                wantRot = d.LengthSquared() > 1e-10f ? Rotation.LookRotation(d, Vector3.UnitY) : baseRotation;
                break;
            case CameraAim.SameAsTarget when Follow != null:
                wantRot = Follow.Rotation;
                break;
            default:
                wantRot = t.Rotation;
                break;
        }
        if (snap || Aim == CameraAim.None)
        {
            baseRotation = wantRot;
        }
        else
        {
            baseRotation = Rotation.Blend(baseRotation, wantRot, DampFactor(RotationDamping, dt, false));
        }

        StatePosition = Body == CameraBody.Chase && Follow != null && ObstacleMask != 0
            ? ClearOfObstacles(Follow.Position + new Vector3(0f, FollowOffset.Y * 0.6f, 0f), basePosition, dt, snap)
            : basePosition;
        StateRotation = baseRotation;
        CameraNoise? n = Noise;
        if (n != null && n.IsActiveAndEnabled)
        {
            n.Advance(dt);
            StatePosition += Vector3.Transform(n.PositionOffset(), baseRotation);
            StateRotation = Rotation.Normalize(baseRotation * n.RotationOffset());
        }
        if (Body != CameraBody.None || Aim != CameraAim.None)
        {
            // The camera's own transform carries the pose without shake, so a camera that is not placed
            // by a body or aim keeps its authored pose.
            t.SetPositionAndRotation(Body != CameraBody.None ? basePosition : t.Position, Aim != CameraAim.None ? baseRotation : t.Rotation);
        }
    }

    /// <summary>
    /// The camera's place pulled in along the line from its pivot (above the target) in front of the nearest
    /// obstacle: five rays, the line and four around it at the camera's radius. It goes in at once and eases back out.
    /// </summary>
    private Vector3 ClearOfObstacles(Vector3 pivot, Vector3 wanted, float dt, bool snap)
    {
        Vector3 line = wanted - pivot;
        float length = line.Length();
        if (!(length > 1e-4f))
        {
            return wanted;
        }
        Vector3 dir = line / length;
        Vector3 side = Vector3.Cross(dir, Vector3.UnitY);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) * ObstacleRadius : new Vector3(ObstacleRadius, 0f, 0f);
        Vector3 up = Vector3.Normalize(Vector3.Cross(side, dir)) * ObstacleRadius;
        float allowed = length;
        for (int i = 0; i < 5; i++)
        {
            Vector3 from = pivot + i switch { 1 => side, 2 => -side, 3 => up, 4 => -up, _ => Vector3.Zero };
            if (Physics.Physics.Raycast(from, dir, out Physics.RaycastHit hit, length + ObstacleRadius, ObstacleMask))
            {
                allowed = MathF.Min(allowed, MathF.Max(hit.Distance - ObstacleRadius, 0.2f));
            }
        }
        if (snap || allowed <= pulledTo)
        {
            pulledTo = allowed;
        }
        else
        {
            float ease = ObstacleRelease > 0f ? 1f - MathF.Exp(-DampingStrength * dt / ObstacleRelease) : 1f;
            pulledTo += (MathF.Min(allowed, length + 1f) - MathF.Min(pulledTo, length + 1f)) * ease;
        }
        return pulledTo >= length ? wanted : pivot + dir * pulledTo;
    }

    /// <summary>The follow target's heading: its yaw only, so the chase camera does not roll or pitch with the bike.</summary>
    private static Quaternion Heading(Transform target)
    {
        Vector3 f = target.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-8f)
        {
            f = Vector3.Transform(Vector3.UnitY, target.Rotation) * -1f;
            f.Y = 0f;
        }
        return f.LengthSquared() < 1e-8f ? Quaternion.Identity : Rotation.LookRotation(f, Vector3.UnitY);
    }

    private static float DampFactor(float damping, float dt, bool hard)
    {
        if (hard || damping <= 0f)
        {
            return 1f;
        }
        return 1f - MathF.Exp(-DampingStrength * dt / damping);
    }
}

/// <summary>Shake added to a virtual camera: amplitude and frequency gains scale its base profile.</summary>
public sealed class CameraNoise : Component
{
    public float AmplitudeGain;
    public float FrequencyGain;

    /// <summary>Position shake in metres at gain 1.</summary>
    public float BasePositionAmplitude = 0.04f;

    /// <summary>Rotation shake in degrees at gain 1.</summary>
    public float BaseRotationAmplitude = 0.6f;

    /// <summary>Shake frequency in hertz at gain 1.</summary>
    public float BaseFrequency = 1.5f;

    /// <summary>Phase of the shake in cycles; it moves at the current frequency, so a change of frequency never jumps.</summary>
    internal float phase;

    internal void Advance(float dt)
    {
        if (dt > 0f && float.IsFinite(dt))
        {
            phase += dt * BaseFrequency * FrequencyGain;
            if (phase > 10000f)
            {
                phase -= 10000f;
            }
        }
    }

    /// <summary>Position shake in the camera's frame, metres.</summary>
    internal Vector3 PositionOffset()
    {
        float a = BasePositionAmplitude * AmplitudeGain;
        if (a == 0f)
        {
            return Vector3.Zero;
        }
        return new Vector3(SmoothNoise.Sample(phase, 0.0f), SmoothNoise.Sample(phase, 17.3f), SmoothNoise.Sample(phase, 41.9f) * 0.5f) * a;
    }

    /// <summary>Rotation shake: pitch, yaw and a little roll.</summary>
    internal Quaternion RotationOffset()
    {
        float a = BaseRotationAmplitude * AmplitudeGain;
        if (a == 0f)
        {
            return Quaternion.Identity;
        }
        return Rotation.Euler(SmoothNoise.Sample(phase, 71.1f) * a, SmoothNoise.Sample(phase, 93.7f) * a, SmoothNoise.Sample(phase, 123.5f) * a * 0.5f);
    }
}

/// <summary>Smooth one-dimensional value noise in −1..1 with one bump per unit of phase.</summary>
internal static class SmoothNoise
{
    public static float Sample(float x, float channel)
    {
        float p = x + channel;
        float i = MathF.Floor(p);
        float f = p - i;
        float u = f * f * (3f - 2f * f);
        return Hash(i) + (Hash(i + 1f) - Hash(i)) * u;
    }

    private static float Hash(float n)
    {
        float s = MathF.Sin(n * 127.1f + 311.7f) * 43758.547f;
        return (s - MathF.Floor(s)) * 2f - 1f;
    }
}
