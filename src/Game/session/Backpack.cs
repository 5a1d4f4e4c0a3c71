/*
 * Sorts trigger contacts by the touched collider's tag: item and place contacts go to the
 * DeliveryManager, which ignores them once the day is over, while a letter handles its own
 * pick-up.
 */
using Empina.Platform;
using Empina.Platform.Physics;

namespace Empina.Game.Session;

/// <summary>The rider's trigger volume: reports burgers, customers and collectable letters it touches.</summary>
public sealed class Backpack : Component
{
    public const string DeliveryItemTag = "DeliveryItem";
    public const string DeliveryPointTag = "DeliveryPoint";
    public const string CollectableItemTag = "CollectableItem";

    public DeliveryManager? deliveryManager;

    public override void OnSceneStart() => deliveryManager ??= SceneObject.FindComponent<DeliveryManager>(true);

    public override void OnTriggerEnter(Collider other)
    {
        string otherTag = other.Tag;
        if (otherTag == DeliveryItemTag)
        {
            deliveryManager?.ItemCollected();
        }
        else if (otherTag == DeliveryPointTag)
        {
            deliveryManager?.ItemDelivered();
        }
        else if (otherTag == CollectableItemTag)
        {
            // The collider may sit on a child of the letter, so the parents are searched too;
            // CollectItem itself ignores repeated contacts.
            other.GetComponentInParent<CollectableItem>()?.CollectItem();
        }
    }
}
