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
    public int drawCalls;
    public int shadowDrawCalls;
    /// <summary>Draw calls of the static batches (shadow map and view together).</summary>
    public int staticDrawCalls;
    public int staticBatches;
    public int visibleRenderers;
    public int triangles;
    /// <summary>Of <see cref="triangles"/>, those of objects drawn on their own (not static batches).</summary>
    public int ownTriangles;
    /// <summary>Triangles drawn into the shadow map this frame (the kept map's, when drawn again, included).</summary>
    public int shadowTriangles;
    public int particles;
    /// <summary>Static batches rebuilt this frame.</summary>
    public int batchesRebuilt;
    /// <summary>Milliseconds spent bringing the static batches up to date this frame.</summary>
    public double batchMs;
    /// <summary>Meshes uploaded or refilled this frame (a dynamic mesh at most once).</summary>
    public int meshUploads;
    /// <summary>Milliseconds of the processor to hand the shadow map's draws to the driver.</summary>
    public double shadowMs;
    /// <summary>Milliseconds of the processor to hand the view's draws to the driver (sky, surfaces, particles).</summary>
    public double viewMs;
    /// <summary>Tiles of static geometry drawn in the view (several go in one draw call).</summary>
    public int staticTiles;
    /// <summary>Index ranges of the static batches handed to the driver in the view (several per draw call).</summary>
    public int staticRanges;
    /// <summary>Rectangles of the kept shadow map copied into the working one this frame.</summary>
    public int shadowCopies;
    /// <summary>Whether the kept shadow map of the static geometry was drawn again this frame.</summary>
    public bool shadowCacheRefreshed;
    /// <summary>Milliseconds of the processor to scale the view up into the window (0 at full size).</summary>
    public double upscaleMs;
    /// <summary>Milliseconds of the processor to draw the interface over the view.</summary>
    public double interfaceMs;
}

/// <summary>
/// Draws the world of an engine into the window: a gradient sky, lit and shadowed surfaces with
/// fog, particles, then the interface. The 3D view goes into an off-screen buffer at
/// <see cref="Display.renderScale"/> of the window and is scaled up; the interface is drawn at full size.
/// </summary>
public sealed class SceneRenderer : IFrameRenderer
{
    /// <summary>Merge static geometry (off draws every renderer on its own, for comparison; the batches are kept for when it is on again).</summary>
    public bool staticBatching = true;

    /// <summary>
    /// Side of the sun's shadow map in texels; 0 chooses by the device: 1024 with under 2000 MB of
    /// video memory (weak and software renderers), else 2048.
    /// </summary>
    public int shadowMapSize;

    /// <summary>
    /// Lookups into the shadow map per pixel: 4 blur the edge by the sun's softness, 1 leaves the sampler's
    /// own 2×2 blend of one texel. 0 chooses by the device, as the map's size: 1 with under 2000 MB of
    /// video memory, else 4. A software renderer spends a third of its frame on the four lookups.
    /// </summary>
    public int shadowFilterTaps;

    /// <summary>The lookups per pixel chosen at start (0 before the first frame).</summary>
    public int shadowFilterTapsInUse { get; private set; }

    public RenderStats stats;

    /// <summary>Side of the shadow map made at start (0 before the first frame or without shadows).</summary>
    public int shadowMapInUse => shadowSize;

    // The shadows of the static batches are kept in a map of their own, drawn again only when the sun
    // turns, the static geometry changes or the view leaves the region it was drawn for; each frame the
    // objects that move are drawn over a copy of it. Needs static batching.

    /// <summary>Times the kept shadow map of the static geometry has been drawn.</summary>
    public int shadowCacheRefreshes => shadowCache.refreshes;

    private struct DrawItem
    {
        public GpuMesh? mesh;
        public GpuArena? arena;
        public Material material;
        public Matrix4x4 model;
        public bool identity;
        public bool receiveShadows;
        public int triangles;
        public Bounds bounds;
        public bool unbounded;
        // A static batch's ranges [rangeFrom, rangeTo) of its arena.
        public int rangeFrom;
        public int rangeTo;
        /// <summary>Lies wholly beyond where shadows end: drawn without the shadow lookups.</summary>
        public bool pastShadows;
        // Small moving meshes drawn together (their own bounds mark the shadow map).
        public MovingBatcher.Group? group;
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
    private readonly Material fallbackMaterial = new("default") { color = new Color(0.8f, 0.8f, 0.8f) };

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

