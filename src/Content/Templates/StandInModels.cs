/*
 * Builds a box-and-cylinder bike and rider, and the target transforms for the rider's animation.
 * BuildBike turns a tuning's wheelbase and wheel sizes into four meshes, one for each transform in
 * a BikeModelSlots. The rider comes from the Skeleton table: BuildRider makes a hierarchy of scene
 * objects from it, while RiderBodyMesh walks the same rows with matrices to get a single mesh.
 * Both take their angles from RidingPose and their box centres from ShapeCentre, so an edit to a
 * row or to either helper changes both. For a physical rider, the finished hierarchy and a capsule
 * per bone with mass go to RagdollBuilder, which adds bodies and joints.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.Templates;

/// <summary>
/// Where a bike model's visuals go. <see cref="Body"/> sits on the ground under the bike's centre
/// (x right, y up, z forward) and leans with the bike; <see cref="Steering"/> sits at the front axle and
/// turns with the handlebar; each wheel transform sits at its axle and spins about its x axis.
/// </summary>
public sealed class BikeModelSlots
{
    /// <summary>
    /// The transforms are only stored here; BuildBike later reads the SceneObject of each, so all
    /// four must be set by then.
    /// </summary>
    public BikeModelSlots(Transform body, Transform steering, Transform frontWheel, Transform rearWheel)
    {
        this.Body = body;
        this.Steering = steering;
        this.FrontWheel = frontWheel;
        this.RearWheel = rearWheel;
    }

    public Transform Body;
    public Transform Steering;
    public Transform FrontWheel;
    public Transform RearWheel;
}

/// <summary>A humanoid built under a parent: its animator (with the bone table filled), head and bones.</summary>
public sealed class RiderSkeleton
{
    /// <summary>
    /// Both dictionaries start empty: BuildRider fills Bones as it walks the table, and
    /// RagdollBuilder.AddBodies fills Bodies.
    /// </summary>
    public RiderSkeleton(Transform root, Animator animator)
    {
        this.Root = root;
        this.Animator = animator;
    }

    public Transform Root;
    public Animator Animator;
    /// <summary>
    /// RagdollBuilder.AddBodies looks up each capsule's bone here and skips a capsule whose bone is
    /// missing, so this must be filled before it runs.
    /// </summary>
    public readonly Dictionary<HumanBone, Transform> Bones = new();
    /// <summary>
    /// Holds only the bones that were given a capsule, and stays empty for a rider built with
    /// physical false. Hands, feet, spine and neck have no entry, so look bodies up with
    /// TryGetValue.
    /// </summary>
    public readonly Dictionary<HumanBone, RigidBody> Bodies = new();

    /// <summary>
    /// Gives null for a bone that was not built, where the dictionary's indexer would throw.
    /// </summary>
    public Transform? Bone(HumanBone b) => Bones.TryGetValue(b, out Transform? t) ? t : null;
}

/// <summary>
/// Stand-in models made of boxes and cylinders, used until the modelled bikes and rider are in: a
/// bike of any tuning's size and a jointed rider whose riding pose and ragdoll share one skeleton.
/// </summary>
public static class StandInModels
{
    /// <summary>
    /// These colours are baked into the vertices by PrimitiveMeshBuilder, which is why parts of
    /// different colours can share one mesh and one material.
    /// </summary>
    private static readonly Color Tyre = new(0.08f, 0.08f, 0.09f);
    private static readonly Color Metal = new(0.55f, 0.56f, 0.6f);
    private static readonly Color Dark = new(0.15f, 0.15f, 0.17f);
    private static readonly Color Suit = new(0.12f, 0.2f, 0.45f);
    private static readonly Color Skin = new(0.85f, 0.66f, 0.5f);
    private static readonly Color Helmet = new(0.95f, 0.95f, 0.95f);

    /// <summary>A bike of boxes: frame, tank, seat, engine, exhaust, fork, handlebar, wheels; one mesh per slot.</summary>
    public static void BuildBike(BikeModelSlots slots, BikeTuning t)
    {
        float wb = t.Wheelbase;
        float rF = t.Geometry.FrontWheelRadius;
        float rR = t.Geometry.RearWheelRadius;
        // The reference height for the body parts: the larger wheel's diameter plus 0.1 m. With
        // radii of 0.3 and 0.28 it is 0.7, which puts the seat's centre at 0.7 * 0.84 = 0.588.
        // SeatPosition repeats this formula, so change both together or the rider leaves the seat.
        float top = MathF.Max(rF, rR) * 2f + 0.1f;
        Material m = PrimitiveMeshes.VertexColoured;
        // Heights count from the ground and z from the middle of the wheelbase, so the rear axle
        // lies near -wb * 0.5. The swing arm, for example, is centred at -0.3 wb and 0.42 wb long:
        // it runs from -0.09 wb to -0.51 wb at the height of the rear axle, rR.
        Mesh body = new PrimitiveMeshBuilder()
            .Box(new Vector3(0.2f, 0.22f, wb * 0.75f), new Vector3(0f, top * 0.72f, 0.02f), t.Paint)
            .Box(new Vector3(0.3f, 0.2f, wb * 0.28f), new Vector3(0f, top * 0.86f, wb * 0.14f), t.Paint)
            .Box(new Vector3(0.26f, 0.08f, wb * 0.34f), new Vector3(0f, top * 0.84f, -wb * 0.18f), Dark)
            .Box(new Vector3(0.3f, 0.26f, wb * 0.26f), new Vector3(0f, top * 0.45f, 0.02f), Metal)
            .Box(new Vector3(0.08f, 0.08f, wb * 0.5f), new Vector3(0.18f, rR * 0.9f, -wb * 0.25f), Metal)
            .Box(new Vector3(0.16f, 0.06f, wb * 0.42f), new Vector3(0f, rR, -wb * 0.3f), Dark)
            .Box(new Vector3(0.2f, 0.04f, rR * 1.4f), new Vector3(0f, rR * 2.05f, -wb * 0.5f), t.Paint)
            .Build("bike body");
        PrimitiveMeshes.Attach(slots.Body.SceneObject, body, m);

        // The steering slot's origin is the front axle, not the ground, so the wheel radius is
        // taken off the height. With top 0.7 and rF 0.3 the fork is 0.665 - 0.3 = 0.365 long,
        // measured before the tilt.
        float forkLength = top * 0.95f - rF;
        // A negative angle about x carries the upper end of the fork backwards, towards the rider.
        Quaternion forkTilt = Rotation.AngleAxis(-18f, Vector3.UnitX);
        // The bar's centre is tilted here because its box is added without a rotation. Box turns a
        // part about the origin, centre included, so the fork legs pivot at the axle, and this
        // point follows them to 0.05 m past their top. For a fork of 0.365 it comes to about y
        // 0.395, z -0.128.
        Vector3 barAt = Vector3.Transform(new Vector3(0f, forkLength + 0.05f, 0f), forkTilt);
        Mesh steering = new PrimitiveMeshBuilder()
            .Box(new Vector3(0.05f, forkLength, 0.05f), new Vector3(-0.09f, forkLength * 0.5f, 0f), Metal, forkTilt)
            .Box(new Vector3(0.05f, forkLength, 0.05f), new Vector3(0.09f, forkLength * 0.5f, 0f), Metal, forkTilt)
            .Box(new Vector3(0.7f, 0.04f, 0.04f), barAt, Dark)
            .Box(new Vector3(0.16f, 0.14f, 0.08f), barAt + new Vector3(0f, -0.18f, 0.1f), new Color(1f, 0.95f, 0.7f))
            .Build("bike steering");
        PrimitiveMeshes.Attach(slots.Steering.SceneObject, steering, m);

        // The wheel meshes are centred on their own origin because each slot sits at its axle and
        // spins about it; an offset here would make the wheel wobble.
        PrimitiveMeshes.Attach(slots.FrontWheel.SceneObject, Wheel(rF, t.Geometry.FrontWheelWidth), m);
        PrimitiveMeshes.Attach(slots.RearWheel.SceneObject, Wheel(rR, t.Geometry.RearWheelWidth), m);
    }

    private static Mesh Wheel(float radius, float width)
    {
        // Caps the drawn width at 0.3 m. The disc is then 1.05 times and the spoke 1.1 times this
        // width, so each stands out from the face of the part before it and is not hidden inside
        // or flickering in the same plane.
        float w = MathF.Min(width, 0.3f);
        // A spoke shows the wheel turning.
        return new PrimitiveMeshBuilder()
            .CylinderX(radius, w, Vector3.Zero, Tyre, 18)
            .CylinderX(radius * 0.62f, w * 1.05f, Vector3.Zero, Metal, 12)
            .Box(new Vector3(w * 1.1f, radius * 1.2f, 0.04f), Vector3.Zero, Dark)
            .Build("wheel");
    }

    /// <summary>Seat position of the rider's hips above the ground under the bike's centre.</summary>
    public static Vector3 SeatPosition(BikeTuning t)
    {
        // Must stay equal to the height worked out in BuildBike.
        float top = MathF.Max(t.Geometry.FrontWheelRadius, t.Geometry.RearWheelRadius) * 2f + 0.1f;
        // The seat box is 0.08 high, so its upper face is at top * 0.84 + 0.04. The hips box is
        // 0.18 high, so its underside is at top * 0.84 + 0.01, and the rider sinks 0.03 m into the
        // seat.
        return new Vector3(0f, top * 0.84f + 0.1f, -t.Wheelbase * 0.2f);
    }

    /// <summary>
    /// LastBone as Parent marks the root row, whose Offset gives way to the caller's hips position.
    /// Size.Y runs along the bone, and for the arms and legs a child's Offset repeats it: the upper
    /// arm is 0.28 long and the lower arm starts at -0.28. Mass only decides, by being above zero,
    /// whether a bone gets a capsule; the body's real mass comes from AddBodies.
    /// </summary>
    private readonly record struct BoneDef(HumanBone Bone, HumanBone Parent, Vector3 Offset, float RidingPitch, float RidingRoll, Vector3 Size, float Mass);

    // Offsets from the parent bone in a standing pose; the riding pose turns each bone about x (pitch)
    // and z (roll). Bones without mass move with the nearest heavier ancestor in a ragdoll.
    private static readonly BoneDef[] Skeleton =
    {
        new(HumanBone.Hips, HumanBone.LastBone, Vector3.Zero, 0f, 0f, new Vector3(0.32f, 0.18f, 0.2f), 11f),
        new(HumanBone.Spine, HumanBone.Hips, new Vector3(0f, 0.1f, 0f), 22f, 0f, new Vector3(0.3f, 0.2f, 0.18f), 0f),
        new(HumanBone.Chest, HumanBone.Spine, new Vector3(0f, 0.2f, 0f), 8f, 0f, new Vector3(0.38f, 0.26f, 0.22f), 14f),
        new(HumanBone.Neck, HumanBone.Chest, new Vector3(0f, 0.26f, 0f), -25f, 0f, new Vector3(0.08f, 0.08f, 0.08f), 0f),
        new(HumanBone.Head, HumanBone.Neck, new Vector3(0f, 0.06f, 0f), -5f, 0f, new Vector3(0.24f, 0.26f, 0.26f), 5f),
        new(HumanBone.LeftUpperArm, HumanBone.Chest, new Vector3(-0.23f, 0.22f, 0f), -62f, -8f, new Vector3(0.1f, 0.28f, 0.1f), 2.5f),
        new(HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, new Vector3(0f, -0.28f, 0f), -18f, 0f, new Vector3(0.09f, 0.26f, 0.09f), 1.5f),
        new(HumanBone.LeftHand, HumanBone.LeftLowerArm, new Vector3(0f, -0.26f, 0f), 0f, 0f, new Vector3(0.08f, 0.1f, 0.06f), 0f),
        new(HumanBone.RightUpperArm, HumanBone.Chest, new Vector3(0.23f, 0.22f, 0f), -62f, 8f, new Vector3(0.1f, 0.28f, 0.1f), 2.5f),
        new(HumanBone.RightLowerArm, HumanBone.RightUpperArm, new Vector3(0f, -0.28f, 0f), -18f, 0f, new Vector3(0.09f, 0.26f, 0.09f), 1.5f),
        new(HumanBone.RightHand, HumanBone.RightLowerArm, new Vector3(0f, -0.26f, 0f), 0f, 0f, new Vector3(0.08f, 0.1f, 0.06f), 0f),
        new(HumanBone.LeftUpperLeg, HumanBone.Hips, new Vector3(-0.1f, -0.05f, 0f), -78f, -10f, new Vector3(0.15f, 0.42f, 0.15f), 7f),
        new(HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg, new Vector3(0f, -0.42f, 0f), 100f, 0f, new Vector3(0.12f, 0.42f, 0.12f), 4f),
        new(HumanBone.LeftFoot, HumanBone.LeftLowerLeg, new Vector3(0f, -0.42f, 0f), -20f, 0f, new Vector3(0.1f, 0.08f, 0.24f), 0f),
        new(HumanBone.RightUpperLeg, HumanBone.Hips, new Vector3(0.1f, -0.05f, 0f), -78f, 10f, new Vector3(0.15f, 0.42f, 0.15f), 7f),
        new(HumanBone.RightLowerLeg, HumanBone.RightUpperLeg, new Vector3(0f, -0.42f, 0f), 100f, 0f, new Vector3(0.12f, 0.42f, 0.12f), 4f),
        new(HumanBone.RightFoot, HumanBone.RightLowerLeg, new Vector3(0f, -0.42f, 0f), -20f, 0f, new Vector3(0.1f, 0.08f, 0.24f), 0f),
    };

    /// <summary>
    /// A rider in the riding pose, hips at <paramref name="hipsLocal"/> under <paramref name="parent"/>.
    /// A physical rider is a ragdoll: a rigid body per heavy bone, ball-and-socket joints with cone and
    /// twist limits, hinges at knees and elbows.
    /// </summary>
    public static RiderSkeleton BuildRider(Transform parent, Vector3 hipsLocal, bool physical)
    {
        var rootObj = new SceneObject("Rider", parent);
        rootObj.Layer = parent.SceneObject.Layer;
        var animator = rootObj.AddComponent(new Animator());
        var rig = new RiderSkeleton(rootObj.Transform, animator);
        foreach (BoneDef def in Skeleton)
        {
            // The parent must already be in Bones, so a row in Skeleton has to come after its
            // parent's row; otherwise this lookup throws.
            Transform boneParent = def.Parent == HumanBone.LastBone ? rootObj.Transform : rig.Bones[def.Parent];
            var o = new SceneObject(def.Bone.ToString(), boneParent);
            o.Layer = rootObj.Layer;
            Vector3 offset = def.Parent == HumanBone.LastBone ? hipsLocal : def.Offset;
            o.Transform.SetLocalPositionAndRotation(offset, RidingPose(def));
            rig.Bones[def.Bone] = o.Transform;
            animator.SetBone(def.Bone, o.Transform);

            // The mesh is made in the bone's own space with the joint at the origin, so its box is
            // shifted to extend away from the joint and turns about it.
            Vector3 visualCentre = ShapeCentre(def);
            PrimitiveMeshes.Attach(o, new PrimitiveMeshBuilder().Box(def.Size, visualCentre, BoneColour(def.Bone)).Build(def.Bone.ToString()), PrimitiveMeshes.VertexColoured);

        }
        // Runs after the loop because AddBodies finds each joint's partner by climbing the
        // transform parents to the nearest body. The chest thus joins the hips across the spine,
        // and the head joins the chest across the neck.
        if (physical)
        {
            var capsules = new List<Procedural.BoneCapsule>();
            foreach (BoneDef def in Skeleton)
            {
                if (def.Mass > 0f)
                {
                    capsules.Add(Capsule(def));
                }
            }
            // The 72 is the whole rider's mass, shared out by capsule volume with at least 0.5 for
            // each body. The chest gets about 17.9 of it and the hips about 7.6, so resizing one
            // bone shifts the mass of the others too.
            RagdollBuilder.AddBodies(rig, capsules, 72f);
        }
        return rig;
    }

    private static Procedural.BoneCapsule Capsule(BoneDef def)
    {
        Vector3 centre = ShapeCentre(def);
        if (IsLimb(def.Bone))
        {
            // Lower limbs reach a little past their visual so a shin covers the foot.
            float extra = def.Bone is HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg or HumanBone.LeftLowerArm or HumanBone.RightLowerArm ? 0.08f : 0f;
            // The capsule starts at the joint and grows only at its far end. A shin of 0.42
            // becomes 0.5 long with its centre at -0.25, so it ends 0.08 beyond the ankle, where
            // the foot has no collider of its own.
            float length = def.Size.Y + extra;
            return new Procedural.BoneCapsule(def.Bone, new Vector3(0f, -length * 0.5f, 0f), def.Size.X * 0.5f, length, 1);
        }
        if (def.Bone == HumanBone.Head)
        {
            // The height is twice the radius, so this capsule is a sphere.
            return new Procedural.BoneCapsule(def.Bone, centre, 0.13f, 0.26f, 1);
        }
        // Hips and chest lie across the body, along x: Size.X is the capsule's length and half of
        // Size.Y its radius. The chest gets a radius of 0.13 and a length of 0.38.
        return new Procedural.BoneCapsule(def.Bone, centre, def.Size.Y * 0.5f, def.Size.X, 0);
    }

    private static Color BoneColour(HumanBone b) => b switch
    {
        HumanBone.Head => Helmet,
        HumanBone.LeftHand or HumanBone.RightHand => Skin,
        HumanBone.LeftFoot or HumanBone.RightFoot => Dark,
        _ => Suit,
    };

    /// <summary>
    /// The collider centres for hips, chest and head come from here as well, so moving a box moves
    /// its capsule.
    /// </summary>
    private static Vector3 ShapeCentre(BoneDef def)
    {
        if (def.Bone == HumanBone.Hips)
        {
            return Vector3.Zero;
        }
        if (def.Bone is HumanBone.LeftFoot or HumanBone.RightFoot)
        {
            // Tested before IsLimb, which also counts feet. The box is 0.24 deep, so it reaches
            // from 0.06 behind the ankle to 0.18 ahead of it, with its top at ankle height.
            return new Vector3(0f, -0.04f, 0.06f);
        }
        // Limbs hang down from their joint, while spine, chest, neck and head rise from theirs.
        return IsLimb(def.Bone) ? new Vector3(0f, -def.Size.Y * 0.5f, 0f) : new Vector3(0f, def.Size.Y * 0.5f, 0f);
    }

    /// <summary>
    /// The right-hand factor acts first, so a bone is pitched and then rolled. Positive pitch leans
    /// an upright bone forward but swings a hanging one back, which is why the arms and thighs have
    /// negative pitches. Pitches add up down a chain: thigh, shin and foot give -78 + 100 - 20 = 2
    /// degrees, so the sole is nearly level.
    /// </summary>
    private static Quaternion RidingPose(BoneDef def) =>
        Rotation.AngleAxis(def.RidingRoll, Vector3.UnitZ) * Rotation.AngleAxis(def.RidingPitch, Vector3.UnitX);

    /// <summary>
    /// The rider's body in the riding pose as one mesh, without head and neck (what the rider sees of
    /// himself in the first-person view), hips at <paramref name="hipsLocal"/>.
    /// </summary>
    public static Mesh RiderBodyMesh(Vector3 hipsLocal)
    {
        var frames = new Dictionary<HumanBone, Matrix4x4>();
        var mb = new PrimitiveMeshBuilder();
        foreach (BoneDef def in Skeleton)
        {
            Vector3 offset = def.Parent == HumanBone.LastBone ? hipsLocal : def.Offset;
            // Row-vector order: turn about the joint first, then move to the offset. Multiplying
            // by the parent's frame afterwards gives the same pose as the nested scene objects in
            // BuildRider.
            Matrix4x4 local = Matrix4x4.CreateFromQuaternion(RidingPose(def)) * Matrix4x4.CreateTranslation(offset);
            Matrix4x4 world = def.Parent == HumanBone.LastBone ? local : local * frames[def.Parent];
            // Stored before the head and neck are skipped, because the head's row still looks up
            // the neck's frame.
            frames[def.Bone] = world;
            if (def.Bone is HumanBone.Head or HumanBone.Neck)
            {
                continue;
            }
            mb.Box(def.Size, ShapeCentre(def), BoneColour(def.Bone), null, world);
        }
        return mb.Build("first-person body");
    }

    /// <summary>
    /// Decides which way a bone's box extends from its joint and, for bones with mass, whether its
    /// capsule runs along y or across x.
    /// </summary>
    private static bool IsLimb(HumanBone b) => b is HumanBone.LeftUpperArm or HumanBone.LeftLowerArm or HumanBone.LeftHand
        or HumanBone.RightUpperArm or HumanBone.RightLowerArm or HumanBone.RightHand
        or HumanBone.LeftUpperLeg or HumanBone.LeftLowerLeg or HumanBone.LeftFoot
        or HumanBone.RightUpperLeg or HumanBone.RightLowerLeg or HumanBone.RightFoot;


    /// <summary>The pose transforms of the stand-in rider, placed around its seat, pegs and grips.</summary>
    public static void FillAnimationTargets(Game.Bike.BikerAnimationTargets a, BikeTuning t, BikeFit fit)
    {
        // The targets are made as children of this transform, so the positions below are local to
        // it. Each call creates a new set of objects, so call it once for each component.
        Transform parent = a.Transform;
        Vector3 seat = fit.Seat;
        // Only the right grip's height and depth are read; both hands use them with a fixed x of
        // 0.32 either side, which takes the handlebar to be symmetrical.
        float gripY = fit.GripRight.Y;
        float gripZ = fit.GripRight.Z;
        Transform P(string n, Vector3 p, float pitch = 0f)
        {
            var o = new SceneObject(n, parent);
            o.Transform.SetLocalPositionAndRotation(p, Rotation.AngleAxis(pitch, Vector3.UnitX));
            return o.Transform;
        }
        a.hipIdleTarget = P("hipIdleTarget", seat + new Vector3(0f, 0f, -0.05f));
        a.hipNormalSpeedTarget = P("hipNormalSpeedTarget", seat, 5f);
        a.hipHighSpeedTarget = P("hipHighSpeedTarget", seat + new Vector3(0f, -0.03f, 0.05f), 12f);
        a.hipInAirTarget = P("hipInAirTarget", seat + new Vector3(0f, 0.12f, 0f), 8f);
        a.hipReverseTarget = P("hipReverseTarget", seat + new Vector3(0f, 0.02f, -0.08f));
        // The four spine targets share one position and differ only in pitch, so the rider leans
        // further as speed rises: 10, 22, then 38 degrees, and upright in reverse.
        a.spineIdleTarget = P("spineIdleTarget", seat + new Vector3(0f, 0.1f, 0f), 10f);
        a.spineNormalSpeedTarget = P("spineNormalSpeedTarget", seat + new Vector3(0f, 0.1f, 0f), 22f);
        a.spineHighSpeedTarget = P("spineHighSpeedTarget", seat + new Vector3(0f, 0.1f, 0f), 38f);
        a.spineReverseTarget = P("spineReverseTarget", seat + new Vector3(0f, 0.1f, 0f), 0f);
        // At idle only the left foot goes down, to 0.02, while the right stays up at 0.3. In
        // reverse both are down and set wide, and in motion both are drawn in to 0.2 at 40% of the
        // seat's height.
        a.leftlegIdleTarget = P("leftlegIdleTarget", new Vector3(-0.38f, 0.02f, seat.Z + 0.15f));
        a.leftlegInMotionTarget = P("leftlegInMotionTarget", new Vector3(-0.2f, seat.Y * 0.4f, seat.Z + 0.05f));
        a.leftlegReverseTarget = P("leftlegReverseTarget", new Vector3(-0.38f, 0.02f, seat.Z + 0.2f));
        a.rightlegIdleTarget = P("rightlegIdleTarget", new Vector3(0.38f, 0.3f, seat.Z + 0.05f));
        a.rightlegInMotionTarget = P("rightlegInMotionTarget", new Vector3(0.2f, seat.Y * 0.4f, seat.Z + 0.05f));
        a.rightlegReverseTarget = P("rightlegReverseTarget", new Vector3(0.38f, 0.02f, seat.Z + 0.2f));
        a.leftHandTarget = P("leftHandTarget", new Vector3(-0.32f, gripY, gripZ));
        a.rightHandTarget = P("rightHandTarget", new Vector3(0.32f, gripY, gripZ));
        a.leftHandReverseTarget = P("leftHandReverseTarget", new Vector3(-0.3f, gripY - 0.04f, gripZ - 0.06f));
        a.rightHandReverseTarget = P("rightHandReverseTarget", new Vector3(0.3f, gripY - 0.04f, gripZ - 0.06f));
    }
}
