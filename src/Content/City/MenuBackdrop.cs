/*
 * Assembles the menu's street corner from fixed coordinates and hands back the objects and points
 * a menu needs to place the motorbike and the camera. The houses are described once in a static
 * list, and each call to Build turns them, the ground and the props into geometry gathered in one
 * batcher. Only when all of it is in are the batches made into static scene objects under one
 * root. The turntable is built apart from the batches, so that its disc can turn while its base
 * and rim stay still.
 */
using System.Numerics;
using Empina.Content.World;
using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

/// <summary>The main menu's stage: a street corner at dusk with a turntable for the motorbike.</summary>
public sealed class MenuBackdropResult
{
    /// <summary>
    /// Parent of all that Build makes; the points below are in its local space, so they need its
    /// transform too if the root or its parent is moved.
    /// </summary>
    public SceneObject Root = null!;

    /// <summary>The turning disc: turn it about y; the motorbike stands on <see cref="BikeSpot"/>.</summary>
    public SceneObject Turntable = null!;

    /// <summary>
    /// Lies on the disc's axis, at the height of its top, so it stays in place while the disc
    /// turns.
    /// </summary>
    public Vector3 BikeSpot;
    public Vector3 CameraPosition;
    public Vector3 CameraTarget;
}

/// <summary>
/// Builds the dusk street corner of the main menu: a paved square in front of the shops with the
/// turntable, a street behind it with lamps lit, and houses with their windows glowing.
/// </summary>
public static class MenuBackdrop
{
    /// <summary>
    /// Height of the square, sidewalks and grass; the road lies at 0.
    /// </summary>
    private const float K = CityLayout.KerbHeight;
    /// <summary>
    /// Has to stay above K + 0.2, the top of the base, as the disc's height is what remains between
    /// the two.
    /// </summary>
    private const float TurntableTop = 0.42f;

    private static Color32 Col(int r, int g, int b) => StreetProps.Col(r, g, b);

    /// <summary>
    /// Made once, when the class is first used, sign lookups included. Each Build reads the same
    /// Building objects, so changing one would carry over into later backdrops.
    /// </summary>
    private static readonly List<Building> Houses = MakeHouses();

    private static List<Building> MakeHouses()
    {
        var list = new List<Building>();
        // Adds a house with what they share filled in. The sign stays -1 unless an index is
        // passed, and a flat roof alone decides whether there is a water tank.
        void Add(Rect f, int floors, FacadeStyle style, RoofKind roof, Color32 wall, Facing front, BuildingUse use = BuildingUse.Generic, int sign = -1, bool shop = false)
        {
            // Index is the count before adding, so it equals the position in the list. The walls
            // start at -0.5, below the road, and the trim is three quarters of the wall colour:
            // 244 gives 183.
            list.Add(new Building
            {
                Index = list.Count,
                Footprint = f,
                BaseY = -0.5f,
                GroundY = K,
                Floors = floors,
                FloorHeight = 3f,
                Style = style,
                Roof = roof,
                WallColor = wall,
                TrimColor = Col(wall.R * 3 / 4, wall.G * 3 / 4, wall.B * 3 / 4),
                RoofColor = Col(130, 130, 136),
                Front = front,
                Use = use,
                Sign = sign,
                Shopfront = shop,
                WaterTank = roof == RoofKind.Flat,
                District = DistrictKind.VilaNova,
            });
        }
        // Across the street, facing the square.
        Add(new Rect(-34, 27, -22, 38), 3, FacadeStyle.House, RoofKind.Gable, Col(244, 150, 170), Facing.South);
        // The row keeps 0.5 m between neighbours, and its fronts share z = 27, half a metre behind
        // the sidewalk's edge at 26.5.
        Add(new Rect(-21.5f, 27, -9, 37), 2, FacadeStyle.House, RoofKind.Gable, Col(250, 214, 96), Facing.South, sign: Textures.SignIndex("PADARIA"), shop: true);
        Add(new Rect(-8.5f, 27, 7, 40), 6, FacadeStyle.Apartment, RoofKind.Parapet, Col(190, 210, 236), Facing.South);
        Add(new Rect(7.5f, 27, 19, 36), 2, FacadeStyle.House, RoofKind.Gable, Col(94, 204, 192), Facing.South, sign: Textures.SignIndex("SORVETES"), shop: true);
        Add(new Rect(19.5f, 27, 34, 38), 4, FacadeStyle.Brick, RoofKind.Flat, Col(250, 250, 244), Facing.South);
        // The sides of the square: the burger shop on the right, a corner shop on the left.
        Add(new Rect(13, -8, 26, 7), 1, FacadeStyle.Apartment, RoofKind.Parapet, Col(250, 200, 50), Facing.West, BuildingUse.BurgerShop, Textures.SignIndex("EMPINA BURGER"), true);
        Add(new Rect(-26, -8, -13, 7), 3, FacadeStyle.Apartment, RoofKind.Parapet, Col(176, 222, 104), Facing.East, sign: Textures.SignIndex("LANCHES"), shop: true);
        // Closes the square to the south with 8 floors of 3 m. It stands behind the camera
        // position, which looks north from z = -6.8.
        Add(new Rect(-14, -22, 14, -10), 8, FacadeStyle.Office, RoofKind.Parapet, Col(186, 214, 236), Facing.North);
        foreach (Building b in list)
        {
            // Found by use and not by position, so the list can be reordered. This must follow
            // Add, which has already set the common floor height and a trim derived from the wall.
            if (b.Use == BuildingUse.BurgerShop)
            {
                b.FloorHeight = 4f;
                b.TrimColor = Col(220, 50, 40);
                b.RoofColor = Col(220, 50, 40);
            }
        }
        return list;
    }

