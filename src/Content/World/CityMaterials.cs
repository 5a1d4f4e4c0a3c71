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
/// material in one go. Props are vertex-coloured on <see cref="flat"/>; lights glow on
/// <see cref="glow"/>. Every textured material has a plain low-quality partner (same index in
/// <see cref="normalSet"/> and <see cref="lowSet"/>) for the material quality switch.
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

    public readonly CityLook look;

    public readonly Material road;
    public readonly Material crosswalk;
    public readonly Material intersection;
    public readonly Material sidewalk;
    public readonly Material plaza;
    public readonly Material grass;
    public readonly Material dirt;
    public readonly Material sand;
    public readonly Material pitch;
    public readonly Material water;
    public readonly Material wood;
    public readonly Material roofTiles;
    public readonly Material corrugated;
    public readonly Material brick;
    public readonly Material shopfront;
    public readonly Material signs;

    /// <summary>Facade of each <see cref="FacadeStyle"/>, tinted by vertex colour; at dusk and night with lit windows that glow.</summary>
    public readonly Material[] facades;

    /// <summary>Vertex-coloured, lit: every untextured low-poly prop.</summary>
    public readonly Material flat;

    /// <summary>Vertex-coloured, unlit: lamp heads, bulbs, traffic lights, markers.</summary>
    public readonly Material glow;

    /// <summary>Additive light beams (the customer's marker).</summary>
    public readonly Material beam;

    /// <summary>Materials that have a cheaper partner, paired by index with <see cref="lowSet"/>.</summary>
    public readonly IReadOnlyList<Material> normalSet;

    public readonly IReadOnlyList<Material> lowSet;

    /// <summary>Whether windows light up (dusk and night).</summary>
    public bool litWindows => look != CityLook.Day;

    private CityMaterials(CityLook look)
    {
        this.look = look;
        bool snow = look == CityLook.SnowyNight;
        string suffix = look.ToString();
        Material Tex(string name, Texture2D tex, bool vertexColors = true) =>
            new(name + "_" + suffix) { texture = tex, vertexColors = vertexColors };

        road = Tex("Road", snow ? Textures.RoadSnow : Textures.Road);
        crosswalk = Tex("Crosswalk", snow ? Textures.CrosswalkSnow : Textures.Crosswalk);
        intersection = Tex("Intersection", snow ? Textures.IntersectionSnow : Textures.Intersection);
        sidewalk = Tex("Sidewalk", snow ? Textures.Snow : Textures.Sidewalk);
        plaza = Tex("Plaza", snow ? Textures.Snow : Textures.Plaza);
        grass = Tex("Grass", snow ? Textures.Snow : Textures.Grass);
        dirt = Tex("Dirt", snow ? Textures.Snow : Textures.Dirt);
        sand = Tex("Sand", snow ? Textures.Snow : Textures.Sand);
        pitch = Tex("Pitch", Textures.Pitch);
        water = Tex("Water", Textures.Water);
        wood = Tex("Wood", Textures.Wood);
        roofTiles = Tex("RoofTiles", Textures.RoofTiles);
        corrugated = Tex("Corrugated", Textures.Corrugated);
        brick = Tex("Brick", Textures.Brick);
        shopfront = Tex("Shopfront", Textures.Shopfront);
        signs = new Material("Signs_" + suffix) { texture = Textures.Signs, lit = look == CityLook.Day };
        if (snow)
        {
            pitch.color = new Color(0.85f, 0.9f, 1f);
        }

        var styles = Enum.GetValues<FacadeStyle>();
        facades = new Material[styles.Length];
        foreach (FacadeStyle s in styles)
        {
            facades[(int)s] = litWindows
                ? new Material("Facade" + s + "_" + suffix) { texture = Textures.FacadeNight(s), vertexColors = true, textureGlow = true }
                : Tex("Facade" + s, Textures.Facade(s));
        }

        flat = new Material("Flat_" + suffix) { vertexColors = true };
        glow = new Material("Glow_" + suffix) { vertexColors = true, lit = false };
        beam = new Material("Beam_" + suffix) { vertexColors = true, lit = false, blend = BlendMode.Additive, doubleSided = true, renderQueue = 2 };

        var normal = new List<Material>
        {
            road, crosswalk, intersection, sidewalk, plaza, grass, dirt, sand, pitch, water, wood, roofTiles, corrugated, brick, shopfront,
        };
        normal.AddRange(facades);
        normalSet = normal;
        var low = new List<Material>(normal.Count);
        foreach (Material m in normal)
        {
            low.Add(LowPartner(m));
        }
        lowSet = low;
    }

    /// <summary>The same surface without its texture, in the texture's average colour.</summary>
    private static Material LowPartner(Material m)
    {
        Color avg = m.texture == null ? Color.White : Average(m.texture);
        return new Material(m.name + "_Low")
        {
            color = m.color * avg,
            vertexColors = m.vertexColors,
            lit = m.lit,
            blend = m.blend,
            doubleSided = m.doubleSided,
        };
    }

    public static Color Average(Texture2D t)
    {
        double r = 0, g = 0, b = 0;
        foreach (Color32 p in t.pixels)
        {
            r += p.r;
            g += p.g;
            b += p.b;
        }
        double n = t.pixels.Length * 255.0;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n));
    }
}
