/*
 * Checks how a session scene starts up and reacts to play, on a headless host and without a
 * renderer. SessionFixture.Host builds and starts the scene from a SessionSetup, so the start
 * sequence has already finished when a test body continues; the tests then read the managers
 * through the SessionScene it hands out. The first group covers the order of the start steps,
 * which bike is ridden and where the references to it end up. The later tests compare delivery
 * mode with free ride, then drive the menu, the crash event and the get-up button. Each test owns
 * its host and disposes it at the end.
 */
using System.Numerics;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Platform;
using Xunit;

namespace Empina.Tests.Session;

public class SessionStartTests
{
    [Theory]
    // Delivery mode: the burger is shown by the last step, after the player, buttons and cameras
    // are wired and the bike stands on its start point.
    [InlineData(false, "burger shown: player, buttons, cameras, at start point, deliveries on")]
    // Free ride: the options screen opens in step 4, after the first three steps and before the
    // respawn step; it has already switched the deliveries off, and no burger is ever shown.
    [InlineData(true, "free-ride options opened: player, buttons, cameras, not yet placed, deliveries off")]
    public void The_start_order_runs_its_steps_in_order(bool freeMode, string expected)
    {
        // A single respawn point leaves one possible start position, so the later position check
        // has a fixed answer.
        using var host = SessionFixture.Host(new SessionSetup { FreeMode = freeMode, RespawnPoints = new[] { new Vector3(30f, 0f, 0f) } }, out SessionScene s);

        // The flags were sampled when the event fired, not now, so they show which start steps had
        // run by then. Folding them into one string lets a single comparison cover the event and
        // its whole state.
        string[] events = s.ProbeEvents.Select(e =>
            $"{e.What}: {(e.PlayerWired ? "player" : "no player")}, {(e.ButtonsWired ? "buttons" : "no buttons")}, " +
            $"{(e.CamerasWired ? "cameras" : "no cameras")}, {(e.BikeAtStartPoint ? "at start point" : "not yet placed")}, " +
            $"deliveries {(e.DeliveriesOn ? "on" : "off")}").ToArray();
        // Comparing with a one-element array also fixes the count: a second event, such as a
        // burger shown during free ride, would fail here.
        Assert.Equal(new[] { expected }, events);
        // This holds in free ride too, although its event was recorded as "not yet placed": the
        // respawn step still runs after the options screen has opened.
        Assert.Equal(new Vector3(30f, 0f, 0f), s.Bike.Transform.Position);
    }

    /// <summary>
    /// Guards the hand-over of the freshly cloned bike. A manager left with an old or empty
    /// reference would follow the wrong object, so the checks compare identity (Same) instead of
    /// equal values.
    /// </summary>
    [Fact]
    public void The_chosen_variant_is_cloned_and_written_into_every_manager()
    {
        using var host = SessionFixture.Host(new SessionSetup { MotoChosen = 7 }, out SessionScene s);

        SceneObject bike = s.Bike;
        var controller = bike.GetComponent<VantorBikeController>()!;
        BikeReferences refs = controller.bikeReferences;
        Assert.Equal("VantorBike7", bike.Name);
        // Sameness holds only if loading "7" again yields the very object the provider kept, so a
        // loader that built a new skin per call would fail here.
        Assert.Same(s.Provider.selectedSkin, host.Engine.Resources.Load<Game.GarageStore.Skin>("7"));
        Assert.Equal(7, s.Provider.selectedMotoId);
        Assert.Same(bike, s.Delivery.player);
        Assert.Same(controller, s.Tricks.playerMotoStatus);
        Assert.Same(bike, s.Respawn.player);
        Assert.Same(refs.firstPersonCharacter, s.FirstPersonView.firstPersonCharacter);
        Assert.Same(refs.thirdPersonCharacter, s.FirstPersonView.thirdPersonCharacter);
        Assert.Same(bike.GetComponent<BikeInputProvider>(), s.InputConfiguration.playerInput);
        Assert.Same(bike, s.Enemies.activePlayer);
        Assert.Same(bike, s.Enemies.playerOnMoto);
        Assert.Same(refs.cameraController!.thirdPersonCamera, s.RenderDistance.thirdPersonCamera);
        Assert.Same(refs.cameraController.firstPersonCamera, s.RenderDistance.firstPersonCamera);
        Assert.Same(bike.Transform, s.Arrow.player);
        Assert.Same(refs.firstPersonCompassLocation!.Transform, s.FirstPersonArrow.player);
        Assert.Same(bike, s.LeaveMoto.playerOnMoto);
        Assert.Same(s.Provider.selectedSkin, s.LeaveMoto.selectedMoto);
        Assert.Same(controller, s.PlayerManager.motoData);
        Assert.Same(refs.licencePlate!.GetComponent<PlacaRaspando>(), s.PlayerManager.licensePlate);
        Assert.Same(bike.GetComponent<RagdollActivator>(), s.PlayerManager.ragdollActivator);
        Assert.Same(refs.cameraController, s.CameraManager.cameraController);

        var input = bike.GetComponent<BikeInputProvider>()!;
        // The two arrays are matched by position, so swapped buttons (left for right, say) are
        // caught. Two nulls would also count as equal, which is why a null check on two of the
        // buttons follows.
        Assert.Equal(
            new[] { s.UiManager.AccelerateButton, s.UiManager.ReverseButton, s.UiManager.SteeringLeftButton, s.UiManager.SteeringRightButton, s.UiManager.WheelieButton },
            new[] { input.AccelerateButton, input.ReverseButton, input.SteeringLeftButton, input.SteeringRightButton, input.WheelieButton });
        Assert.All(new[] { input.AccelerateButton, input.WheelieButton }, Assert.NotNull);
    }

