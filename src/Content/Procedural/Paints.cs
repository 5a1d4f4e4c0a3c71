using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>The motorbike models the procedural builders know.</summary>
public enum BikeModelKind
{
    /// <summary>The 160 cc street delivery bike everyone starts with.</summary>
    Street,

    /// <summary>A faired sport bike: low bars, high tail.</summary>
    Sport,

    /// <summary>A tall dirt and trail bike with long forks and knobbly tyres.</summary>
    Trail,

    /// <summary>A step-through scooter with small wheels and a top box.</summary>
    Scooter,

    /// <summary>A long, low cruiser: announced in the store, not yet for sale.</summary>
    Chopper,
}

/// <summary>
/// A paint variant of a model: the colours of the bike and of its rider. <see cref="Id"/> is the
/// variant's id in the catalogue.
/// </summary>
public sealed record BikePaint(
    int Id,
    string Name,
    BikeModelKind Model,
    Color Primary,
    Color Secondary,
    Color Accent,
    Color Frame,
    Color Seat,
    Color Bag,
    Color Helmet,
    Color Jacket,
    Color Pants,
    string Plate)
{
    /// <summary>The rider's look in this variant's colours.</summary>
    public CharacterLook RiderLook() => CharacterLook.Rider(this);
}

/// <summary>The ten paint variants across the four models on sale, and the model names.</summary>
public static class Paints
{
    private static Color H(string hex) => Color.FromHex(hex);

    public static readonly Color Chrome = H("#C9D1D9");
    public static readonly Color DarkMetal = H("#3A3F47");
    public static readonly Color Rubber = H("#24262B");
    public static readonly Color SeatBlack = H("#2B2B30");

    public static readonly IReadOnlyList<BikePaint> All = new[]
    {
        new BikePaint(0, "Motoboy Vermelha", BikeModelKind.Street, H("#E63B2E"), H("#F4F1EA"), H("#FFC83D"), H("#2F3237"), SeatBlack, H("#E8412F"), H("#E63B2E"), H("#2E5E9E"), H("#2D3446"), "EMP1A60"),
        new BikePaint(1, "Motoboy Azul Royal", BikeModelKind.Street, H("#2F6FDE"), H("#F4F1EA"), H("#FFD23F"), H("#2A2E35"), SeatBlack, H("#FFB020"), H("#2F6FDE"), H("#F2B632"), H("#333A4A"), "AZU2B71"),
        new BikePaint(2, "Motoboy Preta e Dourada", BikeModelKind.Street, H("#2A2A30"), H("#D4A537"), H("#E9C46A"), H("#1E1F24"), H("#4A3426"), H("#2A2A30"), H("#1F1F24"), H("#D4A537"), H("#3B3B44"), "OUR0C82"),
        new BikePaint(3, "Lambreta Menta", BikeModelKind.Scooter, H("#7ED6B5"), H("#FFF4DC"), H("#8C5A3C"), H("#D9DEE2"), H("#8C5A3C"), H("#F26B3A"), H("#7ED6B5"), H("#FFF4DC"), H("#6B7C8F"), "LAM3D93"),
        new BikePaint(4, "Lambreta Rosa Chiclete", BikeModelKind.Scooter, H("#FF7EB6"), H("#FFFFFF"), H("#5B4BDB"), H("#E3E6EA"), H("#FFFFFF"), H("#5B4BDB"), H("#FF7EB6"), H("#5B4BDB"), H("#3E4A61"), "ROS4E04"),
        new BikePaint(5, "Trilheira Laranja Barro", BikeModelKind.Trail, H("#FF7A1A"), H("#FFFFFF"), H("#1F1F24"), H("#3C4048"), H("#1F1F24"), H("#2F9E44"), H("#FF7A1A"), H("#1F1F24"), H("#4A4F59"), "TRI5F15"),
        new BikePaint(6, "Trilheira Azul Motocross", BikeModelKind.Trail, H("#1E63D6"), H("#FFE14D"), H("#FFFFFF"), H("#2D3138"), H("#1E63D6"), H("#FFE14D"), H("#1E63D6"), H("#FFE14D"), H("#2B3547"), "MXA6G26"),
        new BikePaint(7, "Relâmpago Amarelo Raio", BikeModelKind.Sport, H("#FFD21F"), H("#1F1F24"), H("#E63B2E"), H("#2A2D33"), SeatBlack, H("#E63B2E"), H("#FFD21F"), H("#1F1F24"), H("#2A2D33"), "RAI7H37"),
        new BikePaint(8, "Relâmpago Verde Neon", BikeModelKind.Sport, H("#7DFF3A"), H("#1C1C22"), H("#8A4DFF"), H("#26282E"), SeatBlack, H("#8A4DFF"), H("#7DFF3A"), H("#8A4DFF"), H("#1C1C22"), "NEO8J48"),
        new BikePaint(9, "Lambreta Noel", BikeModelKind.Scooter, H("#D62839"), H("#FFFFFF"), H("#2E8B57"), H("#E8E8E8"), H("#2E8B57"), H("#2E8B57"), H("#D62839"), H("#FFFFFF"), H("#2E8B57"), "NOE9L25"),
    };

    /// <summary>The colours used to build a model's preview when it has no variants of its own.</summary>
    public static readonly BikePaint ChopperPreview = new(-1, "Estradeira", BikeModelKind.Chopper, H("#5C2E91"), H("#C9D1D9"), H("#FFC83D"), H("#1E1F24"), H("#4A3426"), H("#4A3426"), H("#1F1F24"), H("#4A3426"), H("#2D3446"), "EST0000");

    /// <summary>The variant of an id, or the starter variant when the id is unknown.</summary>
    public static BikePaint Get(int id)
    {
        foreach (BikePaint p in All)
        {
            if (p.Id == id)
            {
                return p;
            }
        }
        Empina.Platform.Log.Warning($"No paint variant {id}; using the starter paint.");
        return All[0];
    }

    public static IEnumerable<BikePaint> ForModel(BikeModelKind model) => All.Where(p => p.Model == model);

    /// <summary>The model's name as the store shows it.</summary>
    public static string ModelName(BikeModelKind model) => model switch
    {
        BikeModelKind.Street => "Motoboy 160",
        BikeModelKind.Sport => "Relâmpago 600",
        BikeModelKind.Trail => "Trilheira 250",
        BikeModelKind.Scooter => "Lambreta 125",
        _ => "Estradeira 1200",
    };
}
