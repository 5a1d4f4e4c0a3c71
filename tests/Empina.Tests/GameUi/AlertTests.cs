/*
 * Checks how UiAlerts runs a list of texts through one label, by stepping a headless host and
 * reading the label's text and alpha. Host builds a scene with an invisible label; the tests call
 * ShowAlert and then move time on, and those about order let Watch record the changes of text.
 * With the default durations one text takes 3 s (1 s in, 1 s held, 1 s out), about 180 frames at
 * 60 a second, and the expected ranges follow from that.
 */
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.GameUi;

public class AlertTests
{
    /// <summary>
    /// Alpha is 0, so the label stays invisible until an alert raises it. The other three channels
    /// differ from each other, so an overwritten or swapped channel would show.
    /// </summary>
    private static readonly Color SceneColour = new(0.9f, 0.5f, 0.1f, 0f);

    private sealed record Change(string Text, float Alpha, int Frame);

    private static HeadlessHost Host(out UiAlerts alerts, float fade = 1f, float display = 1f)
    {
        // A lambda cannot capture an out parameter, so the scene builder fills this local, which
        // is copied out once the scene is loaded.
        UiAlerts? a = null;
        var host = new HeadlessHost(new HostOptions
        {
            BuildList = new[]
            {
                new SceneDefinition("Alerts", () =>
                {
                    var label = new SceneObject("AlertText").AddComponent(new TextLabel { Text = "scene text", Color = SceneColour });
                    a = new SceneObject("Alerts").AddComponent(new UiAlerts { uiText = label, fadeDuration = fade, displayDuration = display });
                }),
            },
        });
        host.LoadScene(0);
        host.Step();
        alerts = a!;
        return host;
    }

