using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Empina.Platform;

/// <summary>
/// The persistent key-value store: typed values (int, float, string) in one file of the data folder.
/// <para>
/// A save (<see cref="Flush"/>) writes a temporary file in the same folder and flushes it to the disk,
/// renews the backup (a copy of the current file, flushed, then renamed over the old backup, so a
/// backup exists at every instant), renames the temporary file over the current one and flushes the
/// folder. A save cut short by a kill or a power cut leaves the old or the new file, never a torn one.
/// </para>
/// <para>
/// Loading never fails. A file that cannot be read as a whole (not JSON, not a settings file, empty,
/// larger than <see cref="MaxFileBytes"/>, a folder in its place) is moved aside as a dated copy and
/// the backup (or the defaults) answers. A file that reads as a settings file but holds damaged entries
/// keeps its good entries and the backup answers for the rest, and a copy of the file as it was is
/// kept aside. Either way one error is logged. A data folder that cannot be written is read but never
/// written: the values live in memory for this run and <see cref="SaveProblem"/> says why.
/// </para>
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>A settings file larger than this is damaged: it is set aside without being read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// TryRead rejects a file whose "format" differs from this tag, so changing it makes existing
    /// settings files count as damaged and get moved aside.
    /// </summary>
    private const string FormatTag = "empina-settings";

    /// <summary>Damaged entries named one by one in the log line; the rest are counted.</summary>
    private const int NamedEntries = 6;

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    /// <summary>What a file holds: its readable entries and its damaged ones, or why none can be read.</summary>
    private sealed class FileContents
    {
        public string? Damage;
        public readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
        public readonly List<string> DamagedEntries = new();
    }

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string? filePath;
    private readonly bool writable;
    private bool dirty;
    private bool writeFailureLogged;
    private bool backupFailureLogged;

    private SettingsStore(string? filePath, bool writable)
    {
        this.filePath = filePath;
        this.writable = writable;
    }

    /// <summary>A store that keeps nothing on disk.</summary>
    public static SettingsStore InMemory() => new(null, false);

    /// <summary>
    /// The store file of a data folder. A folder that cannot be written is still read, and the store
    /// keeps its values in memory for this run (<see cref="SaveProblem"/> says so).
    /// </summary>
    public static SettingsStore Open(string folder)
    {
        string file;
        try
        {
            file = System.IO.Path.Combine(folder, FileName);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"The data folder '{folder}' is not a usable path ({ex.Message}); settings are kept in memory and progress made in this run will not be saved.");
            return new SettingsStore(null, false) { SaveProblem = $"the data folder '{folder}' is not a usable path" };
        }
        string? problem = FolderProblem(folder);
        var store = new SettingsStore(file, problem == null);
        if (problem != null)
        {
            store.SaveProblem = $"the data folder '{folder}' cannot be written ({problem})";
            Log.Error($"The data folder '{folder}' cannot be written ({problem}); settings are read from it but kept in memory: progress made in this run will not be saved.");
        }
        else
        {
            store.RemoveStaleTemporaries();
        }
        store.Load();
        return store;
    }

    /// <summary>Why no file can be written in the folder (made first if it is missing), or none when one can.</summary>
    public static string? FolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = System.IO.Path.Combine(folder, ".write-test-" + Environment.ProcessId);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message.TrimEnd('.');
        }
    }

    /// <summary>Path of the store file, or none for an in-memory store.</summary>
    public string? Path => filePath;

    /// <summary>
    /// Holds the file as it was before the latest replacement, one flush behind the main file.
    /// </summary>
    public string? BackupPath => filePath == null ? null : filePath + ".bak";

    /// <summary>Why the values are not being saved (the data folder cannot be written, the last save failed), or none.</summary>
    public string? SaveProblem { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.S ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, WholeText(value ?? "")));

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

    private Dictionary<string, Entry>? sandboxOf;
    private bool dirtyBeforeSandbox;

    /// <summary>Every value as it stands, in the form of a settings file.</summary>
    public byte[] Snapshot() => Serialize();

    /// <summary>Values are being played with apart from the real ones (see <see cref="BeginSandbox"/>).</summary>
    public bool Sandboxed => sandboxOf != null;

    /// <summary>
    /// From now on the store holds the values of a snapshot and nothing reaches the disk, until
    /// <see cref="EndSandbox"/> brings the real values back as they were (a replay plays with the values
    /// it was recorded with, without touching the player's). A damaged snapshot throws <see cref="InvalidDataException"/>
    /// and changes nothing.
    /// </summary>
    public void BeginSandbox(byte[] snapshot)
    {
        var c = new FileContents();
        Parse(snapshot, c);
        if (c.Damage != null)
        {
            throw new InvalidDataException("the kept settings are damaged: " + c.Damage);
        }
        if (sandboxOf == null)
        {
            sandboxOf = new Dictionary<string, Entry>(entries, StringComparer.Ordinal);
            dirtyBeforeSandbox = dirty;
        }
        entries.Clear();
        foreach (KeyValuePair<string, Entry> kv in c.Entries)
        {
            entries[kv.Key] = kv.Value;
        }
    }

    /// <summary>Brings back the values held before <see cref="BeginSandbox"/>.</summary>
    public void EndSandbox()
    {
        if (sandboxOf == null)
        {
            return;
        }
        entries.Clear();
        foreach (KeyValuePair<string, Entry> kv in sandboxOf)
        {
            entries[kv.Key] = kv.Value;
        }
        sandboxOf = null;
        dirty = dirtyBeforeSandbox;
    }

    private void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries[WholeText(key)] = e;
        dirty = true;
    }

    /// <summary>The text with any half of a surrogate pair replaced, so that it can be written as UTF-8.</summary>
    private static string WholeText(string s)
    {
        foreach (char c in s)
        {
            if (char.IsSurrogate(c))
            {
                return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s));
            }
        }
        return s;
    }

    // ---------------------------------------------------------------- saving

    /// <summary>
    /// Writes the store to its file now, durably. Answers false when nothing could be written (the first
    /// failure of a run of them is logged) or when the data folder cannot be written at all.
    /// </summary>
    public bool Flush() => Flush(renewBackup: true);

    private bool Flush(bool renewBackup)
    {
        if (sandboxOf != null)
        {
            return true;
        }
        if (filePath == null || !dirty)
        {
            return true;
        }
        if (!writable)
        {
            return false;
        }
        byte[] bytes = Serialize();
        if (bytes.Length > MaxFileBytes)
        {
            return Failed($"the values take {bytes.Length} bytes, more than the {MaxFileBytes} a settings file may hold");
        }
        string tmp = filePath + ".tmp-" + Environment.ProcessId;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (renewBackup && File.Exists(filePath))
            {
                RenewBackup();
            }
            File.Move(tmp, filePath, overwrite: true);
            DiskSync.Folder(FolderOf(filePath));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            return Failed(ex.Message);
        }
        dirty = false;
        if (writeFailureLogged)
        {
            writeFailureLogged = false;
            SaveProblem = null;
            Log.Info($"Settings are saved to '{filePath}' again.");
        }
        return true;
    }

    /// <summary>The current file becomes the backup: a flushed copy renamed over the old backup, which stays until then.</summary>
    private void RenewBackup()
    {
        string backup = BackupPath!;
        string tmp = backup + ".tmp-" + Environment.ProcessId;
        try
        {
            File.Copy(filePath!, tmp, overwrite: true);
            DiskSync.File(tmp);
            File.Move(tmp, backup, overwrite: true);
            backupFailureLogged = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            if (!backupFailureLogged)
            {
                backupFailureLogged = true;
                Log.Warning($"The settings backup '{backup}' could not be renewed ({ex.Message}); settings are saved without a new one.");
            }
        }
    }

    private bool Failed(string reason)
    {
        SaveProblem = $"settings could not be written to '{filePath}' ({reason})";
        if (!writeFailureLogged)
        {
            writeFailureLogged = true;
            Log.Error($"Settings could not be written to '{filePath}': {reason}. Further failures are not logged until a save works again.");
        }
        return false;
    }

    private static string FolderOf(string file)
    {
        string? folder = System.IO.Path.GetDirectoryName(file);
        return string.IsNullOrEmpty(folder) ? "." : folder;
    }

    private static void TryDelete(string p)
    {
        try
        {
            File.Delete(p);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for the next start to remove.
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatTag);
            w.WriteNumber("version", 1);
            w.WriteStartObject("entries");
            foreach ((string key, Entry e) in entries.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", e.I);
                        break;
                    case Kind.Float:
                        if (float.IsFinite(e.F))
                        {
                            w.WriteNumber("float", e.F);
                        }
                        else
                        {
                            w.WriteString("float", e.F.ToString(CultureInfo.InvariantCulture));
                        }
                        break;
                    default:
                        w.WriteString("string", e.S);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Temporary files left by a save that was cut short; they never hold the only copy.</summary>
    private void RemoveStaleTemporaries()
    {
        try
        {
            foreach (string f in Directory.GetFiles(FolderOf(filePath!), FileName + "*.tmp-*"))
            {
                TryDelete(f);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left for a later start.
        }
    }

    // ---------------------------------------------------------------- loading

    private void Load()
    {
        string main = filePath!;
        string backup = BackupPath!;
        var problems = new List<string>();
        string? restored = null;
        bool rewrite = false;
        if (Directory.Exists(backup))
        {
            problems.Add($"A folder stands where the settings backup '{backup}' belongs; {MoveAside(backup, out _)}");
        }
        FileContents? m = Read(main);
        if (m == null)
        {
            // No file: a first run, or a save cut short before the first file was renamed into place.
            FileContents? b = Read(backup);
            if (b?.Damage == null && b != null)
            {
                Take(b);
                rewrite = true;
                restored = $"The settings file '{main}' was missing; the backup '{backup}' was restored.";
                if (b.DamagedEntries.Count > 0)
                {
                    problems.Add($"The settings backup '{backup}' has damaged entries ({Names(b)}); they use their defaults.");
                }
            }
            else if (b != null)
            {
                problems.Add($"The settings file '{main}' is missing and its backup is damaged ({b.Damage}); {MoveAside(backup, out _)} The defaults are used.");
            }
        }
        else if (m.Damage != null)
        {
            var text = new StringBuilder($"The settings file '{main}' is damaged ({m.Damage}); {MoveAside(main, out bool moved)}");
            FileContents? b = Read(backup);
            if (b == null)
            {
                text.Append(" No backup exists; the defaults are used.");
            }
            else if (b.Damage != null)
            {
                text.Append($" Its backup is damaged too ({b.Damage}); {MoveAside(backup, out _)} The defaults are used.");
            }
            else
            {
                Take(b);
                // Only a file that was moved aside may be replaced: it is the one copy of what it held.
                rewrite = moved;
                text.Append(b.DamagedEntries.Count == 0
                    ? $" The backup '{backup}' is used."
                    : $" The backup '{backup}' is used, but for its own damaged entries ({Names(b)}).");
            }
            problems.Add(text.ToString());
        }
        else
        {
            if (m.DamagedEntries.Count > 0)
            {
                // The readable entries stay; the backup answers for the damaged ones (and any the file lacks).
                FileContents? b = Read(backup);
                bool fromBackup = b != null && b.Damage == null;
                if (fromBackup)
                {
                    Take(b!);
                }
                string copy = CopyAside(main, out bool copied);
                rewrite = copied;
                problems.Add($"The settings file '{main}' is damaged: {m.DamagedEntries.Count} of its entries cannot be read ({Names(m)}); " +
                    $"its other entries are kept and {(fromBackup ? "the backup answers for the damaged ones" : "the damaged ones use their defaults")}; {copy}");
            }
            Take(m);
        }
        if (problems.Count > 0)
        {
            Log.Error(string.Join(" ", problems));
        }
        if (restored != null)
        {
            Log.Warning(restored);
        }
        if (rewrite && writable)
        {
            dirty = true;
            Flush(renewBackup: false);
        }
    }

    private void Take(FileContents c)
    {
        foreach (var kv in c.Entries)
        {
            entries[kv.Key] = kv.Value;
        }
    }

    private static string Names(FileContents c)
    {
        IEnumerable<string> named = c.DamagedEntries.Take(NamedEntries);
        string list = string.Join(", ", named);
        int more = c.DamagedEntries.Count - NamedEntries;
        return more > 0 ? $"{list} and {more} more" : list;
    }

    private static string AsideName(string p)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{p}.corrupt-{stamp}";
        int n = 1;
        while (File.Exists(target) || Directory.Exists(target))
        {
            target = $"{p}.corrupt-{stamp}-{n++}";
        }
        return target;
    }

    /// <summary>Renames a damaged file (or a folder in a file's place) to a dated name; answers the sentence for the log.</summary>
    private string MoveAside(string p, out bool moved)
    {
        moved = false;
        if (!writable)
        {
            return "it is left in place, as the folder cannot be written.";
        }
        string target = AsideName(p);
        try
        {
            if (Directory.Exists(p))
            {
                Directory.Move(p, target);
            }
            else
            {
                File.Move(p, target);
            }
            moved = true;
            return $"it was moved to '{target}'.";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it could not be moved aside ({ex.Message}).";
        }
    }

    /// <summary>Keeps a dated copy of a file that is about to be repaired; answers the sentence for the log.</summary>
    private string CopyAside(string p, out bool copied)
    {
        copied = false;
        if (!writable)
        {
            return "it is left as it is, as the folder cannot be written.";
        }
        string target = AsideName(p);
        try
        {
            File.Copy(p, target);
            copied = true;
            return $"the file as it was is kept as '{target}'.";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"no copy of it could be kept ({ex.Message}), so it is not rewritten.";
        }
    }

    /// <summary>The contents of a settings file, or none when there is no file.</summary>
    private static FileContents? Read(string p)
    {
        var c = new FileContents();
        byte[] bytes;
        try
        {
            if (Directory.Exists(p))
            {
                c.Damage = "a folder stands in its place";
                return c;
            }
            var info = new FileInfo(p);
            if (!info.Exists)
            {
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                c.Damage = $"{info.Length} bytes, more than the {MaxFileBytes} a settings file may hold";
                return c;
            }
            byte[]? read = ReadAtMost(p, MaxFileBytes);
            if (read == null)
            {
                c.Damage = $"more than the {MaxFileBytes} bytes a settings file may hold";
                return c;
            }
            bytes = read;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            c.Damage = "it cannot be read: " + ex.Message;
            return c;
        }
        Parse(bytes, c);
        return c;
    }

    /// <summary>The file's bytes, or none when it holds more than the limit.</summary>
    private static byte[]? ReadAtMost(string p, long limit)
    {
        using var fs = new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var ms = new MemoryStream();
        byte[] buffer = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > limit)
            {
                return null;
            }
        }
        return ms.ToArray();
    }

    private static void Parse(byte[] bytes, FileContents c)
    {
        ReadOnlyMemory<byte> text = bytes;
        // A byte-order mark, as some editors write, is not part of the JSON.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            text = text[3..];
        }
        if (text.IsEmpty)
        {
            c.Damage = "the file is empty";
            return;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, ReadOptions);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("format", out JsonElement fmt) || fmt.ValueKind != JsonValueKind.String ||
                !fmt.ValueEquals(FormatTag) ||
                !root.TryGetProperty("entries", out JsonElement list) || list.ValueKind != JsonValueKind.Object)
            {
                c.Damage = "not a settings file";
                return;
            }
            foreach (JsonProperty prop in list.EnumerateObject())
            {
                string key;
                try
                {
                    key = prop.Name;
                }
                catch (InvalidOperationException)
                {
                    c.DamagedEntries.Add("an entry whose name is not valid UTF-8 text");
                    continue;
                }
                string? why = ReadEntry(prop.Value, out Entry e);
                if (why == null)
                {
                    c.Entries[key] = e;
                }
                else
                {
                    c.Entries.Remove(key);
                    c.DamagedEntries.Add($"'{key}': {why}");
                }
            }
        }
        catch (JsonException ex)
        {
            c.Damage = "not valid JSON: " + ex.Message;
        }
    }

    /// <summary>Reads one entry; answers why it cannot be read, or none.</summary>
    private static string? ReadEntry(JsonElement v, out Entry e)
    {
        e = default;
        try
        {
            if (v.ValueKind != JsonValueKind.Object)
            {
                return $"{Describe(v)} instead of an entry";
            }
            if (v.TryGetProperty("int", out JsonElement iv))
            {
                if (iv.ValueKind == JsonValueKind.Number && iv.TryGetInt32(out int i))
                {
                    e = new Entry(Kind.Int, i, 0f, null);
                    return null;
                }
                return $"its int is {Describe(iv)}";
            }
            if (v.TryGetProperty("float", out JsonElement fv))
            {
                if (ReadFloat(fv, out float f))
                {
                    e = new Entry(Kind.Float, 0, f, null);
                    return null;
                }
                return $"its float is {Describe(fv)}";
            }
            if (v.TryGetProperty("string", out JsonElement sv))
            {
                if (sv.ValueKind == JsonValueKind.String)
                {
                    e = new Entry(Kind.String, 0, 0f, sv.GetString());
                    return null;
                }
                return $"its string is {Describe(sv)}";
            }
            return "it has no int, float or string";
        }
        catch (InvalidOperationException)
        {
            return "its value is not valid UTF-8 text";
        }
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number out of its range",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => "unreadable",
    };

    private static bool ReadFloat(JsonElement e, out float f)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            return e.TryGetSingle(out f) && float.IsFinite(f);
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            return float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f);
        }
        f = 0f;
        return false;
    }
}

/// <summary>The running engine's settings store.</summary>
public static class Settings
{
    private static SettingsStore Store => Engine.Current?.Settings ?? Fallback;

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

    /// <summary>Why the running store is not saving what is set (see <see cref="SettingsStore.SaveProblem"/>), or none.</summary>
    public static string? SaveProblem => Store.SaveProblem;
}
