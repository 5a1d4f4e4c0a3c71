using System.Diagnostics;
using System.Numerics;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.Bench;

/// <summary>
/// The city of a delivery day with every police car of it switched on and chasing: a prey that stands for the
/// rider drives a loop of streets at town speed and the crime flag is held, so each car plans, drives, brakes and
/// keeps to the roads after it all along. The frame (update and physics) is timed with the police and, for the
/// share the police take, in the same city with the police switched off.
/// </summary>
internal static class PoliceChase
{
    // A minute of chase first: the physics world's grid grows a cell's list the first time a car crosses a full
    // cell, and the cars cover the loop's cells in that time.
    private const int Warmup = 3600;
    private const int Frames = 3000;

    public static IEnumerable<BenchResult> Run()
    {
        (List<double> chasing, double alloc, int cars, int chasingCars, int plans, double physics) = Ride(police: true);
        (List<double> without, _, _, _, _, double physicsWithout) = Ride(police: false);
        var r = new BenchResult("city_police_chase")
        {
            Median_ms = Measure.Median(chasing),
            P95_ms = Measure.Percentile(chasing, 0.95),
            Alloc_bytes_per_frame = alloc,
        };
        r.Extra["police_cars"] = cars;
        r.Extra["chasing_at_end"] = chasingCars;
        r.Extra["plans_per_second"] = plans / (Frames / 60.0);
        r.Extra["physics_median_ms"] = physics;
        r.Extra["without_police_median_ms"] = Measure.Median(without);
        r.Extra["without_police_physics_median_ms"] = physicsWithout;
        r.Extra["police_share_ms"] = Measure.Median(chasing) - Measure.Median(without);
        yield return r;
    }

    private static (List<double> frames, double alloc, int cars, int chasing, int plans, double physicsMedian) Ride(bool police)
    {
        using var host = Content.EmpinaGame.CreateHeadless(new HostOptions());
        host.LoadScene(Content.EmpinaGame.CityScene);
        host.Step();
        SceneObject.FindComponent<Game.Ui.StartCountdown>(true)?.Skip();
        EnemyManager enemies = SceneObject.FindComponent<EnemyManager>(true)!;
        TrickManager tricks = SceneObject.FindComponent<TrickManager>(true)!;
        // The prey: a body the cars never catch (touching it does nothing), far from the real bike.
        var prey = new SceneObject("Prey") { Tag = "Player" };
        prey.AddComponent(new LoopRider());
        enemies.activePlayer = prey;
        // Every car stays on: no scan switches them off.
        enemies.activatePolice = false;
        var cars = enemies.police.Select(o => o.GetComponent<PoliceAI>()!).ToList();
        foreach (PoliceAI car in cars)
        {
            car.escapeDistance = 2000f;
            car.SceneObject.SetActive(police);
        }
        host.Step();
        void Frame()
        {
            tricks.isCommitingCrime = police;
            host.Step(1);
        }
        for (int i = 0; i < Warmup; i++)
        {
            Frame();
        }
        int plans0 = cars.Sum(c => c.navMeshAgent!.plansMade);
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
        int plans = cars.Sum(c => c.navMeshAgent!.plansMade) - plans0;
        double alloc = Measure.AllocPerCall(3000, Frame);
        return (frames, alloc, cars.Count, cars.Count(c => c.isChasing), plans, Measure.Median(physics));
    }
}
