using System.Numerics;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// The route's length beside the route arrow: a small label that follows the arrow on the screen and shows
/// how far the goal is along the route ("120 m"). Hidden while no arrow leads to a shown goal or the arrow is
/// not in view. The text is made again only when the shown value changes.
/// </summary>
public sealed class RouteDistanceLabel : Component
{
    public DeliveryManager? deliveryManager;
    public Canvas? canvas;

    /// <summary>The label's box (moved to the arrow) and its text.</summary>
    public UiRect? box;
    public TextLabel? text;

    /// <summary>Where the box sits from the arrow's place on the screen, canvas units.</summary>
    public Vector2 offset = new(110f, 0f);

    private int shownValue = -1;

    /// <summary>The value the label shows now, metres; −1 while it is hidden.</summary>
    public int shownMetres => box != null && box.SceneObject.ActiveSelf ? shownValue : -1;

    public override void LateFrameUpdate()
    {
        if (box == null || text == null || canvas == null)
        {
            return;
        }
        ArrowPointer? arrow = RouteView.Leading(deliveryManager);
        Vector2 at = default;
        Vector3 local = default;
        bool show = arrow != null && RouteView.ToCanvas(arrow.Transform.Position, canvas, out at, out local) && local.Z > 0.2f;
        if (show)
        {
            Vector2 size = canvas.Size;
            Vector2 half = box.SizeDelta * 0.5f;
            Vector2 p = at + offset;
            show = p.X > -half.X && p.Y > -half.Y && p.X < size.X + half.X && p.Y < size.Y + half.Y;
            // Kept on the screen as a whole.
            box.AnchoredPosition = new Vector2(Math.Clamp(p.X, half.X, MathF.Max(half.X, size.X - half.X)), Math.Clamp(p.Y, half.Y, MathF.Max(half.Y, size.Y - half.Y)));
            int value = RouteView.Shown(arrow!.routeDistance);
            if (value != shownValue)
            {
                shownValue = value;
                text.Text = RouteView.DistanceText(value);
            }
        }
        if (box.SceneObject.ActiveSelf != show)
        {
            box.SceneObject.SetActive(show);
        }
    }
}
