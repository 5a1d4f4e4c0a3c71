using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Bike;

/// <summary>Cycles among several bikes placed in one scene, each with its own camera rig.</summary>
public sealed class BikeSwitcher : Component
{
    public VantorBikeController[] bikes = Array.Empty<VantorBikeController>();
    public Button? nextBikeButton;
    public Button? previousBikeButton;
    public int currentBikeIndex;

    public override void OnCreated()
    {
        foreach (VantorBikeController bike in bikes)
        {
            bike.SceneObject.SetActive(false);
            Rig(bike)?.SceneObject.SetActive(false);
        }
        if (bikes.Length > 0)
        {
            EnableBike(currentBikeIndex);
        }
        nextBikeButton?.OnClick.AddListener(SwitchToNextBike);
        previousBikeButton?.OnClick.AddListener(SwitchToPreviousBike);
    }

    private static CameraController? Rig(VantorBikeController bike) => bike.bikeReferences.cameraController;

    /// <summary>Shows the bike at an index with its rig; an index outside the array is ignored.</summary>
    public void EnableBike(int index)
    {
        if (index < 0 || index >= bikes.Length)
        {
            return;
        }
        VantorBikeController bike = bikes[index];
        bike.SceneObject.SetActive(true);
        bike.GetComponent<RagdollActivator>()?.ReEnableBike();
        CameraController? rig = Rig(bike);
        if (rig != null)
        {
            rig.SceneObject.SetActive(true);
            rig.Rename();
        }
    }

    /// <summary>Hides the bike at an index with its rig; an index outside the array is ignored.</summary>
    public void DisableBike(int index)
    {
        if (index < 0 || index >= bikes.Length)
        {
            return;
        }
        VantorBikeController bike = bikes[index];
        bike.SceneObject.SetActive(false);
        Rig(bike)?.SceneObject.SetActive(false);
    }

    public void SwitchToNextBike()
    {
        if (bikes.Length == 0)
        {
            return;
        }
        DisableBike(currentBikeIndex);
        currentBikeIndex = (currentBikeIndex + 1) % bikes.Length;
        EnableBike(currentBikeIndex);
    }

    public void SwitchToPreviousBike()
    {
        if (bikes.Length == 0)
        {
            return;
        }
        DisableBike(currentBikeIndex);
        currentBikeIndex = (currentBikeIndex - 1 + bikes.Length) % bikes.Length;
        EnableBike(currentBikeIndex);
    }

    /// <summary>The bike at the current index, or none.</summary>
    public VantorBikeController? GetCurrentBike() =>
        currentBikeIndex >= 0 && currentBikeIndex < bikes.Length ? bikes[currentBikeIndex] : null;

    /// <summary>The name without the prefix when it starts with it, else the name.</summary>
    public static string RemovePrefix(string? name, string? prefix) => CameraController.RemovePrefix(name, prefix);
}
