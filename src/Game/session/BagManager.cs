using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Game.Session;

/// <summary>The delivery bag on the rider's back: see-through with the burger inside while carrying one.</summary>
public sealed class BagManager : Component
{
    public SceneObject? bag;
    public SceneObject? food;
    public Material? opaque;
    public Material? transparent;

    public void CollectedFood()
    {
        SetMaterial(transparent);
        food?.SetActive(true);
    }

    public void DeliveriedFood()
    {
        SetMaterial(opaque);
        food?.SetActive(false);
    }

    private void SetMaterial(Material? material)
    {
        MeshRenderer? renderer = bag?.GetComponent<MeshRenderer>();
        if (renderer != null && material != null)
        {
            renderer.Material = material;
        }
    }
}
