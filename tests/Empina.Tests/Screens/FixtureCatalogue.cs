/*
 * Builds a motorcycle database in code and files it where the store looks things up. Make lists
 * the models and has Variant turn each paint id into a skin; Register then stores the database
 * under its resource path and each skin under its id.
 */
using System.Globalization;
using Empina.Content.Procedural;
using Empina.Game.GarageStore;
using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Tests.Screens;

/// <summary>
/// A small catalogue built from the procedural bikes, registered in a resource folder as the store reads
/// it: the starter model with a paint bought with money and one given for following the game, a sport
/// model, a Christmas scooter paid in gifts, and a model announced without variants.
/// </summary>
internal static class FixtureCatalogue
{
    /// <summary>
    /// Name, card picture and display model all come from the paint with this id, so they cannot
    /// disagree. Without pictures a plain white sprite replaces the drawn card. The model sits
    /// behind a lambda and is built only when the template calls it.
    /// </summary>
    private static Skin Variant(int id, float price, bool special = false, int gifts = 0, bool pictures = true)
    {
        BikePaint paint = Paints.Get(id);
        return new Skin
        {
            motoId = id,
            motoName = paint.Name,
            skinPrice = price,
            isSpecial = special,
            specialCurrencyPrice = gifts,
            skinImage = pictures ? Icons.Card(paint, 128) : new Sprite(Texture2D.White, "card" + id),
            motoModel = new Template("Display" + id, () => BikeModels.Build(paint, withFood: true).Root),
        };
    }

    /// <summary>
    /// Each call returns a new database, so a test may change its copy. The chopper sets no
    /// motoSkinList, and Register needs the default to be an empty list, as SelectMany throws on
    /// null.
    /// </summary>
    public static MotoDatabase Make(bool pictures = true) => new()
    {
        motoList = new List<Moto>
        {
            new()
            {
                motoName = Paints.ModelName(BikeModelKind.Street),
                year = "2024",
                power = "14 hp",
                maxSpeed = "115 km/h",
                motoSkinList = new List<Skin> { Variant(0, 0f, pictures: pictures), Variant(1, 0f, pictures: pictures), Variant(2, 1500f, pictures: pictures) },
            },
            new()
            {
                motoName = Paints.ModelName(BikeModelKind.Sport),
                year = "2025",
                power = "98 hp",
                maxSpeed = "240 km/h",
                motoSkinList = new List<Skin> { Variant(7, 9000f, pictures: pictures), Variant(8, 9500f, pictures: pictures) },
            },
            new()
            {
                motoName = Paints.ModelName(BikeModelKind.Scooter) + " Noel",
                year = "",
                power = "9 hp",
                maxSpeed = "90 km/h",
                motoSkinList = new List<Skin> { Variant(9, 0f, special: true, gifts: 50, pictures: pictures) },
            },
            new()
            {
                motoName = Paints.ModelName(BikeModelKind.Chopper),
                year = "2026",
                power = "75 hp",
                maxSpeed = "190 km/h",
                previewImageForUnavailableBikes = pictures ? Icons.Teaser(BikeModelKind.Chopper, 256) : null,
            },
        },
    };

    /// <summary>
    /// Ids are the keys, so they must be unique across all models: here 0, 1, 2, 7, 8 and 9. The
    /// invariant culture keeps the key text the same under any test culture.
    /// </summary>
    public static void Register(ResourceFolder r, MotoDatabase db)
    {
        r.Register(MotoDatabase.ResourcePath, db);
        foreach (Skin s in db.motoList.SelectMany(m => m.motoSkinList))
        {
            r.Register(s.motoId.ToString(CultureInfo.InvariantCulture), s);
        }
    }
}
