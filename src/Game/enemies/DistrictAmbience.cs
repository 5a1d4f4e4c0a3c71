using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Physics;

namespace Empina.Game.Enemies;

/// <summary>
/// A district's ambient sound: on the district's trigger volume, it has the audio manager play the
/// district's sound while the player is inside, and the default ambience again once the player has
/// left every district. Crossing straight from one district into the next keeps the new one's sound,
/// whichever of the two volumes reports first.
/// </summary>
public sealed class DistrictAmbience : Component
{
    public const string PlayerTag = "Player";

    public string districtName = "";
    public AudioClip? districtBackgroundSound;

    /// <summary>Player colliders inside the volume now.</summary>
    public int playerCollidersInside { get; private set; }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.tag != PlayerTag)
        {
            return;
        }
        playerCollidersInside++;
        if (playerCollidersInside == 1)
        {
            AudioManager.Live?.PlayDistrictAudio(districtBackgroundSound);
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.tag != PlayerTag || playerCollidersInside == 0)
        {
            return;
        }
        playerCollidersInside--;
        if (playerCollidersInside > 0)
        {
            return;
        }
        AudioManager? audio = AudioManager.Live;
        if (audio == null)
        {
            return;
        }
        foreach (DistrictAmbience district in SceneObject.FindComponents<DistrictAmbience>())
        {
            if (district != this && district.playerCollidersInside > 0)
            {
                // Already in the next district: its sound stays.
                if (audio.districtAudio != district.districtBackgroundSound)
                {
                    audio.PlayDistrictAudio(district.districtBackgroundSound);
                }
                return;
            }
        }
        audio.PlayDefaultBackgroundAudio();
    }

    public override void OnSwitchedOff() => playerCollidersInside = 0;
}
