using System.Numerics;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Physics;

namespace Empina.Game.Enemies;

/// <summary>
/// A patch of mud, sand or long grass: a trigger volume that slows a motorbike riding into it. On the way in the
/// bike's own slow-down is called; while the bike stays inside, its speed over the ground is braked down to
/// <see cref="topSpeed"/> at <see cref="drag"/> (it may ride through slowly, never fast). Anything without a
/// bike controller is ignored.
/// </summary>
public sealed class SlowDownPlayer : Component
{
    /// <summary>The fastest a bike rides inside the patch, m/s.</summary>
    public float topSpeed = 7f;

    /// <summary>How hard a faster bike is braked down to <see cref="topSpeed"/>, m/s².</summary>
    public float drag = 25f;

    /// <summary>Bikes inside the patch now.</summary>
    public int bikesInside => inside.Count;

    private readonly List<VantorBikeController> inside = new(2);

    public override void OnTriggerEnter(Collider other)
    {
        VantorBikeController? bike = BikeOf(other);
        if (bike == null)
        {
            return;
        }
        bike.SlowDownBike();
        if (!inside.Contains(bike))
        {
            inside.Add(bike);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        VantorBikeController? bike = BikeOf(other);
        if (bike != null)
        {
            inside.Remove(bike);
        }
    }

    public override void OnSwitchedOff() => inside.Clear();

    public override void PhysicsStep()
    {
        float dt = Time.FixedStep;
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            VantorBikeController bike = inside[i];
            RigidBody? rb = bike.bikeReferences.BikeRb;
            if (bike.IsDestroyed || !bike.SceneObject.ActiveInHierarchy || rb == null)
            {
                // Crashed or put away: it left the patch without going out of it.
                inside.RemoveAt(i);
                continue;
            }
            Vector3 v = rb.Velocity;
            var flat = new Vector3(v.X, 0f, v.Z);
            float speed = flat.Length();
            if (speed <= topSpeed || speed < 1e-4f)
            {
                continue;
            }
            float slowed = MathF.Max(speed - drag * dt, topSpeed);
            flat *= slowed / speed;
            rb.Velocity = new Vector3(flat.X, v.Y, flat.Z);
        }
    }

    /// <summary>The bike controller on the collider's object or on the body it belongs to.</summary>
    private static VantorBikeController? BikeOf(Collider other) =>
        other.SceneObject.GetComponent<VantorBikeController>() ?? other.AttachedRigidBody?.SceneObject.GetComponent<VantorBikeController>();
}
