using System.Numerics;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Soak;
using Xunit;

namespace Empina.Tests.Reliability;

/// <summary>The soak ride, short: a few simulated minutes of each mode, as every build runs it.</summary>
public class SoakTests
{
    [Theory]
    [InlineData("delivery")]
    [InlineData("free")]
    [InlineData("event")]
    public void Four_minutes_of_random_riding_log_no_exception_have_no_NaN_and_never_soft_lock(string mode)
    {
        SoakResult r = Soak.Soak.Run(new SoakOptions { mode = mode, seconds = 4 * 60, seed = 1 });
        Assert.True(r.Passed, r.ToJson());
        Assert.Equal(4 * 60 * 60, r.frames);
        // The ride met the game's hard parts: falls, getting stuck, and (with a clock) the end of the day.
        Assert.True(r.crashes > 0 && r.stuckBackOffs > 0, r.ToJson());
        if (mode != "free")
        {
            Assert.True(r.restarts > 0, r.ToJson());
        }
    }

    private sealed class Thrower : Component
    {
        public override void FrameUpdate() => throw new InvalidOperationException("broken on purpose");
    }

    /// <summary>Puts its object at a position that is not a number at the end of every frame.</summary>
    private sealed class Poisoner : Component
    {
        public override void LateFrameUpdate() => transform.position = new Vector3(float.NaN, 0f, 0f);
    }

    [Theory]
    [InlineData("exception")]
    [InlineData("NaN")]
    [InlineData("frozen")]
    public void The_soak_catches_an_exception_a_NaN_and_a_frozen_game(string fault)
    {
        bool broken = false;
        SoakResult r = Soak.Soak.Run(new SoakOptions
        {
            mode = "delivery",
            seconds = 45,
            seed = 1,
            softLockSeconds = 20,
            afterFrame = (host, t) =>
            {
                if (t < 10)
                {
                    return;
                }
                switch (fault)
                {
                    case "exception" when !broken:
                        new SceneObject("Broken").AddComponent(new Thrower());
                        broken = true;
                        break;
                    case "NaN" when !broken:
                        DeliveryManager.Live!.player!.AddComponent(new Poisoner());
                        broken = true;
                        break;
                    case "frozen":
                        Time.timeScale = 0f;
                        break;
                }
            },
        });
        Assert.False(r.Passed);
        Assert.True(fault switch
        {
            "exception" => r.exceptions > 0,
            "NaN" => r.nanFrames > 0,
            _ => r.softLocks > 0,
        }, r.ToJson());
    }
}
