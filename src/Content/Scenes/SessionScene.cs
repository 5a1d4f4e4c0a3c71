using System.Numerics;
using Empina.Content.City;
using Empina.Content.Procedural;
using Empina.Content.Procedural.Sound;
using Empina.Content.Screens;
using Empina.Content.Templates;
using Empina.Content.World;
using Empina.Game.Ads;
using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.GarageStore;
using Empina.Game.Graphics;
using Empina.Game.Session;
using Empina.Game.Tools;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Cameras;
using Empina.Platform.Maths;
using Empina.Platform.Navigation;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.Scenes;

/// <summary>What the city and the Christmas event differ in.</summary>
internal sealed class SessionSceneSetup
{
    public bool SpecialEvent;
    public CityBuildOptions City = new();
    public string Music = SoundNames.MusicNormal;

    /// <summary>The ambience between districts.</summary>
    public string DefaultAmbience = SoundNames.AmbienceDowntown;

    /// <summary>The event's own motorbike, and the city's last resort when no variant can be loaded.</summary>
    public Template? DefaultMoto;

    /// <summary>The look of the customer waiting at drop-off number i.</summary>
    public Func<int, CharacterLook> CustomerLook = CharacterLook.Pedestrian;

    /// <summary>Extra dressing built after the session (the event's snowfall).</summary>
    public Action<SessionParts>? Dress;
}

/// <summary>The pieces of a session scene, as built (the event's dressing and the interface use them).</summary>
internal sealed class SessionParts
{
    public CityBuildResult City = null!;
    public SceneObject Session = null!;
    public Wallet Wallet = null!;
    public AdMobInterstitialWithProgressBar GameplayAd = null!;
    public GameOver GameOver = null!;
    public Pause Pause = null!;
    public TrickManager TrickManager = null!;
    public DeliveryManager DeliveryManager = null!;
    public RespawnPoint RespawnPoint = null!;
    public FirstPersonView FirstPersonView = null!;
    public InputConfiguration InputConfiguration = null!;
    public CameraRenderDistanceManager RenderDistance = null!;
    public CameraManager CameraManager = null!;
    public FreeMode FreeMode = null!;
    public PlayerManager PlayerManager = null!;
    public LeaveMoto LeaveMoto = null!;
    public UiManager UiManager = null!;
    public ComponentsInitiator ComponentsInitiator = null!;
    public SceneNavigator SceneNavigator = null!;
    public CollectableManager CollectableManager = null!;
    public SpecialDeliveryManager? SpecialDeliveryManager;
    public EnemyManager EnemyManager = null!;
    public ArrowPointer Arrow = null!;
    public ArrowPointer FirstPersonArrow = null!;
    public SceneObject Walker = null!;
    public SceneObject WalkerCamera = null!;
    public SelectedMotoProvider Provider = null!;
    public AudioManager AudioManager = null!;
    public TimeAndMusic TimeAndMusic = null!;
    public GameplayUi Ui = null!;
    public GameplayUiRefs UiRefs = null!;
    public CrimesManager CrimesManager = null!;
    public readonly List<SceneObject> PoliceCars = new();
    public readonly List<TrafficCar> Traffic = new();
    public readonly List<DistrictAI> Districts = new();
    public DisplayDisctrictName DistrictName = null!;
    public readonly List<SceneObject> Thugs = new();
    public readonly List<SceneObject> Dogs = new();
    public readonly List<SceneObject> GroundPatches = new();
}

/// <summary>
/// Builds a play session's scene: the city (or its Christmas part), its navigation mesh, lights,
/// camera and sound, and every session manager wired as the start of play expects. The values below
/// are the scenes' settings.
/// </summary>
internal static class SessionScene
{
    /// <summary>Delivery prices by tier. A day of twelve deliveries pays about 750.</summary>
    public const float EasyPrice = 35f;
    public const float MediumPrice = 60f;
    public const float HardPrice = 100f;

    /// <summary>Seconds on the clock at the start (the first burger adds 5).</summary>
    public const float Countdown = 180f;

    /// <summary>
    /// Below this height the bike has fallen out of the city: the ground never goes below 0 and the
    /// river's surface is at −1.2, so a bike that drops into the water is put back as it sinks.
    /// </summary>
    public const float FallThreshold = -1.5f;

    /// <summary>Height of the route arrow above the bike's centre: clear of the rider's helmet from the chase camera, below the camera itself.</summary>
    public const float ArrowHeight = 1.6f;

    /// <summary>
    /// What a metre of each navigation area costs the route arrow's path: the roads 1, the sidewalks 4 and open
    /// ground (squares, parks, yards, alleys) 8, so the route keeps to the roads and crosses a sidewalk only to
    /// reach a goal beside the road.
    /// </summary>
    public const float SidewalkCost = 4f;

    public const float OpenGroundCost = 8f;

    /// <summary>
    /// How far the route keeps from the sides of the ground it runs on: on a road of 12 m it keeps to the
    /// middle 4 m, clear of the kerbs, the parked cars (whose far side is 3.9 m from the middle) and the street
    /// furniture, and it rounds a street corner 4 m from its kerb instead of across the corner.
    /// </summary>
    public const float RouteClearance = 4f;

