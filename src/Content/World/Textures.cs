/*
 * Paints a city's surfaces in code: roads, ground covers, walls, facades by day and night, shop
 * fronts and an atlas of signs. A caller reads a property or calls Facade or FacadeNight; these go
 * through Get, which looks in one locked dictionary and runs the matching Make method on a miss.
 * The Make methods lay a base with Grain or a pixel loop and then paint details over it, so later
 * paint wins. Variation comes from Hash and from ValueNoise built on it, not from a random
 * generator, so a picture comes out the same on every run. Signs take two steps: SignIndex turns a
 * text into a slot, and SignUv turns the slot into coordinates that match the layout painted by
 * MakeSigns.
 */
using Empina.Platform.Rendering;

namespace Empina.Content.World;

/// <summary>The facade looks of the buildings; each has its own texture and material.</summary>
public enum FacadeStyle
{
    /// <summary>
    /// The order of the members matters: PaintWalls and IsLit add the numeric value to their hash
    /// seeds, so moving a member changes its wall grain or which of its windows are lit. A new
    /// member also needs a case in WindowOf, PaintWalls, PaintWindow and perhaps PaintLitWindow.
    /// </summary>
    Office,
    Apartment,
    House,
    Brick,
    Warehouse,
}

/// <summary>
/// The city's pictures, painted by code the first time they are asked for and kept for the run.
/// Every texture states how many metres one repeat covers (<see cref="Metres"/>) so geometry can
/// map it at its real size. Rows count upward (row 0 at the bottom).
/// </summary>
public static class Textures
{
    /// <summary>
    /// Keyed by the name passed to Get, which also becomes the texture's Name. Read and written
    /// only while Gate is held.
    /// </summary>
    private static readonly Dictionary<string, Texture2D> Cache = new();
    private static readonly object Gate = new();

    /// <summary>Metres covered by one repeat of the ground textures.</summary>
    public static class Metres
    {
        /// <summary>
        /// MakeRoad derives its pixels per metre from this: 128 / 12 is about 10.67. Changing it
        /// moves the painted lines as well as the mapping.
        /// </summary>
        public const float Road = 12f;
        /// <summary>
        /// The length along the road; across it the crossing spans 12 m like the road. At the
        /// road's 10.67 pixels per metre, 4.5 m gives the 48 rows of MakeCrosswalk.
        /// </summary>
        public const float Crosswalk = 4.5f;
        public const float Intersection = 12f;
        public const float Sidewalk = 2f;
        public const float Plaza = 8f;
        public const float Grass = 4f;
        public const float Dirt = 4f;
        public const float Water = 8f;
        public const float Wood = 2f;
        public const float RoofTiles = 2f;
        /// <summary>
        /// With 126 pixels over 2 m, a brick of 14 pixels comes out about 22 cm long and a course
        /// of 5 pixels about 8 cm high, mortar included.
        /// </summary>
        public const float Brick = 2f;
        public const float Snow = 4f;
        public const float Corrugated = 1f;
    }

    /// <summary>Bays and floors covered by one repeat of a facade texture.</summary>
    public const int FacadeCells = 4;

    /// <summary>
    /// Each read takes the lock and does a lookup, so a loop does better to keep the result in a
    /// local. The snowy variants have keys of their own and live beside the plain ones.
    /// </summary>
    public static Texture2D Road => Get("Road", () => MakeRoad(false));
    public static Texture2D RoadSnow => Get("RoadSnow", () => MakeRoad(true));
    public static Texture2D Crosswalk => Get("Crosswalk", () => MakeCrosswalk(false));
    public static Texture2D CrosswalkSnow => Get("CrosswalkSnow", () => MakeCrosswalk(true));
    public static Texture2D Intersection => Get("Intersection", () => MakeIntersection(false));
    public static Texture2D IntersectionSnow => Get("IntersectionSnow", () => MakeIntersection(true));
    public static Texture2D Sidewalk => Get("Sidewalk", MakeSidewalk);
    public static Texture2D Plaza => Get("Plaza", MakePlaza);
    public static Texture2D Grass => Get("Grass", MakeGrass);
    /// <summary>
    /// Dirt and Sand share one painter; the last argument shifts the hash seeds so that their grain
    /// and pebbles fall in different places.
    /// </summary>
    public static Texture2D Dirt => Get("Dirt", () => MakeDirt(new Color32(168, 124, 84, 255), 1));
    public static Texture2D Sand => Get("Sand", () => MakeDirt(new Color32(224, 204, 156, 255), 2));
    public static Texture2D Pitch => Get("Pitch", MakePitch);
    public static Texture2D Water => Get("Water", MakeWater);
    public static Texture2D Wood => Get("Wood", MakeWood);
    public static Texture2D RoofTiles => Get("RoofTiles", MakeRoofTiles);
    public static Texture2D Corrugated => Get("Corrugated", MakeCorrugated);
    public static Texture2D Brick => Get("Brick", MakeBrick);
    public static Texture2D Snow => Get("Snow", MakeSnow);
    public static Texture2D Signs => Get("Signs", MakeSigns);
    public static Texture2D Shopfront => Get("Shopfront", MakeShopfront);

    /// <summary>
    /// The style's name completes the key, giving for example "FacadeOffice" here and
    /// "FacadeNightOffice" for the night version, so the two never collide.
    /// </summary>
    public static Texture2D Facade(FacadeStyle style) => Get("Facade" + style, () => MakeFacade(style, false));

    /// <summary>
    /// A facade at dusk and night: the day's facade with about half its windows lit, warm; a lit window's
    /// pixels have alpha 0, for a material that glows there (<see cref="Material.TextureGlow"/>).
    /// </summary>
    public static Texture2D FacadeNight(FacadeStyle style) => Get("FacadeNight" + style, () => MakeNightFacade(style));

    /// <summary>
    /// Returns the cached texture, or paints, names and stores it. A key must belong to one
    /// picture, because on a hit the make function is ignored.
    /// </summary>
    private static Texture2D Get(string name, Func<Texture2D> make)
    {
        // The lock is held while painting, so two threads asking for the same texture can't both
        // paint it; the second waits and finds it cached. The lock is re-entrant, which
        // MakeNightFacade relies on: it calls Facade, and so Get, from inside its own Get.
        lock (Gate)
        {
            if (!Cache.TryGetValue(name, out Texture2D? t))
            {
                t = make();
                t.Name = name;
                // Stored after painting has finished, so if make throws, nothing is cached and the
                // next request tries again.
                Cache[name] = t;
            }
            return t;
        }
    }

