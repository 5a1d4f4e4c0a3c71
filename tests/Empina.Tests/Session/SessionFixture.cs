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
    public bool freeMode;
    public bool specialEvent;
    public int? motoChosen;

    /// <summary>A variant posed for the run (the command line's --bike).</summary>
    public int? rideMotoId;
    public Vector3[] respawnPoints = { new(0f, 0f, 0f), new(50f, 0f, 0f) };
    public Vector3[] items = { new(5f, 0f, 0f) };
    public Vector3[] places = { new(10f, 0f, 0f) };
    public float easy = 10f;
    public float medium = 20f;
    public float hard = 30f;
    public float timeLeft = 180f;
    public bool dogs = true;
    public bool police = true;
    public bool thugs = true;
    public bool collectables;
    public Vector3[] letterSpawnPoints = Array.Empty<Vector3>();
    public string[] grauLetters = { "G", "R", "A", "U" };
    public string[] orvLetters = { "_", "O", "R", "V" };
    public bool specialDeliveries;
    public int? storedGifts;
    public float? storedMoney;
    public bool realLanguageFile;
    public Dictionary<string, string> texts = new();
    public Dictionary<int, Skin> skins = new() { [0] = FakeBike.Skin(0), [7] = FakeBike.Skin(7) };
}

/// <summary>Records the state of the session the moment its object is switched on.</summary>
internal sealed class StartProbe : Component
{
    public sealed record Event(string what, bool playerWired, bool buttonsWired, bool camerasWired, bool bikeAtStartPoint, bool deliveriesOn);

    public string what = "";
    public SessionScene? scene;
    public Action<Event>? record;

    public override void OnSwitchedOn()
    {
        if (scene?.provider.selectedMoto is not SceneObject bike)
        {
            return;
        }
        bool atStart = scene.respawn.respawnPoints.Any(p => p.transform.position == bike.transform.position);
        record?.Invoke(new Event(
            what,
            scene.playerManager.player == bike,
            bike.GetComponent<BikeInputProvider>()!.WheelieButton == scene.uiManager.WheelieButton && scene.uiManager.WheelieButton != null,
            scene.cameraManager.player == bike,
            atStart,
            scene.delivery.deliveryMode));
    }
}

/// <summary>Every piece of a fixture session, as the scene builder wired it.</summary>
internal sealed class SessionScene
{
    public LocalizationManager localization = null!;
    public UiAlerts alerts = null!;
    public TextLabel alertLabel = null!;
    public EventSystem eventSystem = null!;
    public MenuNavigator navigator = null!;
    public ResetUiButtons resetButtons = null!;
    public SceneObject gameplayScreen = null!, pauseScreen = null!, fallScreen = null!, crimeScreen = null!, stolenScreen = null!, gameOverScreen = null!, freeModeOptions = null!;
    public Wallet wallet = null!;
    public AdMobInterstitialWithProgressBar ad = null!;
    public GameOver gameOver = null!;
    public TextLabel gameOverMoney = null!;
    public Pause pause = null!;
    public TrickManager tricks = null!;
    public SceneObject trickBanner = null!, crimeBanner = null!;
    public TextLabel trickName = null!, trickBonus = null!, crimeName = null!;
    public Button grauButton = null!;
    public DeliveryManager delivery = null!;
    public TextLabel priceLabel = null!, timeLabel = null!, totalMoneyLabel = null!, fallSubtitle = null!;
    public Button getUpButton = null!;
    public ArrowPointer arrow = null!, firstPersonArrow = null!;
    public SceneObject arrowModel = null!;
    public List<SceneObject> items = new(), places = new();
    public RespawnPoint respawn = null!;
    public FirstPersonView firstPersonView = null!;
    public InputConfiguration inputConfiguration = null!;
    public CameraRenderDistanceManager renderDistance = null!;
    public CameraManager cameraManager = null!;
    public LeaveMoto leaveMoto = null!;
    public SceneObject walker = null!, walkerCamera = null!, leaveButton = null!, motoControls = null!, footControls = null!;
    public FreeMode freeMode = null!;
    public Button btnPlay = null!, btnReturn = null!, deliveryPause = null!, freeModePause = null!;
    public SceneObject deliveryOnlyPanel = null!;
    public EnemyManager enemies = null!;
    public PlayerManager playerManager = null!;
    public UiManager uiManager = null!;
    public ComponentsInitiator initiator = null!;
    public SelectedMotoProvider provider = null!;
    public CollectableManager? collectables;
    public SpecialDeliveryManager? special;
    public TextLabel? giftCounter;
    public List<StartProbe.Event> probeEvents = new();

