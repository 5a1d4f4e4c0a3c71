using System.Numerics;
using Empina.Content.City;
using Empina.Content.Procedural;
using Empina.Content.Procedural.Sound;
using Empina.Content.Templates;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Scenes;

/// <summary>
/// Scene 2: the Christmas deliveries, on a snowy night in the northern part of the city under its
/// strings of lights. Gifts take the burgers' place, every delivery counts on the gift counter, the
/// snow falls around the rider and everyone rides the event's scooter.
/// </summary>
public static class SpecialEventScene
{
    /// <summary>The event's own bike: the Christmas paint of the scooter.</summary>
    public const int EventPaint = 9;

    public static void Build() => SessionScene.Build(new SessionSceneSetup
    {
        SpecialEvent = true,
        City = CityBuildOptions.SnowyEvent(),
        Music = SoundNames.MusicChristmas,
        DefaultAmbience = SoundNames.AmbienceResidential,
        DefaultMoto = BikeTemplates.ForPaint(Paints.Get(EventPaint)),
        CustomerLook = i => CharacterLook.Pedestrian(i) with
        {
            // Everyone waiting for a gift wears a red beanie with a white band.
            HeadWear = HeadWear.Beanie,
            HeadWearColor = Color.FromHex("#D62839"),
            HeadWearAccent = Color.FromHex("#FFFFFF"),
        },
        Dress = Snowfall,
    });

    /// <summary>
    /// The snowfall: a wide box of flakes 14 m above its object, which the event's <see cref="Snow"/>
    /// hangs on the rider a second after the start. Flakes stay where they fall, so the rider rides
    /// through them.
    /// </summary>
    private static void Snowfall(SessionParts s)
    {
        var snow = new SceneObject("Snowfall");
        snow.Transform.Position = s.City.BikeStart.Position;
        var cloud = new SceneObject("Flakes", snow.Transform);
        cloud.Transform.LocalPosition = new Vector3(0f, 14f, 0f);
        // Upside down: the emitter's cone opens downwards.
        cloud.Transform.LocalRotation = Rotation.Euler(180f, 0f, 0f);
        cloud.AddComponent(new ParticleEmitter
        {
            Shape = EmitterShape.Box,
            ShapeSize = new Vector3(56f, 2f, 56f),
            EmissionRate = 750f,
            MaxParticles = 6000,
            Lifetime = 7.5f,
            LifetimeRandom = 0.2f,
            StartSpeed = 1.6f,
            SpeedRandom = 0.3f,
            SpreadAngle = 18f,
            Gravity = new Vector3(0.25f, -0.35f, 0.1f),
            Drag = 0.05f,
            StartSize = 0.2f,
            EndSize = 0.17f,
            StartColor = new Color(1f, 1f, 1f, 0.95f),
            EndColor = new Color(0.92f, 0.95f, 1f, 0f),
            WorldSpace = true,
            PlayOnStart = true,
            Seed = 1225,
        });
        s.Session.AddComponent(new Snow { snow = snow });
    }
}
