/*
 * Checks generated people, dogs, vehicles, pickups and statues, both as still geometry and in
 * motion. The geometry tests walk the meshes of a built object with MeshChecks and measure
 * vertices in world space, where the ground is y = 0. The animation tests build their character
 * inside a HeadlessHost scene callback, so LoadScene has to run before the captured variable is
 * used, and stepping the host then advances the animator. Triggers and the Speed value select the
 * state that is asserted.
 */
using System.Numerics;
using Empina.Content.Procedural;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Procedural;

public class CharacterAndVehicleTests
{
    public static TheoryData<string> People() => new() { "customer 0", "customer 1", "customer 2", "customer 3", "customer 4", "customer 5", "thug 0", "thug 1", "police" };

    /// <summary>
    /// Only the last character is read as the index, so "customer 5" gives 5 but "customer 12"
    /// would give 2. Keys that are neither "police" nor start with "thug" become pedestrians.
    /// </summary>
    private static Humanoid Person(string which) => which switch
    {
        "police" => Characters.PoliceOfficer(),
        _ when which.StartsWith("thug", StringComparison.Ordinal) => Characters.Thug(which[^1] - '0'),
        _ => Characters.Pedestrian(which[^1] - '0'),
    };

    [Theory]
    [MemberData(nameof(People))]
    public void People_build_valid_meshes_on_the_humanoid_skeleton_and_stand_on_the_ground(string which)
    {
        Humanoid h = Person(which);
        foreach ((string name, Mesh mesh, Transform _) in MeshChecks.Meshes(h.Root))
        {
            MeshChecks.AssertValid($"{which} {name}", mesh);
        }
        foreach (HumanBone b in HumanoidModel.Skeleton)
        {
            // The indexer and the animator must hand out the same transform object, or code posing
            // a bone through one would not be seen through the other.
            Assert.Same(h[b], h.Animator.GetBoneTransform(b));
        }
        // Takes the lowest vertex over the whole body, not one foot. Min throws on an empty
        // sequence, so a person without meshes fails here as well.
        float lowest = MeshChecks.Meshes(h.Root).SelectMany(m => m.mesh.Vertices.Select(v => m.at.TransformPoint(v).Y)).Min();
        Assert.InRange(lowest, -0.03f, 0.03f);
        float top = MeshChecks.Meshes(h.Root).SelectMany(m => m.mesh.Vertices.Select(v => m.at.TransformPoint(v).Y)).Max();
        Assert.InRange(top, 1.6f, 2.0f);
    }

