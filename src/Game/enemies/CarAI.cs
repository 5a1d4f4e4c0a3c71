using System.Numerics;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Maths;
using Empina.Platform.Navigation;
using Empina.Platform.Physics;

namespace Empina.Game.Enemies;

/// <summary>
/// A traffic car. A looping car drives round its waypoints for ever; a one-way car drives to its waypoint,
/// vanishes there and starts again from where it first stood the next time it is switched on. It keeps to its
/// lane (its waypoints lie along it), slows down at the crossings and behind whatever is in its way, honks when
/// it bumps into something or is held up, and sounds a crash when it hits the rider. A route it cannot drive (a
/// loop of fewer than two waypoints, a waypoint off the roads) is refused once, with an error naming the car and
/// the waypoint, and the car stays parked.
/// </summary>
public sealed class CarAI : Component
{
    public const string PlayerTag = "Player";

    public AudioSource? audioSource;
    public AudioClip? honk;
    public AudioClip? crash;
    public bool dissapearWhenReachWaypoint;
    public bool secondTime;
    public CarAgent? agent;
    public List<SceneObject> waypoints = new();
    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;
    public Vector3 initialScale = Vector3.One;
    public int currentTargetIndex;

    /// <summary>Its cruising speed, m/s; it keeps under it everywhere.</summary>
    public float cruiseSpeed = 11f;

    /// <summary>Centres of the crossings it slows down at.</summary>
    public List<Vector3> crossings = new();

    /// <summary>It crosses at no more than this speed (m/s) within <see cref="crossingReach"/> of a crossing's centre ahead of it.</summary>
    public float crossingSpeed = 7f;

    public float crossingReach = 16f;

    /// <summary>A waypoint is reached this far before it along the path, m: the car drives on to the next without stopping.</summary>
    public float waypointReach = 4f;

    /// <summary>Seconds the horn sounds each time.</summary>
    public float honkDuration = 1.2f;

    /// <summary>Held up this long (s) behind something, it honks.</summary>
    public float honkWhenHeldUpFor = 0.8f;

    /// <summary>The route was checked and refused: the car never drives.</summary>
    public bool routeRefused { get; private set; }

    /// <summary>Waypoints reached so far.</summary>
    public int waypointsReached { get; private set; }

    private bool routeChecked;
    private bool started;
    private float honkLeft;
    private bool honkedForHold;

    /// <summary>
    /// Checks the route once: a looping car needs two waypoints or more, a one-way car one, and every waypoint
    /// must lie on the roads it drives on. A route that fails is refused with one error; the car stays parked.
    /// </summary>
    public bool CheckRoute()
    {
        if (routeChecked)
        {
            return !routeRefused;
        }
        routeChecked = true;
        agent ??= GetComponent<CarAgent>();
        int needed = dissapearWhenReachWaypoint ? 1 : 2;
        if (waypoints.Count < needed)
        {
            Refuse(dissapearWhenReachWaypoint
                ? "it has no waypoint"
                : $"its loop has {waypoints.Count} waypoint{(waypoints.Count == 1 ? "" : "s")}, fewer than two");
            return false;
        }
        int mask = agent?.filter.AreaMask ?? NavMesh.AllAreas;
        for (int i = 0; i < waypoints.Count; i++)
        {
            SceneObject? w = waypoints[i];
            if (w == null || w.IsDestroyed)
            {
                Refuse($"its waypoint {i} is missing");
                return false;
            }
            if (!NavMesh.SamplePosition(w.Transform.Position, out _, 1f, mask))
            {
                Refuse($"its waypoint {i} '{w.Name}' at {w.Transform.Position} is off the roads");
                return false;
            }
        }
        return true;
    }

    private void Refuse(string why)
    {
        routeRefused = true;
        Log.Error($"Traffic car '{Name}' refused: {why}; it stays parked.");
    }

    public override void OnSceneStart()
    {
        agent ??= GetComponent<CarAgent>();
        if (agent != null)
        {
            agent.speed = cruiseSpeed;
            agent.stoppingDistance = waypointReach;
        }
        CheckRoute();
        if (!routeRefused && waypoints.Count > 0)
        {
            SetDestination(waypoints[currentTargetIndex]);
        }
        initialPosition = Transform.Position;
        initialRotation = Transform.Rotation;
        initialScale = Transform.LocalScale;
        started = true;
    }

    public override void OnSwitchedOn()
    {
        if (!started)
        {
            return;
        }
        if (secondTime)
        {
            ResetCar();
        }
        else if (!routeRefused && agent != null && !agent.hasPath && waypoints.Count > 0)
        {
            // Put back while it was off (its path went with it): it heads again for the waypoint it was after.
            SetDestination(waypoints[dissapearWhenReachWaypoint ? currentTargetIndex : (currentTargetIndex + waypoints.Count - 1) % waypoints.Count]);
        }
    }

    public override void OnSwitchedOff() => StopHonk();

