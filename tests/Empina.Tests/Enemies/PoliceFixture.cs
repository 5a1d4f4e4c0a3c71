using System.Numerics;
using Empina.Content.City;
using Empina.Content.Templates;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Hosting;
using Empina.Platform.Navigation;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using Empina.Tests.Session;

namespace Empina.Tests.Enemies;

/// <summary>The pieces of a police fixture scene.</summary>
internal sealed class PoliceScene
{
    public EnemyManager enemies = null!;
    public TrickManager tricks = null!;
    public CrimesManager crimes = null!;
    public MenuNavigator navigator = null!;
    public UiAlerts alerts = null!;
    public TextLabel alertLabel = null!;
    public SceneObject gameplayScreen = null!, crimeScreen = null!, stolenScreen = null!;
    public TextLabel message = null!, money = null!, stolenMoney = null!;
    public Button btnContinue = null!, btnRetrieve = null!, btnGiveUp = null!, btnBikeRetrieved = null!;
    public readonly List<Image> badges = new();
    public Sprite marked = null!, empty = null!;
    public SceneObject rider = null!;
    public Game.Ads.AdMobInterstitialWithProgressBar ad = null!;
    public readonly List<PoliceAI> cars = new();
    public int continues;

    public PoliceAI Car => cars[0];
}

/// <summary>What a police fixture is made of.</summary>
internal sealed class PoliceSetup
{
    /// <summary>The police cars' homes (all facing +z), switched on from the start.</summary>
    public Vector3[] cars = { new(0f, 0f, 0f) };

    public Vector3 rider = new(0f, 0f, 30f);

    /// <summary>Roads under the scene; without them there is no navigation mesh.</summary>
    public bool roads = true;

    public float escapeDistance = 100f;
    public int badges = 4;
    /// <summary>Texts of the language table that are not the fixture's "{key}" (the released message needs its placeholder).</summary>
    public Dictionary<string, string> texts = new() { ["gameplay_police_captured_and_released"] = "Let go, {0} left" };
}

/// <summary>
/// A small town for the police: a straight road along z (x −6..6, z −20..220) with a side road off it to +x at its
/// far end (x 6..200, z 194..206), a sidewalk beside the first road and, far away, a patch of road no way leads to;
/// the rider's stand-in bike, the trick, enemy and crimes managers and the capture screen's pieces.
/// </summary>
internal static class PoliceFixture
{
    public static readonly Vector3 Island = new(510f, 0f, 510f);

    public static HeadlessHost Host(PoliceSetup setup, out PoliceScene scene)
    {
        var s = new PoliceScene();
        scene = s;
        var host = new HeadlessHost(new HostOptions
        {
            buildList = new[] { new SceneDefinition("Police", () => Build(setup, s)) },
            registerResources = r => r.RegisterText(LocalizationManager.ResourceName, FixtureLanguage.Xml(setup.texts)),
        });
        host.LoadScene(0);
        host.Step();
        return host;
    }

    private static TextLabel Label(string name, Transform parent) => new SceneObject(name, parent).AddComponent(new TextLabel());

