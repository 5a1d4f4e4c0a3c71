/*
 * Checks tricks, the offences they count as, and the money and time they bring, by stepping a
 * headless session frame by frame. A wheelie collects time in timeBonus while it is held and adds
 * it to the delivery countdown when it ends, so many tests read both values just before an action
 * and compare them just after. One frame is 1/60 second, and whether a payment lands at once or in
 * the next frame decides if that 1/60 appears in the expected value. Further tests cover rev
 * bombs, plate sparks, time formatting and pausing. The game over tests at the end follow the
 * day's money from the screen to the stored balance.
 */
using System.Numerics;
using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Input;
using Empina.Platform.Physics;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.Session;

public class TrickTests
{
    /// <summary>
    /// Gives access to the wheelie button's pointer handlers, so a test can press and release it
    /// directly, with the effect arriving inside the call and not in a later frame.
    /// </summary>
    private static PointerEvents GrauPointer(SessionScene s) => s.GrauButton.GetComponent<PointerEvents>()!;

    /// <summary>A fixture session whose bike rides forward at town speed: a wheelie counts only on a moving bike.</summary>
    private static HeadlessHost Riding(out SessionScene s, float speed = 8f)
    {
        HeadlessHost host = SessionFixture.Host(new SessionSetup(), out s);
        // Local z is the forward direction. The tests below depend on its sign: 8 counts as
        // riding, while 0 and -3 do not.
        s.Bike.GetComponent<VantorBikeController>()!.localBikeVelocity = new Vector3(0f, 0f, speed);
        return host;
    }

    [Theory]
    [InlineData("button")]
    [InlineData("key")]
    public void A_held_wheelie_counts_and_is_paid_at_the_release(string control)
    {
        using HeadlessHost host = Riding(out SessionScene s);
        if (control == "button")
        {
            GrauPointer(s).OnPointerDown(new PointerEventData());
        }
        else
        {
            host.Input.Hold(Key.LeftShift);
        }
        // 3.2 seconds is not a whole number on purpose: the bonus keeps the fraction while the
        // banner text drops it and shows 00:03.
        host.StepSeconds(3.2f);

        Assert.Equal(3.2f, s.Tricks.timeBonus, 1);
        Assert.Equal("+ 00:03" + FixtureLanguage.Text("gameplay_trick_bonus_time"), s.TrickBonus.Text);
        Assert.Equal(FixtureLanguage.Text("gameplay_trick_wheelie"), s.TrickName.Text);
        Assert.Equal(FixtureLanguage.Text("gameplay_infringement_wheelie"), s.CrimeName.Text);
        Assert.True(s.Tricks.isCommitingCrime);
        Assert.True(s.TrickBanner.ActiveSelf);
        Assert.True(s.CrimeBanner.ActiveSelf);
        // Both values are read before the release, because paying resets the bonus to zero.
        float bonus = s.Tricks.timeBonus;
        float before = s.Delivery.timeLeftToDelivery;

        if (control == "button")
        {
            // The button pays inside its handler. No frame passes between the two readings, so the
            // countdown gains exactly the bonus.
            GrauPointer(s).OnPointerUp(new PointerEventData());
            Assert.Equal(before + bonus, s.Delivery.timeLeftToDelivery, 4);
        }
        else
        {
            // A key release is noticed only when the next frame runs. That frame also takes 1/60
            // second off the countdown, hence the smaller expected value.
            host.Input.Release(Key.LeftShift);
            host.Step();
            Assert.Equal(before + bonus - 1f / 60f, s.Delivery.timeLeftToDelivery, 3);
        }
        Assert.Equal(0f, s.Tricks.timeBonus);
        Assert.False(s.Tricks.isCommitingCrime);
        Assert.False(s.TrickBanner.ActiveSelf);
        // The crime banner is given one more frame than the flag and the trick banner, which are
        // already checked before this step.
        host.Step();
        Assert.False(s.CrimeBanner.ActiveSelf);
    }

