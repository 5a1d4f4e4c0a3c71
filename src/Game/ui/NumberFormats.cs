using System.Globalization;
using Empina.Platform;

namespace Empina.Game.Ui;

/// <summary>
/// Money and counts as the player reads them: always in the device's culture, never in whatever
/// culture the thread happens to run in.
/// </summary>
public static class NumberFormats
{
    public static CultureInfo Culture => Device.Current.Culture;

    /// <summary>A balance: group separators and exactly two decimals (1,234.50 under en-US, 1.234,50 under pt-BR).</summary>
    public static string Balance(float money) => money.ToString("N2", Culture);

    /// <summary>An amount earned: the currency format with two decimals ($150.00 under en-US).</summary>
    public static string Amount(float money) => money.ToString("C2", Culture);

    /// <summary>A whole count.</summary>
    public static string Count(int count) => count.ToString(Culture);

    /// <summary>
    /// A catalogue figure such as "14,9 cv" or "100 km/h" as the player reads it: the number in the
    /// device's culture with the decimals it was given, and the unit in the language ("14.9 hp" in English).
    /// A text that does not start with a number is shown as it is.
    /// </summary>
    public static string Measure(string? figure)
    {
        if (string.IsNullOrWhiteSpace(figure))
        {
            return "";
        }
        string text = figure.Trim();
        int end = 0;
        while (end < text.Length && (char.IsDigit(text[end]) || text[end] is ',' or '.'))
        {
            end++;
        }
        string digits = text[..end].TrimEnd(',', '.');
        if (digits.Length == 0)
        {
            return text;
        }
        // The catalogue writes a decimal comma or point; a figure has at most one of them.
        int mark = digits.LastIndexOfAny(new[] { ',', '.' });
        string plain = mark < 0 ? digits : digits[..mark].Replace(",", "", StringComparison.Ordinal).Replace(".", "", StringComparison.Ordinal) + "." + digits[(mark + 1)..];
        if (!double.TryParse(plain, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value))
        {
            return text;
        }
        int decimals = mark < 0 ? 0 : digits.Length - mark - 1;
        string unit = text[end..].Trim();
        string unitKey = unit.ToLowerInvariant() switch
        {
            "cv" or "hp" or "ps" => "unit_horsepower",
            "km/h" or "kmh" => "unit_kilometres_per_hour",
            _ => "",
        };
        string shownUnit = unitKey.Length > 0 && LocalizationManager.Live != null ? LocalizationManager.Get(unitKey) : unit;
        string number = value.ToString("N" + decimals.ToString(CultureInfo.InvariantCulture), Culture);
        return shownUnit.Length > 0 ? number + " " + shownUnit : number;
    }
}
