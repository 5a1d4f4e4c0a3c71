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
    public bool SpecialEvent;

    public Wallet? Wallet;
    public DeliveryManager? DeliveryManager;
    public TrickManager? TrickManager;
    public GameOver? GameOver;
    public Pause? Pause;
    public FreeMode? FreeMode;
    public UiManager? UiManager;
    public PlayerManager? PlayerManager;
    public LeaveMoto? LeaveMoto;
    public CollectableManager? CollectableManager;
    public SpecialDeliveryManager? SpecialDeliveryManager;
    public EnemyManager? EnemyManager;
    public CameraManager? CameraManager;
    public FirstPersonView? FirstPersonView;
    public InputConfiguration? InputConfiguration;
    public AdMobInterstitialWithProgressBar? GameplayAd;
    public SceneNavigator? SceneNavigator;

    /// <summary>The build index the main-menu buttons load.</summary>
    public int MainMenuScene;

    /// <summary>
    /// The names of the letters of each set, in counter order: each counter image is named after one, and
    /// a letter's <c>CollectableItem.itemName</c> must be one of them.
    /// </summary>
    public string[] GrauLetters = { "G", "R", "A", "U" };

    public string[] OrvLetters = { "_", "O", "R", "V" };

    /// <summary>
    /// Run by the bike-stolen screen's retrieve button just before the ad is shown (the crimes manager's
    /// <c>RetrieveStolenBike</c>, which arms the ad's reward); read at the click, so it may be set after the build.
    /// </summary>
    public Action? ArmStolenBikeReward;

    /// <summary>The city's plan, for the minimap's streets (and the part of it the scene is played in); none: a plain map.</summary>
    public Empina.Content.City.CityLayout? CityLayout;

    public Empina.Content.City.Rect? CityRegion;

    /// <summary>Optional kick controls (the rider's kick to each side); the kick buttons show only when set.</summary>
    public Action? KickLeft;

    public Action? KickRight;
}

/// <summary>The play scene's interface as built, on its canvas: tools and tests reach its pieces through it.</summary>
public sealed class GameplayUiRoot : Component
{
    public GameplayUi? Ui;
}

/// <summary>
/// The interface of the play scenes: the HUD of the gameplay screen, the pause, fall, crime, bike-stolen,
/// game-over and free-ride screens, the loading overlay and the ad's loading window, each registered in the
/// scene's <see cref="Game.Ui.MenuNavigator"/>. <see cref="Build"/> makes them inside the scene being built and
/// writes every label, button and screen into the components of <see cref="GameplayUiRefs"/>; the fields
/// here give the same pieces to the scene builder (for the police and thugs' screens, whose managers
/// arrive later, and for tests).
/// </summary>
public sealed class GameplayUi
{
    /// <summary>
    /// Distance between the HUD groups and the edges of the view. It is added for the left and top
    /// edges and subtracted for the right and bottom ones.
    /// </summary>
    public const float Margin = 28f;

    // roots
    public SceneObject Canvas = null!;
    public SceneObject Overlay = null!;
    public EventSystem EventSystem = null!;
    public MenuNavigator MenuNavigator = null!;
    public ResetUiButtons ResetUiButtons = null!;
    public UiAlerts UiAlerts = null!;
    public InputModeSetting InputMode = null!;
    public AudioSource UiSound = null!;

    // screens
    public SceneObject GameplayScreen = null!;
    public SceneObject PauseScreen = null!;
    public SceneObject FallFromBikeScreen = null!;
    public SceneObject CrimeCommitedScreen = null!;
    public SceneObject BikeStolenScreen = null!;
    public SceneObject GameoverScreen = null!;
    public SceneObject FreeModeOptions = null!;
    public SceneObject LoadingScreen = null!;
    public SceneObject PhotoModeScreen = null!;

    // HUD groups, by name, for the layout checks.
    public readonly Dictionary<string, UiRect> HudGroups = new();

    // HUD
    public TextLabel Countdown = null!;
    public TextLabel DeliveryPrice = null!;
    public TextLabel Balance = null!;
    public SceneObject TimerGroup = null!;
    public SceneObject PriceGroup = null!;
    public SceneObject FirstPersonArrowSlot = null!;
    public SceneObject TrickBanner = null!;
    public TextLabel TrickName = null!;
    public TextLabel TrickBonus = null!;
    public SceneObject CrimeBanner = null!;
    public TextLabel CrimeName = null!;
    public UImage PoliceProximity = null!;
    public UImage PoliceSiren = null!;
    public readonly List<UImage> CrimeBadges = new();
    public Sprite CrimeBadgeMark = null!;
    public SceneObject GrauCounter = null!;
    public SceneObject OrvCounter = null!;
    public readonly List<UImage> GrauCounterImages = new();
    public readonly List<UImage> OrvCounterImages = new();
    public SceneObject LetterBanner = null!;
    public UImage LetterImage = null!;
    public SceneObject SetCompleteBanner = null!;
    public SceneObject GrauDone = null!;
    public SceneObject OrvDone = null!;
    public SceneObject GiftPanel = null!;
    public TextLabel GiftCounter = null!;
    public TextLabel Alert = null!;
    public TextLabel StartNumber = null!;
    public TextLabel Hint = null!;
    public TextLabel FallHint = null!;
    public StartCountdown StartCountdown = null!;
    public FirstRideHints FirstRideHints = null!;
    public SceneObject HintPanel = null!;

    // the route: the minimap, the distance beside the arrow, the marker of a goal out of view
    public Minimap Minimap = null!;
    public RouteDistanceLabel RouteDistance = null!;
    public GoalMarker GoalMarker = null!;

    // controls
    public SceneObject MotoControls = null!;
    public SceneObject TouchDriving = null!;
    public SceneObject OnFootControls = null!;
    public UiButton_Vantor Accelerate = null!;
    public UiButton_Vantor Reverse = null!;
    public UiButton_Vantor SteerLeft = null!;
    public UiButton_Vantor SteerRight = null!;
    public UiButton_Vantor Wheelie = null!;
    public Button GrauButton = null!;
    public Button RevBombButton = null!;
    public RevBombControl RevBomb = null!;
    public Button CameraButton = null!;
    public Button? KickLeftButton;
    public Button? KickRightButton;
    public Button DeliveryPause = null!;
    public Button FreeModePause = null!;
    public Button GetOffButton = null!;
    public Button GetOnButton = null!;
    public OnScreenJoystick WalkJoystick = null!;

    // screens' controls
    public Button BtnResume = null!;
    public Button BtnRestart = null!;
    public Button BtnPauseMainMenu = null!;
    public Button BtnBackOnRoad = null!;
    public Button BtnPhotoMode = null!;
    public Button BtnFreePhotoMode = null!;

    // photo mode
    public PhotoMode PhotoMode = null!;
    public Slider PhotoFieldOfView = null!;
    public Slider PhotoTimeOfDay = null!;
    public Button BtnPhotoSave = null!;
    public Button BtnPhotoBack = null!;
    public Button BtnFreeBackOnRoad = null!;
    public TextLabel FallSubtitle = null!;
    public Button BtnGetUpMoto = null!;
    public Button BtnFallAd = null!;
    public TextLabel CrimeMessage = null!;
    public TextLabel CrimeMoney = null!;
    public Button BtnContinue = null!;
    public Button BtnRetrieveMoto = null!;
    public Button BtnGiveUp = null!;
    public TextLabel StolenMoney = null!;
    public Button BtnStolenRetrieve = null!;
    public Button BtnStolenGiveUp = null!;
    public Button BtnBikeRetrieved = null!;
    public TextLabel GameOverMoney = null!;
    public Button BtnCollect = null!;
    public Button BtnGameOverAd = null!;
    public Button BtnGameOverReplay = null!;
    public Button BtnFallReplay = null!;
    public TextLabel GameOverNewRecord = null!;
    public Button BtnPlay = null!;
    public Button BtnReturn = null!;
    public Button BtnFreeMainMenu = null!;
    public Toggle ArrowsToggle = null!;
    public Toggle GamepadToggle = null!;
    public Toggle KeyboardToggle = null!;
    public SceneObject AdLoadingWindow = null!;
    public Slider AdProgressBar = null!;
    public TextLabel AdLoadingFailed = null!;
    public Button BtnAdLoadingClose = null!;

    // the reward buttons' offers (hidden while ads are off; the +30 s ones once a day)
    public AdRewardOffer FallAdOffer = null!;
    public AdRewardOffer GameOverAdOffer = null!;
    public AdRewardOffer RetrieveMotoAdOffer = null!;
    public AdRewardOffer StolenAdOffer = null!;

    /// <summary>How many times a delivery day the fall screen's and the game-over screen's +30 s can each be bought.</summary>
    public const int ExtraTimeAdsPerDay = 1;

    /// <summary>The screens in the navigator's list order.</summary>
    public IReadOnlyList<SceneObject> Screens => MenuNavigator.menuList;

    /// <summary>
    /// Set in Make before the first screen is built, since the builders draw their buttons from it.
    /// It carries the shared click and back sounds.
    /// </summary>
    private UiKit kit = null!;
    private GameplayUiRefs refs = null!;

    /// <summary>Builds the play scenes' interface into the scene being built and wires it into <paramref name="refs"/>.</summary>
    public static GameplayUi Build(GameplayUiRefs refs)
    {
        // The refs must be stored before Make runs, because the builders already read them:
        // specialEvent picks icons and colours, and the kick callbacks decide whether the kick
        // buttons exist. The object returned is complete and wired.
        var ui = new GameplayUi { refs = refs };
        ui.Make();
        return ui;
    }

