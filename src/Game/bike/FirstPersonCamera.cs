using Empina.Platform;
using Empina.Platform.Maths;

namespace Empina.Game.Bike;

/// <summary>Keeps a first-person anchor on the rider's head, with the head's pitch and yaw and no roll.</summary>
public sealed class FirstPersonCamera : Component
{
    public SceneObject? playerHead;

    public override void FrameUpdate()
    {
        if (playerHead == null)
        {
            return;
        }
        Transform head = playerHead.Transform;
        System.Numerics.Vector3 e = head.EulerAngles;
        Transform.SetPositionAndRotation(head.Position, Rotation.Euler(VectorMath.Wrap360(e.X), VectorMath.Wrap360(e.Y), 0f));
    }
}
