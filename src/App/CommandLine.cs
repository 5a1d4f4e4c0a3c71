using System.Globalization;

namespace Empina.App;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public int? scene;
    public string? mode;
    public int? bike;
    public bool? fullscreen;
    public int? width;
    public int? height;
    public string? dataDir;
    public string? lang;
    public string? culture;
    public string? device;
    public int? seed;
    public int? frames;
    public string? screenshot;
    public string? replay;
    public bool headless;
    public string logLevel = "info";
    public string? ads;
    public bool startupReport;
    public bool help;
    public bool version;
}

/// <summary>Parses the command line. Nothing here touches the disk.</summary>
public static class CommandLine
{
    public sealed record Option(string name, string? value, string help);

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
            string left = o.value == null ? o.name : $"{o.name} {o.value}";
            sb.AppendLine($"  {left,-34} {o.help}");
        }
        return sb.ToString();
    }

    /// <summary>The options, or the one line that says what is wrong.</summary>
    public static (LaunchOptions? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            Option? known = Array.Find(Options, x => x.name == a);
            if (known == null)
            {
                return (null, $"unknown option '{args[i]}'");
            }
            string? value = null;
            if (known.value != null)
            {
                if (inline != null)
                {
                    value = inline;
                }
                else if (i + 1 < args.Count)
                {
                    value = args[++i];
                }
                else
                {
                    return (null, $"option {a} needs a value {known.value}");
                }
            }
            else if (inline != null)
            {
                return (null, $"option {a} takes no value");
            }
            string? err = Apply(o, a, value);
            if (err != null)
            {
                return (null, err);
            }
        }
        if (o.replay != null && (o.scene != null || o.mode != null || o.bike != null || o.seed != null))
        {
            string other = o.scene != null ? "--scene" : o.mode != null ? "--mode" : o.bike != null ? "--bike" : "--seed";
            return (null, $"--replay plays the ride as it was recorded: leave out {other}");
        }
        if (o.scene != null && o.mode != null)
        {
            bool fits = o.mode switch
            {
                "event" => o.scene == 2,
                _ => o.scene == 1,
            };
            if (!fits)
            {
                return (null, $"--mode {o.mode} does not play in scene {o.scene}");
            }
        }
        return (o, null);
    }

    private static string? Apply(LaunchOptions o, string name, string? v)
    {
        switch (name)
        {
            case "--scene":
                if (v is "0" or "1" or "2")
                {
                    o.scene = v[0] - '0';
                    return null;
                }
                return $"bad value '{v}' for --scene: expected 0, 1 or 2";
            case "--mode":
                if (v is "delivery" or "free" or "event")
                {
                    o.mode = v;
                    return null;
                }
                return $"bad value '{v}' for --mode: expected delivery, free or event";
            case "--bike":
                if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int bike))
                {
                    o.bike = bike;
                    return null;
                }
                return $"bad value '{v}' for --bike: expected a variant id (0, 1, 2, ...)";
            case "--windowed":
                o.fullscreen = false;
                return null;
            case "--fullscreen":
                o.fullscreen = true;
                return null;
            case "--size":
                string[] parts = v!.Split('x', 'X');
                if (parts.Length == 2 &&
                    int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) &&
                    int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) &&
                    w >= 160 && h >= 120 && w <= 16384 && h <= 16384)
                {
                    o.width = w;
                    o.height = h;
                    return null;
                }
                return $"bad value '{v}' for --size: expected WIDTHxHEIGHT between 160x120 and 16384x16384";
            case "--data-dir":
                if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    return $"bad value '{v}' for --data-dir: expected a folder";
                }
                o.dataDir = v;
                return null;
            case "--lang":
                if (v!.Length is >= 2 and <= 8 && v.All(char.IsAsciiLetter))
                {
                    o.lang = v.ToLowerInvariant();
                    return null;
                }
                return $"bad value '{v}' for --lang: expected a language code such as en or pt";
            case "--culture":
                try
                {
                    var ci = CultureInfo.GetCultureInfo(v!, predefinedOnly: true);
                    if (ci.Equals(CultureInfo.InvariantCulture))
                    {
                        return $"bad value '{v}' for --culture: expected a culture name such as en-US or pt-BR";
                    }
                    o.culture = ci.Name;
                    return null;
                }
                catch (CultureNotFoundException)
                {
                    return $"bad value '{v}' for --culture: expected a culture name such as en-US or pt-BR";
                }
            case "--device":
                if (v is "high" or "medium" or "weak")
                {
                    o.device = v;
                    return null;
                }
                return $"bad value '{v}' for --device: expected high, medium or weak";
            case "--seed":
                if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                {
                    o.seed = seed;
                    return null;
                }
                return $"bad value '{v}' for --seed: expected a whole number";
            case "--frames":
                if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0)
                {
                    o.frames = frames;
                    return null;
                }
                return $"bad value '{v}' for --frames: expected a positive whole number";
            case "--screenshot":
                if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ||
                    v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    return $"bad value '{v}' for --screenshot: expected a file name ending in .png";
                }
                o.screenshot = v;
                return null;
            case "--headless":
                o.headless = true;
                return null;
            case "--replay":
                if (string.IsNullOrWhiteSpace(v) || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    return $"bad value '{v}' for --replay: expected the name of a replay file";
                }
                o.replay = v;
                return null;
            case "--log-level":
                if (v is "info" or "warning" or "error")
                {
                    o.logLevel = v;
                    return null;
                }
                return $"bad value '{v}' for --log-level: expected info, warning or error";
            case "--ads":
                if (v is "normal" or "slow" or "fail" or "off")
                {
                    o.ads = v;
                    return null;
                }
                return $"bad value '{v}' for --ads: expected normal, slow, fail or off";
            case "--startup-report":
                o.startupReport = true;
                return null;
            case "--version":
                o.version = true;
                return null;
            case "--help":
                o.help = true;
                return null;
        }
        return $"unknown option '{name}'";
    }
}
