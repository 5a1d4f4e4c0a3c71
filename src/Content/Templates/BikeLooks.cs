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
    Vector3 seat,
    Vector3 gripLeft,
    Vector3 gripRight,
    Vector3 pegLeft,
    Vector3 pegRight,
    Vector3 plate,
    float plateTilt,
    Vector3 bagBase,
    Vector3 bagSize);

/// <summary>
/// A rider built onto a bike: its root, the animator whose pose a crash copies, its head, its pose transforms
/// and, for a rider with a procedural rig, the rig and its references (which the rider animation drives).
/// </summary>
public sealed class RiderParts
{
    public RiderParts(SceneObject root, Animator? animator, Transform? head, BikerAnimationTargets? poses)
    {
        this.root = root;
        this.animator = animator;
        this.head = head;
        this.poses = poses;
    }

    public SceneObject root;
    public Animator? animator;
    public Transform? head;
    public BikerAnimationTargets? poses;

    /// <summary>The rig whose weight the kicks turn down (legs and head), or none.</summary>
    public ProceduralRig? rig;

    public BikerRigReferences? rigReferences;

    /// <summary>The spine tip's bend over the spine pose that keeps this rider's back as modelled.</summary>
    public float spineTipOffset = 10f;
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
        float gripZ = t.wheelbase * 0.5f - 0.2f;
        float behind = t.geometry.RearWheelRadius + 0.1f;
        return new BikeFit(seat,
            new Vector3(-0.32f, gripY, gripZ), new Vector3(0.32f, gripY, gripZ),
            new Vector3(-0.2f, seat.Y * 0.4f, seat.Z + 0.05f), new Vector3(0.2f, seat.Y * 0.4f, seat.Z + 0.05f),
            new Vector3(0f, t.geometry.RearWheelRadius * 1.7f, -t.wheelbase * 0.5f - behind), 0f,
            seat + new Vector3(0f, 0.23f, -0.2f), new Vector3(0.38f, 0.38f, 0.24f));
    }

    public override void BuildBike(BikeModelSlots slots, BikeTuning t) => StandInModels.BuildBike(slots, t);

    public override RiderParts BuildRider(Transform parent, BikeTuning t, BikeFit fit, Transform gripLeft, Transform gripRight, bool withHead)
    {
        if (!withHead)
        {
            var body = new SceneObject("Rider", parent) { layer = parent.sceneObject.layer };
            PrimitiveMeshes.Attach(body, StandInModels.RiderBodyMesh(fit.seat), PrimitiveMeshes.VertexColoured);
            return new RiderParts(body, null, null, null);
        }
        RiderSkeleton rider = StandInModels.BuildRider(parent, fit.seat, physical: false);
        var targets = new SceneObject("BikerAnimationTargets", parent) { layer = parent.sceneObject.layer }.AddComponent(new BikerAnimationTargets());
        StandInModels.FillAnimationTargets(targets, t, fit);
        return new RiderParts(rider.root.sceneObject, rider.animator, rider.Bone(HumanBone.Head), targets);
    }

    public override RiderSkeleton BuildRagdoll(Transform parent, BikeTuning t, BikeFit fit) =>
        StandInModels.BuildRider(parent, fit.seat, physical: true);

    public override void DressPlate(SceneObject plate, BikeFit fit) =>
        PrimitiveMeshes.Attach(plate, new PrimitiveMeshBuilder().Box(new Vector3(0.2f, 0.12f, 0.02f), Vector3.Zero, new Color(0.95f, 0.95f, 0.9f)).Build("plate"), PrimitiveMeshes.VertexColoured);

    public override void DressBag(SceneObject bag, SceneObject food, BikeFit fit)
    {
        float mid = fit.bagSize.Y * 0.5f;
        PrimitiveMeshes.Attach(bag, new PrimitiveMeshBuilder().Box(fit.bagSize, new Vector3(0f, mid, 0f), Color.White).Build("bag"), StandInMaterials.BagOpaque);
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
    public static readonly Material BagOpaque = new("Delivery bag") { color = new Color(0.9f, 0.15f, 0.1f), vertexColors = true };

    public static readonly Material BagSeeThrough = new("Delivery bag (see-through)")
    {
        color = new Color(0.9f, 0.15f, 0.1f, 0.35f),
        vertexColors = true,
        blend = BlendMode.Transparent,
    };
}

