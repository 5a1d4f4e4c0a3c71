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
        this.Width = width;
        this.Height = height;
        this.Name = name;
        Pixels = new Color32[width * height];
    }

    public string Name;
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    public TextureFilter Filter = TextureFilter.Bilinear;
    public TextureWrap Wrap = TextureWrap.Repeat;
    public bool Mipmaps = true;

    /// <summary>Counts changes, so the renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    internal object? deviceData;

    public Color32 GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if (x >= 0 && y >= 0 && x < Width && y < Height)
        {
            Pixels[y * Width + x] = c;
        }
    }

    public void Fill(Color32 c) => Array.Fill(Pixels, c);

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    private static Texture2D? white;

    /// <summary>A 1×1 white texture.</summary>
    public static Texture2D White
    {
        get
        {
            if (white == null)
            {
                white = new Texture2D(1, 1, "white");
                white.Pixels[0] = new Color32(255, 255, 255, 255);
            }
            return white;
        }
    }
}

/// <summary>A region of a texture used by the interface.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string? name = null)
        : this(texture, new Vector4(0, 0, texture.Width, texture.Height), name)
    {
    }

    /// <param name="rect">x, y, width, height in pixels.</param>
    public Sprite(Texture2D texture, Vector4 rect, string? name = null)
    {
        this.Texture = texture;
        this.Rect = rect;
        this.Name = name ?? texture.Name;
    }

    public Texture2D Texture { get; }

    public Vector4 Rect { get; }

    public string Name { get; }

    /// <summary>Border in pixels (left, bottom, right, top) for nine-slice drawing; zero for none.</summary>
    public Vector4 Border;
}
