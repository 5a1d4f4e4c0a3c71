using System.Numerics;
using Empina.Game.Ads;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Session;

/// <summary>
/// The delivery missions: pairs burgers with customers once by distance from the start point,
/// hands the pairs out one at a time, prices them by tier, counts the time down and pays the
/// day's money into the wallet when every delivery is done.
/// </summary>
public sealed class DeliveryManager : Component
{
    /// <summary>The delivery manager of the running scene: claimed when its scene starts, given up when destroyed.</summary>
    public static DeliveryManager? Instance => SceneInstance<DeliveryManager>.Current;

    public bool deliveryMode = true;
    public readonly GameEvent OnDeliveryMade = new();
    public Wallet? wallet;
    public SceneObject? player;
    public UiAlerts? uiAlerts;
    public AdMobInterstitialWithProgressBar? adManager;
    public TextLabel? currentMissionMoneyUI;
    public TextLabel? timeLeftToDeliveryUI;
    public TextLabel? totalMoneyUI;
    public TextLabel? fallFromBikeMessageUI;
    public Button? btnGetUpMoto;
    public ArrowPointer? arrowPointer;
    public ArrowPointer? firstPersonArrowPointer;
    public SceneObject? arrowPointerModel;
    public List<SceneObject> deliveryPlaces = new();
    public List<SceneObject> deliveryItens = new();
    public SceneObject? currentDeliveryPlace;
    public SceneObject? currentDeliveryItem;
    public List<KeyValuePair<SceneObject, SceneObject>> pairedItems = new();
    public int numberDeliveriesMade;

    /// <summary>Seconds of the running clock since the current burger was handed out.</summary>
    public float currentDeliverySeconds;

    /// <summary>The quickest delivery of this day (from the burger handed out to the customer served), in seconds; infinity before the first.</summary>
    public float fastestDeliverySeconds = float.PositiveInfinity;
    public float numberOfDeliveriesCompletedToUpgradeThePrice;
    public float moneyEarned;
    public float currentDeliveryPrice;
    public float timeLeftToDelivery = 180f;
    public float moneyPerDeliveryEasy;
    public float moneyPerDeliveryMedium;
    public float moneyPerDeliveryHard;

    /// <summary>
    /// Appended to the keys of the texts that name what is delivered ("_xmas": gifts, not burgers), so a
    /// scene's deliveries speak of what they carry. Empty for the burgers.
    /// </summary>
    public string textVariant = "";

    /// <summary>The clock stands still (the start countdown): its label still shows the time.</summary>
    public bool isClockHeld;

    /// <summary>The part of <see cref="moneyEarned"/> already paid into the wallet, so the day is never paid twice.</summary>
    public float moneyDeposited;

    private bool prepared;
    /// <summary>
    /// No real clock reading is -1, so the first update writes the label.
    /// </summary>
    private int shownMinutes = -1;
    private int shownSeconds = -1;
    /// <summary>
    /// NaN differs from any real price, so the first frame with a price label writes it, even for a
    /// price of 0.
    /// </summary>
    private float shownPrice = float.NaN;
    private string pricePrefix = "";

    public override void OnSceneStart() => Prepare();

    public override void OnDestroyed() => SceneInstance<DeliveryManager>.Release(this);

    /// <summary>The delivery manager of the running scene, if any.</summary>
    public static DeliveryManager? Live => SceneInstance<DeliveryManager>.Live;

    /// <summary>The scene-start work; the session's start order may reach this manager before its own start.</summary>
    private void Prepare()
    {
        if (prepared)
        {
            return;
        }
        prepared = true;
        SceneInstance<DeliveryManager>.Claim(this);
        if (totalMoneyUI != null && wallet != null)
        {
            totalMoneyUI.Text = NumberFormats.Balance(wallet.CheckBalance());
        }
        numberOfDeliveriesCompletedToUpgradeThePrice = deliveryPlaces.Count / 3;
    }

    /// <summary>
    /// deliveryMode is read only at this point to choose the setup, so free mode has to switch it
    /// off before this call.
    /// </summary>
    public void InitComponent()
    {
        Prepare();
        if (deliveryMode)
        {
            InitDeliveryMode();
        }
        else
        {
            DeactivateDeliveryMode();
        }
    }

