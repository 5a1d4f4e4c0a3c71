using Empina.Platform;

namespace Empina.Game.Bike;

/// <summary>Switches between the on-screen arrows and the gamepad (bound to the options screen).</summary>
public sealed class InputConfiguration : Component
{
    public BikeInputProvider? playerInput;
    public SceneObject? mobileUI;

    /// <summary>Hides the touch buttons and reads the gamepad.</summary>
    public void AcivateGamepadMode()
    {
        mobileUI?.SetActive(false);
        SetMode(true);
    }

    /// <summary>Hides the touch buttons; the keys drive, and a gamepad too when one is plugged in.</summary>
    public void AcivateKeyboardMode()
    {
        mobileUI?.SetActive(false);
        SetMode(true);
    }

    /// <summary>Shows the touch buttons and stops reading the gamepad.</summary>
    public void AcivateArrowMode()
    {
        mobileUI?.SetActive(true);
        SetMode(false);
    }

    private void SetMode(bool gamepad)
    {
        if (playerInput == null)
        {
            Log.Warning("InputConfiguration: no player input is set; the control mode was not changed.");
            return;
        }
        playerInput.activateController = gamepad;
        // Off and on again restarts the reader. A bike hidden by a crash stays hidden: switching it
        // on here would put it back beside its own ragdoll.
        SceneObject bike = playerInput.SceneObject;
        if (bike.ActiveSelf)
        {
            bike.SetActive(false);
            bike.SetActive(true);
        }
    }
}
