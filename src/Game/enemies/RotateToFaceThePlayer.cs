using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;

namespace Empina.Game.Enemies;

/// <summary>
/// Turns its object about the vertical axis toward the player, never beyond a world yaw between
/// <see cref="minYRotationAngle"/> and <see cref="maxYRotationAngle"/> (degrees from the world's forward, or from
/// <see cref="centerYaw"/> when one is given: a dog facing its gate turns within its limits either side of it).
/// </summary>
public sealed class RotateToFaceThePlayer : Component
{
    public const string PlayerTag = "Player";

    public Transform? target;
    public float rotationSpeed = 1f;
    public float minYRotationAngle = -80f;
    public float maxYRotationAngle = 80f;

    /// <summary>The world yaw the limits are measured from, degrees.</summary>
    public float centerYaw;

    public override void OnSceneStart()
    {
        if (target == null)
        {
            target = SceneObject.FindWithTag(PlayerTag)?.Transform;
        }
    }

    public override void FrameUpdate()
    {
        if (target == null || target.SceneObject.IsDestroyed)
        {
            return;
        }
        Vector3 offset = target.Position - Transform.Position;
        offset.Y = 0f;
        if (offset.Length() < 0.1f)
        {
            return;
        }
        float desired = Wrap180(MathF.Atan2(offset.X, offset.Z) * VectorMath.Rad2Deg - centerYaw);
        float current = Wrap180(Rotation.ToEuler(Transform.Rotation).Y - centerYaw);
        float delta = TurnTo(current, desired);
        float yaw = Math.Clamp(current + delta, minYRotationAngle, maxYRotationAngle) + centerYaw;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Rotation.Euler(0f, yaw, 0f), Math.Clamp(rotationSpeed * Time.FrameTime, 0f, 1f));
    }

    /// <summary>The shortest signed turn from one yaw to another, degrees in (−180, 180].</summary>
    public static float TurnTo(float current, float desired)
    {
        float d = (desired - current) % 360f;
        if (d < 0f)
        {
            d += 360f;
        }
        return d > 180f ? d - 360f : d;
    }

    private static float Wrap180(float a)
    {
        a %= 360f;
        if (a > 180f)
        {
            a -= 360f;
        }
        else if (a < -180f)
        {
            a += 360f;
        }
        return a;
    }
}
