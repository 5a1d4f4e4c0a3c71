using System.Numerics;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>
/// The route arrow: a thick flat arrow along +z, its faces (up and down) yellow with an orange rim, its
/// sides orange. Flat, so that turned face-on to the camera it reads as an arrow from any side, also when the
/// goal is straight ahead of the chase camera (where a round arrow shows only its tail).
/// </summary>
public static class RouteArrow
{
    /// <summary>Length of the arrow from tail to tip, metres.</summary>
    public const float Length = 1.3f;

    /// <summary>Width of the arrow's head, metres.</summary>
    public const float Width = 0.96f;

    /// <summary>Thickness of the plate, metres.</summary>
    public const float Thickness = 0.16f;

    public static readonly Material Material = new("Route arrow")
    {
        VertexColors = true,
        // Glows a little so it reads in the shade of buildings and at night.
        Emission = new Color(0.35f, 0.24f, 0.04f),
    };

    private static Mesh? mesh;
    private static readonly object Gate = new();

    public static Mesh Mesh()
    {
        lock (Gate)
        {
            return mesh ??= Make();
        }
    }

    /// <summary>The outline seen from above, anticlockwise, x across and y forward, the tip at +y.</summary>
    private static List<Vector2> Outline()
    {
        float h = Length * 0.5f, w = Width * 0.5f, shaft = 0.17f, neck = 0.08f;
        return new List<Vector2>
        {
            new(0f, h),
            new(-w, neck),
            new(-shaft, neck),
            new(-shaft, -h),
            new(0f, -h + 0.16f),
            new(shaft, -h),
            new(shaft, neck),
            new(w, neck),
        };
    }

    private static Mesh Make()
    {
        List<Vector2> outline = Outline();
        List<Vector2> inner = MeshBuilder.Inset(outline, 0.07f);
        float t = Thickness * 0.5f;
        var b = new MeshBuilder();
        // The outline's y runs forward (+z); its extrusion runs up and down.
        using (b.Frame(Vector3.Zero, Rotation.Euler(90f, 0f, 0f)))
        {
            using (b.Paint(Color.FromHex("#E07A00")))
            {
                b.Extrude(outline, -t, t, caps: false);
                Caps(b, outline, t);
            }
            using (b.Paint(Color.FromHex("#FFC21A")))
            {
                Caps(b, inner, t + 0.004f);
            }
        }
        return b.ToMesh("Route arrow");
    }

    /// <summary>The outline's two faces, at ±<paramref name="z"/>.</summary>
    private static void Caps(MeshBuilder b, List<Vector2> poly, float z)
    {
        foreach ((int i, int j, int k) in MeshBuilder.Triangulate(poly))
        {
            b.TriangleFacing(new Vector3(poly[i], z), new Vector3(poly[j], z), new Vector3(poly[k], z), Vector3.UnitZ);
            b.TriangleFacing(new Vector3(poly[i], -z), new Vector3(poly[j], -z), new Vector3(poly[k], -z), -Vector3.UnitZ);
        }
    }
}
