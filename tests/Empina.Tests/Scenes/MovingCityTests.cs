/*
 * Builds the city scene in a headless host and checks its moving parts: ferries, train, blimp,
 * gulls, river and fountain. Each test gets a host and the build result from Build, and must
 * dispose the host when done. Two tests step game time and compare positions. The clearance test
 * instead samples the paths by fraction, so it covers whole loops without waiting for anything to
 * travel them. The last one builds the snowy options and checks what is left out.
 */
using System.Numerics;
using Empina.Content.City;
using Empina.Game.Tools;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.GameScenes;

/// <summary>The city's moving things: that they move, and that they keep clear of what is ridden and of each other.</summary>
public class MovingCityTests
{
    private static (HeadlessHost host, CityBuildResult city) Build(CityBuildOptions options)
    {
        // Filled by the scene's build callback, which runs only when the host loads the scene, so
        // the result may be read only after LoadScene.
        CityBuildResult? result = null;
        var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("city", () => result = CityBuilder.Build(options)) } });
        host.LoadScene(0);
        host.Step();
        return (host, result!);
    }

    [Fact]
    public void Everything_moves_along_its_path_in_game_time_and_the_river_flows()
    {
        (HeadlessHost host, CityBuildResult city) = Build(new CityBuildOptions());
        using (host)
        {
            MovingCityResult m = city.Moving!;
            Assert.Equal(2, m.Ferries.Count);
            Assert.Equal(7, m.Train.Count);
            Assert.NotNull(m.Blimp);
            Assert.Equal(5, m.Gulls.Count);
            Assert.All(m.Paths, p => Assert.True(p.isValid));
            // ToArray reads the positions now. A lazy query would read them again after the steps
            // and compare each follower with itself. The entries are matched by index, so the
            // order of Followers must not change.
            Vector3[] before = m.Followers.Select(f => f.Transform.Position).ToArray();
            float offset = m.River!.rend!.ActiveMaterial!.TextureOffset.X;
            host.StepSeconds(2f);
            for (int i = 0; i < before.Length; i++)
            {
                Assert.True(Vector3.Distance(before[i], m.Followers[i].Transform.Position) > 1f, m.Followers[i].Name + " moved");
            }
            // The train runs at its speed, each wagon facing along the line.
            Assert.InRange(Vector3.Distance(before[m.Followers.IndexOf(m.Train[0])], m.Train[0].Transform.Position), 2f * MovingCity.TrainSpeed - 1f, 2f * MovingCity.TrainSpeed + 1f);
            // A dot product above 0.999 allows about 2.5 degrees away from +X.
            Assert.All(m.Train, car => Assert.True(Vector3.Dot(car.Transform.Forward, Vector3.UnitX) > 0.999f));
            Assert.NotEqual(offset, m.River.rend.ActiveMaterial.TextureOffset.X);
            // The flow is a texture offset, so the river needs a material of its own; scrolling
            // the shared water would also move it wherever else it is used.
            Assert.NotSame(city.Materials.Water, m.River.rend.ActiveMaterial);
            Assert.True(m.Sprays.Sum(s => s.ParticleCount) > 50, "the fountain sprays");

            // Behind a pause nothing moves.
            Time.TimeScale = 0f;
            // Taken once the time scale is zero and compared without tolerance, so even a tiny
            // drift during the pause fails.
            Vector3[] paused = m.Followers.Select(f => f.Transform.Position).ToArray();
            host.StepSeconds(1f);
            Assert.Equal(paused, m.Followers.Select(f => f.Transform.Position).ToArray());
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void The_train_keeps_its_wagons_together()
    {
        (HeadlessHost host, CityBuildResult city) = Build(new CityBuildOptions());
        using (host)
        {
            List<FollowPath> train = city.Moving!.Train;
            // Sixty checks, thirty steps apart, make 1800 steps.
            for (int frame = 0; frame < 60 * 30; frame += 30)
            {
                host.Step(30);
                for (int i = 1; i < train.Count; i++)
                {
                    // The list runs from the front car backwards and the train heads towards +X,
                    // so a gap is positive. When the car in front has gone round, say to -200 with
                    // the next at 185, it is -385 and is skipped.
                    float gap = train[i - 1].Transform.Position.X - train[i].Transform.Position.X;
                    // A wagon that has gone round to the far end again is out of sight in the fog.
                    if (gap < 0f)
                    {
                        continue;
                    }
                    Assert.InRange(gap, 14.5f, 16f);
                }
            }
        }
    }

    [Fact]
    public void The_boats_the_viaduct_and_the_blimp_keep_clear_of_the_piers_the_moored_ships_and_the_roofs()
    {
        (HeadlessHost host, CityBuildResult city) = Build(new CityBuildOptions());
        using (host)
        {
            MovingCityResult m = city.Moving!;
            CityLayout layout = city.Layout;
            List<Vector3> moored = layout.Props.Where(p => p.Kind is PropKind.Ship or PropKind.Boat).Select(p => p.Position).ToList();
            foreach (FollowPath ferry in m.Ferries)
            {
                // About 200 points spread over the whole path.
                for (float t = 0f; t < 1f; t += 0.005f)
                {
                    Vector3 p = ferry.path!.GetPoint(t);
                    Assert.True(p.Z < CityLayout.RiverEdgeZ - 40f, $"{ferry.Name} keeps off the quay at {p}");
                    Assert.All(layout.Piers, pier => Assert.False(pier.Inflate(10f).Contains(p.X, p.Z), $"{ferry.Name} clear of a pier at {p}"));
                    // Measured on the ground plane between the two positions, not between hulls,
                    // so the 20 m must also hold half of each boat.
                    Assert.All(moored, q => Assert.True(Vector2.Distance(new(q.X, q.Z), new(p.X, p.Z)) > 20f, $"{ferry.Name} clear of a moored boat at {p}"));
                }
            }
            Transform pillars = m.Pillars!.copiesParent!.Transform;
            // Without this an empty row of pillars would pass the loop below with nothing checked.
            Assert.True(pillars.ChildCount > 40);
            foreach (Transform pillar in pillars.Children)
            {
                Vector3 p = pillar.Position;
                Assert.Equal(MovingCity.ViaductZ, p.Z, 3);
                Assert.All(layout.Piers, pier => Assert.False(pier.Inflate(2f).Contains(p.X, p.Z), $"a pillar stands on a pier at {p}"));
            }
            // The moored ship lies beside the viaduct, not under it.
            Assert.All(layout.Props.Where(p => p.Kind == PropKind.Ship), s => Assert.True(s.Position.Z < MovingCity.ViaductZ - 8f));

            FollowPath blimp = m.Blimp!;
            for (float t = 0f; t < 1f; t += 0.01f)
            {
                Vector3 p = blimp.path!.GetPoint(t);
                // Nearness is taken to the footprint's centre, not its edge, so the 40 m has to
                // reach past half a building's width.
                foreach (Building b in layout.Buildings.Where(b => Vector2.Distance(b.Footprint.Center, new Vector2(p.X, p.Z)) < 40f))
                {
                    // Allows 11 m below the path point and 10 m of air: over a roof at 30 m the
                    // path must be higher than 51 m.
                    Assert.True(p.Y - 11f > b.Top + 10f, $"the blimp passes well above building {b.Index} at {p}");
                }
            }
            // Nothing that moves can be ridden into.
            Assert.Empty(m.Root.GetComponentsInChildren<Collider>(true));
        }
    }

    [Fact]
    public void The_snowy_event_has_no_river_things_nor_a_spraying_fountain()
    {
        (HeadlessHost host, CityBuildResult city) = Build(CityBuildOptions.SnowyEvent());
        using (host)
        {
            MovingCityResult m = city.Moving!;
            Assert.Empty(m.Ferries);
            Assert.Empty(m.Train);
            Assert.Null(m.River);
            Assert.Empty(m.Sprays);
            Assert.NotNull(m.Blimp);
            // Leaving the river things out must be silent: a part that looks for a missing one and
            // logs a warning fails here.
            Assert.Equal(0, host.Log.Count(LogLevel.Warning) + host.Log.Count(LogLevel.Error));
        }
    }
}
