using Empina.Platform;
using Empina.Platform.Ads;

namespace Empina.Game.Ads;

/// <summary>
/// How the game's advertising behaves: normal, slow (loads take about three seconds), fail (every load
/// fails) or off (no ad anywhere, and no button that needs one). Kept in the settings store under
/// <see cref="Key"/>; the command line's <c>--ads</c> overrides it for one run.
/// </summary>
public static class AdsSetting
{
    public const string Key = "AdsMode";

    /// <summary>The command line's choice for this run of the current engine, over the saved one.</summary>
    public static AdServiceMode? commandLine
    {
        get => Engine.Current?.Local<CommandLineChoice>().mode;
        set
        {
            if (Engine.Current is Engine e)
            {
                e.Local<CommandLineChoice>().mode = value;
            }
        }
    }

    private sealed class CommandLineChoice
    {
        public AdServiceMode? mode;
    }

    /// <summary>The saved choice: normal when none is saved; a value that is not a mode is reported and counts as normal.</summary>
    public static AdServiceMode Saved
    {
        get
        {
            string text = Settings.GetString(Key, "");
            if (text.Length == 0)
            {
                return AdServiceMode.Normal;
            }
            if (AdService.TryParseMode(text, out AdServiceMode m))
            {
                return m;
            }
            Log.Warning($"The saved ads setting '{text}' is not one of normal, slow, fail or off; ads run as normal.");
            return AdServiceMode.Normal;
        }
    }

    public static AdServiceMode Current => commandLine ?? Saved;

    /// <summary>Hands the current choice to the advertising service.</summary>
    public static void Apply() => AdService.Mode = Current;

    /// <summary>Saves a choice (it also applies at once, unless the command line chose for this run).</summary>
    public static void Save(AdServiceMode mode)
    {
        Settings.SetString(Key, AdService.ModeName(mode));
        Settings.Flush();
        Apply();
    }
}
