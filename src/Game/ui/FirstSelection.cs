using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// The element keyboard and gamepad start from when its screen opens: it becomes the event system's first
/// selection (taken by the first arrow or Enter press), or is selected at once with <see cref="selectNow"/>.
/// </summary>
public sealed class FirstSelection : Component
{
    public EventSystem? eventSystem;
    public Selectable? target;

    /// <summary>Only when the target is shown (of two buttons sharing a place, the one that is there).</summary>
    public bool onlyIfActive;

    /// <summary>Select the target at once (menus), instead of waiting for the first key.</summary>
    public bool selectNow;

    public override void OnSwitchedOn()
    {
        if (target == null || (onlyIfActive && !target.SceneObject.ActiveSelf))
        {
            return;
        }
        EventSystem? es = eventSystem ?? EventSystem.Current;
        if (es == null)
        {
            return;
        }
        es.FirstSelected = target.SceneObject;
        if (selectNow)
        {
            es.SetSelected(target.SceneObject);
        }
    }
}
