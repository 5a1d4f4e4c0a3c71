using System.Numerics;
using Empina.Platform;

namespace Empina.Game.Ui;

/// <summary>Turns its object steadily about its own back axis (a loading wheel), on game time.</summary>
public sealed class SpinImage : Component
{
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 100f;

    public override void FrameUpdate()
    {
        float degrees = rotationSpeed * Time.FrameTime;
        if (!float.IsFinite(degrees) || degrees == 0f)
        {
            return;
        }
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(new Vector3(0f, 0f, -1f), degrees * MathF.PI / 180f);
    }
}
