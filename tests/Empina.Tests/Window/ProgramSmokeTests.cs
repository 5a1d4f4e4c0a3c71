/*
 * Starts the built program as a process of its own, lets it run 30 frames, and checks its exit
 * code, its screenshot and its log file. What it is told to write goes to a new temporary folder,
 * which is removed at the end even when a check fails.
 */
using System.Diagnostics;
using Empina.Platform.Rendering;
using Xunit;

namespace Empina.Tests.Window;

[Collection("Window")]
public class ProgramSmokeTests
{
    [WindowFact]
    public void The_program_runs_30_frames_in_a_window_and_saves_a_picture_of_the_last()
    {
        string dir = Path.Combine(Path.GetTempPath(), "empina-smoke-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "last.png");
            string app = Path.Combine(AppContext.BaseDirectory, "empina.dll");
            Assert.True(File.Exists(app), "the built program sits beside the tests");
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { app, "--frames", "30", "--size", "640x360", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") })
            {
                psi.ArgumentList.Add(a);
            }
            using Process p = Process.Start(psi)!;
            // Both streams are read while the program runs. If nobody emptied them, a full pipe
            // could block the program and the wait below would time out.
            Task<string> err = p.StandardError.ReadToEndAsync();
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the program did not stop after its frames");
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {err.Result}{output.Result}");
            Texture2D? png = ImageFile.Read(shot);
            Assert.NotNull(png);
            Assert.Equal(640, png!.Width);
            // A blank or single-colour frame would also give a valid picture, so the number of
            // different colours is checked.
            int colours = new HashSet<Color32>(png.Pixels).Count;
            Assert.True(colours > 16, $"the last frame has only {colours} colours");
            Assert.True(File.Exists(Path.Combine(dir, "data", "logs", "empina.log")), "the log is kept in the data folder");
        }
        finally
        {
            // A folder that can't be deleted because of an IOException is left behind, so that
            // cleaning up doesn't replace the test's own result.
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
