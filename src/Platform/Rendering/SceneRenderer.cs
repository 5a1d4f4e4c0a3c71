using System.Numerics;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;
using Empina.Platform.Rendering.Gpu;
using Raylib_cs;

namespace Empina.Platform.Rendering;

/// <summary>Counts of the last drawn frame.</summary>
public struct RenderStats
{
    /// <summary>Draw calls of the whole frame (shadow map, sky, surfaces, particles).</summary>
    public int DrawCalls;
    public int ShadowDrawCalls;
    /// <summary>Draw calls of the static batches (shadow map and view together).</summary>
    public int StaticDrawCalls;
    public int StaticBatches;
    public int VisibleRenderers;
    public int Triangles;
    /// <summary>Of <see cref="Triangles"/>, those of objects drawn on their own (not static batches).</summary>
    public int OwnTriangles;
    /// <summary>Triangles drawn into the shadow map this frame (the kept map's, when drawn again, included).</summary>
    public int ShadowTriangles;
    public int Particles;
    /// <summary>Static batches rebuilt this frame.</summary>
    public int BatchesRebuilt;
    /// <summary>Milliseconds spent bringing the static batches up to date this frame.</summary>
    public double BatchMs;
    /// <summary>Meshes uploaded or refilled this frame (a dynamic mesh at most once).</summary>
    public int MeshUploads;
    /// <summary>Milliseconds of the processor to hand the shadow map's draws to the driver.</summary>
    public double ShadowMs;
    /// <summary>Milliseconds of the processor to hand the view's draws to the driver (sky, surfaces, particles).</summary>
    public double ViewMs;
    /// <summary>Tiles of static geometry drawn in the view (several go in one draw call).</summary>
    public int StaticTiles;
    /// <summary>Index ranges of the static batches handed to the driver in the view (several per draw call).</summary>
    public int StaticRanges;
    /// <summary>Rectangles of the kept shadow map copied into the working one this frame.</summary>
    public int ShadowCopies;
    /// <summary>Whether the kept shadow map of the static geometry was drawn again this frame.</summary>
    public bool ShadowCacheRefreshed;
    /// <summary>Milliseconds of the processor to scale the view up into the window (0 at full size).</summary>
    public double UpscaleMs;
    /// <summary>Milliseconds of the processor to draw the interface over the view.</summary>
    public double InterfaceMs;
}

/// <summary>
/// Draws the world of an engine into the window: a gradient sky, lit and shadowed surfaces with
/// fog, particles, then the interface. The 3D view goes into an off-screen buffer at
/// <see cref="Display.RenderScale"/> of the window and is scaled up; the interface is drawn at full size.
/// </summary>
public sealed partial class SceneRenderer : IFrameRenderer
{
    /// <summary>Merge static geometry (off draws every renderer on its own, for comparison; the batches are kept for when it is on again).</summary>
    public bool StaticBatching = true;

    /// <summary>
    /// Side of the sun's shadow map in texels; 0 chooses by the device: 1024 with under 2000 MB of
    /// video memory (weak and software renderers), else 2048.
    /// </summary>
    public int ShadowMapSize;

    /// <summary>
    /// Lookups into the shadow map per pixel: 4 blur the edge by the sun's softness, 1 leaves the sampler's
    /// own 2×2 blend of one texel. 0 chooses by the device, as the map's size: 1 with under 2000 MB of
    /// video memory, else 4. A software renderer spends a third of its frame on the four lookups.
    /// </summary>
    public int ShadowFilterTaps;

    /// <summary>The lookups per pixel chosen at start (0 before the first frame).</summary>
    public int ShadowFilterTapsInUse { get; private set; }

    public RenderStats Stats;

    /// <summary>Side of the shadow map made at start (0 before the first frame or without shadows).</summary>
    public int ShadowMapInUse => shadowSize;

    // The shadows of the static batches are kept in a map of their own, drawn again only when the sun
    // turns, the static geometry changes or the view leaves the region it was drawn for; each frame the
    // objects that move are drawn over a copy of it. Needs static batching.

    /// <summary>Times the kept shadow map of the static geometry has been drawn.</summary>
    public int ShadowCacheRefreshes => shadowCache.Refreshes;

