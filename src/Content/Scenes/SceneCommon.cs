using Empina.Game.Ui;
using Empina.Platform;

namespace Empina.Content.Scenes;

/// <summary>Pieces every scene of the game has.</summary>
internal static class SceneCommon
{
    /// <summary>
    /// The language table's manager. The first one made in the run lives across scene loads; the copy
    /// in every later scene destroys itself. Every scene has one, so any scene can be the first.
    /// </summary>
    public static LocalizationManager Localization() =>
        new SceneObject("LocalizationManager").AddComponent(new LocalizationManager());
}
