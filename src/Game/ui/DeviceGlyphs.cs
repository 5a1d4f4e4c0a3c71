using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Shows the signs of the device the player used last: the key caps while the keyboard (or the mouse) was
/// last, the gamepad's buttons and sticks once the pad is touched, with the matching picture in the corner.
/// </summary>
public sealed class DeviceGlyphs : Component
{
    public List<SceneObject> keyboardSigns = new();
    public List<SceneObject> padSigns = new();

    public Image? deviceImage;
    public Sprite? keyboardPicture;
    public Sprite? padPicture;

    /// <summary>The device shown now.</summary>
    public InputDevice shown { get; private set; } = InputDevice.Keyboard;

    private bool applied;

    public override void OnSwitchedOn() => applied = false;

    public override void FrameUpdate()
    {
        InputDevice now = Input.LastDevice;
        if (applied && now == shown)
        {
            return;
        }
        applied = true;
        shown = now;
        bool pad = now == InputDevice.Gamepad;
        foreach (SceneObject o in keyboardSigns)
        {
            o.SetActive(!pad);
        }
        foreach (SceneObject o in padSigns)
        {
            o.SetActive(pad);
        }
        if (deviceImage != null)
        {
            deviceImage.Sprite = pad ? padPicture : keyboardPicture;
        }
    }
}
