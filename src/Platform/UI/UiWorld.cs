using System.Numerics;
using System.Runtime.CompilerServices;
using Empina.Platform.Input;
using Empina.Platform.Rendering;

namespace Empina.Platform.UI;

/// <summary>One visible element of the interface in the last layout pass.</summary>
internal sealed class UiNode
{
    public SceneObject obj = null!;
    public UiRect? uiRect;
    public Rect rect;
    public Canvas canvas = null!;
    public Graphic? graphic;
    public Selectable? selectable;
    public bool hasMatrix;
    public Matrix3x2 toCanvas = Matrix3x2.Identity;
    public Matrix3x2 fromCanvas = Matrix3x2.Identity;
    public float alpha = 1f;
    public bool blocks = true;
    public bool interactable = true;
    public bool hittable;
    public int parent = -1;

    /// <summary>Clipped by a mask above: only the part inside <see cref="clip"/> (window pixels) shows and takes hits.</summary>
    public bool hasClip;
    public Rect clip;
}

/// <summary>A mouse or a finger as the interface follows it.</summary>
internal sealed class PointerTrack
{
    public int id;
    public bool seen;
    public bool inUse;
    public bool hasPosition;
    public Vector2 screen;
    public bool down;
    public SceneObject? hover;
    public SceneObject? pressObj;
    public SceneObject? clickObj;
    public SceneObject? dragObj;
    public Selectable? pressedSelectable;
    public readonly PointerEventData data = new();
}

/// <summary>
/// The interface of one engine: its canvases, the layout of their elements, pointer routing, the
/// selection and keyboard/gamepad navigation. Runs at the start of every frame (after input is read) and
/// lays out again when the window draws.
/// </summary>
internal sealed class UiWorld
{
    private static readonly ConditionalWeakTable<Engine, UiWorld> Worlds = new();

    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    private bool orderDirty;
    private long canvasSeq;
    private long backSeq;
    private readonly List<UiNode> nodes = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<BackAction> backs = new();
    private readonly List<PointerTrack> tracks = new();
    private readonly List<SceneObject> chainA = new();
    private readonly List<SceneObject> chainB = new();
    private readonly List<List<Component>> handlerBuffers = new();
    private int handlerDepth;
    private SceneObject? selectedObj;
    private EventSystem? eventSystem;

    private NavDirection heldDirection;
    private float repeatTimer;

    internal const float RepeatDelay = 0.4f;
    internal const float RepeatInterval = 0.12f;
    internal const float StickThreshold = 0.5f;

    private UiWorld(Engine engine)
    {
        this.engine = engine;
        engine.AddStartOfFrameHook(BeginFrame);
    }

    /// <summary>The interface of an engine, made on first use.</summary>
    public static UiWorld? Of(Engine? e) => e == null ? null : Worlds.GetValue(e, static en => new UiWorld(en));

    /// <summary>The interface of an engine if it has one.</summary>
    public static UiWorld? Find(Engine? e) => e != null && Worlds.TryGetValue(e, out UiWorld? w) ? w : null;

    /// <summary>The screen the interface is laid out for: the window's size, or 1920×1080 without one.</summary>
    public Vector2 screenSize = new(1920f, 1080f);

    /// <summary>Counts layout passes.</summary>
    public int layoutStamp;

    /// <summary>Counts frames, for the tints written by the state pass.</summary>
    public int frameStamp;

    /// <summary>The last input that acted on the interface was a pointer (the selection highlight hides).</summary>
    public bool lastInputWasPointer;

    public int nodeCount;

    public IReadOnlyList<UiNode> Nodes => nodes;

    public SceneObject? selected => selectedObj;

    public IReadOnlyList<Canvas> Canvases => canvases;

    public EventSystem? events => eventSystem;

    // ---------------------------------------------------------------- registration