    /// <summary>
    /// Makes a new set of objects at each call. It calls neither CityLighting.Apply nor CreateSun,
    /// so the dusk sky, fog and sun are up to the caller.
    /// </summary>
    public static MenuBackdropResult Build(Transform? parent = null)
    {
        CityMaterials m = CityMaterials.For(CityLook.Dusk);
        var batch = new ChunkBatcher();
        (int, int) c = (0, 0);
        // Everything goes under the one chunk (0, 0), so the geometry is divided by material and
        // not by place.
        CityMeshBuilder At(Material mat) => batch.Get(c, mat);
        var white = Col(255, 255, 255);

        // The square and its sidewalks, the street behind.
        At(m.Plaza).GroundQuad(-13f, -9f, 13f, 8f, K, K, K, K, white, Textures.Metres.Plaza * 0.5f);
        // Along z the strips meet edge to edge: sidewalk 8 to 11, road 11 to 23, sidewalk 23 to
        // 26.5.
        At(m.Sidewalk).GroundQuad(-40f, 8f, 40f, 11f, K, K, K, K, white, Textures.Metres.Sidewalk);
        At(m.Sidewalk).GroundQuad(-40f, 23f, 40f, 26.5f, K, K, K, K, white, Textures.Metres.Sidewalk);
        // The four lawns go round the square and only touch the paving. They lie at the same
        // height K, so an overlap would flicker.
        At(m.Grass).GroundQuad(-60f, -40f, -13f, 8f, K, K, K, K, white, Textures.Metres.Grass);
        At(m.Grass).GroundQuad(13f, -40f, 60f, 8f, K, K, K, K, white, Textures.Metres.Grass);
        At(m.Grass).GroundQuad(-13f, -40f, 13f, -9f, K, K, K, K, white, Textures.Metres.Grass);
        At(m.Grass).GroundQuad(-60f, 26.5f, 60f, 60f, K, K, K, K, white, Textures.Metres.Grass);
        // Square tiles of 12 m, as wide as the road: seven of them, from x = -40 to the last at
        // 32, which ends at 44. The texture's u runs across the road and its v along it.
        for (float x = -40f; x < 40f; x += 12f)
        {
            At(m.Road).Quad(new Vector3(x, 0, 11f), new Vector3(x, 0, 23f), new Vector3(x + 12f, 0, 23f), new Vector3(x + 12f, 0, 11f), white,
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        }
        foreach (float z in new[] { 11f, 23f })
        {
            // Each kerb faces the road between them.
            bool north = z < 15f;
            // The two quads list their corners in opposite x order, because the winding decides
            // which side a face shows: the kerb at 11 faces north, the one at 23 south.
            CityMeshBuilder kerb = At(m.Flat);
            if (north)
            {
                kerb.Quad(new Vector3(40f, 0, z), new Vector3(40f, K, z), new Vector3(-40f, K, z), new Vector3(-40f, 0, z), Col(170, 168, 160));
            }
            else
            {
                kerb.Quad(new Vector3(-40f, 0, z), new Vector3(-40f, K, z), new Vector3(40f, K, z), new Vector3(40f, 0, z), Col(170, 168, 160));
            }
        }

        foreach (Building b in Houses)
        {
            // Passing At sends the walls, roofs and signs into the same batcher, so this has to
            // come before Meshes is read.
            Buildings.Add(b, m, At);
        }

        // Lamps, palms and a bench round the square.
        (PropKind kind, float x, float z, float yaw, int v)[] props =
        {
            (PropKind.StreetLamp, -9f, 9.5f, 0f, 0), (PropKind.StreetLamp, 9f, 9.5f, 0f, 0), (PropKind.StreetLamp, -27f, 24.5f, 180f, 0),
            (PropKind.StreetLamp, 0f, 24.5f, 180f, 0), (PropKind.StreetLamp, 27f, 24.5f, 180f, 0),
            (PropKind.StreetLamp, -10f, -6f, 45f, 1), (PropKind.StreetLamp, 10f, -6f, -45f, 1),
            (PropKind.TreePalm, -11f, 4f, 0f, 1), (PropKind.TreePalm, 11.2f, 4.5f, 0f, 2), (PropKind.TreeRound, -30f, 9.5f, 0f, 2),
            (PropKind.Bench, -7f, -7.5f, 20f, 0), (PropKind.Bench, 7f, -7.5f, -20f, 0), (PropKind.FlowerBed, -4f, 6f, 0f, 1),
            (PropKind.FlowerBed, 4f, 6f, 0f, 2), (PropKind.Bin, 12f, 9.6f, 0f, 0), (PropKind.BusStop, -18f, 9.8f, 180f, 0),
            (PropKind.Hydrant, 6f, 9.4f, 0f, 0),
        };
        foreach ((PropKind kind, float x, float z, float yaw, int v) in props)
        {
            // Props are set at height K, so their spots must keep off the road strip (z 11 to 23),
            // where they would float.
            batch.Place(StreetProps.Get(kind, v, m), new Vector3(x, K, z), yaw, false);
        }

        var root = new SceneObject("MenuBackdrop", parent);
        foreach (((int x, int z) chunk, Material material, int part, CityMeshBuilder builder) in batch.Meshes())
        {
            var o = new SceneObject($"Backdrop_{material.Name}_{part}", root.Transform);
            o.AddComponent(new MeshHolder { Mesh = builder.ToMesh(o.Name) });
            // Static, as nothing here moves. Only opaque, lit materials cast shadows, which leaves
            // out glowing and see-through surfaces.
            o.AddComponent(new MeshRenderer { SharedMaterial = material, IsStatic = true, CastShadows = material.Blend == BlendMode.Opaque && material.IsLit });
        }

        // The turntable: a fixed base with a glowing rim and the disc that turns.
        var stand = new CityMeshBuilder();
        // The stack starts on the paving: the base fills K to K + 0.2, and the rim lies 0.01 above
        // it so the two surfaces do not flicker.
        stand.Cylinder(new Vector3(0, K, 0), 2.7f, 2.6f, 0.2f, 28, Col(54, 58, 66));
        var glow = new CityMeshBuilder();
        glow.Ring(K + 0.21f, 2.62f, 2.75f, 40, Col(255, 190, 90));
        var disc = new CityMeshBuilder();
        // Starts on top of the base and ends at TurntableTop. Its radius of 2.45 stays inside the
        // rim, which begins at 2.62.
        disc.Cylinder(new Vector3(0, K + 0.2f, 0), 2.45f, 2.45f, TurntableTop - K - 0.2f, 28, Col(86, 92, 104));
        // Belongs to the disc's mesh, so it turns with it; the 0.005 lifts it clear of the disc's
        // top.
        disc.Ring(TurntableTop + 0.005f, 1.9f, 2.05f, 36, Col(230, 190, 70));
        var standObj = new SceneObject("TurntableBase", root.Transform);
        standObj.AddComponent(new MeshHolder { Mesh = stand.ToMesh("TurntableBase") });
        standObj.AddComponent(new MeshRenderer { SharedMaterial = m.Flat, IsStatic = true });
        var rim = new SceneObject("TurntableRim", root.Transform);
        rim.AddComponent(new MeshHolder { Mesh = glow.ToMesh("TurntableRim") });
        rim.AddComponent(new MeshRenderer { SharedMaterial = m.Glow, IsStatic = true, CastShadows = false });
        var turntable = new SceneObject("Turntable", root.Transform);
        turntable.AddComponent(new MeshHolder { Mesh = disc.ToMesh("Turntable") });
        // Not marked static, unlike the base and rim, because this object is turned. Its mesh is
        // centred on x = z = 0, so a turn about y spins it in place.
        turntable.AddComponent(new MeshRenderer { SharedMaterial = m.Flat });

        return new MenuBackdropResult
        {
            Root = root,
            Turntable = turntable,
            BikeSpot = new Vector3(0, TurntableTop, 0),
            CameraPosition = new Vector3(0.4f, 1.7f, -6.8f),
            CameraTarget = new Vector3(0f, 1.0f, 0.6f),
        };
    }
}
