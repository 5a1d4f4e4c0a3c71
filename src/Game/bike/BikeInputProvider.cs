using Empina.Platform;
using Empina.Platform.Input;

namespace Empina.Game.Bike;

/// <summary>Turns keys, touch buttons, a gamepad and the on-screen joystick into the bike's six channels.</summary>
public sealed class BikeInputProvider : Component
{
    public VantorBikeController? vantorBikeController;
    public bool activateController;
    public bool activateAnalog;

    /// <summary>
    /// Off while the play screen is closed (paused, fallen, game over) or the start countdown runs: every
    /// channel then reads 0, so nothing held behind a screen drives the bike.
    /// </summary>
    public bool inputEnabled = true;

    public Key AccelerateKey = Key.W;
    public Key ReverseKey = Key.S;
    public Key HandBrakeKey = Key.Space;
    public Key SteeringLeftKey = Key.A;
    public Key SteeringRightKey = Key.D;
    public Key WheelieKey = Key.LeftShift;

    /// <summary>The gamepad's controls in gamepad mode: a trigger ("RT", "LT") or a button; "" for none.</summary>
    public string AccelerateGamepad = "RT";
    public string ReverseGamepad = "LT";
    public string HandBrakeGamepad = "B";
    public string WheelieGamepad = "";

    public UiButton_Vantor? AccelerateButton;
    public UiButton_Vantor? ReverseButton;
    public UiButton_Vantor? HandBrakeButton;
    public UiButton_Vantor? SteeringLeftButton;
    public UiButton_Vantor? SteeringRightButton;
    public UiButton_Vantor? WheelieButton;

    public float Accelerate;
    public float Reverse;
    public float HandBrake;
    public float SteeringLeft;
    public float SteeringRight;
    public float Wheelie;

    public override void FrameUpdate() => SetPlayerInput();

    /// <summary>Computes the six channels from scratch and copies them into the bike's input.</summary>
    public void SetPlayerInput()
    {
        if (!inputEnabled)
        {
            Accelerate = Reverse = HandBrake = SteeringLeft = SteeringRight = Wheelie = 0f;
            vantorBikeController?.provideInput(0f, 0f, 0f, 0f, 0f, 0f);
            return;
        }
        Accelerate = Digital(AccelerateKey, AccelerateButton);
        Reverse = Digital(ReverseKey, ReverseButton);
        HandBrake = Digital(HandBrakeKey, HandBrakeButton);
        SteeringLeft = Digital(SteeringLeftKey, SteeringLeftButton);
        SteeringRight = Digital(SteeringRightKey, SteeringRightButton);
        Wheelie = Digital(WheelieKey, WheelieButton);

        if (activateController)
        {
            float rt = Pad(AccelerateGamepad);
            if (rt > 0.1f)
            {
                Accelerate += rt;
            }
            float lt = Pad(ReverseGamepad);
            if (lt > 0.1f)
            {
                Reverse += lt;
            }
            if (Pad(HandBrakeGamepad) > 0.5f)
            {
                HandBrake = 1f;
            }
            Wheelie = StickAxis("Vertical") < -0.5f || Input.GetKey(WheelieKey) || Pressed(WheelieButton) || Pad(WheelieGamepad) > 0.5f ? 1f : 0f;
            float h = Axis("Horizontal");
            if (h < -0.1f)
            {
                SteeringLeft = -h;
            }
            if (h > 0.1f)
            {
                SteeringRight = h;
            }
        }

        if (activateAnalog)
        {
            if (StickAxis("Vertical") < -0.5f)
            {
                Wheelie = 1f;
            }
            float h = StickAxis("Horizontal");
            if (h < -0.1f)
            {
                SteeringLeft = -h;
            }
            if (h > 0.1f)
            {
                SteeringRight = h;
            }
        }

        vantorBikeController?.provideInput(Accelerate, Reverse, HandBrake, SteeringLeft, SteeringRight, Wheelie);
    }

    /// <summary>A stick pulled down for a wheelie this frame: the gamepad's in gamepad mode, the on-screen one in joystick mode.</summary>
    public bool WheelieStickPulled() =>
        (activateController || activateAnalog) && StickAxis("Vertical") < -0.5f;

    /// <summary>The default keys: W, S, Space, A, D and Left Shift.</summary>
    public void setDefaultInput()
    {
        AccelerateKey = Key.W;
        ReverseKey = Key.S;
        HandBrakeKey = Key.Space;
        SteeringLeftKey = Key.A;
        SteeringRightKey = Key.D;
        WheelieKey = Key.LeftShift;
    }

    private static float Digital(Key key, UiButton_Vantor? button) => Input.GetKey(key) || Pressed(button) ? 1f : 0f;

    private static bool Pressed(UiButton_Vantor? button) => button != null && button.isPressed;

    /// <summary>
    /// The on-screen joystick's virtual axis while a finger deflects it; otherwise the gamepad's stick of the
    /// same name, so pulling a pad's stick down pulls a wheelie in either mode.
    /// </summary>
    private static float StickAxis(string name)
    {
        float touch = VirtualJoystick.GetAxis(name);
        // NaN also compares unequal to 0, so the finite check is what sends it to the gamepad
        // fallback.
        return touch != 0f && float.IsFinite(touch) ? touch : Axis(name);
    }

    /// <summary>A trigger's pull, or 1 while a button is held; 0 for none.</summary>
    private static float Pad(string name)
    {
        if (name.Length == 0)
        {
            return 0f;
        }
        if (name is "RT" or "LT")
        {
            return Axis(name);
        }
        return Input.GetButton(name) ? 1f : 0f;
    }

    private static float Axis(string name)
    {
        float v = Input.GetAxis(name);
        return float.IsFinite(v) ? v : 0f;
    }
}
