using System.Numerics;
using Empina.Content.World;
using Empina.Platform;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

/// <summary>What to build of the city, and how it is dressed.</summary>
public sealed class CityBuildOptions
{
    public int seed = 1;

    public CityLook look = CityLook.Day;

    /// <summary>Only this part of the city (the Christmas event's); all of it when unset.</summary>
    public Rect? region;

    /// <summary>Make the delivery items and places, respawn and letter points, ball, goals, mystery spot and district volumes.</summary>
    public bool gameplayObjects = true;

    /// <summary>Makes a parked car for a parking bay (cars are modelled elsewhere); no parked cars when unset.</summary>
    public Func<Pose, SceneObject?>? parkedCar;

    /// <summary>Share of the parking bays that get a car.</summary>
    public float parkedCarShare = 1f;

    /// <summary>The moving city: the river's flow, ferries, the train on its viaduct, the blimp, gulls and the fountain's spray.</summary>
    public bool movingLife = true;

    /// <summary>The Christmas night in the event's part of the city.</summary>
    public static CityBuildOptions SnowyEvent(int seed = 1) => new() { seed = seed, look = CityLook.SnowyNight, region = CityLayout.EventRegion };
}

/// <summary>The scene objects the city builder made, for the session to wire up.</summary>
public sealed class CityBuildResult
{
    public CityLayout layout = null!;
    public CityMaterials materials = null!;
    public SceneObject root = null!;

    /// <summary>The burgers (gifts in the event), tagged "DeliveryItem", switched off.</summary>
    public readonly List<SceneObject> deliveryItems = new();

    /// <summary>The customers' drop-off markers, tagged "DeliveryPoint", switched off.</summary>
    public readonly List<SceneObject> deliveryPoints = new();

    public readonly List<SceneObject> respawnPoints = new();
    public readonly List<SceneObject> letterSpawnPoints = new();

    /// <summary>The football, named "Ball".</summary>
    public SceneObject? ball;

    /// <summary>A trigger box inside each goal mouth (for the goal's component).</summary>
    public readonly List<SceneObject> goalTriggers = new();

    /// <summary>The hidden spot's trigger box.</summary>
    public SceneObject? mysterySpot;

    /// <summary>One trigger volume per district, in the order of <see cref="CityLayout.districts"/>.</summary>
    public readonly List<SceneObject> districtVolumes = new();

    public readonly List<SceneObject> parkedCars = new();

    /// <summary>Renderers of small dressing that a low quality setting may hide.</summary>
    public readonly List<SceneObject> detailObjects = new();

    public Pose bikeStart;

    /// <summary>What moves in the city (<see cref="CityBuildOptions.movingLife"/>), or none.</summary>
    public MovingCityResult? moving;

