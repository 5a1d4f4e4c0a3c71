using System.Numerics;
using Empina.Content.Procedural.Sound;
using Empina.Game.Ads;
using Empina.Game.GarageStore;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using A = Empina.Platform.UI.UiRect.Anchor;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Content.Screens;

/// <summary>The main menu scene's components that its screens drive.</summary>
public sealed class MainMenuUiRefs
{
    public MainMenu mainMenu = null!;
    public MotoStore motoStore = null!;
    public Wallet wallet = null!;
    public Garage garage = null!;

    /// <summary>The scene's graphics settings, which the settings screen's graphics page shows and changes.</summary>
    public Game.Graphics.GraphicsSettings? graphics;
}

/// <summary>The built main menu, found through its canvas (tests and tools).</summary>
public sealed class MainMenuUiRoot : Component
{
    public MainMenuUi? ui;
}

/// <summary>
/// The main menu scene's interface: the main menu, the game modes, the store, the settings, the credits,
/// the loading screen and the pop-up that asks for a bike first, registered in the scene's
/// <see cref="MenuNavigator"/> and bound to <see cref="MainMenu"/> and <see cref="MotoStore"/>.
/// </summary>
public sealed class MainMenuUi
{
    public const float Margin = 28f;

    public SceneObject canvas = null!;
    public EventSystem eventSystem = null!;
    public MenuNavigator menuNavigator = null!;
    public AudioSource uiSound = null!;

    public SceneObject mainMenuScreen = null!;
    public SceneObject gameModeScreen = null!;
    public SceneObject motoStoreScreen = null!;
    public SceneObject settingsScreen = null!;
    public SceneObject creditsScreen = null!;
    public SceneObject recordsScreen = null!;
    public SceneObject loadingScreen = null!;
    public SceneObject selectMotoPopUp = null!;

    public Button btnPlay = null!;
    public Button btnStore = null!;
    public Button btnSettings = null!;
    public Button btnCredits = null!;
    public Button btnRecords = null!;
    public Button btnRecordsBack = null!;
    public RecordsScreen records = null!;
    public Button btnQuit = null!;
    public TextLabel labelVersion = null!;
    public TextLabel currentCash = null!;
    public TextLabel gifts = null!;

    public Button btnDelivery = null!;
    public Button btnFreeRide = null!;
    public Button btnXmas = null!;
    public Button btnModesBack = null!;

    public Button btnStoreBack = null!;
    public Button btnNextMoto = null!;
    public Button btnPreviousMoto = null!;
    public Template skinCard = null!;

    public Toggle arrowsToggle = null!;
    public Toggle gamepadToggle = null!;
    public Toggle keyboardToggle = null!;
    public Toggle minimapToggle = null!;
    public Slider volume = null!;
    public Button btnSettingsBack = null!;
    public Button btnCreditsBack = null!;

    /// <summary>The settings screen's pages.</summary>
    public SettingsScreen settings = null!;

    public Button btnPopUpRide = null!;
    public Button btnPopUpStore = null!;
    public Button btnPopUpClose = null!;

    public SceneObject saveProblemPopUp = null!;
    public Button btnSaveProblemOk = null!;

    /// <summary>The banner at the top right of the main menu (shown while the run's banner has an ad).</summary>
    public AdBannerSlot adBanner = null!;

    /// <summary>The buttons of the main menu in their order.</summary>
    public Button[] mainButtons => new[] { btnPlay, btnStore, btnSettings, btnRecords, btnCredits, btnQuit };

    private UiKit kit = null!;
    private MainMenuUiRefs refs = null!;

    public static MainMenuUi Build(MainMenuUiRefs refs)
    {
        var ui = new MainMenuUi { refs = refs };
        ui.Make();
        return ui;
    }

    private void Make()
    {
        eventSystem = new SceneObject("EventSystem").AddComponent(new EventSystem());
        canvas = UiKit.CanvasRoot("MenuCanvas", 0);
        uiSound = canvas.AddComponent(new AudioSource { ignoreListenerPause = true });
        kit = new UiKit(uiSound, Resources.Load<AudioClip>("Sounds/" + SoundNames.UiClick), Resources.Load<AudioClip>("Sounds/" + SoundNames.UiBack));
        menuNavigator = canvas.AddComponent(new MenuNavigator { eventSystem = eventSystem });
        canvas.AddComponent(new MainMenuUiRoot { ui = this });
        HouseAds.Install();

        BuildMainMenu();
        BuildGameModes();
        BuildStore();
        BuildSettings();
        BuildCredits();
        BuildRecords();
        BuildTopBar();
        BuildPopUp();
        BuildSaveProblemPopUp();
        // Last, so it covers everything while the next scene is built.
        loadingScreen = LoadingScreen.Build(canvas.transform);
        canvas.AddComponent(new FollowShown { source = loadingScreen, target = topBar, invert = true });

        menuNavigator.mainMenuScreen = mainMenuScreen;
        menuNavigator.gameModeScreen = gameModeScreen;
        menuNavigator.motoStoreScreen = motoStoreScreen;
        menuNavigator.settingsScreen = settingsScreen;
        menuNavigator.creditsScreen = creditsScreen;
        menuNavigator.recordsScreen = recordsScreen;
        menuNavigator.loadingScreen = loadingScreen;
        menuNavigator.menuList = new List<SceneObject> { mainMenuScreen, gameModeScreen, motoStoreScreen, settingsScreen, creditsScreen, recordsScreen, loadingScreen };
        foreach (SceneObject s in menuNavigator.menuList)
        {
            s.SetActive(s == mainMenuScreen);
        }

        MainMenu menu = refs.mainMenu;
        menu.menuNavigator = menuNavigator;
        menu.labelVersion = labelVersion;
        menu.currentCashUI = currentCash;
        menu.selectMotoPopUp = selectMotoPopUp;
        eventSystem.firstSelected = btnPlay.sceneObject;
    }

