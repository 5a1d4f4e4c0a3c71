using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Graphics;

/// <summary>
/// The graphics choices of a scene and the settings-store keys they are kept under. After the device's
/// preset (<see cref="PerformanceManager"/>) the choices the player made on the settings screen are applied
/// over it: each row kept as the index of its toggle (resolution 0 half, 1 three quarters, 2 native; render
/// distance 0 low, 1 medium, 2 high; frame-rate cap 0 30, 1 60, 2 120, 3 unlimited; materials 0 low, 1
/// normal), each switch as 1 on or 0 off, and a preset the player picked (0 low, 1 medium, 2 high) instead of
/// the device's. A kept value that is unknown is left out with one warning: the preset's value stands.
/// </summary>
public sealed class GraphicsSettings : Component
{
    public const string QualityKey = "GraphicsQuality";
    public const string ResolutionKey = "GraphicsResolution";
    public const string RenderDistanceKey = "GraphicsRenderDistance";
    public const string FrameRateKey = "GraphicsFrameRate";
    public const string MaterialKey = "GraphicsMaterials";
    public const string VsyncKey = "GraphicsVsync";
    public const string DynamicResolutionKey = "GraphicsDynamicResolution";
    public const string ShadowsKey = "GraphicsShadows";
    public const string FpsCounterKey = "GraphicsFpsCounter";

    /// <summary>The quality row's index for settings that match no preset.</summary>
    public const int Custom = 3;

    /// <summary>The frame-rate row: caps by index.</summary>
    public static readonly int[] FrameRates = { 30, 60, 120, -1 };

    public static readonly string[] ResolutionNames = { "half size", "three quarters", "native" };

    public static string FrameRateName(int index) => FrameRates[index] < 0 ? "unlimited" : FrameRates[index] + " fps";

    public PerformanceManager? performanceManager;
    public FpsManager? fpsManager;
    public GameResolutionManager? gameResolutionManager;
    public DynamicResolutionAdjuster? dynamicResolutionAdjuster;
    public CameraRenderDistanceManager? cameraRenderDistanceManager;
    public MaterialSwitcher? materialSwitcher;
    public UiOptionsForGraphicsSettings? ui;

    /// <summary>The frame-rate counter's label object, shown while the counter is on.</summary>
    public SceneObject? fpsCounter;

    public int resolution = 2;
    public int renderDistance = 2;
    public int frameRate = 3;
    public int material = 1;
    public bool vsync = true;
    public bool dynamicResolution;
    public bool shadows = true;
    public bool fpsCounterShown;

    /// <summary>Raised after any choice changed (the settings screen shows it).</summary>
    public readonly GameEvent changed = new();

    private bool? sceneShadows;

    /// <summary>The preset the current choices match (0 low, 1 medium, 2 high), else <see cref="Custom"/>.</summary>
    public int quality
    {
        get
        {
            for (int q = 0; q < PerformanceManager.Presets.Length; q++)
            {
                GraphicsPreset p = PerformanceManager.Presets[q];
                if (p.resolution == resolution && (int)p.renderDistance == renderDistance && p.frameRate == frameRate && p.material == material && p.shadows == shadows)
                {
                    return q;
                }
            }
            return Custom;
        }
    }

    /// <summary>What the preset set: kept here, and the shadows applied.</summary>
    public void PresetApplied(GraphicsPreset p)
    {
        resolution = p.resolution;
        renderDistance = (int)p.renderDistance;
        frameRate = p.frameRate;
        material = p.material;
        ApplyShadows(p.shadows);
        ApplyDynamicResolution(dynamicResolution);
        changed.Invoke();
    }

    /// <summary>Applies the kept choices over the preset.</summary>
    public void ApplySaved()
    {
        int? q = StoredIndex(QualityKey, PerformanceManager.Presets.Length + 1, "graphics preset");
        if (q is int pick && pick < PerformanceManager.Presets.Length && performanceManager != null)
        {
            Log.Info("The graphics preset chosen on the settings screen is used: " + PerformanceManager.Presets[pick].name + ".");
            performanceManager.Apply(PerformanceManager.Presets[pick]);
        }
        if (StoredIndex(ResolutionKey, 3, "resolution") is int r && r != resolution)
        {
            SetResolution(r);
        }
        if (StoredIndex(RenderDistanceKey, 3, "render distance") is int d && d != renderDistance)
        {
            SetRenderDistance(d);
        }
        if (StoredIndex(FrameRateKey, FrameRates.Length, "frame-rate cap") is int f && f != frameRate)
        {
            SetFrameRate(f);
        }
        if (StoredIndex(MaterialKey, 2, "material quality") is int m && m != material)
        {
            SetMaterial(m);
        }
        // Vsync as the window opened (the command line's, a tool's) until the player chooses.
        if (StoredSwitch(VsyncKey, "vsync") is bool v)
        {
            SetVsync(v);
        }
        else
        {
            vsync = Display.Vsync;
        }
        SetDynamicResolution(StoredSwitch(DynamicResolutionKey, "dynamic resolution") ?? dynamicResolution);
        if (StoredSwitch(ShadowsKey, "shadows") is bool s && s != shadows)
        {
            SetShadows(s);
        }
        SetFpsCounter(StoredSwitch(FpsCounterKey, "frame-rate counter") ?? fpsCounterShown);
        changed.Invoke();
    }

