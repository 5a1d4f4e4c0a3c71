using System.Numerics;
using Empina.Content.Screens;
using Empina.Content.World;
using Empina.Game.Graphics;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using A = Empina.Platform.UI.UiRect.Anchor;

namespace Empina.Content.Scenes;

/// <summary>
/// The graphics settings every scene has: the frame-rate cap, the view's resolution and its dynamic scale,
/// the render distance of the bike's cameras (play scenes), the city's material quality switch, the frame-rate
/// counter (a small label at the bottom left, on a canvas of its own) and the device's tier with its preset,
/// over which the player's saved choices are applied.
/// </summary>
internal static class GraphicsSetup
{
    /// <summary>Builds the scene's graphics object; build it after everything it switches (the city, the session's cameras).</summary>
    public static GraphicsSettings Build(CameraRenderDistanceManager? renderDistance = null, CityMaterials? cityMaterials = null)
    {
        var o = new SceneObject("Graphics");
        FpsManager fps = o.AddComponent(new FpsManager());
        GameResolutionManager resolution = o.AddComponent(new GameResolutionManager());
        DynamicResolutionAdjuster dynamic = o.AddComponent(new DynamicResolutionAdjuster { setFrameRateCap = false, gameResolutionManager = resolution });
        dynamic.Enabled = false;
        var materials = o.AddComponent(new MaterialSwitcher());
        if (cityMaterials != null)
        {
            materials.normalMaterials = cityMaterials.NormalSet.ToList();
            materials.lowMaterials = cityMaterials.LowSet.ToList();
        }

        SceneObject overlay = UiKit.CanvasRoot("GraphicsOverlay", 90);
        SceneObject pill = UiKit.Pill("FpsCounter", overlay.Transform, Palette.Ink.WithAlpha(0.7f));
        UiKit.At(pill, A.BottomLeft, new Vector2(12f, -10f), new Vector2(150f, 44f), new Vector2(0f, 1f));
        TextLabel label = UiKit.Label("Text", pill.Transform, null, 26f, Palette.Gold, TextAlign.Center, bold: true);
        UiKit.R(label).Stretch(8f, 2f, 8f, 4f);
        label.Wrap = false;
        pill.AddComponent(new FpsCounter { fpsCounterText = label });
        pill.SetActive(false);

        GraphicsSettings settings = o.AddComponent(new GraphicsSettings
        {
            fpsManager = fps,
            gameResolutionManager = resolution,
            dynamicResolutionAdjuster = dynamic,
            cameraRenderDistanceManager = renderDistance,
            materialSwitcher = materials,
            fpsCounter = pill,
        });
        settings.performanceManager = o.AddComponent(new PerformanceManager
        {
            gameResolutionManager = resolution,
            cameraRenderDistanceManager = renderDistance,
            fpsManager = fps,
            materialSwitcher = materials,
            graphicsSettings = settings,
        });
        return settings;
    }
}
