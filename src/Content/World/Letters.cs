using System.Numerics;
using Empina.Platform;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.World;

/// <summary>
/// The collectable letters: chunky extruded block letters cut from a 7 × 9 grid with their outer
/// corners chamfered, and a matching icon picture for the counter panels. The <c>Grau</c> set spells
/// G, R, A, U; the <c>_Orv</c> set is "_", "O", "r", "v".
/// </summary>
public static class Letters
{
    public const string CollectableTag = "CollectableItem";

    public static readonly char[] GrauSet = { 'G', 'R', 'A', 'U' };

    public static readonly char[] OrvSet = { '_', 'O', 'r', 'v' };

    /// <summary>Size of one grid cell of a letter, metres.</summary>
    public const float Cell = 0.17f;

    public const float Depth = 0.32f;

    public const int GridWidth = 7;

    public const int GridHeight = 9;

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['G'] = new[] { ".#####.", "##...##", "##.....", "##.....", "##.####", "##...##", "##...##", "##...##", ".#####." },
        ['R'] = new[] { "######.", "##...##", "##...##", "##...##", "######.", "##.##..", "##..##.", "##...##", "##...##" },
        ['A'] = new[] { "..###..", ".##.##.", "##...##", "##...##", "##...##", "#######", "##...##", "##...##", "##...##" },
        ['U'] = new[] { "##...##", "##...##", "##...##", "##...##", "##...##", "##...##", "##...##", "##...##", ".#####." },
        ['_'] = new[] { ".......", ".......", ".......", ".......", ".......", ".......", ".......", "#######", "#######" },
        ['O'] = new[] { ".#####.", "##...##", "##...##", "##...##", "##...##", "##...##", "##...##", "##...##", ".#####." },
        ['r'] = new[] { ".......", ".......", ".......", "##.###.", "####.##", "##.....", "##.....", "##.....", "##....." },
        ['v'] = new[] { ".......", ".......", ".......", "##...##", "##...##", "##...##", ".##.##.", ".##.##.", "..###.." },
    };

    private static readonly Dictionary<char, Color32> Colors = new()
    {
        ['G'] = StreetProps.Col(236, 60, 52),
        ['R'] = StreetProps.Col(250, 146, 30),
        ['A'] = StreetProps.Col(250, 214, 40),
        ['U'] = StreetProps.Col(70, 200, 90),
        ['_'] = StreetProps.Col(60, 190, 240),
        ['O'] = StreetProps.Col(70, 110, 240),
        ['r'] = StreetProps.Col(170, 90, 240),
        ['v'] = StreetProps.Col(240, 90, 190),
    };

    private static readonly Dictionary<(char, CityLook), Model> ModelCache = new();
    private static readonly Dictionary<char, Texture2D> IconCache = new();
    private static readonly object Gate = new();

    public static bool IsLetter(char c) => Glyphs.ContainsKey(c);

    /// <summary>The name of a letter's counter image and of its item: the character itself.</summary>
    public static string NameOf(char c) => c.ToString();

    public static Color32 ColorOf(char c) => Colors.TryGetValue(c, out Color32 col) ? col : StreetProps.Col(255, 255, 255);

    /// <summary>Whether grid cell (x, y) of a letter is filled; y counts from the top row, outside cells are empty.</summary>
    public static bool Filled(char c, int x, int y)
    {
        if (!Glyphs.TryGetValue(c, out string[]? rows) || x < 0 || y < 0 || x >= GridWidth || y >= GridHeight)
        {
            return false;
        }
        return rows[y][x] == '#';
    }

    /// <summary>
    /// The letter standing on y = 0, centred on x, its face towards −z and +z (seen from both sides),
    /// in the flat material.
    /// </summary>
    public static Model Model(char c, CityMaterials m)
    {
        lock (Gate)
        {
            if (!ModelCache.TryGetValue((c, m.Look), out Model? model))
            {
                model = new Model("Letter_" + (c == '_' ? "Underscore" : c.ToString()));
                Extrude(model.Part(m.Flat), c, ColorOf(c));
                model.Solid(new Vector3(0, GridHeight * Cell * 0.5f, 0), new Vector3(GridWidth * Cell, GridHeight * Cell, Depth));
                ModelCache[(c, m.Look)] = model;
            }
            return model;
        }
    }

    /// <summary>Adds the extruded letter: per filled cell a chamfered square front and back, walls on the outline only.</summary>
    public static void Extrude(CityMeshBuilder b, char c, Color32 color)
    {
        Color32 side = StreetProps.Col(color.R * 3 / 5, color.G * 3 / 5, color.B * 3 / 5);
        const float ch = 0.5f;
        float ox = -GridWidth * Cell * 0.5f;
        float zf = -Depth * 0.5f, zb = Depth * 0.5f;
        var poly = new List<Vector2>(8);
        var onSide = new List<int>(8);
        for (int gy = 0; gy < GridHeight; gy++)
        {
            for (int gx = 0; gx < GridWidth; gx++)
            {
                if (!Filled(c, gx, gy))
                {
                    continue;
                }
                bool up = Filled(c, gx, gy - 1), down = Filled(c, gx, gy + 1), left = Filled(c, gx - 1, gy), right = Filled(c, gx + 1, gy);
                bool cutBL = !down && !left && !Filled(c, gx - 1, gy + 1);
                bool cutTL = !up && !left && !Filled(c, gx - 1, gy - 1);
                bool cutTR = !up && !right && !Filled(c, gx + 1, gy - 1);
                bool cutBR = !down && !right && !Filled(c, gx + 1, gy + 1);
                poly.Clear();
                // Clockwise seen from the front (x right, y up), from the bottom-left corner.
                if (cutBL)
                {
                    poly.Add(new Vector2(ch, 0));
                    poly.Add(new Vector2(0, ch));
                }
                else
                {
                    poly.Add(new Vector2(0, 0));
                }
                if (cutTL)
                {
                    poly.Add(new Vector2(0, 1 - ch));
                    poly.Add(new Vector2(ch, 1));
                }
                else
                {
                    poly.Add(new Vector2(0, 1));
                }
                if (cutTR)
                {
                    poly.Add(new Vector2(1 - ch, 1));
                    poly.Add(new Vector2(1, 1 - ch));
                }
                else
                {
                    poly.Add(new Vector2(1, 1));
                }
                if (cutBR)
                {
                    poly.Add(new Vector2(1, ch));
                    poly.Add(new Vector2(1 - ch, 0));
                }
                else
                {
                    poly.Add(new Vector2(1, 0));
                }
                // Cell (gx, gy) sits at x = ox + gx·Cell and, counting rows from the top, at y = (9 − 1 − gy)·Cell.
                var origin = new Vector2(ox + gx * Cell, (GridHeight - 1 - gy) * Cell);
                for (int i = 0; i < poly.Count; i++)
                {
                    poly[i] = origin + poly[i] * Cell;
                }
                for (int i = 1; i + 1 < poly.Count; i++)
                {
                    b.Triangle(new Vector3(poly[0], zf), new Vector3(poly[i], zf), new Vector3(poly[i + 1], zf), color);
                    b.Triangle(new Vector3(poly[0], zb), new Vector3(poly[i + 1], zb), new Vector3(poly[i], zb), color);
                }
                for (int i = 0; i < poly.Count; i++)
                {
                    Vector2 p = poly[i], q = poly[(i + 1) % poly.Count];
                    Vector2 lp = (p - origin) / Cell, lq = (q - origin) / Cell;
                    bool shared =
                        (Near(lp.X, 0) && Near(lq.X, 0) && left) ||
                        (Near(lp.X, 1) && Near(lq.X, 1) && right) ||
                        (Near(lp.Y, 1) && Near(lq.Y, 1) && up) ||
                        (Near(lp.Y, 0) && Near(lq.Y, 0) && down);
                    if (!shared)
                    {
                        b.Quad(new Vector3(p, zf), new Vector3(p, zb), new Vector3(q, zb), new Vector3(q, zf), side);
                    }
                }
            }
        }
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    /// <summary>
    /// A letter to pick up: the model floating above its pivot, a trigger sphere, tag "CollectableItem",
    /// on the trigger layer. The collecting logic is added by the session.
    /// </summary>
    public static SceneObject CreateLetterObject(char c, Vector3 position, CityMaterials m, Transform? parent = null)
    {
        Model model = Model(c, m);
        var root = new SceneObject("Letter_" + NameOf(c), parent) { Tag = CollectableTag, Layer = Layers.Triggers };
        root.Transform.Position = position;
        model.Instantiate("Shape", position - new Vector3(0, GridHeight * Cell * 0.5f, 0), Quaternion.Identity, root.Transform, false, Layers.Triggers);
        root.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1.3f });
        return root;
    }

    /// <summary>A 64 × 64 picture of the letter in its colour with a dark outline, on clear ground.</summary>
    public static Texture2D Icon(char c)
    {
        lock (Gate)
        {
            if (IconCache.TryGetValue(c, out Texture2D? t))
            {
                return t;
            }
            t = new Texture2D(64, 64, "LetterIcon_" + NameOf(c)) { Mipmaps = false };
            t.Fill(new Color32(0, 0, 0, 0));
            const int px = 6;
            int x0 = (64 - GridWidth * px) / 2, y0 = (64 - GridHeight * px) / 2;
            Color32 col = ColorOf(c);
            var outline = new Color32(30, 24, 40, 255);
            bool Inside(int x, int y)
            {
                int gx = (x - x0) / px, gyFromBottom = (y - y0) / px;
                if (x < x0 || y < y0)
                {
                    return false;
                }
                return Filled(c, gx, GridHeight - 1 - gyFromBottom);
            }
            for (int y = 0; y < 64; y++)
            {
                for (int x = 0; x < 64; x++)
                {
                    if (Inside(x, y))
                    {
                        float k = 0.75f + 0.35f * ((y - y0) / (float)(GridHeight * px));
                        t.SetPixel(x, y, new Color32((byte)Math.Min(255, col.R * k), (byte)Math.Min(255, col.G * k), (byte)Math.Min(255, col.B * k), 255));
                    }
                    else if (Inside(x - 2, y) || Inside(x + 2, y) || Inside(x, y - 2) || Inside(x, y + 2) || Inside(x - 2, y - 2) || Inside(x + 2, y + 2))
                    {
                        t.SetPixel(x, y, outline);
                    }
                }
            }
            IconCache[c] = t;
            return t;
        }
    }

    public static Sprite IconSprite(char c) => new(Icon(c), "Letter_" + NameOf(c));
}
