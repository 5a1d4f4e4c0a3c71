using System.Numerics;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Maths;

namespace Empina.Game.Bike;

/// <summary>
/// Poses the rider on the bike every frame by moving his rig's targets towards pose transforms placed on
/// the bike: idle, normal speed, high speed, in the air and reversing. On top it leans the hips and the
/// spine with the bike, opens the knees in turns, walks the feet while rolling backwards and keeps the
/// hands on the grips. The head's target is left where the rig put it.
/// </summary>
public sealed class BikerAnimationController : Component
{
    public VantorBikeController? bikeController;

    /// <summary>The pose transforms read; the bike's own (<c>bikeReferences.BikerAnimationTargets</c>) when unset.</summary>
    public BikerAnimationTargets? poses;

    public float maxHipPosOffset = 0.2f;
    public float maxHipRotOffset = 20f;
    public float maxSpineRotOffset = 10f;
    public float maxKneeOffset = 0.2f;
    public float spineTipOffset = 10f;
    public float normalSpeedThreshold = 1f;
    public float highSpeedThreshold = 10f;
    public float leanSpeed = 20f;
    public float transitionSpeed = 5f;
    public bool useReverseLegAnimation = true;
    public float reverseStepHeight = 0.25f;
    public float reverseStepDistance = 0.5f;
    public float reverseStepSpeed = 5f;

    /// <summary>
    /// How the upper body follows the handlebar so the hands reach the grips at full lock: degrees of twist
    /// towards the turn, and of extra forward bend, per degree the bars are turned.
    /// </summary>
    public float handlebarTwist = 0.5f;

    public float handlebarReach = 0.4f;

    /// <summary>
    /// The arms' chains, to keep the grips within reach: when a grip (on a bar turned to full lock, say) lies
    /// further from its shoulder than <see cref="reachShare"/> of the arm, the hips slide towards it, at most
    /// <see cref="maxReachShift"/> metres. None: no sliding.
    /// </summary>
    public TwoBoneIKConstraint? leftHandRig;

    public TwoBoneIKConstraint? rightHandRig;

    public float reachShare = 0.97f;

    public float maxReachShift = 0.3f;

    // Rig targets, moved by the controller (the head's is only listed).
    public Transform? hipTarget_rig;
    public Transform? spineRootTarget_rig;
    public Transform? spineTipTarget_rig;
    public Transform? rightLegTarget_rig;
    public Transform? rightLegHint_rig;
    public Transform? leftLegTarget_rig;
    public Transform? leftLegHint_rig;
    public Transform? rightHandTarget_rig;
    public Transform? leftHandTarget_rig;
    public Transform? headLookAtTarget_rig;

    // Run-time state.
    public float currentSpeed;
    public float currentLeanAngle;
    public Vector3 leanPosOffsetForHip;
    public Vector3 leanRotOffsetForHip;
    public Vector3 leanRotOffsetForSpine;
    public float leanLerp;

    /// <summary>The handlebar's turn this frame, degrees (negative to the left).</summary>
    public float handlebarAngle;

    /// <summary>How far the hips slide this frame to keep the grips within reach (world metres).</summary>
    public Vector3 reachOffsetForHip;
    public Vector3 leftLegHint_InitalPos;
    public Vector3 rightLegHint_InitalPos;
    public Vector3 leftlegReverseTargetInitialPos;
    public Vector3 rightlegReverseTargetInitialPos;

    /// <summary>The pose transforms followed in the last frame (after any fallback to an idle pose).</summary>
    public Transform? hipPose { get; private set; }

    public Transform? spinePose { get; private set; }

    public Transform? rightLegPose { get; private set; }

    public Transform? leftLegPose { get; private set; }

    public Transform? rightHandPose { get; private set; }

    public Transform? leftHandPose { get; private set; }

    // The poses in use: the holder's, or the limb's idle pose where the holder lacks one.
    private Transform? hipIdle, hipNormal, hipHigh, hipAir, hipReverse;
    private Transform? spineIdle, spineNormal, spineHigh, spineReverse;
    private Transform? leftLegIdle, leftLegMotion, leftLegReverse, rightLegIdle, rightLegMotion, rightLegReverse;
    private Transform? leftHand, rightHand, leftHandReverse, rightHandReverse;
    private bool ready;
    private double startTime;

