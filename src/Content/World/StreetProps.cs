/*
 * Builds the city's street objects in code from coloured boxes, cylinders, spheres, tubes and
 * quads, and keeps the finished models for reuse. Get and GetFar both go through Cached, which
 * under one lock looks a model up by kind, variant, look and distance, and on a miss fills a new
 * one through Build or BuildFar. The builders write into one mesh builder per material; the full
 * ones, apart from the boat and the ship, also add collision boxes, while the far ones add none.
 * Returned models are shared between callers, so changing one changes it for everyone who holds
 * it. SignFace and GiftBox draw into a mesh builder the caller supplies and do not touch the
 * cache.
 */
using System.Numerics;
using Empina.Content.City;
using Empina.Platform.Rendering;

namespace Empina.Content.World;

/// <summary>
/// The low-poly street furniture and dressing of the city, each a <see cref="Model"/> in its own
/// frame (standing on y = 0, front towards +z), made once per kind, variant and look.
/// </summary>
public static class StreetProps
{
    // Models by kind, variant, look and whether it is the plain one for far off.
    private static readonly Dictionary<(PropKind, int, CityLook, bool), Model> Cache = new();
    /// <summary>
    /// Held for the lookup and for the whole build: Dictionary does not allow reads beside a write,
    /// and two threads asking for the same new key must end up with one instance. A caller
    /// therefore waits while another thread builds, even if it wants a different model.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// The casts keep only the low eight bits in C#'s default unchecked context, so 256 would
    /// become 0 and -1 would become 255. Callers that compute a channel have to keep it within 0 to
    /// 255 themselves, as Mul does at the upper end.
    /// </summary>
    public static Color32 Col(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)a);

    private static readonly Color32 Metal = Col(58, 62, 70);
    private static readonly Color32 Concrete = Col(196, 192, 184);
    private static readonly Color32 Bark = Col(112, 82, 56);
    private static readonly Color32 WoodColor = Col(176, 124, 74);
    private static readonly Color32 SnowWhite = Col(242, 246, 252);
    private static readonly Color32 LampLight = Col(255, 238, 190);

    /// <summary>
    /// Indexed by variant modulo the length, so the order decides which green a given variant gets.
    /// Variants must not be negative, because % keeps the sign in C# and a remainder below zero is
    /// out of range.
    /// </summary>
    private static readonly Color32[] Greens = { Col(92, 172, 70), Col(70, 150, 62), Col(124, 182, 72), Col(64, 142, 92) };

    /// <summary>
    /// Uses the key with far = false, the same one GetFar uses for kinds that have no plainer
    /// model, so for those kinds both calls return the same instance.
    /// </summary>
    public static Model Get(PropKind kind, int variant, CityMaterials m) => Cached(kind, variant, m, false);

    /// <summary>Whether a kind's variant has a plainer model to draw far off (<see cref="GetFar"/>).</summary>
    public static bool HasFarModel(PropKind kind, int variant) =>
        kind is PropKind.StreetLamp or PropKind.TreeRound or PropKind.TreeCone or PropKind.TreePalm or PropKind.Container
            or PropKind.Bench or PropKind.TrafficLight or PropKind.BusStop or PropKind.Barrier or PropKind.Snowman or PropKind.GiftPile;

    /// <summary>
    /// A plainer model of the same size and colours for far off, a few dozen triangles at most: the
    /// pole and head of a lamp, a tree's crown as one shape, a container as one box, a bench as its seat
    /// and back. The full one for kinds without (<see cref="HasFarModel"/>).
    /// </summary>
    public static Model GetFar(PropKind kind, int variant, CityMaterials m) => Cached(kind, variant, m, HasFarModel(kind, variant));

    /// <summary>
    /// The far flag must be true only for kinds that BuildFar has a case for; GetFar ensures this
    /// by passing the result of HasFarModel. A kind added to one of the two and not the other would
    /// give an empty far model or a case that is never reached.
    /// </summary>
    private static Model Cached(PropKind kind, int variant, CityMaterials m, bool far)
    {
        lock (Gate)
        {
            // The key holds m.Look and not m itself, so a cached model keeps the materials of
            // whichever CityMaterials first asked for that look.
            if (!Cache.TryGetValue((kind, variant, m.Look, far), out Model? model))
            {
                // The name also starts the names of the model's meshes. Variant 1 of the lamp in
                // the snowy look, far off, becomes "StreetLamp1_SnowyNight_far".
                model = new Model($"{kind}{variant}_{m.Look}{(far ? "_far" : "")}");
                if (far)
                {
                    BuildFar(model, kind, variant, m);
                }
                else
                {
                    Build(model, kind, variant, m);
                }
                // Stored only after the build has finished, so a builder that throws leaves no
                // half-made model behind and the next call starts afresh.
                Cache[(kind, variant, m.Look, far)] = model;
            }
            return model;
        }
    }

    /// <summary>
    /// Sizes and formulas repeat those of the full builders, so a change to a full model's height,
    /// scale or lean has to be made here too, or the object jumps when one is swapped for the
    /// other. Faces that would hardly be seen are left out through BoxFaces. No collision boxes are
    /// added, so code that needs them must take them from the full model.
    /// </summary>
    private static void BuildFar(Model md, PropKind kind, int v, CityMaterials m)
    {
        bool snow = m.Look == CityLook.SnowyNight;
        CityMeshBuilder f = md.Part(m.Flat);
        switch (kind)
        {
            // The guarded case has to stand before the plain StreetLamp case, which matches every
            // remaining variant.
            case PropKind.StreetLamp when v == 1:
                {
                    var green = Col(40, 74, 62);
                    f.Box(new Vector3(0, 1.8f, 0), new Vector3(0.2f, 3.6f, 0.2f), green, BoxFaces.Sides);
                    md.Part(m.Glow).Box(new Vector3(0, 3.95f, 0), new Vector3(0.34f, 0.56f, 0.34f), LampLight, BoxFaces.Sides);
                    // With four sides and an eighth of a turn the roof lies square to the lantern:
                    // corners 0.32 out put its edges 0.32 × cos 45° ≈ 0.23 from the axis, a little
                    // beyond the lantern's 0.17.
                    f.Cylinder(new Vector3(0, 4.23f, 0), 0.32f, 0f, 0.36f, 4, snow ? SnowWhite : green, false, MathF.PI / 4f);
                    break;
                }
            case PropKind.StreetLamp:
                {
                    f.Box(new Vector3(0, 3.1f, 0), new Vector3(0.14f, 6.2f, 0.14f), Metal, BoxFaces.Sides);
                    // One box stands for both the arm and the head. It runs from z 0.3 to 1.9,
                    // where the full lamp's head ends at 1.94.
                    f.Box(new Vector3(0, 6.28f, 1.1f), new Vector3(0.42f, 0.16f, 1.6f), snow ? SnowWhite : Metal, BoxFaces.Top | BoxFaces.Sides);
                    CityMeshBuilder g = md.Part(m.Glow);
                    // Only the underside glows here, level with the full lamp's light panel, so
                    // the lit spot stays where it was when the models swap.
                    g.Box(new Vector3(0, 6.18f, 1.55f), new Vector3(0.34f, 0.05f, 0.64f), LampLight, BoxFaces.Bottom);
                    break;
                }
            case PropKind.TreeRound:
                {
                    // The same scale as in TreeRound: variants 0 to 3 give 0.85, 0.95, 1.05 and
                    // 1.15, then repeat, so variant 6 gives 1.05.
                    float s = 0.85f + 0.1f * (v % 4);
                    f.Cylinder(Vector3.Zero, 0.2f * s, 0.14f * s, 2.4f * s, 4, Bark, false);
                    // A single sphere from 1.9 to 5.7 times the scale stands for the full crown's
                    // clumps, which together reach from 1.95 to 5.45.
                    f.Sphere(new Vector3(0, 3.8f * s, 0), new Vector3(2.1f, 1.9f, 2.1f) * s, 2, 6, snow ? SnowWhite : Greens[v % Greens.Length]);
                    break;
                }
            case PropKind.TreeCone:
                {
                    float s = 0.85f + 0.12f * (v % 4);
                    f.Cylinder(Vector3.Zero, 0.2f * s, 0.15f * s, 1.3f * s, 4, Bark, false);
                    // One cone from 1.0 to 6.2 times the scale has the same foot and tip as the
                    // full tree's three tiers, whose top one starts at 3.9 and is 2.3 high.
                    f.Cylinder(new Vector3(0, 1.0f * s, 0), 1.9f * s, 0f, 5.2f * s, 6, snow ? SnowWhite : Col(46, 116, 70));
                    break;
                }
            case PropKind.TreePalm:
                {
                    float h = 5.2f + 0.6f * (v % 3);
                    float lean = 0.25f + 0.1f * (v % 2);
                    // The point where TreePalm's curved trunk ends, its formula taken at t = 1, so
                    // the leaves hang from the same place in both models.
                    var crown = new Vector3(lean * h * 0.3f, h, 0f);
                    f.Tube(Vector3.Zero, crown, 0.14f, 4, Col(140, 108, 72));
                    for (int k = 0; k < 4; k++)
                    {
                        float a = k * MathF.Tau / 4f + 0.3f * v;
                        var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                        // Perpendicular to the leaf's direction in the ground plane. Four leaves
                        // replace the full model's eight at the same angles as its even ones, and
                        // 0.6 instead of 0.45 makes them wider, so the crown does not look thin.
                        var side = new Vector3(dir.Z, 0f, -dir.X) * 0.6f;
                        Vector3 midP = crown + dir * 1.5f + new Vector3(0, 0.35f, 0);
                        Vector3 tip = crown + dir * 2.9f + new Vector3(0, -0.9f, 0);
                        f.DoubleQuad(crown, midP - side, tip, midP + side, Col(62, 148, 60));
                    }
                    break;
                }
            case PropKind.Container:
                {
                    Color32 col = ContainerColors[v % ContainerColors.Length];
                    var size = new Vector3(2.44f, 2.59f, 6.06f);
                    f.Box(new Vector3(0, size.Y * 0.5f, 0), size, snow ? SnowWhite : col, BoxFaces.Top | BoxFaces.Sides);
                    break;
                }
            case PropKind.Bench:
                // One slab 0.42 deep covers the three seat slats, which lie from z -0.21 to 0.21
                // with their gaps.
                f.Box(new Vector3(0, 0.46f, 0f), new Vector3(1.8f, 0.05f, 0.42f), snow ? SnowWhite : WoodColor, BoxFaces.Top | BoxFaces.Sides);
                // Reaches from y 0.66 to 0.96, the lower edge of the lower back slat to the upper
                // edge of the upper one.
                f.Box(new Vector3(0, 0.81f, -0.27f), new Vector3(1.8f, 0.3f, 0.05f), WoodColor, BoxFaces.North | BoxFaces.South);
                // Only the two end faces of this box are drawn, and they stand in for the pairs of
                // legs.
                f.Box(new Vector3(0, 0.22f, 0), new Vector3(1.6f, 0.44f, 0.4f), Metal, BoxFaces.West | BoxFaces.East);
                break;
            case PropKind.TrafficLight:
                {
                    f.Box(new Vector3(0, 1.3f, 0), new Vector3(0.16f, 2.6f, 0.16f), Col(52, 56, 62), BoxFaces.Sides);
                    f.Box(new Vector3(0, 3.1f, -0.02f), new Vector3(0.46f, 1.1f, 0.34f), Col(30, 32, 36), BoxFaces.Sides | BoxFaces.Top);
                    // The same rule as in TrafficLight: even variants show green at y 2.82, odd
                    // ones red at 3.42. Only the lit lamp is drawn; the two dark ones are left
                    // out. If the rules differed, the light would change colour with distance.
                    bool green = v % 2 == 0;
                    md.Part(m.Glow).Box(new Vector3(0, green ? 2.82f : 3.42f, 0.16f), new Vector3(0.2f, 0.2f, 0.04f),
                        green ? Col(70, 255, 140) : Col(255, 50, 40), BoxFaces.North);
                    break;
                }
            case PropKind.BusStop:
                {
                    var frame = Col(40, 80, 150);
                    f.Box(new Vector3(0, 2.55f, 0f), new Vector3(4.2f, 0.12f, 1.6f), snow ? SnowWhite : frame, BoxFaces.Top | BoxFaces.Sides);
                    f.Box(new Vector3(0, 1.25f, -0.6f), new Vector3(3.9f, 2.5f, 0.1f), Col(170, 214, 232), BoxFaces.North | BoxFaces.South);
                    // The end faces of one box, at x ±1.95, stand for the four posts, which is why
                    // it is as deep as the space between them.
                    f.Box(new Vector3(0, 1.25f, -0.05f), new Vector3(3.9f, 2.5f, 1.2f), frame, BoxFaces.West | BoxFaces.East);
                    // Taller than the full model's 2.6 pole, because it also covers the height of
                    // the sign board, which is not drawn here.
                    f.Box(new Vector3(2.4f, 1.4f, 0.3f), new Vector3(0.1f, 2.8f, 0.1f), Metal, BoxFaces.Sides);
                    break;
                }
            case PropKind.Barrier:
                // One red panel from y 0.52 to 1.12 stands for the two chequered rows, which reach
                // from 0.54 to 1.11.
                f.Box(new Vector3(0, 0.82f, 0), new Vector3(3f, 0.6f, 0.06f), Col(226, 40, 36), BoxFaces.North | BoxFaces.South | BoxFaces.Top);
                f.Box(new Vector3(0, 0.26f, 0), new Vector3(2.9f, 0.52f, 0.1f), Col(230, 230, 230), BoxFaces.West | BoxFaces.East);
                break;
            case PropKind.Snowman:
                {
                    var white = Col(246, 248, 252);
                    // The three balls keep the full snowman's centres and radii and only have
                    // fewer divisions, so the outline stays the same.
                    f.Sphere(new Vector3(0, 0.85f, 0), 0.85f, 2, 6, white);
                    f.Sphere(new Vector3(0, 1.9f, 0), 0.62f, 2, 6, white);
                    f.Sphere(new Vector3(0, 2.72f, 0), 0.44f, 2, 5, white);
                    // One block from y 3.08 to 3.54 covers both brim and crown of the full hat.
                    f.Cylinder(new Vector3(0, 3.08f, 0), 0.3f, 0.3f, 0.46f, 4, Col(24, 24, 28), true, MathF.PI / 4f);
                    break;
                }
            case PropKind.GiftPile:
                {
                    // Each box in its own wrapping paper, without its ribbons.
                    (Vector3 p, Vector3 size, float yaw)[] boxes = GiftPileBoxes;
                    for (int i = 0; i < boxes.Length; i++)
                    {
                        // Matrices apply from left to right here, so the box turns about its own
                        // centre line first and is then moved to its place. The other order would
                        // swing it around the middle of the pile.
                        using (f.Push(Matrix4x4.CreateRotationY(boxes[i].yaw) * Matrix4x4.CreateTranslation(boxes[i].p)))
                        {
                            // The same colour index as in GiftPile, so each box keeps its paper
                            // when the models swap. Box takes a centre, hence the lift by half the
                            // height to stand on the ground.
                            f.Box(new Vector3(0, boxes[i].size.Y * 0.5f, 0), boxes[i].size, GiftColors[(i + v) % GiftColors.Length].paper, BoxFaces.Top | BoxFaces.Sides);
                        }
                    }
                    break;
                }
        }
    }

    /// <summary>
    /// A kind without a case here gets a model with no parts and no collision boxes, which is
    /// cached like any other, so a new PropKind needs a line in this switch. Builders called
    /// without snow or v have one form for every look or variant.
    /// </summary>
    private static void Build(Model md, PropKind kind, int v, CityMaterials m)
    {
        bool snow = m.Look == CityLook.SnowyNight;
        switch (kind)
        {
            case PropKind.StreetLamp: StreetLamp(md, v, m, snow); break;
            case PropKind.TreeRound: TreeRound(md, v, m, snow); break;
            case PropKind.TreeCone: TreeCone(md, v, m, snow); break;
            case PropKind.TreePalm: TreePalm(md, v, m); break;
            case PropKind.Bush: Bush(md, v, m, snow); break;
            case PropKind.Bench: Bench(md, m, snow); break;
            case PropKind.TrafficLight: TrafficLight(md, v, m); break;
            case PropKind.Bin: Bin(md, v, m); break;
            case PropKind.BusStop: BusStop(md, m, snow); break;
            case PropKind.Hydrant: Hydrant(md, m); break;
            case PropKind.Kiosk: Kiosk(md, v, m, snow); break;
            case PropKind.Fountain: Fountain(md, m, snow); break;
            case PropKind.Statue: Statue(md, v, m, snow); break;
            case PropKind.FlowerBed: FlowerBed(md, v, m, snow); break;
            case PropKind.Crate: Crate(md, v, m, snow); break;
            case PropKind.CrateStack: CrateStack(md, v, m, snow); break;
            case PropKind.Container: Container(md, v, m, snow); break;
            case PropKind.Bollard: Bollard(md, m); break;
            case PropKind.Crane: Crane(md, m); break;
            case PropKind.Barrier: Barrier(md, m); break;
            case PropKind.Billboard: Billboard(md, v, m); break;
            case PropKind.Snowman: Snowman(md, m); break;
            case PropKind.ChristmasTree: ChristmasTree(md, m); break;
            case PropKind.GiftPile: GiftPile(md, v, m); break;
            case PropKind.Chimney: Chimney(md, v, m); break;
            case PropKind.Boat: Boat(md, v, m); break;
            case PropKind.Ship: Ship(md, m); break;
        }
    }

    // ---- street furniture ----

    private static void StreetLamp(Model md, int v, CityMaterials m, bool snow)
    {
        CityMeshBuilder f = md.Part(m.Flat), g = md.Part(m.Glow);
        if (v == 1)
        {
            // The plaza's old lantern posts.
            var green = Col(40, 74, 62);
            f.Cylinder(Vector3.Zero, 0.2f, 0.14f, 0.6f, 8, green);
            f.Cylinder(new Vector3(0, 0.6f, 0), 0.09f, 0.07f, 3.0f, 8, green);
            f.Box(new Vector3(0, 3.62f, 0), new Vector3(0.44f, 0.08f, 0.44f), green);
            g.Box(new Vector3(0, 3.95f, 0), new Vector3(0.34f, 0.56f, 0.34f), LampLight);
            f.Cylinder(new Vector3(0, 4.23f, 0), 0.32f, 0f, 0.36f, 4, green, true, MathF.PI / 4f);
            if (snow)
            {
                f.Cylinder(new Vector3(0, 4.3f, 0), 0.26f, 0f, 0.26f, 4, SnowWhite, true, MathF.PI / 4f);
            }
            // Only the post is solid, up to y 4; the box covers the foot, the shaft and part of
            // the lantern.
            md.Solid(new Vector3(0, 2f, 0), new Vector3(0.4f, 4f, 0.4f));
            return;
        }
        f.Cylinder(Vector3.Zero, 0.17f, 0.12f, 0.5f, 5, Metal);
        f.Cylinder(new Vector3(0, 0.5f, 0), 0.08f, 0.06f, 5.6f, 5, Metal, false);
        // Starts inside the shaft, which ends at y 6.1, and rises to the head at z 1.3, so no gap
        // shows at the joint.
        f.Tube(new Vector3(0, 5.95f, 0), new Vector3(0, 6.25f, 1.3f), 0.05f, 4, Metal);
        f.Box(new Vector3(0, 6.28f, 1.55f), new Vector3(0.42f, 0.16f, 0.78f), Metal, BoxFaces.Top | BoxFaces.Sides);
        // Hangs 0.045 below the head, whose underside is at 6.20. The top face would be buried in
        // the head and is left out.
        g.Box(new Vector3(0, 6.18f, 1.55f), new Vector3(0.34f, 0.05f, 0.64f), LampLight, BoxFaces.Bottom | BoxFaces.Sides);
        if (snow)
        {
            f.Box(new Vector3(0, 6.4f, 1.55f), new Vector3(0.4f, 0.08f, 0.74f), SnowWhite);
        }
        // The arm and head are not covered, so only the pole blocks movement.
        md.Solid(new Vector3(0, 3f, 0), new Vector3(0.36f, 6f, 0.36f));
    }

    private static void TreeRound(Model md, int v, CityMaterials m, bool snow)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        float s = 0.85f + 0.1f * (v % 4);
        f.Cylinder(Vector3.Zero, 0.2f * s, 0.14f * s, 2.4f * s, 5, Bark, false);
        // Two neighbouring greens; the second index wraps too, so variant 3 pairs the last green
        // with the first.
        Color32 g0 = Greens[v % Greens.Length], g1 = Greens[(v + 1) % Greens.Length];
        f.Sphere(new Vector3(0, 3.5f * s, 0), new Vector3(1.9f, 1.55f, 1.9f) * s, 3, 6, g0);
        f.Sphere(new Vector3(0.75f * s, 4.3f * s, -0.3f * s), 1.15f * s, 3, 5, snow ? SnowWhite : g1);
        f.Sphere(new Vector3(-0.7f * s, 3.85f * s, 0.6f * s), 1.05f * s, 3, 5, g1);
        if (snow)
        {
            f.Sphere(new Vector3(0, 4.55f * s, 0), new Vector3(1.3f, 0.45f, 1.3f) * s, 2, 7, SnowWhite);
        }
        // The trunk alone is solid and the crown can be passed through. The box has a fixed size
        // and does not follow the variant's scale.
        md.Solid(new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3f, 0.5f));
    }

    private static void TreeCone(Model md, int v, CityMaterials m, bool snow)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        // Variants 0 to 3 give 0.85, 0.97, 1.09 and 1.21. BuildFar uses the same formula.
        float s = 0.85f + 0.12f * (v % 4);
        f.Cylinder(Vector3.Zero, 0.2f * s, 0.15f * s, 1.3f * s, 5, Bark);
        var dark = Col(46, 116, 70);
        var mid = Col(58, 134, 78);
        f.Cylinder(new Vector3(0, 1.0f * s, 0), 1.9f * s, 0f, 2.8f * s, 7, dark);
        // Each tier starts below the tip of the one beneath, 2.5 against 3.8 here, so the trunk
        // never shows between them. The turns of 0, 0.4 and 0.8 keep the facets from lining up.
        f.Cylinder(new Vector3(0, 2.5f * s, 0), 1.45f * s, 0f, 2.5f * s, 7, mid, true, 0.4f);
        f.Cylinder(new Vector3(0, 3.9f * s, 0), 1.0f * s, 0f, 2.3f * s, 7, snow ? SnowWhite : dark, true, 0.8f);
        if (snow)
        {
            f.Cylinder(new Vector3(0, 2.9f * s, 0), 1.05f * s, 0f, 0.9f * s, 7, SnowWhite, true, 0.4f);
        }
        md.Solid(new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3f, 0.5f));
    }

    private static void TreePalm(Model md, int v, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        // Three heights (5.2, 5.8, 6.4) and two leans combine into six trunks before the variants
        // repeat; the leaves also turn with the variant.
        float h = 5.2f + 0.6f * (v % 3);
        float lean = 0.25f + 0.1f * (v % 2);
        Vector3 prev = Vector3.Zero;
        const int pieces = 4;
        for (int i = 1; i <= pieces; i++)
        {
            float t = i / (float)pieces;
            // The sideways offset grows with t², so the trunk leaves the ground nearly upright and
            // bends more towards the top. Variant 0 is 0.0975 off centre at half height and 0.39
            // at the crown.
            var p = new Vector3(lean * t * t * h * 0.3f, h * t, 0f);
            // The radius shrinks from 0.1575 on the first piece to 0.12 on the last, and the two
            // browns alternate to give rings.
            f.Tube(prev, p, 0.17f - 0.05f * t, 5, i % 2 == 0 ? Col(150, 118, 78) : Col(130, 100, 66), i == pieces);
            prev = p;
        }
        Vector3 crown = prev;
        var leaf = Col(70, 160, 64);
        var leafDark = Col(52, 132, 54);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8f + 0.3f * v;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var side = new Vector3(dir.Z, 0f, -dir.X) * 0.45f;
            Vector3 midP = crown + dir * 1.5f + new Vector3(0, 0.35f, 0);
            Vector3 tip = crown + dir * 2.9f + new Vector3(0, -0.9f, 0);
            // The leaf is a four-cornered blade: it starts at the crown, rises 0.35 at its widest
            // place and drops to 0.9 below the crown at the tip.
            f.DoubleQuad(crown, midP - side, tip, midP + side, k % 2 == 0 ? leaf : leafDark);
        }
        for (int k = 0; k < 3; k++)
        {
            float a = k * MathF.Tau / 3f;
            f.Sphere(crown + new Vector3(MathF.Sin(a) * 0.25f, -0.25f, MathF.Cos(a) * 0.25f), 0.14f, 2, 4, Col(100, 70, 40));
        }
        md.Solid(new Vector3(0, 1.5f, 0), new Vector3(0.45f, 3f, 0.45f));
    }

    private static void Bush(Model md, int v, CityMaterials m, bool snow)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        Color32 g = Greens[(v + 2) % Greens.Length];
        f.Sphere(new Vector3(0, 0.75f, 0), new Vector3(1.1f, 0.75f, 1.0f), 3, 6, g);
        f.Sphere(new Vector3(0.6f, 0.6f, 0.3f), 0.6f, 2, 6, snow ? SnowWhite : Greens[(v + 3) % Greens.Length]);
        // Smaller than the leaves, which reach 1.1 to each side and 1.5 up, so one can brush into
        // the edge of the bush before it blocks.
        md.Solid(new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 1.6f));
    }

    private static void Bench(Model md, CityMaterials m, bool snow)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        for (int i = 0; i < 3; i++)
        {
            // Slats 0.12 deep placed every 0.15 leave gaps of 0.03 between them.
            f.Box(new Vector3(0, 0.46f, -0.15f + i * 0.15f), new Vector3(1.8f, 0.05f, 0.12f), WoodColor);
        }
        f.Box(new Vector3(0, 0.72f, -0.26f), new Vector3(1.8f, 0.12f, 0.05f), WoodColor);
        f.Box(new Vector3(0, 0.9f, -0.28f), new Vector3(1.8f, 0.12f, 0.05f), WoodColor);
        foreach (float x in new[] { -0.78f, 0.78f })
        {
            f.Box(new Vector3(x, 0.22f, 0), new Vector3(0.07f, 0.44f, 0.46f), Metal);
            f.Box(new Vector3(x, 0.7f, -0.28f), new Vector3(0.07f, 0.5f, 0.06f), Metal);
        }
        if (snow)
        {
            f.Box(new Vector3(0, 0.52f, 0), new Vector3(1.7f, 0.07f, 0.42f), SnowWhite);
        }
        // One block up to the top of the back, so the space under the seat and above it is solid
        // too.
        md.Solid(new Vector3(0, 0.48f, 0), new Vector3(1.8f, 0.96f, 0.6f));
    }

    private static void TrafficLight(Model md, int v, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat), g = md.Part(m.Glow);
        var pole = Col(52, 56, 62);
        f.Cylinder(Vector3.Zero, 0.1f, 0.08f, 3.0f, 6, pole);
        f.Box(new Vector3(0, 3.1f, 0), new Vector3(0.36f, 1.0f, 0.3f), Col(30, 32, 36));
        // Sits inside the housing but is 0.05 wider and taller on every side, so it shows as a
        // white border around it.
        f.Box(new Vector3(0, 3.1f, -0.02f), new Vector3(0.46f, 1.1f, 0.05f), Col(240, 240, 240));
        bool green = v % 2 == 0;
        // The three lamps are always drawn, each bright or dim by its colour alone, and stand
        // slightly in front of the housing's face at z 0.15. Amber is dim in every variant.
        g.Box(new Vector3(0, 3.42f, 0.16f), new Vector3(0.2f, 0.2f, 0.04f), green ? Col(90, 24, 20) : Col(255, 50, 40));
        g.Box(new Vector3(0, 3.12f, 0.16f), new Vector3(0.2f, 0.2f, 0.04f), Col(96, 80, 20));
        g.Box(new Vector3(0, 2.82f, 0.16f), new Vector3(0.2f, 0.2f, 0.04f), green ? Col(70, 255, 140) : Col(20, 80, 40));
        md.Solid(new Vector3(0, 1.8f, 0), new Vector3(0.3f, 3.6f, 0.3f));
    }

    private static void Bin(Model md, int v, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        Color32[] colors = { Col(240, 130, 40), Col(60, 150, 84), Col(120, 124, 130) };
        Color32 c = colors[v % colors.Length];
        f.Cylinder(Vector3.Zero, 0.27f, 0.31f, 0.86f, 6, c, false);
        f.Cylinder(new Vector3(0, 0.86f, 0), 0.34f, 0.3f, 0.08f, 6, Col(50, 54, 60));
        md.Solid(new Vector3(0, 0.45f, 0), new Vector3(0.62f, 0.9f, 0.62f));
    }

    private static void BusStop(Model md, CityMaterials m, bool snow)
    {
        CityMeshBuilder f = md.Part(m.Flat), s = md.Part(m.Signs);
        var frame = Col(40, 80, 150);
        foreach (float x in new[] { -1.9f, 1.9f })
        {
            f.Box(new Vector3(x, 1.25f, -0.6f), new Vector3(0.1f, 2.5f, 0.1f), frame);
            f.Box(new Vector3(x, 1.25f, 0.55f), new Vector3(0.1f, 2.5f, 0.1f), frame);
        }
        f.Box(new Vector3(0, 2.55f, 0f), new Vector3(4.2f, 0.12f, 1.6f), snow ? SnowWhite : frame);
        f.Box(new Vector3(0, 1.4f, -0.6f), new Vector3(3.7f, 1.9f, 0.04f), Col(170, 214, 232));
        f.Box(new Vector3(0, 0.46f, -0.35f), new Vector3(3.0f, 0.06f, 0.4f), WoodColor);
        f.Box(new Vector3(0, 0.22f, -0.35f), new Vector3(0.1f, 0.44f, 0.3f), Metal);
        f.Cylinder(new Vector3(2.4f, 0, 0.3f), 0.05f, 0.05f, 2.6f, 6, Metal);
        // A yaw of 90 turns the face from +z to +x, across the shelter's front. If the text has no
        // index in the atlas, SignFace draws nothing and the pole stands bare.
        SignFace(s, f, Textures.SignIndex("ÔNIBUS"), new Vector3(2.4f, 2.6f, 0.3f), 1.4f, 0.36f, 90f);
        // Only the back wall and the sign's pole are solid. The front, the roof and the seat stay
        // open so that one can walk into the shelter.
        md.Solid(new Vector3(0, 1.3f, -0.6f), new Vector3(4f, 2.6f, 0.3f));
        md.Solid(new Vector3(2.4f, 1.3f, 0.3f), new Vector3(0.15f, 2.6f, 0.15f));
    }

    /// <summary>
    /// A sign board: a thin box in the flat colour with its face (towards the local +z of
    /// <paramref name="yaw"/>) showing atlas sign <paramref name="index"/>.
    /// </summary>
    internal static void SignFace(CityMeshBuilder signs, CityMeshBuilder flat, int index, Vector3 center, float width, float height, float yaw)
    {
        // A negative index means there is no such sign: neither the face nor the board behind it
        // is drawn.
        if (index < 0)
        {
            return;
        }
        (float u0, float v0, float u1, float v1) = Textures.SignUv(index);
        // The yaw is given in degrees. The frame turns first and moves second, so the sign turns
        // about its own centre; both the board and the face are drawn in it and stay aligned.
        Matrix4x4 frame = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(center);
        using (flat.Push(frame))
        {
            // The board is 0.04 larger on each side, which makes a dark rim, and its front lies at
            // z -0.01, just behind the face, so the two surfaces do not fight for the same depth.
            flat.Box(new Vector3(0, 0, -0.06f), new Vector3(width + 0.08f, height + 0.08f, 0.1f), Col(40, 40, 44));
        }
        using (signs.Push(frame))
        {
            // The tile's u0 edge goes to +w and its u1 edge to -w. Swapping them would mirror the
            // lettering, and reversing the order of the corners would turn the face away from the
            // front.
            float w = width * 0.5f, h = height * 0.5f;
            // Facing +z: seen from the front (from +z) clockwise is right-bottom, right-top, left-top, left-bottom.
            signs.Quad(new Vector3(w, -h, 0f), new Vector3(w, h, 0f), new Vector3(-w, h, 0f), new Vector3(-w, -h, 0f), Col(255, 255, 255),
                new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0));
        }
    }

    private static void Hydrant(Model md, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        f.Cylinder(Vector3.Zero, 0.17f, 0.15f, 0.55f, 7, Col(220, 40, 36));
        f.Sphere(new Vector3(0, 0.58f, 0), new Vector3(0.16f, 0.12f, 0.16f), 2, 7, Col(250, 200, 40));
        f.Box(new Vector3(0, 0.38f, 0), new Vector3(0.46f, 0.1f, 0.1f), Col(200, 36, 32));
        // Reaches to y 0.7, the top of the cap; the side outlets stick out of it a little.
        md.Solid(new Vector3(0, 0.35f, 0), new Vector3(0.36f, 0.7f, 0.36f));
    }

    private static void Kiosk(Model md, int v, CityMaterials m, bool snow)
    {
        CityMeshBuilder f = md.Part(m.Flat), s = md.Part(m.Signs);
        // Variant 0 is the green café; every other variant is the red one. The sign below tests
        // the variant in the same way, so both have to change together.
        Color32 body = v == 0 ? Col(40, 124, 84) : Col(200, 70, 60);
        f.Box(new Vector3(0, 1.2f, 0), new Vector3(2.6f, 2.4f, 2.0f), body);
        f.Box(new Vector3(0, 2.5f, 0.1f), new Vector3(3.0f, 0.16f, 2.6f), snow ? SnowWhite : Col(250, 210, 60));
        // The front is layered from the wall at z 1.0: the dark opening ends at 1.04 and the goods
        // at 1.075, so each shows in front of the last.
        f.Box(new Vector3(0, 1.3f, 1.02f), new Vector3(2.2f, 1.3f, 0.04f), Col(60, 60, 66));
        for (int i = 0; i < 6; i++)
        {
            Color32 c = i % 3 == 0 ? Col(250, 90, 90) : i % 3 == 1 ? Col(90, 170, 250) : Col(250, 230, 90);
            f.Box(new Vector3(-0.9f + i * 0.36f, 1.4f, 1.06f), new Vector3(0.28f, 0.38f, 0.03f), c);
        }
        SignFace(s, f, Textures.SignIndex(v == 0 ? "CAFÉ" : "SORVETES"), new Vector3(0, 2.25f, 1.05f), 2.2f, 0.42f, 0f);
        md.Solid(new Vector3(0, 1.2f, 0), new Vector3(2.6f, 2.4f, 2.0f));
    }

    private static void Fountain(Model md, CityMaterials m, bool snow)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        var stone = Col(206, 200, 188);
        f.Cylinder(Vector3.Zero, 5.2f, 5.0f, 0.7f, 12, stone);
        // The basin is a closed drum and the water a thin disc lying on it. With a radius of 4.7
        // against the basin's 5.0 it leaves a stone rim of 0.3. In the snowy look a paler blue
        // serves as ice.
        f.Cylinder(new Vector3(0, 0.7f, 0), 4.7f, 4.7f, 0.01f, 12, snow ? Col(200, 224, 244) : Col(70, 156, 214));
        f.Cylinder(new Vector3(0, 0.7f, 0), 0.55f, 0.45f, 1.6f, 8, stone);
        f.Cylinder(new Vector3(0, 2.3f, 0), 0.4f, 1.6f, 0.45f, 10, stone);
        f.Cylinder(new Vector3(0, 2.74f, 0), 1.45f, 1.45f, 0.01f, 10, snow ? Col(200, 224, 244) : Col(80, 166, 220));
        f.Cylinder(new Vector3(0, 2.75f, 0), 0.2f, 0.12f, 0.8f, 6, stone);
        // The glow part is asked for only here, because Part creates it on request; asking for it
        // in the snowy look would leave an empty part, and with it an extra mesh and renderer.
        if (!snow)
        {
            CityMeshBuilder g = md.Part(m.Glow);
            for (int k = 0; k < 6; k++)
            {
                float a = k * MathF.Tau / 6f;
                var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                // Each of the six jets is two straight tubes: up from the spout to y 3.9 at 0.9
                // out, then down to 2.8 at 1.5 out, which is still inside the upper bowl's 1.6
                // radius.
                g.Tube(new Vector3(0, 3.5f, 0), new Vector3(0, 3.9f, 0) + d * 0.9f, 0.05f, 4, Col(190, 230, 255));
                g.Tube(new Vector3(0, 3.9f, 0) + d * 0.9f, new Vector3(0, 2.8f, 0) + d * 1.5f, 0.05f, 4, Col(190, 230, 255));
            }
        }
        // A square box around a round basin: it fits the sides roughly, but its corners lie about
        // 7.1 from the centre, beyond the stone's 5.2.
        md.Solid(new Vector3(0, 0.35f, 0), new Vector3(10f, 0.7f, 10f));
        md.Solid(new Vector3(0, 1.5f, 0), new Vector3(1.2f, 3f, 1.2f));
    }

    private static void Statue(Model md, int v, CityMaterials m, bool snow)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        var stone = Col(190, 186, 176);
        // Variant 1 is a different, much smaller object with its own collision box and returns
        // before the plinth and figure are made.
        if (v == 1)
        {
            // A mossy little stone, nothing to see here.
            f.Cylinder(Vector3.Zero, 0.45f, 0.28f, 1.1f, 5, Col(150, 150, 140));
            f.Sphere(new Vector3(0.1f, 0.9f, 0.1f), new Vector3(0.34f, 0.16f, 0.3f), 2, 5, Col(90, 140, 70));
            md.Solid(new Vector3(0, 0.55f, 0), new Vector3(0.8f, 1.1f, 0.8f));
            return;
        }
        var bronze = Col(118, 102, 74);
        f.Box(new Vector3(0, 1.1f, 0), new Vector3(2f, 2.2f, 2f), stone);
        f.Box(new Vector3(0, 2.25f, 0), new Vector3(2.3f, 0.1f, 2.3f), snow ? SnowWhite : stone);
        // The figure is stacked on the plinth: the legs start at y 2.3, on top of the slab, the
        // body at 3.55, just below the top of the legs, and the head at 4.65.
        f.Box(new Vector3(-0.2f, 2.95f, 0), new Vector3(0.22f, 1.3f, 0.3f), bronze);
        f.Box(new Vector3(0.2f, 2.95f, 0), new Vector3(0.22f, 1.3f, 0.3f), bronze);
        f.Box(new Vector3(0, 4.1f, 0), new Vector3(0.8f, 1.1f, 0.42f), bronze);
        f.Sphere(new Vector3(0, 4.95f, 0), 0.3f, 3, 6, bronze);
        f.Tube(new Vector3(0.42f, 4.5f, 0), new Vector3(0.7f, 5.5f, 0.35f), 0.1f, 5, bronze, true);
        f.Tube(new Vector3(-0.42f, 4.5f, 0), new Vector3(-0.55f, 3.7f, 0.1f), 0.1f, 5, bronze, true);
        // Covers the plinth and the lower part of the legs, up to y 3; the figure above that is
        // not solid.
        md.Solid(new Vector3(0, 1.5f, 0), new Vector3(2f, 3f, 2f));
    }

    private static void FlowerBed(Model md, int v, CityMaterials m, bool snow)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        // Only the sides are boxed; the earth is the separate quad at y 0.4.
        f.Box(new Vector3(0, 0.2f, 0), new Vector3(1.6f, 0.4f, 1.6f), Col(186, 104, 74), BoxFaces.Sides);
        f.GroundQuad(-0.8f, -0.8f, 0.8f, 0.8f, 0.4f, 0.4f, 0.4f, 0.4f, snow ? SnowWhite : Col(92, 62, 40), 1f);
        if (!snow)
        {
            Color32[] petals = { Col(240, 60, 70), Col(250, 210, 60), Col(240, 140, 200), Col(250, 250, 250) };
            (float x, float z)[] spots = { (-0.4f, -0.4f), (0.4f, -0.35f), (0f, 0f), (-0.35f, 0.4f), (0.4f, 0.4f) };
            for (int i = 0; i < spots.Length; i++)
            {
                var p = new Vector3(spots[i].x, 0.4f, spots[i].z);
                // The middle spot is always green leaves and the other four take petal colours
                // shifted by the variant. Variant 0 gives red, yellow, white and red, variant 1
                // yellow, pink, red and yellow.
                f.Box(p + new Vector3(0, 0.16f, 0), new Vector3(0.34f, 0.32f, 0.34f), i == 2 ? Col(80, 150, 64) : petals[(i + v) % petals.Length], BoxFaces.AllButBottom);
            }
        }
        md.Solid(new Vector3(0, 0.3f, 0), new Vector3(1.6f, 0.6f, 1.6f));
    }

    /// <summary>
    /// Draws a crate with its centre at c, not its foot, and adds no collision box, which the
    /// caller must do.
    /// </summary>
    private static void CrateAt(CityMeshBuilder f, Vector3 c, float size, Color32 wood)
    {
        f.Box(c, new Vector3(size), wood);
        // Edge strips are the wood colour at 70 percent, cut down to whole numbers: a green
        // channel of 132 gives 92.
        var edge = Col((int)(wood.R * 0.7f), (int)(wood.G * 0.7f), (int)(wood.B * 0.7f));
        float h = size * 0.5f;
        // The strips run around the top and bottom edges. For a crate of size 1 they are centred
        // at y ±0.46 and reach 0.505, so they stick out slightly on all sides and are not hidden
        // in the wood.
        foreach (float y in new[] { -h + 0.04f, h - 0.04f })
        {
            f.Box(c + new Vector3(0, y, h), new Vector3(size + 0.02f, 0.09f, 0.03f), edge);
            f.Box(c + new Vector3(0, y, -h), new Vector3(size + 0.02f, 0.09f, 0.03f), edge);
            f.Box(c + new Vector3(h, y, 0), new Vector3(0.03f, 0.09f, size + 0.02f), edge);
            f.Box(c + new Vector3(-h, y, 0), new Vector3(0.03f, 0.09f, size + 0.02f), edge);
        }
    }

    private static void Crate(Model md, int v, CityMaterials m, bool snow)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        // Variant 9 is a different object altogether, with its own collision box; all others are
        // the same plain crate.
        if (v == 9)
        {
            // A doghouse.
            var red = Col(176, 70, 52);
            f.Box(new Vector3(0, 0.45f, 0), new Vector3(1.2f, 0.9f, 1.4f), red);
            Color32 roof = snow ? SnowWhite : Col(90, 60, 44);
            // The roof reaches 0.1 past the walls on each side. The two slopes, like the two
            // gables below, list their corners in opposite directions so that each one faces
            // outwards.
            f.Quad(new Vector3(-0.7f, 0.9f, -0.8f), new Vector3(0f, 1.4f, -0.8f), new Vector3(0f, 1.4f, 0.8f), new Vector3(-0.7f, 0.9f, 0.8f), roof);
            f.Quad(new Vector3(0.7f, 0.9f, 0.8f), new Vector3(0f, 1.4f, 0.8f), new Vector3(0f, 1.4f, -0.8f), new Vector3(0.7f, 0.9f, -0.8f), roof);
            f.Triangle(new Vector3(-0.6f, 0.9f, 0.7f), new Vector3(0f, 1.35f, 0.7f), new Vector3(0.6f, 0.9f, 0.7f), red);
            f.Triangle(new Vector3(0.6f, 0.9f, -0.7f), new Vector3(0f, 1.35f, -0.7f), new Vector3(-0.6f, 0.9f, -0.7f), red);
            f.Box(new Vector3(0, 0.38f, 0.705f), new Vector3(0.5f, 0.6f, 0.01f), Col(30, 24, 20));
            md.Solid(new Vector3(0, 0.6f, 0), new Vector3(1.3f, 1.2f, 1.5f));
            return;
        }
        CrateAt(f, new Vector3(0, 0.5f, 0), 1f, Col(180, 132, 82));
        if (snow)
        {
            f.Box(new Vector3(0, 1.03f, 0), new Vector3(0.96f, 0.06f, 0.96f), SnowWhite);
        }
        md.Solid(new Vector3(0, 0.5f, 0), new Vector3(1f, 1f, 1f));
    }

    private static void CrateStack(Model md, int v, CityMaterials m, bool snow)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        // The wood gets darker with the variant: 0 gives (180, 132, 82) and 2 gives (156, 116,
        // 82). Variants above 15 would take the red channel below zero, and Col would wrap it.
        var wood = Col(180 - v * 12, 132 - v * 8, 82);
        f.Box(new Vector3(-0.55f, 0.5f, 0), new Vector3(1f), wood, BoxFaces.AllButBottom);
        f.Box(new Vector3(0.55f, 0.5f, 0.1f), new Vector3(1f), Mul(wood, 0.9f), BoxFaces.AllButBottom);
        // The top crate turns by 0.3 radians about its own axis and is then lifted. Half of its
        // 0.9 size below y 1.45 puts its underside at 1.0, right on the two lower crates.
        using (f.Push(Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(0f, 1.45f, 0.05f)))
        {
            f.Box(Vector3.Zero, new Vector3(0.9f), Mul(wood, 1.08f), BoxFaces.AllButBottom);
        }
        if (snow)
        {
            f.Box(new Vector3(0, 1.93f, 0.05f), new Vector3(0.8f, 0.06f, 0.8f), SnowWhite);
        }
        // One box around all three crates, so the free space beside the top one is solid as well.
        md.Solid(new Vector3(0, 0.95f, 0.05f), new Vector3(2.1f, 1.9f, 1.1f));
    }

    /// <summary>
    /// Shared by the full container, the far one and the ship's cargo. Adding or reordering colours
    /// changes which one each variant gets in all three.
    /// </summary>
    private static readonly Color32[] ContainerColors =
    {
        Col(196, 64, 52), Col(44, 94, 176), Col(52, 146, 84), Col(232, 136, 44), Col(150, 152, 158), Col(40, 152, 152),
    };

    private static void Container(Model md, int v, CityMaterials m, bool snow)
    {
        CityMeshBuilder c = md.Part(m.Corrugated), f = md.Part(m.Flat);
        Color32 col = ContainerColors[v % ContainerColors.Length];
        var size = new Vector3(2.44f, 2.59f, 6.06f);
        // The top face is left out because the thin lid on the flat material covers it; that lid
        // is what turns white in snow.
        c.BoxUv(new Vector3(0, size.Y * 0.5f, 0), size, col, 0.5f, BoxFaces.Sides | BoxFaces.Bottom);
        f.Box(new Vector3(0, size.Y - 0.01f, 0), new Vector3(size.X, 0.02f, size.Z), snow ? SnowWhite : Mul(col, 0.85f));
        // Door bars on the back end.
        for (int i = 0; i < 4; i++)
        {
            // Four bars at x -0.9, -0.3, 0.3 and 0.9, just outside the -z end and so just outside
            // the collision box, which follows the body alone.
            f.Box(new Vector3(-0.9f + i * 0.6f, size.Y * 0.5f, -size.Z * 0.5f - 0.02f), new Vector3(0.05f, size.Y - 0.3f, 0.04f), Mul(col, 0.6f));
        }
        md.Solid(new Vector3(0, size.Y * 0.5f, 0), size);
    }

    /// <summary>
    /// Darkens with k below 1 and lightens above it. Results are capped at 255 before the cast, so
    /// 250 × 1.08 = 270 becomes 255, and fractions are dropped. Nothing guards against a negative
    /// k, and the result is always opaque because Col's default alpha is used.
    /// </summary>
    private static Color32 Mul(Color32 c, float k) => Col((int)Math.Min(255, c.R * k), (int)Math.Min(255, c.G * k), (int)Math.Min(255, c.B * k));

    private static void Bollard(Model md, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        f.Cylinder(Vector3.Zero, 0.22f, 0.18f, 0.5f, 7, Col(36, 38, 42));
        f.Sphere(new Vector3(0, 0.55f, 0), new Vector3(0.26f, 0.12f, 0.26f), 2, 7, Col(36, 38, 42));
        md.Solid(new Vector3(0, 0.3f, 0), new Vector3(0.44f, 0.6f, 0.44f));
    }

    private static void Crane(Model md, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat), g = md.Part(m.Glow);
        var yellow = Col(250, 190, 40);
        var red = Col(210, 60, 46);
        foreach (float x in new[] { -6f, 6f })
        {
            foreach (float z in new[] { 9f, -3f })
            {
                f.Box(new Vector3(x, 12f, z), new Vector3(0.9f, 24f, 0.9f), yellow);
            }
            f.Box(new Vector3(x, 24.5f, 3f), new Vector3(1f, 1.2f, 13f), yellow);
            f.Box(new Vector3(x, 8f, 3f), new Vector3(0.5f, 0.5f, 12f), yellow);
            f.Box(new Vector3(x, 0.3f, 3f), new Vector3(1.2f, 0.6f, 14f), red);
        }
        // The boom is 44 long and centred at z -8, so it reaches from 14 behind the legs to -30 on
        // the far side. Its underside at y 25 rests in the side beams, whose tops are at 25.1.
        f.Box(new Vector3(0, 25.6f, -8f), new Vector3(13f, 1.2f, 44f), yellow);
        f.Box(new Vector3(0, 23.2f, 13f), new Vector3(10f, 3f, 4f), Col(120, 124, 130));
        f.Box(new Vector3(0, 24.3f, -14f), new Vector3(3.4f, 2.2f, 3f), red);
        f.Box(new Vector3(0, 24.3f, -15.55f), new Vector3(2.8f, 1f, 0.05f), Col(60, 90, 120));
        // The cable drops from the boom to y 12, where the red lifting frame begins, 26 out from
        // the origin.
        f.Tube(new Vector3(0, 25f, -26f), new Vector3(0, 12f, -26f), 0.05f, 4, Col(40, 40, 44));
        f.Box(new Vector3(0, 11.6f, -26f), new Vector3(2.6f, 0.8f, 1.2f), red);
        g.Box(new Vector3(0, 26.4f, -29.5f), new Vector3(0.4f, 0.4f, 0.4f), Col(255, 60, 50));
        foreach (float x in new[] { -6f, 6f })
        {
            foreach (float z in new[] { 9f, -3f })
            {
                // Each leg gets its own box, so the space between them, 11 wide along x, stays
                // open for passing under the crane.
                md.Solid(new Vector3(x, 12f, z), new Vector3(1f, 24f, 1f));
            }
        }
    }

    private static void Barrier(Model md, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        foreach (float x in new[] { -1.4f, 1.4f })
        {
            f.Box(new Vector3(x, 0.55f, 0), new Vector3(0.1f, 1.1f, 0.1f), Col(230, 230, 230));
            f.Box(new Vector3(x, 0.04f, 0), new Vector3(0.5f, 0.08f, 0.6f), Col(60, 60, 60));
        }
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < 6; i++)
            {
                // Column plus row decides the colour, so the second row is shifted by one and the
                // panels form a chequer. Six panels of 0.5 give the full width of 3.
                Color32 c = (i + row) % 2 == 0 ? Col(226, 40, 36) : Col(246, 246, 246);
                f.Box(new Vector3(-1.25f + i * 0.5f, 0.65f + row * 0.35f, 0), new Vector3(0.5f, 0.22f, 0.06f), c);
            }
        }
        md.Solid(new Vector3(0, 0.6f, 0), new Vector3(3f, 1.2f, 0.3f));
    }

    private static void Billboard(Model md, int v, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat), s = md.Part(m.Signs);
        foreach (float x in new[] { -1.6f, 1.6f })
        {
            f.Box(new Vector3(x, 1.6f, 0), new Vector3(0.2f, 3.2f, 0.2f), Col(90, 70, 50));
        }
        // Here the variant itself is the atlas index, with no modulo, so it has to be an index
        // SignUv accepts. A negative one leaves only the two posts.
        SignFace(s, f, v, new Vector3(0, 3.6f, 0.12f), 4.8f, 1.2f, 0f);
        md.Solid(new Vector3(0, 1.6f, 0), new Vector3(3.6f, 3.2f, 0.3f));
    }

    // ---- the Christmas event ----

    private static void Snowman(Model md, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        var white = Col(246, 248, 252);
        f.Sphere(new Vector3(0, 0.85f, 0), 0.85f, 4, 9, white);
        f.Sphere(new Vector3(0, 1.9f, 0), 0.62f, 4, 9, white);
        f.Sphere(new Vector3(0, 2.72f, 0), 0.44f, 4, 8, white);
        // A carrot nose, coal eyes and buttons.
        using (f.Push(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 2.74f, 0.38f)))
        {
            // A cylinder grows along +y; the quarter turn about x in the frame lays it along +z,
            // so the nose points forwards. Its base at z 0.38 is inside the head's 0.44 radius.
            f.Cylinder(Vector3.Zero, 0.08f, 0f, 0.38f, 6, Col(250, 130, 30));
        }
        foreach (float x in new[] { -0.15f, 0.15f })
        {
            f.Box(new Vector3(x, 2.88f, 0.38f), new Vector3(0.08f, 0.08f, 0.06f), Col(20, 20, 24));
        }
        for (int i = 0; i < 3; i++)
        {
            // The buttons follow the curve of the middle ball: the central one sits at z 0.6 and
            // the ones below and above it at 0.56.
            f.Box(new Vector3(0, 1.6f + i * 0.28f, 0.6f - Math.Abs(i - 1) * 0.04f), new Vector3(0.1f, 0.1f, 0.06f), Col(20, 20, 24));
        }
        // A scarf and a hat.
        f.Cylinder(new Vector3(0, 2.32f, 0), 0.5f, 0.46f, 0.16f, 9, Col(210, 36, 40));
        f.Box(new Vector3(0.28f, 2.1f, 0.36f), new Vector3(0.14f, 0.42f, 0.06f), Col(210, 36, 40));
        f.Cylinder(new Vector3(0, 3.08f, 0), 0.46f, 0.46f, 0.05f, 9, Col(24, 24, 28));
        f.Cylinder(new Vector3(0, 3.12f, 0), 0.3f, 0.3f, 0.42f, 9, Col(24, 24, 28));
        f.Cylinder(new Vector3(0, 3.14f, 0), 0.31f, 0.31f, 0.08f, 9, Col(200, 30, 40));
        // Stick arms.
        f.Tube(new Vector3(0.55f, 1.95f, 0), new Vector3(1.25f, 2.45f, 0.1f), 0.04f, 4, Bark);
        f.Tube(new Vector3(-0.55f, 1.95f, 0), new Vector3(-1.2f, 2.3f, -0.1f), 0.04f, 4, Bark);
        // Ends at y 2.6, so the hat and the top of the head are not solid, and neither are the
        // outer parts of the arms.
        md.Solid(new Vector3(0, 1.3f, 0), new Vector3(1.6f, 2.6f, 1.6f));
    }

    private static readonly Color32[] BulbColors =
    {
        Col(255, 60, 60), Col(255, 220, 60), Col(80, 220, 255), Col(90, 255, 120), Col(255, 120, 230), Col(255, 160, 40),
    };

    private static void ChristmasTree(Model md, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat), g = md.Part(m.Glow);
        f.Cylinder(Vector3.Zero, 0.45f, 0.35f, 1.4f, 6, Bark);
        var green = Col(40, 110, 64);
        var green2 = Col(52, 128, 74);
        // The three arrays go together by index, one entry per tier. Each tier starts below the
        // tip of the one before, for example 3.2 against 1.0 + 3.6 = 4.6, which keeps the trunk
        // hidden.
        float[] bases = { 1.0f, 3.2f, 5.2f, 7.0f };
        float[] radii = { 4.2f, 3.4f, 2.5f, 1.6f };
        float[] heights = { 3.6f, 3.2f, 2.8f, 2.6f };
        for (int i = 0; i < 4; i++)
        {
            f.Cylinder(new Vector3(0, bases[i], 0), radii[i], 0f, heights[i], 9, i % 2 == 0 ? green : green2, true, i * 0.3f);
            // A white cap over the tip of the tier, ending at the same point. At 72 percent of the
            // height the green cone's radius is 28 percent of its base, so 30 percent lies just
            // outside it; the same turn keeps the facets aligned.
            f.Cylinder(new Vector3(0, bases[i] + heights[i] * 0.72f, 0), radii[i] * 0.3f, 0f, heights[i] * 0.28f, 9, Col(236, 242, 250), true, i * 0.3f);
        }
        // Bulbs on the surface of each tier.
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            // Gives 14, 11, 8 and 5 bulbs from the bottom tier to the top one.
            int count = 14 - i * 3;
            for (int k = 0; k < count; k++)
            {
                float a = k * MathF.Tau / count + i * 0.7f;
                // A fixed scatter, so the tree is the same each time. The remainder runs from 0 to
                // 4 and puts bulbs between 0.25 and 0.65 of the tier's height, below the white cap
                // at 0.72. On the lowest tier the first bulbs get 0.25, 0.45, 0.65, 0.35 and 0.55.
                float t = 0.25f + 0.5f * ((k * 7 + i * 3) % 5) / 5f;
                // The cone's radius at that height plus 0.05, so the bulb sits on the surface. On
                // the lowest tier at t = 0.25 this is 4.2 × 0.75 + 0.05 = 3.2.
                float r = radii[i] * (1f - t) + 0.05f;
                var p = new Vector3(MathF.Sin(a) * r, bases[i] + heights[i] * t, MathF.Cos(a) * r);
                // The counter runs on across tiers, so the colours do not restart: the second tier
                // begins with bulb 14, which takes colour 2.
                g.Sphere(p, 0.16f, 2, 5, BulbColors[n++ % BulbColors.Length]);
            }
        }
        // A star on the top.
        var gold = Col(255, 226, 80);
        // The highest tier ends at 9.6, so the star's centre is at 9.9. Its two lower points reach
        // down to about 9.33 and overlap the tip.
        float top = bases[3] + heights[3] + 0.3f;
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.Tau / 5f;
            // The rays lie in the x-y plane, so the star faces along z; the first one points
            // straight up.
            var d = new Vector3(MathF.Sin(a), MathF.Cos(a), 0f);
            g.Tube(new Vector3(0, top, 0), new Vector3(0, top, 0) + d * 0.7f, 0.12f, 4, gold, true);
        }
        // Far narrower than the lowest branches, whose radius is 4.2, so one can walk in under
        // them up to the box around the trunk.
        md.Solid(new Vector3(0, 2.5f, 0), new Vector3(2.5f, 5f, 2.5f));
    }

    /// <summary>
    /// GiftBox takes the index as an absolute value modulo the length, so -7 gives entry 1.
    /// BuildFar reads the paper colour from the same table.
    /// </summary>
    private static readonly (Color32 paper, Color32 ribbon)[] GiftColors =
    {
        (Col(220, 40, 50), Col(250, 220, 70)), (Col(40, 120, 210), Col(250, 250, 250)), (Col(60, 170, 90), Col(220, 40, 50)),
        (Col(250, 200, 50), Col(200, 40, 60)), (Col(170, 70, 200), Col(250, 220, 70)), (Col(250, 250, 250), Col(220, 40, 50)),
    };

    /// <summary>A wrapped box with a ribbon both ways and a bow on top, standing on y = 0.</summary>
    public static void GiftBox(CityMeshBuilder f, Vector3 size, int colors)
    {
        (Color32 paper, Color32 ribbon) = GiftColors[Math.Abs(colors) % GiftColors.Length];
        f.Box(new Vector3(0, size.Y * 0.5f, 0), size, paper);
        // Ribbon width follows the shorter horizontal side: a box 0.8 by 0.8 gets a ribbon of
        // 0.128.
        float rw = MathF.Min(size.X, size.Z) * 0.16f;
        // Each ribbon is a slightly larger box around the whole parcel. The extra 0.02 lets it
        // stand 0.01 out of the paper on every face it crosses, so it is not hidden or flickering.
        f.Box(new Vector3(0, size.Y * 0.5f, 0), new Vector3(rw, size.Y + 0.02f, size.Z + 0.02f), ribbon);
        f.Box(new Vector3(0, size.Y * 0.5f, 0), new Vector3(size.X + 0.02f, size.Y + 0.02f, rw), ribbon);
        float bow = MathF.Min(size.X, size.Z) * 0.28f;
        // Each half of the bow is tilted about its own centre and then moved to one side of the
        // middle; the second is its mirror image. When GiftPile calls this, the frame has to stack
        // on the one it has already pushed for the box.
        using (f.Push(Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateTranslation(-bow * 0.45f, size.Y + bow * 0.25f, 0)))
        {
            f.Box(Vector3.Zero, new Vector3(bow, bow * 0.5f, rw), ribbon);
        }
        using (f.Push(Matrix4x4.CreateRotationZ(-0.6f) * Matrix4x4.CreateTranslation(bow * 0.45f, size.Y + bow * 0.25f, 0)))
        {
            f.Box(Vector3.Zero, new Vector3(bow, bow * 0.5f, rw), ribbon);
        }
    }

    /// <summary>The boxes of a gift pile: where each stands, its size and its turn about y.</summary>
    private static readonly (Vector3 p, Vector3 size, float yaw)[] GiftPileBoxes =
    {
        (new Vector3(-0.5f, 0, 0), new Vector3(0.8f, 0.6f, 0.8f), 0.2f),
        (new Vector3(0.45f, 0, 0.2f), new Vector3(0.6f, 0.8f, 0.6f), -0.3f),
        (new Vector3(0.1f, 0, -0.6f), new Vector3(0.5f, 0.4f, 0.7f), 0.6f),
        (new Vector3(-0.45f, 0.6f, 0.05f), new Vector3(0.45f, 0.45f, 0.45f), 0.9f),
    };

    private static void GiftPile(Model md, int v, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        (Vector3 p, Vector3 size, float yaw)[] boxes = GiftPileBoxes;
        for (int i = 0; i < boxes.Length; i++)
        {
            using (f.Push(Matrix4x4.CreateRotationY(boxes[i].yaw) * Matrix4x4.CreateTranslation(boxes[i].p)))
            {
                // The variant shifts the colours along the table, so variant 5 uses entries 5, 0,
                // 1 and 2. The last box stands at y 0.6, on top of the first, which is 0.6 high.
                GiftBox(f, boxes[i].size, i + v);
            }
        }
        md.Solid(new Vector3(0, 0.5f, 0), new Vector3(1.8f, 1f, 1.8f));
    }

    // ---- industry and the waterside ----

    private static void Chimney(Model md, int v, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        float h = v == 0 ? 14f : 10f;
        f.Cylinder(Vector3.Zero, 1.2f, 0.85f, h, 8, Col(168, 82, 62));
        // The white band must be a little wider than the tapering shaft to show: at 70 percent of
        // the height the shaft's radius is 1.2 - 0.35 × 0.7 = 0.955, against 0.98 here.
        f.Cylinder(new Vector3(0, h * 0.7f, 0), 0.98f, 0.95f, 1f, 8, Col(240, 240, 240));
        f.Cylinder(new Vector3(0, h, 0), 0.95f, 0.95f, 0.5f, 8, Col(50, 50, 54));
        md.Solid(new Vector3(0, h * 0.5f, 0), new Vector3(2f, h, 2f));
    }

    private static void Boat(Model md, int v, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat);
        (Color32 hull, Color32 trim)[] schemes = { (Col(240, 240, 236), Col(40, 90, 170)), (Col(200, 56, 46), Col(246, 246, 246)), (Col(250, 200, 60), Col(40, 120, 90)) };
        (Color32 hull, Color32 trim) = schemes[v % schemes.Length];
        // The hull is centred on y = 0 and reaches from -0.7 to 0.7, so half of it lies below the
        // model's origin level. No collision box is added for the boat.
        f.Box(new Vector3(0, 0f, -0.4f), new Vector3(2.4f, 1.4f, 5.2f), hull);
        // The bow: a wedge to a point.
        f.Triangle(new Vector3(-1.2f, 0.7f, 2.2f), new Vector3(0, 0.7f, 4f), new Vector3(1.2f, 0.7f, 2.2f), trim);
        // The bow starts where the hull box ends, at z 2.2. It comes to a point at z 4 on deck but
        // 3.2 at the bottom, which gives a sloping stem. The two sides list their corners so that
        // both face outwards.
        f.Quad(new Vector3(1.2f, -0.7f, 2.2f), new Vector3(1.2f, 0.7f, 2.2f), new Vector3(0, 0.7f, 4f), new Vector3(0, -0.7f, 3.2f), hull);
        f.Quad(new Vector3(0, -0.7f, 3.2f), new Vector3(0, 0.7f, 4f), new Vector3(-1.2f, 0.7f, 2.2f), new Vector3(-1.2f, -0.7f, 2.2f), hull);
        f.Box(new Vector3(0, 0.72f, -0.4f), new Vector3(2.5f, 0.06f, 5.3f), trim);
        f.Box(new Vector3(0, 1.4f, -1.2f), new Vector3(1.6f, 1.3f, 1.8f), Col(246, 246, 246));
        f.Box(new Vector3(0, 1.6f, -0.28f), new Vector3(1.4f, 0.5f, 0.05f), Col(60, 90, 120));
        f.Box(new Vector3(0, 2.1f, -1.2f), new Vector3(1.8f, 0.1f, 2f), trim);
        f.Cylinder(new Vector3(0, 2.1f, 0.6f), 0.05f, 0.04f, 2.4f, 5, Col(80, 80, 84));
    }

    private static void Ship(Model md, CityMaterials m)
    {
        CityMeshBuilder f = md.Part(m.Flat), g = md.Part(m.Glow);
        var hull = Col(40, 48, 70);
        f.Box(new Vector3(0, 1.6f, 0), new Vector3(12f, 6f, 56f), hull);
        // The red band is 0.02 wider and longer than the hull, so it stands just outside it
        // instead of sharing its surface.
        f.Box(new Vector3(0, -1.2f, 0), new Vector3(12.02f, 0.6f, 56.02f), Col(170, 50, 40));
        f.Triangle(new Vector3(-6f, 4.6f, 28f), new Vector3(0, 4.6f, 34f), new Vector3(6f, 4.6f, 28f), Col(200, 200, 204));
        f.Quad(new Vector3(6f, -1.4f, 28f), new Vector3(6f, 4.6f, 28f), new Vector3(0, 4.6f, 34f), new Vector3(0, -1.4f, 31f), hull);
        f.Quad(new Vector3(0, -1.4f, 31f), new Vector3(0, 4.6f, 34f), new Vector3(-6f, 4.6f, 28f), new Vector3(-6f, -1.4f, 28f), hull);
        f.Box(new Vector3(0, 4.62f, 0), new Vector3(11.6f, 0.04f, 55.6f), Col(200, 200, 204));
        // The bridge at the stern, with a row of lit windows and a funnel.
        f.Box(new Vector3(0, 9f, -23f), new Vector3(10f, 8.8f, 7f), Col(246, 246, 246));
        // The lit strip lies just in front of the blue band added next, which is larger and so
        // frames it.
        g.Box(new Vector3(0, 11.6f, -19.45f), new Vector3(9f, 0.9f, 0.05f), Col(255, 230, 170));
        f.Box(new Vector3(0, 11.6f, -19.46f), new Vector3(9.6f, 1.3f, 0.02f), Col(60, 80, 110));
        f.Cylinder(new Vector3(0, 13.4f, -25f), 1.3f, 1.1f, 4f, 8, Col(200, 60, 46));
        for (int row = 0; row < 5; row++)
        {
            for (int col = -1; col <= 1; col++)
            {
                // Gives the number of containers in each pile: row × 3 drops out of the remainder,
                // so the columns at x -3.2, 0 and 3.2 hold 1, 2 and 3. Adding 4 keeps the sum
                // positive when col is -1.
                int stack = 1 + (row * 3 + col + 4) % 3;
                for (int h = 0; h < stack; h++)
                {
                    // The added 6 keeps the index from going negative: its lowest sum is 0 - 3 + 0
                    // + 6 = 3. Row 0, column 0, second layer gives 7, which wraps to colour 1.
                    Color32 c = ContainerColors[(row * 5 + col * 3 + h + 6) % ContainerColors.Length];
                    // The deck's top is at 4.64 and 1.3 lifts the lowest container to stand on it.
                    // Layers are 2.6 apart for a height of 2.59, and rows 7.2 apart for a length
                    // of 6.06, so neighbours never touch.
                    f.Box(new Vector3(col * 3.2f, 4.64f + 1.3f + h * 2.6f, -10f + row * 7.2f), new Vector3(2.44f, 2.59f, 6.06f), c);
                }
            }
        }
    }
}
