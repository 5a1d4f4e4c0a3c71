namespace Empina.Platform;

/// <summary>
/// Makes renames in a folder survive a power cut: on Linux and the other Unix systems the folder
/// itself is flushed to the disk after its entries change (Windows commits renames with the file).
/// </summary>
internal static class DiskSync
{
    /// <summary>Flushes the file's contents to the disk.</summary>
    public static void File(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Flushes the folder's entries to the disk; false when the system could not.</summary>
    public static bool Folder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }
        try
        {
            int fd = Libc.Open(folder, 0);
            if (fd < 0)
            {
                return false;
            }
            try
            {
                return Libc.Fsync(fd) == 0;
            }
            finally
            {
                _ = Libc.Close(fd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
