using System.Numerics;
using Empina.Content.Screens;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Input;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using Empina.Tests.GameScenes;
using Xunit;

namespace Empina.Tests.Screens;

/// <summary>The photo mode of a delivery day in the city, opened from the pause screen.</summary>
public class PhotoModeTests
{
    private static (GameplayUi ui, CameraBrain brain) OpenPhotoMode(GameFixture game)
    {
        game.host.Step(30);
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.ui!;
        CameraBrain brain = SceneObject.FindComponent<CameraBrain>()!;
        ui.deliveryPause.Click();
        game.host.Step();
        Assert.True(ui.pauseScreen.activeSelf);
        ui.btnPhotoMode.Click();
        game.host.Step();
        return (ui, brain);
    }

    [Theory]
    [InlineData("W")]
    [InlineData("S")]
    [InlineData("A")]
    [InlineData("D")]
    [InlineData("E")]
    [InlineData("Q")]
    [InlineData("pad:Vertical")]
    [InlineData("pad:Horizontal")]
    [InlineData("pad:RT")]
    public void The_free_camera_flies_but_never_leaves_the_riders_reach_nor_sinks_under_his_feet(string control)
    {
        using var game = new GameFixture("delivery");
        (GameplayUi ui, CameraBrain brain) = OpenPhotoMode(game);
        PhotoMode photo = ui.photoMode;
        Assert.True(photo.isOpen);
        Assert.True(ui.photoModeScreen.activeSelf);
        Assert.False(ui.gameplayScreen.activeSelf);
        Assert.False(ui.pauseScreen.activeSelf);
        Assert.False(game.Deliveries.arrowPointerModel!.activeSelf);
        Assert.Same(photo.photoCamera, brain.live);
        Vector3 bike = photo.subject!.position;
        // It opens where the chase camera was, pulled within reach.
        Assert.True(Vector3.Distance(brain.outputPosition, photo.Centre) <= photo.radius + 1e-3f);

        // From the rider's middle, looking down a little (so a push forward also heads for the ground).
        photo.photoCamera!.transform.position = photo.Centre;
        Vector3 start = photo.Centre;
        photo.pitch = 30f;
        if (control.StartsWith("pad:", StringComparison.Ordinal))
        {
            game.host.Input.SetAxis(control[4..], 1f);
        }
        else
        {
            game.host.Input.Hold(Enum.Parse<Key>(control));
        }
        float farthest = 0f;
        for (int i = 0; i < 6 * 60; i++)
        {
            game.host.Step();
            Vector3 at = brain.outputPosition;
            farthest = MathF.Max(farthest, Vector3.Distance(at, photo.Centre));
            Assert.True(Vector3.Distance(at, photo.Centre) <= photo.radius + 1e-3f, $"{at} is {Vector3.Distance(at, photo.Centre):0.00} m from the rider");
            Assert.True(at.Y >= bike.Y + photo.lowest - 1e-3f, $"{at} is under the rider's feet at {bike.Y}");
        }
        // It did fly (to the edge of its reach, 15 m of flying later), and the game stood still meanwhile.
        Assert.True(Vector3.Distance(brain.outputPosition, start) > 0.7f, $"the camera stayed at {start}");
        Assert.True(farthest > photo.radius - 0.5f || brain.outputPosition.Y <= bike.Y + photo.lowest + 1e-3f, $"farthest {farthest}");
        Assert.Equal(bike, photo.subject.position);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Back_leaves_the_play_camera_the_light_and_the_HUD_as_they_were()
    {
        using var game = new GameFixture("delivery");
        SunLight sun = SunLight.active!;
        Quaternion sunRotation = sun.transform.rotation;
        float intensity = sun.intensity;
        Color sky = RenderSettings.skyTop;
        float blend = SceneObject.FindComponent<CameraBrain>()!.blendTime;
        (GameplayUi ui, CameraBrain brain) = OpenPhotoMode(game);
        VirtualCamera? photoCamera = ui.photoMode.photoCamera;

        // The slider's hour sets the sun: low and weak at dusk, high at noon.
        ui.photoTimeOfDay.value = 20f;
        game.host.Step();
        Assert.Equal(20f, ui.photoMode.hourOfDay);
        float duskHeight = Vector3.Transform(Vector3.UnitZ, sun.transform.rotation).Y;
        float duskIntensity = sun.intensity;
        ui.photoTimeOfDay.value = 12.5f;
        game.host.Step();
        float noonHeight = Vector3.Transform(Vector3.UnitZ, sun.transform.rotation).Y;
        Assert.True(noonHeight < duskHeight - 0.3f, $"the noon sun points {noonHeight} down, the dusk one {duskHeight}");
        Assert.True(sun.intensity > duskIntensity, $"noon {sun.intensity}, dusk {duskIntensity}");
        ui.photoFieldOfView.value = 30f;
        game.host.Step();
        Assert.Equal(30f, brain.outputFieldOfView, 3);

        ui.btnPhotoBack.Click();
        game.host.Step(2);
        Assert.False(ui.photoMode.isOpen);
        Assert.True(ui.pauseScreen.activeSelf);
        Assert.False(ui.photoModeScreen.activeSelf);
        Assert.NotSame(photoCamera, brain.live);
        Assert.Equal(blend, brain.blendTime);
        Assert.Equal(sunRotation, sun.transform.rotation);
        Assert.Equal(intensity, sun.intensity);
        Assert.Equal(sky, RenderSettings.skyTop);

        ui.btnResume.Click();
        game.host.Step();
        Assert.True(ui.gameplayScreen.activeSelf);
        Assert.True(game.Deliveries.arrowPointerModel!.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_the_free_ride_the_options_screen_opens_it_near_the_rider_on_the_bike_or_on_foot(bool onFoot)
    {
        using var game = new GameFixture("free");
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.ui!;
        // Before the ride there is nothing to photograph.
        Assert.True(ui.freeModeOptions.activeSelf);
        Assert.False(ui.btnFreePhotoMode.sceneObject.activeInHierarchy);
        GameFixture.Find<Game.Session.FreeMode>().PlayFreeMode();
        game.host.Step(30);
        Game.Session.LeaveMoto leave = GameFixture.Find<Game.Session.LeaveMoto>();
        if (onFoot)
        {
            leave.GoOnFoot();
            game.host.StepSeconds(1f);
            Assert.True(leave.isWalking);
        }
        ui.freeModePause.Click();
        game.host.Step(2);
        Assert.True(ui.btnFreePhotoMode.sceneObject.activeInHierarchy);

        ui.btnFreePhotoMode.Click();
        game.host.Step();
        PhotoMode photo = ui.photoMode;
        Assert.True(photo.isOpen);
        Transform expected = onFoot ? leave.playerOnFoot!.transform : game.Controller.bikeReferences.BikeRb.transform;
        Assert.Same(expected, photo.subject);
        Assert.True(Vector3.Distance(SceneObject.FindComponent<CameraBrain>()!.outputPosition, photo.Centre) <= photo.radius + 1e-3f);

        ui.btnPhotoBack.Click();
        game.host.Step();
        Assert.True(ui.freeModeOptions.activeSelf);
        Assert.False(ui.pauseScreen.activeSelf);
    }

    [Fact]
    public void A_photo_is_a_PNG_beside_the_screenshots_without_the_panel_and_Esc_goes_back()
    {
        using var game = new GameFixture("delivery");
        (GameplayUi ui, _) = OpenPhotoMode(game);
        SceneObject panel = ui.photoMode.panel!;
        string? before = Display.screenshotFolder;
        Display.screenshotFolder = Path.Combine(Path.GetTempPath(), "empina-photos");
        try
        {
            game.host.Input.Tap(Key.F12);
            game.host.Step();
            string photo = ui.photoMode.lastPhoto!;
            Assert.Equal(Display.screenshotFolder, Path.GetDirectoryName(photo));
            Assert.EndsWith(".png", photo, StringComparison.Ordinal);
            Assert.Equal(photo, Display.requestedScreenshot);
            Assert.False(panel.activeSelf);

            // Once the window has drawn and saved the frame, the panel is back and says so.
            Display.requestedScreenshot = null;
            game.host.Step(2);
            Assert.True(panel.activeSelf);
            TextLabel saved = ui.photoModeScreen.GetComponentsInChildren<TextLabel>(true).Single(l => l.sceneObject.name == "Saved");
            Assert.True(saved.sceneObject.activeInHierarchy);
            Assert.Equal(LocalizationManager.Get("photo_mode_saved"), saved.text);
        }
        finally
        {
            Display.screenshotFolder = before;
            Display.requestedScreenshot = null;
        }

        game.host.Input.Tap(Key.Escape);
        game.host.Step(2);
        Assert.False(ui.photoMode.isOpen);
        Assert.True(ui.pauseScreen.activeSelf);
    }
}
