namespace Empina.Platform.Input;

/// <summary>
/// The on-screen joystick's virtual axes ("Horizontal" and "Vertical", −1..1, left and down negative),
/// separate from the gamepad axes of the same names. Written by the on-screen joystick while a finger
/// holds it, back at 0 when released or switched off. Each engine has its own (those of the current one
/// are read and written).
/// </summary>
public static class VirtualJoystick
{
    private sealed class AxisTable
    {
        public readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    }

    private static readonly AxisTable Detached = new();

    private static Dictionary<string, float> Axes => (Engine.Current?.Local<AxisTable>() ?? Detached).Axes;

    /// <summary>An axis, 0 when no joystick writes it.</summary>
    public static float GetAxis(string name) => name != null && Axes.TryGetValue(name, out float v) ? v : 0f;

    public static void SetAxis(string name, float value)
    {
        if (name == null)
        {
            return;
        }
        Axes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Every axis back to rest.</summary>
    public static void Reset()
    {
        foreach (string k in Axes.Keys.ToArray())
        {
            Axes[k] = 0f;
        }
    }
}
