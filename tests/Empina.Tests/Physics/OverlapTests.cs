using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Xunit;
using PhysicsQueries = Empina.Platform.Physics.Physics;

namespace Empina.Tests.Physics;

public class OverlapTests
{
    private const int Props = 8;

    /// <summary>Two walls 1 m apart along x (a gap from x = -0.5 to 0.5), a turned box, a trigger, a prop and a ramp.</summary>
    private static void BuildYard()
    {
        PhysicsFixture.Box("WallWest", new Vector3(-1.5f, 1f, 0f), new Vector3(2f, 2f, 2f));
        PhysicsFixture.Box("WallEast", new Vector3(1.5f, 1f, 0f), new Vector3(2f, 2f, 2f));
        SceneObject turned = PhysicsFixture.Box("Turned", new Vector3(10f, 1f, 0f), new Vector3(4f, 2f, 0.5f));
        turned.Transform.Rotation = Rotation.Euler(0f, 45f, 0f);
        PhysicsFixture.Box("Volume", new Vector3(20f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        PhysicsFixture.Box("Prop", new Vector3(30f, 1f, 0f), new Vector3(1f, 2f, 1f), layer: Props);
        var ramp = new SceneObject("Ramp", new Vector3(40f, 0f, 0f));
        // A slope rising 2 m over 4 m along +z, its front facing up.
        ramp.AddComponent(new MeshCollider
        {
            Vertices = new[] { new Vector3(-2, 0, 0), new Vector3(-2, 2, 4), new Vector3(2, 2, 4), new Vector3(2, 0, 0) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        });
    }

    [Theory]
    // The 1 m gap between the walls: a body 0.8 m across passes, one 1.2 m across does not.
    [InlineData("sphere in the gap", "sphere", 0f, 1f, 0f, 0.4f, -1, false)]
    [InlineData("sphere wider than the gap", "sphere", 0f, 1f, 0f, 0.6f, -1, true)]
    [InlineData("capsule in the gap", "capsule", 0f, 1f, 0f, 0.45f, -1, false)]
    [InlineData("capsule wider than the gap", "capsule", 0f, 1f, 0f, 0.55f, -1, true)]
    [InlineData("capsule above the walls", "capsule", 1.5f, 3.2f, 0f, 0.4f, -1, false)]
    [InlineData("box in the gap", "box", 0f, 1f, 0f, 0.45f, -1, false)]
    [InlineData("box wider than the gap", "box", 0f, 1f, 0f, 0.55f, -1, true)]
    [InlineData("a trigger volume is no solid", "box", 20f, 1f, 0f, 1f, -1, false)]
    [InlineData("a prop off the mask", "sphere", 30f, 1f, 0f, 0.8f, ~(1 << Props), false)]
    [InlineData("a prop on the mask", "sphere", 30f, 1f, 0f, 0.8f, 1 << Props, true)]
    // The slope is a surface: at z = 3 it is 1.5 m up; a ball 0.27 m from it touches, one 0.63 m off does not.
    [InlineData("sphere touching a slope from below", "sphere", 40f, 1.2f, 3f, 0.5f, -1, true)]
    [InlineData("sphere over a slope", "sphere", 40f, 2.2f, 1f, 0.5f, -1, false)]
    public void A_shape_overlaps_the_solids_it_shares_room_with(string label, string shape, float x, float y, float z, float size, int mask, bool expected)
    {
        using var host = PhysicsFixture.Host(BuildYard);
        var at = new Vector3(x, y, z);
        bool hit = shape switch
        {
            "sphere" => PhysicsQueries.CheckSphere(at, size, mask),
            // An upright capsule 1.6 m tall, as a person is.
            "capsule" => PhysicsQueries.CheckCapsule(at - new Vector3(0f, 0.4f, 0f), at + new Vector3(0f, 0.4f, 0f), size, mask),
            _ => PhysicsQueries.CheckBox(at, new Vector3(size, 0.5f, 0.5f), Quaternion.Identity, mask),
        };
        Assert.True(expected == hit, label);
    }

    [Theory]
    // Beside the turned box's long face, 0.2 m off it; and in its bounds' corner, far from the box itself.
    [InlineData(1f, 0.45f, 0.3f, true)]
    [InlineData(1f, 0.6f, 0.3f, false)]
    [InlineData(0f, 1.9f, 0.3f, false)]
    public void A_turned_box_is_met_by_its_shape_not_its_bounds(float alongLength, float acrossFace, float radius, bool expected)
    {
        using var host = PhysicsFixture.Host(BuildYard);
        Transform box = SceneObject.Find("Turned")!.Transform;
        Vector3 at = box.TransformPoint(new Vector3(alongLength, 0f, acrossFace));
        Assert.True(box.SceneObject.GetComponent<BoxCollider>()!.Bounds.Contains(at));
        Assert.Equal(expected, PhysicsQueries.CheckSphere(at, radius));
    }

    [Fact]
    public void A_turned_box_probe_fits_where_the_same_box_lined_up_does_not()
    {
        using var host = PhysicsFixture.Host(BuildYard);
        // A 3 m long box between the walls, lying along z, fits; turned across (along x) it meets both walls.
        var half = new Vector3(0.3f, 0.5f, 1.5f);
        Assert.False(PhysicsQueries.CheckBox(new Vector3(0f, 1f, 0f), half, Quaternion.Identity));
        Assert.True(PhysicsQueries.CheckBox(new Vector3(0f, 1f, 0f), half, Rotation.Euler(0f, 90f, 0f)));
    }

    [Fact]
    public void Overlap_box_names_each_collider_once()
    {
        using var host = PhysicsFixture.Host(BuildYard);
        var found = new Collider[4];
        int n = PhysicsQueries.OverlapBox(new Vector3(0f, 1f, 0f), new Vector3(1f, 0.5f, 0.5f), found, Quaternion.Identity);
        Assert.Equal(new[] { "WallEast", "WallWest" }, found.Take(n).Select(c => c.Name).OrderBy(s => s));
        // Both slope triangles are under this box; the ramp's collider is named once.
        n = PhysicsQueries.OverlapBox(new Vector3(40f, 0.5f, 2f), new Vector3(1.5f, 0.5f, 1.5f), found, Quaternion.Identity);
        Assert.Equal(new[] { "Ramp" }, found.Take(n).Select(c => c.Name));
        // A buffer too small keeps as many as fit.
        Assert.Equal(1, PhysicsQueries.OverlapBox(new Vector3(0f, 1f, 0f), new Vector3(1f, 0.5f, 0.5f), new Collider[1], Quaternion.Identity));
    }

    [Fact]
    public void A_bad_probe_overlaps_nothing()
    {
        using var host = PhysicsFixture.Host(BuildYard);
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(float.NaN, 1f, 0f), 1f));
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(1.5f, 1f, 0f), -1f));
        Assert.False(PhysicsQueries.CheckBox(new Vector3(1.5f, 1f, 0f), new Vector3(float.PositiveInfinity), Quaternion.Identity));
    }
}
