/*
 * Checks how the rider's body follows the bike: the pose chosen for each limb, the offsets from
 * leaning, kicks, hands on the grips, and the pose handed to the ragdoll. Two kinds of set-up are
 * used. Pose tests switch off the bike component and write its speed and flags by hand, so that
 * the rider reads a fixed state, while the others ride through the host's input. The pose
 * controller picks target transforms and moves the rig's targets towards them; the kick switcher
 * turns the rig's weight down while a clip plays and back up afterwards. Both bodies, first and
 * third person, have their own controller, switcher and animator, and the helpers choose between
 * them by a flag.
 */
using System.Numerics;
using Empina.Content.Procedural;
using Empina.Content.Scenes;
using Empina.Content.Templates;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Bike;

public class RiderAnimationTests
{
    /// <summary>
    /// The pose controller sits on the body's root object, so a plain GetComponent finds it. Both
    /// bodies hang on the bike's references, and the flag picks one whether or not it is the one
    /// being shown.
    /// </summary>
    private static BikerAnimationController Poser(BikeFixture f, bool firstPerson = false) =>
        (firstPerson ? f.Refs.firstPersonCharacter : f.Refs.thirdPersonCharacter)!.GetComponent<BikerAnimationController>()!;

    private static CustomAnimationSwitcher Kicks(BikeFixture f, bool firstPerson = false) =>
        (firstPerson ? f.Refs.firstPersonCharacter : f.Refs.thirdPersonCharacter)!.GetComponent<CustomAnimationSwitcher>()!;

    /// <summary>
    /// Unlike the two components above, the animator is searched for through the children of the
    /// body.
    /// </summary>
    private static Animator Rider(BikeFixture f, bool firstPerson = false) =>
        (firstPerson ? f.Refs.firstPersonCharacter : f.Refs.thirdPersonCharacter)!.GetComponentInChildren<Animator>()!;

    /// <summary>
    /// These are the poses the third-person body uses. The first-person body has its own set,
    /// reached through its pose controller.
    /// </summary>
    private static BikerAnimationTargets Poses(BikeFixture f) => f.Refs.BikerAnimationTargets!;

    /// <summary>The bike's own steps stopped, so a test sets the state the rider reads.</summary>
    private static BikeFixture Held()
    {
        // The fixture steps the bike before it returns, so the component is switched off only
        // afterwards and the grounded flag is then fixed by hand. With the component on, the next
        // frame would overwrite what SetState writes.
        var f = new BikeFixture();
        f.Bike.Enabled = false;
        f.Bike.bikeIsGrounded = true;
        return f;
    }

