/*
 * Builds a complete play session in code, with interface, managers, deliveries, walking mode and a
 * fake bike, so that tests can run it without a window. Host turns a SessionSetup into resources,
 * static start options and stored settings, then loads the one scene, whose definition calls
 * Build, and runs a single step. Build creates the objects in dependency order and keeps each
 * piece in the SessionScene that the test receives. SelectedMotoProvider and then EnemyManager are
 * attached last, because they start from what the others have set up. StartProbe components record
 * how far the wiring had come when certain objects were switched on.
 */
using System.Numerics;
using Empina.Game.Ads;
using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.GarageStore;
using Empina.Game.Graphics;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;
using Empina.Platform.UI;

namespace Empina.Tests.Session;

/// <summary>What a fixture session is made of; tests change the parts they care about.</summary>
internal sealed class SessionSetup
{
    /// <summary>
    /// Copied to static fields in NewGameData before the scene loads, so changing it after Host has
    /// returned has no effect on the session.
    /// </summary>
    public bool FreeMode;
    public bool SpecialEvent;
    /// <summary>
    /// Null leaves the stored choice unwritten, which is different from storing 0, a valid skin id.
    /// </summary>
    public int? MotoChosen;

    /// <summary>A variant posed for the run (the command line's --bike).</summary>
    public int? RideMotoId;
    /// <summary>
    /// Two points by default, because a fallen bike is never returned to the point used last and
    /// needs another one to go to.
    /// </summary>
    public Vector3[] RespawnPoints = { new(0f, 0f, 0f), new(50f, 0f, 0f) };
    /// <summary>
    /// One hidden object is made per entry, named by index: Burger0 for the first item and
    /// Customer0 for the first place.
    /// </summary>
    public Vector3[] Items = { new(5f, 0f, 0f) };
    public Vector3[] Places = { new(10f, 0f, 0f) };
    public float Easy = 10f;
    public float Medium = 20f;
    public float Hard = 30f;
    public float TimeLeft = 180f;
    public bool Dogs = true;
    public bool Police = true;
    public bool Thugs = true;
    public bool Collectables;
    /// <summary>
    /// Read only when Collectables is true; each position becomes an object named Spawn0, Spawn1
    /// and so on.
    /// </summary>
    public Vector3[] LetterSpawnPoints = Array.Empty<Vector3>();
    /// <summary>
    /// Each entry yields one counter image and one letter template, both in this order, and the
    /// text also becomes the collectable's itemName.
    /// </summary>
    public string[] GrauLetters = { "G", "R", "A", "U" };
    public string[] OrvLetters = { "_", "O", "R", "V" };
    public bool SpecialDeliveries;
    /// <summary>
    /// Null writes no stored value, so the session starts as it would for a player without one.
    /// </summary>
    public int? StoredGifts;
    public float? StoredMoney;
    /// <summary>
    /// When true the fixture registers no language text of its own, and Texts is ignored.
    /// </summary>
    public bool RealLanguageFile;
    public Dictionary<string, string> Texts = new();
    /// <summary>
    /// The keys are registered as resource names, so 7 is found under "7". A test that chooses
    /// another bike has to add its skin here.
    /// </summary>
    public Dictionary<int, Skin> Skins = new() { [0] = FakeBike.Skin(0), [7] = FakeBike.Skin(7) };
}

/// <summary>Records the state of the session the moment its object is switched on.</summary>
internal sealed class StartProbe : Component
{
    /// <summary>
    /// One snapshot: What names the probe, and each flag tells whether that part of the wiring was
    /// already done at that moment.
    /// </summary>
    public sealed record Event(string What, bool PlayerWired, bool ButtonsWired, bool CamerasWired, bool BikeAtStartPoint, bool DeliveriesOn);

    public string What = "";
    public SessionScene? Scene;
    public Action<Event>? Record;

