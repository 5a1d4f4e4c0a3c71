using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// Whether the play screen shows the minimap: the settings screen's switch shows it and a change is kept in
/// the settings store under "Minimap" (1 shown, 0 hidden; shown when nothing is kept). The play scenes read
/// it when they start.
/// </summary>
public sealed class MinimapSetting : Component
{
    public const string Key = "Minimap";

    public Toggle? toggle;

    /// <summary>A mark on the switch shown while it is on (a tick), besides the switch's own lit face.</summary>
    public SceneObject? onMark;

    private bool hooked;

    public static bool Stored()
    {
        int v = Settings.GetInt(Key, 1);
        if (v != 0 && v != 1)
        {
            Log.Warning("The stored minimap setting " + v + " is neither 0 nor 1; the minimap is shown.");
            return true;
        }
        return v == 1;
    }

    public override void OnSceneStart()
    {
        bool shown = Stored();
        toggle?.SetIsOnWithoutNotify(shown);
        onMark?.SetActive(shown);
        if (!hooked && toggle != null)
        {
            hooked = true;
            toggle.OnValueChanged.AddListener(Set);
        }
    }

    /// <summary>Shows or hides the minimap from the next play on, and keeps the choice.</summary>
    public void Set(bool shown)
    {
        Settings.SetInt(Key, shown ? 1 : 0);
        Settings.Flush();
        toggle?.SetIsOnWithoutNotify(shown);
        onMark?.SetActive(shown);
    }
}
