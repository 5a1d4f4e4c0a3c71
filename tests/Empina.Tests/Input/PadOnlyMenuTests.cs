/*
 * Steps the delivery scene and the main menu with scripted presses and checks that a gamepad is
 * enough to work them. The ride tests open a screen through the game's own calls, then look at the
 * selection or count clicks on the default button. The menu tests go in by D-pad and A, let Reach
 * walk breadth-first from the selected control, and have AllReached compare what it found with
 * what Pressable lists. EventSystem.Selected is the state they share: the walk starts from it and
 * moves it, so a screen must be open and settled before AllReached is called.
 */
using Empina.Content.Screens;
using Empina.Game.Enemies;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Platform.UI;
using Empina.Tests.GameScenes;
using Empina.Tests.Screens;
using Xunit;

namespace Empina.Tests.Input;

/// <summary>Every screen of a ride and of the main menu can be worked with the gamepad alone.</summary>
public class PadOnlyMenuTests
{
    /// <summary>
    /// One step with the button down and one with it up, so a second Tap of the same button counts
    /// as a new press, and the game has already run two frames on return.
    /// </summary>
    private static void Tap(GameFixture game, string button)
    {
        game.Host.Input.SetButton(button, true);
        game.Host.Step();
        game.Host.Input.SetButton(button, false);
        game.Host.Step();
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("fall")]
    [InlineData("crime")]
    [InlineData("stolen")]
    [InlineData("gameover")]
    [InlineData("free")]
    [InlineData("photo")]
    public void The_d_pad_reaches_a_button_of_each_screen(string which)
    {
        using var game = new GameFixture("delivery", beforeLoad: h => h.Input.GamepadConnected = true);
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
        game.Host.Step(5);
        SceneObject screen;
        switch (which)
        {
            case "photo":
                // Photo mode is entered from the pause screen, so that one is opened first and
                // given a frame before its button is clicked.
                ui.DeliveryPause.Click();
                game.Host.Step();
                ui.BtnPhotoMode.Click();
                screen = ui.PhotoModeScreen;
                break;
            default:
                // The last arm stands for free; a new case name needs an arm in this switch and in
                // the one below, or it would quietly test the free mode options.
                Action open = which switch
                {
                    "pause" => ui.MenuNavigator.OpenPauseScreen,
                    "fall" => ui.MenuNavigator.OpenFallBikeScreen,
                    "crime" => ui.MenuNavigator.OpenCrimeCommitedScreen,
                    "stolen" => ui.MenuNavigator.OpenBikeStolenScreen,
                    "gameover" => ui.MenuNavigator.OpenGameOverScreen,
                    _ => ui.MenuNavigator.OpenFreeModeOptions,
                };
                open();
                screen = which switch
                {
                    "pause" => ui.PauseScreen,
                    "fall" => ui.FallFromBikeScreen,
                    "crime" => ui.CrimeCommitedScreen,
                    "stolen" => ui.BikeStolenScreen,
                    "gameover" => ui.GameoverScreen,
                    _ => ui.FreeModeOptions,
                };
                break;
        }
        game.Host.Step(2);
        Assert.True(screen.ActiveInHierarchy);

        // Where the selection ends does not matter, only that moving down and back up leaves it on
        // a control that can be pressed.
        Tap(game, "DPadDown");
        Tap(game, "DPadUp");
        SceneObject? selected = ui.EventSystem.Selected;
        Assert.True(selected != null, which + ": nothing selected");
        Assert.True(selected!.ActiveInHierarchy, which + ": " + selected.Name + " is hidden");
        Assert.True(selected.GetComponent<Selectable>()!.effectiveInteractable, which + ": " + selected.Name + " cannot be pressed");
        bool inside = false;
        // Climbs from the selected object to the root; the screen may be any number of levels
        // above it.
        for (Transform? t = selected.Transform; t != null; t = t.Parent)
        {
            inside |= t == screen.Transform;
        }
        Assert.True(inside, which + ": " + selected.Name + " is not on the screen");
    }

