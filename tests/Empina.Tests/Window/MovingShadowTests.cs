using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Window;

/// <summary>
/// The shadow of an object that moves, over the kept shadow map of the static ground: a box stands at
/// the left for some frames and then jumps to the right. Only the last picture is read.
/// </summary>
[Collection("Window")]
public class MovingShadowTests
{
    private sealed class Jumper : Component
    {
        public int Frames;

        public override void FrameUpdate()
        {
            if (++Frames == 6)
            {
                Transform.Position = new Vector3(4f, 1f, 0f);
            }
        }
    }

    private static void Build(bool sheet = false)
    {
        RenderSettings.Reset();
        RenderSettings.Fog = false;
        var cam = new SceneObject("Camera", RenderedScene.CameraPosition);
        cam.Transform.LookAt(RenderedScene.CameraTarget);
        cam.AddComponent(new RenderCamera { FieldOfView = RenderedScene.Fov, FarClip = 500f });
        var sun = new SceneObject("Sun");
        // Down 45° towards +x: each shadow falls to the right of its box.
        sun.Transform.Rotation = Empina.Platform.Maths.Rotation.Euler(45f, 90f, 0f);
        sun.AddComponent(new SunLight { Intensity = 1.1f, ShadowSoftness = 0.3f });
        var ground = new SceneObject("Ground");
        ground.AddComponent(new MeshHolder { Mesh = Primitives.Plane(400f, 400f) });
        ground.AddComponent(new MeshRenderer { SharedMaterial = Material.Lit(Color.FromHex("#90C878"), "ground"), IsStatic = true });
        if (sheet)
        {
            var s = new SceneObject("Sheet", new Vector3(-4f, 1.5f, 0f));
            s.AddComponent(new MeshHolder { Mesh = Primitives.Plane(2f, 2f) });
            s.AddComponent(new MeshRenderer { SharedMaterial = Material.Lit(Color.FromHex("#E0B040"), "sheet") });
            return;
        }
        var box = new SceneObject("Mover", new Vector3(-4f, 1f, 0f));
        box.AddComponent(new MeshHolder { Mesh = Primitives.Box(new Vector3(2f, 2f, 2f)) });
        box.AddComponent(new MeshRenderer { SharedMaterial = Material.Lit(Color.FromHex("#E0B040"), "box") });
        box.AddComponent(new Jumper());
    }

    [WindowFact]
    public void A_moving_one_sided_sheet_casts_from_its_side_turned_to_the_sun()
    {
        // A sheet facing up, lit from above: the faces a caster turns to the sun are the ones that cast.
        Texture2D shot = WindowShot.Take(() => Build(sheet: true), RenderedScene.Width, RenderedScene.Height, 8, new SceneRenderer());
        float lit = RenderedScene.Luma(RenderedScene.At(shot, new Vector3(-1f, 0f, -4f)));
        float shade = RenderedScene.Luma(RenderedScene.At(shot, new Vector3(-2.5f, 0f, 0.3f)));
        Assert.True(shade < lit * 0.8f, $"under the sheet's shadow {shade} vs lit ground {lit}");
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(4)]
    public void Both_shadow_filters_shade_the_ground_under_a_caster(int taps)
    {
        var renderer = new SceneRenderer { ShadowFilterTaps = taps };
        Texture2D shot = WindowShot.Take(() => Build(sheet: true), RenderedScene.Width, RenderedScene.Height, 8, renderer);
        Assert.Equal(taps, renderer.ShadowFilterTapsInUse);
        float lit = RenderedScene.Luma(RenderedScene.At(shot, new Vector3(-1f, 0f, -4f)));
        float shade = RenderedScene.Luma(RenderedScene.At(shot, new Vector3(-2.5f, 0f, 0.3f)));
        Assert.True(shade < lit * 0.8f, $"{taps} lookups: under the sheet's shadow {shade} vs lit ground {lit}");
    }

    [WindowFact]
    public void A_moving_shadow_follows_its_caster_and_leaves_no_trail_on_the_kept_map()
    {
        var renderer = new SceneRenderer();
        Texture2D shot = WindowShot.Take(() => Build(), RenderedScene.Width, RenderedScene.Height, 12, renderer);
        Assert.Equal(1, renderer.ShadowCacheRefreshes);
        float lit = RenderedScene.Luma(RenderedScene.At(shot, new Vector3(-1f, 0f, -4f)));
        // Where the box's shadow lay before the jump, the ground is lit again ...
        float before = RenderedScene.Luma(RenderedScene.At(shot, new Vector3(-2f, 0f, 0.3f)));
        // ... and the shadow lies right of the box where it stands now.
        float now = RenderedScene.Luma(RenderedScene.At(shot, new Vector3(6f, 0f, 0.3f)));
        Assert.True(MathF.Abs(before - lit) < lit * 0.05f, $"old place {before} vs lit ground {lit}");
        Assert.True(now < lit * 0.8f, $"new shadow {now} vs lit ground {lit}");
    }
}
