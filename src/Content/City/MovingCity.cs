using System.Numerics;
using Empina.Content.World;
using Empina.Game.Tools;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

/// <summary>What <see cref="MovingCity.Build"/> made: the things that move, for tests and the benchmark.</summary>
public sealed class MovingCityResult
{
    public SceneObject Root = null!;
    public readonly List<CustomPath> Paths = new();
    public readonly List<FollowPath> Followers = new();

    /// <summary>The river's scrolling water, the fountain's spray, the viaduct's pillars.</summary>
    public AnimateTexture? River;

    public readonly List<ParticleEmitter> Sprays = new();
    public CustomArray? Pillars;

    public readonly List<FollowPath> Ferries = new();
    public readonly List<FollowPath> Train = new();
    public FollowPath? Blimp;
    public readonly List<FollowPath> Gulls = new();
}

/// <summary>
/// The life of the city that does not ride: the river flows, two ferries go round on it, a freight train
/// runs along the waterfront on its viaduct over the river (in front of the industrial district and the
/// port), a blimp of the burger shop circles the centre, gulls wheel over the plaza and its fountain
/// sprays. Everything moves on paths and textures made here, in game time, and nothing of it can be
/// ridden into: the viaduct and the boats stand in the river, the rest is in the air.
/// </summary>
public static class MovingCity
{
    /// <summary>The viaduct runs along this line over the river, the rails' top at <see cref="RailTop"/>.</summary>
    public const float ViaductZ = -257f;

    public const float RailTop = 7f;

    /// <summary>From beyond the city on one side to beyond it on the other, out in the fog.</summary>
    public const float ViaductHalfLength = 950f;

    /// <summary>Pillars every this many metres, placed clear of the piers.</summary>
    public const float PillarSpacing = 40f;

    public const float TrainSpeed = 22f;
    public const float FerrySpeed = 5f;

    /// <summary>Texture widths a second the river's water moves (about 0.3 m/s, westwards).</summary>
    public const float RiverFlow = 0.04f;

    private static Color32 Col(int r, int g, int b) => StreetProps.Col(r, g, b);

    public static MovingCityResult Build(CityBuildResult city, CityBuildOptions options)
    {
        CityMaterials m = city.Materials;
        var r = new MovingCityResult { Root = new SceneObject("MovingCity", city.Root.Transform) };
        Rect? region = options.Region;
        bool river = region is not Rect reg || reg.Z0 <= CityLayout.RiverEdgeZ + 1f;
        bool snow = options.Look == CityLook.SnowyNight;
        if (river)
        {
            River(city, r);
            Ferries(r, m);
            Train(r, m);
        }
        Blimp(r, m, options.Look);
        Prop? fountain = city.Layout.Props.Cast<Prop?>().FirstOrDefault(p => p!.Value.Kind == PropKind.Fountain);
        if (!snow && fountain is Prop f && (region is not Rect inside || inside.Contains(f.Position.X, f.Position.Z)))
        {
            Fountain(r, f.Position);
            Gulls(r, f.Position);
        }
        return r;
    }

    // ---------------------------------------------------------------- paths

    /// <summary>A path object at the origin (so its points are world points) under the moving city.</summary>
    private static CustomPath NewPath(MovingCityResult r, string name, Vector3[] points, bool loop)
    {
        CustomPath p = new SceneObject(name, r.Root.Transform).AddComponent(new CustomPath());
        p.points = points;
        p.modes = Enumerable.Repeat(loop ? BezierControlPointMode.Mirrored : BezierControlPointMode.Free, (points.Length - 1) / 3 + 1).ToArray();
        if (loop)
        {
            p.Loop = true;
        }
        r.Paths.Add(p);
        return p;
    }

