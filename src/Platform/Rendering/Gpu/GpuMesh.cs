using System.Numerics;
using Raylib_cs;

namespace Empina.Platform.Rendering.Gpu;

/// <summary>
/// A mesh's buffers on the graphics card: positions, texture coordinates, normals, colours and
/// 32-bit indices in one vertex array. Dynamic meshes keep their buffers and refill them in place
/// while they fit.
/// </summary>
internal sealed unsafe class GpuMesh
{
    public const int LocPosition = 0;
    public const int LocTexCoord = 1;
    public const int LocNormal = 2;
    public const int LocColor = 3;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    public uint vao;
    public uint vboPos;
    public uint vboUv;
    public uint vboNormal;
    public uint vboColor;
    public uint ebo;
    public int vertexCapacity;
    public int indexCapacity;
    public int indexCount;
    public int generation;
    public int uploadedVersion = int.MinValue;
    public int checkedFrame = -1;
    public bool dynamic;
    public bool warned;

    // Buffers made for meshes, so those of meshes nobody holds any more (an old scene's) can be freed.
    private static readonly List<(WeakReference<Mesh> mesh, GpuMesh gpu)> Owned = new();

    /// <summary>Frees the buffers of meshes that have been collected; answers how many were freed.</summary>
    public static int ReleaseUnused()
    {
        int freed = 0;
        for (int i = Owned.Count - 1; i >= 0; i--)
        {
            (WeakReference<Mesh> w, GpuMesh g) = Owned[i];
            if (g.generation != contextGeneration)
            {
                Owned.RemoveAt(i);
            }
            else if (!w.TryGetTarget(out _))
            {
                g.Release();
                Owned.RemoveAt(i);
                freed++;
            }
        }
        return freed;
    }

    /// <summary>The context the buffers belong to; a new window starts a new one.</summary>
    public static int contextGeneration;

    // Scratch arrays for attributes a mesh leaves out (kept, so refills of dynamic meshes allocate nothing).
    private static Vector2[] scratchUv = Array.Empty<Vector2>();
    private static Vector3[] scratchNormal = Array.Empty<Vector3>();
    private static Color32[] scratchColor = Array.Empty<Color32>();

    /// <summary>
    /// The buffers of a mesh, uploaded or refilled when its arrays changed (once per frame at most); an upload
    /// or refill adds one to <paramref name="uploads"/> (the renderer's count of this frame).
    /// </summary>
    public static GpuMesh? Of(Mesh mesh, int frame, ref int uploads)
    {
        var g = mesh.deviceData as GpuMesh;
        if (g != null && g.generation != contextGeneration)
        {
            g = null;
        }
        if (g != null && g.checkedFrame == frame)
        {
            return g.indexCount > 0 ? g : null;
        }
        if (g == null)
        {
            g = new GpuMesh { generation = contextGeneration };
            mesh.deviceData = g;
            Owned.Add((new WeakReference<Mesh>(mesh), g));
        }
        g.checkedFrame = frame;
        if (g.uploadedVersion != mesh.version)
        {
            g.uploadedVersion = mesh.version;
            if (!mesh.TrianglesFit())
            {
                // Vertices were replaced by fewer after the triangles were set: drawing would read past the buffers.
                if (!g.warned)
                {
                    g.warned = true;
                    Log.Warning($"Mesh '{mesh.name}' has triangle indices beyond its {mesh.vertexCount} vertices; it is not drawn until it is fixed.");
                }
                g.indexCount = 0;
                return null;
            }
            if (mesh.isDynamic)
            {
                g.Upload(mesh.vertices, mesh.normals, mesh.uv, mesh.colors, mesh.triangles, true);
            }
            else
            {
                RenderForm f = RenderForm.Of(mesh);
                g.Upload(f.vertices, Array.Empty<Vector3>(), f.uv, f.colors, f.triangles, false);
            }
            uploads++;
        }
        return g.indexCount > 0 ? g : null;
    }

    public void Upload(Vector3[] pos, Vector3[] normals, Vector2[] uv, Color32[] colors, int[] tris, bool isDynamic)
    {
        Upload(pos, pos.Length, normals, uv, colors, tris, tris.Length, isDynamic);
    }

