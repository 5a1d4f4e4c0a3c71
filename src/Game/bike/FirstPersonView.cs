using Empina.Platform;

namespace Empina.Game.Bike;

/// <summary>Swaps the first- and third-person rider bodies (and, in delivery mode, the route arrows).</summary>
public sealed class FirstPersonView : Component
{
    public SceneObject? firstPersonCharacter;
    public SceneObject? thirdPersonCharacter;
    public SceneObject? firstPersonArrow;
    public SceneObject? thirdPersonArrow;
    public bool isDeliveryMode = true;
}
