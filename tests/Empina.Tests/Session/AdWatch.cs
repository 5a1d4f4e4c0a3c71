using Empina.Platform.Ads;
using Empina.Platform.Hosting;
using Empina.Platform.Input;

namespace Empina.Tests.Session;

/// <summary>Watching the house ads in tests as a player does: wait for one to open, sit through its countdown, close it.</summary>
internal static class AdWatch
{
    /// <summary>Steps until a full-screen ad is open (at most <paramref name="within"/> seconds) and answers it.</summary>
    public static FullScreenAd Opens(HeadlessHost host, float within = 5f)
    {
        int frames = (int)MathF.Ceiling(within / host.Options.FrameTime);
        for (int i = 0; i < frames && AdService.Showing == null; i++)
        {
            host.Step();
        }
        return AdService.Showing ?? throw new Xunit.Sdk.XunitException($"No ad opened within {within} s.");
    }

    /// <summary>
    /// Waits out the open ad's countdown, closes it (with Esc when <paramref name="byKey"/>, which needs its
    /// screen; else through the ad) and steps the frame that delivers its closed event.
    /// </summary>
    public static void ToTheEnd(HeadlessHost host, bool byKey = false)
    {
        FullScreenAd ad = AdService.Showing ?? Opens(host);
        host.StepSeconds(ad.Length + 0.05f);
        Xunit.Assert.True(ad.CanClose, "the ad can be closed once its countdown has ended");
        if (byKey)
        {
            host.Input.Tap(Key.Escape);
            host.Step();
        }
        else
        {
            Xunit.Assert.True(ad.Close());
        }
        host.Step();
        Xunit.Assert.Null(AdService.Showing);
    }

    /// <summary>Opens the next ad and watches it to the end.</summary>
    public static void Next(HeadlessHost host, bool byKey = false)
    {
        Opens(host);
        ToTheEnd(host, byKey);
    }
}
