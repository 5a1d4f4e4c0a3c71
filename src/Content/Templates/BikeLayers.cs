using Empina.Platform.Physics;

namespace Empina.Content.Templates;

/// <summary>
/// The layers of the motorbike, beside the scenes' own (<see cref="Layers"/>): the bike and its rider on
/// <see cref="Layers.Player"/>, the crash's dummy bike and ragdoll on a layer of their own so their parts
/// do not collide with each other. The wheel rays hit the ground layer only, never the bike itself.
/// </summary>
public static class BikeLayers
{
    /// <summary>The player's motorbike and the rider on it.</summary>
    public const int PlayerBike = Layers.Player;

    /// <summary>The dummy bike and the rider ragdoll of a crash.</summary>
    public const int Ragdoll = 16;

    /// <summary>What the wheel rays hit: roads, pavements, kerbs, ramps and terrain (rays ignore trigger volumes anyway).</summary>
    public const int DrivableMask = Layers.DrivableMask & ~(1 << PlayerBike) & ~(1 << Ragdoll);
}
