/*
 * Tests the bike's camera rig, the smaller camera components around it and the switcher that swaps
 * bikes. Each test that needs a scene opens its own BikeFixture in a using declaration, so no
 * state passes between tests. Speed-driven effects are tested by writing the bike's local velocity
 * and calling the rig's frame update directly, which gives exactly one update at a known speed.
 * Input-driven behaviour goes through the fixture's host, whose steps let key and button presses
 * reach the rig. The switcher tests spawn further bikes and check that bike and rig go active and
 * inactive together.
 */
using System.Numerics;
using Empina.Content.Templates;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.Bike;

public class CameraTests
{
    /// <summary>
    /// The rows fix the rule: the match is case-sensitive, only at the start, and taken off once,
    /// so "VantorVantorX" keeps its second "Vantor". A name equal to the prefix becomes empty, and
    /// an empty prefix leaves the name as it is.
    /// </summary>
    [Theory]
    [InlineData("VantorSport", "Vantor", "Sport")]
    [InlineData("Sport", "Vantor", "Sport")]
    [InlineData("VantorVantorX", "Vantor", "VantorX")]
    [InlineData("vantorSport", "Vantor", "vantorSport")]
    [InlineData("Vantor", "Vantor", "")]
    [InlineData("XVantor", "Vantor", "XVantor")]
    [InlineData("Sport", "", "Sport")]
    public void RemovePrefix_removes_a_leading_prefix_once(string name, string prefix, string expected)
    {
        Assert.Equal(expected, CameraController.RemovePrefix(name, prefix));
        // Both classes have their own RemovePrefix, and they must agree, because rig names are
        // built from the shortened bike name.
        Assert.Equal(expected, BikeSwitcher.RemovePrefix(name, prefix));
    }

    [Fact]
    public void The_rig_leaves_the_bike_and_is_named_after_it()
    {
        using var f = new BikeFixture();
        // With no parent, the rig is not moved or hidden through the bike's hierarchy, so whoever
        // hides a bike has to deal with its rig separately.
        Assert.Null(f.Rig.Transform.Parent);
        Assert.Equal("CameraController_Starter", f.Rig.SceneObject.Name);
        Assert.True(f.Rig.cameras[0].SceneObject.ActiveSelf);
        Assert.False(f.Rig.cameras[1].SceneObject.ActiveSelf);
        // Index 0 is the third-person camera and index 1 the first-person one. The other tests use
        // these bare indices, so reordering the array breaks them.
        Assert.Same(f.Rig.thirdPersonCamera, f.Rig.cameras[0]);
        Assert.Same(f.Rig.firstPersonCamera, f.Rig.cameras[1]);
    }

    [Theory]
    // speed as a share of top speed, FOV before → expected FOV after one frame
    [InlineData(0f, 90f)]
    [InlineData(0f, 60f)]
    [InlineData(0.5f, 60f)]
    [InlineData(1f, 60f)]
    [InlineData(2f, 60f)]
    public void Field_of_view_eases_towards_its_speed_target(float speedShare, float before)
    {
        using var f = new BikeFixture();
        CameraController rig = f.Rig;
        float max = f.Bike.bikeSettings.maxSpeed;
        // Forward speed is the Z part of the local velocity. It is set by hand and no host step
        // follows, so physics cannot change it before the update reads it.
        f.Bike.localBikeVelocity = new Vector3(0f, 0f, speedShare * max);
        rig.smoothFOV = before;
        rig.FrameUpdate();
        // The share is clamped, so twice the top speed aims at the same field of view as top speed
        // itself.
        float target = rig.minFOV + Math.Clamp(speedShare, 0f, 1f) * (rig.maxFOV - rig.minFOV);
        // At 60 frames per second with the default rate of 5 the gap closes by a twelfth each frame.
        Assert.Equal(5f, rig.FOV_smoother);
        // The rate 5 times a frame of 1/60 s is 1/12: a gap of 30 degrees shrinks by 2.5 to 27.5
        // in this one frame.
        Assert.Equal(before + (target - before) / 12f, rig.smoothFOV, 3);
        Assert.Equal(rig.smoothFOV, rig.cameras[rig.currentCameraIndex].FieldOfView, 4);
    }

    [Fact]
    public void Only_the_live_camera_takes_the_eased_field_of_view()
    {
        using var f = new BikeFixture();
        CameraController rig = f.Rig;
        f.Bike.localBikeVelocity = new Vector3(0f, 0f, f.Bike.bikeSettings.maxSpeed);
        // Each frame leaves 11/12 of the gap, so after 30 frames about 7 percent of it remains,
        // near enough to the target to pass the 85 degree check below.
        for (int i = 0; i < 30; i++)
        {
            rig.FrameUpdate();
        }
        float other = rig.cameras[1].FieldOfView;
        Assert.True(rig.cameras[0].FieldOfView > 85f);
        Assert.Equal(60f, other);
    }