    public override void OnSceneStart()
    {
        startTime = Time.CurrentTime;
        InitializeRigTargets();
    }

    public override void FrameUpdate() => Step(Time.FrameTime);

    /// <summary>One frame of the rider's pose, <paramref name="dt"/> seconds long.</summary>
    public void Step(float dt)
    {
        if (!ready || bikeController == null)
        {
            return;
        }
        VantorBikeController bike = bikeController;
        Vector3 v = bike.localBikeVelocity;
        float speed = v.Length();
        currentSpeed = v.Z < 0f ? -speed : speed;
        currentLeanAngle = bike.currentLeanAngle;

        HandleLeaning(dt);
        HandleHipTargets(dt);
        HandleSpineTargets(dt);
        HandleLegTargets(dt);
        KeepHandsOnHandlebars();
        HandleKneesOffset(dt);
        ReverseLegAnimation();
    }

    /// <summary>
    /// Takes the pose transforms (falling back to a limb's idle pose, with one warning, where one is
    /// missing), remembers the start positions of the knee hints and the stepping feet, and puts the hips,
    /// spine and feet on their idle poses.
    /// </summary>
    public void InitializeRigTargets()
    {
        BikerAnimationTargets? p = poses ?? bikeController?.bikeReferences.BikerAnimationTargets;
        if (bikeController == null || p == null)
        {
            Log.Warning($"BikerAnimationController on '{Name}': no {(bikeController == null ? "bike" : "rider poses on the bike")}; the rider is not animated.");
            ready = false;
            return;
        }
        poses = p;
        List<string>? missing = null;
        Transform? Pose(Transform? t, Transform? fallback, string field)
        {
            if (t == null)
            {
                (missing ??= new List<string>()).Add(field);
            }
            return t ?? fallback;
        }
        hipIdle = Pose(p.hipIdleTarget, null, nameof(p.hipIdleTarget));
        hipNormal = Pose(p.hipNormalSpeedTarget, hipIdle, nameof(p.hipNormalSpeedTarget));
        hipHigh = Pose(p.hipHighSpeedTarget, hipIdle, nameof(p.hipHighSpeedTarget));
        hipAir = Pose(p.hipInAirTarget, hipIdle, nameof(p.hipInAirTarget));
        hipReverse = Pose(p.hipReverseTarget, hipIdle, nameof(p.hipReverseTarget));
        spineIdle = Pose(p.spineIdleTarget, null, nameof(p.spineIdleTarget));
        spineNormal = Pose(p.spineNormalSpeedTarget, spineIdle, nameof(p.spineNormalSpeedTarget));
        spineHigh = Pose(p.spineHighSpeedTarget, spineIdle, nameof(p.spineHighSpeedTarget));
        spineReverse = Pose(p.spineReverseTarget, spineIdle, nameof(p.spineReverseTarget));
        leftLegIdle = Pose(p.leftlegIdleTarget, null, nameof(p.leftlegIdleTarget));
        leftLegMotion = Pose(p.leftlegInMotionTarget, leftLegIdle, nameof(p.leftlegInMotionTarget));
        leftLegReverse = Pose(p.leftlegReverseTarget, leftLegIdle, nameof(p.leftlegReverseTarget));
        rightLegIdle = Pose(p.rightlegIdleTarget, null, nameof(p.rightlegIdleTarget));
        rightLegMotion = Pose(p.rightlegInMotionTarget, rightLegIdle, nameof(p.rightlegInMotionTarget));
        rightLegReverse = Pose(p.rightlegReverseTarget, rightLegIdle, nameof(p.rightlegReverseTarget));
        // A hand's idle pose is its grip.
        leftHand = Pose(p.leftHandTarget, null, nameof(p.leftHandTarget));
        rightHand = Pose(p.rightHandTarget, null, nameof(p.rightHandTarget));
        leftHandReverse = Pose(p.leftHandReverseTarget, leftHand, nameof(p.leftHandReverseTarget));
        rightHandReverse = Pose(p.rightHandReverseTarget, rightHand, nameof(p.rightHandReverseTarget));
        if (missing != null)
        {
            Log.Warning($"BikerAnimationController on '{Name}': the bike's rider poses lack {string.Join(", ", missing)}; those limbs keep their idle pose.");
        }

        if (leftLegHint_rig != null)
        {
            leftLegHint_InitalPos = leftLegHint_rig.LocalPosition;
        }
        if (rightLegHint_rig != null)
        {
            rightLegHint_InitalPos = rightLegHint_rig.LocalPosition;
        }
        if (hipTarget_rig != null && hipIdle != null)
        {
            hipTarget_rig.SetLocalPositionAndRotation(hipIdle.LocalPosition, hipIdle.LocalRotation);
        }
        if (spineIdle != null)
        {
            if (spineRootTarget_rig != null)
            {
                spineRootTarget_rig.LocalRotation = spineIdle.LocalRotation;
            }
            if (spineTipTarget_rig != null)
            {
                spineTipTarget_rig.LocalRotation = spineIdle.LocalRotation;
            }
        }
        if (rightLegTarget_rig != null && rightLegIdle != null)
        {
            rightLegTarget_rig.LocalPosition = rightLegIdle.LocalPosition;
        }
        if (leftLegTarget_rig != null && leftLegIdle != null)
        {
            leftLegTarget_rig.LocalPosition = leftLegIdle.LocalPosition;
        }
        // Only the real stepping transforms step: an idle pose standing in for one stays put.
        if (p.leftlegReverseTarget != null)
        {
            leftlegReverseTargetInitialPos = p.leftlegReverseTarget.LocalPosition;
        }
        if (p.rightlegReverseTarget != null)
        {
            rightlegReverseTargetInitialPos = p.rightlegReverseTarget.LocalPosition;
        }
        ready = true;
    }

