using Empina.Game.Enemies;
using Empina.Platform.Hosting;
using Empina.Tests.Session;
using Xunit;

namespace Empina.Tests.Enemies;

/// <summary>The captures' count, screen and badges, and the ad that clears the record.</summary>
public class CrimesTests
{
    private static string T(string key) => FixtureLanguage.Text(key);

    [Theory]
    [InlineData(1, "Let go. Chances left: 2", 2)]
    [InlineData(2, "Let go. Chances left: 1", 1)]
    [InlineData(3, "{gameplay_police_captured_last_chance}", 0)]
    [InlineData(4, "{gameplay_police_captured_moto}", -1)]
    [InlineData(6, "{gameplay_police_captured_moto}", -3)]
    public void Each_capture_marks_a_badge_and_says_how_many_chances_are_left(int captures, string message, int chances)
    {
        var setup = new PoliceSetup { texts = { ["gameplay_police_captured_and_released"] = "Let go. Chances left: {0}" } };
        using HeadlessHost host = PoliceFixture.Host(setup, out PoliceScene s);
        for (int i = 0; i < captures; i++)
        {
            s.crimes.CommitCrime();
        }

        Assert.True(s.crimeScreen.activeSelf);
        Assert.False(s.gameplayScreen.activeSelf);
        Assert.Equal(chances, s.crimes.chancesLeft);
        Assert.Equal(message, s.message.text);
        Assert.Equal("$0.00" + T("gameplay_money_made_in_session"), s.money.text);
        for (int i = 0; i < s.badges.Count; i++)
        {
            Assert.Same(i < captures ? s.marked : s.empty, s.badges[i].sprite);
        }
        bool seized = captures > 3;
        Assert.Equal(!seized, s.btnContinue.sceneObject.activeSelf);
        Assert.Equal(seized, s.btnRetrieve.sceneObject.activeSelf);
        Assert.Equal(seized, s.btnGiveUp.sceneObject.activeSelf);
        Assert.Equal(seized, s.ad.OnAdClosed != null);
    }

    [Fact]
    public void A_released_message_whose_placeholder_is_broken_still_tells_the_chances_left()
    {
        var setup = new PoliceSetup { texts = { ["gameplay_police_captured_and_released"] = "Let go {chances}" } };
        using HeadlessHost host = PoliceFixture.Host(setup, out PoliceScene s);
        s.crimes.CommitCrime();
        s.crimes.CommitCrime();
        Assert.Equal("Let go {chances} 1", s.message.text);
        Assert.Single(host.Log.Lines, l => l.level == Platform.LogLevel.Warning && l.message.Contains("no usable placeholder"));
    }

    [Fact]
    public void After_the_fourth_capture_the_ad_clears_the_record_and_puts_the_rider_back_on_his_bike()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup(), out PoliceScene s);
        for (int i = 0; i < 4; i++)
        {
            s.crimes.CommitCrime();
        }
        Assert.Equal(0, s.continues);

        // What the retrieve button does: the gameplay ad, whose closing pays the reward armed by the capture.
        s.ad.ShowAd();
        Empina.Tests.Session.AdWatch.Next(host);

        Assert.Equal(0, s.crimes.crimesCommited);
        Assert.Equal(1, s.continues);
        Assert.True(s.gameplayScreen.activeSelf);
        Assert.False(s.crimeScreen.activeSelf);
        Assert.Equal(T("gameplay_alert_crimes_cleared"), s.alertLabel.text);
        Assert.True(s.btnContinue.sceneObject.activeSelf);
        Assert.False(s.btnRetrieve.sceneObject.activeSelf);
        Assert.False(s.btnGiveUp.sceneObject.activeSelf);
        Assert.All(s.badges, b => Assert.Same(s.empty, b.sprite));

        // The next capture is the first again.
        s.crimes.CommitCrime();
        Assert.Equal(2, s.crimes.chancesLeft);
        Assert.True(s.btnContinue.sceneObject.activeSelf);
    }

    [Fact]
    public void More_captures_than_badges_mark_every_badge_and_nothing_else()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup { badges = 2 }, out PoliceScene s);
        for (int i = 0; i < 5; i++)
        {
            s.crimes.CommitCrime();
        }
        Assert.All(s.badges, b => Assert.Same(s.marked, b.sprite));
        Assert.Equal(5, s.crimes.crimesCommited);
    }

    [Fact]
    public void A_stolen_bike_comes_back_when_the_ad_armed_by_its_retrieve_control_closes()
    {
        using HeadlessHost host = PoliceFixture.Host(new PoliceSetup(), out PoliceScene s);
        int retrieved = 0;
        s.btnBikeRetrieved.onClick.AddListener(() => retrieved++);
        s.crimes.BikeStolen();
        Assert.True(s.stolenScreen.activeSelf);
        Assert.Equal("$0.00" + T("gameplay_money_made_in_session"), s.stolenMoney.text);

        s.crimes.RetrieveStolenBike();
        s.ad.ShowAd();
        Empina.Tests.Session.AdWatch.Next(host);

        Assert.Equal(1, retrieved);
        Assert.Equal(T("gameplay_alert_moto_retrieved"), s.alertLabel.text);
    }
}