    /// <summary>
    /// Writes speed and flags but leaves lean and steering as they are. The sign of speedZ carries
    /// the direction, with negative meaning rolling back.
    /// </summary>
    private static void SetState(BikeFixture f, float speedZ, bool grounded = true, bool burnout = false)
    {
        f.Bike.localBikeVelocity = new Vector3(0f, 0f, speedZ);
        f.Bike.bikeIsGrounded = grounded;
        f.Bike.isDoingBurnout = burnout;
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# does not allow to be
    /// less accessible than the method.
    /// </summary>
    public enum HipPose { Idle, Normal, High, Air, Reverse }

    private static Transform Hip(BikerAnimationTargets p, HipPose h) => h switch
    {
        HipPose.Idle => p.hipIdleTarget!,
        HipPose.Normal => p.hipNormalSpeedTarget!,
        HipPose.High => p.hipHighSpeedTarget!,
        HipPose.Air => p.hipInAirTarget!,
        _ => p.hipReverseTarget!,
    };

    /// <summary>
    /// There is no air arm, since the spine keeps to its speed pose in flight. Passing Air would
    /// yield the reversing target, and the table below does not do so.
    /// </summary>
    private static Transform Spine(BikerAnimationTargets p, HipPose h) => h switch
    {
        HipPose.Idle => p.spineIdleTarget!,
        HipPose.Normal => p.spineNormalSpeedTarget!,
        HipPose.High => p.spineHighSpeedTarget!,
        _ => p.spineReverseTarget!,
    };

    /// <summary>
    /// The legs have three poses only: normal speed, high speed and flight share the in-motion
    /// target.
    /// </summary>
    private static Transform RightLeg(BikerAnimationTargets p, HipPose h) => h switch
    {
        HipPose.Idle => p.rightlegIdleTarget!,
        HipPose.Reverse => p.rightlegReverseTarget!,
        _ => p.rightlegInMotionTarget!,
    };

    /// <summary>
    /// The rows sit on either side of the limits: 0.999 is still idle and 1 is normal, 9.999 is
    /// still normal and 10 is high. Backwards, -0.5 stays idle and -1.5 reverses, unless a burnout
    /// or the setting forbids it. In the air the hips take their own pose and the legs the
    /// in-motion one at any of the speeds tried, while the spine goes on following the speed.
    /// </summary>
    [Theory]
    // signed speed (the default thresholds are 1 and 10), grounded, burnout, reversing poses on → hips, spine, legs
    [InlineData(0f, true, false, true, HipPose.Idle, HipPose.Idle, HipPose.Idle)]
    [InlineData(0.999f, true, false, true, HipPose.Idle, HipPose.Idle, HipPose.Idle)]
    [InlineData(1f, true, false, true, HipPose.Normal, HipPose.Normal, HipPose.Normal)]
    [InlineData(9.999f, true, false, true, HipPose.Normal, HipPose.Normal, HipPose.Normal)]
    [InlineData(10f, true, false, true, HipPose.High, HipPose.High, HipPose.High)]
    [InlineData(-0.5f, true, false, true, HipPose.Idle, HipPose.Idle, HipPose.Idle)]
    [InlineData(-1.5f, true, false, true, HipPose.Reverse, HipPose.Reverse, HipPose.Reverse)]
    [InlineData(-1.5f, true, true, true, HipPose.Idle, HipPose.Idle, HipPose.Idle)]
    [InlineData(-1.5f, true, false, false, HipPose.Idle, HipPose.Idle, HipPose.Idle)]
    [InlineData(5f, false, false, true, HipPose.Air, HipPose.Normal, HipPose.Normal)]
    [InlineData(0f, false, false, true, HipPose.Air, HipPose.Idle, HipPose.Normal)]
    [InlineData(-1.5f, false, false, true, HipPose.Air, HipPose.Reverse, HipPose.Normal)]
    public void The_rider_takes_the_pose_of_his_speed_and_state(float speed, bool grounded, bool burnout, bool reverseLegs, HipPose hips, HipPose spine, HipPose legs)
    {
        using BikeFixture f = Held();
        BikerAnimationController c = Poser(f);
        c.useReverseLegAnimation = reverseLegs;
        SetState(f, speed, grounded, burnout);
        // Choosing a pose is quick but the rig's targets ease towards it, so two seconds are given
        // before the distances are measured.
        f.Host.StepSeconds(2f);

        BikerAnimationTargets p = Poses(f);
        Assert.Same(Hip(p, hips), c.hipPose);
        Assert.Same(Spine(p, spine), c.spinePose);
        Assert.Same(RightLeg(p, legs), c.rightLegPose);
        // The rig's targets have followed (no lean: no offsets); a stepping foot keeps moving, so only its pose is checked.
        Assert.True(Vector3.Distance(c.hipTarget_rig!.Position, Hip(p, hips).Position) < 0.002f, "the hips reached their pose");
        Assert.True(Rotation.AngleBetween(c.spineRootTarget_rig!.Rotation, Spine(p, spine).Rotation) < 0.5f, "the spine reached its pose");
        // The reversing foot target walks to and fro, so a distance to it would depend on the
        // moment of the check.
        if (legs != HipPose.Reverse)
        {
            Assert.True(Vector3.Distance(c.rightLegTarget_rig!.Position, RightLeg(p, legs).Position) < 0.002f, "the foot reached its pose");
        }
    }

    /// <summary>
    /// The second row sets the hands apart from the legs: with the reversing legs off, the feet
    /// stay idle but the hands still change grips. A burnout keeps the normal grips even at -1.5.
    /// </summary>
    [Theory]
    // signed speed, burnout, reversing poses on → the hands take the reversing grips
    [InlineData(-1.5f, false, true, true)]
    [InlineData(-1.5f, false, false, true)]
    [InlineData(-1.5f, true, true, false)]
    [InlineData(-0.5f, false, true, false)]
    [InlineData(3f, false, true, false)]
    public void The_hands_take_the_reversing_grips_when_rolling_back_whatever_the_leg_setting(float speed, bool burnout, bool reverseLegs, bool reversingGrips)
    {
        using BikeFixture f = Held();
        BikerAnimationController c = Poser(f);
        c.useReverseLegAnimation = reverseLegs;
        SetState(f, speed, burnout: burnout);
        // Two frames are enough here because the hands do not ease; compare the two seconds given
        // to the hips and feet.
        f.Host.Step(2);
        BikerAnimationTargets p = Poses(f);
        Assert.Same(reversingGrips ? p.rightHandReverseTarget : p.rightHandTarget, c.rightHandPose);
        Assert.Same(reversingGrips ? p.leftHandReverseTarget : p.leftHandTarget, c.leftHandPose);
        // Copied at once, not eased.
        Assert.Equal(c.rightHandPose!.Position, c.rightHandTarget_rig!.Position);
    }

    /// <summary>
    /// Lean and steering are written by hand, so that the blend can be followed frame by frame. The
    /// offsets that depend on the blend must be checked before it has filled up, and the knees only
    /// after they have had time to ease.
    /// </summary>
    [Fact]
    public void Steering_blends_the_hip_roll_in_at_the_lean_rate_and_the_knees_open_with_the_lean()
    {
        using BikeFixture f = Held();
        BikerAnimationController c = Poser(f);
        float max = f.Bike.bikeSettings.maxLeanAngle;
        SetState(f, 8f);
        f.Host.Step(10);
        // Knee hints with no lean, taken as the zero from which the later offsets are measured.
        Vector3 leftHint = c.leftLegHint_rig!.LocalPosition, rightHint = c.rightLegHint_rig!.LocalPosition;

        // Half the lean to the left, steering: the blend closes a third of the gap each frame (1/60 s × 20).
        f.Bike.currentLeanAngle = max * 0.5f;
        // Steering left is -1 while a lean to the left is positive, so the two values have
        // opposite signs in the same turn.
        f.Bike.CurrentSteerInput = -1;
        float expected = 0f;
        for (int i = 1; i <= 3; i++)
        {
            f.Host.Step(1);
            // Closing a third of the remaining gap gives 1/3, then 5/9, then 19/27, or about
            // 0.333, 0.556 and 0.704.
            expected += (1f - expected) / 3f;
            Assert.Equal(expected, c.leanLerp, 4);
        }
        // Only the hip's roll is scaled by the blend. After three frames it is 0.5 × 0.704, about
        // 0.352 of its largest value, while the hip's slide and the spine's roll below already
        // stand at their full share for half lean.
        Assert.Equal(new Vector3(0f, 0f, 0.5f * c.maxHipRotOffset * c.leanLerp), c.leanRotOffsetForHip);
        Assert.Equal(new Vector3(-0.5f * c.maxHipPosOffset, -0.25f * c.maxHipPosOffset, 0f), c.leanPosOffsetForHip);
        Assert.Equal(new Vector3(0f, 0f, 0.5f * c.maxSpineRotOffset), c.leanRotOffsetForSpine);

        // At half lean the knees open by a quarter of the largest offset, each outwards.
        f.Host.StepSeconds(1f);
        Assert.Equal(leftHint.X - c.maxKneeOffset * 0.25f, c.leftLegHint_rig.LocalPosition.X, 3);
        Assert.Equal(rightHint.X + c.maxKneeOffset * 0.25f, c.rightLegHint_rig.LocalPosition.X, 3);
        // Leaning left, the hips slide left, into the turn.
        Vector3 hipsInPose = c.hipPose!.InverseTransformPoint(c.hipTarget_rig!.Position);
        Assert.True(hipsInPose.X < -0.05f, $"the hips sit {hipsInPose.X:0.000} m across");

        // Full lean to the other side: the whole offset, still outwards.
        f.Bike.currentLeanAngle = -max;
        f.Host.StepSeconds(1f);
        Assert.Equal(leftHint.X - c.maxKneeOffset, c.leftLegHint_rig.LocalPosition.X, 3);
        Assert.Equal(rightHint.X + c.maxKneeOffset, c.rightLegHint_rig.LocalPosition.X, 3);

        // Steering released: the blend falls away at the same rate.
        f.Bike.CurrentSteerInput = 0;
        float before = c.leanLerp;
        f.Host.Step(1);
        // Losing a third of what is left keeps two thirds: a blend of 0.9 would fall to 0.6 in one
        // frame.
        Assert.Equal(before * 2f / 3f, c.leanLerp, 4);
    }

    /// <summary>
    /// Two things are tracked over the same frames: the pose that does the stepping and the rig
    /// target that may follow it. Only the second depends on the setting.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rolling_back_walks_the_feet_only_with_the_reversing_legs_on(bool reverseLegs)
    {
        using BikeFixture f = Held();
        BikerAnimationController c = Poser(f);
        c.useReverseLegAnimation = reverseLegs;
        SetState(f, -1.5f);
        // A second for the foot to reach its pose, so that the way there does not widen the
        // measured range.
        f.Host.StepSeconds(1f);
        Transform foot = c.leftLegTarget_rig!;
        Transform stepping = Poses(f).leftlegReverseTarget!;
        // Each minimum starts at the largest float and each maximum at the smallest, so the first
        // frame sets both.
        float minZ = float.MaxValue, maxZ = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        float stepMinZ = float.MaxValue, stepMaxZ = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            f.Host.Step(1);
            Vector3 p = foot.LocalPosition;
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            stepMinZ = MathF.Min(stepMinZ, stepping.LocalPosition.Z);
            stepMaxZ = MathF.Max(stepMaxZ, stepping.LocalPosition.Z);
        }
        // The stepping pose walks its cycle either way; the foot follows it only with the reversing legs on.
        Assert.Equal(2f * c.reverseStepDistance, stepMaxZ - stepMinZ, 2);
        if (reverseLegs)
        {
            // The stepping pose travels twice the step distance. The foot eases after it and cuts
            // the ends short, so more than one step distance is asked for, and likewise more than
            // half the height.
            Assert.True(maxZ - minZ > c.reverseStepDistance, $"the foot steps {maxZ - minZ:0.00} m to and fro");
            Assert.True(maxY - minY > c.reverseStepHeight * 0.5f, $"and lifts {maxY - minY:0.00} m");
        }
        else
        {
            // A millimetre is the limit in both directions. Together with the idle pose checked
            // next, this shows that the foot is at rest rather than following slowly.
            Assert.True(maxZ - minZ < 0.001f && maxY - minY < 0.001f, "the foot stays down on its idle pose");
            Assert.Same(Poses(f).leftlegIdleTarget, c.leftLegPose);
        }
    }