    [Theory]
    [InlineData("riding", "key", true)]
    [InlineData("riding", "gamepad stick", true)]
    [InlineData("riding", "button", true)]
    [InlineData("standing still", "key", false)]
    [InlineData("rolling back", "key", false)]
    [InlineData("bike hidden", "key", false)]
    [InlineData("behind a screen", "key", false)]
    [InlineData("behind a screen", "gamepad stick", false)]
    public void A_held_wheelie_counts_only_on_a_bike_riding_forward(string state, string control, bool counts)
    {
        using HeadlessHost host = Riding(out SessionScene s, speed: state switch { "standing still" => 0f, "rolling back" => -3f, _ => 8f });
        BikeInputProvider input = s.Bike.GetComponent<BikeInputProvider>()!;
        if (state == "bike hidden")
        {
            // Crashed (its ragdoll shows) or parked while the rider walks: the bike's object is off.
            s.Bike.SetActive(false);
        }
        if (state == "behind a screen")
        {
            // Stands for an open screen: the key or stick is still held, but the bike's input is
            // switched off and must not count.
            input.inputEnabled = false;
        }
        switch (control)
        {
            case "key":
                host.Input.Hold(Key.LeftShift);
                break;
            case "button":
                GrauPointer(s).OnPointerDown(new PointerEventData());
                break;
            default:
                // The stick is read only with the controller switched on; pulling the vertical
                // axis to -1 is the wheelie.
                input.activateController = true;
                host.Input.SetAxis("Vertical", -1f);
                break;
        }
        float before = s.Delivery.timeLeftToDelivery;
        host.StepSeconds(2f);

        // Two seconds are held, and the limit of 1.5 leaves room for a frame or so lost at the
        // start. A wheelie that does not count stays well below it.
        Assert.Equal(counts, s.Tricks.timeBonus > 1.5f);
        Assert.Equal(counts, s.Tricks.isCommitingCrime);
        Assert.Equal(counts, s.TrickBanner.ActiveSelf);
        if (!counts)
        {
            // Nothing frozen or banked: the clock ran down the whole time.
            Assert.Equal(before - 2f, s.Delivery.timeLeftToDelivery, 2);
        }
    }

    [Fact]
    public void A_wheelie_held_into_a_stop_is_paid_when_the_bike_stops()
    {
        using HeadlessHost host = Riding(out SessionScene s);
        // The key stays down to the end of the test, so the payment can come only from the bike
        // stopping.
        host.Input.Hold(Key.LeftShift);
        host.StepSeconds(1f);
        float counted = s.Tricks.timeBonus;
        float before = s.Delivery.timeLeftToDelivery;

        s.Bike.GetComponent<VantorBikeController>()!.localBikeVelocity = Vector3.Zero;
        host.Step();

        Assert.Equal(0f, s.Tricks.timeBonus);
        // The second counted so far is paid in the frame that sees the stop, and the same frame
        // costs the countdown 1/60.
        Assert.Equal(before + counted - 1f / 60f, s.Delivery.timeLeftToDelivery, 3);
        Assert.False(s.Tricks.isCommitingCrime);
        Assert.False(s.TrickBanner.ActiveSelf);
        // Holding on while standing must not start a new count, which would show as a bonus above
        // zero.
        host.StepSeconds(1f);
        Assert.Equal(0f, s.Tricks.timeBonus);
    }

    [Fact]
    public void Releasing_the_key_pays_even_while_the_button_is_held_and_counting_starts_again()
    {
        using HeadlessHost host = Riding(out SessionScene s);
        // Two controls are held at once, so letting go of one leaves the wheelie itself active.
        GrauPointer(s).OnPointerDown(new PointerEventData());
        host.Input.Hold(Key.LeftShift);
        host.Step(60);
        float before = s.Delivery.timeLeftToDelivery;

        host.Input.Release(Key.LeftShift);
        host.Step();
        Assert.Equal(0f, s.Tricks.timeBonus);
        // The button still counts during the release frame, giving 60 + 1 frames, or 61/60
        // seconds. The same frame takes 1/60 off the countdown, for a net gain of one second.
        Assert.Equal(before + 61f / 60f - 1f / 60f, s.Delivery.timeLeftToDelivery, 3);

        // With the button still down, a new count begins from zero in the very next frame and has
        // reached exactly one frame's worth.
        host.Step();
        Assert.Equal(1f / 60f, s.Tricks.timeBonus, 5);
        Assert.True(s.Tricks.isCommitingCrime);
    }

    /// <summary>
    /// Gear 3 is the last one without an offence and gear 4 the first with one. In the gear 5 case
    /// both offences apply and speeding has to be the one named; gear 3 with a wheelie shows that
    /// the wheelie is named once speeding is out of the way.
    /// </summary>
    [Theory]
    [InlineData(4, false, true, "gameplay_infringement_speed")]
    [InlineData(5, true, true, "gameplay_infringement_speed")]
    [InlineData(3, false, false, null)]
    [InlineData(3, true, true, "gameplay_infringement_wheelie")]
    public void A_gear_above_three_is_speeding_and_wins_over_the_wheelie(int gear, bool wheelie, bool crime, string? named)
    {
        using HeadlessHost host = Riding(out SessionScene s);
        VantorBikeController bike = s.Bike.GetComponent<VantorBikeController>()!;
        bike.currentGear = gear;
        if (wheelie)
        {
            host.Input.Hold(Key.LeftShift);
        }
        host.Step();

        Assert.Equal(crime, s.CrimeBanner.ActiveSelf);
        Assert.Equal(crime, s.Tricks.isCommitingCrime);
        if (named != null)
        {
            Assert.Equal(FixtureLanguage.Text(named), s.CrimeName.Text);
        }

        // Shifting down ends the speeding at the next frame.
        host.Input.Release(Key.LeftShift);
        bike.currentGear = 3;
        // Two frames are allowed because the banner may follow the flag one frame later, as with a
        // released wheelie.
        host.Step(2);
        Assert.False(s.CrimeBanner.ActiveSelf);
        Assert.False(s.Tricks.isHighSpeed);
    }