    private void Open(Action open, Selectable first)
    {
        open();
        eventSystem.SetSelected(first.sceneObject);
    }

    private void Select(SceneObject screen, Selectable target) =>
        screen.AddComponent(new FirstSelection { eventSystem = eventSystem, target = target, selectNow = true });

    /// <summary>Shows the loading screen, then starts the game a moment later so the screen is drawn first.</summary>
    private void StartGame(Action start)
    {
        menuNavigator.ShowLoading();
        menuNavigator.Invoke(start, 0.05f);
    }

    private Button BackButton(Transform parent)
    {
        Button b = kit.RoundButton("Back", parent, ButtonStyle.Ghost, Icon.ChevronLeft, 100f, isBack: true);
        UiKit.At(b, A.TopLeft, new Vector2(Margin, Margin), new Vector2(100f, 100f));
        return b;
    }

    private static SceneObject TitlePill(Transform parent, string key, Icon icon, Color color, float x = Margin + 124f)
    {
        SceneObject pill = UiKit.Panel("Title", parent, color, border: false);
        UiKit.At(pill, A.TopLeft, new Vector2(x, Margin + 2f), new Vector2(440f, 96f));
        UImage img = UiKit.IconImage("Icon", pill.transform, icon, Color.White);
        UiKit.At(img, A.Left, new Vector2(24f, -3f), new Vector2(58f, 58f));
        TextLabel t = UiKit.Label("Text", pill.transform, key, TextSize.Heading, Color.White, TextAlign.Left, bold: true, outline: true);
        UiKit.R(t).Stretch(96f, 0f, 20f, 8f);
        t.wrap = false;
        return pill;
    }

    // ---------------------------------------------------------------- the bar along the top

    private SceneObject topBar = null!;

    private void BuildTopBar()
    {
        var bar = new SceneObject("TopBar", canvas.transform);
        topBar = bar;
        UiKit.At(bar, A.TopRight, new Vector2(-Margin, Margin), new Vector2(640f, 90f));
        SceneObject money = UiKit.Pill("Money", bar.transform, Palette.Ink.WithAlpha(0.78f));
        UiKit.At(money, A.TopRight, Vector2.Zero, new Vector2(390f, 88f));
        UImage coin = UiKit.Image("Coin", money.transform, Color.White, UiArt.Coin);
        UiKit.At(coin, A.Left, new Vector2(10f, 0f), new Vector2(72f, 72f));
        currentCash = UiKit.HudText("Balance", money.transform, 46f, Palette.Gold, TextAlign.Left);
        UiKit.R(currentCash).Stretch(94f, 0f, 20f, 4f);
        SceneObject giftPill = UiKit.Pill("Gifts", bar.transform, Palette.Ink.WithAlpha(0.78f));
        UiKit.At(giftPill, A.TopRight, new Vector2(-406f, 0f), new Vector2(220f, 88f));
        UImage gift = UiKit.IconImage("Gift", giftPill.transform, Icon.Gift, Palette.XmasRed);
        UiKit.At(gift, A.Left, new Vector2(18f, -2f), new Vector2(60f, 60f));
        gifts = UiKit.HudText("Count", giftPill.transform, 46f, Color.White, TextAlign.Left);
        UiKit.R(gifts).Stretch(92f, 0f, 16f, 4f);
        bar.AddComponent(new WalletLabel { wallet = refs.wallet, label = gifts, specialCurrency = true });

        labelVersion = UiKit.Label("Version", canvas.transform, null, TextSize.Small, Palette.TextSoft, TextAlign.Right, outline: true);
        UiKit.R(labelVersion).Place(A.BottomRight, new Vector2(-Margin, -14f), new Vector2(300f, 40f));
    }

    // ---------------------------------------------------------------- main menu

