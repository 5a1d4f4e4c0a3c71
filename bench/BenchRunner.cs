using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Empina.Bench;

/// <summary>One measured figure set of a suite, printed as one JSON line.</summary>
public sealed class BenchResult
{
    public BenchResult(string name) => this.Name = name;

    public string Name;
    public double Median_ms;
    public double P95_ms;
    public double Alloc_bytes_per_frame;
    public readonly Dictionary<string, double> Extra = new(StringComparer.Ordinal);

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"").Append(Name).Append('"');
        Append(sb, "median_ms", Median_ms);
        Append(sb, "p95_ms", P95_ms);
        Append(sb, "alloc_bytes_per_frame", Alloc_bytes_per_frame);
        foreach (var kv in Extra)
        {
            Append(sb, kv.Key, kv.Value);
        }
        sb.Append('}');
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, string key, double v)
    {
        sb.Append(",\"").Append(key).Append("\":");
        sb.Append(double.IsFinite(v) ? Math.Round(v, 6).ToString(CultureInfo.InvariantCulture) : "null");
    }
}

/// <summary>Timing helpers shared by the suites.</summary>
public static class Measure
{
    /// <summary>Median of a sample.</summary>
    public static double Median(IReadOnlyList<double> xs) => Percentile(xs, 0.5);

    public static double Percentile(IReadOnlyList<double> xs, double p)
    {
        if (xs.Count == 0)
        {
            return double.NaN;
        }
        double[] s = xs.OrderBy(x => x).ToArray();
        double idx = p * (s.Length - 1);
        int lo = (int)Math.Floor(idx);
        int hi = (int)Math.Ceiling(idx);
        return s[lo] + (s[hi] - s[lo]) * (idx - lo);
    }

    /// <summary>Milliseconds of each call of <paramref name="body"/> after a warm-up.</summary>
    public static List<double> Times(int warmup, int runs, Action body)
    {
        for (int i = 0; i < warmup; i++)
        {
            body();
        }
        var list = new List<double>(runs);
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            sw.Restart();
            body();
            sw.Stop();
            list.Add(sw.Elapsed.TotalMilliseconds);
        }
        return list;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        // The rest of the kernel's record (counts of faults, switches and so on), unread.
        public long R0, R1, R2, R3, R4, R5, R6, R7, R8, R9, R10, R11, R12, R13;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetUsage(int who, out Usage usage);

    /// <summary>
    /// Milliseconds of processor time the whole process has used on all its threads (the driver's
    /// drawing threads too), NaN where the system cannot tell. Steadier than wall time on a shared machine.
    /// </summary>
    public static double ProcessCpuMs()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || GetUsage(0, out Usage u) != 0)
            {
                return double.NaN;
            }
            return (u.UserSeconds + u.SystemSeconds) * 1000.0 + (u.UserMicros + u.SystemMicros) / 1000.0;
        }
        catch (DllNotFoundException)
        {
            return double.NaN;
        }
        catch (EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }

    /// <summary>Managed bytes allocated per call of <paramref name="body"/> over <paramref name="calls"/> calls on this thread.</summary>
    public static double AllocPerCall(int calls, Action body)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < calls; i++)
        {
            body();
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (double)(after - before) / calls;
    }
}

/// <summary>Runs the named suites (all when none is named) and prints one JSON object per line.</summary>
public static class BenchRunner
{
    public static readonly Dictionary<string, Func<IEnumerable<BenchResult>>> Suites = new(StringComparer.Ordinal)
    {
        ["loop"] = LoopSuite.Run,
        ["city"] = CitySuite.Run,
        ["render"] = RenderSuite.Run,
        ["session"] = SessionSuite.Run,
        ["bike"] = BikeSuite.Run,
        ["sound"] = SoundSuite.Run,
        ["ui"] = UiSuite.Run,
        ["models"] = ModelsSuite.Run,
        ["physics"] = PhysicsSuite.Run,
        ["screens"] = ScreensSuite.Run,
        ["ride"] = RideSuite.Run,
        ["replay"] = ReplaySuite.Run,
        ["startup"] = StartupSuite.Run,
        ["alive"] = CityAlive.Run,
        ["chase"] = StreetChase.Run,
        ["traffic"] = CityTraffic.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("usage: empina-bench [suite...]   suites: " + string.Join(", ", Suites.Keys));
            return 0;
        }
        string[] chosen = args.Length == 0 ? Suites.Keys.ToArray() : args;
        foreach (string s in chosen)
        {
            if (!Suites.ContainsKey(s))
            {
                Console.Error.WriteLine($"empina-bench: unknown suite '{s}'; suites: {string.Join(", ", Suites.Keys)}");
                return 2;
            }
        }
        Empina.Platform.Log.SetSinks();
        RenderSuite.BuildInterface ??= UiSuite.BuildInterface;
        foreach (string s in chosen)
        {
            foreach (BenchResult r in Suites[s]())
            {
                Console.WriteLine(r.ToJson());
            }
        }
        return 0;
    }
}
