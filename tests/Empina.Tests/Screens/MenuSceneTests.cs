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
    private static string Problems(HeadlessHost host) =>
        string.Join("\n", host.Log.Lines.Where(l => l.level >= LogLevel.Warning).Select(l => l.level + ": " + l.message));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scene_0_builds_headless_and_runs_without_errors_or_warnings(bool catalogue)
    {
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions
        {
            registerResources = r =>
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
        Assert.Single(nav.menuList, s => s.activeSelf);
        Assert.True(nav.mainMenuScreen!.activeSelf);
        AudioSource music = SceneObject.Find("Music")!.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying && music.loop && music.clip != null);
    }

    [Fact]
    public void The_scene_has_its_components_and_a_second_language_manager_destroys_itself()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi _);
        foreach (Type t in new[] { typeof(Wallet), typeof(Garage), typeof(SceneNavigator), typeof(MenuNavigator), typeof(MainMenu), typeof(MotoStore), typeof(EventSystem), typeof(AdMobInterstitial), typeof(LocalizationManager) })
        {
            Assert.True(SceneObject.FindComponents<Component>().Any(c => c.GetType() == t), t.Name + " is missing");
        }
        LocalizationManager first = LocalizationManager.Live!;
        // Back to the menu: its own manager finds the first one alive and goes.
        host.LoadScene(0);
        host.Step(2);
        Assert.Same(first, LocalizationManager.Live);
        Assert.Single(SceneObject.FindComponents<LocalizationManager>(true));
    }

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
        MenuNavigator nav = ui.menuNavigator;
        typeof(MenuNavigator).GetMethod(operation)!.Invoke(nav, null);
        host.Step();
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
        Assert.Equal(7, nav.menuList.Count);
        Assert.Equal(nav.menuList.Count, nav.menuList.Distinct().Count());
        Assert.Equal(new[] { expected }, nav.menuList.Where(s => s.activeSelf));
    }

    [Theory]
    [InlineData("delivery", false, false, 1)]
    [InlineData("free", true, false, 1)]
    [InlineData("xmas", false, true, 2)]
    public void The_mode_buttons_set_the_flags_show_the_loading_screen_and_load_the_scene(string mode, bool free, bool xmas, int scene)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, garage: "0,1", chosen: 1);
        // The game modes open before the menu ad has loaded.
        host.ExpectErrors("Interstitial ad is not ready yet.");
        NewGameData.isFreeMode = !free;
        NewGameData.isSpecialEvent = !xmas;
        ui.btnPlay.Click();
        host.Step();
        Assert.True(ui.gameModeScreen.activeSelf);
        Button b = mode switch { "delivery" => ui.btnDelivery, "free" => ui.btnFreeRide, _ => ui.btnXmas };
        b.Click();
        host.Step();
        Assert.True(ui.loadingScreen.activeSelf, "the loading screen shows before the load");
        Assert.Equal(0, host.ActiveScene);
        host.StepSeconds(0.2f);
        Assert.Equal((free, xmas, scene), (NewGameData.isFreeMode, NewGameData.isSpecialEvent, host.ActiveScene));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void Play_asks_for_a_bike_while_the_starter_one_counts_as_none(int chosen, bool popup)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, garage: "0,3", chosen: chosen);
        host.ExpectErrors("Interstitial ad is not ready yet.");
        AdMobInterstitial ad = SceneObject.FindComponent<AdMobInterstitial>()!;
        ui.btnPlay.Click();
        host.Step();
        Assert.Equal(popup, ui.selectMotoPopUp.activeSelf);
        Assert.Equal(!popup, ui.gameModeScreen.activeSelf);
        Assert.Equal(popup ? 0 : 1, ad.showRequests);
    }

    [Fact]
    public void The_pop_up_leads_to_the_store_where_the_free_bike_is_offered_for_a_follow()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        ui.btnPlay.Click();
        host.Step();
        Assert.True(ui.selectMotoPopUp.activeSelf);
        Assert.Equal(ui.btnPopUpRide.sceneObject, ui.eventSystem.selected);
        ui.btnPopUpStore.Click();
        host.Step();
        MotoStore store = SceneObject.FindComponent<MotoStore>()!;
        Assert.False(ui.selectMotoPopUp.activeSelf);
        Assert.True(ui.motoStoreScreen.activeSelf);
        Assert.Equal("Motoboy 160", store.motoName!.text);
        // The second paint of the first model is the free one: its card says how to get it.
        SkinViewHolder free = store.skinsContainer!.GetComponentsInChildren<SkinViewHolder>().Single(c => c.skinData!.motoId == 1);
        free.GetComponent<Button>()!.Click();
        host.Step();
        Assert.Equal(LocalizationManager.Get("garage_price_follow_to_unlock"), store.motoPrice!.text);
        Assert.Equal(LocalizationManager.Get("garage_btn_follow"), store.ButtonLabel!.text);
        Assert.True(SceneObject.Find("FollowHint")!.activeInHierarchy);
    }

    [Fact]
    public void The_pop_up_and_the_garage_agree_the_starter_bike_is_the_one_ridden()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        host.ExpectErrors("Interstitial ad is not ready yet.");
        // The garage shows the starter bike as the chosen one...
        ui.btnStore.Click();
        host.Step();
        MotoStore store = SceneObject.FindComponent<MotoStore>()!;
        Assert.Equal(LocalizationManager.Get("garage_btn_moto_selected"), store.ButtonLabel!.text);
        ui.btnStoreBack.Click();
        host.Step();

        // ... and Play offers to ride it (or to fetch the free one first), then stops asking.
        ui.btnPlay.Click();
        host.Step();
        Assert.True(ui.selectMotoPopUp.activeSelf);
        Assert.Equal(LocalizationManager.Get("popup_btn_ride_starter"), ui.btnPopUpRide.GetComponentInChildren<TextLabel>()!.text);
        host.Input.Tap(Key.Enter);
        host.Step(2);
        Assert.False(ui.selectMotoPopUp.activeSelf);
        Assert.True(ui.gameModeScreen.activeSelf);
        ui.btnModesBack.Click();
        host.Step();
        ui.btnPlay.Click();
        host.Step();
        Assert.False(ui.selectMotoPopUp.activeSelf);
        Assert.True(ui.gameModeScreen.activeSelf);
        Assert.Equal(1, host.Settings.GetInt(MainMenu.StarterBikeKey, 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Follow_says_so_when_no_browser_could_be_opened_and_gives_the_bike_anyway(bool browser)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        ui.btnStore.Click();
        host.Step();
        MotoStore store = SceneObject.FindComponent<MotoStore>()!;
        SkinViewHolder free = store.skinsContainer!.GetComponentsInChildren<SkinViewHolder>().Single(c => c.skinData!.motoId == 1);
        free.GetComponent<Button>()!.Click();
        host.Step();
        var opened = new List<string>();
        WebLink.openerOverride = browser ? opened.Add : _ => throw new IOException("no browser on this desktop");
        try
        {
            store.btnBuyMotorcycle!.Click();
            host.Step(2);
        }
        finally
        {
            WebLink.openerOverride = null;
        }
        TextLabel told = ui.motoStoreScreen.GetComponentsInChildren<TextLabel>(true).Single(l => l.name == "LinkFailedHint");
        Assert.Equal(!browser, told.sceneObject.activeInHierarchy);
        if (!browser)
        {
            Assert.StartsWith(LocalizationManager.Get("store_link_failed"), told.text);
            Assert.EndsWith(store.bonusUrl.TrimEnd('/'), told.text.TrimEnd('/'));
        }
        Assert.Contains("1", host.Settings.GetString(Garage.GarageKey, "").Split(','));
        host.StepSeconds(9f);
        Assert.False(told.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void The_store_without_a_catalogue_logs_the_error_and_shows_an_empty_store()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, catalogue: false);
        host.ExpectErrors("The bike catalogue 'MotoDatabase' is missing or empty");
        ui.btnStore.Click();
        host.Step(5);
        Assert.True(host.Log.ContainsPart(LogLevel.Error, "catalogue"));
        Assert.True(ui.motoStoreScreen.activeSelf);
        MotoStore store = SceneObject.FindComponent<MotoStore>()!;
        Assert.Empty(store.motoList);
        ui.btnNextMoto.Click();
        ui.btnPreviousMoto.Click();
        host.Step(3);
        Assert.Null(store.motoModel);
        Assert.False(store.skinsPanel!.activeSelf);
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.True(ui.mainMenuScreen.activeSelf);
    }

    [Fact]
    public void Keyboard_navigation_reaches_every_main_menu_button_and_enter_presses_it()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        host.Step();
        Assert.Equal(ui.btnPlay.sceneObject, ui.eventSystem.selected);
        var visited = new List<SceneObject?>();
        for (int i = 0; i < ui.mainButtons.Length; i++)
        {
            visited.Add(ui.eventSystem.selected);
            UiSystem.Navigate(host.engine, NavDirection.Down);
            host.Step();
        }
        Assert.Equal(ui.mainButtons.Select(b => (SceneObject?)b.sceneObject), visited);
        Assert.Equal(ui.btnPlay.sceneObject, ui.eventSystem.selected);
        UiSystem.Navigate(host.engine, NavDirection.Down);
        host.Step();
        host.Input.Tap(Key.Enter);
        host.Step(2);
        Assert.True(ui.motoStoreScreen.activeSelf);
        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.True(ui.mainMenuScreen.activeSelf);
        Assert.Equal(ui.btnStore.sceneObject, ui.eventSystem.selected);
    }

    [Fact]
    public void The_version_and_the_balance_show_in_the_device_culture()
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, money: 1234.5f, gifts: 7,
            device: new DeviceProfile { systemLanguage = "Portuguese", culture = CultureInfo.GetCultureInfo("pt-BR"), appVersion = "2.0.1" });
        Assert.Equal("V2.0.1", ui.labelVersion.text);
        Assert.Equal("1.234,50", ui.currentCash.text);
        Assert.Equal("7", ui.gifts.text);
        Assert.Equal("Jogar", ui.btnPlay.GetComponentInChildren<TextLabel>()!.text);
    }

    [Fact]
    public void Settings_keep_the_control_mode_and_the_volume()
    {
        using (HeadlessHost host = MenuFixture.Host(out MainMenuUi ui))
        {
            ui.btnSettings.Click();
            host.Step();
            Assert.True(ui.keyboardToggle.isOn);
            ui.gamepadToggle.isOn = true;
            ui.volume.value = 0.3f;
            host.Step(30);
            Assert.False(ui.keyboardToggle.isOn);
            Assert.Equal(InputModeSetting.Gamepad, host.Settings.GetInt(InputModeSetting.Key, -1));
            Assert.Equal(0.3f, AudioListener.volume, 3);
            Assert.Equal(0.3f, host.Settings.GetFloat(VolumeSetting.Key, -1f), 3);
            // A new start of the scene shows and applies what was kept.
            AudioListener.volume = 1f;
            host.LoadScene(0);
            host.Step(2);
            Toggle Named(string n) => SceneObject.FindComponents<Toggle>(true).Single(t => t.name == n);
            Assert.True(Named("Gamepad").isOn);
            Assert.False(Named("Keyboard").isOn);
            Assert.Equal(0.3f, SceneObject.FindComponents<Slider>(true).Single(t => t.name == "Volume").value, 3);
            Assert.Equal(0.3f, AudioListener.volume, 3);
        }
    }
}
