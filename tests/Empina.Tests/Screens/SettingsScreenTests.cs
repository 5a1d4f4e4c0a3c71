/*
 * Works the settings screen's controls and looks at what follows: stored values, labels, sound
 * gains, the window and the behaviour of a later ride. Most checks begin with OpenPage, which
 * clicks through to one page. Tests about a restart run one host on a temporary data folder,
 * dispose it and start another host or a game on the same folder, so the second can know the
 * choice only from what was saved. Display, dead zone, key bindings and rumble motors are static,
 * so what a test changes there has to be reset afterwards.
 */
using System.Globalization;
using System.Numerics;
using Empina.Content;
using Empina.Content.Screens;
using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.Graphics;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Platform.UI;
using Empina.Tests.GameScenes;
using Xunit;

namespace Empina.Tests.Screens;

/// <summary>The settings screen's controls, sound, game and window pages, and what they change in a ride.</summary>
public class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// The display is static, so it is reset before the test as well, in case something that ran
    /// earlier left it changed.
    /// </summary>
    public SettingsScreenTests() => Display.Reset();

    /// <summary>
    /// xUnit calls this after each case, passed or failed, so a dead zone or window mode set by one
    /// test does not reach the next.
    /// </summary>
    public void Dispose()
    {
        Display.Reset();
        DeviceInput.StickDeadZone = DeviceInput.DefaultStickDeadZone;
    }

    /// <summary>
    /// Only makes up a path and creates nothing. The random part keeps the cases of a theory from
    /// meeting in one folder.
    /// </summary>
    private static string Folder(string what) => Path.Combine(Path.GetTempPath(), "empina-" + what + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Called from finally blocks, where the folder may not exist if the test failed early. Without
    /// the check, deleting would throw and hide the first failure.
    /// </summary>
    private static void Delete(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The page is an index into both Tabs and Pages: 0 graphics, 1 window, 2 sound, 3 controls, 4
    /// game. Switching the tab on is what changes the page, and the last check stops the test here
    /// if that failed. The caller owns the host and has to dispose it, before anything else opens
    /// the same folder.
    /// </summary>
    private static HeadlessHost OpenPage(out MainMenuUi ui, int page, string? folder = null, DeviceProfile? device = null)
    {
        HeadlessHost host = MenuFixture.Host(out ui, dataFolder: folder, device: device);
        ui.BtnSettings.Click();
        host.Step();
        ui.Settings.Tabs[page].IsOn = true;
        host.Step();
        Assert.True(ui.Settings.Pages[page].ActiveInHierarchy);
        return host;
    }

    /// <summary>
    /// Single throws when no row or more than one row has the action, so a wrong name fails here.
    /// </summary>
    private static BindingRow Row(MainMenuUi ui, string action) => ui.Settings.Rebinder.rows.Single(r => r.action == action);

    /// <summary>Presses an action's key button on the controls page, then a key.</summary>
    private static void Rebind(HeadlessHost host, MainMenuUi ui, string action, Key key)
    {
        // The click makes the row wait for a key. A frame passes before the tap so that the row is
        // already waiting when the key arrives, and two more let the choice take effect.
        Row(ui, action).keyButton.Click();
        host.Step();
        host.Input.Tap(key);
        host.Step(2);
    }

    [Fact]
    public void A_rebound_throttle_survives_a_restart_and_drives_the_bike()
    {
        string folder = Folder("rebind");
        try
        {
            // The host is disposed at the end of this block, before the game opens the same
            // folder, so the game has to find the binding in the saved settings.
            using (HeadlessHost host = OpenPage(out MainMenuUi ui, 3, folder))
            {
                Rebind(host, ui, ControlBindings.Throttle, Key.Up);
                Assert.Equal("Up", host.Settings.GetString(ControlBindings.KeyPrefix + ControlBindings.Throttle, ""));
                Assert.Equal(KeyNames.Of(Key.Up), Row(ui, ControlBindings.Throttle).keyLabel.Text);
                Assert.Contains("Up Arrow", ui.Settings.ControlsMessage.Text);
                // Menu navigation is held back while a row waits for a key. It has to be on again
                // afterwards, or the keys would no longer move through the menu.
                Assert.False(ui.EventSystem.SuspendNavigation);
            }
            using var game = new GameFixture("delivery", dataFolder: folder);
            BikeInputProvider input = game.Bike.GetComponent<BikeInputProvider>()!;
            Assert.Equal(Key.Up, input.AccelerateKey);
            // W no longer rides (it still walks).
            game.Host.Input.Hold(Key.W);
            // The old key is tried first, with the bike at rest: a speed that stays under 1 after
            // 1.5 seconds shows that nothing reads W as the throttle any more.
            game.Host.StepSeconds(1.5f);
            Assert.True(game.ForwardSpeed < 1f, "W still drives: " + game.ForwardSpeed);
            game.Host.Input.Release(Key.W);
            game.Host.Input.Hold(Key.Up);
            game.Host.StepSeconds(2.5f);
            Assert.True(game.ForwardSpeed > 5f, "the Up arrow does not drive: " + game.ForwardSpeed);
        }
        finally
        {
            Delete(folder);
        }
    }

    /// <summary>
    /// Each case takes a key from an action used in the same situation: riding, walking or the
    /// menus. That is why Shift clashes with running in the second case, although the wheelie has
    /// Shift by default too.
    /// </summary>
    [Theory]
    [InlineData(ControlBindings.Throttle, Key.S, "Brake and reverse")]
    [InlineData(ControlBindings.WalkForward, Key.LeftShift, "Run (on foot)")]
    [InlineData(ControlBindings.MenuPress, Key.Down, "Menu: down")]
    public void A_key_another_action_has_is_refused_with_a_message_and_never_kept(string action, Key key, string other)
    {
        using HeadlessHost host = OpenPage(out MainMenuUi ui, 3);
        Key before = ControlBindings.KeyOf(action);
        Rebind(host, ui, action, key);
        Assert.Equal(before, ControlBindings.KeyOf(action));
        // Nothing may be stored for a refused key, not even the old one.
        Assert.False(host.Settings.HasKey(ControlBindings.KeyPrefix + action));
        Assert.Equal(KeyNames.Of(key) + " is already used for " + other + ". Choose another.", ui.Settings.ControlsMessage.Text);
        Assert.Equal(KeyNames.Of(before), Row(ui, action).keyLabel.Text);
    }

    [Fact]
    public void Keys_of_actions_never_read_together_may_be_shared_and_the_window_keys_are_kept()
    {
        using HeadlessHost host = OpenPage(out MainMenuUi ui, 3);
        // The throttle and walking forward both have W by default; running may take the hand brake's key.
        Rebind(host, ui, ControlBindings.Run, Key.Space);
        Assert.Equal(Key.Space, ControlBindings.KeyOf(ControlBindings.Run));
        Rebind(host, ui, ControlBindings.Wheelie, Key.F11);
        Assert.Equal(Key.LeftShift, ControlBindings.KeyOf(ControlBindings.Wheelie));
        Assert.Equal("F11 is kept for the window. Choose another.", ui.Settings.ControlsMessage.Text);
        // Esc gives up waiting, and does not leave the screen.
        Row(ui, ControlBindings.Brake).keyButton.Click();
        host.Step();
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.Equal(Key.S, ControlBindings.KeyOf(ControlBindings.Brake));
        // Esc is also the default key for going back, so a screen that is still open shows that
        // the waiting row took the press for itself.
        Assert.True(ui.SettingsScreen.ActiveSelf);
        // Back to the defaults: every key as it was.
        ui.Settings.ResetControls.Click();
        host.Step();
        Assert.Equal(Key.LeftShift, ControlBindings.KeyOf(ControlBindings.Run));
        // The reset removes the stored key instead of writing the default in its place.
        Assert.False(host.Settings.HasKey(ControlBindings.KeyPrefix + ControlBindings.Run));
    }

    /// <summary>
    /// The wheelie is bound to V in both cases. V must count and Shift, its default, must not,
    /// which shows that a binding replaces the default and is not added to it.
    /// </summary>
    [Theory]
    [InlineData(Key.V, true)]
    [InlineData(Key.LeftShift, false)]
    public void The_wheelie_counts_on_its_bound_key(Key held, bool counts)
    {
        using var game = new GameFixture("delivery", beforeLoad: h =>
        {
            h.Settings.SetString(ControlBindings.KeyPrefix + ControlBindings.Wheelie, "V");
            h.Settings.Flush();
        });
        TrickManager tricks = GameFixture.Find<TrickManager>();
        // Two seconds of throttle come first, so the wheelie is tried on a moving bike. W stays
        // held while the second key is pressed.
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(2f);
        game.Host.Input.Hold(held);
        game.Host.StepSeconds(1f);
        // One second of wheelie has to bring a bonus above 0.5 and count as a crime; with the
        // wrong key neither may happen.
        Assert.Equal(counts, tricks.timeBonus > 0.5f);
        Assert.Equal(counts, tricks.isCommitingCrime);
    }

    [Fact]
    public void The_first_ride_hints_name_the_bound_keys()
    {
        // Only two actions are changed and the rest keep their defaults, so the hint has to mix
        // both: Up Arrow in place of W, next to the usual A, D and S.
        using var game = new GameFixture("delivery", beforeLoad: h =>
        {
            h.Settings.SetString(ControlBindings.KeyPrefix + ControlBindings.Throttle, "Up");
            h.Settings.SetString(ControlBindings.KeyPrefix + ControlBindings.GetUp, "G");
            h.Settings.Flush();
        });
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
        game.Host.Step(2);
        Assert.Equal("Hold Up Arrow to ride, A and D to steer, S to brake. Follow the yellow arrow!", ui.Hint.Text);
        // Throws the rider off directly, so the fall hint can be read without staging a crash.
        game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
        game.Host.Step(2);
        Assert.Equal("Press G (or Enter) to get back on the bike.", ui.FallHint.Text);
        // The get-up button names its key too.
        Assert.Equal("G · A", ui.BtnGetUpMoto.Transform.Find("Keys")!.SceneObject.GetComponent<TextLabel>()!.Text);
        // The key must work and not just be named: G has to close the fall screen.
        game.Host.Input.Tap(Key.G);
        game.Host.Step(3);
        Assert.False(ui.FallFromBikeScreen.ActiveSelf);
    }

    [Fact]
    public void Rebound_menu_keys_move_through_the_menus()
    {
        using HeadlessHost host = OpenPage(out MainMenuUi ui, 3);
        Rebind(host, ui, ControlBindings.MenuBack, Key.Backspace);
        // The event system keeps a back key of its own, so the new binding has to reach it at
        // once, without loading a scene.
        Assert.Equal(Key.Backspace, ui.EventSystem.BackKey);
        // The old key is tried while the screen is still open. After Backspace has closed it, Esc
        // could no longer prove anything.
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.True(ui.SettingsScreen.ActiveSelf);
        host.Input.Tap(Key.Backspace);
        host.Step(2);
        Assert.False(ui.SettingsScreen.ActiveSelf);
        Assert.True(ui.MainMenuScreen.ActiveSelf);
    }

    [Fact]
    public void A_gamepad_button_is_bound_by_pressing_it_and_the_bike_reads_it()
    {
        string folder = Folder("pad");
        try
        {
            using (HeadlessHost host = OpenPage(out MainMenuUi ui, 3, folder))
            {
                Row(ui, ControlBindings.HandBrake).padButton!.Click();
                host.Step();
                // The button is held for one frame and then let go, which is the press the waiting
                // row takes as its new button.
                host.Input.SetButton("LB", true);
                host.Step();
                host.Input.SetButton("LB", false);
                host.Step();
                // Gamepad buttons are stored under a prefix of their own, so an action's key and
                // its button are kept apart.
                Assert.Equal("LB", host.Settings.GetString(ControlBindings.PadPrefix + ControlBindings.HandBrake, ""));
                Assert.Equal(KeyNames.OfGamepad("LB"), Row(ui, ControlBindings.HandBrake).padLabel!.Text);
            }
            using var game = new GameFixture("delivery", dataFolder: folder);
            Assert.Equal("LB", game.Bike.GetComponent<BikeInputProvider>()!.HandBrakeGamepad);
        }
        finally
        {
            Delete(folder);
        }
    }

    [Fact]
    public void An_unknown_kept_key_name_gives_the_default_key_with_one_warning()
    {
        string folder = Folder("badkey");
        try
        {
            using (HeadlessHost host = MenuFixture.Host(out _, dataFolder: folder))
            {
                // Written straight into the settings, past the controls page, to put a name there
                // that is no key. The flush saves it before the host is disposed.
                host.Settings.SetString(ControlBindings.KeyPrefix + ControlBindings.Throttle, "Banana");
                host.Settings.Flush();
            }
            using HeadlessHost again = MenuFixture.Host(out MainMenuUi ui, dataFolder: folder);
            Assert.Equal(Key.W, ControlBindings.KeyOf(ControlBindings.Throttle));
            // Single fails on none as well as on two, so the warning has to come, and a warning
            // repeated on each reading would be caught.
            Assert.Single(again.Log.Lines, l => l.level == LogLevel.Warning);
            Assert.Contains("'Banana'", again.Log.Lines.Single(l => l.level == LogLevel.Warning).message);
            // Binding another key reads the kept ones again, without a second warning.
            Assert.True(ControlBindings.BindKey(ControlBindings.Camera, Key.V).ok);
            Assert.Equal(Key.W, ControlBindings.KeyOf(ControlBindings.Throttle));
            Assert.Single(again.Log.Lines, l => l.level == LogLevel.Warning);
        }
        finally
        {
            Delete(folder);
        }
    }

    [Fact]
    public void The_dead_zone_slider_sets_the_sticks_dead_zone_and_keeps_it()
    {
        using HeadlessHost host = OpenPage(out MainMenuUi ui, 3);
        ui.Settings.DeadZone.Value = 0.3f;
        // No frame is stepped between moving the slider and this check, so the change has to work
        // at once.
        Assert.Equal(0.3f, DeviceInput.StickDeadZone, 3);
        // With a dead zone of 0.3 a tilt of 0.25 lies inside and gives zero, while 0.5 lies
        // outside and still moves.
        Assert.Equal(Vector2.Zero, DeviceInput.DeadZone(new Vector2(0.25f, 0f)));
        Assert.True(DeviceInput.DeadZone(new Vector2(0.5f, 0f)).X > 0f);
        Assert.Equal(0.3f, host.Settings.GetFloat(ControlBindings.DeadZoneKey, -1f), 3);
    }

    [Fact]
    public void The_volume_sliders_change_the_mix_at_once()
    {
        using HeadlessHost host = OpenPage(out MainMenuUi ui, 2);
        AudioSource music = SceneObject.FindComponents<AudioSource>(true).Single(s => s.Group == AudioGroup.Music);
        AudioSource click = ui.UiSound;
        // A gain is the source's own volume times its group's volume times the master volume. The
        // music starts at 0.7 with all sliders full, so music at 0.5 gives 0.35, and master at 0.5
        // then gives 0.175. The click goes from 1 to 0.2 and then 0.1.
        Assert.Equal(0.7f, AudioListener.GainOf(music), 3);
        ui.Settings.MusicVolume.Value = 0.5f;
        Assert.Equal(0.35f, AudioListener.GainOf(music), 3);
        // Each group's slider may move only its own group, so the other sound is checked after
        // each change too.
        Assert.Equal(1f, AudioListener.GainOf(click), 3);
        ui.Settings.EffectsVolume.Value = 0.2f;
        Assert.Equal(0.2f, AudioListener.GainOf(click), 3);
        Assert.Equal(0.35f, AudioListener.GainOf(music), 3);
        ui.Settings.MasterVolume.Value = 0.5f;
        Assert.Equal(0.175f, AudioListener.GainOf(music), 3);
        Assert.Equal(0.1f, AudioListener.GainOf(click), 3);
        // The gains above needed no frame, but the stored values are read only after thirty.
        host.Step(30);
        Assert.Equal(0.5f, host.Settings.GetFloat(VolumeSetting.MusicKey, -1f), 3);
        Assert.Equal(0.2f, host.Settings.GetFloat(VolumeSetting.EffectsKey, -1f), 3);
    }

    /// <summary>
    /// One value lies above the range and one below. Neither is clamped: -0.2 gives 1, where
    /// clamping would give 0 and leave the player without sound.
    /// </summary>
    [Theory]
    [InlineData(VolumeSetting.Key, 1.7f)]
    [InlineData(VolumeSetting.MusicKey, -0.2f)]
    public void A_kept_volume_outside_the_range_gives_full_volume_with_one_warning(string key, float value)
    {
        string folder = Folder("badvolume");
        try
        {
            using (HeadlessHost host = MenuFixture.Host(out _, dataFolder: folder))
            {
                host.Settings.SetFloat(key, value);
                host.Settings.Flush();
            }
            using HeadlessHost again = MenuFixture.Host(out MainMenuUi ui, dataFolder: folder);
            Assert.Single(again.Log.Lines, l => l.level == LogLevel.Warning);
            // Both volumes are checked in both cases. The one that was not stored keeps its
            // default of 1, so a bad value must not disturb its neighbour.
            Assert.Equal(1f, ui.Settings.MasterVolume.Value);
            Assert.Equal(1f, ui.Settings.MusicVolume.Value);
            Assert.Equal(1f, AudioListener.Volume);
            Assert.Equal(1f, AudioListener.GetGroupVolume(AudioGroup.Music));
        }
        finally
        {
            Delete(folder);
        }
    }

    [Fact]
    public void The_chosen_language_wins_over_the_devices_at_once_and_after_a_restart()
    {
        string folder = Folder("language");
        try
        {
            using (HeadlessHost host = OpenPage(out MainMenuUi ui, 4, folder))
            {
                Assert.Equal("Play", ui.BtnPlay.GetComponentInChildren<TextLabel>(true)!.Text);
                // Choice 2 is Portuguese and choice 0 follows the device, whose language here is
                // English, as the check above shows.
                ui.Settings.Languages[2].IsOn = true;
                host.Step();
                Assert.Equal("Jogar", ui.BtnPlay.GetComponentInChildren<TextLabel>(true)!.Text);
                Assert.Equal("pt", host.Settings.GetString(LocalizationManager.LanguageKey, ""));
            }
            using (HeadlessHost again = MenuFixture.Host(out MainMenuUi ui, dataFolder: folder))
            {
                Assert.Equal("Jogar", ui.BtnPlay.GetComponentInChildren<TextLabel>(true)!.Text);
                // The restored language must also show on the page, or the screen would contradict
                // the texts.
                Assert.True(ui.Settings.Languages[2].IsOn);
                // The device's language again.
                ui.Settings.Languages[0].IsOn = true;
                again.Step();
                Assert.Equal("Play", ui.BtnPlay.GetComponentInChildren<TextLabel>(true)!.Text);
                // A code the game does not accept is stored for the third start, which has to fall
                // back to the device's language and warn once.
                again.Settings.SetString(LocalizationManager.LanguageKey, "fr");
                again.Settings.Flush();
            }
            using (HeadlessHost third = MenuFixture.Host(out MainMenuUi ui, dataFolder: folder))
            {
                Assert.Equal("Play", ui.BtnPlay.GetComponentInChildren<TextLabel>(true)!.Text);
                Assert.Single(third.Log.Lines, l => l.level == LogLevel.Warning);
            }
        }
        finally
        {
            Delete(folder);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ride_pauses_when_the_window_loses_the_focus_unless_switched_off(bool pause)
    {
        string folder = Folder("focus");
        try
        {
            using (HeadlessHost host = OpenPage(out MainMenuUi ui, 4, folder))
            {
                // The folder is new, so this also checks that pausing is on by default.
                Assert.True(ui.Settings.PauseOnFocusLoss.CurrentValue);
                if (!pause)
                {
                    ui.Settings.PauseOnFocusLoss.button!.Click();
                    host.Step();
                }
                // The fallback of 1 means on, so the case that leaves the switch alone passes even
                // if nothing was ever stored. The other case needs a stored 0.
                Assert.Equal(pause ? 1 : 0, host.Settings.GetInt(FocusPause.Key, 1));
            }
            using var game = new GameFixture("delivery", dataFolder: folder);
            game.Host.StepSeconds(0.5f);
            GameplayUi play = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
            // Reports the loss of focus to this engine's display directly, so no window has to be
            // in front or behind.
            Display.Of(game.Host.Engine).RaiseFocus(false);
            game.Host.Step(2);
            // The screen and the pause state are checked apart, as one could change without the
            // other.
            Assert.Equal(pause, play.PauseScreen.ActiveSelf);
            Assert.Equal(pause, GameFixture.Find<Pause>().isPaused);
        }
        finally
        {
            Delete(folder);
        }
    }

    /// <summary>
    /// Takes the place of the gamepad's motors and keeps each call in order, so a test can check
    /// strength and duration without a device.
    /// </summary>
    private sealed class MotorRecorder : IRumbleMotors
    {
        public readonly List<(int pad, float low, float high, float seconds)> Calls = new();

        public void Vibrate(int pad, float low, float high, float seconds) => Calls.Add((pad, low, high, seconds));
    }

    /// <summary>
    /// Three of the five cases must stay silent: two with the setting switched off and one with the
    /// pad unplugged.
    /// </summary>
    [Theory]
    //          rumble  pad    what
    [InlineData(true, true, "crash")]
    [InlineData(true, true, "capture")]
    [InlineData(false, true, "crash")]
    [InlineData(false, true, "capture")]
    [InlineData(true, false, "crash")]
    public void The_pad_rumbles_on_a_crash_and_a_capture_unless_switched_off_or_unplugged(bool rumble, bool pad, string what)
    {
        string folder = Folder("rumble");
        var motors = new MotorRecorder();
        try
        {
            using (HeadlessHost host = OpenPage(out MainMenuUi ui, 4, folder))
            {
                Assert.True(ui.Settings.Rumble.CurrentValue);
                if (!rumble)
                {
                    ui.Settings.Rumble.button!.Click();
                    host.Step();
                }
                Assert.Equal(rumble ? 1 : 0, host.Settings.GetInt(RumbleSetting.Key, 1));
            }
            using var game = new GameFixture("delivery", dataFolder: folder, beforeLoad: h => h.Input.GamepadConnected = pad);
            // The recorder goes in once the game has loaded. The empty list half a second later
            // shows that plain riding causes no rumble, so the one call found further down belongs
            // to the crash or the capture.
            Rumble.Motors = motors;
            game.Host.StepSeconds(0.5f);
            Assert.Empty(motors.Calls);
            if (what == "crash")
            {
                game.Bike.GetComponentInChildren<RagdollActivator>(true)!.ForceActivateRagdoll();
            }
            else
            {
                GameFixture.Find<CrimesManager>().CommitCrime();
            }
            game.Host.Step();
            // The silent cases end here; the finally block still runs on this return.
            if (!rumble || !pad)
            {
                Assert.Empty(motors.Calls);
                return;
            }
            (int p, float low, float high, float seconds) = Assert.Single(motors.Calls);
            Assert.Equal(0, p);
            Assert.InRange(seconds, 0.2f, 1f);
            // A capture is felt harder than a plain crash.
            Assert.Equal(what == "capture" ? 1f : 0.8f, MathF.Max(low, high));
        }
        finally
        {
            // The motors are static, so a recorder left in place would go on receiving the rumble
            // of later tests.
            Rumble.Reset();
            Delete(folder);
        }
    }

    [Fact]
    public void The_window_page_follows_the_full_screen_key_and_keeps_the_mode_and_size()
    {
        using HeadlessHost host = OpenPage(out MainMenuUi ui, 1);
        SettingsScreen s = ui.Settings;
        // Two switches show one state, so both are checked after each change: exactly one of them
        // may be on.
        Assert.True(s.Windowed.CurrentValue);
        Assert.False(s.FullScreen.CurrentValue);
        // F11 (or Alt+Enter) switches: the page follows and the choice is kept.
        Display.ToggleFullScreen();
        host.Step();
        Assert.True(s.FullScreen.CurrentValue);
        Assert.False(s.Windowed.CurrentValue);
        // The fallback of -1 is neither of the stored values, so a missing entry fails instead of
        // passing for windowed.
        Assert.Equal(1, host.Settings.GetInt(WindowSettings.FullScreenKey, -1));
        s.Windowed.button!.Click();
        host.Step();
        Assert.False(Display.FullScreen);
        Assert.Equal(0, host.Settings.GetInt(WindowSettings.FullScreenKey, -1));
        // Sizes larger than the monitor (1920 x 1080 here) are not offered.
        Assert.False(s.WindowSizes.Single(t => t.Name == "Size2560x1440").SceneObject.ActiveSelf);
        Toggle size = s.WindowSizes.Single(t => t.Name == "Size1600x900");
        size.IsOn = true;
        host.Step();
        Assert.Equal((1600, 900), (Display.CurrentResolution.Width, Display.CurrentResolution.Height));
        Assert.Equal("1600x900", host.Settings.GetString(WindowSettings.SizeKey, ""));
        // These two read the settings without the page, so the stored text "1600x900" has to turn
        // back into the same two numbers.
        Assert.Equal((1600, 900), WindowSettings.StoredSize(host.Settings));
        Assert.False(WindowSettings.StoredFullScreen(host.Settings));
    }

    [Fact]
    public void The_arrow_keys_reach_every_tab_and_the_pages_follow()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        ui.BtnSettings.Click();
        host.Step(2);
        Assert.Equal(ui.Settings.Tabs[0].SceneObject, ui.EventSystem.Selected);
        // The focus starts on tab 0, so each pass presses Right once, which makes four presses for
        // the five tabs. Moving the focus is enough to change the page; Enter is not needed.
        for (int i = 1; i < ui.Settings.Tabs.Length; i++)
        {
            host.Input.Tap(Key.Right);
            host.Step(2);
            Assert.Equal(ui.Settings.Tabs[i].SceneObject, ui.EventSystem.Selected);
            Assert.True(ui.Settings.Pages[i].ActiveInHierarchy, "page " + i);
        }
        // Down from the game tab: the first language choice; Enter picks it.
        host.Input.Tap(Key.Down);
        host.Step(2);
        Assert.Equal(ui.Settings.Languages[0].SceneObject, ui.EventSystem.Selected);
        // The gamepad's shoulder buttons step through the tabs too.
        host.Input.SetButton("LB", true);
        host.Step();
        host.Input.SetButton("LB", false);
        host.Step();
        // The loop ended on page 4, so LB steps back by one to 3. It works although the focus was
        // on a language choice and not on a tab.
        Assert.True(ui.Settings.Pages[3].ActiveInHierarchy);
    }
}
