/*
 * Builds in-memory scene objects that stand in for the player's bike, parked bikes and shop skins
 * in tests. Build assembles one whole hierarchy and fills the controller's reference table as it
 * goes, while Template and ParkedModel only wrap a build function in a named template. Skin ties
 * the two together, pairing a ridable template with a parked one under the same id. Nothing is
 * kept between calls, so two built bikes share no objects.
 */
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
    /// <summary>
    /// The lambda captures the name and runs Build anew on each invocation, so a bike changed by
    /// one test does not leak into another instance.
    /// </summary>
    public static Template Template(string name, Vector3 position = default) => new(name, () => Build(name), position);

    public static SceneObject Build(string name)
    {
        var root = new SceneObject(name) { Tag = "Player" };
        // Created before it is attached, because the camera controller, input provider and ragdoll
        // activator below all need this same instance. It joins the root only once its references
        // are filled.
        var controller = new VantorBikeController { Enabled = false };
        BikeReferences refs = controller.bikeReferences;
        // The pivots nest as Rotator, Wheelie, Lean, with wheels, steering and riders under Lean,
        // so a lean carries them along while a turn of the Rotator carries everything.
        refs.Rotator = new SceneObject("Rotator", root.Transform).Transform;
        refs.WheelieTransform = new SceneObject("Wheelie", refs.Rotator).Transform;
        refs.LeanTransform = new SceneObject("Lean", refs.WheelieTransform).Transform;
        refs.FrontWheelParent = new SceneObject("FrontWheelParent", refs.LeanTransform).Transform;
        refs.RearWheelParent = new SceneObject("RearWheelParent", refs.LeanTransform).Transform;
        refs.FrontWheel = new SceneObject("FrontWheel", refs.FrontWheelParent).Transform;
        refs.RearWheel = new SceneObject("RearWheel", refs.RearWheelParent).Transform;
        refs.BikeSteering = new SceneObject("Steering", refs.LeanTransform).Transform;
        refs.firstPersonCharacter = new SceneObject("FirstPersonRider", refs.LeanTransform);
        refs.thirdPersonCharacter = new SceneObject("ThirdPersonRider", refs.LeanTransform);
        refs.firstPersonCompassLocation = new SceneObject("Compass", new Vector3(0f, 1.2f, 0.4f), refs.LeanTransform);
        refs.licencePlate = new SceneObject("Plate", new Vector3(0f, 0.4f, -1f), refs.LeanTransform);
        var plate = refs.licencePlate.AddComponent(new PlacaRaspando
        {
            faisca = new SceneObject("Sparks", refs.licencePlate.Transform),
            placaRaspandoAutoFalante = new SceneObject("ScrapeSound", refs.licencePlate.Transform),
        });
        // Sparks and scrape sound start inactive, so a test that finds them active knows something
        // switched them on.
        plate.faisca!.SetActive(false);
        plate.placaRaspandoAutoFalante!.SetActive(false);

        var rig = new SceneObject("CameraController", root.Transform);
        var third = new SceneObject("ThirdPersonCamera", rig.Transform).AddComponent(new VirtualCamera());
        var first = new SceneObject("FirstPersonCamera", rig.Transform).AddComponent(new VirtualCamera { Body = CameraBody.HardLock });
        refs.cameraController = rig.AddComponent(new CameraController
        {
            cameras = new[] { third, first },
            thirdPersonCamera = third,
            firstPersonCamera = first,
            bikeController = controller,
        });

        var bag = new SceneObject("Bag", refs.LeanTransform);
        bag.AddComponent(new BagManager { bag = bag, food = new SceneObject("Food", bag.Transform) });

        // Kinematic and without gravity, the body stays where a test puts it instead of falling.
        refs.BikeRb = root.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        refs.collider = root.AddComponent(new CapsuleCollider());
        root.AddComponent(controller);
        root.AddComponent(new BikeInputProvider { vantorBikeController = controller });
        refs.ragdollActivator = root.AddComponent(new RagdollActivator { bikeController = controller, cameraController = refs.cameraController });
        return root;
    }

    public static Template ParkedModel(string name) => new(name, () => new SceneObject(name));

    /// <summary>
    /// The id becomes part of both template names: id 3 gives VantorBike3 and ParkedBike3, so
    /// distinct ids keep their templates apart.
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
