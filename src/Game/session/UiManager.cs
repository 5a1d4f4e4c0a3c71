/*
 * Wires the selected motorbike to the screen: its input provider receives the driving buttons, and
 * its ragdoll activation opens the fall screen. InitComponent stores the bike and then injects, so
 * the button and navigator fields must be filled before it is called. The two halves are
 * independent: a bike without an input provider is logged and still gets its crash listener.
 */
using Empina.Game.Bike;
using Empina.Game.Ui;
using Empina.Platform;

namespace Empina.Game.Session;

/// <summary>Connects the on-screen driving buttons to the player's motorbike and every crash to the fall screen.</summary>
public sealed class UiManager : Component
{
    public SceneObject? player;
    public MenuNavigator? menuNavigator;
    public UiButton_Vantor? AccelerateButton;
    public UiButton_Vantor? ReverseButton;
    public UiButton_Vantor? SteeringLeftButton;
    public UiButton_Vantor? SteeringRightButton;
    public UiButton_Vantor? WheelieButton;

    public void InitComponent(SceneObject selectedMoto)
    {
        player = selectedMoto;
        InjectUiButtonsOnPlayer();
    }

    public void InjectUiButtonsOnPlayer()
    {
        if (player == null)
        {
            return;
        }
        BikeInputProvider? input = player.GetComponent<BikeInputProvider>();
        if (input != null)
        {
            // Copies the references held now, null ones included; a button field changed later
            // needs another injection.
            input.AccelerateButton = AccelerateButton;
            input.ReverseButton = ReverseButton;
            input.SteeringLeftButton = SteeringLeftButton;
            input.SteeringRightButton = SteeringRightButton;
            input.WheelieButton = WheelieButton;
        }
        else
        {
            Log.Warning("UiManager: the motorbike '" + player.Name + "' has no BikeInputProvider for the on-screen buttons.");
        }
        RagdollActivator? ragdoll = player.GetComponent<RagdollActivator>();
        if (ragdoll != null && menuNavigator != null)
        {
            ragdoll.onRagdollActivated.AddListener(menuNavigator.OpenFallBikeScreen);
        }
    }
}
