using Empina.Platform;
using Empina.Platform.Audio;

namespace Empina.Game.Enemies;

/// <summary>The city's ambient sound (the district's, or the default one) and the music on/off control.</summary>
public sealed class AudioManager : Component
{
    /// <summary>The audio manager of the running scene: claimed when its scene starts, given up when destroyed.</summary>
    public static AudioManager? Instance => SceneInstance<AudioManager>.Current;

    public AudioSource? backgroundAudio;
    public AudioSource? musicAudio;
    public AudioClip? defaultBackgroundAudio;
    public AudioClip? districtAudio;
    public bool muteBackgroundMusic;

    public override void OnSceneStart()
    {
        SceneInstance<AudioManager>.Claim(this);
        PlayDefaultBackgroundAudio();
        if (musicAudio != null)
        {
            musicAudio.IgnoreListenerPause = true;
        }
    }

    public override void OnDestroyed() => SceneInstance<AudioManager>.Release(this);

    /// <summary>The audio manager of the running scene, if any.</summary>
    public static AudioManager? Live => SceneInstance<AudioManager>.Live;

    /// <summary>Plays a district's ambience from its beginning, looping.</summary>
    public void PlayDistrictAudio(AudioClip? audio)
    {
        districtAudio = audio;
        PlayBackground(districtAudio);
    }

    public void PlayDefaultBackgroundAudio() => PlayBackground(defaultBackgroundAudio);

    /// <summary>The music control: pauses the music when it plays, plays it when it was muted.</summary>
    public void PlayStopBackgroundMusic()
    {
        muteBackgroundMusic = !muteBackgroundMusic;
        if (!muteBackgroundMusic)
        {
            Resume(musicAudio);
        }
        else
        {
            musicAudio?.Pause();
        }
    }

    public void PlayBackgroundMusic()
    {
        Resume(musicAudio);
        muteBackgroundMusic = false;
    }

    public void StopBackgroundMusic()
    {
        musicAudio?.Pause();
        muteBackgroundMusic = true;
    }

    /// <summary>Goes on where a paused source stopped; starts a stopped one.</summary>
    public static void Resume(AudioSource? source)
    {
        if (source == null || source.IsPlaying)
        {
            return;
        }
        if (source.Time > 0f)
        {
            source.UnPause();
        }
        else
        {
            source.Play();
        }
    }

    private void PlayBackground(AudioClip? clip)
    {
        if (backgroundAudio == null)
        {
            return;
        }
        backgroundAudio.Stop();
        backgroundAudio.Clip = clip;
        backgroundAudio.Loop = true;
        if (clip != null)
        {
            backgroundAudio.Play();
        }
    }
}
