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
    public float ThugSpeed = 6.5f;
    public float ThugSight = 16f;
    public float ThugEscape = 35f;

    /// <summary>A dog's running speed (m/s), how near the rider wakes it and how far away it gives up (m).</summary>
    public float DogSpeed = 8f;
    public float DogSight = 12f;
    public float DogEscape = 30f;

    /// <summary>A dog's health: each rev-bomb wave that reaches it costs half a point.</summary>
    public float DogHealth = 1f;

    /// <summary>Their shouts and barks are heard at full loudness within this distance and fade out to the far one, m.</summary>
    public float VoiceNear = 6f;
    public float VoiceFar = 60f;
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

    /// <summary>
    /// A thug at his alley's <paramref name="home"/>. With <paramref name="stolenPaint"/> (the rider's bike) he also
    /// carries the figures of his two short scenes: himself riding off on that bike, and his stand-in, a hand up.
    /// </summary>
    public static SceneObject Thug(string name, Pose home, int look, StreetEnemySettings settings, IReadOnlyList<AudioClip> shouts, BikePaint? stolenPaint = null)
    {
        var thug = new SceneObject(name) { Tag = ThugAI.ThugTag, Layer = Layers.Enemies };
        thug.Transform.SetPositionAndRotation(home.Position, home.Rotation);
        Humanoid figure = Characters.Thug(look);
        figure.Root.Transform.SetParent(thug.Transform, false);
        thug.AddComponent(new CapsuleCollider { Center = new Vector3(0f, 0.9f, 0f), Radius = 0.35f, Height = 1.8f });
        thug.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 80f });
        NavAgent agent = thug.AddComponent(new NavAgent
        {
            Speed = settings.ThugSpeed,
            Acceleration = 14f,
            AngularSpeed = 540f,
            Radius = 0.35f,
            AreaMask = WalkMask,
            AutoBraking = false,
        });
        AudioSource voice = thug.AddComponent(new AudioSource { SpatialBlend = 1f, MinDistance = settings.VoiceNear, MaxDistance = settings.VoiceFar });
        thug.AddComponent(new ThugAI
        {
            navMeshAgent = agent,
            audioSource = voice,
            sounds = new List<AudioClip>(shouts),
            baseSpeed = settings.ThugSpeed,
            escapeDistance = settings.ThugEscape,
            sightRange = settings.ThugSight,
            animator = figure.Animator,
            initialPosition = home.Position,
            getawayTemplate = stolenPaint != null ? Getaway(stolenPaint, look) : null,
            bustedTemplate = stolenPaint != null ? Busted(look) : null,
        });
        thug.SetActive(false);
        return thug;
    }

    /// <summary>The thug in <paramref name="look"/> seated on a bike in <paramref name="paint"/>, the root on the ground under the bike's middle, +z ahead.</summary>
    public static Template Getaway(BikePaint paint, int look) => new("Getaway", () =>
    {
        var root = new SceneObject("Getaway") { Layer = Layers.Enemies };
        BikeBuild bike = BikeModels.Build(paint, withFood: false);
        bike.Root.Transform.SetParent(root.Transform, false);
        RiderModel.Build(bike, CharacterLook.Thug(look));
        return root;
    });

    /// <summary>The thug in <paramref name="look"/> caught by the police: a still figure with a hand up.</summary>
    public static Template Busted(int look) => new("Busted thug", () =>
    {
        SceneObject figure = Characters.Statue(CharacterLook.Thug(look), "Wave", 0.35f, "Busted thug");
        figure.Layer = Layers.Enemies;
        return figure;
    });

    public static SceneObject Dog(string name, Pose home, int coat, StreetEnemySettings settings, AudioClip? bark, AudioClip? cry)
    {
        var dog = new SceneObject(name) { Tag = DogAI.DogTag, Layer = Layers.Enemies };
        dog.Transform.SetPositionAndRotation(home.Position, home.Rotation);
        Characters.DogBuild figure = Characters.Dog(coat);
        figure.Root.Transform.SetParent(dog.Transform, false);
        dog.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.35f, 0f), Size = new Vector3(0.4f, 0.6f, 0.9f) });
        dog.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false, Mass = 20f });
        NavAgent agent = dog.AddComponent(new NavAgent
        {
            Speed = settings.DogSpeed,
            Acceleration = 18f,
            AngularSpeed = 720f,
            Radius = 0.3f,
            AreaMask = WalkMask,
            AutoBraking = false,
        });
        AudioSource voice = dog.AddComponent(new AudioSource { SpatialBlend = 1f, MinDistance = settings.VoiceNear, MaxDistance = settings.VoiceFar });
        SceneObject happy = Mood(dog.Transform, "MoodOn", Color.FromHex("#3DDC5A"));
        SceneObject hurt = Mood(dog.Transform, "MoodOff", Color.FromHex("#E63B2E"));
        hurt.SetActive(false);
        RotateToFaceThePlayer face = dog.AddComponent(new RotateToFaceThePlayer { centerYaw = home.Yaw, rotationSpeed = 3f, Enabled = false });
        dog.AddComponent(new DogAI
        {
            faceThePlayer = face,
            navMeshAgent = agent,
            animator = figure.Animator,
            initialHealthLevel = settings.DogHealth,
            healthLevel = settings.DogHealth,
            baseSpeed = settings.DogSpeed,
            maxSpeed = settings.DogSpeed * 1.2f,
            minSpeed = settings.DogSpeed * 0.5f,
            escapeDistance = settings.DogEscape,
            sightRange = settings.DogSight,
            audioSource = voice,
            bark = bark,
            barkAlternative = bark,
            cry = cry,
            runAnimationSpeed = settings.DogSpeed,
            moodOnMarker = happy,
            moodOffMarker = hurt,
            initialPosition = home.Position,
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
    public static List<SceneObject> ForAlleys(CityLayout layout, Rect? region, StreetEnemySettings settings, BikePaint? stolenPaint = null)
    {
        var shouts = new List<AudioClip>
        {
            GameSounds.Bank.Get(SoundNames.ThugShout1),
            GameSounds.Bank.Get(SoundNames.ThugShout2),
            GameSounds.Bank.Get(SoundNames.ThugShout3),
        };
        var thugs = new List<SceneObject>();
        for (int i = 0; i < layout.ThugAlleys.Count; i++)
        {
            ThugAlley a = layout.ThugAlleys[i];
            if ((region is Rect r && !r.Contains(a.Mouth)))
            {
                continue;
            }
            Vector3 inward = a.ThugPosition - a.Mouth;
            inward.Y = 0f;
            float depth = inward.Length();
            Vector3 dir = depth > 1e-3f ? inward / depth : Vector3.UnitZ;
            Vector3 at = a.Mouth + dir * MathF.Min(5f, depth);
            at.Y = a.ThugPosition.Y;
            float yaw = MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI;
            thugs.Add(Thug("Thug_" + i, new Pose(at, yaw), i, settings, shouts, stolenPaint));
        }
        return thugs;
    }

    /// <summary>A dog in every yard inside <paramref name="region"/> (all of them without one), facing its gate.</summary>
    public static List<SceneObject> ForYards(CityLayout layout, Rect? region, StreetEnemySettings settings)
    {
        AudioClip bark = GameSounds.Bank.Get(SoundNames.DogBark);
        AudioClip cry = GameSounds.Bank.Get(SoundNames.DogCry);
        var dogs = new List<SceneObject>();
        for (int i = 0; i < layout.DogYards.Count; i++)
        {
            DogYard y = layout.DogYards[i];
            if (region is Rect r && !r.Contains(y.DogPosition))
            {
                continue;
            }
            Vector3 toGate = y.Gate - y.DogPosition;
            float yaw = MathF.Atan2(toGate.X, toGate.Z) * 180f / MathF.PI;
            dogs.Add(Dog("Dog_" + i, new Pose(y.DogPosition, yaw), i, settings, bark, cry));
        }
        return dogs;
    }
}
