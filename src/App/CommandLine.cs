/*
 * Turns the program's arguments into a LaunchOptions, or into one line of text that says why they
 * were refused. Parse walks the arguments, looks each name up in the Options table to learn
 * whether it takes a value, and hands both to Apply, which checks the value and stores it. Clashes
 * between options are judged after the walk, so argument order does not matter to them. Usage
 * prints the same table, so a new option needs a row there and a case in Apply.
 */
using System.Globalization;

namespace Empina.App;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// In the nullable fields null means "not given" and leaves the choice to the launcher: without
    /// --seed it takes the tick count, without --fullscreen or --windowed the stored window
    /// setting.
    /// </summary>
    public int? Scene;
    public string? Mode;
    public int? Bike;
    public bool? Fullscreen;
    public int? Width;
    public int? Height;
    public string? DataDir;
    public string? Lang;
    public string? Culture;
    public string? Device;
    public int? Seed;
    public int? Frames;
    public string? Screenshot;
    public string? Replay;
    public bool Headless;
    public string LogLevel = "info";
    public string? Ads;
    public bool StartupReport;
    public bool Help;
    public bool Version;
}

/// <summary>Parses the command line. Nothing here touches the disk.</summary>
public static class CommandLine
{
    /// <summary>
    /// Value is both the placeholder shown in the help and the mark that the option takes a value;
    /// null makes it a plain switch.
    /// </summary>
    public sealed record Option(string Name, string? Value, string Help);

    public static readonly Option[] Options =
    {
        new("--scene", "<0|1|2>", "start in a scene: 0 main menu, 1 city, 2 Christmas event"),
        new("--mode", "<delivery|free|event>", "start a session directly in that mode"),
        new("--bike", "<id>", "ride the paint variant with this id (it is chosen in the garage)"),
        new("--windowed", null, "run in a window"),
        new("--fullscreen", null, "run full screen"),
        new("--size", "<W>x<H>", "window size in pixels, e.g. 1280x720"),
        new("--data-dir", "<folder>", "keep settings and logs in this folder"),
        new("--lang", "<code>", "pose as a device with this system language (en, pt, es, id, fr, ...)"),
        new("--culture", "<name>", "pose as a device with this culture (en-US, pt-BR, ...)"),
        new("--device", "<high|medium|weak>", "pose as a device of this graphics tier"),
        new("--seed", "<n>", "seed of all game randomness"),
        new("--frames", "<n>", "quit after n frames"),
        new("--screenshot", "<file.png>", "save the last frame as a PNG picture"),
        new("--headless", null, "run without a window (the fixed-step loop)"),
        new("--replay", "<file.empr>", "play a recorded ride (headless: check that it ends as recorded)"),
        new("--log-level", "<info|warning|error>", "least important log lines that are written"),
        new("--ads", "<normal|slow|fail|off>", "the house ads for this run: normal, slow loads, failing loads, or none"),
        new("--startup-report", null, "time the start: print when the menu is first drawn, start a delivery day, print when the city is first drawn, quit"),
        new("--version", null, "print the version and exit"),
        new("--help", null, "print this help and exit"),
    };

