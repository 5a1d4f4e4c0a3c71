namespace Empina.Platform.Audio;

/// <summary>Which volume of the mix a source follows besides the master volume.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}

/// <summary>
/// Plays a clip. The playback clock is kept here (it advances with game time times the pitch),
/// so <see cref="IsPlaying"/> and clip lengths behave the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public bool PlayOnStart;

    /// <summary>Keeps playing while the listener is paused (menus, pause screen music).</summary>
    public bool IgnoreListenerPause;

    /// <summary>0 plays flat (2D); 1 attenuates with distance from the listener.</summary>
    public float SpatialBlend;

    public float MinDistance = 2f;
    public float MaxDistance = 60f;

    /// <summary>The mix's music or effects volume this source follows (effects unless set).</summary>
    public AudioGroup Group = AudioGroup.Effects;

    internal float pitchValue = 1f;
    internal float volumeValue = 1f;
    internal bool muted;
    internal bool playing;
    internal bool paused;
    internal double position;
    internal object? voice;

    /// <summary>Playback rate on the device this frame: pitch times the time scale (set by the audio system).</summary>
    internal float rate = 1f;

    /// <summary>Playback rate; also scales the length of the clip in time. Non-numbers are ignored.</summary>
    public float Pitch
    {
        get => pitchValue;
        set
        {
            if (float.IsFinite(value))
            {
                pitchValue = value;
            }
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volumeValue;
        set
        {
            if (float.IsFinite(value))
            {
                volumeValue = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    public bool Mute
    {
        get => muted;
        set => muted = value;
    }

    /// <summary>Playing (and not paused by <see cref="Pause"/>); a global listener pause does not clear it.</summary>
    public bool IsPlaying => playing && !paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => (float)position;
        set => position = Math.Max(0.0, value);
    }

    private AudioSystem? Sys => owner?.Engine?.Audio;

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }
        position = 0;
        playing = true;
        paused = false;
        Sys?.Started(this);
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
        Sys?.Stopped(this);
    }

    public void Pause()
    {
        if (playing)
        {
            paused = true;
        }
    }

    public void UnPause() => paused = false;

    /// <summary>Plays a clip once on top of what this source plays.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) => Sys?.PlayOneShot(this, oneShot, volumeScale);

    public override void OnSceneStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    public override void OnSwitchedOn() => Sys?.Register(this);

    public override void OnSwitchedOff()
    {
        // A switched-off source stops, as a player would expect when its object disappears.
        playing = false;
        paused = false;
        Sys?.Unregister(this);
    }
}

/// <summary>The listener: where sounds are heard from, and the global pause.</summary>
public static class AudioListener
{
    /// <summary>Pauses every source except those that ignore the listener's pause.</summary>
    public static bool Pause
    {
        get => Engine.Current?.Audio.listenerPaused ?? false;
        set
        {
            if (Engine.Current != null)
            {
                Engine.Current.Audio.listenerPaused = value;
            }
        }
    }

    /// <summary>Master volume 0..1.</summary>
    public static float Volume
    {
        get => Engine.Current?.Audio.masterVolume ?? 1f;
        set
        {
            if (Engine.Current != null && float.IsFinite(value))
            {
                Engine.Current.Audio.masterVolume = Math.Clamp(value, 0f, 1f);
            }
        }
    }

    /// <summary>Volume 0..1 of the sources of a group (music, effects), under the master volume.</summary>
    public static float GetGroupVolume(AudioGroup group) => Engine.Current?.Audio.GroupVolume(group) ?? 1f;

    public static void SetGroupVolume(AudioGroup group, float value)
    {
        if (Engine.Current != null && float.IsFinite(value))
        {
            Engine.Current.Audio.SetGroupVolume(group, Math.Clamp(value, 0f, 1f));
        }
    }

    /// <summary>The gain the mix gives a source now: its volume times its group's and the master volume (0 when muted).</summary>
    public static float GainOf(AudioSource source) => Engine.Current?.Audio.Gain(source) ?? 0f;

    /// <summary>The transform sounds are heard from (the render camera's); none hears everything flat.</summary>
    public static Transform? Listener
    {
        get => Engine.Current?.Audio.listenerTransform;
        set
        {
            if (Engine.Current != null)
            {
                Engine.Current.Audio.listenerTransform = value;
            }
        }
    }
}
