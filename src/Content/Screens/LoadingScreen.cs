/*
 * Composes a cover for the whole canvas out of a vignette, the logo, a line of text, a bar and a
 * turning wheel, all of them children of the one element it returns. Build only lays the parts
 * out: showing and hiding the result is left to the caller, and the festive flag changes nothing
 * but the colour of the bar's fill and the wheel.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using A = Empina.Platform.UI.UiRect.Anchor;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Content.Screens;

/// <summary>The loading screen shown while the next scene is built: the logo and the loading line over the night colour.</summary>
public static class LoadingScreen
{
    public static SceneObject Build(Transform canvas, bool festive = false)
    {
        SceneObject screen = UiKit.Screen(canvas, "LoadingScreen", Palette.Night);
        UImage vignette = UiKit.Image("Vignette", screen.Transform, Palette.Ink.WithAlpha(0.85f), UiArt.Vignette);
        UiKit.R(vignette).Stretch();
        SceneObject logo = Logo.Build(screen.Transform, 190f);
        UiKit.At(logo, A.Center, new Vector2(0f, -80f), new Vector2(720f, 190f));
        TextLabel text = UiKit.Label("Text", screen.Transform, "loading_text", TextSize.Heading, Color.White, TextAlign.Center, bold: true, outline: true);
        UiKit.R(text).Place(A.Center, new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(800f, 70f));
        var bar = new SceneObject("Bar", screen.Transform);
        UiKit.At(bar, A.Center, new Vector2(0f, 190f), new Vector2(520f, 22f));
        bar.AddComponent(new UImage { Color = Palette.Ink.WithAlpha(0.9f), CornerRadius = 11f });
        UImage fill = UiKit.Image("Fill", bar.Transform, festive ? Palette.XmasRed : Palette.Orange);
        fill.CornerRadius = 11f;
        // The inset of 3 on each side leaves a fill of 514 by 16 inside the bar of 520 by 22, so a
        // dark rim stays visible.
        UiKit.R(fill).Stretch(3f, 3f, 3f, 3f);
        fill.Type = ImageType.Filled;
        // Nothing here moves this value later: the bar stands at 85 percent and the wheel carries
        // the motion.
        fill.FillAmount = 0.85f;
        // A wheel that turns while the next scene is made.
        UImage wheel = UiKit.IconImage("Spinner", screen.Transform, Icon.Restart, festive ? Palette.XmasRed : Palette.Orange);
        UiKit.At(wheel, A.Center, new Vector2(0f, 270f), new Vector2(72f, 72f));
        wheel.SceneObject.AddComponent(new Game.Ui.SpinImage { rotationSpeed = 220f });
        return screen;
    }
}
