using System.Numerics;
using Empina.Content.City;
using Empina.Content.Procedural;
using Empina.Content.Procedural.Sound;
using Empina.Game.Enemies;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.Templates;

/// <summary>One traffic car of the city as built: its object, its district and whether it drives a loop or a one-way run.</summary>
public sealed class TrafficCar
{
    public SceneObject Car = null!;
    public CarAI Ai = null!;
    public DistrictKind District;
    public bool OneWay;
    public readonly List<SceneObject> Waypoints = new();
}

/// <summary>How the traffic drives (scene settings).</summary>
public sealed class TrafficSettings
{
    /// <summary>Cruising speed, m/s (about 40 km/h).</summary>
    public float Speed = 11f;

    /// <summary>Speed through a crossing, m/s, and how far before its centre the car slows down for it, m.</summary>
    public float CrossingSpeed = 7f;

    public float CrossingReach = 16f;

    /// <summary>Clearance of a one-way car's path from the sides of the road, m.</summary>
    public float Clearance = 4f;

    /// <summary>The horn and the crash are heard at full loudness within this distance and fade out to the far one, m.</summary>
    public float SoundNear = 8f;

    public float SoundFar = 90f;
}

/// <summary>
/// The city's traffic: a car on every loop of the plan (its waypoints along the right-hand lane) and a one-way car
/// in every district that drives down a street through two crossings and vanishes at its end. Cars of four models
/// in the palette's colours, each drawn in four pieces (the body with its glass and lamps, the tail lamps that
/// light when it brakes, and the two axles with their wheels, which turn) and one shadow. They are made switched off: their
/// district switches them on while the rider is in it.
/// </summary>
public static class TrafficCars
{
    /// <summary>What a traffic car brakes for: street furniture, other cars, enemies and the rider.</summary>
    public const int ObstacleMask = (1 << Layers.Props) | (1 << Layers.Traffic) | (1 << Layers.Enemies) | (1 << Layers.Player);

    private static readonly VehicleKind[] Kinds = { VehicleKind.Sedan, VehicleKind.Hatchback, VehicleKind.Taxi, VehicleKind.Van, VehicleKind.Sedan, VehicleKind.Hatchback };

    /// <summary>The tail lamps dim and braking, shared by every car.</summary>
    public static readonly Material TailDim = new("Traffic/TailDim")
    {
        VertexColors = true,
        Color = new Color(0.55f, 0.12f, 0.1f),
        Emission = new Color(0.18f, 0.02f, 0.01f),
    };

    public static readonly Material TailLit = new("Traffic/TailLit")
    {
        VertexColors = true,
        Color = new Color(1f, 0.2f, 0.15f),
        Emission = new Color(1.6f, 0.12f, 0.06f),
    };

    /// <summary>The traffic of the plan inside <paramref name="region"/> (all of it without one), under <paramref name="parent"/>.</summary>
    public static List<TrafficCar> ForCity(CityLayout layout, Rect? region, TrafficSettings settings, Transform parent)
    {
        AudioClip honk = GameSounds.Bank.Get(SoundNames.CarHonk);
        AudioClip crash = GameSounds.Bank.Get(SoundNames.CarCrash);
        var crossings = layout.Intersections.Select(i => i.Center).ToList();
        var cars = new List<TrafficCar>();
        int n = 0;
        for (int l = 0; l < layout.TrafficLoops.Count; l++)
        {
            TrafficLoop loop = layout.TrafficLoops[l];
            if (region is Rect r && !loop.Waypoints.All(w => r.Contains(w)))
            {
                continue;
            }
            // It starts halfway along its last leg, heading for its first waypoint.
            Vector3 last = loop.Waypoints[^1], first = loop.Waypoints[0];
            Vector3 at = (last + first) * 0.5f;
            var start = new Pose(at, Yaw(first - last));
            TrafficCar car = Build("TrafficCar_" + loop.Name, n++, start, loop.Waypoints, oneWay: false, settings, crossings, honk, crash, parent);
            car.District = loop.District;
            cars.Add(car);
        }
        foreach (District d in layout.Districts)
        {
            if (OneWayRun(layout, d, region) is not (Pose start, Vector3 end))
            {
                continue;
            }
            TrafficCar car = Build("OneWayCar_" + d.Name, n++, start, new[] { end }, oneWay: true, settings, crossings, honk, crash, parent);
            car.District = d.Kind;
            car.Car.AddComponent(new RepositionCarAfterDeactivate());
            cars.Add(car);
        }
        return cars;
    }