    /// <summary>
    /// An ellipse of four segments about <paramref name="centre"/> (radii along x and z, at its height),
    /// running anticlockwise seen from above (the anchors at east, north, west and south).
    /// </summary>
    public static Vector3[] Ellipse(Vector3 centre, float rx, float rz)
    {
        // The handle length that makes a quarter of a circle out of a cubic curve.
        const float k = 0.5522847f;
        Vector3 E = centre + new Vector3(rx, 0f, 0f), N = centre + new Vector3(0f, 0f, rz), W = centre - new Vector3(rx, 0f, 0f), S = centre - new Vector3(0f, 0f, rz);
        var dz = new Vector3(0f, 0f, rz * k);
        var dx = new Vector3(rx * k, 0f, 0f);
        return new[] { E, E + dz, N + dx, N, N - dx, W + dz, W, W - dz, S - dx, S, S + dx, E - dz, E };
    }

    /// <summary>A follower of <paramref name="path"/> taking <paramref name="duration"/> a pass, starting at <paramref name="progress"/>.</summary>
    private static FollowPath Follow(MovingCityResult r, SceneObject o, CustomPath path, float duration, float progress, SplineWalkerMode mode = SplineWalkerMode.Loop, float altitude = 0f)
    {
        FollowPath f = o.AddComponent(new FollowPath { path = path, duration = duration, progress = progress, loop = mode, altitude = altitude });
        r.Followers.Add(f);
        return f;
    }

    /// <summary>Length of a path, by sampling.</summary>
    public static float Length(Vector3[] points)
    {
        float length = 0f;
        int n = (points.Length - 1) / 3;
        for (int s = 0; s < n; s++)
        {
            Vector3 last = points[s * 3];
            for (int i = 1; i <= 32; i++)
            {
                Vector3 p = Bezier.Point(points[s * 3], points[s * 3 + 1], points[s * 3 + 2], points[s * 3 + 3], i / 32f);
                length += Vector3.Distance(last, p);
                last = p;
            }
        }
        return length;
    }

    // ---------------------------------------------------------------- the river and its boats

    private static void River(CityBuildResult city, MovingCityResult r)
    {
        foreach (MeshRenderer water in city.Root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (water.SharedMaterial == city.Materials.Water)
            {
                r.River = water.SceneObject.AddComponent(new AnimateTexture { scrollSpeed = RiverFlow, rend = water });
                return;
            }
        }
    }

    private static void Ferries(MovingCityResult r, CityMaterials m)
    {
        // One in front of the industrial quarter, one in front of the port, clear of the piers and the moored ship.
        (Vector3 centre, float rx, float rz, int paint, float start)[] loops =
        {
            (new Vector3(-150f, CityLayout.WaterLevel, -340f), 105f, 30f, 1, 0.1f),
            (new Vector3(170f, CityLayout.WaterLevel, -335f), 100f, 28f, 2, 0.6f),
        };
        for (int i = 0; i < loops.Length; i++)
        {
            (Vector3 centre, float rx, float rz, int paint, float start) = loops[i];
            Vector3[] points = Ellipse(centre, rx, rz);
            CustomPath path = NewPath(r, "FerryRoute" + i, points, loop: true);
            SceneObject boat = StreetProps.Get(PropKind.Boat, paint, m).Instantiate("Ferry" + i, points[0], Quaternion.Identity, r.Root.Transform);
            boat.Transform.LocalScale = new Vector3(2.2f);
            r.Ferries.Add(Follow(r, boat, path, Length(points) / FerrySpeed, start));
        }
    }

    // ---------------------------------------------------------------- the train on its viaduct

    private static readonly Color32 Concrete = Col(176, 172, 164);
    private static readonly Color32 ConcreteDark = Col(132, 128, 122);
    private static readonly Color32 Steel = Col(70, 74, 82);