    [Fact]
    public void The_special_event_rides_the_scene_default_and_ignores_the_chosen_variant()
    {
        // Variant 7 is chosen on purpose, to show that the event overrides it. With no respawn
        // points the bike is not moved and has to remain at (1, 2, 3).
        using var host = SessionFixture.Host(new SessionSetup { SpecialEvent = true, MotoChosen = 7, RespawnPoints = Array.Empty<Vector3>() }, out SessionScene s);

        Assert.Equal("VantorDefault", s.Bike.Name);
        Assert.Equal(new Vector3(1f, 2f, 3f), s.Bike.Transform.Position);
        Assert.Null(s.Provider.selectedSkin);
        Assert.Null(s.LeaveMoto.selectedMoto);
        Assert.Same(s.Bike, s.LeaveMoto.playerOnMoto);
        Assert.True(s.Provider.forceDefaultMoto);
    }

    /// <summary>
    /// Covers no stored choice (null), two existing variants, one number past the available ones
    /// and a negative one. Only the last two count as errors; a missing choice is an ordinary
    /// variant 0.
    /// </summary>
    [Theory]
    [InlineData(null, "VantorBike0", false)]
    [InlineData(0, "VantorBike0", false)]
    [InlineData(7, "VantorBike7", false)]
    [InlineData(99, "VantorBike0", true)]
    [InlineData(-3, "VantorBike0", true)]
    public void A_chosen_variant_missing_from_the_resource_folder_falls_back_to_variant_0(int? chosen, string expectedBike, bool error)
    {
        using var host = SessionFixture.Host(new SessionSetup { MotoChosen = chosen }, out SessionScene s);
        // The fallback already happened while Host was starting the scene, so the error is in the
        // log by now and is announced here after the fact.
        if (error)
        {
            host.ExpectErrors("in the resource folder; riding variant 0 instead.");
        }

        Assert.Equal(expectedBike, s.Bike.Name);
        // Comparing with the flag works both ways: 99 and -3 must log the fallback, while null, 0
        // and 7 must not.
        Assert.Equal(error, host.Log.ContainsPart(LogLevel.Error, "in the resource folder; riding variant 0 instead."));
        Assert.Same(s.Bike, s.Delivery.player);
        // The fallback changes only the bike being ridden. A stored 99 is still 99 afterwards, and
        // with nothing stored the read gives its default of 0.
        Assert.Equal(chosen ?? 0, host.Settings.GetInt("MotoChosen", 0));
    }

    [Fact]
    public void A_variant_posed_for_the_run_is_ridden_without_changing_the_garage()
    {
        // The two numbers differ so that the source is visible: variant 7 comes from RideMotoId,
        // while the stored garage choice has to stay 0.
        using var host = SessionFixture.Host(new SessionSetup { MotoChosen = 0, RideMotoId = 7 }, out SessionScene s);
        Assert.Equal("VantorBike7", s.Bike.Name);
        Assert.Equal(0, host.Settings.GetInt("MotoChosen"));
    }

