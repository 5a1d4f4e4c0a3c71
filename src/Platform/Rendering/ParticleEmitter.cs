using System.Numerics;
using Empina.Platform.Maths;

namespace Empina.Platform.Rendering;

public enum EmitterShape
{
    /// <summary>From a point, in a cone of <see cref="ParticleEmitter.SpreadAngle"/> about the object's up axis.</summary>
    Cone,
    /// <summary>From anywhere in a box of <see cref="ParticleEmitter.ShapeSize"/>.</summary>
    Box,
    Sphere,
}

/// <summary>One live particle.</summary>
internal struct Particle
{
    /// <summary>In the world, or in the emitter's frame when it simulates in local space.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
}

/// <summary>
/// Emits camera-facing particles (tyre smoke, sparks, snow). Particles are simulated on the CPU in
/// the frame update, so <see cref="IsPlaying"/> and <see cref="ParticleCount"/> behave the same
/// without a window.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public float EmissionRate = 20f;
    public float Lifetime = 1.5f;
    public float LifetimeRandom = 0.3f;
    public float StartSpeed = 1f;
    public float SpeedRandom = 0.3f;
    public float StartSize = 0.3f;
    public float EndSize = 1f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1f, 1f, 1f, 0f);
    public Vector3 Gravity;
    public float Drag;
    public float SpreadAngle = 25f;
    public EmitterShape Shape = EmitterShape.Cone;
    public Vector3 ShapeSize = Vector3.One;
    public int MaxParticles = 200;
    public bool WorldSpace = true;
    public bool PlayOnStart;
    public Material? Material;

    /// <summary>Particles stretch along their velocity (sparks, rain).</summary>
    public bool StretchWithVelocity;

    /// <summary>How much longer than wide a stretched particle gets per metre per second of speed.</summary>
    public float StretchFactor = 0.08f;

    /// <summary>Seed of the emitter's own randomness (spread, speeds, lifetimes); 0 for a different one each run.</summary>
    public int Seed;

    internal bool emitting;

    /// <summary>Emitting new particles.</summary>
    public bool IsPlaying => emitting;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => emitting || ParticleCount > 0;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount { get; internal set; }

    /// <summary>Starts emitting; playing an emitter that plays already changes nothing.</summary>
    public void Play() => emitting = true;

    /// <summary>Stops emitting; particles alive fade out on their own.</summary>
    public void Stop() => emitting = false;

    /// <summary>Stops emitting and removes every particle at once.</summary>
    public void Clear()
    {
        emitting = false;
        ParticleCount = 0;
        pendingBurst = 0;
        emitAccumulator = 0f;
    }

    /// <summary>Spawns <paramref name="count"/> particles at once (at the next frame step).</summary>
    public void Emit(int count) => pendingBurst += Math.Max(0, count);

    internal int pendingBurst;
    internal Particle[] particles = Array.Empty<Particle>();
    private float emitAccumulator;
    private Random? random;
    private Vector3 lastPosition;
    private bool hasLastPosition;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, List<ParticleEmitter>> Worlds = new();
    private static int seedCounter;

    /// <summary>The emitters switched on in an engine's world (the renderer draws them).</summary>
    internal static List<ParticleEmitter>? Of(Engine? e) => e == null ? null : Worlds.GetValue(e, _ => new List<ParticleEmitter>());

    public override void OnSwitchedOn()
    {
        Of(owner?.Engine)?.Add(this);
        hasLastPosition = false;
    }

    public override void OnSwitchedOff()
    {
        Of(owner?.Engine)?.Remove(this);
        ParticleCount = 0;
    }

    public override void OnSceneStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    public override void FrameUpdate() => Simulate(Time.FrameTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and spawns new ones.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt >= 0f) || !float.IsFinite(dt))
        {
            dt = 0f;
        }
        int cap = Math.Max(0, MaxParticles);
        if (particles.Length != cap)
        {
            var next = new Particle[cap];
            int keep = Math.Min(ParticleCount, cap);
            Array.Copy(particles, next, keep);
            particles = next;
            ParticleCount = keep;
        }

        // Age and move the living.
        float dragFactor = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        int n = ParticleCount;
        for (int i = 0; i < n;)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[n - 1];
                n--;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * dragFactor;
            p.Position += p.Velocity * dt;
            i++;
        }
        ParticleCount = n;

        // New ones: the steady rate while playing, plus any burst asked for.
        int spawn = pendingBurst;
        pendingBurst = 0;
        if (emitting && EmissionRate > 0f && dt > 0f)
        {
            emitAccumulator += EmissionRate * dt;
            int whole = (int)emitAccumulator;
            emitAccumulator -= whole;
            spawn += whole;
        }
        else if (!emitting)
        {
            emitAccumulator = 0f;
        }
        if (spawn > 0)
        {
            Spawn(spawn, dt);
        }
    }

    private void Spawn(int count, float dt)
    {
        random ??= new Random(Seed != 0 ? Seed : Environment.TickCount ^ (Interlocked.Increment(ref seedCounter) * 7919));
        Transform t = Transform;
        Vector3 origin = t.Position;
        Quaternion rot = t.Rotation;
        // Spread new particles along the path the emitter moved this frame, so a fast emitter leaves a trail, not clumps.
        Vector3 from = hasLastPosition ? lastPosition : origin;
        lastPosition = origin;
        hasLastPosition = true;
        Matrix4x4 toWorld = t.LocalToWorldMatrix;
        for (int k = 0; k < count && ParticleCount < particles.Length; k++)
        {
            Vector3 localPos;
            Vector3 localDir;
            switch (Shape)
            {
                case EmitterShape.Box:
                    localPos = new Vector3(Signed() * 0.5f * ShapeSize.X, Signed() * 0.5f * ShapeSize.Y, Signed() * 0.5f * ShapeSize.Z);
                    localDir = ConeDirection();
                    break;
                case EmitterShape.Sphere:
                    Vector3 d = InsideUnitSphere();
                    localPos = d * (0.5f * ShapeSize.X);
                    localDir = VectorMath.SafeNormalize(d);
                    if (localDir == Vector3.Zero)
                    {
                        localDir = Vector3.UnitY;
                    }
                    break;
                default:
                    localPos = Vector3.Zero;
                    localDir = ConeDirection();
                    break;
            }
            float speed = StartSpeed * (1f + Signed() * SpeedRandom);
            float life = MathF.Max(0.01f, Lifetime * (1f + Signed() * LifetimeRandom));
            var p = new Particle { Lifetime = life };
            if (WorldSpace)
            {
                float along = count > 1 ? (float)k / count : (float)random.NextDouble();
                Vector3 basePos = Vector3.Lerp(from, origin, along);
                p.Position = basePos + Vector3.TransformNormal(localPos, toWorld);
                p.Velocity = Vector3.Transform(localDir, rot) * speed;
            }
            else
            {
                p.Position = localPos;
                p.Velocity = localDir * speed;
            }
            // Stagger a frame's spawns over the frame so a steady stream stays even.
            p.Age = dt > 0f && count > 1 ? dt * (float)random.NextDouble() : 0f;
            particles[ParticleCount++] = p;
        }
    }

    private float Signed() => (float)(random!.NextDouble() * 2.0 - 1.0);

    /// <summary>A direction inside the cone of <see cref="SpreadAngle"/> about local up, even over the cap.</summary>
    private Vector3 ConeDirection()
    {
        float half = Math.Clamp(SpreadAngle, 0f, 180f) * VectorMath.Deg2Rad;
        float cosMax = MathF.Cos(half);
        float cos = 1f - (float)random!.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = (float)random.NextDouble() * MathF.PI * 2f;
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Signed(), Signed(), Signed());
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }

    /// <summary>Colour of a particle at a fraction of its life.</summary>
    internal Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    /// <summary>Size of a particle at a fraction of its life.</summary>
    internal float SizeAt(float t) => StartSize + (EndSize - StartSize) * VectorMath.Saturate(t);
}
