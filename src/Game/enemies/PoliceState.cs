namespace Empina.Game.Enemies;

/// <summary>What a police car is doing.</summary>
public enum PoliceState
{
    /// <summary>Parked (at home or where it stopped); it waits for a crime.</summary>
    Idle = 0,

    /// <summary>Driving after the rider.</summary>
    ChasingPlayer = 1,

    /// <summary>Driving after a thug.</summary>
    ChasingThug = 2,

    /// <summary>Gave its prey up and drives home with the siren off; a moment later it may chase again.</summary>
    GaveUp = 3,

    Defeated = 4,
}
