/*
 * Times one step of a headless host whose scene holds 10,000 objects, each with a counting
 * component and a routine parked in a long wait, then measures allocation on that same running
 * host.
 */
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.Bench;

/// <summary>The main loop's own cost: 10,000 components with a frame update that does almost nothing.</summary>
public static class LoopSuite
{
    private sealed class Ticker : Component
    {
        public int Ticks;

        public override void FrameUpdate() => Ticks++;
    }

    private sealed class Sleeper : Component
    {
        public override void OnSceneStart() => StartRoutine(Sleep());

        private static System.Collections.IEnumerator Sleep()
        {
            // Created once outside the loop, so a routine that resumes yields the same object
            // instead of allocating another.
            var wait = new WaitSeconds(1000f);
            while (true)
            {
                yield return wait;
            }
        }
    }

    public static IEnumerable<BenchResult> Run()
    {
        const int count = 10_000;
        var scene = new SceneDefinition("bench", () =>
        {
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject("t" + i);
                o.AddComponent(new Ticker());
                o.AddComponent(new Sleeper());
            }
        });
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { scene } });
        host.LoadScene(0);
        // Stepping before the measurements keeps the start of the 10,000 routines out of the
        // figures.
        host.Step(60);
        List<double> times = Measure.Times(200, 1000, () => host.Step(1));
        double alloc = Measure.AllocPerCall(1000, () => host.Step(1));
        var r = new BenchResult("loop")
        {
            Median_ms = Measure.Median(times),
            P95_ms = Measure.Percentile(times, 0.95),
            Alloc_bytes_per_frame = alloc,
        };
        r.Extra["components"] = count;
        // The factor 1e6 turns milliseconds into nanoseconds: a 2 ms median gives 200 ns per
        // object, its waiting routine's share included.
        r.Extra["ns_per_component"] = Measure.Median(times) * 1e6 / count;
        yield return r;
    }
}
