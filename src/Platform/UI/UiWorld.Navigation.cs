/*
 * Moves the selection and triggers submit and back from keys, gamepad buttons and the stick.
 * ProcessNavigation polls the input; Submit, Back and Move can also be called directly. They need
 * a finished layout, because a selection counts only while its selectable has a node in it. Move
 * offers the step to the selected element, then tries its explicit link, then searches by screen
 * geometry. The selection is held in selectedObj, which pointer presses change too.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Empina.Platform.Input;
using Empina.Platform.Rendering;

namespace Empina.Platform.UI;

internal sealed partial class UiWorld
{
    // ---------------------------------------------------------------- navigation

    private UiNode? LiveNode(Selectable? s)
    {
        // The stamp matches only when the latest layout reached this selectable, which rules out
        // stale ones before the scan.
        if (s == null || !s.IsActiveAndEnabled || s.layoutStamp != LayoutStamp)
        {
            return null;
        }
        for (int i = 0; i < NodeCount; i++)
        {
            if (nodes[i].Selectable == s)
            {
                return nodes[i];
            }
        }
        return null;
    }

    private Selectable? SelectedSelectable()
    {
        if (selectedObj == null || selectedObj.IsDestroyed || !selectedObj.ActiveInHierarchy)
        {
            return null;
        }
        IReadOnlyList<Component> comps = selectedObj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Takes the first active selectable, as Visit does, so that the two agree on which one
            // stands for the object.
            if (comps[i] is Selectable s && s.IsActiveAndEnabled)
            {
                return LiveNode(s) != null ? s : null;
            }
        }
        return null;
    }

    private void ProcessNavigation()
    {
        InputSystem inp = engine.Input;
        EventSystem? es = eventSystem;
        if (es != null && es.SuspendNavigation)
        {
            // Forgetting the direction makes a key still held when the suspension ends count as a
            // new press.
            heldDirection = NavDirection.None;
            return;
        }
        // Without an EventSystem the defaults after each ?? apply; the keypad's Enter works in
        // both cases.
        if (inp.GetKeyDown(es?.SubmitKey ?? Key.Enter) || inp.GetKeyDown(Key.KeypadEnter) || inp.GetButtonDown(es?.SubmitButton ?? "A"))
        {
            Submit();
        }
        bool backKey = inp.GetKeyDown(es?.BackKey ?? Key.Escape);
        if (backKey || inp.GetButtonDown(es?.BackButton ?? "B"))
        {
            // The key wins when both are pressed in one frame: Back then gets false and does not
            // check GamepadBack.
            Back(!backKey);
        }
        NavDirection d = NavDirection.None;
        // One direction per frame: up, down, left, right in that priority, and the stick only when
        // none of them is held.
        if (inp.GetKey(es?.UpKey ?? Key.Up) || inp.GetButton("DPadUp"))
        {
            d = NavDirection.Up;
        }
        else if (inp.GetKey(es?.DownKey ?? Key.Down) || inp.GetButton("DPadDown"))
        {
            d = NavDirection.Down;
        }
        else if (inp.GetKey(es?.LeftKey ?? Key.Left) || inp.GetButton("DPadLeft"))
        {
            d = NavDirection.Left;
        }
        else if (inp.GetKey(es?.RightKey ?? Key.Right) || inp.GetButton("DPadRight"))
        {
            d = NavDirection.Right;
        }
        else if (eventSystem == null || eventSystem.StickNavigation)
        {
            float h = inp.GetAxis("Horizontal");
            float v = inp.GetAxis("Vertical");
            if (MathF.Abs(h) > StickThreshold || MathF.Abs(v) > StickThreshold)
            {
                // The larger deflection decides and a tie goes to the horizontal axis. Positive
                // vertical means up.
                d = MathF.Abs(h) >= MathF.Abs(v) ? (h > 0f ? NavDirection.Right : NavDirection.Left) : (v > 0f ? NavDirection.Up : NavDirection.Down);
            }
        }
        if (d == NavDirection.None)
        {
            heldDirection = NavDirection.None;
            return;
        }
        if (d != heldDirection)
        {
            // A new direction moves at once, then waits RepeatDelay before it repeats.
            heldDirection = d;
            repeatTimer = RepeatDelay;
            Move(d);
            return;
        }
        repeatTimer -= Time.UnscaledFrameTime;
        if (repeatTimer <= 0f)
        {
            // Adding the interval keeps the overshoot, so the repeat rate stays even: with an
            // interval of 0.1, a timer at -0.02 goes to 0.08. If a long frame overshoots by a
            // whole interval or more, the timer restarts, so there is one move per frame at most.
            repeatTimer += RepeatInterval;
            if (repeatTimer <= 0f)
            {
                repeatTimer = RepeatInterval;
            }
            Move(d);
        }
    }

    public void Submit()
    {
        LastInputWasPointer = false;
        Selectable? s = SelectedSelectable();
        if (s == null)
        {
            // With nothing usable selected, the press only makes a selection; a second one is
            // needed to submit.
            SelectFirst();
            return;
        }
        if (!s.effectiveInteractable)
        {
            return;
        }
        s.submitFlash = 0.12f;
        try
        {
            s.Submit();
        }
        catch (Exception ex)
        {
            Engine.Report(ex, $"{s.GetType().Name} on '{s.Name}' failed on submit: {ex}");
        }
    }

    public void Back(bool fromGamepad)
    {
        BackAction? top = null;
        for (int i = 0; i < backs.Count; i++)
        {
            BackAction b = backs[i];
            // The most recently activated back action wins.
            if (b.IsActiveAndEnabled && (top == null || b.activationSeq > top.activationSeq))
            {
                top = b;
            }
        }
        // Only the top action is asked. If it does not take the gamepad's back, nothing happens
        // and older ones are not tried.
        if (top == null || (fromGamepad && !top.GamepadBack))
        {
            return;
        }
        try
        {
            top.Invoke();
        }
        catch (Exception ex)
        {
            Engine.Report(ex, $"Back action on '{top.Name}' failed: {ex}");
        }
    }

    public void Move(NavDirection d)
    {
        LastInputWasPointer = false;
        Selectable? cur = SelectedSelectable();
        if (cur == null)
        {
            SelectFirst();
            return;
        }
        // True means the element used the step itself, so the selection stays.
        if (cur.HandleMove(d))
        {
            return;
        }
        Selectable? fixedNext = d switch
        {
            NavDirection.Up => cur.SelectOnUp,
            NavDirection.Down => cur.SelectOnDown,
            NavDirection.Left => cur.SelectOnLeft,
            _ => cur.SelectOnRight,
        };
        // A link to an element that is not laid out is passed over in favour of the geometric
        // search.
        if (fixedNext != null && LiveNode(fixedNext) != null)
        {
            selectedObj = fixedNext.owner;
            return;
        }
        Selectable? best = FindNeighbour(cur, d);
        if (best != null)
        {
            selectedObj = best.owner;
        }
    }

    /// <summary>The nearest reachable element from <paramref name="from"/> in a direction, by screen geometry.</summary>
    public Selectable? FindNeighbour(Selectable from, NavDirection d)
    {
        UiNode? fn = LiveNode(from);
        if (fn == null)
        {
            return null;
        }
        Vector2 dir = d switch
        {
            NavDirection.Up => new Vector2(0f, -1f),
            NavDirection.Down => new Vector2(0f, 1f),
            NavDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        ScreenBox(fn, out Vector2 c0, out Vector2 half);
        // Starts from the middle of the side faced: centre (100, 100) with half size (40, 10)
        // gives (140, 100) going right.
        Vector2 edge = c0 + dir * (MathF.Abs(dir.X) * half.X + MathF.Abs(dir.Y) * half.Y);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < NodeCount; i++)
        {
            UiNode n = nodes[i];
            Selectable? s = n.Selectable;
            if (s == null || s == from || !Navigable(n))
            {
                continue;
            }
            ScreenBox(n, out Vector2 c, out _);
            Vector2 v = c - edge;
            float dot = Vector2.Dot(dir, v);
            // Skips candidates whose centre is not ahead of that side.
            if (dot <= 0f)
            {
                continue;
            }
            // Equals the cosine of the angle divided by the distance, so near and straight ahead
            // wins. A centre 50 ahead scores 0.02; one 50 ahead and 50 aside scores 0.01. On a tie
            // the earlier node stays.
            float score = dot / MathF.Max(1e-4f, v.LengthSquared());
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private bool Navigable(UiNode n)
    {
        Selectable? s = n.Selectable;
        if (s == null || !s.Navigable || !s.effectiveInteractable || n.Rect.Width <= 0f || n.Rect.Height <= 0f)
        {
            return false;
        }
        ScreenBox(n, out Vector2 c, out _);
        UiNode? hit = HitTest(c);
        // No hit at the centre counts as reachable, as for an element scrolled outside its mask.
        if (hit == null || hit.Obj == n.Obj)
        {
            return true;
        }
        Transform a = hit.Obj.Transform;
        Transform b = n.Obj.Transform;
        // Reachable when what the centre shows is part of it, or the panel it sits on; covered otherwise.
        return a.IsChildOf(b) || b.IsChildOf(a);
    }

    private static void ScreenBox(UiNode n, out Vector2 center, out Vector2 half)
    {
        float s = n.Canvas.scale;
        Vector2 c = n.Rect.Center;
        if (n.HasMatrix)
        {
            c = Vector2.Transform(c, n.ToCanvas);
        }
        center = c * s;
        // The node's matrix moves just the centre; the half size is that of the plain rectangle in
        // window pixels.
        half = n.Rect.Size * 0.5f * s;
    }

    /// <summary>Selects the scene's first element, else the top-left reachable one on the top canvas.</summary>
    public void SelectFirst()
    {
        SceneObject? first = eventSystem?.FirstSelected;
        // The preferred element must be laid out and navigable, otherwise the search below
        // decides.
        if (first != null && first.ActiveInHierarchy)
        {
            Selectable? fs = first.GetComponent<Selectable>();
            UiNode? fn = fs != null ? LiveNode(fs) : null;
            if (fn != null && Navigable(fn))
            {
                selectedObj = first;
                return;
            }
        }
        UiNode? best = null;
        for (int i = 0; i < NodeCount; i++)
        {
            UiNode n = nodes[i];
            if (n.Selectable == null || !Navigable(n))
            {
                continue;
            }
            // A higher sort order wins. Reading order is compared only within one canvas, so
            // between canvases of equal order the first one found stays.
            if (best == null || n.Canvas.SortOrder > best.Canvas.SortOrder || (n.Canvas == best.Canvas && ReadsBefore(n, best)))
            {
                best = n;
            }
        }
        if (best != null)
        {
            selectedObj = best.Obj;
        }
    }

    private static bool ReadsBefore(UiNode a, UiNode b)
    {
        ScreenBox(a, out Vector2 ca, out Vector2 ha);
        ScreenBox(b, out Vector2 cb, out Vector2 hb);
        float ta = ca.Y - ha.Y;
        float tb = cb.Y - hb.Y;
        // Tops within 4 window pixels count as one row: 100 and 103 are decided by the left edge,
        // 100 and 105 by height.
        if (MathF.Abs(ta - tb) > 4f)
        {
            return ta < tb;
        }
        return ca.X - ha.X < cb.X - hb.X;
    }
}
