using System.Numerics;
using Empina.Content.World;
using Empina.Platform;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

/// <summary>What to build of the city, and how it is dressed.</summary>
public sealed class CityBuildOptions
{
    public int Seed = 1;

    public CityLook Look = CityLook.Day;

    /// <summary>Only this part of the city (the Christmas event's); all of it when unset.</summary>
    public Rect? Region;

    /// <summary>Make the delivery items and places, respawn and letter points, ball, goals, mystery spot and district volumes.</summary>
    public bool GameplayObjects = true;

    /// <summary>Makes a parked car for a parking bay (cars are modelled elsewhere); no parked cars when unset.</summary>
    public Func<Pose, SceneObject?>? ParkedCar;

    /// <summary>Share of the parking bays that get a car.</summary>
    public float ParkedCarShare = 1f;

    /// <summary>The moving city: the river's flow, ferries, the train on its viaduct, the blimp, gulls and the fountain's spray.</summary>
    public bool MovingLife = true;

    /// <summary>The Christmas night in the event's part of the city.</summary>
    public static CityBuildOptions SnowyEvent(int seed = 1) => new() { Seed = seed, Look = CityLook.SnowyNight, Region = CityLayout.DefaultEventRegion };
}

/// <summary>The scene objects the city builder made, for the session to wire up.</summary>
public sealed class CityBuildResult
{
    public CityLayout Layout = null!;
    public CityMaterials Materials = null!;
    public SceneObject Root = null!;

    /// <summary>The burgers (gifts in the event), tagged "DeliveryItem", switched off.</summary>
    public readonly List<SceneObject> DeliveryItems = new();

    /// <summary>The customers' drop-off markers, tagged "DeliveryPoint", switched off.</summary>
    public readonly List<SceneObject> DeliveryPoints = new();

    public readonly List<SceneObject> RespawnPoints = new();
    public readonly List<SceneObject> LetterSpawnPoints = new();

    /// <summary>The football, named "Ball".</summary>
    public SceneObject? Ball;

    /// <summary>A trigger box inside each goal mouth (for the goal's component).</summary>
    public readonly List<SceneObject> GoalTriggers = new();

    /// <summary>The hidden spot's trigger box.</summary>
    public SceneObject? MysterySpot;

    /// <summary>One trigger volume per district, in the order of <see cref="CityLayout.Districts"/>.</summary>
    public readonly List<SceneObject> DistrictVolumes = new();

    public readonly List<SceneObject> ParkedCars = new();

    /// <summary>Renderers of small dressing that a low quality setting may hide.</summary>
    public readonly List<SceneObject> DetailObjects = new();

    public Pose BikeStart;

    /// <summary>What moves in the city (<see cref="CityBuildOptions.MovingLife"/>), or none.</summary>
    public MovingCityResult? Moving;

    public int StaticRenderers;
    public int StaticTriangles;
}

/// <summary>
/// Makes the city's scene objects from its layout: static ground, street, building and prop meshes
/// merged per chunk and material, the static colliders (ground and ramps as mesh colliders on
/// <see cref="Layers.Ground"/>, buildings as boxes on <see cref="Layers.Buildings"/>, props and fences
/// as boxes on <see cref="Layers.Props"/>), and the gameplay objects the session wires up.
/// </summary>
public static class CityBuilder
{
    public const string DeliveryItemTag = "DeliveryItem";
    public const string DeliveryPointTag = "DeliveryPoint";
    public const string BallName = "Ball";

    /// <summary>How far inside a building's walls and roof line its occluder lies (metres).</summary>
    public const float OccluderInset = 0.4f;

    /// <summary>
    /// Makes a dressing's geometry from scratch, bypassing the cache (what the first load pays), and
    /// tells how many meshes and triangles it has. For measuring.
    /// </summary>
    public static (int meshes, int triangles) MakeGeometryUncached(CityLayout layout, CityLook look, Rect? region)
    {
        CityGeometry g = new CityGeometryBuilder(layout, CityMaterials.For(look), region).Build();
        return (g.RenderMeshes.Count, g.TriangleCount);
    }

