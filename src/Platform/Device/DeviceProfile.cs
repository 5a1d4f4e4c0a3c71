using System.Globalization;

namespace Empina.Platform;

/// <summary>
/// What the game knows of the machine it runs on. The real values are read at start-up; tests and
/// the command line replace the profile to pose as another device.
/// </summary>
public sealed class DeviceProfile
{
    /// <summary>English name of the system language, for example "English", "Portuguese", "French".</summary>
    public string SystemLanguage = "English";

    /// <summary>The current culture, which formats numbers and money.</summary>
    public CultureInfo Culture = CultureInfo.GetCultureInfo("en-US");

    /// <summary>Graphics shader capability level (higher is more capable).</summary>
    public int ShaderLevel = 50;

    /// <summary>Video memory in megabytes.</summary>
    public int VideoMemoryMB = 4096;

    public int DisplayWidth = 1920;
    public int DisplayHeight = 1080;
    public int RefreshRate = 60;

    /// <summary>Where the graphics figures came from (driver, or a fallback).</summary>
    public string GraphicsSource = "default";

    public string AppVersion = "1.0.0";

    public string DeviceName = Environment.MachineName;

    public DeviceProfile Clone() => (DeviceProfile)MemberwiseClone();

    /// <summary>A typical desktop: the real system language and culture, the application version.</summary>
    public static DeviceProfile Desktop()
    {
        CultureInfo c = CultureInfo.CurrentCulture;
        if (c.Equals(CultureInfo.InvariantCulture))
        {
            c = CultureInfo.GetCultureInfo("en-US");
        }
        return new DeviceProfile
        {
            Culture = c,
            SystemLanguage = LanguageNameOf(c),
            AppVersion = ApplicationVersion(),
        };
    }

    /// <summary>Poses as a device with a language code ("pt") or name and a culture ("pt-BR").</summary>
    public DeviceProfile WithLanguage(string? language, string? cultureName)
    {
        DeviceProfile p = Clone();
        if (cultureName != null)
        {
            p.Culture = CultureInfo.GetCultureInfo(cultureName);
        }
        if (language != null)
        {
            p.SystemLanguage = LanguageNameFromCode(language);
        }
        return p;
    }

    /// <summary>The device figures of a tier: high, medium or weak.</summary>
    public DeviceProfile WithTier(string tier)
    {
        DeviceProfile p = Clone();
        switch (tier)
        {
            case "high":
                p.ShaderLevel = 50;
                p.VideoMemoryMB = 8192;
                break;
            case "medium":
                p.ShaderLevel = 35;
                p.VideoMemoryMB = 3072;
                break;
            case "weak":
                p.ShaderLevel = 25;
                p.VideoMemoryMB = 1024;
                break;
            default:
                throw new ArgumentException($"Unknown device tier '{tier}'.", nameof(tier));
        }
        p.GraphicsSource = "posed as " + tier;
        return p;
    }

    /// <summary>English name of a culture's language ("Portuguese" for pt-BR); "Unknown" for none.</summary>
    public static string LanguageNameOf(CultureInfo c)
    {
        string two = c.TwoLetterISOLanguageName;
        if (string.IsNullOrEmpty(two) || two == "iv")
        {
            return "Unknown";
        }
        return LanguageNameFromCode(two);
    }

    /// <summary>"en" to "English"; a name that is already a language name is kept.</summary>
    public static string LanguageNameFromCode(string code)
    {
        try
        {
            var ci = CultureInfo.GetCultureInfo(code);
            string english = ci.EnglishName;
            int paren = english.IndexOf(" (", StringComparison.Ordinal);
            return paren > 0 ? english[..paren] : english;
        }
        catch (CultureNotFoundException)
        {
            return code;
        }
    }

    public static string ApplicationVersion()
    {
        var asm = System.Reflection.Assembly.GetEntryAssembly() ?? typeof(DeviceProfile).Assembly;
        Version? v = asm.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{v.Build}";
    }
}

/// <summary>The running engine's device profile.</summary>
public static class Device
{
    private static readonly DeviceProfile Fallback = DeviceProfile.Desktop();

    public static DeviceProfile Current => Engine.Current?.Device ?? Fallback;
}
