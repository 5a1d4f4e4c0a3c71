using Empina.Content;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.App;

/// <summary>Sets up logging, the data folder, the device and the engine, then runs the loop.</summary>
public static class Launcher
{
    public static int Run(LaunchOptions o)
    {
        Log.minimumLevel = o.logLevel switch
        {
            "warning" => LogLevel.Warning,
            "error" => LogLevel.Error,
            _ => LogLevel.Info,
        };
        string? dataFolder = o.dataDir ?? DataPaths.DefaultDataFolder();
        string? logFolder = o.dataDir != null ? Path.Combine(o.dataDir, "logs") : DataPaths.DefaultLogFolder();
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

        DeviceProfile device = DeviceProfile.Desktop();
        if (o.lang != null || o.culture != null)
        {
            device = device.WithLanguage(o.lang, o.culture);
        }
        if (o.device != null)
        {
            device = device.WithTier(o.device);
        }
        var resources = ResourceFolder.BesideExecutable();
        Content.Procedural.Sound.GameSounds.UseDataFolder(dataFolder);
        Content.Procedural.PictureCache.UseDataFolder(dataFolder);
        Content.Procedural.Sound.GameSounds.Preload();
        if (!o.headless)
        {
            EmpinaGame.PrepareInBackground();
        }
        EmpinaGame.RegisterResources(resources);
        // Sound only in the window; without a sound device the silent backend keeps every clock.
        Platform.Audio.IAudioBackend? audio = o.headless || WindowHost.DisplayProblem() != null ? null : Platform.Audio.RaylibAudioBackend.TryOpen();
        using var engine = new Engine(new EngineOptions
        {
            audioBackend = audio,
            buildList = EmpinaGame.BuildList(),
            seed = o.seed ?? Environment.TickCount,
            device = device,
            settings = SettingsStore.Open(dataFolder),
            resources = resources,
            inputBackend = o.headless ? new Platform.Input.ScriptedInput() : new Platform.Input.DeviceInput(),
        });
        if (o.ads != null && Platform.Ads.AdService.TryParseMode(o.ads, out Platform.Ads.AdServiceMode ads))
        {
            Game.Ads.AdsSetting.commandLine = ads;
        }
        if (o.startupReport)
        {
            StartupReport.Attach(engine);
        }
        if (!o.headless)
        {
            EmpinaGame.PrepareCityWhileInMenu(engine);
        }
        EmpinaGame.Launch(engine, o.scene, o.mode, o.bike);
        int code;
        if (o.headless)
        {
            int frames = o.frames ?? 600;
            for (int i = 0; i < frames; i++)
            {
                engine.Frame(1f / 60f);
            }
            if (o.screenshot != null)
            {
                Log.Warning("--screenshot needs a window; no picture was saved in the headless loop.");
            }
            code = 0;
        }
        else
        {
            // The window as the settings screen left it, unless the command line says otherwise.
            (int width, int height)? keptSize = Game.Graphics.WindowSettings.StoredSize(engine.settings);
            bool? keptFullScreen = Game.Graphics.WindowSettings.StoredFullScreen(engine.settings);
            code = WindowHost.Run(engine, new WindowOptions
            {
                width = o.width ?? keptSize?.width ?? 1280,
                height = o.height ?? keptSize?.height ?? 720,
                fullscreen = o.fullscreen ?? keptFullScreen ?? false,
                frames = o.frames ?? -1,
                screenshotPath = o.screenshot,
                screenshotFolder = logFolder != null ? Path.Combine(logFolder, "screenshots") : null,
                // Posing as a device tier keeps that tier's graphics figures instead of the driver's.
                readGraphicsFromDriver = o.device == null,
            }, EmpinaGame.CreateRenderer);
        }
        Log.Info("Empina stopped.");
        engine.settings.Flush();
        fileSink?.Dispose();
        return code;
    }
}
