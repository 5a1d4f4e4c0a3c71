/*
 * Keeps one scene object's place in a parent-child tree, with local position, rotation and scale
 * as the stored truth and world values as a cache built from them. Setters of world values convert
 * to local ones through the parent, and pose writes end in MarkDirty, which makes the subtree
 * stale and raises its change stamps. World getters go through Refresh, which brings ancestors up
 * to date first and then combines their values with the local ones. SetParent is the one place
 * that edits the tree links, and it keeps both directions matched.
 */
using System.Numerics;
using Empina.Platform.Maths;

namespace Empina.Platform;

/// <summary>Whether a rotation is expressed in the object's own frame or in the world.</summary>
public enum Space
{
    Self,
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are
/// computed lazily and cached; a change marks the whole subtree stale.
/// </summary>
public sealed class Transform
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    /// <summary>
    /// Mirrors the children's parentTransform links. SetParent changes both sides together; a link
    /// changed on one side only would break the marking of subtrees and the walks up to the root.
    /// </summary>
    private readonly List<Transform> children = new();

    /// <summary>
    /// True while the cached world values below are out of date; it starts true so that the first
    /// read computes them.
    /// </summary>
    private bool dirty = true;
    /// <summary>
    /// Tracked apart from dirty so that a matrix inversion is paid for only when WorldToLocalMatrix
    /// is read.
    /// </summary>
    private bool inverseDirty = true;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Matrix4x4 inverseWorld = Matrix4x4.Identity;

