using System.Numerics;

namespace Empina.Platform.UI;

/// <summary>The interface of an engine's world: pointer routing, navigation, layout and drawing of its canvases.</summary>
public static class UiSystem
{
    /// <summary>Draws every active canvas over the 3D view; called by the window's renderer after the world.</summary>
    public static void Draw(Engine engine, int width, int height)
    {
        UiWorld? w = UiWorld.Find(engine);
        if (w == null)
        {
            return;
        }
        w.ScreenSize = new Vector2(Math.Max(1, width), Math.Max(1, height));
        w.Layout();
        UiRenderer.Draw(w);
    }

    /// <summary>
    /// The screen size (window pixels) the interface is laid out for. The window sets it every frame; without
    /// a window it is 1920×1080 until set (tests set 4:3 or 21:9 screens here).
    /// </summary>
    public static Vector2 ScreenSize(Engine engine) => UiWorld.Find(engine)?.ScreenSize ?? new Vector2(1920f, 1080f);

    public static void SetScreenSize(Engine engine, int width, int height)
    {
        UiWorld? w = UiWorld.Of(engine);
        if (w != null)
        {
            w.ScreenSize = new Vector2(Math.Max(1, width), Math.Max(1, height));
        }
    }

    /// <summary>Lays out every canvas now (rectangles and text), as the frame does.</summary>
    public static void Layout(Engine engine) => UiWorld.Find(engine)?.Layout();

    /// <summary>The topmost element under a window position that takes pointer hits, or none.</summary>
    public static SceneObject? HitTest(Engine engine, Vector2 screenPosition) => UiWorld.Find(engine)?.HitTest(screenPosition)?.Obj;

    /// <summary>The selected element (also <see cref="EventSystem.Selected"/>).</summary>
    public static SceneObject? Selected(Engine engine) => UiWorld.Find(engine)?.Selected;

    public static void SetSelected(Engine engine, SceneObject? obj) => UiWorld.Of(engine)?.SetSelected(obj);

    /// <summary>Moves the selection as an arrow key would.</summary>
    public static void Navigate(Engine engine, NavDirection direction)
    {
        if (direction != NavDirection.None)
        {
            UiWorld.Of(engine)?.Move(direction);
        }
    }

    /// <summary>Presses the selected element as Enter would.</summary>
    public static void Submit(Engine engine) => UiWorld.Of(engine)?.Submit();

    /// <summary>Raises "back" as Esc would.</summary>
    public static void Back(Engine engine) => UiWorld.Of(engine)?.Back(false);

    /// <summary>Drops the fonts' and pictures' GPU copies (before the window closes).</summary>
    public static void ReleaseDeviceResources() => UiRenderer.Release();
}
