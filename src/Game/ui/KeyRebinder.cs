using Empina.Platform;
using Empina.Platform.Input;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>One action's row on the controls page: its key button and, for actions the gamepad presses, its pad button.</summary>
public sealed class BindingRow
{
    public string action = "";
    public Button keyButton = null!;
    public TextLabel keyLabel = null!;
    public Button? padButton;
    public TextLabel? padLabel;
}

/// <summary>
/// Key rebinding on the controls page: pressing an action's key button waits for the next key (Esc, a click
/// or the pad's B or Start cancels), its pad button for the next gamepad button (Start cancels). A key another action
/// read at the same time already has is refused with a message and nothing is kept; so is a key the window
/// keeps for itself. While it waits, the keys do not move through the menu.
/// </summary>
public sealed class KeyRebinder : Component
{
    public List<BindingRow> rows = new();
    public TextLabel? message;
    public EventSystem? eventSystem;

    /// <summary>The action waiting for its key or button, or "".</summary>
    public string waitingFor { get; private set; } = "";

    public bool waitingForPad { get; private set; }

    private int waitFrames;
    private bool hooked;

    public override void OnCreated()
    {
        if (hooked)
        {
            return;
        }
        hooked = true;
        foreach (BindingRow row in rows)
        {
            BindingRow r = row;
            r.keyButton.OnClick.AddListener(() => Wait(r.action, false));
            r.padButton?.OnClick.AddListener(() => Wait(r.action, true));
        }
    }

    public override void OnSwitchedOn()
    {
        Refresh();
        if (message != null)
        {
            message.Text = "";
        }
    }

    public override void OnSwitchedOff() => Stop();

    /// <summary>Starts waiting for an action's key (or gamepad button).</summary>
    public void Wait(string action, bool pad)
    {
        ControlAction? a = ControlBindings.Find(action);
        if (a == null)
        {
            return;
        }
        waitingFor = action;
        waitingForPad = pad;
        // The key or button that pressed this button is still down this frame.
        waitFrames = 1;
        if (eventSystem != null)
        {
            eventSystem.SuspendNavigation = true;
        }
        Say(LocalizationManager.Get(pad ? "settings_press_button" : "settings_press_key"), LocalizationManager.Get(a.textKey));
        BindingRow? row = Row(action);
        if (row != null)
        {
            (pad ? row.padLabel : row.keyLabel)!.Text = "…";
        }
    }

    public override void FrameUpdate()
    {
        if (waitingFor.Length == 0)
        {
            return;
        }
        if (waitFrames > 0)
        {
            waitFrames--;
            return;
        }
        // A key is waited for: the pad's B or Start cancels (a pad cannot give one).
        bool padCancel = Input.GetButtonDown("Start") || (!waitingForPad && Input.GetButtonDown("B"));
        if (Input.GetKeyDown(Key.Escape) || PointerPressed() || padCancel)
        {
            Stop();
            if (message != null)
            {
                message.Text = "";
            }
            return;
        }
        string action = waitingFor;
        ControlAction a = ControlBindings.Find(action)!;
        if (waitingForPad)
        {
            string? button = Input.FirstButtonDown();
            if (button == null || button.StartsWith("DPad", StringComparison.Ordinal))
            {
                return;
            }
            (bool ok, ControlAction? clash) = ControlBindings.BindButton(action, button);
            Stop();
            Report(ok, clash, KeyNames.OfGamepad(button), a);
            return;
        }
        Key key = Input.FirstKeyDown();
        if (key == Key.None)
        {
            return;
        }
        (bool bound, ControlAction? conflict) = ControlBindings.BindKey(action, key);
        Stop();
        Report(bound, conflict, KeyNames.Of(key), a);
    }

    private void Report(bool ok, ControlAction? clash, string name, ControlAction a)
    {
        if (ok)
        {
            Say(LocalizationManager.Get("settings_bound"), LocalizationManager.Get(a.textKey), name);
        }
        else if (clash != null)
        {
            Say(LocalizationManager.Get("settings_key_taken"), name, LocalizationManager.Get(clash.textKey));
        }
        else
        {
            Say(LocalizationManager.Get("settings_key_reserved"), name);
        }
        Refresh();
    }

    private void Say(string format, params object[] args)
    {
        if (message == null)
        {
            return;
        }
        try
        {
            message.Text = string.Format(System.Globalization.CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException)
        {
            message.Text = format;
        }
    }

    private static bool PointerPressed()
    {
        IReadOnlyList<PointerState> p = Input.Pointers;
        for (int i = 0; i < p.Count; i++)
        {
            if (p[i].PressedThisFrame)
            {
                return true;
            }
        }
        return false;
    }

    private void Stop()
    {
        bool was = waitingFor.Length > 0;
        waitingFor = "";
        waitingForPad = false;
        if (eventSystem != null && was)
        {
            eventSystem.SuspendNavigation = false;
        }
        if (was)
        {
            Refresh();
        }
    }

    private BindingRow? Row(string action)
    {
        foreach (BindingRow r in rows)
        {
            if (r.action == action)
            {
                return r;
            }
        }
        return null;
    }

    /// <summary>Writes every action's key and button into its row.</summary>
    public void Refresh()
    {
        foreach (BindingRow r in rows)
        {
            r.keyLabel.Text = KeyNames.Of(ControlBindings.KeyOf(r.action));
            if (r.padLabel != null)
            {
                r.padLabel.Text = KeyNames.OfGamepad(ControlBindings.ButtonOf(r.action));
            }
        }
    }

    /// <summary>Every control back to its default, and the rows show it.</summary>
    public void ResetToDefaults()
    {
        Stop();
        ControlBindings.ResetToDefaults();
        Refresh();
        if (message != null)
        {
            message.Text = LocalizationManager.Get("settings_controls_reset");
        }
    }
}
