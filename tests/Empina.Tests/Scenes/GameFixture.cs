using System.Numerics;
using Empina.Content;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.Tests.GameScenes;

/// <summary>The game's own scenes on the headless host, started as the command line starts them.</summary>
internal sealed class GameFixture : IDisposable
{
    public readonly HeadlessHost Host;

    /// <param name="mode">"delivery", "free" or "event", or none for a plain scene start.</param>
    /// <param name="scene">A build index to start in, or none for the mode's scene.</param>
    /// <param name="bike">A variant to ride (the command line's --bike).</param>
    /// <param name="countdown">Keep the "3, 2, 1, go" of a delivery day; most rides start at once.</param>
    /// <param name="dataFolder">A profile's folder, kept between fixtures; a fresh temporary one when none.</param>
    public GameFixture(string? mode, int? scene = null, int? bike = null, int seed = 7, Action<ResourceFolder>? resources = null, Action<HeadlessHost>? beforeLoad = null, bool countdown = false, string? dataFolder = null)
    {
        Host = EmpinaGame.CreateHeadless(new HostOptions { Seed = seed, RegisterResources = resources, DataFolder = dataFolder });
        beforeLoad?.Invoke(Host);
        EmpinaGame.Launch(Host.Engine, scene, mode, bike);
        Host.Step();
        if (!countdown)
        {
            SceneObject.FindComponent<Empina.Game.Ui.StartCountdown>(true)?.Skip();
        }
    }

    public static T Find<T>() where T : class =>
        SceneObject.FindComponent<T>(true) ?? throw new InvalidOperationException("no " + typeof(T).Name + " in the scene");

    public DeliveryManager Deliveries => Find<DeliveryManager>();

    public SceneObject Bike => Deliveries.player ?? throw new InvalidOperationException("no bike");

    public VantorBikeController Controller => Bike.GetComponent<VantorBikeController>()!;

    /// <summary>Speed along the bike's heading, metres per second.</summary>
    public float ForwardSpeed => Vector3.Dot(Controller.bikeReferences.BikeRb.Velocity, Controller.bikeReferences.Rotator.Forward);

    /// <summary>Lines of the log at warning level or above, since the host started.</summary>
    public IEnumerable<string> Problems => Host.Log.Lines.Where(l => l.level >= LogLevel.Warning).Select(l => l.level + ": " + l.message);

    /// <summary>Puts the bike just above a point of the ground and lets the world see it there.</summary>
    public void Teleport(Vector3 groundPoint, int frames = 3)
    {
        RespawnPoint.MoveTo(Bike, groundPoint + new Vector3(0f, 0.7f, 0f));
        Host.Step(frames);
    }

    // The mode flags and the posed variant belong to the host's engine and end with it.
    public void Dispose() => Host.Dispose();
}
