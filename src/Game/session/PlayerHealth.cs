using Empina.Platform;

namespace Empina.Game.Session;

/// <summary>The rider's health: for now the rider has none to lose, so there is nothing to make invincible.</summary>
public sealed class PlayerHealth : Component
{
    public SceneObject? player;

    /// <summary>Kept for scene bindings; the rider cannot be hurt, so it changes nothing.</summary>
    public void MakePlayerInvencible()
    {
    }
}