    private struct DrawItem
    {
        public GpuMesh? Mesh;
        public GpuArena? Arena;
        public Material Material;
        public Matrix4x4 Model;
        public bool Identity;
        public bool ReceiveShadows;
        public int Triangles;
        public Bounds Bounds;
        public bool Unbounded;
        // A static batch's ranges [rangeFrom, rangeTo) of its arena.
        public int RangeFrom;
        public int RangeTo;
        /// <summary>Lies wholly beyond where shadows end: drawn without the shadow lookups.</summary>
        public bool PastShadows;
        // Small moving meshes drawn together (their own bounds mark the shadow map).
        public MovingBatcher.Group? Group;
    }

    private bool initialised;
    private bool failed;
    private ShaderProgram surface = null!;
    // The surface programs by variant (what the vertices carry and the material reads).
    private readonly ShaderProgram[] surfaces = new ShaderProgram[(int)SurfaceVariant.All + 1];
    private ShaderProgram depth = null!;
    private ShaderProgram sky = null!;
    private ShaderProgram blit = null!;
    private GpuMesh fullScreen = null!;
    private uint whiteTexture;
    private uint shadowFbo;
    private uint shadowTexture;
    private uint staticShadowFbo;
    private uint staticShadowTexture;
    private int shadowSize;
    private readonly StaticShadowCache shadowCache = new();
    private bool useShadowCache;
    private RenderTexture2D sceneTarget;
    private int targetWidth;
    private int targetHeight;
    private int frame;
    private readonly StaticBatcher batcher = new();
    // Small meshes that move are drawn together, a few calls for all of them.
    private readonly MovingBatcher moving = new();
    private readonly ParticleBatcher particles = new();
    private readonly Material fallbackMaterial = new("default") { Color = new Color(0.8f, 0.8f, 0.8f) };

    private DrawItem[] opaque = new DrawItem[256];
    private float[] opaqueKeys = new float[256];
    private int opaqueCount;
    private DrawItem[] transparent = new DrawItem[64];
    private float[] transparentKeys = new float[64];
    private int transparentCount;
    private DrawItem[] casters = new DrawItem[256];
    private int casterCount;

    // Static cells in view, nearest first: squared distance, and the batch.
    private long[] tileKeys = new long[1024];
    private long[] tileRefs = new long[1024];

    private readonly List<GpuArena> arenasInUse = new();
    private readonly OcclusionBuffer occlusion = new();
    // Static geometry that the scene's occluders (OccluderSet) hide wholly is left out.
    private bool occlusionOn;

    private Matrix4x4 viewProj;
    private Matrix4x4 lightViewProj;
    private Vector3 camPos;
    private Vector3 camForward;
    private bool shadowsOn;
    // Where the shadows' fade ends, from the camera.
    private float shadowEnd;

    // The lighting of the world being drawn.
    private SceneLighting lit = new();

    /// <summary>
    /// The buffers nobody holds any more are freed every this many drawn frames: a count of frames, not of
    /// time (ten seconds at 60 frames a second, longer when the frames are slower).
    /// </summary>
    private const int ReleaseUnusedEveryFrames = 600;

    // What one frame's view is drawn with: the size of the 3D view and the camera's frustum.
    private struct ViewSetup
    {
        public int Width;
        public int Height;
        public bool Offscreen;
        public float Aspect;
        public Frustum Frustum;
    }

    // What one frame's shadows are drawn with.
    private struct ShadowPlan
    {
        public Frustum LightFrustum;
        public float Distance;
        public bool RefreshCache;
    }

