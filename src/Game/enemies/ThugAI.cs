using System.Collections;
using System.Numerics;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Audio;
using Empina.Platform.Navigation;
using Empina.Platform.Physics;

namespace Empina.Game.Enemies;

/// <summary>
/// A thug waiting in his alley. When the rider comes within <see cref="sightRange"/> (or enters a trigger volume
/// the scene gives him), or he is switched on with the rider within his escape distance, he runs after him on the
/// navigation mesh shouting his lines; reaching the rider he knocks him off and takes the bike (the bike-stolen
/// screen opens) and is back in his alley. A rider who gets farther than <see cref="escapeDistance"/>, or whose thug is switched off while
/// chasing, earns the lost-thugs trick; either way the thug is back in his alley at once. A police car that
/// catches him takes him down.
/// </summary>
public sealed class ThugAI : Component
{
    public const string PlayerTag = "Player";
    public const string ThugTag = "Thug";

    public EnemyState currentState = EnemyState.Idle;
    public SceneObject? player;
    public CrimesManager? crimesManager;
    public NavAgent? navMeshAgent;
    public AudioSource? audioSource;
    public AudioClip? gunshot;
    public AudioClip? desceMoto;
    public List<AudioClip> sounds = new();

    /// <summary>Running speed, m/s; given to the agent when the thug starts.</summary>
    public float baseSpeed = 6f;

    /// <summary>A rider farther than this is given up, m.</summary>
    public float escapeDistance = 15f;

    public Vector3 initialPosition;
    public bool isPlayingSounds;

    /// <summary>The rider coming this near sets the thug off, as entering his trigger volume does, m (0: only a trigger volume does).</summary>
    public float sightRange = 10f;

    /// <summary>A chasing thug this near the rider (over the ground, m) has reached him, as a contact does.</summary>
    public float catchReach = 1.2f;

    /// <summary>He does not set off after the rider while a switched-on police car is this near him, m (0: he does not care).</summary>
    public float policeWariness = 70f;

    /// <summary>The thug's figure: its float "Speed" follows his pace, its trigger "Attack" plays when he takes the bike.</summary>
    public Animator? animator;

    /// <summary>Where the rider is found (the scene's enemy manager; found when the thug starts).</summary>
    public EnemyManager? enemyManager;

    /// <summary>He on a bike like the rider's, for the shot of him riding off with it; none: the bike-stolen screen opens at once.</summary>
    public Template? getawayTemplate;

    /// <summary>His stand-in, a hand up, for the shot of his arrest; none: the scene's cut scene object is shown as it is.</summary>
    public Template? bustedTemplate;

    /// <summary>Bikes this thug has taken.</summary>
    public int thefts { get; private set; }

    private bool initialised;
    private bool offMesh;
    private bool riderWasInSight;
    private bool justSwitchedOn;
    private Quaternion initialRotation = Quaternion.Identity;
    private TimedRoutine? voice;
    // One wait for every line, so a long chase's shouting allocates nothing.
    private readonly WaitSeconds lineWait = new(0f);
    private Action? bikeStolen;

    public override void OnSceneStart() => Init();

    private void Init()
    {
        if (initialised)
        {
            return;
        }
        initialised = true;
        initialPosition = Transform.Position;
        initialRotation = Transform.Rotation;
        navMeshAgent ??= GetComponent<NavAgent>();
        if (navMeshAgent != null)
        {
            navMeshAgent.Speed = baseSpeed;
            if (NavMesh.ActiveData != null)
            {
                // On the mesh in his alley (within 5 m); with no mesh near he stays where he is, Idle.
                offMesh = !navMeshAgent.Warp(initialPosition);
                if (!offMesh)
                {
                    initialPosition = Transform.Position;
                }
            }
        }
        animator ??= GetComponentInChildren<Animator>();
        crimesManager ??= SceneObject.FindComponent<CrimesManager>(true);
        enemyManager ??= SceneObject.FindComponent<EnemyManager>(true);
    }

