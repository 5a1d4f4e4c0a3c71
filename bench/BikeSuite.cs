using System.Diagnostics;
using System.Numerics;
using Empina.Content.Scenes;
using Empina.Content.Templates;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;

namespace Empina.Bench;

/// <summary>
/// The motorbike's cost: one bike carving circles on the test track, one frame update plus one physics
/// step per frame (the frame time equals the physics step), against the same track without a bike; the
/// rider's animation on it; and the cost of adding a skidmark section to an empty ring and to a full one.
/// </summary>
public static class BikeSuite
{
    private const int Warmup = 300;
    private const int Runs = 3000;

    public static IEnumerable<BenchResult> Run()
    {
        (List<double> withBike, double alloc, float speed) = Frames(withBike: true);
        (List<double> empty, _, _) = Frames(withBike: false);
        double addedUs = (Measure.Median(withBike) - Measure.Median(empty)) * 1000.0;
        List<double> direct = DirectBikeSteps();
        var r = new BenchResult("bike")
        {
            Median_ms = Measure.Median(withBike),
            P95_ms = Measure.Percentile(withBike, 0.95),
            Alloc_bytes_per_frame = alloc,
        };
        r.Extra["us_per_bike_frame"] = Measure.Median(direct);
        r.Extra["us_per_bike_frame_p95"] = Measure.Percentile(direct, 0.95);
        // The whole frame with the bike minus the same track without it (the bike's body in the world, its
        // rays, the input reader, the camera rig and the skidmark mesh included).
        r.Extra["us_frame_added_by_bike"] = addedUs;
        r.Extra["empty_track_frame_ms"] = Measure.Median(empty);
        r.Extra["bike_speed_mps"] = speed;

        RiderAnimation(r);

        (double addEmpty, double addFull) = SkidmarkAdds();
        r.Extra["ns_per_skidmark_add_empty_ring"] = addEmpty;
        r.Extra["ns_per_skidmark_add_full_ring"] = addFull;
        yield return r;
    }

