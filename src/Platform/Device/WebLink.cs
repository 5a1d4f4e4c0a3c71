using System.Diagnostics;

namespace Empina.Platform;

/// <summary>
/// Opens a web address in the desktop's handler. Only absolute http and https addresses are
/// accepted; the address goes to the opener as a single argument of a process started without a
/// shell, so it cannot change what runs.
/// </summary>
public static class WebLink
{
    /// <summary>Replaces the desktop opener (tests record the address instead).</summary>
    public static Action<string>? openerOverride;

    /// <summary>Answers whether the address was handed to an opener.</summary>
    public static bool Open(string? address)
    {
        if (!IsSafe(address, out Uri? uri))
        {
            Log.Warning($"Refused to open the link '{address}': only http and https addresses are opened.");
            return false;
        }
        string url = uri!.AbsoluteUri;
        if (openerOverride != null)
        {
            openerOverride(url);
            return true;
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
            using Process? p = Process.Start(psi);
            Log.Info($"Opened the link {url}");
            return p != null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"No program could open the link {url}: {ex.Message}");
            return false;
        }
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
