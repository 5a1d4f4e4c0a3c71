using System.Numerics;
using Empina.Platform.Maths;

namespace Empina.Platform.Animation;

/// <summary>A source transform of a constraint with its share.</summary>
public struct WeightedTransform
{
    public WeightedTransform(Transform transform, float weight = 1f)
    {
        this.transform = transform;
        this.weight = weight;
    }

    public Transform? transform;
    public float weight;
}

/// <summary>
/// A constraint of a <see cref="ProceduralRig"/>: it moves bones towards a procedural goal. Its own
/// <see cref="weight"/> multiplies the rig's weight; at 0 the bones keep the pose they had.
/// </summary>
public abstract class RigConstraint : Component
{
    public float weight = 1f;

    /// <summary>Moves the bones towards the goal by <paramref name="blend"/> (0..1], the product of the weights.</summary>
    public abstract void Solve(float blend);

    /// <summary>The weighted mean position and rotation of the sources; false when none counts.</summary>
    protected static bool Blend(List<WeightedTransform> sources, List<(Vector3 p, Quaternion q)>? offsets,
        out Vector3 position, out Quaternion rotation, out float totalWeight)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        totalWeight = 0f;
        float acc = 0f;
        for (int i = 0; i < sources.Count; i++)
        {
            WeightedTransform s = sources[i];
            float w = s.weight;
            if (s.transform == null || !(w > 0f))
            {
                continue;
            }
            Vector3 p = s.transform.position;
            Quaternion q = s.transform.rotation;
            if (!VectorMath.IsFinite(p) || !VectorMath.IsFinite(q))
            {
                // A source gone bad (a broken physics pose, say) is left out rather than spread to the bones.
                continue;
            }
            if (offsets != null && i < offsets.Count)
            {
                p += Vector3.Transform(offsets[i].p, q);
                q = Rotation.Normalize(q * offsets[i].q);
            }
            acc += w;
            position += p * w;
            rotation = acc == w ? q : Rotation.Nlerp(rotation, q, w / acc);
        }
        if (acc <= 0f)
        {
            return false;
        }
        position /= acc;
        totalWeight = MathF.Min(acc, 1f);
        return true;
    }
}

/// <summary>
/// Makes an object follow one or more sources as if they were its parents (position and rotation),
/// for the rider's hips that ride on a target placed on the seat.
/// </summary>
public sealed class MultiParentConstraint : RigConstraint
{
    /// <summary>The object moved; its own transform when unset.</summary>
    public Transform? constrainedObject;

    public readonly List<WeightedTransform> sources = new();

    /// <summary>Keep the offset to each source that the object had on the first solve.</summary>
    public bool maintainOffset;

    public bool constrainPosition = true;
    public bool constrainRotation = true;

    private List<(Vector3 p, Quaternion q)>? offsets;

    public override void Solve(float blend)
    {
        Transform t = constrainedObject ?? transform;
        if (maintainOffset && offsets == null)
        {
            offsets = new();
            foreach (WeightedTransform s in sources)
            {
                Quaternion inv = s.transform == null ? Quaternion.Identity : Quaternion.Inverse(s.transform.rotation);
                offsets.Add(s.transform == null
                    ? (Vector3.Zero, Quaternion.Identity)
                    : (Vector3.Transform(t.position - s.transform.position, inv), Rotation.Normalize(inv * t.rotation)));
            }
        }
        if (!Blend(sources, maintainOffset ? offsets : null, out Vector3 p, out Quaternion q, out float total))
        {
            return;
        }
        float w = blend * total;
        if (constrainPosition)
        {
            t.position = Vector3.Lerp(t.position, p, w);
        }
        if (constrainRotation)
        {
            t.rotation = Rotation.Blend(t.rotation, q, w);
        }
    }
}

/// <summary>Gives an object the rotation of one or more sources (the rider's spine root and tip).</summary>
public sealed class MultiRotationConstraint : RigConstraint
{
    public Transform? constrainedObject;

    public readonly List<WeightedTransform> sources = new();

    public bool maintainOffset;

