/*
 * Runs traffic cars in a headless host, stepping frames by hand and reading the car's state back
 * after them. Host builds a scene with a closed ring of road and one car, loads it, steps once and
 * hands back both the host and the car; the district test builds its own scene with a straight
 * road instead. From there a test either lets time pass, switches the car's object off and on, or
 * calls the collision handler directly. The host owns the scene, so a test keeps it in a using
 * declaration for as long as it touches the car.
 */
using System.Numerics;
using Empina.Content.City;
using Empina.Game.Enemies;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Hosting;
using Empina.Platform.Navigation;
using Empina.Platform.Physics;
using Xunit;

namespace Empina.Tests.Enemies;

/// <summary>A traffic car's waypoints, its one-way run, its horn and crash, and the routes it refuses.</summary>
public class CarAITests
{
    /// <summary>
    /// Silence is enough, because the tests compare clips by reference and read only the source's
    /// playing state. The two must stay separate instances, or Assert.Same could not tell horn from
    /// crash.
    /// </summary>
    private static readonly AudioClip Honk = AudioClip.Silence("honk", 1f);
    private static readonly AudioClip Crash = AudioClip.Silence("crash", 1f);

    /// <summary>A square ring road (its middle line x and z = ±40, 12 m wide) and a car on it.</summary>
    private static HeadlessHost Host(Vector3[] route, bool oneWay, out CarAI car, Vector3? start = null, bool repositions = false)
    {
        // A lambda cannot assign an out parameter, so the scene builder fills this local instead.
        // It is null until LoadScene has run the builder, which is why it is copied to car only
        // afterwards.
        CarAI? made = null;
        var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("Cars", () =>
                {
                    // The first two strips run the full width at z -46..-34 and 34..46, and the
                    // other two fill the sides between them, so the four meet edge to edge. The
                    // square inside, from -34 to 34 both ways, has no mesh, and a waypoint there
                    // is off the road.
                    new SceneObject("NavMesh").AddComponent(new NavMeshSurface()).Build(new NavMeshBuilder()
                        .AddRectangle(-46f, -46f, 46f, -34f, area: (int)WalkArea.Road)
                        .AddRectangle(-46f, 34f, 46f, 46f, area: (int)WalkArea.Road)
                        .AddRectangle(-46f, -34f, -34f, 34f, area: (int)WalkArea.Road)
                        .AddRectangle(34f, -34f, 46f, 34f, area: (int)WalkArea.Road));
                    var points = new List<SceneObject>();
                    for (int i = 0; i < route.Length; i++)
                    {
                        // The index becomes part of the name, so route[1] is 'W1', which the
                        // refusal test looks for in the error message.
                        points.Add(new SceneObject("W" + i, route[i]));
                    }
                    var o = new SceneObject("Car", start ?? new Vector3(-40f, 0f, -40f));
                    o.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.8f, 0f), Size = new Vector3(1.8f, 1.2f, 4.4f) });
                    // AreaMask holds one bit per area, so the area number has to be shifted into
                    // its bit rather than assigned as it is.
                    CarAgent agent = o.AddComponent(new CarAgent { filter = new NavQueryFilter { AreaMask = 1 << (int)WalkArea.Road } });
                    made = o.AddComponent(new CarAI
                    {
                        agent = agent,
                        audioSource = o.AddComponent(new AudioSource()),
                        honk = Honk,
                        crash = Crash,
                        waypoints = points,
                        dissapearWhenReachWaypoint = oneWay,
                    });
                    // This component is what makes a car that was switched off on its way return
                    // to its first position, so it is added on request and both behaviours can be
                    // tested on the same scene.
                    if (repositions)
                    {
                        o.AddComponent(new RepositionCarAfterDeactivate());
                    }
                }),
            },
        });
        host.LoadScene(0);
        // After this step the car has taken its first destination, which the looping test reads
        // straight away.
        host.Step();
        car = made!;
        return host;
    }

    /// <summary>
    /// Three corners of the ring's middle line. The default start (-40, -40) is the fourth, so A
    /// lies 80 m straight up the road from it and B and C follow round the ring.
    /// </summary>
    private static readonly Vector3 A = new(-40f, 0f, 40f), B = new(40f, 0f, 40f), C = new(40f, 0f, -40f);

    [Fact]
    public void A_looping_car_heads_for_its_first_waypoint_twice_then_goes_round_in_order()
    {
        using HeadlessHost host = Host(new[] { A, B, C }, false, out CarAI car);
        var visited = new List<int>();
        Vector3 lastGoal = car.agent!.destination;
        // The goal held before any arrival is recorded by hand, since the loop below adds one only
        // when waypointsReached changes.
        visited.Add(Nearest(lastGoal));
        // Eight goals need seven arrivals: 80 + 0 + 80 + 80 + 160 + 80 + 80 = 560 m along the
        // middle line, the 160 being C back to A past a corner without a waypoint. The limit of
        // 5400 steps, 90 s at 60 a second, ends the loop if the car gets stuck, and the comparison
        // then fails on a short list.
        for (int i = 0; i < 60 * 90 && visited.Count < 8; i++)
        {
            int before = car.waypointsReached;
            host.Step();
            if (car.waypointsReached != before)
            {
                // Read after the step, so this is the goal chosen on arrival and not the waypoint
                // just reached.
                visited.Add(Nearest(car.agent.destination));
            }
        }
        // A at the start, A again on the first arrival, then B, C, A, B, C, ...
        Assert.Equal(new[] { 0, 0, 1, 2, 0, 1, 2, 0 }, visited);
    }

    /// <summary>
    /// Tuples compare by their first item and then the second, so Min gives the smallest distance
    /// and, on a tie, the lower index. A goal halfway between A and B would count as 0.
    /// </summary>
    private static int Nearest(Vector3 p) => new[] { A, B, C }.Select((w, i) => (d: Vector3.Distance(w, p), i)).Min().i;

    [Fact]
    public void A_one_way_car_vanishes_at_its_waypoint_and_starts_again_where_it_first_stood()
    {
        var start = new Vector3(-40f, 0f, -20f);
        using HeadlessHost host = Host(new[] { A }, true, out CarAI car, start);
        Quaternion startRotation = car.Transform.Rotation;
        // The run is 60 m, from z = -20 to z = 40, and 20 s leaves time for it. The car is off by
        // the end, and its transform still holds the place where it vanished.
        host.StepSeconds(20f);
        Assert.False(car.SceneObject.ActiveSelf);
        Assert.True(car.secondTime);
        Assert.True(Vector3.Distance(car.Transform.Position, A) <= car.waypointReach + 0.5f, "vanished at " + car.Transform.Position);

        car.SceneObject.SetActive(true);
        // Checked before any further step: switching the car on must itself clear the flag and put
        // it back at its start.
        Assert.False(car.secondTime);
        Assert.Equal(start.X, car.Transform.Position.X, 3);
        Assert.Equal(start.Z, car.Transform.Position.Z, 3);
        Assert.True(Platform.Maths.Rotation.AngleBetween(startRotation, car.Transform.Rotation) < 0.1f);
        host.StepSeconds(1f);
        Assert.True(car.agent!.hasPath && car.agent.currentSpeed > 0f, "it drives again");
    }

    [Theory]
    // Without its own repositioning the car, switched off on its way, goes on from where it stood;
    // with it, from where it first stood. Either way it is not reset as a car that arrived is.
    [InlineData(false)]
    [InlineData(true)]
    public void A_one_way_car_switched_off_before_it_arrives_drives_on_to_its_waypoint(bool repositions)
    {
        var start = new Vector3(-40f, 0f, -30f);
        using HeadlessHost host = Host(new[] { A }, true, out CarAI car, start, repositions);
        host.StepSeconds(3f);
        Vector3 stoodAt = car.Transform.Position;
        // More than 5 m driven keeps the two possible restart places far apart, so the 0.05 m
        // tolerance below cannot mistake one for the other.
        Assert.True(stoodAt.Z > start.Z + 5f);
        car.SceneObject.SetActive(false);
        // The flag marks an arrival, so being switched off halfway has to leave it false.
        Assert.False(car.secondTime);
        car.SceneObject.SetActive(true);
        Vector3 expected = repositions ? start : stoodAt;
        Assert.True(Vector3.Distance(expected, car.Transform.Position) < 0.05f, $"at {car.Transform.Position}, not {expected}");
        host.StepSeconds(1f);
        Assert.True(car.SceneObject.ActiveSelf && car.agent!.currentSpeed > 0f, "it drives on");
        Vector3 lastSeen = car.Transform.Position;
        for (int i = 0; i < 60 * 20 && car.SceneObject.ActiveSelf; i++)
        {
            // Taken before each step, so it ends as the last place where the car was still on,
            // whatever happens to its transform once it is switched off.
            lastSeen = car.Transform.Position;
            host.Step();
        }
        Assert.False(car.SceneObject.ActiveSelf);
        // One arrival in all: the interruption was not counted as reaching the waypoint.
        Assert.Equal(1, car.waypointsReached);
        Assert.True(Vector3.Distance(lastSeen, A) <= car.waypointReach + 0.5f, "vanished at " + lastSeen);
    }

    [Fact]
    public void Touching_the_rider_sounds_the_crash_once_and_anything_else_a_horn_for_a_moment()
    {
        using HeadlessHost host = Host(new[] { A, B }, false, out CarAI car);
        AudioSource sound = car.audioSource!;
        var rider = new SceneObject("Rider") { Tag = "Player" };
        rider.AddComponent(new SphereCollider());
        var other = new SceneObject("Car2");
        other.AddComponent(new SphereCollider());
        Collider self = car.GetComponent<Collider>()!;

        // The handler is called directly with a made-up collision without contacts or speed, so no
        // physics step is involved. The rider and the other object both have a plain sphere
        // collider; the "Player" tag is what sets the rider apart.
        car.OnCollisionEnter(new Collision(self, other.GetComponent<Collider>()!, Array.Empty<ContactPoint>(), Vector3.Zero, Vector3.Zero));
        Assert.Same(Honk, sound.Clip);
        Assert.True(sound.Loop && sound.IsPlaying);
        // The horn loops, so its clip would not end by itself; the car has to stop it once
        // honkDuration is over. The extra 0.1 s keeps the check clear of the exact frame.
        host.StepSeconds(car.honkDuration + 0.1f);
        Assert.False(sound.IsPlaying, "the horn sounds for a moment, not for ever");

        car.OnCollisionEnter(new Collision(self, rider.GetComponent<Collider>()!, Array.Empty<ContactPoint>(), Vector3.Zero, Vector3.Zero));
        Assert.Same(Crash, sound.Clip);
        // The horn left the source looping, so the crash has to turn that off or it would repeat.
        Assert.False(sound.Loop);
        Assert.True(sound.IsPlaying);
        // What falls against the car while the crash sounds does not cut it short with the horn.
        car.OnCollisionEnter(new Collision(self, other.GetComponent<Collider>()!, Array.Empty<ContactPoint>(), Vector3.Zero, Vector3.Zero));
        Assert.Same(Crash, sound.Clip);
        Assert.True(sound.IsPlaying);
    }

    [Fact]
    public void A_car_held_up_behind_something_honks_once_and_shows_its_brake_lights()
    {
        using HeadlessHost host = Host(new[] { A, B }, false, out CarAI car);
        // The mask is 1 << 3 = 8, the bit of layer 3, on which the wall below is placed.
        car.agent!.obstacleMask = 1 << 3;
        var lights = car.SceneObject.AddComponent(new BrakeLights { agent = car.agent });
        // The wall is 12 m wide around x = -40, so it closes the whole road from -46 to -34. Its
        // near face is at z = -10.5, which leaves the car room to get up speed before it must
        // stop.
        var wall = new SceneObject("Wall", new Vector3(-40f, 0f, -10f)) { Layer = 3 };
        wall.AddComponent(new BoxCollider { Size = new Vector3(12f, 3f, 1f) });
        int honks = 0;
        bool wasPlaying = false;
        bool litWhileStopped = false;
        bool held = false;
        for (int i = 0; i < 60 * 5; i++)
        {
            host.Step();
            bool playing = car.audioSource!.IsPlaying && car.audioSource.Clip == Honk;
            // Only the change from silent to sounding counts, so a horn lasting many frames is one
            // honk.
            if (playing && !wasPlaying)
            {
                honks++;
            }
            wasPlaying = playing;
            if (car.agent.currentSpeed == 0f && car.agent.blockedFor > 0.2f)
            {
                held = true;
                // One lit frame during the stop is enough, as the lights may come on a little
                // after the car stands still.
                litWhileStopped |= lights.isLit;
            }
            // Out of patience it creeps past: one honk for the whole hold-up.
            if (held && car.agent.blockedFor == 0f && car.agent.currentSpeed > 2f)
            {
                // Leaving here keeps a horn sounded after the hold-up out of the count.
                break;
            }
        }
        Assert.True(held, "never held up");
        Assert.Equal(1, honks);
        Assert.True(litWhileStopped, "no brake lights while held up");
    }

    [Theory]
    [InlineData(1, false, "fewer than two")]
    [InlineData(0, true, "no waypoint")]
    [InlineData(-1, false, "off the roads")]
    public void A_route_it_cannot_drive_is_refused_once_naming_the_car_and_it_stays_parked(int waypoints, bool oneWay, string why)
    {
        // The number selects a case and is not always a count: -1 stands for a route of three with
        // a bad one in the middle. A single waypoint is too few for a looping car, though the
        // one-way tests above drive to just that one.
        Vector3[] route = waypoints switch
        {
            1 => new[] { A },
            0 => Array.Empty<Vector3>(),
            // The second waypoint stands in the middle of the ring, off the road.
            _ => new[] { A, Vector3.Zero, C },
        };
        using HeadlessHost host = Host(route, oneWay, out CarAI car);
        host.ExpectErrors("refused");
        Vector3 parked = car.Transform.Position;
        host.StepSeconds(3f);
        List<string> errors = host.Log.Lines.Where(l => l.level >= LogLevel.Error).Select(l => l.message).ToList();
        // Three seconds of frames have passed, so a single error also shows that the refusal is
        // not repeated frame after frame.
        string error = Assert.Single(errors);
        Assert.Contains("'Car'", error);
        Assert.Contains(why, error);
        if (waypoints < 0)
        {
            Assert.Contains("'W1'", error);
        }
        Assert.True(car.routeRefused);
        Assert.False(car.agent!.hasPath);
        // Exact equality on purpose: a parked car must not drift or be shifted at all.
        Assert.Equal(parked, car.Transform.Position);
        // Switched off and on again it is still parked, and says nothing more.
        car.SceneObject.SetActive(false);
        car.SceneObject.SetActive(true);
        host.StepSeconds(1f);
        Assert.Equal(parked, car.Transform.Position);
        Assert.Single(host.Log.Lines, l => l.level >= LogLevel.Error);
    }

    [Fact]
    public void A_district_car_with_a_bad_loop_is_refused_when_the_scene_starts_though_it_is_still_switched_off()
    {
        CarAI? car = null;
        DistrictAI? district = null;
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("District", () =>
                {
                    new SceneObject("NavMesh").AddComponent(new NavMeshSurface()).Build(new NavMeshBuilder().AddRectangle(-6f, -50f, 6f, 50f, area: (int)WalkArea.Road));
                    var o = new SceneObject("LoopCar", new Vector3(0f, 0f, -40f));
                    CarAgent agent = o.AddComponent(new CarAgent { filter = new NavQueryFilter { AreaMask = 1 << (int)WalkArea.Road } });
                    // The only waypoint lies on the road, so the route fails for its length and
                    // not for its place.
                    car = o.AddComponent(new CarAI { agent = agent, waypoints = new List<SceneObject> { new("Only", new Vector3(0f, 0f, 40f)) } });
                    // Switched off while the scene is being built, so the refusal cannot wait for
                    // the car to be shown.
                    o.SetActive(false);
                    var v = new SceneObject("Volume");
                    // Reaches x -10..10 and z -50..50 around the origin, so the rider placed there
                    // later starts inside it, 40 m from the car.
                    v.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(20f, 10f, 100f) });
                    district = v.AddComponent(new DistrictAI { districtName = "D", cars = new List<SceneObject> { o } });
                }),
            },
        });
        // Set before loading, because the refusal is logged by the end of the first step.
        host.ExpectErrors("refused");
        host.LoadScene(0);
        host.Step();
        Assert.False(car!.SceneObject.ActiveSelf);
        string error = Assert.Single(host.Log.Lines.Where(l => l.level >= LogLevel.Error).Select(l => l.message));
        Assert.Contains("'LoopCar'", error);
        Assert.True(car.routeRefused);
        // The rider comes in: the car shows, parked where it stands, and nothing more is said.
        var rider = new SceneObject("Rider", new Vector3(0f, 0f, 0f)) { Tag = "Player" };
        // Kinematic and without gravity, so the rider stays where he is placed while the trigger
        // volume finds him.
        rider.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        rider.AddComponent(new SphereCollider { Radius = 0.4f });
        host.StepSeconds(2f);
        Assert.True(district!.playerInside);
        Assert.True(car.SceneObject.ActiveSelf);
        Assert.Equal(-40f, car.Transform.Position.Z, 3);
        Assert.Single(host.Log.Lines, l => l.level >= LogLevel.Error);
    }

    [Fact]
    public void Behind_the_rider_a_car_waits_for_as_long_as_he_stands_there_and_never_pushes_past()
    {
        using HeadlessHost host = Host(new[] { A, B }, false, out CarAI car);
        car.agent!.obstacleMask = 1 << 3;
        // The wall in the hold-up test is on obstacleMask alone and the car creeps past it in the
        // end; a layer that is also in waitMask is waited for without limit.
        car.agent.waitMask = 1 << 3;
        var rider = new SceneObject("Rider", new Vector3(-40f, 0f, -10f)) { Layer = 3, Tag = "Player" };
        rider.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 2f) });
        host.StepSeconds(12f);
        Assert.Equal(0f, car.agent.currentSpeed);
        // The rider's near face is at z = -11 and half the car's length lies ahead of its centre.
        // For a length of 4 m the limit is -10 - 1 - 2 + 0.5 = -12.5, the 0.5 being tolerance.
        Assert.True(car.Transform.Position.Z < -10f - 1f - car.agent.length * 0.5f + 0.5f, "it crept into the rider: " + car.Transform.Position);
        // Of the 12 s, less than 4 may go on driving up and stopping; the rest must be one
        // unbroken wait.
        Assert.True(car.agent.blockedFor > 8f);
        // He rides off: it drives on.
        rider.Transform.Position = new Vector3(200f, 0f, 0f);
        host.StepSeconds(2f);
        Assert.True(car.agent.currentSpeed > 2f);
    }
}
