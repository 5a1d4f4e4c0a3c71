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
        using var host = SessionFixture.Host(new SessionSetup { freeMode = freeMode, respawnPoints = new[] { new Vector3(30f, 0f, 0f) } }, out SessionScene s);

        string[] events = s.probeEvents.Select(e =>
            $"{e.what}: {(e.playerWired ? "player" : "no player")}, {(e.buttonsWired ? "buttons" : "no buttons")}, " +
            $"{(e.camerasWired ? "cameras" : "no cameras")}, {(e.bikeAtStartPoint ? "at start point" : "not yet placed")}, " +
            $"deliveries {(e.deliveriesOn ? "on" : "off")}").ToArray();
        Assert.Equal(new[] { expected }, events);
        Assert.Equal(new Vector3(30f, 0f, 0f), s.Bike.transform.position);
    }

    [Fact]
    public void The_chosen_variant_is_cloned_and_written_into_every_manager()
    {
        using var host = SessionFixture.Host(new SessionSetup { motoChosen = 7 }, out SessionScene s);

        SceneObject bike = s.Bike;
        var controller = bike.GetComponent<VantorBikeController>()!;
        BikeReferences refs = controller.bikeReferences;
        Assert.Equal("VantorBike7", bike.name);
        Assert.Same(s.provider.selectedSkin, host.engine.resources.Load<Game.GarageStore.Skin>("7"));
        Assert.Equal(7, s.provider.selectedMotoId);
        Assert.Same(bike, s.delivery.player);
        Assert.Same(controller, s.tricks.playerMotoStatus);
        Assert.Same(bike, s.respawn.player);
        Assert.Same(refs.firstPersonCharacter, s.firstPersonView.firstPersonCharacter);
        Assert.Same(refs.thirdPersonCharacter, s.firstPersonView.thirdPersonCharacter);
        Assert.Same(bike.GetComponent<BikeInputProvider>(), s.inputConfiguration.playerInput);
        Assert.Same(bike, s.enemies.activePlayer);
        Assert.Same(bike, s.enemies.playerOnMoto);
        Assert.Same(refs.cameraController!.thirdPersonCamera, s.renderDistance.thirdPersonCamera);
        Assert.Same(refs.cameraController.firstPersonCamera, s.renderDistance.firstPersonCamera);
        Assert.Same(bike.transform, s.arrow.player);
        Assert.Same(refs.firstPersonCompassLocation!.transform, s.firstPersonArrow.player);
        Assert.Same(bike, s.leaveMoto.playerOnMoto);
        Assert.Same(s.provider.selectedSkin, s.leaveMoto.selectedMoto);
        Assert.Same(controller, s.playerManager.motoData);
        Assert.Same(refs.licencePlate!.GetComponent<PlacaRaspando>(), s.playerManager.licensePlate);
        Assert.Same(bike.GetComponent<RagdollActivator>(), s.playerManager.ragdollActivator);
        Assert.Same(refs.cameraController, s.cameraManager.cameraController);

        var input = bike.GetComponent<BikeInputProvider>()!;
        Assert.Equal(
            new[] { s.uiManager.AccelerateButton, s.uiManager.ReverseButton, s.uiManager.SteeringLeftButton, s.uiManager.SteeringRightButton, s.uiManager.WheelieButton },
            new[] { input.AccelerateButton, input.ReverseButton, input.SteeringLeftButton, input.SteeringRightButton, input.WheelieButton });
        Assert.All(new[] { input.AccelerateButton, input.WheelieButton }, Assert.NotNull);
    }

    [Fact]
    public void The_special_event_rides_the_scene_default_and_ignores_the_chosen_variant()
    {
        using var host = SessionFixture.Host(new SessionSetup { specialEvent = true, motoChosen = 7, respawnPoints = Array.Empty<Vector3>() }, out SessionScene s);

        Assert.Equal("VantorDefault", s.Bike.name);
        Assert.Equal(new Vector3(1f, 2f, 3f), s.Bike.transform.position);
        Assert.Null(s.provider.selectedSkin);
        Assert.Null(s.leaveMoto.selectedMoto);
        Assert.Same(s.Bike, s.leaveMoto.playerOnMoto);
        Assert.True(s.provider.forceDefaultMoto);
    }

    [Theory]
    [InlineData(null, "VantorBike0", false)]
    [InlineData(0, "VantorBike0", false)]
    [InlineData(7, "VantorBike7", false)]
    [InlineData(99, "VantorBike0", true)]
    [InlineData(-3, "VantorBike0", true)]
    public void A_chosen_variant_missing_from_the_resource_folder_falls_back_to_variant_0(int? chosen, string expectedBike, bool error)
    {
        using var host = SessionFixture.Host(new SessionSetup { motoChosen = chosen }, out SessionScene s);
        if (error)
        {
            host.ExpectErrors("in the resource folder; riding variant 0 instead.");
        }

        Assert.Equal(expectedBike, s.Bike.name);
        Assert.Equal(error, host.Log.ContainsPart(LogLevel.Error, "in the resource folder; riding variant 0 instead."));
        Assert.Same(s.Bike, s.delivery.player);
        Assert.Equal(chosen ?? 0, host.Settings.GetInt("MotoChosen", 0));
    }

    [Fact]
    public void A_variant_posed_for_the_run_is_ridden_without_changing_the_garage()
    {
        using var host = SessionFixture.Host(new SessionSetup { motoChosen = 0, rideMotoId = 7 }, out SessionScene s);
        Assert.Equal("VantorBike7", s.Bike.name);
        Assert.Equal(0, host.Settings.GetInt("MotoChosen"));
    }

    [Fact]
    public void Without_any_playable_variant_the_default_motorbike_is_ridden()
    {
        using var host = SessionFixture.Host(new SessionSetup { skins = new(), motoChosen = 4 }, out SessionScene s);
        host.ExpectErrors("No playable bike variant 4 in the resource folder; riding variant 0 instead.", "No playable bike variant 0 in the resource folder; riding the scene's default motorbike.");

        Assert.Equal("VantorDefault", s.Bike.name);
        Assert.True(host.Log.Contains(LogLevel.Error, "No playable bike variant 0 in the resource folder; riding the scene's default motorbike."));
        Assert.Same(s.Bike, s.respawn.player);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    public void The_free_ride_inverts_each_enemy_flag(bool dogs, bool police, bool thugs)
    {
        using var host = SessionFixture.Host(new SessionSetup { freeMode = true, dogs = dogs, police = police, thugs = thugs }, out SessionScene s);

        Assert.Equal((!dogs, !police, !thugs), (s.enemies.activateDogs, s.enemies.activatePolice, s.enemies.activateThugs));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_free_ride_hides_the_delivery_interface_and_waits_on_its_options(bool freeMode)
    {
        using var host = SessionFixture.Host(new SessionSetup { freeMode = freeMode }, out SessionScene s);
        host.Step(5);

        Assert.Equal(!freeMode, s.delivery.deliveryMode);
        Assert.Equal(!freeMode, s.firstPersonView.isDeliveryMode);
        Assert.Equal(!freeMode, s.timeLabel.sceneObject.activeSelf);
        Assert.Equal(!freeMode, s.priceLabel.sceneObject.activeSelf);
        Assert.Equal(!freeMode, s.arrow.sceneObject.activeSelf);
        Assert.Equal(!freeMode, s.firstPersonArrow.sceneObject.activeSelf);
        Assert.Equal(!freeMode, s.items[0].activeSelf);
        Assert.Equal(!freeMode, s.deliveryOnlyPanel.activeSelf);
        Assert.Equal(!freeMode, s.deliveryPause.sceneObject.activeSelf);
        Assert.Equal(freeMode, s.freeModePause.sceneObject.activeSelf);
        Assert.Equal(freeMode, s.freeModeOptions.activeSelf);
        Assert.Equal(!freeMode, s.gameplayScreen.activeSelf);
        Assert.Equal(freeMode ? 0 : 1, s.delivery.pairedItems.Count);
        // The free ride's countdown never runs out into a game over.
        Assert.Equal(freeMode ? 180f : 185f - Time.frameCount / 60f, s.delivery.timeLeftToDelivery, 3);
    }

    [Fact]
    public void Playing_the_free_ride_swaps_its_buttons_opens_the_gameplay_screen_and_greets()
    {
        using var host = SessionFixture.Host(new SessionSetup { freeMode = true }, out SessionScene s);
        s.navigator.resetUiButtons!.buttons[0]!.isPressed = true;

        s.freeMode.PlayFreeMode();

        Assert.False(s.btnPlay.sceneObject.activeSelf);
        Assert.True(s.btnReturn.sceneObject.activeSelf);
        Assert.True(s.gameplayScreen.activeSelf);
        Assert.False(s.freeModeOptions.activeSelf);
        Assert.False(s.navigator.resetUiButtons.buttons[0]!.isPressed);
        Assert.Equal(FixtureLanguage.Text("free_mode_opening_alert"), s.alertLabel.text);
    }

    [Fact]
    public void Every_crash_opens_the_fall_screen()
    {
        using var host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        var ragdoll = s.Bike.GetComponent<RagdollActivator>()!;

        for (int crash = 0; crash < 3; crash++)
        {
            s.navigator.OpenGameplayScreen();
            Assert.False(s.fallScreen.activeSelf);
            ragdoll.onRagdollActivated.Invoke();
            Assert.True(s.fallScreen.activeSelf);
            Assert.False(s.gameplayScreen.activeSelf);
        }
    }

    [Fact]
    public void Getting_up_without_a_crash_only_stops_the_plate_sparks()
    {
        using var host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        PlacaRaspando plate = s.playerManager.licensePlate!;
        plate.Raspar(true);
        Vector3 before = s.Bike.transform.position;

        s.getUpButton.Click();

        Assert.False(plate.faisca!.activeSelf);
        Assert.False(plate.placaRaspandoAutoFalante!.activeSelf);
        Assert.True(s.Bike.activeSelf);
        Assert.Equal(before, s.Bike.transform.position);
    }
}