    // ------------------------------------------------------------------ kicks

    [Theory]
    [InlineData(-1, "LeftKick")]
    [InlineData(1, "RightKick")]
    public void A_kick_plays_its_clip_with_the_rig_off_and_brings_the_rig_back_after_a_second(int side, string state)
    {
        // Walks through the kick's timeline at 0.3 s, 0.9 s, just past 1 s and half a second
        // later. The times add up from the kick call, so changing one step moves the checks after
        // it.
        using var f = new BikeFixture();
        CustomAnimationSwitcher k = Kicks(f);
        Animator a = Rider(f);
        // The rig must be at full weight before the kick, or the later zero would not prove that
        // the kick switched it off.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1f, k.proceduralRig!.Weight);
        if (side < 0)
        {
            k.LeftKick();
        }
        else
        {
            k.RightKick();
        }
        f.Host.StepSeconds(0.3f);
        Assert.True(k.isKicking);
        Assert.Equal(0f, k.proceduralRig.Weight);
        Assert.Equal(state, a.CurrentStateName);

        // Fading back in over the clip's end, in full at one second.
        f.Host.StepSeconds(0.6f);
        // At 0.9 s the weight must be strictly between nothing and full, which shows a fade rather
        // than a switch.
        Assert.InRange(k.proceduralRig.Weight, 0.01f, 0.99f);
        // Brings the total to about 1.01 s, just over the point where the kick ends.
        f.Host.StepSeconds(0.11f);
        Assert.False(k.isKicking);
        Assert.Equal(1f, k.proceduralRig.Weight);
        // A trigger left set could start the clip again later, so it must have been used up by
        // now.
        Assert.False(a.IsTriggerSet(state));
        // Half a second on, the animator must be back in its riding state and the rig still at
        // full weight, with no second kick begun.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1f, k.proceduralRig.Weight);
        Assert.Equal("Ride", a.CurrentStateName);
    }

