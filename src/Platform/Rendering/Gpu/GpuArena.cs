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

    public uint Vao;
    private uint vboPos;
    private uint vboUv;
    private uint vboNormal;
    private uint vboColor;
    private uint ebo;
    public int Generation;
    public int VertexCapacity;
    public int IndexCapacity;
    public int VertexUsed;
    public int IndexUsed;

    /// <summary>Vertices and indices in slots nobody uses any more (a batch moved or went).</summary>
    public int VertexWasted;

    // The ranges of the next draw; pinned, so handing them to the driver allocates nothing.
    private int* counts;
    private void** offsets;
    private int* bases;
    private int rangeCapacity;
    public int RangeCount;
    public int RangeIndices;

    // Set by the renderer while it gathers a pass's ranges.
    public int RangeStamp = int.MinValue;
    public float Nearest;
    public Material? Material;
    public bool ReceiveShadows;
    /// <summary>The renderer's: where this frame's ranges nearer than the end of the shadows stop.</summary>
    public int SplitRange;

    public readonly struct Slot
    {
        public Slot(int vertexStart, int vertexCapacity, int indexStart, int indexCapacity)
        {
            this.VertexStart = vertexStart;
            this.VertexCapacity = vertexCapacity;
            this.IndexStart = indexStart;
            this.IndexCapacity = indexCapacity;
        }

        public readonly int VertexStart;
        public readonly int VertexCapacity;
        public readonly int IndexStart;
        public readonly int IndexCapacity;

        public bool Fits(int v, int i) => v <= VertexCapacity && i <= IndexCapacity;
    }

    /// <summary>Room for at least this many more vertices and indices, growing once if needed.</summary>
    public void Reserve(int moreVertices, int moreIndices)
    {
        int needV = VertexUsed + moreVertices;
        int needI = IndexUsed + moreIndices;
        if (Vao != 0 && needV <= VertexCapacity && needI <= IndexCapacity)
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
                VertexWasted += gone.VertexCapacity;
            }
            Reserve(vertexCount, indexCount);
            slot = new Slot(VertexUsed, vertexCount, IndexUsed, indexCount);
            VertexUsed += vertexCount;
            IndexUsed += indexCount;
        }
        fixed (Vector3* p = pos)
        fixed (Vector3* n = nrm)
        fixed (Vector2* t = uv)
        fixed (Color32* c = col)
        fixed (int* ix = idx)
        {
            Rlgl.EnableVertexArray(Vao);
            int v0 = slot.VertexStart;
            Rlgl.UpdateVertexBuffer(vboPos, p, vertexCount * 12, v0 * 12);
            Rlgl.UpdateVertexBuffer(vboUv, t, vertexCount * 8, v0 * 8);
            Rlgl.UpdateVertexBuffer(vboNormal, n, vertexCount * 12, v0 * 12);
            Rlgl.UpdateVertexBuffer(vboColor, c, vertexCount * 4, v0 * 4);
            Rlgl.UpdateVertexBufferElements(ebo, ix, indexCount * 4, slot.IndexStart * 4);
            Rlgl.DisableVertexArray();
        }
        return slot;
    }

    /// <summary>A slot's room is given up (its batch went).</summary>
    public void Free(Slot slot) => VertexWasted += slot.VertexCapacity;

    private void Grow(int vCap, int iCap)
    {
        uint oldVao = Vao, oldPos = vboPos, oldUv = vboUv, oldNormal = vboNormal, oldColor = vboColor, oldEbo = ebo;
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        vboPos = Attribute(vCap * 12, GpuMesh.LocPosition, 3, GlFloat, false);
        vboUv = Attribute(vCap * 8, GpuMesh.LocTexCoord, 2, GlFloat, false);
        vboNormal = Attribute(vCap * 12, GpuMesh.LocNormal, 3, GlFloat, false);
        vboColor = Attribute(vCap * 4, GpuMesh.LocColor, 4, GlUnsignedByte, true);
        ebo = Rlgl.LoadVertexBufferElement(null, iCap * 4, false);
        Rlgl.DisableVertexArray();
        if (oldVao != 0)
        {
            Gl.CopyBuffer(oldPos, vboPos, VertexUsed * 12L);
            Gl.CopyBuffer(oldUv, vboUv, VertexUsed * 8L);
            Gl.CopyBuffer(oldNormal, vboNormal, VertexUsed * 12L);
            Gl.CopyBuffer(oldColor, vboColor, VertexUsed * 4L);
            Gl.CopyBuffer(oldEbo, ebo, IndexUsed * 4L);
            Unload(oldVao, oldPos, oldUv, oldNormal, oldColor, oldEbo);
        }
        VertexCapacity = vCap;
        IndexCapacity = iCap;
    }

    private static uint Attribute(int bytes, int loc, int size, int type, bool normalized)
    {
        uint id = Rlgl.LoadVertexBuffer(null, bytes, false);
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute((uint)loc);
        return id;
    }

    /// <summary>Device bytes the arena holds.</summary>
    public long Bytes => (long)VertexCapacity * VertexBytes + IndexCapacity * 4L;

    // ---------------------------------------------------------------- drawing

    public void BeginRanges() => RangeCount = RangeIndices = 0;

    /// <summary>Adds an index range of a slot; joins it to the last one when it carries straight on.</summary>
    public void AddRange(in Slot slot, int firstIndex, int count)
    {
        if (count <= 0)
        {
            return;
        }
        long offset = (slot.IndexStart + (long)firstIndex) * 4;
        RangeIndices += count;
        if (RangeCount > 0 && bases[RangeCount - 1] == slot.VertexStart &&
            (long)offsets[RangeCount - 1] + counts[RangeCount - 1] * 4L == offset)
        {
            counts[RangeCount - 1] += count;
            return;
        }
        if (RangeCount == rangeCapacity)
        {
            GrowRanges(Math.Max(64, rangeCapacity * 2));
        }
        counts[RangeCount] = count;
        offsets[RangeCount] = (void*)offset;
        bases[RangeCount] = slot.VertexStart;
        RangeCount++;
    }

    private void GrowRanges(int n)
    {
        counts = (int*)NativeMemory.Realloc(counts, (nuint)(n * sizeof(int)));
        bases = (int*)NativeMemory.Realloc(bases, (nuint)(n * sizeof(int)));
        offsets = (void**)NativeMemory.Realloc(offsets, (nuint)(n * sizeof(void*)));
        rangeCapacity = n;
    }

    /// <summary>Draws the ranges added since <see cref="BeginRanges"/> in one call.</summary>
    public void DrawRanges() => DrawRanges(0, RangeCount);

    /// <summary>Draws ranges [from, to) in one call.</summary>
    public void DrawRanges(int from, int to)
    {
        if (to <= from || !Rlgl.EnableVertexArray(Vao))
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
        while (to < RangeCount && (to == from || sum + counts[to] <= triangles * 3))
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
        if (a != 0 && Generation == GpuMesh.ContextGeneration)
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
        Unload(Vao, vboPos, vboUv, vboNormal, vboColor, ebo);
        Vao = vboPos = vboUv = vboNormal = vboColor = ebo = 0;
        VertexCapacity = IndexCapacity = VertexUsed = IndexUsed = VertexWasted = 0;
        NativeMemory.Free(counts);
        NativeMemory.Free(offsets);
        NativeMemory.Free(bases);
        counts = null;
        offsets = null;
        bases = null;
        rangeCapacity = RangeCount = 0;
    }
}