    private static void Train(MovingCityResult r, CityMaterials m)
    {
        var a = new Vector3(-ViaductHalfLength, RailTop, ViaductZ);
        var b = new Vector3(ViaductHalfLength, RailTop, ViaductZ);
        Vector3[] points = { a, Vector3.Lerp(a, b, 1f / 3f), Vector3.Lerp(a, b, 2f / 3f), b };
        CustomPath line = NewPath(r, "RailLine", points, loop: false);

        // The deck in pieces of a hundred metres (so the renderer culls them), and the pillars laid out along it.
        var viaduct = new SceneObject("Viaduct", r.Root.Transform);
        for (float x = -ViaductHalfLength; x < ViaductHalfLength - 0.01f; x += 100f)
        {
            float x1 = MathF.Min(x + 100f, ViaductHalfLength);
            var deck = new CityMeshBuilder();
            float cx = (x + x1) * 0.5f, w = x1 - x;
            deck.Box(new Vector3(cx, RailTop - 0.75f, ViaductZ), new Vector3(w, 1.1f, 4.6f), Concrete);
            deck.Box(new Vector3(cx, RailTop - 1.45f, ViaductZ), new Vector3(w, 0.3f, 3.6f), ConcreteDark, BoxFaces.Bottom | BoxFaces.North | BoxFaces.South);
            foreach (float side in new[] { -1f, 1f })
            {
                // Parapets along both edges, and the two rails.
                deck.Box(new Vector3(cx, RailTop - 0.05f, ViaductZ + side * 2.15f), new Vector3(w, 0.5f, 0.3f), ConcreteDark, BoxFaces.Top | BoxFaces.North | BoxFaces.South);
                deck.Box(new Vector3(cx, RailTop - 0.1f, ViaductZ + side * 0.72f), new Vector3(w, 0.2f, 0.12f), Steel, BoxFaces.Top | BoxFaces.North | BoxFaces.South);
            }
            var piece = new SceneObject($"Viaduct_{x:0}", viaduct.Transform);
            piece.AddComponent(new MeshHolder { Mesh = deck.ToMesh(piece.Name) });
            piece.AddComponent(new MeshRenderer { SharedMaterial = m.Flat, IsStatic = true });
        }
        var pillar = new Model("ViaductPillar");
        CityMeshBuilder pf = pillar.Part(m.Flat);
        float height = RailTop - 1.3f - CityLayout.RiverBedY;
        pf.Box(new Vector3(0f, CityLayout.RiverBedY + height * 0.5f, 0f), new Vector3(1.4f, height, 1.6f), Concrete, BoxFaces.Sides);
        pf.Box(new Vector3(0f, RailTop - 1.55f, 0f), new Vector3(2.4f, 0.5f, 4f), ConcreteDark, BoxFaces.Bottom | BoxFaces.Sides);
        // A row of pillars 10 m off a multiple of the spacing (the array centres its row on the middle, so an
        // even number of them stands at ±20, ±60 ... plus 10): that grid keeps every one of them off the piers.
        int count = (int)(2f * ViaductHalfLength / PillarSpacing);
        count -= count % 2;
        var row = new SceneObject("Pillars", new Vector3(0f, 0f, ViaductZ), viaduct.Transform);
        r.Pillars = row.AddComponent(new CustomArray
        {
            templates = { new Template("Pillar", () => pillar.Instantiate("Pillar", Vector3.Zero, Quaternion.Identity, isStatic: true)) },
            clones = new Vector3Int(count, 1, 1),
            clonesSpacing = new Vector3(PillarSpacing, 1f, 1f),
            offsetVector3 = new Vector3(10f, 0f, 0f),
            type = CustomArray.ArrayType.Box,
        });
        r.Pillars.Generate();

        // A freight train: a locomotive and six wagons of containers, spaced along the line.
        float length = Vector3.Distance(a, b);
        float duration = length / TrainSpeed;
        float head = 0.47f, behind = 0f;
        var train = new SceneObject("Train", r.Root.Transform);
        for (int i = 0; i < 7; i++)
        {
            Model car = i == 0 ? Locomotive(m) : Wagon(m, i);
            float carLength = i == 0 ? 16f : 14f;
            behind += i == 0 ? 0f : carLength * 0.5f + 0.8f;
            SceneObject o = car.Instantiate(i == 0 ? "Locomotive" : "Wagon" + i, a, Quaternion.Identity, train.Transform);
            float p = head - behind / length;
            r.Train.Add(Follow(r, o, line, duration, p - MathF.Floor(p)));
            behind += carLength * 0.5f;
        }
        train.Transform.LocalPosition = Vector3.Zero;
    }

    private static Model? locomotive;
    private static readonly Dictionary<int, Model> Wagons = new();

