using Empina.Platform;

namespace Empina.Game.Enemies;

/// <summary>Shows the short scene of a thug taken down by the police.</summary>
public sealed class CutsceneManager : Component
{
    public static CutsceneManager? Instance;

    /// <summary>The scene's object with the cut scene, kept switched off until it is played.</summary>
    public SceneObject? bustedThugCutscene;

    public override void OnSceneStart() => Instance = this;

    public override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void PlayBustedThugCutscene()
    {
        if (bustedThugCutscene != null && !bustedThugCutscene.isDestroyed)
        {
            bustedThugCutscene.SetActive(true);
        }
    }
}
