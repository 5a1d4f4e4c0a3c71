using System.Diagnostics;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.Bench;

/// <summary>
/// The city of a delivery day with the traffic of every district switched on at once: each loop car drives its
/// loop and each one-way car its run (and, once it has vanished, is switched on again to start over). The frame
/// (update and physics) is timed with the traffic and, for the share it takes, with the traffic switched off.
/// </summary>
internal static class CityTraffic
{
    // Three minutes first, so every car has been round its loop and grown the physics grid's cells where it drives
    // (the day's clock is wound up so that the day does not end meanwhile).
    private const int Warmup = 10800;
    private const int Frames = 3000;

    public static IEnumerable<BenchResult> Run()
    {
        (List<double> with, double alloc, int cars, double physics, int waypoints) = Ride(traffic: true);
        (List<double> without, _, _, double physicsWithout, _) = Ride(traffic: false);
        var r = new BenchResult("city_traffic")
        {
            Median_ms = Measure.Median(with),
            P95_ms = Measure.Percentile(with, 0.95),
            Alloc_bytes_per_frame = alloc,
        };
        r.Extra["traffic_cars"] = cars;
        r.Extra["waypoints_reached_per_second"] = waypoints / (Frames / 60.0);
        r.Extra["physics_median_ms"] = physics;
        r.Extra["without_traffic_median_ms"] = Measure.Median(without);
        r.Extra["without_traffic_physics_median_ms"] = physicsWithout;
        r.Extra["traffic_share_ms"] = Measure.Median(with) - Measure.Median(without);
        yield return r;
    }

    private static (List<double> frames, double alloc, int cars, double physicsMedian, int waypoints) Ride(bool traffic)
    {
        using var host = Content.EmpinaGame.CreateHeadless(new HostOptions());
        host.LoadScene(Content.EmpinaGame.CityScene);
        host.Step();
        SceneObject.FindComponent<Game.Ui.StartCountdown>(true)?.Skip();
        DeliveryManager.Live!.timeLeftToDelivery = 1e6f;
        // The bike stands on the pitch of the park, out of every car's way (a car waits behind the rider).
        Content.City.CityLayout layout = Content.City.CityLayout.ForSeed(1);
        if (DeliveryManager.Live.player is SceneObject bike)
        {
            RespawnPoint.MoveTo(bike, layout.OnSurface(layout.Pitch.Center.X, layout.Pitch.Center.Y, 0.7f));
        }
        List<CarAI> cars = SceneObject.FindComponents<CarAI>(true);
        // The districts switch nothing while the bench runs: every car stays as it is set here.
        foreach (DistrictAI d in SceneObject.FindComponents<DistrictAI>(true))
        {
            d.Enabled = false;
        }
        foreach (CarAI car in cars)
        {
            car.SceneObject.SetActive(traffic);
        }
        bool restart = true;
        void Frame()
        {
            host.Step(1);
            if (!traffic || !restart)
            {
                return;
            }
            for (int i = 0; i < cars.Count; i++)
            {
                if (!cars[i].SceneObject.ActiveSelf)
                {
                    // A one-way car at the end of its run starts over, as on the rider's next visit.
                    cars[i].SceneObject.SetActive(true);
                }
            }
        }
        for (int i = 0; i < Warmup; i++)
        {
            Frame();
        }
        int reached0 = cars.Sum(c => c.waypointsReached);
        var physics = new List<double>(Frames);
        var frames = new List<double>(Frames);
        var sw = new Stopwatch();
        for (int i = 0; i < Frames; i++)
        {
            sw.Restart();
            Frame();
            sw.Stop();
            frames.Add(sw.Elapsed.TotalMilliseconds);
            physics.Add(host.Engine.Physics.LastStepMs * host.Engine.LastPhysicsSteps);
        }
        int reached = cars.Sum(c => c.waypointsReached) - reached0;
        // What the driving allocates (a one-way car switched on again is a district's entry, not a frame's work).
        restart = false;
        double alloc = Measure.AllocPerCall(3000, Frame);
        return (frames, alloc, traffic ? cars.Count : 0, Measure.Median(physics), reached);
    }
}
