using System.Globalization;
using System.Text;

namespace Empina.Platform;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>A destination for log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, DateTime utc, string message);
}

/// <summary>
/// Keeps every line in memory so tests can assert on exact messages, and tells the faults in it (error
/// lines, and lines that carry an exception) from those a test declared it expects.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel level, string message)> lines = new();
    private readonly List<string> expected = new();
    private readonly object gate = new();
    private LogRoute? route;
    private LogRoute? previous;

    /// <summary>
    /// A capture that takes this thread's lines (and those of the work it starts, and of an engine made
    /// meanwhile) until it is disposed, when the thread's route before it is current again.
    /// </summary>
    public static LogCapture Begin(LogLevel minimumLevel = LogLevel.Info)
    {
        var c = new LogCapture();
        c.previous = Log.Current;
        c.route = new LogRoute(c) { MinimumLevel = minimumLevel };
        c.route.MakeCurrent();
        return c;
    }

    /// <summary>Ends a capture begun with <see cref="Begin"/>.</summary>
    public void Dispose()
    {
        if (route != null && Log.IsCurrent(route))
        {
            Log.SetCurrent(previous == Log.Process ? null : previous);
        }
        route = null;
    }

    /// <summary>An error line, or a line of any level that carries an exception's name or trace.</summary>
    public static bool IsFault(LogLevel level, string message) =>
        level == LogLevel.Error || ExceptionName.IsMatch(message);

    private static readonly System.Text.RegularExpressions.Regex ExceptionName =
        new(@"\w*Exception\b", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Declares that faults whose text contains <paramref name="fragment"/> are expected (a test that
    /// provokes them on purpose); every other fault is <see cref="Unexpected"/>.
    /// </summary>
    public void Expect(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        lock (gate)
        {
            expected.Add(fragment);
        }
    }

    /// <summary>The faults in the log that no <see cref="Expect"/> covers.</summary>
    public IReadOnlyList<(LogLevel level, string message)> Unexpected
    {
        get
        {
            lock (gate)
            {
                return lines.Where(l => IsFault(l.level, l.message) && !expected.Any(e => l.message.Contains(e, StringComparison.Ordinal))).ToArray();
            }
        }
    }

    /// <summary>Throws, naming them, when the log holds faults that were not declared.</summary>
    public void ThrowIfUnexpected()
    {
        IReadOnlyList<(LogLevel level, string message)> bad = Unexpected;
        if (bad.Count > 0)
        {
            throw new UnexpectedLogException(bad);
        }
    }

    public IReadOnlyList<(LogLevel level, string message)> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, DateTime utc, string message)
    {
        lock (gate)
        {
            lines.Add((level, message));
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.level == level).Select(l => l.message);

    public bool Contains(LogLevel level, string message) => Lines.Any(l => l.level == level && l.message == message);

    public bool ContainsPart(LogLevel level, string part) => Lines.Any(l => l.level == level && l.message.Contains(part, StringComparison.Ordinal));

    public int Count(LogLevel level) => Lines.Count(l => l.level == level);

    public void Clear()
    {
        lock (gate)
        {
            lines.Clear();
        }
    }
}

/// <summary>The log held errors or exceptions that nothing declared as expected.</summary>
public sealed class UnexpectedLogException : Exception
{
    public UnexpectedLogException(IReadOnlyList<(LogLevel level, string message)> lines)
        : base(Describe(lines))
    {
        this.Lines = lines;
    }

    public IReadOnlyList<(LogLevel level, string message)> Lines { get; }

    private static string Describe(IReadOnlyList<(LogLevel level, string message)> lines)
    {
        var sb = new StringBuilder();
        sb.Append(lines.Count).Append(lines.Count == 1 ? " unexpected fault" : " unexpected faults")
            .Append(" in the log (declare one a test provokes on purpose with ExpectErrors):");
        foreach ((LogLevel level, string message) in lines.Take(8))
        {
            sb.AppendLine().Append(level).Append(": ").Append(message);
        }
        if (lines.Count > 8)
        {
            sb.AppendLine().Append("... and ").Append(lines.Count - 8).Append(" more");
        }
        return sb.ToString();
    }
}

/// <summary>Lines to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Held while a line is written, and while native output is being caught (<see cref="NativeOutput"/>).</summary>
    internal static readonly object Gate = new();

    public void Write(LogLevel level, DateTime utc, string message)
    {
        lock (Gate)
        {
            Console.Error.WriteLine(Log.Format(level, utc, message));
        }
    }
}

