/*
 * Starts the built game as a separate process and judges it by exit code, printed lines and what
 * it left on disk. Each test prepares a temporary folder, calls ProgramRun.Start, then reads the
 * result; where nothing may be written, a listing taken before the run is compared with one taken
 * after. An unusable display ends with exit code 3 and an unusable --data-dir with 2, while a
 * blocked compiled-code record or a read-only default data folder lets the game run on and exit
 * with 0.
 */
using Empina.Platform;
using Empina.Tests.Window;
using Xunit;

namespace Empina.Tests.App;

/// <summary>The real program started the wrong way: a display that is not there, a data folder it cannot use.</summary>
public sealed class ProgramFailureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and no case sees
    /// another's leftovers.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "empina-program-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Read and enter for everyone, write for no one (octal 555): a folder with this mode can be
    /// listed, but nothing can be created in it.
    /// </summary>
    private const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead |
        UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    public ProgramFailureTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Entries cannot be deleted from a folder without write permission, so the owner's rights
        // are given back to every folder, the top one included, before the delete.
        foreach (string d in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories).Append(dir))
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        // A folder that is still in use stays behind in the temp directory rather than failing a
        // test that has passed.
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Dropping empty entries removes the piece after the final newline, so one printed line counts
    /// as exactly one.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// A null removes the variable from the child's environment, so the result does not depend on
    /// the display of the machine running the tests. The rows are an X display that does not open,
    /// a Wayland display only, and neither.
    /// </summary>
    [X11Theory]
    [InlineData(":9999", null, "empina: cannot open the X display ':9999'")]
    [InlineData(null, "wayland-99", "empina: the window needs an X display and DISPLAY is not set")]
    [InlineData(null, null, "empina: no display found")]
    public void Without_a_display_that_opens_the_program_says_so_in_one_line_and_exits_3(string? display, string? wayland, string expected)
    {
        string data = Path.Combine(dir, "data");
        ProgramRun run = ProgramRun.Start(ProgramRun.Game, new[] { "--frames", "5", "--data-dir", data },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        // Uses True with a message instead of Equal so that a failure shows what the program
        // printed.
        Assert.True(run.ExitCode == 3, $"exit {run.ExitCode}: {run.Errors}");
        string line = Assert.Single(Lines(run.Errors));
        Assert.StartsWith(expected, line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data), "nothing is written before the display is known");
    }

    /// <summary>
    /// Two of the folders exist but cannot serve; the two ending in "inside" do not exist, and the
    /// fault lies with their parent. The message has to tell these apart.
    /// </summary>
    [UnixTheory]
    [InlineData("a file", "it is a file, not a folder")]
    [InlineData("a file/inside", "is a file, not a folder")]
    [InlineData("read-only", "the folder cannot be written")]
    [InlineData("read-only/inside", "cannot be written, so the folder cannot be made in it")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_data_folder_that_cannot_serve_is_refused_like_any_bad_option(string folder, string why)
    {
        File.WriteAllText(Path.Combine(dir, "a file"), "not a folder");
        Directory.CreateDirectory(Path.Combine(dir, "read-only"));
        File.SetUnixFileMode(Path.Combine(dir, "read-only"), ReadOnly);
        // Taken after the fixtures are in place, so any later difference is the program's doing.
        string[] before = ProgramRun.Listing(dir);
        string data = Path.Combine(dir, folder);

        // Without obeyPermissions a test run as root could write into the read-only folder, and
        // those rows would not be refused.
        ProgramRun run = ProgramRun.Start(ProgramRun.Game, new[] { "--headless", "--frames", "5", "--data-dir", data }, obeyPermissions: true);

        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}: {run.Errors}");
        string[] lines = Lines(run.Errors);
        Assert.StartsWith($"empina: bad value '{data}' for --data-dir: ", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(why, lines[0], StringComparison.Ordinal);
        Assert.Equal("usage: empina [options]", lines[1]);
        Assert.Equal("", run.Output);
        // The listing holds paths, file sizes and write times, so even rewriting a file with the
        // same content would show.
        Assert.Equal(before, ProgramRun.Listing(dir));
    }

    /// <summary>
    /// Three runs: a clean one that must create the record, one that finds it damaged, and one
    /// whose "jit-profile" folder name is taken by a file.
    /// </summary>
    [Fact]
    public void The_record_of_compiled_code_is_kept_and_a_file_in_its_way_only_costs_a_warning()
    {
        string data = Path.Combine(dir, "data");
        ProgramRun run = ProgramRun.Start(ProgramRun.Game, new[] { "--headless", "--data-dir", data, "--scene", "0", "--frames", "30" });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        var record = new FileInfo(Path.Combine(data, "jit-profile", "empina.jitprofile"));
        Assert.True(record.Exists && record.Length > 0, "the run left no record of what it compiled");

        // A damaged record is the runtime's to ignore; a file where the folder goes is the game's to step round.
        File.WriteAllBytes(record.FullName, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        string blocked = Path.Combine(dir, "blocked");
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "jit-profile"), "not a folder");
        // The blocked folder must come last, because the warning check after the loop reads the
        // run left by the final pass.
        foreach (string folder in new[] { data, blocked })
        {
            run = ProgramRun.Start(ProgramRun.Game, new[] { "--headless", "--data-dir", folder, "--scene", "0", "--frames", "30" });
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode} with {folder}: {run.Errors}");
            Assert.DoesNotContain(Lines(run.Errors), l => l.Contains(" ERROR ", StringComparison.Ordinal));
        }
        Assert.Contains(Lines(run.Errors), l => l.Contains(" WARN ", StringComparison.Ordinal) && l.Contains("compiled-code record", StringComparison.Ordinal));
        // The damaged file was exactly 8 bytes, so a larger one shows that the second run wrote a
        // new record over it.
        Assert.True(new FileInfo(record.FullName).Length > 8, "the damaged record was not made again");
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_data_folder_is_read_and_the_game_runs_on_without_writing_it()
    {
        // The default data folder of a user whose folder cannot be written, holding a saved game.
        string data = Path.Combine(dir, "share", "empina");
        // Lies at share/empina because the run below gets no --data-dir and is pointed at share
        // through XDG_DATA_HOME.
        Directory.CreateDirectory(data);
        SettingsStore saved = SettingsStore.Open(data);
        saved.SetFloat("Money", 1234.5f);
        saved.SetString("PlayerGarage", "0,3");
        // The save must be on disk before the folder turns read-only on the next line.
        Assert.True(saved.Flush());
        File.SetUnixFileMode(data, ReadOnly);
        string[] before = ProgramRun.Listing(Path.Combine(dir, "share"));

        // Unlike a --data-dir the user names, which is refused with exit code 2, the default
        // folder may be unwritable and the game still plays.
        ProgramRun run = ProgramRun.Start(ProgramRun.Game, new[] { "--headless", "--scene", "0", "--frames", "30" },
            new Dictionary<string, string?>
            {
                ["HOME"] = dir,
                ["XDG_DATA_HOME"] = Path.Combine(dir, "share"),
                ["XDG_STATE_HOME"] = Path.Combine(dir, "state"),
            },
            obeyPermissions: true);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // Exactly one line at ERROR level: the player is told once, while lines of other levels
        // are allowed.
        string error = Assert.Single(Lines(run.Errors), l => l.Contains(" ERROR ", StringComparison.Ordinal));
        Assert.Contains($"The data folder '{data}' cannot be written", error, StringComparison.Ordinal);
        Assert.Contains("progress made in this run will not be saved", error, StringComparison.Ordinal);
        Assert.Equal(before, ProgramRun.Listing(Path.Combine(dir, "share")));
        // With the data folder closed to writing, the log is found under XDG_STATE_HOME instead.
        string log = File.ReadAllText(Path.Combine(dir, "state", "empina", "empina.log"));
        Assert.Contains("The player was told that progress will not be saved", log, StringComparison.Ordinal);
    }

    [WindowFact]
    public void What_the_sound_library_prints_goes_to_the_log_file_not_the_terminal()
    {
        string data = Path.Combine(dir, "data");
        // No --headless here, so the run opens a real window and tries for a sound device.
        ProgramRun run = ProgramRun.Start(ProgramRun.Game, new[] { "--frames", "3", "--size", "320x240", "--windowed", "--data-dir", data });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        // Only the game's own log lines reach the terminal.
        Assert.All(Lines(run.Errors + run.Output), l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (INFO |WARN |ERROR) ", l));
        string log = File.ReadAllText(Path.Combine(data, "logs", "empina.log"));
        // The outcome depends on the machine. Without a sound device, the library's own words must
        // appear in the log as INFO lines; with one, the log must say that it was opened.
        if (log.Contains("No sound device could be opened", StringComparison.Ordinal))
        {
            Assert.Contains(" INFO  Sound library: ", log, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains("Sound device opened.", log, StringComparison.Ordinal);
        }
    }
}
