namespace Empina.Game.Session;

/// <summary>The two sets of collectable letters.</summary>
public enum CollectableType
{
    Grau = 0,
    _Orv = 1,
}
