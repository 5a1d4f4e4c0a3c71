using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Game.GarageStore;

/// <summary>
/// One purchasable paint variant. Its id names it everywhere: in the saved garage, in the chosen
/// bike and as its own asset in the resource folder ("0", "1", ...).
/// </summary>
public sealed class Skin
{
    public int motoId;
    public string motoName = "";
    public float skinPrice;
    public int specialCurrencyPrice;

    /// <summary>Whether the player owns it; recomputed from the garage whenever the store shows it, never saved.</summary>
    public bool isUnlocked;

    public bool isSpecial;
    public Sprite? skinImage;

    /// <summary>The display model: the turning bike of the store and the parked bike of the walker.</summary>
    public Template? motoModel;

    /// <summary>The playable motorbike with its rider.</summary>
    public Template? motoWithPlayer;

    public void Unlock() => isUnlocked = true;

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Skin({motoId} {motoName})");
}
