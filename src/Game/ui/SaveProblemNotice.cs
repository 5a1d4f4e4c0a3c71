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

    /// <summary>The store the player was told about in this run (this engine's).</summary>
    private sealed class Told
    {
        public SettingsStore? store;
    }

    public override void OnSceneStart()
    {
        Engine? engine = SceneObject.Engine;
        SettingsStore? store = engine?.Settings;
        string? problem = store?.SaveProblem;
        Told? told = engine?.Local<Told>();
        if (store == null || problem == null || told == null || store == told.store || popUp == null)
        {
            return;
        }
        told.store = store;
        popUp.SetActive(true);
        Log.Info($"The player was told that progress will not be saved: {problem}.");
    }
}
