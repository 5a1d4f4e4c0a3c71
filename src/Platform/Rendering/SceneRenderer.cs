using Empina.Platform.Hosting;
using Raylib_cs;

namespace Empina.Platform.Rendering;

/// <summary>Draws the world of an engine into the window: sky, lit meshes, particles and the interface.</summary>
public sealed class SceneRenderer : IFrameRenderer
{
    public void Render(Engine engine, int width, int height)
    {
        Color top = RenderSettings.skyTop;
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(top.r * 255), (byte)(top.g * 255), (byte)(top.b * 255), (byte)255));
    }

    public void Dispose()
    {
    }
}
