using Empina.Platform;

namespace Empina.Game.Ui;

/// <summary>Loads scenes by build index or name, and reloads, advances or steps back.</summary>
public sealed class SceneNavigator : Component
{
    public void LoadSceneByName(string sceneName) => Scenes.Load(sceneName);

    public void LoadSceneByIndex(int sceneIndex) => Scenes.Load(sceneIndex);

    public void ReloadCurrentScene() => Scenes.Load(Scenes.ActiveName);

    /// <summary>The next scene of the build list; past the last one the load is refused and logged.</summary>
    public void LoadNextScene() => Scenes.Load(Scenes.ActiveIndex + 1);

    public void LoadPreviousScene()
    {
        int index = Scenes.ActiveIndex;
        if (index > 0)
        {
            Scenes.Load(index - 1);
        }
    }
}
