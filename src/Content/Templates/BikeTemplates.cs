using System.Numerics;
using Empina.Content.Procedural;
using Empina.Content.Procedural.Sound;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Audio;
using Empina.Platform.Cameras;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.Templates;

/// <summary>
/// Builds motorbike-with-rider templates from a tuning record and a model builder. The root carries the
/// controller, the input reader, the crash handler, the rigid body and the body capsule; under it sit the
/// rotator, wheelie and lean transforms, the wheel mounts, the rider, the sounds and the camera rig.
/// </summary>
public static class BikeTemplates
{
    private static AudioClip Sound(string name) => GameSounds.Bank.Get(name);

    private static readonly Material SkidMaterial = new("Skidmarks")
    {
        Color = new Color(0.05f, 0.05f, 0.05f),
        VertexColors = true,
        Blend = BlendMode.Transparent,
        IsLit = false,
        RenderQueue = 1,
    };

    private static readonly Material SmokeMaterial = new("Tyre smoke")
    {
        Color = new Color(0.85f, 0.85f, 0.85f, 0.6f),
        Blend = BlendMode.Transparent,
        IsLit = false,
    };

    /// <summary>
    /// A template of the bike of <paramref name="tuning"/> with its rider, in <paramref name="look"/> (the
    /// modelled bike of the tuning's model in its first paint when none is given). The tuning is checked now:
    /// a value out of range is refused with an error naming the field and the record's default is used instead.
    /// </summary>
    public static Template BikeWithRider(BikeTuning tuning, BikeLook? look = null)
    {
        BikeTuning t = tuning.Copy();
        t.Validate();
        BikeLook l = look ?? BikeLook.Modelled(Paints.ForModel(t.Model).FirstOrDefault() ?? Paints.All[0]);
        BikeFit fit = l.Fit(t);
        Template dummy = DummyBike(t, l);
        Template ragdoll = RiderRagdoll(t, l, fit);
        return new Template(t.ObjectName, () => Build(t, l, fit, dummy, ragdoll), new Vector3(0f, t.RideHeight, 0f));
    }

    /// <summary>The template of a paint variant: its model's tuning, named after the variant's model, in the variant's colours.</summary>
    public static Template ForPaint(BikePaint paint) => BikeWithRider(BikeTunings.ForModel(paint.Model), BikeLook.Modelled(paint));

    /// <summary>Where the template puts the bike's centre for a bike standing on <paramref name="groundPoint"/>.</summary>
    public static Vector3 RestPosition(BikeTuning tuning, Vector3 groundPoint) => groundPoint + new Vector3(0f, tuning.RideHeight, 0f);

    private readonly record struct Layout(
        float H, float RF, float RR, float Wb,
        Vector3 RearMount, Vector3 FrontMount, Vector3 RearAxle, Vector3 FrontAxle, Vector3 Wheelie, Vector3 LeanOrigin);

    /// <summary>Positions in the root's frame with the bike at rest on flat ground (ground at y = −rideHeight).</summary>
    private static Layout Lay(BikeTuning t)
    {
        float h = t.RideHeight;
        float rF = t.Geometry.FrontWheelRadius;
        float rR = t.Geometry.RearWheelRadius;
        float wb = t.Wheelbase;
        float c0 = t.RestCompression();
        float maxF = VantorBikeController.RayLength(rF, t.Geometry.FrontWheelAngle);
        float maxR = VantorBikeController.RayLength(rR, t.Geometry.RearWheelAngle);
        // At rest the spring holds the bike at compression c0: the ray from mount + radius meets the ground at maxR(1 − c0).
        float rearY = maxR * (1f - c0) - rR - h;
        float frontY = maxF * (1f - c0) - rF - h;
        return new Layout(h, rF, rR, wb,
            new Vector3(0f, rearY, -wb * 0.5f),
            new Vector3(0f, frontY, wb * 0.5f),
            new Vector3(0f, rearY + maxR * c0, -wb * 0.5f),
            new Vector3(0f, frontY + maxF * c0, wb * 0.5f),
            new Vector3(0f, rR - h, -wb * 0.5f),
            new Vector3(0f, -h, 0f));
    }

    private static SceneObject Child(string name, Transform parent, Vector3 rootFramePosition)
    {
        var o = new SceneObject(name, parent);
        o.Layer = parent.SceneObject.Layer;
        // The root is at the origin while the template builds, so root-frame positions are world positions.
        o.Transform.Position = rootFramePosition;
        return o;
    }

