using System.Numerics;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>
/// The rider built onto a bike by <see cref="RiderModel.Build(BikeBuild, CharacterLook?, bool)"/>. The root sits at the
/// origin of the bike's frame (it is made a child of it), so the clips' hip positions are seat positions.
///
/// Animation: the controller rests in "Ride" (the seated pose on this bike), in "Grau" while the bool
/// "isGrau" is set (leaning back for a wheelie), and plays the one-shots "LeftKick" and "RightKick" on the
/// triggers of those names (one second each, then back).
///
/// Procedural rig, in three parts solved one after the other. The seat rig (<see cref="seatRig"/>, child
/// "SeatRig"): <see cref="hipRig"/> (hips follow <see cref="hipTarget"/>), <see cref="spineRootRig"/> and
/// <see cref="spineTipRig"/> (spine and upper chest take their targets' rotations). The limbs rig (<see cref="rig"/>,
/// child "Rig"; weight 1 by default, 0 while a kick clip plays): <see cref="RightLegRig"/>, <see cref="LeftLegRig"/>
/// (feet to the leg targets, knees towards the leg hints) and <see cref="headRig"/> (the head looks at
/// <see cref="headLookAtTarget"/>). The hands rig (<see cref="handsRig"/>, child "HandsRig"): <see cref="RightHandRig"/>,
/// <see cref="LeftHandRig"/> (hands to the hand targets, elbows towards the hand hints). So a kick plays its leg and
/// head over a rider who keeps his seat, his lean and his hands on the turning grips. The targets start on the
/// riding pose, so the rig and the "Ride" clip agree until something moves them; the idle spine pose and
/// <see cref="spineTipOffset"/> match the clip's back.
/// <see cref="references"/> (a <see cref="BikerRigReferences"/> on the root) lists the constraints and targets.
///
/// The rig targets (under "RigTargets") and the bike's pose transforms (under "RiderPoses", which carries
/// the <see cref="BikerAnimationTargets"/>) both sit at the bike frame's origin without a turn, so a local
/// pose copied from one to the other means the same place. Knee hints open outwards along their local x.
/// </summary>
public sealed class RiderBuild
{
    public Humanoid body = null!;

    public SceneObject root => body.root;

    public Animator animator => body.animator;

    /// <summary>The seat rig: hips and spine, solved first.</summary>
    public ProceduralRig seatRig = null!;

    /// <summary>The limbs rig: legs and head (what a kick clip plays instead).</summary>
    public ProceduralRig rig = null!;

    /// <summary>The hands rig, solved last.</summary>
    public ProceduralRig handsRig = null!;

    /// <summary>The three rigs in the order they are solved.</summary>
    public IEnumerable<ProceduralRig> Rigs => new[] { seatRig, rig, handsRig };

    public BikerRigReferences references = null!;

    /// <summary>The spine tip's extra bend over the spine pose that matches the seated clip's back (degrees).</summary>
    public float spineTipOffset;

    public MultiParentConstraint hipRig = null!;
    public MultiRotationConstraint spineRootRig = null!;
    public MultiRotationConstraint spineTipRig = null!;
    public TwoBoneIKConstraint RightLegRig = null!;
    public TwoBoneIKConstraint LeftLegRig = null!;
    public TwoBoneIKConstraint RightHandRig = null!;
    public TwoBoneIKConstraint LeftHandRig = null!;
    public MultiAimConstraint headRig = null!;

    public Transform hipTarget = null!;
    public Transform spineRootTarget = null!;
    public Transform spineTipTarget = null!;
    public Transform rightLegTarget = null!;
    public Transform rightLegHint = null!;
    public Transform leftLegTarget = null!;
    public Transform leftLegHint = null!;
    public Transform rightHandTarget = null!;
    public Transform rightHandHint = null!;
    public Transform leftHandTarget = null!;
    public Transform leftHandHint = null!;
    public Transform headLookAtTarget = null!;

    public AnimationClip ride = null!;
    public AnimationClip grau = null!;
    public AnimationClip leftKick = null!;
    public AnimationClip rightKick = null!;

    /// <summary>The pose transforms on the bike (children of its "RiderPoses" object), filled in for the rider animation.</summary>
    public BikerAnimationTargets poses = null!;
}

