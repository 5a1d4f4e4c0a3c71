using System.Globalization;
using System.Numerics;
using Empina.Content;
using Empina.Content.Screens;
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
using Empina.Tests.Session;

namespace Empina.Tests.Screens;

/// <summary>A play scene put together as the city and event builders do: the session's components, the interface from <see cref="GameplayUi.Build"/> and the session start.</summary>
internal sealed class PlayScene
{
    public GameplayUi ui = null!;
    public GameplayUiRefs refs = null!;
    public DeliveryManager delivery = null!;
    public TrickManager tricks = null!;
    public GameOver gameOver = null!;
    public Pause pause = null!;
    public FreeMode freeMode = null!;
    public Wallet wallet = null!;
    public PlayerManager playerManager = null!;
    public LeaveMoto leaveMoto = null!;
    public CollectableManager collectables = null!;
    public SpecialDeliveryManager special = null!;
    public EnemyManager enemies = null!;
    public AdMobInterstitialWithProgressBar ad = null!;
    public InputConfiguration inputConfiguration = null!;
    public SelectedMotoProvider provider = null!;
    public SceneObject walker = null!;

    public SceneObject Bike => provider.selectedMoto!;
}

internal static class PlayFixture
{
    public static DeviceProfile English => new() { systemLanguage = "English", culture = CultureInfo.GetCultureInfo("en-US"), appVersion = "1.4.2" };

    /// <summary>A play scene (scene 0 of the host) with stand-ins for the menu (1) the restart and main-menu buttons load.</summary>
    public static HeadlessHost Host(out PlayScene scene, bool freeMode = false, bool specialEvent = false, Action? extra = null, DeviceProfile? device = null, float timeLeft = 180f)
    {
        var s = new PlayScene();
        scene = s;
        var host = new HeadlessHost(new HostOptions
        {
            device = device ?? English,
            buildList = new[]
            {
                new SceneDefinition("Play", () =>
                {
                    Build(s, specialEvent, timeLeft);
                    extra?.Invoke();
                }),
                new SceneDefinition("MenuMarker", () => new SceneObject("MenuMarker")),
            },
            registerResources = r =>
            {
                EmpinaGame.RegisterResources(r);
                r.Register("0", FakeBike.Skin(0));
            },
        });
        NewGameData.isFreeMode = freeMode;
        NewGameData.isSpecialEvent = specialEvent;
        host.LoadScene(0);
        host.Step(2);
        return host;
    }

