using System.Numerics;
using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Game.Tools;

/// <summary>
/// Scrolls the main texture of its object's renderer sideways at a constant speed (texture widths per
/// second of game time), on the renderer's own material, so others that share the material stand still.
/// </summary>
public sealed class AnimateTexture : Component
{
    public float scrollSpeed = 0.5f;

    /// <summary>The renderer of the same object, found when it starts.</summary>
    public MeshRenderer? rend;

    private Material? material;

    public override void OnSceneStart()
    {
        rend ??= GetComponent<MeshRenderer>();
        if (rend == null)
        {
            Log.Warning($"AnimateTexture on '{Name}' found no renderer; nothing scrolls.");
            return;
        }
        material = rend.Material;
    }

    public override void FrameUpdate()
    {
        if (material == null)
        {
            return;
        }
        material.TextureOffset = new Vector2((float)(Time.CurrentTime * scrollSpeed), 0f);
    }
}
