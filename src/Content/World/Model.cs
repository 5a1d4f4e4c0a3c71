using System.Numerics;
using Empina.Platform;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Content.World;

/// <summary>
/// A small object made of one geometry part per material, with its collision boxes, in its own frame
/// (y up, front towards +z). The city merges placed copies into its static chunks; moving pieces
/// (items, letters, the ball) are made into scene objects of their own.
/// </summary>
public sealed class Model
{
    public Model(string name)
    {
        this.Name = name;
    }

    public readonly string Name;

    public readonly List<(Material material, CityMeshBuilder geometry)> Parts = new();

    /// <summary>Solid boxes (centre, size) in the model's frame.</summary>
    public readonly List<(Vector3 center, Vector3 size)> Colliders = new();

    private List<Mesh>? meshes;

    /// <summary>The geometry drawn with a material (made on first use).</summary>
    public CityMeshBuilder Part(Material m)
    {
        foreach ((Material material, CityMeshBuilder geometry) in Parts)
        {
            if (material == m)
            {
                return geometry;
            }
        }
        var b = new CityMeshBuilder();
        Parts.Add((m, b));
        return b;
    }

    public void Solid(Vector3 center, Vector3 size) => Colliders.Add((center, size));

    /// <summary>Bounds of every part.</summary>
    public Bounds Bounds
    {
        get
        {
            bool any = false;
            var b = new Bounds();
            foreach ((Material _, CityMeshBuilder g) in Parts)
            {
                foreach (Vector3 p in g.Positions)
                {
                    if (!any)
                    {
                        b = new Bounds(p, Vector3.Zero);
                        any = true;
                    }
                    else
                    {
                        b.Encapsulate(p);
                    }
                }
            }
            return b;
        }
    }

    /// <summary>
    /// The parts as meshes, made once and shared by every scene object of this model (models are cached
    /// for the process, so scenes of engines side by side may ask at once).
    /// </summary>
    public IReadOnlyList<Mesh> Meshes
    {
        get
        {
            List<Mesh>? made = Volatile.Read(ref meshes);
            if (made != null)
            {
                return made;
            }
            lock (Parts)
            {
                if (meshes == null)
                {
                    made = new List<Mesh>();
                    for (int i = 0; i < Parts.Count; i++)
                    {
                        made.Add(Parts[i].geometry.ToMesh(Name + "_" + Parts[i].material.Name));
                    }
                    Volatile.Write(ref meshes, made);
                }
                return meshes!;
            }
        }
    }

    /// <summary>
    /// Makes a scene object showing the model: one renderer per part (on children when there are
    /// several). Colliders are not added; callers add the ones they need.
    /// </summary>
    public SceneObject Instantiate(string objectName, Vector3 position, Quaternion rotation, Transform? parent = null, bool isStatic = false, int layer = 0)
    {
        var root = new SceneObject(objectName, parent);
        root.Transform.SetPositionAndRotation(position, rotation);
        root.Layer = layer;
        IReadOnlyList<Mesh> ms = Meshes;
        for (int i = 0; i < Parts.Count; i++)
        {
            SceneObject holder = root;
            if (Parts.Count > 1)
            {
                holder = new SceneObject(objectName + "_" + Parts[i].material.Name, root.Transform) { Layer = layer };
            }
            holder.AddComponent(new MeshHolder { Mesh = ms[i] });
            holder.AddComponent(new MeshRenderer { SharedMaterial = Parts[i].material, IsStatic = isStatic, CastShadows = Parts[i].material.Blend == BlendMode.Opaque });
        }
        return root;
    }
}
