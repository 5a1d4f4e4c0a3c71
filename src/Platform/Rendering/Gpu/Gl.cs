using System.Runtime.InteropServices;

namespace Empina.Platform.Rendering.Gpu;

/// <summary>
/// The few OpenGL entry points that rlgl does not wrap (32-bit index draws, depth-compare
/// sampling, driver queries). They are taken from the function pointers raylib already loaded;
/// where raylib does not export them, from the system's OpenGL library. Only valid while a window is open.
/// </summary>
internal static unsafe class Gl
{
    public const uint Triangles = 0x0004;
    public const uint UnsignedInt = 0x1405;
    public const uint Texture2D = 0x0DE1;
    public const uint TextureCompareMode = 0x884C;
    public const uint TextureCompareFunc = 0x884D;
    public const uint CompareRefToTexture = 0x884E;
    public const uint Lequal = 0x0203;
    public const uint Less = 0x0201;
    public const uint None = 0;
    public const uint Vendor = 0x1F00;
    public const uint Renderer = 0x1F01;
    public const uint Version = 0x1F02;
    public const uint ShadingLanguageVersion = 0x8B8C;
    public const uint Extensions = 0x1F03;
    public const uint NumExtensions = 0x821D;
    public const uint MajorVersion = 0x821B;
    public const uint MinorVersion = 0x821C;
    public const uint GpuMemoryTotalNvx = 0x9048;
    public const uint TextureFreeMemoryAti = 0x87FC;
    public const uint PolygonOffsetFill = 0x8037;
    public const int GlxRendererVideoMemoryMesa = 0x8187;
    public const uint CopyReadBuffer = 0x8F36;
    public const uint CopyWriteBuffer = 0x8F37;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint DepthBufferBit = 0x00000100;
    public const uint Nearest = 0x2600;

    private static delegate* unmanaged<uint, int, uint, void*, void> drawElements;
    private static delegate* unmanaged<uint, int*, void> getIntegerv;
    private static delegate* unmanaged<uint, byte*> getString;
    private static delegate* unmanaged<uint, uint, byte*> getStringi;
    private static delegate* unmanaged<uint, uint, int, void> texParameteri;
    private static delegate* unmanaged<uint, void> drawBuffer;
    private static delegate* unmanaged<uint, void> readBuffer;
    private static delegate* unmanaged<uint, void> depthFunc;
    private static delegate* unmanaged<uint, void> frontFace;
    private static delegate* unmanaged<float, float, void> polygonOffset;
    private static delegate* unmanaged<uint, void> enable;
    private static delegate* unmanaged<uint, void> disable;
    private static delegate* unmanaged<int, uint*, byte> queryRendererMesa;
    private static delegate* unmanaged<uint, int*, uint, void**, int, int*, void> multiDrawElementsBaseVertex;
    private static delegate* unmanaged<uint, uint, void> bindBuffer;
    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<uint, uint, nint, nint, nint, void> copyBufferSubData;
    private static delegate* unmanaged<uint, uint, void> bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    private static bool loaded;

    /// <summary>A window's context is current and the entry points are known.</summary>
    public static bool Ready => loaded && drawElements != null;

    /// <summary>The window closed: nothing may call OpenGL until the next one opens.</summary>
    public static void ContextLost() => loaded = false;