    [Fact]
    public void The_rider_leaves_and_rejoins_his_riding_pose_without_a_jump()
    {
        using var f = new BikeFixture();
        CustomAnimationSwitcher k = Kicks(f);
        Animator a = Rider(f);
        Transform lean = f.Refs.LeanTransform;
        // Riding fast and leaning, far from the seated pose the clip starts and ends in.
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(1.2f);
        f.Host.Input.Hold(Key.D);
        f.Host.StepSeconds(0.6f);
        // The animator's bone list can hold empty slots, which are dropped so that both arrays in
        // a comparison line up.
        Transform[] bones = a.Bones.Where(b => b != null).Select(b => b!).ToArray();
        // Positions are taken relative to the leaning frame of the bike. In world space the ride
        // itself would swamp the result: 10 m/s is already about 17 cm per frame.
        Vector3[] Pose() => bones.Select(b => lean.InverseTransformPoint(b.Position)).ToArray();
        Vector3[] last = Pose();
        var steps = new List<float>();
        k.LeftKick();
        for (int i = 0; i < 70; i++)
        {
            f.Host.Step(1);
            Vector3[] now = Pose();
            // The largest movement of any one bone since the frame before, so a single jumping
            // limb cannot hide in an average.
            steps.Add(now.Zip(last, Vector3.Distance).Max());
            last = now;
        }
        // In the fade out (the first 0.15 s) and the fade back in (the last), no bone jumps: switching the rig
        // at once moves the legs some 17 cm in one frame.
        float start = steps.Take(9).Max(), end = steps.Skip(51).Take(12).Max();
        // The first 9 entries are the 0.15 s of fading out. Entries 51 to 62 run from 0.85 s to
        // 1.05 s, covering the fade back in and a few frames beyond it. The middle, where the leg
        // swings in the clip itself, is left out on purpose.
        Assert.True(start < 0.07f && end < 0.07f, $"largest step of a bone in a frame: {start:0.000} m leaving, {end:0.000} m rejoining");
    }

    [Fact]
    public void A_kick_asked_for_while_one_plays_is_ignored()
    {
        using var f = new BikeFixture();
        CustomAnimationSwitcher k = Kicks(f);
        Animator a = Rider(f);
        f.Host.Step(5);
        int kicks = 0;
        k.onKick.AddListener(() => kicks++);
        k.LeftKick();
        f.Host.StepSeconds(0.5f);
        // Tries three ways in during the first kick: the other side, the same side and the key.
        // None of them may raise the event, change the side or be stored for later.
        k.RightKick();
        k.LeftKick();
        f.Host.Input.Tap(Key.E);
        f.Host.Step(1);
        Assert.Equal(1, kicks);
        Assert.Equal(-1, k.kickSide);
        Assert.Equal("LeftKick", a.CurrentStateName);
        // A little over half a second has passed since the kick began. Had the clip been started
        // again, its time would be close to zero.
        Assert.True(a.CurrentStateTime > 0.45f, "the clip went on, it did not start again");

        // The rig is back one second after the first kick began, and a new kick then plays.
        f.Host.StepSeconds(0.5f);
        Assert.False(k.isKicking);
        Assert.Equal(1f, k.proceduralRig!.Weight);
        k.RightKick();
        // Two frames let the animator act on the trigger and enter the new state.
        f.Host.Step(2);
        Assert.Equal(2, kicks);
        Assert.Equal("RightKick", a.CurrentStateName);
    }

