namespace Empina.Game.Session;

/// <summary>The two mode flags the main menu sets before it loads a session scene.</summary>
public static class NewGameData
{
    public static bool isFreeMode;
    public static bool isSpecialEvent;
}
