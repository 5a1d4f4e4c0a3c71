using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Keeps which toggle of a row of toggles is on, as its index among the row's toggles, in the settings
/// store under <see cref="componentName"/>, and switches it on again when the scene starts. A kept index
/// the row no longer has selects nothing.
/// </summary>
public sealed class SaveComponentState : Component
{
    /// <summary>What <see cref="LoadSavedOption"/> answers when nothing is kept.</summary>
    public const int NotFound = -1;

    public string componentName = "";

    /// <summary>The object whose child toggles make the row.</summary>
    public SceneObject? toggleGroup;

    public int savedOption = NotFound;

    public override void OnSceneStart()
    {
        savedOption = LoadSavedOption();
        if (savedOption != NotFound)
        {
            SetActiveToggleByIndex(savedOption);
        }
    }

    public void SaveSelectedOption(int toggleId)
    {
        savedOption = toggleId;
        Settings.SetInt(componentName, toggleId);
        Settings.Flush();
        savedOption = Settings.GetInt(componentName, NotFound);
    }

    public int LoadSavedOption() =>
        componentName.Length > 0 && Settings.HasKey(componentName) ? Settings.GetInt(componentName, NotFound) : NotFound;

    public void SetActiveToggleByIndex(int index)
    {
        List<Toggle> toggles = Toggles();
        if (index >= 0 && index < toggles.Count)
        {
            toggles[index].IsOn = true;
        }
    }

    public void RefreshActiveToggleIndex()
    {
        List<Toggle> toggles = Toggles();
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].IsOn)
            {
                SaveSelectedOption(i);
            }
        }
    }

    /// <summary>The row's toggles that are themselves switched on, in hierarchy order (the row may be on a hidden screen).</summary>
    public List<Toggle> Toggles()
    {
        var list = new List<Toggle>();
        if (toggleGroup == null)
        {
            return list;
        }
        foreach (Toggle t in toggleGroup.GetComponentsInChildren<Toggle>(true))
        {
            if (t.SceneObject.ActiveSelf)
            {
                list.Add(t);
            }
        }
        return list;
    }
}
