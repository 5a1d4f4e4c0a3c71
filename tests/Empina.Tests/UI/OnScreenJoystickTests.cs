/*
 * Checks that a finger on OnScreenJoystick drives the static VirtualJoystick axes and that they
 * return to zero when the finger lifts or the joystick is switched off. Touches are scripted by
 * finger id and handled in the next Step.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.UI;

public class OnScreenJoystickTests
{
    // The joystick's area is 300 × 300 with its centre at (300, 800): a radius of 150.
    [Theory]
    [InlineData(300f, 800f, 0f, 0f)]
    [InlineData(375f, 800f, 0.5f, 0f)]
    [InlineData(300f, 950f, 0f, -1f)]
    [InlineData(300f, 650f, 0f, 1f)]
    [InlineData(150f, 800f, -1f, 0f)]
    [InlineData(600f, 800f, 1f, 0f)]
    [InlineData(450f, 950f, 0.7071f, -0.7071f)]
    public void A_finger_on_the_joystick_sets_the_virtual_axes(float x, float y, float h, float v)
    {
        using var ui = new UiFixture();
        SceneObject area = UiFixture.Panel("Joystick", ui.Root, 150, 650, 300, 300);
        var stick = area.AddComponent<OnScreenJoystick>();
        ui.Step();
        // The finger lands on the centre first and the same id is then moved, because a touch
        // starting at x = 600 would miss the area, which ends at 450.
        ui.Host.Input.PointerDown(new Vector2(300f, 800f), 1001);
        ui.Step();
        ui.Host.Input.PointerDown(new Vector2(x, y), 1001);
        ui.Step();
        // The offset is divided by the radius and its length held to 1. At x = 375 that is 75 /
        // 150 = 0.5; at (450, 950) both parts are 150, giving 0.7071 each. Screen y grows
        // downwards, so Vertical has the opposite sign.
        Assert.Equal(h, VirtualJoystick.GetAxis("Horizontal"), 3);
        Assert.Equal(v, VirtualJoystick.GetAxis("Vertical"), 3);
        Assert.True(stick.IsHeld);
        // The gamepad's axes of the same names are untouched.
        Assert.Equal(0f, Empina.Platform.Input.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Empina.Platform.Input.Input.GetAxis("Vertical"));
        ui.Host.Input.PointerUp(1001);
        ui.Step();
        Assert.Equal(0f, VirtualJoystick.GetAxis("Horizontal"));
        Assert.Equal(0f, VirtualJoystick.GetAxis("Vertical"));
    }

    [Fact]
    public void Switching_the_joystick_off_mid_drag_puts_the_axes_at_rest_and_a_second_finger_is_ignored()
    {
        using var ui = new UiFixture();
        SceneObject area = UiFixture.Panel("Joystick", ui.Root, 150, 650, 300, 300);
        var knob = UiFixture.Panel("Knob", area.Transform, 0, 0, 80, 80).GetComponent<UiRect>()!;
        knob.Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(80, 80));
        area.AddComponent(new OnScreenJoystick { Knob = knob });
        ui.Step();
        // 120 right of the centre gives 120 / 150 = 0.8, and the knob follows by the same 120.
        ui.Host.Input.PointerDown(new Vector2(420f, 800f), 1001);
        ui.Step();
        Assert.Equal(0.8f, VirtualJoystick.GetAxis("Horizontal"), 3);
        Assert.Equal(new Vector2(120f, 0f), knob.AnchoredPosition);
        // If this finger were obeyed, Vertical would become 100 / 150.
        ui.Host.Input.PointerDown(new Vector2(300f, 700f), 1002);
        ui.Step();
        Assert.Equal(0.8f, VirtualJoystick.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, VirtualJoystick.GetAxis("Vertical"), 3);
        area.SetActive(false);
        // No Step comes between: deactivating must itself reset the axes and the knob.
        Assert.Equal(0f, VirtualJoystick.GetAxis("Horizontal"));
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);
    }
}
