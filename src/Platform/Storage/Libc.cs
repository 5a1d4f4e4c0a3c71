/*
 * Binds C library calls that report failure by return value instead of throwing; DiskSync.Folder
 * chains open, fsync and close on one descriptor.
 */
using System.Runtime.InteropServices;

namespace Empina.Platform;

/// <summary>The few calls of the C library that .NET does not offer: folder flushes and access checks (Unix only).</summary>
internal static partial class Libc
{
    /// <summary>
    /// Mode bits for Access; 2 | 1 = 3 asks for both.
    /// </summary>
    public const int WriteOk = 2;
    public const int ExecuteOk = 1;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static partial int Fsync(int fd);

    /// <summary>
    /// Saves no last error, so the one from a failed Fsync survives the close.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "close")]
    public static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int Access(string path, int mode);

    [LibraryImport("libc", EntryPoint = "dup", SetLastError = true)]
    public static partial int Dup(int fd);

    /// <summary>
    /// An open fd2 is closed first, then refers to fd's file.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "dup2", SetLastError = true)]
    public static partial int Dup2(int fd, int fd2);

    /// <summary>
    /// A zero pointer flushes all open output streams.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "fflush")]
    public static partial int Fflush(IntPtr stream);
}
