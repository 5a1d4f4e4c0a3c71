/*
 * Checks that stored settings survive reopening, damaged files, an unwritable folder and a writer
 * killed in mid-run. xUnit creates a new instance for each test, so the constructor and Dispose
 * give each one its own folder and a captured log. Tests usually write through one store, flush,
 * and open a second store on the same folder, because only the second shows what reached the disk.
 */
using System.Diagnostics;
using System.Text.Json;
using Empina.Platform;
using Xunit;

namespace Empina.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "empina-settings-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture log = new();

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(dir);
        Log.SetSinks(log);
    }

    public void Dispose()
    {
        Log.SetSinks(new ConsoleLogSink());
        // A file that is still held open must not turn a passed test into a failed one, so a
        // failed clean-up is ignored.
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private string MainFile => Path.Combine(dir, SettingsStore.FileName);

    [Fact]
    public void Values_survive_a_reopen_and_the_wrong_type_answers_the_default()
    {
        SettingsStore s = SettingsStore.Open(dir);
        s.SetFloat("Money", 620.5f);
        s.SetInt("MotoChosen", 5);
        s.SetString("PlayerGarage", "0,5");
        // JSON has no number for NaN, so this value needs its own form in the file. It is checked
        // with IsNaN because NaN does not equal itself.
        s.SetFloat("Odd", float.NaN);
        Assert.True(s.Flush());
        SettingsStore again = SettingsStore.Open(dir);
        Assert.Equal(620.5f, again.GetFloat("Money"));
        Assert.Equal(5, again.GetInt("MotoChosen"));
        Assert.Equal("0,5", again.GetString("PlayerGarage"));
        Assert.True(float.IsNaN(again.GetFloat("Odd")));
        // The key exists but holds a float, so reading it as an int gives the default passed in
        // instead of a converted 620.
        Assert.Equal(7, again.GetInt("Money", 7));
        Assert.Equal("none", again.GetString("MotoChosen", "none"));
        Assert.Equal(-1f, again.GetFloat("Missing", -1f));
        Assert.True(again.HasKey("Money"));
        again.DeleteKey("Money");
        // The deletion reaches the file only through this flush, and the new store below would
        // still find the key without it.
        again.Flush();
        Assert.False(SettingsStore.Open(dir).HasKey("Money"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":\"empina-settings\",\"entries\":{\"Money\":{\"float\":\"lots\"}}}")]
    [InlineData("\u0000\u0000\u0000\u0000")]
    public void A_damaged_file_is_moved_aside_and_the_backup_answers(string damage)
    {
        SettingsStore s = SettingsStore.Open(dir);
        s.SetInt("MotoChosen", 3);
        s.Flush();
        // The second flush turns the file holding 3 into the backup and writes 4 to the main file.
        // Once the main file is damaged, 3 is therefore the expected answer.
        s.SetInt("MotoChosen", 4);
        s.Flush();
        Assert.True(File.Exists(MainFile + ".bak"));
        File.WriteAllText(MainFile, damage);

        SettingsStore reopened = SettingsStore.Open(dir);
        Assert.Equal(3, reopened.GetInt("MotoChosen", -1));
        string[] aside = Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        // The damaged text is moved aside unchanged, so it can still be examined or recovered by
        // hand.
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
        // Both unreadable files are kept under new names, which leaves the main name free for the
        // write that follows.
        Assert.Equal(2, Directory.GetFiles(dir, "*.corrupt-*").Length);
        s.SetInt("MotoChosen", 9);
        Assert.True(s.Flush());
        Assert.Equal(9, SettingsStore.Open(dir).GetInt("MotoChosen"));
    }

    [Fact]
    public void An_unwritable_folder_falls_back_to_a_temporary_one()
    {
        // A plain file stands where the parent folder should be, so the data folder cannot be
        // created on any platform.
        string blocker = Path.Combine(dir, "file-not-folder");
        File.WriteAllText(blocker, "x");
        SettingsStore s = SettingsStore.Open(Path.Combine(blocker, "data"));
        Assert.NotNull(s.path);
        Assert.StartsWith(Path.GetTempPath(), s.path!);
        Assert.True(log.ContainsPart(LogLevel.Error, "cannot be written"));
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_a_whole_file()
    {
        // The writer is a separate program that must lie in the test output folder, since killing
        // a process from inside would end the test run too.
        string writer = Path.Combine(AppContext.BaseDirectory, "empina-settings-writer.dll");
        Assert.True(File.Exists(writer), writer);
        for (int round = 0; round < 6; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(dir);
            using Process p = Process.Start(psi)!;
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            // The wait grows from 60 to 245 ms over the six rounds, so the kill lands at different
            // points of the writer's work. It starts only after "ready", which keeps start-up time
            // out of it.
            Thread.Sleep(60 + round * 37);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();

            log.Clear();
            SettingsStore s = SettingsStore.Open(dir);
            Assert.Empty(log.Messages(LogLevel.Error));
            int counter = s.GetInt("counter", -1);
            Assert.True(counter > 0, $"round {round}: no complete write survived");
            // The three values belong to one write: counter 8 goes with money 4 and an echo
            // starting "8x". A file mixed from two writes would break the match.
            Assert.Equal(counter * 0.5f, s.GetFloat("money"));
            Assert.StartsWith(counter.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x", s.GetString("echo"));
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(MainFile));
            Assert.Equal("empina-settings", doc.RootElement.GetProperty("format").GetString());
        }
    }
}
