/*
 * Draws the interface's icons, badges, letters and panel pieces in code on one 1024 by 1024 canvas
 * and hands them out as sprites of a single texture. The first request for a sprite runs Build
 * under a lock; later ones read the stored Built. Build paints cell by cell and notes a rectangle
 * for each picture, then bleeds edge colours, makes the texture and turns the rectangles into
 * sprites. Icon and letter shapes are signed distance functions in a small unit space, negative
 * inside, which callers scale to pixels, while the Draw methods work in atlas pixels. Canvas rows
 * run downwards, sprite rectangles count from the bottom.
 */
using System.Numerics;
using Empina.Content.Procedural;
using Empina.Platform.Rendering;
using PCanvas = Empina.Content.Procedural.Canvas;

namespace Empina.Content.Screens;

/// <summary>The pictures of the interface.</summary>
public enum Icon
{
    /// <summary>
    /// Build gives each value the atlas cell of its position in this list, so Play gets column 0 of
    /// row 0 and Bolt, at index 33, gets column 1 of row 4. The 34 values fit the 40 icon cells; a
    /// 41st would be painted over the nine-slice row. A new value also needs its own arm in Shape,
    /// or it shows as a plain disc.
    /// </summary>
    Play,
    Pause,
    Gear,
    Bike,
    Info,
    Power,
    ChevronLeft,
    ChevronRight,
    Close,
    Clock,
    Lock,
    Check,
    Star,
    Camera,
    Wheelie,
    ArrowLeft,
    ArrowRight,
    ArrowUp,
    ArrowDown,
    Walker,
    Gift,
    Siren,
    Restart,
    Home,
    Gamepad,
    TouchButtons,
    Speaker,
    Video,
    Pin,
    Snowflake,
    Shield,
    Keyboard,
    Boot,
    Bolt,
}

