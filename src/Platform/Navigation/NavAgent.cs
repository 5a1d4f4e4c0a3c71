using System.Numerics;
using Empina.Platform.Maths;
using Empina.Platform.Physics;

namespace Empina.Platform.Navigation;

/// <summary>
/// Walks its object over the active navigation mesh to a destination: it speeds up and slows down within
/// its acceleration, follows the path's corners, keeps to the mesh's height and turns to face where it goes.
/// It carries a kinematic rigid body (added when the object has none), so with a collider given by the
/// scene it enters trigger volumes and pushes the rider.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>Top speed, m/s.</summary>
    public float Speed = 3.5f;

    /// <summary>How fast it gains or loses speed, m/s².</summary>
    public float Acceleration = 8f;

    /// <summary>How fast it turns to its heading, degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>It stops this far from its destination.</summary>
    public float StoppingDistance;

    /// <summary>Size of the agent; the walkable areas of the mesh are where its centre may go.</summary>
    public float Radius = 0.5f;

    /// <summary>Height of the object's origin above the mesh.</summary>
    public float BaseOffset;

    /// <summary>Slows down on the approach so as to stop at the destination.</summary>
    public bool AutoBraking = true;

    /// <summary>Turns the object to face its heading.</summary>
    public bool UpdateRotation = true;

    /// <summary>Areas it may walk on.</summary>
    public int AreaMask = NavMesh.AllAreas;

    // Room for a crossing of the whole city along a staircase of streets, so walking never allocates.
    private readonly NavPath current = new(256);
    private readonly NavPath scratch = new(256);
    private int cornerIndex;
    private bool following;
    private bool stopped;
    private Vector3 dest;
    private Vector3 lastPosition;
    private bool placed;
    private int polygonHint = -1;

    /// <summary>The path being followed (its corners from where it started to the goal).</summary>
    public NavPath Path => current;

    public Vector3 Velocity { get; set; }

    /// <summary>Distance left along the path to the destination; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>Paths are computed at once, so none is ever waiting.</summary>
    public bool PathPending => false;

    /// <summary>It has a path and has not reached its end yet.</summary>
    public bool HasPath => following;

    /// <summary>The corner it is heading for.</summary>
    public Vector3 SteeringTarget => following ? current[cornerIndex] : Position;

    /// <summary>The agent stands on the active navigation mesh.</summary>
    public bool IsOnNavMesh => NavMesh.ActiveData is NavMeshData d && d.FindNearest(Position, 0.5f, AreaMask, out _) >= 0;

    /// <summary>While set, it stands still and keeps its path.</summary>
    public bool IsStopped
    {
        get => stopped;
        set
        {
            stopped = value;
            if (value)
            {
                Velocity = Vector3.Zero;
            }
        }
    }

    /// <summary>The goal; setting it computes a path there.</summary>
    public Vector3 Destination
    {
        get => dest;
        set => SetDestination(value);
    }

    private Vector3 Position => Transform.Position - Vector3.UnitY * BaseOffset;

    public override void OnCreated()
    {
        RigidBody? rb = GetComponent<RigidBody>();
        if (rb == null)
        {
            SceneObject.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        }
        else if (!rb.IsKinematic)
        {
            Log.Warning($"NavAgent on '{Name}': its rigid body is made kinematic; the agent moves it.");
            rb.IsKinematic = true;
        }
    }

    /// <summary>
    /// Heads for <paramref name="target"/>. When it is out of reach the agent goes to the reachable point nearest
    /// it. False when there is no mesh under the agent.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!VectorMath.IsFinite(target))
        {
            Log.Error($"NavAgent on '{Name}': non-finite destination {target} refused.");
            return false;
        }
        dest = target;
        NavMeshData? data = NavMesh.ActiveData;
        if (data == null || owner == null)
        {
            ClearPath();
            return false;
        }
        // A goal moving within the polygon the path ends in only moves the last corner.
        if (following && !current.Partial && current.CornerCount >= 2 &&
            data.FindNearest(target, data.QuerySnapDistance, AreaMask, out Vector3 onMesh) == current.polygon)
        {
            current.Corners[current.CornerCount - 1] = onMesh;
            UpdateRemaining(Position);
            return true;
        }
        if (!data.CalculatePath(Position, target, AreaMask, scratch, allowPartial: true))
        {
            ClearPath();
            return false;
        }
        current.CopyFrom(scratch);
        cornerIndex = Math.Min(1, current.CornerCount - 1);
        following = current.CornerCount >= 2;
        lastPosition = Position;
        placed = true;
        UpdateRemaining(Position);
        return true;
    }

    /// <summary>Drops the path and stands still.</summary>
    public void ResetPath()
    {
        ClearPath();
        Velocity = Vector3.Zero;
    }

    private void ClearPath()
    {
        current.Clear();
        following = false;
        cornerIndex = 0;
        RemainingDistance = 0f;
    }

    /// <summary>Puts the agent at the nearest point of the mesh to <paramref name="position"/> (within 5 m), dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        NavMeshData? data = NavMesh.ActiveData;
        if (data == null || !data.SamplePosition(position, out NavMeshHit hit, 5f, AreaMask))
        {
            Log.Warning($"NavAgent on '{Name}': no navigation mesh near {position} to warp to.");
            return false;
        }
        Vector3 p = hit.Position + Vector3.UnitY * BaseOffset;
        if (GetComponent<RigidBody>() is RigidBody rb)
        {
            rb.Position = p;
        }
        else
        {
            Transform.Position = p;
        }
        lastPosition = hit.Position;
        placed = true;
        polygonHint = hit.Polygon;
        ResetPath();
        return true;
    }

    private void UpdateRemaining(Vector3 pos)
    {
        if (!following)
        {
            return;
        }
        float sum = Vector3.Distance(pos, current[cornerIndex]);
        for (int i = cornerIndex + 1; i < current.CornerCount; i++)
        {
            sum += Vector3.Distance(current[i - 1], current[i]);
        }
        RemainingDistance = sum;
    }

    public override void FrameUpdate()
    {
        float dt = Time.FrameTime;
        if (dt <= 0f)
        {
            return;
        }
        Vector3 pos = Position;
        if (following && placed && Vector3.DistanceSquared(pos, lastPosition) > 4f)
        {
            // Moved by something else: find the way again from here.
            SetDestination(dest);
            pos = Position;
        }
        if (!following || stopped)
        {
            if (stopped)
            {
                Velocity = Vector3.Zero;
            }
            return;
        }
        NavMeshData? data = NavMesh.ActiveData;
        if (data == null)
        {
            ResetPath();
            return;
        }
        while (cornerIndex < current.CornerCount - 1 && Flat(current[cornerIndex] - pos).LengthSquared() < 1e-4f)
        {
            cornerIndex++;
        }
        UpdateRemaining(pos);
        bool last = cornerIndex == current.CornerCount - 1;
        float stopAt = MathF.Max(StoppingDistance, 0.01f);
        if (last && RemainingDistance <= stopAt)
        {
            Arrive();
            return;
        }

        Vector3 target = current[cornerIndex];
        Vector3 toTarget = target - pos;
        float dist = toTarget.Length();
        float want = MathF.Max(Speed, 0f);
        if (AutoBraking)
        {
            float brake = MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(RemainingDistance - StoppingDistance, 0f));
            want = MathF.Min(want, brake);
        }
        Vector3 desired = dist > 1e-6f ? toTarget / dist * want : Vector3.Zero;
        Velocity = MoveTowards(Velocity, desired, MathF.Max(Acceleration, 0f) * dt);
        Vector3 step = Velocity * dt;
        if (step.LengthSquared() >= dist * dist)
        {
            // Reaches the corner this frame: stop on it rather than overshoot.
            step = toTarget;
            if (last && StoppingDistance <= 0f)
            {
                Vector3 end = target;
                Place(end, data);
                Arrive();
                return;
            }
        }
        Vector3 next = pos + step;
        Place(next, data);
        Turn(dt);
        UpdateRemaining(Position);
    }

    private void Place(Vector3 p, NavMeshData data)
    {
        if (data.GroundAt(p, polygonHint, out float y, out int poly))
        {
            p.Y = y;
            polygonHint = poly;
        }
        Transform.Position = p + Vector3.UnitY * BaseOffset;
        lastPosition = p;
        placed = true;
    }

    private void Arrive()
    {
        Velocity = Vector3.Zero;
        following = false;
        RemainingDistance = Vector3.Distance(Position, current[current.CornerCount - 1]);
    }

    private void Turn(float dt)
    {
        if (!UpdateRotation)
        {
            return;
        }
        Vector3 flat = Flat(Velocity);
        if (flat.LengthSquared() < 1e-4f)
        {
            return;
        }
        Quaternion goal = Rotation.LookRotation(flat, Vector3.UnitY);
        Quaternion now = Transform.Rotation;
        float angle = Rotation.AngleBetween(now, goal);
        float maxTurn = MathF.Max(AngularSpeed, 0f) * dt;
        Transform.Rotation = angle <= maxTurn || angle < 1e-3f ? goal : Rotation.Blend(now, goal, maxTurn / angle);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        Vector3 d = to - from;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? to : from + d / len * maxDelta;
    }
}
