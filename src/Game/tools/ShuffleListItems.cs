using Empina.Platform;

namespace Empina.Game.Tools;

/// <summary>Puts the items of a list in random order (Fisher–Yates: every order equally likely).</summary>
public static class ShuffleListItems
{
    /// <summary>
    /// Shuffles in place with a new generator at every call, seeded from the game's randomness (the run's
    /// seed, which changes from run to run unless one is given, so a seeded run shuffles alike every time);
    /// lists of 0 or 1 item stay as they are.
    /// </summary>
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, new Random(GameRandom.Shared.Range(0, int.MaxValue)));

    /// <summary>Shuffles in place with the given generator (a seeded one gives the same order every time).</summary>
    public static void Shuffle<T>(IList<T> list, Random random)
    {
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
