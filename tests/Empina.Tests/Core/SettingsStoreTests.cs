/*
 * Runs the settings store against real files in a temporary folder and checks what it answers
 * after reopening, damage, blocked paths, failed saves and killed writers. Tests mostly start with
 * SaveOlderThenNewer, which leaves different values in the file and in its backup, so the number
 * read back shows which of the two answered. Damage then turns a named kind of fault into the
 * bytes that replace the good file. A second store opened on the same folder stands for the next
 * start of the program. The log capture is shared with the helpers and has to be cleared before a
 * step whose errors are counted.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Empina.Platform;
using Empina.SettingsWriter;
using Empina.Tests.App;
using Xunit;

namespace Empina.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the GUID gives every one of
    /// them its own folder and leftovers cannot leak between them.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "empina-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is in place before a test
    /// opens its first store.
    /// </summary>
    private readonly LogCapture log = LogCapture.Begin();

    public SettingsStoreTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// A folder that cannot be deleted because of an IOException does not fail a test that passed.
    /// Other exceptions, such as UnauthorizedAccessException, still come out, which is why a test
    /// that takes away write permission has to give it back.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Built from the store's own constant, so the tests follow a renamed file; the backup is
    /// looked for at this path plus ".bak".
    /// </summary>
    private string MainFile => Path.Combine(dir, SettingsStore.FileName);

    [Fact]
    public void Values_survive_a_reopen_and_the_wrong_type_answers_the_default()
    {
        SettingsStore s = SettingsStore.Open(dir);
        s.SetFloat("Money", 620.5f);
        s.SetInt("MotoChosen", 5);
        s.SetString("PlayerGarage", "0,5");
        // JSON has no number for NaN, so this value takes a path through saving and loading that
        // an ordinary float does not.
        s.SetFloat("Odd", float.NaN);
        Assert.True(s.Flush());
        // A second store on the folder has none of the first one's memory, so its answers must
        // come from disk.
        SettingsStore again = SettingsStore.Open(dir);
        Assert.Equal(620.5f, again.GetFloat("Money"));
        Assert.Equal(5, again.GetInt("MotoChosen"));
        Assert.Equal("0,5", again.GetString("PlayerGarage"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        // The stored type counts as well as the key: Money was saved as a float, so asking for an
        // int gives the default 7, not 620 or 621.
        Assert.Equal(7, again.GetInt("Money", 7));
        Assert.Equal("none", again.GetString("MotoChosen", "none"));
        Assert.Equal(-1f, again.GetFloat("Missing", -1f));
        Assert.True(again.HasKey("Money"));
        // The removal has to be flushed too; a third store then shows that it reached the file.
        again.DeleteKey("Money");
        again.Flush();
        Assert.False(SettingsStore.Open(dir).HasKey("Money"));
    }

    /// <summary>
    /// The fourth row is well-formed JSON with the right format name, but its one entry holds a
    /// word for a float. MotoChosen is absent from it and is still expected from the backup.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":\"empina-settings\",\"entries\":{\"Money\":{\"float\":\"lots\"}}}")]
    [InlineData("\u0000\u0000\u0000\u0000")]
    public void A_damaged_file_is_moved_aside_and_the_backup_answers(string damage)
    {
        // The first flush puts 3 in the file and the second leaves that in the backup while the
        // file gets 4. Reading 3 later therefore means the backup answered; 4 would be the lost
        // file and -1 the default.
        SettingsStore s = SettingsStore.Open(dir);
        s.SetInt("MotoChosen", 3);
        s.Flush();
        s.SetInt("MotoChosen", 4);
        s.Flush();
        Assert.True(File.Exists(MainFile + ".bak"));
        File.WriteAllText(MainFile, damage);

        SettingsStore reopened = SettingsStore.Open(dir);
        Assert.Equal(3, reopened.GetInt("MotoChosen", -1));
        string[] aside = Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(damage, File.ReadAllText(aside[0]));
        Assert.True(log.ContainsPart(LogLevel.Error, "is damaged"));
    }

    [Fact]
    public void Without_a_usable_backup_the_defaults_answer_and_nothing_is_lost()
    {
        File.WriteAllText(MainFile, "garbage");
        File.WriteAllText(MainFile + ".bak", "more garbage");
        SettingsStore s = SettingsStore.Open(dir);
        Assert.Equal(0, s.GetInt("MotoChosen"));
        // The file and the backup are both unreadable here, so two copies are set aside, yet a
        // single error is logged for the pair.
        Assert.Equal(2, Directory.GetFiles(dir, "*.corrupt-*").Length);
        Assert.Single(log.Messages(LogLevel.Error));
        // Losing both files must not block saving: a new value is written and read back by another
        // store.
        s.SetInt("MotoChosen", 9);
        Assert.True(s.Flush());
        Assert.Equal(9, SettingsStore.Open(dir).GetInt("MotoChosen"));
    }

    // ---------------------------------------------------------------- a table of damage

    /// <summary>Two saves: the backup holds the older values, the file the newer.</summary>
    private byte[] SaveOlderThenNewer()
    {
        SettingsStore s = SettingsStore.Open(dir);
        // These values must stay equal to Older, and the second set below equal to Newer, because
        // the damage table compares against those dictionaries.
        s.SetFloat("Money", 10.5f);
        s.SetInt("MotoChosen", 3);
        s.SetString("PlayerGarage", "0");
        Assert.True(s.Flush());
        // Changing all three values before the second flush makes every key tell the backup (10.5,
        // 3, "0") from the file (20.5, 4, "0,4").
        s.SetFloat("Money", 20.5f);
        s.SetInt("MotoChosen", 4);
        s.SetString("PlayerGarage", "0,4");
        Assert.True(s.Flush());
        // Cleared so that callers count just the errors of what they do next.
        log.Clear();
        return File.ReadAllBytes(MainFile);
    }

    /// <summary>
    /// The values are boxed and later unboxed with exact casts, so 10.5f must stay a float and 3 an
    /// int; a double here would throw InvalidCastException in AssertAnswers.
    /// </summary>
    private static readonly Dictionary<string, object> Older = new() { ["Money"] = 10.5f, ["MotoChosen"] = 3, ["PlayerGarage"] = "0" };
    private static readonly Dictionary<string, object> Newer = new() { ["Money"] = 20.5f, ["MotoChosen"] = 4, ["PlayerGarage"] = "0,4" };

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static string Text(byte[] b) => Encoding.UTF8.GetString(b);

    /// <summary>The file with one entry's value object replaced by other JSON text.</summary>
    private static byte[] WithEntry(byte[] file, string key, string json) =>
        Utf8(Regex.Replace(Text(file), "\"" + key + "\": \\{[^}]*\\}", "\"" + key + "\": " + json));

    /// <summary>The file with the first occurrence of a piece of text replaced by raw bytes.</summary>
    private static byte[] WithBytes(byte[] file, string text, byte[] replacement)
    {
        // Works on bytes because a lone 0xFF cannot pass through a string: encoding would replace
        // it with valid UTF-8 and the damage would be gone.
        byte[] find = Utf8(text);
        int at = file.AsSpan().IndexOf(find);
        // If the text is not in the file, the test stops here and names it, instead of failing on
        // a negative range below.
        Assert.True(at >= 0, text);
        return file[..at].Concat(replacement).Concat(file[(at + find.Length)..]).ToArray();
    }

    /// <summary>
    /// The edits rely on the layout the store writes: WithEntry looks for one space after the key's
    /// colon and, through [^}]*, for a value object with no nested braces. "int is a string" gives
    /// "MotoChosen": {"int": "4"}, for example. In "bad byte in a key", 0xC3 opens a two-byte
    /// sequence but is followed by 'C', which is invalid UTF-8. Just the chosen arm runs, so the
    /// huge string is built for "too large" alone, and an unknown kind throws.
    /// </summary>
    private static byte[] Damage(string kind, byte[] file) => kind switch
    {
        "empty" => Array.Empty<byte>(),
        "not JSON" => Utf8("{ not json"),
        "an array" => Utf8("[1,2,3]"),
        "NUL bytes" => new byte[4],
        "torn in half" => file[..(file.Length / 2)],
        "another format" => Utf8(Text(file).Replace("empina-settings", "other-settings", StringComparison.Ordinal)),
        "UTF-16" => Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(Text(file))).ToArray(),
        "a bad byte outside any text" => WithBytes(file, "\"entries\"", new byte[] { 0xFF }),
        "too large" => WithEntry(file, "PlayerGarage", "{\"string\": \"" + new string('9', (int)SettingsStore.MaxFileBytes) + "\"}"),
        "int is a string" => WithEntry(file, "MotoChosen", "{\"int\": \"4\"}"),
        "int is true" => WithEntry(file, "MotoChosen", "{\"int\": true}"),
        "int is null" => WithEntry(file, "MotoChosen", "{\"int\": null}"),
        "int is an object" => WithEntry(file, "MotoChosen", "{\"int\": {\"int\": 4}}"),
        "int is a fraction" => WithEntry(file, "MotoChosen", "{\"int\": 4.5}"),
        "int out of range" => WithEntry(file, "MotoChosen", "{\"int\": 1e12}"),
        "entry is a bare number" => WithEntry(file, "MotoChosen", "4"),
        "entry has no value" => WithEntry(file, "MotoChosen", "{}"),
        "float is a word" => WithEntry(file, "Money", "{\"float\": \"lots\"}"),
        "string is a number" => WithEntry(file, "PlayerGarage", "{\"string\": 4}"),
        "bad byte in a value" => WithBytes(file, "0,4", new byte[] { (byte)'0', 0xFF, (byte)'4' }),
        "bad byte in a key" => WithBytes(file, "MotoChosen", Utf8("Moto").Concat(new byte[] { 0xC3 }).Concat(Utf8("Chosen")).ToArray()),
        "byte-order mark" => Encoding.UTF8.GetPreamble().Concat(file).ToArray(),
        "trailing comma" => Utf8(Regex.Replace(Text(file), "\\}\\s*\\}\\s*\\}\\s*$", "},\n  },\n}")),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    // Nothing of the file can be read: moved aside, the backup answers.
    [InlineData("empty", null)]
    [InlineData("not JSON", null)]
    [InlineData("an array", null)]
    [InlineData("NUL bytes", null)]
    [InlineData("torn in half", null)]
    [InlineData("another format", null)]
    [InlineData("UTF-16", null)]
    [InlineData("a bad byte outside any text", null)]
    [InlineData("too large", null)]
    // One entry is damaged: the others are kept, the backup answers for it, a copy is kept aside.
    [InlineData("int is a string", "MotoChosen")]
    [InlineData("int is true", "MotoChosen")]
    [InlineData("int is null", "MotoChosen")]
    [InlineData("int is an object", "MotoChosen")]
    [InlineData("int is a fraction", "MotoChosen")]
    [InlineData("int out of range", "MotoChosen")]
    [InlineData("entry is a bare number", "MotoChosen")]
    [InlineData("entry has no value", "MotoChosen")]
    [InlineData("float is a word", "Money")]
    [InlineData("string is a number", "PlayerGarage")]
    [InlineData("bad byte in a value", "PlayerGarage")]
    [InlineData("bad byte in a key", "MotoChosen")]
    // Harmless: the file answers as it is.
    [InlineData("byte-order mark", "")]
    [InlineData("trailing comma", "")]
    public void Damage_is_moved_aside_the_backup_answers_for_it_and_one_error_is_logged(string kind, string? damagedKey)
    {
        // The call inside the condition makes both saves, so it has to run before the backup is
        // read on the same line.
        byte[] backupBefore = SaveOlderThenNewer().Length > 0 ? File.ReadAllBytes(MainFile + ".bak") : Array.Empty<byte>();
        byte[] damaged = Damage(kind, File.ReadAllBytes(MainFile));
        File.WriteAllBytes(MainFile, damaged);

        SettingsStore s = SettingsStore.Open(dir);
        // With one damaged key the expected set is mixed. For "Money" it is 10.5 from the backup,
        // with 4 and "0,4" still from the file.
        Dictionary<string, object> expected = damagedKey switch
        {
            null => Older,
            "" => Newer,
            _ => Newer.ToDictionary(kv => kv.Key, kv => kv.Key == damagedKey ? Older[kv.Key] : kv.Value),
        };
        // The defaults -1 and "none" occur in neither set, so a store that fell back to its
        // defaults cannot pass for one that read a value.
        void AssertAnswers(SettingsStore store)
        {
            Assert.Equal((float)expected["Money"], store.GetFloat("Money", -1f));
            Assert.Equal((int)expected["MotoChosen"], store.GetInt("MotoChosen", -1));
            Assert.Equal((string)expected["PlayerGarage"], store.GetString("PlayerGarage", "none"));
        }
        AssertAnswers(s);
        string[] aside = Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*");
        if (damagedKey == "")
        {
            // Harmless oddities must leave no trace at all. The test ends here because the checks
            // below need an error and a copy set aside.
            Assert.Empty(log.Messages(LogLevel.Error));
            Assert.Empty(aside);
            return;
        }
        string error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("is damaged", error, StringComparison.Ordinal);
        // With a broken byte inside the key, the name no longer reads as MotoChosen, so the error
        // is not required to quote it.
        if (damagedKey != null && kind != "bad byte in a key")
        {
            Assert.Contains("'" + damagedKey + "'", error, StringComparison.Ordinal);
        }
        // What the file held is kept aside, byte for byte, and the backup is left alone.
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(aside)));
        Assert.Equal(backupBefore, File.ReadAllBytes(MainFile + ".bak"));
        // The file was rewritten whole: the next start is quiet and answers the same.
        log.Clear();
        AssertAnswers(SettingsStore.Open(dir));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(SettingsStore.FileName)]
    [InlineData(SettingsStore.FileName + ".bak")]
    public void A_folder_in_place_of_the_file_or_its_backup_is_moved_aside_and_saving_goes_on(string blocked)
    {
        SaveOlderThenNewer();
        string target = Path.Combine(dir, blocked);
        File.Delete(target);
        // The subfolder makes the blocking folder non-empty, so a plain Directory.Delete could not
        // clear the way.
        Directory.CreateDirectory(Path.Combine(target, "inside"));

        SettingsStore s = SettingsStore.Open(dir);
        string error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("folder", error, StringComparison.Ordinal);
        Assert.Single(Directory.GetDirectories(dir, blocked + ".corrupt-*"));
        // With the file gone the backup answers; with the backup gone the file does.
        Assert.Equal(blocked == SettingsStore.FileName ? 3 : 4, s.GetInt("MotoChosen"));
        // Two saves with different values, so that writing the file and refreshing the backup must
        // both work again before their existence is checked.
        s.SetInt("MotoChosen", 8);
        Assert.True(s.Flush());
        s.SetInt("MotoChosen", 9);
        Assert.True(s.Flush());
        Assert.Null(s.SaveProblem);
        Assert.True(File.Exists(MainFile) && File.Exists(MainFile + ".bak"));
        Assert.Equal(9, SettingsStore.Open(dir).GetInt("MotoChosen"));
    }

    [Fact]
    public void A_file_far_over_the_limit_is_set_aside_without_being_read()
    {
        SaveOlderThenNewer();
        // FileMode.Create empties the file and SetLength then gives it its size without the test
        // writing 256 MB of content.
        using (var fs = new FileStream(MainFile, FileMode.Create))
        {
            fs.SetLength(256L * 1024 * 1024);
        }
        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it. Reading the file whole would allocate about 256 MB, far over the 4 MB allowed below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SettingsStore s = SettingsStore.Open(dir);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 4 * 1024 * 1024, $"{allocated} bytes allocated to open a 256 MB file");
        Assert.Equal(3, s.GetInt("MotoChosen"));
        Assert.Contains("more than", Assert.Single(log.Messages(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void Values_too_large_for_a_file_are_not_saved_and_saving_resumes_without_them()
    {
        SaveOlderThenNewer();
        byte[] kept = File.ReadAllBytes(MainFile);
        SettingsStore s = SettingsStore.Open(dir);
        // The string by itself has as many characters as a file may have bytes, so the JSON around
        // it pushes the total over the limit.
        s.SetString("Huge", new string('x', (int)SettingsStore.MaxFileBytes));
        Assert.False(s.Flush());
        // The second failed flush must not log again: the next line expects one error for two
        // failures.
        Assert.False(s.Flush());
        Assert.Single(log.Messages(LogLevel.Error));
        Assert.NotNull(s.SaveProblem);
        Assert.Equal(kept, File.ReadAllBytes(MainFile));
        // Removing the oversized value is enough to recover; the same store then saves again and
        // its SaveProblem goes back to null.
        s.DeleteKey("Huge");
        s.SetInt("MotoChosen", 6);
        Assert.True(s.Flush());
        Assert.Null(s.SaveProblem);
        Assert.Equal(6, SettingsStore.Open(dir).GetInt("MotoChosen"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_keeps_the_values_in_memory_for_the_run_and_says_so()
    {
        // A folder cannot be made beneath a plain file, so this path fails on any system without
        // touching permissions.
        string blocker = Path.Combine(dir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        // Taken after the blocking file is written, so that it is in both listings and any other
        // difference is the store's doing.
        string[] before = ProgramRun.Listing(dir);
        SettingsStore s = SettingsStore.Open(Path.Combine(blocker, "data"));
        Assert.Contains("will not be saved", Assert.Single(log.Messages(LogLevel.Error)), StringComparison.Ordinal);
        Assert.NotNull(s.SaveProblem);
        s.SetInt("MotoChosen", 5);
        Assert.False(s.Flush());
        Assert.Equal(5, s.GetInt("MotoChosen"));
        // No folder shared between runs stands in for it: nothing is written anywhere.
        Assert.True(s.Path == null || s.Path.StartsWith(blocker, StringComparison.Ordinal), s.Path);
        Assert.Equal(before, ProgramRun.Listing(dir));
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_read_only_folder_is_read_and_never_written()
    {
        SaveOlderThenNewer();
        string[] before = ProgramRun.Listing(dir);
        ProgramRun run;
        // On a folder, read and execute allow listing and opening what is inside, while creating,
        // renaming or deleting entries needs the write bit, which nobody has here.
        File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        try
        {
            // The store is opened in another process and judged by what that prints. File modes do
            // not hold back a superuser on Unix, which is where obeyPermissions matters.
            run = ProgramRun.Start(ProgramRun.SettingsWriter, new[] { "--show", dir }, obeyPermissions: true);
        }
        finally
        {
            // Restored even when the start throws, because Dispose needs write permission to
            // delete the files in the folder.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.True(run.ExitCode == 0, run.Errors);
        string[] lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("Money=20.5", lines);
        Assert.Contains("MotoChosen=4", lines);
        Assert.Contains("PlayerGarage=0,4", lines);
        Assert.Contains(lines, l => l.StartsWith("saveProblem=the data folder", StringComparison.Ordinal));
        Assert.Contains("flush=false", lines);
        Assert.Equal(1, run.Errors.Split('\n').Count(l => l.Contains("ERROR", StringComparison.Ordinal)));
        Assert.Equal(before, ProgramRun.Listing(dir));
    }

    [Fact]
    public void Killed_50_times_while_saving_the_store_loses_nothing_and_always_keeps_a_backup()
    {
        KillTest.Result r = KillTest.Run(ProgramRun.SettingsWriter, dir, kills: 50, seed: 5);
        Assert.True(r.Passed, r.ToJson());
        Assert.Equal(50, r.Kills);
        // More than 100 saves over 50 kills is over two per kill on average, which shows the
        // writer was really saving when it was stopped.
        Assert.True(r.SavesReported > 100, r.ToJson());
    }

    [Fact]
    public void The_game_killed_mid_ride_keeps_every_gift_and_every_paid_day()
    {
        // Delivery days and event days played on the host, killed at random moments: only the day in
        // progress may be lost, never a gift delivered or a day's money once the game counted it.
        KillTest.Result r = KillTest.RunPlay(ProgramRun.SettingsWriter, dir, kills: 8, seed: 3);
        Assert.True(r.Passed, r.ToJson());
        Assert.Equal(8, r.Kills);
        // The rides really moved the progress: gifts and days' money were counted between the kills.
        Assert.True(r.SavesReported > 20, r.ToJson());
        // Opened in this process after the last kill. Missing keys would answer zero, so both
        // values being above zero means progress reached the disk.
        SettingsStore kept = SettingsStore.Open(dir);
        Assert.True(kept.GetInt("XmasDeliveries") > 0 && kept.GetFloat("Money") > 0f, r.ToJson());
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_a_whole_file()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "empina-settings-writer.dll");
        Assert.True(File.Exists(writer), writer);
        // The rounds share one folder, so each writer starts from whatever the previous kill left
        // behind.
        for (int round = 0; round < 6; round++)
        {
            // Redirected output needs UseShellExecute to be false; the pipe carries the writer's
            // "ready" line.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(dir);
            using Process p = Process.Start(psi)!;
            // Waiting for this line keeps the runtime's start-up time out of the delay that
            // follows.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            // The delays are 60, 97, 134, 171, 208 and 245 ms, so the kill lands at a different
            // moment in each round.
            Thread.Sleep(60 + round * 37);
            p.Kill(entireProcessTree: true);
            // The kill is just a request; waiting makes sure the writer has ended before its files
            // are opened.
            p.WaitForExit();

            log.Clear();
            SettingsStore s = SettingsStore.Open(dir);
            Assert.Empty(log.Messages(LogLevel.Error));
            // Money and echo are derived from the counter: with 8, money must be 4 and echo must
            // begin with "8x". A file mixing two saves would break that relation, and -1 would
            // mean no counter was found.
            int counter = s.GetInt("counter", -1);
            Assert.True(counter > 0, $"round {round}: no complete write survived");
            Assert.Equal(counter * 0.5f, s.GetFloat("money"));
            Assert.StartsWith(counter.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x", s.GetString("echo"));
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(MainFile));
            Assert.Equal("empina-settings", doc.RootElement.GetProperty("format").GetString());
        }
    }
}
