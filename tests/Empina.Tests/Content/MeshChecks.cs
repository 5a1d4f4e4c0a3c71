using System.Numerics;
using Empina.Platform;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Procedural;

/// <summary>Checks shared by the model tests.</summary>
internal static class MeshChecks
{
    /// <summary>Every mesh drawn under a root, with its object's name.</summary>
    public static List<(string name, Mesh mesh, Transform at)> Meshes(SceneObject root)
    {
        var list = new List<(string, Mesh, Transform)>();
        void Walk(Transform t)
        {
            if (t.SceneObject.GetComponent<MeshHolder>()?.Mesh is Mesh m)
            {
                Assert.NotNull(t.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial);
                list.Add((t.Name, m, t));
            }
            foreach (Transform c in t.Children)
            {
                Walk(c);
            }
        }
        Walk(root.Transform);
        return list;
    }

    /// <summary>
    /// Indices in range, finite positions, unit normals that agree with the clockwise-front winding
    /// (normal = (b − a) × (c − a), as the engine computes normals), colours and texture coordinates per vertex.
    /// </summary>
    public static void AssertValid(string what, Mesh m)
    {
        Assert.True(m.Triangles.Length > 0 && m.Triangles.Length % 3 == 0, $"{what}: no whole triangles");
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.Colors.Length);
        Assert.Equal(m.Vertices.Length, m.Uv.Length);
        foreach (int i in m.Triangles)
        {
            Assert.InRange(i, 0, m.Vertices.Length - 1);
        }
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            Assert.True(float.IsFinite(m.Vertices[i].X) && float.IsFinite(m.Vertices[i].Y) && float.IsFinite(m.Vertices[i].Z), $"{what}: vertex {i} is not finite");
            Assert.True(MathF.Abs(m.Normals[i].Length() - 1f) < 1e-3f, $"{what}: normal {i} has length {m.Normals[i].Length()}");
            Assert.True(float.IsFinite(m.Uv[i].X) && float.IsFinite(m.Uv[i].Y), $"{what}: uv {i} is not finite");
        }
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Triangles[t]], b = m.Vertices[m.Triangles[t + 1]], c = m.Vertices[m.Triangles[t + 2]];
            Vector3 face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++)
            {
                Assert.True(Vector3.Dot(face, m.Normals[m.Triangles[t + k]]) > 0.999f, $"{what}: triangle {t / 3} is wound against its normal");
            }
        }
        Vector3 mn = m.Vertices.Aggregate(Vector3.Min), mx = m.Vertices.Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(m.Bounds.Min, mn) < 1e-4f && Vector3.Distance(m.Bounds.Max, mx) < 1e-4f, $"{what}: bounds do not enclose the vertices");
    }

    /// <summary>Volume enclosed by a closed mesh, positive when its faces point outwards.</summary>
    public static float SignedVolume(Mesh m)
    {
        double v = 0;
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Triangles[t]], b = m.Vertices[m.Triangles[t + 1]], c = m.Vertices[m.Triangles[t + 2]];
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)v;
    }

    /// <summary>
    /// Number of edges not matched by exactly one opposite edge of a neighbour: 0 for a closed surface
    /// whose triangles are all wound the same way.
    /// </summary>
    public static int OpenOrFlippedEdges(Mesh m)
    {
        static (long, long, long) Key(Vector3 p) => ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));
        var edges = new Dictionary<((long, long, long), (long, long, long)), int>();
        for (int t = 0; t < m.Triangles.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var from = Key(m.Vertices[m.Triangles[t + k]]);
                var to = Key(m.Vertices[m.Triangles[t + (k + 1) % 3]]);
                if (from == to)
                {
                    continue;
                }
                edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
            }
        }
        int bad = 0;
        foreach (((var from, var to), int count) in edges)
        {
            if (count != 1 || edges.GetValueOrDefault((to, from)) != 1)
            {
                bad++;
            }
        }
        return bad;
    }
}