/// <summary>Where a rider sits on a bike, in the bike's frame: the hips' seat point, the foot pegs (or floor) and the grips.</summary>
public sealed record RiderFit(Vector3 seat, Vector3 footPegLeft, Vector3 footPegRight, Vector3 gripLeft, Vector3 gripRight)
{
    /// <summary>The fit of a model, from its measurements.</summary>
    public static RiderFit Of(BikeDimensions d) =>
        new(d.seat, new Vector3(-d.rightPeg.X, d.rightPeg.Y, d.rightPeg.Z), d.rightPeg, new Vector3(-d.rightGrip.X, d.rightGrip.Y, d.rightGrip.Z), d.rightGrip);
}

/// <summary>
/// How a rider sits a model away from his seated pose: where the hips go (metres, in the bike's frame) and how
/// they pitch (degrees) at normal speed, at high speed, in the air and reversing, and how much further the
/// back bends forward in each (degrees; negative sits up).
/// </summary>
public sealed class RiderStance
{
    public Vector3 normalHips = new(0f, -0.005f, 0.02f);
    public float normalHipPitch = 4f;
    public float normalBack = 5f;
    public Vector3 highHips = new(0f, -0.02f, 0.05f);
    public float highHipPitch = 10f;
    public float highBack = 22f;
    public Vector3 airHips = new(0f, 0.09f, -0.03f);
    public float airHipPitch = 12f;
    public Vector3 reverseHips = new(0f, 0f, -0.03f);
    public float reverseHipPitch = -4f;
    public float reverseBack = -6f;

    /// <summary>
    /// Standing still: the right foot stays on its peg and only the left goes down (a scooter's rider puts both
    /// down), the hips slid this far (towards the left for a foot down) and rolled by this much (degrees, to the left).
    /// </summary>
    public bool rightFootOnPeg = true;

    public Vector3 idleHips = new(-0.02f, 0f, 0f);
    public float idleHipRoll = 3f;

    /// <summary>The street bike's: a little forward at speed, a crouch when fast, up off the seat in the air.</summary>
    public static RiderStance Street => new();

    /// <summary>
    /// The sport bike's: already low over the tank, he slides back and tucks in flat when fast, and rises
    /// only a little in the air.
    /// </summary>
    public static RiderStance Sport => new()
    {
        normalHips = new Vector3(0f, -0.005f, 0f),
        normalHipPitch = 4f,
        normalBack = 4f,
        highHips = new Vector3(0f, -0.03f, -0.06f),
        highHipPitch = 14f,
        highBack = 13f,
        airHips = new Vector3(0f, 0.06f, -0.02f),
        airHipPitch = 8f,
    };

    /// <summary>
    /// The trail bike's: upright, a crouch when fast, standing on the pegs in the air; the seat is tall, so at a
    /// stop he slides off it to the left to get a foot down, and paddles back on his toes.
    /// </summary>
    public static RiderStance Trail => new()
    {
        idleHips = new Vector3(-0.08f, -0.06f, 0f),
        idleHipRoll = 10f,
        reverseHips = new Vector3(0f, -0.04f, -0.03f),
        normalHips = new Vector3(0f, 0f, 0.02f),
        normalHipPitch = 3f,
        normalBack = 3f,
        highHips = new Vector3(0f, -0.01f, 0.05f),
        highHipPitch = 8f,
        highBack = 15f,
        airHips = new Vector3(0f, 0.16f, 0.05f),
        airHipPitch = 16f,
    };

    /// <summary>The scooter's: sitting up on the bench, feet on the floor, hardly a crouch.</summary>
    public static RiderStance Scooter => new()
    {
        rightFootOnPeg = false,
        idleHips = Vector3.Zero,
        idleHipRoll = 0f,
        normalHips = new Vector3(0f, 0f, 0.01f),
        normalHipPitch = 2f,
        normalBack = 2f,
        highHips = new Vector3(0f, -0.01f, 0.03f),
        highHipPitch = 6f,
        highBack = 7f,
        airHips = new Vector3(0f, 0.05f, -0.02f),
        airHipPitch = 6f,
        reverseBack = -4f,
    };

    public static RiderStance For(BikeModelKind model) => model switch
    {
        BikeModelKind.Sport => Sport,
        BikeModelKind.Trail => Trail,
        BikeModelKind.Scooter => Scooter,
        _ => Street,
    };
}

