using System.Globalization;
using Empina.Platform;

namespace Empina.Game.Ui;

/// <summary>
/// Money and counts as the player reads them: always in the device's culture, never in whatever
/// culture the thread happens to run in.
/// </summary>
public static class NumberFormats
{
    public static CultureInfo Culture => Device.Current.culture;

    /// <summary>A balance: group separators and exactly two decimals (1,234.50 under en-US, 1.234,50 under pt-BR).</summary>
    public static string Balance(float money) => money.ToString("N2", Culture);

    /// <summary>An amount earned: the currency format with two decimals ($150.00 under en-US).</summary>
    public static string Amount(float money) => money.ToString("C2", Culture);

    /// <summary>A whole count.</summary>
    public static string Count(int count) => count.ToString(Culture);
}
