using System.Numerics;

namespace Empina.Platform.Input;

/// <summary>
/// Input for the headless host and for tests: keys held until released, keys tapped for one
/// frame, named axes and buttons, and pointers.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> tapped = new();
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> buttons = new(StringComparer.Ordinal);
    private sealed class ScriptedPointer
    {
        public Vector2 Pos;
        public bool Down;
        public bool ReportedDown;
        public bool Hovering;
        public bool ReleaseAfterPress;
    }

    private readonly Dictionary<int, ScriptedPointer> pointers = new();
    private readonly List<int> pointerIds = new();

    /// <summary>Holds a key down from the next frame on.</summary>
    public void Hold(Key k) => held.Add(k);

    public void Release(Key k)
    {
        held.Remove(k);
        tapped.Remove(k);
    }

    /// <summary>Holds a key for exactly the next frame.</summary>
    public void Tap(Key k) => tapped.Add(k);

    public void ReleaseAll()
    {
        held.Clear();
        tapped.Clear();
        foreach (string a in axes.Keys.ToArray())
        {
            axes[a] = 0f;
        }
        foreach (string b in buttons.Keys.ToArray())
        {
            buttons[b] = false;
        }
    }

    public bool IsHeld(Key k) => held.Contains(k);

    public void SetAxis(string name, float value) => axes[name] = value;

    public void SetButton(string name, bool isHeld) => buttons[name] = isHeld;

    public bool GamepadConnected { get; set; }

    /// <summary>Puts pointer <paramref name="id"/> down (or moves it while down) at a window position.</summary>
    public void PointerDown(Vector2 position, int id = 0)
    {
        ScriptedPointer p = Pointer(id);
        p.Pos = position;
        p.Down = true;
        p.ReleaseAfterPress = false;
    }

    /// <summary>
    /// Lifts pointer <paramref name="id"/>: the next frame reports the release. A pointer put down and lifted
    /// before any frame ran reports its press first and its release on the frame after.
    /// </summary>
    public void PointerUp(int id = 0)
    {
        if (!pointers.TryGetValue(id, out ScriptedPointer? p) || !p.Down)
        {
            return;
        }
        if (!p.ReportedDown)
        {
            p.ReleaseAfterPress = true;
            return;
        }
        p.Down = false;
    }

    /// <summary>Moves pointer <paramref name="id"/> without pressing it (a mouse hovering); it stays until <see cref="PointerLeave"/>.</summary>
    public void PointerHover(Vector2 position, int id = 0)
    {
        ScriptedPointer p = Pointer(id);
        p.Pos = position;
        p.Hovering = true;
    }

    /// <summary>Moves a pointer, pressed or not.</summary>
    public void PointerMove(Vector2 position, int id = 0) => Pointer(id).Pos = position;

    /// <summary>The pointer leaves the window (a hovering mouse goes away; a pressed one is lifted without a click).</summary>
    public void PointerLeave(int id = 0) => pointers.Remove(id);

    private ScriptedPointer Pointer(int id)
    {
        if (!pointers.TryGetValue(id, out ScriptedPointer? p))
        {
            p = new ScriptedPointer();
            pointers[id] = p;
        }
        return p;
    }

    public void Poll(InputFrame frame)
    {
        foreach (Key k in held)
        {
            if ((int)k > 0 && (int)k < InputSystem.KeyCount)
            {
                frame.Keys[(int)k] = true;
            }
        }
        foreach (Key k in tapped)
        {
            if ((int)k > 0 && (int)k < InputSystem.KeyCount)
            {
                frame.Keys[(int)k] = true;
            }
        }
        tapped.Clear();
        foreach (var kv in axes)
        {
            frame.Axes[kv.Key] = kv.Value;
        }
        foreach (var kv in buttons)
        {
            frame.Buttons[kv.Key] = kv.Value;
        }
        frame.GamepadConnected = GamepadConnected;
        pointerIds.Clear();
        foreach (int id in pointers.Keys)
        {
            pointerIds.Add(id);
        }
        pointerIds.Sort();
        for (int i = 0; i < pointerIds.Count; i++)
        {
            int id = pointerIds[i];
            ScriptedPointer p = pointers[id];
            bool pressed = p.Down && !p.ReportedDown;
            bool released = !p.Down && p.ReportedDown;
            if (!p.Down && !p.ReportedDown && !p.Hovering)
            {
                pointers.Remove(id);
                continue;
            }
            frame.Pointers.Add(new PointerState
            {
                Id = id,
                Position = p.Pos,
                IsDown = p.Down,
                PressedThisFrame = pressed,
                ReleasedThisFrame = released,
            });
            p.ReportedDown = p.Down;
            if (p.ReleaseAfterPress)
            {
                p.ReleaseAfterPress = false;
                p.Down = false;
            }
            if (!p.Down && !p.ReportedDown && !p.Hovering)
            {
                pointers.Remove(id);
            }
        }
    }
}
