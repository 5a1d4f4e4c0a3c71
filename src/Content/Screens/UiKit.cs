using System.Numerics;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using UiCanvas = Empina.Platform.UI.Canvas;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Content.Screens;

/// <summary>The game's colours.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.FromHex("#151935");
    public static readonly Color Night = Color.FromHex("#1D2250");
    public static readonly Color Panel = Color.FromHex("#242B61").WithAlpha(0.95f);
    public static readonly Color PanelSoft = Color.FromHex("#323A7A");
    public static readonly Color Line = new(1f, 1f, 1f, 0.14f);
    public static readonly Color Text = Color.White;
    public static readonly Color TextSoft = Color.FromHex("#CCD3F7");
    public static readonly Color TextDim = Color.FromHex("#9098CC");
    public static readonly Color Orange = Color.FromHex("#FF8A1F");
    public static readonly Color OrangeDeep = Color.FromHex("#B94A00");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color GoldDeep = Color.FromHex("#9A6500");
    public static readonly Color Blue = Color.FromHex("#3D7BFF");
    public static readonly Color BlueDeep = Color.FromHex("#1B3FA0");
    public static readonly Color Green = Color.FromHex("#27C26C");
    public static readonly Color GreenDeep = Color.FromHex("#0E6B37");
    public static readonly Color Red = Color.FromHex("#F0413A");
    public static readonly Color RedDeep = Color.FromHex("#8E1712");
    public static readonly Color Purple = Color.FromHex("#8B5CF6");
    public static readonly Color Teal = Color.FromHex("#18B7B0");
    public static readonly Color XmasRed = Color.FromHex("#D62839");
    public static readonly Color XmasGreen = Color.FromHex("#2E9B5F");
    public static readonly Color Dim = new(0.04f, 0.05f, 0.12f, 0.62f);
}

public enum ButtonStyle
{
    Primary,
    Secondary,
    Success,
    Danger,
    Ghost,
    Gold,
    Event,
}

/// <summary>Font sizes in canvas units.</summary>
public static class TextSize
{
    public const float Title = 66f;
    public const float Heading = 46f;
    public const float Button = 40f;
    public const float Body = 32f;
    public const float Small = 26f;
    public const float Hud = 52f;
}

/// <summary>
/// The house style: builds the interface's pieces (canvases, screens, panels, labels, buttons, toggles,
/// badges, cards) in the game's look, each laid out in canvas units of a 1920×1080 reference. Buttons
/// click with the interface sound when the kit has one.
/// </summary>
public sealed class UiKit
{
    public UiKit(AudioSource? sound = null, AudioClip? click = null, AudioClip? back = null)
    {
        this.Source = sound;
        this.ClickClip = click;
        this.BackClip = back;
    }

    public readonly AudioSource? Source;
    public readonly AudioClip? ClickClip;
    public readonly AudioClip? BackClip;

    // ---------------------------------------------------------------- layout helpers

    /// <summary>The element's rectangle, added when missing.</summary>
    public static UiRect R(SceneObject o) => o.GetComponent<UiRect>() ?? o.AddComponent(new UiRect());

    public static UiRect R(Component c) => R(c.SceneObject);

    /// <summary>Places an element at an anchor of its parent (pivot on the anchor unless given).</summary>
    public static T At<T>(T c, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        where T : Component
    {
        R(c.SceneObject).Place(anchor, pivot ?? anchor, position, size);
        return c;
    }

    public static SceneObject At(SceneObject o, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        R(o).Place(anchor, pivot ?? anchor, position, size);
        return o;
    }

    /// <summary>Fills the parent less margins.</summary>
    public static SceneObject Fill(SceneObject o, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        R(o).Stretch(left, top, right, bottom);
        return o;
    }

    /// <summary>An empty element that fills its parent.</summary>
    public static SceneObject Node(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect()).Stretch();
        return o;
    }

    public static SceneObject Hidden(SceneObject o)
    {
        o.SetActive(false);
        return o;
    }

    // ---------------------------------------------------------------- roots

    /// <summary>A canvas scaled from the 1920×1080 reference, keeping a blend of width and height.</summary>
    public static SceneObject CanvasRoot(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        UiCanvas c = o.AddComponent(new UiCanvas());
        c.ReferenceResolution = new Vector2(1920f, 1080f);
        c.MatchWidthOrHeight = 0.5f;
        c.SortOrder = sortOrder;
        o.AddComponent(new UiRect());
        return o;
    }

