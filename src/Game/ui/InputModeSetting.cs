using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// The control mode chosen on a settings screen: the on-screen arrows or a gamepad. The two toggles show
/// it, a change is kept in the settings store under "InputMode" (0 arrows, 1 gamepad), and in a play
/// scene the saved mode is handed to the scene's <see cref="InputConfiguration"/> once the session has
/// given it the player's bike.
/// </summary>
public sealed class InputModeSetting : Component
{
    public const string Key = "InputMode";
    public const int Arrows = 0;
    public const int Gamepad = 1;

    public Toggle? arrowsToggle;
    public Toggle? gamepadToggle;
    public InputConfiguration? inputConfiguration;

    private bool applyPending;
    private bool hooked;

    public static int Stored()
    {
        int mode = Settings.GetInt(Key, Arrows);
        if (mode != Arrows && mode != Gamepad)
        {
            Log.Warning("The stored control mode " + mode + " is unknown; the on-screen arrows are used.");
            return Arrows;
        }
        return mode;
    }

    public int mode { get; private set; } = Arrows;

    public override void OnSceneStart()
    {
        mode = Stored();
        arrowsToggle?.SetIsOnWithoutNotify(mode == Arrows);
        gamepadToggle?.SetIsOnWithoutNotify(mode == Gamepad);
        if (!hooked)
        {
            hooked = true;
            arrowsToggle?.onValueChanged.AddListener(on => Chosen(on, Arrows));
            gamepadToggle?.onValueChanged.AddListener(on => Chosen(on, Gamepad));
        }
        // The session hands the bike's reader over during the scene's start: apply on the first frame.
        applyPending = inputConfiguration != null;
    }

    public override void FrameUpdate()
    {
        if (applyPending)
        {
            applyPending = false;
            Apply();
        }
    }

    private void Chosen(bool on, int which)
    {
        if (!on || which == mode)
        {
            return;
        }
        SetMode(which);
    }

    /// <summary>Chooses a mode, keeps it and applies it to the play scene's controls.</summary>
    public void SetMode(int which)
    {
        mode = which == Gamepad ? Gamepad : Arrows;
        Settings.SetInt(Key, mode);
        Settings.Flush();
        arrowsToggle?.SetIsOnWithoutNotify(mode == Arrows);
        gamepadToggle?.SetIsOnWithoutNotify(mode == Gamepad);
        Apply();
    }

    private void Apply()
    {
        InputConfiguration? config = inputConfiguration;
        if (config == null)
        {
            return;
        }
        bool gamepad = mode == Gamepad;
        if (config.playerInput == null)
        {
            config.mobileUI?.SetActive(!gamepad);
            return;
        }
        // Switching restarts the bike's reader: only when the mode really changes.
        bool shown = config.mobileUI == null || config.mobileUI.activeSelf == !gamepad;
        if (config.playerInput.activateController == gamepad && shown)
        {
            return;
        }
        if (gamepad)
        {
            config.AcivateGamepadMode();
        }
        else
        {
            config.AcivateArrowMode();
        }
    }
}