    public SceneObject Bike => provider.selectedMoto!;
}

internal static class SessionFixture
{
    public static HeadlessHost HostWithSeed(SessionSetup setup, int seed, out SessionScene scene) => Host(setup, out scene, 1f / 60f, seed);

    public static HeadlessHost Host(SessionSetup setup, out SessionScene scene, float frameTime = 1f / 60f, int seed = 1)
    {
        var s = new SessionScene();
        scene = s;
        var host = new HeadlessHost(new HostOptions
        {
            frameTime = frameTime,
            seed = seed,
            buildList = new[] { new SceneDefinition("Session", () => Build(setup, s)) },
            registerResources = r =>
            {
                if (!setup.realLanguageFile)
                {
                    r.RegisterText(LocalizationManager.ResourceName, FixtureLanguage.Xml(setup.texts));
                }
                foreach ((int id, Skin skin) in setup.skins)
                {
                    r.Register(id.ToString(System.Globalization.CultureInfo.InvariantCulture), skin);
                }
            },
        });
        NewGameData.isFreeMode = setup.freeMode;
        NewGameData.isSpecialEvent = setup.specialEvent;
        SelectedMotoProvider.rideMotoIdOverride = setup.rideMotoId;
        if (setup.motoChosen is int chosen)
        {
            host.Settings.SetInt(Garage.ChosenKey, chosen);
        }
        if (setup.storedMoney is float money)
        {
            host.Settings.SetFloat("Money", money);
        }
        if (setup.storedGifts is int gifts)
        {
            host.Settings.SetInt("XmasDeliveries", gifts);
        }
        host.LoadScene(0);
        host.Step();
        return host;
    }

    private static TextLabel Label(string name, Transform? parent = null) => new SceneObject(name, parent).AddComponent(new TextLabel());

    private static SceneObject Hidden(string name, Transform? parent = null, string tag = SceneObject.Untagged)
    {
        var o = new SceneObject(name, parent) { tag = tag };
        o.SetActive(false);
        return o;
    }

