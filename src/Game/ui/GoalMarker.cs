using System.Numerics;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// A marker at the edge of the screen for a goal out of view: on the side the goal lies (at the bottom when it
/// is behind the rider), with a pointer that turns towards it and the distance along the route. It rides on an
/// oval inside the screen, clear of the HUD's corners; it is hidden while the goal is in view or no arrow leads.
/// </summary>
public sealed class GoalMarker : Component
{
    public DeliveryManager? deliveryManager;
    public Canvas? canvas;

    /// <summary>The marker's box, the pointer that turns round it (drawn pointing right) and the distance.</summary>
    public UiRect? box;
    public UiRect? pointer;
    public TextLabel? distance;

    /// <summary>Pieces of the HUD the marker keeps off: it moves in towards the middle until it is clear of them.</summary>
    public readonly List<UiRect> avoid = new();

    /// <summary>The point aimed at, this far above the goal's foot (metres).</summary>
    public float lift = 1.2f;

    /// <summary>The goal counts as in view this far inside the screen's edges (fraction of the screen).</summary>
    public float inViewMargin = 0.04f;

    /// <summary>The oval's half width is half the screen less this, but at least a quarter of the screen (canvas units).</summary>
    public float sideInset = 480f;

    /// <summary>The oval's half height is half the screen less this (canvas units).</summary>
    public float topBottomInset = 150f;

    private int shownValue = -1;

    /// <summary>The direction on the screen the marker points in (x right, y down), or zero while hidden.</summary>
    public Vector2 direction { get; private set; }

    public override void LateFrameUpdate()
    {
        if (box == null || canvas == null)
        {
            return;
        }
        ArrowPointer? arrow = RouteView.Leading(deliveryManager);
        bool show = false;
        Vector2 dir = Vector2.Zero;
        if (arrow != null && RouteView.ToCanvas(arrow.target!.Position + new Vector3(0f, lift, 0f), canvas, out Vector2 at, out Vector3 local))
        {
            Vector2 size = canvas.Size;
            Vector2 m = size * inViewMargin;
            bool inView = local.Z > 0.5f && at.X >= m.X && at.Y >= m.Y && at.X <= size.X - m.X && at.Y <= size.Y - m.Y;
            if (!inView)
            {
                // In front: from the middle of the screen towards where it shows. Beside or behind: the side it
                // lies on, sinking to the bottom the further behind it is.
                dir = local.Z > 0.5f ? at - size * 0.5f : new Vector2(local.X, MathF.Max(-local.Z, 0f));
                show = dir.LengthSquared() > 1e-6f;
                if (!show)
                {
                    dir = Vector2.UnitY;
                    show = true;
                }
                dir = Vector2.Normalize(dir);
                Place(dir, size);
                if (pointer != null)
                {
                    pointer.Transform.LocalRotation = Rotation.Euler(0f, 0f, -MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI));
                }
                int value = RouteView.Shown(arrow.routeDistance);
                if (distance != null && value != shownValue)
                {
                    shownValue = value;
                    distance.Text = RouteView.DistanceText(value);
                }
            }
        }
        direction = show ? dir : Vector2.Zero;
        if (box.SceneObject.ActiveSelf != show)
        {
            box.SceneObject.SetActive(show);
        }
    }

    /// <summary>The marker's place on the oval in a direction from the middle of the screen, moved in while it covers a piece of the HUD.</summary>
    private void Place(Vector2 dir, Vector2 size)
    {
        float rx = MathF.Max(size.X * 0.5f - sideInset, size.X * 0.25f);
        float ry = MathF.Max(size.Y * 0.5f - topBottomInset, size.Y * 0.2f);
        float t = 1f / MathF.Sqrt(dir.X * dir.X / (rx * rx) + dir.Y * dir.Y / (ry * ry));
        Vector2 half = box!.SizeDelta * 0.5f;
        Vector2 at = size * 0.5f + dir * t;
        for (int tries = 0; tries < 12 && Covers(at, half); tries++)
        {
            t *= 0.9f;
            at = size * 0.5f + dir * t;
        }
        box.AnchoredPosition = at;
    }

    private bool Covers(Vector2 at, Vector2 half)
    {
        for (int i = 0; i < avoid.Count; i++)
        {
            UiRect r = avoid[i];
            if (!r.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            Rect g = r.Rect;
            if (at.X - half.X < g.XMax && g.X < at.X + half.X && at.Y - half.Y < g.YMax && g.Y < at.Y + half.Y)
            {
                return true;
            }
        }
        return false;
    }
}
