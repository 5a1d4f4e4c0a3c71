using System.Numerics;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Bike;

/// <summary>Two screen buttons: re-enable the current bike after a crash, or put it fully back.</summary>
public sealed class ResetBike : Component
{
    public BikeSwitcher? bikeSwitcher;
    public Button? UnRagdollBikeButton;
    public Button? resetBikeButton;

    public override void OnSceneStart()
    {
        UnRagdollBikeButton?.OnClick.AddListener(UnRagdollBike);
        resetBikeButton?.OnClick.AddListener(ResetCurrentBike);
    }

    /// <summary>Re-enables the current bike if it has crashed.</summary>
    public void UnRagdollBike()
    {
        VantorBikeController? bike = bikeSwitcher?.GetCurrentBike();
        bike?.GetComponent<RagdollActivator>()?.ReEnableBike();
    }

    /// <summary>Stops the current bike, levels its rotator, puts it at its parent's origin and re-enables it.</summary>
    public void ResetCurrentBike()
    {
        VantorBikeController? bike = bikeSwitcher?.GetCurrentBike();
        if (bike == null)
        {
            return;
        }
        BikeReferences r = bike.bikeReferences;
        if (r.BikeRb != null)
        {
            r.BikeRb.Velocity = Vector3.Zero;
            r.BikeRb.AngularVelocity = Vector3.Zero;
        }
        if (r.Rotator != null)
        {
            r.Rotator.LocalRotation = Quaternion.Identity;
        }
        bike.Transform.LocalPosition = Vector3.Zero;
        if (r.BikeRb != null)
        {
            r.BikeRb.Position = bike.Transform.Position;
        }
        bike.GetComponent<RagdollActivator>()?.ReEnableBike();
    }
}
