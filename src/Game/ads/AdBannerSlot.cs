using Empina.Platform;
using Empina.Platform.Ads;

namespace Empina.Game.Ads;

/// <summary>
/// Where a screen shows the run's banner: its <see cref="content"/> is shown while a banner has an ad
/// loaded (and hidden otherwise), filled by <see cref="fill"/> whenever a new ad arrives; the first
/// showing of each ad records its impression, and <see cref="Clicked"/> reports a click.
/// </summary>
public sealed class AdBannerSlot : Component
{
    public SceneObject? content;

    /// <summary>Writes a banner's ad into the slot (the screen's own pictures and texts).</summary>
    public Action<BannerView>? fill;

    /// <summary>What a click on the banner does besides reporting it (open the garage at the bike it promotes).</summary>
    public Action? onClick;

    private BannerView? shown;
    private int shownLoad = -1;

    public BannerView? banner => shown;

    public override void OnSwitchedOn()
    {
        shown = null;
        shownLoad = -1;
        Refresh();
    }

    public override void FrameUpdate() => Refresh();

    public void Clicked()
    {
        if (shown == null)
        {
            return;
        }
        shown.Click();
        onClick?.Invoke();
    }

    private void Refresh()
    {
        BannerView? b = AdService.VisibleBanner;
        if (b == shown && (b == null || b.Loads == shownLoad))
        {
            return;
        }
        shown = b;
        shownLoad = b?.Loads ?? -1;
        if (b != null)
        {
            fill?.Invoke(b);
            b.RecordImpression();
        }
        content?.SetActive(b != null);
    }
}
