using System.Numerics;
using Empina.Content.World;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

/// <summary>
/// Collects the city's static geometry per 100 m chunk and per material, so the whole city draws
/// in a few hundred renderers that the renderer can merge further by material and cull by chunk.
/// A chunk's mesh for one material is split when it nears the 16-bit index limit. It also keeps the
/// ground's collision triangles and the solid boxes of props per chunk.
/// </summary>
internal sealed class ChunkBatcher
{
    public const float ChunkSize = 100f;

    /// <summary>Vertices per mesh before a new one is started (meshes are drawn with 16-bit indices).</summary>
    public const int MaxVertices = 60000;

    private readonly Dictionary<(int, int, Material), List<CityMeshBuilder>> meshes = new();
    private readonly Dictionary<(int, int), CityMeshBuilder> ground = new();
    private readonly Dictionary<(int, int), List<(Vector3 center, Vector3 size)>> solids = new();

    public static (int, int) ChunkOf(float x, float z) =>
        ((int)MathF.Floor((x + CityLayout.HalfSize) / ChunkSize), (int)MathF.Floor((z + CityLayout.HalfSize) / ChunkSize));

    public CityMeshBuilder Get((int, int) chunk, Material m)
    {
        if (!meshes.TryGetValue((chunk.Item1, chunk.Item2, m), out List<CityMeshBuilder>? list))
        {
            list = new List<CityMeshBuilder> { new() };
            meshes[(chunk.Item1, chunk.Item2, m)] = list;
        }
        CityMeshBuilder last = list[^1];
        if (last.VertexCount > MaxVertices)
        {
            last = new CityMeshBuilder();
            list.Add(last);
        }
        return last;
    }

    /// <summary>A sink that puts geometry into the chunk under (x, z).</summary>
    public Func<Material, CityMeshBuilder> At(float x, float z)
    {
        (int, int) c = ChunkOf(x, z);
        return m => Get(c, m);
    }

    public CityMeshBuilder Ground(float x, float z)
    {
        (int, int) c = ChunkOf(x, z);
        if (!ground.TryGetValue(c, out CityMeshBuilder? b))
        {
            b = new CityMeshBuilder();
            ground[c] = b;
        }
        return b;
    }

    public void Solid(Vector3 center, Vector3 size)
    {
        (int, int) c = ChunkOf(center.X, center.Z);
        if (!solids.TryGetValue(c, out List<(Vector3, Vector3)>? list))
        {
            list = new List<(Vector3, Vector3)>();
            solids[c] = list;
        }
        list.Add((center, size));
    }

    /// <summary>Places a model: its parts into the chunk of its position, its solid boxes as world boxes.</summary>
    public void Place(Model model, Vector3 position, float yawDegrees, bool solid = true)
    {
        Matrix4x4 place = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position);
        (int, int) c = ChunkOf(position.X, position.Z);
        foreach ((Material material, CityMeshBuilder geometry) in model.Parts)
        {
            Get(c, material).Append(geometry, place);
        }
        if (!solid)
        {
            return;
        }
        foreach ((Vector3 center, Vector3 size) in model.Colliders)
        {
            // An upright box turned about y: its world box holds the turned corners.
            Vector3 wc = Vector3.Transform(center, place);
            float a = yawDegrees * MathF.PI / 180f;
            float cs = MathF.Abs(MathF.Cos(a)), sn = MathF.Abs(MathF.Sin(a));
            var ws = new Vector3(size.X * cs + size.Z * sn, size.Y, size.X * sn + size.Z * cs);
            Solid(wc, ws);
        }
    }

    public IEnumerable<((int x, int z) chunk, Material material, int part, CityMeshBuilder builder)> Meshes()
    {
        foreach (KeyValuePair<(int, int, Material), List<CityMeshBuilder>> kv in meshes)
        {
            for (int i = 0; i < kv.Value.Count; i++)
            {
                if (!kv.Value[i].IsEmpty)
                {
                    yield return ((kv.Key.Item1, kv.Key.Item2), kv.Key.Item3, i, kv.Value[i]);
                }
            }
        }
    }

    public IEnumerable<((int x, int z) chunk, CityMeshBuilder builder)> GroundColliders()
    {
        foreach (KeyValuePair<(int, int), CityMeshBuilder> kv in ground)
        {
            if (!kv.Value.IsEmpty)
            {
                yield return (kv.Key, kv.Value);
            }
        }
    }

    public IEnumerable<((int x, int z) chunk, List<(Vector3 center, Vector3 size)> boxes)> Solids()
    {
        foreach (KeyValuePair<(int, int), List<(Vector3, Vector3)>> kv in solids)
        {
            yield return (kv.Key, kv.Value);
        }
    }
}
