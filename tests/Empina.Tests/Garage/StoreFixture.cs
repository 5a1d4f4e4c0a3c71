/*
 * Builds the store screen with its garage, wallet and menu on a small catalogue, for use by the
 * store tests. Variant and Model make catalogue entries, and Host registers them as resources,
 * seeds the settings, loads the menu scene and steps one frame. Build runs during that load and
 * fills the StoreScene, so its fields are null until then. Settings and catalogue must be ready
 * before the load, because the components work from them.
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
    public MotoStore Store = null!;
    public Game.GarageStore.Garage Garage = null!;
    public Wallet Wallet = null!;
    public MainMenu Menu = null!;
    public MenuNavigator Navigator = null!;
    public SceneObject ModesScreen = null!, Popup = null!;
    public Button Button = null!;
    public TextLabel ButtonLabel = null!, Name = null!, Price = null!, Year = null!, Power = null!, TopSpeed = null!;
    public Image Locked = null!, Selected = null!, Preview = null!;
    public SceneObject SkinsPanel = null!, SkinsContainer = null!;

    /// <summary>
    /// Worked out afresh at every read, so it follows a rebuild of the cards. Destroyed and
    /// inactive children are left out, because they may still hang under the container and would
    /// inflate the count.
    /// </summary>
    public List<SkinViewHolder> Cards => SkinsContainer.Transform.Children
        .Where(c => !c.SceneObject.IsDestroyed && c.SceneObject.ActiveSelf)
        .Select(c => c.SceneObject.GetComponent<SkinViewHolder>()!).ToList();
}

internal static class StoreFixture
{
    /// <summary>
    /// One shared instance, so a test can check by reference that the preview shows this very
    /// sprite.
    /// </summary>
    public static readonly Sprite Teaser = new(Texture2D.White, "teaser");

    /// <summary>
    /// Names follow from the id: Variant(5) gives "Paint 5", "Model5" and "VantorBike5", and tests
    /// look objects up by them. With the defaults, price 0 and not special, the result is a bike
    /// that is unlocked by following.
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
    /// Called without variants, it yields an empty list, which is how a test gets an unavailable
    /// model. Power and speed carry their units in the text, since the store test expects the
    /// number kept and the unit translated.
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

    /// <summary>
    /// A null setting is left unwritten, so the components see a new install for that key. The
    /// optional second scene gets index 1, after the menu at 0.
    /// </summary>
    public static HeadlessHost Host(out StoreScene scene, List<Moto> catalogue, float? money = null, int? gifts = null, string? garage = null, int? chosen = null, SceneDefinition? second = null)
    {
        var s = new StoreScene();
        scene = s;
        var scenes = new List<SceneDefinition> { new("MainMenu", () => Build(s)) };
        if (second != null)
        {
            scenes.Add(second);
        }
        var host = new HeadlessHost(new HostOptions
        {
            Device = new DeviceProfile { Culture = CultureInfo.GetCultureInfo("en-US") },
            BuildList = scenes,
            RegisterResources = r =>
            {
                r.RegisterText(LocalizationManager.ResourceName, FixtureLanguage.Xml());
                r.Register(MotoDatabase.ResourcePath, new MotoDatabase { motoList = catalogue });
                // Every variant is also registered alone, under its id as text, so it can be
                // loaded without going through the catalogue. Ids therefore need to be unique
                // across the models, or two variants would share one key.
                foreach (Skin skin in catalogue.SelectMany(m => m.motoSkinList))
                {
                    r.Register(skin.motoId.ToString(CultureInfo.InvariantCulture), skin);
                }
            },
        });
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
        host.LoadScene(0);
        host.Step();
        return host;
    }

    private static TextLabel Label(string n, Transform parent) => new SceneObject(n, parent).AddComponent(new TextLabel());

    private static Image Picture(string n, Transform parent) => new SceneObject(n, parent).AddComponent(new Image());

    /// <summary>
    /// The localisation object comes first, ahead of the components that show translated text.
    /// After that, order follows the references: screens before the navigator, wallet and garage
    /// before the store and the menu.
    /// </summary>
    private static void Build(StoreScene s)
    {
        new SceneObject("Localization").AddComponent(new LocalizationManager());
        var canvas = new SceneObject("Canvas");
        var mainScreen = new SceneObject("MainMenuScreen", canvas.Transform);
        s.ModesScreen = new SceneObject("GameModesScreen", canvas.Transform);
        s.ModesScreen.SetActive(false);
        var storeScreen = new SceneObject("StoreScreen", canvas.Transform);
        // The store component sits on the separate Menu object, not under this screen, so tests
        // can call OpenStore while the screen is hidden. Checks on its widgets read their own
        // active flag, not that of their parents.
        storeScreen.SetActive(false);
        s.Popup = new SceneObject("SelectBikePopUp", canvas.Transform);
        s.Popup.SetActive(false);
        s.Navigator = canvas.AddComponent(new MenuNavigator
        {
            menuList = new List<SceneObject> { mainScreen, s.ModesScreen, storeScreen },
            mainMenuScreen = mainScreen,
            gameModeScreen = s.ModesScreen,
            motoStoreScreen = storeScreen,
        });

        var logic = new SceneObject("Menu");
        s.Wallet = logic.AddComponent(new Wallet());
        s.Garage = logic.AddComponent(new Game.GarageStore.Garage());

        Transform t = storeScreen.Transform;
        s.Button = new SceneObject("ActionButton", t).AddComponent(new Button());
        // This label is a child of the button and is not passed to the store separately, so keep
        // it under the button.
        s.ButtonLabel = Label("ActionLabel", s.Button.Transform);
        s.Name = Label("Name", t);
        s.Price = Label("Price", t);
        s.Year = Label("Year", t);
        s.Power = Label("Power", t);
        s.TopSpeed = Label("TopSpeed", t);
        s.Locked = Picture("Locked", t);
        s.Selected = Picture("Selected", t);
        s.Preview = Picture("Preview", t);
        s.SkinsPanel = new SceneObject("SkinsPanel", t);
        // The cards live inside the panel, so hiding the panel hides them without removing them.
        s.SkinsContainer = new SceneObject("SkinsContainer", s.SkinsPanel.Transform);
        // The factory runs once per card made from the template, so cards share no objects.
        var card = new Template("SkinCard", () =>
        {
            var root = new SceneObject("SkinCard");
            SceneObject State(string n)
            {
                var o = new SceneObject(n, root.Transform);
                // All four states start hidden, so whichever is active later was switched on by
                // the card itself.
                o.SetActive(false);
                return o;
            }
            // The button sits on the card's root next to its SkinViewHolder, which lets a test
            // pick a card by its skin and click it.
            root.AddComponent(new Button());
            root.AddComponent(new SkinViewHolder
            {
                motoImage = Picture("Image", root.Transform),
                motoName = Label("Name", root.Transform),
                selectedState = State("Selected"),
                availableState = State("Available"),
                buyableState = State("Buyable"),
                specialState = State("Special"),
            });
            return root;
        });
        s.Store = logic.AddComponent(new MotoStore
        {
            btnBuyMotorcycle = s.Button,
            motoName = s.Name,
            motoPrice = s.Price,
            motoYear = s.Year,
            motoPower = s.Power,
            motoTopSpeed = s.TopSpeed,
            imgLocked = s.Locked,
            imgSelected = s.Selected,
            previewUnavailableBike = s.Preview,
            skinsPanel = s.SkinsPanel,
            skinsContainer = s.SkinsContainer,
            skinView = card,
            bonusUrl = "https://example.com/empina",
            wallet = s.Wallet,
            playerGarage = s.Garage,
        });
        // The scene navigator, version label and cash label stay unset here. The menu has to work
        // without them: the first-ride test starts a new game from this very setup.
        s.Menu = logic.AddComponent(new MainMenu
        {
            wallet = s.Wallet,
            playerGarage = s.Garage,
            menuNavigator = s.Navigator,
            adMobInterstitial = logic.AddComponent(new AdMobInterstitial()),
            selectMotoPopUp = s.Popup,
        });
    }
}
