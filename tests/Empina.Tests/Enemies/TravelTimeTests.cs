using System.Numerics;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.Enemies;

/// <summary>The travel-time countdown: what it adds, how it reads, and what happens when it runs out.</summary>
public class TravelTimeTests
{
    private sealed class Parts
    {
        public TravelTimeCalculator Clock = null!;
        public SceneObject Near = null!, Far = null!, Screen = null!;
        public TextLabel Text = null!;
    }

    /// <summary>A rider at the origin, objectives 30 m and 45 m away, a game-over screen and the countdown aimed at the near one.</summary>
    private static HeadlessHost Host(out Parts p, float frameTime = 0.1f)
    {
        var parts = new Parts();
        p = parts;
        var host = new HeadlessHost(new HostOptions
        {
            FrameTime = frameTime,
            BuildList = new[]
            {
                new SceneDefinition("Travel", () =>
                {
                    new SceneObject("Rider") { Tag = "Player" };
                    parts.Near = new SceneObject("Near", new Vector3(0f, 0f, 30f));
                    parts.Far = new SceneObject("Far", new Vector3(27f, 0f, 36f));
                    parts.Screen = new SceneObject("GameOverScreen");
                    parts.Screen.SetActive(false);
                    new SceneObject("Session").AddComponent(new GameOver { gameOverScreen = parts.Screen });
                    var ui = new SceneObject("Clock");
                    parts.Text = ui.AddComponent(new TextLabel());
                    parts.Clock = ui.AddComponent(new TravelTimeCalculator { objective = parts.Near, timeText = parts.Text });
                }),
            },
        });
        host.LoadScene(0);
        return host;
    }

    [Fact]
    public void Each_objective_adds_its_distance_at_the_speed_plus_the_extra_time_to_what_is_left()
    {
        using HeadlessHost host = Host(out Parts p);
        host.Step();
        // 30 m at 5 m/s and 2 s more, less the first frame.
        Assert.Equal(7.9f, p.Clock.remainingTime, 3);
        Assert.Equal("00:07", p.Text.Text);
        // 45 m farther off: 9 + 2 more seconds on top of what is left.
        p.Clock.SwapObjective(p.Far);
        Assert.Equal(18.9f, p.Clock.remainingTime, 3);
        Assert.Same(p.Far, p.Clock.objective);
    }

    [Theory]
    [InlineData(75.9f, "01:15")]
    [InlineData(59.99f, "00:59")]
    [InlineData(600f, "10:00")]
    [InlineData(0f, "00:00")]
    public void The_time_left_reads_as_minutes_and_seconds_of_two_digits(float seconds, string shown)
    {
        using HeadlessHost host = Host(out Parts p);
        host.Step();
        p.Clock.remainingTime = seconds;
        p.Clock.UpdateTimeText();
        Assert.Equal(shown, p.Text.Text);
    }

    [Fact]
    public void Run_out_it_says_the_order_is_late_and_opens_the_game_over_screen_once()
    {
        using HeadlessHost host = Host(out Parts p);
        host.StepSeconds(7.5f);
        Assert.False(p.Screen.ActiveSelf);
        host.StepSeconds(1f);
        Assert.Equal(0f, p.Clock.remainingTime);
        Assert.Equal(TravelTimeCalculator.LateText, p.Text.Text);
        Assert.True(p.Screen.ActiveSelf);
        Assert.True(p.Clock.isLate);
        // Closed (the player went on after an ad): the countdown does not open it again and again.
        p.Screen.SetActive(false);
        host.StepSeconds(2f);
        Assert.False(p.Screen.ActiveSelf);
        Assert.Equal(TravelTimeCalculator.LateText, p.Text.Text);
        // A new objective starts a new countdown.
        p.Clock.SwapObjective(p.Far);
        host.Step();
        Assert.False(p.Clock.isLate);
        Assert.Equal("00:10", p.Text.Text);
    }

    [Fact]
    public void Without_an_objective_it_adds_nothing_and_says_so_once()
    {
        using HeadlessHost host = Host(out Parts p);
        host.Step();
        p.Clock.objective = null;
        float left = p.Clock.remainingTime;
        p.Clock.CalculateTravelTime();
        p.Clock.CalculateTravelTime();
        Assert.Equal(left, p.Clock.remainingTime);
        Assert.Single(host.Log.Lines, l => l.level == LogLevel.Warning && l.message.Contains("no objective"));
    }
}
