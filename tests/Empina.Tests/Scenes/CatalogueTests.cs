/*
 * Checks the bike catalogue from its JSON data to a bike ridden in the city. The shipped file is
 * read directly for its variant ids, and each id is then loaded as a resource and ridden in a full
 * session. Parsing is tested apart from the game with small JSON texts: a log capture begins,
 * BikeCatalogue.Parse runs, and both the surviving entries and the logged errors are checked. The
 * rule behind those tests is that bad data never throws: the faulty part is dropped or replaced,
 * an error is logged and the rest stays usable. The last test puts unusable data into a whole
 * game, which must still give the player a bike.
 */
using System.Globalization;
using System.Numerics;
using Empina.Content;
using Empina.Content.Catalogue;
using Empina.Game.GarageStore;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Xunit;

namespace Empina.Tests.GameScenes;

public class CatalogueTests
{
    /// <summary>
    /// The data file as copied beside the test binaries. BikeCatalogue.DataPath has no extension,
    /// so it is added here.
    /// </summary>
    private static string ShippedData() =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", BikeCatalogue.DataPath + ".json"));

    /// <summary>The variant ids the shipped data file lists, read from the file itself.</summary>
    public static TheoryData<int> ShippedIds()
    {
        var data = new TheoryData<int>();
        // Read with a plain JSON parser and not with BikeCatalogue. A variant that the catalogue
        // drops therefore still has its test cases, and they fail. A variant added to the file is
        // covered without a change here.
        using var doc = System.Text.Json.JsonDocument.Parse(ShippedData());
        foreach (var model in doc.RootElement.GetProperty("models").EnumerateArray())
        {
            // GetProperty throws when the name is missing, so every model in the shipped file
            // needs a "variants" list, even an empty one.
            foreach (var v in model.GetProperty("variants").EnumerateArray())
            {
                data.Add(v.GetProperty("motoId").GetInt32());
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedIds))]
    public void Every_variant_loads_from_the_resource_folder_under_its_id_as_the_database_holds_it(int id)
    {
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions());
        ResourceFolder r = host.Engine.Resources;
        // A skin's resource name is its id in plain decimal digits, written with the invariant
        // culture so that the machine's language cannot change it.
        Skin? skin = r.Load<Skin>(id.ToString(CultureInfo.InvariantCulture));
        Assert.NotNull(skin);
        Assert.Equal(id, skin!.motoId);
        Assert.NotNull(skin.skinImage);
        Assert.NotNull(skin.motoModel);
        Assert.NotNull(skin.motoWithPlayer);
        MotoDatabase db = r.Load<MotoDatabase>("MotoDatabase")!;
        // The id must occur once across all models, and the database must hold the very object the
        // folder returned. Two copies could drift apart when one is changed.
        Assert.Same(skin, Assert.Single(db.motoList.SelectMany(m => m.motoSkinList), s => s.motoId == id));
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(ShippedIds))]
    public void Every_variant_rides_forward_on_the_city_street_with_the_throttle_held(int id)
    {
        using var game = new GameFixture("delivery", bike: id);
        Assert.Equal(id, GameFixture.Find<Empina.Game.Session.SelectedMotoProvider>().selectedSkin!.motoId);
        // One second for the bike to settle on the street before its start position and heading
        // are taken.
        game.Host.Step(60);
        Vector3 start = game.Bike.Transform.Position;
        Vector3 heading = game.Controller.bikeReferences.Rotator.Forward;
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(3f);
        // Measures the way made along the heading the bike had at the start, so sliding sideways
        // or turning round does not count. Twelve metres in three seconds is an average of 4 m/s
        // from a standstill.
        float along = Vector3.Dot(game.Bike.Transform.Position - start, heading);
        Assert.True(along > 12f, $"variant {id} rode only {along:0.0} m");
        Assert.True(game.ForwardSpeed > 6f, $"variant {id} at {game.ForwardSpeed:0.0} m/s");
        Assert.True(game.Controller.bikeIsGrounded);
        Assert.False(game.Bike.GetComponent<Empina.Game.Bike.RagdollActivator>()!.isRagdollActivated);
        // Riding a variant from the command line leaves the garage's choice alone.
        Assert.False(game.Host.Settings.HasKey(Garage.ChosenKey));
    }

    [Fact]
    public void The_store_offers_the_starter_a_bike_for_the_link_a_bike_for_gifts_and_a_teaser_last()
    {
        IReadOnlyList<ModelEntry> models = BikeCatalogue.Parse(ShippedData());
        VariantEntry[] all = models.SelectMany(m => m.Variants).ToArray();
        VariantEntry starter = Assert.Single(all, v => v.MotoId == 0);
        // The starter has to be the first variant of the first model, not merely present somewhere
        // in the list.
        Assert.Same(models[0].Variants[0], starter);
        // The bike given for the link costs nothing and is not special, which is also true of the
        // starter. The id is what tells them apart.
        Assert.Contains(all, v => v.MotoId != 0 && v.SkinPrice == 0f && !v.IsSpecial);
        // Exactly one variant is paid for in the special currency, and its price must be a whole
        // number from 1 to 50.
        VariantEntry gifts = Assert.Single(all, v => v.IsSpecial);
        Assert.InRange(gifts.SpecialCurrencyPrice, 1, 50);
        // The teaser is the last model and is known by its empty variant list. The next line makes
        // sure that no model before it is empty.
        Assert.Empty(models[^1].Variants);
        Assert.All(models.Take(models.Count - 1), m => Assert.NotEmpty(m.Variants));
        // Bought with money: each costs more than one day of deliveries pays (about 750) and the dearest
        // a few dozen days at most.
        Assert.All(all.Where(v => v.SkinPrice > 0f), v => Assert.InRange(v.SkinPrice, 1000f, 20000f));
        Assert.Equal(all.Length, all.Select(v => v.MotoId).Distinct().Count());
    }

    [Fact]
    public void The_teaser_has_its_picture_and_no_variants_and_the_others_no_picture()
    {
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions());
        MotoDatabase db = host.Engine.Resources.Load<MotoDatabase>("MotoDatabase")!;
        // Comparing the two conditions checks both directions: a model without variants must have
        // the picture, and a model with variants must not.
        Assert.All(db.motoList, m => Assert.Equal(m.motoSkinList.Count == 0, m.previewImageForUnavailableBikes != null));
        Assert.Empty(db.motoList[^1].motoSkinList);
    }

    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2, 3]", "has no \"models\" list")]
    [InlineData("{ \"models\": 4 }", "has no \"models\" list")]
    public void A_data_file_that_cannot_be_read_gives_an_empty_catalogue_and_an_error(string json, string error)
    {
        // The capture has to begin before Parse runs, because the errors are logged during that
        // call.
        using var log = LogCapture.Begin();
        Assert.Empty(BikeCatalogue.Parse(json));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(error, StringComparison.Ordinal));
    }

    /// <summary>One bad entry among good ones: it alone is left out, with an error naming it.</summary>
    [Theory]
    [InlineData("{ \"motoId\": 3, \"motoName\": \"Menta\", \"skinPrice\": 10 }", "is a paint of the Scooter model")]
    [InlineData("{ \"motoId\": 1, \"motoName\": \"Again\" }", "repeats an id")]
    [InlineData("{ \"motoId\": 42, \"motoName\": \"Nobody\" }", "has no paint of that id")]
    [InlineData("{ \"motoId\": -1, \"motoName\": \"Minus\" }", "has no motoId")]
    [InlineData("{ \"motoId\": 2, \"motoName\": \"Cheap\", \"skinPrice\": -5 }", "skinPrice")]
    [InlineData("{ \"motoId\": 2, \"motoName\": \"Gifts\", \"specialCurrencyPrice\": 1.5, \"isSpecial\": true }", "specialCurrencyPrice")]
    [InlineData("{ \"motoId\": 2, \"motoName\": \"Maybe\", \"isSpecial\": \"yes\" }", "isSpecial")]
    [InlineData("{ \"motoId\": 2 }", "has no motoName")]
    public void A_bad_variant_is_left_out_with_an_error_and_the_rest_stay(string badVariant, string error)
    {
        // Two good variants come first and the bad one last, all under a Street model. The order
        // matters for the repeated id: 1 is already taken by "Azul" when "Again" is read, so the
        // later entry is the one dropped.
        string json = "{ \"models\": [ { \"motoName\": \"Motoboy 160\", \"model\": \"Street\", \"variants\": [ "
            + "{ \"motoId\": 0, \"motoName\": \"Vermelha\" }, { \"motoId\": 1, \"motoName\": \"Azul\", \"skinPrice\": 0 }, "
            + badVariant + " ] } ] }";
        using var log = LogCapture.Begin();
        ModelEntry model = Assert.Single(BikeCatalogue.Parse(json));
        Assert.Equal(new[] { 0, 1 }, model.Variants.Select(v => v.MotoId));
        // Both texts must be in the same message, so an unrelated error cannot satisfy the check.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(error, StringComparison.Ordinal) && m.Contains("left out", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ \"motoName\": \"X\", \"model\": \"Hovercraft\", \"variants\": [] }", "names no known bike model")]
    [InlineData("{ \"model\": \"Sport\", \"variants\": [] }", "has no motoName")]
    [InlineData("{ \"motoName\": \"X\", \"model\": \"Sport\" }", "has no \"variants\" list")]
    public void A_bad_model_is_left_out_with_an_error(string badModel, string error)
    {
        string json = "{ \"models\": [ { \"motoName\": \"Motoboy 160\", \"model\": \"Street\", \"variants\": [ { \"motoId\": 0, \"motoName\": \"Vermelha\" } ] }, " + badModel + " ] }";
        using var log = LogCapture.Begin();
        // The good model stands first and must survive alone, whatever is wrong with the second.
        Assert.Equal("Motoboy 160", Assert.Single(BikeCatalogue.Parse(json)).MotoName);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(error, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ \"motoId\": 0, \"motoName\": \"Vermelha\", \"skinPrice\": 100 }")]
    [InlineData("{ \"motoId\": 0, \"motoName\": \"Vermelha\", \"isSpecial\": true }")]
    public void The_starting_bike_that_costs_something_is_refused_and_its_absence_reported(string starter)
    {
        string json = "{ \"models\": [ { \"motoName\": \"Motoboy 160\", \"model\": \"Street\", \"variants\": [ " + starter + " ] } ] }";
        using var log = LogCapture.Begin();
        // The model itself stays in the catalogue with no variants, since only the variant was
        // refused. Variant 0 has to be free and not special, because it is the bike the player
        // starts with.
        Assert.Empty(Assert.Single(BikeCatalogue.Parse(json)).Variants);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("no variant 0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tuning_of_another_model_is_replaced_by_the_models_own()
    {
        string json = "{ \"models\": [ { \"motoName\": \"Relâmpago\", \"model\": \"Sport\", \"tuning\": \"Scooter\", \"variants\": [ { \"motoId\": 7, \"motoName\": \"Amarelo\" } ] } ] }";
        using var log = LogCapture.Begin();
        ModelEntry m = Assert.Single(BikeCatalogue.Parse(json));
        // A wrong tuning does not cost the model its place, unlike an unknown model kind. The
        // Sport model gets the Sport tuning, and the error names the tuning that was rejected.
        Assert.Equal(Empina.Content.Procedural.BikeModelKind.Sport, BikeCatalogue.TuningOf(m).Model);
        Assert.Contains(log.Messages(LogLevel.Error), l => l.Contains("tuning 'Scooter'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("{ \"models\": [] }")]
    public void With_no_usable_catalogue_the_store_is_empty_and_the_city_still_rides_the_default_bike(string data)
    {
        // The callback changes the resource folder for this session. The new text goes in first,
        // then the old skins and database are removed, and Register runs last so that it reads the
        // replaced text. Without the removal, skins from the shipped catalogue could still be
        // found by id.
        using var game = new GameFixture("delivery", resources: r =>
        {
            // The shipped catalogue is replaced and read again.
            r.RegisterText(BikeCatalogue.DataPath, data);
            foreach (int id in Enumerable.Range(0, 10))
            {
                r.Unregister(id.ToString(CultureInfo.InvariantCulture));
            }
            r.Unregister("MotoDatabase");
            BikeCatalogue.Register(r);
        });
        // The two inputs fail in different places. Broken JSON is reported as such, while an empty
        // model list parses well and is then reported for lacking variant 0. The second error,
        // about the default motorbike, is common to both.
        game.Host.ExpectErrors(data == "{ broken" ? "The bike catalogue is not valid JSON" : "The bike catalogue has no variant 0", "riding the scene's default motorbike");
        // The database is still registered, only empty, so code that loads it gets an object and
        // not null.
        Assert.Empty(game.Host.Engine.Resources.Load<MotoDatabase>("MotoDatabase")!.motoList);
        Assert.Contains(game.Host.Log.Messages(LogLevel.Error), m => m.Contains("riding the scene's default motorbike", StringComparison.Ordinal));
        game.Host.Input.Hold(Key.W);
        Vector3 start = game.Bike.Transform.Position;
        game.Host.StepSeconds(2f);
        // The default bike has to be rideable and not merely present: over 5 m in two seconds of
        // throttle.
        Assert.True(Vector3.Distance(start, game.Bike.Transform.Position) > 5f);
    }
}
