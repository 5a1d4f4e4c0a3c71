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
            if (t.sceneObject.GetComponent<MeshHolder>()?.mesh is Mesh m)
            {
                Assert.NotNull(t.sceneObject.GetComponent<MeshRenderer>()?.sharedMaterial);
                list.Add((t.name, m, t));
            }
            foreach (Transform c in t.Children)
            {
                Walk(c);
            }
        }
        Walk(root.transform);
        return list;
    }

    /// <summary>
    /// Indices in range, finite positions, unit normals that agree with the clockwise-front winding
    /// (normal = (b − a) × (c − a), as the engine computes normals), colours and texture coordinates per vertex.
    /// </summary>
    public static void AssertValid(string what, Mesh m)
    {
        Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0, $"{what}: no whole triangles");
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.colors.Length);
        Assert.Equal(m.vertices.Length, m.uv.Length);
        foreach (int i in m.triangles)
        {
            Assert.InRange(i, 0, m.vertices.Length - 1);
        }
        for (int i = 0; i < m.vertices.Length; i++)
        {
            Assert.True(float.IsFinite(m.vertices[i].X) && float.IsFinite(m.vertices[i].Y) && float.IsFinite(m.vertices[i].Z), $"{what}: vertex {i} is not finite");
            Assert.True(MathF.Abs(m.normals[i].Length() - 1f) < 1e-3f, $"{what}: normal {i} has length {m.normals[i].Length()}");
            Assert.True(float.IsFinite(m.uv[i].X) && float.IsFinite(m.uv[i].Y), $"{what}: uv {i} is not finite");
        }
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vector3 a = m.vertices[m.triangles[t]], b = m.vertices[m.triangles[t + 1]], c = m.vertices[m.triangles[t + 2]];
            Vector3 face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++)
            {
                Assert.True(Vector3.Dot(face, m.normals[m.triangles[t + k]]) > 0.999f, $"{what}: triangle {t / 3} is wound against its normal");
            }
        }
        Vector3 mn = m.vertices.Aggregate(Vector3.Min), mx = m.vertices.Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(m.bounds.min, mn) < 1e-4f && Vector3.Distance(m.bounds.max, mx) < 1e-4f, $"{what}: bounds do not enclose the vertices");
    }

    /// <summary>Volume enclosed by a closed mesh, positive when its faces point outwards.</summary>
    public static float SignedVolume(Mesh m)
    {
        double v = 0;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vector3 a = m.vertices[m.triangles[t]], b = m.vertices[m.triangles[t + 1]], c = m.vertices[m.triangles[t + 2]];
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
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var from = Key(m.vertices[m.triangles[t + k]]);
                var to = Key(m.vertices[m.triangles[t + (k + 1) % 3]]);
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
