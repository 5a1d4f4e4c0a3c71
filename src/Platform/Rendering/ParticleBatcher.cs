/*
 * Each frame, live particles become camera-facing quads in world space, gathered by material so
 * that emitters sharing a material share one upload and one draw. Draw passes over the emitters,
 * and Fill appends each one's quads to its material's buffer after Ensure has made room; a second
 * pass uploads and draws the buffers touched in this call. Corner positions and colours are
 * rewritten for each particle, while normals, texture corners and indices are written only when a
 * buffer grows. Buffers are kept between frames and dropped by Release.
 */
using System.Numerics;
using Empina.Platform.Rendering.Gpu;

namespace Empina.Platform.Rendering;

/// <summary>
/// Turns the live particles of every emitter into camera-facing quads, one vertex buffer and one
/// draw per particle material, refilled each frame in place.
/// </summary>
internal sealed class ParticleBatcher
{
    private sealed class Buffer
    {
        /// <summary>
        /// Arrays hold four vertices and six indices per quad and may be longer than needed; only
        /// the first quads entries are current.
        /// </summary>
        public Material material = null!;
        public Vector3[] pos = Array.Empty<Vector3>();
        public Vector3[] nrm = Array.Empty<Vector3>();
        public Vector2[] uv = Array.Empty<Vector2>();
        public Color32[] col = Array.Empty<Color32>();
        public int[] idx = Array.Empty<int>();
        public int quads;
        public GpuMesh gpu = new();
        /// <summary>
        /// The value of frame when this buffer was last filled; a mismatch means its quads are left
        /// over from an earlier call.
        /// </summary>
        public int usedFrame;
    }

    /// <summary>
    /// Keyed by material instance, so two materials with equal settings still get separate draws.
    /// The list beside it holds the same buffers in the order first met, which is the draw order.
    /// </summary>
    private readonly Dictionary<Material, Buffer> buffers = new();
    private readonly List<Buffer> order = new();
    private Material? defaultMaterial;
    private int frame;

    /// <summary>A soft round dot, the look of smoke and snow when an emitter has no material.</summary>
    internal Material DefaultMaterial
    {
        get
        {
            if (defaultMaterial == null)
            {
                const int n = 64;
                var tex = new Texture2D(n, n, "particle") { wrap = TextureWrap.Clamp };
                for (int y = 0; y < n; y++)
                {
                    for (int x = 0; x < n; x++)
                    {
                        // Pixel centres map to -1..1, so column 0 gives about -0.98 and column 63
                        // about 0.98, keeping the dot symmetric.
                        float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        float a = Maths.VectorMath.Saturate(1f - d);
                        // Smoothstep flattens the fade at centre and rim: a distance of 0.25 gives
                        // 0.75, which becomes about 0.84, or alpha 215.
                        a = a * a * (3f - 2f * a);
                        tex.pixels[y * n + x] = new Color32(255, 255, 255, (byte)(a * 255f));
                    }
                }
                tex.Apply();
                defaultMaterial = new Material("particle") { texture = tex, blend = BlendMode.Transparent, lit = false, vertexColors = true };
            }
            return defaultMaterial;
        }
    }

    /// <summary>Draws every emitter's particles; answers how many were drawn.</summary>
    public int Draw(Engine engine, SceneRenderer renderer, Quaternion camRot)
    {
        // Advances before any buffer is looked up, so a new buffer, whose usedFrame is 0, counts
        // as stale and is reset on first use.
        frame++;
        List<ParticleEmitter>? emitters = ParticleEmitter.Of(engine);
        if (emitters == null || emitters.Count == 0)
        {
            return 0;
        }
        Vector3 right = Vector3.Transform(Vector3.UnitX, camRot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, camRot);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        int total = 0;
        for (int e = 0; e < emitters.Count; e++)
        {
            ParticleEmitter em = emitters[e];
            if (em.particleCount == 0)
            {
                continue;
            }
            Material mat = em.material ?? DefaultMaterial;
            if (!buffers.TryGetValue(mat, out Buffer? buf))
            {
                buf = new Buffer { material = mat };
                buffers.Add(mat, buf);
                order.Add(buf);
            }
            if (buf.usedFrame != frame)
            {
                buf.usedFrame = frame;
                buf.quads = 0;
            }
            total += Fill(buf, em, right, up, fwd);
        }
        for (int i = 0; i < order.Count; i++)
        {
            Buffer b = order[i];
            if (b.usedFrame != frame || b.quads == 0)
            {
                continue;
            }
            // A mesh from another context generation is replaced, not reused; the full upload
            // below refills it from the CPU arrays.
            if (b.gpu.generation != GpuMesh.contextGeneration)
            {
                b.gpu = new GpuMesh { generation = GpuMesh.contextGeneration };
            }
            b.gpu.Upload(b.pos, b.quads * 4, b.nrm, b.uv, b.col, b.idx, b.quads * 6, true);
            renderer.DrawParticles(b.gpu, b.material, b.quads * 2);
        }
        return total;
    }

