/*
 * Checks routines, delayed calls and repeated calls by stepping a headless host whose frames have
 * a fixed length, so a wait in seconds becomes a number of steps. Setup supplies the host and a
 * bare Runner component to start routines on. Mark writes a line before and after a single wait,
 * and the tests read the order of those lines from a shared list.
 */
using System.Collections;
using Empina.Platform;
using Empina.Platform.Hosting;
using Xunit;

namespace Empina.Tests.Core;

public class TimedRoutineTests
{
    private sealed class Runner : Component
    {
    }

    /// <summary>
    /// Steps once before returning, so the tests count their frames from a scene that is already
    /// running. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, Runner runner) Setup(float frameTime = 0.1f)
    {
        // Filled by the scene callback during LoadScene, so it is set by the time it is returned.
        Runner? r = null;
        var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[] { new SceneDefinition("s", () => r = new SceneObject("runner").AddComponent(new Runner())) },
            FrameTime = frameTime,
        });
        host.LoadScene(0);
        host.Step(1);
        return (host, r!);
    }

    /// <summary>
    /// The begin line is written inside StartRoutine, before any step, while the end line waits
    /// until the engine resumes the routine.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string tag, object? wait)
    {
        log.Add(tag + ":begin");
        yield return wait;
        log.Add(tag + ":end");
    }

    /// <summary>
    /// The columns are the kind of wait, the time scale, the frames stepped at that scale, and
    /// whether the wait should still be held after them.
    /// </summary>
    public static IEnumerable<object[]> Waits() => new[]
    {
        new object[] { "game", 0f, 2, true },
        new object[] { "game", 1f, 4, false },
        new object[] { "real", 0f, 4, false },
        new object[] { "real", 1f, 4, false },
    };

    /// <summary>A 0.3 s wait with frames of 0.1 s ends on the third frame, unless game time is frozen.</summary>
    [Theory]
    [MemberData(nameof(Waits))]
    public void Time_scale_zero_holds_game_time_waits_and_not_real_time_ones(string kind, float scale, int framesAfter, bool heldAfter)
    {
        (HeadlessHost host, Runner r) = Setup();
        using (host)
        {
            var log = new List<string>();
            // Set before the routine starts, so the whole wait runs under this scale; it goes back
            // to 1 further down, which must let a held wait finish.
            Time.TimeScale = scale;
            r.StartRoutine(Mark(log, "w", kind == "game" ? Wait.Seconds(0.3f) : Wait.RealSeconds(0.3f)));
            Assert.Equal(new[] { "w:begin" }, log);
            // Two frames make 0.2 s, short of 0.3 s, so no kind of wait may have ended yet.
            host.Step(2);
            Assert.DoesNotContain("w:end", log);
            // A row with 2 frames adds none here; a row with 4 adds two and reaches 0.4 s, past
            // the end of the wait.
            host.Step(framesAfter - 2);
            Assert.Equal(!heldAfter && framesAfter >= 3, log.Contains("w:end"));
            Time.TimeScale = 1f;
            host.Step(4);
            Assert.Contains("w:end", log);
        }
    }

    [Fact]
    public void Switching_the_object_off_ends_its_routines_and_delayed_calls()
    {
        (HeadlessHost host, Runner r) = Setup();
        using (host)
        {
            var log = new List<string>();
            TimedRoutine routine = r.StartRoutine(Mark(log, "a", Wait.Seconds(0.5f)));
            int calls = 0;
            r.Invoke(() => calls++, 0.5f);
            r.SceneObject.SetActive(false);
            Assert.False(routine.IsRunning);
            // Switching the object on again must not revive what was ended: ten frames are 1 s,
            // twice the 0.5 s that both were waiting for.
            r.SceneObject.SetActive(true);
            host.Step(10);
            Assert.Equal(new[] { "a:begin" }, log);
            Assert.Equal(0, calls);
        }
    }

    [Fact]
    public void Routines_can_wait_for_frames_for_other_routines_and_for_conditions()
    {
        (HeadlessHost host, Runner r) = Setup();
        using (host)
        {
            var log = new List<string>();
            bool flag = false;
            // With 0.1 s frames, 0.25 s is reached on the third: 0.1, 0.2, 0.3.
            TimedRoutine inner = r.StartRoutine(Mark(log, "inner", Wait.Seconds(0.25f)));
            // Yielding the routine object itself makes the outer one wait for the inner one's end.
            r.StartRoutine(Mark(log, "outer", inner));
            r.StartRoutine(Mark(log, "cond", Wait.Until(() => flag)));
            r.StartRoutine(Mark(log, "frame", null));
            host.Step(1);
            Assert.Contains("frame:end", log);
            Assert.DoesNotContain("inner:end", log);
            // One step plus these two makes three frames, so the inner routine ends and the outer
            // one follows in the same steps, in that order.
            host.Step(2);
            Assert.Contains("inner:end", log);
            Assert.Contains("outer:end", log);
            Assert.True(log.IndexOf("inner:end") < log.IndexOf("outer:end"));
            Assert.DoesNotContain("cond:end", log);
            flag = true;
            host.Step(1);
            Assert.Contains("cond:end", log);
        }
    }

    [Fact]
    public void Repeated_calls_repeat_until_cancelled()
    {
        (HeadlessHost host, Runner r) = Setup();
        using (host)
        {
            int calls = 0;
            // The first call is due at 0.2 s and the next ones 0.3 s apart: two frames give one
            // call and five give two. The third would come at 0.8 s, well within the ten frames
            // after Stop.
            TimedRoutine rep = r.InvokeRepeating(() => calls++, 0.2f, 0.3f);
            host.Step(2);
            Assert.Equal(1, calls);
            host.Step(3);
            Assert.Equal(2, calls);
            rep.Stop();
            host.Step(10);
            Assert.Equal(2, calls);
        }
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_running()
    {
        (HeadlessHost host, Runner r) = Setup();
        using (host)
        {
            var log = new List<string>();
            TimedRoutine a = r.StartRoutine(Mark(log, "a", Wait.Seconds(0.2f)));
            r.StartRoutine(Mark(log, "b", Wait.Seconds(0.2f)));
            // Both routines have the same wait, so a missing "a:end" beside a present "b:end" can
            // come just from this stop.
            r.StopRoutine(a);
            host.Step(3);
            Assert.Equal(new[] { "a:begin", "b:begin", "b:end" }, log);
        }
    }
}
