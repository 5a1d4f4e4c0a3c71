using Empina.Platform;

namespace Empina.Game.GarageStore;

/// <summary>A bike's description carried by a scene object; nothing reads it.</summary>
public sealed class MotoInformation : Component
{
    public int motoId;
    public string motoName = "";
    public float motoPrice;
    public bool isUnlocked;
    public Template? motoModel;
    public Template? motoWithPlayer;
}
