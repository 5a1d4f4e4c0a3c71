using Empina.Platform;
using Empina.Platform.Physics;

namespace Empina.Game.Session;

/// <summary>The licence plate throws sparks and scrapes while its trigger volume touches something.</summary>
public sealed class PlacaRaspando : Component
{
    public const string ShockwaveTag = "Shockwave";

    public SceneObject? placaRaspandoAutoFalante;
    public SceneObject? faisca;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.tag != ShockwaveTag)
        {
            Raspar(true);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.tag != ShockwaveTag)
        {
            Raspar(false);
        }
    }

    public void Raspar(bool raspar)
    {
        placaRaspandoAutoFalante?.SetActive(raspar);
        faisca?.SetActive(raspar);
    }

    public void StopIt() => Raspar(false);
}
