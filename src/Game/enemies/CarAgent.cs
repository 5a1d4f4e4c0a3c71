using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Navigation;
using Empina.Platform.Physics;

namespace Empina.Game.Enemies;

/// <summary>
/// The navigation agent of a car: it plans over the roads of the navigation mesh (the areas, costs and clearance
/// of its <see cref="filter"/>, so it keeps to the middle of the streets) and drives there as a car drives. It
/// keeps a heading and turns no tighter than its turning circle, slows for the corners ahead and for what stands
/// in its way, stays on the areas it plans over and at their height. Its body is kinematic: it pushes the rider
/// and anything loose aside and never sticks on what it meets; stopped behind something that does not move out
/// of its way, it creeps past it after a moment.
/// </summary>
public sealed class CarAgent : Component
{
    /// <summary>Top speed, m/s.</summary>
    public float speed = 15f;

    /// <summary>How fast it gains speed, m/s².</summary>
    public float acceleration = 6f;

    /// <summary>How hard it brakes, m/s².</summary>
    public float braking = 10f;

    /// <summary>The sideways acceleration it takes a corner at, m/s²: the corners' speeds come from it.</summary>
    public float cornerGrip = 7f;

    /// <summary>Radius of its tightest turning circle, m.</summary>
    public float turnRadius = 5.5f;

    /// <summary>The speed it turns round at when what it heads for is to its side or behind it, m/s.</summary>
    public float crawlSpeed = 3.5f;

    /// <summary>It stops this far from its destination along the path, m.</summary>
    public float stoppingDistance;

    /// <summary>
    /// The speed it may still have where its path ends, m/s: 0 stops there; a car driving on to a next goal
    /// keeps the speed of the turn it takes there.
    /// </summary>
    public float arrivalSpeed;

    /// <summary>How the paths are planned: the areas it drives on (all others are off limits), their costs and the clearance.</summary>
    public NavQueryFilter filter = new();

    /// <summary>A goal off its areas (a sidewalk, a square) is driven to by the nearest point of them within this reach, m.</summary>
    public float offAreaReach = 30f;

    /// <summary>Length and width of the car's body, m (where it looks for obstacles from).</summary>
    public float length = 4.4f;

    public float width = 1.8f;

    /// <summary>Layers of the things it brakes for.</summary>
    public int obstacleMask;

    /// <summary>An object it never brakes for (the prey it is after), with everything under it.</summary>
    public SceneObject? ignoreObstacle;

    /// <summary>Seconds stopped behind an obstacle before it creeps past it.</summary>
    public float patience = 1.2f;

    /// <summary>Layers of what it waits behind for as long as it stands there (the rider): it never creeps into them.</summary>
    public int waitMask;

    /// <summary>A moving goal is planned for afresh at most this often (s), or when it has moved this far from the planned one (m).</summary>
    public float replanInterval = 0.5f;

    public float replanDistance = 6f;

    /// <summary>Wheels spun by the speed (about their local x axis), and their radius.</summary>
    public Transform[] wheels = Array.Empty<Transform>();

    public float wheelRadius = 0.32f;

    /// <summary>Paths planned so far.</summary>
    public int plansMade { get; private set; }

    /// <summary>Speed along its heading, m/s.</summary>
    public float currentSpeed { get; private set; }

    public Vector3 velocity => Heading() * currentSpeed;

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float remainingDistance { get; private set; }

    /// <summary>It has a path and has not reached its end yet.</summary>
    public bool hasPath => following;

    /// <summary>The path being followed.</summary>
    public NavPath path => current;

    /// <summary>It stands on the areas it drives on.</summary>
    public bool isOnNavMesh => NavMesh.SamplePosition(Transform.Position, out _, 1f, filter.AreaMask);

    /// <summary>Seconds it has been held up behind an obstacle.</summary>
    public float blockedFor { get; private set; }

    /// <summary>It slowed down in its last frame, or stands held up on its way (its brake lights are on).</summary>
    public bool isBraking { get; private set; }

    /// <summary>While set, it brakes to a stop and keeps its path.</summary>
    public bool isStopped { get; set; }

    /// <summary>The goal; setting it plans a path there (or moves the end of the path it has).</summary>
    public Vector3 destination
    {
        get => goal;
        set => SetDestination(value);
    }

    private NavPath current = new(256);
    private NavPath scratch = new(256);
    private bool following;
    private int segment = 1;
    private Vector3 goal;
    private Vector3 plannedGoal;
    private double planTime = double.NegativeInfinity;
    private bool lastPlanFailed;
    private float yaw;
    private bool yawKnown;
    private float creepFor;
    private float wheelAngle;
    private bool reversing;

    /// <summary>It is backing up to turn round (what it heads for is behind it).</summary>
    public bool isReversing => reversing;