    /// <summary>
    /// The route arrow's query: the roads first, clear of the kerbs, and a goal on the sidewalk (a burger shop's
    /// or a customer's door) reached straight across from the road beside it.
    /// </summary>
    public static NavQueryFilter RouteFilter() => new NavQueryFilter { Clearance = RouteClearance, ApproachMask = 1 << (int)WalkArea.Road }
        .SetAreaCost((int)WalkArea.Road, 1f)
        .SetAreaCost((int)WalkArea.Sidewalk, SidewalkCost)
        .SetAreaCost((int)WalkArea.Open, OpenGroundCost);

    /// <summary>The far planes of the bike's cameras at each render distance: the city's fog ends well inside the far one.</summary>
    public static CameraRenderDistanceManager RenderDistances() => new() { lowDistance = 150f, mediumDistance = 300f, highDistance = 600f };
    // ------------------------------------------------------------------ the police's numbers

    /// <summary>
    /// The enemies' activation: the cube edge and the range (m). An enemy is switched on when the rider enters a
    /// cube within 60 m of it; he moves at most a cube's diagonal (20 × √3 ≈ 35 m) before the next scan, so an
    /// active police car is never more than 95 m from him. The cubes are small (the streets are 90 m apart): the
    /// scan runs about once a second at town speed, so a car left more than 60 m behind is soon switched off,
    /// which is how the rider loses the police (and earns the lost-cops trick).
    /// </summary>
    public const float QuadrantSize = 20f;

    public const float ActivationRange = 60f;

    /// <summary>
    /// A police car gives its prey up beyond 100 m: more than the farthest an active car can be from the rider
    /// (the range and a cube's diagonal), so a car that is switched on and told to chase starts within reach of
    /// its prey and chases, instead of giving up in the same frame.
    /// </summary>
    public const float PoliceEscapeDistance = 100f;

    /// <summary>The proximity glow is at its faintest (half) with the nearest car this far or farther, and full at the rider (m).</summary>
    public const float PoliceGlowDistance = 30f;

    /// <summary>
    /// The police cars' top speed (m/s): in the city 65 km/h against the starter bike's 101 km/h, in the event
    /// 54 km/h against the scooter's 72 km/h. They take a right-angled corner at about 29 km/h. A rider who keeps
    /// going gets away on the straights; one who wheelies along or dawdles is caught.
    /// </summary>
    public const float PoliceSpeed = 18f;

    public const float EventPoliceSpeed = 15f;

    /// <summary>Seconds the district's name takes to fade in (and out), and stays shown: long enough to read it at speed.</summary>
    public const float DistrictNameFade = 0.6f;

    public const float DistrictNameHold = 1.6f;

    /// <summary>Share of the kerbside parking bays with a car in them.</summary>
    public const float ParkedCarShare = 0.3f;

    /// <summary>The sound of a district's ambience name.</summary>
    public static string AmbienceSound(string ambience) => ambience switch
    {
        "residential" => SoundNames.AmbienceResidential,
        "park" => SoundNames.AmbiencePark,
        "hill" => SoundNames.AmbienceHill,
        "industrial" => SoundNames.AmbienceIndustrial,
        "port" => SoundNames.AmbiencePort,
        _ => SoundNames.AmbienceDowntown,
    };

    private static AudioClip Sound(string name) => GameSounds.Bank.Get(name);

    public static SessionParts Build(SessionSceneSetup setup)
    {
        var s = new SessionParts();
        SceneCommon.Localization();

        CityLook look = setup.City.Look;
        CityLighting.Apply(look);
        CityLighting.CreateSun(look);
        setup.City.ParkedCar = ParkedCar;
        setup.City.ParkedCarShare = ParkedCarShare;
        s.City = CityBuilder.Build(setup.City);
        CityBuildResult city = s.City;
        new SceneObject("NavMesh").AddComponent(new NavMeshSurface { Data = Navigation(city.Layout, setup.City.Region) });

        // The render camera follows whichever of the bike's (or the walker's) virtual cameras is live.
        Pose start = city.BikeStart;
        var cam = new SceneObject("Main Camera", start.Position + new Vector3(0f, 3f, 0f) - start.Forward * 6f);
        cam.AddComponent(new RenderCamera { FarClip = 600f });
        cam.AddComponent(new CameraBrain { BlendTime = 0.5f });

        Managers(s, setup);
        Customers(s, setup);
        Sounds(s, setup);
        Walker(s);
        Arrows(s);
        Collectables(s);
        EasterEggs(s);
        Interface(s, setup);
        Police(s, setup);
        StreetLife(s, setup);
        setup.Dress?.Invoke(s);

        // The session starts here: after every manager it wires, before the enemy manager, which takes
        // the motorbike as its player when it starts.
        var starter = new SceneObject("SessionStart");
        s.Provider = starter.AddComponent(new SelectedMotoProvider
        {
            defaultMoto = setup.DefaultMoto,
            componentsInitiator = s.ComponentsInitiator,
            deliveryManager = s.DeliveryManager,
            trickManager = s.TrickManager,
            enemyManager = s.EnemyManager,
            respawnPoint = s.RespawnPoint,
            firstPersonView = s.FirstPersonView,
            leaveMoto = s.LeaveMoto,
            inputConfiguration = s.InputConfiguration,
            cameraRenderDistanceManager = s.RenderDistance,
            thirdPersonArrowPointer = s.Arrow,
            firstPersonArrowPointer = s.FirstPersonArrow,
        });
        Attachments(s);
        new SceneObject("Enemies").AddComponent(s.EnemyManager);
        ApplySettings(s, setup);
        CityLife(s, setup);
        return s;
    }

