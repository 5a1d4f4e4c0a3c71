using System.Diagnostics;
using System.Globalization;
using Empina.Platform.Hosting;

namespace Empina.Bench;

/// <summary>
/// The real program started in a 1280×720 window (run it under a virtual display: xvfb-run) with
/// <c>--startup-report</c>: from the process's start to the first frame of the main menu on the screen,
/// with a fresh data folder (<c>first_run_ms</c>: the sounds are made and cached) and again with the
/// same folder (<c>startup_ms</c>), then from pressing the delivery card to the first frame of the city
/// (<c>menu_to_city_ms</c>, on the second runs; <c>first_run_menu_to_city_ms</c> on the first).
/// The programs are the game as it ships (published for this machine with the Linux publish profile,
/// compiled ahead to native code, into a scratch folder: <c>startup</c>) and the Release build beside the
/// benchmark, the one <c>dotnet run</c> starts (<c>startup_build</c>), or those named in EMPINA_BENCH_STARTUP
/// ("label=path/to/empina.dll;label2=path/to/empina"), started in turns round by round so a change in the
/// machine's load weighs on all of them alike. The device tier is the one the game detects (a software
/// renderer is weak) unless EMPINA_BENCH_STARTUP_DEVICE names one.
/// </summary>
public static class StartupSuite
{
    /// <summary>Rounds of starts (EMPINA_BENCH_STARTUP_ROUNDS sets another count): a first run and a second one each.</summary>
    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("EMPINA_BENCH_STARTUP_ROUNDS"), out int n) && n > 0 ? n : 5;
    private const int TimeoutSeconds = 90;

    private sealed class Figures
    {
        public readonly List<double> FirstRun = new();
        public readonly List<double> FirstRunToCity = new();
        public readonly List<double> Startup = new();
        public readonly List<double> ToCity = new();
        public int Failures;
    }

    /// <summary>The game built beside the benchmark (src/App's Release build).</summary>
    private static string DefaultProgram()
    {
        string? candidate = SourceRoot() is string root ? Path.Combine(root, "src", "App", "bin", "Release", "net10.0", "empina.dll") : null;
        return candidate != null && File.Exists(candidate) ? candidate : Path.Combine(AppContext.BaseDirectory, "empina.dll");
    }

    /// <summary>The folder holding src/App, above the benchmark's own, or null.</summary>
    private static string? SourceRoot()
    {
        string? dir = AppContext.BaseDirectory;
        for (int i = 0; i < 8 && dir != null; i++)
        {
            if (File.Exists(Path.Combine(dir, "src", "App", "Empina.App.csproj")))
            {
                return dir;
            }
            dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar));
        }
        return null;
    }

    /// <summary>
    /// Publishes the game with the Linux profile into <paramref name="folder"/>; answers its program, or
    /// null (with the reason on the error stream) when that cannot be done here.
    /// </summary>
    private static string? PublishShipped(string folder)
    {
        string? root = SourceRoot();
        if (root == null || !OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("empina-bench: no source folder to publish the game from; the startup suite times the Release build only.");
            return null;
        }
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        foreach (string a in new[] { "publish", Path.Combine("src", "App"), "-p:PublishProfile=linux-x64", "-p:PublishDir=" + folder + Path.DirectorySeparatorChar, "-nologo", "-v", "quiet" })
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Both streams at once: one left unread could fill and stall the other.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd() + errors.GetAwaiter().GetResult();
        p.WaitForExit();
        string program = Path.Combine(folder, "empina");
        if (p.ExitCode != 0 || !File.Exists(program))
        {
            Console.Error.WriteLine($"empina-bench: publishing the game failed (exit code {p.ExitCode}); the startup suite times the Release build only.\n{output.Trim()}");
            return null;
        }
        return program;
    }

    private static List<(string label, string path)> Programs(string scratch)
    {
        string? named = Environment.GetEnvironmentVariable("EMPINA_BENCH_STARTUP");
        var list = new List<(string, string)>();
        if (string.IsNullOrWhiteSpace(named))
        {
            string? shipped = PublishShipped(Path.Combine(scratch, "published"));
            if (shipped != null)
            {
                list.Add(("", shipped));
            }
            list.Add((shipped != null ? "build" : "", DefaultProgram()));
            return list;
        }
        foreach (string part in named.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            list.Add(eq > 0 ? (part[..eq], part[(eq + 1)..]) : ("p" + list.Count, part));
        }
        return list;
    }

    /// <summary>One start: milliseconds to the menu's first frame and from the press to the city's, NaN where it failed.</summary>
    private static (double menu, double toCity) Start(string program, string dataDir)
    {
        // An assembly goes through the dotnet host; a published program starts on its own.
        bool assembly = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(assembly ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (assembly)
        {
            psi.ArgumentList.Add(program);
        }
        foreach (string a in new[] { "--windowed", "--size", "1280x720", "--data-dir", dataDir, "--startup-report" })
        {
            psi.ArgumentList.Add(a);
        }
        string? device = Environment.GetEnvironmentVariable("EMPINA_BENCH_STARTUP_DEVICE");
        if (!string.IsNullOrEmpty(device))
        {
            psi.ArgumentList.Add("--device");
            psi.ArgumentList.Add(device);
        }
        double menu = double.NaN, toCity = double.NaN;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }
            if (e.Data == "startup: menu_frame")
            {
                menu = sw.Elapsed.TotalMilliseconds;
            }
            else if (e.Data.StartsWith("startup: menu_to_city_ms ", StringComparison.Ordinal))
            {
                toCity = double.Parse(e.Data["startup: menu_to_city_ms ".Length..], CultureInfo.InvariantCulture);
            }
            else if (e.Data.StartsWith("startup: failed", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("empina-bench: " + e.Data);
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeoutSeconds * 1000))
        {
            Console.Error.WriteLine($"empina-bench: {program} did not finish its start in {TimeoutSeconds} s; stopped.");
            p.Kill(true);
            p.WaitForExit();
        }
        p.WaitForExit();
        return (menu, toCity);
    }

    public static IEnumerable<BenchResult> Run()
    {
        string? problem = WindowHost.DisplayProblem();
        if (problem != null)
        {
            Console.Error.WriteLine("empina-bench: the startup suite needs a window: " + problem);
            yield break;
        }
        string root = Path.Combine(Path.GetTempPath(), "empina-bench-startup-" + Guid.NewGuid().ToString("N"));
        List<(string label, string path)> programs;
        Figures[] figures;
        try
        {
            programs = Programs(root);
            figures = programs.Select(_ => new Figures()).ToArray();
            for (int round = 0; round < Rounds; round++)
            {
                for (int k = 0; k < programs.Count; k++)
                {
                    string data = Path.Combine(root, k + "-" + round);
                    Directory.CreateDirectory(data);
                    Figures f = figures[k];
                    (double menu, double city) = Start(programs[k].path, data);
                    Add(f, f.FirstRun, menu, f.FirstRunToCity, city);
                    (menu, city) = Start(programs[k].path, data);
                    Add(f, f.Startup, menu, f.ToCity, city);
                }
            }
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, true);
            }
        }
        for (int k = 0; k < programs.Count; k++)
        {
            Figures f = figures[k];
            if (f.Startup.Count == 0)
            {
                Console.Error.WriteLine($"empina-bench: {programs[k].path} never showed its menu.");
                continue;
            }
            var r = new BenchResult(programs[k].label.Length == 0 ? "startup" : "startup_" + programs[k].label)
            {
                Median_ms = Measure.Median(f.Startup),
                P95_ms = Measure.Percentile(f.Startup, 0.95),
            };
            r.Extra["startup_ms"] = Measure.Median(f.Startup);
            r.Extra["first_run_ms"] = Measure.Median(f.FirstRun);
            r.Extra["menu_to_city_ms"] = Measure.Median(f.ToCity);
            r.Extra["first_run_menu_to_city_ms"] = Measure.Median(f.FirstRunToCity);
            r.Extra["startup_min_ms"] = f.Startup.Min();
            r.Extra["menu_to_city_min_ms"] = f.ToCity.Count > 0 ? f.ToCity.Min() : double.NaN;
            r.Extra["runs"] = f.Startup.Count + f.FirstRun.Count;
            r.Extra["failed_runs"] = f.Failures;
            yield return r;
        }
    }

    private static void Add(Figures f, List<double> menus, double menu, List<double> cities, double city)
    {
        if (double.IsNaN(menu) || double.IsNaN(city))
        {
            f.Failures++;
        }
        if (!double.IsNaN(menu))
        {
            menus.Add(menu);
        }
        if (!double.IsNaN(city))
        {
            cities.Add(city);
        }
    }
}
