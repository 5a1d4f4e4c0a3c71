using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Three short hints on a profile's first rides, each shown once and then never again: how to ride, steer
/// and brake when the ride starts; the wheelie on the first straight; how to get up after the first fall.
/// The texts follow the control mode. Which hints were shown is kept under "FirstRideHints".
/// </summary>
public sealed class FirstRideHints : Component
{
    public const string Key = "FirstRideHints";
    public const int Steer = 1;
    public const int Wheelie = 2;
    public const int GetUp = 4;

    public PlayerManager? playerManager;
    public TrickManager? trickManager;
    public StartCountdown? startCountdown;
    public InputModeSetting? inputMode;

    /// <summary>The hint line of the play screen, on its panel; the panel is shown while a hint is up.</summary>
    public TextLabel? hintLabel;

    public SceneObject? hintPanel;

    /// <summary>The hint line of the fall screen.</summary>
    public TextLabel? fallHintLabel;

    public SceneObject? gameplayScreen;
    public SceneObject? fallScreen;

    /// <summary>Seconds a hint stays up, unless the rider does what it says first.</summary>
    public float duration = 8f;

    /// <summary>The first straight: at least this fast, in metres per second, without steering for <see cref="straightSeconds"/>.</summary>
    public float straightSpeed = 7f;

    public float straightSeconds = 1.5f;

    private int shownMask;
    private int showing;
    private float left;
    private float straightFor;
    private float rodeFor;

    public override void OnSceneStart()
    {
        shownMask = Settings.GetInt(Key, 0);
        Panel()?.SetActive(false);
        fallHintLabel?.SceneObject.SetActive(false);
    }

    /// <summary>A hint is up on the play screen (counting down, even while a replay keeps its panel hidden).</summary>
    public bool isShowing => showing != 0;

    /// <summary>Whether the hint was shown to this profile already.</summary>
    public bool WasShown(int hint) => (shownMask & hint) != 0;

    public override void FrameUpdate()
    {
        bool riding = gameplayScreen == null || gameplayScreen.ActiveInHierarchy;
        bool fallen = fallScreen != null && fallScreen.ActiveInHierarchy;
        if (fallen && !WasShown(GetUp))
        {
            MarkShown(GetUp);
            if (fallHintLabel != null)
            {
                fallHintLabel.Text = Text("hint_get_up");
                fallHintLabel.SceneObject.SetActive(true);
            }
        }
        else if (!fallen && fallHintLabel != null && fallHintLabel.SceneObject.ActiveSelf)
        {
            // Once is enough: the next fall shows the screen without it.
            fallHintLabel.SceneObject.SetActive(false);
        }
        if (!riding || startCountdown != null && startCountdown.isRunning)
        {
            return;
        }
        if (showing != 0)
        {
            // A replay's bar sits where the hint line is: the hint keeps its time, out of sight.
            SceneObject? panel = Panel();
            bool shown = !Replaying();
            if (panel != null && panel.ActiveSelf != shown)
            {
                panel.SetActive(shown);
            }
            left -= Time.FrameTime;
            if (left <= 0f || Done(showing))
            {
                showing = 0;
                Panel()?.SetActive(false);
            }
            return;
        }
        if (!WasShown(Steer))
        {
            Show(Steer, "hint_steer");
            return;
        }
        if (!WasShown(Wheelie) && OnAStraight())
        {
            Show(Wheelie, "hint_wheelie");
        }
    }

    private bool OnAStraight()
    {
        Bike.VantorBikeController? bike = playerManager?.motoData;
        if (bike == null || !bike.SceneObject.ActiveInHierarchy)
        {
            straightFor = 0f;
            return false;
        }
        bool straight = bike.localBikeVelocity.Z >= straightSpeed && bike.CurrentSteerInput == 0;
        straightFor = straight ? straightFor + Time.FrameTime : 0f;
        return straightFor >= straightSeconds;
    }

    /// <summary>The rider did what the hint says: it can go before its time.</summary>
    private bool Done(int hint)
    {
        Bike.VantorBikeController? bike = playerManager?.motoData;
        if (hint == Steer)
        {
            // A few seconds of riding show he has found the throttle.
            rodeFor = bike != null && bike.localBikeVelocity.Z > 4f ? rodeFor + Time.FrameTime : rodeFor;
            return rodeFor > 4f;
        }
        if (hint == Wheelie)
        {
            return trickManager != null && trickManager.timeBonus > 1f && trickManager.isCommitingCrime;
        }
        return false;
    }

    private void Show(int hint, string key)
    {
        MarkShown(hint);
        showing = hint;
        left = duration;
        rodeFor = 0f;
        if (hintLabel != null)
        {
            hintLabel.Text = Text(key);
        }
        Panel()?.SetActive(!Replaying());
    }

    private bool Replaying() => SceneObject.Engine?.Input.Replaying == true;

    private SceneObject? Panel() => hintPanel ?? hintLabel?.SceneObject;

    private void MarkShown(int hint)
    {
        shownMask |= hint;
        Settings.SetInt(Key, shownMask);
        Settings.Flush();
    }

    /// <summary>The keys each keyboard hint names, in the order of its text's places.</summary>
    private static string[] KeysOf(string hint) => hint switch
    {
        "hint_steer" => new[] { ControlBindings.Throttle, ControlBindings.SteerLeft, ControlBindings.SteerRight, ControlBindings.Brake },
        "hint_wheelie" => new[] { ControlBindings.Wheelie },
        _ => new[] { ControlBindings.GetUp, ControlBindings.MenuPress },
    };

    /// <summary>
    /// A hint's text for the control mode. With the keyboard, once the player bound other keys to what the
    /// hint names, its "_bound" text names the bound keys instead of the defaults.
    /// </summary>
    private string Text(string hint)
    {
        string key = ByMode(hint);
        if (!key.EndsWith("_keyboard", StringComparison.Ordinal))
        {
            return LocalizationManager.Get(key);
        }
        string[] actions = KeysOf(hint);
        bool rebound = false;
        foreach (string a in actions)
        {
            rebound |= ControlBindings.KeyOf(a) != ControlBindings.Find(a)!.defaultKey;
        }
        if (!rebound)
        {
            return LocalizationManager.Get(key);
        }
        object[] names = actions.Select(a => (object)Platform.Input.KeyNames.Of(ControlBindings.KeyOf(a))).ToArray();
        string format = LocalizationManager.Get(key + "_bound");
        try
        {
            return string.Format(System.Globalization.CultureInfo.CurrentCulture, format, names);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    /// <summary>The hint's text key for the control mode; with the keyboard's mode, the pad's text once the pad was used last.</summary>
    private string ByMode(string key)
    {
        int mode = inputMode?.mode ?? InputModeSetting.Stored();
        if (mode == InputModeSetting.Keyboard && Platform.Input.Input.LastDevice == Platform.Input.InputDevice.Gamepad)
        {
            mode = InputModeSetting.Gamepad;
        }
        return mode switch
        {
            InputModeSetting.Arrows => key + "_touch",
            InputModeSetting.Gamepad => key + "_gamepad",
            _ => key + "_keyboard",
        };
    }
}
