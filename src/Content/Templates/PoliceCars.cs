using System.Numerics;
using Empina.Content.City;
using Empina.Content.Procedural;
using Empina.Content.Procedural.Sound;
using Empina.Game.Enemies;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Navigation;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.Templates;

/// <summary>How the city's police cars drive and hear (scene settings; the session scene gives its own).</summary>
public sealed class PoliceCarSettings
{
    /// <summary>Top speed, m/s.</summary>
    public float Speed = 18f;

    /// <summary>A prey farther than this is given up, m.</summary>
    public float EscapeDistance = 100f;

    /// <summary>Clearance of the cars' paths from the sides of the road, m: on a road of 12 m they keep to the middle 4 m.</summary>
    public float Clearance = 4f;

    /// <summary>The siren is heard at full loudness within this distance and fades out to the far one, m.</summary>
    public float SirenNear = 12f;

    public float SirenFar = 160f;
}

/// <summary>
/// A police car as the city parks one at a station: the police model on the ground at the car's middle, a box
/// body on the enemies layer (kinematic, moved by its road agent), the agent driving on the roads, the siren
/// heard in 3D, the light bar and the car's own component. It is made switched off: the enemy manager switches
/// it on when the rider comes near.
/// </summary>
public static class PoliceCars
{
    /// <summary>Layers a police car brakes for: street furniture, parked and moving cars, other enemies and the rider (unless he is its prey).</summary>
    public const int ObstacleMask = (1 << Layers.Props) | (1 << Layers.Traffic) | (1 << Layers.Enemies) | (1 << Layers.Player);

    /// <summary>The roads of the navigation mesh, and the clearance that keeps a car in their middle.</summary>
    public static NavQueryFilter RoadFilter(float clearance) => new NavQueryFilter
    {
        AreaMask = 1 << (int)WalkArea.Road,
        Clearance = clearance,
    }.SetAreaCost((int)WalkArea.Road, 1f);

