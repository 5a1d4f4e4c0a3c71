using System.Globalization;
using Empina.Game.Ads;
using Empina.Game.Bike;
using Empina.Game.GarageStore;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.GameUi;

internal sealed class MenuScene
{
    public MenuNavigator navigator = null!;
    public EventSystem eventSystem = null!;
    public MainMenu menu = null!;
    public Wallet wallet = null!;
    public Garage garage = null!;
    public AdMobInterstitial ad = null!;
    public SceneNavigator scenes = null!;
    public TextLabel version = null!, cash = null!;
    public SceneObject popup = null!;
    public UiButton_Vantor[] pads = Array.Empty<UiButton_Vantor>();
    public Dictionary<string, SceneObject> screens = new();
}

public class MenuTests
{
    private static readonly string[] ScreenNames =
    {
        "mainMenu", "gameModes", "store", "settings", "credits", "loading",
        "gameplay", "pause", "fall", "crime", "stolen", "gameover", "freeModeOptions",
    };

    private static HeadlessHost Host(out MenuScene scene, DeviceProfile? device = null, float? money = null, int? chosen = null)
    {
        var s = new MenuScene();
        scene = s;
        var host = new HeadlessHost(new HostOptions
        {
            device = device ?? new DeviceProfile { culture = CultureInfo.GetCultureInfo("en-US"), appVersion = "2.4.1" },
            buildList = new[]
            {
                new SceneDefinition("MainMenu", () => Build(s)),
                new SceneDefinition("City", () => new SceneObject("CityMarker")),
                new SceneDefinition("SpecialEvent", () => new SceneObject("EventMarker")),
            },
        });
        if (money is float m)
        {
            host.Settings.SetFloat("Money", m);
        }
        if (chosen is int c)
        {
            host.Settings.SetInt("MotoChosen", c);
        }
        Time.timeScale = 0f;
        host.LoadScene(0);
        host.Step();
        return host;
    }

    private static void Build(MenuScene s)
    {
        var canvas = new SceneObject("Canvas");
        foreach (string n in ScreenNames)
        {
            s.screens[n] = new SceneObject(n, canvas.transform);
        }
        s.pads = Enumerable.Range(0, 3).Select(i => new SceneObject("Pad" + i, canvas.transform).AddComponent(new UiButton_Vantor())).ToArray();
        s.eventSystem = new SceneObject("EventSystem").AddComponent(new EventSystem());
        s.navigator = canvas.AddComponent(new MenuNavigator
        {
            eventSystem = s.eventSystem,
            resetUiButtons = canvas.AddComponent(new ResetUiButtons { buttons = new UiButton_Vantor?[] { s.pads[0], null, s.pads[1], s.pads[2] } }),
            menuList = s.screens.Values.ToList(),
            mainMenuScreen = s.screens["mainMenu"],
            gameModeScreen = s.screens["gameModes"],
            motoStoreScreen = s.screens["store"],
            settingsScreen = s.screens["settings"],
            creditsScreen = s.screens["credits"],
            loadingScreen = s.screens["loading"],
            gameplayScreen = s.screens["gameplay"],
            pauseScreen = s.screens["pause"],
            fallFromBikeScreen = s.screens["fall"],
            crimeCommitedScreen = s.screens["crime"],
            bikeStolenScreen = s.screens["stolen"],
            gameoverScreen = s.screens["gameover"],
            freeModeOptions = s.screens["freeModeOptions"],
        });
        var logic = new SceneObject("MainMenu");
        s.wallet = logic.AddComponent(new Wallet());
        s.garage = logic.AddComponent(new Garage());
        s.ad = logic.AddComponent(new AdMobInterstitial());
        s.scenes = logic.AddComponent(new SceneNavigator());
        s.version = new SceneObject("Version", canvas.transform).AddComponent(new TextLabel());
        s.cash = new SceneObject("Cash", canvas.transform).AddComponent(new TextLabel());
        s.popup = new SceneObject("SelectBikePopUp", canvas.transform);
        s.popup.SetActive(false);
        s.menu = logic.AddComponent(new MainMenu
        {
            wallet = s.wallet,
            playerGarage = s.garage,
            sceneNavigator = s.scenes,
            menuNavigator = s.navigator,
            adMobInterstitial = s.ad,
            labelVersion = s.version,
            currentCashUI = s.cash,
            selectMotoPopUp = s.popup,
        });
    }

