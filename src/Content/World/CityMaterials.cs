using Empina.Platform.Rendering;

namespace Empina.Content.World;

/// <summary>Which dressing of the city a material set paints.</summary>
public enum CityLook
{
    /// <summary>A sunny day.</summary>
    Day,

    /// <summary>Dusk: day textures with the lit windows switched on.</summary>
    Dusk,

    /// <summary>The Christmas night: snow on the ground and roofs, lit windows.</summary>
    SnowyNight,
}

/// <summary>
/// The few materials the whole city shares, so the renderer can draw all static geometry of one
/// material in one go. Props are vertex-coloured on <see cref="Flat"/>; lights glow on
/// <see cref="Glow"/>. Every textured material has a plain low-quality partner (same index in
/// <see cref="NormalSet"/> and <see cref="LowSet"/>) for the material quality switch.
/// </summary>
public sealed class CityMaterials
{
    private static readonly Dictionary<CityLook, CityMaterials> Sets = new();
    private static readonly object Gate = new();

    public static CityMaterials For(CityLook look)
    {
        lock (Gate)
        {
            if (!Sets.TryGetValue(look, out CityMaterials? m))
            {
                m = new CityMaterials(look);
                Sets[look] = m;
            }
            return m;
        }
    }

    public readonly CityLook Look;

    public readonly Material Road;
    public readonly Material Crosswalk;
    public readonly Material Intersection;
    public readonly Material Sidewalk;
    public readonly Material Plaza;
    public readonly Material Grass;
    public readonly Material Dirt;
    public readonly Material Sand;
    public readonly Material Pitch;
    public readonly Material Water;
    public readonly Material Wood;
    public readonly Material RoofTiles;
    public readonly Material Corrugated;
    public readonly Material Brick;
    public readonly Material Shopfront;
    public readonly Material Signs;

    /// <summary>Facade of each <see cref="FacadeStyle"/>, tinted by vertex colour; at dusk and night with lit windows that glow.</summary>
    public readonly Material[] Facades;

    /// <summary>Vertex-coloured, lit: every untextured low-poly prop.</summary>
    public readonly Material Flat;

    /// <summary>Vertex-coloured, unlit: lamp heads, bulbs, traffic lights, markers.</summary>
    public readonly Material Glow;

    /// <summary>Additive light beams (the customer's marker).</summary>
    public readonly Material Beam;

    /// <summary>Materials that have a cheaper partner, paired by index with <see cref="LowSet"/>.</summary>
    public readonly IReadOnlyList<Material> NormalSet;

    public readonly IReadOnlyList<Material> LowSet;

    /// <summary>Whether windows light up (dusk and night).</summary>
    public bool LitWindows => Look != CityLook.Day;

    private CityMaterials(CityLook look)
    {
        this.Look = look;
        bool snow = look == CityLook.SnowyNight;
        string suffix = look.ToString();
        Material Tex(string name, Texture2D tex, bool vertexColors = true) =>
            new(name + "_" + suffix) { Texture = tex, VertexColors = vertexColors };

        Road = Tex("Road", snow ? Textures.RoadSnow : Textures.Road);
        Crosswalk = Tex("Crosswalk", snow ? Textures.CrosswalkSnow : Textures.Crosswalk);
        Intersection = Tex("Intersection", snow ? Textures.IntersectionSnow : Textures.Intersection);
        Sidewalk = Tex("Sidewalk", snow ? Textures.Snow : Textures.Sidewalk);
        Plaza = Tex("Plaza", snow ? Textures.Snow : Textures.Plaza);
        Grass = Tex("Grass", snow ? Textures.Snow : Textures.Grass);
        Dirt = Tex("Dirt", snow ? Textures.Snow : Textures.Dirt);
        Sand = Tex("Sand", snow ? Textures.Snow : Textures.Sand);
        Pitch = Tex("Pitch", Textures.Pitch);
        Water = Tex("Water", Textures.Water);
        Wood = Tex("Wood", Textures.Wood);
        RoofTiles = Tex("RoofTiles", Textures.RoofTiles);
        Corrugated = Tex("Corrugated", Textures.Corrugated);
        Brick = Tex("Brick", Textures.Brick);
        Shopfront = Tex("Shopfront", Textures.Shopfront);
        Signs = new Material("Signs_" + suffix) { Texture = Textures.Signs, IsLit = look == CityLook.Day };
        if (snow)
        {
            Pitch.Color = new Color(0.85f, 0.9f, 1f);
        }

        var styles = Enum.GetValues<FacadeStyle>();
        Facades = new Material[styles.Length];
        foreach (FacadeStyle s in styles)
        {
            Facades[(int)s] = LitWindows
                ? new Material("Facade" + s + "_" + suffix) { Texture = Textures.FacadeNight(s), VertexColors = true, TextureGlow = true }
                : Tex("Facade" + s, Textures.Facade(s));
        }

        Flat = new Material("Flat_" + suffix) { VertexColors = true };
        Glow = new Material("Glow_" + suffix) { VertexColors = true, IsLit = false };
        Beam = new Material("Beam_" + suffix) { VertexColors = true, IsLit = false, Blend = BlendMode.Additive, DoubleSided = true, RenderQueue = 2 };

        var normal = new List<Material>
        {
            Road, Crosswalk, Intersection, Sidewalk, Plaza, Grass, Dirt, Sand, Pitch, Water, Wood, RoofTiles, Corrugated, Brick, Shopfront,
        };
        normal.AddRange(Facades);
        NormalSet = normal;
        var low = new List<Material>(normal.Count);
        foreach (Material m in normal)
        {
            low.Add(LowPartner(m));
        }
        LowSet = low;
    }

    /// <summary>The same surface without its texture, in the texture's average colour.</summary>
    private static Material LowPartner(Material m)
    {
        Color avg = m.Texture == null ? Color.White : Average(m.Texture);
        return new Material(m.Name + "_Low")
        {
            Color = m.Color * avg,
            VertexColors = m.VertexColors,
            IsLit = m.IsLit,
            Blend = m.Blend,
            DoubleSided = m.DoubleSided,
        };
    }

    public static Color Average(Texture2D t)
    {
        double r = 0, g = 0, b = 0;
        foreach (Color32 p in t.Pixels)
        {
            r += p.R;
            g += p.G;
            b += p.B;
        }
        double n = t.Pixels.Length * 255.0;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }
}
