namespace Empina.Platform.Audio;

/// <summary>A sound device. Without one the audio system is silent but keeps every clock.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Called every frame for every registered source with its state (position in seconds, gain after pause, mute and attenuation).</summary>
    void UpdateSource(AudioSource source, bool audible, float gain, float pan);

    void Start(AudioSource source);

    void Stop(AudioSource source);

    void PlayOneShot(AudioClip clip, float gain);

    void Release(AudioSource source);
}

/// <summary>Advances the playback clocks of all sources once per frame and drives the backend.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> sources = new();
    private readonly IAudioBackend? backend;

    internal AudioSystem(IAudioBackend? backend)
    {
        this.backend = backend;
    }

    internal bool listenerPaused;
    internal float masterVolume = 1f;
    private float musicVolume = 1f;
    private float effectsVolume = 1f;

    internal float GroupVolume(AudioGroup g) => g == AudioGroup.Music ? musicVolume : effectsVolume;

    internal void SetGroupVolume(AudioGroup g, float v)
    {
        if (g == AudioGroup.Music)
        {
            musicVolume = v;
        }
        else
        {
            effectsVolume = v;
        }
    }

    /// <summary>A source's gain before distance: its volume, its group's volume and the master volume.</summary>
    internal float Gain(AudioSource s) => s.muted ? 0f : s.volumeValue * GroupVolume(s.Group) * masterVolume;
    internal Transform? listenerTransform;

    public bool HasDevice => backend != null;

    public int SourceCount => sources.Count;

    /// <summary>A source joins when it is switched on; one told to play before that starts now.</summary>
    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s))
        {
            sources.Add(s);
            if (s.playing)
            {
                backend?.Start(s);
            }
        }
    }

    internal void Unregister(AudioSource s)
    {
        sources.Remove(s);
        backend?.Stop(s);
        backend?.Release(s);
    }

    /// <summary>Play() on a live source starts it on the device; on a source not yet switched on, when it is.</summary>
    internal void Started(AudioSource s)
    {
        if (!s.IsActiveAndEnabled)
        {
            return;
        }
        if (!sources.Contains(s))
        {
            sources.Add(s);
        }
        backend?.Start(s);
    }

    internal void Stopped(AudioSource s) => backend?.Stop(s);

    internal void PlayOneShot(AudioSource s, AudioClip clip, float scale)
    {
        if (!s.muted && !listenerPaused)
        {
            backend?.PlayOneShot(clip, Gain(s) * scale);
        }
    }

    /// <summary>
    /// Advances each playing source by the game time of the frame times its pitch (real time for sources
    /// that ignore the listener's pause). A source on game time holds while the time scale is 0, and the
    /// device plays it at its pitch times the time scale, so what is heard matches the clock.
    /// </summary>
    internal void Update(float realSeconds, float gameSeconds)
    {
        float timeScale = Time.TimeScale;
        for (int i = 0; i < sources.Count; i++)
        {
            AudioSource s = sources[i];
            bool frozen = !s.IgnoreListenerPause && timeScale <= 0f;
            bool held = s.paused || (listenerPaused && !s.IgnoreListenerPause) || frozen;
            s.rate = Math.Abs(s.pitchValue) * (s.IgnoreListenerPause ? 1f : timeScale);
            if (s.playing && !held && s.Clip != null)
            {
                float dt = s.IgnoreListenerPause ? realSeconds : gameSeconds;
                s.position += dt * Math.Abs(s.pitchValue);
                double len = s.Clip.Length;
                if (s.position >= len)
                {
                    if (s.Loop && len > 0)
                    {
                        s.position %= len;
                    }
                    else
                    {
                        s.playing = false;
                        s.position = 0;
                        backend?.Stop(s);
                    }
                }
            }
            if (backend != null)
            {
                float gain = Gain(s);
                float pan = 0.5f;
                if (s.SpatialBlend > 0f && listenerTransform != null && s.owner != null)
                {
                    var rel = listenerTransform.InverseTransformPoint(s.Transform.Position);
                    float d = rel.Length();
                    float att = d <= s.MinDistance ? 1f : Math.Clamp(1f - (d - s.MinDistance) / MathF.Max(0.01f, s.MaxDistance - s.MinDistance), 0f, 1f);
                    gain *= 1f - s.SpatialBlend + s.SpatialBlend * att;
                    if (d > 0.01f)
                    {
                        pan = 0.5f + 0.5f * Math.Clamp(rel.X / d, -1f, 1f) * s.SpatialBlend;
                    }
                }
                backend.UpdateSource(s, s.playing && !held, gain, pan);
            }
        }
    }

    public void Dispose() => backend?.Dispose();
}
