/*
 * Tests the rider model both at rest and in motion. Some tests only call the builders and inspect
 * the skeleton, meshes and seated pose that come out; others run a headless host, where the
 * animator and the rigs move the bones as the host steps. In the running tests the order is to set
 * targets, triggers or weights, then step, then read bone positions. The kick, wheelie and clone
 * tests switch the rigs off first, so that the clips alone decide the pose.
 */
using System.Numerics;
using Empina.Content.Procedural;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Hosting;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Procedural;

public class RiderModelTests
{
    /// <summary>
    /// Bones that the skeleton test looks up one by one, checking the parent of each and, except
    /// for the shoulders, a mesh of its own.
    /// </summary>
    public static readonly HumanBone[] Required =
    {
        HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftShoulder, HumanBone.RightShoulder, HumanBone.LeftUpperArm, HumanBone.RightUpperArm,
        HumanBone.LeftLowerArm, HumanBone.RightLowerArm, HumanBone.LeftHand, HumanBone.RightHand,
        HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg, HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg,
        HumanBone.LeftFoot, HumanBone.RightFoot, HumanBone.LeftToes, HumanBone.RightToes,
    };

    /// <summary>A bike with its rider in a running scene.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Bike and Rider stay null until LoadScene runs the scene's setup callback in the
        /// constructor.
        /// </summary>
        public BikeBuild Bike = null!;
        public RiderBuild Rider = null!;
        public readonly HeadlessHost Host;

        public Scene(int paint = 0)
        {
            // The models are built inside the scene callback, so they are created as part of this
            // host's scene.
            Host = new HeadlessHost(new HostOptions
            {
                BuildList = new[] { new SceneDefinition("ride", () => { Bike = BikeModels.Build(Paints.Get(paint)); Rider = RiderModel.Build(Bike); }) },
            });
            Host.LoadScene(0);
            // One frame runs before a test reads anything, so the animator and the rigs have had a
            // first update.
            Host.Step();
        }

