using System.Diagnostics;
using Empina.Content.Procedural.Sound;

namespace Empina.Bench;

/// <summary>
/// The sound bank: synthesizing every clip (the first run of the game), writing the cache, and loading
/// every clip back from the cache (every later run).
/// </summary>
public static class SoundSuite
{
    public static IEnumerable<BenchResult> Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "empina-bench-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The very first generation in this process includes compiling the synthesizer, as a player's first run does.
            var sw = Stopwatch.StartNew();
            var first = new SoundBank(folder);
            first.LoadAll();
            double firstRun = sw.Elapsed.TotalMilliseconds;
            long bytes = Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length);
            double seconds = first.Names.Select(first.Get).Sum(c => c.Length);

            List<double> gen = Measure.Times(1, 5, () => new SoundBank().LoadAll());
            var g = new BenchResult("sound_generation")
            {
                Median_ms = Measure.Median(gen),
                P95_ms = Measure.Percentile(gen, 0.95),
            };
            g.Extra["generation_ms"] = Measure.Median(gen);
            g.Extra["first_run_with_cache_write_ms"] = firstRun;
            g.Extra["clips"] = first.Names.Count();
            g.Extra["audio_seconds"] = seconds;
            g.Extra["cache_bytes"] = bytes;
            yield return g;

            List<double> load = Measure.Times(2, 10, () =>
            {
                var bank = new SoundBank(folder);
                bank.LoadAll();
                if (bank.GeneratedCount != 0)
                {
                    throw new InvalidOperationException("The cache did not serve every clip.");
                }
            });
            var l = new BenchResult("sound_cache_load")
            {
                Median_ms = Measure.Median(load),
                P95_ms = Measure.Percentile(load, 0.95),
            };
            l.Extra["cache_load_ms"] = Measure.Median(load);
            yield return l;
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
