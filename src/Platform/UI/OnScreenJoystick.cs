using System.Numerics;
using Empina.Platform.Input;

namespace Empina.Platform.UI;

/// <summary>
/// A touch joystick: a finger pressed on its area and dragged sets the virtual axes
/// (<see cref="VirtualJoystick"/>, "Horizontal" and "Vertical" by default) to its offset from the centre,
/// −1..1 with left and down negative, limited to a circle. Releasing it, or switching it off, puts both axes
/// back at 0. The area needs a graphic that takes pointer hits (usually the base image).
/// </summary>
public sealed class OnScreenJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";

    /// <summary>The share of the area's half size that counts as full deflection.</summary>
    public float HandleRange = 1f;

    /// <summary>Deflections shorter than this (0..1) count as none.</summary>
    public float DeadZone;

    /// <summary>The knob moved with the finger (anchored at the centre of the area).</summary>
    public UiRect? Knob;

    private int pointer = -1;

    /// <summary>The current deflection, x right and y up.</summary>
    public Vector2 Value { get; private set; }

    public bool IsHeld => pointer >= 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pointer >= 0 && pointer != eventData.PointerId)
        {
            return;
        }
        pointer = eventData.PointerId;
        Follow(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == pointer)
        {
            Follow(eventData);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == pointer)
        {
            Release();
        }
    }

    public override void OnSwitchedOff() => Release();

    private void Follow(PointerEventData e)
    {
        Rect r = e.TargetRect;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f * (float.IsFinite(HandleRange) && HandleRange > 0f ? HandleRange : 1f);
        if (radius <= 0f)
        {
            return;
        }
        Vector2 off = (e.LocalPosition - r.Center) / radius;
        float len = off.Length();
        if (len > 1f)
        {
            off /= len;
            len = 1f;
        }
        if (len < DeadZone)
        {
            off = Vector2.Zero;
        }
        Set(new Vector2(off.X, -off.Y), radius);
    }

    private void Release()
    {
        pointer = -1;
        Set(Vector2.Zero, 0f);
    }

    private void Set(Vector2 v, float radius)
    {
        Value = v;
        VirtualJoystick.SetAxis(HorizontalAxis, v.X);
        VirtualJoystick.SetAxis(VerticalAxis, v.Y);
        if (Knob != null)
        {
            Knob.AnchoredPosition = new Vector2(v.X * radius, -v.Y * radius);
        }
    }
}