    private void Make()
    {
        EventSystem = new SceneObject("EventSystem").AddComponent(new EventSystem());
        Canvas = UiKit.CanvasRoot("GameplayCanvas", 0);
        Overlay = UiKit.CanvasRoot("GameplayOverlay", 20);
        UiSound = Overlay.AddComponent(new AudioSource { IgnoreListenerPause = true });
        kit = new UiKit(UiSound, Resources.Load<AudioClip>("Sounds/" + SoundNames.UiClick), Resources.Load<AudioClip>("Sounds/" + SoundNames.UiBack));

        Canvas.AddComponent(new GameplayUiRoot { Ui = this });
        HouseAds.Install();
        ResetUiButtons = Canvas.AddComponent(new ResetUiButtons());
        MenuNavigator = Canvas.AddComponent(new MenuNavigator { eventSystem = EventSystem, resetUiButtons = ResetUiButtons });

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

        MenuNavigator.gameplayScreen = GameplayScreen;
        MenuNavigator.pauseScreen = PauseScreen;
        MenuNavigator.fallFromBikeScreen = FallFromBikeScreen;
        MenuNavigator.crimeCommitedScreen = CrimeCommitedScreen;
        MenuNavigator.bikeStolenScreen = BikeStolenScreen;
        MenuNavigator.gameoverScreen = GameoverScreen;
        MenuNavigator.freeModeOptions = FreeModeOptions;
        MenuNavigator.loadingScreen = LoadingScreen;
        MenuNavigator.menuList = new List<SceneObject>
        {
            GameplayScreen, PauseScreen, FallFromBikeScreen, CrimeCommitedScreen, BikeStolenScreen, GameoverScreen, FreeModeOptions, LoadingScreen, PhotoModeScreen,
        };
        ResetUiButtons.buttons = new UiButton_Vantor?[] { Accelerate, Reverse, SteerLeft, SteerRight, Wheelie };
        ResetUiButtons.trickManager = refs.TrickManager;
        Wire();
        FirstRideHints = Canvas.AddComponent(new FirstRideHints
        {
            playerManager = refs.PlayerManager,
            trickManager = refs.TrickManager,
            startCountdown = StartCountdown,
            inputMode = InputMode,
            hintLabel = Hint,
            hintPanel = HintPanel,
            fallHintLabel = FallHint,
            gameplayScreen = GameplayScreen,
            fallScreen = FallFromBikeScreen,
        });
        Canvas.AddComponent(new VolumeSetting());
    }

    // ---------------------------------------------------------------- helpers

    private static Color HudPanel => Palette.Ink.WithAlpha(0.74f);

    private UiRect Group(string name, SceneObject o)
    {
        UiRect r = UiKit.R(o);
        HudGroups[name] = r;
        return r;
    }

    /// <summary>Shows the loading overlay, then runs the load in the next frame, once the overlay has been drawn.</summary>
    private void LoadAfterOverlay(Action load)
    {
        refs.Pause?.ResumeGame();
        if (refs.Pause == null)
        {
            Time.TimeScale = 1f;
        }
        MenuNavigator.ShowLoadingThen(load);
    }

    private void LoadScene(int index)
    {
        if (refs.SceneNavigator != null)
        {
            refs.SceneNavigator.LoadSceneByIndex(index);
        }
        else
        {
            Platform.Scenes.Load(index);
        }
    }

    private void Reload()
    {
        if (refs.SceneNavigator != null)
        {
            refs.SceneNavigator.ReloadCurrentScene();
        }
        else
        {
            Platform.Scenes.Load(Platform.Scenes.ActiveIndex);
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
        refs.PlayerManager?.GetUp();
        MenuNavigator.OpenGameplayScreen();
    }

    /// <summary>
    /// The default button of a ride screen: selected as the screen opens, so one Enter or A acts on it; the
    /// alternate takes its place when the target is hidden once the screen is shown.
    /// </summary>
    private void FirstSelection(SceneObject screen, Selectable target, Selectable? alternate = null, bool onlyIfActive = false) =>
        screen.AddComponent(new FirstSelection { eventSystem = EventSystem, target = target, alternate = alternate, onlyIfActive = onlyIfActive, selectNow = true });

    /// <summary>A centred dialog on a dimmed screen: a panel with a title; content goes in the returned panel.</summary>
    private (SceneObject screen, SceneObject panel) Dialog(string name, string titleKey, Icon icon, Color accent, Vector2 size)
    {
        SceneObject screen = UiKit.Screen(Canvas.Transform, name, Palette.Dim);
        SceneObject panel = UiKit.Panel("Panel", screen.Transform, Palette.Panel);
        UiKit.At(panel, A.Center, new Vector2(0f, 20f), size);
        UiKit.PopIn(screen, panel);
        SceneObject head = UiKit.Panel("Header", panel.Transform, accent, border: false);
        UiKit.At(head, A.Top, new Vector2(0f, -44f), new Vector2(size.X - 120f, 104f), new Vector2(0.5f, 0f));
        UImage glyph = UiKit.IconImage("Icon", head.Transform, icon, Color.White);
        UiKit.At(glyph, A.Left, new Vector2(30f, -4f), new Vector2(64f, 64f));
        TextLabel title = UiKit.Label("Title", head.Transform, titleKey, TextSize.Heading + 6f, Color.White, TextAlign.Center, bold: true, outline: true);
        UiKit.R(title).Stretch(100f, 0f, 40f, 8f);
        title.Wrap = false;
        return (screen, panel);
    }

    /// <summary>
    /// Places a button by its top edge, centred, at a distance y from the panel's top. The height
    /// is fixed at 104, so stacked buttons need steps larger than that: 280 and 412 in the fall
    /// dialog leave a gap of 28.
    /// </summary>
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
        UiKit.R(l).AnchorMin = new Vector2(0f, 0f);
        UiKit.R(l).AnchorMax = new Vector2(1f, 0f);
        UiKit.R(l).SizeDelta = new Vector2(-96f, height);
        return l;
    }

    private UiButton_Vantor DrivingPad(string name, Transform parent, Icon icon, Color color, float size, Vector2 anchor, Vector2 position)
    {
        var o = new SceneObject(name, parent);
        UiKit.At(o, anchor, position, new Vector2(size, size));
        UiKit.ShadowUnder(o.Transform, 14f, 8f, 0.55f);
        UImage face = UiKit.Image("Face", o.Transform, color, UiArt.Round, raycast: true);
        UiKit.R(face).Stretch();
        face.CornerRadius = size * 0.5f;
        UImage ring = UiKit.Image("Ring", o.Transform, new Color(1f, 1f, 1f, 0.35f), UiArt.RingSprite);
        UiKit.R(ring).Stretch(6f, 4f, 6f, 8f);
        UImage img = UiKit.IconImage("Icon", o.Transform, icon, Color.White);
        UiKit.R(img).Stretch(size * 0.27f, size * 0.25f, size * 0.27f, size * 0.29f);
        UiButton_Vantor pad = o.AddComponent(new UiButton_Vantor());
        // A held pad darkens and sinks like a pressed key.
        o.AddComponent(new PadFeedback { pad = pad, face = face, parts = new[] { UiKit.R(face), UiKit.R(ring), UiKit.R(img) } });
        return pad;
    }

    // ---------------------------------------------------------------- the gameplay screen

