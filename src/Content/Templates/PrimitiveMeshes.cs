using System.Numerics;
using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Content.Templates;

/// <summary>
/// Collects flat-shaded boxes and cylinders, each with its own pose and colour, into one mesh with
/// vertex colours (one draw and one scene object per model part).
/// </summary>
public sealed class PrimitiveMeshBuilder
{
    private readonly List<Vector3> v = new();
    private readonly List<Vector3> n = new();
    private readonly List<Color32> c = new();
    private readonly List<int> t = new();
    private Matrix4x4 pose = Matrix4x4.Identity;
    private Color32 colour = new(255, 255, 255, 255);

    public int VertexCount => v.Count;

    /// <summary>A triangle facing <paramref name="outward"/> (wound clockwise seen from that side), in the current pose.</summary>
    private void Tri(Vector3 a, Vector3 b, Vector3 d, Vector3 outward)
    {
        a = Vector3.Transform(a, pose);
        b = Vector3.Transform(b, pose);
        d = Vector3.Transform(d, pose);
        outward = Vector3.TransformNormal(outward, pose);
        Vector3 fn = Vector3.Cross(b - a, d - a);
        if (Vector3.Dot(fn, outward) < 0f)
        {
            (b, d) = (d, b);
            fn = -fn;
        }
        fn = Platform.Maths.VectorMath.SafeNormalize(fn);
        int i = v.Count;
        v.Add(a);
        v.Add(b);
        v.Add(d);
        for (int k = 0; k < 3; k++)
        {
            n.Add(fn);
            c.Add(colour);
        }
        t.Add(i);
        t.Add(i + 1);
        t.Add(i + 2);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 d, Vector3 e, Vector3 outward)
    {
        Tri(a, b, d, outward);
        Tri(a, d, e, outward);
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="centre"/>, turned by <paramref name="rotation"/> about the origin, then placed by <paramref name="frame"/>.</summary>
    public PrimitiveMeshBuilder Box(Vector3 size, Vector3 centre, Color col, Quaternion? rotation = null, Matrix4x4? frame = null)
    {
        pose = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * (frame ?? Matrix4x4.Identity);
        colour = col.ToColor32();
        Vector3 h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ);
        return this;
    }

    /// <summary>A cylinder along x (a wheel), centred on <paramref name="centre"/>.</summary>
    public PrimitiveMeshBuilder CylinderX(float radius, float width, Vector3 centre, Color col, int segments = 16)
    {
        pose = Matrix4x4.CreateTranslation(centre);
        colour = col.ToColor32();
        float hw = width * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments;
            float a1 = (i + 1) * MathF.Tau / segments;
            var r0 = new Vector3(0f, MathF.Cos(a0) * radius, MathF.Sin(a0) * radius);
            var r1 = new Vector3(0f, MathF.Cos(a1) * radius, MathF.Sin(a1) * radius);
            Vector3 l = new(-hw, 0f, 0f), r = new(hw, 0f, 0f);
            Quad(l + r0, r + r0, r + r1, l + r1, (r0 + r1) * 0.5f);
            Tri(l, l + r0, l + r1, -Vector3.UnitX);
            Tri(r, r + r1, r + r0, Vector3.UnitX);
        }
        return this;
    }

    public Mesh Build(string name)
    {
        var m = new Mesh(name);
        m.SetVertices(v.ToArray());
        m.SetNormals(n.ToArray());
        m.SetColors(c.ToArray());
        m.SetTriangles(t.ToArray());
        m.RecalculateBounds();
        return m;
    }
}

/// <summary>Stand-in shapes for test bikes, the stand-in rider and the test track.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A lit material that shows the mesh's vertex colours.</summary>
    public static readonly Material VertexColoured = new("vertex colours") { VertexColors = true };

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="centre"/>, in one colour.</summary>
    public static Mesh Box(Vector3 size, Vector3 centre = default) =>
        new PrimitiveMeshBuilder().Box(size, centre, Color.White).Build("box");

    /// <summary>Draws <paramref name="mesh"/> on the object itself (no extra scene object).</summary>
    public static void Attach(SceneObject o, Mesh mesh, Material material)
    {
        o.AddComponent(new MeshHolder { Mesh = mesh });
        o.AddComponent(new MeshRenderer { SharedMaterial = material });
    }
}