    public void Render(Engine engine, int width, int height)
    {
        stats = default;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        frame++;
        if (!initialised)
        {
            Initialise();
        }
        Rlgl.DrawRenderBatchActive();
        RenderWorld world = RenderWorld.Of(engine)!;
        lit = world.lighting;
        RenderCamera? cam = world.mainCamera;
        if (failed || cam == null || !cam.isActiveAndEnabled || cam.sceneObject.engine != engine)
        {
            Color bg = cam?.background ?? lit.skyHorizon;
            Raylib.ClearBackground(ToRaylib(bg));
            UI.UiSystem.Draw(engine, width, height);
            return;
        }

        float scale = Display.Of(engine).renderScale;
        int w3 = Math.Max(1, (int)MathF.Round(width * scale));
        int h3 = Math.Max(1, (int)MathF.Round(height * scale));
        bool offscreen = w3 != width || h3 != height;
        if (offscreen)
        {
            EnsureTarget(w3, h3);
        }

        Transform ct = cam.transform;
        camPos = ct.position;
        Quaternion camRot = ct.rotation;
        camForward = Vector3.Transform(Vector3.UnitZ, camRot);
        float aspect = (float)w3 / h3;
        Matrix4x4 view = CameraMath.View(camPos, camRot);
        Matrix4x4 proj = CameraMath.Perspective(cam.fieldOfView, aspect, cam.nearClip, cam.farClip);
        viewProj = view * proj;
        Frustum viewFrustum = Frustum.FromViewProjection(viewProj);

        if (staticBatching)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            stats.batchesRebuilt = batcher.Update(world);
            stats.batchMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        SunLight? sun = world.sun;
        if (sun != null && (!sun.isActiveAndEnabled || sun.sceneObject.engine != engine))
        {
            sun = null;
        }
        shadowsOn = sun != null && sun.castShadows && sun.intensity > 0f && shadowFbo != 0;
        Frustum lightFrustum = default;
        float shadowDistance = 0f;
        bool refreshCache = false;
        useShadowCache = false;
        if (shadowsOn)
        {
            shadowDistance = MathF.Min(sun!.shadowDistance, cam.farClip);
            shadowEnd = shadowDistance;
            Quaternion sunRot = sun.transform.rotation;
            (Vector3 needCenter, float needRadius) = ShadowSphere(ct, cam.fieldOfView, aspect, shadowDistance);
            useShadowCache = staticBatching && staticShadowFbo != 0;
            if (useShadowCache)
            {
                if (!shadowCache.Covers(sunRot, needCenter, needRadius, batcher.geometryVersion, shadowSize))
                {
                    float r = StaticShadowCache.CachedRadius(needRadius);
                    Matrix4x4 light = LightMatrix(sunRot, needCenter, r);
                    shadowCache.Store(sunRot, needCenter, r, batcher.geometryVersion, shadowSize, light);
                    refreshCache = true;
                }
                lightViewProj = shadowCache.lightViewProj;
            }
            else
            {
                shadowCache.Invalidate();
                workingMapStale = true;
                lightViewProj = LightMatrix(sunRot, needCenter, needRadius);
            }
            lightFrustum = Frustum.FromViewProjection(lightViewProj);
        }

        if (frame % ReleaseUnusedEveryFrames == 0)
        {
            // Free the buffers of meshes and textures an old scene left behind: every so many drawn frames,
            // not seconds (a slow or paused window frees later).
            GpuMesh.ReleaseUnused();
            GpuTexture.ReleaseUnused();
        }
        Collect(world, viewFrustum, lightFrustum);
        Gl.FrontFaceClockwise(true);

        // 1. The sun's shadow map.
        long tShadow = System.Diagnostics.Stopwatch.GetTimestamp();
        if (shadowsOn)
        {
            if (refreshCache)
            {
                workingMapStale = true;
                DrawStaticShadowMap(lightFrustum);
                stats.shadowCacheRefreshed = true;
            }
            DrawShadowMap(lightFrustum);
            // Hand the map over now: a software renderer fills it on its own threads while this one gathers
            // the view's tiles, instead of waiting for it at the view's first draw.
            Gl.Flush();
        }
        long tView = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.shadowMs = System.Diagnostics.Stopwatch.GetElapsedTime(tShadow, tView).TotalMilliseconds;
        if (staticBatching)
        {
            // After the shadow pass, which gathers its own ranges in the same arrays.
            DrawOccluders(world, viewFrustum, ct, cam, aspect);
            CollectStaticTiles(viewFrustum, cam);
        }

        // 2. The view: sky, opaque surfaces, particles and transparent surfaces.
        if (offscreen)
        {
            Rlgl.EnableFramebuffer(sceneTarget.Id);
        }
        Rlgl.Viewport(0, 0, w3, h3);
        Color clear = cam.background;
        Rlgl.ClearColor((byte)Byte(clear.r), (byte)Byte(clear.g), (byte)Byte(clear.b), 255);
        Rlgl.ClearScreenBuffers();
        BeginSurfaces(sun, shadowDistance);
        Rlgl.DisableColorBlend();
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        flushEvery = FlushTriangles;
        sinceFlush = 0;
        for (int i = 0; i < opaqueCount; i++)
        {
            DrawSurface(ref opaque[i]);
        }
        FlushNow();
        if (cam.drawSky)
        {
            // After the opaque surfaces, at the far plane behind them: only the pixels that show sky are shaded.
            DrawSky(ct, camRot, cam.fieldOfView, aspect, sun);
            ResumeSurfaces();
        }
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        stats.particles = particles.Draw(engine, this, camRot);
        if (transparentCount > 0)
        {
            Array.Sort(transparentKeys, transparent, 0, transparentCount);
            for (int i = 0; i < transparentCount; i++)
            {
                SetBlend(transparent[i].material.blend);
                DrawSurface(ref transparent[i]);
            }
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        }
        EndSurfaces();
        Gl.FrontFaceClockwise(false);
        stats.viewMs = System.Diagnostics.Stopwatch.GetElapsedTime(tView).TotalMilliseconds;


        // 3. Up-scale the view into the window.
        long tUp = System.Diagnostics.Stopwatch.GetTimestamp();
        if (offscreen)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, width, height);
            Rlgl.DisableDepthTest();
            Rlgl.EnableShader(blit.id);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(sceneTarget.Texture.Id);
            Uniform.Set(blit.tex, 0);
            fullScreen.Draw();
            stats.drawCalls++;
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
        }
        else
        {
            Rlgl.Viewport(0, 0, width, height);
        }

