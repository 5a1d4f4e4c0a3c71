using System.Numerics;
using Empina.Platform.Physics;

namespace Empina.Platform.Rendering;

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshHolder : Component
{
    public Mesh? mesh;
}

/// <summary>
/// Draws the mesh of the <see cref="MeshHolder"/> on its object with a material. The shared
/// material may be used by many renderers; reading <see cref="material"/> makes a private instance.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Material? sharedMaterial;

    private Material? instance;

    public bool castShadows = true;

    public bool receiveShadows = true;

    /// <summary>Geometry that never moves; the renderer may merge it with other static geometry.</summary>
    public bool isStatic;

    /// <summary>
    /// Drawn in the view only while some of it lies nearer the camera than this (metres; 0 for any
    /// distance): small things far off, where the fog has mostly taken them, are left out. Shadows keep them.
    /// </summary>
    public float cullDistance;

    /// <summary>
    /// Drawn in the view only while all of it lies at least this far from the camera (metres; 0 for
    /// none): the far half of a pair of detailed and plain models, the detailed one ending where it starts.
    /// </summary>
    public float nearCullDistance;

    /// <summary>The material in use: the private instance if one was made, else the shared one.</summary>
    public Material? activeMaterial => instance ?? sharedMaterial;

    /// <summary>This renderer's own material, made from the shared one on first use.</summary>
    public Material material
    {
        get
        {
            if (instance == null)
            {
                instance = (sharedMaterial ?? new Material()).Clone();
                version++;
            }
            return instance;
        }
        set
        {
            instance = value;
            version++;
        }
    }

    public bool hasInstance => instance != null;

    /// <summary>The static batch this renderer is merged into, or none (the renderer draws it with the batch).</summary>
    internal object? batchMember;

    /// <summary>Drops the private instance; the shared material shows again.</summary>
    public void ResetMaterial()
    {
        instance = null;
        version++;
    }

    /// <summary>Counts material changes that matter to batching.</summary>
    public int version { get; private set; }

    /// <summary>World bounds of the mesh.</summary>
    public Bounds bounds
    {
        get
        {
            Mesh? m = GetComponent<MeshHolder>()?.mesh;
            if (m == null)
            {
                return new Bounds(transform.position, System.Numerics.Vector3.Zero);
            }
            return PhysicsWorld.OrientedBounds(transform, m.bounds.center, m.bounds.extents);
        }
    }

    public override void OnSwitchedOn() => RenderWorld.Of(owner?.engine)?.Add(this);

    public override void OnSwitchedOff() => RenderWorld.Of(owner?.engine)?.Remove(this);
}

/// <summary>The one directional light: its direction is the object's forward axis.</summary>
public sealed class SunLight : Component
{
    public Color color = new(1f, 0.97f, 0.9f);
    public float intensity = 1f;
    public bool castShadows = true;

    /// <summary>How far from the camera shadows are drawn.</summary>
    public float shadowDistance = 80f;

    /// <summary>0 hard, 1 very soft (where the renderer filters shadows with several lookups: see <see cref="SceneRenderer.shadowFilterTaps"/>).</summary>
    public float shadowSoftness = 0.5f;

    /// <summary>The sun of the current engine's world (the last one switched on), or none.</summary>
    public static SunLight? active => RenderWorld.Current?.sun;

    public override void OnSwitchedOn()
    {
        if (RenderWorld.Of(owner?.engine) is RenderWorld w)
        {
            w.sun = this;
        }
    }

    public override void OnSwitchedOff()
    {
        if (RenderWorld.Of(owner?.engine) is RenderWorld w && w.sun == this)
        {
            w.sun = null;
        }
    }
}

/// <summary>Ambient light, fog and sky of one engine's scene (each scene sets its own as it is built).</summary>
public sealed class SceneLighting
{
    public Color ambientColor = new(0.45f, 0.5f, 0.6f);
    public bool fog = true;
    public Color fogColor = new(0.7f, 0.8f, 0.9f);
    public float fogStart = 60f;
    public float fogEnd = 300f;
    public Color skyTop = new(0.35f, 0.6f, 0.95f);
    public Color skyHorizon = new(0.75f, 0.85f, 0.95f);

    /// <summary>Back to the defaults.</summary>
    public void Reset()
    {
        ambientColor = new(0.45f, 0.5f, 0.6f);
        fog = true;
        fogColor = new(0.7f, 0.8f, 0.9f);
        fogStart = 60f;
        fogEnd = 300f;
        skyTop = new(0.35f, 0.6f, 0.95f);
        skyHorizon = new(0.75f, 0.85f, 0.95f);
    }
}

/// <summary>
/// Ambient light, fog and sky of the scene of the current engine (<see cref="RenderWorld.lighting"/>).
/// Without an engine it reads and writes a lighting of its own that no renderer draws.
/// </summary>
public static class RenderSettings
{
    private static readonly SceneLighting Detached = new();

