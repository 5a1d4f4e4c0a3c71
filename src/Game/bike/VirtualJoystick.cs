using Empina.Platform.Input;

namespace Empina.Game.Bike;

/// <summary>
/// The two virtual axes of the on-screen joystick, "Horizontal" and "Vertical" (−1..1, down and left
/// negative). An on-screen stick writes them while a finger holds it; otherwise they read the gamepad's
/// stick of the same name, so a pad drives the same paths as the touch stick.
/// </summary>
public static class VirtualJoystick
{
    private static float horizontal;
    private static float vertical;

    /// <summary>Sets the touch stick's deflection (non-numbers count as rest, values are clamped to −1..1).</summary>
    public static void SetAxes(float h, float v)
    {
        horizontal = Clean(h);
        vertical = Clean(v);
    }

    /// <summary>Lets go of the touch stick.</summary>
    public static void Reset()
    {
        horizontal = 0f;
        vertical = 0f;
    }

    /// <summary>"Horizontal" or "Vertical": the touch stick while deflected, else the gamepad's axis.</summary>
    public static float GetAxis(string name)
    {
        float touch = name switch
        {
            "Horizontal" => horizontal,
            "Vertical" => vertical,
            _ => 0f,
        };
        return touch != 0f ? touch : Input.GetAxis(name);
    }

    private static float Clean(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