    // ------------------------------------------------------------------ settings

    /// <summary>
    /// What the settings screen chose, applied to the ride: the graphics (last, once the session wired the
    /// bike's cameras), the bound keys and buttons, and the pause when the window loses the focus.
    /// </summary>
    private static void ApplySettings(SessionParts s, SessionSceneSetup setup)
    {
        var controls = new SceneObject("ControlSettings");
        controls.AddComponent(new ControlBindingsSetting { inputConfiguration = s.InputConfiguration });
        controls.AddComponent(new FocusPause { pauseButtons = new List<Platform.UI.Button> { s.Ui.DeliveryPause, s.Ui.FreeModePause } });
        controls.AddComponent(new GamepadWatch { pauseButtons = new List<Platform.UI.Button> { s.Ui.DeliveryPause, s.Ui.FreeModePause } });
        GraphicsSetup.Build(s.RenderDistance, CityMaterials.For(setup.City.Look));
        Effects(s);
    }

    /// <summary>
    /// The district's name fading in under the clock as the rider enters it, and the floating letters blinking.
    /// </summary>
    private static void Effects(SessionParts s)
    {
        SceneObject overlay = UiKit.CanvasRoot("EffectsOverlay", 80);
        Platform.UI.TextLabel name = UiKit.HudText("DistrictName", overlay.Transform, 50f, Color.White);
        UiKit.R(name).Place(Platform.UI.UiRect.Anchor.Top, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(900f, 76f));
        name.Color = Color.White.WithAlpha(0f);
        s.DistrictName = overlay.AddComponent(new DisplayDisctrictName { districtLabel = name, fadeDuration = DistrictNameFade, displayDuration = DistrictNameHold });
    }

    // ------------------------------------------------------------------ navigation

    private static readonly Dictionary<(int seed, Rect? region), NavMeshData> NavCache = new();

    /// <summary>
    /// The navigation mesh of the streets and sidewalks (area 0 roads, 1 sidewalks, 2 open ground),
    /// only the part inside <paramref name="region"/> when one is given. Made once per plan and kept:
    /// like its queries, it is used on the main thread only.
    /// </summary>
    public static NavMeshData Navigation(CityLayout layout, Rect? region)
    {
        lock (NavCache)
        {
            if (NavCache.TryGetValue((layout.Seed, region), out NavMeshData? cached))
            {
                return cached;
            }
        }
        NavMeshData data = BuildNavigation(layout, region);
        lock (NavCache)
        {
            NavCache[(layout.Seed, region)] = data;
        }
        return data;
    }

    /// <summary>The navigation mesh of a plan made afresh, as the first load of a run makes it (not kept).</summary>
    public static NavMeshData BuildNavigation(CityLayout layout, Rect? region)
    {
        WalkableMesh w = layout.Walkable;
        var builder = new NavMeshBuilder();
        for (int t = 0; t < w.TriangleCount; t++)
        {
            Vector3 a = w.Vertices[w.Triangles[t * 3]], b = w.Vertices[w.Triangles[t * 3 + 1]], c = w.Vertices[w.Triangles[t * 3 + 2]];
            Vector3 centre = (a + b + c) / 3f;
            if (region is Rect r && !r.Contains(centre))
            {
                continue;
            }
            builder.AddTriangle(a, b, c, (int)w.Areas[t]);
        }
        return builder.Build();
    }

    // ------------------------------------------------------------------ managers

