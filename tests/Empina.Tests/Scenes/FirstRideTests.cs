using System.Numerics;
using Empina.Content.Screens;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.GameScenes;

/// <summary>What a newcomer meets in the first minutes of the real game: the start, a fall, the end of the day.</summary>
public class FirstRideTests
{
    private static GameplayUi Ui => GameFixture.Find<GameplayUiRoot>().ui!;

    private static BikeInputProvider Input(GameFixture game) => game.Bike.GetComponent<BikeInputProvider>()!;

    [Fact]
    public void The_day_starts_with_three_two_one_and_only_then_the_clock_and_the_bike_go()
    {
        using var game = new GameFixture("delivery", countdown: true);
        DeliveryManager d = game.Deliveries;
        StartCountdown countdown = GameFixture.Find<StartCountdown>();
        TextLabel number = countdown.label!;
        float clock = d.timeLeftToDelivery;
        game.host.Input.Hold(Key.W);

        var shown = new List<string>();
        for (int i = 0; i < 60 * 3 && countdown.isRunning; i++)
        {
            game.host.Step();
            if (number.sceneObject.activeSelf && (shown.Count == 0 || shown[^1] != number.text))
            {
                shown.Add(number.text);
            }
            Assert.False(Input(game).inputEnabled);
        }
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        Assert.Equal(clock, d.timeLeftToDelivery);
        Assert.InRange(game.ForwardSpeed, -0.3f, 0.3f);

        game.host.Step(2);
        Assert.False(countdown.isRunning);
        Assert.Equal(LocalizationManager.Get("start_go"), number.text);
        Assert.True(Input(game).inputEnabled);
        Assert.True(d.timeLeftToDelivery < clock);
        game.host.StepSeconds(2f);
        Assert.False(number.sceneObject.activeSelf);
        Assert.True(game.ForwardSpeed > 3f, "the bike rides once the countdown is over");
    }

    [Fact]
    public void A_pause_holds_the_countdown()
    {
        using var game = new GameFixture("delivery", countdown: true);
        StartCountdown countdown = GameFixture.Find<StartCountdown>();
        game.host.StepSeconds(1f);
        Ui.deliveryPause.Click();
        game.host.StepSeconds(5f);
        Assert.True(countdown.isRunning);
        Ui.btnResume.Click();
        game.host.StepSeconds(2.5f);
        Assert.False(countdown.isRunning);
    }

    [Theory]
    [InlineData("fall")]
    [InlineData("pause")]
    public void A_wheelie_pad_held_into_a_fall_or_a_pause_is_let_go(string what)
    {
        using var game = new GameFixture("delivery");
        GameplayUi ui = Ui;
        ui.inputMode.SetMode(InputModeSetting.Arrows);
        game.host.Input.Hold(Key.W);
        game.host.StepSeconds(3f);
        UiSystem.Layout(game.host.engine);
        game.host.Input.PointerDown(UiKit.R(ui.wheelie).rect.center);
        game.host.StepSeconds(1f);
        TrickManager tricks = TrickManager.Live!;
        Assert.True(tricks.isGrauButtonHeld);
        Assert.True(tricks.isCommitingCrime);
        float before = game.Deliveries.timeLeftToDelivery;

        if (what == "fall")
        {
            game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
        }
        else
        {
            ui.deliveryPause.Click();
        }
        game.host.Step();

        Assert.False(tricks.isGrauButtonHeld);
        Assert.False(ui.wheelie.isPressed);
        Assert.False(tricks.isCommitingCrime);
        Assert.Equal(0f, tricks.timeBonus);
        // What was counted before is paid, once.
        Assert.True(game.Deliveries.timeLeftToDelivery > before + 0.5f);

        // Back on the play screen nothing is held until the pad is pressed again.
        game.host.Input.PointerUp();
        if (what == "fall")
        {
            ui.btnGetUpMoto.Click();
        }
        else
        {
            ui.btnResume.Click();
        }
        game.host.StepSeconds(1f);
        Assert.False(tricks.isGrauButtonHeld);
        Assert.False(ui.trickBanner.activeSelf);
        Assert.Equal(0f, tricks.timeBonus);
    }

    [Fact]
    public void After_game_over_the_rider_takes_no_input_and_the_money_shown_is_the_money_paid()
    {
        using var game = new GameFixture("delivery");
        DeliveryManager d = game.Deliveries;
        SceneObject item = d.currentDeliveryItem!;
        game.host.Step(30);
        game.Teleport(item.transform.position);
        Assert.True(d.currentDeliveryPlace!.activeSelf);
        d.timeLeftToDelivery = 0.05f;
        game.host.Step(5);
        GameOver over = GameOver.Live!;
        Assert.True(over.isShown);
        string shown = Ui.gameOverMoney.text;
        Assert.StartsWith(NumberFormats.Amount(0f), shown);

        // Throttle and wheelie behind the screen: the bike stays put and no time goes back on the clock.
        game.host.Input.Hold(Key.W);
        game.host.Input.Hold(Key.LeftShift);
        game.host.StepSeconds(3f);
        Assert.InRange(game.ForwardSpeed, -0.5f, 0.5f);
        Assert.Equal(0f, d.timeLeftToDelivery);
        Assert.False(TrickManager.Live!.isCommitingCrime);

        // The customer reached behind the screen does not count.
        game.Teleport(d.currentDeliveryPlace.transform.position);
        Assert.Equal(0, d.numberDeliveriesMade);
        Assert.Equal(0f, d.moneyEarned);
        Assert.Equal(shown, Ui.gameOverMoney.text);
        float balance = game.host.Settings.GetFloat("Money", 0f);
        Ui.btnCollect.Click();
        Assert.Equal(balance, game.host.Settings.GetFloat("Money", 0f));
    }

