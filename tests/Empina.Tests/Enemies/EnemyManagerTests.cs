/*
 * Checks the two managers that switch enemies on and off around the player, and the police
 * reactions that the enemy manager drives. Tests that need only a few objects build them in the
 * action given to Scene, which loads it and runs one frame, and then they move the player or call
 * the manager directly. Tests that need working police cars take the whole town from PoliceFixture
 * instead. Objects are created in the scene's build action but asserted on afterwards, so they are
 * held in locals declared outside it.
 */
using System.Numerics;
using Empina.Game.Enemies;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.Enemies;

/// <summary>The enemy manager and the quadrant manager: the scan bound to cube changes, the police images and the crime hand-over.</summary>
public class EnemyManagerTests
{
    /// <summary>
    /// Wraps the build action in a one-scene list, loads that scene and runs one frame, so the
    /// components have had their first update before the test changes anything. The caller owns the
    /// returned host and disposes it with using.
    /// </summary>
    private static HeadlessHost Scene(Action build)
    {
        var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("Scene", build) } });
        host.LoadScene(0);
        host.Step();
        return host;
    }

    [Theory]
    // Moving inside one cube switches nothing, even next to an object.
    [InlineData(50f, 0f, 95f, 0f, false)]
    // Crossing x = 0 (cube 0 to −1) scans: the object exactly at the range is switched on, one a hair beyond is off.
    [InlineData(0.5f, 0f, -0.5f, 0f, true)]
    // So does crossing a height that is a multiple of the cube's edge.
    [InlineData(0.5f, 99f, 0.5f, 101f, true)]
    public void The_quadrant_manager_switches_only_when_the_player_changes_cube(float fromX, float fromY, float toX, float toY, bool scanned)
    {
        // Near starts switched off and far switched on, the reverse of what a scan would leave. A
        // scan therefore flips both and no scan flips neither, which is why the two asserts expect
        // opposite values.
        SceneObject player = null!, near = null!, far = null!;
        using HeadlessHost host = Scene(() =>
        {
            player = new SceneObject("Player", new Vector3(fromX, fromY, 0f));
            // Both objects are placed from the player's destination, not from the start. In the
            // first case they stand at 145 and 145.01 while the player goes from 50 to 95, so a
            // scan there would have switched near on at exactly 50.
            near = new SceneObject("Near", new Vector3(toX + 50f, toY, 0f));
            near.SetActive(false);
            far = new SceneObject("Far", new Vector3(toX + 50.01f, toY, 0f));
            new SceneObject("Quadrants").AddComponent(new QuadrantManager { player = player, objectsToCheck = new List<SceneObject> { near, far } });
        });

        player.Transform.Position = new Vector3(toX, toY, 0f);
        host.Step();

        Assert.Equal(scanned, near.ActiveSelf);
        Assert.Equal(!scanned, far.ActiveSelf);
    }

    /// <summary>Police cars at distances from the rider in given states, their components switched off so the states stay put.</summary>
    private static (EnemyManager manager, Image glow, Image siren) Cars(params (float distance, PoliceState state, bool active)[] cars)
    {
        // The objects are made inside the running scene build, so this has to be called from the
        // action given to Scene.
        var rider = new SceneObject("Rider") { Tag = "Player" };
        var police = new List<SceneObject>();
        foreach ((float distance, PoliceState state, bool active) in cars)
        {
            var car = new SceneObject("Car", new Vector3(distance, 0f, 0f));
            car.AddComponent(new PoliceAI { currentState = state, Enabled = false });
            car.SetActive(active);
            police.Add(car);
        }
        // The colour starts with an alpha of 0.33, which no case expects, so a passing case must
        // have written it. The green of 0.1 lets the test see that only the alpha changes.
        var glow = new SceneObject("Glow").AddComponent(new Image { Color = new Platform.Rendering.Color(1f, 0.1f, 0.2f, 0.33f) });
        var siren = new SceneObject("Siren").AddComponent(new Image());
        var manager = new SceneObject("Enemies").AddComponent(new EnemyManager
        {
            activePlayer = rider,
            police = police,
            maxAlphaDistance = 10f,
            policeProximityImage = glow,
            policeSirenImage = siren,
        });
        return (manager, glow, siren);
    }

    /// <summary>
    /// The expected alpha falls from 1 at the rider to 0.5 at maxAlphaDistance, here 10, and stays
    /// there. A nearest car at 2 gives 1 - 0.5 * 2 / 10 = 0.9. The state numbers are cast to
    /// PoliceState: 0 is idle, 1 chases the rider and 2 chases a thug.
    /// </summary>
    [Theory]
    // No car about: no siren, no glow.
    [InlineData(0f, false, new float[0], new int[0], new bool[0])]
    // A car chasing at the rider: full glow.
    [InlineData(1f, true, new[] { 0f }, new[] { 1 }, new[] { true })]
    // Chasing at the glow's distance or beyond: half.
    [InlineData(0.5f, true, new[] { 10f }, new[] { 1 }, new[] { true })]
    [InlineData(0.5f, true, new[] { 40f }, new[] { 1 }, new[] { true })]
    // One chasing at 50 and an idle one at 2: the nearest car counts, chasing or not.
    [InlineData(0.9f, true, new[] { 50f, 2f }, new[] { 1, 0 }, new[] { true, true })]
    // A car chasing a thug, or a switched-off car, is no chase of the rider.
    [InlineData(0f, false, new[] { 3f, 1f }, new[] { 2, 1 }, new[] { true, false })]
    public void The_glow_and_the_siren_icon_show_how_near_the_police_are_while_they_chase(float alpha, bool siren, float[] distances, int[] states, bool[] active)
    {
        EnemyManager manager = null!;
        Image glow = null!, icon = null!;
        using HeadlessHost host = Scene(() =>
            (manager, glow, icon) = Cars(distances.Select((d, i) => (d, (PoliceState)states[i], active[i])).ToArray()));

        // Called directly, so the result does not hang on when the manager refreshes the images
        // during a frame.
        manager.UpdatePoliceProximityUiAlert();

        Assert.Equal(alpha, glow.Color.A, 4);
        Assert.Equal(0.1f, glow.Color.G, 4);
        Assert.Equal(siren, icon.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_crime_sends_every_active_idle_car_after_the_rider_in_the_same_frame_and_leaves_the_others()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup { Cars = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 60f), new Vector3(0f, 0f, 100f) } }, out PoliceScene s);
        // One car for each situation: idle, switched off, and already chasing before the crime
        // happens.
        PoliceAI idle = s.Cars[0], off = s.Cars[1], chasing = s.Cars[2];
        off.SceneObject.SetActive(false);
        chasing.Chase();
        Assert.Equal(PoliceState.ChasingPlayer, chasing.currentState);
        // Lets the chasing car's siren play for a while, so that a restart would show as a jump
        // back to zero. The fixture's clip lasts 2 seconds, long enough not to wrap round in the
        // meantime.
        host.Step(30);
        float sirenTime = chasing.audioSource!.Time;
        Assert.True(sirenTime > 0.4f);

        s.Tricks.isCommitingCrime = true;
        // Only the manager's own update runs here, not a whole host step. Audio time stands still,
        // so the siren position can be compared with the one read before.
        s.Enemies.FrameUpdate();

        Assert.Equal(PoliceState.ChasingPlayer, idle.currentState);
        Assert.Same(s.Rider, idle.enemyToHunt);
        Assert.True(idle.audioSource!.IsPlaying);
        Assert.Equal(PoliceState.Idle, off.currentState);
        // A car already after the rider is not told again: its siren runs on.
        Assert.Equal(sirenTime, chasing.audioSource.Time, 3);
        Assert.True(chasing.audioSource.IsPlaying);
    }

    [Fact]
    public void Thugs_are_neither_switched_on_nor_off_while_the_rider_walks()
    {
        SceneObject bike = null!, walker = null!, thug = null!;
        EnemyManager manager = null!;
        using HeadlessHost host = Scene(() =>
        {
            bike = new SceneObject("Bike", new Vector3(5f, 0f, 5f)) { Tag = "Player" };
            walker = new SceneObject("Walker", new Vector3(5f, 0f, 5f)) { Tag = "Player" };
            // The thug stands 3 m from where the walker ends and about 10 m from where the bike
            // ends, both well within the range of 30. Distance therefore cannot explain why it
            // stays off in the first half.
            thug = new SceneObject("Thug", new Vector3(-5f, 0f, 5f)) { Tag = "Thug" };
            thug.SetActive(false);
            manager = new SceneObject("Enemies").AddComponent(new EnemyManager
            {
                activePlayer = bike,
                playerOnFoot = walker,
                thugs = new List<SceneObject> { thug },
                activateThugs = true,
                activationRange = 30f,
                quadrantSize = 10f,
            });
        });

        manager.SetPlayerOnFoot();
        Assert.Same(walker, manager.activePlayer);
        // From x = 5 to x = -2 crosses a cube border with an edge of 10, a move that would cause a
        // scan on the bike.
        walker.Transform.Position = new Vector3(-2f, 0f, 5f);
        host.Step();
        Assert.False(thug.ActiveSelf);

        manager.SetPlayerOnMoto();
        Assert.Same(bike, manager.activePlayer);
        // This spot is in another cube than both the bike's start and the walker's last position,
        // because z passes 10 as well. The scan is due whichever of the two was remembered.
        bike.Transform.Position = new Vector3(-3f, 0f, 15f);
        host.Step();
        Assert.True(thug.ActiveSelf);
    }

    [Theory]
    [InlineData("dogs")]
    [InlineData("police")]
    [InlineData("thugs")]
    public void Each_activation_toggle_inverts_its_flag(string which)
    {
        using var host = new HeadlessHost(new HostOptions());
        // The flags start with mixed values, so the cases cover switching off first as well as
        // switching on first.
        var m = new SceneObject("Enemies").AddComponent(new EnemyManager { activateDogs = true, activatePolice = false, activateThugs = true });
        (Action toggle, Func<bool> flag) = which switch
        {
            "dogs" => ((Action)m.ActivateDogs, (Func<bool>)(() => m.activateDogs)),
            "police" => (m.ActivatePolice, () => m.activatePolice),
            _ => (m.ActivateThugs, () => m.activateThugs),
        };
        // The flag is read through a delegate that looks at the manager on each call, so the later
        // reads see the toggled value.
        bool before = flag();
        toggle();
        Assert.Equal(!before, flag());
        toggle();
        Assert.Equal(before, flag());
    }

    [Fact]
    public void A_police_entry_without_its_car_is_reported_once_at_the_start_and_left_out()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup(), out PoliceScene s);
        var plain = new SceneObject("NotACar", new Vector3(0f, 0f, 20f));
        // The entry goes in after the scene has started, so OnSceneStart is called again by hand
        // to make the manager go through its list anew. The real car moves to index 1 and the
        // reported index is 0.
        s.Enemies.police.Insert(0, plain);
        host.ExpectErrors("has no PoliceAI");
        s.Enemies.OnSceneStart();
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
        Assert.True(host.Log.ContainsPart(LogLevel.Error, "police entry 0 ('NotACar') has no PoliceAI"));

        s.Tricks.isCommitingCrime = true;
        // Sixty more frames with a crime under way show that the bad entry is not reported again
        // and does not keep the real car behind it from chasing.
        host.Step(60);

        Assert.Equal(1, host.Log.Count(LogLevel.Error));
        Assert.True(s.Car.isChasing);
    }
}
