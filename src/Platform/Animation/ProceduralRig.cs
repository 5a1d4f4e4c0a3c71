namespace Empina.Platform.Animation;

/// <summary>
/// A procedural rig on a skeleton: its constraints pose the bones after the animation, blended by
/// <see cref="weight"/> (1 fully procedural, 0 the animation's pose).
///
/// The rig binds to <see cref="animator"/> (or, when that is unset, the first animator on its own
/// object or an ancestor, else below it) and runs right after that animator has written its pose.
/// A rig without an active animator runs in its own late frame update. Constraints run one after the
/// other in <see cref="constraints"/> order, each on the pose the previous ones left: when the list is
/// left empty it is filled on first use with the constraints found on the rig's object and its
/// descendants, depth first in hierarchy order (so hips before legs, as the rig is laid out).
/// </summary>
public sealed class ProceduralRig : Component
{
    public float weight = 1f;

    /// <summary>The animator whose pose the rig corrects.</summary>
    public Animator? animator;

    /// <summary>Constraints in the order they are solved.</summary>
    public readonly List<RigConstraint> constraints = new();

    private bool collected;
    private Animator? boundTo;

    public override void OnSwitchedOn()
    {
        Animator? a = animator ?? GetComponentInParent<Animator>() ?? GetComponentInChildren<Animator>();
        if (a != null)
        {
            boundTo = a;
            if (!a.rigs.Contains(this))
            {
                a.rigs.Add(this);
            }
        }
    }

    public override void OnSwitchedOff()
    {
        boundTo?.rigs.Remove(this);
        boundTo = null;
    }

    public override void LateFrameUpdate()
    {
        if (boundTo == null || !boundTo.isActiveAndEnabled)
        {
            Apply();
        }
    }

    /// <summary>Collects the constraints again from the hierarchy (after constraints were added or removed).</summary>
    public void RefreshConstraints()
    {
        constraints.Clear();
        constraints.AddRange(GetComponentsInChildren<RigConstraint>(true));
        collected = true;
    }

    /// <summary>Solves every active constraint on the current pose, blended by the rig's and the constraint's weights.</summary>
    public void Apply()
    {
        if (!collected && constraints.Count == 0)
        {
            RefreshConstraints();
        }
        collected = true;
        float w = Maths.VectorMath.Saturate(weight);
        if (w <= 0f)
        {
            return;
        }
        for (int i = 0; i < constraints.Count; i++)
        {
            RigConstraint c = constraints[i];
            if (c.isDestroyed || !c.enabled || c.owner == null || !c.owner.activeInHierarchy)
            {
                continue;
            }
            float cw = w * Maths.VectorMath.Saturate(c.weight);
            if (cw > 0f)
            {
                c.Solve(cw);
            }
        }
    }
}
