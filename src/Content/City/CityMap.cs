using System.Numerics;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

/// <summary>
/// The city's plan drawn from above for the minimap: the river, the blocks and their buildings, parks,
/// sidewalks and, brightest, the roads. North is up (texture rows grow with z). Made once for a plan and a
/// region and kept; the event's snowy part of the city shows only inside its region.
/// </summary>
public static class CityMap
{
    /// <summary>Pixels along each side of the picture.</summary>
    public const int Size = 1024;

    /// <summary>The ground the picture covers: the whole city and the river south of it (x and z in −300..300).</summary>
    public static readonly Rect Area = new(-CityLayout.HalfSize, -CityLayout.HalfSize, CityLayout.HalfSize, CityLayout.HalfSize);

    private static readonly Color32 Water = Hex("#1C3558");
    private static readonly Color32 Outside = Hex("#151935");
    private static readonly Color32 Ground = Hex("#2C3350");
    private static readonly Color32 Building = Hex("#3D4668");
    private static readonly Color32 Green = Hex("#2E5A43");
    private static readonly Color32 Paved = Hex("#4B5274");
    private static readonly Color32 Sidewalk = Hex("#737C9C");
    private static readonly Color32 Road = Hex("#D4D8E6");

    private static readonly Dictionary<(int seed, Rect? region), Texture2D> Made = new();

    /// <summary>The picture of a plan (only what lies inside <paramref name="region"/> when one is given).</summary>
    public static Texture2D Streets(CityLayout layout, Rect? region = null)
    {
        lock (Made)
        {
            if (Made.TryGetValue((layout.Seed, region), out Texture2D? t))
            {
                return t;
            }
        }
        Texture2D made = Draw(layout, region);
        lock (Made)
        {
            Made[(layout.Seed, region)] = made;
        }
        return made;
    }

    /// <summary>Where a ground point lies in the picture, 0..1 from its west and south edges.</summary>
    public static Vector2 Uv(float x, float z) => new((x - Area.X0) / Area.Width, (z - Area.Z0) / Area.Depth);

    private static Texture2D Draw(CityLayout layout, Rect? region)
    {
        var t = new Texture2D(Size, Size, "City map") { Mipmaps = false, Wrap = TextureWrap.Clamp };
        t.Fill(Water);
        Fill(t, new Rect(-CityLayout.HalfSize, CityLayout.RiverEdgeZ, CityLayout.HalfSize, CityLayout.HalfSize), Ground);
        Fill(t, layout.Quay, Paved);
        foreach (Rect p in layout.Piers)
        {
            Fill(t, p, Paved);
        }
        foreach (Rect y in layout.ContainerYards)
        {
            Fill(t, y, Paved);
        }
        Fill(t, layout.Plaza, Paved);
        foreach (Rect g in layout.Gardens)
        {
            Fill(t, g, Green);
        }
        Fill(t, layout.Park, Green);
        Fill(t, layout.JumpPark, Green);
        Fill(t, layout.Pitch, Green);
        foreach (Building b in layout.Buildings)
        {
            Fill(t, b.Footprint, Building);
        }
        foreach (StreetSegment s in layout.Segments)
        {
            Fill(t, s.Corridor, Sidewalk);
        }
        float h = CityLayout.CorridorHalf, r = CityLayout.RoadHalf;
        foreach (Intersection i in layout.Intersections)
        {
            Fill(t, Rect.FromCenter(i.Center.X, i.Center.Z, 2f * h, 2f * h), Sidewalk);
        }
        foreach (StreetSegment s in layout.Segments)
        {
            Fill(t, s.Road, Road);
        }
        foreach (Intersection i in layout.Intersections)
        {
            float x = i.Center.X, z = i.Center.Z;
            Fill(t, new Rect(x - r, z - r, x + r, z + r), Road);
            if (i.Exits[0])
            {
                Fill(t, new Rect(x - r, z + r, x + r, z + h), Road);
            }
            if (i.Exits[1])
            {
                Fill(t, new Rect(x + r, z - r, x + h, z + r), Road);
            }
            if (i.Exits[2])
            {
                Fill(t, new Rect(x - r, z - h, x + r, z - r), Road);
            }
            if (i.Exits[3])
            {
                Fill(t, new Rect(x - h, z - r, x - r, z + r), Road);
            }
        }
        if (region is Rect keep)
        {
            // Outside the region nothing is built: it shows as the dark beyond the city's walls.
            Fill(t, new Rect(Area.X0, Area.Z0, Area.X1, keep.Z0), Outside);
            Fill(t, new Rect(Area.X0, keep.Z1, Area.X1, Area.Z1), Outside);
            Fill(t, new Rect(Area.X0, keep.Z0, keep.X0, keep.Z1), Outside);
            Fill(t, new Rect(keep.X1, keep.Z0, Area.X1, keep.Z1), Outside);
        }
        t.Apply();
        return t;
    }

    /// <summary>Paints a ground rectangle, its border pixels blended by how much of each it covers.</summary>
    private static void Fill(Texture2D t, Rect r, Color32 c)
    {
        float k = Size / Area.Width;
        float x0 = (r.X0 - Area.X0) * k, x1 = (r.X1 - Area.X0) * k;
        float y0 = (r.Z0 - Area.Z0) * k, y1 = (r.Z1 - Area.Z0) * k;
        int px0 = Math.Max(0, (int)MathF.Floor(x0)), px1 = Math.Min(Size - 1, (int)MathF.Ceiling(x1) - 1);
        int py0 = Math.Max(0, (int)MathF.Floor(y0)), py1 = Math.Min(Size - 1, (int)MathF.Ceiling(y1) - 1);
        for (int py = py0; py <= py1; py++)
        {
            float cy = MathF.Min(py + 1, y1) - MathF.Max(py, y0);
            for (int px = px0; px <= px1; px++)
            {
                float cover = (MathF.Min(px + 1, x1) - MathF.Max(px, x0)) * cy;
                if (cover <= 0f)
                {
                    continue;
                }
                int i = py * Size + px;
                t.Pixels[i] = cover >= 0.999f ? c : Blend(t.Pixels[i], c, cover);
            }
        }
    }

    private static Color32 Blend(Color32 a, Color32 b, float f) => new(
        (byte)(a.R + (b.R - a.R) * f),
        (byte)(a.G + (b.G - a.G) * f),
        (byte)(a.B + (b.B - a.B) * f),
        255);

    private static Color32 Hex(string hex) => Color.FromHex(hex).ToColor32();
}
