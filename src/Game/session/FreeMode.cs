using Empina.Game.Bike;
using Empina.Game.Enemies;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Session;

/// <summary>Turns the city into the free ride: no deliveries, the enemy flags inverted and the options screen first.</summary>
public sealed class FreeMode : Component
{
    public bool isFreeMode;
    public DeliveryManager? deliveryManager;
    public EnemyManager? enemyManager;
    public MenuNavigator? menuNavigator;
    public UiAlerts? uiAlerts;
    public FirstPersonView? firstPersonView;
    public Button? btnPlay;
    public Button? btnReturn;
    public Button? deliveryPause;
    public Button? freeModePause;
    public List<SceneObject> uiItensToRemoveInFreeMode = new();

    // The flag is copied as soon as the object joins the scene, so it is in place before any
    // component's scene start runs the session's start order.
    public override void OnCreated() => isFreeMode = NewGameData.isFreeMode;

    public override void OnSceneStart() => isFreeMode = NewGameData.isFreeMode;

    public void InitComponent()
    {
        if (isFreeMode)
        {
            InitFreeModeConfigurations();
        }
    }

    public void InitFreeModeConfigurations()
    {
        if (deliveryManager != null)
        {
            deliveryManager.deliveryMode = false;
        }
        if (firstPersonView != null)
        {
            firstPersonView.isDeliveryMode = false;
        }
        if (enemyManager != null)
        {
            enemyManager.activateDogs = !enemyManager.activateDogs;
            enemyManager.activatePolice = !enemyManager.activatePolice;
            enemyManager.activateThugs = !enemyManager.activateThugs;
        }
        ActivateFreeModeUI();
        menuNavigator?.OpenFreeModeOptions();
    }

    public void ActivateFreeModeUI()
    {
        deliveryPause?.SceneObject.SetActive(false);
        freeModePause?.SceneObject.SetActive(true);
        foreach (SceneObject o in uiItensToRemoveInFreeMode)
        {
            o?.SetActive(false);
        }
    }

    /// <summary>The options screen's play button: the ride begins.</summary>
    public void PlayFreeMode()
    {
        btnPlay?.SceneObject.SetActive(false);
        btnReturn?.SceneObject.SetActive(true);
        menuNavigator?.OpenGameplayScreen();
        (uiAlerts ?? UiAlerts.Live)?.ShowAlert(new List<string> { LocalizationManager.Get("free_mode_opening_alert") });
    }
}
