using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Pauses a ride when the window loses the focus (another window came to the front, the game was
/// minimised), as the pause button would, unless the player switched it off on the settings screen (kept
/// under "PauseOnFocusLoss": 1 on, the default, 0 off).
/// </summary>
public sealed class FocusPause : Component
{
    public const string Key = "PauseOnFocusLoss";

    /// <summary>The play screen's pause buttons; the one on screen is pressed.</summary>
    public List<Button> pauseButtons = new();

    private bool hadFocus = true;
    private bool on = true;

    public static bool Stored()
    {
        int v = Settings.GetInt(Key, 1);
        if (v != 0 && v != 1)
        {
            Log.Warning("The stored pause-on-focus-loss setting " + v + " is neither 0 nor 1; the ride pauses when the window loses the focus.");
            return true;
        }
        return v == 1;
    }

    public static void Set(bool pause)
    {
        Settings.SetInt(Key, pause ? 1 : 0);
        Settings.Flush();
    }

    public override void OnSceneStart()
    {
        on = Stored();
        hadFocus = Display.HasFocus;
    }

    public override void FrameUpdate()
    {
        bool focus = Display.HasFocus;
        if (focus == hadFocus)
        {
            return;
        }
        hadFocus = focus;
        if (focus || !on)
        {
            return;
        }
        foreach (Button b in pauseButtons)
        {
            if (b != null && b.IsActiveAndEnabled && b.Interactable)
            {
                Log.Info("The window lost the focus: the ride is paused.");
                b.Click();
                return;
            }
        }
    }
}