    /// <summary>Builds the city into the scene being built (call it from a scene's build).</summary>
    public static CityBuildResult Build(CityBuildOptions options)
    {
        CityLayout layout = CityLayout.ForSeed(options.Seed);
        CityMaterials mats = CityMaterials.For(options.Look);
        CityGeometry geo = CityGeometry.For(layout, options.Look, options.Region);
        var result = new CityBuildResult { Layout = layout, Materials = mats };
        var root = new SceneObject("City");
        result.Root = root;

        var statics = new SceneObject("Static", root.Transform);
        // Street furniture and the small things beside it fade into the fog before they stop being drawn.
        // Near the camera furniture is drawn in full, farther in its plainer models, out to where the fog
        // has it (or, for thin furniture, to where it would be thinner than a pixel).
        foreach ((string name, Material material, Mesh mesh, bool shadows, bool isStatic) in geo.RenderMeshes)
        {
            var o = new SceneObject(name, statics.Transform);
            o.AddComponent(new MeshHolder { Mesh = mesh });
            CityDrawRange range = geo.RangeOf(name);
            (float near, float far) = CityLighting.DrawRange(options.Look, range);
            o.AddComponent(new MeshRenderer
            {
                SharedMaterial = material,
                IsStatic = isStatic,
                CastShadows = shadows,
                ReceiveShadows = isStatic,
                CullDistance = far,
                NearCullDistance = near,
            });
            if (isStatic)
            {
                result.StaticRenderers++;
                result.StaticTriangles += mesh.Triangles.Length / 3;
            }
            if (range == CityDrawRange.Detail)
            {
                result.DetailObjects.Add(o);
            }
        }

        var colliders = new SceneObject("Colliders", root.Transform);
        foreach ((string name, Vector3[] vertices, int[] triangles) in geo.GroundColliders)
        {
            var o = new SceneObject(name, colliders.Transform) { Layer = Layers.Ground };
            o.AddComponent(new MeshCollider { Vertices = vertices, Triangles = triangles, Friction = 0.9f });
        }
        foreach ((string name, List<(Vector3 center, Vector3 size)> boxes) in geo.PropSolids)
        {
            var o = new SceneObject(name, colliders.Transform) { Layer = Layers.Props };
            foreach ((Vector3 center, Vector3 size) in boxes)
            {
                o.AddComponent(new BoxCollider { Center = center, Size = size });
            }
        }
        var walls = new SceneObject("Walls", colliders.Transform) { Layer = Layers.Buildings };
        foreach ((Vector3 center, Vector3 size) in geo.Walls)
        {
            walls.AddComponent(new BoxCollider { Center = center, Size = size, Friction = 0.2f });
        }
        var buildings = new SceneObject("Buildings", colliders.Transform) { Layer = Layers.Buildings };
        // The buildings' bodies hide what stands behind them: the renderer skips static geometry they hide.
        var occluders = new OccluderSet();
        foreach (Building b in layout.Buildings)
        {
            Vector2 c = b.Footprint.Center;
            if (options.Region is Rect r && !r.Contains(c.X, c.Y))
            {
                continue;
            }
            Bounds box = b.Box;
            var o = new SceneObject($"Building_{b.Index:000}_{b.Use}", buildings.Transform) { Layer = Layers.Buildings };
            o.AddComponent(new BoxCollider { Center = box.Center, Size = box.Size, Friction = 0.3f });
            // A little inside the walls and under the roof line, so it never hides what shows at the edges.
            Vector3 inset = new(OccluderInset, OccluderInset, OccluderInset);
            Vector3 size = box.Size - 2f * inset;
            if (size.X > 1f && size.Y > 1f && size.Z > 1f)
            {
                occluders.Boxes.Add(new Bounds(box.Center, size));
            }
        }
        buildings.AddComponent(occluders);

        bool inEvent = options.Look == CityLook.SnowyNight;
        Rect area = options.Region ?? new Rect(-CityLayout.HalfSize, -CityLayout.HalfSize, CityLayout.HalfSize, CityLayout.HalfSize);
        result.BikeStart = inEvent ? layout.EventBikeStart : layout.BikeStart;
        if (options.GameplayObjects)
        {
            Gameplay(result, options, layout, mats, area, inEvent);
        }
        if (options.ParkedCar != null)
        {
            var cars = new SceneObject("ParkedCars", root.Transform);
            var rng = LayoutMath.Rng.For(options.Seed, 5100);
            foreach (Pose p in layout.ParkedCarSlots)
            {
                if (!area.Contains(p.Position) || !rng.Chance(options.ParkedCarShare))
                {
                    continue;
                }
                SceneObject? car = options.ParkedCar(p);
                if (car != null)
                {
                    car.Transform.SetParent(cars.Transform, true);
                    result.ParkedCars.Add(car);
                }
            }
        }
        if (options.MovingLife)
        {
            result.Moving = MovingCity.Build(result, options);
        }
        return result;
    }

