namespace Empina.Game.Enemies;

/// <summary>What a dog is doing.</summary>
public enum DogState
{
    /// <summary>Standing at home (or where it stopped), waiting for the rider.</summary>
    Idle = 0,

    /// <summary>Running and barking after the rider.</summary>
    Chasing = 1,

    /// <summary>Lost the rider, was hurt or caught him: it trots home and is reset a moment later.</summary>
    GaveUp = 2,

    Defeated = 3,
}
