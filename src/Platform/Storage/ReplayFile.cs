using System.IO.Compression;
using System.Numerics;
using System.Text;
using Empina.Platform.Input;

namespace Empina.Platform;

/// <summary>Where the bike stood after a recorded frame.</summary>
public readonly record struct ReplayCheckpoint(int Frame, Vector3 Position);

/// <summary>
/// A recorded ride as kept on the disk: a plain header naming the format, the build and the tuning it was
/// recorded with, then a compressed body: what the ride started from (named values and the settings),
/// the input of every frame, where the bike stood every few frames and the state it ended in.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".empr";
    public const int FormatVersion = 1;
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("EMPINA-REPLAY\n");

    /// <summary>Larger files are not read (an hour of riding takes well under a megabyte).</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public string Build = "";
    public string Tuning = "";

    /// <summary>What the ride started from: the scene, the mode, the bike, the seed, the clock.</summary>
    public readonly Dictionary<string, string> Start = new(StringComparer.Ordinal);

    /// <summary>The settings as they stood when the ride started.</summary>
    public byte[] Settings = Array.Empty<byte>();

    public InputRecording Input = new();

    public readonly List<ReplayCheckpoint> Checkpoints = new();

    /// <summary>What the ride ended with: the deliveries, the money, the bike's place.</summary>
    public readonly Dictionary<string, string> End = new(StringComparer.Ordinal);

    /// <summary>Writes the file whole or not at all (a temporary file renamed over the old one).</summary>
    public void Save(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        string tmp = full + ".tmp-" + Environment.ProcessId;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteTo(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(tmp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left behind; harmless.
            }
            throw;
        }
    }

    public void WriteTo(Stream s)
    {
        s.Write(Magic);
        using (var head = new BinaryWriter(s, Encoding.UTF8, leaveOpen: true))
        {
            head.Write(FormatVersion);
            head.Write(Build);
            head.Write(Tuning);
        }
        using var z = new GZipStream(s, CompressionLevel.Optimal, leaveOpen: true);
        using var w = new BinaryWriter(z, Encoding.UTF8);
        WriteMap(w, Start);
        w.Write(Settings.Length);
        w.Write(Settings);
        byte[] frames = Input.ToBytes();
        w.Write(Input.FrameCount);
        w.Write(frames.Length);
        w.Write(frames);
        w.Write(Checkpoints.Count);
        foreach (ReplayCheckpoint c in Checkpoints)
        {
            w.Write(c.Frame);
            w.Write(c.Position.X);
            w.Write(c.Position.Y);
            w.Write(c.Position.Z);
        }
        WriteMap(w, End);
        w.Write(Magic.Length);
    }

    private static void WriteMap(BinaryWriter w, Dictionary<string, string> map)
    {
        w.Write(map.Count);
        foreach (KeyValuePair<string, string> kv in map.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            w.Write(kv.Key);
            w.Write(kv.Value);
        }
    }

    /// <summary>The build and tuning a file names, read without the rest; null with a reason when it is no replay.</summary>
    public static (string build, string tuning)? ReadHeader(Stream s, out string? problem)
    {
        problem = null;
        var magic = new byte[Magic.Length];
        if (s.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) != magic.Length || !magic.AsSpan().SequenceEqual(Magic))
        {
            problem = "it is not a replay file";
            return null;
        }
        try
        {
            using var r = new BinaryReader(s, Encoding.UTF8, leaveOpen: true);
            int version = r.ReadInt32();
            if (version != FormatVersion)
            {
                problem = $"it is in replay format {version}, and this build reads format {FormatVersion}";
                return null;
            }
            return (r.ReadString(), r.ReadString());
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or FormatException)
        {
            problem = "its header is damaged";
            return null;
        }
    }

    /// <summary>
    /// Reads a replay, refusing one from another build or tuning before anything else. Answers the file, or
    /// null with one sentence saying why it cannot be played.
    /// </summary>
    public static ReplayFile? Load(string path, string build, string tuning, out string? problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "there is no such file";
                return null;
            }
            if (info.Length > MaxBytes)
            {
                problem = $"it is larger than {MaxBytes / (1024 * 1024)} MB";
                return null;
            }
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Read(fs, build, tuning, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "it cannot be read (" + ex.Message.TrimEnd('.') + ")";
            return null;
        }
    }

    public static ReplayFile? Read(Stream s, string build, string tuning, out string? problem)
    {
        (string build, string tuning)? head = ReadHeader(s, out problem);
        if (head == null)
        {
            return null;
        }
        if (head.Value.build != build || head.Value.tuning != tuning)
        {
            problem = head.Value.build != build
                ? $"it was recorded with another build of the game ({head.Value.build}; this one is {build})"
                : $"it was recorded with another tuning of the bikes ({head.Value.tuning}; this one is {tuning})";
            return null;
        }
        var file = new ReplayFile { Build = head.Value.build, Tuning = head.Value.tuning };
        try
        {
            using var z = new GZipStream(s, CompressionMode.Decompress, leaveOpen: true);
            using var r = new BinaryReader(z, Encoding.UTF8);
            ReadMap(r, file.Start);
            file.Settings = Exactly(r, Count(r.ReadInt32(), 4 * 1024 * 1024));
            int frames = Count(r.ReadInt32(), int.MaxValue);
            byte[] bytes = Exactly(r, Count(r.ReadInt32(), (int)MaxBytes * 4));
            int checkpoints = Count(r.ReadInt32(), 10_000_000);
            for (int i = 0; i < checkpoints; i++)
            {
                int f = r.ReadInt32();
                file.Checkpoints.Add(new ReplayCheckpoint(f, new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle())));
            }
            ReadMap(r, file.End);
            if (r.ReadInt32() != Magic.Length)
            {
                throw new InvalidDataException("the end mark is wrong");
            }
            // Every frame must read back whole before a single one is played.
            file.Input = InputRecording.FromBytes(bytes, frames);
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException or FormatException or ArgumentException or OverflowException)
        {
            problem = "the file is damaged (" + ex.Message.TrimEnd('.') + ")";
            return null;
        }
        problem = null;
        return file;
    }

    private static byte[] Exactly(BinaryReader r, int n)
    {
        byte[] b = r.ReadBytes(n);
        if (b.Length != n)
        {
            throw new EndOfStreamException("the file is cut short");
        }
        return b;
    }

    private static int Count(int n, int limit)
    {
        if (n < 0 || n > limit)
        {
            throw new InvalidDataException($"a count of {n} is out of range");
        }
        return n;
    }

    private static void ReadMap(BinaryReader r, Dictionary<string, string> into)
    {
        int n = Count(r.ReadInt32(), 10_000);
        for (int i = 0; i < n; i++)
        {
            string k = r.ReadString();
            into[k] = r.ReadString();
        }
    }
}