    /// <summary>A screen that fills the canvas: a dimmed backdrop (which also stops clicks reaching what is behind) and a fade-in.</summary>
    public static SceneObject Screen(Transform canvas, string name, Color? dim = null, bool active = false)
    {
        SceneObject o = Node(name, canvas);
        if (dim is Color d)
        {
            o.AddComponent(new UImage { Color = d });
        }
        CanvasGroup g = o.AddComponent(new CanvasGroup());
        o.AddComponent(new UiAppear { group = g, duration = 0.18f });
        o.SetActive(active);
        return o;
    }

    /// <summary>Makes a screen's panel grow into place when the screen opens.</summary>
    public static void PopIn(SceneObject screen, SceneObject panel)
    {
        UiAppear? appear = screen.GetComponent<UiAppear>();
        if (appear != null)
        {
            appear.pop = panel.Transform;
            appear.duration = 0.24f;
        }
    }

    /// <summary>What Esc (and the gamepad's B unless switched off) does on a screen.</summary>
    public static BackAction Back(SceneObject screen, Button? button, bool gamepad = true)
    {
        BackAction b = screen.AddComponent(new BackAction { Button = button, GamepadBack = gamepad });
        return b;
    }

    // ---------------------------------------------------------------- images and panels

    public static UImage Image(string name, Transform parent, Color color, Sprite? sprite = null, bool raycast = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect());
        UImage img = o.AddComponent(new UImage { Color = color, Sprite = sprite, RaycastTarget = raycast });
        if (sprite?.Border != Vector4.Zero && sprite != null)
        {
            img.Type = ImageType.Sliced;
        }
        return img;
    }

    public static UImage IconImage(string name, Transform parent, Icon icon, Color color)
    {
        UImage img = Image(name, parent, color, UiArt.Of(icon));
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>A soft shadow behind a rectangle of the parent's size.</summary>
    public static UImage ShadowUnder(Transform parent, float spread = 22f, float drop = 10f, float alpha = 0.8f)
    {
        UImage s = Image("Shadow", parent, new Color(0f, 0f, 0f, alpha), UiArt.Shadow);
        R(s).Stretch(-spread, -spread + drop, -spread, -spread - drop);
        return s;
    }

    /// <summary>
    /// A rounded panel: an element with a soft shadow and a face; content added to the returned object
    /// draws over the face. Place the returned object.
    /// </summary>
    public static SceneObject Panel(string name, Transform parent, Color color, bool shadow = true, bool gloss = true, bool border = true)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect());
        if (shadow)
        {
            ShadowUnder(o.Transform);
        }
        UImage face = Image("Face", o.Transform, color, UiArt.Panel, raycast: true);
        R(face).Stretch();
        face.CornerRadius = 34f;
        if (gloss)
        {
            UImage g = Image("Gloss", o.Transform, Color.White, UiArt.Gloss);
            R(g).Stretch();
        }
        if (border)
        {
            var line = new SceneObject("Border", o.Transform);
            line.AddComponent(new UiRect()).Stretch();
            line.AddComponent(new UImage { Color = Color.Clear, BorderWidth = 2f, BorderColor = Palette.Line, CornerRadius = 34f, RaycastTarget = false });
        }
        return o;
    }

    /// <summary>A pill-shaped tag behind a short text or number (no shadow).</summary>
    public static SceneObject Pill(string name, Transform parent, Color color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect());
        UImage face = Image("Face", o.Transform, color, UiArt.Panel);
        R(face).Stretch();
        return o;
    }

    // ---------------------------------------------------------------- text

    /// <summary>A label; with a key it is localized when the scene starts, else it shows <paramref name="text"/>.</summary>
    public static TextLabel Label(string name, Transform parent, string? key, float size, Color color, TextAlign align = TextAlign.Center, bool bold = false, bool outline = false, string text = "")
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect()).Stretch();
        TextLabel label = o.AddComponent(new TextLabel
        {
            Text = text,
            FontSize = size,
            Color = color,
            Alignment = align,
            Bold = bold,
            Outline = outline,
            OutlineColor = Palette.Ink.WithAlpha(0.9f),
            OutlineWidth = MathF.Max(2f, size * 0.08f),
            AutoSize = true,
            MinFontSize = MathF.Max(12f, size * 0.55f),
        });
        if (key != null)
        {
            o.AddComponent(new LocalizedText { textID = key });
        }
        return label;
    }

    /// <summary>Big outlined text for reading over the city (numbers, banners).</summary>
    public static TextLabel HudText(string name, Transform parent, float size, Color color, TextAlign align = TextAlign.Center, string? key = null)
    {
        TextLabel l = Label(name, parent, key, size, color, align, bold: true, outline: true);
        l.OutlineWidth = MathF.Max(3f, size * 0.1f);
        l.Wrap = false;
        return l;
    }

    // ---------------------------------------------------------------- buttons

    public static (Color face, Color ink, Color outline) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => (Palette.Blue, Color.White, Palette.BlueDeep),
        ButtonStyle.Success => (Palette.Green, Color.White, Palette.GreenDeep),
        ButtonStyle.Danger => (Palette.Red, Color.White, Palette.RedDeep),
        ButtonStyle.Ghost => (Palette.PanelSoft, Color.White, Palette.Ink),
        ButtonStyle.Gold => (Palette.Gold, Palette.Ink, Palette.GoldDeep),
        ButtonStyle.Event => (Palette.XmasRed, Color.White, Palette.RedDeep),
        _ => (Palette.Orange, Color.White, Palette.OrangeDeep),
    };

    /// <summary>
    /// A button: a shadow, a face that takes the state tints, an optional icon at its left and a label (the
    /// first text label among its children). Place the returned button's object.
    /// </summary>
    public Button Button(string name, Transform parent, ButtonStyle style, string? key, Icon? icon = null, float fontSize = TextSize.Button, bool isBack = false, bool shadow = true)
    {
        (Color faceColor, Color ink, Color outline) = Colors(style);
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect());
        if (shadow)
        {
            ShadowUnder(o.Transform, 16f, 8f, 0.65f);
        }
        UImage face = Image("Face", o.Transform, faceColor, UiArt.Button, raycast: true);
        R(face).Stretch();
        face.CornerRadius = 30f;
        var parts = new List<UiRect> { R(face) };
        var content = new SceneObject("Content", o.Transform);
        content.AddComponent(new UiRect()).Stretch(0f, 0f, 0f, 6f);
        parts.Add(R(content));
        TextLabel label = Label("Label", content.Transform, key, fontSize, ink, TextAlign.Center, bold: true);
        label.Outline = style != ButtonStyle.Gold && style != ButtonStyle.Ghost;
        label.OutlineColor = outline.WithAlpha(0.85f);
        label.OutlineWidth = 3f;
        label.Wrap = false;
        if (icon is Icon ic)
        {
            UImage img = IconImage("Icon", content.Transform, ic, ink);
            At(img, UiRect.Anchor.Left, new Vector2(22f, 0f), new Vector2(fontSize * 1.6f, fontSize * 1.6f));
            R(label).Stretch(22f + fontSize * 1.6f + 6f, 0f, 24f, 0f);
        }
        else
        {
            R(label).Stretch(20f, 0f, 20f, 0f);
        }
        Button b = o.AddComponent(new Button
        {
            TargetGraphic = face,
            HoverTint = new Color(1.12f, 1.12f, 1.12f),
            PressedTint = new Color(0.8f, 0.8f, 0.8f),
            DisabledTint = new Color(0.55f, 0.55f, 0.6f, 0.75f),
            FadeDuration = 0.08f,
        });
        o.AddComponent(new ButtonPress { button = b, parts = parts.ToArray() });
        Sound(b, isBack);
        return b;
    }

    /// <summary>A round button with an icon (pause, camera, back).</summary>
    public Button RoundButton(string name, Transform parent, ButtonStyle style, Icon icon, float size = 110f, bool isBack = false)
    {
        (Color faceColor, Color ink, _) = Colors(style);
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect()).Place(UiRect.Anchor.Center, Vector2.Zero, new Vector2(size, size));
        ShadowUnder(o.Transform, 14f, 7f, 0.6f);
        UImage face = Image("Face", o.Transform, faceColor, UiArt.Round, raycast: true);
        R(face).Stretch();
        face.CornerRadius = size * 0.5f;
        UImage img = IconImage("Icon", o.Transform, icon, ink);
        R(img).Stretch(size * 0.24f, size * 0.22f, size * 0.24f, size * 0.26f);
        Button b = o.AddComponent(new Button
        {
            TargetGraphic = face,
            HoverTint = new Color(1.12f, 1.12f, 1.12f),
            PressedTint = new Color(0.8f, 0.8f, 0.8f),
            FadeDuration = 0.08f,
        });
        o.AddComponent(new ButtonPress { button = b, parts = new[] { R(face), R(img) } });
        Sound(b, isBack);
        return b;
    }

    /// <summary>Plays the click (or the back sound) when the button is pressed.</summary>
    public void Sound(Button b, bool isBack = false)
    {
        AudioSource? src = Source;
        AudioClip? clip = isBack ? BackClip ?? ClickClip : ClickClip;
        if (src != null && clip != null)
        {
            b.OnClick.AddListener(() => src.PlayOneShot(clip, 0.8f));
        }
    }

    /// <summary>
    /// A choice in a group (the control mode), or a switch on its own without one: a dark pill that lights up
    /// in the accent colour while chosen (on), with an icon and a label.
    /// </summary>
    public Toggle Option(string name, Transform parent, ToggleGroup? group, string key, Icon icon, Color accent)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect());
        UImage face = o.AddComponent(new UImage { Color = Palette.PanelSoft, Sprite = UiArt.Button, Type = ImageType.Sliced, CornerRadius = 30f });
        UImage on = Image("Chosen", o.Transform, accent, UiArt.Button);
        R(on).Stretch();
        UImage img = IconImage("Icon", o.Transform, icon, Color.White);
        At(img, UiRect.Anchor.Left, new Vector2(24f, -3f), new Vector2(52f, 52f));
        TextLabel label = Label("Label", o.Transform, key, TextSize.Body, Color.White, TextAlign.Left, bold: true);
        R(label).Stretch(92f, 0f, 16f, 6f);
        label.Wrap = false;
        Toggle t = o.AddComponent(new Toggle
        {
            Checkmark = on,
            TargetGraphic = face,
            HoverTint = new Color(1.15f, 1.15f, 1.15f),
            PressedTint = new Color(0.85f, 0.85f, 0.85f),
        });
        t.Group = group;
        AudioSource? src = Source;
        AudioClip? clip = ClickClip;
        if (src != null && clip != null)
        {
            t.OnValueChanged.AddListener(v =>
            {
                if (v)
                {
                    src.PlayOneShot(clip, 0.8f);
                }
            });
        }
        return t;
    }

    // ---------------------------------------------------------------- small pieces

    /// <summary>A round badge with an icon (the lock, the chosen tick).</summary>
    public static UImage Badge(string name, Transform parent, Icon icon, Color color, float size)
    {
        UImage disc = Image(name, parent, color, UiArt.Round);
        At(disc, UiRect.Anchor.Center, Vector2.Zero, new Vector2(size, size));
        UImage img = IconImage("Icon", disc.Transform, icon, Color.White);
        R(img).Stretch(size * 0.24f, size * 0.2f, size * 0.24f, size * 0.28f);
        return disc;
    }

    /// <summary>A stat line: an icon and a label side by side.</summary>
    public static TextLabel IconLine(string name, Transform parent, Icon? icon, Sprite? picture, Color iconColor, float size, Color textColor)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent(new UiRect());
        UImage img = Image("Icon", o.Transform, iconColor, picture ?? (icon is Icon i ? UiArt.Of(i) : null));
        img.PreserveAspect = true;
        At(img, UiRect.Anchor.Left, Vector2.Zero, new Vector2(size * 1.1f, size * 1.1f));
        TextLabel l = Label("Text", o.Transform, null, size, textColor, TextAlign.Left, bold: true);
        R(l).Stretch(size * 1.1f + 14f, 0f, 0f, 0f);
        l.Wrap = false;
        return l;
    }

    /// <summary>Sets fixed navigation neighbours (a vertical list: each one's up is the previous).</summary>
    public static void Column(params Selectable[] items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            items[i].SelectOnUp = i > 0 ? items[i - 1] : items[^1];
            items[i].SelectOnDown = i + 1 < items.Length ? items[i + 1] : items[0];
        }
    }

    /// <summary>A horizontal row of neighbours.</summary>
    public static void Row(params Selectable[] items)
    {
        for (int i = 0; i < items.Length; i++)
        {
            items[i].SelectOnLeft = i > 0 ? items[i - 1] : null;
            items[i].SelectOnRight = i + 1 < items.Length ? items[i + 1] : null;
        }
    }
}
