using System.Text;
using Empina.Platform;

namespace Empina.Content.Procedural;

/// <summary>
/// The file side of the caches of things made in code (sounds, pictures): one file a thing, named after it,
/// read whole, written atomically. What a file holds is each cache's own business.
/// </summary>
internal static class CacheFiles
{
    /// <summary>The file of a thing: its name with anything but letters, digits, '_' and '-' made '_'.</summary>
    public static string PathOf(string folder, string name, string extension)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            sb.Append(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-' ? c : '_');
        }
        return Path.Combine(folder, sb + extension);
    }

    /// <summary>The bytes of a cache file; none when it is missing or cannot be read (said in the log).</summary>
    public static byte[]? Read(string path, string kind, string name, string remade)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{kind} cache file '{path}' could not be read ({ex.Message}); {remade} '{name}' again.");
            return null;
        }
    }

    /// <summary>Says why a file read was not used: quietly for another version's file, with a warning for a damaged one.</summary>
    public static void Refused(string path, string kind, string name, string remade, string problem, bool otherVersion)
    {
        if (otherVersion)
        {
            Log.Info($"{kind} cache file '{path}' is from another version; {remade} '{name}' again.");
        }
        else
        {
            Log.Warning($"{kind} cache file '{path}' is damaged ({problem}); {remade} '{name}' again.");
        }
    }

    /// <summary>
    /// Writes a file atomically: a half-written file is never left under the real name. A folder that
    /// cannot be written is said once per cache (<paramref name="warned"/>), with what follows from it.
    /// </summary>
    public static void Write(string folder, string path, byte[] data, ref int warned, string kind, string consequence)
    {
        string tmp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, path, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            if (Interlocked.Exchange(ref warned, 1) == 0)
            {
                Log.Warning($"{kind} cache folder '{folder}' cannot be written ({ex.Message}); {consequence}");
            }
        }
    }

    public static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _ = ex;
        }
    }
}
