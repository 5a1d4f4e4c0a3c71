using System.Numerics;

namespace Empina.Platform.Rendering;

public enum TextureFilter
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrap
{
    Repeat,
    Clamp,
}

/// <summary>A picture held on the CPU (row 0 at the bottom) and uploaded when first drawn or after <see cref="Apply"/>.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "texture")
    {
        if (width < 1 || height < 1)
        {
            throw new ArgumentException("A texture needs a positive size.");
        }
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new Color32[width * height];
    }

    public string name;
    public int width { get; }
    public int height { get; }
    public Color32[] pixels { get; }
    public TextureFilter filter = TextureFilter.Bilinear;
    public TextureWrap wrap = TextureWrap.Repeat;
    public bool mipmaps = true;

    /// <summary>Counts changes, so the renderer knows when to upload again.</summary>
    public int version { get; private set; }

    internal object? deviceData;

    public Color32 GetPixel(int x, int y) => pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if (x >= 0 && y >= 0 && x < width && y < height)
        {
            pixels[y * width + x] = c;
        }
    }

    public void Fill(Color32 c) => Array.Fill(pixels, c);

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => version++;

    private static Texture2D? white;

    /// <summary>A 1×1 white texture.</summary>
    public static Texture2D White
    {
        get
        {
            if (white == null)
            {
                white = new Texture2D(1, 1, "white");
                white.pixels[0] = new Color32(255, 255, 255, 255);
            }
            return white;
        }
    }
}

/// <summary>A region of a texture used by the interface.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string? name = null)
        : this(texture, new Vector4(0, 0, texture.width, texture.height), name)
    {
    }

    /// <param name="rect">x, y, width, height in pixels.</param>
    public Sprite(Texture2D texture, Vector4 rect, string? name = null)
    {
        this.texture = texture;
        this.rect = rect;
        this.name = name ?? texture.name;
    }

    public Texture2D texture { get; }

    public Vector4 rect { get; }

    public string name { get; }

    /// <summary>Border in pixels (left, bottom, right, top) for nine-slice drawing; zero for none.</summary>
    public Vector4 border;
}