    /// <summary>Fills the buffers with the first <paramref name="vertexCount"/> vertices and <paramref name="count"/> indices.</summary>
    public void Upload(Vector3[] pos, int vertexCount, Vector3[] normals, Vector2[] uv, Color32[] colors, int[] tris, int count, bool isDynamic)
    {
        int n = vertexCount;
        if (n == 0 || count < 3)
        {
            indexCount = 0;
            return;
        }
        count -= count % 3;
        if (normals.Length < n)
        {
            normals = Fill(ref scratchNormal, n, Vector3.UnitY);
        }
        if (uv.Length < n)
        {
            uv = Fill(ref scratchUv, n, Vector2.Zero);
        }
        if (colors.Length < n)
        {
            colors = Fill(ref scratchColor, n, new Color32(255, 255, 255, 255));
        }
        bool fits = vao != 0 && n <= vertexCapacity && count <= indexCapacity && dynamic == isDynamic;
        fixed (Vector3* p = pos)
        fixed (Vector3* nn = normals)
        fixed (Vector2* t = uv)
        fixed (Color32* c = colors)
        fixed (int* ix = tris)
        {
            if (fits && isDynamic)
            {
                Rlgl.EnableVertexArray(vao);
                Rlgl.UpdateVertexBuffer(vboPos, p, n * 12, 0);
                Rlgl.UpdateVertexBuffer(vboUv, t, n * 8, 0);
                Rlgl.UpdateVertexBuffer(vboNormal, nn, n * 12, 0);
                Rlgl.UpdateVertexBuffer(vboColor, c, n * 4, 0);
                Rlgl.UpdateVertexBufferElements(ebo, ix, count * 4, 0);
                Rlgl.DisableVertexArray();
                indexCount = count;
                return;
            }
            Release();
            dynamic = isDynamic;
            // Dynamic meshes get room to grow, so refills rarely need new buffers.
            vertexCapacity = isDynamic ? n + n / 2 : n;
            indexCapacity = isDynamic ? count + count / 2 : count;
            vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            vboPos = Attribute(p, n * 12, vertexCapacity * 12, LocPosition, 3, GlFloat, false);
            vboUv = Attribute(t, n * 8, vertexCapacity * 8, LocTexCoord, 2, GlFloat, false);
            vboNormal = Attribute(nn, n * 12, vertexCapacity * 12, LocNormal, 3, GlFloat, false);
            vboColor = Attribute(c, n * 4, vertexCapacity * 4, LocColor, 4, GlUnsignedByte, true);
            if (isDynamic)
            {
                ebo = Rlgl.LoadVertexBufferElement(null, indexCapacity * 4, true);
                Rlgl.UpdateVertexBufferElements(ebo, ix, count * 4, 0);
            }
            else
            {
                ebo = Rlgl.LoadVertexBufferElement(ix, count * 4, false);
            }
            Rlgl.DisableVertexArray();
            indexCount = count;
        }
    }

    private uint Attribute(void* data, int bytes, int capacity, int loc, int size, int type, bool normalized)
    {
        uint id;
        if (dynamic)
        {
            id = Rlgl.LoadVertexBuffer(null, capacity, true);
            Rlgl.UpdateVertexBuffer(id, data, bytes, 0);
        }
        else
        {
            id = Rlgl.LoadVertexBuffer(data, bytes, false);
        }
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)loc);
        return id;
    }

    private static T[] Fill<T>(ref T[] scratch, int n, T value)
    {
        if (scratch.Length < n)
        {
            scratch = new T[Math.Max(n, scratch.Length * 2)];
        }
        Array.Fill(scratch, value, 0, n);
        return scratch;
    }

    /// <summary>Draws all its triangles with the shader and textures bound now.</summary>
    public void Draw()
    {
        if (indexCount == 0 || !Rlgl.EnableVertexArray(vao))
        {
            return;
        }
        Gl.DrawElements32(indexCount, 0);
        Rlgl.DisableVertexArray();
    }

    public void Release()
    {
        if (vao != 0 && generation == contextGeneration)
        {
            Rlgl.UnloadVertexArray(vao);
            Rlgl.UnloadVertexBuffer(vboPos);
            Rlgl.UnloadVertexBuffer(vboUv);
            Rlgl.UnloadVertexBuffer(vboNormal);
            Rlgl.UnloadVertexBuffer(vboColor);
            Rlgl.UnloadVertexBuffer(ebo);
        }
        vao = vboPos = vboUv = vboNormal = vboColor = ebo = 0;
        vertexCapacity = indexCapacity = indexCount = 0;
    }
}