    public void Render(Engine engine, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        StartFrame();
        RenderWorld world = RenderWorld.Of(engine)!;
        lit = world.Lighting;
        RenderCamera? cam = world.MainCamera;
        if (failed || cam == null || !cam.IsActiveAndEnabled || cam.SceneObject.Engine != engine)
        {
            DrawWithoutView(engine, cam, width, height);
            return;
        }

        ViewSetup view = SetUpView(engine, cam, width, height);
        UpdateStaticBatches(world);
        SunLight? sun = ActiveSun(world, engine);
        ShadowPlan shadows = PlanShadows(sun, cam, view.Aspect);
        sunlitFacings = SunlitFacings(sun);
        ReleaseUnusedBuffers();
        Collect(world, view.Frustum, shadows.LightFrustum);
        Gl.FrontFaceClockwise(true);

        long tShadow = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawShadows(shadows);
        long tView = System.Diagnostics.Stopwatch.GetTimestamp();
        Stats.ShadowMs = System.Diagnostics.Stopwatch.GetElapsedTime(tShadow, tView).TotalMilliseconds;
        GatherStaticView(world, view, cam);
        DrawView(engine, cam, view, sun, shadows.Distance);
        Gl.FrontFaceClockwise(false);
        Stats.ViewMs = System.Diagnostics.Stopwatch.GetElapsedTime(tView).TotalMilliseconds;

        long tUp = System.Diagnostics.Stopwatch.GetTimestamp();
        UpscaleView(view, width, height);
        FlushNow();
        long tUi = System.Diagnostics.Stopwatch.GetTimestamp();
        Stats.UpscaleMs = System.Diagnostics.Stopwatch.GetElapsedTime(tUp, tUi).TotalMilliseconds;
        UI.UiSystem.Draw(engine, width, height);
        Stats.InterfaceMs = System.Diagnostics.Stopwatch.GetElapsedTime(tUi).TotalMilliseconds;
    }

    private void StartFrame()
    {
        Stats = default;
        frame++;
        if (!initialised)
        {
            Initialise();
        }
        Rlgl.DrawRenderBatchActive();
    }

    // No camera to draw from (or the renderer could not start): the background and the interface.
    private void DrawWithoutView(Engine engine, RenderCamera? cam, int width, int height)
    {
        Color bg = cam?.Background ?? lit.SkyHorizon;
        Raylib.ClearBackground(ToRaylib(bg));
        UI.UiSystem.Draw(engine, width, height);
    }

    private ViewSetup SetUpView(Engine engine, RenderCamera cam, int width, int height)
    {
        float scale = Display.Of(engine).RenderScale;
        ViewSetup v;
        v.Width = Math.Max(1, (int)MathF.Round(width * scale));
        v.Height = Math.Max(1, (int)MathF.Round(height * scale));
        v.Offscreen = v.Width != width || v.Height != height;
        if (v.Offscreen)
        {
            EnsureTarget(v.Width, v.Height);
        }

        Transform ct = cam.Transform;
        camPos = ct.Position;
        Quaternion camRot = ct.Rotation;
        camForward = Vector3.Transform(Vector3.UnitZ, camRot);
        v.Aspect = (float)v.Width / v.Height;
        Matrix4x4 view = CameraMath.View(camPos, camRot);
        Matrix4x4 proj = CameraMath.Perspective(cam.FieldOfView, v.Aspect, cam.NearClip, cam.FarClip);
        viewProj = view * proj;
        v.Frustum = Frustum.FromViewProjection(viewProj);
        return v;
    }