    private void BuildGameplayScreen()
    {
        GameplayScreen = UiKit.Node("GameplayScreen", Canvas.Transform);
        Transform hud = GameplayScreen.Transform;

        // Police proximity: a red glow around the edges of the view (its alpha is set by the enemy manager).
        PoliceProximity = UiKit.Image("PoliceProximity", hud, new Color(1f, 0.12f, 0.18f, 0f), UiArt.Vignette);
        UiKit.R(PoliceProximity).Stretch();

        // Top left: the balance and the current delivery's price.
        var topLeft = new SceneObject("TopLeft", hud);
        Group("TopLeft", topLeft).Place(A.TopLeft, new Vector2(Margin, Margin), new Vector2(380f, 250f));
        SceneObject money = UiKit.Pill("Money", topLeft.Transform, HudPanel);
        UiKit.At(money, A.TopLeft, Vector2.Zero, new Vector2(380f, 86f));
        UImage coin = UiKit.Image("Coin", money.Transform, Color.White, UiArt.Coin);
        UiKit.At(coin, A.Left, new Vector2(10f, 0f), new Vector2(70f, 70f));
        Balance = UiKit.HudText("Balance", money.Transform, 46f, Palette.Gold, TextAlign.Left);
        UiKit.R(Balance).Stretch(92f, 0f, 20f, 4f);
        PriceGroup = UiKit.Pill("DeliveryPrice", topLeft.Transform, HudPanel);
        UiKit.At(PriceGroup, A.TopLeft, new Vector2(0f, 98f), new Vector2(380f, 72f));
        // The Christmas event delivers gifts, not burgers.
        UImage burger = refs.SpecialEvent
            ? UiKit.IconImage("Gift", PriceGroup.Transform, Icon.Gift, Palette.Gold)
            : UiKit.Image("Burger", PriceGroup.Transform, Color.White, UiArt.Burger);
        UiKit.At(burger, A.Left, new Vector2(12f, 0f), new Vector2(56f, 56f));
        DeliveryPrice = UiKit.HudText("Price", PriceGroup.Transform, 32f, Color.White, TextAlign.Left);
        UiKit.R(DeliveryPrice).Stretch(80f, 0f, 16f, 4f);
        var badges = new SceneObject("CrimeBadges", topLeft.Transform);
        UiKit.At(badges, A.TopLeft, new Vector2(4f, 184f), new Vector2(4 * 56f + 3 * 10f, 56f));
        for (int i = 0; i < 4; i++)
        {
            UImage b = UiKit.Image("Badge" + i, badges.Transform, Color.White, UiArt.BadgeEmpty);
            UiKit.At(b, A.TopLeft, new Vector2(i * 66f, 0f), new Vector2(56f, 56f));
            CrimeBadges.Add(b);
        }
        CrimeBadgeMark = UiArt.BadgeMarked;

        // Top centre: the countdown, and beside it the slot of the first-person route arrow.
        var topCenter = new SceneObject("TopCenter", hud);
        Group("TopCenter", topCenter).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(70f, Margin), new Vector2(460f, 100f));
        TimerGroup = UiKit.Pill("Timer", topCenter.Transform, HudPanel);
        UiKit.At(TimerGroup, A.Left, Vector2.Zero, new Vector2(320f, 100f));
        UImage timerFace = TimerGroup.Transform.GetChild(0).SceneObject.GetComponent<UImage>()!;
        UImage clock = UiKit.IconImage("Clock", TimerGroup.Transform, Icon.Clock, Palette.Gold);
        UiKit.At(clock, A.Left, new Vector2(20f, 0f), new Vector2(62f, 62f));
        Countdown = UiKit.HudText("Countdown", TimerGroup.Transform, 64f, Color.White, TextAlign.Center);
        Countdown.Text = "00:00";
        UiKit.R(Countdown).Stretch(80f, 0f, 14f, 4f);
        GameplayScreen.AddComponent(new CountdownWarning { deliveryManager = refs.DeliveryManager, pill = timerFace, pulse = TimerGroup.Transform });
        FirstPersonArrowSlot = new SceneObject("FirstPersonArrowSlot", topCenter.Transform);
        UiKit.At(FirstPersonArrowSlot, A.Right, Vector2.Zero, new Vector2(120f, 100f));

        // Top right: pause (one button for each mode, in the same place), the camera, the police siren.
        var topRight = new SceneObject("TopRight", hud);
        Group("TopRight", topRight).Place(A.TopRight, new Vector2(-Margin, Margin), new Vector2(420f, 340f));
        DeliveryPause = kit.RoundButton("DeliveryPause", topRight.Transform, ButtonStyle.Ghost, Icon.Pause, 104f);
        UiKit.At(DeliveryPause, A.TopRight, Vector2.Zero, new Vector2(104f, 104f));
        FreeModePause = kit.RoundButton("FreeModePause", topRight.Transform, ButtonStyle.Ghost, Icon.Pause, 104f);
        UiKit.At(FreeModePause, A.TopRight, Vector2.Zero, new Vector2(104f, 104f));
        FreeModePause.SceneObject.SetActive(false);
        PoliceSiren = UiKit.IconImage("PoliceSiren", topRight.Transform, Icon.Siren, new Color(1f, 0.3f, 0.3f));
        UiKit.At(PoliceSiren, A.TopRight, new Vector2(-248f, 10f), new Vector2(84f, 84f));
        PoliceSiren.SceneObject.AddComponent(new SirenFlash { image = PoliceSiren });
        PoliceSiren.SceneObject.SetActive(false);

        // Under them: the letter counters, their lasting marks and the event's gift counter.
        GrauCounter = LetterCounter("GrauCounter", topRight.Transform, refs.GrauLetters, GrauCounterImages);
        OrvCounter = LetterCounter("OrvCounter", topRight.Transform, refs.OrvLetters, OrvCounterImages);
        GrauDone = DoneMark("GrauDone", topRight.Transform, string.Concat(refs.GrauLetters));
        OrvDone = DoneMark("OrvDone", topRight.Transform, string.Concat(refs.OrvLetters));
        GiftPanel = UiKit.Pill("GiftCounter", topRight.Transform, refs.SpecialEvent ? Palette.XmasRed.WithAlpha(0.92f) : HudPanel);
        UiKit.At(GiftPanel, A.TopRight, new Vector2(0f, 236f), new Vector2(400f, 80f));
        UImage gift = UiKit.IconImage("Gift", GiftPanel.Transform, Icon.Gift, Color.White);
        UiKit.At(gift, A.Left, new Vector2(16f, -2f), new Vector2(56f, 56f));
        GiftCounter = UiKit.HudText("Count", GiftPanel.Transform, 30f, Color.White, TextAlign.Left);
        UiKit.R(GiftCounter).Stretch(84f, 0f, 16f, 4f);
        GiftPanel.SetActive(false);

