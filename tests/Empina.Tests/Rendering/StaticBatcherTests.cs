/*
 * Tests static batching, the camera matrices, the winding of box meshes and the handling of broken
 * meshes and pictures. The batching tests share one path: a scene definition builds a grid of
 * static renderers inside a headless host, the scene is loaded, the render world is looked up from
 * the engine, and StaticBatcher.Update sorts that world into batches. Results are then read from
 * the batcher and from each renderer's batchMember, so Update has to run again after a change
 * before anything is asserted. The camera tests need no host and work on matrices and points
 * alone.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Rendering;

public class StaticBatcherTests
{
    /// <summary>
    /// A grid of static boxes in a running host, with a batcher that has not been updated yet. Each
    /// test calls Update itself, so it decides when batching happens and can look at the return
    /// value.
    /// </summary>
    private sealed class City : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Filled by the scene's build callback in index order, so Boxes[i] is the renderer on the
        /// object named "b" + i. A destroyed box stays in this list.
        /// </summary>
        public readonly List<MeshRenderer> Boxes = new();
        public readonly Material[] Materials = { Material.Lit(Color.Red, "red"), Material.Lit(Color.Blue, "blue"), Material.Lit(Color.Green, "green") };
        public readonly StaticBatcher Batcher = new();

        public City(int count, float spacing)
        {
            Mesh box = Primitives.Box(new Vector3(2f, 4f, 2f));
            // The smallest square grid that holds all the boxes: 3000 gives a root of 54.8 and so
            // 55 a side, 200 gives 15.
            int side = (int)MathF.Ceiling(MathF.Sqrt(count));
            Host = new HeadlessHost(new HostOptions
            {
                BuildList = new[]
                {
                    new SceneDefinition("city", () =>
                    {
                        for (int i = 0; i < count; i++)
                        {
                            // The remainder picks the column and the whole-number division the
                            // row. With 3000 boxes 8 apart, box 1234 is in column 24 and row 22,
                            // at (192, 2, 176).
                            var o = new SceneObject("b" + i, new Vector3(i % side * spacing, 2f, i / side * spacing));
                            o.AddComponent(new MeshHolder { Mesh = box });
                            // Materials go round by index, so neighbours in a row differ and one
                            // region of the city holds several materials. Box 1234 gets index 1,
                            // the blue one.
                            Boxes.Add(o.AddComponent(new MeshRenderer { SharedMaterial = Materials[i % Materials.Length], IsStatic = true }));
                        }
                    }),
                },
            });
            // The callback above runs for this scene, so Boxes is empty until the load. One frame
            // follows before a test sees the city.
            Host.LoadScene(0);
            Host.Step(1);
        }

        public RenderWorld World => RenderWorld.Of(Host.Engine)!;

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(3000, 8f)]
    [InlineData(3000, 30f)]
    [InlineData(200, 3f)]
    public void Thousands_of_static_boxes_merge_into_a_few_dozen_batches_that_hold_every_triangle(int count, float spacing)
    {
        using var city = new City(count, spacing);
        city.Batcher.Update(city.World);
        IReadOnlyList<StaticBatcher.Batch> batches = city.Batcher.Batches;
        // A batch holds a single material, so three materials need at least 3 batches. The upper
        // limit allows 16 cells for each material, 48 batches in all, whatever the spacing.
        Assert.InRange(batches.Count, city.Materials.Length, 16 * city.Materials.Length);
        // A box has six faces of two triangles, so 3000 boxes must give 36000. A lost box lowers
        // the sum and one batched twice raises it.
        Assert.Equal(count * 12, batches.Sum(b => b.TriangleCount));
        Assert.All(city.Boxes, r => Assert.NotNull(r.batchMember));
        // Each batch holds one material, and its bounds hold every member.
        foreach (StaticBatcher.Batch b in batches)
        {
            Assert.All(b.Members, m => Assert.Same(b.Key.Material, m.Renderer.SharedMaterial));
            Assert.All(b.Members, m => Assert.True(b.Bounds.Contains(m.Renderer.Transform.Position)));
        }
    }

    [Fact]
    public void Only_the_cell_that_changed_is_rebuilt()
    {
        using var city = new City(3000, 8f);
        city.Batcher.Update(city.World);
        // Update returns how many batches it rebuilt, and a second call on an unchanged world must
        // find no work.
        Assert.Equal(0, city.Batcher.Update(city.World));

        MeshRenderer gone = city.Boxes[1234];
        // The batch is taken before the box is destroyed, because the test later reads the new
        // triangle count from this same object. A rebuild therefore has to update the batch in
        // place.
        StaticBatcher.Batch cell = ((StaticBatcher.Member)gone.batchMember!).Batch;
        int before = cell.TriangleCount;
        SceneObject.Destroy(gone.SceneObject);
        city.Host.Step(1);
        Assert.Equal(1, city.Batcher.Update(city.World));
        // One box of 12 triangles is gone, while the return value of 1 shows that the other cells
        // were left alone.
        Assert.Equal(before - 12, cell.TriangleCount);
    }

    [Theory]
    [InlineData("instance")]
    [InlineData("transparent")]
    [InlineData("not static")]
    [InlineData("swap")]
    public void Renderers_leave_their_batch_when_they_can_no_longer_share_it(string change)
    {
        using var city = new City(50, 4f);
        city.Batcher.Update(city.World);
        // Box 7 starts with material 1 (7 % 3), so the swap to material 2 below is a real change.
        MeshRenderer r = city.Boxes[7];
        var transparent = new Material("glass") { Blend = BlendMode.Transparent };
        switch (change)
        {
            case "instance":
                // Goes through Material and not SharedMaterial. The renderer then no longer draws
                // with the material its neighbours share, and the null batchMember expected below
                // follows from that.
                r.Material.Color = Color.Yellow;
                break;
            case "transparent":
                r.SharedMaterial = transparent;
                break;
            case "not static":
                r.IsStatic = false;
                break;
            case "swap":
                r.SharedMaterial = city.Materials[2];
                break;
        }
        city.Batcher.Update(city.World);
        if (change == "swap")
        {
            // A swap to another opaque shared material moves the renderer to a different batch and
            // does not leave it out of batching.
            var m = Assert.IsType<StaticBatcher.Member>(r.batchMember);
            Assert.Same(city.Materials[2], m.Batch.Key.Material);
        }
        else
        {
            Assert.Null(r.batchMember);
        }
        // The 50 boxes have 600 triangles. A swap keeps them all in batches, and the other changes
        // take one box out and leave 588.
        Assert.Equal(50 * 12 - (change == "swap" ? 0 : 12), city.Batcher.Batches.Sum(b => b.TriangleCount));
    }
}

/// <summary>
/// Pins down the conventions that drawing and culling rely on: forward is +z, right is +x, up is
/// +y, and depth runs from -1 to 1.
/// </summary>
public class CameraMathTests
{
    /// <summary>
    /// Each row is a point in front of the camera and the expected signs of its screen x and y,
    /// where 0 means centred on that axis.
    /// </summary>
    public static TheoryData<Vector3, int, int> Points => new()
    {
        // A camera at the origin looking along +z (our forward): right of it is +x on screen, above is +y.
        { new Vector3(3f, 0f, 10f), 1, 0 },
        { new Vector3(-3f, 0f, 10f), -1, 0 },
        { new Vector3(0f, 3f, 10f), 0, 1 },
        { new Vector3(0f, -3f, 10f), 0, -1 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_view_keeps_right_and_up_on_screen(Vector3 p, int sx, int sy)
    {
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second. The other order would give a different matrix.
        Matrix4x4 vp = CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(60f, 1.5f, 0.1f, 100f);
        Vector3 ndc = CameraMath.ToNdc(p, vp);
        // Rounding to five places turns a tiny error on the centred axis into 0, which would
        // otherwise count as a sign of 1 or -1.
        Assert.Equal(sx, Math.Sign(MathF.Round(ndc.X, 5)));
        Assert.Equal(sy, Math.Sign(MathF.Round(ndc.Y, 5)));
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Theory]
    [InlineData(0.1f, -1f)]
    [InlineData(100f, 1f)]
    public void The_near_and_far_planes_map_to_the_ends_of_clip_depth(float distance, float depth)
    {
        // The camera stands away from the origin so that the view's translation is tested too. The
        // point lies straight ahead of it, at exactly the near or the far distance.
        Matrix4x4 vp = CameraMath.View(new Vector3(5f, 1f, 2f), Quaternion.Identity) * CameraMath.Perspective(70f, 1f, 0.1f, 100f);
        Assert.Equal(depth, CameraMath.ToNdc(new Vector3(5f, 1f, 2f + distance), vp).Z, 3);
    }

    [Fact]
    public void A_turned_camera_sees_what_lies_along_its_forward()
    {
        // Turned 90° about y, forward becomes +x (our rotation turns forward into right).
        Quaternion q = Empina.Platform.Maths.Rotation.Euler(0f, 90f, 0f);
        Matrix4x4 vp = CameraMath.View(Vector3.Zero, q) * CameraMath.Perspective(60f, 1f, 0.1f, 100f);
        Frustum f = Frustum.FromViewProjection(vp);
        // Of the four boxes only this one is in view. The next is behind the camera, the third is
        // beside it at no forward distance, and the last is 200 ahead, past the far plane at 100.
        Assert.True(f.Intersects(new Empina.Platform.Physics.Bounds(new Vector3(20f, 0f, 0f), Vector3.One)));
        Assert.False(f.Intersects(new Empina.Platform.Physics.Bounds(new Vector3(-20f, 0f, 0f), Vector3.One)));
        Assert.False(f.Intersects(new Empina.Platform.Physics.Bounds(new Vector3(0f, 0f, 20f), Vector3.One)));
        Assert.False(f.Intersects(new Empina.Platform.Physics.Bounds(new Vector3(200f, 0f, 0f), Vector3.One)));
        // A point to the camera's right (world −z after the turn) lands right on screen.
        Assert.True(CameraMath.ToNdc(new Vector3(10f, 0f, -3f), vp).X > 0f);
    }

    [Fact]
    public void Box_faces_are_wound_clockwise_from_outside()
    {
        Mesh box = Primitives.Box(Vector3.One);
        for (int i = 0; i < box.Triangles.Length; i += 3)
        {
            Vector3 a = box.Vertices[box.Triangles[i]], b = box.Vertices[box.Triangles[i + 1]], c = box.Vertices[box.Triangles[i + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            // The cross product of the two edges follows the order of the corners, so a triangle
            // listed the other way round would give a negative result here.
            Assert.True(Vector3.Dot(n, box.Normals[box.Triangles[i]]) > 0f);
            // With the origin inside the box, a corner and its normal agree in direction only when
            // the normal points outwards. Without this check, normals and winding could both be
            // inverted and still match.
            Assert.True(Vector3.Dot(a, box.Normals[box.Triangles[i]]) > 0f);
        }
    }
}

public class MeshInputTests
{
    [Theory]
    [InlineData(8, true)]
    [InlineData(3, false)]
    [InlineData(0, false)]
    public void Triangles_that_name_vertices_a_mesh_no_longer_has_are_caught(int verticesAfter, bool fits)
    {
        Mesh box = Primitives.Box(Vector3.One);
        Assert.True(box.TrianglesFit());
        var m = new Mesh("shrunk");
        // The triangles are set while eight vertices exist, and the vertices are replaced
        // afterwards, so the indices up to 7 outlive them. With three left, the first triangle
        // still fits and the second does not.
        m.SetVertices(new Vector3[8]);
        m.SetTriangles(new[] { 0, 1, 2, 5, 6, 7 });
        m.SetVertices(new Vector3[verticesAfter]);
        Assert.Equal(fits, m.TrianglesFit());
        // Such a mesh never joins a static batch either.
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("m", () =>
                {
                    var o = new SceneObject("o");
                    o.AddComponent(new MeshHolder { Mesh = m });
                    o.AddComponent(new MeshRenderer { SharedMaterial = Material.Lit(Color.White), IsStatic = true });
                }),
            },
        });
        host.LoadScene(0);
        var batcher = new StaticBatcher();
        batcher.Update(RenderWorld.Of(host.Engine)!);
        // Eight vertices at one point make triangles without area, and such a mesh is still
        // batched. What keeps a mesh out here is an index beyond its vertices.
        Assert.Equal(fits && verticesAfter > 0 ? 1 : 0, batcher.MemberCount);
    }

    [Fact]
    public void A_missing_picture_gives_a_warning_and_a_plain_stand_in()
    {
        using var host = new HeadlessHost(new HostOptions());
        // Reading a file that does not exist must return a usable texture, 8 wide and magenta, and
        // log a warning that names the file. It must not throw.
        Texture2D t = ImageFile.ReadOrMissing(Path.Combine(host.DataFolder, "no-such-picture.png"));
        Assert.Equal(8, t.Width);
        Assert.Equal(new Color32(255, 0, 255, 255), t.GetPixel(0, 0));
        Assert.True(host.Log.ContainsPart(Empina.Platform.LogLevel.Warning, "no-such-picture.png"));
    }
}

public class SceneSwapBatchingTests
{
    [Fact]
    public void A_new_scene_gets_cells_fitted_to_its_own_size()
    {
        Mesh box = Primitives.Box(Vector3.One);
        // Lays 100 boxes in a 10 by 10 grid, so the scene measures nine spacings across: 18 at a
        // spacing of 2, and 3600 at 400. One material serves the whole scene, so the number of
        // batches equals the number of occupied cells.
        void Build(float spacing)
        {
            Material shared = Material.Lit(Color.White, "shared");
            for (int i = 0; i < 100; i++)
            {
                var o = new SceneObject("b" + i, new Vector3(i % 10 * spacing, 0f, i / 10 * spacing));
                o.AddComponent(new MeshHolder { Mesh = box });
                o.AddComponent(new MeshRenderer { SharedMaterial = shared, IsStatic = true });
            }
        }
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[] { new SceneDefinition("small", () => Build(2f)), new SceneDefinition("large", () => Build(400f)) },
        });
        // The same batcher serves both scenes. A cell size or members kept from the small scene
        // would show in the checks after the second load.
        var batcher = new StaticBatcher();
        host.LoadScene(0);
        batcher.Update(RenderWorld.Of(host.Engine)!);
        Assert.Equal(64f, batcher.CellSize);
        host.LoadScene(1);
        batcher.Update(RenderWorld.Of(host.Engine)!);
        // 3.6 km across: about four cells a side, not hundreds of 64 m cells.
        Assert.InRange(batcher.CellSize, 800f, 1000f);
        // Exactly the new scene's boxes are members. If the first scene's had stayed, there would
        // be 200.
        Assert.Equal(100, batcher.MemberCount);
        Assert.InRange(batcher.Batches.Count, 4, 25);
    }
}