    /// <summary>Counts changes to this transform's world pose (own or inherited).</summary>
    public int ChangeStamp { get; private set; }

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent => parentTransform;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.parentTransform != null)
            {
                t = t.parentTransform;
            }
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// This is the live list, not a copy. Moving a child to another parent inside a foreach over it
    /// makes the loop throw, so copy it first.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// Searches the parent's list, so the cost grows with the number of siblings. A transform
    /// without a parent gives 0.
    /// </summary>
    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? 0;

    /// <summary>A descendant by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            // Each path step takes the first direct child that matches and never goes back. If two
            // children are named A and only the second holds B, "A/B" finds nothing.
            Transform? next = null;
            foreach (Transform c in current!.children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>A descendant at any depth with this name (depth first), or none.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (Transform c in children)
        {
            if (c.Name == childName)
            {
                return c;
            }
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct second child.
            Transform? found = c.FindDeep(childName);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Starts at this transform itself, so it is true for other == this. SetParent relies on that
    /// to refuse self-parenting as well as cycles.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.parentTransform)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Moves this transform under a new parent (or to the top level).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform)
        {
            return;
        }
        if (newParent != null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent.Name}'.");
        }
        // The world pose must be read before the links change, because afterwards these getters
        // would answer relative to the new parent.
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            if (newParent == null)
            {
                localPos = wp;
                localRot = wr;
                localScl = ws;
            }
            else
            {
                // Solves for the local values that give the same world pose under the new parent.
                // With an unrotated parent at x = 10 and scale 2, world x = 14 becomes local (14 -
                // 10) / 2 = 2, and world scale 3 becomes 1.5.
                localPos = newParent.InverseTransformPoint(wp);
                localRot = Maths.Rotation.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
                Vector3 ps = newParent.LossyScale;
                localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        // Needed even when the local values were kept, since the same local pose means another
        // world pose under another parent. It runs before the notification so that a pose read
        // there is current.
        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// A parent scale of 0 has no inverse, so the world value is kept as the local one instead of
    /// becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public Vector3 LocalPosition
    {
        get => localPos;
        set
        {
            localPos = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRot;
        set
        {
            localRot = Maths.Rotation.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScl;
        set
        {
            localScl = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Maths.Rotation.ToEuler(localRot);
        set => LocalRotation = Maths.Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return worldPos;
        }
        set
        {
            // Only the local value is stored, so the object follows its parent from here on.
            localPos = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRot;
        }
        set
        {
            Quaternion v = Maths.Rotation.Normalize(value);
            localRot = parentTransform == null ? v : Maths.Rotation.Normalize(Quaternion.Inverse(parentTransform.Rotation) * v);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Maths.Rotation.ToEuler(Rotation);
        set => Rotation = Maths.Rotation.Euler(value);
    }

    /// <summary>World scale, approximated as the product of the local scales.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return worldScale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (inverseDirty)
            {
                // A scale of 0 on an axis makes the matrix impossible to invert. Identity then
                // stands in, and world points come back unchanged as local ones.
                if (!Matrix4x4.Invert(worldMatrix, out inverseWorld))
                {
                    inverseWorld = Matrix4x4.Identity;
                }
                inverseDirty = false;
            }
            return inverseWorld;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Maths.Rotation.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        // Both setters mark the subtree, so one call raises ChangeStamp by two; the local
        // counterpart below raises it by one.
        Rotation = r;
        Position = p;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        localPos = p;
        localRot = Maths.Rotation.Normalize(r);
        MarkDirty();
    }

    /// <summary>Rotates by Euler angles (degrees) in the object's frame or in the world.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Maths.Rotation.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            // The new turn on the right acts about the object's own axes; on the left, as in the
            // other branch, it acts about the world's.
            LocalRotation = localRot * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates by angle degrees about axis, given in the object's frame or in the world.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRot * Maths.Rotation.AngleAxis(angle, axis);
        }
        else
        {
            Rotation = Maths.Rotation.AngleAxis(angle, axis) * Rotation;
        }
    }

    /// <summary>Turns the object by angle degrees about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Maths.Rotation.AngleAxis(angle, axis);
        Vector3 p = Position;
        // Swings the offset from the pivot, then turns the object by the same amount. With the
        // pivot at x = 2, the object at x = 5 and 180 degrees about Y, the offset 3 becomes -3 and
        // x becomes -1.
        Position = point + Vector3.Transform(p - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 d = worldTarget - Position;
        // Within about a millionth of a unit there is no usable direction, so the rotation stays
        // as it was.
        if (d.LengthSquared() > 1e-12f)
        {
            Rotation = Maths.Rotation.LookRotation(d, worldUp);
        }
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>A point from this transform's frame into world space.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    /// <summary>A world point into this transform's frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);

    /// <summary>A direction from this frame into world space (rotation only, length kept).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    /// <summary>A world direction into this frame (rotation only, length kept).</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>A vector from this frame into world space, with scale.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    private void MarkDirty()
    {
        ChangeStamp++;
        // Stopping here relies on a rule: nothing fresh sits below a stale transform. Refresh
        // upholds it by refreshing the parent first, and SetParent by marking the moved subtree.
        if (dirty)
        {
            // A stale transform has stale descendants already; only their stamps move.
            BumpChildren(this);
            return;
        }
        dirty = true;
        inverseDirty = true;
        foreach (Transform c in children)
        {
            c.MarkDirty();
        }
    }

    private static void BumpChildren(Transform t)
    {
        foreach (Transform c in t.children)
        {
            c.ChangeStamp++;
            BumpChildren(c);
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }
        // Vectors multiply from the left, so scale applies first, then rotation, then translation:
        // x = 1 with scale 2 and offset 10 gives 12.
        Matrix4x4 local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) *
                          Matrix4x4.CreateTranslation(localPos);
        if (parentTransform == null)
        {
            worldMatrix = local;
            worldPos = localPos;
            worldRot = localRot;
            worldScale = localScl;
        }
        else
        {
            // Reading the parent's matrix refreshes it, and so on up to the root.
            Matrix4x4 pw = parentTransform.LocalToWorldMatrix;
            worldMatrix = local * pw;
            worldPos = worldMatrix.Translation;
            // Quaternions compose in the opposite order to the matrices above, parent first.
            // Building this from rotations keeps scale out of it.
            worldRot = Maths.Rotation.Normalize(parentTransform.Rotation * localRot);
            worldScale = VectorMath.Scale(parentTransform.LossyScale, localScl);
        }
        dirty = false;
        inverseDirty = true;
    }

    public override string ToString() => $"Transform({Name})";
}