    /// <summary>
    /// The share is (speed - threshold) / (top speed - threshold), held at 1 above top speed.
    /// Exactly at the threshold nothing shakes, so the comparison is strict. A share of -1 is only
    /// a marker that no exact value is checked for that row.
    /// </summary>
    [Theory]
    // speed relative to the shake threshold and top speed → the live camera's share of the full shake
    [InlineData("threshold", 0f, false)]
    [InlineData("threshold+0.01", -1f, true)]
    [InlineData("middle", 0.5f, true)]
    [InlineData("max", 1f, true)]
    [InlineData("2max", 1f, true)]
    public void Shake_grows_from_the_threshold_to_full_at_top_speed(string speed, float share, bool shaking)
    {
        using var f = new BikeFixture();
        CameraController rig = f.Rig;
        float max = f.Bike.bikeSettings.maxSpeed;
        float thr = rig.speedThresholdForShake;
        // "middle" lies halfway between the threshold and top speed, not at half of top speed;
        // that is what makes its share 0.5.
        float v = speed switch
        {
            "threshold" => thr,
            "threshold+0.01" => thr + 0.01f,
            "middle" => (thr + max) / 2f,
            "max" => max,
            _ => 2f * max,
        };
        f.Bike.localBikeVelocity = new Vector3(0f, 0f, v);
        rig.FrameUpdate();
        Assert.Equal(shaking, rig.isShaking);
        CameraNoise noise = rig.cameras[0].Noise!;
        if (share >= 0f)
        {
            Assert.Equal(rig.shakeAmplitude * share, noise.AmplitudeGain, 4);
            Assert.Equal(rig.shakeFrequency * share, noise.FrequencyGain, 4);
        }
        else
        {
            // Just over the threshold the exact gain depends on the bike's top speed, so the test
            // only asks for a small value above zero.
            Assert.InRange(noise.AmplitudeGain, 1e-6f, 0.01f);
        }
        // The checks above scale with the rig's own settings; these fixed numbers also catch a
        // change to its default amplitude or frequency.
        if (speed == "max")
        {
            Assert.Equal(1.2f, noise.AmplitudeGain, 5);
            Assert.Equal(2f, noise.FrequencyGain, 5);
        }
    }

    [Fact]
    public void Shake_stops_when_the_bike_is_hidden_on_a_switch_and_never_starts_below_a_high_threshold()
    {
        using var f = new BikeFixture();
        CameraController rig = f.Rig;
        // Taken from camera 0 before any switch, so the later checks look at the camera being
        // left, not at the new live one.
        CameraNoise noise = rig.cameras[0].Noise!;
        f.Bike.localBikeVelocity = new Vector3(0f, 0f, f.Bike.bikeSettings.maxSpeed);
        rig.FrameUpdate();
        Assert.True(noise.AmplitudeGain > 0f);

        // The velocity stays at top speed here, so only the disabled bike can be what stops the
        // shake.
        f.Bike.Enabled = false;
        rig.FrameUpdate();
        Assert.False(rig.isShaking);
        Assert.Equal(0f, noise.AmplitudeGain);
        f.Bike.Enabled = true;

        // This frame starts the shake again, so that SwitchCamera has something to stop. The
        // switch must clear the gain at once, as no update runs before the checks.
        rig.FrameUpdate();
        rig.SwitchCamera();
        Assert.False(rig.isShaking);
        Assert.Equal(0f, noise.AmplitudeGain);

        // A bike whose top speed is below the threshold never shakes.
        rig.speedThresholdForShake = f.Bike.bikeSettings.maxSpeed + 1f;
        f.Bike.localBikeVelocity = new Vector3(0f, 0f, f.Bike.bikeSettings.maxSpeed);
        rig.FrameUpdate();
        Assert.False(rig.isShaking);
    }

    [Fact]
    public void A_camera_without_noise_shakes_nothing_but_counts_as_shaking()
    {
        using var f = new BikeFixture();
        CameraController rig = f.Rig;
        // Only the rig's own slot is cleared; the camera still has its noise component. That lets
        // the test show that the rig shakes through this array, while isShaking follows from speed
        // alone.
        rig.cameraNoise[0] = null;
        f.Bike.localBikeVelocity = new Vector3(0f, 0f, f.Bike.bikeSettings.maxSpeed);
        rig.FrameUpdate();
        Assert.True(rig.isShaking);
        Assert.Equal(0f, rig.cameras[0].Noise!.AmplitudeGain);
    }