    private static SceneLighting L => RenderWorld.Current?.lighting ?? Detached;

    public static Color ambientColor
    {
        get => L.ambientColor;
        set => L.ambientColor = value;
    }

    public static bool fog
    {
        get => L.fog;
        set => L.fog = value;
    }

    public static Color fogColor
    {
        get => L.fogColor;
        set => L.fogColor = value;
    }

    public static float fogStart
    {
        get => L.fogStart;
        set => L.fogStart = value;
    }

    public static float fogEnd
    {
        get => L.fogEnd;
        set => L.fogEnd = value;
    }

    public static Color skyTop
    {
        get => L.skyTop;
        set => L.skyTop = value;
    }

    public static Color skyHorizon
    {
        get => L.skyHorizon;
        set => L.skyHorizon = value;
    }

    /// <summary>Back to the defaults (each scene sets its own).</summary>
    public static void Reset() => L.Reset();
}

/// <summary>The camera the frame is drawn from. The camera brain moves it to the live virtual camera.</summary>
public sealed class RenderCamera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 1000f;

    /// <summary>Clear colour when no sky is drawn.</summary>
    public Color background = new(0.5f, 0.7f, 0.9f);

    public bool drawSky = true;

    /// <summary>
    /// Switching the camera on also makes it the audio listener, so sounds are heard from the camera that
    /// is seen from. Off: the listener stays where it was (set <see cref="Audio.AudioListener.listener"/>).
    /// </summary>
    public bool takesAudioListener = true;

    /// <summary>The camera the current engine's frame is drawn from (the last one switched on), or none.</summary>
    public static RenderCamera? main => RenderWorld.Current?.mainCamera;

    /// <summary>A world point in the camera's own frame: x right, y up, z ahead (negative behind the camera).</summary>
    public Vector3 WorldToCamera(Vector3 world) => Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));

    /// <summary>
    /// Where a point of the camera's frame shows in a view of the given width-to-height ratio: x from 0 at the
    /// left edge to 1 at the right, y from 0 at the top to 1 at the bottom. A point behind the camera has no
    /// place in the view; what comes back for it is mirrored through the middle.
    /// </summary>
    public Vector2 CameraToViewport(Vector3 local, float aspect)
    {
        float f = 1f / MathF.Tan(Math.Clamp(float.IsFinite(fieldOfView) ? fieldOfView : 60f, 1f, 179f) * 0.5f * Maths.VectorMath.Deg2Rad);
        float z = MathF.Abs(local.Z) < 1e-6f ? (local.Z < 0f ? -1e-6f : 1e-6f) : local.Z;
        float a = aspect > 1e-6f && float.IsFinite(aspect) ? aspect : 1f;
        return new Vector2(0.5f + 0.5f * local.X * f / (a * z), 0.5f - 0.5f * local.Y * f / z);
    }

    /// <summary>
    /// Becomes the camera the frame is drawn from and, unless <see cref="takesAudioListener"/> is off, the
    /// audio listener too.
    /// </summary>
    public override void OnSwitchedOn()
    {
        if (RenderWorld.Of(owner?.engine) is RenderWorld w)
        {
            w.mainCamera = this;
        }
        if (takesAudioListener && owner?.engine is Engine e)
        {
            e.audio.listenerTransform = transform;
        }
    }

    public override void OnSwitchedOff()
    {
        if (RenderWorld.Of(owner?.engine) is RenderWorld w && w.mainCamera == this)
        {
            w.mainCamera = null;
        }
    }
}

/// <summary>
/// What the window's renderer draws of an engine's world: its renderers and occluders, the camera and
/// the sun, and the scene's lighting.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> renderers = new();

    /// <summary>The world of an engine, made on first use.</summary>
    public static RenderWorld? Of(Engine? e) => e?.Local<RenderWorld>();

    /// <summary>The world of the current engine.</summary>
    public static RenderWorld? Current => Of(Engine.Current);

    /// <summary>Ambient light, fog and sky of the scene.</summary>
    public SceneLighting lighting { get; } = new();

    /// <summary>The camera the frame is drawn from (the last one switched on).</summary>
    public RenderCamera? mainCamera { get; internal set; }

    /// <summary>The sun (the last one switched on).</summary>
    public SunLight? sun { get; internal set; }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Moves whenever a renderer joins or leaves.</summary>
    public int version { get; private set; }

    internal void Add(MeshRenderer r)
    {
        renderers.Add(r);
        version++;
    }

    internal void Remove(MeshRenderer r)
    {
        renderers.Remove(r);
        version++;
    }

    private readonly List<OccluderSet> occluders = new();

    /// <summary>The sets of solid boxes that hide what lies behind them.</summary>
    public IReadOnlyList<OccluderSet> Occluders => occluders;

    internal void AddOccluders(OccluderSet o) => occluders.Add(o);

    internal void RemoveOccluders(OccluderSet o) => occluders.Remove(o);
}
