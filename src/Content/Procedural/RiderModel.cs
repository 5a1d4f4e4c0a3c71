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
/// Procedural rig, in three parts solved one after the other. The seat rig (<see cref="SeatRig"/>, child
/// "SeatRig"): <see cref="HipRig"/> (hips follow <see cref="HipTarget"/>), <see cref="SpineRootRig"/> and
/// <see cref="SpineTipRig"/> (spine and upper chest take their targets' rotations). The limbs rig (<see cref="Rig"/>,
/// child "Rig"; weight 1 by default, 0 while a kick clip plays): <see cref="RightLegRig"/>, <see cref="LeftLegRig"/>
/// (feet to the leg targets, knees towards the leg hints) and <see cref="HeadRig"/> (the head looks at
/// <see cref="HeadLookAtTarget"/>). The hands rig (<see cref="HandsRig"/>, child "HandsRig"): <see cref="RightHandRig"/>,
/// <see cref="LeftHandRig"/> (hands to the hand targets, elbows towards the hand hints). So a kick plays its leg and
/// head over a rider who keeps his seat, his lean and his hands on the turning grips. The targets start on the
/// riding pose, so the rig and the "Ride" clip agree until something moves them; the idle spine pose and
/// <see cref="SpineTipOffset"/> match the clip's back.
/// <see cref="References"/> (a <see cref="BikerRigReferences"/> on the root) lists the constraints and targets.
///
/// The rig targets (under "RigTargets") and the bike's pose transforms (under "RiderPoses", which carries
/// the <see cref="BikerAnimationTargets"/>) both sit at the bike frame's origin without a turn, so a local
/// pose copied from one to the other means the same place. Knee hints open outwards along their local x.
/// </summary>
public sealed class RiderBuild
{
    public Humanoid Body = null!;

    public SceneObject Root => Body.Root;

    public Animator Animator => Body.Animator;

    /// <summary>The seat rig: hips and spine, solved first.</summary>
    public ProceduralRig SeatRig = null!;

    /// <summary>The limbs rig: legs and head (what a kick clip plays instead).</summary>
    public ProceduralRig Rig = null!;

    /// <summary>The hands rig, solved last.</summary>
    public ProceduralRig HandsRig = null!;

    /// <summary>The three rigs in the order they are solved.</summary>
    public IEnumerable<ProceduralRig> Rigs => new[] { SeatRig, Rig, HandsRig };

    public BikerRigReferences References = null!;

    /// <summary>The spine tip's extra bend over the spine pose that matches the seated clip's back (degrees).</summary>
    public float SpineTipOffset;

    public MultiParentConstraint HipRig = null!;
    public MultiRotationConstraint SpineRootRig = null!;
    public MultiRotationConstraint SpineTipRig = null!;
    public TwoBoneIKConstraint RightLegRig = null!;
    public TwoBoneIKConstraint LeftLegRig = null!;
    public TwoBoneIKConstraint RightHandRig = null!;
    public TwoBoneIKConstraint LeftHandRig = null!;
    public MultiAimConstraint HeadRig = null!;

    public Transform HipTarget = null!;
    public Transform SpineRootTarget = null!;
    public Transform SpineTipTarget = null!;
    public Transform RightLegTarget = null!;
    public Transform RightLegHint = null!;
    public Transform LeftLegTarget = null!;
    public Transform LeftLegHint = null!;
    public Transform RightHandTarget = null!;
    public Transform RightHandHint = null!;
    public Transform LeftHandTarget = null!;
    public Transform LeftHandHint = null!;
    public Transform HeadLookAtTarget = null!;

    public AnimationClip Ride = null!;
    public AnimationClip Grau = null!;
    public AnimationClip LeftKick = null!;
    public AnimationClip RightKick = null!;

    /// <summary>The pose transforms on the bike (children of its "RiderPoses" object), filled in for the rider animation.</summary>
    public BikerAnimationTargets Poses = null!;
}

