using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Graphics;

/// <summary>The graphics tier of a device.</summary>
public enum DeviceStrength
{
    HIGH = 0,
    MEDIUM = 1,
    WEAK = 2,
}

/// <summary>
/// One graphics preset: the resolution row's index (0 half size, 1 three quarters, 2 native), the render
/// distance, the frame-rate row's index (0 30, 1 60, 2 120, 3 unlimited), the material row's (0 low, 1
/// normal) and whether the sun casts shadows.
/// </summary>
public readonly record struct GraphicsPreset(string name, int resolution, RenderDistance renderDistance, int frameRate, int material, bool shadows);

/// <summary>
/// Sorts the device into a tier by what its graphics driver reports (shader level and video memory; a
/// software renderer reports little memory and counts as weak) when the scene starts, applies the tier's
/// preset and shows it on the settings screen's rows; then the choices the player saved on the settings
/// screen are applied over it (<see cref="GraphicsSettings"/>).
/// </summary>
public sealed class PerformanceManager : Component
{
    public static readonly GraphicsPreset Low = new("Low", 0, RenderDistance.Low, 0, 0, false);
    public static readonly GraphicsPreset Medium = new("Medium", 1, RenderDistance.Medium, 0, 1, true);
    public static readonly GraphicsPreset High = new("High", 2, RenderDistance.High, 3, 1, true);

    /// <summary>The presets by quality: 0 low, 1 medium, 2 high.</summary>
    public static readonly GraphicsPreset[] Presets = { Low, Medium, High };

    public GameResolutionManager? gameResolutionManager;
    public CameraRenderDistanceManager? cameraRenderDistanceManager;
    public FpsManager? fpsManager;
    public MaterialSwitcher? materialSwitcher;
    public UiOptionsForGraphicsSettings? ui;
    public GraphicsSettings? graphicsSettings;
    public TextLabel? debugText;
    public DeviceStrength currentDeviceStrength;

    public override void OnSceneStart()
    {
        currentDeviceStrength = TestDeviceCapacity();
        graphicsSettings?.ApplySaved();
    }

    /// <summary>The tier of a device with this shader level and video memory (megabytes).</summary>
    public static DeviceStrength Classify(int shaderLevel, int videoMemoryMB)
    {
        if (shaderLevel > 44 && videoMemoryMB >= 4000)
        {
            return DeviceStrength.HIGH;
        }
        if (shaderLevel < 30 || videoMemoryMB < 2000)
        {
            return DeviceStrength.WEAK;
        }
        return DeviceStrength.MEDIUM;
    }

    /// <summary>The preset of a tier.</summary>
    public static GraphicsPreset PresetOf(DeviceStrength tier) => tier switch
    {
        DeviceStrength.HIGH => High,
        DeviceStrength.WEAK => Low,
        _ => Medium,
    };

    /// <summary>The quality (0 low, 1 medium, 2 high) of a tier.</summary>
    public static int QualityOf(DeviceStrength tier) => tier switch
    {
        DeviceStrength.HIGH => 2,
        DeviceStrength.WEAK => 0,
        _ => 1,
    };

    public DeviceStrength TestDeviceCapacity()
    {
        DeviceProfile device = Device.Current;
        DeviceStrength tier = Classify(device.ShaderLevel, device.VideoMemoryMB);
        string text = tier switch
        {
            DeviceStrength.HIGH => "High-end device detected.",
            DeviceStrength.WEAK => "Low-end device detected",
            _ => "Mid-range device detected. ",
        };
        if (debugText != null)
        {
            debugText.Text = text;
        }
        Log.Info(text + " (shader level " + device.ShaderLevel + ", " + device.VideoMemoryMB + " MB of video memory: " + device.GraphicsSource + ")");
        switch (tier)
        {
            case DeviceStrength.HIGH:
                SetHighQuality();
                break;
            case DeviceStrength.WEAK:
                SetLowQuality();
                break;
            default:
                SetMediumQuality();
                break;
        }
        return tier;
    }

    public void SetLowQuality() => Apply(Low);

    public void SetMediumQuality() => Apply(Medium);

    public void SetHighQuality() => Apply(High);

    /// <summary>Applies a preset: resolution, render distance, frame-rate cap, materials, the rows on the settings screen, shadows.</summary>
    public void Apply(GraphicsPreset p)
    {
        Log.Info("Graphics preset " + p.name + ": resolution " + GraphicsSettings.ResolutionNames[p.resolution] + ", render distance " + p.renderDistance +
            ", frame rate " + GraphicsSettings.FrameRateName(p.frameRate) + ", " + (p.material == 0 ? "low" : "normal") + " materials, shadows " + (p.shadows ? "on" : "off") + ".");
        switch (p.resolution)
        {
            case 0:
                gameResolutionManager?.SetLowResolution();
                break;
            case 1:
                gameResolutionManager?.SetMediumResolution();
                break;
            default:
                gameResolutionManager?.SetNativeResolution();
                break;
        }
        cameraRenderDistanceManager?.SetRenderDistance(p.renderDistance);
        fpsManager?.SetFPS(GraphicsSettings.FrameRates[p.frameRate]);
        if (p.material == 0)
        {
            materialSwitcher?.SwitchToLowMaterials();
        }
        else
        {
            materialSwitcher?.SwitchToNormalMaterials();
        }
        ui?.SetAllUiSettings(p.resolution, (int)p.renderDistance, p.frameRate, p.material);
        graphicsSettings?.PresetApplied(p);
    }
}
