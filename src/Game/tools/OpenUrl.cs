using Empina.Platform;

namespace Empina.Game.Tools;

/// <summary>
/// Opens a web address set in the scene when a binding calls <see cref="OpenLink"/>: in the desktop's
/// browser, only for http and https addresses, through the platform's link opener (no shell). Any other
/// address is refused with one warning.
/// </summary>
public sealed class OpenUrl : Component
{
    public string urlToOpen = "";

    /// <summary>The last attempt, to tell the player whether it worked (none before the first).</summary>
    public WebLinkAttempt? lastAttempt;

    private bool refusedWarned;

    public void OpenLink()
    {
        if (!WebLink.IsSafe(urlToOpen, out _))
        {
            if (!refusedWarned)
            {
                refusedWarned = true;
                Log.Warning($"OpenUrl on '{Name}' refused the address '{urlToOpen}': only http and https addresses are opened.");
            }
            lastAttempt = null;
            return;
        }
        lastAttempt = WebLink.Try(urlToOpen);
    }
}
