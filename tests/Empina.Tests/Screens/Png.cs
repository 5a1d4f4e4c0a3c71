/*
 * Encodes a texture as a PNG without an imaging library. Write lays the pixels out as unfiltered
 * RGBA rows, compresses them with zlib and wraps the header, the data and the end mark in chunks,
 * each with its length and CRC. The CRC table is computed once and only read afterwards.
 */
using System.IO.Compression;
using Empina.Platform.Rendering;

namespace Empina.Tests.Screens;

/// <summary>Writes a texture as a PNG file (for looking at pictures the tests make).</summary>
internal static class Png
{
    private static readonly uint[] Table = MakeTable();

    /// <summary>
    /// Each entry is the remainder of one byte value after eight shifts with the CRC-32 polynomial,
    /// which lets Crc take a whole byte at a time. Value 128 shifts down to 1 in seven steps, and
    /// the eighth turns it into 0xEDB88320.
    /// </summary>
    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Starts from all ones and inverts the result, as PNG requires; an empty range gives 0.
    /// </summary>
    private static uint Crc(byte[] data, int start, int length)
    {
        uint c = 0xFFFFFFFFu;
        for (int i = start; i < start + length; i++)
        {
            c = Table[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The CRC covers the type and the data, so both go into one buffer, while the length
        // written first counts the data alone. The type needs four ASCII characters.
        var buf = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
        {
            buf[i] = (byte)type[i];
        }
        Array.Copy(data, 0, buf, 4, data.Length);
        WriteInt(s, data.Length);
        s.Write(buf);
        WriteInt(s, (int)Crc(buf, 0, buf.Length));
    }

    /// <summary>
    /// PNG numbers have their highest byte first: 1080 is written as 0, 0, 4, 56.
    /// </summary>
    private static void WriteInt(Stream s, int v)
    {
        s.WriteByte((byte)(v >> 24));
        s.WriteByte((byte)(v >> 16));
        s.WriteByte((byte)(v >> 8));
        s.WriteByte((byte)v);
    }

    /// <summary>Rows are written from the top, so the texture's last row comes first.</summary>
    public static void Write(Texture2D t, string path, Color32? background = null)
    {
        // The full path is taken first because a bare file name has no folder part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var raw = new MemoryStream();
        for (int y = t.Height - 1; y >= 0; y--)
        {
            // Every PNG row starts with a filter byte; 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < t.Width; x++)
            {
                Color32 c = t.Pixels[y * t.Width + x];
                if (background is Color32 bg)
                {
                    // Alpha 0 gives the background and alpha 255 the pixel itself; fractions are
                    // cut off and the result is opaque.
                    float a = c.A / 255f;
                    c = new Color32((byte)(c.R * a + bg.R * (1f - a)), (byte)(c.G * a + bg.G * (1f - a)), (byte)(c.B * a + bg.B * (1f - a)), 255);
                }
                raw.WriteByte(c.R);
                raw.WriteByte(c.G);
                raw.WriteByte(c.B);
                raw.WriteByte(c.A);
            }
        }
        using var packed = new MemoryStream();
        // The packed stream stays open for ToArray, but the compressor must be closed first, since
        // that writes its last block and checksum.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }
        using FileStream f = File.Create(path);
        f.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        ihdr[0] = (byte)(t.Width >> 24);
        ihdr[1] = (byte)(t.Width >> 16);
        ihdr[2] = (byte)(t.Width >> 8);
        ihdr[3] = (byte)t.Width;
        ihdr[4] = (byte)(t.Height >> 24);
        ihdr[5] = (byte)(t.Height >> 16);
        ihdr[6] = (byte)(t.Height >> 8);
        ihdr[7] = (byte)t.Height;
        // Eight bits a channel and colour type 6, which is RGBA. The bytes left at 0 choose the
        // standard compression and filtering, without interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", packed.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    /// <summary>The folder pictures are saved in when EMPINA_SHOTS names one; none otherwise.</summary>
    public static string? ShotFolder => Environment.GetEnvironmentVariable("EMPINA_SHOTS") is { Length: > 0 } f ? f : null;
}
