using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Game.Ui;

/// <summary>
/// Makes its object blink: the renderer on the same object is switched off and on every
/// <see cref="blinkInterval"/> seconds of game time from the scene's start until the object is switched off,
/// which leaves it visible. Without a renderer it does nothing.
/// </summary>
public sealed class BlinkEffect : Component
{
    public float blinkInterval = 0.5f;
    public MeshRenderer? objectRenderer;
    public bool isBlinking;

    private TimedRoutine? toggling;

    public override void OnSceneStart()
    {
        objectRenderer ??= GetComponent<MeshRenderer>();
        if (objectRenderer != null)
        {
            StartBlinking();
        }
    }

    public void StartBlinking()
    {
        if (objectRenderer == null || !IsActiveAndEnabled)
        {
            return;
        }
        StopToggling();
        isBlinking = true;
        toggling = InvokeRepeating(ToggleVisibility, 0f, MathF.Max(0.01f, blinkInterval));
    }

    public void StopBlinking()
    {
        isBlinking = false;
        StopToggling();
        if (objectRenderer != null && !objectRenderer.IsDestroyed)
        {
            objectRenderer.Enabled = true;
        }
    }

    public void ToggleVisibility()
    {
        if (objectRenderer != null && !objectRenderer.IsDestroyed)
        {
            objectRenderer.Enabled = !objectRenderer.Enabled;
        }
    }

    public override void OnSwitchedOff()
    {
        if (objectRenderer != null)
        {
            StopBlinking();
        }
    }

    private void StopToggling()
    {
        if (toggling != null)
        {
            StopRoutine(toggling);
            toggling = null;
        }
    }
}