/// <summary>
/// Every picture of the interface drawn in code into one atlas (so the interface draws from few
/// textures): white icons that take the colour of their image, coloured badges (coin, burger), and
/// the nine-slice pieces of buttons, panels and soft shadows. Built once per run.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// Side of a square atlas cell in pixels. The Draw methods write half a cell as 64 and the
    /// stripe band as rows 32 to 96, so this number can't change without changing them too.
    /// </summary>
    public const int Cell = 128;
    private const int Columns = 8;
    /// <summary>
    /// Rows kept for icons; the three rows that AtlasHeight adds below them hold the nine-slice
    /// pieces, the coloured pictures and the letters.
    /// </summary>
    private const int IconRows = 5;
    private const int AtlasWidth = Cell * Columns;
    private const int AtlasHeight = Cell * (IconRows + 3);

    /// <summary>The letters of the collectable sets that have a drawn tile.</summary>
    public const string Letters = "GRAUOV_";

    /// <summary>
    /// Guards the first build, so that two threads asking at once can't each draw an atlas.
    /// </summary>
    private static readonly object Gate = new();
    private static Built? built;

    /// <summary>
    /// The finished set of sprites. Build fills it completely before it is stored in the static
    /// field, so a reader never meets a half-filled one. The null! fields rely on Build having both
    /// a rectangle and a switch case for each of them.
    /// </summary>
    private sealed class Built
    {
        public Texture2D Texture = null!;
        public readonly Dictionary<Icon, Sprite> Icons = new();
        public Sprite Button = null!;
        public Sprite Panel = null!;
        public Sprite Shadow = null!;
        public Sprite Round = null!;
        public Sprite Ring = null!;
        public Sprite Glow = null!;
        public Sprite Coin = null!;
        public Sprite Burger = null!;
        public Sprite Gloss = null!;
        public Sprite Stripes = null!;
        public Sprite Vignette = null!;
        public Sprite BadgeEmpty = null!;
        public Sprite BadgeMarked = null!;
        /// <summary>
        /// Keyed by the characters exactly as they stand in UiArt.Letters, which are capitals and
        /// an underscore; that is why Letter raises its argument to upper case before looking it
        /// up.
        /// </summary>
        public readonly Dictionary<char, Sprite> Letters = new();
    }

    private static Built Art
    {
        get
        {
            // The field is set only after Build returns, so a Build that throws leaves it null and
            // the next request tries again. Nothing called from Build may read the public sprites:
            // the lock lets the same thread in again, the field would still be null, and Build
            // would start itself without end. The drawing code therefore calls Shape directly.
            lock (Gate)
            {
                return built ??= Build();
            }
        }
    }

    /// <summary>The atlas all the pieces live in.</summary>
    public static Texture2D Atlas => Art.Texture;

    /// <summary>
    /// Each named icon has an entry, since Build walks all the enum values; a number cast to Icon
    /// that has no name throws KeyNotFoundException.
    /// </summary>
    public static Sprite Of(Icon icon) => Art.Icons[icon];

    /// <summary>A rounded button face with a darker lip at the bottom; nine-slice, tinted by the image colour.</summary>
    public static Sprite Button => Art.Button;

    /// <summary>A rounded panel, nine-slice.</summary>
    public static Sprite Panel => Art.Panel;

    /// <summary>A soft shadow for a rounded rectangle, nine-slice; place it a little larger than its panel.</summary>
    public static Sprite Shadow => Art.Shadow;

    /// <summary>A round button face with a lip.</summary>
    public static Sprite Round => Art.Round;

    /// <summary>A thin ring.</summary>
    public static Sprite RingSprite => Art.Ring;

    /// <summary>A soft round glow.</summary>
    public static Sprite Glow => Art.Glow;

    /// <summary>A shine over the top half of a rounded panel, nine-slice.</summary>
    public static Sprite Gloss => Art.Gloss;

    /// <summary>Diagonal stripes (a caution band), tileable across its width.</summary>
    public static Sprite Stripes => Art.Stripes;

    /// <summary>A crime badge not yet earned: a faint red ring (coloured; show it with a white image).</summary>
    public static Sprite BadgeEmpty => Art.BadgeEmpty;

    /// <summary>A crime badge earned: a red disc with a white police shield (coloured).</summary>
    public static Sprite BadgeMarked => Art.BadgeMarked;

    /// <summary>Dark at the edges and clear in the middle: stretched over the screen.</summary>
    public static Sprite Vignette => Art.Vignette;

    /// <summary>A bold capital of a collectable set (white, tinted by the image), or none for a letter without a drawing.</summary>
    public static Sprite? Letter(char c) => Art.Letters.TryGetValue(char.ToUpperInvariant(c), out Sprite? s) ? s : null;

    /// <summary>A gold coin (coloured; show it with a white image).</summary>
    public static Sprite Coin => Art.Coin;

    /// <summary>A burger (coloured).</summary>
    public static Sprite Burger => Art.Burger;

    private static Built Build()
    {
        var canvas = new PCanvas(AtlasWidth, AtlasHeight);
        var b = new Built();
        // Rectangles are only collected while drawing, in canvas rows counted from the top,
        // because the sprites need a texture that doesn't exist until everything is painted.
        var rects = new List<(object key, int x, int y, int w, int h)>();
        Icon[] all = Enum.GetValues<Icon>();
        for (int i = 0; i < all.Length; i++)
        {
            // Index 10, for example, lands in column 2 of row 1, so its cell starts at x 256, y
            // 128.
            int cx = i % Columns * Cell;
            int cy = i / Columns * Cell;
            Func<Vector2, float> shape = Shape(all[i]);
            var centre = new Vector2(cx + Cell * 0.5f, cy + Cell * 0.5f);
            const float s = 52f;
            // The pixel is moved to the cell's centre and divided by 52 to reach unit space, and
            // the resulting distance is multiplied by 52 again so that edges are softened over
            // pixels, not over units. The fill keeps 2 pixels clear on each side of the cell, so a
            // shape may reach about 62 / 52 = 1.19 units from the centre before it is cut off.
            canvas.FillShape(p => shape((p - centre) / s) * s, Color.White, cx + 2, cy + 2, cx + Cell - 3, cy + Cell - 3);
            rects.Add((all[i], cx, cy, Cell, Cell));
        }

        // Row 5: nine-slice pieces; row 6: coloured badges and glows.
        int y5 = IconRows * Cell;
        DrawButton(canvas, 0, y5);
        // The button's box covers pixels 4 to 124 of its cell, so the crop takes just those 120
        // and leaves out the empty rim. With the rim inside, the picture would look smaller than
        // the image it is stretched over. The panel and gloss are cropped the same way.
        rects.Add(("button", 4, y5 + 4, Cell - 8, Cell - 8));
        DrawPanel(canvas, Cell, y5);
        rects.Add(("panel", Cell + 4, y5 + 4, Cell - 8, Cell - 8));
        DrawShadow(canvas, 2 * Cell, y5);
        // The shadow keeps its whole cell, because its fade runs out to 60 pixels from the centre
        // and a tighter crop would sit closer to that edge.
        rects.Add(("shadow", 2 * Cell, y5, Cell, Cell));
        DrawRound(canvas, 3 * Cell, y5);
        rects.Add(("round", 3 * Cell + 2, y5 + 2, Cell - 4, Cell - 4));
        // Taking the absolute distance from radius 56 and subtracting 4 leaves a band from radius
        // 52 to 60, which is 8 pixels wide and ends 4 pixels inside the cell.
        canvas.FillShape(p => MathF.Abs(Vector2.Distance(p, new Vector2(4 * Cell + 64, y5 + 64)) - 56f) - 4f, Color.White, 4 * Cell, y5, 5 * Cell - 1, y5 + Cell - 1);
        rects.Add(("ring", 4 * Cell + 2, y5 + 2, Cell - 4, Cell - 4));
        DrawGlow(canvas, 5 * Cell, y5);
        rects.Add(("glow", 5 * Cell, y5, Cell, Cell));
        DrawGloss(canvas, 6 * Cell, y5);
        rects.Add(("gloss", 6 * Cell + 4, y5 + 4, Cell - 8, Cell - 8));
        DrawStripes(canvas, 7 * Cell, y5);
        // Only the 64 rows that DrawStripes paints, 32 to 95 of the cell, belong to the sprite.
        rects.Add(("stripes", 7 * Cell, y5 + 32, Cell, 64));
        int y6 = y5 + Cell;
        DrawCoin(canvas, 0, y6);
        rects.Add(("coin", 2, y6 + 2, Cell - 4, Cell - 4));
        DrawBurger(canvas, Cell, y6);
        rects.Add(("burger", Cell + 2, y6 + 2, Cell - 4, Cell - 4));
        DrawVignette(canvas, 2 * Cell, y6);
        // The vignette is painted right up to its cell's border, so the crop drops 3 pixels on
        // each side to keep filtering from reaching into the neighbouring cells.
        rects.Add(("vignette", 2 * Cell + 3, y6 + 3, Cell - 6, Cell - 6));
        DrawBadge(canvas, 3 * Cell, y6, false);
        rects.Add(("badgeEmpty", 3 * Cell + 2, y6 + 2, Cell - 4, Cell - 4));
        DrawBadge(canvas, 4 * Cell, y6, true);
        rects.Add(("badgeMarked", 4 * Cell + 2, y6 + 2, Cell - 4, Cell - 4));
        int y7 = y6 + Cell;
        // One cell per letter along the last row. Seven letters fit the eight columns; a ninth
        // would fall outside the atlas.
        for (int i = 0; i < Letters.Length; i++)
        {
            char ch = Letters[i];
            Func<Vector2, float> glyph = LetterShape(ch);
            var centre = new Vector2(i * Cell + Cell * 0.5f, y7 + Cell * 0.5f);
            const float s = 52f;
            canvas.FillShape(p => glyph((p - centre) / s) * s, Color.White, i * Cell + 2, y7 + 2, i * Cell + Cell - 3, y7 + Cell - 3);
            rects.Add((ch, i * Cell, y7, Cell, Cell));
        }

        // Has to come after the last drawing, since it looks for pixels that are still empty, and
        // before the canvas becomes a texture.
        BleedEdges(canvas);
        Texture2D tex = canvas.ToTexture("Interface art");
        tex.Wrap = TextureWrap.Clamp;
        // Smaller mip levels would average pixels across cell borders and mix neighbouring
        // pictures.
        tex.Mipmaps = false;
        b.Texture = tex;
        // Turns each rectangle over to rows counted from the bottom: the button starts at canvas
        // row 644 and is 120 high, so its sprite starts at 1024 - 644 - 120 = 260.
        foreach ((object key, int x, int y, int w, int h) in rects)
        {
            // Sprite rectangles count rows from the bottom of the texture.
            var sprite = new Sprite(tex, new Vector4(x, AtlasHeight - y - h, w, h), key.ToString());
            // The type of the key tells the groups apart: an Icon, a char for a letter, or a
            // string for a single piece. A string without a case here would be dropped in silence
            // and leave its field null, so a new piece needs a rectangle above and a case below.
            switch (key)
            {
                case Icon icon:
                    b.Icons[icon] = sprite;
                    break;
                case char letter:
                    b.Letters[letter] = sprite;
                    break;
                case "vignette":
                    b.Vignette = sprite;
                    break;
                case "badgeEmpty":
                    b.BadgeEmpty = sprite;
                    break;
                case "badgeMarked":
                    b.BadgeMarked = sprite;
                    break;
                case "button":
                    // The borders have to hold everything that mustn't stretch: the corners of
                    // radius 30, the bright line that ends 36 pixels below the top, and the 8
                    // pixel lip together with the face's corner of 28 above it. Of the 120 pixels,
                    // 48 remain to stretch one way and 42 the other.
                    sprite.Border = new Vector4(36f, 42f, 36f, 36f);
                    b.Button = sprite;
                    break;
                case "panel":
                    // Larger than the corner radius of 34, so the curves stay in the fixed corners
                    // and the middle 40 pixels stretch.
                    sprite.Border = new Vector4(40f, 40f, 40f, 40f);
                    b.Panel = sprite;
                    break;
                case "shadow":
                    // The wide borders keep the whole fade and the rounded corners out of the
                    // stretched part; only 24 of the 128 pixels are left for the middle.
                    sprite.Border = new Vector4(52f, 52f, 52f, 52f);
                    b.Shadow = sprite;
                    break;
                case "round":
                    b.Round = sprite;
                    break;
                case "ring":
                    b.Ring = sprite;
                    break;
                case "glow":
                    b.Glow = sprite;
                    break;
                case "gloss":
                    // Equal to the panel's borders, so that the shine and the panel below it
                    // stretch alike and their corners stay together.
                    sprite.Border = new Vector4(40f, 40f, 40f, 40f);
                    b.Gloss = sprite;
                    break;
                case "stripes":
                    b.Stripes = sprite;
                    break;
                case "coin":
                    b.Coin = sprite;
                    break;
                case "burger":
                    b.Burger = sprite;
                    break;
            }
        }
        return b;
    }

    /// <summary>
    /// Fully transparent pixels take the colour of their nearest covered neighbour, so filtering at the
    /// edge of a shape never pulls in black.
    /// </summary>
    private static void BleedEdges(PCanvas c)
    {
        for (int pass = 0; pass < 3; pass++)
        {
            // Each pass reads from a snapshot and writes to the canvas. Without the copy a pixel
            // filled in this pass could influence the ones after it, and the result would depend
            // on the scan order.
            var copy = (Vector4[])c.Pixels.Clone();
            for (int y = 0; y < c.Height; y++)
            {
                for (int x = 0; x < c.Width; x++)
                {
                    int i = y * c.Width + x;
                    // Leaves alone pixels that are covered and pixels that already have a colour,
                    // including those given one by an earlier pass.
                    if (copy[i].W > 0f || (copy[i].X + copy[i].Y + copy[i].Z) > 0f)
                    {
                        continue;
                    }
                    Vector3 sum = Vector3.Zero;
                    float n = 0f;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx;
                            int yy = y + dy;
                            if (xx < 0 || yy < 0 || xx >= c.Width || yy >= c.Height)
                            {
                                continue;
                            }
                            Vector4 q = copy[yy * c.Width + xx];
                            // Only covered neighbours count, so the empty black ones can't darken
                            // the average. A pixel with two white neighbours and six empty ones
                            // becomes white, not a quarter white.
                            if (q.W > 0f)
                            {
                                sum += new Vector3(q.X, q.Y, q.Z);
                                n++;
                            }
                        }
                    }
                    if (n > 0f)
                    {
                        Vector3 m = sum / n;
                        // Alpha stays 0, so the pixel remains invisible and only changes what
                        // filtering mixes in beside it.
                        c.Pixels[i] = new Vector4(m, 0f);
                    }
                }
            }
        }
    }

    // ---------------------------------------------------------------- nine-slice pieces

    private static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float r) => PCanvas.RoundedBox(p - centre, half, r);

    /// <summary>
    /// Paints three layers, each over the last: a grey base, a lighter face that leaves the base
    /// showing below as a lip, and a highlight. All are greys or white, so the image's colour can
    /// tint them.
    /// </summary>
    private static void DrawButton(PCanvas c, int x0, int y0)
    {
        var centre = new Vector2(x0 + 64f, y0 + 64f);
        var half = new Vector2(60f, 60f);
        // The lip: the lower edge of the face, a shade darker, seen below the face.
        c.FillShape(p => RoundBox(p, centre, half, 30f), new Color(0.62f, 0.62f, 0.66f), x0, y0, x0 + Cell - 1, y0 + Cell - 1);
        // Moving the face up by 4 and making it 8 pixels shorter keeps its top at row 4, level
        // with the base, and lifts its bottom from row 124 to 116, which leaves an 8 pixel lip.
        var faceCentre = centre - new Vector2(0f, 4f);
        var faceHalf = half - new Vector2(0f, 4f);
        for (int y = y0; y < y0 + Cell; y++)
        {
            for (int x = x0; x < x0 + Cell; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = RoundBox(p, faceCentre, faceHalf, 28f);
                // Turns the distance into coverage over one pixel: 1 from half a pixel inside the
                // edge, 0.5 on it, and 0 from half a pixel outside.
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov <= 0f)
                {
                    continue;
                }
                // Runs from 0 at the top of the face to 1 at its bottom, so the shade falls from 1
                // to 0.88. The loop is written out because the colour changes by row, while
                // FillShape is given a single colour.
                float t = (p.Y - (faceCentre.Y - faceHalf.Y)) / (2f * faceHalf.Y);
                float shade = 1f - 0.12f * t;
                c.Blend(x, y, new Color(shade, shade, shade), cov);
            }
        }
        // A thin bright line along the top inside edge.
        c.FillShape(p =>
        {
            float d = RoundBox(p, faceCentre, faceHalf - new Vector2(3f, 3f), 25f);
            float band = MathF.Abs(d) - 1.2f;
            return p.Y < faceCentre.Y - 20f ? band : 99f;
        }, new Color(1f, 1f, 1f, 0.55f), x0, y0, x0 + Cell - 1, y0 + Cell - 1);
    }

    private static void DrawPanel(PCanvas c, int x0, int y0)
    {
        var centre = new Vector2(x0 + 64f, y0 + 64f);
        c.FillShape(p => RoundBox(p, centre, new Vector2(60f, 60f), 34f), Color.White, x0, y0, x0 + Cell - 1, y0 + Cell - 1);
    }

    /// <summary>
    /// Black that is densest in the middle and thins outwards. Opacity is 0.55 from 14 pixels
    /// inside the box's edge, about 0.28 at 6 pixels outside, and 0 at 26 outside. With a half size
    /// of 34 the fade ends 60 pixels from the centre, before the cell does.
    /// </summary>
    private static void DrawShadow(PCanvas c, int x0, int y0)
    {
        var centre = new Vector2(x0 + 64f, y0 + 64f);
        for (int y = y0; y < y0 + Cell; y++)
        {
            for (int x = x0; x < x0 + Cell; x++)
            {
                float d = RoundBox(new Vector2(x + 0.5f, y + 0.5f), centre, new Vector2(34f, 34f), 16f);
                float a = 1f - Smooth(-14f, 26f, d);
                if (a > 0f)
                {
                    c.Blend(x, y, new Color(0f, 0f, 0f, a * 0.55f), 1f);
                }
            }
        }
    }

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1, flat at both ends, and holds those values beyond them.
    /// Halfway gives 0.5 and a quarter of the way about 0.16. The two edges must differ, because
    /// their difference is the divisor.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static void DrawRound(PCanvas c, int x0, int y0)
    {
        var centre = new Vector2(x0 + 64f, y0 + 64f);
        c.FillCircle(centre, 60f, new Color(0.62f, 0.62f, 0.66f));
        // The same lip as the button's: the face has radius 56 and sits 4 higher, so it touches
        // the base circle of radius 60 at the top and leaves 8 pixels showing at the bottom.
        var face = centre - new Vector2(0f, 4f);
        for (int y = y0; y < y0 + Cell; y++)
        {
            for (int x = x0; x < x0 + Cell; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = Vector2.Distance(p, face) - 56f;
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov <= 0f)
                {
                    continue;
                }
                float t = (p.Y - (face.Y - 56f)) / 112f;
                float shade = 1f - 0.14f * t;
                c.Blend(x, y, new Color(shade, shade, shade), cov);
            }
        }
        c.Arc(face, 51f, 200f, 340f, 2.4f, new Color(1f, 1f, 1f, 0.55f));
    }

    private static void DrawGlow(PCanvas c, int x0, int y0)
    {
        var centre = new Vector2(x0 + 64f, y0 + 64f);
        for (int y = y0; y < y0 + Cell; y++)
        {
            for (int x = x0; x < x0 + Cell; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / 64f;
                // Fades to nothing at 64 pixels, just where the cell ends, so the sprite has no
                // visible square edge. The power pulls the light inwards: halfway out the opacity
                // is about 0.29 instead of 0.5.
                float a = MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 1.8f);
                if (a > 0f)
                {
                    c.Blend(x, y, new Color(1f, 1f, 1f, a), 1f);
                }
            }
        }
    }

    /// <summary>
    /// Uses the same box and corner radius as DrawPanel, so the shine fits the panel exactly when
    /// laid over it.
    /// </summary>
    private static void DrawGloss(PCanvas c, int x0, int y0)
    {
        var centre = new Vector2(x0 + 64f, y0 + 64f);
        for (int y = y0; y < y0 + Cell; y++)
        {
            for (int x = x0; x < x0 + Cell; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = RoundBox(p, centre, new Vector2(60f, 60f), 34f);
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                float t = (p.Y - y0) / Cell;
                // The opacity falls in a straight line through the upper half, for example 0.15 a
                // quarter of the way down, and stops at 0.04 in the middle, where the shine ends
                // with a faint visible step.
                float a = t < 0.5f ? 0.22f * (1f - t * 2f) + 0.04f : 0f;
                if (cov > 0f && a > 0f)
                {
                    c.Blend(x, y, new Color(1f, 1f, 1f, a), cov);
                }
            }
        }
    }

    private static void DrawStripes(PCanvas c, int x0, int y0)
    {
        for (int y = y0 + 32; y < y0 + 96; y++)
        {
            for (int x = x0; x < x0 + Cell; x++)
            {
                // The sum of column and row is constant along a diagonal, which slants the
                // stripes. It repeats each 32 pixels, 16 white and then 16 dark; a cell holds four
                // whole repeats, so the left edge continues the right one when copies stand side
                // by side.
                float u = (x - x0) + (y - y0);
                float m = u % 32f;
                float cov = Math.Clamp(MathF.Min(m, 16f - m) + 0.5f, 0f, 1f);
                c.Blend(x, y, m < 16f ? Color.White : new Color(0.15f, 0.15f, 0.18f), m < 16f ? cov : 1f);
            }
        }
    }

    private static void DrawCoin(PCanvas c, int x0, int y0)
    {
        var centre = new Vector2(x0 + 64f, y0 + 64f);
        // The darker disc goes first and 4 pixels lower, so the coin covers all but a rim at its
        // bottom. It reaches 58 pixels below the centre and stays within the cell.
        c.FillCircle(centre + new Vector2(0f, 4f), 54f, Color.FromHex("#B86E00"));
        c.FillCircle(centre, 54f, Color.FromHex("#FFB300"));
        c.FillCircle(centre, 42f, Color.FromHex("#FFD54A"));
        Func<Vector2, float> star = Shape(Icon.Star);
        // The star of the icon set at a smaller scale: its points are 0.68 units long, which makes
        // about 20 pixels, well within the inner disc of 42.
        c.FillShape(p => star((p - centre) / 30f) * 30f, Color.FromHex("#E08F00"), x0, y0, x0 + Cell - 1, y0 + Cell - 1);
        c.Arc(centre, 47f, 200f, 320f, 4f, new Color(1f, 1f, 1f, 0.6f));
    }

    private static void DrawBadge(PCanvas c, int x0, int y0, bool marked)
    {
        var centre = new Vector2(x0 + 64f, y0 + 64f);
        // An unearned badge is finished here: a half-clear dark disc with a ring from radius 44 to
        // 52 over its edge.
        if (!marked)
        {
            c.FillCircle(centre, 50f, new Color(0.08f, 0.09f, 0.2f, 0.45f));
            c.FillShape(p => MathF.Abs(Vector2.Distance(p, centre) - 48f) - 4f, new Color(1f, 0.42f, 0.4f, 0.75f), x0, y0, x0 + Cell - 1, y0 + Cell - 1);
            return;
        }
        c.FillCircle(centre + new Vector2(0f, 4f), 56f, Color.FromHex("#7A1410"));
        c.FillCircle(centre, 56f, Color.FromHex("#F0413A"));
        c.Arc(centre, 49f, 200f, 330f, 4f, new Color(1f, 1f, 1f, 0.5f));
        Func<Vector2, float> shield = Shape(Icon.Shield);
        // The shield shape has a star cut out of it, so the red disc painted before shows through
        // as the star.
        c.FillShape(p => shield((p - centre) / 34f) * 34f, Color.White, x0, y0, x0 + Cell - 1, y0 + Cell - 1);
    }

    private static void DrawVignette(PCanvas c, int x0, int y0)
    {
        for (int y = y0; y < y0 + Cell; y++)
        {
            for (int x = x0; x < x0 + Cell; x++)
            {
                float u = (x + 0.5f - x0) / Cell * 2f - 1f;
                float v = (y + 0.5f - y0) / Cell * 2f - 1f;
                // Mixes the distance to a square with the distance to a circle, which gives a
                // frame with soft corners. The middle of a side gets 1 and an opacity near 0.68; a
                // corner gets about 1.17 and the full 0.7. The centre stays clear up to 0.62.
                float r = MathF.Max(MathF.Abs(u), MathF.Abs(v)) * 0.6f + new Vector2(u, v).Length() * 0.4f;
                float a = Smooth(0.62f, 1.04f, r) * 0.7f;
                // The pixels are white and only the opacity varies, so the darkness has to come
                // from the colour of the image that shows it.
                c.Blend(x, y, new Color(1f, 1f, 1f, a), 1f);
            }
        }
    }

    /// <summary>
    /// Layers are painted from top to bottom over a dark block, and whatever the block shows around
    /// them becomes the outline: 4 pixels above the bun and below the base. Where two layers
    /// overlap, the later one hides the edge of the earlier, so their order matters.
    /// </summary>
    private static void DrawBurger(PCanvas c, int x0, int y0)
    {
        float cx = x0 + 64f;
        float top = y0 + 18f;
        Color ink = Color.FromHex("#3A1D0E");
        // Outline first, then the layers over it.
        c.FillRoundedRect(cx - 58f, top - 4f, 116f, 98f, 30f, ink);
        c.FillShape(p =>
        {
            Vector2 q = (p - new Vector2(cx, top + 40f)) / new Vector2(52f, 38f);
            // Dividing by the half axes 52 and 38 turns the ellipse into a unit circle;
            // multiplying by 38 brings the result back to roughly pixels, exact only straight up
            // and down. The Max then cuts off all below the widest row, leaving the upper half as
            // a dome.
            float dome = (q.Length() - 1f) * 38f;
            return MathF.Max(dome, p.Y - (top + 40f));
        }, Props.Bun, x0, y0, x0 + Cell - 1, y0 + Cell - 1);
        foreach (var (sx, sy) in new[] { (-22f, 16f), (0f, 10f), (22f, 16f), (-10f, 26f), (12f, 26f) })
        {
            c.FillShape(p => PCanvas.Segment(p, new Vector2(cx + sx - 3f, top + sy), new Vector2(cx + sx + 3f, top + sy + 1f)) - 2.2f, Props.Sesame, x0, y0, x0 + Cell - 1, y0 + Cell - 1);
        }
        c.FillRoundedRect(cx - 54f, top + 40f, 108f, 12f, 6f, Props.Lettuce);
        c.FillRoundedRect(cx - 50f, top + 48f, 100f, 10f, 4f, Props.Cheese);
        c.FillRoundedRect(cx - 52f, top + 56f, 104f, 16f, 8f, Props.Patty);
        c.FillRoundedRect(cx - 52f, top + 72f, 104f, 18f, 9f, Props.BunDark);
    }

    // ---------------------------------------------------------------- icon shapes (unit space, y down)

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// The width w is the full stroke width, so half of it is taken from the distance to the line.
    /// The ends come out round and reach w / 2 beyond a and b, and strokes that share an end point
    /// join without a notch.
    /// </summary>
    private static float Seg(Vector2 p, Vector2 a, Vector2 b, float w) => PCanvas.Segment(p, a, b) - w * 0.5f;

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float r) => PCanvas.RoundedBox(p - c, half, r);

    /// <summary>
    /// A circle line of full width w with r at its middle: r 0.5 and w 0.16 cover radius 0.42 to
    /// 0.58.
    /// </summary>
    private static float Ring(Vector2 p, Vector2 c, float r, float w) => MathF.Abs(Vector2.Distance(p, c) - r) - w * 0.5f;

    /// <summary>
    /// Cuts b out of a. A point 0.3 inside a and 0.1 inside b gives max(-0.3, 0.1) = 0.1, which is
    /// outside. The counterpart is MathF.Min, which joins shapes throughout the code below.
    /// </summary>
    private static float Sub(float a, float b) => MathF.Max(a, -b);

    /// <summary>Signed distance to a convex or concave polygon.</summary>
    private static float Poly(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        // Distances stay squared until the return, so only one root is taken. The corners may run
        // in either direction, but there must be at least one, and two equal corners in a row
        // would divide zero by zero and make the result NaN.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        // Here j trails i by one and starts at the last corner, so the edge that closes the
        // outline is included.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i];
            Vector2 w = p - v[i];
            // The clamp stops the nearest point at the ends of the edge, so beyond a corner the
            // distance is measured to the corner and not to the extended line.
            Vector2 b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y;
            bool c2 = p.Y < v[j].Y;
            bool c3 = e.X * w.Y > e.Y * w.X;
            // Flips the sign for each edge that a horizontal line from the point crosses to one
            // side; an odd number of crossings means inside and leaves it negative. Testing one
            // end with >= and the other with < counts a corner at the point's own height once, not
            // twice.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// With y down, a positive angle turns a point clockwise on screen: (1, 0) by 90 degrees
    /// becomes (0, 1), below the centre. The shapes turn the sampled point, not the drawing, so the
    /// picture itself appears turned the other way.
    /// </summary>
    private static Vector2 Rot(Vector2 p, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float c = MathF.Cos(a);
        float s = MathF.Sin(a);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Faces right, with the wheel centres at (-0.55, 0.32) and (0.55, 0.32). The Wheelie icon
    /// depends on the position of the rear one.
    /// </summary>
    private static float BikeShape(Vector2 p)
    {
        float d = Ring(p, V(-0.55f, 0.32f), 0.3f, 0.12f);
        d = MathF.Min(d, Ring(p, V(0.55f, 0.32f), 0.3f, 0.12f));
        d = MathF.Min(d, Seg(p, V(-0.55f, 0.32f), V(-0.1f, -0.05f), 0.14f));
        d = MathF.Min(d, Seg(p, V(-0.1f, -0.05f), V(0.32f, -0.05f), 0.14f));
        d = MathF.Min(d, Seg(p, V(0.55f, 0.32f), V(0.32f, -0.35f), 0.14f));
        d = MathF.Min(d, Seg(p, V(0.24f, -0.38f), V(0.44f, -0.42f), 0.12f));
        d = MathF.Min(d, Seg(p, V(-0.35f, -0.12f), V(-0.02f, -0.12f), 0.16f));
        d = MathF.Min(d, Seg(p, V(-0.1f, -0.05f), V(0.05f, 0.3f), 0.12f));
        return d;
    }

    private static float Arc(Vector2 p, Vector2 c, float r, float w, float from, float to)
    {
        // Angles in degrees, 0 to the right and growing clockwise on screen (y down).
        Vector2 d = p - c;
        float ang = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        float rel = ang - from;
        // Brings the angle into 0 to 360 counted from the start. For the G, which runs from 35 to
        // 335, a point at -170 gives -205 and then 155, which is within the sweep of 300. The end
        // angle must not be smaller than the start, or only the two end dots remain.
        rel -= MathF.Floor(rel / 360f) * 360f;
        if (rel <= to - from)
        {
            return MathF.Abs(d.Length() - r) - w * 0.5f;
        }
        // Outside the sweep the nearest part is one of the two ends, so the distance to those
        // points gives the stroke round caps.
        Vector2 e0 = c + r * new Vector2(MathF.Cos(from * MathF.PI / 180f), MathF.Sin(from * MathF.PI / 180f));
        Vector2 e1 = c + r * new Vector2(MathF.Cos(to * MathF.PI / 180f), MathF.Sin(to * MathF.PI / 180f));
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - w * 0.5f;
    }

    /// <summary>
    /// Letters are built from strokes of one width, about 1.4 units tall, so they look alike in
    /// weight. Angles follow Arc: 0 to 180 is the lower half, used by the U, and the G leaves its
    /// gap on the right. A character without an arm becomes a disc, so each one added to Letters
    /// needs an arm here.
    /// </summary>
    private static Func<Vector2, float> LetterShape(char c)
    {
        const float w = 0.3f;
        return c switch
        {
            'G' => p => MathF.Min(Arc(p, Vector2.Zero, 0.56f, w, 35f, 335f), MathF.Min(Seg(p, V(0.06f, 0.06f), V(0.54f, 0.06f), w), Seg(p, V(0.54f, 0.06f), V(0.54f, 0.34f), w))),
            'R' => p =>
            {
                float stem = Seg(p, V(-0.4f, -0.68f), V(-0.4f, 0.68f), w);
                // The bowl's centre and radius put its ends at -0.32 - 0.36 = -0.68 and -0.32 +
                // 0.36 = 0.04, exactly where the two bars arrive from the stem.
                float bowl = MathF.Min(Arc(p, V(0.06f, -0.32f), 0.36f, w, -90f, 90f), MathF.Min(Seg(p, V(-0.4f, -0.68f), V(0.06f, -0.68f), w), Seg(p, V(-0.4f, 0.04f), V(0.06f, 0.04f), w)));
                float leg = Seg(p, V(0.02f, 0.08f), V(0.44f, 0.68f), w);
                return MathF.Min(stem, MathF.Min(bowl, leg));
            }
            ,
            'A' => p => MathF.Min(MathF.Min(Seg(p, V(0f, -0.7f), V(-0.5f, 0.68f), w), Seg(p, V(0f, -0.7f), V(0.5f, 0.68f), w)), Seg(p, V(-0.3f, 0.2f), V(0.3f, 0.2f), w * 0.9f)),
            'U' => p => MathF.Min(Arc(p, V(0f, 0.16f), 0.46f, w, 0f, 180f), MathF.Min(Seg(p, V(-0.46f, -0.68f), V(-0.46f, 0.16f), w), Seg(p, V(0.46f, -0.68f), V(0.46f, 0.16f), w))),
            'O' => p => Ring(p, Vector2.Zero, 0.54f, w),
            'V' => p => MathF.Min(Seg(p, V(-0.5f, -0.68f), V(0f, 0.68f), w), Seg(p, V(0.5f, -0.68f), V(0f, 0.68f), w)),
            '_' => p => Seg(p, V(-0.5f, 0.62f), V(0.5f, 0.62f), w),
            _ => p => Circle(p, Vector2.Zero, 0.4f),
        };
    }

    /// <summary>
    /// Returns the distance function of an icon, to be called once per pixel. MathF.Min joins
    /// parts, Sub cuts holes, and 99 stands for nothing here. Subtracting a small number from a
    /// whole shape, as the polygons do, grows it by that much and rounds its corners, so their
    /// visible size is larger than the listed points.
    /// </summary>
    private static Func<Vector2, float> Shape(Icon icon) => icon switch
    {
        Icon.Play => p => Poly(p, stackalloc[] { V(-0.36f, -0.52f), V(0.56f, 0f), V(-0.36f, 0.52f) }) - 0.1f,
        Icon.Pause => p => MathF.Min(Box(p, V(-0.28f, 0f), V(0.14f, 0.56f), 0.08f), Box(p, V(0.28f, 0f), V(0.14f, 0.56f), 0.08f)),
        Icon.Gear => p =>
        {
            float d = Circle(p, Vector2.Zero, 0.52f);
            for (int i = 0; i < 8; i++)
            {
                // Turning the sample in steps of 45 degrees lets one box above the centre serve as
                // all eight teeth. Each starts at 0.5, just inside the disc of 0.52, so no gap
                // shows.
                Vector2 q = Rot(p, i * 45f);
                d = MathF.Min(d, Box(q, V(0f, -0.66f), V(0.13f, 0.16f), 0.04f));
            }
            return Sub(d, Circle(p, Vector2.Zero, 0.22f));
        }
        ,
        Icon.Bike => BikeShape,
        Icon.Info => p => MathF.Min(Circle(p, V(0f, -0.5f), 0.14f), Box(p, V(0f, 0.22f), V(0.12f, 0.4f), 0.06f)),
        Icon.Power => p =>
        {
            Vector2 d = p;
            // With the arguments swapped and y negated, the angle is 0 straight up and grows to
            // the right, so the test opens the ring by 38 degrees on either side of the top, where
            // the bar stands.
            float ang = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
            float ring = MathF.Abs(ang) < 38f ? 99f : Ring(p, Vector2.Zero, 0.5f, 0.16f);
            Vector2 e0 = Rot(V(0f, -0.5f), 38f);
            Vector2 e1 = Rot(V(0f, -0.5f), -38f);
            // The angle test would cut the ring off square; circles of half its width at both ends
            // round it.
            ring = MathF.Min(ring, MathF.Min(Circle(p, e0, 0.08f), Circle(p, e1, 0.08f)));
            return MathF.Min(ring, Seg(p, V(0f, -0.72f), V(0f, -0.1f), 0.16f));
        }
        ,
        Icon.ChevronLeft => p => MathF.Min(Seg(p, V(0.22f, -0.5f), V(-0.28f, 0f), 0.2f), Seg(p, V(-0.28f, 0f), V(0.22f, 0.5f), 0.2f)),
        Icon.ChevronRight => p => MathF.Min(Seg(p, V(-0.22f, -0.5f), V(0.28f, 0f), 0.2f), Seg(p, V(0.28f, 0f), V(-0.22f, 0.5f), 0.2f)),
        Icon.Close => p => MathF.Min(Seg(p, V(-0.45f, -0.45f), V(0.45f, 0.45f), 0.2f), Seg(p, V(0.45f, -0.45f), V(-0.45f, 0.45f), 0.2f)),
        Icon.Clock => p => MathF.Min(Ring(p, Vector2.Zero, 0.62f, 0.14f), MathF.Min(Seg(p, Vector2.Zero, V(0f, -0.38f), 0.13f), Seg(p, Vector2.Zero, V(0.26f, 0.12f), 0.13f))),
        Icon.Lock => p =>
        {
            // The upper half of a ring above -0.18 and two straight legs below it, at the same 0.3
            // from the middle. The legs run down to 0, past the body's top at -0.08, so the parts
            // join.
            float shackle = p.Y < -0.18f ? Ring(p, V(0f, -0.18f), 0.3f, 0.14f) : MathF.Min(Seg(p, V(-0.3f, -0.18f), V(-0.3f, 0f), 0.14f), Seg(p, V(0.3f, -0.18f), V(0.3f, 0f), 0.14f));
            float body = Box(p, V(0f, 0.28f), V(0.46f, 0.36f), 0.1f);
            body = Sub(body, MathF.Min(Circle(p, V(0f, 0.2f), 0.09f), Box(p, V(0f, 0.36f), V(0.04f, 0.12f), 0.02f)));
            return MathF.Min(shackle, body);
        }
        ,
        Icon.Check => p => MathF.Min(Seg(p, V(-0.5f, 0.02f), V(-0.14f, 0.4f), 0.22f), Seg(p, V(-0.14f, 0.4f), V(0.52f, -0.4f), 0.22f)),
        Icon.Star => p =>
        {
            Span<Vector2> v = stackalloc Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                // Ten corners, 36 degrees apart, alternate between the long and the short radius;
                // starting at -90 degrees puts a point at the top. The small shift down centres
                // the star by eye, as its lower points reach less far than the top one.
                float r = i % 2 == 0 ? 0.68f : 0.3f;
                float a = (i * 36f - 90f) * MathF.PI / 180f;
                v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + 0.06f);
            }
            return Poly(p, v) - 0.04f;
        }
        ,
        Icon.Camera => p =>
        {
            float body = MathF.Min(Box(p, V(0f, 0.1f), V(0.62f, 0.4f), 0.12f), Box(p, V(-0.18f, -0.36f), V(0.2f, 0.1f), 0.05f));
            // Cutting a ring and not a disc leaves the middle of the lens filled.
            return Sub(body, Ring(p, V(0f, 0.1f), 0.22f, 0.1f));
        }
        ,
        Icon.Wheelie => p =>
        {
            // The bike on its back wheel: turned about the rear axle.
            return BikeShape(Rot(p - V(-0.42f, 0.44f), 28f) + V(-0.55f, 0.32f));
        }
        ,
        Icon.ArrowLeft => p => Poly(p, stackalloc[] { V(0.5f, -0.6f), V(0.5f, 0.6f), V(-0.58f, 0f) }) - 0.08f,
        Icon.ArrowRight => p => Poly(p, stackalloc[] { V(-0.5f, -0.6f), V(0.58f, 0f), V(-0.5f, 0.6f) }) - 0.08f,
        Icon.ArrowUp => p => Poly(p, stackalloc[] { V(0f, -0.6f), V(0.6f, 0.5f), V(-0.6f, 0.5f) }) - 0.08f,
        Icon.ArrowDown => p => Poly(p, stackalloc[] { V(-0.6f, -0.5f), V(0.6f, -0.5f), V(0f, 0.6f) }) - 0.08f,
        Icon.Walker => p =>
        {
            float d = Circle(p, V(0.06f, -0.6f), 0.15f);
            d = MathF.Min(d, Seg(p, V(0.02f, -0.36f), V(-0.06f, 0.12f), 0.2f));
            d = MathF.Min(d, Seg(p, V(-0.06f, 0.12f), V(-0.32f, 0.66f), 0.16f));
            d = MathF.Min(d, Seg(p, V(-0.06f, 0.12f), V(0.18f, 0.38f), 0.16f));
            d = MathF.Min(d, Seg(p, V(0.18f, 0.38f), V(0.22f, 0.68f), 0.16f));
            d = MathF.Min(d, Seg(p, V(0.02f, -0.28f), V(-0.3f, -0.04f), 0.14f));
            d = MathF.Min(d, Seg(p, V(0.02f, -0.28f), V(0.3f, -0.08f), 0.14f));
            return d;
        }
        ,
        Icon.Gift => p =>
        {
            float box = MathF.Min(Box(p, V(0f, 0.26f), V(0.5f, 0.36f), 0.06f), Box(p, V(0f, -0.16f), V(0.6f, 0.12f), 0.05f));
            // The two cuts, one upright and one level, draw the ribbon as gaps. The bow is joined
            // after them, so the upright cut doesn't slice through it.
            box = Sub(box, Box(p, V(0f, 0.1f), V(0.07f, 0.7f), 0f));
            box = Sub(box, Box(p, V(0f, -0.03f), V(0.7f, 0.02f), 0f));
            float bow = MathF.Min(Ring(p, V(-0.2f, -0.44f), 0.14f, 0.1f), Ring(p, V(0.2f, -0.44f), 0.14f, 0.1f));
            return MathF.Min(box, bow);
        }
        ,
        Icon.Siren => p =>
        {
            // The Max keeps only the part of the circle above 0.2, a dome that rests on the base
            // box added next.
            float dome = MathF.Max(Circle(p, V(0f, 0.2f), 0.4f), p.Y - 0.2f);
            dome = MathF.Min(dome, Box(p, V(0f, 0.34f), V(0.52f, 0.1f), 0.04f));
            dome = MathF.Min(dome, Seg(p, V(0f, -0.48f), V(0f, -0.66f), 0.12f));
            dome = MathF.Min(dome, Seg(p, V(-0.5f, -0.3f), V(-0.64f, -0.44f), 0.12f));
            dome = MathF.Min(dome, Seg(p, V(0.5f, -0.3f), V(0.64f, -0.44f), 0.12f));
            return Sub(dome, Box(p, V(-0.12f, 0.02f), V(0.06f, 0.14f), 0.05f));
        }
        ,
        Icon.Restart => p =>
        {
            float ang = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
            // Opens the ring between -120 and -60 degrees, around the top. The arrow head is
            // placed on the ring at -60, where it covers the cut end.
            float arc = ang < -60f && ang > -120f ? 99f : Ring(p, Vector2.Zero, 0.46f, 0.15f);
            Vector2 tip = Rot(V(0.46f, 0f), -60f);
            float head = Poly(p, stackalloc[] { tip + V(-0.24f, -0.14f), tip + V(0.22f, -0.14f), tip + V(0.02f, 0.26f) });
            return MathF.Min(arc, head);
        }
        ,
        Icon.Home => p =>
        {
            float roof = Poly(p, stackalloc[] { V(0f, -0.66f), V(0.7f, -0.02f), V(-0.7f, -0.02f) });
            float house = MathF.Min(roof, Box(p, V(0f, 0.28f), V(0.46f, 0.34f), 0.04f));
            return Sub(house, Box(p, V(0f, 0.4f), V(0.13f, 0.24f), 0.04f));
        }
        ,
        Icon.Gamepad => p =>
        {
            float body = MathF.Min(Box(p, V(0f, -0.02f), V(0.62f, 0.3f), 0.28f), MathF.Min(Circle(p, V(-0.42f, 0.26f), 0.24f), Circle(p, V(0.42f, 0.26f), 0.24f)));
            float pad = MathF.Min(Box(p, V(-0.34f, 0f), V(0.16f, 0.05f), 0.02f), Box(p, V(-0.34f, 0f), V(0.05f, 0.16f), 0.02f));
            float buttons = MathF.Min(Circle(p, V(0.3f, 0.08f), 0.07f), Circle(p, V(0.44f, -0.08f), 0.07f));
            return Sub(body, MathF.Min(pad, buttons));
        }
        ,
        Icon.TouchButtons => p =>
        {
            // The absolute value turns the filled box into its outline, 0.06 to each side of the
            // edge.
            float frame = MathF.Abs(Box(p, Vector2.Zero, V(0.66f, 0.44f), 0.14f)) - 0.06f;
            float left = Poly(p, stackalloc[] { V(-0.18f, -0.2f), V(-0.18f, 0.2f), V(-0.44f, 0f) });
            float right = Poly(p, stackalloc[] { V(0.18f, -0.2f), V(0.44f, 0f), V(0.18f, 0.2f) });
            return MathF.Min(frame, MathF.Min(left, right));
        }
        ,
        Icon.Speaker => p =>
        {
            float cone = Poly(p, stackalloc[] { V(-0.6f, -0.16f), V(-0.32f, -0.16f), V(0.02f, -0.5f), V(0.02f, 0.5f), V(-0.32f, 0.16f), V(-0.6f, 0.16f) }) - 0.04f;
            float ang = MathF.Abs(MathF.Atan2(p.Y, p.X - 0.02f)) * 180f / MathF.PI;
            // Two rings around the mouth of the cone, kept only within 45 degrees of straight
            // right, so they appear as sound waves.
            float waves = ang < 45f ? MathF.Min(Ring(p, V(0.02f, 0f), 0.3f, 0.1f), Ring(p, V(0.02f, 0f), 0.56f, 0.1f)) : 99f;
            return MathF.Min(cone, waves);
        }
        ,
        Icon.Video => p =>
        {
            float frame = Box(p, V(0f, 0f), V(0.66f, 0.46f), 0.14f);
            float play = Poly(p, stackalloc[] { V(-0.16f, -0.24f), V(0.28f, 0f), V(-0.16f, 0.24f) });
            return Sub(frame, play);
        }
        ,
        Icon.Pin => p =>
        {
            // The triangle's top edge at height 0 is 0.72 wide and the circle there is about 0.74,
            // so the sides run into each other without a step.
            float drop = MathF.Min(Circle(p, V(0f, -0.2f), 0.42f), Poly(p, stackalloc[] { V(-0.36f, 0f), V(0.36f, 0f), V(0f, 0.7f) }));
            return Sub(drop, Circle(p, V(0f, -0.2f), 0.17f));
        }
        ,
        Icon.Snowflake => p =>
        {
            float d = 99f;
            for (int i = 0; i < 6; i++)
            {
                // One arm with two side twigs, repeated six times by turning the sample 60 degrees
                // each time.
                Vector2 q = Rot(p, i * 60f);
                d = MathF.Min(d, Seg(q, Vector2.Zero, V(0f, -0.66f), 0.12f));
                d = MathF.Min(d, Seg(q, V(0f, -0.42f), V(0.16f, -0.58f), 0.1f));
                d = MathF.Min(d, Seg(q, V(0f, -0.42f), V(-0.16f, -0.58f), 0.1f));
            }
            return d;
        }
        ,
        Icon.Shield => p =>
        {
            float shield = Poly(p, stackalloc[] { V(-0.56f, -0.52f), V(0f, -0.68f), V(0.56f, -0.52f), V(0.5f, 0.1f), V(0f, 0.7f), V(-0.5f, 0.1f) }) - 0.04f;
            Func<Vector2, float> star = Shape(Icon.Star);
            // The star at half size; the distance is halved again after the call so that it
            // matches the shield's scale and the cut has an equally sharp edge.
            return Sub(shield, star((p - V(0f, -0.04f)) / 0.5f) * 0.5f);
        }
        ,
        Icon.Keyboard => p =>
        {
            float body = Box(p, Vector2.Zero, V(0.7f, 0.42f), 0.1f);
            float keys = 99f;
            for (int r = 0; r < 2; r++)
            {
                for (int k = 0; k < 5; k++)
                {
                    // Five columns from -0.48 to 0.48 in two rows; the space bar is added after
                    // the loops, and all keys are then cut from the body together.
                    keys = MathF.Min(keys, Box(p, V(-0.48f + k * 0.24f, -0.2f + r * 0.2f), V(0.07f, 0.06f), 0.02f));
                }
            }
            keys = MathF.Min(keys, Box(p, V(0f, 0.22f), V(0.36f, 0.06f), 0.02f));
            return Sub(body, keys);
        }
        ,
        Icon.Boot => p =>
        {
            // The leg ends at 0.18 and the foot starts at 0.16, so they overlap slightly, and both
            // have their back edge at -0.38, which keeps the heel straight.
            float leg = Box(p, V(-0.16f, -0.24f), V(0.22f, 0.42f), 0.08f);
            float foot = Box(p, V(0.12f, 0.36f), V(0.5f, 0.2f), 0.16f);
            return MathF.Min(leg, foot);
        }
        ,
        Icon.Bolt => p => Poly(p, stackalloc[] { V(0.12f, -0.72f), V(-0.44f, 0.1f), V(-0.04f, 0.1f), V(-0.16f, 0.72f), V(0.44f, -0.14f), V(0.04f, -0.14f) }) - 0.03f,
        _ => p => Circle(p, Vector2.Zero, 0.5f),
    };
}
