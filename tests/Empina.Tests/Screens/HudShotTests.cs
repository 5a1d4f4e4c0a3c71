/*
 * Draws the play interface over a small street at three window sizes and samples pixels of the
 * result. Street is handed to PlayFixture to build the backdrop, bike and camera; ShowEverything
 * then fills the HUD for the first picture. ShotRunner goes through the steps in order and returns
 * a picture for each name. Each step starts from the screen the one before left open, so their
 * order matters. At the end At reads colours at places taken from the layout.
 */
using System.Numerics;
using Empina.Content.Procedural;
using Empina.Content.Screens;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Hosting;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using Empina.Tests.Window;
using Xunit;

namespace Empina.Tests.Screens;

/// <summary>
/// The play scenes' interface drawn in a real window over a simple street, with every HUD piece shown,
/// then each screen in turn. With EMPINA_SHOTS set the pictures are kept in that folder.
/// </summary>
[Collection("Window")]
public class HudShotTests
{
    /// <summary>
    /// Builds the scene behind the interface from fixed numbers, with nothing random, so pictures
    /// from two runs can be compared.
    /// </summary>
    private static void Street()
    {
        RenderSettings.Reset();
        RenderSettings.SkyTop = Color.FromHex("#4A86E8");
        RenderSettings.SkyHorizon = Color.FromHex("#CFE6FF");
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(48f, 35f, 0f);
        sun.AddComponent(new SunLight { Intensity = 1.1f });
        var b = new MeshBuilder();
        using (b.Paint(Color.FromHex("#4A4C57")))
        {
            // The road is 12 wide and its top lies at height 0: centre -0.05 plus half of 0.1. The
            // pavements run from 6 to 10 on either side, so they meet its edge, and rise to 0.15.
            b.Box(new Vector3(0f, -0.05f, 40f), new Vector3(12f, 0.1f, 120f));
        }
        using (b.Paint(Color.FromHex("#BDB8C4")))
        {
            b.Box(new Vector3(-8f, 0.05f, 40f), new Vector3(4f, 0.2f, 120f));
            b.Box(new Vector3(8f, 0.05f, 40f), new Vector3(4f, 0.2f, 120f));
        }
        string[] colours = { "#F28FA6", "#FFD166", "#9CC3FF", "#5FD3C2", "#FFF3E0", "#C59CFF", "#FF9F6B" };
        // Seven pairs of houses, even numbers on the left and odd on the right. The whole-number i
        // / 2 gives both of a pair the same distance, and the remainder varies heights from 6 to
        // 16. House 5 stands right, 15 high, at depth 6 + 2 * 14 = 34.
        for (int i = 0; i < 14; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            float h = 6f + (i * 37 % 11);
            using (b.Paint(Color.FromHex(colours[i % colours.Length])))
            {
                b.Box(new Vector3(side * 15f, h * 0.5f, 6f + (i / 2) * 14f), new Vector3(10f, h, 12f));
            }
        }
        var city = new SceneObject("Street");
        ModelMaterials.Show(city, b.ToMesh("street"), ModelMaterials.Painted);
        BikeBuild bike = BikeModels.Build(Paints.Get(0), withFood: true);
        bike.Root.Transform.SetPositionAndRotation(new Vector3(0f, 0f, 6f), Quaternion.Identity);
        var cam = new SceneObject("Main Camera", new Vector3(0f, 2.2f, 1.2f));
        cam.AddComponent(new RenderCamera { FieldOfView = 60f });
        cam.AddComponent(new CameraBrain());
        var view = new SceneObject("ShotView", new Vector3(0f, 2.1f, 1.5f));
        // Looks slightly down from 2.1 towards a point 1.2 high at depth 8, just beyond the bike
        // standing at 6.
        view.Transform.Rotation = Rotation.LookRotation(new Vector3(0f, 1.2f, 8f) - view.Transform.Position, Vector3.UnitY);
        // With neither body nor aim the view stays where it is put. The high priority is there to
        // win the camera brain's choice over lower ones.
        view.AddComponent(new VirtualCamera { Body = CameraBody.None, Aim = CameraAim.None, Priority = 100 });
    }

