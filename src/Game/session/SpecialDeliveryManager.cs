/*
 * Keeps a running gift total while the special event is on. At scene start, if the event flag is
 * set, it subscribes to the delivery manager, shows the panel and loads the saved total; each
 * delivery then raises both counts, stores the total and redraws the label. The wallet spends from
 * the same settings key, so the loaded total is what spending has left.
 */
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.UI;

namespace Empina.Game.Session;

/// <summary>The Christmas event's gift counter: every delivery is one more gift, kept under "XmasDeliveries".</summary>
public sealed class SpecialDeliveryManager : Component
{
    public DeliveryManager? deliveryManager;
    public int numberOfDeliveriesMade;

    /// <summary>Gifts delivered in this ride (the count above goes on from the saved total).</summary>
    public int giftsThisRide;
    /// <summary>
    /// Only shown after the slash: the count goes on past it.
    /// </summary>
    public int goalOfDeliveries = 50;
    public string deliveryCounterLabelText = "";
    public TextLabel? deliveryCounter;
    public SceneObject? specialDeliveryUI;

    public override void OnSceneStart()
    {
        if (NewGameData.isSpecialEvent)
        {
            InitSpecialDelivery();
        }
    }

    public void InitSpecialDelivery()
    {
        deliveryManager?.OnDeliveryMade.AddListener(DeliveryMade);
        specialDeliveryUI?.SetActive(true);
        numberOfDeliveriesMade = Settings.GetInt(Wallet.SpecialCurrencyKey, 0);
        // Must be set before UpdateCounter, which puts it in front of the numbers.
        deliveryCounterLabelText = LocalizationManager.Get("xmas_event_gifts_delivered_counter");
        UpdateCounter();
    }

    public void DeliveryMade()
    {
        numberOfDeliveriesMade++;
        giftsThisRide++;
        Settings.SetInt(Wallet.SpecialCurrencyKey, numberOfDeliveriesMade);
        Settings.Flush();
        UpdateCounter();
    }

    public void UpdateCounter()
    {
        if (deliveryCounter != null)
        {
            deliveryCounter.Text = deliveryCounterLabelText + NumberFormats.Count(numberOfDeliveriesMade) + " / " + NumberFormats.Count(goalOfDeliveries);
        }
    }
}
