using Empina.Content;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.App;

/// <summary>Sets up logging, the data folder, the device and the engine, then runs the loop.</summary>
public static class Launcher
{
    /// <summary>
    /// A development build stops at the first fault in game code; the shipped (Release) game logs it and
    /// plays on (see <see cref="EngineOptions.StrictErrors"/>).
    /// </summary>
#if DEBUG
    public static readonly bool StrictErrors = true;
#else
    public static readonly bool StrictErrors = false;
#endif

    /// <summary>Where the runtime keeps its record of what a run compiled, in the data folder.</summary>
    public const string JitProfileFolderName = "jit-profile";

    /// <summary>
    /// The runtime's multicore JIT: each run records the methods it compiled, and the next start compiles
    /// them ahead on the other cores before the main thread needs them (the menu, then the city). Code
    /// compiled ahead to native code (the published game) needs little of it; the build that dotnet run
    /// starts needs much. The runtime ignores a record it cannot read, and a folder that cannot be made
    /// only costs the head start.
    /// </summary>
    private static void StartJitProfile(string dataFolder)
    {
        try
        {
            string folder = Path.Combine(dataFolder, JitProfileFolderName);
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("empina.jitprofile");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The compiled-code record cannot be kept in '{dataFolder}' ({ex.Message}); the game starts without it.");
        }
    }

    public static int Run(LaunchOptions o)
    {
        Log.MinimumLevel = o.LogLevel switch
        {
            "warning" => LogLevel.Warning,
            "error" => LogLevel.Error,
            _ => LogLevel.Info,
        };
        string? dataFolder = o.DataDir ?? DataPaths.DefaultDataFolder();
        string? logFolder = o.DataDir != null ? Path.Combine(o.DataDir, "logs") : DataPaths.DefaultLogFolder();
        var sinks = new List<ILogSink> { new ConsoleLogSink() };
        FileLogSink? fileSink = null;
        string? logProblem = null;
        if (logFolder != null)
        {
            try
            {
                fileSink = new FileLogSink(Path.Combine(logFolder, "empina.log"));
                sinks.Add(fileSink);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                logProblem = $"The log folder '{logFolder}' cannot be written ({ex.Message}); logging to the console only.";
            }
        }
        Log.SetSinks(sinks.ToArray());
        if (logProblem != null)
        {
            Log.Error(logProblem);
        }
        if (dataFolder == null)
        {
            dataFolder = DataPaths.TemporaryFolder();
            Log.Error($"No home folder is known; settings are kept in '{dataFolder}'.");
        }
        Log.Info($"Empina {DeviceProfile.ApplicationVersion()} starting; data in {dataFolder}");
        StartJitProfile(dataFolder);

        DeviceProfile device = DeviceProfile.Desktop();
        if (o.Lang != null || o.Culture != null)
        {
            device = device.WithLanguage(o.Lang, o.Culture);
        }
        if (o.Device != null)
        {
            device = device.WithTier(o.Device);
        }
        var resources = ResourceFolder.BesideExecutable();
        Content.Procedural.Sound.GameSounds.UseDataFolder(dataFolder);
        Content.Procedural.PictureCache.UseDataFolder(dataFolder);
        Content.Procedural.Sound.GameSounds.Preload();
        if (!o.Headless)
        {
            EmpinaGame.PrepareInBackground();
        }
        EmpinaGame.RegisterResources(resources);
        // Sound only in the window; without a sound device the silent backend keeps every clock.
        Platform.Audio.IAudioBackend? audio = o.Headless || WindowHost.DisplayProblem() != null ? null : Platform.Audio.RaylibAudioBackend.TryOpen();
        using var engine = new Engine(new EngineOptions
        {
            AudioBackend = audio,
            BuildList = EmpinaGame.BuildList(),
            Seed = o.Seed ?? Environment.TickCount,
            Device = device,
            Settings = SettingsStore.Open(dataFolder),
            Resources = resources,
            InputBackend = o.Headless ? new Platform.Input.ScriptedInput() : new Platform.Input.DeviceInput(),
            StrictErrors = StrictErrors,
        });
        if (o.Ads != null && Platform.Ads.AdService.TryParseMode(o.Ads, out Platform.Ads.AdServiceMode ads))
        {
            Game.Ads.AdsSetting.commandLine = ads;
        }
        EmpinaGame.InstallReplays(engine);
        Game.Session.ReplayPlayer? replay = null;
        if (o.Replay != null)
        {
            Platform.ReplayFile? file = Game.Session.ReplayPlayer.Load(o.Replay, out string? refused);
            string? why = refused;
            if (file != null)
            {
                replay = new Game.Session.ReplayPlayer(engine, file);
                why = replay.Start();
                if (why != null)
                {
                    why = $"The replay {Path.GetFileName(o.Replay)} cannot be played: {why}.";
                }
            }
            if (why != null)
            {
                replay?.Stop();
                Console.Error.WriteLine("empina: " + why);
                fileSink?.Dispose();
                return 5;
            }
        }
        if (o.StartupReport)
        {
            StartupReport.Attach(engine);
        }
        if (!o.Headless && replay == null)
        {
            EmpinaGame.PrepareCityWhileInMenu(engine);
        }
        int code;
        try
        {
            code = RunLoop(engine, o, logFolder, replay);
        }
        catch (Exception ex) when (StrictErrors)
        {
            Log.Error($"Empina stopped at a fault in the game (a development build stops at the first): {ex}");
            code = 1;
        }
        replay?.Stop();
        // A replay still playing gives the player's own settings back before they are saved; a ride
        // still going when the game closes is kept as the last ride.
        (engine.FramePacer as Game.Session.ReplayPacer)?.player.Stop();
        if (!engine.Input.Replaying)
        {
            Game.Session.ReplayRecorder.Of(engine)?.EndRide();
        }
        Log.Info("Empina stopped.");
        engine.Settings.Flush();
        fileSink?.Dispose();
        return code;
    }