    public static SceneObject Build(string name, Pose spot, PoliceCarSettings settings, AudioClip? siren)
    {
        Model m = TheModel();
        var car = new SceneObject(name) { Layer = Layers.Enemies };
        car.Transform.SetPositionAndRotation(spot.Position, spot.Rotation);
        // One renderer for the whole car but its bar lamps: a software renderer pays for every draw, and a chase
        // puts several cars in view.
        var body = new SceneObject("Body", car.Transform);
        ModelMaterials.Show(body, m.Body, ModelMaterials.Painted);
        // The bar's lamps a size up from the model's, so they read from the chase camera down a street.
        var lampSize = new Vector3(1.2f, 1.6f, 1.2f);
        var red = new SceneObject("LightBarRed", m.RedLamp, car.Transform);
        red.Transform.LocalScale = lampSize;
        MeshRenderer redLamp = ModelMaterials.Show(red, m.Lamp, ModelMaterials.PoliceLamp(Color.FromHex("#FF2D2D"), "Police red"), false);
        var blue = new SceneObject("LightBarBlue", m.BlueLamp, car.Transform);
        blue.Transform.LocalScale = lampSize;
        MeshRenderer blueLamp = ModelMaterials.Show(blue, m.Lamp, ModelMaterials.PoliceLamp(Color.FromHex("#2D6BFF"), "Police blue"), false);

        // Bumper to bumper and door to door, from a hand above the road to the roof line.
        car.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.8f, 0f), Size = new Vector3(m.Width, 1.2f, m.Length), Friction = 0.4f });
        car.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 1300f });
        CarAgent agent = car.AddComponent(new CarAgent
        {
            speed = settings.Speed,
            filter = RoadFilter(settings.Clearance),
            length = m.Length,
            width = m.Width,
            obstacleMask = ObstacleMask,
        });
        AudioSource sound = car.AddComponent(new AudioSource
        {
            Clip = siren,
            Loop = true,
            SpatialBlend = 1f,
            MinDistance = settings.SirenNear,
            MaxDistance = settings.SirenFar,
        });
        PoliceLights lights = car.AddComponent(new PoliceLights { red = redLamp, blue = blueLamp });
        car.AddComponent(new PoliceAI
        {
            navMeshAgent = agent,
            audioSource = sound,
            siren = siren,
            baseSpeed = settings.Speed,
            escapeDistance = settings.EscapeDistance,
            lights = lights,
            initialPosition = spot.Position,
            initialRotation = spot.Rotation,
        });
        car.SetActive(false);
        return car;
    }

    /// <summary>The police car as few pieces: one opaque body (paint, dark glass, lamps, plain wheels, the light bar's base) and a bar lamp.</summary>
    private sealed class Model
    {
        public Mesh Body = null!;
        public Mesh Lamp = null!;
        public Vector3 RedLamp, BlueLamp;
        public float Length, Width;
    }

    private static readonly object ModelGate = new();
    private static Model? model;

    /// <summary>
    /// The city's police model merged into one body mesh with the lamps and glass in flat colours and plain wheels
    /// (the light bar's two lamps stay apart to flash): a chase with its cars in view costs three draws a car.
    /// Made once and kept.
    /// </summary>
    private static Model TheModel()
    {
        lock (ModelGate)
        {
            if (model != null)
            {
                return model;
            }
        }
        VehicleBuild car = Vehicles.Build(VehicleKind.Police);
        car.Root.SetActive(false);
        var m = new Model { Length = car.Length, Width = car.Width };
        Matrix4x4 toRoot = car.Root.Transform.WorldToLocalMatrix;
        var b = new MeshBuilder();
        foreach (MeshHolder holder in car.Root.GetComponentsInChildren<MeshHolder>(true))
        {
            if (holder.Mesh == null)
            {
                continue;
            }
            string part = holder.Name;
            if (part.EndsWith("Wheel", StringComparison.Ordinal))
            {
                continue;
            }
            if (part is "LightBarRed" or "LightBarBlue")
            {
                m.Lamp = holder.Mesh;
                Vector3 at = Vector3.Transform(holder.Transform.Position, toRoot);
                if (part == "LightBarRed")
                {
                    m.RedLamp = at;
                }
                else
                {
                    m.BlueLamp = at;
                }
                continue;
            }
            Material? mat = holder.GetComponent<MeshRenderer>()?.SharedMaterial;
            Color? flat = mat == ModelMaterials.Glass ? Color.FromHex("#2E3A48")
                : mat == ModelMaterials.HeadLamp ? Color.FromHex("#E8E4D8")
                : mat == ModelMaterials.TailLamp ? Color.FromHex("#B0302A")
                : null;
            b.Push();
            b.ApplyMatrix(holder.Transform.LocalToWorldMatrix * toRoot);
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
        // Plain wheels: a tyre and a hub on both faces about each axle.
        foreach (Transform wheel in car.Wheels)
        {
            Vector3 axle = Vector3.Transform(wheel.Position, toRoot);
            using (b.Paint(Color.FromHex("#26282D")))
            {
                b.CylinderX(axle, car.WheelRadius, 0.22f, 12);
            }
            using (b.Paint(Color.FromHex("#AEB5BE")))
            {
                float outward = axle.X < 0f ? -1f : 1f;
                var hub = new List<Vector3>(8);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.Tau / 8f;
                    hub.Add(axle + new Vector3(outward * 0.115f, MathF.Cos(a) * car.WheelRadius * 0.55f, MathF.Sin(a) * car.WheelRadius * 0.55f));
                }
                b.PolygonFacing(hub, new Vector3(outward, 0f, 0f));
            }
        }
        m.Body = b.ToMesh("Police car");
        SceneObject.Destroy(car.Root);
        lock (ModelGate)
        {
            model ??= m;
            return model;
        }
    }

    /// <summary>A car for every parking spot of every police station inside <paramref name="region"/> (all of them without one).</summary>
    public static List<SceneObject> ForStations(CityLayout layout, Rect? region, PoliceCarSettings settings)
    {
        AudioClip siren = GameSounds.Bank.Get(SoundNames.SirenWail);
        var cars = new List<SceneObject>();
        for (int s = 0; s < layout.PoliceStations.Count; s++)
        {
            PoliceStation station = layout.PoliceStations[s];
            for (int k = 0; k < station.CarSpots.Count; k++)
            {
                Pose spot = station.CarSpots[k];
                if (region is Rect r && !r.Contains(spot.Position))
                {
                    continue;
                }
                cars.Add(Build($"PoliceCar_{s}_{k}", spot, settings, siren));
            }
        }
        return cars;
    }
}