    private static SceneObject Build(BikeTuning t, BikeLook look, BikeFit fit, Template dummyTemplate, Template ragdollTemplate)
    {
        Physics.IgnoreLayerCollision(BikeLayers.Ragdoll, BikeLayers.Ragdoll);
        Layout L = Lay(t);

        var root = new SceneObject(t.ObjectName) { Tag = "Player" };
        root.Layer = BikeLayers.PlayerBike;
        var input = root.AddComponent(new BikeInputProvider { activateController = true });
        var bike = root.AddComponent(new VantorBikeController());
        // Getting up where a crash left no room, the bike is turned along the street: the cities' streets run along the world axes.
        var crash = root.AddComponent(new RagdollActivator
        {
            getUpHeadingStep = 90f,
            // A fall into a front yard, an alley or a gap gets up on the road or the sidewalk beside it.
            streetAreaMask = (1 << (int)City.WalkArea.Road) | (1 << (int)City.WalkArea.Sidewalk),
        });
        var rb = root.AddComponent(new RigidBody
        {
            Mass = t.Mass,
            UseGravity = false,
            Constraints = BodyLocks.FreezeRotation,
            Drag = 0f,
            AngularDrag = 0f,
            ContinuousCollision = true,
        });
        // Heights above the ground at rest, in the root's frame (the ground is at −rideHeight).
        var capsule = root.AddComponent(new CapsuleCollider
        {
            Radius = t.ColliderRadius,
            Height = t.ColliderTop - t.ColliderBottom,
            Direction = 1,
            Center = new Vector3(0f, (t.ColliderTop + t.ColliderBottom) * 0.5f - t.RideHeight, 0f),
            Friction = 0.2f,
        });
        root.AddComponent(new SphereCollider
        {
            Radius = t.RiderColliderRadius,
            Center = new Vector3(0f, t.RiderColliderHeight - t.RideHeight, 0f),
            Friction = 0.3f,
        });
        input.vantorBikeController = bike;

        // Rotator: heading and pitch. The camera target rides on it (no lean, no wheelie).
        Transform rotator = Child("Rotator", root.Transform, Vector3.Zero).Transform;
        Transform cameraTarget = Child("CameraTarget", rotator, new Vector3(0f, 0.55f, 0f)).Transform;
        Transform wheelie = Child("WheelieTransform", rotator, L.Wheelie).Transform;
        Transform lean = Child("LeanTransform", wheelie, L.LeanOrigin).Transform;
        Transform bikeModel = Child("BikeModel", lean, L.LeanOrigin).Transform;
        Transform bodyMesh = Child("BodyMesh", bikeModel, L.LeanOrigin).Transform;
        Transform rearMount = Child("RearWheelParent", lean, L.RearMount).Transform;
        Transform rearWheel = Child("RearWheel", rearMount, L.RearAxle).Transform;
        Transform steeringParent = Child("BikeSteeringParent", lean, L.FrontMount).Transform;
        Transform steering = Child("BikeSteering", steeringParent, L.FrontMount).Transform;
        Transform steeringMeshes = Child("SteeringMeshes", steering, L.FrontAxle).Transform;
        Transform frontMount = Child("FrontWheelParent", steering, L.FrontMount).Transform;
        Transform frontWheel = Child("FrontWheel", frontMount, L.FrontAxle).Transform;

        look.BuildBike(new BikeModelSlots(bodyMesh, steeringMeshes, frontWheel, rearWheel), t);

        // The grips turn with the handlebar, and the rider's hands with them.
        Transform gripLeft = Child("GripLeft", steering, L.LeanOrigin + fit.GripLeft).Transform;
        Transform gripRight = Child("GripRight", steering, L.LeanOrigin + fit.GripRight).Transform;

        // Riders: the third-person body with the animator whose pose a crash copies, and a headless
        // first-person body (hidden until the view is switched).
        SceneObject thirdPerson = Child("ThirdPersonCharacter", lean, L.LeanOrigin);
        RiderParts rider = look.BuildRider(thirdPerson.Transform, t, fit, gripLeft, gripRight, withHead: true);
        SceneObject firstPerson = Child("FirstPersonCharacter", lean, L.LeanOrigin);
        RiderParts firstPersonRider = look.BuildRider(firstPerson.Transform, t, fit, gripLeft, gripRight, withHead: false);
        firstPerson.SetActive(false);
        Transform head = rider.Head ?? thirdPerson.Transform;
        // The first-person camera rides on the head of the body it looks out of, so it moves as that body does.
        Transform eyes = firstPersonRider.Head ?? head;

        SceneObject compass = Child("FirstPersonCompassLocation", lean, L.LeanOrigin + new Vector3(0f, fit.Seat.Y + 0.55f, L.Wb * 0.5f - 0.05f));
        SceneObject plate = BuildLicencePlate(lean, L, t, look, fit);
        BuildDeliveryBag(lean, L, look, fit);

        // Sounds: the engine and the skid loop from the start; the steps drive pitch, volume and mute.
        var audio = Child("Audio", root.Transform, Vector3.Zero);
        var engine = audio.AddComponent(new AudioSource { Clip = Sound(t.EngineSound), Loop = true, PlayOnStart = true, SpatialBlend = 0f });
        var shift = audio.AddComponent(new AudioSource { Clip = Sound(SoundNames.GearShift), Loop = false });
        var skid = audio.AddComponent(new AudioSource { Clip = Sound(SoundNames.TyreSkid), Loop = true, PlayOnStart = true });
        engine.Pitch = t.MinPitch;
        engine.Volume = 0.5f;
        skid.Mute = true;
        skid.Volume = 0f;

        // Rider animation: each body poses itself and kicks on its own (only the shown one runs).
        var kickSound = audio.AddComponent(new AudioSource { Clip = Sound(SoundNames.KickWhoosh), Loop = false, Volume = 0.8f });
        AnimateRider(thirdPerson, rider, bike, input, kickSound, null);
        AnimateRider(firstPerson, firstPersonRider, bike, input, kickSound, firstPersonRider.Poses);

        CameraController rig = BuildCameraRig(root.Transform, bike, cameraTarget, eyes.SceneObject, t);

        BikeReferences r = bike.bikeReferences;
        r.Rotator = rotator;
        r.WheelieTransform = wheelie;
        r.LeanTransform = lean;
        r.FrontWheelParent = frontMount;
        r.RearWheelParent = rearMount;
        r.FrontWheel = frontWheel;
        r.RearWheel = rearWheel;
        r.BikeSteering = steering;
        r.BikeSteeringParent = steeringParent;
        r.SteeringMeshes = steeringMeshes;
        r.BikeModel = bikeModel;
        r.BodyMesh = bodyMesh;
        r.BikeRb = rb;
        r.collider = capsule;
        r.skidmarksTemplate = SkidmarksTemplate();
        r.tireSmokeTemplate = TyreSmokeTemplate();
        r.BikerAnimationTargets = rider.Poses;
        r.cameraController = rig;
        r.ragdollActivator = crash;
        r.firstPersonCharacter = firstPerson;
        r.thirdPersonCharacter = thirdPerson;
        r.firstPersonCompassLocation = compass;
        r.licencePlate = plate;

        bike.bikeGeometry = t.Geometry.Copy();
        bike.bikeSuspension = t.Suspension.Copy();
        bike.bikeSettings = t.Settings.Copy();
        // Whatever the tuning says, the wheel rays must never hit the bike itself or a crash ragdoll.
        bike.bikeSettings.drivableLayerMask &= BikeLayers.DrivableMask;
        bike.bikeCurves = t.Curves.Copy();
        bike.gearSpeeds = new List<int>(t.GearSpeeds);
        bike.bikeAudio.engineSound = engine;
        bike.bikeAudio.gearShiftSound = shift;
        bike.bikeAudio.SkidSound = skid;
        bike.bikeAudio.minPitch = t.MinPitch;
        bike.bikeAudio.maxPitch = t.MaxPitch;

        crash.bikeController = bike;
        crash.cameraController = rig;
        crash.dummyBikeTemplate = dummyTemplate;
        crash.characterRagdollTemplate = ragdollTemplate;
        crash.characterAnimator = rider.Animator;
        crash.firstPersonAnimator = firstPersonRider.Animator;
        crash.impactThreshold = t.ImpactThreshold;
        return root;
    }

