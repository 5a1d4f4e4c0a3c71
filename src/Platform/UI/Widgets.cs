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
    public Color color = Color.White;

    /// <summary>Takes part in pointer hits.</summary>
    public bool raycastTarget = true;

    // The tint of the selectable that targets this graphic, valid for the frame it was written in.
    internal Color stateTint = Color.White;
    internal int tintFrame = -1;
}

/// <summary>A plain text label.</summary>
public class TextLabel : Graphic
{
    public string text = "";
    public float fontSize = 36f;
    public TextAlign alignment = TextAlign.Center;
    public bool wrap = true;

    /// <summary>Shrinks the text (down to <see cref="minFontSize"/>) until it fits its rect.</summary>
    public bool autoSize;

    public float minFontSize = 14f;
    public bool bold;

    /// <summary>Slanted glyphs.</summary>
    public bool italic;

    /// <summary>A dark outline behind the glyphs for reading over the city.</summary>
    public bool outline;

    public Color outlineColor = new(0f, 0f, 0f, 0.85f);

    /// <summary>Outline thickness in canvas units (at most about a tenth of the font size shows).</summary>
    public float outlineWidth = 3f;

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float lineSpacing = 1f;

    internal TextLayout? layout;

    public TextLabel()
    {
        raycastTarget = false;
    }

    /// <summary>Whether tags are read (rich-text labels).</summary>
    internal virtual bool isRich => false;

    /// <summary>The font size used by the last layout (smaller than <see cref="fontSize"/> when auto size shrank it).</summary>
    public float renderedFontSize => layout?.usedSize ?? fontSize;

    /// <summary>Width and height of the laid-out text block in canvas units, from the last layout.</summary>
    public Vector2 renderedSize => layout == null ? Vector2.Zero : new Vector2(layout.blockWidth, layout.blockHeight);

    /// <summary>Number of lines in the last layout.</summary>
    public int lineCount => layout?.lineCount ?? 0;
}

/// <summary>A text label that understands rich-text tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt;, &lt;size=N&gt;.</summary>
public sealed class RichTextLabel : TextLabel
{
    internal override bool isRich => true;
}

public enum ImageType
{
    Simple,
    Sliced,
    /// <summary>Drawn up to <see cref="Image.fillAmount"/> of its width or height (bars).</summary>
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
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public float fillAmount = 1f;
    public FillDirection fillDirection = FillDirection.LeftToRight;
    public bool preserveAspect;

    /// <summary>Corner radius in canvas units for drawn rectangles without a sprite.</summary>
    public float cornerRadius;

    /// <summary>A line around a drawn rectangle without a sprite, in canvas units; 0 for none.</summary>
    public float borderWidth;

    public Color borderColor = new(1f, 1f, 1f, 0.35f);
}

/// <summary>An element that can be pressed, selected and navigated to.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    public Color normalTint = Color.White;
    public Color hoverTint = new(0.92f, 0.92f, 0.92f);
    public Color pressedTint = new(0.75f, 0.75f, 0.75f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>Multiplies the state tints.</summary>
    public float colorMultiplier = 1f;

    /// <summary>Seconds of real time a tint takes to change.</summary>
    public float fadeDuration = 0.1f;

    /// <summary>Tint the target graphic by the state; off, it shows its own colour.</summary>
    public bool colorTransition = true;

    /// <summary>Keyboard and gamepad navigation may select it.</summary>
    public bool navigable = true;

    /// <summary>Fixed neighbours for navigation; none picks the nearest element in that direction.</summary>
    public Selectable? selectOnUp;

    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    /// <summary>The graphic tinted by the state; the image on the same object when not set.</summary>
    public Graphic? targetGraphic;

    /// <summary>Hovered and pressed state, kept by the interface system.</summary>
    public bool isHovered { get; internal set; }

    public bool isPressed { get; internal set; }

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
    public void Select() => UiWorld.Of(owner?.engine)?.SetSelected(owner);

    public override void OnSwitchedOn() => UiWorld.Of(owner?.engine)?.AddSelectable(this);

    public override void OnSwitchedOff()
    {
        isHovered = false;
        isPressed = false;
        UiWorld.Find(owner?.engine)?.RemoveSelectable(this);
    }

    /// <summary>The tint the state asks for now.</summary>
    internal Color TargetTint(bool effectiveInteractable)
    {
        Color c;
        if (!effectiveInteractable)
        {
            c = disabledTint;
        }
        else if (isPressed || submitFlash > 0f)
        {
            c = pressedTint;
        }
        else if (isHovered)
        {
            c = hoverTint;
        }
        else
        {
            c = normalTint;
        }
        float m = float.IsFinite(colorMultiplier) ? colorMultiplier : 1f;
        return new Color(c.r * m, c.g * m, c.b * m, c.a * m);
    }

    /// <summary>Arrow keys along the element's own axis (a slider) instead of moving the selection.</summary>
    internal virtual bool HandleMove(NavDirection direction) => false;
}

