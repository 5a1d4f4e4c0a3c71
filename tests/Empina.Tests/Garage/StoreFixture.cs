/*
 * Builds a small main menu with a store, garage, wallet and navigator for tests to drive without
 * real assets. A test makes a catalogue with Variant and Model and passes it to Host, which
 * registers it as resources, writes the saved settings and loads the scene. Loading runs Build,
 * which creates the objects and stores references to them in the StoreScene that the test already
 * holds. Those references are null until the scene has loaded, so the settings and resources must
 * be ready before that point.
 */
using System.Globalization;
using Empina.Game.Ads;
using Empina.Game.GarageStore;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using Empina.Tests.Session;

namespace Empina.Tests.GarageAndStore;

/// <summary>The main menu's store screen with its garage and wallet, on a small fixture catalogue.</summary>
internal sealed class StoreScene
{
    public MotoStore store = null!;
    public Game.GarageStore.Garage garage = null!;
    public Wallet wallet = null!;
    public MainMenu menu = null!;
    public MenuNavigator navigator = null!;
    public SceneObject modesScreen = null!, popup = null!;
    public Button button = null!;
    public TextLabel buttonLabel = null!, name = null!, price = null!, year = null!, power = null!, topSpeed = null!;
    public Image locked = null!, selected = null!, preview = null!;
    public SceneObject skinsPanel = null!, skinsContainer = null!;

    /// <summary>
    /// Worked out afresh on each read, so read it again after the store changes. Destroyed or
    /// inactive children are left out, which keeps cards from an earlier view out of the count.
    /// </summary>
    public List<SkinViewHolder> Cards => skinsContainer.transform.Children
        .Where(c => !c.sceneObject.isDestroyed && c.sceneObject.activeSelf)
        .Select(c => c.sceneObject.GetComponent<SkinViewHolder>()!).ToList();
}

internal static class StoreFixture
{
    /// <summary>
    /// One shared instance, so a test can check by reference that the store shows this very sprite.
    /// </summary>
    public static readonly Sprite Teaser = new(Texture2D.White, "teaser");

    /// <summary>
    /// The id also names the paint, the model and the rideable bike, so a test can tell from an
    /// object's name which variant it came from: id 1 gives "Paint 1", "Model1" and "VantorBike1".
    /// With the default price of 0 and no special flag, a variant that is not owned is offered for
    /// following.
    /// </summary>
    public static Skin Variant(int id, float price = 0f, bool special = false, int gifts = 0) => new()
    {
        motoId = id,
        motoName = "Paint " + id,
        skinPrice = price,
        isSpecial = special,
        specialCurrencyPrice = gifts,
        skinImage = new Sprite(Texture2D.White, "paint" + id),
        motoModel = new Template("Model" + id, () => new SceneObject("Model" + id), new System.Numerics.Vector3(0f, 0.5f, 2f)),
        motoWithPlayer = FakeBike.Template("VantorBike" + id),
    };

    /// <summary>
    /// The first variant passed is the model's base variant, which decides whether its cards show.
    /// Passing no variants gives an empty list, the case of a model that cannot be had yet.
    /// </summary>
    public static Moto Model(string name, string year, params Skin[] variants) => new()
    {
        motoName = name,
        year = year,
        power = "45 hp",
        maxSpeed = "180 km/h",
        motoSkinList = variants.ToList(),
        previewImageForUnavailableBikes = Teaser,
    };

    public static HeadlessHost Host(out StoreScene scene, List<Moto> catalogue, float? money = null, int? gifts = null, string? garage = null, int? chosen = null, SceneDefinition? second = null)
    {
        // The same instance goes to the caller and into the scene factory, so what Build assigns
        // during loading is visible through the out parameter.
        var s = new StoreScene();
        scene = s;
        var scenes = new List<SceneDefinition> { new("MainMenu", () => Build(s)) };
        if (second != null)
        {
            // The menu is scene 0, so an added scene gets index 1.
            scenes.Add(second);
        }
        // The culture is fixed because the tests expect prices such as "$100.00", which would
        // otherwise depend on the machine.
        var host = new HeadlessHost(new HostOptions
        {
            device = new DeviceProfile { culture = CultureInfo.GetCultureInfo("en-US") },
            buildList = scenes,
            registerResources = r =>
            {
                r.RegisterText(LocalizationManager.ResourceName, FixtureLanguage.Xml());
                r.Register(MotoDatabase.ResourcePath, new MotoDatabase { motoList = catalogue });
                foreach (Skin skin in catalogue.SelectMany(m => m.motoSkinList))
                {
                    // Each variant is registered under its id as plain digits, so id 5 is found as
                    // "5". It is the catalogue's own object, which lets tests compare variants by
                    // reference.
                    r.Register(skin.motoId.ToString(CultureInfo.InvariantCulture), skin);
                }
            },
        });
        // A null argument leaves its setting unwritten, as on a fresh install, while 0 is written
        // as a real value.
        if (money is float m)
        {
            host.Settings.SetFloat("Money", m);
        }
        if (gifts is int g)
        {
            host.Settings.SetInt("XmasDeliveries", g);
        }
        if (garage != null)
        {
            host.Settings.SetString("PlayerGarage", garage);
        }
        if (chosen is int c)
        {
            host.Settings.SetInt("MotoChosen", c);
        }
        // Saved values must be in place by now, because the garage reads them while the scene
        // starts up.
        host.LoadScene(0);
        host.Step();
        return host;
    }