    /// <summary>
    /// The rider animation and the kicks of one rider body: the body's rig targets follow the pose transforms
    /// (<paramref name="poses"/>, the bike's own when none), and the kicks switch its body rig off. A body
    /// without a procedural rig (the stand-in's) is left as built.
    /// </summary>
    private static void AnimateRider(SceneObject body, RiderParts rider, VantorBikeController bike, BikeInputProvider input, AudioSource kickSound, BikerAnimationTargets? poses)
    {
        BikerRigReferences? refs = rider.RigReferences;
        if (refs == null || rider.Rig == null || rider.Animator == null)
        {
            return;
        }
        body.AddComponent(new BikerAnimationController
        {
            bikeController = bike,
            poses = poses,
            spineTipOffset = rider.SpineTipOffset,
            // A short shuffle of the feet while rolling back, not the full stride of a walk.
            reverseStepHeight = 0.12f,
            reverseStepDistance = 0.28f,
            reverseStepSpeed = 7f,
            hipTarget_rig = refs.hipTarget,
            spineRootTarget_rig = refs.spineRootTarget,
            spineTipTarget_rig = refs.spineTipTarget,
            rightLegTarget_rig = refs.rightLegTarget,
            rightLegHint_rig = refs.rightLegHint,
            leftLegTarget_rig = refs.leftLegTarget,
            leftLegHint_rig = refs.leftLegHint,
            rightHandTarget_rig = refs.rightHandTarget,
            leftHandTarget_rig = refs.leftHandTarget,
            headLookAtTarget_rig = refs.headLookAtTarget,
            leftHandRig = refs.LeftHandRig,
            rightHandRig = refs.RightHandRig,
        });
        body.AddComponent(new CustomAnimationSwitcher
        {
            proceduralRig = rider.Rig,
            animator = rider.Animator,
            bikeInput = input,
            kickSound = kickSound,
            // What a kick can land on: anything solid but the street, the buildings, the bike and a crash's pieces.
            kickLayerMask = LayerMask.Everything & ~((1 << Layers.Ground) | (1 << Layers.Buildings) | (1 << BikeLayers.PlayerBike) | (1 << BikeLayers.Ragdoll)),
        });
    }

