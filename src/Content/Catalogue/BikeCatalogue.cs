using System.Globalization;
using System.Text.Json;
using Empina.Content.Procedural;
using Empina.Content.Templates;
using Empina.Game.GarageStore;
using Empina.Platform;

namespace Empina.Content.Catalogue;

/// <summary>One paint variant as the catalogue's data file lists it.</summary>
public sealed record VariantEntry(int MotoId, string MotoName, float SkinPrice, int SpecialCurrencyPrice, bool IsSpecial);

/// <summary>One bike model as the catalogue's data file lists it, with its variants in store order; no tuning means the model's own.</summary>
public sealed record ModelEntry(string MotoName, BikeModelKind Model, string? Tuning, string Year, string Power, string MaxSpeed, IReadOnlyList<VariantEntry> Variants);

/// <summary>
/// The garage store's catalogue. Its data file (Resources/Catalogue/MotoDatabase.json) lists the models
/// and their paint variants with names, texts and prices; this turns it into the assets the game loads:
/// "MotoDatabase" (the models in store order) and one <see cref="Skin"/> per variant under its id in
/// decimal, which the database shares. A variant's colours and model come from <see cref="Paints"/> by
/// its id; its card, display model and playable bike are made the first time the variant is loaded.
/// Bad data never stops the game: the fault is logged and the entry (or the whole file) is left out.
/// </summary>
public static class BikeCatalogue
{
    /// <summary>The data file's resource path.</summary>
    public const string DataPath = "Catalogue/MotoDatabase";

    /// <summary>The tunings a model entry may name, by name.</summary>
    private static readonly Dictionary<string, Func<BikeTuning>> Tunings = new(StringComparer.Ordinal)
    {
        ["Starter"] = BikeTunings.Starter,
        ["Sport"] = BikeTunings.Sport,
        ["Dirt"] = BikeTunings.Dirt,
        ["Scooter"] = BikeTunings.Scooter,
    };

    /// <summary>Reads the data file from the resource folder and registers the catalogue's assets into it.</summary>
    public static void Register(ResourceFolder resources)
    {
        string? text = resources.LoadText(DataPath);
        if (text == null)
        {
            Log.Error("The bike catalogue '" + DataPath + ".json' was not found in the resource folder; the store is empty.");
        }
        IReadOnlyList<ModelEntry> models = text == null ? Array.Empty<ModelEntry>() : Parse(text);
        Register(resources, models);
    }

    /// <summary>Registers "MotoDatabase" and one skin per variant of <paramref name="models"/>.</summary>
    public static void Register(ResourceFolder resources, IReadOnlyList<ModelEntry> models)
    {
        var skins = new Dictionary<int, Lazy<Skin>>();
        foreach (ModelEntry m in models)
        {
            foreach (VariantEntry v in m.Variants)
            {
                ModelEntry model = m;
                VariantEntry variant = v;
                skins[v.MotoId] = new Lazy<Skin>(() => MakeSkin(model, variant));
            }
        }
        resources.Register(MotoDatabase.ResourcePath, () => MakeDatabase(models, skins));
        foreach ((int id, Lazy<Skin> skin) in skins)
        {
            resources.Register(id.ToString(CultureInfo.InvariantCulture), () => skin.Value);
        }
    }

    private static MotoDatabase MakeDatabase(IReadOnlyList<ModelEntry> models, Dictionary<int, Lazy<Skin>> skins)
    {
        var db = new MotoDatabase();
        foreach (ModelEntry m in models)
        {
            var moto = new Moto { motoName = m.MotoName, year = m.Year, power = m.Power, maxSpeed = m.MaxSpeed };
            foreach (VariantEntry v in m.Variants)
            {
                moto.motoSkinList.Add(skins[v.MotoId].Value);
            }
            if (m.Variants.Count == 0)
            {
                moto.previewImageForUnavailableBikes = Icons.Teaser(m.Model);
            }
            db.motoList.Add(moto);
        }
        return db;
    }

    private static Skin MakeSkin(ModelEntry model, VariantEntry v)
    {
        BikePaint paint = PaintOf(v.MotoId)!;
        return new Skin
        {
            motoId = v.MotoId,
            motoName = v.MotoName,
            skinPrice = v.SkinPrice,
            specialCurrencyPrice = v.SpecialCurrencyPrice,
            isSpecial = v.IsSpecial,
            skinImage = Icons.Card(paint),
            motoModel = DisplayModel(paint),
            motoWithPlayer = BikeTemplates.BikeWithRider(TuningOf(model), BikeLook.Modelled(paint)),
        };
    }

    /// <summary>The tuning a model entry names, or the one made for its model.</summary>
    public static BikeTuning TuningOf(ModelEntry model) =>
        model.Tuning != null && Tunings.TryGetValue(model.Tuning, out Func<BikeTuning>? make) ? make() : BikeTunings.ForModel(model.Model);

    /// <summary>
    /// The bike of a paint variant without its rider, standing with its wheels on the ground at the
    /// template's origin and facing +z: the store's turning model and the bike parked by the walker.
    /// </summary>
    public static Template DisplayModel(BikePaint paint) => new("Moto " + paint.Name, () =>
    {
        BikeBuild bike = BikeModels.Build(paint, withFood: false);
        bike.Root.Name = "Moto " + paint.Name;
        return bike.Root;
    });

    private static BikePaint? PaintOf(int id)
    {
        foreach (BikePaint p in Paints.All)
        {
            if (p.Id == id)
            {
                return p;
            }
        }
        return null;
    }