        public Transform this[HumanBone b] => Rider.Animator.GetBoneTransform(b)!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>All three rigs off: the clips alone pose the rider.</summary>
    private static void Unrigged(RiderBuild r)
    {
        // At full weight the rigs would pull hands and feet back to their targets and hide what a
        // clip does.
        foreach (ProceduralRig rig in r.Rigs)
        {
            rig.Weight = 0f;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    public void The_rider_skeleton_maps_every_required_bone_in_the_humanoid_hierarchy(int paint)
    {
        BikeBuild bike = BikeModels.Build(Paints.Get(paint));
        RiderBuild r = RiderModel.Build(bike);
        foreach (HumanBone b in Required)
        {
            Transform? t = r.Animator.GetBoneTransform(b);
            Assert.True(t != null, $"{b} is missing");
            Assert.True(t!.IsChildOf(r.Root.Transform));
            // ParentOf gives null for the top bone, which must then hang directly under the
            // rider's root.
            Transform expectedParent = HumanoidModel.ParentOf(b) is HumanBone p ? r.Animator.GetBoneTransform(p)! : r.Root.Transform;
            Assert.Same(expectedParent, t.Parent);
            // The shoulders need to exist as bones but are not asked for a mesh. Other bones carry
            // a child named after them, such as "LeftHand mesh".
            if (b != HumanBone.LeftShoulder && b != HumanBone.RightShoulder)
            {
                Assert.NotNull(t.Find(b + " mesh")?.SceneObject.GetComponent<MeshRenderer>());
            }
        }
        Assert.NotNull(r.Body.Backpack);
        // Without a head only the head mesh and the visor go; the Head bone itself stays, so code
        // that looks it up still finds it.
        RiderBuild firstPerson = RiderModel.Build(bike, withHead: false);
        Assert.Null(firstPerson.Animator.GetBoneTransform(HumanBone.Head)!.Find("Head mesh"));
        Assert.Null(firstPerson.Animator.GetBoneTransform(HumanBone.Head)!.Find("Visor"));
        Assert.NotNull(firstPerson.Animator.GetBoneTransform(HumanBone.LeftHand)!.Find("LeftHand mesh"));
        Assert.True(r.Body.Backpack!.IsChildOf(r.Animator.GetBoneTransform(HumanBone.UpperChest)!));
        // Collecting the meshes also asserts that each drawn object has a material.
        foreach ((string _, Mesh mesh, Transform at) in MeshChecks.Meshes(r.Root))
        {
            MeshChecks.AssertValid(at.Name, mesh);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    public void Built_on_a_bike_the_rider_sits_with_hands_on_the_grips_and_feet_on_the_pegs(int paint)
    {
        BikeBuild bike = BikeModels.Build(Paints.Get(paint));
        RiderBuild r = RiderModel.Build(bike);
        Transform Bone(HumanBone b) => r.Animator.GetBoneTransform(b)!;
        // No host runs in this test, so RiderModel.Build must itself have placed the limbs on
        // their targets, here to within a centimetre.
        Assert.True(Vector3.Distance(Bone(HumanBone.LeftHand).Position, r.Poses.leftHandTarget!.Position) < 0.01f);
        Assert.True(Vector3.Distance(Bone(HumanBone.RightHand).Position, r.Poses.rightHandTarget!.Position) < 0.01f);
        Assert.True(Vector3.Distance(Bone(HumanBone.LeftFoot).Position, r.Poses.leftlegInMotionTarget!.Position) < 0.01f);
        Assert.True(Vector3.Distance(Bone(HumanBone.RightFoot).Position, r.Poses.rightlegInMotionTarget!.Position) < 0.01f);
        Assert.True(Vector3.Distance(Bone(HumanBone.Hips).Position, bike.SeatPoint.Position) < 0.01f);
        // Looser than the others: the foot bone is held closely to its leg target, and the peg
        // only has to be near it.
        Assert.True(Vector3.Distance(Bone(HumanBone.RightFoot).Position, bike.FootPegRight.Position) < 0.2f);
        // Being children of the grips, the hand targets move with the bars when they are steered.
        Assert.True(r.Poses.leftHandTarget!.IsChildOf(bike.GripLeft) && r.Poses.rightHandTarget!.IsChildOf(bike.GripRight));
        Assert.True(Bone(HumanBone.Head).Position.Y > bike.GripRight.Position.Y, "the head is above the bars");
    }

    [Fact]
    public void With_the_rig_on_the_hands_follow_their_targets_as_the_bars_turn()
    {
        using var s = new Scene();
        // Turning the steering moves the grips and the pose targets under them, but the rig's own
        // targets are separate objects and need the copy that follows.
        s.Bike.BikeSteering.LocalRotation = Rotation.Euler(0, 20, 0);
        // What the rider animation does every frame: copy the grip poses to the rig's hand targets.
        s.Rider.LeftHandTarget.SetPositionAndRotation(s.Rider.Poses.leftHandTarget!.Position, s.Rider.Poses.leftHandTarget.Rotation);
        s.Rider.RightHandTarget.SetPositionAndRotation(s.Rider.Poses.rightHandTarget!.Position, s.Rider.Poses.rightHandTarget.Rotation);
        // Moves the hips by a few centimetres. Without the leg rig the feet would shift along with
        // them, since they hang below the hips in the skeleton.
        s.Rider.HipTarget.Position += new Vector3(0.04f, -0.01f, 0.02f);
        // The rigs solve during a step, so the targets have to be in place before this call.
        s.Host.Step();
        Assert.True(Vector3.Distance(s[HumanBone.LeftHand].Position, s.Rider.LeftHandTarget.Position) < 0.001f);
        Assert.True(Vector3.Distance(s[HumanBone.RightHand].Position, s.Rider.RightHandTarget.Position) < 0.001f);
        Assert.True(Vector3.Distance(s[HumanBone.Hips].Position, s.Rider.HipTarget.Position) < 0.001f);
        Assert.True(Vector3.Distance(s[HumanBone.LeftFoot].Position, s.Rider.LeftLegTarget.Position) < 0.001f, "the feet stay on the pegs after the hips moved");
        // Measures the angle between where the head faces and the line from the head to its
        // target; under one degree counts as looking at it.
        Assert.True(VectorMath.Angle(s[HumanBone.Head].Forward, s.Rider.HeadLookAtTarget.Position - s[HumanBone.Head].Position) < 1f);
    }

    [Theory]
    [InlineData("LeftKick", -1f)]
    [InlineData("RightKick", 1f)]
    public void A_kick_clip_swings_that_leg_out_and_returns_to_the_ride_pose(string trigger, float side)
    {
        using var s = new Scene();
        Unrigged(s.Rider);
        // Gives the Ride clip half a second to settle after the rigs are off, because the
        // positions read next are the reference for the rest of the test.
        s.Host.StepSeconds(0.5f);
        HumanBone kickFoot = side < 0 ? HumanBone.LeftFoot : HumanBone.RightFoot;
        HumanBone otherFoot = side < 0 ? HumanBone.RightFoot : HumanBone.LeftFoot;
        Vector3 rideKick = s[kickFoot].Position, rideOther = s[otherFoot].Position;

        s.Rider.Animator.SetTrigger(trigger);
        // Samples the kick while it is under way; much later the state would already be back to
        // Ride.
        s.Host.StepSeconds(0.48f);
        Assert.Equal(trigger, s.Rider.Animator.CurrentStateName);
        // Multiplying by side lets one test serve both legs: a left foot 0.7 to the left has an
        // offset of -0.7, and times -1 that is 0.7, above the 0.6 needed.
        Assert.True((s[kickFoot].Position.X - s[HumanBone.Hips].Position.X) * side > 0.6f, "the kicking foot is out to its side");
        Assert.True(Vector3.Distance(s[otherFoot].Position, rideOther) < 0.03f, "the other foot stays on its peg");

        // By now 1.28 seconds have passed since the trigger, and the animator must have returned
        // to Ride without being told to.
        s.Host.StepSeconds(0.8f);
        Assert.Equal("Ride", s.Rider.Animator.CurrentStateName);
        Assert.True(Vector3.Distance(s[kickFoot].Position, rideKick) < 0.02f);
    }

    [Fact]
    public void The_wheelie_pose_leans_the_rider_back_while_isGrau_is_set()
    {
        using var s = new Scene();
        Unrigged(s.Rider);
        s.Host.StepSeconds(0.5f);
        // Forward lean of the upper back, degrees (negative leaning back).
        float Lean() => MathF.Asin(Math.Clamp(s[HumanBone.UpperChest].Up.Z, -1f, 1f)) * VectorMath.Rad2Deg;
        // Up has length one, so its Z is the sine of the lean: 0.5 means 30 degrees forward. The
        // clamp in Lean keeps a value rounded just past 1 from making Asin return NaN.
        float rideLean = Lean();
        // A bool, unlike the kick triggers, holds the pose until it is cleared, so the test has to
        // set it back to see the return to Ride.
        s.Rider.Animator.SetBool("isGrau", true);
        s.Host.StepSeconds(0.6f);
        Assert.Equal("Grau", s.Rider.Animator.CurrentStateName);
        float grauLean = Lean();
        // The five degree margin keeps small movements of the riding pose from counting as a lean.
        Assert.True(grauLean < rideLean - 5f, $"leans {grauLean:0.#}° against {rideLean:0.#}° when riding");
        s.Rider.Animator.SetBool("isGrau", false);
        s.Host.StepSeconds(0.5f);
        Assert.Equal("Ride", s.Rider.Animator.CurrentStateName);
    }

    [Fact]
    public void The_ragdoll_capsules_follow_the_bones()
    {
        // Runs at the base height and at a scaled one, so that a capsule size that ignores the
        // height shows up.
        foreach (float height in new[] { 1f, 1.1f })
        {
            IReadOnlyList<BoneCapsule> caps = HumanoidModel.Capsules(height, 1.1f);
            foreach (HumanBone b in new[] { HumanBone.Hips, HumanBone.Chest, HumanBone.Head, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, HumanBone.RightUpperLeg })
            {
                Assert.Contains(caps, c => c.Bone == b);
            }
            foreach (BoneCapsule c in caps)
            {
                // The height includes both round ends, so it cannot be less than twice the radius;
                // at exactly that it is a ball.
                Assert.True(c.Radius > 0.02f && c.Height >= 2f * c.Radius, $"{c.Bone}: radius {c.Radius}, height {c.Height}");
            }
            BoneCapsule thigh = caps.Single(c => c.Bone == HumanBone.LeftUpperLeg);
            Vector3 knee = HumanoidModel.Offset(HumanBone.LeftLowerLeg) * height;
            // The centre is relative to the hip joint and lies halfway to the knee, so doubling it
            // must give the knee's offset.
            Assert.True(Vector3.Distance(thigh.Center * 2f, knee) < 1e-4f, "the thigh capsule runs from the hip to the knee");
            Assert.Equal(1, thigh.Axis);
            BoneCapsule arm = caps.Single(c => c.Bone == HumanBone.RightUpperArm);
            Assert.Equal(0, arm.Axis);
            // The right arm's capsule reaches out towards positive x.
            Assert.True(arm.Center.X > 0f);
        }
    }

    [Fact]
    public void Clones_of_a_template_ride_and_kick_each_on_their_own()
    {
        // The template's callback adds a rider each time it builds a copy, so index 0 belongs to
        // the first clone and index 1 to the second.
        var riders = new List<RiderBuild>();
        var template = new Template("Motoboy with rider", () =>
        {
            BikeBuild b = BikeModels.Build(Paints.Get(1));
            riders.Add(RiderModel.Build(b));
            return b.Root;
        });
        // The scene is empty; the host is there to give the clones a world to live and step in.
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("street", () => { }) } });
        host.LoadScene(0);
        SceneObject a = template.Clone(new Vector3(0, 0, 0), Quaternion.Identity)!;
        // Placed five units away and turned by 90 degrees, so the two riders can only be compared
        // in their clones' own space, which is what Foot converts to.
        SceneObject b = template.Clone(new Vector3(5, 0, 0), Rotation.Euler(0, 90, 0))!;
        host.Step();
        Assert.True(a.ActiveInHierarchy && b.ActiveInHierarchy);
        Unrigged(riders[0]);
        Unrigged(riders[1]);
        host.StepSeconds(0.3f);
        Vector3 Foot(int i, SceneObject clone) => clone.Transform.InverseTransformPoint(riders[i].Animator.GetBoneTransform(HumanBone.RightFoot)!.Position);
        // Read after the rigs are off and the pose has settled; both later checks measure against
        // these positions.
        Vector3 before0 = Foot(0, a), before1 = Foot(1, b);
        Assert.True(Vector3.Distance(before0, before1) < 0.001f, "both clones sit alike");
        riders[0].Animator.SetTrigger("RightKick");
        host.StepSeconds(0.45f);
        Assert.Equal("RightKick", riders[0].Animator.CurrentStateName);
        // The trigger was set on the first animator only; a state shared between clones would make
        // the second one kick too.
        Assert.Equal("Ride", riders[1].Animator.CurrentStateName);
        Assert.True(Foot(0, a).X > before0.X + 0.4f, "the first rider kicks");
        Assert.True(Vector3.Distance(Foot(1, b), before1) < 0.01f, "the second rider keeps riding");
    }
}
