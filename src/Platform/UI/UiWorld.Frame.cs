/*
 * Runs the interface frame and rebuilds the flat node list that the rest of UiWorld reads.
 * BeginFrame lays out first, then handles pointers, navigation and states, so input is tested
 * against rectangles of the same frame. Layout starts Visit at each active canvas that has no
 * active canvas above it, and Visit writes one UiNode per active object, parents before children.
 * With canvases in ascending order the list runs from back to front. Nodes are pooled: just the
 * first NodeCount entries of nodes belong to the current layout, and LayoutStamp marks the
 * selectables it reached.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Empina.Platform.Input;
using Empina.Platform.Rendering;

namespace Empina.Platform.UI;

internal sealed partial class UiWorld
{
    // ---------------------------------------------------------------- the frame

    private void BeginFrame()
    {
        FrameStamp++;
        Layout();
        ProcessPointers();
        ProcessNavigation();
        UpdateStates(Time.UnscaledFrameTime);
    }

    /// <summary>
    /// Insertion sort in place: orders 5, 1, 3 become 1, 5, 3 and then 1, 3, 5. It returns at once
    /// unless orderDirty is set, so code that changes a canvas's order must set the flag.
    /// </summary>
    private void SortCanvases()
    {
        if (!orderDirty)
        {
            return;
        }
        orderDirty = false;
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Later(canvases[j], c))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    /// <summary>
    /// On equal sort orders the canvas registered later counts as later, so it lies on top.
    /// </summary>
    private static bool Later(Canvas a, Canvas b) => a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.registrationSeq > b.registrationSeq);

    /// <summary>Lays out every active canvas: rectangles, matrices, inherited group state, text.</summary>
    public void Layout()
    {
        // A new stamp makes selectables from earlier layouts stale: LiveNode rejects those that
        // this pass does not reach.
        LayoutStamp++;
        SortCanvases();
        // Resets the count but keeps the list, so node objects are overwritten in place; a UiNode
        // reference must not be kept across layouts.
        NodeCount = 0;
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            Canvas c = canvases[ci];
            // A canvas under another active canvas is visited within that outer tree; starting
            // from it too would give its objects two nodes.
            if (!c.IsActiveAndEnabled || HasCanvasAbove(c))
            {
                continue;
            }
            c.UpdateScale(ScreenSize.X, ScreenSize.Y);
            // Rectangles are in canvas units, y pointing down; times the canvas scale they are
            // window pixels. At scale 2, x 100 is pixel 200.
            var root = new Rect(0f, 0f, c.canvasSize.X, c.canvasSize.Y);
            Visit(c.SceneObject, c, root, true, -1, Matrix3x2.Identity, false, 1f, true, true, false, default);
        }
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        // Disabled canvases on the way up do not count, so a canvas whose outer one is switched
        // off becomes a root itself.
        for (Transform? t = c.Transform.Parent; t != null; t = t.Parent)
        {
            Canvas? other = t.SceneObject.GetComponent<Canvas>();
            if (other != null && other.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A reused node still holds its old values, so the caller has to overwrite the fields it
    /// relies on.
    /// </summary>
    private UiNode NextNode()
    {
        if (NodeCount == nodes.Count)
        {
            nodes.Add(new UiNode());
        }
        return nodes[NodeCount++];
    }

    /// <summary>
    /// Depth-first and recursive. Alpha, flags, matrix and clip are passed by value, so a change
    /// made here reaches the children but not the siblings.
    /// </summary>
    private void Visit(SceneObject obj, Canvas canvas, in Rect parentRect, bool isRoot, int parentIndex, Matrix3x2 parentMatrix, bool parentHasMatrix, float alpha, bool blocks, bool interactable, bool hasClip, Rect clip)
    {
        UiRect? ur = null;
        Graphic? graphic = null;
        Selectable? selectable = null;
        CanvasGroup? group = null;
        bool masks = false;
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component comp = comps[i];
            if (comp.IsDestroyed)
            {
                continue;
            }
            // The first match of each kind wins. A UiRect is taken even while disabled, as its
            // case tests only for null; the others must be active.
            switch (comp)
            {
                case UiRect r when ur == null:
                    ur = r;
                    break;
                case Graphic g when graphic == null && g.IsActiveAndEnabled:
                    graphic = g;
                    break;
                case Selectable s when selectable == null && s.IsActiveAndEnabled:
                    selectable = s;
                    break;
                case CanvasGroup cg when group == null && cg.IsActiveAndEnabled:
                    group = cg;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    masks = true;
                    break;
            }
        }
        if (group != null)
        {
            // Group state narrows on the way down: two nested alphas of 0.5 give 0.25, and an
            // inner group cannot switch a flag back on. A non-finite alpha counts as 1.
            alpha *= float.IsFinite(group.Alpha) ? Math.Clamp(group.Alpha, 0f, 1f) : 1f;
            blocks &= group.BlocksRaycasts;
            interactable &= group.Interactable;
        }
        Rect rect;
        if (isRoot)
        {
            // The root fills its canvas whatever its own UiRect asks for.
            rect = parentRect;
            if (ur != null)
            {
                ur.computed = rect;
                ur.parentUsed = rect;
                ur.dirty = false;
            }
        }
        else if (ur != null)
        {
            // The cached rectangle holds while the UiRect is not dirty and the parent's rectangle
            // is unchanged, so a resized parent forces its children to recompute.
            if (ur.dirty || ur.parentUsed != parentRect)
            {
                ur.computed = ur.ComputeIn(parentRect);
                ur.parentUsed = parentRect;
                ur.dirty = false;
            }
            rect = ur.computed;
        }
        else
        {
            // Without a UiRect an object passes its parent's rectangle on to its children.
            rect = parentRect;
        }

        Matrix3x2 matrix = parentMatrix;
        bool hasMatrix = parentHasMatrix;
        Transform tr = obj.Transform;
        Quaternion q = tr.LocalRotation;
        Vector3 sc = tr.LocalScale;
        if (!isRoot && (q != Quaternion.Identity || sc.X != 1f || sc.Y != 1f))
        {
            Vector2 pivot = ur?.Pivot ?? new Vector2(0.5f, 0.5f);
            var p = new Vector2(rect.X + rect.Width * pivot.X, rect.Y + rect.Height * pivot.Y);
            // Gives the turn about z: for 90 degrees, Z and W are both about 0.707, Atan2 yields
            // 45, doubled to 90.
            float angle = 2f * MathF.Atan2(q.Z, q.W);
            float sx = float.IsFinite(sc.X) ? sc.X : 1f;
            float sy = float.IsFinite(sc.Y) ? sc.Y : 1f;
            // A positive turn about z turns up towards the left: counter-clockwise on the screen.
            Matrix3x2 local = Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(-angle) * Matrix3x2.CreateTranslation(p);
            // System.Numerics transforms row vectors, so the left factor acts first: the element's
            // scale and turn about its pivot, then the parents' matrix.
            matrix = hasMatrix ? local * parentMatrix : local;
            hasMatrix = true;
        }

        int index = NodeCount;
        UiNode n = NextNode();
        n.Obj = obj;
        n.UiRect = ur;
        n.Rect = rect;
        n.Canvas = canvas;
        n.Graphic = graphic;
        n.Selectable = selectable;
        n.HasMatrix = hasMatrix;
        n.ToCanvas = matrix;
        n.FromCanvas = Matrix3x2.Identity;
        // Invert fails for a matrix with a scale of 0 and leaves NaN in the result, which the
        // identity replaces.
        if (hasMatrix && !Matrix3x2.Invert(matrix, out n.FromCanvas))
        {
            n.FromCanvas = Matrix3x2.Identity;
        }
        n.Alpha = alpha;
        n.Blocks = blocks;
        n.Interactable = interactable;
        n.Parent = parentIndex;
        n.HasClip = hasClip;
        // The node gets the clip inherited from above; its own RectMask is added further down and
        // so limits the children only.
        n.Clip = clip;
        n.Hittable = blocks && ((graphic != null && graphic.RaycastTarget) || (graphic == null && DrawsItself(selectable)));
        if (selectable != null)
        {
            selectable.effectiveInteractable = interactable && selectable.Interactable;
            selectable.layoutStamp = LayoutStamp;
            selectable.resolvedTarget = selectable.TargetGraphic ?? graphic;
        }
        if (graphic is TextLabel label)
        {
            label.layout ??= new TextLayout();
            label.layout.Update(label, MathF.Max(0f, rect.Width), MathF.Max(0f, rect.Height));
        }

        if (masks)
        {
            // Clips are axis-aligned boxes in window pixels, so a rotated mask clips to the box
            // around it. Nested masks intersect.
            Rect own = ScreenBounds(rect, matrix, hasMatrix, canvas.scale);
            clip = hasClip ? Intersect(clip, own) : own;
            hasClip = true;
        }
        int kids = tr.ChildCount;
        for (int i = 0; i < kids; i++)
        {
            SceneObject child = tr.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy)
            {
                continue;
            }
            Visit(child, canvas, rect, false, index, matrix, hasMatrix, alpha, blocks, interactable, hasClip, clip);
        }
    }

    /// <summary>The window-pixel box around a rectangle as drawn.</summary>
    private static Rect ScreenBounds(Rect r, Matrix3x2 m, bool hasMatrix, float scale)
    {
        if (!hasMatrix)
        {
            return new Rect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
        }
        // All four corners are needed, since a rotation can make any of them the extreme one.
        Vector2 a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        Vector2 b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        Vector2 c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        Vector2 d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        Vector2 lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) * scale;
        Vector2 hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) * scale;
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        // Boxes that do not overlap give size 0: spans 0 to 50 and 80 to 100 yield a width of -30,
        // raised to 0.
        float x0 = MathF.Max(a.X, b.X);
        float y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax);
        float y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>Sliders and toggles without a graphic of their own draw a built-in look and take hits.</summary>
    internal static bool DrawsItself(Selectable? s) => s is Slider sl ? sl.FillImage == null : s is Toggle;
}
