using Empina.Content.Screens;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.Screens;

/// <summary>The HUD and the screens laid out at 4:3, 16:9 and 21:9: everything on screen, nothing on top of anything else.</summary>
public class LayoutFitTests
{
    public static IEnumerable<object[]> Screens() => new[]
    {
        new object[] { 1440, 1080 },
        new object[] { 1920, 1080 },
        new object[] { 2560, 1080 },
    };

    private static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    private static void Inside(Rect r, Canvas canvas, string what)
    {
        Vector2Check(r, canvas.size, what);
    }

    private static void Vector2Check(Rect r, System.Numerics.Vector2 size, string what)
    {
        const float slack = 0.5f;
        Assert.True(r.x >= -slack && r.y >= -slack && r.xMax <= size.X + slack && r.yMax <= size.Y + slack,
            $"{what} at {r} leaves the {size.X:0}x{size.Y:0} canvas");
    }

    /// <summary>
    /// Every shown element with a rectangle under <paramref name="root"/>, but those inside a mask (the minimap's
    /// streets): they are drawn only within the mask's rectangle, which is one of these.
    /// </summary>
    private static IEnumerable<UiRect> Shown(SceneObject root) =>
        root.GetComponentsInChildren<UiRect>().Where(r => r.sceneObject.activeInHierarchy && !Clipped(r));

    private static bool Clipped(UiRect r)
    {
        for (Transform? t = r.transform.parent; t != null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<RectMask>() != null)
            {
                return true;
            }
        }
        return false;
    }

    // Pieces of the HUD never shown together: the riding and the walking controls.
    private static readonly string[] Riding = { "BottomLeft", "BottomRight", "GetOff" };
    private static readonly string[] Walking = { "WalkStick", "GetOn" };

    // The start countdown shows before the ride begins, when no trick, crime or letter banner can.
    private static bool NeverTogether(string a, string b) =>
        (a == "StartCountdown" || b == "StartCountdown") && (a is "Banners" or "CenterBanners" || b is "Banners" or "CenterBanners");

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_hud_fits_the_screen_and_its_groups_keep_apart(int width, int height)
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        GameplayUi ui = s.ui;
        UiSystem.SetScreenSize(host.engine, width, height);
        // Everything that can show at once, shown (the touch pads too: the desktop's keyboard mode hides them).
        ui.touchDriving.SetActive(true);
        ui.startNumber.sceneObject.SetActive(true);
        ui.hintPanel.SetActive(true);
        ui.getOffButton.sceneObject.SetActive(true);
        ui.trickBanner.SetActive(true);
        ui.crimeBanner.SetActive(true);
        ui.grauCounter.SetActive(true);
        ui.giftPanel.SetActive(true);
        ui.letterBanner.SetActive(true);
        ui.policeSiren.sceneObject.SetActive(true);
        UiSystem.Layout(host.engine);
        Canvas canvas = ui.canvas.GetComponent<Canvas>()!;

        foreach (UiRect r in Shown(ui.gameplayScreen))
        {
            Inside(r.rect, canvas, r.name);
        }
        foreach ((string group, UiRect r) in ui.hudGroups)
        {
            Inside(r.rect, canvas, group);
        }
        foreach (string[] together in new[] { ui.hudGroups.Keys.Except(Walking).ToArray(), ui.hudGroups.Keys.Except(Riding).ToArray() })
        {
            for (int i = 0; i < together.Length; i++)
            {
                for (int j = i + 1; j < together.Length; j++)
                {
                    if (NeverTogether(together[i], together[j]))
                    {
                        continue;
                    }
                    Rect a = ui.hudGroups[together[i]].rect, b = ui.hudGroups[together[j]].rect;
                    Assert.False(Overlap(a, b), $"{together[i]} {a} overlaps {together[j]} {b} at {width}x{height}");
                }
            }
        }
        // The groups hold what they show.
        foreach ((string group, UiRect r) in ui.hudGroups)
        {
            foreach (UiRect child in Shown(r.sceneObject).Where(c => c != r && c.name != "Shadow"))
            {
                Rect c = child.rect;
                Assert.True(c.x >= r.rect.x - 1f && c.y >= r.rect.y - 1f && c.xMax <= r.rect.xMax + 1f && c.yMax <= r.rect.yMax + 1f,
                    $"{child.name} {c} sticks out of {group} {r.rect} at {width}x{height}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_play_screen_fits_and_its_buttons_do_not_cover_each_other(int width, int height)
    {
        using HeadlessHost host = PlayFixture.Host(out PlayScene s);
        GameplayUi ui = s.ui;
        UiSystem.SetScreenSize(host.engine, width, height);
        foreach (SceneObject screen in ui.screens)
        {
            foreach (SceneObject other in ui.screens)
            {
                other.SetActive(other == screen);
            }
            UiSystem.Layout(host.engine);
            CheckScreen(screen, ui.canvas.GetComponent<Canvas>()!, width, height);
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_menu_screen_fits_and_its_buttons_do_not_cover_each_other(int width, int height)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui, garage: "0,1", chosen: 1);
        UiSystem.SetScreenSize(host.engine, width, height);
        ui.btnStore.Click();
        host.Step();
        var screens = ui.menuNavigator.menuList.Append(ui.selectMotoPopUp).ToList();
        foreach (SceneObject screen in screens)
        {
            foreach (SceneObject other in screens)
            {
                other.SetActive(other == screen);
            }
            host.Step();
            UiSystem.Layout(host.engine);
            CheckScreen(screen, ui.canvas.GetComponent<Canvas>()!, width, height);
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_page_of_the_settings_screen_fits_and_its_controls_do_not_cover_each_other(int width, int height)
    {
        using HeadlessHost host = MenuFixture.Host(out MainMenuUi ui);
        UiSystem.SetScreenSize(host.engine, width, height);
        ui.btnSettings.Click();
        host.Step();
        for (int page = 0; page < ui.settings.tabs.Length; page++)
        {
            ui.settings.tabs[page].isOn = true;
            host.Step();
            UiSystem.Layout(host.engine);
            Assert.True(ui.settings.pages[page].activeInHierarchy);
            CheckScreen(ui.settingsScreen, ui.canvas.GetComponent<Canvas>()!, width, height);
        }
    }

    private static void CheckScreen(SceneObject screen, Canvas canvas, int width, int height)
    {
        foreach (UiRect r in Shown(screen).Where(r => r.name != "Shadow" && r.name != "Glow"))
        {
            Inside(r.rect, canvas, screen.name + "/" + r.name);
        }
        List<Selectable> buttons = screen.GetComponentsInChildren<Selectable>().Where(b => b.sceneObject.activeInHierarchy).ToList();
        for (int i = 0; i < buttons.Count; i++)
        {
            for (int j = i + 1; j < buttons.Count; j++)
            {
                Rect a = buttons[i].GetComponent<UiRect>()!.rect, b = buttons[j].GetComponent<UiRect>()!.rect;
                Assert.False(Overlap(a, b), $"{screen.name}: {buttons[i].name} {a} covers {buttons[j].name} {b} at {width}x{height}");
            }
        }
    }
}
