/*
 * Builds a small play scene by hand for tests that need the session's components and the interface
 * but not a whole city. Host makes a build list of two scenes, sets the static game mode flags,
 * loads scene 0 and steps it; the load runs Build, which fills the PlayScene the caller receives.
 * Build goes in order of need: a component is created before the ones that take it as a reference,
 * then comes the interface, then the provider that supplies the bike. Tests reach the parts
 * through the fields of PlayScene.
 */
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
    /// <summary>
    /// These fields are null, whatever their types say, until PlayFixture.Build has run. Loading
    /// the scene again runs Build again and replaces them with new objects, so a reference copied
    /// from here before a reload points at the old scene.
    /// </summary>
    public GameplayUi Ui = null!;
    public GameplayUiRefs Refs = null!;
    public DeliveryManager Delivery = null!;
    public TrickManager Tricks = null!;
    public GameOver GameOver = null!;
    public Pause Pause = null!;
    public FreeMode FreeMode = null!;
    public Wallet Wallet = null!;
    public PlayerManager PlayerManager = null!;
    public LeaveMoto LeaveMoto = null!;
    public CollectableManager Collectables = null!;
    public SpecialDeliveryManager Special = null!;
    public EnemyManager Enemies = null!;
    public AdMobInterstitialWithProgressBar Ad = null!;
    public InputConfiguration InputConfiguration = null!;
    public SelectedMotoProvider Provider = null!;
    public SceneObject Walker = null!;

    /// <summary>
    /// There is a bike only once the provider has set selectedMoto, so read this after the scene
    /// has started.
    /// </summary>
    public SceneObject Bike => Provider.selectedMoto!;
}

/// <summary>
/// Keeps no state of its own: what a scene is made of lives in the PlayScene. The mode flags that
/// Host sets in NewGameData are static, though, and outlive the host.
/// </summary>
internal static class PlayFixture
{
    /// <summary>
    /// Makes a new profile on each read, so two hosts do not share one. The fixed language and
    /// culture keep texts and number formats the same on whatever machine runs the tests.
    /// </summary>
    public static DeviceProfile English => new() { SystemLanguage = "English", Culture = CultureInfo.GetCultureInfo("en-US"), AppVersion = "1.4.2" };

    /// <summary>A play scene (scene 0 of the host) with stand-ins for the menu (1) the restart and main-menu buttons load.</summary>
    public static HeadlessHost Host(out PlayScene scene, bool freeMode = false, bool specialEvent = false, Action? extra = null, DeviceProfile? device = null, float timeLeft = 180f)
    {
        // A lambda cannot capture an out parameter, so the scene builder below works on this
        // local, which is the same object the caller gets.
        var s = new PlayScene();
        scene = s;
        var host = new HeadlessHost(new HostOptions
        {
            Device = device ?? English,
            BuildList = new[]
            {
                new SceneDefinition("Play", () =>
                {
                    // The extra action runs straight after Build and before the host steps the
                    // scene, so a test can add or change objects before the first frame.
                    Build(s, specialEvent, timeLeft);
                    extra?.Invoke();
                }),
                new SceneDefinition("MenuMarker", () => new SceneObject("MenuMarker")),
            },
            RegisterResources = r =>
            {
                EmpinaGame.RegisterResources(r);
                r.Register("0", FakeBike.Skin(0));
            },
        });
        // Both flags are written on each call, also when false, so the mode of an earlier test
        // does not carry over. They come before LoadScene so that the scene starts in the chosen
        // mode.
        NewGameData.isFreeMode = freeMode;
        NewGameData.isSpecialEvent = specialEvent;
        host.LoadScene(0);
        // The caller gets a scene that has already run two frames, not one that was only just
        // built.
        host.Step(2);
        return host;
    }