    // ---- painting helpers ----

    /// <summary>A repeatable hash of a cell in 0..1.</summary>
    public static float Hash(int x, int y, int seed)
    {
        // The multiplications are meant to overflow and wrap at 32 bits; in a checked build they
        // would throw without this block.
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Keeps the low 24 bits and divides by 2^24, which a float holds exactly. The result
            // can be 0 but never 1, so (int)(Hash(...) * 128) stays within 0..127 and can index a
            // 128-pixel side.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise that wraps every <paramref name="period"/> cells.</summary>
    private static float ValueNoise(float x, float y, int period, int seed)
    {
        // Coordinates are in noise cells, not pixels. Floor, unlike a cast, rounds negative values
        // down, so the fractions fx and fy stay between 0 and 1.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // The smoothstep curve is flat at 0 and 1, so the slope doesn't jump from one cell to the
        // next and the grid stays hidden.
        float sx = fx * fx * (3f - 2f * fx), sy = fy * fy * (3f - 2f * fy);
        // The remainder in C# keeps the sign of the dividend, so the period is added and the
        // remainder taken again: with period 4, −1 becomes 3 and 4 becomes 0. The pattern meets
        // itself at a texture's edges when the side spans exactly one period, as 128 / 16 = 8
        // cells does in MakeWater.
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        // Bilinear blend of the four corner hashes. In the middle of a cell, where sx and sy are
        // 0.5, it gives their plain average.
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>
    /// Clamps before the cast to byte; otherwise a brightened 260 would wrap round to 4 and show as
    /// a dark pixel.
    /// </summary>
    private static Color32 Rgb(int r, int g, int b, int a = 255) =>
        new((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)Math.Clamp(a, 0, 255));

    /// <summary>
    /// Scales the colour channels and leaves alpha alone, so opaque paint stays opaque. Factors
    /// above 1 brighten until a channel reaches 255.
    /// </summary>
    private static Color32 Shade(Color32 c, float k) => Rgb((int)(c.R * k), (int)(c.G * k), (int)(c.B * k), c.A);

    /// <summary>
    /// Blends from a (t = 0) to b (t = 1), alpha included. Since t is clamped, callers may pass an
    /// amount that runs past either end, as MakeIntersection does with its snow.
    /// </summary>
    private static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Rgb((int)(a.R + (b.R - a.R) * t), (int)(a.G + (b.G - a.G) * t), (int)(a.B + (b.B - a.B) * t), (int)(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Fills from the corner (x, y), the bottom left, up to but not including x + w and y + h. A
    /// width or height of zero or less paints nothing.
    /// </summary>
    private static void FillRect(Texture2D t, int x, int y, int w, int h, Color32 c)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                t.SetPixel(i, j, c);
            }
        }
    }

    /// <summary>Fills with a base colour varied by fine grain and broad blotches.</summary>
    private static void Grain(Texture2D t, Color32 baseColor, float fine, float broad, int seed, int broadPeriod = 4)
    {
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                // Centred on zero, so the fine and broad amounts are full spans: 0.16 and 0.12
                // vary the brightness by at most 0.08 + 0.06 = 0.14 either way.
                float n = (Hash(x, y, seed) - 0.5f) * fine;
                // The coordinates run from 0 to broadPeriod over the whole side, whatever its
                // size, so the blotches join up when the texture repeats. The shifted seed keeps
                // them from following the fine grain.
                float m = (ValueNoise(x * broadPeriod / (float)t.Width, y * broadPeriod / (float)t.Height, broadPeriod, seed + 7) - 0.5f) * broad;
                t.Pixels[y * t.Width + x] = Shade(baseColor, 1f + n + m);
            }
        }
    }

    // ---- ground ----

    private static readonly Color32 AsphaltGrey = new(70, 72, 78, 255);
    private static readonly Color32 PaintWhite = new(236, 236, 230, 255);
    private static readonly Color32 PaintYellow = new(246, 196, 40, 255);

    /// <summary>
    /// Blends snow into the finished pixels, deepest at the left and right sides, which are the
    /// kerbs of a road. It reads what is already there, so it has to run after the markings if they
    /// are to be covered too.
    /// </summary>
    private static void SnowEdges(Texture2D t, float edgeFraction, int seed)
    {
        Color32 snow = new(236, 240, 248, 255);
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                float u = x / (float)(t.Width - 1);
                float edge = MathF.Min(u, 1f - u);
                // Shifts the snow line by up to 0.04 of the width either way, so it doesn't run
                // straight.
                float wobble = (ValueNoise(x / 8f, y / 8f, t.Width / 8, seed) - 0.5f) * 0.08f;
                // Full cover at the side, falling to none at edgeFraction. With 0.26 and no
                // wobble, a pixel at u = 0.13 gets 1 − 0.13 / 0.26 = 0.5.
                float cover = 1f - Math.Clamp((edge + wobble) / edgeFraction, 0f, 1f);
                // About 1.5% of the pixels get a light fleck of 30% snow, also in the middle where
                // cover is zero.
                float speck = Hash(x, y, seed + 3) > 0.985f ? 0.3f : 0f;
                Color32 c = t.Pixels[y * t.Width + x];
                t.Pixels[y * t.Width + x] = Mix(c, snow, MathF.Max(cover, speck));
            }
        }
    }

    /// <summary>
    /// The x axis runs across the road and y along it, so what is painted in y must fit the 12 m
    /// repeat.
    /// </summary>
    private static Texture2D MakeRoad(bool snowy)
    {
        var t = new Texture2D(128, 128) { Wrap = TextureWrap.Repeat };
        Grain(t, AsphaltGrey, 0.16f, 0.12f, 11);
        const float pxPerMetre = 128f / Metres.Road;
        // Solid white lines between the driving lanes and the parking strips.
        foreach (float m in new[] { 6f - 3.5f, 6f + 3.5f })
        {
            // The lines sit at 2.5 m and 9.5 m, which round to pixels 27 and 101; each covers that
            // column and the one before it.
            int px = (int)MathF.Round(m * pxPerMetre);
            FillRect(t, px - 1, 0, 2, 128, PaintWhite);
        }
        // Dashed yellow centre line: 3 m of paint, 3 m of gap.
        int dash = (int)(3f * pxPerMetre);
        // A dash is 32 rows, so paint falls on rows 0–31 and 64–95. The 64-row cycle fits twice
        // into 128, and the line continues unbroken into the next repeat.
        for (int y = 0; y < 128; y++)
        {
            if ((y / dash) % 2 == 0)
            {
                t.SetPixel(63, y, PaintYellow);
                t.SetPixel(64, y, PaintYellow);
            }
        }
        // Parking bay ticks on both strips every 6 m.
        int bay = (int)(6f * pxPerMetre);
        // 6 m is 64 rows, so the ticks lie on rows 0 and 64 and stay evenly spaced across the
        // repeat. They span columns 2–23 and 104–125, outside the lane lines.
        for (int y = 0; y < 128; y += bay)
        {
            FillRect(t, 2, y, 22, 1, Shade(PaintWhite, 0.9f));
            FillRect(t, 104, y, 22, 1, Shade(PaintWhite, 0.9f));
        }
        if (snowy)
        {
            SnowEdges(t, 0.26f, 5);
        }
        return t;
    }

    /// <summary>
    /// Uses the same scale and lane positions as MakeRoad, so the lines meet where the two surfaces
    /// join. Row 0 is the side towards the intersection.
    /// </summary>
    private static Texture2D MakeCrosswalk(bool snowy)
    {
        var t = new Texture2D(128, 48) { Wrap = TextureWrap.Clamp };
        Grain(t, AsphaltGrey, 0.16f, 0.12f, 12);
        const float pxPerMetre = 128f / 12f;
        // Zebra bars along the traffic, from 0.4 m to 3.2 m from the intersection.
        int v0 = (int)(0.4f * pxPerMetre), v1 = (int)(3.2f * pxPerMetre);
        // Eleven bars one metre apart, each 5 pixels wide. The first starts at column 5 and the
        // last, at 10.55 m, at column 112, so all of them fit in the 128 columns.
        for (int bar = 0; bar < 11; bar++)
        {
            int x = (int)((0.55f + bar * 1.0f) * pxPerMetre);
            FillRect(t, x, v0, (int)(0.5f * pxPerMetre), v1 - v0, PaintWhite);
        }
        // Stop line across the approaching lane (the driver's right is the high-u side).
        int stop = (int)(3.7f * pxPerMetre);
        // Starts at the centre and runs 37 columns to column 100, where it meets the lane line; it
        // fills rows 39–42.
        FillRect(t, 64, stop, (int)(3.5f * pxPerMetre), 4, PaintWhite);
        // The lane lines run on to the stop line.
        foreach (float m in new[] { 6f - 3.5f, 6f + 3.5f })
        {
            int px = (int)MathF.Round(m * pxPerMetre);
            // From the stop line to the top row: stop is 39, which leaves 9 rows.
            FillRect(t, px - 1, stop, 2, 48 - stop, PaintWhite);
        }
        FillRect(t, 63, stop, 2, 48 - stop, PaintYellow);
        if (snowy)
        {
            SnowEdges(t, 0.2f, 6);
        }
        return t;
    }

    private static Texture2D MakeIntersection(bool snowy)
    {
        var t = new Texture2D(128, 128);
        Grain(t, Shade(AsphaltGrey, 0.97f), 0.16f, 0.14f, 13);
        // A few tar-sealed cracks.
        for (int k = 0; k < 5; k++)
        {
            float x = Hash(k, 1, 99) * 128f, y = Hash(k, 2, 99) * 128f;
            float dir = Hash(k, 3, 99) * MathF.Tau;
            for (int s = 0; s < 40; s++)
            {
                // Each step of one pixel turns by at most 0.3 radians, which makes the crack
                // wander rather than zigzag.
                dir += (Hash(k, s, 98) - 0.5f) * 0.6f;
                x += MathF.Cos(dir);
                y += MathF.Sin(dir);
                // Folds the position back into 0..127, so a crack that leaves one side comes in at
                // the other: −3 becomes 125.
                t.SetPixel(((int)x % 128 + 128) % 128, ((int)y % 128 + 128) % 128, Shade(AsphaltGrey, 0.7f));
            }
        }
        if (snowy)
        {
            for (int i = 0; i < t.Pixels.Length; i++)
            {
                int x = i % 128, y = i / 128;
                float n = ValueNoise(x / 10f, y / 10f, 13, 4);
                // Snow lies in patches where the noise passes 0.62 and thickens from zero there,
                // so a patch has a soft rim: at n = 0.8 the blend is about 0.54.
                if (n > 0.62f)
                {
                    t.Pixels[i] = Mix(t.Pixels[i], new Color32(225, 230, 240, 255), (n - 0.62f) * 3f);
                }
            }
        }
        return t;
    }

    private static Texture2D MakeSidewalk()
    {
        var t = new Texture2D(128, 128);
        // At 128 pixels for 2 m, a slab of 32 pixels is half a metre wide.
        const int tile = 32;
        var stone = new Color32(182, 178, 170, 255);
        var grout = new Color32(140, 138, 134, 255);
        for (int y = 0; y < 128; y++)
        {
            for (int x = 0; x < 128; x++)
            {
                int tx = x / tile, ty = y / tile;
                bool line = x % tile == 0 || y % tile == 0;
                // One hash per slab gives it a tone of its own, within 5% either way; the second
                // adds grain pixel by pixel.
                float k = 1f + (Hash(tx, ty, 21) - 0.5f) * 0.1f + (Hash(x, y, 22) - 0.5f) * 0.08f;
                t.Pixels[y * 128 + x] = line ? grout : Shade(stone, k);
            }
        }
        return t;
    }

    private static Texture2D MakePlaza()
    {
        // Black-and-white wave mosaic of a Brazilian promenade.
        var t = new Texture2D(256, 256);
        var dark = new Color32(74, 74, 82, 255);
        var light = new Color32(214, 206, 188, 255);
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                int cx = x / 4, cy = y / 4;
                // Works on stones of 4 pixels, not on single pixels, so the wave has the stepped
                // edge of a mosaic. The bands repeat every 64 rows and the sine every 128 columns;
                // both divide 256, so the pattern tiles.
                float wave = (cy * 4f + 22f * MathF.Sin(cx * 4f * MathF.Tau / 128f)) % 64f;
                // The sine can push the value below zero and the remainder keeps the sign. Without
                // this step, −22 would count as dark; as 42 it falls in the light part of the
                // band.
                if (wave < 0f)
                {
                    wave += 64f;
                }
                Color32 c = wave < 26f ? dark : light;
                bool gap = x % 4 == 0 || y % 4 == 0;
                float k = gap ? 0.8f : 1f + (Hash(cx, cy, 31) - 0.5f) * 0.14f;
                t.Pixels[y * 256 + x] = Shade(c, k);
            }
        }
        return t;
    }

    private static Texture2D MakeGrass()
    {
        var t = new Texture2D(128, 128);
        Grain(t, new Color32(104, 172, 74, 255), 0.18f, 0.22f, 41);
        for (int k = 0; k < 500; k++)
        {
            int x = (int)(Hash(k, 0, 42) * 128), y = (int)(Hash(k, 1, 42) * 128);
            // A blade is two pixels, the upper one lighter.
            t.SetPixel(x, y, new Color32(78, 140, 56, 255));
            t.SetPixel(x, y + 1, new Color32(86, 150, 60, 255));
        }
        // Specks of flowers.
        for (int k = 0; k < 18; k++)
        {
            int x = (int)(Hash(k, 5, 43) * 126), y = (int)(Hash(k, 6, 43) * 126);
            // The three colours take turns, six flowers of each.
            Color32 c = k % 3 == 0 ? new Color32(250, 240, 120, 255) : k % 3 == 1 ? new Color32(250, 250, 250, 255) : new Color32(240, 150, 190, 255);
            t.SetPixel(x, y, c);
        }
        return t;
    }

    private static Texture2D MakeDirt(Color32 baseColor, int seed)
    {
        var t = new Texture2D(128, 128);
        Grain(t, baseColor, 0.2f, 0.24f, 50 + seed);
        for (int k = 0; k < 160; k++)
        {
            int x = (int)(Hash(k, 0, 51 + seed) * 128), y = (int)(Hash(k, 1, 51 + seed) * 128);
            // The brightness, from 0.75 to 1.25, uses a fixed seed, so Dirt and Sand share one
            // sequence of pebble tones and differ in where the pebbles lie.
            Color32 c = Shade(baseColor, 0.75f + Hash(k, 2, 51) * 0.5f);
            t.SetPixel(x, y, c);
            t.SetPixel(x + 1, y, c);
        }
        return t;
    }

    /// <summary>Maps a football pitch of 44 × 28 m once (clamped).</summary>
    private static Texture2D MakePitch()
    {
        const int w = 256, h = 164;
        var t = new Texture2D(w, h) { Wrap = TextureWrap.Clamp };
        const float ppm = w / 44f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Mowing stripes 4 m wide across the length, eleven in 44 m.
                bool stripe = (int)(x / ppm / 4f) % 2 == 0;
                Color32 c = stripe ? new Color32(92, 168, 70, 255) : new Color32(80, 152, 62, 255);
                t.Pixels[y * w + x] = Shade(c, 1f + (Hash(x, y, 61) - 0.5f) * 0.1f);
            }
        }
        // Takes metres, with the ends in either order, and paints two pixels thick. It fills the
        // box between the two points, so it suits horizontal and vertical lines only.
        void Line(float x0, float y0, float x1, float y1)
        {
            int ax = (int)(x0 * ppm), ay = (int)(y0 * ppm), bx = (int)(x1 * ppm), by = (int)(y1 * ppm);
            FillRect(t, Math.Min(ax, bx), Math.Min(ay, by), Math.Abs(bx - ax) + 2, Math.Abs(by - ay) + 2, PaintWhite);
        }
        const float m = 1f;
        Line(m, m, 44 - m, m);
        Line(m, 28 - m, 44 - m, 28 - m);
        Line(m, m, m, 28 - m);
        Line(44 - m, m, 44 - m, 28 - m);
        Line(22, m, 22, 28 - m);
        // Penalty areas and goal areas at both ends.
        foreach (bool right in new[] { false, true })
        {
            // x0 is the smaller x at both ends: 1 to 8 m on the left, 36 to 43 m on the right. The
            // side facing the field is therefore x1 on the left and x0 on the right, which the
            // next line picks.
            float x0 = right ? 44 - m - 7 : m, x1 = right ? 44 - m : m + 7;
            Line(right ? x0 : x1, 14 - 7, right ? x0 : x1, 14 + 7);
            Line(x0, 14 - 7, x1, 14 - 7);
            Line(x0, 14 + 7, x1, 14 + 7);
            float g0 = right ? 44 - m - 2.5f : m, g1 = right ? 44 - m : m + 2.5f;
            Line(right ? g0 : g1, 14 - 3.5f, right ? g0 : g1, 14 + 3.5f);
            Line(g0, 14 - 3.5f, g1, 14 - 3.5f);
            Line(g0, 14 + 3.5f, g1, 14 + 3.5f);
        }
        // Centre circle.
        for (int a = 0; a < 360; a++)
        {
            // The radius is about 26 pixels, so one degree moves less than half a pixel and the
            // dots leave no gaps.
            float r = 4.5f * ppm;
            int x = (int)(22 * ppm + MathF.Cos(a * MathF.PI / 180f) * r), y = (int)(14 * ppm + MathF.Sin(a * MathF.PI / 180f) * r);
            FillRect(t, x, y, 2, 2, PaintWhite);
        }
        FillRect(t, (int)(22 * ppm) - 1, (int)(14 * ppm) - 1, 4, 4, PaintWhite);
        return t;
    }

    private static Texture2D MakeWater()
    {
        var t = new Texture2D(128, 128);
        for (int y = 0; y < 128; y++)
        {
            for (int x = 0; x < 128; x++)
            {
                // The weights add up to 1, so n stays within 0..1. Each layer's period matches its
                // cell size over 128 pixels, so both wrap.
                float n = ValueNoise(x / 16f, y / 16f, 8, 71) * 0.6f + ValueNoise(x / 8f, y / 8f, 16, 72) * 0.4f;
                Color32 c = Mix(new Color32(30, 104, 170, 255), new Color32(56, 150, 205, 255), n);
                // Crests lie 16 rows apart and bend up and down by 6 rows over 64 columns; both
                // lengths divide 128. The test on 0.92 keeps about two rows of each crest.
                float ripple = MathF.Sin((y + 6f * MathF.Sin(x * MathF.Tau / 64f)) * MathF.Tau / 16f);
                if (ripple > 0.92f)
                {
                    c = Mix(c, new Color32(190, 225, 245, 255), 0.6f);
                }
                t.Pixels[y * 128 + x] = c;
            }
        }
        return t;
    }

    private static Texture2D MakeWood()
    {
        var t = new Texture2D(128, 128);
        const int plank = 16;
        for (int y = 0; y < 128; y++)
        {
            for (int x = 0; x < 128; x++)
            {
                int p = x / plank;
                bool gap = x % plank == 0;
                // Each plank shifts the grain by its own hash, so the figure doesn't run on from
                // one board to the next.
                float grain = MathF.Sin((y + Hash(p, 0, 81) * 128f) * 0.35f + x * 0.2f) * 0.06f;
                var baseC = new Color32(150, 108, 70, 255);
                Color32 c = Shade(baseC, 1f + (Hash(p, 1, 81) - 0.5f) * 0.2f + grain + (Hash(x, y, 82) - 0.5f) * 0.06f);
                // One cross joint per plank, at a height drawn from its hash and painted in the
                // same dark tone as the gaps.
                int joint = (int)(Hash(p, 2, 81) * 128);
                t.Pixels[y * 128 + x] = gap || y == joint ? Shade(baseC, 0.45f) : c;
            }
        }
        return t;
    }

    private static Texture2D MakeRoofTiles()
    {
        var t = new Texture2D(128, 128);
        const int row = 16, tileW = 16;
        for (int y = 0; y < 128; y++)
        {
            for (int x = 0; x < 128; x++)
            {
                int r = y / row;
                // Every other row is shifted by half a tile. In row 1, x = 10 gives (10 + 8) / 16
                // = 1, two pixels into the second tile.
                int off = r % 2 == 0 ? 0 : tileW / 2;
                int tx = (x + off) / tileW;
                float inRow = (y % row) / (float)row;
                float inTile = ((x + off) % tileW) / (float)tileW;
                float curve = MathF.Sin(inTile * MathF.PI);
                // Brightness climbs from the bottom of a row to its top, so the jump back to dark
                // at the next row reads as the shadow of an overlap. The curve lightens the middle
                // of a tile to make it look rounded.
                float k = 0.72f + 0.38f * inRow + 0.12f * curve + (Hash(tx, r, 91) - 0.5f) * 0.16f;
                t.Pixels[y * 128 + x] = Shade(new Color32(196, 96, 62, 255), k);
            }
        }
        return t;
    }

    private static Texture2D MakeCorrugated()
    {
        var t = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                // A rib is 8 pixels, so eight fit the 64-pixel side and the pattern wraps.
                float rib = 0.82f + 0.18f * MathF.Cos(x * MathF.Tau / 8f);
                t.Pixels[y * 64 + x] = Shade(new Color32(236, 236, 236, 255), rib + (Hash(x, y, 101) - 0.5f) * 0.05f);
            }
        }
        return t;
    }

    /// <summary>
    /// Courses and joints are counted from (x0, y0), not from the texture's corner. The bottom row
    /// and left column of a brick are its mortar, and odd courses are shifted by half a brick.
    /// </summary>
    private static void PaintBricks(Texture2D t, int x0, int y0, int w, int h, int seed)
    {
        const int bw = 14, bh = 5;
        var mortar = new Color32(206, 196, 182, 255);
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                int r = (y - y0) / bh;
                int off = r % 2 == 0 ? 0 : bw / 2;
                int bx = (x - x0 + off) / bw;
                bool joint = (y - y0) % bh == 0 || (x - x0 + off) % bw == 0;
                float k = 1f + (Hash(bx, r, seed) - 0.5f) * 0.3f + (Hash(x, y, seed + 1) - 0.5f) * 0.08f;
                t.SetPixel(x, y, joint ? mortar : Shade(new Color32(178, 86, 62, 255), k));
            }
        }
    }

    private static Texture2D MakeBrick()
    {
        // The size holds whole bricks: 126 is nine of 14 pixels and 125 is twenty-five courses of
        // 5. Another size could cut a brick or a course short at the edge.
        var t = new Texture2D(126, 125);
        PaintBricks(t, 0, 0, 126, 125, 111);
        return t;
    }

    private static Texture2D MakeSnow()
    {
        var t = new Texture2D(128, 128);
        for (int y = 0; y < 128; y++)
        {
            for (int x = 0; x < 128; x++)
            {
                float n = ValueNoise(x / 16f, y / 16f, 8, 121);
                Color32 c = Mix(new Color32(214, 224, 240, 255), new Color32(246, 248, 252, 255), n);
                if (Hash(x, y, 122) > 0.985f)
                {
                    c = new Color32(255, 255, 255, 255);
                }
                t.Pixels[y * 128 + x] = c;
            }
        }
        return t;
    }

    // ---- facades ----

    /// <summary>A window's rectangle inside a 64-pixel cell, in cell pixels (x, y from the bottom).</summary>
    private readonly record struct WindowRect(int X, int Y, int W, int H);

    /// <summary>
    /// Gives the glass area; PaintWindow adds frames, sills and shutters outside it, so the margins
    /// must leave room for them in the 64-pixel cell. Null means a plain wall: a Warehouse has
    /// windows in its top row alone.
    /// </summary>
    private static WindowRect? WindowOf(FacadeStyle style, int col, int row)
    {
        return style switch
        {
            FacadeStyle.Office => new WindowRect(3, 12, 58, 50),
            FacadeStyle.Apartment => new WindowRect(16, 18, 32, 34),
            FacadeStyle.House => new WindowRect(20, 16, 24, 32),
            FacadeStyle.Brick => new WindowRect(18, 12, 28, 36),
            FacadeStyle.Warehouse => row == FacadeCells - 1 ? new WindowRect(4, 22, 56, 20) : null,
            _ => null,
        };
    }

    /// <summary>Whether the window of a cell is lit at night (about half of them).</summary>
    private static bool IsLit(FacadeStyle style, int col, int row) => Hash(col, row, 200 + (int)style) < (style == FacadeStyle.Office ? 0.3f : 0.42f);

    private static Texture2D MakeNightFacade(FacadeStyle style)
    {
        // The day's facade (painted once and kept) with the lit windows of the night laid in.
        Texture2D day = Facade(style), lit = MakeFacade(style, true);
        var t = new Texture2D(day.Width, day.Height);
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            Color32 p = lit.Pixels[i];
            // Alpha in the lit layer says whether a pixel belongs to a lit window. In the result
            // the meaning is turned round: lit pixels get alpha 0, and the rest keep the opaque
            // day colour, including the frames outside the glass area.
            t.Pixels[i] = p.A != 0 ? new Color32(p.R, p.G, p.B, 0) : day.Pixels[i];
        }
        return t;
    }

    // lit: only the lit windows, opaque, on a clear ground.
    private static Texture2D MakeFacade(FacadeStyle style, bool lit)
    {
        const int cell = 64, size = cell * FacadeCells;
        var t = new Texture2D(size, size);
        if (lit)
        {
            // The clear ground has to come first, since MakeNightFacade tells lit pixels from the
            // rest by their alpha.
            t.Fill(new Color32(0, 0, 0, 0));
        }
        else
        {
            PaintWalls(t, style);
        }
        for (int row = 0; row < FacadeCells; row++)
        {
            for (int col = 0; col < FacadeCells; col++)
            {
                WindowRect? maybe = WindowOf(style, col, row);
                if (maybe is not WindowRect w)
                {
                    continue;
                }
                int ox = col * cell + w.X, oy = row * cell + w.Y;
                if (lit)
                {
                    // The choice depends on style and cell alone: a chance of 0.30 for Office and
                    // 0.42 for the others. The same windows are lit in each repeat.
                    if (IsLit(style, col, row))
                    {
                        PaintLitWindow(t, style, ox, oy, w.W, w.H, col, row);
                    }
                }
                else
                {
                    PaintWindow(t, style, ox, oy, w.W, w.H, col, row);
                }
            }
        }
        return t;
    }

    /// <summary>
    /// Must run before the windows, because it covers the whole texture.
    /// </summary>
    private static void PaintWalls(Texture2D t, FacadeStyle style)
    {
        switch (style)
        {
            case FacadeStyle.Office:
                Grain(t, new Color32(226, 228, 232, 255), 0.04f, 0.04f, 131);
                break;
            case FacadeStyle.Apartment:
            case FacadeStyle.House:
                Grain(t, new Color32(240, 236, 230, 255), 0.06f, 0.08f, 132 + (int)style);
                // A darker plinth band at the bottom of each floor.
                for (int row = 0; row < FacadeCells; row++)
                {
                    FillRect(t, 0, row * 64, t.Width, 2, new Color32(214, 208, 200, 255));
                }
                break;
            case FacadeStyle.Brick:
                PaintBricks(t, 0, 0, t.Width, t.Height, 133);
                break;
            case FacadeStyle.Warehouse:
                for (int y = 0; y < t.Height; y++)
                {
                    for (int x = 0; x < t.Width; x++)
                    {
                        float rib = 0.84f + 0.16f * MathF.Cos(x * MathF.Tau / 8f);
                        t.Pixels[y * t.Width + x] = Shade(new Color32(236, 236, 236, 255), rib + (Hash(x, y, 134) - 0.5f) * 0.04f);
                    }
                }
                break;
        }
    }

    /// <summary>
    /// Paints a pane with a gradient from dark at the bottom to light at the top and a slanted
    /// reflection. The cell and seed set where the reflection starts, so neighbouring windows
    /// differ.
    /// </summary>
    private static void Glass(Texture2D t, int x, int y, int w, int h, int col, int row, int seed)
    {
        var low = new Color32(40, 58, 84, 255);
        var high = new Color32(96, 136, 176, 255);
        float streak = Hash(col, row, seed) * w;
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                // The maximum avoids dividing by zero for a pane one row high.
                float k = j / (float)Math.Max(1, h - 1);
                Color32 c = Mix(low, high, k * 0.9f);
                // With w = 58 and streak = 20, row 0 is bright at i = 21–23 and row 10 at about
                // 15–17, so the streak leans left as it rises. Left of the streak d is negative,
                // because the remainder keeps its sign, and the test d > 0 leaves those pixels
                // alone.
                float d = (i + j * 0.6f - streak) % (w + 0f);
                if (d > 0f && d < 4f)
                {
                    c = Mix(c, new Color32(200, 220, 240, 255), 0.35f);
                }
                t.SetPixel(x + i, y + j, c);
            }
        }
    }

    /// <summary>
    /// Within a style the order is frame, glass, then bars and extras, each painted over the last.
    /// Choices such as balcony or curtains come from hashes of the cell with separate seeds, so
    /// they vary independently.
    /// </summary>
    private static void PaintWindow(Texture2D t, FacadeStyle style, int x, int y, int w, int h, int col, int row)
    {
        var frame = new Color32(250, 250, 248, 255);
        switch (style)
        {
            case FacadeStyle.Office:
                // With the Office rectangle at (3, 12) this band covers the full width of the cell
                // and its bottom 12 rows, so the bands of neighbouring cells join into one strip.
                FillRect(t, x - 3, y - 12, w + 6, 12, new Color32(200, 204, 210, 255));
                Glass(t, x, y, w, h, col, row, 141);
                FillRect(t, x + w / 2 - 1, y, 2, h, new Color32(180, 186, 194, 255));
                break;
            case FacadeStyle.Apartment:
                FillRect(t, x - 2, y - 2, w + 4, h + 4, frame);
                Glass(t, x, y, w, h, col, row, 142);
                FillRect(t, x + w / 2 - 1, y, 2, h, frame);
                if (Hash(col, row, 143) < 0.5f)
                {
                    // A small balcony with a railing.
                    FillRect(t, x - 6, y - 6, w + 12, 3, new Color32(120, 120, 126, 255));
                    for (int i = x - 6; i < x + w + 6; i += 4)
                    {
                        // The posts stand on the slab, whose top row is y − 4, and end just below
                        // the rail at y + 9.
                        FillRect(t, i, y - 3, 1, 12, new Color32(90, 90, 96, 255));
                    }
                    FillRect(t, x - 6, y + 9, w + 12, 2, new Color32(90, 90, 96, 255));
                }
                else
                {
                    FillRect(t, x - 4, y - 5, w + 8, 3, new Color32(204, 198, 190, 255));
                }
                if (Hash(col, row, 144) < 0.35f)
                {
                    // Curtains drawn half way.
                    FillRect(t, x + 2, y + h / 3, w / 2 - 3, h * 2 / 3 - 2, Shade(new Color32(220, 120, 110, 255), 0.9f + Hash(col, row, 145) * 0.2f));
                }
                break;
            case FacadeStyle.House:
                FillRect(t, x - 2, y - 2, w + 4, h + 4, frame);
                Glass(t, x, y, w, h, col, row, 146);
                FillRect(t, x, y + h / 2 - 1, w, 2, frame);
                // Wooden shutters folded open on either side.
                var shutter = Shade(new Color32(70, 120, 110, 255), 0.9f + Hash(col, row, 147) * 0.2f);
                FillRect(t, x - 12, y - 1, 9, h + 2, shutter);
                FillRect(t, x + w + 3, y - 1, 9, h + 2, shutter);
                for (int j = y + 2; j < y + h; j += 4)
                {
                    FillRect(t, x - 12, j, 9, 1, Shade(shutter, 0.8f));
                    FillRect(t, x + w + 3, j, 9, 1, Shade(shutter, 0.8f));
                }
                FillRect(t, x - 4, y - 6, w + 8, 4, new Color32(214, 206, 196, 255));
                break;
            case FacadeStyle.Brick:
                FillRect(t, x - 3, y - 3, w + 6, h + 3, new Color32(226, 220, 210, 255));
                // Arched head.
                for (int i = -3; i < w + 3; i++)
                {
                    float dx = (i - w / 2f) / (w / 2f + 3f);
                    // Half an ellipse, 8 pixels high in the middle and 0 at the outer ends. The
                    // maximum keeps rounding from handing the square root a negative number, which
                    // would give NaN.
                    int top = (int)(MathF.Sqrt(MathF.Max(0f, 1f - dx * dx)) * 8f);
                    FillRect(t, x + i, y + h, 1, top + 3, new Color32(226, 220, 210, 255));
                }
                Glass(t, x, y, w, h, col, row, 148);
                for (int i = 0; i < w; i++)
                {
                    float dx = (i - w / 2f) / (w / 2f);
                    // The glass of the arch is lower, 6 pixels against 8 + 3 for the surround,
                    // which leaves 5 pixels of stone at the crown.
                    int top = (int)(MathF.Sqrt(MathF.Max(0f, 1f - dx * dx)) * 6f);
                    FillRect(t, x + i, y + h, 1, top, new Color32(60, 84, 110, 255));
                }
                FillRect(t, x, y + h / 2, w, 2, new Color32(226, 220, 210, 255));
                FillRect(t, x + w / 2 - 1, y, 2, h, new Color32(226, 220, 210, 255));
                break;
            case FacadeStyle.Warehouse:
                FillRect(t, x - 2, y - 2, w + 4, h + 4, new Color32(120, 124, 130, 255));
                Glass(t, x, y, w, h, col, row, 149);
                // In a window 56 pixels wide the bars stand at 0, 14, 28 and 42, making four
                // panes.
                for (int i = x; i < x + w; i += 14)
                {
                    FillRect(t, i, y, 2, h, new Color32(120, 124, 130, 255));
                }
                break;
        }
    }

    private static void PaintLitWindow(Texture2D t, FacadeStyle style, int x, int y, int w, int h, int col, int row)
    {
        float warmth = Hash(col, row, 161);
        // About 60% of the lit windows are yellow, 25% orange and 15% a cool white.
        Color32 light = warmth < 0.6f ? new Color32(255, 214, 130, 255) : warmth < 0.85f ? new Color32(255, 190, 110, 255) : new Color32(200, 224, 255, 255);
        float dim = 0.6f + 0.4f * Hash(col, row, 163);
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                // Each window has its own strength from 0.6 to 1 and is a fifth darker at the
                // bottom: with dim 0.8, the bottom row gets 0.64.
                float k = dim * (0.8f + 0.2f * (j / (float)h));
                t.SetPixel(x + i, y + j, Shade(light, k));
            }
        }
        if (style != FacadeStyle.Office && style != FacadeStyle.Warehouse)
        {
            // Window bars stay dark against the light.
            for (int j = 0; j < h; j++)
            {
                t.SetPixel(x + w / 2 - 1, y + j, new Color32(60, 50, 40, 255));
                t.SetPixel(x + w / 2, y + j, new Color32(60, 50, 40, 255));
            }
            // Half of these windows get a curtain on the left. The seed isn't the one used by day,
            // so the two sets of curtains are chosen independently.
            if (Hash(col, row, 162) < 0.5f)
            {
                FillRect(t, x + 1, y + h / 3, w / 2 - 3, h * 2 / 3 - 1, new Color32(230, 150, 90, 255));
            }
        }
    }

    /// <summary>Ground-floor shop fronts: four bays of display window and door, one floor of 4 m.</summary>
    private static Texture2D MakeShopfront()
    {
        var t = new Texture2D(256, 64);
        Grain(t, new Color32(236, 232, 226, 255), 0.05f, 0.06f, 171);
        for (int bay = 0; bay < 4; bay++)
        {
            int x = bay * 64;
            FillRect(t, x + 2, 0, 60, 6, new Color32(120, 116, 112, 255));
            // Bays 1 and 3 have a door with a narrow window beside it; bays 0 and 2 have one wide
            // window.
            bool door = bay % 2 == 1;
            if (door)
            {
                FillRect(t, x + 4, 6, 26, 44, new Color32(60, 60, 64, 255));
                // Here the last three arguments just vary the reflection; the row number is a
                // label, not a position.
                Glass(t, x + 6, 8, 22, 40, bay, 0, 172);
                Glass(t, x + 34, 16, 26, 34, bay, 1, 173);
                FillRect(t, x + 32, 14, 30, 2, new Color32(60, 60, 64, 255));
            }
            else
            {
                FillRect(t, x + 4, 10, 56, 42, new Color32(60, 60, 64, 255));
                Glass(t, x + 6, 12, 52, 38, bay, 2, 174);
                // Goods on show.
                for (int k = 0; k < 5; k++)
                {
                    // Five items ten pixels apart, 6 to 15 pixels high. The last covers columns x
                    // + 49 to x + 55, still inside the glass, which ends at x + 57.
                    int gx = x + 9 + k * 10, gh = 6 + (int)(Hash(bay, k, 175) * 10);
                    Color32 gc = Shade(new Color32(230, 160, 70, 255), 0.7f + Hash(bay, k, 176) * 0.6f);
                    FillRect(t, gx, 13, 7, gh, gc);
                }
            }
            FillRect(t, x, 54, 64, 10, new Color32(214, 208, 200, 255));
        }
        return t;
    }

    // ---- signs ----

    /// <summary>A shop or street sign in the signs atlas.</summary>
    public readonly record struct SignStyle(string Text, Color32 Background, Color32 Ink);

    /// <summary>Every sign of the atlas, in atlas order.</summary>
    public static readonly SignStyle[] SignList =
    {
        new("EMPINA BURGER", new Color32(214, 40, 40, 255), new Color32(255, 214, 60, 255)),
        new("LANCHES", new Color32(250, 190, 40, 255), new Color32(150, 30, 20, 255)),
        new("PADARIA", new Color32(140, 90, 50, 255), new Color32(255, 236, 200, 255)),
        new("FARMÁCIA", new Color32(30, 150, 80, 255), new Color32(255, 255, 255, 255)),
        new("MERCADO", new Color32(30, 90, 170, 255), new Color32(255, 220, 60, 255)),
        new("BAR DO ZÉ", new Color32(30, 30, 34, 255), new Color32(250, 200, 60, 255)),
        new("POLÍCIA", new Color32(24, 50, 130, 255), new Color32(255, 255, 255, 255)),
        new("OFICINA", new Color32(60, 60, 64, 255), new Color32(250, 140, 30, 255)),
        new("SORVETES", new Color32(240, 130, 180, 255), new Color32(255, 255, 255, 255)),
        new("PIZZARIA", new Color32(30, 120, 60, 255), new Color32(255, 240, 220, 255)),
        new("BANCO", new Color32(230, 230, 236, 255), new Color32(20, 60, 140, 255)),
        new("HOTEL", new Color32(110, 30, 60, 255), new Color32(250, 220, 150, 255)),
        new("CAFÉ", new Color32(90, 56, 36, 255), new Color32(250, 230, 200, 255)),
        new("AÇOUGUE", new Color32(180, 30, 40, 255), new Color32(255, 255, 255, 255)),
        new("SALÃO", new Color32(150, 80, 190, 255), new Color32(255, 255, 255, 255)),
        new("PEIXARIA", new Color32(40, 130, 190, 255), new Color32(255, 255, 255, 255)),
        new("AÇAÍ", new Color32(90, 30, 110, 255), new Color32(180, 240, 90, 255)),
        new("PASTEL", new Color32(250, 220, 60, 255), new Color32(200, 40, 30, 255)),
        new("ACADEMIA", new Color32(20, 20, 24, 255), new Color32(90, 230, 120, 255)),
        new("AUTO PEÇAS", new Color32(220, 90, 20, 255), new Color32(255, 255, 255, 255)),
        new("PET SHOP", new Color32(80, 190, 200, 255), new Color32(255, 255, 255, 255)),
        new("ÓTICA", new Color32(240, 240, 240, 255), new Color32(40, 40, 44, 255)),
        new("ARMAZÉM 3", new Color32(70, 80, 90, 255), new Color32(255, 255, 255, 255)),
        new("DOCA 7", new Color32(30, 70, 120, 255), new Color32(255, 220, 60, 255)),
        new("ÔNIBUS", new Color32(30, 90, 170, 255), new Color32(255, 255, 255, 255)),
        new("CHURRASCO", new Color32(120, 30, 20, 255), new Color32(255, 200, 80, 255)),
        new("FÁBRICA", new Color32(90, 90, 96, 255), new Color32(250, 250, 250, 255)),
        new("PORTO", new Color32(30, 70, 120, 255), new Color32(255, 255, 255, 255)),
        new("FELIZ NATAL", new Color32(180, 20, 30, 255), new Color32(255, 240, 200, 255)),
        new("BOA VIAGEM!", new Color32(40, 140, 90, 255), new Color32(255, 255, 255, 255)),
        new("ESTACIONAMENTO", new Color32(30, 90, 170, 255), new Color32(255, 255, 255, 255)),
        new("MIRANTE", new Color32(120, 80, 40, 255), new Color32(255, 240, 200, 255)),
    };

    /// <summary>Rows in the signs atlas (two signs of 256 × 32 pixels per row).</summary>
    public const int SignRows = 16;

    /// <summary>The atlas index of a sign text, or −1.</summary>
    public static int SignIndex(string text) => Array.FindIndex(SignList, s => s.Text == text);

    /// <summary>UV rectangle (u0, v0, u1, v1) of a sign in the atlas.</summary>
    public static (float u0, float v0, float u1, float v1) SignUv(int index)
    {
        // Must use the same slot layout as MakeSigns: two columns, rows counted from the bottom.
        // Index 5 is column 1, row 2, so u0 is 0.5 and v0 is 0.125 before the inset. Check for the
        // −1 of SignIndex before calling, as it names no slot.
        int col = index % 2, row = index / 2;
        float u0 = col * 0.5f, v0 = row / (float)SignRows;
        // Half a pixel in, so neighbouring signs never bleed in.
        const float pad = 0.5f / 512f;
        return (u0 + pad, v0 + pad, u0 + 0.5f - pad, v0 + 1f / SignRows - pad);
    }

    private static Texture2D MakeSigns()
    {
        // Sixteen rows of 32 pixels fill the height of 512, and the inset in SignUv also counts on
        // 512. Change SignRows, this size and that inset together.
        var t = new Texture2D(512, 512) { Wrap = TextureWrap.Clamp };
        t.Fill(new Color32(40, 40, 40, 255));
        // Stops at the 32 slots there are, and SignList fills them all; one more sign needs more
        // rows before it is painted.
        for (int i = 0; i < SignList.Length && i < SignRows * 2; i++)
        {
            SignStyle s = SignList[i];
            int x = (i % 2) * 256, y = (i / 2) * 32;
            FillRect(t, x, y, 256, 32, Shade(s.Background, 0.7f));
            FillRect(t, x + 2, y + 2, 252, 28, s.Background);
            // A lighter strip along the top of the panel, inside the dark two-pixel border. The
            // text comes last, so it lies over the panel.
            FillRect(t, x + 2, y + 27, 252, 3, Shade(s.Background, 1.15f));
            SignFont.DrawTextCentered(t, s.Text, x + 8, y + 4, 240, 24, s.Ink, Shade(s.Background, 0.55f));
        }
        return t;
    }
}