    /// <summary>
    /// A stick value of 0.5 is too little to kick, while 0.9 is enough. The sign gives the side, as
    /// it does in the direct calls.
    /// </summary>
    [Theory]
    // key or stick, value, → side (0 none); the stick kicks once per flick
    [InlineData("Q", 0f, -1)]
    [InlineData("E", 0f, 1)]
    [InlineData("stick", -0.9f, -1)]
    [InlineData("stick", 0.9f, 1)]
    [InlineData("stick", 0.5f, 0)]
    public void Keys_and_the_right_stick_kick_to_their_side(string control, float stick, int side)
    {
        using var f = new BikeFixture();
        CustomAnimationSwitcher k = Kicks(f);
        f.Host.Step(2);
        if (control == "stick")
        {
            // An axis keeps its value until it is set again, so the stick stays pushed out through
            // the steps below, whereas a key is only tapped.
            f.Host.Input.SetAxis("RightHorizontal", stick);
        }
        else
        {
            f.Host.Input.Tap(control == "Q" ? Key.Q : Key.E);
        }
        f.Host.Step(1);
        Assert.Equal(side != 0, k.isKicking);
        if (side != 0)
        {
            Assert.Equal(side, k.kickSide);
        }
        // Held out past the kick's end, the stick does not kick again until it comes back and goes out again.
        f.Host.StepSeconds(1.2f);
        Assert.False(k.isKicking);
        if (control == "stick" && side != 0)
        {
            // The frame at zero is what arms the stick again. Without it the second push would
            // look like the stick still being held out.
            f.Host.Input.SetAxis("RightHorizontal", 0f);
            f.Host.Step(1);
            f.Host.Input.SetAxis("RightHorizontal", stick);
            f.Host.Step(1);
            Assert.True(k.isKicking);
        }
    }

    [Fact]
    public void No_kick_while_the_rider_takes_no_input()
    {
        using var f = new BikeFixture();
        CustomAnimationSwitcher k = Kicks(f);
        f.Input.inputEnabled = false;
        f.Host.Input.Tap(Key.Q);
        f.Host.Step(2);
        // The direct call must be refused as well as the key, so the check has to sit in the kick
        // itself and not only in the reading of the controls.
        k.RightKick();
        f.Host.Step(1);
        Assert.False(k.isKicking);
        Assert.Equal(1f, k.proceduralRig!.Weight);
    }

    /// <summary>A thing beside the bike that counts the kicks that land on it.</summary>
    private sealed class Kickable : Component, IKickTarget
    {
        /// <summary>
        /// A list rather than a counter, so one assertion can check both the side and that the kick
        /// was told only once.
        /// </summary>
        public readonly List<int> Sides = new();

        public void OnKicked(CustomAnimationSwitcher kicker, int side) => Sides.Add(side);
    }

