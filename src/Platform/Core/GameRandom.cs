namespace Empina.Platform;

/// <summary>The one seedable source of all game randomness.</summary>
public sealed class GameRandom
{
    private Random rng;

    public GameRandom(int seed)
    {
        this.Seed = seed;
        rng = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int newSeed)
    {
        Seed = newSeed;
        rng = new Random(newSeed);
    }

    /// <summary>A uniformly random integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A uniformly random float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>A uniformly random float in [0, 1).</summary>
    public float Value => (float)rng.NextDouble();

    /// <summary>The running engine's source.</summary>
    public static GameRandom Shared => Engine.Current?.Random ?? FallbackSource;

    private static readonly GameRandom FallbackSource = new(12345);
}
