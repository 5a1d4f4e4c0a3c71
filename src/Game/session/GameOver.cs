using Empina.Game.Ads;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Session;

/// <summary>Opens the game-over screen once per showing with the day's earnings, and preloads the gameplay ad.</summary>
public sealed class GameOver : Component
{
    /// <summary>What follows the day's earnings: the Portuguese text, where the language table has none for it.</summary>
    public const string EarnedSuffix = " FEITOS NO DIA";

    /// <summary>The text key of the earnings suffix in the player's language (its Portuguese text is <see cref="EarnedSuffix"/>).</summary>
    public const string EarnedSuffixKey = "gameplay_game_over_money_made";

    /// <summary>The earnings suffix in the current language.</summary>
    public static string LocalizedEarnedSuffix()
    {
        LocalizationManager? m = LocalizationManager.Live;
        string? text = m?.GetLocalizedText(EarnedSuffixKey);
        return string.IsNullOrEmpty(text) || text == EarnedSuffixKey ? EarnedSuffix : text;
    }

    /// <summary>The game-over component of the running scene: claimed when its scene starts, given up when destroyed.</summary>
    public static GameOver? Instance => SceneInstance<GameOver>.Current;

    public MenuNavigator? menuNavigator;
    public AdMobInterstitialWithProgressBar? admob;
    public Wallet? wallet;
    public SceneObject? gameOverScreen;
    public TextLabel? currentSessionMoneyEarned;

    /// <summary>"New record!" with the records the day beats, shown when it beats any.</summary>
    public TextLabel? newRecordLabel;

    /// <summary>The records the day beat, as the screen announced them when it opened.</summary>
    public List<string> recordsBeaten = new();

    private bool shownWithoutScreen;

    public override void OnSceneStart() => SceneInstance<GameOver>.Claim(this);

    public override void OnDestroyed() => SceneInstance<GameOver>.Release(this);

    /// <summary>The game-over component of the running scene, if any.</summary>
    public static GameOver? Live => SceneInstance<GameOver>.Live;

    public bool isShown => gameOverScreen != null ? gameOverScreen.ActiveSelf : shownWithoutScreen;

    /// <summary>Opens the screen; calls while it is shown are ignored, so callers may call every frame.</summary>
    public void ShowGameOverScreen()
    {
        if (isShown)
        {
            return;
        }
        shownWithoutScreen = true;
        float earned = DeliveryManager.Live?.moneyEarned ?? 0f;
        if (currentSessionMoneyEarned != null)
        {
            currentSessionMoneyEarned.Text = NumberFormats.Amount(earned) + LocalizedEarnedSuffix();
        }
        if (menuNavigator != null)
        {
            menuNavigator.OpenGameOverScreen();
        }
        else
        {
            gameOverScreen?.SetActive(true);
        }
        admob?.LoadAdInBackground();
        AnnounceRecords();
    }

    /// <summary>Says on the screen which personal records the day beats (they are kept when the ride ends).</summary>
    public void AnnounceRecords()
    {
        var end = new Dictionary<string, string>(StringComparer.Ordinal);
        ReplayRecorder.WriteEnd(end);
        end["dayOver"] = "1";
        SettingsStore? store = Engine.Current?.Settings;
        recordsBeaten = store == null ? new List<string>() : PersonalRecords.Beaten(store, PersonalRecords.Ride.Of(end));
        if (newRecordLabel == null)
        {
            return;
        }
        newRecordLabel.SceneObject.SetActive(recordsBeaten.Count > 0);
        if (recordsBeaten.Count > 0)
        {
            newRecordLabel.Text = LocalizationManager.Get("record_new") + " " + string.Join(", ", recordsBeaten.Select(k => LocalizationManager.Get(PersonalRecords.TextKeyOf(k))));
        }
    }

    public void ExecuteGameOverOperations() => SaveMoneyEarnedInTheSession();

    /// <summary>Pays the day's earnings into the wallet; money already paid (all deliveries done) is not paid again.</summary>
    public void SaveMoneyEarnedInTheSession()
    {
        DeliveryManager? deliveries = DeliveryManager.Live;
        if (deliveries == null)
        {
            return;
        }
        deliveries.DepositUnpaidEarnings(wallet);
    }
}