    /// <summary>
    /// Runs when the probed object is switched on, so the flags show the order of the start
    /// sequence and not its final state.
    /// </summary>
    public override void OnSwitchedOn()
    {
        // Without a chosen bike there is nothing to compare, so a switch-on that comes this early
        // leaves no event.
        if (Scene?.Provider.selectedMoto is not SceneObject bike)
        {
            return;
        }
        // Exact equality is enough because a respawn copies the point's position; a bike that has
        // moved even slightly gives false.
        bool atStart = Scene.Respawn.respawnPoints.Any(p => p.Transform.Position == bike.Transform.Position);
        // The button test also demands a non-null WheelieButton, since two unset references would
        // otherwise compare equal and pass as wired.
        Record?.Invoke(new Event(
            What,
            Scene.PlayerManager.player == bike,
            bike.GetComponent<BikeInputProvider>()!.WheelieButton == Scene.UiManager.WheelieButton && Scene.UiManager.WheelieButton != null,
            Scene.CameraManager.player == bike,
            atStart,
            Scene.Delivery.deliveryMode));
    }
}

/// <summary>Every piece of a fixture session, as the scene builder wired it.</summary>
internal sealed class SessionScene
{
    /// <summary>
    /// The non-nullable fields here and below are filled by Build. They hold null until the scene
    /// has loaded, which Host completes before it returns.
    /// </summary>
    public LocalizationManager Localization = null!;
    public UiAlerts Alerts = null!;
    public TextLabel AlertLabel = null!;
    public EventSystem EventSystem = null!;
    public MenuNavigator Navigator = null!;
    public ResetUiButtons ResetButtons = null!;
    public SceneObject GameplayScreen = null!, PauseScreen = null!, FallScreen = null!, CrimeScreen = null!, StolenScreen = null!, GameOverScreen = null!, FreeModeOptions = null!;
    public Wallet Wallet = null!;
    public AdMobInterstitialWithProgressBar Ad = null!;
    public GameOver GameOver = null!;
    public TextLabel GameOverMoney = null!;
    public Pause Pause = null!;
    public TrickManager Tricks = null!;
    public SceneObject TrickBanner = null!, CrimeBanner = null!;
    public TextLabel TrickName = null!, TrickBonus = null!, CrimeName = null!;
    public Button GrauButton = null!;
    public DeliveryManager Delivery = null!;
    public TextLabel PriceLabel = null!, TimeLabel = null!, TotalMoneyLabel = null!, FallSubtitle = null!;
    public Button GetUpButton = null!;
    public ArrowPointer Arrow = null!, FirstPersonArrow = null!;
    public SceneObject ArrowModel = null!;
    public List<SceneObject> Items = new(), Places = new();
    public RespawnPoint Respawn = null!;
    public FirstPersonView FirstPersonView = null!;
    public InputConfiguration InputConfiguration = null!;
    public CameraRenderDistanceManager RenderDistance = null!;
    public CameraManager CameraManager = null!;
    public LeaveMoto LeaveMoto = null!;
    public SceneObject Walker = null!, WalkerCamera = null!, LeaveButton = null!, MotoControls = null!, FootControls = null!;
    public FreeMode FreeMode = null!;
    public Button BtnPlay = null!, BtnReturn = null!, DeliveryPause = null!, FreeModePause = null!;
    public SceneObject DeliveryOnlyPanel = null!;
    public EnemyManager Enemies = null!;
    public PlayerManager PlayerManager = null!;
    public UiManager UiManager = null!;
    public ComponentsInitiator Initiator = null!;
    public SelectedMotoProvider Provider = null!;
    /// <summary>
    /// Stays null unless the setup asks for Collectables; Special and GiftCounter likewise depend
    /// on SpecialDeliveries.
    /// </summary>
    public CollectableManager? Collectables;
    public SpecialDeliveryManager? Special;
    public TextLabel? GiftCounter;
    /// <summary>
    /// Filled by the probes in the order in which their objects are switched on, so a test can
    /// check the sequence as well as the flags.
    /// </summary>
    public List<StartProbe.Event> ProbeEvents = new();