/// <summary>
/// Lines appended to a file that is kept to a bounded size: when it grows past the limit it is
/// renamed to a ".1" file (replacing the older one) and a new file begins.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string path;
    private readonly long maxBytes;
    private StreamWriter? writer;
    private readonly object gate = new();

    public FileLogSink(string path, long maxBytes = 1024 * 1024)
    {
        this.path = path;
        this.maxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Open();
    }

    public string FilePath => path;

    private void Open()
    {
        var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        writer = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Write(LogLevel level, DateTime utc, string message)
    {
        lock (gate)
        {
            if (writer == null)
            {
                return;
            }
            try
            {
                writer.WriteLine(Log.Format(level, utc, message));
                if (writer.BaseStream.Length > maxBytes)
                {
                    writer.Dispose();
                    string old = path + ".1";
                    File.Move(path, old, true);
                    Open();
                }
            }
            catch (IOException)
            {
                // A full disk must not take the game down; the line still went to the other sinks.
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}

/// <summary>
/// Where the log lines of one engine (or of a piece of work that captures its own) go: a set of sinks and
/// the least important level written. Each thread writes to its current route (<see cref="Log.Current"/>).
/// </summary>
public sealed class LogRoute
{
    private ILogSink[] sinks;
    private readonly object gate = new();

    public LogRoute(params ILogSink[] sinks) => this.sinks = sinks;

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public IReadOnlyList<ILogSink> Sinks => sinks;

    public void SetSinks(params ILogSink[] newSinks)
    {
        lock (gate)
        {
            sinks = newSinks;
        }
    }

    public void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = sinks.Append(sink).ToArray();
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = sinks.Where(s => s != sink).ToArray();
        }
    }

    /// <summary>Makes this the route of this thread and of the work it starts.</summary>
    public void MakeCurrent() => Log.SetCurrent(this);

    /// <summary>Leaves this thread without a route of its own (the process's is written) if this one was current.</summary>
    public void ReleaseCurrent() => Log.ReleaseCurrent(this);

    public void Write(LogLevel level, string message, bool echo = true)
    {
        if (level < MinimumLevel)
        {
            return;
        }
        DateTime now = DateTime.UtcNow;
        ILogSink[] s = sinks;
        for (int i = 0; i < s.Length; i++)
        {
            if (!echo && s[i] is ConsoleLogSink)
            {
                continue;
            }
            try
            {
                s[i].Write(level, now, message);
            }
            catch (Exception)
            {
                // A broken sink never stops the game.
            }
        }
    }
}

/// <summary>
/// Information, warning and error lines for diagnostics; the player never sees them. Lines go to the
/// current route of the thread: the running engine's (a headless host's capture), a capture begun with
/// <see cref="LogCapture.Begin"/>, else the process's own (the console, and the game's log file).
/// </summary>
public static class Log
{
    /// <summary>The process's route: what a thread without an engine or a capture writes to.</summary>
    public static LogRoute Process { get; } = new(new ConsoleLogSink());

    [ThreadStatic]
    private static LogRoute? threadRoute;

    private static readonly AsyncLocal<LogRoute?> flowingRoute = new();

    /// <summary>The route this thread writes to now.</summary>
    public static LogRoute Current => threadRoute ?? flowingRoute.Value ?? Process;

    internal static bool IsCurrent(LogRoute route) => threadRoute == route;

    internal static void SetCurrent(LogRoute? route)
    {
        threadRoute = route;
        if (flowingRoute.Value != route)
        {
            flowingRoute.Value = route;
        }
    }

    internal static void ReleaseCurrent(LogRoute route)
    {
        if (threadRoute == route)
        {
            threadRoute = null;
        }
        if (flowingRoute.Value == route)
        {
            flowingRoute.Value = null;
        }
    }

    /// <summary>Lines below this level are dropped (on the current route).</summary>
    public static LogLevel MinimumLevel
    {
        get => Current.MinimumLevel;
        set => Current.MinimumLevel = value;
    }

    /// <summary>Replaces the sinks of the current route.</summary>
    public static void SetSinks(params ILogSink[] newSinks) => Current.SetSinks(newSinks);

    public static void AddSink(ILogSink sink) => Current.AddSink(sink);

    public static void RemoveSink(ILogSink sink) => Current.RemoveSink(sink);

    public static void Info(string message) => Current.Write(LogLevel.Info, message);

    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);

    public static void Error(string message) => Current.Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => Current.Write(level, message);

    /// <summary>A line for the record only: written to the log file (and captures) but not echoed to the console.</summary>
    public static void Quiet(LogLevel level, string message) => Current.Write(level, message, echo: false);

    internal static string Format(LogLevel level, DateTime utc, string message)
    {
        string tag = level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        return utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + tag + " " + message;
    }
}
