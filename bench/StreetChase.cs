using System.Diagnostics;
using System.Numerics;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.Bench;

/// <summary>
/// The city of a delivery day with every enemy of it switched on and after the rider at once: every police car
/// (the crime flag held), every thug and every dog chase a prey that stands for the rider and drives a loop of
/// streets at town speed. The prey has no bike to knock over, so nobody catches it and nobody gives up. The frame
/// (update and physics) is timed with them all, with the thugs and dogs alone, and, for their share, in the same
/// city with every enemy off.
/// </summary>
internal static class StreetChase
{
    // Three minutes first, so the crowd has been everywhere it goes and the physics grid's cells have grown to the most
    // shapes they hold at once (the day's clock is wound up so that the day does not end meanwhile).
    private const int Warmup = 10800;
    private const int Frames = 3000;

    public static IEnumerable<BenchResult> Run()
    {
        Ride all = Chase(enemiesOn: true, police: true);
        Ride street = Chase(enemiesOn: true, police: false);
        Ride none = Chase(enemiesOn: false, police: false);
        var r = new BenchResult("city_every_agent")
        {
            Median_ms = Measure.Median(all.Frames),
            P95_ms = Measure.Percentile(all.Frames, 0.95),
            Alloc_bytes_per_frame = all.Alloc,
        };
        r.Extra["police_cars"] = all.Police;
        r.Extra["thugs"] = all.Thugs;
        r.Extra["dogs"] = all.Dogs;
        r.Extra["chasing_at_end"] = all.Chasing;
        r.Extra["physics_median_ms"] = all.Physics;
        r.Extra["without_enemies_median_ms"] = Measure.Median(none.Frames);
        r.Extra["thugs_and_dogs_only_median_ms"] = Measure.Median(street.Frames);
        r.Extra["thugs_and_dogs_only_alloc_bytes_per_frame"] = street.Alloc;
        r.Extra["enemies_share_ms"] = Measure.Median(all.Frames) - Measure.Median(none.Frames);
        yield return r;
    }

    private sealed record Ride(List<double> Frames, double Alloc, int Police, int Thugs, int Dogs, int Chasing, double Physics);

    private static Ride Chase(bool enemiesOn, bool police)
    {
        using var host = Content.EmpinaGame.CreateHeadless(new HostOptions());
        host.LoadScene(Content.EmpinaGame.CityScene);
        host.Step();
        SceneObject.FindComponent<Game.Ui.StartCountdown>(true)?.Skip();
        DeliveryManager.Live!.timeLeftToDelivery = 1e6f;
        EnemyManager enemies = SceneObject.FindComponent<EnemyManager>(true)!;
        TrickManager tricks = SceneObject.FindComponent<TrickManager>(true)!;
        var prey = new SceneObject("Prey") { Tag = "Player" };
        prey.AddComponent(new LoopRider());
        enemies.activePlayer = prey;
        // Everyone stays on: no scan switches anyone off.
        enemies.activatePolice = enemies.activateThugs = enemies.activateDogs = false;
        var cars = enemies.police.Select(o => o.GetComponent<PoliceAI>()!).ToList();
        var thugs = enemies.thugs.Select(o => o.GetComponent<ThugAI>()!).ToList();
        var dogs = enemies.dogs.Select(o => o.GetComponent<DogAI>()!).ToList();
        // The police after the prey, not the thugs (who would be taken off the street).
        enemies.thugs = new List<SceneObject>();
        foreach (PoliceAI car in cars)
        {
            car.escapeDistance = 2000f;
            car.SceneObject.SetActive(police);
        }
        foreach (ThugAI thug in thugs)
        {
            thug.escapeDistance = 2000f;
            thug.policeWariness = 0f;
            thug.SceneObject.SetActive(enemiesOn);
        }
        foreach (DogAI dog in dogs)
        {
            dog.escapeDistance = 2000f;
            dog.SceneObject.SetActive(enemiesOn);
        }
        host.Step();
        if (enemiesOn)
        {
            foreach (ThugAI thug in thugs)
            {
                thug.player = prey;
                thug.Chase();
            }
            foreach (DogAI dog in dogs)
            {
                dog.player = prey;
                dog.Chase();
            }
        }
        void Frame()
        {
            tricks.isCommitingCrime = police;
            host.Step(1);
        }
        for (int i = 0; i < Warmup; i++)
        {
            Frame();
        }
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
        double alloc = Measure.AllocPerCall(3000, Frame);
        int chasing = cars.Count(c => c.isChasing) + thugs.Count(t => t.currentState == EnemyState.Chasing) + dogs.Count(d => d.currentDogState == DogState.Chasing);
        return new Ride(frames, alloc, cars.Count, thugs.Count, dogs.Count, chasing, Measure.Median(physics));
    }
}
