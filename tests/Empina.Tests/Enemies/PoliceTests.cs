using System.Numerics;
using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Navigation;
using Empina.Platform.Physics;
using Empina.Tests.Session;
using Xunit;

namespace Empina.Tests.Enemies;

/// <summary>A police car's chase, give-up, capture and switch-off rules, and its way on the roads.</summary>
public class PoliceTests
{
    [Theory]
    // Exactly at the escape distance the chase goes on; a hair beyond it the car gives up at once.
    [InlineData(100f, PoliceState.ChasingPlayer)]
    [InlineData(100.001f, PoliceState.GaveUp)]
    public void The_escape_distance_is_the_last_distance_still_chased(float distance, PoliceState after)
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup(), out PoliceScene s);
        s.Car.Chase();
        Assert.Equal(PoliceState.ChasingPlayer, s.Car.currentState);

        s.Car.CheckDistanceFromPrey(distance);

        Assert.Equal(after, s.Car.currentState);
        // Giving up stops the siren and the lights and sends the car home.
        Assert.Equal(after == PoliceState.ChasingPlayer, s.Car.audioSource!.IsPlaying);
        if (after == PoliceState.GaveUp)
        {
            Assert.Equal(s.Car.initialPosition, s.Car.navMeshAgent!.destination);
        }
    }

    [Fact]
    public void A_chase_starts_only_within_reach_and_not_again_right_after_giving_up()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup { Rider = new Vector3(0f, 0f, 101f) }, out PoliceScene s);
        PoliceAI car = s.Car;
        // Beyond the escape distance a chase would end in the same frame: it does not start.
        car.Chase();
        Assert.Equal(PoliceState.Idle, car.currentState);
        Assert.False(car.audioSource!.IsPlaying);

        s.Rider.Transform.Position = new Vector3(0f, 0f, 40f);
        car.Chase();
        Assert.Equal(PoliceState.ChasingPlayer, car.currentState);
        car.GaveUp();

        car.Chase();
        Assert.Equal(PoliceState.GaveUp, car.currentState);
        host.StepSeconds(car.rechaseDelay + 0.1f);
        car.Chase();
        Assert.Equal(PoliceState.ChasingPlayer, car.currentState);
    }

    [Fact]
    public void A_car_after_a_thug_goes_after_him_and_back_after_the_rider_when_he_is_gone()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup(), out PoliceScene s);
        var thug = new SceneObject("Thug", new Vector3(3f, 0f, 50f)) { Tag = "Thug" };
        s.Enemies.thugs.Add(thug);

        s.Car.Chase();
        Assert.Equal(PoliceState.ChasingThug, s.Car.currentState);
        Assert.Same(thug, s.Car.enemyToHunt);
        host.Step(20);
        float siren = s.Car.audioSource!.Time;
        // Told again every frame while the crime lasts: it keeps its prey and its siren runs on.
        s.Car.Chase();
        Assert.Same(thug, s.Car.enemyToHunt);
        Assert.Equal(siren, s.Car.audioSource.Time, 3);

        thug.SetActive(false);
        host.Step();
        Assert.Equal(PoliceState.GaveUp, s.Car.currentState);
        host.StepSeconds(s.Car.rechaseDelay + 0.1f);
        s.Car.Chase();
        Assert.Equal(PoliceState.ChasingPlayer, s.Car.currentState);
        Assert.Same(s.Rider, s.Car.enemyToHunt);
    }

    [Theory]
    // Touching the rider is a capture in any state of duty, a parked car's included.
    [InlineData(PoliceState.Idle, "Player", true, false)]
    [InlineData(PoliceState.ChasingPlayer, "Player", true, false)]
    [InlineData(PoliceState.ChasingThug, "Player", true, false)]
    // A car on its way home after giving up is off duty.
    [InlineData(PoliceState.GaveUp, "Player", false, false)]
    // A thug is taken down only by the car that chases him.
    [InlineData(PoliceState.ChasingThug, "Thug", false, true)]
    [InlineData(PoliceState.ChasingPlayer, "Thug", false, false)]
    public void What_a_car_does_to_what_it_touches(PoliceState state, string tag, bool captured, bool thugTakenDown)
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup(), out PoliceScene s);
        var thug = new SceneObject("Thug", new Vector3(2f, 0f, 4f)) { Tag = "Thug" };
        Collider thugBody = thug.AddComponent(new BoxCollider());
        s.Enemies.thugs.Add(thug);
        PoliceAI car = s.Car;
        if (state is PoliceState.ChasingPlayer or PoliceState.ChasingThug)
        {
            car.Chase();
            if (state == PoliceState.ChasingPlayer)
            {
                s.Enemies.thugs.Clear();
                car.currentState = PoliceState.Idle;
                car.Chase();
                s.Enemies.thugs.Add(thug);
            }
        }
        else if (state == PoliceState.GaveUp)
        {
            car.Chase();
            car.GaveUp();
        }
        Assert.Equal(state, car.currentState);

        Collider other = tag == "Player" ? s.Rider.GetComponent<Collider>()! : thugBody;
        car.OnCollisionEnter(PoliceFixture.Touch(car, other));

        Assert.True(host.Log.Contains(LogLevel.Info, "VIATURA COLIDIU COM " + other.SceneObject.Name));
        RagdollActivator crash = s.Rider.GetComponent<RagdollActivator>()!;
        Assert.Equal(captured, crash.isRagdollActivated);
        Assert.Equal(captured ? 1 : 0, s.Crimes.crimesCommited);
        Assert.Equal(captured, s.CrimeScreen.ActiveSelf);
        if (captured)
        {
            Assert.Equal(PoliceState.GaveUp, car.currentState);
        }
        Assert.Equal(!thugTakenDown, thug.ActiveSelf);
        Assert.Equal(thugTakenDown, s.AlertLabel.Text == FixtureLanguage.Text("gameplay_trick_thugs_eliminated"));
    }

    [Fact]
    public void A_rider_without_a_crash_component_is_not_captured_and_two_touches_at_once_are_one_capture()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup { Cars = new[] { new Vector3(0f, 0f, 0f), new Vector3(4f, 0f, 0f) } }, out PoliceScene s);
        var walker = new SceneObject("Walker") { Tag = "Player" };
        Collider walkerBody = walker.AddComponent(new CapsuleCollider());
        s.Car.Chase();
        s.Car.OnCollisionEnter(PoliceFixture.Touch(s.Car, walkerBody));
        Assert.Equal(PoliceState.ChasingPlayer, s.Car.currentState);
        Assert.Equal(0, s.Crimes.crimesCommited);

        Collider bike = s.Rider.GetComponent<Collider>()!;
        s.Car.OnCollisionEnter(PoliceFixture.Touch(s.Car, bike));
        s.Cars[1].OnCollisionEnter(PoliceFixture.Touch(s.Cars[1], bike));
        Assert.Equal(1, s.Crimes.crimesCommited);
    }

    [Fact]
    public void A_rider_let_go_is_left_alone_for_a_moment_once_he_is_back_on_his_bike()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup { Rider = new Vector3(0f, 0f, 4f) }, out PoliceScene s);
        PoliceAI car = s.Car;
        Collider bike = s.Rider.GetComponent<Collider>()!;
        RagdollActivator crash = s.Rider.GetComponent<RagdollActivator>()!;
        s.Tricks.isCommitingCrime = true;
        car.OnCollisionEnter(PoliceFixture.Touch(car, bike));
        Assert.Equal(1, s.Crimes.crimesCommited);

        // The wait does not run while the rider is down (the capture screen is open).
        host.StepSeconds(10f);
        Assert.Equal(PoliceState.GaveUp, car.currentState);
        Assert.Equal(car.rechaseDelay, car.rechaseIn);

        // Back on his bike beside the car: neither caught again nor chased, for a moment.
        crash.ReEnableBike();
        host.Step();
        car.OnCollisionEnter(PoliceFixture.Touch(car, bike));
        Assert.Equal(1, s.Crimes.crimesCommited);
        Assert.False(car.isChasing);
        host.StepSeconds(car.rechaseDelay + 0.1f);
        Assert.True(car.isChasing);
        car.OnCollisionEnter(PoliceFixture.Touch(car, bike));
        Assert.Equal(2, s.Crimes.crimesCommited);
    }

    [Theory]
    // Lost while chasing the rider: the lost-cops trick, and the car is home and idle.
    [InlineData(PoliceState.ChasingPlayer, true)]
    // Chasing a thug, or parked: nothing is awarded and the car stays as it was.
    [InlineData(PoliceState.ChasingThug, false)]
    [InlineData(PoliceState.Idle, false)]
    public void A_car_switched_off_while_it_chases_the_rider_earns_him_the_lost_cops_trick(PoliceState state, bool trick)
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup(), out PoliceScene s);
        s.Tricks.trickNameUI = new SceneObject("TrickName").AddComponent(new Platform.UI.TextLabel());
        if (state == PoliceState.ChasingThug)
        {
            s.Enemies.thugs.Add(new SceneObject("Thug", new Vector3(0f, 0f, 20f)) { Tag = "Thug" });
        }
        if (state != PoliceState.Idle)
        {
            s.Car.Chase();
        }
        host.StepSeconds(2f);
        Vector3 at = s.Car.Transform.Position;
        Assert.True(state == PoliceState.Idle || at.Z > 3f, "the chasing car left home");

        s.Car.SceneObject.SetActive(false);

        Assert.Equal(trick, s.Tricks.timeBonus == 1f);
        Assert.Equal(trick, s.Tricks.trickNameUI.Text == FixtureLanguage.Text("gameplay_trick_lost_cops"));
        Assert.Equal(trick || state == PoliceState.Idle ? PoliceState.Idle : state, s.Car.currentState);
        Assert.Equal(trick ? s.Car.initialPosition : at, s.Car.Transform.Position);
    }

    [Theory]
    // No road under the car (no mesh at all, or a car parked on the sidewalk), or no road to the rider.
    [InlineData(false, false, "has no road of the navigation mesh under it; it waits at home.")]
    [InlineData(true, false, "has no road of the navigation mesh under it; it waits at home.")]
    [InlineData(true, true, "finds no road to 'Rider'; it waits at home.")]
    public void A_car_with_no_way_to_its_prey_waits_at_home_and_says_so_once(bool roads, bool onRoad, string warning)
    {
        var setup = new PoliceSetup { Roads = roads, Cars = new[] { onRoad ? new Vector3(0f, 0f, 0f) : new Vector3(-8f, 0f, 40f) } };
        if (onRoad)
        {
            setup.Rider = PoliceFixture.Island;
            setup.EscapeDistance = 1000f;
        }
        using HeadlessHost host = PoliceFixture.Host(setup, out PoliceScene s);
        Vector3 home = s.Car.Transform.Position;
        s.Tricks.isCommitingCrime = true;

        host.StepSeconds(3f);

        Assert.Equal(PoliceState.Idle, s.Car.currentState);
        Assert.Equal(home, s.Car.Transform.Position);
        Assert.False(s.Car.audioSource!.IsPlaying);
        Assert.Single(host.Log.Lines, l => l.level == LogLevel.Warning);
        Assert.True(host.Log.ContainsPart(LogLevel.Warning, "Police car 'Police0' " + warning));
    }

    /// <summary>Makes the stand-in bike a body the car pushes (and so touches), held where it is.</summary>
    private static void Touchable(SceneObject rider)
    {
        rider.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 1.2f, 2f), Center = new Vector3(0f, 0.6f, 0f) });
        RigidBody rb = rider.GetComponent<RigidBody>()!;
        rb.IsKinematic = false;
        rb.UseGravity = false;
        rb.Constraints = BodyLocks.FreezeAll;
    }

    [Fact]
    public void A_car_held_up_by_something_that_does_not_move_stops_short_then_creeps_past_it()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup { Rider = new Vector3(0f, 0f, 60f) }, out PoliceScene s);
        Touchable(s.Rider);
        // A skip dropped across the middle of the road.
        var skip = new SceneObject("Skip", new Vector3(0f, 0.75f, 25f)) { Layer = Content.Layers.Props };
        skip.AddComponent(new BoxCollider { Size = new Vector3(4f, 1.5f, 1.5f) });
        s.Car.Chase();
        float heldUp = 0f, gapWhileHeld = float.NaN;
        int frames = 0;
        while (s.Crimes.crimesCommited == 0 && frames++ < 60 * 20)
        {
            host.Step();
            CarAgent agent = s.Car.navMeshAgent!;
            heldUp = MathF.Max(heldUp, agent.blockedFor);
            if (agent.blockedFor > 0.5f)
            {
                // From its bumper to the skip's near side.
                gapWhileHeld = 25f - 0.75f - (s.Car.Transform.Position.Z + agent.length * 0.5f);
            }
        }

        Assert.True(heldUp > 0.5f, "it waited behind the skip");
        Assert.InRange(gapWhileHeld, 0.3f, 1.5f);
        Assert.Equal(1, s.Crimes.crimesCommited);
    }

    [Fact]
    public void A_chasing_car_drives_on_the_road_round_the_corner_to_the_rider_and_catches_him()
    {
        // The rider waits down the side road, 150 m round the corner from the car.
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup { Rider = new Vector3(60f, 0f, 200f), EscapeDistance = 300f }, out PoliceScene s);
        Touchable(s.Rider);
        s.Car.Chase();
        CarAgent agent = s.Car.navMeshAgent!;
        float top = 0f, turned = 0f;
        int frames = 0;
        while (s.Crimes.crimesCommited == 0 && frames < 60 * 30)
        {
            host.Step();
            frames++;
            Vector3 p = s.Car.Transform.Position;
            Assert.True(NavMesh.SamplePosition(p, out NavMeshHit hit, 0.05f, 1 << 0) && hit.Distance < 0.05f, $"off the road at {p}");
            top = MathF.Max(top, agent.currentSpeed);
            turned = MathF.Max(turned, Platform.Maths.VectorMath.Angle(Vector3.UnitZ, s.Car.Transform.Forward));
        }

        Assert.Equal(1, s.Crimes.crimesCommited);
        Assert.True(s.Rider.GetComponent<RagdollActivator>()!.isRagdollActivated);
        Assert.InRange(turned, 80f, 100f);
        Assert.Equal(s.Car.baseSpeed, top, 1);
        // About 190 m of road: it does not dawdle.
        Assert.InRange(frames / 60f, 10f, 18f);
    }
}