/// <summary>Where a rider sits on a bike, in the bike's frame: the hips' seat point, the foot pegs (or floor) and the grips.</summary>
public sealed record RiderFit(Vector3 Seat, Vector3 FootPegLeft, Vector3 FootPegRight, Vector3 GripLeft, Vector3 GripRight)
{
    /// <summary>The fit of a model, from its measurements.</summary>
    public static RiderFit Of(BikeDimensions d) =>
        new(d.Seat, new Vector3(-d.RightPeg.X, d.RightPeg.Y, d.RightPeg.Z), d.RightPeg, new Vector3(-d.RightGrip.X, d.RightGrip.Y, d.RightGrip.Z), d.RightGrip);
}

/// <summary>
/// How a rider sits a model away from his seated pose: where the hips go (metres, in the bike's frame) and how
/// they pitch (degrees) at normal speed, at high speed, in the air and reversing, and how much further the
/// back bends forward in each (degrees; negative sits up).
/// </summary>
public sealed class RiderStance
{
    public Vector3 NormalHips = new(0f, -0.005f, 0.02f);
    public float NormalHipPitch = 4f;
    public float NormalBack = 5f;
    public Vector3 HighHips = new(0f, -0.02f, 0.05f);
    public float HighHipPitch = 10f;
    public float HighBack = 22f;
    public Vector3 AirHips = new(0f, 0.09f, -0.03f);
    public float AirHipPitch = 12f;
    public Vector3 ReverseHips = new(0f, 0f, -0.03f);
    public float ReverseHipPitch = -4f;
    public float ReverseBack = -6f;

    /// <summary>
    /// Standing still: the right foot stays on its peg and only the left goes down (a scooter's rider puts both
    /// down), the hips slid this far (towards the left for a foot down) and rolled by this much (degrees, to the left).
    /// </summary>
    public bool RightFootOnPeg = true;

    public Vector3 IdleHips = new(-0.02f, 0f, 0f);
    public float IdleHipRoll = 3f;

    /// <summary>The street bike's: a little forward at speed, a crouch when fast, up off the seat in the air.</summary>
    public static RiderStance Street => new();

    /// <summary>
    /// The sport bike's: already low over the tank, he slides back and tucks in flat when fast, and rises
    /// only a little in the air.
    /// </summary>
    public static RiderStance Sport => new()
    {
        NormalHips = new Vector3(0f, -0.005f, 0f),
        NormalHipPitch = 4f,
        NormalBack = 4f,
        HighHips = new Vector3(0f, -0.03f, -0.06f),
        HighHipPitch = 14f,
        HighBack = 13f,
        AirHips = new Vector3(0f, 0.06f, -0.02f),
        AirHipPitch = 8f,
    };

    /// <summary>
    /// The trail bike's: upright, a crouch when fast, standing on the pegs in the air; the seat is tall, so at a
    /// stop he slides off it to the left to get a foot down, and paddles back on his toes.
    /// </summary>
    public static RiderStance Trail => new()
    {
        IdleHips = new Vector3(-0.08f, -0.06f, 0f),
        IdleHipRoll = 10f,
        ReverseHips = new Vector3(0f, -0.04f, -0.03f),
        NormalHips = new Vector3(0f, 0f, 0.02f),
        NormalHipPitch = 3f,
        NormalBack = 3f,
        HighHips = new Vector3(0f, -0.01f, 0.05f),
        HighHipPitch = 8f,
        HighBack = 15f,
        AirHips = new Vector3(0f, 0.16f, 0.05f),
        AirHipPitch = 16f,
    };

