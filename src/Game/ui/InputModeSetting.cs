using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// The control mode chosen on a settings screen: the keyboard (the desktop's default), the on-screen
/// buttons or a gamepad. The toggles show it, a change is kept in the settings store under "InputMode"
/// (0 on-screen buttons, 1 gamepad, 2 keyboard), and in a play scene the saved mode is handed to the
/// scene's <see cref="InputConfiguration"/> once the session has given it the player's bike. A finger on
/// the screen picks the on-screen buttons by itself.
/// </summary>
public sealed class InputModeSetting : Component
{
    public const string Key = "InputMode";
    public const int Arrows = 0;
    public const int Gamepad = 1;
    public const int Keyboard = 2;

    /// <summary>The mode of a profile that never chose one: a desktop has a keyboard.</summary>
    public const int Default = Keyboard;

    public Toggle? arrowsToggle;
    public Toggle? gamepadToggle;
    public Toggle? keyboardToggle;
    public InputConfiguration? inputConfiguration;

    /// <summary>Touch-only controls besides the driving pads (the walking stick): shown only with the on-screen buttons.</summary>
    public List<SceneObject> touchOnly = new();

    private bool applyPending;
    private bool hooked;

    public static int Stored()
    {
        int mode = Settings.GetInt(Key, Default);
        if (mode != Arrows && mode != Gamepad && mode != Keyboard)
        {
            Log.Warning("The stored control mode " + mode + " is unknown; the keyboard is used.");
            return Default;
        }
        return mode;
    }

    public int mode { get; private set; } = Default;

    public override void OnSceneStart()
    {
        mode = Stored();
        ShowToggles();
        if (!hooked)
        {
            hooked = true;
            arrowsToggle?.OnValueChanged.AddListener(on => Chosen(on, Arrows));
            gamepadToggle?.OnValueChanged.AddListener(on => Chosen(on, Gamepad));
            keyboardToggle?.OnValueChanged.AddListener(on => Chosen(on, Keyboard));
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
        if (mode != Arrows && inputConfiguration != null && TouchedThisFrame())
        {
            Log.Info("A finger touched the screen: the on-screen buttons are shown.");
            SetMode(Arrows);
        }
    }

    private static bool TouchedThisFrame()
    {
        IReadOnlyList<PointerState> pointers = Input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id >= DeviceInput.TouchPointerBase && pointers[i].PressedThisFrame)
            {
                return true;
            }
        }
        return false;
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
        mode = which is Arrows or Gamepad or Keyboard ? which : Default;
        Settings.SetInt(Key, mode);
        Settings.Flush();
        ShowToggles();
        Apply();
    }

    private void ShowToggles()
    {
        arrowsToggle?.SetIsOnWithoutNotify(mode == Arrows);
        gamepadToggle?.SetIsOnWithoutNotify(mode == Gamepad);
        keyboardToggle?.SetIsOnWithoutNotify(mode == Keyboard);
    }

    private void Apply()
    {
        bool touch = mode == Arrows;
        for (int i = 0; i < touchOnly.Count; i++)
        {
            touchOnly[i]?.SetActive(touch);
        }
        InputConfiguration? config = inputConfiguration;
        if (config == null)
        {
            return;
        }
        if (config.playerInput == null)
        {
            config.mobileUI?.SetActive(touch);
            return;
        }
        // Switching restarts the bike's reader: only when the mode really changes. The keyboard mode
        // reads a gamepad too, when one is plugged in.
        bool shown = config.mobileUI == null || config.mobileUI.ActiveSelf == touch;
        if (config.playerInput.activateController == !touch && shown)
        {
            return;
        }
        if (mode == Gamepad)
        {
            config.AcivateGamepadMode();
        }
        else if (mode == Keyboard)
        {
            config.AcivateKeyboardMode();
        }
        else
        {
            config.AcivateArrowMode();
        }
    }
}
