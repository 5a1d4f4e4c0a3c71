/*
 * Runs a real SkidmarkController inside a headless host and checks the ring of marks, the vertex,
 * colour and index arrays, and the mesh filled from them. Each test builds its own Marks fixture,
 * so its ring starts empty and the first stored point lands in slot 0. Points go in through
 * AddSkidMark, which returns a slot that the caller hands back as the last argument to continue
 * the strip; -1 starts a new one. The arrays can be read straight after a call, while the mesh
 * tests step the host first.
 */
using System.Numerics;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Bike;

public class SkidmarkTests
{
    private sealed class Marks : IDisposable
    {
        public Marks()
        {
            Host = new HeadlessHost(new HostOptions
            {
                BuildList = new[]
                {
                    new SceneDefinition("marks", () =>
                    {
                        // The spawn position is deliberately off the origin: only a controller
                        // that moves itself to zero can satisfy the position check below.
                        var o = new SceneObject("Skidmarks", new Vector3(5f, 1f, 2f));
                        Controller = o.AddComponent(new SkidmarkController { SkidmarkWidth = 0.4f });
                    }),
                },
            });
            Host.LoadScene(0);
            Host.Step(1);
        }

        public readonly HeadlessHost Host;
        /// <summary>
        /// The scene's build callback assigns this, so it is null until the host has built the
        /// scene.
        /// </summary>
        public SkidmarkController Controller = null!;

        public void Dispose() => Host.Dispose();
    }

    private static readonly Vector3 Up = Vector3.UnitY;

    [Fact]
    public void The_mesh_sits_at_the_origin_with_buffers_for_the_whole_ring()
    {
        using var m = new Marks();
        SkidmarkController c = m.Controller;
        Assert.Equal(Vector3.Zero, c.Transform.Position);
        // Each of the 2048 slots owns four vertices and six indices: 2048 × 4 = 8192 and 2048 × 6
        // = 12288. Slot s therefore starts at vertex 4s and index 6s.
        Assert.Equal(2048, c.skidmarks.Length);
        Assert.Equal(8192, c.vertices.Length);
        Assert.Equal(12288, c.triangles.Length);
        Assert.NotNull(c.GetComponent<MeshHolder>()!.Mesh);
        Assert.False(c.mr!.CastShadows);
        Assert.False(c.mr.ReceiveShadows);
    }

    /// <summary>
    /// Alpha is opacity × 255 with the fraction dropped and the top clamped: 0.5 gives 127.5,
    /// stored as 127, and 7 gives 255. At 0.003 the product is 0.765, which drops to 0, so the
    /// point is refused with -1 just like a negative or NaN opacity; 0.004 gives 1.02 and is kept.
    /// </summary>
    [Theory]
    [InlineData(0f, -1, 0)]
    [InlineData(0.003f, -1, 0)]
    [InlineData(-0.5f, -1, 0)]
    [InlineData(float.NaN, -1, 0)]
    [InlineData(0.004f, 0, 1)]
    [InlineData(0.5f, 0, 127)]
    [InlineData(1f, 0, 255)]
    [InlineData(7f, 0, 255)]
    public void Opacity_becomes_the_alpha_and_nothing_is_drawn_without_it(float opacity, int slot, int alpha)
    {
        using var m = new Marks();
        int got = m.Controller.AddSkidMark(new Vector3(1f, 0f, 1f), Up, opacity, -1);
        Assert.Equal(slot, got);
        if (slot >= 0)
        {
            Assert.Equal(alpha, m.Controller.skidmarks[slot].Colour.A);
            Assert.Equal(0, m.Controller.skidmarks[slot].Colour.R);
            // The stored point is lifted 0.02 along the normal from the position passed in.
            Assert.Equal(new Vector3(1f, 0.02f, 1f), m.Controller.skidmarks[slot].Pos);
            Assert.Equal(1, m.Controller.markIndex);
        }
        else
        {
            Assert.Equal(0, m.Controller.markIndex);
        }
    }

    /// <summary>
    /// Both limits belong to the upper case: exactly 0.25 already joins and exactly 0.8 already
    /// breaks.
    /// </summary>
    [Theory]
    // distance of the second point → what the strip does
    [InlineData(0.2f, "skip")]
    [InlineData(0.249f, "skip")]
    [InlineData(0.25f, "join")]
    [InlineData(0.5f, "join")]
    [InlineData(0.79f, "join")]
    [InlineData(0.8f, "break")]
    [InlineData(3f, "break")]
    public void Consecutive_points_join_skip_or_break_the_strip(float distance, string outcome)
    {
        using var m = new Marks();
        SkidmarkController c = m.Controller;
        int first = c.AddSkidMark(Vector3.Zero, Up, 1f, -1);
        int second = c.AddSkidMark(new Vector3(0f, 0f, distance), Up, 0.5f, first);
        switch (outcome)
        {
            case "skip":
                // A skipped point returns the previous slot, so a caller that keeps passing the
                // result back measures its next distance from the last stored point.
                Assert.Equal(first, second);
                Assert.Equal(1, c.markIndex);
                break;
            case "join":
                Assert.Equal(1, second);
                Assert.Equal(first, c.skidmarks[second].LastIndex);
                break;
            default:
                Assert.Equal(1, second);
                Assert.Equal(-1, c.skidmarks[second].LastIndex);
                // A strip start draws no quad.
                Assert.Equal(0, c.triangles[6 * second + 1]);
                break;
        }
    }

