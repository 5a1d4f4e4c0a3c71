/*
 * Drives animator controllers through real frames of a headless host and reads the result back
 * from the bones' local rotations. A test builds a scene, sets a bool or fires a trigger, steps
 * the host, then checks the state name and a joint angle. Most clips hold one key per bone, so a
 * settled state shows exactly its constant and an angle in between means a fade is running.
 * Animators are created by the build callback, so parameters can be set only once the scene is
 * constructed.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Maths;
using Xunit;

namespace Empina.Tests.Animation;

public class AnimatorControllerTests
{
    /// <summary>
    /// Thigh angles in degrees, far enough apart that the angle alone tells which clip is in
    /// control.
    /// </summary>
    private const float RideAngle = 10f;
    private const float GrauAngle = 40f;
    private const float KickAngle = -60f;
    private const float KickKnee = 70f;
    private const float KickLength = 0.6f;

    /// <summary>A rider's hips and left leg driven by a riding loop, a wheelie loop and a left kick.</summary>
    private sealed class Rider
    {
        public Animator Animator = null!;
        public Transform Thigh = null!, Shin = null!;
        /// <summary>
        /// Not the identity, so a shin returned to its rest can be told from one merely reset to
        /// zero.
        /// </summary>
        public Quaternion ShinRest = Rotation.Euler(5, 0, 0);

        public void Build()
        {
            var root = new SceneObject("Rider");
            var hips = new SceneObject("Hips", new Vector3(0, 1, 0), root.Transform);
            Thigh = new SceneObject("LeftUpperLeg", new Vector3(-0.1f, 0, 0), hips.Transform).Transform;
            Shin = new SceneObject("LeftLowerLeg", new Vector3(0, -0.45f, 0), Thigh).Transform;
            // Only the kick keys the shin, so this 5° must come back when the kick is over.
            Shin.LocalRotation = ShinRest;
            Animator = root.AddComponent<Animator>();
            Animator.SetBone(HumanBone.Hips, hips.Transform);
            Animator.SetBone(HumanBone.LeftUpperLeg, Thigh);
            Animator.SetBone(HumanBone.LeftLowerLeg, Shin);

            // With a single key at 0 s the clip is a constant pose: 10° at whatever time it is
            // sampled.
            var ride = new AnimationClip("Ride", 1f, loop: true);
            ride.AddEulerKey(HumanBone.LeftUpperLeg, 0f, new Vector3(RideAngle, 0, 0));
            var grau = new AnimationClip("Grau", 1f, loop: true);
            grau.AddEulerKey(HumanBone.LeftUpperLeg, 0f, new Vector3(GrauAngle, 0, 0));
            var kick = new AnimationClip("LeftKick", KickLength);
            kick.AddEulerKey(HumanBone.LeftUpperLeg, 0f, new Vector3(KickAngle, 0, 0));
            kick.AddEulerKey(HumanBone.LeftLowerLeg, 0f, new Vector3(KickKnee, 0, 0));

            // The tests' waits lean on this 0.2 s: 0.5 s outlasts the fade, while three frames end
            // inside it.
            var c = new AnimatorController("rider", ride, "Ride") { CrossFade = 0.2f };
            c.AddBoolState("Grau", grau, "isGrau");
            c.AddTriggerState("LeftKick", kick, "LeftKick", 0.1f, restartsItself: true);
            Animator.Controller = c;
        }

        /// <summary>
        /// Angles above 180° are brought down a full turn to compare with negative keys: 300° reads
        /// as −60°, 10° stays 10°.
        /// </summary>
        public float ThighAngle => Rotation.ToEuler(Thigh.LocalRotation).X is float x && x > 180f ? x - 360f : Rotation.ToEuler(Thigh.LocalRotation).X;
    }

    /// <summary>
    /// The bool picks the state the kick interrupts, so the rows prove that it returns there and
    /// not simply to the default.
    /// </summary>
    [Theory]
    [InlineData(false, "Ride", RideAngle)]
    [InlineData(true, "Grau", GrauAngle)]
    public void A_kick_trigger_plays_once_and_returns_to_the_resting_state(bool isGrau, string resting, float restingAngle)
    {
        var r = new Rider();
        using var scene = new AnimationScene(r.Build);
        r.Animator.SetBool("isGrau", isGrau);
        scene.StepSeconds(0.5f);
        Assert.Equal(resting, r.Animator.CurrentStateName);
        Assert.Equal(restingAngle, r.ThighAngle, 2);

        r.Animator.SetTrigger("LeftKick");
        scene.Step();
        Assert.Equal("LeftKick", r.Animator.CurrentStateName);
        Assert.False(r.Animator.IsTriggerSet("LeftKick"), "the trigger is consumed by the transition");
        // 0.3 s is well inside the 0.6 s kick and past its fade in, so both joints must show the
        // kick's full angles.
        scene.StepSeconds(0.3f);
        Assert.Equal(KickAngle, r.ThighAngle, 2);
        Assert.Equal(KickKnee, Rotation.ToEuler(r.Shin.LocalRotation).X, 2);

        // About 0.9 s have now passed since the trigger: 0.6 s of kick and some 0.3 s more, enough
        // for the 0.2 s fade back.
        scene.StepSeconds(KickLength);
        Assert.Equal(resting, r.Animator.CurrentStateName);
        Assert.False(r.Animator.IsInTransition);
        Assert.Equal(restingAngle, r.ThighAngle, 2);
        Assert.True(Rotation.AngleBetween(r.Shin.LocalRotation, r.ShinRest) < 0.01f, "a bone the resting clip does not key goes back to its rest pose");
    }

    [Fact]
    public void A_bool_state_cross_fades_instead_of_popping()
    {
        var r = new Rider();
        using var scene = new AnimationScene(r.Build);
        scene.Step(3);
        r.Animator.SetBool("isGrau", true);
        scene.Step(3);
        Assert.Equal("Grau", r.Animator.CurrentStateName);
        Assert.True(r.Animator.IsInTransition);
        // Strictly between 10° and 40°, with half a degree to spare: a pop would sit on one end, a
        // fade not yet begun on the other.
        Assert.InRange(r.ThighAngle, RideAngle + 0.5f, GrauAngle - 0.5f);
        scene.StepSeconds(0.25f);
        Assert.Equal(GrauAngle, r.ThighAngle, 2);
    }

    [Fact]
    public void A_looping_trigger_state_stays_until_the_next_trigger()
    {
        Animator animator = null!;
        Transform leg = null!;
        using var scene = new AnimationScene(() =>
        {
            var dog = new SceneObject("Dog");
            leg = new SceneObject("FrontLeftLeg", new Vector3(0.1f, 0.3f, 0.3f), dog.Transform).Transform;
            animator = dog.AddComponent<Animator>();
            var idle = new AnimationClip("Idle", 2f, true);
            idle.AddEulerKey("FrontLeftLeg", 0f, Vector3.Zero);
            var run = new AnimationClip("Run", 0.4f, true);
            // The second key lies half way through the 0.4 s loop, so the leg swings from 30° to
            // −30° and back across the wrap.
            run.AddEulerKey("FrontLeftLeg", 0f, new Vector3(30, 0, 0));
            run.AddEulerKey("FrontLeftLeg", 0.2f, new Vector3(-30, 0, 0));
            var c = new AnimatorController("dog", idle, "Idle");
            c.AddTriggerState("Run", run, "Run");
            // Idle is the default state and a trigger state as well, which gives the test a
            // trigger that leads back out of Run.
            c.AddTriggerState("Idle", idle, "Idle");
            animator.Controller = c;
        });
        scene.Step();
        animator.SetTrigger("Run");
        // Five whole cycles: a clip that did not loop, like the kick, would have gone back by now.
        scene.StepSeconds(2f);
        Assert.Equal("Run", animator.CurrentStateName);
        float swing = 0f;
        for (int i = 0; i < 30; i++)
        {
            scene.Step();
            // The largest angle over many frames is kept, because any one frame may catch the leg
            // near 0°. The peak is 30° either way, and the 20° limit allows for frames that miss
            // the keys.
            swing = MathF.Max(swing, Rotation.AngleBetween(Quaternion.Identity, leg.LocalRotation));
        }
        Assert.True(swing > 20f, "the run cycle keeps playing");

        animator.SetTrigger("Idle");
        scene.StepSeconds(0.5f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.True(Rotation.AngleBetween(Quaternion.Identity, leg.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_missing_bone_is_reported_once_and_the_rest_still_plays()
    {
        var r = new Rider();
        using var scene = new AnimationScene(() =>
        {
            r.Build();
            var wave = new AnimationClip("Wave", 1f, true);
            // The rider binds no right hand, so this key has no bone to move, while the thigh key
            // beside it must still work.
            wave.AddEulerKey(HumanBone.RightHand, 0f, new Vector3(0, 0, 45));
            wave.AddEulerKey(HumanBone.LeftUpperLeg, 0f, new Vector3(25, 0, 0));
            r.Animator.Controller!.AddBoolState("Wave", wave, "wave");
        });
        r.Animator.SetBool("wave", true);
        scene.StepSeconds(1f);
        Assert.Equal(25f, r.ThighAngle, 2);
        // Fails on no line as well as on two, so a warning repeated in each frame of that second
        // would be caught.
        Assert.Single(scene.Host.Log.Lines, l => l.message.Contains("'RightHand', which the skeleton lacks"));
    }
}
