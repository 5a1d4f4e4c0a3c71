/*
 * Pins down the command line as a user meets it: which options are accepted, the exact wording of
 * each refusal, and the exit code. Most cases call CommandLine.Parse directly, which returns
 * either options or an error text. One test runs Program.Main inside the test process with the
 * error stream captured, to see that a refusal leaves the disk alone. The last walks the option
 * table and compares it with the usage text.
 */
using Empina.App;
using Xunit;

namespace Empina.Tests.App;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// one test replaces Console.Error, which the whole process shares.
/// </summary>
[Collection("Process")]
public class CommandLineTests
{
    /// <summary>
    /// A null expectation means the arguments are accepted. The rows cover both spellings of a
    /// value ("--scene 1" and "--scene=2"), values that begin with a dash (seed -7 is good, bike -1
    /// is refused by range, not taken for an option), and options that are good alone but clash
    /// together. The replay clash is reported whether --seed comes before or --mode after it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--scene", "1" }, null)]
    [InlineData(new[] { "--scene=2", "--mode", "event" }, null)]
    [InlineData(new[] { "--mode", "free", "--bike", "3", "--seed", "-7" }, null)]
    [InlineData(new[] { "--size", "1280x720", "--windowed", "--frames", "30" }, null)]
    [InlineData(new[] { "--lang", "pt", "--culture", "pt-BR", "--device", "weak" }, null)]
    [InlineData(new[] { "--headless", "--log-level", "error", "--screenshot", "out/shot.png" }, null)]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--scene", "3" }, "bad value '3' for --scene: expected 0, 1 or 2")]
    [InlineData(new[] { "--scene" }, "option --scene needs a value <0|1|2>")]
    [InlineData(new[] { "--mode", "race" }, "bad value 'race' for --mode: expected delivery, free or event")]
    [InlineData(new[] { "--scene", "2", "--mode", "free" }, "--mode free does not play in scene 2")]
    [InlineData(new[] { "--bike", "-1" }, "bad value '-1' for --bike: expected a variant id (0, 1, 2, ...)")]
    [InlineData(new[] { "--size", "1280" }, "bad value '1280' for --size: expected WIDTHxHEIGHT between 160x120 and 16384x16384")]
    [InlineData(new[] { "--size", "10x10" }, "bad value '10x10' for --size: expected WIDTHxHEIGHT between 160x120 and 16384x16384")]
    [InlineData(new[] { "--culture", "xx-NOPE" }, "bad value 'xx-NOPE' for --culture: expected a culture name such as en-US or pt-BR")]
    [InlineData(new[] { "--device", "fast" }, "bad value 'fast' for --device: expected high, medium or weak")]
    [InlineData(new[] { "--frames", "0" }, "bad value '0' for --frames: expected a positive whole number")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "bad value 'shot.jpg' for --screenshot: expected a file name ending in .png")]
    [InlineData(new[] { "--log-level", "debug" }, "bad value 'debug' for --log-level: expected info, warning or error")]
    [InlineData(new[] { "--headless=yes" }, "option --headless takes no value")]
    [InlineData(new[] { "--lang", "p1" }, "bad value 'p1' for --lang: expected a language code such as en or pt")]
    [InlineData(new[] { "--ads", "slow" }, null)]
    [InlineData(new[] { "--ads=off", "--mode", "delivery" }, null)]
    [InlineData(new[] { "--ads", "sometimes" }, "bad value 'sometimes' for --ads: expected normal, slow, fail or off")]
    [InlineData(new[] { "--ads" }, "option --ads needs a value <normal|slow|fail|off>")]
    [InlineData(new[] { "--replay", "rides/last.empr", "--headless", "--frames", "60" }, null)]
    [InlineData(new[] { "--replay", "last.empr", "--mode", "delivery" }, "--replay plays the ride as it was recorded: leave out --mode")]
    [InlineData(new[] { "--seed", "4", "--replay", "last.empr" }, "--replay plays the ride as it was recorded: leave out --seed")]
    [InlineData(new[] { "--replay", " " }, "bad value ' ' for --replay: expected the name of a replay file")]
    public void Parse_accepts_good_options_and_names_the_first_bad_one(string[] args, string? expectedError)
    {
        (LaunchOptions? o, string? error) = CommandLine.Parse(args);
        Assert.Equal(expectedError, error);
        // Options and error exclude each other: a refused command line must give no half-filled
        // options object.
        Assert.Equal(expectedError == null, o != null);
    }

    [Fact]
    public void Parsed_values_reach_the_options()
    {
        (LaunchOptions? o, _) = CommandLine.Parse(new[] { "--size", "800x600", "--fullscreen", "--data-dir", "d", "--culture", "pt-br", "--seed", "42" });
        // Comes first so that a refused command line fails here, not as a null reference below.
        Assert.NotNull(o);
        Assert.Equal(800, o!.Width);
        Assert.Equal(600, o.Height);
        Assert.True(o.Fullscreen);
        Assert.Equal("d", o.DataDir);
        // Typed as "pt-br" but kept as "pt-BR": the culture name is stored in its standard casing,
        // not as the user wrote it.
        Assert.Equal("pt-BR", o.Culture);
        Assert.Equal(42, o.Seed);
    }

    [Fact]
    public void A_bad_option_exits_2_and_writes_nothing_to_the_data_folder()
    {
        // Only a fresh name, not a folder made here, so if it exists afterwards the program
        // created it.
        string dir = Path.Combine(Path.GetTempPath(), "empina-cli-" + Guid.NewGuid().ToString("N"));
        var err = new StringWriter();
        TextWriter old = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            // The good --data-dir stands before the bad --frames, so the folder is already known
            // when the error is found and still must not be created.
            code = Program.Main(new[] { "--data-dir", dir, "--frames", "abc" });
        }
        finally
        {
            // Restored even when Main throws, or later tests would write their errors into this
            // test's buffer.
            Console.SetError(old);
        }
        Assert.Equal(2, code);
        Assert.False(Directory.Exists(dir));
        string[] lines = err.ToString().Split('\n');
        // The reason must be the very first line, above the usage text, where the user sees it at
        // once.
        Assert.Equal("empina: bad value 'abc' for --frames: expected a positive whole number", lines[0]);
        Assert.Contains("usage: empina [options]", err.ToString());
    }

    [Fact]
    public void Every_option_has_help_text()
    {
        string usage = CommandLine.Usage();
        // Goes through the live option table, so a newly added option is checked without touching
        // this test: its help must not be blank and its name must appear in the usage text.
        foreach (CommandLine.Option opt in CommandLine.Options)
        {
            Assert.False(string.IsNullOrWhiteSpace(opt.Help));
            Assert.Contains(opt.Name, usage);
        }
    }
}
