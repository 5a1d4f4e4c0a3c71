using Empina.Platform;
using Empina.Platform.Ads;
using Empina.Platform.UI;

namespace Empina.Game.Ads;

/// <summary>
/// The behaviour of a full-screen ad's screen: the countdown in the close button, then the close button
/// itself (a click, Enter, Esc or the pad's B closes the ad, never before the countdown ends), the bar of
/// the time watched, and clicks on the ad.
/// </summary>
public sealed class FullScreenAdView : Component
{
    public FullScreenAd? ad;

    /// <summary>The seconds left, shown while the ad counts down.</summary>
    public TextLabel? countdownLabel;

    public Button? closeButton;

    /// <summary>Shown once the ad can be closed (the close mark, its keys).</summary>
    public List<SceneObject> shownWhenClosable = new();

    /// <summary>Fills as the ad runs.</summary>
    public Image? progressFill;

    private int shownSeconds = -1;
    private bool closable;

    public override void OnSwitchedOn() => ShowAll();

    /// <summary>Again once the screen is built (it may be switched on before its pieces are set).</summary>
    public override void OnSceneStart() => ShowAll();

    private void ShowAll()
    {
        shownSeconds = -1;
        // The opposite of the ad's state, so the next look sets every piece.
        closable = !(ad?.CanClose ?? false);
        Show();
    }

    public override void FrameUpdate() => Show();

    /// <summary>The screen went away under the ad (its scene was unloaded): the ad goes with it, unpaid.</summary>
    public override void OnDestroyed()
    {
        if (ad != null && ad.IsShowing)
        {
            ad.Destroy();
        }
    }

    /// <summary>The player asks to close (answers whether the ad closed: not before its countdown ends).</summary>
    public bool Close() => ad != null && ad.Close();

    /// <summary>A click on the ad itself.</summary>
    public void Clicked() => ad?.Click();

    private void Show()
    {
        if (ad == null)
        {
            return;
        }
        int seconds = (int)MathF.Ceiling(ad.SecondsLeft);
        if (seconds != shownSeconds && countdownLabel != null)
        {
            shownSeconds = seconds;
            // Written once a second, not every frame.
            countdownLabel.Text = NumberText(seconds);
        }
        bool can = ad.CanClose;
        if (progressFill != null)
        {
            progressFill.FillAmount = ad.Length > 0f ? Math.Clamp(1f - ad.SecondsLeft / ad.Length, 0f, 1f) : 1f;
        }
        if (can == closable)
        {
            return;
        }
        closable = can;
        countdownLabel?.SceneObject.SetActive(!can);
        if (closeButton != null)
        {
            closeButton.Interactable = can;
        }
        foreach (SceneObject o in shownWhenClosable)
        {
            o.SetActive(can);
        }
    }

    private static readonly string[] Numbers = Enumerable.Range(0, 61).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string NumberText(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
