/*
 * Makes five motorbike models as procedural meshes, then either assembles them into a new object
 * hierarchy or hangs them on an existing one. LayoutOf turns a kind into a fresh Layout of
 * measurements and two drawing delegates, the mesh methods run those through Cached, and Build or
 * BuildInto places the results. Meshes and plate materials are shared through two static
 * dictionaries, each under its own lock, so altering one alters it for every bike that shows it.
 * Shapes are written in the bike's frame and baked into the frame of the object that carries them,
 * so transforms must stand at their rest pose before their meshes are requested.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Procedural;

/// <summary>The measurements of a built bike, in the bike's frame (metres; origin on the ground midway between the axles, +z forward).</summary>
public sealed record BikeDimensions(
    float FrontWheelRadius,
    float FrontWheelWidth,
    float RearWheelRadius,
    float RearWheelWidth,
    float Wheelbase,
    float ForkRake,
    Vector3 FrontAxle,
    Vector3 RearAxle,
    Vector3 Seat,
    Vector3 RightGrip,
    Vector3 RightPeg,
    Vector3 BodyCenter,
    Vector3 BodySize)
{
    /// <summary>
    /// Lens centre at rest with the bars straight. Unless HeadLampOnBody is set the lamp turns with
    /// the steering, so on a built bike read the live place from the HeadLight transform instead.
    /// </summary>
    public Vector3 HeadLamp { get; init; }

    /// <summary>The head lamp sits on the body (a fixed fairing) rather than on the steering.</summary>
    public bool HeadLampOnBody { get; init; }

    /// <summary>
    /// Centre of the tail lamp's box, which TailLampMesh draws 0.12 wide, 0.05 high and 0.04 deep.
    /// </summary>
    public Vector3 TailLamp { get; init; }

    /// <summary>Centre of the licence plate, tilted back by <see cref="PlateTilt"/> degrees about x.</summary>
    public Vector3 Plate { get; init; }

    /// <summary>
    /// Degrees, given as a positive number and applied as a rotation of minus this about x, which
    /// leans the plate's top edge towards the rear.
    /// </summary>
    public float PlateTilt { get; init; }

    /// <summary>Base centre and size of the delivery bag on the rack.</summary>
    public Vector3 BagBase { get; init; }

    /// <summary>
    /// Width, height and depth. The bag stands on BagBase instead of being centred on it, so the
    /// Street bag with its base at 0.88 and height 0.36 reaches up to 1.24.
    /// </summary>
    public Vector3 BagSize { get; init; }

    /// <summary>
    /// Rear end of the silencer or pipe; x is positive in all five layouts, so it lies on the
    /// bike's right.
    /// </summary>
    public Vector3 ExhaustTip { get; init; }

    /// <summary>Height of the seat point above the ground.</summary>
    public float SeatHeight => Seat.Y;
}

/// <summary>
/// A motorbike built by <see cref="BikeModels.Build(BikePaint, bool)"/>: its root and the named
/// transforms that the bike controller, the rider and the game wire:
/// <list type="bullet">
/// <item><c>BikeModel</c> (the root) › <c>BodyMesh</c>: frame, tank, seat, engine, exhaust, fenders, rack.</item>
/// <item><c>BikeSteeringParent</c>: sits on the steering axis at the top of the fork, tilted back by the rake; its
///   child <c>BikeSteering</c> turns about its local Y axis (the steering axis) and carries <c>SteeringMeshes</c>
///   (fork, handlebar, head lamp), the grips <c>GripLeft</c>/<c>GripRight</c> and the front wheel mount.</item>
/// <item><c>FrontWheelParent</c>: the front wheel mount at the front axle, its up axis along the fork (the wheel
///   slides along it; the rake is <see cref="BikeDimensions.ForkRake"/>, the controller's front wheel angle);
///   <c>FrontWheel</c>, its child, spins about local X.</item>
/// <item><c>RearWheelParent</c> at the rear axle, upright; <c>RearWheel</c> spins about local X.</item>
/// <item><c>SeatPoint</c> (where the rider's hips go), <c>FootPegLeft</c>/<c>FootPegRight</c>,
///   <c>LicencePlate</c> (its own object, for the spark emitter and the scrape sound), <c>DeliveryBag</c> and its
///   child <c>Food</c> (hide it when the bag is empty), <c>HeadLight</c>, <c>TailLight</c>, <c>ExhaustTip</c>.</item>
/// </list>
/// At rest each wheel visual sits at its mount (the suspension fully out), touching the ground.
/// </summary>
public sealed class BikeBuild
{
    /// <summary>
    /// These references are null until Build fills them in. BuildInto dresses a hierarchy the
    /// caller already owns and returns no BikeBuild.
    /// </summary>
    public SceneObject Root = null!;
    /// <summary>
    /// The kind that was really built. It can differ from Paint.Model, because one Build overload
    /// takes the kind separately from the paint.
    /// </summary>
    public BikeModelKind Model;
    public BikePaint Paint = null!;
    /// <summary>
    /// Rest-pose measurements from the layout; they do not follow the transforms once the bike
    /// moves or steers.
    /// </summary>
    public BikeDimensions Dimensions = null!;
    public Transform BikeModel = null!;
    public Transform BodyMesh = null!;
    public Transform BikeSteeringParent = null!;
    public Transform BikeSteering = null!;
    public Transform SteeringMeshes = null!;
    /// <summary>
    /// Kept apart from FrontWheel so that suspension travel along this mount's tilted up axis does
    /// not mix with the wheel's spin about its own x.
    /// </summary>
    public Transform FrontWheelParent = null!;
    public Transform FrontWheel = null!;
    public Transform RearWheelParent = null!;
    public Transform RearWheel = null!;
    public Transform SeatPoint = null!;
    public Transform GripLeft = null!;
    public Transform GripRight = null!;
    public Transform FootPegLeft = null!;
    public Transform FootPegRight = null!;
    public Transform LicencePlate = null!;
    public Transform DeliveryBag = null!;
    /// <summary>
    /// Present even when the bike is built without food; it is then only inactive, so it can be
    /// switched on later.
    /// </summary>
    public Transform Food = null!;
    /// <summary>
    /// Its parent depends on the model: BodyMesh when the layout puts the lamp on the body, as
    /// Sport does, otherwise SteeringMeshes.
    /// </summary>
    public Transform HeadLight = null!;
    public Transform TailLight = null!;
    public Transform ExhaustTip = null!;
}

/// <summary>Builds the motorbike models in their paint variants from procedural meshes.</summary>
public static class BikeModels
{
    /// <summary>What differs from model to model.</summary>
    private sealed class Layout
    {
        /// <summary>
        /// Also read by the shared Steering method, which picks the lower fork leg and handlebar
        /// colours by it, so each layout has to set it.
        /// </summary>
        public BikeModelKind Kind;
        /// <summary>
        /// Axle to axle. The axles sit at plus and minus half of this along z, which keeps the
        /// origin midway between them.
        /// </summary>
        public float Wheelbase = 1.3f;
        /// <summary>
        /// The radii also serve as axle heights, so a larger wheel lifts its axle and still touches
        /// the ground at y = 0.
        /// </summary>
        public float FrontR = 0.3f, RearR = 0.3f, FrontW = 0.08f, RearW = 0.1f;
        public WheelStyle FrontStyle = WheelStyle.Cast5, RearStyle = WheelStyle.Cast5;
        public bool Knobbly;
        /// <summary>
        /// Degrees the fork leans back from the vertical. It sets ForkAxis, the tilt of the
        /// steering parent and the tilt of the fork clamps, which must all agree.
        /// </summary>
        public float Rake = 27f;
        /// <summary>
        /// Distance along the fork from the front axle to ForkTop, not a height.
        /// </summary>
        public float ForkLength = 0.72f;
        /// <summary>
        /// Half the distance between the fork legs: 0.085 puts them at x = -0.085 and 0.085, 0.17
        /// apart.
        /// </summary>
        public float ForkSpread = 0.085f;
        /// <summary>
        /// Grip and Peg are the right-hand points, with positive x; Mirror supplies the left ones.
        /// </summary>
        public Vector3 Grip, Seat, Peg;
        /// <summary>
        /// Handlebar path from the middle outwards, right side only. Its last point lies within
        /// about a centimetre of Grip in each layout, so move the two together or the rider's hand
        /// leaves the bar.
        /// </summary>
        public Vector3[] BarRightHalf = Array.Empty<Vector3>();
        public bool Mirrors = true;
        public Vector3 HeadLamp;
        public float HeadLampRadius = 0.085f;
        public Vector3 TailLamp;
        public Vector3 Plate;
        public float PlateTilt = 12f;
        /// <summary>
        /// Centre of the bag's underside. The racks are drawn from literal numbers in the Body
        /// delegates, so moving this point does not move the rack.
        /// </summary>
        public Vector3 BagBase;
        public Vector3 BagSize = new(0.42f, 0.36f, 0.4f);
        public Vector3 ExhaustTip;
        /// <summary>
        /// Decides the parent of the lamp in both Build and BuildInto, and with it the frame its
        /// lens is baked for.
        /// </summary>
        public bool LampOnBody;
        /// <summary>
        /// Draws the model's own body parts in the bike's frame. The default draws nothing, so a
        /// layout that sets no delegate still builds, with an empty body.
        /// </summary>
        public Action<MeshBuilder, BikePaint, Layout> Body = (_, _, _) => { };
        /// <summary>
        /// Draws only what this model adds to the steering; fork legs, clamps and bars come from
        /// the shared Steering method, which runs first.
        /// </summary>
        public Action<MeshBuilder, BikePaint, Layout> Steering = (_, _, _) => { };

        /// <summary>
        /// For Street, radius 0.3 and wheelbase 1.32 give (0, 0.3, 0.66).
        /// </summary>
        public Vector3 FrontAxle => new(0, FrontR, Wheelbase * 0.5f);

        public Vector3 RearAxle => new(0, RearR, -Wheelbase * 0.5f);

        /// <summary>
        /// Unit vector up the fork. It equals the up axis turned by Euler(-Rake, 0, 0), the
        /// rotation Build gives the steering parent; at a rake of 27 degrees it is about (0, 0.891,
        /// -0.454), up and backwards.
        /// </summary>
        public Vector3 ForkAxis => new(0, MathF.Cos(Rake * VectorMath.Deg2Rad), -MathF.Sin(Rake * VectorMath.Deg2Rad));

        /// <summary>
        /// Pivot of the steering. Street: 0.3 + 0.72 × 0.891 gives a height of about 0.94, and 0.66
        /// - 0.72 × 0.454 gives z of about 0.33.
        /// </summary>
        public Vector3 ForkTop => FrontAxle + ForkAxis * ForkLength;
    }

    /// <summary>
    /// Finished meshes, kept for the life of the program. The paint counts by its Id alone, so two
    /// paints with the same Id share meshes even if their colours differ. The frame is compared
    /// exactly, so a matrix that differs by a rounding error makes another entry.
    /// </summary>
    private static readonly Dictionary<(int paint, BikeModelKind kind, string part, Matrix4x4 frame), Mesh> Cache = new();

    /// <summary>
    /// Returns the stored mesh for this key or makes it with the given delegate. The part name must
    /// be unique to what the delegate draws, because on a hit the delegate is not run or compared.
    /// </summary>
    private static Mesh Cached(BikePaint paint, BikeModelKind kind, string part, Matrix4x4 frame, Action<MeshBuilder> make)
    {
        // Held while the mesh is made as well, so two threads asking for the same part get one
        // mesh between them; the price is that a slow build holds up requests for other parts too.
        lock (Cache)
        {
            if (!Cache.TryGetValue((paint.Id, kind, part, frame), out Mesh? m))
            {
                var b = new MeshBuilder();
                // Has to come before the drawing, so that the bike-frame points the delegate adds
                // end up in the target frame.
                b.ApplyMatrix(frame);
                make(b);
                m = b.ToMesh($"{Paints.ModelName(kind)} {part}");
                // Stored only after drawing has succeeded; if the delegate throws, nothing is kept
                // and the next request tries again.
                Cache[(paint.Id, kind, part, frame)] = m;
            }
            return m;
        }
    }

    // ------------------------------------------------------------------ parts, for any hierarchy

    /// <summary>The model's measurements, without building it.</summary>
    public static BikeDimensions Dimensions(BikeModelKind kind)
    {
        // Each call builds a new Layout, so nothing a caller does to it can leak into another
        // bike.
        Layout s = LayoutOf(kind);
        // BodyCenter and BodySize come from the real bounds of the body mesh, so the first call
        // for a kind does generate that mesh. Colours do not affect bounds; the separate Id files
        // this measuring copy under its own key. Wheels, fork, bars and bag are not in these
        // bounds.
        Mesh body = BodyMesh(kind, Paints.ChopperPreview with { Id = -2 });
        return new BikeDimensions(s.FrontR, s.FrontW, s.RearR, s.RearW, s.Wheelbase, s.Rake,
            s.FrontAxle, s.RearAxle, s.Seat, s.Grip, s.Peg, body.Bounds.Center, body.Bounds.Size)
        {
            HeadLamp = s.HeadLamp,
            TailLamp = s.TailLamp,
            Plate = s.Plate,
            PlateTilt = s.PlateTilt,
            BagBase = s.BagBase,
            BagSize = s.BagSize,
            ExhaustTip = s.ExhaustTip,
            HeadLampOnBody = s.LampOnBody,
        };
    }

    /// <summary>Frame, tank, seat, engine, exhaust, fenders and rack, in the bike's frame.</summary>
    public static Mesh BodyMesh(BikeModelKind kind, BikePaint paint)
    {
        Layout s = LayoutOf(kind);
        // No frame change is needed, because the body's object sits at the bike's origin without
        // rotation.
        return Cached(paint, kind, "body", Matrix4x4.Identity, b => s.Body(b, paint, s));
    }

    /// <summary>
    /// Fork, handlebar, front fender and lamp shell, placed for a frame whose matrix from the bike's frame is
    /// <paramref name="bikeToFrame"/> (the steering transform's frame: world of the bike × inverse world of the steering).
    /// </summary>
    public static Mesh SteeringMesh(BikeModelKind kind, BikePaint paint, Matrix4x4 bikeToFrame)
    {
        // The matrix is part of the cache key. Build and BuildInto pass the matrix of their own
        // steering transform, and they share a mesh only when those matrices are identical.
        Layout s = LayoutOf(kind);
        return Cached(paint, kind, "steering", bikeToFrame, b =>
        {
            // Fork and bars first, then the model's extras; both draw bike-frame points into the
            // same builder and so into one mesh.
            Steering(b, paint, s);
            s.Steering(b, paint, s);
        });
    }

    /// <summary>The head lamp's lens (draw it with <see cref="ModelMaterials.HeadLamp"/>), for a frame as above.</summary>
    public static Mesh HeadLampMesh(BikeModelKind kind, BikePaint paint, Matrix4x4 bikeToFrame)
    {
        Layout s = LayoutOf(kind);
        // The lens is 86 percent of the lamp radius, which leaves a rim of the housing around it:
        // 0.085 becomes about 0.073. White leaves the colour to the lamp material.
        return Cached(paint, kind, "head lamp", bikeToFrame, b => BikeParts.Lens(b, s.HeadLamp, s.HeadLampRadius * 0.86f, Color.White));
    }

    /// <summary>The tail lamp (draw it with <see cref="ModelMaterials.TailLamp"/>), for a frame as above.</summary>
    public static Mesh TailLampMesh(BikeModelKind kind, BikePaint paint, Matrix4x4 bikeToFrame)
    {
        Layout s = LayoutOf(kind);
        return Cached(paint, kind, "tail lamp", bikeToFrame, b =>
        {
            using (b.Paint(Color.White))
            {
                // Centred on the layout's point in the bike's frame. When the frame belongs to an
                // object standing at that point, as in Build, the box ends up around the object's
                // own origin.
                b.BevelBox(s.TailLamp, new Vector3(0.12f, 0.05f, 0.04f), 0.012f);
            }
        });
    }

    /// <summary>A wheel in its own frame: axle along x through the origin.</summary>
    public static Mesh WheelMesh(BikeModelKind kind, BikePaint paint, bool front)
    {
        Layout s = LayoutOf(kind);
        // Front and rear need separate part names, since radius, width and style may differ. The
        // last argument is true for each front wheel, but at the rear only for Sport.
        return Cached(paint, kind, front ? "front wheel" : "rear wheel", Matrix4x4.Identity, b =>
            BikeParts.Wheel(b, front ? s.FrontR : s.RearR, front ? s.FrontW : s.RearW, front ? s.FrontStyle : s.RearStyle,
                RimColor(paint, kind), SpokeColor(paint, kind), s.Knobbly, front || kind == BikeModelKind.Sport));
    }

    /// <summary>The plate slab, centred, its picture facing backwards (−z); draw it with <see cref="PlateMaterial"/>.</summary>
    public static Mesh PlateMesh() => Cached(Paints.All[0], BikeModelKind.Street, "plate", Matrix4x4.Identity, b => BikeParts.PlateSlab(b, new Vector2(0.2f, 0.17f)));

    /// <summary>The open delivery bag standing on its base (the dimensions' bag size).</summary>
    public static Mesh BagMesh(BikeModelKind kind, BikePaint paint)
    {
        Layout s = LayoutOf(kind);
        // Drawn around zero and not at BagBase, because the DeliveryBag object already stands
        // there; adding the offset here would apply it twice.
        return Cached(paint, kind, "bag", Matrix4x4.Identity, b => Props.DeliveryBag(b, Vector3.Zero, s.BagSize, paint.Bag, paint.KindAccent()));
    }

    /// <summary>The meal in the bag, in the bag's frame.</summary>
    public static Mesh FoodMesh(BikeModelKind kind, BikePaint paint)
    {
        Layout s = LayoutOf(kind);
        // Sized from the bag so that it fits inside. No colour is passed on, yet the paint's Id is
        // still in the key, so there is one copy per paint.
        return Cached(paint, kind, "food", Matrix4x4.Identity, b => Props.Meal(b, Vector3.Zero, s.BagSize));
    }

    /// <summary>
    /// Puts a model's meshes into an existing bike hierarchy: the body (and tail lamp) under
    /// <paramref name="body"/> (on the ground at the bike's middle, +z forward), the fork and bars (and the
    /// head lamp) under <paramref name="steering"/>, and a wheel under each wheel transform (at its axle,
    /// spinning about local x). The transforms must be at their rest pose. Each mesh goes on a new child.
    /// </summary>
    public static void BuildInto(BikePaint paint, Transform body, Transform steering, Transform frontWheel, Transform rearWheel)
    {
        // The kind comes from the paint here; unlike Build, there is no way to pass a different
        // one.
        BikeModelKind kind = paint.Model;
        Layout s = LayoutOf(kind);
        // Taken from the live transform, so the hierarchy may stand anywhere in the world, as long
        // as its parts are at rest relative to each other.
        Matrix4x4 bodyWorld = body.LocalToWorldMatrix;
        SceneObject Part(string name, Transform parent, Mesh mesh, Material material, bool shadows = true)
        {
            var o = new SceneObject(name, parent);
            // Copies the parent's layer, so the new visuals stay on the layer the existing bike
            // uses.
            o.Layer = parent.SceneObject.Layer;
            ModelMaterials.Show(o, mesh, material, shadows);
            return o;
        }
        Part("Body mesh", body, BodyMesh(kind, paint), ModelMaterials.Painted);
        // The lamps cast no shadows. This one is baked relative to the body itself, so its child
        // needs no offset.
        Part("Tail lamp", body, TailLampMesh(kind, paint, Matrix4x4.Identity), ModelMaterials.TailLamp, false);
        // Reads left to right: body to world, then world to steering. If the bars were turned at
        // this moment, the turn would be baked into the fork mesh for good.
        Matrix4x4 toSteering = bodyWorld * steering.WorldToLocalMatrix;
        Part("Steering mesh", steering, SteeringMesh(kind, paint, toSteering), ModelMaterials.Painted);
        // Parent and matrix must be chosen by the same flag. A lamp under the body with the
        // steering matrix, or the reverse, would be drawn away from its housing.
        Part("Head lamp", s.LampOnBody ? body : steering, HeadLampMesh(kind, paint, s.LampOnBody ? Matrix4x4.Identity : toSteering), ModelMaterials.HeadLamp, false);
        Part("Wheel mesh", frontWheel, WheelMesh(kind, paint, true), ModelMaterials.Painted);
        // The wheel meshes need no matrix: they are modelled around their axle, and the wheel
        // transforms stand at the axles.
        Part("Wheel mesh", rearWheel, WheelMesh(kind, paint, false), ModelMaterials.Painted);
    }

    // ------------------------------------------------------------------ whole bikes

    /// <summary>Builds the variant's model in its colours.</summary>
    public static BikeBuild Build(BikePaint paint, bool withFood = true) => Build(paint.Model, paint, withFood);

    /// <summary>Builds a model in any paint (the teaser picture paints a model that has no variants).</summary>
    public static BikeBuild Build(BikeModelKind kind, BikePaint paint, bool withFood = true)
    {
        Layout s = LayoutOf(kind);
        var bike = new BikeBuild { Model = kind, Paint = paint };
        // Has to stay unmoved at the world origin until building is done. Child and Into below
        // treat world coordinates as bike coordinates, which holds only there; place the bike
        // after Build returns.
        var root = new SceneObject("BikeModel");
        bike.Root = root;
        bike.BikeModel = root.Transform;

        // Creates an object under a parent, at a point given in the bike's frame and not relative
        // to that parent.
        Transform Child(string name, Transform parent, Vector3 bikePosition)
        {
            var o = new SceneObject(name, parent);
            // Sets the world position, so the local offset under a tilted parent is worked out by
            // the transform. The grips and front axle can therefore use plain layout numbers.
            o.Transform.Position = bikePosition;
            return o.Transform;
        }
        // With the root at the origin, world to local is the same as bike to local, which is the
        // matrix the mesh methods expect.
        Matrix4x4 Into(Transform t) => t.WorldToLocalMatrix;

        bike.BodyMesh = Child("BodyMesh", root.Transform, Vector3.Zero);
        Mesh body = BodyMesh(kind, paint);
        ModelMaterials.Show(bike.BodyMesh.SceneObject, body, ModelMaterials.Painted);

        // Steering: parent on the steering axis, tilted back by the rake.
        bike.BikeSteeringParent = Child("BikeSteeringParent", root.Transform, s.ForkTop);
        // Must be set before any child is placed by position or any mesh baked below it, otherwise
        // they would swing back with the rake. Minus the rake turns the local up axis onto
        // ForkAxis.
        bike.BikeSteeringParent.LocalRotation = Rotation.Euler(-s.Rake, 0, 0);
        // Starts with no offset or turn of its own, so turning it about local y turns the fork
        // about the steering axis while the rake stays on the parent.
        bike.BikeSteering = new SceneObject("BikeSteering", bike.BikeSteeringParent).Transform;
        bike.SteeringMeshes = new SceneObject("SteeringMeshes", bike.BikeSteering).Transform;
        // Baked with the inverse of the raked transform, so that the tilt of the object and the
        // tilt taken out of the mesh cancel and the fork appears where the layout drew it.
        ModelMaterials.Show(bike.SteeringMeshes.SceneObject, SteeringMesh(kind, paint, Into(bike.SteeringMeshes)), ModelMaterials.Painted);
        // Placed before its lens is made, because the next line reads this object's matrix.
        bike.HeadLight = Child("HeadLight", s.LampOnBody ? bike.BodyMesh : bike.SteeringMeshes, s.HeadLamp);
        ModelMaterials.Show(bike.HeadLight.SceneObject, HeadLampMesh(kind, paint, Into(bike.HeadLight)), ModelMaterials.HeadLamp, false);
        // Under BikeSteering and not under the root, so the rider's hands follow the bars when
        // they turn.
        bike.GripLeft = Child("GripLeft", bike.BikeSteering, Mirror(s.Grip));
        bike.GripRight = Child("GripRight", bike.BikeSteering, s.Grip);

        // Wheels: mounts at the axles (the front one along the fork), visuals spinning about local X.
        bike.FrontWheelParent = Child("FrontWheelParent", bike.BikeSteering, s.FrontAxle);
        // Stays at the mount's origin, which is the axle, so the wheel mesh turns about its own
        // centre.
        bike.FrontWheel = new SceneObject("FrontWheel", bike.FrontWheelParent).Transform;
        ModelMaterials.Show(bike.FrontWheel.SceneObject, WheelMesh(kind, paint, true), ModelMaterials.Painted);
        // Child of the root and not of the steering, so it stands upright without the rake.
        bike.RearWheelParent = Child("RearWheelParent", root.Transform, s.RearAxle);
        bike.RearWheel = new SceneObject("RearWheel", bike.RearWheelParent).Transform;
        ModelMaterials.Show(bike.RearWheel.SceneObject, WheelMesh(kind, paint, false), ModelMaterials.Painted);

        // Rider points.
        bike.SeatPoint = Child("SeatPoint", root.Transform, s.Seat);
        // The pegs hang on the root, so unlike the grips they do not move with the steering.
        bike.FootPegLeft = Child("FootPegLeft", root.Transform, Mirror(s.Peg));
        bike.FootPegRight = Child("FootPegRight", root.Transform, s.Peg);

        // Lamps and plate.
        bike.TailLight = Child("TailLight", root.Transform, s.TailLamp);
        // Baked for the lamp's own object, which puts the box around that object's origin.
        // BuildInto bakes the same lamp for the body instead, and the cache holds the two as
        // separate meshes.
        ModelMaterials.Show(bike.TailLight.SceneObject, TailLampMesh(kind, paint, Into(bike.TailLight)), ModelMaterials.TailLamp, false);
        bike.LicencePlate = Child("LicencePlate", root.Transform, s.Plate);
        // Turns the plate about its own centre; the position set just before is not affected.
        bike.LicencePlate.LocalRotation = Rotation.Euler(-s.PlateTilt, 0, 0);
        // PlateMesh is one slab shared by all bikes, cached under a fixed paint and kind. Only the
        // material carries the registration, so the slab must not be changed for a single bike.
        ModelMaterials.Show(bike.LicencePlate.SceneObject, PlateMesh(), PlateMaterial(paint));
        bike.ExhaustTip = Child("ExhaustTip", root.Transform, s.ExhaustTip);

        // Delivery bag with its food.
        bike.DeliveryBag = Child("DeliveryBag", root.Transform, s.BagBase);
        ModelMaterials.Show(bike.DeliveryBag.SceneObject, BagMesh(kind, paint), ModelMaterials.Painted);
        // Sits at the bag's origin, because the meal is modelled in the bag's frame; it moves, and
        // is hidden, with the bag.
        bike.Food = new SceneObject("Food", bike.DeliveryBag).Transform;
        // The meal sits inside the bag's walls, whose shadow already covers its own.
        ModelMaterials.Show(bike.Food.SceneObject, FoodMesh(kind, paint), ModelMaterials.Painted, castShadows: false);
        // Hides the meal without skipping its creation, so BikeBuild.Food is set either way.
        bike.Food.SceneObject.SetActive(withFood);

        // Depends on the kind alone, not on this paint or on withFood.
        bike.Dimensions = Dimensions(kind);
        return bike;
    }

    /// <summary>
    /// Lightens the secondary colour by three tenths of the way to white for the bag's accent: a
    /// channel of 0.5 becomes 0.65.
    /// </summary>
    private static Color KindAccent(this BikePaint p) => Color.Lerp(p.Secondary, Color.White, 0.3f);

    /// <summary>
    /// Reflects a point across the bike's middle plane, from right to left. It suits positions
    /// only; a rotation needs its angle negated by hand.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// The colour is baked into the wheel mesh, and the cache knows the paint only by Id, so a
    /// paint whose colours change under the same Id keeps its old rims.
    /// </summary>
    private static Color RimColor(BikePaint p, BikeModelKind kind) => kind switch
    {
        BikeModelKind.Trail or BikeModelKind.Chopper => Paints.Chrome,
        BikeModelKind.Scooter => p.Secondary,
        _ => p.Accent,
    };

    /// <summary>
    /// Gives the same colours as RimColor for each kind today, but separately: a change to the rims
    /// does not reach the spokes unless it is made here too.
    /// </summary>
    private static Color SpokeColor(BikePaint p, BikeModelKind kind) => kind switch
    {
        BikeModelKind.Trail or BikeModelKind.Chopper => Paints.Chrome,
        BikeModelKind.Scooter => p.Secondary,
        _ => p.Accent,
    };

    /// <summary>
    /// Keyed by the registration text, so paints with the same registration share one material.
    /// Entries are not removed.
    /// </summary>
    private static readonly Dictionary<string, Material> PlateMaterials = new();

    /// <summary>The plate's material: the variant's registration on a plate picture (shared per registration).</summary>
    public static Material PlateMaterial(BikePaint paint)
    {
        // A lock of its own, so making a plate picture does not hold up requests for meshes.
        lock (PlateMaterials)
        {
            if (!PlateMaterials.TryGetValue(paint.Plate, out Material? m))
            {
                // Draws the plate picture, the costly step, so it runs only the first time a
                // registration is seen.
                m = ModelMaterials.Textured(Icons.LicencePlate(paint.Plate), "Plate " + paint.Plate);
                PlateMaterials[paint.Plate] = m;
            }
            return m;
        }
    }

    // ------------------------------------------------------------------ shared steering parts

    private static void Steering(MeshBuilder b, BikePaint p, Layout s)
    {
        // Everything here is measured along the fork from these points, so changing rake, length
        // or spread in a layout moves legs, clamps and axle together.
        Vector3 axle = s.FrontAxle, axis = s.ForkAxis, top = s.ForkTop;
        foreach (float side in new[] { -1f, 1f })
        {
            Vector3 o = new(side * s.ForkSpread, 0, 0);
            // The lower legs end 45 percent of the way up, 0.324 above the axle along a Street
            // fork of 0.72.
            Vector3 mid = axle + axis * (s.ForkLength * 0.45f);
            using (b.Paint(s.Kind == BikeModelKind.Trail ? p.Accent : Paints.DarkMetal))
            {
                // Starts 0.03 below the axle, so the leg encloses it.
                b.Limb(axle + o - axis * 0.03f, mid + o, 0.03f, 0.032f, 8);
            }
            using (b.Paint(Paints.Chrome))
            {
                // Begins 0.02 below the end of the lower leg and is thinner than it, so the joint
                // shows no gap. It runs 0.04 past ForkTop, through the upper clamp.
                b.Limb(mid + o - axis * 0.02f, top + o + axis * 0.04f, 0.022f, 0.022f, 8);
            }
        }
        using (b.Paint(Paints.DarkMetal))
        {
            // Triple clamps, lying across the fork.
            foreach (float along in new[] { -0.12f, 0.02f })
            {
                // The two clamps lie 0.12 below and 0.02 above ForkTop.
                Vector3 c = top + axis * along;
                b.Push();
                b.Transform(c, Rotation.Euler(-s.Rake, 0, 0));
                // The box's thin side is y, which the rotation has turned along the fork. The
                // width is both spreads plus 0.08, or 0.25 at the default spread, so the clamp
                // reaches past both legs.
                b.BevelBox(Vector3.Zero, new Vector3(s.ForkSpread * 2f + 0.08f, 0.035f, 0.08f), 0.012f);
                b.Pop();
            }
            // The stem on the steering axis, joining the lower clamp to the upper one and standing
            // 0.04 above it.
            b.Limb(top - axis * 0.12f, top + axis * 0.06f, 0.025f, 0.025f, 6);
        }
        // Only the right half of the bar path is handed over. Its points are bike-frame literals,
        // so they do not follow ForkTop when rake or fork length change.
        BikeParts.Handlebar(b, s.BarRightHalf, s.Kind == BikeModelKind.Sport ? Paints.DarkMetal : Paints.Chrome, s.Mirrors);
        // Front axle nuts.
        using (b.Paint(Paints.Chrome))
        {
            // Reaches 0.03 past the centre of each leg; as the legs are about that thick, only the
            // ends show.
            b.CylinderX(axle, 0.018f, s.ForkSpread * 2f + 0.06f, 6);
        }
    }

    // ------------------------------------------------------------------ the models

    private static Layout LayoutOf(BikeModelKind kind) => kind switch
    {
        BikeModelKind.Sport => Sport(),
        BikeModelKind.Trail => Trail(),
        BikeModelKind.Scooter => Scooter(),
        BikeModelKind.Chopper => Chopper(),
        _ => Street(),
    };

    /// <summary>The 160 cc delivery bike: round lamp, flat bench seat, tank, single cylinder and a long silencer.</summary>
    private static Layout Street()
    {
        // Fork spread, lamp radius, plate tilt, bag size, wheel style and mirrors keep the Layout
        // defaults, so changing a default changes this model.
        var s = new Layout
        {
            Kind = BikeModelKind.Street,
            Wheelbase = 1.32f,
            FrontR = 0.3f,
            RearR = 0.3f,
            FrontW = 0.085f,
            RearW = 0.105f,
            Rake = 27f,
            ForkLength = 0.72f,
            Grip = new Vector3(0.36f, 1.04f, 0.23f),
            Seat = new Vector3(0, 0.9f, -0.2f),
            Peg = new Vector3(0.2f, 0.32f, -0.06f),
            HeadLamp = new Vector3(0, 0.88f, 0.45f),
            TailLamp = new Vector3(0, 0.8f, -0.83f),
            Plate = new Vector3(0, 0.63f, -0.87f),
            BagBase = new Vector3(0, 0.88f, -0.7f),
            ExhaustTip = new Vector3(0.17f, 0.44f, -0.82f),
        };
        // ForkTop is near (0, 0.94, 0.33), so the bar starts just above it. The end matches Grip
        // to within a centimetre.
        s.BarRightHalf = new[] { new Vector3(0, 1.0f, 0.31f), new Vector3(0.12f, 1.01f, 0.3f), new Vector3(0.24f, 1.04f, 0.25f), new Vector3(0.36f, 1.05f, 0.22f) };
        // Receives the same Layout again as sp. The points taken from sp follow the numbers above;
        // the literal ones have to be moved by hand.
        s.Body = (b, p, sp) =>
        {
            // Frame.
            using (b.Paint(p.Frame))
            {
                // Only the first point is tied to the fork. After a change of rake or fork length
                // the tube still meets the steering head, but the rest of the curve keeps its
                // place.
                b.TubePath(MeshBuilder.Smooth(new[] { sp.ForkTop + new Vector3(0, -0.02f, 0.02f), new Vector3(0, 0.84f, 0.12f), new Vector3(0, 0.8f, -0.08f), new Vector3(0, 0.58f, -0.14f), new Vector3(0, 0.36f, -0.12f) }, 3), 0.03f, 7);
                b.TubePath(MeshBuilder.Smooth(new[] { sp.ForkTop + new Vector3(0, -0.1f, 0.0f), new Vector3(0, 0.6f, 0.3f), new Vector3(0, 0.3f, 0.2f), new Vector3(0, 0.26f, 0.0f) }, 3), 0.026f, 7);
            }
            BikeParts.MirroredTube(b, p.Frame, 0.018f, new Vector3(0.1f, 0.8f, -0.06f), new Vector3(0.11f, 0.82f, -0.62f), new Vector3(0.1f, 0.84f, -0.86f));
            // Swing arm and shocks.
            BikeParts.MirroredTube(b, p.Frame, 0.022f, new Vector3(0.1f, 0.37f, -0.12f), new Vector3(0.1f, 0.31f, -0.66f));
            // Drawn one side at a time with x negated by hand, so a change to one shock must be
            // repeated in the other.
            BikeParts.Shock(b, new Vector3(0.115f, 0.34f, -0.57f), new Vector3(0.115f, 0.8f, -0.44f), p.Accent);
            BikeParts.Shock(b, new Vector3(-0.115f, 0.34f, -0.57f), new Vector3(-0.115f, 0.8f, -0.44f), p.Accent);
            // Engine: crankcase, side covers, inclined cylinder with fins.
            using (b.Paint(Paints.DarkMetal))
            {
                b.BevelBox(new Vector3(0, 0.38f, 0.04f), new Vector3(0.22f, 0.22f, 0.34f), 0.04f);
            }
            using (b.Paint(Paints.Chrome))
            {
                b.CylinderX(new Vector3(0.11f, 0.38f, 0.02f), 0.09f, 0.03f, 10);
                b.CylinderX(new Vector3(-0.11f, 0.4f, 0.1f), 0.07f, 0.03f, 10);
            }
            using (b.Paint(Color.FromHex("#8B939C")))
            {
                // Opens a local frame leaning 22 degrees forward for the fins and the core; the
                // Pop below has to match it, or each later part would be tilted too.
                b.Push();
                b.Transform(new Vector3(0, 0.53f, 0.15f), Rotation.Euler(22, 0, 0));
                for (int i = 0; i < 5; i++)
                {
                    // Five fins 0.016 thick at steps of 0.032, so each gap is as wide as a fin and
                    // the last one sits at 0.128.
                    b.BevelBox(new Vector3(0, i * 0.032f, 0), new Vector3(0.2f, 0.016f, 0.17f), 0.006f);
                }
                // The core runs from -0.01 to 0.15 along the cylinder, which reaches through all
                // five fins and keeps them from floating apart.
                b.Box(new Vector3(0, 0.07f, 0), new Vector3(0.12f, 0.16f, 0.11f));
                b.Pop();
            }
            // Exhaust: header sweeping down and back to a long silencer.
            using (b.Paint(Paints.Chrome))
            {
                b.TubePath(MeshBuilder.Smooth(new[] { new Vector3(0.04f, 0.5f, 0.25f), new Vector3(0.07f, 0.34f, 0.32f), new Vector3(0.13f, 0.22f, 0.18f), new Vector3(0.16f, 0.24f, -0.12f), new Vector3(0.17f, 0.31f, -0.32f) }, 3), 0.024f, 7);
                // Starts 0.02 inside the end of the header to hide the seam. Each profile pair is
                // a radius and the fraction of the length where it applies: 0.055 is reached at 12
                // percent.
                b.LatheBetween(new Vector3(0.17f, 0.31f, -0.3f), sp.ExhaustTip, new[] { new Vector2(0.028f, 0f), new Vector2(0.055f, 0.12f), new Vector2(0.058f, 0.9f), new Vector2(0.045f, 1f) }, 10);
            }
            using (b.Paint(Paints.DarkMetal))
            {
                // The tail pipe sticking out of the silencer's end.
                Vector3 along = Vector3.Normalize(sp.ExhaustTip - new Vector3(0.17f, 0.31f, -0.3f));
                // Begins 0.01 inside the silencer and ends 0.02 beyond ExhaustTip, measured along
                // the silencer's own direction so that it stays in line if the tip moves.
                b.LatheBetween(sp.ExhaustTip - along * 0.01f, sp.ExhaustTip + along * 0.02f, new[] { new Vector2(0.02f, 0f), new Vector2(0.02f, 1f) }, 8);
            }
            // Chain guard.
            using (b.Paint(Paints.DarkMetal))
            {
                b.Push();
                b.Transform(new Vector3(-0.1f, 0.36f, -0.36f), Rotation.Euler(-6, 0, 0));
                b.BevelBox(Vector3.Zero, new Vector3(0.03f, 0.07f, 0.5f), 0.012f);
                b.Pop();
            }
            // Tank with knee pads and a stripe, seat, side covers, tail.
            BikeParts.SmoothPanel(b, p.Primary, 0.34f, 0.06f, (0.0f, 0.82f), (0.3f, 0.85f), (0.42f, 0.92f), (0.37f, 1.0f), (0.18f, 1.03f), (0.0f, 0.99f), (-0.06f, 0.9f));
            // The stripe is 0.352 wide on a 0.34 tank, so it stands 6 mm proud on each side; at
            // equal width the two surfaces would coincide and flicker. The point pairs are (z, y)
            // in side view.
            BikeParts.SmoothPanel(b, p.Secondary, 0.352f, 0.05f, (0.06f, 0.9f), (0.3f, 0.92f), (0.36f, 0.95f), (0.3f, 0.96f), (0.06f, 0.95f));
            BikeParts.Panel(b, Paints.Rubber, 0.356f, 0.04f, (0.0f, 0.84f), (0.16f, 0.85f), (0.14f, 0.93f), (-0.02f, 0.92f));
            using (b.Paint(Paints.Chrome))
            {
                b.Cylinder(new Vector3(0, 1.03f, 0.22f), 0.035f, 0.03f, 8);
            }
            BikeParts.SmoothPanel(b, p.Seat, 0.29f, 0.05f, (0.02f, 0.86f), (-0.04f, 0.95f), (-0.3f, 0.93f), (-0.62f, 0.92f), (-0.68f, 0.86f), (-0.4f, 0.81f));
            BikeParts.SmoothPanel(b, p.Primary, 0.25f, 0.04f, (-0.04f, 0.8f), (-0.38f, 0.82f), (-0.42f, 0.68f), (-0.12f, 0.55f), (0.0f, 0.64f));
            BikeParts.SmoothPanel(b, p.Primary, 0.22f, 0.04f, (-0.36f, 0.84f), (-0.82f, 0.86f), (-0.87f, 0.8f), (-0.8f, 0.74f), (-0.42f, 0.72f));
            BikeParts.Panel(b, p.Secondary, 0.226f, 0.02f, (-0.44f, 0.8f), (-0.8f, 0.82f), (-0.81f, 0.8f), (-0.44f, 0.78f));
            // Rear hugger and plate bracket.
            using (b.Paint(p.Frame))
            {
                // Runs 0.05 outside the tyre, at a radius of 0.35, and follows the wheel's
                // numbers.
                BikeParts.Arc(b, sp.RearAxle, sp.RearR + 0.05f, 95f, 160f, 0.14f, 0.012f);
            }
            using (b.Paint(Paints.DarkMetal))
            {
                // The bracket ends by the plate's centre at (0, 0.63, -0.87), and the rack's top,
                // 0.865 + 0.0125, lies just under the bag's base at 0.88. Both use literals, so
                // they must be edited along with Plate and BagBase.
                b.TubePath(new[] { new Vector3(0, 0.78f, -0.82f), new Vector3(0, 0.7f, -0.87f), new Vector3(0, 0.64f, -0.875f) }, 0.012f, 5);
                // Rear rack under the bag.
                b.BevelBox(new Vector3(0, 0.865f, -0.7f), new Vector3(0.36f, 0.025f, 0.38f), 0.008f);
            }
            // Foot pegs.
            PegPair(b, sp.Peg);
        };
        s.Steering = (b, p, sp) =>
        {
            // Front fender, lamp cowl, speedo.
            using (b.Paint(p.Primary))
            {
                // Wider than the 0.085 tyre and 0.045 outside it. As part of the steering mesh it
                // turns with the bars.
                BikeParts.Arc(b, sp.FrontAxle, sp.FrontR + 0.045f, 25f, 150f, 0.12f, 0.014f, 10);
            }
            BikeParts.LampHousing(b, sp.HeadLamp, sp.HeadLampRadius, 0.1f, p.Primary, Paints.Chrome);
            using (b.Paint(Paints.DarkMetal))
            {
                b.Cylinder(new Vector3(0, 1.04f, 0.34f), 0.055f, 0.04f, 10);
            }
            using (b.Paint(Color.White))
            {
                b.Cylinder(new Vector3(0, 1.062f, 0.34f), 0.045f, 0.005f, 10);
            }
            // Placed relative to the lamp, so the indicators move with it; they end up at x =
            // ±0.15, y = 0.9, z = 0.41.
            Indicators(b, sp.HeadLamp + new Vector3(0, 0.02f, -0.04f), 0.15f);
        };
        return s;
    }

    /// <summary>The faired sport bike: wedge fairing with a windscreen, clip-on bars, a high tail and a short silencer.</summary>
    private static Layout Sport()
    {
        // LampOnBody and Mirrors depart from the defaults: the lamp belongs to the fixed fairing
        // and does not turn with the bars.
        var s = new Layout
        {
            Kind = BikeModelKind.Sport,
            Wheelbase = 1.4f,
            FrontR = 0.31f,
            RearR = 0.315f,
            FrontW = 0.11f,
            RearW = 0.17f,
            FrontStyle = WheelStyle.Cast3,
            RearStyle = WheelStyle.Cast3,
            Rake = 24f,
            ForkLength = 0.68f,
            ForkSpread = 0.095f,
            Grip = new Vector3(0.3f, 0.93f, 0.42f),
            Seat = new Vector3(0, 0.92f, -0.2f),
            Peg = new Vector3(0.19f, 0.43f, -0.24f),
            Mirrors = false,
            HeadLamp = new Vector3(0, 0.8f, 0.915f),
            HeadLampRadius = 0.065f,
            LampOnBody = true,
            TailLamp = new Vector3(0, 0.97f, -0.83f),
            Plate = new Vector3(0, 0.72f, -0.9f),
            PlateTilt = 30f,
            BagBase = new Vector3(0, 0.99f, -0.62f),
            BagSize = new Vector3(0.38f, 0.32f, 0.36f),
            ExhaustTip = new Vector3(0.17f, 0.6f, -0.66f),
        };
        // Starts at x = 0.09, not in the middle, which leaves the two bar halves separate, each
        // near its fork leg.
        s.BarRightHalf = new[] { new Vector3(0.09f, 0.9f, 0.46f), new Vector3(0.2f, 0.92f, 0.44f), new Vector3(0.3f, 0.93f, 0.41f) };
        s.Body = (b, p, sp) =>
        {
            // Twin-spar frame and a banana swing arm.
            BikeParts.MirroredTube(b, p.Frame, 0.03f, sp.ForkTop + new Vector3(0.06f, -0.05f, -0.02f), new Vector3(0.13f, 0.78f, 0.14f), new Vector3(0.13f, 0.66f, -0.12f), new Vector3(0.11f, 0.42f, -0.14f));
            BikeParts.MirroredTube(b, p.Frame, 0.028f, new Vector3(0.11f, 0.44f, -0.14f), new Vector3(0.12f, 0.4f, -0.4f), new Vector3(0.12f, 0.33f, -0.7f));
            BikeParts.Shock(b, new Vector3(0, 0.4f, -0.24f), new Vector3(0, 0.7f, -0.16f), p.Accent);
            // Four-cylinder engine block and headers.
            using (b.Paint(Paints.DarkMetal))
            {
                b.BevelBox(new Vector3(0, 0.43f, 0.08f), new Vector3(0.3f, 0.22f, 0.42f), 0.05f);
                b.Push();
                b.Transform(new Vector3(0, 0.58f, 0.18f), Rotation.Euler(30, 0, 0));
                b.BevelBox(Vector3.Zero, new Vector3(0.34f, 0.2f, 0.2f), 0.04f);
                b.Pop();
            }
            using (b.Paint(Color.FromHex("#8B939C")))
            {
                for (int i = 0; i < 4; i++)
                {
                    // Four pipes at -0.09, -0.03, 0.03 and 0.09, evenly spaced about the middle.
                    // The factors 0.8 and 0.5 draw them together until they share one last point.
                    float x = -0.09f + i * 0.06f;
                    b.TubePath(MeshBuilder.Smooth(new[] { new Vector3(x, 0.56f, 0.3f), new Vector3(x * 0.8f, 0.4f, 0.36f), new Vector3(x * 0.5f, 0.26f, 0.24f), new Vector3(0.02f, 0.24f, 0.02f) }, 2), 0.017f, 6);
                }
            }
            using (b.Paint(Paints.Chrome))
            {
                // Begins at exactly the point where the four headers end; move both together.
                b.TubePath(new[] { new Vector3(0.02f, 0.24f, 0.02f), new Vector3(0.1f, 0.3f, -0.3f), new Vector3(0.16f, 0.5f, -0.5f) }, 0.03f, 7);
            }
            using (b.Paint(Paints.DarkMetal))
            {
                // Six sides make a hexagonal silencer, and the turn of 30 degrees is half of one
                // side's 60.
                b.LatheBetween(new Vector3(0.16f, 0.5f, -0.48f), sp.ExhaustTip, new[] { new Vector2(0.04f, 0f), new Vector2(0.07f, 0.15f), new Vector2(0.065f, 1f) }, 6, MathF.PI / 6f);
            }
            // Fuel tank, seat, tail with its undertray.
            BikeParts.SmoothPanel(b, p.Primary, 0.38f, 0.08f, (-0.05f, 0.84f), (0.3f, 0.84f), (0.42f, 0.96f), (0.3f, 1.07f), (0.04f, 1.06f), (-0.12f, 0.96f));
            BikeParts.SmoothPanel(b, p.Secondary, 0.386f, 0.06f, (0.08f, 1.0f), (0.3f, 1.02f), (0.34f, 1.05f), (0.1f, 1.055f));
            BikeParts.SmoothPanel(b, p.Seat, 0.26f, 0.05f, (-0.08f, 0.92f), (-0.13f, 0.97f), (-0.4f, 0.97f), (-0.46f, 0.93f), (-0.2f, 0.88f));
            BikeParts.SmoothPanel(b, p.Primary, 0.22f, 0.05f, (-0.16f, 0.86f), (-0.45f, 0.92f), (-0.62f, 1.0f), (-0.88f, 1.0f), (-0.86f, 0.93f), (-0.52f, 0.8f), (-0.2f, 0.74f));
            BikeParts.Panel(b, p.Accent, 0.226f, 0.02f, (-0.5f, 0.9f), (-0.84f, 0.99f), (-0.85f, 0.96f), (-0.52f, 0.86f));
            using (b.Paint(Paints.DarkMetal))
            {
                // Ends next to the plate at (0, 0.72, -0.9); the rack on the next line lies under
                // BagBase. Neither follows the layout's numbers.
                b.TubePath(new[] { new Vector3(0, 0.86f, -0.8f), new Vector3(0, 0.8f, -0.88f), new Vector3(0, 0.74f, -0.895f) }, 0.012f, 5);
                b.BevelBox(new Vector3(0, 0.985f, -0.62f), new Vector3(0.3f, 0.022f, 0.34f), 0.008f);
            }
            // Full fairing, fixed to the frame: it wraps around the top of the front wheel.
            BikeParts.SmoothPanel(b, p.Primary, 0.4f, 0.07f, (0.92f, 0.74f), (0.88f, 0.86f), (0.72f, 1.0f), (0.46f, 1.02f), (0.3f, 0.88f), (0.2f, 0.66f), (0.22f, 0.42f), (0.3f, 0.3f), (0.38f, 0.52f), (0.52f, 0.66f), (0.72f, 0.71f));
            BikeParts.Panel(b, p.Accent, 0.406f, 0.02f, (0.82f, 0.84f), (0.76f, 0.9f), (0.3f, 0.72f), (0.28f, 0.62f));
            // Drawn in the body, unlike on Street and Scooter, because the indicators sit on the
            // fairing and must stay still when the bars turn.
            Indicators(b, new Vector3(0, 0.9f, 0.78f), 0.25f);
            BikeParts.Panel(b, p.Secondary, 0.3f, 0.04f, (0.3f, 0.3f), (0.24f, 0.21f), (-0.04f, 0.21f), (-0.08f, 0.32f), (0.12f, 0.34f));
            using (b.Paint(Color.FromHex("#3C4654")))
            {
                // The windscreen is part of the body mesh and shares its painted material, so it
                // is a tinted solid and not a see-through pane.
                b.ExtrudeSideBevelled(new[] { new Vector2(0.74f, 0.98f), new Vector2(0.58f, 1.13f), new Vector2(0.48f, 1.12f), new Vector2(0.5f, 1.0f) }, 0.28f, 0.03f);
            }
            PegPair(b, sp.Peg);
        };
        s.Steering = (b, p, sp) =>
        {
            using (b.Paint(p.Primary))
            {
                // The only steering extra on this model, since lamp and indicators are in the
                // body. It keeps 0.03 clear of the tyre.
                BikeParts.Arc(b, sp.FrontAxle, sp.FrontR + 0.03f, 40f, 130f, 0.13f, 0.012f, 8);
            }
        };
        return s;
    }

    /// <summary>The trail bike: tall, long forks, big thin knobbly wheels, a slim seat and a high silencer.</summary>
    private static Layout Trail()
    {
        // The larger front wheel raises the front axle to 0.35 against 0.33 at the rear, and the
        // long fork brings ForkTop to about (0, 1.12, 0.33).
        var s = new Layout
        {
            Kind = BikeModelKind.Trail,
            Wheelbase = 1.44f,
            FrontR = 0.35f,
            RearR = 0.33f,
            FrontW = 0.08f,
            RearW = 0.11f,
            FrontStyle = WheelStyle.Wire,
            RearStyle = WheelStyle.Wire,
            Knobbly = true,
            Rake = 27f,
            ForkLength = 0.86f,
            ForkSpread = 0.09f,
            Grip = new Vector3(0.41f, 1.2f, 0.28f),
            Seat = new Vector3(0, 1.02f, -0.2f),
            Peg = new Vector3(0.2f, 0.42f, -0.06f),
            HeadLamp = new Vector3(0, 1.02f, 0.5f),
            HeadLampRadius = 0.07f,
            TailLamp = new Vector3(0, 0.97f, -0.86f),
            Plate = new Vector3(0, 0.82f, -0.9f),
            PlateTilt = 20f,
            BagBase = new Vector3(0, 1.0f, -0.68f),
            BagSize = new Vector3(0.38f, 0.34f, 0.36f),
            ExhaustTip = new Vector3(0.16f, 0.76f, -0.74f),
        };
        // Ends at (0.41, 1.21, 0.27), a centimetre from Grip; the hand guards below are placed
        // from Grip and not from this path.
        s.BarRightHalf = new[] { new Vector3(0, 1.15f, 0.37f), new Vector3(0.14f, 1.17f, 0.35f), new Vector3(0.28f, 1.2f, 0.3f), new Vector3(0.41f, 1.21f, 0.27f) };
        s.Body = (b, p, sp) =>
        {
            using (b.Paint(p.Frame))
            {
                b.TubePath(MeshBuilder.Smooth(new[] { sp.ForkTop + new Vector3(0, -0.03f, 0.02f), new Vector3(0, 0.96f, 0.14f), new Vector3(0, 0.92f, -0.1f), new Vector3(0, 0.6f, -0.16f), new Vector3(0, 0.44f, -0.12f) }, 3), 0.028f, 7);
                b.TubePath(MeshBuilder.Smooth(new[] { sp.ForkTop + new Vector3(0, -0.12f, 0.0f), new Vector3(0, 0.62f, 0.3f), new Vector3(0, 0.36f, 0.2f), new Vector3(0, 0.32f, -0.04f) }, 3), 0.026f, 7);
            }
            BikeParts.MirroredTube(b, p.Frame, 0.018f, new Vector3(0.09f, 0.9f, -0.08f), new Vector3(0.1f, 0.94f, -0.6f), new Vector3(0.09f, 0.96f, -0.88f));
            BikeParts.MirroredTube(b, Paints.Chrome, 0.022f, new Vector3(0.09f, 0.46f, -0.14f), new Vector3(0.1f, 0.35f, -0.72f));
            BikeParts.Shock(b, new Vector3(0, 0.46f, -0.34f), new Vector3(0, 0.88f, -0.16f), p.Accent);
            using (b.Paint(Paints.DarkMetal))
            {
                b.BevelBox(new Vector3(0, 0.45f, 0.05f), new Vector3(0.2f, 0.22f, 0.32f), 0.04f);
            }
            using (b.Paint(Color.FromHex("#8B939C")))
            {
                b.Push();
                b.Transform(new Vector3(0, 0.6f, 0.12f), Rotation.Euler(12, 0, 0));
                for (int i = 0; i < 4; i++)
                {
                    b.BevelBox(new Vector3(0, i * 0.032f, 0), new Vector3(0.18f, 0.016f, 0.15f), 0.006f);
                }
                b.Pop();
            }
            // High pipe along the right side.
            using (b.Paint(Paints.Chrome))
            {
                b.TubePath(MeshBuilder.Smooth(new[] { new Vector3(0.04f, 0.56f, 0.24f), new Vector3(0.1f, 0.5f, 0.3f), new Vector3(0.15f, 0.52f, 0.1f), new Vector3(0.16f, 0.66f, -0.2f), new Vector3(0.16f, 0.72f, -0.38f) }, 3), 0.022f, 7);
            }
            using (b.Paint(Paints.DarkMetal))
            {
                // Overlaps the end of the header by about 0.02 along z, so that no gap shows
                // between pipe and silencer.
                b.LatheBetween(new Vector3(0.16f, 0.71f, -0.36f), sp.ExhaustTip, new[] { new Vector2(0.03f, 0f), new Vector2(0.058f, 0.12f), new Vector2(0.055f, 1f) }, 8);
            }
            // Slim tank with radiator shrouds, long flat seat, side plates.
            BikeParts.SmoothPanel(b, p.Primary, 0.3f, 0.06f, (-0.05f, 0.92f), (0.26f, 0.94f), (0.34f, 1.04f), (0.2f, 1.1f), (-0.04f, 1.06f));
            BikeParts.SmoothPanel(b, p.Primary, 0.36f, 0.04f, (0.08f, 0.7f), (0.32f, 0.82f), (0.38f, 0.98f), (0.22f, 1.0f), (0.02f, 0.86f));
            BikeParts.Panel(b, p.Secondary, 0.366f, 0.02f, (0.12f, 0.8f), (0.3f, 0.88f), (0.32f, 0.94f), (0.1f, 0.86f));
            BikeParts.SmoothPanel(b, p.Seat, 0.24f, 0.045f, (0.06f, 1.02f), (-0.02f, 1.09f), (-0.4f, 1.06f), (-0.76f, 1.03f), (-0.78f, 0.98f), (-0.3f, 0.97f));
            BikeParts.SmoothPanel(b, p.Secondary, 0.24f, 0.04f, (-0.1f, 0.98f), (-0.5f, 0.98f), (-0.9f, 1.02f), (-0.92f, 0.96f), (-0.5f, 0.86f), (-0.14f, 0.8f));
            BikeParts.Panel(b, p.Accent, 0.246f, 0.02f, (-0.2f, 0.92f), (-0.36f, 0.92f), (-0.36f, 0.86f), (-0.2f, 0.86f));
            using (b.Paint(Paints.DarkMetal))
            {
                b.TubePath(new[] { new Vector3(0, 0.96f, -0.86f), new Vector3(0, 0.88f, -0.9f), new Vector3(0, 0.84f, -0.905f) }, 0.012f, 5);
                // Its top at 1.001 meets the bag's base at 1.0, so keep this height in step with
                // BagBase.
                b.BevelBox(new Vector3(0, 0.99f, -0.68f), new Vector3(0.32f, 0.022f, 0.36f), 0.008f);
                // Skid plate.
                b.BevelBox(new Vector3(0, 0.3f, 0.06f), new Vector3(0.2f, 0.03f, 0.38f), 0.01f);
            }
            PegPair(b, sp.Peg);
        };
        s.Steering = (b, p, sp) =>
        {
            // High front fender, number board with the lamp, hand guards.
            using (b.Paint(p.Secondary))
            {
                // Hangs the fender 0.2 down the fork from the top, near y = 0.94. The tyre's top
                // is at 0.7, which leaves about 0.24 for the wheel to slide up the fork without
                // touching it.
                Vector3 c = sp.ForkTop - sp.ForkAxis * 0.2f + new Vector3(0, 0, 0.02f);
                b.Push();
                b.Transform(c, Rotation.Euler(-8, 0, 0));
                b.ExtrudeSideBevelled(MeshBuilder.Smooth(new[] { new Vector2(0.34f, -0.02f), new Vector2(0.1f, 0.03f), new Vector2(-0.22f, 0.0f), new Vector2(-0.2f, -0.03f), new Vector2(0.1f, 0.0f), new Vector2(0.34f, -0.05f) }, 2, true), 0.13f, 0.02f);
                b.Pop();
            }
            using (b.Paint(p.Primary))
            {
                b.Push();
                // The board is centred 0.02 behind the lamp, so the lens stands out in front of
                // it, and it moves with HeadLamp.
                b.Transform(sp.HeadLamp + new Vector3(0, 0.02f, -0.02f), Rotation.Euler(-18, 0, 0));
                b.BevelBox(Vector3.Zero, new Vector3(0.22f, 0.26f, 0.05f), 0.03f);
                b.Pop();
            }
            using (b.Paint(p.Secondary))
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    // Works out to x = ±0.37, slightly inboard of the grip and 0.07 ahead of it,
                    // in front of the fingers.
                    Vector3 g = new(side * (sp.Grip.X - 0.04f), sp.Grip.Y, sp.Grip.Z + 0.07f);
                    b.Push();
                    // The angle takes the sign of the side, so the two guards are mirror images;
                    // one fixed angle would turn both the same way.
                    b.Transform(g, Rotation.Euler(0, side * 20f, 0));
                    b.BevelBox(Vector3.Zero, new Vector3(0.14f, 0.08f, 0.03f), 0.015f);
                    b.Pop();
                }
            }
        };
        return s;
    }

    /// <summary>The scooter: small wheels, leg shield, flat floor, a round rear body and a top box.</summary>
    private static Layout Scooter()
    {
        // Draws no pegs. Peg lies at the height of the floor board's top, about 0.31, so the foot
        // transforms that Build makes rest the rider's feet on the floor.
        var s = new Layout
        {
            Kind = BikeModelKind.Scooter,
            Wheelbase = 1.28f,
            FrontR = 0.22f,
            RearR = 0.22f,
            FrontW = 0.09f,
            RearW = 0.1f,
            FrontStyle = WheelStyle.Disc,
            RearStyle = WheelStyle.Disc,
            Rake = 24f,
            ForkLength = 0.8f,
            ForkSpread = 0.07f,
            Grip = new Vector3(0.33f, 1.06f, 0.36f),
            Seat = new Vector3(0, 0.88f, -0.28f),
            Peg = new Vector3(0.14f, 0.32f, 0.12f),
            HeadLamp = new Vector3(0, 1.05f, 0.5f),
            HeadLampRadius = 0.07f,
            TailLamp = new Vector3(0, 0.74f, -0.8f),
            Plate = new Vector3(0, 0.55f, -0.83f),
            PlateTilt = 8f,
            BagBase = new Vector3(0, 0.85f, -0.68f),
            BagSize = new Vector3(0.42f, 0.38f, 0.4f),
            ExhaustTip = new Vector3(0.14f, 0.26f, -0.76f),
        };
        // The fork top is near (0, 0.95, 0.31), lower and further back than the bar's start; the
        // headset cowl drawn in Steering surrounds the bar's middle.
        s.BarRightHalf = new[] { new Vector3(0, 1.04f, 0.42f), new Vector3(0.15f, 1.05f, 0.4f), new Vector3(0.33f, 1.06f, 0.35f) };
        s.Body = (b, p, sp) =>
        {
            // Floor board and tunnel, leg shield, rear body.
            BikeParts.SmoothPanel(b, p.Secondary, 0.38f, 0.03f, (0.3f, 0.24f), (0.36f, 0.3f), (0.0f, 0.31f), (-0.3f, 0.34f), (-0.34f, 0.24f));
            BikeParts.SmoothPanel(b, p.Primary, 0.42f, 0.06f, (0.32f, 0.22f), (0.4f, 0.4f), (0.48f, 0.78f), (0.44f, 0.96f), (0.36f, 0.98f), (0.3f, 0.66f), (0.24f, 0.32f));
            BikeParts.SmoothPanel(b, p.Primary, 0.36f, 0.1f, (-0.14f, 0.3f), (-0.22f, 0.62f), (-0.3f, 0.78f), (-0.7f, 0.8f), (-0.86f, 0.7f), (-0.84f, 0.5f), (-0.56f, 0.36f), (-0.3f, 0.28f));
            BikeParts.Panel(b, p.Accent, 0.366f, 0.02f, (-0.3f, 0.6f), (-0.72f, 0.62f), (-0.74f, 0.58f), (-0.3f, 0.56f));
            BikeParts.SmoothPanel(b, p.Seat, 0.3f, 0.06f, (-0.14f, 0.8f), (-0.18f, 0.88f), (-0.4f, 0.92f), (-0.66f, 0.9f), (-0.72f, 0.82f), (-0.3f, 0.78f));
            // Engine unit and swinging exhaust under the right side.
            using (b.Paint(Paints.DarkMetal))
            {
                b.BevelBox(new Vector3(-0.08f, 0.26f, -0.5f), new Vector3(0.12f, 0.16f, 0.4f), 0.03f);
            }
            using (b.Paint(Paints.Chrome))
            {
                // Ends at z = -0.52 while the silencer starts at -0.5, so the two overlap and hide
                // the joint.
                b.TubePath(MeshBuilder.Smooth(new[] { new Vector3(0.0f, 0.2f, -0.26f), new Vector3(0.1f, 0.16f, -0.4f), new Vector3(0.14f, 0.22f, -0.52f) }, 3), 0.02f, 6);
                b.LatheBetween(new Vector3(0.14f, 0.22f, -0.5f), sp.ExhaustTip, new[] { new Vector2(0.03f, 0f), new Vector2(0.055f, 0.15f), new Vector2(0.05f, 1f) }, 9);
            }
            BikeParts.Shock(b, new Vector3(0.1f, 0.24f, -0.62f), new Vector3(0.1f, 0.56f, -0.52f), p.Accent);
            using (b.Paint(Paints.DarkMetal))
            {
                b.TubePath(new[] { new Vector3(0, 0.6f, -0.8f), new Vector3(0, 0.56f, -0.83f), new Vector3(0, 0.56f, -0.83f) + new Vector3(0, -0.02f, 0f) }, 0.012f, 5);
                // The top, 0.835 + 0.0125, lies just under the bag's base at 0.85.
                b.BevelBox(new Vector3(0, 0.835f, -0.68f), new Vector3(0.34f, 0.025f, 0.36f), 0.008f);
            }
            using (b.Paint(p.Secondary))
            {
                BikeParts.Arc(b, sp.RearAxle, sp.RearR + 0.03f, 100f, 170f, 0.12f, 0.012f, 6);
            }
        };
        s.Steering = (b, p, sp) =>
        {
            // Headset cowl with the lamp, front mudguard over the small wheel.
            using (b.Paint(p.Primary))
            {
                b.Push();
                // Leans the cowl back by half the rake, 12 degrees of 24. The captured s is the
                // same object as sp, because the callers pass the layout that owns the delegate.
                b.Transform(new Vector3(0, 1.04f, 0.44f), Rotation.Euler(-s.Rake * 0.5f, 0, 0));
                b.BevelBox(Vector3.Zero, new Vector3(0.3f, 0.12f, 0.2f), 0.05f);
                b.Pop();
                BikeParts.Arc(b, sp.FrontAxle, sp.FrontR + 0.035f, 20f, 150f, 0.13f, 0.016f, 8);
            }
            BikeParts.LampHousing(b, sp.HeadLamp, sp.HeadLampRadius, 0.06f, p.Secondary, Paints.Chrome);
            Indicators(b, new Vector3(0, 1.03f, 0.5f), 0.14f);
        };
        return s;
    }

    /// <summary>The cruiser shown only as a teaser: low seat, raked fork, tall bars, teardrop tank, fat rear tyre.</summary>
    private static Layout Chopper()
    {
        // The rake of 38 degrees and the long wheelbase put the front axle at z = 0.81 and ForkTop
        // near (0, 1.07, 0.24). Plate tilt, bag size and mirrors keep the Layout defaults.
        var s = new Layout
        {
            Kind = BikeModelKind.Chopper,
            Wheelbase = 1.62f,
            FrontR = 0.34f,
            RearR = 0.31f,
            FrontW = 0.08f,
            RearW = 0.18f,
            FrontStyle = WheelStyle.Wire,
            RearStyle = WheelStyle.Wire,
            Rake = 38f,
            ForkLength = 0.92f,
            ForkSpread = 0.08f,
            Grip = new Vector3(0.38f, 1.28f, 0.06f),
            Seat = new Vector3(0, 0.74f, -0.32f),
            Peg = new Vector3(0.28f, 0.36f, 0.34f),
            HeadLamp = new Vector3(0, 0.92f, 0.5f),
            HeadLampRadius = 0.1f,
            TailLamp = new Vector3(0, 0.66f, -0.9f),
            Plate = new Vector3(0, 0.52f, -0.95f),
            BagBase = new Vector3(0, 0.72f, -0.74f),
            ExhaustTip = new Vector3(0.2f, 0.3f, -0.9f),
        };
        // Rises steeply between the second and third points, from 1.02 to 1.26, which makes the
        // tall bars; the end stays within a centimetre of Grip.
        s.BarRightHalf = new[] { new Vector3(0, 0.98f, 0.26f), new Vector3(0.12f, 1.02f, 0.24f), new Vector3(0.2f, 1.26f, 0.1f), new Vector3(0.38f, 1.28f, 0.05f) };
        s.Body = (b, p, sp) =>
        {
            using (b.Paint(p.Frame))
            {
                b.TubePath(MeshBuilder.Smooth(new[] { sp.ForkTop, new Vector3(0, 0.74f, 0.1f), new Vector3(0, 0.66f, -0.3f), new Vector3(0, 0.34f, -0.4f) }, 3), 0.03f, 7);
                // Leaves the steering head 0.08 below ForkTop, measured along the fork, so the two
                // frame tubes start apart even if the rake changes.
                b.TubePath(MeshBuilder.Smooth(new[] { sp.ForkTop - sp.ForkAxis * 0.08f, new Vector3(0, 0.36f, 0.36f), new Vector3(0, 0.22f, 0.1f), new Vector3(0, 0.24f, -0.4f) }, 3), 0.028f, 7);
            }
            // The end is computed from the wheel radius and wheelbase, (0.12, 0.31, -0.81) here,
            // so the arm keeps reaching the rear axle when those change.
            BikeParts.MirroredTube(b, Paints.Chrome, 0.022f, new Vector3(0.12f, 0.3f, -0.36f), new Vector3(0.12f, sp.RearR, -sp.Wheelbase * 0.5f));
            using (b.Paint(Paints.Chrome))
            {
                // V-twin.
                b.BevelBox(new Vector3(0, 0.32f, -0.02f), new Vector3(0.22f, 0.16f, 0.36f), 0.04f);
                // Both cylinders grow from the same point on the crankcase, one leaning forward
                // and one back by 30 degrees, which puts 60 degrees between them.
                foreach (float ang in new[] { 30f, -30f })
                {
                    b.Push();
                    b.Transform(new Vector3(0, 0.42f, -0.02f), Rotation.Euler(ang, 0, 0));
                    for (int i = 0; i < 5; i++)
                    {
                        // Fins from 0.05 to 0.19 along each cylinder. They are 0.018 thick at
                        // steps of 0.035, so nearly half of each step is left open.
                        b.Cylinder(new Vector3(0, 0.05f + i * 0.035f, 0), 0.07f, 0.018f, 9);
                    }
                    b.Pop();
                }
                b.TubePath(MeshBuilder.Smooth(new[] { new Vector3(0.08f, 0.5f, 0.1f), new Vector3(0.16f, 0.36f, 0.1f), new Vector3(0.2f, 0.3f, -0.3f), sp.ExhaustTip }, 3), 0.03f, 7);
            }
            BikeParts.SmoothPanel(b, p.Primary, 0.3f, 0.08f, (-0.16f, 0.7f), (0.24f, 0.74f), (0.3f, 0.8f), (0.12f, 0.88f), (-0.12f, 0.84f));
            BikeParts.SmoothPanel(b, p.Seat, 0.3f, 0.06f, (-0.16f, 0.68f), (-0.22f, 0.76f), (-0.42f, 0.76f), (-0.56f, 0.84f), (-0.6f, 0.78f), (-0.44f, 0.66f));
            using (b.Paint(p.Primary))
            {
                // At 0.22 it is wider than the 0.18 tyre and covers its edges.
                BikeParts.Arc(b, sp.RearAxle, sp.RearR + 0.04f, 60f, 180f, 0.22f, 0.014f, 10);
            }
            PegPair(b, sp.Peg);
        };
        // Only a lamp housing is added to the shared fork and bars; this model has no front fender
        // and no indicators.
        s.Steering = (b, p, sp) => BikeParts.LampHousing(b, sp.HeadLamp, sp.HeadLampRadius, 0.1f, Paints.Chrome, Paints.Chrome);
        return s;
    }

    /// <summary>
    /// Draws both pegs from the right one. The same point places the FootPegRight transform in
    /// Build, so the visible peg and the rider's foot stay together.
    /// </summary>
    private static void PegPair(MeshBuilder b, Vector3 peg)
    {
        using (b.Paint(Paints.Rubber))
        {
            // Centred on the point and 0.09 long across the bike: for Street it runs from x =
            // 0.155 to 0.245.
            b.CylinderX(peg, 0.016f, 0.09f, 6);
            b.CylinderX(Mirror(peg), 0.016f, 0.09f, 6);
        }
    }

    /// <summary>
    /// Draws a pair of indicators at equal distances either side of the centre. The caller decides
    /// by the delegate it calls from whether they turn with the bars or stay on the body.
    /// </summary>
    private static void Indicators(MeshBuilder b, Vector3 center, float halfSpacing)
    {
        using (b.Paint(Color.FromHex("#FFA51F")))
        {
            foreach (float side in new[] { -1f, 1f })
            {
                Vector3 c = center + new Vector3(side * halfSpacing, 0, 0);
                // A stalk from 0.05 nearer the middle out to the lamp; multiplying by side makes
                // it point inwards on both sides.
                b.TubePath(new[] { c - new Vector3(side * 0.05f, 0, 0), c }, 0.008f, 4, false);
                b.Push();
                // Turns the cone's axis from up to forward, so its length lies along the bike and
                // it widens from 0.018 to 0.026 towards the front.
                b.Transform(c, Rotation.Euler(90, 0, 0));
                b.Cone(Vector3.Zero, 0.018f, 0.026f, 0.05f, 6);
                b.Pop();
            }
        }
    }
}