    /// <summary>
    /// Looked up in the provider on each read, so it gives the bike selected now. It must not be
    /// used before the provider has picked one.
    /// </summary>
    public SceneObject Bike => Provider.selectedMoto!;
}

internal static class SessionFixture
{
    /// <summary>
    /// Takes the seed ahead of the out parameter and keeps the default frame of 1/60 s.
    /// </summary>
    public static HeadlessHost HostWithSeed(SessionSetup setup, int seed, out SessionScene scene) => Host(setup, out scene, 1f / 60f, seed);

    /// <summary>
    /// Creates the host, prepares what the session reads at its start, loads the scene and runs one
    /// step. The caller owns the returned host and must dispose of it.
    /// </summary>
    public static HeadlessHost Host(SessionSetup setup, out SessionScene scene, float frameTime = 1f / 60f, int seed = 1)
    {
        // A lambda can't capture an out parameter, so the scene definition captures this local.
        // Both refer to the same object, which Build fills during the load.
        var s = new SessionScene();
        scene = s;
        var host = new HeadlessHost(new HostOptions
        {
            FrameTime = frameTime,
            Seed = seed,
            BuildList = new[] { new SceneDefinition("Session", () => Build(setup, s)) },
            RegisterResources = r =>
            {
                if (!setup.RealLanguageFile)
                {
                    r.RegisterText(LocalizationManager.ResourceName, FixtureLanguage.Xml(setup.Texts));
                }
                foreach ((int id, Skin skin) in setup.Skins)
                {
                    // The invariant culture keeps the resource name the same on every machine.
                    r.Register(id.ToString(System.Globalization.CultureInfo.InvariantCulture), skin);
                }
            },
        });
        // These three are static and outlive a host, so they are written on each call, even when
        // false or null. Otherwise a free ride in one test would carry over into the next.
        NewGameData.isFreeMode = setup.FreeMode;
        NewGameData.isSpecialEvent = setup.SpecialEvent;
        SelectedMotoProvider.rideMotoIdOverride = setup.RideMotoId;
        // Stored settings are written only when the setup gives a value, and before the load so
        // that components can read them as they start.
        if (setup.MotoChosen is int chosen)
        {
            host.Settings.SetInt(Garage.ChosenKey, chosen);
        }
        if (setup.StoredMoney is float money)
        {
            host.Settings.SetFloat("Money", money);
        }
        if (setup.StoredGifts is int gifts)
        {
            host.Settings.SetInt("XmasDeliveries", gifts);
        }
        // Index 0 is the only entry in the build list; loading it is what runs Build and fills the
        // scene.
        host.LoadScene(0);
        // One frame lets the components start and update, so tests meet a running session with the
        // bike at a start point.
        host.Step();
        return host;
    }

    private static TextLabel Label(string name, Transform? parent = null) => new SceneObject(name, parent).AddComponent(new TextLabel());

    /// <summary>
    /// The object is switched off before the caller adds any component to it. This serves whatever
    /// the session itself has to reveal, such as screens, banners and burgers.
    /// </summary>
    private static SceneObject Hidden(string name, Transform? parent = null, string tag = SceneObject.Untagged)
    {
        var o = new SceneObject(name, parent) { Tag = tag };
        o.SetActive(false);
        return o;
    }

