using Empina.Platform;

namespace Empina.Game.Graphics;

/// <summary>
/// Holds a frame rate by drawing the 3D view smaller: once every <see cref="checkInterval"/> seconds it
/// samples the last frame, shrinks the scale by <see cref="resolutionStep"/> while the rate is below
/// <see cref="targetFPS"/> (not below half size) and grows it back up to full size once the rate is met.
/// </summary>
public sealed class DynamicResolutionAdjuster : Component
{
    public int targetFPS = 30;
    public float checkInterval = 1f;
    public float resolutionStep = 0.9f;
    public float timer;
    public float currentResolutionScale = 1f;

    /// <summary>Sets the frame-rate cap to <see cref="targetFPS"/> when the scene starts.</summary>
    public bool setFrameRateCap = true;

    /// <summary>The chosen resolution the scale multiplies; without one the scale is the render scale itself.</summary>
    public GameResolutionManager? gameResolutionManager;

    public override void OnSceneStart()
    {
        if (setFrameRateCap)
        {
            Display.TargetFrameRate = targetFPS;
        }
        timer = checkInterval;
    }

    public override void FrameUpdate()
    {
        timer -= Time.FrameTime;
        if (timer <= 0f)
        {
            Check(Time.UnscaledFrameTime);
            timer = checkInterval;
        }
    }

    /// <summary>One check on a frame of <paramref name="frameSeconds"/>.</summary>
    public void Check(float frameSeconds)
    {
        int fps = frameSeconds > 0f && float.IsFinite(frameSeconds) ? (int)(1f / frameSeconds) : 0;
        if (fps < targetFPS)
        {
            if (currentResolutionScale > 0.5f)
            {
                currentResolutionScale *= resolutionStep;
                SetResolutionScale();
            }
        }
        else if (currentResolutionScale < 1f)
        {
            currentResolutionScale = MathF.Min(1f, currentResolutionScale / resolutionStep);
            SetResolutionScale();
        }
    }

    /// <summary>Applies the current scale to the 3D view again.</summary>
    public void SetResolutionScale()
    {
        if (gameResolutionManager != null)
        {
            gameResolutionManager.dynamicScale = currentResolutionScale;
            gameResolutionManager.ApplyScale();
        }
        else
        {
            Display.RenderScale = currentResolutionScale;
        }
    }

    /// <summary>Back to full size (the dynamic resolution switched off).</summary>
    public void ResetScale()
    {
        currentResolutionScale = 1f;
        timer = checkInterval;
        SetResolutionScale();
    }
}
