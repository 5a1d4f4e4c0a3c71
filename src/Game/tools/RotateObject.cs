using System.Numerics;
using Empina.Platform;

namespace Empina.Game.Tools;

/// <summary>Turns its object at a constant rate about its own axes (degrees per second about x, y and z).</summary>
public sealed class RotateObject : Component
{
    public Vector3 rotationSpeed = new(0f, 100f, 0f);

    public override void FrameUpdate() => Transform.Rotate(rotationSpeed * Time.FrameTime);
}
