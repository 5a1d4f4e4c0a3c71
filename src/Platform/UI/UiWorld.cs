using System.Numerics;
using System.Runtime.CompilerServices;
using Empina.Platform.Input;
using Empina.Platform.Rendering;

namespace Empina.Platform.UI;

/// <summary>One visible element of the interface in the last layout pass.</summary>
internal sealed class UiNode
{
    public SceneObject Obj = null!;
    public UiRect? UiRect;
    public Rect Rect;
    public Canvas Canvas = null!;
    public Graphic? Graphic;
    public Selectable? Selectable;
    public bool HasMatrix;
    public Matrix3x2 ToCanvas = Matrix3x2.Identity;
    public Matrix3x2 FromCanvas = Matrix3x2.Identity;
    public float Alpha = 1f;
    public bool Blocks = true;
    public bool Interactable = true;
    public bool Hittable;
    public int Parent = -1;

    /// <summary>Clipped by a mask above: only the part inside <see cref="Clip"/> (window pixels) shows and takes hits.</summary>
    public bool HasClip;
    public Rect Clip;
}

/// <summary>A mouse or a finger as the interface follows it.</summary>
internal sealed class PointerTrack
{
    public int Id;
    public bool Seen;
    public bool InUse;
    public bool HasPosition;
    public Vector2 Screen;
    public bool Down;
    public SceneObject? Hover;
    public SceneObject? PressObj;
    public SceneObject? ClickObj;
    public SceneObject? DragObj;
    public Selectable? PressedSelectable;
    public readonly PointerEventData Data = new();
}

/// <summary>
/// The interface of one engine: its canvases, the layout of their elements, pointer routing, the
/// selection and keyboard/gamepad navigation. Runs at the start of every frame (after input is read) and
/// lays out again when the window draws.
/// </summary>
internal sealed partial class UiWorld
{
    /// <summary>
    /// Weak keys: an entry doesn't keep its engine alive, even though the UiWorld itself refers
    /// back to the engine.
    /// </summary>
    private static readonly ConditionalWeakTable<Engine, UiWorld> Worlds = new();

    private readonly Engine engine;
    private readonly List<Canvas> canvases = new();
    /// <summary>
    /// Set when a canvas is added or a sort order changes; the next layout sorts and clears it.
    /// </summary>
    private bool orderDirty;
    private long canvasSeq;
    private long backSeq;
    /// <summary>
    /// A pool that grows and is reused by every pass. Entries from nodeCount onwards are left over
    /// from a larger earlier pass and must not be read.
    /// </summary>
    private readonly List<UiNode> nodes = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<BackAction> backs = new();
    private readonly List<PointerTrack> tracks = new();
    /// <summary>
    /// Scratch lists for SetHover holding the old and the new parent chain, kept as fields to avoid
    /// an allocation on each hover change.
    /// </summary>
    private readonly List<SceneObject> chainA = new();
    private readonly List<SceneObject> chainB = new();
    /// <summary>
    /// One copy list per nesting depth of Deliver, so a delivery started inside a handler would not
    /// overwrite the list still being walked outside it.
    /// </summary>
    private readonly List<List<Component>> handlerBuffers = new();
    private int handlerDepth;
    /// <summary>
    /// Stored without checks and possibly destroyed or hidden since; SelectedSelectable decides
    /// whether it can still be used.
    /// </summary>
    private SceneObject? selectedObj;
    /// <summary>
    /// May be null: stick navigation is then on, and SelectFirst goes straight to its search.
    /// </summary>
    private EventSystem? eventSystem;

    /// <summary>
    /// Direction acted on last while held; None after a frame without direction, so the next press
    /// moves at once.
    /// </summary>
    private NavDirection heldDirection;
    /// <summary>
    /// Seconds left until the held direction moves the selection again.
    /// </summary>
    private float repeatTimer;

    /// <summary>
    /// Seconds from the first move to the first repeat; RepeatInterval is the gap between later
    /// ones. A direction held from time 0 moves at about 0, 0.4, 0.52 and 0.64 s.
    /// </summary>
    internal const float RepeatDelay = 0.4f;
    internal const float RepeatInterval = 0.12f;
    /// <summary>
    /// A stick axis must go beyond this value, not just reach it, to count as a direction.
    /// </summary>
    internal const float StickThreshold = 0.5f;

    private UiWorld(Engine engine)
    {
        this.engine = engine;
        // From here on the engine drives this object: creating it is enough to have layout and
        // input run each frame.
        engine.AddStartOfFrameHook(BeginFrame);
    }

    /// <summary>The interface of an engine, made on first use.</summary>
    public static UiWorld? Of(Engine? e) => e == null ? null : Worlds.GetValue(e, static en => new UiWorld(en));

    /// <summary>The interface of an engine if it has one.</summary>
    public static UiWorld? Find(Engine? e) => e != null && Worlds.TryGetValue(e, out UiWorld? w) ? w : null;

    /// <summary>The screen the interface is laid out for: the window's size, or 1920×1080 without one.</summary>
    public Vector2 ScreenSize = new(1920f, 1080f);

    /// <summary>Counts layout passes.</summary>
    public int LayoutStamp;

    /// <summary>Counts frames, for the tints written by the state pass.</summary>
    public int FrameStamp;

    /// <summary>The last input that acted on the interface was a pointer (the selection highlight hides).</summary>
    public bool LastInputWasPointer;

    public int NodeCount;

    public IReadOnlyList<UiNode> Nodes => nodes;

    public SceneObject? Selected => selectedObj;

    public IReadOnlyList<Canvas> Canvases => canvases;

    public EventSystem? Events => eventSystem;
}
