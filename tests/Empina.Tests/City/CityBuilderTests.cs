/*
 * Builds the whole city in a headless scene and checks what the game and the renderer need from
 * it: few renderers and materials, colliders on the right layers, occluders inside walls, and
 * gameplay objects that are tagged and inactive. Most tests go through BuildInHost, which runs
 * CityBuilder.Build as the scene's load step and returns the host with the build result. Many run
 * twice, for the day city and for the snowy event, which uses only a region of the map. Two need
 * no scene and ask the lighting ranges or the generated geometry directly.
 */
using System.Numerics;
using Empina.Content;
using Empina.Content.City;
using Empina.Content.World;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.City;

public class CityBuilderTests
{
    /// <summary>Builds the city in a scene of a headless host and runs a few frames.</summary>
    private static (HeadlessHost host, CityBuildResult result) BuildInHost(CityBuildOptions options)
    {
        // Assigned inside the scene delegate, so it stays null until the host has loaded the
        // scene.
        CityBuildResult? result = null;
        var host = new HeadlessHost(new HostOptions
        {
            buildList = new[] { new SceneDefinition("city", () => result = CityBuilder.Build(options)) },
        });
        host.LoadScene(0);
        host.Step(3);
        return (host, result!);
    }

    public static TheoryData<string> Variants => new() { "day", "event" };

