/*
 * Checks what a rev bomb leaves behind when the wave's object is switched off, either in the
 * middle of a wave or before the bomb goes off. Each test builds the session host first, then the
 * wave object, and steps once before calling RevBomb on the session's tricks. The test hands the
 * wave to nobody, so the bomb has to find it through the running scene.
 */
using System.Numerics;
using Empina.Game.Enemies;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Tests.Session;
using Xunit;

namespace Empina.Tests.Enemies;

/// <summary>A rev-bomb wave that cannot run to its end.</summary>
public class ShockwaveTests
{
    private static Shockwave Wave() => new SceneObject("Shockwave").AddComponent(new Shockwave
    {
        shockwaveTemplate = new Template("Wave", () => new SceneObject("Wave") { Tag = "Shockwave" }),
        shockwaveExpansionSpeed = 10f,
        shockwaveDuration = 1f,
        maxShockwaveScale = new Vector3(5f),
    });

    [Fact]
    public void A_wave_cut_short_by_its_object_switched_off_takes_its_sphere_and_the_crime_flag_with_it()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        Shockwave wave = Wave();
        host.Step();
        s.Tricks.RevBomb();
        // 0.3 s is well inside the wave's duration of 1 s, so the sphere must still exist and the
        // crime flag must still be up.
        host.StepSeconds(0.3f);
        SceneObject sphere = wave.instantiatedShockwave!;
        Assert.True(s.Tricks.isCommitingCrime);
        Assert.Equal(1, wave.liveWaves);

        wave.SceneObject.SetActive(false);
        host.Step();

        Assert.False(s.Tricks.isCommitingCrime);
        Assert.True(sphere.IsDestroyed);
        Assert.Equal(0, wave.liveWaves);
    }

    [Fact]
    public void A_switched_off_wave_makes_no_wave_and_no_crime()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        Shockwave wave = Wave();
        host.Step();
        wave.SceneObject.SetActive(false);

        s.Tricks.RevBomb();
        // Two seconds is twice the wave's duration.
        host.StepSeconds(2f);

        Assert.Null(wave.instantiatedShockwave);
        Assert.False(s.Tricks.isCommitingCrime);
        Assert.True(host.Log.ContainsPart(LogLevel.Warning, "is switched off; the rev bomb makes no wave."));
    }
}
