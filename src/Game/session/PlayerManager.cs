using Empina.Game.Bike;
using Empina.Platform;

namespace Empina.Game.Session;

/// <summary>Handles on the player's motorbike: its controller, its crash component and its plate.</summary>
public sealed class PlayerManager : Component
{
    public SceneObject? player;
    public VantorBikeController? motoData;
    public PlacaRaspando? licensePlate;
    public RagdollActivator? ragdollActivator;

    public void InitComponent(SceneObject selectedMoto)
    {
        player = selectedMoto;
        ragdollActivator = selectedMoto.GetComponent<RagdollActivator>();
        motoData = selectedMoto.GetComponent<VantorBikeController>();
        licensePlate = motoData?.bikeReferences.licencePlate?.GetComponent<PlacaRaspando>();
    }

    /// <summary>The fall screen's get-up button: the rider back on the motorbike and the plate sparks off.</summary>
    public void GetUp()
    {
        ragdollActivator?.ReEnableBike();
        licensePlate?.Raspar(false);
    }
}
