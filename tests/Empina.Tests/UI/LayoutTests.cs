/*
 * Checks the UI layout from the pure rectangle formula up to a clickable button. UiRect.Compute is
 * tested alone with numbers; the other tests build scene objects under a UiFixture and read the
 * results. Positions grow rightwards and downwards, rectangles are in canvas units, and
 * ScaleFactor converts them to screen pixels. Changes are followed by ui.Step() before a Rect is
 * read, because the step brings the layout up to date.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.UI;
using Xunit;

namespace Empina.Tests.UI;

public class LayoutTests
{
    // Parent (100, 50, 800 × 400). Columns: anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 200f, 100f, 110f, 70f, 200f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 400f, 200f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -20f, -30f, 100f, 60f, 780f, 360f, 100f, 60f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 800f, 400f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 5f, -5f, -40f, -20f, 125f, 55f, 760f, 380f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, 0f, 80f, 100f, 360f, 800f, 80f)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 300f, 50f, 400f, 200f)]
    public void Anchors_pivot_position_and_size_give_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        var parent = new Rect(100f, 50f, 800f, 400f);
        // Size is the anchor span times the parent's size plus sizeDelta; the pivot picks the
        // point within both the span and the rectangle that the position joins. Fifth row: width
        // 800 - 40 = 760, and x = 100 + 0.5 × 800 + 5 - 0.5 × 760 = 125.
        Rect r = UiRect.Compute(parent, new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(pivotX, pivotY), new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Theory]
    [InlineData(1920, 1080, 1f, 1920f, 1080f)]
    [InlineData(1280, 720, 0.6667f, 1920f, 1080f)]
    [InlineData(3840, 2160, 2f, 1920f, 1080f)]
    [InlineData(1440, 1080, 0.866f, 1662.8f, 1247.1f)]
    [InlineData(2560, 1080, 1.1547f, 2217.0f, 935.3f)]
    [InlineData(1, 1, 0.000694f, 1440f, 1440f)]
    public void The_canvas_scales_the_reference_resolution_to_the_screen(int sw, int sh, float scale, float cw, float ch)
    {
        using var ui = new UiFixture(sw, sh);
        // The expected scale is the geometric mean of the two ratios to 1920 × 1080. For 1440 ×
        // 1080 that is √(0.75 × 1) = 0.866, and the canvas is 1440 / 0.866 ≈ 1662.8 wide.
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
        Assert.Equal(cw, ui.Canvas.Size.X, 0);
        Assert.Equal(ch, ui.Canvas.Size.Y, 0);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1440, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void A_corner_anchored_button_stays_inside_the_screen_and_takes_clicks_at_any_aspect(int sw, int sh)
    {
        using var ui = new UiFixture(sw, sh);
        var o = new SceneObject("Pause", ui.Root);
        o.AddComponent<UiRect>().Place(UiRect.Anchor.BottomRight, new Vector2(-20f, -20f), new Vector2(160f, 120f));
        o.AddComponent(new Image());
        int clicks = 0;
        o.AddComponent(new Button()).OnClick.AddListener(() => clicks++);
        var stretched = new SceneObject("Bar", ui.Root);
        stretched.AddComponent<UiRect>().Stretch(40f, 20f, 40f, 980f);
        ui.Step();
        Rect r = o.GetComponent<UiRect>()!.Rect;
        float s = ui.Canvas.ScaleFactor;
        // Rect is in canvas units, so multiplying by the scale gives pixels. The 20-unit margin
        // shrinks with it: about 17.3 pixels at 1440 × 1080.
        Assert.Equal(sw - 20f * s, r.XMax * s, 1);
        Assert.Equal(sh - 20f * s, r.YMax * s, 1);
        Rect bar = stretched.GetComponent<UiRect>()!.Rect;
        // The left and right margins of 40 together take 80 units off the canvas width.
        Assert.Equal(ui.Canvas.Size.X - 80f, bar.Width, 1);
        // Clicks are given in pixels. This point lies 40 units in from the corner, thus 20 units
        // inside the button's right and bottom edges.
        ui.Click(new Vector2(sw - 40f * s, sh - 40f * s));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Children_follow_their_parent_when_it_moves_or_the_screen_changes()
    {
        using var ui = new UiFixture();
        var panel = new SceneObject("Panel", ui.Root);
        UiRect pr = panel.AddComponent<UiRect>().Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(600f, 400f));
        var child = new SceneObject("Child", panel.Transform);
        UiRect cr = child.AddComponent<UiRect>().Place(UiRect.Anchor.TopRight, new Vector2(-10f, 10f), new Vector2(50f, 50f));
        ui.Step();
        // The centred panel spans x 660-1260 and y 340-740 on a 1920 × 1080 canvas. The child's
        // right edge is 10 short of 1260, so x = 1250 - 50 = 1200, and its top is 340 + 10.
        Assert.Equal(new Rect(1200f, 350f, 50f, 50f), cr.Rect);
        pr.AnchoredPosition = new Vector2(100f, 0f);
        ui.Step();
        Assert.Equal(new Rect(1300f, 350f, 50f, 50f), cr.Rect);
        UiSystem.SetScreenSize(ui.Engine, 2560, 1080);
        ui.Step();
        // Canvas centre, plus the panel's shift of 100 and half width of 300, minus the child's
        // width and margin of 60. The panel's new position must survive the resize.
        Assert.Equal(ui.Canvas.Size.X / 2f + 100f + 300f - 60f, cr.Rect.X, 2);
    }

    [Fact]
    public void A_value_that_is_not_a_number_is_ignored_with_a_warning()
    {
        using var ui = new UiFixture();
        var o = new SceneObject("Box", ui.Root);
        UiRect r = o.AddComponent<UiRect>().Place(UiRect.Anchor.TopLeft, new Vector2(10f, 10f), new Vector2(50f, 50f));
        // Only X is invalid, yet the whole assignment is refused: the expected rectangle keeps y
        // at 10 instead of taking the 3.
        r.AnchoredPosition = new Vector2(float.NaN, 3f);
        ui.Step();
        Assert.Equal(new Rect(10f, 10f, 50f, 50f), r.Rect);
        Assert.True(ui.Host.Log.ContainsPart(LogLevel.Warning, "not a number"));
    }
}
