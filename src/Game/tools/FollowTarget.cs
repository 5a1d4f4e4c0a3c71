using Empina.Platform;

namespace Empina.Game.Tools;

/// <summary>
/// Keeps its object where a transform is, without becoming its child: it stays on when the target is switched
/// off (and then stays where the target was). <see cref="target"/> is asked for the transform until it gives one
/// (the player's motorbike exists only once the session has started).
/// </summary>
public sealed class FollowTarget : Component
{
    public Func<Transform?>? target;

    /// <summary>Takes the target's rotation too.</summary>
    public bool followRotation = true;

    private Transform? followed;

    public override void OnSceneStart() => Follow();

    public override void FrameUpdate() => Follow();

    public override void LateFrameUpdate() => Follow();

    private void Follow()
    {
        if (followed == null || followed.SceneObject.IsDestroyed)
        {
            followed = target?.Invoke();
            if (followed == null)
            {
                return;
            }
        }
        if (followRotation)
        {
            Transform.SetPositionAndRotation(followed.Position, followed.Rotation);
        }
        else
        {
            Transform.Position = followed.Position;
        }
    }
}
