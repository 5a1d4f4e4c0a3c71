using System.Numerics;
using Empina.Content.Procedural.Sound;
using Empina.Game.Ads;
using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Cameras;
using Empina.Platform.Input;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using A = Empina.Platform.UI.UiRect.Anchor;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Content.Screens;

/// <summary>
/// What the play scenes hand to <see cref="GameplayUi.Build"/>: the session's components whose labels,
/// buttons and screens the interface fills in, and the few choices that differ between scenes. Every
/// component may be left out; what it would have received is then simply not wired.
/// </summary>
public sealed class GameplayUiRefs
{
    /// <summary>The Christmas event's look (snowflakes, the gift counter in festive colours).</summary>
    public bool specialEvent;

    public Wallet? wallet;
    public DeliveryManager? deliveryManager;
    public TrickManager? trickManager;
    public GameOver? gameOver;
    public Pause? pause;
    public FreeMode? freeMode;
    public UiManager? uiManager;
    public PlayerManager? playerManager;
    public LeaveMoto? leaveMoto;
    public CollectableManager? collectableManager;
    public SpecialDeliveryManager? specialDeliveryManager;
    public EnemyManager? enemyManager;
    public CameraManager? cameraManager;
    public FirstPersonView? firstPersonView;
    public InputConfiguration? inputConfiguration;
    public AdMobInterstitialWithProgressBar? gameplayAd;
    public SceneNavigator? sceneNavigator;

    /// <summary>The build index the main-menu buttons load.</summary>
    public int mainMenuScene;

    /// <summary>
    /// The names of the letters of each set, in counter order: each counter image is named after one, and
    /// a letter's <c>CollectableItem.itemName</c> must be one of them.
    /// </summary>
    public string[] grauLetters = { "G", "R", "A", "U" };

    public string[] orvLetters = { "_", "O", "R", "V" };

    /// <summary>
    /// Run by the bike-stolen screen's retrieve button just before the ad is shown (the crimes manager's
    /// <c>RetrieveStolenBike</c>, which arms the ad's reward); read at the click, so it may be set after the build.
    /// </summary>
    public Action? armStolenBikeReward;

    /// <summary>The city's plan, for the minimap's streets (and the part of it the scene is played in); none: a plain map.</summary>
    public Empina.Content.City.CityLayout? cityLayout;

    public Empina.Content.City.Rect? cityRegion;

    /// <summary>Optional kick controls (the rider's kick to each side); the kick buttons show only when set.</summary>
    public Action? kickLeft;

    public Action? kickRight;
}

/// <summary>The play scene's interface as built, on its canvas: tools and tests reach its pieces through it.</summary>
public sealed class GameplayUiRoot : Component
{
    public GameplayUi? ui;
}

/// <summary>
/// The interface of the play scenes: the HUD of the gameplay screen, the pause, fall, crime, bike-stolen,
/// game-over and free-ride screens, the loading overlay and the ad's loading window, each registered in the
/// scene's <see cref="MenuNavigator"/>. <see cref="Build"/> makes them inside the scene being built and
/// writes every label, button and screen into the components of <see cref="GameplayUiRefs"/>; the fields
/// here give the same pieces to the scene builder (for the police and thugs' screens, whose managers
/// arrive later, and for tests).
/// </summary>
public sealed class GameplayUi
{
    public const float Margin = 28f;

    // roots
    public SceneObject canvas = null!;
    public SceneObject overlay = null!;
    public EventSystem eventSystem = null!;
    public MenuNavigator menuNavigator = null!;
    public ResetUiButtons resetUiButtons = null!;
    public UiAlerts uiAlerts = null!;
    public InputModeSetting inputMode = null!;
    public AudioSource uiSound = null!;

    // screens
    public SceneObject gameplayScreen = null!;
    public SceneObject pauseScreen = null!;
    public SceneObject fallFromBikeScreen = null!;
    public SceneObject crimeCommitedScreen = null!;
    public SceneObject bikeStolenScreen = null!;
    public SceneObject gameoverScreen = null!;
    public SceneObject freeModeOptions = null!;
    public SceneObject loadingScreen = null!;
    public SceneObject photoModeScreen = null!;

    // HUD groups, by name, for the layout checks.
    public readonly Dictionary<string, UiRect> hudGroups = new();

    // HUD
    public TextLabel countdown = null!;
    public TextLabel deliveryPrice = null!;
    public TextLabel balance = null!;
    public SceneObject timerGroup = null!;
    public SceneObject priceGroup = null!;
    public SceneObject firstPersonArrowSlot = null!;
    public SceneObject trickBanner = null!;
    public TextLabel trickName = null!;
    public TextLabel trickBonus = null!;
    public SceneObject crimeBanner = null!;
    public TextLabel crimeName = null!;
    public UImage policeProximity = null!;
    public UImage policeSiren = null!;
    public readonly List<UImage> crimeBadges = new();
    public Sprite crimeBadgeMark = null!;
    public SceneObject grauCounter = null!;
    public SceneObject orvCounter = null!;
    public readonly List<UImage> grauCounterImages = new();
    public readonly List<UImage> orvCounterImages = new();
    public SceneObject letterBanner = null!;
    public UImage letterImage = null!;
    public SceneObject setCompleteBanner = null!;
    public SceneObject grauDone = null!;
    public SceneObject orvDone = null!;
    public SceneObject giftPanel = null!;
    public TextLabel giftCounter = null!;
    public TextLabel alert = null!;
    public TextLabel startNumber = null!;
    public TextLabel hint = null!;
    public TextLabel fallHint = null!;
    public StartCountdown startCountdown = null!;
    public FirstRideHints firstRideHints = null!;
    public SceneObject hintPanel = null!;

    // the route: the minimap, the distance beside the arrow, the marker of a goal out of view
    public Minimap minimap = null!;
    public RouteDistanceLabel routeDistance = null!;
    public GoalMarker goalMarker = null!;

    // controls
    public SceneObject motoControls = null!;
    public SceneObject touchDriving = null!;
    public SceneObject onFootControls = null!;
    public UiButton_Vantor accelerate = null!;
    public UiButton_Vantor reverse = null!;
    public UiButton_Vantor steerLeft = null!;
    public UiButton_Vantor steerRight = null!;
    public UiButton_Vantor wheelie = null!;
    public Button grauButton = null!;
    public Button revBombButton = null!;
    public RevBombControl revBomb = null!;
    public Button cameraButton = null!;
    public Button? kickLeftButton;
    public Button? kickRightButton;
    public Button deliveryPause = null!;
    public Button freeModePause = null!;
    public Button getOffButton = null!;
    public Button getOnButton = null!;
    public OnScreenJoystick walkJoystick = null!;

    // screens' controls
    public Button btnResume = null!;
    public Button btnRestart = null!;
    public Button btnPauseMainMenu = null!;
    public Button btnBackOnRoad = null!;
    public Button btnPhotoMode = null!;
    public Button btnFreePhotoMode = null!;

    // photo mode
    public PhotoMode photoMode = null!;
    public Slider photoFieldOfView = null!;
    public Slider photoTimeOfDay = null!;
    public Button btnPhotoSave = null!;
    public Button btnPhotoBack = null!;
    public Button btnFreeBackOnRoad = null!;
    public TextLabel fallSubtitle = null!;
    public Button btnGetUpMoto = null!;
    public Button btnFallAd = null!;
    public TextLabel crimeMessage = null!;
    public TextLabel crimeMoney = null!;
    public Button btnContinue = null!;
    public Button btnRetrieveMoto = null!;
    public Button btnGiveUp = null!;
    public TextLabel stolenMoney = null!;
    public Button btnStolenRetrieve = null!;
    public Button btnStolenGiveUp = null!;
    public Button btnBikeRetrieved = null!;
    public TextLabel gameOverMoney = null!;
    public Button btnCollect = null!;
    public Button btnGameOverAd = null!;
    public Button btnGameOverReplay = null!;
    public Button btnFallReplay = null!;
    public TextLabel gameOverNewRecord = null!;
    public Button btnPlay = null!;
    public Button btnReturn = null!;
    public Button btnFreeMainMenu = null!;
    public Toggle arrowsToggle = null!;
    public Toggle gamepadToggle = null!;
    public Toggle keyboardToggle = null!;
    public SceneObject adLoadingWindow = null!;
    public Slider adProgressBar = null!;
    public TextLabel adLoadingFailed = null!;
    public Button btnAdLoadingClose = null!;

    // the reward buttons' offers (hidden while ads are off; the +30 s ones once a day)
    public AdRewardOffer fallAdOffer = null!;
    public AdRewardOffer gameOverAdOffer = null!;
    public AdRewardOffer retrieveMotoAdOffer = null!;
    public AdRewardOffer stolenAdOffer = null!;

    /// <summary>How many times a delivery day the fall screen's and the game-over screen's +30 s can each be bought.</summary>
    public const int ExtraTimeAdsPerDay = 1;

    /// <summary>The screens in the navigator's list order.</summary>
    public IReadOnlyList<SceneObject> screens => menuNavigator.menuList;

    private UiKit kit = null!;
    private GameplayUiRefs refs = null!;

    /// <summary>Builds the play scenes' interface into the scene being built and wires it into <paramref name="refs"/>.</summary>
    public static GameplayUi Build(GameplayUiRefs refs)
    {
        var ui = new GameplayUi { refs = refs };
        ui.Make();
        return ui;
    }

