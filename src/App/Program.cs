/*
 * Takes the program from its arguments to its exit code. Bad arguments or an unusable data folder
 * end it with 2 and the usage text, a display problem with 3, help and version with 0; otherwise
 * Launcher.Run supplies the code.
 */
using Empina.Content;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.App;

public static class Program
{
    public static int Main(string[] args)
    {
        (LaunchOptions? o, string? error) = CommandLine.Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine("empina: " + error);
            Console.Error.Write(CommandLine.Usage());
            return 2;
        }
        // Skipped for --help and --version, which only print and need no data folder.
        if (!o.Help && !o.Version && o.DataDir != null && DataPaths.UnusableDataFolder(o.DataDir) is string unusable)
        {
            Console.Error.WriteLine($"empina: bad value '{o.DataDir}' for --data-dir: {unusable}");
            Console.Error.Write(CommandLine.Usage());
            return 2;
        }
        if (o.Help)
        {
            Console.Out.Write(CommandLine.Usage());
            return 0;
        }
        if (o.Version)
        {
            Console.Out.WriteLine("empina " + DeviceProfile.ApplicationVersion());
            return 0;
        }
        // A headless run opens no window, so it may start without a display.
        if (!o.Headless)
        {
            string? problem = WindowHost.DisplayProblem();
            if (problem != null)
            {
                Console.Error.WriteLine("empina: " + problem);
                return 3;
            }
        }
        return Launcher.Run(o);
    }
}
