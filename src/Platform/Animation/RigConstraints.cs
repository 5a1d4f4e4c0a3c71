using System.Numerics;
using Empina.Platform.Maths;

namespace Empina.Platform.Animation;

/// <summary>A source transform of a constraint with its share.</summary>
public struct WeightedTransform
{
    public WeightedTransform(Transform transform, float weight = 1f)
    {
        this.Transform = transform;
        this.Weight = weight;
    }

    public Transform? Transform;
    public float Weight;
}

/// <summary>
/// A constraint of a <see cref="ProceduralRig"/>: it moves bones towards a procedural goal. Its own
/// <see cref="Weight"/> multiplies the rig's weight; at 0 the bones keep the pose they had.
/// </summary>
public abstract class RigConstraint : Component
{
    public float Weight = 1f;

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
            float w = s.Weight;
            if (s.Transform == null || !(w > 0f))
            {
                continue;
            }
            Vector3 p = s.Transform.Position;
            Quaternion q = s.Transform.Rotation;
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
    public Transform? ConstrainedObject;

    public readonly List<WeightedTransform> Sources = new();

    /// <summary>Keep the offset to each source that the object had on the first solve.</summary>
    public bool MaintainOffset;

    public bool ConstrainPosition = true;
    public bool ConstrainRotation = true;

    private List<(Vector3 p, Quaternion q)>? offsets;

    public override void Solve(float blend)
    {
        Transform t = ConstrainedObject ?? Transform;
        if (MaintainOffset && offsets == null)
        {
            offsets = new();
            foreach (WeightedTransform s in Sources)
            {
                Quaternion inv = s.Transform == null ? Quaternion.Identity : Quaternion.Inverse(s.Transform.Rotation);
                offsets.Add(s.Transform == null
                    ? (Vector3.Zero, Quaternion.Identity)
                    : (Vector3.Transform(t.Position - s.Transform.Position, inv), Rotation.Normalize(inv * t.Rotation)));
            }
        }
        if (!Blend(Sources, MaintainOffset ? offsets : null, out Vector3 p, out Quaternion q, out float total))
        {
            return;
        }
        float w = blend * total;
        if (ConstrainPosition)
        {
            t.Position = Vector3.Lerp(t.Position, p, w);
        }
        if (ConstrainRotation)
        {
            t.Rotation = Rotation.Blend(t.Rotation, q, w);
        }
    }
}

/// <summary>Gives an object the rotation of one or more sources (the rider's spine root and tip).</summary>
public sealed class MultiRotationConstraint : RigConstraint
{
    public Transform? ConstrainedObject;

    public readonly List<WeightedTransform> Sources = new();

    public bool MaintainOffset;

    /// <summary>Extra rotation in the constrained object's frame, Euler degrees, applied after the sources'.</summary>
    public Vector3 Offset;

    private List<(Vector3 p, Quaternion q)>? offsets;

    public override void Solve(float blend)
    {
        Transform t = ConstrainedObject ?? Transform;
        if (MaintainOffset && offsets == null)
        {
            offsets = new();
            foreach (WeightedTransform s in Sources)
            {
                offsets.Add((Vector3.Zero, s.Transform == null
                    ? Quaternion.Identity
                    : Rotation.Normalize(Quaternion.Inverse(s.Transform.Rotation) * t.Rotation)));
            }
        }
        if (!Blend(Sources, MaintainOffset ? offsets : null, out _, out Quaternion q, out float total))
        {
            return;
        }
        if (Offset != Vector3.Zero)
        {
            q = Rotation.Normalize(q * Rotation.Euler(Offset));
        }
        t.Rotation = Rotation.Blend(t.Rotation, q, blend * total);
    }
}

