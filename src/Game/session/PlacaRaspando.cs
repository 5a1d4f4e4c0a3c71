using Empina.Platform;
using Empina.Platform.Physics;

namespace Empina.Game.Session;

/// <summary>
/// The licence plate throws sparks and scrapes while its trigger volume touches something solid. Other
/// trigger volumes (districts, burgers, letters) do not count: the plate only scrapes what it could rub on.
/// </summary>
public sealed class PlacaRaspando : Component
{
    public const string ShockwaveTag = "Shockwave";

    public SceneObject? placaRaspandoAutoFalante;
    public SceneObject? faisca;

    public override void OnTriggerEnter(Collider other)
    {
        if (Scrapes(other))
        {
            Raspar(true);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (Scrapes(other))
        {
            Raspar(false);
        }
    }

    private static bool Scrapes(Collider other) => !other.IsTrigger && other.Tag != ShockwaveTag;

    public void Raspar(bool raspar)
    {
        placaRaspandoAutoFalante?.SetActive(raspar);
        faisca?.SetActive(raspar);
    }

    public void StopIt() => Raspar(false);
}
