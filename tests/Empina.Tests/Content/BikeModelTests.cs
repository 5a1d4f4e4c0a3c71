/*
 * Builds bikes from the paint table and checks their meshes, named transforms, dimensions and
 * steering. Theories feed paint ids from PaintIds, plus -1 in some, through Build, which turns an
 * id into a BikeBuild whose transforms are then measured in world space. Ground is y = 0, left is
 * -x and forward is +z. The remaining tests cover the paint table itself, mesh sharing, the food
 * flag, and BuildInto, whose parts are compared with those of a whole bike.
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
    /// xUnit finds this by name through MemberData, so a paint added to Paints.All is tested
    /// without touching the theories. The chopper is not in that table, which is why some theories
    /// add the -1 row.
    /// </summary>
    public static TheoryData<int> PaintIds()
    {
        var d = new TheoryData<int>();
        foreach (BikePaint p in Paints.All)
        {
            d.Add(p.Id);
        }
        return d;
    }

    /// <summary>
    /// A negative id selects the chopper preview and must not reach Paints.Get, where an unknown id
    /// such as 999 resolves to the starter paint and the wrong bike would be tested.
    /// </summary>
    private static BikeBuild Build(int id) => id < 0 ? BikeModels.Build(BikeModelKind.Chopper, Paints.ChopperPreview) : BikeModels.Build(Paints.Get(id));

    /// <summary>
    /// Looked up by exact name, so renaming one of these objects in the builder fails the test even
    /// if its BikeBuild property still works.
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
        List<(string name, Mesh mesh, Transform at)> meshes = MeshChecks.Meshes(bike.Root);
        Assert.NotEmpty(meshes);
        foreach ((string name, Mesh mesh, Transform _) in meshes)
        {
            MeshChecks.AssertValid($"{bike.Paint.Name} {name}", mesh);
            // A 16-bit index ends at 65535. The largest mesh accepted here has 65535 vertices,
            // numbered 0 to 65534.
            Assert.True(mesh.VertexCount < 65536, $"{name} has too many vertices for 16-bit indices");
        }
    }

    [Theory]
    [MemberData(nameof(PaintIds))]
    [InlineData(-1)]
    public void Every_bike_exposes_the_named_transforms_where_the_controller_expects_them(int id)
    {
        BikeBuild bike = Build(id);
        Transform root = bike.Root.Transform;
        foreach (string name in Named)
        {
            Transform? t = root.FindDeep(name);
            Assert.True(t != null, $"{bike.Paint.Name}: no {name}");
        }
        // Each wheel must sit directly under its mount, with nothing in between, so that the wheel
        // can spin while the mount holds the tilt.
        Assert.Same(bike.FrontWheelParent, bike.FrontWheel.Parent);
        Assert.Same(bike.RearWheelParent, bike.RearWheel.Parent);
        Assert.True(bike.FrontWheelParent.IsChildOf(bike.BikeSteering), "the front wheel turns with the steering");
        Assert.True(bike.GripLeft.IsChildOf(bike.BikeSteering) && bike.GripRight.IsChildOf(bike.BikeSteering));
        // If the rear mount hung below the steering, turning the bars would swing the rear wheel
        // too.
        Assert.False(bike.RearWheelParent.IsChildOf(bike.BikeSteering));
        Assert.Same(bike.DeliveryBag, bike.Food.Parent);
        // A missing renderer, material or texture each makes the chain null, so this one assertion
        // catches all three.
        Assert.NotNull(bike.LicencePlate.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial?.Texture);
        Assert.True(bike.GripLeft.Position.X < 0 && bike.GripRight.Position.X > 0, "left is −x");
        Assert.True(bike.FootPegLeft.Position.X < 0 && bike.FootPegRight.Position.X > 0);
        Assert.True(bike.FrontWheel.Position.Z > bike.RearWheel.Position.Z, "the bike faces +z");
        Assert.True(bike.LicencePlate.Position.Z < bike.RearWheel.Position.Z && bike.TailLight.Position.Z < bike.RearWheel.Position.Z);
    }

    [Theory]
    [MemberData(nameof(PaintIds))]
    [InlineData(-1)]
    public void Every_bike_has_real_world_proportions_and_wheels_that_touch_the_ground(int id)
    {
        BikeBuild bike = Build(id);
        BikeDimensions d = bike.Dimensions;
        // This is the straight distance between axles, so unequal wheel radii add a little: a
        // height gap of 0.02 over 1.4 adds about 0.00014, which normally disappears in the
        // three-decimal comparison below.
        float wheelbase = Vector3.Distance(bike.FrontWheel.Position, bike.RearWheel.Position);
        Assert.InRange(wheelbase, 1.2f, 1.7f);
        Assert.Equal(d.Wheelbase, wheelbase, 3);
        foreach ((Transform wheel, float radius) in new[] { (bike.FrontWheel, d.FrontWheelRadius), (bike.RearWheel, d.RearWheelRadius) })
        {
            Assert.InRange(radius, 0.2f, 0.4f);
            Mesh m = wheel.SceneObject.GetComponent<MeshHolder>()!.Mesh!;
            // Centred on the axle, so spinning about local X does not wobble, and just touching the ground.
            Assert.True(MathF.Abs(m.Bounds.Center.Y) < 0.01f && MathF.Abs(m.Bounds.Center.Z) < 0.01f, "the wheel mesh is off its axle");
            // Extents are half sizes, so the Y extent is the wheel's radius. One decimal is
            // coarse, as 0.31 and 0.34 both round to 0.3; the lowest-vertex check below is the
            // tight one.
            Assert.Equal(radius, m.Bounds.Extents.Y, 1);
            // Vertices are stored in the wheel's own space and must go through its transform
            // before they can be compared with the ground.
            float lowest = m.Vertices.Min(v => wheel.TransformPoint(v).Y);
            Assert.InRange(lowest, -0.01f, 0.02f);
            // With the ground at y = 0, an axle exactly one radius up is what lets the tyre touch
            // it.
            Assert.Equal(radius, wheel.Position.Y, 3);
        }
        Assert.InRange(d.SeatHeight, 0.7f, 1.1f);
        Assert.True(bike.GripRight.Position.Y > d.SeatHeight && bike.GripRight.Position.Z > bike.SeatPoint.Position.Z);
        Assert.True(bike.FootPegRight.Position.Y < d.SeatHeight - 0.3f);
        Assert.InRange(d.BodySize.X, 0.3f, 0.9f);
    }

    [Theory]
    [MemberData(nameof(PaintIds))]
    public void Turning_the_steering_keeps_the_front_axle_in_place_and_the_fork_along_the_mount(int id)
    {
        BikeBuild bike = Build(id);
        // Vector3 is a value type, so these positions are snapshots that do not follow the
        // transforms when the steering turns below.
        Vector3 axle = bike.FrontWheelParent.Position;
        Vector3 rearAxle = bike.RearWheelParent.Position;
        float rakeAngle = VectorMath.Angle(bike.FrontWheelParent.Up, Vector3.UnitY);
        Assert.Equal(bike.Dimensions.ForkRake, rakeAngle, 1);
        // The angle above has no sign: a fork leaning forward by the same amount would pass it.
        // With +z forward, a negative Z in the up vector means leaning back.
        Assert.True(bike.FrontWheelParent.Up.Z < 0f, "the fork leans back");
        Assert.Equal(0f, VectorMath.Angle(bike.RearWheelParent.Up, Vector3.UnitY), 2);
        Vector3 grip = bike.GripRight.Position;

        // Only points off the steering axis move. A grip 0.3 from the axis turned by 20 degrees
        // travels 2 × 0.3 × sin 10°, about 0.10, well above the 0.05 asked for below, while the
        // axle must stay put.
        bike.BikeSteering.LocalRotation = Rotation.Euler(0, 20, 0);

        Assert.True(Vector3.Distance(axle, bike.FrontWheelParent.Position) < 0.001f, "the steering axis must pass through the front axle");
        Assert.Equal(rakeAngle, VectorMath.Angle(bike.FrontWheelParent.Up, Vector3.UnitY), 2);
        Assert.True(Vector3.Distance(grip, bike.GripRight.Position) > 0.05f, "the grips turn with the bars");
        Assert.Equal(rearAxle, bike.RearWheelParent.Position);
    }

    /// <summary>
    /// Food is built with its mesh in both cases and only its active flag differs, so it can be
    /// shown later without a rebuild. The bag is its parent and has to stay active.
    /// </summary>
    [Fact]
    public void The_food_shows_and_hides_on_its_own()
    {
        BikeBuild full = BikeModels.Build(Paints.Get(0));
        BikeBuild empty = BikeModels.Build(Paints.Get(0), withFood: false);
        Assert.True(full.Food.SceneObject.ActiveSelf);
        Assert.False(empty.Food.SceneObject.ActiveSelf);
        Assert.True(empty.DeliveryBag.SceneObject.ActiveSelf);
        Assert.NotNull(empty.Food.SceneObject.GetComponent<MeshHolder>()?.Mesh);
    }

    [Fact]
    public void The_paint_variants_name_distinct_ids_and_colours_across_every_model_on_sale()
    {
        Assert.Equal(Paints.All.Count, Paints.All.Select(p => p.Id).Distinct().Count());
        Assert.Equal(Paints.All.Count, Paints.All.Select(p => p.Name).Distinct().Count());
        // Two models may share a colour pair, but within one model each pair must be unique, or
        // two entries on sale would look the same.
        Assert.Equal(Paints.All.Count, Paints.All.Select(p => (p.Model, p.Primary, p.Secondary)).Distinct().Count());
        // Id 0 is what an unknown id falls back to, so it has to exist.
        Assert.Contains(Paints.All, p => p.Id == 0 && p.Model == BikeModelKind.Street);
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
        Mesh Body(BikeBuild x) => x.BodyMesh.SceneObject.GetComponent<MeshHolder>()!.Mesh!;
        Assert.Same(Body(a), Body(b));
        Assert.NotSame(Body(a), Body(c));
        // Compares the colours themselves. Two separate meshes with equal colours would pass the
        // check above and fail here, because paint is carried in the vertex colours.
        Assert.NotEqual(Body(a).Colors, Body(c).Colors);
    }

    [Fact]
    public void An_unknown_variant_id_falls_back_to_the_starter_with_a_warning()
    {
        // The host has to exist before the lookup, since the warning is read back from its log.
        using var host = new Empina.Platform.Hosting.HeadlessHost(new Empina.Platform.Hosting.HostOptions());
        BikePaint p = Paints.Get(999);
        Assert.Equal(0, p.Id);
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
        BikeDimensions d = BikeModels.Dimensions(paint.Model);
        // A bike laid out another way: lifted root, an upright steering pivot at the front axle.
        var root = new SceneObject("Other bike", new Vector3(3f, 0.5f, -2f));
        root.Transform.Rotation = Rotation.Euler(0, 30, 0);
        // The -0.5 cancels the root's 0.5 lift, putting this frame's origin back at y = 0. Parts
        // are compared in this frame, so the root's offset and 30 degree turn drop out.
        var lean = new SceneObject("LeanTransform", new Vector3(0, -0.5f, 0), root.Transform);
        var body = new SceneObject("BodyMesh", lean.Transform);
        var steeringParent = new SceneObject("BikeSteeringParent", d.FrontAxle, lean.Transform);
        var steering = new SceneObject("BikeSteering", steeringParent.Transform);
        var front = new SceneObject("FrontWheel", steering.Transform);
        var rear = new SceneObject("RearWheel", d.RearAxle, lean.Transform);
        // The steering pivot here is upright, whereas the whole bike's fork mount is raked, so the
        // fork and bars only match if the rake is made up for when they are built into it.
        BikeModels.BuildInto(paint, body.Transform, steering.Transform, front.Transform, rear.Transform);

        static (Vector3 min, Vector3 max) BoundsIn(Transform meshObject, Transform frame)
        {
            Mesh m = meshObject.SceneObject.GetComponent<MeshHolder>()!.Mesh!;
            // Each vertex goes to world space and then into the shared frame, because the two
            // meshes hang under differently turned parents and their local bounds could not be
            // compared. Aggregate has no seed, so a mesh without vertices throws.
            var points = m.Vertices.Select(v => frame.InverseTransformPoint(meshObject.TransformPoint(v))).ToList();
            return (points.Aggregate(Vector3.Min), points.Aggregate(Vector3.Max));
        }
        // Compares the opposite corners of the two boxes, each within 0.001, and not vertex by
        // vertex. Each part is measured in its own bike's frame.
        void Same(Transform built, Transform original, string what)
        {
            (Vector3 min, Vector3 max) a = BoundsIn(built, lean.Transform), b = BoundsIn(original, whole.Root.Transform);
            Assert.True(Vector3.Distance(a.min, b.min) < 1e-3f && Vector3.Distance(a.max, b.max) < 1e-3f, $"the {what} moved");
        }
        // The child names are part of what BuildInto must provide. If one is missing, Find gives
        // no transform and the test fails inside BoundsIn.
        Same(steering.Transform.Find("Steering mesh")!, whole.SteeringMeshes, "fork and bars");
        Same(body.Transform.Find("Body mesh")!, whole.BodyMesh, "body");
        Same(rear.Transform.Find("Wheel mesh")!, whole.RearWheel, "rear wheel");
        // The whole bike's front wheel turns with the rake, so only its hub must agree.
        Assert.True(Vector3.Distance(lean.Transform.InverseTransformPoint(front.Transform.Find("Wheel mesh")!.Position), whole.FrontWheel.Position) < 1e-3f);
        Assert.Equal(whole.Dimensions.Wheelbase, d.Wheelbase);
        // The bag's position is in world space, so it equals BagBase only while the whole bike's
        // root stays at the origin.
        Assert.Equal(whole.DeliveryBag.Position, d.BagBase);
    }
}
