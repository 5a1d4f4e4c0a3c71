/*
 * Measures the laid-out rectangles of the HUD, the play screens, the menu screens and the settings
 * pages at three screen sizes. Each test builds a headless scene through a fixture, sets the
 * screen size, switches on what it wants to measure, runs UiSystem.Layout and only then reads the
 * rectangles. The HUD test makes its own checks by group, while the other three hand one screen at
 * a time to CheckScreen. Shown picks the elements to measure, and Inside and Overlap judge them.
 */
using Empina.Content.Screens;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.Screens;

/// <summary>The HUD and the screens laid out at 4:3, 16:9 and 21:9: everything on screen, nothing on top of anything else.</summary>
public class LayoutFitTests
{
    /// <summary>
    /// The height stays 1080 and only the width changes, giving ratios of about 1.33, 1.78 and
    /// 2.37. The theories name this method in MemberData, so it has to stay public and static.
    /// </summary>
    public static IEnumerable<object[]> Screens() => new[]
    {
        new object[] { 1440, 1080 },
        new object[] { 1920, 1080 },
        new object[] { 2560, 1080 },
    };

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: with a ending at
    /// X 100 and b starting at X 100, b.X &lt; a.XMax is 100 &lt; 100, which is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static void Inside(Rect r, Canvas canvas, string what)
    {
        Vector2Check(r, canvas.Size, what);
    }

    private static void Vector2Check(Rect r, System.Numerics.Vector2 size, string what)
    {
        // Half a unit of tolerance on each side keeps rounding from failing the test: on a canvas
        // 1920 wide, a right edge at 1920.4 passes and one at 1920.6 fails.
        const float slack = 0.5f;
        Assert.True(r.X >= -slack && r.Y >= -slack && r.XMax <= size.X + slack && r.YMax <= size.Y + slack,
            $"{what} at {r} leaves the {size.X:0}x{size.Y:0} canvas");
    }

    /// <summary>
    /// Every shown element with a rectangle under <paramref name="root"/>, but those inside a mask (the minimap's
    /// streets): they are drawn only within the mask's rectangle, which is one of these.
    /// </summary>
    private static IEnumerable<UiRect> Shown(SceneObject root) =>
        root.GetComponentsInChildren<UiRect>().Where(r => r.SceneObject.ActiveInHierarchy && !Clipped(r));