    /// <summary>The locomotive, its front towards +z, standing on the rails at y = 0.</summary>
    private static Model Locomotive(CityMaterials m)
    {
        lock (Wagons)
        {
            if (locomotive != null)
            {
                return locomotive;
            }
            var md = new Model("Locomotive");
            CityMeshBuilder f = md.Part(m.Flat), g = md.Part(m.Glow);
            var red = Col(200, 52, 42);
            var yellow = Col(250, 196, 44);
            Bogies(f, 16f);
            f.Box(new Vector3(0f, 1.0f, 0f), new Vector3(2.9f, 0.5f, 16f), Steel);
            f.Box(new Vector3(0f, 2.6f, -1f), new Vector3(2.8f, 2.7f, 13f), red);
            f.Box(new Vector3(0f, 2.0f, -1f), new Vector3(2.84f, 0.35f, 13.02f), yellow, BoxFaces.Sides);
            // The cab at the front, with its windows.
            f.Box(new Vector3(0f, 2.9f, 6.4f), new Vector3(2.9f, 3.3f, 3.2f), red);
            f.Box(new Vector3(0f, 3.7f, 8.02f), new Vector3(2.3f, 0.9f, 0.04f), Col(40, 56, 80));
            f.Box(new Vector3(0f, 4.6f, 6.4f), new Vector3(2.6f, 0.2f, 3f), Steel);
            g.Box(new Vector3(0f, 1.7f, 8.05f), new Vector3(0.6f, 0.3f, 0.06f), Col(255, 244, 200));
            locomotive = md;
            return md;
        }
    }

    private static readonly Color32[] ContainerColors =
    {
        Col(196, 64, 52), Col(44, 94, 176), Col(52, 146, 84), Col(232, 136, 44), Col(150, 152, 158), Col(40, 152, 152),
    };

    /// <summary>A flat wagon with two containers of its own colours.</summary>
    private static Model Wagon(CityMaterials m, int index)
    {
        lock (Wagons)
        {
            if (Wagons.TryGetValue(index, out Model? cached))
            {
                return cached;
            }
            var md = new Model("Wagon" + index);
            CityMeshBuilder f = md.Part(m.Flat);
            Bogies(f, 14f);
            f.Box(new Vector3(0f, 1.05f, 0f), new Vector3(2.7f, 0.4f, 14f), Steel);
            for (int c = 0; c < 2; c++)
            {
                // Now and then a wagon goes with only one container.
                if (index % 4 == 3 && c == 1)
                {
                    continue;
                }
                Color32 col = ContainerColors[(index * 2 + c) % ContainerColors.Length];
                f.Box(new Vector3(0f, 1.25f + 1.3f, c == 0 ? 3.3f : -3.3f), new Vector3(2.44f, 2.59f, 6.06f), col);
            }
            Wagons[index] = md;
            return md;
        }
    }

    private static void Bogies(CityMeshBuilder f, float length)
    {
        foreach (float z in new[] { -length * 0.32f, length * 0.32f })
        {
            f.Box(new Vector3(0f, 0.45f, z), new Vector3(2.2f, 0.8f, 3f), Col(36, 38, 42));
        }
    }

    // ---------------------------------------------------------------- the blimp

    /// <summary>Height and radius of the blimp's round over the centre: well above the roofs under it (none there reaches 31 m).</summary>
    public const float BlimpHeight = 55f;

    public const float BlimpRadius = 180f;