/// <summary>A texture's copy on the graphics card, uploaded again when its pixels change.</summary>
internal sealed unsafe class GpuTexture
{
    public uint id;
    public int generation;
    public int uploadedVersion = int.MinValue;
    public int width;
    public int height;

    private static readonly List<(WeakReference<Texture2D> tex, GpuTexture gpu)> Owned = new();

    /// <summary>Frees the copies of textures that have been collected.</summary>
    public static int ReleaseUnused()
    {
        int freed = 0;
        for (int i = Owned.Count - 1; i >= 0; i--)
        {
            (WeakReference<Texture2D> w, GpuTexture g) = Owned[i];
            if (g.generation != GpuMesh.contextGeneration)
            {
                Owned.RemoveAt(i);
            }
            else if (!w.TryGetTarget(out _))
            {
                if (g.id != 0)
                {
                    Rlgl.UnloadTexture(g.id);
                }
                Owned.RemoveAt(i);
                freed++;
            }
        }
        return freed;
    }

    private const int TextureMagFilter = 0x2800;
    private const int TextureMinFilter = 0x2801;
    private const int TextureWrapS = 0x2802;
    private const int TextureWrapT = 0x2803;
    private const int Nearest = 0x2600;
    private const int Linear = 0x2601;
    private const int LinearMipmapNearest = 0x2701;
    private const int LinearMipmapLinear = 0x2703;
    private const int RepeatMode = 0x2901;
    private const int ClampToEdge = 0x812F;

    public static uint IdOf(Texture2D tex)
    {
        var g = tex.deviceData as GpuTexture;
        if (g == null || g.generation != GpuMesh.contextGeneration)
        {
            g = new GpuTexture { generation = GpuMesh.contextGeneration };
            tex.deviceData = g;
            Owned.Add((new WeakReference<Texture2D>(tex), g));
        }
        if (g.uploadedVersion != tex.version)
        {
            g.Upload(tex);
        }
        return g.id;
    }

    private void Upload(Texture2D tex)
    {
        uploadedVersion = tex.version;
        bool mips = tex.mipmaps && tex.filter != TextureFilter.Point && (tex.width > 1 || tex.height > 1);
        bool updated = id != 0 && width == tex.width && height == tex.height;
        if (updated)
        {
            fixed (Color32* px = tex.pixels)
            {
                Rlgl.UpdateTexture(id, 0, 0, width, height, PixelFormat.UncompressedR8G8B8A8, px);
            }
            if (mips)
            {
                int count = 1;
                Rlgl.GenTextureMipmaps(id, width, height, PixelFormat.UncompressedR8G8B8A8, &count);
            }
        }
        else
        {
            if (id != 0)
            {
                Rlgl.UnloadTexture(id);
            }
            // A new texture takes its smaller levels made here, in the same call as the picture.
            Color32[] data = mips ? MipChain.Build(tex.pixels, tex.width, tex.height) : tex.pixels;
            fixed (Color32* px = data)
            {
                id = Rlgl.LoadTexture(px, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, mips ? MipChain.Levels(tex.width, tex.height) : 1);
            }
            width = tex.width;
            height = tex.height;
        }
        int min = tex.filter switch
        {
            TextureFilter.Point => Nearest,
            TextureFilter.Bilinear => mips ? LinearMipmapNearest : Linear,
            _ => mips ? LinearMipmapLinear : Linear,
        };
        Rlgl.TextureParameters(id, TextureMinFilter, min);
        Rlgl.TextureParameters(id, TextureMagFilter, tex.filter == TextureFilter.Point ? Nearest : Linear);
        int wrap = tex.wrap == TextureWrap.Repeat ? RepeatMode : ClampToEdge;
        Rlgl.TextureParameters(id, TextureWrapS, wrap);
        Rlgl.TextureParameters(id, TextureWrapT, wrap);
    }
}
