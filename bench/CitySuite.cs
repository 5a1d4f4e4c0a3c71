using Empina.Content.City;
using Empina.Content.World;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.Bench;

/// <summary>
/// Making the city: its plan from a seed, its geometry from the plan (what the first load of the
/// city scene pays), and loading the scene once both are made (every later load); then, in a window of
/// its own (under xvfb-run here), drawing it from the chase camera (<see cref="CityViews"/>).
/// </summary>
public static class CitySuite
{
    public static IEnumerable<BenchResult> Run()
    {
        List<double> layout = Measure.Times(1, 5, () => CityLayout.Generate(1));
        yield return new BenchResult("city_layout")
        {
            Median_ms = Measure.Median(layout),
            P95_ms = Measure.Percentile(layout, 0.95),
            Alloc_bytes_per_frame = Measure.AllocPerCall(2, () => CityLayout.Generate(1)),
        };

        CityLayout plan = CityLayout.ForSeed(1);
        foreach ((string name, CityLook look, Rect? region) in new[] { ("city_geometry_day", CityLook.Day, (Rect?)null), ("city_geometry_event", CityLook.SnowyNight, CityLayout.DefaultEventRegion) })
        {
            List<double> geo = Measure.Times(1, 5, () => CityBuilder.MakeGeometryUncached(plan, look, region));
            (int meshes, int triangles) = CityBuilder.MakeGeometryUncached(plan, look, region);
            var r = new BenchResult(name)
            {
                Median_ms = Measure.Median(geo),
                P95_ms = Measure.Percentile(geo, 0.95),
            };
            r.Extra["meshes"] = meshes;
            r.Extra["triangles"] = triangles;
            yield return r;
        }

        CityBuildResult? built = null;
        var scene = new SceneDefinition("city", () => built = CityBuilder.Build(new CityBuildOptions()));
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { scene } });
        host.LoadScene(0);
        List<double> loads = Measure.Times(2, 20, () => host.LoadScene(0));
        var load = new BenchResult("city_load")
        {
            Median_ms = Measure.Median(loads),
            P95_ms = Measure.Percentile(loads, 0.95),
            Alloc_bytes_per_frame = Measure.AllocPerCall(3, () => host.LoadScene(0)),
        };
        load.Extra["load_ms"] = load.Median_ms;
        load.Extra["objects"] = host.Engine.ObjectCount;
        load.Extra["static_renderers"] = built?.StaticRenderers ?? 0;
        load.Extra["static_triangles"] = built?.StaticTriangles ?? 0;
        yield return load;

        foreach (BenchResult r in MovingCity(host, built))
        {
            yield return r;
        }

        // The game's own city scene with the whole session (managers, navigation mesh, the bike,
        // the interface): every load after the first, which makes and caches the geometry and sounds.
        foreach ((string name, int index, bool special) in new[] { ("city_scene_load", Content.EmpinaGame.CityScene, false), ("event_scene_load", Content.EmpinaGame.EventScene, true) })
        {
            using var game = Content.EmpinaGame.CreateHeadless(new HostOptions());
            Game.Session.NewGameData.isSpecialEvent = special;
            game.LoadScene(index);
            game.Step();
            List<double> sceneLoads = Measure.Times(2, 10, () =>
            {
                game.LoadScene(index);
                // The session starts in the first frame.
                game.Step();
            });
            var r = new BenchResult(name)
            {
                Median_ms = Measure.Median(sceneLoads),
                P95_ms = Measure.Percentile(sceneLoads, 0.95),
            };
            r.Extra["load_ms"] = r.Median_ms;
            r.Extra["objects"] = game.Engine.ObjectCount;
            yield return r;
        }

        foreach (BenchResult r in PoliceChase.Run())
        {
            yield return r;
        }

        foreach (BenchResult r in StreetChase.Run())
        {
            yield return r;
        }

        foreach (BenchResult r in CityTraffic.Run())
        {
            yield return r;
        }

        foreach (BenchResult r in CityViews.Run())
        {
            yield return r;
        }

        foreach (BenchResult r in CityAlive.Run())
        {
            yield return r;
        }
    }

    /// <summary>
    /// The moving city's frame update: every path follower (ferries, train, blimp, gulls), the river's
    /// scrolling texture and the fountain's sprays, in steady use (the sprays full), one frame at a time;
    /// and the whole engine frame of the city with it and without it.
    /// </summary>
    private static IEnumerable<BenchResult> MovingCity(HeadlessHost host, CityBuildResult? built)
    {
        MovingCityResult? moving = built?.Moving;
        if (moving == null)
        {
            yield break;
        }
        host.Step(240);
        var parts = new List<Component>();
        parts.AddRange(moving.Followers);
        parts.AddRange(moving.Sprays);
        if (moving.River != null)
        {
            parts.Add(moving.River);
        }
        void Frame()
        {
            for (int i = 0; i < parts.Count; i++)
            {
                parts[i].FrameUpdate();
            }
        }
        const int batch = 200;
        List<double> times = Measure.Times(5, 40, () =>
        {
            for (int i = 0; i < batch; i++)
            {
                Frame();
            }
        });
        var r = new BenchResult("moving_city_update")
        {
            Median_ms = Measure.Median(times) / batch,
            P95_ms = Measure.Percentile(times, 0.95) / batch,
            Alloc_bytes_per_frame = Measure.AllocPerCall(batch, Frame),
        };
        r.Extra["components"] = parts.Count;
        r.Extra["followers"] = moving.Followers.Count;
        r.Extra["particles"] = moving.Sprays.Sum(e => e.ParticleCount);

        // The same city's whole frame, with the moving city and without it.
        List<double> with = Measure.Times(60, 600, () => host.Step());
        CityBuildResult? still = null;
        using var plain = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("still city", () => still = CityBuilder.Build(new CityBuildOptions { MovingLife = false })) } });
        plain.LoadScene(0);
        plain.Step(240);
        List<double> without = Measure.Times(60, 600, () => plain.Step());
        host.Engine.MakeCurrent();
        r.Extra["city_frame_ms"] = Measure.Median(with);
        r.Extra["still_city_frame_ms"] = Measure.Median(without);
        _ = still;
        yield return r;
    }
}
