using System.Numerics;
using Empina.Platform.Rendering;

namespace Empina.Content.World;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles for the low-poly look. Every face gets its own
/// vertices with the face normal, so lighting shows facets. Faces are given clockwise as seen from
/// their front, in the builder's current frame (<see cref="Matrix"/>), which places a part in its
/// parent's space; a mirroring frame is handled by flipping the order back.
/// </summary>
public sealed class CityMeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color32> colors = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();
    private readonly Stack<Matrix4x4> saved = new();

    /// <summary>Frame applied to every point added.</summary>
    public Matrix4x4 Matrix = Matrix4x4.Identity;

    public int VertexCount => positions.Count;

    public int TriangleCount => indices.Count / 3;

    public bool IsEmpty => indices.Count == 0;

    /// <summary>Saves the frame and multiplies <paramref name="local"/> in (local first, then the current frame).</summary>
    public FrameScope Push(Matrix4x4 local)
    {
        saved.Push(Matrix);
        Matrix = local * Matrix;
        return new FrameScope(this);
    }

    public FrameScope Push(Vector3 position, float yawDegrees = 0f, float scale = 1f) =>
        Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position));

    public void Pop() => Matrix = saved.Pop();

    public readonly struct FrameScope : IDisposable
    {
        private readonly CityMeshBuilder builder;

        internal FrameScope(CityMeshBuilder builder)
        {
            this.builder = builder;
        }

        public void Dispose() => builder.Pop();
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        uvs.Clear();
        indices.Clear();
        saved.Clear();
        Matrix = Matrix4x4.Identity;
    }

    private bool Mirrored => Matrix.GetDeterminant() < 0f;

    private int AddVertex(Vector3 p, Vector3 n, Color32 c, Vector2 uv)
    {
        positions.Add(p);
        normals.Add(n);
        colors.Add(c);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>One triangle, clockwise seen from its front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color32 color, Vector2 uva = default, Vector2 uvb = default, Vector2 uvc = default)
    {
        a = Vector3.Transform(a, Matrix);
        b = Vector3.Transform(b, Matrix);
        c = Vector3.Transform(c, Matrix);
        if (Mirrored)
        {
            (b, c) = (c, b);
            (uvb, uvc) = (uvc, uvb);
        }
        TriangleWorld(a, b, c, color, uva, uvb, uvc);
    }

    private void TriangleWorld(Vector3 a, Vector3 b, Vector3 c, Color32 color, Vector2 uva, Vector2 uvb, Vector2 uvc)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f || float.IsNaN(len))
        {
            return;
        }
        n /= len;
        int i = AddVertex(a, n, color, uva);
        AddVertex(b, n, color, uvb);
        AddVertex(c, n, color, uvc);
        indices.Add(i);
        indices.Add(i + 1);
        indices.Add(i + 2);
    }

    /// <summary>A quad a-b-c-d, clockwise seen from its front. A flat quad shares four vertices; a bent one is split.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color,
        Vector2 uva = default, Vector2 uvb = default, Vector2 uvc = default, Vector2 uvd = default)
    {
        a = Vector3.Transform(a, Matrix);
        b = Vector3.Transform(b, Matrix);
        c = Vector3.Transform(c, Matrix);
        d = Vector3.Transform(d, Matrix);
        if (Mirrored)
        {
            (b, d) = (d, b);
            (uvb, uvd) = (uvd, uvb);
        }
        QuadWorld(a, b, c, d, color, uva, uvb, uvc, uvd);
    }

    private void QuadWorld(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector2 uva, Vector2 uvb, Vector2 uvc, Vector2 uvd)
    {
        Vector3 n1 = Vector3.Cross(b - a, c - a);
        Vector3 n2 = Vector3.Cross(c - a, d - a);
        float l1 = n1.Length(), l2 = n2.Length();
        if (l1 < 1e-9f || l2 < 1e-9f || Vector3.Dot(n1 / l1, n2 / l2) < 0.9999f)
        {
            TriangleWorld(a, b, c, color, uva, uvb, uvc);
            TriangleWorld(a, c, d, color, uva, uvc, uvd);
            return;
        }
        Vector3 n = Vector3.Normalize(n1 + n2);
        int i = AddVertex(a, n, color, uva);
        AddVertex(b, n, color, uvb);
        AddVertex(c, n, color, uvc);
        AddVertex(d, n, color, uvd);
        indices.Add(i);
        indices.Add(i + 1);
        indices.Add(i + 2);
        indices.Add(i);
        indices.Add(i + 2);
        indices.Add(i + 3);
    }

    /// <summary>
    /// An upward quad over the rectangle x0..x1, z0..z1 at the heights given per corner
    /// (south-west, north-west, north-east, south-east), with UVs from a texture size in metres.
    /// </summary>
    public void GroundQuad(float x0, float z0, float x1, float z1, float ySW, float yNW, float yNE, float ySE, Color32 color, float uvMetres, Vector2 uvOrigin = default)
    {
        Vector2 Uv(float x, float z) => new((x - uvOrigin.X) / uvMetres, (z - uvOrigin.Y) / uvMetres);
        Quad(new Vector3(x0, ySW, z0), new Vector3(x0, yNW, z1), new Vector3(x1, yNE, z1), new Vector3(x1, ySE, z0), color,
            Uv(x0, z0), Uv(x0, z1), Uv(x1, z1), Uv(x1, z0));
    }

    /// <summary>An axis-aligned box in the current frame; <paramref name="faces"/> picks the sides drawn.</summary>
    public void Box(Vector3 center, Vector3 size, Color32 color, BoxFaces faces = BoxFaces.All)
    {
        Vector3 h = size * 0.5f;
        Vector3 p000 = center + new Vector3(-h.X, -h.Y, -h.Z);
        Vector3 p001 = center + new Vector3(-h.X, -h.Y, h.Z);
        Vector3 p010 = center + new Vector3(-h.X, h.Y, -h.Z);
        Vector3 p011 = center + new Vector3(-h.X, h.Y, h.Z);
        Vector3 p100 = center + new Vector3(h.X, -h.Y, -h.Z);
        Vector3 p101 = center + new Vector3(h.X, -h.Y, h.Z);
        Vector3 p110 = center + new Vector3(h.X, h.Y, -h.Z);
        Vector3 p111 = center + new Vector3(h.X, h.Y, h.Z);
        if ((faces & BoxFaces.Top) != 0)
        {
            Quad(p010, p011, p111, p110, color);
        }
        if ((faces & BoxFaces.Bottom) != 0)
        {
            Quad(p000, p100, p101, p001, color);
        }
        if ((faces & BoxFaces.South) != 0)
        {
            Quad(p000, p010, p110, p100, color);
        }
        if ((faces & BoxFaces.North) != 0)
        {
            Quad(p101, p111, p011, p001, color);
        }
        if ((faces & BoxFaces.West) != 0)
        {
            Quad(p001, p011, p010, p000, color);
        }
        if ((faces & BoxFaces.East) != 0)
        {
            Quad(p100, p110, p111, p101, color);
        }
    }

    /// <summary>A box from its minimum corner to its maximum corner.</summary>
    public void BoxMinMax(Vector3 min, Vector3 max, Color32 color, BoxFaces faces = BoxFaces.All) =>
        Box((min + max) * 0.5f, max - min, color, faces);

    /// <summary>
    /// A prism standing on y: <paramref name="sides"/> faces around the y axis from <paramref name="y0"/> to
    /// <paramref name="y1"/>, radius r0 at the bottom and r1 at the top (a cone when r1 is 0).
    /// </summary>
    public void Cylinder(Vector3 baseCenter, float r0, float r1, float height, int sides, Color32 color, bool caps = true, float startAngle = 0f)
    {
        sides = Math.Max(3, sides);
        for (int i = 0; i < sides; i++)
        {
            float a0 = startAngle + i * MathF.Tau / sides;
            float a1 = startAngle + (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            Vector3 b0 = baseCenter + d0 * r0, b1 = baseCenter + d1 * r0;
            Vector3 t0 = baseCenter + d0 * r1 + new Vector3(0f, height, 0f), t1 = baseCenter + d1 * r1 + new Vector3(0f, height, 0f);
            if (r1 > 1e-5f)
            {
                Quad(b1, t1, t0, b0, color);
            }
            else
            {
                Triangle(b1, t0, b0, color);
            }
            if (caps)
            {
                Vector3 top = baseCenter + new Vector3(0f, height, 0f);
                if (r1 > 1e-5f)
                {
                    Triangle(top, t0, t1, color);
                }
                if (r0 > 1e-5f)
                {
                    Triangle(baseCenter, b1, b0, color);
                }
            }
        }
    }

    /// <summary>A cylinder along an arbitrary segment from <paramref name="a"/> to <paramref name="b"/> (poles, wires, tubes).</summary>
    public void Tube(Vector3 a, Vector3 b, float radius, int sides, Color32 color, bool caps = false)
    {
        Vector3 axis = b - a;
        float len = axis.Length();
        if (len < 1e-5f)
        {
            return;
        }
        Vector3 up = axis / len;
        Vector3 helper = MathF.Abs(up.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 right = Vector3.Normalize(Vector3.Cross(helper, up));
        Vector3 forward = Vector3.Cross(right, up);
        var frame = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            a.X, a.Y, a.Z, 1f);
        using (Push(frame))
        {
            Cylinder(Vector3.Zero, radius, radius, len, sides, color, caps);
        }
    }

    /// <summary>A low-poly ball: <paramref name="rings"/> bands of <paramref name="segments"/> faces.</summary>
    public void Sphere(Vector3 center, Vector3 radii, int rings, int segments, Color32 color)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        Vector3 P(int ring, int seg)
        {
            float phi = MathF.PI * ring / rings;
            float theta = MathF.Tau * seg / segments;
            return center + new Vector3(MathF.Sin(phi) * MathF.Sin(theta) * radii.X, -MathF.Cos(phi) * radii.Y, MathF.Sin(phi) * MathF.Cos(theta) * radii.Z);
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                Vector3 a = P(r, s), b = P(r + 1, s), c = P(r + 1, s + 1), d = P(r, s + 1);
                if (r == 0)
                {
                    Triangle(a, c, b, color);
                }
                else if (r == rings - 1)
                {
                    Triangle(a, d, b, color);
                }
                else
                {
                    Quad(a, d, c, b, color);
                }
            }
        }
    }

    public void Sphere(Vector3 center, float radius, int rings, int segments, Color32 color) =>
        Sphere(center, new Vector3(radius), rings, segments, color);

    /// <summary>
    /// A wedge (a ramp): its base is the rectangle x −w/2..w/2, z 0..length on y 0, rising towards +z to
    /// <paramref name="height"/>; the high end is a vertical face.
    /// </summary>
    public void Wedge(float width, float length, float height, Color32 color, Color32 sideColor)
    {
        float w = width * 0.5f;
        Vector3 a0 = new(-w, 0f, 0f), b0 = new(w, 0f, 0f);
        Vector3 a1 = new(-w, 0f, length), b1 = new(w, 0f, length);
        Vector3 a2 = new(-w, height, length), b2 = new(w, height, length);
        Quad(a0, a2, b2, b0, color);
        Quad(b1, b2, a2, a1, sideColor);
        Triangle(b0, b2, b1, sideColor);
        Triangle(a0, a1, a2, sideColor);
        Quad(a0, b0, b1, a1, sideColor);
    }

    /// <summary>
    /// A hump (a ramp ridden from either end) across x −w/2..w/2: its face rises from y 0 at z 0 to the lip,
    /// <paramref name="height"/> up at z = <paramref name="length"/>; its back slope falls from the lip by
    /// <paramref name="backHeight"/> over <paramref name="backLength"/> more. The sides reach
    /// <paramref name="skirt"/> below the lower foot, for humps on a hillside.
    /// </summary>
    public void Hump(float width, float length, float height, float backLength, float backHeight, float skirt, Color32 color, Color32 sideColor)
    {
        float w = width * 0.5f;
        float end = length + backLength;
        float foot = height - backHeight;
        float bottom = MathF.Min(0f, foot) - skirt;
        Vector3 F(float x) => new(x, 0f, 0f);
        Vector3 Lip(float x) => new(x, height, length);
        Vector3 K(float x) => new(x, foot, end);
        Vector3 Kb(float x) => new(x, bottom, end);
        Vector3 Fb(float x) => new(x, bottom, 0f);
        Quad(F(-w), Lip(-w), Lip(w), F(w), color);
        Quad(Lip(-w), K(-w), K(w), Lip(w), color);
        // The sides, each a convex outline fanned from its low front corner.
        Triangle(Fb(-w), Kb(-w), K(-w), sideColor);
        Triangle(Fb(-w), K(-w), Lip(-w), sideColor);
        Triangle(Fb(-w), Lip(-w), F(-w), sideColor);
        Triangle(Fb(w), K(w), Kb(w), sideColor);
        Triangle(Fb(w), Lip(w), K(w), sideColor);
        Triangle(Fb(w), F(w), Lip(w), sideColor);
    }

    /// <summary>
    /// A flat polygon in the x-y plane (clockwise seen from −z, its front) extruded towards +z by
    /// <paramref name="depth"/>; the polygon must be convex.
    /// </summary>
    public void ExtrudeConvex(ReadOnlySpan<Vector2> polygon, float depth, Color32 frontColor, Color32 sideColor)
    {
        int n = polygon.Length;
        if (n < 3)
        {
            return;
        }
        for (int i = 1; i + 1 < n; i++)
        {
            Triangle(new Vector3(polygon[0], 0f), new Vector3(polygon[i], 0f), new Vector3(polygon[i + 1], 0f), frontColor);
            Triangle(new Vector3(polygon[0], depth), new Vector3(polygon[i + 1], depth), new Vector3(polygon[i], depth), frontColor);
        }
        for (int i = 0; i < n; i++)
        {
            Vector2 p = polygon[i], q = polygon[(i + 1) % n];
            Quad(new Vector3(p, 0f), new Vector3(p, depth), new Vector3(q, depth), new Vector3(q, 0f), sideColor);
        }
    }

    /// <summary>
    /// A box whose faces carry UVs in metres (one texture repeat per <paramref name="metresPerRepeat"/>):
    /// sides map their horizontal axis to u and height to v, top and bottom map x and z.
    /// </summary>
    public void BoxUv(Vector3 center, Vector3 size, Color32 color, float metresPerRepeat, BoxFaces faces = BoxFaces.All)
    {
        Vector3 h = size * 0.5f;
        float k = 1f / metresPerRepeat;
        float sx = size.X * k, sy = size.Y * k, sz = size.Z * k;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        if ((faces & BoxFaces.Top) != 0)
        {
            Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color, new Vector2(0, 0), new Vector2(0, sz), new Vector2(sx, sz), new Vector2(sx, 0));
        }
        if ((faces & BoxFaces.Bottom) != 0)
        {
            Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color, new Vector2(0, 0), new Vector2(sx, 0), new Vector2(sx, sz), new Vector2(0, sz));
        }
        if ((faces & BoxFaces.South) != 0)
        {
            Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color, new Vector2(0, 0), new Vector2(0, sy), new Vector2(sx, sy), new Vector2(sx, 0));
        }
        if ((faces & BoxFaces.North) != 0)
        {
            Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color, new Vector2(0, 0), new Vector2(0, sy), new Vector2(sx, sy), new Vector2(sx, 0));
        }
        if ((faces & BoxFaces.West) != 0)
        {
            Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color, new Vector2(0, 0), new Vector2(0, sy), new Vector2(sz, sy), new Vector2(sz, 0));
        }
        if ((faces & BoxFaces.East) != 0)
        {
            Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color, new Vector2(0, 0), new Vector2(0, sy), new Vector2(sz, sy), new Vector2(sz, 0));
        }
    }

    /// <summary>A quad whose bottom edge (a, d) and top edge (b, c) have their own colours, for glows that fade.</summary>
    public void QuadGradient(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 bottom, Color32 top)
    {
        int before = colors.Count;
        Quad(a, b, c, d, bottom);
        // A flat quad adds four vertices in a-b-c-d order; a bent one six, as two triangles.
        if (colors.Count - before == 4)
        {
            colors[before + 1] = top;
            colors[before + 2] = top;
        }
        else if (colors.Count - before == 6)
        {
            colors[before + 1] = top;
            colors[before + 2] = top;
            colors[before + 4] = top;
        }
    }

    /// <summary>A flat ring on the ground (y = <paramref name="y"/>) between two radii, facing up.</summary>
    public void Ring(float y, float inner, float outer, int sides, Color32 color)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var up = new Vector3(0f, y, 0f);
            // Clockwise seen from above: outward edge first.
            Quad(up + d0 * inner, up + d0 * outer, up + d1 * outer, up + d1 * inner, color);
        }
    }

    /// <summary>Both faces of a thin sheet (leaves, flags): the quad and its reverse.</summary>
    public void DoubleQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
    {
        Quad(a, b, c, d, color);
        Quad(a, d, c, b, color);
    }

    /// <summary>Adds another builder's triangles, placed by <paramref name="place"/> on top of the current frame.</summary>
    public void Append(CityMeshBuilder other, Matrix4x4 place)
    {
        Matrix4x4 m = place * Matrix;
        bool mirrored = m.GetDeterminant() < 0f;
        for (int i = 0; i + 2 < other.indices.Count; i += 3)
        {
            int ia = other.indices[i], ib = other.indices[i + 1], ic = other.indices[i + 2];
            if (mirrored)
            {
                (ib, ic) = (ic, ib);
            }
            int before = colors.Count;
            TriangleWorld(Vector3.Transform(other.positions[ia], m), Vector3.Transform(other.positions[ib], m), Vector3.Transform(other.positions[ic], m),
                other.colors[ia], other.uvs[ia], other.uvs[ib], other.uvs[ic]);
            if (colors.Count == before + 3)
            {
                // Keep the per-vertex colours of the source face.
                colors[before + 1] = other.colors[ib];
                colors[before + 2] = other.colors[ic];
            }
        }
    }

    /// <summary>Makes a mesh of what was added (copies the arrays).</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(positions.ToArray(), share: true);
        mesh.SetNormals(normals.ToArray(), share: true);
        mesh.SetColors(colors.ToArray(), share: true);
        mesh.SetUVs(uvs.ToArray(), share: true);
        mesh.SetTriangles(indices.ToArray(), share: true);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Positions and indices only, for a static mesh collider.</summary>
    public (Vector3[] vertices, int[] triangles) ToColliderArrays() => (positions.ToArray(), indices.ToArray());

    /// <summary>Every vertex of this builder, for bounds and tests.</summary>
    public IReadOnlyList<Vector3> Positions => positions;
}

[Flags]
public enum BoxFaces
{
    None = 0,
    Top = 1,
    Bottom = 2,
    South = 4,
    North = 8,
    West = 16,
    East = 32,
    Sides = South | North | West | East,
    AllButBottom = Top | Sides,
    All = Top | Bottom | Sides,
}
