/*
 * Measures physics steps, ray casts and path queries in a generated city, then the route arrow in
 * the game's own city layout. Run has BuildCity fill a headless host, lets the scene play, takes
 * its measurements one after another and yields them as one result. Only when the caller asks for
 * the next result does RouteArrow run. It rides the same layout twice through RideTheArrow,
 * without and with a path worked out in every frame, and then times single plans directly on a
 * navigation mesh. Seeds for layout and queries are fixed, while the walking agents draw their
 * goals from the shared game random.
 */
using System.Diagnostics;
using System.Numerics;
using Empina.Content.City;
using Empina.Content.Scenes;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Navigation;
using Empina.Platform.Physics;

namespace Empina.Bench;

/// <summary>
/// A city of 3,000 static buildings on a street grid with a navigation mesh, 100 walking agents with
/// kinematic bodies (a fifth of them with trigger volumes), district and pick-up volumes, and 10 dynamic
/// bodies: the physics step (trigger polling included), ground-probe ray casts and path queries. Then the
/// route arrow on the game's own city: a rider who follows it from one pick-up or customer to the next.
/// </summary>
public static class PhysicsSuite
{
    /// <summary>
    /// 60 by 50 blocks give the 3,000 buildings; with a pitch of 16 the grid covers 960 by 800.
    /// </summary>
    private const int BlocksX = 60;
    private const int BlocksZ = 50;
    private const float Block = 8f;
    private const float Street = 8f;
    /// <summary>
    /// Block k covers k·16 to k·16 + 8 on either axis, and the street before it k·16 − 8 to k·16,
    /// so its middle line is at k·16 − 4. Positions below that end in "− 4f" rely on these sizes.
    /// </summary>
    private const float Pitch = Block + Street;

    /// <summary>Walks to random street points, one after another.</summary>
    private sealed class Wanderer : Component
    {
        private NavAgent agent = null!;

        public override void OnSceneStart()
        {
            // Needs a NavAgent on the same object, which BuildCity adds just before the Wanderer.
            agent = GetComponent<NavAgent>()!;
            Next();
        }

        public override void FrameUpdate()
        {
            // An agent without a path asks for a new goal in the same frame, so path planning
            // stays part of the measured frames.
            if (!agent.HasPath)
            {
                Next();
            }
        }

        private void Next() => agent.SetDestination(StreetPoint(GameRandom.Shared, 6));

        /// <summary>
        /// Draws a block column, an east-west street and an offset along it from the whole grid.
        /// With bx = 2 and bz = 3, x falls between 32 and 48 and z is 3·16 − 4 = 44, the middle of
        /// that street.
        /// </summary>
        private static Vector3 StreetPoint(GameRandom r, int reach)
        {
            // A point on an east-west street a few blocks from the agent.
            int bx = r.Range(0, BlocksX);
            int bz = r.Range(0, BlocksZ + 1);
            _ = reach;
            return new Vector3(bx * Pitch + r.Range(0f, Pitch), 0f, bz * Pitch - Street * 0.5f);
        }
    }

    /// <summary>Drives a dynamic body with its own gravity, back and forth along its street, as the bike pushes itself.</summary>
    private sealed class Driven : Component
    {
        /// <summary>
        /// Acceleration along z towards the starting place; at 0 the body gets only the downward
        /// pull.
        /// </summary>
        public float Push;
        private float home;

        public override void OnSceneStart() => home = Transform.Position.Z;

        public override void PhysicsStep()
        {
            RigidBody rb = GetComponent<RigidBody>()!;
            // BuildCity turns the body's own gravity off, so this is what holds it to the ground.
            rb.AddForce(new Vector3(0f, -30f, 0f), ForceMode.Acceleration);
            float off = Transform.Position.Z - home;
            // The push points back to the start: past it (off > 0) towards −z, before it towards
            // +z. Exactly at the start the sign would be 0 and the body would never set off, so −1
            // stands in and pushes it towards +z.
            rb.AddForce(new Vector3(0f, 0f, -Push * MathF.Sign(off == 0f ? -1f : off)), ForceMode.Acceleration);
        }
    }

