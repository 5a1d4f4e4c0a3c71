using Empina.Platform;

namespace Empina.Content.Procedural.Sound;

/// <summary>
/// The running game's sound bank. Without a data folder it keeps clips in memory only (tests, the
/// headless host); the launcher points it at the data folder so later runs load from the cache.
/// </summary>
public static class GameSounds
{
    private static SoundBank current = new();
    private static Task? preload;

    public static SoundBank Bank => current;

    /// <summary>Keeps generated sounds in the data folder's sound cache from now on.</summary>
    public static void UseDataFolder(string? dataFolder)
    {
        current = SoundBank.ForDataFolder(dataFolder);
        preload = null;
    }

    /// <summary>
    /// Starts making (or loading) every clip on worker threads, so the first scene does not wait for
    /// them; a clip asked for before it is ready is finished on the spot.
    /// </summary>
    public static void Preload()
    {
        SoundBank b = current;
        preload ??= Task.Run(() =>
        {
            double ms = b.LoadAll();
            Log.Info($"Sounds ready in {ms:F0} ms ({b.GeneratedCount} made, {b.LoadedFromCacheCount} from the cache).");
        });
    }

    /// <summary>Registers every sound as "Sounds/&lt;name&gt;" in a resource folder.</summary>
    public static void Register(ResourceFolder resources) => current.RegisterInto(resources);
}
