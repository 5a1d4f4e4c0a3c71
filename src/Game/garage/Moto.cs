using Empina.Platform.Rendering;

namespace Empina.Game.GarageStore;

/// <summary>A bike model with its paint variants; the first variant is the base one.</summary>
public sealed class Moto
{
    public List<Skin> motoSkinList = new();
    public Skin? defaultSkin;
    public string motoName = "";
    public string year = "";
    public string power = "";
    public string maxSpeed = "";
    public bool isUnlocked;
    public bool isUnavailable;
    public Sprite? previewImageForUnavailableBikes;

    public void Unlock() => isUnlocked = true;
}