    /// <summary>Builds the session's objects; call it inside a scene definition.</summary>
    public static void Build(SessionSetup setup, SessionScene s)
    {
        s.Localization = new SceneObject("Localization").AddComponent(new LocalizationManager());

        // Interface: alerts, screens and their navigator.
        var canvas = new SceneObject("Canvas");
        s.AlertLabel = Label("AlertText", canvas.Transform);
        // Alpha 0 makes the alert text invisible at first, and the unusual colour lets a test
        // notice if showing an alert alters more than the alpha.
        s.AlertLabel.Color = new Platform.Rendering.Color(0.2f, 0.4f, 0.6f, 0f);
        s.Alerts = canvas.AddComponent(new UiAlerts { uiText = s.AlertLabel });
        s.EventSystem = new SceneObject("EventSystem").AddComponent(new EventSystem());
        s.GameplayScreen = new SceneObject("GameplayScreen", canvas.Transform);
        s.PauseScreen = Hidden("PauseScreen", canvas.Transform);
        s.FallScreen = Hidden("FallScreen", canvas.Transform);
        s.CrimeScreen = Hidden("CrimeScreen", canvas.Transform);
        s.StolenScreen = Hidden("BikeStolenScreen", canvas.Transform);
        s.GameOverScreen = Hidden("GameOverScreen", canvas.Transform);
        s.FreeModeOptions = Hidden("FreeModeOptions", canvas.Transform);
        var driving = new SceneObject("DrivingButtons", s.GameplayScreen.Transform);
        // The driving buttons share one parent, which is later handed to InputConfiguration as
        // mobileUI, so they can be switched as a group.
        UiButton_Vantor Pad(string n) => new SceneObject(n, driving.Transform).AddComponent(new UiButton_Vantor());
        UiButton_Vantor accelerate = Pad("Accelerate"), reverse = Pad("Reverse"), left = Pad("Left"), right = Pad("Right"), wheelie = Pad("Wheelie");
        s.ResetButtons = canvas.AddComponent(new ResetUiButtons { buttons = new UiButton_Vantor?[] { accelerate, reverse, left, right, wheelie } });
        // The named screens are the same objects as those in menuList. A new screen needs both its
        // own field and a place in the list. Only the gameplay screen starts switched on.
        s.Navigator = canvas.AddComponent(new MenuNavigator
        {
            eventSystem = s.EventSystem,
            resetUiButtons = s.ResetButtons,
            menuList = new List<SceneObject> { s.GameplayScreen, s.PauseScreen, s.FallScreen, s.CrimeScreen, s.StolenScreen, s.GameOverScreen, s.FreeModeOptions },
            gameplayScreen = s.GameplayScreen,
            pauseScreen = s.PauseScreen,
            fallFromBikeScreen = s.FallScreen,
            crimeCommitedScreen = s.CrimeScreen,
            bikeStolenScreen = s.StolenScreen,
            gameoverScreen = s.GameOverScreen,
            freeModeOptions = s.FreeModeOptions,
        });

        var managers = new SceneObject("Managers");
        s.Wallet = managers.AddComponent(new Wallet());
        s.Ad = managers.AddComponent(new AdMobInterstitialWithProgressBar());
        s.GameOverMoney = Label("GameOverMoney", s.GameOverScreen.Transform);
        s.GameOver = managers.AddComponent(new GameOver { menuNavigator = s.Navigator, admob = s.Ad, wallet = s.Wallet, gameOverScreen = s.GameOverScreen, currentSessionMoneyEarned = s.GameOverMoney });
        s.Pause = managers.AddComponent(new Pause());

        // Tricks.
        s.TrickBanner = Hidden("TrickBanner", s.GameplayScreen.Transform);
        // The name and bonus labels sit under the hidden banner, so they appear together with it.
        s.TrickName = Label("TrickName", s.TrickBanner.Transform);
        s.TrickBonus = Label("TrickBonus", s.TrickBanner.Transform);
        s.CrimeBanner = Hidden("CrimeBanner", s.GameplayScreen.Transform);
        s.CrimeName = Label("CrimeName", s.CrimeBanner.Transform);
        s.GrauButton = new SceneObject("GrauButton", s.GameplayScreen.Transform).AddComponent(new Button());
        s.Tricks = managers.AddComponent(new TrickManager
        {
            trickUi = s.TrickBanner,
            trickNameUI = s.TrickName,
            trickBonusUI = s.TrickBonus,
            crimeNameUI = s.CrimeName,
            grauButtonUI = s.GrauButton,
            crimeUI = s.CrimeBanner,
        });

        // Deliveries.
        var hud = s.GameplayScreen.Transform;
        s.PriceLabel = Label("Price", hud);
        s.TimeLabel = Label("Time", hud);
        s.TotalMoneyLabel = Label("TotalMoney", hud);
        s.FallSubtitle = Label("FallSubtitle", s.FallScreen.Transform);
        s.GetUpButton = new SceneObject("GetUp", s.FallScreen.Transform).AddComponent(new Button());
        s.Arrow = new SceneObject("Arrow").AddComponent(new ArrowPointer());
        s.ArrowModel = new SceneObject("ArrowModel", s.Arrow.Transform);
        // The flag tells this arrow from the third-person one; the two are separate root objects,
        // so each can be shown without the other.
        s.FirstPersonArrow = new SceneObject("FirstPersonArrow").AddComponent(new ArrowPointer { firstPersonArrow = true });
        for (int i = 0; i < setup.Items.Length; i++)
        {
            // The tag is what marks the object as something to pick up, while places carry the
            // delivery point tag. Both start hidden, so that a mission can reveal them.
            SceneObject item = Hidden("Burger" + i, null, Backpack.DeliveryItemTag);
            item.Transform.Position = setup.Items[i];
            s.Items.Add(item);
        }
        for (int i = 0; i < setup.Places.Length; i++)
        {
            SceneObject place = Hidden("Customer" + i, null, Backpack.DeliveryPointTag);
            place.Transform.Position = setup.Places[i];
            s.Places.Add(place);
        }
        // Receives the very lists kept in the scene, so a test that changes s.Items or s.Places
        // changes the manager's data too.
        s.Delivery = managers.AddComponent(new DeliveryManager
        {
            wallet = s.Wallet,
            uiAlerts = s.Alerts,
            adManager = s.Ad,
            currentMissionMoneyUI = s.PriceLabel,
            timeLeftToDeliveryUI = s.TimeLabel,
            totalMoneyUI = s.TotalMoneyLabel,
            fallFromBikeMessageUI = s.FallSubtitle,
            btnGetUpMoto = s.GetUpButton,
            arrowPointer = s.Arrow,
            firstPersonArrowPointer = s.FirstPersonArrow,
            arrowPointerModel = s.ArrowModel,
            deliveryPlaces = s.Places,
            deliveryItens = s.Items,
            timeLeftToDelivery = setup.TimeLeft,
            moneyPerDeliveryEasy = setup.Easy,
            moneyPerDeliveryMedium = setup.Medium,
            moneyPerDeliveryHard = setup.Hard,
        });

        var respawnList = new List<SceneObject>();
        for (int i = 0; i < setup.RespawnPoints.Length; i++)
        {
            // The names P0, P1 and so on follow the setup's order, and tests find points and log
            // messages by them.
            respawnList.Add(new SceneObject("P" + i, setup.RespawnPoints[i]));
        }
        s.Respawn = managers.AddComponent(new RespawnPoint { respawnPoints = respawnList });

        s.FirstPersonView = managers.AddComponent(new FirstPersonView { firstPersonArrow = s.FirstPersonArrow.SceneObject, thirdPersonArrow = s.Arrow.SceneObject });
        s.InputConfiguration = managers.AddComponent(new InputConfiguration { mobileUI = driving });
        s.RenderDistance = managers.AddComponent(new CameraRenderDistanceManager());
        s.CameraManager = managers.AddComponent(new CameraManager());

        // Walking in the free ride.
        s.Walker = Hidden("Walker", null, "Player");
        s.WalkerCamera = Hidden("WalkerCamera");
        VirtualCamera walkerLens = s.WalkerCamera.AddComponent(new VirtualCamera());
        // The controller gets the lens of the walker's own camera, which is a separate object and
        // is switched on and off apart from the walker.
        s.Walker.AddComponent(new OnFootController { chaseCamera = walkerLens });
        s.MotoControls = new SceneObject("MotoControls", hud);
        // A child of the bike's controls, so it disappears with them once the player is on foot.
        s.LeaveButton = new SceneObject("LeaveMotoButton", s.MotoControls.Transform);
        s.FootControls = Hidden("OnFootControls", hud);

        s.BtnPlay = new SceneObject("Play", s.FreeModeOptions.Transform).AddComponent(new Button());
        // Play starts visible and Return hidden, and in the same way the delivery pause button
        // starts visible and the free-ride one hidden: the state before a free ride begins.
        s.BtnReturn = Hidden("Return", s.FreeModeOptions.Transform).AddComponent(new Button());
        s.DeliveryPause = new SceneObject("DeliveryPause", hud).AddComponent(new Button());
        s.FreeModePause = Hidden("FreeModePause", hud).AddComponent(new Button());
        s.DeliveryOnlyPanel = new SceneObject("DeliveryPanel", hud);
        // Created here because FreeMode and the provider need the reference, but attached to an
        // object only at the end of Build, which delays its start.
        s.Enemies = new EnemyManager { activateDogs = setup.Dogs, activatePolice = setup.Police, activateThugs = setup.Thugs, trickManager = s.Tricks, playerOnFoot = s.Walker };
        s.FreeMode = managers.AddComponent(new FreeMode
        {
            deliveryManager = s.Delivery,
            enemyManager = s.Enemies,
            menuNavigator = s.Navigator,
            uiAlerts = s.Alerts,
            firstPersonView = s.FirstPersonView,
            btnPlay = s.BtnPlay,
            btnReturn = s.BtnReturn,
            deliveryPause = s.DeliveryPause,
            freeModePause = s.FreeModePause,
            uiItensToRemoveInFreeMode = new List<SceneObject> { s.DeliveryOnlyPanel },
        });

        s.PlayerManager = managers.AddComponent(new PlayerManager());
        // Connects the fall screen's button to the player manager; the delivery manager holds the
        // same button as btnGetUpMoto.
        s.GetUpButton.OnClick.AddListener(s.PlayerManager.GetUp);
        s.LeaveMoto = managers.AddComponent(new LeaveMoto
        {
            playerOnFoot = s.Walker,
            cameraOnFoot = s.WalkerCamera,
            playerManager = s.PlayerManager,
            freeMode = s.FreeMode,
            leaveMotoButton = s.LeaveButton,
            motoControls = s.MotoControls,
            onFootControls = s.FootControls,
        });
        // Uses the same five pads as ResetUiButtons. The start probe compares the bike's wheelie
        // button with the one given here.
        s.UiManager = managers.AddComponent(new UiManager
        {
            menuNavigator = s.Navigator,
            AccelerateButton = accelerate,
            ReverseButton = reverse,
            SteeringLeftButton = left,
            SteeringRightButton = right,
            WheelieButton = wheelie,
        });
        // Gathers the managers that must learn about the bike. The provider gets this object
        // further down, so everything it refers to has to exist by now.
        s.Initiator = managers.AddComponent(new ComponentsInitiator
        {
            playerManager = s.PlayerManager,
            uiManager = s.UiManager,
            cameraManager = s.CameraManager,
            respawnPoint = s.Respawn,
            deliveryManager = s.Delivery,
            freeMode = s.FreeMode,
        });

        if (setup.Collectables)
        {
            var counterPanel = Hidden("GrauCounter", hud);
            var orvPanel = Hidden("OrvCounter", hud);
            // Builds one image per letter at alpha 0.3, so a letter not yet collected looks faint.
            List<Image> Images(string[] letters, Transform parent) =>
                letters.Select(l => new SceneObject(l, parent).AddComponent(new Image { Color = new Platform.Rendering.Color(1f, 1f, 1f, 0.3f) })).ToList();
            // The lambda builds a fresh object each time the template is used, so spawned letters
            // share no components. The trigger collider lets the bike pass through, and the tag
            // and itemName identify the pick-up.
            List<Template> Letters(string[] letters) => letters.Select(l => new Template("Letter" + l, () =>
            {
                var o = new SceneObject("Letter" + l) { Tag = Backpack.CollectableItemTag };
                o.AddComponent(new SphereCollider { IsTrigger = true });
                o.AddComponent(new CollectableItem { itemName = l });
                return o;
            })).ToList();
            // The object initializer is evaluated before AddComponent is called, so the audio
            // source is already on the managers object when the collectable manager is added. The
            // silent clips of 0.1 s stand where sounds are required.
            s.Collectables = managers.AddComponent(new CollectableManager
            {
                wallet = s.Wallet,
                audioSource = managers.AddComponent(new Platform.Audio.AudioSource()),
                itemCollected = Platform.Audio.AudioClip.Silence("pick", 0.1f),
                allItemsCollected = Platform.Audio.AudioClip.Silence("all", 0.1f),
                objectCollectedUi = Hidden("LetterBanner", hud),
                objectCollectedImage = new SceneObject("LetterIcon", hud).AddComponent(new Image()),
                grauCounter = counterPanel,
                _OrvCounter = orvPanel,
                grauCounterImages = Images(setup.GrauLetters, counterPanel.Transform),
                _OrvCounterImages = Images(setup.OrvLetters, orvPanel.Transform),
                allItensCollectedUI = Hidden("AllLettersBanner", hud),
                allGrauCollected = Hidden("GrauDone", hud),
                allOrvCollected = Hidden("OrvDone", hud),
                moneyUi = Label("Money", hud),
                spawnPoints = setup.LetterSpawnPoints.Select((p, i) => new SceneObject("Spawn" + i, p)).ToList(),
                grauLetters = Letters(setup.GrauLetters),
                _Orvletters = Letters(setup.OrvLetters),
            });
        }

        // Adds the gift counter and its manager only on request, so other sessions run without
        // them and Special stays null.
        if (setup.SpecialDeliveries)
        {
            s.GiftCounter = Label("GiftCounter", hud);
            s.Special = managers.AddComponent(new SpecialDeliveryManager
            {
                deliveryManager = s.Delivery,
                deliveryCounter = s.GiftCounter,
                specialDeliveryUI = Hidden("XmasPanel", hud),
            });
        }

        // Probes that note the session's state when the start order opens a screen or shows a burger.
        void Probe(SceneObject o, string what) => o.AddComponent(new StartProbe { What = what, Scene = s, Record = s.ProbeEvents.Add });
        // The options screen is hidden at this point, so its event comes when the start sequence
        // opens it.
        Probe(s.FreeModeOptions, "free-ride options opened");
        // Each burger has its own probe with the same label, so the number of such events tells
        // how many were shown.
        foreach (SceneObject item in s.Items)
        {
            Probe(item, "burger shown");
        }

        // The session starts from here: after the managers it wires, before the enemy manager's start.
        var starter = new SceneObject("SessionStart");
        // Needs the references built above, which is why it comes this late. The bike it selects
        // is the one that SessionScene.Bike returns and the probes inspect.
        s.Provider = starter.AddComponent(new SelectedMotoProvider
        {
            defaultMoto = FakeBike.Template("VantorDefault", new Vector3(1f, 2f, 3f)),
            componentsInitiator = s.Initiator,
            deliveryManager = s.Delivery,
            trickManager = s.Tricks,
            enemyManager = s.Enemies,
            respawnPoint = s.Respawn,
            firstPersonView = s.FirstPersonView,
            leaveMoto = s.LeaveMoto,
            inputConfiguration = s.InputConfiguration,
            cameraRenderDistanceManager = s.RenderDistance,
            thirdPersonArrowPointer = s.Arrow,
            firstPersonArrowPointer = s.FirstPersonArrow,
        });
        // The enemy manager takes the player when it starts, so it comes last.
        new SceneObject("Enemies").AddComponent(s.Enemies);
    }
}