        // Banners under the timer: the trick (name and bonus) and the infringement.
        var banners = new SceneObject("Banners", hud);
        Group("Banners", banners).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 138f), new Vector2(640f, 186f));
        TrickBanner = UiKit.Panel("TrickBanner", banners.Transform, Palette.Orange, border: false);
        UiKit.At(TrickBanner, A.Top, Vector2.Zero, new Vector2(600f, 104f), new Vector2(0.5f, 0f));
        TrickBanner.Transform.LocalRotation = Platform.Maths.Rotation.Euler(0f, 0f, 2.5f);
        UImage bolt = UiKit.IconImage("Bolt", TrickBanner.Transform, Icon.Bolt, Palette.Gold);
        UiKit.At(bolt, A.Left, new Vector2(18f, 0f), new Vector2(64f, 64f));
        TrickName = UiKit.HudText("TrickName", TrickBanner.Transform, 42f, Color.White, TextAlign.Left);
        UiKit.R(TrickName).Stretch(92f, 8f, 24f, 46f);
        TrickName.OutlineColor = Palette.OrangeDeep;
        TrickBonus = UiKit.HudText("TrickBonus", TrickBanner.Transform, 32f, Palette.Gold, TextAlign.Left);
        UiKit.R(TrickBonus).Stretch(92f, 54f, 24f, 6f);
        TrickBonus.OutlineColor = Palette.OrangeDeep;
        TrickBanner.SetActive(false);
        CrimeBanner = UiKit.Panel("CrimeBanner", banners.Transform, Palette.Red, border: false);
        UiKit.At(CrimeBanner, A.Top, new Vector2(0f, 116f), new Vector2(520f, 70f), new Vector2(0.5f, 0f));
        UImage stripes = UiKit.Image("Stripes", CrimeBanner.Transform, new Color(1f, 1f, 1f, 0.18f), UiArt.Stripes);
        UiKit.R(stripes).Stretch(10f, 8f, 10f, 12f);
        UImage siren = UiKit.IconImage("Siren", CrimeBanner.Transform, Icon.Siren, Color.White);
        UiKit.At(siren, A.Left, new Vector2(18f, -2f), new Vector2(50f, 50f));
        CrimeName = UiKit.HudText("CrimeName", CrimeBanner.Transform, 34f, Color.White, TextAlign.Center);
        UiKit.R(CrimeName).Stretch(76f, 0f, 24f, 6f);
        CrimeName.OutlineColor = Palette.RedDeep;
        CrimeBanner.SetActive(false);

        // The middle: the letter found, the set completed.
        var middle = new SceneObject("CenterBanners", hud);
        Group("CenterBanners", middle).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 336f), new Vector2(660f, 150f));
        LetterBanner = UiKit.Panel("LetterBanner", middle.Transform, Palette.Panel);
        UiKit.At(LetterBanner, A.Center, Vector2.Zero, new Vector2(560f, 140f));
        UImage tile = UiKit.Image("Tile", LetterBanner.Transform, Palette.Gold, UiArt.Panel);
        UiKit.At(tile, A.Left, new Vector2(22f, 0f), new Vector2(104f, 104f));
        LetterImage = UiKit.Image("LetterImage", tile.Transform, Palette.Ink, UiArt.Letter('G'));
        LetterImage.PreserveAspect = true;
        UiKit.R(LetterImage).Stretch(14f, 14f, 14f, 14f);
        TextLabel found = UiKit.Label("Text", LetterBanner.Transform, "hud_letters_collected", TextSize.Heading, Color.White, TextAlign.Left, bold: true, outline: true);
        UiKit.R(found).Stretch(150f, 0f, 24f, 0f);
        LetterBanner.SetActive(false);
        SetCompleteBanner = UiKit.Panel("SetCompleteBanner", middle.Transform, Palette.Green);
        UiKit.At(SetCompleteBanner, A.Center, Vector2.Zero, new Vector2(660f, 150f));
        UImage star1 = UiKit.IconImage("Star", SetCompleteBanner.Transform, Icon.Star, Palette.Gold);
        UiKit.At(star1, A.Left, new Vector2(24f, 0f), new Vector2(90f, 90f));
        UImage star2 = UiKit.IconImage("Star2", SetCompleteBanner.Transform, Icon.Star, Palette.Gold);
        UiKit.At(star2, A.Right, new Vector2(-24f, 0f), new Vector2(90f, 90f));
        TextLabel done = UiKit.Label("Text", SetCompleteBanner.Transform, "hud_all_letters_collected", TextSize.Heading + 4f, Color.White, TextAlign.Center, bold: true, outline: true);
        done.OutlineColor = Palette.GreenDeep;
        UiKit.R(done).Stretch(124f, 0f, 124f, 6f);
        SetCompleteBanner.SetActive(false);

        BuildDrivingControls(hud);
        BuildOnFootControls(hud);

        var box = new SceneObject("Alerts", hud);
        Group("Alert", box).SetAnchors(new Vector2(0.27f, 0f), new Vector2(0.73f, 0f), new Vector2(0f, 486f), new Vector2(0f, 140f));
        UiKit.R(box).Pivot = new Vector2(0.5f, 0f);
        Alert = UiKit.HudText("AlertText", box.Transform, 46f, Color.White, TextAlign.Center);
        Alert.Wrap = true;
        Alert.Color = new Color(1f, 1f, 1f, 0f);
        Alert.OutlineWidth = 5f;

        // The start of the day: a big "3, 2, 1, go!" where the trick and letter banners show later (none can
        // show before the ride starts), above the alert line.
        var start = new SceneObject("StartCountdown", hud);
        Group("StartCountdown", start).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 196f), new Vector2(600f, 280f));
        StartNumber = UiKit.HudText("Number", start.Transform, 220f, Palette.Gold, TextAlign.Center);
        StartNumber.OutlineColor = Palette.OrangeDeep;
        StartNumber.OutlineWidth = 10f;
        StartNumber.Wrap = false;
        StartNumber.AutoSize = true;
        StartNumber.MinFontSize = 80f;
        StartNumber.SceneObject.SetActive(false);
        AudioSource startSound = GameplayScreen.AddComponent(new AudioSource { IgnoreListenerPause = true });
        StartCountdown = GameplayScreen.AddComponent(new StartCountdown
        {
            deliveryManager = refs.DeliveryManager,
            label = StartNumber,
            sound = startSound,
            tick = Resources.Load<AudioClip>("Sounds/" + SoundNames.UiClick),
            go = Resources.Load<AudioClip>("Sounds/" + SoundNames.Pickup),
        });
        GameplayScreen.AddComponent(new GameplayInputGate { playerManager = refs.PlayerManager, startCountdown = StartCountdown });

        // The first rides' hints: a line low in the middle, clear of the pads.
        SceneObject hintPill = UiKit.Pill("Hint", hud, Palette.Ink.WithAlpha(0.82f));
        Group("Hint", hintPill).Place(A.Bottom, new Vector2(0.5f, 1f), new Vector2(0f, -Margin - 40f), new Vector2(780f, 110f));
        UImage bulb = UiKit.IconImage("Icon", hintPill.Transform, Icon.Info, Palette.Gold);
        UiKit.At(bulb, A.Left, new Vector2(24f, 0f), new Vector2(56f, 56f));
        Hint = UiKit.Label("Text", hintPill.Transform, null, TextSize.Body, Color.White, TextAlign.Left, bold: true);
        UiKit.R(Hint).Stretch(96f, 8f, 28f, 8f);
        Hint.AutoSize = true;
        Hint.MinFontSize = 22f;
        hintPill.SetActive(false);
        HintPanel = hintPill;
        BuildRouteHud(hud);

        UiKit.Back(GameplayScreen, null, gamepad: false).OnBack.AddListener(() =>
        {
            // Esc pauses; on a gamepad B is the hand brake, and Start pauses instead. During a street cut
            // scene Esc ends the scene (the pause button and Start still pause).
            if (CutsceneManager.Instance is { IsDestroyed: false } shots && shots.Skip())
            {
                return;
            }
            if (DeliveryPause.IsActiveAndEnabled)
            {
                DeliveryPause.Click();
            }
            else if (FreeModePause.IsActiveAndEnabled)
            {
                FreeModePause.Click();
            }
        });
        GameplayScreen.AddComponent(new ButtonShortcut { button = DeliveryPause, gamepadButton = "Start" });
        GameplayScreen.AddComponent(new ButtonShortcut { button = FreeModePause, gamepadButton = "Start" });
        foreach (Selectable s in GameplayScreen.GetComponentsInChildren<Selectable>(true))
        {
            // Arrow keys steer and walk here: they must not wander between the HUD's buttons.
            s.Navigable = false;
        }
    }

    /// <summary>The minimap in the left column, the distance beside the route arrow and the marker of a goal out of view.</summary>
    private void BuildRouteHud(Transform hud)
    {
        Minimap = RouteHud.BuildMinimap(hud, refs, out UiRect group);
        HudGroups["Minimap"] = group;
        RouteDistance = RouteHud.BuildDistanceLabel(hud, refs, Canvas);
        GoalMarker = RouteHud.BuildGoalMarker(hud, refs, Canvas);
        // It keeps off the pieces that stay on the screen (the banners and the alert come and go over the middle).
        foreach ((string name, UiRect r) in HudGroups)
        {
            if (name is not ("Banners" or "CenterBanners" or "Alert"))
            {
                GoalMarker.avoid.Add(r);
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
            UImage back = UiKit.Image("Tile" + i, panel.Transform, new Color(1f, 1f, 1f, 0.1f), UiArt.Panel);
            UiKit.At(back, A.Left, new Vector2(16f + i * (tileSize + 10f), 0f), new Vector2(tileSize, tileSize));
            Sprite? glyph = letter.Length == 1 ? UiArt.Letter(letter[0]) : null;
            // Named after its letter: the collectable manager lights the image whose name is the letter's.
            UImage img = UiKit.Image(letter, back.Transform, Palette.Gold.WithAlpha(0.3f), glyph ?? UiArt.Of(Icon.Star));
            img.PreserveAspect = true;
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
        UImage star = UiKit.IconImage("Star", mark.Transform, Icon.Star, Palette.Gold);
        UiKit.At(star, A.Left, new Vector2(12f, 0f), new Vector2(46f, 46f));
        TextLabel text = UiKit.HudText("Word", mark.Transform, 32f, Color.White, TextAlign.Center);
        text.Text = word.Replace('_', ' ').Trim();
        text.OutlineColor = Palette.GreenDeep;
        UiKit.R(text).Stretch(60f, 0f, 14f, 4f);
        mark.SetActive(false);
        return mark;
    }

    private void BuildDrivingControls(Transform hud)
    {
        MotoControls = UiKit.Node("MotoControls", hud);
        TouchDriving = UiKit.Node("TouchDriving", MotoControls.Transform);

        var left = new SceneObject("BottomLeft", TouchDriving.Transform);
        Group("BottomLeft", left).Place(A.BottomLeft, new Vector2(Margin, -Margin), new Vector2(340f, 170f));
        SteerLeft = DrivingPad("SteerLeft", left.Transform, Icon.ArrowLeft, Palette.Blue, 160f, A.BottomLeft, Vector2.Zero);
        SteerRight = DrivingPad("SteerRight", left.Transform, Icon.ArrowRight, Palette.Blue, 160f, A.BottomRight, Vector2.Zero);

        var right = new SceneObject("BottomRight", TouchDriving.Transform);
        Group("BottomRight", right).Place(A.BottomRight, new Vector2(-Margin, -Margin), new Vector2(390f, 420f));
        Accelerate = DrivingPad("Accelerate", right.Transform, Icon.ArrowUp, Palette.Green, 210f, A.BottomRight, Vector2.Zero);
        Reverse = DrivingPad("Reverse", right.Transform, Icon.ArrowDown, Palette.Red, 150f, A.BottomLeft, Vector2.Zero);
        Wheelie = DrivingPad("Wheelie", right.Transform, Icon.Wheelie, Palette.Orange, 150f, A.TopRight, new Vector2(-30f, 40f));
        // The wheelie pad is also the trick manager's grau button: both read the same presses.
        GrauButton = Wheelie.SceneObject.AddComponent(new Button { ColorTransition = false });
        TextLabel grauText = UiKit.HudText("Caption", Wheelie.Transform, 26f, Color.White, TextAlign.Center, "hud_btn_grau");
        UiKit.R(grauText).Place(A.Top, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(190f, 34f));

        // The rev bomb: a round button in the free corner of the right-hand pads (on-screen buttons); R and the pad's X
        // set it off in every control mode, while the rider is on his bike.
        RevBombButton = kit.RoundButton("RevBomb", right.Transform, ButtonStyle.Danger, Icon.Bolt, 116f);
        UiKit.At(RevBombButton, A.TopLeft, new Vector2(34f, 70f), new Vector2(116f, 116f));
        TextLabel revText = UiKit.HudText("Caption", RevBombButton.Transform, 24f, Color.White, TextAlign.Center, "hud_btn_rev_bomb");
        UiKit.R(revText).Place(A.Top, new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(150f, 32f));
        AudioSource revSound = MotoControls.AddComponent(new AudioSource());
        RevBomb = MotoControls.AddComponent(new RevBombControl
        {
            trickManager = refs.TrickManager,
            playerManager = refs.PlayerManager,
            button = RevBombButton,
            audioSource = revSound,
            revSound = Resources.Load<AudioClip>("Sounds/" + SoundNames.RevBomb),
        });

        // The camera, above the steering: a plain button for the camera manager.
        CameraButton = kit.RoundButton("Camera", MotoControls.Transform, ButtonStyle.Ghost, Icon.Camera, 96f);
        // It sits in the top-right cluster, beside the pause button.
        UiKit.R(CameraButton).Place(A.TopRight, new Vector2(-Margin - 120f, Margin + 4f), new Vector2(96f, 96f));
        MotoControls.AddComponent(new ButtonShortcut { button = CameraButton, gamepadButton = "RB", action = ControlBindings.Camera });

        if (refs.KickLeft != null || refs.KickRight != null)
        {
            var kicks = new SceneObject("Kicks", TouchDriving.Transform);
            Group("Kicks", kicks).Place(A.BottomRight, new Vector2(-Margin - 410f, -Margin), new Vector2(110f, 230f));
            KickLeftButton = kit.RoundButton("KickLeft", kicks.Transform, ButtonStyle.Ghost, Icon.Boot, 100f);
            UiKit.At(KickLeftButton, A.Top, Vector2.Zero, new Vector2(100f, 100f));
            KickLeftButton.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            KickRightButton = kit.RoundButton("KickRight", kicks.Transform, ButtonStyle.Ghost, Icon.Boot, 100f);
            UiKit.At(KickRightButton, A.Bottom, Vector2.Zero, new Vector2(100f, 100f));
            Action? kl = refs.KickLeft;
            Action? kr = refs.KickRight;
            KickLeftButton.OnClick.AddListener(() => kl?.Invoke());
            KickRightButton.OnClick.AddListener(() => kr?.Invoke());
        }

        // Get off (free ride, slow): above the steering; the leave-moto component shows and hides it.
        GetOffButton = kit.Button("GetOff", MotoControls.Transform, ButtonStyle.Secondary, "hud_btn_get_off", Icon.Walker, 34f);
        Group("GetOff", GetOffButton.SceneObject).Place(A.BottomLeft, new Vector2(Margin, -Margin - 196f), new Vector2(250f, 86f));
        GetOffButton.SceneObject.SetActive(false);
        MotoControls.AddComponent(new ButtonShortcut { button = GetOffButton, key = Key.F, gamepadButton = "Y", action = ControlBindings.GetOff });
    }

    private void BuildOnFootControls(Transform hud)
    {
        OnFootControls = UiKit.Node("OnFootControls", hud);
        var stick = new SceneObject("WalkStick", OnFootControls.Transform);
        Group("WalkStick", stick).Place(A.BottomLeft, new Vector2(Margin + 20f, -Margin - 10f), new Vector2(260f, 260f));
        UImage baseImg = stick.AddComponent(new UImage { Color = Palette.Ink.WithAlpha(0.45f), Sprite = UiArt.Round });
        UImage rim = UiKit.Image("Rim", stick.Transform, new Color(1f, 1f, 1f, 0.4f), UiArt.RingSprite);
        UiKit.R(rim).Stretch(4f, 4f, 4f, 4f);
        UImage knob = UiKit.Image("Knob", stick.Transform, Palette.Blue, UiArt.Round);
        UiKit.At(knob, A.Center, Vector2.Zero, new Vector2(116f, 116f));
        UImage walker = UiKit.IconImage("Walker", knob.Transform, Icon.Walker, Color.White);
        UiKit.R(walker).Stretch(28f, 24f, 28f, 30f);
        WalkJoystick = stick.AddComponent(new OnScreenJoystick { Knob = UiKit.R(knob), HandleRange = 0.8f, DeadZone = 0.1f });
        _ = baseImg;

        GetOnButton = kit.Button("GetOn", OnFootControls.Transform, ButtonStyle.Primary, "hud_btn_get_on", Icon.Bike);
        Group("GetOn", GetOnButton.SceneObject).Place(A.BottomRight, new Vector2(-Margin, -Margin - 20f), new Vector2(320f, 110f));
        OnFootControls.AddComponent(new ButtonShortcut { button = GetOnButton, key = Key.F, gamepadButton = "Y", action = ControlBindings.GetOff });
        OnFootControls.SetActive(false);
    }

    // ---------------------------------------------------------------- the other screens

    private void BuildPauseScreen()
    {
        (SceneObject screen, SceneObject panel) = Dialog("PauseScreen", "pause_title", Icon.Pause, Palette.Blue, new Vector2(1180f, 720f));
        PauseScreen = screen;
        var column = new SceneObject("Buttons", panel.Transform);
        UiKit.At(column, A.TopLeft, new Vector2(60f, 120f), new Vector2(500f, 560f));
        BtnResume = kit.Button("Resume", column.Transform, ButtonStyle.Success, "pause_btn_resume", Icon.Play);
        UiKit.At(BtnResume, A.Top, new Vector2(0f, 20f), new Vector2(500f, 96f), new Vector2(0.5f, 0f));
        BtnRestart = kit.Button("Restart", column.Transform, ButtonStyle.Secondary, "pause_btn_restart", Icon.Restart);
        UiKit.At(BtnRestart, A.Top, new Vector2(0f, 132f), new Vector2(500f, 90f), new Vector2(0.5f, 0f));
        // A way out of a spot the bike is wedged in.
        BtnBackOnRoad = kit.Button("BackOnRoad", column.Transform, ButtonStyle.Secondary, "pause_btn_back_on_road", Icon.Pin);
        UiKit.At(BtnBackOnRoad, A.Top, new Vector2(0f, 238f), new Vector2(500f, 90f), new Vector2(0.5f, 0f));
        BtnPhotoMode = kit.Button("PhotoMode", column.Transform, ButtonStyle.Secondary, "pause_btn_photo_mode", Icon.Camera);
        UiKit.At(BtnPhotoMode, A.Top, new Vector2(0f, 344f), new Vector2(500f, 90f), new Vector2(0.5f, 0f));
        BtnPauseMainMenu = kit.Button("MainMenu", column.Transform, ButtonStyle.Ghost, "common_btn_main_menu", Icon.Home, isBack: true);
        UiKit.At(BtnPauseMainMenu, A.Top, new Vector2(0f, 450f), new Vector2(500f, 90f), new Vector2(0.5f, 0f));
        UiKit.Column(BtnResume, BtnRestart, BtnBackOnRoad, BtnPhotoMode, BtnPauseMainMenu);
        SceneObject help = ControlsHelp.Build(panel.Transform, compact: true);
        UiKit.At(help, A.TopRight, new Vector2(-50f, 110f), new Vector2(540f, 500f));
        UiKit.Back(screen, BtnResume);
        FirstSelection(screen, BtnResume);
    }

    /// <summary>
    /// The photo mode: no dimming and no HUD, a look pad over the whole view (a drag turns the camera) and a
    /// small panel in the bottom-left corner with the field of view, the time of day, save and back.
    /// </summary>
    private void BuildPhotoMode()
    {
        PhotoModeScreen = UiKit.Screen(Canvas.Transform, "PhotoModeScreen");
        UImage pad = UiKit.Image("LookPad", PhotoModeScreen.Transform, Color.White.WithAlpha(0f), raycast: true);
        UiKit.R(pad).Stretch();
        SceneObject panel = UiKit.Panel("Panel", PhotoModeScreen.Transform, Palette.Panel.WithAlpha(0.9f));
        UiKit.At(panel, A.BottomLeft, new Vector2(Margin, -Margin), new Vector2(820f, 470f), new Vector2(0f, 1f));
        TextLabel title = UiKit.Label("Title", panel.Transform, "photo_mode_title", TextSize.Heading, Color.White, TextAlign.Left, bold: true);
        UiKit.R(title).Place(A.TopLeft, Vector2.Zero, new Vector2(40f, 22f), new Vector2(500f, 60f));
        TextLabel saved = UiKit.Label("Saved", panel.Transform, "photo_mode_saved", TextSize.Small, Palette.Green, TextAlign.Right, bold: true);
        UiKit.R(saved).Place(A.TopRight, new Vector2(1f, 0f), new Vector2(-40f, 34f), new Vector2(300f, 44f));
        saved.SceneObject.SetActive(false);

        (PhotoFieldOfView, TextLabel fovValue) = PhotoSlider(panel.Transform, "FieldOfView", "photo_mode_field_of_view", 100f, 1f);
        (PhotoTimeOfDay, TextLabel hourValue) = PhotoSlider(panel.Transform, "TimeOfDay", "photo_mode_time_of_day", 186f, 0.25f);

        TextLabel hint = UiKit.Label("Hint", panel.Transform, "photo_mode_hint", TextSize.Small, Palette.TextSoft, TextAlign.Left);
        UiKit.R(hint).Place(A.TopLeft, Vector2.Zero, new Vector2(40f, 262f), new Vector2(740f, 76f));
        BtnPhotoSave = kit.Button("SavePhoto", panel.Transform, ButtonStyle.Success, "photo_mode_btn_save", Icon.Camera);
        UiKit.At(BtnPhotoSave, A.BottomLeft, new Vector2(40f, -28f), new Vector2(420f, 92f), new Vector2(0f, 1f));
        BtnPhotoBack = kit.Button("Back", panel.Transform, ButtonStyle.Ghost, "common_btn_back", Icon.Close, isBack: true);
        UiKit.At(BtnPhotoBack, A.BottomRight, new Vector2(-40f, -28f), new Vector2(300f, 92f), new Vector2(1f, 1f));
        UiKit.Column(PhotoFieldOfView, PhotoTimeOfDay, BtnPhotoSave);
        BtnPhotoSave.SelectOnRight = BtnPhotoBack;
        BtnPhotoBack.SelectOnLeft = BtnPhotoSave;
        BtnPhotoBack.SelectOnUp = PhotoTimeOfDay;
        BtnPhotoBack.SelectOnDown = PhotoFieldOfView;
        UiKit.Back(PhotoModeScreen, BtnPhotoBack);
        PhotoModeScreen.AddComponent(new FirstSelection { eventSystem = EventSystem, target = PhotoFieldOfView });

        var cameraObject = new SceneObject("PhotoCamera");
        VirtualCamera camera = cameraObject.AddComponent(new VirtualCamera { Priority = 1000, Body = CameraBody.None, Aim = CameraAim.None, NearClip = 0.05f });
        cameraObject.SetActive(false);
        PhotoMode = Canvas.AddComponent(new PhotoMode
        {
            photoCamera = camera,
            screen = PhotoModeScreen,
            panel = panel,
            fieldOfViewSlider = PhotoFieldOfView,
            timeOfDaySlider = PhotoTimeOfDay,
            fieldOfViewValue = fovValue,
            timeOfDayValue = hourValue,
            savedLabel = saved,
            eventSystem = EventSystem,
        });
        pad.SceneObject.AddComponent(new PhotoLookPad { photoMode = PhotoMode });
        PhotoModeScreen.SetActive(false);
    }

    private (Slider slider, TextLabel value) PhotoSlider(Transform panel, string name, string captionKey, float y, float step)
    {
        TextLabel caption = UiKit.Label(name + "Caption", panel, captionKey, TextSize.Body, Color.White, TextAlign.Left, bold: true);
        UiKit.R(caption).Place(A.TopLeft, Vector2.Zero, new Vector2(40f, y), new Vector2(260f, 56f));
        caption.Wrap = false;
        var o = new SceneObject(name, panel);
        UiKit.At(o, A.TopLeft, new Vector2(310f, y + 8f), new Vector2(340f, 40f));
        Slider slider = o.AddComponent(new Slider { FillColor = Palette.Blue, BackgroundColor = Palette.Ink.WithAlpha(0.85f), KnobColor = Color.White, KeyStep = step });
        TextLabel value = UiKit.Label(name + "Value", panel, null, TextSize.Body, Palette.Gold, TextAlign.Right, bold: true);
        UiKit.R(value).Place(A.TopLeft, Vector2.Zero, new Vector2(660f, y), new Vector2(120f, 56f));
        value.Wrap = false;
        return (slider, value);
    }

    private void BuildFallScreen()
    {
        (SceneObject screen, SceneObject panel) = Dialog("FallFromBikeScreen", "fall_bike_title", Icon.Wheelie, Palette.Red, new Vector2(880f, 760f));
        FallFromBikeScreen = screen;
        FallSubtitle = Body(panel.Transform, "Subtitle", null, 130f, 110f);
        BtnGetUpMoto = Stack(panel.Transform, "GetUp", ButtonStyle.Success, "fall_btn_get_up", Icon.Restart, 280f);
        // The keys that get the rider up, on the button itself: Space, and the pad's A.
        TextLabel keys = UiKit.Label("Keys", BtnGetUpMoto.Transform, null, TextSize.Small, Color.White.WithAlpha(0.85f), TextAlign.Right, bold: true,
            text: KeyNames.Of(Key.Space) + " · A");
        UiKit.R(keys).Stretch(300f, 0f, 26f, 6f);
        keys.Wrap = false;
        screen.AddComponent(new ButtonShortcut { button = BtnGetUpMoto, key = Key.Space, gamepadButton = "A", action = ControlBindings.GetUp, keysLabel = keys });
        BtnFallAd = Stack(panel.Transform, "WatchAd", ButtonStyle.Gold, "fall_btn_watch_ad", Icon.Video, 412f);
        FallHint = Body(panel.Transform, "Hint", null, 534f, 70f, TextSize.Body, Palette.Gold);
        FallHint.SceneObject.SetActive(false);
        // Watching the ride so far ends it (the replay takes the scene's place).
        BtnFallReplay = Stack(panel.Transform, "WatchReplay", ButtonStyle.Ghost, "replay_btn_watch_end", Icon.Camera, 620f);
        UiKit.Column(BtnGetUpMoto, BtnFallAd, BtnFallReplay);
        // Selected at once, so Enter gets up at the first press as the hint says.
        screen.AddComponent(new FirstSelection { eventSystem = EventSystem, target = BtnGetUpMoto, selectNow = true });
    }

    private void BuildCrimeScreen()
    {
        (SceneObject screen, SceneObject panel) = Dialog("CrimeCommitedScreen", "crime_title", Icon.Siren, Palette.Red, new Vector2(940f, 760f));
        CrimeCommitedScreen = screen;
        CrimeMessage = Body(panel.Transform, "Message", null, 130f, 130f, TextSize.Body + 2f, Color.White);
        CrimeMoney = Body(panel.Transform, "Money", null, 262f, 60f, TextSize.Body, Palette.Gold);
        CrimeMoney.Bold = true;
        BtnContinue = Stack(panel.Transform, "Continue", ButtonStyle.Success, "crime_btn_continue", Icon.Play, 350f);
        BtnRetrieveMoto = Stack(panel.Transform, "RetrieveMoto", ButtonStyle.Gold, "crime_btn_watch_ad", Icon.Video, 350f);
        BtnGiveUp = Stack(panel.Transform, "GiveUp", ButtonStyle.Ghost, "common_btn_main_menu", Icon.Home, 480f, isBack: true);
        BtnRetrieveMoto.SceneObject.SetActive(false);
        BtnGiveUp.SceneObject.SetActive(false);
        UiKit.Column(BtnContinue, BtnRetrieveMoto, BtnGiveUp);
        UiKit.Back(screen, BtnContinue);
        // A seized bike swaps Continue for the ad button once the screen is up.
        FirstSelection(screen, BtnContinue, BtnRetrieveMoto);
    }

    private void BuildStolenScreen()
    {
        (SceneObject screen, SceneObject panel) = Dialog("BikeStolenScreen", "bike_stolen_title", Icon.Bike, Palette.Purple, new Vector2(900f, 720f));
        BikeStolenScreen = screen;
        Body(panel.Transform, "Body", "bike_stolen_body", 130f, 90f, TextSize.Body + 2f, Color.White);
        StolenMoney = Body(panel.Transform, "Money", null, 226f, 60f, TextSize.Body, Palette.Gold);
        StolenMoney.Bold = true;
        BtnStolenRetrieve = Stack(panel.Transform, "Retrieve", ButtonStyle.Gold, "bike_stolen_btn_watch_ad", Icon.Video, 320f);
        BtnStolenGiveUp = Stack(panel.Transform, "GiveUp", ButtonStyle.Ghost, "common_btn_main_menu", Icon.Home, 452f, isBack: true);
        // Pressed by the crimes manager when the bike is given back; never shown.
        BtnBikeRetrieved = kit.Button("BikeRetrieved", panel.Transform, ButtonStyle.Success, null, null);
        BtnBikeRetrieved.SceneObject.SetActive(false);
        UiKit.Column(BtnStolenRetrieve, BtnStolenGiveUp);
        // With ads off the retrieve button is hidden and giving up is all there is.
        FirstSelection(screen, BtnStolenRetrieve, BtnStolenGiveUp);
    }

    private void BuildGameOverScreen()
    {
        (SceneObject screen, SceneObject panel) = Dialog("GameOverScreen", "gameover_title", Icon.Clock, Palette.Orange, new Vector2(900f, 800f));
        GameoverScreen = screen;
        SceneObject moneyPill = UiKit.Pill("MoneyPill", panel.Transform, Palette.Ink.WithAlpha(0.6f));
        UiKit.At(moneyPill, A.Top, new Vector2(0f, 140f), new Vector2(740f, 120f), new Vector2(0.5f, 0f));
        UImage coin = UiKit.Image("Coin", moneyPill.Transform, Color.White, UiArt.Coin);
        UiKit.At(coin, A.Left, new Vector2(20f, 0f), new Vector2(88f, 88f));
        GameOverMoney = UiKit.HudText("Money", moneyPill.Transform, 48f, Palette.Gold, TextAlign.Center);
        UiKit.R(GameOverMoney).Stretch(120f, 0f, 24f, 6f);
        GameOverNewRecord = Body(panel.Transform, "NewRecord", null, 274f, 64f, TextSize.Body + 4f, Palette.Gold);
        GameOverNewRecord.Bold = true;
        GameOverNewRecord.Outline = true;
        GameOverNewRecord.SceneObject.SetActive(false);
        BtnCollect = Stack(panel.Transform, "Collect", ButtonStyle.Success, "gameover_btn_collect", Icon.Home, 350f, 600f);
        BtnGameOverAd = Stack(panel.Transform, "WatchAd", ButtonStyle.Gold, "gameover_btn_watch_ad", Icon.Video, 482f, 600f);
        BtnGameOverReplay = Stack(panel.Transform, "WatchReplay", ButtonStyle.Ghost, "replay_btn_watch", Icon.Camera, 614f, 600f);
        UiKit.Column(BtnCollect, BtnGameOverAd, BtnGameOverReplay);
        FirstSelection(screen, BtnCollect);
    }

    private void BuildFreeModeOptions()
    {
        (SceneObject screen, SceneObject panel) = Dialog("FreeModeOptions", "free_mode_options_title", Icon.Bike, Palette.Teal, new Vector2(1000f, 840f));
        FreeModeOptions = screen;
        Body(panel.Transform, "Hint", "modes_free_ride_description", 124f, 70f);
        TextLabel controls = UiKit.Label("ControlsCaption", panel.Transform, "settings_controls", TextSize.Body, Palette.TextDim, TextAlign.Left, bold: true);
        UiKit.R(controls).Place(A.TopLeft, new Vector2(80f, 206f), new Vector2(840f, 44f));
        var modes = new SceneObject("Modes", panel.Transform);
        UiKit.At(modes, A.Top, new Vector2(0f, 256f), new Vector2(840f, 264f), new Vector2(0.5f, 0f));
        ToggleGroup group = modes.AddComponent(new ToggleGroup());
        KeyboardToggle = kit.Option("Keyboard", modes.Transform, group, "settings_controls_keyboard", Icon.Keyboard, Palette.Teal);
        UiKit.At(KeyboardToggle, A.TopLeft, Vector2.Zero, new Vector2(840f, 80f));
        ArrowsToggle = kit.Option("Arrows", modes.Transform, group, "settings_controls_touch", Icon.TouchButtons, Palette.Teal);
        UiKit.At(ArrowsToggle, A.TopLeft, new Vector2(0f, 92f), new Vector2(840f, 80f));
        GamepadToggle = kit.Option("Gamepad", modes.Transform, group, "settings_controls_gamepad", Icon.Gamepad, Palette.Teal);
        UiKit.At(GamepadToggle, A.TopLeft, new Vector2(0f, 184f), new Vector2(840f, 80f));
        BtnPlay = Stack(panel.Transform, "Play", ButtonStyle.Primary, "free_mode_btn_play", Icon.Play, 548f, 600f);
        BtnReturn = kit.Button("Return", panel.Transform, ButtonStyle.Success, "free_mode_btn_return", Icon.Play);
        UiKit.At(BtnReturn, A.Top, new Vector2(-185f, 548f), new Vector2(470f, 104f), new Vector2(0.5f, 0f));
        BtnReturn.SceneObject.SetActive(false);
        // Mid-ride (when the return button shows), the photo mode is one press away here too.
        BtnFreePhotoMode = kit.Button("PhotoMode", panel.Transform, ButtonStyle.Secondary, "pause_btn_photo_mode", Icon.Camera);
        UiKit.At(BtnFreePhotoMode, A.Top, new Vector2(250f, 548f), new Vector2(350f, 104f), new Vector2(0.5f, 0f));
        BtnFreePhotoMode.SceneObject.SetActive(false);
        panel.AddComponent(new FollowShown { source = BtnReturn.SceneObject, target = BtnFreePhotoMode.SceneObject });
        BtnReturn.SelectOnRight = BtnFreePhotoMode;
        BtnFreePhotoMode.SelectOnLeft = BtnReturn;

        BtnFreeMainMenu = kit.Button("MainMenu", panel.Transform, ButtonStyle.Ghost, "common_btn_main_menu", Icon.Home, isBack: true);
        UiKit.At(BtnFreeMainMenu, A.Top, new Vector2(-215f, 680f), new Vector2(410f, 104f), new Vector2(0.5f, 0f));
        BtnFreeBackOnRoad = kit.Button("BackOnRoad", panel.Transform, ButtonStyle.Secondary, "pause_btn_back_on_road", Icon.Pin);
        UiKit.At(BtnFreeBackOnRoad, A.Top, new Vector2(215f, 680f), new Vector2(410f, 104f), new Vector2(0.5f, 0f));
        UiKit.Column(KeyboardToggle, ArrowsToggle, GamepadToggle);
        GamepadToggle.SelectOnDown = BtnPlay;
        BtnPlay.SelectOnUp = GamepadToggle;
        BtnReturn.SelectOnUp = GamepadToggle;
        UiKit.Row(BtnFreeMainMenu, BtnFreeBackOnRoad);
        BtnFreeBackOnRoad.SelectOnUp = BtnPlay;
        BtnPlay.SelectOnDown = BtnFreeMainMenu;
        BtnReturn.SelectOnDown = BtnFreeMainMenu;
        BtnFreePhotoMode.SelectOnUp = GamepadToggle;
        BtnFreePhotoMode.SelectOnDown = BtnFreeBackOnRoad;
        BtnFreeMainMenu.SelectOnUp = BtnPlay;
        // On the canvas, which is always on: the saved mode is applied when the session starts.
        InputMode = Canvas.AddComponent(new InputModeSetting
        {
            arrowsToggle = ArrowsToggle,
            gamepadToggle = GamepadToggle,
            keyboardToggle = KeyboardToggle,
            inputConfiguration = refs.InputConfiguration,
            touchOnly = new List<SceneObject> { WalkJoystick.SceneObject },
        });
        BackAction back = UiKit.Back(screen, null);
        back.OnBack.AddListener(() =>
        {
            if (BtnReturn.IsActiveAndEnabled)
            {
                BtnReturn.Click();
            }
        });
        FirstSelection(screen, BtnPlay);
        FirstSelection(screen, BtnReturn, onlyIfActive: true);
    }

    private void BuildLoadingScreen()
    {
        LoadingScreen = Content.Screens.LoadingScreen.Build(Canvas.Transform, refs.SpecialEvent);
    }

    private void BuildOverlay()
    {
        // The alert line lives on the play screen (a dialog over it hides it); the alert component that fades
        // it stays on the overlay, which is always on, so a cycle keeps its time behind a dialog.
        UiAlerts = Overlay.AddComponent(new UiAlerts { uiText = Alert });

        // The gameplay ad's loading window with its progress bar; after a failed load it says so, and its
        // close button (Esc, B) always leads out.
        AdLoadingWindow = UiKit.Node("AdLoadingWindow", Overlay.Transform);
        AdLoadingWindow.AddComponent(new UImage { Color = Palette.Dim });
        SceneObject panel = UiKit.Panel("Panel", AdLoadingWindow.Transform, Palette.Panel);
        UiKit.At(panel, A.Center, Vector2.Zero, new Vector2(760f, 420f));
        UImage video = UiKit.IconImage("Icon", panel.Transform, Icon.Video, Palette.Gold);
        UiKit.At(video, A.Top, new Vector2(0f, 34f), new Vector2(80f, 80f), new Vector2(0.5f, 0f));
        TextLabel text = UiKit.Label("Text", panel.Transform, "ad_loading_text", TextSize.Body + 4f, Color.White, TextAlign.Center, bold: true);
        UiKit.R(text).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 122f), new Vector2(660f, 60f));
        AdLoadingFailed = UiKit.Label("Failed", panel.Transform, "ad_loading_failed", TextSize.Body, Palette.Gold, TextAlign.Center, bold: true);
        UiKit.R(AdLoadingFailed).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 122f), new Vector2(660f, 60f));
        AdLoadingFailed.SceneObject.SetActive(false);
        // The loading line gives way to the failure text.
        panel.AddComponent(new FollowShown { source = AdLoadingFailed.SceneObject, target = text.SceneObject, invert = true });
        var bar = new SceneObject("Progress", panel.Transform);
        UiKit.At(bar, A.Top, new Vector2(0f, 206f), new Vector2(620f, 40f), new Vector2(0.5f, 0f));
        AdProgressBar = bar.AddComponent(new Slider { Interactable = false, FillColor = Palette.Gold, BackgroundColor = Palette.Ink.WithAlpha(0.8f), KnobColor = Color.White, Navigable = false });
        BtnAdLoadingClose = kit.Button("Close", panel.Transform, ButtonStyle.Ghost, "common_btn_close", Icon.Close, isBack: true);
        UiKit.At(BtnAdLoadingClose, A.Bottom, new Vector2(0f, -34f), new Vector2(360f, 96f), new Vector2(0.5f, 1f));
        SceneObject window = AdLoadingWindow;
        BtnAdLoadingClose.OnClick.AddListener(() => window.SetActive(false));
        UiKit.Back(AdLoadingWindow, BtnAdLoadingClose);
        AdLoadingWindow.AddComponent(new FirstSelection { eventSystem = EventSystem, target = BtnAdLoadingClose, selectNow = true });
        AdLoadingWindow.SetActive(false);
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
            AdRewardOffer offer = button.SceneObject.AddComponent(new AdRewardOffer { ad = r.GameplayAd, button = button, arm = arm, timesPerDay = perDay });
            button.OnClick.AddListener(offer.Watch);
            return offer;
        }
        DeliveryManager? d = r.DeliveryManager;
        Action? extraTime = d != null ? d.PrepareToGet30BonusSecondsAfterTheAd : null;
        FallAdOffer = Offer(BtnFallAd, extraTime, ExtraTimeAdsPerDay);
        FallAdOffer.note = FallSubtitle;
        FallAdOffer.noteWithoutAdKey = "fall_bike_subtitle_no_ad";
        GameOverAdOffer = Offer(BtnGameOverAd, extraTime, ExtraTimeAdsPerDay);
        // The police arm their reward at the capture.
        RetrieveMotoAdOffer = Offer(BtnRetrieveMoto, null, 0);
        // Read at the click: the thugs' manager may set it after the build.
        StolenAdOffer = Offer(BtnStolenRetrieve, () => r.ArmStolenBikeReward?.Invoke(), 0);
    }

    /// <summary>Connects the built interface to the scene: the buttons' actions, then the managers' HUD pieces.</summary>
    private void Wire()
    {
        GameplayUiRefs r = refs;
        WirePauseButtons(r);
        WireFallAndChaseButtons(r);
        WireGameOverButtons(r);
        WireFreeRide(r);
        CameraButton.OnClick.AddListener(() => r.CameraManager?.SwitchCamera());
        HandHudToManagers(r);
        OpenPlayScreen();
    }

    /// <summary>Pausing: the delivery pause opens the pause screen, the free ride's its options; and the ways back.</summary>
    private void WirePauseButtons(GameplayUiRefs r)
    {
        Pause? pause = r.Pause;
        DeliveryPause.OnClick.AddListener(() =>
        {
            pause?.PauseGame();
            MenuNavigator.OpenPauseScreen();
        });
        FreeModePause.OnClick.AddListener(() =>
        {
            pause?.PauseGame();
            MenuNavigator.OpenFreeModeOptions();
        });
        BtnResume.OnClick.AddListener(() =>
        {
            pause?.ResumeGame();
            MenuNavigator.OpenGameplayScreen();
        });
        BtnRestart.OnClick.AddListener(() => LoadAfterOverlay(Reload));
        // The rider: on foot in the free ride when he got off, else the bike he sits on.
        PhotoMode.findSubject = () => r.LeaveMoto is { isWalking: true, playerOnFoot: SceneObject walker } ? walker.Transform
            : r.PlayerManager?.motoData?.bikeReferences?.BikeRb?.Transform ?? r.PlayerManager?.player?.Transform ?? r.DeliveryManager?.player?.Transform;
        void OpenPhotoMode(Action back)
        {
            // The route arrow over the rider is part of the HUD: out of the picture too.
            PhotoMode.hideWhileOpen.Clear();
            if (r.DeliveryManager?.arrowPointerModel is SceneObject arrow)
            {
                PhotoMode.hideWhileOpen.Add(arrow);
            }
            PhotoMode.subject = null;
            PhotoMode.onClose = back;
            PhotoMode.Open();
        }
        BtnPhotoMode.OnClick.AddListener(() => OpenPhotoMode(MenuNavigator.OpenPauseScreen));
        BtnFreePhotoMode.OnClick.AddListener(() => OpenPhotoMode(MenuNavigator.OpenFreeModeOptions));
        BtnPhotoSave.OnClick.AddListener(PhotoMode.TakePhoto);
        BtnPhotoBack.OnClick.AddListener(PhotoMode.Close);
        BtnPauseMainMenu.OnClick.AddListener(() => LoadAfterOverlay(() => LoadScene(r.MainMenuScene)));
        BtnBackOnRoad.OnClick.AddListener(() =>
        {
            pause?.ResumeGame();
            MenuNavigator.OpenGameplayScreen();
            r.PlayerManager?.BackOnTheRoad();
        });
        BtnFreeBackOnRoad.OnClick.AddListener(() =>
        {
            pause?.ResumeGame();
            MenuNavigator.OpenGameplayScreen();
            r.PlayerManager?.BackOnTheRoad();
        });
    }

    /// <summary>Falling off, and the police and the thugs (their manager presses these buttons too).</summary>
    private void WireFallAndChaseButtons(GameplayUiRefs r)
    {
        BtnGetUpMoto.OnClick.AddListener(GetUpAndRide);
        WireAdOffers();
        BtnContinue.OnClick.AddListener(GetUpAndRide);
        BtnGiveUp.OnClick.AddListener(() => r.GameOver?.ShowGameOverScreen());
        BtnStolenGiveUp.OnClick.AddListener(() => r.GameOver?.ShowGameOverScreen());
        BtnBikeRetrieved.OnClick.AddListener(GetUpAndRide);
    }

    /// <summary>Game over: pay the day in and go home (the ad for 30 more seconds is wired with the ad offers).</summary>
    private void WireGameOverButtons(GameplayUiRefs r)
    {
        BtnCollect.OnClick.AddListener(() =>
        {
            r.GameOver?.ExecuteGameOverOperations();
            // At once: the clock is at zero, so anything that hid the game-over screen would see it opened again.
            LoadScene(r.MainMenuScene);
        });
        // Watch the ride again: the day's earnings are paid in first, as when collecting.
        BtnGameOverReplay.OnClick.AddListener(() =>
        {
            r.GameOver?.ExecuteGameOverOperations();
            WatchReplay();
        });
        // From the fall screen the replay takes the ride's place (its label says so).
        BtnFallReplay.OnClick.AddListener(WatchReplay);
    }

    /// <summary>The free ride's options screen, and what the free ride hides of the delivery HUD.</summary>
    private void WireFreeRide(GameplayUiRefs r)
    {
        Pause? pause = r.Pause;
        BtnReturn.OnClick.AddListener(() =>
        {
            pause?.ResumeGame();
            MenuNavigator.OpenGameplayScreen();
        });
        BtnFreeMainMenu.OnClick.AddListener(() => LoadAfterOverlay(() => LoadScene(r.MainMenuScene)));
        if (r.FreeMode != null)
        {
            FreeMode fm = r.FreeMode;
            BtnPlay.OnClick.AddListener(fm.PlayFreeMode);
            fm.menuNavigator = MenuNavigator;
            fm.uiAlerts = UiAlerts;
            fm.btnPlay = BtnPlay;
            fm.btnReturn = BtnReturn;
            fm.deliveryPause = DeliveryPause;
            fm.freeModePause = FreeModePause;
            fm.uiItensToRemoveInFreeMode = new List<SceneObject>
            {
                TimerGroup, PriceGroup, CrimeBadges[0].Transform.Parent!.SceneObject, BtnFallAd.SceneObject, FallSubtitle.SceneObject, BtnGameOverAd.SceneObject,
            };
        }
        else
        {
            BtnPlay.OnClick.AddListener(() => MenuNavigator.OpenGameplayScreen());
        }
    }

    /// <summary>Gives each manager of the scene the labels, buttons and panels it writes to.</summary>
    private void HandHudToManagers(GameplayUiRefs r)
    {
        if (r.DeliveryManager is DeliveryManager d)
        {
            d.uiAlerts = UiAlerts;
            d.currentMissionMoneyUI = DeliveryPrice;
            d.timeLeftToDeliveryUI = Countdown;
            d.totalMoneyUI = Balance;
            d.fallFromBikeMessageUI = FallSubtitle;
            d.btnGetUpMoto = BtnGetUpMoto;
            d.adManager ??= r.GameplayAd;
            d.wallet ??= r.Wallet;
        }
        if (r.TrickManager is TrickManager t)
        {
            t.trickUi = TrickBanner;
            t.trickNameUI = TrickName;
            t.trickBonusUI = TrickBonus;
            t.crimeNameUI = CrimeName;
            t.grauButtonUI = GrauButton;
            t.crimeUI = CrimeBanner;
        }
        if (r.GameOver is GameOver g)
        {
            g.menuNavigator = MenuNavigator;
            g.gameOverScreen = GameoverScreen;
            g.currentSessionMoneyEarned = GameOverMoney;
            g.newRecordLabel = GameOverNewRecord;
            g.admob ??= r.GameplayAd;
            g.wallet ??= r.Wallet;
        }
        if (r.UiManager is UiManager u)
        {
            u.menuNavigator = MenuNavigator;
            u.AccelerateButton = Accelerate;
            u.ReverseButton = Reverse;
            u.SteeringLeftButton = SteerLeft;
            u.SteeringRightButton = SteerRight;
            u.WheelieButton = Wheelie;
        }
        if (r.LeaveMoto is LeaveMoto lm)
        {
            lm.leaveMotoButton = GetOffButton.SceneObject;
            lm.motoControls = MotoControls;
            lm.onFootControls = OnFootControls;
            GetOffButton.OnClick.AddListener(lm.GoOnFoot);
            GetOnButton.OnClick.AddListener(lm.RideBike);
        }
        if (r.CollectableManager is CollectableManager c)
        {
            c.objectCollectedUi = LetterBanner;
            c.objectCollectedImage = LetterImage;
            c.grauCounter = GrauCounter;
            c._OrvCounter = OrvCounter;
            c.grauCounterImages = GrauCounterImages;
            c._OrvCounterImages = OrvCounterImages;
            c.allItensCollectedUI = SetCompleteBanner;
            c.allGrauCollected = GrauDone;
            c.allOrvCollected = OrvDone;
            c.moneyUi = Balance;
            c.wallet ??= r.Wallet;
        }
        if (r.SpecialDeliveryManager is SpecialDeliveryManager s)
        {
            s.deliveryCounter = GiftCounter;
            s.specialDeliveryUI = GiftPanel;
        }
        if (r.EnemyManager is EnemyManager e)
        {
            e.policeProximityImage = PoliceProximity;
            e.policeSirenImage = PoliceSiren;
        }
        if (r.InputConfiguration is InputConfiguration ic)
        {
            ic.mobileUI = TouchDriving;
        }
        if (r.GameplayAd is AdMobInterstitialWithProgressBar ad)
        {
            ad.errorWindow = AdLoadingWindow;
            ad.progressBar = AdProgressBar;
            ad.failedMessage = AdLoadingFailed.SceneObject;
        }
    }

    /// <summary>The scene opens on the play screen; the free ride's start opens its options instead.</summary>
    private void OpenPlayScreen()
    {
        foreach (SceneObject screen in MenuNavigator.menuList)
        {
            screen.SetActive(screen == GameplayScreen);
        }
    }
}
