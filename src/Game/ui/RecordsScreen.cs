using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// The records screen: each personal record's value (or that it is not set yet) and a button that plays the
/// replay of the ride that set it, shown while that replay is kept and can be played by this build.
/// </summary>
public sealed class RecordsScreen : Component
{
    /// <summary>One row a record, in the order of <see cref="PersonalRecords.All"/>.</summary>
    public TextLabel?[] values = Array.Empty<TextLabel?>();
    public Button?[] watchButtons = Array.Empty<Button?>();

    /// <summary>Said when a kept replay cannot be played (another build, a damaged file).</summary>
    public TextLabel? messageLabel;

    public override void OnSwitchedOn() => Refresh();

    /// <summary>The text a record's value shows in.</summary>
    public static string Format(string record, float? value)
    {
        if (value is not float v)
        {
            return LocalizationManager.Get("records_not_set");
        }
        return record switch
        {
            PersonalRecords.BestDayMoney => NumberFormats.Amount(v),
            PersonalRecords.LongestWheelie or PersonalRecords.FastestDelivery => v.ToString("0.0", NumberFormats.Culture) + " s",
            _ => NumberFormats.Count((int)MathF.Round(v)),
        };
    }

    public void Refresh()
    {
        Engine? engine = Engine.Current;
        if (engine == null)
        {
            return;
        }
        SettingsStore store = engine.Settings;
        string? folder = ReplayRecorder.FolderOf(engine);
        for (int i = 0; i < PersonalRecords.All.Length; i++)
        {
            string record = PersonalRecords.All[i];
            if (i < values.Length && values[i] is TextLabel l)
            {
                l.Text = Format(record, PersonalRecords.Get(store, record));
            }
            if (i < watchButtons.Length && watchButtons[i] is Button b)
            {
                bool kept = folder != null && PersonalRecords.Get(store, record) != null && File.Exists(Path.Combine(folder, PersonalRecords.ReplayFileOf(record)));
                b.SceneObject.SetActive(kept);
            }
        }
        if (messageLabel != null)
        {
            messageLabel.Text = "";
        }
    }

    /// <summary>Plays the kept replay of a record, or says on the screen why it cannot.</summary>
    public void Watch(int index)
    {
        Engine? engine = Engine.Current;
        if (engine == null || index < 0 || index >= PersonalRecords.All.Length)
        {
            return;
        }
        string? folder = ReplayRecorder.FolderOf(engine);
        if (folder == null)
        {
            return;
        }
        string path = Path.Combine(folder, PersonalRecords.ReplayFileOf(PersonalRecords.All[index]));
        ReplayFile? file = ReplayPlayer.Load(path, out string? problem);
        if (file == null)
        {
            Log.Warning(problem ?? "The replay cannot be played.");
            if (messageLabel != null)
            {
                messageLabel.Text = LocalizationManager.Get("replay_refused");
            }
            return;
        }
        // At the end of this frame the replay replaces the scene this button belongs to.
        ReplayRecorder.Of(engine)?.Watch(file);
    }
}
