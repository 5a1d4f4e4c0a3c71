using Empina.Game.Session;
using Empina.Game.Tools;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Physics;

namespace Empina.Game.Enemies;

/// <summary>
/// A district, on its trigger volume. When the rider comes in, its name shows on the play screen, its ambient
/// sound starts, its dogs and traffic cars are switched on, and a share of its traps that grows with the
/// deliveries made is switched on at random (one at least; all of them from ten deliveries on). When he leaves,
/// the cars, the dogs that are not chasing him and the traps go off and the default ambience comes back (or
/// the sound of the district he crossed straight into). A dog that runs into another district vanishes.
/// </summary>
public sealed class DistrictAI : Component
{
    public const string PlayerTag = "Player";
    public const string DogTag = "Dog";

    public int difficultyLevel;
    public string districtName = "";
    public AudioClip? districtBackgroundSound;
    public List<SceneObject> cars = new();
    public List<SceneObject> dogs = new();
    public List<SceneObject> traps = new();

    /// <summary>The rider (on his bike or on foot) is inside now.</summary>
    public bool playerInside => inside.Count > 0;

    /// <summary>The rider's colliders inside now.</summary>
    public int playerCollidersInside => inside.Count;

    /// <summary>Times the rider came in.</summary>
    public int entries { get; private set; }

    private readonly List<Collider> inside = new(4);
    private Collider? volume;

    public override void OnSceneStart()
    {
        volume = GetComponent<Collider>();
        // A car whose route cannot be driven says so now, not when the rider first comes by.
        for (int i = 0; i < cars.Count; i++)
        {
            cars[i]?.GetComponent<CarAI>()?.CheckRoute();
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other))
        {
            DropLeft();
            bool first = inside.Count == 0;
            if (!inside.Contains(other))
            {
                inside.Add(other);
            }
            if (first)
            {
                Entered();
            }
            return;
        }
        if (other.IsTrigger)
        {
            // A dog's sight reaching over the line is not the dog.
            return;
        }
        SceneObject body = other.AttachedRigidBody?.SceneObject ?? other.SceneObject;
        if (body.Tag == DogTag || other.SceneObject.Tag == DogTag)
        {
            // Every dog stands inside its own district: only one that runs out of it into this one vanishes.
            if (!dogs.Contains(body) && body.ActiveSelf)
            {
                body.SetActive(false);
                Log.Info("dog entrou no distrito");
            }
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other) || !inside.Remove(other))
        {
            return;
        }
        DropLeft();
        if (inside.Count == 0)
        {
            Left();
        }
    }

    /// <summary>
    /// A collider that left the world inside the volume (a crash, getting off) hears no exit: one that is back
    /// somewhere outside the volume, or gone for good, has left.
    /// </summary>
    public override void FrameUpdate()
    {
        if (inside.Count == 0)
        {
            return;
        }
        DropLeft();
        if (inside.Count == 0)
        {
            Left();
        }
    }

    public override void OnSwitchedOff() => inside.Clear();

    private void DropLeft()
    {
        Bounds? box = volume != null && volume.IsActiveAndEnabled ? volume.Bounds : null;
        for (int i = inside.Count - 1; i >= 0; i--)
        {
            Collider c = inside[i];
            if (c.IsDestroyed)
            {
                inside.RemoveAt(i);
            }
            else if (box is Bounds b && c.IsActiveAndEnabled && !b.Intersects(c.Bounds))
            {
                inside.RemoveAt(i);
            }
        }
    }

    private static bool IsPlayer(Collider c) =>
        c.SceneObject.Tag == PlayerTag || c.AttachedRigidBody?.SceneObject.Tag == PlayerTag;

    private void Entered()
    {
        entries++;
        difficultyLevel = DeliveryManager.Live?.numberDeliveriesMade ?? 0;
        InstantiateDogs();
        InstantiateCars(true);
        ShowDistrictName();
        PlayDistrictAudio(true);
        InstantiateTraps(true);
    }

    private void Left()
    {
        InstantiateCars(false);
        RemoveDogs();
        PlayDistrictAudio(false);
        InstantiateTraps(false);
    }

    /// <summary>How many of <paramref name="trapCount"/> traps go on after <paramref name="deliveries"/> deliveries: n + 1 of them, n = ⌈deliveries / 10 × traps⌉.</summary>
    public static int TrapsOn(int deliveries, int trapCount)
    {
        if (trapCount <= 0)
        {
            return 0;
        }
        int n = (int)MathF.Ceiling(deliveries / 10f * trapCount);
        return Math.Clamp(n + 1, 1, trapCount);
    }

    public void InstantiateTraps(bool activate)
    {
        if (!activate)
        {
            SetAll(traps, false);
            return;
        }
        ShuffleListItems.Shuffle(traps);
        int on = TrapsOn(difficultyLevel, traps.Count);
        for (int i = 0; i < traps.Count; i++)
        {
            traps[i]?.SetActive(i < on);
        }
    }

    public void InstantiateCars(bool activate) => SetAll(cars, activate);

    public void ShowDistrictName() => DisplayDisctrictName.Live?.Display(districtName);

    /// <summary>The district's sound on the way in; on the way out the default one, or that of the district the rider is in now.</summary>
    public void PlayDistrictAudio(bool playAudio)
    {
        AudioManager? audio = AudioManager.Live;
        if (audio == null)
        {
            return;
        }
        if (playAudio)
        {
            audio.PlayDistrictAudio(districtBackgroundSound);
            return;
        }
        foreach (DistrictAI other in SceneObject.FindComponents<DistrictAI>())
        {
            if (other != this && other.playerInside)
            {
                if (audio.districtAudio != other.districtBackgroundSound || audio.backgroundAudio?.Clip != other.districtBackgroundSound)
                {
                    audio.PlayDistrictAudio(other.districtBackgroundSound);
                }
                return;
            }
        }
        audio.PlayDefaultBackgroundAudio();
    }

    public void InstantiateDogs() => SetAll(dogs, true);

    /// <summary>The dogs go off, but for those chasing the rider: they keep after him.</summary>
    public void RemoveDogs()
    {
        for (int i = 0; i < dogs.Count; i++)
        {
            SceneObject? dog = dogs[i];
            if (dog == null || dog.IsDestroyed)
            {
                continue;
            }
            if (dog.GetComponent<DogAI>() is DogAI ai && ai.currentDogState == DogState.Chasing)
            {
                continue;
            }
            dog.SetActive(false);
        }
    }

    private static void SetAll(List<SceneObject> list, bool on)
    {
        for (int i = 0; i < list.Count; i++)
        {
            SceneObject? o = list[i];
            if (o != null && !o.IsDestroyed && o.ActiveSelf != on)
            {
                o.SetActive(on);
            }
        }
    }
}
