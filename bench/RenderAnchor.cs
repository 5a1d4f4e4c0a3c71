using System.Numerics;
using Empina.Platform;
using Empina.Platform.Rendering;
using Raylib = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Empina.Bench;

/// <summary>
/// The yardstick of the render suite: the scene's static boxes drawn the plainest way Raylib offers, in
/// the same window and run as the game's renderer. The boxes are merged once, by material and by strip
/// of the ground, into about thirty meshes in world space, and drawn with Raylib's own mesh call and a
/// small lit, fogged program: one sun, a flat ambient, linear fog, no shadows, no movers, no interface.
/// </summary>
public sealed class RenderAnchor : IDisposable
{
    /// <summary>Strips of the ground per material: five materials make thirty meshes with the ground's.</summary>
    public const int Strips = 6;

    private const string VertexProgram = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec3 v_normal;
        out vec3 v_world;
        void main()
        {
            v_normal = vertexNormal;
            v_world = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PixelProgram = """
        #version 330
        in vec3 v_normal;
        in vec3 v_world;
        uniform vec4 colDiffuse;
        uniform vec3 u_toSun;
        uniform vec3 u_eye;
        uniform vec3 u_ambient;
        uniform vec3 u_fogColor;
        uniform vec2 u_fog;
        out vec4 finalColor;
        void main()
        {
            float lit = max(dot(normalize(v_normal), u_toSun), 0.0);
            vec3 c = colDiffuse.rgb * (u_ambient + vec3(lit));
            float f = clamp((distance(v_world, u_eye) - u_fog.x) / (u_fog.y - u_fog.x), 0.0, 1.0);
            finalColor = vec4(mix(c, u_fogColor, f), 1.0);
        }
        """;

    private readonly List<(RlMesh mesh, Raylib_cs.Color color)> meshes = new();
    private Raylib_cs.Shader shader;
    private Raylib_cs.Material material;
    private int eyeLoc;
    private bool built;

    /// <summary>Meshes handed to the driver each frame.</summary>
    public int MeshCount { get; private set; }

    public int Triangles { get; private set; }

    /// <summary>
    /// The world is mirrored in x for Raylib: the game's frame is left-handed (z forward), OpenGL's right-handed.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Merges the scene's static mesh renderers, once the window's driver is there.</summary>
    public unsafe void Build(IEnumerable<MeshRenderer> renderers, Vector3 toSun, Color ambient, Color fogColor, float fogStart, float fogEnd)
    {
        built = true;
        var groups = new Dictionary<(Material material, int strip), List<(Mesh mesh, Matrix4x4 toWorld)>>();
        var all = renderers.Where(r => r.IsStatic && r.SharedMaterial != null && r.GetComponent<MeshHolder>()?.Mesh != null).ToList();
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        foreach (MeshRenderer r in all)
        {
            minX = MathF.Min(minX, r.Transform.Position.X);
            maxX = MathF.Max(maxX, r.Transform.Position.X);
        }
        float width = MathF.Max(1e-3f, maxX - minX);
        foreach (MeshRenderer r in all)
        {
            Mesh m = r.GetComponent<MeshHolder>()!.Mesh!;
            // The ground (one big plane) is a mesh of its own.
            int strip = m.VertexCount <= 8 && m.Bounds.Extents.X > 100f ? -1 : Math.Min(Strips - 1, (int)((r.Transform.Position.X - minX) / width * Strips));
            var key = (r.SharedMaterial!, strip);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new();
            }
            list.Add((m, r.Transform.LocalToWorldMatrix));
        }
        foreach (((Material mat, _), var parts) in groups)
        {
            // Raylib's meshes index with 16 bits: a group too big for one goes in several.
            int start = 0;
            while (start < parts.Count)
            {
                int verts = 0, end = start;
                while (end < parts.Count && verts + parts[end].mesh.VertexCount <= ushort.MaxValue)
                {
                    verts += parts[end].mesh.VertexCount;
                    end++;
                }
                end = Math.Max(end, start + 1);
                meshes.Add((Merge(parts, start, end), ToRaylib(mat.Color)));
                start = end;
            }
        }
        MeshCount = meshes.Count;
        shader = Raylib.LoadShaderFromMemory(VertexProgram, PixelProgram);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        Vector3 sun = Mirror(Vector3.Normalize(toSun));
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "u_toSun"), sun, Raylib_cs.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "u_ambient"), new Vector3(ambient.R, ambient.G, ambient.B), Raylib_cs.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "u_fogColor"), new Vector3(fogColor.R, fogColor.G, fogColor.B), Raylib_cs.ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "u_fog"), new Vector2(fogStart, fogEnd), Raylib_cs.ShaderUniformDataType.Vec2);
        eyeLoc = Raylib.GetShaderLocation(shader, "u_eye");
    }

    private unsafe RlMesh Merge(List<(Mesh mesh, Matrix4x4 toWorld)> parts, int start, int end)
    {
        int verts = 0, indices = 0;
        for (int i = start; i < end; i++)
        {
            verts += parts[i].mesh.VertexCount;
            indices += parts[i].mesh.Triangles.Length;
        }
        var rl = new RlMesh
        {
            VertexCount = verts,
            TriangleCount = indices / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(verts * 3 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort))),
        };
        int v = 0, k = 0;
        for (int i = start; i < end; i++)
        {
            (Mesh m, Matrix4x4 toWorld) = parts[i];
            int first = v;
            Vector3[] normals = m.Normals;
            for (int j = 0; j < m.VertexCount; j++, v++)
            {
                Vector3 p = Mirror(Vector3.Transform(m.Vertices[j], toWorld));
                Vector3 n = j < normals.Length ? Mirror(Vector3.Normalize(Vector3.TransformNormal(normals[j], toWorld))) : Vector3.UnitY;
                rl.Vertices[v * 3] = p.X;
                rl.Vertices[v * 3 + 1] = p.Y;
                rl.Vertices[v * 3 + 2] = p.Z;
                rl.Normals[v * 3] = n.X;
                rl.Normals[v * 3 + 1] = n.Y;
                rl.Normals[v * 3 + 2] = n.Z;
            }
            int[] tris = m.Triangles;
            // The mirror turns the winding round: the faces keep facing out.
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                rl.Indices[k++] = (ushort)(first + tris[t]);
                rl.Indices[k++] = (ushort)(first + tris[t + 2]);
                rl.Indices[k++] = (ushort)(first + tris[t + 1]);
            }
        }
        Triangles += rl.TriangleCount;
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    private static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)Math.Clamp(c.R * 255f, 0f, 255f), (byte)Math.Clamp(c.G * 255f, 0f, 255f), (byte)Math.Clamp(c.B * 255f, 0f, 255f), (byte)255);

    /// <summary>One frame of the boxes from the camera's place, looking where it looks, at its field of view and far clip.</summary>
    public unsafe void Draw(Vector3 eye, Vector3 target, float fovDegrees, Color background)
    {
        if (!built)
        {
            return;
        }
        Raylib.ClearBackground(ToRaylib(background));
        var cam = new Raylib_cs.Camera3D(Mirror(eye), Mirror(target), Vector3.UnitY, fovDegrees, Raylib_cs.CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Vector3 e = Mirror(eye);
        Raylib.SetShaderValue(shader, eyeLoc, e, Raylib_cs.ShaderUniformDataType.Vec3);
        for (int i = 0; i < meshes.Count; i++)
        {
            material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo].Color = meshes[i].color;
            Raylib.DrawMesh(meshes[i].mesh, material, Matrix4x4.Identity);
        }
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        if (!built)
        {
            return;
        }
        foreach ((RlMesh mesh, _) in meshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        meshes.Clear();
        Raylib.UnloadShader(shader);
        built = false;
    }
}
