/*
 * Checks what a capture or a theft of the bike puts on screen and how a closed ad undoes it.
 * PoliceFixture builds the scene from a PoliceSetup and returns its parts; the tests then call
 * CommitCrime or BikeStolen and read labels, badges and buttons at once, without stepping. Rewards
 * take two stages: the crimes object first arms the ad's closing callback, then showing the ad and
 * letting AdWatch run it to its end pays the reward, so the arming call has to come before ShowAd.
 */
using Empina.Game.Enemies;
using Empina.Platform.Hosting;
using Empina.Tests.Session;
using Xunit;

namespace Empina.Tests.Enemies;

/// <summary>The captures' count, screen and badges, and the ad that clears the record.</summary>
public class CrimesTests
{
    private static string T(string key) => FixtureLanguage.Text(key);

    /// <summary>
    /// Chances are 3 minus the captures and are not held at zero: 1 gives 2, 3 gives 0 and 6 gives
    /// -3. The text changes at 3, the last chance, and again at 4, when the bike is seized.
    /// </summary>
    [Theory]
    [InlineData(1, "Let go. Chances left: 2", 2)]
    [InlineData(2, "Let go. Chances left: 1", 1)]
    [InlineData(3, "{gameplay_police_captured_last_chance}", 0)]
    [InlineData(4, "{gameplay_police_captured_moto}", -1)]
    [InlineData(6, "{gameplay_police_captured_moto}", -3)]
    public void Each_capture_marks_a_badge_and_says_how_many_chances_are_left(int captures, string message, int chances)
    {
        var setup = new PoliceSetup { Texts = { ["gameplay_police_captured_and_released"] = "Let go. Chances left: {0}" } };
        using HeadlessHost host = PoliceFixture.Host(setup, out PoliceScene s);
        for (int i = 0; i < captures; i++)
        {
            s.Crimes.CommitCrime();
        }

        Assert.True(s.CrimeScreen.ActiveSelf);
        Assert.False(s.GameplayScreen.ActiveSelf);
        Assert.Equal(chances, s.Crimes.chancesLeft);
        Assert.Equal(message, s.Message.Text);
        Assert.Equal("$0.00" + T("gameplay_money_made_in_session"), s.Money.Text);
        for (int i = 0; i < s.Badges.Count; i++)
        {
            Assert.Same(i < captures ? s.Marked : s.Empty, s.Badges[i].Sprite);
        }
        // The third capture leaves no chance but still lets the rider go on; the fourth is the
        // first to swap the continue button for retrieve and give up.
        bool seized = captures > 3;
        Assert.Equal(!seized, s.BtnContinue.SceneObject.ActiveSelf);
        Assert.Equal(seized, s.BtnRetrieve.SceneObject.ActiveSelf);
        Assert.Equal(seized, s.BtnGiveUp.SceneObject.ActiveSelf);
        // The reward may be armed only on a seizure, or any ad closing after a mild capture would
        // clear the record.
        Assert.Equal(seized, s.Ad.OnAdClosed != null);
    }

    [Fact]
    public void A_released_message_whose_placeholder_is_broken_still_tells_the_chances_left()
    {
        // A name in braces is not a valid format index, so the number cannot be filled in and is
        // put after the text instead: two captures leave 3 - 2 = 1, hence the trailing 1.
        var setup = new PoliceSetup { Texts = { ["gameplay_police_captured_and_released"] = "Let go {chances}" } };
        using HeadlessHost host = PoliceFixture.Host(setup, out PoliceScene s);
        s.Crimes.CommitCrime();
        s.Crimes.CommitCrime();
        Assert.Equal("Let go {chances} 1", s.Message.Text);
        // Both captures used the broken text, yet it is warned about once.
        Assert.Single(host.Log.Lines, l => l.level == Platform.LogLevel.Warning && l.message.Contains("no usable placeholder"));
    }

    [Fact]
    public void After_the_fourth_capture_the_ad_clears_the_record_and_puts_the_rider_back_on_his_bike()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup(), out PoliceScene s);
        for (int i = 0; i < 4; i++)
        {
            s.Crimes.CommitCrime();
        }
        Assert.Equal(0, s.Continues);

        // What the retrieve button does: the gameplay ad, whose closing pays the reward armed by the capture.
        s.Ad.ShowAd();
        Empina.Tests.Session.AdWatch.Next(host);

        Assert.Equal(0, s.Crimes.crimesCommited);
        Assert.Equal(1, s.Continues);
        Assert.True(s.GameplayScreen.ActiveSelf);
        Assert.False(s.CrimeScreen.ActiveSelf);
        Assert.Equal(T("gameplay_alert_crimes_cleared"), s.AlertLabel.Text);
        Assert.True(s.BtnContinue.SceneObject.ActiveSelf);
        Assert.False(s.BtnRetrieve.SceneObject.ActiveSelf);
        Assert.False(s.BtnGiveUp.SceneObject.ActiveSelf);
        Assert.All(s.Badges, b => Assert.Same(s.Empty, b.Sprite));

        // The next capture is the first again.
        s.Crimes.CommitCrime();
        // 3 - 1 = 2, so the count really restarted from zero.
        Assert.Equal(2, s.Crimes.chancesLeft);
        Assert.True(s.BtnContinue.SceneObject.ActiveSelf);
    }

    [Fact]
    public void More_captures_than_badges_mark_every_badge_and_nothing_else()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup { Badges = 2 }, out PoliceScene s);
        // Captures three to five have no badge to mark; they must neither fail nor be lost from
        // the count.
        for (int i = 0; i < 5; i++)
        {
            s.Crimes.CommitCrime();
        }
        Assert.All(s.Badges, b => Assert.Same(s.Marked, b.Sprite));
        Assert.Equal(5, s.Crimes.crimesCommited);
    }

    [Fact]
    public void A_stolen_bike_comes_back_when_the_ad_armed_by_its_retrieve_control_closes()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup(), out PoliceScene s);
        int retrieved = 0;
        // Nobody presses this button in the test, so the count shows that the reward itself raises
        // its click event.
        s.BtnBikeRetrieved.OnClick.AddListener(() => retrieved++);
        s.Crimes.BikeStolen();
        Assert.True(s.StolenScreen.ActiveSelf);
        Assert.Equal("$0.00" + T("gameplay_money_made_in_session"), s.StolenMoney.Text);

        // Arms the reward and must precede ShowAd, since it is paid when that ad closes.
        s.Crimes.RetrieveStolenBike();
        s.Ad.ShowAd();
        Empina.Tests.Session.AdWatch.Next(host);

        Assert.Equal(1, retrieved);
        Assert.Equal(T("gameplay_alert_moto_retrieved"), s.AlertLabel.Text);
    }
}