    private static void Blimp(MovingCityResult r, CityMaterials m, CityLook look)
    {
        var md = new Model("Blimp");
        CityMeshBuilder f = md.Part(m.Flat), g = md.Part(m.Glow), s = md.Part(m.Signs);
        var white = Col(244, 242, 236);
        var red = Col(214, 40, 40);
        f.Sphere(Vector3.Zero, new Vector3(5.5f, 5.2f, 17f), 8, 14, white);
        f.Sphere(new Vector3(0f, 0f, 15.6f), new Vector3(2.2f, 2.1f, 1.8f), 4, 10, red);
        // Four fins at the tail.
        foreach ((Vector3 at, Vector3 size) in new[]
        {
            (new Vector3(0f, 3.8f, -13.5f), new Vector3(0.4f, 4.2f, 5f)),
            (new Vector3(0f, -3.8f, -13.5f), new Vector3(0.4f, 4.2f, 5f)),
            (new Vector3(3.8f, 0f, -13.5f), new Vector3(4.2f, 0.4f, 5f)),
            (new Vector3(-3.8f, 0f, -13.5f), new Vector3(4.2f, 0.4f, 5f)),
        })
        {
            f.Box(at, size, red);
        }
        f.Box(new Vector3(0f, -5.8f, 1.5f), new Vector3(1.8f, 1.3f, 4.5f), Col(60, 64, 72));
        g.Box(new Vector3(0f, -5.8f, 3.76f), new Vector3(1.4f, 0.5f, 0.04f), Col(255, 232, 170));
        g.Box(new Vector3(0f, -5.4f, -14f), new Vector3(0.3f, 0.3f, 0.3f), Col(255, 60, 50));
        int sign = Textures.SignIndex("EMPINA BURGER");
        StreetProps.SignFace(s, f, sign, new Vector3(5.62f, 0.6f, 0f), 15f, 1.9f, 90f);
        StreetProps.SignFace(s, f, sign, new Vector3(-5.62f, 0.6f, 0f), 15f, 1.9f, -90f);
        _ = look;

        Vector3[] points = Ellipse(new Vector3(0f, BlimpHeight, 0f), BlimpRadius, BlimpRadius * 0.9f);
        CustomPath path = NewPath(r, "BlimpRoute", points, loop: true);
        SceneObject blimp = md.Instantiate("Blimp", points[0], Quaternion.Identity, r.Root.Transform);
        blimp.Transform.LocalScale = new Vector3(1.6f);
        r.Blimp = Follow(r, blimp, path, Length(points) / 6.5f, 0.3f);
    }

    // ---------------------------------------------------------------- the plaza

    private static readonly Material SprayMaterial = new("Fountain spray")
    {
        Color = new Color(0.86f, 0.94f, 1f, 0.75f),
        Blend = BlendMode.Transparent,
        IsLit = false,
    };

    private static void Fountain(MovingCityResult r, Vector3 at)
    {
        var fountain = new SceneObject("FountainSpray", at, r.Root.Transform);
        // The jet from the top, falling back into the upper basin and over it.
        var jet = new SceneObject("Jet", fountain.Transform);
        jet.Transform.LocalPosition = new Vector3(0f, 3.5f, 0f);
        r.Sprays.Add(jet.AddComponent(Spray(70f, 5.4f, 10f, 140, 11)));
        // A ring of small jets round the lower basin, each leaning in towards the middle.
        var ring = new SceneObject("RingJets", fountain.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, 0.72f, 0f);
        var jets = ring.AddComponent(new CustomArray
        {
            templates =
            {
                new Template("RingJet", () =>
                {
                    var o = new SceneObject("RingJet");
                    var tilt = new SceneObject("Tilt", o.Transform);
                    tilt.Transform.LocalRotation = Rotation.Euler(32f, 0f, 0f);
                    r.Sprays.Add(tilt.AddComponent(Spray(22f, 3.6f, 6f, 40, 17 + r.Sprays.Count)));
                    return o;
                }),
            },
            clones = new Vector3Int(6, 1, 1),
            clonesSpacing = new Vector3(4.3f, 1f, 1f),
            type = CustomArray.ArrayType.Cylinder,
            lookAtCenter = true,
        });
        jets.Generate();
    }

    /// <summary>Water drops thrown up a cone and falling back (stretched along their flight).</summary>
    private static ParticleEmitter Spray(float rate, float speed, float spread, int max, int seed) => new()
    {
        EmissionRate = rate,
        Lifetime = speed / 4.9f,
        LifetimeRandom = 0.15f,
        StartSpeed = speed,
        SpeedRandom = 0.12f,
        StartSize = 0.2f,
        EndSize = 0.4f,
        StartColor = new Color(0.9f, 0.96f, 1f, 0.85f),
        EndColor = new Color(0.8f, 0.9f, 1f, 0.1f),
        Gravity = new Vector3(0f, -9.81f, 0f),
        SpreadAngle = spread,
        Shape = EmitterShape.Cone,
        MaxParticles = max,
        WorldSpace = true,
        PlayOnStart = true,
        StretchWithVelocity = true,
        StretchFactor = 0.05f,
        Material = SprayMaterial,
        Seed = seed,
    };

