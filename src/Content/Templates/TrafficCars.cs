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
    public SceneObject car = null!;
    public CarAI ai = null!;
    public DistrictKind district;
    public bool oneWay;
    public readonly List<SceneObject> waypoints = new();
}

/// <summary>How the traffic drives (scene settings).</summary>
public sealed class TrafficSettings
{
    /// <summary>Cruising speed, m/s (about 40 km/h).</summary>
    public float speed = 11f;

    /// <summary>Speed through a crossing, m/s, and how far before its centre the car slows down for it, m.</summary>
    public float crossingSpeed = 7f;

    public float crossingReach = 16f;

    /// <summary>Clearance of a one-way car's path from the sides of the road, m.</summary>
    public float clearance = 4f;

    /// <summary>The horn and the crash are heard at full loudness within this distance and fade out to the far one, m.</summary>
    public float soundNear = 8f;

    public float soundFar = 90f;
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
        vertexColors = true,
        color = new Color(0.55f, 0.12f, 0.1f),
        emission = new Color(0.18f, 0.02f, 0.01f),
    };

    public static readonly Material TailLit = new("Traffic/TailLit")
    {
        vertexColors = true,
        color = new Color(1f, 0.2f, 0.15f),
        emission = new Color(1.6f, 0.12f, 0.06f),
    };

    /// <summary>The traffic of the plan inside <paramref name="region"/> (all of it without one), under <paramref name="parent"/>.</summary>
    public static List<TrafficCar> ForCity(CityLayout layout, Rect? region, TrafficSettings settings, Transform parent)
    {
        AudioClip honk = GameSounds.bank.Get(SoundNames.CarHonk);
        AudioClip crash = GameSounds.bank.Get(SoundNames.CarCrash);
        var crossings = layout.intersections.Select(i => i.center).ToList();
        var cars = new List<TrafficCar>();
        int n = 0;
        for (int l = 0; l < layout.trafficLoops.Count; l++)
        {
            TrafficLoop loop = layout.trafficLoops[l];
            if (region is Rect r && !loop.waypoints.All(w => r.Contains(w)))
            {
                continue;
            }
            // It starts halfway along its last leg, heading for its first waypoint.
            Vector3 last = loop.waypoints[^1], first = loop.waypoints[0];
            Vector3 at = (last + first) * 0.5f;
            var start = new Pose(at, Yaw(first - last));
            TrafficCar car = Build("TrafficCar_" + loop.name, n++, start, loop.waypoints, oneWay: false, settings, crossings, honk, crash, parent);
            car.district = loop.district;
            cars.Add(car);
        }
        foreach (District d in layout.districts)
        {
            if (OneWayRun(layout, d, region) is not (Pose start, Vector3 end))
            {
                continue;
            }
            TrafficCar car = Build("OneWayCar_" + d.name, n++, start, new[] { end }, oneWay: true, settings, crossings, honk, crash, parent);
            car.district = d.kind;
            car.car.AddComponent(new RepositionCarAfterDeactivate());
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
        foreach (StreetSegment s in layout.segments)
        {
            if (!d.area.Contains(s.corridor.center.X, s.corridor.center.Y) || s.length < 40f)
            {
                continue;
            }
            StreetSegment? next = layout.segments.FirstOrDefault(o => o.alongZ == s.alongZ && o.line == s.line && o.from == s.to);
            // Heading along the street's rising direction: the right-hand lane is east of a street along z and south of one along x.
            float lane = s.alongZ ? CityLayout.LaneOffset : -CityLayout.LaneOffset;
            Vector2 a = s.PointXZ(s.s0 + 6f, lane);
            Vector2 b = next != null ? next.PointXZ(next.s1 - 10f, lane) : s.PointXZ(s.s1 - 10f, lane);
            var from = new Vector3(a.X, CityLayout.TerrainHeight(a.X, a.Y), a.Y);
            var to = new Vector3(b.X, CityLayout.TerrainHeight(b.X, b.Y), b.Y);
            if (region is Rect r && (!r.Contains(from) || !r.Contains(to)))
            {
                continue;
            }
            return (new Pose(from, s.alongZ ? 0f : 90f), to);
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
        var car = new SceneObject(name, parent) { layer = Layers.Traffic };
        car.transform.SetPositionAndRotation(start.position, start.rotation);
        ModelMaterials.Show(new SceneObject("Body", car.transform), m.body, ModelMaterials.Painted);
        MeshRenderer tail = ModelMaterials.Show(new SceneObject("TailLights", car.transform), m.tail, TailDim, false);
        var front = new SceneObject("FrontAxle", m.frontAxle, car.transform);
        // The wheels' shadows fall under the body's: only the body casts one.
        ModelMaterials.Show(front, m.axle, ModelMaterials.Painted, false);
        var rear = new SceneObject("RearAxle", m.rearAxle, car.transform);
        ModelMaterials.Show(rear, m.axle, ModelMaterials.Painted, false);

        car.AddComponent(new BoxCollider { center = new Vector3(0f, 0.8f, 0f), size = new Vector3(m.width, 1.2f, m.length), friction = 0.4f });
        car.AddComponent(new RigidBody { isKinematic = true, useGravity = false, mass = 1200f });
        CarAgent agent = car.AddComponent(new CarAgent
        {
            speed = settings.speed,
            filter = PoliceCars.RoadFilter(settings.clearance),
            length = m.length,
            width = m.width,
            obstacleMask = ObstacleMask,
            // It never pushes its way past the rider: it waits behind him (and honks).
            waitMask = 1 << Layers.Player,
            wheels = new[] { front.transform, rear.transform },
            wheelRadius = m.wheelRadius,
        });
        if (!oneWay)
        {
            // Its waypoints keep it in its lane; the path between two of them need not keep to the middle.
            agent.filter.clearance = 1.5f;
        }
        AudioSource sound = car.AddComponent(new AudioSource
        {
            spatialBlend = 1f,
            minDistance = settings.soundNear,
            maxDistance = settings.soundFar,
        });
        var result = new TrafficCar { car = car, oneWay = oneWay };
        var points = new SceneObject("Waypoints", parent);
        for (int i = 0; i < route.Count; i++)
        {
            var w = new SceneObject($"{name}_{i}", route[i], points.transform);
            result.waypoints.Add(w);
        }
        result.ai = car.AddComponent(new CarAI
        {
            agent = agent,
            audioSource = sound,
            honk = honk,
            crash = crash,
            dissapearWhenReachWaypoint = oneWay,
            waypoints = new List<SceneObject>(result.waypoints),
            cruiseSpeed = settings.speed,
            crossingSpeed = settings.crossingSpeed,
            crossingReach = settings.crossingReach,
            crossings = crossings,
        });
        car.AddComponent(new BrakeLights { agent = agent, lamps = tail, dim = TailDim, lit = TailLit });
        car.SetActive(false);
        return result;
    }

    /// <summary>A traffic car model in few pieces.</summary>
    private sealed class Model
    {
        public Mesh body = null!;
        public Mesh tail = null!;
        public Mesh axle = null!;
        public Vector3 frontAxle, rearAxle;
        public float length, width, wheelRadius;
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
        car.root.SetActive(false);
        var m = new Model { length = car.length, width = car.width, wheelRadius = car.wheelRadius };
        Matrix4x4 toRoot = car.root.transform.worldToLocalMatrix;
        var body = new MeshBuilder();
        var axle = new MeshBuilder();
        foreach (MeshHolder holder in car.root.GetComponentsInChildren<MeshHolder>(true))
        {
            if (holder.mesh == null)
            {
                continue;
            }
            Matrix4x4 toCar = holder.transform.localToWorldMatrix * toRoot;
            if (holder.name.EndsWith("Wheel", StringComparison.Ordinal))
            {
                Vector3 at = Vector3.Transform(Vector3.Zero, toCar);
                if (holder.name == "FrontLeftWheel" || holder.name == "FrontRightWheel")
                {
                    // Both front wheels in one mesh about the axle's middle; the rear axle is the same mesh.
                    m.frontAxle = new Vector3(0f, at.Y, at.Z);
                    axle.Push();
                    axle.Translate(new Vector3(at.X, 0f, 0f));
                    axle.AppendMesh(holder.mesh);
                    axle.Pop();
                }
                else
                {
                    m.rearAxle = new Vector3(0f, at.Y, at.Z);
                }
                continue;
            }
            if (holder.name == "TailLights")
            {
                var tail = new MeshBuilder();
                tail.AppendMesh(holder.mesh);
                m.tail = tail.ToMesh($"Traffic {kind} tail lights");
                continue;
            }
            Material? mat = holder.GetComponent<MeshRenderer>()?.sharedMaterial;
            Color? flat = mat == ModelMaterials.Glass ? Color.FromHex("#34424F")
                : mat == ModelMaterials.HeadLamp ? Color.FromHex("#EDE9DC")
                : null;
            body.Push();
            body.ApplyMatrix(toCar);
            if (flat is Color c)
            {
                using (body.Paint(c))
                {
                    int[] t = holder.mesh.triangles;
                    Vector3[] v = holder.mesh.vertices;
                    for (int i = 0; i + 2 < t.Length; i += 3)
                    {
                        body.Triangle(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                    }
                }
            }
            else
            {
                body.AppendMesh(holder.mesh);
            }
            body.Pop();
        }
        m.body = body.ToMesh($"Traffic {kind} {paint}");
        m.axle = axle.ToMesh($"Traffic {kind} axle");
        SceneObject.Destroy(car.root);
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
