using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// A volume of the mix, 0..1: the master volume (kept under "MasterVolume"), or the music's or the effects'
/// (<see cref="group"/>, under "MusicVolume" and "EffectsVolume"). Applied when the scene starts, shown on
/// the slider and applied at once and kept while the player moves it. A kept value outside 0..1 gives full
/// volume with a warning.
/// </summary>
public sealed class VolumeSetting : Component
{
    public const string Key = "MasterVolume";
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";

    /// <summary>Seconds between two writes while the slider is dragged.</summary>
    public const float SaveInterval = 0.25f;

    public Slider? slider;

    /// <summary>The group this volume sets; none for the master volume.</summary>
    public AudioGroup? group;

    private bool pending;
    private float sinceSave = SaveInterval;

    public string key => KeyOf(group);

    public static string KeyOf(AudioGroup? group) => group switch
    {
        AudioGroup.Music => MusicKey,
        AudioGroup.Effects => EffectsKey,
        _ => Key,
    };

    /// <summary>The kept master volume.</summary>
    public static float Stored() => Stored(null);

    public static float Stored(AudioGroup? group)
    {
        string k = KeyOf(group);
        float v = Settings.GetFloat(k, 1f);
        if (!float.IsFinite(v))
        {
            Log.Error("The stored " + Describe(group) + " is not a number; full volume is used.");
            return 1f;
        }
        if (v < 0f || v > 1f)
        {
            Log.Warning("The stored " + Describe(group) + " " + v.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is outside 0..1; full volume is used.");
            return 1f;
        }
        return v;
    }

    private static string Describe(AudioGroup? group) => group switch
    {
        AudioGroup.Music => "music volume",
        AudioGroup.Effects => "effects volume",
        _ => "master volume",
    };

    /// <summary>Applies every kept volume to the mix (each scene does, with or without sliders).</summary>
    public static void ApplyStored()
    {
        AudioListener.Volume = Stored(null);
        AudioListener.SetGroupVolume(AudioGroup.Music, Stored(AudioGroup.Music));
        AudioListener.SetGroupVolume(AudioGroup.Effects, Stored(AudioGroup.Effects));
    }

    public override void OnSceneStart()
    {
        if (slider == null && group == null)
        {
            // A scene without sliders (the play scenes) applies every kept volume.
            ApplyStored();
            return;
        }
        float v = Stored(group);
        Set(v);
        if (slider != null)
        {
            slider.MinValue = 0f;
            slider.MaxValue = 1f;
            slider.SetValueWithoutNotify(v);
            slider.OnValueChanged.AddListener(Changed);
        }
    }

    private void Set(float v)
    {
        if (group is AudioGroup g)
        {
            AudioListener.SetGroupVolume(g, v);
        }
        else
        {
            AudioListener.Volume = v;
        }
    }

    private float Current() => group is AudioGroup g ? AudioListener.GetGroupVolume(g) : AudioListener.Volume;

    private void Changed(float value)
    {
        Set(value);
        pending = true;
        if (sinceSave >= SaveInterval)
        {
            Save();
        }
    }

    public override void FrameUpdate()
    {
        float dt = Time.UnscaledFrameTime;
        sinceSave += float.IsFinite(dt) && dt > 0f ? dt : 0f;
        if (pending && sinceSave >= SaveInterval)
        {
            Save();
        }
    }

    public override void OnSwitchedOff()
    {
        if (pending)
        {
            Save();
        }
    }

    private void Save()
    {
        pending = false;
        sinceSave = 0f;
        Settings.SetFloat(key, Current());
        Settings.Flush();
    }

    /// <summary>Shows the volume kept now on the slider (after the defaults came back).</summary>
    public void Refresh()
    {
        float v = Stored(group);
        Set(v);
        slider?.SetValueWithoutNotify(v);
    }
}