    private static (List<double> times, double alloc, float speed) Frames(bool withBike)
    {
        VantorBikeController? bike = null;
        var scene = TestTrackScene.Definition(() =>
        {
            if (withBike)
            {
                bike = TestTrackScene.SpawnBike(BikeTunings.Starter(), TestTrackScene.Start(TestTrackScene.RunwayX, 0f));
            }
        });
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { scene }, FrameTime = 0.02f, FixedStep = 0.02f });
        host.LoadScene(0);
        if (withBike)
        {
            // Throttle and a steady right turn: the bike carves circles, leans, slides a little and lays marks.
            host.Input.Hold(Key.W);
            host.Input.Hold(Key.D);
        }
        host.Step(Warmup);
        // Long enough for the runtime to finish optimising the hot code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2.0)
        {
            host.Step(10);
        }
        List<double> times = Measure.Times(0, Runs, () => host.Step(1));
        double alloc = Measure.AllocPerCall(1000, () => host.Step(1));
        float speed = bike?.localBikeVelocity.Length() ?? 0f;
        return (times, alloc, speed);
    }

    /// <summary>
    /// Microseconds of one frame update plus one physics step of a bike carving circles, called straight on
    /// the controller in batches of 100 (the host is thrown away afterwards, so the forces piled up by the
    /// extra physics steps never act).
    /// </summary>
    private static List<double> DirectBikeSteps()
    {
        VantorBikeController? bike = null;
        var scene = TestTrackScene.Definition(() =>
            bike = TestTrackScene.SpawnBike(BikeTunings.Starter(), TestTrackScene.Start(TestTrackScene.RunwayX, 0f)));
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { scene }, FrameTime = 0.02f, FixedStep = 0.02f });
        host.LoadScene(0);
        host.Input.Hold(Key.W);
        host.Input.Hold(Key.D);
        host.Step(Warmup);
        VantorBikeController b = bike!;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.0)
        {
            b.FrameUpdate();
            b.PhysicsStep();
        }
        var sw = new Stopwatch();
        var list = new List<double>(Runs);
        for (int i = 0; i < Runs; i++)
        {
            sw.Restart();
            for (int k = 0; k < 100; k++)
            {
                b.FrameUpdate();
                b.PhysicsStep();
            }
            sw.Stop();
            list.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / 100);
        }
        return list;
    }

    /// <summary>
    /// The rider's animation on a bike carving circles: the pose step (<see cref="BikerAnimationController"/>) and
    /// the kick switcher of the shown body, called straight in batches of 100, with their allocations; and, for
    /// scale, the animator's evaluation of the seated clip and its three rigs that they drive.
    /// </summary>
    private static void RiderAnimation(BenchResult r)
    {
        VantorBikeController? bike = null;
        var scene = TestTrackScene.Definition(() =>
            bike = TestTrackScene.SpawnBike(BikeTunings.Starter(), TestTrackScene.Start(TestTrackScene.RunwayX, 0f)));
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { scene }, FrameTime = 0.02f, FixedStep = 0.02f });
        host.LoadScene(0);
        host.Input.Hold(Key.W);
        host.Input.Hold(Key.D);
        host.Step(Warmup);
        SceneObject body = bike!.bikeReferences.thirdPersonCharacter!;
        BikerAnimationController poser = body.GetComponent<BikerAnimationController>()!;
        CustomAnimationSwitcher kicks = body.GetComponent<CustomAnimationSwitcher>()!;
        Platform.Animation.Animator animator = body.GetComponentInChildren<Platform.Animation.Animator>()!;
        void Animate()
        {
            poser.FrameUpdate();
            kicks.FrameUpdate();
        }
        List<double> Batches(Action body)
        {
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 0.5)
            {
                body();
            }
            var sw = new Stopwatch();
            var list = new List<double>(Runs);
            for (int i = 0; i < Runs; i++)
            {
                sw.Restart();
                for (int k = 0; k < 100; k++)
                {
                    body();
                }
                sw.Stop();
                list.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / 100);
            }
            return list;
        }
        // What the rider is doing while measured: riding the circle, leaned over.
        r.Extra["rider_speed_mps"] = bike.localBikeVelocity.Length();
        r.Extra["rider_lean_deg"] = bike.currentLeanAngle;
        List<double> animate = Batches(Animate);
        r.Extra["us_per_rider_animation_frame"] = Measure.Median(animate);
        r.Extra["us_per_rider_animation_frame_p95"] = Measure.Percentile(animate, 0.95);
        r.Extra["rider_animation_alloc_bytes_per_frame"] = Measure.AllocPerCall(1000, Animate);
        List<double> solve = Batches(() => animator.Evaluate(0.02f));
        r.Extra["us_per_rider_pose_and_rigs"] = Measure.Median(solve);
        r.Extra["rider_pose_alloc_bytes_per_frame"] = Measure.AllocPerCall(1000, () => animator.Evaluate(0.02f));
    }

    private static (double emptyNs, double fullNs) SkidmarkAdds()
    {
        var made = new List<SkidmarkController>();
        var scene = new SceneDefinition("marks", () =>
        {
            made.Add(new SceneObject("Warm-up marks").AddComponent(new SkidmarkController()));
            made.Add(new SceneObject("Measured marks").AddComponent(new SkidmarkController()));
        });
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { scene } });
        host.LoadScene(0);
        host.Step(1);
        var sw = new Stopwatch();
        int last = -1;
        float z = 0f;

        double Batch(SkidmarkController m, int n)
        {
            sw.Restart();
            for (int i = 0; i < n; i++)
            {
                z += 0.5f;
                last = m.AddSkidMark(new Vector3(0f, 0f, z), Vector3.UnitY, 0.8f, last);
            }
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds * 1e6 / n;
        }

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 0.5)
        {
            Batch(made[0], 1000);
        }
        SkidmarkController measured = made[1];
        last = -1;
        // The first lap of a fresh ring: every add goes into an empty slot.
        var empty = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            empty.Add(Batch(measured, 100));
        }
        // Many laps later every add overwrites an old section.
        for (int i = 0; i < 200; i++)
        {
            Batch(measured, 1000);
        }
        var full = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            full.Add(Batch(measured, 100));
        }
        return (Measure.Median(empty), Measure.Median(full));
    }
}
