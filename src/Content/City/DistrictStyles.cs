/*
 * Holds one table of style values per city district and hands out the entry for a given kind. An
 * entry is plain data: size ranges in metres, palettes, chances and the kind of use, with nothing
 * here that picks a value or builds anything. Of looks an entry up by casting the kind to an index
 * into All, so the order of the table is part of its contract. The entries are shared and their
 * fields and arrays can be written, so a change made through one reference is seen by all later
 * readers.
 */
using Empina.Content.World;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

/// <summary>How the buildings and streets of one district look.</summary>
public sealed class DistrictStyle
{
    /// <summary>
    /// Repeats the entry's place in All, because Of finds an entry by position and never reads this
    /// field. Keep the two in step when entries are moved or added.
    /// </summary>
    public DistrictKind kind;
    public string name = "";
    public string ambience = "";

    /// <summary>Frontage of a lot along the street, metres.</summary>
    public float lotMin;
    public float lotMax;

    /// <summary>Depth of the building from the street, metres.</summary>
    public float depthMin;
    public float depthMax;

    /// <summary>Front garden between the sidewalk and the building.</summary>
    public float setbackMin;
    public float setbackMax;

    /// <summary>Gap between neighbouring buildings.</summary>
    public float gapMin;
    public float gapMax;

    /// <summary>
    /// Storeys of a building. Multiplied by floorHeight they give the height of the storeys:
    /// Centro's 5 to 18 floors at 3.2 m make 16 to 57.6 m, while Jardim's 1 to 2 at 3 m make 3 to 6
    /// m.
    /// </summary>
    public int floorsMin;
    public int floorsMax;
    public float floorHeight = 3f;
    /// <summary>
    /// A value may be listed more than once to weight it: an even pick from Centro's { Office,
    /// Office, Apartment } gives Office two times in three. Removing a repeat therefore changes the
    /// mix, not just the length. The same holds for roofs.
    /// </summary>
    public FacadeStyle[] facades = { FacadeStyle.Apartment };
    public RoofKind[] roofs = { RoofKind.Flat };
    public Color32[] walls = { new(230, 230, 230, 255) };
    public Color32[] roofColors = { new(150, 150, 150, 255) };
    public float shopChance;
    /// <summary>
    /// Stays 0 in the entries that leave it out; only Vila Nova and Morro Alto set it.
    /// </summary>
    public float tankChance;

    /// <summary>Distance between sidewalk trees; 0 for none.</summary>
    public float treeSpacing;
    /// <summary>
    /// Matters only where treeSpacing is above 0. The entries that leave it at this default without
    /// naming it (Centro, Bairro Industrial, Porto) all have a spacing of 0.
    /// </summary>
    public PropKind treeKind = PropKind.TreeRound;
    public BuildingUse use = BuildingUse.Generic;

    /// <summary>
    /// Makes an opaque colour from whole numbers. Keep each channel within 0 to 255: in an
    /// unchecked context the cast to byte wraps instead of clamping, so 300 would become 44.
    /// </summary>
    private static Color32 C(int r, int g, int b) => new((byte)r, (byte)g, (byte)b, 255);

