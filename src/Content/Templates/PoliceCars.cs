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
        VehicleBuild v = Vehicles.Build(VehicleKind.Police);
        SceneObject car = v.root;
        car.name = name;
        car.layer = Layers.Enemies;
        car.transform.SetPositionAndRotation(spot.position, spot.rotation);
        // Bumper to bumper and door to door, from a hand above the road to the roof line.
        car.AddComponent(new BoxCollider { center = new Vector3(0f, 0.8f, 0f), size = new Vector3(v.width, 1.2f, v.length), friction = 0.4f });
        car.AddComponent(new RigidBody { isKinematic = true, useGravity = false, mass = 1300f });
        CarAgent agent = car.AddComponent(new CarAgent
        {
            speed = settings.speed,
            filter = RoadFilter(settings.clearance),
            length = v.length,
            width = v.width,
            obstacleMask = ObstacleMask,
            wheels = v.Wheels.ToArray(),
            wheelRadius = v.wheelRadius,
        });
        AudioSource sound = car.AddComponent(new AudioSource
        {
            clip = siren,
            loop = true,
            spatialBlend = 1f,
            minDistance = settings.sirenNear,
            maxDistance = settings.sirenFar,
        });
        PoliceLights lights = car.AddComponent(new PoliceLights
        {
            red = v.LightBarRed?.sceneObject.GetComponent<MeshRenderer>(),
            blue = v.LightBarBlue?.sceneObject.GetComponent<MeshRenderer>(),
        });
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
