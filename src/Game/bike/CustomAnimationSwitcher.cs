using System.Collections;
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Audio;
using Empina.Platform.Input;
using Empina.Platform.Physics;

namespace Empina.Game.Bike;

/// <summary>
/// Plays the rider's hand-made clips, kicks to either side, by turning his procedural rig off while they
/// play (the rider's rig of legs and head: his seat and his hands on the grips stay procedural). A kick fades
/// the rig out over <see cref="rigFadeTime"/>, plays the side's clip, and has the rig back in full
/// <see cref="kickDuration"/> after it began, fading in over the clip's last <see cref="rigFadeTime"/>, so the
/// rider leaves and rejoins his riding pose without a jump. A kick asked for while one plays is ignored.
///
/// Controls: <see cref="leftKickKey"/> and <see cref="rightKickKey"/> (Q and E), the gamepad's right stick
/// flicked to a side, and <see cref="LeftKick"/> / <see cref="RightKick"/> for the on-screen buttons; all only
/// while the bike's input reader takes input.
///
/// Where the kick lands: at <see cref="kickStrikeTime"/> into the kick the solid colliders in a box of
/// <see cref="kickReach"/> round the kicking foot (on <see cref="kickLayerMask"/>, the bike's own left out) are
/// written to <see cref="kickHits"/>, each <see cref="IKickTarget"/> among them (or on a parent) is told, and
/// <see cref="onKickStrike"/> is raised.
/// </summary>
public sealed class CustomAnimationSwitcher : Component
{
    public const string LeftKickTrigger = "LeftKick";
    public const string RightKickTrigger = "RightKick";

    /// <summary>The rider's rig: weight 1 is the procedural pose, 0 the animation controller's.</summary>
    public ProceduralRig? proceduralRig;

    /// <summary>Plays the hand-made clips.</summary>
    public Animator? animator;

    /// <summary>The wheelie pose is playing.</summary>
    public bool isPlayingCustomAnimation;

    /// <summary>The bike's input reader: kicks are taken only while it takes input (none: always).</summary>
    public BikeInputProvider? bikeInput;

    public Key leftKickKey = Key.Q;
    public Key rightKickKey = Key.E;

    /// <summary>The gamepad axis flicked to a side to kick to that side, and how far it must go.</summary>
    public string kickStickAxis = "RightHorizontal";

    public float kickStickThreshold = 0.6f;

    /// <summary>Seconds from the start of a kick until the rig is back on in full.</summary>
    public float kickDuration = 1f;

    /// <summary>Seconds over which the rig fades out at the start of a kick and back in at its end.</summary>
    public float rigFadeTime = 0.15f;

    /// <summary>Seconds into a kick when the leg is out and the kick lands.</summary>
    public float kickStrikeTime = 0.45f;

    /// <summary>Half the size of the box round the kicking foot in which a kick lands.</summary>
    public float kickReach = 0.45f;

    public int kickLayerMask = LayerMask.Everything;

    /// <summary>Played as a kick starts (a whoosh).</summary>
    public AudioSource? kickSound;

    /// <summary>Raised when a kick starts.</summary>
    public GameEvent onKick = new();

    /// <summary>Raised when a kick lands (whether or not it met anything): <see cref="kickHits"/> holds what it met.</summary>
    public GameEvent onKickStrike = new();

    /// <summary>The solid colliders the last kick met, the first <see cref="kickHitCount"/> of them.</summary>
    public readonly Collider[] kickHits = new Collider[8];

    public int kickHitCount { get; private set; }

    /// <summary>A kick is playing.</summary>
    public bool isKicking { get; private set; }

    /// <summary>Side of the playing (or last) kick: −1 left, +1 right.</summary>
    public int kickSide { get; private set; }

    /// <summary>Seconds since the playing kick began.</summary>
    public float kickTime { get; private set; }

    /// <summary>Whether each side's clip was found at the start (a side without one does not kick).</summary>
    public bool hasLeftKick { get; private set; } = true;

    public bool hasRightKick { get; private set; } = true;

    private bool struck;
    private bool stickOut;
    private readonly IKickTarget?[] told = new IKickTarget?[8];

    public override void OnSceneStart()
    {
        hasLeftKick = CheckClip(LeftKickTrigger);
        hasRightKick = CheckClip(RightKickTrigger);
    }

