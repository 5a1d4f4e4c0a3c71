using Empina.Game.Ads;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Enemies;

/// <summary>
/// Counts the police captures and opens the capture screen: three are forgiven with a warning, the fourth takes
/// the bike until the gameplay ad is watched (its reward clears the record) or the player gives up. Also opens
/// the bike-stolen screen of a thug's theft and gives the bike back after its ad.
/// </summary>
public sealed class CrimesManager : Component
{
    /// <summary>Captures that are forgiven; the next one takes the bike.</summary>
    public const int ForgivenCaptures = 3;

    public MenuNavigator? menuNavigator;
    public AdMobInterstitialWithProgressBar? admob;
    public List<Image> badges = new();
    public Sprite? badgeCrime;
    public TextLabel? message;
    public TextLabel? moneyMadeInTheSession;
    public Button? btnContinue;
    public Button? btnRetrieveMoto;
    public Button? btnGiveUp;
    public TextLabel? moneyMadeBikeStolen;
    public Button? btnBikeRetrieved;
    public int crimesCommited;
    public int chancesLeft;

    /// <summary>The look a badge goes back to when the record is cleared; none leaves the marked badges as they are.</summary>
    public Sprite? badgeEmpty;

    /// <summary>The frame of the last capture: two cars, or two colliders of one car, touching the rider in one step are one capture.</summary>
    public int lastCaptureFrame { get; private set; } = -1;

    public void CommitCrime()
    {
        lastCaptureFrame = Time.FrameCount;
        crimesCommited += 1;
        // A capture rumbles longer and harder than a plain crash.
        Platform.Input.Rumble.Play(1f, 1f, 0.7f);
        (menuNavigator ?? MenuNavigator.Instance)?.OpenCrimeCommitedScreen();
        UpdateCrimeCommitedScreen();
        UpdateCrimeIndicatorOnUi();
    }

    public void UpdateCrimeCommitedScreen()
    {
        chancesLeft = ForgivenCaptures - crimesCommited;
        if (moneyMadeInTheSession != null)
        {
            moneyMadeInTheSession.Text = MoneyLine();
        }
        if (crimesCommited > ForgivenCaptures)
        {
            SetMessage(LocalizationManager.Get("gameplay_police_captured_moto"));
            if (admob != null)
            {
                admob.OnAdClosed = ResetCrimes;
                admob.LoadAdInBackground();
            }
            else
            {
                Log.Warning("CrimesManager on '" + Name + "' has no gameplay ad; the seized bike can only be given up.");
            }
            btnContinue?.SceneObject.SetActive(false);
            btnRetrieveMoto?.SceneObject.SetActive(true);
            btnGiveUp?.SceneObject.SetActive(true);
        }
        else if (crimesCommited == ForgivenCaptures)
        {
            SetMessage(LocalizationManager.Get("gameplay_police_captured_last_chance"));
        }
        else
        {
            SetMessage(WithCount(LocalizationManager.Get("gameplay_police_captured_and_released"), chancesLeft));
        }
    }

    /// <summary>Marks the first badges, one a capture, stopping at the last badge.</summary>
    public void UpdateCrimeIndicatorOnUi()
    {
        for (int i = 0; i < crimesCommited && i < badges.Count; i++)
        {
            if (badges[i] != null)
            {
                badges[i].Sprite = badgeCrime;
            }
        }
    }

    /// <summary>The ad's reward after the bike was seized: the record is clean, the rider back on his bike.</summary>
    public void ResetCrimes()
    {
        crimesCommited = 0;
        UpdateCrimeIndicatorOnUi();
        if (badgeEmpty != null)
        {
            foreach (Image b in badges)
            {
                if (b != null)
                {
                    b.Sprite = badgeEmpty;
                }
            }
        }
        btnContinue?.Click();
        UiAlerts.Live?.ShowAlert(new List<string> { LocalizationManager.Get("gameplay_alert_crimes_cleared") });
        btnContinue?.SceneObject.SetActive(true);
        btnRetrieveMoto?.SceneObject.SetActive(false);
        btnGiveUp?.SceneObject.SetActive(false);
    }

    /// <summary>A thug took the bike: the bike-stolen screen with the day's money, and an ad made ready.</summary>
    public void BikeStolen()
    {
        if (moneyMadeBikeStolen != null)
        {
            moneyMadeBikeStolen.Text = MoneyLine();
        }
        (menuNavigator ?? MenuNavigator.Instance)?.OpenBikeStolenScreen();
        admob?.LoadAdInBackground();
    }

    /// <summary>The bike-stolen screen's retrieve control: closing the next ad gives the bike back.</summary>
    public void RetrieveStolenBike()
    {
        if (admob != null)
        {
            admob.OnAdClosed = BikeRetrieved;
        }
    }

    public void BikeRetrieved()
    {
        btnBikeRetrieved?.Click();
        UiAlerts.Live?.ShowAlert(new List<string> { LocalizationManager.Get("gameplay_alert_moto_retrieved") });
    }

    private static string MoneyLine() =>
        NumberFormats.Amount(DeliveryManager.Live?.moneyEarned ?? 0f) + LocalizationManager.Get("gameplay_money_made_in_session");

    /// <summary>A text with its one placeholder filled; a text whose placeholder is broken is shown with the count after it.</summary>
    private string WithCount(string text, int count)
    {
        try
        {
            return string.Format(NumberFormats.Culture, text, count);
        }
        catch (FormatException)
        {
            if (!warnedBadText)
            {
                warnedBadText = true;
                Log.Warning("CrimesManager: the text \"" + text + "\" has no usable placeholder for the chances left; the number is shown after it.");
            }
            return text + " " + NumberFormats.Count(count);
        }
    }

    private bool warnedBadText;

    private void SetMessage(string text)
    {
        if (message != null)
        {
            message.Text = text;
        }
    }
}
