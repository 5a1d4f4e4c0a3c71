/*
 * Builds the main menu scene's whole interface in code and wires it to the components passed in
 * through MainMenuUiRefs. Build stores those references and runs Make, which creates the canvas,
 * sound and navigator, then one screen after another, and at the end hands the finished screens to
 * MenuNavigator and the labels to MainMenu. After that, control runs through button listeners:
 * they ask the navigator for a screen, move the selection to a button on it, or call MainMenu and
 * MotoStore. The order inside Make matters, because later siblings are drawn over earlier ones and
 * some steps read fields that earlier steps fill.
 */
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
    /// <summary>
    /// MainMenu, MotoStore and Wallet must be set before MainMenuUi.Build is called: the build
    /// steps read them straight away, to attach listeners and to fill in the store's fields, and
    /// not only when a button is clicked.
    /// </summary>
    public MainMenu MainMenu = null!;
    public MotoStore MotoStore = null!;
    public Wallet Wallet = null!;
    public Garage Garage = null!;

    /// <summary>The scene's graphics settings, which the settings screen's graphics page shows and changes.</summary>
    public Game.Graphics.GraphicsSettings? Graphics;
}

/// <summary>The built main menu, found through its canvas (tests and tools).</summary>
public sealed class MainMenuUiRoot : Component
{
    /// <summary>
    /// Set by Make on the canvas object. MainMenuUi is a plain class and not a component, so this
    /// is the link from the scene back to it.
    /// </summary>
    public MainMenuUi? Ui;
}

/// <summary>
/// The main menu scene's interface: the main menu, the game modes, the store, the settings, the credits,
/// the loading screen and the pop-up that asks for a bike first, registered in the scene's
/// <see cref="Game.Ui.MenuNavigator"/> and bound to <see cref="MainMenu"/> and <see cref="MotoStore"/>.
/// </summary>
public sealed class MainMenuUi
{
    /// <summary>
    /// The distance kept from the canvas edges. The title pill's default position builds on it: the
    /// back button covers 28 to 128, and the pill starts at 28 + 124 = 152, which leaves a gap of
    /// 24.
    /// </summary>
    public const float Margin = 28f;

    /// <summary>
    /// This field and the ones below are null until the step of Make that builds them has run. Code
    /// outside gets the object from Build, when all the steps are done; code inside the build steps
    /// must not read a field of a later step except from a listener.
    /// </summary>
    public SceneObject Canvas = null!;
    public EventSystem EventSystem = null!;
    public MenuNavigator MenuNavigator = null!;
    public AudioSource UiSound = null!;

    public SceneObject MainMenuScreen = null!;
    public SceneObject GameModeScreen = null!;
    public SceneObject MotoStoreScreen = null!;
    public SceneObject SettingsScreen = null!;
    public SceneObject CreditsScreen = null!;
    public SceneObject RecordsScreen = null!;
    public SceneObject LoadingScreen = null!;
    public SceneObject SelectMotoPopUp = null!;

    public Button BtnPlay = null!;
    public Button BtnStore = null!;
    public Button BtnSettings = null!;
    public Button BtnCredits = null!;
    public Button BtnRecords = null!;
    public Button BtnRecordsBack = null!;
    public RecordsScreen Records = null!;
    public Button BtnQuit = null!;
    public TextLabel LabelVersion = null!;
    public TextLabel CurrentCash = null!;
    public TextLabel Gifts = null!;

    public Button BtnDelivery = null!;
    public Button BtnFreeRide = null!;
    public Button BtnXmas = null!;
    public Button BtnModesBack = null!;

    public Button BtnStoreBack = null!;
    public Button BtnNextMoto = null!;
    public Button BtnPreviousMoto = null!;
    /// <summary>
    /// A recipe for a card, not a card in the scene: the store receives it as skinView together
    /// with the container the cards belong in.
    /// </summary>
    public Template SkinCard = null!;

    /// <summary>
    /// The toggles here and the volume slider are the same objects that Settings holds, copied by
    /// BuildSettings. Replacing one of them here would not change the settings screen.
    /// </summary>
    public Toggle ArrowsToggle = null!;
    public Toggle GamepadToggle = null!;
    public Toggle KeyboardToggle = null!;
    public Toggle MinimapToggle = null!;
    public Slider Volume = null!;
    public Button BtnSettingsBack = null!;
    public Button BtnCreditsBack = null!;

    /// <summary>The settings screen's pages.</summary>
    public SettingsScreen Settings = null!;

    public Button BtnPopUpRide = null!;
    public Button BtnPopUpStore = null!;
    public Button BtnPopUpClose = null!;

    public SceneObject SaveProblemPopUp = null!;
    public Button BtnSaveProblemOk = null!;

    /// <summary>The banner at the top right of the main menu (shown while the run's banner has an ad).</summary>
    public AdBannerSlot AdBanner = null!;

    /// <summary>The buttons of the main menu in their order.</summary>
    public Button[] MainButtons => new[] { BtnPlay, BtnStore, BtnSettings, BtnRecords, BtnCredits, BtnQuit };

    /// <summary>
    /// Carries the click and back sounds, so Make creates it before any screen; the buttons made
    /// through it depend on it.
    /// </summary>
    private UiKit kit = null!;
    private MainMenuUiRefs refs = null!;

    /// <summary>
    /// The references go in through the initializer, before Make runs, because nearly every build
    /// step reads them.
    /// </summary>
    public static MainMenuUi Build(MainMenuUiRefs refs)
    {
        var ui = new MainMenuUi { refs = refs };
        ui.Make();
        return ui;
    }

