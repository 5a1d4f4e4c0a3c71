/*
 * Builds the small town in which the police tests run and hands its pieces to them. A test
 * describes what it wants in a PoliceSetup and calls Host, which registers the language table,
 * loads a scene whose build action fills a PoliceScene, and runs one frame. Build goes from the
 * navigation mesh through the screens and managers to the rider and the cars, since later pieces
 * are given references to earlier ones. The test then changes fields on the returned pieces and
 * steps the host.
 */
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
    /// <summary>
    /// These fields are null until Build has run, which Host sees to before it returns.
    /// </summary>
    public EnemyManager Enemies = null!;
    public TrickManager Tricks = null!;
    public CrimesManager Crimes = null!;
    public MenuNavigator Navigator = null!;
    public UiAlerts Alerts = null!;
    public TextLabel AlertLabel = null!;
    public SceneObject GameplayScreen = null!, CrimeScreen = null!, StolenScreen = null!;
    public TextLabel Message = null!, Money = null!, StolenMoney = null!;
    public Button BtnContinue = null!, BtnRetrieve = null!, BtnGiveUp = null!, BtnBikeRetrieved = null!;
    /// <summary>
    /// The same images as the crimes manager shows, in the same order, so a test can read a badge
    /// by its index.
    /// </summary>
    public readonly List<Image> Badges = new();
    public Sprite Marked = null!, Empty = null!;
    public SceneObject Rider = null!;
    public Game.Ads.AdMobInterstitialWithProgressBar Ad = null!;
    /// <summary>
    /// In the order of PoliceSetup.Cars, so index i here is the car at home position i.
    /// </summary>
    public readonly List<PoliceAI> Cars = new();
    /// <summary>
    /// Counts clicks on the continue button, raised by the listener added in Build.
    /// </summary>
    public int Continues;

    /// <summary>
    /// Shorthand for tests with one car. It throws when the setup lists no cars.
    /// </summary>
    public PoliceAI Car => Cars[0];
}

/// <summary>What a police fixture is made of.</summary>
internal sealed class PoliceSetup
{
    /// <summary>The police cars' homes (all facing +z), switched on from the start.</summary>
    public Vector3[] Cars = { new(0f, 0f, 0f) };

    /// <summary>
    /// Straight ahead of the default car, 30 m away and on the first road.
    /// </summary>
    public Vector3 Rider = new(0f, 0f, 30f);

    /// <summary>Roads under the scene; without them there is no navigation mesh.</summary>
    public bool Roads = true;

    /// <summary>
    /// Passed to every car through the shared PoliceCarSettings.
    /// </summary>
    public float EscapeDistance = 100f;
    /// <summary>
    /// How many badge images are made, all starting with the empty sprite.
    /// </summary>
    public int Badges = 4;
    /// <summary>Texts of the language table that are not the fixture's "{key}" (the released message needs its placeholder).</summary>
    public Dictionary<string, string> Texts = new() { ["gameplay_police_captured_and_released"] = "Let go, {0} left" };
}

/// <summary>
/// A small town for the police: a straight road along z (x −6..6, z −20..220) with a side road off it to +x at its
/// far end (x 6..200, z 194..206), a sidewalk beside the first road and, far away, a patch of road no way leads to;
/// the rider's stand-in bike, the trick, enemy and crimes managers and the capture screen's pieces.
/// </summary>
internal static class PoliceFixture
{
    /// <summary>
    /// Centre of the unreachable road patch, which covers 500 to 520 in x and z. The side road ends
    /// at x = 200, so a gap of 300 m lies between them.
    /// </summary>
    public static readonly Vector3 Island = new(510f, 0f, 510f);

