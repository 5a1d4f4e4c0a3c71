using System.Numerics;

namespace Empina.Platform.UI;

/// <summary>
/// The root of an interface drawn over the 3D view. Its children are laid out in canvas units: the
/// reference resolution (1920×1080) scaled to the window, matching the window's width, its height or a
/// blend of both (<see cref="MatchWidthOrHeight"/>: 0 width, 1 height). Canvases draw in order of
/// <see cref="SortOrder"/> (higher on top); a canvas inside another canvas counts as a plain element.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 referenceValue = new(1920f, 1080f);
    private float matchValue = 0.5f;
    private int sortValue;

    internal long registrationSeq;
    internal float scale = 1f;
    internal Vector2 canvasSize = new(1920f, 1080f);

    /// <summary>Scale with the window; off, one canvas unit is one window pixel.</summary>
    public bool ScaleWithScreen = true;

    public Vector2 ReferenceResolution
    {
        get => referenceValue;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && value.X >= 1f && value.Y >= 1f)
            {
                referenceValue = value;
            }
            else
            {
                Log.Warning($"Canvas '{owner?.Name}' ignored the reference resolution {value}; it needs a positive size.");
            }
        }
    }

    /// <summary>0 keeps the reference width on screen, 1 the reference height, between blends the two.</summary>
    public float MatchWidthOrHeight
    {
        get => matchValue;
        set => matchValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : matchValue;
    }

    public int SortOrder
    {
        get => sortValue;
        set
        {
            if (sortValue != value)
            {
                sortValue = value;
                UiWorld.Find(owner?.Engine)?.CanvasOrderChanged();
            }
        }
    }

    /// <summary>Window pixels per canvas unit, from the last layout pass.</summary>
    public float ScaleFactor => scale;

    /// <summary>The canvas size in canvas units, from the last layout pass.</summary>
    public Vector2 Size => canvasSize;

    /// <summary>Window pixels per canvas unit for a screen of the given size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (!ScaleWithScreen)
        {
            return 1f;
        }
        float w = MathF.Max(1f, screenWidth);
        float h = MathF.Max(1f, screenHeight);
        float lw = MathF.Log2(w / referenceValue.X);
        float lh = MathF.Log2(h / referenceValue.Y);
        return MathF.Pow(2f, lw + (lh - lw) * matchValue);
    }

    /// <summary>A window position in this canvas's units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scale;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scale;

    internal void UpdateScale(float screenWidth, float screenHeight)
    {
        scale = ScaleFor(screenWidth, screenHeight);
        canvasSize = new Vector2(MathF.Max(1f, screenWidth) / scale, MathF.Max(1f, screenHeight) / scale);
    }

    public override void OnSwitchedOn() => UiWorld.Of(owner?.Engine)?.AddCanvas(this);

    public override void OnSwitchedOff() => UiWorld.Find(owner?.Engine)?.RemoveCanvas(this);
}

/// <summary>Fades, disables or lets clicks through a whole branch of the interface.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the alpha of everything below, 0..1.</summary>
    public float Alpha = 1f;

    /// <summary>Off, every element below acts as not interactable.</summary>
    public bool Interactable = true;

    /// <summary>Off, pointers pass through everything below.</summary>
    public bool BlocksRaycasts = true;
}

/// <summary>Clips everything below it to its rectangle, for drawing and for pointer hits (scrolling lists, card rows).</summary>
public sealed class RectMask : Component
{
}