    private void Make()
    {
        EventSystem = new SceneObject("EventSystem").AddComponent(new EventSystem());
        Canvas = UiKit.CanvasRoot("MenuCanvas", 0);
        // The canvas also carries the sound source, the navigator and the small watcher
        // components. It is the one object here that stays active while screens come and go, so
        // those parts keep working whichever screen is shown.
        UiSound = Canvas.AddComponent(new AudioSource { IgnoreListenerPause = true });
        kit = new UiKit(UiSound, Resources.Load<AudioClip>("Sounds/" + SoundNames.UiClick), Resources.Load<AudioClip>("Sounds/" + SoundNames.UiBack));
        MenuNavigator = Canvas.AddComponent(new MenuNavigator { eventSystem = EventSystem });
        Canvas.AddComponent(new MainMenuUiRoot { Ui = this });
        // Comes before BuildMainMenu, which asks HouseAds for the banner.
        HouseAds.Install();

        // The order here is the drawing order. The top bar comes after the screens so that it
        // stays visible over them, and the pop-ups come after the bar so that they dim it too.
        // Moving BuildTopBar below the pop-ups would leave the money shining through their dark
        // backdrop. It must also run before the FollowShown below, which needs topBar to be set.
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
        LoadingScreen = Screens.LoadingScreen.Build(Canvas.Transform);
        // Ties the bar to the opposite of the loading screen's state: when the loading screen
        // appears the bar goes, and it returns when the loading screen is hidden. The version
        // label is no child of the bar, so this does not touch it.
        Canvas.AddComponent(new FollowShown { source = LoadingScreen, target = topBar, invert = true });

        MenuNavigator.mainMenuScreen = MainMenuScreen;
        MenuNavigator.gameModeScreen = GameModeScreen;
        MenuNavigator.motoStoreScreen = MotoStoreScreen;
        MenuNavigator.settingsScreen = SettingsScreen;
        MenuNavigator.creditsScreen = CreditsScreen;
        MenuNavigator.recordsScreen = RecordsScreen;
        MenuNavigator.loadingScreen = LoadingScreen;
        // Holds the full screens, of which the loop below leaves just the main menu active. The
        // two pop-ups are left out on purpose of that rule, since they lie over a screen instead
        // of replacing it; their own builders switch them off. A new full screen has to be added
        // both here and as a navigator field.
        MenuNavigator.menuList = new List<SceneObject> { MainMenuScreen, GameModeScreen, MotoStoreScreen, SettingsScreen, CreditsScreen, RecordsScreen, LoadingScreen };
        foreach (SceneObject s in MenuNavigator.menuList)
        {
            s.SetActive(s == MainMenuScreen);
        }

        // MainMenu gets its links only now, when every object exists. Its methods were already
        // attached to buttons during the build, but they run on a click, which cannot come before
        // Make has returned.
        MainMenu menu = refs.MainMenu;
        menu.menuNavigator = MenuNavigator;
        menu.labelVersion = LabelVersion;
        menu.currentCashUI = CurrentCash;
        menu.selectMotoPopUp = SelectMotoPopUp;
        EventSystem.FirstSelected = BtnPlay.SceneObject;
    }

    /// <summary>
    /// The screen is opened first because the element to select sits on a screen that is hidden
    /// until then. The caller picks the target: on the way in it is a control of the new screen,
    /// and on the way back it is the button the player left by, so closing the credits puts the
    /// selection on Credits and not on Play.
    /// </summary>
    private void Open(Action open, Selectable first)
    {
        open();
        EventSystem.SetSelected(first.SceneObject);
    }

    /// <summary>
    /// Gives a screen its own first selection, for the cases where it is shown by something other
    /// than Open. The pop-up for choosing a bike is one: it is handed to MainMenu as a plain
    /// object, with no button to go with it.
    /// </summary>
    private void Select(SceneObject screen, Selectable target) =>
        screen.AddComponent(new FirstSelection { eventSystem = EventSystem, target = target, selectNow = true });

    /// <summary>Shows the loading screen, then starts the game in the next frame, once the screen has been drawn.</summary>
    private void StartGame(Action start)
    {
        MenuNavigator.ShowLoadingThen(start);
    }

    /// <summary>
    /// Gives each screen the same back button in the same corner, with the back sound in place of
    /// the click. It attaches no action: the caller adds the listener and then passes the button to
    /// UiKit.Back with its screen.
    /// </summary>
    private Button BackButton(Transform parent)
    {
        Button b = kit.RoundButton("Back", parent, ButtonStyle.Ghost, Icon.ChevronLeft, 100f, isBack: true);
        UiKit.At(b, A.TopLeft, new Vector2(Margin, Margin), new Vector2(100f, 100f));
        return b;
    }

    /// <summary>
    /// The pill is 96 high and starts 2 below the margin, so its middle lies at 28 + 2 + 48 = 78,
    /// level with the middle of the back button of 100 at 28 + 50. The text starts at 96 to clear
    /// the icon, which ends at 24 + 58 = 82, and it does not wrap, so a long translation has to fit
    /// on one line.
    /// </summary>
    private static SceneObject TitlePill(Transform parent, string key, Icon icon, Color color, float x = Margin + 124f)
    {
        SceneObject pill = UiKit.Panel("Title", parent, color, border: false);
        UiKit.At(pill, A.TopLeft, new Vector2(x, Margin + 2f), new Vector2(440f, 96f));
        UImage img = UiKit.IconImage("Icon", pill.Transform, icon, Color.White);
        UiKit.At(img, A.Left, new Vector2(24f, -3f), new Vector2(58f, 58f));
        TextLabel t = UiKit.Label("Text", pill.Transform, key, TextSize.Heading, Color.White, TextAlign.Left, bold: true, outline: true);
        UiKit.R(t).Stretch(96f, 0f, 20f, 8f);
        t.Wrap = false;
        return pill;
    }

    // ---------------------------------------------------------------- the bar along the top

    private SceneObject topBar = null!;

    private void BuildTopBar()
    {
        var bar = new SceneObject("TopBar", Canvas.Transform);
        topBar = bar;
        // Anchored to the right edge and filled from there. The money pill takes the first 390,
        // the gift pill starts at 406 and so leaves a gap of 16, and it ends at 406 + 220 = 626,
        // inside the bar's 640. Widening the money pill means moving the gift pill by the same
        // amount.
        UiKit.At(bar, A.TopRight, new Vector2(-Margin, Margin), new Vector2(640f, 90f));
        SceneObject money = UiKit.Pill("Money", bar.Transform, Palette.Ink.WithAlpha(0.78f));
        UiKit.At(money, A.TopRight, Vector2.Zero, new Vector2(390f, 88f));
        UImage coin = UiKit.Image("Coin", money.Transform, Color.White, UiArt.Coin);
        UiKit.At(coin, A.Left, new Vector2(10f, 0f), new Vector2(72f, 72f));
        CurrentCash = UiKit.HudText("Balance", money.Transform, 46f, Palette.Gold, TextAlign.Left);
        UiKit.R(CurrentCash).Stretch(94f, 0f, 20f, 4f);
        SceneObject giftPill = UiKit.Pill("Gifts", bar.Transform, Palette.Ink.WithAlpha(0.78f));
        UiKit.At(giftPill, A.TopRight, new Vector2(-406f, 0f), new Vector2(220f, 88f));
        UImage gift = UiKit.IconImage("Gift", giftPill.Transform, Icon.Gift, Palette.XmasRed);
        UiKit.At(gift, A.Left, new Vector2(18f, -2f), new Vector2(60f, 60f));
        Gifts = UiKit.HudText("Count", giftPill.Transform, 46f, Color.White, TextAlign.Left);
        UiKit.R(Gifts).Stretch(92f, 0f, 16f, 4f);
        // The gift count is kept up by this component from the wallet. The money label has no such
        // component: it is passed to MainMenu at the end of Make as currentCashUI.
        bar.AddComponent(new WalletLabel { wallet = refs.Wallet, label = Gifts, specialCurrency = true });

        // A child of the canvas and not of the main menu screen, so it stays when another screen
        // opens. It has no text key because MainMenu receives the label and supplies the text.
        LabelVersion = UiKit.Label("Version", Canvas.Transform, null, TextSize.Small, Palette.TextSoft, TextAlign.Right, outline: true);
        UiKit.R(LabelVersion).Place(A.BottomRight, new Vector2(-Margin, -14f), new Vector2(300f, 40f));
    }