    /// <summary>
    /// The plate behind the rear tyre with its scrape trigger: the trigger reaches just far enough down that
    /// a full wheelie drags it along the road (sparks and scrape), while riding level it clears kerbs.
    /// </summary>
    private static SceneObject BuildLicencePlate(Transform lean, Layout layout, BikeTuning t, BikeLook look, BikeFit fit)
    {
        // In the lean frame: the rear axle, and the plate behind and above it.
        float axleY = layout.RR;
        float behind = MathF.Max(-layout.Wb * 0.5f - fit.Plate.Z, 0.05f);
        float plateY = fit.Plate.Y;
        float theta = t.Settings.maxWheelieAngle * VectorMath.Deg2Rad;
        // The trigger's back corner reaches 15 cm further back; at rest it sits where a full wheelie brings
        // it 3 cm below the road, but never lower than a kerb.
        float back = behind + 0.15f;
        float lowRel = (-0.03f - axleY + back * MathF.Sin(theta)) / MathF.Max(MathF.Cos(theta), 0.2f);
        float lowY = MathF.Max(axleY + lowRel, 0.13f);
        Vector3 at = layout.LeanOrigin + fit.Plate;
        SceneObject plate = Child("LicencePlate", lean, at);
        look.DressPlate(plate, fit);
        float h = MathF.Max(plateY - lowY, 0.05f);
        plate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.24f, h, 0.17f), Center = new Vector3(0f, -h * 0.5f, -0.075f) });

        var sparks = Child("Sparks", plate.Transform, at + new Vector3(0f, -h, 0f));
        sparks.AddComponent(new ParticleEmitter
        {
            EmissionRate = 90f,
            Lifetime = 0.35f,
            LifetimeRandom = 0.15f,
            StartSpeed = 3.5f,
            SpeedRandom = 1.5f,
            StartSize = 0.05f,
            EndSize = 0.02f,
            StartColor = new Color(1f, 0.8f, 0.3f),
            EndColor = new Color(1f, 0.35f, 0.05f, 0f),
            Gravity = new Vector3(0f, -9.81f, 0f),
            SpreadAngle = 60f,
            StretchWithVelocity = true,
            MaxParticles = 80,
            PlayOnStart = true,
        });
        var scrape = Child("ScrapeSound", plate.Transform, at);
        scrape.AddComponent(new AudioSource { Clip = Sound(SoundNames.PlateScrape), Loop = true, PlayOnStart = true, SpatialBlend = 1f });
        sparks.SetActive(false);
        scrape.SetActive(false);
        plate.AddComponent(new Game.Session.PlacaRaspando { faisca = sparks, placaRaspandoAutoFalante = scrape });
        return plate;
    }

    /// <summary>The delivery bag, with the burger inside and the trigger that picks up and delivers.</summary>
    private static void BuildDeliveryBag(Transform lean, Layout layout, BikeLook look, BikeFit fit)
    {
        // The bag object stands on the bag's base; the bag manager swaps the material of its own renderer.
        Vector3 at = layout.LeanOrigin + fit.BagBase;
        SceneObject bag = Child("DeliveryBag", lean, at);
        SceneObject food = Child("Food", bag.Transform, at);
        look.DressBag(bag, food, fit);
        food.SetActive(false);
        bag.AddComponent(new BoxCollider { IsTrigger = true, Size = fit.BagSize * 1.2f, Center = new Vector3(0f, fit.BagSize.Y * 0.5f, 0f) });
        Material? shown = bag.GetComponent<MeshRenderer>()?.SharedMaterial;
        bag.AddComponent(new Game.Session.BagManager { bag = bag, food = food, opaque = shown, transparent = SeeThrough(shown) });
        bag.AddComponent(new Game.Session.Backpack());
    }

    private static readonly Dictionary<Material, Material> SeeThroughCopies = new();

    /// <summary>A see-through copy of the bag's material, to show the burger inside while carrying one.</summary>
    private static Material? SeeThrough(Material? m)
    {
        if (m == null)
        {
            return null;
        }
        lock (SeeThroughCopies)
        {
            if (!SeeThroughCopies.TryGetValue(m, out Material? copy))
            {
                copy = m.Clone(m.Name + " (see-through)");
                copy.Blend = BlendMode.Transparent;
                copy.Color = copy.Color.WithAlpha(0.35f);
                SeeThroughCopies[m] = copy;
            }
            return copy;
        }
    }

    private static CameraController BuildCameraRig(Transform root, VantorBikeController bike, Transform target, SceneObject head, BikeTuning t)
    {
        var rigObj = new SceneObject("CameraRig", root);
        var rig = rigObj.AddComponent(new CameraController());

        var third = new SceneObject("ThirdPersonCamera", rigObj.Transform);
        var chase = third.AddComponent(new VirtualCamera
        {
            Body = CameraBody.Chase,
            Aim = CameraAim.LookAt,
            Follow = target,
            LookAt = target,
            FollowOffset = new Vector3(0f, 1.35f, -4.2f),
            LookAtOffset = new Vector3(0f, 0.25f, 1.5f),
            PositionDamping = 0.18f,
            RotationDamping = 0.08f,
            FieldOfView = 60f,
            FarClip = 600f,
            // Walls and the hillside pull the camera in rather than hide the rider; posts and trees do not.
            ObstacleMask = (1 << Layers.Buildings) | (1 << Layers.Ground),
        });
        third.AddComponent(new CameraNoise());

        var anchor = new SceneObject("FirstPersonAnchor", rigObj.Transform);
        anchor.AddComponent(new FirstPersonCamera { playerHead = head });
        var first = new SceneObject("FirstPersonCamera", rigObj.Transform);
        var eye = first.AddComponent(new VirtualCamera
        {
            Body = CameraBody.HardLock,
            Aim = CameraAim.SameAsTarget,
            Follow = anchor.Transform,
            LookAt = anchor.Transform,
            PositionDamping = 0f,
            RotationDamping = 0f,
            FieldOfView = 60f,
            NearClip = 0.05f,
            FarClip = 600f,
        });
        first.AddComponent(new CameraNoise());

        rig.cameras = new[] { chase, eye };
        rig.thirdPersonCamera = chase;
        rig.firstPersonCamera = eye;
        rig.bikeController = bike;
        rig.speedThresholdForShake = t.Settings.maxSpeed * t.ShakeFromSpeedShare;
        return rig;
    }

    /// <summary>The skidmark mesh object: one world-space mesh with a dark, vertex-alpha material.</summary>
    public static Template SkidmarksTemplate() => new("Skidmarks", () =>
    {
        var o = new SceneObject("Skidmarks");
        o.AddComponent(new SkidmarkController { SkidmarkMaterial = SkidMaterial });
        return o;
    });

    /// <summary>Grey smoke rising from the rear tyre.</summary>
    public static Template TyreSmokeTemplate() => new("TyreSmoke", () =>
    {
        var o = new SceneObject("TyreSmoke");
        o.AddComponent(new ParticleEmitter
        {
            EmissionRate = 40f,
            Lifetime = 1.6f,
            LifetimeRandom = 0.4f,
            StartSpeed = 0.6f,
            SpeedRandom = 0.4f,
            StartSize = 0.35f,
            EndSize = 1.8f,
            StartColor = new Color(0.85f, 0.85f, 0.85f, 0.55f),
            EndColor = new Color(0.9f, 0.9f, 0.9f, 0f),
            Gravity = new Vector3(0f, 0.8f, 0f),
            Drag = 1.2f,
            Shape = EmitterShape.Sphere,
            ShapeSize = new Vector3(0.2f),
            MaxParticles = 120,
            WorldSpace = true,
            Material = SmokeMaterial,
        });
        return o;
    });

    /// <summary>A loose physics copy of the bike, cloned at the lean transform's pose on a crash.</summary>
    private static Template DummyBike(BikeTuning t, BikeLook look) => new(t.ObjectName + "_Dummy", () =>
    {
        Layout L = Lay(t);
        var root = new SceneObject(t.ObjectName + "_Dummy") { Layer = BikeLayers.Ragdoll };
        root.AddComponent(new RigidBody { Mass = t.Mass, AngularDrag = 0.3f, Drag = 0.05f });
        float top = MathF.Max(L.RF, L.RR) * 2f;
        // The body sits a little to the left of the wheels, so a riderless bike falls over instead of
        // balancing on its tyres.
        root.AddComponent(new BoxCollider { Size = new Vector3(0.3f, top * 0.5f, L.Wb * 0.8f), Center = new Vector3(-0.06f, top * 0.65f, 0f), Friction = 0.5f });
        var body = new SceneObject("Body", root.Transform) { Layer = BikeLayers.Ragdoll };
        var fw = new SceneObject("FrontWheel", root.Transform) { Layer = BikeLayers.Ragdoll };
        fw.Transform.LocalPosition = new Vector3(0f, L.RF, L.Wb * 0.5f);
        var rw = new SceneObject("RearWheel", root.Transform) { Layer = BikeLayers.Ragdoll };
        rw.Transform.LocalPosition = new Vector3(0f, L.RR, -L.Wb * 0.5f);
        var steer = new SceneObject("Steering", root.Transform) { Layer = BikeLayers.Ragdoll };
        steer.Transform.LocalPosition = fw.Transform.LocalPosition;
        fw.AddComponent(new SphereCollider { Radius = L.RF, Friction = 0.8f });
        rw.AddComponent(new SphereCollider { Radius = L.RR, Friction = 0.8f });
        look.BuildBike(new BikeModelSlots(body.Transform, steer.Transform, fw.Transform, rw.Transform), t);
        return root;
    });

    /// <summary>The limp rider, cloned at the lean transform's pose on a crash; seated where the rider sits.</summary>
    private static Template RiderRagdoll(BikeTuning t, BikeLook look, BikeFit fit) => new("RiderRagdoll", () =>
    {
        var root = new SceneObject("RiderRagdoll") { Layer = BikeLayers.Ragdoll };
        RiderSkeleton s = look.BuildRagdoll(root.Transform, t, fit);
        var refs = root.AddComponent(new RagdollReference());
        RigidBody? B(HumanBone b) => s.Bodies.TryGetValue(b, out RigidBody? rb) ? rb : null;
        refs.hips = B(HumanBone.Hips);
        refs.chest = B(HumanBone.Chest);
        refs.head = B(HumanBone.Head);
        refs.leftUpperArm = B(HumanBone.LeftUpperArm);
        refs.leftLowerArm = B(HumanBone.LeftLowerArm);
        refs.leftHand = B(HumanBone.LeftHand);
        refs.rightUpperArm = B(HumanBone.RightUpperArm);
        refs.rightLowerArm = B(HumanBone.RightLowerArm);
        refs.rightHand = B(HumanBone.RightHand);
        refs.leftUpperLeg = B(HumanBone.LeftUpperLeg);
        refs.leftLowerLeg = B(HumanBone.LeftLowerLeg);
        refs.leftFoot = B(HumanBone.LeftFoot);
        refs.rightUpperLeg = B(HumanBone.RightUpperLeg);
        refs.rightLowerLeg = B(HumanBone.RightLowerLeg);
        refs.rightFoot = B(HumanBone.RightFoot);
        return root;
    });
}
