/*
 * Runs one window for 14 frames while components in its scene change the resolution, refill a mesh
 * and drop another, then checks what is left. The SettingsRun constructor does the whole run;
 * Changer and Remover act on fixed frame numbers and leave results in static fields, which the
 * constructor copies before it disposes the engine. The tests only read those copies, the
 * renderer's statistics and the last frame's picture. Frame numbers, camera and mesh layout are
 * tied to the numbers in the tests.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Window;

/// <summary>
/// A window whose game asks for another resolution while it runs and refills a dynamic mesh (a
/// skidmark strip with vertex-colour alpha) several times in every frame.
/// </summary>
public sealed class SettingsRun : IDisposable
{
    public const int AskedWidth = 720;
    public const int AskedHeight = 450;

    private sealed class Changer : Component
    {
        /// <summary>
        /// Build sets this in the object initialiser, before the first FrameUpdate uses it.
        /// </summary>
        public Mesh Mesh = null!;
        public int Frames;
        /// <summary>
        /// Static because the constructor holds no reference to the component Build creates.
        /// </summary>
        public static Resolution Smallest;
        /// <summary>
        /// Room for 16 quads: 16 × 4 = 64 vertices and colours, 16 × 6 = 96 indices. The arrays are
        /// reused by every refill.
        /// </summary>
        private readonly Vector3[] v = new Vector3[64];
        private readonly Color32[] c = new Color32[64];
        private readonly int[] t = new int[96];

        public override void FrameUpdate()
        {
            Frames++;
            if (Frames == 3)
            {
                // Squeezed to a single pixel at a small render scale first: nothing may divide by zero.
                Display.SetResolution(1, 1, false);
                Display.RenderScale = 0.3f;
            }
            if (Frames == 5)
            {
                // Read two frames after the request, so the window has had time to take it up, and
                // before frame 7 asks for the next size.
                Smallest = Display.CurrentResolution;
            }
            if (Frames == 7)
            {
                // Seven more frames follow, so the last one, which is saved, is drawn at the new
                // size.
                Display.SetResolution(AskedWidth, AskedHeight, false);
                Display.RenderScale = 1f;
            }
            // Three refills in one frame: the renderer uploads the mesh once.
            for (int k = 0; k < 3; k++)
            {
                for (int q = 0; q < 16; q++)
                {
                    // Quads are 0.5 long and start 0.6 apart, leaving gaps of 0.1. The offset k
                    // makes each refill differ, and the last one (k = 2) is what gets drawn: in
                    // frame 14, quad 8 starts at 4.8 + 0.14 + 2 = 6.94, which puts it under the
                    // test's probe at z = 7.
                    float z = q * 0.6f + Frames * 0.01f + k;
                    v[q * 4] = new Vector3(-0.3f, 0.02f, z);
                    v[q * 4 + 1] = new Vector3(0.3f, 0.02f, z);
                    v[q * 4 + 2] = new Vector3(-0.3f, 0.02f, z + 0.5f);
                    v[q * 4 + 3] = new Vector3(0.3f, 0.02f, z + 0.5f);
                    for (int j = 0; j < 4; j++)
                    {
                        // Black with alpha rising from 60 to 210 along the strip; quad 8 has 140,
                        // a little over half opaque.
                        c[q * 4 + j] = new Color32(0, 0, 0, (byte)(60 + q * 10));
                    }
                    int b = q * 4, i = q * 6;
                    // Two triangles per quad, both clockwise seen from above so that they face up.
                    // Quad 1 has b = 4 and i = 6 and gets 4, 6, 5 and 6, 7, 5.
                    t[i] = b;
                    t[i + 1] = b + 2;
                    t[i + 2] = b + 1;
                    t[i + 3] = b + 2;
                    t[i + 4] = b + 3;
                    t[i + 5] = b + 1;
                }
                Mesh.SetVertices(v, true);
                Mesh.SetColors(c, true);
                Mesh.SetTriangles(t, true);
            }
        }
    }

    /// <summary>Shows a crate for a few frames, then removes it and frees what the graphics card held for it.</summary>
    private sealed class Remover : Component
    {
        /// <summary>
        /// Stays at -1 if frame 6 is never reached, which the test tells apart from a real count.
        /// </summary>
        public static int Freed = -1;
        private int frames;

        public override void FrameUpdate()
        {
            frames++;
            if (frames == 4)
            {
                SceneObject? crate = SceneObject.Find("Crate");
                if (crate != null)
                {
                    // The engine keeps destroyed objects in its list until it compacts it; the mesh is dropped here.
                    crate.GetComponent<MeshHolder>()!.Mesh = null;
                    SceneObject.Destroy(crate);
                }
            }
            if (frames == 6)
            {
                // Two frames after the crate went, nothing should hold its mesh. The first
                // collection finds it unreachable, the wait lets finalizers finish, and the second
                // collects what they released; only then can ReleaseUnused count its buffers.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                Freed = Empina.Platform.Rendering.Gpu.GpuMesh.ReleaseUnused();
            }
        }
    }

    /// <summary>
    /// Kept in a field and handed to Run, so its statistics can still be read after the window has
    /// closed.
    /// </summary>
    public readonly SceneRenderer Renderer = new();
    public int FreedBuffers;
    public int ExitCode = -1;
    public Resolution Seen;
    public Resolution Smallest;
    public Texture2D? Shot;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "empina-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsRun()
    {
        if (WindowHost.DisplayProblem() != null)
        {
            // The fields keep their starting values; the tests are skipped on the same condition.
            return;
        }
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "settings.png");
        var engine = new Engine(new EngineOptions { BuildList = new[] { new SceneDefinition("settings", Build) } });
        try
        {
            engine.LoadSceneNow(0);
            Display.Reset();
            ExitCode = WindowHost.Run(engine, new WindowOptions { Width = 640, Height = 400, Frames = 14, Vsync = false, ScreenshotPath = path }, () => Renderer);
            // Has to be read before the finally block, where Display.Reset discards the resolution
            // the game asked for.
            Seen = Display.CurrentResolution;
            // The static results are copied here, so the tests depend on this run's fields alone.
            Smallest = Changer.Smallest;
            FreedBuffers = Remover.Freed;
        }
        finally
        {
            engine.Dispose();
            Display.Reset();
        }
        Shot = ImageFile.Read(path);
    }

    private static void Build()
    {
        RenderSettings.Reset();
        var cam = new SceneObject("Camera", new Vector3(0f, 4f, -6f));
        cam.Transform.LookAt(new Vector3(0f, 0f, 4f));
        cam.AddComponent(new RenderCamera());
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Empina.Platform.Maths.Rotation.Euler(60f, 20f, 0f);
        sun.AddComponent(new SunLight());
        var ground = new SceneObject("Ground");
        ground.AddComponent(new MeshHolder { Mesh = Primitives.Plane(100f, 100f) });
        ground.AddComponent(new MeshRenderer { SharedMaterial = Material.Lit(new Color(0.5f, 0.5f, 0.5f)) });
        var marks = new SceneObject("Skidmarks");
        var mesh = new Mesh("marks");
        mesh.MarkDynamic();
        // The vertices move every frame and the mesh starts out empty, so huge fixed bounds keep
        // the strip from being culled.
        mesh.Bounds = new Empina.Platform.Physics.Bounds(Vector3.Zero, new Vector3(10000f, 10000f, 10000f));
        marks.AddComponent(new MeshHolder { Mesh = mesh });
        marks.AddComponent(new MeshRenderer
        {
            SharedMaterial = new Material("skid") { VertexColors = true, Blend = BlendMode.Transparent, Color = Color.White },
            CastShadows = false,
            ReceiveShadows = false,
        });
        marks.AddComponent(new Changer { Mesh = mesh });
        AddCrate();
        new SceneObject("Remover").AddComponent(new Remover());
    }

    /// <summary>
    /// The crate exists to be destroyed in frame 4. Remover finds it by the name "Crate", so the
    /// two must match.
    /// </summary>
    private static void AddCrate()
    {
        var crate = new SceneObject("Crate", new Vector3(1.5f, 0.5f, 3f));
        crate.AddComponent(new MeshHolder { Mesh = Primitives.Box(Vector3.One, null, "crate") });
        // See-through, so it gets buffers of its own (small opaque meshes that move are drawn together).
        Material glass = Material.Lit(new Color(1f, 0.9f, 0.2f, 0.6f), "crate");
        glass.Blend = BlendMode.Transparent;
        crate.AddComponent(new MeshRenderer { SharedMaterial = glass });
    }

    public void Dispose()
    {
        try
        {
            // With no display there is no folder, and the DirectoryNotFoundException is caught as
            // an IOException.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}

[Collection("Window")]
public class WindowSettingsTests : IClassFixture<SettingsRun>
{
    private readonly SettingsRun run;

    public WindowSettingsTests(SettingsRun run) => this.run = run;

    [WindowFact]
    public void A_resolution_asked_for_while_running_resizes_the_window_and_what_it_draws()
    {
        Assert.Equal(0, run.ExitCode);
        // Shows that the one-pixel size really took effect and the run survived it; otherwise the
        // later resize would prove less.
        Assert.Equal(1, run.Smallest.Width);
        Assert.Equal(1, run.Smallest.Height);
        Assert.Equal(SettingsRun.AskedWidth, run.Seen.Width);
        Assert.Equal(SettingsRun.AskedHeight, run.Seen.Height);
        Assert.NotNull(run.Shot);
        Assert.Equal(SettingsRun.AskedWidth, run.Shot!.Width);
        Assert.Equal(SettingsRun.AskedHeight, run.Shot.Height);
    }

    [WindowFact]
    public void The_buffers_of_a_mesh_nobody_holds_any_more_are_freed()
    {
        // At least one, not exactly one, because other unused meshes may be released in the same
        // call.
        Assert.True(run.FreedBuffers >= 1, $"freed {run.FreedBuffers}");
    }

    [WindowFact]
    public void A_dynamic_mesh_refilled_three_times_in_a_frame_is_uploaded_once_and_drawn_with_its_vertex_alpha()
    {
        // Changer refills the mesh three times in every frame, so a count of 1 means the refills
        // were merged into one upload.
        Assert.Equal(1, run.Renderer.Stats.MeshUploads);
        // The marks darken the grey ground under them, and only partly: alpha blending, not black paint.
        Texture2D shot = run.Shot!;
        // The direction from Build's camera at (0, 4, -6) to its target (0, 0, 4). Build leaves
        // the field of view and clip distances at their defaults, so the 60, 0.1 and 1000 below
        // must agree with those.
        Quaternion rot = Empina.Platform.Maths.Rotation.LookRotation(new Vector3(0f, -4f, 10f));
        Matrix4x4 vp = CameraMath.View(new Vector3(0f, 4f, -6f), rot) * CameraMath.Perspective(60f, (float)shot.Width / shot.Height, 0.1f, 1000f);
        Vector3 onMarks = CameraMath.ToNdc(new Vector3(0f, 0f, 7f), vp);
        // Level with the first probe but 2 units to the side, well clear of the strip, which
        // reaches only 0.3 from the middle.
        Vector3 beside = CameraMath.ToNdc(new Vector3(2f, 0f, 7f), vp);
        Color32 mid = shot.GetPixel((int)((onMarks.X * 0.5f + 0.5f) * shot.Width), (int)((onMarks.Y * 0.5f + 0.5f) * shot.Height));
        Color32 side = shot.GetPixel((int)((beside.X * 0.5f + 0.5f) * shot.Width), (int)((beside.Y * 0.5f + 0.5f) * shot.Height));
        // With alpha 140 about 45% of the ground shows through: a grey of 128 would drop to
        // roughly 58, well below the margin of 10 and well above black.
        Assert.True(mid.R < side.R - 10, $"marks {mid} ground {side}");
        Assert.True(mid.R > 10, $"marks {mid} are opaque black");
    }
}