    /// <summary>Extra rotation in the constrained object's frame, Euler degrees, applied after the sources'.</summary>
    public Vector3 offset;

    private List<(Vector3 p, Quaternion q)>? offsets;

    public override void Solve(float blend)
    {
        Transform t = constrainedObject ?? transform;
        if (maintainOffset && offsets == null)
        {
            offsets = new();
            foreach (WeightedTransform s in sources)
            {
                offsets.Add((Vector3.Zero, s.transform == null
                    ? Quaternion.Identity
                    : Rotation.Normalize(Quaternion.Inverse(s.transform.rotation) * t.rotation)));
            }
        }
        if (!Blend(sources, maintainOffset ? offsets : null, out _, out Quaternion q, out float total))
        {
            return;
        }
        if (offset != Vector3.Zero)
        {
            q = Rotation.Normalize(q * Rotation.Euler(offset));
        }
        t.rotation = Rotation.Blend(t.rotation, q, blend * total);
    }
}

/// <summary>
/// Two-bone inverse kinematics: turns the root and mid bones of a limb so that its tip reaches the
/// target, bending towards the hint (knee or elbow direction). A target out of reach leaves the limb
/// straight and pointing at it; one closer than the limb can fold is reached as near as it folds.
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    public Transform? root;
    public Transform? mid;
    public Transform? tip;
    public Transform? target;
    public Transform? hint;

    /// <summary>How far the tip goes from its animated position to the target.</summary>
    public float targetPositionWeight = 1f;

    /// <summary>How much the tip takes the target's rotation.</summary>
    public float targetRotationWeight = 1f;

    /// <summary>How much the bend turns towards the hint.</summary>
    public float hintWeight = 1f;

    public override void Solve(float blend)
    {
        if (root == null || mid == null || tip == null || target == null)
        {
            return;
        }
        Solve(root, mid, tip, target.position, target.rotation, hint != null, hint?.position ?? default,
            blend * VectorMath.Saturate(targetPositionWeight), blend * VectorMath.Saturate(targetRotationWeight),
            blend * VectorMath.Saturate(hintWeight));
    }

    /// <summary>
    /// The solver itself, on any three-bone chain (the mid bone below the root, the tip below the mid):
    /// the mid bone turns so that the chain spans the distance to the goal, the root turns so that the
    /// tip lies on the goal, and then the chain turns about the root-goal line towards the hint.
    /// </summary>
    public static void Solve(Transform root, Transform mid, Transform tip, Vector3 targetPosition, Quaternion targetRotation,
        bool hasHint, Vector3 hintPosition, float positionWeight, float rotationWeight, float hintWeight)
    {
        Vector3 a = root.position, b = mid.position, c = tip.position;
        Quaternion tipRotation = tip.rotation;
        Vector3 goal = Vector3.Lerp(c, targetPosition, VectorMath.Saturate(positionWeight));
        Vector3 ab = b - a, bc = c - b, ag = goal - a;
        float lab = ab.Length(), lbc = bc.Length(), lag = ag.Length();
        if (lab < 1e-6f || lbc < 1e-6f || !VectorMath.IsFinite(goal))
        {
            return;
        }

        // 1. Bend at the mid bone so that root-to-tip spans the (reachable part of the) goal distance.
        float reach = Math.Clamp(lag, MathF.Abs(lab - lbc), lab + lbc);
        float oldInner = InnerAngle(-ab, bc);
        float cosNew = Math.Clamp((lab * lab + lbc * lbc - reach * reach) / (2f * lab * lbc), -1f, 1f);
        float newInner = MathF.Acos(cosNew);
        Vector3 axis = Vector3.Cross(ab, bc);
        if (axis.LengthSquared() < 1e-12f * lab * lab * lbc * lbc)
        {
            // A straight limb has no bend plane of its own: take the hint's, else the goal's, else any.
            axis = hasHint ? Vector3.Cross(ab, hintPosition - a) : Vector3.Zero;
            if (axis.LengthSquared() < 1e-12f)
            {
                axis = Vector3.Cross(ab, ag);
            }
            if (axis.LengthSquared() < 1e-12f)
            {
                axis = Vector3.Cross(ab, mid.right);
            }
            if (axis.LengthSquared() < 1e-12f)
            {
                axis = Vector3.Cross(ab, Vector3.UnitY);
            }
            if (axis.LengthSquared() < 1e-12f)
            {
                axis = Vector3.UnitX;
            }
        }
        float delta = oldInner - newInner;
        if (MathF.Abs(delta) > 1e-7f)
        {
            mid.rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), delta) * mid.rotation;
        }

        // 2. Swing the root so that the tip lies on the line to the goal.
        if (lag > 1e-6f)
        {
            Vector3 ac = tip.position - a;
            root.rotation = Rotation.FromToRotation(ac, ag) * root.rotation;

            // 3. Turn the chain about the root-goal line so that the mid bone lies towards the hint.
            if (hasHint && hintWeight > 0f)
            {
                Vector3 n = ag / lag;
                Vector3 toMid = VectorMath.ProjectOnPlane(mid.position - a, n);
                Vector3 toHint = VectorMath.ProjectOnPlane(hintPosition - a, n);
                if (toMid.LengthSquared() > 1e-10f && toHint.LengthSquared() > 1e-10f)
                {
                    float angle = VectorMath.SignedAngle(toMid, toHint, n);
                    root.rotation = Rotation.AngleAxis(angle * VectorMath.Saturate(hintWeight), n) * root.rotation;
                }
            }
        }

        // 4. The tip takes the target's rotation.
        tip.rotation = Rotation.Blend(tipRotation, targetRotation, VectorMath.Saturate(rotationWeight));
    }

    private static float InnerAngle(Vector3 u, Vector3 v)
    {
        float d = MathF.Sqrt(u.LengthSquared() * v.LengthSquared());
        return d < 1e-15f ? MathF.PI : MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / d, -1f, 1f));
    }
}

