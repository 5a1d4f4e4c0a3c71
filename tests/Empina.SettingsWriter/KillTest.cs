using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Empina.Platform;

namespace Empina.SettingsWriter;

/// <summary>
/// The settings store's crash test: the writer is started on a folder, killed at a random moment,
/// and the folder is checked at once, as many times as asked. After every kill the settings file
/// must be whole (every value of one save), hold at least the last save the writer reported, load
/// without a logged error, and a whole backup of the save before must exist.
/// </summary>
public static class KillTest
{
    /// <summary>What the crash test saw.</summary>
    public sealed class Result
    {
        public int Kills;
        public long SavesReported;
        public int KillsBeforeAnySave;
        public int Torn;
        public int Lost;
        public int MissingBackup;
        public int TornBackup;
        public int LoadErrors;
        public double Seconds;
        public readonly List<string> Faults = new();

        public bool Passed => Faults.Count == 0;

        public string ToJson()
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("name", "settings-kill");
                w.WriteNumber("kills", Kills);
                w.WriteNumber("saves_reported", SavesReported);
                w.WriteNumber("kills_before_any_save", KillsBeforeAnySave);
                w.WriteNumber("torn", Torn);
                w.WriteNumber("lost", Lost);
                w.WriteNumber("missing_backup", MissingBackup);
                w.WriteNumber("torn_backup", TornBackup);
                w.WriteNumber("load_errors", LoadErrors);
                w.WriteNumber("seconds", Math.Round(Seconds, 1));
                w.WriteStartArray("faults");
                foreach (string f in Faults.Take(10))
                {
                    w.WriteStringValue(f);
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(ms.ToArray());
        }
    }

    private const int Padding = 4096;

    /// <summary>Runs the crash test in the folder (made if missing) with the writer program at the path.</summary>
    public static Result Run(string writerDll, string folder, int kills, int seed)
    {
        var result = new Result();
        var clock = Stopwatch.StartNew();
        var rng = new Random(seed);
        Directory.CreateDirectory(folder);
        string main = Path.Combine(folder, SettingsStore.FileName);
        string backup = main + ".bak";
        long reported = 0;
        for (int k = 0; k < kills; k++)
        {
            long before = reported;
            if (!KillOnce(writerDll, folder, rng, ref reported, out string? startFault))
            {
                result.Faults.Add($"kill {k + 1}: {startFault}");
                break;
            }
            result.Kills++;
            if (reported == before)
            {
                result.KillsBeforeAnySave++;
            }
            if (reported == 0)
            {
                continue;
            }
            string? why = ReadWhole(main, out long counter);
            if (why != null)
            {
                result.Torn++;
                result.Faults.Add($"kill {k + 1}: the settings file is {why}");
                continue;
            }
            if (counter < reported)
            {
                result.Lost++;
                result.Faults.Add($"kill {k + 1}: the file holds save {counter} but save {reported} was reported");
            }
            // From the second save on there is always a backup, of the save before the file's or of the file's own.
            if (reported >= 2)
            {
                if (!File.Exists(backup))
                {
                    result.MissingBackup++;
                    result.Faults.Add($"kill {k + 1}: no backup beside save {counter}");
                }
                else if (ReadWhole(backup, out long b) is string bwhy)
                {
                    result.TornBackup++;
                    result.Faults.Add($"kill {k + 1}: the backup is {bwhy}");
                }
                else if (b > counter || b < reported - 1)
                {
                    result.TornBackup++;
                    result.Faults.Add($"kill {k + 1}: the backup holds save {b} beside save {counter} (reported {reported})");
                }
            }
            using (LogCapture log = LogCapture.Begin())
            {
                SettingsStore store = SettingsStore.Open(folder);
                if (log.Count(LogLevel.Error) > 0 || store.GetInt("counter") != counter)
                {
                    result.LoadErrors++;
                    result.Faults.Add($"kill {k + 1}: the store did not load save {counter} cleanly: {string.Join(" | ", log.Messages(LogLevel.Error))}");
                }
            }
        }
        result.SavesReported = reported;
        result.Seconds = clock.Elapsed.TotalSeconds;
        return result;
    }

    /// <summary>
    /// The crash test with the game playing (the writer's --play): killed at a random moment of a ride, the
    /// folder must load without a logged error and hold at least the money and gifts the game last reported.
    /// </summary>
    /// <summary>Saves a played run makes before its random kill moment starts to count.</summary>
    public const int SavesBeforeTheKill = 3;

