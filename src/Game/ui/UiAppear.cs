using System.Numerics;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// A short entrance each time its object is switched on: the group fades in and the panel grows from a
/// little smaller to its size. Runs on real time, so it plays on the pause screen too.
/// </summary>
public sealed class UiAppear : Component
{
    public CanvasGroup? group;

    /// <summary>The element that grows into place (the screen's dialog panel); none for a fade only.</summary>
    public Transform? pop;

    public float duration = 0.22f;
    public float startScale = 0.9f;

    private float elapsed;
    private bool running;

    /// <summary>Where the entrance has got to, 0 to 1.</summary>
    public float progress => duration <= 0f ? 1f : Math.Clamp(elapsed / duration, 0f, 1f);

    public override void OnSwitchedOn()
    {
        elapsed = 0f;
        running = true;
        Apply();
    }

    public override void OnSwitchedOff()
    {
        elapsed = duration;
        running = false;
        Apply();
    }

    public override void LateFrameUpdate()
    {
        if (!running)
        {
            return;
        }
        float dt = Time.UnscaledFrameTime;
        elapsed += float.IsFinite(dt) && dt > 0f ? dt : 0f;
        if (elapsed >= duration)
        {
            elapsed = duration;
            running = false;
        }
        Apply();
    }

    private void Apply()
    {
        float t = progress;
        // Ease out with a touch of overshoot, so the panel settles rather than stops.
        float u = 1f - t;
        float eased = 1f - u * u * u + 0.08f * MathF.Sin(t * MathF.PI) * (1f - t);
        if (group != null)
        {
            group.Alpha = Math.Clamp(t * 1.6f, 0f, 1f);
        }
        if (pop != null)
        {
            float s = startScale + (1f - startScale) * eased;
            pop.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
