namespace Empina.Platform;

/// <summary>
/// Catches what native libraries print on the process's standard output and error while a call runs
/// (the sound library and the system's sound layer talk a lot when there is no sound device), so the
/// game can keep it in its log instead of on the terminal. Unix only; elsewhere the call just runs.
/// </summary>
public static class NativeOutput
{
    /// <summary>Runs the call with file descriptors 1 and 2 sent to a temporary file; answers the lines written meanwhile.</summary>
    public static IReadOnlyList<string> Capture(Action call)
    {
        if (OperatingSystem.IsWindows())
        {
            call();
            return Array.Empty<string>();
        }
        string path = Path.Combine(Path.GetTempPath(), $"empina-native-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 4096, FileOptions.DeleteOnClose);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            call();
            return Array.Empty<string>();
        }
        using (file)
        {
            // The console's own lines wait until the descriptors are back, so none of them is caught.
            lock (ConsoleLogSink.Gate)
            {
                int savedOut = -1, savedErr = -1;
                bool redirected = false;
                try
                {
                    Console.Out.Flush();
                    Console.Error.Flush();
                    Libc.Fflush(IntPtr.Zero);
                    savedOut = Libc.Dup(1);
                    savedErr = Libc.Dup(2);
                    int fd = (int)file.SafeFileHandle.DangerousGetHandle();
                    redirected = savedOut >= 0 && savedErr >= 0 && Libc.Dup2(fd, 1) >= 0 && Libc.Dup2(fd, 2) >= 0;
                }
                catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
                {
                    redirected = false;
                }
                try
                {
                    call();
                }
                finally
                {
                    if (savedOut >= 0)
                    {
                        Libc.Fflush(IntPtr.Zero);
                        Libc.Dup2(savedOut, 1);
                        Libc.Close(savedOut);
                    }
                    if (savedErr >= 0)
                    {
                        Libc.Dup2(savedErr, 2);
                        Libc.Close(savedErr);
                    }
                }
                if (!redirected)
                {
                    return Array.Empty<string>();
                }
            }
            file.Position = 0;
            using var reader = new StreamReader(file, leaveOpen: true);
            var lines = new List<string>();
            string? line;
            while ((line = reader.ReadLine()) != null)
            {
                if (!string.IsNullOrWhiteSpace(line))
                {
                    lines.Add(line.TrimEnd());
                }
            }
            return lines;
        }
    }
}