    private void BuildMainMenu()
    {
        mainMenuScreen = UiKit.Screen(canvas.transform, "MainMenuScreen", active: true);
        SceneObject logo = Logo.Build(mainMenuScreen.transform, 200f);
        UiKit.At(logo, A.TopLeft, new Vector2(70f, 56f), new Vector2(700f, 200f));
        var column = new SceneObject("Buttons", mainMenuScreen.transform);
        UiKit.At(column, A.TopLeft, new Vector2(90f, 296f), new Vector2(500f, 620f));
        btnPlay = kit.Button("Play", column.transform, ButtonStyle.Primary, "menu_btn_play", Icon.Play, 54f);
        UiKit.At(btnPlay, A.TopLeft, Vector2.Zero, new Vector2(500f, 120f));
        btnStore = kit.Button("Store", column.transform, ButtonStyle.Secondary, "menu_btn_store", Icon.Bike);
        UiKit.At(btnStore, A.TopLeft, new Vector2(0f, 134f), new Vector2(500f, 92f));
        btnSettings = kit.Button("Settings", column.transform, ButtonStyle.Ghost, "menu_btn_settings", Icon.Gear);
        UiKit.At(btnSettings, A.TopLeft, new Vector2(0f, 240f), new Vector2(500f, 80f));
        btnRecords = kit.Button("Records", column.transform, ButtonStyle.Ghost, "menu_btn_records", Icon.Star);
        UiKit.At(btnRecords, A.TopLeft, new Vector2(0f, 334f), new Vector2(500f, 80f));
        btnCredits = kit.Button("Credits", column.transform, ButtonStyle.Ghost, "menu_btn_credits", Icon.Info);
        UiKit.At(btnCredits, A.TopLeft, new Vector2(0f, 428f), new Vector2(500f, 80f));
        btnQuit = kit.Button("Quit", column.transform, ButtonStyle.Danger, "menu_btn_quit", Icon.Power, 34f);
        UiKit.At(btnQuit, A.TopLeft, new Vector2(0f, 528f), new Vector2(300f, 76f));
        UiKit.Column(btnPlay, btnStore, btnSettings, btnRecords, btnCredits, btnQuit);

        MainMenu menu = refs.mainMenu;
        btnPlay.onClick.AddListener(menu.CheckIfPlayerHasMotoSelected);
        btnStore.onClick.AddListener(OpenStore);
        btnSettings.onClick.AddListener(() => Open(menuNavigator.OpenSettingsScreen, settings.tabs[settings.tabBar.current]));
        btnCredits.onClick.AddListener(() => Open(menuNavigator.OpenCreditsScreen, btnCreditsBack));
        btnRecords.onClick.AddListener(() => Open(menuNavigator.OpenRecordsScreen, btnRecordsBack));
        btnQuit.onClick.AddListener(Display.Quit);
        Select(mainMenuScreen, btnPlay);
        BuildAdBanner();
    }

    /// <summary>The banner under the money: the next bike to buy; a click opens the garage at its model.</summary>
    private void BuildAdBanner()
    {
        adBanner = HouseAds.BuildBanner(mainMenuScreen.transform, () =>
        {
            HouseAdPromotion? promo = HouseAds.NextToBuy();
            OpenStore();
            MotoStore store = refs.motoStore;
            for (int i = 0; promo != null && i < store.motoList.Count && store.motoList[store.motoListId].motoName != promo.moto.motoName; i++)
            {
                store.NextMoto();
            }
        });
    }

    private void OpenStore()
    {
        selectMotoPopUp.SetActive(false);
        menuNavigator.OpenMotoStoreScreen();
        refs.motoStore.OpenStore();
        Button action = refs.motoStore.btnBuyMotorcycle!;
        eventSystem.SetSelected(action.sceneObject.activeInHierarchy ? action.sceneObject : btnNextMoto.sceneObject);
    }

    // ---------------------------------------------------------------- game modes

