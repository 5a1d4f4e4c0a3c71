namespace Empina.Game.Enemies;

/// <summary>The street's short scenes.</summary>
public enum CutsceneKind
{
    None,
    StolenBike,
    BustedThug,
}
