using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Game.Session;

/// <summary>One collectable letter; the backpack picks it up.</summary>
public sealed class CollectableItem : Component
{
    /// <summary>Equals the scene-object name of the letter's counter image.</summary>
    public string itemName = "";
    public Sprite? itemIcon;
    public bool isCollected;

    public void CollectItem()
    {
        if (isCollected)
        {
            return;
        }
        isCollected = true;
        CollectableManager? manager = CollectableManager.Live;
        if (manager != null)
        {
            manager.ItemCollected(this);
        }
        else
        {
            Log.Warning("No collectable manager in this scene; the letter '" + itemName + "' is not counted.");
        }
        SceneObject.SetActive(false);
    }
}
