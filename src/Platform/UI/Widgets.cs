using System.Numerics;
using Empina.Platform.Rendering;

namespace Empina.Platform.UI;

public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>Something drawn on a canvas with a colour.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Takes part in pointer hits.</summary>
    public bool RaycastTarget = true;

    // The tint of the selectable that targets this graphic, valid for the frame it was written in.
    internal Color stateTint = Color.White;
    internal int tintFrame = -1;
}

/// <summary>A plain text label.</summary>
public class TextLabel : Graphic
{
    public string Text = "";
    public float FontSize = 36f;
    public TextAlign Alignment = TextAlign.Center;
    public bool Wrap = true;

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits its rect.</summary>
    public bool AutoSize;

    public float MinFontSize = 14f;
    public bool Bold;

    /// <summary>Slanted glyphs.</summary>
    public bool Italic;

    /// <summary>A dark outline behind the glyphs for reading over the city.</summary>
    public bool Outline;

    public Color OutlineColor = new(0f, 0f, 0f, 0.85f);

    /// <summary>Outline thickness in canvas units (at most about a tenth of the font size shows).</summary>
    public float OutlineWidth = 3f;

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing = 1f;

    internal TextLayout? layout;

    public TextLabel()
    {
        RaycastTarget = false;
    }

    /// <summary>Whether tags are read (rich-text labels).</summary>
    internal virtual bool IsRich => false;

    /// <summary>The font size used by the last layout (smaller than <see cref="FontSize"/> when auto size shrank it).</summary>
    public float RenderedFontSize => layout?.UsedSize ?? FontSize;

    /// <summary>Width and height of the laid-out text block in canvas units, from the last layout.</summary>
    public Vector2 RenderedSize => layout == null ? Vector2.Zero : new Vector2(layout.BlockWidth, layout.BlockHeight);

    /// <summary>Number of lines in the last layout.</summary>
    public int LineCount => layout?.LineCount ?? 0;
}

/// <summary>A text label that understands rich-text tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt;, &lt;size=N&gt;.</summary>
public sealed class RichTextLabel : TextLabel
{
    internal override bool IsRich => true;
}

public enum ImageType
{
    Simple,
    Sliced,
    /// <summary>Drawn up to <see cref="Image.FillAmount"/> of its width or height (bars).</summary>
    Filled,
}

public enum FillDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,

    /// <summary>A clockwise sweep from the top (timers, cool-downs).</summary>
    Radial,
}

/// <summary>A picture (or a plain coloured rectangle without a sprite).</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public float FillAmount = 1f;
    public FillDirection FillDirection = FillDirection.LeftToRight;
    public bool PreserveAspect;

    /// <summary>Corner radius in canvas units for drawn rectangles without a sprite.</summary>
    public float CornerRadius;

    /// <summary>A line around a drawn rectangle without a sprite, in canvas units; 0 for none.</summary>
    public float BorderWidth;

    public Color BorderColor = new(1f, 1f, 1f, 0.35f);
}