    [Theory]
    [InlineData(5f, 5f, 5f)]
    [InlineData(5f, 2f, 5f)]
    public void A_rev_bomb_holds_the_crime_flag_while_its_wave_grows(float maxX, float maxY, float maxZ)
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        // Filled by the template when the wave is created, which gives the test a hold on an
        // object that the game code makes for itself.
        SceneObject? sphere = null;
        // Nothing hands this component to the trick manager, so RevBomb has to find it in the
        // scene. At 10 units per second and at most 5 units wide, growth ends well before the
        // duration of 1 second, which separates the end of growth from the end of the wave.
        var wave = new SceneObject("Shockwave", new Vector3(3f, 0f, 0f)).AddComponent(new Shockwave
        {
            shockwaveTemplate = new Template("Wave", () => sphere = new SceneObject("Wave") { Tag = "Shockwave" }),
            shockwaveExpansionSpeed = 10f,
            shockwaveDuration = 1f,
            maxShockwaveScale = new Vector3(maxX, maxY, maxZ),
        });
        host.Step();

        s.Tricks.RevBomb();
        Assert.True(s.Tricks.isCommitingCrime);
        Assert.Equal(FixtureLanguage.Text("gameplay_infringement_rev_bombing"), s.CrimeName.Text);
        Assert.Equal(new Vector3(3f, 0f, 0f), sphere!.Transform.Position);
        host.Step();
        Assert.True(s.CrimeBanner.ActiveSelf);

        host.StepSeconds(0.5f);
        Vector3 scale = sphere.Transform.LocalScale;
        if (maxY < maxX)
        {
            // Growth stops on every axis once the height reaches its maximum, within one frame's growth.
            Assert.Equal(2f, scale.Y);
            Assert.Equal(scale.X, scale.Z);
            Assert.InRange(scale.X, 2f, 2f + 10f / 60f + 1e-4f);
        }
        else
        {
            Assert.Equal(new Vector3(5f), scale);
        }
        Assert.True(s.Tricks.isCommitingCrime);
        // About 0.72 seconds in, the wave has stopped growing but still exists, so its scale must
        // not have changed.
        host.StepSeconds(0.2f);
        Assert.Equal(scale, sphere.Transform.LocalScale);

