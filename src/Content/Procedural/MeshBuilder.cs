using System.Numerics;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>
/// Builds low-poly meshes on the CPU: boxes, bevelled boxes, cylinders, tubes, cones, icospheres,
/// tori, lathes and extrusions of 2D profiles, swept tubes along paths, all placed through a stack of
/// frames and painted with the current <see cref="Color"/>.
///
/// Every face keeps its own corners with the face's normal, so the result is flat shaded (the faceted
/// look of the game); the triangles of one face share them. Triangles are wound clockwise seen from their front, as the
/// renderer expects; each primitive orients its faces outwards itself, also under mirroring frames.
/// The same calls always give the same mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color32> colors = new();
    private readonly Stack<Matrix4x4> stack = new();
    private Matrix4x4 matrix = Matrix4x4.Identity;

    /// <summary>Colour of the faces added from now on.</summary>
    public Color Color = Color.White;

    public int VertexCount => positions.Count;

    public int TriangleCount => positions.Count / 3;

    /// <summary>The current frame (local to builder space).</summary>
    public Matrix4x4 CurrentMatrix => matrix;

    // ------------------------------------------------------------------ frames

    /// <summary>Saves the current frame.</summary>
    public void Push() => stack.Push(matrix);

    /// <summary>Goes back to the last saved frame.</summary>
    public void Pop()
    {
        if (stack.Count > 0)
        {
            matrix = stack.Pop();
        }
    }

    /// <summary>Moves, turns and scales the current frame (scale first, then rotation, then translation, in the frame).</summary>
    public void Transform(Vector3 position, Quaternion rotation, Vector3 scale) =>
        matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position) * matrix;

    public void Transform(Vector3 position, Quaternion rotation) => Transform(position, rotation, Vector3.One);

    public void Translate(Vector3 offset) => Transform(offset, Quaternion.Identity, Vector3.One);

    /// <summary>Puts a matrix in front of the current frame (points go through it first).</summary>
    public void ApplyMatrix(Matrix4x4 m) => matrix = m * matrix;

    /// <summary>Saves the frame, applies a move/turn/scale, and restores it when the returned scope is disposed.</summary>
    public Scope Frame(Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        Push();
        Transform(position, rotation ?? Quaternion.Identity, scale ?? Vector3.One);
        return new Scope(this);
    }

    /// <summary>Paints with a colour until the returned scope is disposed.</summary>
    public ColorScope Paint(Color c)
    {
        Color old = Color;
        Color = c;
        return new ColorScope(this, old);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly MeshBuilder b;

        internal Scope(MeshBuilder b) => this.b = b;

        public void Dispose() => b.Pop();
    }

    public readonly struct ColorScope : IDisposable
    {
        private readonly MeshBuilder b;
        private readonly Color old;

        internal ColorScope(MeshBuilder b, Color old)
        {
            this.b = b;
            this.old = old;
        }

        public void Dispose() => b.Color = old;
    }

    // ------------------------------------------------------------------ faces

    /// <summary>A triangle wound clockwise seen from its front (in local coordinates of the current frame).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c) => Triangle(a, b, c, PlanarUv(a, b, c, 0), PlanarUv(a, b, c, 1), PlanarUv(a, b, c, 2));

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        Vector3 wa = Vector3.Transform(a, matrix), wb = Vector3.Transform(b, matrix), wc = Vector3.Transform(c, matrix);
        if (matrix.GetDeterminant() < 0f)
        {
            // A mirroring frame turns clockwise into anticlockwise: swap to keep the front.
            (wb, wc) = (wc, wb);
            (ub, uc) = (uc, ub);
        }
        Vector3 n = Vector3.Cross(wb - wa, wc - wa);
        float len = n.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            return;
        }
        n /= len;
        Color32 c32 = Color.ToColor32();
        positions.Add(wa);
        positions.Add(wb);
        positions.Add(wc);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
        uvs.Add(ua);
        uvs.Add(ub);
        uvs.Add(uc);
        colors.Add(c32);
        colors.Add(c32);
        colors.Add(c32);
    }

    /// <summary>A triangle turned so that its front faces <paramref name="outward"/> (local coordinates).</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
        {
            (b, c) = (c, b);
        }
        Triangle(a, b, c);
    }

    /// <summary>A quad a-b-c-d wound clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) =>
        Quad(a, b, c, d, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        Triangle(a, b, c, ua, ub, uc);
        Triangle(a, c, d, ua, uc, ud);
    }

    /// <summary>A quad turned so that its front faces <paramref name="outward"/>, keeping the texture upright.</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward,
        Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        Vector3 n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(n, outward) < 0f)
        {
            Quad(a, d, c, b, ua, ud, uc, ub);
        }
        else
        {
            Quad(a, b, c, d, ua, ub, uc, ud);
        }
    }

    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) =>
        QuadFacing(a, b, c, d, outward, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));

    /// <summary>A convex polygon (fan) turned to face <paramref name="outward"/>.</summary>
    public void PolygonFacing(IReadOnlyList<Vector3> points, Vector3 outward)
    {
        for (int i = 1; i + 1 < points.Count; i++)
        {
            TriangleFacing(points[0], points[i], points[i + 1], outward);
        }
    }

    private static Vector2 PlanarUv(Vector3 a, Vector3 b, Vector3 c, int which)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        Vector3 p = which == 0 ? a : which == 1 ? b : c;
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        if (ax >= ay && ax >= az)
        {
            return new Vector2(p.Z, p.Y);
        }
        return ay >= az ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);
    }

    // ------------------------------------------------------------------ solids

    /// <summary>A box centred on <paramref name="center"/>; each face maps the whole texture.</summary>
    public void Box(Vector3 center, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Each face: corners bottom-left, top-left, top-right, bottom-right seen from outside.
        QuadFacing(P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitZ);
        QuadFacing(P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitZ);
        QuadFacing(P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), P(1, -1, -1), Vector3.UnitX);
        QuadFacing(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX);
        QuadFacing(P(-1, 1, 1), P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), Vector3.UnitY);
        QuadFacing(P(-1, -1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), -Vector3.UnitY);
    }

    /// <summary>
    /// A box with chamfered edges and corners (a friendlier silhouette than a plain box).
    /// <paramref name="bevel"/> is clamped to just under half the smallest side.
    /// </summary>
    public void BevelBox(Vector3 center, Vector3 size, float bevel)
    {
        Vector3 h = size * 0.5f;
        float e = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.98f);
        if (e <= 1e-5f)
        {
            Box(center, size);
            return;
        }
        Vector3 inner = h - new Vector3(e);
        // Corner point of a corner (sx, sy, sz) pushed out along one axis.
        Vector3 C(int sx, int sy, int sz, int axis)
        {
            Vector3 p = new(sx * inner.X, sy * inner.Y, sz * inner.Z);
            if (axis == 0)
            {
                p.X = sx * h.X;
            }
            else if (axis == 1)
            {
                p.Y = sy * h.Y;
            }
            else
            {
                p.Z = sz * h.Z;
            }
            return center + p;
        }
        int[] s = { -1, 1 };
        // Main faces.
        foreach (int sx in s)
        {
            QuadFacing(C(sx, -1, -1, 0), C(sx, 1, -1, 0), C(sx, 1, 1, 0), C(sx, -1, 1, 0), new Vector3(sx, 0, 0));
        }
        foreach (int sy in s)
        {
            QuadFacing(C(-1, sy, -1, 1), C(1, sy, -1, 1), C(1, sy, 1, 1), C(-1, sy, 1, 1), new Vector3(0, sy, 0));
        }
        foreach (int sz in s)
        {
            QuadFacing(C(-1, -1, sz, 2), C(1, -1, sz, 2), C(1, 1, sz, 2), C(-1, 1, sz, 2), new Vector3(0, 0, sz));
        }
        // Edge chamfers: edges along x (between the y and z faces), along y and along z.
        foreach (int sy in s)
        {
            foreach (int sz in s)
            {
                QuadFacing(C(-1, sy, sz, 1), C(1, sy, sz, 1), C(1, sy, sz, 2), C(-1, sy, sz, 2), new Vector3(0, sy, sz));
            }
        }
        foreach (int sx in s)
        {
            foreach (int sz in s)
            {
                QuadFacing(C(sx, -1, sz, 0), C(sx, 1, sz, 0), C(sx, 1, sz, 2), C(sx, -1, sz, 2), new Vector3(sx, 0, sz));
            }
        }
        foreach (int sx in s)
        {
            foreach (int sy in s)
            {
                QuadFacing(C(sx, sy, -1, 0), C(sx, sy, 1, 0), C(sx, sy, 1, 1), C(sx, sy, -1, 1), new Vector3(sx, sy, 0));
            }
        }
        // Corner triangles.
        foreach (int sx in s)
        {
            foreach (int sy in s)
            {
                foreach (int sz in s)
                {
                    TriangleFacing(C(sx, sy, sz, 0), C(sx, sy, sz, 1), C(sx, sy, sz, 2), new Vector3(sx, sy, sz));
                }
            }
        }
    }

    /// <summary>
    /// Turns a profile of (radius, height) points about the local Y axis. Walk the profile from the
    /// bottom, up the outside, to the top: faces then point outwards (a closed profile, first point equal
    /// to the last, makes a ring such as a tyre). Open ends away from the axis get flat caps.
    /// </summary>
    public void Lathe(IReadOnlyList<Vector2> profile, int segments, bool caps = true, float startAngle = 0f)
    {
        segments = Math.Max(3, segments);
        int n = profile.Count;
        if (n < 2)
        {
            return;
        }
        Vector3 At(Vector2 p, int seg)
        {
            float a = startAngle + seg * MathF.Tau / segments;
            return new Vector3(MathF.Cos(a) * p.X, p.Y, MathF.Sin(a) * p.X);
        }
        float total = 0f;
        var along = new float[n];
        for (int i = 1; i < n; i++)
        {
            total += Vector2.Distance(profile[i], profile[i - 1]);
            along[i] = total;
        }
        total = MathF.Max(total, 1e-6f);
        for (int i = 0; i + 1 < n; i++)
        {
            Vector2 p0 = profile[i], p1 = profile[i + 1];
            Vector2 d = p1 - p0;
            if (d.LengthSquared() < 1e-14f)
            {
                continue;
            }
            // Right-hand normal of the walk in the (radius, height) plane.
            var n2 = new Vector2(d.Y, -d.X);
            for (int s = 0; s < segments; s++)
            {
                float mid = startAngle + (s + 0.5f) * MathF.Tau / segments;
                var outward = new Vector3(MathF.Cos(mid) * n2.X, n2.Y, MathF.Sin(mid) * n2.X);
                Vector3 a = At(p0, s), b = At(p0, s + 1), c = At(p1, s + 1), dd = At(p1, s);
                float u0 = (float)s / segments, u1 = (float)(s + 1) / segments;
                float v0 = along[i] / total, v1 = along[i + 1] / total;
                if (p0.X <= 1e-6f)
                {
                    TriangleFacing(a, c, dd, outward);
                }
                else if (p1.X <= 1e-6f)
                {
                    TriangleFacing(a, b, c, outward);
                }
                else
                {
                    QuadFacing(a, dd, c, b, outward, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0));
                }
            }
        }
        bool closed = Vector2.DistanceSquared(profile[0], profile[n - 1]) < 1e-12f;
        if (caps && !closed)
        {
            if (profile[0].X > 1e-6f)
            {
                Disc(profile[0].X, profile[0].Y, segments, startAngle, false);
            }
            if (profile[n - 1].X > 1e-6f)
            {
                Disc(profile[n - 1].X, profile[n - 1].Y, segments, startAngle, true);
            }
        }
    }

    private void Disc(float r, float y, int segments, float startAngle, bool up)
    {
        var c = new Vector3(0, y, 0);
        Vector3 outward = up ? Vector3.UnitY : -Vector3.UnitY;
        for (int s = 0; s < segments; s++)
        {
            float a0 = startAngle + s * MathF.Tau / segments, a1 = startAngle + (s + 1) * MathF.Tau / segments;
            TriangleFacing(c, new Vector3(MathF.Cos(a0) * r, y, MathF.Sin(a0) * r), new Vector3(MathF.Cos(a1) * r, y, MathF.Sin(a1) * r), outward);
        }
    }

    /// <summary>A cylinder about the local Y axis, centred on <paramref name="center"/>.</summary>
    public void Cylinder(Vector3 center, float radius, float height, int segments, bool caps = true)
    {
        using Scope _ = Frame(center);
        float h = height * 0.5f;
        Lathe(new[] { new Vector2(radius, -h), new Vector2(radius, h) }, segments, caps);
    }

    /// <summary>A cylinder with its axis along local X (axles, wheel hubs).</summary>
    public void CylinderX(Vector3 center, float radius, float length, int segments, bool caps = true)
    {
        using Scope _ = Frame(center, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        Cylinder(Vector3.Zero, radius, length, segments, caps);
    }

    /// <summary>A hollow cylinder about local Y.</summary>
    public void Tube(Vector3 center, float outerRadius, float innerRadius, float height, int segments)
    {
        using Scope _ = Frame(center);
        float h = height * 0.5f;
        Lathe(new[]
        {
            new Vector2(innerRadius, -h), new Vector2(outerRadius, -h), new Vector2(outerRadius, h),
            new Vector2(innerRadius, h), new Vector2(innerRadius, -h),
        }, segments, false);
    }

    /// <summary>A cone or frustum standing on <paramref name="baseCenter"/> along local Y.</summary>
    public void Cone(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments)
    {
        using Scope _ = Frame(baseCenter);
        Lathe(new[] { new Vector2(0, 0), new Vector2(bottomRadius, 0), new Vector2(topRadius, height), new Vector2(0, height) }, segments);
    }

    /// <summary>A ring about local Y: tube radius <paramref name="minorRadius"/> around a circle of <paramref name="majorRadius"/>.</summary>
    public void Torus(Vector3 center, float majorRadius, float minorRadius, int majorSegments, int minorSegments)
    {
        using Scope _ = Frame(center);
        minorSegments = Math.Max(3, minorSegments);
        var profile = new Vector2[minorSegments + 1];
        for (int i = 0; i <= minorSegments; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.Tau / minorSegments;
            profile[i] = new Vector2(majorRadius + MathF.Cos(a) * minorRadius, MathF.Sin(a) * minorRadius);
        }
        profile[minorSegments] = profile[0];
        Lathe(profile, majorSegments, false);
    }

    /// <summary>A sphere made by splitting an icosahedron (0: 20 faces, 1: 80, 2: 320).</summary>
    public void IcoSphere(Vector3 center, float radius, int subdivisions = 1) => IcoSphere(center, new Vector3(radius), subdivisions);

    /// <summary>An icosphere stretched to an ellipsoid of the given radii.</summary>
    public void IcoSphere(Vector3 center, Vector3 radii, int subdivisions = 1)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++)
        {
            v[i] = Vector3.Normalize(v[i]);
        }
        var faces = new List<(int a, int b, int c)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < Math.Clamp(subdivisions, 0, 4); s++)
        {
            var cache = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                (int, int) key = a < b ? (a, b) : (b, a);
                if (!cache.TryGetValue(key, out int m))
                {
                    m = v.Count;
                    v.Add(Vector3.Normalize(v[a] + v[b]));
                    cache[key] = m;
                }
                return m;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach ((int a, int b, int c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            faces = next;
        }
        foreach ((int a, int b, int c) in faces)
        {
            Vector3 pa = center + v[a] * radii, pb = center + v[b] * radii, pc = center + v[c] * radii;
            TriangleFacing(pa, pb, pc, (v[a] + v[b] + v[c]) / radii);
        }
    }

    /// <summary>
    /// A 2D outline (x, y) pushed along local Z from <paramref name="z0"/> to <paramref name="z1"/>, with
    /// flat caps. The outline may be concave; it must not cross itself.
    /// </summary>
    public void Extrude(IReadOnlyList<Vector2> outline, float z0, float z1, bool caps = true)
    {
        List<Vector2> poly = CleanOutline(outline);
        if (poly.Count < 3)
        {
            return;
        }
        int n = poly.Count;
        float perimeter = 0f;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % n];
            Vector2 d = q - p;
            var outward = new Vector3(d.Y, -d.X, 0f);
            float u0 = perimeter, u1 = perimeter + d.Length();
            perimeter = u1;
            QuadFacing(new Vector3(p, z0), new Vector3(p, z1), new Vector3(q, z1), new Vector3(q, z0), outward,
                new Vector2(u0, z0), new Vector2(u0, z1), new Vector2(u1, z1), new Vector2(u1, z0));
        }
        if (caps)
        {
            foreach ((int a, int b, int c) in Triangulate(poly))
            {
                TriangleFacing(new Vector3(poly[a], z1), new Vector3(poly[b], z1), new Vector3(poly[c], z1), Vector3.UnitZ);
                TriangleFacing(new Vector3(poly[a], z0), new Vector3(poly[b], z0), new Vector3(poly[c], z0), -Vector3.UnitZ);
            }
        }
    }

    /// <summary>
    /// An outline (z forward, y up) pushed sideways along local X over <paramref name="width"/>, centred:
    /// the usual way to make side-view parts (tanks, fairings, seats).
    /// </summary>
    public void ExtrudeSide(IReadOnlyList<Vector2> sideOutline, float width, Vector3 offset = default)
    {
        // Local frame whose X is the outline's z and whose Z is the builder's x.
        var m = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, offset.X, offset.Y, offset.Z, 1);
        Push();
        matrix = m * matrix;
        Extrude(sideOutline, -width * 0.5f, width * 0.5f);
        Pop();
    }

    /// <summary>
    /// A side outline pushed sideways with its rim bevelled: the faces narrow by <paramref name="bevel"/> at
    /// both sides, so tanks and panels read rounded instead of slab-like.
    /// </summary>
    public void ExtrudeSideBevelled(IReadOnlyList<Vector2> sideOutline, float width, float bevel, Vector3 offset = default)
    {
        List<Vector2> outer = CleanOutline(sideOutline);
        if (outer.Count < 3)
        {
            return;
        }
        List<Vector2> inner = Inset(outer, bevel);
        float hw = width * 0.5f, iw = MathF.Max(hw - bevel, 0f);
        var m = new Matrix4x4(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, offset.X, offset.Y, offset.Z, 1);
        Push();
        matrix = m * matrix;
        int n = outer.Count;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vector2 d = outer[j] - outer[i];
            var edgeOut = new Vector3(d.Y, -d.X, 0f);
            QuadFacing(new Vector3(outer[i], -iw), new Vector3(outer[i], iw), new Vector3(outer[j], iw), new Vector3(outer[j], -iw), edgeOut);
            QuadFacing(new Vector3(outer[i], iw), new Vector3(inner[i], hw), new Vector3(inner[j], hw), new Vector3(outer[j], iw), edgeOut + new Vector3(0, 0, d.Length()));
            QuadFacing(new Vector3(outer[i], -iw), new Vector3(inner[i], -hw), new Vector3(inner[j], -hw), new Vector3(outer[j], -iw), edgeOut - new Vector3(0, 0, d.Length()));
        }
        foreach ((int a, int b, int c) in Triangulate(inner))
        {
            TriangleFacing(new Vector3(inner[a], hw), new Vector3(inner[b], hw), new Vector3(inner[c], hw), Vector3.UnitZ);
            TriangleFacing(new Vector3(inner[a], -hw), new Vector3(inner[b], -hw), new Vector3(inner[c], -hw), -Vector3.UnitZ);
        }
        Pop();
    }

    /// <summary>
    /// A round tube swept along a path of points (frames, handlebars, exhaust pipes), with an optional
    /// radius per point. Ends are capped when <paramref name="caps"/> is set.
    /// </summary>
    public void TubePath(IReadOnlyList<Vector3> path, float radius, int segments, bool caps = true, IReadOnlyList<float>? radii = null)
    {
        int n = path.Count;
        if (n < 2)
        {
            return;
        }
        segments = Math.Max(3, segments);
        var rings = new Vector3[n][];
        Vector3 prevNormal = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            Vector3 t = i == 0 ? path[1] - path[0] : i == n - 1 ? path[n - 1] - path[n - 2] : Vector3.Normalize(path[i + 1] - path[i]) + Vector3.Normalize(path[i] - path[i - 1]);
            t = t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : Vector3.UnitZ;
            Vector3 normal;
            if (i == 0)
            {
                Vector3 seed = MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
                normal = Vector3.Normalize(Vector3.Cross(Vector3.Cross(t, seed), t));
            }
            else
            {
                // Parallel transport: keep the previous normal, square it to the new tangent.
                normal = prevNormal - t * Vector3.Dot(prevNormal, t);
                normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : prevNormal;
            }
            prevNormal = normal;
            Vector3 bi = Vector3.Cross(t, normal);
            float r = radii != null && i < radii.Count ? radii[i] : radius;
            rings[i] = new Vector3[segments];
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                Vector3 radial = normal * MathF.Cos(a) + bi * MathF.Sin(a);
                rings[i][s] = path[i] + radial * r;
            }
        }
        for (int i = 0; i + 1 < n; i++)
        {
            Vector3 axisMid = (path[i] + path[i + 1]) * 0.5f;
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                Vector3 a = rings[i][s], b = rings[i][s1], c = rings[i + 1][s1], d = rings[i + 1][s];
                QuadFacing(a, b, c, d, (a + b + c + d) * 0.25f - axisMid);
            }
        }
        if (caps)
        {
            PolygonFacing(rings[0], path[0] - path[1]);
            PolygonFacing(rings[n - 1], path[n - 1] - path[n - 2]);
        }
    }

    /// <summary>A limb-like solid from <paramref name="from"/> to <paramref name="to"/>: a lathe profile of (radius, 0..1 along) stretched between them.</summary>
    public void LatheBetween(Vector3 from, Vector3 to, IReadOnlyList<Vector2> profile01, int segments, float startAngle = 0f)
    {
        Vector3 d = to - from;
        float len = d.Length();
        if (len < 1e-6f)
        {
            return;
        }
        Quaternion rot = Empina.Platform.Maths.Rotation.FromToRotation(Vector3.UnitY, d / len);
        var scaled = new Vector2[profile01.Count];
        for (int i = 0; i < scaled.Length; i++)
        {
            scaled[i] = new Vector2(profile01[i].X, profile01[i].Y * len);
        }
        using Scope _ = Frame(from, rot);
        Lathe(scaled, segments, true, startAngle);
    }

    /// <summary>A tapered capsule-like limb: radius r0 at the start, r1 at the end, rounded ends.</summary>
    public void Limb(Vector3 from, Vector3 to, float r0, float r1, int segments = 6)
    {
        float len = Vector3.Distance(from, to);
        if (len < 1e-6f)
        {
            return;
        }
        float e0 = MathF.Min(r0 * 0.6f, len * 0.3f) / len, e1 = MathF.Min(r1 * 0.6f, len * 0.3f) / len;
        LatheBetween(from, to, new[]
        {
            new Vector2(0f, 0f), new Vector2(r0 * 0.7f, 0f), new Vector2(r0, e0), new Vector2(r1, 1f - e1),
            new Vector2(r1 * 0.7f, 1f), new Vector2(0f, 1f),
        }, segments, MathF.PI / segments);
    }

    /// <summary>Adds another builder's triangles, placed in the current frame.</summary>
    public void Append(MeshBuilder other)
    {
        Color keep = Color;
        for (int i = 0; i + 2 < other.positions.Count; i += 3)
        {
            Color = other.colors[i].ToColor();
            Triangle(other.positions[i], other.positions[i + 1], other.positions[i + 2], other.uvs[i], other.uvs[i + 1], other.uvs[i + 2]);
        }
        Color = keep;
    }

    /// <summary>Adds a finished mesh's triangles (with their colours and texture coordinates), placed in the current frame.</summary>
    public void AppendMesh(Mesh mesh)
    {
        Color keep = Color;
        Vector3[] v = mesh.Vertices;
        Color32[] c = mesh.Colors;
        Vector2[] uv = mesh.Uv;
        int[] t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], d = t[i + 2];
            Color = a < c.Length ? c[a].ToColor() : Color.White;
            Triangle(v[a], v[b], v[d], a < uv.Length ? uv[a] : Vector2.Zero, b < uv.Length ? uv[b] : Vector2.Zero, d < uv.Length ? uv[d] : Vector2.Zero);
        }
        Color = keep;
    }

    /// <summary>Recolours every face added so far whose colour equals <paramref name="from"/>.</summary>
    public void Recolor(Color from, Color to)
    {
        Color32 f = from.ToColor32(), t = to.ToColor32();
        for (int i = 0; i < colors.Count; i++)
        {
            if (colors[i] == f)
            {
                colors[i] = t;
            }
        }
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        stack.Clear();
        matrix = Matrix4x4.Identity;
    }

    /// <summary>
    /// The mesh of everything added: flat normals, colours, texture coordinates and bounds. Corners that
    /// neighbouring triangles of one face share (same place, facing, colour and texture coordinate) become
    /// one vertex, so a quad costs the renderer four vertices rather than six.
    /// </summary>
    public Mesh ToMesh(string name)
    {
        int n = positions.Count;
        var map = new Dictionary<Corner, int>(n);
        var pos = new List<Vector3>(n);
        var nrm = new List<Vector3>(n);
        var uv = new List<Vector2>(n);
        var col = new List<Color32>(n);
        var tris = new int[n];
        for (int i = 0; i < n; i++)
        {
            var key = new Corner(positions[i], normals[i], uvs[i], colors[i]);
            if (!map.TryGetValue(key, out int at))
            {
                at = pos.Count;
                map.Add(key, at);
                pos.Add(positions[i]);
                nrm.Add(normals[i]);
                uv.Add(uvs[i]);
                col.Add(colors[i]);
            }
            tris[i] = at;
        }
        var mesh = new Mesh(name);
        mesh.SetVertices(pos.ToArray());
        mesh.SetNormals(nrm.ToArray());
        mesh.SetColors(col.ToArray());
        mesh.SetUVs(uv.ToArray());
        mesh.SetTriangles(tris);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A corner as the welding sees it. The two triangles of a flat quad get normals that differ in the last
    /// bits (each is the cross product of different edges): facings are compared to a thousandth.
    /// </summary>
    private readonly struct Corner : IEquatable<Corner>
    {
        private readonly Vector3 position;
        private readonly int nx, ny, nz;
        private readonly Vector2 uv;
        private readonly Color32 color;

        public Corner(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
        {
            this.position = position;
            nx = (int)MathF.Round(normal.X * 1000f);
            ny = (int)MathF.Round(normal.Y * 1000f);
            nz = (int)MathF.Round(normal.Z * 1000f);
            this.uv = uv;
            this.color = color;
        }

        public bool Equals(Corner o) => position == o.position && nx == o.nx && ny == o.ny && nz == o.nz && uv == o.uv && color == o.color;

        public override bool Equals(object? obj) => obj is Corner c && Equals(c);

        public override int GetHashCode() => HashCode.Combine(position, nx, ny, nz, uv, color.GetHashCode());
    }

    // ------------------------------------------------------------------ 2D helpers

    private static List<Vector2> CleanOutline(IReadOnlyList<Vector2> outline)
    {
        var poly = new List<Vector2>(outline.Count);
        foreach (Vector2 p in outline)
        {
            if (poly.Count == 0 || Vector2.DistanceSquared(poly[^1], p) > 1e-12f)
            {
                poly.Add(p);
            }
        }
        if (poly.Count > 1 && Vector2.DistanceSquared(poly[0], poly[^1]) < 1e-12f)
        {
            poly.RemoveAt(poly.Count - 1);
        }
        if (SignedArea(poly) < 0f)
        {
            poly.Reverse();
        }
        return poly;
    }

    /// <summary>Twice the signed area: positive for an anticlockwise outline (x right, y up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        float a = 0f;
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 p = poly[i], q = poly[(i + 1) % poly.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a;
    }

    /// <summary>Ear-clipping triangulation of a simple anticlockwise outline.</summary>
    public static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, poly.Count).ToList();
        int guard = poly.Count * poly.Count + 10;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                Vector2 a = poly[ia], b = poly[ib], c = poly[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross <= 1e-12f)
                {
                    continue;
                }
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j != ia && j != ib && j != ic && InTriangle(poly[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                {
                    continue;
                }
                result.Add((ia, ib, ic));
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Degenerate rest (collinear points): fan it.
                break;
            }
        }
        for (int k = 1; k + 1 < idx.Count; k++)
        {
            result.Add((idx[0], idx[k], idx[k + 1]));
        }
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float S(Vector2 p1, Vector2 p2, Vector2 p3) => (p1.X - p3.X) * (p2.Y - p3.Y) - (p2.X - p3.X) * (p1.Y - p3.Y);
        float d1 = S(p, a, b), d2 = S(p, b, c), d3 = S(p, c, a);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }

    /// <summary>An anticlockwise outline moved inwards by <paramref name="d"/> (mitred corners, limited).</summary>
    public static List<Vector2> Inset(IReadOnlyList<Vector2> poly, float d)
    {
        int n = poly.Count;
        var res = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            Vector2 p = poly[(i + n - 1) % n], c = poly[i], q = poly[(i + 1) % n];
            Vector2 e0 = Vector2.Normalize(c - p), e1 = Vector2.Normalize(q - c);
            // Inward normals of an anticlockwise outline point to the left.
            var n0 = new Vector2(-e0.Y, e0.X);
            var n1 = new Vector2(-e1.Y, e1.X);
            Vector2 bis = n0 + n1;
            float len = bis.Length();
            if (len < 1e-6f)
            {
                res.Add(c + n0 * d);
                continue;
            }
            bis /= len;
            float cos = MathF.Max(Vector2.Dot(bis, n0), 0.35f);
            res.Add(c + bis * (d / cos));
        }
        return res;
    }

    /// <summary>Points along a smooth curve through control points (Catmull-Rom), for outlines and pipes.</summary>
    public static List<Vector2> Smooth(IReadOnlyList<Vector2> pts, int perSegment, bool closed)
    {
        var res = new List<Vector2>();
        int n = pts.Count;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            Vector2 p0 = pts[closed ? (i - 1 + n) % n : Math.Max(i - 1, 0)];
            Vector2 p1 = pts[i];
            Vector2 p2 = pts[(i + 1) % n];
            Vector2 p3 = pts[closed ? (i + 2) % n : Math.Min(i + 2, n - 1)];
            for (int s = 0; s < perSegment; s++)
            {
                float t = (float)s / perSegment;
                res.Add(CatmullRom(p0, p1, p2, p3, t));
            }
        }
        if (!closed)
        {
            res.Add(pts[n - 1]);
        }
        return res;
    }

    public static List<Vector3> Smooth(IReadOnlyList<Vector3> pts, int perSegment)
    {
        var res = new List<Vector3>();
        int n = pts.Count;
        for (int i = 0; i < n - 1; i++)
        {
            Vector3 p0 = pts[Math.Max(i - 1, 0)], p1 = pts[i], p2 = pts[i + 1], p3 = pts[Math.Min(i + 2, n - 1)];
            for (int s = 0; s < perSegment; s++)
            {
                float t = (float)s / perSegment;
                float t2 = t * t, t3 = t2 * t;
                res.Add(0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3));
            }
        }
        res.Add(pts[n - 1]);
        return res;
    }

    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}
