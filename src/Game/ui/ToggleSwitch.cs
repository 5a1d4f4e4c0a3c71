using System.Collections;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// An on/off switch drawn as a small slider whose knob slides between its ends (on real time, so it slides
/// while the game is paused). A click on its button toggles it, or, in a <see cref="ToggleSwitchGroupManager"/>,
/// hands the click to the group. The slider only draws: it takes no clicks and is not greyed out.
/// </summary>
public sealed class ToggleSwitch : Component
{
    public float sliderValue;
    private bool currentValue;
    public bool _previousValue;
    public Slider? _slider;

    /// <summary>What the player presses (pointer, Enter, the gamepad's A); its clicks toggle the switch.</summary>
    public Button? button;

    public float animationDuration = 0.5f;
    public Curve slideEase = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public TimedRoutine? _animateSliderRoutine;
    public readonly GameEvent onToggleOn = new();
    public readonly GameEvent onToggleOff = new();
    public readonly GameEvent onValueChange = new();
    public ToggleSwitchGroupManager? _toggleSwitchGroupManager;
    public Action? transitionEffect;

    public bool CurrentValue => currentValue;

    private bool hooked;

    public override void OnCreated()
    {
        if (button != null && !hooked)
        {
            hooked = true;
            button.OnClick.AddListener(Toggle);
        }
        if (_slider == null)
        {
            Log.Error("No slider found! (" + Name + ")");
            return;
        }
        _slider.Interactable = false;
        _slider.Navigable = false;
        _slider.DisabledTint = Color.White;
        _slider.ColorTransition = false;
        _slider.SetValueWithoutNotify(currentValue ? 1f : 0f);
        sliderValue = _slider.Value;
    }

    public override void OnSwitchedOn()
    {
        // A slide cut short while the switch was hidden ends where it was going.
        if (_slider != null && (_animateSliderRoutine == null || !_animateSliderRoutine.IsRunning))
        {
            _slider.SetValueWithoutNotify(currentValue ? 1f : 0f);
            sliderValue = _slider.Value;
        }
    }

    public void Toggle()
    {
        if (_toggleSwitchGroupManager != null)
        {
            _toggleSwitchGroupManager.ToggleGroup(this);
        }
        else
        {
            SetStateAndStartAnimation(!currentValue);
        }
    }

    public void SetStateAndStartAnimation(bool state)
    {
        _previousValue = currentValue;
        currentValue = state;
        if (_previousValue != currentValue)
        {
            (currentValue ? onToggleOn : onToggleOff).Invoke();
            onValueChange.Invoke();
        }
        if (_animateSliderRoutine != null)
        {
            StopRoutine(_animateSliderRoutine);
            _animateSliderRoutine = null;
        }
        if (IsActiveAndEnabled)
        {
            _animateSliderRoutine = StartRoutine(AnimateSlider());
        }
        else
        {
            SetSlider(currentValue ? 1f : 0f);
        }
    }

    /// <summary>Shows a state without raising the events (a choice read from the settings).</summary>
    public void SetStateWithoutNotify(bool state)
    {
        _previousValue = currentValue;
        currentValue = state;
        if (_animateSliderRoutine != null)
        {
            StopRoutine(_animateSliderRoutine);
            _animateSliderRoutine = null;
        }
        SetSlider(state ? 1f : 0f);
    }

    public void ToggleByGroupManager(bool valueToSetTo) => SetStateAndStartAnimation(valueToSetTo);

    public void SetupForManager(ToggleSwitchGroupManager manager) => _toggleSwitchGroupManager = manager;

    private IEnumerator AnimateSlider()
    {
        float start = _slider?.Value ?? sliderValue;
        float end = currentValue ? 1f : 0f;
        float time = 0f;
        if (animationDuration <= 0f)
        {
            SetSlider(end);
            yield break;
        }
        while (time < animationDuration)
        {
            float dt = Time.UnscaledFrameTime;
            time += float.IsFinite(dt) && dt > 0f ? dt : 0f;
            float v = start + (end - start) * Math.Clamp(slideEase.Evaluate(time / animationDuration), 0f, 1f);
            SetSlider(v);
            transitionEffect?.Invoke();
            yield return null;
        }
        SetSlider(end);
    }

    private void SetSlider(float v)
    {
        sliderValue = v;
        _slider?.SetValueWithoutNotify(v);
    }
}
