using Raylib_cs;

namespace Empina.Platform.Rendering;

/// <summary>Reads picture files (PNG, JPEG, BMP, TGA) into textures on the CPU; needs no window.</summary>
public static class ImageFile
{
    /// <summary>The picture as a texture (row 0 at the bottom), or none with a warning when it cannot be read.</summary>
    public static unsafe Texture2D? Read(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"The picture '{path}' does not exist.");
            return null;
        }
        Image img = Raylib.LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            Log.Warning($"The picture '{path}' could not be read.");
            return null;
        }
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(img.Width, img.Height, Path.GetFileNameWithoutExtension(path));
            byte* src = (byte*)img.Data;
            int w = img.Width, h = img.Height;
            for (int y = 0; y < h; y++)
            {
                // Files store the top row first; our textures keep row 0 at the bottom.
                byte* row = src + (long)(h - 1 - y) * w * 4;
                for (int x = 0; x < w; x++)
                {
                    tex.Pixels[y * w + x] = new Color32(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
                }
            }
            tex.Apply();
            return tex;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>The picture, or a built-in magenta checker (with the warning from <see cref="Read"/>) so a missing file shows plainly.</summary>
    public static Texture2D ReadOrMissing(string path) => Read(path) ?? Missing();

    /// <summary>An 8×8 magenta and black checker, the look of a picture that could not be loaded.</summary>
    public static Texture2D Missing()
    {
        var t = new Texture2D(8, 8, "missing") { Filter = TextureFilter.Point };
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                t.Pixels[y * 8 + x] = ((x + y) & 1) == 0 ? new Color32(255, 0, 255, 255) : new Color32(20, 20, 20, 255);
            }
        }
        t.Apply();
        return t;
    }
}
