using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// The master volume: applied to the listener when the scene starts, shown on the slider and kept in
/// the settings store under "MasterVolume" when the player moves it.
/// </summary>
public sealed class VolumeSetting : Component
{
    public const string Key = "MasterVolume";

    /// <summary>Seconds between two writes while the slider is dragged.</summary>
    public const float SaveInterval = 0.25f;

    public Slider? slider;

    private bool pending;
    private float sinceSave = SaveInterval;

    public static float Stored()
    {
        float v = Settings.GetFloat(Key, 1f);
        if (!float.IsFinite(v))
        {
            Log.Error("The stored master volume is not a number; full volume is used.");
            return 1f;
        }
        return Math.Clamp(v, 0f, 1f);
    }

    public override void OnSceneStart()
    {
        float v = Stored();
        AudioListener.volume = v;
        if (slider != null)
        {
            slider.minValue = 0f;
            slider.maxValue = 1f;
            slider.SetValueWithoutNotify(v);
            slider.onValueChanged.AddListener(Changed);
        }
    }

    private void Changed(float value)
    {
        AudioListener.volume = value;
        pending = true;
        if (sinceSave >= SaveInterval)
        {
            Save();
        }
    }

    public override void FrameUpdate()
    {
        float dt = Time.unscaledFrameTime;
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
        Settings.SetFloat(Key, AudioListener.volume);
        Settings.Flush();
    }
}
