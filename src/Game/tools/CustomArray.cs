using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;

namespace Empina.Game.Tools;

/// <summary>Three whole numbers: copies along x, y and z.</summary>
public readonly record struct Vector3Int(int x, int y, int z)
{
    public static readonly Vector3Int One = new(1, 1, 1);
}

/// <summary>
/// Lays out copies of template objects in a box, a cylinder, a pyramid or a sphere around its object, when
/// the scene is built (<see cref="Generate"/>). In play it only takes its copies away: switched off (or
/// unloaded with its scene), it destroys the copies' parent and everything under it at once.
/// </summary>
public sealed class CustomArray : Component
{
    public enum ArrayType
    {
        /// <summary>A grid: x × y × z copies, spaced by <see cref="clonesSpacing"/>.</summary>
        Box = 0,

        /// <summary>Rings of x copies (radius spacing.x), y layers high, z rings outwards.</summary>
        Cylinder = 1,

        /// <summary>Square layers that shrink by one copy a side as they rise.</summary>
        Pyramid1 = 2,

        /// <summary>The same layers upside down: the widest at the top.</summary>
        Pyramid2 = 3,

        /// <summary>x copies spread evenly over a sphere (radius spacing.x), y shells outwards.</summary>
        Sphere = 4,
    }

    public List<Template> templates = new();

    /// <summary>How many copies were made, and the object that holds them.</summary>
    public int copies;

    public SceneObject? copiesParent;

    /// <summary>The copies go under this object when set (else under a new child of the array).</summary>
    public SceneObject? customParent;

    public Vector3Int clones = Vector3Int.One;
    public Vector3 clonesSpacing = Vector3.One;
    public Vector3 offsetVector3;
    public Vector3 rotationVector3;
    public Vector3 scaleVector3 = Vector3.One;
    public bool lookAtCenter;
    public bool randomizeRotation;
    public bool randomizeScale;
    public bool randomizeSpacing;
    public bool randomizeY;

    /// <summary>Each copy takes a template at random (else they take turns).</summary>
    public bool randomTemplates;

    /// <summary>A locked array keeps the copies it has.</summary>
    public bool lockArray;

    public ArrayType type;

    /// <summary>
    /// Makes the copies (the scene builder calls it while the scene is built). A locked array that has
    /// copies keeps them. Answers the copies' parent.
    /// </summary>
    public SceneObject? Generate(GameRandom? random = null)
    {
        if (lockArray && copiesParent != null)
        {
            return copiesParent;
        }
        if (templates.Count == 0)
        {
            Log.Warning($"CustomArray on '{Name}' has no templates; nothing was laid out.");
            return null;
        }
        Clear();
        copiesParent = customParent ?? new SceneObject(Name + " copies", Transform);
        GameRandom rng = random ?? GameRandom.Shared;
        int made = 0;
        foreach ((Vector3 local, Vector3 centre) in Layout(rng))
        {
            Template template = randomTemplates ? templates[rng.Range(0, templates.Count)] : templates[made % templates.Count];
            Vector3 at = local + offsetVector3;
            Quaternion rotation = Rotation.Euler(rotationVector3);
            if (lookAtCenter)
            {
                Vector3 towards = centre - local;
                towards.Y = 0f;
                if (towards.LengthSquared() > 1e-8f)
                {
                    rotation = Rotation.LookRotation(towards, Vector3.UnitY) * rotation;
                }
            }
            if (randomizeRotation)
            {
                rotation = Rotation.Euler(0f, rng.Range(0f, 360f), 0f) * rotation;
            }
            SceneObject? copy = template.Clone(copiesParent.Transform);
            if (copy == null)
            {
                continue;
            }
            copy.Transform.LocalPosition = at;
            copy.Transform.LocalRotation = rotation;
            copy.Transform.LocalScale = randomizeScale ? scaleVector3 * rng.Range(0.75f, 1.25f) : scaleVector3;
            made++;
        }
        copies = made;
        return copiesParent;
    }

    /// <summary>The local positions of the copies, each with the centre it may face.</summary>
    private IEnumerable<(Vector3 position, Vector3 centre)> Layout(GameRandom rng)
    {
        int cx = Math.Max(0, clones.x), cy = Math.Max(0, clones.y), cz = Math.Max(0, clones.z);
        Vector3 s = clonesSpacing;
        float Jitter() => randomizeSpacing ? rng.Range(0.6f, 1.4f) : 1f;
        float Lift() => randomizeY ? rng.Range(0f, s.Y) : 0f;
        switch (type)
        {
            case ArrayType.Cylinder:
                for (int ring = 0; ring < cz; ring++)
                {
                    for (int layer = 0; layer < cy; layer++)
                    {
                        for (int i = 0; i < cx; i++)
                        {
                            float a = i * MathF.Tau / Math.Max(1, cx);
                            float r = (s.X + ring * s.Z) * Jitter();
                            var centre = new Vector3(0f, layer * s.Y, 0f);
                            yield return (centre + new Vector3(MathF.Sin(a) * r, Lift(), MathF.Cos(a) * r), centre);
                        }
                    }
                }
                break;
            case ArrayType.Pyramid1:
            case ArrayType.Pyramid2:
                int layers = Math.Min(cx, cz);
                for (int layer = 0; layer < layers; layer++)
                {
                    int width = type == ArrayType.Pyramid1 ? layers - layer : layer + 1;
                    for (int x = 0; x < width; x++)
                    {
                        for (int z = 0; z < width; z++)
                        {
                            float px = (x - (width - 1) * 0.5f) * s.X * Jitter();
                            float pz = (z - (width - 1) * 0.5f) * s.Z * Jitter();
                            yield return (new Vector3(px, layer * s.Y + Lift(), pz), new Vector3(0f, layer * s.Y, 0f));
                        }
                    }
                }
                break;
            case ArrayType.Sphere:
                for (int shell = 0; shell < Math.Max(1, cy); shell++)
                {
                    for (int i = 0; i < cx; i++)
                    {
                        // A Fibonacci lattice: points spread evenly over the sphere.
                        float y = cx == 1 ? 0f : 1f - 2f * (i + 0.5f) / cx;
                        float ring = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
                        float a = i * 2.39996323f;
                        float r = (s.X + shell * s.Y) * Jitter();
                        yield return (new Vector3(MathF.Cos(a) * ring, y, MathF.Sin(a) * ring) * r, Vector3.Zero);
                    }
                }
                break;
            default:
                var middle = new Vector3((cx - 1) * 0.5f, 0f, (cz - 1) * 0.5f);
                for (int x = 0; x < cx; x++)
                {
                    for (int y = 0; y < cy; y++)
                    {
                        for (int z = 0; z < cz; z++)
                        {
                            Vector3 p = (new Vector3(x, y, z) - middle) * s * Jitter();
                            yield return (p + new Vector3(0f, Lift(), 0f), new Vector3(0f, p.Y, 0f));
                        }
                    }
                }
                break;
        }
    }

    public override void OnSwitchedOff() => ClearInPlay();

    public override void OnDestroyed() => ClearInPlay();

    private void ClearInPlay()
    {
        if (copiesParent == null)
        {
            return;
        }
        Clear();
        Log.Info("Cleared");
    }

    /// <summary>Destroys the copies' parent and everything under it at once.</summary>
    private void Clear()
    {
        SceneObject? parent = copiesParent;
        copiesParent = null;
        copies = 0;
        if (parent == null || parent.IsDestroyed)
        {
            return;
        }
        if (Engine.Current is Engine engine)
        {
            engine.DestroyNow(parent);
        }
        else
        {
            SceneObject.Destroy(parent);
        }
    }
}