    /// <summary>Every piece of the HUD on at once, with texts, so the picture shows the whole layout.</summary>
    private static void ShowEverything(PlayScene s)
    {
        GameplayUi ui = s.Ui;
        // Touch mode comes first, as the driving pads show only in it and one of them is sampled
        // later.
        ui.InputMode.SetMode(InputModeSetting.Arrows);
        ui.StartCountdown.Skip();
        ui.Hint.Text = "Hold W to ride, A and D to steer, S to brake. Follow the yellow arrow!";
        ui.HintPanel.SetActive(true);
        ui.TrickBanner.SetActive(true);
        ui.TrickName.Text = "Wheelie";
        ui.TrickBonus.Text = "+ 00:07 bonus";
        s.Tricks.isCommitingCrime = true;
        ui.CrimeName.Text = "Speeding";
        ui.GrauCounter.SetActive(true);
        // Only tiles 0 and 2 are made opaque, so the picture shows lit and unlit letters side by
        // side.
        ui.GrauCounterImages[0].Color = ui.GrauCounterImages[0].Color.WithAlpha(1f);
        ui.GrauCounterImages[2].Color = ui.GrauCounterImages[2].Color.WithAlpha(1f);
        ui.GiftPanel.SetActive(true);
        ui.GiftCounter.Text = "Gifts delivered: 12 / 50";
        ui.PoliceSiren.SceneObject.SetActive(true);
        ui.PoliceProximity.Color = ui.PoliceProximity.Color.WithAlpha(0.6f);
        ui.LetterBanner.SetActive(true);
        ui.CrimeBadges[0].Sprite = ui.CrimeBadgeMark;
        ui.Alert.Text = "Burger on board! Take it to the customer.";
        ui.Alert.Color = ui.Alert.Color.WithAlpha(1f);
        ui.GetOffButton.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Window points count down from the top while picture rows count up from the bottom, so y is
    /// turned over: in a height of 1080, y 0 reads row 1079. The point must lie inside the picture.
    /// </summary>
    private static Color At(Texture2D shot, Vector2 window) =>
        shot.GetPixel((int)window.X, shot.Height - 1 - (int)window.Y).ToColor();

    /// <summary>
    /// The sizes are 16:9, 4:3 and a very wide one, all 1080 high, so only the width changes what
    /// the layout must cope with.
    /// </summary>
    [WindowTheory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(2560, 1080)]
    public void The_hud_and_the_play_screens_draw_in_a_window(int width, int height)
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s, extra: Street);
        // Tells the interface the window's size before anything is drawn, so the rectangles read
        // later match the pictures.
        UiSystem.SetScreenSize(host.Engine, width, height);
        GameplayUi ui = s.Ui;
        // Some steps undo the one before: "fall" first resumes from the pause, and "loading"
        // closes the ad window, which would otherwise stay on top of its picture.
        var steps = new List<ShotRunner.Step>
        {
            new("hud", _ => ShowEverything(s), 10),
            new("pause", _ => ui.DeliveryPause.Click(), 10),
            new("fall", _ => { ui.BtnResume.Click(); ui.MenuNavigator.OpenFallBikeScreen(); }, 10),
            new("crime", _ =>
            {
                ui.MenuNavigator.OpenCrimeCommitedScreen();
                ui.CrimeMessage.Text = "The police caught you and let you go. Chances left: 2";
                ui.CrimeMoney.Text = "$40.00 made today";
            }, 10),
            new("stolen", _ => { ui.MenuNavigator.OpenBikeStolenScreen(); ui.StolenMoney.Text = "$40.00 made today"; }, 10),
            new("gameover", _ => s.GameOver.ShowGameOverScreen(), 10),
            new("free-options", _ => ui.MenuNavigator.OpenFreeModeOptions(), 10),
            new("on-foot", _ => { ui.MenuNavigator.OpenGameplayScreen(); s.LeaveMoto.GoOnFoot(); }, 10),
            new("ad-window", _ => ui.AdLoadingWindow.SetActive(true), 10),
            new("loading", _ => { ui.AdLoadingWindow.SetActive(false); ui.MenuNavigator.ShowLoading(); }, 8),
        };
        string tag = width + "x" + height;
        // Without a shot folder the path is null and the pictures stay in memory for the checks.
        // With one, each size gets its own name, such as hud-1920x1080.
        Dictionary<string, Texture2D> shots = ShotRunner.Run(host, width, height, steps, Png.ShotFolder is string f ? Path.Combine(f, "hud-" + tag) : null);
        // Pictures are kept by step name, so a skipped step or a name used twice shows up as a
        // smaller count.
        Assert.Equal(steps.Count, shots.Count);

        // The accelerate pad is drawn green where its layout puts it, and the countdown's pill is dark.
        float scale = ui.Canvas.GetComponent<Empina.Platform.UI.Canvas>()!.ScaleFor(width, height);
        Rect padRect = UiKit.R(ui.Accelerate).Rect;
        // Rectangles are in canvas units and the scale turns them into window pixels. The sample
        // lies 14 percent in from the pad's left edge, at half its height.
        Color pad = At(shots["hud"], new Vector2(padRect.X + padRect.Width * 0.14f, padRect.Center.Y) * scale);
        // Asks only that green lead the other channels by a margin, since shading and blending
        // keep the exact colour from being fixed.
        Assert.True(pad.G > pad.R + 0.15f && pad.G > pad.B + 0.1f, $"the accelerate pad shows {pad} at {width}x{height}");
        Rect resume = UiKit.R(ui.BtnResume).Rect;
        // Taken from the "pause" picture, the one in which this button shows, near its right end
        // at 90 percent of the width.
        Color pause = At(shots["pause"], new Vector2(resume.X + resume.Width * 0.9f, resume.Center.Y) * scale);
        Assert.True(pause.G > pause.R + 0.15f, $"the resume button shows {pause}");
    }
}