/// <summary>
/// Two-bone inverse kinematics: turns the root and mid bones of a limb so that its tip reaches the
/// target, bending towards the hint (knee or elbow direction). A target out of reach leaves the limb
/// straight and pointing at it; one closer than the limb can fold is reached as near as it folds.
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    public Transform? Root;
    public Transform? Mid;
    public Transform? Tip;
    public Transform? Target;
    public Transform? Hint;

    /// <summary>How far the tip goes from its animated position to the target.</summary>
    public float TargetPositionWeight = 1f;

    /// <summary>How much the tip takes the target's rotation.</summary>
    public float TargetRotationWeight = 1f;

    /// <summary>How much the bend turns towards the hint.</summary>
    public float HintWeight = 1f;

    public override void Solve(float blend)
    {
        if (Root == null || Mid == null || Tip == null || Target == null)
        {
            return;
        }
        Solve(Root, Mid, Tip, Target.Position, Target.Rotation, Hint != null, Hint?.Position ?? default,
            blend * VectorMath.Saturate(TargetPositionWeight), blend * VectorMath.Saturate(TargetRotationWeight),
            blend * VectorMath.Saturate(HintWeight));
    }

    /// <summary>
    /// The solver itself, on any three-bone chain (the mid bone below the root, the tip below the mid):
    /// the mid bone turns so that the chain spans the distance to the goal, the root turns so that the
    /// tip lies on the goal, and then the chain turns about the root-goal line towards the hint.
    /// </summary>
    public static void Solve(Transform root, Transform mid, Transform tip, Vector3 targetPosition, Quaternion targetRotation,
        bool hasHint, Vector3 hintPosition, float positionWeight, float rotationWeight, float hintWeight)
    {
        Vector3 a = root.Position, b = mid.Position, c = tip.Position;
        Quaternion tipRotation = tip.Rotation;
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
                axis = Vector3.Cross(ab, mid.Right);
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
            mid.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), delta) * mid.Rotation;
        }

        // 2. Swing the root so that the tip lies on the line to the goal.
        if (lag > 1e-6f)
        {
            Vector3 ac = tip.Position - a;
            root.Rotation = Rotation.FromToRotation(ac, ag) * root.Rotation;

            // 3. Turn the chain about the root-goal line so that the mid bone lies towards the hint.
            if (hasHint && hintWeight > 0f)
            {
                Vector3 n = ag / lag;
                Vector3 toMid = VectorMath.ProjectOnPlane(mid.Position - a, n);
                Vector3 toHint = VectorMath.ProjectOnPlane(hintPosition - a, n);
                if (toMid.LengthSquared() > 1e-10f && toHint.LengthSquared() > 1e-10f)
                {
                    float angle = VectorMath.SignedAngle(toMid, toHint, n);
                    root.Rotation = Rotation.AngleAxis(angle * VectorMath.Saturate(hintWeight), n) * root.Rotation;
                }
            }
        }

        // 4. The tip takes the target's rotation.
        tip.Rotation = Rotation.Blend(tipRotation, targetRotation, VectorMath.Saturate(rotationWeight));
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
    public Transform? ConstrainedObject;

    public readonly List<WeightedTransform> Sources = new();

    /// <summary>The object's own axis that points at the target.</summary>
    public Vector3 AimAxis = Vector3.UnitZ;

    /// <summary>The object's own axis kept towards the world up.</summary>
    public Vector3 UpAxis = Vector3.UnitY;

    public Vector3 WorldUp = Vector3.UnitY;

    /// <summary>When set, its up axis is the world up.</summary>
    public Transform? WorldUpObject;

    /// <summary>Keep the turn between the aim and the object's rotation found on the first solve.</summary>
    public bool MaintainOffset;

    /// <summary>Largest turn away from the animated rotation, degrees (180: no limit).</summary>
    public float Limit = 180f;

    private Quaternion? offsetRotation;

    public override void Solve(float blend)
    {
        Transform t = ConstrainedObject ?? Transform;
        if (!Blend(Sources, null, out Vector3 p, out _, out float total))
        {
            return;
        }
        Vector3 dir = p - t.Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        Vector3 up = WorldUpObject?.Up ?? WorldUp;
        Quaternion axes = Rotation.LookRotation(AimAxis, UpAxis);
        Quaternion aim = Rotation.Normalize(Rotation.LookRotation(dir, up) * Quaternion.Inverse(axes));
        if (MaintainOffset)
        {
            offsetRotation ??= Rotation.Normalize(Quaternion.Inverse(aim) * t.Rotation);
            aim = Rotation.Normalize(aim * offsetRotation.Value);
        }
        Quaternion now = t.Rotation;
        float angle = Rotation.AngleBetween(now, aim);
        if (Limit < 180f && angle > Limit && angle > 0f)
        {
            aim = Rotation.Blend(now, aim, MathF.Max(0f, Limit) / angle);
        }
        t.Rotation = Rotation.Blend(now, aim, blend * total);
    }
}
