using System.Numerics;
using Empina.Content.Procedural;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Content.Templates;

/// <summary>
/// Where the rider and the bike's fittings go, in the frame that leans with the bike: origin on the
/// ground midway between the axles, x right, y up, z forward.
/// </summary>
public sealed record BikeFit(
    Vector3 Seat,
    Vector3 GripLeft,
    Vector3 GripRight,
    Vector3 PegLeft,
    Vector3 PegRight,
    Vector3 Plate,
    float PlateTilt,
    Vector3 BagBase,
    Vector3 BagSize);

/// <summary>
/// A rider built onto a bike: its root, the animator whose pose a crash copies, its head, its pose transforms
/// and, for a rider with a procedural rig, the rig and its references (which the rider animation drives).
/// </summary>
public sealed class RiderParts
{
    public RiderParts(SceneObject root, Animator? animator, Transform? head, BikerAnimationTargets? poses)
    {
        this.Root = root;
        this.Animator = animator;
        this.Head = head;
        this.Poses = poses;
    }

    public SceneObject Root;
    public Animator? Animator;
    public Transform? Head;
    public BikerAnimationTargets? Poses;

    /// <summary>The rig whose weight the kicks turn down (legs and head), or none.</summary>
    public ProceduralRig? Rig;

    public BikerRigReferences? RigReferences;

    /// <summary>The spine tip's bend over the spine pose that keeps this rider's back as modelled.</summary>
    public float SpineTipOffset = 10f;
}

/// <summary>
/// How a bike template looks: the bike's meshes, its rider, the rider's ragdoll and the plate and bag
/// dressing. The physics and the wiring come from the template builder and the tuning; a look only adds
/// what is seen (and the ragdoll's bodies, shaped to its rider).
/// </summary>
public abstract class BikeLook
{
    public abstract BikeFit Fit(BikeTuning tuning);

    /// <summary>The bike's meshes into its slots (all at their rest pose).</summary>
    public abstract void BuildBike(BikeModelSlots slots, BikeTuning tuning);

    /// <summary>
    /// A rider seated on the bike under <paramref name="parent"/> (the lean frame's origin), hands on the grips
    /// (transforms that turn with the handlebar). Without <paramref name="withHead"/>, the body seen from
    /// the rider's own eyes.
    /// </summary>
    public abstract RiderParts BuildRider(Transform parent, BikeTuning tuning, BikeFit fit, Transform gripLeft, Transform gripRight, bool withHead);

    /// <summary>The limp rider of a crash under <paramref name="parent"/>, seated as <see cref="BuildRider"/> seats it, with its bodies and joints.</summary>
    public abstract RiderSkeleton BuildRagdoll(Transform parent, BikeTuning tuning, BikeFit fit);

    public abstract void DressPlate(SceneObject plate, BikeFit fit);

    public abstract void DressBag(SceneObject bag, SceneObject food, BikeFit fit);

    /// <summary>The modelled bike of a paint variant with its rider in the variant's colours.</summary>
    public static BikeLook Modelled(BikePaint paint) => new ModelledLook(paint);

    /// <summary>Boxes and cylinders, sized by the tuning alone.</summary>
    public static BikeLook StandIn { get; } = new StandInLook();
}

/// <summary>The stand-in look: boxes and cylinders sized from the tuning.</summary>
internal sealed class StandInLook : BikeLook
{
    public override BikeFit Fit(BikeTuning t)
    {
        Vector3 seat = StandInModels.SeatPosition(t);
        float gripY = seat.Y + 0.38f;
        float gripZ = t.Wheelbase * 0.5f - 0.2f;
        float behind = t.Geometry.RearWheelRadius + 0.1f;
        return new BikeFit(seat,
            new Vector3(-0.32f, gripY, gripZ), new Vector3(0.32f, gripY, gripZ),
            new Vector3(-0.2f, seat.Y * 0.4f, seat.Z + 0.05f), new Vector3(0.2f, seat.Y * 0.4f, seat.Z + 0.05f),
            new Vector3(0f, t.Geometry.RearWheelRadius * 1.7f, -t.Wheelbase * 0.5f - behind), 0f,
            seat + new Vector3(0f, 0.23f, -0.2f), new Vector3(0.38f, 0.38f, 0.24f));
    }

    public override void BuildBike(BikeModelSlots slots, BikeTuning t) => StandInModels.BuildBike(slots, t);

    public override RiderParts BuildRider(Transform parent, BikeTuning t, BikeFit fit, Transform gripLeft, Transform gripRight, bool withHead)
    {
        if (!withHead)
        {
            var body = new SceneObject("Rider", parent) { Layer = parent.SceneObject.Layer };
            PrimitiveMeshes.Attach(body, StandInModels.RiderBodyMesh(fit.Seat), PrimitiveMeshes.VertexColoured);
            return new RiderParts(body, null, null, null);
        }
        RiderSkeleton rider = StandInModels.BuildRider(parent, fit.Seat, physical: false);
        var targets = new SceneObject("BikerAnimationTargets", parent) { Layer = parent.SceneObject.Layer }.AddComponent(new BikerAnimationTargets());
        StandInModels.FillAnimationTargets(targets, t, fit);
        return new RiderParts(rider.Root.SceneObject, rider.Animator, rider.Bone(HumanBone.Head), targets);
    }

    public override RiderSkeleton BuildRagdoll(Transform parent, BikeTuning t, BikeFit fit) =>
        StandInModels.BuildRider(parent, fit.Seat, physical: true);

