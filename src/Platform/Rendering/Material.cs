using System.Numerics;

namespace Empina.Platform.Rendering;

public enum BlendMode
{
    Opaque,
    /// <summary>Alpha blending (colour alpha, texture alpha and vertex alpha multiply).</summary>
    Transparent,
    Additive,
}

/// <summary>How a surface looks: colour, texture, blending and lighting.</summary>
public sealed class Material
{
    public Material(string name = "material")
    {
        this.Name = name;
    }

    public string Name;
    public Color Color = Color.White;
    public Texture2D? Texture;
    public Vector2 TextureOffset = Vector2.Zero;
    public Vector2 TextureScale = Vector2.One;

    /// <summary>Multiply by the mesh's vertex colours.</summary>
    public bool VertexColors;

    public BlendMode Blend = BlendMode.Opaque;

    /// <summary>Lit by the sun and ambient light; unlit surfaces show their colour as is.</summary>
    public bool IsLit = true;

    /// <summary>Faces drawn from both sides.</summary>
    public bool DoubleSided;

    /// <summary>Light the surface gives off whatever the sun (windows at night, lamps).</summary>
    public Color Emission = Color.Black;

    /// <summary>
    /// An opaque textured surface that glows where its texture's alpha falls below 1: there it shows the
    /// texture's own colour, unlit and untinted, in the measure of 1 − alpha (lit windows painted into a
    /// facade, instead of a blended layer over it).
    /// </summary>
    public bool TextureGlow;

    /// <summary>Drawn after opaque geometry within a blend group; higher draws later.</summary>
    public int RenderQueue;

    /// <summary>A copy with the same settings (a per-renderer instance).</summary>
    public Material Clone(string? newName = null)
    {
        var m = (Material)MemberwiseClone();
        m.Name = newName ?? Name + " (instance)";
        return m;
    }

    public static Material Unlit(Color c, string name = "unlit") => new(name) { Color = c, IsLit = false };

    public static Material Lit(Color c, string name = "lit") => new(name) { Color = c };
}
