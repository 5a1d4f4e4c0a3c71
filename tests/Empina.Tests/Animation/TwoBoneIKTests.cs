/*
 * Checks the two-bone leg solver by geometry: a hip, knee and foot chain is built with a target
 * and an optional knee hint, the scene is stepped, and the resulting positions are measured. Each
 * test makes a Leg, hands the action from its Build to an AnimationScene, and calls Step before it
 * reads the transforms. Reachable targets are judged on foot position, foot rotation, bone lengths
 * and knee side; unreachable ones on the leg being straight and aimed. The last test moves the
 * target between steps of one scene.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Maths;
using Xunit;

namespace Empina.Tests.Animation;

public class TwoBoneIKTests
{
    private const float Upper = 0.45f;
    private const float Lower = 0.42f;
    /// <summary>
    /// The farthest the foot can get from the hip, 0.87 here. The nearest is the difference of the
    /// two bones, 0.03.
    /// </summary>
    private const float Reach = Upper + Lower;

    /// <summary>A leg hanging from (0, 1, 0): straight down, or bent at the knee when <paramref name="bent"/>.</summary>
    private sealed class Leg
    {
        public Transform Root = null!, Mid = null!, Tip = null!, Target = null!, Hint = null!;
        public TwoBoneIKConstraint Ik = null!;

        /// <summary>
        /// Returns the building work instead of doing it, so the fields stay null until the scene
        /// has run the action.
        /// </summary>
        public Action Build(Vector3 targetPos, Quaternion targetRot, Vector3? hintPos, bool bent) => () =>
        {
            var hips = new SceneObject("Hips", new Vector3(0, 1, 0));
            Root = new SceneObject("UpperLeg", Vector3.Zero, hips.Transform).Transform;
            // Normalizing before scaling keeps the thigh 0.45 long in both poses. When bent, the
            // knee sits about (0, -0.40, 0.20) from the hip, and the shin leans back so that the
            // foot starts near (0, 0.24, -0.01) in the world.
            Vector3 knee = bent ? Vector3.Normalize(new Vector3(0, -1, 0.5f)) * Upper : new Vector3(0, -Upper, 0);
            Mid = new SceneObject("LowerLeg", knee, Root).Transform;
            Vector3 shin = bent ? Vector3.Normalize(new Vector3(0, -1, -0.6f)) * Lower : new Vector3(0, -Lower, 0);
            Tip = new SceneObject("Foot", shin, Mid).Transform;
            Target = new SceneObject("Target", targetPos).Transform;
            Target.Rotation = targetRot;
            // Made even without a hint position, but then the constraint gets null and this object
            // at the origin has no say.
            Hint = new SceneObject("Hint", hintPos ?? Vector3.Zero).Transform;
            var rigObject = new SceneObject("Rig");
            rigObject.AddComponent<ProceduralRig>();
            Ik = new SceneObject("LegIK", Vector3.Zero, rigObject.Transform).AddComponent(new TwoBoneIKConstraint
            {
                Root = Root,
                Mid = Mid,
                Tip = Tip,
                Target = Target,
                Hint = hintPos == null ? null : Hint,
            });
        };
    }

    private static Vector3 Dir(float x, float y, float z) => Vector3.Normalize(new Vector3(x, y, z));

    /// <summary>
    /// Target distances from the hip must stay between 0.03 and 0.87 for these cases to be
    /// solvable; the closest row is at 0.12 and the farthest at 0.999 of the reach.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3?, bool> Reachable()
    {
        // Has to equal the hips position in Build, or the rows scaled by Reach are no longer at
        // the distance they claim.
        var root = new Vector3(0, 1, 0);
        return new TheoryData<string, Vector3, Vector3?, bool>
        {
            { "forward and down, knee forward", new Vector3(0.1f, 0.45f, 0.35f), new Vector3(0, 0.6f, 1.5f), false },
            { "same from a bent knee", new Vector3(0.1f, 0.45f, 0.35f), new Vector3(0, 0.6f, 1.5f), true },
            { "near full extension down", root + Dir(0, -1, 0) * (Reach * 0.999f), new Vector3(0, 0.5f, 1f), false },
            { "near full extension sideways, bent", root + Dir(1, -0.3f, 0.2f) * (Reach * 0.999f), new Vector3(0.5f, 0.8f, 1f), true },
            { "folded up close", root + Dir(0, -0.2f, 1f) * 0.12f, new Vector3(0, 0.5f, 1f), true },
            { "knee to the right", new Vector3(0, 0.35f, 0), new Vector3(1f, 0.7f, 0), false },
            { "knee to the left", new Vector3(0, 0.35f, 0), new Vector3(-1f, 0.7f, 0), false },
            { "knee backwards, bent the other way", new Vector3(0, 0.35f, 0), new Vector3(0, 0.7f, -1f), true },
            { "knee forwards", new Vector3(0, 0.35f, 0), new Vector3(0, 0.7f, 1f), true },
            { "up above the hip", new Vector3(0.2f, 1.5f, 0.3f), new Vector3(0, 1.2f, 1f), true },
            { "without a hint", new Vector3(0.25f, 0.4f, -0.2f), null, true },
        };
    }

    [Theory]
    [MemberData(nameof(Reachable))]
    public void A_reachable_target_is_reached_within_a_millimetre_with_the_knee_on_the_hint_side(
        string name, Vector3 targetPos, Vector3? hintPos, bool bent)
    {
        // Not the identity, so a foot that merely kept its starting rotation would fail the check
        // below.
        Quaternion targetRot = Rotation.Euler(20, 35, -10);
        var leg = new Leg();
        using var scene = new AnimationScene(leg.Build(targetPos, targetRot, hintPos, bent));
        scene.Step();

        float miss = Vector3.Distance(leg.Tip.Position, targetPos);
        Assert.True(miss < 0.001f, $"{name}: the foot misses by {miss * 1000:0.###} mm");
        // A solver could also hit the target by stretching a bone, so both lengths are compared to
        // four decimals.
        Assert.Equal(Upper, Vector3.Distance(leg.Root.Position, leg.Mid.Position), 4);
        Assert.Equal(Lower, Vector3.Distance(leg.Mid.Position, leg.Tip.Position), 4);
        Assert.True(Rotation.AngleBetween(leg.Tip.Rotation, targetRot) < 0.1f, $"{name}: the foot does not take the target's rotation");
        if (hintPos is Vector3 h)
        {
            // Knee and hint are flattened onto the plane across the hip-to-target line, which
            // leaves only the side they lie on. For "knee to the right" the line points straight
            // down, the hint offset (1, -0.3, 0) becomes (1, 0, 0), and the knee must lie within
            // 1° of that. Even at 0.999 of the reach the knee stands about 19 mm off the line,
            // enough to give a direction.
            Vector3 a = leg.Root.Position;
            Vector3 n = Vector3.Normalize(targetPos - a);
            Vector3 toKnee = VectorMath.ProjectOnPlane(leg.Mid.Position - a, n);
            Vector3 toHint = VectorMath.ProjectOnPlane(h - a, n);
            Assert.True(VectorMath.Angle(toKnee, toHint) < 1f, $"{name}: the knee bends {VectorMath.Angle(toKnee, toHint):0.#}° away from the hint");
        }
    }

    /// <summary>
    /// Distances from the hip run from about 0.879 to over 4, all beyond 0.87. The straight-up row
    /// asks for a half turn of the leg, where the cross product of old and new direction is zero
    /// and gives no turning axis.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Unreachable() => new()
    {
        { "far below", new Vector3(0, -3f, 0), false },
        { "just out of reach, forwards", new Vector3(0, 1, 0) + Dir(0, -0.4f, 1) * (Reach * 1.01f), true },
        { "far to the side, from a bent knee", new Vector3(4f, 1.5f, -1f), true },
        { "straight up, from a straight leg", new Vector3(0, 3f, 0), false },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void An_unreachable_target_leaves_the_leg_straight_and_pointing_at_it(string name, Vector3 targetPos, bool bent)
    {
        var leg = new Leg();
        using var scene = new AnimationScene(leg.Build(targetPos, Quaternion.Identity, new Vector3(0, 0.7f, 1f), bent));
        scene.Step();

        Vector3 a = leg.Root.Position;
        Vector3 toTip = leg.Tip.Position - a;
        Assert.True(VectorMath.Angle(toTip, targetPos - a) < 0.05f, $"{name}: the leg points {VectorMath.Angle(toTip, targetPos - a):0.###}° off");
        Assert.True(MathF.Abs(toTip.Length() - Reach) < 0.001f, $"{name}: the leg is not straight ({toTip.Length():0.####} of {Reach})");
        Vector3 n = Vector3.Normalize(targetPos - a);
        // The length check alone is too loose for the knee: a leg only 1 mm short of full reach
        // can still have its knee about 21 mm off the line.
        float kneeOffLine = VectorMath.ProjectOnPlane(leg.Mid.Position - a, n).Length();
        Assert.True(kneeOffLine < 0.001f, $"{name}: the knee is {kneeOffLine * 1000:0.#} mm off the line");
    }

    [Fact]
    public void The_leg_follows_a_moving_target_frame_after_frame()
    {
        var leg = new Leg();
        using var scene = new AnimationScene(leg.Build(new Vector3(0, 0.3f, 0.2f), Quaternion.Identity, new Vector3(0, 0.7f, 1f), true));
        for (int i = 0; i < 30; i++)
        {
            // Thirty frames of 0.25 radians make a little more than one full loop. The goal stays
            // between about 0.60 and 0.79 from the hip, so it is reachable in every frame.
            float a = i * 0.25f;
            Vector3 goal = new(0.2f * MathF.Sin(a), 0.35f + 0.1f * MathF.Cos(a), 0.25f * MathF.Cos(a));
            // Moved before the step, so that same step must bring the foot there; easing towards
            // the goal would fail.
            leg.Target.Position = goal;
            scene.Step();
            Assert.True(Vector3.Distance(leg.Tip.Position, goal) < 0.001f, $"frame {i}: the foot lags the target");
        }
    }
}
