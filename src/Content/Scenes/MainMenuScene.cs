using System.Numerics;
using Empina.Content.Procedural;
using Empina.Content.Procedural.Sound;
using Empina.Content.Screens;
using Empina.Game.Ads;
using Empina.Game.GarageStore;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Cameras;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Scenes;

/// <summary>
/// Scene 0: the main menu. A street corner at dusk with the chosen bike turning on a turntable, the menu
/// music, and the menu screens (main menu, game modes, the garage store, settings, credits, loading and
/// the pop-up that asks for a bike first).
/// </summary>
public static class MainMenuScene
{
    /// <summary>The page the store's follow button opens (the free bike's unlock).</summary>
    public const string FollowUrl = "https://empina.example.com/follow";

    public static void Build() => BuildScene();

    /// <summary>Builds the scene and answers its interface (for tests and tools).</summary>
    public static MainMenuUi BuildScene()
    {
        Dusk();

        // The language table first: every label of the scene asks it for its text when it starts.
        new SceneObject("LocalizationManager").AddComponent(new LocalizationManager());

        var managers = new SceneObject("Managers");
        Wallet wallet = managers.AddComponent(new Wallet());
        Garage garage = managers.AddComponent(new Garage());
        SceneNavigator scenes = managers.AddComponent(new SceneNavigator());
        AdMobInterstitial ad = RunAdvertising();
        MotoStore store = managers.AddComponent(new MotoStore { wallet = wallet, playerGarage = garage, bonusUrl = FollowUrl });
        MainMenu menu = managers.AddComponent(new MainMenu { wallet = wallet, playerGarage = garage, sceneNavigator = scenes, adMobInterstitial = ad });

        MenuStage stage = Backdrop();
        // Cars passing along the street behind the square.
        City.MovingCity.MenuTraffic(stage.Root.Transform);
        var spot = new SceneObject("BikeSpot", stage.BikeSpot, stage.Root.Transform);

        // The camera: a wide view of the corner on the menu, a closer one in the store.
        var camera = new SceneObject("Main Camera", stage.CameraPosition);
        camera.AddComponent(new RenderCamera { FieldOfView = 40f, FarClip = 400f });
        camera.AddComponent(new CameraBrain { BlendTime = 0.9f });
        VirtualCamera menuView = View("MenuView", stage.CameraPosition, stage.CameraTarget, 40f);
        VirtualCamera storeView = View("StoreView", stage.BikeSpot + new Vector3(1.0f, 1.2f, -5.3f), stage.BikeSpot + new Vector3(-0.75f, 0.55f, 0f), 38f);

        // The scene's music, and the interface.
        var music = new SceneObject("Music");
        music.AddComponent(new AudioSource
        {
            Clip = Resources.Load<AudioClip>("Sounds/" + SoundNames.MusicMenu),
            Loop = true,
            PlayOnStart = true,
            IgnoreListenerPause = true,
            Volume = 0.7f,
            Group = AudioGroup.Music,
        });
        // The graphics settings before the interface, whose settings screen shows them.
        Game.Graphics.GraphicsSettings graphics = GraphicsSetup.Build();
        MainMenuUi ui = MainMenuUi.Build(new MainMenuUiRefs { MainMenu = menu, MotoStore = store, Wallet = wallet, Garage = garage, Graphics = graphics });

        // Without a display model of the chosen bike the turntable shows the starter bike.
        BikeBuild fallback = BikeModels.Build(Paints.Get(0), withFood: true);
        fallback.Root.Name = "StarterBike";
        managers.AddComponent(new StoreStage
        {
            store = store,
            playerGarage = garage,
            storeScreen = ui.MotoStoreScreen,
            spot = spot.Transform,
            turntable = stage.Turntable.Transform,
            menuCamera = menuView,
            storeCamera = storeView,
            fallbackModel = fallback.Root,
        });
        return ui;
    }

    /// <summary>The house ads' banner and the menu and rewarded ad units.</summary>
    public const string BannerAdUnitId = "empina-house-banner";

    public const string MenuAdUnitId = "empina-house-menu";

    /// <summary>
    /// The run's advertising: the service's start-up, the banner, the menu interstitial and the rewarded ad on
    /// one object that survives scene loads, made with the first menu and found again by the next ones.
    /// </summary>
    private static AdMobInterstitial RunAdvertising()
    {
        if (AdmobInitiator.Live?.GetComponent<AdMobInterstitial>() is AdMobInterstitial running)
        {
            return running;
        }
        var ads = new SceneObject("Advertising");
        ads.AddComponent(new AdmobInitiator());
        ads.AddComponent(new AdMobBanner { adUnitId = BannerAdUnitId });
        AdMobInterstitial menuAd = ads.AddComponent(new AdMobInterstitial { adUnitId = MenuAdUnitId });
        ads.AddComponent(new AdMobRewarded());
        return menuAd;
    }

    /// <summary>The city's dusk corner with its turntable, seen with the bike to the right of the menu's buttons.</summary>
    private static MenuStage Backdrop()
    {
        City.MenuBackdropResult b = City.MenuBackdrop.Build();
        return new MenuStage
        {
            Root = b.Root,
            Turntable = b.Turntable,
            BikeSpot = b.BikeSpot,
            CameraPosition = b.BikeSpot + new Vector3(1.5f, 1.05f, -5.3f),
            CameraTarget = b.BikeSpot + new Vector3(-1.1f, 0.8f, 0.6f),
        };
    }

    private static VirtualCamera View(string name, Vector3 position, Vector3 target, float fov)
    {
        var o = new SceneObject(name, position);
        o.Transform.Rotation = Rotation.LookRotation(target - position, Vector3.UnitY);
        VirtualCamera cam = o.AddComponent(new VirtualCamera { Body = CameraBody.None, Aim = CameraAim.None, FieldOfView = fov, FarClip = 400f });
        // A slow hand-held drift keeps the picture alive.
        o.AddComponent(new CameraNoise { AmplitudeGain = 0.35f, FrequencyGain = 0.25f });
        return cam;
    }

    /// <summary>The light of a warm evening: a low orange sun, a violet sky fading to peach, a pink haze.</summary>
    private static void Dusk()
    {
        RenderSettings.Reset();
        RenderSettings.AmbientColor = Color.FromHex("#6E6596");
        RenderSettings.SkyTop = Color.FromHex("#2C2F73");
        RenderSettings.SkyHorizon = Color.FromHex("#F7A072");
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.FromHex("#C98A8F");
        RenderSettings.FogStart = 35f;
        RenderSettings.FogEnd = 170f;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(16f, 62f, 0f);
        sun.AddComponent(new SunLight { Color = Color.FromHex("#FFB27A"), Intensity = 1.05f, ShadowDistance = 40f, ShadowSoftness = 0.6f });
    }
}