    private static int Fill(Buffer b, ParticleEmitter em, Vector3 right, Vector3 up, Vector3 fwd)
    {
        int n = em.particleCount;
        // Counts the quads already added by earlier emitters of this material, since this
        // emitter's go after them.
        Ensure(b, b.quads + n);
        Particle[] ps = em.particles;
        bool local = !em.worldSpace;
        Matrix4x4 toWorld = local ? em.transform.localToWorldMatrix : Matrix4x4.Identity;
        for (int i = 0; i < n; i++)
        {
            ref Particle p = ref ps[i];
            // A zero lifetime would divide by zero, so such a particle takes its end-of-life size
            // and colour.
            float t = p.lifetime > 0f ? p.age / p.lifetime : 1f;
            float half = em.SizeAt(t) * 0.5f;
            Color32 c = em.ColorAt(t).ToColor32();
            Vector3 center = local ? Vector3.Transform(p.position, toWorld) : p.position;
            Vector3 ax, ay;
            if (em.stretchWithVelocity)
            {
                Vector3 v = local ? Vector3.TransformNormal(p.velocity, toWorld) : p.velocity;
                // Only motion across the view stretches the quad: velocity (3, 0, 4) seen along +Z
                // leaves speed 3, and a stretchFactor of 0.5 makes the half-length 2.5 times half.
                // Motion straight along the view leaves no direction to normalise, hence the
                // fallback to the camera's axes.
                Vector3 along = v - fwd * Vector3.Dot(v, fwd);
                float speed = along.Length();
                if (speed > 1e-4f)
                {
                    Vector3 dir = along / speed;
                    ay = dir * half * (1f + speed * em.stretchFactor);
                    ax = Vector3.Cross(fwd, dir) * half;
                }
                else
                {
                    ax = right * half;
                    ay = up * half;
                }
            }
            else
            {
                ax = right * half;
                ay = up * half;
            }
            int q = b.quads++;
            int v0 = q * 4;
            b.pos[v0] = center - ax - ay;
            b.pos[v0 + 1] = center + ax - ay;
            b.pos[v0 + 2] = center + ax + ay;
            b.pos[v0 + 3] = center - ax + ay;
            b.col[v0] = c;
            b.col[v0 + 1] = c;
            b.col[v0 + 2] = c;
            b.col[v0 + 3] = c;
        }
        return n;
    }

    private static void Ensure(Buffer b, int quads)
    {
        if (b.pos.Length >= quads * 4)
        {
            return;
        }
        // Grows to at least double, and never below 64 quads: holding 64 and needing 70 gives 128.
        int cap = Math.Max(Math.Max(quads, 64), b.pos.Length / 4 * 2);
        // Resize keeps the quads earlier emitters wrote this frame; the other arrays can start
        // empty because Prepare fills them whole.
        Array.Resize(ref b.pos, cap * 4);
        Array.Resize(ref b.col, cap * 4);
        b.nrm = new Vector3[cap * 4];
        b.uv = new Vector2[cap * 4];
        b.idx = new int[cap * 6];
        Prepare(b, cap);
    }

    /// <summary>The parts of a quad that never change: texture corners, normals and the two triangles.</summary>
    private static void Prepare(Buffer b, int cap)
    {
        for (int q = 0; q < cap; q++)
        {
            int v = q * 4;
            b.uv[v] = new Vector2(0f, 0f);
            b.uv[v + 1] = new Vector2(1f, 0f);
            b.uv[v + 2] = new Vector2(1f, 1f);
            b.uv[v + 3] = new Vector2(0f, 1f);
            for (int k = 0; k < 4; k++)
            {
                b.nrm[v + k] = Vector3.UnitY;
            }
            int i = q * 6;
            // Both triangles share the diagonal from corner 0 to corner 2, and run clockwise when
            // ax points right and ay up.
            b.idx[i] = v;
            b.idx[i + 1] = v + 2;
            b.idx[i + 2] = v + 1;
            b.idx[i + 3] = v;
            b.idx[i + 4] = v + 3;
            b.idx[i + 5] = v + 2;
        }
    }

    public ParticleBatcher()
    {
    }

    public void Release()
    {
        foreach (Buffer b in order)
        {
            b.gpu.Release();
        }
        order.Clear();
        buffers.Clear();
    }
}