    /// <summary>
    /// Makes new options on every call, so a test can ask again for the region without holding on
    /// to the ones used for the build.
    /// </summary>
    private static CityBuildOptions OptionsOf(string variant) => variant == "event" ? CityBuildOptions.SnowyEvent() : new CityBuildOptions();

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_city_builds_quietly_with_few_static_renderers_on_shared_materials(string variant)
    {
        (HeadlessHost host, CityBuildResult r) = BuildInHost(OptionsOf(variant));
        using (host)
        {
            Assert.Equal(0, host.Log.Count(LogLevel.Warning));
            Assert.Equal(0, host.Log.Count(LogLevel.Error));
            List<MeshRenderer> renderers = r.root.GetComponentsInChildren<MeshRenderer>();
            int statics = renderers.Count(x => x.isStatic);
            // The result counts only renderers placed directly under the object named "Static";
            // static renderers elsewhere in the city count towards the limits below but not here.
            Assert.Equal(r.staticRenderers, renderers.Count(x => x.isStatic && x.sceneObject.transform.parent?.name == "Static"));
            // A ceiling on draw cost, not an expected count, so the city can change freely below
            // it.
            Assert.True(statics < 3000, $"{statics} static renderers");
            Assert.True(renderers.Count < 3500, $"{renderers.Count} renderers");
            // The renderer merges static geometry by material: keep the materials few.
            int materials = renderers.Where(x => x.isStatic).Select(x => x.sharedMaterial).Distinct().Count();
            Assert.True(materials <= 40, $"{materials} materials");
            Assert.All(renderers, x => Assert.NotNull(x.GetComponent<MeshHolder>()?.mesh));
            // The renderers are in the scene's render world.
            Assert.True(RenderWorld.Of(host.engine)!.Renderers.Count >= statics);
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_building_has_an_occluder_inside_its_walls_and_none_stands_anywhere_else(string variant)
    {
        (HeadlessHost host, CityBuildResult r) = BuildInHost(OptionsOf(variant));
        using (host)
        {
            // The scene must hold exactly one occluder set; Assert.Single returns it, with one box
            // per building.
            OccluderSet set = Assert.Single(RenderWorld.Of(host.engine)!.Occluders);
            // A building counts when the centre of its footprint lies in the region, even if part
            // of it sticks out. Without a region every building counts.
            List<Bounds> walls = r.layout.buildings
                .Where(b => OptionsOf(variant).region?.Contains(b.footprint.center.X, b.footprint.center.Y) ?? true)
                .Select(b => b.box).ToList();
            Assert.Equal(walls.Count, set.boxes.Count);
            // For each axis the check takes the smaller of the gaps at the low and high ends. A
            // wall box from 0 to 10 with an occluder from 1 to 9 gives min(1, 1) = 1, which must
            // reach the inset less a millimetre. An occluder that poked out of the walls could
            // hide things that are in plain view.
            foreach (Bounds o in set.boxes)
            {
                // Inside one building's box, by the inset on every side.
                Assert.Contains(walls, w =>
                    Vector3.Min(o.min - w.min, w.max - o.max).X >= CityBuilder.OccluderInset - 1e-3f &&
                    Vector3.Min(o.min - w.min, w.max - o.max).Y >= CityBuilder.OccluderInset - 1e-3f &&
                    Vector3.Min(o.min - w.min, w.max - o.max).Z >= CityBuilder.OccluderInset - 1e-3f);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Colliders_sit_on_their_layers(string variant)
    {
        (HeadlessHost host, CityBuildResult r) = BuildInHost(OptionsOf(variant));
        using (host)
        {
            // Includes inactive objects because the delivery items and points are switched off
            // after a build, and their triggers must be on the right layer too.
            List<Collider> all = r.root.GetComponentsInChildren<Collider>(includeInactive: true);
            List<MeshCollider> ground = all.OfType<MeshCollider>().ToList();
            Assert.NotEmpty(ground);
            Assert.All(ground, c => Assert.Equal(Layers.Ground, c.sceneObject.layer));
            Assert.All(ground, c => Assert.False(c.isTrigger));
            var buildingBoxes = all.OfType<BoxCollider>().Where(c => c.sceneObject.name.StartsWith("Building_", StringComparison.Ordinal)).ToList();
            // Uses the same footprint-centre rule as the occluder test, so each building in the
            // region has exactly one box collider with this name prefix.
            int expected = r.layout.buildings.Count(b => OptionsOf(variant).region?.Contains(b.footprint.center.X, b.footprint.center.Y) ?? true);
            Assert.Equal(expected, buildingBoxes.Count);
            Assert.All(buildingBoxes, c => Assert.Equal(Layers.Buildings, c.sceneObject.layer));
            // Covers triggers of every kind in the city, so a new one on any other layer fails
            // here.
            Assert.All(all.Where(c => c.isTrigger), c => Assert.Equal(Layers.Triggers, c.sceneObject.layer));
            Assert.Contains(all, c => c.sceneObject.layer == Layers.Props && c is BoxCollider);
            // Ground under every respawn point: a mesh collider's bounds hold it.
            foreach (SceneObject p in r.respawnPoints)
            {
                // Puts the point at the height of the collider's centre, so only x and z decide.
                // This shows that the bounds cover the point, not that the mesh has a surface
                // there.
                Assert.Contains(ground, g => g.bounds.Contains(p.transform.position with { Y = g.bounds.center.Y }));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_gameplay_objects_are_tagged_named_and_waiting(string variant)
    {
        CityBuildOptions options = OptionsOf(variant);
        (HeadlessHost host, CityBuildResult r) = BuildInHost(options);
        using (host)
        {
            bool christmas = variant == "event";
            // The event takes its items and customers from the gift lists of the same layout, so
            // the counts must match those instead.
            Assert.Equal((christmas ? r.layout.giftPickupPoints : r.layout.pickupPoints).Count, r.deliveryItems.Count);
            Assert.Equal((christmas ? r.layout.giftCustomerPoints : r.layout.customerPoints).Count, r.deliveryPoints.Count);
            foreach (SceneObject item in r.deliveryItems)
            {
                Assert.Equal(CityBuilder.DeliveryItemTag, item.tag);
                // Items and places start switched off; whatever runs the deliveries has to
                // activate them.
                Assert.False(item.activeSelf);
                Assert.True(item.GetComponent<Collider>()!.isTrigger);
                Assert.StartsWith(christmas ? "Gift_" : "Burger_", item.name, StringComparison.Ordinal);
                // The item is inactive, so a search without includeInactive would find none of its
                // renderers.
                Assert.NotEmpty(item.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            }
            foreach (SceneObject place in r.deliveryPoints)
            {
                Assert.Equal(CityBuilder.DeliveryPointTag, place.tag);
                Assert.False(place.activeSelf);
                Assert.True(place.GetComponent<Collider>()!.isTrigger);
            }
            Assert.Equal(r.layout.districts.Count, r.districtVolumes.Count);
            Assert.All(r.districtVolumes, d => Assert.True(d.GetComponent<BoxCollider>()!.isTrigger));
            Assert.True(r.respawnPoints.Count >= 2);
            // Names must be unique, so a respawn point can be told apart by its name.
            Assert.Equal(r.respawnPoints.Count, r.respawnPoints.Select(p => p.name).Distinct().Count());
            Assert.True(r.letterSpawnPoints.Count >= 4);

            SceneObject? ball = SceneObject.Find("Ball");
            Assert.NotNull(ball);
            // Finding the ball by name and taking it from the result must lead to the same object.
            Assert.Same(r.ball, ball);
            Assert.NotNull(ball.GetComponent<RigidBody>());
            // The ball has to be solid to be hit, while the goals around it only detect it and are
            // triggers.
            Assert.False(ball.GetComponent<SphereCollider>()!.isTrigger);
            Assert.Equal(2, r.goalTriggers.Count);
            Assert.All(r.goalTriggers, g => Assert.True(g.GetComponent<BoxCollider>()!.isTrigger));
            Assert.NotNull(r.mysterySpot);
            Assert.True(r.mysterySpot.GetComponent<BoxCollider>()!.isTrigger);
            Assert.True(r.layout.park.Contains(r.mysterySpot.transform.position));

            // Showing a burger shows its model too.
            SceneObject first = r.deliveryItems[0];
            first.SetActive(true);
            host.Step(1);
            Assert.True(first.GetComponentsInChildren<MeshRenderer>().All(m => m.sceneObject.activeInHierarchy));
        }
    }

    [Fact]
    public void The_event_keeps_to_its_part_of_the_city_and_walls_it_in()
    {
        (HeadlessHost host, CityBuildResult r) = BuildInHost(CityBuildOptions.SnowyEvent());
        using (host)
        {
            // Everything the player has to reach must lie inside this rectangle, because the event
            // walls off the rest.
            Rect region = CityLayout.EventRegion;
            Assert.All(r.deliveryItems.Concat(r.deliveryPoints).Concat(r.respawnPoints).Concat(r.letterSpawnPoints),
                o => Assert.True(region.Contains(o.transform.position), $"{o.name} outside the event"));
            Assert.All(r.root.GetComponentsInChildren<BoxCollider>().Where(c => c.sceneObject.name.StartsWith("Building_", StringComparison.Ordinal)),
                c => Assert.True(region.Contains(c.bounds.center)));
            // An invisible wall runs along the open southern edge.
            BoxCollider[] walls = SceneObject.Find("Walls")!.GetComponents<BoxCollider>().ToArray();
            // Accepts a wall within 2 units of the region's southern edge that is at most 1 unit
            // shorter than the region is wide.
            Assert.Contains(walls, w => MathF.Abs(w.center.Z - region.z0) < 2f && w.size.X >= region.width - 1f);
            // Materials are shared per look: asking again for the same look must give the same
            // object the build used.
            Assert.Same(CityMaterials.For(CityLook.SnowyNight), r.materials);
        }
    }

    [Theory]
    [InlineData(CityLook.Day)]
    [InlineData(CityLook.Dusk)]
    [InlineData(CityLook.SnowyNight)]
    public void Near_and_far_models_take_over_from_each_other_at_one_distance(CityLook look)
    {
        (float near, float far) Band(CityDrawRange r) => CityLighting.DrawRange(look, r);
        // Where the full models stop, the plain ones start: no gap to see through, no stretch drawn twice.
        Assert.Equal(Band(CityDrawRange.FurnitureNear).far, Band(CityDrawRange.FurnitureFar).near);
        Assert.Equal(Band(CityDrawRange.FurnitureNear).far, Band(CityDrawRange.FurnitureFarThin).near);
        Assert.Equal(Band(CityDrawRange.BuildingNear).far, Band(CityDrawRange.BuildingFar).near);
        // Thin furniture stops first; all of it before the fog has it, the buildings' stand-ins with the buildings.
        Assert.InRange(Band(CityDrawRange.FurnitureFarThin).far, Band(CityDrawRange.FurnitureFarThin).near, Band(CityDrawRange.FurnitureFar).far);
        // The lower limit of 1 rules out a far value of 0, which marks a range without an end.
        Assert.InRange(Band(CityDrawRange.FurnitureFar).far, 1f, CityLighting.Fog(look).end);
        Assert.InRange(Band(CityDrawRange.Detail).far, 1f, Band(CityDrawRange.FurnitureFar).far);
        Assert.Equal(0f, Band(CityDrawRange.BuildingFar).far);
        Assert.Equal((0f, 0f), Band(CityDrawRange.Whole));
    }

    [Fact]
    public void Far_stand_ins_throw_no_shadows_and_are_drawn_only_past_their_full_models()
    {
        (HeadlessHost host, CityBuildResult r) = BuildInHost(new CityBuildOptions());
        using (host)
        {
            List<MeshRenderer> statics = SceneObject.Find("Static")!.GetComponentsInChildren<MeshRenderer>();
            // The sets are picked by name prefix, so renaming these objects in the builder means
            // changing the prefixes here.
            MeshRenderer[] far = statics.Where(m => m.name.StartsWith("FurnitureFar_", StringComparison.Ordinal) || m.name.StartsWith("FurnitureThin_", StringComparison.Ordinal)
                || m.name.StartsWith("BuildingFar_", StringComparison.Ordinal)).ToArray();
            // Assert.All passes on an empty list, so without this check a changed prefix would
            // make the tests below pass without testing anything.
            Assert.NotEmpty(far);
            Assert.All(far, m => Assert.False(m.castShadows, m.name));
            Assert.All(far, m => Assert.True(m.nearCullDistance >= CityLighting.FurnitureDetailDistance, $"{m.name} from {m.nearCullDistance} m"));
            MeshRenderer[] near = statics.Where(m => m.name.StartsWith("BuildingNear_", StringComparison.Ordinal) || m.name.StartsWith("Furniture_", StringComparison.Ordinal)).ToArray();
            Assert.NotEmpty(near);
            // Full models are drawn from the camera outwards, and must have a real distance at
            // which they stop.
            Assert.All(near, m => Assert.True(m.nearCullDistance == 0f && m.cullDistance > 0f, m.name));
            // In the city, where the sun's shadow map lies (the woods outside throw none).
            Assert.All(near.Where(m => m.isStatic && m.sharedMaterial!.lit && m.sharedMaterial.blend == BlendMode.Opaque), m => Assert.True(m.castShadows, m.name));
        }
    }

    [Fact]
    public void Building_the_city_again_reuses_its_meshes()
    {
        (HeadlessHost h1, CityBuildResult first) = BuildInHost(new CityBuildOptions());
        // Gathers the meshes before the host is disposed, because the scene is needed to find
        // them.
        var meshes1 = first.root.GetComponentsInChildren<MeshHolder>().Where(m => m.sceneObject.transform.parent?.name == "Static").Select(m => m.mesh).ToList();
        // The first scene is gone before the second is built, so the meshes must be kept somewhere
        // that outlives a scene.
        h1.Dispose();
        (HeadlessHost h2, CityBuildResult second) = BuildInHost(new CityBuildOptions());
        using (h2)
        {
            var meshes2 = second.root.GetComponentsInChildren<MeshHolder>().Where(m => m.sceneObject.transform.parent?.name == "Static").Select(m => m.mesh).ToList();
            Assert.Equal(meshes1.Count, meshes2.Count);
            // Compares pairs in order, so the second build must also create its objects in the
            // same order. The counts are compared first because Zip stops at the shorter list.
            Assert.True(meshes1.Zip(meshes2).All(p => ReferenceEquals(p.First, p.Second)), "the second build made new meshes");
            Assert.Same(first.layout, second.layout);
        }
    }

    [Fact]
    public void Parked_cars_fill_the_bays_they_are_given()
    {
        var poses = new List<Pose>();
        var options = new CityBuildOptions
        {
            parkedCar = p =>
            {
                // Records each call, so the test can check that the builder asks once per bay.
                poses.Add(p);
                var car = new SceneObject("Car") { layer = Layers.Traffic };
                car.transform.SetPositionAndRotation(p.position, p.rotation);
                // Every fifth call returns null, which the builder must take as an empty bay.
                return poses.Count % 5 == 0 ? null : car;
            },
        };
        (HeadlessHost host, CityBuildResult r) = BuildInHost(options);
        using (host)
        {
            Assert.Equal(r.layout.parkedCarSlots.Count, poses.Count);
            // Whole-number division counts the nulls: 12 bays would give 12 − 12 / 5 = 10 cars.
            Assert.Equal(poses.Count - poses.Count / 5, r.parkedCars.Count);
            Assert.All(r.parkedCars, c => Assert.Equal("ParkedCars", c.transform.parent!.name));
            // Each car must stand within a millimetre of one of the layout's bays.
            Assert.All(r.parkedCars, c => Assert.Contains(r.layout.parkedCarSlots, s => Vector3.Distance(s.position, c.transform.position) < 1e-3f));
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Gameplay_points_are_clear_of_props_and_fences(string variant)
    {
        // Works on the layout and geometry alone, with no host or scene.
        CityLayout l = CityLayout.ForSeed(1);
        CityBuildOptions o = OptionsOf(variant);
        CityGeometry g = CityGeometry.For(l, o.look, o.region);
        // Turns centre and size into a box with corners: centre 5 and size 2 give 4 to 6 on that
        // axis.
        var solids = g.propSolids.SelectMany(s => s.boxes).Select(b => Bounds.FromMinMax(b.center - b.size * 0.5f, b.center + b.size * 0.5f)).ToList();
        // Most points are lifted by 0.5, so they are tested above the ground, at a height where a
        // prop would be in the way. Letter points are used as they are. Points outside the region
        // are dropped.
        var points = l.pickupPoints.Concat(l.customerPoints).Concat(l.respawnPoints).Select(p => p.position + new Vector3(0, 0.5f, 0))
            .Concat(l.letterSpawnPoints).Concat(l.dogYards.Select(y => y.dogPosition + new Vector3(0, 0.5f, 0)))
            .Concat(l.thugAlleys.Select(a => a.thugPosition + new Vector3(0, 0.5f, 0)))
            .Where(p => o.region?.Contains(p) ?? true);
        foreach (Vector3 p in points)
        {
            // Bounds is a value type, so when no box holds the point FirstOrDefault returns one of
            // size zero. That is why a zero size means the point is clear.
            Bounds hit = solids.FirstOrDefault(b => b.Contains(p));
            Assert.True(hit.size == Vector3.Zero, $"{p} is inside a prop at {hit}");
        }
    }
}
