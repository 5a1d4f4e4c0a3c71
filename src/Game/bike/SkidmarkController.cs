using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Game.Bike;

/// <summary>One point of a skidmark strip with its left and right edge.</summary>
public struct SkidMarkSection
{
    public Vector3 Pos;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Vector3 Posl;
    public Vector3 Posr;
    public Color32 Colour;
    public int LastIndex;
}

/// <summary>
/// The world-space skidmark mesh: a ring of sections, one quad per pair of consecutive sections of a
/// strip. All buffers are made once; the mesh shares them and is refilled at most once per frame.
/// </summary>
public sealed class SkidmarkController : Component
{
    public const int MaxSkidMarks = 2048;
    public const float contact_Offset = 0.02f;
    public const float MinDistance = 0.25f;
    public const float MinDistanceSquare = MinDistance * MinDistance;
    public const float MaxOpacity = 1.0f;

    public Material? SkidmarkMaterial;
    public float SkidmarkWidth = 0.5f;
    public int markIndex;
    public SkidMarkSection[] skidmarks = Array.Empty<SkidMarkSection>();
    public Mesh? marksMesh;
    public MeshRenderer? mr;
    public MeshHolder? mf;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector4[] tangents = Array.Empty<Vector4>();
    public Color32[] colors = Array.Empty<Color32>();
    public Vector2[] uvs = Array.Empty<Vector2>();
    public int[] triangles = Array.Empty<int>();
    public bool meshUpdated;
    public bool haveSetBounds;
    public Color32 black = new(0, 0, 0, 255);

    private bool buffersReady;

    /// <summary>Times the mesh was handed its arrays (at most once per frame).</summary>
    public int meshRefills { get; private set; }

