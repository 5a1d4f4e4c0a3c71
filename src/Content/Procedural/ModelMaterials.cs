using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>
/// The few shared materials of the procedural models. Colour lives in the meshes' vertex colours,
/// so a whole model draws with one or two materials (and batches well); lights and glass get their own.
/// </summary>
public static class ModelMaterials
{
    /// <summary>Lit, painted by vertex colours: nearly every part.</summary>
    public static readonly Material Painted = new("Procedural/Painted") { VertexColors = true };

    /// <summary>A head lamp lens: warm light of its own.</summary>
    public static readonly Material HeadLamp = new("Procedural/HeadLamp")
    {
        VertexColors = true,
        Color = new Color(1f, 0.98f, 0.9f),
        Emission = new Color(1f, 0.92f, 0.7f),
    };

    /// <summary>A tail or brake lamp: red light.</summary>
    public static readonly Material TailLamp = new("Procedural/TailLamp")
    {
        VertexColors = true,
        Color = new Color(1f, 0.25f, 0.2f),
        Emission = new Color(0.85f, 0.08f, 0.05f),
    };

    /// <summary>Indicators and reflectors: amber light.</summary>
    public static readonly Material Amber = new("Procedural/Amber")
    {
        VertexColors = true,
        Color = new Color(1f, 0.7f, 0.2f),
        Emission = new Color(0.6f, 0.35f, 0.02f),
    };

    /// <summary>Tinted glass: visors, windscreens, car windows.</summary>
    public static readonly Material Glass = new("Procedural/Glass")
    {
        Color = new Color(0.28f, 0.36f, 0.45f, 0.72f),
        Blend = BlendMode.Transparent,
        DoubleSided = true,
        RenderQueue = 1,
    };

    /// <summary>A police light: the renderer takes its own instance so each lamp can blink.</summary>
    public static Material PoliceLamp(Color c, string name) => new(name)
    {
        VertexColors = true,
        Color = c,
        Emission = c * 0.9f,
    };

    /// <summary>A lit material showing a picture (licence plates, signs).</summary>
    public static Material Textured(Texture2D texture, string name) => new(name) { Texture = texture };

    /// <summary>Adds the mesh holder and renderer that draw <paramref name="mesh"/> on an object.</summary>
    public static MeshRenderer Show(SceneObject o, Mesh mesh, Material material, bool castShadows = true)
    {
        o.AddComponent(new MeshHolder { Mesh = mesh });
        return o.AddComponent(new MeshRenderer { SharedMaterial = material, CastShadows = castShadows });
    }
}
