using Empina.Platform;
using Empina.Platform.Input;

namespace Empina.Game.Bike;

/// <summary>Turns keys, touch buttons, a gamepad and the on-screen joystick into the bike's six channels.</summary>
public sealed class BikeInputProvider : Component
{
    public VantorBikeController? vantorBikeController;
    public bool activateController;
    public bool activateAnalog;

    public Key AccelerateKey = Key.W;
    public Key ReverseKey = Key.S;
    public Key HandBrakeKey = Key.Space;
    public Key SteeringLeftKey = Key.A;
    public Key SteeringRightKey = Key.D;
    public Key WheelieKey = Key.LeftShift;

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
}
