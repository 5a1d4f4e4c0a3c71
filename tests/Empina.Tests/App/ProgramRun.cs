using System.Diagnostics;

namespace Empina.Tests.App;

/// <summary>Runs one of the built programs beside the tests as a separate process and keeps what it printed.</summary>
internal sealed record ProgramRun(int ExitCode, string Output, string Errors)
{
    /// <summary>The game's own program.</summary>
    public static string Game => Path.Combine(AppContext.BaseDirectory, "empina.dll");

    /// <summary>The settings writer the crash tests kill.</summary>
    public static string SettingsWriter => Path.Combine(AppContext.BaseDirectory, "empina-settings-writer.dll");

    /// <summary>
    /// Runs the program with the arguments and environment changes (a null value removes the variable).
    /// With <paramref name="obeyPermissions"/> a process running as root gives up its power to write
    /// where the permissions forbid it, so that a read-only folder is read-only for the program too.
    /// </summary>
    public static ProgramRun Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, bool obeyPermissions = false, int timeoutMs = 120_000)
    {
        Xunit.Assert.True(File.Exists(program), program + " is built beside the tests");
        var psi = new ProcessStartInfo(obeyPermissions && Environment.IsPrivilegedProcess ? "setpriv" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (obeyPermissions && Environment.IsPrivilegedProcess)
        {
            foreach (string a in new[] { "--bounding-set", "-dac_override", "dotnet" })
            {
                psi.ArgumentList.Add(a);
            }
        }
        psi.ArgumentList.Add(program);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (environment != null)
        {
            foreach ((string name, string? value) in environment)
            {
                if (value == null)
                {
                    psi.Environment.Remove(name);
                }
                else
                {
                    psi.Environment[name] = value;
                }
            }
        }
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Xunit.Assert.Fail($"{Path.GetFileName(program)} {string.Join(' ', args)} did not stop: {errors.Result}");
        }
        return new ProgramRun(p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Every file and folder under a folder with its size, to tell whether anything was written.</summary>
    public static string[] Listing(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories)
                .Select(p => p + (File.Exists(p) ? ":" + new FileInfo(p).Length + ":" + File.GetLastWriteTimeUtc(p).Ticks : "/"))
                .Order(StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
}

/// <summary>A test of Unix file permissions or signals: skipped, with the reason, on Windows.</summary>
public sealed class UnixFactAttribute : Xunit.FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "needs Unix file permissions";
        }
    }
}

/// <summary>A table of cases of Unix file permissions: skipped, with the reason, on Windows.</summary>
public sealed class UnixTheoryAttribute : Xunit.TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "needs Unix file permissions";
        }
    }
}

/// <summary>A table of cases of the X11 window system (Linux and the BSDs): skipped, with the reason, elsewhere.</summary>
public sealed class X11TheoryAttribute : Xunit.TheoryAttribute
{
    public X11TheoryAttribute()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            Skip = "the window uses X11 only on Linux and the BSDs";
        }
    }
}
