using System.Numerics;
using Empina.Platform;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Window;

/// <summary>
/// A dark night over ground whose texture has one column of "lit window" texels (alpha 0) and one of
/// plain wall: with <see cref="Material.TextureGlow"/> the window column shows its own warm colour
/// through the dark and the material's dim tint, and the wall stays dark.
/// </summary>
[Collection("Window")]
public class TextureGlowTests
{
    private static readonly Color32 Window = new(255, 170, 60, 0);

    private static void Build(bool glow)
    {
        RenderSettings.Reset();
        RenderSettings.Fog = false;
        RenderSettings.AmbientColor = new Color(0.05f, 0.05f, 0.08f);
        var cam = new SceneObject("Camera", RenderedScene.CameraPosition);
        cam.Transform.LookAt(RenderedScene.CameraTarget);
        cam.AddComponent(new RenderCamera { FieldOfView = RenderedScene.Fov, FarClip = 500f });
        var sun = new SceneObject("Moon");
        sun.Transform.Rotation = Empina.Platform.Maths.Rotation.Euler(45f, 90f, 0f);
        sun.AddComponent(new SunLight { Intensity = 0.05f });
        var tex = new Texture2D(2, 2, "facade") { Filter = TextureFilter.Point, Mipmaps = false };
        for (int y = 0; y < 2; y++)
        {
            tex.SetPixel(0, y, Window);
            tex.SetPixel(1, y, new Color32(200, 200, 200, 255));
        }
        var ground = new SceneObject("Ground");
        ground.AddComponent(new MeshHolder { Mesh = Primitives.Plane(40f, 40f) });
        ground.AddComponent(new MeshRenderer
        {
            SharedMaterial = new Material("facade") { Texture = tex, Color = new Color(0.4f, 0.4f, 0.4f), TextureGlow = glow },
            IsStatic = true,
        });
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lit_windows_glow_through_the_night_only_on_a_glowing_material(bool glow)
    {
        Texture2D shot = WindowShot.Take(() => Build(glow), RenderedScene.Width, RenderedScene.Height, 4, new SceneRenderer());
        // The two halves of the ground, one per texture column.
        Color a = RenderedScene.At(shot, new Vector3(-5f, 0f, 0f)), b = RenderedScene.At(shot, new Vector3(5f, 0f, 0f));
        (Color window, Color wall) = RenderedScene.Luma(a) > RenderedScene.Luma(b) ? (a, b) : (b, a);
        Assert.True(RenderedScene.Luma(wall) < 0.15f, $"wall {wall}");
        if (glow)
        {
            Assert.Equal(Window.R / 255f, window.R, 0.06f);
            Assert.Equal(Window.G / 255f, window.G, 0.06f);
            Assert.Equal(Window.B / 255f, window.B, 0.06f);
        }
        else
        {
            Assert.True(RenderedScene.Luma(window) < 0.15f, $"window without glow {window}");
        }
    }
}
