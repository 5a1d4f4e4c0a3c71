/*
 * Runs the main menu inside a headless host and checks what its components do to screens, labels,
 * settings and scenes. Host seeds the settings, loads scene 0 and steps one frame; loading runs
 * Build, which creates the object tree and stores the references in a MenuScene, so its fields are
 * usable only after that load. Tests then call the navigator, menu or scene components directly,
 * and step the host again where the result appears a frame later, as with scene loads and the
 * balance label. Time scale, the new-game flags and the current culture are static state shared
 * between tests, so the code sets them to known values before relying on them.
 */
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

/// <summary>
/// Holds the references that Build fills in when the menu scene loads. The null-forgiving
/// initialisers mean a read before the load gives null without a compiler warning. Running Build
/// again on the same instance overwrites the fields with the new objects.
/// </summary>
internal sealed class MenuScene
{
    public MenuNavigator Navigator = null!;
    public EventSystem EventSystem = null!;
    public MainMenu Menu = null!;
    public Wallet Wallet = null!;
    public Garage Garage = null!;
    public AdMobInterstitial Ad = null!;
    public SceneNavigator Scenes = null!;
    public TextLabel Version = null!, Cash = null!;
    public SceneObject Popup = null!;
    public UiButton_Vantor[] Pads = Array.Empty<UiButton_Vantor>();
    public Dictionary<string, SceneObject> Screens = new();
}

public class MenuTests
{
    /// <summary>
    /// These names serve as object names in Build, as keys of MenuScene.Screens and as the cases of
    /// Open. A name added here also needs a case in Open and a row in the screen test, or the new
    /// screen goes untested.
    /// </summary>
    private static readonly string[] ScreenNames =
    {
        "mainMenu", "gameModes", "store", "settings", "credits", "loading",
        "gameplay", "pause", "fall", "crime", "stolen", "gameover", "freeModeOptions",
    };

    /// <summary>
    /// Returns a host whose menu has loaded and run one frame. Settings are written before the load
    /// because the components read them from there as the scene starts; the caller disposes the
    /// host.
    /// </summary>
    private static HeadlessHost Host(out MenuScene scene, DeviceProfile? device = null, float? money = null, int? chosen = null)
    {
        // A lambda cannot capture an out parameter, so the scene factory captures this local, and
        // the caller receives the same instance.
        var s = new MenuScene();
        scene = s;
        var host = new HeadlessHost(new HostOptions
        {
            Device = device ?? new DeviceProfile { Culture = CultureInfo.GetCultureInfo("en-US"), AppVersion = "2.4.1" },
            BuildList = new[]
            {
                new SceneDefinition("MainMenu", () => Build(s)),
                new SceneDefinition("City", () => new SceneObject("CityMarker")),
                new SceneDefinition("SpecialEvent", () => new SceneObject("EventMarker")),
            },
        });
        // Null leaves the key unwritten, which is a different case from a stored zero; the same
        // holds for the chosen bike below.
        if (money is float m)
        {
            host.Settings.SetFloat("Money", m);
        }
        if (chosen is int c)
        {
            host.Settings.SetInt("MotoChosen", c);
        }
        // Time starts frozen so that a later scale of 1 can only come from loading the menu, which
        // the version and time test relies on.
        Time.TimeScale = 0f;
        host.LoadScene(0);
        host.Step();
        return host;
    }

    /// <summary>
    /// Creates the tree from the leaves up: the navigator needs the screens, pads and event system
    /// to exist, and the main menu needs the wallet, garage, ad, scene navigator and labels. Moving
    /// a component above something it refers to would hand it null.
    /// </summary>
    private static void Build(MenuScene s)
    {
        var canvas = new SceneObject("Canvas");
        foreach (string n in ScreenNames)
        {
            s.Screens[n] = new SceneObject(n, canvas.Transform);
        }
        s.Pads = Enumerable.Range(0, 3).Select(i => new SceneObject("Pad" + i, canvas.Transform).AddComponent(new UiButton_Vantor())).ToArray();
        s.EventSystem = new SceneObject("EventSystem").AddComponent(new EventSystem());
        // The button list has a null slot between pads 0 and 1. Resetting must pass over it and go
        // on, since pads 1 and 2 come after the gap and the release test expects them to be let go
        // too.
        s.Navigator = canvas.AddComponent(new MenuNavigator
        {
            eventSystem = s.EventSystem,
            resetUiButtons = canvas.AddComponent(new ResetUiButtons { buttons = new UiButton_Vantor?[] { s.Pads[0], null, s.Pads[1], s.Pads[2] } }),
            menuList = s.Screens.Values.ToList(),
            mainMenuScreen = s.Screens["mainMenu"],
            gameModeScreen = s.Screens["gameModes"],
            motoStoreScreen = s.Screens["store"],
            settingsScreen = s.Screens["settings"],
            creditsScreen = s.Screens["credits"],
            loadingScreen = s.Screens["loading"],
            gameplayScreen = s.Screens["gameplay"],
            pauseScreen = s.Screens["pause"],
            fallFromBikeScreen = s.Screens["fall"],
            crimeCommitedScreen = s.Screens["crime"],
            bikeStolenScreen = s.Screens["stolen"],
            gameoverScreen = s.Screens["gameover"],
            freeModeOptions = s.Screens["freeModeOptions"],
        });
        var logic = new SceneObject("MainMenu");
        s.Wallet = logic.AddComponent(new Wallet());
        s.Garage = logic.AddComponent(new Garage());
        s.Ad = logic.AddComponent(new AdMobInterstitial());
        s.Scenes = logic.AddComponent(new SceneNavigator());
        s.Version = new SceneObject("Version", canvas.Transform).AddComponent(new TextLabel());
        s.Cash = new SceneObject("Cash", canvas.Transform).AddComponent(new TextLabel());
        s.Popup = new SceneObject("SelectBikePopUp", canvas.Transform);
        // Hidden from the start, so finding it active later shows that the menu opened it.
        s.Popup.SetActive(false);
        s.Menu = logic.AddComponent(new MainMenu
        {
            wallet = s.Wallet,
            playerGarage = s.Garage,
            sceneNavigator = s.Scenes,
            menuNavigator = s.Navigator,
            adMobInterstitial = s.Ad,
            labelVersion = s.Version,
            currentCashUI = s.Cash,
            selectMotoPopUp = s.Popup,
        });
    }

