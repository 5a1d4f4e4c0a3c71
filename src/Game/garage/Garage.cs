/*
 * Keeps the owned bike ids and the chosen id in memory and mirrors both to the settings store.
 * Scene start fills the two fields from their keys; SaveMoto and ChooseMoto change the field
 * first, then write it under its key and flush. Parse and Format use the same invariant,
 * comma-joined text, so a list written by one is read back by the other.
 */
using System.Globalization;
using Empina.Platform;

namespace Empina.Game.GarageStore;

/// <summary>The owned variants and the chosen one, kept in the settings store.</summary>
public sealed class Garage : Component
{
    public const string GarageKey = "PlayerGarage";
    public const string ChosenKey = "MotoChosen";

    public List<int> garage = new() { 0 };
    public int selectedMoto;

    public override void OnSceneStart() => LoadGarage();

    public void LoadGarage()
    {
        selectedMoto = Settings.GetInt(ChosenKey, 0);
        string stored = Settings.GetString(GarageKey, "");
        // An empty value leaves the list as it is, which for a new component is the single id 0.
        if (string.IsNullOrEmpty(stored))
        {
            return;
        }
        List<int>? parsed = Parse(stored);
        if (parsed == null)
        {
            Log.Error("The saved garage '" + stored + "' is not a list of bike ids; the starting garage is used and the saved one is replaced at the next purchase.");
            return;
        }
        garage = parsed;
    }

    /// <summary>Ids joined by single commas ("0,3,7"), or none when a piece is not a decimal integer.</summary>
    public static List<int>? Parse(string text)
    {
        string[] pieces = text.Split(',');
        var ids = new List<int>(pieces.Length);
        foreach (string piece in pieces)
        {
            // AllowLeadingSign alone refuses spaces, so "0,3,7" gives three ids, while "0, 3" or a
            // trailing comma rejects the whole text.
            if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            {
                return null;
            }
            ids.Add(id);
        }
        return ids;
    }

    public static string Format(List<int> ids) =>
        string.Join(",", ids.Select(id => id.ToString(CultureInfo.InvariantCulture)));

    public void SaveMoto(int motoId)
    {
        garage.Add(motoId);
        Settings.SetString(GarageKey, Format(garage));
        Settings.Flush();
    }

    public void ChooseMoto(int motoId)
    {
        selectedMoto = motoId;
        Settings.SetInt(ChosenKey, motoId);
        Settings.Flush();
    }
}
