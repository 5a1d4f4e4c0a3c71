/*
 * Builds the triangles of one building by asking a caller-supplied function for the mesh builder
 * of a material and adding quads, boxes and cylinders to it. Add is the entry point: it lays the
 * four walls, then the cornice, then hands over to Roof, which picks Gable or Sawtooth for those
 * kinds, and to FrontDetails for door, awning, sign and rooftop emblem. Inner buildings get no
 * plinth, cornice or front details. Nothing is kept between calls, so the results live only in the
 * builders. Parts sent to the near builders vanish with distance, and the far builders hold their
 * simpler twins.
 */
using System.Numerics;
using Empina.Content.City;
using Empina.Platform.Rendering;

namespace Empina.Content.World;

/// <summary>
/// Turns a <see cref="Building"/> into geometry: textured facades tinted by vertex colour, a plinth,
/// a shop front with its sign, a roof of the building's kind with its rooftop clutter, and at dusk
/// and night an overlay of lit windows. All of it goes into the shared city materials.
/// </summary>
public static class Buildings
{
    /// <summary>Height of a ground-floor shop front, metres.</summary>
    public const float ShopfrontHeight = 4.2f;

    private static Color32 Col(int r, int g, int b) => StreetProps.Col(r, g, b);

    /// <summary>
    /// Results are truncated and capped at 255, so a factor above 1 saturates instead of wrapping:
    /// 101 at 0.62 gives 62. Only red, green and blue are passed on; the alpha of c is not.
    /// </summary>
    private static Color32 Mul(Color32 c, float k) =>
        Col((int)Math.Clamp(c.R * k, 0, 255), (int)Math.Clamp(c.G * k, 0, 255), (int)Math.Clamp(c.B * k, 0, 255));

    /// <summary>Width of one window bay of a facade style, metres.</summary>
    public static float BayWidth(FacadeStyle s) => s switch
    {
        FacadeStyle.Office => 3.0f,
        FacadeStyle.Apartment => 3.5f,
        FacadeStyle.House => 3.2f,
        FacadeStyle.Brick => 3.4f,
        _ => 6f,
    };

    /// <summary>
    /// Both corners lie at y = 0, because WallQuad supplies the heights. Left and Right must be as
    /// seen from outside, or the wall faces inwards.
    /// </summary>
    private readonly record struct WallSide(Vector3 Left, Vector3 Right, Vector3 Outward, Facing Facing);

    /// <summary>The four walls, each from its left to its right corner as seen from outside.</summary>
    private static WallSide[] Walls(Rect f) => new[]
    {
        new WallSide(new Vector3(f.X0, 0, f.Z0), new Vector3(f.X1, 0, f.Z0), -Vector3.UnitZ, Facing.South),
        new WallSide(new Vector3(f.X1, 0, f.Z1), new Vector3(f.X0, 0, f.Z1), Vector3.UnitZ, Facing.North),
        new WallSide(new Vector3(f.X0, 0, f.Z1), new Vector3(f.X0, 0, f.Z0), -Vector3.UnitX, Facing.West),
        new WallSide(new Vector3(f.X1, 0, f.Z0), new Vector3(f.X1, 0, f.Z1), Vector3.UnitX, Facing.East),
    };

