using Empina.Platform;

namespace Empina.Game.Session;

/// <summary>
/// The money balance and the special currency (Christmas gifts delivered and not yet spent),
/// both kept in the settings store.
/// </summary>
public sealed class Wallet : Component
{
    public const string MoneyKey = "Money";
    public const string SpecialCurrencyKey = "XmasDeliveries";

    public float totalMoney;
    public int specialCurrency;

    private bool reportedBadMoney;

    public override void OnSceneStart()
    {
        totalMoney = StoredMoney();
        specialCurrency = Settings.GetInt(SpecialCurrencyKey, 0);
    }

    /// <summary>The stored balance, read from the store at each call.</summary>
    public float CheckBalance() => StoredMoney();

    /// <summary>The stored special currency, read from the store at each call.</summary>
    public int CheckSpecialCurrency() => Settings.GetInt(SpecialCurrencyKey, 0);

    public void DepositMoney(float moneyToDeposit)
    {
        if (!float.IsFinite(moneyToDeposit))
        {
            Log.Error("A deposit of " + moneyToDeposit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a number of money; the balance was not changed.");
            return;
        }
        totalMoney += moneyToDeposit;
        Settings.SetFloat(MoneyKey, totalMoney);
        Settings.Flush();
    }

    /// <summary>Spends when the balance covers the amount; a refused spend changes nothing.</summary>
    public bool SpendMoney(float amount) => SpendMoney(amount, save: true);

    /// <summary>
    /// Spends as <see cref="SpendMoney(float)"/>; without <paramref name="save"/> the new balance waits in the
    /// store for the caller's own save, so that a purchase reaches the disk whole (the price and what it bought).
    /// </summary>
    public bool SpendMoney(float amount, bool save)
    {
        if (!float.IsFinite(amount) || totalMoney < amount)
        {
            return false;
        }
        totalMoney -= amount;
        Settings.SetFloat(MoneyKey, totalMoney);
        if (save)
        {
            Settings.Flush();
        }
        return true;
    }

    public bool SpendSpecialCurrencyMoney(int amount) => SpendSpecialCurrencyMoney(amount, save: true);

    /// <summary>Spends gifts; without <paramref name="save"/> the caller saves (see <see cref="SpendMoney(float, bool)"/>).</summary>
    public bool SpendSpecialCurrencyMoney(int amount, bool save)
    {
        if (specialCurrency < amount)
        {
            return false;
        }
        specialCurrency -= amount;
        Settings.SetInt(SpecialCurrencyKey, specialCurrency);
        if (save)
        {
            Settings.Flush();
        }
        return true;
    }

    private float StoredMoney()
    {
        float money = Settings.GetFloat(MoneyKey, 0f);
        if (float.IsFinite(money))
        {
            return money;
        }
        if (!reportedBadMoney)
        {
            reportedBadMoney = true;
            Log.Error("The saved money balance (" + money.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") is not a finite number; it counts as 0.");
        }
        return 0f;
    }
}