    /// <summary>The scooter's: sitting up on the bench, feet on the floor, hardly a crouch.</summary>
    public static RiderStance Scooter => new()
    {
        RightFootOnPeg = false,
        IdleHips = Vector3.Zero,
        IdleHipRoll = 0f,
        NormalHips = new Vector3(0f, 0f, 0.01f),
        NormalHipPitch = 2f,
        NormalBack = 2f,
        HighHips = new Vector3(0f, -0.01f, 0.03f),
        HighHipPitch = 6f,
        HighBack = 7f,
        AirHips = new Vector3(0f, 0.05f, -0.02f),
        AirHipPitch = 6f,
        ReverseBack = -4f,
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
        public Vector3 Hips;
        public float HipPitch;
        public float Lean;
        public float Roll;
        public Vector3 FootL, FootR, KneeL, KneeR;
        public Quaternion FootRotL = Quaternion.Identity, FootRotR = Quaternion.Identity;
        public Vector3 HandL, HandR, ElbowL, ElbowR;
        public Quaternion HandRotL = Quaternion.Identity, HandRotR = Quaternion.Identity;
        public Vector3 Look;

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
        Transform b = bike.Root.Transform;
        Vector3 Local(Transform t) => b.InverseTransformPoint(t.Position);
        var fit = new RiderFit(Local(bike.SeatPoint), Local(bike.FootPegLeft), Local(bike.FootPegRight), Local(bike.GripLeft), Local(bike.GripRight));
        return Build(b, fit, look ?? bike.Paint.RiderLook(), bike.GripLeft, bike.GripRight, withHead, RiderStance.For(bike.Paint.Model));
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
                h[b].Find(b + " mesh")?.SceneObject.SetActive(false);
            }
            h.Backpack?.SceneObject.SetActive(false);
        }
        var r = new RiderBuild { Body = h };
        Transform bikeRoot = parent;
        h.Root.Transform.SetParent(bikeRoot, false);
        h.Root.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);

        // The seated pose on this bike.
        Pose ride = RidingPose(h, fit.Seat, fit.FootPegLeft, fit.FootPegRight, fit.GripLeft, fit.GripRight);
        r.Ride = new AnimationClip("Ride", 2f, loop: true) { Interpolation = KeyInterpolation.Smooth };
        Bake(h, ride, r.Ride, 0f);
        Pose breathe = ride.Copy();
        breathe.Lean += 1.5f;
        breathe.Hips += new Vector3(0, -0.006f, 0);
        Bake(h, breathe, r.Ride, 1f);
        Bake(h, ride, r.Ride, 2f);

        Pose grau = ride.Copy();
        // Up off the seat a little and forward over the tank, chest out, arms straight: the lean comes from that.
        grau.Hips += new Vector3(0, 0.04f, 0.07f);
        grau.Lean = MathF.Max(ride.Lean - 16f, -10f);
        grau.HipPitch = ride.HipPitch - 6f;
        grau.FootL += new Vector3(0, 0.02f, 0.06f);
        grau.FootR += new Vector3(0, 0.02f, 0.06f);
        grau.Look = ride.Look + new Vector3(0, 3f, 0);
        // Arms nearly straight, hanging off the bars.
        ReachGrips(h, grau, 0.99f);
        r.Grau = new AnimationClip("Grau", 1.2f, loop: true) { Interpolation = KeyInterpolation.Smooth };
        Bake(h, grau, r.Grau, 0f);
        Pose grau2 = grau.Copy();
        grau2.Lean -= 2f;
        Bake(h, grau2, r.Grau, 0.6f);
        Bake(h, grau, r.Grau, 1.2f);

        r.LeftKick = Kick(h, ride, -1f);
        r.RightKick = Kick(h, ride, 1f);

        var controller = new AnimatorController("Rider", r.Ride, "Ride") { CrossFade = 0.2f };
        controller.AddBoolState("Grau", r.Grau, "isGrau");
        controller.AddTriggerState("LeftKick", r.LeftKick, "LeftKick", 0.12f, restartsItself: true);
        controller.AddTriggerState("RightKick", r.RightKick, "RightKick", 0.12f, restartsItself: true);

        // Bind the animator on the T-pose (its rest pose), then leave the skeleton seated.
        ResetToRest(h);
        h.Animator.Controller = controller;
        h.Animator.Rebind();
        Apply(h, ride);

        BuildRig(r, h, ride, withHead ? 0f : FirstPersonLookDown);
        r.Poses = PoseTargets(bikeRoot, ride, stance ?? RiderStance.Street, gripLeft, gripRight);
        r.SpineTipOffset = SpineTipOffset(ride);
        return r;
    }

    // ------------------------------------------------------------------ poses

    private static Pose RidingPose(Humanoid h, Vector3 seat, Vector3 pegL, Vector3 pegR, Vector3 gripL, Vector3 gripR)
    {
        var p = new Pose
        {
            Hips = seat,
            HipPitch = 6f,
            FootL = Ankle(pegL),
            FootR = Ankle(pegR),
            FootRotL = Rotation.Euler(8, -8, 0),
            FootRotR = Rotation.Euler(8, 8, 0),
            KneeL = seat + new Vector3(-0.3f, 0.05f, 0.7f),
            KneeR = seat + new Vector3(0.3f, 0.05f, 0.7f),
            HandL = gripL,
            HandR = gripR,
            Look = seat + new Vector3(0, 0.6f, 12f),
        };
        ReachGrips(h, p);
        return p;
    }

    /// <summary>The ankle above and behind a foot peg, so the ball of the foot rests on it.</summary>
    private static Vector3 Ankle(Vector3 peg) => peg + new Vector3(0, 0.085f, -0.09f);

    /// <summary>Chooses the back's forward lean so that the shoulders sit a comfortable reach from the grips.</summary>
    private static void ReachGrips(Humanoid h, Pose p, float reach = 0.86f)
    {
        float arm = (HumanoidModel.Offset(HumanBone.LeftLowerArm).Length() + HumanoidModel.Offset(HumanBone.LeftHand).Length()) * h.Height;
        float want = arm * reach;
        float best = p.Lean, bestErr = float.MaxValue;
        float start = p.Lean;
        for (float lean = -20f; lean <= 50f; lean += 0.5f)
        {
            p.Lean = lean;
            Apply(h, p, limbs: false);
            float dl = Vector3.Distance(h[HumanBone.LeftUpperArm].Position, GripWrist(p.HandL, -1f));
            float dr = Vector3.Distance(h[HumanBone.RightUpperArm].Position, GripWrist(p.HandR, 1f));
            // Prefer the lean closest to the one asked for among those that reach comfortably.
            float err = MathF.Abs((dl + dr) * 0.5f - want) + MathF.Abs(lean - start) * 0.002f;
            if (err < bestErr)
            {
                bestErr = err;
                best = lean;
            }
        }
        p.Lean = best;
        Apply(h, p, limbs: false);
        foreach (float side in new[] { -1f, 1f })
        {
            Transform shoulder = h[side < 0 ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm];
            Vector3 elbow = shoulder.Position + new Vector3(side * 0.35f, -0.3f, -0.12f);
            if (side < 0)
            {
                p.ElbowL = elbow;
            }
            else
            {
                p.ElbowR = elbow;
            }
        }
        p.HandRotL = GripRotation(-1f);
        p.HandRotR = GripRotation(1f);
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
        var clip = new AnimationClip(name, 1f) { Interpolation = KeyInterpolation.Smooth };
        Pose chamber = ride.Copy(), strike = ride.Copy(), back = ride.Copy();
        Vector3 hip = ride.Hips;
        void Foot(Pose p, Vector3 ankle, Vector3 knee, Quaternion rot)
        {
            if (side < 0)
            {
                p.FootL = ankle;
                p.KneeL = knee;
                p.FootRotL = rot;
            }
            else
            {
                p.FootR = ankle;
                p.KneeR = knee;
                p.FootRotR = rot;
            }
        }
        Foot(chamber, hip + new Vector3(side * 0.34f, -0.3f, 0.12f), hip + new Vector3(side * 0.6f, 0.1f, 0.3f), Rotation.Euler(20, side * 40f, side * -20f));
        chamber.Roll = side * 6f;
        Foot(strike, hip + new Vector3(side * 0.78f, 0.2f, 0.3f), hip + new Vector3(side * 0.45f, 0.45f, 0.2f), Rotation.Euler(0, side * 80f, side * -70f));
        strike.Roll = side * 14f;
        // He watches his foot go out: down and to the side (the first-person view, on his head, sees the kick).
        chamber.Look = hip + new Vector3(side * 2.5f, -0.8f, 2.5f);
        strike.Look = hip + new Vector3(side * 2.4f, -0.7f, 0.5f);
        back.Look = hip + new Vector3(side * 1f, -0.2f, 6f);
        Foot(back, hip + new Vector3(side * 0.4f, -0.5f, -0.02f), hip + new Vector3(side * 0.45f, -0.1f, 0.4f), Rotation.Euler(0, side * 30f, 0));
        back.Roll = side * 4f;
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
        foreach ((HumanBone b, Transform t) in h.Bones)
        {
            t.SetLocalPositionAndRotation(HumanoidModel.Offset(b) * h.Height, Quaternion.Identity);
        }
    }

    /// <summary>Puts the skeleton in a pose: hips and back by angles, limbs by the two-bone solver, head aimed.</summary>
    private static void Apply(Humanoid h, Pose p, bool limbs = true)
    {
        ResetToRest(h);
        h[HumanBone.Hips].LocalPosition = p.Hips;
        h[HumanBone.Hips].LocalRotation = Rotation.Euler(p.HipPitch, 0, p.Roll * 0.3f);
        float back = p.Lean - p.HipPitch;
        h[HumanBone.Spine].LocalRotation = Rotation.Euler(back * 0.4f, 0, p.Roll * 0.35f);
        h[HumanBone.Chest].LocalRotation = Rotation.Euler(back * 0.35f, 0, p.Roll * 0.35f);
        h[HumanBone.UpperChest].LocalRotation = Rotation.Euler(back * 0.25f, 0, p.Roll * 0.3f);
        if (!limbs)
        {
            return;
        }
        Transform root = h.Root.Transform;
        Vector3 W(Vector3 local) => root.TransformPoint(local);
        Quaternion R(Quaternion local) => Rotation.Normalize(root.Rotation * local);
        TwoBoneIKConstraint.Solve(h[HumanBone.LeftUpperLeg], h[HumanBone.LeftLowerLeg], h[HumanBone.LeftFoot], W(p.FootL), R(p.FootRotL), true, W(p.KneeL), 1f, 1f, 1f);
        TwoBoneIKConstraint.Solve(h[HumanBone.RightUpperLeg], h[HumanBone.RightLowerLeg], h[HumanBone.RightFoot], W(p.FootR), R(p.FootRotR), true, W(p.KneeR), 1f, 1f, 1f);
        TwoBoneIKConstraint.Solve(h[HumanBone.LeftUpperArm], h[HumanBone.LeftLowerArm], h[HumanBone.LeftHand], W(GripWrist(p.HandL, -1f)), R(p.HandRotL), true, W(p.ElbowL), 1f, 1f, 1f);
        TwoBoneIKConstraint.Solve(h[HumanBone.RightUpperArm], h[HumanBone.RightLowerArm], h[HumanBone.RightHand], W(GripWrist(p.HandR, 1f)), R(p.HandRotR), true, W(p.ElbowR), 1f, 1f, 1f);
        Transform head = h[HumanBone.Head];
        Vector3 dir = W(p.Look) - head.Position;
        Quaternion aim = Rotation.LookRotation(dir, root.Up);
        Quaternion neckFrame = h[HumanBone.Neck].Rotation;
        // Share the turn between the neck and the head.
        Quaternion total = Rotation.Normalize(Quaternion.Inverse(neckFrame) * aim);
        h[HumanBone.Neck].LocalRotation = Rotation.Blend(Quaternion.Identity, total, 0.4f);
        head.Rotation = aim;
    }

    private static void Bake(Humanoid h, Pose p, AnimationClip clip, float time)
    {
        Apply(h, p);
        foreach ((HumanBone b, Transform t) in h.Bones)
        {
            clip.AddRotationKey(b, time, t.LocalRotation);
        }
        clip.AddPositionKey(HumanBone.Hips, time, h[HumanBone.Hips].LocalPosition);
    }

    // ------------------------------------------------------------------ rig

    /// <summary>
    /// Degrees below the riding look at which the body seen from its own eyes holds its head: the first-person
    /// view rides on that head, and from there the rider sees the bars and his hands under the road ahead.
    /// </summary>
    public const float FirstPersonLookDown = 33f;

    private static void BuildRig(RiderBuild r, Humanoid h, Pose ride, float lookDown)
    {
        Transform root = h.Root.Transform;
        var targets = new SceneObject("RigTargets", root);
        Transform Target(string name, Vector3 worldPos, Quaternion worldRot)
        {
            var o = new SceneObject(name, targets.Transform);
            o.Transform.SetPositionAndRotation(worldPos, worldRot);
            return o.Transform;
        }
        r.HipTarget = Target("hipTarget_rig", h[HumanBone.Hips].Position, h[HumanBone.Hips].Rotation);
        r.SpineRootTarget = Target("spineRootTarget_rig", h[HumanBone.Spine].Position, h[HumanBone.Spine].Rotation);
        r.SpineTipTarget = Target("spineTipTarget_rig", h[HumanBone.UpperChest].Position, h[HumanBone.UpperChest].Rotation);
        r.RightLegTarget = Target("rightLegTarget_rig", h[HumanBone.RightFoot].Position, h[HumanBone.RightFoot].Rotation);
        r.LeftLegTarget = Target("leftLegTarget_rig", h[HumanBone.LeftFoot].Position, h[HumanBone.LeftFoot].Rotation);
        r.RightLegHint = Target("rightLegHint_rig", root.TransformPoint(ride.KneeR), root.Rotation);
        r.LeftLegHint = Target("leftLegHint_rig", root.TransformPoint(ride.KneeL), root.Rotation);
        r.RightHandTarget = Target("rightHandTarget_rig", h[HumanBone.RightHand].Position, h[HumanBone.RightHand].Rotation);
        r.LeftHandTarget = Target("leftHandTarget_rig", h[HumanBone.LeftHand].Position, h[HumanBone.LeftHand].Rotation);
        r.RightHandHint = Target("rightHandHint_rig", root.TransformPoint(ride.ElbowR), root.Rotation);
        r.LeftHandHint = Target("leftHandHint_rig", root.TransformPoint(ride.ElbowL), root.Rotation);
        Vector3 look = ride.Look;
        if (lookDown > 0f)
        {
            Vector3 eye = root.InverseTransformPoint(h[HumanBone.Head].Position);
            Vector3 ahead = look - eye;
            float flat = new Vector2(ahead.X, ahead.Z).Length();
            look.Y = eye.Y - flat * MathF.Tan(lookDown * VectorMath.Deg2Rad);
        }
        r.HeadLookAtTarget = Target("headLookAtTarget_rig", root.TransformPoint(look), root.Rotation);

        // Seat, limbs, hands: the animator runs its rigs in the order they are switched on, which is this order
        // in the hierarchy. Each lists its own constraints.
        ProceduralRig Rig(string name) => new SceneObject(name, root).AddComponent(new ProceduralRig { Animator = h.Animator });
        r.SeatRig = Rig("SeatRig");
        r.Rig = Rig("Rig");
        r.HandsRig = Rig("HandsRig");
        T Constraint<T>(ProceduralRig rig, string name, T c) where T : RigConstraint
        {
            T added = new SceneObject(name, rig.Transform).AddComponent(c);
            rig.Constraints.Add(added);
            return added;
        }
        r.HipRig = Constraint(r.SeatRig, "hipRig", new MultiParentConstraint { ConstrainedObject = h[HumanBone.Hips] });
        r.HipRig.Sources.Add(new WeightedTransform(r.HipTarget));
        r.SpineRootRig = Constraint(r.SeatRig, "spineRootRig", new MultiRotationConstraint { ConstrainedObject = h[HumanBone.Spine] });
        r.SpineRootRig.Sources.Add(new WeightedTransform(r.SpineRootTarget));
        r.SpineTipRig = Constraint(r.SeatRig, "spineTipRig", new MultiRotationConstraint { ConstrainedObject = h[HumanBone.UpperChest] });
        r.SpineTipRig.Sources.Add(new WeightedTransform(r.SpineTipTarget));
        r.RightLegRig = Constraint(r.Rig, "RightLegRig", new TwoBoneIKConstraint { Root = h[HumanBone.RightUpperLeg], Mid = h[HumanBone.RightLowerLeg], Tip = h[HumanBone.RightFoot], Target = r.RightLegTarget, Hint = r.RightLegHint });
        r.LeftLegRig = Constraint(r.Rig, "LeftLegRig", new TwoBoneIKConstraint { Root = h[HumanBone.LeftUpperLeg], Mid = h[HumanBone.LeftLowerLeg], Tip = h[HumanBone.LeftFoot], Target = r.LeftLegTarget, Hint = r.LeftLegHint });
        r.HeadRig = Constraint(r.Rig, "headRig", new MultiAimConstraint { ConstrainedObject = h[HumanBone.Head], Limit = 70f });
        r.HeadRig.Sources.Add(new WeightedTransform(r.HeadLookAtTarget));
        r.RightHandRig = Constraint(r.HandsRig, "RightHandRig", new TwoBoneIKConstraint { Root = h[HumanBone.RightUpperArm], Mid = h[HumanBone.RightLowerArm], Tip = h[HumanBone.RightHand], Target = r.RightHandTarget, Hint = r.RightHandHint });
        r.LeftHandRig = Constraint(r.HandsRig, "LeftHandRig", new TwoBoneIKConstraint { Root = h[HumanBone.LeftUpperArm], Mid = h[HumanBone.LeftLowerArm], Tip = h[HumanBone.LeftHand], Target = r.LeftHandTarget, Hint = r.LeftHandHint });

        r.References = h.Root.AddComponent(new BikerRigReferences
        {
            hipRig = r.HipRig,
            spineRootRig = r.SpineRootRig,
            spineTipRig = r.SpineTipRig,
            RightLegRig = r.RightLegRig,
            LeftLegRig = r.LeftLegRig,
            RightHandRig = r.RightHandRig,
            LeftHandRig = r.LeftHandRig,
            headRig = r.HeadRig,
            hipTarget = r.HipTarget,
            spineRootTarget = r.SpineRootTarget,
            spineTipTarget = r.SpineTipTarget,
            rightLegTarget = r.RightLegTarget,
            rightLegHint = r.RightLegHint,
            leftLegTarget = r.LeftLegTarget,
            leftLegHint = r.LeftLegHint,
            rightHandTarget = r.RightHandTarget,
            rightHandHint = r.RightHandHint,
            leftHandTarget = r.LeftHandTarget,
            leftHandHint = r.LeftHandHint,
            headLookAtTarget = r.HeadLookAtTarget,
        });
    }

    /// <summary>The world pitch of the spine bone in a pose (the hips' pitch and the first share of the back's bend).</summary>
    private static float SpinePitch(Pose p) => p.HipPitch + (p.Lean - p.HipPitch) * 0.4f;

    /// <summary>The upper chest carries the whole lean: the rest of the back's bend above the spine bone.</summary>
    private static float SpineTipOffset(Pose p) => p.Lean - SpinePitch(p);

    /// <summary>
    /// The pose transforms on the bike, under a "RiderPoses" object that carries the
    /// <see cref="BikerAnimationTargets"/> listing them (the hands' poses under the grips when given).
    /// </summary>
    private static BikerAnimationTargets PoseTargets(Transform bikeRoot, Pose ride, RiderStance st, Transform? gripLeft, Transform? gripRight)
    {
        var group = new SceneObject("RiderPoses", bikeRoot);
        Transform Place(string name, Vector3 local, Quaternion localRot, Transform? parent = null)
        {
            var o = new SceneObject(name, parent ?? group.Transform);
            o.Transform.SetPositionAndRotation(bikeRoot.TransformPoint(local), Rotation.Normalize(bikeRoot.Rotation * localRot));
            return o.Transform;
        }
        Quaternion hipRot = Rotation.Euler(ride.HipPitch, 0, 0);
        // The idle spine pose is the seated clip's spine bone; the rider animation adds the rest of the back's
        // bend to the spine tip (the build's spineTipOffset).
        float spine = SpinePitch(ride);
        Quaternion spineRot = Rotation.Euler(spine, 0, 0);
        var t = group.AddComponent<BikerAnimationTargets>();
        t.hipIdleTarget = Place("hipIdleTarget", ride.Hips + st.IdleHips, Rotation.Euler(ride.HipPitch, 0, st.IdleHipRoll));
        t.hipNormalSpeedTarget = Place("hipNormalSpeedTarget", ride.Hips + st.NormalHips, Rotation.Euler(ride.HipPitch + st.NormalHipPitch, 0, 0));
        t.hipHighSpeedTarget = Place("hipHighSpeedTarget", ride.Hips + st.HighHips, Rotation.Euler(ride.HipPitch + st.HighHipPitch, 0, 0));
        t.hipInAirTarget = Place("hipInAirTarget", ride.Hips + st.AirHips, Rotation.Euler(ride.HipPitch + st.AirHipPitch, 0, 0));
        t.hipReverseTarget = Place("hipReverseTarget", ride.Hips + st.ReverseHips, Rotation.Euler(ride.HipPitch + st.ReverseHipPitch, 0, 0));
        t.spineIdleTarget = Place("spineIdleTarget", ride.Hips, spineRot);
        t.spineNormalSpeedTarget = Place("spineNormalSpeedTarget", ride.Hips, Rotation.Euler(spine + st.NormalBack, 0, 0));
        t.spineHighSpeedTarget = Place("spineHighSpeedTarget", ride.Hips, Rotation.Euler(spine + st.HighBack, 0, 0));
        t.spineReverseTarget = Place("spineReverseTarget", ride.Hips, Rotation.Euler(spine + st.ReverseBack, 0, 0));
        // Standing still the rider puts the feet down beside the bike.
        Vector3 downL = new(ride.FootL.X - 0.14f, 0.08f, ride.Hips.Z + 0.14f), downR = new(ride.FootR.X + 0.14f, 0.08f, ride.Hips.Z + 0.14f);
        t.leftlegIdleTarget = Place("leftlegIdleTarget", downL, Quaternion.Identity);
        t.rightlegIdleTarget = st.RightFootOnPeg
            ? Place("rightlegIdleTarget", ride.FootR, ride.FootRotR)
            : Place("rightlegIdleTarget", downR, Quaternion.Identity);
        t.leftlegInMotionTarget = Place("leftlegInMotionTarget", ride.FootL, ride.FootRotL);
        t.rightlegInMotionTarget = Place("rightlegInMotionTarget", ride.FootR, ride.FootRotR);
        t.leftlegReverseTarget = Place("leftlegReverseTarget", downL + new Vector3(0, 0.02f, 0), Quaternion.Identity);
        t.rightlegReverseTarget = Place("rightlegReverseTarget", downR + new Vector3(0, 0.02f, 0), Quaternion.Identity);
        // Hands stay on the grips, which turn with the steering.
        t.leftHandTarget = Place("leftHandTarget", GripWrist(ride.HandL, -1f), ride.HandRotL, gripLeft);
        t.rightHandTarget = Place("rightHandTarget", GripWrist(ride.HandR, 1f), ride.HandRotR, gripRight);
        t.leftHandReverseTarget = Place("leftHandReverseTarget", GripWrist(ride.HandL, -1f), ride.HandRotL, gripLeft);
        t.rightHandReverseTarget = Place("rightHandReverseTarget", GripWrist(ride.HandR, 1f), ride.HandRotR, gripRight);
        return t;
    }
}