    private static void Gulls(MovingCityResult r, Vector3 plaza)
    {
        var md = new Model("Gull");
        CityMeshBuilder f = md.Part(Gull);
        var white = Col(240, 240, 236);
        var grey = Col(150, 156, 164);
        f.Box(new Vector3(0f, 0f, 0.05f), new Vector3(0.16f, 0.14f, 0.55f), white);
        f.DoubleQuad(new Vector3(0.06f, 0f, 0.15f), new Vector3(0.55f, 0.18f, 0.05f), new Vector3(0.9f, 0.08f, -0.12f), new Vector3(0.06f, 0f, -0.1f), grey);
        f.DoubleQuad(new Vector3(-0.06f, 0f, 0.15f), new Vector3(-0.55f, 0.18f, 0.05f), new Vector3(-0.9f, 0.08f, -0.12f), new Vector3(-0.06f, 0f, -0.1f), grey);
        (float radius, float height, float seconds, float start)[] birds =
        {
            (13f, 12f, 9f, 0f), (18f, 15f, 12f, 0.3f), (15f, 13.5f, 10.5f, 0.55f), (24f, 17f, 15f, 0.15f), (21f, 11f, 13f, 0.8f),
        };
        for (int i = 0; i < birds.Length; i++)
        {
            (float radius, float height, float seconds, float start) = birds[i];
            Vector3[] points = Ellipse(plaza + new Vector3(0f, height, 0f), radius, radius * 0.85f);
            CustomPath path = NewPath(r, "GullRound" + i, points, loop: true);
            SceneObject bird = md.Instantiate("Gull" + i, points[0], Quaternion.Identity, r.Root.Transform);
            bird.Transform.LocalScale = new Vector3(1.3f);
            r.Gulls.Add(Follow(r, bird, path, seconds, start));
        }
    }

    private static readonly Material Gull = new("Gull") { VertexColors = true, DoubleSided = true };

    // ---------------------------------------------------------------- the menu

    /// <summary>Cars passing along the street behind the menu's square, one each way, out of sight at both ends.</summary>
    public static List<FollowPath> MenuTraffic(Transform parent)
    {
        var list = new List<FollowPath>();
        (float z, float fromX, float toX, float seconds, float start, Procedural.VehicleKind kind, int paint)[] cars =
        {
            (14.2f, 75f, -75f, 13f, 0.35f, Procedural.VehicleKind.Hatchback, 2),
            (19.8f, -75f, 75f, 17f, 0.8f, Procedural.VehicleKind.Taxi, 0),
        };
        var holder = new SceneObject("Traffic", parent);
        for (int i = 0; i < cars.Length; i++)
        {
            (float z, float fromX, float toX, float seconds, float start, Procedural.VehicleKind kind, int paint) = cars[i];
            var a = new Vector3(fromX, 0f, z);
            var b = new Vector3(toX, 0f, z);
            CustomPath path = new SceneObject("Lane" + i, holder.Transform).AddComponent(new CustomPath());
            path.points = new[] { a, Vector3.Lerp(a, b, 1f / 3f), Vector3.Lerp(a, b, 2f / 3f), b };
            path.modes = new BezierControlPointMode[2];
            Procedural.VehicleBuild car = Procedural.Vehicles.Build(kind, Procedural.Vehicles.Palette[paint % Procedural.Vehicles.Palette.Length]);
            car.Root.Transform.SetParent(holder.Transform, false);
            list.Add(car.Root.AddComponent(new FollowPath { path = path, duration = seconds, progress = start, loop = SplineWalkerMode.Loop }));
        }
        return list;
    }
}
