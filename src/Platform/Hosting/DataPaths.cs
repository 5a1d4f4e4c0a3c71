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

    /// <summary>
    /// Why a folder given for the data cannot serve, found without writing anything: it is a file, it
    /// lies under a file, or it (or, when it is still to be made, the folder it would be made in) cannot
    /// be written. None when it can serve.
    /// </summary>
    public static string? UnusableDataFolder(string folder)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a usable path: " + ex.Message;
        }
        string? p = Path.TrimEndingDirectorySeparator(full);
        while (p != null && !Directory.Exists(p))
        {
            if (File.Exists(p))
            {
                return p == Path.TrimEndingDirectorySeparator(full) ? "it is a file, not a folder" : $"'{p}' is a file, not a folder";
            }
            p = Path.GetDirectoryName(p);
        }
        if (p == null)
        {
            return "no part of the path exists";
        }
        if (!CanWrite(p))
        {
            return p == Path.TrimEndingDirectorySeparator(full) ? "the folder cannot be written" : $"the folder '{p}' cannot be written, so the folder cannot be made in it";
        }
        return null;
    }

    /// <summary>Whether files can be made in an existing folder, by the system's own access check (Unix); Windows answers at the first write.</summary>
    private static bool CanWrite(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }
        try
        {
            return Libc.Access(folder, Libc.WriteOk | Libc.ExecuteOk) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>A temporary folder for this user, used when no other folder can be written.</summary>
    public static string TemporaryFolder() => Path.Combine(Path.GetTempPath(), "empina-" + Environment.UserName);
}
