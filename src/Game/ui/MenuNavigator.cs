using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>Opens each named screen of its scene by switching every other screen off.</summary>
public sealed class MenuNavigator : Component
{
    /// <summary>The menu navigator of the running scene: claimed when its scene starts, given up when destroyed.</summary>
    public static MenuNavigator? Instance => SceneInstance<MenuNavigator>.Current;

    public EventSystem? eventSystem;
    public ResetUiButtons? resetUiButtons;
    /// <summary>
    /// Only objects listed here are switched off, so a screen assigned below but absent from this
    /// list stays visible when another opens. Null entries are skipped.
    /// </summary>
    public List<SceneObject> menuList = new();

    public SceneObject? mainMenuScreen;
    public SceneObject? gameModeScreen;
    public SceneObject? motoStoreScreen;
    public SceneObject? settingsScreen;
    public SceneObject? creditsScreen;
    public SceneObject? recordsScreen;
    public SceneObject? loadingScreen;
    public SceneObject? gameplayScreen;
    public SceneObject? fallFromBikeScreen;
    public SceneObject? crimeCommitedScreen;
    public SceneObject? bikeStolenScreen;
    public SceneObject? gameoverScreen;
    public SceneObject? pauseScreen;
    public SceneObject? freeModeOptions;

    public override void OnSceneStart() => SceneInstance<MenuNavigator>.Claim(this);

    public override void OnDestroyed() => SceneInstance<MenuNavigator>.Release(this);

    // Menu scene: the selection is left as it is.
    public void OpenMainMenuScreen() => Open(mainMenuScreen, nameof(mainMenuScreen));

    public void OpenGameModesScreen() => Open(gameModeScreen, nameof(gameModeScreen));

    public void OpenSettingsScreen() => Open(settingsScreen, nameof(settingsScreen));

    public void OpenCreditsScreen() => Open(creditsScreen, nameof(creditsScreen));

    public void OpenRecordsScreen() => Open(recordsScreen, nameof(recordsScreen));

    public void OpenMotoStoreScreen() => Open(motoStoreScreen, nameof(motoStoreScreen));

    public void ShowLoading() => Open(loadingScreen, nameof(loadingScreen));

    /// <summary>
    /// Shows the loading screen, then runs <paramref name="load"/> in the next frame, once the screen has
    /// been drawn: the frame that draws it does not wait out the frame-rate cap.
    /// </summary>
    public void ShowLoadingThen(Action load)
    {
        ShowLoading();
        Display.HurryNextFrame();
        StartRoutine(LoadAfterFrame(load));
    }

    private static System.Collections.IEnumerator LoadAfterFrame(Action load)
    {
        // The routine first wakes in a frame that ends drawn with the loading screen (the click's own
        // frame, or the next one when the click came between frames); the load runs in the frame after.
        yield return Wait.NextFrame;
        int drawnIn = Time.FrameCount;
        while (Time.FrameCount <= drawnIn)
        {
            yield return Wait.NextFrame;
        }
        load();
    }

    // Play scenes: the selection is cleared first.
    public void OpenGameplayScreen()
    {
        DeactivateAllMenus();
        Show(gameplayScreen, nameof(gameplayScreen));
        // Driving buttons are released on return to gameplay, so a press held when another screen
        // opened does not carry on as input.
        resetUiButtons?.ResetAllButtons();
    }

    public void OpenPauseScreen() => OpenGameplaySide(pauseScreen, nameof(pauseScreen));

    public void OpenFallBikeScreen() => OpenGameplaySide(fallFromBikeScreen, nameof(fallFromBikeScreen));

    public void OpenFreeModeOptions() => OpenGameplaySide(freeModeOptions, nameof(freeModeOptions));

    public void OpenBikeStolenScreen() => OpenGameplaySide(bikeStolenScreen, nameof(bikeStolenScreen));

    public void OpenCrimeCommitedScreen() => OpenGameplaySide(crimeCommitedScreen, nameof(crimeCommitedScreen));

    public void OpenGameOverScreen() => OpenGameplaySide(gameoverScreen, nameof(gameoverScreen));

    /// <summary>
    /// Clears the selected element, then switches off every managed screen; in a play scene every driving
    /// button and trick hold is let go with them.
    /// </summary>
    public void DeactivateAllMenus()
    {
        (eventSystem ?? EventSystem.Current)?.SetSelected(null);
        HideAll();
        resetUiButtons?.ResetAllButtons();
    }

    private void OpenGameplaySide(SceneObject? screen, string what)
    {
        DeactivateAllMenus();
        Show(screen, what);
    }

    private void Open(SceneObject? screen, string what)
    {
        // Hiding comes first because the requested screen is usually in the list too; the reverse
        // order would switch it off again.
        HideAll();
        Show(screen, what);
    }

    private void HideAll()
    {
        for (int i = 0; i < menuList.Count; i++)
        {
            menuList[i]?.SetActive(false);
        }
    }

    private void Show(SceneObject? screen, string what)
    {
        if (screen == null)
        {
            Log.Warning("MenuNavigator on '" + Name + "' has no " + what + " in this scene; nothing was opened.");
            return;
        }
        screen.SetActive(true);
    }
}