    /// <summary>Builds the session's objects; call it inside a scene definition.</summary>
    public static void Build(SessionSetup setup, SessionScene s)
    {
        s.localization = new SceneObject("Localization").AddComponent(new LocalizationManager());

        // Interface: alerts, screens and their navigator.
        var canvas = new SceneObject("Canvas");
        s.alertLabel = Label("AlertText", canvas.transform);
        s.alertLabel.color = new Platform.Rendering.Color(0.2f, 0.4f, 0.6f, 0f);
        s.alerts = canvas.AddComponent(new UiAlerts { uiText = s.alertLabel });
        s.eventSystem = new SceneObject("EventSystem").AddComponent(new EventSystem());
        s.gameplayScreen = new SceneObject("GameplayScreen", canvas.transform);
        s.pauseScreen = Hidden("PauseScreen", canvas.transform);
        s.fallScreen = Hidden("FallScreen", canvas.transform);
        s.crimeScreen = Hidden("CrimeScreen", canvas.transform);
        s.stolenScreen = Hidden("BikeStolenScreen", canvas.transform);
        s.gameOverScreen = Hidden("GameOverScreen", canvas.transform);
        s.freeModeOptions = Hidden("FreeModeOptions", canvas.transform);
        var driving = new SceneObject("DrivingButtons", s.gameplayScreen.transform);
        UiButton_Vantor Pad(string n) => new SceneObject(n, driving.transform).AddComponent(new UiButton_Vantor());
        UiButton_Vantor accelerate = Pad("Accelerate"), reverse = Pad("Reverse"), left = Pad("Left"), right = Pad("Right"), wheelie = Pad("Wheelie");
        s.resetButtons = canvas.AddComponent(new ResetUiButtons { buttons = new UiButton_Vantor?[] { accelerate, reverse, left, right, wheelie } });
        s.navigator = canvas.AddComponent(new MenuNavigator
        {
            eventSystem = s.eventSystem,
            resetUiButtons = s.resetButtons,
            menuList = new List<SceneObject> { s.gameplayScreen, s.pauseScreen, s.fallScreen, s.crimeScreen, s.stolenScreen, s.gameOverScreen, s.freeModeOptions },
            gameplayScreen = s.gameplayScreen,
            pauseScreen = s.pauseScreen,
            fallFromBikeScreen = s.fallScreen,
            crimeCommitedScreen = s.crimeScreen,
            bikeStolenScreen = s.stolenScreen,
            gameoverScreen = s.gameOverScreen,
            freeModeOptions = s.freeModeOptions,
        });

        var managers = new SceneObject("Managers");
        s.wallet = managers.AddComponent(new Wallet());
        s.ad = managers.AddComponent(new AdMobInterstitialWithProgressBar());
        s.gameOverMoney = Label("GameOverMoney", s.gameOverScreen.transform);
        s.gameOver = managers.AddComponent(new GameOver { menuNavigator = s.navigator, admob = s.ad, wallet = s.wallet, gameOverScreen = s.gameOverScreen, currentSessionMoneyEarned = s.gameOverMoney });
        s.pause = managers.AddComponent(new Pause());

        // Tricks.
        s.trickBanner = Hidden("TrickBanner", s.gameplayScreen.transform);
        s.trickName = Label("TrickName", s.trickBanner.transform);
        s.trickBonus = Label("TrickBonus", s.trickBanner.transform);
        s.crimeBanner = Hidden("CrimeBanner", s.gameplayScreen.transform);
        s.crimeName = Label("CrimeName", s.crimeBanner.transform);
        s.grauButton = new SceneObject("GrauButton", s.gameplayScreen.transform).AddComponent(new Button());
        s.tricks = managers.AddComponent(new TrickManager
        {
            trickUi = s.trickBanner,
            trickNameUI = s.trickName,
            trickBonusUI = s.trickBonus,
            crimeNameUI = s.crimeName,
            grauButtonUI = s.grauButton,
            crimeUI = s.crimeBanner,
        });

        // Deliveries.
        var hud = s.gameplayScreen.transform;
        s.priceLabel = Label("Price", hud);
        s.timeLabel = Label("Time", hud);
        s.totalMoneyLabel = Label("TotalMoney", hud);
        s.fallSubtitle = Label("FallSubtitle", s.fallScreen.transform);
        s.getUpButton = new SceneObject("GetUp", s.fallScreen.transform).AddComponent(new Button());
        s.arrow = new SceneObject("Arrow").AddComponent(new ArrowPointer());
        s.arrowModel = new SceneObject("ArrowModel", s.arrow.transform);
        s.firstPersonArrow = new SceneObject("FirstPersonArrow").AddComponent(new ArrowPointer { firstPersonArrow = true });
        for (int i = 0; i < setup.items.Length; i++)
        {
            SceneObject item = Hidden("Burger" + i, null, Backpack.DeliveryItemTag);
            item.transform.position = setup.items[i];
            s.items.Add(item);
        }
        for (int i = 0; i < setup.places.Length; i++)
        {
            SceneObject place = Hidden("Customer" + i, null, Backpack.DeliveryPointTag);
            place.transform.position = setup.places[i];
            s.places.Add(place);
        }
        s.delivery = managers.AddComponent(new DeliveryManager
        {
            wallet = s.wallet,
            uiAlerts = s.alerts,
            adManager = s.ad,
            currentMissionMoneyUI = s.priceLabel,
            timeLeftToDeliveryUI = s.timeLabel,
            totalMoneyUI = s.totalMoneyLabel,
            fallFromBikeMessageUI = s.fallSubtitle,
            btnGetUpMoto = s.getUpButton,
            arrowPointer = s.arrow,
            firstPersonArrowPointer = s.firstPersonArrow,
            arrowPointerModel = s.arrowModel,
            deliveryPlaces = s.places,
            deliveryItens = s.items,
            timeLeftToDelivery = setup.timeLeft,
            moneyPerDeliveryEasy = setup.easy,
            moneyPerDeliveryMedium = setup.medium,
            moneyPerDeliveryHard = setup.hard,
        });

        var respawnList = new List<SceneObject>();
        for (int i = 0; i < setup.respawnPoints.Length; i++)
        {
            respawnList.Add(new SceneObject("P" + i, setup.respawnPoints[i]));
        }
        s.respawn = managers.AddComponent(new RespawnPoint { respawnPoints = respawnList });

        s.firstPersonView = managers.AddComponent(new FirstPersonView { firstPersonArrow = s.firstPersonArrow.sceneObject, thirdPersonArrow = s.arrow.sceneObject });
        s.inputConfiguration = managers.AddComponent(new InputConfiguration { mobileUI = driving });
        s.renderDistance = managers.AddComponent(new CameraRenderDistanceManager());
        s.cameraManager = managers.AddComponent(new CameraManager());

        // Walking in the free ride.
        s.walker = Hidden("Walker", null, "Player");
        s.walkerCamera = Hidden("WalkerCamera");
        VirtualCamera walkerLens = s.walkerCamera.AddComponent(new VirtualCamera());
        s.walker.AddComponent(new OnFootController { chaseCamera = walkerLens });
        s.motoControls = new SceneObject("MotoControls", hud);
        s.leaveButton = new SceneObject("LeaveMotoButton", s.motoControls.transform);
        s.footControls = Hidden("OnFootControls", hud);

        s.btnPlay = new SceneObject("Play", s.freeModeOptions.transform).AddComponent(new Button());
        s.btnReturn = Hidden("Return", s.freeModeOptions.transform).AddComponent(new Button());
        s.deliveryPause = new SceneObject("DeliveryPause", hud).AddComponent(new Button());
        s.freeModePause = Hidden("FreeModePause", hud).AddComponent(new Button());
        s.deliveryOnlyPanel = new SceneObject("DeliveryPanel", hud);
        s.enemies = new EnemyManager { activateDogs = setup.dogs, activatePolice = setup.police, activateThugs = setup.thugs, trickManager = s.tricks, playerOnFoot = s.walker };
        s.freeMode = managers.AddComponent(new FreeMode
        {
            deliveryManager = s.delivery,
            enemyManager = s.enemies,
            menuNavigator = s.navigator,
            uiAlerts = s.alerts,
            firstPersonView = s.firstPersonView,
            btnPlay = s.btnPlay,
            btnReturn = s.btnReturn,
            deliveryPause = s.deliveryPause,
            freeModePause = s.freeModePause,
            uiItensToRemoveInFreeMode = new List<SceneObject> { s.deliveryOnlyPanel },
        });

        s.playerManager = managers.AddComponent(new PlayerManager());
        s.getUpButton.onClick.AddListener(s.playerManager.GetUp);
        s.leaveMoto = managers.AddComponent(new LeaveMoto
        {
            playerOnFoot = s.walker,
            cameraOnFoot = s.walkerCamera,
            playerManager = s.playerManager,
            freeMode = s.freeMode,
            leaveMotoButton = s.leaveButton,
            motoControls = s.motoControls,
            onFootControls = s.footControls,
        });
        s.uiManager = managers.AddComponent(new UiManager
        {
            menuNavigator = s.navigator,
            AccelerateButton = accelerate,
            ReverseButton = reverse,
            SteeringLeftButton = left,
            SteeringRightButton = right,
            WheelieButton = wheelie,
        });
        s.initiator = managers.AddComponent(new ComponentsInitiator
        {
            playerManager = s.playerManager,
            uiManager = s.uiManager,
            cameraManager = s.cameraManager,
            respawnPoint = s.respawn,
            deliveryManager = s.delivery,
            freeMode = s.freeMode,
        });

        if (setup.collectables)
        {
            var counterPanel = Hidden("GrauCounter", hud);
            var orvPanel = Hidden("OrvCounter", hud);
            List<Image> Images(string[] letters, Transform parent) =>
                letters.Select(l => new SceneObject(l, parent).AddComponent(new Image { color = new Platform.Rendering.Color(1f, 1f, 1f, 0.3f) })).ToList();
            List<Template> Letters(string[] letters) => letters.Select(l => new Template("Letter" + l, () =>
            {
                var o = new SceneObject("Letter" + l) { tag = Backpack.CollectableItemTag };
                o.AddComponent(new SphereCollider { isTrigger = true });
                o.AddComponent(new CollectableItem { itemName = l });
                return o;
            })).ToList();
            s.collectables = managers.AddComponent(new CollectableManager
            {
                wallet = s.wallet,
                audioSource = managers.AddComponent(new Platform.Audio.AudioSource()),
                itemCollected = Platform.Audio.AudioClip.Silence("pick", 0.1f),
                allItemsCollected = Platform.Audio.AudioClip.Silence("all", 0.1f),
                objectCollectedUi = Hidden("LetterBanner", hud),
                objectCollectedImage = new SceneObject("LetterIcon", hud).AddComponent(new Image()),
                grauCounter = counterPanel,
                _OrvCounter = orvPanel,
                grauCounterImages = Images(setup.grauLetters, counterPanel.transform),
                _OrvCounterImages = Images(setup.orvLetters, orvPanel.transform),
                allItensCollectedUI = Hidden("AllLettersBanner", hud),
                allGrauCollected = Hidden("GrauDone", hud),
                allOrvCollected = Hidden("OrvDone", hud),
                moneyUi = Label("Money", hud),
                spawnPoints = setup.letterSpawnPoints.Select((p, i) => new SceneObject("Spawn" + i, p)).ToList(),
                grauLetters = Letters(setup.grauLetters),
                _Orvletters = Letters(setup.orvLetters),
            });
        }

        if (setup.specialDeliveries)
        {
            s.giftCounter = Label("GiftCounter", hud);
            s.special = managers.AddComponent(new SpecialDeliveryManager
            {
                deliveryManager = s.delivery,
                deliveryCounter = s.giftCounter,
                specialDeliveryUI = Hidden("XmasPanel", hud),
            });
        }

        // Probes that note the session's state when the start order opens a screen or shows a burger.
        void Probe(SceneObject o, string what) => o.AddComponent(new StartProbe { what = what, scene = s, record = s.probeEvents.Add });
        Probe(s.freeModeOptions, "free-ride options opened");
        foreach (SceneObject item in s.items)
        {
            Probe(item, "burger shown");
        }

        // The session starts from here: after the managers it wires, before the enemy manager's start.
        var starter = new SceneObject("SessionStart");
        s.provider = starter.AddComponent(new SelectedMotoProvider
        {
            defaultMoto = FakeBike.Template("VantorDefault", new Vector3(1f, 2f, 3f)),
            componentsInitiator = s.initiator,
            deliveryManager = s.delivery,
            trickManager = s.tricks,
            enemyManager = s.enemies,
            respawnPoint = s.respawn,
            firstPersonView = s.firstPersonView,
            leaveMoto = s.leaveMoto,
            inputConfiguration = s.inputConfiguration,
            cameraRenderDistanceManager = s.renderDistance,
            thirdPersonArrowPointer = s.arrow,
            firstPersonArrowPointer = s.firstPersonArrow,
        });
        // The enemy manager takes the player when it starts, so it comes last.
        new SceneObject("Enemies").AddComponent(s.enemies);
    }
}