    /// <summary>
    /// The models of a data file, checked. Text that is not a JSON object with a "models" list gives no
    /// models; a model or variant with a bad field is left out; each fault is logged as an error.
    /// </summary>
    public static IReadOnlyList<ModelEntry> Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            Log.Error("The bike catalogue is not valid JSON (" + ex.Message + "); the store is empty.");
            return Array.Empty<ModelEntry>();
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("models", out JsonElement list)
                || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error("The bike catalogue has no \"models\" list; the store is empty.");
                return Array.Empty<ModelEntry>();
            }
            var models = new List<ModelEntry>();
            var ids = new HashSet<int>();
            int index = 0;
            foreach (JsonElement e in list.EnumerateArray())
            {
                ModelEntry? m = ParseModel(e, index++, ids);
                if (m != null)
                {
                    models.Add(m);
                }
            }
            if (!ids.Contains(0))
            {
                Log.Error("The bike catalogue has no variant 0, the bike every player starts with.");
            }
            return models;
        }
    }

    private static ModelEntry? ParseModel(JsonElement e, int index, HashSet<int> ids)
    {
        string where = "model " + index.ToString(CultureInfo.InvariantCulture);
        if (e.ValueKind != JsonValueKind.Object)
        {
            return Reject<ModelEntry>(where, "is not an object");
        }
        string? name = Text(e, "motoName");
        if (string.IsNullOrWhiteSpace(name))
        {
            return Reject<ModelEntry>(where, "has no motoName");
        }
        where += " (" + name + ")";
        if (!Enum.TryParse(Text(e, "model"), false, out BikeModelKind kind) || !Enum.IsDefined(kind))
        {
            return Reject<ModelEntry>(where, "names no known bike model in \"model\"");
        }
        // A model without a tuning of its own rides like the starter on its own wheels.
        string? tuning = Text(e, "tuning");
        if (tuning != null && (!Tunings.TryGetValue(tuning, out Func<BikeTuning>? makeTuning) || makeTuning().Model != kind))
        {
            Log.Error("The bike catalogue's " + where + " names the tuning '" + tuning + "', which is not one of the " + kind + " model's; its own tuning is used.");
            tuning = null;
        }
        if (!e.TryGetProperty("variants", out JsonElement variants) || variants.ValueKind != JsonValueKind.Array)
        {
            return Reject<ModelEntry>(where, "has no \"variants\" list (an empty list announces a model not yet on sale)");
        }
        var list = new List<VariantEntry>();
        int vi = 0;
        foreach (JsonElement v in variants.EnumerateArray())
        {
            VariantEntry? entry = ParseVariant(v, where + ", variant " + (vi++).ToString(CultureInfo.InvariantCulture), kind, ids);
            if (entry != null)
            {
                list.Add(entry);
            }
        }
        return new ModelEntry(name, kind, tuning, Text(e, "year") ?? "", Text(e, "power") ?? "", Text(e, "maxSpeed") ?? "", list);
    }

    private static VariantEntry? ParseVariant(JsonElement v, string where, BikeModelKind kind, HashSet<int> ids)
    {
        if (v.ValueKind != JsonValueKind.Object)
        {
            return Reject<VariantEntry>(where, "is not an object");
        }
        if (!v.TryGetProperty("motoId", out JsonElement idElement) || !idElement.TryGetInt32(out int id) || id < 0)
        {
            return Reject<VariantEntry>(where, "has no motoId that is a whole number of 0 or more");
        }
        where += " (id " + id.ToString(CultureInfo.InvariantCulture) + ")";
        if (ids.Contains(id))
        {
            return Reject<VariantEntry>(where, "repeats an id already in the catalogue");
        }
        BikePaint? paint = PaintOf(id);
        if (paint == null)
        {
            return Reject<VariantEntry>(where, "has no paint of that id");
        }
        if (paint.Model != kind)
        {
            return Reject<VariantEntry>(where, "is a paint of the " + paint.Model + " model, not of " + kind);
        }
        string name = Text(v, "motoName") ?? "";
        if (name.Length == 0)
        {
            return Reject<VariantEntry>(where, "has no motoName");
        }
        float price = 0f;
        if (v.TryGetProperty("skinPrice", out JsonElement p) && (!p.TryGetSingle(out price) || !float.IsFinite(price) || price < 0f))
        {
            return Reject<VariantEntry>(where, "has a skinPrice that is not a number of 0 or more");
        }
        int gifts = 0;
        if (v.TryGetProperty("specialCurrencyPrice", out JsonElement g) && (!g.TryGetInt32(out gifts) || gifts < 0))
        {
            return Reject<VariantEntry>(where, "has a specialCurrencyPrice that is not a whole number of 0 or more");
        }
        bool special = false;
        if (v.TryGetProperty("isSpecial", out JsonElement s))
        {
            if (s.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                return Reject<VariantEntry>(where, "has an isSpecial that is neither true nor false");
            }
            special = s.GetBoolean();
        }
        if (id == 0 && (price != 0f || special))
        {
            return Reject<VariantEntry>(where, "is the starting bike every player owns, so it must cost nothing and not be special");
        }
        ids.Add(id);
        return new VariantEntry(id, name, price, gifts, special);
    }

    private static string? Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out JsonElement p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    private static T? Reject<T>(string where, string problem)
        where T : class
    {
        Log.Error("The bike catalogue's " + where + " " + problem + "; it is left out.");
        return null;
    }
}
