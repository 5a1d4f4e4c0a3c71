using System.Numerics;
using Empina.Platform;

namespace Empina.Game.Enemies;

/// <summary>
/// Switches any list of objects on near the player and off far from him, as the enemy manager does for the
/// enemies: the distance scan runs only in a frame in which the player has moved into another grid cube.
/// </summary>
public sealed class QuadrantManager : Component
{
    public SceneObject? player;
    public List<SceneObject> objectsToCheck = new();
    public float activationRange = 50f;
    public float quadrantSize = 100f;

    /// <summary>Drawing of the cubes in an editor; it changes nothing in play.</summary>
    public bool drawGizmos;

    public Vector3 currentPlayerQuadrant;

    public override void OnSceneStart()
    {
        if (player != null)
        {
            currentPlayerQuadrant = GetQuadrant(player.Transform.Position);
        }
    }

    public override void FrameUpdate()
    {
        if (player == null)
        {
            return;
        }
        Vector3 q = GetQuadrant(player.Transform.Position);
        if (q != currentPlayerQuadrant)
        {
            currentPlayerQuadrant = q;
            CheckProximity();
        }
    }

    /// <summary>The grid cube of a position: the floor of each coordinate divided by the cube's edge.</summary>
    public Vector3 GetQuadrant(Vector3 position) => new(
        MathF.Floor(position.X / quadrantSize),
        MathF.Floor(position.Y / quadrantSize),
        MathF.Floor(position.Z / quadrantSize));

    /// <summary>Every object within <see cref="activationRange"/> of the player (inclusive) on, every other off.</summary>
    public void CheckProximity()
    {
        if (player == null)
        {
            return;
        }
        Vector3 p = player.Transform.Position;
        for (int i = 0; i < objectsToCheck.Count; i++)
        {
            SceneObject? o = objectsToCheck[i];
            if (o == null || o.IsDestroyed)
            {
                continue;
            }
            bool near = activationRange >= Vector3.Distance(p, o.Transform.Position);
            if (near != o.ActiveInHierarchy)
            {
                o.SetActive(near);
            }
        }
    }
}