    public int staticRenderers;
    public int staticTriangles;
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
        return (g.renderMeshes.Count, g.triangleCount);
    }

    /// <summary>Builds the city into the scene being built (call it from a scene's build).</summary>
    public static CityBuildResult Build(CityBuildOptions options)
    {
        CityLayout layout = CityLayout.ForSeed(options.seed);
        CityMaterials mats = CityMaterials.For(options.look);
        CityGeometry geo = CityGeometry.For(layout, options.look, options.region);
        var result = new CityBuildResult { layout = layout, materials = mats };
        var root = new SceneObject("City");
        result.root = root;

        var statics = new SceneObject("Static", root.transform);
        // Street furniture and the small things beside it fade into the fog before they stop being drawn.
        // Near the camera furniture is drawn in full, farther in its plainer models, out to where the fog
        // has it (or, for thin furniture, to where it would be thinner than a pixel).
        foreach ((string name, Material material, Mesh mesh, bool shadows, bool isStatic) in geo.renderMeshes)
        {
            var o = new SceneObject(name, statics.transform);
            o.AddComponent(new MeshHolder { mesh = mesh });
            CityDrawRange range = geo.RangeOf(name);
            (float near, float far) = CityLighting.DrawRange(options.look, range);
            o.AddComponent(new MeshRenderer
            {
                sharedMaterial = material,
                isStatic = isStatic,
                castShadows = shadows,
                receiveShadows = isStatic,
                cullDistance = far,
                nearCullDistance = near,
            });
            if (isStatic)
            {
                result.staticRenderers++;
                result.staticTriangles += mesh.triangles.Length / 3;
            }
            if (range == CityDrawRange.Detail)
            {
                result.detailObjects.Add(o);
            }
        }

        var colliders = new SceneObject("Colliders", root.transform);
        foreach ((string name, Vector3[] vertices, int[] triangles) in geo.groundColliders)
        {
            var o = new SceneObject(name, colliders.transform) { layer = Layers.Ground };
            o.AddComponent(new MeshCollider { vertices = vertices, triangles = triangles, friction = 0.9f });
        }
        foreach ((string name, List<(Vector3 center, Vector3 size)> boxes) in geo.propSolids)
        {
            var o = new SceneObject(name, colliders.transform) { layer = Layers.Props };
            foreach ((Vector3 center, Vector3 size) in boxes)
            {
                o.AddComponent(new BoxCollider { center = center, size = size });
            }
        }
        var walls = new SceneObject("Walls", colliders.transform) { layer = Layers.Buildings };
        foreach ((Vector3 center, Vector3 size) in geo.walls)
        {
            walls.AddComponent(new BoxCollider { center = center, size = size, friction = 0.2f });
        }
        var buildings = new SceneObject("Buildings", colliders.transform) { layer = Layers.Buildings };
        // The buildings' bodies hide what stands behind them: the renderer skips static geometry they hide.
        var occluders = new OccluderSet();
        foreach (Building b in layout.buildings)
        {
            Vector2 c = b.footprint.center;
            if (options.region is Rect r && !r.Contains(c.X, c.Y))
            {
                continue;
            }
            Bounds box = b.box;
            var o = new SceneObject($"Building_{b.index:000}_{b.use}", buildings.transform) { layer = Layers.Buildings };
            o.AddComponent(new BoxCollider { center = box.center, size = box.size, friction = 0.3f });
            // A little inside the walls and under the roof line, so it never hides what shows at the edges.
            Vector3 inset = new(OccluderInset, OccluderInset, OccluderInset);
            Vector3 size = box.size - 2f * inset;
            if (size.X > 1f && size.Y > 1f && size.Z > 1f)
            {
                occluders.boxes.Add(new Bounds(box.center, size));
            }
        }
        buildings.AddComponent(occluders);

        bool inEvent = options.look == CityLook.SnowyNight;
        Rect area = options.region ?? new Rect(-CityLayout.HalfSize, -CityLayout.HalfSize, CityLayout.HalfSize, CityLayout.HalfSize);
        result.bikeStart = inEvent ? layout.eventBikeStart : layout.bikeStart;
        if (options.gameplayObjects)
        {
            Gameplay(result, options, layout, mats, area, inEvent);
        }
        if (options.parkedCar != null)
        {
            var cars = new SceneObject("ParkedCars", root.transform);
            var rng = LayoutMath.Rng.For(options.seed, 5100);
            foreach (Pose p in layout.parkedCarSlots)
            {
                if (!area.Contains(p.position) || !rng.Chance(options.parkedCarShare))
                {
                    continue;
                }
                SceneObject? car = options.parkedCar(p);
                if (car != null)
                {
                    car.transform.SetParent(cars.transform, true);
                    result.parkedCars.Add(car);
                }
            }
        }
        if (options.movingLife)
        {
            result.moving = MovingCity.Build(result, options);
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
        Vector3 f = p.forward;
        for (float t = 0f; t <= 6f; t += 0.05f)
        {
            if (layout.IsRoad(p.position.X + f.X * t, p.position.Z + f.Z * t))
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
        Vector3 f = p.forward, right = Facings.Right(f);
        float z0 = kerb + 0.25f, z1 = kerb + DeliveryRoadReach - 0.1f, w = Items.DeliveryWidth * 0.5f - 0.1f;
        const float line = 0.22f, lift = 0.03f;
        // A point of the bay in the place's frame, at the road's height there.
        Vector3 At(float x, float z)
        {
            Vector3 world = p.position + right * x + f * z;
            return new Vector3(x, layout.SurfaceHeight(world.X, world.Z) + lift - p.position.Y, z);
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
        var bay = new SceneObject("Bay", place.transform) { layer = Layers.Triggers };
        bay.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        bay.AddComponent(new MeshHolder { mesh = b.ToMesh(place.name + " bay") });
        bay.AddComponent(new MeshRenderer { sharedMaterial = mats.glow, castShadows = false });
    }

    private static void Gameplay(CityBuildResult result, CityBuildOptions options, CityLayout layout, CityMaterials mats, Rect area, bool inEvent)
    {
        Transform root = result.root.transform;
        var deliveries = new SceneObject("Deliveries", root);
        List<Pose> pickups = inEvent ? layout.giftPickupPoints : layout.pickupPoints;
        List<Pose> customers = inEvent ? layout.giftCustomerPoints : layout.customerPoints;
        for (int i = 0; i < pickups.Count; i++)
        {
            Pose p = pickups[i];
            if (!area.Contains(p.position))
            {
                continue;
            }
            Model model = inEvent ? Items.Gift(mats, i) : Items.Burger(mats);
            float kerb = KerbAhead(layout, p);
            SceneObject item = Items.Pickup(model, (inEvent ? "Gift_" : "Burger_") + (i + 1).ToString("00"), p, deliveries.transform, kerb + DeliveryRoadReach);
            DeliveryBay(item, layout, p, kerb, mats, inEvent ? new Color32(255, 90, 80, 255) : new Color32(255, 206, 60, 255));
            item.SetActive(false);
            result.deliveryItems.Add(item);
        }
        for (int i = 0; i < customers.Count; i++)
        {
            Pose p = customers[i];
            if (!area.Contains(p.position))
            {
                continue;
            }
            float kerb = KerbAhead(layout, p);
            SceneObject place = Items.DropOff(mats, "Customer_" + (i + 1).ToString("00"), p, deliveries.transform, kerb + DeliveryRoadReach);
            DeliveryBay(place, layout, p, kerb, mats, new Color32(80, 255, 140, 255));
            place.SetActive(false);
            result.deliveryPoints.Add(place);
        }

        var respawns = new SceneObject("RespawnPoints", root);
        List<Pose> points = inEvent ? layout.eventRespawnPoints : layout.respawnPoints;
        for (int i = 0; i < points.Count; i++)
        {
            var o = new SceneObject("P" + (i + 1), respawns.transform);
            o.transform.SetPositionAndRotation(points[i].position, points[i].rotation);
            result.respawnPoints.Add(o);
        }

        var letters = new SceneObject("LetterSpawnPoints", root);
        int n = 0;
        foreach (Vector3 p in layout.letterSpawnPoints)
        {
            if (!area.Contains(p))
            {
                continue;
            }
            var o = new SceneObject("LetterSpawn_" + (++n).ToString("00"), letters.transform);
            o.transform.position = p;
            result.letterSpawnPoints.Add(o);
        }

        if (area.Contains(layout.ballStart))
        {
            result.ball = Items.Ball(mats, layout.ballStart, root);
            var pitch = new SceneObject("Pitch", root);
            for (int i = 0; i < layout.goals.Count; i++)
            {
                Pose g = layout.goals[i];
                Items.GoalFrame(mats, g, pitch.transform);
                var trigger = new SceneObject("Gol" + (i == 0 ? "" : " " + (i + 1)), pitch.transform) { layer = Layers.Triggers };
                // Inside the mouth, just behind the goal line.
                trigger.transform.SetPositionAndRotation(g.position - g.forward * 0.9f + new Vector3(0, Items.GoalHeight * 0.5f, 0), g.rotation);
                trigger.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(Items.GoalWidth - 0.4f, Items.GoalHeight - 0.2f, 1.2f) });
                result.goalTriggers.Add(trigger);
            }
        }
        if (area.Contains(layout.mysterySpot))
        {
            var spot = new SceneObject("MysterySpot", root) { layer = Layers.Triggers };
            spot.transform.position = layout.mysterySpot;
            spot.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2.6f, 2f, 2.6f) });
            result.mysterySpot = spot;
        }

        var districts = new SceneObject("Districts", root);
        foreach (District d in layout.districts)
        {
            var o = new SceneObject("District_" + d.name, districts.transform) { layer = Layers.Triggers };
            Bounds v = d.volume;
            o.transform.position = v.center;
            o.AddComponent(new BoxCollider { isTrigger = true, size = v.size });
            result.districtVolumes.Add(o);
        }
    }
}
