/*
 * Builds the setup the bike tests share: the constructor makes a tuning, loads a scene that spawns
 * the bike, steps one frame and keeps the controller. Tests then drive the host and reach the
 * bike's parts through the properties. The caller owns the fixture and must dispose it, which
 * disposes the host.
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
        VantorBikeController? spawned = null;
        // Without a given point the bike stands at the start of the runway lane.
        Vector3 at = groundPoint ?? TestTrackScene.Start(TestTrackScene.RunwayX);
        Host = new HeadlessHost(new HostOptions
        {
            FrameTime = frameTime,
            BuildList = new[]
            {
                TestTrackScene.Definition(() =>
                {
                    spawned = TestTrackScene.SpawnBike(Tuning, at, heading, look);
                    // Runs while the scene is still being built, so changes made here precede the
                    // bike's first frame.
                    onSpawn?.Invoke(spawned);
                }),
            },
        });
        Host.LoadScene(0);
        // Tests therefore receive a bike that has already lived through one frame.
        Host.Step(1);
        Bike = spawned ?? throw new InvalidOperationException("no bike");
    }

    public readonly HeadlessHost Host;
    public readonly VantorBikeController Bike;

    public BikeTuning Tuning { get; }

    public BikeInputProvider Input => Bike.GetComponent<BikeInputProvider>()!;

    public RagdollActivator Crash => Bike.GetComponent<RagdollActivator>()!;

    public CameraController Rig => Bike.bikeReferences.cameraController!;

    public BikeReferences Refs => Bike.bikeReferences;

    /// <summary>Forward speed of the body along the rotator's forward axis.</summary>
    public float ForwardSpeed => Vector3.Dot(Refs.BikeRb.Velocity, Refs.Rotator.Forward);

    public void Dispose()
    {
        Host.Dispose();
    }
}
