namespace Empina.Platform.Animation;

/// <summary>
/// A procedural rig on a skeleton: its constraints pose the bones after the animation, blended by
/// <see cref="Weight"/> (1 fully procedural, 0 the animation's pose).
///
/// The rig binds to <see cref="Animator"/> (or, when that is unset, the first animator on its own
/// object or an ancestor, else below it) and runs right after that animator has written its pose.
/// A rig without an active animator runs in its own late frame update. Constraints run one after the
/// other in <see cref="Constraints"/> order, each on the pose the previous ones left: when the list is
/// left empty it is filled on first use with the constraints found on the rig's object and its
/// descendants, depth first in hierarchy order (so hips before legs, as the rig is laid out).
/// </summary>
public sealed class ProceduralRig : Component
{
    public float Weight = 1f;

    /// <summary>The animator whose pose the rig corrects.</summary>
    public Animator? Animator;

    /// <summary>Constraints in the order they are solved.</summary>
    public readonly List<RigConstraint> Constraints = new();

    private bool collected;
    private Animator? boundTo;

    public override void OnSwitchedOn()
    {
        Animator? a = Animator ?? GetComponentInParent<Animator>() ?? GetComponentInChildren<Animator>();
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
        if (boundTo == null || !boundTo.IsActiveAndEnabled)
        {
            Apply();
        }
    }

    /// <summary>Collects the constraints again from the hierarchy (after constraints were added or removed).</summary>
    public void RefreshConstraints()
    {
        Constraints.Clear();
        Constraints.AddRange(GetComponentsInChildren<RigConstraint>(true));
        collected = true;
    }

    /// <summary>Solves every active constraint on the current pose, blended by the rig's and the constraint's weights.</summary>
    public void Apply()
    {
        if (!collected && Constraints.Count == 0)
        {
            RefreshConstraints();
        }
        collected = true;
        float w = Maths.VectorMath.Saturate(Weight);
        if (w <= 0f)
        {
            return;
        }
        for (int i = 0; i < Constraints.Count; i++)
        {
            RigConstraint c = Constraints[i];
            if (c.IsDestroyed || !c.Enabled || c.owner == null || !c.owner.ActiveInHierarchy)
            {
                continue;
            }
            float cw = w * Maths.VectorMath.Saturate(c.Weight);
            if (cw > 0f)
            {
                c.Solve(cw);
            }
        }
    }
}
