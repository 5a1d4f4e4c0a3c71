/*
 * Runs the put-back of a fallen bike and the free ride's walking mode against a whole session
 * built by SessionFixture on a headless host. Each test describes its session in a SessionSetup,
 * receives the wired SessionScene, changes positions, speeds or keys, and steps the host so that
 * the components react. Host has already loaded the scene and run one step when it returns, so a
 * start point is chosen before the test's first line. Checks then read scene objects and the
 * host's log directly.
 */
using System.Numerics;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Xunit;

namespace Empina.Tests.Session;

public class RespawnTests
{
    private static Vector3 V(float x, float y = 0f, float z = 0f) => new(x, y, z);

    /// <summary>
    /// In the second row the bike at x = -3 is nearest to P0, which was used last. Measured from
    /// P0, P1 is 10 away and P2 is 12, so P1 wins, although P2 lies nearer to the bike. In the
    /// third row P1 was last, so P0 is allowed and taken.
    /// </summary>
    [Theory]
    // Equal distances from the bike: the earlier point wins.
    [InlineData(new[] { 10f, -10f, 0f }, new[] { 0f, 0f, 100f }, 2, 0f, "P0")]
    // The nearest point was the last one used: the point nearest to it, not to the bike.
    [InlineData(new[] { 0f, 10f, -12f }, new[] { 0f, 0f, 0f }, 0, -3f, "P1")]
    // Otherwise the nearest point to the bike.
    [InlineData(new[] { 0f, 10f, -12f }, new[] { 0f, 0f, 0f }, 1, -3f, "P0")]
    public void A_fallen_bike_returns_to_the_nearest_allowed_point(float[] xs, float[] zs, int last, float bikeX, string expected)
    {
        Vector3[] points = xs.Select((x, i) => V(x, 0f, zs[i])).ToArray();
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { RespawnPoints = points }, out SessionScene s);
        // Overwrites the point chosen while the session started, so the row alone decides which
        // point is barred.
        s.Respawn.lastRespawnPoint = s.Respawn.respawnPoints[last];
        // An arbitrary heading that must survive the move: a respawn changes the position and
        // leaves the rotation alone.
        Quaternion turn = Platform.Maths.Rotation.Euler(0f, 37f, 0f);
        s.Bike.Transform.Rotation = turn;
        s.Bike.Transform.Position = V(bikeX, -2f);
        // Drops the messages logged during start-up, because the last check expects exactly one
        // info line.
        host.Log.Clear();

        host.Step();

        SceneObject point = s.Respawn.respawnPoints.Single(p => p.Name == expected);
        Assert.Equal(point.Transform.Position, s.Bike.Transform.Position);
        Assert.Same(point, s.Respawn.lastRespawnPoint);
        Assert.Equal(turn, s.Bike.Transform.Rotation);
        Assert.Equal(new[] { "Player respawned at the closest respawn point: " + expected }, host.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_bike_is_never_put_back_twice_in_a_row_at_the_same_point()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { RespawnPoints = new[] { V(0f), V(10f) } }, out SessionScene s);
        // The start point counts as the first use, so five names are compared in four neighbouring
        // pairs.
        var used = new List<string> { s.Respawn.lastRespawnPoint!.Name };
        for (int fall = 0; fall < 4; fall++)
        {
            // Fall right where the bike was put back.
            s.Bike.Transform.Position = s.Bike.Transform.Position + V(0f, -5f);
            host.Step();
            used.Add(s.Respawn.lastRespawnPoint!.Name);
        }
        for (int i = 1; i < used.Count; i++)
        {
            Assert.NotEqual(used[i - 1], used[i]);
        }
    }

    /// <summary>
    /// The only point is also the last one used, which leaves no candidate. The bike must then stay
    /// where it is, with no respawn message and no error, even when the check repeats for ten
    /// steps.
    /// </summary>
    [Fact]
    public void A_single_point_leaves_a_fallen_bike_falling_without_a_crash()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { RespawnPoints = new[] { V(5f) } }, out SessionScene s);
        Assert.Equal(V(5f), s.Bike.Transform.Position);
        s.Bike.Transform.Position = V(5f, -3f);

        host.Step(10);

        Assert.Equal(V(5f, -3f), s.Bike.Transform.Position);
        Assert.DoesNotContain(host.Log.Lines, l => l.message.StartsWith("Player respawned", StringComparison.Ordinal));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_random_start_point_is_never_the_last_point(int seed)
    {
        using HeadlessHost host = SessionFixture.HostWithSeed(new SessionSetup { RespawnPoints = new[] { V(0f), V(10f), V(20f) } }, seed, out SessionScene s);
        var drawn = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            // Kept before the draw because RespawnAtRandomPoint replaces lastRespawnPoint.
            SceneObject last = s.Respawn.lastRespawnPoint!;
            s.Respawn.RespawnAtRandomPoint();
            Assert.NotSame(last, s.Respawn.lastRespawnPoint);
            Assert.Equal(s.Respawn.lastRespawnPoint!.Transform.Position, s.Bike.Transform.Position);
            drawn.Add(s.Respawn.lastRespawnPoint.Name);
        }
        // With three points and 60 draws each point must turn up, which rules out a draw that only
        // swaps between two of them.
        Assert.Equal(3, drawn.Count);
    }
}

