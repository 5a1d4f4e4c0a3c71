using System.Numerics;
using Empina.Platform.Physics;

namespace Empina.Platform.Rendering;

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public sealed class MeshHolder : Component
{
    public Mesh? Mesh;
}

/// <summary>
/// Draws the mesh of the <see cref="MeshHolder"/> on its object with a material. The shared
/// material may be used by many renderers; reading <see cref="Material"/> makes a private instance.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Material? SharedMaterial;

    private Material? instance;

    public bool CastShadows = true;

    public bool ReceiveShadows = true;

    /// <summary>Geometry that never moves; the renderer may merge it with other static geometry.</summary>
    public bool IsStatic;

    /// <summary>
    /// Drawn in the view only while some of it lies nearer the camera than this (metres; 0 for any
    /// distance): small things far off, where the fog has mostly taken them, are left out. Shadows keep them.
    /// </summary>
    public float CullDistance;

    /// <summary>
    /// Drawn in the view only while all of it lies at least this far from the camera (metres; 0 for
    /// none): the far half of a pair of detailed and plain models, the detailed one ending where it starts.
    /// </summary>
    public float NearCullDistance;

    /// <summary>The material in use: the private instance if one was made, else the shared one.</summary>
    public Material? ActiveMaterial => instance ?? SharedMaterial;

    /// <summary>This renderer's own material, made from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (instance == null)
            {
                instance = (SharedMaterial ?? new Material()).Clone();
                Version++;
            }
            return instance;
        }
        set
        {
            instance = value;
            Version++;
        }
    }

    public bool HasInstance => instance != null;

    /// <summary>The static batch this renderer is merged into, or none (the renderer draws it with the batch).</summary>
    internal object? batchMember;

    /// <summary>Drops the private instance; the shared material shows again.</summary>
    public void ResetMaterial()
    {
        instance = null;
        Version++;
    }

    /// <summary>Counts material changes that matter to batching.</summary>
    public int Version { get; private set; }

    /// <summary>World bounds of the mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            Mesh? m = GetComponent<MeshHolder>()?.Mesh;
            if (m == null)
            {
                return new Bounds(Transform.Position, System.Numerics.Vector3.Zero);
            }
            return PhysicsWorld.OrientedBounds(Transform, m.Bounds.Center, m.Bounds.Extents);
        }
    }

    public override void OnSwitchedOn() => RenderWorld.Of(owner?.Engine)?.Add(this);

    public override void OnSwitchedOff() => RenderWorld.Of(owner?.Engine)?.Remove(this);
}

/// <summary>The one directional light: its direction is the object's forward axis.</summary>
public sealed class SunLight : Component
{
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;
    public bool CastShadows = true;

    /// <summary>How far from the camera shadows are drawn.</summary>
    public float ShadowDistance = 80f;

    /// <summary>0 hard, 1 very soft (where the renderer filters shadows with several lookups: see <see cref="SceneRenderer.ShadowFilterTaps"/>).</summary>
    public float ShadowSoftness = 0.5f;

    /// <summary>The sun of the current engine's world (the last one switched on), or none.</summary>
    public static SunLight? Active => RenderWorld.Current?.Sun;

    public override void OnSwitchedOn()
    {
        if (RenderWorld.Of(owner?.Engine) is RenderWorld w)
        {
            w.Sun = this;
        }
    }

    public override void OnSwitchedOff()
    {
        if (RenderWorld.Of(owner?.Engine) is RenderWorld w && w.Sun == this)
        {
            w.Sun = null;
        }
    }
}

/// <summary>Ambient light, fog and sky of one engine's scene (each scene sets its own as it is built).</summary>
public sealed class SceneLighting
{
    public Color AmbientColor = new(0.45f, 0.5f, 0.6f);
    public bool Fog = true;
    public Color FogColor = new(0.7f, 0.8f, 0.9f);
    public float FogStart = 60f;
    public float FogEnd = 300f;
    public Color SkyTop = new(0.35f, 0.6f, 0.95f);
    public Color SkyHorizon = new(0.75f, 0.85f, 0.95f);

    /// <summary>Back to the defaults.</summary>
    public void Reset()
    {
        AmbientColor = new(0.45f, 0.5f, 0.6f);
        Fog = true;
        FogColor = new(0.7f, 0.8f, 0.9f);
        FogStart = 60f;
        FogEnd = 300f;
        SkyTop = new(0.35f, 0.6f, 0.95f);
        SkyHorizon = new(0.75f, 0.85f, 0.95f);
    }
}

