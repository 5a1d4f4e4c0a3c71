/*
 * Turns pointer tracks into hover and press flags, then into the tint each selectable's graphic
 * shows. The flags are cleared, set again from the tracks, and only then read by TargetTint, so
 * the three loops must keep this order. The result reaches the graphic through stateTint and
 * tintFrame.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Empina.Platform.Input;
using Empina.Platform.Rendering;

namespace Empina.Platform.UI;

internal sealed partial class UiWorld
{
    // ---------------------------------------------------------------- states and tints

    private void UpdateStates(float dt)
    {
        for (int i = 0; i < selectables.Count; i++)
        {
            Selectable s = selectables[i];
            s.IsHovered = false;
            s.IsPressed = false;
        }
        for (int i = 0; i < tracks.Count; i++)
        {
            PointerTrack tr = tracks[i];
            if (!tr.InUse || tr.Hover == null)
            {
                continue;
            }
            // Climbs from the hovered object to the root, so hovering a button's label also hovers
            // the button. A press shows only while its pointer is still over the pressed
            // selectable.
            for (Transform? t = tr.Hover.Transform; t != null; t = t.Parent)
            {
                IReadOnlyList<Component> comps = t.SceneObject.Components;
                for (int k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is Selectable s && s.IsActiveAndEnabled)
                    {
                        s.IsHovered = true;
                        if (tr.Down && tr.PressedSelectable == s)
                        {
                            s.IsPressed = true;
                        }
                    }
                }
            }
        }
        // A NaN would stick in tintProgress and a negative step would lengthen submitFlash, so
        // both count as no time passed.
        if (!float.IsFinite(dt) || dt < 0f)
        {
            dt = 0f;
        }
        for (int i = 0; i < selectables.Count; i++)
        {
            Selectable s = selectables[i];
            if (s.submitFlash > 0f)
            {
                s.submitFlash -= dt;
            }
            // effectiveInteractable is used only when stamped by the latest layout pass; otherwise
            // the selectable's own flag decides.
            bool visible = s.layoutStamp == LayoutStamp;
            Color target = s.ColorTransition ? s.TargetTint(visible ? s.effectiveInteractable : s.Interactable) : Color.White;
            if (!s.tintStarted || s.FadeDuration <= 0f || !float.IsFinite(s.FadeDuration))
            {
                s.currentTint = target;
                s.tintTarget = target;
                s.tintProgress = 1f;
                s.tintStarted = true;
            }
            else
            {
                // A change of state fades from the tint shown now to the new one over the fade duration.
                if (target != s.tintTarget)
                {
                    // Starting from the shown tint avoids a jump when the state changes mid-fade.
                    // At 0.1 s, a dt of 0.025 adds 0.25 progress, this frame included.
                    s.tintFrom = s.currentTint;
                    s.tintTarget = target;
                    s.tintProgress = 0f;
                }
                s.tintProgress = MathF.Min(1f, s.tintProgress + dt / s.FadeDuration);
                s.currentTint = Color.Lerp(s.tintFrom, s.tintTarget, s.tintProgress);
            }
            Graphic? g = s.resolvedTarget;
            if (g != null)
            {
                g.stateTint = s.currentTint;
                g.tintFrame = FrameStamp;
            }
        }
    }
}
