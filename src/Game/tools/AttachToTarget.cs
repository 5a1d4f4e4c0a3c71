using System.Numerics;
using Empina.Platform;

namespace Empina.Game.Tools;

/// <summary>
/// Puts its object under a transform that exists only once the session has started (the player's
/// motorbike, or a point on it): when its scene starts it asks <see cref="target"/> for the transform
/// and becomes its child at <see cref="localPosition"/> and <see cref="localRotation"/>. Place it after
/// the component that makes the target, so that it starts after it.
/// </summary>
public sealed class AttachToTarget : Component
{
    public Func<Transform?>? target;
    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;

    public override void OnSceneStart()
    {
        Transform? t = target?.Invoke();
        if (t == null)
        {
            Log.Warning("AttachToTarget on '" + Name + "' found nothing to attach to; it stays where it is.");
            return;
        }
        Transform.SetParent(t, false);
        Transform.SetLocalPositionAndRotation(localPosition, localRotation);
    }
}
