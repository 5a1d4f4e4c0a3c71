/*
 * Checks how the selection moves between UI elements by keys, gamepad or code, and what the submit
 * and back inputs then do. A test places elements, steps the fixture so that their rectangles are
 * known, sets a selection and sends a direction or a press. Scripted input takes effect only when
 * the fixture steps, whereas UiSystem.Navigate and UiSystem.Submit act at once, so checks can
 * follow them directly. The menu layout is shared by several tests, and their expected targets
 * depend on its coordinates.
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
        var b = new Dictionary<string, Button>();
        void Add(string n, float x, float y) => b[n] = UiFixture.Button(n, ui.root, x, y, 300, 90);
        Add("Play", 200, 200);
        Add("Store", 200, 350);
        Add("Settings", 200, 500);
        Add("Credits", 700, 350);
        Add("Quit", 1200, 800);
        Add("Back", 1500, 950);
        // Navigation compares positions, so the layout has to run before a test moves the
        // selection.
        ui.Step();
        return b;
    }

    /// <summary>
    /// The routes by which a direction can arrive. Code calls UiSystem directly and skips the input
    /// layer.
    /// </summary>
    public enum Via
    {
        Arrows,
        DPad,
        Stick,
        Code,
    }

    /// <summary>
    /// Nearest does not mean shortest distance alone. Down from Credits, Settings is about 522 away
    /// and Quit about 673, but Settings lies mostly sideways, so Quit wins. In the last two rows
    /// nothing lies in that direction and the selection stays.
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
        ui.events.SetSelected(menu[from].sceneObject);
        Press(ui, dir, via);
        Assert.Equal(menu[expected].sceneObject, ui.events.selected);
    }

    /// <summary>
    /// Sends exactly one move. The held inputs are let go again and stepped, so they neither repeat
    /// nor leak into a later press.
    /// </summary>
    private static void Press(UiFixture ui, NavDirection dir, Via via)
    {
        ScriptedInput input = ui.host.Input;
        switch (via)
        {
            case Via.Arrows:
                input.Tap(dir switch { NavDirection.Up => Key.Up, NavDirection.Down => Key.Down, NavDirection.Left => Key.Left, _ => Key.Right });
                ui.Step();
                break;
            case Via.DPad:
                // The button name is built from the enum member's name, such as DPadDown, so
                // renaming a NavDirection member would break this route.
                string button = "DPad" + dir;
                input.SetButton(button, true);
                ui.Step();
                input.SetButton(button, false);
                ui.Step();
                break;
            case Via.Stick:
                string axis = dir is NavDirection.Left or NavDirection.Right ? "Horizontal" : "Vertical";
                // Up is positive on the vertical stick axis, the reverse of the screen, where y
                // grows downwards.
                input.SetAxis(axis, dir is NavDirection.Right or NavDirection.Up ? 0.9f : -0.9f);
                ui.Step();
                input.SetAxis(axis, 0f);
                ui.Step();
                break;
            default:
                UiSystem.Navigate(ui.engine, dir);
                break;
        }
    }

    [Fact]
    public void Holding_a_direction_repeats_after_a_delay()
    {
        using var ui = new UiFixture();
        var column = new List<Button>();
        for (int i = 0; i < 6; i++)
        {
            column.Add(UiFixture.Button("B" + i, ui.root, 100, 50 + i * 150, 300, 100));
        }
        ui.Step();
        ui.events.SetSelected(column[0].sceneObject);
        // Unlike a tap, this stays down until Release.
        ui.host.Input.Hold(Key.Down);
        ui.Step(); // moves at once
        Assert.Equal(column[1].sceneObject, ui.events.selected);
        ui.Step(20); // a third of a second: still waiting
        Assert.Equal(column[1].sceneObject, ui.events.selected);
        ui.Step(16); // past the delay, then one repeat interval
        // Three moves so far: one at the press, one when the delay ran out and one after the
        // repeat interval.
        Assert.Equal(column[3].sceneObject, ui.events.selected);
        ui.host.Input.Release(Key.Down);
        // A full second without the key: the repeat must have ended with the release.
        ui.Step(60);
        Assert.Equal(column[3].sceneObject, ui.events.selected);
    }

    [Fact]
    public void The_first_move_selects_the_scene_s_first_element_or_else_the_top_left_one()
    {
        using var ui = new UiFixture();
        Dictionary<string, Button> menu = Menu(ui);
        // With nothing selected the direction does not matter; the press only picks a starting
        // element, here the top left one.
        ui.host.Input.Tap(Key.Right);
        ui.Step();
        Assert.Equal(menu["Play"].sceneObject, ui.events.selected);
        // Clears the selection so that the next press counts as a first move again.
        ui.events.SetSelected(null);
        ui.events.firstSelected = menu["Credits"].sceneObject;
        ui.host.Input.Tap(Key.Down);
        ui.Step();
        // The press lands on firstSelected itself and does not go on to the element below it.
        Assert.Equal(menu["Credits"].sceneObject, ui.events.selected);
    }

    [Fact]
    public void Elements_covered_by_a_popup_disabled_or_hidden_are_skipped()
    {
        using var ui = new UiFixture();
        Dictionary<string, Button> menu = Menu(ui);
        menu["Store"].interactable = false;
        ui.Step();
        ui.events.SetSelected(menu["Play"].sceneObject);
        UiSystem.Navigate(ui.engine, NavDirection.Down);
        // Store is nearest but disabled, so the move passes over it to the next one down.
        Assert.Equal(menu["Settings"].sceneObject, ui.events.selected);

        menu["Credits"].sceneObject.SetActive(false);
        var popup = new SceneObject("Popup");
        // The higher order puts this canvas above the menu, which is what lets its shade cover the
        // buttons.
        popup.AddComponent<Canvas>().sortOrder = 10;
        UiFixture.Panel("Shade", popup.transform, 0, 0, 1920, 1080);
        Button ok = UiFixture.Button("Ok", popup.transform, 860, 600, 200, 80);
        ui.Step();
        // From Settings, everything but the popup's own button lies under the shade.
        UiSystem.Navigate(ui.engine, NavDirection.Right);
        Assert.Equal(ok.sceneObject, ui.events.selected);
        // Nothing in the popup lies above its button, and the covered menu must not be reached, so
        // the selection stays.
        UiSystem.Navigate(ui.engine, NavDirection.Up);
        Assert.Equal(ok.sceneObject, ui.events.selected);
    }

    [Fact]
    public void Fixed_neighbours_win_over_geometry()
    {
        using var ui = new UiFixture();
        Dictionary<string, Button> menu = Menu(ui);
        // By position, down from Play is Store; the fixed link must send the selection to Back
        // instead.
        menu["Play"].selectOnDown = menu["Back"];
        ui.events.SetSelected(menu["Play"].sceneObject);
        UiSystem.Navigate(ui.engine, NavDirection.Down);
        Assert.Equal(menu["Back"].sceneObject, ui.events.selected);
    }

    /// <summary>
    /// Each row uses either a key or a gamepad button; a null button means the key is tapped.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, null)]
    [InlineData(Key.KeypadEnter, null)]
    [InlineData(Key.None, "A")]
    public void Enter_or_the_gamepad_s_A_presses_the_selected_element(Key key, string? button)
    {
        using var ui = new UiFixture();
        Dictionary<string, Button> menu = Menu(ui);
        int store = 0;
        menu["Store"].onClick.AddListener(() => store++);
        ui.events.SetSelected(menu["Store"].sceneObject);
        if (button != null)
        {
            ui.host.Input.SetButton(button, true);
        }
        else
        {
            ui.host.Input.Tap(key);
        }
        // The gamepad button stays down for all three steps, so this also shows that one press
        // gives one click, not one per step.
        ui.Step(3);
        Assert.Equal(1, store);
        menu["Store"].interactable = false;
        // Lets go of A in case it was used, so the Submit below is the only press that could reach
        // the disabled button.
        ui.host.Input.SetButton("A", false);
        ui.Step();
        UiSystem.Submit(ui.engine);
        Assert.Equal(1, store);
    }

    [Fact]
    public void A_selected_toggle_flips_and_a_selected_slider_steps_with_the_arrows()
    {
        using var ui = new UiFixture();
        var toggle = UiFixture.Panel("Sound", ui.root, 200, 200, 80, 80).AddComponent(new Toggle());
        var slider = UiFixture.Element("Volume", ui.root, 200, 400, 400, 30).AddComponent(new Slider());
        // Sets the starting value without raising the change event.
        slider.SetValueWithoutNotify(0.5f);
        ui.Step();
        ui.events.SetSelected(toggle.sceneObject);
        UiSystem.Submit(ui.engine);
        Assert.True(toggle.isOn);
        ui.events.SetSelected(slider.sceneObject);
        ui.host.Input.Tap(Key.Right);
        ui.Step();
        // One press moves the slider by 0.1. The two presses to the left then bring it from 0.6 to
        // 0.4.
        Assert.Equal(0.6f, slider.value, 4);
        ui.host.Input.Tap(Key.Left);
        // The extra step lets the first tap end, so the next one counts as a new press.
        ui.Step(2);
        ui.host.Input.Tap(Key.Left);
        ui.Step(2);
        Assert.Equal(0.4f, slider.value, 4);
        // Left and right were spent on the value, so the selection did not move. Up is not used by
        // this slider and goes to the toggle above it.
        Assert.Equal(slider.sceneObject, ui.events.selected);
        ui.host.Input.Tap(Key.Up);
        ui.Step();
        Assert.Equal(toggle.sceneObject, ui.events.selected);
    }

    [Fact]
    public void Back_goes_to_the_screen_opened_last_and_gamepad_B_only_where_allowed()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        SceneObject menuScreen = UiFixture.Element("Menu", ui.root, 0, 0, 1920, 1080);
        var menuBack = menuScreen.AddComponent<BackAction>();
        menuBack.onBack.AddListener(() => log.Add("menu"));
        SceneObject gameplay = UiFixture.Element("Gameplay", ui.root, 0, 0, 1920, 1080);
        var close = UiFixture.Button("Pause", gameplay.transform, 1700, 40, 160, 100);
        close.onClick.AddListener(() => log.Add("pause button"));
        // Gameplay is opened after the menu, so its back action comes first. The properties are
        // set in the initialiser, before the component is attached.
        var gameBack = gameplay.AddComponent(new BackAction { button = close, gamepadBack = false });
        gameBack.onBack.AddListener(() => log.Add("gameplay"));
        ui.Step();
        ui.host.Input.Tap(Key.Escape);
        ui.Step();
        // Escape clicks the linked button first and then raises onBack. The menu below hears
        // nothing.
        Assert.Equal(new[] { "pause button", "gameplay" }, log);
        log.Clear();
        ui.host.Input.SetButton("B", true); // the hand brake while riding: not "back" here
        ui.Step(2);
        ui.host.Input.SetButton("B", false);
        ui.Step();
        // The refused B must not fall through to the menu underneath either.
        Assert.Empty(log);
        // With the later screen hidden the menu is the one opened last, and its gamepadBack was
        // left at the default, which lets B through.
        gameplay.SetActive(false);
        ui.Step();
        ui.host.Input.SetButton("B", true);
        ui.Step();
        Assert.Equal(new[] { "menu" }, log);
    }
}
