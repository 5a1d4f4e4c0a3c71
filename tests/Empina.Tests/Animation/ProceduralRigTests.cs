/*
 * Checks how a procedural rig bends an animated skeleton towards targets. Body builds the
 * skeleton, an animator with a constant pose and a rig with hip, spine, leg and head constraints;
 * the tests then change weights, order or targets, step the host and measure the bones. In each
 * frame the animation poses the bones and the rig solves on top of that, so a constraint without
 * weight lets the clip show through. The hips carry the other bones, which is why the order of
 * solving decides whether the foot ends on its target.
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
        public Animator Animator = null!;
        public ProceduralRig Rig = null!;
        public Transform Hips = null!, Spine = null!, Head = null!, Thigh = null!, Shin = null!, Foot = null!;
        public Transform HipTarget = null!, SpineTarget = null!, FootTarget = null!, KneeHint = null!, LookTarget = null!;
        public AnimationClip Pose = null!;
        public MultiParentConstraint HipRig = null!;
        public TwoBoneIKConstraint LegRig = null!;

        /// <summary>
        /// Runs as the scene's build callback, so the fields are null until the scene has been
        /// constructed.
        /// </summary>
        public void Build()
        {
            var root = new SceneObject("Rider");
            Hips = new SceneObject("Hips", new Vector3(0, 1, 0), root.Transform).Transform;
            Spine = new SceneObject("Spine", new Vector3(0, 0.15f, 0), Hips).Transform;
            Head = new SceneObject("Head", new Vector3(0, 0.5f, 0), Spine).Transform;
            // Thigh and shin measure 0.44 m and 0.42 m, so the leg reaches 0.86 m. With the hips
            // on their target the foot target is under 0.6 m from the thigh, which lets the foot
            // land on it exactly.
            Thigh = new SceneObject("LeftUpperLeg", new Vector3(-0.1f, -0.05f, 0), Hips).Transform;
            Shin = new SceneObject("LeftLowerLeg", new Vector3(0, -0.44f, 0), Thigh).Transform;
            Foot = new SceneObject("LeftFoot", new Vector3(0, -0.42f, 0), Shin).Transform;
            Animator = root.AddComponent<Animator>();
            Animator.SetBone(HumanBone.Hips, Hips);
            Animator.SetBone(HumanBone.Spine, Spine);
            Animator.SetBone(HumanBone.Head, Head);
            Animator.SetBone(HumanBone.LeftUpperLeg, Thigh);
            Animator.SetBone(HumanBone.LeftLowerLeg, Shin);
            Animator.SetBone(HumanBone.LeftFoot, Foot);

            // One key per bone at 0 s makes the pose the same at all times, so a test can sample
            // the clip at 0 and expect that value in any frame.
            Pose = new AnimationClip("Pose", 1f, true);
            Pose.AddEulerKey(HumanBone.Hips, 0f, new Vector3(0, 15, 0));
            Pose.AddPositionKey(HumanBone.Hips, 0f, new Vector3(0, 0.95f, 0.05f));
            Pose.AddEulerKey(HumanBone.Spine, 0f, new Vector3(12, 0, 0));
            Pose.AddEulerKey(HumanBone.Head, 0f, new Vector3(-8, 5, 0));
            Pose.AddEulerKey(HumanBone.LeftUpperLeg, 0f, new Vector3(-70, 0, 5));
            Pose.AddEulerKey(HumanBone.LeftLowerLeg, 0f, new Vector3(80, 0, 0));
            Pose.AddEulerKey(HumanBone.LeftFoot, 0f, new Vector3(-10, 0, 0));
            Animator.Controller = new AnimatorController("body", Pose, "Pose");

            // The targets have no parent, so they stay where they are while the rider moves. They
            // lie well away from the clip's pose, or a rig that did nothing could pass.
            HipTarget = new SceneObject("hipTarget", new Vector3(0.15f, 0.85f, 0.2f)).Transform;
            HipTarget.Rotation = Rotation.Euler(0, -20, 10);
            SpineTarget = new SceneObject("spineTarget", new Vector3(0, 1.2f, 0)).Transform;
            SpineTarget.Rotation = Rotation.Euler(25, 0, -5);
            FootTarget = new SceneObject("footTarget", new Vector3(-0.2f, 0.35f, 0.45f)).Transform;
            KneeHint = new SceneObject("kneeHint", new Vector3(-0.3f, 0.9f, 1.2f)).Transform;
            LookTarget = new SceneObject("lookTarget", new Vector3(2f, 1.7f, 6f)).Transform;

            var rigObject = new SceneObject("Rig", Vector3.Zero, root.Transform);
            Rig = rigObject.AddComponent<ProceduralRig>();
            // Nothing here adds the constraints to the rig by hand; being on children of its
            // object is enough for them to run. They are created hips first because moving the
            // hips shifts the bones that the later ones solve.
            HipRig = new SceneObject("HipRig", Vector3.Zero, rigObject.Transform).AddComponent(new MultiParentConstraint { ConstrainedObject = Hips });
            HipRig.Sources.Add(new WeightedTransform(HipTarget));
            var spineRig = new SceneObject("SpineRig", Vector3.Zero, rigObject.Transform).AddComponent(new MultiRotationConstraint { ConstrainedObject = Spine });
            spineRig.Sources.Add(new WeightedTransform(SpineTarget));
            // The target fixes only where the foot goes; the knee could still swing round the line
            // from thigh to foot, and the hint, in front of the rider, settles the side it bends
            // to.
            LegRig = new SceneObject("LegRig", Vector3.Zero, rigObject.Transform).AddComponent(new TwoBoneIKConstraint
            {
                Root = Thigh,
                Mid = Shin,
                Tip = Foot,
                Target = FootTarget,
                Hint = KneeHint,
            });
            var headRig = new SceneObject("HeadRig", Vector3.Zero, rigObject.Transform).AddComponent(new MultiAimConstraint { ConstrainedObject = Head });
            headRig.Sources.Add(new WeightedTransform(LookTarget));
        }

        /// <summary>
        /// The hips come first, and the weight test relies on that when it reads index 0.
        /// </summary>
        public Transform[] Bones => new[] { Hips, Spine, Head, Thigh, Shin, Foot };

        /// <summary>
        /// The array is filled at once: a query left unevaluated would read the bones later, after
        /// the pose it should record has gone.
        /// </summary>
        public (Vector3 p, Quaternion q)[] Snapshot() => Bones.Select(b => (b.LocalPosition, b.LocalRotation)).ToArray();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_rig_weight_blends_from_the_animation_pose_to_the_constraints_goals(float weight)
    {
        var body = new Body();
        using var scene = new AnimationScene(body.Build);
        // The rig is off for the first frames to record the animation alone, the baseline for
        // weight 0.
        body.Rig.Weight = 0f;
        scene.Step(2);
        (Vector3 p, Quaternion q)[] animated = body.Snapshot();
        BoneTrack hipsTrack = body.Pose.FindTrack(HumanBone.Hips)!;
        body.Pose.SampleRotation(hipsTrack, 0f, out Quaternion hipsKey);
        // Ties the baseline to the clip itself; otherwise a skeleton that was never animated would
        // match its own snapshot.
        Assert.True(Rotation.AngleBetween(animated[0].q, hipsKey) < 0.01f, "with the rig off the hips show the clip's key");

        body.Rig.Weight = weight;
        scene.Step(2);
        (Vector3 p, Quaternion q)[] now = body.Snapshot();
        // Misses are taken in world space, since bones and targets share no parent.
        float hipMiss = Vector3.Distance(body.Hips.Position, body.HipTarget.Position);
        float footMiss = Vector3.Distance(body.Foot.Position, body.FootTarget.Position);
        Vector3 gaze = body.Head.Forward;
        float gazeError = VectorMath.Angle(gaze, body.LookTarget.Position - body.Head.Position);
        float spineError = Rotation.AngleBetween(body.Spine.Rotation, body.SpineTarget.Rotation);

        if (weight == 0f)
        {
            for (int i = 0; i < now.Length; i++)
            {
                // Local values are compared, so a bone that moved is named itself and not through
                // the children it carries.
                Assert.True(Vector3.Distance(now[i].p, animated[i].p) < 1e-5f && Rotation.AngleBetween(now[i].q, animated[i].q) < 0.01f,
                    $"{body.Bones[i].Name} moved with the rig weight at 0");
            }
        }
        else if (weight == 1f)
        {
            // All four goals must hold in the same frame, so no constraint may spoil what an
            // earlier one reached.
            Assert.True(hipMiss < 0.001f, $"hips {hipMiss} m off");
            Assert.True(footMiss < 0.001f, $"foot {footMiss} m off");
            Assert.True(spineError < 0.1f, $"spine {spineError}° off");
            Assert.True(gazeError < 0.1f, $"gaze {gazeError}° off");
        }
        else
        {
            // The same body is measured with the rig fully on and then off to get both ends of the
            // blend. One step each will do, as every frame starts again from the animation's pose.
            body.Rig.Weight = 1f;
            scene.Step();
            float fullMiss = Vector3.Distance(body.Hips.Position, body.HipTarget.Position);
            body.Rig.Weight = 0f;
            scene.Step();
            float offMiss = Vector3.Distance(body.Hips.Position, body.HipTarget.Position);
            Assert.InRange(hipMiss, fullMiss + 0.01f, offMiss - 0.01f);
            // The clip puts the hips at (0, 0.95, 0.05) and the target is at (0.15, 0.85, 0.2),
            // about 0.235 m apart, so half weight should leave about 0.117 m.
            Assert.Equal(offMiss * 0.5f, hipMiss, 3);
        }
    }

    /// <summary>
    /// With the leg first, the foot reaches its target and is then carried off it when the hips
    /// move.
    /// </summary>
    [Theory]
    [InlineData(new[] { "HipRig", "LegRig" }, true)]
    [InlineData(new[] { "LegRig", "HipRig" }, false)]
    public void Constraints_solve_in_order_so_the_foot_lands_after_the_hips_have_moved(string[] order, bool footOnTarget)
    {
        var body = new Body();
        using var scene = new AnimationScene(body.Build);
        // The built order already has the hips first, so only the other row refills the list. That
        // drops the spine and head constraints, which cannot affect the result: neither bone is
        // above the foot.
        if (order[0] == "LegRig")
        {
            body.Rig.Constraints.Clear();
            body.Rig.Constraints.Add(body.LegRig);
            body.Rig.Constraints.Add(body.HipRig);
        }
        scene.Step(2);
        float footMiss = Vector3.Distance(body.Foot.Position, body.FootTarget.Position);
        Assert.Equal(footOnTarget, footMiss < 0.001f);
        // Holds in both orders, because the leg constraint moves nothing that the hips hang from.
        Assert.True(Vector3.Distance(body.Hips.Position, body.HipTarget.Position) < 0.001f);
    }

    [Fact]
    public void A_constraint_switched_off_leaves_its_bones_to_the_animation()
    {
        var body = new Body();
        using var scene = new AnimationScene(body.Build);
        // Two ways of switching off are covered: an inactive object for the leg and a weight of 0
        // for the hips.
        body.LegRig.SceneObject.SetActive(false);
        body.HipRig.Weight = 0f;
        scene.Step(2);
        body.Pose.SampleRotation(body.Pose.FindTrack(HumanBone.LeftLowerLeg)!, 0f, out Quaternion knee);
        Assert.True(Rotation.AngleBetween(body.Shin.LocalRotation, knee) < 0.01f);
        body.Pose.SamplePosition(body.Pose.FindTrack(HumanBone.Hips)!, 0f, out Vector3 hipsKey);
        Assert.True(Vector3.Distance(body.Hips.LocalPosition, hipsKey) < 1e-5f);
        // The aim is measured from where the head is now, so it must be right even though the hips
        // stayed in the clip's pose.
        Assert.True(VectorMath.Angle(body.Head.Forward, body.LookTarget.Position - body.Head.Position) < 0.1f, "the other constraints still run");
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
        // Sound frames come first, so the bad value meets a rig that is already running.
        scene.Step(2);
        switch (what)
        {
            case "target":
                // NaN and infinity are both used, since a check for NaN alone would let the
                // infinite hip target through.
                body.FootTarget.Position = new Vector3(float.NaN, 0, 0);
                body.HipTarget.Position = new Vector3(0, float.PositiveInfinity, 0);
                body.LookTarget.Position = new Vector3(float.NaN, 1, 1);
                break;
            case "rig weight":
                body.Rig.Weight = float.NaN;
                break;
            case "constraint weight":
                body.LegRig.Weight = float.NaN;
                break;
            default:
                // NaN spreads through arithmetic: once added to a running clip time it would never
                // leave, even if the speed were put right.
                body.Animator.Speed = float.NaN;
                break;
        }
        // Several frames, so that a bad value carried from one frame into the next has time to
        // show.
        scene.Step(3);
        foreach (Transform t in body.Bones)
        {
            // World values are read, so a bad number in any parent shows up in the bones below it
            // too.
            Assert.True(VectorMath.IsFinite(t.Position) && VectorMath.IsFinite(t.Rotation), $"{what}: {t.Name} went bad");
        }
        Assert.Equal("Pose", body.Animator.CurrentStateName);
    }
}
