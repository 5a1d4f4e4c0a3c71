using System.Numerics;
using Empina.Content;
using Empina.Content.Screens;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.UI;

namespace Empina.Bench;

/// <summary>
/// The game's own screens in steady use, without a window: the main-menu scene idling with a mouse moving
/// over its buttons, and the play scenes' HUD with its countdown, banners and driving pads (layout, pointer
/// routing and the screens' components).
/// </summary>
public static class ScreensSuite
{
    public static IEnumerable<BenchResult> Run()
    {
        yield return Menu();
        yield return Hud();
    }

    private static BenchResult Frames(string name, HeadlessHost host, Action perFrame)
    {
        void Frame()
        {
            perFrame();
            host.Step(1);
            UiSystem.Layout(host.engine);
        }
        List<double> times = Measure.Times(240, 1200, Frame);
        double alloc = Measure.AllocPerCall(1200, Frame);
        return new BenchResult(name)
        {
            median_ms = Measure.Median(times),
            p95_ms = Measure.Percentile(times, 0.95),
            alloc_bytes_per_frame = alloc,
        };
    }

    private static BenchResult Menu()
    {
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions());
        host.LoadScene(0);
        host.Step(30);
        int frame = 0;
        return Frames("screens_menu_frame", host, () =>
        {
            // A mouse sweeping over the main menu's buttons.
            frame++;
            host.Input.PointerHover(new Vector2(200f + frame % 400, 320f + frame * 7 % 560));
        });
    }

    private static BenchResult Hud()
    {
        GameplayUi? ui = null;
        var scene = new SceneDefinition("hud", () =>
        {
            new SceneObject("Localization").AddComponent(new LocalizationManager());
            var managers = new SceneObject("Managers");
            var wallet = managers.AddComponent(new Wallet());
            var delivery = managers.AddComponent(new DeliveryManager { wallet = wallet, moneyPerDeliveryEasy = 10f });
            var tricks = managers.AddComponent(new TrickManager());
            ui = GameplayUi.Build(new GameplayUiRefs
            {
                wallet = wallet,
                deliveryManager = delivery,
                trickManager = tricks,
                pause = managers.AddComponent(new Pause()),
                gameOver = managers.AddComponent(new GameOver { wallet = wallet }),
            });
        });
        using var host = new HeadlessHost(new HostOptions
        {
            buildList = new[] { scene },
            registerResources = EmpinaGame.RegisterResources,
        });
        host.LoadScene(0);
        host.Step(30);
        // The wheelie pad held: the trick banner counts, the crime banner shows, the pad stays sunk.
        UiSystem.Layout(host.engine);
        host.Input.PointerDown(UiKit.R(ui!.wheelie).rect.center);
        host.Step(2);
        return Frames("screens_hud_frame", host, () => { });
    }
}
