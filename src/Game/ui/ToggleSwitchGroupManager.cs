using Empina.Platform;

namespace Empina.Game.Ui;

/// <summary>
/// Keeps at most one of its child <see cref="ToggleSwitch"/>es on, like radio buttons: a click on one turns
/// it on and the others off. With <see cref="allCanBeToggledOff"/> a click on the one that is on turns the
/// group off; without it the group starts with <see cref="initialToggleSwitch"/> (or its first switch) on.
/// </summary>
public sealed class ToggleSwitchGroupManager : Component
{
    public ToggleSwitch? initialToggleSwitch;
    public bool allCanBeToggledOff;
    public List<ToggleSwitch> _toggleSwitches = new();

    public override void OnCreated()
    {
        foreach (ToggleSwitch s in GetComponentsInChildren<ToggleSwitch>(true))
        {
            if (s.SceneObject.ActiveSelf)
            {
                RegisterToggleButtonToGroup(s);
            }
        }
    }

    public override void OnSceneStart()
    {
        foreach (ToggleSwitch s in _toggleSwitches)
        {
            if (s.CurrentValue)
            {
                return;
            }
        }
        if (allCanBeToggledOff)
        {
            return;
        }
        ToggleSwitch? first = initialToggleSwitch ?? (_toggleSwitches.Count > 0 ? _toggleSwitches[0] : null);
        first?.SetStateAndStartAnimation(true);
    }

    public void RegisterToggleButtonToGroup(ToggleSwitch toggleSwitch)
    {
        if (_toggleSwitches.Contains(toggleSwitch))
        {
            return;
        }
        _toggleSwitches.Add(toggleSwitch);
        toggleSwitch.SetupForManager(this);
    }

    public void ToggleGroup(ToggleSwitch toggleSwitch)
    {
        if (_toggleSwitches.Count < 2)
        {
            return;
        }
        if (allCanBeToggledOff && toggleSwitch.CurrentValue)
        {
            foreach (ToggleSwitch s in _toggleSwitches)
            {
                if (!s.IsDestroyed)
                {
                    s.ToggleByGroupManager(false);
                }
            }
            return;
        }
        foreach (ToggleSwitch s in _toggleSwitches)
        {
            if (!s.IsDestroyed)
            {
                s.ToggleByGroupManager(s == toggleSwitch);
            }
        }
    }
}