    /// <summary>Switched on near the rider: after him in his first frame if he is within reach; otherwise he waits for him.</summary>
    public override void OnSwitchedOn()
    {
        riderWasInSight = false;
        justSwitchedOn = true;
    }

    private void OnFirstFrameOn()
    {
        justSwitchedOn = false;
        SceneObject? rider = Rider();
        if (rider == null || offMesh || currentState == EnemyState.Chasing)
        {
            return;
        }
        if (Vector3.Distance(rider.Transform.Position, Transform.Position) <= escapeDistance && !PoliceNearby())
        {
            player = rider;
            Chase();
        }
    }

    public override void FrameUpdate()
    {
        Init();
        if (justSwitchedOn)
        {
            OnFirstFrameOn();
        }
        WatchForRider();
        if (navMeshAgent != null)
        {
            navMeshAgent.IsStopped = currentState == EnemyState.Idle || offMesh;
        }
        if (currentState == EnemyState.Chasing)
        {
            SceneObject? prey = player;
            if (prey == null || prey.IsDestroyed || !prey.ActiveInHierarchy || (enemyManager != null && enemyManager.activePlayer != prey))
            {
                // Fallen off, off the bike or gone: no bike to take, and nobody got away.
                ResetInitialValues();
            }
            else
            {
                Vector3 at = prey.Transform.Position;
                if (!offMesh)
                {
                    navMeshAgent?.SetDestination(at);
                }
                CheckDistanceFromPrey(Vector3.Distance(at, Transform.Position));
                Vector3 flat = at - Transform.Position;
                flat.Y = 0f;
                if (currentState == EnemyState.Chasing && flat.Length() <= catchReach)
                {
                    Steal(prey);
                }
            }
        }
        animator?.SetFloat("Speed", navMeshAgent != null && currentState == EnemyState.Chasing ? navMeshAgent.Velocity.Length() : 0f);
    }

    /// <summary>The rider on his bike, when he is about: a thug is after the bike, so a rider on foot is left alone.</summary>
    private SceneObject? Rider()
    {
        SceneObject? rider = enemyManager != null ? enemyManager.activePlayer : SceneObject.FindWithTag(PlayerTag);
        return rider != null && !rider.IsDestroyed && rider.ActiveInHierarchy && rider.Tag == PlayerTag && rider.GetComponent<RagdollActivator>() != null
            ? rider
            : null;
    }

    /// <summary>The rider coming into sight from out of it counts as entering the thug's trigger volume.</summary>
    private void WatchForRider()
    {
        if (sightRange <= 0f || offMesh)
        {
            return;
        }
        SceneObject? rider = Rider();
        bool inSight = rider != null && Vector3.Distance(rider.Transform.Position, Transform.Position) <= sightRange;
        if (inSight && !riderWasInSight && currentState != EnemyState.Chasing && !PoliceNearby())
        {
            player = rider;
            Chase();
        }
        riderWasInSight = inSight;
    }

    /// <summary>Whether a switched-on police car of the enemy manager's list is within <see cref="policeWariness"/>.</summary>
    public bool PoliceNearby()
    {
        if (policeWariness <= 0f || enemyManager == null)
        {
            return false;
        }
        List<SceneObject> cars = enemyManager.police;
        Vector3 p = Transform.Position;
        for (int i = 0; i < cars.Count; i++)
        {
            SceneObject? car = cars[i];
            if (car != null && !car.IsDestroyed && car.ActiveInHierarchy && Vector3.Distance(car.Transform.Position, p) <= policeWariness)
            {
                return true;
            }
        }
        return false;
    }

    public void Chase()
    {
        currentState = EnemyState.Chasing;
        AnnounceAssault();
    }

    public void GaveUp()
    {
        currentState = EnemyState.GaveUp;
        TrickManager.Live?.OnTrickDone(LocalizationManager.Get("gameplay_trick_lost_thugs"), 1f);
        ResetInitialValues();
    }

    /// <summary>Taken down by the police: home, and off the street (no trick: nobody got away).</summary>
    public void Defeat()
    {
        currentState = EnemyState.Defeated;
        ResetInitialValues();
        SceneObject.SetActive(false);
    }

