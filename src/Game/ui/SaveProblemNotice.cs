using Empina.Platform;

namespace Empina.Game.Ui;

/// <summary>
/// Tells the player, once a run, that what they do will not be kept: when the settings store cannot
/// save (its data folder cannot be written, or saving failed), the main menu opens this pop-up the
/// first time it starts.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public SceneObject? popUp;

    /// <summary>The store the player was last told about; a new run has a new store.</summary>
    private static SettingsStore? toldAbout;

    public override void OnSceneStart()
    {
        SettingsStore? store = Engine.Current?.settings;
        string? problem = store?.saveProblem;
        if (store == null || problem == null || store == toldAbout || popUp == null)
        {
            return;
        }
        toldAbout = store;
        popUp.SetActive(true);
        Log.Info($"The player was told that progress will not be saved: {problem}.");
    }
}
