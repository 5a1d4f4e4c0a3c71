using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Navigation;
using Xunit;

namespace Empina.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>An L: a bar along x and a bar going up z from its right end.</summary>
    private static NavMeshBuilder L() => new NavMeshBuilder()
        .AddRectangle(0f, 0f, 10f, 2f)
        .AddRectangle(8f, 2f, 10f, 10f);

    /// <summary>A U open towards +z: a long bottom bar and two columns standing on parts of its edge.</summary>
    private static NavMeshBuilder U() => new NavMeshBuilder()
        .AddRectangle(0f, 0f, 10f, 2f)
        .AddRectangle(0f, 2f, 2f, 10f)
        .AddRectangle(8f, 2f, 10f, 10f);

    /// <summary>The same U as a mesh of 1 m squares split into triangles, clockwise seen from above.</summary>
    private static NavMeshBuilder UFromTriangles()
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int x = 0; x < 10; x++)
        {
            for (int z = 0; z < 10; z++)
            {
                if (z >= 2 && x >= 2 && x < 8)
                {
                    continue;
                }
                int i = verts.Count;
                verts.Add(new Vector3(x, 0f, z));
                verts.Add(new Vector3(x, 0f, z + 1));
                verts.Add(new Vector3(x + 1, 0f, z + 1));
                verts.Add(new Vector3(x + 1, 0f, z));
                tris.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
            }
        }
        return new NavMeshBuilder().AddMesh(verts.ToArray(), tris.ToArray());
    }

    private static void AssertCorners(NavPath path, params float[] xz)
    {
        var expected = new List<Vector3>();
        for (int i = 0; i < xz.Length; i += 2)
        {
            expected.Add(new Vector3(xz[i], 0f, xz[i + 1]));
        }
        string got = string.Join(" ", path.Corners.Take(path.CornerCount).Select(c => $"({c.X:0.##},{c.Y:0.##},{c.Z:0.##})"));
        Assert.True(path.CornerCount == expected.Count, $"corners {got}");
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.True(Vector3.Distance(expected[i], path[i]) < 1e-3f, $"corner {i}: {got}");
        }
    }

    [Fact]
    public void A_path_along_a_corridor_of_any_number_of_polygons_is_found()
    {
        // A straight strip of 1 m squares, each its own polygon: the path crosses every one of them.
        var path = new NavPath();
        for (int n = 2; n <= 140; n++)
        {
            var b = new NavMeshBuilder();
            for (int i = 0; i < n; i++)
            {
                b.AddRectangle(i, 0f, i + 1, 1f);
            }
            NavMeshData mesh = b.Build();
            Assert.True(mesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(n - 0.5f, 0f, 0.5f), NavMesh.AllAreas, path), $"{n} squares");
            AssertCorners(path, 0.5f, 0.5f, n - 0.5f, 0.5f);
        }
    }

    [Theory]
    [InlineData("rectangles")]
    [InlineData("rotated")]
    public void A_path_round_an_L_turns_at_its_inner_corner(string how)
    {
        NavMeshBuilder b = L();
        if (how == "rotated")
        {
            // The same L, its bars given as centred rectangles with a quarter turn (x and z sizes swap).
            b = new NavMeshBuilder()
                .AddRectangle(new Vector3(5f, 0f, 1f), new Vector2(2f, 10f), 90f)
                .AddRectangle(new Vector3(9f, 0f, 6f), new Vector2(8f, 2f), -90f);
        }
        NavMeshData mesh = b.Build();
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(9f, 0f, 9f), NavMesh.AllAreas, path));
        Assert.True(path.Found);
        AssertCorners(path, 1f, 1f, 8f, 2f, 9f, 9f);
        // Back the other way: the same corner.
        Assert.True(mesh.CalculatePath(new Vector3(9f, 0f, 9f), new Vector3(1f, 0f, 1f), NavMesh.AllAreas, path));
        AssertCorners(path, 9f, 9f, 8f, 2f, 1f, 1f);
        // Along one bar only: straight.
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(9.5f, 0f, 0.5f), NavMesh.AllAreas, path));
        AssertCorners(path, 1f, 1f, 9.5f, 0.5f);
    }

    [Theory]
    [InlineData("rectangles")]
    [InlineData("triangles")]
    public void A_path_through_a_U_turns_at_both_inner_corners(string how)
    {
        NavMeshData mesh = (how == "triangles" ? UFromTriangles() : U()).Build();
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0f, 9f), new Vector3(9f, 0f, 9f), NavMesh.AllAreas, path));
        AssertCorners(path, 1f, 9f, 2f, 2f, 8f, 2f, 9f, 9f);
        Assert.Equal(2f * MathF.Sqrt(1f + 49f) + 6f, path.Length, 3);
        // Starting in the bottom bar, only the far corner is in the way.
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0f, 1.5f), new Vector3(9f, 0f, 9f), NavMesh.AllAreas, path));
        AssertCorners(path, 1f, 1.5f, 8f, 2f, 9f, 9f);
    }

    [Fact]
    public void Unreachable_or_off_mesh_ends_give_no_path()
    {
        NavMeshData mesh = new NavMeshBuilder()
            .AddRectangle(0f, 0f, 10f, 2f)
            .AddRectangle(0f, 5f, 10f, 7f)
            .Build();
        var path = new NavPath();
        path.AddCorner(Vector3.One);
        Assert.False(mesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(1f, 0f, 6f), NavMesh.AllAreas, path));
        Assert.False(path.Found);
        Assert.Equal(0, path.CornerCount);
        mesh.QuerySnapDistance = 1f;
        Assert.False(mesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(30f, 0f, 1f), NavMesh.AllAreas, path));
        Assert.False(mesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(float.NaN, 0f, 1f), NavMesh.AllAreas, path));
        // Just beside the mesh the ends are moved onto it.
        Assert.True(mesh.CalculatePath(new Vector3(-0.5f, 0.3f, 1f), new Vector3(10.5f, 0f, 1f), NavMesh.AllAreas, path));
        AssertCorners(path, 0f, 1f, 10f, 1f);
    }

    [Fact]
    public void Areas_left_out_of_the_mask_are_walked_round()
    {
        // A square of three columns; the middle one is area 3.
        NavMeshData mesh = new NavMeshBuilder()
            .AddRectangle(0f, 0f, 10f, 2f)
            .AddRectangle(0f, 2f, 2f, 10f)
            .AddRectangle(2f, 2f, 8f, 10f, area: 3)
            .AddRectangle(8f, 2f, 10f, 10f)
            .Build();
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0f, 9f), new Vector3(9f, 0f, 9f), NavMesh.AllAreas, path));
        AssertCorners(path, 1f, 9f, 9f, 9f);
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0f, 9f), new Vector3(9f, 0f, 9f), ~(1 << 3), path));
        AssertCorners(path, 1f, 9f, 2f, 2f, 8f, 2f, 9f, 9f);
        // A goal inside the left-out area is off the usable mesh (it would be moved onto the nearest usable polygon from further than this).
        mesh.QuerySnapDistance = 1f;
        Assert.False(mesh.CalculatePath(new Vector3(1f, 0f, 9f), new Vector3(5f, 0f, 5f), 1 << 0, path));
    }

    [Fact]
    public void A_ramp_joins_two_levels_and_corners_keep_their_heights()
    {
        // Ground at 0, a ramp rising 2 m over 10 m, a deck at 2; a wall of 1 m between ground and deck elsewhere.
        NavMeshData mesh = new NavMeshBuilder()
            .AddRectangle(0f, 0f, 10f, 4f)
            .AddQuad(new Vector3(0f, 0f, 4f), new Vector3(0f, 2f, 14f), new Vector3(2f, 2f, 14f), new Vector3(2f, 0f, 4f))
            .AddRectangle(0f, 14f, 10f, 20f, y: 2f)
            .AddRectangle(10f, 0f, 12f, 20f, y: 1f)
            .Build();
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(9f, 0f, 1f), new Vector3(9f, 2f, 19f), NavMesh.AllAreas, path));
        Assert.True(path.CornerCount >= 3);
        Assert.Equal(0f, path[0].Y, 3);
        Assert.Equal(2f, path[path.CornerCount - 1].Y, 3);
        // The turns are at the ramp's foot and head, at their own heights.
        Assert.Contains(path.Corners.Take(path.CornerCount), c => Vector3.Distance(c, new Vector3(2f, 0f, 4f)) < 1e-3f);
        Assert.Contains(path.Corners.Take(path.CornerCount), c => Vector3.Distance(c, new Vector3(2f, 2f, 14f)) < 1e-3f);
        // The 1 m step to the side strip is a wall: that strip cannot be reached.
        Assert.False(mesh.CalculatePath(new Vector3(9f, 0f, 1f), new Vector3(11f, 1f, 1f), NavMesh.AllAreas, path));
    }

    /// <summary>A strip of <paramref name="squares"/> 1 m squares along x, each its own polygon.</summary>
    private static NavMeshBuilder Strip(int squares)
    {
        var b = new NavMeshBuilder();
        for (int i = 0; i < squares; i++)
        {
            b.AddRectangle(i, 0f, i + 1, 1f);
        }
        return b;
    }

    [Theory]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(200)]
    public void A_path_through_as_many_polygons_as_the_search_has_room_for_is_found(int squares)
    {
        // A fresh mesh has room for 64 polygons in its corridor before it grows; the funnel needs one more
        // place, for the goal.
        NavMeshData mesh = Strip(squares).Build();
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(squares - 0.5f, 0f, 0.5f), NavMesh.AllAreas, path));
        Assert.Equal(squares, path.PolygonCount);
        AssertCorners(path, 0.5f, 0.5f, squares - 0.5f, 0.5f);
        // And again once the search has grown: a longer path, then one of exactly the grown size.
        Assert.True(mesh.CalculatePath(new Vector3(0.5f, 0f, 0.5f), new Vector3(squares - 0.5f, 0f, 0.5f), new NavQueryFilter { Clearance = 0.2f }, path));
        Assert.Equal(squares, path.PolygonCount);
    }

    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(5f, true)]
    public void Area_costs_make_a_path_go_round_an_expensive_area_when_that_is_cheaper(float cost, bool roundIt)
    {
        // The middle column of a square is area 1: crossing it is 6 m of the 8 m straight way; round it is about 20 m.
        NavMeshData mesh = new NavMeshBuilder()
            .AddRectangle(0f, 0f, 10f, 2f)
            .AddRectangle(0f, 2f, 2f, 10f)
            .AddRectangle(2f, 2f, 8f, 10f, area: 1)
            .AddRectangle(8f, 2f, 10f, 10f)
            .Build();
        var path = new NavPath();
        var filter = new NavQueryFilter().SetAreaCost(1, cost);
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0f, 9f), new Vector3(9f, 0f, 9f), filter, path));
        if (roundIt)
        {
            AssertCorners(path, 1f, 9f, 2f, 2f, 8f, 2f, 9f, 9f);
        }
        else
        {
            AssertCorners(path, 1f, 9f, 9f, 9f);
        }
        // The mask still rules: with area 1 left out the path goes round whatever it costs.
        filter.AreaMask = ~(1 << 1);
        filter.SetAreaCost(1, 1f);
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0f, 9f), new Vector3(9f, 0f, 9f), filter, path));
        AssertCorners(path, 1f, 9f, 2f, 2f, 8f, 2f, 9f, 9f);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 3f)]
    [InlineData(8f, 5f)]
    public void A_clearance_keeps_the_path_off_the_side_it_would_hug(float clearance, float middleZ)
    {
        // A street 10 m wide of four squares; both ends 1 m from its south side.
        var b = new NavMeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            b.AddRectangle(i * 10f, 0f, i * 10f + 10f, 10f);
        }
        NavMeshData mesh = b.Build();
        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(39f, 0f, 1f), new NavQueryFilter { Clearance = clearance }, path));
        Assert.Equal(new Vector3(1f, 0f, 1f), path[0]);
        Assert.Equal(new Vector3(39f, 0f, 1f), path[path.CornerCount - 1]);
        // Where it crosses from square to square it keeps the clearance (the middle when the street is narrower than twice that).
        for (float x = 10f; x <= 30f; x += 10f)
        {
            Assert.Equal(middleZ, ZAt(path, x), 3);
        }
        // Its turns keep it too.
        Assert.All(path.Corners.Take(path.CornerCount).Skip(1).SkipLast(1), c => Assert.True(c.Z >= middleZ - 1e-3f, $"corner {c}"));
    }

    [Fact]
    public void Ends_beside_the_approach_areas_are_joined_to_them_straight_across()
    {
        // A road 10 m wide (area 0) with a sidewalk 3 m wide (area 1) along its north side, both in 10 m pieces.
        var b = new NavMeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            b.AddRectangle(i * 10f, 0f, i * 10f + 10f, 10f, area: 0);
            b.AddRectangle(i * 10f, 10f, i * 10f + 10f, 13f, area: 1);
        }
        NavMeshData mesh = b.Build();
        var filter = new NavQueryFilter { Clearance = 3f, ApproachMask = 1 << 0 }.SetAreaCost(1, 4f);
        var path = new NavPath();
        // From the sidewalk at one end to the sidewalk at the other: straight down to 3 m inside the road, along
        // it, and straight up to the goal.
        Assert.True(mesh.CalculatePath(new Vector3(5f, 0f, 12f), new Vector3(33f, 0f, 12f), filter, path));
        AssertCorners(path, 5f, 12f, 5f, 7f, 33f, 7f, 33f, 12f);
        // Without approach areas the path leaves the sidewalk wherever its corridor does, at a slant.
        filter.ApproachMask = 0;
        Assert.True(mesh.CalculatePath(new Vector3(5f, 0f, 12f), new Vector3(33f, 0f, 12f), filter, path));
        Assert.DoesNotContain(path.Corners.Take(path.CornerCount), c => Vector3.Distance(c, new Vector3(5f, 0f, 7f)) < 0.5f);
        // An end on the approach areas, or too far from them, is left as it is.
        filter.ApproachMask = 1 << 0;
        filter.ApproachReach = 0.5f;
        Assert.True(mesh.CalculatePath(new Vector3(5f, 0f, 5f), new Vector3(33f, 0f, 12.5f), filter, path));
        Assert.Equal(new Vector3(5f, 0f, 5f), path[0]);
        Assert.Equal(new Vector3(33f, 0f, 12.5f), path[path.CornerCount - 1]);
        Assert.DoesNotContain(path.Corners.Take(path.CornerCount), c => Vector3.Distance(c, new Vector3(33f, 0f, 7f)) < 0.5f);
    }

    /// <summary>The path's z where it passes <paramref name="x"/> (it runs from west to east).</summary>
    private static float ZAt(NavPath path, float x)
    {
        for (int i = 1; i < path.CornerCount; i++)
        {
            Vector3 a = path[i - 1], c = path[i];
            if (x >= a.X && x <= c.X)
            {
                return c.X - a.X < 1e-6f ? a.Z : a.Z + (c.Z - a.Z) * (x - a.X) / (c.X - a.X);
            }
        }
        return float.NaN;
    }

    [Theory]
    [InlineData(5f, 3f, 1f, 10f, true, 5f, 0f, 1f)]
    [InlineData(-2f, 0f, 1f, 10f, true, 0f, 0f, 1f)]
    [InlineData(5f, 0f, 6f, 10f, true, 5f, 0f, 2f)]
    [InlineData(5f, 0f, 6f, 3f, false, 0f, 0f, 0f)]
    public void SamplePosition_finds_the_nearest_point_on_the_mesh(float x, float y, float z, float maxDistance, bool hit, float ex, float ey, float ez)
    {
        NavMeshData mesh = new NavMeshBuilder().AddRectangle(0f, 0f, 10f, 2f).Build();
        Assert.Equal(hit, mesh.SamplePosition(new Vector3(x, y, z), out NavMeshHit h, maxDistance, NavMesh.AllAreas));
        if (hit)
        {
            Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), h.Position) < 1e-4f, $"{h.Position}");
            Assert.Equal(Vector3.Distance(new Vector3(x, y, z), h.Position), h.Distance, 4);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_mesh_is_active_while_its_scene_runs(bool onASurface)
    {
        NavMeshData mesh = L().Build();
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("streets", () =>
                {
                    if (onASurface)
                    {
                        new SceneObject("NavMesh").AddComponent(new NavMeshSurface { Data = mesh });
                    }
                    else
                    {
                        NavMesh.SetActive(mesh);
                    }
                }),
                new SceneDefinition("menu", () => new SceneObject("Nothing")),
            },
        });
        host.LoadScene(0);
        host.Step(3);
        Assert.Same(mesh, NavMesh.ActiveData);
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(9f, 0f, 9f), NavMesh.AllAreas, path));
        Assert.True(NavMesh.SamplePosition(new Vector3(5f, 2f, 1f), out NavMeshHit hit, 3f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(5f, 0f, 1f), hit.Position);

        host.Engine.LoadScene(1);
        host.Step(2);
        Assert.Null(NavMesh.ActiveData);
        Assert.False(NavMesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(9f, 0f, 9f), NavMesh.AllAreas, path));
        Assert.Equal(0, path.CornerCount);
    }
}
