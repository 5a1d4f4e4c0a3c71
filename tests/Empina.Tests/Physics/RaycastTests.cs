/*
 * Checks ray queries against known shapes, comparing the collider hit, the distance, the normal
 * and the point with values worked out by hand. The table test shoots one ray per row into a
 * shared range of shapes, where a ray that misses or skips its shape falls through to something
 * below it. Two further tests change an object between queries, without a physics step in between,
 * and expect the next ray to see the change. The last one feeds in directions that cannot be
 * normalised.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Xunit;
using PhysicsQueries = Empina.Platform.Physics.Physics;

namespace Empina.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// A layer number, not a mask: 1 &lt;&lt; Props selects this layer alone and ~(1 &lt;&lt;
    /// Props) everything but it.
    /// </summary>
    private const int Props = 8;

    /// <summary>A row of shapes along x, each over its own patch of a deep ground slab (top at y = -10).</summary>
    private static void BuildRange()
    {
        // Reaches from x = -50 to 150, so it also lies under the slanted ray that starts at x =
        // -30.
        PhysicsFixture.Box("Ground", new Vector3(50f, -11f, 0f), new Vector3(200f, 2f, 40f));
        PhysicsFixture.Box("Box", Vector3.Zero, new Vector3(2f, 2f, 2f));
        SceneObject tilted = PhysicsFixture.Box("Tilted", new Vector3(10f, 0f, 0f), new Vector3(4f, 2f, 4f));
        // Tilted 30 degrees about z, so straight above its centre the top face is 1 / cos 30 =
        // 1.1547 m up; a ray from y = 5 travels 3.8453 m and meets a normal of (-0.5, 0.866, 0).
        tilted.Transform.Rotation = Rotation.Euler(0f, 0f, 30f);
        var sphere = new SceneObject("Sphere", new Vector3(20f, 1f, 0f));
        sphere.AddComponent(new SphereCollider { Radius = 1.5f });
        var capsule = new SceneObject("Capsule", new Vector3(30f, 2f, 0f));
        // Lies along z: the caps end at z = -1.5 and 1.5, so the ray from z = -10 travels 8.5 m.
        capsule.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3f, Direction = 2 });
        var ramp = new SceneObject("Ramp", new Vector3(40f, 0f, 0f));
        // A flat quad, clockwise seen from above, so its front faces up.
        ramp.AddComponent(new MeshCollider
        {
            Vertices = new[] { new Vector3(-2, 0, -2), new Vector3(-2, 0, 2), new Vector3(2, 0, 2), new Vector3(2, 0, -2) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        });
        PhysicsFixture.Box("Volume", new Vector3(50f, 0f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        // Its top is at y = -3.5. A downward ray from y = 5 hits it after 8.5 m, which shows that
        // the trigger above was passed over and not that the ray was lost.
        PhysicsFixture.Box("Floor50", new Vector3(50f, -4f, 0f), new Vector3(4f, 1f, 4f));
        PhysicsFixture.Box("Prop", new Vector3(60f, 0f, 0f), new Vector3(2f, 2f, 2f), layer: Props);
        PhysicsFixture.Box("Under60", new Vector3(60f, -4f, 0f), new Vector3(2f, 1f, 2f));
        var scaled = PhysicsFixture.Box("Scaled", new Vector3(70f, 0f, 0f), new Vector3(1f, 1f, 1f));
        // The scale stretches the 1 m cube to 3 m in height, so its top is at 1.5 and the ray from
        // y = 5 travels 3.5 m.
        scaled.Transform.LocalScale = new Vector3(2f, 3f, 2f);
    }

    /// <summary>
    /// Distances are in metres whatever the length of the direction: the row with direction 7 along
    /// x still expects 4. The slanted ray drops 30 m at 45 degrees, so it travels 30 times the
    /// square root of 2, or 42.426 m.
    /// </summary>
    [Theory]
    [InlineData("box top", 0f, 5f, 0f, 0f, -1f, 0f, 100f, -1, "Box", 4f, 0f, 1f, 0f)]
    [InlineData("box side, unnormalised direction", -5f, 0.5f, 0.3f, 7f, 0f, 0f, 100f, -1, "Box", 4f, -1f, 0f, 0f)]
    [InlineData("tilted box top", 10f, 5f, 0f, 0f, -1f, 0f, 100f, -1, "Tilted", 3.845299f, -0.5f, 0.8660254f, 0f)]
    [InlineData("sphere top", 20f, 10f, 0f, 0f, -1f, 0f, 100f, -1, "Sphere", 7.5f, 0f, 1f, 0f)]
    [InlineData("sphere side", 15f, 1f, 0f, 1f, 0f, 0f, 100f, -1, "Sphere", 3.5f, -1f, 0f, 0f)]
    [InlineData("capsule body", 30f, 10f, 1f, 0f, -1f, 0f, 100f, -1, "Capsule", 7.5f, 0f, 1f, 0f)]
    [InlineData("capsule cap", 30f, 2f, -10f, 0f, 0f, 1f, 100f, -1, "Capsule", 8.5f, 0f, 0f, -1f)]
    [InlineData("mesh front", 40.5f, 3f, 0.5f, 0f, -1f, 0f, 100f, -1, "Ramp", 3f, 0f, 1f, 0f)]
    [InlineData("mesh back is not hit", 40.5f, -1f, 0.5f, 0f, 1f, 0f, 100f, -1, null, 0f, 0f, 0f, 0f)]
    [InlineData("trigger volume is skipped", 50f, 5f, 0f, 0f, -1f, 0f, 100f, -1, "Floor50", 8.5f, 0f, 1f, 0f)]
    [InlineData("masked layer is skipped", 60f, 5f, 0f, 0f, -1f, 0f, 100f, ~(1 << Props), "Under60", 8.5f, 0f, 1f, 0f)]
    [InlineData("masked layer is hit when asked", 60f, 5f, 0f, 0f, -1f, 0f, 100f, 1 << Props, "Prop", 4f, 0f, 1f, 0f)]
    [InlineData("too short", 0f, 5f, 0f, 0f, -1f, 0f, 3.9f, -1, null, 0f, 0f, 0f, 0f)]
    [InlineData("from inside a box", 0f, 0f, 0f, 0f, -1f, 0f, 100f, -1, "Ground", 10f, 0f, 1f, 0f)]
    [InlineData("scaled box", 70f, 5f, 0f, 0f, -1f, 0f, 100f, -1, "Scaled", 3.5f, 0f, 1f, 0f)]
    [InlineData("long slanted ray", -30f, 20f, 0f, 1f, -1f, 0f, float.PositiveInfinity, -1, "Ground", 42.426407f, 0f, 1f, 0f)]
    public void Hits_the_nearest_solid_on_the_mask(string label, float ox, float oy, float oz, float dx, float dy, float dz,
        float maxDistance, int mask, string? expected, float distance, float nx, float ny, float nz)
    {
        using var host = PhysicsFixture.Host(BuildRange);
        var origin = new Vector3(ox, oy, oz);
        var dir = new Vector3(dx, dy, dz);
        bool hit = PhysicsQueries.Raycast(origin, dir, out RaycastHit h, maxDistance, mask);
        Assert.True(hit == (expected != null), $"{label}: hit {hit} ({(hit ? h.Collider.Name : "-")})");
        // A null name marks a row that must miss; its distance and normal columns are not read.
        if (expected == null)
        {
            return;
        }
        Assert.Equal(expected, h.Collider.SceneObject.Name);
        Assert.Equal(distance, h.Distance, 3);
        Vector3 n = new(nx, ny, nz);
        Assert.True(Vector3.Distance(n, h.Normal) < 1e-3f, $"{label}: normal {h.Normal}, expected {n}");
        // Worked out from the expected distance, not the reported one, so the hit point is checked
        // on its own.
        Vector3 point = origin + Vector3.Normalize(dir) * distance;
        Assert.True(Vector3.Distance(point, h.Point) < 1e-3f, $"{label}: point {h.Point}, expected {point}");
    }

    [Fact]
    public void Rays_see_bodies_where_the_last_step_left_them_and_see_switched_off_objects_no_more()
    {
        SceneObject ball = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            PhysicsFixture.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            ball = PhysicsFixture.Ball("Ball", new Vector3(0f, 5f, 0f), 0.5f);
        });
        host.Step(10);
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out RaycastHit h));
        Assert.Equal("Ball", h.Collider.Name);
        // The expected distance uses the ball's present height plus its radius, so the test need
        // not know how far it fell in ten steps.
        Assert.Equal(10f - (ball.Transform.Position.Y + 0.5f), h.Distance, 3);

        // No step runs between the switch and the next ray, so the query itself has to notice that
        // the ball is gone, and later that it is back.
        ball.SetActive(false);
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out h));
        Assert.Equal("Ground", h.Collider.Name);
        ball.SetActive(true);
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out h));
        Assert.Equal("Ball", h.Collider.Name);
    }

    [Fact]
    public void A_layer_changed_at_run_time_is_masked_at_once()
    {
        SceneObject prop = null!;
        using var host = PhysicsFixture.Host(() =>
        {
            PhysicsFixture.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            prop = PhysicsFixture.Box("Prop", new Vector3(0f, 1f, 0f), Vector3.One);
        });
        // Every bit set but bit 8. The prop starts on layer 0 and is therefore hit at first.
        int notProps = ~(1 << Props);
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out RaycastHit h, 10f, notProps));
        Assert.Equal("Prop", h.Collider.Name);
        // Only the layer changes: the same ray with the same mask now has to pass through the prop
        // to the ground.
        prop.Layer = Props;
        Assert.True(PhysicsQueries.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out h, 10f, notProps));
        Assert.Equal("Ground", h.Collider.Name);
    }

    /// <summary>
    /// A zero vector has no direction, and an infinite one normalises to NaN. The origin is above
    /// the box, so a query that fell back to pointing down would hit something.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 0f)]
    public void A_degenerate_ray_hits_nothing(float dx, float dy, float dz)
    {
        using var host = PhysicsFixture.Host(BuildRange);
        Assert.False(PhysicsQueries.Raycast(new Vector3(0f, 5f, 0f), new Vector3(dx, dy, dz), out _));
    }
}
