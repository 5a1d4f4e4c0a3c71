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
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { respawnPoints = points }, out SessionScene s);
        s.respawn.lastRespawnPoint = s.respawn.respawnPoints[last];
        Quaternion turn = Platform.Maths.Rotation.Euler(0f, 37f, 0f);
        s.Bike.transform.rotation = turn;
        s.Bike.transform.position = V(bikeX, -2f);
        host.Log.Clear();

        host.Step();

        SceneObject point = s.respawn.respawnPoints.Single(p => p.name == expected);
        Assert.Equal(point.transform.position, s.Bike.transform.position);
        Assert.Same(point, s.respawn.lastRespawnPoint);
        Assert.Equal(turn, s.Bike.transform.rotation);
        Assert.Equal(new[] { "Player respawned at the closest respawn point: " + expected }, host.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_bike_is_never_put_back_twice_in_a_row_at_the_same_point()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { respawnPoints = new[] { V(0f), V(10f) } }, out SessionScene s);
        var used = new List<string> { s.respawn.lastRespawnPoint!.name };
        for (int fall = 0; fall < 4; fall++)
        {
            // Fall right where the bike was put back.
            s.Bike.transform.position = s.Bike.transform.position + V(0f, -5f);
            host.Step();
            used.Add(s.respawn.lastRespawnPoint!.name);
        }
        for (int i = 1; i < used.Count; i++)
        {
            Assert.NotEqual(used[i - 1], used[i]);
        }
    }

    [Fact]
    public void A_single_point_leaves_a_fallen_bike_falling_without_a_crash()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { respawnPoints = new[] { V(5f) } }, out SessionScene s);
        Assert.Equal(V(5f), s.Bike.transform.position);
        s.Bike.transform.position = V(5f, -3f);

        host.Step(10);

        Assert.Equal(V(5f, -3f), s.Bike.transform.position);
        Assert.DoesNotContain(host.Log.Lines, l => l.message.StartsWith("Player respawned", StringComparison.Ordinal));
        Assert.Equal(0, host.Log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_random_start_point_is_never_the_last_point(int seed)
    {
        using HeadlessHost host = SessionFixture.HostWithSeed(new SessionSetup { respawnPoints = new[] { V(0f), V(10f), V(20f) } }, seed, out SessionScene s);
        var drawn = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            SceneObject last = s.respawn.lastRespawnPoint!;
            s.respawn.RespawnAtRandomPoint();
            Assert.NotSame(last, s.respawn.lastRespawnPoint);
            Assert.Equal(s.respawn.lastRespawnPoint!.transform.position, s.Bike.transform.position);
            drawn.Add(s.respawn.lastRespawnPoint.name);
        }
        Assert.Equal(3, drawn.Count);
    }
}

public class WalkingTests
{
    [Theory]
    [InlineData(true, 5.9f, true)]
    [InlineData(true, 6f, false)]
    [InlineData(true, 30f, false)]
    [InlineData(true, -2f, true)]
    [InlineData(false, 0f, false)]
    [InlineData(false, 5.9f, false)]
    public void The_get_off_button_shows_only_when_slow_in_the_free_ride(bool freeMode, float forwardSpeed, bool shown)
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { freeMode = freeMode }, out SessionScene s);
        s.Bike.GetComponent<VantorBikeController>()!.localBikeVelocity = new Vector3(3f, 0f, forwardSpeed);

        host.Step();

        Assert.Equal(shown, s.leaveButton.activeSelf);
    }

    [Fact]
    public void Getting_off_walking_and_getting_on_brings_the_bike_to_the_walker()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { freeMode = true, respawnPoints = new[] { new Vector3(10f, 0f, 20f) } }, out SessionScene s);
        s.freeMode.PlayFreeMode();
        host.Step();
        Vector3 bikeAt = s.Bike.transform.position;

        s.leaveMoto.GoOnFoot();
        s.leaveMoto.GoOnFoot();

        Assert.False(s.Bike.activeSelf);
        Assert.True(s.walker.activeSelf);
        Assert.True(s.walkerCamera.activeSelf);
        Assert.True(s.footControls.activeSelf);
        Assert.False(s.motoControls.activeSelf);
        // Beside the bike, on its right (the bike faces +z).
        Assert.Equal(bikeAt + new Vector3(LeaveMoto.BesideBike, 0f, 0f), s.walker.transform.position);
        SceneObject parked = s.leaveMoto.emptyMoto!;
        Assert.Equal("ParkedBike0", parked.name);
        Assert.Equal(bikeAt + new Vector3(0f, 0.05f, 0f), parked.transform.position);
        Assert.Single(host.engine.AllObjects(), o => o.name == "ParkedBike0");
        Assert.True(s.walkerCamera.GetComponent<VirtualCamera>()!.priority > s.Bike.GetComponent<VantorBikeController>()!.bikeReferences.cameraController!.thirdPersonCamera!.priority);

        // Turn a quarter to the right, then walk 50 m at 2.5 m/s.
        host.Input.Hold(Key.D);
        host.StepSeconds(90f / 140f);
        host.Input.Release(Key.D);
        host.Input.Hold(Key.W);
        host.StepSeconds(20f);
        host.Input.Release(Key.W);
        Vector3 walkedTo = s.walker.transform.position;
        Assert.InRange(Vector3.Distance(bikeAt + new Vector3(LeaveMoto.BesideBike, 0f, 0f), walkedTo), 49.5f, 50.5f);
        Assert.True(walkedTo.X - bikeAt.X > 49f, $"walked to {walkedTo}");

        s.leaveMoto.RideBike();
        host.Step();

        Assert.True(s.Bike.activeSelf);
        Assert.Equal(walkedTo, s.Bike.transform.position);
        // The bike's heading lives in its rotator (its body never turns): it faces the way the walker faces.
        Transform rotator = s.Bike.GetComponent<VantorBikeController>()!.bikeReferences.Rotator;
        Assert.InRange(Rotation.AngleBetween(s.walker.transform.rotation, rotator.rotation), 0f, 0.01f);
        Assert.True(parked.isDestroyed);
        Assert.Null(s.leaveMoto.emptyMoto);
        Assert.False(s.walker.activeSelf);
        Assert.False(s.walkerCamera.activeSelf);
        Assert.False(s.footControls.activeSelf);
        Assert.True(s.motoControls.activeSelf);
    }
}