    [Theory]
    [InlineData(0f, "Idle")]
    [InlineData(1.4f, "Walk")]
    [InlineData(5f, "Run")]
    public void People_walk_and_run_by_their_speed_and_wave_on_the_trigger(float speed, string state)
    {
        // Filled in by the scene callback when LoadScene runs; until then it is null.
        Humanoid h = null!;
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("street", () => h = Characters.Pedestrian(2)) } });
        host.LoadScene(0);
        h.Animator.SetFloat("Speed", speed);
        // Half a second gives the animator time to leave its starting state before the name is
        // read.
        host.StepSeconds(0.5f);
        Assert.Equal(state, h.Animator.CurrentStateName);
        h.Animator.SetTrigger("Wave");
        // At 0.6 seconds the wave is still playing, so the hand can be measured while it is up. By
        // 2.1 seconds it must have ended, and as Speed was not touched the animator returns to the
        // state it came from.
        host.StepSeconds(0.6f);
        Assert.Equal("Wave", h.Animator.CurrentStateName);
        Assert.True(h[HumanBone.RightHand].Position.Y > h[HumanBone.Head].Position.Y, "the waving hand is up above the head");
        host.StepSeconds(1.5f);
        Assert.Equal(state, h.Animator.CurrentStateName);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_dog_runs_on_Run_and_stops_on_Idle(int coat)
    {
        Characters.DogBuild dog = null!;
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("yard", () => dog = Characters.Dog(coat)) } });
        host.LoadScene(0);
        foreach ((string _, Mesh mesh, Transform at) in MeshChecks.Meshes(dog.Root))
        {
            MeshChecks.AssertValid(at.Name, mesh);
        }
        foreach (string bone in new[] { "Body", "Neck", "Head", "Tail", "FrontLeftLeg", "FrontRightLeg", "BackLeftLeg", "BackRightLeg" })
        {
            Assert.True(dog.Bones.ContainsKey(bone) && dog.Bones[bone].IsChildOf(dog.Root.Transform), bone);
        }
        host.StepSeconds(0.3f);
        Assert.Equal("Idle", dog.Animator.CurrentStateName);
        dog.Animator.SetTrigger("Run");
        float swing = 0f;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            // The legs swing to and fro, so one sample could catch them near rest. Keeping the
            // largest angle over 40 steps avoids that, and since the angle is unsigned, forward
            // and backward swings both count.
            swing = MathF.Max(swing, Empina.Platform.Maths.Rotation.AngleBetween(Quaternion.Identity, dog.Bones["FrontLeftLeg"].LocalRotation));
        }
        Assert.Equal("Run", dog.Animator.CurrentStateName);
        Assert.True(swing > 25f, "the legs gallop");
        dog.Animator.SetTrigger("Idle");
        host.StepSeconds(0.4f);
        Assert.Equal("Idle", dog.Animator.CurrentStateName);
    }

    /// <summary>
    /// Reads the enum itself, so a new vehicle kind is tested as soon as it is declared.
    /// </summary>
    public static TheoryData<VehicleKind> Kinds()
    {
        var d = new TheoryData<VehicleKind>();
        foreach (VehicleKind k in Enum.GetValues<VehicleKind>())
        {
            d.Add(k);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Cars_build_valid_meshes_with_four_separate_wheels_on_the_ground(VehicleKind kind)
    {
        VehicleBuild v = Vehicles.Build(kind, Vehicles.Palette[2]);
        foreach ((string name, Mesh mesh, Transform _) in MeshChecks.Meshes(v.Root))
        {
            MeshChecks.AssertValid($"{kind} {name}", mesh);
        }
        Assert.InRange(v.Length, 3.5f, 5.5f);
        Assert.InRange(v.Width, 1.6f, 2.1f);
        foreach (Transform w in v.Wheels)
        {
            Assert.Same(v.Root.Transform, w.Parent);
            // Looking a wheel up by name must return that very wheel. If two wheels shared a name,
            // at least one of them would fail.
            Assert.Same(w, v.Root.Transform.Find(w.Name));
            Mesh m = w.SceneObject.GetComponent<MeshHolder>()!.Mesh!;
            float lowest = m.Vertices.Min(p => w.TransformPoint(p).Y);
            Assert.InRange(lowest, -0.01f, 0.02f);
            // Wheels belong at the ends of the wheelbase and inside the body. For a wheelbase of
            // 2.7 the axle must be more than 1.323 from the centre, where the exact half is 1.35;
            // for a width of 1.8 the wheel centre stays within 0.9.
            Assert.True(MathF.Abs(w.Position.Z) > v.Wheelbase * 0.49f && MathF.Abs(w.Position.X) < v.Width * 0.5f);
        }
        // Two diagonal corners are enough to pin both signs: left is -x and front is +z.
        Assert.True(v.FrontLeftWheel.Position.X < 0 && v.FrontLeftWheel.Position.Z > 0);
        Assert.True(v.RearRightWheel.Position.X > 0 && v.RearRightWheel.Position.Z < 0);
        Assert.NotNull(v.HeadLights.SceneObject.GetComponent<MeshRenderer>());
        Assert.NotNull(v.TailLights.SceneObject.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void The_police_car_has_two_light_bar_lamps_that_blink_apart_and_the_taxi_a_sign()
    {
        VehicleBuild police = Vehicles.Build(VehicleKind.Police);
        MeshRenderer red = police.LightBarRed!.SceneObject.GetComponent<MeshRenderer>()!;
        MeshRenderer blue = police.LightBarBlue!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal("LightBarRed", police.LightBarRed.Name);
        Assert.Equal("LightBarBlue", police.LightBarBlue.Name);
        Assert.NotSame(red.SharedMaterial, blue.SharedMaterial);
        // Darkening one lamp must leave the other lit, which would fail if both drew with one
        // material.
        red.Material.Emission = Color.Black;
        Assert.NotEqual(Color.Black, blue.ActiveMaterial!.Emission);
        // Height therefore describes the car without its light bar.
        Assert.True(police.LightBarRed.Position.Y > police.Height);
        VehicleBuild taxi = Vehicles.Build(VehicleKind.Taxi);
        Assert.NotNull(taxi.TaxiSign?.SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial?.Texture);
        // Vehicles without a light bar leave the lamp null, so callers have to check before using
        // it.
        Assert.Null(Vehicles.Build(VehicleKind.Sedan).LightBarRed);
    }

    [Fact]
    public void Props_are_closed_solids()
    {
        foreach (Mesh m in new[] { Props.BurgerPickup(), Props.GiftPickup(Color.Red, Color.Yellow) })
        {
            MeshChecks.AssertValid(m.Name, m);
            // The sign follows the triangle winding: flipping every triangle negates the sum, so a
            // solid whose faces point inwards comes out negative.
            Assert.True(MeshChecks.SignedVolume(m) > 0f, $"{m.Name} is inside out");
        }
    }

    [Fact]
    public void A_statue_is_the_posed_character_in_one_mesh_and_leaves_nothing_else_behind()
    {
        SceneObject idle = null!, wave = null!;
        // The scene is empty, so whatever is found at the end was put there by the calls below.
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("square", () => { }) } });
        host.LoadScene(0);
        host.Step();
        idle = Characters.Statue(CharacterLook.Pedestrian(3), "Idle", 0f, "Waiting customer");
        wave = Characters.Statue(CharacterLook.Pedestrian(3), "Wave", 0.55f, "Happy customer");
        // The card is discarded; it is made only so that anything it left in the scene would show
        // up in the counts below.
        _ = Icons.Card(Paints.Get(9), 64);
        host.Step(2);

        Assert.Empty(SceneObject.FindComponents<Animator>(true));
        // One renderer for each statue: the whole figure is a single mesh, and neither the posed
        // character nor the icon's bike remains.
        Assert.Equal(2, SceneObject.FindComponents<MeshRenderer>(true).Count);
        foreach (SceneObject s in new[] { idle, wave })
        {
            Mesh m = s.GetComponent<MeshHolder>()!.Mesh!;
            MeshChecks.AssertValid(s.Name, m);
            // These bounds are in the mesh's own space, so the feet have to rest at the statue's
            // origin wherever it is placed.
            Assert.InRange(m.Bounds.Min.Y, -0.03f, 0.03f);
        }
        float idleTop = idle.GetComponent<MeshHolder>()!.Mesh!.Bounds.Max.Y;
        float waveTop = wave.GetComponent<MeshHolder>()!.Mesh!.Bounds.Max.Y;
        Assert.InRange(idleTop, 1.6f, 2.0f);
        Assert.True(waveTop > idleTop + 0.1f, "the waving statue holds its hand up");
        // Leaving out the pose must give the same mesh object as "Idle" at time 0. Statues in one
        // pose therefore share geometry, and editing the mesh of one would change the others.
        Assert.Same(idle.GetComponent<MeshHolder>()!.Mesh, Characters.Statue(CharacterLook.Pedestrian(3)).GetComponent<MeshHolder>()!.Mesh);
    }
}
