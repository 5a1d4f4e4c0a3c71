using System.Globalization;
using Empina.Platform;

namespace Empina.Game.Session;

/// <summary>
/// The player's best rides, kept with the progress in the settings store ("Record.&lt;name&gt;"): the best
/// day's money, the most deliveries in a day, the longest wheelie, the fastest single delivery and the most
/// gifts delivered in one ride of the event. The replay of the ride that set each one is kept in the
/// replays folder as "record-&lt;name&gt;.empr".
/// </summary>
public static class PersonalRecords
{
    public const string BestDayMoney = "BestDayMoney";
    public const string MostDeliveries = "MostDeliveries";
    public const string LongestWheelie = "LongestWheelie";
    public const string FastestDelivery = "FastestDelivery";
    public const string MostGifts = "MostGifts";

    /// <summary>Every record, in the order the records screen shows them.</summary>
    public static readonly string[] All = { BestDayMoney, MostDeliveries, LongestWheelie, FastestDelivery, MostGifts };

    public static string KeyOf(string record) => "Record." + record;

    /// <summary>The text key of a record's name.</summary>
    public static string TextKeyOf(string record) => "record_" + record switch
    {
        BestDayMoney => "best_day_money",
        MostDeliveries => "most_deliveries",
        LongestWheelie => "longest_wheelie",
        FastestDelivery => "fastest_delivery",
        _ => "most_gifts",
    };

    public static string ReplayFileOf(string record) => "record-" + record + ReplayFile.Extension;

    /// <summary>Whether a lower value is the better one (only the fastest delivery).</summary>
    public static bool LowerIsBetter(string record) => record == FastestDelivery;

    /// <summary>The kept value of a record, or none before the first.</summary>
    public static float? Get(SettingsStore store, string record)
    {
        string key = KeyOf(record);
        if (!store.HasKey(key))
        {
            return null;
        }
        float v = store.GetFloat(key, float.NaN);
        return float.IsFinite(v) && v >= 0f ? v : null;
    }

    /// <summary>What one ride did, as its replay's end state says.</summary>
    public readonly record struct Ride(bool dayOver, float? earned, int? deliveries, float? longestWheelie, float? fastestDelivery, int? gifts, bool inEvent = false)
    {
        public static Ride Of(IReadOnlyDictionary<string, string> end) => new(
            end.TryGetValue("dayOver", out string? d) && d == "1",
            Float(end, "earned"),
            Int(end, "deliveries"),
            Float(end, "longestWheelie"),
            Float(end, "fastestDelivery"),
            Int(end, "gifts"),
            end.TryGetValue("event", out string? e) && e == "1");

        /// <summary>The ride's value for a record, or none when it does not count for it.</summary>
        public float? ValueOf(string record) => record switch
        {
            // A day's money and deliveries count once the day is over (the clock ran out); the event's
            // deliveries are gifts, counted apart.
            BestDayMoney => dayOver && !inEvent && earned is float e && e > 0f ? e : null,
            MostDeliveries => dayOver && !inEvent && deliveries is int n && n > 0 ? n : null,
            LongestWheelie => longestWheelie is float w && w > 0f ? w : null,
            FastestDelivery => !inEvent && fastestDelivery is float f && f > 0f ? f : null,
            MostGifts => gifts is int g && g > 0 ? g : null,
            _ => null,
        };
    }

    /// <summary>The records the ride would beat, without saving them.</summary>
    public static List<string> Beaten(SettingsStore store, Ride ride)
    {
        var beaten = new List<string>();
        foreach (string record in All)
        {
            if (ride.ValueOf(record) is not float v)
            {
                continue;
            }
            float? kept = Get(store, record);
            if (kept == null || (LowerIsBetter(record) ? v < kept.Value : v > kept.Value))
            {
                beaten.Add(record);
            }
        }
        return beaten;
    }

    /// <summary>Saves every record the ride beats; answers their names (none when it beat none).</summary>
    public static List<string> Beat(SettingsStore store, Ride ride)
    {
        List<string> beaten = Beaten(store, ride);
        foreach (string record in beaten)
        {
            store.SetFloat(KeyOf(record), ride.ValueOf(record)!.Value);
        }
        if (beaten.Count > 0)
        {
            store.Flush();
            Log.Info("New personal record: " + string.Join(", ", beaten) + ".");
        }
        return beaten;
    }

    private static float? Float(IReadOnlyDictionary<string, string> m, string k) =>
        m.TryGetValue(k, out string? s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : null;

    private static int? Int(IReadOnlyDictionary<string, string> m, string k) =>
        m.TryGetValue(k, out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;
}