    private static void Managers(SessionParts s, SessionSceneSetup setup)
    {
        var session = new SceneObject("Session");
        s.Session = session;
        s.Wallet = session.AddComponent(new Wallet());
        s.GameplayAd = session.AddComponent(new AdMobInterstitialWithProgressBar());
        s.GameOver = session.AddComponent(new GameOver { admob = s.GameplayAd, wallet = s.Wallet });
        s.Pause = session.AddComponent(new Pause());
        s.TrickManager = session.AddComponent(new TrickManager());
        s.DeliveryManager = session.AddComponent(new DeliveryManager
        {
            deliveryMode = true,
            wallet = s.Wallet,
            adManager = s.GameplayAd,
            deliveryPlaces = new List<SceneObject>(s.City.DeliveryPoints),
            deliveryItens = new List<SceneObject>(s.City.DeliveryItems),
            timeLeftToDelivery = Countdown,
            moneyPerDeliveryEasy = EasyPrice,
            moneyPerDeliveryMedium = MediumPrice,
            moneyPerDeliveryHard = HardPrice,
            // The event's deliveries are gifts: its texts say so.
            textVariant = setup.SpecialEvent ? "_xmas" : "",
        });
        s.RespawnPoint = session.AddComponent(new RespawnPoint
        {
            respawnPoints = new List<SceneObject>(s.City.RespawnPoints),
            fallThreshold = FallThreshold,
            // The bike is put on the lane facing along it, not wherever its template faces.
            faceAlongPoint = true,
        });
        s.FirstPersonView = session.AddComponent(new FirstPersonView { isDeliveryMode = true });
        s.InputConfiguration = session.AddComponent(new InputConfiguration());
        // The settings screen's three render distances: the low one still reaches the next crossing
        // and beyond, the high one the far side of the fog.
        s.RenderDistance = session.AddComponent(RenderDistances());
        s.CameraManager = session.AddComponent(new CameraManager());
        session.AddComponent(new FirstPersonViewSwitch { cameraManager = s.CameraManager, firstPersonView = s.FirstPersonView });
        // The flags are set as a delivery day wants them (all on), so the free ride starts with all three off,
        // as its options screen expects; the enemies themselves start switched off and only the scan of a
        // flag that is on switches them on.
        s.EnemyManager = new EnemyManager
        {
            activateDogs = true,
            activatePolice = true,
            activateThugs = true,
            trickManager = s.TrickManager,
            quadrantSize = QuadrantSize,
            activationRange = ActivationRange,
            maxAlphaDistance = PoliceGlowDistance,
        };
        s.FreeMode = session.AddComponent(new FreeMode
        {
            deliveryManager = s.DeliveryManager,
            enemyManager = s.EnemyManager,
            firstPersonView = s.FirstPersonView,
        });
        s.PlayerManager = session.AddComponent(new PlayerManager { roadAreaMask = 1 << (int)WalkArea.Road });
        s.LeaveMoto = session.AddComponent(new LeaveMoto { playerManager = s.PlayerManager, freeMode = s.FreeMode });
        s.UiManager = session.AddComponent(new UiManager());
        s.ComponentsInitiator = session.AddComponent(new ComponentsInitiator
        {
            playerManager = s.PlayerManager,
            uiManager = s.UiManager,
            cameraManager = s.CameraManager,
            respawnPoint = s.RespawnPoint,
            deliveryManager = s.DeliveryManager,
            freeMode = s.FreeMode,
        });
        s.SceneNavigator = session.AddComponent(new SceneNavigator());
        if (setup.SpecialEvent)
        {
            s.SpecialDeliveryManager = session.AddComponent(new SpecialDeliveryManager { deliveryManager = s.DeliveryManager, goalOfDeliveries = 50 });
        }

        // The burgers (and gifts) turn slowly over their rings.
        foreach (SceneObject item in s.City.DeliveryItems)
        {
            Transform? model = item.Transform.Find("Model");
            model?.SceneObject.AddComponent(new RotateObject { rotationSpeed = new Vector3(0f, 60f, 0f) });
        }
    }

    /// <summary>A customer waiting beside each drop-off marker; shown and hidden with the place.</summary>
    private static void Customers(SessionParts s, SessionSceneSetup setup)
    {
        for (int i = 0; i < s.City.DeliveryPoints.Count; i++)
        {
            SceneObject place = s.City.DeliveryPoints[i];
            SceneObject customer = Characters.Statue(setup.CustomerLook(i), "Wave", 0.35f + 0.1f * (i % 3), "Customer");
            customer.Layer = Layers.Triggers;
            customer.Transform.SetParent(place.Transform, false);
            // Beside the ring, on the sidewalk, facing the street.
            customer.Transform.SetLocalPositionAndRotation(new Vector3(2.6f, 0f, -0.4f), Rotation.Euler(0f, -20f, 0f));
        }
    }

    private static SceneObject? ParkedCar(Pose p)
    {
        int h = (int)MathF.Abs(MathF.Round(p.Position.X * 7.31f + p.Position.Z * 3.17f));
        VehicleKind kind = (h % 7) switch
        {
            0 or 1 or 2 => VehicleKind.Sedan,
            3 or 4 => VehicleKind.Hatchback,
            5 => VehicleKind.Van,
            _ => VehicleKind.Taxi,
        };
        (Mesh mesh, Vector3 size) = ParkedCarMesh(kind, h % Vehicles.Palette.Length);
        var car = new SceneObject("ParkedCar") { Layer = Layers.Traffic };
        car.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        car.AddComponent(new MeshHolder { Mesh = mesh });
        car.AddComponent(new MeshRenderer { SharedMaterial = ModelMaterials.Painted, IsStatic = true });
        car.AddComponent(new BoxCollider { Center = new Vector3(0f, size.Y * 0.5f, 0f), Size = size, Friction = 0.4f });
        return car;
    }

    private static readonly Dictionary<(VehicleKind, int), (Mesh, Vector3)> ParkedCars = new();

