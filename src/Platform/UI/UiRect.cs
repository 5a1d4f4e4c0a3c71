using System.Numerics;

namespace Empina.Platform.UI;

/// <summary>A rectangle in canvas units: origin at the top left, y growing downwards.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float x;
    public readonly float y;
    public readonly float width;
    public readonly float height;

    public float xMax => x + width;

    public float yMax => y + height;

    public Vector2 position => new(x, y);

    public Vector2 size => new(width, height);

    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Inside, edges included; an empty or negative rectangle contains nothing.</summary>
    public bool Contains(Vector2 p) => width > 0f && height > 0f && p.X >= x && p.Y >= y && p.X <= x + width && p.Y <= y + height;

    /// <summary>Grown by <paramref name="d"/> on every side.</summary>
    public Rect Inflate(float d) => new(x - d, y - d, width + 2f * d, height + 2f * d);

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;

    public override bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override string ToString() => $"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})";
}

/// <summary>
/// Where an interface element sits inside its parent. Anchors are fractions of the parent's rectangle
/// ((0, 0) top left, (1, 1) bottom right); the pivot is a fraction of the element's own rectangle;
/// <see cref="anchoredPosition"/> moves the pivot away from the anchor reference point (x right, y down);
/// <see cref="sizeDelta"/> is the size beyond the distance between the anchors (the plain size when both
/// anchors are the same point). An element without a UiRect fills its parent. Rotation and scale come from
/// the object's transform (rotation about z, scale in x and y), applied about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f);
    private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    private Vector2 pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue;
    private Vector2 sizeDeltaValue = new(100f, 100f);

    internal bool dirty = true;
    internal Rect computed;
    internal Rect parentUsed;

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Set(ref anchorMinValue, value);
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Set(ref anchorMaxValue, value);
    }

    public Vector2 pivot
    {
        get => pivotValue;
        set => Set(ref pivotValue, value);
    }

    public Vector2 anchoredPosition
    {
        get => anchoredPositionValue;
        set => Set(ref anchoredPositionValue, value);
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Set(ref sizeDeltaValue, value);
    }

    /// <summary>The rectangle in canvas units from the last layout pass (each frame, and on <see cref="UiSystem.Layout"/>).</summary>
    public Rect rect => computed;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            Log.Warning($"UiRect on '{owner?.name}' ignored a value that is not a number.");
            return;
        }
        if (field != value)
        {
            field = value;
            dirty = true;
        }
    }

    /// <summary>Both anchors at one point of the parent, the pivot there too, at an offset and of a size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Both anchors at one point, with its own pivot.</summary>
    public UiRect Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        this.pivot = pivot;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent less margins (left, top, right, bottom in canvas units).</summary>
    public UiRect Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Stretches between two anchors with a size beyond them and an offset of the pivot.</summary>
    public UiRect SetAnchors(Vector2 min, Vector2 max, Vector2 position, Vector2 sizeBeyond)
    {
        anchorMin = min;
        anchorMax = max;
        anchoredPosition = position;
        sizeDelta = sizeBeyond;
        return this;
    }

    /// <summary>The rectangle this layout gives inside a parent rectangle.</summary>
    public static Rect Compute(in Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        float ax0 = parent.x + anchorMin.X * parent.width;
        float ax1 = parent.x + anchorMax.X * parent.width;
        float ay0 = parent.y + anchorMin.Y * parent.height;
        float ay1 = parent.y + anchorMax.Y * parent.height;
        float w = ax1 - ax0 + sizeDelta.X;
        float h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    internal Rect ComputeIn(in Rect parent) => Compute(parent, anchorMinValue, anchorMaxValue, pivotValue, anchoredPositionValue, sizeDeltaValue);

    /// <summary>The named anchor points.</summary>
    public static class Anchor
    {
        public static readonly Vector2 TopLeft = new(0f, 0f);
        public static readonly Vector2 Top = new(0.5f, 0f);
        public static readonly Vector2 TopRight = new(1f, 0f);
        public static readonly Vector2 Left = new(0f, 0.5f);
        public static readonly Vector2 Center = new(0.5f, 0.5f);
        public static readonly Vector2 Right = new(1f, 0.5f);
        public static readonly Vector2 BottomLeft = new(0f, 1f);
        public static readonly Vector2 Bottom = new(0.5f, 1f);
        public static readonly Vector2 BottomRight = new(1f, 1f);
    }
}
