/*
 * Holds the table of building and street measures, colours and odds for the city's districts. Each
 * district is one DistrictStyle in the static array All, built once when the class is first used,
 * and Of picks a row by using the DistrictKind value as its index. The order of the rows therefore
 * has to follow the order of the enum. What a row leaves out keeps the default of its field. Rows
 * are shared objects with writable fields, so a change to one is seen by everyone who asks for
 * that district.
 */
using Empina.Content.World;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

/// <summary>How the buildings and streets of one district look.</summary>
public sealed class DistrictStyle
{
    /// <summary>
    /// Has to match the row's position in All: Of goes by position alone and does not compare this
    /// field.
    /// </summary>
    public DistrictKind Kind;
    public string Name = "";
    public string Ambience = "";

    /// <summary>Frontage of a lot along the street, metres.</summary>
    public float LotMin;
    /// <summary>
    /// In each row of the table no Max lies below its Min, here and in the pairs that follow; equal
    /// ends fix the value.
    /// </summary>
    public float LotMax;

    /// <summary>Depth of the building from the street, metres.</summary>
    public float DepthMin;
    public float DepthMax;

    /// <summary>Front garden between the sidewalk and the building.</summary>
    public float SetbackMin;
    /// <summary>
    /// With both ends 0, as in Centro, the fronts stand right on the edge of the sidewalk and there
    /// is no garden.
    /// </summary>
    public float SetbackMax;

    /// <summary>Gap between neighbouring buildings.</summary>
    public float GapMin;
    public float GapMax;

    public int FloorsMin;
    /// <summary>
    /// LayoutMath.Rng.Range leaves out the upper end for integers: Range(5, 18) gives at most 17,
    /// so reaching 18 floors takes FloorsMax + 1 as the bound.
    /// </summary>
    public int FloorsMax;
    public float FloorHeight = 3f;
    /// <summary>
    /// Entries may repeat to weight an even pick: Office, Office, Apartment gives offices two times
    /// in three. A row's own array replaces this default as a whole and is not added to it.
    /// </summary>
    public FacadeStyle[] Facades = { FacadeStyle.Apartment };
    public RoofKind[] Roofs = { RoofKind.Flat };
    public Color32[] Walls = { new(230, 230, 230, 255) };
    public Color32[] RoofColors = { new(150, 150, 150, 255) };
    /// <summary>
    /// A share from 0 to 1, like TankChance: tested with Rng.Chance, 0 never succeeds, because a
    /// draw is never below 0. Rows that name no TankChance have 0.
    /// </summary>
    public float ShopChance;
    public float TankChance;

    /// <summary>Distance between sidewalk trees; 0 for none.</summary>
    public float TreeSpacing;
    /// <summary>
    /// Has no effect where TreeSpacing is 0, so Centro, the industrial district and the port leave
    /// it at the default.
    /// </summary>
    public PropKind TreeKind = PropKind.TreeRound;
    public BuildingUse Use = BuildingUse.Generic;

    /// <summary>
    /// Opaque colour from 0..255 parts. The casts keep only the low byte, so 256 would turn into 0
    /// without an error.
    /// </summary>
    private static Color32 C(int r, int g, int b) => new((byte)r, (byte)g, (byte)b, 255);

