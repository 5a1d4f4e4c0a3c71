using Empina.Game.Bike;
using Empina.Platform;

namespace Empina.Game.Session;

/// <summary>Starts the session's managers in their fixed order once the player's motorbike exists.</summary>
public sealed class ComponentsInitiator : Component
{
    public PlayerManager? playerManager;
    public UiManager? uiManager;
    public CameraManager? cameraManager;
    public RespawnPoint? respawnPoint;
    public DeliveryManager? deliveryManager;
    public FreeMode? freeMode;

    /// <summary>
    /// Player, interface, cameras, free ride (before the deliveries, so that it can switch them
    /// off), respawn (before the deliveries, which are paired from the start point), deliveries.
    /// </summary>
    public void StartComponentsInOrder(SceneObject player)
    {
        playerManager?.InitComponent(player);
        uiManager?.InitComponent(player);
        cameraManager?.InitComponent(player);
        if (freeMode != null && freeMode.isFreeMode)
        {
            freeMode.InitFreeModeConfigurations();
        }
        respawnPoint?.InitComponent();
        deliveryManager?.InitComponent();
    }
}
