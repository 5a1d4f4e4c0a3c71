using Empina.Platform;
using Empina.Platform.Ads;
using Empina.Platform.UI;

namespace Empina.Game.Ads;

/// <summary>
/// A button that offers the gameplay ad for a reward, on the button's own object. Pressing it arms the
/// reward (<see cref="arm"/>; none when the reward was armed already, as the police do at a capture) and
/// shows the ad. The button hides itself while ads are off, and, with <see cref="timesPerDay"/> set, once
/// its reward has been paid that many times in the scene (one delivery day): the game-over screen's
/// extra time can be bought once a day, not again and again.
/// </summary>
public sealed class AdRewardOffer : Component
{
    public AdMobInterstitialWithProgressBar? ad;

    /// <summary>The button this offer is on (it hides the button's object).</summary>
    public Button? button;

    /// <summary>Arms the ad's reward when the button is pressed.</summary>
    public Action? arm;

    /// <summary>How many times a day the reward may be paid; 0 for as often as the button is offered.</summary>
    public int timesPerDay;

    /// <summary>How many times the reward of this offer was paid in this scene.</summary>
    public int timesPaid;

    /// <summary>A text beside the button that mentions the ad, and its key without the offer (shown once the button hides).</summary>
    public TextLabel? note;

    public string noteWithoutAdKey = "";

    private Action? wrapper;

    /// <summary>The offer can be taken: ads are on, there is an ad component, and the day's limit is not reached.</summary>
    public bool isAvailable => AdService.Enabled && ad != null && (timesPerDay <= 0 || timesPaid < timesPerDay);

    public override void OnSwitchedOn() => Refresh();

    public override void FrameUpdate()
    {
        if (!isAvailable)
        {
            Refresh();
        }
    }

    /// <summary>Hides the button (and says so in the note) when the offer cannot be taken.</summary>
    public void Refresh()
    {
        if (isAvailable)
        {
            return;
        }
        if (note != null && noteWithoutAdKey.Length > 0)
        {
            note.Text = Ui.LocalizationManager.Get(noteWithoutAdKey);
        }
        button?.SceneObject.SetActive(false);
    }

    /// <summary>The button's press: arms the reward, counts it when it is paid, and shows the ad.</summary>
    public void Watch()
    {
        if (!isAvailable || ad == null)
        {
            Refresh();
            return;
        }
        arm?.Invoke();
        if (ad.OnAdClosed != wrapper || wrapper == null)
        {
            Action? reward = ad.OnAdClosed;
            wrapper = () =>
            {
                timesPaid++;
                reward?.Invoke();
                Refresh();
            };
            ad.OnAdClosed = wrapper;
        }
        ad.ShowAd();
    }
}
