/*
 * Polls the pad in the late update and restyles its face and parts only when the held state flips.
 * Both looks are computed from a colour and positions captured once beforehand, so repeated
 * presses never add up.
 */
using System.Numerics;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>A driving pad that darkens and sinks while a finger holds it.</summary>
public sealed class PadFeedback : Component
{
    public UiButton_Vantor? pad;
    public Image? face;
    public UiRect[] parts = Array.Empty<UiRect>();
    public float depth = 5f;
    public float pressedShade = 0.78f;

    private Color rest;
    private Vector2[] restPositions = Array.Empty<Vector2>();
    private bool shown;
    private bool captured;

    public override void OnSceneStart() => Capture();

    private void Capture()
    {
        captured = true;
        rest = face?.Color ?? Color.White;
        restPositions = new Vector2[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            // A null part still takes a slot, keeping the indexes in step with parts; making parts
            // longer after the capture would overrun this array.
            restPositions[i] = parts[i] != null ? parts[i].AnchoredPosition : Vector2.Zero;
        }
    }

    public override void LateFrameUpdate()
    {
        // The capture must precede the first restyling, or a pressed look would become the rest
        // state.
        if (!captured)
        {
            Capture();
        }
        bool held = pad != null && pad.isPressed;
        if (held == shown)
        {
            return;
        }
        shown = held;
        if (face != null)
        {
            // At a shade of 0.78 a channel of 0.5 drops to 0.39; alpha is kept.
            face.Color = held ? new Color(rest.R * pressedShade, rest.G * pressedShade, rest.B * pressedShade, rest.A) : rest;
        }
        var offset = new Vector2(0f, held ? depth : 0f);
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] != null)
            {
                parts[i].AnchoredPosition = restPositions[i] + offset;
            }
        }
    }
}
