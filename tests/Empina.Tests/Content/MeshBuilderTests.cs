/*
 * Builds solids with MeshBuilder and judges them as geometry: closed surface, outward faces,
 * enclosed volume, normals, colours and vertex sharing. Make turns a name into builder calls, and
 * Solids lists the same names with the volume range each must fall in, so a new solid needs an
 * entry in both. The measuring is done by MeshChecks, which works on the finished mesh and knows
 * nothing of the builder.
 */
using System.Numerics;
using Empina.Content.Procedural;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Procedural;

public class MeshBuilderTests
{
    /// <summary>
    /// Counter-clockwise outline with one inward corner at (0.4, 0.4). Its area is 1 × 0.4 + 0.4 ×
    /// 0.6 = 0.64, which is also the volume at depth 1.
    /// </summary>
    private static readonly List<Vector2> LShape = new()
    {
        new(0, 0), new(1, 0), new(1, 0.4f), new(0.4f, 0.4f), new(0.4f, 1), new(0, 1),
    };

    /// <summary>Closed solids with the volume they must enclose (exact, or a range for round ones).</summary>
    public static TheoryData<string, float, float> Solids() => new()
    {
        { "box", 0.6f * 1f * 2f, 0.6f * 1f * 2f },
        { "mirrored box", 0.6f * 1f * 2f, 0.6f * 1f * 2f },
        { "bevelled box", 1.2f * 0.9f, 1.2f },
        { "icosphere", 0.85f * 4.18879f, 4.18879f },
        { "ellipsoid", 0.85f * 4.18879f * 0.5f, 4.18879f * 0.5f },
        { "cylinder", 0.9f * MathF.PI * 0.25f * 2f, MathF.PI * 0.25f * 2f },
        { "cone", 0.85f * MathF.PI / 3f, MathF.PI / 3f },
        { "tube", 0.9f * MathF.PI * (1f - 0.25f), MathF.PI * (1f - 0.25f) },
        { "torus", 0.85f * 2f * MathF.PI * MathF.PI * 0.01f, 2f * MathF.PI * MathF.PI * 0.01f },
        { "L extrusion", 0.64f, 0.64f },
        { "bevelled L extrusion", 0.64f * 0.8f, 0.64f },
        { "swept tube", 0.85f * MathF.PI * 0.01f * 2.2f, MathF.PI * 0.01f * 2.3f },
        // A 0.54 m frustum of radii 0.1 and 0.08 holds 0.0138 m³; the octagon and the rounded ends take some off.
        { "limb", 0.7f * 0.01376f, 0.01376f },
        { "turned and scaled lathe", 0.5f, 3f },
    };