    /// <summary>
    /// How far past the kerb a pick-up's or drop-off's trigger reaches into the road: over the parking strip and
    /// a metre into the near lane, so a rider keeping to the kerb side of his lane rides through it and never has
    /// to mount the sidewalk towards the door (and the shop front or the garden behind it).
    /// </summary>
    public const float DeliveryRoadReach = 3.5f;

    /// <summary>How far ahead of a sidewalk point (along its facing) the road begins; 0 when no road is near.</summary>
    public static float KerbAhead(CityLayout layout, Pose p)
    {
        Vector3 f = p.Forward;
        for (float t = 0f; t <= 6f; t += 0.05f)
        {
            if (layout.IsRoad(p.Position.X + f.X * t, p.Position.Z + f.Z * t))
            {
                return t;
            }
        }
        return 0f;
    }

    /// <summary>
    /// The bay painted on the road in front of a pick-up or drop-off, an outline in its colour over the part of
    /// the road its trigger covers; it lies on the road as it climbs along the street, and shows with its place.
    /// </summary>
    private static void DeliveryBay(SceneObject place, CityLayout layout, Pose p, float kerb, CityMaterials mats, Color32 color)
    {
        if (kerb <= 0f)
        {
            return;
        }
        Vector3 f = p.Forward, right = Facings.Right(f);
        float z0 = kerb + 0.25f, z1 = kerb + DeliveryRoadReach - 0.1f, w = Items.DeliveryWidth * 0.5f - 0.1f;
        const float line = 0.22f, lift = 0.03f;
        // A point of the bay in the place's frame, at the road's height there.
        Vector3 At(float x, float z)
        {
            Vector3 world = p.Position + right * x + f * z;
            return new Vector3(x, layout.SurfaceHeight(world.X, world.Z) + lift - p.Position.Y, z);
        }
        var b = new CityMeshBuilder();
        // The long sides (along the street) in pieces of a metre, so they follow the road's climb.
        const int pieces = 5;
        foreach ((float za, float zb) in new[] { (z0, z0 + line), (z1 - line, z1) })
        {
            for (int k = 0; k < pieces; k++)
            {
                float xa = -w + 2f * w * k / pieces, xb = -w + 2f * w * (k + 1) / pieces;
                b.Quad(At(xa, za), At(xa, zb), At(xb, zb), At(xb, za), color);
            }
        }
        foreach ((float xa, float xb) in new[] { (-w, -w + line), (w - line, w) })
        {
            b.Quad(At(xa, z0 + line), At(xa, z1 - line), At(xb, z1 - line), At(xb, z0 + line), color);
        }
        var bay = new SceneObject("Bay", place.Transform) { Layer = Layers.Triggers };
        bay.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        bay.AddComponent(new MeshHolder { Mesh = b.ToMesh(place.Name + " bay") });
        bay.AddComponent(new MeshRenderer { SharedMaterial = mats.Glow, CastShadows = false });
    }

