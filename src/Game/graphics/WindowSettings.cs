using System.Globalization;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Graphics;

/// <summary>
/// The window: in a window or full screen (kept under "WindowFullScreen", 1 full screen) and the window's
/// size (under "WindowSize", for example "1280x720"), offered from the usual sizes that fit the monitor. The
/// game starts with what was kept unless the command line says otherwise. F11 and Alt+Enter switch too: the
/// switches follow them and the choice is kept.
/// </summary>
public sealed class WindowSettings : Component
{
    public const string FullScreenKey = "WindowFullScreen";
    public const string SizeKey = "WindowSize";

    /// <summary>Window sizes offered where the monitor is big enough, smallest first.</summary>
    public static readonly Resolution[] CommonSizes =
    {
        new(1024, 768, 0),
        new(1280, 720, 0),
        new(1366, 768, 0),
        new(1600, 900, 0),
        new(1920, 1080, 0),
        new(2560, 1080, 0),
        new(2560, 1440, 0),
        new(3840, 2160, 0),
    };

    public ToggleSwitch? windowedSwitch;
    public ToggleSwitch? fullScreenSwitch;

    /// <summary>One toggle per entry of <see cref="CommonSizes"/>; those that do not fit the monitor are hidden.</summary>
    public Toggle[] sizeToggles = Array.Empty<Toggle>();

    private bool shownFullScreen;
    private Resolution shownSize;
    private bool hooked;
    private bool quiet;

    /// <summary>The sizes that fit a monitor, with the monitor's own size when it is none of them.</summary>
    public static bool Fits(Resolution size, Resolution monitor) => size.Width <= monitor.Width && size.Height <= monitor.Height;

    public static bool? StoredFullScreen(SettingsStore store)
    {
        if (!store.HasKey(FullScreenKey))
        {
            return null;
        }
        int v = store.GetInt(FullScreenKey, -1);
        if (v != 0 && v != 1)
        {
            Log.Warning("The stored window mode " + v + " is neither 0 nor 1; the game starts in a window.");
            return null;
        }
        return v == 1;
    }

    public static (int width, int height)? StoredSize(SettingsStore store)
    {
        if (!store.HasKey(SizeKey))
        {
            return null;
        }
        string text = store.GetString(SizeKey, "");
        if (TryParseSize(text, out int w, out int h))
        {
            return (w, h);
        }
        Log.Warning("The stored window size '" + text + "' is not a size like 1280x720; the default size is used.");
        return null;
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = text.Split('x');
        return parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
            width >= 320 && height >= 240 && width <= 16384 && height <= 16384;
    }

    public override void OnSceneStart()
    {
        Resolution monitor = Display.NativeResolution;
        for (int i = 0; i < sizeToggles.Length && i < CommonSizes.Length; i++)
        {
            sizeToggles[i].SceneObject.SetActive(Fits(CommonSizes[i], monitor));
        }
        if (!hooked)
        {
            hooked = true;
            windowedSwitch?.onToggleOn.AddListener(() => Chosen(false));
            fullScreenSwitch?.onToggleOn.AddListener(() => Chosen(true));
            for (int i = 0; i < sizeToggles.Length && i < CommonSizes.Length; i++)
            {
                int k = i;
                sizeToggles[i].OnValueChanged.AddListener(on =>
                {
                    if (on && !quiet)
                    {
                        SetSize(CommonSizes[k].Width, CommonSizes[k].Height);
                    }
                });
            }
        }
        Show();
    }

    public override void FrameUpdate()
    {
        bool full = Display.FullScreen;
        if (full != shownFullScreen)
        {
            // F11 or Alt+Enter switched: the switches follow and the choice is kept.
            Show();
            Keep(full);
        }
        else if (Display.CurrentResolution != shownSize)
        {
            // The window's size changed (a window again after full screen, or dragged): the sizes follow.
            Show();
        }
    }

    /// <summary>Full screen or a window, kept.</summary>
    public void SetFullScreen(bool full)
    {
        if (full != Display.FullScreen)
        {
            Display.ToggleFullScreen();
        }
        Keep(full);
        shownFullScreen = Display.FullScreen;
        Log.Info(full ? "Full screen chosen." : "A window chosen.");
    }

    /// <summary>The window's size (in full screen, the size it takes when it is a window again), kept.</summary>
    public void SetSize(int width, int height)
    {
        Settings.SetString(SizeKey, width.ToString(CultureInfo.InvariantCulture) + "x" + height.ToString(CultureInfo.InvariantCulture));
        Settings.Flush();
        if (!Display.FullScreen)
        {
            Display.SetResolution(width, height, false);
        }
        Log.Info("Window size " + width + "x" + height + " chosen.");
    }

    private void Chosen(bool full)
    {
        if (!quiet)
        {
            SetFullScreen(full);
        }
    }

    private static void Keep(bool full)
    {
        Settings.SetInt(FullScreenKey, full ? 1 : 0);
        Settings.Flush();
    }

    private void Show()
    {
        quiet = true;
        shownFullScreen = Display.FullScreen;
        windowedSwitch?.SetStateWithoutNotify(!shownFullScreen);
        fullScreenSwitch?.SetStateWithoutNotify(shownFullScreen);
        Resolution now = Display.CurrentResolution;
        shownSize = now;
        // The window's size: its own while it is a window, else the one kept for when it is a window again.
        (int w, int h)? kept = Settings.HasKey(SizeKey) && TryParseSize(Settings.GetString(SizeKey, ""), out int kw, out int kh) ? (kw, kh) : null;
        int ww = !shownFullScreen ? now.Width : kept?.w ?? 0;
        int wh = !shownFullScreen ? now.Height : kept?.h ?? 0;
        for (int i = 0; i < sizeToggles.Length && i < CommonSizes.Length; i++)
        {
            sizeToggles[i].SetIsOnWithoutNotify(CommonSizes[i].Width == ww && CommonSizes[i].Height == wh);
        }
        quiet = false;
    }
}