    /// <summary>A ride screen opens with its default button selected: the first Enter or A presses it.</summary>
    [Theory]
    [InlineData("pause", false)]
    [InlineData("pause", true)]
    [InlineData("fall", false)]
    [InlineData("fall", true)]
    [InlineData("crime", false)]
    [InlineData("crime", true)]
    [InlineData("seized", false)]
    [InlineData("seized", true)]
    [InlineData("stolen", false)]
    [InlineData("stolen", true)]
    [InlineData("gameover", false)]
    [InlineData("gameover", true)]
    [InlineData("free", false)]
    [InlineData("free", true)]
    [InlineData("free-riding", false)]
    [InlineData("free-riding", true)]
    public void One_press_acts_on_the_default_button_of_each_screen(string which, bool pad)
    {
        // The pad is connected in the Enter cases too, so the keyboard has to work with one
        // plugged in.
        using var game = new GameFixture("delivery", beforeLoad: h => h.Input.GamepadConnected = true);
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
        game.Host.Step(5);
        CrimesManager crimes = GameFixture.Find<CrimesManager>();
        switch (which)
        {
            case "pause":
                ui.MenuNavigator.OpenPauseScreen();
                break;
            case "fall":
                ui.MenuNavigator.OpenFallBikeScreen();
                break;
            case "crime":
                crimes.CommitCrime();
                break;
            case "seized":
                // One capture more than is forgiven: with a limit of 2 the loop would run for 0, 1
                // and 2, and the third crime would bring the screen with BtnRetrieveMoto in place
                // of BtnContinue. The step lets each crime take effect before the next.
                for (int i = 0; i <= CrimesManager.ForgivenCaptures; i++)
                {
                    crimes.CommitCrime();
                    game.Host.Step();
                }
                break;
            case "stolen":
                crimes.BikeStolen();
                break;
            case "gameover":
                ui.MenuNavigator.OpenGameOverScreen();
                break;
            case "free-riding":
                // Opened again once the free ride has begun: Play has given way to Return.
                ui.MenuNavigator.OpenFreeModeOptions();
                game.Host.Step();
                ui.BtnPlay.Click();
                game.Host.Step(2);
                ui.MenuNavigator.OpenFreeModeOptions();
                break;
            default:
                ui.MenuNavigator.OpenFreeModeOptions();
                break;
        }
        // Crimes and theft go through CrimesManager above, so for them this table also fixes which
        // screen the manager picks.
        Button expected = which switch
        {
            "pause" => ui.BtnResume,
            "fall" => ui.BtnGetUpMoto,
            "crime" => ui.BtnContinue,
            "seized" => ui.BtnRetrieveMoto,
            "stolen" => ui.BtnStolenRetrieve,
            "gameover" => ui.BtnCollect,
            "free-riding" => ui.BtnReturn,
            _ => ui.BtnPlay,
        };
        game.Host.Step(2);
        Assert.True(expected.SceneObject.ActiveInHierarchy, which + ": " + expected.Name + " is not shown");
        int clicks = 0;
        // Counting begins only when the screen is open. Exactly one click is asked for below: 0
        // means that the default button was not selected, 2 that a single press was taken twice.
        expected.OnClick.AddListener(() => clicks++);
        if (pad)
        {
            Tap(game, "A");
        }
        else
        {
            game.Host.Input.Tap(Key.Enter);
            game.Host.Step(2);
        }
        Assert.True(clicks == 1, which + ": one " + (pad ? "A" : "Enter") + " pressed " + expected.Name + " " + clicks + " times (selected: " + ui.EventSystem.Selected?.Name + ")");
    }

    /// <summary>
    /// The same press for the menu tests, which hold a bare host and no GameFixture.
    /// </summary>
    private static void Tap(HeadlessHost host, string button)
    {
        host.Input.SetButton(button, true);
        host.Step();
        host.Input.SetButton(button, false);
        host.Step();
    }

    private static readonly string[] Directions = { "DPadUp", "DPadDown", "DPadLeft", "DPadRight" };