    private void Make()
    {
        eventSystem = new SceneObject("EventSystem").AddComponent(new EventSystem());
        canvas = UiKit.CanvasRoot("GameplayCanvas", 0);
        overlay = UiKit.CanvasRoot("GameplayOverlay", 20);
        uiSound = overlay.AddComponent(new AudioSource { ignoreListenerPause = true });
        kit = new UiKit(uiSound, Resources.Load<AudioClip>("Sounds/" + SoundNames.UiClick), Resources.Load<AudioClip>("Sounds/" + SoundNames.UiBack));

        canvas.AddComponent(new GameplayUiRoot { ui = this });
        HouseAds.Install();
        resetUiButtons = canvas.AddComponent(new ResetUiButtons());
        menuNavigator = canvas.AddComponent(new MenuNavigator { eventSystem = eventSystem, resetUiButtons = resetUiButtons });

        BuildGameplayScreen();
        BuildPauseScreen();
        BuildFallScreen();
        BuildCrimeScreen();
        BuildStolenScreen();
        BuildGameOverScreen();
        BuildFreeModeOptions();
        BuildLoadingScreen();
        BuildPhotoMode();
        BuildOverlay();

        menuNavigator.gameplayScreen = gameplayScreen;
        menuNavigator.pauseScreen = pauseScreen;
        menuNavigator.fallFromBikeScreen = fallFromBikeScreen;
        menuNavigator.crimeCommitedScreen = crimeCommitedScreen;
        menuNavigator.bikeStolenScreen = bikeStolenScreen;
        menuNavigator.gameoverScreen = gameoverScreen;
        menuNavigator.freeModeOptions = freeModeOptions;
        menuNavigator.loadingScreen = loadingScreen;
        menuNavigator.menuList = new List<SceneObject>
        {
            gameplayScreen, pauseScreen, fallFromBikeScreen, crimeCommitedScreen, bikeStolenScreen, gameoverScreen, freeModeOptions, loadingScreen, photoModeScreen,
        };
        resetUiButtons.buttons = new UiButton_Vantor?[] { accelerate, reverse, steerLeft, steerRight, wheelie };
        resetUiButtons.trickManager = refs.trickManager;
        Wire();
        firstRideHints = canvas.AddComponent(new FirstRideHints
        {
            playerManager = refs.playerManager,
            trickManager = refs.trickManager,
            startCountdown = startCountdown,
            inputMode = inputMode,
            hintLabel = hint,
            hintPanel = hintPanel,
            fallHintLabel = fallHint,
            gameplayScreen = gameplayScreen,
            fallScreen = fallFromBikeScreen,
        });
        canvas.AddComponent(new VolumeSetting());
    }

    // ---------------------------------------------------------------- helpers

    private static Color HudPanel => Palette.Ink.WithAlpha(0.74f);

    private UiRect Group(string name, SceneObject o)
    {
        UiRect r = UiKit.R(o);
        hudGroups[name] = r;
        return r;
    }

    /// <summary>Shows the loading overlay, then runs the load a moment later so the overlay is drawn first.</summary>
    private void LoadAfterOverlay(Action load)
    {
        refs.pause?.ResumeGame();
        if (refs.pause == null)
        {
            Time.timeScale = 1f;
        }
        menuNavigator.ShowLoading();
        menuNavigator.Invoke(load, 0.05f);
    }

    private void LoadScene(int index)
    {
        if (refs.sceneNavigator != null)
        {
            refs.sceneNavigator.LoadSceneByIndex(index);
        }
        else
        {
            Platform.Scenes.Load(index);
        }
    }

    private void Reload()
    {
        if (refs.sceneNavigator != null)
        {
            refs.sceneNavigator.ReloadCurrentScene();
        }
        else
        {
            Platform.Scenes.Load(Platform.Scenes.activeIndex);
        }
    }

    /// <summary>Ends the ride at the end of this frame and plays it back.</summary>
    private static void WatchReplay()
    {
        ReplayRecorder? recorder = ReplayRecorder.Of(Engine.Current);
        if (recorder == null)
        {
            Log.Warning("This run records no replays; there is no ride to watch.");
            return;
        }
        recorder.WatchLastRide();
    }

    private void GetUpAndRide()
    {
        refs.playerManager?.GetUp();
        menuNavigator.OpenGameplayScreen();
    }

    /// <summary>The first element keyboard and gamepad land on when a screen opens (nothing is selected until then).</summary>
    private void FirstSelection(SceneObject screen, Selectable target) =>
        screen.AddComponent(new FirstSelection { eventSystem = eventSystem, target = target });

    /// <summary>A centred dialog on a dimmed screen: a panel with a title; content goes in the returned panel.</summary>
    private (SceneObject screen, SceneObject panel) Dialog(string name, string titleKey, Icon icon, Color accent, Vector2 size)
    {
        SceneObject screen = UiKit.Screen(canvas.transform, name, Palette.Dim);
        SceneObject panel = UiKit.Panel("Panel", screen.transform, Palette.Panel);
        UiKit.At(panel, A.Center, new Vector2(0f, 20f), size);
        UiKit.PopIn(screen, panel);
        SceneObject head = UiKit.Panel("Header", panel.transform, accent, border: false);
        UiKit.At(head, A.Top, new Vector2(0f, -44f), new Vector2(size.X - 120f, 104f), new Vector2(0.5f, 0f));
        UImage glyph = UiKit.IconImage("Icon", head.transform, icon, Color.White);
        UiKit.At(glyph, A.Left, new Vector2(30f, -4f), new Vector2(64f, 64f));
        TextLabel title = UiKit.Label("Title", head.transform, titleKey, TextSize.Heading + 6f, Color.White, TextAlign.Center, bold: true, outline: true);
        UiKit.R(title).Stretch(100f, 0f, 40f, 8f);
        title.wrap = false;
        return (screen, panel);
    }

    private Button Stack(Transform parent, string name, ButtonStyle style, string key, Icon icon, float y, float width = 520f, bool isBack = false)
    {
        Button b = kit.Button(name, parent, style, key, icon, isBack: isBack);
        UiKit.At(b, A.Top, new Vector2(0f, y), new Vector2(width, 104f), new Vector2(0.5f, 0f));
        return b;
    }

