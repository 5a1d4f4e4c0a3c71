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

    /// <summary>
    /// Taken instead while the screen is on, when the target is hidden after the screen opened (a dialog that
    /// swaps its main button for another once it is shown): the selection moves to it so one press still acts.
    /// </summary>
    public Selectable? alternate;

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

    public override void LateFrameUpdate()
    {
        if (target == null || alternate == null || target.SceneObject.ActiveInHierarchy || !alternate.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        EventSystem? es = eventSystem ?? EventSystem.Current;
        if (es == null)
        {
            return;
        }
        SceneObject? selected = es.Selected;
        if (es.FirstSelected == target.SceneObject)
        {
            es.FirstSelected = alternate.SceneObject;
        }
        if (selectNow && (selected == null || selected == target.SceneObject || !selected.ActiveInHierarchy))
        {
            es.SetSelected(alternate.SceneObject);
        }
    }
}