    /// <summary>
    /// The specialEvent argument goes only into the interface's references. Host sets the matching
    /// flag in NewGameData, so a caller that uses Build directly has to set the flags itself.
    /// </summary>
    public static void Build(PlayScene s, bool specialEvent, float timeLeft)
    {
        new SceneObject("LocalizationManager").AddComponent(new LocalizationManager());
        var managers = new SceneObject("Managers");
        s.Wallet = managers.AddComponent(new Wallet());
        s.Ad = managers.AddComponent(new AdMobInterstitialWithProgressBar());
        s.GameOver = managers.AddComponent(new GameOver { admob = s.Ad, wallet = s.Wallet });
        s.Pause = managers.AddComponent(new Pause());
        s.Tricks = managers.AddComponent(new TrickManager());
        var items = new List<SceneObject>();
        var places = new List<SceneObject>();
        // Burgers lie at x 5, 15 and 25 and customers at x 10, 20 and 30, with z 5. Both lists are
        // filled in the same pass, so item and place match by index, and all of them start
        // switched off.
        for (int i = 0; i < 3; i++)
        {
            var item = new SceneObject("Burger" + i, new Vector3(5f + i * 10f, 0f, 0f)) { Tag = Backpack.DeliveryItemTag };
            item.SetActive(false);
            items.Add(item);
            var place = new SceneObject("Customer" + i, new Vector3(10f + i * 10f, 0f, 5f)) { Tag = Backpack.DeliveryPointTag };
            place.SetActive(false);
            places.Add(place);
        }
        var arrow = new SceneObject("Arrow").AddComponent(new ArrowPointer());
        // The model is a child of the arrow, so it moves with the arrow and can be hidden without
        // switching off the pointer itself.
        var arrowModel = new SceneObject("ArrowModel", arrow.Transform);
        var firstPersonArrow = new SceneObject("FirstPersonArrow").AddComponent(new ArrowPointer { firstPersonArrow = true });
        // The three rates differ, so the money earned tells which difficulty was paid: 10, 20 or
        // 30 for a delivery.
        s.Delivery = managers.AddComponent(new DeliveryManager
        {
            wallet = s.Wallet,
            adManager = s.Ad,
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
        var firstPersonView = managers.AddComponent(new FirstPersonView { firstPersonArrow = firstPersonArrow.SceneObject, thirdPersonArrow = arrow.SceneObject });
        s.InputConfiguration = managers.AddComponent(new InputConfiguration());
        var renderDistance = managers.AddComponent(new CameraRenderDistanceManager());
        var cameraManager = managers.AddComponent(new CameraManager());
        s.Walker = new SceneObject("Walker") { Tag = "Player" };
        // The session starts on the bike, so the walker and its camera are switched off. LeaveMoto
        // gets both of them below.
        s.Walker.SetActive(false);
        var walkerCamera = new SceneObject("WalkerCamera");
        walkerCamera.SetActive(false);
        s.Walker.AddComponent(new OnFootController { chaseCamera = walkerCamera.AddComponent(new VirtualCamera()) });
        // Only constructed here, because the free mode, the interface and the provider need the
        // instance. It is added to an object at the very end, when the things it works with exist.
        s.Enemies = new EnemyManager { trickManager = s.Tricks, playerOnFoot = s.Walker };
        s.FreeMode = managers.AddComponent(new FreeMode { deliveryManager = s.Delivery, enemyManager = s.Enemies, firstPersonView = firstPersonView });
        s.PlayerManager = managers.AddComponent(new PlayerManager());
        s.LeaveMoto = managers.AddComponent(new LeaveMoto { playerOnFoot = s.Walker, cameraOnFoot = walkerCamera, playerManager = s.PlayerManager, freeMode = s.FreeMode });
        var uiManager = managers.AddComponent(new UiManager());
        var initiator = managers.AddComponent(new ComponentsInitiator
        {
            playerManager = s.PlayerManager,
            uiManager = uiManager,
            cameraManager = cameraManager,
            respawnPoint = respawn,
            deliveryManager = s.Delivery,
            freeMode = s.FreeMode,
        });
        // Six spawn points, 7 apart from x 0 to x 35, serve two sets of four letters. R is in both
        // sets, so a letter's name alone does not tell which set it came from.
        s.Collectables = managers.AddComponent(new CollectableManager
        {
            audioSource = managers.AddComponent(new Platform.Audio.AudioSource()),
            spawnPoints = Enumerable.Range(0, 6).Select(i => new SceneObject("Spawn" + i, new Vector3(i * 7f, 0f, 30f))).ToList(),
            grauLetters = Letters("G", "R", "A", "U"),
            _Orvletters = Letters("_", "O", "R", "V"),
        });
        s.Special = managers.AddComponent(new SpecialDeliveryManager { deliveryManager = s.Delivery });

        // MainMenuScene is an index into Host's build list, where 1 is MenuMarker. Changing the
        // order there means changing it here.
        s.Refs = new GameplayUiRefs
        {
            SpecialEvent = specialEvent,
            Wallet = s.Wallet,
            DeliveryManager = s.Delivery,
            TrickManager = s.Tricks,
            GameOver = s.GameOver,
            Pause = s.Pause,
            FreeMode = s.FreeMode,
            UiManager = uiManager,
            PlayerManager = s.PlayerManager,
            LeaveMoto = s.LeaveMoto,
            CollectableManager = s.Collectables,
            SpecialDeliveryManager = s.Special,
            EnemyManager = s.Enemies,
            CameraManager = cameraManager,
            FirstPersonView = firstPersonView,
            InputConfiguration = s.InputConfiguration,
            GameplayAd = s.Ad,
            SceneNavigator = managers.AddComponent(new SceneNavigator()),
            MainMenuScene = 1,
        };
        // The interface takes its components from Refs, so each reference must be set before this
        // call.
        s.Ui = GameplayUi.Build(s.Refs);

        // Created after the interface and the managers because it takes so many of them. The bike
        // that PlayScene.Bike returns comes from this provider.
        s.Provider = new SceneObject("SessionStart").AddComponent(new SelectedMotoProvider
        {
            defaultMoto = FakeBike.Template("VantorDefault"),
            componentsInitiator = initiator,
            deliveryManager = s.Delivery,
            trickManager = s.Tricks,
            enemyManager = s.Enemies,
            respawnPoint = respawn,
            firstPersonView = firstPersonView,
            leaveMoto = s.LeaveMoto,
            inputConfiguration = s.InputConfiguration,
            cameraRenderDistanceManager = renderDistance,
            thirdPersonArrowPointer = arrow,
            firstPersonArrowPointer = firstPersonArrow,
        });
        new SceneObject("Enemies").AddComponent(s.Enemies);
    }

    /// <summary>
    /// Each template holds a function that makes a new object on every call, so two spawned letters
    /// never share one. The collider is a trigger, so a letter is passed through and not bumped
    /// into, and itemName carries the letter.
    /// </summary>
    private static List<Template> Letters(params string[] letters) => letters.Select(l => new Template("Letter" + l, () =>
    {
        var o = new SceneObject("Letter" + l) { Tag = Backpack.CollectableItemTag };
        o.AddComponent(new SphereCollider { IsTrigger = true });
        o.AddComponent(new CollectableItem { itemName = l });
        return o;
    })).ToList();
}
