/*
 * Checks that a bike built from a tuning and a look has the references, layers and trigger boxes
 * that other systems depend on. BikeFixture builds the bike in a headless host and exposes the
 * controller, the crash component and the references, which the tests then read. The paint test
 * runs once per entry of Paints.All, so a new paint is covered without touching the test. The bag
 * and plate tests change the built bike and check the visible result.
 */
using System.Numerics;
using Empina.Content.Procedural;
using Empina.Content.Templates;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Bike;

/// <summary>What the session and the other subsystems find on a built bike.</summary>
public class TemplateTests
{
    /// <summary>
    /// Passes only the id, so each paint is a separate case; the test looks the paint up again with
    /// Paints.Get.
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

    [Theory]
    [MemberData(nameof(PaintIds))]
    public void Every_paint_variant_builds_a_wired_bike_of_its_model(int paintId)
    {
        BikePaint paint = Paints.Get(paintId);
        BikeTuning tuning = BikeTunings.ForModel(paint.model);
        using var f = new BikeFixture(() => tuning, look: BikeLook.Modelled(paint));
        // A missing part may only show up as a log message, so the build must log neither errors
        // nor warnings.
        Assert.Empty(f.host.Log.Messages(LogLevel.Error));
        Assert.Empty(f.host.Log.Messages(LogLevel.Warning));
        VantorBikeController b = f.bike;
        BikeReferences r = f.refs;
        Assert.Equal(tuning.model, paint.model);
        Assert.NotNull(b.GetComponent<BikeInputProvider>()!.vantorBikeController);
        Assert.Same(b, f.crash.bikeController);
        Assert.NotNull(f.crash.characterAnimator!.GetBoneTransform(Platform.Animation.HumanBone.Hips));
        Assert.NotNull(r.BikerAnimationTargets!.hipIdleTarget);
        Assert.NotNull(r.BikerAnimationTargets.rightHandTarget);
        Assert.True(r.thirdPersonCharacter!.activeSelf);
        Assert.False(r.firstPersonCharacter!.activeSelf);
        Assert.NotNull(r.firstPersonCompassLocation);
        Assert.NotNull(r.licencePlate!.GetComponent<PlacaRaspando>());
        Assert.NotNull(b.skidmarkController);
        Assert.NotNull(b.tireSmoke_ps);
        Assert.False(b.tireSmoke_ps!.isPlaying);
        // The skidmark takes its width from the rear wheel, so changing the wheel geometry changes
        // the mark too.
        Assert.Equal(b.bikeGeometry.RearWheelWidth, b.skidmarkController!.SkidmarkWidth);
        // The wheel meshes are the model's: the wheelbase measured at start is the model's.
        BikeDimensions d = Content.Procedural.BikeModels.Dimensions(paint.model);
        // The controller works the wheelbase out at start, so it is compared within 5 cm and not
        // exactly.
        Assert.InRange(b.wheelbase, d.wheelbase - 0.05f, d.wheelbase + 0.05f);
        Assert.Equal(d.frontWheelRadius, b.bikeGeometry.FrontWheelRadius);
        // Every part of the bike is on the bike's layer, so its own wheel rays never hit it.
        foreach (Collider c in b.GetComponentsInChildren<Collider>(true))
        {
            Assert.Equal(BikeLayers.PlayerBike, c.sceneObject.layer);
        }
    }

    [Fact]
    public void The_bag_shows_the_burger_through_its_side_while_carrying_one()
    {
        using var f = new BikeFixture();
        BagManager bag = f.bike.GetComponentInChildren<BagManager>(true)!;
        MeshRenderer shown = bag.bag!.GetComponent<MeshRenderer>()!;
        Assert.NotNull(bag.GetComponent<Backpack>());
        // The bag's box must be a trigger, not a solid collider on the bike.
        Assert.True(bag.GetComponent<BoxCollider>()!.isTrigger);
        Assert.False(bag.food!.activeSelf);

        bag.CollectedFood();
        Assert.True(bag.food.activeSelf);
        // Carrying food swaps the bag to a transparent material; delivering it must bring back the
        // very same opaque material object, not an equal copy.
        Assert.Equal(BlendMode.Transparent, shown.activeMaterial!.blend);
        bag.DeliveriedFood();
        Assert.False(bag.food.activeSelf);
        Assert.Same(bag.opaque, shown.activeMaterial);
    }

    [Theory]
    [InlineData("Starter")]
    [InlineData("Sport")]
    [InlineData("Dirt")]
    public void The_plate_clears_the_road_riding_level_and_drags_on_it_in_a_full_wheelie(string model)
    {
        Func<BikeTuning> tuning = model switch
        {
            "Sport" => BikeTunings.Sport,
            "Dirt" => BikeTunings.Dirt,
            "Scooter" => BikeTunings.Scooter,
            _ => BikeTunings.Starter,
        };
        using var f = new BikeFixture(tuning);
        // Runs half a second first, so the plate height is read from a riding bike and not from
        // the pose it was created in.
        f.host.StepSeconds(0.5f);
        BoxCollider trigger = f.refs.licencePlate!.GetComponent<BoxCollider>()!;
        Assert.True(trigger.isTrigger);
        Assert.True(trigger.bounds.min.Y >= 0.1f, $"plate trigger at {trigger.bounds.min.Y} riding level");
        // Held at a full wheelie.
        f.refs.WheelieTransform.localRotation = Rotation.AngleAxis(-f.Tuning.settings.maxWheelieAngle, Vector3.UnitX);
        // No frame runs between turning the transform and this read, so the trigger's bounds have
        // to follow the transform at once. The negative angle about X raises the front and lowers
        // the rear, where the plate hangs.
        Assert.True(trigger.bounds.min.Y < 0f, $"plate trigger at {trigger.bounds.min.Y} in a full wheelie");
    }
}