    /// <summary>
    /// Turns a screen name into the navigator method that opens it, so one theory can cover all the
    /// screens. An unknown name throws instead of silently opening nothing.
    /// </summary>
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
        // A real object is selected first, because a selection that was null from the start could
        // not show whether opening the screen had cleared it.
        SceneObject selected = new SceneObject("SomeButton");
        s.EventSystem.SetSelected(selected);

        Open(s.Navigator, screen);

        // Comparing the whole set of active screens catches both failures at once: the requested
        // screen staying closed, and another one staying open.
        Assert.Equal(new[] { screen }, s.Screens.Where(kv => kv.Value.ActiveSelf).Select(kv => kv.Key));
        // Menu-type screens must keep the very same selected object, while the play-type screens
        // from gameplay onwards must leave null.
        Assert.Equal(clearsSelection ? null : selected, s.EventSystem.Selected);
    }

    [Fact]
    public void The_gameplay_screen_releases_every_driving_button()
    {
        using HeadlessHost host = Host(out MenuScene s);
        s.Navigator.OpenGameplayScreen();
        // Pads 0 and 2 lie on either side of the null slot in the button list, so a reset that
        // stopped at the gap would leave pad 2 held.
        s.Pads[0].isPressed = true;
        s.Pads[2].isPressed = true;
        int released = 0;
        s.Pads[0].onButtonUp.AddListener(() => released++);

        // Closing the play screen lets go of what was held (a pad held through a pause or a fall would stay held)...
        s.Navigator.OpenPauseScreen();
        Assert.All(s.Pads, p => Assert.False(p.isPressed));
        // Clearing isPressed is not enough: the release must also raise the up event, and exactly
        // once for the one pad that is listened to.
        Assert.Equal(1, released);

        // ... and so does opening it again.
        s.Pads[1].isPressed = true;
        s.Navigator.OpenGameplayScreen();
        Assert.All(s.Pads, p => Assert.False(p.isPressed));
    }

    /// <summary>
    /// A missing choice and a stored 0 both count as no bike chosen: the pop-up appears, the main
    /// menu stays and no ad is requested. With 5 stored, the game modes open and one ad is
    /// requested, even though that ad is not ready.
    /// </summary>
    [Theory]
    [InlineData(null, true, false, 0)]
    [InlineData(0, true, false, 0)]
    [InlineData(5, false, true, 1)]
    public void Play_asks_for_a_bike_first_while_none_is_chosen(int? chosen, bool popup, bool modes, int adRequests)
    {
        using HeadlessHost host = Host(out MenuScene s, chosen: chosen);
        // Play asks for the menu ad, which has not loaded yet.
        host.ExpectErrors("Interstitial ad is not ready yet.");
        // Build deactivates none of the screens, so the main menu is opened explicitly to start
        // with the game modes closed.
        s.Navigator.OpenMainMenuScreen();

        s.Menu.CheckIfPlayerHasMotoSelected();

        Assert.Equal(popup, s.Popup.ActiveSelf);
        Assert.Equal(modes, s.Screens["gameModes"].ActiveSelf);
        Assert.Equal(!modes, s.Screens["mainMenu"].ActiveSelf);
        Assert.Equal(adRequests, s.Ad.showRequests);
    }

    [Theory]
    [InlineData("en-US", 1234.5f, "1,234.50")]
    [InlineData("pt-BR", 1234.5f, "1.234,50")]
    [InlineData("en-US", 0f, "0.00")]
    [InlineData("pt-BR", 1000000f, "1.000.000,00")]
    [InlineData("es-ES", 99.99f, "99,99")]
    public void The_balance_is_shown_in_the_device_culture_not_the_thread_culture(string culture, float money, string shown)
    {
        // The thread gets a culture that none of the rows use, so text formatted with the thread
        // culture instead of the device culture can be told apart. The old value is put back in
        // the finally block, even after a failed assertion, so later tests are not affected.
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-CH");
        try
        {
            using HeadlessHost host = Host(out MenuScene s, new DeviceProfile { Culture = CultureInfo.GetCultureInfo(culture) }, money);
            Assert.Equal(shown, s.Cash.Text);

            // A balance written since (by the store) shows at the next frame.
            s.Wallet.DepositMoney(1f);
            host.Step();
            // The label must follow the wallet without the menu being reopened. For en-US, 1234.5
            // plus the deposit of 1 becomes 1,235.50 after one frame.
            Assert.Equal((money + 1f).ToString("N2", CultureInfo.GetCultureInfo(culture)), s.Cash.Text);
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

        // The number comes from the default device profile in Host, and the menu puts the V in
        // front.
        Assert.Equal("V2.4.1", s.Version.Text);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("NewGame", false, false, "CityMarker")]
    [InlineData("NewGameFreeMode", true, false, "CityMarker")]
    [InlineData("NewGameSpecialEventMode", false, true, "EventMarker")]
    public void Each_mode_sets_both_flags_then_loads_its_scene(string operation, bool free, bool special, string marker)
    {
        using HeadlessHost host = Host(out MenuScene s);
        // The flags are static and are seeded with the opposite of what is expected, so a mode
        // that writes just one of them fails. For NewGame both start true and both must end false.
        NewGameData.isFreeMode = !free;
        NewGameData.isSpecialEvent = !special;

        Action start = operation switch
        {
            "NewGame" => s.Menu.NewGame,
            "NewGameFreeMode" => s.Menu.NewGameFreeMode,
            _ => s.Menu.NewGameSpecialEventMode,
        };
        start();
        // The requested scene is in place after the next frame, so the lookups below have to wait
        // for this step.
        host.Step();

        Assert.Equal((free, special), (NewGameData.isFreeMode, NewGameData.isSpecialEvent));
        Assert.NotNull(SceneObject.Find(marker));
        // Build names its logic object MainMenu; its absence shows that the menu scene was
        // unloaded and not merely joined by the new one.
        Assert.Null(SceneObject.Find("MainMenu"));
    }

    [Fact]
    public void Scene_navigation_steps_back_and_forth_within_the_build_list()
    {
        using HeadlessHost host = Host(out MenuScene s);
        // Scene 0 has nothing before it, so stepping back must leave the index at 0 with the menu
        // present, and must not wrap to the last scene.
        s.Scenes.LoadPreviousScene();
        host.Step();
        Assert.Equal(0, host.ActiveScene);
        Assert.NotNull(SceneObject.Find("MainMenu"));

        var navigator = s.Scenes;
        navigator.LoadSceneByName("SpecialEvent");
        host.Step();
        Assert.Equal(2, host.ActiveScene);

        // The menu scene and its navigator are gone by now, so a new navigator is placed in the
        // current scene. From index 2 the next would be 3, one past the end of a three-scene list,
        // which must log an error and load nothing.
        var second = new SceneObject("Navigator").AddComponent(new SceneNavigator());
        host.ExpectErrors("Scene index 3 is not in the build list (3 scenes); nothing loaded.");
        second.LoadNextScene();
        host.Step();
        Assert.Equal(2, host.ActiveScene);
        Assert.True(host.Log.Contains(LogLevel.Error, "Scene index 3 is not in the build list (3 scenes); nothing loaded."));

        // The refused load left this navigator alive in scene 2, so it can still be used to step
        // back to 1.
        second.LoadPreviousScene();
        host.Step();
        Assert.Equal(1, host.ActiveScene);
        // The index alone cannot reveal a reload, as it stays 1. Keeping the old marker allows the
        // check that it was destroyed and that a new one took its place.
        SceneObject marker = SceneObject.Find("CityMarker")!;
        var third = new SceneObject("Navigator").AddComponent(new SceneNavigator());
        third.ReloadCurrentScene();
        host.Step();
        Assert.Equal(1, host.ActiveScene);
        Assert.True(marker.IsDestroyed);
        Assert.NotNull(SceneObject.Find("CityMarker"));
    }

    [Fact]
    public void A_generic_navigator_opens_the_panel_it_is_given()
    {
        using HeadlessHost host = Host(out MenuScene s);
        var panels = Enumerable.Range(0, 3).Select(i => new SceneObject("Panel" + i)).ToList();
        var outside = new SceneObject("Outside");
        // This object is not in the navigator's list and starts hidden. Opening it must still show
        // it, and must close the listed panels although none of them is the target.
        outside.SetActive(false);
        var generic = new SceneObject("Generic").AddComponent(new GenericMenuNavigator { menuList = panels });

        generic.OpenMenu(panels[1]);
        Assert.Equal(new[] { false, true, false }, panels.Select(p => p.ActiveSelf));
        generic.OpenMenu(outside);
        Assert.Equal(new[] { false, false, false }, panels.Select(p => p.ActiveSelf));
        Assert.True(outside.ActiveSelf);
    }
}
