using Empina.Platform;
using Empina.Platform.Physics;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>On a district's trigger volume: the district's name fades in and out on the play screen as the rider enters it.</summary>
public sealed class DistrictNameFade : Component
{
    public const string PlayerTag = "Player";

    public string districtName = "";
    public TextLabel? label;

    private int inside;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.tag != PlayerTag)
        {
            return;
        }
        inside++;
        if (inside == 1 && label != null && districtName.Length > 0)
        {
            FadeUiEffect.Instance?.FadeLabel(label, districtName);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.tag == PlayerTag && inside > 0)
        {
            inside--;
        }
    }

    public override void OnSwitchedOff() => inside = 0;
}
