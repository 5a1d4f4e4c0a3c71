using Empina.Platform;

namespace Empina.Game.Graphics;

/// <summary>Frame-rate caps, in frames per second; −1 for none.</summary>
public enum FPSOptions
{
    FPS30 = 30,
    FPS60 = 60,
    FPS120 = 120,
    Unlimited = -1,
}

/// <summary>The frame-rate cap of the display.</summary>
public sealed class FpsManager : Component
{
    /// <summary>The cap <see cref="ApplyFPSCap"/> sets.</summary>
    public FPSOptions fpsOption = FPSOptions.FPS60;

    public void SetFPS(int option)
    {
        Display.TargetFrameRate = option;
        Log.Info("FPS cap set to: " + (option == -1 ? "Unlimited" : option.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public void SetFPS(FPSOptions option) => SetFPS((int)option);

    public void SetFPS30() => SetFPS(30);

    public void SetFPS60() => SetFPS(60);

    public void SetFPS120() => SetFPS(120);

    public void SetFPSUncapped() => SetFPS(-1);

    public void ApplyFPSCap() => SetFPS((int)fpsOption);
}
