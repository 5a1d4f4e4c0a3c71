using System.Numerics;
using Empina.Platform.Physics;

namespace Empina.Platform.Rendering;

/// <summary>
/// Solid boxes (the bodies of buildings) that hide what lies behind them: the renderer does not send
/// static geometry they hide wholly. Boxes are in world space and must lie inside what is drawn there.
/// </summary>
public sealed class OccluderSet : Component
{
    public readonly List<Bounds> Boxes = new();

    public override void OnSwitchedOn() => RenderWorld.Of(owner?.Engine)?.AddOccluders(this);

    public override void OnSwitchedOff() => RenderWorld.Of(owner?.Engine)?.RemoveOccluders(this);
}

/// <summary>
/// A small depth picture of the occluders seen from the camera, drawn on the processor each frame,
/// that tells whether a box lies wholly behind them. It errs on the side of drawing: a pixel counts as
/// hidden only where an occluder covers all of it, at the occluder's farthest depth in that pixel.
/// </summary>
internal sealed class OcclusionBuffer
{
    public const int Width = 128;
    public const int Height = 72;

    private readonly float[][] levels;
    private readonly int[] levelWidth;
    private readonly int[] levelHeight;
    private Vector3 eye, right, up, forward;
    private float tanX, tanY, near;
    private bool any;

    public OcclusionBuffer()
    {
        var ls = new List<float[]>();
        var ws = new List<int>();
        var hs = new List<int>();
        int w = Width, h = Height;
        while (true)
        {
            ls.Add(new float[w * h]);
            ws.Add(w);
            hs.Add(h);
            if (w == 1 && h == 1)
            {
                break;
            }
            w = Math.Max(1, (w + 1) / 2);
            h = Math.Max(1, (h + 1) / 2);
        }
        levels = ls.ToArray();
        levelWidth = ws.ToArray();
        levelHeight = hs.ToArray();
    }

    /// <summary>Occluder pixels written since <see cref="Begin"/>.</summary>
    public int PixelsWritten { get; private set; }

    /// <summary>Starts a frame seen from a camera (vertical field of view in degrees, width / height).</summary>
    public void Begin(Vector3 position, Quaternion rotation, float fieldOfView, float aspect, float nearClip)
    {
        eye = position;
        right = Vector3.Transform(Vector3.UnitX, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        tanY = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * Maths.VectorMath.Deg2Rad);
        tanX = tanY * MathF.Max(aspect, 1e-3f);
        near = MathF.Max(nearClip, 0.05f);
        Array.Fill(levels[0], float.PositiveInfinity);
        any = false;
        PixelsWritten = 0;
    }