    [Fact]
    public void A_kick_lands_on_what_stands_beside_its_foot_and_tells_it_once()
    {
        using var f = new BikeFixture();
        CustomAnimationSwitcher k = Kicks(f);
        f.Host.Step(2);
        Transform lean = f.Refs.LeanTransform;
        // Placed in the bike's leaning frame, 1 m out to the given side. The Kickable goes on the
        // root only, so the second collider, on a child, can lead to it only through its parents.
        Kickable Place(string name, float side)
        {
            // Two boxes on one thing, at hip height, where the foot goes out.
            var o = new SceneObject(name, lean.TransformPoint(new Vector3(side * 1f, 1f, 0.1f))) { Layer = Content.Layers.Enemies };
            o.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 1.6f, 0.4f) });
            new SceneObject("Arm", o.Transform).AddComponent(new BoxCollider { Size = new Vector3(0.3f, 0.3f, 0.3f) });
            return o.AddComponent(new Kickable());
        }
        Kickable right = Place("Right", 1f), left = Place("Left", -1f);
        f.Host.Step(1);
        int strikes = 0;
        k.onKickStrike.AddListener(() => strikes++);

        k.RightKick();
        // The strike falls between 0.3 s and 0.6 s after the call: nothing may have landed yet at
        // the first check, and exactly one strike at the second.
        f.Host.StepSeconds(0.3f);
        Assert.Equal(0, strikes);
        f.Host.StepSeconds(0.3f);
        Assert.Equal(1, strikes);
        Assert.Equal(new[] { 1 }, right.Sides);
        Assert.Empty(left.Sides);
        // Both boxes are counted as hits although the thing was told once, which shows that the
        // telling is done per target and not per collider.
        Assert.True(k.kickHitCount >= 2);
        // Only the first kickHitCount entries belong to this kick, so the array is read no further
        // than that.
        Assert.All(k.kickHits.Take(k.kickHitCount), c => Assert.Same(right.SceneObject, c.GetComponentInParent<Kickable>()!.SceneObject));

        // A kick at nothing still lands, on nothing.
        f.Host.StepSeconds(1f);
        // Taken away after the first kick is over, so the second finds an empty space. The strike
        // event must still be raised, with a hit count of zero.
        right.SceneObject.SetActive(false);
        k.RightKick();
        f.Host.StepSeconds(0.7f);
        Assert.Equal(2, strikes);
        Assert.Equal(0, k.kickHitCount);
    }

    [Fact]
    public void A_crash_in_the_middle_of_a_kick_gets_up_with_the_rig_on()
    {
        using var f = new BikeFixture();
        CustomAnimationSwitcher k = Kicks(f);
        f.Host.Step(2);
        k.LeftKick();
        // 0.4 s into the kick the rig is off, which is the state that must not survive the crash.
        f.Host.StepSeconds(0.4f);
        f.Crash.ForceActivateRagdoll();
        f.Host.Step(2);
        f.Crash.ReEnableBike();
        f.Host.Step(2);
        Assert.False(k.isKicking);
        Assert.Equal(1f, k.proceduralRig!.Weight);
        // A trigger that outlived the crash could play the kick as soon as the rider is back.
        Assert.False(Rider(f).IsTriggerSet("LeftKick"));
    }

    // ------------------------------------------------------------------ bad input

    [Fact]
    public void Missing_pose_transforms_fall_back_to_the_limbs_idle_pose_with_one_warning()
    {
        // The poses are removed in the spawn hook because the warning is expected by the time the
        // constructor returns.
        using var f = new BikeFixture(onSpawn: b =>
        {
            BikerAnimationTargets p = b.bikeReferences.BikerAnimationTargets!;
            p.hipHighSpeedTarget = null;
            p.spineReverseTarget = null;
            p.leftlegReverseTarget = null;
        });
        string[] warnings = f.Host.Log.Lines.Where(l => l.level == LogLevel.Warning && l.message.Contains("BikerAnimationController", StringComparison.Ordinal)).Select(l => l.message).ToArray();
        Assert.Single(warnings);
        // All three missing names come in a single message, in this order, so several gaps do not
        // fill the log.
        Assert.Contains("hipHighSpeedTarget, spineReverseTarget, leftlegReverseTarget", warnings[0], StringComparison.Ordinal);

        f.Bike.Enabled = false;
        BikerAnimationController c = Poser(f);
        BikerAnimationTargets poses = Poses(f);
        // 20 is above the high-speed limit. Only the hips lack that pose, so they fall back to
        // idle while the spine still takes its own high-speed pose.
        SetState(f, 20f);
        f.Host.StepSeconds(1f);
        Assert.Same(poses.hipIdleTarget, c.hipPose);
        Assert.Same(poses.spineHighSpeedTarget, c.spinePose);
        // The fallback works limb by limb here too: spine and left leg go to idle, while the right
        // leg keeps its reversing pose.
        SetState(f, -1.5f);
        f.Host.StepSeconds(1f);
        Assert.Same(poses.spineIdleTarget, c.spinePose);
        Assert.Same(poses.leftlegIdleTarget, c.leftLegPose);
        Assert.Same(poses.rightlegReverseTarget, c.rightLegPose);
        // The idle pose standing in for the stepping foot is not walked about.
        Vector3 idle = poses.leftlegIdleTarget!.LocalPosition;
        f.Host.StepSeconds(0.3f);
        Assert.Equal(idle, poses.leftlegIdleTarget.LocalPosition);
    }

    [Fact]
    public void A_missing_kick_clip_logs_one_error_and_that_kick_does_nothing()
    {
        // Replaces the controller before the switcher's first look at it. The new one shares the
        // riding clip and the right kick with the full one and has no state for the left.
        using var f = new BikeFixture(onSpawn: b =>
        {
            // A controller with the right kick only.
            Animator a = b.bikeReferences.thirdPersonCharacter!.GetComponentInChildren<Animator>()!;
            AnimatorController full = a.Controller!;
            var bare = new AnimatorController("No left kick", full.DefaultState.Clip, "Ride");
            bare.AddTriggerState("RightKick", full.FindState("RightKick")!.Clip, "RightKick");
            a.Controller = bare;
        });
        f.Host.ExpectErrors("has no \"LeftKick\" clip");
        string[] errors = f.Host.Log.Lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToArray();
        Assert.Single(errors);
        Assert.Contains("\"LeftKick\"", errors[0], StringComparison.Ordinal);

        CustomAnimationSwitcher k = Kicks(f);
        // The refused kick must leave the rig at full weight. Turning it down with no clip to play
        // would drop the rider out of his riding pose.
        k.LeftKick();
        f.Host.StepSeconds(0.3f);
        Assert.False(k.isKicking);
        Assert.Equal(1f, k.proceduralRig!.Weight);
        k.RightKick();
        f.Host.StepSeconds(0.3f);
        Assert.True(k.isKicking);
        Assert.Equal(0f, k.proceduralRig.Weight);
    }

    // ------------------------------------------------------------------ hands, views and the crash

    public static IEnumerable<object[]> Models() => new[] { 0, 3, 5, 7 }.Select(p => new object[] { p });

    [Theory]
    [MemberData(nameof(Models))]
    public void The_hands_stay_on_the_grips_at_full_steering_on_every_model(int paint)
    {
        // Tuning and look are both taken from this one paint, so the measured grips belong to the
        // model being ridden.
        BikePaint p = Paints.Get(paint);
        using var f = new BikeFixture(() => BikeTunings.ForModel(p.Model), look: BikeLook.Modelled(p));
        Animator a = Rider(f);
        BikerAnimationTargets poses = Poses(f);
        // The hand targets are children of the grips, so their parents give the grips themselves
        // as a second reference.
        Transform gripLeft = poses.leftHandTarget!.Parent!, gripRight = poses.rightHandTarget!.Parent!;
        // Compares hand bones with their targets, within 3 cm. The left hand is also measured
        // against the grip itself, since a misplaced target would satisfy the first check alone.
        void Check(string when)
        {
            float l = Vector3.Distance(a.GetBoneTransform(HumanBone.LeftHand)!.Position, poses.leftHandTarget.Position);
            float r = Vector3.Distance(a.GetBoneTransform(HumanBone.RightHand)!.Position, poses.rightHandTarget.Position);
            Assert.True(l < 0.03f && r < 0.03f, $"{p.Model} {when}: the hands are {l:0.000} and {r:0.000} m off their grips");
            Assert.True(Vector3.Distance(a.GetBoneTransform(HumanBone.LeftHand)!.Position, gripLeft.Position) < 0.1f, $"{p.Model} {when}: left hand by its grip");
        }
        // The bars count as at full lock from 95% of the largest angle: 28.5 degrees where the
        // limit is 30.
        float full = f.Bike.bikeSettings.maxTurnAngle * 0.95f;
        foreach (Key steer in new[] { Key.A, Key.D })
        {
            // Standing, the bars turn to full lock.
            f.Host.Input.Hold(steer);
            f.Host.StepSeconds(1.5f);
            Assert.True(Rotation.AngleBetween(f.Refs.BikeSteering.LocalRotation, Quaternion.Identity) > full, "the bars are at full lock");
            Check($"at full lock ({steer})");
            // ... and through a kick to either side.
            Kicks(f).LeftKick();
            f.Host.StepSeconds(0.5f);
            // With the rig's weight at zero the hands must still hold on, so their grip may not
            // depend on that weight.
            Assert.Equal(0f, Kicks(f).proceduralRig!.Weight);
            Check($"kicking left at full lock ({steer})");
            // Together with the half second above this makes 1.1 s, enough for the kick to end. A
            // call made earlier would be ignored and the right kick would not be tested.
            f.Host.StepSeconds(0.6f);
            Kicks(f).RightKick();
            f.Host.StepSeconds(0.5f);
            Check($"kicking right at full lock ({steer})");
            f.Host.StepSeconds(0.6f);
            f.Host.Input.Release(steer);
        }
        // Riding, leaning through a turn.
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(2f);
        f.Host.Input.Hold(Key.D);
        f.Host.StepSeconds(1f);
        // Makes sure that the bike really is leaning right before the hands are judged; otherwise
        // the last check would only repeat the upright case.
        Assert.True(f.Bike.currentLeanAngle < -5f);
        Check("leaning in a turn");
    }

    /// <summary>
    /// Four paints times four states gives 16 cases. With the default limits of 1 and 10, the
    /// states stand for idle, normal speed, high speed and flight.
    /// </summary>
    public static IEnumerable<object[]> ModelsAndStates() =>
        from paint in new[] { 0, 3, 5, 7 }
        from state in new[] { (0f, true), (5f, true), (20f, true), (8f, false) }
        select new object[] { paint, state.Item1, state.Item2 };

    [Theory]
    [MemberData(nameof(ModelsAndStates))]
    public void Every_models_poses_are_in_reach_of_the_riders_feet_and_hands(int paint, float speed, bool grounded)
    {
        BikePaint p = Paints.Get(paint);
        using var f = new BikeFixture(() => BikeTunings.ForModel(p.Model), look: BikeLook.Modelled(p));
        f.Bike.Enabled = false;
        SetState(f, speed, grounded);
        BikerAnimationController c = Poser(f);
        Animator a = Rider(f);
        f.Host.StepSeconds(2f);
        // Measures the bone against the rig's target, not against the pose. A target that the limb
        // is too short to reach shows up as a gap here, even though the target itself has arrived.
        float Off(HumanBone bone, Transform target) => Vector3.Distance(a.GetBoneTransform(bone)!.Position, target.Position);
        // The worse of the two sides is kept, so one limb out of reach is enough to fail.
        float feet = MathF.Max(Off(HumanBone.LeftFoot, c.leftLegTarget_rig!), Off(HumanBone.RightFoot, c.rightLegTarget_rig!));
        float hands = MathF.Max(Off(HumanBone.LeftHand, c.leftHandTarget_rig!), Off(HumanBone.RightHand, c.rightHandTarget_rig!));
        // (On the tall trail bike a foot put down at a stop only reaches with the hips slid off the seat.)
        Assert.True(feet < 0.03f && hands < 0.03f, $"{p.Model} at {speed} m/s{(grounded ? "" : " in the air")}: feet {feet:0.000} m, hands {hands:0.000} m off their poses");
    }

    [Fact]
    public void In_first_person_the_shown_body_rides_kicks_and_keeps_its_hands_on_the_bars()
    {
        using var f = new BikeFixture();
        f.Refs.thirdPersonCharacter!.SetActive(false);
        f.Refs.firstPersonCharacter!.SetActive(true);
        f.Host.Step(2);
        // The lookup by bike must return the switcher of the body being shown, not simply the
        // third-person one.
        Assert.Same(Kicks(f, firstPerson: true), CustomAnimationSwitcher.OfBike(f.Bike));
        Animator a = Rider(f, firstPerson: true);
        BikerAnimationTargets poses = Poser(f, firstPerson: true).poses!;
        Assert.NotSame(Poses(f), poses);

        f.Host.Input.Hold(Key.A);
        f.Host.StepSeconds(1f);
        Assert.True(Vector3.Distance(a.GetBoneTransform(HumanBone.RightHand)!.Position, poses.rightHandTarget!.Position) < 0.03f);

        // Taken in the leaning frame and just before the key, so that the later difference is the
        // kick alone and not the movement of the bike.
        Vector3 footBefore = f.Refs.LeanTransform.InverseTransformPoint(a.GetBoneTransform(HumanBone.RightFoot)!.Position);
        f.Host.Input.Tap(Key.E);
        f.Host.StepSeconds(0.45f);
        Assert.True(Kicks(f, firstPerson: true).isKicking);
        Assert.False(Kicks(f).isKicking, "the hidden body does not kick");
        Vector3 foot = f.Refs.LeanTransform.InverseTransformPoint(a.GetBoneTransform(HumanBone.RightFoot)!.Position);
        Assert.True(foot.X > footBefore.X + 0.3f, "the first-person body's leg goes out");

        // The first-person camera rides on this body's head, turned towards the kick.
        FirstPersonCamera anchor = SceneObject.FindComponent<FirstPersonCamera>()!;
        Assert.Same(a.GetBoneTransform(HumanBone.Head), anchor.playerHead!.Transform);
        Vector3 look = f.Refs.LeanTransform.InverseTransformDirection(anchor.Transform.Forward);
        // A direction has length 1, so a sideways part above 0.5 means that the view has turned
        // more than 30 degrees from the plane straight ahead.
        Assert.True(look.X > 0.5f, $"the view turns to the kicking side ({look})");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crash_copies_the_pose_the_rig_gave_the_shown_rider(bool firstPerson)
    {
        using var f = new BikeFixture();
        if (firstPerson)
        {
            // The bodies are swapped before the rider's animator is fetched and before the ride,
            // so the shown body is the one the rig has been posing.
            f.Refs.thirdPersonCharacter!.SetActive(false);
            f.Refs.firstPersonCharacter!.SetActive(true);
        }
        Animator rider = Rider(f, firstPerson);
        f.Host.Input.Hold(Key.W);
        f.Host.StepSeconds(2.5f);
        f.Host.Input.Hold(Key.A);
        f.Host.StepSeconds(0.8f);
        // The rig has the rider off the seated clip: hips slid into the turn.
        Vector3 hipsOnSeat = rider.GetBoneTransform(HumanBone.Hips)!.LocalPosition;
        Assert.True(MathF.Abs(hipsOnSeat.X) > 0.02f, $"the hips sit {hipsOnSeat.X:0.000} m across");

        // No frame is stepped between this call and the comparison. One step of physics would
        // already move the ragdoll away from the pose it was given.
        f.Crash.ForceActivateRagdoll();
        Animator copy = f.Crash.characterRagdollInstance!.GetComponentInChildren<Animator>(true)!;
        int copied = 0;
        for (int i = 0; i < (int)HumanBone.LastBone; i++)
        {
            Transform? from = rider.GetBoneTransform((HumanBone)i), to = copy.GetBoneTransform((HumanBone)i);
            // Bones that either skeleton lacks are skipped. The count after the loop guards
            // against this: without it, two skeletons with no bones in common would pass.
            if (from != null && to != null)
            {
                copied++;
                Assert.True(Rotation.AngleBetween(from.Rotation, to.Rotation) < 0.1f, ((HumanBone)i).ToString());
            }
        }
        Assert.True(copied >= 20);
    }
}
