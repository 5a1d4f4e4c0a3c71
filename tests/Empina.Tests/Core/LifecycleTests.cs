/*
 * Checks the order in which components hear of creation, switching on, start, physics, updates,
 * switching off and destruction, and how scene loads, lookups and failures behave around that. A
 * test hands a build callback to a HeadlessHost, loads scene 0, advances whole frames with Step
 * and compares what happened. Recorder components append to the shared static Events list, so a
 * test that compares events clears it first and often again between phases. The other nested
 * components count calls, change the scene from inside a frame or throw.
 */
using System.Collections;
using Empina.Platform;
using Empina.Platform.Hosting;
using Xunit;

namespace Empina.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Static so that every Recorder can reach it without a reference to the test. xUnit runs the
    /// tests of one class one after another, so clearing at the start of a test is enough to drop
    /// what an earlier one left behind.
    /// </summary>
    private static readonly List<string> Events = new();

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set in the object initializer, before AddComponent: on an active object
        /// OnCreated runs inside that call, and a later assignment would record ":created" without
        /// the name.
        /// </summary>
        public string Id = "";
        public Action? OnStart;

        public override void OnCreated() => Events.Add(Id + ":created");

        public override void OnSwitchedOn() => Events.Add(Id + ":on");

        public override void OnSceneStart()
        {
            // Recorded before the callback runs, so whatever OnStart creates shows up after this
            // component's own start in the list.
            Events.Add(Id + ":start");
            OnStart?.Invoke();
        }

        public override void PhysicsStep() => Events.Add(Id + ":physics");

        public override void FrameUpdate() => Events.Add(Id + ":update");

        public override void LateFrameUpdate() => Events.Add(Id + ":late");

        public override void OnSwitchedOff() => Events.Add(Id + ":off");

        public override void OnDestroyed() => Events.Add(Id + ":destroyed");
    }

    /// <summary>Only the frame update is overridden.</summary>
    private sealed class UpdateOnly : Component
    {
        public int Updates;

        public override void FrameUpdate() => Updates++;
    }

    /// <summary>
    /// The default frame time of 0.02 s matches the physics rate the tests expect (ten steps in 0.2
    /// s), so one frame gives one physics step. The exact event lists below depend on that. Strict
    /// errors are on unless a test turns them off.
    /// </summary>
    private static HeadlessHost Host(Action build, float frameTime = 0.02f, bool strictErrors = true) =>
        new(new HostOptions { BuildList = new[] { new SceneDefinition("s", build) }, FrameTime = frameTime, StrictErrors = strictErrors });

    [Fact]
    public void A_scene_runs_creation_start_physics_update_and_late_update_in_order()
    {
        Events.Clear();
        using HeadlessHost host = Host(() =>
        {
            var a = new SceneObject("A");
            a.AddComponent(new Recorder { Id = "a1" });
            a.AddComponent(new Recorder { Id = "a2" });
            var b = new SceneObject("B", a.Transform);
            b.AddComponent(new Recorder { Id = "b" });
        });
        host.LoadScene(0);
        // Loading alone brings a component as far as switched on. The two calls come in pairs per
        // component, a1 complete before a2, instead of all creations first.
        Assert.Equal(new[] { "a1:created", "a1:on", "a2:created", "a2:on", "b:created", "b:on" }, Events);
        Events.Clear();
        host.Step(1);
        // Within a frame the grouping is the other way round: a phase finishes for all three
        // components before the next phase begins. Inside a phase they keep the order in which
        // they were added.
        Assert.Equal(new[]
        {
            "a1:start", "a2:start", "b:start",
            "a1:physics", "a2:physics", "b:physics",
            "a1:update", "a2:update", "b:update",
            "a1:late", "a2:late", "b:late",
        }, Events);
    }

    [Fact]
    public void Switching_off_and_on_notifies_and_stops_updates_but_starts_only_once()
    {
        Events.Clear();
        // Stays null until the build callback has run, which is the case once LoadScene returns;
        // hence the null-forgiving operator at its first use after that.
        SceneObject? a = null;
        using HeadlessHost host = Host(() =>
        {
            a = new SceneObject("A");
            a.AddComponent(new Recorder { Id = "a" });
            new SceneObject("child", a.Transform).AddComponent(new Recorder { Id = "c" });
        });
        host.LoadScene(0);
        host.Step(1);
        Events.Clear();
        a!.SetActive(false);
        host.Step(2);
        // Switching off the parent reaches the child's component too, parent first. The two frames
        // that follow add nothing, so physics and both updates are suspended for the whole branch.
        Assert.Equal(new[] { "a:off", "c:off" }, Events);
        Events.Clear();
        a.SetActive(true);
        host.Step(1);
        // Neither "created" nor "start" comes back: both belong to the first activation, and only
        // the on notification repeats before the normal phases resume.
        Assert.Equal(new[] { "a:on", "c:on", "a:physics", "c:physics", "a:update", "c:update", "a:late", "c:late" }, Events);
    }

    [Fact]
    public void An_object_created_switched_off_is_created_when_first_switched_on()
    {
        Events.Clear();
        SceneObject? o = null;
        using HeadlessHost host = Host(() =>
        {
            o = new SceneObject("late");
            // Has to come before AddComponent. On an active object the component would be created
            // at once and the list would not be empty after the first frame.
            o.SetActive(false);
            o.AddComponent(new Recorder { Id = "x" });
        });
        host.LoadScene(0);
        host.Step(1);
        Assert.Empty(Events);
        o!.SetActive(true);
        host.Step(1);
        // The whole sequence from creation to late update is complete within one frame of
        // switching on; nothing is put off to the frame after.
        Assert.Equal(new[] { "x:created", "x:on", "x:start", "x:physics", "x:update", "x:late" }, Events);
    }

    /// <summary>Adds a component and destroys another from inside a frame update, noting the states it sees.</summary>
    private sealed class MidFrame : Component
    {
        public Component? Added;
        public Component? Destroyed;
        /// <summary>
        /// Copies taken in the middle of the frame. The live Lifecycle values have moved on by the
        /// time the test can look at them.
        /// </summary>
        public ComponentState AddedThen, DestroyedThen;

        public override void FrameUpdate()
        {
            // Makes the work happen in the first frame update only. Without this the second Step
            // would add another object and overwrite Added, which the test still inspects.
            if (Added != null)
            {
                return;
            }
            Added = new SceneObject("added").AddComponent(new Recorder { Id = "n" });
            AddedThen = Added.Lifecycle;
            // Only requests the destruction: the state read on the next line is still that of a
            // running component.
            SceneObject.Destroy(Destroyed!.SceneObject);
            DestroyedThen = Destroyed.Lifecycle;
        }
    }

    [Fact]
    public void Mid_frame_a_new_component_is_created_and_switched_on_at_once_its_start_and_a_destroy_wait()
    {
        Events.Clear();
        MidFrame? m = null;
        using HeadlessHost host = Host(() =>
        {
            var victim = new SceneObject("victim").AddComponent(new Recorder { Id = "v" });
            m = new SceneObject("M").AddComponent(new MidFrame { Destroyed = victim });
        });
        host.LoadScene(0);
        // The state holds combined flags. After loading, the component is created and live but
        // waits for its start, which comes with the first frame.
        Assert.Equal(ComponentState.Created | ComponentState.Live | ComponentState.QueuedForStart, m!.Lifecycle);
        host.Step(1);

        Assert.Equal(ComponentState.Created | ComponentState.Live | ComponentState.QueuedForStart, m.AddedThen);
        // The victim had already started earlier in this frame and keeps Live, without the
        // Destroyed flag, directly after the Destroy call.
        Assert.Equal(ComponentState.Created | ComponentState.Live | ComponentState.Started, m.DestroyedThen);
        // The new one's creation ran inside AddComponent; the victim heard of its end at the frame's end.
        Assert.True(Events.IndexOf("n:created") < Events.IndexOf("v:late"));
        // The victim still gets its late update in the frame that destroys it, and the off
        // notification follows.
        Assert.True(Events.IndexOf("v:late") < Events.IndexOf("v:off"));
        // Destruction clears Live and adds Destroyed, while Created and Started stay as a record
        // of what the component went through.
        Assert.Equal(ComponentState.Created | ComponentState.Started | ComponentState.Destroyed, m.Destroyed!.Lifecycle);
        // The start phase of this frame was over when the component was added during the update,
        // so its start waits for the next Step.
        Assert.DoesNotContain("n:start", Events);

        host.Step(1);
        // Once the start has run, Started takes the place of QueuedForStart.
        Assert.Equal(ComponentState.Created | ComponentState.Live | ComponentState.Started, m.Added!.Lifecycle);
        Assert.True(Events.IndexOf("n:start") < Events.IndexOf("n:update"));
        m.Added.Enabled = false;
        // Disabling swaps Live for Disabled immediately, with no frame in between, and leaves
        // Started set.
        Assert.Equal(ComponentState.Created | ComponentState.Started | ComponentState.Disabled, m.Added.Lifecycle);
    }

    [Fact]
    public void A_component_created_during_a_start_starts_before_its_first_update()
    {
        Events.Clear();
        using HeadlessHost host = Host(() =>
        {
            var spawner = new SceneObject("spawner");
            spawner.AddComponent(new Recorder
            {
                Id = "s",
                OnStart = () => new SceneObject("spawned").AddComponent(new Recorder { Id = "n" }),
            });
        });
        host.LoadScene(0);
        Events.Clear();
        host.Step(1);
        // Unlike a component added during an update, one added during a start joins the same start
        // phase: "n:start" comes before the first physics step, and n then takes part in the rest
        // of the frame behind s.
        Assert.Equal(new[]
        {
            "s:start", "n:created", "n:on", "n:start",
            "s:physics", "n:physics", "s:update", "n:update", "s:late", "n:late",
        }, Events);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_or_after_a_delay()
    {
        Events.Clear();
        SceneObject? a = null, b = null;
        using HeadlessHost host = Host(() =>
        {
            a = new SceneObject("A");
            a.AddComponent(new Recorder { Id = "a" });
            b = new SceneObject("B");
            b.AddComponent(new Recorder { Id = "b" });
        }, frameTime: 0.1f);
        host.LoadScene(0);
        host.Step(1);
        SceneObject.Destroy(a);
        SceneObject.Destroy(b, 0.25f);
        // Even without a delay the object outlives the call; it goes when the next frame ends.
        Assert.False(a!.IsDestroyed);
        Events.Clear();
        host.Step(1);
        Assert.True(a.IsDestroyed);
        Assert.Contains("a:off", Events);
        Assert.Contains("a:destroyed", Events);
        // With frames of 0.1 s, the delay of 0.25 s has 0.1 s behind it here and 0.2 s after the
        // next Step, so B survives both. The third Step reaches 0.3 s and removes it.
        Assert.False(b!.IsDestroyed);
        host.Step(1);
        Assert.False(b.IsDestroyed);
        host.Step(1);
        Assert.True(b.IsDestroyed);
        // Once destroyed, the object can no longer be found by name either.
        Assert.Null(SceneObject.Find("B"));
    }

    [Fact]
    public void Only_components_that_override_a_step_are_called_and_disabled_ones_are_skipped()
    {
        UpdateOnly? u = null;
        using HeadlessHost host = Host(() => u = new SceneObject("u").AddComponent(new UpdateOnly()));
        host.LoadScene(0);
        host.Step(3);
        Assert.Equal(3, u!.Updates);
        u.Enabled = false;
        host.Step(2);
        // Still 3 after two more frames, since a disabled component is passed over. Enabling it
        // again resumes from the same count, giving 4 after one frame.
        Assert.Equal(3, u.Updates);
        u.Enabled = true;
        host.Step(1);
        Assert.Equal(4, u.Updates);
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_rate_with_a_cap_per_frame()
    {
        int steps = 0;
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[] { new SceneDefinition("s", () => new SceneObject("p").AddComponent(new StepCounter(() => steps++))) },
            FrameTime = 0.05f,
        });
        host.LoadScene(0);
        host.Step(4);
        // Four frames of 0.05 s make 0.2 s, which is ten steps of 0.02 s. One frame covers two and
        // a half steps, so the total comes out only if the remainder is carried from frame to
        // frame.
        Assert.Equal(10, steps);
        steps = 0;
        host.StepFrame(5f);
        // A single frame of 5 s would need 250 steps, so the limit from the engine options decides
        // the count.
        Assert.Equal(host.Engine.Options.MaxPhysicsStepsPerFrame, steps);
        steps = 0;
        host.StepFrame(0.02f);
        // The time beyond the cap is dropped. If it were kept as a debt, this short frame would
        // run up to the cap again; one extra step is allowed for a leftover fraction.
        Assert.InRange(steps, 1, 2);
    }

    private sealed class StepCounter : Component
    {
        private readonly Action tick;

        public StepCounter(Action tick) => this.tick = tick;

        public override void PhysicsStep()
        {
            // Inside a physics step, FrameTime reads as the fixed step, although the host's frame
            // is 0.05 s long. The check comes before the tick, so a step with the wrong time is
            // not counted.
            Assert.Equal(Time.FixedStep, Time.FrameTime);
            tick();
        }
    }

    [Fact]
    public void Finding_objects_by_tag_name_and_type_sees_active_objects_only()
    {
        SceneObject? hidden = null;
        using HeadlessHost host = Host(() =>
        {
            var p = new SceneObject("Bike") { Tag = "Player" };
            p.AddComponent(new UpdateOnly());
            hidden = new SceneObject("Dog") { Tag = "Dog" };
            hidden.SetActive(false);
            var child = new SceneObject("Wheel", p.Transform);
            child.AddComponent(new Recorder { Id = "w" });
        });
        host.LoadScene(0);
        Assert.Equal("Bike", SceneObject.FindWithTag("Player")!.Name);
        // Dog exists and carries the tag, but it is switched off, so the lookups by tag and by
        // name both answer null.
        Assert.Null(SceneObject.FindWithTag("Dog"));
        Assert.Null(SceneObject.Find("Dog"));
        Assert.NotNull(SceneObject.FindComponent<UpdateOnly>());
        SceneObject bike = SceneObject.Find("Bike")!;
        Assert.NotNull(bike.GetComponentInChildren<Recorder>());
        bike.Transform.Find("Wheel")!.SceneObject.SetActive(false);
        Assert.Null(bike.GetComponentInChildren<Recorder>());
        // The search through children skips the switched-off Wheel unless the caller asks for
        // inactive objects.
        Assert.NotNull(bike.GetComponentInChildren<Recorder>(includeInactive: true));
        // Transform.Find still returns the inactive Wheel, and the search upwards from it reaches
        // the component on Bike.
        Assert.Equal(bike.GetComponent<UpdateOnly>(), bike.Transform.Find("Wheel")!.SceneObject.GetComponentInParent<UpdateOnly>());
    }

    [Fact]
    public void Scene_load_replaces_objects_except_those_kept_across_loads()
    {
        var scenes = new[]
        {
            new SceneDefinition("first", () =>
            {
                var keep = new SceneObject("Keeper");
                // Marks the object to survive the switch to the second scene; Temp, built beside
                // it without the mark, does not.
                SceneObject.KeepAcrossLoads(keep);
                new SceneObject("Temp");
            }),
            new SceneDefinition("second", () => new SceneObject("Fresh")),
        };
        using var host = new HeadlessHost(new HostOptions { BuildList = scenes });
        host.LoadScene(0);
        Assert.Equal("first", host.Engine.ActiveSceneName);
        Scenes.Load("second");
        // Scenes.Load only queues the change. The old scene remains in place until the next Step,
        // unlike host.LoadScene, which takes effect before it returns.
        Assert.NotNull(SceneObject.Find("Temp"));
        host.Step(1);
        Assert.Equal(1, Scenes.ActiveIndex);
        Assert.NotNull(SceneObject.Find("Keeper"));
        Assert.NotNull(SceneObject.Find("Fresh"));
        Assert.Null(SceneObject.Find("Temp"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_is_loaded()
    {
        using HeadlessHost host = Host(() => new SceneObject("Only"));
        host.LoadScene(0);
        // Announced before the load because the error is expected here and the host was built with
        // strict errors.
        host.ExpectErrors("Scene index 5 is not in the build list");
        Scenes.Load(5);
        host.Step(1);
        // The failed request leaves the current scene active and its objects untouched.
        Assert.Equal(0, host.ActiveScene);
        Assert.NotNull(SceneObject.Find("Only"));
        Assert.True(host.Log.ContainsPart(LogLevel.Error, "Scene index 5 is not in the build list"));
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_keep_running()
    {
        UpdateOnly? ok = null;
        // As the shipped game runs: without strict errors.
        using HeadlessHost host = Host(() =>
        {
            // Placed before the good component, so that the exception occurs ahead of the update
            // that must still run.
            new SceneObject("bad").AddComponent(new Thrower());
            ok = new SceneObject("good").AddComponent(new UpdateOnly());
        }, strictErrors: false);
        host.ExpectErrors("Thrower on 'bad' failed in its frame update");
        host.LoadScene(0);
        host.Step(2);
        // Both frames reached the good component, so the exception ended neither the frame nor the
        // run.
        Assert.Equal(2, ok!.Updates);
        Assert.True(host.Log.ContainsPart(LogLevel.Error, "Thrower on 'bad' failed in its frame update"));
    }

    private sealed class Thrower : Component
    {
        public override void FrameUpdate() => throw new InvalidOperationException("boom");
    }
}