    /// <summary>
    /// The caller disposes the returned host. The scene's pieces can be used as soon as this
    /// returns, with one frame already run.
    /// </summary>
    public static HeadlessHost Host(PoliceSetup setup, out PoliceScene scene)
    {
        // A local is needed because a lambda cannot capture an out parameter. Both names refer to
        // the same object, so what Build stores in it reaches the caller.
        var s = new PoliceScene();
        scene = s;
        var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[] { new SceneDefinition("Police", () => Build(setup, s)) },
            RegisterResources = r => r.RegisterText(LocalizationManager.ResourceName, FixtureLanguage.Xml(setup.Texts)),
        });
        host.LoadScene(0);
        host.Step();
        return host;
    }

    private static TextLabel Label(string name, Transform parent) => new SceneObject(name, parent).AddComponent(new TextLabel());

    /// <summary>
    /// Runs as the scene's build action. Keep the order when adding pieces: a manager copies the
    /// references it is given in its initialiser, so a piece created later would reach it as null.
    /// </summary>
    private static void Build(PoliceSetup setup, PoliceScene s)
    {
        new SceneObject("Localization").AddComponent(new LocalizationManager());
        if (setup.Roads)
        {
            var surface = new SceneObject("NavMesh").AddComponent(new NavMeshSurface());
            // The corners are given as lowest x, lowest z, highest x, highest z. The side road
            // shares the edge x = 6 with the first road between z = 194 and 206, which joins the
            // two; the sidewalk touches the first road's other edge at x = -6.
            surface.Build(new NavMeshBuilder()
                .AddRectangle(-6f, -20f, 6f, 220f, area: (int)WalkArea.Road)
                .AddRectangle(6f, 194f, 200f, 206f, area: (int)WalkArea.Road)
                .AddRectangle(-9f, -20f, -6f, 194f, area: (int)WalkArea.Sidewalk)
                .AddRectangle(Island.X - 10f, Island.Z - 10f, Island.X + 10f, Island.Z + 10f, area: (int)WalkArea.Road));
        }

        var canvas = new SceneObject("Canvas");
        s.AlertLabel = Label("Alert", canvas.Transform);
        s.Alerts = canvas.AddComponent(new UiAlerts { uiText = s.AlertLabel });
        s.GameplayScreen = new SceneObject("GameplayScreen", canvas.Transform);
        s.CrimeScreen = new SceneObject("CrimeScreen", canvas.Transform);
        s.StolenScreen = new SceneObject("StolenScreen", canvas.Transform);
        // Only the gameplay screen is left on, the state in which riding starts.
        s.CrimeScreen.SetActive(false);
        s.StolenScreen.SetActive(false);
        // The list holds the same three objects as the named fields, so a screen added to one
        // belongs in the other as well.
        s.Navigator = canvas.AddComponent(new MenuNavigator
        {
            menuList = new List<SceneObject> { s.GameplayScreen, s.CrimeScreen, s.StolenScreen },
            gameplayScreen = s.GameplayScreen,
            crimeCommitedScreen = s.CrimeScreen,
            bikeStolenScreen = s.StolenScreen,
        });
        s.Message = Label("Message", s.CrimeScreen.Transform);
        s.Money = Label("Money", s.CrimeScreen.Transform);
        s.StolenMoney = Label("StolenMoney", s.StolenScreen.Transform);
        Button Btn(string name, Transform parent) => new SceneObject(name, parent).AddComponent(new Button());
        s.BtnContinue = Btn("Continue", s.CrimeScreen.Transform);
        s.BtnRetrieve = Btn("Retrieve", s.CrimeScreen.Transform);
        s.BtnGiveUp = Btn("GiveUp", s.CrimeScreen.Transform);
        // These two start hidden while the continue button is visible, so a test can see when the
        // choice is offered.
        s.BtnRetrieve.SceneObject.SetActive(false);
        s.BtnGiveUp.SceneObject.SetActive(false);
        s.BtnBikeRetrieved = Btn("BikeRetrieved", s.StolenScreen.Transform);
        // Stands in for the scene's own wiring of the button: it counts the click and returns to
        // the gameplay screen.
        s.BtnContinue.OnClick.AddListener(() =>
        {
            s.Continues++;
            s.Navigator.OpenGameplayScreen();
        });
        // Both sprites share one white texture. Tests tell a marked badge from an empty one by the
        // sprite object, not by its picture.
        s.Marked = new Sprite(Texture2D.White, "Marked");
        s.Empty = new Sprite(Texture2D.White, "Empty");
        for (int i = 0; i < setup.Badges; i++)
        {
            s.Badges.Add(new SceneObject("Badge" + i, s.GameplayScreen.Transform).AddComponent(new Image { Sprite = s.Empty }));
        }

        var managers = new SceneObject("Managers");
        s.Ad = managers.AddComponent(new Game.Ads.AdMobInterstitialWithProgressBar());
        s.Tricks = managers.AddComponent(new TrickManager());
        // The manager gets its own list of badges holding the same images, so changes to that list
        // leave the test's list alone while changes to an image show in both.
        s.Crimes = managers.AddComponent(new CrimesManager
        {
            menuNavigator = s.Navigator,
            admob = s.Ad,
            badges = new List<Image>(s.Badges),
            badgeCrime = s.Marked,
            badgeEmpty = s.Empty,
            message = s.Message,
            moneyMadeInTheSession = s.Money,
            btnContinue = s.BtnContinue,
            btnRetrieveMoto = s.BtnRetrieve,
            btnGiveUp = s.BtnGiveUp,
            moneyMadeBikeStolen = s.StolenMoney,
            btnBikeRetrieved = s.BtnBikeRetrieved,
        });

        s.Rider = FakeBike.Build("Rider");
        s.Rider.Transform.Position = setup.Rider;

        var settings = new PoliceCarSettings { EscapeDistance = setup.EscapeDistance };
        // Two seconds of silence, shared by all cars. Playback still has a position and a playing
        // state that tests can read.
        AudioClip siren = AudioClip.Silence("Siren", 2f);
        var police = new List<SceneObject>();
        for (int i = 0; i < setup.Cars.Length; i++)
        {
            // The pose takes the home position and a heading of 0, which faces +z, towards the
            // rider in the default setup.
            SceneObject car = PoliceCars.Build("Police" + i, new Pose(setup.Cars[i], 0f), settings, siren);
            PoliceAI ai = car.GetComponent<PoliceAI>()!;
            // Set before the car is switched on, so the car does not become active without its
            // crimes manager.
            ai.crimesManager = s.Crimes;
            car.SetActive(true);
            s.Cars.Add(ai);
            police.Add(car);
        }
        // Created last because it needs the rider, the trick manager and the list of cars. With
        // the default setup the car is 30 m from the rider, inside the activation range of 60 and
        // exactly at maxAlphaDistance. No proximity images are assigned here.
        s.Enemies = new SceneObject("Enemies").AddComponent(new EnemyManager
        {
            activePlayer = s.Rider,
            trickManager = s.Tricks,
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