/// <summary>An element that can be pressed, selected and navigated to.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;
    public Color NormalTint = Color.White;
    public Color HoverTint = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint = new(0.75f, 0.75f, 0.75f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>Multiplies the state tints.</summary>
    public float ColorMultiplier = 1f;

    /// <summary>Seconds of real time a tint takes to change.</summary>
    public float FadeDuration = 0.1f;

    /// <summary>Tint the target graphic by the state; off, it shows its own colour.</summary>
    public bool ColorTransition = true;

    /// <summary>Keyboard and gamepad navigation may select it.</summary>
    public bool Navigable = true;

    /// <summary>Fixed neighbours for navigation; none picks the nearest element in that direction.</summary>
    public Selectable? SelectOnUp;

    public Selectable? SelectOnDown;
    public Selectable? SelectOnLeft;
    public Selectable? SelectOnRight;

    /// <summary>The graphic tinted by the state; the image on the same object when not set.</summary>
    public Graphic? TargetGraphic;

    /// <summary>Hovered and pressed state, kept by the interface system.</summary>
    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    internal Color currentTint = Color.White;
    internal Color tintFrom = Color.White;
    internal Color tintTarget = Color.White;
    internal float tintProgress = 1f;
    internal bool tintStarted;
    internal float submitFlash;
    internal bool effectiveInteractable = true;
    internal int layoutStamp = -1;
    internal Graphic? resolvedTarget;

    /// <summary>Pressing it with Enter or the gamepad's A while selected.</summary>
    public virtual void Submit()
    {
    }

    /// <summary>Makes this the selected element of the interface.</summary>
    public void Select() => UiWorld.Of(owner?.Engine)?.SetSelected(owner);

    public override void OnSwitchedOn() => UiWorld.Of(owner?.Engine)?.AddSelectable(this);

    public override void OnSwitchedOff()
    {
        IsHovered = false;
        IsPressed = false;
        UiWorld.Find(owner?.Engine)?.RemoveSelectable(this);
    }

    /// <summary>The tint the state asks for now.</summary>
    internal Color TargetTint(bool effectiveInteractable)
    {
        Color c;
        if (!effectiveInteractable)
        {
            c = DisabledTint;
        }
        else if (IsPressed || submitFlash > 0f)
        {
            c = PressedTint;
        }
        else if (IsHovered)
        {
            c = HoverTint;
        }
        else
        {
            c = NormalTint;
        }
        float m = float.IsFinite(ColorMultiplier) ? ColorMultiplier : 1f;
        return new Color(c.R * m, c.G * m, c.B * m, c.A * m);
    }

    /// <summary>Arrow keys along the element's own axis (a slider) instead of moving the selection.</summary>
    internal virtual bool HandleMove(NavDirection direction) => false;
}

/// <summary>A button with click listeners that code can also raise.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly GameEvent OnClick = new();

    /// <summary>Raises the click as if the player had pressed the button (interactable or not).</summary>
    public void Click() => OnClick.Invoke();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable)
        {
            OnClick.Invoke();
        }
    }

    public override void Submit()
    {
        if (Interactable)
        {
            OnClick.Invoke();
        }
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default). Without a
/// <see cref="FillImage"/> it draws itself: a rounded track in <see cref="BackgroundColor"/>, the filled part in
/// <see cref="FillColor"/> and a knob. A pointer pressed or dragged on it sets the value; while selected,
/// the arrow keys along its direction step it.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    public float MinValue;
    public float MaxValue = 1f;
    private float current;

    public readonly UiEvent<float> OnValueChanged = new();

    /// <summary>The image that shows the filled part; its fill follows the value.</summary>
    public Image? FillImage;

    /// <summary>A knob element moved along the slider with the value (its anchors are set).</summary>
    public UiRect? HandleRect;

    public Color FillColor = new(0.2f, 0.8f, 0.3f);
    public Color BackgroundColor = new(0.15f, 0.15f, 0.2f, 0.8f);
    public Color KnobColor = Color.White;

    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>The share of the range one arrow key press moves.</summary>
    public float KeyStep = 0.1f;

    public float Value
    {
        get => current;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MinValue, MaxValue) : MinValue;
            if (v == current)
            {
                return;
            }
            current = v;
            Sync();
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue == MinValue ? 0f : (current - MinValue) / (MaxValue - MinValue);

    public void SetValueWithoutNotify(float v)
    {
        current = float.IsFinite(v) ? Math.Clamp(v, MinValue, MaxValue) : MinValue;
        Sync();
    }

    private void Sync()
    {
        if (FillImage != null)
        {
            FillImage.FillAmount = NormalizedValue;
        }
        if (HandleRect != null)
        {
            float t = NormalizedValue;
            Vector2 a = Direction switch
            {
                SliderDirection.RightToLeft => new Vector2(1f - t, 0.5f),
                SliderDirection.BottomToTop => new Vector2(0.5f, 1f - t),
                SliderDirection.TopToBottom => new Vector2(0.5f, t),
                _ => new Vector2(t, 0.5f),
            };
            HandleRect.AnchorMin = a;
            HandleRect.AnchorMax = a;
        }
    }

    public override void OnSwitchedOn()
    {
        base.OnSwitchedOn();
        Sync();
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    /// <summary>The value under a point in canvas units, for a slider laid out in <paramref name="area"/>.</summary>
    internal float ValueAt(Vector2 p, Rect area)
    {
        float t;
        if (Vertical)
        {
            t = area.Height <= 0f ? 0f : (p.Y - area.Y) / area.Height;
        }
        else
        {
            t = area.Width <= 0f ? 0f : (p.X - area.X) / area.Width;
        }
        t = Math.Clamp(t, 0f, 1f);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop)
        {
            t = 1f - t;
        }
        return MinValue + (MaxValue - MinValue) * t;
    }

    private void Follow(PointerEventData e)
    {
        if (!Interactable || e.TargetRect.Width <= 0f)
        {
            return;
        }
        Value = ValueAt(e.LocalPosition, e.TargetRect);
    }

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData);

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    internal override bool HandleMove(NavDirection d)
    {
        if (!Interactable)
        {
            return false;
        }
        float step = (MaxValue - MinValue) * (float.IsFinite(KeyStep) ? KeyStep : 0.1f);
        float sign = 0f;
        switch (Direction)
        {
            case SliderDirection.LeftToRight:
                sign = d == NavDirection.Right ? 1f : d == NavDirection.Left ? -1f : 0f;
                break;
            case SliderDirection.RightToLeft:
                sign = d == NavDirection.Left ? 1f : d == NavDirection.Right ? -1f : 0f;
                break;
            case SliderDirection.BottomToTop:
                sign = d == NavDirection.Up ? 1f : d == NavDirection.Down ? -1f : 0f;
                break;
            case SliderDirection.TopToBottom:
                sign = d == NavDirection.Down ? 1f : d == NavDirection.Up ? -1f : 0f;
                break;
        }
        if (sign == 0f)
        {
            return false;
        }
        Value = current + sign * step;
        return true;
    }
}

