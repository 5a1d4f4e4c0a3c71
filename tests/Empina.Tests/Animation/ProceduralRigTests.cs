/*
 * Checks how a ProceduralRig's constraints change the pose an Animator has just produced, by
 * stepping a small humanoid in a headless scene. Body builds the skeleton, a constant
 * one-key-per-bone clip, the targets and four constraints; a test then alters weights, order or
 * targets, steps some frames and measures how far the bones are from their goals or from the
 * clip's keys. Body's members are null until the scene's constructor has run Build. Because the
 * clip is constant, sampling it at time 0 gives the expected animated pose for any frame.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Maths;
using Xunit;

namespace Empina.Tests.Animation;

public class ProceduralRigTests
{
    /// <summary>
    /// A small humanoid: hips, spine, head and a left leg, animated by a clip that poses every bone,
    /// and a rig with one constraint of each kind laid out hips first.
    /// </summary>
    private sealed class Body
    {
        public Animator animator = null!;
        public ProceduralRig rig = null!;
        public Transform hips = null!, spine = null!, head = null!, thigh = null!, shin = null!, foot = null!;
        public Transform hipTarget = null!, spineTarget = null!, footTarget = null!, kneeHint = null!, lookTarget = null!;
        public AnimationClip pose = null!;
        public MultiParentConstraint hipRig = null!;
        public TwoBoneIKConstraint legRig = null!;

        public void Build()
        {
            var root = new SceneObject("Rider");
            hips = new SceneObject("Hips", new Vector3(0, 1, 0), root.transform).transform;
            spine = new SceneObject("Spine", new Vector3(0, 0.15f, 0), hips).transform;
            head = new SceneObject("Head", new Vector3(0, 0.5f, 0), spine).transform;
            thigh = new SceneObject("LeftUpperLeg", new Vector3(-0.1f, -0.05f, 0), hips).transform;
            shin = new SceneObject("LeftLowerLeg", new Vector3(0, -0.44f, 0), thigh).transform;
            foot = new SceneObject("LeftFoot", new Vector3(0, -0.42f, 0), shin).transform;
            animator = root.AddComponent<Animator>();
            animator.SetBone(HumanBone.Hips, hips);
            animator.SetBone(HumanBone.Spine, spine);
            animator.SetBone(HumanBone.Head, head);
            animator.SetBone(HumanBone.LeftUpperLeg, thigh);
            animator.SetBone(HumanBone.LeftLowerLeg, shin);
            animator.SetBone(HumanBone.LeftFoot, foot);

            // Every bone is keyed, so a bone left alone by the rig has a known value to return to,
            // and none of them depends on its rest pose.
            pose = new AnimationClip("Pose", 1f, true);
            pose.AddEulerKey(HumanBone.Hips, 0f, new Vector3(0, 15, 0));
            pose.AddPositionKey(HumanBone.Hips, 0f, new Vector3(0, 0.95f, 0.05f));
            pose.AddEulerKey(HumanBone.Spine, 0f, new Vector3(12, 0, 0));
            pose.AddEulerKey(HumanBone.Head, 0f, new Vector3(-8, 5, 0));
            pose.AddEulerKey(HumanBone.LeftUpperLeg, 0f, new Vector3(-70, 0, 5));
            pose.AddEulerKey(HumanBone.LeftLowerLeg, 0f, new Vector3(80, 0, 0));
            pose.AddEulerKey(HumanBone.LeftFoot, 0f, new Vector3(-10, 0, 0));
            animator.controller = new AnimatorController("body", pose, "Pose");

            // The targets have no parent, so their positions are world positions and stay put
            // while the rider's bones move.
            hipTarget = new SceneObject("hipTarget", new Vector3(0.15f, 0.85f, 0.2f)).transform;
            hipTarget.rotation = Rotation.Euler(0, -20, 10);
            spineTarget = new SceneObject("spineTarget", new Vector3(0, 1.2f, 0)).transform;
            spineTarget.rotation = Rotation.Euler(25, 0, -5);
            // Within reach at full weight: the leg is 0.44 + 0.42 = 0.86 long, the hip target is
            // about 0.66 from here and the thigh joint 0.11 from the hips, so the distance is at
            // most 0.77. Moving a target out of reach would break the exact foot checks.
            footTarget = new SceneObject("footTarget", new Vector3(-0.2f, 0.35f, 0.45f)).transform;
            kneeHint = new SceneObject("kneeHint", new Vector3(-0.3f, 0.9f, 1.2f)).transform;
            lookTarget = new SceneObject("lookTarget", new Vector3(2f, 1.7f, 6f)).transform;

            // The constraints are never added to the rig by hand; it takes them from the child
            // objects below. Their order matters, because moving the hips carries spine, leg and
            // head along, and turning the spine moves the head. A parent bone therefore has to be
            // solved before the bones under it.
            var rigObject = new SceneObject("Rig", Vector3.Zero, root.transform);
            rig = rigObject.AddComponent<ProceduralRig>();
            hipRig = new SceneObject("HipRig", Vector3.Zero, rigObject.transform).AddComponent(new MultiParentConstraint { constrainedObject = hips });
            hipRig.sources.Add(new WeightedTransform(hipTarget));
            var spineRig = new SceneObject("SpineRig", Vector3.Zero, rigObject.transform).AddComponent(new MultiRotationConstraint { constrainedObject = spine });
            spineRig.sources.Add(new WeightedTransform(spineTarget));
            // Kept in a field, like the hip constraint, because tests reorder it, switch it off or
            // spoil its weight.
            legRig = new SceneObject("LegRig", Vector3.Zero, rigObject.transform).AddComponent(new TwoBoneIKConstraint
            {
                root = thigh,
                mid = shin,
                tip = foot,
                target = footTarget,
                hint = kneeHint,
            });
            var headRig = new SceneObject("HeadRig", Vector3.Zero, rigObject.transform).AddComponent(new MultiAimConstraint { constrainedObject = head });
            headRig.sources.Add(new WeightedTransform(lookTarget));
        }

        public Transform[] Bones => new[] { hips, spine, head, thigh, shin, foot };

        /// <summary>
        /// Local values, so a bone does not count as moved merely because its parent did. They are
        /// copied as structs and keep the old pose while the scene steps on.
        /// </summary>
        public (Vector3 p, Quaternion q)[] Snapshot() => Bones.Select(b => (b.localPosition, b.localRotation)).ToArray();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_rig_weight_blends_from_the_animation_pose_to_the_constraints_goals(float weight)
    {
        var body = new Body();
        using var scene = new AnimationScene(body.Build);
        // With the rig at 0 these frames give the pure animation pose, the baseline for the
        // comparisons below.
        body.rig.weight = 0f;
        scene.Step(2);
        (Vector3 p, Quaternion q)[] animated = body.Snapshot();
        BoneTrack hipsTrack = body.pose.FindTrack(HumanBone.Hips)!;
        body.pose.SampleRotation(hipsTrack, 0f, out Quaternion hipsKey);
        // Ties the baseline to the clip itself; otherwise a rig that ignored its weight could
        // spoil both snapshots alike and still pass at 0.
        Assert.True(Rotation.AngleBetween(animated[0].q, hipsKey) < 0.01f, "with the rig off the hips show the clip's key");

        body.rig.weight = weight;
        scene.Step(2);
        (Vector3 p, Quaternion q)[] now = body.Snapshot();
        // Measured in world space, where the targets are, and before the half-weight branch
        // changes the weight and steps again.
        float hipMiss = Vector3.Distance(body.hips.position, body.hipTarget.position);
        float footMiss = Vector3.Distance(body.foot.position, body.footTarget.position);
        Vector3 gaze = body.head.forward;
        float gazeError = VectorMath.Angle(gaze, body.lookTarget.position - body.head.position);
        float spineError = Rotation.AngleBetween(body.spine.rotation, body.spineTarget.rotation);

        if (weight == 0f)
        {
            for (int i = 0; i < now.Length; i++)
            {
                Assert.True(Vector3.Distance(now[i].p, animated[i].p) < 1e-5f && Rotation.AngleBetween(now[i].q, animated[i].q) < 0.01f,
                    $"{body.Bones[i].name} moved with the rig weight at 0");
            }
        }
        else if (weight == 1f)
        {
            Assert.True(hipMiss < 0.001f, $"hips {hipMiss} m off");
            Assert.True(footMiss < 0.001f, $"foot {footMiss} m off");
            Assert.True(spineError < 0.1f, $"spine {spineError}° off");
            Assert.True(gazeError < 0.1f, $"gaze {gazeError}° off");
        }
        else
        {
            // The half-weight miss is already stored, so the same scene can now supply its two
            // bounds, the miss at full weight and with the rig off.
            body.rig.weight = 1f;
            scene.Step();
            float fullMiss = Vector3.Distance(body.hips.position, body.hipTarget.position);
            body.rig.weight = 0f;
            scene.Step();
            float offMiss = Vector3.Distance(body.hips.position, body.hipTarget.position);
            Assert.InRange(hipMiss, fullMiss + 0.01f, offMiss - 0.01f);
            // The clip puts the hips at (0, 0.95, 0.05) and the target is at (0.15, 0.85, 0.2),
            // about 0.235 apart, so a linear blend at 0.5 leaves about 0.117.
            Assert.Equal(offMiss * 0.5f, hipMiss, 3);
        }
    }

    [Theory]
    [InlineData(new[] { "HipRig", "LegRig" }, true)]
    [InlineData(new[] { "LegRig", "HipRig" }, false)]
    public void Constraints_solve_in_order_so_the_foot_lands_after_the_hips_have_moved(string[] order, bool footOnTarget)
    {
        var body = new Body();
        using var scene = new AnimationScene(body.Build);
        // Only the first name is read: the hips-first case keeps the order from Build, the other
        // replaces the list with these two constraints, leaving out spine and head.
        if (order[0] == "LegRig")
        {
            body.rig.constraints.Clear();
            body.rig.constraints.Add(body.legRig);
            body.rig.constraints.Add(body.hipRig);
        }
        scene.Step(2);
        float footMiss = Vector3.Distance(body.foot.position, body.footTarget.position);
        // Solved first, the leg reaches the target from the animated hips; the hips then shift by
        // about 0.23 and drag the foot off it, far beyond the 1 mm limit.
        Assert.Equal(footOnTarget, footMiss < 0.001f);
        // Holds in both orders, since the hips are above the leg and solving the leg does not move
        // them.
        Assert.True(Vector3.Distance(body.hips.position, body.hipTarget.position) < 0.001f);
    }

    [Fact]
    public void A_constraint_switched_off_leaves_its_bones_to_the_animation()
    {
        var body = new Body();
        using var scene = new AnimationScene(body.Build);
        // Covers two ways of switching off: an inactive scene object for the leg and a zero weight
        // for the hips.
        body.legRig.sceneObject.SetActive(false);
        body.hipRig.weight = 0f;
        scene.Step(2);
        body.pose.SampleRotation(body.pose.FindTrack(HumanBone.LeftLowerLeg)!, 0f, out Quaternion knee);
        Assert.True(Rotation.AngleBetween(body.shin.localRotation, knee) < 0.01f);
        body.pose.SamplePosition(body.pose.FindTrack(HumanBone.Hips)!, 0f, out Vector3 hipsKey);
        // Compared in local space, as the clip's position key is relative to the parent.
        Assert.True(Vector3.Distance(body.hips.localPosition, hipsKey) < 1e-5f);
        Assert.True(VectorMath.Angle(body.head.forward, body.lookTarget.position - body.head.position) < 0.1f, "the other constraints still run");
    }

    [Theory]
    [InlineData("target")]
    [InlineData("rig weight")]
    [InlineData("constraint weight")]
    [InlineData("animator speed")]
    public void A_value_that_is_not_a_number_leaves_the_pose_sound(string what)
    {
        var body = new Body();
        using var scene = new AnimationScene(body.Build);
        // The rig runs with good values first, so the bad one reaches bones and state that are
        // already in use.
        scene.Step(2);
        switch (what)
        {
            case "target":
                // Three constraints get a bad target at once, with NaN and infinity in different
                // components; the spine target stays finite.
                body.footTarget.position = new Vector3(float.NaN, 0, 0);
                body.hipTarget.position = new Vector3(0, float.PositiveInfinity, 0);
                body.lookTarget.position = new Vector3(float.NaN, 1, 1);
                break;
            case "rig weight":
                body.rig.weight = float.NaN;
                break;
            case "constraint weight":
                body.legRig.weight = float.NaN;
                break;
            // Takes the "animator speed" case, and would also take a misspelt name, so a new case
            // needs its own label above.
            default:
                body.animator.speed = float.NaN;
                break;
        }
        // More than one frame, so a bad value stored in a bone or in the playback time has a
        // chance to spread into the next pose.
        scene.Step(3);
        foreach (Transform t in body.Bones)
        {
            // World values include those of the parents, so one bad bone shows up in the bones
            // below it too.
            Assert.True(VectorMath.IsFinite(t.position) && VectorMath.IsFinite(t.rotation), $"{what}: {t.name} went bad");
        }
        Assert.Equal("Pose", body.animator.currentStateName);
    }
}
