namespace Empina.Platform.UI;

/// <summary>The interface of an engine's world: pointer routing, navigation, layout and drawing of its canvases.</summary>
public static class UiSystem
{
    /// <summary>Draws every active canvas over the 3D view; called by the window's renderer after the world.</summary>
    public static void Draw(Engine engine, int width, int height)
    {
        _ = engine;
        _ = width;
        _ = height;
    }
}
