/*
 * Builds bikes from their paint variants and checks their meshes, transform hierarchy,
 * proportions, steering and mesh sharing. Most theories take an id from PaintIds and turn it into
 * a bike through Build, where -1 selects the chopper preview that the paint list does not contain.
 * Positions are read in world space from the freshly built bike, so tests that move something
 * record the old values first. The last test builds the same parts into a differently arranged
 * hierarchy with BuildInto and compares them with a whole bike in a common frame.
 */
using System.Numerics;
using Empina.Content.Procedural;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Procedural;

public class BikeModelTests
{
    /// <summary>
    /// Reads the paint list itself, so a new variant is tested without a change here.
    /// </summary>
    public static TheoryData<int> PaintIds()
    {
        var d = new TheoryData<int>();
        foreach (BikePaint p in Paints.All)
        {
            d.Add(p.id);
        }
        return d;
    }

    /// <summary>
    /// The chopper is no entry in Paints.All, so it cannot be reached through an id; any negative
    /// number stands for it.
    /// </summary>
    private static BikeBuild Build(int id) => id < 0 ? BikeModels.Build(BikeModelKind.Chopper, Paints.ChopperPreview) : BikeModels.Build(Paints.Get(id));

    /// <summary>
    /// Names are looked up as text with FindDeep, so renaming a transform in the builder breaks
    /// this list and any other lookup by name.
    /// </summary>
    private static readonly string[] Named =
    {
        "BodyMesh", "BikeSteeringParent", "BikeSteering", "SteeringMeshes", "FrontWheelParent", "FrontWheel", "RearWheelParent", "RearWheel",
        "SeatPoint", "GripLeft", "GripRight", "FootPegLeft", "FootPegRight", "LicencePlate", "DeliveryBag", "Food", "HeadLight", "TailLight", "ExhaustTip",
    };

    [Theory]
    [MemberData(nameof(PaintIds))]
    [InlineData(-1)]
    public void Every_bike_builds_valid_meshes(int id)
    {
        BikeBuild bike = Build(id);
        List<(string name, Mesh mesh, Transform at)> meshes = MeshChecks.Meshes(bike.root);
        Assert.NotEmpty(meshes);
        foreach ((string name, Mesh mesh, Transform _) in meshes)
        {
            MeshChecks.AssertValid($"{bike.paint.name} {name}", mesh);
            Assert.True(mesh.vertexCount < 65536, $"{name} has too many vertices for 16-bit indices");
        }
    }

    [Theory]
    [MemberData(nameof(PaintIds))]
    [InlineData(-1)]
    public void Every_bike_exposes_the_named_transforms_where_the_controller_expects_them(int id)
    {
        BikeBuild bike = Build(id);
        Transform root = bike.root.transform;
        foreach (string name in Named)
        {
            Transform? t = root.FindDeep(name);
            Assert.True(t != null, $"{bike.paint.name}: no {name}");
        }
        Assert.Same(bike.FrontWheelParent, bike.FrontWheel.parent);
        Assert.Same(bike.RearWheelParent, bike.RearWheel.parent);
        // Being anywhere below the steering is enough here, while the wheels above must sit
        // directly under their own parents.
        Assert.True(bike.FrontWheelParent.IsChildOf(bike.BikeSteering), "the front wheel turns with the steering");
        Assert.True(bike.GripLeft.IsChildOf(bike.BikeSteering) && bike.GripRight.IsChildOf(bike.BikeSteering));
        Assert.False(bike.RearWheelParent.IsChildOf(bike.BikeSteering));
        Assert.Same(bike.DeliveryBag, bike.Food.parent);
        // A missing renderer, material or texture turns the whole chain into null, so this one
        // check covers all three.
        Assert.NotNull(bike.LicencePlate.sceneObject.GetComponent<MeshRenderer>()?.sharedMaterial?.texture);
        Assert.True(bike.GripLeft.position.X < 0 && bike.GripRight.position.X > 0, "left is −x");
        Assert.True(bike.FootPegLeft.position.X < 0 && bike.FootPegRight.position.X > 0);
        Assert.True(bike.FrontWheel.position.Z > bike.RearWheel.position.Z, "the bike faces +z");
        Assert.True(bike.LicencePlate.position.Z < bike.RearWheel.position.Z && bike.TailLight.position.Z < bike.RearWheel.position.Z);
    }

