/*
 * Turns a tree of scene objects into pixels with a small software rasteriser. Render has Collect
 * flatten the tree into world-space triangles, fits their bounds to the picture, fills colour and
 * depth buffers at double size, then averages these down into a new Canvas. Edge gives the signed
 * areas behind both the inside test and the interpolation weights, and Blend3 applies those
 * weights to the corner colours. Outline is a separate step for a finished canvas: it reads the
 * alpha that Render left there and changes the pixels in place. No state is kept between calls.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>
/// Draws a model hierarchy into a picture on the CPU, without a window: an orthographic three-quarter
/// view fitted to the model, flat shaded by a fixed sun, depth tested, smoothed by rendering at twice
/// the size. Used for the store's card pictures and the teaser silhouette.
/// </summary>
public static class ModelSnapshot
{
    /// <summary>Where the view looks from.</summary>
    public readonly record struct View(float Yaw, float Pitch, float Margin = 0.08f)
    {
        /// <summary>From the front right, a little above: the store's card angle.</summary>
        public static readonly View ThreeQuarter = new(-125f, 18f);

        /// <summary>Straight from the right side.</summary>
        public static readonly View Side = new(-90f, 4f);
    }

    /// <summary>
    /// One triangle ready to draw: corners in world space, the unit face normal, then colour and
    /// texture coordinate per corner in the same order as the corners. Render relies on that order
    /// when it applies its weights.
    /// </summary>
    private readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 N, Color Ca, Color Cb, Color Cc, Vector2 Ua, Vector2 Ub, Vector2 Uc, Material Mat);

    /// <summary>
    /// Renders the renderers under <paramref name="root"/> (on objects switched on below it) into a transparent picture.
    /// <paramref name="silhouette"/>, when given, paints every covered pixel that one colour.
    /// </summary>
    public static Canvas Render(SceneObject root, View view, int width, int height, Color? silhouette = null)
    {
        // Samples per picture pixel along each axis, so the working buffers hold four samples for
        // each final pixel. From here on, w and h are sample sizes, while width and height are
        // picture sizes.
        const int ss = 2;
        int w = width * ss, h = height * ss;
        var tris = new List<Tri>();
        Collect(root.Transform, tris, true);
        var canvas = new Canvas(width, height);
        // Leaving here keeps an empty model away from the fitting below, where the bounds would
        // still hold their extreme starting values.
        if (tris.Count == 0)
        {
            return canvas;
        }

        // The view is a pure rotation. Its inverse brings world points into camera axes, where X
        // and Y lie in the picture and Z grows away from the viewer. No camera position is needed
        // because the fit centres the model.
        Quaternion look = Rotation.Euler(view.Pitch, view.Yaw, 0f);
        Quaternion toCam = Quaternion.Inverse(look);
        Vector3 viewDir = Vector3.Transform(Vector3.UnitZ, look);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Tri t in tris)
        {
            foreach (Vector3 p in new[] { t.A, t.B, t.C })
            {
                Vector3 q = Vector3.Transform(p, toCam);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        }
        float spanX = max.X - min.X, spanY = max.Y - min.Y;
        float usable = 1f - view.Margin * 2f;
        // The smaller of the two ratios fits both axes without distortion. With w = 1024, a margin
        // of 0.08 and a model 4 units wide, the width allows 1024 * 0.84 / 4 = 215 samples per
        // unit. The lower bound on the spans prevents division by zero for a model seen flat.
        float scale = MathF.Min(w * usable / MathF.Max(spanX, 1e-4f), h * usable / MathF.Max(spanY, 1e-4f));
        var mid = new Vector2((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f);

        // Maps the middle of the bounds to the middle of the buffer. Y is subtracted because rows
        // count downwards while camera Y points up.
        Vector2 Screen(Vector3 world, out float depth)
        {
            Vector3 q = Vector3.Transform(world, toCam);
            depth = q.Z;
            return new Vector2(w * 0.5f + (q.X - mid.X) * scale, h * 0.5f - (q.Y - mid.Y) * scale);
        }

        var color = new Vector4[w * h];
        var depthBuf = new float[w * h];
        Array.Fill(depthBuf, float.MaxValue);
        Vector3 sun = Vector3.Normalize(new Vector3(-0.45f, 0.8f, 0.4f));
        var ambient = new Vector3(0.5f, 0.52f, 0.58f);

        // Opaque triangles go first so that glass blends over finished colours and is hidden by
        // whatever stands in front of it. Within a pass, triangles keep the order in which Collect
        // found them.
        foreach (bool transparentPass in new[] { false, true })
        {
            foreach (Tri t in tris)
            {
                bool transparent = t.Mat.Blend != BlendMode.Opaque;
                if (transparent != transparentPass)
                {
                    continue;
                }
                // A normal pointing along the view direction faces away from the viewer. Such
                // triangles are dropped unless the material is double sided, in which case the
                // normal is flipped so the visible side is the one lit.
                bool back = Vector3.Dot(t.N, viewDir) > 0f;
                if (back && !t.Mat.DoubleSided)
                {
                    continue;
                }
                Vector3 n = back ? -t.N : t.N;
                Vector2 sa = Screen(t.A, out float za), sb = Screen(t.B, out float zb), sc = Screen(t.C, out float zc);
                float area = Edge(sa, sb, sc);
                // Triangles seen edge-on cover nothing, and their area is the divisor for the
                // weights below.
                if (MathF.Abs(area) < 1e-8f)
                {
                    continue;
                }
                float light = MathF.Max(Vector3.Dot(n, sun), 0f);
                // Brightens faces that turn away from the viewer: 0 when seen head-on, rising to
                // 0.15 at the silhouette edge.
                float rim = MathF.Pow(1f - MathF.Abs(Vector3.Dot(n, viewDir)), 3f) * 0.15f;
                Vector3 lit = ambient + new Vector3(0.62f, 0.6f, 0.55f) * light + new Vector3(rim);
                Vector3 emission = new(t.Mat.Emission.R, t.Mat.Emission.G, t.Mat.Emission.B);
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(sa.X, MathF.Min(sb.X, sc.X))));
                int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(sa.X, MathF.Max(sb.X, sc.X))));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(sa.Y, MathF.Min(sb.Y, sc.Y))));
                int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(sa.Y, MathF.Max(sb.Y, sc.Y))));
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        // Dividing by the signed area makes the weights positive inside for either
                        // winding, and they sum to 1. Each weight belongs to the corner opposite
                        // its edge.
                        float w0 = Edge(sb, sc, p) / area, w1 = Edge(sc, sa, p) / area, w2 = Edge(sa, sb, p) / area;
                        if (w0 < 0f || w1 < 0f || w2 < 0f)
                        {
                            continue;
                        }
                        // Plain linear interpolation is exact here because the projection is
                        // orthographic. Smaller values are nearer.
                        float z = w0 * za + w1 * zb + w2 * zc;
                        int i = y * w + x;
                        if (z >= depthBuf[i])
                        {
                            continue;
                        }
                        Color vc = t.Mat.VertexColors ? Blend3(t.Ca, t.Cb, t.Cc, w0, w1, w2) : Color.White;
                        Color baseColor = t.Mat.Color * vc;
                        if (t.Mat.Texture != null)
                        {
                            Vector2 uv = t.Ua * w0 + t.Ub * w1 + t.Uc * w2;
                            uv = uv * t.Mat.TextureScale + t.Mat.TextureOffset;
                            Texture2D tex = t.Mat.Texture;
                            // Keeps only the fraction so the texture repeats: 1.25 reads at 0.25,
                            // and -0.25 reads at 0.75.
                            float fu = uv.X - MathF.Floor(uv.X), fv = uv.Y - MathF.Floor(uv.Y);
                            baseColor *= tex.GetPixel((int)(fu * tex.Width), (int)(fv * tex.Height)).ToColor();
                        }
                        // Emission is added after the lighting, so lamps glow in shade too. Unlit
                        // materials skip the light factor but still receive emission.
                        var rgb = new Vector3(baseColor.R, baseColor.G, baseColor.B) * (t.Mat.IsLit ? lit : Vector3.One) + emission * 0.6f;
                        rgb = Vector3.Clamp(rgb, Vector3.Zero, Vector3.One);
                        if (silhouette is Color sil)
                        {
                            rgb = new Vector3(sil.R, sil.G, sil.B);
                        }
                        // Glass leaves the depth buffer alone, so further glass behind it can
                        // still blend in. Taking the larger alpha keeps glass over the body fully
                        // opaque. In a silhouette, glass takes the other branch and covers like
                        // any solid part.
                        if (transparent && silhouette == null)
                        {
                            float a = baseColor.A;
                            Vector4 d = color[i];
                            color[i] = new Vector4(Vector3.Lerp(new Vector3(d.X, d.Y, d.Z), rgb, a), MathF.Max(d.W, a));
                        }
                        else
                        {
                            color[i] = new Vector4(rgb, 1f);
                            depthBuf[i] = z;
                        }
                    }
                }
            }
        }

        // Down-sample to the picture size.
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int j = 0; j < ss; j++)
                {
                    for (int k = 0; k < ss; k++)
                    {
                        Vector4 c = color[(y * ss + j) * w + x * ss + k];
                        // Colours are weighted by alpha so empty samples do not darken the edges.
                        // One opaque red sample out of four averages to (0.25, 0, 0, 0.25), and
                        // the division below restores full red at alpha 0.25.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= ss * ss;
                canvas.Pixels[y * width + x] = sum.W > 1e-6f ? new Vector4(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : Vector4.Zero;
            }
        }
        return canvas;
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, p; the sign tells on which side of the line a-b
    /// the point lies. For (0,0), (4,0), (0,3) it gives 12.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static Color Blend3(Color a, Color b, Color c, float wa, float wb, float wc) =>
        new(a.R * wa + b.R * wb + c.R * wc, a.G * wa + b.G * wb + c.G * wc, a.B * wa + b.B * wb + c.B * wc, a.A * wa + b.A * wb + c.A * wc);

    /// <summary>
    /// Walks the tree depth first and appends to the shared list. A switched-off object hides its
    /// whole subtree, whereas a disabled renderer or a missing mesh skips only that object's own
    /// triangles.
    /// </summary>
    private static void Collect(Transform t, List<Tri> tris, bool isRoot = false)
    {
        // The root is drawn even when switched off, so a model can be pictured without ever being seen in the world.
        if (!t.SceneObject.ActiveSelf && !isRoot)
        {
            return;
        }
        MeshRenderer? r = t.SceneObject.GetComponent<MeshRenderer>();
        Mesh? mesh = t.SceneObject.GetComponent<MeshHolder>()?.Mesh;
        if (r != null && r.Enabled && mesh != null && r.ActiveMaterial is Material mat)
        {
            Matrix4x4 m = t.LocalToWorldMatrix;
            Vector3[] v = mesh.Vertices;
            Color32[] cols = mesh.Colors;
            Vector2[] uv = mesh.Uv;
            int[] tri = mesh.Triangles;
            for (int i = 0; i + 2 < tri.Length; i += 3)
            {
                int ia = tri[i], ib = tri[i + 1], ic = tri[i + 2];
                Vector3 a = Vector3.Transform(v[ia], m), b = Vector3.Transform(v[ib], m), c = Vector3.Transform(v[ic], m);
                Vector3 n = Vector3.Cross(b - a, c - a);
                // Slivers without a usable area are left out, since normalising a zero-length
                // normal would give NaN.
                if (n.LengthSquared() < 1e-16f)
                {
                    continue;
                }
                // Meshes may have fewer colours or texture coordinates than vertices; the gaps
                // read as white and as the zero coordinate.
                Color C(int k) => k < cols.Length ? cols[k].ToColor() : Color.White;
                Vector2 U(int k) => k < uv.Length ? uv[k] : Vector2.Zero;
                tris.Add(new Tri(a, b, c, Vector3.Normalize(n), C(ia), C(ib), C(ic), U(ia), U(ib), U(ic), mat));
            }
        }
        foreach (Transform child in t.Children)
        {
            Collect(child, tris);
        }
    }

    /// <summary>Adds a soft dark outline around the covered pixels (the chunky icon look).</summary>
    public static void Outline(Canvas c, float thickness, Color color)
    {
        int w = c.Width, h = c.Height;
        var alpha = new float[w * h];
        for (int i = 0; i < alpha.Length; i++)
        {
            alpha[i] = c.Pixels[i].W;
        }
        // Covers every offset that can count, as the falloff below reaches zero at thickness +
        // 0.5. The work per pixel grows with the square of this radius.
        int r = (int)MathF.Ceiling(thickness);
        var outline = new float[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float best = 0f;
                for (int dy = -r; dy <= r; dy++)
                {
                    for (int dx = -r; dx <= r; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if (xx < 0 || yy < 0 || xx >= w || yy >= h)
                        {
                            continue;
                        }
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        // Full strength up to thickness - 0.5, then a one-pixel fade. With
                        // thickness 3, a distance of 2 gives 1, 3 gives 0.5 and 4 gives 0. Keeping
                        // the maximum rather than a sum stops neighbouring pixels from piling up.
                        float k = Math.Clamp(thickness + 0.5f - d, 0f, 1f);
                        best = MathF.Max(best, alpha[yy * w + xx] * k);
                    }
                }
                outline[y * w + x] = best;
            }
        }
        // The copy is needed because the next loop overwrites every pixel with the outline, before
        // the picture is laid back on top.
        var original = (Vector4[])c.Pixels.Clone();
        for (int i = 0; i < c.Pixels.Length; i++)
        {
            c.Pixels[i] = new Vector4(color.R, color.G, color.B, outline[i] * color.A);
        }
        for (int i = 0; i < c.Pixels.Length; i++)
        {
            Vector4 o = original[i];
            if (o.W > 0f)
            {
                // The alpha is passed as the blend amount with an opaque colour, so it is not
                // applied twice. Half-covered edge pixels let the outline show through.
                c.Blend(i % w, i / w, new Color(o.X, o.Y, o.Z, 1f), o.W);
            }
        }
    }
}