    /// <summary>
    /// The walk starts at the parent, so an element that carries the mask itself is still measured.
    /// It runs up to the top of the hierarchy and not just to the root given to Shown, so a mask
    /// above that root would exclude all its elements.
    /// </summary>
    private static bool Clipped(UiRect r)
    {
        for (Transform? t = r.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() != null)
            {
                return true;
            }
        }
        return false;
    }

    // Pieces of the HUD never shown together: the riding and the walking controls.
    private static readonly string[] Riding = { "BottomLeft", "BottomRight", "GetOff" };
    /// <summary>
    /// These names must equal keys of ui.HudGroups. Except ignores a name that matches no key, so a
    /// misspelt one would leave its group in both sets and have it compared with the other mode's
    /// controls.
    /// </summary>
    private static readonly string[] Walking = { "WalkStick", "GetOn" };

    // The start countdown shows before the ride begins, when no trick, crime or letter banner can.
    private static bool NeverTogether(string a, string b) =>
        (a == "StartCountdown" || b == "StartCountdown") && (a is "Banners" or "CenterBanners" || b is "Banners" or "CenterBanners");

    /// <summary>
    /// Forces the optional HUD pieces on together, then checks that elements and groups lie on the
    /// canvas, that groups which can share the screen do not overlap, and that no group is smaller
    /// than its visible content.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_hud_fits_the_screen_and_its_groups_keep_apart(int width, int height)
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        GameplayUi ui = s.Ui;
        UiSystem.SetScreenSize(host.Engine, width, height);
        // Everything that can show at once, shown (the touch pads too: the desktop's keyboard mode hides them).
        ui.TouchDriving.SetActive(true);
        ui.StartNumber.SceneObject.SetActive(true);
        ui.HintPanel.SetActive(true);
        ui.GetOffButton.SceneObject.SetActive(true);
        ui.TrickBanner.SetActive(true);
        ui.CrimeBanner.SetActive(true);
        ui.GrauCounter.SetActive(true);
        ui.GiftPanel.SetActive(true);
        ui.LetterBanner.SetActive(true);
        ui.PoliceSiren.SceneObject.SetActive(true);
        // Layout is called directly, with no host.Step after the panels are forced on, so no frame
        // runs that could switch them off again before they are measured.
        UiSystem.Layout(host.Engine);
        Canvas canvas = ui.Canvas.GetComponent<Canvas>()!;

        foreach (UiRect r in Shown(ui.GameplayScreen))
        {
            Inside(r.Rect, canvas, r.Name);
        }
        foreach ((string group, UiRect r) in ui.HudGroups)
        {
            Inside(r.Rect, canvas, group);
        }
        // The first set is the riding HUD and the second the walking HUD. A group in neither list
        // belongs to both sets, so it is tested against the controls of both modes.
        foreach (string[] together in new[] { ui.HudGroups.Keys.Except(Walking).ToArray(), ui.HudGroups.Keys.Except(Riding).ToArray() })
        {
            for (int i = 0; i < together.Length; i++)
            {
                // Starting at i + 1 compares each pair once and no group with itself.
                for (int j = i + 1; j < together.Length; j++)
                {
                    // Only pairs with StartCountdown are let off; Banners and CenterBanners are
                    // still compared with one another.
                    if (NeverTogether(together[i], together[j]))
                    {
                        continue;
                    }
                    Rect a = ui.HudGroups[together[i]].Rect, b = ui.HudGroups[together[j]].Rect;
                    Assert.False(Overlap(a, b), $"{together[i]} {a} overlaps {together[j]} {b} at {width}x{height}");
                }
            }
        }
        // The groups hold what they show.
        foreach ((string group, UiRect r) in ui.HudGroups)
        {
            // The group's own rectangle is left out, and so are elements named Shadow, which may
            // reach beyond the group. The tolerance here is one unit, twice that of the canvas
            // check.
            foreach (UiRect child in Shown(r.SceneObject).Where(c => c != r && c.Name != "Shadow"))
            {
                Rect c = child.Rect;
                Assert.True(c.X >= r.Rect.X - 1f && c.Y >= r.Rect.Y - 1f && c.XMax <= r.Rect.XMax + 1f && c.YMax <= r.Rect.YMax + 1f,
                    $"{child.Name} {c} sticks out of {group} {r.Rect} at {width}x{height}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_play_screen_fits_and_its_buttons_do_not_cover_each_other(int width, int height)
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        GameplayUi ui = s.Ui;
        UiSystem.SetScreenSize(host.Engine, width, height);
        foreach (SceneObject screen in ui.Screens)
        {
            // Leaves just the screen under test active, which also turns off the one measured in
            // the previous round.
            foreach (SceneObject other in ui.Screens)
            {
                other.SetActive(other == screen);
            }
            UiSystem.Layout(host.Engine);
            CheckScreen(screen, ui.Canvas.GetComponent<Canvas>()!, width, height);
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_menu_screen_fits_and_its_buttons_do_not_cover_each_other(int width, int height)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, garage: "0,1", chosen: 1);
        UiSystem.SetScreenSize(host.Engine, width, height);
        // Opens the store once through its own button and runs a frame, because the loop below
        // only toggles the screens and does not go through the navigator.
        ui.BtnStore.Click();
        host.Step();
        // The pop-up is appended to the navigator's screens so that it is measured too, and is
        // switched off while the others are.
        var screens = ui.MenuNavigator.menuList.Append(ui.SelectMotoPopUp).ToList();
        foreach (SceneObject screen in screens)
        {
            foreach (SceneObject other in screens)
            {
                other.SetActive(other == screen);
            }
            // A frame runs before the layout so that components on the screen just switched on can
            // do their per-frame work and the layout sees the result.
            host.Step();
            UiSystem.Layout(host.Engine);
            CheckScreen(screen, ui.Canvas.GetComponent<Canvas>()!, width, height);
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_page_of_the_settings_screen_fits_and_its_controls_do_not_cover_each_other(int width, int height)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        UiSystem.SetScreenSize(host.Engine, width, height);
        ui.BtnSettings.Click();
        host.Step();
        // Tabs and Pages are matched by index: Tabs[page] has to open Pages[page].
        for (int page = 0; page < ui.Settings.Tabs.Length; page++)
        {
            ui.Settings.Tabs[page].IsOn = true;
            host.Step();
            UiSystem.Layout(host.Engine);
            // Without this check a tab that failed to switch would go unnoticed, since the page
            // opened before it would simply be measured again.
            Assert.True(ui.Settings.Pages[page].ActiveInHierarchy);
            CheckScreen(ui.SettingsScreen, ui.Canvas.GetComponent<Canvas>()!, width, height);
        }
    }

    /// <summary>
    /// Expects the screen to be active and laid out already. Elements named Shadow or Glow may run
    /// past the canvas edge.
    /// </summary>
    private static void CheckScreen(SceneObject screen, Canvas canvas, int width, int height)
    {
        foreach (UiRect r in Shown(screen).Where(r => r.Name != "Shadow" && r.Name != "Glow"))
        {
            Inside(r.Rect, canvas, screen.Name + "/" + r.Name);
        }
        // Hidden controls are dropped, as they may share a place with visible ones. Unlike the
        // canvas check above, this list keeps controls inside a mask, so those must not overlap
        // either.
        List<Selectable> buttons = screen.GetComponentsInChildren<Selectable>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        for (int i = 0; i < buttons.Count; i++)
        {
            for (int j = i + 1; j < buttons.Count; j++)
            {
                Rect a = buttons[i].GetComponent<UiRect>()!.Rect, b = buttons[j].GetComponent<UiRect>()!.Rect;
                Assert.False(Overlap(a, b), $"{screen.Name}: {buttons[i].Name} {a} covers {buttons[j].Name} {b} at {width}x{height}");
            }
        }
    }
}
