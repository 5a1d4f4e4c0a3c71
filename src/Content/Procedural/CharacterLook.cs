using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>What a humanoid wears on its head.</summary>
public enum HeadWear
{
    /// <summary>Short hair.</summary>
    Hair,

    /// <summary>A full-face helmet with a visor (riders).</summary>
    Helmet,

    /// <summary>A baseball cap.</summary>
    Cap,

    /// <summary>A peaked police cap.</summary>
    PoliceCap,

    /// <summary>A knitted beanie.</summary>
    Beanie,

    /// <summary>Long hair in a ponytail.</summary>
    LongHair,
}

/// <summary>The colours and cut of a humanoid character.</summary>
public sealed record CharacterLook(
    string Name,
    Color Skin,
    Color Hair,
    Color Top,
    Color TopAccent,
    Color Bottom,
    Color Shoes,
    Color? Gloves,
    HeadWear HeadWear,
    Color HeadWearColor,
    Color HeadWearAccent,
    Color? Backpack,
    float Build = 1f,
    float Height = 1f,
    bool LongSleeves = true)
{
    private static Color H(string hex) => Color.FromHex(hex);

    /// <summary>The delivery rider in a paint variant's colours: helmet, jacket, trousers and backpack.</summary>
    public static CharacterLook Rider(BikePaint p) => new(
        "Rider " + p.Name, H("#C98B62"), H("#2B1D14"), p.Jacket, p.Primary, p.Pants, H("#1E1E22"), H("#1E1E22"),
        HeadWear.Helmet, p.Helmet, p.Secondary, p.Bag);

    /// <summary>Customers and passers-by: a few colour schemes, chosen by index (wraps).</summary>
    public static CharacterLook Pedestrian(int index)
    {
        CharacterLook[] all =
        {
            new("Customer 1", H("#E0AC82"), H("#3B2A1E"), H("#3FA7D6"), H("#FFFFFF"), H("#37415C"), H("#F2F2F2"), null, HeadWear.Hair, H("#3B2A1E"), H("#3B2A1E"), null, 1f, 1f, false),
            new("Customer 2", H("#8D5A3B"), H("#151010"), H("#F29E4C"), H("#FFE3B3"), H("#5C4B8A"), H("#2B2B2B"), null, HeadWear.LongHair, H("#151010"), H("#151010"), null, 0.92f, 0.96f, false),
            new("Customer 3", H("#F1C7A3"), H("#C9A227"), H("#59C3A0"), H("#2E6E5A"), H("#C2B59B"), H("#7A4E2D"), null, HeadWear.Cap, H("#E63B2E"), H("#FFFFFF"), null, 1.05f, 1.02f, false),
            new("Customer 4", H("#B57B55"), H("#5A3A28"), H("#E84A7F"), H("#FFD1E0"), H("#2F3A4F"), H("#FFFFFF"), null, HeadWear.LongHair, H("#5A3A28"), H("#5A3A28"), null, 0.95f, 0.97f, false),
            new("Customer 5", H("#6B4430"), H("#0E0B0A"), H("#F4D35E"), H("#3D3D3D"), H("#3E6B48"), H("#3B3B3B"), null, HeadWear.Beanie, H("#2F6FDE"), H("#FFFFFF"), null, 1.12f, 1.04f, true),
            new("Customer 6", H("#D9A07A"), H("#8A8A8A"), H("#9B5DE5"), H("#F3E8FF"), H("#4A4A4A"), H("#8C5A3C"), null, HeadWear.Hair, H("#8A8A8A"), H("#8A8A8A"), null, 1.08f, 0.98f, true),
        };
        return all[((index % all.Length) + all.Length) % all.Length];
    }

    /// <summary>A thug: dark hoodie-like top, beanie, boots.</summary>
    public static CharacterLook Thug(int index = 0) => index % 2 == 0
        ? new("Thug", H("#A8714E"), H("#1A1410"), H("#2B2D33"), H("#E63B2E"), H("#1F2A3D"), H("#141414"), H("#141414"), HeadWear.Beanie, H("#141414"), H("#E63B2E"), null, 1.2f, 1.04f, true)
        : new("Thug 2", H("#E0AC82"), H("#2B1D14"), H("#5B2A86"), H("#FFD21F"), H("#2B2B30"), H("#F2F2F2"), null, HeadWear.Cap, H("#141414"), H("#FFD21F"), null, 1.15f, 1.02f, true);

    /// <summary>A police officer: navy uniform, peaked cap, black boots.</summary>
    public static CharacterLook Police() => new(
        "Police officer", H("#C98B62"), H("#2B1D14"), H("#1F3A68"), H("#FFD21F"), H("#172A4C"), H("#111111"), null,
        HeadWear.PoliceCap, H("#172A4C"), H("#FFD21F"), null, 1.1f, 1.03f, false);
}
