/*
 * Builds the whole city in a headless host and checks what came out: renderer and material
 * budgets, occluders, collider layers, gameplay objects and draw distances. Most tests go through
 * BuildInHost, which returns the host together with the CityBuildResult; objects are then found
 * through the result's lists or by name prefix, so those names are part of what is tested. Several
 * tests run for both the day and the event variant, where a region limits what is built and
 * expected counts must be filtered the same way. The last test works on layout and geometry alone,
 * without a host.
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
        CityBuildResult? result = null;
        // The build runs as the scene's own callback, so the objects it makes belong to the loaded
        // scene; the result is captured from there and is set once the scene has loaded.
        var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[] { new SceneDefinition("city", () => result = CityBuilder.Build(options)) },
        });
        host.LoadScene(0);
        host.Step(3);
        return (host, result!);
    }

    public static TheoryData<string> Variants => new() { "day", "event" };

    /// <summary>
    /// Makes new options on every call, so a test may call it again just to read the region. A
    /// variant other than event gives the plain day options.
    /// </summary>
    private static CityBuildOptions OptionsOf(string variant) => variant == "event" ? CityBuildOptions.SnowyEvent() : new CityBuildOptions();

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_city_builds_quietly_with_few_static_renderers_on_shared_materials(string variant)
    {
        (HeadlessHost host, CityBuildResult r) = BuildInHost(OptionsOf(variant));
        using (host)
        {
            // Covers the build and the first three frames, so a warning from a component's
            // start-up counts too.
            Assert.Equal(0, host.Log.Count(LogLevel.Warning));
            Assert.Equal(0, host.Log.Count(LogLevel.Error));
            List<MeshRenderer> renderers = r.Root.GetComponentsInChildren<MeshRenderer>();
            int statics = renderers.Count(x => x.IsStatic);
            // The result counts only the static renderers placed directly under the object named
            // Static; static ones elsewhere in the city are left out here but still count towards
            // the budget below.
            Assert.Equal(r.StaticRenderers, renderers.Count(x => x.IsStatic && x.SceneObject.Transform.Parent?.Name == "Static"));
            Assert.True(statics < 3000, $"{statics} static renderers");
            Assert.True(renderers.Count < 3500, $"{renderers.Count} renderers");
            // The renderer merges static geometry by material: keep the materials few.
            int materials = renderers.Where(x => x.IsStatic).Select(x => x.SharedMaterial).Distinct().Count();
            Assert.True(materials <= 40, $"{materials} materials");
            Assert.All(renderers, x => Assert.NotNull(x.GetComponent<MeshHolder>()?.Mesh));
            // The renderers are in the scene's render world.
            Assert.True(RenderWorld.Of(host.Engine)!.Renderers.Count >= statics);
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_building_has_an_occluder_inside_its_walls_and_none_stands_anywhere_else(string variant)
    {
        (HeadlessHost host, CityBuildResult r) = BuildInHost(OptionsOf(variant));
        using (host)
        {
            OccluderSet set = Assert.Single(RenderWorld.Of(host.Engine)!.Occluders);
            // Without a region the null falls back to true and every building counts; with one, a
            // building belongs if the centre of its footprint lies inside. This has to match the
            // builder's own choice, or the counts below differ.
            List<Bounds> walls = r.Layout.Buildings
                .Where(b => OptionsOf(variant).Region?.Contains(b.Footprint.Center.X, b.Footprint.Center.Y) ?? true)
                .Select(b => b.Box).ToList();
            Assert.Equal(walls.Count, set.Boxes.Count);
            // Equal counts alone would let an occluder stand in the street, so each box must also
            // fit into a building. Min takes the smaller of the two gaps on each axis: walls from
            // 0 to 10 around an occluder from 1 to 9.5 leave 1 and 0.5, so 0.5 is compared with
            // the inset. A millimetre is allowed for rounding.
            foreach (Bounds o in set.Boxes)
            {
                // Inside one building's box, by the inset on every side.
                Assert.Contains(walls, w =>
                    Vector3.Min(o.Min - w.Min, w.Max - o.Max).X >= CityBuilder.OccluderInset - 1e-3f &&
                    Vector3.Min(o.Min - w.Min, w.Max - o.Max).Y >= CityBuilder.OccluderInset - 1e-3f &&
                    Vector3.Min(o.Min - w.Min, w.Max - o.Max).Z >= CityBuilder.OccluderInset - 1e-3f);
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
            // Inactive objects are included because the delivery items and points start switched
            // off, and their triggers have to be on the right layer as well.
            List<Collider> all = r.Root.GetComponentsInChildren<Collider>(includeInactive: true);
            List<MeshCollider> ground = all.OfType<MeshCollider>().ToList();
            // Assert.All passes on an empty list, so the layer checks mean something only after
            // this.
            Assert.NotEmpty(ground);
            Assert.All(ground, c => Assert.Equal(Layers.Ground, c.SceneObject.Layer));
            Assert.All(ground, c => Assert.False(c.IsTrigger));
            // Building colliders are recognised by the prefix of their object's name; renaming
            // those objects empties this list and breaks the count below.
            var buildingBoxes = all.OfType<BoxCollider>().Where(c => c.SceneObject.Name.StartsWith("Building_", StringComparison.Ordinal)).ToList();
            int expected = r.Layout.Buildings.Count(b => OptionsOf(variant).Region?.Contains(b.Footprint.Center.X, b.Footprint.Center.Y) ?? true);
            Assert.Equal(expected, buildingBoxes.Count);
            Assert.All(buildingBoxes, c => Assert.Equal(Layers.Buildings, c.SceneObject.Layer));
            Assert.All(all.Where(c => c.IsTrigger), c => Assert.Equal(Layers.Triggers, c.SceneObject.Layer));
            Assert.Contains(all, c => c.SceneObject.Layer == Layers.Props && c is BoxCollider);
            // Ground under every respawn point: a mesh collider's bounds hold it.
            foreach (SceneObject p in r.RespawnPoints)
            {
                // The point's height is replaced by that of the bounds' centre, so only X and Z
                // decide. A flat piece of ground has bounds with next to no height and would miss
                // a point slightly above it.
                Assert.Contains(ground, g => g.Bounds.Contains(p.Transform.Position with { Y = g.Bounds.Center.Y }));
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
            // The event reads its own gift lists from the same layout, and one item is made for
            // each point.
            Assert.Equal((christmas ? r.Layout.GiftPickupPoints : r.Layout.PickupPoints).Count, r.DeliveryItems.Count);
            Assert.Equal((christmas ? r.Layout.GiftCustomerPoints : r.Layout.CustomerPoints).Count, r.DeliveryPoints.Count);
            foreach (SceneObject item in r.DeliveryItems)
            {
                Assert.Equal(CityBuilder.DeliveryItemTag, item.Tag);
                // Items and points start hidden and appear when something activates them.
                Assert.False(item.ActiveSelf);
                Assert.True(item.GetComponent<Collider>()!.IsTrigger);
                Assert.StartsWith(christmas ? "Gift_" : "Burger_", item.Name, StringComparison.Ordinal);
                // The item itself is inactive, so its models are found only when inactive children
                // are included.
                Assert.NotEmpty(item.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            }
            foreach (SceneObject place in r.DeliveryPoints)
            {
                Assert.Equal(CityBuilder.DeliveryPointTag, place.Tag);
                Assert.False(place.ActiveSelf);
                Assert.True(place.GetComponent<Collider>()!.IsTrigger);
            }
            Assert.Equal(r.Layout.Districts.Count, r.DistrictVolumes.Count);
            Assert.All(r.DistrictVolumes, d => Assert.True(d.GetComponent<BoxCollider>()!.IsTrigger));
            Assert.True(r.RespawnPoints.Count >= 2);
            // Two points with one name would make the distinct count smaller than the list.
            Assert.Equal(r.RespawnPoints.Count, r.RespawnPoints.Select(p => p.Name).Distinct().Count());
            Assert.True(r.LetterSpawnPoints.Count >= 4);

            SceneObject? ball = SceneObject.Find("Ball");
            Assert.NotNull(ball);
            Assert.Same(r.Ball, ball);
            Assert.NotNull(ball.GetComponent<RigidBody>());
            // The ball must collide, unlike the goals below, which only detect what enters them.
            Assert.False(ball.GetComponent<SphereCollider>()!.IsTrigger);
            Assert.Equal(2, r.GoalTriggers.Count);
            Assert.All(r.GoalTriggers, g => Assert.True(g.GetComponent<BoxCollider>()!.IsTrigger));
            Assert.NotNull(r.MysterySpot);
            Assert.True(r.MysterySpot.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.True(r.Layout.Park.Contains(r.MysterySpot.Transform.Position));

            // Showing a burger shows its model too.
            SceneObject first = r.DeliveryItems[0];
            first.SetActive(true);
            host.Step(1);
            Assert.True(first.GetComponentsInChildren<MeshRenderer>().All(m => m.SceneObject.ActiveInHierarchy));
        }
    }

    [Fact]
    public void The_event_keeps_to_its_part_of_the_city_and_walls_it_in()
    {
        (HeadlessHost host, CityBuildResult r) = BuildInHost(CityBuildOptions.SnowyEvent());
        using (host)
        {
            Rect region = CityLayout.DefaultEventRegion;
            // The four lists are joined so that one check covers them all; the message names the
            // object that strayed.
            Assert.All(r.DeliveryItems.Concat(r.DeliveryPoints).Concat(r.RespawnPoints).Concat(r.LetterSpawnPoints),
                o => Assert.True(region.Contains(o.Transform.Position), $"{o.Name} outside the event"));
            // Only the centre has to be inside, as a building at the edge may reach over the
            // border.
            Assert.All(r.Root.GetComponentsInChildren<BoxCollider>().Where(c => c.SceneObject.Name.StartsWith("Building_", StringComparison.Ordinal)),
                c => Assert.True(region.Contains(c.Bounds.Center)));
            // An invisible wall runs along the open southern edge.
            BoxCollider[] walls = SceneObject.Find("Walls")!.GetComponents<BoxCollider>().ToArray();
            // The wall is recognised by its place and length: within 2 m of the region's Z0 edge,
            // and at most a metre shorter than the region is wide.
            Assert.Contains(walls, w => MathF.Abs(w.Center.Z - region.Z0) < 2f && w.Size.X >= region.Width - 1f);
            // The same instance, not an equal one: materials are shared for each look.
            Assert.Same(CityMaterials.For(CityLook.SnowyNight), r.Materials);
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
        // The thin pieces have a separate far model, but it must start at the same distance, or
        // they would vanish or double up where the others change over.
        Assert.Equal(Band(CityDrawRange.FurnitureNear).far, Band(CityDrawRange.FurnitureFarThin).near);
        Assert.Equal(Band(CityDrawRange.BuildingNear).far, Band(CityDrawRange.BuildingFar).near);
        // Thin furniture stops first; all of it before the fog has it, the buildings' stand-ins with the buildings.
        Assert.InRange(Band(CityDrawRange.FurnitureFarThin).far, Band(CityDrawRange.FurnitureFarThin).near, Band(CityDrawRange.FurnitureFar).far);
        // Reaching past the end of the fog would mean drawing furniture that can no longer be
        // seen. The lower limit of 1 rules out a 0, which stands for no limit.
        Assert.InRange(Band(CityDrawRange.FurnitureFar).far, 1f, CityLighting.Fog(look).end);
        Assert.InRange(Band(CityDrawRange.Detail).far, 1f, Band(CityDrawRange.FurnitureFar).far);
        // Zero means no far limit here; read as a distance, it would end the far buildings before
        // they begin.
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
            MeshRenderer[] far = statics.Where(m => m.Name.StartsWith("FurnitureFar_", StringComparison.Ordinal) || m.Name.StartsWith("FurnitureThin_", StringComparison.Ordinal)
                || m.Name.StartsWith("BuildingFar_", StringComparison.Ordinal)).ToArray();
            // Guards the checks that follow, which would pass without a single match if the name
            // prefixes changed.
            Assert.NotEmpty(far);
            Assert.All(far, m => Assert.False(m.CastShadows, m.Name));
            Assert.All(far, m => Assert.True(m.NearCullDistance >= CityLighting.FurnitureDetailDistance, $"{m.Name} from {m.NearCullDistance} m"));
            MeshRenderer[] near = statics.Where(m => m.Name.StartsWith("BuildingNear_", StringComparison.Ordinal) || m.Name.StartsWith("Furniture_", StringComparison.Ordinal)).ToArray();
            Assert.NotEmpty(near);
            Assert.All(near, m => Assert.True(m.NearCullDistance == 0f && m.CullDistance > 0f, m.Name));
            // In the city, where the sun's shadow map lies (the woods outside throw none).
            Assert.All(near.Where(m => m.IsStatic && m.SharedMaterial!.IsLit && m.SharedMaterial.Blend == BlendMode.Opaque), m => Assert.True(m.CastShadows, m.Name));
        }
    }

    [Fact]
    public void Building_the_city_again_reuses_its_meshes()
    {
        (HeadlessHost h1, CityBuildResult first) = BuildInHost(new CityBuildOptions());
        // The mesh references are copied to a list before the first host goes, because its scene
        // cannot be searched afterwards. Only meshes directly under Static are compared.
        var meshes1 = first.Root.GetComponentsInChildren<MeshHolder>().Where(m => m.SceneObject.Transform.Parent?.Name == "Static").Select(m => m.Mesh).ToList();
        // The first city is gone before the second is built, so the meshes must outlive the scene
        // that used them.
        h1.Dispose();
        (HeadlessHost h2, CityBuildResult second) = BuildInHost(new CityBuildOptions());
        using (h2)
        {
            var meshes2 = second.Root.GetComponentsInChildren<MeshHolder>().Where(m => m.SceneObject.Transform.Parent?.Name == "Static").Select(m => m.Mesh).ToList();
            // Zip stops at the shorter list, so a missing mesh would go unnoticed without this
            // check.
            Assert.Equal(meshes1.Count, meshes2.Count);
            // Pairs are compared by reference and by position, so the second build must also place
            // its meshes in the same order.
            Assert.True(meshes1.Zip(meshes2).All(p => ReferenceEquals(p.First, p.Second)), "the second build made new meshes");
            Assert.Same(first.Layout, second.Layout);
        }
    }

    [Fact]
    public void Parked_cars_fill_the_bays_they_are_given()
    {
        var poses = new List<Pose>();
        var options = new CityBuildOptions
        {
            ParkedCar = p =>
            {
                // Noted before the decision below, so that poses counts the calls and not the cars
                // handed back.
                poses.Add(p);
                var car = new SceneObject("Car") { Layer = Layers.Traffic };
                car.Transform.SetPositionAndRotation(p.Position, p.Rotation);
                // Every fifth call answers null to leave a bay empty. With 12 bays, calls 5 and 10
                // do so, and 12 - 12 / 5 = 10 cars are expected.
                return poses.Count % 5 == 0 ? null : car;
            },
        };
        (HeadlessHost host, CityBuildResult r) = BuildInHost(options);
        using (host)
        {
            // The callback is asked once for each bay, including those it leaves empty.
            Assert.Equal(r.Layout.ParkedCarSlots.Count, poses.Count);
            Assert.Equal(poses.Count - poses.Count / 5, r.ParkedCars.Count);
            Assert.All(r.ParkedCars, c => Assert.Equal("ParkedCars", c.Transform.Parent!.Name));
            // The builder may hang the car under ParkedCars, but its world position must still be
            // that of a bay, to within a millimetre.
            Assert.All(r.ParkedCars, c => Assert.Contains(r.Layout.ParkedCarSlots, s => Vector3.Distance(s.Position, c.Transform.Position) < 1e-3f));
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Gameplay_points_are_clear_of_props_and_fences(string variant)
    {
        CityLayout l = CityLayout.ForSeed(1);
        CityBuildOptions o = OptionsOf(variant);
        // The geometry depends on look and region, so each variant is checked against its own
        // props.
        CityGeometry g = CityGeometry.For(l, o.Look, o.Region);
        // Turns centre and size into corners by going half the size each way: a centre at x = 2
        // with a size of 1 spans 1.5 to 2.5.
        var solids = g.PropSolids.SelectMany(s => s.boxes).Select(b => Bounds.FromMinMax(b.center - b.size * 0.5f, b.center + b.size * 0.5f)).ToList();
        // Points given at ground level are raised by half a metre, so that they fall within the
        // body of a prop and not on the face it stands on. Letter points are used at the height
        // they have.
        var points = l.PickupPoints.Concat(l.CustomerPoints).Concat(l.RespawnPoints).Select(p => p.Position + new Vector3(0, 0.5f, 0))
            .Concat(l.LetterSpawnPoints).Concat(l.DogYards.Select(y => y.DogPosition + new Vector3(0, 0.5f, 0)))
            .Concat(l.ThugAlleys.Select(a => a.ThugPosition + new Vector3(0, 0.5f, 0)))
            .Where(p => o.Region?.Contains(p) ?? true);
        foreach (Vector3 p in points)
        {
            // If no box holds the point, the default Bounds comes back, and its size of zero is
            // the sign of a clear spot. A real prop has a size, so it fails the check and is named
            // in the message.
            Bounds hit = solids.FirstOrDefault(b => b.Contains(p));
            Assert.True(hit.Size == Vector3.Zero, $"{p} is inside a prop at {hit}");
        }
    }
}