    // ---------------------------------------------------------------- main menu

    private void BuildMainMenu()
    {
        MainMenuScreen = UiKit.Screen(Canvas.Transform, "MainMenuScreen", active: true);
        SceneObject logo = Logo.Build(MainMenuScreen.Transform, 200f);
        UiKit.At(logo, A.TopLeft, new Vector2(70f, 56f), new Vector2(700f, 200f));
        var column = new SceneObject("Buttons", MainMenuScreen.Transform);
        // The buttons are placed by hand, each offset being the one before plus its height and a
        // gap: Play is 120 high, so Store starts at 134; Store is 92 high, so Settings starts at
        // 134 + 92 + 14 = 240. Quit has a wider gap of 20 and ends at 528 + 76 = 604 of the
        // column's 620. Changing one height means shifting all the buttons below it.
        UiKit.At(column, A.TopLeft, new Vector2(90f, 296f), new Vector2(500f, 620f));
        BtnPlay = kit.Button("Play", column.Transform, ButtonStyle.Primary, "menu_btn_play", Icon.Play, 54f);
        UiKit.At(BtnPlay, A.TopLeft, Vector2.Zero, new Vector2(500f, 120f));
        BtnStore = kit.Button("Store", column.Transform, ButtonStyle.Secondary, "menu_btn_store", Icon.Bike);
        UiKit.At(BtnStore, A.TopLeft, new Vector2(0f, 134f), new Vector2(500f, 92f));
        BtnSettings = kit.Button("Settings", column.Transform, ButtonStyle.Ghost, "menu_btn_settings", Icon.Gear);
        UiKit.At(BtnSettings, A.TopLeft, new Vector2(0f, 240f), new Vector2(500f, 80f));
        BtnRecords = kit.Button("Records", column.Transform, ButtonStyle.Ghost, "menu_btn_records", Icon.Star);
        UiKit.At(BtnRecords, A.TopLeft, new Vector2(0f, 334f), new Vector2(500f, 80f));
        BtnCredits = kit.Button("Credits", column.Transform, ButtonStyle.Ghost, "menu_btn_credits", Icon.Info);
        UiKit.At(BtnCredits, A.TopLeft, new Vector2(0f, 428f), new Vector2(500f, 80f));
        BtnQuit = kit.Button("Quit", column.Transform, ButtonStyle.Danger, "menu_btn_quit", Icon.Power, 34f);
        UiKit.At(BtnQuit, A.TopLeft, new Vector2(0f, 528f), new Vector2(300f, 76f));
        // Links the buttons for keyboard and gamepad in the order they stand on screen. A button
        // added to the column needs its place here too, and in MainButtons.
        UiKit.Column(BtnPlay, BtnStore, BtnSettings, BtnRecords, BtnCredits, BtnQuit);

        MainMenu menu = refs.MainMenu;
        BtnPlay.OnClick.AddListener(menu.CheckIfPlayerHasMotoSelected);
        BtnStore.OnClick.AddListener(OpenStore);
        // The lambdas here read Settings, BtnCreditsBack and BtnRecordsBack when clicked. That
        // delay is needed, as those fields are still null while this method runs. The settings
        // open with the selection on the tab that is current, not always on the first.
        BtnSettings.OnClick.AddListener(() => Open(MenuNavigator.OpenSettingsScreen, Settings.Tabs[Settings.TabBar.current]));
        BtnCredits.OnClick.AddListener(() => Open(MenuNavigator.OpenCreditsScreen, BtnCreditsBack));
        BtnRecords.OnClick.AddListener(() => Open(MenuNavigator.OpenRecordsScreen, BtnRecordsBack));
        BtnQuit.OnClick.AddListener(Display.Quit);
        Select(MainMenuScreen, BtnPlay);
        BuildAdBanner();
    }

    /// <summary>The banner under the money: the next bike to buy; a click opens the garage at its model.</summary>
    private void BuildAdBanner()
    {
        // The promotion is looked up on the click and not when the banner is built, so it fits
        // what the player owns by then. When it is null the click still opens the store, just
        // without stepping to a model.
        AdBanner = HouseAds.BuildBanner(MainMenuScreen.Transform, () =>
        {
            HouseAdPromotion? promo = HouseAds.NextToBuy();
            OpenStore();
            MotoStore store = refs.MotoStore;
            // Steps through the store as the Next button would, until the model in view has the
            // promoted name. With the store at index 1 and the promoted model at index 3, that
            // takes two steps. The counter limits it to one step per model, so a name that is not
            // in the list cannot loop for ever, and with an empty list the count is tested before
            // the list is indexed.
            for (int i = 0; promo != null && i < store.motoList.Count && store.motoList[store.motoListId].motoName != promo.Moto.motoName; i++)
            {
                store.NextMoto();
            }
        });
    }

    /// <summary>
    /// Reached from the main menu, the bike pop-up and the banner, so it hides the pop-up whether
    /// or not it was open. The screen is shown before the store fills it, and the selection comes
    /// last because it depends on the result: the buy button if it is active in the scene, or else
    /// the Next button, so that a gamepad always has something to hold on to.
    /// </summary>
    private void OpenStore()
    {
        SelectMotoPopUp.SetActive(false);
        MenuNavigator.OpenMotoStoreScreen();
        refs.MotoStore.OpenStore();
        Button action = refs.MotoStore.btnBuyMotorcycle!;
        EventSystem.SetSelected(action.SceneObject.ActiveInHierarchy ? action.SceneObject : BtnNextMoto.SceneObject);
    }

    // ---------------------------------------------------------------- game modes

