using System.Numerics;
using Empina.Game.Bike;
using Empina.Game.GarageStore;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Physics;

namespace Empina.Tests.Session;

/// <summary>
/// A minimal player motorbike with rider: the controller (switched off, so tests set its state),
/// the input reader, the crash component and the references the session wiring reads.
/// </summary>
internal static class FakeBike
{
    public static Template Template(string name, Vector3 position = default) => new(name, () => Build(name), position);

    public static SceneObject Build(string name)
    {
        var root = new SceneObject(name) { tag = "Player" };
        var controller = new VantorBikeController { enabled = false };
        // This is the controller's own reference object, so each assignment below is visible
        // through the controller.
        BikeReferences refs = controller.bikeReferences;
        // The frames are nested, rotator over wheelie over lean, so turning the rotator carries
        // the wheels, riders, plate and bag with it while the root keeps its rotation.
        refs.Rotator = new SceneObject("Rotator", root.transform).transform;
        refs.WheelieTransform = new SceneObject("Wheelie", refs.Rotator).transform;
        refs.LeanTransform = new SceneObject("Lean", refs.WheelieTransform).transform;
        refs.FrontWheelParent = new SceneObject("FrontWheelParent", refs.LeanTransform).transform;
        refs.RearWheelParent = new SceneObject("RearWheelParent", refs.LeanTransform).transform;
        refs.FrontWheel = new SceneObject("FrontWheel", refs.FrontWheelParent).transform;
        refs.RearWheel = new SceneObject("RearWheel", refs.RearWheelParent).transform;
        refs.BikeSteering = new SceneObject("Steering", refs.LeanTransform).transform;
        refs.firstPersonCharacter = new SceneObject("FirstPersonRider", refs.LeanTransform);
        refs.thirdPersonCharacter = new SceneObject("ThirdPersonRider", refs.LeanTransform);
        refs.firstPersonCompassLocation = new SceneObject("Compass", new Vector3(0f, 1.2f, 0.4f), refs.LeanTransform);
        refs.licencePlate = new SceneObject("Plate", new Vector3(0f, 0.4f, -1f), refs.LeanTransform);
        var plate = refs.licencePlate.AddComponent(new PlacaRaspando
        {
            faisca = new SceneObject("Sparks", refs.licencePlate.transform),
            placaRaspandoAutoFalante = new SceneObject("ScrapeSound", refs.licencePlate.transform),
        });
        // Sparks and scrape sound start switched off, so a bike that has just been built is not
        // scraping its plate.
        plate.faisca!.SetActive(false);
        plate.placaRaspandoAutoFalante!.SetActive(false);

        // The camera rig hangs from the root and not from the rotator, so it follows the bike's
        // position but does not inherit its heading or lean.
        var rig = new SceneObject("CameraController", root.transform);
        var third = new SceneObject("ThirdPersonCamera", rig.transform).AddComponent(new VirtualCamera());
        var first = new SceneObject("FirstPersonCamera", rig.transform).AddComponent(new VirtualCamera { body = CameraBody.HardLock });
        refs.cameraController = rig.AddComponent(new CameraController
        {
            cameras = new[] { third, first },
            thirdPersonCamera = third,
            firstPersonCamera = first,
            bikeController = controller,
        });

        var bag = new SceneObject("Bag", refs.LeanTransform);
        // The food is a child object of its own, so it can be shown and hidden without touching
        // the bag.
        bag.AddComponent(new BagManager { bag = bag, food = new SceneObject("Food", bag.transform) });

        // Kinematic and without gravity, the body stays where a test puts it; a bike placed below
        // the ground does not sink further between frames.
        refs.BikeRb = root.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        refs.collider = root.AddComponent(new CapsuleCollider());
        root.AddComponent(controller);
        root.AddComponent(new BikeInputProvider { vantorBikeController = controller });
        // The ragdoll needs both the controller and the camera controller, so it is added after
        // both exist.
        refs.ragdollActivator = root.AddComponent(new RagdollActivator { bikeController = controller, cameraController = refs.cameraController });
        return root;
    }

    public static Template ParkedModel(string name) => new(name, () => new SceneObject(name));

    /// <summary>
    /// The id ends up in both template names: id 0 gives "VantorBike0" and "ParkedBike0". The
    /// walking test finds the parked bike by that name, so the two must change together.
    /// </summary>
    public static Skin Skin(int id, string name = "Bike", float price = 0f) => new()
    {
        motoId = id,
        motoName = name,
        skinPrice = price,
        motoWithPlayer = Template("VantorBike" + id),
        motoModel = ParkedModel("ParkedBike" + id),
    };
}