    public static void Build(PlayScene s, bool specialEvent, float timeLeft)
    {
        new SceneObject("LocalizationManager").AddComponent(new LocalizationManager());
        var managers = new SceneObject("Managers");
        s.wallet = managers.AddComponent(new Wallet());
        s.ad = managers.AddComponent(new AdMobInterstitialWithProgressBar());
        s.gameOver = managers.AddComponent(new GameOver { admob = s.ad, wallet = s.wallet });
        s.pause = managers.AddComponent(new Pause());
        s.tricks = managers.AddComponent(new TrickManager());
        var items = new List<SceneObject>();
        var places = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var item = new SceneObject("Burger" + i, new Vector3(5f + i * 10f, 0f, 0f)) { tag = Backpack.DeliveryItemTag };
            item.SetActive(false);
            items.Add(item);
            var place = new SceneObject("Customer" + i, new Vector3(10f + i * 10f, 0f, 5f)) { tag = Backpack.DeliveryPointTag };
            place.SetActive(false);
            places.Add(place);
        }
        var arrow = new SceneObject("Arrow").AddComponent(new ArrowPointer());
        var arrowModel = new SceneObject("ArrowModel", arrow.transform);
        var firstPersonArrow = new SceneObject("FirstPersonArrow").AddComponent(new ArrowPointer { firstPersonArrow = true });
        s.delivery = managers.AddComponent(new DeliveryManager
        {
            wallet = s.wallet,
            adManager = s.ad,
            arrowPointer = arrow,
            firstPersonArrowPointer = firstPersonArrow,
            arrowPointerModel = arrowModel,
            deliveryItens = items,
            deliveryPlaces = places,
            timeLeftToDelivery = timeLeft,
            moneyPerDeliveryEasy = 10f,
            moneyPerDeliveryMedium = 20f,
            moneyPerDeliveryHard = 30f,
        });
        var respawn = managers.AddComponent(new RespawnPoint
        {
            respawnPoints = new List<SceneObject> { new("P0", Vector3.Zero), new("P1", new Vector3(40f, 0f, 0f)) },
        });
        var firstPersonView = managers.AddComponent(new FirstPersonView { firstPersonArrow = firstPersonArrow.sceneObject, thirdPersonArrow = arrow.sceneObject });
        s.inputConfiguration = managers.AddComponent(new InputConfiguration());
        var renderDistance = managers.AddComponent(new CameraRenderDistanceManager());
        var cameraManager = managers.AddComponent(new CameraManager());
        s.walker = new SceneObject("Walker") { tag = "Player" };
        s.walker.SetActive(false);
        var walkerCamera = new SceneObject("WalkerCamera");
        walkerCamera.SetActive(false);
        s.walker.AddComponent(new OnFootController { chaseCamera = walkerCamera.AddComponent(new VirtualCamera()) });
        s.enemies = new EnemyManager { trickManager = s.tricks, playerOnFoot = s.walker };
        s.freeMode = managers.AddComponent(new FreeMode { deliveryManager = s.delivery, enemyManager = s.enemies, firstPersonView = firstPersonView });
        s.playerManager = managers.AddComponent(new PlayerManager());
        s.leaveMoto = managers.AddComponent(new LeaveMoto { playerOnFoot = s.walker, cameraOnFoot = walkerCamera, playerManager = s.playerManager, freeMode = s.freeMode });
        var uiManager = managers.AddComponent(new UiManager());
        var initiator = managers.AddComponent(new ComponentsInitiator
        {
            playerManager = s.playerManager,
            uiManager = uiManager,
            cameraManager = cameraManager,
            respawnPoint = respawn,
            deliveryManager = s.delivery,
            freeMode = s.freeMode,
        });
        s.collectables = managers.AddComponent(new CollectableManager
        {
            audioSource = managers.AddComponent(new Platform.Audio.AudioSource()),
            spawnPoints = Enumerable.Range(0, 6).Select(i => new SceneObject("Spawn" + i, new Vector3(i * 7f, 0f, 30f))).ToList(),
            grauLetters = Letters("G", "R", "A", "U"),
            _Orvletters = Letters("_", "O", "R", "V"),
        });
        s.special = managers.AddComponent(new SpecialDeliveryManager { deliveryManager = s.delivery });

        s.refs = new GameplayUiRefs
        {
            specialEvent = specialEvent,
            wallet = s.wallet,
            deliveryManager = s.delivery,
            trickManager = s.tricks,
            gameOver = s.gameOver,
            pause = s.pause,
            freeMode = s.freeMode,
            uiManager = uiManager,
            playerManager = s.playerManager,
            leaveMoto = s.leaveMoto,
            collectableManager = s.collectables,
            specialDeliveryManager = s.special,
            enemyManager = s.enemies,
            cameraManager = cameraManager,
            firstPersonView = firstPersonView,
            inputConfiguration = s.inputConfiguration,
            gameplayAd = s.ad,
            sceneNavigator = managers.AddComponent(new SceneNavigator()),
            mainMenuScene = 1,
        };
        s.ui = GameplayUi.Build(s.refs);

        s.provider = new SceneObject("SessionStart").AddComponent(new SelectedMotoProvider
        {
            defaultMoto = FakeBike.Template("VantorDefault"),
            componentsInitiator = initiator,
            deliveryManager = s.delivery,
            trickManager = s.tricks,
            enemyManager = s.enemies,
            respawnPoint = respawn,
            firstPersonView = firstPersonView,
            leaveMoto = s.leaveMoto,
            inputConfiguration = s.inputConfiguration,
            cameraRenderDistanceManager = renderDistance,
            thirdPersonArrowPointer = arrow,
            firstPersonArrowPointer = firstPersonArrow,
        });
        new SceneObject("Enemies").AddComponent(s.enemies);
    }

    private static List<Template> Letters(params string[] letters) => letters.Select(l => new Template("Letter" + l, () =>
    {
        var o = new SceneObject("Letter" + l) { tag = Backpack.CollectableItemTag };
        o.AddComponent(new SphereCollider { isTrigger = true });
        o.AddComponent(new CollectableItem { itemName = l });
        return o;
    })).ToList();
}
