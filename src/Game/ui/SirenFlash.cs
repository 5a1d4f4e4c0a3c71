/*
 * Swaps an image between two colours on unscaled time, so game time scaling does not affect it,
 * beginning again from the first colour at each switch-on.
 */
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>Flashes an image red and blue, like a police light, while it is shown.</summary>
public sealed class SirenFlash : Component
{
    public Image? image;
    public Color first = new(1f, 0.25f, 0.25f);
    public Color second = new(0.3f, 0.5f, 1f);
    public float interval = 0.25f;

    private float clock;
    private bool onSecond;

    public override void OnSwitchedOn()
    {
        clock = 0f;
        onSecond = false;
        Show();
    }

    public override void FrameUpdate()
    {
        float dt = Time.UnscaledFrameTime;
        // A NaN added here would stick and stop the flashing until the next switch-on.
        clock += float.IsFinite(dt) && dt > 0f ? dt : 0f;
        if (clock >= interval)
        {
            // Keeps the overshoot: 0.27 leaves 0.02, so the rhythm does not drift.
            clock -= interval;
            onSecond = !onSecond;
            Show();
        }
    }

    private void Show()
    {
        if (image != null)
        {
            Color c = onSecond ? second : first;
            // Alpha stays the image's current one.
            image.Color = c.WithAlpha(image.Color.A);
        }
    }
}