    public override void OnCreated()
    {
        // The vertices are world positions, so the mesh object sits at the origin.
        if (Transform.Position.LengthSquared() >= 1e-10f)
        {
            Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
    }

    public override void OnSceneStart() => EnsureBuffers();

    private void EnsureBuffers()
    {
        if (buffersReady)
        {
            return;
        }
        buffersReady = true;
        skidmarks = new SkidMarkSection[MaxSkidMarks];
        mf = GetComponent<MeshHolder>() ?? SceneObject.AddComponent(new MeshHolder());
        mr = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent(new MeshRenderer());
        marksMesh = new Mesh("Skidmarks");
        marksMesh.MarkDynamic();
        mf.Mesh = marksMesh;
        vertices = new Vector3[MaxSkidMarks * 4];
        normals = new Vector3[MaxSkidMarks * 4];
        tangents = new Vector4[MaxSkidMarks * 4];
        colors = new Color32[MaxSkidMarks * 4];
        uvs = new Vector2[MaxSkidMarks * 4];
        triangles = new int[MaxSkidMarks * 6];
        mr.CastShadows = false;
        mr.ReceiveShadows = false;
        mr.SharedMaterial = SkidmarkMaterial;
    }

    /// <summary>
    /// Adds a mark with an opacity in 0..1 (above 1 counts as 1). Returns the slot of the new section,
    /// <paramref name="lastIndex"/> when the point is too close to the previous one, or −1 when nothing
    /// was drawn and the strip ends.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float opacity, int lastIndex)
    {
        if (float.IsNaN(opacity) || opacity < 0f)
        {
            return -1;
        }
        if (opacity > MaxOpacity)
        {
            opacity = 1f;
        }
        Color32 c = black;
        c.A = (byte)(int)(opacity * 255f);
        return AddSkidMark(pos, normal, c, lastIndex);
    }

    /// <summary>Adds a mark with a whole colour; an alpha of 0 draws nothing and ends the strip.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, Color32 colour, int lastIndex)
    {
        if (colour.A == 0)
        {
            return -1;
        }
        if (!VectorMath.IsFinite(pos) || !VectorMath.IsFinite(normal))
        {
            return -1;
        }
        EnsureBuffers();
        if (lastIndex < -1 || lastIndex >= MaxSkidMarks)
        {
            lastIndex = -1;
        }
        pos += normal * contact_Offset;

        Vector3 d = Vector3.Zero;
        if (lastIndex != -1)
        {
            d = pos - skidmarks[lastIndex].Pos;
            float sq = d.LengthSquared();
            if (sq < MinDistanceSquare)
            {
                return lastIndex;
            }
            if (sq > MinDistanceSquare * 10f)
            {
                lastIndex = -1;
            }
        }

        ref SkidMarkSection s = ref skidmarks[markIndex];
        s.Pos = pos;
        s.Normal = normal;
        s.Colour = colour;
        s.LastIndex = lastIndex;

        if (lastIndex != -1)
        {
            Vector3 side = VectorMath.SafeNormalize(Vector3.Cross(d, normal));
            float half = SkidmarkWidth * 0.5f;
            s.Posl = pos + side * half;
            s.Posr = pos - side * half;
            s.Tangent = new Vector4(side, 1f);
            ref SkidMarkSection p = ref skidmarks[lastIndex];
            if (p.LastIndex == -1)
            {
                p.Tangent = s.Tangent;
                p.Posl = p.Pos + side * half;
                p.Posr = p.Pos - side * half;
            }
        }

        UpdateSkidmarksMesh();
        int used = markIndex;
        markIndex = (markIndex + 1) % MaxSkidMarks;
        return used;
    }

    /// <summary>Writes the quad of the section just added (slot <see cref="markIndex"/>) into the arrays.</summary>
    public void UpdateSkidmarksMesh()
    {
        EnsureBuffers();
        int i = markIndex;
        ref SkidMarkSection s = ref skidmarks[i];
        if (s.LastIndex == -1)
        {
            return;
        }
        ref SkidMarkSection p = ref skidmarks[s.LastIndex];
        int v = i * 4;
        vertices[v] = p.Posl;
        vertices[v + 1] = p.Posr;
        vertices[v + 2] = s.Posl;
        vertices[v + 3] = s.Posr;
        normals[v] = p.Normal;
        normals[v + 1] = p.Normal;
        normals[v + 2] = s.Normal;
        normals[v + 3] = s.Normal;
        tangents[v] = p.Tangent;
        tangents[v + 1] = p.Tangent;
        tangents[v + 2] = s.Tangent;
        tangents[v + 3] = s.Tangent;
        colors[v] = p.Colour;
        colors[v + 1] = p.Colour;
        colors[v + 2] = s.Colour;
        colors[v + 3] = s.Colour;
        uvs[v] = new Vector2(0f, 0f);
        uvs[v + 1] = new Vector2(1f, 0f);
        uvs[v + 2] = new Vector2(0f, 1f);
        uvs[v + 3] = new Vector2(1f, 1f);
        int t = i * 6;
        triangles[t] = v;
        triangles[t + 1] = v + 2;
        triangles[t + 2] = v + 1;
        triangles[t + 3] = v + 2;
        triangles[t + 4] = v + 3;
        triangles[t + 5] = v + 1;
        meshUpdated = true;
    }

    /// <summary>After every frame update: hands the arrays to the mesh when something changed.</summary>
    public override void LateFrameUpdate()
    {
        if (!meshUpdated || marksMesh == null)
        {
            return;
        }
        meshUpdated = false;
        if (!haveSetBounds)
        {
            // The mesh shares the buffers from now on, so later refills are a change mark.
            marksMesh.SetVertices(vertices, share: true);
            marksMesh.SetNormals(normals, share: true);
            marksMesh.SetTangents(tangents, share: true);
            marksMesh.SetTriangles(triangles, share: true);
            marksMesh.SetColors(colors, share: true);
            marksMesh.SetUVs(uvs, share: true);
            marksMesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f));
            haveSetBounds = true;
        }
        else
        {
            marksMesh.MarkChanged();
        }
        meshRefills++;
        if (mf != null)
        {
            mf.Mesh = marksMesh;
        }
    }
}
