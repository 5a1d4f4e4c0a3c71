namespace Empina.Game.GarageStore;

/// <summary>The catalogue: the bike models in store order, loaded from the resource path "MotoDatabase".</summary>
public sealed class MotoDatabase
{
    public const string ResourcePath = "MotoDatabase";

    public List<Moto> motoList = new();
}