    /// <summary>Whether the animator plays a clip on the trigger; logs one error when it does not.</summary>
    private bool CheckClip(string trigger)
    {
        AnimatorController? c = animator?.Controller;
        if (c != null)
        {
            foreach (TriggerRule rule in c.TriggerRules)
            {
                if (rule.Trigger == trigger && rule.State.Clip != null)
                {
                    return true;
                }
            }
        }
        Log.Error($"CustomAnimationSwitcher on '{Name}': {(animator == null ? "no animator" : $"the animator has no \"{trigger}\" clip")}; that kick does nothing.");
        return false;
    }

    private bool TakesInput => bikeInput == null || bikeInput.inputEnabled;

    public override void FrameUpdate()
    {
        if (TakesInput)
        {
            bool left = Input.GetKeyDown(leftKickKey);
            bool right = Input.GetKeyDown(rightKickKey);
            float stick = kickStickAxis.Length > 0 ? Input.GetAxis(kickStickAxis) : 0f;
            bool flicked = float.IsFinite(stick) && MathF.Abs(stick) >= kickStickThreshold;
            if (flicked && !stickOut)
            {
                left |= stick < 0f;
                right |= stick > 0f;
            }
            stickOut = flicked;
            if (left)
            {
                LeftKick();
            }
            if (right)
            {
                RightKick();
            }
        }
        else
        {
            stickOut = false;
        }
        Advance(Time.FrameTime);
    }

    /// <summary>Starts a kick to the left (for the on-screen button); ignored while a kick plays.</summary>
    public void LeftKick() => Kick(-1);

    /// <summary>Starts a kick to the right (for the on-screen button); ignored while a kick plays.</summary>
    public void RightKick() => Kick(1);

    private void Kick(int side)
    {
        if (isKicking || !TakesInput || !(side < 0 ? hasLeftKick : hasRightKick) || animator == null)
        {
            return;
        }
        isKicking = true;
        struck = false;
        kickSide = side;
        kickTime = 0f;
        kickHitCount = 0;
        animator.SetTrigger(side < 0 ? LeftKickTrigger : RightKickTrigger);
        kickSound?.Play();
        onKick.Invoke();
    }

    /// <summary>Moves the playing kick on by <paramref name="dt"/> seconds: the rig's weight, the strike, the end.</summary>
    public void Advance(float dt)
    {
        if (!isKicking)
        {
            return;
        }
        kickTime += float.IsFinite(dt) && dt > 0f ? dt : 0f;
        if (!struck && kickTime >= kickStrikeTime)
        {
            struck = true;
            Strike();
        }
        if (kickTime >= kickDuration)
        {
            EndKick();
            return;
        }
        if (proceduralRig != null)
        {
            proceduralRig.Weight = isPlayingCustomAnimation ? 0f : KickRigWeight(kickTime);
        }
    }

    /// <summary>The rig's weight at a time into a kick: fading out, off, fading back in, on from the kick's end.</summary>
    public float KickRigWeight(float t)
    {
        if (t >= kickDuration)
        {
            return 1f;
        }
        float fade = MathF.Max(rigFadeTime, 1e-4f);
        float outOf = Smooth(1f - t / fade);
        float backIn = Smooth((t - (kickDuration - fade)) / fade);
        return MathF.Max(outOf, backIn);
    }

    private static float Smooth(float x)
    {
        x = x < 0f ? 0f : x > 1f ? 1f : x;
        return x * x * (3f - 2f * x);
    }

    private void EndKick()
    {
        isKicking = false;
        animator?.ResetTrigger(kickSide < 0 ? LeftKickTrigger : RightKickTrigger);
        if (proceduralRig != null && !isPlayingCustomAnimation)
        {
            proceduralRig.Weight = 1f;
        }
    }

    /// <summary>Finds what the kicking foot meets, tells the kick targets among it, and raises <see cref="onKickStrike"/>.</summary>
    private void Strike()
    {
        Transform? foot = animator?.GetBoneTransform(kickSide < 0 ? HumanBone.LeftFoot : HumanBone.RightFoot);
        Quaternion turn = Transform.Rotation;
        Vector3 at = foot?.Position ?? Transform.TransformPoint(new Vector3(kickSide * 0.8f, 0.5f, 0f));
        int n = Physics.OverlapBox(at, new Vector3(kickReach), kickHits, turn, kickLayerMask);
        Transform own = Transform.Root;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            Collider c = kickHits[i];
            if (c.Transform.IsChildOf(own))
            {
                continue;
            }
            kickHits[kept++] = c;
        }
        for (int i = kept; i < kickHits.Length; i++)
        {
            kickHits[i] = null!;
        }
        kickHitCount = kept;
        int toldCount = 0;
        for (int i = 0; i < kept; i++)
        {
            IKickTarget? target = kickHits[i].SceneObject.GetComponentInParent<IKickTarget>();
            if (target == null || Array.IndexOf(told, target, 0, toldCount) >= 0)
            {
                continue;
            }
            if (toldCount < told.Length)
            {
                told[toldCount++] = target;
            }
            try
            {
                target.OnKicked(this, kickSide);
            }
            catch (Exception ex)
            {
                Log.Error($"CustomAnimationSwitcher on '{Name}': a kick target failed: {ex}");
            }
        }
        Array.Clear(told);
        onKickStrike.Invoke();
    }

    public override void OnSwitchedOff()
    {
        // A body hidden mid-kick (the view switched, a crash) comes back riding.
        if (isKicking)
        {
            EndKick();
        }
        stickOut = false;
    }

    /// <summary>
    /// The wheelie pose: the rig off and "isGrau" set for five seconds of game time, then back to riding
    /// unless Left Shift is held at that moment. Nothing in the game starts it.
    /// </summary>
    public void PlayWheeliePose() => StartRoutine(WheeliePose());

    private IEnumerator WheeliePose()
    {
        isPlayingCustomAnimation = true;
        if (proceduralRig != null)
        {
            proceduralRig.Weight = 0f;
        }
        animator?.SetBool("isGrau", true);
        yield return Wait.Seconds(5f);
        if (!Input.GetKey(Key.LeftShift))
        {
            StopCustomAnimation();
        }
    }

    /// <summary>Ends the wheelie pose: the rig back on, "isGrau" cleared.</summary>
    public void StopCustomAnimation()
    {
        if (proceduralRig != null)
        {
            proceduralRig.Weight = 1f;
        }
        animator?.SetBool("isGrau", false);
        isPlayingCustomAnimation = false;
    }

    /// <summary>The kick of the rider body of <paramref name="bike"/> that is shown (first- or third-person), or none.</summary>
    public static CustomAnimationSwitcher? OfBike(VantorBikeController? bike)
    {
        if (bike == null || bike.IsDestroyed)
        {
            return null;
        }
        BikeReferences r = bike.bikeReferences;
        return Shown(r.thirdPersonCharacter) ?? Shown(r.firstPersonCharacter);
    }

    private static CustomAnimationSwitcher? Shown(SceneObject? body) =>
        body != null && body.ActiveInHierarchy ? body.GetComponentInChildren<CustomAnimationSwitcher>() : null;
}