    private static bool Inside(SceneObject o, SceneObject screen)
    {
        for (Transform? t = o.Transform; t != null; t = t.Parent)
        {
            if (t == screen.Transform)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The controls of a screen a player can press: shown, switched on, navigable.</summary>
    private static List<SceneObject> Pressable(SceneObject screen) =>
        screen.GetComponentsInChildren<Selectable>()
            .Where(s => s.IsActiveAndEnabled && s.SceneObject.ActiveInHierarchy && s.Navigable && s.effectiveInteractable)
            .Select(s => s.SceneObject)
            .ToList();

    /// <summary>
    /// Every control the D-pad reaches from the current selection, tried in each direction from each control
    /// reached (a slider's left and right change its value, the others move the selection).
    /// </summary>
    private static HashSet<SceneObject> Reach(HeadlessHost host, EventSystem es, SceneObject screen, string what, Func<SceneObject, bool>? edge = null)
    {
        // The walk begins where the screen put the selection, so a screen that opens without one,
        // or with one left on the screen behind it, fails here before a button is pressed.
        SceneObject? start = es.Selected;
        Assert.True(start != null && start.ActiveInHierarchy, what + ": the screen opens with nothing shown selected");
        Assert.True(Inside(start!, screen), what + ": the screen opens with " + start!.Name + " selected, not one of its own");
        var seen = new HashSet<SceneObject> { start };
        var todo = new Queue<SceneObject>(seen);
        while (todo.Count > 0)
        {
            SceneObject from = todo.Dequeue();
            foreach (string d in Directions)
            {
                // The press before may have moved the selection, so it is put back ahead of each
                // direction, with a frame to settle.
                es.SetSelected(from);
                host.Step();
                Tap(host, d);
                // This may be the same control again, when the press moved nothing or turned a
                // slider; it is in seen already.
                SceneObject? to = es.Selected;
                Assert.True(to != null && to.ActiveInHierarchy, what + ": " + d + " from " + from.Name + " leaves nothing selected");
                Assert.True(Inside(to!, screen), what + ": " + d + " from " + from.Name + " selects " + to!.Name + " off the screen");
                // Tested ahead of seen, because a second landing on an edge control changes the
                // screen again and has to be undone again.
                if (edge != null && edge(to))
                {
                    // Counted, not walked from: landing there changes the screen (another tab's page); the start
                    // is selected again to put it back.
                    seen.Add(to);
                    es.SetSelected(start);
                    host.Step(2);
                    continue;
                }
                if (seen.Add(to))
                {
                    todo.Enqueue(to);
                }
            }
        }
        return seen;
    }

    private static void AllReached(HeadlessHost host, EventSystem es, SceneObject screen, string what, List<SceneObject>? pressable = null, Func<SceneObject, bool>? edge = null)
    {
        // The list is taken before the walk, which may change what is shown. A caller passes its
        // own when some pressable controls are not to be demanded.
        pressable ??= Pressable(screen);
        HashSet<SceneObject> reached = Reach(host, es, screen, what, edge);
        string[] missed = pressable.Where(o => !reached.Contains(o)).Select(o => o.Transform.Parent?.Name + "/" + o.Name).ToArray();
        Assert.True(missed.Length == 0, what + ": the D-pad never reaches " + string.Join(", ", missed));
    }

    /// <summary>
    /// Each screen and pop-up of the main menu, opened from the main menu with the D-pad and A: it opens with
    /// one of its controls selected, the D-pad reaches every control on it, and B leads back.
    /// </summary>
    [Theory]
    [InlineData("menu")]
    [InlineData("modes")]
    [InlineData("popup")]
    [InlineData("store")]
    [InlineData("records")]
    [InlineData("records-kept")]
    [InlineData("credits")]
    [InlineData("settings")]
    public void The_pad_alone_works_every_main_menu_screen(string which)
    {
        // The folder name is new for each run, so runs cannot find each other's files; the other
        // cases hand MenuFixture null.
        string? folder = which == "records-kept" ? Path.Combine(Path.GetTempPath(), "empina-pad-" + Guid.NewGuid().ToString("N")) : null;
        try
        {
            // The host is created and disposed inside this call, so the folder is deleted only
            // after the host is done with, also when a check fails.
            PadWalksMainMenuScreen(which, folder);
        }
        finally
        {
            if (folder != null && Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    private static void PadWalksMainMenuScreen(string which, string? folder)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, garage: which == "modes" ? "0,3" : null, chosen: which == "modes" ? 3 : null, dataFolder: folder);
        host.Input.GamepadConnected = true;
        if (folder != null)
        {
            // Every record kept with its replay: each row has its Watch button.
            string replays = Path.Combine(folder, Game.Session.ReplayRecorder.FolderName);
            Directory.CreateDirectory(replays);
            foreach (string record in Game.Session.PersonalRecords.All)
            {
                host.Settings.SetFloat(Game.Session.PersonalRecords.KeyOf(record), 5f);
                // One byte will do, as the walk presses only the D-pad and B on this screen and
                // plays no replay.
                File.WriteAllBytes(Path.Combine(replays, Game.Session.PersonalRecords.ReplayFileOf(record)), new byte[] { 1 });
            }
        }
        host.ExpectErrors("Interstitial ad is not ready yet.");
        host.Step(2);
        EventSystem es = ui.EventSystem;
        Assert.Equal(ui.BtnPlay.SceneObject, es.Selected);
        if (which == "menu")
        {
            AllReached(host, es, ui.MainMenuScreen, which);
            return;
        }
        // Play leads to two places: with the garage given above it opens the game modes, without
        // it SelectMotoPopUp.
        Button open = which switch
        {
            "modes" or "popup" => ui.BtnPlay,
            "store" => ui.BtnStore,
            "records" or "records-kept" => ui.BtnRecords,
            "credits" => ui.BtnCredits,
            _ => ui.BtnSettings,
        };
        // Bounded by the number of buttons, so a button that cannot be reached fails the check
        // below instead of looping for ever.
        for (int i = 0; i < ui.MainButtons.Length && es.Selected != open.SceneObject; i++)
        {
            Tap(host, "DPadDown");
        }
        Assert.Equal(open.SceneObject, es.Selected);
        Tap(host, "A");
        host.Step(2);
        SceneObject screen = which switch
        {
            "modes" => ui.GameModeScreen,
            "popup" => ui.SelectMotoPopUp,
            "store" => ui.MotoStoreScreen,
            "records" or "records-kept" => ui.RecordsScreen,
            "credits" => ui.CreditsScreen,
            _ => ui.SettingsScreen,
        };
        Assert.True(screen.ActiveInHierarchy, which + " did not open");
        if (folder != null)
        {
            // Hidden Watch buttons would not be in Pressable, and the walk would pass without
            // them, so their number is checked first.
            Assert.Equal(Game.Session.PersonalRecords.All.Length, ui.Records.watchButtons.Count(b => b!.SceneObject.ActiveInHierarchy));
        }
        if (which == "settings")
        {
            // Every tab, stepped to with RB; its page's controls are counted before the walk (which moves
            // onto the other tabs and so opens their pages too).
            for (int tab = 0; tab < ui.Settings.Tabs.Length; tab++)
            {
                for (int i = 0; i < ui.Settings.Tabs.Length && ui.Settings.TabBar.current != tab; i++)
                {
                    Tap(host, "RB");
                }
                Assert.True(ui.Settings.TabBar.current == tab && ui.Settings.Tabs[tab].IsOn, "settings: RB did not reach tab " + tab);
                // The walk takes its start from the selection, so it has to be this tab: selecting
                // it again is what brings its page back after an edge.
                Assert.Equal(ui.Settings.Tabs[tab].SceneObject, es.Selected);
                SceneObject own = ui.Settings.Tabs[tab].SceneObject;
                Func<SceneObject, bool> otherTab = o => o != own && ui.Settings.Tabs.Any(t => t.SceneObject == o);
                // Pressable runs as an argument, so it lists this tab's page while that is still
                // the one shown. The other tabs are taken out of the list, not out of the reached
                // set, so missing one of them is no failure here.
                AllReached(host, es, screen, "settings tab " + tab, Pressable(screen).Where(o => !otherTab(o)).ToList(), otherTab);
            }
        }
        else
        {
            AllReached(host, es, screen, which);
        }
        // The walk may have left the selection on any control of the screen, and B has to lead
        // back from there.
        Tap(host, "B");
        host.Step(2);
        Assert.False(screen.ActiveInHierarchy, which + ": B did not close it");
        Assert.True(ui.MainMenuScreen.ActiveInHierarchy, which + ": B did not lead back to the main menu");
    }

    /// <summary>
    /// The settings' controls worked with the pad: a slider moves with the D-pad, a switch and a language flip
    /// with A, a key's rebinding started with A is cancelled with B (a pad has no key to give) without leaving
    /// the screen, and a pad button's rebinding takes the next button.
    /// </summary>
    [Theory]
    [InlineData("volume")]
    [InlineData("rumble")]
    [InlineData("language")]
    [InlineData("key")]
    [InlineData("button")]
    public void The_pad_alone_works_the_settings_controls(string which)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        host.Input.GamepadConnected = true;
        host.Step(2);
        EventSystem es = ui.EventSystem;
        for (int i = 0; i < ui.MainButtons.Length && es.Selected != ui.BtnSettings.SceneObject; i++)
        {
            Tap(host, "DPadDown");
        }
        Tap(host, "A");
        host.Step(2);
        Assert.True(ui.SettingsScreen.ActiveInHierarchy);
        // Positions in Settings.Tabs; they must follow if the tabs are put in another order.
        int page = which switch
        {
            "volume" => 2,
            "key" or "button" => 3,
            _ => 4,
        };
        for (int i = 0; i < ui.Settings.Tabs.Length && ui.Settings.TabBar.current != page; i++)
        {
            Tap(host, "RB");
        }
        Assert.Equal(page, ui.Settings.TabBar.current);
        // Single throws unless exactly one row carries the hand brake.
        BindingRow row = ui.Settings.Rebinder.rows.Single(r => r.action == ControlBindings.HandBrake);
        Selectable target = which switch
        {
            "volume" => ui.Settings.MasterVolume,
            "rumble" => ui.Settings.Rumble.button!,
            "language" => ui.Settings.Languages[3],
            "key" => row.keyButton,
            _ => row.padButton!,
        };
        // SetSelected below skips the way there, so the target is first shown to be one that a
        // player could press.
        Assert.True(Pressable(ui.SettingsScreen).Contains(target.SceneObject), which + ": " + target.Name + " cannot be pressed");
        es.SetSelected(target.SceneObject);
        host.Step();
        switch (which)
        {
            case "volume":
                float before = ui.Settings.MasterVolume.Value;
                Tap(host, "DPadLeft");
                Assert.True(ui.Settings.MasterVolume.Value < before, "the D-pad did not turn the volume down");
                Assert.Equal(target.SceneObject, es.Selected);
                break;
            case "rumble":
                // Read beforehand, so the check holds whichever way the switch was set.
                bool on = RumbleSetting.Stored();
                Tap(host, "A");
                host.Step(2);
                Assert.Equal(!on, RumbleSetting.Stored());
                break;
            case "language":
                Tap(host, "A");
                host.Step(2);
                // Both sides are checked: the choice has been stored, and its toggle shows it.
                Assert.Equal("es", host.Settings.GetString(LocalizationManager.LanguageKey, ""));
                Assert.True(ui.Settings.Languages[3].IsOn);
                break;
            case "key":
                // Kept to show that the cancelled rebinding leaves the old key in place.
                Key key = ControlBindings.KeyOf(ControlBindings.HandBrake);
                Tap(host, "A");
                Assert.Equal(ControlBindings.HandBrake, ui.Settings.Rebinder.waitingFor);
                // This B belongs to the waiting rebinder alone; were the menu to act on it as
                // well, the settings would close.
                Tap(host, "B");
                host.Step(2);
                Assert.Equal("", ui.Settings.Rebinder.waitingFor);
                Assert.Equal(key, ControlBindings.KeyOf(ControlBindings.HandBrake));
                Assert.True(ui.SettingsScreen.ActiveInHierarchy, "the B that cancelled also left the settings");
                // The menu moves again, and B now leads back.
                Tap(host, "B");
                host.Step(2);
                Assert.True(ui.MainMenuScreen.ActiveInHierarchy);
                break;
            default:
                Tap(host, "A");
                // Still waiting after the whole press of A: the button that starts the rebinding
                // must not be taken as its answer.
                Assert.True(ui.Settings.Rebinder.waitingForPad);
                Tap(host, "LB");
                host.Step();
                Assert.Equal("LB", ControlBindings.ButtonOf(ControlBindings.HandBrake));
                Assert.Equal("", ui.Settings.Rebinder.waitingFor);
                break;
        }
    }
}