    public override void DressPlate(SceneObject plate, BikeFit fit) =>
        PrimitiveMeshes.Attach(plate, new PrimitiveMeshBuilder().Box(new Vector3(0.2f, 0.12f, 0.02f), Vector3.Zero, new Color(0.95f, 0.95f, 0.9f)).Build("plate"), PrimitiveMeshes.VertexColoured);

    public override void DressBag(SceneObject bag, SceneObject food, BikeFit fit)
    {
        float mid = fit.BagSize.Y * 0.5f;
        PrimitiveMeshes.Attach(bag, new PrimitiveMeshBuilder().Box(fit.BagSize, new Vector3(0f, mid, 0f), Color.White).Build("bag"), StandInMaterials.BagOpaque);
        PrimitiveMeshes.Attach(food, new PrimitiveMeshBuilder()
            .Box(new Vector3(0.22f, 0.05f, 0.22f), new Vector3(0f, mid - 0.04f, 0f), new Color(0.85f, 0.6f, 0.25f))
            .Box(new Vector3(0.23f, 0.03f, 0.23f), new Vector3(0f, mid, 0f), new Color(0.35f, 0.2f, 0.1f))
            .Box(new Vector3(0.22f, 0.06f, 0.22f), new Vector3(0f, mid + 0.045f, 0f), new Color(0.9f, 0.65f, 0.3f))
            .Build("burger"), PrimitiveMeshes.VertexColoured);
    }
}

/// <summary>Materials of the stand-in bag.</summary>
internal static class StandInMaterials
{
    public static readonly Material BagOpaque = new("Delivery bag") { Color = new Color(0.9f, 0.15f, 0.1f), VertexColors = true };

    public static readonly Material BagSeeThrough = new("Delivery bag (see-through)")
    {
        Color = new Color(0.9f, 0.15f, 0.1f, 0.35f),
        VertexColors = true,
        Blend = BlendMode.Transparent,
    };
}

/// <summary>The modelled bikes and rider of the procedural model builders, in a paint variant's colours.</summary>
internal sealed class ModelledLook : BikeLook
{
    private readonly BikePaint paint;

    public ModelledLook(BikePaint paint) => this.paint = paint;

    public override BikeFit Fit(BikeTuning t)
    {
        BikeDimensions d = Procedural.BikeModels.Dimensions(paint.Model);
        Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
        return new BikeFit(d.Seat, Mirror(d.RightGrip), d.RightGrip, Mirror(d.RightPeg), d.RightPeg, d.Plate, d.PlateTilt,
            d.BagBase, d.BagSize);
    }

    public override void BuildBike(BikeModelSlots slots, BikeTuning t) =>
        Procedural.BikeModels.BuildInto(paint, slots.Body, slots.Steering, slots.FrontWheel, slots.RearWheel);

    public override RiderParts BuildRider(Transform parent, BikeTuning t, BikeFit fit, Transform gripLeft, Transform gripRight, bool withHead)
    {
        RiderBuild r = RiderModel.Build(parent, RiderFitOf(fit), paint.RiderLook(), gripLeft, gripRight, withHead, RiderStance.For(paint.Model));
        SetLayer(r.Root.Transform, parent.SceneObject.Layer);
        SetLayer(r.Poses.Transform, parent.SceneObject.Layer);
        return new RiderParts(r.Root, r.Animator, r.Animator.GetBoneTransform(HumanBone.Head), r.Poses)
        {
            Rig = r.Rig,
            RigReferences = r.References,
            SpineTipOffset = r.SpineTipOffset,
        };
    }

    public override RiderSkeleton BuildRagdoll(Transform parent, BikeTuning t, BikeFit fit)
    {
        // The same rider, seated the same way; its clips and rig are switched off so physics alone moves it.
        RiderBuild r = RiderModel.Build(parent, RiderFitOf(fit), paint.RiderLook(), null, null, true);
        r.Animator.Enabled = false;
        foreach (ProceduralRig rig in r.Rigs)
        {
            rig.Enabled = false;
        }
        SetLayer(r.Root.Transform, parent.SceneObject.Layer);
        var skeleton = new RiderSkeleton(r.Root.Transform, r.Animator);
        foreach ((HumanBone b, Transform bone) in r.Body.Bones)
        {
            skeleton.Bones[b] = bone;
        }
        float height = r.Body.Height;
        RagdollBuilder.AddBodies(skeleton, HumanoidModel.Capsules(height), 72f);
        return skeleton;
    }

    public override void DressPlate(SceneObject plate, BikeFit fit)
    {
        var shape = new SceneObject("Plate mesh", plate.Transform) { Layer = plate.Layer };
        shape.Transform.LocalRotation = Rotation.Euler(-fit.PlateTilt, 0f, 0f);
        ModelMaterials.Show(shape, Procedural.BikeModels.PlateMesh(), Procedural.BikeModels.PlateMaterial(paint), false);
    }

    public override void DressBag(SceneObject bag, SceneObject food, BikeFit fit)
    {
        // The model's bag mesh stands on its base, the meal in the bag's frame.
        ModelMaterials.Show(bag, Procedural.BikeModels.BagMesh(paint.Model, paint), ModelMaterials.Painted);
        ModelMaterials.Show(food, Procedural.BikeModels.FoodMesh(paint.Model, paint), ModelMaterials.Painted);
    }

    private static RiderFit RiderFitOf(BikeFit f) => new(f.Seat, f.PegLeft, f.PegRight, f.GripLeft, f.GripRight);

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (Transform c in t.Children)
        {
            SetLayer(c, layer);
        }
    }
}