    [Theory]
    [MemberData(nameof(PaintIds))]
    [InlineData(-1)]
    public void Every_bike_has_real_world_proportions_and_wheels_that_touch_the_ground(int id)
    {
        BikeBuild bike = Build(id);
        BikeDimensions d = bike.dimensions;
        float wheelbase = Vector3.Distance(bike.FrontWheel.position, bike.RearWheel.position);
        Assert.InRange(wheelbase, 1.2f, 1.7f);
        // The last argument is a number of decimals: both values are rounded to three places
        // before they are compared.
        Assert.Equal(d.wheelbase, wheelbase, 3);
        foreach ((Transform wheel, float radius) in new[] { (bike.FrontWheel, d.frontWheelRadius), (bike.RearWheel, d.rearWheelRadius) })
        {
            Assert.InRange(radius, 0.2f, 0.4f);
            Mesh m = wheel.sceneObject.GetComponent<MeshHolder>()!.mesh!;
            // Centred on the axle, so spinning about local X does not wobble, and just touching the ground.
            Assert.True(MathF.Abs(m.bounds.center.Y) < 0.01f && MathF.Abs(m.bounds.center.Z) < 0.01f, "the wheel mesh is off its axle");
            // One decimal makes this a coarse check: 0.31 and 0.34 both round to 0.3 and agree,
            // while 0.34 and 0.36 do not. The ground contact below is the finer test.
            Assert.Equal(radius, m.bounds.extents.Y, 1);
            // The lowest vertex is found in world space, where the ground is y = 0. The tyre may
            // sink 1 cm into it or hover 2 cm above.
            float lowest = m.vertices.Min(v => wheel.TransformPoint(v).Y);
            Assert.InRange(lowest, -0.01f, 0.02f);
            Assert.Equal(radius, wheel.position.Y, 3);
        }
        Assert.InRange(d.seatHeight, 0.7f, 1.1f);
        Assert.True(bike.GripRight.position.Y > d.seatHeight && bike.GripRight.position.Z > bike.SeatPoint.position.Z);
        // The pegs must be more than 0.3 below the seat, to leave room for the rider's legs.
        Assert.True(bike.FootPegRight.position.Y < d.seatHeight - 0.3f);
        Assert.InRange(d.bodySize.X, 0.3f, 0.9f);
    }

    [Theory]
    [MemberData(nameof(PaintIds))]
    public void Turning_the_steering_keeps_the_front_axle_in_place_and_the_fork_along_the_mount(int id)
    {
        BikeBuild bike = Build(id);
        Vector3 axle = bike.FrontWheelParent.position;
        Vector3 rearAxle = bike.RearWheelParent.position;
        // The mount's up direction follows the fork, so its angle from vertical is the rake.
        float rakeAngle = VectorMath.Angle(bike.FrontWheelParent.up, Vector3.UnitY);
        Assert.Equal(bike.dimensions.forkRake, rakeAngle, 1);
        Assert.True(bike.FrontWheelParent.up.Z < 0f, "the fork leans back");
        Assert.Equal(0f, VectorMath.Angle(bike.RearWheelParent.up, Vector3.UnitY), 2);
        Vector3 grip = bike.GripRight.position;

        // The turn is about the steering's own axis, which leans with the rake, and not about
        // world up. The positions above must be read before this line, as they are compared with
        // the state after it.
        bike.BikeSteering.localRotation = Rotation.Euler(0, 20, 0);

        // An axle 1 cm off the axis would move about 3.5 mm in a turn of 20 degrees, well over the
        // 1 mm allowed.
        Assert.True(Vector3.Distance(axle, bike.FrontWheelParent.position) < 0.001f, "the steering axis must pass through the front axle");
        Assert.Equal(rakeAngle, VectorMath.Angle(bike.FrontWheelParent.up, Vector3.UnitY), 2);
        Assert.True(Vector3.Distance(grip, bike.GripRight.position) > 0.05f, "the grips turn with the bars");
        // The rear wheel is not below the steering, so its position must stay exactly the same,
        // with no tolerance.
        Assert.Equal(rearAxle, bike.RearWheelParent.position);
    }

    [Fact]
    public void The_food_shows_and_hides_on_its_own()
    {
        BikeBuild full = BikeModels.Build(Paints.Get(0));
        BikeBuild empty = BikeModels.Build(Paints.Get(0), withFood: false);
        Assert.True(full.Food.sceneObject.activeSelf);
        Assert.False(empty.Food.sceneObject.activeSelf);
        Assert.True(empty.DeliveryBag.sceneObject.activeSelf);
        // Hidden food still has its mesh, so showing it takes no rebuild.
        Assert.NotNull(empty.Food.sceneObject.GetComponent<MeshHolder>()?.mesh);
    }

    [Fact]
    public void The_paint_variants_name_distinct_ids_and_colours_across_every_model_on_sale()
    {
        Assert.Equal(Paints.All.Count, Paints.All.Select(p => p.id).Distinct().Count());
        Assert.Equal(Paints.All.Count, Paints.All.Select(p => p.name).Distinct().Count());
        // Two variants may share their colours as long as they belong to different models.
        Assert.Equal(Paints.All.Count, Paints.All.Select(p => (p.model, p.primary, p.secondary)).Distinct().Count());
        // Id 0 has to exist, as Paints.Get falls back to it for an unknown id.
        Assert.Contains(Paints.All, p => p.id == 0 && p.model == BikeModelKind.Street);
        Assert.True(Paints.All.Count >= 10);
        foreach (BikeModelKind kind in new[] { BikeModelKind.Street, BikeModelKind.Sport, BikeModelKind.Trail, BikeModelKind.Scooter })
        {
            Assert.NotEmpty(Paints.ForModel(kind));
        }
        Assert.Empty(Paints.ForModel(BikeModelKind.Chopper));
    }