    public void InitDeliveryMode()
    {
        PrepareClockTexts(timeLeftToDelivery + 5f);
        pairedItems = PairItemsByDistanceUsingPlayerAsReference();
        ShowAlerts(Text("gameplay_alert_get_first_delivery"));
        if (fallFromBikeMessageUI != null)
        {
            fallFromBikeMessageUI.Text = LocalizationManager.Get("fall_bike_subtitle");
        }
        pricePrefix = Text("gameplay_delivery_price");
        NextItem();
    }

    public void DeactivateDeliveryMode()
    {
        currentMissionMoneyUI?.SceneObject.SetActive(false);
        timeLeftToDeliveryUI?.SceneObject.SetActive(false);
        arrowPointer?.SceneObject.SetActive(false);
        firstPersonArrowPointer?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Greedy pairing by straight-line distance: the item nearest the player with its nearest
    /// place first, then repeatedly the closest remaining (place, item) pair. Ties go to the
    /// candidate met first in list order.
    /// </summary>
    public List<KeyValuePair<SceneObject, SceneObject>> PairItemsByDistanceUsingPlayerAsReference()
    {
        var result = new List<KeyValuePair<SceneObject, SceneObject>>();
        var places = deliveryPlaces.Where(p => p != null).ToList();
        var items = deliveryItens.Where(i => i != null).ToList();
        if (places.Count == 0 || items.Count == 0)
        {
            return result;
        }

        Vector3 from = player != null ? player.Transform.Position : Vector3.Zero;
        SceneObject? firstItem = Nearest(items, from);
        if (firstItem != null)
        {
            SceneObject? firstPlace = Nearest(places, firstItem.Transform.Position);
            if (firstPlace != null)
            {
                result.Add(new KeyValuePair<SceneObject, SceneObject>(firstPlace, firstItem));
                places.Remove(firstPlace);
                items.Remove(firstItem);
            }
        }

        while (places.Count > 0 && items.Count > 0)
        {
            float best = float.MaxValue;
            int bestPlace = -1;
            int bestItem = -1;
            for (int p = 0; p < places.Count; p++)
            {
                Vector3 pp = places[p].Transform.Position;
                for (int i = 0; i < items.Count; i++)
                {
                    float d = Vector3.Distance(pp, items[i].Transform.Position);
                    if (d < best)
                    {
                        best = d;
                        bestPlace = p;
                        bestItem = i;
                    }
                }
            }
            if (bestPlace < 0)
            {
                // Only positions that are not numbers are left; they cannot be paired.
                break;
            }
            result.Add(new KeyValuePair<SceneObject, SceneObject>(places[bestPlace], items[bestItem]));
            places.RemoveAt(bestPlace);
            items.RemoveAt(bestItem);
        }
        return result;
    }

    private static SceneObject? Nearest(List<SceneObject> candidates, Vector3 from)
    {
        float best = float.MaxValue;
        SceneObject? nearest = null;
        foreach (SceneObject c in candidates)
        {
            float d = Vector3.Distance(from, c.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = c;
            }
        }
        return nearest;
    }

    public void NextItem()
    {
        moneyEarned += currentDeliveryPrice;
        int i = numberDeliveriesMade;
        if (i >= pairedItems.Count)
        {
            ShowAlerts(
                Text("gameplay_alert_all_delivery_finished").Replace("\\n", "\n", StringComparison.Ordinal),
                LocalizationManager.Get("gameplay_alert_money_earned") + NumberFormats.Amount(moneyEarned),
                LocalizationManager.Get("gameplay_alert_wheelie_time"));
            arrowPointerModel?.SetActive(false);
            timeLeftToDeliveryUI?.SceneObject.SetActive(false);
            currentMissionMoneyUI?.SceneObject.SetActive(false);
            DepositUnpaidEarnings(wallet);
            return;
        }

        currentDeliveryPrice = PriceOf(i);
        currentDeliveryPlace = pairedItems[i].Key;
        currentDeliveryItem = pairedItems[i].Value;
        currentDeliveryItem.SetActive(true);
        SetArrowTargets(currentDeliveryItem.Transform);
        timeLeftToDelivery += 5f;
    }

    /// <summary>The tier price of pair i: easy up to T, medium below 2T, hard from 2T on (T = places / 3).</summary>
    public float PriceOf(int i)
    {
        // With 10 places T is 3: pairs 0 to 3 are easy, 4 and 5 medium, 6 onward hard. With T at
        // 0, pair 0 is easy and the rest are hard, since no index lies between the two limits.
        float t = numberOfDeliveriesCompletedToUpgradeThePrice;
        if (i <= t)
        {
            return moneyPerDeliveryEasy;
        }
        if (i < 2f * t)
        {
            return moneyPerDeliveryMedium;
        }
        return moneyPerDeliveryHard;
    }

    /// <summary>
    /// The game-over screen is up: the day is over, and what it shows is what it pays, so nothing picked up,
    /// delivered or earned behind it counts (the city keeps running).
    /// </summary>
    public static bool dayIsOver => GameOver.Live?.isShown == true;

    public void ItemCollected()
    {
        if (dayIsOver || currentDeliveryItem == null || currentDeliveryPlace == null)
        {
            return;
        }
        currentDeliveryItem.SetActive(false);
        currentDeliveryPlace.SetActive(true);
        SetArrowTargets(currentDeliveryPlace.Transform);
        ShowAlerts(Text("gameplay_alert_delivery_burger"));
        player?.GetComponentInChildren<BagManager>(true)?.CollectedFood();
    }

    public void ItemDelivered()
    {
        if (dayIsOver)
        {
            return;
        }
        numberDeliveriesMade++;
        fastestDeliverySeconds = MathF.Min(fastestDeliverySeconds, currentDeliverySeconds);
        currentDeliverySeconds = 0f;
        if (OnDeliveryMade.Count > 0)
        {
            OnDeliveryMade.Invoke();
        }
        ShowAlerts(
            Text("gameplay_alert_delivery_finished") + NumberFormats.Amount(currentDeliveryPrice),
            Text("gameplay_alert_delivery_next_burger"));
        currentDeliveryPlace?.SetActive(false);
        player?.GetComponentInChildren<BagManager>(true)?.DeliveriedFood();
        NextItem();
        TrickManager? tricks = TrickManager.Live;
        if (tricks != null)
        {
            tricks.OnTrickDone(Text("gameplay_trick_delivery_done"), 5f);
        }
        else
        {
            Log.Warning("No trick manager in this scene; the delivery's bonus seconds are not paid.");
        }
    }

    public void InsertTimeBonus(float timeBonus)
    {
        if (!float.IsFinite(timeBonus))
        {
            Log.Error("A time bonus that is not a number was ignored.");
            return;
        }
        if (dayIsOver)
        {
            // A trick still being paid when the clock ran out would start the countdown again behind the screen.
            return;
        }
        timeLeftToDelivery += timeBonus;
    }

    /// <summary>Arms the gameplay ad's single close handler with the +30 s reward.</summary>
    public void PrepareToGet30BonusSecondsAfterTheAd()
    {
        if (adManager == null)
        {
            Log.Warning("No gameplay ad in this scene; the +30 s reward cannot be armed.");
            return;
        }
        // Assigns the handler instead of adding to it, so arming twice still gives one reward per
        // close.
        adManager.OnAdClosed = Get30AditionalSeconds;
    }

    public void Get30AditionalSeconds()
    {
        timeLeftToDelivery += 30f;
        btnGetUpMoto?.Click();
        ShowAlerts(LocalizationManager.Get("gameplay_alert_plus_thirty_seconds"));
    }

    /// <summary>
    /// Affects the current delivery only, as NextItem sets a fresh tier price for the following
    /// pair.
    /// </summary>
    public void DiscountDeliveryPrice(float discount) => currentDeliveryPrice -= discount;

    public void EarnMoney() => moneyEarned += currentDeliveryPrice;

    /// <summary>
    /// Recomputes from the tier, which drops any discount made on the current price.
    /// </summary>
    public void CalculateDeliveryPrice() => currentDeliveryPrice = PriceOf(numberDeliveriesMade);

    public float GetMoneyEarnedOnThisSession() => moneyEarned;

    /// <summary>Pays into the wallet what the day has earned and not yet paid; answers the amount paid.</summary>
    public float DepositUnpaidEarnings(Wallet? into)
    {
        float owed = moneyEarned - moneyDeposited;
        if (into == null || owed == 0f)
        {
            return 0f;
        }
        into.DepositMoney(owed);
        moneyDeposited += owed;
        // The balance on the play screen shows the money just paid in.
        if (totalMoneyUI != null)
        {
            totalMoneyUI.Text = NumberFormats.Balance(into.CheckBalance());
        }
        return owed;
    }

    public override void FrameUpdate()
    {
        if (!deliveryMode)
        {
            return;
        }
        if (!isClockHeld && !dayIsOver)
        {
            currentDeliverySeconds += Time.FrameTime;
        }
        if (currentMissionMoneyUI != null && !currentDeliveryPrice.Equals(shownPrice))
        {
            shownPrice = currentDeliveryPrice;
            currentMissionMoneyUI.Text = pricePrefix + NumberFormats.Amount(currentDeliveryPrice);
        }
        UpdateTimeText();
    }

    public void UpdateTimeText()
    {
        if (timeLeftToDelivery <= 0f)
        {
            GameOver? gameOver = GameOver.Live;
            gameOver?.ShowGameOverScreen();
            return;
        }
        if (!isClockHeld)
        {
            timeLeftToDelivery = MathF.Max(timeLeftToDelivery - Time.FrameTime, 0f);
        }
        int minutes = (int)MathF.Floor(timeLeftToDelivery / 60f);
        int seconds = (int)MathF.Floor(timeLeftToDelivery % 60f);
        // The label is rebuilt only when its text changes, so the countdown makes no garbage.
        if (timeLeftToDeliveryUI != null && (minutes != shownMinutes || seconds != shownSeconds))
        {
            shownMinutes = minutes;
            shownSeconds = seconds;
            timeLeftToDeliveryUI.Text = FormatClock(minutes, seconds);
        }
    }

    /// <summary>"{0:D2}:{1:D2}": minutes and seconds, each at least two digits.</summary>
    public static string FormatClock(int minutes, int seconds)
    {
        // The clock shows a new text every second: the texts of the first hour are made once and kept.
        if (minutes >= 0 && minutes < 60 && seconds >= 0 && seconds < 60)
        {
            // One slot per second of the hour: 02:05 is slot 125, and 59:59 is slot 3599, the last
            // one.
            int i = minutes * 60 + seconds;
            return clockTexts[i] ??= MakeClock(minutes, seconds);
        }
        // Times of an hour or more have no slot, so their text is built on every call.
        return MakeClock(minutes, seconds);
    }

    /// <summary>
    /// Shared by all managers, so the texts outlive a scene; null marks one not made yet.
    /// </summary>
    private static readonly string?[] clockTexts = new string?[3600];

    private static string MakeClock(int minutes, int seconds) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minutes, seconds);