    private static int RunLoop(Engine engine, LaunchOptions o, string? logFolder, Game.Session.ReplayPlayer? replay)
    {
        if (replay == null)
        {
            EmpinaGame.Launch(engine, o.Scene, o.Mode, o.Bike);
        }
        if (o.Headless && replay != null)
        {
            return PlayHeadless(replay, o.Replay!, o.Frames);
        }
        if (o.Headless)
        {
            int frames = o.Frames ?? 600;
            for (int i = 0; i < frames; i++)
            {
                engine.Frame(1f / 60f);
            }
            if (o.Screenshot != null)
            {
                Log.Warning("--screenshot needs a window; no picture was saved in the headless loop.");
            }
            return 0;
        }
        if (replay != null)
        {
            // The replay is already loaded: the window plays it with its bar.
            replay.Stop();
            Game.Session.ReplayPacer.Watch(engine, replay.file, EmpinaGame.MainMenuScene);
        }
        // The window as the settings screen left it, unless the command line says otherwise.
        (int width, int height)? keptSize = Game.Graphics.WindowSettings.StoredSize(engine.Settings);
        bool? keptFullScreen = Game.Graphics.WindowSettings.StoredFullScreen(engine.Settings);
        return WindowHost.Run(engine, new WindowOptions
        {
            Width = o.Width ?? keptSize?.width ?? 1280,
            Height = o.Height ?? keptSize?.height ?? 720,
            Fullscreen = o.Fullscreen ?? keptFullScreen ?? false,
            Frames = o.Frames ?? -1,
            ScreenshotPath = o.Screenshot,
            ScreenshotFolder = logFolder != null ? Path.Combine(logFolder, "screenshots") : null,
            // Posing as a device tier keeps that tier's graphics figures instead of the driver's.
            ReadGraphicsFromDriver = o.Device == null,
        }, EmpinaGame.CreateRenderer);
    }

    /// <summary>Plays every recorded frame (or the first <paramref name="frames"/>) and says whether the ride ended as recorded: 0 when it did, 1 when not.</summary>
    private static int PlayHeadless(Game.Session.ReplayPlayer replay, string path, int? frames)
    {
        int limit = frames ?? int.MaxValue;
        int n = 0;
        while (n < limit && replay.Step())
        {
            n++;
        }
        string name = Path.GetFileName(path);
        if (!replay.atEnd)
        {
            Console.Out.WriteLine($"Replay {name}: {n} of {replay.frames} frames played, the bike on the recorded track: {(replay.firstMismatchFrame == null ? "yes" : "no, from frame " + replay.firstMismatchFrame)}.");
            return replay.firstMismatchFrame == null ? 0 : 1;
        }
        string state = string.Join(", ", replay.endState.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + " " + kv.Value));
        if (replay.matched)
        {
            Console.Out.WriteLine($"Replay {name}: {n} frames, the ride ended as recorded ({state}).");
            return 0;
        }
        var wrong = new List<string>(replay.endDifferences);
        if (replay.firstMismatchFrame is int f)
        {
            wrong.Insert(0, $"the bike left the recorded track at frame {f}");
        }
        Console.Out.WriteLine($"Replay {name}: {n} frames, the ride went otherwise than recorded: {string.Join("; ", wrong)}.");
        return 1;
    }
}
