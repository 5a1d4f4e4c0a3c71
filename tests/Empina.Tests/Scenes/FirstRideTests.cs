/*
 * Plays the delivery scene headless through what a new rider meets: the countdown, the hints, a
 * wheelie cut short, falls, and the money at the end of the day. The tests set up a fixture, feed
 * it keys, pad, pointer or button clicks, step the host, and then compare the managers' values
 * with the texts and screens on show. The fixture skips the countdown unless asked to keep it, so
 * only the two countdown tests start with it running. Scene lookups and the Live instances are
 * read after the fixture is built, since it loads the scene they come from.
 */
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
    private static GameplayUi Ui => GameFixture.Find<GameplayUiRoot>().Ui!;

    private static BikeInputProvider Input(GameFixture game) => game.Bike.GetComponent<BikeInputProvider>()!;

    [Fact]
    public void The_day_starts_with_three_two_one_and_only_then_the_clock_and_the_bike_go()
    {
        using var game = new GameFixture("delivery", countdown: true);
        DeliveryManager d = game.Deliveries;
        StartCountdown countdown = GameFixture.Find<StartCountdown>();
        TextLabel number = countdown.label!;
        float clock = d.timeLeftToDelivery;
        // Held from the start, so a bike standing still proves that the countdown blocks the
        // throttle, and the later ride needs no new press.
        game.Host.Input.Hold(Key.W);

        var shown = new List<string>();
        // The 180 steps must end while "1" is still showing. If the countdown finished inside the
        // loop, the go text would join the list and the input check would fail; the two steps
        // after the loop carry it over the end.
        for (int i = 0; i < 60 * 3 && countdown.isRunning; i++)
        {
            game.Host.Step();
            // A text is noted only when it differs from the last one noted, so many frames of "3"
            // give one entry, while a number coming back out of order would still be caught.
            if (number.SceneObject.ActiveSelf && (shown.Count == 0 || shown[^1] != number.Text))
            {
                shown.Add(number.Text);
            }
            Assert.False(Input(game).inputEnabled);
        }
        Assert.Equal(new[] { "3", "2", "1" }, shown);
        // Compared exactly: not even one frame may have come off the clock.
        Assert.Equal(clock, d.timeLeftToDelivery);
        Assert.InRange(game.ForwardSpeed, -0.3f, 0.3f);

        game.Host.Step(2);
        Assert.False(countdown.isRunning);
        // The label outlives the countdown: isRunning is already false while the go text shows,
        // and the label is hidden within the next two seconds.
        Assert.Equal(LocalizationManager.Get("start_go"), number.Text);
        Assert.True(Input(game).inputEnabled);
        Assert.True(d.timeLeftToDelivery < clock);
        game.Host.StepSeconds(2f);
        Assert.False(number.SceneObject.ActiveSelf);
        Assert.True(game.ForwardSpeed > 3f, "the bike rides once the countdown is over");
    }

    [Fact]
    public void A_pause_holds_the_countdown()
    {
        using var game = new GameFixture("delivery", countdown: true);
        StartCountdown countdown = GameFixture.Find<StartCountdown>();
        game.Host.StepSeconds(1f);
        Ui.DeliveryPause.Click();
        // One second has run before the pause. Were these five counted, six would have passed and
        // the countdown would be over; held, it has 1 + 2.5 = 3.5 seconds by the last check,
        // enough to finish.
        game.Host.StepSeconds(5f);
        Assert.True(countdown.isRunning);
        Ui.BtnResume.Click();
        game.Host.StepSeconds(2.5f);
        Assert.False(countdown.isRunning);
    }

    [Theory]
    [InlineData("fall")]
    [InlineData("pause")]
    public void A_wheelie_pad_held_into_a_fall_or_a_pause_is_let_go(string what)
    {
        using var game = new GameFixture("delivery");
        GameplayUi ui = Ui;
        ui.InputMode.SetMode(InputModeSetting.Arrows);
        game.Host.Input.Hold(Key.W);
        game.Host.StepSeconds(3f);
        // The layout is brought up to date before the pad's rectangle is read, so the pointer
        // lands on the place where the pad really is.
        UiSystem.Layout(game.Host.Engine);
        game.Host.Input.PointerDown(UiKit.R(ui.Wheelie).Rect.Center);
        game.Host.StepSeconds(1f);
        TrickManager tricks = TrickManager.Live!;
        // These two checks make the later ones mean something: without a running wheelie, "not
        // held" would be true from the start.
        Assert.True(tricks.isGrauButtonHeld);
        Assert.True(tricks.isCommitingCrime);
        // Read while the wheelie's bonus is still unpaid. When the trick is cut short the bonus
        // goes onto this clock, which otherwise only runs down, so a rise of over half a second
        // shows the payment.
        float before = game.Deliveries.timeLeftToDelivery;

        if (what == "fall")
        {
            game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
        }
        else
        {
            ui.DeliveryPause.Click();
        }
        // The pointer is still down during this step, so the pad has to be let go by the fall or
        // the pause, not by a lifted finger.
        game.Host.Step();

        Assert.False(tricks.isGrauButtonHeld);
        Assert.False(ui.Wheelie.isPressed);
        Assert.False(tricks.isCommitingCrime);
        Assert.Equal(0f, tricks.timeBonus);
        // What was counted before is paid, once.
        Assert.True(game.Deliveries.timeLeftToDelivery > before + 0.5f);

        // Back on the play screen nothing is held until the pad is pressed again.
        game.Host.Input.PointerUp();
        if (what == "fall")
        {
            ui.BtnGetUpMoto.Click();
        }
        else
        {
            ui.BtnResume.Click();
        }
        // A second back in play would show a trick that starts again by itself or a bonus that
        // builds up anew.
        game.Host.StepSeconds(1f);
        Assert.False(tricks.isGrauButtonHeld);
        Assert.False(ui.TrickBanner.ActiveSelf);
        Assert.Equal(0f, tricks.timeBonus);
    }

    [Fact]
    public void After_game_over_the_rider_takes_no_input_and_the_money_shown_is_the_money_paid()
    {
        using var game = new GameFixture("delivery");
        DeliveryManager d = game.Deliveries;
        SceneObject item = d.currentDeliveryItem!;
        game.Host.Step(30);
        game.Teleport(item.Transform.Position);
        // Reaching the item has opened the customer's place. The last part of the test relies on
        // that, as an unopened place would prove nothing.
        Assert.True(d.currentDeliveryPlace!.ActiveSelf);
        // At sixty frames a second this is three frames, so the five steps below take the clock
        // through zero.
        d.timeLeftToDelivery = 0.05f;
        game.Host.Step(5);
        GameOver over = GameOver.Live!;
        Assert.True(over.isShown);
        string shown = Ui.GameOverMoney.Text;
        // Nothing was delivered, so the amount is zero; only the start is compared because the
        // text may go on after it.
        Assert.StartsWith(NumberFormats.Amount(0f), shown);

        // Throttle and wheelie behind the screen: the bike stays put and no time goes back on the clock.
        game.Host.Input.Hold(Key.W);
        game.Host.Input.Hold(Key.LeftShift);
        game.Host.StepSeconds(3f);
        Assert.InRange(game.ForwardSpeed, -0.5f, 0.5f);
        // Exactly zero: the clock neither runs on below it nor gains a wheelie's bonus.
        Assert.Equal(0f, d.timeLeftToDelivery);
        Assert.False(TrickManager.Live!.isCommitingCrime);

        // The customer reached behind the screen does not count.
        game.Teleport(d.currentDeliveryPlace.Transform.Position);
        Assert.Equal(0, d.numberDeliveriesMade);
        Assert.Equal(0f, d.moneyEarned);
        Assert.Equal(shown, Ui.GameOverMoney.Text);
        float balance = game.Host.Settings.GetFloat("Money", 0f);
        Ui.BtnCollect.Click();
        // Collecting a day worth nothing must leave the saved balance as it was.
        Assert.Equal(balance, game.Host.Settings.GetFloat("Money", 0f));
    }

    [Fact]
    public void The_balance_on_the_play_screen_shows_the_day_paid_in()
    {
        using var game = new GameFixture("delivery");
        DeliveryManager d = game.Deliveries;
        // The last pair of the day: deliver it and the day's money is paid in.
        d.numberDeliveriesMade = d.pairedItems.Count - 1;
        d.moneyEarned = 700f;
        // Called after the count is set, so the item and the place used below belong to the last
        // pair.
        d.NextItem();
        game.Host.Step(30);
        // The item comes first, since the customer's place opens only once it is picked up.
        game.Teleport(d.currentDeliveryItem!.Transform.Position);
        game.Teleport(d.currentDeliveryPlace!.Transform.Position);
        float paid = game.Host.Settings.GetFloat("Money", 0f);
        // More than the 700 set above, because the last delivery adds its own pay.
        Assert.True(paid > 700f);
        Assert.Equal(NumberFormats.Balance(paid), Ui.Balance.Text);
    }

    [Fact]
    public void In_the_keyboards_mode_a_rider_on_the_pad_is_told_the_pads_controls()
    {
        // Connected before the scene loads, so the first check shows that a pad merely plugged in
        // does not change the words.
        using var game = new GameFixture("delivery", beforeLoad: h => h.Input.GamepadConnected = true);
        GameplayUi ui = Ui;
        game.Host.Step(2);
        // Nothing touched yet: the keyboard's words.
        Assert.Equal(LocalizationManager.Get("hint_steer_keyboard"), ui.Hint.Text);

        // The trigger is both the throttle and the first touch of the pad, so the hints that
        // follow switch to the pad's words.
        game.Host.Input.SetAxis("RT", 1f);
        game.Host.StepSeconds(9f);
        Assert.Equal(LocalizationManager.Get("hint_wheelie_gamepad"), ui.Hint.Text);
        game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
        game.Host.Step(2);
        Assert.Equal(LocalizationManager.Get("hint_get_up_gamepad"), ui.FallHint.Text);
    }

    [Fact]
    public void Each_first_ride_hint_shows_once_per_profile()
    {
        // Both fixtures use this one folder, which is how the second learns which hints the first
        // has shown; the random part keeps parallel runs apart.
        string folder = Path.Combine(Path.GetTempPath(), "empina-hints-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes of the first game before the second opens the same folder.
            using (var game = new GameFixture("delivery", dataFolder: folder))
            {
                FirstRideHints hints = GameFixture.Find<FirstRideHints>();
                GameplayUi ui = Ui;
                game.Host.Step(2);
                Assert.True(ui.HintPanel.ActiveSelf);
                Assert.Equal(LocalizationManager.Get("hint_steer_keyboard"), ui.Hint.Text);

                // Riding on shows that the throttle was found: the hint goes, and the first straight brings the wheelie's.
                game.Host.Input.Hold(Key.W);
                game.Host.StepSeconds(9f);
                Assert.True(hints.WasShown(FirstRideHints.Wheelie), "a straight at speed shows the wheelie hint");
                Assert.Equal(LocalizationManager.Get("hint_wheelie_keyboard"), ui.Hint.Text);

                // The first fall shows how to get up, on the fall screen.
                game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
                game.Host.Step(2);
                // Checked through the hierarchy, so the hint counts as shown only when the fall
                // screen around it is active too.
                Assert.True(ui.FallHint.SceneObject.ActiveInHierarchy);
                Assert.Equal(LocalizationManager.Get("hint_get_up_keyboard"), ui.FallHint.Text);
                // The rider has to be up again for the next fall to be a second one.
                ui.BtnGetUpMoto.Click();
                game.Host.Step(2);
                game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
                game.Host.Step(2);
                Assert.False(ui.FallHint.SceneObject.ActiveInHierarchy);
            }

            // The same profile again: no hint at all.
            using (var again = new GameFixture("delivery", dataFolder: folder))
            {
                // Looked up anew, because the second game has its own scene and the first one's UI
                // is gone.
                GameplayUi ui = Ui;
                again.Host.Input.Hold(Key.W);
                again.Host.StepSeconds(8f);
                Assert.False(ui.HintPanel.ActiveSelf);
                again.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
                again.Host.Step(2);
                Assert.False(ui.FallHint.SceneObject.ActiveInHierarchy);
            }
        }
        finally
        {
            // A test that fails early may not have made the folder, and deleting a missing one
            // throws, which would hide the real failure.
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
        ui.BtnGetUpMoto.OnClick.AddListener(() => ups++);
        // One round per input. Where a button is given the key is ignored, so Key.None only fills
        // its place.
        foreach ((Key key, string? button) in new[] { (Key.Space, (string?)null), (Key.None, "A"), (Key.Enter, null) })
        {
            game.Bike.GetComponent<RagdollActivator>()!.ForceActivateRagdoll();
            game.Host.Step(2);
            Assert.True(ui.FallFromBikeScreen.ActiveSelf);
            if (button != null)
            {
                game.Host.Input.SetButton(button, true);
                game.Host.Step();
                game.Host.Input.SetButton(button, false);
            }
            else
            {
                game.Host.Input.Tap(key);
                game.Host.Step();
            }
            game.Host.Step();
            Assert.True(ui.GameplayScreen.ActiveSelf, $"{key} {button} gets the rider up: {ups} {ui.FallFromBikeScreen.ActiveSelf} {string.Join("|", game.Problems)}");
        }
        // Three rounds, three clicks: a press that worked the button twice would push the count
        // above three.
        Assert.Equal(3, ups);
    }
}