    [Fact]
    public void A_joined_section_draws_a_quad_from_the_previous_edges_to_its_own()
    {
        using var m = new Marks();
        SkidmarkController c = m.Controller;
        int a = c.AddSkidMark(new Vector3(2f, 0f, 0f), Up, 1f, -1);
        int b = c.AddSkidMark(new Vector3(2f, 0f, 0.5f), Up, 0.5f, a);
        float half = c.SkidmarkWidth / 2f;
        // Travelling +z with the normal up, the side direction is d × n = −x.
        Vector3 side = -Vector3.UnitX;
        // The first point has no direction until the second arrives, so its edges are read only
        // after the join. With a width of 0.4 they lie 0.2 either side, at x = 1.8 and x = 2.2.
        Assert.Equal(new Vector3(2f, 0.02f, 0f) + side * half, c.skidmarks[a].Posl);
        Assert.Equal(new Vector3(2f, 0.02f, 0f) - side * half, c.skidmarks[a].Posr);
        Assert.Equal(new Vector4(side, 1f), c.skidmarks[a].Tangent);

        int v = 4 * b;
        Assert.Equal(c.skidmarks[a].Posl, c.vertices[v]);
        Assert.Equal(c.skidmarks[a].Posr, c.vertices[v + 1]);
        Assert.Equal(c.skidmarks[b].Posl, c.vertices[v + 2]);
        Assert.Equal(c.skidmarks[b].Posr, c.vertices[v + 3]);
        // The near pair of vertices takes the alpha of the previous point and the far pair that of
        // the new one, so opacity blends along the quad.
        Assert.Equal(new[] { 255, 255, 127, 127 }, c.colors.Skip(v).Take(4).Select(x => (int)x.A));
        Assert.Equal(new[] { v, v + 2, v + 1, v + 2, v + 3, v + 1 }, c.triangles.Skip(6 * b).Take(6));
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) }, c.uvs.Skip(v).Take(4));

        // The quad faces up: its first triangle turns clockwise seen from above.
        Vector3 p0 = c.vertices[v], p1 = c.vertices[v + 2], p2 = c.vertices[v + 1];
        // Here the edges are (0, 0, 0.5) and (0.4, 0, 0), whose cross product has Y = 0.5 × 0.4 =
        // 0.2. Swapping two indices of the triangle would flip the sign.
        Assert.True(Vector3.Cross(p1 - p0, p2 - p0).Y > 0f);
    }

    [Fact]
    public void After_the_ring_is_full_the_oldest_sections_are_replaced()
    {
        using var m = new Marks();
        SkidmarkController c = m.Controller;
        int last = -1;
        int total = SkidmarkController.MaxSkidMarks + 3;
        for (int i = 0; i < total; i++)
        {
            // The 0.5 spacing falls in the joining range, so all 2051 points form one strip and
            // each call uses up a slot. The last has i = 2050, which wraps to slot 2.
            last = c.AddSkidMark(new Vector3(0f, 0f, i * 0.5f), Up, 1f, last);
        }
        Assert.Equal(2, last);
        Assert.Equal(3, c.markIndex);
        // Slot 0 now holds the 2049th point, joined to the last point of the first lap.
        Assert.Equal(SkidmarkController.MaxSkidMarks * 0.5f, c.skidmarks[0].Pos.Z, 3);
        Assert.Equal(SkidmarkController.MaxSkidMarks - 1, c.skidmarks[0].LastIndex);
        Assert.Equal(c.skidmarks[SkidmarkController.MaxSkidMarks - 1].Posl, c.vertices[0]);
        // Slot 3 still holds the fourth point of the first lap.
        Assert.Equal(1.5f, c.skidmarks[3].Pos.Z, 3);
    }

    [Fact]
    public void The_mesh_is_refilled_at_most_once_per_frame_and_only_after_a_change()
    {
        using var m = new Marks();
        SkidmarkController c = m.Controller;
        int last = -1;
        for (int i = 0; i < 10; i++)
        {
            last = c.AddSkidMark(new Vector3(0f, 0f, i * 0.5f), Up, 1f, last);
        }
        m.Host.Step(1);
        // A total of one covers two things: the fixture's own step, with no marks yet, refilled
        // nothing, and ten additions before a step cost a single refill.
        Assert.Equal(1, c.meshRefills);
        Mesh mesh = c.marksMesh!;
        Assert.Same(c.vertices, mesh.Vertices);
        Assert.Same(c.colors, mesh.Colors);
        // The marks span only 4.5 units, so this size is a fixed one and not measured from the
        // vertices.
        Assert.Equal(new Vector3(10000f), mesh.Bounds.Size);
        int version = mesh.Version;

        m.Host.Step(3);
        Assert.Equal(1, c.meshRefills);
        // The mesh holds the controller's own arrays, so comparing array references cannot reveal
        // an update; the version number does.
        Assert.Equal(version, mesh.Version);

        c.AddSkidMark(new Vector3(0f, 0f, 5f), Up, 1f, last);
        m.Host.Step(1);
        Assert.Equal(2, c.meshRefills);
        Assert.NotEqual(version, mesh.Version);
    }
}
