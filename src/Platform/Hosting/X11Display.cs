using System.Runtime.InteropServices;

namespace Empina.Platform.Hosting;

/// <summary>
/// Whether the X display named by DISPLAY can be opened: the window library crashes the process when
/// asked for a window on a display that is not there, so the host asks the X library first and closes
/// the connection again at once.
/// </summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    private static string? checkedName;
    private static string? checkedProblem;
    private static readonly object Gate = new();

    /// <summary>
    /// Why the display cannot be opened, or none when it can. A display that answered is not asked again; one
    /// that did not is asked again next time (a virtual display may still be starting).
    /// </summary>
    public static string? Problem(string name)
    {
        lock (Gate)
        {
            if (checkedName != name || checkedProblem != null)
            {
                checkedProblem = Probe(name);
                checkedName = name;
            }
            return checkedProblem;
        }
    }

    /// <summary>
    /// Keeps a connection to the display open until disposed, or none where it cannot be opened. An X server
    /// resets itself when its last client leaves, and a window asked for while it does is refused: windows
    /// opened one right after another (the window tests) find the server steady while a connection is held.
    /// </summary>
    internal static IDisposable? Hold(string name)
    {
        if (Problem(name) != null)
        {
            return null;
        }
        IntPtr display = XOpenDisplay(name);
        return display == IntPtr.Zero ? null : new Held(display);
    }

    private sealed class Held(IntPtr display) : IDisposable
    {
        private IntPtr display = display;

        public void Dispose()
        {
            IntPtr d = Interlocked.Exchange(ref display, IntPtr.Zero);
            if (d != IntPtr.Zero)
            {
                _ = XCloseDisplay(d);
            }
        }
    }

    private static string? Probe(string name)
    {
        try
        {
            IntPtr display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                return $"cannot open the X display '{name}' (nothing answers there, or it refused the connection): start an X server, run under a virtual display (xvfb-run), or use --headless";
            }
            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"the X11 client library ({Library}) cannot be loaded, so no window can open: install it (libx11-6), or use --headless";
        }
    }

    [LibraryImport(Library, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(Library, EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);
}