    [Fact]
    public void C_and_the_switch_button_change_camera_once_per_press()
    {
        using var f = new BikeFixture();
        CameraController rig = f.Rig;
        // The key is held over five frames, yet the index moves by one: the switch reacts to the
        // press, not to the held state.
        f.Host.Input.Hold(Key.C);
        f.Host.Step(5);
        Assert.Equal(1, rig.currentCameraIndex);
        f.Host.Input.Release(Key.C);
        // The release gets a frame of its own, so the following tap counts as a new press.
        f.Host.Step(1);
        f.Host.Input.Tap(Key.C);
        f.Host.Step(2);
        Assert.Equal(0, rig.currentCameraIndex);
        Assert.True(rig.cameras[0].SceneObject.ActiveSelf);
        Assert.False(rig.cameras[1].SceneObject.ActiveSelf);

        var button = new SceneObject("SwitchButton").AddComponent(new UiButton_Vantor());
        rig.switchCameraButton = button;
        button.OnPointerDown(new PointerEventData());
        // Ten frames with the pointer down still count as one press; another switch needs a
        // pointer up, a frame, and a new pointer down.
        f.Host.Step(10);
        Assert.Equal(1, rig.currentCameraIndex);
        button.OnPointerUp(new PointerEventData());
        f.Host.Step(1);
        button.OnPointerDown(new PointerEventData());
        f.Host.Step(1);
        Assert.Equal(0, rig.currentCameraIndex);
    }

    [Fact]
    public void The_camera_manager_switches_the_players_rig()
    {
        using var f = new BikeFixture();
        var manager = new SceneObject("CameraManager").AddComponent(new CameraManager());
        // The manager is given only the bike's object and has to reach the rig from there,
        // although the rig is not its child.
        manager.InitComponent(f.Bike.SceneObject);
        Assert.Same(f.Rig, manager.cameraController);
        manager.SwitchCamera();
        Assert.Equal(1, f.Rig.currentCameraIndex);
    }

    [Fact]
    public void The_first_person_anchor_follows_the_head_without_roll()
    {
        using var f = new BikeFixture();
        FirstPersonCamera anchor = SceneObject.FindComponent<FirstPersonCamera>()!;
        Transform head = anchor.playerHead!.Transform;
        // Leaning and then turning the bike gives the head roll as well as heading, so an anchor
        // that copied the whole rotation would fail the Z check.
        f.Refs.LeanTransform.LocalRotation = Rotation.AngleAxis(-35f, Vector3.UnitZ);
        f.Refs.Rotator.Rotation = Rotation.AngleAxis(40f, Vector3.UnitY);
        anchor.FrameUpdate();
        Assert.Equal(head.Position, anchor.Transform.Position);
        Vector3 e = anchor.Transform.EulerAngles;
        Vector3 h = head.EulerAngles;
        // DeltaAngle compares around the circle, so an angle just under 360 counts as close to 0.
        Assert.Equal(0f, VectorMath.DeltaAngle(0f, e.Z), 2);
        Assert.Equal(0f, VectorMath.DeltaAngle(h.X, e.X), 2);
        Assert.Equal(0f, VectorMath.DeltaAngle(h.Y, e.Y), 2);
    }

    /// <summary>
    /// The two arrows start in opposite states. In delivery mode they trade places along with the
    /// bodies; otherwise they keep their states, as in the second row, where the first-person arrow
    /// starts off and stays off.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    public void SwapCharacter_flips_each_body_and_in_delivery_mode_the_arrows(bool deliveryMode, bool arrowsStartOn, bool arrowsFlip)
    {
        using var f = new BikeFixture();
        var fpArrow = new SceneObject("FpArrow");
        var tpArrow = new SceneObject("TpArrow");
        fpArrow.SetActive(arrowsStartOn);
        tpArrow.SetActive(!arrowsStartOn);
        var view = new SceneObject("View").AddComponent(new FirstPersonView
        {
            firstPersonCharacter = f.Refs.firstPersonCharacter,
            thirdPersonCharacter = f.Refs.thirdPersonCharacter,
            firstPersonArrow = fpArrow,
            thirdPersonArrow = tpArrow,
            isDeliveryMode = deliveryMode,
        });
        view.SwapCharacter();
        Assert.True(f.Refs.firstPersonCharacter!.ActiveSelf);
        Assert.False(f.Refs.thirdPersonCharacter!.ActiveSelf);
        Assert.Equal(arrowsFlip ? !arrowsStartOn : arrowsStartOn, fpArrow.ActiveSelf);
        Assert.Equal(arrowsFlip ? arrowsStartOn : !arrowsStartOn, tpArrow.ActiveSelf);
    }