/// <summary>
/// An on/off switch; in a group, switching one on switches the others off. Without a graphic on its
/// object it draws itself as a check box.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on;
    private ToggleGroup? groupRef;

    public readonly UiEvent<bool> OnValueChanged = new();

    /// <summary>The mark shown while on.</summary>
    public Graphic? Checkmark;

    public Color BoxColor = new(1f, 1f, 1f, 0.92f);
    public Color MarkColor = new(0.16f, 0.7f, 0.33f);

    public ToggleGroup? Group
    {
        get => groupRef;
        set
        {
            groupRef?.Unregister(this);
            groupRef = value;
            groupRef?.Register(this);
            if (on)
            {
                groupRef?.NotifyOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (on == value)
        {
            return;
        }
        if (!value && groupRef != null && !groupRef.AllowSwitchOff && groupRef.OnlyOneOn(this))
        {
            // The last toggle of a group that keeps one on stays on.
            return;
        }
        on = value;
        if (Checkmark != null)
        {
            Checkmark.Enabled = value;
        }
        if (value)
        {
            groupRef?.NotifyOn(this, notify);
        }
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    internal void ForceOff(bool notify)
    {
        if (!on)
        {
            return;
        }
        on = false;
        if (Checkmark != null)
        {
            Checkmark.Enabled = false;
        }
        if (notify)
        {
            OnValueChanged.Invoke(false);
        }
    }

    public override void OnSwitchedOn()
    {
        base.OnSwitchedOn();
        if (Checkmark != null)
        {
            Checkmark.Enabled = on;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable)
        {
            IsOn = !IsOn;
        }
    }

    public override void Submit()
    {
        if (Interactable)
        {
            IsOn = !IsOn;
        }
    }
}

/// <summary>A set of toggles of which at most one is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;

    private readonly List<Toggle> toggles = new();

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle t, bool notify = true)
    {
        foreach (Toggle other in toggles.ToArray())
        {
            if (other != t)
            {
                other.ForceOff(notify);
            }
        }
    }

    internal bool OnlyOneOn(Toggle t)
    {
        foreach (Toggle other in toggles)
        {
            if (other != t && other.IsOn)
            {
                return false;
            }
        }
        return true;
    }

    public Toggle? ActiveToggle()
    {
        foreach (Toggle t in toggles)
        {
            if (t.IsOn)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// A group that keeps one on starts with its first toggle on when the scene set none. It is switched on
    /// quietly: listeners that save the choice must not overwrite a saved one before it is restored.
    /// </summary>
    public override void OnSceneStart()
    {
        if (!AllowSwitchOff && toggles.Count > 0 && ActiveToggle() == null)
        {
            toggles[0].SetIsOnWithoutNotify(true);
        }
    }
}