/// <summary>Builds the delivery rider on a bike: skeleton, looks, riding clips, rig and the bike's pose transforms.</summary>
public static class RiderModel
{
    /// <summary>A pose to bake: where the hips, feet and hands go and how the back bends, in the rider root's frame.</summary>
    private sealed class Pose
    {
        public Vector3 hips;
        public float hipPitch;
        public float lean;
        public float roll;
        public Vector3 footL, footR, kneeL, kneeR;
        public Quaternion footRotL = Quaternion.Identity, footRotR = Quaternion.Identity;
        public Vector3 handL, handR, elbowL, elbowR;
        public Quaternion handRotL = Quaternion.Identity, handRotR = Quaternion.Identity;
        public Vector3 look;

        public Pose Copy() => (Pose)MemberwiseClone();
    }

    /// <summary>The bones whose meshes the body seen from its own eyes leaves hidden.</summary>
    public static readonly HumanBone[] SeenFromOwnEyesHidden =
    {
        HumanBone.Neck, HumanBone.Chest, HumanBone.UpperChest, HumanBone.LeftShoulder, HumanBone.RightShoulder, HumanBone.LeftUpperArm, HumanBone.RightUpperArm,
    };

    /// <summary>Builds the rider in <paramref name="look"/> (the variant's rider colours by default) on the bike.</summary>
    public static RiderBuild Build(BikeBuild bike, CharacterLook? look = null, bool withHead = true)
    {
        Transform b = bike.root.transform;
        Vector3 Local(Transform t) => b.InverseTransformPoint(t.position);
        var fit = new RiderFit(Local(bike.SeatPoint), Local(bike.FootPegLeft), Local(bike.FootPegRight), Local(bike.GripLeft), Local(bike.GripRight));
        return Build(b, fit, look ?? bike.paint.RiderLook(), bike.GripLeft, bike.GripRight, withHead, RiderStance.For(bike.paint.model));
    }

    /// <summary>
    /// Builds the rider under <paramref name="parent"/> (the frame that leans with the bike, origin on the ground
    /// at the bike's middle, +z forward) for a seat, pegs and grips given in that frame. The hand pose
    /// transforms go under the grip transforms when given (so the hands follow the steering), else under the
    /// "RiderPoses" object. Without <paramref name="withHead"/> the head's meshes are left out (the body seen
    /// from the first-person view). <paramref name="stance"/> (the street bike's by default) shapes the poses
    /// away from the seat.
    /// </summary>
    public static RiderBuild Build(Transform parent, RiderFit fit, CharacterLook look, Transform? gripLeft = null, Transform? gripRight = null, bool withHead = true, RiderStance? stance = null)
    {
        Humanoid h = HumanoidModel.Build(look, "Rider", withHead);
        if (!withHead)
        {
            // Seen from his own eyes the neck, shoulders and upper arms would fill the view (and hide a kick):
            // that body shows its forearms, hands, trunk and legs.
            foreach (HumanBone b in SeenFromOwnEyesHidden)
            {
                h[b].Find(b + " mesh")?.sceneObject.SetActive(false);
            }
            h.backpack?.sceneObject.SetActive(false);
        }
        var r = new RiderBuild { body = h };
        Transform bikeRoot = parent;
        h.root.transform.SetParent(bikeRoot, false);
        h.root.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);

        // The seated pose on this bike.
        Pose ride = RidingPose(h, fit.seat, fit.footPegLeft, fit.footPegRight, fit.gripLeft, fit.gripRight);
        r.ride = new AnimationClip("Ride", 2f, loop: true) { interpolation = KeyInterpolation.Smooth };
        Bake(h, ride, r.ride, 0f);
        Pose breathe = ride.Copy();
        breathe.lean += 1.5f;
        breathe.hips += new Vector3(0, -0.006f, 0);
        Bake(h, breathe, r.ride, 1f);
        Bake(h, ride, r.ride, 2f);

        Pose grau = ride.Copy();
        // Up off the seat a little and forward over the tank, chest out, arms straight: the lean comes from that.
        grau.hips += new Vector3(0, 0.04f, 0.07f);
        grau.lean = MathF.Max(ride.lean - 16f, -10f);
        grau.hipPitch = ride.hipPitch - 6f;
        grau.footL += new Vector3(0, 0.02f, 0.06f);
        grau.footR += new Vector3(0, 0.02f, 0.06f);
        grau.look = ride.look + new Vector3(0, 3f, 0);
        // Arms nearly straight, hanging off the bars.
        ReachGrips(h, grau, 0.99f);
        r.grau = new AnimationClip("Grau", 1.2f, loop: true) { interpolation = KeyInterpolation.Smooth };
        Bake(h, grau, r.grau, 0f);
        Pose grau2 = grau.Copy();
        grau2.lean -= 2f;
        Bake(h, grau2, r.grau, 0.6f);
        Bake(h, grau, r.grau, 1.2f);

