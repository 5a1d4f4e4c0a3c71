using Empina.Platform;

namespace Empina.Game.Session;

/// <summary>
/// The two mode flags the main menu sets before it loads a session scene. They belong to the running
/// engine (so hosts side by side keep their own); without one they read false and cannot be set.
/// </summary>
public static class NewGameData
{
    private sealed class Flags
    {
        public bool isFreeMode;
        public bool isSpecialEvent;
    }

    private static Flags? Current => Engine.Current?.Local<Flags>();

    private static Flags Writable => Current ?? throw new InvalidOperationException(
        "The mode flags belong to the running engine: set them once the engine (or the host) exists.");

    public static bool isFreeMode
    {
        get => Current?.isFreeMode ?? false;
        set => Writable.isFreeMode = value;
    }

    public static bool isSpecialEvent
    {
        get => Current?.isSpecialEvent ?? false;
        set => Writable.isSpecialEvent = value;
    }
}
