/*
 * Turns the engine's pointer states into down, up, click, drag, enter and exit calls on
 * components. ProcessPointers keeps a PointerTrack per pointer id across frames, hit-tests the
 * current layout, then handles hover, press or drag, and release, in that order. FindHandler picks
 * the nearest object up the parents that handles an event, Prepare fills in the coordinates for
 * it, and Deliver calls its components. A track reuses one PointerEventData for its events, so a
 * handler that wants values later must copy them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Empina.Platform.Input;
using Empina.Platform.Rendering;

namespace Empina.Platform.UI;

internal sealed partial class UiWorld
{
    // ---------------------------------------------------------------- pointers

    private PointerTrack Track(int id)
    {
        PointerTrack? free = null;
        for (int i = 0; i < tracks.Count; i++)
        {
            PointerTrack t = tracks[i];
            if (t.InUse && t.Id == id)
            {
                return t;
            }
            // Remembers the first free slot but keeps searching, as a slot already in use for this
            // id may come later.
            if (!t.InUse && free == null)
            {
                free = t;
            }
        }
        if (free == null)
        {
            free = new PointerTrack();
            tracks.Add(free);
        }
        free.InUse = true;
        free.Id = id;
        // Clears what the slot's former pointer left; with its old position the first delta would
        // be a jump.
        free.HasPosition = false;
        free.Down = false;
        free.Hover = null;
        return free;
    }

    private void ProcessPointers()
    {
        IReadOnlyList<PointerState> ptrs = engine.Input.Pointers;
        for (int i = 0; i < tracks.Count; i++)
        {
            // Tracks whose flag is still false after the pointer loop belong to pointers that are
            // gone.
            tracks[i].Seen = false;
        }
        for (int i = 0; i < ptrs.Count; i++)
        {
            PointerState ps = ptrs[i];
            // Skipped before Seen is set, so a pointer that reports only such a position is
            // treated as gone in this frame.
            if (!float.IsFinite(ps.Position.X) || !float.IsFinite(ps.Position.Y))
            {
                continue;
            }
            PointerTrack tr = Track(ps.Id);
            if (tr.Seen)
            {
                continue; // the same pointer twice in one frame: the first report counts
            }
            tr.Seen = true;
            Vector2 delta = tr.HasPosition ? ps.Position - tr.Screen : Vector2.Zero;
            tr.Screen = ps.Position;
            tr.HasPosition = true;
            tr.Data.PointerId = ps.Id;
            tr.Data.ScreenPosition = ps.Position;
            tr.Data.Delta = delta;
            UiNode? hit = HitTest(ps.Position);
            SceneObject? hitObj = hit?.Obj;
            tr.Data.Hovered = hitObj;
            // Over an element the position is in that canvas's units; over empty space the topmost
            // active canvas supplies the scale.
            tr.Data.Position = hit != null ? ps.Position / MathF.Max(1e-6f, hit.Canvas.scale) : ps.Position / TopScale();
            SetHover(tr, hitObj);
            if (ps.PressedThisFrame)
            {
                // A new press on a track still down means that its release was not seen. The old
                // press ends first, with an up but no click.
                if (tr.Down)
                {
                    Release(tr, hitObj, true);
                }
                Press(tr, hitObj);
            }
            else if (tr.Down && ps.IsDown && delta != Vector2.Zero && tr.DragObj != null)
            {
                // The drag target is fixed at the press and keeps getting drags after the pointer
                // has left it, in frames where the pointer moved.
                Prepare(tr, tr.DragObj);
                Deliver(tr.DragObj, HandlerKind.Drag, tr.Data);
            }
            // Not part of the chain above, so a press and release reported in one frame still give
            // down, up and click.
            if (tr.Down && !ps.IsDown)
            {
                Release(tr, hitObj, false);
            }
        }
        for (int i = 0; i < tracks.Count; i++)
        {
            PointerTrack tr = tracks[i];
            if (!tr.InUse || tr.Seen)
            {
                continue;
            }
            // The pointer is gone (a finger lifted off screen, the mouse left the window): no click.
            if (tr.Down)
            {
                Release(tr, null, true);
            }
            // Must come before the slot is freed: Track clears Hover on reuse without sending any
            // exit.
            SetHover(tr, null);
            tr.InUse = false;
        }
    }

    private float TopScale()
    {
        // SortCanvases puts the topmost canvas last, so the search starts from the end.
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].IsActiveAndEnabled)
            {
                return MathF.Max(1e-6f, canvases[i].scale);
            }
        }
        return 1f;
    }

    private void Prepare(PointerTrack tr, SceneObject target)
    {
        UiNode? n = NodeOf(target);
        if (n != null)
        {
            // LocalPosition and TargetRect share the element's own unrotated, unscaled canvas
            // space, so a handler can compare them directly.
            tr.Data.LocalPosition = ToLocal(n, tr.Screen);
            tr.Data.TargetRect = n.Rect;
        }
        else
        {
            // A target without a node, such as one deactivated since the layout, gets the plain
            // canvas position and an empty rectangle.
            tr.Data.LocalPosition = tr.Data.Position;
            tr.Data.TargetRect = default;
        }
    }

    private void Press(PointerTrack tr, SceneObject? hitObj)
    {
        LastInputWasPointer = true;
        SceneObject? downObj = FindHandler(hitObj, HandlerKind.Down);
        tr.Down = true;
        tr.ClickObj = FindHandler(hitObj, HandlerKind.Click);
        tr.DragObj = FindHandler(hitObj, HandlerKind.Drag);
        // This object receives the up event: the one that handles down or, failing that, the one
        // that handles click.
        tr.PressObj = downObj ?? tr.ClickObj;
        Selectable? sel = FindSelectable(hitObj);
        // A press on empty space or on an element that is not interactable leaves null here, which
        // clears the selection below. The down event is still delivered in that case, so handlers
        // check the state themselves.
        tr.PressedSelectable = sel != null && sel.effectiveInteractable ? sel : null;
        SceneObject? newSelection = tr.PressedSelectable?.owner;
        if (newSelection != selectedObj)
        {
            selectedObj = newSelection;
        }
        tr.Data.PressTarget = tr.PressObj;
        if (downObj != null)
        {
            Prepare(tr, downObj);
            Deliver(downObj, HandlerKind.Down, tr.Data);
        }
    }

    private void Release(PointerTrack tr, SceneObject? hitObj, bool cancelled)
    {
        // The targets are copied and the track cleared before any handler runs, so handlers find
        // the pointer already released.
        SceneObject? press = tr.PressObj;
        SceneObject? click = tr.ClickObj;
        tr.Down = false;
        tr.PressObj = null;
        tr.ClickObj = null;
        tr.DragObj = null;
        tr.PressedSelectable = null;
        tr.Data.PressTarget = press;
        if (press != null)
        {
            Prepare(tr, press);
            Deliver(press, HandlerKind.Up, tr.Data);
        }
        // The click needs the release to lead to the same click handler as the press, not to the
        // same object: pressing a button's label and releasing on its icon still clicks, if both
        // are children of the button.
        if (!cancelled && click != null && FindHandler(hitObj, HandlerKind.Click) == click)
        {
            Prepare(tr, click);
            Deliver(click, HandlerKind.Click, tr.Data);
        }
        tr.Data.PressTarget = null;
    }

    private void SetHover(PointerTrack tr, SceneObject? now)
    {
        SceneObject? old = tr.Hover;
        if (old == now)
        {
            return;
        }
        tr.Hover = now;
        chainA.Clear();
        chainB.Clear();
        for (Transform? t = old?.Transform; t != null; t = t.Parent)
        {
            chainA.Add(t.SceneObject);
        }
        for (Transform? t = now?.Transform; t != null; t = t.Parent)
        {
            chainB.Add(t.SceneObject);
        }
        // Exits run from the old object upwards and stop at the first parent shared with the new
        // one. Going from A/B/C to A/D sends exit to C and B, then enter to D; A gets neither.
        for (int i = 0; i < chainA.Count; i++)
        {
            SceneObject o = chainA[i];
            if (chainB.Contains(o))
            {
                break;
            }
            Prepare(tr, o);
            Deliver(o, HandlerKind.Exit, tr.Data);
        }
        // Enters also start at the innermost object and stop at the shared parent.
        for (int i = 0; i < chainB.Count; i++)
        {
            SceneObject o = chainB[i];
            if (chainA.Contains(o))
            {
                break;
            }
            Prepare(tr, o);
            Deliver(o, HandlerKind.Enter, tr.Data);
        }
    }

    internal enum HandlerKind
    {
        Down,
        Up,
        Click,
        Enter,
        Exit,
        Drag,
    }

    /// <summary>
    /// The last arm covers Drag. A new kind needs its own arm here and a case in Deliver, or it
    /// would be looked up as a drag.
    /// </summary>
    private static bool Handles(Component c, HandlerKind k) => k switch
    {
        HandlerKind.Down => c is IPointerDownHandler,
        HandlerKind.Up => c is IPointerUpHandler,
        HandlerKind.Click => c is IPointerClickHandler,
        HandlerKind.Enter => c is IPointerEnterHandler,
        HandlerKind.Exit => c is IPointerExitHandler,
        _ => c is IDragHandler,
    };

    /// <summary>The nearest object from <paramref name="start"/> up its parents with a live handler of that kind.</summary>
    internal static SceneObject? FindHandler(SceneObject? start, HandlerKind kind)
    {
        // The nearest object with a handler ends the walk, so parents that handle the same kind
        // are not called for it.
        for (Transform? t = start?.Transform; t != null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            IReadOnlyList<Component> comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c.IsActiveAndEnabled && Handles(c, kind))
                {
                    return o;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Interactability is not checked here: a non-interactable element is still returned and so
    /// hides a selectable parent from the press.
    /// </summary>
    private static Selectable? FindSelectable(SceneObject? start)
    {
        for (Transform? t = start?.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable s && s.IsActiveAndEnabled)
                {
                    return s;
                }
            }
        }
        return null;
    }

    /// <summary>Calls every live handler of that kind on the object; a failing handler is logged.</summary>
    private void Deliver(SceneObject obj, HandlerKind kind, PointerEventData data)
    {
        // One buffer per nesting level: a handler may cause another Deliver, which must not
        // overwrite the list this one is walking.
        if (handlerDepth == handlerBuffers.Count)
        {
            handlerBuffers.Add(new List<Component>());
        }
        List<Component> buf = handlerBuffers[handlerDepth++];
        buf.Clear();
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Handlers may add or remove components on the object, so the loop runs over a copy.
            buf.Add(comps[i]);
        }
        try
        {
            for (int i = 0; i < buf.Count; i++)
            {
                Component c = buf[i];
                // Checked right before the call, because an earlier handler may have disabled or
                // destroyed this component.
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }
                // The try sits inside the loop so that one failing handler does not keep the rest
                // from being called.
                try
                {
                    switch (kind)
                    {
                        case HandlerKind.Down when c is IPointerDownHandler h:
                            h.OnPointerDown(data);
                            break;
                        case HandlerKind.Up when c is IPointerUpHandler h:
                            h.OnPointerUp(data);
                            break;
                        case HandlerKind.Click when c is IPointerClickHandler h:
                            h.OnPointerClick(data);
                            break;
                        case HandlerKind.Enter when c is IPointerEnterHandler h:
                            h.OnPointerEnter(data);
                            break;
                        case HandlerKind.Exit when c is IPointerExitHandler h:
                            h.OnPointerExit(data);
                            break;
                        case HandlerKind.Drag when c is IDragHandler h:
                            h.OnDrag(data);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    Engine.Report(ex, $"{c.GetType().Name} on '{obj.Name}' failed handling a pointer {kind.ToString().ToLowerInvariant()}: {ex}");
                }
            }
        }
        finally
        {
            // Drops the references to the components and gives the level back even when an
            // exception gets out.
            buf.Clear();
            handlerDepth--;
        }
    }
}
