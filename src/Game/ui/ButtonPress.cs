using System.Numerics;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>Sinks a button's face while it is held, so a press feels like pushing a key.</summary>
public sealed class ButtonPress : Component
{
    public Selectable? button;

    /// <summary>The parts that sink (face, icon and label).</summary>
    public UiRect[] parts = Array.Empty<UiRect>();

    /// <summary>Canvas units the parts move down while held.</summary>
    public float depth = 4f;

    private Vector2[] rest = Array.Empty<Vector2>();
    private bool sunk;

    public override void OnSceneStart() => Capture();

    private void Capture()
    {
        rest = new Vector2[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            rest[i] = parts[i] != null ? parts[i].AnchoredPosition : Vector2.Zero;
        }
    }

    public override void LateFrameUpdate()
    {
        bool down = button != null && button.IsPressed;
        if (down == sunk || rest.Length != parts.Length)
        {
            return;
        }
        sunk = down;
        var offset = new Vector2(0f, down ? depth : 0f);
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] != null)
            {
                parts[i].AnchoredPosition = rest[i] + offset;
            }
        }
    }

    public override void OnSwitchedOff()
    {
        if (sunk)
        {
            sunk = false;
            for (int i = 0; i < parts.Length && i < rest.Length; i++)
            {
                if (parts[i] != null)
                {
                    parts[i].AnchoredPosition = rest[i];
                }
            }
        }
    }
}
