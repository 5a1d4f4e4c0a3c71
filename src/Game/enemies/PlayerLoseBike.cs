using Empina.Platform;

namespace Empina.Game.Enemies;

/// <summary>A marker a scene may put on the places where the rider loses his bike; it does nothing itself.</summary>
public sealed class PlayerLoseBike : Component
{
}