        r.leftKick = Kick(h, ride, -1f);
        r.rightKick = Kick(h, ride, 1f);

        var controller = new AnimatorController("Rider", r.ride, "Ride") { crossFade = 0.2f };
        controller.AddBoolState("Grau", r.grau, "isGrau");
        controller.AddTriggerState("LeftKick", r.leftKick, "LeftKick", 0.12f, restartsItself: true);
        controller.AddTriggerState("RightKick", r.rightKick, "RightKick", 0.12f, restartsItself: true);

        // Bind the animator on the T-pose (its rest pose), then leave the skeleton seated.
        ResetToRest(h);
        h.animator.controller = controller;
        h.animator.Rebind();
        Apply(h, ride);

        BuildRig(r, h, ride, withHead ? 0f : FirstPersonLookDown);
        r.poses = PoseTargets(bikeRoot, ride, stance ?? RiderStance.Street, gripLeft, gripRight);
        r.spineTipOffset = SpineTipOffset(ride);
        return r;
    }

    // ------------------------------------------------------------------ poses

    private static Pose RidingPose(Humanoid h, Vector3 seat, Vector3 pegL, Vector3 pegR, Vector3 gripL, Vector3 gripR)
    {
        var p = new Pose
        {
            hips = seat,
            hipPitch = 6f,
            footL = Ankle(pegL),
            footR = Ankle(pegR),
            footRotL = Rotation.Euler(8, -8, 0),
            footRotR = Rotation.Euler(8, 8, 0),
            kneeL = seat + new Vector3(-0.3f, 0.05f, 0.7f),
            kneeR = seat + new Vector3(0.3f, 0.05f, 0.7f),
            handL = gripL,
            handR = gripR,
            look = seat + new Vector3(0, 0.6f, 12f),
        };
        ReachGrips(h, p);
        return p;
    }

    /// <summary>The ankle above and behind a foot peg, so the ball of the foot rests on it.</summary>
    private static Vector3 Ankle(Vector3 peg) => peg + new Vector3(0, 0.085f, -0.09f);

    /// <summary>Chooses the back's forward lean so that the shoulders sit a comfortable reach from the grips.</summary>
    private static void ReachGrips(Humanoid h, Pose p, float reach = 0.86f)
    {
        float arm = (HumanoidModel.Offset(HumanBone.LeftLowerArm).Length() + HumanoidModel.Offset(HumanBone.LeftHand).Length()) * h.height;
        float want = arm * reach;
        float best = p.lean, bestErr = float.MaxValue;
        float start = p.lean;
        for (float lean = -20f; lean <= 50f; lean += 0.5f)
        {
            p.lean = lean;
            Apply(h, p, limbs: false);
            float dl = Vector3.Distance(h[HumanBone.LeftUpperArm].position, GripWrist(p.handL, -1f));
            float dr = Vector3.Distance(h[HumanBone.RightUpperArm].position, GripWrist(p.handR, 1f));
            // Prefer the lean closest to the one asked for among those that reach comfortably.
            float err = MathF.Abs((dl + dr) * 0.5f - want) + MathF.Abs(lean - start) * 0.002f;
            if (err < bestErr)
            {
                bestErr = err;
                best = lean;
            }
        }
        p.lean = best;
        Apply(h, p, limbs: false);
        foreach (float side in new[] { -1f, 1f })
        {
            Transform shoulder = h[side < 0 ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm];
            Vector3 elbow = shoulder.position + new Vector3(side * 0.35f, -0.3f, -0.12f);
            if (side < 0)
            {
                p.elbowL = elbow;
            }
            else
            {
                p.elbowR = elbow;
            }
        }
        p.handRotL = GripRotation(-1f);
        p.handRotR = GripRotation(1f);
    }

    /// <summary>Fingers forward and a little down around the bar, palm down.</summary>
    private static Quaternion GripRotation(float side)
    {
        Vector3 f = Vector3.Normalize(new Vector3(side * 0.15f, -0.45f, 1f));
        Vector3 u = Vector3.Normalize(VectorMath.ProjectOnPlane(Vector3.UnitY, f));
        // The left hand's fingers run along its −x, the right hand's along +x.
        Vector3 x = side < 0 ? -f : f;
        return Rotation.FromAxes(x, u, Vector3.Cross(x, u));
    }

    /// <summary>The wrist position for a grip: behind and above the bar by the palm.</summary>
    private static Vector3 GripWrist(Vector3 grip, float side)
    {
        Vector3 f = Vector3.Normalize(new Vector3(side * 0.15f, -0.45f, 1f));
        return grip - f * 0.065f + new Vector3(0, 0.035f, 0);
    }

    private static AnimationClip Kick(Humanoid h, Pose ride, float side)
    {
        string name = side < 0 ? "LeftKick" : "RightKick";
        var clip = new AnimationClip(name, 1f) { interpolation = KeyInterpolation.Smooth };
        Pose chamber = ride.Copy(), strike = ride.Copy(), back = ride.Copy();
        Vector3 hip = ride.hips;
        void Foot(Pose p, Vector3 ankle, Vector3 knee, Quaternion rot)
        {
            if (side < 0)
            {
                p.footL = ankle;
                p.kneeL = knee;
                p.footRotL = rot;
            }
            else
            {
                p.footR = ankle;
                p.kneeR = knee;
                p.footRotR = rot;
            }
        }
        Foot(chamber, hip + new Vector3(side * 0.34f, -0.3f, 0.12f), hip + new Vector3(side * 0.6f, 0.1f, 0.3f), Rotation.Euler(20, side * 40f, side * -20f));
        chamber.roll = side * 6f;
        Foot(strike, hip + new Vector3(side * 0.78f, 0.2f, 0.3f), hip + new Vector3(side * 0.45f, 0.45f, 0.2f), Rotation.Euler(0, side * 80f, side * -70f));
        strike.roll = side * 14f;
        // He watches his foot go out: down and to the side (the first-person view, on his head, sees the kick).
        chamber.look = hip + new Vector3(side * 2.5f, -0.8f, 2.5f);
        strike.look = hip + new Vector3(side * 2.4f, -0.7f, 0.5f);
        back.look = hip + new Vector3(side * 1f, -0.2f, 6f);
        Foot(back, hip + new Vector3(side * 0.4f, -0.5f, -0.02f), hip + new Vector3(side * 0.45f, -0.1f, 0.4f), Rotation.Euler(0, side * 30f, 0));
        back.roll = side * 4f;
        Bake(h, ride, clip, 0f);
        Bake(h, chamber, clip, 0.22f);
        Bake(h, strike, clip, 0.42f);
        Bake(h, strike, clip, 0.55f);
        Bake(h, back, clip, 0.78f);
        Bake(h, ride, clip, 1f);
        return clip;
    }

    private static void ResetToRest(Humanoid h)
    {
        foreach ((HumanBone b, Transform t) in h.bones)
        {
            t.SetLocalPositionAndRotation(HumanoidModel.Offset(b) * h.height, Quaternion.Identity);
        }
    }

    /// <summary>Puts the skeleton in a pose: hips and back by angles, limbs by the two-bone solver, head aimed.</summary>
    private static void Apply(Humanoid h, Pose p, bool limbs = true)
    {
        ResetToRest(h);
        h[HumanBone.Hips].localPosition = p.hips;
        h[HumanBone.Hips].localRotation = Rotation.Euler(p.hipPitch, 0, p.roll * 0.3f);
        float back = p.lean - p.hipPitch;
        h[HumanBone.Spine].localRotation = Rotation.Euler(back * 0.4f, 0, p.roll * 0.35f);
        h[HumanBone.Chest].localRotation = Rotation.Euler(back * 0.35f, 0, p.roll * 0.35f);
        h[HumanBone.UpperChest].localRotation = Rotation.Euler(back * 0.25f, 0, p.roll * 0.3f);
        if (!limbs)
        {
            return;
        }
        Transform root = h.root.transform;
        Vector3 W(Vector3 local) => root.TransformPoint(local);
        Quaternion R(Quaternion local) => Rotation.Normalize(root.rotation * local);
        TwoBoneIKConstraint.Solve(h[HumanBone.LeftUpperLeg], h[HumanBone.LeftLowerLeg], h[HumanBone.LeftFoot], W(p.footL), R(p.footRotL), true, W(p.kneeL), 1f, 1f, 1f);
        TwoBoneIKConstraint.Solve(h[HumanBone.RightUpperLeg], h[HumanBone.RightLowerLeg], h[HumanBone.RightFoot], W(p.footR), R(p.footRotR), true, W(p.kneeR), 1f, 1f, 1f);
        TwoBoneIKConstraint.Solve(h[HumanBone.LeftUpperArm], h[HumanBone.LeftLowerArm], h[HumanBone.LeftHand], W(GripWrist(p.handL, -1f)), R(p.handRotL), true, W(p.elbowL), 1f, 1f, 1f);
        TwoBoneIKConstraint.Solve(h[HumanBone.RightUpperArm], h[HumanBone.RightLowerArm], h[HumanBone.RightHand], W(GripWrist(p.handR, 1f)), R(p.handRotR), true, W(p.elbowR), 1f, 1f, 1f);
        Transform head = h[HumanBone.Head];
        Vector3 dir = W(p.look) - head.position;
        Quaternion aim = Rotation.LookRotation(dir, root.up);
        Quaternion neckFrame = h[HumanBone.Neck].rotation;
        // Share the turn between the neck and the head.
        Quaternion total = Rotation.Normalize(Quaternion.Inverse(neckFrame) * aim);
        h[HumanBone.Neck].localRotation = Rotation.Blend(Quaternion.Identity, total, 0.4f);
        head.rotation = aim;
    }

    private static void Bake(Humanoid h, Pose p, AnimationClip clip, float time)
    {
        Apply(h, p);
        foreach ((HumanBone b, Transform t) in h.bones)
        {
            clip.AddRotationKey(b, time, t.localRotation);
        }
        clip.AddPositionKey(HumanBone.Hips, time, h[HumanBone.Hips].localPosition);
    }

    // ------------------------------------------------------------------ rig

    /// <summary>
    /// Degrees below the riding look at which the body seen from its own eyes holds its head: the first-person
    /// view rides on that head, and from there the rider sees the bars and his hands under the road ahead.
    /// </summary>
    public const float FirstPersonLookDown = 33f;

    private static void BuildRig(RiderBuild r, Humanoid h, Pose ride, float lookDown)
    {
        Transform root = h.root.transform;
        var targets = new SceneObject("RigTargets", root);
        Transform Target(string name, Vector3 worldPos, Quaternion worldRot)
        {
            var o = new SceneObject(name, targets.transform);
            o.transform.SetPositionAndRotation(worldPos, worldRot);
            return o.transform;
        }
        r.hipTarget = Target("hipTarget_rig", h[HumanBone.Hips].position, h[HumanBone.Hips].rotation);
        r.spineRootTarget = Target("spineRootTarget_rig", h[HumanBone.Spine].position, h[HumanBone.Spine].rotation);
        r.spineTipTarget = Target("spineTipTarget_rig", h[HumanBone.UpperChest].position, h[HumanBone.UpperChest].rotation);
        r.rightLegTarget = Target("rightLegTarget_rig", h[HumanBone.RightFoot].position, h[HumanBone.RightFoot].rotation);
        r.leftLegTarget = Target("leftLegTarget_rig", h[HumanBone.LeftFoot].position, h[HumanBone.LeftFoot].rotation);
        r.rightLegHint = Target("rightLegHint_rig", root.TransformPoint(ride.kneeR), root.rotation);
        r.leftLegHint = Target("leftLegHint_rig", root.TransformPoint(ride.kneeL), root.rotation);
        r.rightHandTarget = Target("rightHandTarget_rig", h[HumanBone.RightHand].position, h[HumanBone.RightHand].rotation);
        r.leftHandTarget = Target("leftHandTarget_rig", h[HumanBone.LeftHand].position, h[HumanBone.LeftHand].rotation);
        r.rightHandHint = Target("rightHandHint_rig", root.TransformPoint(ride.elbowR), root.rotation);
        r.leftHandHint = Target("leftHandHint_rig", root.TransformPoint(ride.elbowL), root.rotation);
        Vector3 look = ride.look;
        if (lookDown > 0f)
        {
            Vector3 eye = root.InverseTransformPoint(h[HumanBone.Head].position);
            Vector3 ahead = look - eye;
            float flat = new Vector2(ahead.X, ahead.Z).Length();
            look.Y = eye.Y - flat * MathF.Tan(lookDown * VectorMath.Deg2Rad);
        }
        r.headLookAtTarget = Target("headLookAtTarget_rig", root.TransformPoint(look), root.rotation);

        // Seat, limbs, hands: the animator runs its rigs in the order they are switched on, which is this order
        // in the hierarchy. Each lists its own constraints.
        ProceduralRig Rig(string name) => new SceneObject(name, root).AddComponent(new ProceduralRig { animator = h.animator });
        r.seatRig = Rig("SeatRig");
        r.rig = Rig("Rig");
        r.handsRig = Rig("HandsRig");
        T Constraint<T>(ProceduralRig rig, string name, T c) where T : RigConstraint
        {
            T added = new SceneObject(name, rig.transform).AddComponent(c);
            rig.constraints.Add(added);
            return added;
        }
        r.hipRig = Constraint(r.seatRig, "hipRig", new MultiParentConstraint { constrainedObject = h[HumanBone.Hips] });
        r.hipRig.sources.Add(new WeightedTransform(r.hipTarget));
        r.spineRootRig = Constraint(r.seatRig, "spineRootRig", new MultiRotationConstraint { constrainedObject = h[HumanBone.Spine] });
        r.spineRootRig.sources.Add(new WeightedTransform(r.spineRootTarget));
        r.spineTipRig = Constraint(r.seatRig, "spineTipRig", new MultiRotationConstraint { constrainedObject = h[HumanBone.UpperChest] });
        r.spineTipRig.sources.Add(new WeightedTransform(r.spineTipTarget));
        r.RightLegRig = Constraint(r.rig, "RightLegRig", new TwoBoneIKConstraint { root = h[HumanBone.RightUpperLeg], mid = h[HumanBone.RightLowerLeg], tip = h[HumanBone.RightFoot], target = r.rightLegTarget, hint = r.rightLegHint });
        r.LeftLegRig = Constraint(r.rig, "LeftLegRig", new TwoBoneIKConstraint { root = h[HumanBone.LeftUpperLeg], mid = h[HumanBone.LeftLowerLeg], tip = h[HumanBone.LeftFoot], target = r.leftLegTarget, hint = r.leftLegHint });
        r.headRig = Constraint(r.rig, "headRig", new MultiAimConstraint { constrainedObject = h[HumanBone.Head], limit = 70f });
        r.headRig.sources.Add(new WeightedTransform(r.headLookAtTarget));
        r.RightHandRig = Constraint(r.handsRig, "RightHandRig", new TwoBoneIKConstraint { root = h[HumanBone.RightUpperArm], mid = h[HumanBone.RightLowerArm], tip = h[HumanBone.RightHand], target = r.rightHandTarget, hint = r.rightHandHint });
        r.LeftHandRig = Constraint(r.handsRig, "LeftHandRig", new TwoBoneIKConstraint { root = h[HumanBone.LeftUpperArm], mid = h[HumanBone.LeftLowerArm], tip = h[HumanBone.LeftHand], target = r.leftHandTarget, hint = r.leftHandHint });

        r.references = h.root.AddComponent(new BikerRigReferences
        {
            hipRig = r.hipRig,
            spineRootRig = r.spineRootRig,
            spineTipRig = r.spineTipRig,
            RightLegRig = r.RightLegRig,
            LeftLegRig = r.LeftLegRig,
            RightHandRig = r.RightHandRig,
            LeftHandRig = r.LeftHandRig,
            headRig = r.headRig,
            hipTarget = r.hipTarget,
            spineRootTarget = r.spineRootTarget,
            spineTipTarget = r.spineTipTarget,
            rightLegTarget = r.rightLegTarget,
            rightLegHint = r.rightLegHint,
            leftLegTarget = r.leftLegTarget,
            leftLegHint = r.leftLegHint,
            rightHandTarget = r.rightHandTarget,
            rightHandHint = r.rightHandHint,
            leftHandTarget = r.leftHandTarget,
            leftHandHint = r.leftHandHint,
            headLookAtTarget = r.headLookAtTarget,
        });
    }

    /// <summary>The world pitch of the spine bone in a pose (the hips' pitch and the first share of the back's bend).</summary>
    private static float SpinePitch(Pose p) => p.hipPitch + (p.lean - p.hipPitch) * 0.4f;

    /// <summary>The upper chest carries the whole lean: the rest of the back's bend above the spine bone.</summary>
    private static float SpineTipOffset(Pose p) => p.lean - SpinePitch(p);

    /// <summary>
    /// The pose transforms on the bike, under a "RiderPoses" object that carries the
    /// <see cref="BikerAnimationTargets"/> listing them (the hands' poses under the grips when given).
    /// </summary>
    private static BikerAnimationTargets PoseTargets(Transform bikeRoot, Pose ride, RiderStance st, Transform? gripLeft, Transform? gripRight)
    {
        var group = new SceneObject("RiderPoses", bikeRoot);
        Transform Place(string name, Vector3 local, Quaternion localRot, Transform? parent = null)
        {
            var o = new SceneObject(name, parent ?? group.transform);
            o.transform.SetPositionAndRotation(bikeRoot.TransformPoint(local), Rotation.Normalize(bikeRoot.rotation * localRot));
            return o.transform;
        }
        Quaternion hipRot = Rotation.Euler(ride.hipPitch, 0, 0);
        // The idle spine pose is the seated clip's spine bone; the rider animation adds the rest of the back's
        // bend to the spine tip (the build's spineTipOffset).
        float spine = SpinePitch(ride);
        Quaternion spineRot = Rotation.Euler(spine, 0, 0);
        var t = group.AddComponent<BikerAnimationTargets>();
        t.hipIdleTarget = Place("hipIdleTarget", ride.hips + st.idleHips, Rotation.Euler(ride.hipPitch, 0, st.idleHipRoll));
        t.hipNormalSpeedTarget = Place("hipNormalSpeedTarget", ride.hips + st.normalHips, Rotation.Euler(ride.hipPitch + st.normalHipPitch, 0, 0));
        t.hipHighSpeedTarget = Place("hipHighSpeedTarget", ride.hips + st.highHips, Rotation.Euler(ride.hipPitch + st.highHipPitch, 0, 0));
        t.hipInAirTarget = Place("hipInAirTarget", ride.hips + st.airHips, Rotation.Euler(ride.hipPitch + st.airHipPitch, 0, 0));
        t.hipReverseTarget = Place("hipReverseTarget", ride.hips + st.reverseHips, Rotation.Euler(ride.hipPitch + st.reverseHipPitch, 0, 0));
        t.spineIdleTarget = Place("spineIdleTarget", ride.hips, spineRot);
        t.spineNormalSpeedTarget = Place("spineNormalSpeedTarget", ride.hips, Rotation.Euler(spine + st.normalBack, 0, 0));
        t.spineHighSpeedTarget = Place("spineHighSpeedTarget", ride.hips, Rotation.Euler(spine + st.highBack, 0, 0));
        t.spineReverseTarget = Place("spineReverseTarget", ride.hips, Rotation.Euler(spine + st.reverseBack, 0, 0));
        // Standing still the rider puts the feet down beside the bike.
        Vector3 downL = new(ride.footL.X - 0.14f, 0.08f, ride.hips.Z + 0.14f), downR = new(ride.footR.X + 0.14f, 0.08f, ride.hips.Z + 0.14f);
        t.leftlegIdleTarget = Place("leftlegIdleTarget", downL, Quaternion.Identity);
        t.rightlegIdleTarget = st.rightFootOnPeg
            ? Place("rightlegIdleTarget", ride.footR, ride.footRotR)
            : Place("rightlegIdleTarget", downR, Quaternion.Identity);
        t.leftlegInMotionTarget = Place("leftlegInMotionTarget", ride.footL, ride.footRotL);
        t.rightlegInMotionTarget = Place("rightlegInMotionTarget", ride.footR, ride.footRotR);
        t.leftlegReverseTarget = Place("leftlegReverseTarget", downL + new Vector3(0, 0.02f, 0), Quaternion.Identity);
        t.rightlegReverseTarget = Place("rightlegReverseTarget", downR + new Vector3(0, 0.02f, 0), Quaternion.Identity);
        // Hands stay on the grips, which turn with the steering.
        t.leftHandTarget = Place("leftHandTarget", GripWrist(ride.handL, -1f), ride.handRotL, gripLeft);
        t.rightHandTarget = Place("rightHandTarget", GripWrist(ride.handR, 1f), ride.handRotR, gripRight);
        t.leftHandReverseTarget = Place("leftHandReverseTarget", GripWrist(ride.handL, -1f), ride.handRotL, gripLeft);
        t.rightHandReverseTarget = Place("rightHandReverseTarget", GripWrist(ride.handR, 1f), ride.handRotR, gripRight);
        return t;
    }
}