/// <summary>
/// Ambient light, fog and sky of the scene of the current engine (<see cref="RenderWorld.Lighting"/>).
/// Without an engine it reads and writes a lighting of its own that no renderer draws.
/// </summary>
public static class RenderSettings
{
    private static readonly SceneLighting Detached = new();

    private static SceneLighting L => RenderWorld.Current?.Lighting ?? Detached;

    public static Color AmbientColor
    {
        get => L.AmbientColor;
        set => L.AmbientColor = value;
    }

    public static bool Fog
    {
        get => L.Fog;
        set => L.Fog = value;
    }

    public static Color FogColor
    {
        get => L.FogColor;
        set => L.FogColor = value;
    }

    public static float FogStart
    {
        get => L.FogStart;
        set => L.FogStart = value;
    }

    public static float FogEnd
    {
        get => L.FogEnd;
        set => L.FogEnd = value;
    }

    public static Color SkyTop
    {
        get => L.SkyTop;
        set => L.SkyTop = value;
    }

    public static Color SkyHorizon
    {
        get => L.SkyHorizon;
        set => L.SkyHorizon = value;
    }

    /// <summary>Back to the defaults (each scene sets its own).</summary>
    public static void Reset() => L.Reset();
}

/// <summary>The camera the frame is drawn from. The camera brain moves it to the live virtual camera.</summary>
public sealed class RenderCamera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;

    /// <summary>Clear colour when no sky is drawn.</summary>
    public Color Background = new(0.5f, 0.7f, 0.9f);

    public bool DrawSky = true;

    /// <summary>
    /// Switching the camera on also makes it the audio listener, so sounds are heard from the camera that
    /// is seen from. Off: the listener stays where it was (set <see cref="Audio.AudioListener.Listener"/>).
    /// </summary>
    public bool TakesAudioListener = true;

    /// <summary>The camera the current engine's frame is drawn from (the last one switched on), or none.</summary>
    public static RenderCamera? Main => RenderWorld.Current?.MainCamera;

    /// <summary>A world point in the camera's own frame: x right, y up, z ahead (negative behind the camera).</summary>
    public Vector3 WorldToCamera(Vector3 world) => Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>
    /// Where a point of the camera's frame shows in a view of the given width-to-height ratio: x from 0 at the
    /// left edge to 1 at the right, y from 0 at the top to 1 at the bottom. A point behind the camera has no
    /// place in the view; what comes back for it is mirrored through the middle.
    /// </summary>
    public Vector2 CameraToViewport(Vector3 local, float aspect)
    {
        float f = 1f / MathF.Tan(Math.Clamp(float.IsFinite(FieldOfView) ? FieldOfView : 60f, 1f, 179f) * 0.5f * Maths.VectorMath.Deg2Rad);
        float z = MathF.Abs(local.Z) < 1e-6f ? (local.Z < 0f ? -1e-6f : 1e-6f) : local.Z;
        float a = aspect > 1e-6f && float.IsFinite(aspect) ? aspect : 1f;
        return new Vector2(0.5f + 0.5f * local.X * f / (a * z), 0.5f - 0.5f * local.Y * f / z);
    }

    /// <summary>
    /// Becomes the camera the frame is drawn from and, unless <see cref="TakesAudioListener"/> is off, the
    /// audio listener too.
    /// </summary>
    public override void OnSwitchedOn()
    {
        if (RenderWorld.Of(owner?.Engine) is RenderWorld w)
        {
            w.MainCamera = this;
        }
        if (TakesAudioListener && owner?.Engine is Engine e)
        {
            e.Audio.listenerTransform = Transform;
        }
    }

    public override void OnSwitchedOff()
    {
        if (RenderWorld.Of(owner?.Engine) is RenderWorld w && w.MainCamera == this)
        {
            w.MainCamera = null;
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
    public SceneLighting Lighting { get; } = new();

    /// <summary>The camera the frame is drawn from (the last one switched on).</summary>
    public RenderCamera? MainCamera { get; internal set; }

    /// <summary>The sun (the last one switched on).</summary>
    public SunLight? Sun { get; internal set; }

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>Moves whenever a renderer joins or leaves.</summary>
    public int Version { get; private set; }

    internal void Add(MeshRenderer r)
    {
        renderers.Add(r);
        Version++;
    }

    internal void Remove(MeshRenderer r)
    {
        renderers.Remove(r);
        Version++;
    }

    private readonly List<OccluderSet> occluders = new();

    /// <summary>The sets of solid boxes that hide what lies behind them.</summary>
    public IReadOnlyList<OccluderSet> Occluders => occluders;

    internal void AddOccluders(OccluderSet o) => occluders.Add(o);

    internal void RemoveOccluders(OccluderSet o) => occluders.Remove(o);
}
