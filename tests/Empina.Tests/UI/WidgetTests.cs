/*
 * Checks button tints and slider values by feeding pointer positions to the fixture and stepping
 * frames. The button tests compare the stateTint left on the button's image, either settled with
 * no fade or halfway through one. The slider tests map a pointer position along a 200 unit wide
 * element to a value, and also set values from code. A pointer change is followed by a step before
 * its result is read.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using Xunit;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Tests.UI;

public class WidgetTests
{
    public enum State
    {
        Idle,
        Hovered,
        Pressed,
        Disabled,
        DisabledByGroup,
        TransitionOff,
    }

    [Theory]
    [InlineData(State.Idle, 1f, 1f)]
    [InlineData(State.Hovered, 0.9f, 1f)]
    [InlineData(State.Pressed, 0.7f, 1f)]
    [InlineData(State.Disabled, 0.5f, 0.4f)]
    [InlineData(State.DisabledByGroup, 0.5f, 0.4f)]
    [InlineData(State.TransitionOff, 1f, 1f)]
    public void A_button_tints_its_image_by_its_state(State state, float rgb, float alpha)
    {
        using var ui = new UiFixture();
        Button b = UiFixture.Button("B", ui.Root, 100, 100);
        // With no fade the tint reaches its target within the stepped frames, so the exact colour
        // can be compared.
        b.FadeDuration = 0f;
        b.HoverTint = new Color(0.9f, 0.9f, 0.9f);
        b.PressedTint = new Color(0.7f, 0.7f, 0.7f);
        b.DisabledTint = new Color(0.5f, 0.5f, 0.5f, 0.4f);
        UImage image = b.GetComponent<UImage>()!;
        switch (state)
        {
            case State.Hovered:
                ui.Host.Input.PointerHover(new Vector2(150, 150));
                break;
            case State.Pressed:
                ui.Host.Input.PointerDown(new Vector2(150, 150));
                break;
            case State.Disabled:
                b.Interactable = false;
                break;
            case State.DisabledByGroup:
                // The group sits on the button's own object and the button's Interactable is left
                // alone, so the disabled tint comes from the group.
                b.SceneObject.AddComponent(new CanvasGroup { Interactable = false });
                break;
            case State.TransitionOff:
                b.ColorTransition = false;
                // The pointer is held down here too, so the plain white tint shows that the
                // transition is off and not that the button is idle.
                ui.Host.Input.PointerDown(new Vector2(150, 150));
                break;
        }
        ui.Step(2);
        Assert.Equal(new Color(rgb, rgb, rgb, alpha), image.stateTint);
    }

    [Fact]
    public void A_tint_fades_over_its_duration_in_real_time()
    {
        using var ui = new UiFixture();
        Button b = UiFixture.Button("B", ui.Root, 100, 100);
        b.PressedTint = new Color(0.5f, 0.5f, 0.5f);
        b.FadeDuration = 0.2f;
        ui.Step();
        Time.TimeScale = 0f; // paused: the menu still answers
        ui.Host.Input.PointerDown(new Vector2(150, 150));
        ui.Step(6); // a tenth of a second: half way
        float mid = b.GetComponent<UImage>()!.stateTint.R;
        ui.Step(6);
        float end = b.GetComponent<UImage>()!.stateTint.R;
        // The time scale is static, so it is put back before the asserts; a failing one would
        // otherwise leave time stopped for later tests.
        Time.TimeScale = 1f;
        // Twelve frames make up the 0.2 seconds. After six the tint is halfway from 1 to 0.5,
        // which is 0.75.
        Assert.Equal(0.75f, mid, 2);
        Assert.Equal(0.5f, end, 4);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 250f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 250f, 0.75f)]
    [InlineData(SliderDirection.LeftToRight, 20f, 0f)]
    [InlineData(SliderDirection.LeftToRight, 900f, 1f)]
    public void A_slider_follows_the_pointer_while_pressed(SliderDirection direction, float x, float expected)
    {
        using var ui = new UiFixture();
        SceneObject o = UiFixture.Element("Volume", ui.Root, 200, 500, 200, 40);
        var slider = o.AddComponent(new Slider { Direction = direction });
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);
        ui.Step();
        // The slider spans x 200 to 400, so 300 is the middle and gives 0.5 in either direction.
        ui.Host.Input.PointerDown(new Vector2(300, 520));
        ui.Step();
        Assert.Equal(0.5f, slider.Value, 4);
        // The pointer is still held, so this is a drag. At 250 it is a quarter along, giving 0.25,
        // or 0.75 from right to left; 20 and 900 lie outside the element and end at 0 and 1.
        ui.Host.Input.PointerDown(new Vector2(x, 520));
        ui.Step();
        ui.Host.Input.PointerUp();
        ui.Step();
        Assert.Equal(expected, slider.Value, 4);
        // The press and the drag each raise one change, and the release raises none.
        Assert.Equal(expected == 0.5f ? 1 : 2, changes.Count);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_keeps_its_value_and_its_fill_follows_the_value()
    {
        using var ui = new UiFixture();
        SceneObject o = UiFixture.Element("Switch", ui.Root, 200, 500, 200, 40);
        var fill = UiFixture.Element("Fill", o.Transform, 0, 0, 200, 40).AddComponent(new UImage { Type = ImageType.Filled });
        var slider = o.AddComponent(new Slider { FillImage = fill, Interactable = false, MaxValue = 4f });
        slider.SetValueWithoutNotify(1f);
        // The fill follows at once, without a step or an event: 1 of 4 is 0.25.
        Assert.Equal(0.25f, fill.FillAmount, 4);
        ui.Step();
        // An interactable slider would go to 0.95 × 4 = 3.8 here.
        ui.Click(new Vector2(390, 520));
        Assert.Equal(1f, slider.Value);
        // Not being interactable stops the pointer only; code can still set the value. NaN ends at
        // 0 and 9 is held to the maximum of 4.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
        slider.Value = 9f;
        Assert.Equal(4f, slider.Value);
        Assert.Equal(1f, fill.FillAmount);
    }
}
