using Empina.Platform;

namespace Empina.Game.Ui;

/// <summary>
/// Shows <see cref="target"/> exactly while <see cref="source"/> is switched on (an icon beside a label that
/// code hides), or exactly while it is off with <see cref="invert"/> (a bar hidden by the loading screen).
/// </summary>
public sealed class FollowShown : Component
{
    public SceneObject? source;
    public SceneObject? target;
    public bool invert;

    public override void LateFrameUpdate()
    {
        if (source == null || target == null)
        {
            return;
        }
        bool on = (source.ActiveSelf && !source.IsDestroyed) != invert;
        if (target.ActiveSelf != on)
        {
            target.SetActive(on);
        }
    }
}