    private static void Gameplay(CityBuildResult result, CityBuildOptions options, CityLayout layout, CityMaterials mats, Rect area, bool inEvent)
    {
        Transform root = result.Root.Transform;
        var deliveries = new SceneObject("Deliveries", root);
        List<Pose> pickups = inEvent ? layout.GiftPickupPoints : layout.PickupPoints;
        List<Pose> customers = inEvent ? layout.GiftCustomerPoints : layout.CustomerPoints;
        for (int i = 0; i < pickups.Count; i++)
        {
            Pose p = pickups[i];
            if (!area.Contains(p.Position))
            {
                continue;
            }
            Model model = inEvent ? Items.Gift(mats, i) : Items.Burger(mats);
            float kerb = KerbAhead(layout, p);
            SceneObject item = Items.Pickup(model, (inEvent ? "Gift_" : "Burger_") + (i + 1).ToString("00"), p, deliveries.Transform, kerb + DeliveryRoadReach);
            DeliveryBay(item, layout, p, kerb, mats, inEvent ? new Color32(255, 90, 80, 255) : new Color32(255, 206, 60, 255));
            item.SetActive(false);
            result.DeliveryItems.Add(item);
        }
        for (int i = 0; i < customers.Count; i++)
        {
            Pose p = customers[i];
            if (!area.Contains(p.Position))
            {
                continue;
            }
            float kerb = KerbAhead(layout, p);
            SceneObject place = Items.DropOff(mats, "Customer_" + (i + 1).ToString("00"), p, deliveries.Transform, kerb + DeliveryRoadReach);
            DeliveryBay(place, layout, p, kerb, mats, new Color32(80, 255, 140, 255));
            place.SetActive(false);
            result.DeliveryPoints.Add(place);
        }

        var respawns = new SceneObject("RespawnPoints", root);
        List<Pose> points = inEvent ? layout.EventRespawnPoints : layout.RespawnPoints;
        for (int i = 0; i < points.Count; i++)
        {
            var o = new SceneObject("P" + (i + 1), respawns.Transform);
            o.Transform.SetPositionAndRotation(points[i].Position, points[i].Rotation);
            result.RespawnPoints.Add(o);
        }

        var letters = new SceneObject("LetterSpawnPoints", root);
        int n = 0;
        foreach (Vector3 p in layout.LetterSpawnPoints)
        {
            if (!area.Contains(p))
            {
                continue;
            }
            var o = new SceneObject("LetterSpawn_" + (++n).ToString("00"), letters.Transform);
            o.Transform.Position = p;
            result.LetterSpawnPoints.Add(o);
        }

        if (area.Contains(layout.BallStart))
        {
            result.Ball = Items.Ball(mats, layout.BallStart, root);
            var pitch = new SceneObject("Pitch", root);
            for (int i = 0; i < layout.Goals.Count; i++)
            {
                Pose g = layout.Goals[i];
                Items.GoalFrame(mats, g, pitch.Transform);
                var trigger = new SceneObject("Gol" + (i == 0 ? "" : " " + (i + 1)), pitch.Transform) { Layer = Layers.Triggers };
                // Inside the mouth, just behind the goal line.
                trigger.Transform.SetPositionAndRotation(g.Position - g.Forward * 0.9f + new Vector3(0, Items.GoalHeight * 0.5f, 0), g.Rotation);
                trigger.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(Items.GoalWidth - 0.4f, Items.GoalHeight - 0.2f, 1.2f) });
                result.GoalTriggers.Add(trigger);
            }
        }
        if (area.Contains(layout.MysterySpot))
        {
            var spot = new SceneObject("MysterySpot", root) { Layer = Layers.Triggers };
            spot.Transform.Position = layout.MysterySpot;
            spot.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.6f, 2f, 2.6f) });
            result.MysterySpot = spot;
        }

        var districts = new SceneObject("Districts", root);
        foreach (District d in layout.Districts)
        {
            var o = new SceneObject("District_" + d.Name, districts.Transform) { Layer = Layers.Triggers };
            Bounds v = d.Volume;
            o.Transform.Position = v.Center;
            o.AddComponent(new BoxCollider { IsTrigger = true, Size = v.Size });
            result.DistrictVolumes.Add(o);
        }
    }
}