    /// <summary>Whether the reversing poses are taken: rolling backwards, no burnout, and reversing poses on.</summary>
    private bool Reversing => currentSpeed < -0.5f && !bikeController!.isDoingBurnout && useReverseLegAnimation;

    /// <summary>The steering blend and the lean offsets of the hips and the spine.</summary>
    public void HandleLeaning(float dt)
    {
        VantorBikeController bike = bikeController!;
        float goal = bike.CurrentSteerInput != 0 ? 1f : 0f;
        leanLerp += (goal - leanLerp) * VectorMath.Saturate(dt * leanSpeed);
        float max = bike.bikeSettings.maxLeanAngle;
        float l = max != 0f && float.IsFinite(max) ? currentLeanAngle / max : 0f;
        if (!float.IsFinite(l))
        {
            l = 0f;
        }
        leanPosOffsetForHip = new Vector3(-l * maxHipPosOffset, -MathF.Abs(l * maxHipPosOffset * 0.5f), 0f);
        leanRotOffsetForHip = new Vector3(0f, 0f, l * maxHipRotOffset * leanLerp);
        leanRotOffsetForSpine = new Vector3(0f, 0f, l * maxSpineRotOffset);

        // The far grip goes forward as the bars turn: the back turns and bends after it.
        Transform? bars = bike.bikeReferences.BikeSteering;
        float bar = 0f;
        if (bars != null)
        {
            Vector3 f = Vector3.Transform(Vector3.UnitZ, bars.LocalRotation);
            bar = MathF.Atan2(f.X, f.Z) * VectorMath.Rad2Deg;
        }
        handlebarAngle = float.IsFinite(bar) ? bar : 0f;
        leanRotOffsetForSpine += new Vector3(MathF.Abs(handlebarAngle) * handlebarReach, handlebarAngle * handlebarTwist, 0f);
    }

