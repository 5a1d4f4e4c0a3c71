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

/// <summary>How the city's thugs and dogs run, see and give up (scene settings; the session scene gives its own).</summary>
public sealed class StreetEnemySettings
{
    /// <summary>A thug's running speed (m/s), how near the rider sets him off and how far away he gives up (m).</summary>
    public float thugSpeed = 6.5f;
    public float thugSight = 16f;
    public float thugEscape = 35f;

    /// <summary>A dog's running speed (m/s), how near the rider wakes it and how far away it gives up (m).</summary>
    public float dogSpeed = 8f;
    public float dogSight = 12f;
    public float dogEscape = 30f;

    /// <summary>A dog's health: each rev-bomb wave that reaches it costs half a point.</summary>
    public float dogHealth = 1f;

    /// <summary>Their shouts and barks are heard at full loudness within this distance and fade out to the far one, m.</summary>
    public float voiceNear = 6f;
    public float voiceFar = 60f;
}

/// <summary>
/// The thugs of the alleys and the dogs of the yards: each a figure on the enemies layer with a body that the
/// rider and the police cars touch, a navigation agent on the walkable ground, its voice heard in 3D and its own
/// component. They are made switched off: the enemy manager switches them on when the rider comes near.
/// </summary>
public static class StreetEnemies
{
    /// <summary>The walkable ground of the navigation mesh a thug or a dog runs on: sidewalks, open ground and the roads.</summary>
    public const int WalkMask = (1 << (int)WalkArea.Road) | (1 << (int)WalkArea.Sidewalk) | (1 << (int)WalkArea.Open);

    public static SceneObject Thug(string name, Pose home, int look, StreetEnemySettings settings, IReadOnlyList<AudioClip> shouts)
    {
        var thug = new SceneObject(name) { tag = ThugAI.ThugTag, layer = Layers.Enemies };
        thug.transform.SetPositionAndRotation(home.position, home.rotation);
        Humanoid figure = Characters.Thug(look);
        figure.root.transform.SetParent(thug.transform, false);
        thug.AddComponent(new CapsuleCollider { center = new Vector3(0f, 0.9f, 0f), radius = 0.35f, height = 1.8f });
        thug.AddComponent(new RigidBody { isKinematic = true, useGravity = false, mass = 80f });
        NavAgent agent = thug.AddComponent(new NavAgent
        {
            speed = settings.thugSpeed,
            acceleration = 14f,
            angularSpeed = 540f,
            radius = 0.35f,
            areaMask = WalkMask,
            autoBraking = false,
        });
        AudioSource voice = thug.AddComponent(new AudioSource { spatialBlend = 1f, minDistance = settings.voiceNear, maxDistance = settings.voiceFar });
        thug.AddComponent(new ThugAI
        {
            navMeshAgent = agent,
            audioSource = voice,
            sounds = new List<AudioClip>(shouts),
            baseSpeed = settings.thugSpeed,
            escapeDistance = settings.thugEscape,
            sightRange = settings.thugSight,
            animator = figure.animator,
            initialPosition = home.position,
        });
        thug.SetActive(false);
        return thug;
    }

