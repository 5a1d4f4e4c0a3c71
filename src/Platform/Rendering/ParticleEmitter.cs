using System.Numerics;

namespace Empina.Platform.Rendering;

public enum EmitterShape
{
    /// <summary>From a point, in a cone of <see cref="ParticleEmitter.spreadAngle"/> about the object's up axis.</summary>
    Cone,
    /// <summary>From anywhere in a box of <see cref="ParticleEmitter.shapeSize"/>.</summary>
    Box,
    Sphere,
}

/// <summary>
/// Emits camera-facing particles (tyre smoke, sparks, snow). Particles are simulated on the CPU in
/// the frame update, so <see cref="isPlaying"/> and <see cref="particleCount"/> behave the same
/// without a window.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public float emissionRate = 20f;
    public float lifetime = 1.5f;
    public float lifetimeRandom = 0.3f;
    public float startSpeed = 1f;
    public float speedRandom = 0.3f;
    public float startSize = 0.3f;
    public float endSize = 1f;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    public Vector3 gravity;
    public float drag;
    public float spreadAngle = 25f;
    public EmitterShape shape = EmitterShape.Cone;
    public Vector3 shapeSize = Vector3.One;
    public int maxParticles = 200;
    public bool worldSpace = true;
    public bool playOnStart;
    public Material? material;

    /// <summary>Particles stretch along their velocity (sparks, rain).</summary>
    public bool stretchWithVelocity;

    internal bool emitting;

    /// <summary>Emitting new particles.</summary>
    public bool isPlaying => emitting;

    /// <summary>Particles alive now.</summary>
    public int particleCount { get; internal set; }

    /// <summary>Starts emitting; playing an emitter that plays already changes nothing.</summary>
    public void Play() => emitting = true;

    /// <summary>Stops emitting; particles alive fade out on their own.</summary>
    public void Stop() => emitting = false;

    /// <summary>Spawns <paramref name="count"/> particles at once.</summary>
    public void Emit(int count) => pendingBurst += Math.Max(0, count);

    internal int pendingBurst;

    public override void OnSceneStart()
    {
        if (playOnStart)
        {
            Play();
        }
    }
}
