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

    /// <summary>A dark outline behind the glyphs for reading over the city.</summary>
    public bool outline;

    public TextLabel()
    {
        raycastTarget = false;
    }
}

/// <summary>A text label that understands rich-text tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt;, &lt;size=N&gt;.</summary>
public sealed class RichTextLabel : TextLabel
{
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
}

/// <summary>An element that can be pressed, selected and navigated to.</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    public Color normalTint = Color.White;
    public Color hoverTint = new(0.92f, 0.92f, 0.92f);
    public Color pressedTint = new(0.75f, 0.75f, 0.75f);
    public Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.5f);

    /// <summary>The graphic tinted by the state; the image on the same object when not set.</summary>
    public Graphic? targetGraphic;

    /// <summary>Hovered and pressed state, kept by the interface system.</summary>
    public bool isHovered { get; internal set; }

    public bool isPressed { get; internal set; }

    /// <summary>Pressing it with Enter or the gamepad's A while selected.</summary>
    public virtual void Submit()
    {
    }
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

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> (0..1 by default).</summary>
public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1f;
    private float current;

    public readonly UiEvent<float> onValueChanged = new();

    /// <summary>The image that shows the filled part; its fill follows the value.</summary>
    public Image? fillImage;

    public Color fillColor = new(0.2f, 0.8f, 0.3f);
    public Color backgroundColor = new(0.15f, 0.15f, 0.2f, 0.8f);

    /// <summary>Tint the fill by the state like a button.</summary>
    public bool colorTransition = true;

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
            if (fillImage != null)
            {
                fillImage.fillAmount = normalizedValue;
            }
            onValueChanged.Invoke(v);
        }
    }

    public float normalizedValue => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);

    public void SetValueWithoutNotify(float v)
    {
        current = float.IsFinite(v) ? Math.Clamp(v, minValue, maxValue) : minValue;
        if (fillImage != null)
        {
            fillImage.fillAmount = normalizedValue;
        }
    }
}

/// <summary>An on/off switch; in a group, switching one on switches the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on;
    private ToggleGroup? groupRef;

    public readonly UiEvent<bool> onValueChanged = new();

    /// <summary>The mark shown while on.</summary>
    public Graphic? checkmark;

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
}