    public static Result RunPlay(string writerDll, string folder, int kills, int seed, double longestWaitSeconds = 4.0)
    {
        var result = new Result();
        var clock = Stopwatch.StartNew();
        var rng = new Random(seed);
        Directory.CreateDirectory(folder);
        for (int k = 0; k < kills; k++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(writerDll);
            psi.ArgumentList.Add("--play");
            psi.ArgumentList.Add(folder);
            using Process p = Process.Start(psi)!;
            Task<string> errors = p.StandardError.ReadToEndAsync();
            (float money, int gifts)? last = null;
            long changes = 0;
            bool ready = false;
            string? line;
            while (!ready && (line = p.StandardOutput.ReadLine()) != null)
            {
                ready = line == "ready";
                last = ProgressPlayer.ParseProgress(line) ?? last;
            }
            if (!ready)
            {
                p.WaitForExit(10_000);
                result.Faults.Add($"kill {k + 1}: the player did not start: {(errors.Wait(5_000) ? errors.Result : "")}");
                break;
            }
            var gate = new object();
            Task reader = Task.Run(() =>
            {
                string? l;
                while ((l = p.StandardOutput.ReadLine()) != null)
                {
                    if (ProgressPlayer.ParseProgress(l) is (float, int) progress)
                    {
                        lock (gate)
                        {
                            last = progress;
                            changes++;
                        }
                    }
                }
            });
            // A few saves first, however slowly a loaded machine plays, then a random moment of the ride.
            var warmUp = Stopwatch.StartNew();
            while (!p.HasExited && warmUp.Elapsed < TimeSpan.FromSeconds(60))
            {
                lock (gate)
                {
                    if (changes >= SavesBeforeTheKill)
                    {
                        break;
                    }
                }
                Thread.Sleep(20);
            }
            Thread.Sleep(TimeSpan.FromSeconds(rng.NextDouble() * longestWaitSeconds));
            if (p.HasExited)
            {
                result.Faults.Add($"kill {k + 1}: the player stopped by itself (exit {p.ExitCode}): {errors.Result}");
                break;
            }
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            reader.Wait();
            result.Kills++;
            result.SavesReported += changes;
            (float money, int gifts) reported = last ?? (0f, 0);

            var log = new LogCapture();
            Log.AddSink(log);
            try
            {
                SettingsStore store = SettingsStore.Open(folder);
                if (log.Count(LogLevel.Error) > 0)
                {
                    result.LoadErrors++;
                    result.Faults.Add($"kill {k + 1}: the progress did not load cleanly: {string.Join(" | ", log.Messages(LogLevel.Error))}");
                }
                float money = store.GetFloat("Money");
                int gifts = store.GetInt("XmasDeliveries");
                if (money < reported.money || gifts < reported.gifts)
                {
                    result.Lost++;
                    result.Faults.Add($"kill {k + 1}: the disk holds money {money} and {gifts} gifts, but {reported.money} and {reported.gifts} were reported");
                }
            }
            finally
            {
                Log.RemoveSink(log);
            }
        }
        result.Seconds = clock.Elapsed.TotalSeconds;
        return result;
    }

    /// <summary>Starts the writer, waits a random moment after it is ready, kills it and reads what it reported.</summary>
    private static bool KillOnce(string writerDll, string folder, Random rng, ref long reported, out string? fault)
    {
        fault = null;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(writerDll);
        psi.ArgumentList.Add(folder);
        using Process p = Process.Start(psi)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string? first = p.StandardOutput.ReadLine();
        if (first != "ready")
        {
            p.WaitForExit(10_000);
            fault = $"the writer did not start ({first}): {(errors.Wait(5_000) ? errors.Result : "")}";
            return false;
        }
        long last = 0;
        Task reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("saved ", StringComparison.Ordinal) && long.TryParse(line.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out long n))
                {
                    Interlocked.Exchange(ref last, n);
                }
            }
        });
        // A moment up to 40 ms after the writer is ready, to the tick, so kills land in every phase of a save.
        long wait = (long)(rng.NextDouble() * 0.040 * Stopwatch.Frequency);
        long until = Stopwatch.GetTimestamp() + wait;
        while (Stopwatch.GetTimestamp() < until && !p.HasExited)
        {
            Thread.SpinWait(50);
        }
        if (p.HasExited)
        {
            fault = $"the writer stopped by itself (exit {p.ExitCode}): {errors.Result}";
            return false;
        }
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        reader.Wait();
        reported = Math.Max(reported, Interlocked.Read(ref last));
        return true;
    }

    /// <summary>Why the file is not one whole save of the writer, or none; the save's counter.</summary>
    public static string? ReadWhole(string path, out long counter)
    {
        counter = 0;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "missing or unreadable: " + ex.Message;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            JsonElement entries = doc.RootElement.GetProperty("entries");
            counter = entries.GetProperty("counter").GetProperty("int").GetInt64();
            float money = entries.GetProperty("money").GetProperty("float").GetSingle();
            string echo = entries.GetProperty("echo").GetProperty("string").GetString() ?? "";
            string expected = counter.ToString(CultureInfo.InvariantCulture) + new string('x', Padding);
            if (money != counter * 0.5f || echo != expected)
            {
                return $"mixed: counter {counter}, money {money}, echo of {echo.Length} characters";
            }
            return null;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return $"torn ({bytes.Length} bytes): {ex.Message}";
        }
    }
}