    public void HandleHipTargets(float dt)
    {
        Transform? pose;
        if (!bikeController!.bikeIsGrounded)
        {
            pose = hipAir;
        }
        else if (currentSpeed >= highSpeedThreshold)
        {
            pose = hipHigh;
        }
        else if (currentSpeed >= normalSpeedThreshold)
        {
            pose = hipNormal;
        }
        else
        {
            pose = Reversing ? hipReverse : hipIdle;
        }
        hipPose = pose;
        if (hipTarget_rig != null && pose != null)
        {
            reachOffsetForHip = ReachShift(hipTarget_rig, pose.TransformPoint(leanPosOffsetForHip));
            Vector3 offset = reachOffsetForHip == Vector3.Zero ? leanPosOffsetForHip : leanPosOffsetForHip + pose.InverseTransformVector(reachOffsetForHip);
            TransitionToTarget(hipTarget_rig, pose, offset, leanRotOffsetForHip, dt);
        }
    }

    /// <summary>
    /// The slide of the hips, from <paramref name="goal"/>, that brings each shoulder within reach of its grip
    /// this frame. The shoulders ride on the hips, so they are taken where they sit from the hips now.
    /// </summary>
    private Vector3 ReachShift(Transform hips, Vector3 goal)
    {
        ChooseHands(out Transform? right, out Transform? left);
        Vector3 shift = Vector3.Zero;
        Reach(rightHandRig, right, hips, goal, ref shift);
        Reach(leftHandRig, left, hips, goal, ref shift);
        float length = shift.Length();
        if (length > maxReachShift && length > 0f)
        {
            shift *= maxReachShift / length;
        }
        return VectorMath.IsFinite(shift) ? shift : Vector3.Zero;
    }

    private void Reach(TwoBoneIKConstraint? arm, Transform? grip, Transform hips, Vector3 goal, ref Vector3 shift)
    {
        if (arm == null || arm.Root == null || arm.Mid == null || arm.Tip == null || grip == null)
        {
            return;
        }
        Vector3 shoulder = arm.Root.Position;
        float reach = (Vector3.Distance(shoulder, arm.Mid.Position) + Vector3.Distance(arm.Mid.Position, arm.Tip.Position)) * reachShare;
        Vector3 d = grip.Position - (goal + shift + (shoulder - hips.Position));
        float length = d.Length();
        if (length > reach && length > 1e-5f)
        {
            shift += d * ((length - reach) / length);
        }
    }

    /// <summary>The grips the hands hold: the reversing ones while rolling backwards (no burnout).</summary>
    private void ChooseHands(out Transform? right, out Transform? left)
    {
        bool back = currentSpeed < -0.5f && !bikeController!.isDoingBurnout;
        right = back ? rightHandReverse : rightHand;
        left = back ? leftHandReverse : leftHand;
    }

    public void HandleSpineTargets(float dt)
    {
        Transform? pose;
        if (currentSpeed >= highSpeedThreshold)
        {
            pose = spineHigh;
        }
        else if (currentSpeed >= normalSpeedThreshold)
        {
            pose = spineNormal;
        }
        else
        {
            pose = Reversing ? spineReverse : spineIdle;
        }
        spinePose = pose;
        if (pose == null)
        {
            return;
        }
        if (spineRootTarget_rig != null)
        {
            TransitionToTarget(spineRootTarget_rig, pose, Vector3.Zero, leanRotOffsetForSpine, dt);
        }
        if (spineTipTarget_rig != null)
        {
            Vector3 tip = new(spineTipOffset + leanRotOffsetForSpine.X, leanRotOffsetForSpine.Y, leanRotOffsetForSpine.Z);
            TransitionToTarget(spineTipTarget_rig, pose, Vector3.Zero, tip, dt);
        }
    }

    public void HandleLegTargets(float dt)
    {
        Transform? right, left;
        if (currentSpeed >= normalSpeedThreshold || !bikeController!.bikeIsGrounded)
        {
            right = rightLegMotion;
            left = leftLegMotion;
        }
        else if (Reversing)
        {
            right = rightLegReverse;
            left = leftLegReverse;
        }
        else
        {
            right = rightLegIdle;
            left = leftLegIdle;
        }
        rightLegPose = right;
        leftLegPose = left;
        if (rightLegTarget_rig != null && right != null)
        {
            TransitionToTarget(rightLegTarget_rig, right, Vector3.Zero, Vector3.Zero, dt);
        }
        if (leftLegTarget_rig != null && left != null)
        {
            TransitionToTarget(leftLegTarget_rig, left, Vector3.Zero, Vector3.Zero, dt);
        }
    }

