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
    private static AudioClip Sound(string name) => GameSounds.bank.Get(name);

    private static readonly Material SkidMaterial = new("Skidmarks")
    {
        color = new Color(0.05f, 0.05f, 0.05f),
        vertexColors = true,
        blend = BlendMode.Transparent,
        lit = false,
        renderQueue = 1,
    };

    private static readonly Material SmokeMaterial = new("Tyre smoke")
    {
        color = new Color(0.85f, 0.85f, 0.85f, 0.6f),
        blend = BlendMode.Transparent,
        lit = false,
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
        BikeLook l = look ?? BikeLook.Modelled(Paints.ForModel(t.model).FirstOrDefault() ?? Paints.All[0]);
        BikeFit fit = l.Fit(t);
        Template dummy = DummyBike(t, l);
        Template ragdoll = RiderRagdoll(t, l, fit);
        return new Template(t.objectName, () => Build(t, l, fit, dummy, ragdoll), new Vector3(0f, t.rideHeight, 0f));
    }

    /// <summary>The template of a paint variant: its model's tuning, named after the variant's model, in the variant's colours.</summary>
    public static Template ForPaint(BikePaint paint) => BikeWithRider(BikeTunings.ForModel(paint.model), BikeLook.Modelled(paint));

    /// <summary>Where the template puts the bike's centre for a bike standing on <paramref name="groundPoint"/>.</summary>
    public static Vector3 RestPosition(BikeTuning tuning, Vector3 groundPoint) => groundPoint + new Vector3(0f, tuning.rideHeight, 0f);

    private readonly record struct Layout(
        float h, float rF, float rR, float wb,
        Vector3 rearMount, Vector3 frontMount, Vector3 rearAxle, Vector3 frontAxle, Vector3 wheelie, Vector3 leanOrigin);

    /// <summary>Positions in the root's frame with the bike at rest on flat ground (ground at y = −rideHeight).</summary>
    private static Layout Lay(BikeTuning t)
    {
        float h = t.rideHeight;
        float rF = t.geometry.FrontWheelRadius;
        float rR = t.geometry.RearWheelRadius;
        float wb = t.wheelbase;
        float c0 = t.RestCompression();
        float maxF = VantorBikeController.RayLength(rF, t.geometry.FrontWheelAngle);
        float maxR = VantorBikeController.RayLength(rR, t.geometry.RearWheelAngle);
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
        o.layer = parent.sceneObject.layer;
        // The root is at the origin while the template builds, so root-frame positions are world positions.
        o.transform.position = rootFramePosition;
        return o;
    }

    private static SceneObject Build(BikeTuning t, BikeLook look, BikeFit fit, Template dummyTemplate, Template ragdollTemplate)
    {
        Physics.IgnoreLayerCollision(BikeLayers.Ragdoll, BikeLayers.Ragdoll);
        Layout L = Lay(t);

        var root = new SceneObject(t.objectName) { tag = "Player" };
        root.layer = BikeLayers.PlayerBike;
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
            mass = t.mass,
            useGravity = false,
            constraints = BodyLocks.FreezeRotation,
            drag = 0f,
            angularDrag = 0f,
            continuousCollision = true,
        });
        // Heights above the ground at rest, in the root's frame (the ground is at −rideHeight).
        var capsule = root.AddComponent(new CapsuleCollider
        {
            radius = t.colliderRadius,
            height = t.colliderTop - t.colliderBottom,
            direction = 1,
            center = new Vector3(0f, (t.colliderTop + t.colliderBottom) * 0.5f - t.rideHeight, 0f),
            friction = 0.2f,
        });
        root.AddComponent(new SphereCollider
        {
            radius = t.riderColliderRadius,
            center = new Vector3(0f, t.riderColliderHeight - t.rideHeight, 0f),
            friction = 0.3f,
        });
        input.vantorBikeController = bike;

        // Rotator: heading and pitch. The camera target rides on it (no lean, no wheelie).
        Transform rotator = Child("Rotator", root.transform, Vector3.Zero).transform;
        Transform cameraTarget = Child("CameraTarget", rotator, new Vector3(0f, 0.55f, 0f)).transform;
        Transform wheelie = Child("WheelieTransform", rotator, L.wheelie).transform;
        Transform lean = Child("LeanTransform", wheelie, L.leanOrigin).transform;
        Transform bikeModel = Child("BikeModel", lean, L.leanOrigin).transform;
        Transform bodyMesh = Child("BodyMesh", bikeModel, L.leanOrigin).transform;
        Transform rearMount = Child("RearWheelParent", lean, L.rearMount).transform;
        Transform rearWheel = Child("RearWheel", rearMount, L.rearAxle).transform;
        Transform steeringParent = Child("BikeSteeringParent", lean, L.frontMount).transform;
        Transform steering = Child("BikeSteering", steeringParent, L.frontMount).transform;
        Transform steeringMeshes = Child("SteeringMeshes", steering, L.frontAxle).transform;
        Transform frontMount = Child("FrontWheelParent", steering, L.frontMount).transform;
        Transform frontWheel = Child("FrontWheel", frontMount, L.frontAxle).transform;

        look.BuildBike(new BikeModelSlots(bodyMesh, steeringMeshes, frontWheel, rearWheel), t);

        // The grips turn with the handlebar, and the rider's hands with them.
        Transform gripLeft = Child("GripLeft", steering, L.leanOrigin + fit.gripLeft).transform;
        Transform gripRight = Child("GripRight", steering, L.leanOrigin + fit.gripRight).transform;

        // Riders: the third-person body with the animator whose pose a crash copies, and a headless
        // first-person body (hidden until the view is switched).
        SceneObject thirdPerson = Child("ThirdPersonCharacter", lean, L.leanOrigin);
        RiderParts rider = look.BuildRider(thirdPerson.transform, t, fit, gripLeft, gripRight, withHead: true);
        SceneObject firstPerson = Child("FirstPersonCharacter", lean, L.leanOrigin);
        RiderParts firstPersonRider = look.BuildRider(firstPerson.transform, t, fit, gripLeft, gripRight, withHead: false);
        firstPerson.SetActive(false);
        Transform head = rider.head ?? thirdPerson.transform;
        // The first-person camera rides on the head of the body it looks out of, so it moves as that body does.
        Transform eyes = firstPersonRider.head ?? head;

        SceneObject compass = Child("FirstPersonCompassLocation", lean, L.leanOrigin + new Vector3(0f, fit.seat.Y + 0.55f, L.wb * 0.5f - 0.05f));
        SceneObject plate = BuildLicencePlate(lean, L, t, look, fit);
        BuildDeliveryBag(lean, L, look, fit);

        // Sounds: the engine and the skid loop from the start; the steps drive pitch, volume and mute.
        var audio = Child("Audio", root.transform, Vector3.Zero);
        var engine = audio.AddComponent(new AudioSource { clip = Sound(t.engineSound), loop = true, playOnStart = true, spatialBlend = 0f });
        var shift = audio.AddComponent(new AudioSource { clip = Sound(SoundNames.GearShift), loop = false });
        var skid = audio.AddComponent(new AudioSource { clip = Sound(SoundNames.TyreSkid), loop = true, playOnStart = true });
        engine.pitch = t.minPitch;
        engine.volume = 0.5f;
        skid.mute = true;
        skid.volume = 0f;

        // Rider animation: each body poses itself and kicks on its own (only the shown one runs).
        var kickSound = audio.AddComponent(new AudioSource { clip = Sound(SoundNames.KickWhoosh), loop = false, volume = 0.8f });
        AnimateRider(thirdPerson, rider, bike, input, kickSound, null);
        AnimateRider(firstPerson, firstPersonRider, bike, input, kickSound, firstPersonRider.poses);

        CameraController rig = BuildCameraRig(root.transform, bike, cameraTarget, eyes.sceneObject, t);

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
        r.BikerAnimationTargets = rider.poses;
        r.cameraController = rig;
        r.ragdollActivator = crash;
        r.firstPersonCharacter = firstPerson;
        r.thirdPersonCharacter = thirdPerson;
        r.firstPersonCompassLocation = compass;
        r.licencePlate = plate;

        bike.bikeGeometry = t.geometry.Copy();
        bike.bikeSuspension = t.suspension.Copy();
        bike.bikeSettings = t.settings.Copy();
        // Whatever the tuning says, the wheel rays must never hit the bike itself or a crash ragdoll.
        bike.bikeSettings.drivableLayerMask &= BikeLayers.DrivableMask;
        bike.bikeCurves = t.curves.Copy();
        bike.gearSpeeds = new List<int>(t.gearSpeeds);
        bike.bikeAudio.engineSound = engine;
        bike.bikeAudio.gearShiftSound = shift;
        bike.bikeAudio.SkidSound = skid;
        bike.bikeAudio.minPitch = t.minPitch;
        bike.bikeAudio.maxPitch = t.maxPitch;

        crash.bikeController = bike;
        crash.cameraController = rig;
        crash.dummyBikeTemplate = dummyTemplate;
        crash.characterRagdollTemplate = ragdollTemplate;
        crash.characterAnimator = rider.animator;
        crash.firstPersonAnimator = firstPersonRider.animator;
        crash.impactThreshold = t.impactThreshold;
        return root;
    }

    /// <summary>
    /// The rider animation and the kicks of one rider body: the body's rig targets follow the pose transforms
    /// (<paramref name="poses"/>, the bike's own when none), and the kicks switch its body rig off. A body
    /// without a procedural rig (the stand-in's) is left as built.
    /// </summary>
    private static void AnimateRider(SceneObject body, RiderParts rider, VantorBikeController bike, BikeInputProvider input, AudioSource kickSound, BikerAnimationTargets? poses)
    {
        BikerRigReferences? refs = rider.rigReferences;
        if (refs == null || rider.rig == null || rider.animator == null)
        {
            return;
        }
        body.AddComponent(new BikerAnimationController
        {
            bikeController = bike,
            poses = poses,
            spineTipOffset = rider.spineTipOffset,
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
            proceduralRig = rider.rig,
            animator = rider.animator,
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
    private static SceneObject BuildLicencePlate(Transform lean, Layout L, BikeTuning t, BikeLook look, BikeFit fit)
    {
        // In the lean frame: the rear axle, and the plate behind and above it.
        float axleY = L.rR;
        float behind = MathF.Max(-L.wb * 0.5f - fit.plate.Z, 0.05f);
        float plateY = fit.plate.Y;
        float theta = t.settings.maxWheelieAngle * VectorMath.Deg2Rad;
        // The trigger's back corner reaches 15 cm further back; at rest it sits where a full wheelie brings
        // it 3 cm below the road, but never lower than a kerb.
        float back = behind + 0.15f;
        float lowRel = (-0.03f - axleY + back * MathF.Sin(theta)) / MathF.Max(MathF.Cos(theta), 0.2f);
        float lowY = MathF.Max(axleY + lowRel, 0.13f);
        Vector3 at = L.leanOrigin + fit.plate;
        SceneObject plate = Child("LicencePlate", lean, at);
        look.DressPlate(plate, fit);
        float h = MathF.Max(plateY - lowY, 0.05f);
        plate.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(0.24f, h, 0.17f), center = new Vector3(0f, -h * 0.5f, -0.075f) });

        var sparks = Child("Sparks", plate.transform, at + new Vector3(0f, -h, 0f));
        sparks.AddComponent(new ParticleEmitter
        {
            emissionRate = 90f,
            lifetime = 0.35f,
            lifetimeRandom = 0.15f,
            startSpeed = 3.5f,
            speedRandom = 1.5f,
            startSize = 0.05f,
            endSize = 0.02f,
            startColor = new Color(1f, 0.8f, 0.3f),
            endColor = new Color(1f, 0.35f, 0.05f, 0f),
            gravity = new Vector3(0f, -9.81f, 0f),
            spreadAngle = 60f,
            stretchWithVelocity = true,
            maxParticles = 80,
            playOnStart = true,
        });
        var scrape = Child("ScrapeSound", plate.transform, at);
        scrape.AddComponent(new AudioSource { clip = Sound(SoundNames.PlateScrape), loop = true, playOnStart = true, spatialBlend = 1f });
        sparks.SetActive(false);
        scrape.SetActive(false);
        plate.AddComponent(new Game.Session.PlacaRaspando { faisca = sparks, placaRaspandoAutoFalante = scrape });
        return plate;
    }

    /// <summary>The delivery bag, with the burger inside and the trigger that picks up and delivers.</summary>
    private static void BuildDeliveryBag(Transform lean, Layout L, BikeLook look, BikeFit fit)
    {
        // The bag object stands on the bag's base; the bag manager swaps the material of its own renderer.
        Vector3 at = L.leanOrigin + fit.bagBase;
        SceneObject bag = Child("DeliveryBag", lean, at);
        SceneObject food = Child("Food", bag.transform, at);
        look.DressBag(bag, food, fit);
        food.SetActive(false);
        bag.AddComponent(new BoxCollider { isTrigger = true, size = fit.bagSize * 1.2f, center = new Vector3(0f, fit.bagSize.Y * 0.5f, 0f) });
        Material? shown = bag.GetComponent<MeshRenderer>()?.sharedMaterial;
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
                copy = m.Clone(m.name + " (see-through)");
                copy.blend = BlendMode.Transparent;
                copy.color = copy.color.WithAlpha(0.35f);
                SeeThroughCopies[m] = copy;
            }
            return copy;
        }
    }

    private static CameraController BuildCameraRig(Transform root, VantorBikeController bike, Transform target, SceneObject head, BikeTuning t)
    {
        var rigObj = new SceneObject("CameraRig", root);
        var rig = rigObj.AddComponent(new CameraController());

        var third = new SceneObject("ThirdPersonCamera", rigObj.transform);
        var chase = third.AddComponent(new VirtualCamera
        {
            body = CameraBody.Chase,
            aim = CameraAim.LookAt,
            follow = target,
            lookAt = target,
            followOffset = new Vector3(0f, 1.35f, -4.2f),
            lookAtOffset = new Vector3(0f, 0.25f, 1.5f),
            positionDamping = 0.18f,
            rotationDamping = 0.08f,
            fieldOfView = 60f,
            farClip = 600f,
            // Walls and the hillside pull the camera in rather than hide the rider; posts and trees do not.
            obstacleMask = (1 << Layers.Buildings) | (1 << Layers.Ground),
        });
        third.AddComponent(new CameraNoise());

        var anchor = new SceneObject("FirstPersonAnchor", rigObj.transform);
        anchor.AddComponent(new FirstPersonCamera { playerHead = head });
        var first = new SceneObject("FirstPersonCamera", rigObj.transform);
        var eye = first.AddComponent(new VirtualCamera
        {
            body = CameraBody.HardLock,
            aim = CameraAim.SameAsTarget,
            follow = anchor.transform,
            lookAt = anchor.transform,
            positionDamping = 0f,
            rotationDamping = 0f,
            fieldOfView = 60f,
            nearClip = 0.05f,
            farClip = 600f,
        });
        first.AddComponent(new CameraNoise());

        rig.cameras = new[] { chase, eye };
        rig.thirdPersonCamera = chase;
        rig.firstPersonCamera = eye;
        rig.bikeController = bike;
        rig.speedThresholdForShake = t.settings.maxSpeed * t.shakeFromSpeedShare;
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
            emissionRate = 40f,
            lifetime = 1.6f,
            lifetimeRandom = 0.4f,
            startSpeed = 0.6f,
            speedRandom = 0.4f,
            startSize = 0.35f,
            endSize = 1.8f,
            startColor = new Color(0.85f, 0.85f, 0.85f, 0.55f),
            endColor = new Color(0.9f, 0.9f, 0.9f, 0f),
            gravity = new Vector3(0f, 0.8f, 0f),
            drag = 1.2f,
            shape = EmitterShape.Sphere,
            shapeSize = new Vector3(0.2f),
            maxParticles = 120,
            worldSpace = true,
            material = SmokeMaterial,
        });
        return o;
    });

    /// <summary>A loose physics copy of the bike, cloned at the lean transform's pose on a crash.</summary>
    private static Template DummyBike(BikeTuning t, BikeLook look) => new(t.objectName + "_Dummy", () =>
    {
        Layout L = Lay(t);
        var root = new SceneObject(t.objectName + "_Dummy") { layer = BikeLayers.Ragdoll };
        root.AddComponent(new RigidBody { mass = t.mass, angularDrag = 0.3f, drag = 0.05f });
        float top = MathF.Max(L.rF, L.rR) * 2f;
        // The body sits a little to the left of the wheels, so a riderless bike falls over instead of
        // balancing on its tyres.
        root.AddComponent(new BoxCollider { size = new Vector3(0.3f, top * 0.5f, L.wb * 0.8f), center = new Vector3(-0.06f, top * 0.65f, 0f), friction = 0.5f });
        var body = new SceneObject("Body", root.transform) { layer = BikeLayers.Ragdoll };
        var fw = new SceneObject("FrontWheel", root.transform) { layer = BikeLayers.Ragdoll };
        fw.transform.localPosition = new Vector3(0f, L.rF, L.wb * 0.5f);
        var rw = new SceneObject("RearWheel", root.transform) { layer = BikeLayers.Ragdoll };
        rw.transform.localPosition = new Vector3(0f, L.rR, -L.wb * 0.5f);
        var steer = new SceneObject("Steering", root.transform) { layer = BikeLayers.Ragdoll };
        steer.transform.localPosition = fw.transform.localPosition;
        fw.AddComponent(new SphereCollider { radius = L.rF, friction = 0.8f });
        rw.AddComponent(new SphereCollider { radius = L.rR, friction = 0.8f });
        look.BuildBike(new BikeModelSlots(body.transform, steer.transform, fw.transform, rw.transform), t);
        return root;
    });

    /// <summary>The limp rider, cloned at the lean transform's pose on a crash; seated where the rider sits.</summary>
    private static Template RiderRagdoll(BikeTuning t, BikeLook look, BikeFit fit) => new("RiderRagdoll", () =>
    {
        var root = new SceneObject("RiderRagdoll") { layer = BikeLayers.Ragdoll };
        RiderSkeleton s = look.BuildRagdoll(root.transform, t, fit);
        var refs = root.AddComponent(new RagdollReference());
        RigidBody? B(HumanBone b) => s.bodies.TryGetValue(b, out RigidBody? rb) ? rb : null;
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