    /// <summary>
    /// Entry i must describe the kind whose numeric value is i. A new kind needs its entry at the
    /// matching position; one put in the middle shifts the lookup of those after it.
    /// </summary>
    public static readonly DistrictStyle[] All =
    {
        new()
        {
            kind = DistrictKind.Centro, name = "Centro", ambience = "city",
            lotMin = 18, lotMax = 30, depthMin = 24, depthMax = 32, setbackMin = 0, setbackMax = 0, gapMin = 0, gapMax = 0.6f,
            floorsMin = 5, floorsMax = 18, floorHeight = 3.2f,
            facades = new[] { FacadeStyle.Office, FacadeStyle.Office, FacadeStyle.Apartment },
            roofs = new[] { RoofKind.Parapet, RoofKind.Flat },
            walls = new[] { C(186, 214, 236), C(160, 214, 206), C(214, 214, 220), C(236, 220, 186), C(230, 196, 176), C(196, 206, 236) },
            roofColors = new[] { C(120, 124, 130), C(150, 150, 156) },
            shopChance = 0.7f, treeSpacing = 0, use = BuildingUse.Tower,
        },
        new()
        {
            kind = DistrictKind.VilaNova, name = "Vila Nova", ambience = "residential",
            lotMin = 8, lotMax = 13, depthMin = 12, depthMax = 18, setbackMin = 0, setbackMax = 1, gapMin = 0, gapMax = 0.5f,
            floorsMin = 1, floorsMax = 3, floorHeight = 3f,
            facades = new[] { FacadeStyle.House, FacadeStyle.House, FacadeStyle.Apartment },
            roofs = new[] { RoofKind.Gable, RoofKind.Gable, RoofKind.Flat },
            walls = new[] { C(244, 150, 170), C(250, 214, 96), C(94, 204, 192), C(176, 222, 104), C(250, 164, 84), C(192, 164, 232), C(122, 184, 244), C(250, 250, 240) },
            roofColors = new[] { C(196, 96, 62), C(170, 80, 56) },
            shopChance = 0.25f, tankChance = 0.5f, treeSpacing = 30, treeKind = PropKind.TreeRound, use = BuildingUse.House,
        },
        new()
        {
            kind = DistrictKind.Jardim, name = "Jardim", ambience = "park",
            lotMin = 13, lotMax = 18, depthMin = 11, depthMax = 15, setbackMin = 3, setbackMax = 6, gapMin = 2, gapMax = 4,
            floorsMin = 1, floorsMax = 2, floorHeight = 3f,
            facades = new[] { FacadeStyle.House },
            roofs = new[] { RoofKind.Gable },
            walls = new[] { C(250, 240, 220), C(220, 240, 220), C(250, 226, 214), C(226, 232, 250), C(250, 246, 200) },
            roofColors = new[] { C(196, 96, 62), C(110, 110, 120) },
            shopChance = 0.05f, treeSpacing = 14, treeKind = PropKind.TreeRound, use = BuildingUse.House,
        },
        new()
        {
            kind = DistrictKind.MorroAlto, name = "Morro Alto", ambience = "hill",
            lotMin = 6, lotMax = 10, depthMin = 9, depthMax = 13, setbackMin = 0, setbackMax = 0.5f, gapMin = 0, gapMax = 0.3f,
            floorsMin = 1, floorsMax = 4, floorHeight = 2.8f,
            facades = new[] { FacadeStyle.House, FacadeStyle.Brick, FacadeStyle.Apartment, FacadeStyle.Brick },
            roofs = new[] { RoofKind.Flat, RoofKind.Parapet },
            walls = new[] { C(226, 84, 72), C(250, 168, 60), C(250, 222, 80), C(70, 144, 226), C(100, 196, 104), C(240, 120, 170), C(150, 100, 200), C(250, 250, 250) },
            roofColors = new[] { C(140, 140, 140), C(120, 110, 100) },
            shopChance = 0.15f, tankChance = 0.7f, treeSpacing = 45, treeKind = PropKind.TreePalm, use = BuildingUse.House,
        },
        new()
        {
            kind = DistrictKind.BoaVista, name = "Boa Vista", ambience = "residential",
            lotMin = 16, lotMax = 24, depthMin = 16, depthMax = 22, setbackMin = 2, setbackMax = 4, gapMin = 2, gapMax = 4,
            floorsMin = 4, floorsMax = 10, floorHeight = 3f,
            facades = new[] { FacadeStyle.Apartment },
            roofs = new[] { RoofKind.Parapet },
            walls = new[] { C(250, 246, 236), C(250, 226, 200), C(206, 226, 250), C(250, 214, 206), C(226, 246, 226) },
            roofColors = new[] { C(130, 130, 136) },
            shopChance = 0.3f, treeSpacing = 18, treeKind = PropKind.TreeCone, use = BuildingUse.Generic,
        },
        new()
        {
            kind = DistrictKind.BairroIndustrial, name = "Bairro Industrial", ambience = "industrial",
            lotMin = 26, lotMax = 40, depthMin = 22, depthMax = 32, setbackMin = 1, setbackMax = 3, gapMin = 3, gapMax = 6,
            floorsMin = 2, floorsMax = 4, floorHeight = 3.6f,
            facades = new[] { FacadeStyle.Warehouse, FacadeStyle.Brick, FacadeStyle.Warehouse },
            roofs = new[] { RoofKind.Sawtooth, RoofKind.Flat, RoofKind.Gable },
            walls = new[] { C(170, 174, 180), C(196, 120, 84), C(120, 150, 128), C(214, 200, 170), C(140, 160, 190) },
            roofColors = new[] { C(110, 114, 120), C(150, 90, 70) },
            shopChance = 0f, treeSpacing = 0, use = BuildingUse.Factory,
        },
        new()
        {
            kind = DistrictKind.Porto, name = "Porto", ambience = "port",
            lotMin = 22, lotMax = 34, depthMin = 20, depthMax = 28, setbackMin = 1, setbackMax = 2, gapMin = 2, gapMax = 5,
            floorsMin = 2, floorsMax = 3, floorHeight = 4f,
            facades = new[] { FacadeStyle.Warehouse, FacadeStyle.Brick },
            roofs = new[] { RoofKind.Gable, RoofKind.Flat },
            walls = new[] { C(70, 120, 180), C(200, 80, 66), C(236, 236, 230), C(60, 160, 160), C(250, 190, 70) },
            roofColors = new[] { C(120, 124, 130), C(180, 70, 56) },
            shopChance = 0.1f, treeSpacing = 0, use = BuildingUse.Warehouse,
        },
    };

    /// <summary>
    /// Returns the shared entry itself, not a copy. A kind whose value lies outside the table
    /// throws IndexOutOfRangeException, and a misplaced entry is returned without any error.
    /// </summary>
    public static DistrictStyle Of(DistrictKind kind) => All[(int)kind];
}
