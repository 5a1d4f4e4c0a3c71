using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Hands the bound keys and gamepad buttons (<see cref="ControlBindings"/>) to the scene's readers: the menu
/// keys of the event system, the bike's keys and triggers, the camera switch, the walker's keys and the
/// shortcuts of the play screen's buttons (get off, get up, camera); and the stick dead zone to the gamepad.
/// It does so when the scene starts, once the session handed over the player's bike, and after every
/// change on the settings screen.
/// </summary>
public sealed class ControlBindingsSetting : Component
{
    public EventSystem? eventSystem;
    public InputConfiguration? inputConfiguration;

    private int appliedVersion = -1;
    private BikeInputProvider? appliedBike;

    public override void OnSceneStart()
    {
        DeviceInput.StickDeadZone = ControlBindings.StoredDeadZone();
        Apply();
    }

    public override void FrameUpdate()
    {
        if (appliedVersion != ControlBindings.Version || (inputConfiguration != null && inputConfiguration.playerInput != appliedBike))
        {
            Apply();
        }
    }

    public void Apply()
    {
        appliedVersion = ControlBindings.Version;
        EventSystem? es = eventSystem ?? EventSystem.Current;
        if (es != null)
        {
            es.UpKey = ControlBindings.KeyOf(ControlBindings.MenuUp);
            es.DownKey = ControlBindings.KeyOf(ControlBindings.MenuDown);
            es.LeftKey = ControlBindings.KeyOf(ControlBindings.MenuLeft);
            es.RightKey = ControlBindings.KeyOf(ControlBindings.MenuRight);
            es.SubmitKey = ControlBindings.KeyOf(ControlBindings.MenuPress);
            es.BackKey = ControlBindings.KeyOf(ControlBindings.MenuBack);
            es.SubmitButton = ControlBindings.ButtonOf(ControlBindings.MenuPress);
            es.BackButton = ControlBindings.ButtonOf(ControlBindings.MenuBack);
        }
        appliedBike = inputConfiguration?.playerInput;
        foreach (BikeInputProvider bike in SceneObject.FindComponents<BikeInputProvider>(true))
        {
            ApplyTo(bike);
        }
        foreach (CameraController cam in SceneObject.FindComponents<CameraController>(true))
        {
            cam.switchCameraKey = ControlBindings.KeyOf(ControlBindings.Camera);
        }
        foreach (Session.RevBombControl rev in SceneObject.FindComponents<Session.RevBombControl>(true))
        {
            rev.key = ControlBindings.KeyOf(ControlBindings.RevBomb);
            rev.gamepadButton = ControlBindings.ButtonOf(ControlBindings.RevBomb);
        }
        foreach (CustomAnimationSwitcher kicks in SceneObject.FindComponents<CustomAnimationSwitcher>(true))
        {
            kicks.leftKickKey = ControlBindings.KeyOf(ControlBindings.KickLeft);
            kicks.rightKickKey = ControlBindings.KeyOf(ControlBindings.KickRight);
        }
        foreach (OnFootController walker in SceneObject.FindComponents<OnFootController>(true))
        {
            walker.forwardKey = ControlBindings.KeyOf(ControlBindings.WalkForward);
            walker.backKey = ControlBindings.KeyOf(ControlBindings.WalkBack);
            walker.leftKey = ControlBindings.KeyOf(ControlBindings.WalkLeft);
            walker.rightKey = ControlBindings.KeyOf(ControlBindings.WalkRight);
            walker.runKey = ControlBindings.KeyOf(ControlBindings.Run);
        }
        foreach (ButtonShortcut shortcut in SceneObject.FindComponents<ButtonShortcut>(true))
        {
            if (shortcut.action.Length > 0 && ControlBindings.Find(shortcut.action) != null)
            {
                // A shortcut without a key of its own takes only the button (the camera's key is the camera rig's).
                if (shortcut.key != Key.None)
                {
                    shortcut.key = ControlBindings.KeyOf(shortcut.action);
                }
                shortcut.gamepadButton = ControlBindings.ButtonOf(shortcut.action);
                if (shortcut.keysLabel != null)
                {
                    shortcut.keysLabel.Text = KeyNames.Of(shortcut.key) + " · " + shortcut.gamepadButton;
                }
            }
        }
    }

    /// <summary>The bound keys and gamepad controls into one bike's reader.</summary>
    public static void ApplyTo(BikeInputProvider bike)
    {
        bike.AccelerateKey = ControlBindings.KeyOf(ControlBindings.Throttle);
        bike.ReverseKey = ControlBindings.KeyOf(ControlBindings.Brake);
        bike.HandBrakeKey = ControlBindings.KeyOf(ControlBindings.HandBrake);
        bike.SteeringLeftKey = ControlBindings.KeyOf(ControlBindings.SteerLeft);
        bike.SteeringRightKey = ControlBindings.KeyOf(ControlBindings.SteerRight);
        bike.WheelieKey = ControlBindings.KeyOf(ControlBindings.Wheelie);
        bike.AccelerateGamepad = ControlBindings.ButtonOf(ControlBindings.Throttle);
        bike.ReverseGamepad = ControlBindings.ButtonOf(ControlBindings.Brake);
        bike.HandBrakeGamepad = ControlBindings.ButtonOf(ControlBindings.HandBrake);
    }
}