        // 4. The interface at full size over the view.
        FlushNow();
        long tUi = System.Diagnostics.Stopwatch.GetTimestamp();
        stats.upscaleMs = System.Diagnostics.Stopwatch.GetElapsedTime(tUp, tUi).TotalMilliseconds;
        UI.UiSystem.Draw(engine, width, height);
        stats.interfaceMs = System.Diagnostics.Stopwatch.GetElapsedTime(tUi).TotalMilliseconds;
    }

    // ---------------------------------------------------------------- set-up

    private unsafe void Initialise()
    {
        initialised = true;
        try
        {
            Gl.Load();
            GpuMesh.contextGeneration++;
            bool weak = Device.Current.videoMemoryMB < 2000;
            shadowFilterTapsInUse = shadowFilterTaps > 0 ? (shadowFilterTaps >= 4 ? 4 : 1) : weak ? 1 : 4;
            bool soft = shadowFilterTapsInUse == 4;
            for (int v = 0; v < surfaces.Length; v++)
            {
                var variant = (SurfaceVariant)v;
                surfaces[v] = ShaderProgram.Load("surface (" + variant + ")",
                    ShaderSource.Surface(ShaderSource.SurfaceVertexBody, variant, soft),
                    ShaderSource.Surface(ShaderSource.SurfaceFragmentBody, variant, soft));
            }
            surface = surfaces[0];
            depth = ShaderProgram.Load("shadow depth", ShaderSource.DepthVertex, ShaderSource.DepthFragment);
            sky = ShaderProgram.Load("sky", ShaderSource.SkyVertex, ShaderSource.SkyFragment);
            blit = ShaderProgram.Load("scaling", ShaderSource.BlitVertex, ShaderSource.BlitFragment);
            fullScreen = new GpuMesh { generation = GpuMesh.contextGeneration };
            Vector3[] tri = { new(-1f, -1f, 0f), new(3f, -1f, 0f), new(-1f, 3f, 0f) };
            fullScreen.Upload(tri, Array.Empty<Vector3>(), Array.Empty<Vector2>(), Array.Empty<Color32>(), new[] { 0, 1, 2 }, false);
            whiteTexture = GpuTexture.IdOf(Texture2D.White);
            int size = shadowMapSize > 0 ? shadowMapSize : weak ? 1024 : 2048;
            if (!Gl.HasMultiDraw)
            {
                Log.Warning("This driver cannot draw several ranges in one call; static geometry is drawn object by object.");
                staticBatching = false;
            }
            if (Gl.HasBlit && Gl.HasMultiDraw)
            {
                // The kept map covers a region wider than the view needs: more texels keep them as fine.
                size = (int)MathF.Round(size * StaticShadowCache.Margin / 256f) * 256;
            }
            (shadowFbo, shadowTexture) = CreateShadowMap(size);
            if (shadowFbo != 0 && Gl.HasBlit && Gl.HasMultiDraw)
            {
                (staticShadowFbo, staticShadowTexture) = CreateShadowMap(size);
            }
        }
        catch (Exception ex)
        {
            failed = true;
            Log.Error($"The renderer could not start ({ex.Message}); only the interface is drawn.");
        }
    }

    private (uint fbo, uint texture) CreateShadowMap(int size)
    {
        size = Math.Clamp(size, 256, 8192);
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            Log.Warning("No framebuffer for the shadow map; the sun casts no shadows.");
            return (0, 0);
        }
        Rlgl.EnableFramebuffer(fbo);
        uint texture = Rlgl.LoadTextureDepth(size, size, false);
        Gl.NoColorBuffers();
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Warning("The shadow map's framebuffer is incomplete on this driver; the sun casts no shadows.");
            Rlgl.UnloadFramebuffer(fbo);
            return (0, 0);
        }
        // Compare in the sampler, with linear filtering: each lookup is already a 2×2 soft test.
        Rlgl.TextureParameters(texture, 0x2801, 0x2601);
        Rlgl.TextureParameters(texture, 0x2800, 0x2601);
        Rlgl.TextureParameters(texture, 0x2802, 0x812F);
        Rlgl.TextureParameters(texture, 0x2803, 0x812F);
        Rlgl.EnableTexture(texture);
        Gl.TexParameter(Gl.TextureCompareMode, (int)Gl.CompareRefToTexture);
        Gl.TexParameter(Gl.TextureCompareFunc, (int)Gl.Lequal);
        Rlgl.DisableTexture();
        shadowSize = size;
        return (fbo, texture);
    }

    private void EnsureTarget(int w, int h)
    {
        if (sceneTarget.Id != 0 && targetWidth == w && targetHeight == h)
        {
            return;
        }
        if (sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
        }
        sceneTarget = Raylib.LoadRenderTexture(w, h);
        Rlgl.TextureParameters(sceneTarget.Texture.Id, 0x2801, 0x2601);
        Rlgl.TextureParameters(sceneTarget.Texture.Id, 0x2800, 0x2601);
        targetWidth = w;
        targetHeight = h;
    }

    // ---------------------------------------------------------------- what to draw

    private void Collect(RenderWorld? world, in Frustum view, in Frustum light)
    {
        RenderCamera? cam = world?.mainCamera;
        float viewCullSq = StaticCulling.CullDistanceSquared(lit.fog, lit.fogEnd, cam?.farClip ?? float.PositiveInfinity);
        opaqueCount = 0;
        transparentCount = 0;
        casterCount = 0;
        if (staticBatching)
        {
            stats.staticBatches = batcher.Batches.Count;
        }
        if (world == null)
        {
            return;
        }
        IReadOnlyList<MeshRenderer> list = world.Renderers;
        moving.Begin(frame);
        for (int i = 0; i < list.Count; i++)
        {
            MeshRenderer r = list[i];
            if (r.batchMember != null && staticBatching)
            {
                continue;
            }
            Mesh? mesh = r.GetComponent<MeshHolder>()?.mesh;
            if (mesh == null || mesh.vertexCount == 0)
            {
                continue;
            }
            Bounds b = r.bounds;
            // A mesh without bounds cannot be culled safely: it is always drawn.
            bool unbounded = mesh.bounds.extents == Vector3.Zero;
            // As with the static tiles: wholly past the end of the fog shows nothing but the fog's colour.
            float ownCullSq = r.cullDistance > 0f ? MathF.Min(viewCullSq, r.cullDistance * r.cullDistance) : viewCullSq;
            float nearest = unbounded ? 0f : StaticCulling.NearestSquared(b, camPos);
            bool inView = unbounded || (view.Intersects(b) && nearest <= ownCullSq && nearest >= r.nearCullDistance * r.nearCullDistance);
            bool casts = shadowsOn && r.castShadows && (unbounded || light.Intersects(b));
            if (!inView && !casts)
            {
                continue;
            }
            Material mat = r.activeMaterial ?? fallbackMaterial;
            bool past = !unbounded && shadowsOn && nearest >= shadowEnd * shadowEnd;
            if (!r.isStatic && !unbounded && MovingBatcher.Qualifies(mesh, mat))
            {
                moving.Add(mesh, mat, r.transform.localToWorldMatrix, b, shadowsOn && r.castShadows, r.receiveShadows, inView, past, frame);
                stats.visibleRenderers += inView ? 1 : 0;
                continue;
            }
            GpuMesh? gpu = GpuMesh.Of(mesh, frame, ref stats.meshUploads);
            if (gpu == null)
            {
                continue;
            }
            var item = new DrawItem
            {
                mesh = gpu,
                material = mat,
                model = r.transform.localToWorldMatrix,
                receiveShadows = r.receiveShadows,
                triangles = gpu.indexCount / 3,
                bounds = b,
                unbounded = unbounded,
                pastShadows = past,
            };
            if (inView)
            {
                stats.visibleRenderers++;
                if (mat.blend == BlendMode.Opaque)
                {
                    AddOpaque(item, b);
                }
                else
                {
                    if (transparentCount == transparent.Length)
                    {
                        Array.Resize(ref transparentKeys, transparent.Length * 2);
                    }
                    float d = Vector3.Dot(b.center - camPos, camForward);
                    transparentKeys[transparentCount] = mat.renderQueue * 100000f - d;
                    Add(ref transparent, ref transparentCount, item);
                }
            }
            if (casts && mat.blend == BlendMode.Opaque)
            {
                Add(ref casters, ref casterCount, item);
            }
        }
        moving.Upload();
        IReadOnlyList<MovingBatcher.Group> groups = moving.Active;
        for (int gi = 0; gi < groups.Count; gi++)
        {
            MovingBatcher.Group g = groups[gi];
            if (g.indexCount == 0)
            {
                continue;
            }
            var item = new DrawItem
            {
                mesh = g.gpu,
                material = g.material,
                model = Matrix4x4.Identity,
                identity = true,
                receiveShadows = g.receiveShadows,
                triangles = g.indexCount / 3,
                bounds = g.bounds,
                pastShadows = g.pastShadows,
                group = g,
            };
            if (g.inView)
            {
                AddOpaque(item, g.bounds);
            }
            if (g.castShadows)
            {
                Add(ref casters, ref casterCount, item);
            }
        }
    }

    /// <summary>
    /// The static tiles in view handed to the arrays of their materials, cells nearest first: each
    /// material's visible tiles then draw in one call. Tiles wholly beyond the end of the fog (which would
    /// show the fog's colour only), and of one-sided materials, the faces of a tile that all turn their
    /// backs on the camera.
    /// </summary>
    private void CollectStaticTiles(in Frustum view, RenderCamera cam)
    {
        IReadOnlyList<StaticBatcher.Batch> batches = batcher.Batches;
        float cullSq = StaticCulling.CullDistanceSquared(lit.fog, lit.fogEnd, cam.farClip);
        float shadowSq = shadowsOn ? shadowEnd * shadowEnd : float.MaxValue;
        int cells = 0;
        int tilesSeen = 0;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            StaticBatcher.Batch b = batches[bi];
            float batchCullSq = b.key.cullDistance > 0f ? MathF.Min(cullSq, b.key.cullDistance * b.key.cullDistance) : cullSq;
            float nearSq = b.key.nearCullDistance * b.key.nearCullDistance;
            if (!b.drawable || !view.Intersects(b.bounds) || StaticCulling.NearestSquared(b.bounds, camPos) > batchCullSq)
            {
                continue;
            }
            bool any = false;
            for (int ti = 0; ti < b.tileCount; ti++)
            {
                ref StaticBatcher.Tile t = ref b.tiles[ti];
                float d = StaticCulling.NearestSquared(t.bounds, camPos);
                t.visible = d <= batchCullSq && d >= nearSq && view.Intersects(t.bounds) && !(occlusionOn && occlusion.Hides(t.bounds));
                t.pastShadows = d >= shadowSq;
                if (t.visible)
                {
                    any = true;
                    tilesSeen++;
                }
            }
            if (!any)
            {
                continue;
            }
            if (cells == tileKeys.Length)
            {
                Array.Resize(ref tileKeys, tileKeys.Length * 2);
                Array.Resize(ref tileRefs, tileRefs.Length * 2);
            }
            tileKeys[cells] = (long)StaticCulling.NearestSquared(b.bounds, camPos);
            tileRefs[cells] = bi;
            cells++;
        }
        Array.Sort(tileKeys, tileRefs, 0, cells);
        arenasInUse.Clear();
        // Each material's tiles nearer than the end of the shadows first, then those beyond it, which
        // draw with the program that leaves the shadow lookups out.
        for (int pass = 1; pass <= 2; pass++)
        {
            for (int i = 0; i < cells; i++)
            {
                StaticBatcher.Batch b = batches[(int)tileRefs[i]];
                GpuArena a = b.arena!;
                if (a.rangeStamp != frame)
                {
                    a.rangeStamp = frame;
                    a.BeginRanges();
                    a.nearest = tileKeys[i];
                    a.material = b.key.material;
                    a.receiveShadows = b.key.receiveShadows;
                    a.splitRange = 0;
                    arenasInUse.Add(a);
                }
                EmitRanges(b, a, !b.key.material.doubleSided, pass);
            }
            if (pass == 1)
            {
                foreach (GpuArena a in arenasInUse)
                {
                    a.splitRange = a.rangeCount;
                }
            }
        }
        stats.staticTiles = tilesSeen;
        foreach (GpuArena a in arenasInUse)
        {
            for (int part = 0; part < 2; part++)
            {
                int from = part == 0 ? 0 : a.splitRange;
                int to = part == 0 ? a.splitRange : a.rangeCount;
                if (to <= from)
                {
                    continue;
                }
                var item = new DrawItem
                {
                    arena = a,
                    material = a.material!,
                    model = Matrix4x4.Identity,
                    identity = true,
                    receiveShadows = a.receiveShadows,
                    triangles = a.IndicesIn(from, to) / 3,
                    rangeFrom = from,
                    rangeTo = to,
                    pastShadows = part == 1,
                };
                AddOpaque(item, part == 0 ? a.nearest : MathF.Max(a.nearest, shadowSq));
            }
        }
    }

    /// <summary>The occluders in view, into the small depth picture the tiles are tested against.</summary>
    private void DrawOccluders(RenderWorld? world, in Frustum view, Transform ct, RenderCamera cam, float aspect)
    {
        occlusionOn = false;
        if (world == null || world.Occluders.Count == 0)
        {
            return;
        }
        occlusion.Begin(ct.position, ct.rotation, cam.fieldOfView, aspect, cam.nearClip);
        IReadOnlyList<OccluderSet> sets = world.Occluders;
        for (int s = 0; s < sets.Count; s++)
        {
            OccluderSet set = sets[s];
            if (!set.isActiveAndEnabled)
            {
                continue;
            }
            List<Bounds> boxes = set.boxes;
            for (int i = 0; i < boxes.Count; i++)
            {
                Bounds b = boxes[i];
                if (view.Intersects(b))
                {
                    occlusion.AddBox(b);
                }
            }
        }
        occlusion.Finish();
        occlusionOn = true;
    }

    /// <summary>
    /// The ranges of a batch's visible tiles, in the batch's own order (facing, then tile), so neighbouring
    /// buckets that are all drawn join into one range.
    /// </summary>
    private void EmitRanges(StaticBatcher.Batch b, GpuArena a, bool cullBackFaces, int pass = 0)
    {
        GpuArena.Slot slot = b.slot!.Value;
        int[] starts = b.bucketStart;
        for (int f = 0; f < StaticBatcher.FacingCount; f++)
        {
            for (int ti = 0; ti < b.tileCount; ti++)
            {
                ref StaticBatcher.Tile t = ref b.tiles[ti];
                int k = StaticBatcher.Bucket(f, t.index);
                int n = starts[k + 1] - starts[k];
                if (n == 0 || !t.visible || (cullBackFaces && t.AllBackFacing(f, camPos))
                    || (pass == 1 && t.pastShadows) || (pass == 2 && !t.pastShadows))
                {
                    continue;
                }
                a.AddRange(slot, starts[k], n);
            }
        }
    }

    /// <summary>Opaque surfaces draw nearest first, so hidden pixels fail the depth test before they are shaded.</summary>
    private void AddOpaque(in DrawItem item, in Bounds b)
    {
        // Distance to the nearest point of the box (0 inside it), so a big batch around the camera comes first.
        AddOpaque(item, StaticCulling.NearestSquared(b, camPos));
    }

    private void AddOpaque(in DrawItem item, float distanceSquared)
    {
        if (opaqueCount == opaqueKeys.Length)
        {
            Array.Resize(ref opaqueKeys, opaqueKeys.Length * 2);
        }
        // Objects that move come first (the bike in front of the camera hides much of the city), then the
        // static geometry, each group nearest first.
        opaqueKeys[opaqueCount] = distanceSquared + (item.arena != null ? 1e12f : 0f);
        Add(ref opaque, ref opaqueCount, item);
    }

    private static void Add(ref DrawItem[] items, ref int count, in DrawItem item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count++] = item;
    }

    // ---------------------------------------------------------------- shadows

    /// <summary>
    /// The sphere that holds the part of the view nearer than the shadow distance: the light camera is
    /// fitted around it, so the map keeps its size as the camera turns.
    /// </summary>
    private static (Vector3 center, float radius) ShadowSphere(Transform cam, float fov, float aspect, float distance)
    {
        float tanY = MathF.Tan(Math.Clamp(fov, 1f, 179f) * 0.5f * Maths.VectorMath.Deg2Rad);
        float tanX = tanY * aspect;
        float k = tanX * tanX + tanY * tanY;
        float z = distance * (1f + k) * 0.5f;
        float radius;
        if (z > distance)
        {
            z = distance;
            radius = MathF.Sqrt(k) * distance;
        }
        else
        {
            radius = z;
        }
        radius = MathF.Max(radius, 1f);
        return (cam.position + Vector3.Transform(Vector3.UnitZ, cam.rotation) * z, radius);
    }

    /// <summary>An orthographic light camera around a sphere, moved in whole texels so shadow edges do not crawl.</summary>
    private Matrix4x4 LightMatrix(Quaternion sunRotation, Vector3 center, float radius)
    {
        Matrix4x4 lightView = CameraMath.View(Vector3.Zero, sunRotation);
        Vector3 c = Vector3.Transform(center, lightView);
        float texel = 2f * radius / Math.Max(1, shadowSize);
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        // Casters up to 150 m towards the sun from the sphere still throw their shadows into it.
        float near = -c.Z - radius - 150f;
        float far = -c.Z + radius;
        return lightView * CameraMath.Orthographic(c.X - radius, c.X + radius, c.Y - radius, c.Y + radius, near, far);
    }

    private void BeginDepth(uint fbo)
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Gl.PolygonOffset(true, 1.5f, 3f);
        Rlgl.EnableShader(depth.id);
        Uniform.Set(depth.viewProj, lightViewProj);
        Matrix4x4 identity = Matrix4x4.Identity;
        Uniform.Set(depth.model, identity);
    }

    private static void EndDepth()
    {
        Gl.PolygonOffset(false, 0f, 0f);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>The shadows of the static batches, into the kept map: each material's tiles in the light's view in one call.</summary>
    private void DrawStaticShadowMap(in Frustum light)
    {
        BeginDepth(staticShadowFbo);
        Rlgl.ClearScreenBuffers();
        DrawStaticCasters(light);
        EndDepth();
    }

    private void DrawStaticCasters(in Frustum light)
    {
        IReadOnlyList<StaticBatcher.Batch> batches = batcher.Batches;
        arenasInUse.Clear();
        int stamp = -frame - 1;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            StaticBatcher.Batch b = batches[bi];
            if (!b.drawable || !b.key.castShadows || !light.Intersects(b.bounds))
            {
                continue;
            }
            GpuArena a = b.arena!;
            bool any = false;
            for (int ti = 0; ti < b.tileCount; ti++)
            {
                ref StaticBatcher.Tile t = ref b.tiles[ti];
                t.visible = light.Intersects(t.bounds);
                any |= t.visible;
            }
            if (!any)
            {
                continue;
            }
            if (a.rangeStamp != stamp)
            {
                a.rangeStamp = stamp;
                a.BeginRanges();
                arenasInUse.Add(a);
            }
            // Every face, both sides: the depth pass draws back faces too.
            EmitRanges(b, a, false);
        }
        foreach (GpuArena a in arenasInUse)
        {
            a.DrawRanges();
            stats.shadowTriangles += a.rangeIndices / 3;
            stats.drawCalls++;
            stats.shadowDrawCalls++;
            stats.staticDrawCalls++;
        }
        // The view's ranges are gathered again after this.
        foreach (GpuArena a in arenasInUse)
        {
            a.rangeStamp = int.MinValue;
        }
        arenasInUse.Clear();
    }

    /// <summary>
    /// The map the view reads: with the kept map of the static geometry, a copy of it with the objects
    /// that move drawn over it (or the kept map itself when nothing moves); without, every caster.
    /// </summary>
    private void DrawShadowMap(in Frustum light)
    {
        if (useShadowCache)
        {
            activeShadowTexture = staticShadowTexture;
            if (casterCount == 0)
            {
                return;
            }
            RestoreWorkingMap();
            BeginDepth(shadowFbo);
        }
        else
        {
            BeginDepth(shadowFbo);
            Rlgl.ClearScreenBuffers();
            if (staticBatching)
            {
                DrawStaticCasters(light);
            }
        }
        activeShadowTexture = shadowTexture;
        Matrix4x4 identity = Matrix4x4.Identity;
        bool lastIdentity = true;
        // A one-sided caster is closed: its faces turned from the sun lie behind those turned to it, nearer
        // the light, and change nothing in the map. They are left out (the driver sets up every triangle it
        // is given, on the thread that draws). Two-sided materials keep both sides.
        bool culling = false;
        Rlgl.SetCullFace(1);
        for (int i = 0; i < casterCount; i++)
        {
            ref DrawItem it = ref casters[i];
            if (!it.identity || !lastIdentity)
            {
                Uniform.Set(depth.model, it.identity ? identity : it.model);
            }
            lastIdentity = it.identity;
            bool cull = !it.material.doubleSided;
            if (cull != culling)
            {
                if (cull)
                {
                    Rlgl.EnableBackfaceCulling();
                }
                else
                {
                    Rlgl.DisableBackfaceCulling();
                }
                culling = cull;
            }
            it.mesh!.Draw();
            stats.drawCalls++;
            stats.shadowDrawCalls++;
            stats.shadowTriangles += it.triangles;
        }
        EndDepth();
    }

    private uint activeShadowTexture;

    // The working shadow map is the kept one with the last casters drawn over it: only the cells they
    // covered are copied back from the kept map before the next casters (a whole copy of the map is
    // megabytes a frame for a software renderer, the bike's shadow a few hundred texels).
    private const int DirtyGrid = 16;
    private readonly bool[] dirtyCells = new bool[DirtyGrid * DirtyGrid];
    private bool workingMapStale = true;

    /// <summary>Brings the working map back to the kept map where the last frame's casters drew, and marks where this frame's will.</summary>
    private void RestoreWorkingMap()
    {
        if (workingMapStale)
        {
            Gl.BlitDepth(staticShadowFbo, shadowFbo, shadowSize);
            workingMapStale = false;
        }
        else
        {
            int cell = (shadowSize + DirtyGrid - 1) / DirtyGrid;
            for (int y = 0; y < DirtyGrid; y++)
            {
                int x = 0;
                while (x < DirtyGrid)
                {
                    if (!dirtyCells[y * DirtyGrid + x])
                    {
                        x++;
                        continue;
                    }
                    int start = x;
                    while (x < DirtyGrid && dirtyCells[y * DirtyGrid + x])
                    {
                        x++;
                    }
                    Gl.BlitDepth(staticShadowFbo, shadowFbo, start * cell, y * cell,
                        Math.Min(shadowSize, x * cell), Math.Min(shadowSize, (y + 1) * cell));
                    stats.shadowCopies++;
                }
            }
        }
        Array.Clear(dirtyCells);
        for (int i = 0; i < casterCount; i++)
        {
            MarkDirty(ref casters[i]);
        }
    }

    /// <summary>Marks the cells of the working map under a caster's bounds seen from the sun.</summary>
    private void MarkDirty(ref DrawItem it)
    {
        if (it.unbounded)
        {
            Array.Fill(dirtyCells, true);
            return;
        }
        if (it.group != null)
        {
            foreach (Bounds member in it.group.members)
            {
                MarkDirty(member);
            }
            return;
        }
        MarkDirty(it.bounds);
    }

    private void MarkDirty(in Bounds bounds)
    {
        Vector3 c = bounds.center, e = bounds.extents;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
            Vector4 p = Vector4.Transform(new Vector4(c + corner, 1f), lightViewProj);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        if (maxX < -1f || minX > 1f || maxY < -1f || minY > 1f)
        {
            return;
        }
        // From the light's clip space (orthographic: w is 1) to texels, two of room on each side, to cells.
        int size = Math.Max(1, shadowSize);
        int cell = (size + DirtyGrid - 1) / DirtyGrid;
        int x0 = CellOf(minX, -2f), x1 = CellOf(maxX, 2f), y0 = CellOf(minY, -2f), y1 = CellOf(maxY, 2f);
        int CellOf(float ndc, float padTexels) =>
            Math.Clamp((int)MathF.Floor(((ndc + 1f) * 0.5f * size + padTexels) / cell), 0, DirtyGrid - 1);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                dirtyCells[y * DirtyGrid + x] = true;
            }
        }
    }

    // ---------------------------------------------------------------- sky and surfaces

    private void DrawSky(Transform ct, Quaternion camRot, float fov, float aspect, SunLight? sun)
    {
        float tanY = MathF.Tan(Math.Clamp(fov, 1f, 179f) * 0.5f * Maths.VectorMath.Deg2Rad);
        Rlgl.EnableDepthTest();
        Gl.DepthFunc(Gl.Lequal);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sky.id);
        Uniform.Set(sky.right, Vector3.Transform(Vector3.UnitX, camRot) * tanY * aspect);
        Uniform.Set(sky.up, Vector3.Transform(Vector3.UnitY, camRot) * tanY);
        Uniform.Set(sky.forward, Vector3.Transform(Vector3.UnitZ, camRot));
        Uniform.Set(sky.top, lit.skyTop);
        Uniform.Set(sky.horizon, lit.skyHorizon);
        Uniform.Set(sky.ground, lit.fog ? lit.fogColor : lit.skyHorizon * 0.8f);
        Vector3 toSun = sun != null ? -sun.transform.forward : Vector3.UnitY;
        Uniform.Set(sky.sunDir, toSun);
        Uniform.Set(sky.sunColor, sun != null ? sun.color * MathF.Min(sun.intensity, 1.5f) : Color.Black);
        fullScreen.Draw();
        stats.drawCalls++;
        Gl.DepthFunc(Gl.Less);
        _ = ct;
    }

    /// <summary>Back to the surface program after the sky.</summary>
    private void ResumeSurfaces()
    {
        Rlgl.EnableShader(surface.id);
        programBound = surface;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        lastMaterial = null;
    }

    private Material? lastMaterial;

    private void BeginSurfaces(SunLight? sun, float shadowDistance)
    {
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        foreach (ShaderProgram p in surfaces)
        {
            SetFrameUniforms(p, sun, shadowDistance);
        }
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadowsOn ? activeShadowTexture : 0);
        Rlgl.ActiveTextureSlot(0);
        lastMaterial = null;
    }

    private ShaderProgram? programBound;

    /// <summary>Switches between the object and the world-space surface programs.</summary>
    private void Use(ShaderProgram p)
    {
        if (programBound != p)
        {
            programBound = p;
            surface = p;
            Rlgl.EnableShader(p.id);
            lastMaterial = null;
        }
    }

    private ShaderProgram SurfaceFor(bool worldSpace, bool textured, bool vertexColors, bool noShadows)
    {
        SurfaceVariant v = (worldSpace ? SurfaceVariant.WorldSpace : 0)
            | (noShadows ? SurfaceVariant.NoShadows : 0)
            | (textured ? SurfaceVariant.Textured : 0)
            | (vertexColors ? SurfaceVariant.VertexColors : 0);
        return surfaces[(int)v];
    }

    private void SetFrameUniforms(ShaderProgram surface, SunLight? sun, float shadowDistance)
    {
        Rlgl.EnableShader(surface.id);
        programBound = surface;
        this.surface = surface;
        Uniform.Set(surface.viewProj, viewProj);
        Uniform.Set(surface.lightViewProj, lightViewProj);
        Uniform.Set(surface.camPos, camPos);
        Vector3 toSun = sun != null ? -sun.transform.forward : Vector3.UnitY;
        Uniform.Set(surface.sunDir, Maths.VectorMath.SafeNormalize(toSun));
        Uniform.Set(surface.sunColor, sun != null ? sun.color * sun.intensity : Color.Black);
        Color amb = lit.ambientColor;
        Color skyTint = Color.Lerp(amb, lit.skyTop, 0.25f);
        Uniform.Set(surface.ambientSky, skyTint * 1.05f);
        Uniform.Set(surface.ambientGround, amb * 0.55f);
        Uniform.Set(surface.fog, new Vector3(lit.fogStart, lit.fogEnd, lit.fog ? 1f : 0f));
        Uniform.Set(surface.fogColor, lit.fogColor);
        float texel = shadowSize > 0 ? 1f / shadowSize : 0f;
        float softness = sun?.shadowSoftness ?? 0.5f;
        Uniform.Set(surface.shadowParams, new Vector4(texel, 0.75f + Maths.VectorMath.Saturate(softness) * 2.5f, shadowDistance * 0.8f, shadowDistance));
        // World-space push along the normal before the shadow lookup: about a texel and a half of the map.
        Uniform.Set(surface.normalOffset, shadowsOn ? LightTexelWorld() * 1.5f : 0f);
        Uniform.Set(surface.tex, 0);
        Uniform.Set(surface.shadow, 1);
    }

    private float LightTexelWorld()
    {
        // The light's orthographic scale sits in the first column of the matrix: 2 / width.
        float sx = new Vector3(lightViewProj.M11, lightViewProj.M21, lightViewProj.M31).Length();
        return sx > 0f ? 2f / sx / Math.Max(1, shadowSize) : 0f;
    }

    private void DrawSurface(ref DrawItem it)
    {
        Material m = it.material;
        Use(SurfaceFor(it.identity, m.texture != null, m.vertexColors, !shadowsOn || !it.receiveShadows || it.pastShadows || !m.lit));
        if (m != lastMaterial)
        {
            lastMaterial = m;
            uint tex = m.texture != null ? GpuTexture.IdOf(m.texture) : whiteTexture;
            Rlgl.EnableTexture(tex);
            Uniform.SetRgba(surface.color, m.color);
            Uniform.Set(surface.emission, m.emission);
            Uniform.Set(surface.glow, m.textureGlow && m.blend == BlendMode.Opaque ? 1f : 0f);
            Uniform.Set(surface.texST, new Vector4(m.textureScale.X, m.textureScale.Y, m.textureOffset.X, m.textureOffset.Y));
            if (m.doubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
        Uniform.Set(surface.flags, new Vector4(m.lit ? 1f : 0f, m.vertexColors ? 1f : 0f, it.receiveShadows ? 1f : 0f, shadowsOn ? 1f : 0f));
        if (!it.identity)
        {
            Uniform.Set(surface.model, it.model);
        }
        if (it.arena != null)
        {
            // A big material's ranges go in parts, each handed over to be filled while the next is sent.
            GpuArena a = it.arena;
            int from = it.rangeFrom;
            while (from < it.rangeTo)
            {
                int to = flushEvery > 0 ? Math.Min(it.rangeTo, a.RangesUpTo(from, flushEvery - sinceFlush)) : it.rangeTo;
                a.DrawRanges(from, to);
                stats.staticRanges += to - from;
                stats.drawCalls++;
                stats.staticDrawCalls++;
                sinceFlush += a.IndicesIn(from, to) / 3;
                from = to;
                MaybeFlush();
            }
        }
        else
        {
            it.mesh!.Draw();
            stats.drawCalls++;
            stats.ownTriangles += it.triangles;
            sinceFlush += it.triangles;
            MaybeFlush();
        }
        stats.triangles += it.triangles;
    }

    /// <summary>
    /// Triangles to send before the driver is told to carry them out. A software renderer fills the pixels
    /// of what it was handed on its own threads while this one sends the next; a few parts a frame keep
    /// both busy (one part would leave them idle until the frame is shown), but each part costs the driver
    /// a round of its own: about four parts in a city view did best.
    /// </summary>
    public const int FlushTriangles = 12000;

    // Triangles handed to the driver since it was last told to carry them out.
    private int sinceFlush;
    private int flushEvery;

    private void MaybeFlush()
    {
        if (flushEvery > 0 && sinceFlush >= flushEvery)
        {
            FlushNow();
        }
    }

    private void FlushNow()
    {
        if (flushEvery > 0 && sinceFlush > 0)
        {
            Gl.Flush();
        }
        sinceFlush = 0;
    }

    /// <summary>Draws a particle buffer with the surface program (called between begin and end of surfaces).</summary>
    internal void DrawParticles(GpuMesh mesh, Material m, int triangles)
    {
        Use(SurfaceFor(true, m.texture != null, true, !shadowsOn));
        lastMaterial = null;
        SetBlend(m.blend == BlendMode.Opaque ? BlendMode.Transparent : m.blend);
        uint tex = m.texture != null ? GpuTexture.IdOf(m.texture) : whiteTexture;
        Rlgl.EnableTexture(tex);
        Rlgl.DisableBackfaceCulling();
        Uniform.SetRgba(surface.color, m.color);
        Uniform.Set(surface.emission, m.emission);
        Uniform.Set(surface.glow, 0f);
        Uniform.Set(surface.texST, new Vector4(m.textureScale.X, m.textureScale.Y, m.textureOffset.X, m.textureOffset.Y));
        Uniform.Set(surface.flags, new Vector4(m.lit ? 1f : 0f, 1f, 0f, 0f));
        mesh.Draw();
        stats.drawCalls++;
        stats.triangles += triangles;
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    private static void SetBlend(BlendMode b) =>
        Rlgl.SetBlendMode(b == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);

    private void EndSurfaces()
    {
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    private static int Byte(float v) => Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static Raylib_cs.Color ToRaylib(Color c) => new((byte)Byte(c.r), (byte)Byte(c.g), (byte)Byte(c.b), (byte)255);

    public void Dispose()
    {
        if (!initialised || failed)
        {
            return;
        }
        batcher.Clear();
        moving.Release();
        particles.Release();
        if (sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
        }
        if (shadowFbo != 0)
        {
            // Unloading the framebuffer also frees its depth texture.
            Rlgl.UnloadFramebuffer(shadowFbo);
        }
        if (staticShadowFbo != 0)
        {
            Rlgl.UnloadFramebuffer(staticShadowFbo);
        }
        fullScreen.Release();
        foreach (ShaderProgram p in surfaces)
        {
            p?.Unload();
        }
        depth.Unload();
        sky.Unload();
        blit.Unload();
    }
}
