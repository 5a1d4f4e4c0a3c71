using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>
/// Pictures drawn in code kept on disk beside the sound cache, one file a picture: a header (format,
/// version key, name, size, checksum) and the pixels. A file from another build is replaced quietly; a
/// damaged one is replaced with a warning. Off (nothing read or written) until a data folder is given.
/// </summary>
public sealed class PictureCache
{
    public const string CacheFolderName = "picture-cache";
    private static readonly byte[] Magic = "EMPPIX01"u8.ToArray();

    /// <summary>Changes with every build, so a cached picture never outlives the code that drew it.</summary>
    public static readonly string VersionKey = $"build {typeof(PictureCache).Assembly.ManifestModule.ModuleVersionId:N}";

    private static PictureCache? current;
    private readonly string folder;
    private int saveWarned;

    public PictureCache(string folder) => this.folder = folder;

    /// <summary>The cache the game's pictures use, or none.</summary>
    public static PictureCache? Current => current;

    /// <summary>Keeps pictures in the data folder's picture cache from now on (none: no cache).</summary>
    public static void UseDataFolder(string? dataFolder) =>
        current = string.IsNullOrEmpty(dataFolder) ? null : new PictureCache(Path.Combine(dataFolder, CacheFolderName));

    public string PathOf(string name) => CacheFiles.PathOf(folder, name, ".pix");

    /// <summary>Reads a picture of this size into a new texture; none when there is no usable file (missing, another build's, or damaged).</summary>
    public Texture2D? TryLoad(string name, int width, int height)
    {
        string path = PathOf(name);
        byte[]? data = CacheFiles.Read(path, "Picture", name, "drawing");
        if (data == null)
        {
            return null;
        }
        string? problem = Parse(data, name, width, height, out Texture2D? texture, out bool otherVersion);
        if (problem == null)
        {
            return texture;
        }
        CacheFiles.Refused(path, "Picture", name, "drawing", problem, otherVersion);
        return null;
    }

    /// <summary>Writes a picture (atomically: a half-written file is never left under the real name).</summary>
    public void Save(string name, Texture2D texture) =>
        CacheFiles.Write(folder, PathOf(name), Serialize(name, texture), ref saveWarned, "Picture", "pictures will be drawn again next time.");

    internal static byte[] Serialize(string name, Texture2D texture)
    {
        byte[] key = Encoding.UTF8.GetBytes(VersionKey);
        byte[] nameBytes = Encoding.UTF8.GetBytes(name);
        ReadOnlySpan<byte> pixels = MemoryMarshal.AsBytes(texture.Pixels.AsSpan());
        int header = Magic.Length + 4 + key.Length + 4 + nameBytes.Length + 4 + 4 + 8;
        var o = new byte[header + pixels.Length];
        Span<byte> w = o;
        Magic.CopyTo(w);
        int p = Magic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(w[p..], key.Length);
        p += 4;
        key.CopyTo(w[p..]);
        p += key.Length;
        BinaryPrimitives.WriteInt32LittleEndian(w[p..], nameBytes.Length);
        p += 4;
        nameBytes.CopyTo(w[p..]);
        p += nameBytes.Length;
        BinaryPrimitives.WriteInt32LittleEndian(w[p..], texture.Width);
        p += 4;
        BinaryPrimitives.WriteInt32LittleEndian(w[p..], texture.Height);
        p += 4;
        BinaryPrimitives.WriteUInt64LittleEndian(w[p..], Checksum(pixels));
        p += 8;
        pixels.CopyTo(w[p..]);
        return o;
    }

    /// <summary>Null when the data is a whole picture of that name and size from this build; otherwise what is wrong.</summary>
    internal static string? Parse(byte[] data, string name, int width, int height, out Texture2D? texture, out bool otherVersion)
    {
        texture = null;
        otherVersion = false;
        ReadOnlySpan<byte> r = data;
        if (r.Length < Magic.Length + 4 || !r[..Magic.Length].SequenceEqual(Magic))
        {
            return "not a picture cache file";
        }
        int p = Magic.Length;
        int keyLength = BinaryPrimitives.ReadInt32LittleEndian(r[p..]);
        p += 4;
        if (keyLength < 0 || keyLength > r.Length - p - 4)
        {
            return "bad version key length";
        }
        if (Encoding.UTF8.GetString(r.Slice(p, keyLength)) != VersionKey)
        {
            otherVersion = true;
            return "another version";
        }
        p += keyLength;
        int nameLength = BinaryPrimitives.ReadInt32LittleEndian(r[p..]);
        p += 4;
        if (nameLength < 0 || nameLength > r.Length - p - 16)
        {
            return "bad name length";
        }
        if (Encoding.UTF8.GetString(r.Slice(p, nameLength)) != name)
        {
            return "holds another picture";
        }
        p += nameLength;
        int w = BinaryPrimitives.ReadInt32LittleEndian(r[p..]);
        int h = BinaryPrimitives.ReadInt32LittleEndian(r[(p + 4)..]);
        ulong sum = BinaryPrimitives.ReadUInt64LittleEndian(r[(p + 8)..]);
        p += 16;
        if (w != width || h != height)
        {
            return $"{w}x{h} where {width}x{height} was asked for";
        }
        if ((long)width * height * 4 != r.Length - p)
        {
            return "cut short or too long";
        }
        ReadOnlySpan<byte> pixels = r[p..];
        if (Checksum(pixels) != sum)
        {
            return "checksum mismatch";
        }
        var t = new Texture2D(width, height, name);
        pixels.CopyTo(MemoryMarshal.AsBytes(t.Pixels.AsSpan()));
        t.Apply();
        texture = t;
        return null;
    }

    /// <summary>FNV-1a over the bytes, eight at a time.</summary>
    private static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 14695981039346656037UL;
        ReadOnlySpan<ulong> words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong v in words)
        {
            h = (h ^ v) * 1099511628211UL;
        }
        for (int i = words.Length * 8; i < bytes.Length; i++)
        {
            h = (h ^ bytes[i]) * 1099511628211UL;
        }
        return h;
    }
}
