/*
 * Exercises two helpers that the session relies on, each in a small host of its own instead of the
 * full session fixture. The enemy test builds a scene with one bike and two dogs, moves the bike
 * between two frames and reads which dogs were switched. The render distance test needs no scene:
 * it calls the manager directly and reads the cameras' far clip and the log.
 */
using System.Numerics;
using Empina.Game.Enemies;
using Empina.Game.Graphics;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Hosting;
using Xunit;

namespace Empina.Tests.Session;

/// <summary>The small pieces of other subsystems that the session wires: enemy activation and render distance.</summary>
public class SupportTests
{
    [Theory]
    // Moving inside one cube never switches anything, even close to an enemy.
    [InlineData(50f, 0f, 95f, 0f, false)]
    // Crossing x = 0 (cube 0 to cube -1) scans: the enemy exactly at range is switched on.
    [InlineData(0.5f, 0f, -0.5f, 0f, true)]
    // So does crossing a height that is a multiple of the cube size.
    [InlineData(0.5f, 99f, 0.5f, 101f, true)]
    public void Enemies_are_switched_only_when_the_player_changes_cube(float fromX, float fromY, float toX, float toY, bool scanned)
    {
        // The scene builder assigns these when LoadScene runs it, so they are null until then,
        // which is why the later uses carry a null-forgiving mark.
        SceneObject? player = null, near = null, far = null;
        EnemyManager? manager = null;
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("City", () =>
                {
                    player = new SceneObject("Bike", new Vector3(fromX, fromY, 0f));
                    // Both dogs are placed relative to the destination, at 10 and 10.01 units, to
                    // bracket the range. The near one starts switched off and the far one on, so a
                    // scan has to flip both and a skipped scan leaves both as they are.
                    near = new SceneObject("Dog", new Vector3(toX + 10f, toY, 0f));
                    near.SetActive(false);
                    far = new SceneObject("FarDog", new Vector3(toX + 10.01f, toY, 0f));
                    manager = new SceneObject("Enemies").AddComponent(new EnemyManager
                    {
                        activePlayer = player,
                        activateDogs = true,
                        dogs = new List<SceneObject> { near, far },
                    });
                }),
            },
        });
        host.LoadScene(0);
        // A frame at the start position comes first, so that the move is seen as a change. That
        // frame must not switch anything: in the first case the far dog is about 55 units away
        // from the start, yet must still be active at the end.
        host.Step();

        player!.Transform.Position = new Vector3(toX, toY, 0f);
        host.Step();

        Assert.Equal(scanned, near!.ActiveSelf);
        Assert.Equal(!scanned, far!.ActiveSelf);
        // The scene set only activePlayer, so the manager has filled in playerOnMoto itself.
        Assert.Same(player, manager!.playerOnMoto);
        // Called twice because the method must set the flag, not toggle it; a toggle starting from
        // true would also end at true, but only after passing through false.
        manager.ActivateDogs();
        manager.ActivateDogs();
        Assert.True(manager.activateDogs);
    }

    [Theory]
    [InlineData(RenderDistance.Low, 50f, "Render distance set to Low (50 units).")]
    [InlineData(RenderDistance.Medium, 160f, "Render distance set to Medium (160 units).")]
    [InlineData(RenderDistance.High, 800f, "Render distance set to High (800 units).")]
    public void The_render_distance_sets_both_bike_cameras(RenderDistance distance, float far, string line)
    {
        using var host = new HeadlessHost(new HostOptions());
        VirtualCamera third = new SceneObject("Third").AddComponent(new VirtualCamera());
        VirtualCamera first = new SceneObject("First").AddComponent(new VirtualCamera());
        var manager = new SceneObject("Graphics").AddComponent(new CameraRenderDistanceManager { thirdPersonCamera = third, firstPersonCamera = first });

        manager.SetRenderDistance(distance);

        Assert.Equal((far, far), (third.FarClip, first.FarClip));
        Assert.True(host.Log.Contains(LogLevel.Info, line));

        // With one camera missing the manager must report it and leave the other alone. In the Low
        // case the third-person camera therefore stays at 50 instead of going to 800.
        manager.firstPersonCamera = null;
        host.ExpectErrors("One or both of the virtual cameras are not assigned");
        manager.SetHighRenderDistance();
        Assert.Equal(far, third.FarClip);
        Assert.True(host.Log.ContainsPart(LogLevel.Error, "One or both of the virtual cameras are not assigned"));
    }
}