    [Fact]
    public void The_balance_on_the_play_screen_shows_the_day_paid_in()
    {
        using var game = new GameFixture("delivery");
        DeliveryManager d = game.Deliveries;
        // The last pair of the day: deliver it and the day's money is paid in.
        d.numberDeliveriesMade = d.pairedItems.Count - 1;
        d.moneyEarned = 700f;
        d.NextItem();
        game.host.Step(30);
        game.Teleport(d.currentDeliveryItem!.transform.position);
        game.Teleport(d.currentDeliveryPlace!.transform.position);
        float paid = game.host.Settings.GetFloat("Money", 0f);
        Assert.True(paid > 700f);
        Assert.Equal(NumberFormats.Balance(paid), Ui.balance.text);
    }

    [Fact]
    public void In_the_keyboards_mode_a_rider_on_the_pad_is_told_the_pads_controls()
    {
        using var game = new GameFixture("delivery", beforeLoad: h => h.Input.gamepadConnected = true);
        GameplayUi ui = Ui;
        game.host.Step(2);
        // Nothing touched yet: the keyboard's words.
        Assert.Equal(LocalizationManager.Get("hint_steer_keyboard"), ui.hint.text);

        game.host.Input.SetAxis("RT", 1f);
        game.host.StepSeconds(9f);
        Assert.Equal(LocalizationManager.Get("hint_wheelie_gamepad"), ui.hint.text);
        game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
        game.host.Step(2);
        Assert.Equal(LocalizationManager.Get("hint_get_up_gamepad"), ui.fallHint.text);
    }

    [Fact]
    public void Each_first_ride_hint_shows_once_per_profile()
    {
        string folder = Path.Combine(Path.GetTempPath(), "empina-hints-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new GameFixture("delivery", dataFolder: folder))
            {
                FirstRideHints hints = GameFixture.Find<FirstRideHints>();
                GameplayUi ui = Ui;
                game.host.Step(2);
                Assert.True(ui.hintPanel.activeSelf);
                Assert.Equal(LocalizationManager.Get("hint_steer_keyboard"), ui.hint.text);

                // Riding on shows that the throttle was found: the hint goes, and the first straight brings the wheelie's.
                game.host.Input.Hold(Key.W);
                game.host.StepSeconds(9f);
                Assert.True(hints.WasShown(FirstRideHints.Wheelie), "a straight at speed shows the wheelie hint");
                Assert.Equal(LocalizationManager.Get("hint_wheelie_keyboard"), ui.hint.text);

                // The first fall shows how to get up, on the fall screen.
                game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
                game.host.Step(2);
                Assert.True(ui.fallHint.sceneObject.activeInHierarchy);
                Assert.Equal(LocalizationManager.Get("hint_get_up_keyboard"), ui.fallHint.text);
                ui.btnGetUpMoto.Click();
                game.host.Step(2);
                game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
                game.host.Step(2);
                Assert.False(ui.fallHint.sceneObject.activeInHierarchy);
            }

            // The same profile again: no hint at all.
            using (var again = new GameFixture("delivery", dataFolder: folder))
            {
                GameplayUi ui = Ui;
                again.host.Input.Hold(Key.W);
                again.host.StepSeconds(8f);
                Assert.False(ui.hintPanel.activeSelf);
                again.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
                again.host.Step(2);
                Assert.False(ui.fallHint.sceneObject.activeInHierarchy);
            }
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    [Fact]
    public void The_get_up_button_answers_space_and_the_pad_a_once()
    {
        using var game = new GameFixture("delivery");
        GameplayUi ui = Ui;
        int ups = 0;
        ui.btnGetUpMoto.onClick.AddListener(() => ups++);
        foreach ((Key key, string? button) in new[] { (Key.Space, (string?)null), (Key.None, "A"), (Key.Enter, null) })
        {
            game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
            game.host.Step(2);
            Assert.True(ui.fallFromBikeScreen.activeSelf);
            if (button != null)
            {
                game.host.Input.SetButton(button, true);
                game.host.Step();
                game.host.Input.SetButton(button, false);
            }
            else
            {
                game.host.Input.Tap(key);
                game.host.Step();
            }
            game.host.Step();
            Assert.True(ui.gameplayScreen.activeSelf, $"{key} {button} gets the rider up: {ups} {ui.fallFromBikeScreen.activeSelf} {string.Join("|", game.Problems)}");
        }
        Assert.Equal(3, ups);
    }
}
