namespace Empina.Platform;

/// <summary>
/// Data assets and text resources by path: files shipped beside the executable (the Resources
/// folder) and assets that content code registers. An absent path answers nothing; the caller logs.
/// </summary>
public sealed class ResourceFolder
{
    private readonly string? root;
    private readonly Dictionary<string, Func<object?>> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

    private static readonly string[] TextExtensions = { "", ".xml", ".txt", ".json" };

    /// <param name="root">The folder of shipped files, or none to use only registered resources.</param>
    public ResourceFolder(string? root)
    {
        this.root = root;
    }

    /// <summary>The Resources folder next to the running program.</summary>
    public static ResourceFolder BesideExecutable() => new(Path.Combine(AppContext.BaseDirectory, "Resources"));

    public string? RootFolder => root;

    /// <summary>Registers a data asset built on first load (and kept).</summary>
    public void Register(string path, Func<object?> factory)
    {
        assets[path] = factory;
        cache.Remove(path);
    }

    public void Register(string path, object asset) => Register(path, () => asset);

    /// <summary>Registers a text resource that overrides any file of that path.</summary>
    public void RegisterText(string path, string text) => texts[path] = text;

    public void Unregister(string path)
    {
        assets.Remove(path);
        cache.Remove(path);
        texts.Remove(path);
    }

    /// <summary>A data asset of type T at path, or none.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (cache.TryGetValue(path, out object? cached))
        {
            return cached as T;
        }
        if (!assets.TryGetValue(path, out Func<object?>? factory))
        {
            return null;
        }
        object? made;
        try
        {
            made = factory();
        }
        catch (Exception ex)
        {
            made = null;
            Engine.Report(ex, $"Resource '{path}' failed to load: {ex.Message}");
        }
        cache[path] = made;
        return made as T;
    }

    public bool Has(string path) => assets.ContainsKey(path) || texts.ContainsKey(path) || FindFile(path) != null;

    /// <summary>The text of a resource (a registered text, or a file with or without a known extension), or none.</summary>
    public string? LoadText(string path)
    {
        if (texts.TryGetValue(path, out string? t))
        {
            return t;
        }
        string? file = FindFile(path);
        if (file == null)
        {
            return null;
        }
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource file '{file}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The full path of a shipped file, or none. Paths may not leave the resource folder.</summary>
    public string? FindFile(string path)
    {
        if (root == null || string.IsNullOrEmpty(path))
        {
            return null;
        }
        string rootFull = Path.GetFullPath(root);
        foreach (string ext in TextExtensions)
        {
            string full = Path.GetFullPath(Path.Combine(rootFull, path + ext));
            if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return null;
            }
            if (File.Exists(full))
            {
                return full;
            }
        }
        return null;
    }
}

/// <summary>The running engine's resource folder.</summary>
public static class Resources
{
    private static readonly ResourceFolder Empty = new(null);

    public static ResourceFolder Current => Engine.Current?.Resources ?? Empty;

    public static T? Load<T>(string path) where T : class => Current.Load<T>(path);

    public static string? LoadText(string path) => Current.LoadText(path);
}
