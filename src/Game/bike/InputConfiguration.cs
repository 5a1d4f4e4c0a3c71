using Empina.Platform;

namespace Empina.Game.Bike;

/// <summary>Switches between the on-screen arrows and the gamepad.</summary>
public sealed class InputConfiguration : Component
{
    public BikeInputProvider? playerInput;
    public SceneObject? mobileUI;
}
