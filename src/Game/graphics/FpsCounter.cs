/*
 * Smooths the frame time, turns it into a rate and rewrites the label only when the whole number
 * changes.
 */
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Graphics;

/// <summary>Shows the measured frame rate on a label ("60 FPS"), smoothed over a few dozen frames.</summary>
public sealed class FpsCounter : Component
{
    public TextLabel? fpsCounterText;
    public float deltaTime;

    private int shown = -1;
    /// <summary>
    /// Built texts are reused; 1001 slots cover indexes 0 to 1000, matching the cap below.
    /// </summary>
    private static readonly string[] Texts = new string[1001];

    public override void FrameUpdate()
    {
        float dt = Time.UnscaledFrameTime;
        if (!float.IsFinite(dt) || dt < 0f)
        {
            return;
        }
        // Moves a tenth of the way to each new frame time, so one slow frame barely shows.
        deltaTime += (dt - deltaTime) * 0.1f;
        if (fpsCounterText == null || deltaTime <= 0f)
        {
            return;
        }
        int fps = (int)Math.Min(1000f, MathF.Ceiling(1f / deltaTime));
        if (fps != shown)
        {
            shown = fps;
            fpsCounterText.Text = Texts[fps] ??= fps.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS";
        }
    }
}
