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
        specialEvent = true,
        city = CityBuildOptions.SnowyEvent(),
        music = SoundNames.MusicChristmas,
        defaultAmbience = SoundNames.AmbienceResidential,
        defaultMoto = BikeTemplates.ForPaint(Paints.Get(EventPaint)),
        customerLook = i => CharacterLook.Pedestrian(i) with
        {
            // Everyone waiting for a gift wears a red beanie with a white band.
            headWear = HeadWear.Beanie,
            headWearColor = Color.FromHex("#D62839"),
            headWearAccent = Color.FromHex("#FFFFFF"),
        },
        dress = Snowfall,
    });

    /// <summary>
    /// The snowfall: a wide box of flakes 14 m above its object, which the event's <see cref="Snow"/>
    /// hangs on the rider a second after the start. Flakes stay where they fall, so the rider rides
    /// through them.
    /// </summary>
    private static void Snowfall(SessionParts s)
    {
        var snow = new SceneObject("Snowfall");
        snow.transform.position = s.city.bikeStart.position;
        var cloud = new SceneObject("Flakes", snow.transform);
        cloud.transform.localPosition = new Vector3(0f, 14f, 0f);
        // Upside down: the emitter's cone opens downwards.
        cloud.transform.localRotation = Rotation.Euler(180f, 0f, 0f);
        cloud.AddComponent(new ParticleEmitter
        {
            shape = EmitterShape.Box,
            shapeSize = new Vector3(56f, 2f, 56f),
            emissionRate = 750f,
            maxParticles = 6000,
            lifetime = 7.5f,
            lifetimeRandom = 0.2f,
            startSpeed = 1.6f,
            speedRandom = 0.3f,
            spreadAngle = 18f,
            gravity = new Vector3(0.25f, -0.35f, 0.1f),
            drag = 0.05f,
            startSize = 0.2f,
            endSize = 0.17f,
            startColor = new Color(1f, 1f, 1f, 0.95f),
            endColor = new Color(0.92f, 0.95f, 1f, 0f),
            worldSpace = true,
            playOnStart = true,
            seed = 1225,
        });
        s.session.AddComponent(new Snow { snow = snow });
    }
}