        // This brings the total to about 1.12 seconds, past the duration of 1. The sphere is
        // destroyed and the crime flag is released with it.
        host.StepSeconds(0.4f);
        Assert.True(sphere.IsDestroyed);
        Assert.False(s.Tricks.isCommitingCrime);
        _ = wave;
    }

    [Fact]
    public void A_rev_bomb_without_a_shockwave_is_only_named()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        s.Tricks.RevBomb();

        Assert.Equal(FixtureLanguage.Text("gameplay_infringement_rev_bombing"), s.CrimeName.Text);
        // A scene without a wave is an accepted case, logged as a warning and not as an error; the
        // offence is still named.
        Assert.True(host.Log.Contains(LogLevel.Warning, "No shockwave in this scene; the rev bomb makes no wave."));
    }

    [Theory]
    [InlineData("Untagged", true)]
    [InlineData("Player", true)]
    [InlineData("Shockwave", false)]
    public void The_plate_sparks_against_anything_but_a_shockwave(string tag, bool sparks)
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        PlacaRaspando plate = s.PlayerManager.licensePlate!;
        Collider other = new SceneObject("Ground") { Tag = tag }.AddComponent(new BoxCollider());

        plate.OnTriggerEnter(other);
        Assert.Equal(sparks, plate.faisca!.ActiveSelf);
        Assert.Equal(sparks, plate.placaRaspandoAutoFalante!.ActiveSelf);

        // Sparks are switched on by hand so that the exit has something to stop. Leaving the
        // ground stops them, while leaving a shockwave must keep them going.
        plate.Raspar(true);
        plate.OnTriggerExit(other);
        Assert.Equal(!sparks, plate.faisca.ActiveSelf);
    }

    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(4f, "00:04")]
    [InlineData(75.5f, "01:15")]
    [InlineData(59.9996f, "01:00")]
    [InlineData(59.9994f, "00:59")]
    [InlineData(3600f, "00:00")]
    [InlineData(3725f, "02:05")]
    public void Bonus_time_is_shown_as_minutes_and_seconds(float seconds, string shown)
    {
        // The two values near 60 differ by less than a millisecond and fall on either side of the
        // rounding: 59.9996 becomes a full minute, 59.9994 stays at 59 seconds. Other fractions
        // are cut, so 75.5 gives 01:15. Whole hours are dropped: 3725 seconds is 1 hour, 2 minutes
        // and 5 seconds, shown as 02:05.
        Assert.Equal(shown, TrickManager.FormatTime(seconds));
    }

    [Fact]
    public void A_pause_holds_the_countdown_the_wheelie_count_and_pending_trick_payments()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        // Leaves a bonus of 2 seconds waiting to be paid. One second later it is still pending, so
        // the pause falls in the middle of the wait.
        s.Tricks.OnTrickDone("trick", 2f);
        host.Step(60);
        s.Pause.PauseGame();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(s.Pause.isPaused);
        float left = s.Delivery.timeLeftToDelivery;
        host.Input.Hold(Key.LeftShift);

        host.StepSeconds(10f);

        // Compared without tolerance: at time scale 0 a frame adds nothing, so even ten seconds of
        // frames may not shift the value.
        Assert.Equal(left, s.Delivery.timeLeftToDelivery);
        Assert.Equal(2f, s.Tricks.timeBonus);
        Assert.True(s.TrickBanner.ActiveSelf);
        // The key goes up and a frame passes while still paused, so only the pending trick payment
        // remains to run out after resuming.
        host.Input.Release(Key.LeftShift);
        host.Step();
        s.Pause.ResumeGame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(s.Pause.isPaused);
        // Together with the second before the pause this is 4.1 seconds of game time, enough for
        // the wait to end and the bonus to be paid out.
        host.StepSeconds(3.1f);
        Assert.False(s.TrickBanner.ActiveSelf);
        Assert.Equal(0f, s.Tricks.timeBonus);
    }

    [Fact]
    public void Resuming_without_a_pause_only_sets_normal_time()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        // An unusual time scale makes the reset to 1 visible, since normal speed beforehand would
        // prove nothing.
        Time.TimeScale = 0.5f;
        float left = s.Delivery.timeLeftToDelivery;

        s.Pause.ResumeGame();

        Assert.Equal(1f, Time.TimeScale);
        Assert.False(s.Pause.isPaused);
        Assert.Equal(left, s.Delivery.timeLeftToDelivery);
    }
}

public class GameOverTests
{
    [Fact]
    public void Game_over_opens_once_with_the_day_money_and_pays_it_only_when_asked()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup { StoredMoney = 20f }, out SessionScene s);
        s.Delivery.moneyEarned = 150f;
        // Less than one frame of 1/60 second, so the countdown runs out in the first step.
        s.Delivery.timeLeftToDelivery = 0.01f;
        s.PauseScreen.SetActive(true);

        host.Step(30);
        // Asks for the screen again after 30 frames at zero. The single background ad load checked
        // below shows that neither the frames nor this call opened it a second time.
        s.GameOver.ShowGameOverScreen();

        Assert.True(s.GameOverScreen.ActiveSelf);
        Assert.False(s.PauseScreen.ActiveSelf);
        Assert.Equal("$150.00" + FixtureLanguage.Text(GameOver.EarnedSuffixKey), s.GameOverMoney.Text);
        Assert.Equal(1, s.Ad.backgroundLoads);
        // Showing the screen must not touch the stored money; the 150 is added only by the
        // explicit call below.
        Assert.Equal(20f, host.Settings.GetFloat("Money"));
        Assert.Equal(1f, Time.TimeScale);

        s.GameOver.ExecuteGameOverOperations();
        Assert.Equal(170f, host.Settings.GetFloat("Money"));
        // A repeated call must not pay the day's money twice: 20 + 150 stays 170 instead of
        // becoming 320.
        s.GameOver.ExecuteGameOverOperations();
        Assert.Equal(170f, host.Settings.GetFloat("Money"));
    }

    [Fact]
    public void A_new_showing_after_the_screen_was_closed_sets_the_text_again()
    {
        using HeadlessHost host = SessionFixture.Host(new SessionSetup(), out SessionScene s);
        s.Delivery.moneyEarned = 10f;
        s.GameOver.ShowGameOverScreen();
        // Opening another screen closes the game over screen, which is what allows the next call
        // to count as a new showing with a fresh amount and a second ad load.
        s.Navigator.OpenGameplayScreen();
        s.Delivery.moneyEarned = 25f;

        s.GameOver.ShowGameOverScreen();

        Assert.Equal("$25.00" + FixtureLanguage.Text(GameOver.EarnedSuffixKey), s.GameOverMoney.Text);
        Assert.Equal(2, s.Ad.backgroundLoads);
    }
}
