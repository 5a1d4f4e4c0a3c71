/*
 * Builds complete bikes through BikeFixture and checks the parts that other systems look up on
 * them: references, layers, wheel dimensions, the delivery bag and the licence plate. One theory
 * covers every paint in Paints.All, while the others use the fixture's default bike or a tuning
 * picked by name. Most checks read the bike as built; the plate test first steps the simulation
 * and then poses the bike by hand.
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
    /// Supplies one theory case per entry in Paints.All, so a newly added paint is tested without
    /// touching this class. Only the id travels, and the test turns it back into a paint with
    /// Paints.Get.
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

    [Theory]
    [MemberData(nameof(PaintIds))]
    public void Every_paint_variant_builds_a_wired_bike_of_its_model(int paintId)
    {
        BikePaint paint = Paints.Get(paintId);
        BikeTuning tuning = BikeTunings.ForModel(paint.Model);
        using var f = new BikeFixture(() => tuning, look: BikeLook.Modelled(paint));
        // The log is checked before any reference, so a build that reports a problem fails with
        // its messages and not with a later null.
        Assert.Empty(f.Host.Log.Messages(LogLevel.Error));
        Assert.Empty(f.Host.Log.Messages(LogLevel.Warning));
        VantorBikeController b = f.Bike;
        BikeReferences r = f.Refs;
        Assert.Equal(tuning.Model, paint.Model);
        Assert.NotNull(b.GetComponent<BikeInputProvider>()!.vantorBikeController);
        Assert.Same(b, f.Crash.bikeController);
        Assert.NotNull(f.Crash.characterAnimator!.GetBoneTransform(Platform.Animation.HumanBone.Hips));
        Assert.NotNull(r.BikerAnimationTargets!.hipIdleTarget);
        Assert.NotNull(r.BikerAnimationTargets.rightHandTarget);
        Assert.True(r.thirdPersonCharacter!.ActiveSelf);
        Assert.False(r.firstPersonCharacter!.ActiveSelf);
        Assert.NotNull(r.firstPersonCompassLocation);
        Assert.NotNull(r.licencePlate!.GetComponent<PlacaRaspando>());
        Assert.NotNull(b.skidmarkController);
        Assert.NotNull(b.tireSmoke_ps);
        Assert.False(b.tireSmoke_ps!.IsPlaying);
        Assert.Equal(b.bikeGeometry.RearWheelWidth, b.skidmarkController!.SkidmarkWidth);
        // The wheel meshes are the model's: the wheelbase measured at start is the model's.
        BikeDimensions d = Content.Procedural.BikeModels.Dimensions(paint.Model);
        // The wheelbase is measured from the built bike, hence the tolerance of 0.05 either way,
        // whereas the wheel radius must match the model's figure exactly.
        Assert.InRange(b.wheelbase, d.Wheelbase - 0.05f, d.Wheelbase + 0.05f);
        Assert.Equal(d.FrontWheelRadius, b.bikeGeometry.FrontWheelRadius);
        // Every part of the bike is on the bike's layer, so its own wheel rays never hit it.
        foreach (Collider c in b.GetComponentsInChildren<Collider>(true))
        {
            Assert.Equal(BikeLayers.PlayerBike, c.SceneObject.Layer);
        }
    }

    [Fact]
    public void The_bag_shows_the_burger_through_its_side_while_carrying_one()
    {
        using var f = new BikeFixture();
        BagManager bag = f.Bike.GetComponentInChildren<BagManager>(true)!;
        // This renderer is fetched once and its ActiveMaterial read again after each call, because
        // collecting and delivering swap the material on the same renderer.
        MeshRenderer shown = bag.bag!.GetComponent<MeshRenderer>()!;
        Assert.NotNull(bag.GetComponent<Backpack>());
        Assert.True(bag.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.False(bag.food!.ActiveSelf);

        bag.CollectedFood();
        Assert.True(bag.food.ActiveSelf);
        Assert.Equal(BlendMode.Transparent, shown.ActiveMaterial!.Blend);
        bag.DeliveriedFood();
        Assert.False(bag.food.ActiveSelf);
        // Delivery must put back the very material instance held in bag.opaque; an equal-looking
        // copy would fail.
        Assert.Same(bag.opaque, shown.ActiveMaterial);
    }

    [Theory]
    [InlineData("Starter")]
    [InlineData("Sport")]
    [InlineData("Dirt")]
    public void The_plate_clears_the_road_riding_level_and_drags_on_it_in_a_full_wheelie(string model)
    {
        // The "Starter" row reaches its tuning through the default arm.
        Func<BikeTuning> tuning = model switch
        {
            "Sport" => BikeTunings.Sport,
            "Dirt" => BikeTunings.Dirt,
            "Scooter" => BikeTunings.Scooter,
            _ => BikeTunings.Starter,
        };
        using var f = new BikeFixture(tuning);
        // Half a second of simulation runs first, so the clearance is read from a riding bike and
        // not from its spawn pose.
        f.Host.StepSeconds(0.5f);
        BoxCollider trigger = f.Refs.licencePlate!.GetComponent<BoxCollider>()!;
        Assert.True(trigger.IsTrigger);
        Assert.True(trigger.Bounds.Min.Y >= 0.1f, $"plate trigger at {trigger.Bounds.Min.Y} riding level");
        // Held at a full wheelie.
        f.Refs.WheelieTransform.LocalRotation = Rotation.AngleAxis(-f.Tuning.Settings.maxWheelieAngle, Vector3.UnitX);
        Assert.True(trigger.Bounds.Min.Y < 0f, $"plate trigger at {trigger.Bounds.Min.Y} in a full wheelie");
    }
}