    private static void Open(MenuNavigator n, string screen)
    {
        Action open = screen switch
        {
            "mainMenu" => n.OpenMainMenuScreen,
            "gameModes" => n.OpenGameModesScreen,
            "store" => n.OpenMotoStoreScreen,
            "settings" => n.OpenSettingsScreen,
            "credits" => n.OpenCreditsScreen,
            "loading" => n.ShowLoading,
            "gameplay" => n.OpenGameplayScreen,
            "pause" => n.OpenPauseScreen,
            "fall" => n.OpenFallBikeScreen,
            "crime" => n.OpenCrimeCommitedScreen,
            "stolen" => n.OpenBikeStolenScreen,
            "gameover" => n.OpenGameOverScreen,
            "freeModeOptions" => n.OpenFreeModeOptions,
            _ => throw new ArgumentException(screen),
        };
        open();
    }

    [Theory]
    [InlineData("mainMenu", false)]
    [InlineData("gameModes", false)]
    [InlineData("store", false)]
    [InlineData("settings", false)]
    [InlineData("credits", false)]
    [InlineData("loading", false)]
    [InlineData("gameplay", true)]
    [InlineData("pause", true)]
    [InlineData("fall", true)]
    [InlineData("crime", true)]
    [InlineData("stolen", true)]
    [InlineData("gameover", true)]
    [InlineData("freeModeOptions", true)]
    public void Each_screen_opens_alone_and_play_screens_clear_the_selection(string screen, bool clearsSelection)
    {
        using HeadlessHost host = Host(out MenuScene s);
        SceneObject selected = new SceneObject("SomeButton");
        s.eventSystem.SetSelected(selected);

        Open(s.navigator, screen);

        Assert.Equal(new[] { screen }, s.screens.Where(kv => kv.Value.activeSelf).Select(kv => kv.Key));
        Assert.Equal(clearsSelection ? null : selected, s.eventSystem.selected);
    }

    [Fact]
    public void The_gameplay_screen_releases_every_driving_button()
    {
        using HeadlessHost host = Host(out MenuScene s);
        s.navigator.OpenGameplayScreen();
        s.pads[0].isPressed = true;
        s.pads[2].isPressed = true;
        int released = 0;
        s.pads[0].onButtonUp.AddListener(() => released++);

        // Closing the play screen lets go of what was held (a pad held through a pause or a fall would stay held)...
        s.navigator.OpenPauseScreen();
        Assert.All(s.pads, p => Assert.False(p.isPressed));
        Assert.Equal(1, released);

        // ... and so does opening it again.
        s.pads[1].isPressed = true;
        s.navigator.OpenGameplayScreen();
        Assert.All(s.pads, p => Assert.False(p.isPressed));
    }

    [Theory]
    [InlineData(null, true, false, 0)]
    [InlineData(0, true, false, 0)]
    [InlineData(5, false, true, 1)]
    public void Play_asks_for_a_bike_first_while_none_is_chosen(int? chosen, bool popup, bool modes, int adRequests)
    {
        using HeadlessHost host = Host(out MenuScene s, chosen: chosen);
        // Play asks for the menu ad, which has not loaded yet.
        host.ExpectErrors("Interstitial ad is not ready yet.");
        s.navigator.OpenMainMenuScreen();

        s.menu.CheckIfPlayerHasMotoSelected();

        Assert.Equal(popup, s.popup.activeSelf);
        Assert.Equal(modes, s.screens["gameModes"].activeSelf);
        Assert.Equal(!modes, s.screens["mainMenu"].activeSelf);
        Assert.Equal(adRequests, s.ad.showRequests);
    }

