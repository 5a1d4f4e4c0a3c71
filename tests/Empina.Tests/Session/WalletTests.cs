/*
 * Checks that the wallet spends, deposits and stores both currencies correctly. Host writes the
 * starting balances to the settings before loading a scene with only a Wallet in it, because the
 * wallet takes its balance when it starts. The tests then compare three views of the same money:
 * the wallet's own field, its check method and the stored setting. These can differ when something
 * else writes the store later, as the last test shows.
 */
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Hosting;
using Xunit;

namespace Empina.Tests.Session;

public class WalletTests
{
    private static HeadlessHost Host(out Wallet wallet, float? money = null, int? gifts = null, string? folder = null)
    {
        // A lambda cannot capture an out parameter, so the scene builder fills this local and it
        // is copied out after loading.
        Wallet? w = null;
        var host = new HeadlessHost(new HostOptions
        {
            DataFolder = folder,
            BuildList = new[] { new SceneDefinition("Wallet", () => w = new SceneObject("Wallet").AddComponent(new Wallet())) },
        });
        // A null amount leaves the key unwritten, which is a first run and not the same as a
        // stored zero.
        if (money is float m)
        {
            host.Settings.SetFloat("Money", m);
        }
        if (gifts is int g)
        {
            host.Settings.SetInt("XmasDeliveries", g);
        }
        host.LoadScene(0);
        host.Step();
        wallet = w!;
        return host;
    }

    /// <summary>
    /// The limit is inclusive: a price equal to the balance is paid and leaves zero, and one cent
    /// more is refused with the balance untouched. A NaN price must be refused as well, although
    /// comparisons with it are false in either direction.
    /// </summary>
    [Theory]
    [InlineData(100f, 99.99f, true, 0.01f)]
    [InlineData(100f, 100f, true, 0f)]
    [InlineData(100f, 100.01f, false, 100f)]
    [InlineData(0f, 0f, true, 0f)]
    [InlineData(0f, float.NaN, false, 0f)]
    public void A_spend_happens_only_when_the_balance_covers_it(float balance, float price, bool spent, float left)
    {
        using HeadlessHost host = Host(out Wallet wallet, balance);
        bool hadKey = host.Settings.HasKey("Money");

        Assert.Equal(spent, wallet.SpendMoney(price));

        Assert.Equal(left, wallet.totalMoney, 4);
        Assert.Equal(left, wallet.CheckBalance(), 4);
        Assert.True(hadKey);
    }

    [Fact]
    public void A_spend_on_a_first_run_stores_the_zero_balance()
    {
        using HeadlessHost host = Host(out Wallet wallet);
        Assert.False(host.Settings.HasKey("Money"));

        Assert.True(wallet.SpendMoney(0f));

        Assert.True(host.Settings.HasKey("Money"));
        // The default of -1 tells a stored zero from a missing key, which would read as -1.
        Assert.Equal(0f, host.Settings.GetFloat("Money", -1f));
    }

    [Theory]
    [InlineData(60, 50, true, 10)]
    [InlineData(50, 50, true, 0)]
    [InlineData(9, 10, false, 9)]
    public void The_special_currency_is_spent_the_same_way(int gifts, int price, bool spent, int left)
    {
        using HeadlessHost host = Host(out Wallet wallet, gifts: gifts);

        Assert.Equal(spent, wallet.SpendSpecialCurrencyMoney(price));

        Assert.Equal(left, wallet.specialCurrency);
        Assert.Equal(left, wallet.CheckSpecialCurrency());
        Assert.Equal(left, host.Settings.GetInt("XmasDeliveries"));
    }

    [Fact]
    public void Deposits_add_up_and_each_reaches_the_disk()
    {
        // A unique folder keeps parallel or repeated runs from reading each other's settings file.
        string folder = Path.Combine(Path.GetTempPath(), "empina-wallet-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The host is disposed before the finally block deletes the folder that it writes to.
            using (HeadlessHost host = Host(out Wallet wallet, 120.5f, folder: folder))
            {
                host.Settings.Flush();
                wallet.DepositMoney(500f);
                Assert.Equal(620.5f, wallet.CheckBalance());
                // No flush follows the deposit, so the amount is in the file only if DepositMoney
                // saved it: 120.5 + 500 = 620.5.
                Assert.Contains("620.5", File.ReadAllText(Path.Combine(folder, "settings.json")), StringComparison.Ordinal);
                // A negative deposit is accepted and lowers the balance, here from 620.5 to 600.
                wallet.DepositMoney(-20.5f);
                Assert.Contains("600", File.ReadAllText(Path.Combine(folder, "settings.json")), StringComparison.Ordinal);
                Assert.Equal(600f, wallet.totalMoney);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_stored_balance_that_is_not_finite_counts_as_zero(float stored)
    {
        using HeadlessHost host = Host(out Wallet wallet, stored);
        host.ExpectErrors("The saved money balance (");

        Assert.Equal(0f, wallet.totalMoney);
        Assert.Equal(0f, wallet.CheckBalance());
        // The balance has been read several times by now, yet the problem may be reported only
        // once.
        Assert.Equal(1, host.Log.Lines.Count(l => l.level == LogLevel.Error && l.message.StartsWith("The saved money balance (", StringComparison.Ordinal)));
        // The deposit has to start from zero: adding 12 to a stored NaN or infinity would never
        // give 12.
        wallet.DepositMoney(12f);
        Assert.Equal(12f, host.Settings.GetFloat("Money"));
    }

    [Fact]
    public void A_deposit_that_is_not_a_number_changes_nothing()
    {
        using HeadlessHost host = Host(out Wallet wallet, 30f);
        host.ExpectErrors("A deposit of NaN is not a number of money");

        // Adding NaN would turn the whole balance into NaN, so the deposit has to be refused
        // before the sum is stored.
        wallet.DepositMoney(float.NaN);

        Assert.Equal(30f, wallet.CheckBalance());
        Assert.True(host.Log.ContainsPart(LogLevel.Error, "is not a number of money"));
    }

    [Fact]
    public void A_spend_decides_on_the_balance_loaded_at_the_start()
    {
        using HeadlessHost host = Host(out Wallet wallet, 10f);
        // Another scene's wallet (or the gift counter) wrote the store since.
        host.Settings.SetFloat("Money", 1000f);

        // CheckBalance reads the store and sees 1000, while SpendMoney still decides on the 10
        // loaded at the start and so refuses a price of 50.
        Assert.Equal(1000f, wallet.CheckBalance());
        Assert.False(wallet.SpendMoney(50f));
    }
}
