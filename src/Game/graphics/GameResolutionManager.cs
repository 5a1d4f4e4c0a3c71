using Empina.Platform;

namespace Empina.Game.Graphics;

/// <summary>
/// The resolution the 3D view is drawn at: the window's own size (native), three quarters of it (medium) or
/// half of it (low). The sizes are measured from the window when the scene starts; a choice draws the view
/// at that size and scales it up to the window (the interface stays sharp), times the dynamic scale.
/// </summary>
public sealed class GameResolutionManager : Component
{
    public Resolution nativeResolution;
    public Resolution mediumResolution;
    public Resolution lowResolution;

    /// <summary>The chosen size as a share of the native width (1, 0.75 or 0.5).</summary>
    public float resolutionScale = 1f;

    /// <summary>The share the dynamic resolution takes off on top (1 when it is off).</summary>
    public float dynamicScale = 1f;

    private bool measured;

    public override void OnSceneStart() => Measure();

    /// <summary>Takes the sizes from the window (or the size asked for without one).</summary>
    public void Measure() => Measure(Display.CurrentResolution);

    public void Measure(Resolution native)
    {
        measured = true;
        nativeResolution = native;
        float w = native.Width;
        float aspect = w / native.Height;
        mediumResolution = new Resolution((int)MathF.Floor(w * 0.75f), (int)MathF.Floor(w * 0.75f / aspect), native.RefreshRate);
        lowResolution = new Resolution((int)MathF.Floor(w * 0.5f), (int)MathF.Floor(w * 0.5f / aspect), native.RefreshRate);
    }

    public void SetNativeResolution() => Set(nativeResolution, "Native");

    public void SetMediumResolution() => Set(mediumResolution, "Medium");

    public void SetLowResolution() => Set(lowResolution, "Low");

    private void Set(Resolution r, string name)
    {
        if (!measured)
        {
            Measure();
            r = name == "Native" ? nativeResolution : name == "Medium" ? mediumResolution : lowResolution;
        }
        resolutionScale = nativeResolution.Width > 0 ? Math.Clamp((float)r.Width / nativeResolution.Width, Display.MinRenderScale, 1f) : 1f;
        ApplyScale();
        Log.Info("Resolution set to " + name + ": " + r.Width + "x" + r.Height);
    }

    /// <summary>Draws the 3D view at the chosen size times the dynamic scale.</summary>
    public void ApplyScale() => Display.RenderScale = resolutionScale * dynamicScale;
}
