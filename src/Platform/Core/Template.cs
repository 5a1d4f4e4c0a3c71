using System.Numerics;

namespace Empina.Platform;

/// <summary>
/// A named factory that builds a fresh object hierarchy with its components and the references
/// inside it already wired, with its own default pose. Cloning runs the factory; the whole
/// hierarchy joins the world at once, after the factory has returned.
/// </summary>
public sealed class Template
{
    private readonly Func<SceneObject> factory;

    public Template(string name, Func<SceneObject> factory, Vector3 position = default, Quaternion? rotation = null)
    {
        this.Name = name;
        this.factory = factory;
        this.Position = position;
        this.Rotation = rotation ?? Quaternion.Identity;
    }

    public string Name { get; }

    /// <summary>The template's own pose, used by <see cref="Clone()"/>.</summary>
    public Vector3 Position;

    public Quaternion Rotation;

    /// <summary>A clone at the template's own pose.</summary>
    public SceneObject? Clone() => Build(Position, Rotation, null, false);

    /// <summary>A clone at a world pose.</summary>
    public SceneObject? Clone(Vector3 worldPosition, Quaternion worldRotation) => Build(worldPosition, worldRotation, null, false);

    /// <summary>A clone under a parent, at the template's pose relative to the parent.</summary>
    public SceneObject? Clone(Transform parent) => Build(Position, Rotation, parent, true);

    /// <summary>A clone under a parent at a world pose.</summary>
    public SceneObject? Clone(Vector3 worldPosition, Quaternion worldRotation, Transform parent)
    {
        SceneObject? o = Build(worldPosition, worldRotation, null, false, parent);
        return o;
    }

    private SceneObject? Build(Vector3 p, Quaternion r, Transform? parent, bool local, Transform? worldParent = null)
    {
        Engine? e = Engine.Current;
        e?.BeginBuild();
        SceneObject root;
        try
        {
            root = factory();
            if (root == null)
            {
                throw new InvalidOperationException("the factory made no object");
            }
            if (parent != null)
            {
                root.Transform.SetParent(parent, false);
            }
            if (local)
            {
                root.Transform.SetLocalPositionAndRotation(p, r);
            }
            else
            {
                if (worldParent != null)
                {
                    root.Transform.SetParent(worldParent, false);
                }
                root.Transform.SetPositionAndRotation(p, r);
            }
        }
        catch (Exception ex)
        {
            e?.AbortBuild();
            Engine.Report(ex, $"Template '{Name}' failed to build: {ex.Message}");
            return null;
        }
        e?.EndBuild();
        return root;
    }

    public override string ToString() => $"Template({Name})";
}
