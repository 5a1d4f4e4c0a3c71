using Empina.Platform.Physics;

namespace Empina.Content.Templates;

/// <summary>
/// Collision layers the motorbike relies on. Roads, ramps, kerbs, walls and cars live on the default
/// layer (or any layer not named here) and are drivable; the bike's own body and the crash ragdolls
/// are not, so the wheel rays never hit the bike itself.
/// </summary>
public static class BikeLayers
{
    public const int Default = 0;

    /// <summary>Solid things the wheel rays pass through (decorations the bike must not ride on).</summary>
    public const int IgnoreRaycast = 2;

    /// <summary>The player's motorbike body.</summary>
    public const int PlayerBike = 8;

    /// <summary>The dummy bike and the rider ragdoll of a crash.</summary>
    public const int Ragdoll = 9;

    /// <summary>What the wheel rays hit: everything but the layers above (rays ignore trigger volumes anyway).</summary>
    public const int DrivableMask = LayerMask.Everything & ~(1 << IgnoreRaycast) & ~(1 << PlayerBike) & ~(1 << Ragdoll);
}
