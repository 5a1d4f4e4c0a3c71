/*
 * Exercises the blink, spin and fade effects and the settings controls (switches, switch groups
 * and saved toggle rows) in small headless scenes. Host only loads the scene a test builds, and
 * the test then steps it, usually once before acting, so that its components have run. MakeSwitch
 * and Group build the switch scenes, and Group also logs the on and off events in order.
 * Time.TimeScale is static, so the tests that pause put it back in a finally block. The last class
 * looks at the effects inside a full play scene instead.
 */
using System.Numerics;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.GameUi;

/// <summary>The fade, the blink and the spin; the settings screen's on/off switches, their groups and the kept toggle of a row.</summary>
public class EffectAndSwitchTests
{
    /// <summary>
    /// Takes no step, so a test can observe the very first frame. Giving two hosts the same data
    /// folder lets the second read what the first one saved.
    /// </summary>
    private static HeadlessHost Host(Action build, string? dataFolder = null)
    {
        var host = new HeadlessHost(new HostOptions { DataFolder = dataFolder, BuildList = new[] { new SceneDefinition("Test", build) } });
        host.LoadScene(0);
        return host;
    }

    [Fact]
    public void A_blinking_object_hides_at_once_shows_every_other_half_second_and_stays_visible_when_switched_off()
    {
        MeshRenderer? r = null;
        BlinkEffect? blink = null;
        using HeadlessHost host = Host(() =>
        {
            var o = new SceneObject("Burger");
            o.AddComponent(new MeshHolder { Mesh = Primitives.Box(Vector3.One) });
            r = o.AddComponent(new MeshRenderer { SharedMaterial = Material.Lit(Color.White) });
            blink = o.AddComponent(new BlinkEffect());
        });
        // 0.1 s frames: the toggles come at 0, 0.5, 1.0 ... s of game time.
        var seen = new List<bool>();
        // Sixteen frames cover 1.6 s: entries 0 to 4 are hidden, 5 to 9 visible, 10 to 14 hidden,
        // and 15 is visible again.
        for (int i = 0; i < 16; i++)
        {
            host.StepFrame(0.1f);
            seen.Add(r!.Enabled);
        }
        Assert.Equal(new[] { false, false, false, false, false, true, true, true, true, true, false, false, false, false, false, true }, seen);
        Assert.True(blink!.isBlinking);
        // At 2.1 s it is hidden again: switching the object off now leaves it visible.
        for (int i = 0; i < 5; i++)
        {
            host.StepFrame(0.1f);
        }
        Assert.False(r!.Enabled);
        blink.SceneObject.SetActive(false);
        Assert.True(r.Enabled);
        Assert.False(blink.isBlinking);
        // It does not start again by itself.
        blink.SceneObject.SetActive(true);
        // A blink begun afresh would be hidden from 1.0 to 1.5 s, so a look at 1.2 s would catch
        // it.
        host.StepSeconds(1.2f);
        Assert.True(r.Enabled);
    }

