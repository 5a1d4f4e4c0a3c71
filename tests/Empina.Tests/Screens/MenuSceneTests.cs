/*
 * Drives the main menu as a player would, by clicks, key taps and toggles, and checks the visible
 * screens, the texts, the stored settings and the scene that gets loaded. All but the first test
 * start from MenuFixture.Host, which hands over a menu that has already run two frames. An action
 * is normally followed by host.Step, since its effect is checked after a frame has run. Components
 * with no field on MainMenuUi are looked up in the live scene.
 */
using System.Globalization;
using Empina.Content;
using Empina.Content.Screens;
using Empina.Game.Ads;
using Empina.Game.GarageStore;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.Screens;

public class MenuSceneTests
{
    /// <summary>
    /// Used as the failure message, so that a failing run lists the offending log lines and not
    /// just their number.
    /// </summary>
    private static string Problems(HeadlessHost host) =>
        string.Join("\n", host.Log.Lines.Where(l => l.level >= LogLevel.Warning).Select(l => l.level + ": " + l.message));

    /// <summary>
    /// Uses EmpinaGame.CreateHeadless and not the fixture, so the game's own scene list is what
    /// gets loaded. With false, only the game's own resources are registered.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scene_0_builds_headless_and_runs_without_errors_or_warnings(bool catalogue)
    {
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions
        {
            RegisterResources = r =>
            {
                if (catalogue)
                {
                    FixtureCatalogue.Register(r, FixtureCatalogue.Make(pictures: false));
                }
            },
        });
        host.LoadScene(0);
        host.Step(30);
        Assert.Equal(0, host.ActiveScene);
        Assert.True(host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error) == 0, Problems(host));
        MenuNavigator nav = SceneObject.FindComponent<MenuNavigator>()!;
        // Exactly one screen may be active, and the next line requires it to be the main menu.
        Assert.Single(nav.menuList, s => s.ActiveSelf);
        Assert.True(nav.mainMenuScreen!.ActiveSelf);
        AudioSource music = SceneObject.Find("Music")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying && music.Loop && music.Clip != null);
    }

    [Fact]
    public void The_scene_has_its_components_and_a_second_language_manager_destroys_itself()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi _);
        foreach (Type t in new[] { typeof(Wallet), typeof(Garage), typeof(SceneNavigator), typeof(MenuNavigator), typeof(MainMenu), typeof(MotoStore), typeof(EventSystem), typeof(AdMobInterstitial), typeof(LocalizationManager) })
        {
            // Compares exact types, so a subclass does not stand for its base class.
            Assert.True(SceneObject.FindComponents<Component>().Any(c => c.GetType() == t), t.Name + " is missing");
        }
        // Kept from before the reload, so that the check below can tell the surviving manager from
        // a newly built one.
        LocalizationManager first = LocalizationManager.Live!;
        // Back to the menu: its own manager finds the first one alive and goes.
        host.LoadScene(0);
        host.Step(2);
        Assert.Same(first, LocalizationManager.Live);
        Assert.Single(SceneObject.FindComponents<LocalizationManager>(true));
    }

    /// <summary>
    /// These are method names of MenuNavigator, called by reflection. Renaming such a method still
    /// compiles, but GetMethod then returns null and the test fails when it runs.
    /// </summary>
    public static IEnumerable<object[]> Openings() => new[]
    {
        new object[] { "OpenMainMenuScreen" },
        new object[] { "OpenGameModesScreen" },
        new object[] { "OpenMotoStoreScreen" },
        new object[] { "OpenSettingsScreen" },
        new object[] { "OpenCreditsScreen" },
        new object[] { "OpenRecordsScreen" },
        new object[] { "ShowLoading" },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Each_menu_screen_opens_alone_through_the_navigator(string operation)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        MenuNavigator nav = ui.MenuNavigator;
        typeof(MenuNavigator).GetMethod(operation)!.Invoke(nav, null);
        host.Step();
        // The last arm serves "ShowLoading", but it would also catch any name added to Openings
        // without an arm of its own.
        SceneObject expected = operation switch
        {
            "OpenMainMenuScreen" => nav.mainMenuScreen!,
            "OpenGameModesScreen" => nav.gameModeScreen!,
            "OpenMotoStoreScreen" => nav.motoStoreScreen!,
            "OpenSettingsScreen" => nav.settingsScreen!,
            "OpenCreditsScreen" => nav.creditsScreen!,
            "OpenRecordsScreen" => nav.recordsScreen!,
            _ => nav.loadingScreen!,
        };
        // The count and the Distinct check together show that the list holds seven different
        // screens. A screen left out of the list would escape the check below that only one is
        // active.
        Assert.Equal(7, nav.menuList.Count);
        Assert.Equal(nav.menuList.Count, nav.menuList.Distinct().Count());
        Assert.Equal(new[] { expected }, nav.menuList.Where(s => s.ActiveSelf));
    }

    /// <summary>
    /// Goes from Play through a mode button to the loaded scene. The garage holds bike 1 and has it
    /// chosen, so Play opens the game modes and not the pop-up that asks for a bike.
    /// </summary>
    [Theory]
    [InlineData("delivery", false, false, 1)]
    [InlineData("free", true, false, 1)]
    [InlineData("xmas", false, true, 2)]
    public void The_mode_buttons_set_the_flags_show_the_loading_screen_and_load_the_scene(string mode, bool free, bool xmas, int scene)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, garage: "0,1", chosen: 1);
        // The game modes open before the menu ad has loaded.
        host.ExpectErrors("Interstitial ad is not ready yet.");
        // Both flags start at the opposite of what is expected, so the test passes only if the
        // button writes both. For "free" they start as false and true and must end as true and
        // false.
        NewGameData.isFreeMode = !free;
        NewGameData.isSpecialEvent = !xmas;
        ui.BtnPlay.Click();
        host.Step();
        Assert.True(ui.GameModeScreen.ActiveSelf);
        Button b = mode switch { "delivery" => ui.BtnDelivery, "free" => ui.BtnFreeRide, _ => ui.BtnXmas };
        b.Click();
        host.Step();
        Assert.True(ui.LoadingScreen.ActiveSelf, "the loading screen shows before the load");
        // One frame after the click the menu is still the active scene, which proves that the
        // loading screen comes up before the load and not with it.
        Assert.Equal(0, host.ActiveScene);
        host.StepSeconds(0.2f);
        Assert.Equal((free, xmas, scene), (NewGameData.isFreeMode, NewGameData.isSpecialEvent, host.ActiveScene));
    }

    /// <summary>
    /// Pins the timing to single frames, where the test above only allows a span of time: the first
    /// step shows the loading screen and the second changes the scene.
    /// </summary>
    [Theory]
    [InlineData("delivery", 1)]
    [InlineData("xmas", 2)]
    public void A_mode_loads_in_the_frame_after_the_one_that_drew_the_loading_screen(string mode, int scene)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, garage: "0,1", chosen: 1);
        host.ExpectErrors("Interstitial ad is not ready yet.");
        ui.BtnPlay.Click();
        host.Step();
        // Cleared first, so that a true value below can only come from this click. It is read
        // before any step, so the click handler itself has to set it.
        Display.Of(host.Engine).FrameWaitSkipped = false;
        (mode == "delivery" ? ui.BtnDelivery : ui.BtnXmas).Click();
        Assert.True(Display.Of(host.Engine).FrameWaitSkipped, "the frame that draws the loading screen does not wait out the cap");
        host.Step();
        Assert.True(ui.LoadingScreen.ActiveSelf);
        Assert.Equal(0, host.ActiveScene);
        host.Step();
        Assert.Equal(scene, host.ActiveScene);
    }

    /// <summary>
    /// Bike 0 is the starter. With it chosen, Play opens the pop-up and requests no ad; with bike 3
    /// chosen, Play opens the game modes and requests one.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void Play_asks_for_a_bike_while_the_starter_one_counts_as_none(int chosen, bool popup)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, garage: "0,3", chosen: chosen);
        host.ExpectErrors("Interstitial ad is not ready yet.");
        AdMobInterstitial ad = SceneObject.FindComponent<AdMobInterstitial>()!;
        ui.BtnPlay.Click();
        host.Step();
        Assert.Equal(popup, ui.SelectMotoPopUp.ActiveSelf);
        Assert.Equal(!popup, ui.GameModeScreen.ActiveSelf);
        Assert.Equal(popup ? 0 : 1, ad.showRequests);
    }

    [Fact]
    public void The_pop_up_leads_to_the_store_where_the_free_bike_is_offered_for_a_follow()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        ui.BtnPlay.Click();
        host.Step();
        Assert.True(ui.SelectMotoPopUp.ActiveSelf);
        // The ride button has the focus when the pop-up opens, so Enter alone is enough to ride.
        Assert.Equal(ui.BtnPopUpRide.SceneObject, ui.EventSystem.Selected);
        ui.BtnPopUpStore.Click();
        host.Step();
        MotoStore store = SceneObject.FindComponent<MotoStore>()!;
        Assert.False(ui.SelectMotoPopUp.ActiveSelf);
        Assert.True(ui.MotoStoreScreen.ActiveSelf);
        Assert.Equal("Motoboy 160", store.motoName!.Text);
        // The second paint of the first model is the free one: its card says how to get it.
        SkinViewHolder free = store.skinsContainer!.GetComponentsInChildren<SkinViewHolder>().Single(c => c.skinData!.motoId == 1);
        free.GetComponent<Button>()!.Click();
        host.Step();
        Assert.Equal(LocalizationManager.Get("garage_price_follow_to_unlock"), store.motoPrice!.Text);
        Assert.Equal(LocalizationManager.Get("garage_btn_follow"), store.ButtonLabel!.Text);
        Assert.True(SceneObject.Find("FollowHint")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Follows one player through the garage, the pop-up and a second press of Play, to show that
    /// the question is asked once and the answer is stored.
    /// </summary>
    [Fact]
    public void The_pop_up_and_the_garage_agree_the_starter_bike_is_the_one_ridden()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        host.ExpectErrors("Interstitial ad is not ready yet.");
        // The garage shows the starter bike as the chosen one...
        ui.BtnStore.Click();
        host.Step();
        MotoStore store = SceneObject.FindComponent<MotoStore>()!;
        Assert.Equal(LocalizationManager.Get("garage_btn_moto_selected"), store.ButtonLabel!.Text);
        ui.BtnStoreBack.Click();
        host.Step();

        // ... and Play offers to ride it (or to fetch the free one first), then stops asking.
        ui.BtnPlay.Click();
        host.Step();
        Assert.True(ui.SelectMotoPopUp.ActiveSelf);
        Assert.Equal(LocalizationManager.Get("popup_btn_ride_starter"), ui.BtnPopUpRide.GetComponentInChildren<TextLabel>()!.Text);
        // Enter goes to the focused ride button, so this step also depends on the focus set when
        // the pop-up opens.
        host.Input.Tap(Key.Enter);
        host.Step(2);
        Assert.False(ui.SelectMotoPopUp.ActiveSelf);
        Assert.True(ui.GameModeScreen.ActiveSelf);
        ui.BtnModesBack.Click();
        host.Step();
        // The second Play must go straight to the game modes, although the chosen bike has not
        // changed.
        ui.BtnPlay.Click();
        host.Step();
        Assert.False(ui.SelectMotoPopUp.ActiveSelf);
        Assert.True(ui.GameModeScreen.ActiveSelf);
        // The default of 0 stands for an answer that was never stored, so only a written 1 passes.
        Assert.Equal(1, host.Settings.GetInt(MainMenu.StarterBikeKey, 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Follow_says_so_when_no_browser_could_be_opened_and_gives_the_bike_anyway(bool browser)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        ui.BtnStore.Click();
        host.Step();
        MotoStore store = SceneObject.FindComponent<MotoStore>()!;
        SkinViewHolder free = store.skinsContainer!.GetComponentsInChildren<SkinViewHolder>().Single(c => c.skinData!.motoId == 1);
        free.GetComponent<Button>()!.Click();
        host.Step();
        var opened = new List<string>();
        // Replaces the real browser: one variant records the address, the other throws as a
        // desktop without a browser would.
        WebLink.OpenerOverride = browser ? opened.Add : _ => throw new IOException("no browser on this desktop");
        try
        {
            store.btnBuyMotorcycle!.Click();
            host.Step(2);
        }
        finally
        {
            // The override is static and would outlast this host, so it is cleared even when a
            // step above throws.
            WebLink.OpenerOverride = null;
        }
        // The search includes inactive objects, because the hint has to be found in the case where
        // it stays hidden as well.
        TextLabel told = ui.MotoStoreScreen.GetComponentsInChildren<TextLabel>(true).Single(l => l.Name == "LinkFailedHint");
        Assert.Equal(!browser, told.SceneObject.ActiveInHierarchy);
        if (!browser)
        {
            Assert.StartsWith(LocalizationManager.Get("store_link_failed"), told.Text);
            // A trailing slash is trimmed from both sides, so the hint may show the address with
            // or without it.
            Assert.EndsWith(store.bonusUrl.TrimEnd('/'), told.Text.TrimEnd('/'));
        }
        // The list is split at the commas so that a whole id has to match; a plain text search for
        // "1" would also accept "10".
        Assert.Contains("1", host.Settings.GetString(Garage.GarageKey, "").Split(','));
        // Nine seconds are enough for the hint to disappear by itself. Where the browser opened,
        // it was hidden all along.
        host.StepSeconds(9f);
        Assert.False(told.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Opens the store with no bikes registered. It has to report the error, stay usable and let
    /// the player leave.
    /// </summary>
    [Fact]
    public void The_store_without_a_catalogue_logs_the_error_and_shows_an_empty_store()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, catalogue: false);
        host.ExpectErrors("The bike catalogue 'MotoDatabase' is missing or empty");
        ui.BtnStore.Click();
        host.Step(5);
        Assert.True(host.Log.ContainsPart(LogLevel.Error, "catalogue"));
        Assert.True(ui.MotoStoreScreen.ActiveSelf);
        MotoStore store = SceneObject.FindComponent<MotoStore>()!;
        Assert.Empty(store.motoList);
        // With an empty list there is no next or previous bike, so these clicks show that stepping
        // through the models copes with zero entries and creates no model.
        ui.BtnNextMoto.Click();
        ui.BtnPreviousMoto.Click();
        host.Step(3);
        Assert.Null(store.motoModel);
        Assert.False(store.skinsPanel!.ActiveSelf);
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.True(ui.MainMenuScreen.ActiveSelf);
    }

    /// <summary>
    /// Moves the focus with Down only, and checks both the order of the buttons and the return to
    /// the first one.
    /// </summary>
    [Fact]
    public void Keyboard_navigation_reaches_every_main_menu_button_and_enter_presses_it()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        host.Step();
        Assert.Equal(ui.BtnPlay.SceneObject, ui.EventSystem.Selected);
        var visited = new List<SceneObject?>();
        // The focus is noted before each move. With n buttons there are n notes and n moves, so
        // the last move wraps round and leaves Play selected again, as checked after the loop.
        for (int i = 0; i < ui.MainButtons.Length; i++)
        {
            visited.Add(ui.EventSystem.Selected);
            UiSystem.Navigate(host.Engine, NavDirection.Down);
            host.Step();
        }
        Assert.Equal(ui.MainButtons.Select(b => (SceneObject?)b.SceneObject), visited);
        Assert.Equal(ui.BtnPlay.SceneObject, ui.EventSystem.Selected);
        // One more move down from Play reaches the store button, which Enter then presses.
        UiSystem.Navigate(host.Engine, NavDirection.Down);
        host.Step();
        host.Input.Tap(Key.Enter);
        host.Step(2);
        Assert.True(ui.MotoStoreScreen.ActiveSelf);
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.True(ui.MainMenuScreen.ActiveSelf);
        // Leaving the store gives the focus back to the button that opened it, not to Play.
        Assert.Equal(ui.BtnStore.SceneObject, ui.EventSystem.Selected);
    }

    [Fact]
    public void The_version_and_the_balance_show_in_the_device_culture()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, money: 1234.5f, gifts: 7,
            device: new DeviceProfile { SystemLanguage = "Portuguese", Culture = CultureInfo.GetCultureInfo("pt-BR"), AppVersion = "2.0.1" });
        Assert.Equal("V2.0.1", ui.LabelVersion.Text);
        // Brazilian format groups thousands with a dot, uses a comma for decimals and shows two of
        // them, so 1234.5 becomes 1.234,50.
        Assert.Equal("1.234,50", ui.CurrentCash.Text);
        Assert.Equal("7", ui.Gifts.Text);
        Assert.Equal("Jogar", ui.BtnPlay.GetComponentInChildren<TextLabel>()!.Text);
    }

    /// <summary>
    /// Changes both settings, checks that they take effect and are stored, then loads the scene
    /// again and checks that they are restored.
    /// </summary>
    [Fact]
    public void Settings_keep_the_control_mode_and_the_volume()
    {
        using (HeadlessHost host = MenuFixture.Host(out MainMenuUi ui))
        {
            ui.BtnSettings.Click();
            host.Step();
            // Keyboard is the mode when nothing is stored. Switching Gamepad on must turn it off
            // without the test touching it.
            Assert.True(ui.KeyboardToggle.IsOn);
            ui.GamepadToggle.IsOn = true;
            ui.Volume.Value = 0.3f;
            host.Step(30);
            Assert.False(ui.KeyboardToggle.IsOn);
            // The default of -1 is no value the test accepts, so a setting that was never written
            // fails here and for the volume below.
            Assert.Equal(InputModeSetting.Gamepad, host.Settings.GetInt(InputModeSetting.Key, -1));
            Assert.Equal(0.3f, AudioListener.Volume, 3);
            Assert.Equal(0.3f, host.Settings.GetFloat(VolumeSetting.Key, -1f), 3);
            // A new start of the scene shows and applies what was kept.
            AudioListener.Volume = 1f;
            // The live volume was just set to 1, so the 0.3 found after this load can only come
            // from the stored setting.
            host.LoadScene(0);
            host.Step(2);
            // Looks the controls up again by name, because ui still refers to the scene built
            // before the reload.
            Toggle Named(string n) => SceneObject.FindComponents<Toggle>(true).Single(t => t.Name == n);
            Assert.True(Named("Gamepad").IsOn);
            Assert.False(Named("Keyboard").IsOn);
            Assert.Equal(0.3f, SceneObject.FindComponents<Slider>(true).Single(t => t.Name == "Volume").Value, 3);
            Assert.Equal(0.3f, AudioListener.Volume, 3);
        }
    }
}
