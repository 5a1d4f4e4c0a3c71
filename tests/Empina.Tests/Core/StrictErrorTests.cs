/*
 * Makes game code throw at a chosen point of the engine's frame and checks whether the exception
 * comes out, is logged, or is settled by a listener. Host builds a scene with a Faulty component,
 * which throws where its Where value says, and a Counter that shows whether frames went on.
 * SceneBuild and EndOfFrameHook are thrown from Host itself, since they lie outside any component.
 * The last tests turn to the host's own log check: Dispose throws for errors not declared through
 * ExpectErrors, so a test that provokes logged errors must declare them first.
 */
using System.Collections;
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;
using Empina.Tests.Physics;
using Xunit;

namespace Empina.Tests.Core;

/// <summary>
/// Strict errors: a fault in game code the engine calls is thrown on out of the frame (development, tests),
/// or logged and stepped over (the shipped game), or handed to a listener that may call it handled.
/// </summary>
public class StrictErrorTests
{
    /// <summary>
    /// A new value needs a place that throws, in Faulty or in Host, and a row in the theories.
    /// Without a throwing place, the strict test fails because no exception arrives.
    /// </summary>
    public enum Where
    {
        SceneStart,
        PhysicsStep,
        FrameUpdate,
        LateUpdate,
        Routine,
        RoutineCondition,
        TriggerReport,
        EventListener,
        EndOfFrameHook,
        SceneBuild,
    }

    private sealed class Faulty : Component
    {
        public Where Where;
        /// <summary>
        /// Invoked by FrameUpdate whatever the chosen fault, but given a listener for EventListener
        /// alone, so in the other cases raising it does nothing.
        /// </summary>
        public readonly GameEvent OnTick = new();

        public override void OnSceneStart()
        {
            // Values missing from this switch are thrown by the other callbacks or by Host, so
            // falling through without a case is normal.
            switch (Where)
            {
                case Where.SceneStart:
                    throw new InvalidOperationException("broken on purpose");
                case Where.Routine:
                    StartRoutine(Broken());
                    break;
                case Where.RoutineCondition:
                    StartRoutine(WaitsForBroken());
                    break;
                case Where.EventListener:
                    OnTick.AddListener(() => throw new InvalidOperationException("broken on purpose"));
                    break;
            }
        }

        public override void PhysicsStep()
        {
            if (Where == Where.PhysicsStep)
            {
                throw new InvalidOperationException("broken on purpose");
            }
        }

        public override void FrameUpdate()
        {
            if (Where == Where.FrameUpdate)
            {
                throw new InvalidOperationException("broken on purpose");
            }
            // For EventListener the exception comes from inside this call, so it tests a fault in
            // a listener and not in the update's own code.
            OnTick.Invoke();
        }

        public override void LateFrameUpdate()
        {
            if (Where == Where.LateUpdate)
            {
                throw new InvalidOperationException("broken on purpose");
            }
        }

        public override void OnTriggerEnter(Collider other)
        {
            if (Where == Where.TriggerReport)
            {
                throw new InvalidOperationException("broken on purpose");
            }
        }

        private static IEnumerator Broken()
        {
            // StartRoutine runs the body up to its first yield, so without this line the exception
            // would surface inside OnSceneStart and not when the engine resumes the routine.
            yield return null;
            throw new InvalidOperationException("broken on purpose");
        }

        private static IEnumerator WaitsForBroken()
        {
            // Here the iterator is sound and the condition throws when it is evaluated.
            yield return Wait.Until(() => throw new InvalidOperationException("broken on purpose"));
        }
    }

    /// <summary>Counts its frames, to show the frame went on past the fault.</summary>
    private sealed class Counter : Component
    {
        public int Frames;

        public override void FrameUpdate() => Frames++;
    }

    /// <summary>
    /// Loads the scene before returning, except for SceneBuild: there loading is the fault itself,
    /// so it is left to the caller and counter is null.
    /// </summary>
    private static HeadlessHost Host(Where where, bool strict, out Counter counter)
    {
        // A lambda cannot capture an out parameter, so the scene callback fills this local and it
        // is copied to counter after loading.
        Counter? c = null;
        var host = new HeadlessHost(new HostOptions
        {
            StrictErrors = strict,
            FixedStep = 1f / 60f,
            BuildList = new[]
            {
                new SceneDefinition("faults", () =>
                {
                    var o = new SceneObject("Faulty");
                    o.AddComponent(new Faulty { Where = where });
                    if (where == Where.TriggerReport)
                    {
                        // Just this case needs physics contact. The ball has no gravity, so it
                        // does not fall out of the trigger before the contact is reported.
                        o.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
                        PhysicsFixture.Ball("Ball", Vector3.Zero, 0.5f, gravity: false);
                    }
                    c = new SceneObject("Counter").AddComponent(new Counter());
                    if (where == Where.SceneBuild)
                    {
                        // Thrown after the objects above were made, so the build fails half done
                        // and not before it began.
                        throw new InvalidOperationException("broken on purpose");
                    }
                }),
            },
        });
        if (where == Where.EndOfFrameHook)
        {
            host.Engine.AddEndOfFrameHook(() => throw new InvalidOperationException("broken on purpose"));
        }
        counter = null!;
        if (where == Where.SceneBuild)
        {
            return host;
        }
        host.LoadScene(0);
        counter = c!;
        return host;
    }

