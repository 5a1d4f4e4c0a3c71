/*
 * Checks how toggles in one group switch each other on and off, which change events that raises,
 * and how a toggle drives its checkmark. The group tests put each toggle on a child of the group's
 * object and join it by setting Group, then read IsOn and, where events matter, the entries
 * collected by OnValueChanged listeners. Clicks travel through the fixture's pointer input and
 * need stepped frames, while setting IsOn or Group takes effect at once, as the joining test shows
 * by asserting without a step.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.UI;

public class ToggleGroupTests
{
    /// <summary>
    /// Three toggles A, B, C in a group, B on at the start. Steps: "A+" sets A on, "A-" sets A off, "A!" sets A on
    /// without events, "A*" clicks A with the pointer. The result is the on-states and the events raised.
    /// </summary>
    [Theory]
    [InlineData(false, "A+", "A", "B:off A:on")]
    [InlineData(false, "B-", "B", "")]
    [InlineData(false, "B*", "B", "")]
    [InlineData(false, "C* A*", "A", "B:off C:on C:off A:on")]
    [InlineData(false, "C!", "C", "")]
    [InlineData(true, "B-", "", "B:off")]
    [InlineData(true, "B*", "", "B:off")]
    [InlineData(true, "B- A+ A-", "", "B:off A:on A:off")]
    [InlineData(true, "C+", "C", "B:off C:on")]
    public void A_group_keeps_at_most_one_on(bool allowSwitchOff, string steps, string expectedOn, string expectedEvents)
    {
        using var ui = new UiFixture();
        var group = new SceneObject("Group", ui.Root).AddComponent(new ToggleGroup { AllowSwitchOff = allowSwitchOff });
        var events = new List<string>();
        var toggles = new Dictionary<string, Toggle>();
        for (int i = 0; i < 3; i++)
        {
            string n = ((char)('A' + i)).ToString();
            // The panels span x 100–300, 400–600 and 700–900, so a click on one centre can't land
            // on a neighbour.
            SceneObject o = UiFixture.Panel(n, group.Transform, 100 + i * 300, 100, 200, 80);
            var t = o.AddComponent(new Toggle());
            // B is switched on before it joins the group and before its listener is added, so the
            // start state leaves no entry in the events.
            t.SetIsOnWithoutNotify(n == "B");
            t.Group = group;
            t.OnValueChanged.AddListener(v => events.Add(n + (v ? ":on" : ":off")));
            toggles[n] = t;
        }
        ui.Step();
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first character picks the toggle and the second the action, so "C*" clicks C.
            Toggle t = toggles[step[..1]];
            switch (step[1])
            {
                case '+':
                    t.IsOn = true;
                    break;
                case '-':
                    t.IsOn = false;
                    break;
                case '!':
                    t.SetIsOnWithoutNotify(true);
                    break;
                case '*':
                    ui.Click(t.GetComponent<UiRect>()!.Rect.Center);
                    break;
            }
        }
        // Two toggles on at once would give a two-letter string, so this comparison also proves
        // that at most one is on.
        Assert.Equal(expectedOn, string.Concat(toggles.Where(kv => kv.Value.IsOn).Select(kv => kv.Key)));
        // The order counts: in "C* A*" the toggle going off reports before the one coming on, for
        // each click.
        Assert.Equal(expectedEvents, string.Join(" ", events));
        Assert.Equal(expectedOn == "" ? null : toggles[expectedOn], group.ActiveToggle());
    }

    [Fact]
    public void A_group_that_keeps_one_on_starts_with_its_first_toggle_on_without_raising_events()
    {
        using var ui = new UiFixture();
        var events = new List<string>();
        Toggle? first = null;
        var group = new SceneObject("Group", ui.Root).AddComponent(new ToggleGroup());
        for (int i = 0; i < 2; i++)
        {
            var t = UiFixture.Panel("T" + i, group.Transform, 100 + i * 300, 100, 200, 80).AddComponent(new Toggle());
            t.Group = group;
            // A for loop shares one variable among its closures, so without this copy both
            // listeners would report the index 2.
            int index = i;
            t.OnValueChanged.AddListener(v => events.Add($"{index}:{v}"));
            first ??= t;
        }
        ui.Step(2);
        Assert.True(first!.IsOn);
        Assert.Empty(events);
    }

    [Fact]
    public void Joining_a_group_while_on_switches_the_others_off()
    {
        using var ui = new UiFixture();
        var group = new SceneObject("Group", ui.Root).AddComponent(new ToggleGroup());
        var a = UiFixture.Panel("A", group.Transform, 0, 0, 10, 10).AddComponent(new Toggle());
        a.Group = group;
        a.IsOn = true;
        var b = UiFixture.Panel("B", group.Transform, 20, 0, 10, 10).AddComponent(new Toggle());
        // B is already on when it joins, so the group has two toggles on at that moment and must
        // keep the newcomer.
        b.IsOn = true;
        b.Group = group;
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
    }

    [Fact]
    public void The_checkmark_shows_exactly_while_on()
    {
        using var ui = new UiFixture();
        SceneObject o = UiFixture.Panel("Box", ui.Root, 100, 100, 60, 60);
        var mark = UiFixture.Element("Mark", o.Transform, 0, 0, 60, 60).AddComponent(new Image());
        var t = o.AddComponent(new Toggle { Checkmark = mark });
        ui.Step();
        Assert.False(mark.Enabled);
        ui.Click(new Vector2(130, 130));
        Assert.True(t.IsOn);
        Assert.True(mark.Enabled);
        t.Interactable = false;
        // The same click would switch an interactable toggle off, so staying on shows that it was
        // ignored.
        ui.Click(new Vector2(130, 130));
        Assert.True(t.IsOn);
    }
}
