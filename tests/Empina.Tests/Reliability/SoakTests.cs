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
        SoakResult r = Soak.Soak.Run(new SoakOptions { Mode = mode, Seconds = 4 * 60, Seed = 1 });
        Assert.True(r.Passed, r.ToJson());
        Assert.Equal(4 * 60 * 60, r.Frames);
        // The ride met the game's hard parts: falls, getting stuck, and (with a clock) the end of the day.
        Assert.True(r.Crashes > 0 && r.StuckBackOffs > 0, r.ToJson());
        if (mode != "free")
        {
            Assert.True(r.Restarts > 0, r.ToJson());
        }
    }

    private sealed class Thrower : Component
    {
        public override void FrameUpdate() => throw new InvalidOperationException("broken on purpose");
    }

    /// <summary>Puts its object at a position that is not a number at the end of every frame.</summary>
    private sealed class Poisoner : Component
    {
        public override void LateFrameUpdate() => Transform.Position = new Vector3(float.NaN, 0f, 0f);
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
            Mode = "delivery",
            Seconds = 45,
            Seed = 1,
            SoftLockSeconds = 20,
            AfterFrame = (host, t) =>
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
                        Time.TimeScale = 0f;
                        break;
                }
            },
        });
        Assert.False(r.Passed);
        Assert.True(fault switch
        {
            "exception" => r.Exceptions > 0,
            "NaN" => r.NanFrames > 0,
            _ => r.SoftLocks > 0,
        }, r.ToJson());
    }
}
