/*
 * Exercises photo mode in whole game scenes: a delivery day, where it opens from the pause screen,
 * and the free ride, where it opens from the options screen. The delivery tests start from
 * OpenPhotoMode, which clicks through the pause screen and returns the interface and the camera
 * brain. Frames pass only when the host is stepped, so a click, a slider move or a key is followed
 * by a step before its effect is checked. The screenshot folder and request are static, so the
 * test that changes them puts them back.
 */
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
    /// <summary>
    /// Needs a game in the delivery scene. It goes by the clicks a player would make, and the check
    /// on the pause screen makes a failed pause show up here rather than as a puzzling failure
    /// later in the test.
    /// </summary>
    private static (GameplayUi ui, CameraBrain brain) OpenPhotoMode(GameFixture game)
    {
        game.Host.Step(30);
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
        CameraBrain brain = SceneObject.FindComponent<CameraBrain>()!;
        ui.DeliveryPause.Click();
        game.Host.Step();
        Assert.True(ui.PauseScreen.ActiveSelf);
        ui.BtnPhotoMode.Click();
        game.Host.Step();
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
        PhotoMode photo = ui.PhotoMode;
        Assert.True(photo.isOpen);
        Assert.True(ui.PhotoModeScreen.ActiveSelf);
        Assert.False(ui.GameplayScreen.ActiveSelf);
        Assert.False(ui.PauseScreen.ActiveSelf);
        // The delivery arrow is a model in the scene, apart from the HUD screen, so its hiding is
        // checked on its own.
        Assert.False(game.Deliveries.arrowPointerModel!.ActiveSelf);
        Assert.Same(photo.photoCamera, brain.Live);
        // Kept to show at the end that the bike did not move while the camera flew.
        Vector3 bike = photo.subject!.Position;
        // It opens where the chase camera was, pulled within reach.
        Assert.True(Vector3.Distance(brain.OutputPosition, photo.Centre) <= photo.radius + 1e-3f);

        // From the rider's middle, looking down a little (so a push forward also heads for the ground).
        photo.photoCamera!.Transform.Position = photo.Centre;
        Vector3 start = photo.Centre;
        photo.pitch = 30f;
        // A name that starts with pad: is a gamepad axis, pushed to 1 and left there, so "pad:RT"
        // sets the axis "RT". Any other name has to be a member of Key, which is held down.
        if (control.StartsWith("pad:", StringComparison.Ordinal))
        {
            game.Host.Input.SetAxis(control[4..], 1f);
        }
        else
        {
            game.Host.Input.Hold(Enum.Parse<Key>(control));
        }
        float farthest = 0f;
        // The limits are checked on each of the 360 frames, not just at the end, so a camera that
        // leaves its reach and comes back is caught too. The 1e-3 in the checks leaves room for
        // rounding.
        for (int i = 0; i < 6 * 60; i++)
        {
            game.Host.Step();
            Vector3 at = brain.OutputPosition;
            farthest = MathF.Max(farthest, Vector3.Distance(at, photo.Centre));
            Assert.True(Vector3.Distance(at, photo.Centre) <= photo.radius + 1e-3f, $"{at} is {Vector3.Distance(at, photo.Centre):0.00} m from the rider");
            // The lowest height is measured from the bike's own position, not from world zero.
            Assert.True(at.Y >= bike.Y + photo.lowest - 1e-3f, $"{at} is under the rider's feet at {bike.Y}");
        }
        // It did fly (to the edge of its reach, 15 m of flying later), and the game stood still meanwhile.
        Assert.True(Vector3.Distance(brain.OutputPosition, start) > 0.7f, $"the camera stayed at {start}");
        // A camera heading down can be stopped by the lowest height before it gets to the edge of
        // its reach, so ending there counts as well as coming within 0.5 of the radius.
        Assert.True(farthest > photo.radius - 0.5f || brain.OutputPosition.Y <= bike.Y + photo.lowest + 1e-3f, $"farthest {farthest}");
        Assert.Equal(bike, photo.subject.Position);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Back_leaves_the_play_camera_the_light_and_the_HUD_as_they_were()
    {
        using var game = new GameFixture("delivery");
        // Read before photo mode opens, since these are the values that Back has to restore.
        SunLight sun = SunLight.Active!;
        Quaternion sunRotation = sun.Transform.Rotation;
        float intensity = sun.Intensity;
        Color sky = RenderSettings.SkyTop;
        float blend = SceneObject.FindComponent<CameraBrain>()!.BlendTime;
        (GameplayUi ui, CameraBrain brain) = OpenPhotoMode(game);
        // Held so that the end of the test can show that another camera is live again.
        VirtualCamera? photoCamera = ui.PhotoMode.photoCamera;

        // The slider's hour sets the sun: low and weak at dusk, high at noon.
        ui.PhotoTimeOfDay.Value = 20f;
        game.Host.Step();
        Assert.Equal(20f, ui.PhotoMode.hourOfDay);
        // The turned Z axis is the direction the light points, so its Y is more negative the
        // steeper the light falls. With dusk at -0.2 and noon at -0.9 the check below passes, as
        // -0.9 is less than -0.5.
        float duskHeight = Vector3.Transform(Vector3.UnitZ, sun.Transform.Rotation).Y;
        float duskIntensity = sun.Intensity;
        ui.PhotoTimeOfDay.Value = 12.5f;
        game.Host.Step();
        float noonHeight = Vector3.Transform(Vector3.UnitZ, sun.Transform.Rotation).Y;
        Assert.True(noonHeight < duskHeight - 0.3f, $"the noon sun points {noonHeight} down, the dusk one {duskHeight}");
        Assert.True(sun.Intensity > duskIntensity, $"noon {sun.Intensity}, dusk {duskIntensity}");
        ui.PhotoFieldOfView.Value = 30f;
        game.Host.Step();
        Assert.Equal(30f, brain.OutputFieldOfView, 3);

        ui.BtnPhotoBack.Click();
        game.Host.Step(2);
        Assert.False(ui.PhotoMode.isOpen);
        Assert.True(ui.PauseScreen.ActiveSelf);
        Assert.False(ui.PhotoModeScreen.ActiveSelf);
        Assert.NotSame(photoCamera, brain.Live);
        // The blend time was read before photo mode opened, so any change made for the photo
        // camera must have been undone by now.
        Assert.Equal(blend, brain.BlendTime);
        Assert.Equal(sunRotation, sun.Transform.Rotation);
        Assert.Equal(intensity, sun.Intensity);
        Assert.Equal(sky, RenderSettings.SkyTop);

        // Back leads only to the pause screen, so the HUD and the arrow are checked after Resume.
        ui.BtnResume.Click();
        game.Host.Step();
        Assert.True(ui.GameplayScreen.ActiveSelf);
        Assert.True(game.Deliveries.arrowPointerModel!.ActiveSelf);
    }

    /// <summary>
    /// The free ride has its own pause button and shows the options screen, so this test clicks its
    /// own way in instead of calling OpenPhotoMode.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_the_free_ride_the_options_screen_opens_it_near_the_rider_on_the_bike_or_on_foot(bool onFoot)
    {
        using var game = new GameFixture("free");
        GameplayUi ui = SceneObject.FindComponent<GameplayUiRoot>(true)!.Ui!;
        // Before the ride there is nothing to photograph.
        Assert.True(ui.FreeModeOptions.ActiveSelf);
        // ActiveInHierarchy counts the parents too, so the button is hidden here whether it or
        // something above it is switched off.
        Assert.False(ui.BtnFreePhotoMode.SceneObject.ActiveInHierarchy);
        GameFixture.Find<Game.Session.FreeMode>().PlayFreeMode();
        game.Host.Step(30);
        Game.Session.LeaveMoto leave = GameFixture.Find<Game.Session.LeaveMoto>();
        if (onFoot)
        {
            leave.GoOnFoot();
            game.Host.StepSeconds(1f);
            // Without this check a failed change to walking would show up only later, as a wrong
            // subject.
            Assert.True(leave.isWalking);
        }
        ui.FreeModePause.Click();
        game.Host.Step(2);
        Assert.True(ui.BtnFreePhotoMode.SceneObject.ActiveInHierarchy);

        ui.BtnFreePhotoMode.Click();
        game.Host.Step();
        PhotoMode photo = ui.PhotoMode;
        Assert.True(photo.isOpen);
        // The subject must be the very Transform of whoever is being played: the walker's on foot,
        // otherwise that of the bike's rigid body.
        Transform expected = onFoot ? leave.playerOnFoot!.Transform : game.Controller.bikeReferences.BikeRb.Transform;
        Assert.Same(expected, photo.subject);
        Assert.True(Vector3.Distance(SceneObject.FindComponent<CameraBrain>()!.OutputPosition, photo.Centre) <= photo.radius + 1e-3f);

        ui.BtnPhotoBack.Click();
        game.Host.Step();
        // Back returns to the screen photo mode was opened from: the options here, not the pause
        // screen as on a delivery day.
        Assert.True(ui.FreeModeOptions.ActiveSelf);
        Assert.False(ui.PauseScreen.ActiveSelf);
    }

    [Fact]
    public void A_photo_is_a_PNG_beside_the_screenshots_without_the_panel_and_Esc_goes_back()
    {
        using var game = new GameFixture("delivery");
        (GameplayUi ui, _) = OpenPhotoMode(game);
        SceneObject panel = ui.PhotoMode.panel!;
        // The folder is static, so it is remembered here and restored in the finally block even
        // when a check fails.
        string? before = Display.ScreenshotFolder;
        Display.ScreenshotFolder = Path.Combine(Path.GetTempPath(), "empina-photos");
        try
        {
            // F12 only asks for the picture. Its path is set and the panel hidden within one
            // frame, so the frame that gets saved does not show the panel.
            game.Host.Input.Tap(Key.F12);
            game.Host.Step();
            string photo = ui.PhotoMode.lastPhoto!;
            Assert.Equal(Display.ScreenshotFolder, Path.GetDirectoryName(photo));
            Assert.EndsWith(".png", photo, StringComparison.Ordinal);
            Assert.Equal(photo, Display.RequestedScreenshot);
            Assert.False(panel.ActiveSelf);

            // Once the window has drawn and saved the frame, the panel is back and says so.
            Display.RequestedScreenshot = null;
            // The test cleared the request itself, playing the window's part; these frames let
            // photo mode notice that and bring the panel back.
            game.Host.Step(2);
            Assert.True(panel.ActiveSelf);
            // The search includes inactive labels, so a label that exists but is hidden fails the
            // next check, not this one.
            TextLabel saved = ui.PhotoModeScreen.GetComponentsInChildren<TextLabel>(true).Single(l => l.SceneObject.Name == "Saved");
            Assert.True(saved.SceneObject.ActiveInHierarchy);
            Assert.Equal(LocalizationManager.Get("photo_mode_saved"), saved.Text);
        }
        finally
        {
            Display.ScreenshotFolder = before;
            // A request left over from a failed check would otherwise still be pending for the
            // next test.
            Display.RequestedScreenshot = null;
        }

        game.Host.Input.Tap(Key.Escape);
        game.Host.Step(2);
        Assert.False(ui.PhotoMode.isOpen);
        Assert.True(ui.PauseScreen.ActiveSelf);
    }
}