    public void AddCanvas(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            c.registrationSeq = ++canvasSeq;
            canvases.Add(c);
            orderDirty = true;
        }
    }

    public void RemoveCanvas(Canvas c) => canvases.Remove(c);

    public void CanvasOrderChanged() => orderDirty = true;

    public void AddSelectable(Selectable s)
    {
        if (!selectables.Contains(s))
        {
            selectables.Add(s);
        }
    }

    public void RemoveSelectable(Selectable s) => selectables.Remove(s);

    public void AddBack(BackAction b)
    {
        b.activationSeq = ++backSeq;
        if (!backs.Contains(b))
        {
            backs.Add(b);
        }
    }

    public void RemoveBack(BackAction b) => backs.Remove(b);

    public void SetEventSystem(EventSystem? es) => eventSystem = es;

    /// <summary>What <see cref="EventSystem.current"/> answers for this world.</summary>
    internal EventSystem? currentEventSystem;

    public void SetSelected(SceneObject? obj) => selectedObj = obj;

    // ---------------------------------------------------------------- the frame

    private void BeginFrame()
    {
        frameStamp++;
        Layout();
        ProcessPointers();
        ProcessNavigation();
        UpdateStates(Time.unscaledFrameTime);
    }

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

    private static bool Later(Canvas a, Canvas b) => a.sortOrder > b.sortOrder || (a.sortOrder == b.sortOrder && a.registrationSeq > b.registrationSeq);

    /// <summary>Lays out every active canvas: rectangles, matrices, inherited group state, text.</summary>
    public void Layout()
    {
        layoutStamp++;
        SortCanvases();
        nodeCount = 0;
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            Canvas c = canvases[ci];
            if (!c.isActiveAndEnabled || HasCanvasAbove(c))
            {
                continue;
            }
            c.UpdateScale(screenSize.X, screenSize.Y);
            var root = new Rect(0f, 0f, c.canvasSize.X, c.canvasSize.Y);
            Visit(c.sceneObject, c, root, true, -1, Matrix3x2.Identity, false, 1f, true, true, false, default);
        }
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (Transform? t = c.transform.parent; t != null; t = t.parent)
        {
            Canvas? other = t.sceneObject.GetComponent<Canvas>();
            if (other != null && other.isActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    private UiNode NextNode()
    {
        if (nodeCount == nodes.Count)
        {
            nodes.Add(new UiNode());
        }
        return nodes[nodeCount++];
    }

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
            if (comp.isDestroyed)
            {
                continue;
            }
            switch (comp)
            {
                case UiRect r when ur == null:
                    ur = r;
                    break;
                case Graphic g when graphic == null && g.isActiveAndEnabled:
                    graphic = g;
                    break;
                case Selectable s when selectable == null && s.isActiveAndEnabled:
                    selectable = s;
                    break;
                case CanvasGroup cg when group == null && cg.isActiveAndEnabled:
                    group = cg;
                    break;
                case RectMask m when m.isActiveAndEnabled:
                    masks = true;
                    break;
            }
        }
        if (group != null)
        {
            alpha *= float.IsFinite(group.alpha) ? Math.Clamp(group.alpha, 0f, 1f) : 1f;
            blocks &= group.blocksRaycasts;
            interactable &= group.interactable;
        }
        Rect rect;
        if (isRoot)
        {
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
            rect = parentRect;
        }

        Matrix3x2 matrix = parentMatrix;
        bool hasMatrix = parentHasMatrix;
        Transform tr = obj.transform;
        Quaternion q = tr.localRotation;
        Vector3 sc = tr.localScale;
        if (!isRoot && (q != Quaternion.Identity || sc.X != 1f || sc.Y != 1f))
        {
            Vector2 pivot = ur?.pivot ?? new Vector2(0.5f, 0.5f);
            var p = new Vector2(rect.x + rect.width * pivot.X, rect.y + rect.height * pivot.Y);
            float angle = 2f * MathF.Atan2(q.Z, q.W);
            float sx = float.IsFinite(sc.X) ? sc.X : 1f;
            float sy = float.IsFinite(sc.Y) ? sc.Y : 1f;
            // A positive turn about z turns up towards the left: counter-clockwise on the screen.
            Matrix3x2 local = Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(-angle) * Matrix3x2.CreateTranslation(p);
            matrix = hasMatrix ? local * parentMatrix : local;
            hasMatrix = true;
        }

        int index = nodeCount;
        UiNode n = NextNode();
        n.obj = obj;
        n.uiRect = ur;
        n.rect = rect;
        n.canvas = canvas;
        n.graphic = graphic;
        n.selectable = selectable;
        n.hasMatrix = hasMatrix;
        n.toCanvas = matrix;
        n.fromCanvas = Matrix3x2.Identity;
        if (hasMatrix && !Matrix3x2.Invert(matrix, out n.fromCanvas))
        {
            n.fromCanvas = Matrix3x2.Identity;
        }
        n.alpha = alpha;
        n.blocks = blocks;
        n.interactable = interactable;
        n.parent = parentIndex;
        n.hasClip = hasClip;
        n.clip = clip;
        n.hittable = blocks && ((graphic != null && graphic.raycastTarget) || (graphic == null && DrawsItself(selectable)));
        if (selectable != null)
        {
            selectable.effectiveInteractable = interactable && selectable.interactable;
            selectable.layoutStamp = layoutStamp;
            selectable.resolvedTarget = selectable.targetGraphic ?? graphic;
        }
        if (graphic is TextLabel label)
        {
            label.layout ??= new TextLayout();
            label.layout.Update(label, MathF.Max(0f, rect.width), MathF.Max(0f, rect.height));
        }

        if (masks)
        {
            Rect own = ScreenBounds(rect, matrix, hasMatrix, canvas.scale);
            clip = hasClip ? Intersect(clip, own) : own;
            hasClip = true;
        }
        int kids = tr.childCount;
        for (int i = 0; i < kids; i++)
        {
            SceneObject child = tr.GetChild(i).sceneObject;
            if (!child.activeInHierarchy)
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
            return new Rect(r.x * scale, r.y * scale, r.width * scale, r.height * scale);
        }
        Vector2 a = Vector2.Transform(new Vector2(r.x, r.y), m);
        Vector2 b = Vector2.Transform(new Vector2(r.xMax, r.y), m);
        Vector2 c = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        Vector2 d = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        Vector2 lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) * scale;
        Vector2 hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) * scale;
        return new Rect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x);
        float y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax);
        float y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>Sliders and toggles without a graphic of their own draw a built-in look and take hits.</summary>
    internal static bool DrawsItself(Selectable? s) => s is Slider sl ? sl.fillImage == null : s is Toggle;

    // ---------------------------------------------------------------- hits

    /// <summary>The topmost element under a window position that takes pointer hits.</summary>
    public UiNode? HitTest(Vector2 screen)
    {
        for (int i = nodeCount - 1; i >= 0; i--)
        {
            UiNode n = nodes[i];
            if (!n.hittable || (n.hasClip && !n.clip.Contains(screen)))
            {
                continue;
            }
            if (n.rect.Contains(ToLocal(n, screen)))
            {
                return n;
            }
        }
        return null;
    }

    internal static Vector2 ToLocal(UiNode n, Vector2 screen)
    {
        Vector2 p = screen / MathF.Max(1e-6f, n.canvas.scale);
        return n.hasMatrix ? Vector2.Transform(p, n.fromCanvas) : p;
    }

    private UiNode? NodeOf(SceneObject? obj)
    {
        if (obj == null)
        {
            return null;
        }
        for (int i = 0; i < nodeCount; i++)
        {
            if (nodes[i].obj == obj)
            {
                return nodes[i];
            }
        }
        return null;
    }

    // ---------------------------------------------------------------- pointers

    private PointerTrack Track(int id)
    {
        PointerTrack? free = null;
        for (int i = 0; i < tracks.Count; i++)
        {
            PointerTrack t = tracks[i];
            if (t.inUse && t.id == id)
            {
                return t;
            }
            if (!t.inUse && free == null)
            {
                free = t;
            }
        }
        if (free == null)
        {
            free = new PointerTrack();
            tracks.Add(free);
        }
        free.inUse = true;
        free.id = id;
        free.hasPosition = false;
        free.down = false;
        free.hover = null;
        return free;
    }

    private void ProcessPointers()
    {
        IReadOnlyList<PointerState> ptrs = engine.input.pointers;
        for (int i = 0; i < tracks.Count; i++)
        {
            tracks[i].seen = false;
        }
        for (int i = 0; i < ptrs.Count; i++)
        {
            PointerState ps = ptrs[i];
            if (!float.IsFinite(ps.position.X) || !float.IsFinite(ps.position.Y))
            {
                continue;
            }
            PointerTrack tr = Track(ps.id);
            if (tr.seen)
            {
                continue; // the same pointer twice in one frame: the first report counts
            }
            tr.seen = true;
            Vector2 delta = tr.hasPosition ? ps.position - tr.screen : Vector2.Zero;
            tr.screen = ps.position;
            tr.hasPosition = true;
            tr.data.pointerId = ps.id;
            tr.data.screenPosition = ps.position;
            tr.data.delta = delta;
            UiNode? hit = HitTest(ps.position);
            SceneObject? hitObj = hit?.obj;
            tr.data.hovered = hitObj;
            tr.data.position = hit != null ? ps.position / MathF.Max(1e-6f, hit.canvas.scale) : ps.position / TopScale();
            SetHover(tr, hitObj);
            if (ps.pressedThisFrame)
            {
                if (tr.down)
                {
                    Release(tr, hitObj, true);
                }
                Press(tr, hitObj);
            }
            else if (tr.down && ps.isDown && delta != Vector2.Zero && tr.dragObj != null)
            {
                Prepare(tr, tr.dragObj);
                Deliver(tr.dragObj, HandlerKind.Drag, tr.data);
            }
            if (tr.down && !ps.isDown)
            {
                Release(tr, hitObj, false);
            }
        }
        for (int i = 0; i < tracks.Count; i++)
        {
            PointerTrack tr = tracks[i];
            if (!tr.inUse || tr.seen)
            {
                continue;
            }
            // The pointer is gone (a finger lifted off screen, the mouse left the window): no click.
            if (tr.down)
            {
                Release(tr, null, true);
            }
            SetHover(tr, null);
            tr.inUse = false;
        }
    }

    private float TopScale()
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].isActiveAndEnabled)
            {
                return MathF.Max(1e-6f, canvases[i].scale);
            }
        }
        return 1f;
    }

    private void Prepare(PointerTrack tr, SceneObject target)
    {
        UiNode? n = NodeOf(target);
        if (n != null)
        {
            tr.data.localPosition = ToLocal(n, tr.screen);
            tr.data.targetRect = n.rect;
        }
        else
        {
            tr.data.localPosition = tr.data.position;
            tr.data.targetRect = default;
        }
    }

    private void Press(PointerTrack tr, SceneObject? hitObj)
    {
        lastInputWasPointer = true;
        SceneObject? downObj = FindHandler(hitObj, HandlerKind.Down);
        tr.down = true;
        tr.clickObj = FindHandler(hitObj, HandlerKind.Click);
        tr.dragObj = FindHandler(hitObj, HandlerKind.Drag);
        tr.pressObj = downObj ?? tr.clickObj;
        Selectable? sel = FindSelectable(hitObj);
        tr.pressedSelectable = sel != null && sel.effectiveInteractable ? sel : null;
        SceneObject? newSelection = tr.pressedSelectable?.owner;
        if (newSelection != selectedObj)
        {
            selectedObj = newSelection;
        }
        tr.data.pressTarget = tr.pressObj;
        if (downObj != null)
        {
            Prepare(tr, downObj);
            Deliver(downObj, HandlerKind.Down, tr.data);
        }
    }

    private void Release(PointerTrack tr, SceneObject? hitObj, bool cancelled)
    {
        SceneObject? press = tr.pressObj;
        SceneObject? click = tr.clickObj;
        tr.down = false;
        tr.pressObj = null;
        tr.clickObj = null;
        tr.dragObj = null;
        tr.pressedSelectable = null;
        tr.data.pressTarget = press;
        if (press != null)
        {
            Prepare(tr, press);
            Deliver(press, HandlerKind.Up, tr.data);
        }
        if (!cancelled && click != null && FindHandler(hitObj, HandlerKind.Click) == click)
        {
            Prepare(tr, click);
            Deliver(click, HandlerKind.Click, tr.data);
        }
        tr.data.pressTarget = null;
    }

    private void SetHover(PointerTrack tr, SceneObject? now)
    {
        SceneObject? old = tr.hover;
        if (old == now)
        {
            return;
        }
        tr.hover = now;
        chainA.Clear();
        chainB.Clear();
        for (Transform? t = old?.transform; t != null; t = t.parent)
        {
            chainA.Add(t.sceneObject);
        }
        for (Transform? t = now?.transform; t != null; t = t.parent)
        {
            chainB.Add(t.sceneObject);
        }
        for (int i = 0; i < chainA.Count; i++)
        {
            SceneObject o = chainA[i];
            if (chainB.Contains(o))
            {
                break;
            }
            Prepare(tr, o);
            Deliver(o, HandlerKind.Exit, tr.data);
        }
        for (int i = 0; i < chainB.Count; i++)
        {
            SceneObject o = chainB[i];
            if (chainA.Contains(o))
            {
                break;
            }
            Prepare(tr, o);
            Deliver(o, HandlerKind.Enter, tr.data);
        }
    }

    internal enum HandlerKind
    {
        Down,
        Up,
        Click,
        Enter,
        Exit,
        Drag,
    }

    private static bool Handles(Component c, HandlerKind k) => k switch
    {
        HandlerKind.Down => c is IPointerDownHandler,
        HandlerKind.Up => c is IPointerUpHandler,
        HandlerKind.Click => c is IPointerClickHandler,
        HandlerKind.Enter => c is IPointerEnterHandler,
        HandlerKind.Exit => c is IPointerExitHandler,
        _ => c is IDragHandler,
    };

    /// <summary>The nearest object from <paramref name="start"/> up its parents with a live handler of that kind.</summary>
    internal static SceneObject? FindHandler(SceneObject? start, HandlerKind kind)
    {
        for (Transform? t = start?.transform; t != null; t = t.parent)
        {
            SceneObject o = t.sceneObject;
            IReadOnlyList<Component> comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c.isActiveAndEnabled && Handles(c, kind))
                {
                    return o;
                }
            }
        }
        return null;
    }

    private static Selectable? FindSelectable(SceneObject? start)
    {
        for (Transform? t = start?.transform; t != null; t = t.parent)
        {
            IReadOnlyList<Component> comps = t.sceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable s && s.isActiveAndEnabled)
                {
                    return s;
                }
            }
        }
        return null;
    }

    /// <summary>Calls every live handler of that kind on the object; a failing handler is logged.</summary>
    private void Deliver(SceneObject obj, HandlerKind kind, PointerEventData data)
    {
        if (handlerDepth == handlerBuffers.Count)
        {
            handlerBuffers.Add(new List<Component>());
        }
        List<Component> buf = handlerBuffers[handlerDepth++];
        buf.Clear();
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            buf.Add(comps[i]);
        }
        try
        {
            for (int i = 0; i < buf.Count; i++)
            {
                Component c = buf[i];
                if (!c.isActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    switch (kind)
                    {
                        case HandlerKind.Down when c is IPointerDownHandler h:
                            h.OnPointerDown(data);
                            break;
                        case HandlerKind.Up when c is IPointerUpHandler h:
                            h.OnPointerUp(data);
                            break;
                        case HandlerKind.Click when c is IPointerClickHandler h:
                            h.OnPointerClick(data);
                            break;
                        case HandlerKind.Enter when c is IPointerEnterHandler h:
                            h.OnPointerEnter(data);
                            break;
                        case HandlerKind.Exit when c is IPointerExitHandler h:
                            h.OnPointerExit(data);
                            break;
                        case HandlerKind.Drag when c is IDragHandler h:
                            h.OnDrag(data);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    Engine.Report(ex, $"{c.GetType().Name} on '{obj.name}' failed handling a pointer {kind.ToString().ToLowerInvariant()}: {ex}");
                }
            }
        }
        finally
        {
            buf.Clear();
            handlerDepth--;
        }
    }

    // ---------------------------------------------------------------- states and tints

    private void UpdateStates(float dt)
    {
        for (int i = 0; i < selectables.Count; i++)
        {
            Selectable s = selectables[i];
            s.isHovered = false;
            s.isPressed = false;
        }
        for (int i = 0; i < tracks.Count; i++)
        {
            PointerTrack tr = tracks[i];
            if (!tr.inUse || tr.hover == null)
            {
                continue;
            }
            for (Transform? t = tr.hover.transform; t != null; t = t.parent)
            {
                IReadOnlyList<Component> comps = t.sceneObject.Components;
                for (int k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is Selectable s && s.isActiveAndEnabled)
                    {
                        s.isHovered = true;
                        if (tr.down && tr.pressedSelectable == s)
                        {
                            s.isPressed = true;
                        }
                    }
                }
            }
        }
        if (!float.IsFinite(dt) || dt < 0f)
        {
            dt = 0f;
        }
        for (int i = 0; i < selectables.Count; i++)
        {
            Selectable s = selectables[i];
            if (s.submitFlash > 0f)
            {
                s.submitFlash -= dt;
            }
            bool visible = s.layoutStamp == layoutStamp;
            Color target = s.colorTransition ? s.TargetTint(visible ? s.effectiveInteractable : s.interactable) : Color.White;
            if (!s.tintStarted || s.fadeDuration <= 0f || !float.IsFinite(s.fadeDuration))
            {
                s.currentTint = target;
                s.tintTarget = target;
                s.tintProgress = 1f;
                s.tintStarted = true;
            }
            else
            {
                // A change of state fades from the tint shown now to the new one over the fade duration.
                if (target != s.tintTarget)
                {
                    s.tintFrom = s.currentTint;
                    s.tintTarget = target;
                    s.tintProgress = 0f;
                }
                s.tintProgress = MathF.Min(1f, s.tintProgress + dt / s.fadeDuration);
                s.currentTint = Color.Lerp(s.tintFrom, s.tintTarget, s.tintProgress);
            }
            Graphic? g = s.resolvedTarget;
            if (g != null)
            {
                g.stateTint = s.currentTint;
                g.tintFrame = frameStamp;
            }
        }
    }

    // ---------------------------------------------------------------- navigation

    private UiNode? LiveNode(Selectable? s)
    {
        if (s == null || !s.isActiveAndEnabled || s.layoutStamp != layoutStamp)
        {
            return null;
        }
        for (int i = 0; i < nodeCount; i++)
        {
            if (nodes[i].selectable == s)
            {
                return nodes[i];
            }
        }
        return null;
    }

    private Selectable? SelectedSelectable()
    {
        if (selectedObj == null || selectedObj.isDestroyed || !selectedObj.activeInHierarchy)
        {
            return null;
        }
        IReadOnlyList<Component> comps = selectedObj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Selectable s && s.isActiveAndEnabled)
            {
                return LiveNode(s) != null ? s : null;
            }
        }
        return null;
    }

    private void ProcessNavigation()
    {
        InputSystem inp = engine.input;
        EventSystem? es = eventSystem;
        if (es != null && es.suspendNavigation)
        {
            heldDirection = NavDirection.None;
            return;
        }
        if (inp.GetKeyDown(es?.submitKey ?? Key.Enter) || inp.GetKeyDown(Key.KeypadEnter) || inp.GetButtonDown(es?.submitButton ?? "A"))
        {
            Submit();
        }
        bool backKey = inp.GetKeyDown(es?.backKey ?? Key.Escape);
        if (backKey || inp.GetButtonDown(es?.backButton ?? "B"))
        {
            Back(!backKey);
        }
        NavDirection d = NavDirection.None;
        if (inp.GetKey(es?.upKey ?? Key.Up) || inp.GetButton("DPadUp"))
        {
            d = NavDirection.Up;
        }
        else if (inp.GetKey(es?.downKey ?? Key.Down) || inp.GetButton("DPadDown"))
        {
            d = NavDirection.Down;
        }
        else if (inp.GetKey(es?.leftKey ?? Key.Left) || inp.GetButton("DPadLeft"))
        {
            d = NavDirection.Left;
        }
        else if (inp.GetKey(es?.rightKey ?? Key.Right) || inp.GetButton("DPadRight"))
        {
            d = NavDirection.Right;
        }
        else if (eventSystem == null || eventSystem.stickNavigation)
        {
            float h = inp.GetAxis("Horizontal");
            float v = inp.GetAxis("Vertical");
            if (MathF.Abs(h) > StickThreshold || MathF.Abs(v) > StickThreshold)
            {
                d = MathF.Abs(h) >= MathF.Abs(v) ? (h > 0f ? NavDirection.Right : NavDirection.Left) : (v > 0f ? NavDirection.Up : NavDirection.Down);
            }
        }
        if (d == NavDirection.None)
        {
            heldDirection = NavDirection.None;
            return;
        }
        if (d != heldDirection)
        {
            heldDirection = d;
            repeatTimer = RepeatDelay;
            Move(d);
            return;
        }
        repeatTimer -= Time.unscaledFrameTime;
        if (repeatTimer <= 0f)
        {
            repeatTimer += RepeatInterval;
            if (repeatTimer <= 0f)
            {
                repeatTimer = RepeatInterval;
            }
            Move(d);
        }
    }

    public void Submit()
    {
        lastInputWasPointer = false;
        Selectable? s = SelectedSelectable();
        if (s == null)
        {
            SelectFirst();
            return;
        }
        if (!s.effectiveInteractable)
        {
            return;
        }
        s.submitFlash = 0.12f;
        try
        {
            s.Submit();
        }
        catch (Exception ex)
        {
            Engine.Report(ex, $"{s.GetType().Name} on '{s.name}' failed on submit: {ex}");
        }
    }

    public void Back(bool fromGamepad)
    {
        BackAction? top = null;
        for (int i = 0; i < backs.Count; i++)
        {
            BackAction b = backs[i];
            if (b.isActiveAndEnabled && (top == null || b.activationSeq > top.activationSeq))
            {
                top = b;
            }
        }
        if (top == null || (fromGamepad && !top.gamepadBack))
        {
            return;
        }
        try
        {
            top.Invoke();
        }
        catch (Exception ex)
        {
            Engine.Report(ex, $"Back action on '{top.name}' failed: {ex}");
        }
    }

    public void Move(NavDirection d)
    {
        lastInputWasPointer = false;
        Selectable? cur = SelectedSelectable();
        if (cur == null)
        {
            SelectFirst();
            return;
        }
        if (cur.HandleMove(d))
        {
            return;
        }
        Selectable? fixedNext = d switch
        {
            NavDirection.Up => cur.selectOnUp,
            NavDirection.Down => cur.selectOnDown,
            NavDirection.Left => cur.selectOnLeft,
            _ => cur.selectOnRight,
        };
        if (fixedNext != null && LiveNode(fixedNext) != null)
        {
            selectedObj = fixedNext.owner;
            return;
        }
        Selectable? best = FindNeighbour(cur, d);
        if (best != null)
        {
            selectedObj = best.owner;
        }
    }

    /// <summary>The nearest reachable element from <paramref name="from"/> in a direction, by screen geometry.</summary>
    public Selectable? FindNeighbour(Selectable from, NavDirection d)
    {
        UiNode? fn = LiveNode(from);
        if (fn == null)
        {
            return null;
        }
        Vector2 dir = d switch
        {
            NavDirection.Up => new Vector2(0f, -1f),
            NavDirection.Down => new Vector2(0f, 1f),
            NavDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        ScreenBox(fn, out Vector2 c0, out Vector2 half);
        Vector2 edge = c0 + dir * (MathF.Abs(dir.X) * half.X + MathF.Abs(dir.Y) * half.Y);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < nodeCount; i++)
        {
            UiNode n = nodes[i];
            Selectable? s = n.selectable;
            if (s == null || s == from || !Navigable(n))
            {
                continue;
            }
            ScreenBox(n, out Vector2 c, out _);
            Vector2 v = c - edge;
            float dot = Vector2.Dot(dir, v);
            if (dot <= 0f)
            {
                continue;
            }
            float score = dot / MathF.Max(1e-4f, v.LengthSquared());
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private bool Navigable(UiNode n)
    {
        Selectable? s = n.selectable;
        if (s == null || !s.navigable || !s.effectiveInteractable || n.rect.width <= 0f || n.rect.height <= 0f)
        {
            return false;
        }
        ScreenBox(n, out Vector2 c, out _);
        UiNode? hit = HitTest(c);
        if (hit == null || hit.obj == n.obj)
        {
            return true;
        }
        Transform a = hit.obj.transform;
        Transform b = n.obj.transform;
        // Reachable when what the centre shows is part of it, or the panel it sits on; covered otherwise.
        return a.IsChildOf(b) || b.IsChildOf(a);
    }

    private static void ScreenBox(UiNode n, out Vector2 center, out Vector2 half)
    {
        float s = n.canvas.scale;
        Vector2 c = n.rect.center;
        if (n.hasMatrix)
        {
            c = Vector2.Transform(c, n.toCanvas);
        }
        center = c * s;
        half = n.rect.size * 0.5f * s;
    }

    /// <summary>Selects the scene's first element, else the top-left reachable one on the top canvas.</summary>
    public void SelectFirst()
    {
        SceneObject? first = eventSystem?.firstSelected;
        if (first != null && first.activeInHierarchy)
        {
            Selectable? fs = first.GetComponent<Selectable>();
            UiNode? fn = fs != null ? LiveNode(fs) : null;
            if (fn != null && Navigable(fn))
            {
                selectedObj = first;
                return;
            }
        }
        UiNode? best = null;
        for (int i = 0; i < nodeCount; i++)
        {
            UiNode n = nodes[i];
            if (n.selectable == null || !Navigable(n))
            {
                continue;
            }
            if (best == null || n.canvas.sortOrder > best.canvas.sortOrder || (n.canvas == best.canvas && ReadsBefore(n, best)))
            {
                best = n;
            }
        }
        if (best != null)
        {
            selectedObj = best.obj;
        }
    }

    private static bool ReadsBefore(UiNode a, UiNode b)
    {
        ScreenBox(a, out Vector2 ca, out Vector2 ha);
        ScreenBox(b, out Vector2 cb, out Vector2 hb);
        float ta = ca.Y - ha.Y;
        float tb = cb.Y - hb.Y;
        if (MathF.Abs(ta - tb) > 4f)
        {
            return ta < tb;
        }
        return ca.X - ha.X < cb.X - hb.X;
    }
}
