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
    private readonly Dictionary<int, (Vector2 pos, bool down, bool wasDown)> pointers = new();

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

    public bool gamepadConnected { get; set; }

    /// <summary>Puts pointer <paramref name="id"/> down (or moves it) at a window position.</summary>
    public void PointerDown(Vector2 position, int id = 0) => pointers[id] = (position, true, pointers.TryGetValue(id, out var p) && p.down);

    public void PointerUp(int id = 0)
    {
        if (pointers.TryGetValue(id, out var p))
        {
            pointers[id] = (p.pos, false, p.down);
        }
    }

    public void Poll(InputFrame frame)
    {
        foreach (Key k in held)
        {
            if ((int)k > 0 && (int)k < InputSystem.KeyCount)
            {
                frame.keys[(int)k] = true;
            }
        }
        foreach (Key k in tapped)
        {
            if ((int)k > 0 && (int)k < InputSystem.KeyCount)
            {
                frame.keys[(int)k] = true;
            }
        }
        tapped.Clear();
        foreach (var kv in axes)
        {
            frame.axes[kv.Key] = kv.Value;
        }
        foreach (var kv in buttons)
        {
            frame.buttons[kv.Key] = kv.Value;
        }
        frame.gamepadConnected = gamepadConnected;
        foreach (int id in pointers.Keys.ToArray())
        {
            var (pos, down, wasDown) = pointers[id];
            frame.pointers.Add(new PointerState
            {
                id = id,
                position = pos,
                isDown = down,
                pressedThisFrame = down && !wasDown,
                releasedThisFrame = !down && wasDown,
            });
            if (!down)
            {
                pointers.Remove(id);
            }
            else
            {
                pointers[id] = (pos, true, true);
            }
        }
    }
}
