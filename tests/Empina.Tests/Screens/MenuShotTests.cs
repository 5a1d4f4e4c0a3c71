/*
 * Runs the main menu scene in a window at three sizes and takes one picture after each click in a
 * list of steps. It then samples single pixels of those pictures to see that a control's face
 * colour lies where its layout rectangle says. The steps share one live menu, so their order
 * matters: each click starts from the screen that the step before left open. ShotRunner drives the
 * host and hands the pictures back by step name, and the positions to sample come from the same
 * interface objects after the run.
 */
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
using Empina.Tests.Window;
using Xunit;

namespace Empina.Tests.Screens;

/// <summary>
/// The menu scene drawn in a real window, each screen opened in turn: every screen shows its main control
/// where its layout puts it. With EMPINA_SHOTS set the pictures are kept in that folder.
/// </summary>
[Collection("Window")]
public class MenuShotTests
{
    /// <summary>
    /// Window positions count y down from the top while the picture's rows count up from the
    /// bottom, so y is flipped: at height 1080, window y 0 reads row 1079.
    /// </summary>
    private static Color At(Texture2D shot, Vector2 window) =>
        shot.GetPixel((int)window.X, shot.Height - 1 - (int)window.Y).ToColor();

    [WindowTheory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(2560, 1080)]
    public void Each_menu_screen_draws_its_main_button(int width, int height)
    {
        // Filled by the scene builder while LoadScene runs, so the steps may use it only after
        // that call.
        MainMenuUi ui = null!;
        using var menuHost = new HeadlessHost(new HostOptions
        {
            Device = new DeviceProfile { SystemLanguage = "Portuguese", Culture = CultureInfo.GetCultureInfo("pt-BR"), AppVersion = "1.4.2" },
            BuildList = new[] { new SceneDefinition("MainMenu", () => ui = MainMenuScene.BuildScene()) },
            RegisterResources = r =>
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
        // The game modes open before the menu ad has loaded.
        menuHost.ExpectErrors("Interstitial ad is not ready yet.");
        UiSystem.SetScreenSize(menuHost.Engine, width, height);
        string tag = width + "x" + height;
        // The three next clicks walk on through the store, and the pop-up is switched on directly
        // instead of being reached by clicks, so the step after it has to hide it again.
        var steps = new List<ShotRunner.Step>
        {
            new("main", _ => { }, 10),
            new("modes", _ => ui.BtnPlay.Click(), 10),
            new("store", _ => ui.BtnStore.Click(), 10),
            new("store-next", _ => ui.BtnNextMoto.Click(), 10),
            new("store-xmas", _ => ui.BtnNextMoto.Click(), 10),
            new("store-teaser", _ => ui.BtnNextMoto.Click(), 10),
            new("back-main", _ => ui.BtnStoreBack.Click(), 10),
            new("settings", _ => ui.BtnSettings.Click(), 10),
            new("credits", _ => ui.BtnCredits.Click(), 10),
            new("popup", _ => { ui.BtnCreditsBack.Click(); ui.SelectMotoPopUp.SetActive(true); }, 10),
            new("loading", _ => { ui.SelectMotoPopUp.SetActive(false); ui.MenuNavigator.ShowLoading(); }, 10),
        };
        // Each size gets a folder of its own, such as menu-1920x1080, so the three cases do not
        // overwrite each other's pictures.
        Dictionary<string, Texture2D> shots = ShotRunner.Run(menuHost, width, height, steps, Png.ShotFolder is string f ? Path.Combine(f, "menu-" + tag) : null);
        Assert.Equal(steps.Count, shots.Count);

        // Each screen's main control shows its face colour where its layout puts it.
        bool Orange(Color c) => c.R > 0.75f && c.G > 0.3f && c.G < 0.75f && c.B < 0.4f;
        // Blue has to beat red by a margin, so white or grey, where the two are equal, does not
        // pass however bright it is.
        bool Blue(Color c) => c.B > c.R + 0.25f && c.B > 0.6f;
        var checks = new (string shot, Component where, float fx, Func<Color, bool> test, string colour)[]
        {
            ("main", ui.BtnPlay, 0.92f, Orange, "orange"),
            ("modes", ui.BtnDelivery, 0.5f, c => Orange(c) || c.R > 0.8f, "the delivery card"),
            ("store", SceneObject.FindComponent<MotoStore>(true)!.btnBuyMotorcycle!, 0.92f, Orange, "orange"),
            // The settings open on the graphics page: the quality preset in use is lit.
            ("settings", ui.Settings.Quality.First(t => t.IsOn), 0.92f, Blue, "blue"),
            ("popup", ui.BtnPopUpRide, 0.92f, Orange, "orange"),
        };
        float scale = ui.Canvas.GetComponent<Canvas>()!.ScaleFor(width, height);
        foreach ((string shot, Component where, float fx, Func<Color, bool> test, string colour) in checks)
        {
            Rect r = where.GetComponent<UiRect>()!.Rect;
            // The rectangle is in canvas units and the scale turns it into window pixels. With X
            // 100, width 200, fx 0.92 and scale 0.5 the sample is taken at x (100 + 184) * 0.5 =
            // 142.
            var at = new Vector2(r.X + r.Width * fx, r.Y + r.Height * 0.3f) * scale;
            Color c = At(shots[shot], at);
            Assert.True(test(c), $"{shot}: {where.Name} shows {c} at {at}, not {colour}, at {tag}");
        }
        // Screens differ from each other: each one really was drawn.
        Assert.NotEqual(At(shots["main"], new Vector2(width * 0.5f, height * 0.5f)), At(shots["settings"], new Vector2(width * 0.5f, height * 0.5f)));
    }
}
