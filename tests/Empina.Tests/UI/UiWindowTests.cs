/*
 * Draws canvases in a 960×540 window and checks the colours of the last frame. Each test builds
 * its scene in a headless host, passes the engine to WindowHost.Run for three frames with a
 * Capture as renderer, and reads the pixels once the run has returned. Canvas positions are in
 * 1920×1080 units, so a sample point is half its canvas coordinate. Captured rows count down from
 * the top, while texture rows count up from the bottom.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Hosting;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using Empina.Tests.Window;
using Xunit;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Tests.UI;

/// <summary>Draws a canvas in a real window (a virtual X display here) and reads back what it shows.</summary>
[Collection("Window")]
public class UiWindowTests
{
    /// <summary>
    /// Draws the canvas and then copies the screen on each frame. Pixels, Width and Height are
    /// replaced together, so after the run they describe the last frame only.
    /// </summary>
    private sealed class Capture : IFrameRenderer
    {
        public Color32[] Pixels = Array.Empty<Color32>();
        public int Width;
        public int Height;
        public int Frames;

        public void Render(Engine engine, int w, int h)
        {
            UiSystem.Draw(engine, w, h);
            Frames++;
            // The copy has to follow the draw, or it would miss what this frame drew.
            Pixels = UiRenderer.CaptureScreen(out Width, out Height);
        }

        public void Dispose() => UiSystem.ReleaseDeviceResources();

        /// <summary>
        /// Pixels are stored row by row, so (250, 110) at width 960 is index 110 × 960 + 250 =
        /// 105850. Fractions are cut off, and x must stay below Width or the index runs into the
        /// next row.
        /// </summary>
        public Color32 At(float x, float y) => Pixels[(int)y * Width + (int)x];

        /// <summary>Pixels of a window rectangle that pass a test, and the topmost row that has one.</summary>
        public (int count, int top) Count(float x0, float y0, float x1, float y1, Func<Color32, bool> test)
        {
            int n = 0;
            // Stays at int.MaxValue when no pixel passes, which goes with a count of 0. The right
            // and bottom edges of the rectangle are left out.
            int top = int.MaxValue;
            for (int y = (int)y0; y < (int)y1; y++)
            {
                for (int x = (int)x0; x < (int)x1; x++)
                {
                    if (test(At(x, y)))
                    {
                        n++;
                        top = Math.Min(top, y);
                    }
                }
            }
            return (n, top);
        }
    }

    private static SceneObject Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Place(UiRect.Anchor.TopLeft, new Vector2(x, y), new Vector2(w, h));
        return o;
    }

    [WindowFact]
    public void A_canvas_draws_panels_sprites_and_outlined_accented_text_in_a_window()
    {
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("ui", () => { }) } });
        host.LoadScene(0);
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        // This grey comes to about 77 to 89 of 255 per channel, so the white and dark tests
        // further down count none of the bare backdrop.
        Box("Backdrop", canvasObj.Transform, 0, 0, 1920, 1080).AddComponent(new UImage { Color = new Color(0.3f, 0.3f, 0.35f) });
        Box("Red", canvasObj.Transform, 100, 100, 200, 200).AddComponent(new UImage { Color = Color.Red, CornerRadius = 30 });
        var tex = new Texture2D(8, 8, "green");
        tex.Fill(new Color32(0, 255, 0, 255));
        for (int x = 0; x < 8; x++)
        {
            tex.SetPixel(x, 7, new Color32(0, 0, 255, 255)); // the top row, since rows start at the bottom
        }
        tex.Apply();
        Box("Sprite", canvasObj.Transform, 400, 100, 200, 200).AddComponent(new UImage { Sprite = new Sprite(tex) });
        Box("Bar", canvasObj.Transform, 700, 100, 400, 60).AddComponent(new UImage { Color = Color.White, Type = ImageType.Filled, FillAmount = 0.25f });
        // Only the text and the x position differ between the two labels, so any difference in
        // their pixel counts comes from the accent.
        TextLabel Text(string name, string text, float x) => Box(name, canvasObj.Transform, x, 500, 300, 300)
            .AddComponent(new TextLabel { Text = text, FontSize = 200, Bold = true, Outline = true, OutlineWidth = 8, Color = Color.White });
        Text("Plain", "E", 100);
        Text("Accent", "É", 500);
        var capture = new Capture();
        int code = WindowHost.Run(host.Engine, new WindowOptions { Width = 960, Height = 540, Vsync = false, Frames = 3 }, () => capture);
        Assert.Equal(0, code);
        Assert.Equal(3, capture.Frames);
        Assert.Equal(960, capture.Width);
        Assert.False(FontLibrary.Regular.IsBuiltIn);

        // Canvas units are halved on this 960×540 window.
        Color32 red = capture.At(100, 100);
        Assert.True(red.R > 240 && red.G < 20 && red.B < 20, $"red panel shows {red}");
        // The panel starts at pixel 50 and its radius of 30 units is 15 pixels, so the arc's
        // centre is (65, 65). The point (52, 52) lies about 18 pixels from it, outside the arc,
        // and must show the backdrop.
        Color32 corner = capture.At(52, 52);
        Assert.True(corner.R < 120, $"the rounded corner is cut away, shows {corner}");
        Color32 sprite = capture.At(250, 110);
        // The sprite covers 100 pixels with 8 texels, 12.5 pixels each. Row 52 falls in the blue
        // top texel row (50 to 62.5) and row 110 well inside the green.
        Color32 spriteTop = capture.At(250, 52);
        Assert.True(sprite.G > 240 && sprite.R < 20, $"sprite shows {sprite}");
        Assert.True(spriteTop.B > 240 && spriteTop.G < 20, $"sprite's top row shows {spriteTop}");
        // A quarter of the 400 unit bar is filled, which is pixels 350 to 400 of 350 to 550. So x
        // 360 is filled and 420 is empty.
        Assert.True(capture.At(360, 65).R > 240, "filled part of the bar");
        Assert.True(capture.At(420, 65).R < 120, "empty part of the bar");

        static bool White(Color32 c) => c.R > 230 && c.G > 230 && c.B > 230;
        static bool Dark(Color32 c) => c.R < 30 && c.G < 30 && c.B < 30;
        (int plainWhite, int plainTop) = capture.Count(50, 250, 200, 400, White);
        (int accentWhite, int accentTop) = capture.Count(250, 250, 400, 400, White);
        (int plainDark, _) = capture.Count(50, 250, 200, 400, Dark);
        Assert.True(plainWhite > 500, $"the glyph E has {plainWhite} white pixels");
        Assert.True(plainDark > 200, $"the outline has {plainDark} dark pixels");
        Assert.True(accentWhite > plainWhite + 50, $"É ({accentWhite}) shows more than E ({plainWhite})");
        // Rows grow downwards, so the smaller row is the higher one.
        Assert.True(accentTop < plainTop - 5, $"É's accent (row {accentTop}) sits above E's top (row {plainTop})");
    }

    [WindowFact]
    public void A_big_see_through_panel_blends_like_a_small_one_and_text_after_it_still_draws()
    {
        using var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("ui", () => { }) } });
        host.LoadScene(0);
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        // White makes the blend easy to work out: each channel becomes 0.75 of the glass colour
        // plus 0.25.
        Box("Backdrop", canvasObj.Transform, 0, 0, 1920, 1080).AddComponent(new UImage { Color = new Color(1f, 1f, 1f) });
        var glass = new Color(0.1f, 0.2f, 0.6f, 0.75f);
        // Big enough to draw with the plain program, and a small one of the same colour drawn with the shared one.
        Box("Dialog", canvasObj.Transform, 100, 100, 1200, 800).AddComponent(new UImage { Color = glass, CornerRadius = 60 });
        Box("Chip", canvasObj.Transform, 1500, 100, 120, 120).AddComponent(new UImage { Color = glass, CornerRadius = 10 });
        Box("Label", canvasObj.Transform, 200, 300, 600, 300)
            .AddComponent(new TextLabel { Text = "E", FontSize = 240, Bold = true, Color = new Color(1f, 0.9f, 0f) });
        var capture = new Capture();
        int code = WindowHost.Run(host.Engine, new WindowOptions { Width = 960, Height = 540, Vsync = false, Frames = 3 }, () => capture);
        Assert.Equal(0, code);

        // Canvas units are halved on this 960×540 window.
        Color32 big = capture.At(400, 400);
        // The middle of the chip, which covers pixels 750 to 810 across and 50 to 110 down. The
        // sample for the big panel at (400, 400) lies below the label, so no text disturbs it.
        Color32 small = capture.At(780, 80);
        // For the glass colour, red 0.1 gives 0.325 × 255, rounded to 83, and green 0.2 gives 102.
        static int Expected(float c) => (int)MathF.Round((0.75f * c + 0.25f) * 255f);
        foreach ((Color32 px, string what) in new[] { (big, "big panel"), (small, "small panel") })
        {
            // Three steps of 255 are allowed per channel for rounding in the drawing.
            Assert.True(Math.Abs(px.R - Expected(glass.R)) <= 3 && Math.Abs(px.G - Expected(glass.G)) <= 3 && Math.Abs(px.B - Expected(glass.B)) <= 3,
                $"the {what} shows {px}, not the blend of its colour over white");
        }
        // The radius is 30 pixels here, with the arc's centre at (80, 80). The point (52, 52) is
        // about 40 pixels away, so the white backdrop must show.
        Assert.True(capture.At(52, 52).R > 250, $"the big panel's rounded corner is cut away, shows {capture.At(52, 52)}");
        (int yellow, _) = capture.Count(100, 150, 400, 300, c => c.R > 230 && c.G > 200 && c.B < 60);
        // A glyph drawn without its distance field would fill its whole quad (about 9,500 pixels here).
        Assert.True(yellow > 1000 && yellow < 6000, $"the label over the big panel has {yellow} yellow pixels");
    }
}
