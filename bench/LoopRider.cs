using System.Numerics;
using Empina.Platform;

namespace Empina.Bench;

/// <summary>Drives the prey round the blocks between the streets at x 45 and 135 and z 45 and 135, in the road's middle.</summary>
internal sealed class LoopRider : Component
{
    public float Speed = 12f;
    private float along;

    public override void FrameUpdate()
    {
        along = (along + Speed * Time.FrameTime) % 360f;
        float s = along;
        Vector3 p = s < 90f ? new Vector3(45f + s, 0f, 45f)
            : s < 180f ? new Vector3(135f, 0f, 45f + (s - 90f))
            : s < 270f ? new Vector3(135f - (s - 180f), 0f, 135f)
            : new Vector3(45f, 0f, 135f - (s - 270f));
        Transform.Position = p;
    }
}
