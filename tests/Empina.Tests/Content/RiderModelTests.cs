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
        public BikeBuild bike = null!;
        public RiderBuild rider = null!;
        public readonly HeadlessHost host;

        public Scene(int paint = 0)
        {
            host = new HeadlessHost(new HostOptions
            {
                buildList = new[] { new SceneDefinition("ride", () => { bike = BikeModels.Build(Paints.Get(paint)); rider = RiderModel.Build(bike); }) },
            });
            host.LoadScene(0);
            host.Step();
        }

        public Transform this[HumanBone b] => rider.animator.GetBoneTransform(b)!;

        public void Dispose() => host.Dispose();
    }

    /// <summary>All three rigs off: the clips alone pose the rider.</summary>
    private static void Unrigged(RiderBuild r)
    {
        foreach (ProceduralRig rig in r.Rigs)
        {
            rig.weight = 0f;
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
            Transform? t = r.animator.GetBoneTransform(b);
            Assert.True(t != null, $"{b} is missing");
            Assert.True(t!.IsChildOf(r.root.transform));
            Transform expectedParent = HumanoidModel.ParentOf(b) is HumanBone p ? r.animator.GetBoneTransform(p)! : r.root.transform;
            Assert.Same(expectedParent, t.parent);
            if (b != HumanBone.LeftShoulder && b != HumanBone.RightShoulder)
            {
                Assert.NotNull(t.Find(b + " mesh")?.sceneObject.GetComponent<MeshRenderer>());
            }
        }
        Assert.NotNull(r.body.backpack);
        RiderBuild firstPerson = RiderModel.Build(bike, withHead: false);
        Assert.Null(firstPerson.animator.GetBoneTransform(HumanBone.Head)!.Find("Head mesh"));
        Assert.Null(firstPerson.animator.GetBoneTransform(HumanBone.Head)!.Find("Visor"));
        Assert.NotNull(firstPerson.animator.GetBoneTransform(HumanBone.LeftHand)!.Find("LeftHand mesh"));
        Assert.True(r.body.backpack!.IsChildOf(r.animator.GetBoneTransform(HumanBone.UpperChest)!));
        foreach ((string _, Mesh mesh, Transform at) in MeshChecks.Meshes(r.root))
        {
            MeshChecks.AssertValid(at.name, mesh);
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
        Transform Bone(HumanBone b) => r.animator.GetBoneTransform(b)!;
        Assert.True(Vector3.Distance(Bone(HumanBone.LeftHand).position, r.poses.leftHandTarget!.position) < 0.01f);
        Assert.True(Vector3.Distance(Bone(HumanBone.RightHand).position, r.poses.rightHandTarget!.position) < 0.01f);
        Assert.True(Vector3.Distance(Bone(HumanBone.LeftFoot).position, r.poses.leftlegInMotionTarget!.position) < 0.01f);
        Assert.True(Vector3.Distance(Bone(HumanBone.RightFoot).position, r.poses.rightlegInMotionTarget!.position) < 0.01f);
        Assert.True(Vector3.Distance(Bone(HumanBone.Hips).position, bike.SeatPoint.position) < 0.01f);
        Assert.True(Vector3.Distance(Bone(HumanBone.RightFoot).position, bike.FootPegRight.position) < 0.2f);
        Assert.True(r.poses.leftHandTarget!.IsChildOf(bike.GripLeft) && r.poses.rightHandTarget!.IsChildOf(bike.GripRight));
        Assert.True(Bone(HumanBone.Head).position.Y > bike.GripRight.position.Y, "the head is above the bars");
    }

    [Fact]
    public void With_the_rig_on_the_hands_follow_their_targets_as_the_bars_turn()
    {
        using var s = new Scene();
        s.bike.BikeSteering.localRotation = Rotation.Euler(0, 20, 0);
        // What the rider animation does every frame: copy the grip poses to the rig's hand targets.
        s.rider.leftHandTarget.SetPositionAndRotation(s.rider.poses.leftHandTarget!.position, s.rider.poses.leftHandTarget.rotation);
        s.rider.rightHandTarget.SetPositionAndRotation(s.rider.poses.rightHandTarget!.position, s.rider.poses.rightHandTarget.rotation);
        s.rider.hipTarget.position += new Vector3(0.04f, -0.01f, 0.02f);
        s.host.Step();
        Assert.True(Vector3.Distance(s[HumanBone.LeftHand].position, s.rider.leftHandTarget.position) < 0.001f);
        Assert.True(Vector3.Distance(s[HumanBone.RightHand].position, s.rider.rightHandTarget.position) < 0.001f);
        Assert.True(Vector3.Distance(s[HumanBone.Hips].position, s.rider.hipTarget.position) < 0.001f);
        Assert.True(Vector3.Distance(s[HumanBone.LeftFoot].position, s.rider.leftLegTarget.position) < 0.001f, "the feet stay on the pegs after the hips moved");
        Assert.True(VectorMath.Angle(s[HumanBone.Head].forward, s.rider.headLookAtTarget.position - s[HumanBone.Head].position) < 1f);
    }

    [Theory]
    [InlineData("LeftKick", -1f)]
    [InlineData("RightKick", 1f)]
    public void A_kick_clip_swings_that_leg_out_and_returns_to_the_ride_pose(string trigger, float side)
    {
        using var s = new Scene();
        Unrigged(s.rider);
        s.host.StepSeconds(0.5f);
        HumanBone kickFoot = side < 0 ? HumanBone.LeftFoot : HumanBone.RightFoot;
        HumanBone otherFoot = side < 0 ? HumanBone.RightFoot : HumanBone.LeftFoot;
        Vector3 rideKick = s[kickFoot].position, rideOther = s[otherFoot].position;

        s.rider.animator.SetTrigger(trigger);
        s.host.StepSeconds(0.48f);
        Assert.Equal(trigger, s.rider.animator.currentStateName);
        Assert.True((s[kickFoot].position.X - s[HumanBone.Hips].position.X) * side > 0.6f, "the kicking foot is out to its side");
        Assert.True(Vector3.Distance(s[otherFoot].position, rideOther) < 0.03f, "the other foot stays on its peg");

        s.host.StepSeconds(0.8f);
        Assert.Equal("Ride", s.rider.animator.currentStateName);
        Assert.True(Vector3.Distance(s[kickFoot].position, rideKick) < 0.02f);
    }

    [Fact]
    public void The_wheelie_pose_leans_the_rider_back_while_isGrau_is_set()
    {
        using var s = new Scene();
        Unrigged(s.rider);
        s.host.StepSeconds(0.5f);
        // Forward lean of the upper back, degrees (negative leaning back).
        float Lean() => MathF.Asin(Math.Clamp(s[HumanBone.UpperChest].up.Z, -1f, 1f)) * VectorMath.Rad2Deg;
        float rideLean = Lean();
        s.rider.animator.SetBool("isGrau", true);
        s.host.StepSeconds(0.6f);
        Assert.Equal("Grau", s.rider.animator.currentStateName);
        float grauLean = Lean();
        Assert.True(grauLean < rideLean - 5f, $"leans {grauLean:0.#}° against {rideLean:0.#}° when riding");
        s.rider.animator.SetBool("isGrau", false);
        s.host.StepSeconds(0.5f);
        Assert.Equal("Ride", s.rider.animator.currentStateName);
    }

    [Fact]
    public void The_ragdoll_capsules_follow_the_bones()
    {
        foreach (float height in new[] { 1f, 1.1f })
        {
            IReadOnlyList<BoneCapsule> caps = HumanoidModel.Capsules(height, 1.1f);
            foreach (HumanBone b in new[] { HumanBone.Hips, HumanBone.Chest, HumanBone.Head, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, HumanBone.RightUpperLeg })
            {
                Assert.Contains(caps, c => c.bone == b);
            }
            foreach (BoneCapsule c in caps)
            {
                Assert.True(c.radius > 0.02f && c.height >= 2f * c.radius, $"{c.bone}: radius {c.radius}, height {c.height}");
            }
            BoneCapsule thigh = caps.Single(c => c.bone == HumanBone.LeftUpperLeg);
            Vector3 knee = HumanoidModel.Offset(HumanBone.LeftLowerLeg) * height;
            Assert.True(Vector3.Distance(thigh.center * 2f, knee) < 1e-4f, "the thigh capsule runs from the hip to the knee");
            Assert.Equal(1, thigh.axis);
            BoneCapsule arm = caps.Single(c => c.bone == HumanBone.RightUpperArm);
            Assert.Equal(0, arm.axis);
            Assert.True(arm.center.X > 0f);
        }
    }

    [Fact]
    public void Clones_of_a_template_ride_and_kick_each_on_their_own()
    {
        var riders = new List<RiderBuild>();
        var template = new Template("Motoboy with rider", () =>
        {
            BikeBuild b = BikeModels.Build(Paints.Get(1));
            riders.Add(RiderModel.Build(b));
            return b.root;
        });
        using var host = new HeadlessHost(new HostOptions { buildList = new[] { new SceneDefinition("street", () => { }) } });
        host.LoadScene(0);
        SceneObject a = template.Clone(new Vector3(0, 0, 0), Quaternion.Identity)!;
        SceneObject b = template.Clone(new Vector3(5, 0, 0), Rotation.Euler(0, 90, 0))!;
        host.Step();
        Assert.True(a.activeInHierarchy && b.activeInHierarchy);
        Unrigged(riders[0]);
        Unrigged(riders[1]);
        host.StepSeconds(0.3f);
        Vector3 Foot(int i, SceneObject clone) => clone.transform.InverseTransformPoint(riders[i].animator.GetBoneTransform(HumanBone.RightFoot)!.position);
        Vector3 before0 = Foot(0, a), before1 = Foot(1, b);
        Assert.True(Vector3.Distance(before0, before1) < 0.001f, "both clones sit alike");
        riders[0].animator.SetTrigger("RightKick");
        host.StepSeconds(0.45f);
        Assert.Equal("RightKick", riders[0].animator.currentStateName);
        Assert.Equal("Ride", riders[1].animator.currentStateName);
        Assert.True(Foot(0, a).X > before0.X + 0.4f, "the first rider kicks");
        Assert.True(Vector3.Distance(Foot(1, b), before1) < 0.01f, "the second rider keeps riding");
    }
}
