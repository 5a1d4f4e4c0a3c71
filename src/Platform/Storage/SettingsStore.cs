/*
 * Holds typed settings in a dictionary and persists them as one JSON file. Opening a store picks a
 * writable folder, clears leftover temporaries and loads the main file or, failing that, its
 * backup. Getters and setters work only on memory; a change raises a dirty flag, and nothing
 * reaches the disk until a flush, which does nothing while the flag is down. The static class at
 * the end forwards each call to the running engine's store, or to a shared in-memory store when no
 * engine runs.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Empina.Platform;

/// <summary>
/// The persistent key-value store: typed values (int, float, string) in one file of the data
/// folder. Every <see cref="Flush"/> replaces the file atomically (a temporary file in the same
/// folder, flushed to the disk, then renamed over the old file, which is kept as a backup), so an
/// interrupted write leaves either the old or the new file. A damaged file is moved aside as a
/// dated copy and the backup (or the defaults) take its place; nothing is overwritten before that.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    /// <summary>
    /// TryRead rejects a file whose "format" differs from this tag, so changing it makes existing
    /// settings files count as damaged and get moved aside.
    /// </summary>
    private const string FormatTag = "empina-settings";

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    /// <summary>
    /// Only the field that matches kind carries the value; the others hold 0 or null.
    /// </summary>
    private readonly record struct Entry(Kind kind, int i, float f, string? s);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? filePath;
    /// <summary>
    /// True while memory holds changes the file lacks. Flush clears it only after the new file is
    /// in place, so a failed write is tried again by the next Flush.
    /// </summary>
    private bool dirty;

    /// <summary>
    /// A null path makes the store memory-only: Flush then reports success without writing.
    /// </summary>
    private SettingsStore(string? filePath)
    {
        this.filePath = filePath;
    }

    /// <summary>A store that keeps nothing on disk.</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>The store file of a data folder; an unusable folder falls back to a temporary one.</summary>
    public static SettingsStore Open(string folder)
    {
        string? usable = UsableFolder(folder);
        if (usable == null)
        {
            string fallback = Path.Combine(Path.GetTempPath(), "empina-" + Environment.UserName);
            Log.Error($"The data folder '{folder}' cannot be written; settings are kept in '{fallback}' for this run.");
            // The temporary folder must pass the same write test; if it fails too, the store lives
            // in memory only.
            usable = UsableFolder(fallback);
            if (usable == null)
            {
                Log.Error("No writable folder for settings; they will not be kept after this run.");
                return InMemory();
            }
        }
        var store = new SettingsStore(Path.Combine(usable, FileName));
        store.RemoveStaleTemporaries();
        store.Load();
        return store;
    }

    /// <summary>The folder if it exists (or can be made) and a file can be written in it, else none.</summary>
    public static string? UsableFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // CreateDirectory succeeds on an existing folder even when it is read-only, so a real
            // file has to be written to find out. The process id keeps two running programs from
            // using the same probe file.
            string probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return folder;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Path of the store file, or none for an in-memory store.</summary>
    public string? path => filePath;

    /// <summary>
    /// Holds the file as it was before the latest replacement, one flush behind the main file.
    /// </summary>
    public string? BackupPath => filePath == null ? null : filePath + ".bak";

    /// <summary>
    /// The stored kind must match; nothing is converted. After SetFloat("a", 1f), GetInt("a", 5)
    /// answers 5.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out Entry e) && e.kind == Kind.Int ? e.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out Entry e) && e.kind == Kind.Float ? e.f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out Entry e) && e.kind == Kind.String ? e.s ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards and GetString returns ""
    /// instead of the caller's default.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public bool HasKey(string key) => entries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // Removing an absent key leaves the flag alone, so it causes no needless write.
        if (entries.Remove(key))
        {
            dirty = true;
        }
    }

    public void DeleteAll()
    {
        entries.Clear();
        dirty = true;
    }

    /// <summary>
    /// A live view of the dictionary, not a copy: adding a key while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IEnumerable<string> Keys => entries.Keys;

    /// <summary>
    /// A key has one slot whatever the kind, so setting a string over an int discards the int. The
    /// store becomes dirty even when the new value equals the old one.
    /// </summary>
    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries[key] = e;
        dirty = true;
    }

    /// <summary>Writes the store to its file now. Answers false (and logs) when the write failed.</summary>
    public bool Flush()
    {
        // Skipping an unchanged store also protects the backup: a second identical write would
        // push the current content into it and lose the previous version.
        if (filePath == null || !dirty)
        {
            return true;
        }
        // The temporary sits beside the target because a rename is only a plain swap within one
        // volume.
        string tmp = filePath + ".tmp-" + Environment.ProcessId;
        try
        {
            byte[] bytes = Serialize();
            // The bytes must be on the disk before the rename, or a power cut could leave the new
            // name pointing at incomplete content. The block also closes the stream first, since
            // it is opened without sharing and would hold up the rename on Windows.
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            // File.Replace needs an existing target, so the first save uses a plain move and makes
            // no backup. After a damaged main file was moved away, the same branch leaves the good
            // backup untouched.
            if (File.Exists(filePath))
            {
                File.Replace(tmp, filePath, BackupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(tmp, filePath, overwrite: true);
            }
            dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings could not be written to '{filePath}': {ex.Message}");
            TryDelete(tmp);
            return false;
        }
    }

    private static void TryDelete(string p)
    {
        try
        {
            File.Delete(p);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next flush to overwrite.
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output and hands over the rest when disposed, so this block must
        // end before ms.ToArray().
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatTag);
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            // Sorting by key gives the same bytes for the same settings, whatever order they were
            // set in.
            foreach ((string key, Entry e) in entries.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", e.i);
                        break;
                    case Kind.Float:
                        // JSON has no number for NaN or the infinities and WriteNumber throws on
                        // them, so they go out as text, which ReadFloat parses back.
                        if (float.IsFinite(e.f))
                        {
                            w.WriteNumber("float", e.f);
                        }
                        else
                        {
                            w.WriteString("float", e.f.ToString(CultureInfo.InvariantCulture));
                        }
                        break;
                    default:
                        w.WriteString("string", e.s);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Tries the main file, then the backup, then leaves the entries empty so that getters answer
    /// their callers' defaults. Needs a store with a path.
    /// </summary>
    private void Load()
    {
        string main = filePath!;
        string backup = BackupPath!;
        if (File.Exists(main))
        {
            if (TryRead(main, out string? why))
            {
                return;
            }
            string aside = MoveAside(main);
            Log.Error($"The settings file '{main}' is damaged ({why}); it was moved to '{aside}'.");
            if (File.Exists(backup))
            {
                if (TryRead(backup, out string? bwhy))
                {
                    Log.Warning($"Settings restored from the backup '{backup}'.");
                    // TryRead has filled the entries but not raised the flag; without this, Flush
                    // would return early and the main file would stay missing.
                    dirty = true;
                    Flush();
                    return;
                }
                string baside = MoveAside(backup);
                Log.Error($"The settings backup is damaged too ({bwhy}); it was moved to '{baside}'. Defaults are used.");
            }
            else
            {
                Log.Error("No settings backup exists; defaults are used.");
            }
            return;
        }
        if (File.Exists(backup))
        {
            // An interrupted first replacement can leave only the backup.
            if (TryRead(backup, out string? bwhy))
            {
                Log.Warning($"The settings file was missing; restored from the backup '{backup}'.");
                dirty = true;
                Flush();
                return;
            }
            string baside = MoveAside(backup);
            Log.Error($"The settings backup is damaged ({bwhy}); it was moved to '{baside}'. Defaults are used.");
        }
    }

    /// <summary>Temporary files left by a write that was cut short; they never hold the only copy.</summary>
    private void RemoveStaleTemporaries()
    {
        string own = filePath + ".tmp-" + Environment.ProcessId;
        try
        {
            foreach (string f in Directory.GetFiles(Path.GetDirectoryName(filePath)!, FileName + ".tmp-*"))
            {
                // This process's own name can be left alone, because Flush opens it with
                // FileMode.Create, which truncates old content.
                if (f != own)
                {
                    TryDelete(f);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for a later start.
        }
    }

    /// <summary>
    /// Returns where the damaged content can now be found, which is p itself when it could be
    /// neither moved nor copied.
    /// </summary>
    private static string MoveAside(string p)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{p}.corrupt-{stamp}";
        int n = 1;
        // The stamp is only exact to the second, so a second damaged copy within it gets "-1", the
        // next "-2".
        while (File.Exists(target))
        {
            target = $"{p}.corrupt-{stamp}-{n++}";
        }
        try
        {
            File.Move(p, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                // A file that refuses to be moved may still be readable; the copy preserves its
                // content while the original stays in place.
                File.Copy(p, target);
                return target;
            }
            catch (Exception ex2) when (ex2 is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The damaged file '{p}' could not be moved aside: {ex.Message}");
                return p;
            }
        }
    }

    /// <summary>
    /// All or nothing: entries are collected in a separate dictionary and replace the store's only
    /// once the whole file has parsed. On failure the store is unchanged and why holds the reason
    /// for the log.
    /// </summary>
    private bool TryRead(string p, out string? why)
    {
        why = null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(p);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            why = "unreadable: " + ex.Message;
            return false;
        }
        if (bytes.Length == 0)
        {
            why = "empty file";
            return false;
        }
        var parsed = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            JsonElement root = doc.RootElement;
            // Only the tag and the "entries" object decide whether the file is accepted; the
            // version number is not read.
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("format", out JsonElement fmt) || fmt.ValueKind != JsonValueKind.String ||
                fmt.GetString() != FormatTag ||
                !root.TryGetProperty("entries", out JsonElement list) || list.ValueKind != JsonValueKind.Object)
            {
                why = "not a settings file";
                return false;
            }
            foreach (JsonProperty prop in list.EnumerateObject())
            {
                if (prop.Value.ValueKind != JsonValueKind.Object)
                {
                    why = $"entry '{prop.Name}' is malformed";
                    return false;
                }
                // The first readable property wins, in the order int, float, string. An "int" of
                // 3000000000 does not fit 32 bits, so it falls through, and with no other property
                // the entry fails the whole file. If a key appears twice, the later one stays.
                if (prop.Value.TryGetProperty("int", out JsonElement iv) && iv.TryGetInt32(out int i))
                {
                    parsed[prop.Name] = new Entry(Kind.Int, i, 0f, null);
                }
                else if (prop.Value.TryGetProperty("float", out JsonElement fv) && ReadFloat(fv, out float f))
                {
                    parsed[prop.Name] = new Entry(Kind.Float, 0, f, null);
                }
                else if (prop.Value.TryGetProperty("string", out JsonElement sv) && sv.ValueKind == JsonValueKind.String)
                {
                    parsed[prop.Name] = new Entry(Kind.String, 0, 0f, sv.GetString());
                }
                else
                {
                    why = $"entry '{prop.Name}' has no readable value";
                    return false;
                }
            }
        }
        catch (JsonException ex)
        {
            why = "not valid JSON: " + ex.Message;
            return false;
        }
        catch (DecoderFallbackException ex)
        {
            why = "not valid text: " + ex.Message;
            return false;
        }
        entries.Clear();
        foreach (var kv in parsed)
        {
            entries[kv.Key] = kv.Value;
        }
        return true;
    }

    private static bool ReadFloat(JsonElement e, out float f)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            return e.TryGetSingle(out f);
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            // Reads the text form Serialize uses for non-finite values. The invariant culture must
            // match on both sides, so the file reads the same under any system language.
            return float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f);
        }
        f = 0f;
        return false;
    }
}

/// <summary>The running engine's settings store.</summary>
public static class Settings
{
    /// <summary>
    /// Looked up on each call, so a change of engine takes effect at once. Values set while no
    /// engine runs go to the fallback and are not carried over here.
    /// </summary>
    private static SettingsStore Store => Engine.Current?.settings ?? Fallback;

    private static readonly SettingsStore Fallback = SettingsStore.InMemory();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>
    /// With no engine running this answers true although nothing is written, as the fallback has no
    /// file.
    /// </summary>
    public static bool Flush() => Store.Flush();
}
