namespace Empina.Platform.Hosting;

/// <summary>Where settings and logs live on this desktop.</summary>
public static class DataPaths
{
    /// <summary>$XDG_DATA_HOME/empina, else ~/.local/share/empina; %APPDATA%\Empina on Windows. None when no home is known.</summary>
    public static string? DefaultDataFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            string app = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return string.IsNullOrEmpty(app) ? null : Path.Combine(app, "Empina");
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "empina");
        }
        string? home = Home();
        return home == null ? null : Path.Combine(home, ".local", "share", "empina");
    }

    /// <summary>$XDG_STATE_HOME/empina, else ~/.local/state/empina; %LOCALAPPDATA%\Empina on Windows.</summary>
    public static string? DefaultLogFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) ? null : Path.Combine(local, "Empina");
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "empina");
        }
        string? home = Home();
        return home == null ? null : Path.Combine(home, ".local", "state", "empina");
    }

    private static string? Home()
    {
        string? h = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(h))
        {
            h = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        return string.IsNullOrEmpty(h) ? null : h;
    }

    /// <summary>A temporary folder for this user, used when no other folder can be written.</summary>
    public static string TemporaryFolder() => Path.Combine(Path.GetTempPath(), "empina-" + Environment.UserName);
}
