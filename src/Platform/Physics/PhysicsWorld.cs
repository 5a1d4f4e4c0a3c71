using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Empina.Platform.Physics;

/// <summary>
/// The rigid-body world of an engine. Bodies and colliders join when they are switched on and
/// leave when switched off. Reports of a step are collected during it and delivered to the
/// components of both objects on the main thread after it.
/// </summary>
/// <remarks>
/// Jitter2 moves the bodies and solves contacts and joints. Gravity, forces and drag are applied here,
/// before each step, so that a velocity read after a step already holds that step's forces. Ray casts
/// and trigger volumes use a grid of exact shapes kept beside Jitter's own tree.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Engine engine;
    private readonly World world;
    /// <summary>
    /// A shape is filed in solids or triggerGrid according to its IsTrigger flag, and every update
    /// has to pick the grid by the same flag.
    /// </summary>
    private readonly ShapeGrid solids;
    private readonly ShapeGrid triggerGrid;
    /// <summary>
    /// Each entry here owns exactly one collider, made by Bind and dropped by Unbind, which is why
    /// FollowStatics can read colliders[0].
    /// </summary>
    private readonly List<BodyEntry> statics = new();
    /// <summary>
    /// Dynamic and kinematic bodies, sorted by hierarchy depth before a step so that parents come
    /// before their children.
    /// </summary>
    private readonly List<BodyEntry> movers = new();
    /// <summary>
    /// Refilled by PrepareMovers in each step and read by OnPreSubStep in each substep.
    /// </summary>
    private readonly List<BodyEntry> accelerated = new();
    /// <summary>
    /// Set only when a body is added; removing one leaves the order of the rest intact.
    /// </summary>
    private bool moversOrderDirty;
    /// <summary>
    /// Indexed by collider id. A freed id leaves a null slot until Bind uses it again.
    /// </summary>
    private readonly List<ColliderEntry?> colliderById = new();
    private readonly Stack<int> freeIds = new();
    private readonly Dictionary<ulong, ShapeRef> shapeById = new();
    private readonly List<RigidBody> pendingBodies = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<JointEntry> pendingJoints = new();
    private readonly List<BodyEntry> rebuildQueue = new();
    /// <summary>
    /// Lets EnsureSynced return after a single test when nothing is waiting.
    /// </summary>
    private bool anyPending;
    /// <summary>
    /// Kept between steps, so the settings check goes on where the last step stopped.
    /// </summary>
    private int staticCursor;
    private long stepCount;
    private bool disposed;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        world = new World
        {
            Gravity = JVector.Zero,
            SubstepCount = 2,
            BroadPhaseFilter = new PairFilter(this),
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
            SolveMode = SolveMode.Deterministic,
        };
        world.DynamicTree.Filter = KeepTreePair;
        world.PreSubStep += OnPreSubStep;
        world.PostSubStep += OnPostSubStep;
        solids = new ShapeGrid(cellSize);
        triggerGrid = new ShapeGrid(cellSize);
    }

    private const float cellSize = 8f;

    public Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>A body below this height is reported once (log warning and <see cref="BodyFellBelowFloor"/>) and stopped.</summary>
    public float FloorHeight = -500f;

    /// <summary>Raised once when a body falls below <see cref="FloorHeight"/>; it is stopped there until moved back up.</summary>
    public event Action<RigidBody>? BodyFellBelowFloor;

    /// <summary>
    /// A kinematic body whose transform jumps faster than this (m/s) is moved there at once instead of being
    /// driven, so a reset to a far place does not sweep through everything in between.
    /// </summary>
    public float KinematicTeleportSpeed = 50f;

    /// <summary>Solver substeps in each physics step.</summary>
    public int Substeps
    {
        get => world.SubstepCount;
        // Out-of-range values are clamped without an error: 0 becomes 1 and 40 becomes 16.
        set => world.SubstepCount = Math.Clamp(value, 1, 16);
    }

    /// <summary>Static colliders whose settings are checked for changes in each step (round robin).</summary>
    public int StaticChecksPerStep = 128;

    /// <summary>Number of bodies in the world (static colliders count one each).</summary>
    public int BodyCount => statics.Count + movers.Count;

    internal long StepIndex => stepCount;

    internal World Jitter => world;
}

/// <summary>Queries of the running engine's physics world.</summary>
public static partial class Physics
{
    private static PhysicsWorld? W => Engine.Current?.Physics;

    public static Vector3 Gravity
    {
        get => W?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            if (W != null)
            {
                W.Gravity = value;
            }
        }
    }

    /// <summary>Height below which a body is reported as fallen out of the world.</summary>
    public static float FloorHeight
    {
        get => W?.FloorHeight ?? -500f;
        set
        {
            if (W != null)
            {
                W.FloorHeight = value;
            }
        }
    }

    /// <summary>Raised by the running world when a body falls below <see cref="FloorHeight"/>.</summary>
    public static event Action<RigidBody>? BodyFellBelowFloor
    {
        add
        {
            // The handler is attached to the world running at this moment. Without one it is not
            // kept, and a later world does not take it over.
            if (W != null)
            {
                W.BodyFellBelowFloor += value;
            }
        }
        remove
        {
            if (W != null)
            {
                W.BodyFellBelowFloor -= value;
            }
        }
    }
}