    private static TextLabel Label(string n, Transform parent) => new SceneObject(n, parent).AddComponent(new TextLabel());

    private static Image Picture(string n, Transform parent) => new SceneObject(n, parent).AddComponent(new Image());

    private static void Build(StoreScene s)
    {
        new SceneObject("Localization").AddComponent(new LocalizationManager());
        var canvas = new SceneObject("Canvas");
        var mainScreen = new SceneObject("MainMenuScreen", canvas.transform);
        s.modesScreen = new SceneObject("GameModesScreen", canvas.transform);
        s.modesScreen.SetActive(false);
        // The store screen starts hidden, and store tests call OpenStore without showing it. They
        // therefore look at activeSelf on the objects beneath it.
        var storeScreen = new SceneObject("StoreScreen", canvas.transform);
        storeScreen.SetActive(false);
        s.popup = new SceneObject("SelectBikePopUp", canvas.transform);
        s.popup.SetActive(false);
        s.navigator = canvas.AddComponent(new MenuNavigator
        {
            menuList = new List<SceneObject> { mainScreen, s.modesScreen, storeScreen },
            mainMenuScreen = mainScreen,
            gameModeScreen = s.modesScreen,
            motoStoreScreen = storeScreen,
        });

        // The logic sits on an object of its own outside the canvas, so hiding a screen does not
        // switch it off. The wallet and garage are added first because the store and the menu
        // below are given references to them.
        var logic = new SceneObject("Menu");
        s.wallet = logic.AddComponent(new Wallet());
        s.garage = logic.AddComponent(new Game.GarageStore.Garage());

        Transform t = storeScreen.transform;
        s.button = new SceneObject("ActionButton", t).AddComponent(new Button());
        s.buttonLabel = Label("ActionLabel", s.button.transform);
        s.name = Label("Name", t);
        s.price = Label("Price", t);
        s.year = Label("Year", t);
        s.power = Label("Power", t);
        s.topSpeed = Label("TopSpeed", t);
        s.locked = Picture("Locked", t);
        s.selected = Picture("Selected", t);
        s.preview = Picture("Preview", t);
        s.skinsPanel = new SceneObject("SkinsPanel", t);
        s.skinsContainer = new SceneObject("SkinsContainer", s.skinsPanel.transform);
        // The factory makes a new card on each call, with its parts attached to that card's own
        // root. The button sits on the same object as the SkinViewHolder, so a test can get from a
        // card to its button with GetComponent.
        var card = new Template("SkinCard", () =>
        {
            var root = new SceneObject("SkinCard");
            SceneObject State(string n)
            {
                var o = new SceneObject(n, root.transform);
                // The state markers start hidden, so an active one in a test was switched on by
                // the store.
                o.SetActive(false);
                return o;
            }
            root.AddComponent(new Button());
            root.AddComponent(new SkinViewHolder
            {
                motoImage = Picture("Image", root.transform),
                motoName = Label("Name", root.transform),
                selectedState = State("Selected"),
                availableState = State("Available"),
                buyableState = State("Buyable"),
                specialState = State("Special"),
            });
            return root;
        });
        s.store = logic.AddComponent(new MotoStore
        {
            btnBuyMotorcycle = s.button,
            motoName = s.name,
            motoPrice = s.price,
            motoYear = s.year,
            motoPower = s.power,
            motoTopSpeed = s.topSpeed,
            imgLocked = s.locked,
            imgSelected = s.selected,
            previewUnavailableBike = s.preview,
            skinsPanel = s.skinsPanel,
            skinsContainer = s.skinsContainer,
            skinView = card,
            bonusUrl = "https://example.com/empina",
            wallet = s.wallet,
            playerGarage = s.garage,
        });
        s.menu = logic.AddComponent(new MainMenu
        {
            wallet = s.wallet,
            playerGarage = s.garage,
            menuNavigator = s.navigator,
            adMobInterstitial = logic.AddComponent(new AdMobInterstitial()),
            selectMotoPopUp = s.popup,
        });
    }
}
