/*
 * Draws one small scene in a real window at render scales 1 and 0.5, then checks single pixels of
 * the saved pictures. The fixture does the slow work in its constructor and keeps an exit code and
 * a picture for each scale; the tests read them through Shot, which first checks that the run
 * succeeded. A probe names a point in the world, and At projects it with the same camera constants
 * the scene was built with to find its pixel. Moving the camera, a box or the sun therefore means
 * checking the probe points again.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Window;

/// <summary>
/// A lit, textured, shadowed scene drawn in a real window at full and at half render scale, read
/// back from its screenshots. A box stands on a checkered ground with the sun to its left, so its
/// shadow falls to the right; a red box stands to the right of the view and a blue one to the left.
/// </summary>
public sealed class RenderedScene : IDisposable
{
    public const int Width = 640;
    public const int Height = 400;
    public static readonly Vector3 CameraPosition = new(0f, 6f, -10f);
    public static readonly Vector3 CameraTarget = new(1f, 0f, 0f);
    public const float Fov = 60f;

    /// <summary>
    /// Both dictionaries are keyed by render scale. 1 and 0.5 are exact as floats, so a test's
    /// literal finds its entry; a scale missing from the constructor's list makes the lookup throw.
    /// </summary>
    public readonly Dictionary<float, Texture2D?> Shots = new();
    public readonly Dictionary<float, int> ExitCodes = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "empina-window-" + Guid.NewGuid().ToString("N"));

    public RenderedScene()
    {
        if (WindowHost.DisplayProblem() != null)
        {
            // Both dictionaries stay empty here. The window attributes skip the tests on the same
            // condition, so no test looks anything up.
            return;
        }
        Directory.CreateDirectory(folder);
        foreach (float scale in new[] { 1f, 0.5f })
        {
            string path = Path.Combine(folder, $"scene-{scale:0.0}.png");
            var engine = new Engine(new EngineOptions { BuildList = new[] { new SceneDefinition("window test", Build) } });
            try
            {
                engine.LoadSceneNow(0);
                Display.Reset();
                // Set after the reset, which would otherwise undo it, and before Run so that the
                // first frame already uses it.
                Display.RenderScale = scale;
                ExitCodes[scale] = WindowHost.Run(engine, new WindowOptions
                {
                    Width = Width,
                    Height = Height,
                    Frames = 4,
                    Vsync = false,
                    ScreenshotPath = path,
                    Antialiasing = false,
                }, () => new SceneRenderer());
            }
            finally
            {
                // Runs even when the window run throws. Display is static, so this pass's render
                // scale would otherwise carry over to the next pass or to another test class.
                engine.Dispose();
                Display.Reset();
            }
            Shots[scale] = ImageFile.Read(path);
        }
    }

    private static void Build()
    {
        // RenderSettings is static too: the reset clears what an earlier scene left, and the fog
        // colour stays at its default for the fog probe to compare with.
        RenderSettings.Reset();
        RenderSettings.FogStart = 30f;
        RenderSettings.FogEnd = 120f;
        var cam = new SceneObject("Camera", CameraPosition);
        cam.Transform.LookAt(CameraTarget);
        cam.AddComponent(new RenderCamera { FieldOfView = Fov, FarClip = 500f });
        var sun = new SceneObject("Sun");
        // Down 45° and turned to travel towards +x: lit from the left, shadows to the right.
        sun.Transform.Rotation = Empina.Platform.Maths.Rotation.Euler(45f, 90f, 0f);
        sun.AddComponent(new SunLight { Intensity = 1.1f, ShadowSoftness = 0.3f });

        // Point filtering without mipmaps keeps the squares at their two exact colours, so a probe
        // does not read a blend of neighbours.
        var checker = new Texture2D(2, 2, "checker") { Filter = TextureFilter.Point, Mipmaps = false };
        checker.SetPixel(0, 0, new Color32(150, 200, 120, 255));
        checker.SetPixel(1, 1, new Color32(150, 200, 120, 255));
        checker.SetPixel(1, 0, new Color32(120, 170, 95, 255));
        checker.SetPixel(0, 1, new Color32(120, 170, 95, 255));
        checker.Apply();
        var ground = new SceneObject("Ground");
        ground.AddComponent(new MeshHolder { Mesh = Primitives.Plane(400f, 400f, 100f) });
        ground.AddComponent(new MeshRenderer { SharedMaterial = new Material("ground") { Texture = checker }, IsStatic = true });

        // Spans -1 to 1 in x and z and 0 to 2 in y. With the sun falling at 45° towards +x, the
        // 2-unit height throws a shadow 2 units long, over the ground from x = 1 to x = 3.
        Box("Caster", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), Color.FromHex("#E0B040"), true);
        Box("Red", new Vector3(6f, 1f, 4f), new Vector3(2f, 2f, 2f), new Color(0.9f, 0.1f, 0.1f), false);
        Box("Blue", new Vector3(-5f, 1f, 4f), new Vector3(2f, 2f, 2f), new Color(0.1f, 0.2f, 0.9f), false);
    }

    private static void Box(string name, Vector3 at, Vector3 size, Color c, bool isStatic)
    {
        var o = new SceneObject(name, at);
        o.AddComponent(new MeshHolder { Mesh = Primitives.Box(size) });
        o.AddComponent(new MeshRenderer { SharedMaterial = Material.Lit(c, name), IsStatic = isStatic });
    }

    /// <summary>The colour at the screen position of a world point.</summary>
    public static Color At(Texture2D shot, Vector3 world)
    {
        Quaternion rot = Empina.Platform.Maths.Rotation.LookRotation(CameraTarget - CameraPosition);
        // The field of view, aspect and far distance repeat those of the drawing camera. The
        // aspect comes from the window's size, 640 / 400 = 1.6.
        Matrix4x4 vp = CameraMath.View(CameraPosition, rot) * CameraMath.Perspective(Fov, (float)Width / Height, 0.1f, 500f);
        Vector3 ndc = CameraMath.ToNdc(world, vp);
        // NDC runs from -1 to 1 and is mapped to 0 to the picture's size: 0 gives column 320 of
        // 640. Nothing is clamped, so the point must be in view; an NDC of 1 would give 640, one
        // past the last column.
        int x = (int)((ndc.X * 0.5f + 0.5f) * shot.Width);
        int y = (int)((ndc.Y * 0.5f + 0.5f) * shot.Height);
        return shot.GetPixel(x, y).ToColor();
    }

    /// <summary>
    /// The weights add up to 1, so a grey keeps its own level and white gives 1.
    /// </summary>
    public static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    public void Dispose()
    {
        try
        {
            // Where no display exists the folder was never created; the resulting
            // DirectoryNotFoundException is an IOException and is swallowed below.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>
/// xUnit builds one RenderedScene for the whole class, so the two window runs happen once, however
/// many cases read them.
/// </summary>
[Collection("Window")]
public class RealWindowTests : IClassFixture<RenderedScene>
{
    private readonly RenderedScene scene;

    public RealWindowTests(RenderedScene scene) => this.scene = scene;

    /// <summary>
    /// The size is the same for both scales: render scale changes the resolution drawn at, not that
    /// of the window or its screenshot.
    /// </summary>
    private Texture2D Shot(float scale)
    {
        Assert.Equal(0, scene.ExitCodes[scale]);
        Texture2D? shot = scene.Shots[scale];
        Assert.NotNull(shot);
        Assert.Equal(RenderedScene.Width, shot!.Width);
        Assert.Equal(RenderedScene.Height, shot.Height);
        return shot;
    }

    [WindowTheory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_screenshot_is_neither_blank_nor_uniform(float scale)
    {
        Texture2D shot = Shot(scale);
        var colours = new HashSet<Color32>(shot.Pixels);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");
        // Black means a channel sum under 30 out of 765. Of 256,000 pixels, fewer than 12,800 may
        // be that dark.
        float dark = shot.Pixels.Count(p => p.R + p.G + p.B < 30) / (float)shot.Pixels.Length;
        Assert.True(dark < 0.05f, $"{dark:P0} of the picture is black");
    }

    /// <summary>
    /// The string selects the case in the switch of the test below, so a new probe needs an entry
    /// here and a case there.
    /// </summary>
    public static TheoryData<float, string> Probes => new()
    {
        { 1f, "shadow" }, { 0.5f, "shadow" },
        { 1f, "sides" }, { 0.5f, "sides" },
        { 1f, "left and right" }, { 0.5f, "left and right" },
        { 1f, "ground and sky" },
        { 1f, "fog" },
    };

    [WindowTheory]
    [MemberData(nameof(Probes))]
    public void The_picture_shows_the_scene_as_laid_out(float scale, string probe)
    {
        Texture2D shot = Shot(scale);
        switch (probe)
        {
            case "shadow":
                {
                    // Same checker colour on both sides of the box; the right one lies in its shadow.
                    Color lit = RenderedScene.At(shot, new Vector3(-1.5f, 0f, 0.5f));
                    // x = 2.5 lies inside the shadow's 1 to 3, while the lit probe at -1.5 is on
                    // the sunny side of the box.
                    Color shaded = RenderedScene.At(shot, new Vector3(2.5f, 0f, 0.5f));
                    // The checker alone cannot account for the difference: the lumas of its two
                    // colours are about 147 and 176, a ratio of 0.83, which is above the 0.8
                    // allowed.
                    Assert.True(RenderedScene.Luma(shaded) < RenderedScene.Luma(lit) * 0.8f, $"shadow {shaded} vs lit {lit}");
                    break;
                }
            case "sides":
                {
                    // The box's top faces the sun and is brighter than its front, which the sun does not reach;
                    // the front still shows the box's own yellow (the near face is drawn, not the far one).
                    Color front = RenderedScene.At(shot, new Vector3(0.2f, 1f, -1.01f));
                    // The probes sit 0.01 outside the faces at y = 2 and z = -1, so they project
                    // onto the face itself.
                    Color top = RenderedScene.At(shot, new Vector3(0f, 2.01f, 0f));
                    Assert.True(RenderedScene.Luma(top) > RenderedScene.Luma(front) * 1.3f, $"top {top} front {front}");
                    Assert.True(front.R > front.B * 1.3f && front.G > front.B, $"front shows {front}");
                    break;
                }
            case "left and right":
                {
                    // Not mirrored: the red box stands right of the view, the blue one left.
                    Color red = RenderedScene.At(shot, new Vector3(6f, 2.01f, 4f));
                    Color blue = RenderedScene.At(shot, new Vector3(-5f, 2.01f, 4f));
                    // The red channel is nine times the others in the material, so a factor of 2
                    // leaves room for light and fog.
                    Assert.True(red.R > red.G * 2f && red.R > red.B * 2f, $"red box shows {red}");
                    Assert.True(blue.B > blue.R * 2f && blue.B > blue.G, $"blue box shows {blue}");
                    break;
                }
            case "ground and sky":
                {
                    // The ground (one-sided, facing up) is drawn, so back faces are culled the right way round.
                    Color ground = RenderedScene.At(shot, new Vector3(-3f, 0f, -3f));
                    // Both checker colours have green as their strongest channel, so it does not
                    // matter which square the probe hits.
                    Assert.True(ground.G > ground.B && ground.G > ground.R, $"ground shows {ground}");
                    // Rows count from the bottom, so this is the second from the top. The camera
                    // looks down by about 31°, which leaves sky only close to that edge.
                    Color sky = shot.GetPixel(shot.Width / 2, shot.Height - 2).ToColor();
                    Assert.True(sky.B > sky.R && sky.B > 0.6f, $"sky shows {sky}");
                    break;
                }
            case "fog":
                {
                    Color near = RenderedScene.At(shot, new Vector3(-2f, 0f, 8f));
                    // About 210 units from the camera, beyond FogEnd at 120, whereas the near
                    // probe is about 19 away, short of FogStart at 30.
                    Color far = RenderedScene.At(shot, new Vector3(0f, 0f, 200f));
                    Color fog = RenderSettings.FogColor;
                    // Distance to the fog colour, summed over the three channels; the far ground
                    // must be less than half as far from it as the near ground.
                    float dn = MathF.Abs(near.R - fog.R) + MathF.Abs(near.G - fog.G) + MathF.Abs(near.B - fog.B);
                    float df = MathF.Abs(far.R - fog.R) + MathF.Abs(far.G - fog.G) + MathF.Abs(far.B - fog.B);
                    Assert.True(df < dn * 0.5f, $"far ground {far} should be close to the fog colour {fog}; near is {near}");
                    break;
                }
        }
    }
}
