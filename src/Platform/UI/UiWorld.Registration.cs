/*
 * Keeps the canvases, selectables and back actions of the interface in duplicate-free lists, along
 * with the selected object and the event system. Selectables join and leave through their own
 * switch-on and switch-off hooks. Canvas changes that affect order only set orderDirty; no sorting
 * happens here.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Empina.Platform.Input;
using Empina.Platform.Rendering;

namespace Empina.Platform.UI;

internal sealed partial class UiWorld
{
    // ---------------------------------------------------------------- registration

    public void AddCanvas(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            c.registrationSeq = ++canvasSeq;
            canvases.Add(c);
            orderDirty = true;
        }
    }

    public void RemoveCanvas(Canvas c) => canvases.Remove(c);

    public void CanvasOrderChanged() => orderDirty = true;

    public void AddSelectable(Selectable s)
    {
        if (!selectables.Contains(s))
        {
            selectables.Add(s);
        }
    }

    public void RemoveSelectable(Selectable s) => selectables.Remove(s);

    public void AddBack(BackAction b)
    {
        // Stamped before the duplicate check, so adding a listed action again renumbers it as the
        // newest, whereas a listed canvas keeps its number.
        b.activationSeq = ++backSeq;
        if (!backs.Contains(b))
        {
            backs.Add(b);
        }
    }

    public void RemoveBack(BackAction b) => backs.Remove(b);

    public void SetEventSystem(EventSystem? es) => eventSystem = es;

    /// <summary>What <see cref="EventSystem.Current"/> answers for this world.</summary>
    internal EventSystem? currentEventSystem;

    public void SetSelected(SceneObject? obj) => selectedObj = obj;
}
