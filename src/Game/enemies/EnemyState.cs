namespace Empina.Game.Enemies;

/// <summary>What a thug is doing.</summary>
public enum EnemyState
{
    /// <summary>Standing in his alley.</summary>
    Idle = 0,

    /// <summary>Running after the rider.</summary>
    Chasing = 1,

    /// <summary>Gave up the chase (he is sent home at once).</summary>
    GaveUp = 2,

    /// <summary>Taken down by the police.</summary>
    Defeated = 3,
}
