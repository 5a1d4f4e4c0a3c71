/*
 * Draws the name from two stacked text layers over a glow, with a bike on the left and a burger at
 * the top right. Every size, inset and outline is a fraction of the height passed in, so the
 * caller must place the returned element at that same height or the parts drift apart.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using A = Empina.Platform.UI.UiRect.Anchor;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Content.Screens;

/// <summary>The game's name drawn as its logo: slanted heavy letters with a deep shadow, a wheelie bike and a burger.</summary>
public static class Logo
{
    public const string Name = "EMPINA";

    /// <summary>Builds the logo filling the returned element; place it (about 3.4 times as wide as tall).</summary>
    public static SceneObject Build(Transform parent, float height = 200f)
    {
        var root = new SceneObject("Logo", parent);
        root.AddComponent(new UiRect());
        UImage glow = UiKit.Image("Glow", root.Transform, Palette.Orange.WithAlpha(0.45f), UiArt.Glow);
        UiKit.R(glow).Stretch(-height * 0.4f, -height * 0.5f, -height * 0.4f, -height * 0.5f);
        float size = height * 0.78f;
        // Adds the offset on one side and takes it off the other, so a layer moves without
        // changing size. The extra left inset, 110 at height 200, makes room for the bike.
        TextLabel Layer(string n, Color c, Vector2 offset, float outline, Color outlineColor)
        {
            TextLabel l = UiKit.Label(n, root.Transform, null, size, c, TextAlign.Center, bold: true, text: Name);
            UiKit.R(l).Stretch(height * 0.55f + offset.X, offset.Y, -offset.X, -offset.Y);
            l.Italic = true;
            l.Wrap = false;
            l.AutoSize = false;
            l.Outline = true;
            l.OutlineWidth = outline;
            l.OutlineColor = outlineColor;
            return l;
        }
        // Made before the face so that it lies beneath it; at height 200 it sits 14 lower and
        // shows as the letters' thickness.
        Layer("Depth", Palette.OrangeDeep, new Vector2(0f, height * 0.07f), size * 0.1f, Palette.Ink);
        Layer("Face", Palette.Gold, Vector2.Zero, size * 0.085f, Palette.OrangeDeep);
        UImage bike = UiKit.IconImage("Wheelie", root.Transform, Icon.Wheelie, Color.White);
        UiKit.At(bike, A.Left, new Vector2(0f, -height * 0.06f), new Vector2(height * 0.62f, height * 0.62f));
        UImage burger = UiKit.Image("Burger", root.Transform, Color.White, UiArt.Burger);
        UiKit.At(burger, A.TopRight, new Vector2(height * 0.1f, -height * 0.08f), new Vector2(height * 0.36f, height * 0.36f));
        burger.Transform.LocalRotation = Platform.Maths.Rotation.Euler(0f, 0f, -14f);
        return root;
    }
}