    private static void WallQuad(CityMeshBuilder b, WallSide w, float y0, float y1, Color32 c, float u0, float u1, float v0, float v1)
    {
        Vector3 l = w.Left, r = w.Right;
        // Runs bottom left, top left, top right, bottom right, which is clockwise from outside as
        // CityMeshBuilder.Quad requires. So u grows from left to right and v from bottom to top.
        b.Quad(new Vector3(l.X, y0, l.Z), new Vector3(l.X, y1, l.Z), new Vector3(r.X, y1, r.Z), new Vector3(r.X, y0, r.Z), c,
            new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0));
    }

    /// <summary>
    /// Adds a building's geometry. Its small dressing (doors and steps, awnings, rooftop tanks and boxes)
    /// goes to <paramref name="near"/> when given, to be drawn only near the camera, and the plain
    /// stand-ins seen instead of it farther off (a door as one face, an awning without its valance) to
    /// <paramref name="far"/>; without them all of it goes to <paramref name="sink"/>.
    /// </summary>
    public static void Add(Building b, CityMaterials m, Func<Material, CityMeshBuilder> sink,
        Func<Material, CityMeshBuilder>? near = null, Func<Material, CityMeshBuilder>? far = null)
    {
        near ??= sink;
        bool snow = m.Look == CityLook.SnowyNight;
        CityMeshBuilder flat = sink(m.Flat);
        // Indexed by the enum's numeric value, the same way CityMaterials fills the array.
        CityMeshBuilder facade = sink(m.Facades[(int)b.Style]);
        Rect f = b.Footprint;
        float g = b.GroundY, top = b.Top;
        float bay = BayWidth(b.Style);
        Color32 plinth = Mul(b.WallColor, 0.62f);

        foreach (WallSide w in Walls(f))
        {
            float len = Vector3.Distance(w.Left, w.Right);
            bool front = w.Facing == b.Front;
            // Plinth from the lowest ground up to just above the door step.
            float start = b.Inner ? b.BaseY : g + 0.35f;
            // An inner building's facade starts straight from BaseY; the others start 0.35 m above
            // GroundY, and the plinth fills the gap down to BaseY, which may lie lower on a slope.
            if (!b.Inner)
            {
                WallQuad(flat, w, b.BaseY, g + 0.35f, plinth, 0, 0, 0, 0);
            }
            if (front && b.Shopfront)
            {
                // Rounds to whole bays of about 4 m, at least one, so no bay is cut off at a
                // corner; u advances a quarter of the texture per bay. A 22 m front gives 5.5,
                // rounded to 6 bays, so u ends at 1.5 and a bay is about 3.67 m wide.
                float bays4 = MathF.Max(1f, MathF.Round(len / 4f));
                WallQuad(sink(m.Shopfront), w, g + 0.35f, g + ShopfrontHeight, Col(255, 255, 255), 0f, bays4 / 4f, 0f, 1f);
                start = g + ShopfrontHeight;
            }
            float h = top - start;
            // Also catches a negative height, as when a shop front reaches above the building's
            // top, which would otherwise give an upside-down facade quad.
            if (h < 0.5f)
            {
                continue;
            }
            // Texture cells are fitted to the wall in whole numbers, so windows stretch a little
            // rather than being cut. A 20 m Office wall gives 20 / 3 = 6.67, hence 7 cells of
            // about 2.86 m. Rows follow FloorHeight in the same way, except on a warehouse, where
            // the texture's full height is stretched over the wall once.
            float u1 = MathF.Max(1f, MathF.Round(len / bay)) / Textures.FacadeCells;
            float v1 = b.Style == FacadeStyle.Warehouse ? 1f : MathF.Max(1f, MathF.Round(h / b.FloorHeight)) / Textures.FacadeCells;
            // The row count above is at least one, so without this test a low strip would show a
            // squashed row of windows. With floors of 3 m the limit is 2.25 m.
            if (b.Style != FacadeStyle.Warehouse && h < b.FloorHeight * 0.75f)
            {
                // Too low for a row of windows: plain wall.
                WallQuad(flat, w, start, top, b.WallColor, 0, 0, 0, 0);
                continue;
            }
            WallQuad(facade, w, start, top, b.WallColor, 0f, u1, 0f, v1);
        }

        // A cornice round the top.
        Color32 trim = b.TrimColor;
        if (!b.Inner)
        {
            // Sticks out 0.2 m from the walls. It has no top face because a flat roof or a parapet
            // is built to the same 0.2 m outline and closes it from above.
            flat.BoxMinMax(new Vector3(f.X0 - 0.2f, top - 0.3f, f.Z0 - 0.2f), new Vector3(f.X1 + 0.2f, top, f.Z1 + 0.2f), trim, BoxFaces.Sides | BoxFaces.Bottom);
        }

        Roof(b, m, sink, near, snow);
        if (!b.Inner)
        {
            FrontDetails(b, m, sink, near, far, snow);
        }
    }

    private static void Roof(Building b, CityMaterials m, Func<Material, CityMeshBuilder> sink, Func<Material, CityMeshBuilder> near, bool snow)
    {
        CityMeshBuilder flat = sink(m.Flat);
        Rect f = b.Footprint;
        float top = b.Top;
        Color32 roofFlat = snow ? Col(238, 242, 250) : b.RoofColor;
        // An inner block's parapet is replaced by a plain flat roof here, but the clutter test
        // further down reads b.Roof itself, so such a block still gets its tank and boxes.
        switch (b.Inner && b.Roof == RoofKind.Parapet ? RoofKind.Flat : b.Roof)
        {
            case RoofKind.Flat:
                // The last argument is a texture size that GroundQuad divides by, so it must not
                // be zero; its value doesn't show, as the flat material has no texture.
                flat.GroundQuad(f.X0 - 0.2f, f.Z0 - 0.2f, f.X1 + 0.2f, f.Z1 + 0.2f, top, top, top, top, roofFlat, 1f);
                break;
            case RoofKind.Parapet:
                {
                    flat.GroundQuad(f.X0, f.Z0, f.X1, f.Z1, top, top, top, top, roofFlat, 1f);
                    const float t = 0.3f, ph = 0.9f;
                    Color32 wall = b.WallColor, inner = Mul(b.WallColor, 0.8f);
                    // Outside faces carry on the wall; the inside and the cap.
                    const BoxFaces along = BoxFaces.Top | BoxFaces.South | BoxFaces.North | BoxFaces.West | BoxFaces.East, across = BoxFaces.Top | BoxFaces.West | BoxFaces.East;
                    // The parapet is 0.5 m thick, 0.2 m outside the footprint and 0.3 m inside.
                    // The south and north walls run the full width and the other two fit between
                    // them, so the boxes don't overlap at the corners and the short walls can
                    // leave out their hidden end faces.
                    flat.BoxMinMax(new Vector3(f.X0 - 0.2f, top, f.Z0 - 0.2f), new Vector3(f.X1 + 0.2f, top + ph, f.Z0 + t), wall, along);
                    flat.BoxMinMax(new Vector3(f.X0 - 0.2f, top, f.Z1 - t), new Vector3(f.X1 + 0.2f, top + ph, f.Z1 + 0.2f), wall, along);
                    flat.BoxMinMax(new Vector3(f.X0 - 0.2f, top, f.Z0 + t), new Vector3(f.X0 + t, top + ph, f.Z1 - t), inner, across);
                    flat.BoxMinMax(new Vector3(f.X1 - t, top, f.Z0 + t), new Vector3(f.X1 + 0.2f, top + ph, f.Z1 - t), inner, across);
                    if (snow)
                    {
                        flat.BoxMinMax(new Vector3(f.X0 - 0.2f, top + ph, f.Z0 - 0.2f), new Vector3(f.X1 + 0.2f, top + ph + 0.08f, f.Z1 + 0.2f), Col(242, 246, 252), BoxFaces.Top);
                    }
                    break;
                }
            case RoofKind.Gable:
                Gable(b, m, sink, snow);
                break;
            case RoofKind.Sawtooth:
                Sawtooth(b, m, sink, snow);
                break;
        }

        // Rooftop clutter on flat roofs, drawn only near (the mast of a tower and its light as far as the building).
        if (b.Roof is RoofKind.Flat or RoofKind.Parapet)
        {
            Vector2 c = f.Center;
            // Scrambles the index and keeps the low 32 bits, so a building gets the same tank
            // position whenever it is rebuilt. Index 1 gives 2654435761, whose remainder by 3 is
            // 1, which moves the tank 0.3 m further east.
            uint h = (uint)(b.Index * 2654435761u);
            CityMeshBuilder clutter = near(m.Flat);
            if (b.WaterTank)
            {
                // The blue water tank of a Brazilian rooftop.
                float tx = f.X0 + 1.4f + (h % 3) * 0.3f, tz = f.Z0 + 1.4f;
                var blue = Col(40, 110, 200);
                // Drawn without caps, since the roof hides its bottom and the wider lid, starting
                // at the same 1.1 m, hides its top.
                clutter.Cylinder(new Vector3(tx, top, tz), 0.9f, 1.0f, 1.1f, 6, blue, false);
                clutter.Cylinder(new Vector3(tx, top + 1.1f, tz), 1.05f, 0.9f, 0.18f, 6, snow ? Col(242, 246, 252) : Col(30, 90, 170));
            }
            // The burger shop is left out because FrontDetails sets its big burger at the centre
            // of the same roof. Each box is centred at half its height, so it stands on the roof
            // and needs no bottom face.
            if (b.Floors >= 5 && b.Use != BuildingUse.BurgerShop)
            {
                clutter.Box(new Vector3(c.X + 1.5f, top + 0.6f, c.Y - 1f), new Vector3(2.2f, 1.2f, 1.6f), Col(170, 172, 178), BoxFaces.AllButBottom);
                clutter.Box(new Vector3(c.X - 2f, top + 0.45f, c.Y + 1.2f), new Vector3(1.4f, 0.9f, 1.4f), Col(150, 152, 158), BoxFaces.AllButBottom);
                if (b.Floors >= 12)
                {
                    // Uses flat and the glow material from sink, not clutter, so the mast stays
                    // visible from afar. The lamp is centred at 6.05 m and encloses the tip of the
                    // 6 m mast.
                    flat.Cylinder(new Vector3(c.X, top, c.Y + 2f), 0.12f, 0.06f, 6f, 5, Col(80, 84, 90));
                    sink(m.Glow).Box(new Vector3(c.X, top + 6.05f, c.Y + 2f), new Vector3(0.25f, 0.25f, 0.25f), Col(255, 60, 50));
                }
            }
        }
    }

    private static void Gable(Building b, CityMaterials m, Func<Material, CityMeshBuilder> sink, bool snow)
    {
        CityMeshBuilder flat = sink(m.Flat);
        // Snow swaps the tile texture for plain white on the flat material, where the UVs passed
        // below have no effect. Without snow, white vertex colour leaves the tile texture
        // untinted.
        CityMeshBuilder tiles = snow ? flat : sink(m.RoofTiles);
        Color32 tileColor = snow ? Col(240, 244, 250) : Col(255, 255, 255);
        Rect f = b.Footprint;
        float top = b.Top;
        const float over = 0.45f;
        // The ridge follows the longer side, and a square footprint takes the x axis, so half is
        // half of the shorter side.
        bool alongX = f.Width >= f.Depth;
        float half = (alongX ? f.Depth : f.Width) * 0.5f;
        // The pitch is 0.7 until the cap: a half span of 4 m rises 2.8 m, while 6 m would rise 4.2
        // m and is held at 3.2 m.
        float rise = MathF.Min(3.2f, half * 0.7f);
        float ridgeY = top + rise;
        float uv = Textures.Metres.RoofTiles;
        if (alongX)
        {
            float zc = f.Center.Y;
            float x0 = f.X0 - over, x1 = f.X1 + over, zs = f.Z0 - over, zn = f.Z1 + over;
            // Carries the roof plane on past the wall at the same pitch, so the slope still passes
            // through the wall's top edge. With half 4 and rise 2.8 the eave hangs 0.45 × 0.7 =
            // 0.315 m below top.
            float eave = top - over * rise / half;
            // Slant length from the wall's top to the ridge, in texture repeats, so steeper roofs
            // show more rows of tiles.
            float slope = MathF.Sqrt(rise * rise + half * half) / uv;
            // South slope (facing south and up), then the north one.
            tiles.Quad(new Vector3(x0, eave, zs), new Vector3(x0, ridgeY, zc), new Vector3(x1, ridgeY, zc), new Vector3(x1, eave, zs), tileColor,
                new Vector2(0, 0), new Vector2(0, slope), new Vector2((x1 - x0) / uv, slope), new Vector2((x1 - x0) / uv, 0));
            tiles.Quad(new Vector3(x1, eave, zn), new Vector3(x1, ridgeY, zc), new Vector3(x0, ridgeY, zc), new Vector3(x0, eave, zn), tileColor,
                new Vector2(0, 0), new Vector2(0, slope), new Vector2((x1 - x0) / uv, slope), new Vector2((x1 - x0) / uv, 0));
            // Undersides of the eaves and the gable ends.
            flat.Triangle(new Vector3(f.X0, top, f.Z1), new Vector3(f.X0, ridgeY, zc), new Vector3(f.X0, top, f.Z0), b.WallColor);
            // The gable ends stand in the wall planes, not at the edge of the overhang, and
            // continue the wall in its colour. This one runs from south to north, the opposite of
            // the west end, so that it faces outwards.
            flat.Triangle(new Vector3(f.X1, top, f.Z0), new Vector3(f.X1, ridgeY, zc), new Vector3(f.X1, top, f.Z1), b.WallColor);
        }
        else
        {
            float xc = f.Center.X;
            float z0 = f.Z0 - over, z1 = f.Z1 + over, xw = f.X0 - over, xe = f.X1 + over;
            float eave = top - over * rise / half;
            float slope = MathF.Sqrt(rise * rise + half * half) / uv;
            // The same roof with x and z exchanged. That exchange mirrors the shape, so the
            // corners start from the opposite end of the ridge to stay clockwise from outside.
            tiles.Quad(new Vector3(xw, eave, z1), new Vector3(xc, ridgeY, z1), new Vector3(xc, ridgeY, z0), new Vector3(xw, eave, z0), tileColor,
                new Vector2(0, 0), new Vector2(0, slope), new Vector2((z1 - z0) / uv, slope), new Vector2((z1 - z0) / uv, 0));
            tiles.Quad(new Vector3(xe, eave, z0), new Vector3(xc, ridgeY, z0), new Vector3(xc, ridgeY, z1), new Vector3(xe, eave, z1), tileColor,
                new Vector2(0, 0), new Vector2(0, slope), new Vector2((z1 - z0) / uv, slope), new Vector2((z1 - z0) / uv, 0));
            flat.Triangle(new Vector3(f.X0, top, f.Z0), new Vector3(xc, ridgeY, f.Z0), new Vector3(f.X1, top, f.Z0), b.WallColor);
            flat.Triangle(new Vector3(f.X1, top, f.Z1), new Vector3(xc, ridgeY, f.Z1), new Vector3(f.X0, top, f.Z1), b.WallColor);
        }
    }

    private static void Sawtooth(Building b, CityMaterials m, Func<Material, CityMeshBuilder> sink, bool snow)
    {
        CityMeshBuilder flat = sink(m.Flat);
        CityMeshBuilder sheet = snow ? flat : sink(m.Corrugated);
        Color32 sheetColor = snow ? Col(240, 244, 250) : Col(206, 208, 212);
        Rect f = b.Footprint;
        float top = b.Top;
        const float tooth = 6f, rise = 2.4f;
        // Rounds down, so teeth are 6 m or wider unless the building itself is narrower: 20 m
        // gives 3 teeth of 6.67 m, 5 m gives a single tooth of 5 m.
        int teeth = Math.Max(1, (int)(f.Width / tooth));
        float w = f.Width / teeth;
        var glass = Col(120, 164, 206);
        for (int i = 0; i < teeth; i++)
        {
            float xa = f.X0 + i * w, xb = xa + w;
            // The texture repeats by metres along the depth, but spans exactly one repeat up the
            // slope whatever the tooth's width.
            float len = f.Depth / Textures.Metres.Corrugated;
            // The sloped sheet rises to the east; the glazed face drops back down.
            sheet.Quad(new Vector3(xa, top, f.Z0), new Vector3(xa, top, f.Z1), new Vector3(xb, top + rise, f.Z1), new Vector3(xb, top + rise, f.Z0), sheetColor,
                new Vector2(0, 0), new Vector2(len, 0), new Vector2(len, 1), new Vector2(0, 1));
            flat.Quad(new Vector3(xb, top, f.Z0), new Vector3(xb, top + rise, f.Z0), new Vector3(xb, top + rise, f.Z1), new Vector3(xb, top, f.Z1), glass);
            // These two triangles close the tooth's south and north ends; their corner orders are
            // opposite so that both face outwards.
            flat.Triangle(new Vector3(xa, top, f.Z0), new Vector3(xb, top + rise, f.Z0), new Vector3(xb, top, f.Z0), b.WallColor);
            flat.Triangle(new Vector3(xb, top, f.Z1), new Vector3(xb, top + rise, f.Z1), new Vector3(xa, top, f.Z1), b.WallColor);
            if (m.LitWindows)
            {
                // The lit pane sits 3 cm in front of the glass so the two don't flicker in the
                // same plane, and is inset to leave a dark border.
                sink(m.Glow).Quad(new Vector3(xb + 0.03f, top + 0.3f, f.Z0 + 0.5f), new Vector3(xb + 0.03f, top + rise - 0.3f, f.Z0 + 0.5f),
                    new Vector3(xb + 0.03f, top + rise - 0.3f, f.Z1 - 0.5f), new Vector3(xb + 0.03f, top + 0.3f, f.Z1 - 0.5f), Col(255, 214, 140));
            }
        }
    }

    private static void FrontDetails(Building b, CityMaterials m, Func<Material, CityMeshBuilder> sink,
        Func<Material, CityMeshBuilder> near, Func<Material, CityMeshBuilder>? far, bool snow)
    {
        CityMeshBuilder flat = sink(m.Flat), dressing = near(m.Flat);
        CityMeshBuilder? plain = far?.Invoke(m.Flat);
        Vector3 d = Facings.Direction(b.Front);
        Vector3 right = Facings.Right(d);
        Vector3 door = b.Door;
        float yaw = Facings.Yaw(b.Front);
        float frontage = b.Frontage;
        // Door space: the origin is the door point, +z leads out of the wall and x runs along it.
        // Rotation comes first, so the door's position is not itself turned. Below, BoxFaces.North
        // therefore means the face towards the street, whichever way the building looks.
        Matrix4x4 frame = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(door);
        if (!b.Shopfront)
        {
            // Parts placed in world coordinates must stay outside this scope: when near falls back
            // to sink, dressing and flat can be the same builder, and the pushed frame would move
            // them too.
            using (dressing.Push(frame))
            {
                // The door, its lintel and the step: only the faces that can be seen.
                const BoxFaces seen = BoxFaces.North | BoxFaces.West | BoxFaces.East | BoxFaces.Top;
                // The door spans 0.35 to 2.65 m, starting level with the facade's lower edge when
                // the door point is at ground height. The step ends just below it at 0.34 m, and
                // the lintel overlaps its top by a centimetre.
                dressing.Box(new Vector3(0, 0.35f + 1.15f, 0.06f), new Vector3(1.3f, 2.3f, 0.12f), Col(96, 62, 40), seen);
                dressing.Box(new Vector3(0, 0.35f + 2.36f, 0.1f), new Vector3(1.6f, 0.14f, 0.2f), b.TrimColor, seen | BoxFaces.Bottom);
                dressing.Box(new Vector3(0, 0.17f, 0.35f), new Vector3(1.8f, 0.34f, 0.7f), Col(180, 176, 168), seen);
            }
            if (plain != null)
            {
                using (plain.Push(frame))
                {
                    // Far off: the door's face and the lintel's.
                    plain.Box(new Vector3(0, 0.35f + 1.15f, 0.06f), new Vector3(1.3f, 2.3f, 0.12f), Col(96, 62, 40), BoxFaces.North);
                    plain.Box(new Vector3(0, 0.35f + 2.36f, 0.1f), new Vector3(1.6f, 0.14f, 0.2f), b.TrimColor, BoxFaces.North);
                }
            }
        }
        else if (b.Index % 3 != 0 || b.Use == BuildingUse.BurgerShop)
        {
            // A striped awning over the shop front.
            Color32 stripe = b.Use == BuildingUse.BurgerShop ? Col(220, 50, 40) : AwningColors[b.Index % AwningColors.Length];
            float aw = MathF.Min(frontage - 1f, 12f);
            // Stripes are about 0.8 m wide and at least three: a 9 m awning gives 11.25, cut to 11
            // stripes of about 0.82 m.
            int n = Math.Max(3, (int)(aw / 0.8f));
            float sw = aw / n;
            // Without a far builder the second scope is null, which using accepts and skips on
            // exit.
            using (dressing.Push(frame))
            using (plain?.Push(frame))
            {
                for (int i = 0; i < n; i++)
                {
                    float x0 = -aw * 0.5f + i * sw, x1 = x0 + sw;
                    Color32 c = snow ? Col(240, 244, 250) : i % 2 == 0 ? stripe : Col(250, 250, 246);
                    // From the wall out and down: clockwise seen from above and in front.
                    dressing.Quad(new Vector3(x1, 3.3f, 1.5f), new Vector3(x1, 3.9f, 0.05f), new Vector3(x0, 3.9f, 0.05f), new Vector3(x0, 3.3f, 1.5f), c);
                    dressing.Quad(new Vector3(x1, 3.05f, 1.5f), new Vector3(x1, 3.3f, 1.5f), new Vector3(x0, 3.3f, 1.5f), new Vector3(x0, 3.05f, 1.5f), c);
                    // Far off: the slope down to the valance's lower edge, no valance.
                    plain?.Quad(new Vector3(x1, 3.05f, 1.5f), new Vector3(x1, 3.9f, 0.05f), new Vector3(x0, 3.9f, 0.05f), new Vector3(x0, 3.05f, 1.5f), c);
                }
            }
        }
        // A negative Sign means the building has none.
        if (b.Sign >= 0)
        {
            float width = MathF.Min(frontage - 1.5f, b.Use == BuildingUse.BurgerShop ? 10f : 7f);
            float height = width / 8f;
            // The y is reckoned for the sign's centre, so half the height is added to hold the
            // lower edge at 4.1 m over a shop front or 3.1 m otherwise. A 7 m sign is 0.875 m
            // high, giving 4.5375 m over a shop front.
            float y = b.Shopfront ? ShopfrontHeight - 0.1f + height * 0.5f : 3.1f + height * 0.5f;
            if (b.Use == BuildingUse.PoliceStation)
            {
                y = 3.9f;
            }
            // Out in front of the cornice and the parapet, so they never cut into it.
            StreetProps.SignFace(sink(m.Signs), flat, b.Sign, door + d * 0.34f + new Vector3(0, y, 0), width, height, yaw);
        }
        switch (b.Use)
        {
            case BuildingUse.BurgerShop:
                {
                    // The big burger on the roof says it all.
                    Vector2 c = b.Footprint.Center;
                    // Scaled first and moved last, so the 0.9 m lift stays in real metres. The
                    // post below is 1 m tall and thus reaches 0.1 m into the burger.
                    Matrix4x4 sign = Matrix4x4.CreateScale(3.2f) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(c.X, b.Top + 0.9f, c.Y);
                    using (dressing.Push(sign))
                    {
                        Burger(dressing);
                    }
                    if (plain != null)
                    {
                        using (plain.Push(sign))
                        {
                            Burger(plain, 6, false);
                        }
                    }
                    flat.Cylinder(new Vector3(c.X, b.Top, c.Y), 0.2f, 0.2f, 1f, 6, Col(80, 80, 86));
                    break;
                }
            case BuildingUse.PoliceStation:
                {
                    using (flat.Push(frame))
                    {
                        flat.Box(new Vector3(0, 3.3f, 0.05f), new Vector3(frontage - 0.2f, 0.35f, 0.1f), Col(30, 60, 150));
                    }
                    Vector2 c = b.Footprint.Center;
                    // The glowing bar spans 0.9 to 1.2 m above the roof and rests on the 0.9 m
                    // post. Both are added outside the door frame, so they keep to the world axes
                    // whatever the front.
                    sink(m.Glow).Box(new Vector3(c.X, b.Top + 1.05f, c.Y), new Vector3(1.6f, 0.3f, 0.4f), Col(60, 130, 255));
                    flat.Box(new Vector3(c.X, b.Top + 0.45f, c.Y), new Vector3(0.3f, 0.9f, 0.3f), Col(80, 80, 86));
                    break;
                }
        }
    }

    /// <summary>
    /// Picked by building index modulo the length, so adding or removing a colour repaints awnings
    /// across the city.
    /// </summary>
    private static readonly Color32[] AwningColors =
    {
        Col(40, 140, 90), Col(40, 100, 190), Col(220, 60, 60), Col(250, 170, 40), Col(150, 80, 190),
    };

    /// <summary>
    /// A burger one unit across, standing on y = 0: buns, lettuce, cheese, patty, sesame; with fewer sides
    /// and without the seeds for far off.
    /// </summary>
    public static void Burger(CityMeshBuilder f, int sides = 10, bool sesame = true)
    {
        var bun = Col(222, 150, 70);
        // The layers are stacked by hand, each height being the sum of those beneath: bun to 0.16,
        // patty to 0.30, cheese to 0.34, lettuce to 0.39, red slice to 0.44. Changing one
        // thickness means shifting what lies above.
        f.Cylinder(Vector3.Zero, 0.42f, 0.48f, 0.16f, sides, bun);
        f.Cylinder(new Vector3(0, 0.16f, 0), 0.5f, 0.5f, 0.14f, sides, Col(108, 58, 34));
        // Turned by an eighth of a circle; the slice's half diagonal of about 0.55 lets its
        // corners poke out beyond the patty's radius of 0.5.
        using (f.Push(Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0, 0.32f, 0)))
        {
            f.Box(Vector3.Zero, new Vector3(0.78f, 0.04f, 0.78f), Col(250, 204, 50));
        }
        f.Cylinder(new Vector3(0, 0.34f, 0), 0.54f, 0.54f, 0.05f, sides, Col(110, 192, 60), true, 0.3f);
        f.Cylinder(new Vector3(0, 0.39f, 0), 0.45f, 0.45f, 0.05f, sides, Col(220, 50, 40));
        // A whole ellipsoid centred on top of the stack, so its upper half forms the dome,
        // reaching 0.76.
        f.Sphere(new Vector3(0, 0.44f, 0), new Vector3(0.5f, 0.32f, 0.5f), sides > 6 ? 4 : 3, sides, bun);
        for (int i = 0; sesame && i < 7; i++)
        {
            // Steps of 2.4 radians, about 137.5 degrees, with the radius cycling through 0.12,
            // 0.22 and 0.32, scatter the seeds without visible rows.
            float a = i * 2.4f;
            float r = 0.12f + (i % 3) * 0.1f;
            // Subtracting half the squared radius lowers the outer seeds to follow the dome: about
            // 0.743 at radius 0.12 and 0.699 at 0.32.
            f.Box(new Vector3(MathF.Sin(a) * r, 0.44f + 0.31f - r * r * 0.5f, MathF.Cos(a) * r), new Vector3(0.06f, 0.03f, 0.035f), Col(250, 244, 220));
        }
    }
}
