using System.Collections.Concurrent;
using System.Diagnostics;
using Empina.Platform;
using Empina.Platform.Audio;

namespace Empina.Content.Procedural.Sound;

/// <summary>One named sound of the game and the recipe that makes it.</summary>
public sealed class SoundDefinition
{
    public SoundDefinition(string name, string description, bool loop, Func<float[][]> render)
    {
        this.Name = name;
        this.Description = description;
        this.Loop = loop;
        this.Render = render;
    }

    public readonly string Name;
    public readonly string Description;

    /// <summary>Meant to play looping: its end runs seamlessly into its start.</summary>
    public readonly bool Loop;

    /// <summary>Makes the sound: one array per channel, all the same length, at <see cref="Synth.Rate"/>.</summary>
    public readonly Func<float[][]> Render;
}

/// <summary>
/// Every sound of the game by name. A clip is made on first request (or all at once by
/// <see cref="LoadAll"/>), kept in memory and, when a cache folder is given, written there so the
/// next run loads it instead of synthesizing it again.
/// </summary>
public sealed class SoundBank
{
    private readonly ConcurrentDictionary<string, Lazy<AudioClip>> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundDefinition> definitions;
    private readonly SoundCache? cache;
    private int generated;
    private int loaded;

    /// <param name="cacheFolder">Folder for the generated sounds (inside the data folder); none keeps them in memory only.</param>
    public SoundBank(string? cacheFolder = null)
        : this(SoundCatalog.All, cacheFolder)
    {
    }

    /// <summary>A bank of other recipes (tests use small ones).</summary>
    public SoundBank(IEnumerable<SoundDefinition> recipes, string? cacheFolder = null)
    {
        definitions = new Dictionary<string, SoundDefinition>(StringComparer.Ordinal);
        foreach (SoundDefinition d in recipes)
        {
            definitions[d.Name] = d;
        }
        cache = string.IsNullOrEmpty(cacheFolder) ? null : new SoundCache(cacheFolder);
        this.CacheFolder = cache == null ? null : cacheFolder;
    }

    /// <summary>Where generated sounds are kept between runs, or none.</summary>
    public string? CacheFolder { get; }

    /// <summary>Sub-folder of the data folder that holds the generated sounds.</summary>
    public const string CacheFolderName = "sound-cache";

    /// <summary>The bank for a data folder: its cache lives in <see cref="CacheFolderName"/> there.</summary>
    public static SoundBank ForDataFolder(string? dataFolder) =>
        new(string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, CacheFolderName));

    public IEnumerable<string> Names => definitions.Keys;

    public IEnumerable<SoundDefinition> Recipes => definitions.Values;

    /// <summary>Clips synthesized by this bank so far.</summary>
    public int GeneratedCount => generated;

    /// <summary>Clips read from the cache folder so far.</summary>
    public int LoadedFromCacheCount => loaded;

    public bool Contains(string name) => definitions.ContainsKey(name);

    public SoundDefinition? Definition(string name) => definitions.GetValueOrDefault(name);

    /// <summary>
    /// The clip of that name. An unknown name logs a warning and answers a short silence, so a
    /// mistyped name in a scene never stops the game.
    /// </summary>
    public AudioClip Get(string name)
    {
        if (!definitions.TryGetValue(name, out SoundDefinition? def))
        {
            // Said once per name: a scene that asks every frame must not flood the log.
            return clips.GetOrAdd("\0" + name, _ => new Lazy<AudioClip>(() =>
            {
                Log.Warning($"Unknown sound '{name}'; a silent clip plays instead.");
                return AudioClip.Silence(name, 0.1f, Synth.Rate);
            })).Value;
        }
        return clips.GetOrAdd(name, _ => new Lazy<AudioClip>(() => Make(def), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
    }

    /// <summary>Makes (or loads) every clip, several at once; answers the milliseconds it took.</summary>
    public double LoadAll()
    {
        var sw = Stopwatch.StartNew();
        // Longest recipes first so the parallel work ends together.
        string[] order = definitions.Keys.OrderBy(n => n.StartsWith("music_", StringComparison.Ordinal) ? 0 : n.StartsWith("ambience_", StringComparison.Ordinal) ? 1 : 2).ThenBy(n => n, StringComparer.Ordinal).ToArray();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, n => Get(n));
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Registers every clip into a resource folder as "Sounds/&lt;name&gt;", made on first load.</summary>
    public void RegisterInto(ResourceFolder resources, string prefix = "Sounds/")
    {
        foreach (string n in definitions.Keys)
        {
            string name = n;
            resources.Register(prefix + name, () => Get(name));
        }
    }

    /// <summary>Synthesizes a recipe into a clip without any cache (also what the cache stores).</summary>
    public static AudioClip Render(SoundDefinition def)
    {
        float[][] channels = def.Render();
        if (channels.Length == 0 || channels[0].Length == 0)
        {
            throw new InvalidOperationException($"The sound recipe '{def.Name}' made no samples.");
        }
        int n = channels[0].Length;
        foreach (float[] c in channels)
        {
            if (c.Length != n)
            {
                throw new InvalidOperationException($"The sound recipe '{def.Name}' made channels of different lengths.");
            }
            for (int i = 0; i < c.Length; i++)
            {
                // A stray non-number would be a loud click on a sound card; it must never leave here.
                float x = c[i];
                c[i] = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;
            }
        }
        float[] samples = channels.Length == 1 ? channels[0] : Synth.Interleave(channels);
        return new AudioClip(def.Name, samples, channels.Length, Synth.Rate);
    }

    private AudioClip Make(SoundDefinition def)
    {
        if (cache != null && cache.TryLoad(def.Name, out AudioClip? cached))
        {
            Interlocked.Increment(ref loaded);
            return cached!;
        }
        AudioClip clip;
        try
        {
            clip = Render(def);
        }
        catch (Exception ex)
        {
            Log.Error($"The sound '{def.Name}' could not be made ({ex.Message}); a silent clip plays instead.");
            return AudioClip.Silence(def.Name, 0.1f, Synth.Rate);
        }
        Interlocked.Increment(ref generated);
        cache?.Save(clip);
        return clip;
    }
}