/// <summary>A button with click listeners that code can also raise.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly GameEvent onClick = new();

    /// <summary>Raises the click as if the player had pressed the button (interactable or not).</summary>
    public void Click() => onClick.Invoke();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
        {
            onClick.Invoke();
        }
    }

    public override void Submit()
    {
        if (interactable)
        {
            onClick.Invoke();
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
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (0..1 by default). Without a
/// <see cref="fillImage"/> it draws itself: a rounded track in <see cref="backgroundColor"/>, the filled part in
/// <see cref="fillColor"/> and a knob. A pointer pressed or dragged on it sets the value; while selected,
/// the arrow keys along its direction step it.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    private float current;

    public readonly UiEvent<float> onValueChanged = new();

    /// <summary>The image that shows the filled part; its fill follows the value.</summary>
    public Image? fillImage;

    /// <summary>A knob element moved along the slider with the value (its anchors are set).</summary>
    public UiRect? handleRect;

    public Color fillColor = new(0.2f, 0.8f, 0.3f);
    public Color backgroundColor = new(0.15f, 0.15f, 0.2f, 0.8f);
    public Color knobColor = Color.White;

    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>The share of the range one arrow key press moves.</summary>
    public float keyStep = 0.1f;

    public float value
    {
        get => current;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, minValue, maxValue) : minValue;
            if (v == current)
            {
                return;
            }
            current = v;
            Sync();
            onValueChanged.Invoke(v);
        }
    }

    public float normalizedValue => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);

    public void SetValueWithoutNotify(float v)
    {
        current = float.IsFinite(v) ? Math.Clamp(v, minValue, maxValue) : minValue;
        Sync();
    }

    private void Sync()
    {
        if (fillImage != null)
        {
            fillImage.fillAmount = normalizedValue;
        }
        if (handleRect != null)
        {
            float t = normalizedValue;
            Vector2 a = direction switch
            {
                SliderDirection.RightToLeft => new Vector2(1f - t, 0.5f),
                SliderDirection.BottomToTop => new Vector2(0.5f, 1f - t),
                SliderDirection.TopToBottom => new Vector2(0.5f, t),
                _ => new Vector2(t, 0.5f),
            };
            handleRect.anchorMin = a;
            handleRect.anchorMax = a;
        }
    }

    public override void OnSwitchedOn()
    {
        base.OnSwitchedOn();
        Sync();
    }

    private bool vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    /// <summary>The value under a point in canvas units, for a slider laid out in <paramref name="area"/>.</summary>
    internal float ValueAt(Vector2 p, Rect area)
    {
        float t;
        if (vertical)
        {
            t = area.height <= 0f ? 0f : (p.Y - area.y) / area.height;
        }
        else
        {
            t = area.width <= 0f ? 0f : (p.X - area.x) / area.width;
        }
        t = Math.Clamp(t, 0f, 1f);
        if (direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop)
        {
            t = 1f - t;
        }
        return minValue + (maxValue - minValue) * t;
    }

    private void Follow(PointerEventData e)
    {
        if (!interactable || e.targetRect.width <= 0f)
        {
            return;
        }
        value = ValueAt(e.localPosition, e.targetRect);
    }

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData);

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    internal override bool HandleMove(NavDirection d)
    {
        if (!interactable)
        {
            return false;
        }
        float step = (maxValue - minValue) * (float.IsFinite(keyStep) ? keyStep : 0.1f);
        float sign = 0f;
        switch (direction)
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
        value = current + sign * step;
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

    public readonly UiEvent<bool> onValueChanged = new();

    /// <summary>The mark shown while on.</summary>
    public Graphic? checkmark;

    public Color boxColor = new(1f, 1f, 1f, 0.92f);
    public Color markColor = new(0.16f, 0.7f, 0.33f);

    public ToggleGroup? group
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

    public bool isOn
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
        if (!value && groupRef != null && !groupRef.allowSwitchOff && groupRef.OnlyOneOn(this))
        {
            // The last toggle of a group that keeps one on stays on.
            return;
        }
        on = value;
        if (checkmark != null)
        {
            checkmark.enabled = value;
        }
        if (value)
        {
            groupRef?.NotifyOn(this, notify);
        }
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    internal void ForceOff(bool notify)
    {
        if (!on)
        {
            return;
        }
        on = false;
        if (checkmark != null)
        {
            checkmark.enabled = false;
        }
        if (notify)
        {
            onValueChanged.Invoke(false);
        }
    }

    public override void OnSwitchedOn()
    {
        base.OnSwitchedOn();
        if (checkmark != null)
        {
            checkmark.enabled = on;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
        {
            isOn = !isOn;
        }
    }

    public override void Submit()
    {
        if (interactable)
        {
            isOn = !isOn;
        }
    }
}

/// <summary>A set of toggles of which at most one is on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;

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
            if (other != t && other.isOn)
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
            if (t.isOn)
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
        if (!allowSwitchOff && toggles.Count > 0 && ActiveToggle() == null)
        {
            toggles[0].SetIsOnWithoutNotify(true);
        }
    }
}
