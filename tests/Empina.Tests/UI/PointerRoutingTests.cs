/*
 * Checks which element a pointer reaches and which events it then gets: clicks, presses, hover and
 * holds by several fingers. Each test lays out elements in a fresh UiFixture, scripts pointer
 * positions, steps frames so they are handled, and compares what listeners recorded with the
 * expected order. Calling PointerDown again for a pointer that is already down moves it, and
 * several tests use this for dragging. UiSystem.HitTest is asked directly where only the geometry
 * matters.
 */
using System.Numerics;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.UI;
using Xunit;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Tests.UI;

public class PointerRoutingTests
{
    public enum Overlap
    {
        LaterSiblingOnTop,
        TopInactive,
        TopNotRaycastTarget,
        TopGraphicDisabled,
        RaycastPanelWithoutHandlerBlocks,
        LabelOverButton,
        ChildImageBubblesToButton,
        HigherSortOrderCanvasWins,
        GroupLetsPointersThrough,
        DisabledButtonStillBlocks,
        PointerOutsideEverything,
    }

    /// <summary>Button "Low" lies under whatever the case puts on top at the same place; the pointer presses the middle.</summary>
    [Theory]
    [InlineData(Overlap.LaterSiblingOnTop, "High")]
    [InlineData(Overlap.TopInactive, "Low")]
    [InlineData(Overlap.TopNotRaycastTarget, "Low")]
    [InlineData(Overlap.TopGraphicDisabled, "Low")]
    [InlineData(Overlap.RaycastPanelWithoutHandlerBlocks, "")]
    [InlineData(Overlap.LabelOverButton, "Low")]
    [InlineData(Overlap.ChildImageBubblesToButton, "Low")]
    [InlineData(Overlap.HigherSortOrderCanvasWins, "Front")]
    [InlineData(Overlap.GroupLetsPointersThrough, "Low")]
    [InlineData(Overlap.DisabledButtonStillBlocks, "")]
    [InlineData(Overlap.PointerOutsideEverything, "")]
    public void A_click_reaches_the_topmost_element_that_takes_pointers(Overlap layout, string expected)
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        // Makes a button record its own name when clicked and hands it back, so a case can go on
        // changing it in the same expression.
        Button Track(Button b)
        {
            b.OnClick.AddListener(() => clicks.Add(b.Name));
            return b;
        }
        Button low = Track(UiFixture.Button("Low", ui.Root, 100, 100, 300, 200));
        // The middle of Low, which spans 100 to 400 by 100 to 300. The elements added by the cases
        // cover this point too, so only the routing rules decide who is clicked.
        Vector2 at = new(250, 200);
        switch (layout)
        {
            case Overlap.LaterSiblingOnTop:
                Track(UiFixture.Button("High", ui.Root, 150, 150, 300, 200));
                break;
            case Overlap.TopInactive:
                // Being inactive takes the whole object out of the hit test, so the pointer falls
                // through to Low.
                Track(UiFixture.Button("High", ui.Root, 150, 150, 300, 200)).SceneObject.SetActive(false);
                break;
            case Overlap.TopNotRaycastTarget:
                {
                    Button high = Track(UiFixture.Button("High", ui.Root, 150, 150, 300, 200));
                    // High is still drawn and still interactable; only its image stops catching
                    // pointers.
                    high.GetComponent<UImage>()!.RaycastTarget = false;
                    break;
                }
            case Overlap.TopGraphicDisabled:
                {
                    Button high = Track(UiFixture.Button("High", ui.Root, 150, 150, 300, 200));
                    high.GetComponent<UImage>()!.Enabled = false;
                    break;
                }
            case Overlap.RaycastPanelWithoutHandlerBlocks:
                // The panel has no click handler but still catches the pointer. It is a sibling of
                // Low and not its child, so the click does not pass on to Low.
                UiFixture.Panel("Popup", ui.Root, 0, 0, 1920, 1080);
                break;
            case Overlap.LabelOverButton:
                {
                    // The text fills the whole button, so there is no bare spot to press; the
                    // button must get the click all the same.
                    SceneObject label = UiFixture.Element("Text", low.Transform, 0, 0, 300, 200);
                    label.AddComponent(new TextLabel { Text = "Press" });
                    break;
                }
            case Overlap.ChildImageBubblesToButton:
                // The icon covers 200 to 300 by 150 to 250 and has no handler, so the click goes
                // up to its parent, Low. This is the counterpart of the popup case, where no
                // parent handles it.
                UiFixture.Panel("Icon", low.Transform, 100, 50, 100, 100);
                break;
            case Overlap.HigherSortOrderCanvasWins:
                {
                    var front = new SceneObject("FrontCanvas");
                    front.AddComponent<Canvas>().SortOrder = 5;
                    Track(UiFixture.Button("Front", front.Transform, 200, 150, 100, 100));
                    // Made after the front canvas, so a later canvas of lower order would otherwise draw on top.
                    var back = new SceneObject("BackCanvas");
                    back.AddComponent<Canvas>().SortOrder = 1;
                    Track(UiFixture.Button("Back", back.Transform, 200, 150, 100, 100));
                    break;
                }
            case Overlap.GroupLetsPointersThrough:
                {
                    Button high = Track(UiFixture.Button("High", ui.Root, 150, 150, 300, 200));
                    // The group switches off pointer hits for High without touching the button or
                    // its image.
                    high.SceneObject.AddComponent(new CanvasGroup { BlocksRaycasts = false });
                    break;
                }
            case Overlap.DisabledButtonStillBlocks:
                // Not the same as switching off the graphic: a button that is not interactable
                // raises no click, yet still keeps the pointer from Low.
                Track(UiFixture.Button("High", ui.Root, 150, 150, 300, 200)).Interactable = false;
                break;
            case Overlap.PointerOutsideEverything:
                at = new Vector2(1800, 1000);
                break;
        }
        ui.Step();
        ui.Click(at);
        // The whole list is compared, so a second button clicked by the same press fails the test
        // as well. An empty expected name stands for no click at all.
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, clicks);
    }

    public enum Gesture
    {
        DownAndUpOnA,
        DragFromAToB,
        DragFromAToNothing,
        DragOffAndBack,
        DownOnNothingUpOnA,
    }

    /// <summary>
    /// The object under the first press owns the gesture. Dragging from A to B sends Up to A,
    /// nothing to B, and no click. Leaving A and coming back before lifting still clicks, and a
    /// press that began on nothing gives A no events even when it ends there.
    /// </summary>
    [Theory]
    [InlineData(Gesture.DownAndUpOnA, "Down:A Up:A Click:A")]
    [InlineData(Gesture.DragFromAToB, "Down:A Up:A")]
    [InlineData(Gesture.DragFromAToNothing, "Down:A Up:A")]
    [InlineData(Gesture.DragOffAndBack, "Down:A Up:A Click:A")]
    [InlineData(Gesture.DownOnNothingUpOnA, "")]
    public void Up_goes_to_the_pressed_object_and_a_click_needs_down_and_up_on_it(Gesture gesture, string expected)
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        SceneObject a = UiFixture.Panel("A", ui.Root, 100, 100, 200, 100);
        SceneObject b = UiFixture.Panel("B", ui.Root, 500, 100, 200, 100);
        foreach (SceneObject o in new[] { a, b })
        {
            // Both panels write to one log, so the expected text fixes the order of events across
            // them as well as which object got them.
            var trigger = o.AddComponent<PointerEvents>();
            trigger.Add(PointerEventKind.Down, _ => log.Add("Down:" + o.Name));
            trigger.Add(PointerEventKind.Up, _ => log.Add("Up:" + o.Name));
            trigger.Add(PointerEventKind.Click, _ => log.Add("Click:" + o.Name));
        }
        ui.Step();
        Vector2 onA = new(200, 150);
        Vector2 onB = new(600, 150);
        Vector2 nothing = new(1500, 900);
        ScriptedInputPath(ui, gesture switch
        {
            Gesture.DownAndUpOnA => new[] { onA },
            Gesture.DragFromAToB => new[] { onA, onB },
            Gesture.DragFromAToNothing => new[] { onA, nothing },
            Gesture.DragOffAndBack => new[] { onA, nothing, onA },
            _ => new[] { nothing, onA },
        });
        Assert.Equal(expected, string.Join(" ", log));
    }

    /// <summary>Presses at the first point, moves through the rest a frame each, lifts at the last.</summary>
    private static void ScriptedInputPath(UiFixture ui, Vector2[] path)
    {
        // Each point gets its own frame; without that, a drag off and back would never be seen
        // away from A.
        foreach (Vector2 p in path)
        {
            ui.Host.Input.PointerDown(p);
            ui.Step();
        }
        // The lift names no position, so it happens where the pointer was last.
        ui.Host.Input.PointerUp();
        ui.Step();
    }

    [Fact]
    public void A_tap_within_one_frame_still_clicks()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        UiFixture.Button("Tap", ui.Root, 100, 100).OnClick.AddListener(() => clicks++);
        ui.Step();
        ui.Host.Input.PointerDown(new Vector2(150, 150));
        // Down and up both arrive before the next Step, so by then the pointer is already up. The
        // press must still be noticed, and must count as one click.
        ui.Host.Input.PointerUp();
        ui.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hover_enters_and_exits_the_chain_of_parents_once()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        // The button spans 100 to 500 by 100 to 300 and the icon fills its top left 100 by 100, so
        // the first point lies on both and the second on the button alone.
        SceneObject button = UiFixture.Panel("Button", ui.Root, 100, 100, 400, 200);
        button.AddComponent(new EventRecorder(log));
        SceneObject icon = UiFixture.Panel("Icon", button.Transform, 0, 0, 100, 100);
        icon.AddComponent(new EventRecorder(log));
        ui.Step();
        ui.Host.Input.PointerHover(new Vector2(150, 150)); // on the icon, inside the button
        ui.Step();
        ui.Host.Input.PointerHover(new Vector2(400, 250)); // on the button only
        ui.Step();
        ui.Host.Input.PointerHover(new Vector2(1500, 900)); // off both
        ui.Step();
        // Entering reports the inner element first, then its parent. Going from the icon to the
        // bare button only exits the icon: the button was hovered all along, so it gets neither an
        // exit nor a second enter.
        Assert.Equal("Enter:Icon Enter:Button Exit:Icon Exit:Button", string.Join(" ", log));
    }

    [Fact]
    public void Two_fingers_hold_two_touch_buttons_and_release_them_separately()
    {
        using var ui = new UiFixture();
        SceneObject gas = UiFixture.Panel("Accelerate", ui.Root, 1500, 700, 300, 300);
        UiButton_Vantor accelerate = gas.AddComponent<UiButton_Vantor>();
        SceneObject steer = UiFixture.Panel("Left", ui.Root, 100, 700, 300, 300);
        UiButton_Vantor left = steer.AddComponent<UiButton_Vantor>();
        ui.Step();
        // The ids 1001 and 1002 tell the fingers apart; each press and release belongs to the
        // finger with that id.
        ui.Host.Input.PointerDown(new Vector2(1650, 850), 1001);
        ui.Host.Input.PointerDown(new Vector2(250, 850), 1002);
        ui.Step();
        Assert.True(accelerate.isPressed);
        Assert.True(left.isPressed);
        // The steering finger slides off its button: it still holds until lifted.
        ui.Host.Input.PointerDown(new Vector2(900, 500), 1002);
        ui.Step();
        Assert.True(left.isPressed);
        // This finger lifts at (900, 500), outside both buttons. The release still goes to the
        // button it first pressed, and the other finger's button stays held.
        ui.Host.Input.PointerUp(1002);
        ui.Step();
        Assert.False(left.isPressed);
        Assert.True(accelerate.isPressed);
        ui.Host.Input.PointerUp(1001);
        ui.Step();
        Assert.False(accelerate.isPressed);
    }

    [Fact]
    public void A_pressed_button_looks_pressed_only_while_the_pointer_is_over_it()
    {
        using var ui = new UiFixture();
        Button b = UiFixture.Button("B", ui.Root, 100, 100);
        ui.Step();
        ui.Host.Input.PointerDown(new Vector2(150, 150));
        ui.Step();
        Assert.True(b.IsPressed);
        Assert.True(b.IsHovered);
        // Pressing also selects the button, so keyboard or gamepad navigation would go on from
        // here.
        Assert.Equal(b.SceneObject, ui.Events.Selected);
        ui.Host.Input.PointerDown(new Vector2(900, 900));
        ui.Step();
        // Unlike the touch buttons above, which hold until the finger lifts, IsPressed drops as
        // soon as the pointer leaves, even though it is still down.
        Assert.False(b.IsPressed);
        Assert.False(b.IsHovered);
        ui.Host.Input.PointerUp();
        ui.Step();
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_other_handlers_still_run()
    {
        // As the shipped game runs: without strict errors.
        using var ui = new UiFixture(strictErrors: false);
        // The expected message is announced before the click that causes it, and must match the
        // text logged, including the object's name.
        ui.Host.ExpectErrors("Pointer listener on 'Faulty' failed: System.InvalidOperationException: boom");
        SceneObject o = UiFixture.Panel("Faulty", ui.Root, 100, 100, 200, 100);
        var trigger = o.AddComponent<PointerEvents>();
        trigger.Add(PointerEventKind.Click, _ => throw new InvalidOperationException("boom"));
        int clicks = 0;
        // The throwing listener and this button sit on the same object, so one click goes to both.
        // A count of 1 shows that the exception ended only its own handler.
        o.AddComponent(new Button()).OnClick.AddListener(() => clicks++);
        ui.Step();
        ui.Click(new Vector2(150, 150));
        Assert.Equal(1, clicks);
        Assert.True(ui.Host.Log.ContainsPart(Empina.Platform.LogLevel.Error, "boom"));
    }

    [Theory]
    [InlineData(650f, 250f, "Card1")]
    [InlineData(1050f, 250f, "")]
    [InlineData(850f, 250f, "Card2")]
    public void A_mask_hides_what_lies_outside_it_from_pointers(float x, float y, string expected)
    {
        using var ui = new UiFixture();
        // The mask shows 600 to 900 across.
        SceneObject row = UiFixture.Element("Cards", ui.Root, 600, 200, 300, 100);
        row.AddComponent<RectMask>();
        var clicks = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The cards start at 600, 800 and 1000 and are 180 wide. Card3 therefore lies wholly
            // outside the mask, and a click at 1050 hits nothing. Card2 runs from 800 to 980 and
            // is cut at 900, but 850 is still inside.
            Button card = UiFixture.Button("Card" + (i + 1), row.Transform, i * 200 - 100 + 100, 0, 180, 100);
            card.OnClick.AddListener(() => clicks.Add(card.Name));
        }
        ui.Step();
        ui.Click(new Vector2(x, y));
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, clicks);
    }

    [Fact]
    public void A_rotated_and_scaled_element_is_hit_where_it_is_drawn()
    {
        using var ui = new UiFixture();
        SceneObject bar = UiFixture.Panel("Bar", ui.Root, 800, 500, 400, 40);
        // The bar keeps its place, 800 to 1200 by 500 to 540, but now turns and scales about its
        // middle instead of a corner.
        bar.GetComponent<UiRect>()!.Place(UiRect.Anchor.TopLeft, UiRect.Anchor.Center, new Vector2(1000, 520), new Vector2(400, 40));
        bar.Transform.LocalRotation = Empina.Platform.Maths.Rotation.Euler(0f, 0f, 90f);
        ui.Step();
        // Turned a quarter about its centre (1000, 520): now tall and thin.
        Assert.Equal(bar, UiSystem.HitTest(ui.Engine, new Vector2(1000, 380)));
        // Upright, the bar spans 980 to 1020 by 320 to 720. This point lay on it before the turn
        // and is now 130 left of its edge.
        Assert.Null(UiSystem.HitTest(ui.Engine, new Vector2(850, 520)));
        bar.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        bar.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        ui.Step();
        // Doubled in width only, the bar reaches from 600 to 1400, so 650 is a hit that the
        // unscaled bar, starting at 800, would miss. Its height is unchanged and ends at 540, so
        // the point at y = 560 misses.
        Assert.Equal(bar, UiSystem.HitTest(ui.Engine, new Vector2(650, 520)));
        Assert.Null(UiSystem.HitTest(ui.Engine, new Vector2(1000, 560)));
    }
}