    [Fact]
    public void Third_person_camera_sets_speed_plus_base_field_of_view()
    {
        using var f = new BikeFixture();
        var cam = new SceneObject("Plain camera").AddComponent(new RenderCamera());
        var tp = new SceneObject("TP").AddComponent(new ThirdPersonCamera { tpcamera = cam, playerSpeed = 12.5f });
        f.Host.Step(1);
        // 72.5 is the player speed of 12.5 plus a base of 60.
        Assert.Equal(72.5f, cam.FieldOfView, 4);
        _ = tp;
    }

    [Fact]
    public void Retargeting_points_every_camera_and_resetting_restores_the_template_targets()
    {
        using var f = new BikeFixture();
        CameraController rig = f.Rig;
        // ToArray takes the targets now. A bare Select would be evaluated only when compared,
        // after the reset, and would match itself.
        Transform?[] follow = rig.cameras.Select(c => c.Follow).ToArray();
        Transform?[] look = rig.cameras.Select(c => c.LookAt).ToArray();
        var target = new SceneObject("Target").Transform;
        rig.SetCameratarget(target, target);
        Assert.All(rig.cameras, c => Assert.Same(target, c.Follow));
        rig.resetCameratarget();
        Assert.Equal(follow, rig.cameras.Select(c => c.Follow).ToArray());
        Assert.Equal(look, rig.cameras.Select(c => c.LookAt).ToArray());
    }
}

public class BikeSwitcherTests
{
    /// <summary>
    /// Spawns n bikes 10 units apart along X, going round the list of tunings again when n exceeds
    /// it. The object name is set before spawning, because the rig's name is derived from it.
    /// </summary>
    private static VantorBikeController[] Bikes(int n)
    {
        var list = new VantorBikeController[n];
        for (int i = 0; i < n; i++)
        {
            BikeTuning t = BikeTunings.All[i % BikeTunings.All.Count]();
            t.ObjectName = "Vantor" + i;
            list[i] = Content.Scenes.TestTrackScene.SpawnBike(t, new Vector3(i * 10f, 0f, 0f));
        }
        return list;
    }

    /// <summary>
    /// Both directions wrap with three bikes: next from 2 gives 0, and previous from 0 gives 2.
    /// </summary>
    [Theory]
    [InlineData(0, "next", 1)]
    [InlineData(2, "next", 0)]
    [InlineData(0, "previous", 2)]
    [InlineData(1, "previous", 0)]
    public void Switching_cycles_through_the_bikes_with_their_rigs(int start, string direction, int expected)
    {
        using var f = new BikeFixture();
        VantorBikeController[] bikes = Bikes(3);
        var next = new SceneObject("Next").AddComponent(new Button());
        var prev = new SceneObject("Prev").AddComponent(new Button());
        var s = new SceneObject("Switcher").AddComponent(new BikeSwitcher { bikes = bikes, currentBikeIndex = start, nextBikeButton = next, previousBikeButton = prev });
        // No click or frame has happened yet, so adding the switcher must by itself leave only the
        // starting bike active.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == start, bikes[i].SceneObject.ActiveSelf);
        }
        (direction == "next" ? next : prev).Click();
        Assert.Equal(expected, s.currentBikeIndex);
        Assert.Same(bikes[expected], s.GetCurrentBike());
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == expected, bikes[i].SceneObject.ActiveSelf);
            // The rigs have no parent, so the switcher must turn each one on or off itself.
            Assert.Equal(i == expected, bikes[i].bikeReferences.cameraController!.SceneObject.ActiveSelf);
        }
        // "Vantor2" loses its prefix, which gives "CameraController_2".
        Assert.Equal("CameraController_" + expected, bikes[expected].bikeReferences.cameraController!.SceneObject.Name);
    }

    [Fact]
    public void An_empty_switcher_does_nothing_and_has_no_current_bike()
    {
        using var f = new BikeFixture();
        var next = new SceneObject("Next").AddComponent(new Button());
        var s = new SceneObject("Switcher").AddComponent(new BikeSwitcher { nextBikeButton = next });
        next.Click();
        s.SwitchToPreviousBike();
        // With no bikes, index 0 is as much out of range as -1; both calls must return without
        // throwing and leave the current index at 0.
        s.EnableBike(0);
        s.DisableBike(-1);
        Assert.Null(s.GetCurrentBike());
        Assert.Equal(0, s.currentBikeIndex);
    }
}
