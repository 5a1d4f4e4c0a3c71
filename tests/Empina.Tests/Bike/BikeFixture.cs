/*
 * Sets up a ready-to-ride bike for a test. The constructor loads a one-scene headless host whose
 * build callback spawns the bike, then runs one frame, so a test starts with a bike that has
 * already been stepped once. The other members look up parts of that bike, and disposing the
 * fixture disposes the host.
 */
using System.Numerics;
using Empina.Content.Scenes;
using Empina.Content.Templates;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.Tests.Bike;

/// <summary>A headless host on the test track with one bike of a chosen tuning at a lane start.</summary>
internal sealed class BikeFixture : IDisposable
{
    public BikeFixture(Func<BikeTuning>? tuning = null, Vector3? groundPoint = null, float heading = 0f, float frameTime = 1f / 60f, Action<VantorBikeController>? onSpawn = null, BikeLook? look = null)
    {
        Tuning = (tuning ?? BikeTunings.Starter)();
        // Filled by the build callback, which runs during LoadScene; if that leaves it null, the
        // constructor throws.
        VantorBikeController? spawned = null;
        Vector3 at = groundPoint ?? TestTrackScene.Start(TestTrackScene.RunwayX);
        host = new HeadlessHost(new HostOptions
        {
            frameTime = frameTime,
            buildList = new[]
            {
                TestTrackScene.Definition(() =>
                {
                    spawned = TestTrackScene.SpawnBike(Tuning, at, heading, look);
                    // Lets a test change the bike before its first frame.
                    onSpawn?.Invoke(spawned);
                }),
            },
        });
        host.LoadScene(0);
        host.Step(1);
        bike = spawned ?? throw new InvalidOperationException("no bike");
    }

    public readonly HeadlessHost host;
    public readonly VantorBikeController bike;

    public BikeTuning Tuning { get; }

    /// <summary>
    /// Looked up on each access.
    /// </summary>
    public BikeInputProvider input => bike.GetComponent<BikeInputProvider>()!;

    public RagdollActivator crash => bike.GetComponent<RagdollActivator>()!;

    public CameraController rig => bike.bikeReferences.cameraController!;

    public BikeReferences refs => bike.bikeReferences;

    /// <summary>Forward speed of the body along the rotator's forward axis.</summary>
    public float ForwardSpeed => Vector3.Dot(refs.BikeRb.velocity, refs.Rotator.forward);

    public void Dispose()
    {
        host.Dispose();
    }
}