    /// <summary>Back where it first stood, heading for the waypoint it was after.</summary>
    public void ResetCar()
    {
        secondTime = false;
        if (agent != null)
        {
            agent.Warp(initialPosition, initialRotation);
        }
        else
        {
            Transform.SetPositionAndRotation(initialPosition, initialRotation);
        }
        Transform.LocalScale = initialScale;
        agent?.ResetPath();
        if (!routeRefused && waypoints.Count > 0)
        {
            SetDestination(waypoints[currentTargetIndex]);
        }
    }

    public void MoveToNextTarget()
    {
        if (waypoints.Count == 0 || routeRefused)
        {
            return;
        }
        SetDestination(waypoints[currentTargetIndex]);
        currentTargetIndex = (currentTargetIndex + 1) % waypoints.Count;
    }

    private void SetDestination(SceneObject waypoint)
    {
        if (agent == null)
        {
            return;
        }
        agent.arrivalSpeed = dissapearWhenReachWaypoint ? 0f : TurnSpeedAt(waypoint);
        agent.SetDestination(waypoint.Transform.Position);
    }

    /// <summary>The speed it may take a waypoint at: the speed of the turn towards the one after it.</summary>
    private float TurnSpeedAt(SceneObject waypoint)
    {
        int n = waypoints.Count;
        int at = waypoints.IndexOf(waypoint);
        if (agent == null || n < 2 || at < 0)
        {
            return 0f;
        }
        Vector3 p = waypoint.Transform.Position;
        Vector3 inDir = p - waypoints[(at + n - 1) % n].Transform.Position;
        Vector3 outDir = waypoints[(at + 1) % n].Transform.Position - p;
        inDir.Y = 0f;
        outDir.Y = 0f;
        float angle = VectorMath.Angle(inDir, outDir);
        if (angle <= 15f)
        {
            return cruiseSpeed;
        }
        float radius = MathF.Max(agent.turnRadius, 9f * MathF.Pow(90f / angle, 1.2f));
        return MathF.Min(MathF.Max(MathF.Sqrt(MathF.Max(agent.cornerGrip, 0.1f) * radius), agent.crawlSpeed), cruiseSpeed);
    }

    public override void FrameUpdate()
    {
        CarAgent? a = agent;
        if (a == null || routeRefused)
        {
            return;
        }
        a.speed = CrossingAhead(a) ? MathF.Min(crossingSpeed, cruiseSpeed) : cruiseSpeed;
        HornTimer(a);
        if (!Arrived(a))
        {
            return;
        }
        waypointsReached++;
        if (dissapearWhenReachWaypoint)
        {
            secondTime = true;
            SceneObject.SetActive(false);
            return;
        }
        MoveToNextTarget();
    }

    /// <summary>It has reached the end of its path (within its stopping distance) and has no path left, or stands still.</summary>
    private static bool Arrived(CarAgent a) =>
        a.remainingDistance <= a.stoppingDistance && (!a.hasPath || a.currentSpeed == 0f);

    private bool CrossingAhead(CarAgent a)
    {
        Vector3 pos = Transform.Position;
        float yaw = Rotation.ToEuler(Transform.Rotation).Y * VectorMath.Deg2Rad;
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        float reach2 = crossingReach * crossingReach;
        for (int i = 0; i < crossings.Count; i++)
        {
            Vector3 d = crossings[i] - pos;
            d.Y = 0f;
            // Ahead of it, or under it until its back is out.
            if (d.LengthSquared() <= reach2 && Vector3.Dot(d, forward) > -a.length * 0.5f)
            {
                return true;
            }
        }
        return false;
    }

    private void HornTimer(CarAgent a)
    {
        if (a.blockedFor >= honkWhenHeldUpFor)
        {
            if (!honkedForHold)
            {
                honkedForHold = true;
                Honk();
            }
        }
        else if (a.blockedFor == 0f)
        {
            honkedForHold = false;
        }
        if (honkLeft > 0f)
        {
            honkLeft -= Time.FrameTime;
            if (honkLeft <= 0f)
            {
                StopHonk();
            }
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        SceneObject other = collision.RigidBody?.SceneObject ?? collision.SceneObject;
        if (other.Tag == PlayerTag || collision.OtherTag == PlayerTag)
        {
            Crash();
        }
        else
        {
            Honk();
        }
    }

    /// <summary>
    /// The horn, looping for <see cref="honkDuration"/> seconds (a new bump sounds it again from the start). It does
    /// not cut short a crash that is still sounding (the rider's limbs falling against the car are no cause to honk).
    /// </summary>
    public void Honk()
    {
        if (audioSource == null || (audioSource.IsPlaying && audioSource.Clip == crash && crash != null))
        {
            return;
        }
        audioSource.Stop();
        audioSource.Clip = honk;
        audioSource.Loop = true;
        audioSource.Play();
        honkLeft = honkDuration;
    }

    /// <summary>The crash, once.</summary>
    public void Crash()
    {
        if (audioSource == null)
        {
            return;
        }
        audioSource.Stop();
        audioSource.Clip = crash;
        audioSource.Loop = false;
        audioSource.Play();
        honkLeft = 0f;
    }

    private void StopHonk()
    {
        honkLeft = 0f;
        if (audioSource != null && audioSource.Clip == honk && audioSource.IsPlaying)
        {
            audioSource.Stop();
        }
    }
}