    private static void BuildCity()
    {
        // One seeded sequence feeds heights, pick-ups, agents and speeds in turn, so an extra draw
        // anywhere shifts all that follow and makes results hard to compare with earlier runs.
        var random = new Random(7);
        // Streets run between the blocks: z = k·Pitch − Street/2 (east-west) and x = k·Pitch − Street/2 (north-south).
        var ground = new SceneObject("Ground", new Vector3(BlocksX * Pitch * 0.5f, -0.5f, BlocksZ * Pitch * 0.5f));
        // The box is 1 high and centred at −0.5, so its top lies at y = 0; it reaches 100 past the
        // grid on each side.
        ground.AddComponent(new BoxCollider { Size = new Vector3(BlocksX * Pitch + 200f, 1f, BlocksZ * Pitch + 200f) });
        for (int x = 0; x < BlocksX; x++)
        {
            for (int z = 0; z < BlocksZ; z++)
            {
                // Heights run from 6 to 30; centring the box at half its height puts its foot on
                // the ground.
                float h = 6f + (float)random.NextDouble() * 24f;
                var b = new SceneObject("Building", new Vector3(x * Pitch + Block * 0.5f, h * 0.5f, z * Pitch + Block * 0.5f));
                b.AddComponent(new BoxCollider { Size = new Vector3(Block, h, Block) });
            }
        }
        var mesh = new NavMeshBuilder();
        for (int z = 0; z <= BlocksZ; z++)
        {
            // East-west streets are whole strips that take in the crossings, from x = −8 to 960.
            mesh.AddRectangle(-Street, z * Pitch - Street, BlocksX * Pitch, z * Pitch);
        }
        for (int x = 0; x <= BlocksX; x++)
        {
            for (int z = 0; z < BlocksZ; z++)
            {
                // North-south streets are laid only as the pieces between two strips, so
                // rectangles share edges and do not overlap. For z = 0 the piece spans 0 to 8,
                // between the strips −8 to 0 and 8 to 16.
                mesh.AddRectangle(x * Pitch - Street, z * Pitch, x * Pitch, z * Pitch + Block);
            }
        }
        new SceneObject("NavMesh").AddComponent(new NavMeshSurface()).Build(mesh);

        // Districts and pick-ups.
        for (int i = 0; i < 16; i++)
        {
            // A 4 by 4 grid of 240 by 200 volumes that covers the blocks edge to edge: i = 5 is
            // column 1, row 1, centred at (360, 300).
            var d = new SceneObject("District", new Vector3((i % 4 + 0.5f) * BlocksX * Pitch / 4f, 5f, (i / 4 + 0.5f) * BlocksZ * Pitch / 4f));
            d.AddComponent(new BoxCollider { Size = new Vector3(BlocksX * Pitch / 4f, 10f, BlocksZ * Pitch / 4f), IsTrigger = true });
        }
        for (int i = 0; i < 20; i++)
        {
            var item = new SceneObject("Burger", new Vector3(random.Next(BlocksX) * Pitch + 4f, 1f, random.Next(BlocksZ) * Pitch - 4f));
            item.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
        }

        for (int i = 0; i < 100; i++)
        {
            // Starts level with the middle of a block in x and on the middle line of an east-west
            // street in z, so on the navigation mesh.
            var o = new SceneObject("Agent", new Vector3(random.Next(BlocksX) * Pitch + 4f, 0f, random.Next(BlocksZ + 1) * Pitch - 4f));
            o.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 1.6f, Center = new Vector3(0f, 0.8f, 0f) });
            if (i % 5 == 0)
            {
                o.AddComponent(new SphereCollider { Radius = 3f, IsTrigger = true });
            }
            o.AddComponent(new NavAgent { Speed = 3f + (float)random.NextDouble() * 4f, Acceleration = 8f });
            o.AddComponent(new Wanderer());
        }
        for (int i = 0; i < 10; i++)
        {
            // Bodies stand on crossings 48 apart (x = −4, 44, 92 and so on, z = 44), which leaves
            // the driven ones a north-south street to move along.
            var o = new SceneObject("Body", new Vector3(i * 3 * Pitch - 4f, 1f, 3 * Pitch - 4f));
            if (i % 2 == 0)
            {
                o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Direction = 2 });
                var rb = o.AddComponent(new RigidBody { UseGravity = false, ContinuousCollision = true });
                rb.Mass = 200f;
                // Of the five driven bodies, 0, 4 and 8 swing back and forth; 2 and 6 have no push
                // and stay under the downward pull alone.
                o.AddComponent(new Driven { Push = i % 4 == 0 ? 3f : 0f });
            }
            else
            {
                o.AddComponent(new BoxCollider { Size = new Vector3(1f, 1f, 1f) });
                o.AddComponent(new RigidBody()).Mass = 20f;
            }
        }
    }

    public static IEnumerable<BenchResult> Run()
    {
        var scene = new SceneDefinition("physics-city", BuildCity);
        // The host belongs to the iterator: it is disposed when the enumeration ends, so it is
        // still open while RouteArrow runs.
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { scene }, FrameTime = 0.02f });
        var load = Stopwatch.StartNew();
        host.LoadScene(0);
        host.Step(1);
        double firstFrameMs = load.Elapsed.TotalMilliseconds;
        PhysicsWorld world = host.Engine.Physics;
        // A minute of play first: the agents have walked most streets and every buffer has found its size.
        host.Step(3000);

        // Steps: one physics step per frame of 0.02 s.
        var steps = new List<double>(1000);
        var frames = new List<double>(1000);
        var sw = new Stopwatch();
        for (int i = 0; i < 1000; i++)
        {
            sw.Restart();
            host.Step(1);
            sw.Stop();
            frames.Add(sw.Elapsed.TotalMilliseconds);
            // The physics step alone, while the stopwatch above takes in the whole frame with the
            // components' updates. The step is the headline figure and the frame goes into the
            // extras.
            steps.Add(world.LastStepMs);
        }
        double alloc = Measure.AllocPerCall(500, () => host.Step(1));
        // Ground probes: 10,000 rays of 3 m straight down from 1.5 m over the streets and roofs.
        var rng = new Random(3);
        var origins = new Vector3[10_000];
        for (int i = 0; i < origins.Length; i++)
        {
            // Rays end at y = −1.5, below the ground's top at 0. Buildings are at least 6 high, so
            // an origin over a block, about one in four, starts inside a building's box.
            origins[i] = new Vector3((float)rng.NextDouble() * BlocksX * Pitch, 1.5f, (float)rng.NextDouble() * BlocksZ * Pitch);
        }
        int hits = 0;
        void Rays()
        {
            // Reset on each pass, so the reported count is that of one pass over the 10,000 rays
            // and not a sum over the repeats.
            hits = 0;
            for (int i = 0; i < origins.Length; i++)
            {
                if (Physics.Raycast(origins[i], -Vector3.UnitY, out _, 3f, LayerMask.Everything))
                {
                    hits++;
                }
            }
        }
        List<double> rays = Measure.Times(5, 30, Rays);
        double rayAlloc = Measure.AllocPerCall(3, Rays);

        // Paths from one side of the city to the other.
        NavMeshData mesh = NavMesh.ActiveData!;
        var path = new NavPath();
        var pairs = new (Vector3 a, Vector3 b)[200];
        for (int i = 0; i < pairs.Length; i++)
        {
            // Starts come from columns 0 to 14 and ends from 45 to 59, so each pair is at least 31
            // columns, or 496, apart in x.
            pairs[i] = (new Vector3(rng.Next(BlocksX / 4) * Pitch + 4f, 0f, rng.Next(BlocksZ + 1) * Pitch - 4f),
                        new Vector3((BlocksX - 1 - rng.Next(BlocksX / 4)) * Pitch + 4f, 0f, rng.Next(BlocksZ + 1) * Pitch - 4f));
        }
        // The index runs on through both measurements and wraps after 200 pairs. The counters
        // change only in the timed one, so the found share and mean length rest on the same calls.
        int pi = 0, found = 0, asked = 0;
        float walked = 0f;
        List<double> paths = Measure.Times(200, 1000, () =>
        {
            (Vector3 a, Vector3 b) = pairs[pi++ % pairs.Length];
            asked++;
            if (mesh.CalculatePath(a, b, NavMesh.AllAreas, path))
            {
                found++;
                walked += path.Length;
            }
        });
        double pathAlloc = Measure.AllocPerCall(200, () =>
        {
            (Vector3 a, Vector3 b) = pairs[pi++ % pairs.Length];
            mesh.CalculatePath(a, b, NavMesh.AllAreas, path);
        });

        var r = new BenchResult("physics")
        {
            Median_ms = Measure.Median(steps),
            P95_ms = Measure.Percentile(steps, 0.95),
            Alloc_bytes_per_frame = alloc,
        };
        r.Extra["frame_median_ms"] = Measure.Median(frames);
        r.Extra["load_and_first_frame_ms"] = firstFrameMs;
        r.Extra["bodies"] = world.BodyCount;
        r.Extra["raycast_10k_ms"] = Measure.Median(rays);
        r.Extra["raycast_hits"] = hits;
        r.Extra["raycast_alloc_bytes"] = rayAlloc;
        r.Extra["path_median_ms"] = Measure.Median(paths);
        r.Extra["path_p95_ms"] = Measure.Percentile(paths, 0.95);
        r.Extra["path_found_share"] = (double)found / asked;
        // With no path found this gives 0 instead of dividing by zero.
        r.Extra["path_mean_length_m"] = walked / Math.Max(found, 1);
        r.Extra["path_alloc_bytes"] = pathAlloc;
        r.Extra["navmesh_polygons"] = mesh.PolygonCount;
        yield return r;
        yield return RouteArrow();
    }

    /// <summary>Works out the arrow's path afresh in every frame, as an arrow that keeps no route would.</summary>
    private sealed class EveryFramePath : Component
    {
        public ArrowPointer Arrow = null!;
        /// <summary>
        /// Overwritten in every frame and read by nobody: only the cost of the query matters.
        /// </summary>
        private readonly NavPath path = new(256);

        public override void FrameUpdate()
        {
            // Without a player or a target there is nothing to plan; the filter must be set by the
            // time both are.
            if (Arrow.player != null && Arrow.target != null)
            {
                NavMesh.CalculatePath(Arrow.player.Position, Arrow.target.Position, Arrow.filter!, path);
            }
        }
    }

    /// <summary>
    /// Plays one ride in a host of its own. The rider is handed back after that host is disposed,
    /// for its counters to be read.
    /// </summary>
    private static (List<double> frames, double alloc, RouteRider rider) RideTheArrow(CityLayout layout, bool everyFrame)
    {
        // Filled in by the scene's builder, so it is null until the host has built the scene.
        RouteRider? rider = null;
        var scene = new SceneDefinition("route-arrow", () =>
        {
            new SceneObject("NavMesh").AddComponent(new NavMeshSurface { Data = SessionScene.Navigation(layout, null) });
            var bike = new SceneObject("Bike", layout.BikeStart.Position);
            var arrow = new SceneObject("Arrow").AddComponent(SessionScene.RouteArrowPointer());
            arrow.player = bike.Transform;
            rider = bike.AddComponent(new RouteRider { Arrow = arrow, Goals = RouteRider.DayOf(layout), Layout = layout, Goal = new SceneObject("Goal").Transform });
            if (everyFrame)
            {
                arrow.SceneObject.AddComponent(new EveryFramePath { Arrow = arrow });
            }
        });
        // Unlike the city run, this leaves the frame time at the host's default.
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { scene } });
        host.LoadScene(0);
        host.Step(600);
        List<double> frames = Measure.Times(600, 6000, () => host.Step(1));
        double alloc = Measure.AllocPerCall(3000, () => host.Step(1));
        return (frames, alloc, rider!);
    }

    private static BenchResult RouteArrow()
    {
        // Both rides and the single plans use this one layout, so their figures can be set side by
        // side.
        CityLayout layout = CityLayout.ForSeed(1);
        (List<double> frames, double alloc, RouteRider rider) = RideTheArrow(layout, everyFrame: false);
        var r = new BenchResult("route_arrow_frame")
        {
            Median_ms = Measure.Median(frames),
            P95_ms = Measure.Percentile(frames, 0.95),
            Alloc_bytes_per_frame = alloc,
        };
        // A median hides work that falls in fewer than half of the frames, as occasional plans
        // may; the mean keeps it.
        r.Extra["mean_ms"] = frames.Average();
        r.Extra["goals_reached"] = rider.Reached;
        r.Extra["plans"] = rider.Arrow.plansMade;
        // The same ride with the path worked out in every frame besides.
        (List<double> every, _, _) = RideTheArrow(layout, everyFrame: true);
        r.Extra["with_a_path_every_frame_median_ms"] = Measure.Median(every);
        r.Extra["with_a_path_every_frame_mean_ms"] = every.Average();

        // One plan of the arrow (roads first, clear of the kerbs) against the plain shortest path, between the day's goals.
        NavMeshData mesh = SessionScene.Navigation(layout, null);
        NavQueryFilter filter = SessionScene.RouteFilter();
        List<Vector3> goals = RouteRider.DayOf(layout);
        var path = new NavPath(256);
        int k = 0;
        // Arguments are evaluated left to right, so both goals use the same k before it moves on.
        // With 10 goals, k = 5 plans from goal 5 to goal 2. The list must not be empty, as the
        // remainder would throw.
        List<double> planned = Measure.Times(100, 2000, () => mesh.CalculatePath(goals[k % goals.Count], goals[(k++ + 7) % goals.Count], filter, path));
        // k carries on from the planned run instead of starting again at 0.
        List<double> plain = Measure.Times(100, 2000, () => mesh.CalculatePath(goals[k % goals.Count], goals[(k++ + 7) % goals.Count], NavMesh.AllAreas, path));
        r.Extra["plan_median_ms"] = Measure.Median(planned);
        r.Extra["plan_p95_ms"] = Measure.Percentile(planned, 0.95);
        r.Extra["plain_path_median_ms"] = Measure.Median(plain);
        r.Extra["plan_alloc_bytes"] = Measure.AllocPerCall(200, () => mesh.CalculatePath(goals[k % goals.Count], goals[(k++ + 7) % goals.Count], filter, path));
        return r;
    }
}
