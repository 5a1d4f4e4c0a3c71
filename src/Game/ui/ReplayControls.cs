using System.Numerics;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// The bar shown over a replay: what it is doing (playing, paused, seeking, ended), the time, the speed,
/// the camera and a timeline. Its pieces take no pointer hits and no keyboard focus, so the recorded
/// clicks and menu keys reach the replayed screens as they did in the ride; the replay's pacer works the
/// bar with the devices it reads itself.
/// </summary>
public sealed class ReplayControls : Component
{
    public Canvas? canvas;

    /// <summary>The bar itself: pointer presses on it work the bar, not the free camera.</summary>
    public UiRect? barRect;
    public TextLabel? stateLabel;
    public TextLabel? timeLabel;
    public TextLabel? speedLabel;
    public TextLabel? cameraLabel;
    public TextLabel? helpLabel;
    public TextLabel? messageLabel;

    /// <summary>The whole timeline (a click on it seeks) and its filled part.</summary>
    public UiRect? timeline;
    public UiRect? timelineFill;

    /// <summary>The bar's buttons, worked by pointer through <see cref="HitButton"/>.</summary>
    public UiRect? pauseButton;
    public UiRect? slowerButton;
    public UiRect? fasterButton;
    public UiRect? cameraButton;
    public UiRect? leaveButton;
    public TextLabel? pauseButtonLabel;

    /// <summary>What a pointer at a window position presses on the bar, or none.</summary>
    public string? HitButton(Vector2 screen)
    {
        if (canvas == null)
        {
            return null;
        }
        Vector2 p = canvas.ScreenToCanvas(screen);
        if (Hit(pauseButton, p))
        {
            return "pause";
        }
        if (Hit(slowerButton, p))
        {
            return "slower";
        }
        if (Hit(fasterButton, p))
        {
            return "faster";
        }
        if (Hit(cameraButton, p))
        {
            return "camera";
        }
        if (Hit(leaveButton, p))
        {
            return "leave";
        }
        return null;
    }

    /// <summary>Where on the timeline (0..1) a window position falls, or none when it is off the timeline.</summary>
    public float? TimelineAt(Vector2 screen)
    {
        if (canvas == null || timeline == null)
        {
            return null;
        }
        Vector2 p = canvas.ScreenToCanvas(screen);
        Rect r = timeline.Rect;
        if (!r.Inflate(12f).Contains(p) || r.Width <= 0f)
        {
            return null;
        }
        return Math.Clamp((p.X - r.X) / r.Width, 0f, 1f);
    }

    /// <summary>The bar covers this window position (pointer presses there work the bar, not the free camera).</summary>
    public bool Covers(Vector2 screen)
    {
        if (canvas == null)
        {
            return false;
        }
        return barRect != null && barRect.Rect.Contains(canvas.ScreenToCanvas(screen));
    }

    private static bool Hit(UiRect? r, Vector2 p) => r != null && r.SceneObject.ActiveInHierarchy && r.Rect.Contains(p);

    /// <summary>Shows the played share of the ride on the timeline.</summary>
    public void SetProgress(float share)
    {
        if (timelineFill != null)
        {
            timelineFill.AnchorMax = new Vector2(Math.Clamp(share, 0f, 1f), 1f);
        }
    }

    public static void SetText(TextLabel? label, string text)
    {
        if (label != null && label.Text != text)
        {
            label.Text = text;
        }
    }
}
