/*
 * Moves models between two indexes, one for models now on low materials and one for those on
 * normal ones. Scan fills the indexes and the pair map once, at scene start or on the first switch
 * if that comes sooner. A switch empties one index, gives its models the partner materials and
 * files them in the other, so switching back needs no new search. It then shows or hides the
 * listed extra objects.
 */
using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Game.Graphics;

/// <summary>
/// Swaps the scene's models between a normal set of materials and a cheaper low set, paired by position
/// (the k-th low material stands for the k-th normal one), and hides the <see cref="deactivateOnLow"/>
/// objects in the low setting. The models are found once, when the scene starts; the switch assigns shared
/// materials only, so it makes no copies.
/// </summary>
public sealed class MaterialSwitcher : Component
{
    public List<Material> lowMaterials = new();
    public List<Material> normalMaterials = new();
    public List<SceneObject?> deactivateOnLow = new();

    /// <summary>
    /// Keyed by the listed material a model uses now; Scan leaves models on unlisted materials out
    /// of both maps.
    /// </summary>
    public readonly Dictionary<Material, List<SceneObject>> modelsUsingLowMaterials = new();
    public readonly Dictionary<Material, List<SceneObject>> modelsUsingNormalMaterials = new();
    public readonly Dictionary<Material, Material> materialPairMap = new();

    private readonly HashSet<Material> lowSet = new();
    private bool scanned;

    /// <summary>Whether the low set is in use.</summary>
    public bool isLow { get; private set; }

    public override void OnSceneStart() => Scan();

    /// <summary>Pairs the two lists and files every live renderer under the listed material it uses (once).</summary>
    public void Scan()
    {
        if (scanned)
        {
            return;
        }
        scanned = true;
        // Pairing stops at the shorter list: with three low and two normal materials, the third
        // low one gets no partner. A material listed twice keeps only its last partner.
        for (int k = 0; k < lowMaterials.Count && k < normalMaterials.Count; k++)
        {
            materialPairMap[lowMaterials[k]] = normalMaterials[k];
            materialPairMap[normalMaterials[k]] = lowMaterials[k];
        }
        lowSet.Clear();
        foreach (Material m in lowMaterials)
        {
            lowSet.Add(m);
        }
        RenderWorld? world = RenderWorld.Of(Engine.Current);
        if (world == null)
        {
            return;
        }
        IReadOnlyList<MeshRenderer> renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Material? shared = r.SharedMaterial;
            // Renderers inactive at this moment are not filed, so enabling them later does not
            // bring them into a switch.
            if (shared == null || !r.IsActiveAndEnabled)
            {
                continue;
            }
            foreach (Material m in lowMaterials)
            {
                if (shared == m)
                {
                    AddModelToMaterial(r.SceneObject, m, true);
                }
            }
            foreach (Material m in normalMaterials)
            {
                if (shared == m)
                {
                    AddModelToMaterial(r.SceneObject, m, false);
                }
            }
        }
    }

    public void SwitchToLowMaterials()
    {
        // Must run before the objects are hidden below, or their renderers would be skipped as
        // inactive.
        Scan();
        Move(modelsUsingNormalMaterials);
        isLow = true;
        DeactivateOnLow(false);
    }

    public void SwitchToNormalMaterials()
    {
        Scan();
        Move(modelsUsingLowMaterials);
        isLow = false;
        DeactivateOnLow(true);
    }

    private readonly List<(SceneObject model, Material to)> moves = new();

    /// <summary>
    /// Collects the moves first, because ChangeMaterial adds to the maps and a collection must not
    /// grow while it is enumerated.
    /// </summary>
    private void Move(Dictionary<Material, List<SceneObject>> from)
    {
        moves.Clear();
        foreach (KeyValuePair<Material, List<SceneObject>> kv in from)
        {
            if (!materialPairMap.TryGetValue(kv.Key, out Material? partner))
            {
                continue;
            }
            foreach (SceneObject model in kv.Value)
            {
                moves.Add((model, partner));
            }
        }
        // Drops the old entries before the models are refiled. Models whose material has no
        // partner leave the index too and keep that material.
        from.Clear();
        foreach ((SceneObject model, Material to) in moves)
        {
            ChangeMaterial(model, to);
        }
        moves.Clear();
    }

    /// <summary>
    /// Files the model under the new material but does not remove it from its old list; Move has
    /// emptied that beforehand.
    /// </summary>
    public void ChangeMaterial(SceneObject model, Material newMaterial)
    {
        if (model.IsDestroyed)
        {
            return;
        }
        MeshRenderer? r = model.GetComponent<MeshRenderer>();
        if (r == null)
        {
            return;
        }
        r.SharedMaterial = newMaterial;
        AddModelToMaterial(model, newMaterial, lowSet.Contains(newMaterial));
    }

    /// <summary>
    /// The argument is the active state to set: false hides the objects, true shows them, even
    /// those inactive before the switch.
    /// </summary>
    public void DeactivateOnLow(bool activation)
    {
        foreach (SceneObject? o in deactivateOnLow)
        {
            if (o != null && !o.IsDestroyed)
            {
                o.SetActive(activation);
            }
        }
    }

    public void AddModelToMaterial(SceneObject model, Material material, bool isLowMaterial)
    {
        Dictionary<Material, List<SceneObject>> map = isLowMaterial ? modelsUsingLowMaterials : modelsUsingNormalMaterials;
        if (!map.TryGetValue(material, out List<SceneObject>? list))
        {
            list = new List<SceneObject>();
            map[material] = list;
        }
        list.Add(model);
    }
}
