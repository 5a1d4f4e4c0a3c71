using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Greys a button whose actions code sets and removes (the store's action button) while it has none, so
/// a button that does nothing never looks pressable.
/// </summary>
public sealed class ActionButtonLook : Component
{
    public Button? button;
    public Image? face;
    public Color activeColor = Color.White;
    public Color idleColor = Color.Gray;

    private int shown = -1;

    public override void LateFrameUpdate()
    {
        if (button == null || face == null)
        {
            return;
        }
        int has = button.OnClick.Count > 0 ? 1 : 0;
        if (has != shown)
        {
            shown = has;
            face.Color = has == 1 ? activeColor : idleColor;
        }
    }
}