    public static SceneObject Dog(string name, Pose home, int coat, StreetEnemySettings settings, AudioClip? bark, AudioClip? cry)
    {
        var dog = new SceneObject(name) { tag = DogAI.DogTag, layer = Layers.Enemies };
        dog.transform.SetPositionAndRotation(home.position, home.rotation);
        Characters.DogBuild figure = Characters.Dog(coat);
        figure.root.transform.SetParent(dog.transform, false);
        dog.AddComponent(new BoxCollider { center = new Vector3(0f, 0.35f, 0f), size = new Vector3(0.4f, 0.6f, 0.9f) });
        dog.AddComponent(new RigidBody { isKinematic = true, useGravity = false, mass = 20f });
        NavAgent agent = dog.AddComponent(new NavAgent
        {
            speed = settings.dogSpeed,
            acceleration = 18f,
            angularSpeed = 720f,
            radius = 0.3f,
            areaMask = WalkMask,
            autoBraking = false,
        });
        AudioSource voice = dog.AddComponent(new AudioSource { spatialBlend = 1f, minDistance = settings.voiceNear, maxDistance = settings.voiceFar });
        SceneObject happy = Mood(dog.transform, "MoodOn", Color.FromHex("#3DDC5A"));
        SceneObject hurt = Mood(dog.transform, "MoodOff", Color.FromHex("#E63B2E"));
        hurt.SetActive(false);
        RotateToFaceThePlayer face = dog.AddComponent(new RotateToFaceThePlayer { centerYaw = home.yaw, rotationSpeed = 3f, enabled = false });
        dog.AddComponent(new DogAI
        {
            faceThePlayer = face,
            navMeshAgent = agent,
            animator = figure.animator,
            initialHealthLevel = settings.dogHealth,
            healthLevel = settings.dogHealth,
            baseSpeed = settings.dogSpeed,
            maxSpeed = settings.dogSpeed * 1.2f,
            minSpeed = settings.dogSpeed * 0.5f,
            escapeDistance = settings.dogEscape,
            sightRange = settings.dogSight,
            audioSource = voice,
            bark = bark,
            barkAlternative = bark,
            cry = cry,
            runAnimationSpeed = settings.dogSpeed,
            moodOnMarker = happy,
            moodOffMarker = hurt,
            initialPosition = home.position,
        });
        dog.SetActive(false);
        return dog;
    }

    /// <summary>The mood icon over the dog's head: a small bright ball, green while it has health, red once it has none.</summary>
    private static SceneObject Mood(Transform dog, string name, Color colour)
    {
        var o = new SceneObject(name, new Vector3(0f, 1.05f, 0.2f), dog);
        var b = new MeshBuilder();
        using (b.Paint(colour))
        {
            b.IcoSphere(Vector3.Zero, 0.09f, 1);
        }
        ModelMaterials.Show(o, b.ToMesh("Dog mood " + name), ModelMaterials.Painted, castShadows: false);
        return o;
    }

    /// <summary>
    /// A thug in every alley inside <paramref name="region"/> (all of them without one), a few steps in from its
    /// mouth and facing out of it, so that he sees the street.
    /// </summary>
    public static List<SceneObject> ForAlleys(CityLayout layout, Rect? region, StreetEnemySettings settings)
    {
        var shouts = new List<AudioClip>
        {
            GameSounds.bank.Get(SoundNames.ThugShout1),
            GameSounds.bank.Get(SoundNames.ThugShout2),
            GameSounds.bank.Get(SoundNames.ThugShout3),
        };
        var thugs = new List<SceneObject>();
        for (int i = 0; i < layout.thugAlleys.Count; i++)
        {
            ThugAlley a = layout.thugAlleys[i];
            if ((region is Rect r && !r.Contains(a.mouth)))
            {
                continue;
            }
            Vector3 inward = a.thugPosition - a.mouth;
            inward.Y = 0f;
            float depth = inward.Length();
            Vector3 dir = depth > 1e-3f ? inward / depth : Vector3.UnitZ;
            Vector3 at = a.mouth + dir * MathF.Min(5f, depth);
            at.Y = a.thugPosition.Y;
            float yaw = MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;
            thugs.Add(Thug("Thug_" + i, new Pose(at, yaw), i, settings, shouts));
        }
        return thugs;
    }

    /// <summary>A dog in every yard inside <paramref name="region"/> (all of them without one), facing its gate.</summary>
    public static List<SceneObject> ForYards(CityLayout layout, Rect? region, StreetEnemySettings settings)
    {
        AudioClip bark = GameSounds.bank.Get(SoundNames.DogBark);
        AudioClip cry = GameSounds.bank.Get(SoundNames.DogCry);
        var dogs = new List<SceneObject>();
        for (int i = 0; i < layout.dogYards.Count; i++)
        {
            DogYard y = layout.dogYards[i];
            if (region is Rect r && !r.Contains(y.dogPosition))
            {
                continue;
            }
            Vector3 toGate = y.gate - y.dogPosition;
            float yaw = MathF.Atan2(toGate.X, toGate.Z) * 180f / MathF.PI;
            dogs.Add(Dog("Dog_" + i, new Pose(y.dogPosition, yaw), i, settings, bark, cry));
        }
        return dogs;
    }
}