    [Fact]
    public void Bikes_of_one_variant_share_their_meshes_and_different_variants_do_not()
    {
        BikeBuild a = BikeModels.Build(Paints.Get(0)), b = BikeModels.Build(Paints.Get(0)), c = BikeModels.Build(Paints.Get(1));
        Mesh Body(BikeBuild x) => x.BodyMesh.sceneObject.GetComponent<MeshHolder>()!.mesh!;
        // Sharing means that editing the mesh of one bike changes the others of its variant too.
        Assert.Same(Body(a), Body(b));
        Assert.NotSame(Body(a), Body(c));
        // The paint is held in the vertex colours, which is why variants cannot share a mesh.
        Assert.NotEqual(Body(a).colors, Body(c).colors);
    }

    [Fact]
    public void An_unknown_variant_id_falls_back_to_the_starter_with_a_warning()
    {
        // The host has to exist before the lookup, so that the warning ends up in the log read
        // below.
        using var host = new Empina.Platform.Hosting.HeadlessHost(new Empina.Platform.Hosting.HostOptions());
        BikePaint p = Paints.Get(999);
        Assert.Equal(0, p.id);
        Assert.True(host.Log.ContainsPart(Empina.Platform.LogLevel.Warning, "No paint variant 999"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(5)]
    public void Parts_built_into_another_hierarchy_land_where_the_whole_bike_has_them(int id)
    {
        BikePaint paint = Paints.Get(id);
        BikeBuild whole = BikeModels.Build(paint);
        BikeDimensions d = BikeModels.Dimensions(paint.model);
        // A bike laid out another way: lifted root, an upright steering pivot at the front axle.
        var root = new SceneObject("Other bike", new Vector3(3f, 0.5f, -2f));
        root.transform.rotation = Rotation.Euler(0, 30, 0);
        // The -0.5 cancels the root's lift, which leaves this frame at ground level but still
        // turned and shifted sideways. The parts are placed in it with the model's own dimensions.
        var lean = new SceneObject("LeanTransform", new Vector3(0, -0.5f, 0), root.transform);
        var body = new SceneObject("BodyMesh", lean.transform);
        // The pivot sits on the front axle without the rake, so BuildInto must allow for the
        // missing lean when it places the fork and bars.
        var steeringParent = new SceneObject("BikeSteeringParent", d.frontAxle, lean.transform);
        var steering = new SceneObject("BikeSteering", steeringParent.transform);
        var front = new SceneObject("FrontWheel", steering.transform);
        var rear = new SceneObject("RearWheel", d.rearAxle, lean.transform);
        BikeModels.BuildInto(paint, body.transform, steering.transform, front.transform, rear.transform);

        // Takes vertices through world space into the given frame and bounds them there. Turning
        // the mesh's own box instead would give a looser box that depends on the rotation.
        static (Vector3 min, Vector3 max) BoundsIn(Transform meshObject, Transform frame)
        {
            Mesh m = meshObject.sceneObject.GetComponent<MeshHolder>()!.mesh!;
            var points = m.vertices.Select(v => frame.InverseTransformPoint(meshObject.TransformPoint(v))).ToList();
            return (points.Aggregate(Vector3.Min), points.Aggregate(Vector3.Max));
        }
        // The two bikes stand in different places, so each is measured in its own frame: lean for
        // the parts, the root for the whole bike. Both corners must agree within 1 mm.
        void Same(Transform built, Transform original, string what)
        {
            (Vector3 min, Vector3 max) a = BoundsIn(built, lean.transform), b = BoundsIn(original, whole.root.transform);
            Assert.True(Vector3.Distance(a.min, b.min) < 1e-3f && Vector3.Distance(a.max, b.max) < 1e-3f, $"the {what} moved");
        }
        Same(steering.transform.Find("Steering mesh")!, whole.SteeringMeshes, "fork and bars");
        Same(body.transform.Find("Body mesh")!, whole.BodyMesh, "body");
        Same(rear.transform.Find("Wheel mesh")!, whole.RearWheel, "rear wheel");
        // The whole bike's front wheel turns with the rake, so only its hub must agree.
        Assert.True(Vector3.Distance(lean.transform.InverseTransformPoint(front.transform.Find("Wheel mesh")!.position), whole.FrontWheel.position) < 1e-3f);
        Assert.Equal(whole.dimensions.wheelbase, d.wheelbase);
        Assert.Equal(whole.DeliveryBag.position, d.bagBase);
    }
}
