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
    public float speed = 3.5f;

    /// <summary>How fast it gains or loses speed, m/s².</summary>
    public float acceleration = 8f;

    /// <summary>How fast it turns to its heading, degrees per second.</summary>
    public float angularSpeed = 120f;

    /// <summary>It stops this far from its destination.</summary>
    public float stoppingDistance;

    /// <summary>Size of the agent; the walkable areas of the mesh are where its centre may go.</summary>
    public float radius = 0.5f;

    /// <summary>Height of the object's origin above the mesh.</summary>
    public float baseOffset;

    /// <summary>Slows down on the approach so as to stop at the destination.</summary>
    public bool autoBraking = true;

    /// <summary>Turns the object to face its heading.</summary>
    public bool updateRotation = true;

    /// <summary>Areas it may walk on.</summary>
    public int areaMask = NavMesh.AllAreas;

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
    public NavPath path => current;

    public Vector3 velocity { get; set; }

    /// <summary>Distance left along the path to the destination; 0 without a path.</summary>
    public float remainingDistance { get; private set; }

    /// <summary>Paths are computed at once, so none is ever waiting.</summary>
    public bool pathPending => false;

    /// <summary>It has a path and has not reached its end yet.</summary>
    public bool hasPath => following;

    /// <summary>The corner it is heading for.</summary>
    public Vector3 steeringTarget => following ? current[cornerIndex] : Position;

    /// <summary>The agent stands on the active navigation mesh.</summary>
    public bool isOnNavMesh => NavMesh.activeData is NavMeshData d && d.FindNearest(Position, 0.5f, areaMask, out _) >= 0;

    /// <summary>While set, it stands still and keeps its path.</summary>
    public bool isStopped
    {
        get => stopped;
        set
        {
            stopped = value;
            if (value)
            {
                velocity = Vector3.Zero;
            }
        }
    }

    /// <summary>The goal; setting it computes a path there.</summary>
    public Vector3 destination
    {
        get => dest;
        set => SetDestination(value);
    }

    private Vector3 Position => transform.position - Vector3.UnitY * baseOffset;

    public override void OnCreated()
    {
        RigidBody? rb = GetComponent<RigidBody>();
        if (rb == null)
        {
            sceneObject.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        }
        else if (!rb.isKinematic)
        {
            Log.Warning($"NavAgent on '{name}': its rigid body is made kinematic; the agent moves it.");
            rb.isKinematic = true;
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
            Log.Error($"NavAgent on '{name}': non-finite destination {target} refused.");
            return false;
        }
        dest = target;
        NavMeshData? data = NavMesh.activeData;
        if (data == null || owner == null)
        {
            ClearPath();
            return false;
        }
        // A goal moving within the polygon the path ends in only moves the last corner.
        if (following && !current.partial && current.cornerCount >= 2 &&
            data.FindNearest(target, data.querySnapDistance, areaMask, out Vector3 onMesh) == current.polygon)
        {
            current.corners[current.cornerCount - 1] = onMesh;
            UpdateRemaining(Position);
            return true;
        }
        if (!data.CalculatePath(Position, target, areaMask, scratch, allowPartial: true))
        {
            ClearPath();
            return false;
        }
        current.CopyFrom(scratch);
        cornerIndex = Math.Min(1, current.cornerCount - 1);
        following = current.cornerCount >= 2;
        lastPosition = Position;
        placed = true;
        UpdateRemaining(Position);
        return true;
    }

    /// <summary>Drops the path and stands still.</summary>
    public void ResetPath()
    {
        ClearPath();
        velocity = Vector3.Zero;
    }

    private void ClearPath()
    {
        current.Clear();
        following = false;
        cornerIndex = 0;
        remainingDistance = 0f;
    }

    /// <summary>Puts the agent at the nearest point of the mesh to <paramref name="position"/> (within 5 m), dropping its path.</summary>
    public bool Warp(Vector3 position)
    {
        NavMeshData? data = NavMesh.activeData;
        if (data == null || !data.SamplePosition(position, out NavMeshHit hit, 5f, areaMask))
        {
            Log.Warning($"NavAgent on '{name}': no navigation mesh near {position} to warp to.");
            return false;
        }
        Vector3 p = hit.position + Vector3.UnitY * baseOffset;
        if (GetComponent<RigidBody>() is RigidBody rb)
        {
            rb.position = p;
        }
        else
        {
            transform.position = p;
        }
        lastPosition = hit.position;
        placed = true;
        polygonHint = hit.polygon;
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
        for (int i = cornerIndex + 1; i < current.cornerCount; i++)
        {
            sum += Vector3.Distance(current[i - 1], current[i]);
        }
        remainingDistance = sum;
    }

    public override void FrameUpdate()
    {
        float dt = Time.frameTime;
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
                velocity = Vector3.Zero;
            }
            return;
        }
        NavMeshData? data = NavMesh.activeData;
        if (data == null)
        {
            ResetPath();
            return;
        }
        while (cornerIndex < current.cornerCount - 1 && Flat(current[cornerIndex] - pos).LengthSquared() < 1e-4f)
        {
            cornerIndex++;
        }
        UpdateRemaining(pos);
        bool last = cornerIndex == current.cornerCount - 1;
        float stopAt = MathF.Max(stoppingDistance, 0.01f);
        if (last && remainingDistance <= stopAt)
        {
            Arrive();
            return;
        }

        Vector3 target = current[cornerIndex];
        Vector3 toTarget = target - pos;
        float dist = toTarget.Length();
        float want = MathF.Max(speed, 0f);
        if (autoBraking)
        {
            float brake = MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * MathF.Max(remainingDistance - stoppingDistance, 0f));
            want = MathF.Min(want, brake);
        }
        Vector3 desired = dist > 1e-6f ? toTarget / dist * want : Vector3.Zero;
        velocity = MoveTowards(velocity, desired, MathF.Max(acceleration, 0f) * dt);
        Vector3 step = velocity * dt;
        if (step.LengthSquared() >= dist * dist)
        {
            // Reaches the corner this frame: stop on it rather than overshoot.
            step = toTarget;
            if (last && stoppingDistance <= 0f)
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
        transform.position = p + Vector3.UnitY * baseOffset;
        lastPosition = p;
        placed = true;
    }

    private void Arrive()
    {
        velocity = Vector3.Zero;
        following = false;
        remainingDistance = Vector3.Distance(Position, current[current.cornerCount - 1]);
    }

    private void Turn(float dt)
    {
        if (!updateRotation)
        {
            return;
        }
        Vector3 flat = Flat(velocity);
        if (flat.LengthSquared() < 1e-4f)
        {
            return;
        }
        Quaternion goal = Rotation.LookRotation(flat, Vector3.UnitY);
        Quaternion now = transform.rotation;
        float angle = Rotation.AngleBetween(now, goal);
        float maxTurn = MathF.Max(angularSpeed, 0f) * dt;
        transform.rotation = angle <= maxTurn || angle < 1e-3f ? goal : Rotation.Blend(now, goal, maxTurn / angle);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        Vector3 d = to - from;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? to : from + d / len * maxDelta;
    }
}
