using Empina.Platform.Hosting;
using Xunit;

namespace Empina.Tests.App;

/// <summary>
/// The window opens raylib from a scratch folder, so the pictures raylib saves by itself on F12 (named
/// screenshotNNN.png in the folder it started in) never litter the player's working folder.
/// </summary>
public class ScratchFolderTests
{
    [Fact]
    public void Files_written_relative_to_the_working_folder_during_the_work_land_in_the_scratch_folder_and_are_dropped()
    {
        string home = Environment.CurrentDirectory;
        string place = Directory.CreateTempSubdirectory("empina-cwd-").FullName;
        var scratch = new ScratchFolder();
        Environment.CurrentDirectory = place;
        try
        {
            scratch.Open();
            string? seen = null;
            scratch.Run(() =>
            {
                seen = Environment.CurrentDirectory;
                File.WriteAllText("screenshot000.png", "raylib's own");
            });
            Assert.Equal(Path.GetFullPath(place), Environment.CurrentDirectory);
            Assert.Equal(Path.GetFullPath(scratch.Path!), seen);
            Assert.Empty(Directory.GetFiles(place));
            Assert.True(File.Exists(Path.Combine(scratch.Path!, "screenshot000.png")));

            scratch.Empty();
            Assert.Empty(Directory.GetFiles(scratch.Path!));

            // A work that throws still comes back.
            Assert.Throws<InvalidOperationException>(() => scratch.Run(() => throw new InvalidOperationException("broken")));
            Assert.Equal(Path.GetFullPath(place), Environment.CurrentDirectory);
            scratch.Close();
        }
        finally
        {
            Environment.CurrentDirectory = home;
            Directory.Delete(place, true);
        }
    }
}
