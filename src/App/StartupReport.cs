using System.Diagnostics;
using System.Globalization;
using Empina.Content;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.App;

/// <summary>
/// Times the start for the benchmark (<c>--startup-report</c>): prints "startup: menu_frame" once the
/// first frame of the main menu is on the screen, then, a second later, presses the delivery card as a player would and
/// prints "startup: menu_to_city_ms N" once the first frame of the city is on the screen, and quits.
/// A frame is on the screen when the next one starts.
/// </summary>
public sealed class StartupReport
{
    private readonly Engine engine;
    /// <summary>A player presses the card a moment after the menu shows, not in its first frame.</summary>
    public const double ClickAfterSeconds = 1.0;

    private readonly Stopwatch clock = new();
    private readonly Stopwatch onMenu = new();
    private int menuFrames = -1;
    private int cityFrames = -1;
    private bool done;

    private StartupReport(Engine engine)
    {
        this.engine = engine;
    }

    public static void Attach(Engine engine)
    {
        var report = new StartupReport(engine);
        engine.AddStartOfFrameHook(report.OnFrameStart);
        engine.SceneLoaded += report.OnSceneLoaded;
    }

    private void OnSceneLoaded(int index)
    {
        if (index == EmpinaGame.MainMenuScene && menuFrames < 0)
        {
            menuFrames = 0;
        }
        else if (index == EmpinaGame.CityScene && clock.IsRunning)
        {
            cityFrames = 0;
        }
    }

    private void OnFrameStart()
    {
        if (done)
        {
            return;
        }
        if (menuFrames >= 0 && !clock.IsRunning)
        {
            // The menu was built before the first frame, which started its components and drew it: it is on
            // the screen when the second frame starts.
            if (++menuFrames == 2 && engine.ActiveSceneIndex == EmpinaGame.MainMenuScene)
            {
                Console.Out.WriteLine("startup: menu_frame");
                Console.Out.Flush();
                onMenu.Start();
            }
            if (menuFrames < 2 || onMenu.Elapsed.TotalSeconds < ClickAfterSeconds)
            {
                return;
            }
            // The card sits on the modes screen, which is closed until Play is pressed: look among the closed ones too.
            Button? delivery = SceneObject.FindComponents<Button>(true).Find(b => b.SceneObject.Name == "Delivery");
            if (delivery == null)
            {
                Console.Out.WriteLine("startup: failed (no delivery card on the menu)");
                Finish();
                return;
            }
            clock.Start();
            delivery.Click();
            return;
        }
        // The city is built at the end of a frame that draws it before its components start; the next frame
        // starts them and draws the city as it plays. That one is on the screen when the frame after it starts.
        if (cityFrames >= 0 && ++cityFrames == 2)
        {
            Console.Out.WriteLine("startup: menu_to_city_ms " + clock.Elapsed.TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture));
            Finish();
        }
    }

    private void Finish()
    {
        done = true;
        Console.Out.Flush();
        Display.Quit();
    }
}