    /// <summary>Back in his alley, standing as he started, quiet and Idle.</summary>
    public void ResetInitialValues()
    {
        if (navMeshAgent != null && !offMesh && NavMesh.ActiveData != null)
        {
            navMeshAgent.Warp(initialPosition);
        }
        else
        {
            Transform.Position = initialPosition;
        }
        Transform.Rotation = initialRotation;
        currentState = EnemyState.Idle;
        StopVoice();
    }

    public void AnnounceAssault()
    {
        if (sounds.Count == 0 || isPlayingSounds || !IsActiveAndEnabled)
        {
            return;
        }
        audioSource?.Stop();
        voice = StartRoutine(PlaySoundsInOrder());
    }

    /// <summary>The voice lines in list order, each after the last has finished, round and round.</summary>
    public IEnumerator PlaySoundsInOrder()
    {
        isPlayingSounds = true;
        int index = 0;
        while (true)
        {
            if (sounds.Count == 0)
            {
                isPlayingSounds = false;
                yield break;
            }
            AudioClip clip = sounds[index % sounds.Count];
            if (audioSource != null)
            {
                audioSource.Clip = clip;
                audioSource.Loop = false;
                audioSource.Play();
            }
            lineWait.Seconds = MathF.Max(clip?.Length ?? 0f, 0.05f);
            yield return lineWait;
            index = (index + 1) % sounds.Count;
        }
    }

    private void StopVoice()
    {
        if (voice != null)
        {
            StopRoutine(voice);
            voice = null;
        }
        isPlayingSounds = false;
        if (audioSource != null && audioSource.IsPlaying)
        {
            audioSource.Stop();
        }
    }

    public void Idle() => currentState = EnemyState.Idle;

    public void CheckDistanceFromPrey(float distanceToPlayer)
    {
        if (distanceToPlayer > escapeDistance)
        {
            GaveUp();
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        SceneObject o = other.AttachedRigidBody?.SceneObject ?? other.SceneObject;
        if (offMesh || (o.Tag != PlayerTag && other.SceneObject.Tag != PlayerTag))
        {
            return;
        }
        Init();
        player = o.Tag == PlayerTag ? o : other.SceneObject;
        Chase();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        SceneObject o = collision.RigidBody?.SceneObject ?? collision.SceneObject;
        if (currentState == EnemyState.Chasing && (o.Tag == PlayerTag || collision.OtherTag == PlayerTag))
        {
            Steal(o.Tag == PlayerTag ? o : collision.SceneObject);
        }
    }

    /// <summary>Reaches the rider: knocks him off and takes the bike. A rider on foot or already down is left alone.</summary>
    private void Steal(SceneObject rider)
    {
        RagdollActivator? crash = rider.GetComponent<RagdollActivator>() ?? rider.GetComponentInParent<RagdollActivator>();
        if (crash == null || crash.isRagdollActivated || !crash.IsActiveAndEnabled)
        {
            return;
        }
        crash.ForceActivateRagdoll();
        thefts++;
        animator?.SetTrigger("Attack");
        // The rider sees him ride off on it first, when the scene has the shot; then the bike-stolen screen.
        CutsceneManager? shots = CutsceneManager.Instance;
        if (shots == null || !shots.PlayStolenBikeCutscene(getawayTemplate, crash, bikeStolen ??= BikeStolen, animator?.SceneObject))
        {
            BikeStolen();
        }
        // Off with the bike, back to his alley; the rider lost his bike, he did not get away.
        currentState = EnemyState.GaveUp;
        ResetInitialValues();
    }

    private void BikeStolen() => crimesManager?.BikeStolen();

    public override void OnSwitchedOff()
    {
        voice = null;
        isPlayingSounds = false;
        riderWasInSight = false;
        if (!initialised || IsDestroyed)
        {
            return;
        }
        if (currentState == EnemyState.Chasing)
        {
            TrickManager.Live?.OnTrickDone(LocalizationManager.Get("gameplay_trick_lost_thugs"), 1f);
            ResetInitialValues();
        }
    }
}
