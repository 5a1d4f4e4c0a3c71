/*
 * Mirrors meshes and textures into objects on the graphics card and hands the renderer something
 * it can bind. GpuMesh.Of and GpuTexture.IdOf keep a wrapper in the deviceData of the mesh or
 * texture, and upload again when its version differs from the one last sent. Both classes compare
 * their Generation with GpuMesh.ContextGeneration, so ids from another context are dropped instead
 * of used or freed. The Owned lists hold the sources weakly, and ReleaseUnused unloads what
 * belonged to collected ones. These calls need the graphics context to be current.
 */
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
    /// <summary>
    /// The shader sources declare no layout locations, so these numbers must match the slots raylib
    /// binds to vertexPosition, vertexTexCoord, vertexNormal and vertexColor when it links a
    /// program.
    /// </summary>
    public const int LocPosition = 0;
    public const int LocTexCoord = 1;
    public const int LocNormal = 2;
    public const int LocColor = 3;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    public uint Vao;
    public uint VboPos;
    public uint VboUv;
    public uint VboNormal;
    public uint VboColor;
    public uint Ebo;
    /// <summary>
    /// Capacities count vertices and indices, not bytes, and may exceed what is in use in a dynamic
    /// mesh.
    /// </summary>
    public int VertexCapacity;
    public int IndexCapacity;
    /// <summary>
    /// Zero means there is nothing to draw: Of then answers null and Draw returns at once, even if
    /// buffers exist.
    /// </summary>
    public int IndexCount;
    public int Generation;
    public int UploadedVersion = int.MinValue;
    /// <summary>
    /// The frame in which Of last compared versions. A change made to the mesh after that waits for
    /// the next frame.
    /// </summary>
    public int CheckedFrame = -1;
    public bool Dynamic;
    public bool Warned;

    // Buffers made for meshes, so those of meshes nobody holds any more (an old scene's) can be freed.
    private static readonly List<(WeakReference<Mesh> mesh, GpuMesh gpu)> Owned = new();

    /// <summary>Frees the buffers of meshes that have been collected; answers how many were freed.</summary>
    public static int ReleaseUnused()
    {
        int freed = 0;
        // Runs backwards because RemoveAt shifts the later entries down; going forwards would skip
        // the one after each removal.
        for (int i = Owned.Count - 1; i >= 0; i--)
        {
            (WeakReference<Mesh> w, GpuMesh g) = Owned[i];
            if (g.Generation != ContextGeneration)
            {
                // Only the entry goes. The ids came from another context, and the same numbers may
                // name different objects in the current one.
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
    public static int ContextGeneration;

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
        if (g != null && g.Generation != ContextGeneration)
        {
            // Treated as if never uploaded, so a fresh wrapper replaces it below and the old ids
            // are not touched.
            g = null;
        }
        if (g != null && g.CheckedFrame == frame)
        {
            return g.IndexCount > 0 ? g : null;
        }
        if (g == null)
        {
            g = new GpuMesh { Generation = ContextGeneration };
            mesh.deviceData = g;
            Owned.Add((new WeakReference<Mesh>(mesh), g));
        }
        g.CheckedFrame = frame;
        if (g.UploadedVersion != mesh.Version)
        {
            // Recorded before the check of the triangles, so a mesh that fails it is not tested
            // again until its version changes; meanwhile IndexCount stays 0 and Of answers null.
            g.UploadedVersion = mesh.Version;
            if (!mesh.TrianglesFit())
            {
                // Vertices were replaced by fewer after the triangles were set: drawing would read past the buffers.
                if (!g.Warned)
                {
                    g.Warned = true;
                    Log.Warning($"Mesh '{mesh.Name}' has triangle indices beyond its {mesh.VertexCount} vertices; it is not drawn until it is fixed.");
                }
                g.IndexCount = 0;
                return null;
            }
            if (mesh.IsDynamic)
            {
                g.Upload(mesh.Vertices, mesh.Normals, mesh.Uv, mesh.Colors, mesh.Triangles, true);
            }
            else
            {
                // Static meshes go through the welded arrays: a cube of 24 corners whose colours
                // and texture coordinates agree at each position becomes 8 vertices, still with 36
                // indices. The empty normals make Upload fill in a constant, which the surface
                // program does not read.
                RenderForm f = RenderForm.Of(mesh);
                g.Upload(f.Vertices, Array.Empty<Vector3>(), f.Uv, f.Colors, f.Triangles, false);
            }
            uploads++;
        }
        return g.IndexCount > 0 ? g : null;
    }

    public void Upload(Vector3[] pos, Vector3[] normals, Vector2[] uv, Color32[] colors, int[] tris, bool isDynamic)
    {
        Upload(pos, pos.Length, normals, uv, colors, tris, tris.Length, isDynamic);
    }

    /// <summary>Fills the buffers with the first <paramref name="vertexCount"/> vertices and <paramref name="count"/> indices.</summary>
    public void Upload(Vector3[] pos, int vertexCount, Vector3[] normals, Vector2[] uv, Color32[] colors, int[] tris, int count, bool isDynamic)
    {
        // The copies below go through raw pointers without bounds checks, so pos must hold at
        // least vertexCount elements and tris at least count.
        int n = vertexCount;
        // Existing buffers are kept here, so a dynamic mesh that is empty for a while can refill
        // them later.
        if (n == 0 || count < 3)
        {
            IndexCount = 0;
            return;
        }
        // Drops an incomplete last triangle: 8 indices become 6.
        count -= count % 3;
        // An array that is too short is replaced whole, not topped up: 9 normals for 10 vertices
        // give all 10 the upward one.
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
            // White leaves the material's colour unchanged when the shader multiplies by it.
            colors = Fill(ref scratchColor, n, new Color32(255, 255, 255, 255));
        }
        // Both counts must fit, and the kind must be unchanged, since static buffers are made
        // without room to grow and are not refilled in place.
        bool fits = Vao != 0 && n <= VertexCapacity && count <= IndexCapacity && Dynamic == isDynamic;
        fixed (Vector3* p = pos)
        fixed (Vector3* nn = normals)
        fixed (Vector2* t = uv)
        fixed (Color32* c = colors)
        fixed (int* ix = tris)
        {
            if (fits && isDynamic)
            {
                // The index buffer's binding is part of the bound vertex array, so this mesh's own
                // array must be bound while its indices are updated.
                Rlgl.EnableVertexArray(Vao);
                // Sizes are in bytes: 12 for three floats, 8 for two, 4 for a colour and 4 for an
                // index.
                Rlgl.UpdateVertexBuffer(VboPos, p, n * 12, 0);
                Rlgl.UpdateVertexBuffer(VboUv, t, n * 8, 0);
                Rlgl.UpdateVertexBuffer(VboNormal, nn, n * 12, 0);
                Rlgl.UpdateVertexBuffer(VboColor, c, n * 4, 0);
                Rlgl.UpdateVertexBufferElements(Ebo, ix, count * 4, 0);
                Rlgl.DisableVertexArray();
                IndexCount = count;
                return;
            }
            // Must come before the new capacities are set, because Release zeroes them together
            // with the ids. Dynamic must in turn be set before Attribute, which reads it.
            Release();
            Dynamic = isDynamic;
            // Dynamic meshes get room to grow, so refills rarely need new buffers.
            VertexCapacity = isDynamic ? n + n / 2 : n;
            // Half as much again: 100 vertices and 300 indices reserve 150 and 450, so a refill of
            // 140 vertices and 420 indices still fits.
            IndexCapacity = isDynamic ? count + count / 2 : count;
            Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(Vao);
            VboPos = Attribute(p, n * 12, VertexCapacity * 12, LocPosition, 3, GlFloat, false);
            VboUv = Attribute(t, n * 8, VertexCapacity * 8, LocTexCoord, 2, GlFloat, false);
            VboNormal = Attribute(nn, n * 12, VertexCapacity * 12, LocNormal, 3, GlFloat, false);
            // Normalized, so bytes from 0 to 255 reach the shader as 0 to 1.
            VboColor = Attribute(c, n * 4, VertexCapacity * 4, LocColor, 4, GlUnsignedByte, true);
            if (isDynamic)
            {
                // Reserves the full capacity without data, then sends only the indices in use.
                Ebo = Rlgl.LoadVertexBufferElement(null, IndexCapacity * 4, true);
                Rlgl.UpdateVertexBufferElements(Ebo, ix, count * 4, 0);
            }
            else
            {
                Ebo = Rlgl.LoadVertexBufferElement(ix, count * 4, false);
            }
            Rlgl.DisableVertexArray();
            IndexCount = count;
        }
    }

    /// <summary>
    /// Makes one buffer and ties it to a slot of the bound vertex array. SetVertexAttribute records
    /// whichever buffer is bound, so it has to follow the load directly; stride 0 means tightly
    /// packed values.
    /// </summary>
    private uint Attribute(void* data, int bytes, int capacity, int loc, int size, int type, bool normalized)
    {
        uint id;
        if (Dynamic)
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

    /// <summary>
    /// The result may be longer than n, and only its first n elements are set. Meshes share it, so
    /// it holds good only until the next call for the same scratch array. Growth at least doubles:
    /// from 100, a request for 120 gives 200.
    /// </summary>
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
        if (IndexCount == 0 || !Rlgl.EnableVertexArray(Vao))
        {
            return;
        }
        Gl.DrawElements32(IndexCount, 0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Unloads only ids of the current context but zeroes the fields in either case, so a second
    /// call does nothing and the next Upload builds new buffers. UploadedVersion is left alone: Of
    /// does not refill the mesh until its version changes.
    /// </summary>
    public void Release()
    {
        if (Vao != 0 && Generation == ContextGeneration)
        {
            Rlgl.UnloadVertexArray(Vao);
            Rlgl.UnloadVertexBuffer(VboPos);
            Rlgl.UnloadVertexBuffer(VboUv);
            Rlgl.UnloadVertexBuffer(VboNormal);
            Rlgl.UnloadVertexBuffer(VboColor);
            Rlgl.UnloadVertexBuffer(Ebo);
        }
        Vao = VboPos = VboUv = VboNormal = VboColor = Ebo = 0;
        VertexCapacity = IndexCapacity = IndexCount = 0;
    }
}

/// <summary>A texture's copy on the graphics card, uploaded again when its pixels change.</summary>
internal sealed unsafe class GpuTexture
{
    public uint Id;
    public int Generation;
    public int UploadedVersion = int.MinValue;
    /// <summary>
    /// The size last uploaded; it decides whether new pixels can go into the existing texture.
    /// </summary>
    public int Width;
    public int Height;

    private static readonly List<(WeakReference<Texture2D> tex, GpuTexture gpu)> Owned = new();

    /// <summary>Frees the copies of textures that have been collected.</summary>
    public static int ReleaseUnused()
    {
        int freed = 0;
        for (int i = Owned.Count - 1; i >= 0; i--)
        {
            (WeakReference<Texture2D> w, GpuTexture g) = Owned[i];
            if (g.Generation != GpuMesh.ContextGeneration)
            {
                Owned.RemoveAt(i);
            }
            else if (!w.TryGetTarget(out _))
            {
                if (g.Id != 0)
                {
                    // The wrapper is still reachable through Owned after its texture is gone,
                    // which is what keeps the id available for this call.
                    Rlgl.UnloadTexture(g.Id);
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

    /// <summary>
    /// Compares versions on every call, with no check per frame. Filter, wrap and mipmap settings
    /// are read only in Upload, so a change to them shows once the version differs too.
    /// </summary>
    public static uint IdOf(Texture2D tex)
    {
        var g = tex.deviceData as GpuTexture;
        if (g == null || g.Generation != GpuMesh.ContextGeneration)
        {
            g = new GpuTexture { Generation = GpuMesh.ContextGeneration };
            tex.deviceData = g;
            Owned.Add((new WeakReference<Texture2D>(tex), g));
        }
        if (g.UploadedVersion != tex.Version)
        {
            g.Upload(tex);
        }
        return g.Id;
    }

    private void Upload(Texture2D tex)
    {
        UploadedVersion = tex.Version;
        // Point filtering reads no smaller levels, and a 1 by 1 texture has none.
        bool mips = tex.Mipmaps && tex.Filter != TextureFilter.Point && (tex.Width > 1 || tex.Height > 1);
        bool updated = Id != 0 && Width == tex.Width && Height == tex.Height;
        if (updated)
        {
            fixed (Color32* px = tex.Pixels)
            {
                Rlgl.UpdateTexture(Id, 0, 0, Width, Height, PixelFormat.UncompressedR8G8B8A8, px);
            }
            if (mips)
            {
                int count = 1;
                // UpdateTexture replaced only the full-size picture, so the smaller levels must be
                // made again from it or they would show the old one.
                Rlgl.GenTextureMipmaps(Id, Width, Height, PixelFormat.UncompressedR8G8B8A8, &count);
            }
        }
        else
        {
            if (Id != 0)
            {
                Rlgl.UnloadTexture(Id);
            }
            // A new texture takes its smaller levels made here, in the same call as the picture.
            Color32[] data = mips ? MipChain.Build(tex.Pixels, tex.Width, tex.Height) : tex.Pixels;
            fixed (Color32* px = data)
            {
                Id = Rlgl.LoadTexture(px, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, mips ? MipChain.Levels(tex.Width, tex.Height) : 1);
            }
            Width = tex.Width;
            Height = tex.Height;
        }
        // A filter that reads mipmaps on a texture lacking them makes it incomplete in OpenGL, so
        // those modes are chosen only with mips. Magnifying has no such modes.
        int min = tex.Filter switch
        {
            TextureFilter.Point => Nearest,
            TextureFilter.Bilinear => mips ? LinearMipmapNearest : Linear,
            _ => mips ? LinearMipmapLinear : Linear,
        };
        Rlgl.TextureParameters(Id, TextureMinFilter, min);
        Rlgl.TextureParameters(Id, TextureMagFilter, tex.Filter == TextureFilter.Point ? Nearest : Linear);
        int wrap = tex.Wrap == TextureWrap.Repeat ? RepeatMode : ClampToEdge;
        Rlgl.TextureParameters(Id, TextureWrapS, wrap);
        Rlgl.TextureParameters(Id, TextureWrapT, wrap);
    }
}
