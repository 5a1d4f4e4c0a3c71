/*
 * Exercises test.sh in a throwaway machine: a temporary directory whose bin folder is the script's
 * whole PATH. MakeMachine fills that folder with links to real core tools and with stubs that
 * append their own name and arguments to calls.txt. RunScript starts the script and returns its
 * exit code, the recorded lines and its output, and the tests judge the script by those lines. The
 * installed folder acts as the package database and outlives a run, which is how a second run can
 * find the packages present. MakeMachine has to come before RunScript.
 */
using System.Diagnostics;
using Xunit;

namespace Empina.Tests.Setup;

/// <summary>
/// The repository's test script on a machine that lacks the virtual display: run against stand-ins for
/// apt-get, sudo, dpkg and xvfb-run that record what they are asked, it installs what is missing (through
/// sudo when not root), installs nothing the second time, and hands the suite to xvfb-run with the
/// README's arguments.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class TestScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so the root and non-root cases never share
    /// a directory or its installed packages.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("empina-testsh-").FullName;
    private string Bin => Path.Combine(dir, "bin");
    private string Calls => Path.Combine(dir, "calls.txt");
    private string Installed => Path.Combine(dir, "installed");

    public void Dispose() => Directory.Delete(dir, true);

    internal static string RepoRoot()
    {
        // Walks up from the test binaries' folder; Parent is null above the filesystem root, which
        // ends the loop and leads to the exception.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Empina.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("the repository root (Empina.slnx) is not above " + AppContext.BaseDirectory);
    }

    private void Stub(string name, string body)
    {
        string path = Path.Combine(Bin, name);
        File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
        // The execute bit is needed because the script finds stubs through PATH and runs them as
        // programs.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>A machine with bash and the core tools but, until apt-get installs them, none of the packages.</summary>
    private void MakeMachine(int uid)
    {
        Directory.CreateDirectory(Bin);
        Directory.CreateDirectory(Installed);
        foreach (string tool in new[] { "dirname", "basename", "chmod", "touch" })
        {
            // First throws when neither location has the tool, so the setup stops here instead of
            // leaving a dangling link.
            string real = new[] { "/usr/bin/" + tool, "/bin/" + tool }.First(File.Exists);
            File.CreateSymbolicLink(Path.Combine(Bin, tool), real);
        }
        // Runs inside each stub: $0 is the stub's path, so one snippet logs the right name
        // everywhere. $* joins the arguments with spaces, which loses their quoting in the log.
        string log = $"echo \"$(basename \"$0\") $*\" >> '{Calls}'";
        Stub("id", $"if [ \"$1\" = -u ]; then echo {uid}; else /usr/bin/id \"$@\"; fi");
        Stub("dotnet", log);
        // Logs itself, then runs its arguments, so "sudo apt-get update -qq" leaves two lines: one
        // from sudo and one from apt-get.
        Stub("sudo", log + "\n\"$@\"");
        // The exit status is the answer: success when a marker file named after the second
        // argument exists in the installed folder.
        Stub("dpkg", $"[ -e '{Installed}'/\"$2\" ]");
        // On install, each argument that is neither an option nor the word install becomes a
        // marker file that the dpkg stub will find. xvfb and xauth also create their commands in
        // bin. The xvfb-run made here only logs and never starts the command it is given, so no
        // dotnet line follows it.
        Stub("apt-get", log + $$"""

            if [ "$1" = install ]; then
              for p in "$@"; do
                case "$p" in
                  -*|install) ;;
                  *) touch '{{Installed}}'/"$p" ;;
                esac
                case "$p" in
                  xvfb) printf '#!/bin/bash\necho "xvfb-run $*" >> "%s"\n' '{{Calls}}' > '{{Bin}}'/xvfb-run; chmod +x '{{Bin}}'/xvfb-run ;;
                  xauth) printf '#!/bin/bash\n' > '{{Bin}}'/xauth; chmod +x '{{Bin}}'/xauth ;;
                esac
              done
            fi
            """);
    }

    private (int code, string[] calls, string output) RunScript()
    {
        // Starts the log afresh, so the returned calls belong to this run alone; the installed
        // markers stay.
        if (File.Exists(Calls))
        {
            File.Delete(Calls);
        }
        var info = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(RepoRoot(), "test.sh"));
        info.ArgumentList.Add("--filter");
        info.ArgumentList.Add("Name~One");
        info.Environment["PATH"] = Bin;
        using Process p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "test.sh did not finish: " + output);
        string[] calls = File.Exists(Calls) ? File.ReadAllLines(Calls) : Array.Empty<string>();
        return (p.ExitCode, calls, output);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(0)]
    public void Installs_what_is_missing_once_then_runs_the_suite_under_a_virtual_display(int uid)
    {
        MakeMachine(uid);

        (int code, string[] calls, string output) = RunScript();
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("apt-get update -qq", calls);
        // The sudo stub's lines begin with "sudo", so this prefix counts only what apt-get itself
        // recorded, and exactly one install may appear.
        string install = Assert.Single(calls, c => c.StartsWith("apt-get install", StringComparison.Ordinal));
        foreach (string package in new[] { "xvfb", "xauth", "libgl1-mesa-dri", "libglx-mesa0" })
        {
            Assert.Contains(" " + package, install, StringComparison.Ordinal);
        }
        // sudo only when not root, for both apt-get calls
        Assert.Equal(uid != 0 ? 2 : 0, calls.Count(c => c.StartsWith("sudo apt-get ", StringComparison.Ordinal)));
        Assert.Equal("xvfb-run -a -s -screen 0 1920x1080x24 dotnet test Empina.slnx -c Release --filter Name~One", calls[^1]);

        // Everything is there now: the second run goes straight to the suite.
        (code, calls, output) = RunScript();
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Equal(new[] { "xvfb-run -a -s -screen 0 1920x1080x24 dotnet test Empina.slnx -c Release --filter Name~One" }, calls);
    }

    [Fact]
    public void The_CI_entry_point_runs_the_same_script()
    {
        string ci = File.ReadAllText(Path.Combine(RepoRoot(), ".ci", "run"));
        // The newlines on both sides demand the command on a line of its own, without extra
        // arguments.
        Assert.Contains("\n./test.sh\n", ci, StringComparison.Ordinal);
        Assert.DoesNotContain("apt-get", ci, StringComparison.Ordinal);
    }
}