public class WalkingTests
{
    /// <summary>
    /// The limit is exclusive: 5.9 shows the button and 6 hides it. Only the forward part counts,
    /// since with the sideways 3 the full speed at 5.9 is about 6.6 and the button still shows.
    /// Rolling backwards at -2 counts as slow.
    /// </summary>
    [Theory]
    [InlineData(true, 5.9f, true)]
    [InlineData(true, 6f, false)]
    [InlineData(true, 30f, false)]
    [InlineData(true, -2f, true)]
    [InlineData(false, 0f, false)]
    [InlineData(false, 5.9f, false)]
    public void The_get_off_button_shows_only_when_slow_in_the_free_ride(bool freeMode, float forwardSpeed, bool shown)
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { FreeMode = freeMode }, out SessionScene s);
        s.Bike.GetComponent<VantorBikeController>()!.localBikeVelocity = new Vector3(3f, 0f, forwardSpeed);

        host.Step();

        Assert.Equal(shown, s.LeaveButton.ActiveSelf);
    }

    [Fact]
    public void Getting_off_walking_and_getting_on_brings_the_bike_to_the_walker()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { FreeMode = true, RespawnPoints = new[] { new Vector3(10f, 0f, 20f) } }, out SessionScene s);
        s.FreeMode.PlayFreeMode();
        host.Step();
        Vector3 bikeAt = s.Bike.Transform.Position;

        s.LeaveMoto.GoOnFoot();
        // The second call must change nothing; a repeat that parked another bike or moved the
        // walker would fail the checks below.
        s.LeaveMoto.GoOnFoot();

        // No step runs between getting off and these checks, so the switch has to be complete when
        // GoOnFoot returns.
        Assert.False(s.Bike.ActiveSelf);
        Assert.True(s.Walker.ActiveSelf);
        Assert.True(s.WalkerCamera.ActiveSelf);
        Assert.True(s.FootControls.ActiveSelf);
        Assert.False(s.MotoControls.ActiveSelf);
        // Beside the bike, on its right (the bike faces +z).
        Assert.Equal(bikeAt + new Vector3(LeaveMoto.BesideBike, 0f, 0f), s.Walker.Transform.Position);
        SceneObject parked = s.LeaveMoto.emptyMoto!;
        Assert.Equal("ParkedBike0", parked.Name);
        Assert.Equal(bikeAt + new Vector3(0f, 0.05f, 0f), parked.Transform.Position);
        Assert.Single(host.Engine.AllObjects(), o => o.Name == "ParkedBike0");
        // The virtual camera with the higher priority takes the view, so the walker's must outrank
        // the bike's third-person one.
        Assert.True(s.WalkerCamera.GetComponent<VirtualCamera>()!.Priority > s.Bike.GetComponent<VantorBikeController>()!.bikeReferences.cameraController!.thirdPersonCamera!.Priority);

        // Turn a quarter to the right, then walk 50 m at 2.5 m/s.
        host.Input.Hold(Key.D);
        // At 140 degrees a second a quarter turn takes about 0.64 s, or 38.6 frames of 1/60 s.
        // Whole frames can't hit 90 degrees exactly, hence the ranges in the distance checks.
        host.StepSeconds(90f / 140f);
        host.Input.Release(Key.D);
        host.Input.Hold(Key.W);
        host.StepSeconds(20f);
        host.Input.Release(Key.W);
        Vector3 walkedTo = s.Walker.Transform.Position;
        Assert.InRange(Vector3.Distance(bikeAt + new Vector3(LeaveMoto.BesideBike, 0f, 0f), walkedTo), 49.5f, 50.5f);
        Assert.True(walkedTo.X - bikeAt.X > 49f, $"walked to {walkedTo}");

        s.LeaveMoto.RideBike();
        host.Step();

        Assert.True(s.Bike.ActiveSelf);
        Assert.Equal(walkedTo, s.Bike.Transform.Position);
        // The bike's heading lives in its rotator (its body never turns): it faces the way the walker faces.
        Transform rotator = s.Bike.GetComponent<VantorBikeController>()!.bikeReferences.Rotator;
        Assert.InRange(Rotation.AngleBetween(s.Walker.Transform.Rotation, rotator.Rotation), 0f, 0.01f);
        // Uses the reference taken while on foot, because getting on clears emptyMoto.
        Assert.True(parked.IsDestroyed);
        Assert.Null(s.LeaveMoto.emptyMoto);
        Assert.False(s.Walker.ActiveSelf);
        Assert.False(s.WalkerCamera.ActiveSelf);
        Assert.False(s.FootControls.ActiveSelf);
        Assert.True(s.MotoControls.ActiveSelf);
    }
}
