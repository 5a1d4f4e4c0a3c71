/*
 * Checks the parts that let the renderer skip work: keeping a shadow map, leaving out far
 * geometry, merging static meshes into tiles, hiding what lies behind walls, and skipping shadow
 * lookups on faces turned from the sun. Each part has its own test class, and no state passes
 * between them. The common rule is that skipping must never change the picture, so many cases sit
 * just on either side of a limit. The shadow, distance and occlusion tests use plain numbers,
 * while the tile and sun tests need a headless host with a loaded scene.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Rendering;

/// <summary>
/// Stores one shadow map's settings in a cache, then changes one thing at a time and asks whether
/// the map still serves. Covers must say no as soon as the kept map could differ visibly from a new
/// one.
/// </summary>
public class StaticShadowCacheTests
{
    private static readonly Quaternion Sun = Rotation.Euler(50f, -30f, 0f);

    /// <summary>
    /// Stores a map for a wider region than the view needs, and hands back the needed radius so
    /// that tests can work out the margin. The version 7 and size 1536 are repeated in the test
    /// below and must stay equal to it.
    /// </summary>
    private static StaticShadowCache Stored(out Vector3 center, out float need)
    {
        var cache = new StaticShadowCache();
        center = new Vector3(10f, 0f, 20f);
        need = 90f;
        cache.Store(Sun, center, StaticShadowCache.CachedRadius(need), 7, 1536, Matrix4x4.Identity);
        return cache;
    }

    /// <summary>
    /// Pairs the name of a change with whether the kept map still serves. The names are matched by
    /// the switch in the test, where "nothing" has no case and leaves the stored values as they
    /// are.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", true },
        { "camera moved a little", true },
        { "camera moved past the margin", false },
        { "view needs a wider region", false },
        { "sun turned a degree", false },
        { "sun turned a hair", true },
        { "static geometry rebuilt", false },
        { "map size changed", false },
        { "invalidated", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_kept_shadow_map_is_drawn_again_only_when_the_sun_the_geometry_or_the_region_moves(string change, bool stillServes)
    {
        StaticShadowCache cache = Stored(out Vector3 center, out float need);
        Quaternion sun = Sun;
        Vector3 at = center;
        float radius = need;
        int geometry = 7, size = 1536;
        // The margin is half the needed radius: the view may move that far before the map is drawn again.
        float slack = StaticShadowCache.CachedRadius(need) - need;
        switch (change)
        {
            case "camera moved a little":
                // With a needed radius of 90 the margin is 45, so this moves the view by 40.5:
                // 40.5 + 90 still fits in the kept 135.
                at += new Vector3(slack * 0.9f, 0f, 0f);
                break;
            case "camera moved past the margin":
                // 49.5 + 90 = 139.5 reaches past the kept 135.
                at += new Vector3(0f, 0f, slack * 1.1f);
                break;
            case "view needs a wider region":
                // The centre stays put, but the radius asked for is larger than the whole kept
                // region, margin included.
                radius = StaticShadowCache.CachedRadius(need) * 1.01f;
                break;
            case "sun turned a degree":
                // Multiplying from the left turns the sun about the world's vertical axis. The
                // case expects a redraw, so it holds only while MaxSunTurnDegrees is below 1.
                sun = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 180f) * Sun;
                break;
            case "sun turned a hair":
                // Half the allowed turn, taken from the constant so that the case follows when the
                // limit is changed.
                sun = Quaternion.CreateFromAxisAngle(Vector3.UnitY, StaticShadowCache.MaxSunTurnDegrees * 0.5f * MathF.PI / 180f) * Sun;
                break;
            case "static geometry rebuilt":
                geometry++;
                break;
            case "map size changed":
                size = 1024;
                break;
            case "invalidated":
                cache.Invalidate();
                break;
        }
        Assert.Equal(stillServes, cache.Covers(sun, at, radius, geometry, size));
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(90f)]
    public void Turns_are_measured_in_degrees_even_when_tiny(float degrees)
    {
        // The cosine of half of 0.01 degrees is so near to 1 that a float rounds it to 1, so an
        // angle taken from the arc cosine of the quaternions' dot product would come out as zero.
        // The smallest case guards against that.
        Quaternion b = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, -0.2f)), degrees * MathF.PI / 180f) * Sun;
        // The tolerance grows with the angle: about 0.0012 degrees for the smallest turn and 1.8
        // for the largest.
        Assert.Equal(degrees, StaticShadowCache.TurnDegrees(Sun, b), degrees * 0.02f + 1e-3f);
    }
}

/// <summary>
/// Compares the squared distance to a box's nearest point with the squared distance at which the
/// fog or the far plane ends the view. The nearest point counts and not the centre, so a box that
/// reaches into view is still drawn.
/// </summary>
public class StaticCullingTests
{
    public static TheoryData<bool, float, float, float, bool> Cases => new()
    {
        // fog, fog end, far clip, nearest distance of the box, drawn
        { true, 500f, 1000f, 499.9f, true },
        { true, 500f, 1000f, 0f, true },
        { true, 500f, 1000f, 500.5f, false },
        // Without fog only the far plane limits.
        { false, 500f, 1000f, 800f, true },
        { false, 500f, 1000f, 1000.5f, false },
        // A fog that ends past the far plane: the far plane decides.
        { true, 5000f, 1000f, 1000.5f, false },
        // Nonsense settings never cull.
        { true, float.NaN, 0f, 1e6f, true },
        { true, -10f, float.PositiveInfinity, 1e6f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Geometry_is_left_out_only_wholly_past_the_end_of_the_fog_or_the_far_plane(bool fog, float fogEnd, float far, float nearest, bool drawn)
    {
        // The camera stands off the origin, so a distance measured from the origin by mistake
        // would show.
        var camera = new Vector3(3f, 2f, -7f);
        // A big box whose nearest point lies at the given distance straight ahead of the camera.
        var box = new Bounds(camera + new Vector3(0f, 0f, nearest + 20f), new Vector3(40f, 40f, 40f));
        // The box is 40 deep and its centre lies 20 past the wanted distance, so its near face is
        // exactly there. The camera's x and y fall within the box, which makes the straight line
        // ahead the shortest.
        Assert.Equal(nearest, MathF.Sqrt(StaticCulling.NearestSquared(box, camera)), 2);
        // A comparison with NaN is false and would cull the box, so the limit must come out as a
        // usable number even when the fog end is NaN.
        Assert.Equal(drawn, StaticCulling.NearestSquared(box, camera) <= StaticCulling.CullDistanceSquared(fog, fogEnd, far));
    }

    [Fact]
    public void A_box_around_the_camera_is_at_distance_zero()
    {
        // On each axis the camera lies between -5 and 5, so no axis adds to the distance.
        Assert.Equal(0f, StaticCulling.NearestSquared(new Bounds(Vector3.Zero, new Vector3(10f, 10f, 10f)), new Vector3(1f, 2f, 3f)));
    }
}

/// <summary>
/// Builds a small static scene, lets StaticBatcher merge it, and compares the merged arrays with
/// the source meshes. The batch sorts its triangles into buckets, one for each pair of tile and
/// facing, and the second test checks that leaving out a bucket never loses a face seen from its
/// front.
/// </summary>
public class StaticTileLayoutTests
{
    /// <summary>Meshes turned, scaled and moved about one point, each corner with its own colour.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly List<MeshRenderer> Renderers = new();
        public readonly StaticBatcher Batcher = new();

        /// <summary>
        /// The order matters: the scene is loaded and stepped once before the batcher reads the
        /// render world of the host's engine.
        /// </summary>
        public Scene()
        {
            // One material for all objects, so that they merge into the single batch the tests
            // expect.
            Material shared = new("shared") { VertexColors = true };
            Mesh[] meshes = { Colour(Primitives.Box(new Vector3(2f, 5f, 3f)), 0), Colour(Primitives.Box(Vector3.One), 1), Colour(Primitives.Plane(30f, 30f, 6f), 2) };
            Host = new HeadlessHost(new HostOptions
            {
                BuildList = new[]
                {
                    new SceneDefinition("tiles", () =>
                    {
                        for (int i = 0; i < 24; i++)
                        {
                            // Lays the objects out in six columns and four rows with integer
                            // arithmetic: i = 7 stands at x = 1 × 9 + 4 = 13, y = 1, z = 1 × 11 +
                            // 4 = 15.
                            var o = new SceneObject("p" + i, new Vector3(i % 6 * 9f + 4f, i % 3, i / 6 * 11f + 4f));
                            // Each fourth object is tilted by 20 degrees, so that not all faces
                            // are upright or level and the facing for other directions is met too.
                            o.Transform.Rotation = Rotation.Euler(i % 4 == 3 ? 20f : 0f, i * 37f, 0f);
                            // Uneven scales show whether the batcher uses the full matrix and not
                            // only position and rotation.
                            o.Transform.LocalScale = new Vector3(1f + i % 2, 1f, 1f + i % 3 * 0.5f);
                            o.AddComponent(new MeshHolder { Mesh = meshes[i % meshes.Length] });
                            Renderers.Add(o.AddComponent(new MeshRenderer { SharedMaterial = shared, IsStatic = true }));
                        }
                    }),
                },
            });
            Host.LoadScene(0);
            Host.Step(1);
            Batcher.Update(RenderWorld.Of(Host.Engine)!);
        }

        /// <summary>
        /// Gives the corners of a mesh different colours, so that a merged triangle with a
        /// neighbour's colour is noticed. The byte casts keep the low eight bits: for seed 0, i = 7
        /// gives 259, stored as 3. It changes the mesh it is given and returns the same one.
        /// </summary>
        private static Mesh Colour(Mesh m, int seed)
        {
            var c = new Color32[m.VertexCount];
            for (int i = 0; i < c.Length; i++)
            {
                c[i] = new Color32((byte)(i * 37 + seed * 11), (byte)(i * 91 + 7), (byte)(seed * 60 + i), 255);
            }
            m.SetColors(c);
            return m;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Writes a corner as text rounded to two decimals, so that small float differences between the
    /// two ways of transforming it do not matter.
    /// </summary>
    private static string Corner(Vector3 p, Color32 c) =>
        $"{MathF.Round(p.X, 2):0.00},{MathF.Round(p.Y, 2):0.00},{MathF.Round(p.Z, 2):0.00}/{c.R},{c.G},{c.B},{c.A}";

    [Fact]
    public void The_merged_batch_holds_every_triangle_once_in_world_space_with_its_own_corner_colours()
    {
        using var scene = new Scene();
        StaticBatcher.Batch batch = Assert.Single(scene.Batcher.Batches);
        var expected = new List<string>();
        foreach (MeshRenderer r in scene.Renderers)
        {
            Mesh m = r.GetComponent<MeshHolder>()!.Mesh!;
            Matrix4x4 w = r.Transform.LocalToWorldMatrix;
            for (int i = 0; i < m.Triangles.Length; i += 3)
            {
                // The three corners stay in the mesh's order, so a triangle merged with its
                // winding turned round would not match.
                expected.Add(string.Join(" ", Enumerable.Range(0, 3).Select(k => Corner(Vector3.Transform(m.Vertices[m.Triangles[i + k]], w), m.Colors[m.Triangles[i + k]]))));
            }
        }
        (Vector3[] pos, Color32[] col, int[] idx) = scene.Batcher.LastBuilt;
        var merged = new List<string>();
        for (int i = 0; i < batch.TriangleCount * 3; i += 3)
        {
            merged.Add(string.Join(" ", Enumerable.Range(0, 3).Select(k => Corner(pos[idx[i + k]], col[idx[i + k]]))));
        }
        // Merging may reorder triangles, so both lists are sorted alike before comparing. A lost
        // or doubled triangle still shows, as repeats are kept.
        expected.Sort(StringComparer.Ordinal);
        merged.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, merged);
    }

    [Fact]
    public void Every_bucket_lies_in_its_tile_and_faces_left_out_really_turn_their_backs()
    {
        using var scene = new Scene();
        StaticBatcher.Batch b = Assert.Single(scene.Batcher.Batches);
        (Vector3[] pos, _, int[] idx) = scene.Batcher.LastBuilt;
        // BucketStart has one entry past the last bucket, which holds the end of the indices. That
        // lets bucket k always end at BucketStart[k + 1], and an empty bucket has two equal
        // entries.
        Assert.Equal(b.TriangleCount * 3, b.BucketStart[StaticBatcher.BucketCount]);
        Assert.Equal(b.TriangleCount * 3, b.Tiles.Take(b.TileCount).Sum(t => t.IndexCount));
        var eyes = new List<Vector3>();
        // A fixed seed gives the same 60 eye points in each run, some of them below the ground.
        var rnd = new Random(5);
        for (int i = 0; i < 60; i++)
        {
            eyes.Add(new Vector3(rnd.Next(-60, 60), rnd.Next(-5, 30), rnd.Next(-60, 60)));
        }
        int leftOut = 0;
        for (int ti = 0; ti < b.TileCount; ti++)
        {
            StaticBatcher.Tile t = b.Tiles[ti];
            // Grown by half a millimetre on each side, so that rounding does not put a corner on
            // the border outside.
            Bounds grown = new(t.Bounds.Center, t.Bounds.Size + new Vector3(1e-3f));
            for (int f = 0; f < StaticBatcher.FacingCount; f++)
            {
                int k = StaticBatcher.Bucket(f, t.Index);
                for (int i = b.BucketStart[k]; i < b.BucketStart[k + 1]; i += 3)
                {
                    Vector3 p0 = pos[idx[i]], p1 = pos[idx[i + 1]], p2 = pos[idx[i + 2]];
                    Assert.True(grown.Contains(p0) && grown.Contains(p1) && grown.Contains(p2));
                    // Not normalised, so its length is twice the triangle's area; only its
                    // direction matters to the facing, and the check below scales with it.
                    Vector3 front = Vector3.Cross(p1 - p0, p2 - p0);
                    Assert.Equal(f, StaticBatcher.FacingOf(p0, p1, p2, front));
                    foreach (Vector3 eye in eyes)
                    {
                        // Only a yes is checked. A no merely means that the bucket is drawn, which
                        // costs time but loses nothing.
                        if (t.AllBackFacing(f, eye))
                        {
                            // Counts pairs of triangle and eye, so one triangle may be counted up
                            // to 60 times. The final check needs it, as an AllBackFacing that said
                            // no each time would pass the rest.
                            leftOut++;
                            Assert.True(Vector3.Dot(front, eye - p0) <= 1e-3f, $"a face of facing {f} seen from its front at {eye} was left out");
                        }
                    }
                }
            }
        }
        // The check saw faces being left out (boxes from the side, the ground from below).
        Assert.True(leftOut > 100, $"only {leftOut} faces were left out");
    }
}

/// <summary>
/// Draws occluding boxes into a small depth picture and asks whether other boxes lie wholly behind
/// them. A wrong "visible" only costs drawing time while a wrong "hidden" makes things vanish, so
/// the doubtful cases expect visible.
/// </summary>
public class OcclusionBufferTests
{
    // A camera at 2 m looking along +z at a wall 10 m wide and 6 m high, 20 m ahead.
    private static readonly Vector3 Eye = new(0f, 2f, 0f);
    private static readonly Bounds Wall = Bounds.FromMinMax(new Vector3(-5f, 0f, 20f), new Vector3(5f, 6f, 21f));

    /// <summary>
    /// Keeps the order the buffer needs: Begin sets the camera, AddBox adds the occluders, and
    /// Finish must come before Hides is asked.
    /// </summary>
    private static OcclusionBuffer Draw(params Bounds[] occluders)
    {
        var o = new OcclusionBuffer();
        o.Begin(Eye, Quaternion.Identity, 60f, 16f / 9f, 0.1f);
        foreach (Bounds b in occluders)
        {
            o.AddBox(b);
        }
        o.Finish();
        return o;
    }

    /// <summary>
    /// Seen from x = 0 and height 2, the wall's edge at x = 5, z = 20 covers up to x = 7.5 at z =
    /// 30, and its top covers up to 2 + 4 × 30 / 20 = 8 there. The box 12 high and the one reaching
    /// x = 7.65 therefore show.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Targets => new()
    {
        { "small box right behind the wall", new Vector3(-1f, 0f, 30f), new Vector3(1f, 2f, 32f), true },
        { "box far behind the wall", new Vector3(-3f, 0f, 80f), new Vector3(3f, 5f, 86f), true },
        { "box in front of the wall", new Vector3(-1f, 0f, 10f), new Vector3(1f, 2f, 12f), false },
        { "box that reaches into the wall", new Vector3(-1f, 0f, 19f), new Vector3(1f, 2f, 25f), false },
        { "box behind but taller than the wall's shadow", new Vector3(-1f, 0f, 30f), new Vector3(1f, 12f, 32f), false },
        { "box behind but past its edge", new Vector3(5.5f, 0f, 30f), new Vector3(8f, 2f, 32f), false },
        { "box behind reaching past its edge", new Vector3(3f, 0f, 30f), new Vector3(9f, 2f, 32f), false },
        // Past the wall's edge by less than a pixel of the small picture (a few of the real view's).
        { "box behind peeking past its edge by a sliver", new Vector3(6f, 0f, 30f), new Vector3(7.65f, 2f, 30.2f), false },
        { "box behind the camera", new Vector3(-1f, 0f, -12f), new Vector3(1f, 2f, -10f), false },
        { "box around the camera", new Vector3(-1f, 0f, -1f), new Vector3(1f, 3f, 1f), false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Only_what_lies_wholly_behind_an_occluder_is_hidden(string what, Vector3 min, Vector3 max, bool hidden)
    {
        OcclusionBuffer o = Draw(Wall);
        Assert.True(o.Hides(Bounds.FromMinMax(min, max)) == hidden, what);
    }

    [Fact]
    public void Two_walls_with_a_gap_between_them_let_the_gap_be_seen()
    {
        // Seen from the camera, the gap is narrowed by the walls' far edges at z = 21 and is about
        // 1.9 m wide at z = 40, so the post 0.4 m wide fits well inside it.
        OcclusionBuffer o = Draw(Bounds.FromMinMax(new Vector3(-8f, 0f, 20f), new Vector3(-0.5f, 6f, 21f)), Bounds.FromMinMax(new Vector3(0.5f, 0f, 20f), new Vector3(8f, 6f, 21f)));
        // Behind the gap (1 m wide) a thin post shows; beside it, behind a wall, one does not.
        Assert.False(o.Hides(Bounds.FromMinMax(new Vector3(-0.2f, 0f, 40f), new Vector3(0.2f, 3f, 40.4f))));
        Assert.True(o.Hides(Bounds.FromMinMax(new Vector3(-5f, 0f, 40f), new Vector3(-4.6f, 3f, 40.4f))));
    }

    [Fact]
    public void An_occluder_the_camera_stands_beside_still_hides_what_is_behind_it()
    {
        // A long building along the street, from behind the camera to far ahead, 3 m to its right.
        OcclusionBuffer o = Draw(Bounds.FromMinMax(new Vector3(3f, 0f, -30f), new Vector3(15f, 20f, 60f)));
        // The building crosses the plane of the camera, so it has to be cut at the near distance
        // before it can be projected. The line to the corner at x = 20, z = 20 enters its side at
        // x = 3, z = 3.
        Assert.True(o.Hides(Bounds.FromMinMax(new Vector3(20f, 0f, 20f), new Vector3(24f, 4f, 24f))));
        // Straight ahead along the street stays in view.
        Assert.False(o.Hides(Bounds.FromMinMax(new Vector3(-1f, 0f, 40f), new Vector3(1f, 2f, 42f))));
    }

    [Fact]
    public void Nothing_is_hidden_without_occluders()
    {
        OcclusionBuffer o = Draw();
        Assert.False(o.Hides(Bounds.FromMinMax(new Vector3(-1f, 0f, 30f), new Vector3(1f, 2f, 32f))));
        // Shows that the answer comes from an empty picture, not from a test that happened to
        // fail.
        Assert.Equal(0, o.PixelsWritten);
    }
}

/// <summary>
/// Turns a sun so that its light travels a given way and reads the bit mask SunlitFacings returns,
/// with one bit for each facing. A set bit means that the facing keeps its shadow lookups.
/// </summary>
public class SunlitFacingTests
{
    // Facings in the batcher's order: +x, −x, +y, −y, +z, −z, then any other way.
    private static readonly string[] Names = { "+x", "-x", "+y", "-y", "+z", "-z", "other" };

    /// <summary>
    /// A face is lit when its normal points against the light's travel. For the low sun from -x,
    /// both z faces are only grazed (dot product 0) and stay in. "other" is in each row, as it
    /// stands for no single direction.
    /// </summary>
    public static TheoryData<string, Vector3, string> Suns => new()
    {
        // The way the light travels, and the faces it reaches (a face it only grazes keeps its shadows).
        { "high, from +x +z", new Vector3(-0.3f, -1f, -0.2f), "+x +y +z other" },
        { "low, from -x", new Vector3(1f, -0.25f, 0f), "-x +y +z -z other" },
        { "from below the ground", new Vector3(0f, 1f, 0.5f), "+x -x -y -z other" },
    };

    [Theory]
    [MemberData(nameof(Suns))]
    public void Only_faces_the_sun_is_clearly_behind_lose_their_shadow_lookups(string what, Vector3 travel, string lit)
    {
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("sun", () => { }) } });
        host.LoadScene(0);
        var o = new SceneObject("Sun");
        // LookAt takes a point and not a direction; with the sun object at the origin, a point ten
        // units along the travel gives that direction.
        o.Transform.LookAt(Vector3.Normalize(travel) * 10f);
        SunLight sun = o.AddComponent(new SunLight());
        int mask = SceneRenderer.SunlitFacings(sun);
        // Turns the mask into names, where bit f stands for Names[f]. For the high sun the bits 0,
        // 2, 4 and 6 make 85, read as "+x +y +z other". The rows above must list their names in
        // this order.
        string got = string.Join(' ', Enumerable.Range(0, Names.Length).Where(f => (mask & (1 << f)) != 0).Select(f => Names[f]));
        Assert.True(lit == got, $"{what}: lit {got}, expected {lit}");
    }

    [Fact]
    public void Without_a_sun_every_facing_keeps_its_lookups()
    {
        // All bits set, which is 127 for the seven facings named above.
        Assert.Equal((1 << StaticBatcher.FacingCount) - 1, SceneRenderer.SunlitFacings(null));
    }
}
