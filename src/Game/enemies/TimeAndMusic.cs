using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Audio;

namespace Empina.Game.Enemies;

/// <summary>
/// Music that speeds up as the delivery countdown runs low: the last-30, last-20 and last-10 tracks
/// come in a little early (below 39, 24 and 12 seconds) so each has time to be heard, and the end
/// track plays once when the time is up. Bonus time never slows the music down again.
/// </summary>
public sealed class TimeAndMusic : Component
{
    public const float Last30From = 39f;
    public const float Last20From = 24f;
    public const float Last10From = 12f;

    public DeliveryManager? deliveryManager;
    public AudioSource? musicSpeaker;
    public AudioClip? normalMusicVelocity;
    public AudioClip? last30SecondsMusic;
    public AudioClip? last20SecondsMusic;
    public AudioClip? last10SecondsMusic;
    public AudioClip? endMusic;
    public float timeLeftToDelivery;
    public bool muteBackgroundMusic;

    public override void OnSceneStart()
    {
        if (musicSpeaker != null)
        {
            musicSpeaker.IgnoreListenerPause = true;
        }
    }

    public override void FrameUpdate()
    {
        if (deliveryManager == null)
        {
            return;
        }
        timeLeftToDelivery = deliveryManager.timeLeftToDelivery;
        ManageTrack();
    }

    public void ManageTrack()
    {
        float t = timeLeftToDelivery;
        if (t == 0f)
        {
            ChangeTrack(endMusic);
            if (musicSpeaker != null)
            {
                musicSpeaker.Loop = false;
            }
        }
        else if (t < Last10From)
        {
            ChangeTrack(last10SecondsMusic);
        }
        else if (t < Last20From)
        {
            ChangeTrack(last20SecondsMusic);
        }
        else if (t < Last30From)
        {
            ChangeTrack(last30SecondsMusic);
        }
    }

    /// <summary>Starts a track from its beginning, looping, unless it is the one already set.</summary>
    public void ChangeTrack(AudioClip? track)
    {
        if (musicSpeaker == null || track == null || musicSpeaker.Clip == track)
        {
            return;
        }
        musicSpeaker.Stop();
        musicSpeaker.Clip = track;
        musicSpeaker.Loop = true;
        if (!muteBackgroundMusic)
        {
            musicSpeaker.Play();
        }
    }

    /// <summary>The music control: pauses the music when it plays, plays it when it was muted.</summary>
    public void PlayStopBackgroundMusic()
    {
        muteBackgroundMusic = !muteBackgroundMusic;
        if (musicSpeaker == null)
        {
            return;
        }
        if (muteBackgroundMusic)
        {
            musicSpeaker.Pause();
        }
        else
        {
            AudioManager.Resume(musicSpeaker);
        }
    }
}
