using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Empina.Platform;
using Empina.Platform.Audio;

namespace Empina.Content.Procedural.Sound;

/// <summary>
/// Generated sounds on disk, one file per clip: a header (format, version key, name, channels, rate,
/// sample count, checksum) and the float samples. A file from another version is replaced quietly;
/// a damaged one is replaced with a warning.
/// </summary>
public sealed class SoundCache
{
    /// <summary>
    /// Parse tests these eight bytes first, so an empty or foreign file is refused before a length
    /// is read from it.
    /// </summary>
    private static readonly byte[] Magic = "EMPSND01"u8.ToArray();
    private readonly string folder;
    /// <summary>
    /// Becomes 1 at the first failed write and stays so. It is an int because Interlocked.Exchange
    /// sets it when several clips are saved at once.
    /// </summary>
    private int saveWarned;

    public SoundCache(string folder)
    {
        this.folder = folder;
        RemoveStaleTemporaries();
    }

    /// <summary>Half-written files of a run that was stopped mid-write (never read, only cleaned up).</summary>
    private void RemoveStaleTemporaries()
    {
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }
            DateTime old = DateTime.UtcNow.AddMinutes(-10);
            foreach (string f in Directory.EnumerateFiles(folder, "*.snd.tmp-*"))
            {
                if (File.GetLastWriteTimeUtc(f) < old)
                {
                    CacheFiles.TryDelete(f);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _ = ex;
        }
    }

    /// <summary>
    /// Changes whenever the sound code changes: the recipes' own version and the identity of the build
    /// that holds them, so a cache never outlives the code that made it.
    /// </summary>
    public static readonly string VersionKey = $"recipes {SoundCatalog.RecipeVersion}; rate {Synth.Rate}; build {typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId:N}";

    public string PathOf(string name) => CacheFiles.PathOf(folder, name, ".snd");

    /// <summary>Reads a clip; false when there is none usable (missing, from another version, or damaged).</summary>
    public bool TryLoad(string name, out AudioClip? clip)
    {
        clip = null;
        string path = PathOf(name);
        byte[]? data = CacheFiles.Read(path, "Sound", name, "making");
        if (data == null)
        {
            return false;
        }
        string? problem = Parse(data, name, out clip, out bool otherVersion);
        if (problem == null)
        {
            return true;
        }
        CacheFiles.Refused(path, "Sound", name, "making", problem, otherVersion);
        return false;
    }

    /// <summary>Writes a clip (atomically: a half-written file is never left under the real name).</summary>
    public void Save(AudioClip clip) =>
        CacheFiles.Write(folder, PathOf(clip.Name), Serialize(clip), ref saveWarned, "Sound", "sounds will be made again next time.");

