/*
 * Checks how the selection moves through a UI by arrow keys, D-pad, stick or direct call, and what
 * submitting, stepping a slider and going back then do. Each test builds its own UiFixture, places
 * elements at fixed coordinates and compares ui.Events.Selected, or a record kept by listeners,
 * with what it expects. Menu supplies the layout that several tests share, and Press turns a
 * direction into one of four kinds of input. Scripted input takes effect in a following Step,
 * while UiSystem.Navigate and UiSystem.Submit act at once.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.UI;

public class NavigationTests
{
    /// <summary>
    /// A menu: a column of three buttons (Play, Store, Settings) on the left, a Credits button right of Store,
    /// a Back button at the bottom right, and a Quit button low on the right.
    /// </summary>
    private static Dictionary<string, Button> Menu(UiFixture ui)
    {
        // The name given to a button is also its key here, so a test can go from a word in its
        // data to the scene object. Moving a button changes which neighbour is nearest and so the
        // expected results below.
        var b = new Dictionary<string, Button>();
        void Add(string n, float x, float y) => b[n] = UiFixture.Button(n, ui.Root, x, y, 300, 90);
        Add("Play", 200, 200);
        Add("Store", 200, 350);
        Add("Settings", 200, 500);
        Add("Credits", 700, 350);
        Add("Quit", 1200, 800);
        Add("Back", 1500, 950);
        ui.Step();
        return b;
    }

    public enum Via
    {
        Arrows,
        DPad,
        Stick,
        Code,
    }

    /// <summary>
    /// Direction counts for more than plain distance. Down from Credits, centre (850, 395),
    /// Settings is 500 to the side and 150 lower, about 522 away; Quit is 500 to the side and 450
    /// lower, about 673 away, yet Quit is expected. Quit to Back shows that a mostly sideways
    /// neighbour is still taken when nothing else lies lower. Where nothing lies in the direction,
    /// as above Play, the selection stays.
    /// </summary>
    [Theory]
    [InlineData("Play", NavDirection.Down, Via.Arrows, "Store")]
    [InlineData("Store", NavDirection.Down, Via.DPad, "Settings")]
    [InlineData("Settings", NavDirection.Up, Via.Stick, "Store")]
    [InlineData("Store", NavDirection.Right, Via.Arrows, "Credits")]
    [InlineData("Credits", NavDirection.Left, Via.Stick, "Store")]
    [InlineData("Credits", NavDirection.Down, Via.DPad, "Quit")]
    [InlineData("Quit", NavDirection.Down, Via.Code, "Back")]
    [InlineData("Play", NavDirection.Up, Via.Arrows, "Play")]
    [InlineData("Back", NavDirection.Right, Via.Stick, "Back")]
    public void Navigation_moves_to_the_nearest_element_in_that_direction(string from, NavDirection dir, Via via, string expected)
    {
        using var ui = new UiFixture();
        Dictionary<string, Button> menu = Menu(ui);
        ui.Events.SetSelected(menu[from].SceneObject);
        Press(ui, dir, via);
        Assert.Equal(menu[expected].SceneObject, ui.Events.Selected);
    }

    /// <summary>
    /// Makes exactly one move by the chosen route and leaves the input at rest, so the caller can
    /// check the selection straight away.
    /// </summary>
    private static void Press(UiFixture ui, NavDirection dir, Via via)
    {
        ScriptedInput input = ui.Host.Input;
        switch (via)
        {
            case Via.Arrows:
                input.Tap(dir switch { NavDirection.Up => Key.Up, NavDirection.Down => Key.Down, NavDirection.Left => Key.Left, _ => Key.Right });
                ui.Step();
                break;
            case Via.DPad:
                // The button name is built from the enum member's name, Down giving "DPadDown", so
                // renaming a NavDirection member would break this route.
                string button = "DPad" + dir;
                input.SetButton(button, true);
                ui.Step();
                // The release gets a frame of its own; that frame must not move the selection
                // again.
                input.SetButton(button, false);
                ui.Step();
                break;
            case Via.Stick:
                string axis = dir is NavDirection.Left or NavDirection.Right ? "Horizontal" : "Vertical";
                // Right and Up are the positive ends of their axes: Left becomes Horizontal at
                // -0.9, Up becomes Vertical at 0.9.
                input.SetAxis(axis, dir is NavDirection.Right or NavDirection.Up ? 0.9f : -0.9f);
                ui.Step();
                input.SetAxis(axis, 0f);
                ui.Step();
                break;
            default:
                // No Step here: the call itself changes the selection.
                UiSystem.Navigate(ui.Engine, dir);
                break;
        }
    }

    [Fact]
    public void Holding_a_direction_repeats_after_a_delay()
    {
        using var ui = new UiFixture();
        var column = new List<Button>();
        // Six buttons leave two below the one reached at the end, so one repeat too many would
        // show as a wrong selection instead of stopping at the edge.
        for (int i = 0; i < 6; i++)
        {
            column.Add(UiFixture.Button("B" + i, ui.Root, 100, 50 + i * 150, 300, 100));
        }
        ui.Step();
        ui.Events.SetSelected(column[0].SceneObject);
        ui.Host.Input.Hold(Key.Down);
        ui.Step(); // moves at once
        Assert.Equal(column[1].SceneObject, ui.Events.Selected);
        ui.Step(20); // a third of a second: still waiting
        Assert.Equal(column[1].SceneObject, ui.Events.Selected);
        ui.Step(16); // past the delay, then one repeat interval
        Assert.Equal(column[3].SceneObject, ui.Events.Selected);
        // After the release a full 60 frames pass, far longer than the delay, to show that the
        // repeating has ended.
        ui.Host.Input.Release(Key.Down);
        ui.Step(60);
        Assert.Equal(column[3].SceneObject, ui.Events.Selected);
    }

    [Fact]
    public void The_first_move_selects_the_scene_s_first_element_or_else_the_top_left_one()
    {
        using var ui = new UiFixture();
        Dictionary<string, Button> menu = Menu(ui);
        // Nothing is selected yet, so the direction is not followed: Right picks Play, the top
        // left button, and not something to the right of it.
        ui.Host.Input.Tap(Key.Right);
        ui.Step();
        Assert.Equal(menu["Play"].SceneObject, ui.Events.Selected);
        ui.Events.SetSelected(null);
        // With FirstSelected set, the move lands on Credits itself, not on Quit, which is what
        // Down from Credits would reach.
        ui.Events.FirstSelected = menu["Credits"].SceneObject;
        ui.Host.Input.Tap(Key.Down);
        ui.Step();
        Assert.Equal(menu["Credits"].SceneObject, ui.Events.Selected);
    }

    [Fact]
    public void Elements_covered_by_a_popup_disabled_or_hidden_are_skipped()
    {
        using var ui = new UiFixture();
        Dictionary<string, Button> menu = Menu(ui);
        // Store is the normal target of Down from Play; disabled, it is passed over and Settings,
        // the next one down, is taken.
        menu["Store"].Interactable = false;
        ui.Step();
        ui.Events.SetSelected(menu["Play"].SceneObject);
        UiSystem.Navigate(ui.Engine, NavDirection.Down);
        Assert.Equal(menu["Settings"].SceneObject, ui.Events.Selected);

        menu["Credits"].SceneObject.SetActive(false);
        var popup = new SceneObject("Popup");
        popup.AddComponent<Canvas>().SortOrder = 10;
        // The shade fills the whole screen on a canvas of higher order, so it covers the menu
        // buttons, while Ok, added after it, stays on top.
        UiFixture.Panel("Shade", popup.Transform, 0, 0, 1920, 1080);
        Button ok = UiFixture.Button("Ok", popup.Transform, 860, 600, 200, 80);
        ui.Step();
        // From Settings, everything but the popup's own button lies under the shade.
        UiSystem.Navigate(ui.Engine, NavDirection.Right);
        Assert.Equal(ok.SceneObject, ui.Events.Selected);
        // Play and Store lie above Ok but under the shade, so there is no valid target and Ok
        // keeps the selection.
        UiSystem.Navigate(ui.Engine, NavDirection.Up);
        Assert.Equal(ok.SceneObject, ui.Events.Selected);
    }

    [Fact]
    public void Fixed_neighbours_win_over_geometry()
    {
        using var ui = new UiFixture();
        Dictionary<string, Button> menu = Menu(ui);
        // By position alone Down from Play gives Store, so reaching Back can only come from this
        // link.
        menu["Play"].SelectOnDown = menu["Back"];
        ui.Events.SetSelected(menu["Play"].SceneObject);
        UiSystem.Navigate(ui.Engine, NavDirection.Down);
        Assert.Equal(menu["Back"].SceneObject, ui.Events.Selected);
    }

    [Theory]
    [InlineData(Key.Enter, null)]
    [InlineData(Key.KeypadEnter, null)]
    [InlineData(Key.None, "A")]
    public void Enter_or_the_gamepad_s_A_presses_the_selected_element(Key key, string? button)
    {
        using var ui = new UiFixture();
        Dictionary<string, Button> menu = Menu(ui);
        int store = 0;
        menu["Store"].OnClick.AddListener(() => store++);
        ui.Events.SetSelected(menu["Store"].SceneObject);
        // A row gives either a key or a gamepad button; Key.None merely fills the place when the
        // button is used.
        if (button != null)
        {
            ui.Host.Input.SetButton(button, true);
        }
        else
        {
            ui.Host.Input.Tap(key);
        }
        // The gamepad button stays down for all three frames, so a count of 1 also shows that
        // holding it does not press repeatedly.
        ui.Step(3);
        Assert.Equal(1, store);
        menu["Store"].Interactable = false;
        ui.Host.Input.SetButton("A", false);
        ui.Step();
        // The disabled button is still the selected one, yet submitting it must not raise OnClick:
        // the count stays at 1.
        UiSystem.Submit(ui.Engine);
        Assert.Equal(1, store);
    }

    [Fact]
    public void A_selected_toggle_flips_and_a_selected_slider_steps_with_the_arrows()
    {
        using var ui = new UiFixture();
        var toggle = UiFixture.Panel("Sound", ui.Root, 200, 200, 80, 80).AddComponent(new Toggle());
        var slider = UiFixture.Element("Volume", ui.Root, 200, 400, 400, 30).AddComponent(new Slider());
        slider.SetValueWithoutNotify(0.5f);
        ui.Step();
        ui.Events.SetSelected(toggle.SceneObject);
        UiSystem.Submit(ui.Engine);
        Assert.True(toggle.IsOn);
        ui.Events.SetSelected(slider.SceneObject);
        // Left and Right change a selected slider by 0.1 instead of moving the selection: 0.5
        // becomes 0.6, then two taps to the left give 0.4.
        ui.Host.Input.Tap(Key.Right);
        ui.Step();
        Assert.Equal(0.6f, slider.Value, 4);
        ui.Host.Input.Tap(Key.Left);
        // The frames between the taps let each one count as a press of its own.
        ui.Step(2);
        ui.Host.Input.Tap(Key.Left);
        ui.Step(2);
        Assert.Equal(0.4f, slider.Value, 4);
        Assert.Equal(slider.SceneObject, ui.Events.Selected);
        // Up is not used by the slider, so it navigates as usual to the toggle above.
        ui.Host.Input.Tap(Key.Up);
        ui.Step();
        Assert.Equal(toggle.SceneObject, ui.Events.Selected);
    }

    [Fact]
    public void Back_goes_to_the_screen_opened_last_and_gamepad_B_only_where_allowed()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        SceneObject menuScreen = UiFixture.Element("Menu", ui.Root, 0, 0, 1920, 1080);
        var menuBack = menuScreen.AddComponent<BackAction>();
        menuBack.OnBack.AddListener(() => log.Add("menu"));
        SceneObject gameplay = UiFixture.Element("Gameplay", ui.Root, 0, 0, 1920, 1080);
        var close = UiFixture.Button("Pause", gameplay.Transform, 1700, 40, 160, 100);
        close.OnClick.AddListener(() => log.Add("pause button"));
        // The second screen lies over the first and both are active. Its back action also has a
        // button to press, and it refuses the gamepad's B.
        var gameBack = gameplay.AddComponent(new BackAction { Button = close, GamepadBack = false });
        gameBack.OnBack.AddListener(() => log.Add("gameplay"));
        ui.Step();
        ui.Host.Input.Tap(Key.Escape);
        ui.Step();
        // The linked button is clicked before OnBack is raised, and the menu, opened earlier,
        // hears nothing.
        Assert.Equal(new[] { "pause button", "gameplay" }, log);
        log.Clear();
        ui.Host.Input.SetButton("B", true); // the hand brake while riding: not "back" here
        ui.Step(2);
        ui.Host.Input.SetButton("B", false);
        ui.Step();
        // A refused B is not handed down to the menu either, although the menu would accept it.
        Assert.Empty(log);
        // With the upper screen inactive, the menu is the last one open, and the next B press
        // reaches it.
        gameplay.SetActive(false);
        ui.Step();
        ui.Host.Input.SetButton("B", true);
        ui.Step();
        Assert.Equal(new[] { "menu" }, log);
    }
}