    /// <summary>
    /// Each call starts from a fresh builder, so no transform or colour carries over from one solid
    /// to another. A name without a case adds no geometry and cannot pass the checks.
    /// </summary>
    private static Mesh Make(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "box": b.Box(new Vector3(1, 2, 3), new Vector3(0.6f, 1, 2)); break;
            case "mirrored box":
                // Scaling x by -1 turns the winding inside out unless the builder reverses it. The
                // volume stays 0.6 × 1 × 2 = 1.2, so a missed reversal shows up as -1.2.
                b.Transform(new Vector3(0.5f, 0, 0), Rotation.Euler(10, 20, 30), new Vector3(-1, 1, 1));
                b.Box(Vector3.Zero, new Vector3(0.6f, 1, 2));
                break;
            case "bevelled box": b.BevelBox(Vector3.Zero, new Vector3(1.2f, 1f, 1f), 0.1f); break;
            case "icosphere": b.IcoSphere(new Vector3(0, 1, 0), 1f, 2); break;
            case "ellipsoid": b.IcoSphere(Vector3.Zero, new Vector3(1f, 0.5f, 1f), 2); break;
            case "cylinder": b.Cylinder(Vector3.Zero, 0.5f, 2f, 16); break;
            case "cone": b.Cone(Vector3.Zero, 1f, 0f, 1f, 16); break;
            case "tube": b.Tube(Vector3.Zero, 1f, 0.5f, 1f, 16); break;
            case "torus": b.Torus(Vector3.Zero, 1f, 0.1f, 16, 8); break;
            case "L extrusion": b.Extrude(LShape, 0f, 1f); break;
            case "bevelled L extrusion": b.ExtrudeSideBevelled(LShape, 1f, 0.05f); break;
            case "swept tube":
                b.TubePath(new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(0.5f, 0.5f, 1.5f), new Vector3(1, 0.5f, 2f) }, 0.1f, 10);
                break;
            case "limb": b.Limb(Vector3.Zero, new Vector3(0.3f, -0.4f, 0.2f), 0.1f, 0.08f, 8); break;
            case "turned and scaled lathe":
                // The y scale of 2 doubles the volume: the round profile holds about 0.98, so
                // about 1.97 after scaling, less what the 12 flat sides cut off. The profile
                // starts and ends at radius 0, which closes both ends.
                b.Transform(new Vector3(1, 0, 0), Rotation.Euler(0, 0, 90), new Vector3(1, 2, 1));
                b.Lathe(new[] { new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(0.7f, 0.5f), new Vector2(0.3f, 1f), new Vector2(0, 1f) }, 12);
                break;
        }
        return b.ToMesh(name);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Closed_solids_are_watertight_with_every_face_pointing_out(string name, float minVolume, float maxVolume)
    {
        Mesh m = Make(name);
        // Runs first because the two measurements below index the vertices and need finite
        // positions.
        MeshChecks.AssertValid(name, m);
        // Edges are matched by rounded position, not by index, since faces do not share vertices
        // with their neighbours. A solid turned wholly inside out also gives 0 here; the signed
        // volume catches that case by coming out negative.
        Assert.Equal(0, MeshChecks.OpenOrFlippedEdges(m));
        float v = MeshChecks.SignedVolume(m);
        // The slack absorbs float rounding for solids whose minimum and maximum are the same
        // number.
        Assert.InRange(v, minVolume - 1e-4f, maxVolume + 1e-4f);
    }

    [Fact]
    public void Normals_agree_with_the_engines_own_normals_for_clockwise_fronts()
    {
        Mesh m = Make("icosphere");
        // Taken before the engine recomputes m.Normals, because the loop compares both sets with
        // the outward direction.
        Vector3[] ours = m.Normals;
        // The engine's smooth normals average the same face normals; on a sphere both point away from the centre.
        m.RecalculateNormals();
        for (int i = 0; i < ours.Length; i++)
        {
            // The centre must match the one Make gives the icosphere. A dot product above 0.9
            // allows about 25 degrees, room for flat facets whose normals differ from the
            // direction of their corners.
            Vector3 outward = Vector3.Normalize(m.Vertices[i] - new Vector3(0, 1, 0));
            Assert.True(Vector3.Dot(ours[i], outward) > 0.9f);
            Assert.True(Vector3.Dot(m.Normals[i], outward) > 0.9f);
        }
    }

    [Fact]
    public void The_same_calls_build_the_same_mesh()
    {
        Mesh a = Make("bevelled L extrusion"), b = Make("bevelled L extrusion");
        // Compared without tolerance, so the order in which vertices are emitted must be
        // repeatable as well as their values.
        Assert.Equal(a.Vertices, b.Vertices);
        Assert.Equal(a.Normals, b.Normals);
        Assert.Equal(a.Colors, b.Colors);
    }

    [Fact]
    public void Degenerate_input_adds_nothing_instead_of_bad_faces()
    {
        var b = new MeshBuilder();
        // In turn: three points on one line, a box of no size, a path of a single point, an
        // outline of two points and a limb of no length. Each must be dropped whole and without an
        // exception.
        b.Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2f);
        b.Box(Vector3.Zero, Vector3.Zero);
        b.TubePath(new[] { Vector3.Zero }, 0.1f, 6);
        b.Extrude(new[] { Vector2.Zero, Vector2.UnitX }, 0, 1);
        b.Limb(Vector3.One, Vector3.One, 0.1f, 0.1f);
        Assert.Equal(0, b.VertexCount);
    }

    [Fact]
    public void Faces_take_the_colour_current_when_they_were_added()
    {
        var b = new MeshBuilder();
        // The colour lasts until the using block ends; the second box then gets white again.
        using (b.Paint(Color.Red))
        {
            b.Box(Vector3.Zero, Vector3.One);
        }
        b.Box(new Vector3(3, 0, 0), Vector3.One);
        Mesh m = b.ToMesh("two boxes");
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            // Boxes are centred on the given point, so the first ends at x = 0.5 and the second
            // starts at 2.5; 1.5 separates them.
            Assert.Equal(m.Vertices[i].X < 1.5f ? Color.Red.ToColor32() : Color.White.ToColor32(), m.Colors[i]);
        }
    }

    [Fact]
    public void Corners_shared_within_a_face_become_one_vertex_and_faces_keep_their_own_facing_and_colour()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One);
        using (b.Paint(Color.Red))
        {
            // Touches the first box's +x face with its own -x face: same places, other facing and colour.
            b.Box(new Vector3(1f, 0f, 0f), Vector3.One);
        }
        Mesh m = b.ToMesh("two boxes");
        // Six faces of four corners each per box, where every triangle had three corners of its own before.
        Assert.Equal(2 * 6 * 4, m.VertexCount);
        Assert.Equal(2 * 12 * 3, m.Triangles.Length);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            int a = m.Triangles[i], c = m.Triangles[i + 1], d = m.Triangles[i + 2];
            // The cross product follows the same corner order as the winding rule, so a flipped
            // triangle gives about -1 against its normals.
            Vector3 face = Vector3.Normalize(Vector3.Cross(m.Vertices[c] - m.Vertices[a], m.Vertices[d] - m.Vertices[a]));
            foreach (int k in new[] { a, c, d })
            {
                Assert.True(Vector3.Dot(face, m.Normals[k]) > 0.999f, $"corner {k} faces {m.Normals[k]}, its face {face}");
                Assert.Equal(m.Colors[a], m.Colors[k]);
            }
        }
    }
}
