/*
 * Gathers the particles of an engine's emitters into vertex arrays kept per material, then uploads
 * and draws each set once. Draw works in two passes: Fill appends each emitter's quads to its
 * material's buffer, and only afterwards do the buffers go to the GPU, because several emitters
 * may share one. Buffers outlive the frame, and a frame counter separates the first use in a
 * frame, which rewinds the quad count, from later ones, which append. Release drops the buffers; a
 * later Draw builds them anew.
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
    /// <summary>
    /// The arrays hold four vertices and six indices per quad and are usually longer than needed;
    /// only the first Quads quads belong to the current frame.
    /// </summary>
    private sealed class Buffer
    {
        public Material Material = null!;
        public Vector3[] Pos = Array.Empty<Vector3>();
        public Vector3[] Nrm = Array.Empty<Vector3>();
        public Vector2[] Uv = Array.Empty<Vector2>();
        public Color32[] Col = Array.Empty<Color32>();
        public int[] Idx = Array.Empty<int>();
        public int Quads;
        public GpuMesh Gpu = new();
        public int UsedFrame;
    }

    private readonly Dictionary<Material, Buffer> buffers = new();
    /// <summary>
    /// Holds the same buffers as the dictionary, in the order their materials were first seen,
    /// which is also the order they are drawn in.
    /// </summary>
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
                var tex = new Texture2D(n, n, "particle") { Wrap = TextureWrap.Clamp };
                for (int y = 0; y < n; y++)
                {
                    for (int x = 0; x < n; x++)
                    {
                        float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        // Beyond the inscribed circle 1 - d is negative and clamps to 0, so the
                        // corners are transparent. The next line smooths the ramp: 0.5 stays 0.5,
                        // while 0.25 drops to about 0.16, which flattens the slope at centre and
                        // rim.
                        float a = Maths.VectorMath.Saturate(1f - d);
                        a = a * a * (3f - 2f * a);
                        tex.Pixels[y * n + x] = new Color32(255, 255, 255, (byte)(a * 255f));
                    }
                }
                tex.Apply();
                defaultMaterial = new Material("particle") { Texture = tex, Blend = BlendMode.Transparent, IsLit = false, VertexColors = true };
            }
            return defaultMaterial;
        }
    }

    /// <summary>Draws every emitter's particles; answers how many were drawn.</summary>
    public int Draw(Engine engine, SceneRenderer renderer, Quaternion camRot)
    {
        // Counted up before any use, so a new buffer, whose UsedFrame is 0, is seen as not yet
        // used.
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
            if (em.ParticleCount == 0)
            {
                continue;
            }
            Material mat = em.Material ?? DefaultMaterial;
            if (!buffers.TryGetValue(mat, out Buffer? buf))
            {
                buf = new Buffer { Material = mat };
                buffers.Add(mat, buf);
                order.Add(buf);
            }
            // Only the first emitter of a material rewinds the count; doing it for each would
            // overwrite the quads of those before it.
            if (buf.UsedFrame != frame)
            {
                buf.UsedFrame = frame;
                buf.Quads = 0;
            }
            total += Fill(buf, em, right, up, fwd);
        }
        for (int i = 0; i < order.Count; i++)
        {
            Buffer b = order[i];
            if (b.UsedFrame != frame || b.Quads == 0)
            {
                continue;
            }
            // A mesh from an earlier context is replaced, not released. Nothing is lost, since the
            // upload below sends the whole content again.
            if (b.Gpu.Generation != GpuMesh.ContextGeneration)
            {
                b.Gpu = new GpuMesh { Generation = GpuMesh.ContextGeneration };
            }
            b.Gpu.Upload(b.Pos, b.Quads * 4, b.Nrm, b.Uv, b.Col, b.Idx, b.Quads * 6, true);
            renderer.DrawParticles(b.Gpu, b.Material, b.Quads * 2);
        }
        return total;
    }

    /// <summary>
    /// Appends one quad per particle, reading the first ParticleCount entries of the emitter's
    /// array, and returns that count.
    /// </summary>
    private static int Fill(Buffer b, ParticleEmitter em, Vector3 right, Vector3 up, Vector3 fwd)
    {
        int n = em.ParticleCount;
        Ensure(b, b.Quads + n);
        Particle[] ps = em.particles;
        bool local = !em.WorldSpace;
        Matrix4x4 toWorld = local ? em.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        for (int i = 0; i < n; i++)
        {
            ref Particle p = ref ps[i];
            // A lifetime of zero or less counts as fully aged, which avoids dividing by zero.
            float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
            float half = em.SizeAt(t) * 0.5f;
            Color32 c = em.ColorAt(t).ToColor32();
            Vector3 center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            Vector3 ax, ay;
            if (em.StretchWithVelocity)
            {
                Vector3 v = local ? Vector3.TransformNormal(p.Velocity, toWorld) : p.Velocity;
                // Removing the part of the velocity along the view leaves its direction in the
                // picture plane, so the stretched quad still faces the camera. A particle flying
                // straight along the view has almost none left and falls back to the plain quad.
                Vector3 along = v - fwd * Vector3.Dot(v, fwd);
                float speed = along.Length();
                if (speed > 1e-4f)
                {
                    Vector3 dir = along / speed;
                    // With half 0.1, speed 5 and StretchFactor 0.2 the half length is 0.1 × (1 +
                    // 1) = 0.2, while the half width stays 0.1.
                    ay = dir * half * (1f + speed * em.StretchFactor);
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
            int q = b.Quads++;
            int v0 = q * 4;
            b.Pos[v0] = center - ax - ay;
            b.Pos[v0 + 1] = center + ax - ay;
            b.Pos[v0 + 2] = center + ax + ay;
            b.Pos[v0 + 3] = center - ax + ay;
            b.Col[v0] = c;
            b.Col[v0 + 1] = c;
            b.Col[v0 + 2] = c;
            b.Col[v0 + 3] = c;
        }
        return n;
    }

    /// <summary>
    /// Makes room for this many quads in total, at least doubling when it grows: going from 64 to
    /// 65 quads gives 128.
    /// </summary>
    private static void Ensure(Buffer b, int quads)
    {
        if (b.Pos.Length >= quads * 4)
        {
            return;
        }
        int cap = Math.Max(Math.Max(quads, 64), b.Pos.Length / 4 * 2);
        // Positions and colours are resized, not replaced, because emitters handled earlier this
        // frame have already written theirs. The other arrays hold only constant data, which
        // Prepare writes again for the full capacity.
        Array.Resize(ref b.Pos, cap * 4);
        Array.Resize(ref b.Col, cap * 4);
        b.Nrm = new Vector3[cap * 4];
        b.Uv = new Vector2[cap * 4];
        b.Idx = new int[cap * 6];
        Prepare(b, cap);
    }

    /// <summary>The parts of a quad that never change: texture corners, normals and the two triangles.</summary>
    private static void Prepare(Buffer b, int cap)
    {
        for (int q = 0; q < cap; q++)
        {
            int v = q * 4;
            b.Uv[v] = new Vector2(0f, 0f);
            b.Uv[v + 1] = new Vector2(1f, 0f);
            b.Uv[v + 2] = new Vector2(1f, 1f);
            b.Uv[v + 3] = new Vector2(0f, 1f);
            for (int k = 0; k < 4; k++)
            {
                b.Nrm[v + k] = Vector3.UnitY;
            }
            int i = q * 6;
            // The triangles 0-2-1 and 0-3-2 share the diagonal from corner 0 to corner 2.
            b.Idx[i] = v;
            b.Idx[i + 1] = v + 2;
            b.Idx[i + 2] = v + 1;
            b.Idx[i + 3] = v;
            b.Idx[i + 4] = v + 3;
            b.Idx[i + 5] = v + 2;
        }
    }

    public ParticleBatcher()
    {
    }

    public void Release()
    {
        foreach (Buffer b in order)
        {
            b.Gpu.Release();
        }
        order.Clear();
        buffers.Clear();
    }
}