    private static TextLabel Body(Transform parent, string name, string? key, float y, float height, float size = TextSize.Body, Color? color = null)
    {
        TextLabel l = UiKit.Label(name, parent, key, size, color ?? Palette.TextSoft, TextAlign.Center);
        UiKit.R(l).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, y), new Vector2(0f, height));
        UiKit.R(l).anchorMin = new Vector2(0f, 0f);
        UiKit.R(l).anchorMax = new Vector2(1f, 0f);
        UiKit.R(l).sizeDelta = new Vector2(-96f, height);
        return l;
    }

    private UiButton_Vantor DrivingPad(string name, Transform parent, Icon icon, Color color, float size, Vector2 anchor, Vector2 position)
    {
        var o = new SceneObject(name, parent);
        UiKit.At(o, anchor, position, new Vector2(size, size));
        UiKit.ShadowUnder(o.transform, 14f, 8f, 0.55f);
        UImage face = UiKit.Image("Face", o.transform, color, UiArt.Round, raycast: true);
        UiKit.R(face).Stretch();
        face.cornerRadius = size * 0.5f;
        UImage ring = UiKit.Image("Ring", o.transform, new Color(1f, 1f, 1f, 0.35f), UiArt.RingSprite);
        UiKit.R(ring).Stretch(6f, 4f, 6f, 8f);
        UImage img = UiKit.IconImage("Icon", o.transform, icon, Color.White);
        UiKit.R(img).Stretch(size * 0.27f, size * 0.25f, size * 0.27f, size * 0.29f);
        UiButton_Vantor pad = o.AddComponent(new UiButton_Vantor());
        // A held pad darkens and sinks like a pressed key.
        o.AddComponent(new PadFeedback { pad = pad, face = face, parts = new[] { UiKit.R(face), UiKit.R(ring), UiKit.R(img) } });
        return pad;
    }

    // ---------------------------------------------------------------- the gameplay screen

    private void BuildGameplayScreen()
    {
        gameplayScreen = UiKit.Node("GameplayScreen", canvas.transform);
        Transform hud = gameplayScreen.transform;

        // Police proximity: a red glow around the edges of the view (its alpha is set by the enemy manager).
        policeProximity = UiKit.Image("PoliceProximity", hud, new Color(1f, 0.12f, 0.18f, 0f), UiArt.Vignette);
        UiKit.R(policeProximity).Stretch();

        // Top left: the balance and the current delivery's price.
        var topLeft = new SceneObject("TopLeft", hud);
        Group("TopLeft", topLeft).Place(A.TopLeft, new Vector2(Margin, Margin), new Vector2(380f, 250f));
        SceneObject money = UiKit.Pill("Money", topLeft.transform, HudPanel);
        UiKit.At(money, A.TopLeft, Vector2.Zero, new Vector2(380f, 86f));
        UImage coin = UiKit.Image("Coin", money.transform, Color.White, UiArt.Coin);
        UiKit.At(coin, A.Left, new Vector2(10f, 0f), new Vector2(70f, 70f));
        balance = UiKit.HudText("Balance", money.transform, 46f, Palette.Gold, TextAlign.Left);
        UiKit.R(balance).Stretch(92f, 0f, 20f, 4f);
        priceGroup = UiKit.Pill("DeliveryPrice", topLeft.transform, HudPanel);
        UiKit.At(priceGroup, A.TopLeft, new Vector2(0f, 98f), new Vector2(380f, 72f));
        // The Christmas event delivers gifts, not burgers.
        UImage burger = refs.specialEvent
            ? UiKit.IconImage("Gift", priceGroup.transform, Icon.Gift, Palette.Gold)
            : UiKit.Image("Burger", priceGroup.transform, Color.White, UiArt.Burger);
        UiKit.At(burger, A.Left, new Vector2(12f, 0f), new Vector2(56f, 56f));
        deliveryPrice = UiKit.HudText("Price", priceGroup.transform, 32f, Color.White, TextAlign.Left);
        UiKit.R(deliveryPrice).Stretch(80f, 0f, 16f, 4f);
        var badges = new SceneObject("CrimeBadges", topLeft.transform);
        UiKit.At(badges, A.TopLeft, new Vector2(4f, 184f), new Vector2(4 * 56f + 3 * 10f, 56f));
        for (int i = 0; i < 4; i++)
        {
            UImage b = UiKit.Image("Badge" + i, badges.transform, Color.White, UiArt.BadgeEmpty);
            UiKit.At(b, A.TopLeft, new Vector2(i * 66f, 0f), new Vector2(56f, 56f));
            crimeBadges.Add(b);
        }
        crimeBadgeMark = UiArt.BadgeMarked;

        // Top centre: the countdown, and beside it the slot of the first-person route arrow.
        var topCenter = new SceneObject("TopCenter", hud);
        Group("TopCenter", topCenter).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(70f, Margin), new Vector2(460f, 100f));
        timerGroup = UiKit.Pill("Timer", topCenter.transform, HudPanel);
        UiKit.At(timerGroup, A.Left, Vector2.Zero, new Vector2(320f, 100f));
        UImage timerFace = timerGroup.transform.GetChild(0).sceneObject.GetComponent<UImage>()!;
        UImage clock = UiKit.IconImage("Clock", timerGroup.transform, Icon.Clock, Palette.Gold);
        UiKit.At(clock, A.Left, new Vector2(20f, 0f), new Vector2(62f, 62f));
        countdown = UiKit.HudText("Countdown", timerGroup.transform, 64f, Color.White, TextAlign.Center);
        countdown.text = "00:00";
        UiKit.R(countdown).Stretch(80f, 0f, 14f, 4f);
        gameplayScreen.AddComponent(new CountdownWarning { deliveryManager = refs.deliveryManager, pill = timerFace, pulse = timerGroup.transform });
        firstPersonArrowSlot = new SceneObject("FirstPersonArrowSlot", topCenter.transform);
        UiKit.At(firstPersonArrowSlot, A.Right, Vector2.Zero, new Vector2(120f, 100f));

        // Top right: pause (one button for each mode, in the same place), the camera, the police siren.
        var topRight = new SceneObject("TopRight", hud);
        Group("TopRight", topRight).Place(A.TopRight, new Vector2(-Margin, Margin), new Vector2(420f, 340f));
        deliveryPause = kit.RoundButton("DeliveryPause", topRight.transform, ButtonStyle.Ghost, Icon.Pause, 104f);
        UiKit.At(deliveryPause, A.TopRight, Vector2.Zero, new Vector2(104f, 104f));
        freeModePause = kit.RoundButton("FreeModePause", topRight.transform, ButtonStyle.Ghost, Icon.Pause, 104f);
        UiKit.At(freeModePause, A.TopRight, Vector2.Zero, new Vector2(104f, 104f));
        freeModePause.sceneObject.SetActive(false);
        policeSiren = UiKit.IconImage("PoliceSiren", topRight.transform, Icon.Siren, new Color(1f, 0.3f, 0.3f));
        UiKit.At(policeSiren, A.TopRight, new Vector2(-248f, 10f), new Vector2(84f, 84f));
        policeSiren.sceneObject.AddComponent(new SirenFlash { image = policeSiren });
        policeSiren.sceneObject.SetActive(false);

        // Under them: the letter counters, their lasting marks and the event's gift counter.
        grauCounter = LetterCounter("GrauCounter", topRight.transform, refs.grauLetters, grauCounterImages);
        orvCounter = LetterCounter("OrvCounter", topRight.transform, refs.orvLetters, orvCounterImages);
        grauDone = DoneMark("GrauDone", topRight.transform, string.Concat(refs.grauLetters));
        orvDone = DoneMark("OrvDone", topRight.transform, string.Concat(refs.orvLetters));
        giftPanel = UiKit.Pill("GiftCounter", topRight.transform, refs.specialEvent ? Palette.XmasRed.WithAlpha(0.92f) : HudPanel);
        UiKit.At(giftPanel, A.TopRight, new Vector2(0f, 236f), new Vector2(400f, 80f));
        UImage gift = UiKit.IconImage("Gift", giftPanel.transform, Icon.Gift, Color.White);
        UiKit.At(gift, A.Left, new Vector2(16f, -2f), new Vector2(56f, 56f));
        giftCounter = UiKit.HudText("Count", giftPanel.transform, 30f, Color.White, TextAlign.Left);
        UiKit.R(giftCounter).Stretch(84f, 0f, 16f, 4f);
        giftPanel.SetActive(false);

        // Banners under the timer: the trick (name and bonus) and the infringement.
        var banners = new SceneObject("Banners", hud);
        Group("Banners", banners).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 138f), new Vector2(640f, 186f));
        trickBanner = UiKit.Panel("TrickBanner", banners.transform, Palette.Orange, border: false);
        UiKit.At(trickBanner, A.Top, Vector2.Zero, new Vector2(600f, 104f), new Vector2(0.5f, 0f));
        trickBanner.transform.localRotation = Platform.Maths.Rotation.Euler(0f, 0f, 2.5f);
        UImage bolt = UiKit.IconImage("Bolt", trickBanner.transform, Icon.Bolt, Palette.Gold);
        UiKit.At(bolt, A.Left, new Vector2(18f, 0f), new Vector2(64f, 64f));
        trickName = UiKit.HudText("TrickName", trickBanner.transform, 42f, Color.White, TextAlign.Left);
        UiKit.R(trickName).Stretch(92f, 8f, 24f, 46f);
        trickName.outlineColor = Palette.OrangeDeep;
        trickBonus = UiKit.HudText("TrickBonus", trickBanner.transform, 32f, Palette.Gold, TextAlign.Left);
        UiKit.R(trickBonus).Stretch(92f, 54f, 24f, 6f);
        trickBonus.outlineColor = Palette.OrangeDeep;
        trickBanner.SetActive(false);
        crimeBanner = UiKit.Panel("CrimeBanner", banners.transform, Palette.Red, border: false);
        UiKit.At(crimeBanner, A.Top, new Vector2(0f, 116f), new Vector2(520f, 70f), new Vector2(0.5f, 0f));
        UImage stripes = UiKit.Image("Stripes", crimeBanner.transform, new Color(1f, 1f, 1f, 0.18f), UiArt.Stripes);
        UiKit.R(stripes).Stretch(10f, 8f, 10f, 12f);
        UImage siren = UiKit.IconImage("Siren", crimeBanner.transform, Icon.Siren, Color.White);
        UiKit.At(siren, A.Left, new Vector2(18f, -2f), new Vector2(50f, 50f));
        crimeName = UiKit.HudText("CrimeName", crimeBanner.transform, 34f, Color.White, TextAlign.Center);
        UiKit.R(crimeName).Stretch(76f, 0f, 24f, 6f);
        crimeName.outlineColor = Palette.RedDeep;
        crimeBanner.SetActive(false);

        // The middle: the letter found, the set completed.
        var middle = new SceneObject("CenterBanners", hud);
        Group("CenterBanners", middle).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 336f), new Vector2(660f, 150f));
        letterBanner = UiKit.Panel("LetterBanner", middle.transform, Palette.Panel);
        UiKit.At(letterBanner, A.Center, Vector2.Zero, new Vector2(560f, 140f));
        UImage tile = UiKit.Image("Tile", letterBanner.transform, Palette.Gold, UiArt.Panel);
        UiKit.At(tile, A.Left, new Vector2(22f, 0f), new Vector2(104f, 104f));
        letterImage = UiKit.Image("LetterImage", tile.transform, Palette.Ink, UiArt.Letter('G'));
        letterImage.preserveAspect = true;
        UiKit.R(letterImage).Stretch(14f, 14f, 14f, 14f);
        TextLabel found = UiKit.Label("Text", letterBanner.transform, "hud_letters_collected", TextSize.Heading, Color.White, TextAlign.Left, bold: true, outline: true);
        UiKit.R(found).Stretch(150f, 0f, 24f, 0f);
        letterBanner.SetActive(false);
        setCompleteBanner = UiKit.Panel("SetCompleteBanner", middle.transform, Palette.Green);
        UiKit.At(setCompleteBanner, A.Center, Vector2.Zero, new Vector2(660f, 150f));
        UImage star1 = UiKit.IconImage("Star", setCompleteBanner.transform, Icon.Star, Palette.Gold);
        UiKit.At(star1, A.Left, new Vector2(24f, 0f), new Vector2(90f, 90f));
        UImage star2 = UiKit.IconImage("Star2", setCompleteBanner.transform, Icon.Star, Palette.Gold);
        UiKit.At(star2, A.Right, new Vector2(-24f, 0f), new Vector2(90f, 90f));
        TextLabel done = UiKit.Label("Text", setCompleteBanner.transform, "hud_all_letters_collected", TextSize.Heading + 4f, Color.White, TextAlign.Center, bold: true, outline: true);
        done.outlineColor = Palette.GreenDeep;
        UiKit.R(done).Stretch(124f, 0f, 124f, 6f);
        setCompleteBanner.SetActive(false);

        BuildDrivingControls(hud);
        BuildOnFootControls(hud);

        var box = new SceneObject("Alerts", hud);
        Group("Alert", box).SetAnchors(new Vector2(0.27f, 0f), new Vector2(0.73f, 0f), new Vector2(0f, 486f), new Vector2(0f, 140f));
        UiKit.R(box).pivot = new Vector2(0.5f, 0f);
        alert = UiKit.HudText("AlertText", box.transform, 46f, Color.White, TextAlign.Center);
        alert.wrap = true;
        alert.color = new Color(1f, 1f, 1f, 0f);
        alert.outlineWidth = 5f;

        // The start of the day: a big "3, 2, 1, go!" where the trick and letter banners show later (none can
        // show before the ride starts), above the alert line.
        var start = new SceneObject("StartCountdown", hud);
        Group("StartCountdown", start).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 196f), new Vector2(600f, 280f));
        startNumber = UiKit.HudText("Number", start.transform, 220f, Palette.Gold, TextAlign.Center);
        startNumber.outlineColor = Palette.OrangeDeep;
        startNumber.outlineWidth = 10f;
        startNumber.wrap = false;
        startNumber.autoSize = true;
        startNumber.minFontSize = 80f;
        startNumber.sceneObject.SetActive(false);
        AudioSource startSound = gameplayScreen.AddComponent(new AudioSource { ignoreListenerPause = true });
        startCountdown = gameplayScreen.AddComponent(new StartCountdown
        {
            deliveryManager = refs.deliveryManager,
            label = startNumber,
            sound = startSound,
            tick = Resources.Load<AudioClip>("Sounds/" + SoundNames.UiClick),
            go = Resources.Load<AudioClip>("Sounds/" + SoundNames.Pickup),
        });
        gameplayScreen.AddComponent(new GameplayInputGate { playerManager = refs.playerManager, startCountdown = startCountdown });

        // The first rides' hints: a line low in the middle, clear of the pads.
        SceneObject hintPill = UiKit.Pill("Hint", hud, Palette.Ink.WithAlpha(0.82f));
        Group("Hint", hintPill).Place(A.Bottom, new Vector2(0.5f, 1f), new Vector2(0f, -Margin - 40f), new Vector2(780f, 110f));
        UImage bulb = UiKit.IconImage("Icon", hintPill.transform, Icon.Info, Palette.Gold);
        UiKit.At(bulb, A.Left, new Vector2(24f, 0f), new Vector2(56f, 56f));
        hint = UiKit.Label("Text", hintPill.transform, null, TextSize.Body, Color.White, TextAlign.Left, bold: true);
        UiKit.R(hint).Stretch(96f, 8f, 28f, 8f);
        hint.autoSize = true;
        hint.minFontSize = 22f;
        hintPill.SetActive(false);
        hintPanel = hintPill;
        BuildRouteHud(hud);

        UiKit.Back(gameplayScreen, null, gamepad: false).onBack.AddListener(() =>
        {
            // Esc pauses; on a gamepad B is the hand brake, and Start pauses instead.
            if (deliveryPause.isActiveAndEnabled)
            {
                deliveryPause.Click();
            }
            else if (freeModePause.isActiveAndEnabled)
            {
                freeModePause.Click();
            }
        });
        gameplayScreen.AddComponent(new ButtonShortcut { button = deliveryPause, gamepadButton = "Start" });
        gameplayScreen.AddComponent(new ButtonShortcut { button = freeModePause, gamepadButton = "Start" });
        foreach (Selectable s in gameplayScreen.GetComponentsInChildren<Selectable>(true))
        {
            // Arrow keys steer and walk here: they must not wander between the HUD's buttons.
            s.navigable = false;
        }
    }

    /// <summary>The minimap in the left column, the distance beside the route arrow and the marker of a goal out of view.</summary>
    private void BuildRouteHud(Transform hud)
    {
        minimap = RouteHud.BuildMinimap(hud, refs, out UiRect group);
        hudGroups["Minimap"] = group;
        routeDistance = RouteHud.BuildDistanceLabel(hud, refs, canvas);
        goalMarker = RouteHud.BuildGoalMarker(hud, refs, canvas);
        // It keeps off the pieces that stay on the screen (the banners and the alert come and go over the middle).
        foreach ((string name, UiRect r) in hudGroups)
        {
            if (name is not ("Banners" or "CenterBanners" or "Alert"))
            {
                goalMarker.avoid.Add(r);
            }
        }
    }

    private SceneObject LetterCounter(string name, Transform parent, string[] letters, List<UImage> images)
    {
        float tileSize = 64f;
        float width = letters.Length * tileSize + (letters.Length - 1) * 10f + 32f;
        SceneObject panel = UiKit.Pill(name, parent, HudPanel);
        UiKit.At(panel, A.TopRight, new Vector2(0f, 120f), new Vector2(width, 96f));
        for (int i = 0; i < letters.Length; i++)
        {
            string letter = letters[i];
            UImage back = UiKit.Image("Tile" + i, panel.transform, new Color(1f, 1f, 1f, 0.1f), UiArt.Panel);
            UiKit.At(back, A.Left, new Vector2(16f + i * (tileSize + 10f), 0f), new Vector2(tileSize, tileSize));
            Sprite? glyph = letter.Length == 1 ? UiArt.Letter(letter[0]) : null;
            // Named after its letter: the collectable manager lights the image whose name is the letter's.
            UImage img = UiKit.Image(letter, back.transform, Palette.Gold.WithAlpha(0.3f), glyph ?? UiArt.Of(Icon.Star));
            img.preserveAspect = true;
            UiKit.R(img).Stretch(8f, 8f, 8f, 8f);
            images.Add(img);
        }
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject DoneMark(string name, Transform parent, string word)
    {
        SceneObject mark = UiKit.Pill(name, parent, Palette.Green.WithAlpha(0.92f));
        UiKit.At(mark, A.TopRight, new Vector2(0f, 136f), new Vector2(230f, 64f));
        UImage star = UiKit.IconImage("Star", mark.transform, Icon.Star, Palette.Gold);
        UiKit.At(star, A.Left, new Vector2(12f, 0f), new Vector2(46f, 46f));
        TextLabel text = UiKit.HudText("Word", mark.transform, 32f, Color.White, TextAlign.Center);
        text.text = word.Replace('_', ' ').Trim();
        text.outlineColor = Palette.GreenDeep;
        UiKit.R(text).Stretch(60f, 0f, 14f, 4f);
        mark.SetActive(false);
        return mark;
    }

    private void BuildDrivingControls(Transform hud)
    {
        motoControls = UiKit.Node("MotoControls", hud);
        touchDriving = UiKit.Node("TouchDriving", motoControls.transform);

        var left = new SceneObject("BottomLeft", touchDriving.transform);
        Group("BottomLeft", left).Place(A.BottomLeft, new Vector2(Margin, -Margin), new Vector2(340f, 170f));
        steerLeft = DrivingPad("SteerLeft", left.transform, Icon.ArrowLeft, Palette.Blue, 160f, A.BottomLeft, Vector2.Zero);
        steerRight = DrivingPad("SteerRight", left.transform, Icon.ArrowRight, Palette.Blue, 160f, A.BottomRight, Vector2.Zero);

        var right = new SceneObject("BottomRight", touchDriving.transform);
        Group("BottomRight", right).Place(A.BottomRight, new Vector2(-Margin, -Margin), new Vector2(390f, 420f));
        accelerate = DrivingPad("Accelerate", right.transform, Icon.ArrowUp, Palette.Green, 210f, A.BottomRight, Vector2.Zero);
        reverse = DrivingPad("Reverse", right.transform, Icon.ArrowDown, Palette.Red, 150f, A.BottomLeft, Vector2.Zero);
        wheelie = DrivingPad("Wheelie", right.transform, Icon.Wheelie, Palette.Orange, 150f, A.TopRight, new Vector2(-30f, 40f));
        // The wheelie pad is also the trick manager's grau button: both read the same presses.
        grauButton = wheelie.sceneObject.AddComponent(new Button { colorTransition = false });
        TextLabel grauText = UiKit.HudText("Caption", wheelie.transform, 26f, Color.White, TextAlign.Center, "hud_btn_grau");
        UiKit.R(grauText).Place(A.Top, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(190f, 34f));

        // The rev bomb: a round button in the free corner of the right-hand pads (on-screen buttons); R and the pad's X
        // set it off in every control mode, while the rider is on his bike.
        revBombButton = kit.RoundButton("RevBomb", right.transform, ButtonStyle.Danger, Icon.Bolt, 116f);
        UiKit.At(revBombButton, A.TopLeft, new Vector2(34f, 70f), new Vector2(116f, 116f));
        TextLabel revText = UiKit.HudText("Caption", revBombButton.transform, 24f, Color.White, TextAlign.Center, "hud_btn_rev_bomb");
        UiKit.R(revText).Place(A.Top, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(150f, 32f));
        AudioSource revSound = motoControls.AddComponent(new AudioSource());
        revBomb = motoControls.AddComponent(new RevBombControl
        {
            trickManager = refs.trickManager,
            playerManager = refs.playerManager,
            button = revBombButton,
            audioSource = revSound,
            revSound = Resources.Load<AudioClip>("Sounds/" + SoundNames.RevBomb),
        });

        // The camera, above the steering: a plain button for the camera manager.
        cameraButton = kit.RoundButton("Camera", motoControls.transform, ButtonStyle.Ghost, Icon.Camera, 96f);
        // It sits in the top-right cluster, beside the pause button.
        UiKit.R(cameraButton).Place(A.TopRight, new Vector2(-Margin - 120f, Margin + 4f), new Vector2(96f, 96f));
        motoControls.AddComponent(new ButtonShortcut { button = cameraButton, gamepadButton = "RB", action = ControlBindings.Camera });

        if (refs.kickLeft != null || refs.kickRight != null)
        {
            var kicks = new SceneObject("Kicks", touchDriving.transform);
            Group("Kicks", kicks).Place(A.BottomRight, new Vector2(-Margin - 410f, -Margin), new Vector2(110f, 230f));
            kickLeftButton = kit.RoundButton("KickLeft", kicks.transform, ButtonStyle.Ghost, Icon.Boot, 100f);
            UiKit.At(kickLeftButton, A.Top, Vector2.Zero, new Vector2(100f, 100f));
            kickLeftButton.transform.localScale = new Vector3(-1f, 1f, 1f);
            kickRightButton = kit.RoundButton("KickRight", kicks.transform, ButtonStyle.Ghost, Icon.Boot, 100f);
            UiKit.At(kickRightButton, A.Bottom, Vector2.Zero, new Vector2(100f, 100f));
            Action? kl = refs.kickLeft;
            Action? kr = refs.kickRight;
            kickLeftButton.onClick.AddListener(() => kl?.Invoke());
            kickRightButton.onClick.AddListener(() => kr?.Invoke());
        }

        // Get off (free ride, slow): above the steering; the leave-moto component shows and hides it.
        getOffButton = kit.Button("GetOff", motoControls.transform, ButtonStyle.Secondary, "hud_btn_get_off", Icon.Walker, 34f);
        Group("GetOff", getOffButton.sceneObject).Place(A.BottomLeft, new Vector2(Margin, -Margin - 196f), new Vector2(250f, 86f));
        getOffButton.sceneObject.SetActive(false);
        motoControls.AddComponent(new ButtonShortcut { button = getOffButton, key = Key.F, gamepadButton = "Y", action = ControlBindings.GetOff });
    }

    private void BuildOnFootControls(Transform hud)
    {
        onFootControls = UiKit.Node("OnFootControls", hud);
        var stick = new SceneObject("WalkStick", onFootControls.transform);
        Group("WalkStick", stick).Place(A.BottomLeft, new Vector2(Margin + 20f, -Margin - 10f), new Vector2(260f, 260f));
        UImage baseImg = stick.AddComponent(new UImage { color = Palette.Ink.WithAlpha(0.45f), sprite = UiArt.Round });
        UImage rim = UiKit.Image("Rim", stick.transform, new Color(1f, 1f, 1f, 0.4f), UiArt.RingSprite);
        UiKit.R(rim).Stretch(4f, 4f, 4f, 4f);
        UImage knob = UiKit.Image("Knob", stick.transform, Palette.Blue, UiArt.Round);
        UiKit.At(knob, A.Center, Vector2.Zero, new Vector2(116f, 116f));
        UImage walker = UiKit.IconImage("Walker", knob.transform, Icon.Walker, Color.White);
        UiKit.R(walker).Stretch(28f, 24f, 28f, 30f);
        walkJoystick = stick.AddComponent(new OnScreenJoystick { knob = UiKit.R(knob), handleRange = 0.8f, deadZone = 0.1f });
        _ = baseImg;

        getOnButton = kit.Button("GetOn", onFootControls.transform, ButtonStyle.Primary, "hud_btn_get_on", Icon.Bike);
        Group("GetOn", getOnButton.sceneObject).Place(A.BottomRight, new Vector2(-Margin, -Margin - 20f), new Vector2(320f, 110f));
        onFootControls.AddComponent(new ButtonShortcut { button = getOnButton, key = Key.F, gamepadButton = "Y", action = ControlBindings.GetOff });
        onFootControls.SetActive(false);
    }

    // ---------------------------------------------------------------- the other screens

    private void BuildPauseScreen()
    {
        (SceneObject screen, SceneObject panel) = Dialog("PauseScreen", "pause_title", Icon.Pause, Palette.Blue, new Vector2(1180f, 720f));
        pauseScreen = screen;
        var column = new SceneObject("Buttons", panel.transform);
        UiKit.At(column, A.TopLeft, new Vector2(60f, 120f), new Vector2(500f, 560f));
        btnResume = kit.Button("Resume", column.transform, ButtonStyle.Success, "pause_btn_resume", Icon.Play);
        UiKit.At(btnResume, A.Top, new Vector2(0f, 20f), new Vector2(500f, 96f), new Vector2(0.5f, 0f));
        btnRestart = kit.Button("Restart", column.transform, ButtonStyle.Secondary, "pause_btn_restart", Icon.Restart);
        UiKit.At(btnRestart, A.Top, new Vector2(0f, 132f), new Vector2(500f, 90f), new Vector2(0.5f, 0f));
        // A way out of a spot the bike is wedged in.
        btnBackOnRoad = kit.Button("BackOnRoad", column.transform, ButtonStyle.Secondary, "pause_btn_back_on_road", Icon.Pin);
        UiKit.At(btnBackOnRoad, A.Top, new Vector2(0f, 238f), new Vector2(500f, 90f), new Vector2(0.5f, 0f));
        btnPhotoMode = kit.Button("PhotoMode", column.transform, ButtonStyle.Secondary, "pause_btn_photo_mode", Icon.Camera);
        UiKit.At(btnPhotoMode, A.Top, new Vector2(0f, 344f), new Vector2(500f, 90f), new Vector2(0.5f, 0f));
        btnPauseMainMenu = kit.Button("MainMenu", column.transform, ButtonStyle.Ghost, "common_btn_main_menu", Icon.Home, isBack: true);
        UiKit.At(btnPauseMainMenu, A.Top, new Vector2(0f, 450f), new Vector2(500f, 90f), new Vector2(0.5f, 0f));
        UiKit.Column(btnResume, btnRestart, btnBackOnRoad, btnPhotoMode, btnPauseMainMenu);
        SceneObject help = ControlsHelp.Build(panel.transform, compact: true);
        UiKit.At(help, A.TopRight, new Vector2(-50f, 110f), new Vector2(540f, 500f));
        UiKit.Back(screen, btnResume);
        FirstSelection(screen, btnResume);
    }

    /// <summary>
    /// The photo mode: no dimming and no HUD, a look pad over the whole view (a drag turns the camera) and a
    /// small panel in the bottom-left corner with the field of view, the time of day, save and back.
    /// </summary>
    private void BuildPhotoMode()
    {
        photoModeScreen = UiKit.Screen(canvas.transform, "PhotoModeScreen");
        UImage pad = UiKit.Image("LookPad", photoModeScreen.transform, Color.White.WithAlpha(0f), raycast: true);
        UiKit.R(pad).Stretch();
        SceneObject panel = UiKit.Panel("Panel", photoModeScreen.transform, Palette.Panel.WithAlpha(0.9f));
        UiKit.At(panel, A.BottomLeft, new Vector2(Margin, -Margin), new Vector2(820f, 470f), new Vector2(0f, 1f));
        TextLabel title = UiKit.Label("Title", panel.transform, "photo_mode_title", TextSize.Heading, Color.White, TextAlign.Left, bold: true);
        UiKit.R(title).Place(A.TopLeft, Vector2.Zero, new Vector2(40f, 22f), new Vector2(500f, 60f));
        TextLabel saved = UiKit.Label("Saved", panel.transform, "photo_mode_saved", TextSize.Small, Palette.Green, TextAlign.Right, bold: true);
        UiKit.R(saved).Place(A.TopRight, new Vector2(1f, 0f), new Vector2(-40f, 34f), new Vector2(300f, 44f));
        saved.sceneObject.SetActive(false);

        (photoFieldOfView, TextLabel fovValue) = PhotoSlider(panel.transform, "FieldOfView", "photo_mode_field_of_view", 100f, 1f);
        (photoTimeOfDay, TextLabel hourValue) = PhotoSlider(panel.transform, "TimeOfDay", "photo_mode_time_of_day", 186f, 0.25f);

        TextLabel hint = UiKit.Label("Hint", panel.transform, "photo_mode_hint", TextSize.Small, Palette.TextSoft, TextAlign.Left);
        UiKit.R(hint).Place(A.TopLeft, Vector2.Zero, new Vector2(40f, 262f), new Vector2(740f, 76f));
        btnPhotoSave = kit.Button("SavePhoto", panel.transform, ButtonStyle.Success, "photo_mode_btn_save", Icon.Camera);
        UiKit.At(btnPhotoSave, A.BottomLeft, new Vector2(40f, -28f), new Vector2(420f, 92f), new Vector2(0f, 1f));
        btnPhotoBack = kit.Button("Back", panel.transform, ButtonStyle.Ghost, "common_btn_back", Icon.Close, isBack: true);
        UiKit.At(btnPhotoBack, A.BottomRight, new Vector2(-40f, -28f), new Vector2(300f, 92f), new Vector2(1f, 1f));
        UiKit.Column(photoFieldOfView, photoTimeOfDay, btnPhotoSave);
        btnPhotoSave.selectOnRight = btnPhotoBack;
        btnPhotoBack.selectOnLeft = btnPhotoSave;
        btnPhotoBack.selectOnUp = photoTimeOfDay;
        btnPhotoBack.selectOnDown = photoFieldOfView;
        UiKit.Back(photoModeScreen, btnPhotoBack);
        photoModeScreen.AddComponent(new FirstSelection { eventSystem = eventSystem, target = photoFieldOfView });

        var cameraObject = new SceneObject("PhotoCamera");
        VirtualCamera camera = cameraObject.AddComponent(new VirtualCamera { priority = 1000, body = CameraBody.None, aim = CameraAim.None, nearClip = 0.05f });
        cameraObject.SetActive(false);
        photoMode = canvas.AddComponent(new PhotoMode
        {
            photoCamera = camera,
            screen = photoModeScreen,
            panel = panel,
            fieldOfViewSlider = photoFieldOfView,
            timeOfDaySlider = photoTimeOfDay,
            fieldOfViewValue = fovValue,
            timeOfDayValue = hourValue,
            savedLabel = saved,
            eventSystem = eventSystem,
        });
        pad.sceneObject.AddComponent(new PhotoLookPad { photoMode = photoMode });
        photoModeScreen.SetActive(false);
    }

    private (Slider slider, TextLabel value) PhotoSlider(Transform panel, string name, string captionKey, float y, float step)
    {
        TextLabel caption = UiKit.Label(name + "Caption", panel, captionKey, TextSize.Body, Color.White, TextAlign.Left, bold: true);
        UiKit.R(caption).Place(A.TopLeft, Vector2.Zero, new Vector2(40f, y), new Vector2(260f, 56f));
        caption.wrap = false;
        var o = new SceneObject(name, panel);
        UiKit.At(o, A.TopLeft, new Vector2(310f, y + 8f), new Vector2(340f, 40f));
        Slider slider = o.AddComponent(new Slider { fillColor = Palette.Blue, backgroundColor = Palette.Ink.WithAlpha(0.85f), knobColor = Color.White, keyStep = step });
        TextLabel value = UiKit.Label(name + "Value", panel, null, TextSize.Body, Palette.Gold, TextAlign.Right, bold: true);
        UiKit.R(value).Place(A.TopLeft, Vector2.Zero, new Vector2(660f, y), new Vector2(120f, 56f));
        value.wrap = false;
        return (slider, value);
    }

    private void BuildFallScreen()
    {
        (SceneObject screen, SceneObject panel) = Dialog("FallFromBikeScreen", "fall_bike_title", Icon.Wheelie, Palette.Red, new Vector2(880f, 760f));
        fallFromBikeScreen = screen;
        fallSubtitle = Body(panel.transform, "Subtitle", null, 130f, 110f);
        btnGetUpMoto = Stack(panel.transform, "GetUp", ButtonStyle.Success, "fall_btn_get_up", Icon.Restart, 280f);
        // The keys that get the rider up, on the button itself: Space, and the pad's A.
        TextLabel keys = UiKit.Label("Keys", btnGetUpMoto.transform, null, TextSize.Small, Color.White.WithAlpha(0.85f), TextAlign.Right, bold: true,
            text: KeyNames.Of(Key.Space) + " · A");
        UiKit.R(keys).Stretch(300f, 0f, 26f, 6f);
        keys.wrap = false;
        screen.AddComponent(new ButtonShortcut { button = btnGetUpMoto, key = Key.Space, gamepadButton = "A", action = ControlBindings.GetUp, keysLabel = keys });
        btnFallAd = Stack(panel.transform, "WatchAd", ButtonStyle.Gold, "fall_btn_watch_ad", Icon.Video, 412f);
        fallHint = Body(panel.transform, "Hint", null, 534f, 70f, TextSize.Body, Palette.Gold);
        fallHint.sceneObject.SetActive(false);
        // Watching the ride so far ends it (the replay takes the scene's place).
        btnFallReplay = Stack(panel.transform, "WatchReplay", ButtonStyle.Ghost, "replay_btn_watch_end", Icon.Camera, 620f);
        UiKit.Column(btnGetUpMoto, btnFallAd, btnFallReplay);
        // Selected at once, so Enter gets up at the first press as the hint says.
        screen.AddComponent(new FirstSelection { eventSystem = eventSystem, target = btnGetUpMoto, selectNow = true });
    }

    private void BuildCrimeScreen()
    {
        (SceneObject screen, SceneObject panel) = Dialog("CrimeCommitedScreen", "crime_title", Icon.Siren, Palette.Red, new Vector2(940f, 760f));
        crimeCommitedScreen = screen;
        crimeMessage = Body(panel.transform, "Message", null, 130f, 130f, TextSize.Body + 2f, Color.White);
        crimeMoney = Body(panel.transform, "Money", null, 262f, 60f, TextSize.Body, Palette.Gold);
        crimeMoney.bold = true;
        btnContinue = Stack(panel.transform, "Continue", ButtonStyle.Success, "crime_btn_continue", Icon.Play, 350f);
        btnRetrieveMoto = Stack(panel.transform, "RetrieveMoto", ButtonStyle.Gold, "crime_btn_watch_ad", Icon.Video, 350f);
        btnGiveUp = Stack(panel.transform, "GiveUp", ButtonStyle.Ghost, "common_btn_main_menu", Icon.Home, 480f, isBack: true);
        btnRetrieveMoto.sceneObject.SetActive(false);
        btnGiveUp.sceneObject.SetActive(false);
        UiKit.Column(btnContinue, btnRetrieveMoto, btnGiveUp);
        UiKit.Back(screen, btnContinue);
        FirstSelection(screen, btnContinue);
    }

    private void BuildStolenScreen()
    {
        (SceneObject screen, SceneObject panel) = Dialog("BikeStolenScreen", "bike_stolen_title", Icon.Bike, Palette.Purple, new Vector2(900f, 720f));
        bikeStolenScreen = screen;
        Body(panel.transform, "Body", "bike_stolen_body", 130f, 90f, TextSize.Body + 2f, Color.White);
        stolenMoney = Body(panel.transform, "Money", null, 226f, 60f, TextSize.Body, Palette.Gold);
        stolenMoney.bold = true;
        btnStolenRetrieve = Stack(panel.transform, "Retrieve", ButtonStyle.Gold, "bike_stolen_btn_watch_ad", Icon.Video, 320f);
        btnStolenGiveUp = Stack(panel.transform, "GiveUp", ButtonStyle.Ghost, "common_btn_main_menu", Icon.Home, 452f, isBack: true);
        // Pressed by the crimes manager when the bike is given back; never shown.
        btnBikeRetrieved = kit.Button("BikeRetrieved", panel.transform, ButtonStyle.Success, null, null);
        btnBikeRetrieved.sceneObject.SetActive(false);
        UiKit.Column(btnStolenRetrieve, btnStolenGiveUp);
        FirstSelection(screen, btnStolenRetrieve);
    }

    private void BuildGameOverScreen()
    {
        (SceneObject screen, SceneObject panel) = Dialog("GameOverScreen", "gameover_title", Icon.Clock, Palette.Orange, new Vector2(900f, 800f));
        gameoverScreen = screen;
        SceneObject moneyPill = UiKit.Pill("MoneyPill", panel.transform, Palette.Ink.WithAlpha(0.6f));
        UiKit.At(moneyPill, A.Top, new Vector2(0f, 140f), new Vector2(740f, 120f), new Vector2(0.5f, 0f));
        UImage coin = UiKit.Image("Coin", moneyPill.transform, Color.White, UiArt.Coin);
        UiKit.At(coin, A.Left, new Vector2(20f, 0f), new Vector2(88f, 88f));
        gameOverMoney = UiKit.HudText("Money", moneyPill.transform, 48f, Palette.Gold, TextAlign.Center);
        UiKit.R(gameOverMoney).Stretch(120f, 0f, 24f, 6f);
        gameOverNewRecord = Body(panel.transform, "NewRecord", null, 274f, 64f, TextSize.Body + 4f, Palette.Gold);
        gameOverNewRecord.bold = true;
        gameOverNewRecord.outline = true;
        gameOverNewRecord.sceneObject.SetActive(false);
        btnCollect = Stack(panel.transform, "Collect", ButtonStyle.Success, "gameover_btn_collect", Icon.Home, 350f, 600f);
        btnGameOverAd = Stack(panel.transform, "WatchAd", ButtonStyle.Gold, "gameover_btn_watch_ad", Icon.Video, 482f, 600f);
        btnGameOverReplay = Stack(panel.transform, "WatchReplay", ButtonStyle.Ghost, "replay_btn_watch", Icon.Camera, 614f, 600f);
        UiKit.Column(btnCollect, btnGameOverAd, btnGameOverReplay);
        FirstSelection(screen, btnCollect);
    }

    private void BuildFreeModeOptions()
    {
        (SceneObject screen, SceneObject panel) = Dialog("FreeModeOptions", "free_mode_options_title", Icon.Bike, Palette.Teal, new Vector2(1000f, 840f));
        freeModeOptions = screen;
        Body(panel.transform, "Hint", "modes_free_ride_description", 124f, 70f);
        TextLabel controls = UiKit.Label("ControlsCaption", panel.transform, "settings_controls", TextSize.Body, Palette.TextDim, TextAlign.Left, bold: true);
        UiKit.R(controls).Place(A.TopLeft, new Vector2(80f, 206f), new Vector2(840f, 44f));
        var modes = new SceneObject("Modes", panel.transform);
        UiKit.At(modes, A.Top, new Vector2(0f, 256f), new Vector2(840f, 264f), new Vector2(0.5f, 0f));
        ToggleGroup group = modes.AddComponent(new ToggleGroup());
        keyboardToggle = kit.Option("Keyboard", modes.transform, group, "settings_controls_keyboard", Icon.Keyboard, Palette.Teal);
        UiKit.At(keyboardToggle, A.TopLeft, Vector2.Zero, new Vector2(840f, 80f));
        arrowsToggle = kit.Option("Arrows", modes.transform, group, "settings_controls_touch", Icon.TouchButtons, Palette.Teal);
        UiKit.At(arrowsToggle, A.TopLeft, new Vector2(0f, 92f), new Vector2(840f, 80f));
        gamepadToggle = kit.Option("Gamepad", modes.transform, group, "settings_controls_gamepad", Icon.Gamepad, Palette.Teal);
        UiKit.At(gamepadToggle, A.TopLeft, new Vector2(0f, 184f), new Vector2(840f, 80f));
        btnPlay = Stack(panel.transform, "Play", ButtonStyle.Primary, "free_mode_btn_play", Icon.Play, 548f, 600f);
        btnReturn = kit.Button("Return", panel.transform, ButtonStyle.Success, "free_mode_btn_return", Icon.Play);
        UiKit.At(btnReturn, A.Top, new Vector2(-185f, 548f), new Vector2(470f, 104f), new Vector2(0.5f, 0f));
        btnReturn.sceneObject.SetActive(false);
        // Mid-ride (when the return button shows), the photo mode is one press away here too.
        btnFreePhotoMode = kit.Button("PhotoMode", panel.transform, ButtonStyle.Secondary, "pause_btn_photo_mode", Icon.Camera);
        UiKit.At(btnFreePhotoMode, A.Top, new Vector2(250f, 548f), new Vector2(350f, 104f), new Vector2(0.5f, 0f));
        btnFreePhotoMode.sceneObject.SetActive(false);
        panel.AddComponent(new FollowShown { source = btnReturn.sceneObject, target = btnFreePhotoMode.sceneObject });
        btnReturn.selectOnRight = btnFreePhotoMode;
        btnFreePhotoMode.selectOnLeft = btnReturn;

        btnFreeMainMenu = kit.Button("MainMenu", panel.transform, ButtonStyle.Ghost, "common_btn_main_menu", Icon.Home, isBack: true);
        UiKit.At(btnFreeMainMenu, A.Top, new Vector2(-215f, 680f), new Vector2(410f, 104f), new Vector2(0.5f, 0f));
        btnFreeBackOnRoad = kit.Button("BackOnRoad", panel.transform, ButtonStyle.Secondary, "pause_btn_back_on_road", Icon.Pin);
        UiKit.At(btnFreeBackOnRoad, A.Top, new Vector2(215f, 680f), new Vector2(410f, 104f), new Vector2(0.5f, 0f));
        UiKit.Column(keyboardToggle, arrowsToggle, gamepadToggle);
        gamepadToggle.selectOnDown = btnPlay;
        btnPlay.selectOnUp = gamepadToggle;
        btnReturn.selectOnUp = gamepadToggle;
        UiKit.Row(btnFreeMainMenu, btnFreeBackOnRoad);
        btnFreeBackOnRoad.selectOnUp = btnPlay;
        btnPlay.selectOnDown = btnFreeMainMenu;
        btnReturn.selectOnDown = btnFreeMainMenu;
        btnFreePhotoMode.selectOnUp = gamepadToggle;
        btnFreePhotoMode.selectOnDown = btnFreeBackOnRoad;
        btnFreeMainMenu.selectOnUp = btnPlay;
        // On the canvas, which is always on: the saved mode is applied when the session starts.
        inputMode = canvas.AddComponent(new InputModeSetting
        {
            arrowsToggle = arrowsToggle,
            gamepadToggle = gamepadToggle,
            keyboardToggle = keyboardToggle,
            inputConfiguration = refs.inputConfiguration,
            touchOnly = new List<SceneObject> { walkJoystick.sceneObject },
        });
        BackAction back = UiKit.Back(screen, null);
        back.onBack.AddListener(() =>
        {
            if (btnReturn.isActiveAndEnabled)
            {
                btnReturn.Click();
            }
        });
        FirstSelection(screen, btnPlay);
        screen.AddComponent(new FirstSelection { eventSystem = eventSystem, target = btnReturn, onlyIfActive = true });
    }

    private void BuildLoadingScreen()
    {
        loadingScreen = LoadingScreen.Build(canvas.transform, refs.specialEvent);
    }

    private void BuildOverlay()
    {
        // The alert line lives on the play screen (a dialog over it hides it); the alert component that fades
        // it stays on the overlay, which is always on, so a cycle keeps its time behind a dialog.
        uiAlerts = overlay.AddComponent(new UiAlerts { uiText = alert });

        // The gameplay ad's loading window with its progress bar; after a failed load it says so, and its
        // close button (Esc, B) always leads out.
        adLoadingWindow = UiKit.Node("AdLoadingWindow", overlay.transform);
        adLoadingWindow.AddComponent(new UImage { color = Palette.Dim });
        SceneObject panel = UiKit.Panel("Panel", adLoadingWindow.transform, Palette.Panel);
        UiKit.At(panel, A.Center, Vector2.Zero, new Vector2(760f, 420f));
        UImage video = UiKit.IconImage("Icon", panel.transform, Icon.Video, Palette.Gold);
        UiKit.At(video, A.Top, new Vector2(0f, 34f), new Vector2(80f, 80f), new Vector2(0.5f, 0f));
        TextLabel text = UiKit.Label("Text", panel.transform, "ad_loading_text", TextSize.Body + 4f, Color.White, TextAlign.Center, bold: true);
        UiKit.R(text).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 122f), new Vector2(660f, 60f));
        adLoadingFailed = UiKit.Label("Failed", panel.transform, "ad_loading_failed", TextSize.Body, Palette.Gold, TextAlign.Center, bold: true);
        UiKit.R(adLoadingFailed).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 122f), new Vector2(660f, 60f));
        adLoadingFailed.sceneObject.SetActive(false);
        // The loading line gives way to the failure text.
        panel.AddComponent(new FollowShown { source = adLoadingFailed.sceneObject, target = text.sceneObject, invert = true });
        var bar = new SceneObject("Progress", panel.transform);
        UiKit.At(bar, A.Top, new Vector2(0f, 206f), new Vector2(620f, 40f), new Vector2(0.5f, 0f));
        adProgressBar = bar.AddComponent(new Slider { interactable = false, fillColor = Palette.Gold, backgroundColor = Palette.Ink.WithAlpha(0.8f), knobColor = Color.White, navigable = false });
        btnAdLoadingClose = kit.Button("Close", panel.transform, ButtonStyle.Ghost, "common_btn_close", Icon.Close, isBack: true);
        UiKit.At(btnAdLoadingClose, A.Bottom, new Vector2(0f, -34f), new Vector2(360f, 96f), new Vector2(0.5f, 1f));
        SceneObject window = adLoadingWindow;
        btnAdLoadingClose.onClick.AddListener(() => window.SetActive(false));
        UiKit.Back(adLoadingWindow, btnAdLoadingClose);
        adLoadingWindow.AddComponent(new FirstSelection { eventSystem = eventSystem, target = btnAdLoadingClose, selectNow = true });
        adLoadingWindow.SetActive(false);
    }

    // ---------------------------------------------------------------- wiring

    /// <summary>
    /// The buttons that show the gameplay ad for a reward. Each arms its reward and shows the ad; they hide
    /// while ads are off. The fall screen's and the game-over screen's +30 s can each be bought once a
    /// delivery day; the police's and the thugs' rewards (the record cleared, the bike given back) only
    /// undo a loss, so they are offered whenever their screen is.
    /// </summary>
    private void WireAdOffers()
    {
        GameplayUiRefs r = refs;
        AdRewardOffer Offer(Button button, Action? arm, int perDay)
        {
            AdRewardOffer offer = button.sceneObject.AddComponent(new AdRewardOffer { ad = r.gameplayAd, button = button, arm = arm, timesPerDay = perDay });
            button.onClick.AddListener(offer.Watch);
            return offer;
        }
        DeliveryManager? d = r.deliveryManager;
        Action? extraTime = d != null ? d.PrepareToGet30BonusSecondsAfterTheAd : null;
        fallAdOffer = Offer(btnFallAd, extraTime, ExtraTimeAdsPerDay);
        fallAdOffer.note = fallSubtitle;
        fallAdOffer.noteWithoutAdKey = "fall_bike_subtitle_no_ad";
        gameOverAdOffer = Offer(btnGameOverAd, extraTime, ExtraTimeAdsPerDay);
        // The police arm their reward at the capture.
        retrieveMotoAdOffer = Offer(btnRetrieveMoto, null, 0);
        // Read at the click: the thugs' manager may set it after the build.
        stolenAdOffer = Offer(btnStolenRetrieve, () => r.armStolenBikeReward?.Invoke(), 0);
    }

    /// <summary>Connects the built interface to the scene: the buttons' actions, then the managers' HUD pieces.</summary>
    private void Wire()
    {
        GameplayUiRefs r = refs;
        WirePauseButtons(r);
        WireFallAndChaseButtons(r);
        WireGameOverButtons(r);
        WireFreeRide(r);
        cameraButton.onClick.AddListener(() => r.cameraManager?.SwitchCamera());
        HandHudToManagers(r);
        OpenPlayScreen();
    }

    /// <summary>Pausing: the delivery pause opens the pause screen, the free ride's its options; and the ways back.</summary>
    private void WirePauseButtons(GameplayUiRefs r)
    {
        Pause? pause = r.pause;
        deliveryPause.onClick.AddListener(() =>
        {
            pause?.PauseGame();
            menuNavigator.OpenPauseScreen();
        });
        freeModePause.onClick.AddListener(() =>
        {
            pause?.PauseGame();
            menuNavigator.OpenFreeModeOptions();
        });
        btnResume.onClick.AddListener(() =>
        {
            pause?.ResumeGame();
            menuNavigator.OpenGameplayScreen();
        });
        btnRestart.onClick.AddListener(() => LoadAfterOverlay(Reload));
        // The rider: on foot in the free ride when he got off, else the bike he sits on.
        photoMode.findSubject = () => r.leaveMoto is { isWalking: true, playerOnFoot: SceneObject walker } ? walker.transform
            : r.playerManager?.motoData?.bikeReferences?.BikeRb?.transform ?? r.playerManager?.player?.transform ?? r.deliveryManager?.player?.transform;
        void OpenPhotoMode(Action back)
        {
            // The route arrow over the rider is part of the HUD: out of the picture too.
            photoMode.hideWhileOpen.Clear();
            if (r.deliveryManager?.arrowPointerModel is SceneObject arrow)
            {
                photoMode.hideWhileOpen.Add(arrow);
            }
            photoMode.subject = null;
            photoMode.onClose = back;
            photoMode.Open();
        }
        btnPhotoMode.onClick.AddListener(() => OpenPhotoMode(menuNavigator.OpenPauseScreen));
        btnFreePhotoMode.onClick.AddListener(() => OpenPhotoMode(menuNavigator.OpenFreeModeOptions));
        btnPhotoSave.onClick.AddListener(photoMode.TakePhoto);
        btnPhotoBack.onClick.AddListener(photoMode.Close);
        btnPauseMainMenu.onClick.AddListener(() => LoadAfterOverlay(() => LoadScene(r.mainMenuScene)));
        btnBackOnRoad.onClick.AddListener(() =>
        {
            pause?.ResumeGame();
            menuNavigator.OpenGameplayScreen();
            r.playerManager?.BackOnTheRoad();
        });
        btnFreeBackOnRoad.onClick.AddListener(() =>
        {
            pause?.ResumeGame();
            menuNavigator.OpenGameplayScreen();
            r.playerManager?.BackOnTheRoad();
        });
    }

    /// <summary>Falling off, and the police and the thugs (their manager presses these buttons too).</summary>
    private void WireFallAndChaseButtons(GameplayUiRefs r)
    {
        btnGetUpMoto.onClick.AddListener(GetUpAndRide);
        WireAdOffers();
        btnContinue.onClick.AddListener(GetUpAndRide);
        btnGiveUp.onClick.AddListener(() => r.gameOver?.ShowGameOverScreen());
        btnStolenGiveUp.onClick.AddListener(() => r.gameOver?.ShowGameOverScreen());
        btnBikeRetrieved.onClick.AddListener(GetUpAndRide);
    }

    /// <summary>Game over: pay the day in and go home (the ad for 30 more seconds is wired with the ad offers).</summary>
    private void WireGameOverButtons(GameplayUiRefs r)
    {
        btnCollect.onClick.AddListener(() =>
        {
            r.gameOver?.ExecuteGameOverOperations();
            // At once: the clock is at zero, so anything that hid the game-over screen would see it opened again.
            LoadScene(r.mainMenuScene);
        });
        // Watch the ride again: the day's earnings are paid in first, as when collecting.
        btnGameOverReplay.onClick.AddListener(() =>
        {
            r.gameOver?.ExecuteGameOverOperations();
            WatchReplay();
        });
        // From the fall screen the replay takes the ride's place (its label says so).
        btnFallReplay.onClick.AddListener(WatchReplay);
    }

    /// <summary>The free ride's options screen, and what the free ride hides of the delivery HUD.</summary>
    private void WireFreeRide(GameplayUiRefs r)
    {
        Pause? pause = r.pause;
        btnReturn.onClick.AddListener(() =>
        {
            pause?.ResumeGame();
            menuNavigator.OpenGameplayScreen();
        });
        btnFreeMainMenu.onClick.AddListener(() => LoadAfterOverlay(() => LoadScene(r.mainMenuScene)));
        if (r.freeMode != null)
        {
            FreeMode fm = r.freeMode;
            btnPlay.onClick.AddListener(fm.PlayFreeMode);
            fm.menuNavigator = menuNavigator;
            fm.uiAlerts = uiAlerts;
            fm.btnPlay = btnPlay;
            fm.btnReturn = btnReturn;
            fm.deliveryPause = deliveryPause;
            fm.freeModePause = freeModePause;
            fm.uiItensToRemoveInFreeMode = new List<SceneObject>
            {
                timerGroup, priceGroup, crimeBadges[0].transform.parent!.sceneObject, btnFallAd.sceneObject, fallSubtitle.sceneObject, btnGameOverAd.sceneObject,
            };
        }
        else
        {
            btnPlay.onClick.AddListener(() => menuNavigator.OpenGameplayScreen());
        }
    }

    /// <summary>Gives each manager of the scene the labels, buttons and panels it writes to.</summary>
    private void HandHudToManagers(GameplayUiRefs r)
    {
        if (r.deliveryManager is DeliveryManager d)
        {
            d.uiAlerts = uiAlerts;
            d.currentMissionMoneyUI = deliveryPrice;
            d.timeLeftToDeliveryUI = countdown;
            d.totalMoneyUI = balance;
            d.fallFromBikeMessageUI = fallSubtitle;
            d.btnGetUpMoto = btnGetUpMoto;
            d.adManager ??= r.gameplayAd;
            d.wallet ??= r.wallet;
        }
        if (r.trickManager is TrickManager t)
        {
            t.trickUi = trickBanner;
            t.trickNameUI = trickName;
            t.trickBonusUI = trickBonus;
            t.crimeNameUI = crimeName;
            t.grauButtonUI = grauButton;
            t.crimeUI = crimeBanner;
        }
        if (r.gameOver is GameOver g)
        {
            g.menuNavigator = menuNavigator;
            g.gameOverScreen = gameoverScreen;
            g.currentSessionMoneyEarned = gameOverMoney;
            g.newRecordLabel = gameOverNewRecord;
            g.admob ??= r.gameplayAd;
            g.wallet ??= r.wallet;
        }
        if (r.uiManager is UiManager u)
        {
            u.menuNavigator = menuNavigator;
            u.AccelerateButton = accelerate;
            u.ReverseButton = reverse;
            u.SteeringLeftButton = steerLeft;
            u.SteeringRightButton = steerRight;
            u.WheelieButton = wheelie;
        }
        if (r.leaveMoto is LeaveMoto lm)
        {
            lm.leaveMotoButton = getOffButton.sceneObject;
            lm.motoControls = motoControls;
            lm.onFootControls = onFootControls;
            getOffButton.onClick.AddListener(lm.GoOnFoot);
            getOnButton.onClick.AddListener(lm.RideBike);
        }
        if (r.collectableManager is CollectableManager c)
        {
            c.objectCollectedUi = letterBanner;
            c.objectCollectedImage = letterImage;
            c.grauCounter = grauCounter;
            c._OrvCounter = orvCounter;
            c.grauCounterImages = grauCounterImages;
            c._OrvCounterImages = orvCounterImages;
            c.allItensCollectedUI = setCompleteBanner;
            c.allGrauCollected = grauDone;
            c.allOrvCollected = orvDone;
            c.moneyUi = balance;
            c.wallet ??= r.wallet;
        }
        if (r.specialDeliveryManager is SpecialDeliveryManager s)
        {
            s.deliveryCounter = giftCounter;
            s.specialDeliveryUI = giftPanel;
        }
        if (r.enemyManager is EnemyManager e)
        {
            e.policeProximityImage = policeProximity;
            e.policeSirenImage = policeSiren;
        }
        if (r.inputConfiguration is InputConfiguration ic)
        {
            ic.mobileUI = touchDriving;
        }
        if (r.gameplayAd is AdMobInterstitialWithProgressBar ad)
        {
            ad.errorWindow = adLoadingWindow;
            ad.progressBar = adProgressBar;
            ad.failedMessage = adLoadingFailed.sceneObject;
        }
    }

    /// <summary>The scene opens on the play screen; the free ride's start opens its options instead.</summary>
    private void OpenPlayScreen()
    {
        foreach (SceneObject screen in menuNavigator.menuList)
        {
            screen.SetActive(screen == gameplayScreen);
        }
    }
}