    private static void Build(PoliceSetup setup, PoliceScene s)
    {
        new SceneObject("Localization").AddComponent(new LocalizationManager());
        if (setup.roads)
        {
            var surface = new SceneObject("NavMesh").AddComponent(new NavMeshSurface());
            surface.Build(new NavMeshBuilder()
                .AddRectangle(-6f, -20f, 6f, 220f, area: (int)WalkArea.Road)
                .AddRectangle(6f, 194f, 200f, 206f, area: (int)WalkArea.Road)
                .AddRectangle(-9f, -20f, -6f, 194f, area: (int)WalkArea.Sidewalk)
                .AddRectangle(Island.X - 10f, Island.Z - 10f, Island.X + 10f, Island.Z + 10f, area: (int)WalkArea.Road));
        }

        var canvas = new SceneObject("Canvas");
        s.alertLabel = Label("Alert", canvas.transform);
        s.alerts = canvas.AddComponent(new UiAlerts { uiText = s.alertLabel });
        s.gameplayScreen = new SceneObject("GameplayScreen", canvas.transform);
        s.crimeScreen = new SceneObject("CrimeScreen", canvas.transform);
        s.stolenScreen = new SceneObject("StolenScreen", canvas.transform);
        s.crimeScreen.SetActive(false);
        s.stolenScreen.SetActive(false);
        s.navigator = canvas.AddComponent(new MenuNavigator
        {
            menuList = new List<SceneObject> { s.gameplayScreen, s.crimeScreen, s.stolenScreen },
            gameplayScreen = s.gameplayScreen,
            crimeCommitedScreen = s.crimeScreen,
            bikeStolenScreen = s.stolenScreen,
        });
        s.message = Label("Message", s.crimeScreen.transform);
        s.money = Label("Money", s.crimeScreen.transform);
        s.stolenMoney = Label("StolenMoney", s.stolenScreen.transform);
        Button Btn(string name, Transform parent) => new SceneObject(name, parent).AddComponent(new Button());
        s.btnContinue = Btn("Continue", s.crimeScreen.transform);
        s.btnRetrieve = Btn("Retrieve", s.crimeScreen.transform);
        s.btnGiveUp = Btn("GiveUp", s.crimeScreen.transform);
        s.btnRetrieve.sceneObject.SetActive(false);
        s.btnGiveUp.sceneObject.SetActive(false);
        s.btnBikeRetrieved = Btn("BikeRetrieved", s.stolenScreen.transform);
        s.btnContinue.onClick.AddListener(() =>
        {
            s.continues++;
            s.navigator.OpenGameplayScreen();
        });
        s.marked = new Sprite(Texture2D.White, "Marked");
        s.empty = new Sprite(Texture2D.White, "Empty");
        for (int i = 0; i < setup.badges; i++)
        {
            s.badges.Add(new SceneObject("Badge" + i, s.gameplayScreen.transform).AddComponent(new Image { sprite = s.empty }));
        }

        var managers = new SceneObject("Managers");
        s.ad = managers.AddComponent(new Game.Ads.AdMobInterstitialWithProgressBar());
        s.tricks = managers.AddComponent(new TrickManager());
        s.crimes = managers.AddComponent(new CrimesManager
        {
            menuNavigator = s.navigator,
            admob = s.ad,
            badges = new List<Image>(s.badges),
            badgeCrime = s.marked,
            badgeEmpty = s.empty,
            message = s.message,
            moneyMadeInTheSession = s.money,
            btnContinue = s.btnContinue,
            btnRetrieveMoto = s.btnRetrieve,
            btnGiveUp = s.btnGiveUp,
            moneyMadeBikeStolen = s.stolenMoney,
            btnBikeRetrieved = s.btnBikeRetrieved,
        });

        s.rider = FakeBike.Build("Rider");
        s.rider.transform.position = setup.rider;

        var settings = new PoliceCarSettings { escapeDistance = setup.escapeDistance };
        AudioClip siren = AudioClip.Silence("Siren", 2f);
        var police = new List<SceneObject>();
        for (int i = 0; i < setup.cars.Length; i++)
        {
            SceneObject car = PoliceCars.Build("Police" + i, new Pose(setup.cars[i], 0f), settings, siren);
            PoliceAI ai = car.GetComponent<PoliceAI>()!;
            ai.crimesManager = s.crimes;
            car.SetActive(true);
            s.cars.Add(ai);
            police.Add(car);
        }
        s.enemies = new SceneObject("Enemies").AddComponent(new EnemyManager
        {
            activePlayer = s.rider,
            trickManager = s.tricks,
            police = police,
            activatePolice = true,
            activationRange = 60f,
            quadrantSize = 20f,
            maxAlphaDistance = 30f,
        });
    }

    /// <summary>A collision report as the car would get it from touching <paramref name="other"/>.</summary>
    public static Collision Touch(PoliceAI car, Collider other) =>
        new(car.GetComponent<Collider>()!, other, Array.Empty<ContactPoint>(), Vector3.Zero, Vector3.Zero);
}