    private Button ModeCard(Transform parent, string name, string titleKey, string textKey, Icon icon, Sprite? picture, Color color, Color deep, float x)
    {
        var o = new SceneObject(name, parent);
        UiKit.At(o, A.Center, new Vector2(x, 50f), new Vector2(460f, 620f));
        UiKit.ShadowUnder(o.transform, 24f, 12f, 0.75f);
        UImage face = UiKit.Image("Face", o.transform, Palette.Panel, UiArt.Panel, raycast: true);
        UiKit.R(face).Stretch();
        face.cornerRadius = 34f;
        SceneObject head = UiKit.Panel("Head", o.transform, color, shadow: false, border: false);
        UiKit.R(head).SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 150f), new Vector2(-24f, 276f));
        UImage glow = UiKit.Image("Glow", head.transform, new Color(1f, 1f, 1f, 0.35f), UiArt.Glow);
        UiKit.At(glow, A.Center, Vector2.Zero, new Vector2(300f, 300f));
        UImage art = picture != null ? UiKit.Image("Art", head.transform, Color.White, picture) : UiKit.IconImage("Art", head.transform, icon, Color.White);
        art.preserveAspect = true;
        UiKit.At(art, A.Center, new Vector2(0f, -4f), new Vector2(170f, 170f));
        TextLabel title = UiKit.Label("Title", o.transform, titleKey, TextSize.Heading, Color.White, TextAlign.Center, bold: true, outline: true);
        UiKit.R(title).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(420f, 64f));
        title.wrap = false;
        TextLabel text = UiKit.Label("Text", o.transform, textKey, TextSize.Small + 2f, Palette.TextSoft, TextAlign.Top);
        UiKit.R(text).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 372f), new Vector2(400f, 124f));
        SceneObject go = UiKit.Pill("Go", o.transform, color);
        UiKit.At(go, A.Bottom, new Vector2(0f, -26f), new Vector2(300f, 76f), new Vector2(0.5f, 1f));
        UImage play = UiKit.IconImage("Icon", go.transform, Icon.Play, Color.White);
        UiKit.At(play, A.Left, new Vector2(30f, -2f), new Vector2(44f, 44f));
        TextLabel goText = UiKit.Label("Label", go.transform, "menu_btn_play", TextSize.Body + 4f, Color.White, TextAlign.Center, bold: true, outline: true);
        goText.outlineColor = deep;
        UiKit.R(goText).Stretch(70f, 0f, 30f, 6f);
        Button b = o.AddComponent(new Button
        {
            targetGraphic = face,
            hoverTint = new Color(1.25f, 1.25f, 1.3f),
            pressedTint = new Color(0.8f, 0.8f, 0.8f),
            fadeDuration = 0.08f,
        });
        o.AddComponent(new ButtonPress { button = b, parts = new[] { UiKit.R(face), UiKit.R(head), UiKit.R(go) }, depth = 5f });
        kit.Sound(b);
        return b;
    }

    private void BuildGameModes()
    {
        gameModeScreen = UiKit.Screen(canvas.transform, "GameModeScreen", Palette.Dim);
        btnModesBack = BackButton(gameModeScreen.transform);
        TitlePill(gameModeScreen.transform, "modes_title", Icon.Play, Palette.Orange);
        btnDelivery = ModeCard(gameModeScreen.transform, "Delivery", "modes_btn_delivery", "modes_delivery_description", Icon.Pin, UiArt.Burger, Palette.Orange, Palette.OrangeDeep, -500f);
        btnFreeRide = ModeCard(gameModeScreen.transform, "FreeRide", "modes_btn_free_ride", "modes_free_ride_description", Icon.Wheelie, null, Palette.Teal, Palette.Ink, 0f);
        btnXmas = ModeCard(gameModeScreen.transform, "Christmas", "modes_btn_xmas_event", "modes_xmas_event_description", Icon.Gift, null, Palette.XmasRed, Palette.RedDeep, 500f);
        UiKit.Row(btnDelivery, btnFreeRide, btnXmas);
        foreach (Button card in new[] { btnDelivery, btnFreeRide, btnXmas })
        {
            card.selectOnUp = btnModesBack;
        }
        btnModesBack.selectOnDown = btnDelivery;
        SceneObject snow = UiKit.IconImage("Snowflake", btnXmas.transform, Icon.Snowflake, new Color(1f, 1f, 1f, 0.85f)).sceneObject;
        UiKit.At(snow, A.TopRight, new Vector2(-34f, 34f), new Vector2(70f, 70f));

        MainMenu menu = refs.mainMenu;
        btnDelivery.onClick.AddListener(() => StartGame(menu.NewGame));
        btnFreeRide.onClick.AddListener(() => StartGame(menu.NewGameFreeMode));
        btnXmas.onClick.AddListener(() => StartGame(menu.NewGameSpecialEventMode));
        btnModesBack.onClick.AddListener(() => Open(menuNavigator.OpenMainMenuScreen, btnPlay));
        UiKit.Back(gameModeScreen, btnModesBack);
        Select(gameModeScreen, btnDelivery);
    }

    // ---------------------------------------------------------------- store

    private void BuildStore()
    {
        MotoStore store = refs.motoStore;
        motoStoreScreen = UiKit.Screen(canvas.transform, "MotoStoreScreen");
        btnStoreBack = BackButton(motoStoreScreen.transform);
        TitlePill(motoStoreScreen.transform, "store_title", Icon.Bike, Palette.Blue);

        // The model's data, its price and the one action.
        SceneObject info = UiKit.Panel("Info", motoStoreScreen.transform, Palette.Panel);
        UiKit.At(info, A.Left, new Vector2(Margin + 20f, 10f), new Vector2(620f, 660f), new Vector2(0f, 0.5f));
        // The model's name between the buttons that step through the models.
        btnPreviousMoto = kit.RoundButton("PreviousMoto", info.transform, ButtonStyle.Secondary, Icon.ChevronLeft, 92f);
        UiKit.At(btnPreviousMoto, A.TopLeft, new Vector2(26f, 28f), new Vector2(92f, 92f));
        btnNextMoto = kit.RoundButton("NextMoto", info.transform, ButtonStyle.Secondary, Icon.ChevronRight, 92f);
        UiKit.At(btnNextMoto, A.TopRight, new Vector2(-26f, 28f), new Vector2(92f, 92f));
        TextLabel name = UiKit.Label("MotoName", info.transform, null, 50f, Color.White, TextAlign.Center, bold: true, outline: true);
        UiKit.R(name).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(360f, 84f));
        name.wrap = false;
        UImage selected = UiKit.Badge("Selected", info.transform, Icon.Check, Palette.Green, 76f);
        UiKit.At(selected, A.TopRight, new Vector2(-34f, 140f), new Vector2(76f, 76f));
        var stats = new SceneObject("Stats", info.transform);
        UiKit.At(stats, A.TopLeft, new Vector2(40f, 140f), new Vector2(480f, 180f));
        TextLabel year = UiKit.IconLine("Year", stats.transform, Icon.Star, null, Palette.Gold, 32f, Palette.TextSoft);
        UiKit.R(year.transform.parent!.sceneObject).Place(A.TopLeft, Vector2.Zero, new Vector2(470f, 52f));
        TextLabel power = UiKit.IconLine("Power", stats.transform, Icon.Bolt, null, Palette.Gold, 32f, Palette.TextSoft);
        UiKit.R(power.transform.parent!.sceneObject).Place(A.TopLeft, new Vector2(0f, 62f), new Vector2(470f, 52f));
        TextLabel speed = UiKit.IconLine("TopSpeed", stats.transform, Icon.Clock, null, Palette.Gold, 32f, Palette.TextSoft);
        UiKit.R(speed.transform.parent!.sceneObject).Place(A.TopLeft, new Vector2(0f, 124f), new Vector2(470f, 52f));
        SceneObject pricePill = UiKit.Pill("PricePill", info.transform, Palette.Ink.WithAlpha(0.6f));
        UiKit.At(pricePill, A.TopLeft, new Vector2(30f, 330f), new Vector2(560f, 100f));
        UImage lockBadge = UiKit.Badge("Locked", pricePill.transform, Icon.Lock, Palette.Red, 72f);
        UiKit.At(lockBadge, A.Left, new Vector2(16f, 0f), new Vector2(72f, 72f));
        TextLabel price = UiKit.HudText("MotoPrice", pricePill.transform, 40f, Palette.Gold, TextAlign.Center);
        price.wrap = true;
        UiKit.R(price).Stretch(100f, 4f, 20f, 8f);
        Button buy = kit.Button("BuyMotorcycle", info.transform, ButtonStyle.Primary, null, null, 44f);
        UiKit.At(buy, A.TopLeft, new Vector2(30f, 452f), new Vector2(560f, 116f));
        // The store replaces this button's actions, so its click sound comes from the pointer instead.
        AudioSource sound = uiSound;
        AudioClip? click = kit.click;
        if (click != null)
        {
            buy.sceneObject.AddComponent(new PointerEvents()).Add(PointerEventKind.Click, _ => sound.PlayOneShot(click, 0.8f));
        }
        buy.sceneObject.AddComponent(new ActionButtonLook
        {
            button = buy,
            face = buy.transform.Find("Face")!.sceneObject.GetComponent<UImage>(),
            activeColor = Palette.Orange,
            idleColor = Palette.PanelSoft,
        });
        TextLabel follow = UiKit.Label("FollowHint", info.transform, "store_follow_hint", TextSize.Small, Palette.TextSoft, TextAlign.Top);
        UiKit.R(follow).Place(A.TopLeft, new Vector2(40f, 580f), new Vector2(540f, 70f));
        TextLabel giftHint = UiKit.Label("GiftsHint", info.transform, "store_gifts_hint", TextSize.Small, Palette.TextSoft, TextAlign.Top);
        UiKit.R(giftHint).Place(A.TopLeft, new Vector2(40f, 580f), new Vector2(540f, 70f));
        TextLabel linkFailed = UiKit.Label("LinkFailedHint", info.transform, null, TextSize.Small, Palette.Gold, TextAlign.Top);
        UiKit.R(linkFailed).Place(A.TopLeft, new Vector2(40f, 580f), new Vector2(540f, 70f));
        linkFailed.autoSize = true;
        linkFailed.minFontSize = 16f;
        follow.sceneObject.SetActive(false);
        giftHint.sceneObject.SetActive(false);
        linkFailed.sceneObject.SetActive(false);
        motoStoreScreen.AddComponent(new StoreHints { store = store, followHint = follow.sceneObject, giftsHint = giftHint.sceneObject, linkFailedHint = linkFailed });

        UImage preview = UiKit.Image("PreviewUnavailableBike", motoStoreScreen.transform, new Color(1f, 1f, 1f, 0f));
        preview.preserveAspect = true;
        UiKit.R(preview).Place(new Vector2(0.62f, 0.46f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 560f));

        // The paint jobs of the model in view (shown to owners of its base variant).
        SceneObject skins = UiKit.Panel("SkinsPanel", motoStoreScreen.transform, Palette.Panel);
        UiKit.R(skins).Place(new Vector2(0.62f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -Margin), new Vector2(900f, 250f));
        TextLabel skinsTitle = UiKit.Label("Title", skins.transform, "store_paint_variants", TextSize.Body, Palette.Gold, TextAlign.Left, bold: true);
        UiKit.R(skinsTitle).Place(A.TopLeft, new Vector2(30f, 12f), new Vector2(500f, 44f));
        var container = new SceneObject("SkinsContainer", skins.transform);
        container.AddComponent(new UiRect()).Stretch(20f, 58f, 20f, 14f);
        container.AddComponent(new RowLayout { spacing = 18f });
        skinCard = SkinCardTemplate();

        store.btnBuyMotorcycle = buy;
        store.motoName = name;
        store.motoPrice = price;
        store.motoYear = year;
        store.motoPower = power;
        store.motoTopSpeed = speed;
        store.imgLocked = lockBadge;
        store.imgSelected = selected;
        store.previewUnavailableBike = preview;
        store.skinsPanel = skins;
        store.skinsContainer = container;
        store.skinView = skinCard;
        selected.sceneObject.SetActive(false);
        lockBadge.sceneObject.SetActive(false);
        skins.SetActive(false);
        stats.AddComponent(new FollowShown { source = year.sceneObject, target = year.transform.parent!.Find("Icon")!.sceneObject });

        btnNextMoto.onClick.AddListener(store.NextMoto);
        btnPreviousMoto.onClick.AddListener(store.PreviousMoto);
        btnStoreBack.onClick.AddListener(() => Open(menuNavigator.OpenMainMenuScreen, btnStore));
        UiKit.Row(btnPreviousMoto, btnNextMoto);
        btnPreviousMoto.selectOnDown = buy;
        btnNextMoto.selectOnDown = buy;
        buy.selectOnUp = btnNextMoto;
        btnPreviousMoto.selectOnUp = btnStoreBack;
        btnStoreBack.selectOnDown = btnPreviousMoto;
        UiKit.Back(motoStoreScreen, btnStoreBack);
        motoStoreScreen.AddComponent(new ButtonShortcut { button = btnNextMoto, gamepadButton = "RB" });
        motoStoreScreen.AddComponent(new ButtonShortcut { button = btnPreviousMoto, gamepadButton = "LB" });
    }

    /// <summary>One paint-job card: the variant's picture, its name and a badge for owned, for sale or for the event.</summary>
    private Template SkinCardTemplate()
    {
        UiKit k = kit;
        return new Template("SkinCard", () =>
        {
            var card = new SceneObject("SkinCard");
            card.AddComponent(new UiRect()).Place(A.Center, Vector2.Zero, new Vector2(150f, 168f));
            UImage face = card.AddComponent(new UImage { color = Palette.PanelSoft, sprite = UiArt.Panel, type = ImageType.Sliced, cornerRadius = 26f });
            UImage selectedRing = UiKit.Image("Selected", card.transform, Palette.Gold, UiArt.Panel);
            UiKit.R(selectedRing).Stretch(-5f, -5f, -5f, -5f);
            selectedRing.sceneObject.SetActive(false);
            UImage picture = UiKit.Image("MotoImage", card.transform, Color.White);
            picture.preserveAspect = true;
            UiKit.R(picture).Stretch(8f, 8f, 8f, 44f);
            TextLabel label = UiKit.Label("MotoName", card.transform, null, 20f, Color.White, TextAlign.Center, bold: true);
            UiKit.R(label).Place(A.Bottom, new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(140f, 36f));
            SceneObject available = UiKit.Badge("Available", card.transform, Icon.Check, Palette.Green, 44f).sceneObject;
            SceneObject buyable = UiKit.Badge("Buyable", card.transform, Icon.Lock, Palette.Orange, 44f).sceneObject;
            SceneObject special = UiKit.Badge("Special", card.transform, Icon.Gift, Palette.XmasRed, 44f).sceneObject;
            foreach (SceneObject b in new[] { available, buyable, special })
            {
                UiKit.R(b).Place(A.TopRight, new Vector2(0.5f, 0.5f), new Vector2(-14f, 14f), new Vector2(44f, 44f));
                b.SetActive(false);
            }
            Button button = card.AddComponent(new Button { targetGraphic = face, hoverTint = new Color(1.2f, 1.2f, 1.25f), pressedTint = new Color(0.8f, 0.8f, 0.8f) });
            k.Sound(button);
            card.AddComponent(new SkinViewHolder
            {
                motoImage = picture,
                motoName = label,
                selectedState = selectedRing.sceneObject,
                availableState = available,
                buyableState = buyable,
                specialState = special,
            });
            return card;
        });
    }

    // ---------------------------------------------------------------- settings

    private void BuildSettings()
    {
        settingsScreen = UiKit.Screen(canvas.transform, "SettingsScreen", Palette.Dim);
        btnSettingsBack = BackButton(settingsScreen.transform);
        TitlePill(settingsScreen.transform, "settings_title", Icon.Gear, Palette.PanelSoft);
        SceneObject panel = UiKit.Panel("Panel", settingsScreen.transform, Palette.Panel);
        UiKit.At(panel, A.Center, new Vector2(0f, 62f), new Vector2(SettingsScreen.PanelWidth, SettingsScreen.PanelHeight));
        UiKit.PopIn(settingsScreen, panel);
        settings = SettingsScreen.Build(kit, canvas, eventSystem, settingsScreen, panel, refs.graphics);
        keyboardToggle = settings.keyboardToggle;
        arrowsToggle = settings.arrowsToggle;
        gamepadToggle = settings.gamepadToggle;
        minimapToggle = settings.minimapToggle;
        volume = settings.masterVolume;
        btnSettingsBack.selectOnDown = settings.tabs[0];
        foreach (Toggle tab in settings.tabs)
        {
            tab.selectOnUp = btnSettingsBack;
        }
        btnSettingsBack.onClick.AddListener(() => Open(menuNavigator.OpenMainMenuScreen, btnSettings));
        UiKit.Back(settingsScreen, btnSettingsBack);
    }

    // ---------------------------------------------------------------- credits

    private void BuildCredits()
    {
        creditsScreen = UiKit.Screen(canvas.transform, "CreditsScreen", Palette.Dim);
        btnCreditsBack = BackButton(creditsScreen.transform);
        TitlePill(creditsScreen.transform, "credits_title", Icon.Info, Palette.Purple);
        SceneObject panel = UiKit.Panel("Panel", creditsScreen.transform, Palette.Panel);
        UiKit.At(panel, A.Center, new Vector2(0f, 50f), new Vector2(1100f, 620f));
        UiKit.PopIn(creditsScreen, panel);
        SceneObject logo = Logo.Build(panel.transform, 150f);
        UiKit.At(logo, A.Top, new Vector2(0f, 40f), new Vector2(560f, 150f), new Vector2(0.5f, 0f));
        TextLabel body = UiKit.Label("Body", panel.transform, "credits_body", TextSize.Body, Color.White, TextAlign.Top);
        UiKit.R(body).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 214f), new Vector2(940f, 110f));
        body.lineSpacing = 1.1f;
        TextLabel libraries = UiKit.Label("Libraries", panel.transform, "credits_libraries", TextSize.Small + 2f, Palette.TextSoft, TextAlign.Top);
        UiKit.R(libraries).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 352f), new Vector2(940f, 100f));
        TextLabel fonts = UiKit.Label("Fonts", panel.transform, "credits_fonts", TextSize.Small, Palette.TextDim, TextAlign.Top);
        UiKit.R(fonts).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 470f), new Vector2(940f, 100f));
        btnCreditsBack.onClick.AddListener(() => Open(menuNavigator.OpenMainMenuScreen, btnCredits));
        UiKit.Back(creditsScreen, btnCreditsBack);
    }

    // ---------------------------------------------------------------- records

    private void BuildRecords()
    {
        recordsScreen = UiKit.Screen(canvas.transform, "RecordsScreen", Palette.Dim);
        btnRecordsBack = BackButton(recordsScreen.transform);
        TitlePill(recordsScreen.transform, "records_title", Icon.Star, Palette.GoldDeep);
        SceneObject panel = UiKit.Panel("Panel", recordsScreen.transform, Palette.Panel);
        UiKit.At(panel, A.Center, new Vector2(0f, 50f), new Vector2(1240f, 720f));
        UiKit.PopIn(recordsScreen, panel);
        int n = PersonalRecords.All.Length;
        var values = new TextLabel?[n];
        var watch = new Button?[n];
        for (int i = 0; i < n; i++)
        {
            string record = PersonalRecords.All[i];
            var row = new SceneObject(record, panel.transform);
            UiKit.At(row, A.Top, new Vector2(0f, 50f + i * 118f), new Vector2(1120f, 104f), new Vector2(0.5f, 0f));
            SceneObject pill = UiKit.Pill("Back", row.transform, Palette.Ink.WithAlpha(0.5f));
            UiKit.Fill(pill);
            TextLabel name = UiKit.Label("Name", row.transform, PersonalRecords.TextKeyOf(record), TextSize.Body + 2f, Color.White, TextAlign.Left, bold: true);
            UiKit.R(name).Place(A.Left, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(520f, 80f));
            TextLabel value = UiKit.Label("Value", row.transform, null, TextSize.Body + 6f, Palette.Gold, TextAlign.Right, bold: true, outline: true);
            UiKit.R(value).Place(A.Left, new Vector2(0f, 0.5f), new Vector2(560f, 0f), new Vector2(260f, 80f));
            values[i] = value;
            Button b = kit.Button("Watch", row.transform, ButtonStyle.Secondary, "records_btn_watch", Icon.Camera);
            UiKit.At(b, A.Right, new Vector2(-16f, 0f), new Vector2(250f, 84f), new Vector2(1f, 0.5f));
            int index = i;
            b.onClick.AddListener(() => records.Watch(index));
            watch[i] = b;
        }
        TextLabel message = UiKit.Label("Message", panel.transform, null, TextSize.Body, Palette.Gold, TextAlign.Center, bold: true);
        UiKit.R(message).Place(A.Bottom, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(1100f, 50f));
        records = recordsScreen.AddComponent(new RecordsScreen { values = values, watchButtons = watch, messageLabel = message });
        btnRecordsBack.onClick.AddListener(() => Open(menuNavigator.OpenMainMenuScreen, btnRecords));
        UiKit.Back(recordsScreen, btnRecordsBack);
    }

    // ---------------------------------------------------------------- the pop-up

    private void BuildPopUp()
    {
        selectMotoPopUp = UiKit.Screen(canvas.transform, "SelectMotoPopUp", Palette.Dim);
        SceneObject panel = UiKit.Panel("Panel", selectMotoPopUp.transform, Palette.Panel);
        UiKit.At(panel, A.Center, Vector2.Zero, new Vector2(900f, 700f));
        UiKit.PopIn(selectMotoPopUp, panel);
        SceneObject head = UiKit.Panel("Header", panel.transform, Palette.Orange, border: false);
        UiKit.At(head, A.Top, new Vector2(0f, -44f), new Vector2(780f, 104f), new Vector2(0.5f, 0f));
        UImage bike = UiKit.IconImage("Icon", head.transform, Icon.Bike, Color.White);
        UiKit.At(bike, A.Left, new Vector2(30f, -4f), new Vector2(70f, 70f));
        TextLabel title = UiKit.Label("Title", head.transform, "popup_select_moto_title", TextSize.Heading + 4f, Color.White, TextAlign.Center, bold: true, outline: true);
        UiKit.R(title).Stretch(110f, 0f, 40f, 8f);
        TextLabel body = UiKit.Label("Body", panel.transform, "popup_select_moto_body", TextSize.Body + 2f, Color.White, TextAlign.Center);
        UiKit.R(body).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(780f, 150f));
        btnPopUpRide = kit.Button("RideStarter", panel.transform, ButtonStyle.Primary, "popup_btn_ride_starter", Icon.Play);
        UiKit.At(btnPopUpRide, A.Bottom, new Vector2(0f, -270f), new Vector2(560f, 110f), new Vector2(0.5f, 1f));
        btnPopUpStore = kit.Button("GoToStore", panel.transform, ButtonStyle.Secondary, "popup_btn_go_to_store", Icon.Bike);
        UiKit.At(btnPopUpStore, A.Bottom, new Vector2(0f, -150f), new Vector2(560f, 104f), new Vector2(0.5f, 1f));
        btnPopUpClose = kit.Button("Close", panel.transform, ButtonStyle.Ghost, "common_btn_close", Icon.Close, isBack: true);
        UiKit.At(btnPopUpClose, A.Bottom, new Vector2(0f, -36f), new Vector2(360f, 96f), new Vector2(0.5f, 1f));
        UiKit.Column(btnPopUpRide, btnPopUpStore, btnPopUpClose);
        btnPopUpRide.onClick.AddListener(() =>
        {
            refs.mainMenu.RideStarterBike();
            eventSystem.SetSelected(btnDelivery.sceneObject);
        });
        btnPopUpStore.onClick.AddListener(OpenStore);
        btnPopUpClose.onClick.AddListener(() =>
        {
            selectMotoPopUp.SetActive(false);
            eventSystem.SetSelected(btnPlay.sceneObject);
        });
        UiKit.Back(selectMotoPopUp, btnPopUpClose);
        Select(selectMotoPopUp, btnPopUpRide);
        selectMotoPopUp.SetActive(false);
    }

    // ---------------------------------------------------------------- the pop-up that says progress is not saved

    private void BuildSaveProblemPopUp()
    {
        saveProblemPopUp = UiKit.Screen(canvas.transform, "SaveProblemPopUp", Palette.Dim);
        SceneObject panel = UiKit.Panel("Panel", saveProblemPopUp.transform, Palette.Panel);
        UiKit.At(panel, A.Center, Vector2.Zero, new Vector2(900f, 560f));
        UiKit.PopIn(saveProblemPopUp, panel);
        SceneObject head = UiKit.Panel("Header", panel.transform, Palette.Orange, border: false);
        UiKit.At(head, A.Top, new Vector2(0f, -44f), new Vector2(780f, 104f), new Vector2(0.5f, 0f));
        UImage icon = UiKit.IconImage("Icon", head.transform, Icon.Info, Color.White);
        UiKit.At(icon, A.Left, new Vector2(30f, -4f), new Vector2(70f, 70f));
        TextLabel title = UiKit.Label("Title", head.transform, "popup_not_saving_title", TextSize.Heading + 4f, Color.White, TextAlign.Center, bold: true, outline: true);
        UiKit.R(title).Stretch(110f, 0f, 40f, 8f);
        TextLabel body = UiKit.Label("Body", panel.transform, "popup_not_saving_body", TextSize.Body + 2f, Color.White, TextAlign.Center);
        UiKit.R(body).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(780f, 260f));
        btnSaveProblemOk = kit.Button("Ok", panel.transform, ButtonStyle.Primary, "common_btn_ok", Icon.Check, isBack: true);
        UiKit.At(btnSaveProblemOk, A.Bottom, new Vector2(0f, -40f), new Vector2(360f, 110f), new Vector2(0.5f, 1f));
        btnSaveProblemOk.onClick.AddListener(() =>
        {
            saveProblemPopUp.SetActive(false);
            eventSystem.SetSelected(btnPlay.sceneObject);
        });
        UiKit.Back(saveProblemPopUp, btnSaveProblemOk);
        Select(saveProblemPopUp, btnSaveProblemOk);
        saveProblemPopUp.SetActive(false);
        canvas.AddComponent(new SaveProblemNotice { popUp = saveProblemPopUp });
    }
}
