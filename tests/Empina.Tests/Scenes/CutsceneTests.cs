/*
 * Drives the headless delivery scene into a bike theft and checks what ends or holds the shot that
 * follows: a confirm or back press, a pause, and the end of the day. Each test builds its own
 * fixture and hands it to Robbed, which steps the world until the theft has happened and returns
 * the CutsceneManager with the shot running. From there the tests click or press, step the host so
 * the change can take effect, and compare the shot's state with the screens that are open.
 */
using System.Numerics;
using Empina.Content.Screens;
using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Xunit;

namespace Empina.Tests.GameScenes;

/// <summary>The shot of a thug riding off with the bike: skipped, paused, cut short by the end of the day.</summary>
public class CutsceneTests
{
    /// <summary>
    /// Searched for again on every read, because each fixture loads its own scene. It throws when
    /// no GameplayUiRoot is loaded, so a fixture must exist first.
    /// </summary>
    private static GameplayUi Ui => GameFixture.Find<GameplayUiRoot>().Ui!;

    /// <summary>The rider stopped before an alley until its thug has knocked him off; the getaway shot is then showing.</summary>
    private static CutsceneManager Robbed(GameFixture game)
    {
        EnemyManager enemies = GameFixture.Find<EnemyManager>();
        ThugAI thug = CityStreetEnemiesTests.ThugFacingNorthOrSouth(enemies, out Vector3 outward);
        game.Teleport(CityStreetEnemiesTests.RoadOutFrom(thug.Transform.Position, outward));
        RespawnPoint.FaceAlong(game.Bike, Rotation.AngleAxis(CityStreetEnemiesTests.AlongStreet(outward), Vector3.UnitY));
        // At most 600 steps. If the thug never strikes, the loop runs out and the theft count
        // below fails the test instead of hanging it.
        for (int f = 0; f < 60 * 10 && thug.thefts == 0; f++)
        {
            game.Host.Step();
        }
        Assert.Equal(1, thug.thefts);
        CutsceneManager shots = GameFixture.Find<CutsceneManager>();
        Assert.Equal(CutsceneKind.StolenBike, shots.playing);
        // Into the shot a little.
        game.Host.Step(20);
        Assert.True(shots.isPlaying);
        return shots;
    }

    /// <summary>Holding the throttle rides the bike off: the input reaches it and it moves.</summary>
    internal static void RidesOff(GameFixture game)
    {
        // The distance is taken in a straight line from here, so a bike that circles back would
        // count as not having ridden.
        Vector3 from = game.Bike.Transform.Position;
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(2f);
        game.Host.Input.Release(Key.W);
        Assert.True(game.Bike.GetComponent<BikeInputProvider>()!.inputEnabled, "the rider takes input again");
        float ridden = Vector3.Distance(game.Bike.Transform.Position, from);
        Assert.True(ridden > 3f, $"the bike rode only {ridden:0.0} m");
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Escape")]
    [InlineData("pad A")]
    [InlineData("pad B")]
    public void The_confirm_or_back_input_ends_the_getaway_at_once_and_opens_the_stolen_screen(string press)
    {
        using var game = new GameFixture("delivery");
        CutsceneManager shots = Robbed(game);
        float seen = shots.elapsed;
        switch (press)
        {
            case "Enter": game.Host.Input.Tap(Key.Enter); break;
            case "Escape": game.Host.Input.Tap(Key.Escape); break;
            // The last character names the button: "pad B" gives "B".
            default: game.Host.Input.SetButton(press[^1..], true); break;
        }
        game.Host.Step();
        // The pad button was down for one step only. For the two keys these releases change
        // nothing, as no button was set.
        game.Host.Input.SetButton("A", false);
        game.Host.Input.SetButton("B", false);
        game.Host.Step(2);
        Assert.False(shots.isPlaying, $"the shot still plays after {press}");
        // The time was read before the press. With over a second of the shot still to run, its end
        // can only come from the press, not from the shot running out.
        Assert.True(seen < shots.stolenBikeSeconds - 1f);
        Assert.True(Ui.BikeStolenScreen.ActiveSelf, "the bike-stolen screen opens");
        // The press skipped the shot and did nothing else: no pause, no ad, no game over.
        Assert.False(Ui.PauseScreen.ActiveSelf);
        Assert.False(Ui.GameoverScreen.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(shots.shotCamera!.SceneObject.ActiveInHierarchy);
        Assert.Null(shots.getaway);
        // Thirty more frames would show the same press also closing the screen it has just opened.
        game.Host.Step(30);
        Assert.True(Ui.BikeStolenScreen.ActiveSelf, "the bike-stolen screen stays");

        // The bike given back rides.
        Ui.BtnStolenRetrieve.Click();
        Empina.Tests.Session.AdWatch.Next(game.Host);
        game.Host.Step(2);
        Assert.True(Ui.GameplayScreen.ActiveSelf);
        RidesOff(game);
    }

    [Fact]
    public void A_pause_holds_the_getaway_still_and_it_goes_on_after_the_pause()
    {
        using var game = new GameFixture("delivery");
        CutsceneManager shots = Robbed(game);
        Vector3 bikeAt = shots.getaway!.Transform.Position;
        float seen = shots.elapsed;
        Ui.DeliveryPause.Click();
        game.Host.Step();
        Assert.True(Ui.PauseScreen.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // Long enough for the whole shot; a confirm press goes to the pause menu, not to the shot.
        game.Host.StepSeconds(4f);
        Assert.True(shots.isPlaying);
        // Exact equality is right here: at time scale 0 nothing may be added, not even one frame.
        Assert.Equal(seen, shots.elapsed);
        Assert.Equal(bikeAt, shots.getaway!.Transform.Position);
        Assert.False(Ui.BikeStolenScreen.ActiveSelf, "the stolen screen does not open behind the pause");
        Assert.True(Ui.PauseScreen.ActiveSelf);

        Ui.BtnResume.Click();
        game.Host.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(shots.isPlaying, "the shot goes on after the pause");
        // Leaves as soon as the shot ends, or after 300 steps; the assertion after the loop tells
        // the two apart.
        for (int f = 0; f < 60 * 5 && shots.isPlaying; f++)
        {
            game.Host.Step();
        }
        Assert.False(shots.isPlaying);
        game.Host.Step(2);
        Assert.True(Ui.BikeStolenScreen.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_end_of_the_day_during_the_getaway_ends_it_without_the_stolen_screen()
    {
        using var game = new GameFixture("delivery");
        CutsceneManager shots = Robbed(game);
        // Called directly, so the day ends in mid-shot without waiting for the delivery clock.
        GameFixture.Find<GameOver>().ShowGameOverScreen();
        game.Host.Step();
        Assert.False(shots.isPlaying);
        Assert.Null(shots.getaway);
        Assert.False(shots.shotCamera!.SceneObject.ActiveInHierarchy, "the shot's camera is given back");
        // Longer than the rest of the shot, so a stolen screen still waiting for the shot's normal
        // end would have opened by now.
        game.Host.StepSeconds(4f);
        Assert.True(Ui.GameoverScreen.ActiveSelf, "the game-over screen stays");
        Assert.False(Ui.BikeStolenScreen.ActiveSelf, "no stolen screen over the day's end");
        Assert.False(game.Bike.GetComponent<BikeInputProvider>()!.inputEnabled);
    }
}
