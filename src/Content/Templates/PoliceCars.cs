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
    public float speed = 18f;

    /// <summary>A prey farther than this is given up, m.</summary>
    public float escapeDistance = 100f;

    /// <summary>Clearance of the cars' paths from the sides of the road, m: on a road of 12 m they keep to the middle 4 m.</summary>
    public float clearance = 4f;

    /// <summary>The siren is heard at full loudness within this distance and fades out to the far one, m.</summary>
    public float sirenNear = 12f;

    public float sirenFar = 160f;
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
        areaMask = 1 << (int)WalkArea.Road,
        clearance = clearance,
    }.SetAreaCost((int)WalkArea.Road, 1f);

    public static SceneObject Build(string name, Pose spot, PoliceCarSettings settings, AudioClip? siren)
    {
        Model m = TheModel();
        var car = new SceneObject(name) { layer = Layers.Enemies };
        car.transform.SetPositionAndRotation(spot.position, spot.rotation);
        // One renderer for the whole car but its bar lamps: a software renderer pays for every draw, and a chase
        // puts several cars in view.
        var body = new SceneObject("Body", car.transform);
        ModelMaterials.Show(body, m.body, ModelMaterials.Painted);
        // The bar's lamps a size up from the model's, so they read from the chase camera down a street.
        var lampSize = new Vector3(1.2f, 1.6f, 1.2f);
        var red = new SceneObject("LightBarRed", m.redLamp, car.transform);
        red.transform.localScale = lampSize;
        MeshRenderer redLamp = ModelMaterials.Show(red, m.lamp, ModelMaterials.PoliceLamp(Color.FromHex("#FF2D2D"), "Police red"), false);
        var blue = new SceneObject("LightBarBlue", m.blueLamp, car.transform);
        blue.transform.localScale = lampSize;
        MeshRenderer blueLamp = ModelMaterials.Show(blue, m.lamp, ModelMaterials.PoliceLamp(Color.FromHex("#2D6BFF"), "Police blue"), false);

        // Bumper to bumper and door to door, from a hand above the road to the roof line.
        car.AddComponent(new BoxCollider { center = new Vector3(0f, 0.8f, 0f), size = new Vector3(m.width, 1.2f, m.length), friction = 0.4f });
        car.AddComponent(new RigidBody { isKinematic = true, useGravity = false, mass = 1300f });
        CarAgent agent = car.AddComponent(new CarAgent
        {
            speed = settings.speed,
            filter = RoadFilter(settings.clearance),
            length = m.length,
            width = m.width,
            obstacleMask = ObstacleMask,
        });
        AudioSource sound = car.AddComponent(new AudioSource
        {
            clip = siren,
            loop = true,
            spatialBlend = 1f,
            minDistance = settings.sirenNear,
            maxDistance = settings.sirenFar,
        });
        PoliceLights lights = car.AddComponent(new PoliceLights { red = redLamp, blue = blueLamp });
        car.AddComponent(new PoliceAI
        {
            navMeshAgent = agent,
            audioSource = sound,
            siren = siren,
            baseSpeed = settings.speed,
            escapeDistance = settings.escapeDistance,
            lights = lights,
            initialPosition = spot.position,
            initialRotation = spot.rotation,
        });
        car.SetActive(false);
        return car;
    }

    /// <summary>The police car as few pieces: one opaque body (paint, dark glass, lamps, plain wheels, the light bar's base) and a bar lamp.</summary>
    private sealed class Model
    {
        public Mesh body = null!;
        public Mesh lamp = null!;
        public Vector3 redLamp, blueLamp;
        public float length, width;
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
        car.root.SetActive(false);
        var m = new Model { length = car.length, width = car.width };
        Matrix4x4 toRoot = car.root.transform.worldToLocalMatrix;
        var b = new MeshBuilder();
        foreach (MeshHolder holder in car.root.GetComponentsInChildren<MeshHolder>(true))
        {
            if (holder.mesh == null)
            {
                continue;
            }
            string part = holder.name;
            if (part.EndsWith("Wheel", StringComparison.Ordinal))
            {
                continue;
            }
            if (part is "LightBarRed" or "LightBarBlue")
            {
                m.lamp = holder.mesh;
                Vector3 at = Vector3.Transform(holder.transform.position, toRoot);
                if (part == "LightBarRed")
                {
                    m.redLamp = at;
                }
                else
                {
                    m.blueLamp = at;
                }
                continue;
            }
            Material? mat = holder.GetComponent<MeshRenderer>()?.sharedMaterial;
            Color? flat = mat == ModelMaterials.Glass ? Color.FromHex("#2E3A48")
                : mat == ModelMaterials.HeadLamp ? Color.FromHex("#E8E4D8")
                : mat == ModelMaterials.TailLamp ? Color.FromHex("#B0302A")
                : null;
            b.Push();
            b.ApplyMatrix(holder.transform.localToWorldMatrix * toRoot);
            if (flat is Color c)
            {
                using (b.Paint(c))
                {
                    int[] t = holder.mesh.triangles;
                    Vector3[] v = holder.mesh.vertices;
                    for (int i = 0; i + 2 < t.Length; i += 3)
                    {
                        b.Triangle(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                    }
                }
            }
            else
            {
                b.AppendMesh(holder.mesh);
            }
            b.Pop();
        }
        // Plain wheels: a tyre and a hub on both faces about each axle.
        foreach (Transform wheel in car.Wheels)
        {
            Vector3 axle = Vector3.Transform(wheel.position, toRoot);
            using (b.Paint(Color.FromHex("#26282D")))
            {
                b.CylinderX(axle, car.wheelRadius, 0.22f, 12);
            }
            using (b.Paint(Color.FromHex("#AEB5BE")))
            {
                float outward = axle.X < 0f ? -1f : 1f;
                var hub = new List<Vector3>(8);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.Tau / 8f;
                    hub.Add(axle + new Vector3(outward * 0.115f, MathF.Cos(a) * car.wheelRadius * 0.55f, MathF.Sin(a) * car.wheelRadius * 0.55f));
                }
                b.PolygonFacing(hub, new Vector3(outward, 0f, 0f));
            }
        }
        m.body = b.ToMesh("Police car");
        SceneObject.Destroy(car.root);
        lock (ModelGate)
        {
            model ??= m;
            return model;
        }
    }

    /// <summary>A car for every parking spot of every police station inside <paramref name="region"/> (all of them without one).</summary>
    public static List<SceneObject> ForStations(CityLayout layout, Rect? region, PoliceCarSettings settings)
    {
        AudioClip siren = GameSounds.bank.Get(SoundNames.SirenWail);
        var cars = new List<SceneObject>();
        for (int s = 0; s < layout.policeStations.Count; s++)
        {
            PoliceStation station = layout.policeStations[s];
            for (int k = 0; k < station.carSpots.Count; k++)
            {
                Pose spot = station.carSpots[k];
                if (region is Rect r && !r.Contains(spot.position))
                {
                    continue;
                }
                cars.Add(Build($"PoliceCar_{s}_{k}", spot, settings, siren));
            }
        }
        return cars;
    }
}
