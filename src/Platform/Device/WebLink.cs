using System.Diagnostics;

namespace Empina.Platform;

/// <summary>
/// Opens a web address in the desktop's handler. Only absolute http and https addresses are
/// accepted; the address goes to the opener as a single argument of a process started without a
/// shell, so it cannot change what runs.
/// </summary>
public static class WebLink
{
    /// <summary>The opener a test put in place of the desktop's, kept by its engine.</summary>
    private sealed class Opener
    {
        public Action<string>? Action;
    }

    private static readonly Opener Detached = new();

    private static Opener Current => Engine.Current?.Local<Opener>() ?? Detached;

    /// <summary>
    /// Replaces the desktop opener for the current engine (tests record the address instead; one that
    /// throws is an opener that failed). Without an engine it applies to whatever else runs without one.
    /// </summary>
    public static Action<string>? OpenerOverride
    {
        get => Current.Action;
        set => Current.Action = value;
    }

    /// <summary>Seconds after which an opener that is still running counts as having opened the link (a browser it became).</summary>
    public const double OpenerPatience = 10.0;

    /// <summary>Answers whether the address was handed to an opener.</summary>
    public static bool Open(string? address) => Try(address).State != WebLinkState.Failed;

    /// <summary>
    /// Opens the address and answers how it went. The desktop's opener runs on its own; it can still fail
    /// after it started (no browser behind it), so the attempt may answer <see cref="WebLinkState.Pending"/>
    /// first and <see cref="WebLinkState.Failed"/> a moment later: poll it.
    /// </summary>
    public static WebLinkAttempt Try(string? address)
    {
        var attempt = new WebLinkAttempt(address ?? "");
        if (!IsSafe(address, out Uri? uri))
        {
            Log.Warning($"Refused to open the link '{address}': only http and https addresses are opened.");
            attempt.Set(WebLinkState.Failed);
            return attempt;
        }
        string url = uri!.AbsoluteUri;
        if (OpenerOverride is Action<string> opener)
        {
            try
            {
                opener(url);
                attempt.Set(WebLinkState.Opened);
            }
            catch (Exception ex)
            {
                Log.Warning($"No program could open the link {url}: {ex.Message}");
                attempt.Set(WebLinkState.Failed);
            }
            return attempt;
        }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = "rundll32";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else if (OperatingSystem.IsMacOS())
            {
                psi.FileName = "open";
            }
            else
            {
                psi.FileName = "xdg-open";
            }
            psi.ArgumentList.Add(url);
            Process? p = Process.Start(psi);
            if (p == null)
            {
                Log.Warning($"No program could open the link {url}.");
                attempt.Set(WebLinkState.Failed);
                return attempt;
            }
            Log.Info($"Opening the link {url}");
            Watch(p, url, attempt);
            return attempt;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"No program could open the link {url}: {ex.Message}");
            attempt.Set(WebLinkState.Failed);
            return attempt;
        }
    }

    /// <summary>The opener's exit code tells whether it found a browser; it is read off the main thread.</summary>
    private static void Watch(Process p, string url, WebLinkAttempt attempt)
    {
        var thread = new Thread(() =>
        {
            using (p)
            {
                if (!p.WaitForExit(TimeSpan.FromSeconds(OpenerPatience)))
                {
                    attempt.Set(WebLinkState.Opened);
                    return;
                }
                bool ok = p.ExitCode == 0;
                attempt.Set(ok ? WebLinkState.Opened : WebLinkState.Failed);
                if (!ok)
                {
                    Log.Warning($"No program could open the link {url}: the opener ended with code {p.ExitCode}.");
                }
            }
        })
        { IsBackground = true, Name = "link opener" };
        thread.Start();
    }

    public static bool IsSafe(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out Uri? u))
        {
            return false;
        }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }
        if (string.IsNullOrEmpty(u.Host))
        {
            return false;
        }
        uri = u;
        return true;
    }
}

public enum WebLinkState
{
    Pending,
    Opened,
    Failed,
}

/// <summary>One attempt to open a link; its state is set by the opener's watcher and read by the game.</summary>
public sealed class WebLinkAttempt
{
    private volatile int current;

    public WebLinkAttempt(string address) => this.Address = address;

    public string Address { get; }

    public WebLinkState State => (WebLinkState)current;

    internal void Set(WebLinkState value) => current = (int)value;
}
