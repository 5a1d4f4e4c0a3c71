using System.Numerics;
using Raylib_cs;

namespace Empina.Platform.Input;

/// <summary>The real keyboard, mouse, touch screen and gamepads, read through the window layer.</summary>
public sealed class DeviceInput : IInputBackend
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public void Poll(InputFrame frame)
    {
        if (!Raylib.IsWindowReady())
        {
            return;
        }
        foreach (Key k in AllKeys)
        {
            if (Raylib.IsKeyDown((KeyboardKey)(int)k))
            {
                frame.keys[(int)k] = true;
            }
        }
        Vector2 mouse = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.pointers.Add(new PointerState
        {
            id = 0,
            position = mouse,
            isDown = down,
            pressedThisFrame = Raylib.IsMouseButtonPressed(MouseButton.Left),
            releasedThisFrame = Raylib.IsMouseButtonReleased(MouseButton.Left),
        });
        frame.scroll = Raylib.GetMouseWheelMoveV();
    }
}