    [Theory]
    [InlineData("en-US", 1234.5f, "1,234.50")]
    [InlineData("pt-BR", 1234.5f, "1.234,50")]
    [InlineData("en-US", 0f, "0.00")]
    [InlineData("pt-BR", 1000000f, "1.000.000,00")]
    [InlineData("es-ES", 99.99f, "99,99")]
    public void The_balance_is_shown_in_the_device_culture_not_the_thread_culture(string culture, float money, string shown)
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-CH");
        try
        {
            using HeadlessHost host = Host(out MenuScene s, new DeviceProfile { culture = CultureInfo.GetCultureInfo(culture) }, money);
            Assert.Equal(shown, s.cash.text);

            // A balance written since (by the store) shows at the next frame.
            s.wallet.DepositMoney(1f);
            host.Step();
            Assert.Equal((money + 1f).ToString("N2", CultureInfo.GetCultureInfo(culture)), s.cash.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_menu_shows_the_version_and_restarts_time()
    {
        using HeadlessHost host = Host(out MenuScene s);

        Assert.Equal("V2.4.1", s.version.text);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData("NewGame", false, false, "CityMarker")]
    [InlineData("NewGameFreeMode", true, false, "CityMarker")]
    [InlineData("NewGameSpecialEventMode", false, true, "EventMarker")]
    public void Each_mode_sets_both_flags_then_loads_its_scene(string operation, bool free, bool special, string marker)
    {
        using HeadlessHost host = Host(out MenuScene s);
        NewGameData.isFreeMode = !free;
        NewGameData.isSpecialEvent = !special;

        Action start = operation switch
        {
            "NewGame" => s.menu.NewGame,
            "NewGameFreeMode" => s.menu.NewGameFreeMode,
            _ => s.menu.NewGameSpecialEventMode,
        };
        start();
        host.Step();

        Assert.Equal((free, special), (NewGameData.isFreeMode, NewGameData.isSpecialEvent));
        Assert.NotNull(SceneObject.Find(marker));
        Assert.Null(SceneObject.Find("MainMenu"));
    }

    [Fact]
    public void Scene_navigation_steps_back_and_forth_within_the_build_list()
    {
        using HeadlessHost host = Host(out MenuScene s);
        s.scenes.LoadPreviousScene();
        host.Step();
        Assert.Equal(0, host.ActiveScene);
        Assert.NotNull(SceneObject.Find("MainMenu"));

        var navigator = s.scenes;
        navigator.LoadSceneByName("SpecialEvent");
        host.Step();
        Assert.Equal(2, host.ActiveScene);

        var second = new SceneObject("Navigator").AddComponent(new SceneNavigator());
        host.ExpectErrors("Scene index 3 is not in the build list (3 scenes); nothing loaded.");
        second.LoadNextScene();
        host.Step();
        Assert.Equal(2, host.ActiveScene);
        Assert.True(host.Log.Contains(LogLevel.Error, "Scene index 3 is not in the build list (3 scenes); nothing loaded."));

        second.LoadPreviousScene();
        host.Step();
        Assert.Equal(1, host.ActiveScene);
        SceneObject marker = SceneObject.Find("CityMarker")!;
        var third = new SceneObject("Navigator").AddComponent(new SceneNavigator());
        third.ReloadCurrentScene();
        host.Step();
        Assert.Equal(1, host.ActiveScene);
        Assert.True(marker.isDestroyed);
        Assert.NotNull(SceneObject.Find("CityMarker"));
    }

    [Fact]
    public void A_generic_navigator_opens_the_panel_it_is_given()
    {
        using HeadlessHost host = Host(out MenuScene s);
        var panels = Enumerable.Range(0, 3).Select(i => new SceneObject("Panel" + i)).ToList();
        var outside = new SceneObject("Outside");
        outside.SetActive(false);
        var generic = new SceneObject("Generic").AddComponent(new GenericMenuNavigator { menuList = panels });

        generic.OpenMenu(panels[1]);
        Assert.Equal(new[] { false, true, false }, panels.Select(p => p.activeSelf));
        generic.OpenMenu(outside);
        Assert.Equal(new[] { false, false, false }, panels.Select(p => p.activeSelf));
        Assert.True(outside.activeSelf);
    }
}