    // How long it creeps past an obstacle once its patience is over, s.
    private const float CreepTime = 1.5f;

    // A corner is passed when the car is this near it, m.
    private const float CornerReach = 1.5f;

    // It backs up to turn round when what it heads for is more than this far round from its heading (degrees),
    // and drives on forward once it is less than the second.
    private const float ReverseFrom = 110f;
    private const float ReverseUntil = 60f;

    public override void OnCreated()
    {
        RigidBody? rb = GetComponent<RigidBody>();
        if (rb == null)
        {
            SceneObject.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        }
        else if (!rb.IsKinematic)
        {
            Log.Warning($"CarAgent on '{Name}': its rigid body is made kinematic; the agent moves it.");
            rb.IsKinematic = true;
        }
    }

    public override void OnSwitchedOn() => yawKnown = false;

    /// <summary>Heads for <paramref name="target"/>. False when no path leads there over its areas (it then stands still).</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!VectorMath.IsFinite(target))
        {
            Log.Error($"CarAgent on '{Name}': non-finite destination {target} refused.");
            return false;
        }
        goal = target;
        double now = Time.CurrentTime;
        bool near = Vector3.DistanceSquared(target, plannedGoal) < replanDistance * replanDistance && now - planTime < replanInterval;
        if (near && lastPlanFailed)
        {
            // No way there a moment ago: not looked for again in every frame.
            return false;
        }
        if (following && near)
        {
            // The goal moved a little: the end of the path follows it while it stays on the areas driven on.
            if (current.CornerCount >= 2 && NavMesh.SamplePosition(target, out NavMeshHit hit, 1f, filter.AreaMask))
            {
                current.Corners[current.CornerCount - 1] = hit.Position;
            }
            return true;
        }
        return Plan(target, now);
    }

    private bool Plan(Vector3 target, double now)
    {
        planTime = now;
        plannedGoal = target;
        plansMade++;
        Vector3 from = Transform.Position;
        bool found = NavMesh.CalculatePath(from, target, filter, scratch);
        if (!found && NavMesh.SamplePosition(target, out NavMeshHit near, offAreaReach, filter.AreaMask))
        {
            found = NavMesh.CalculatePath(from, near.Position, filter, scratch);
        }
        if (!found || scratch.CornerCount < 2)
        {
            ClearPath();
            lastPlanFailed = !found;
            return found;
        }
        lastPlanFailed = false;
        (current, scratch) = (scratch, current);
        following = true;
        segment = 1;
        UpdateRemaining(from, from);
        return true;
    }

    /// <summary>Drops the path; it brakes to a stop.</summary>
    public void ResetPath() => ClearPath();

    private void ClearPath()
    {
        following = false;
        segment = 1;
        remainingDistance = 0f;
    }

    /// <summary>Puts the car at a place and heading at once, standing still and without a path.</summary>
    public void Warp(Vector3 position, Quaternion rotation)
    {
        if (NavMesh.SamplePosition(position, out NavMeshHit hit, 1f, filter.AreaMask))
        {
            position.Y = hit.Position.Y;
        }
        if (GetComponent<RigidBody>() is RigidBody rb)
        {
            rb.Position = position;
            rb.Rotation = rotation;
        }
        else
        {
            Transform.SetPositionAndRotation(position, rotation);
        }
        yaw = Rotation.ToEuler(rotation).Y;
        yawKnown = true;
        currentSpeed = 0f;
        blockedFor = 0f;
        creepFor = 0f;
        reversing = false;
        ClearPath();
    }

    public override void FrameUpdate()
    {
        float dt = Time.FrameTime;
        if (dt <= 0f)
        {
            return;
        }
        if (!yawKnown)
        {
            yaw = Rotation.ToEuler(Transform.Rotation).Y;
            yawKnown = true;
        }
        Vector3 pos = Transform.Position;
        Vector3 forward = Heading();
        float want = 0f;
        float turn = 0f;
        if (following && !isStopped)
        {
            Vector3 along = Advance(pos);
            bool last = segment >= current.CornerCount - 1;
            if (last && remainingDistance <= MathF.Max(stoppingDistance, 0.05f))
            {
                following = false;
            }
            else
            {
                float look = Math.Clamp(currentSpeed * 0.6f, 3.5f, 10f);
                Vector3 aim = LookAhead(along, look);
                turn = SignedYaw(forward, aim - pos);
                // What it heads for is behind it: it backs up turning (a three-point turn) until it faces that way.
                bool behind = MathF.Abs(turn) > ReverseFrom;
                if (!reversing && behind && currentSpeed < 1f)
                {
                    reversing = true;
                }
                else if (reversing && MathF.Abs(turn) < ReverseUntil)
                {
                    reversing = false;
                }
                if (reversing)
                {
                    want = -crawlSpeed;
                }
                else if (behind)
                {
                    // Stops first, straight on while still fast.
                    want = 0f;
                    if (currentSpeed > crawlSpeed)
                    {
                        turn = 0f;
                    }
                }
                else
                {
                    want = MathF.Min(speed, CornerSpeed(along));
                    want = MathF.Min(want, ArrivalSpeed(remainingDistance - stoppingDistance));
                    if (MathF.Abs(turn) > 70f)
                    {
                        want = MathF.Min(want, crawlSpeed);
                    }
                    want = MathF.Min(want, ClearSpeed(pos, forward, dt));
                }
            }
        }
        if (!following || isStopped)
        {
            blockedFor = 0f;
            reversing = false;
        }

        // Gaining speed the way it goes, braking otherwise (also to change between forward and reverse).
        bool gaining = currentSpeed * want >= 0f && MathF.Abs(want) > MathF.Abs(currentSpeed);
        float rate = gaining ? acceleration : braking;
        float before = currentSpeed;
        currentSpeed = MoveTowards(currentSpeed, want, MathF.Max(rate, 0f) * dt);
        isBraking = MathF.Abs(currentSpeed) < MathF.Abs(before) - 1e-4f || (currentSpeed == 0f && following);
        float maxTurn = MathF.Abs(currentSpeed) / MathF.Max(turnRadius, 0.5f) * VectorMath.Rad2Deg * dt;
        yaw = VectorMath.Wrap360(yaw + Math.Clamp(turn, -maxTurn, maxTurn));
        forward = Heading();
        if (currentSpeed == 0f)
        {
            return;
        }
        pos += forward * (currentSpeed * dt);
        float pitch = 0f;
        if (NavMesh.SamplePosition(pos, out NavMeshHit ground, 3f, filter.AreaMask))
        {
            float offX = ground.Position.X - pos.X, offZ = ground.Position.Z - pos.Z;
            if (offX * offX + offZ * offZ > 1e-4f)
            {
                // Along the edge of the roads it may not leave: the scrape slows it.
                pos.X = ground.Position.X;
                pos.Z = ground.Position.Z;
                currentSpeed *= MathF.Max(1f - 2f * dt, 0f);
            }
            pos.Y = ground.Position.Y;
            pitch = Pitch(pos, forward);
        }
        Transform.SetPositionAndRotation(pos, Rotation.Euler(pitch, yaw, 0f));
        SpinWheels(dt);
    }

    /// <summary>The car's heading on the ground.</summary>
    private Vector3 Heading()
    {
        float r = yaw * VectorMath.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>
    /// Moves on along the path from where the car is: the segment it drives along and its nearest point on it,
    /// passing the corners it has reached or left behind; updates the distance left.
    /// </summary>
    private Vector3 Advance(Vector3 pos)
    {
        Vector3 along = pos;
        while (true)
        {
            Vector3 a = current[segment - 1], b = current[segment];
            Vector3 ab = Flat(b - a);
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(Flat(pos - a), ab) / len2, 0f, 1f) : 1f;
            along = a + (b - a) * t;
            bool passed = t >= 1f || Flat(b - pos).LengthSquared() < CornerReach * CornerReach;
            if (passed && segment < current.CornerCount - 1)
            {
                segment++;
                continue;
            }
            break;
        }
        UpdateRemaining(pos, along);
        return along;
    }

    private void UpdateRemaining(Vector3 pos, Vector3 along)
    {
        if (!following)
        {
            remainingDistance = 0f;
            return;
        }
        float sum = Flat(current[segment] - along).Length() + Flat(along - pos).Length() * 0.5f;
        for (int i = segment + 1; i < current.CornerCount; i++)
        {
            sum += Flat(current[i] - current[i - 1]).Length();
        }
        remainingDistance = sum;
    }

    /// <summary>The point <paramref name="distance"/> metres further along the path from <paramref name="along"/>.</summary>
    private Vector3 LookAhead(Vector3 along, float distance)
    {
        Vector3 p = along;
        for (int i = segment; i < current.CornerCount; i++)
        {
            Vector3 next = current[i];
            float d = Flat(next - p).Length();
            if (d >= distance)
            {
                return p + (next - p) * (distance / MathF.Max(d, 1e-6f));
            }
            distance -= d;
            p = next;
        }
        return p;
    }

    /// <summary>The fastest it may go now to take each of the next corners at its speed, braking in time.</summary>
    private float CornerSpeed(Vector3 along)
    {
        float best = float.PositiveInfinity;
        float distance = Flat(current[segment] - along).Length();
        for (int i = segment; i < current.CornerCount - 1 && i < segment + 4; i++)
        {
            Vector3 inDir = Flat(current[i] - current[i - 1]);
            Vector3 outDir = Flat(current[i + 1] - current[i]);
            float angle = VectorMath.Angle(inDir, outDir);
            if (angle > 10f)
            {
                // The sharper the corner the tighter the curve round it: 9 m round a right angle.
                float radius = MathF.Max(turnRadius, 9f * MathF.Pow(90f / angle, 1.2f));
                float atCorner = MathF.Max(MathF.Sqrt(MathF.Max(cornerGrip, 0.1f) * radius), crawlSpeed);
                best = MathF.Min(best, MathF.Sqrt(atCorner * atCorner + 2f * MathF.Max(braking, 0.1f) * distance));
            }
            distance += outDir.Length();
        }
        return best;
    }

    /// <summary>The fastest it may go and still be down to <see cref="arrivalSpeed"/> where its path ends, <paramref name="distance"/> metres on.</summary>
    private float ArrivalSpeed(float distance)
    {
        float end = MathF.Max(arrivalSpeed, 0f);
        return MathF.Sqrt(end * end + 2f * MathF.Max(braking, 0.1f) * MathF.Max(distance, 0f));
    }

    /// <summary>The fastest it may go and still stop within <paramref name="distance"/> metres.</summary>
    private float StopSpeed(float distance) => MathF.Sqrt(2f * MathF.Max(braking, 0.1f) * MathF.Max(distance, 0f));

    /// <summary>
    /// How fast it may go for what stands ahead of its bumper (three rays, the middle and each side): braking to
    /// stop a metre short of the nearest. Held up for longer than its patience, it creeps past instead.
    /// </summary>
    private float ClearSpeed(Vector3 pos, Vector3 forward, float dt)
    {
        if (obstacleMask == 0)
        {
            return float.PositiveInfinity;
        }
        if (creepFor > 0f)
        {
            creepFor -= dt;
            return crawlSpeed;
        }
        float reach = currentSpeed * currentSpeed / (2f * MathF.Max(braking, 0.1f)) + 3f;
        Vector3 right = new(forward.Z, 0f, -forward.X);
        Vector3 bumper = pos + forward * (length * 0.5f + 0.05f) + new Vector3(0f, 0.6f, 0f);
        float nearest = float.PositiveInfinity;
        bool waits = false;
        float side = MathF.Max(width * 0.5f - 0.15f, 0f);
        for (int k = -1; k <= 1; k++)
        {
            if (Physics.Raycast(bumper + right * (k * side), forward, out RaycastHit hit, reach, obstacleMask) && !IsIgnored(hit.Collider))
            {
                if (hit.Distance < nearest)
                {
                    nearest = hit.Distance;
                    waits = ((1 << hit.Collider.SceneObject.Layer) & waitMask) != 0;
                }
            }
        }
        if (float.IsPositiveInfinity(nearest))
        {
            blockedFor = 0f;
            return float.PositiveInfinity;
        }
        float allowed = StopSpeed(nearest - 1f);
        if (allowed < 0.5f && currentSpeed < 0.5f)
        {
            blockedFor += dt;
            if (blockedFor >= patience && !waits)
            {
                blockedFor = 0f;
                creepFor = CreepTime;
                return crawlSpeed;
            }
        }
        else
        {
            blockedFor = 0f;
        }
        return allowed;
    }

    private bool IsIgnored(Collider c)
    {
        SceneObject? prey = ignoreObstacle;
        if (prey == null)
        {
            return false;
        }
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == prey)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The nose-up angle of the road under the car, from the heights under its axles (degrees, nose up negative).</summary>
    private float Pitch(Vector3 pos, Vector3 forward)
    {
        float half = length * 0.3f;
        if (NavMesh.SamplePosition(pos + forward * half, out NavMeshHit front, 2f, filter.AreaMask) &&
            NavMesh.SamplePosition(pos - forward * half, out NavMeshHit back, 2f, filter.AreaMask))
        {
            return -MathF.Atan2(front.Position.Y - back.Position.Y, 2f * half) * VectorMath.Rad2Deg;
        }
        return 0f;
    }

    private void SpinWheels(float dt)
    {
        if (wheels.Length == 0 || wheelRadius <= 0f)
        {
            return;
        }
        wheelAngle = VectorMath.Wrap360(wheelAngle + currentSpeed * dt / wheelRadius * VectorMath.Rad2Deg);
        Quaternion spin = Rotation.Euler(wheelAngle, 0f, 0f);
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i].LocalRotation = spin;
        }
    }

    /// <summary>The turn, in degrees about the vertical (positive to the right), from the heading to a direction.</summary>
    private static float SignedYaw(Vector3 forward, Vector3 to)
    {
        to = Flat(to);
        if (to.LengthSquared() < 1e-8f)
        {
            return 0f;
        }
        float a = MathF.Atan2(to.X, to.Z) * VectorMath.Rad2Deg - MathF.Atan2(forward.X, forward.Z) * VectorMath.Rad2Deg;
        a %= 360f;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