    private void UpdateStaticBatches(RenderWorld world)
    {
        if (!StaticBatching)
        {
            return;
        }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Stats.BatchesRebuilt = batcher.Update(world);
        Stats.BatchMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static SunLight? ActiveSun(RenderWorld world, Engine engine)
    {
        SunLight? sun = world.Sun;
        return sun != null && (!sun.IsActiveAndEnabled || sun.SceneObject.Engine != engine) ? null : sun;
    }

    // Whether shadows are drawn this frame, the light's matrix, and whether the kept map of the static
    // geometry must be drawn again.
    private ShadowPlan PlanShadows(SunLight? sun, RenderCamera cam, float aspect)
    {
        ShadowPlan plan = default;
        shadowsOn = sun != null && sun.CastShadows && sun.Intensity > 0f && shadowFbo != 0;
        useShadowCache = false;
        if (!shadowsOn)
        {
            return plan;
        }
        plan.Distance = MathF.Min(sun!.ShadowDistance, cam.FarClip);
        shadowEnd = plan.Distance;
        Quaternion sunRot = sun.Transform.Rotation;
        (Vector3 needCenter, float needRadius) = ShadowSphere(cam.Transform, cam.FieldOfView, aspect, plan.Distance);
        useShadowCache = StaticBatching && staticShadowFbo != 0;
        if (useShadowCache)
        {
            if (!shadowCache.Covers(sunRot, needCenter, needRadius, batcher.GeometryVersion, shadowSize))
            {
                float r = StaticShadowCache.CachedRadius(needRadius);
                Matrix4x4 light = LightMatrix(sunRot, needCenter, r);
                shadowCache.Store(sunRot, needCenter, r, batcher.GeometryVersion, shadowSize, light);
                plan.RefreshCache = true;
            }
            lightViewProj = shadowCache.LightViewProj;
        }
        else
        {
            shadowCache.Invalidate();
            workingMapStale = true;
            lightViewProj = LightMatrix(sunRot, needCenter, needRadius);
        }
        plan.LightFrustum = Frustum.FromViewProjection(lightViewProj);
        return plan;
    }

    private void ReleaseUnusedBuffers()
    {
        if (frame % ReleaseUnusedEveryFrames == 0)
        {
            // Free the buffers of meshes and textures an old scene left behind: every so many drawn frames,
            // not seconds (a slow or paused window frees later).
            GpuMesh.ReleaseUnused();
            GpuTexture.ReleaseUnused();
        }
    }

    // The sun's shadow map: the kept map of the static geometry when due, then the working map.
    private void DrawShadows(in ShadowPlan plan)
    {
        if (!shadowsOn)
        {
            return;
        }
        if (plan.RefreshCache)
        {
            workingMapStale = true;
            DrawStaticShadowMap(plan.LightFrustum);
            Stats.ShadowCacheRefreshed = true;
        }
        DrawShadowMap(plan.LightFrustum);
        // Hand the map over now: a software renderer fills it on its own threads while this one gathers
        // the view's tiles, instead of waiting for it at the view's first draw.
        Gl.Flush();
    }

    // The static tiles in view, after the shadow pass (which gathers its own ranges in the same arrays).
    private void GatherStaticView(RenderWorld world, in ViewSetup view, RenderCamera cam)
    {
        if (StaticBatching)
        {
            DrawOccluders(world, view.Frustum, cam.Transform, cam, view.Aspect);
            CollectStaticTiles(view.Frustum, cam);
        }
    }

    // The view: sky, opaque surfaces, particles and transparent surfaces.
    private void DrawView(Engine engine, RenderCamera cam, in ViewSetup view, SunLight? sun, float shadowDistance)
    {
        if (view.Offscreen)
        {
            Rlgl.EnableFramebuffer(sceneTarget.Id);
        }
        Rlgl.Viewport(0, 0, view.Width, view.Height);
        Color clear = cam.Background;
        Rlgl.ClearColor((byte)Byte(clear.R), (byte)Byte(clear.G), (byte)Byte(clear.B), 255);
        Rlgl.ClearScreenBuffers();
        BeginSurfaces(sun, shadowDistance);
        Rlgl.DisableColorBlend();
        DrawOpaque();
        Quaternion camRot = cam.Transform.Rotation;
        if (cam.DrawSky)
        {
            // After the opaque surfaces, at the far plane behind them: only the pixels that show sky are shaded.
            DrawSky(cam.Transform, camRot, cam.FieldOfView, view.Aspect, sun);
            ResumeSurfaces();
        }
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Stats.Particles = particles.Draw(engine, this, camRot);
        DrawTransparent();
        EndSurfaces();
    }

    private void DrawOpaque()
    {
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        int total = 0;
        for (int i = 0; i < opaqueCount; i++)
        {
            total += opaque[i].Triangles;
        }
        flushEvery = Math.Max(MinFlushTriangles, (total + FlushParts - 1) / FlushParts);
        sinceFlush = 0;
        for (int i = 0; i < opaqueCount; i++)
        {
            DrawSurface(ref opaque[i]);
        }
        FlushNow();
    }

    private void DrawTransparent()
    {
        if (transparentCount == 0)
        {
            return;
        }
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
        for (int i = 0; i < transparentCount; i++)
        {
            SetBlend(transparent[i].Material.Blend);
            DrawSurface(ref transparent[i]);
        }
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    // Scale the off-screen view up into the window (at full size the view is already there).
    private void UpscaleView(in ViewSetup view, int width, int height)
    {
        if (!view.Offscreen)
        {
            Rlgl.Viewport(0, 0, width, height);
            return;
        }
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.DisableDepthTest();
        Rlgl.EnableShader(blit.Id);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(sceneTarget.Texture.Id);
        Uniform.Set(blit.Tex, 0);
        fullScreen.Draw();
        Stats.DrawCalls++;
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
