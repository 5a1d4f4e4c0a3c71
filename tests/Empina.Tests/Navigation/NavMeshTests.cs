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
        string got = string.Join(" ", path.corners.Take(path.cornerCount).Select(c => $"({c.X:0.##},{c.Y:0.##},{c.Z:0.##})"));
        Assert.True(path.cornerCount == expected.Count, $"corners {got}");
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
        Assert.True(path.found);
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
        Assert.Equal(2f * MathF.Sqrt(1f + 49f) + 6f, path.length, 3);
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
        Assert.False(path.found);
        Assert.Equal(0, path.cornerCount);
        mesh.querySnapDistance = 1f;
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
        mesh.querySnapDistance = 1f;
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
        Assert.True(path.cornerCount >= 3);
        Assert.Equal(0f, path[0].Y, 3);
        Assert.Equal(2f, path[path.cornerCount - 1].Y, 3);
        // The turns are at the ramp's foot and head, at their own heights.
        Assert.Contains(path.corners.Take(path.cornerCount), c => Vector3.Distance(c, new Vector3(2f, 0f, 4f)) < 1e-3f);
        Assert.Contains(path.corners.Take(path.cornerCount), c => Vector3.Distance(c, new Vector3(2f, 2f, 14f)) < 1e-3f);
        // The 1 m step to the side strip is a wall: that strip cannot be reached.
        Assert.False(mesh.CalculatePath(new Vector3(9f, 0f, 1f), new Vector3(11f, 1f, 1f), NavMesh.AllAreas, path));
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
            Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), h.position) < 1e-4f, $"{h.position}");
            Assert.Equal(Vector3.Distance(new Vector3(x, y, z), h.position), h.distance, 4);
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
            buildList = new[]
            {
                new SceneDefinition("streets", () =>
                {
                    if (onASurface)
                    {
                        new SceneObject("NavMesh").AddComponent(new NavMeshSurface { data = mesh });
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
        Assert.Same(mesh, NavMesh.activeData);
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(9f, 0f, 9f), NavMesh.AllAreas, path));
        Assert.True(NavMesh.SamplePosition(new Vector3(5f, 2f, 1f), out NavMeshHit hit, 3f, NavMesh.AllAreas));
        Assert.Equal(new Vector3(5f, 0f, 1f), hit.position);

        host.engine.LoadScene(1);
        host.Step(2);
        Assert.Null(NavMesh.activeData);
        Assert.False(NavMesh.CalculatePath(new Vector3(1f, 0f, 1f), new Vector3(9f, 0f, 9f), NavMesh.AllAreas, path));
        Assert.Equal(0, path.cornerCount);
    }
}