    private Button ModeCard(Transform parent, string name, string titleKey, string textKey, Icon icon, Sprite? picture, Color color, Color deep, float x)
    {
        // The card is a single button assembled by hand from the parts below. The Go pill only
        // looks like a button and has no listener of its own; the Button component sits on the
        // card's root.
        var o = new SceneObject(name, parent);
        UiKit.At(o, A.Center, new Vector2(x, 50f), new Vector2(460f, 620f));
        UiKit.ShadowUnder(o.Transform, 24f, 12f, 0.75f);
        // Stretched over the whole card and set to take the pointer, so that the card reacts
        // anywhere on it. It is also the graphic that the button tints.
        UImage face = UiKit.Image("Face", o.Transform, Palette.Panel, UiArt.Panel, raycast: true);
        UiKit.R(face).Stretch();
        face.CornerRadius = 34f;
        SceneObject head = UiKit.Panel("Head", o.Transform, color, shadow: false, border: false);
        // Anchored to both sides of the top edge, so the -24 is a difference from the card's
        // width: 460 - 24 = 436. With its middle 150 down and a height of 276 it spans 12 to 288,
        // which ends just above the title at 300.
        UiKit.R(head).SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 150f), new Vector2(-24f, 276f));
        UImage glow = UiKit.Image("Glow", head.Transform, new Color(1f, 1f, 1f, 0.35f), UiArt.Glow);
        UiKit.At(glow, A.Center, Vector2.Zero, new Vector2(300f, 300f));
        // Cards without a picture fall back to the icon, so the icon must be given either way. In
        // BuildGameModes just the delivery card has a picture.
        UImage art = picture != null ? UiKit.Image("Art", head.Transform, Color.White, picture) : UiKit.IconImage("Art", head.Transform, icon, Color.White);
        art.PreserveAspect = true;
        UiKit.At(art, A.Center, new Vector2(0f, -4f), new Vector2(170f, 170f));
        TextLabel title = UiKit.Label("Title", o.Transform, titleKey, TextSize.Heading, Color.White, TextAlign.Center, bold: true, outline: true);
        UiKit.R(title).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(420f, 64f));
        title.Wrap = false;
        TextLabel text = UiKit.Label("Text", o.Transform, textKey, TextSize.Small + 2f, Palette.TextSoft, TextAlign.Top);
        UiKit.R(text).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 372f), new Vector2(400f, 124f));
        SceneObject go = UiKit.Pill("Go", o.Transform, color);
        UiKit.At(go, A.Bottom, new Vector2(0f, -26f), new Vector2(300f, 76f), new Vector2(0.5f, 1f));
        UImage play = UiKit.IconImage("Icon", go.Transform, Icon.Play, Color.White);
        UiKit.At(play, A.Left, new Vector2(30f, -2f), new Vector2(44f, 44f));
        TextLabel goText = UiKit.Label("Label", go.Transform, "menu_btn_play", TextSize.Body + 4f, Color.White, TextAlign.Center, bold: true, outline: true);
        goText.OutlineColor = deep;
        UiKit.R(goText).Stretch(70f, 0f, 30f, 6f);
        Button b = o.AddComponent(new Button
        {
            TargetGraphic = face,
            HoverTint = new Color(1.25f, 1.25f, 1.3f),
            PressedTint = new Color(0.8f, 0.8f, 0.8f),
            FadeDuration = 0.08f,
        });
        o.AddComponent(new ButtonPress { button = b, parts = new[] { UiKit.R(face), UiKit.R(head), UiKit.R(go) }, depth = 5f });
        // Buttons made by kit.Button do not need this call here, but this one was put together by
        // hand and would be silent without it.
        kit.Sound(b);
        return b;
    }

    private void BuildGameModes()
    {
        GameModeScreen = UiKit.Screen(Canvas.Transform, "GameModeScreen", Palette.Dim);
        BtnModesBack = BackButton(GameModeScreen.Transform);
        TitlePill(GameModeScreen.Transform, "modes_title", Icon.Play, Palette.Orange);
        // The cards are 460 wide and their middles are 500 apart, which leaves 40 between them and
        // makes the row 1460 wide.
        BtnDelivery = ModeCard(GameModeScreen.Transform, "Delivery", "modes_btn_delivery", "modes_delivery_description", Icon.Pin, UiArt.Burger, Palette.Orange, Palette.OrangeDeep, -500f);
        BtnFreeRide = ModeCard(GameModeScreen.Transform, "FreeRide", "modes_btn_free_ride", "modes_free_ride_description", Icon.Wheelie, null, Palette.Teal, Palette.Ink, 0f);
        BtnXmas = ModeCard(GameModeScreen.Transform, "Christmas", "modes_btn_xmas_event", "modes_xmas_event_description", Icon.Gift, null, Palette.XmasRed, Palette.RedDeep, 500f);
        // Row links the cards sideways; the links up and down are set by hand. Up from any card
        // leads to the back button, and down from there always leads to the delivery card,
        // whichever card the player came from.
        UiKit.Row(BtnDelivery, BtnFreeRide, BtnXmas);
        foreach (Button card in new[] { BtnDelivery, BtnFreeRide, BtnXmas })
        {
            card.SelectOnUp = BtnModesBack;
        }
        BtnModesBack.SelectOnDown = BtnDelivery;
        SceneObject snow = UiKit.IconImage("Snowflake", BtnXmas.Transform, Icon.Snowflake, new Color(1f, 1f, 1f, 0.85f)).SceneObject;
        UiKit.At(snow, A.TopRight, new Vector2(-34f, 34f), new Vector2(70f, 70f));

        MainMenu menu = refs.MainMenu;
        // The start goes through StartGame and not straight to MainMenu, because building the next
        // scene would otherwise begin before the loading screen has been drawn. The three MainMenu
        // methods are what tells the modes apart.
        BtnDelivery.OnClick.AddListener(() => StartGame(menu.NewGame));
        BtnFreeRide.OnClick.AddListener(() => StartGame(menu.NewGameFreeMode));
        BtnXmas.OnClick.AddListener(() => StartGame(menu.NewGameSpecialEventMode));
        BtnModesBack.OnClick.AddListener(() => Open(MenuNavigator.OpenMainMenuScreen, BtnPlay));
        UiKit.Back(GameModeScreen, BtnModesBack);
        Select(GameModeScreen, BtnDelivery);
    }

    // ---------------------------------------------------------------- store

    private void BuildStore()
    {
        // MotoStore decides what is shown and this method only makes the widgets for it. That is
        // why many labels below have no text key: they stay without text until the store writes to
        // them.
        MotoStore store = refs.MotoStore;
        MotoStoreScreen = UiKit.Screen(Canvas.Transform, "MotoStoreScreen");
        BtnStoreBack = BackButton(MotoStoreScreen.Transform);
        TitlePill(MotoStoreScreen.Transform, "store_title", Icon.Bike, Palette.Blue);

        // The model's data, its price and the one action.
        SceneObject info = UiKit.Panel("Info", MotoStoreScreen.Transform, Palette.Panel);
        UiKit.At(info, A.Left, new Vector2(Margin + 20f, 10f), new Vector2(620f, 660f), new Vector2(0f, 0.5f));
        // The model's name between the buttons that step through the models.
        BtnPreviousMoto = kit.RoundButton("PreviousMoto", info.Transform, ButtonStyle.Secondary, Icon.ChevronLeft, 92f);
        UiKit.At(BtnPreviousMoto, A.TopLeft, new Vector2(26f, 28f), new Vector2(92f, 92f));
        BtnNextMoto = kit.RoundButton("NextMoto", info.Transform, ButtonStyle.Secondary, Icon.ChevronRight, 92f);
        UiKit.At(BtnNextMoto, A.TopRight, new Vector2(-26f, 28f), new Vector2(92f, 92f));
        // Fits between the two arrow buttons. In the panel of 620 they cover 26 to 118 and 502 to
        // 594, and the name, 360 wide and centred, covers 130 to 490, which leaves 12 on each
        // side.
        TextLabel name = UiKit.Label("MotoName", info.Transform, null, 50f, Color.White, TextAlign.Center, bold: true, outline: true);
        UiKit.R(name).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 32f), new Vector2(360f, 84f));
        name.Wrap = false;
        UImage selected = UiKit.Badge("Selected", info.Transform, Icon.Check, Palette.Green, 76f);
        UiKit.At(selected, A.TopRight, new Vector2(-34f, 140f), new Vector2(76f, 76f));
        var stats = new SceneObject("Stats", info.Transform);
        UiKit.At(stats, A.TopLeft, new Vector2(40f, 140f), new Vector2(480f, 180f));
        // IconLine returns the label, while the row that holds both icon and label is its parent,
        // so the parent is what gets placed. The rows are 52 high and 62 apart.
        TextLabel year = UiKit.IconLine("Year", stats.Transform, Icon.Star, null, Palette.Gold, 32f, Palette.TextSoft);
        UiKit.R(year.Transform.Parent!.SceneObject).Place(A.TopLeft, Vector2.Zero, new Vector2(470f, 52f));
        TextLabel power = UiKit.IconLine("Power", stats.Transform, Icon.Bolt, null, Palette.Gold, 32f, Palette.TextSoft);
        UiKit.R(power.Transform.Parent!.SceneObject).Place(A.TopLeft, new Vector2(0f, 62f), new Vector2(470f, 52f));
        TextLabel speed = UiKit.IconLine("TopSpeed", stats.Transform, Icon.Clock, null, Palette.Gold, 32f, Palette.TextSoft);
        UiKit.R(speed.Transform.Parent!.SceneObject).Place(A.TopLeft, new Vector2(0f, 124f), new Vector2(470f, 52f));
        SceneObject pricePill = UiKit.Pill("PricePill", info.Transform, Palette.Ink.WithAlpha(0.6f));
        UiKit.At(pricePill, A.TopLeft, new Vector2(30f, 330f), new Vector2(560f, 100f));
        UImage lockBadge = UiKit.Badge("Locked", pricePill.Transform, Icon.Lock, Palette.Red, 72f);
        UiKit.At(lockBadge, A.Left, new Vector2(16f, 0f), new Vector2(72f, 72f));
        TextLabel price = UiKit.HudText("MotoPrice", pricePill.Transform, 40f, Palette.Gold, TextAlign.Center);
        price.Wrap = true;
        UiKit.R(price).Stretch(100f, 4f, 20f, 8f);
        // Made without text or icon, since its meaning changes with the model in view and the
        // store sets it.
        Button buy = kit.Button("BuyMotorcycle", info.Transform, ButtonStyle.Primary, null, null, 44f);
        UiKit.At(buy, A.TopLeft, new Vector2(30f, 452f), new Vector2(560f, 116f));
        // The store replaces this button's actions, so its click sound comes from the pointer instead.
        AudioSource sound = UiSound;
        AudioClip? click = kit.ClickClip;
        // Without a click clip the button simply gets no sound; the rest of the store works the
        // same.
        if (click != null)
        {
            buy.SceneObject.AddComponent(new PointerEvents()).Add(PointerEventKind.Click, _ => sound.PlayOneShot(click, 0.8f));
        }
        // Recolours the button's face between the two colours. The face is looked up by the child
        // name "Face", so the lookup breaks if UiKit gives that child another name.
        buy.SceneObject.AddComponent(new ActionButtonLook
        {
            button = buy,
            face = buy.Transform.Find("Face")!.SceneObject.GetComponent<UImage>(),
            activeColor = Palette.Orange,
            idleColor = Palette.PanelSoft,
        });
        // The three hints share one rectangle under the buy button, so two shown together would
        // overlap. All start hidden and are handed to StoreHints. The third has no text key and
        // gets its text while running, so its length is not known here; it may shrink to size 16
        // to fit.
        TextLabel follow = UiKit.Label("FollowHint", info.Transform, "store_follow_hint", TextSize.Small, Palette.TextSoft, TextAlign.Top);
        UiKit.R(follow).Place(A.TopLeft, new Vector2(40f, 580f), new Vector2(540f, 70f));
        TextLabel giftHint = UiKit.Label("GiftsHint", info.Transform, "store_gifts_hint", TextSize.Small, Palette.TextSoft, TextAlign.Top);
        UiKit.R(giftHint).Place(A.TopLeft, new Vector2(40f, 580f), new Vector2(540f, 70f));
        TextLabel linkFailed = UiKit.Label("LinkFailedHint", info.Transform, null, TextSize.Small, Palette.Gold, TextAlign.Top);
        UiKit.R(linkFailed).Place(A.TopLeft, new Vector2(40f, 580f), new Vector2(540f, 70f));
        linkFailed.AutoSize = true;
        linkFailed.MinFontSize = 16f;
        follow.SceneObject.SetActive(false);
        giftHint.SceneObject.SetActive(false);
        linkFailed.SceneObject.SetActive(false);
        MotoStoreScreen.AddComponent(new StoreHints { store = store, followHint = follow.SceneObject, giftsHint = giftHint.SceneObject, linkFailedHint = linkFailed });

        // Starts with an alpha of 0, so the empty picture does not show as a white square before
        // the store uses it.
        UImage preview = UiKit.Image("PreviewUnavailableBike", MotoStoreScreen.Transform, new Color(1f, 1f, 1f, 0f));
        preview.PreserveAspect = true;
        UiKit.R(preview).Place(new Vector2(0.62f, 0.46f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 560f));

        // The paint jobs of the model in view (shown to owners of its base variant).
        SceneObject skins = UiKit.Panel("SkinsPanel", MotoStoreScreen.Transform, Palette.Panel);
        UiKit.R(skins).Place(new Vector2(0.62f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -Margin), new Vector2(900f, 250f));
        TextLabel skinsTitle = UiKit.Label("Title", skins.Transform, "store_paint_variants", TextSize.Body, Palette.Gold, TextAlign.Left, bold: true);
        UiKit.R(skinsTitle).Place(A.TopLeft, new Vector2(30f, 12f), new Vector2(500f, 44f));
        var container = new SceneObject("SkinsContainer", skins.Transform);
        // The top inset of 58 clears the title, which ends at 12 + 44 = 56. That leaves a height
        // of 250 - 58 - 14 = 178 for cards of 168, and a width of 860, enough for five cards at
        // full size: 5 * 150 + 4 * 18 = 822.
        container.AddComponent(new UiRect()).Stretch(20f, 58f, 20f, 14f);
        container.AddComponent(new RowLayout { spacing = 18f });
        SkinCard = SkinCardTemplate();

        // Hands every widget to the store. This has to be finished before the store is first
        // opened, and it is, because OpenStore only runs from a click. OpenStore in this class
        // also relies on btnBuyMotorcycle being set here.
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
        store.skinView = SkinCard;
        selected.SceneObject.SetActive(false);
        lockBadge.SceneObject.SetActive(false);
        skins.SetActive(false);
        // Hides the star when the year label is hidden, so that no icon is left standing alone.
        // The component sits on the stats block and not on the icon, so it is not switched off
        // together with its target.
        stats.AddComponent(new FollowShown { source = year.SceneObject, target = year.Transform.Parent!.Find("Icon")!.SceneObject });

        BtnNextMoto.OnClick.AddListener(store.NextMoto);
        BtnPreviousMoto.OnClick.AddListener(store.PreviousMoto);
        BtnStoreBack.OnClick.AddListener(() => Open(MenuNavigator.OpenMainMenuScreen, BtnStore));
        UiKit.Row(BtnPreviousMoto, BtnNextMoto);
        // Both arrows lead down to the buy button, but it leads back up to Next alone, and the
        // back button leads down to Previous.
        BtnPreviousMoto.SelectOnDown = buy;
        BtnNextMoto.SelectOnDown = buy;
        buy.SelectOnUp = BtnNextMoto;
        BtnPreviousMoto.SelectOnUp = BtnStoreBack;
        BtnStoreBack.SelectOnDown = BtnPreviousMoto;
        UiKit.Back(MotoStoreScreen, BtnStoreBack);
        // The gamepad's shoulder buttons press the same two buttons, so they step through the
        // models wherever the selection is.
        MotoStoreScreen.AddComponent(new ButtonShortcut { button = BtnNextMoto, gamepadButton = "RB" });
        MotoStoreScreen.AddComponent(new ButtonShortcut { button = BtnPreviousMoto, gamepadButton = "LB" });
    }

    /// <summary>One paint-job card: the variant's picture, its name and a badge for owned, for sale or for the event.</summary>
    private Template SkinCardTemplate()
    {
        UiKit k = kit;
        // The function runs each time a card is made, not while the store is built. Everything a
        // card owns must therefore be created inside it; an object created outside would be shared
        // by all cards.
        return new Template("SkinCard", () =>
        {
            var card = new SceneObject("SkinCard");
            card.AddComponent(new UiRect()).Place(A.Center, Vector2.Zero, new Vector2(150f, 168f));
            UImage face = card.AddComponent(new UImage { Color = Palette.PanelSoft, Sprite = UiArt.Panel, Type = ImageType.Sliced, CornerRadius = 26f });
            UImage selectedRing = UiKit.Image("Selected", card.Transform, Palette.Gold, UiArt.Panel);
            UiKit.R(selectedRing).Stretch(-5f, -5f, -5f, -5f);
            selectedRing.SceneObject.SetActive(false);
            UImage picture = UiKit.Image("MotoImage", card.Transform, Color.White);
            picture.PreserveAspect = true;
            // The bottom inset of 44 keeps a strip free for the name, which takes 36 and stands 6
            // above the edge.
            UiKit.R(picture).Stretch(8f, 8f, 8f, 44f);
            TextLabel label = UiKit.Label("MotoName", card.Transform, null, 20f, Color.White, TextAlign.Center, bold: true);
            UiKit.R(label).Place(A.Bottom, new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(140f, 36f));
            SceneObject available = UiKit.Badge("Available", card.Transform, Icon.Check, Palette.Green, 44f).SceneObject;
            SceneObject buyable = UiKit.Badge("Buyable", card.Transform, Icon.Lock, Palette.Orange, 44f).SceneObject;
            SceneObject special = UiKit.Badge("Special", card.Transform, Icon.Gift, Palette.XmasRed, 44f).SceneObject;
            // The badges share one corner, with their middles 14 inside it, so each of 44 sticks
            // out by 8 at the top and the right. All start hidden, and SkinViewHolder receives
            // them as separate states.
            foreach (SceneObject b in new[] { available, buyable, special })
            {
                UiKit.R(b).Place(A.TopRight, new Vector2(0.5f, 0.5f), new Vector2(-14f, 14f), new Vector2(44f, 44f));
                b.SetActive(false);
            }
            Button button = card.AddComponent(new Button { TargetGraphic = face, HoverTint = new Color(1.2f, 1.2f, 1.25f), PressedTint = new Color(0.8f, 0.8f, 0.8f) });
            k.Sound(button);
            card.AddComponent(new SkinViewHolder
            {
                motoImage = picture,
                motoName = label,
                selectedState = selectedRing.SceneObject,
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
        SettingsScreen = UiKit.Screen(Canvas.Transform, "SettingsScreen", Palette.Dim);
        BtnSettingsBack = BackButton(SettingsScreen.Transform);
        TitlePill(SettingsScreen.Transform, "settings_title", Icon.Gear, Palette.PanelSoft);
        SceneObject panel = UiKit.Panel("Panel", SettingsScreen.Transform, Palette.Panel);
        UiKit.At(panel, A.Center, new Vector2(0f, 62f), new Vector2(Screens.SettingsScreen.PanelWidth, Screens.SettingsScreen.PanelHeight));
        UiKit.PopIn(SettingsScreen, panel);
        // The class name is written with its namespace because the field SettingsScreen, a scene
        // object, has the same name and would be taken instead. The graphics settings may be null
        // and are passed on as they are.
        Settings = Screens.SettingsScreen.Build(kit, Canvas, EventSystem, SettingsScreen, panel, refs.Graphics);
        KeyboardToggle = Settings.KeyboardToggle;
        ArrowsToggle = Settings.ArrowsToggle;
        GamepadToggle = Settings.GamepadToggle;
        MinimapToggle = Settings.MinimapToggle;
        Volume = Settings.MasterVolume;
        // Needs at least one tab. Down from the back button leads to the first tab, while up from
        // any tab leads back to it.
        BtnSettingsBack.SelectOnDown = Settings.Tabs[0];
        foreach (Toggle tab in Settings.Tabs)
        {
            tab.SelectOnUp = BtnSettingsBack;
        }
        BtnSettingsBack.OnClick.AddListener(() => Open(MenuNavigator.OpenMainMenuScreen, BtnSettings));
        UiKit.Back(SettingsScreen, BtnSettingsBack);
    }

    // ---------------------------------------------------------------- credits

    private void BuildCredits()
    {
        CreditsScreen = UiKit.Screen(Canvas.Transform, "CreditsScreen", Palette.Dim);
        BtnCreditsBack = BackButton(CreditsScreen.Transform);
        TitlePill(CreditsScreen.Transform, "credits_title", Icon.Info, Palette.Purple);
        SceneObject panel = UiKit.Panel("Panel", CreditsScreen.Transform, Palette.Panel);
        // The blocks are placed from the top by fixed heights: logo 40 to 190, body 214 to 324,
        // libraries 352 to 452, fonts 470 to 570 of the panel's 620. A longer text needs the
        // blocks below it moved.
        UiKit.At(panel, A.Center, new Vector2(0f, 50f), new Vector2(1100f, 620f));
        UiKit.PopIn(CreditsScreen, panel);
        SceneObject logo = Logo.Build(panel.Transform, 150f);
        UiKit.At(logo, A.Top, new Vector2(0f, 40f), new Vector2(560f, 150f), new Vector2(0.5f, 0f));
        TextLabel body = UiKit.Label("Body", panel.Transform, "credits_body", TextSize.Body, Color.White, TextAlign.Top);
        UiKit.R(body).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 214f), new Vector2(940f, 110f));
        body.LineSpacing = 1.1f;
        TextLabel libraries = UiKit.Label("Libraries", panel.Transform, "credits_libraries", TextSize.Small + 2f, Palette.TextSoft, TextAlign.Top);
        UiKit.R(libraries).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 352f), new Vector2(940f, 100f));
        TextLabel fonts = UiKit.Label("Fonts", panel.Transform, "credits_fonts", TextSize.Small, Palette.TextDim, TextAlign.Top);
        UiKit.R(fonts).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 470f), new Vector2(940f, 100f));
        BtnCreditsBack.OnClick.AddListener(() => Open(MenuNavigator.OpenMainMenuScreen, BtnCredits));
        UiKit.Back(CreditsScreen, BtnCreditsBack);
    }

    // ---------------------------------------------------------------- records

    private void BuildRecords()
    {
        RecordsScreen = UiKit.Screen(Canvas.Transform, "RecordsScreen", Palette.Dim);
        BtnRecordsBack = BackButton(RecordsScreen.Transform);
        TitlePill(RecordsScreen.Transform, "records_title", Icon.Star, Palette.GoldDeep);
        SceneObject panel = UiKit.Panel("Panel", RecordsScreen.Transform, Palette.Panel);
        UiKit.At(panel, A.Center, new Vector2(0f, 50f), new Vector2(1240f, 720f));
        UiKit.PopIn(RecordsScreen, panel);
        // One index ties everything together: row i, values[i], watch[i] and the number passed to
        // Watch all mean PersonalRecords.All[i]. A new record gets its row from that array alone.
        int n = PersonalRecords.All.Length;
        var values = new TextLabel?[n];
        var watch = new Button?[n];
        for (int i = 0; i < n; i++)
        {
            string record = PersonalRecords.All[i];
            var row = new SceneObject(record, panel.Transform);
            // Rows are 104 high and 118 apart. The message line starts at 720 - 24 - 50 = 646, so
            // five rows fit, the last ending at 50 + 4 * 118 + 104 = 626; a sixth would end at
            // 744, past the panel.
            UiKit.At(row, A.Top, new Vector2(0f, 50f + i * 118f), new Vector2(1120f, 104f), new Vector2(0.5f, 0f));
            SceneObject pill = UiKit.Pill("Back", row.Transform, Palette.Ink.WithAlpha(0.5f));
            UiKit.Fill(pill);
            TextLabel name = UiKit.Label("Name", row.Transform, PersonalRecords.TextKeyOf(record), TextSize.Body + 2f, Color.White, TextAlign.Left, bold: true);
            UiKit.R(name).Place(A.Left, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(520f, 80f));
            TextLabel value = UiKit.Label("Value", row.Transform, null, TextSize.Body + 6f, Palette.Gold, TextAlign.Right, bold: true, outline: true);
            UiKit.R(value).Place(A.Left, new Vector2(0f, 0.5f), new Vector2(560f, 0f), new Vector2(260f, 80f));
            values[i] = value;
            Button b = kit.Button("Watch", row.Transform, ButtonStyle.Secondary, "records_btn_watch", Icon.Camera);
            UiKit.At(b, A.Right, new Vector2(-16f, 0f), new Vector2(250f, 84f), new Vector2(1f, 0.5f));
            // A for loop has one variable for all its rounds, so a listener that captured i would
            // pass n for every row. The copy keeps each row's own number. Records is read on the
            // click, as it is assigned only after the loop.
            int index = i;
            b.OnClick.AddListener(() => Records.Watch(index));
            watch[i] = b;
        }
        TextLabel message = UiKit.Label("Message", panel.Transform, null, TextSize.Body, Palette.Gold, TextAlign.Center, bold: true);
        UiKit.R(message).Place(A.Bottom, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(1100f, 50f));
        Records = RecordsScreen.AddComponent(new RecordsScreen { values = values, watchButtons = watch, messageLabel = message });
        BtnRecordsBack.OnClick.AddListener(() => Open(MenuNavigator.OpenMainMenuScreen, BtnRecords));
        UiKit.Back(RecordsScreen, BtnRecordsBack);
    }

    // ---------------------------------------------------------------- the pop-up

    private void BuildPopUp()
    {
        SelectMotoPopUp = UiKit.Screen(Canvas.Transform, "SelectMotoPopUp", Palette.Dim);
        SceneObject panel = UiKit.Panel("Panel", SelectMotoPopUp.Transform, Palette.Panel);
        UiKit.At(panel, A.Center, Vector2.Zero, new Vector2(900f, 700f));
        UiKit.PopIn(SelectMotoPopUp, panel);
        SceneObject head = UiKit.Panel("Header", panel.Transform, Palette.Orange, border: false);
        // The negative offset lifts the header 44 above the panel's top edge, so 60 of its 104
        // overlap the panel. The body text starts at 100 to clear it.
        UiKit.At(head, A.Top, new Vector2(0f, -44f), new Vector2(780f, 104f), new Vector2(0.5f, 0f));
        UImage bike = UiKit.IconImage("Icon", head.Transform, Icon.Bike, Color.White);
        UiKit.At(bike, A.Left, new Vector2(30f, -4f), new Vector2(70f, 70f));
        TextLabel title = UiKit.Label("Title", head.Transform, "popup_select_moto_title", TextSize.Heading + 4f, Color.White, TextAlign.Center, bold: true, outline: true);
        UiKit.R(title).Stretch(110f, 0f, 40f, 8f);
        TextLabel body = UiKit.Label("Body", panel.Transform, "popup_select_moto_body", TextSize.Body + 2f, Color.White, TextAlign.Center);
        UiKit.R(body).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(780f, 150f));
        BtnPopUpRide = kit.Button("RideStarter", panel.Transform, ButtonStyle.Primary, "popup_btn_ride_starter", Icon.Play);
        // The three buttons are stacked up from the bottom edge: Close covers 36 to 132, Store 150
        // to 254 and Ride 270 to 380.
        UiKit.At(BtnPopUpRide, A.Bottom, new Vector2(0f, -270f), new Vector2(560f, 110f), new Vector2(0.5f, 1f));
        BtnPopUpStore = kit.Button("GoToStore", panel.Transform, ButtonStyle.Secondary, "popup_btn_go_to_store", Icon.Bike);
        UiKit.At(BtnPopUpStore, A.Bottom, new Vector2(0f, -150f), new Vector2(560f, 104f), new Vector2(0.5f, 1f));
        BtnPopUpClose = kit.Button("Close", panel.Transform, ButtonStyle.Ghost, "common_btn_close", Icon.Close, isBack: true);
        UiKit.At(BtnPopUpClose, A.Bottom, new Vector2(0f, -36f), new Vector2(360f, 96f), new Vector2(0.5f, 1f));
        UiKit.Column(BtnPopUpRide, BtnPopUpStore, BtnPopUpClose);
        // The starter bike is handled first and the selection then goes to the delivery card,
        // which sits on the game modes screen and not on this pop-up.
        BtnPopUpRide.OnClick.AddListener(() =>
        {
            refs.MainMenu.RideStarterBike();
            EventSystem.SetSelected(BtnDelivery.SceneObject);
        });
        BtnPopUpStore.OnClick.AddListener(OpenStore);
        // The selected button disappears with the pop-up, so the selection is put on Play to keep
        // keyboard and gamepad working.
        BtnPopUpClose.OnClick.AddListener(() =>
        {
            SelectMotoPopUp.SetActive(false);
            EventSystem.SetSelected(BtnPlay.SceneObject);
        });
        UiKit.Back(SelectMotoPopUp, BtnPopUpClose);
        Select(SelectMotoPopUp, BtnPopUpRide);
        // Needed because the pop-up is not in the navigator's menuList, so the loop in Make does
        // not switch it off.
        SelectMotoPopUp.SetActive(false);
    }

    // ---------------------------------------------------------------- the pop-up that says progress is not saved

    private void BuildSaveProblemPopUp()
    {
        SaveProblemPopUp = UiKit.Screen(Canvas.Transform, "SaveProblemPopUp", Palette.Dim);
        SceneObject panel = UiKit.Panel("Panel", SaveProblemPopUp.Transform, Palette.Panel);
        UiKit.At(panel, A.Center, Vector2.Zero, new Vector2(900f, 560f));
        UiKit.PopIn(SaveProblemPopUp, panel);
        SceneObject head = UiKit.Panel("Header", panel.Transform, Palette.Orange, border: false);
        UiKit.At(head, A.Top, new Vector2(0f, -44f), new Vector2(780f, 104f), new Vector2(0.5f, 0f));
        UImage icon = UiKit.IconImage("Icon", head.Transform, Icon.Info, Color.White);
        UiKit.At(icon, A.Left, new Vector2(30f, -4f), new Vector2(70f, 70f));
        TextLabel title = UiKit.Label("Title", head.Transform, "popup_not_saving_title", TextSize.Heading + 4f, Color.White, TextAlign.Center, bold: true, outline: true);
        UiKit.R(title).Stretch(110f, 0f, 40f, 8f);
        TextLabel body = UiKit.Label("Body", panel.Transform, "popup_not_saving_body", TextSize.Body + 2f, Color.White, TextAlign.Center);
        UiKit.R(body).Place(A.Top, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(780f, 260f));
        // The only button, so it serves both to confirm and to go back, and it has the back sound.
        BtnSaveProblemOk = kit.Button("Ok", panel.Transform, ButtonStyle.Primary, "common_btn_ok", Icon.Check, isBack: true);
        UiKit.At(BtnSaveProblemOk, A.Bottom, new Vector2(0f, -40f), new Vector2(360f, 110f), new Vector2(0.5f, 1f));
        BtnSaveProblemOk.OnClick.AddListener(() =>
        {
            SaveProblemPopUp.SetActive(false);
            EventSystem.SetSelected(BtnPlay.SceneObject);
        });
        UiKit.Back(SaveProblemPopUp, BtnSaveProblemOk);
        Select(SaveProblemPopUp, BtnSaveProblemOk);
        SaveProblemPopUp.SetActive(false);
        // Sits on the canvas and not on the pop-up, which is inactive from the start. This method
        // only builds the pop-up; showing it is left to this component.
        Canvas.AddComponent(new SaveProblemNotice { popUp = SaveProblemPopUp });
    }
}
