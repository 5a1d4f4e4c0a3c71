/*
 * Pins down the conventions of the maths helpers: left-handed axes with forward along +Z, angles
 * in degrees, and Euler turns applied z, x, y. Most tests compare a computed vector, angle or
 * quaternion with a value worked out by hand, using Near or a small tolerance where rounding
 * matters. The transform test goes further and moves one parent and child through a chain of
 * steps, each building on the state left by the one before. Degenerate input such as zero vectors,
 * parallel axes and empty curves has fixed answers here that callers may rely on.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Xunit;

namespace Empina.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Compares by the distance between the two points, so the tolerance covers the combined error
    /// of all three components and not each one separately.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    public static IEnumerable<object[]> Turns() => new[]
    {
        // axis, degrees, vector in, vector out
        new object[] { "y", 90f, "forward", "right" },
        new object[] { "y", -90f, "forward", "left" },
        new object[] { "x", 90f, "forward", "down" },
        new object[] { "x", -90f, "forward", "up" },
        new object[] { "z", 90f, "up", "left" },
        new object[] { "z", 90f, "right", "up" },
        new object[] { "y", 180f, "right", "left" },
    };

    /// <summary>
    /// Any name not listed ends up as down, so a misspelt direction in the table would not raise an
    /// error here.
    /// </summary>
    private static Vector3 Dir(string n) => n switch
    {
        "forward" => VectorMath.Forward,
        "back" => VectorMath.Back,
        "right" => VectorMath.Right,
        "left" => VectorMath.Left,
        "up" => VectorMath.Up,
        _ => VectorMath.Down,
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotations_follow_the_left_handed_conventions(string axis, float degrees, string from, string to)
    {
        Vector3 a = axis == "x" ? Vector3.UnitX : axis == "y" ? Vector3.UnitY : Vector3.UnitZ;
        // The same turn is checked twice, once about an axis and once as Euler angles with only
        // that component set, so both routes must agree on the sign.
        Near(Dir(to), Vector3.Transform(Dir(from), Rotation.AngleAxis(degrees, a)));
        Vector3 e = axis == "x" ? new(degrees, 0, 0) : axis == "y" ? new(0, degrees, 0) : new(0, 0, degrees);
        Near(Dir(to), Vector3.Transform(Dir(from), Rotation.Euler(e)));
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        Quaternion q = Rotation.Euler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so this reads from right to
        // left: 50 degrees about z, then 30 about x, then 40 about y.
        Quaternion manual = Rotation.AngleAxis(40, Vector3.UnitY) * Rotation.AngleAxis(30, Vector3.UnitX) * Rotation.AngleAxis(50, Vector3.UnitZ);
        Assert.True(Rotation.AngleBetween(q, manual) < 0.01f);
    }

    /// <summary>
    /// The angles themselves need not come back: 400 has to return below 360, and at x = 90 or -90
    /// the y and z turns share one axis, so many pairs describe the same pose. The test therefore
    /// rebuilds the rotation and compares that.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-30f, 200f, -170f)]
    [InlineData(89.9f, 10f, 0f)]
    [InlineData(90f, 45f, 0f)]
    [InlineData(-90f, 0f, 30f)]
    [InlineData(170f, -20f, 400f)]
    public void Euler_angles_read_back_in_0_to_360_and_rebuild_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = Rotation.Euler(x, y, z);
        Vector3 back = Rotation.ToEuler(q);
        foreach (float c in new[] { back.X, back.Y, back.Z })
        {
            Assert.InRange(c, 0f, 360f);
            // InRange includes its upper bound, so this second check rules out exactly 360, which
            // must read as 0.
            Assert.True(c < 360f);
        }
        Assert.True(Rotation.AngleBetween(q, Rotation.Euler(back)) < 0.05f, $"{back}");
    }

    [Fact]
    public void Look_rotation_points_forward_with_up_as_close_as_possible()
    {
        Quaternion q = Rotation.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        Quaternion tilted = Rotation.LookRotation(new Vector3(0, 0, 1), new Vector3(0.2f, 1, 0));
        Vector3 up = Vector3.Transform(Vector3.UnitY, tilted);
        // The up hint leans towards +X and is already perpendicular to forward. Normalized, its X
        // is about 0.196, so the rolled result must exceed 0.1 while staying at right angles to
        // forward.
        Assert.True(up.X > 0.1f);
        Assert.Equal(0f, Vector3.Dot(up, Vector3.UnitZ), 4);
        // A zero direction gives no facing and yields the identity rotation instead of NaN.
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(Vector3.Zero, Vector3.UnitY));
        // Forward and up are parallel here, which leaves the roll undetermined, yet the result
        // must still face the requested direction.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation.LookRotation(Vector3.UnitY, Vector3.UnitY)));
    }

    /// <summary>
    /// The result is b minus a, brought into range by whole turns: 350 to 10 gives -340 + 360 = 20,
    /// and 0 to 181 gives -179. Exactly half a turn stays +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(-720f, 5f, 5f)]
    public void Wrapped_angle_difference_lies_in_minus_180_to_180(float a, float b, float expected) =>
        Assert.Equal(expected, VectorMath.DeltaAngle(a, b), 3);

    [Fact]
    public void Vector_helpers_keep_their_degenerate_cases()
    {
        // A vector this short counts as having no direction and becomes zero instead of being
        // scaled up to length 1.
        Assert.Equal(Vector3.Zero, VectorMath.SafeNormalize(new Vector3(1e-6f, 0, 0)));
        Near(Vector3.UnitX, VectorMath.SafeNormalize(new Vector3(3, 0, 0)));
        // A zero normal defines no plane, so the vector comes back unchanged.
        Assert.Equal(new Vector3(1, 2, 3), VectorMath.ProjectOnPlane(new Vector3(1, 2, 3), Vector3.Zero));
        // The normal need not have unit length: the dot product 10 over the squared length 25,
        // times 5, removes exactly the y part of 2.
        Near(new Vector3(1, 0, 3), VectorMath.ProjectOnPlane(new Vector3(1, 2, 3), new Vector3(0, 5, 0)));
        Assert.Equal(0f, VectorMath.Angle(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(90f, VectorMath.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        // The step is limited to the distance given and works in both directions; here the target
        // is exactly one step away and is hit without overshoot.
        Assert.Equal(5f, VectorMath.StepTowards(4f, 5f, 1f));
        Assert.Equal(4.5f, VectorMath.StepTowards(4f, 10f, 0.5f));
        Assert.Equal(3.5f, VectorMath.StepTowards(4f, -10f, 0.5f));
        Assert.Equal(25f, VectorMath.AngleBlend(10f, 40f, 0.5f), 3);
        // The blend factor is clamped to 1, so 7 gives the end angle and does not run past it.
        Assert.Equal(40f, VectorMath.AngleBlend(10f, 40f, 7f), 3);
        Assert.Equal(0f, VectorMath.Saturate(-2f));
    }

    [Fact]
    public void Transforms_convert_points_and_directions_between_frames()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Scale applies first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), turns
        // to (2, 0, 0) and lands at 12 on x.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));
        // Directions take the rotation only. The parent's scale of 2 does not lengthen the result.
        Near(Vector3.UnitX, parent.Transform.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.Transform.InverseTransformDirection(Vector3.UnitX));
        child.Transform.Position = new Vector3(10, 4, 0);
        // Setting the world position solves for the local one: 4 above the parent divided by its
        // scale of 2 gives 2.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 4, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        child.Transform.RotateAround(new Vector3(10, 0, 0), Vector3.UnitZ, 90f);
        // The child sits 4 above the pivot; a quarter turn about z carries that offset to -4 on x,
        // hence 6.
        Near(new Vector3(6, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void Curves_interpolate_between_keys_and_hold_the_ends()
    {
        Curve c = Curve.Flat((0f, 1f), (0.5f, 0.8f), (1f, 0.5f));
        Assert.Equal(1f, c.Evaluate(-3f));
        Assert.Equal(0.5f, c.Evaluate(9f));
        Assert.Equal(0.8f, c.Evaluate(0.5f), 5);
        // Halfway between the keys 1 and 0.8, so their mean is expected.
        Assert.Equal(0.9f, c.Evaluate(0.25f), 5);
        Curve line = Curve.Linear((0f, 0f), (2f, 4f));
        Assert.Equal(1f, line.Evaluate(0.5f), 4);
        // A curve without keys evaluates to 0 instead of failing.
        Assert.Equal(0f, new Curve().Evaluate(1f));
    }
}