/// <summary>
/// Turns an object so that its aim axis points at the sources (the rider's head looks ahead), with its
/// up axis as close as possible to the world up (or to an object's up axis).
/// </summary>
public sealed class MultiAimConstraint : RigConstraint
{
    public Transform? constrainedObject;

    public readonly List<WeightedTransform> sources = new();

    /// <summary>The object's own axis that points at the target.</summary>
    public Vector3 aimAxis = Vector3.UnitZ;

    /// <summary>The object's own axis kept towards the world up.</summary>
    public Vector3 upAxis = Vector3.UnitY;

    public Vector3 worldUp = Vector3.UnitY;

    /// <summary>When set, its up axis is the world up.</summary>
    public Transform? worldUpObject;

    /// <summary>Keep the turn between the aim and the object's rotation found on the first solve.</summary>
    public bool maintainOffset;

    /// <summary>Largest turn away from the animated rotation, degrees (180: no limit).</summary>
    public float limit = 180f;

    private Quaternion? offsetRotation;

    public override void Solve(float blend)
    {
        Transform t = constrainedObject ?? transform;
        if (!Blend(sources, null, out Vector3 p, out _, out float total))
        {
            return;
        }
        Vector3 dir = p - t.position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        Vector3 up = worldUpObject?.up ?? worldUp;
        Quaternion axes = Rotation.LookRotation(aimAxis, upAxis);
        Quaternion aim = Rotation.Normalize(Rotation.LookRotation(dir, up) * Quaternion.Inverse(axes));
        if (maintainOffset)
        {
            offsetRotation ??= Rotation.Normalize(Quaternion.Inverse(aim) * t.rotation);
            aim = Rotation.Normalize(aim * offsetRotation.Value);
        }
        Quaternion now = t.rotation;
        float angle = Rotation.AngleBetween(now, aim);
        if (limit < 180f && angle > limit && angle > 0f)
        {
            aim = Rotation.Blend(now, aim, MathF.Max(0f, limit) / angle);
        }
        t.rotation = Rotation.Blend(now, aim, blend * total);
    }
}
