/*
 * Looks up nodes of the latest layout by window position or by object. HitTest reads the list
 * backwards because later nodes lie on top; it checks the clip in window pixels, then the
 * rectangle in canvas units with the node's matrix undone.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Empina.Platform.Input;
using Empina.Platform.Rendering;

namespace Empina.Platform.UI;

internal sealed partial class UiWorld
{
    // ---------------------------------------------------------------- hits

    /// <summary>The topmost element under a window position that takes pointer hits.</summary>
    public UiNode? HitTest(Vector2 screen)
    {
        for (int i = NodeCount - 1; i >= 0; i--)
        {
            UiNode n = nodes[i];
            if (!n.Hittable || (n.HasClip && !n.Clip.Contains(screen)))
            {
                continue;
            }
            if (n.Rect.Contains(ToLocal(n, screen)))
            {
                return n;
            }
        }
        return null;
    }

    internal static Vector2 ToLocal(UiNode n, Vector2 screen)
    {
        // The lower bound avoids a division by zero when the scale is 0.
        Vector2 p = screen / MathF.Max(1e-6f, n.Canvas.scale);
        return n.HasMatrix ? Vector2.Transform(p, n.FromCanvas) : p;
    }

    /// <summary>
    /// Null also when the object has no node in the current layout, for example because it is
    /// inactive.
    /// </summary>
    private UiNode? NodeOf(SceneObject? obj)
    {
        if (obj == null)
        {
            return null;
        }
        for (int i = 0; i < NodeCount; i++)
        {
            if (nodes[i].Obj == obj)
            {
                return nodes[i];
            }
        }
        return null;
    }
}