    /// <summary>
    /// A one-way run in a district: from just past a crossing on the right-hand lane of its first street, straight
    /// on through the next crossing to near the end of the street after it (or of its own street at the city's
    /// edge). None when the district has no street inside the region.
    /// </summary>
    public static (Pose start, Vector3 end)? OneWayRun(CityLayout layout, District d, Rect? region)
    {
        foreach (StreetSegment s in layout.Segments)
        {
            if (!d.Area.Contains(s.Corridor.Center.X, s.Corridor.Center.Y) || s.Length < 40f)
            {
                continue;
            }
            StreetSegment? next = layout.Segments.FirstOrDefault(o => o.AlongZ == s.AlongZ && o.Line == s.Line && o.From == s.To);
            // Heading along the street's rising direction: the right-hand lane is east of a street along z and south of one along x.
            float lane = s.AlongZ ? CityLayout.LaneOffset : -CityLayout.LaneOffset;
            Vector2 a = s.PointXZ(s.S0 + 6f, lane);
            Vector2 b = next != null ? next.PointXZ(next.S1 - 10f, lane) : s.PointXZ(s.S1 - 10f, lane);
            var from = new Vector3(a.X, CityLayout.TerrainHeight(a.X, a.Y), a.Y);
            var to = new Vector3(b.X, CityLayout.TerrainHeight(b.X, b.Y), b.Y);
            if (region is Rect r && (!r.Contains(from) || !r.Contains(to)))
            {
                continue;
            }
            return (new Pose(from, s.AlongZ ? 0f : 90f), to);
        }
        return null;
    }

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    public static TrafficCar Build(string name, int index, Pose start, IReadOnlyList<Vector3> route, bool oneWay, TrafficSettings settings,
        List<Vector3> crossings, AudioClip? honk, AudioClip? crash, Transform? parent)
    {
        VehicleKind kind = Kinds[index % Kinds.Length];
        int paint = (index * 3 + 1) % Vehicles.Palette.Length;
        Model m = TheModel(kind, paint);
        var car = new SceneObject(name, parent) { Layer = Layers.Traffic };
        car.Transform.SetPositionAndRotation(start.Position, start.Rotation);
        ModelMaterials.Show(new SceneObject("Body", car.Transform), m.Body, ModelMaterials.Painted);
        MeshRenderer tail = ModelMaterials.Show(new SceneObject("TailLights", car.Transform), m.Tail, TailDim, false);
        var front = new SceneObject("FrontAxle", m.FrontAxle, car.Transform);
        // The wheels' shadows fall under the body's: only the body casts one.
        ModelMaterials.Show(front, m.Axle, ModelMaterials.Painted, false);
        var rear = new SceneObject("RearAxle", m.RearAxle, car.Transform);
        ModelMaterials.Show(rear, m.Axle, ModelMaterials.Painted, false);

        car.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.8f, 0f), Size = new Vector3(m.Width, 1.2f, m.Length), Friction = 0.4f });
        car.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 1200f });
        CarAgent agent = car.AddComponent(new CarAgent
        {
            speed = settings.Speed,
            filter = PoliceCars.RoadFilter(settings.Clearance),
            length = m.Length,
            width = m.Width,
            obstacleMask = ObstacleMask,
            // It never pushes its way past the rider: it waits behind him (and honks).
            waitMask = 1 << Layers.Player,
            wheels = new[] { front.Transform, rear.Transform },
            wheelRadius = m.WheelRadius,
        });
        if (!oneWay)
        {
            // Its waypoints keep it in its lane; the path between two of them need not keep to the middle.
            agent.filter.Clearance = 1.5f;
        }
        AudioSource sound = car.AddComponent(new AudioSource
        {
            SpatialBlend = 1f,
            MinDistance = settings.SoundNear,
            MaxDistance = settings.SoundFar,
        });
        var result = new TrafficCar { Car = car, OneWay = oneWay };
        var points = new SceneObject("Waypoints", parent);
        for (int i = 0; i < route.Count; i++)
        {
            var w = new SceneObject($"{name}_{i}", route[i], points.Transform);
            result.Waypoints.Add(w);
        }
        result.Ai = car.AddComponent(new CarAI
        {
            agent = agent,
            audioSource = sound,
            honk = honk,
            crash = crash,
            dissapearWhenReachWaypoint = oneWay,
            waypoints = new List<SceneObject>(result.Waypoints),
            cruiseSpeed = settings.Speed,
            crossingSpeed = settings.CrossingSpeed,
            crossingReach = settings.CrossingReach,
            crossings = crossings,
        });
        car.AddComponent(new BrakeLights { agent = agent, lamps = tail, dim = TailDim, lit = TailLit });
        car.SetActive(false);
        return result;
    }

    /// <summary>A traffic car model in few pieces.</summary>
    private sealed class Model
    {
        public Mesh Body = null!;
        public Mesh Tail = null!;
        public Mesh Axle = null!;
        public Vector3 FrontAxle, RearAxle;
        public float Length, Width, WheelRadius;
    }

    private static readonly Dictionary<(VehicleKind, int), Model> Models = new();

    /// <summary>The model of a kind and paint: made once and kept.</summary>
    private static Model TheModel(VehicleKind kind, int paint)
    {
        lock (Models)
        {
            if (Models.TryGetValue((kind, paint), out Model? cached))
            {
                return cached;
            }
        }
        VehicleBuild car = Vehicles.Build(kind, Vehicles.Palette[paint]);
        car.Root.SetActive(false);
        var m = new Model { Length = car.Length, Width = car.Width, WheelRadius = car.WheelRadius };
        Matrix4x4 toRoot = car.Root.Transform.WorldToLocalMatrix;
        var body = new MeshBuilder();
        var axle = new MeshBuilder();
        foreach (MeshHolder holder in car.Root.GetComponentsInChildren<MeshHolder>(true))
        {
            if (holder.Mesh == null)
            {
                continue;
            }
            Matrix4x4 toCar = holder.Transform.LocalToWorldMatrix * toRoot;
            if (holder.Name.EndsWith("Wheel", StringComparison.Ordinal))
            {
                Vector3 at = Vector3.Transform(Vector3.Zero, toCar);
                if (holder.Name == "FrontLeftWheel" || holder.Name == "FrontRightWheel")
                {
                    // Both front wheels in one mesh about the axle's middle; the rear axle is the same mesh.
                    m.FrontAxle = new Vector3(0f, at.Y, at.Z);
                    axle.Push();
                    axle.Translate(new Vector3(at.X, 0f, 0f));
                    axle.AppendMesh(holder.Mesh);
                    axle.Pop();
                }
                else
                {
                    m.RearAxle = new Vector3(0f, at.Y, at.Z);
                }
                continue;
            }
            if (holder.Name == "TailLights")
            {
                var tail = new MeshBuilder();
                tail.AppendMesh(holder.Mesh);
                m.Tail = tail.ToMesh($"Traffic {kind} tail lights");
                continue;
            }
            Material? mat = holder.GetComponent<MeshRenderer>()?.SharedMaterial;
            Color? flat = mat == ModelMaterials.Glass ? Color.FromHex("#34424F")
                : mat == ModelMaterials.HeadLamp ? Color.FromHex("#EDE9DC")
                : null;
            body.Push();
            body.ApplyMatrix(toCar);
            if (flat is Color c)
            {
                using (body.Paint(c))
                {
                    int[] t = holder.Mesh.Triangles;
                    Vector3[] v = holder.Mesh.Vertices;
                    for (int i = 0; i + 2 < t.Length; i += 3)
                    {
                        body.Triangle(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                    }
                }
            }
            else
            {
                body.AppendMesh(holder.Mesh);
            }
            body.Pop();
        }
        m.Body = body.ToMesh($"Traffic {kind} {paint}");
        m.Axle = axle.ToMesh($"Traffic {kind} axle");
        SceneObject.Destroy(car.Root);
        lock (Models)
        {
            if (Models.TryGetValue((kind, paint), out Model? other))
            {
                return other;
            }
            Models[(kind, paint)] = m;
            return m;
        }
    }
}
