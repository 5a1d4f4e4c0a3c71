using System.Numerics;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>
/// A picture drawn in code: smooth-edged shapes from distance functions, gradients and block text,
/// composited over each other. Coordinates are pixels from the top-left corner, y down; the texture
/// made at the end has its row 0 at the bottom, as textures do.
/// </summary>
public sealed class Canvas
{
    public Canvas(int width, int height)
    {
        this.Width = Math.Max(1, width);
        this.Height = Math.Max(1, height);
        Pixels = new Vector4[this.Width * this.Height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Straight (not premultiplied) colours, row 0 at the top.</summary>
    public readonly Vector4[] Pixels;

    public Vector4 this[int x, int y] => Pixels[y * Width + x];

    /// <summary>Composites a colour over a pixel with a coverage factor.</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height || coverage <= 0f)
        {
            return;
        }
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        ref Vector4 d = ref Pixels[y * Width + x];
        float outA = a + d.W * (1f - a);
        if (outA <= 1e-6f)
        {
            d = Vector4.Zero;
            return;
        }
        var src = new Vector3(c.R, c.G, c.B);
        var dst = new Vector3(d.X, d.Y, d.Z);
        Vector3 rgb = (src * a + dst * d.W * (1f - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    public void Clear(Color c) => Array.Fill(Pixels, c.ToVector4());

    /// <summary>A top-to-bottom gradient over the whole picture.</summary>
    public void VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            Color c = Color.Lerp(top, bottom, (y + 0.5f) / Height);
            for (int x = 0; x < Width; x++)
            {
                Blend(x, y, c, 1f);
            }
        }
    }

    /// <summary>A radial glow from <paramref name="inner"/> at the centre to <paramref name="outer"/> at the radius.</summary>
    public void RadialGradient(Vector2 center, float radius, Color inner, Color outer)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float t = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center) / MathF.Max(radius, 1f);
                Blend(x, y, Color.Lerp(inner, outer, t), 1f);
            }
        }
    }

    /// <summary>Fills the shape whose signed distance (negative inside, in pixels) the function gives, with a one-pixel soft edge.</summary>
    public void FillShape(Func<Vector2, float> distance, Color c, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        x1 = Math.Min(Width - 1, x1);
        y1 = Math.Min(Height - 1, y1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0f)
                {
                    Blend(x, y, c, cov);
                }
            }
        }
    }

    public void FillCircle(Vector2 center, float radius, Color c) =>
        FillShape(p => Vector2.Distance(p, center) - radius, c,
            (int)(center.X - radius - 2), (int)(center.Y - radius - 2), (int)(center.X + radius + 2), (int)(center.Y + radius + 2));

    public void FillRoundedRect(float x, float y, float w, float h, float r, Color c)
    {
        var half = new Vector2(w * 0.5f, h * 0.5f);
        var center = new Vector2(x, y) + half;
        r = Math.Clamp(r, 0f, MathF.Min(half.X, half.Y));
        FillShape(p => RoundedBox(p - center, half, r), c, (int)x - 2, (int)y - 2, (int)(x + w) + 2, (int)(y + h) + 2);
    }

    public void FillRect(float x, float y, float w, float h, Color c) => FillRoundedRect(x, y, w, h, 0f, c);

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        float r = thickness * 0.5f;
        FillShape(p => Segment(p, a, b) - r, c,
            (int)(MathF.Min(a.X, b.X) - r - 2), (int)(MathF.Min(a.Y, b.Y) - r - 2), (int)(MathF.Max(a.X, b.X) + r + 2), (int)(MathF.Max(a.Y, b.Y) + r + 2));
    }

    /// <summary>A thick arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0° right, clockwise on screen since y points down), round ends.</summary>
    public void Arc(Vector2 center, float radius, float fromDeg, float toDeg, float thickness, Color c)
    {
        float r = thickness * 0.5f;
        float a0 = fromDeg * MathF.PI / 180f, a1 = toDeg * MathF.PI / 180f;
        Vector2 e0 = center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
        Vector2 e1 = center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
        FillShape(p =>
        {
            Vector2 d = p - center;
            float ang = MathF.Atan2(d.Y, d.X);
            float rel = ang - a0;
            float span = a1 - a0;
            rel -= MathF.Floor(rel / MathF.Tau) * MathF.Tau;
            float ring = MathF.Abs(d.Length() - radius) - r;
            if (rel <= span)
            {
                return ring;
            }
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - r;
        }, c, (int)(center.X - radius - r - 2), (int)(center.Y - radius - r - 2), (int)(center.X + radius + r + 2), (int)(center.Y + radius + r + 2));
    }

    /// <summary>Block text from the pixel font, each dot <paramref name="scale"/> pixels, top-left at (x, y).</summary>
    public void Text(string text, float x, float y, float scale, Color c, float spacing = 1f)
    {
        float cx = x;
        foreach (char ch in text)
        {
            for (int gy = 0; gy < PixelFont.Height; gy++)
            {
                for (int gx = 0; gx < PixelFont.Width; gx++)
                {
                    if (PixelFont.Dot(ch, gx, gy))
                    {
                        FillRect(cx + gx * scale, y + gy * scale, scale, scale, c);
                    }
                }
            }
            cx += (PixelFont.Width + spacing) * scale;
        }
    }

    /// <summary>Width in pixels of a text at a scale.</summary>
    public static float TextWidth(string text, float scale, float spacing = 1f) =>
        text.Length == 0 ? 0f : (text.Length * (PixelFont.Width + spacing) - spacing) * scale;

    /// <summary>Draws another picture over this one at (x, y), scaled to w × h with bilinear filtering.</summary>
    public void Draw(Canvas src, float x, float y, float w, float h, float opacity = 1f)
    {
        for (int py = Math.Max(0, (int)y); py < Math.Min(Height, (int)MathF.Ceiling(y + h)); py++)
        {
            for (int px = Math.Max(0, (int)x); px < Math.Min(Width, (int)MathF.Ceiling(x + w)); px++)
            {
                float u = (px + 0.5f - x) / w * src.Width - 0.5f, v = (py + 0.5f - y) / h * src.Height - 0.5f;
                Vector4 s = src.Sample(u, v);
                if (s.W > 0f)
                {
                    Blend(px, py, new Color(s.X, s.Y, s.Z, s.W), opacity);
                }
            }
        }
    }

    private Vector4 Sample(float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        Vector4 P(int x, int y)
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
            Vector4 p = Pixels[y * Width + x];
            return new Vector4(p.X * p.W, p.Y * p.W, p.Z * p.W, p.W);
        }
        Vector4 a = Vector4.Lerp(P(x0, y0), P(x0 + 1, y0), fx), b = Vector4.Lerp(P(x0, y0 + 1), P(x0 + 1, y0 + 1), fx);
        Vector4 m = Vector4.Lerp(a, b, fy);
        return m.W > 1e-6f ? new Vector4(m.X / m.W, m.Y / m.W, m.Z / m.W, m.W) : Vector4.Zero;
    }

    /// <summary>The picture as a texture (row 0 at the bottom).</summary>
    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height, name);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Vector4 p = Pixels[y * Width + x];
                t.SetPixel(x, Height - 1 - y, new Color(p.X, p.Y, p.Z, p.W).ToColor32());
            }
        }
        t.Apply();
        return t;
    }

    public static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        Vector2 q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length();
    }
}