/// <summary>The modelled bikes and rider of the procedural model builders, in a paint variant's colours.</summary>
internal sealed class ModelledLook : BikeLook
{
    private readonly BikePaint paint;

    public ModelledLook(BikePaint paint) => this.paint = paint;

    public override BikeFit Fit(BikeTuning t)
    {
        BikeDimensions d = Procedural.BikeModels.Dimensions(paint.model);
        Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
        return new BikeFit(d.seat, Mirror(d.rightGrip), d.rightGrip, Mirror(d.rightPeg), d.rightPeg, d.plate, d.plateTilt,
            d.bagBase, d.bagSize);
    }

    public override void BuildBike(BikeModelSlots slots, BikeTuning t) =>
        Procedural.BikeModels.BuildInto(paint, slots.body, slots.steering, slots.frontWheel, slots.rearWheel);

    public override RiderParts BuildRider(Transform parent, BikeTuning t, BikeFit fit, Transform gripLeft, Transform gripRight, bool withHead)
    {
        RiderBuild r = RiderModel.Build(parent, RiderFitOf(fit), paint.RiderLook(), gripLeft, gripRight, withHead, RiderStance.For(paint.model));
        SetLayer(r.root.transform, parent.sceneObject.layer);
        SetLayer(r.poses.transform, parent.sceneObject.layer);
        return new RiderParts(r.root, r.animator, r.animator.GetBoneTransform(HumanBone.Head), r.poses)
        {
            rig = r.rig,
            rigReferences = r.references,
            spineTipOffset = r.spineTipOffset,
        };
    }

    public override RiderSkeleton BuildRagdoll(Transform parent, BikeTuning t, BikeFit fit)
    {
        // The same rider, seated the same way; its clips and rig are switched off so physics alone moves it.
        RiderBuild r = RiderModel.Build(parent, RiderFitOf(fit), paint.RiderLook(), null, null, true);
        r.animator.enabled = false;
        foreach (ProceduralRig rig in r.Rigs)
        {
            rig.enabled = false;
        }
        SetLayer(r.root.transform, parent.sceneObject.layer);
        var skeleton = new RiderSkeleton(r.root.transform, r.animator);
        foreach ((HumanBone b, Transform bone) in r.body.bones)
        {
            skeleton.bones[b] = bone;
        }
        float height = r.body.height;
        RagdollBuilder.AddBodies(skeleton, HumanoidModel.Capsules(height), 72f);
        return skeleton;
    }

    public override void DressPlate(SceneObject plate, BikeFit fit)
    {
        var shape = new SceneObject("Plate mesh", plate.transform) { layer = plate.layer };
        shape.transform.localRotation = Rotation.Euler(-fit.plateTilt, 0f, 0f);
        ModelMaterials.Show(shape, Procedural.BikeModels.PlateMesh(), Procedural.BikeModels.PlateMaterial(paint), false);
    }

    public override void DressBag(SceneObject bag, SceneObject food, BikeFit fit)
    {
        // The model's bag mesh stands on its base, the meal in the bag's frame.
        ModelMaterials.Show(bag, Procedural.BikeModels.BagMesh(paint.model, paint), ModelMaterials.Painted);
        ModelMaterials.Show(food, Procedural.BikeModels.FoodMesh(paint.model, paint), ModelMaterials.Painted);
    }

    private static RiderFit RiderFitOf(BikeFit f) => new(f.seat, f.pegLeft, f.pegRight, f.gripLeft, f.gripRight);

    private static void SetLayer(Transform t, int layer)
    {
        t.sceneObject.layer = layer;
        foreach (Transform c in t.Children)
        {
            SetLayer(c, layer);
        }
    }
}