    /// <summary>Steps frames and notes every change of the label's text, with the alpha in that frame.</summary>
    private static List<Change> Watch(HeadlessHost host, UiAlerts alerts, float seconds, List<Change>? into = null)
    {
        var changes = into ?? new List<Change>();
        TextLabel label = alerts.uiText!;
        // A text that ShowAlert wrote before this call is the starting value and is not recorded,
        // so "one", "two", "three" yields only "two" and "three". When a list is continued, its
        // last entry is the starting value instead.
        string last = changes.Count > 0 ? changes[^1].Text : label.Text;
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            if (label.Text != last)
            {
                last = label.Text;
                changes.Add(new Change(label.Text, label.Color.A, Time.FrameCount));
            }
        }
        return changes;
    }

    [Fact]
    public void One_text_fades_in_stays_and_fades_out()
    {
        using HeadlessHost host = Host(out UiAlerts alerts);
        TextLabel label = alerts.uiText!;

        alerts.ShowAlert(new List<string> { "hello" });
        Assert.Equal("hello", label.Text);
        Assert.InRange(label.Color.A, 0f, 0.05f);

        // The samples at 0.5, 1.5, 2.5 and 3.1 s fall halfway up, in the hold, halfway down and
        // just past the end.
        host.StepSeconds(0.5f);
        Assert.InRange(label.Color.A, 0.45f, 0.56f);
        host.StepSeconds(1.0f);
        Assert.Equal(1f, label.Color.A);
        host.StepSeconds(1.0f);
        Assert.InRange(label.Color.A, 0.4f, 0.6f);
        host.StepSeconds(0.6f);
        Assert.Equal(0f, label.Color.A);
        host.StepSeconds(3f);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal("hello", label.Text);
        Assert.Equal((SceneColour.R, SceneColour.G, SceneColour.B), (label.Color.R, label.Color.G, label.Color.B));
    }

    [Fact]
    public void A_list_is_shown_text_by_text_each_written_while_the_label_is_clear()
    {
        using HeadlessHost host = Host(out UiAlerts alerts);

        alerts.ShowAlert(new List<string> { "one", "two", "three" });
        List<Change> changes = Watch(host, alerts, 10f);

        Assert.Equal(new[] { "two", "three" }, changes.Select(c => c.Text));
        Assert.All(changes, c => Assert.InRange(c.Alpha, 0f, 0.05f));
        // Host has already stepped one frame when the list starts, hence the 1 taken off.
        Assert.InRange(changes[0].Frame - 1, 175, 185);
        Assert.InRange(changes[1].Frame - changes[0].Frame, 175, 185);
        Assert.Equal(0f, alerts.uiText!.Color.A);
    }

    [Fact]
    public void Without_fades_a_text_is_shown_for_the_display_time()
    {
        using HeadlessHost host = Host(out UiAlerts alerts, fade: 0f, display: 1f);

        alerts.ShowAlert(new List<string> { "one", "two" });
        Assert.Equal(1f, alerts.uiText!.Color.A);
        // The checks at 0.95 s and 1.05 s lie on either side of the change at 1 s; the last one,
        // at 2.15 s, is past the end of "two".
        host.StepSeconds(0.95f);
        Assert.Equal("one", alerts.uiText.Text);
        Assert.Equal(1f, alerts.uiText.Color.A);
        host.StepSeconds(0.1f);
        Assert.Equal("two", alerts.uiText.Text);
        Assert.Equal(1f, alerts.uiText.Color.A);
        host.StepSeconds(1.1f);
        Assert.Equal(0f, alerts.uiText.Color.A);
    }

    [Fact]
    public void An_alert_started_while_paused_waits_at_alpha_zero()
    {
        using HeadlessHost host = Host(out UiAlerts alerts);
        host.Step();
        Time.TimeScale = 0f;
        host.Step();

        alerts.ShowAlert(new List<string> { "paused" });
        // Frames pass here but no game time, so the text is written while its fade waits. Half a
        // second after resuming, alpha is about 0.5, which shows that the pause was not counted.
        host.StepSeconds(5f);
        Assert.Equal(0f, alerts.uiText!.Color.A);
        Assert.Equal("paused", alerts.uiText.Text);

        Time.TimeScale = 1f;
        host.StepSeconds(0.5f);
        Assert.InRange(alerts.uiText.Color.A, 0.4f, 0.6f);
    }

    [Fact]
    public void A_new_list_stops_the_one_being_shown_and_is_shown_whole()
    {
        using HeadlessHost host = Host(out UiAlerts alerts);
        var changes = new List<Change>();

        alerts.ShowAlert(new List<string> { "A1", "A2" });
        Watch(host, alerts, 1.5f, changes);
        alerts.ShowAlert(new List<string> { "B1", "B2" });
        // ShowAlert writes B1 before Watch can see a change, so it is recorded by hand; Watch then
        // goes on from "B1".
        changes.Add(new Change(alerts.uiText!.Text, alerts.uiText.Color.A, Time.FrameCount));
        int replacedAt = Time.FrameCount;
        Watch(host, alerts, 10f, changes);

        Assert.Equal(new[] { "B1", "B2" }, changes.Select(c => c.Text));
        // B2 follows a full cycle of B1, not the remains of A1's cycle.
        Assert.InRange(changes[1].Frame - replacedAt, 175, 185);
        Assert.Equal(0f, alerts.uiText.Color.A);
    }

    [Fact]
    public void An_empty_list_shows_nothing_and_leaves_a_running_list_alone()
    {
        using HeadlessHost host = Host(out UiAlerts alerts);
        alerts.ShowAlert(new List<string>());
        alerts.ShowAlert((List<string>?)null);
        Assert.Equal("scene text", alerts.uiText!.Text);
        Assert.Equal(0f, alerts.uiText.Color.A);

        alerts.ShowAlert(new List<string> { "one", "two" });
        host.StepSeconds(0.5f);
        float alpha = alerts.uiText.Color.A;
        alerts.ShowAlert(new List<string>());
        host.StepSeconds(0.2f);

        // The fade went on from about 0.5 to about 0.7, so the empty list neither stopped nor
        // restarted it.
        Assert.True(alerts.uiText.Color.A > alpha);
        List<Change> changes = Watch(host, alerts, 6f);
        Assert.Equal(new[] { "two" }, changes.Select(c => c.Text));
    }
}
