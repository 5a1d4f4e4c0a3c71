using Empina.Platform;

namespace Empina.Game.Ui;

/// <summary>Keeps one panel of a list open: the one passed in.</summary>
public sealed class GenericMenuNavigator : Component
{
    public List<SceneObject> menuList = new();

    public void OpenMenu(SceneObject? menuToOpen)
    {
        for (int i = 0; i < menuList.Count; i++)
        {
            menuList[i]?.SetActive(false);
        }
        menuToOpen?.SetActive(true);
    }
}
