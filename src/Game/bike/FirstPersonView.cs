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

    /// <summary>Flips each rider body; in delivery mode also the arrows (bound to a scene control).</summary>
    public void SwapCharacter()
    {
        Flip(firstPersonCharacter);
        Flip(thirdPersonCharacter);
        if (isDeliveryMode)
        {
            SwapGpsArrow();
        }
    }

    /// <summary>Flips each of the two direction arrows.</summary>
    public void SwapGpsArrow()
    {
        Flip(firstPersonArrow);
        Flip(thirdPersonArrow);
    }

    private static void Flip(SceneObject? o) => o?.SetActive(!o.ActiveSelf);
}