    /// <summary>The hand targets take the grips' poses at once (the reversing grips while rolling backwards).</summary>
    public void KeepHandsOnHandlebars()
    {
        ChooseHands(out Transform? right, out Transform? left);
        rightHandPose = right;
        leftHandPose = left;
        if (rightHandTarget_rig != null && right != null)
        {
            rightHandTarget_rig.SetPositionAndRotation(right.Position, right.Rotation);
        }
        if (leftHandTarget_rig != null && left != null)
        {
            leftHandTarget_rig.SetPositionAndRotation(left.Position, left.Rotation);
        }
    }

    /// <summary>Both knees open outwards as the bike leans, whichever side it leans to.</summary>
    public void HandleKneesOffset(float dt)
    {
        float max = bikeController!.bikeSettings.maxLeanAngle;
        float r = max != 0f ? MathF.Abs(currentLeanAngle / max) : 0f;
        if (!float.IsFinite(r))
        {
            r = 0f;
        }
        float k = maxKneeOffset * r * MathF.Min(r, 1f);
        float f = VectorMath.Saturate(dt * leanSpeed);
        if (leftLegHint_rig != null)
        {
            Vector3 goal = leftLegHint_InitalPos - Vector3.Transform(Vector3.UnitX, leftLegHint_rig.LocalRotation) * k;
            Vector3 p = leftLegHint_rig.LocalPosition;
            leftLegHint_rig.LocalPosition = p + (goal - p) * f;
        }
        if (rightLegHint_rig != null)
        {
            Vector3 goal = rightLegHint_InitalPos + Vector3.Transform(Vector3.UnitX, rightLegHint_rig.LocalRotation) * k;
            Vector3 p = rightLegHint_rig.LocalPosition;
            rightLegHint_rig.LocalPosition = p + (goal - p) * f;
        }
    }

    /// <summary>
    /// Walks the two reversing foot poses round a stepping cycle, half a cycle apart. It runs every frame;
    /// the feet follow them only while the reversing leg pose is chosen.
    /// </summary>
    public void ReverseLegAnimation()
    {
        BikerAnimationTargets p = poses!;
        double a = (Time.CurrentTime - startTime) * reverseStepSpeed;
        if (p.leftlegReverseTarget != null)
        {
            p.leftlegReverseTarget.LocalPosition = leftlegReverseTargetInitialPos + StepOffset(a);
        }
        if (p.rightlegReverseTarget != null)
        {
            p.rightlegReverseTarget.LocalPosition = rightlegReverseTargetInitialPos + StepOffset(a + Math.PI);
        }
    }

    private Vector3 StepOffset(double a) =>
        new(0f, reverseStepHeight * VectorMath.Saturate((float)Math.Sin(a)), reverseStepDistance * (float)Math.Cos(a));

    /// <summary>
    /// Moves <paramref name="target"/> a part of the way to <paramref name="desiredTransform"/>: to the point
    /// <paramref name="PositionOffset"/> in its frame, and to its rotation turned by <paramref name="RotationOffset"/>
    /// (Euler degrees, in its own frame), by the fraction frame time × <see cref="transitionSpeed"/>.
    /// </summary>
    public void TransitionToTarget(Transform target, Transform desiredTransform, Vector3 PositionOffset, Vector3 RotationOffset, float dt)
    {
        float f = VectorMath.Saturate(dt * transitionSpeed);
        Vector3 goal = desiredTransform.TransformPoint(PositionOffset);
        Vector3 at = target.Position;
        Quaternion goalRotation = RotationOffset == Vector3.Zero
            ? desiredTransform.Rotation
            : Rotation.Normalize(desiredTransform.Rotation * Rotation.Euler(RotationOffset));
        target.SetPositionAndRotation(at + (goal - at) * f, Rotation.Blend(target.Rotation, goalRotation, f));
    }
}
