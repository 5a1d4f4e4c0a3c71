/*
 * Measures input recording by two routes. One fills a synthetic gamepad frame again and again and
 * adds it to an in-memory recording, giving time, allocation and bytes per frame. The other drives
 * a headless city by scripted keys, ends the ride so that its replay is on disk, then loads that
 * file into a second host and steps it to its end. The second half depends on the first through
 * the file, so the temporary folder must outlive both hosts.
 */
using System.Diagnostics;
using System.Numerics;
using Empina.Content;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;

namespace Empina.Bench;

/// <summary>
/// The replays: the cost of recording one frame of input as a gamepad reports it (every stick and trigger
/// moving), and a minute of a delivery day in the city recorded, written and played back: its file's size,
/// the city frame while recording and while playing, and whether it ended as recorded.
/// </summary>
public static class ReplaySuite
{
    /// <summary>
    /// Lazy iterator: each benchmark runs only when the caller asks for its result, so the city
    /// minute does not start until the first row has been taken.
    /// </summary>
    public static IEnumerable<BenchResult> Run()
    {
        yield return RecordFrame();
        yield return CityMinute();
    }

    private static readonly string[] Axes = { "Horizontal", "Vertical", "RightHorizontal", "RightVertical", "LT", "RT" };
    private static readonly string[] Buttons = { "A", "B", "X", "Y", "LB", "RB", "Start", "Back", "LS", "RS", "DPadUp", "DPadDown", "DPadLeft", "DPadRight" };

    private static BenchResult RecordFrame()
    {
        var rec = new InputRecording();
        var frame = new InputFrame();
        int i = 0;
        void Fill()
        {
            frame.Clear();
            frame.Keys[(int)Key.W] = true;
            for (int a = 0; a < Axes.Length; a++)
            {
                // Each axis is the same sine shifted by its index in radians and moves on by 0.05
                // a frame, so the recorder is handed changing values rather than a held stick.
                frame.Axes[Axes[a]] = MathF.Sin(i * 0.05f + a);
            }
            for (int b = 0; b < Buttons.Length; b++)
            {
                // Integer division holds a pattern for 30 frames. At i = 0 to 29 buttons 0, 5 and
                // 10 are down (A, RB, DPadUp); at 30 to 59 it is 4 and 9 (LB, RS).
                frame.Buttons[Buttons[b]] = (i / 30 + b) % 5 == 0;
            }
            frame.GamepadConnected = true;
            i++;
        }
        var screen = new Vector2(1920f, 1080f);
        const int Batch = 1000;
        List<double> times = Measure.Times(5, 40, () =>
        {
            for (int k = 0; k < Batch; k++)
            {
                Fill();
                rec.Add(frame, 1f / 60f, screen, true);
            }
        });
        var r = new BenchResult("replay_record_frame")
        {
            Median_ms = Measure.Median(times) / Batch,
            P95_ms = Measure.Percentile(times, 0.95) / Batch,
        };
        // A separate recording, given 2000 frames before allocation is measured, so that the cost
        // of starting an empty one stays out of the figure.
        var steady = new InputRecording();
        for (int k = 0; k < 2000; k++)
        {
            Fill();
            steady.Add(frame, 1f / 60f, screen, true);
        }
        r.Alloc_bytes_per_frame = Measure.AllocPerCall(2000, () =>
        {
            Fill();
            steady.Add(frame, 1f / 60f, screen, true);
        });
        r.Extra["bytes_per_frame"] = (double)steady.ByteCount / steady.FrameCount;
        return r;
    }

    private static BenchResult CityMinute()
    {
        string folder = Path.Combine(Path.GetTempPath(), "empina-bench-replay-" + Guid.NewGuid().ToString("N"));
        const int Frames = 60 * 60;
        var recordTimes = new List<double>(Frames);
        var playTimes = new List<double>(Frames);
        string path;
        try
        {
            using (HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions { Seed = 5, DataFolder = folder }))
            {
                ReplayRecorder recorder = EmpinaGame.InstallReplays(host.Engine);
                EmpinaGame.Launch(host.Engine, null, "delivery", null);
                var sw = new Stopwatch();
                for (int f = 0; f < Frames; f++)
                {
                    // Keys are rebuilt from nothing on each frame, so a key stays down only while
                    // its condition below holds.
                    host.Input.ReleaseAll();
                    if (f > 240)
                    {
                        host.Input.Hold(Key.W);
                    }
                    // Steers for the last 59 frames of every 300: D on frames 241 to 299, A on 541
                    // to 599, then the same again.
                    if (f % 300 > 240)
                    {
                        host.Input.Hold(f % 600 > 300 ? Key.A : Key.D);
                    }
                    if (f % 200 == 0)
                    {
                        // Get up after a fall, as a player does (the fall screen's first button).
                        host.Input.Tap(Key.Enter);
                    }
                    sw.Restart();
                    host.Step();
                    recordTimes.Add(sw.Elapsed.TotalMilliseconds);
                }
                // The ride must be ended before its path is read; a null path stops the benchmark
                // here.
                recorder.EndRide();
                path = recorder.lastRidePath ?? throw new InvalidOperationException("the ride was not written");
            }
            long bytes = new FileInfo(path).Length;
            bool matched;
            using (HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions { Seed = 9 }))
            {
                EmpinaGame.InstallReplays(host.Engine);
                ReplayFile file = ReplayPlayer.Load(path, out string? problem) ?? throw new InvalidOperationException(problem);
                var player = new ReplayPlayer(host.Engine, file);
                string? why = player.Start();
                if (why != null)
                {
                    throw new InvalidOperationException(why);
                }
                var sw = new Stopwatch();
                while (true)
                {
                    sw.Restart();
                    // The step that reports the end leaves the loop before its time is added, so
                    // only played frames count.
                    if (!player.Step())
                    {
                        break;
                    }
                    playTimes.Add(sw.Elapsed.TotalMilliseconds);
                }
                matched = player.matched;
                player.Stop();
            }
            // The first seconds load and warm the city: the steady minute is measured.
            var r = new BenchResult("replay_city_minute")
            {
                Median_ms = Measure.Median(recordTimes.Skip(300).ToList()),
                P95_ms = Measure.Percentile(recordTimes.Skip(300).ToList(), 0.95),
            };
            r.Extra["file_bytes_per_minute"] = bytes;
            r.Extra["playback_median_ms"] = Measure.Median(playTimes.Skip(300).ToList());
            r.Extra["playback_p95_ms"] = Measure.Percentile(playTimes.Skip(300).ToList(), 0.95);
            r.Extra["ended_as_recorded"] = matched ? 1 : 0;
            return r;
        }
        finally
        {
            // Failing to delete the folder must not replace the result or hide an earlier
            // exception; a folder that does not exist also raises an IOException.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