    /// <summary>Finds the entry points; call once the window's context exists (again for every new window).</summary>
    public static void Load()
    {
        loaded = true;
        IntPtr ray = TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly);
        IntPtr sys = OperatingSystem.IsWindows() ? TryLoad("opengl32.dll", null)
            : OperatingSystem.IsMacOS() ? TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", null)
            : TryLoad("libGL.so.1", null);
        drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Find(ray, sys, "glDrawElements");
        getIntegerv = (delegate* unmanaged<uint, int*, void>)Find(ray, sys, "glGetIntegerv");
        getString = (delegate* unmanaged<uint, byte*>)Find(ray, sys, "glGetString");
        getStringi = (delegate* unmanaged<uint, uint, byte*>)Find(ray, sys, "glGetStringi");
        texParameteri = (delegate* unmanaged<uint, uint, int, void>)Find(ray, sys, "glTexParameteri");
        drawBuffer = (delegate* unmanaged<uint, void>)Find(ray, sys, "glDrawBuffer");
        readBuffer = (delegate* unmanaged<uint, void>)Find(ray, sys, "glReadBuffer");
        depthFunc = (delegate* unmanaged<uint, void>)Find(ray, sys, "glDepthFunc");
        frontFace = (delegate* unmanaged<uint, void>)Find(ray, sys, "glFrontFace");
        polygonOffset = (delegate* unmanaged<float, float, void>)Find(ray, sys, "glPolygonOffset");
        enable = (delegate* unmanaged<uint, void>)Find(ray, sys, "glEnable");
        disable = (delegate* unmanaged<uint, void>)Find(ray, sys, "glDisable");
        bindBuffer = (delegate* unmanaged<uint, uint, void>)Find(ray, sys, "glBindBuffer");
        flush = (delegate* unmanaged<void>)Find(ray, sys, "glFlush");
        copyBufferSubData = (delegate* unmanaged<uint, uint, nint, nint, nint, void>)Find(ray, sys, "glCopyBufferSubData");
        bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find(ray, sys, "glBindFramebuffer");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find(ray, sys, "glBlitFramebuffer");
        multiDrawElementsBaseVertex = (delegate* unmanaged<uint, int*, uint, void**, int, int*, void>)Find(ray, sys, "glMultiDrawElementsBaseVertex");
        if (sys != IntPtr.Zero && OperatingSystem.IsLinux() &&
            NativeLibrary.TryGetExport(sys, "glXGetProcAddressARB", out IntPtr gpa))
        {
            var getProc = (delegate* unmanaged<byte*, IntPtr>)gpa;
            fixed (byte* name = "glXQueryCurrentRendererIntegerMESA\0"u8)
            {
                queryRendererMesa = (delegate* unmanaged<int, uint*, byte>)getProc(name);
            }
            // Entry points past OpenGL 1.x that raylib does not load are asked of the context.
            if (multiDrawElementsBaseVertex == null)
            {
                fixed (byte* name = "glMultiDrawElementsBaseVertex\0"u8)
                {
                    multiDrawElementsBaseVertex = (delegate* unmanaged<uint, int*, uint, void**, int, int*, void>)getProc(name);
                }
            }
            if (copyBufferSubData == null)
            {
                fixed (byte* name = "glCopyBufferSubData\0"u8)
                {
                    copyBufferSubData = (delegate* unmanaged<uint, uint, nint, nint, nint, void>)getProc(name);
                }
            }
        }
    }

    private static IntPtr TryLoad(string name, System.Reflection.Assembly? asm)
    {
        if (asm != null)
        {
            return NativeLibrary.TryLoad(name, asm, null, out IntPtr h) ? h : IntPtr.Zero;
        }
        return NativeLibrary.TryLoad(name, out IntPtr h2) ? h2 : IntPtr.Zero;
    }

    /// <summary>raylib keeps its loaded pointers in exported variables named glad_glXxx; the system library exports GL 1.x directly.</summary>
    private static IntPtr Find(IntPtr ray, IntPtr sys, string name)
    {
        if (ray != IntPtr.Zero && NativeLibrary.TryGetExport(ray, "glad_" + name, out IntPtr slot))
        {
            IntPtr fn = *(IntPtr*)slot;
            if (fn != IntPtr.Zero)
            {
                return fn;
            }
        }
        if (sys != IntPtr.Zero && NativeLibrary.TryGetExport(sys, name, out IntPtr direct))
        {
            return direct;
        }
        return IntPtr.Zero;
    }

    public static void DrawElements32(int count, int firstIndex)
    {
        if (drawElements != null)
        {
            drawElements(Triangles, count, UnsignedInt, (void*)(firstIndex * 4L));
        }
    }

    /// <summary>Whether several index ranges of one buffer can be drawn in one call (OpenGL 3.2).</summary>
    public static bool HasMultiDraw => multiDrawElementsBaseVertex != null && copyBufferSubData != null && bindBuffer != null;

    /// <summary>Draws <paramref name="drawCount"/> ranges of 32-bit indices of the bound vertex array, each from its own base vertex.</summary>
    public static void MultiDrawElements32(int* counts, void** byteOffsets, int drawCount, int* baseVertices)
    {
        if (drawCount > 0)
        {
            multiDrawElementsBaseVertex(Triangles, counts, UnsignedInt, byteOffsets, drawCount, baseVertices);
        }
    }

    /// <summary>Copies bytes from one buffer to another on the device.</summary>
    public static void CopyBuffer(uint from, uint to, long bytes)
    {
        bindBuffer(CopyReadBuffer, from);
        bindBuffer(CopyWriteBuffer, to);
        copyBufferSubData(CopyReadBuffer, CopyWriteBuffer, 0, 0, (nint)bytes);
        bindBuffer(CopyReadBuffer, 0);
        bindBuffer(CopyWriteBuffer, 0);
    }

    /// <summary>
    /// Hands the commands so far to the driver to carry out. A renderer that draws on the processor
    /// starts filling pixels on its own threads then, while this thread goes on with the next commands.
    /// </summary>
    public static void Flush()
    {
        if (flush != null)
        {
            flush();
        }
    }

    public static bool HasBlit => bindFramebuffer != null && blitFramebuffer != null;

    /// <summary>Copies the depth of one framebuffer into another of the same size.</summary>
    public static void BlitDepth(uint from, uint to, int size)
    {
        bindFramebuffer(ReadFramebuffer, from);
        bindFramebuffer(DrawFramebuffer, to);
        blitFramebuffer(0, 0, size, size, 0, 0, size, size, DepthBufferBit, Nearest);
        bindFramebuffer(ReadFramebuffer, 0);
        bindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>Copies the depth of a rectangle (texels, ends exclusive) from one framebuffer to the same place in another.</summary>
    public static void BlitDepth(uint from, uint to, int x0, int y0, int x1, int y1)
    {
        bindFramebuffer(ReadFramebuffer, from);
        bindFramebuffer(DrawFramebuffer, to);
        blitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, DepthBufferBit, Nearest);
        bindFramebuffer(ReadFramebuffer, 0);
        bindFramebuffer(DrawFramebuffer, 0);
    }

    public static int GetInteger(uint pname)
    {
        if (getIntegerv == null)
        {
            return 0;
        }
        int* v = stackalloc int[4];
        v[0] = 0;
        getIntegerv(pname, v);
        return v[0];
    }

    public static string GetString(uint name)
    {
        if (getString == null)
        {
            return "";
        }
        byte* s = getString(name);
        return s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";
    }

    public static bool HasExtension(string ext)
    {
        if (getStringi == null || getIntegerv == null)
        {
            return GetString(Extensions).Split(' ').Contains(ext);
        }
        int n = GetInteger(NumExtensions);
        for (uint i = 0; i < n; i++)
        {
            byte* s = getStringi(Extensions, i);
            if (s != null && Marshal.PtrToStringUTF8((IntPtr)s) == ext)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Video memory in megabytes as Mesa's renderer query tells it, or 0.</summary>
    public static int MesaVideoMemoryMB()
    {
        if (queryRendererMesa == null)
        {
            return 0;
        }
        uint v = 0;
        return queryRendererMesa(GlxRendererVideoMemoryMesa, &v) != 0 ? (int)v : 0;
    }

    public static void TexParameter(uint pname, int value)
    {
        if (texParameteri != null)
        {
            texParameteri(Texture2D, pname, value);
        }
    }

    public static void NoColorBuffers()
    {
        if (drawBuffer != null)
        {
            drawBuffer(None);
        }
        if (readBuffer != null)
        {
            readBuffer(None);
        }
    }

    /// <summary>
    /// Which winding faces the viewer: clockwise for our meshes (mirroring z into OpenGL's eye space
    /// leaves the on-screen winding as it was), counter-clockwise for raylib's own drawing.
    /// </summary>
    public static void FrontFaceClockwise(bool cw)
    {
        if (frontFace != null)
        {
            frontFace(cw ? 0x0900u : 0x0901u);
        }
    }

    public static void DepthFunc(uint f)
    {
        if (depthFunc != null)
        {
            depthFunc(f);
        }
    }

    public static void PolygonOffset(bool on, float factor, float units)
    {
        if (enable == null || polygonOffset == null)
        {
            return;
        }
        if (on)
        {
            enable(PolygonOffsetFill);
            polygonOffset(factor, units);
        }
        else
        {
            disable(PolygonOffsetFill);
        }
    }

    /// <summary>What the driver of the current context says about itself.</summary>
    public static GraphicsInfo.DriverReport Report()
    {
        if (!loaded)
        {
            Load();
        }
        string version = GetString(Version);
        int major = GetInteger(MajorVersion);
        int minor = GetInteger(MinorVersion);
        if (major == 0)
        {
            (major, minor) = GraphicsInfo.ParseVersion(version);
        }
        int mb = 0;
        string source = "";
        if (HasExtension("GL_NVX_gpu_memory_info"))
        {
            mb = GetInteger(GpuMemoryTotalNvx) / 1024;
            source = "GL_NVX_gpu_memory_info";
        }
        if (mb <= 0)
        {
            mb = MesaVideoMemoryMB();
            source = "GLX_MESA_query_renderer";
        }
        if (mb <= 0 && HasExtension("GL_ATI_meminfo"))
        {
            mb = GetInteger(TextureFreeMemoryAti) / 1024;
            source = "GL_ATI_meminfo (free texture memory)";
        }
        return new GraphicsInfo.DriverReport(major, minor, GetString(Vendor), GetString(Renderer), Math.Max(0, mb), mb > 0 ? source : "");
    }
}
