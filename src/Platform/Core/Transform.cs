/*
 * Keeps a tree of poses in which local position, rotation and scale are the stored truth and world
 * values are derived on demand. Setters write local values, converting world input through the
 * parent first, then call MarkDirty, which flags the subtree stale and moves the change stamps.
 * World getters call Refresh, which brings stale ancestors up to date before rebuilding this
 * node's cache, so reading a pose can write to several transforms. SetParent keeps the parent link
 * and the child lists in step and rejects cycles, which the walks up and down the tree need in
 * order to end.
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
    /// Sibling order is the order of attachment, because SetParent appends at the end.
    /// </summary>
    private readonly List<Transform> children = new();

    /// <summary>
    /// Starts true so that the first read builds the cache. A transform is clean only while its
    /// ancestors are clean: Refresh cleans the parent first and MarkDirty spreads downwards.
    /// </summary>
    private bool dirty = true;
    private bool inverseDirty = true;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldScale = Vector3.One;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Matrix4x4 inverseWorld = Matrix4x4.Identity;

    /// <summary>Counts changes to this transform's world pose (own or inherited).</summary>
    public int changeStamp { get; private set; }

    internal Transform(SceneObject owner)
    {
        sceneObject = owner;
    }

    public SceneObject sceneObject { get; }

    public string name => sceneObject.name;

    public Transform? parent => parentTransform;

    public Transform root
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

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// This is the live list, not a copy, so reparenting a child inside a foreach over it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? 0;

    /// <summary>A descendant by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        // Each part is matched against direct children only, and the first match is final. With
        // two children named "a" where only the second holds "b", "a/b" gives null.
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform c in current!.children)
            {
                if (c.name == part)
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
        // A child is tested before its own subtree, and that subtree before the next sibling; this
        // transform's own name is not tested.
        foreach (Transform c in children)
        {
            if (c.name == childName)
            {
                return c;
            }
            Transform? found = c.FindDeep(childName);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Walks up from this transform itself, so a transform counts as its own child. SetParent
    /// relies on that to refuse parenting an object to itself.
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
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
        }
        // Read the world pose before relinking, since Refresh computes it through the current
        // parent.
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        // When false, the local values stay as they are and the world pose follows the new parent.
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
                localPos = newParent.InverseTransformPoint(wp);
                localRot = Rotation.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                Vector3 ps = newParent.lossyScale;
                localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        // Runs last, once links and pose are settled, because a registered object re-evaluates its
        // active state from the new ancestors.
        sceneObject.OnParentChanged();
    }

    /// <summary>
    /// Solves parent scale times local scale = world scale for one axis: world 2 under parent 4
    /// gives 0.5. A zero parent scale has no solution, so the world value is kept.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? a : a / b;

    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            localPos = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            localRot = Rotation.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            localScl = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(localRot);
        set => localRotation = Rotation.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            Refresh();
            return worldPos;
        }
        set
        {
            // The inverse parent matrix undoes the parent's translation, rotation and scale: under
            // an unrotated parent at (10,0,0) with scale 2, world (14,0,0) is stored as (2,0,0).
            localPos = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            return worldRot;
        }
        set
        {
            Quaternion v = Rotation.Normalize(value);
            // World rotation is parent * local, so local is inverse(parent) * world. With a parent
            // turned 30 degrees about Y, a target of 90 about Y stores 60.
            localRot = parentTransform == null ? v : Rotation.Normalize(Quaternion.Inverse(parentTransform.rotation) * v);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>World scale, approximated as the product of the local scales.</summary>
    public Vector3 lossyScale
    {
        get
        {
            Refresh();
            return worldScale;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return worldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // Must come before the inverseDirty test, because a rebuild sets that flag.
            Refresh();
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(worldMatrix, out inverseWorld))
                {
                    // A zero scale on any axis leaves no inverse; identity then makes
                    // InverseTransformPoint return its input unchanged.
                    inverseWorld = Matrix4x4.Identity;
                }
                inverseDirty = false;
            }
            return inverseWorld;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotation.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        // Writes the fields directly so that one MarkDirty covers both and the stamp moves once,
        // not twice.
        localPos = p;
        localRot = Rotation.Normalize(r);
        MarkDirty();
    }

    /// <summary>Rotates by Euler angles (degrees) in the object's frame or in the world.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        Quaternion q = Rotation.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            // The right-hand factor of a quaternion product acts first, so q turns about the
            // object's own axes; on the left, as in the world case, it turns about world axes.
            localRotation = localRot * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    /// <summary>Rotates by angle degrees about axis, given in the object's frame or in the world.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            localRotation = localRot * Rotation.AngleAxis(angle, axis);
        }
        else
        {
            rotation = Rotation.AngleAxis(angle, axis) * rotation;
        }
    }

    /// <summary>Turns the object by angle degrees about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        Quaternion q = Rotation.AngleAxis(angle, axis);
        Vector3 p = position;
        // Turns the offset from the pivot: pivot (1,0,0), position (3,0,0) and 180 degrees about Y
        // turn offset (2,0,0) into (-2,0,0), giving (-1,0,0).
        position = point + Vector3.Transform(p - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 d = worldTarget - position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (d.LengthSquared() > 1e-12f)
        {
            rotation = Rotation.LookRotation(d, worldUp);
        }
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>A point from this transform's frame into world space.</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    /// <summary>A world point into this transform's frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    /// <summary>A direction from this frame into world space (rotation only, length kept).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    /// <summary>A world direction into this frame (rotation only, length kept).</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>A vector from this frame into world space, with scale.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    /// <summary>
    /// TransformNormal ignores translation, so only rotation and scale are undone.
    /// </summary>
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>
    /// Call after every write to a local value or the parent link. The stamp moves by one per call
    /// here and on each descendant, even if the new value equals the old.
    /// </summary>
    private void MarkDirty()
    {
        changeStamp++;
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

    /// <summary>
    /// Stands in for the recursion that MarkDirty skips, so stamps still move on descendants that
    /// are already stale.
    /// </summary>
    private static void BumpChildren(Transform t)
    {
        foreach (Transform c in t.children)
        {
            c.changeStamp++;
            BumpChildren(c);
        }
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }
        // Vectors are rows here, so the leftmost matrix acts first: scale, rotate, translate.
        // Scale 2 at (10,0,0) takes local (1,0,0) to (12,0,0).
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
            // This getter refreshes the parent first, recursing up to the nearest clean ancestor.
            Matrix4x4 pw = parentTransform.localToWorldMatrix;
            worldMatrix = local * pw;
            worldPos = worldMatrix.Translation;
            // Rotation and scale are combined separately, not extracted from worldMatrix, which
            // can hold shear when a rotated child sits under an unevenly scaled parent.
            worldRot = Rotation.Normalize(parentTransform.rotation * localRot);
            worldScale = VectorMath.Scale(parentTransform.lossyScale, localScl);
        }
        dirty = false;
        inverseDirty = true;
    }

    public override string ToString() => $"Transform({name})";
}
