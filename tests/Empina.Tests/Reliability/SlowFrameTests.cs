/*
 * Checks that game time, physics steps and the delivery countdown stay together however long a
 * frame is. One test counts both clocks with a small component over 120 frames of equal length.
 * The other rides the bike through eight seconds of countdown at 60 and at 4 frames a second and
 * compares the distances.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Tests.GameScenes;
using Xunit;

namespace Empina.Tests.Reliability;

public class SlowFrameTests
{
    private sealed class Clocks : Component
    {
        public double FrameSeconds;
        public int Steps;

        public override void FrameUpdate() => FrameSeconds += Time.FrameTime;

        public override void PhysicsStep() => Steps++;
    }

    [Theory]
    [InlineData(1f / 240f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 6f)]
    [InlineData(1f / 4f)]
    [InlineData(1f / 3f)]
    [InlineData(2f)]
    public void Game_time_and_physics_steps_keep_in_step_at_any_frame_length(float frame)
    {
        Clocks? clocks = null;
        using var host = new HeadlessHost(new HostOptions
        {
            FrameTime = frame,
            BuildList = new[] { new SceneDefinition("s", () => clocks = new SceneObject("c").AddComponent(new Clocks())) },
        });
        host.LoadScene(0);
        host.Step(1);
        // One frame has already run, so both starting figures are taken after loading and only the
        // next 120 frames are compared.
        double startGame = clocks!.FrameSeconds;
        int startSteps = clocks.Steps;
        host.Step(120);
        double game = clocks.FrameSeconds - startGame;
        double physics = (clocks.Steps - startSteps) * Time.FixedStep;
        // A frame can end between two physics steps, so the two clocks may differ by up to one
        // step.
        Assert.InRange(game - physics, -Time.FixedStep, Time.FixedStep);
        Assert.InRange(Time.CurrentTime - Time.FixedTime, -Time.FixedStep, Time.FixedStep);
        // Game time follows real time up to the frame the physics steps can cover, and no further.
        double expected = 120 * Math.Min(frame, host.Engine.Options.MaxPhysicsStepsPerFrame * Time.FixedStep);
        Assert.InRange(game, expected - Time.FixedStep, expected + Time.FixedStep);
    }

    /// <summary>Metres ridden, full throttle down the start street, while the countdown loses 8 seconds.</summary>
    private static float RideEightSecondsOfCountdown(float frame)
    {
        using var game = new GameFixture("delivery");
        float start = game.Deliveries.timeLeftToDelivery;
        Vector3 from = game.Bike.Transform.Position;
        float ridden = 0f;
        game.Host.Input.Hold(Key.W);
        while (start - game.Deliveries.timeLeftToDelivery < 8f)
        {
            game.Host.StepFrame(frame);
            Vector3 at = game.Bike.Transform.Position;
            // Adds up the path frame by frame, with height left out, so bumps and drops do not
            // count as distance.
            ridden += Vector3.Distance(new Vector3(from.X, 0f, from.Z), new Vector3(at.X, 0f, at.Z));
            from = at;
        }
        return ridden;
    }

    [Fact]
    public void At_four_frames_a_second_the_countdown_does_not_run_ahead_of_the_bike()
    {
        float smooth = RideEightSecondsOfCountdown(1f / 60f);
        float slow = RideEightSecondsOfCountdown(1f / 4f);
        // The 50 m floor proves that the bike really rode; without it the ratio below could
        // compare two distances near zero.
        Assert.True(smooth > 50f, $"{smooth} m in 8 s at 60 frames a second");
        // If a long frame took its full length off the countdown but moved the bike for only part
        // of it, slow would fall short of smooth and the ratio would drop below 0.95.
        Assert.InRange(slow / smooth, 0.95f, 1.05f);
    }
}
