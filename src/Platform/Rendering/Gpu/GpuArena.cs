using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Empina.Platform.Rendering.Gpu;

/// <summary>
/// One vertex array whose buffers hold the merged geometry of many static batches of one material,
/// each in a slot of its own, so every visible part of all of them is drawn in a single call
/// (several index ranges, each from its own base vertex). A batch that grows past its slot moves to
/// the end; the buffers grow by copying on the device.
/// </summary>
internal sealed unsafe class GpuArena : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int VertexBytes = 12 + 8 + 12 + 4;

    public uint vao;
    private uint vboPos;
    private uint vboUv;
    private uint vboNormal;
    private uint vboColor;
    private uint ebo;
    public int generation;
    public int vertexCapacity;
    public int indexCapacity;
    public int vertexUsed;
    public int indexUsed;

    /// <summary>Vertices and indices in slots nobody uses any more (a batch moved or went).</summary>
    public int vertexWasted;

    // The ranges of the next draw; pinned, so handing them to the driver allocates nothing.
    private int* counts;
    private void** offsets;
    private int* bases;
    private int rangeCapacity;
    public int rangeCount;
    public int rangeIndices;

    // Set by the renderer while it gathers a pass's ranges.
    public int rangeStamp = int.MinValue;
    public float nearest;
    public Material? material;
    public bool receiveShadows;
    /// <summary>The renderer's: where this frame's ranges nearer than the end of the shadows stop.</summary>
    public int splitRange;

    public readonly struct Slot
    {
        public Slot(int vertexStart, int vertexCapacity, int indexStart, int indexCapacity)
        {
            this.vertexStart = vertexStart;
            this.vertexCapacity = vertexCapacity;
            this.indexStart = indexStart;
            this.indexCapacity = indexCapacity;
        }

        public readonly int vertexStart;
        public readonly int vertexCapacity;
        public readonly int indexStart;
        public readonly int indexCapacity;

        public bool Fits(int v, int i) => v <= vertexCapacity && i <= indexCapacity;
    }

    /// <summary>Room for at least this many more vertices and indices, growing once if needed.</summary>
    public void Reserve(int moreVertices, int moreIndices)
    {
        int needV = vertexUsed + moreVertices;
        int needI = indexUsed + moreIndices;
        if (vao != 0 && needV <= vertexCapacity && needI <= indexCapacity)
        {
            return;
        }
        Grow(Math.Max(needV + needV / 4, 1024), Math.Max(needI + needI / 4, 3072));
    }

    /// <summary>Puts a batch's arrays into its slot, or into a new one at the end when they outgrew it.</summary>
    public Slot Store(Slot? old, Vector3[] pos, Vector3[] nrm, Vector2[] uv, Color32[] col, int vertexCount, int[] idx, int indexCount)
    {
        Slot slot;
        if (old is Slot o && o.Fits(vertexCount, indexCount))
        {
            slot = o;
        }
        else
        {
            if (old is Slot gone)
            {
                vertexWasted += gone.vertexCapacity;
            }
            Reserve(vertexCount, indexCount);
            slot = new Slot(vertexUsed, vertexCount, indexUsed, indexCount);
            vertexUsed += vertexCount;
            indexUsed += indexCount;
        }
        fixed (Vector3* p = pos)
        fixed (Vector3* n = nrm)
        fixed (Vector2* t = uv)
        fixed (Color32* c = col)
        fixed (int* ix = idx)
        {
            Rlgl.EnableVertexArray(vao);
            int v0 = slot.vertexStart;
            Rlgl.UpdateVertexBuffer(vboPos, p, vertexCount * 12, v0 * 12);
            Rlgl.UpdateVertexBuffer(vboUv, t, vertexCount * 8, v0 * 8);
            Rlgl.UpdateVertexBuffer(vboNormal, n, vertexCount * 12, v0 * 12);
            Rlgl.UpdateVertexBuffer(vboColor, c, vertexCount * 4, v0 * 4);
            Rlgl.UpdateVertexBufferElements(ebo, ix, indexCount * 4, slot.indexStart * 4);
            Rlgl.DisableVertexArray();
        }
        return slot;
    }

    /// <summary>A slot's room is given up (its batch went).</summary>
    public void Free(Slot slot) => vertexWasted += slot.vertexCapacity;

    private void Grow(int vCap, int iCap)
    {
        uint oldVao = vao, oldPos = vboPos, oldUv = vboUv, oldNormal = vboNormal, oldColor = vboColor, oldEbo = ebo;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vboPos = Attribute(vCap * 12, GpuMesh.LocPosition, 3, GlFloat, false);
        vboUv = Attribute(vCap * 8, GpuMesh.LocTexCoord, 2, GlFloat, false);
        vboNormal = Attribute(vCap * 12, GpuMesh.LocNormal, 3, GlFloat, false);
        vboColor = Attribute(vCap * 4, GpuMesh.LocColor, 4, GlUnsignedByte, true);
        ebo = Rlgl.LoadVertexBufferElement(null, iCap * 4, false);
        Rlgl.DisableVertexArray();
        if (oldVao != 0)
        {
            Gl.CopyBuffer(oldPos, vboPos, vertexUsed * 12L);
            Gl.CopyBuffer(oldUv, vboUv, vertexUsed * 8L);
            Gl.CopyBuffer(oldNormal, vboNormal, vertexUsed * 12L);
            Gl.CopyBuffer(oldColor, vboColor, vertexUsed * 4L);
            Gl.CopyBuffer(oldEbo, ebo, indexUsed * 4L);
            Unload(oldVao, oldPos, oldUv, oldNormal, oldColor, oldEbo);
        }
        vertexCapacity = vCap;
        indexCapacity = iCap;
    }

    private static uint Attribute(int bytes, int loc, int size, int type, bool normalized)
    {
        uint id = Rlgl.LoadVertexBuffer(null, bytes, false);
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)loc);
        return id;
    }

    /// <summary>Device bytes the arena holds.</summary>
    public long bytes => (long)vertexCapacity * VertexBytes + indexCapacity * 4L;

    // ---------------------------------------------------------------- drawing

    public void BeginRanges() => rangeCount = rangeIndices = 0;

    /// <summary>Adds an index range of a slot; joins it to the last one when it carries straight on.</summary>
    public void AddRange(in Slot slot, int firstIndex, int count)
    {
        if (count <= 0)
        {
            return;
        }
        long offset = (slot.indexStart + (long)firstIndex) * 4;
        rangeIndices += count;
        if (rangeCount > 0 && bases[rangeCount - 1] == slot.vertexStart &&
            (long)offsets[rangeCount - 1] + counts[rangeCount - 1] * 4L == offset)
        {
            counts[rangeCount - 1] += count;
            return;
        }
        if (rangeCount == rangeCapacity)
        {
            GrowRanges(Math.Max(64, rangeCapacity * 2));
        }
        counts[rangeCount] = count;
        offsets[rangeCount] = (void*)offset;
        bases[rangeCount] = slot.vertexStart;
        rangeCount++;
    }

    private void GrowRanges(int n)
    {
        counts = (int*)NativeMemory.Realloc(counts, (nuint)(n * sizeof(int)));
        bases = (int*)NativeMemory.Realloc(bases, (nuint)(n * sizeof(int)));
        offsets = (void**)NativeMemory.Realloc(offsets, (nuint)(n * sizeof(void*)));
        rangeCapacity = n;
    }

    /// <summary>Draws the ranges added since <see cref="BeginRanges"/> in one call.</summary>
    public void DrawRanges() => DrawRanges(0, rangeCount);

    /// <summary>Draws ranges [from, to) in one call.</summary>
    public void DrawRanges(int from, int to)
    {
        if (to <= from || !Rlgl.EnableVertexArray(vao))
        {
            return;
        }
        Gl.MultiDrawElements32(counts + from, offsets + from, to - from, bases + from);
        Rlgl.DisableVertexArray();
    }

    /// <summary>The end of a run of ranges from <paramref name="from"/> holding about <paramref name="triangles"/> triangles (at least one range).</summary>
    public int RangesUpTo(int from, int triangles)
    {
        int to = from;
        int sum = 0;
        while (to < rangeCount && (to == from || sum + counts[to] <= triangles * 3))
        {
            sum += counts[to];
            to++;
        }
        return to;
    }

    public int IndicesIn(int from, int to)
    {
        int sum = 0;
        for (int i = from; i < to; i++)
        {
            sum += counts[i];
        }
        return sum;
    }

    private void Unload(uint a, uint p, uint t, uint n, uint c, uint e)
    {
        if (a != 0 && generation == GpuMesh.contextGeneration)
        {
            Rlgl.UnloadVertexArray(a);
            Rlgl.UnloadVertexBuffer(p);
            Rlgl.UnloadVertexBuffer(t);
            Rlgl.UnloadVertexBuffer(n);
            Rlgl.UnloadVertexBuffer(c);
            Rlgl.UnloadVertexBuffer(e);
        }
    }

    public void Dispose()
    {
        Unload(vao, vboPos, vboUv, vboNormal, vboColor, ebo);
        vao = vboPos = vboUv = vboNormal = vboColor = ebo = 0;
        vertexCapacity = indexCapacity = vertexUsed = indexUsed = vertexWasted = 0;
        NativeMemory.Free(counts);
        NativeMemory.Free(offsets);
        NativeMemory.Free(bases);
        counts = null;
        offsets = null;
        bases = null;
        rangeCapacity = rangeCount = 0;
    }
}