    private Vector3 ToView(Vector3 p)
    {
        Vector3 d = p - eye;
        return new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, forward));
    }

    /// <summary>Draws the faces of a box that face the camera.</summary>
    public void AddBox(in Bounds b)
    {
        Vector3 mn = b.Min, mx = b.Max;
        Span<Vector3> quad = stackalloc Vector3[4];
        for (int axis = 0; axis < 3; axis++)
        {
            for (int side = 0; side < 2; side++)
            {
                float plane = side == 0 ? mn[axis] : mx[axis];
                // Only the faces the camera sees the front of.
                if (side == 0 ? eye[axis] >= plane : eye[axis] <= plane)
                {
                    continue;
                }
                int u = (axis + 1) % 3, v = (axis + 2) % 3;
                for (int k = 0; k < 4; k++)
                {
                    Vector3 c = default;
                    c[axis] = plane;
                    c[u] = k == 0 || k == 3 ? mn[u] : mx[u];
                    c[v] = k < 2 ? mn[v] : mx[v];
                    quad[k] = ToView(c);
                }
                DrawPolygon(quad);
            }
        }
    }

    /// <summary>A convex polygon in view space: clipped at the near plane, then filled where it covers whole pixels.</summary>
    private void DrawPolygon(ReadOnlySpan<Vector3> poly)
    {
        Span<Vector3> clipped = stackalloc Vector3[8];
        int n = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector3 a = poly[i], c = poly[(i + 1) % poly.Length];
            bool ain = a.Z >= near, cin = c.Z >= near;
            if (ain)
            {
                clipped[n++] = a;
            }
            if (ain != cin)
            {
                float t = (near - a.Z) / (c.Z - a.Z);
                clipped[n++] = Vector3.Lerp(a, c, t);
            }
        }
        if (n < 3)
        {
            return;
        }
        // Screen pixels (x right, y up from the bottom) and 1/z, which is linear across the screen.
        Span<Vector3> s = stackalloc Vector3[8];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = clipped[i];
            float sx = (p.X / (p.Z * tanX) * 0.5f + 0.5f) * Width;
            float sy = (p.Y / (p.Z * tanY) * 0.5f + 0.5f) * Height;
            s[i] = new Vector3(sx, sy, 1f / p.Z);
            x0 = MathF.Min(x0, sx);
            x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy);
            y1 = MathF.Max(y1, sy);
        }
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) - 1);
        int iy0 = Math.Max(0, (int)MathF.Floor(y0)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) - 1);
        if (ix0 > ix1 || iy0 > iy1)
        {
            return;
        }
        // The plane of 1/z over the screen, from the polygon's corners.
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector3 a = s[i], c = s[(i + 1) % n];
            area += a.X * c.Y - c.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }
        float orient = area > 0f ? 1f : -1f;
        if (!Plane(s, n, out float pa, out float pb, out float pc))
        {
            return;
        }
        float[] depth = levels[0];
        for (int y = iy0; y <= iy1; y++)
        {
            for (int x = ix0; x <= ix1; x++)
            {
                if (!Covers(s, n, orient, x, y) || !Covers(s, n, orient, x + 1, y) ||
                    !Covers(s, n, orient, x, y + 1) || !Covers(s, n, orient, x + 1, y + 1))
                {
                    continue;
                }
                // Farthest point of the polygon in the pixel: the least 1/z of its corners.
                float w = MathF.Min(MathF.Min(pa * x + pb * y, pa * (x + 1) + pb * y), MathF.Min(pa * x + pb * (y + 1), pa * (x + 1) + pb * (y + 1))) + pc;
                if (w <= 0f)
                {
                    continue;
                }
                float z = 1f / w;
                int at = y * Width + x;
                if (z < depth[at])
                {
                    depth[at] = z;
                    PixelsWritten++;
                    any = true;
                }
            }
        }
    }

    private static bool Covers(ReadOnlySpan<Vector3> s, int n, float orient, float x, float y)
    {
        for (int i = 0; i < n; i++)
        {
            Vector3 a = s[i], c = s[(i + 1) % n];
            float e = (c.X - a.X) * (y - a.Y) - (c.Y - a.Y) * (x - a.X);
            if (e * orient < 0f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>w = a·x + b·y + c through the polygon's corners (it is planar, so any three well apart do).</summary>
    private static bool Plane(ReadOnlySpan<Vector3> s, int n, out float a, out float b, out float c)
    {
        a = b = c = 0f;
        float best = 0f;
        int bi = 0, bj = 1, bk = 2;
        for (int j = 1; j < n - 1; j++)
        {
            for (int k = j + 1; k < n; k++)
            {
                float d = MathF.Abs((s[j].X - s[0].X) * (s[k].Y - s[0].Y) - (s[k].X - s[0].X) * (s[j].Y - s[0].Y));
                if (d > best)
                {
                    best = d;
                    bj = j;
                    bk = k;
                }
            }
        }
        if (best < 1e-6f)
        {
            return false;
        }
        Vector3 p0 = s[bi], p1 = s[bj], p2 = s[bk];
        float det = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
        a = ((p1.Z - p0.Z) * (p2.Y - p0.Y) - (p2.Z - p0.Z) * (p1.Y - p0.Y)) / det;
        b = ((p2.Z - p0.Z) * (p1.X - p0.X) - (p1.Z - p0.Z) * (p2.X - p0.X)) / det;
        c = p0.Z - a * p0.X - b * p0.Y;
        return true;
    }

    /// <summary>Builds the coarser levels (each pixel the farthest of the four under it).</summary>
    public void Finish()
    {
        for (int l = 1; l < levels.Length; l++)
        {
            float[] src = levels[l - 1], dst = levels[l];
            int sw = levelWidth[l - 1], sh = levelHeight[l - 1], dw = levelWidth[l], dh = levelHeight[l];
            for (int y = 0; y < dh; y++)
            {
                for (int x = 0; x < dw; x++)
                {
                    int x0 = x * 2, y0 = y * 2;
                    int x1 = Math.Min(x0 + 1, sw - 1), y1 = Math.Min(y0 + 1, sh - 1);
                    dst[y * dw + x] = MathF.Max(MathF.Max(src[y0 * sw + x0], src[y0 * sw + x1]), MathF.Max(src[y1 * sw + x0], src[y1 * sw + x1]));
                }
            }
        }
    }

    /// <summary>Whether a box lies wholly behind the occluders drawn (false when in doubt).</summary>
    public bool Hides(in Bounds b)
    {
        if (!any)
        {
            return false;
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, zMin = float.MaxValue;
        Vector3 mn = b.Min, mx = b.Max;
        for (int k = 0; k < 8; k++)
        {
            var c = new Vector3((k & 1) == 0 ? mn.X : mx.X, (k & 2) == 0 ? mn.Y : mx.Y, (k & 4) == 0 ? mn.Z : mx.Z);
            Vector3 p = ToView(c);
            if (p.Z < near)
            {
                return false;
            }
            float sx = (p.X / (p.Z * tanX) * 0.5f + 0.5f) * Width;
            float sy = (p.Y / (p.Z * tanY) * 0.5f + 0.5f) * Height;
            x0 = MathF.Min(x0, sx);
            x1 = MathF.Max(x1, sx);
            y0 = MathF.Min(y0, sy);
            y1 = MathF.Max(y1, sy);
            zMin = MathF.Min(zMin, p.Z);
        }
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), ix1 = Math.Min(Width - 1, (int)MathF.Floor(x1));
        int iy0 = Math.Max(0, (int)MathF.Floor(y0)), iy1 = Math.Min(Height - 1, (int)MathF.Floor(y1));
        if (ix0 > ix1 || iy0 > iy1)
        {
            // Off the picture: the view's own culling decides.
            return false;
        }
        // The level where the box spans at most about four pixels a side.
        int l = 0;
        while (l + 1 < levels.Length && ((ix1 >> l) - (ix0 >> l) > 3 || (iy1 >> l) - (iy0 >> l) > 3))
        {
            l++;
        }
        float[] d = levels[l];
        int w = levelWidth[l];
        for (int y = iy0 >> l; y <= iy1 >> l; y++)
        {
            for (int x = ix0 >> l; x <= ix1 >> l; x++)
            {
                if (d[y * w + x] >= zMin)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
