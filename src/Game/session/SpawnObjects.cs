/*
 * Clones the template 0.5 units above the player's position, with the player's rotation; if either
 * reference is missing, the call does nothing.
 */
using System.Numerics;
using Empina.Platform;

namespace Empina.Game.Session;

/// <summary>Clones an object next to the player on request.</summary>
public sealed class SpawnObjects : Component
{
    public Template? objectToSpawn;
    public SceneObject? player;

    public void SpawnObject()
    {
        if (objectToSpawn == null || player == null)
        {
            return;
        }
        objectToSpawn.Clone(player.Transform.Position + new Vector3(0f, 0.5f, 0f), player.Transform.Rotation);
    }
}
