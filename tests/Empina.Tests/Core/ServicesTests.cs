/*
 * Exercises the services around the engine: opening links, reading resources, the rolling log
 * file, device profiles, seeded random numbers and the headless host's data folder. The tests are
 * independent of one another. Those that touch the disk work with uniquely named temporary
 * folders, and the link test swaps a static opener for a recording list and puts it back
 * afterwards.
 */
using System.Globalization;
using Empina.Platform;
using Empina.Platform.Hosting;
using Xunit;

namespace Empina.Tests.Core;

public class ServicesTests
{
    [Theory]
    [InlineData("https://example.com/empina", true)]
    [InlineData("http://example.com/a?b=c&d=e", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://", false)]
    [InlineData("--help", false)]
    public void Only_http_and_https_addresses_reach_the_opener(string? address, bool opened)
    {
        using var log = LogCapture.Begin();
        var seen = new List<string>();
        // Takes the place of the real opener, so accepted addresses are collected in the list and
        // no browser starts.
        WebLink.OpenerOverride = seen.Add;
        try
        {
            Assert.Equal(opened, WebLink.Open(address));
            Assert.Equal(opened ? 1 : 0, seen.Count);
            // A refusal must leave a warning, and an accepted address must not, so the flag is the
            // reverse of opened.
            Assert.Equal(!opened, log.ContainsPart(LogLevel.Warning, "Refused to open the link"));
        }
        finally
        {
            // The override is static and would otherwise stay in force for later code, even after
            // a failed assertion.
            WebLink.OpenerOverride = null;
        }
    }

    [Theory]
    [InlineData("Localization", true)]
    [InlineData("../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("sub/../../x", false)]
    [InlineData("", false)]
    public void Resource_paths_stay_inside_the_resource_folder(string path, bool found)
    {
        string root = Path.Combine(Path.GetTempPath(), "empina-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "Localization.xml"), "<languages/>");
        // Lies in the parent of the resource folder, so "../secret" names a file that really
        // exists. A null answer then shows that the path was refused, not merely that nothing was
        // there.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "secret.xml"), "no");
        try
        {
            var folder = new ResourceFolder(root);
            // LoadText adds the extension itself: "Localization" finds Localization.xml.
            Assert.Equal(found, folder.LoadText(path) != null);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Registered_assets_load_by_path_and_absent_ones_answer_nothing()
    {
        var folder = new ResourceFolder(null);
        int built = 0;
        folder.Register("7", () =>
        {
            built++;
            return new List<int> { 7 };
        });
        Assert.Equal(7, folder.Load<List<int>>("7")![0]);
        Assert.Same(folder.Load<List<int>>("7"), folder.Load<List<int>>("7"));
        // Five loads in this test ask for "7", and the four up to here that do so by the right
        // type share one instance, since the factory runs once and its result is kept.
        Assert.Equal(1, built);
        Assert.Null(folder.Load<List<int>>("8"));
        // The asset exists but is a list, so asking for it as a string gives null and no cast
        // exception.
        Assert.Null(folder.Load<string>("7"));
        // Without a root folder, text lookups answer null as well.
        Assert.Null(folder.LoadText("Localization"));
    }

    [Fact]
    public void The_log_file_is_kept_to_a_bounded_size()
    {
        string dir = Path.Combine(Path.GetTempPath(), "empina-log-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "empina.log");
        // The block closes the sink before the file is measured, read and deleted.
        using (var sink = new FileLogSink(file, maxBytes: 2000))
        {
            for (int i = 0; i < 200; i++)
            {
                sink.Write(LogLevel.Info, DateTime.UtcNow, "line " + i + new string('.', 40));
            }
        }
        // The 200 messages hold 9,490 characters, far beyond the limit of 2000, so the sink has to
        // roll over to ".1". The extra 100 bytes leave room for a line that crosses the limit.
        Assert.True(new FileInfo(file).Length <= 2100);
        Assert.True(File.Exists(file + ".1"));
        // After rolling over, the newest line is in the main file, not in the ".1" file.
        Assert.Contains("line 199", File.ReadAllText(file));
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("pt", "pt-BR", "Portuguese", "1.234,50")]
    [InlineData("en", "en-US", "English", "1,234.50")]
    [InlineData("id", "id-ID", "Indonesian", "1.234,50")]
    [InlineData("fr", "fr-FR", "French", "1\u202f234,50")]
    public void The_device_can_pose_with_another_language_and_culture(string lang, string culture, string languageName, string n2)
    {
        DeviceProfile d = DeviceProfile.Desktop().WithLanguage(lang, culture);
        Assert.Equal(languageName, d.SystemLanguage);
        Assert.Equal(n2, 1234.5f.ToString("N2", d.Culture));
    }

    [Theory]
    [InlineData("high", 50, 8192)]
    [InlineData("medium", 35, 3072)]
    [InlineData("weak", 25, 1024)]
    public void The_device_can_pose_as_a_tier(string tier, int shader, int vram)
    {
        DeviceProfile d = DeviceProfile.Desktop().WithTier(tier);
        Assert.Equal(shader, d.ShaderLevel);
        Assert.Equal(vram, d.VideoMemoryMB);
    }

    [Fact]
    public void The_same_seed_gives_the_same_game()
    {
        var a = new GameRandom(99);
        var b = new GameRandom(99);
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
        }
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(3, a.Range(3, 3));
    }

    [Fact]
    public void The_headless_host_uses_its_own_data_folder_and_removes_it()
    {
        string folder;
        using (var host = new HeadlessHost(new HostOptions { BuildList = new[] { new SceneDefinition("s", () => { }) } }))
        {
            // Kept in a local because the folder is checked again after the host has been
            // disposed.
            folder = host.DataFolder;
            host.Settings.SetInt("x", 1);
            Assert.True(host.Settings.Flush());
            Assert.True(File.Exists(Path.Combine(folder, SettingsStore.FileName)));
            // With no device given in the options, the host presents an en-US one, so formatting
            // does not depend on the machine running the tests.
            Assert.Equal(CultureInfo.GetCultureInfo("en-US"), Device.Current.Culture);
        }
        Assert.False(Directory.Exists(folder));
    }
}
