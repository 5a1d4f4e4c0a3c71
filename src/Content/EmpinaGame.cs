using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.Content;

/// <summary>The game's build list and resources, for the window, the headless host and the benchmark.</summary>
public static class EmpinaGame
{
    public const int MainMenuScene = 0;
    public const int CityScene = 1;
    public const int EventScene = 2;

    /// <summary>Scenes by build index: 0 main menu, 1 city, 2 special event.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList() => new SceneDefinition[]
    {
        new("MainMenu", Scenes.MainMenuScene.Build),
        new("City", Scenes.CityScene.Build),
        new("SpecialEvent", Scenes.SpecialEventScene.Build),
    };

    /// <summary>
    /// Names this build and the bikes' tuning for the replays: a replay recorded with either one different is
    /// refused rather than played wrong.
    /// </summary>
    public static void IdentifyBuild()
    {
        if (identified)
        {
            return;
        }
        identified = true;
        Game.Session.ReplayRecorder.build = ValueHash.OfBuild(typeof(Engine).Assembly, typeof(Game.Session.ReplayRecorder).Assembly, typeof(EmpinaGame).Assembly);
        Game.Session.ReplayRecorder.tuning = ValueHash.Of(Templates.BikeTunings.All.Select(t => (object?)t()).ToArray());
    }

    private static bool identified;

    /// <summary>
    /// Records every ride of the engine, and plays a ride back (in the window, with its bar) when the player
    /// asks to watch one; leaving the replay opens the main menu.
    /// </summary>
    public static Game.Session.ReplayRecorder InstallReplays(Engine engine)
    {
        IdentifyBuild();
        Game.Session.ReplayPacer.buildControls = Screens.ReplayControlsUi.Build;
        Game.Session.ReplayRecorder recorder = Game.Session.ReplayRecorder.Install(engine);
        recorder.watchRequested = f => Game.Session.ReplayPacer.Watch(engine, f, MainMenuScene);
        return recorder;
    }

    /// <summary>Registers the code-made assets (the catalogue and its templates) into a resource folder.</summary>
    public static void RegisterResources(ResourceFolder resources)
    {
        IdentifyBuild();
        Procedural.Sound.GameSounds.Register(resources);
        Catalogue.BikeCatalogue.Register(resources);
    }

    /// <summary>
    /// Starts making the interface's art and packing its typefaces' glyphs on worker threads, while the
    /// program sets up and its window opens; the menu's build and its first frame then find them made (or
    /// wait for what is left of them) instead of making them on the main thread.
    /// </summary>
    public static void PrepareInBackground()
    {
        Task.Run(() => Prepare("the interface art", () => _ = Screens.UiArt.Atlas));
        Task.Run(() => Prepare("the typefaces", Platform.UI.FontLibrary.PrepareAtlas));
    }

    /// <summary>
    /// Once the main menu is on the screen, makes the delivery city's plan, geometry, navigation mesh and map on a
    /// worker thread (each kept once made, under its own lock), while the player looks at the menu; pressing
    /// Play then finds them made, or waits for what is left.
    /// </summary>
    public static void PrepareCityWhileInMenu(Engine engine)
    {
        bool started = false;
        engine.AddStartOfFrameHook(() =>
        {
            // The menu's first frames are drawn before anything competes with them.
            if (started || engine.ActiveSceneIndex != MainMenuScene || Time.FrameCount < 3)
            {
                return;
            }
            started = true;
            Task.Run(() => Prepare("the city", () =>
            {
                var options = new City.CityBuildOptions { Look = World.CityLook.Day };
                City.CityLayout layout = City.CityLayout.ForSeed(options.Seed);
                _ = City.CityGeometry.For(layout, options.Look, options.Region);
                _ = Scenes.SessionScene.Navigation(layout, options.Region);
                _ = City.CityMap.Streets(layout, options.Region);
            }));
        });
    }

    private static void Prepare(string what, Action make)
    {
        try
        {
            make();
        }
        catch (Exception ex)
        {
            // Made again on the main thread when first needed, where a fault shows as it always did.
            Log.Warning($"Could not make {what} ahead of the first frame ({ex.Message}); it is made when first needed.");
        }
    }

    /// <summary>
    /// Loads the first scene. A mode starts a session directly (delivery or free ride in the city,
    /// the event in its scene); a bike id rides that variant in this run without changing the garage.
    /// </summary>
    public static void Launch(Engine engine, int? scene, string? mode, int? bike)
    {
        Game.Session.SelectedMotoProvider.rideMotoIdOverride = bike;
        int index = scene ?? mode switch
        {
            "event" => EventScene,
            "delivery" or "free" => CityScene,
            _ => MainMenuScene,
        };
        Game.Session.NewGameData.isFreeMode = mode == "free";
        Game.Session.NewGameData.isSpecialEvent = mode == "event" || (mode == null && index == EventScene);
        engine.LoadSceneNow(index);
    }

    /// <summary>The renderer of the window.</summary>
    public static IFrameRenderer CreateRenderer() => new Platform.Rendering.SceneRenderer();

    /// <summary>A headless host with the game's own build list and resources.</summary>
    public static HeadlessHost CreateHeadless(HostOptions options)
    {
        options.BuildList = BuildList();
        Action<ResourceFolder>? extra = options.RegisterResources;
        options.RegisterResources = r =>
        {
            RegisterResources(r);
            extra?.Invoke(r);
        };
        return new HeadlessHost(options);
    }
}
