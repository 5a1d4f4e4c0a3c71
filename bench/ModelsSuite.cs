using System.Diagnostics;
using System.Numerics;
using Empina.Content.Procedural;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.Bench;

/// <summary>
/// Procedural models and skeletal animation: building a bike with its rider (first time and from the
/// mesh caches), drawing a store card on the CPU, and a street of animated people, riders with their
/// rigs and dogs stepped frame after frame.
/// </summary>
public static class ModelsSuite
{
    public static IEnumerable<BenchResult> Run()
    {
        var sw = Stopwatch.StartNew();
        BikeBuild first = BikeModels.Build(Paints.Get(0));
        RiderModel.Build(first);
        double cold = sw.Elapsed.TotalMilliseconds;
        List<double> warm = Measure.Times(2, 10, () => RiderModel.Build(BikeModels.Build(Paints.Get(0))));
        var build = new BenchResult("models_bike_with_rider_build") { Median_ms = Measure.Median(warm), P95_ms = Measure.Percentile(warm, 0.95) };
        build.Extra["first_build_ms"] = cold;
        build.Extra["triangles"] = MeshTriangles(first.Root);
        yield return build;

        // Cards are cached by paint: a new id each time draws (and builds the bike) from scratch.
        int fresh = 1000;
        List<double> cards = Measure.Times(1, 5, () => Icons.Card(Paints.Get(5) with { Id = fresh++ }));
        yield return new BenchResult("models_store_card_256") { Median_ms = Measure.Median(cards), P95_ms = Measure.Percentile(cards, 0.95) };

        const int riders = 10, people = 30, dogs = 6;
        var animators = new List<Empina.Platform.Animation.Animator>();
        using var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("street", () =>
                {
                    for (int i = 0; i < riders; i++)
                    {
                        BikeBuild b = BikeModels.Build(Paints.All[i % Paints.All.Count]);
                        b.Root.Transform.Position = new Vector3(i * 3f, 0, 0);
                        Empina.Platform.Animation.Animator a = RiderModel.Build(b).Animator;
                        // Parameters exist before the measurement (their first use sizes the tables).
                        a.SetBool("isGrau", false);
                        a.SetTrigger("LeftKick");
                        a.SetTrigger("RightKick");
                        a.ResetTrigger("LeftKick");
                        a.ResetTrigger("RightKick");
                        animators.Add(a);
                    }
                    for (int i = 0; i < people; i++)
                    {
                        Humanoid h = Characters.Pedestrian(i);
                        h.Root.Transform.Position = new Vector3(i, 0, 5);
                        h.Animator.SetFloat("Speed", i % 3 == 0 ? 0f : i % 3 == 1 ? 1.4f : 4f);
                        animators.Add(h.Animator);
                    }
                    for (int i = 0; i < dogs; i++)
                    {
                        Characters.DogBuild d = Characters.Dog(i);
                        d.Root.Transform.Position = new Vector3(i * 2f, 0, 10);
                        d.Animator.SetTrigger(i % 2 == 0 ? "Run" : "Idle");
                    }
                }),
            },
        });
        host.LoadScene(0);
        int frame = 0;
        void Step()
        {
            // Kicks and wheelies now and then, so state changes and cross-fades are part of the steady state.
            frame++;
            if (frame % 90 == 0)
            {
                animators[frame / 90 % riders].SetTrigger(frame % 180 == 0 ? "LeftKick" : "RightKick");
            }
            if (frame % 200 == 0)
            {
                Empina.Platform.Animation.Animator a = animators[(frame / 200 + 3) % riders];
                a.SetBool("isGrau", !a.GetBool("isGrau"));
            }
            host.Step();
        }
        List<double> times = Measure.Times(240, 600, Step);
        var street = new BenchResult("models_animated_street")
        {
            Median_ms = Measure.Median(times),
            P95_ms = Measure.Percentile(times, 0.95),
            Alloc_bytes_per_frame = Measure.AllocPerCall(600, Step),
        };
        street.Extra["riders_with_rigs"] = riders;
        street.Extra["people"] = people;
        street.Extra["dogs"] = dogs;
        yield return street;
    }

    private static int MeshTriangles(SceneObject root) =>
        root.GetComponentsInChildren<Empina.Platform.Rendering.MeshHolder>(true).Sum(h => (h.Mesh?.Triangles.Length ?? 0) / 3);
}
