using Empina.Platform;

namespace Empina.Game.Tools;

/// <summary>Removes its whole object a fixed time of game time after it starts (0: in the frame it starts).</summary>
public sealed class DestroyAfterSeconds : Component
{
    public float destroyTime = 5f;

    public override void OnSceneStart()
    {
        float delay = float.IsFinite(destroyTime) && destroyTime > 0f ? destroyTime : 0f;
        SceneObject.Destroy(SceneObject, delay);
    }
}
