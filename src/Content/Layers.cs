namespace Empina.Content;

/// <summary>
/// The physics and raycast layers of the game's scenes.
/// <list type="bullet">
/// <item><see cref="Default"/> 0: anything not listed below.</item>
/// <item><see cref="IgnoreRaycast"/> 2: decoration that rays must pass through.</item>
/// <item><see cref="Water"/> 4: water surfaces (no colliders; a bike that falls in is respawned).</item>
/// <item><see cref="UI"/> 5: interface objects.</item>
/// <item><see cref="Ground"/> 8: everything a wheel may roll on: roads, sidewalks, kerbs, terrain, ramps, piers.</item>
/// <item><see cref="Buildings"/> 9: building boxes, boundary walls, quay walls.</item>
/// <item><see cref="Props"/> 10: street furniture that blocks: lamp posts, trees, benches, fences, containers.</item>
/// <item><see cref="Player"/> 11: the rider's motorbike, the rider, the ragdoll.</item>
/// <item><see cref="Enemies"/> 12: police cars, thugs, dogs.</item>
/// <item><see cref="Traffic"/> 13: traffic and parked cars.</item>
/// <item><see cref="Triggers"/> 14: trigger volumes: delivery items and places, letters, districts, goal, mystery spot.</item>
/// <item><see cref="Ball"/> 15: the football.</item>
/// </list>
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Ground = 8;
    public const int Buildings = 9;
    public const int Props = 10;
    public const int Player = 11;
    public const int Enemies = 12;
    public const int Traffic = 13;
    public const int Triggers = 14;
    public const int Ball = 15;

    /// <summary>What the bike's ground rays should hit.</summary>
    public const int DrivableMask = 1 << Ground;

    /// <summary>Static world geometry that stops a body (for line-of-sight and camera rays).</summary>
    public const int StaticWorldMask = (1 << Ground) | (1 << Buildings) | (1 << Props);
}
