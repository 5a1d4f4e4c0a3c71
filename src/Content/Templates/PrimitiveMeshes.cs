using System.Numerics;
using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Content.Templates;

/// <summary>Flat-shaded boxes and cylinders for stand-in models (test bikes, the stand-in rider, the test track).</summary>
public static class PrimitiveMeshes
{
    private sealed class Builder
    {
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<int> t = new();

        /// <summary>A triangle facing <paramref name="outward"/> (wound clockwise seen from that side).</summary>
        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            Vector3 fn = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(fn, outward) < 0f)
            {
                (b, c) = (c, b);
                fn = -fn;
            }
            fn = Platform.Maths.VectorMath.SafeNormalize(fn);
            int i = v.Count;
            v.Add(a);
            v.Add(b);
            v.Add(c);
            n.Add(fn);
            n.Add(fn);
            n.Add(fn);
            t.Add(i);
            t.Add(i + 1);
            t.Add(i + 2);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            Tri(a, b, c, outward);
            Tri(a, c, d, outward);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name);
            m.SetVertices(v.ToArray());
            m.SetNormals(n.ToArray());
            m.SetTriangles(t.ToArray());
            m.RecalculateBounds();
            return m;
        }
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="centre"/>.</summary>
    public static Mesh Box(Vector3 size, Vector3 centre = default)
    {
        var b = new Builder();
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        b.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
        return b.Build("box");
    }

    /// <summary>A cylinder along the local x axis (a wheel), centred on the origin.</summary>
    public static Mesh CylinderX(float radius, float width, int segments = 16)
    {
        var b = new Builder();
        float hw = width * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments;
            float a1 = (i + 1) * MathF.Tau / segments;
            var r0 = new Vector3(0f, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var r1 = new Vector3(0f, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            Vector3 l = new(-hw, 0f, 0f), r = new(hw, 0f, 0f);
            b.Quad(l + r0, r + r0, r + r1, l + r1, (r0 + r1) * 0.5f);
            b.Tri(l, l + r0, l + r1, -Vector3.UnitX);
            b.Tri(r, r + r1, r + r0, Vector3.UnitX);
        }
        return b.Build("cylinder");
    }

    /// <summary>A shape drawn on its own child object with a lit colour.</summary>
    public static SceneObject Part(string name, Transform parent, Mesh mesh, Color colour, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        var o = new SceneObject(name, parent);
        o.transform.SetLocalPositionAndRotation(localPosition, localRotation ?? Quaternion.Identity);
        o.layer = parent.sceneObject.layer;
        o.AddComponent(new MeshHolder { mesh = mesh });
        o.AddComponent(new MeshRenderer { sharedMaterial = Material.Lit(colour, name) });
        return o;
    }
}