    [Fact]
    public void Without_any_playable_variant_the_default_motorbike_is_ridden()
    {
        using var host = SessionFixture.Host(new SessionSetup { Skins = new(), MotoChosen = 4 }, out SessionScene s);
        // With no skins the choice falls through two levels, from 4 to 0 and from 0 to the scene's
        // own bike, and each level logs its own error.
        host.ExpectErrors("No playable bike variant 4 in the resource folder; riding variant 0 instead.", "No playable bike variant 0 in the resource folder; riding the scene's default motorbike.");

        Assert.Equal("VantorDefault", s.Bike.Name);
        Assert.True(host.Log.Contains(LogLevel.Error, "No playable bike variant 0 in the resource folder; riding the scene's default motorbike."));
        // The default bike must be handed to the managers just like a cloned one, or respawning
        // would act on nothing.
        Assert.Same(s.Bike, s.Respawn.player);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    public void The_free_ride_inverts_each_enemy_flag(bool dogs, bool police, bool thugs)
    {
        using var host = SessionFixture.Host(new SessionSetup { FreeMode = true, Dogs = dogs, Police = police, Thugs = thugs }, out SessionScene s);

        // In free ride an enemy flag that is set means the enemy stays away. For the third case,
        // dogs and thugs set and police clear, the result is police only: (false, true, false).
        Assert.Equal((!dogs, !police, !thugs), (s.Enemies.activateDogs, s.Enemies.activatePolice, s.Enemies.activateThugs));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_free_ride_hides_the_delivery_interface_and_waits_on_its_options(bool freeMode)
    {
        using var host = SessionFixture.Host(new SessionSetup { FreeMode = freeMode }, out SessionScene s);
        // The frames give the delivery countdown time to move: it starts at 185 seconds and loses
        // 1/60 per frame, so 6 counted frames leave 184.9. In free ride it must still read 180
        // after the same frames. The expected value uses Time.FrameCount, which also includes
        // frames run before this call.
        host.Step(5);

        Assert.Equal(!freeMode, s.Delivery.deliveryMode);
        Assert.Equal(!freeMode, s.FirstPersonView.isDeliveryMode);
        Assert.Equal(!freeMode, s.TimeLabel.SceneObject.ActiveSelf);
        Assert.Equal(!freeMode, s.PriceLabel.SceneObject.ActiveSelf);
        Assert.Equal(!freeMode, s.Arrow.SceneObject.ActiveSelf);
        Assert.Equal(!freeMode, s.FirstPersonArrow.SceneObject.ActiveSelf);
        Assert.Equal(!freeMode, s.Items[0].ActiveSelf);
        Assert.Equal(!freeMode, s.DeliveryOnlyPanel.ActiveSelf);
        Assert.Equal(!freeMode, s.DeliveryPause.SceneObject.ActiveSelf);
        Assert.Equal(freeMode, s.FreeModePause.SceneObject.ActiveSelf);
        Assert.Equal(freeMode, s.FreeModeOptions.ActiveSelf);
        Assert.Equal(!freeMode, s.GameplayScreen.ActiveSelf);
        Assert.Equal(freeMode ? 0 : 1, s.Delivery.pairedItems.Count);
        // The free ride's countdown never runs out into a game over.
        Assert.Equal(freeMode ? 180f : 185f - Time.FrameCount / 60f, s.Delivery.timeLeftToDelivery, 3);
    }

    [Fact]
    public void Playing_the_free_ride_swaps_its_buttons_opens_the_gameplay_screen_and_greets()
    {
        using var host = SessionFixture.Host(new SessionSetup { FreeMode = true }, out SessionScene s);
        // Marks a button as held first; otherwise the later check that it is released would pass
        // even if nothing reset it.
        s.Navigator.resetUiButtons!.buttons[0]!.isPressed = true;

        s.FreeMode.PlayFreeMode();

        Assert.False(s.BtnPlay.SceneObject.ActiveSelf);
        Assert.True(s.BtnReturn.SceneObject.ActiveSelf);
        Assert.True(s.GameplayScreen.ActiveSelf);
        Assert.False(s.FreeModeOptions.ActiveSelf);
        Assert.False(s.Navigator.resetUiButtons.buttons[0]!.isPressed);
        Assert.Equal(FixtureLanguage.Text("free_mode_opening_alert"), s.AlertLabel.Text);
    }

    [Fact]
    public void Every_crash_opens_the_fall_screen()
    {
        using var host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        var ragdoll = s.Bike.GetComponent<RagdollActivator>()!;

        // Repeating the crash shows that the ragdoll event stays connected after its first use.
        // Reopening the gameplay screen closes the fall screen, so each round has to open it
        // again.
        for (int crash = 0; crash < 3; crash++)
        {
            s.Navigator.OpenGameplayScreen();
            Assert.False(s.FallScreen.ActiveSelf);
            ragdoll.onRagdollActivated.Invoke();
            Assert.True(s.FallScreen.ActiveSelf);
            Assert.False(s.GameplayScreen.ActiveSelf);
        }
    }

    [Fact]
    public void Getting_up_without_a_crash_only_stops_the_plate_sparks()
    {
        using var host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        PlacaRaspando plate = s.PlayerManager.licensePlate!;
        // Starts the sparks by hand, since there was no crash to cause them; the click then has
        // something to stop.
        plate.Raspar(true);
        Vector3 before = s.Bike.Transform.Position;

        s.GetUpButton.Click();

        Assert.False(plate.faisca!.ActiveSelf);
        Assert.False(plate.placaRaspandoAutoFalante!.ActiveSelf);
        Assert.True(s.Bike.ActiveSelf);
        // A get-up after a real crash may place the bike anew; here the position must be exactly
        // the one read before the click.
        Assert.Equal(before, s.Bike.Transform.Position);
    }
}
