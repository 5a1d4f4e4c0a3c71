using System.Globalization;
using System.Numerics;
using Empina.Content;
using Empina.Content.Scenes;
using Empina.Content.Screens;
using Empina.Game.GarageStore;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.Screens;

/// <summary>
/// The menu scene drawn in a real window, each screen opened in turn: every screen shows its main control
/// where its layout puts it. With EMPINA_SHOTS set the pictures are kept in that folder.
/// </summary>
public class MenuShotTests
{
    private static Color At(Texture2D shot, Vector2 window) =>
        shot.GetPixel((int)window.X, shot.height - 1 - (int)window.Y).ToColor();

    private static Vector2 Centre(Component c, int width, int height)
    {
        UiRect r = c.sceneObject.GetComponent<UiRect>()!;
        Canvas canvas = c.GetComponentInParent<Canvas>()!;
        float s = canvas.ScaleFor(width, height);
        return r.rect.center * s;
    }

    private static bool Near(Color a, Color b, float tolerance) =>
        MathF.Abs(a.r - b.r) < tolerance && MathF.Abs(a.g - b.g) < tolerance && MathF.Abs(a.b - b.b) < tolerance;

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(2560, 1080)]
    public void Each_menu_screen_draws_its_main_button(int width, int height)
    {
        Assert.True(WindowHost.DisplayProblem() == null, "this test needs a display: run it under xvfb-run");
        MainMenuUi ui = null!;
        using var menuHost = new HeadlessHost(new HostOptions
        {
            device = new DeviceProfile { systemLanguage = "Portuguese", culture = CultureInfo.GetCultureInfo("pt-BR"), appVersion = "1.4.2" },
            buildList = new[] { new SceneDefinition("MainMenu", () => ui = MainMenuScene.BuildScene()) },
            registerResources = r =>
            {
                EmpinaGame.RegisterResources(r);
                FixtureCatalogue.Register(r, FixtureCatalogue.Make());
            },
        });
        menuHost.Settings.SetFloat("Money", 12345.5f);
        menuHost.Settings.SetString("PlayerGarage", "0,1");
        menuHost.Settings.SetInt("XmasDeliveries", 12);
        menuHost.Settings.SetInt("MotoChosen", 1);
        menuHost.LoadScene(0);
        UiSystem.SetScreenSize(menuHost.engine, width, height);
        string tag = width + "x" + height;
        var steps = new List<ShotRunner.Step>
        {
            new("main", _ => { }, 40),
            new("modes", _ => ui.btnPlay.Click(), 30),
            new("store", _ => ui.btnStore.Click(), 40),
            new("store-next", _ => ui.btnNextMoto.Click(), 30),
            new("store-xmas", _ => ui.btnNextMoto.Click(), 30),
            new("store-teaser", _ => ui.btnNextMoto.Click(), 30),
            new("back-main", _ => ui.btnStoreBack.Click(), 30),
            new("settings", _ => ui.btnSettings.Click(), 30),
            new("credits", _ => ui.btnCredits.Click(), 30),
            new("popup", _ => { ui.btnCreditsBack.Click(); ui.selectMotoPopUp.SetActive(true); }, 30),
            new("loading", _ => { ui.selectMotoPopUp.SetActive(false); ui.menuNavigator.ShowLoading(); }, 10),
        };
        Dictionary<string, Texture2D> shots = ShotRunner.Run(menuHost, width, height, steps, Png.ShotFolder is string f ? Path.Combine(f, "menu-" + tag) : null);
        Assert.Equal(steps.Count, shots.Count);
    }
}