    [Theory]
    [InlineData(Where.SceneStart)]
    [InlineData(Where.PhysicsStep)]
    [InlineData(Where.FrameUpdate)]
    [InlineData(Where.LateUpdate)]
    [InlineData(Where.Routine)]
    [InlineData(Where.RoutineCondition)]
    [InlineData(Where.TriggerReport)]
    [InlineData(Where.EventListener)]
    [InlineData(Where.EndOfFrameHook)]
    [InlineData(Where.SceneBuild)]
    public void Under_strict_errors_a_fault_in_game_code_is_thrown_out_of_the_frame(Where where)
    {
        using HeadlessHost host = Host(where, strict: true, out _);
        // Host has already loaded the scene outside this check, so a SceneStart fault has to come
        // from the first step and not from loading. Three steps leave room for faults that need
        // more than one frame, such as a routine resumed after its first yield.
        var ex = Assert.Throws<InvalidOperationException>(() =>
        {
            if (where == Where.SceneBuild)
            {
                host.LoadScene(0);
            }
            host.Step(3);
        });
        Assert.Equal("broken on purpose", ex.Message);
        // A fault that is thrown on is not logged as an error as well.
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// SceneBuild has no row, because Host neither loads that scene nor supplies a counter to
    /// check.
    /// </summary>
    [Theory]
    [InlineData(Where.SceneStart)]
    [InlineData(Where.PhysicsStep)]
    [InlineData(Where.FrameUpdate)]
    [InlineData(Where.LateUpdate)]
    [InlineData(Where.Routine)]
    [InlineData(Where.RoutineCondition)]
    [InlineData(Where.TriggerReport)]
    [InlineData(Where.EventListener)]
    [InlineData(Where.EndOfFrameHook)]
    public void Without_strict_errors_the_fault_is_logged_and_the_frame_goes_on(Where where)
    {
        using HeadlessHost host = Host(where, strict: false, out Counter counter);
        // Must come before the steps' log is judged: without it, disposing the host would throw
        // for these errors.
        host.ExpectErrors("broken on purpose");
        host.Step(3);
        // Three steps must give three counted frames, even where the fault returns in each of
        // them.
        Assert.Equal(3, counter.Frames);
        Assert.True(host.Log.ContainsPart(LogLevel.Error, "broken on purpose"));
    }

    /// <summary>
    /// One listener answering true is enough, whichever it is. The case where none does is in the
    /// next test.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_listener_that_handles_the_exception_keeps_a_strict_engine_going(bool firstHandles, bool secondHandles)
    {
        using HeadlessHost host = Host(Where.FrameUpdate, strict: true, out Counter counter);
        var seen = new List<string>();
        host.Engine.ExceptionThrown += ex =>
        {
            seen.Add("first: " + ex.Message);
            return firstHandles;
        };
        host.Engine.ExceptionThrown += ex =>
        {
            seen.Add("second: " + ex.Message);
            return secondHandles;
        };
        // A handled exception is still logged as an error, so it has to be declared here too.
        host.ExpectErrors("Faulty on 'Faulty' failed in its frame update");
        host.Step(2);
        Assert.Equal(2, counter.Frames);
        // The second listener is asked even when the first has handled the exception: two
        // listeners over two frames give four entries.
        Assert.Equal(new[] { "first: broken on purpose", "second: broken on purpose", "first: broken on purpose", "second: broken on purpose" }, seen);
        Assert.Equal(2, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_listener_that_does_not_handle_it_still_lets_strict_errors_throw()
    {
        using HeadlessHost host = Host(Where.FrameUpdate, strict: true, out _);
        int asked = 0;
        host.Engine.ExceptionThrown += _ =>
        {
            asked++;
            return false;
        };
        Assert.Throws<InvalidOperationException>(() => host.Step(1));
        // The listener is consulted once before the exception is thrown on, and its false answer
        // lets it through.
        Assert.Equal(1, asked);
    }

    /// <summary>
    /// A declared text excuses a line that contains it, so "the wheel" does not help the saddle.
    /// Lines that mention an exception fail even as Warning or Info, while ordinary ones at those
    /// levels pass.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Error, "The saddle is missing.", null, true)]
    [InlineData(LogLevel.Error, "The saddle is missing.", "saddle is missing", false)]
    [InlineData(LogLevel.Error, "The saddle is missing.", "the wheel", true)]
    [InlineData(LogLevel.Warning, "Could not read it: System.IO.IOException: disk gone", null, true)]
    [InlineData(LogLevel.Info, "A stack: InvalidOperationException at Empina.Game", null, true)]
    [InlineData(LogLevel.Warning, "The saddle is loose.", null, false)]
    [InlineData(LogLevel.Info, "Player respawned.", null, false)]
    public void The_host_fails_on_an_error_or_exception_in_the_log_that_the_test_did_not_declare(LogLevel level, string line, string? declared, bool fails)
    {
        var host = new HeadlessHost(new HostOptions());
        if (declared != null)
        {
            host.ExpectErrors(declared);
        }
        Log.Write(level, line);
        if (fails)
        {
            // The verdict is given by Dispose, and the exception carries the offending lines with
            // their levels.
            var ex = Assert.Throws<UnexpectedLogException>(host.Dispose);
            Assert.Contains(line, ex.Message, StringComparison.Ordinal);
            Assert.Equal(new[] { (level, line) }, ex.Lines);
        }
        else
        {
            host.Dispose();
        }
        // A second dispose has nothing more to say.
        host.Dispose();
    }

    [Fact]
    public void A_host_that_does_not_check_its_log_leaves_the_verdict_to_its_caller()
    {
        var host = new HeadlessHost(new HostOptions { FailOnUnexpectedErrors = false });
        Log.Error("The saddle is missing.");
        // The line is still collected as unexpected; with the check off, Dispose just does not
        // throw for it.
        Assert.Single(host.Log.Unexpected);
        host.Dispose();
    }
}
