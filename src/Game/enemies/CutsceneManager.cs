using Empina.Platform;

namespace Empina.Game.Enemies;

/// <summary>Shows the short scene of a thug taken down by the police.</summary>
public sealed class CutsceneManager : Component
{
    public static CutsceneManager? Instance => SceneInstance<CutsceneManager>.Current;

    /// <summary>The scene's object with the cut scene, kept switched off until it is played.</summary>
    public SceneObject? bustedThugCutscene;

    public override void OnSceneStart() => SceneInstance<CutsceneManager>.Claim(this);

    public override void OnDestroyed() => SceneInstance<CutsceneManager>.Release(this);

    public void PlayBustedThugCutscene()
    {
        if (bustedThugCutscene != null && !bustedThugCutscene.IsDestroyed)
        {
            bustedThugCutscene.SetActive(true);
        }
    }
}