    /// <summary>
    /// Rows are in the order of DistrictKind's values. Inserting, removing or moving one shifts the
    /// index of those after it, so the enum has to change in step.
    /// </summary>
    public static readonly DistrictStyle[] All =
    {
        new()
        {
            // Setback 0 and gaps of at most 0.6 m make nearly closed street walls; 5 to 18 floors
            // of 3.2 m come to 16 to 57.6 m of height.
            Kind = DistrictKind.Centro, Name = "Centro", Ambience = "city",
            LotMin = 18, LotMax = 30, DepthMin = 24, DepthMax = 32, SetbackMin = 0, SetbackMax = 0, GapMin = 0, GapMax = 0.6f,
            FloorsMin = 5, FloorsMax = 18, FloorHeight = 3.2f,
            Facades = new[] { FacadeStyle.Office, FacadeStyle.Office, FacadeStyle.Apartment },
            Roofs = new[] { RoofKind.Parapet, RoofKind.Flat },
            Walls = new[] { C(186, 214, 236), C(160, 214, 206), C(214, 214, 220), C(236, 220, 186), C(230, 196, 176), C(196, 206, 236) },
            RoofColors = new[] { C(120, 124, 130), C(150, 150, 156) },
            ShopChance = 0.7f, TreeSpacing = 0, Use = BuildingUse.Tower,
        },
        new()
        {
            Kind = DistrictKind.VilaNova, Name = "Vila Nova", Ambience = "residential",
            LotMin = 8, LotMax = 13, DepthMin = 12, DepthMax = 18, SetbackMin = 0, SetbackMax = 1, GapMin = 0, GapMax = 0.5f,
            FloorsMin = 1, FloorsMax = 3, FloorHeight = 3f,
            Facades = new[] { FacadeStyle.House, FacadeStyle.House, FacadeStyle.Apartment },
            Roofs = new[] { RoofKind.Gable, RoofKind.Gable, RoofKind.Flat },
            Walls = new[] { C(244, 150, 170), C(250, 214, 96), C(94, 204, 192), C(176, 222, 104), C(250, 164, 84), C(192, 164, 232), C(122, 184, 244), C(250, 250, 240) },
            RoofColors = new[] { C(196, 96, 62), C(170, 80, 56) },
            ShopChance = 0.25f, TankChance = 0.5f, TreeSpacing = 30, TreeKind = PropKind.TreeRound, Use = BuildingUse.House,
        },
        new()
        {
            Kind = DistrictKind.Jardim, Name = "Jardim", Ambience = "park",
            LotMin = 13, LotMax = 18, DepthMin = 11, DepthMax = 15, SetbackMin = 3, SetbackMax = 6, GapMin = 2, GapMax = 4,
            FloorsMin = 1, FloorsMax = 2, FloorHeight = 3f,
            Facades = new[] { FacadeStyle.House },
            Roofs = new[] { RoofKind.Gable },
            Walls = new[] { C(250, 240, 220), C(220, 240, 220), C(250, 226, 214), C(226, 232, 250), C(250, 246, 200) },
            RoofColors = new[] { C(196, 96, 62), C(110, 110, 120) },
            ShopChance = 0.05f, TreeSpacing = 14, TreeKind = PropKind.TreeRound, Use = BuildingUse.House,
        },
        new()
        {
            Kind = DistrictKind.MorroAlto, Name = "Morro Alto", Ambience = "hill",
            LotMin = 6, LotMax = 10, DepthMin = 9, DepthMax = 13, SetbackMin = 0, SetbackMax = 0.5f, GapMin = 0, GapMax = 0.3f,
            FloorsMin = 1, FloorsMax = 4, FloorHeight = 2.8f,
            Facades = new[] { FacadeStyle.House, FacadeStyle.Brick, FacadeStyle.Apartment, FacadeStyle.Brick },
            Roofs = new[] { RoofKind.Flat, RoofKind.Parapet },
            Walls = new[] { C(226, 84, 72), C(250, 168, 60), C(250, 222, 80), C(70, 144, 226), C(100, 196, 104), C(240, 120, 170), C(150, 100, 200), C(250, 250, 250) },
            RoofColors = new[] { C(140, 140, 140), C(120, 110, 100) },
            ShopChance = 0.15f, TankChance = 0.7f, TreeSpacing = 45, TreeKind = PropKind.TreePalm, Use = BuildingUse.House,
        },
        new()
        {
            Kind = DistrictKind.BoaVista, Name = "Boa Vista", Ambience = "residential",
            LotMin = 16, LotMax = 24, DepthMin = 16, DepthMax = 22, SetbackMin = 2, SetbackMax = 4, GapMin = 2, GapMax = 4,
            FloorsMin = 4, FloorsMax = 10, FloorHeight = 3f,
            Facades = new[] { FacadeStyle.Apartment },
            Roofs = new[] { RoofKind.Parapet },
            Walls = new[] { C(250, 246, 236), C(250, 226, 200), C(206, 226, 250), C(250, 214, 206), C(226, 246, 226) },
            RoofColors = new[] { C(130, 130, 136) },
            ShopChance = 0.3f, TreeSpacing = 18, TreeKind = PropKind.TreeCone, Use = BuildingUse.Generic,
        },
        new()
        {
            Kind = DistrictKind.BairroIndustrial, Name = "Bairro Industrial", Ambience = "industrial",
            LotMin = 26, LotMax = 40, DepthMin = 22, DepthMax = 32, SetbackMin = 1, SetbackMax = 3, GapMin = 3, GapMax = 6,
            FloorsMin = 2, FloorsMax = 4, FloorHeight = 3.6f,
            Facades = new[] { FacadeStyle.Warehouse, FacadeStyle.Brick, FacadeStyle.Warehouse },
            Roofs = new[] { RoofKind.Sawtooth, RoofKind.Flat, RoofKind.Gable },
            Walls = new[] { C(170, 174, 180), C(196, 120, 84), C(120, 150, 128), C(214, 200, 170), C(140, 160, 190) },
            RoofColors = new[] { C(110, 114, 120), C(150, 90, 70) },
            ShopChance = 0f, TreeSpacing = 0, Use = BuildingUse.Factory,
        },
        new()
        {
            Kind = DistrictKind.Porto, Name = "Porto", Ambience = "port",
            LotMin = 22, LotMax = 34, DepthMin = 20, DepthMax = 28, SetbackMin = 1, SetbackMax = 2, GapMin = 2, GapMax = 5,
            FloorsMin = 2, FloorsMax = 3, FloorHeight = 4f,
            Facades = new[] { FacadeStyle.Warehouse, FacadeStyle.Brick },
            Roofs = new[] { RoofKind.Gable, RoofKind.Flat },
            Walls = new[] { C(70, 120, 180), C(200, 80, 66), C(236, 236, 230), C(60, 160, 160), C(250, 190, 70) },
            RoofColors = new[] { C(120, 124, 130), C(180, 70, 56) },
            ShopChance = 0.1f, TreeSpacing = 0, Use = BuildingUse.Warehouse,
        },
    };

    /// <summary>
    /// Returns the shared row itself, not a copy. A kind whose value lies outside the array throws
    /// IndexOutOfRangeException, so a new kind needs its row before it is looked up.
    /// </summary>
    public static DistrictStyle Of(DistrictKind kind) => All[(int)kind];
}