    /// <summary>A kept row index in 0..count−1, or none (absent, or unknown with a warning).</summary>
    public static int? StoredIndex(string key, int count, string what)
    {
        if (!Settings.HasKey(key))
        {
            return null;
        }
        int v = Settings.GetInt(key, -1);
        if (v < 0 || v >= count)
        {
            Log.Warning("The stored " + what + " choice " + v + " is unknown; the preset's is used.");
            return null;
        }
        return v;
    }

    /// <summary>A kept switch (1 on, 0 off), or none (absent, or unknown with a warning).</summary>
    public static bool? StoredSwitch(string key, string what)
    {
        if (!Settings.HasKey(key))
        {
            return null;
        }
        int v = Settings.GetInt(key, -1);
        if (v != 0 && v != 1)
        {
            Log.Warning("The stored " + what + " setting " + v + " is neither 0 nor 1; the default is used.");
            return null;
        }
        return v == 1;
    }

    public void SetResolution(int index)
    {
        resolution = Math.Clamp(index, 0, 2);
        switch (resolution)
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
        ui?.SetResolutionToggle(resolution);
        changed.Invoke();
    }

    public void SetRenderDistance(int index)
    {
        renderDistance = Math.Clamp(index, 0, 2);
        cameraRenderDistanceManager?.SetRenderDistance((RenderDistance)renderDistance);
        ui?.SetcameraRenderDistanceToggle(renderDistance);
        changed.Invoke();
    }

    public void SetFrameRate(int index)
    {
        frameRate = Math.Clamp(index, 0, FrameRates.Length - 1);
        fpsManager?.SetFPS(FrameRates[frameRate]);
        ApplyDynamicResolution(dynamicResolution);
        ui?.SetFpsToggle(frameRate);
        changed.Invoke();
    }

    public void SetMaterial(int index)
    {
        material = Math.Clamp(index, 0, 1);
        if (material == 0)
        {
            materialSwitcher?.SwitchToLowMaterials();
        }
        else
        {
            materialSwitcher?.SwitchToNormalMaterials();
        }
        ui?.SetMaterialToggle(material);
        Log.Info("Materials set to " + (material == 0 ? "low" : "normal") + ".");
        changed.Invoke();
    }

    public void SetVsync(bool on)
    {
        vsync = on;
        Display.Vsync = on;
        changed.Invoke();
    }

    public void SetDynamicResolution(bool on)
    {
        ApplyDynamicResolution(on);
        changed.Invoke();
    }

    public void SetShadows(bool on)
    {
        ApplyShadows(on);
        Log.Info("Shadows " + (on ? "on." : "off."));
        changed.Invoke();
    }

    public void SetFpsCounter(bool shown)
    {
        fpsCounterShown = shown;
        fpsCounter?.SetActive(shown);
        changed.Invoke();
    }

    /// <summary>Picks a preset on the settings screen (0 low, 1 medium, 2 high).</summary>
    public void SetQuality(int q)
    {
        if (q < 0 || q >= PerformanceManager.Presets.Length)
        {
            return;
        }
        GraphicsPreset p = PerformanceManager.Presets[q];
        if (performanceManager != null)
        {
            performanceManager.Apply(p);
        }
        else
        {
            SetResolution(p.resolution);
            SetRenderDistance((int)p.renderDistance);
            SetFrameRate(p.frameRate);
            SetMaterial(p.material);
            SetShadows(p.shadows);
        }
        changed.Invoke();
    }

    /// <summary>Keeps every current choice (after the player picked a preset, all of them are the player's).</summary>
    public void SaveAll(int chosenQuality)
    {
        Settings.SetInt(QualityKey, chosenQuality);
        Settings.SetInt(ResolutionKey, resolution);
        Settings.SetInt(RenderDistanceKey, renderDistance);
        Settings.SetInt(FrameRateKey, frameRate);
        Settings.SetInt(MaterialKey, material);
        Settings.SetInt(ShadowsKey, shadows ? 1 : 0);
        Settings.Flush();
    }

    private void ApplyShadows(bool on)
    {
        shadows = on;
        SunLight? sun = SunLight.Active;
        if (sun == null)
        {
            return;
        }
        // A scene whose sun casts no shadows keeps it so.
        sceneShadows ??= sun.CastShadows;
        sun.CastShadows = on && sceneShadows.Value;
    }

    private void ApplyDynamicResolution(bool on)
    {
        dynamicResolution = on;
        DynamicResolutionAdjuster? d = dynamicResolutionAdjuster;
        if (d == null)
        {
            return;
        }
        int cap = FrameRates[frameRate];
        d.targetFPS = cap > 0 ? cap : 60;
        if (d.Enabled != on)
        {
            d.Enabled = on;
            if (!on)
            {
                d.ResetScale();
            }
        }
    }
}