    [Fact]
    public void A_spinning_image_turns_a_quarter_in_nine_tenths_of_a_second_and_stands_while_paused()
    {
        SpinImage? spin = null;
        using HeadlessHost host = Host(() => spin = new SceneObject("Wheel").AddComponent(new SpinImage()));
        host.StepSeconds(0.9f);
        // For a turn about Z alone, Z and W are the sine and cosine of half the angle. At -90
        // degrees they are about -0.707 and 0.707; Atan2 gives -45 degrees and doubling gives -90.
        float angle = Angle(spin!.Transform.LocalRotation);
        Assert.Equal(-90f, angle, 1);
        Time.TimeScale = 0f;
        try
        {
            // The wheel turns 100 degrees a second, so half a second of running time would have
            // added another 50.
            host.StepSeconds(0.5f);
            Assert.Equal(-90f, Angle(spin.Transform.LocalRotation), 1);
        }
        finally
        {
            Time.TimeScale = 1f;
        }

        // The signed turn about the object's forward axis, in degrees.
        static float Angle(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
    }

    [Fact]
    public void A_fade_without_fading_shows_the_text_fully_for_the_hold_then_hides_it()
    {
        TextLabel? label = null;
        FadeUiEffect? fade = null;
        using HeadlessHost host = Host(() =>
        {
            label = new SceneObject("Name").AddComponent(new TextLabel { Color = new Color(1f, 0.5f, 0.2f, 0f) });
            fade = new SceneObject("Fade").AddComponent(new FadeUiEffect { fadeDuration = 0f, displayDuration = 0.5f });
        });
        host.Step();
        // Instance is read only after a step, when the scene's components have had a frame to run.
        Assert.Same(fade, FadeUiEffect.Instance);
        fade!.FadeLabel(label!, "Vila Nova");
        Assert.Equal("Vila Nova", label!.Text);
        Assert.Equal(1f, label.Color.A);
        // The checks at 0.4 s and 0.6 s lie on either side of the end of the 0.5 s hold.
        host.StepSeconds(0.4f);
        Assert.Equal(1f, label.Color.A);
        host.StepSeconds(0.2f);
        Assert.Equal(0f, label.Color.A);
        // The colour itself is kept.
        Assert.Equal(0.5f, label.Color.G, 3);
    }

    // ---------------------------------------------------------------- switches

    private static ToggleSwitch MakeSwitch(Transform parent, string name, float duration = 0.5f)
    {
        // The slider lives on a child object, and both references are set by hand, so the switch
        // is complete before its first frame.
        var o = new SceneObject(name, parent);
        Button b = o.AddComponent(new Button());
        Slider slider = new SceneObject("Slider", o.Transform).AddComponent(new Slider());
        return o.AddComponent(new ToggleSwitch { button = b, _slider = slider, animationDuration = duration });
    }

    private static HeadlessHost Group(bool allOff, int count, out List<ToggleSwitch> switches, out List<string> events)
    {
        // The lambdas below cannot capture out parameters, so they fill these locals, which are
        // handed out after the first step.
        var made = new List<ToggleSwitch>();
        var log = new List<string>();
        HeadlessHost host = Host(() =>
        {
            var parent = new SceneObject("Group");
            for (int i = 0; i < count; i++)
            {
                ToggleSwitch s = MakeSwitch(parent.Transform, "S" + i);
                string n = s.Name;
                // Listening starts before the first step, so the group's own opening choice is
                // logged too; that is where the leading "S0 on" comes from.
                s.onToggleOn.AddListener(() => log.Add(n + " on"));
                s.onToggleOff.AddListener(() => log.Add(n + " off"));
                made.Add(s);
            }
            // The manager is given no list of switches: the only link is that they are children of
            // its object.
            parent.AddComponent(new ToggleSwitchGroupManager { allCanBeToggledOff = allOff });
        });
        host.Step();
        switches = made;
        events = log;
        return host;
    }

    [Fact]
    public void A_group_that_keeps_one_on_starts_with_the_first_and_moves_with_the_clicks()
    {
        using HeadlessHost host = Group(false, 3, out List<ToggleSwitch> s, out List<string> events);
        Assert.Equal(new[] { true, false, false }, s.Select(x => x.CurrentValue));
        Assert.Equal(new[] { "S0 on" }, events);
        // A click on the one that is on leaves it on (its knob slides again, to where it is).
        s[0].button!.Click();
        Assert.Equal(new[] { true, false, false }, s.Select(x => x.CurrentValue));
        // The log has not grown: clicking the switch that is already on raises no event.
        Assert.Equal(new[] { "S0 on" }, events);
        // Another: it comes on and the first goes off, the first's event before the clicked one's.
        s[2].button!.Click();
        Assert.Equal(new[] { false, false, true }, s.Select(x => x.CurrentValue));
        Assert.Equal(new[] { "S0 on", "S0 off", "S2 on" }, events);
        // 0.6 s outlasts the 0.5 s slide, so the knobs have come to rest at their ends.
        host.StepSeconds(0.6f);
        Assert.Equal(new[] { 0f, 0f, 1f }, s.Select(x => x._slider!.Value));
    }

    [Fact]
    public void A_group_that_may_be_all_off_starts_off_and_a_click_on_the_one_that_is_on_turns_it_off()
    {
        using HeadlessHost host = Group(true, 3, out List<ToggleSwitch> s, out _);
        Assert.All(s, x => Assert.False(x.CurrentValue));
        s[1].button!.Click();
        Assert.Equal(new[] { false, true, false }, s.Select(x => x.CurrentValue));
        s[1].button!.Click();
        Assert.All(s, x => Assert.False(x.CurrentValue));
    }

    [Fact]
    public void A_group_of_one_ignores_clicks_and_a_switch_alone_flips_on_every_click()
    {
        // This group may be all off, so the click is ignored because there is only one switch, not
        // because one must stay on. The block disposes this host before the next is created.
        using (HeadlessHost host = Group(true, 1, out List<ToggleSwitch> s, out _))
        {
            s[0].button!.Click();
            Assert.False(s[0].CurrentValue);
        }
        ToggleSwitch? alone = null;
        using HeadlessHost h = Host(() => alone = MakeSwitch(new SceneObject("Root").Transform, "Alone"));
        h.Step();
        alone!.button!.Click();
        Assert.True(alone.CurrentValue);
        alone.button.Click();
        Assert.False(alone.CurrentValue);
    }

    [Fact]
    public void The_knob_slides_on_real_time_so_it_slides_in_a_pause_and_jumps_without_a_duration()
    {
        ToggleSwitch? slow = null, instant = null;
        using HeadlessHost host = Host(() =>
        {
            var root = new SceneObject("Root");
            slow = MakeSwitch(root.Transform, "Slow", 0.5f);
            instant = MakeSwitch(root.Transform, "Instant", 0f);
        });
        host.Step();
        // With a duration of 0 the slider reads 1 as soon as Toggle returns, without a step in
        // between.
        instant!.Toggle();
        Assert.Equal(1f, instant._slider!.Value);
        Time.TimeScale = 0f;
        try
        {
            slow!.Toggle();
            // This is halfway through the 0.5 s slide. The wide range leaves the shape of the
            // movement open and only asks that it is under way while game time stands still.
            host.StepSeconds(0.25f);
            float mid = slow._slider!.Value;
            Assert.InRange(mid, 0.2f, 0.8f);
            // The total is now 0.55 s, just past the duration, so the knob must be exactly at its
            // end.
            host.StepSeconds(0.3f);
            Assert.Equal(1f, slow._slider.Value);
            Assert.Equal(1f, slow.sliderValue);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void A_switch_without_a_slider_says_so_and_still_switches()
    {
        ToggleSwitch? s = null;
        using HeadlessHost host = Host(() => s = new SceneObject("Bare").AddComponent(new ToggleSwitch()));
        host.ExpectErrors("No slider found!");
        host.Step();
        Assert.Contains(host.Log.Lines, l => l.level == LogLevel.Error && l.message.StartsWith("No slider found!", StringComparison.Ordinal));
        // This switch has no button either, so it is toggled directly; its value must change
        // although there is no knob to move.
        s!.Toggle();
        Assert.True(s.CurrentValue);
    }

    /// <summary>
    /// Indices 0 and 1 exist in both runs, while 2 exists only in the first, whose row has three
    /// toggles. An expected value of -1 matches no index, so every toggle must then be off.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    public void A_kept_toggle_comes_back_on_after_a_restart_and_one_the_row_lost_selects_nothing(int saved, int expected)
    {
        // A new folder for each case means the first run finds nothing saved, and cases cannot
        // read each other's state.
        string folder = Path.Combine(Path.GetTempPath(), "empina-rowstate-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Three toggles on the first run; the kept index is saved through the row's state.
            Toggle[]? toggles = null;
            SaveComponentState? state = null;
            void Row(int count)
            {
                var row = new SceneObject("Row");
                // The group must allow having no toggle on: that is how the first run starts and
                // how a lost index ends.
                ToggleGroup g = row.AddComponent(new ToggleGroup { AllowSwitchOff = true });
                toggles = new Toggle[count];
                for (int i = 0; i < count; i++)
                {
                    toggles[i] = new SceneObject("T" + i, row.Transform).AddComponent(new Toggle());
                    toggles[i].Group = g;
                }
                state = new SceneObject("State").AddComponent(new SaveComponentState { componentName = "TestRow", toggleGroup = row });
            }
            using (HeadlessHost host = Host(() => Row(3), folder))
            {
                host.Step();
                Assert.Equal(SaveComponentState.NotFound, state!.LoadSavedOption());
                Assert.All(toggles!, t => Assert.False(t.IsOn));
                // Setting IsOn only changes the row; RefreshActiveToggleIndex then takes the index
                // of the toggle that is on into savedOption, which the next run finds through the
                // shared folder.
                toggles![saved].IsOn = true;
                state.RefreshActiveToggleIndex();
                Assert.Equal(saved, state.savedOption);
            }
            // The next run's row has only two toggles.
            using (HeadlessHost host = Host(() => Row(2), folder))
            {
                host.Step();
                // The saved index is kept even when it no longer fits: with 2 saved and two
                // toggles left, savedOption is still 2 and only the selection is missing.
                Assert.Equal(saved, state!.savedOption);
                for (int i = 0; i < 2; i++)
                {
                    Assert.Equal(i == expected, toggles![i].IsOn);
                }
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}

/// <summary>The effects where the play scenes use them.</summary>
public class PlayEffectTests
{
    [Fact]
    public void The_district_name_fades_in_as_the_ride_starts_and_the_letters_blink()
    {
        using var game = new Empina.Tests.GameScenes.GameFixture("delivery");
        // The search includes inactive objects, and Single fails if the scene holds no label of
        // this name or more than one.
        TextLabel name = SceneObject.FindComponents<TextLabel>(true).Single(l => l.Name == "DistrictName");
        var seen = new List<float>();
        // Alpha is taken in every frame and only the highest value is judged, so the test does not
        // depend on the frame in which the fade peaks.
        for (int i = 0; i < 60; i++)
        {
            game.Host.Step();
            seen.Add(name.Color.A);
        }
        // Which district the ride starts in is left open: any district's name will do.
        Assert.Contains(name.Text, SceneObject.FindComponents<Empina.Game.Enemies.DistrictAI>(true).Select(d => d.districtName));
        Assert.True(seen.Max() > 0.9f, "the name never showed: " + seen.Max());
        game.Host.StepSeconds(3f);
        Assert.Equal(0f, name.Color.A);
        List<BlinkEffect> blinking = SceneObject.FindComponents<BlinkEffect>().Where(b => b.isBlinking).ToList();
        Assert.NotEmpty(blinking);
    }
}
