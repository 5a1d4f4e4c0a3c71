using Empina.Platform;
using Empina.Platform.Input;

namespace Empina.Game.Ui;

/// <summary>Whether the gamepad rumbles on crashes and captures: kept under "Rumble" (1 on, the default, 0 off).</summary>
public static class RumbleSetting
{
    public const string Key = "Rumble";

    public static bool Stored()
    {
        int v = Settings.GetInt(Key, 1);
        if (v != 0 && v != 1)
        {
            Log.Warning("The stored rumble setting " + v + " is neither 0 nor 1; the gamepad rumbles.");
            return true;
        }
        return v == 1;
    }

    /// <summary>Switches the rumble on or off at once and keeps the choice.</summary>
    public static void Set(bool on)
    {
        Settings.SetInt(Key, on ? 1 : 0);
        Settings.Flush();
        Rumble.Enabled = on;
    }
}
