using System.Globalization;
using System.Numerics;
using Empina.Content;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Hosting;

namespace Empina.SettingsWriter;

/// <summary>
/// Plays the game on the headless host with its data in a folder, for the crash test: delivery days and
/// Christmas event days in turn, every pair fetched and delivered a few frames apart, reporting on
/// standard output each change of the saved money and gifts once the frame that made it has ended.
/// </summary>
public static class ProgressPlayer
{
    public const string ProgressPrefix = "progress ";

    /// <summary>Frames ridden between one goal and the next.</summary>
    public const int RideFrames = 200;

    /// <summary>A progress line's money and gifts, or none when the line is not one.</summary>
    public static (float money, int gifts)? ParseProgress(string line)
    {
        if (!line.StartsWith(ProgressPrefix, StringComparison.Ordinal))
        {
            return null;
        }
        string[] parts = line[ProgressPrefix.Length..].Split(' ');
        if (parts.Length == 2
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float money)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int gifts))
        {
            return (money, gifts);
        }
        return null;
    }

    public static int Play(string folder)
    {
        using HeadlessHost host = EmpinaGame.CreateHeadless(new HostOptions { DataFolder = folder, Seed = Environment.ProcessId });
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        (float money, int gifts) reported = (float.NaN, -1);
        void Report()
        {
            (float money, int gifts) now = (host.Settings.GetFloat(Wallet.MoneyKey), host.Settings.GetInt(Wallet.SpecialCurrencyKey));
            if (now != reported)
            {
                reported = now;
                output.WriteLine(ProgressPrefix + now.money.ToString("R", CultureInfo.InvariantCulture) + " " + now.gifts.ToString(CultureInfo.InvariantCulture));
            }
        }
        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                host.Step();
                Report();
            }
        }

        // Half the runs start with an event day, half with a delivery day, so kills land in both.
        int first = Environment.ProcessId % 2;
        for (int day = first; ; day++)
        {
            EmpinaGame.Launch(host.Engine, null, day % 2 == 0 ? "event" : "delivery", null);
            host.Step();
            SceneObject.FindComponent<StartCountdown>(true)?.Skip();
            if (day == first)
            {
                Report();
                output.WriteLine("ready");
            }
            DeliveryManager? d = DeliveryManager.Live;
            if (d?.player == null)
            {
                Console.Error.WriteLine("no delivery day in the scene");
                return 1;
            }
            int pairs = d.pairedItems.Count;
            for (int tries = 0; d.numberDeliveriesMade < pairs && tries < 4 * pairs; tries++)
            {
                SceneObject? goal = d.currentDeliveryItem is { ActiveSelf: true } item ? item : d.currentDeliveryPlace;
                Step(RideFrames);
                if (goal != null)
                {
                    RespawnPoint.MoveTo(d.player, goal.Transform.Position + new Vector3(0f, 0.7f, 0f));
                }
                Step(3);
            }
            Step(30);
        }
    }
}
