using System.Numerics;
using Empina.Platform;
using Empina.Platform.Physics;

namespace Empina.Game.Bike;

/// <summary>A gravity of its own for a rigid body (30 m/s² downwards by default).</summary>
public sealed class GravityCustom : Component
{
    public RigidBody? rb;

    /// <summary>Acceleration along world up; negative pulls down.</summary>
    public float gravity = -30f;

    public override void OnSceneStart()
    {
        rb = GetComponent<RigidBody>();
        if (rb == null)
        {
            Log.Warning($"GravityCustom on '{Name}': no rigid body on the object.");
            return;
        }
        rb.UseGravity = false;
    }

    public override void PhysicsStep() => rb?.AddForce(Vector3.UnitY * (gravity * rb.Mass), ForceMode.Force);
}
