using System.Numerics;

namespace Empina.Platform.UI;

/// <summary>A rectangle in canvas units: origin at the top left, y growing downwards.</summary>
public readonly struct Rect : IEquatable<Rect>
{
    public Rect(float x, float y, float width, float height)
    {
        this.X = x;
        this.Y = y;
        this.Width = width;
        this.Height = height;
    }

    public readonly float X;
    public readonly float Y;
    public readonly float Width;
    public readonly float Height;

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inside, edges included; an empty or negative rectangle contains nothing.</summary>
    public bool Contains(Vector2 p) => Width > 0f && Height > 0f && p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;

    /// <summary>Grown by <paramref name="d"/> on every side.</summary>
    public Rect Inflate(float d) => new(X - d, Y - d, Width + 2f * d, Height + 2f * d);

    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;

    public override bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override string ToString() => $"(x {X:0.##}, y {Y:0.##}, w {Width:0.##}, h {Height:0.##})";
}

/// <summary>
/// Where an interface element sits inside its parent. Anchors are fractions of the parent's rectangle
/// ((0, 0) top left, (1, 1) bottom right); the pivot is a fraction of the element's own rectangle;
/// <see cref="AnchoredPosition"/> moves the pivot away from the anchor reference point (x right, y down);
/// <see cref="SizeDelta"/> is the size beyond the distance between the anchors (the plain size when both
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

    public Vector2 AnchorMin
    {
        get => anchorMinValue;
        set => Set(ref anchorMinValue, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMaxValue;
        set => Set(ref anchorMaxValue, value);
    }

    public Vector2 Pivot
    {
        get => pivotValue;
        set => Set(ref pivotValue, value);
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPositionValue;
        set => Set(ref anchoredPositionValue, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDeltaValue;
        set => Set(ref sizeDeltaValue, value);
    }

    /// <summary>The rectangle in canvas units from the last layout pass (each frame, and on <see cref="UiSystem.Layout"/>).</summary>
    public Rect Rect => computed;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            Log.Warning($"UiRect on '{owner?.Name}' ignored a value that is not a number.");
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
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Both anchors at one point, with its own pivot.</summary>
    public UiRect Place(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        this.Pivot = pivot;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent less margins (left, top, right, bottom in canvas units).</summary>
    public UiRect Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Stretches between two anchors with a size beyond them and an offset of the pivot.</summary>
    public UiRect SetAnchors(Vector2 min, Vector2 max, Vector2 position, Vector2 sizeBeyond)
    {
        AnchorMin = min;
        AnchorMax = max;
        AnchoredPosition = position;
        SizeDelta = sizeBeyond;
        return this;
    }

    /// <summary>The rectangle this layout gives inside a parent rectangle.</summary>
    public static Rect Compute(in Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        float ax0 = parent.X + anchorMin.X * parent.Width;
        float ax1 = parent.X + anchorMax.X * parent.Width;
        float ay0 = parent.Y + anchorMin.Y * parent.Height;
        float ay1 = parent.Y + anchorMax.Y * parent.Height;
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
