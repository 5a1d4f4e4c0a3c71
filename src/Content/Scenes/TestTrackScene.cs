using System.Numerics;
using Empina.Content.Templates;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.Scenes;

/// <summary>
/// A small proving ground for the motorbike, built in code: flat ground with five lanes running
/// north (+z) from a start line at z = <see cref="StartZ"/>: a plain runway, a 25° hill, a jump ramp,
/// a wall and a kerb. Everything a wheel rolls on is on the ground layer, the wall on the buildings
/// layer, as in the city. Not in the game's build list; tests and the benchmark load it themselves.
/// </summary>
public static class TestTrackScene
{
    public const float StartZ = -40f;

    public const float RunwayX = 0f;
    public const float SlopeX = 30f;
    public const float RampX = -30f;
    public const float WallX = 60f;
    public const float KerbX = -60f;

    /// <summary>The hill starts rising at this z, at <see cref="SlopeAngle"/> degrees, for <see cref="SlopeLength"/> metres.</summary>
    public const float SlopeStartZ = 0f;
    public const float SlopeAngle = 25f;
    public const float SlopeLength = 18f;

    /// <summary>The jump ramp rises at <see cref="RampAngle"/> degrees from this z for <see cref="RampLength"/> metres, then ends in the air.</summary>
    public const float RampStartZ = 0f;
    public const float RampAngle = 14f;
    public const float RampLength = 8f;

    /// <summary>Near face of the wall.</summary>
    public const float WallZ = 20f;
    public const float WallHeight = 3f;

    /// <summary>Near face of the kerb, and its height.</summary>
    public const float KerbZ = 0f;
    public const float KerbHeight = 0.12f;

    private static readonly Color Grass = new(0.35f, 0.55f, 0.3f);
    private static readonly Color Asphalt = new(0.27f, 0.27f, 0.29f);
    private static readonly Color Concrete = new(0.7f, 0.68f, 0.64f);

    /// <summary>A scene of the track plus whatever <paramref name="populate"/> adds (a bike, props).</summary>
    public static SceneDefinition Definition(Action? populate = null, string name = "TestTrack") =>
        new(name, () =>
        {
            Build();
            populate?.Invoke();
        });

    /// <summary>The ground, the five features, a camera that follows the live virtual camera, and the sun.</summary>
    public static void Build()
    {
        RenderSettings.Reset();
        var cam = new SceneObject("Main Camera", new Vector3(0f, 3f, StartZ - 8f));
        cam.AddComponent(new RenderCamera { FarClip = 800f });
        cam.AddComponent(new CameraBrain());
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotation.Euler(50f, -30f, 0f);
        sun.AddComponent(new SunLight());

        Box("Ground", new Vector3(0f, -1f, 0f), new Vector3(400f, 2f, 400f), Quaternion.Identity, Grass);
        for (int i = 0; i < 5; i++)
        {
            float x = -60f + i * 30f;
            Box("Lane" + i, new Vector3(x, 0.004f, 0f), new Vector3(8f, 0.01f, 160f), Quaternion.Identity, Asphalt, solid: false);
        }

        // The hill: a slab tilted up by SlopeAngle whose top face starts at ground level, then a plateau.
        Slab("Slope", SlopeX, SlopeStartZ, SlopeAngle, SlopeLength, 12f, 2f, Concrete);
        float slopeTop = SlopeLength * MathF.Sin(SlopeAngle * VectorMath.Deg2Rad);
        float slopeEnd = SlopeStartZ + SlopeLength * MathF.Cos(SlopeAngle * VectorMath.Deg2Rad);
        Box("Plateau", new Vector3(SlopeX, slopeTop * 0.5f, slopeEnd + 15f - 0.05f), new Vector3(12f, slopeTop, 30f), Quaternion.Identity, Concrete);

        Slab("Ramp", RampX, RampStartZ, RampAngle, RampLength, 6f, 0.6f, Concrete);

        Box("Wall", new Vector3(WallX, WallHeight * 0.5f, WallZ + 0.5f), new Vector3(12f, WallHeight, 1f), Quaternion.Identity, Concrete, layer: Layers.Buildings);

        Box("Kerb", new Vector3(KerbX, KerbHeight * 0.5f, KerbZ + 0.2f), new Vector3(12f, KerbHeight, 0.4f), Quaternion.Identity, Concrete);
        // Pavement behind the kerb, at the kerb's height.
        Box("Pavement", new Vector3(KerbX, KerbHeight * 0.5f, KerbZ + 10.2f), new Vector3(12f, KerbHeight, 20f), Quaternion.Identity, Concrete);
    }

    /// <summary>The start of a lane on the ground.</summary>
    public static Vector3 Start(float laneX, float z = StartZ) => new(laneX, 0f, z);

    /// <summary>Clones a bike of <paramref name="tuning"/> standing on <paramref name="groundPoint"/>, facing <paramref name="headingDegrees"/> (0 = +z).</summary>
    public static VantorBikeController SpawnBike(BikeTuning tuning, Vector3 groundPoint, float headingDegrees = 0f, BikeLook? look = null) =>
        SpawnBike(BikeTemplates.BikeWithRider(tuning, look), tuning, groundPoint, headingDegrees);

    public static VantorBikeController SpawnBike(Template template, BikeTuning tuning, Vector3 groundPoint, float headingDegrees = 0f)
    {
        SceneObject bike = template.Clone(BikeTemplates.RestPosition(tuning, groundPoint), Rotation.AngleAxis(0f, Vector3.UnitY))
                           ?? throw new InvalidOperationException("the bike template did not build");
        VantorBikeController c = bike.GetComponent<VantorBikeController>()!;
        // The body never turns (its rotation is locked); the rotator carries the heading.
        c.bikeReferences.Rotator.Rotation = Rotation.AngleAxis(headingDegrees, Vector3.UnitY);
        return c;
    }

    private static void Slab(string name, float x, float startZ, float angle, float length, float width, float thickness, Color c)
    {
        Quaternion tilt = Rotation.AngleAxis(-angle, Vector3.UnitX);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, tilt);
        Vector3 up = Vector3.Transform(Vector3.UnitY, tilt);
        Vector3 topStart = new(x, 0f, startZ);
        Vector3 centre = topStart + fwd * (length * 0.5f) - up * (thickness * 0.5f);
        Box(name, centre, new Vector3(width, thickness, length), tilt, c);
    }

    private static SceneObject Box(string name, Vector3 centre, Vector3 size, Quaternion rotation, Color c, bool solid = true, int layer = Layers.Ground)
    {
        var o = new SceneObject(name, centre);
        o.Transform.Rotation = rotation;
        o.Layer = layer;
        o.AddComponent(new MeshHolder { Mesh = PrimitiveMeshes.Box(size) });
        o.AddComponent(new MeshRenderer { SharedMaterial = Material.Lit(c, name), IsStatic = true, CastShadows = solid });
        if (solid)
        {
            o.AddComponent(new BoxCollider { Size = size });
        }
        return o;
    }
}