    public static string Usage()
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine("usage: empina [options]");
        sb.AppendLine();
        foreach (Option o in Options)
        {
            // Padding to 34 characters lines up the help texts. The longest left part, that of
            // --log-level, has 32; one over 34 would push its help out of the column.
            string left = o.Value == null ? o.Name : $"{o.Name} {o.Value}";
            sb.AppendLine($"  {left,-34} {o.Help}");
        }
        return sb.ToString();
    }

    /// <summary>The options, or the one line that says what is wrong.</summary>
    public static (LaunchOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        // One object collects the whole line. The first fault drops it and returns only the error,
        // so exactly one half of the result is non-null.
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            // Only the first '=' splits: "--data-dir=a=b" gives the name "--data-dir" and the
            // value "a=b".
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            Option? known = Array.Find(Options, x => x.Name == a);
            if (known == null)
            {
                return (null, $"unknown option '{args[i]}'");
            }
            string? value = null;
            if (known.Value != null)
            {
                if (inline != null)
                {
                    value = inline;
                }
                else if (i + 1 < args.Count)
                {
                    // Moving i on keeps the value from being read as an option in the next round.
                    // The next argument is taken whatever it looks like: "--seed -5" works, while
                    // "--mode --headless" ends as a bad value for --mode.
                    value = args[++i];
                }
                else
                {
                    return (null, $"option {a} needs a value {known.Value}");
                }
            }
            else if (inline != null)
            {
                // Even "--headless=" lands here, since inline is then empty but not null.
                return (null, $"option {a} takes no value");
            }
            // A repeated option is applied again, so the last value stands: "--seed 1 --seed 2"
            // gives 2.
            string? err = Apply(o, a, value);
            if (err != null)
            {
                return (null, err);
            }
        }
        // With a replay the launcher does not start a scene from these options, so a scene, mode
        // or bike given here would have no effect.
        if (o.Replay != null && (o.Scene != null || o.Mode != null || o.Bike != null || o.Seed != null))
        {
            // The error names only the first clash in this order: with --seed and --mode both
            // given, it names --mode.
            string other = o.Scene != null ? "--scene" : o.Mode != null ? "--mode" : o.Bike != null ? "--bike" : "--seed";
            return (null, $"--replay plays the ride as it was recorded: leave out {other}");
        }
        if (o.Scene != null && o.Mode != null)
        {
            // "event" fits only scene 2, "delivery" and "free" only scene 1, so scene 0 is refused
            // with any mode.
            bool fits = o.Mode switch
            {
                "event" => o.Scene == 2,
                _ => o.Scene == 1,
            };
            if (!fits)
            {
                return (null, $"--mode {o.Mode} does not play in scene {o.Scene}");
            }
        }
        return (o, null);
    }

    /// <summary>
    /// Stores one checked value in o and returns null, or returns the error text and leaves o as it
    /// was. v is null only for switches, because Parse refuses a missing value; the uses of v!
    /// below depend on that.
    /// </summary>
    private static string? Apply(LaunchOptions o, string name, string? v)
    {
        switch (name)
        {
            case "--scene":
                if (v is "0" or "1" or "2")
                {
                    o.Scene = v[0] - '0';
                    return null;
                }
                return $"bad value '{v}' for --scene: expected 0, 1 or 2";
            case "--mode":
                if (v is "delivery" or "free" or "event")
                {
                    o.Mode = v;
                    return null;
                }
                return $"bad value '{v}' for --mode: expected delivery, free or event";
            case "--bike":
                // NumberStyles.None takes digits only, so "-1" and " 1" fail, as does a number too
                // large for an int. Whether a bike has this id is not checked here.
                if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int bike))
                {
                    o.Bike = bike;
                    return null;
                }
                return $"bad value '{v}' for --bike: expected a variant id (0, 1, 2, ...)";
            case "--windowed":
                // Shares its field with --fullscreen, so the later of the two wins.
                o.Fullscreen = false;
                return null;
            case "--fullscreen":
                o.Fullscreen = true;
                return null;
            case "--size":
                // "1280X720" splits into 1280 and 720; "1280" or "1x2x3" gives the wrong number of
                // parts and is refused. Width and height are set together or not at all.
                string[] parts = v!.Split('x', 'X');
                if (parts.Length == 2 &&
                    int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
                    int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
                    w >= 160 && h >= 120 && w <= 16384 && h <= 16384)
                {
                    o.Width = w;
                    o.Height = h;
                    return null;
                }
                return $"bad value '{v}' for --size: expected WIDTHxHEIGHT between 160x120 and 16384x16384";
            case "--data-dir":
                // Only the text is checked here; Program asks about the folder itself before the
                // launch.
                if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    return $"bad value '{v}' for --data-dir: expected a folder";
                }
                o.DataDir = v;
                return null;
            case "--lang":
                // Letters only, so "pt-BR" is refused here and belongs to --culture; "EN" is
                // stored as "en".
                if (v!.Length is >= 2 and <= 8 && v.All(char.IsAsciiLetter))
                {
                    o.Lang = v.ToLowerInvariant();
                    return null;
                }
                return $"bad value '{v}' for --lang: expected a language code such as en or pt";
            case "--culture":
                try
                {
                    // With predefinedOnly a made-up name throws instead of yielding a culture, and
                    // the catch below turns that into the ordinary error text.
                    var ci = CultureInfo.GetCultureInfo(v!, predefinedOnly: true);
                    if (ci.Equals(CultureInfo.InvariantCulture))
                    {
                        return $"bad value '{v}' for --culture: expected a culture name such as en-US or pt-BR";
                    }
                    // Keeps the culture's own spelling of the name, so "en-us" is stored as
                    // "en-US".
                    o.Culture = ci.Name;
                    return null;
                }
                catch (CultureNotFoundException)
                {
                    return $"bad value '{v}' for --culture: expected a culture name such as en-US or pt-BR";
                }
            case "--device":
                if (v is "high" or "medium" or "weak")
                {
                    o.Device = v;
                    return null;
                }
                return $"bad value '{v}' for --device: expected high, medium or weak";
            case "--seed":
                // Unlike the other numbers, a seed may carry a sign, so "-5" is accepted.
                if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                {
                    o.Seed = seed;
                    return null;
                }
                return $"bad value '{v}' for --seed: expected a whole number";
            case "--frames":
                if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0)
                {
                    o.Frames = frames;
                    return null;
                }
                return $"bad value '{v}' for --frames: expected a positive whole number";
            case "--screenshot":
                if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ||
                    v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    return $"bad value '{v}' for --screenshot: expected a file name ending in .png";
                }
                o.Screenshot = v;
                return null;
            case "--headless":
                o.Headless = true;
                return null;
            case "--replay":
                if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    return $"bad value '{v}' for --replay: expected the name of a replay file";
                }
                o.Replay = v;
                return null;
            case "--log-level":
                if (v is "info" or "warning" or "error")
                {
                    o.LogLevel = v;
                    return null;
                }
                return $"bad value '{v}' for --log-level: expected info, warning or error";
            case "--ads":
                if (v is "normal" or "slow" or "fail" or "off")
                {
                    o.Ads = v;
                    return null;
                }
                return $"bad value '{v}' for --ads: expected normal, slow, fail or off";
            case "--startup-report":
                o.StartupReport = true;
                return null;
            case "--version":
                o.Version = true;
                return null;
            case "--help":
                o.Help = true;
                return null;
        }
        // Reached only by a name that has a row in Options but no case above, since Parse has
        // already refused the rest.
        return $"unknown option '{name}'";
    }
}
