using System.Numerics;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>The route arrow: a chunky chevron lying flat and pointing along +z, with a bright top and darker rim.</summary>
public static class RouteArrow
{
    /// <summary>Length of the arrow from tail to tip, metres.</summary>
    public const float Length = 1.3f;

    public static readonly Material Material = new("Route arrow")
    {
        vertexColors = true,
        // Glows a little so it reads in the shade of buildings and at night.
        emission = new Color(0.35f, 0.24f, 0.04f),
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

    private static Mesh Make()
    {
        float h = Length * 0.5f;
        var outline = new List<Vector2>
        {
            // Anticlockwise from the tip.
            new(0f, h), new(-0.5f, h - 0.55f), new(-0.2f, h - 0.55f), new(-0.2f, -h),
            new(0.2f, -h), new(0.2f, h - 0.55f), new(0.5f, h - 0.55f),
        };
        var b = new MeshBuilder();
        // Lying flat: the outline's y runs forward (+z) and its thickness downwards.
        using (b.Frame(Vector3.Zero, Rotation.Euler(90f, 0f, 0f)))
        {
            using (b.Paint(Color.FromHex("#B86A00")))
            {
                b.Extrude(outline, -0.1f, 0.1f, caps: false);
            }
            using (b.Paint(Color.FromHex("#FFC21A")))
            {
                List<Vector2> inner = outline;
                foreach ((int i0, int i1, int i2) in MeshBuilder.Triangulate(inner))
                {
                    b.TriangleFacing(new Vector3(inner[i0], -0.1f), new Vector3(inner[i1], -0.1f), new Vector3(inner[i2], -0.1f), -Vector3.UnitZ);
                    b.TriangleFacing(new Vector3(inner[i0], 0.1f), new Vector3(inner[i1], 0.1f), new Vector3(inner[i2], 0.1f), Vector3.UnitZ);
                }
            }
        }
        return b.ToMesh("Route arrow");
    }
}
