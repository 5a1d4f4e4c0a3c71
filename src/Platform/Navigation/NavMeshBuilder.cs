using System.Numerics;

namespace Empina.Platform.Navigation;

/// <summary>
/// Gathers the walkable areas of a scene — rectangles, quads, convex polygons, triangles and meshes — and
/// builds them into a navigation mesh. Pieces meet where their edges lie on each other, also where one
/// edge covers only part of another (a side street joining a long road).
/// </summary>
public sealed class NavMeshBuilder
{
    internal readonly List<Vector3[]> polygons = new();
    internal readonly List<int> areas = new();

    /// <summary>Edges closer than this (metres, across and in height) count as touching.</summary>
    public float EdgeTolerance = 0.05f;

    /// <summary>Largest height difference at which two touching edges still join (a kerb higher than this is a wall).</summary>
    public float StepHeight = 0.3f;

    public int PolygonCount => polygons.Count;

    /// <summary>A flat rectangle of <paramref name="size"/> (x, z) turned by <paramref name="yawDegrees"/> about the vertical.</summary>
    public NavMeshBuilder AddRectangle(Vector3 center, Vector2 size, float yawDegrees = 0f, int area = 0)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f));
        float hx = size.X * 0.5f, hz = size.Y * 0.5f;
        return AddPolygon(new[]
        {
            center + Vector3.Transform(new Vector3(-hx, 0f, -hz), q),
            center + Vector3.Transform(new Vector3(-hx, 0f, hz), q),
            center + Vector3.Transform(new Vector3(hx, 0f, hz), q),
            center + Vector3.Transform(new Vector3(hx, 0f, -hz), q),
        }, area);
    }

    /// <summary>A rectangle between two corners (x and z), at height y.</summary>
    public NavMeshBuilder AddRectangle(float minX, float minZ, float maxX, float maxZ, float y = 0f, int area = 0) =>
        AddPolygon(new[] { new Vector3(minX, y, minZ), new Vector3(minX, y, maxZ), new Vector3(maxX, y, maxZ), new Vector3(maxX, y, minZ) }, area);

    /// <summary>A convex quad given corner after corner (a ramp may slope).</summary>
    public NavMeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, int area = 0) => AddPolygon(new[] { a, b, c, d }, area);

    public NavMeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, int area = 0) => AddPolygon(new[] { a, b, c }, area);

    /// <summary>A convex polygon, corner after corner in either direction. A polygon that is not convex is split into triangles.</summary>
    public NavMeshBuilder AddPolygon(IReadOnlyList<Vector3> points, int area = 0)
    {
        if (points.Count < 3)
        {
            Log.Warning($"Navigation mesh: a polygon of {points.Count} corners is left out.");
            return this;
        }
        var pts = new Vector3[points.Count];
        for (int i = 0; i < pts.Length; i++)
        {
            if (!Maths.VectorMath.IsFinite(points[i]))
            {
                Log.Warning($"Navigation mesh: a polygon with a non-finite corner {points[i]} is left out.");
                return this;
            }
            pts[i] = points[i];
        }
        if ((uint)area > 31)
        {
            Log.Warning($"Navigation mesh: area {area} is not 0..31; area 0 is used.");
            area = 0;
        }
        float signed = SignedArea(pts);
        if (MathF.Abs(signed) < 1e-6f)
        {
            Log.Warning("Navigation mesh: a polygon without area (seen from above) is left out.");
            return this;
        }
        // Kept clockwise seen from above, as the game's meshes face up.
        if (signed > 0f)
        {
            Array.Reverse(pts);
        }
        if (!IsConvex(pts))
        {
            for (int i = 1; i + 1 < pts.Length; i++)
            {
                AddTriangle(pts[0], pts[i], pts[i + 1], area);
            }
            return this;
        }
        polygons.Add(pts);
        areas.Add(area);
        return this;
    }

    /// <summary>The triangles of a mesh (clockwise seen from their front), optionally moved into the world by a matrix.</summary>
    public NavMeshBuilder AddMesh(Vector3[] vertices, int[] triangles, Matrix4x4? toWorld = null, int area = 0)
    {
        if (triangles.Length % 3 != 0)
        {
            Log.Warning($"Navigation mesh: a mesh of {triangles.Length} triangle indices (not a multiple of 3) is left out.");
            return this;
        }
        for (int i = 0; i < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                Log.Warning($"Navigation mesh: a mesh triangle uses a vertex outside its {vertices.Length} vertices; the triangle is left out.");
                continue;
            }
            Vector3 pa = vertices[a], pb = vertices[b], pc = vertices[c];
            if (toWorld.HasValue)
            {
                pa = Vector3.Transform(pa, toWorld.Value);
                pb = Vector3.Transform(pb, toWorld.Value);
                pc = Vector3.Transform(pc, toWorld.Value);
            }
            if (MathF.Abs(SignedArea(new[] { pa, pb, pc })) < 1e-6f)
            {
                continue;
            }
            AddTriangle(pa, pb, pc, area);
        }
        return this;
    }

    /// <summary>Twice the signed area in the ground plane; negative for corners clockwise seen from above.</summary>
    internal static float SignedArea(IReadOnlyList<Vector3> p)
    {
        float s = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            Vector3 a = p[i], b = p[(i + 1) % p.Count];
            s += a.Z * b.X - a.X * b.Z;
        }
        return -s;
    }

    private static bool IsConvex(Vector3[] p)
    {
        for (int i = 0; i < p.Length; i++)
        {
            Vector3 a = p[i], b = p[(i + 1) % p.Length], c = p[(i + 2) % p.Length];
            if (Cross2(b - a, c - b) > 1e-6f)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The ground-plane cross product; negative when a clockwise corner (seen from above) turns right.</summary>
    internal static float Cross2(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    public NavMeshData Build() => new(this);
}