    /// <summary>A ring of points about the x axis, for a wheel's face.</summary>
    private static List<Vector3> Ring(Vector3 center, float radius, int segments)
    {
        var points = new List<Vector3>(segments);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            points.Add(center + new Vector3(0f, MathF.Cos(a) * radius, MathF.Sin(a) * radius));
        }
        return points;
    }

    /// <summary>
    /// A parked car as one opaque mesh in the painted material, its lamps off and its windows dark
    /// glass, so the city's hundreds of parked cars merge into its static geometry; and its size.
    /// </summary>
    private static (Mesh mesh, Vector3 size) ParkedCarMesh(VehicleKind kind, int paint)
    {
        lock (ParkedCars)
        {
            if (ParkedCars.TryGetValue((kind, paint), out (Mesh, Vector3) cached))
            {
                return cached;
            }
        }
        VehicleBuild car = Vehicles.Build(kind, Vehicles.Palette[paint]);
        car.Root.SetActive(false);
        var b = new MeshBuilder();
        Matrix4x4 toRoot = car.Root.Transform.WorldToLocalMatrix;
        foreach (MeshHolder holder in car.Root.GetComponentsInChildren<MeshHolder>(true))
        {
            if (holder.Mesh == null)
            {
                continue;
            }
            Material? m = holder.GetComponent<MeshRenderer>()?.SharedMaterial;
            if (holder.Name.EndsWith("Wheel", StringComparison.Ordinal))
            {
                // A plain tyre and hub instead of the spoked wheel: a parked wheel never turns, and the
                // city has hundreds of them. The side that faces under the car is left open.
                Vector3 axle = Vector3.Transform(holder.Transform.Position, toRoot);
                float outward = axle.X < 0f ? -1f : 1f;
                using (b.Paint(Color.FromHex("#26282D")))
                {
                    b.CylinderX(axle, car.WheelRadius, 0.22f, 10, caps: false);
                    b.PolygonFacing(Ring(axle + new Vector3(outward * 0.11f, 0f, 0f), car.WheelRadius, 10), new Vector3(outward, 0f, 0f));
                }
                using (b.Paint(Color.FromHex("#AEB5BE")))
                {
                    b.PolygonFacing(Ring(axle + new Vector3(outward * 0.12f, 0f, 0f), car.WheelRadius * 0.55f, 8), new Vector3(outward, 0f, 0f));
                }
                continue;
            }
            if (m == ModelMaterials.HeadLamp || m == ModelMaterials.TailLamp)
            {
                // Each lamp as a plain block of its size and place: the bevels do not show on a parked car.
                using (b.Paint(m == ModelMaterials.HeadLamp ? Color.FromHex("#E8E4D8") : Color.FromHex("#B0302A")))
                {
                    Matrix4x4 toCar = holder.Transform.LocalToWorldMatrix * toRoot;
                    foreach (float side in new[] { -1f, 1f })
                    {
                        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
                        foreach (Vector3 v in holder.Mesh.Vertices)
                        {
                            Vector3 p = Vector3.Transform(v, toCar);
                            if (MathF.Sign(p.X) == side)
                            {
                                min = Vector3.Min(min, p);
                                max = Vector3.Max(max, p);
                            }
                        }
                        if (min.X <= max.X)
                        {
                            b.Box((min + max) * 0.5f, max - min);
                        }
                    }
                }
                continue;
            }
            b.Push();
            b.ApplyMatrix(holder.Transform.LocalToWorldMatrix * toRoot);
            // Glass and lamps take one flat colour each; the rest keeps its paint.
            Color? flat = m == ModelMaterials.Glass ? Color.FromHex("#3A4A5C")
                : m == ModelMaterials.HeadLamp ? Color.FromHex("#E8E4D8")
                : m == ModelMaterials.TailLamp ? Color.FromHex("#B0302A")
                : null;
            if (flat is Color c)
            {
                using (b.Paint(c))
                {
                    int[] t = holder.Mesh.Triangles;
                    Vector3[] v = holder.Mesh.Vertices;
                    for (int i = 0; i + 2 < t.Length; i += 3)
                    {
                        b.Triangle(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                    }
                }
            }
            else
            {
                b.AppendMesh(holder.Mesh);
            }
            b.Pop();
        }
        SceneObject.Destroy(car.Root);
        var result = (b.ToMesh("Parked " + kind + " " + paint), new Vector3(car.Width, car.Height, car.Length));
        lock (ParkedCars)
        {
            ParkedCars[(kind, paint)] = result;
        }
        return result;
    }

    // ------------------------------------------------------------------ sound

    private static void Sounds(SessionParts s, SessionSceneSetup setup)
    {
        var audio = new SceneObject("Audio");
        AudioSource ambience = audio.AddComponent(new AudioSource { Loop = true });
        ambience.Volume = 0.45f;
        AudioSource music = audio.AddComponent(new AudioSource { Clip = Sound(setup.Music), Loop = true, PlayOnStart = true, Group = AudioGroup.Music });
        music.Volume = 0.5f;
        s.AudioManager = audio.AddComponent(new AudioManager
        {
            backgroundAudio = ambience,
            musicAudio = music,
            defaultBackgroundAudio = Sound(setup.DefaultAmbience),
        });
        s.TimeAndMusic = audio.AddComponent(new TimeAndMusic
        {
            deliveryManager = s.DeliveryManager,
            musicSpeaker = music,
            normalMusicVelocity = music.Clip,
            last30SecondsMusic = Sound(SoundNames.MusicLast30),
            last20SecondsMusic = Sound(SoundNames.MusicLast20),
            last10SecondsMusic = Sound(SoundNames.MusicLast10),
            endMusic = Sound(SoundNames.MusicEnd),
        });
    }

    // ------------------------------------------------------------------ walking, arrows, letters, eggs

    /// <summary>The paint of the bike being ridden today.</summary>
    private static BikePaint RiddenPaint()
    {
        int id = SelectedMotoProvider.rideMotoIdOverride ?? Settings.GetInt(Garage.ChosenKey, 0);
        return Paints.All.FirstOrDefault(p => p.Id == id) ?? Paints.All[0];
    }

    /// <summary>The rider on foot (free ride) in the colours of the bike being ridden, with its own camera.</summary>
    private static void Walker(SessionParts s)
    {
        BikePaint paint = RiddenPaint();
        s.WalkerCamera = new SceneObject("WalkerCamera");
        VirtualCamera lens = s.WalkerCamera.AddComponent(new VirtualCamera { FarClip = 600f, PositionDamping = 0.2f });
        s.WalkerCamera.SetActive(false);

        Humanoid body = Characters.Make(CharacterLook.Rider(paint), "Walker");
        s.Walker = body.Root;
        s.Walker.Tag = "Player";
        s.Walker.Layer = Layers.Player;
        s.Walker.AddComponent(new OnFootController { chaseCamera = lens, animator = body.Animator, groundMask = Layers.DrivableMask, wallMask = (1 << Layers.Buildings) | (1 << Layers.Props) | (1 << Layers.Traffic) });
        lens.Follow = s.Walker.Transform;
        lens.LookAt = s.Walker.Transform;
        s.Walker.SetActive(false);

        s.LeaveMoto.playerOnFoot = s.Walker;
        s.LeaveMoto.groundMask = Layers.DrivableMask;
        // The walker goes round his parked bike as round any other prop.
        s.LeaveMoto.parkedBikeLayer = Layers.Props;
        s.LeaveMoto.cameraOnFoot = s.WalkerCamera;
        s.EnemyManager.playerOnFoot = s.Walker;
    }

    /// <summary>The third-person route arrow's pointer as the session sets it up.</summary>
    public static ArrowPointer RouteArrowPointer() => new() { heightOffset = ArrowHeight, filter = RouteFilter() };

    private static void Arrows(SessionParts s)
    {
        var third = new SceneObject("RouteArrow");
        s.Arrow = third.AddComponent(RouteArrowPointer());
        var model = new SceneObject("ArrowModel", third.Transform);
        model.Transform.LocalScale = new Vector3(0.8f);
        ModelMaterials.Show(model, RouteArrow.Mesh(), RouteArrow.Material, castShadows: false);
        model.AddComponent(new ArrowFacing { pointer = s.Arrow });

        // The first-person arrow hangs in front of the rider's eyes (it is moved onto the bike's
        // compass point when the session starts) and shows only in the first-person view.
        var first = new SceneObject("FirstPersonArrow");
        s.FirstPersonArrow = first.AddComponent(new ArrowPointer { firstPersonArrow = true, filter = RouteFilter() });
        var small = new SceneObject("ArrowModel", first.Transform);
        small.Transform.LocalScale = new Vector3(0.07f);
        ModelMaterials.Show(small, RouteArrow.Mesh(), RouteArrow.Material, castShadows: false);
        small.AddComponent(new ArrowFacing { pointer = s.FirstPersonArrow });
        first.SetActive(false);

        s.DeliveryManager.arrowPointer = s.Arrow;
        s.DeliveryManager.firstPersonArrowPointer = s.FirstPersonArrow;
        s.DeliveryManager.arrowPointerModel = model;
        s.FirstPersonView.thirdPersonArrow = third;
        s.FirstPersonView.firstPersonArrow = first;
    }

    private static void Collectables(SessionParts s)
    {
        CityMaterials mats = s.City.Materials;
        Template Letter(char c) => new("Letter_" + Letters.NameOf(c), () =>
        {
            SceneObject o = Letters.CreateLetterObject(c, Vector3.Zero, mats);
            o.AddComponent(new CollectableItem { itemName = Letters.NameOf(c), itemIcon = Letters.IconSprite(c) });
            o.Transform.Find("Shape")?.SceneObject.AddComponent(new RotateObject { rotationSpeed = new Vector3(0f, 90f, 0f) });
            // The letter blinks, to be seen from afar.
            foreach (MeshRenderer part in o.GetComponentsInChildren<MeshRenderer>(true))
            {
                part.SceneObject.AddComponent(new BlinkEffect { blinkInterval = 0.5f });
            }
            return o;
        });
        AudioSource sound = s.Session.AddComponent(new AudioSource());
        s.CollectableManager = s.Session.AddComponent(new CollectableManager
        {
            wallet = s.Wallet,
            audioSource = sound,
            itemCollected = Sound(SoundNames.Pickup),
            allItemsCollected = Sound(SoundNames.SetComplete),
            spawnPoints = new List<SceneObject>(s.City.LetterSpawnPoints),
            grauLetters = Letters.GrauSet.Select(Letter).ToList(),
            _Orvletters = Letters.OrvSet.Select(Letter).ToList(),
        });
    }

    private static void EasterEggs(SessionParts s)
    {
        foreach (SceneObject goal in s.City.GoalTriggers)
        {
            goal.AddComponent(new Gol());
        }
        s.City.MysterySpot?.AddComponent(new EasterEgg());
    }

    /// <summary>Objects that follow the bike once it exists: the first-person arrow at the compass point, the rev-bomb wave's origin.</summary>
    private static void Attachments(SessionParts s)
    {
        SelectedMotoProvider provider = s.Provider;
        s.FirstPersonArrow.SceneObject.AddComponent(new AttachToTarget
        {
            target = () => provider.selectedMoto?.GetComponent<VantorBikeController>()?.bikeReferences.firstPersonCompassLocation?.Transform,
            // A hand's width above the dashboard, so it sits low in the first-person view.
            localPosition = new Vector3(0f, -0.05f, 0.25f),
        });
        // The wave's origin follows the bike without being part of it: a wave that is running when the rider falls
        // off or gets off runs on to its end and clears the crime flag.
        var wave = new SceneObject("Shockwave");
        wave.AddComponent(new Shockwave
        {
            shockwaveTemplate = ShockwaveSphere(),
            // The wave grows to 16 m across in 0.4 s and lingers a moment before it is gone.
            shockwaveExpansionSpeed = 40f,
            shockwaveDuration = 0.8f,
            maxShockwaveScale = new Vector3(16f),
        });
        wave.AddComponent(new FollowTarget { target = () => provider.selectedMoto?.Transform });
    }

    private static readonly Material WaveMaterial = new("Shockwave")
    {
        Color = new Color(1f, 0.85f, 0.4f, 0.25f),
        Blend = BlendMode.Transparent,
        IsLit = false,
        DoubleSided = true,
    };

    private static Template ShockwaveSphere() => new("Shockwave sphere", () =>
    {
        var o = new SceneObject("Shockwave sphere") { Tag = "Shockwave", Layer = Layers.Triggers };
        var b = new MeshBuilder();
        b.IcoSphere(Vector3.Zero, 0.5f, 2);
        ModelMaterials.Show(o, b.ToMesh("Shockwave sphere"), WaveMaterial, castShadows: false);
        o.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.5f });
        return o;
    });

    // ------------------------------------------------------------------ police

    /// <summary>
    /// The police: a car at every parking spot of the stations in the scene's part of the city, listed in the
    /// enemy manager (which switches them on near the rider and sends them after him while he commits a crime);
    /// the crimes manager with the capture and bike-stolen screens of the interface; and the enemy manager told
    /// when the rider gets off and back on, so a walking rider is measured where he stands.
    /// </summary>
    private static void Police(SessionParts s, SessionSceneSetup setup)
    {
        GameplayUi ui = s.Ui;
        s.CrimesManager = s.Session.AddComponent(new CrimesManager
        {
            menuNavigator = ui.MenuNavigator,
            admob = s.GameplayAd,
            badges = new List<Platform.UI.Image>(ui.CrimeBadges),
            badgeCrime = ui.CrimeBadgeMark,
            badgeEmpty = UiArt.BadgeEmpty,
            message = ui.CrimeMessage,
            moneyMadeInTheSession = ui.CrimeMoney,
            btnContinue = ui.BtnContinue,
            btnRetrieveMoto = ui.BtnRetrieveMoto,
            btnGiveUp = ui.BtnGiveUp,
            moneyMadeBikeStolen = ui.StolenMoney,
            btnBikeRetrieved = ui.BtnBikeRetrieved,
        });
        s.UiRefs.ArmStolenBikeReward = s.CrimesManager.RetrieveStolenBike;

        var settings = new PoliceCarSettings
        {
            Speed = setup.SpecialEvent ? EventPoliceSpeed : PoliceSpeed,
            EscapeDistance = PoliceEscapeDistance,
            Clearance = RouteClearance,
        };
        var station = new SceneObject("Police");
        foreach (SceneObject car in PoliceCars.ForStations(s.City.Layout, setup.City.Region, settings))
        {
            car.Transform.SetParent(station.Transform, true);
            car.GetComponent<PoliceAI>()!.crimesManager = s.CrimesManager;
            car.GetComponent<PoliceAI>()!.enemyManager = s.EnemyManager;
            s.PoliceCars.Add(car);
        }
        s.EnemyManager.police = new List<SceneObject>(s.PoliceCars);

        s.LeaveMoto.onGoOnFoot.AddListener(s.EnemyManager.SetPlayerOnFoot);
        s.LeaveMoto.onRideBike.AddListener(s.EnemyManager.SetPlayerOnMoto);
    }

    // ------------------------------------------------------------------ city life

    /// <summary>
    /// The districts on their volumes, each with its name, its ambient sound, its traffic (the cars of its loops and
    /// its one-way run), its traps and the dogs that stand inside it. Everything they switch starts switched off.
    /// </summary>
    private static void CityLife(SessionParts s, SessionSceneSetup setup)
    {
        CityLayout layout = s.City.Layout;
        var root = new SceneObject("CityLife");
        var traffic = new SceneObject("Traffic", root.Transform);
        s.Traffic.AddRange(TrafficCars.ForCity(layout, setup.City.Region, new TrafficSettings { Clearance = RouteClearance }, traffic.Transform));
        var trapsRoot = new SceneObject("Traps", root.Transform);
        List<List<SceneObject>> traps = Traps.ForCity(layout, setup.City.Region, trapsRoot.Transform);
        for (int i = 0; i < s.City.DistrictVolumes.Count && i < layout.Districts.Count; i++)
        {
            District d = layout.Districts[i];
            var dogs = new List<SceneObject>();
            foreach (SceneObject dog in s.EnemyManager.dogs)
            {
                if (dog != null && layout.DistrictAt(dog.Transform.Position.X, dog.Transform.Position.Z) == d)
                {
                    dogs.Add(dog);
                }
            }
            s.Districts.Add(s.City.DistrictVolumes[i].AddComponent(new DistrictAI
            {
                districtName = d.Name,
                districtBackgroundSound = Sound(AmbienceSound(d.Ambience)),
                cars = s.Traffic.Where(c => c.District == d.Kind).Select(c => c.Car).ToList(),
                dogs = dogs,
                traps = new List<SceneObject>(traps[i]),
            }));
        }
    }

    /// <summary>
    /// The thugs of the alleys and the dogs of the yards in the scene's part of the city, listed in the enemy
    /// manager, which switches them on near the rider (the thugs only while he rides); the thefts go to the
    /// crimes manager. The arrest of a thug has its cut scene holder. And the patches of mud, sand and long grass
    /// that slow the bike.
    /// </summary>
    private static void StreetLife(SessionParts s, SessionSceneSetup setup)
    {
        var settings = new StreetEnemySettings();
        var thugs = new SceneObject("Thugs");
        foreach (SceneObject thug in StreetEnemies.ForAlleys(s.City.Layout, setup.City.Region, settings, RiddenPaint()))
        {
            thug.Transform.SetParent(thugs.Transform, true);
            ThugAI ai = thug.GetComponent<ThugAI>()!;
            ai.crimesManager = s.CrimesManager;
            ai.enemyManager = s.EnemyManager;
            s.Thugs.Add(thug);
        }
        var dogs = new SceneObject("Dogs");
        foreach (SceneObject dog in StreetEnemies.ForYards(s.City.Layout, setup.City.Region, settings))
        {
            dog.Transform.SetParent(dogs.Transform, true);
            dog.GetComponent<DogAI>()!.enemyManager = s.EnemyManager;
            s.Dogs.Add(dog);
        }
        s.EnemyManager.thugs = new List<SceneObject>(s.Thugs);
        s.EnemyManager.dogs = new List<SceneObject>(s.Dogs);
        s.Session.AddComponent(new CutsceneManager { menuNavigator = s.Ui.MenuNavigator, gameOver = s.GameOver });

        var ground = new SceneObject("GroundPatches");
        foreach (SceneObject patch in GroundPatches.ForCity(s.City.Layout, setup.City.Region))
        {
            patch.Transform.SetParent(ground.Transform, true);
            s.GroundPatches.Add(patch);
        }
    }

    // ------------------------------------------------------------------ interface

    /// <summary>
    /// The play screens and HUD, wired into the session's managers; the pieces the interface does not
    /// own (the goal's and the mystery's alerts, the first-person arrow's slot) are wired here.
    /// </summary>
    private static void Interface(SessionParts s, SessionSceneSetup setup)
    {
        s.UiRefs = new GameplayUiRefs
        {
            SpecialEvent = setup.SpecialEvent,
            Wallet = s.Wallet,
            DeliveryManager = s.DeliveryManager,
            TrickManager = s.TrickManager,
            GameOver = s.GameOver,
            Pause = s.Pause,
            FreeMode = s.FreeMode,
            UiManager = s.UiManager,
            PlayerManager = s.PlayerManager,
            LeaveMoto = s.LeaveMoto,
            CollectableManager = s.CollectableManager,
            SpecialDeliveryManager = s.SpecialDeliveryManager,
            EnemyManager = s.EnemyManager,
            CameraManager = s.CameraManager,
            FirstPersonView = s.FirstPersonView,
            InputConfiguration = s.InputConfiguration,
            GameplayAd = s.GameplayAd,
            SceneNavigator = s.SceneNavigator,
            MainMenuScene = EmpinaGame.MainMenuScene,
            CityLayout = s.City.Layout,
            CityRegion = setup.City.Region,
            GrauLetters = Letters.GrauSet.Select(Letters.NameOf).ToArray(),
            OrvLetters = Letters.OrvSet.Select(Letters.NameOf).ToArray(),
            // The on-screen kick buttons kick with the rider body that is shown.
            KickLeft = () => CustomAnimationSwitcher.OfBike(s.PlayerManager.motoData)?.LeftKick(),
            KickRight = () => CustomAnimationSwitcher.OfBike(s.PlayerManager.motoData)?.RightKick(),
        };
        s.Ui = GameplayUi.Build(s.UiRefs);
        foreach (SceneObject goal in s.City.GoalTriggers)
        {
            goal.GetComponent<Gol>()!.uiAlerts = s.Ui.UiAlerts;
        }
        EasterEgg? egg = s.City.MysterySpot?.GetComponent<EasterEgg>();
        if (egg != null)
        {
            egg.uiAlerts = s.Ui.UiAlerts;
        }
    }
}