    internal static byte[] Serialize(AudioClip clip)
    {
        byte[] key = Encoding.UTF8.GetBytes(VersionKey);
        byte[] name = Encoding.UTF8.GetBytes(clip.Name);
        int payload = clip.Samples.Length * 4;
        int header = Magic.Length + 4 + key.Length + 4 + name.Length + 4 * 3 + 8;
        var o = new byte[header + payload];
        var w = o.AsSpan();
        Magic.CopyTo(w);
        int p = Magic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(w[p..], key.Length);
        p += 4;
        key.CopyTo(w[p..]);
        p += key.Length;
        BinaryPrimitives.WriteInt32LittleEndian(w[p..], name.Length);
        p += 4;
        name.CopyTo(w[p..]);
        p += name.Length;
        BinaryPrimitives.WriteInt32LittleEndian(w[p..], clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(w[(p + 4)..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(w[(p + 8)..], clip.Samples.Length);
        p += 12;
        Span<byte> body = w[(p + 8)..];
        MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(body);
        if (!BitConverter.IsLittleEndian)
        {
            SwapFloats(body);
        }
        BinaryPrimitives.WriteUInt64LittleEndian(w[p..], Checksum(body));
        return o;
    }

    /// <summary>Null when the data is a good clip of that name; otherwise what is wrong with it.</summary>
    internal static string? Parse(byte[] data, string expectedName, out AudioClip? clip, out bool otherVersion)
    {
        clip = null;
        otherVersion = false;
        ReadOnlySpan<byte> s = data;
        if (s.Length < Magic.Length + 4 || !s[..Magic.Length].SequenceEqual(Magic))
        {
            return "not a sound cache file";
        }
        int p = Magic.Length;
        if (!ReadString(s, ref p, out string? key))
        {
            return "bad header";
        }
        if (key != VersionKey)
        {
            otherVersion = true;
            return "other version";
        }
        // The 20 bytes are the three ints and the checksum; testing for them here keeps the four
        // fixed reads below inside the data.
        if (!ReadString(s, ref p, out string? name) || s.Length < p + 20)
        {
            return "bad header";
        }
        if (name != expectedName)
        {
            return $"holds '{name}'";
        }
        int channels = BinaryPrimitives.ReadInt32LittleEndian(s[p..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(s[(p + 4)..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(s[(p + 8)..]);
        ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(s[(p + 12)..]);
        p += 20;
        // Samples are interleaved, so the count must be a whole number of frames: 7 samples in 2
        // channels are refused. Requiring count >= channels also rules out zero and negative
        // counts.
        if (channels < 1 || channels > 8 || rate != Synth.Rate || count < channels || count % channels != 0)
        {
            return "bad header";
        }
        // Widened to long because a damaged count could overflow int when multiplied by 4. Passing
        // this test also bounds the array allocated below by the real file size.
        if ((long)count * 4 != s.Length - p)
        {
            return "wrong length";
        }
        if (Checksum(s[p..]) != sum)
        {
            return "checksum mismatch";
        }
        var samples = new float[count];
        Span<byte> dst = MemoryMarshal.AsBytes(samples.AsSpan());
        s[p..].CopyTo(dst);
        if (!BitConverter.IsLittleEndian)
        {
            SwapFloats(dst);
        }
        clip = new AudioClip(name, samples, channels, rate);
        return null;
    }

    private static bool ReadString(ReadOnlySpan<byte> s, ref int p, out string? value)
    {
        value = null;
        if (s.Length < p + 4)
        {
            return false;
        }
        int len = BinaryPrimitives.ReadInt32LittleEndian(s[p..]);
        p += 4;
        // The cap and the sign test come before the sum, so a damaged length can neither overflow
        // p + len nor ask for a huge string.
        if (len < 0 || len > 4096 || s.Length < p + len)
        {
            return false;
        }
        value = Encoding.UTF8.GetString(s.Slice(p, len));
        p += len;
        return true;
    }

    /// <summary>
    /// Reversing the bytes of each word undoes itself, so the same method serves writing and
    /// reading.
    /// </summary>
    private static void SwapFloats(Span<byte> bytes)
    {
        Span<int> words = MemoryMarshal.Cast<byte, int>(bytes);
        for (int i = 0; i < words.Length; i++)
        {
            words[i] = BinaryPrimitives.ReverseEndianness(words[i]);
        }
    }

    /// <summary>A fast 64-bit multiply-xor checksum over the payload's 32-bit words (catches flipped and truncated data).</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<uint> words = MemoryMarshal.Cast<byte, uint>(bytes);
        // Two lanes take alternate words: with three words, 0 and 2 go into h1 and 1 into h2. Any
        // change to the seeds, multiplier or order makes existing files fail their check.
        ulong h1 = 0x9E3779B97F4A7C15UL;
        ulong h2 = 0xC2B2AE3D27D4EB4FUL;
        int i = 0;
        for (; i + 1 < words.Length; i += 2)
        {
            h1 = (h1 ^ words[i]) * 0x100000001B3UL;
            h2 = (h2 ^ words[i + 1]) * 0x100000001B3UL;
        }
        if (i < words.Length)
        {
            h1 = (h1 ^ words[i]) * 0x100000001B3UL;
        }
        // Runs only for lengths that are not a multiple of 4; float payloads skip it.
        for (int j = words.Length * 4; j < bytes.Length; j++)
        {
            h2 = (h2 ^ bytes[j]) * 0x100000001B3UL;
        }
        // h2 is rotated right by one bit before the xor, so equal lanes do not simply cancel out.
        // Adding the length separates inputs that differ only in size.
        return (h1 ^ (h2 >> 1) ^ (h2 << 63)) + (ulong)bytes.Length;
    }
}
