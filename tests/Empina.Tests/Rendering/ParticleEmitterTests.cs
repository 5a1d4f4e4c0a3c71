/*
 * Plays ParticleEmitter inside a headless host and checks how many particles live and how they
 * move. Build loads a scene holding one emitter and hands back both host and emitter; a test then
 * calls Play, Stop or Emit, steps the host to let time pass, and reads the counts or the particles
 * themselves. Each test owns its host and disposes it at the end.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Rendering;

public class ParticleEmitterTests
{
    /// <summary>
    /// The setup runs while the scene is being built, before any step, so settings such as
    /// PlayOnStart are in place when the emitter starts. LoadScene has to run the scene's callback
    /// before it returns, as the emitter is read straight after it.
    /// </summary>
    private static (HeadlessHost host, ParticleEmitter em) Build(Action<ParticleEmitter> setup)
    {
        ParticleEmitter? em = null;
        var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("fx", () =>
                {
                    var o = new SceneObject("Smoke");
                    // A fixed seed keeps the random spread of the particles the same from run to
                    // run.
                    em = o.AddComponent(new ParticleEmitter { Seed = 7 });
                    setup(em);
                }),
            },
        });
        host.LoadScene(0);
        return (host, em!);
    }

    [Theory]
    // rate, lifetime, max, seconds played: expected count is rate × min(seconds, lifetime), capped
    [InlineData(20f, 1.5f, 200, 1f, 20)]
    [InlineData(20f, 0.5f, 200, 2f, 10)]
    [InlineData(100f, 5f, 50, 2f, 50)]
    public void A_playing_emitter_keeps_rate_times_lifetime_particles_up_to_its_cap(float rate, float life, int max, float seconds, int expected)
    {
        (HeadlessHost host, ParticleEmitter em) = Build(e =>
        {
            e.EmissionRate = rate;
            e.Lifetime = life;
            // Without random lifetimes the count can be foretold: 20 × min(2, 0.5) = 10, and 100 ×
            // 2 = 200 is capped at 50.
            e.LifetimeRandom = 0f;
            e.MaxParticles = max;
            e.PlayOnStart = true;
        });
        using (host)
        {
            host.StepSeconds(seconds);
            Assert.True(em.IsPlaying);
            // The room on either side allows for births and deaths that fall on a step's edge.
            Assert.InRange(em.ParticleCount, expected - 2, expected + 1);
        }
    }

    [Fact]
    public void Stop_ends_emission_and_the_living_particles_die_out_within_their_lifetime()
    {
        (HeadlessHost host, ParticleEmitter em) = Build(e =>
        {
            e.Lifetime = 1f;
            // Lifetimes lie between 0.7 and 1.3 seconds. A particle born just before Stop is
            // therefore still alive 0.5 seconds later, and after 1.35 seconds none can be left.
            e.LifetimeRandom = 0.3f;
            e.Play();
        });
        using (host)
        {
            host.StepSeconds(1f);
            Assert.True(em.ParticleCount > 0);
            em.Stop();
            Assert.False(em.IsPlaying);
            host.StepSeconds(0.5f);
            Assert.True(em.IsAlive);
            host.StepSeconds(0.85f);
            Assert.Equal(0, em.ParticleCount);
            Assert.False(em.IsAlive);
        }
    }

    [Fact]
    public void Play_twice_changes_nothing_and_a_burst_spawns_at_once_while_stopped()
    {
        (HeadlessHost host, ParticleEmitter em) = Build(e => e.EmissionRate = 0f);
        using (host)
        {
            em.Emit(12);
            host.Step(1);
            Assert.Equal(12, em.ParticleCount);
            Assert.False(em.IsPlaying);
            em.EmissionRate = 30f;
            em.Play();
            host.StepSeconds(0.5f);
            int before = em.ParticleCount;
            // A second Play that started the emitter over, or added a burst, would move the count
            // by more than the one particle a step may bring.
            em.Play();
            host.Step(1);
            Assert.InRange(em.ParticleCount, before, before + 1);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it(bool worldSpace)
    {
        (HeadlessHost host, ParticleEmitter em) = Build(e =>
        {
            e.WorldSpace = worldSpace;
            // With no speed and no emission, the particles' place along z depends on the emitter's
            // move alone.
            e.StartSpeed = 0f;
            e.SpeedRandom = 0f;
            e.EmissionRate = 0f;
            e.Lifetime = 10f;
        });
        using (host)
        {
            em.Emit(5);
            // Lets the burst settle at the origin before the emitter jumps away.
            host.Step(1);
            em.Transform.Position = new Vector3(0f, 0f, 100f);
            host.Step(1);
            for (int i = 0; i < em.ParticleCount; i++)
            {
                Vector3 p = em.particles[i].Position;
                // A particle's Position is in world space or in the emitter's own space, depending
                // on WorldSpace, so local ones are transformed before comparing.
                Vector3 world = worldSpace ? p : em.Transform.TransformPoint(p);
                Assert.Equal(worldSpace ? 0f : 100f, world.Z, 3);
            }
        }
    }

    [Fact]
    public void Gravity_and_drag_shape_the_motion()
    {
        (HeadlessHost host, ParticleEmitter em) = Build(e =>
        {
            e.StartSpeed = 4f;
            e.SpeedRandom = 0f;
            e.SpreadAngle = 0f;
            e.EmissionRate = 0f;
            e.Lifetime = 10f;
            e.Gravity = new Vector3(0f, -9.81f, 0f);
            e.Drag = 0.5f;
        });
        using (host)
        {
            em.Emit(1);
            host.Step(1);
            host.StepSeconds(1f);
            Particle p = em.particles[0];
            // Straight up at 4 m/s, then pulled down: after about a second it falls, slower than without drag.
            Assert.True(p.Velocity.Y < 0f);
            // Without drag one second would give 4 - 9.81 = -5.81 m/s; drag must keep the fall
            // slower than that.
            Assert.True(p.Velocity.Y > -9.81f * 1f + 4f);
            Assert.Equal(0f, p.Velocity.X, 4);
        }
    }

    [Fact]
    public void Switching_the_object_off_clears_its_particles()
    {
        (HeadlessHost host, ParticleEmitter em) = Build(e => e.PlayOnStart = true);
        using (host)
        {
            host.StepSeconds(0.5f);
            Assert.True(em.ParticleCount > 0);
            em.SceneObject.SetActive(false);
            // One step is enough here, unlike after Stop, where the particles live out their time.
            host.Step(1);
            Assert.Equal(0, em.ParticleCount);
        }
    }
}
