/*
 * Starts the whole game through GameFixture, once per test case, and checks what the loaded scene
 * shows, stores and logs. A start is given either as a command-line mode or as a scene index, and
 * the rows of Starts feed both the ride test and the text-key test. The tests then push time on
 * with Host.Step or StepSeconds, move the bike with held keys or Teleport, and read live objects
 * and settings back. Several reads go through static state such as LocalizationManager.Live and
 * NewGameData, so each test holds its game in a using declaration.
 */
using System.Numerics;
using System.Xml.Linq;
using Empina.Content;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Input;
using Xunit;

namespace Empina.Tests.GameScenes;

public class SceneTests
{
    /// <summary>Each way the game can start: a scene by index, or a mode.</summary>
    public static TheoryData<string?, int?> Starts() => new()
    {
        { "delivery", null },
        { "free", null },
        { "event", null },
        { null, EmpinaGame.CityScene },
        { null, EmpinaGame.EventScene },
        { null, EmpinaGame.MainMenuScene },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Every_scene_builds_and_plays_a_few_hundred_frames_without_a_warning(string? mode, int? scene)
    {
        using var game = new GameFixture(mode, scene);
        // A little riding and steering on the way, so the bike, the arrows and the sound all work.
        game.Host.Step(60);
        game.Host.Input.Hold(Key.W);
        game.Host.Step(120);
        game.Host.Input.Hold(Key.A);
        game.Host.Step(60);
        game.Host.Input.Release(Key.A);
        game.Host.Input.Release(Key.W);
        game.Host.Step(60);
        Assert.Empty(game.Problems);
        // An explicit index is its own expected scene, and without one the mode decides: "event"
        // gives EventScene, while "delivery" and "free" both give CityScene.
        Assert.Equal(scene ?? (mode == "event" ? EmpinaGame.EventScene : EmpinaGame.CityScene), game.Host.ActiveScene);
        Assert.NotNull(LocalizationManager.Live);
        Assert.True(LocalizationManager.Live!.isInitialized);
    }

    [Fact]
    public void A_scene_started_first_keeps_its_language_manager_and_the_next_scenes_copy_destroys_itself()
    {
        using var game = new GameFixture(null, EmpinaGame.CityScene);
        LocalizationManager first = LocalizationManager.Live!;
        game.Host.LoadScene(EmpinaGame.EventScene);
        // The second scene's manager needs frames to run and remove itself, so the count below is
        // taken only after these two.
        game.Host.Step(2);
        Assert.Same(first, LocalizationManager.Live);
        Assert.Single(SceneObject.FindComponents<LocalizationManager>(true));
        Assert.False(first.IsDestroyed);
    }

    [Theory]
    [InlineData("delivery", false, false)]
    [InlineData("free", true, false)]
    [InlineData("event", false, true)]
    public void The_command_line_mode_sets_the_session_flags_and_scene(string mode, bool free, bool special)
    {
        using var game = new GameFixture(mode);
        Assert.Equal(free, NewGameData.isFreeMode);
        Assert.Equal(special, NewGameData.isSpecialEvent);
        Assert.Equal(special ? EmpinaGame.EventScene : EmpinaGame.CityScene, game.Host.ActiveScene);
        // The flag is checked again on the scene's FreeMode component, which shows that the static
        // session value reached the loaded scene.
        Assert.Equal(free, GameFixture.Find<FreeMode>().isFreeMode);
    }

    [Fact]
    public void The_event_rides_its_own_scooter_whatever_the_garage_chose_and_counts_gifts()
    {
        // The garage choice is stored before the scene loads, so it is already there when the
        // event picks its bike and has to be overruled.
        using var game = new GameFixture("event", beforeLoad: h => h.Settings.SetInt("MotoChosen", 7));
        SelectedMotoProvider provider = GameFixture.Find<SelectedMotoProvider>();
        Assert.True(provider.forceDefaultMoto);
        Assert.Null(provider.selectedSkin);
        Assert.Equal("VantorScooter", game.Bike.Name);
        Assert.All(game.Deliveries.deliveryItens, i => Assert.StartsWith("Gift_", i.Name, StringComparison.Ordinal));
        SpecialDeliveryManager gifts = GameFixture.Find<SpecialDeliveryManager>();
        // The order matters: the gift has to be picked up before the bike is moved to the customer
        // for the delivery to count.
        game.Teleport(game.Deliveries.currentDeliveryItem!.Transform.Position);
        game.Teleport(game.Deliveries.currentDeliveryPlace!.Transform.Position);
        Assert.Equal(1, gifts.numberOfDeliveriesMade);
        // The same delivery must also be in the stored settings, not just in the manager's own
        // counter.
        Assert.Equal(1, game.Host.Settings.GetInt("XmasDeliveries", 0));
    }

    [Fact]
    public void The_event_snow_follows_the_rider_a_second_after_the_start_and_falls_on_through_a_crash()
    {
        using var game = new GameFixture("event");
        // The snow starts after a second, so 1.2 seconds leaves a margin of 0.2 before it is
        // looked for.
        game.Host.StepSeconds(1.2f);
        SceneObject snow = SceneObject.Find("Snowfall")!;
        var flakes = snow.GetComponentInChildren<Empina.Platform.Rendering.ParticleEmitter>()!;
        Assert.Equal(game.Bike.Transform.Position, snow.Transform.Position);
        Assert.True(flakes.ParticleCount > 0);

        game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
        game.Host.StepSeconds(2f);
        Assert.True(flakes.IsActiveAndEnabled, "the snow falls on while the crash shows");
        Assert.True(flakes.ParticleCount > 1000);
        Assert.True(Vector3.Distance(game.Bike.Transform.Position, snow.Transform.Position) < 0.01f);
    }

    [Fact]
    public void The_event_speaks_of_gifts_where_the_city_speaks_of_burgers()
    {
        using var game = new GameFixture("event");
        DeliveryManager d = game.Deliveries;
        Assert.Equal(LocalizationManager.Get("gameplay_delivery_price_xmas") + NumberFormats.Amount(d.currentDeliveryPrice), d.currentMissionMoneyUI!.Text);
        game.Host.Step(30);
        game.Teleport(d.currentDeliveryItem!.Transform.Position);
        // The pick-up's alert is expected at index 0; the loop after it covers the whole list,
        // ignoring case.
        Assert.Equal(LocalizationManager.Get("gameplay_alert_delivery_burger_xmas"), UiAlerts.Live!.alertList![0]);
        foreach (string text in UiAlerts.Live.alertList)
        {
            Assert.DoesNotContain("burger", text, StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>The texts of a language of the shipped language file.</summary>
    private static HashSet<string> Keys(string language)
    {
        XDocument doc = XDocument.Load(Path.Combine(AppContext.BaseDirectory, "Resources", "Localization.xml"));
        // First throws when no language element has the code, so a missing language fails the test
        // instead of looking like an empty set.
        return doc.Root!.Elements("language").First(e => (string?)e.Attribute("code") == language)
            .Elements("string").Select(e => (string)e.Attribute("id")!).ToHashSet();
    }

    [Theory]
    [MemberData(nameof(Starts))]
    public void Every_text_key_of_a_scenes_labels_is_in_all_four_languages(string? mode, int? scene)
    {
        using var game = new GameFixture(mode, scene);
        var used = SceneObject.FindComponents<LocalizedText>(true).Select(t => t.textID).ToHashSet();
        // Keys that code asks for appear on no label, so they are added from TextKeys.Code before
        // comparing.
        used.UnionWith(TextKeys.Code);
        foreach (string language in TextKeys.Languages)
        {
            HashSet<string> have = Keys(language);
            // Each missing key is listed with its language in front, so a failure names the entry
            // to add.
            Assert.Empty(used.Where(k => !have.Contains(k)).Select(k => language + ": " + k));
        }
    }
}
