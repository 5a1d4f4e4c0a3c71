using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Navigation;

namespace Empina.Game.Session;

/// <summary>The route arrow: points along the navigation path from the player to the current goal.</summary>
public sealed class ArrowPointer : Component
{
    public Transform? target;
    public Transform? player;
    public float heightOffset = 2f;
    public Vector3 rotationOffset;
    public NavPath? path;
    public int currentPathIndex;
    public bool firstPersonArrow;

    private Transform? lastTarget;

    public override void OnSceneStart() => path = new NavPath();

    public override void FrameUpdate()
    {
        if (player == null)
        {
            return;
        }
        if (!firstPersonArrow)
        {
            transform.position = player.position + new Vector3(0f, heightOffset, 0f);
        }
        if (target == null)
        {
            return;
        }
        // A new goal has a new path: counting corners starts again.
        if (target != lastTarget)
        {
            lastTarget = target;
            currentPathIndex = 0;
        }
        path ??= new NavPath();
        if (!NavMesh.CalculatePath(player.position, target.position, NavMesh.AllAreas, path) || path.cornerCount < 2)
        {
            return;
        }
        // Aim at the corner after the current one, or at the goal when the fresh path is shorter.
        int cornerIndex = Math.Min(currentPathIndex + 1, path.cornerCount - 1);
        Vector3 corner = path[cornerIndex];
        Vector3 d = corner - transform.position;
        if (d.LengthSquared() >= 1e-10f)
        {
            Quaternion goal = Rotation.LookRotation(d, Vector3.UnitY) * Rotation.Euler(rotationOffset);
            transform.rotation = Rotation.Nlerp(transform.rotation, goal, MathF.Min(5f * Time.frameTime, 1f));
        }
        if (Vector3.Distance(transform.position, corner) < 1f && currentPathIndex < path.cornerCount - 2)
        {
            currentPathIndex++;
        }
    }
}