    /// <summary>Makes the clock's texts from 00:00 up to the given time ahead of the countdown.</summary>
    private static void PrepareClockTexts(float upToSeconds)
    {
        // The 30 spare seconds leave room for time bonuses: from 185 the last index is 215, or
        // 03:35. Later texts are made on demand, and the clamp keeps long times inside the array.
        int last = Math.Clamp((int)upToSeconds + 30, 0, clockTexts.Length - 1);
        for (int i = 0; i <= last; i++)
        {
            FormatClock(i / 60, i % 60);
        }
    }

    /// <summary>
    /// Keeps both arrows on the same target, so switching views does not change where the player is
    /// sent.
    /// </summary>
    private void SetArrowTargets(Transform target)
    {
        if (arrowPointer != null)
        {
            arrowPointer.target = target;
        }
        if (firstPersonArrowPointer != null)
        {
            firstPersonArrowPointer.target = target;
        }
    }

    /// <summary>The text of a key in this scene's variant.</summary>
    private string Text(string key) => LocalizationManager.Get(textVariant.Length == 0 ? key : key + textVariant);

    private void ShowAlerts(params string[] texts)
    {
        // The assigned panel wins over the scene's live one; with neither, the alert is dropped
        // silently.
        UiAlerts? alerts = uiAlerts ?? UiAlerts.Live;
        alerts?.ShowAlert(new List<string>(texts));
    }
}
