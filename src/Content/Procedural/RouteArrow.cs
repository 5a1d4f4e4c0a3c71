using System.Numerics;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>
/// The route arrow: a chunky 3D arrow along +z, a round shaft under a cone head, that reads as an
/// arrow from every side the chase camera sees it from.
/// </summary>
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
        var b = new MeshBuilder();
        // Turned about the local y axis, then laid down so that y runs forward (+z).
        using (b.Frame(Vector3.Zero, Rotation.Euler(90f, 0f, 0f)))
        {
            using (b.Paint(Color.FromHex("#F08A00")))
            {
                b.Lathe(new[] { new Vector2(0f, -h), new Vector2(0.15f, -h), new Vector2(0.15f, 0.1f), new Vector2(0f, 0.1f) }, 10);
            }
            using (b.Paint(Color.FromHex("#FFC21A")))
            {
                b.Lathe(new[] { new Vector2(0f, 0.02f), new Vector2(0.4f, 0.02f), new Vector2(0f, h) }, 10);
            }
        }
        return b.ToMesh("Route arrow");
    }
}
