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
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Enemies;

/// <summary>
/// A yard dog. When the rider comes within <see cref="sightRange"/> (or enters a trigger volume the scene gives
/// the dog) it barks and runs after him on the navigation mesh; catching him knocks him off the bike and the dog
/// is gone. A rider who gets farther than <see cref="escapeDistance"/> earns the lost-dogs trick and the dog trots
/// home, to be reset and switched off <see cref="resetDelay"/> seconds later. Each rev-bomb wave that reaches it
/// costs half a health point; with none left it gives up and its mood icon turns off.
/// </summary>
public sealed class DogAI : Component
{
    public const string PlayerTag = "Player";
    public const string ShockwaveTag = "Shockwave";
    public const string DogTag = "Dog";

    public Vector3 initialPosition;
    public SceneObject? player;
    public NavAgent? navMeshAgent;
    public Animator? animator;
    public float healthLevel;
    public float initialHealthLevel = 1f;
    public DogState currentDogState = DogState.Idle;

    /// <summary>Running speed, m/s; given to the agent when the dog starts.</summary>
    public float baseSpeed = 7f;

    public float maxSpeed = 9f;
    public float minSpeed = 3f;
    public float rubberBandStrength = 0.1f;

    /// <summary>A rider farther than this is given up, m.</summary>
    public float escapeDistance = 15f;

    public AudioSource? audioSource;
    public AudioClip? bark;
    public AudioClip? barkAlternative;
    public AudioClip? cry;
    public Slider? healthSlider;
    public Image? dogMoodImage;
    public Sprite? dogOn;
    public Sprite? dogOff;
    public string currentAnimationState = "Idle";

    /// <summary>The rider coming this near wakes the dog, as entering its trigger volume does, m (0: only a trigger volume wakes it).</summary>
    public float sightRange = 8f;

    /// <summary>A chasing dog this near the rider (over the ground, m) has caught him, as a contact does.</summary>
    public float catchReach = 1.1f;

    /// <summary>Seconds from giving up to the reset at home.</summary>
    public float resetDelay = 5f;

    /// <summary>Home counts as reached this near it, m.</summary>
    public float homeReach = 2f;

    /// <summary>The run clip plays at its own pace at this speed, m/s; faster or slower with the dog.</summary>
    public float runAnimationSpeed = 7f;

    /// <summary>The district volume the dog lives in (set by the scene); running into any other one takes it off the street.</summary>
    public SceneObject? homeDistrict;

    /// <summary>Where the rider is found (the scene's enemy manager; found when the dog starts).</summary>
    public EnemyManager? enemyManager;

    /// <summary>Shown over the dog while it has health and while it has none (the scene's 3D stand-ins for the mood icon).</summary>
    public SceneObject? moodOnMarker;
    public SceneObject? moodOffMarker;

    /// <summary>Turns the dog toward the rider while it stands idle (the agent turns it while it runs).</summary>
    public RotateToFaceThePlayer? faceThePlayer;

    /// <summary>Riders knocked off by this dog.</summary>
    public int catches { get; private set; }

    private bool initialised;
    private bool offMesh;
    private bool riderWasInSight;
    private readonly List<TimedRoutine> resets = new(2);

    public override void OnSceneStart() => Init();

    private void Init()
    {
        if (initialised)
        {
            return;
        }
        initialised = true;
        initialPosition = Transform.Position;
        navMeshAgent ??= GetComponent<NavAgent>();
        if (navMeshAgent != null)
        {
            navMeshAgent.Speed = baseSpeed;
            if (NavMesh.ActiveData != null)
            {
                // On the mesh at its home (within 5 m); a dog with no mesh near stays where it is, Idle.
                offMesh = !navMeshAgent.Warp(initialPosition);
                if (!offMesh)
                {
                    initialPosition = Transform.Position;
                }
            }
        }
        animator ??= GetComponentInChildren<Animator>();
        enemyManager ??= SceneObject.FindComponent<EnemyManager>(true);
        currentDogState = DogState.Idle;
        healthLevel = initialHealthLevel;
        ShowMood(true);
    }

    public override void FrameUpdate()
    {
        Init();
        if (healthLevel <= 0f)
        {
            ShowMood(false);
        }
        WatchForRider();
        if (navMeshAgent != null)
        {
            navMeshAgent.IsStopped = currentDogState == DogState.Idle || offMesh;
        }
        UpdateAnimationBasedOnSpeed();
        WatchTheRiderWhileIdle();
        if (currentDogState == DogState.GaveUp)
        {
            SetDestination(initialPosition);
            if (Vector3.Distance(Transform.Position, initialPosition) <= homeReach)
            {
                currentDogState = DogState.Idle;
            }
        }
        if (currentDogState == DogState.Chasing)
        {
            if (player == null || player.IsDestroyed || !player.ActiveInHierarchy)
            {
                // Fell off, got off or gone: nothing left to chase (and nobody lost the dog).
                currentDogState = DogState.GaveUp;
                StartReset();
                return;
            }
            Vector3 at = player.Transform.Position;
            SetDestination(at);
            float d = Vector3.Distance(at, Transform.Position);
            CheckDistanceFromPrey(d);
            if (currentDogState == DogState.Chasing && Flat(at - Transform.Position) <= catchReach)
            {
                Catch(player);
            }
        }
    }

    /// <summary>The rider coming into sight from out of it counts as entering the dog's trigger volume.</summary>
    private void WatchForRider()
    {
        if (sightRange <= 0f)
        {
            return;
        }
        SceneObject? rider = enemyManager?.activePlayer;
        bool inSight = rider != null && !rider.IsDestroyed && rider.ActiveInHierarchy && rider.Tag == PlayerTag &&
            Vector3.Distance(rider.Transform.Position, Transform.Position) <= sightRange;
        if (inSight && !riderWasInSight && currentDogState != DogState.Chasing)
        {
            RiderEntered(rider!);
        }
        riderWasInSight = inSight;
    }

    private void WatchTheRiderWhileIdle()
    {
        if (faceThePlayer == null)
        {
            return;
        }
        SceneObject? rider = enemyManager?.activePlayer;
        bool watch = currentDogState == DogState.Idle && rider != null && !rider.IsDestroyed;
        if (faceThePlayer.Enabled != watch)
        {
            faceThePlayer.Enabled = watch;
        }
        if (watch)
        {
            faceThePlayer.target = rider!.Transform;
        }
    }

    private void SetDestination(Vector3 at)
    {
        if (navMeshAgent != null && !offMesh)
        {
            navMeshAgent.SetDestination(at);
        }
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    public void Chase()
    {
        currentDogState = DogState.Chasing;
        // A dog that gave up and is after the rider again is no longer due to be put away.
        CancelResets();
        Bark();
    }

    public void GaveUp()
    {
        currentDogState = DogState.GaveUp;
        StartReset();
    }

    public void Idle() => currentDogState = DogState.Idle;

    public void CheckDistanceFromPrey(float distanceToPlayer)
    {
        if (distanceToPlayer > escapeDistance)
        {
            TrickManager.Live?.OnTrickDone(LocalizationManager.Get("gameplay_trick_lost_dogs"), 1f);
            currentDogState = DogState.GaveUp;
            StartReset();
        }
    }

    public void TakeDamage()
    {
        healthLevel -= 0.5f;
        if (healthSlider != null)
        {
            healthSlider.Value = healthLevel;
        }
        if (healthLevel <= 0f)
        {
            currentDogState = DogState.GaveUp;
            StartReset();
        }
    }

    public void Bark()
    {
        if (audioSource == null)
        {
            return;
        }
        audioSource.Stop();
        audioSource.Clip = bark;
        audioSource.Loop = true;
        audioSource.Play();
    }

    public void Cry()
    {
        if (audioSource == null)
        {
            return;
        }
        audioSource.Stop();
        audioSource.Clip = cry;
        audioSource.Loop = false;
        audioSource.Play();
    }

    public void UpdateAnimationBasedOnSpeed()
    {
        float speed = navMeshAgent?.Velocity.Length() ?? 0f;
        string state = speed > 0.1f ? "Run" : "Idle";
        if (state != currentAnimationState)
        {
            animator?.SetTrigger(state);
            currentAnimationState = state;
        }
        if (animator != null)
        {
            // The legs keep pace with the ground.
            animator.Speed = state == "Run" && runAnimationSpeed > 0f ? Math.Clamp(speed / runAnimationSpeed, 0.35f, 1.6f) : 1f;
        }
    }

    public void AdjustSpeed(float distanceToPlayer)
    {
        if (navMeshAgent == null)
        {
            return;
        }
        if (distanceToPlayer > escapeDistance)
        {
            navMeshAgent.Speed = minSpeed;
            currentDogState = DogState.GaveUp;
            StartReset();
            return;
        }
        float s = baseSpeed * (1f + rubberBandStrength * distanceToPlayer / escapeDistance);
        navMeshAgent.Speed = Math.Clamp(s, minSpeed, maxSpeed);
    }

    /// <summary>
    /// Whether the district volume the dog has just entered should take it off the street: only one that is not
    /// its home, entered while it is out after the rider or on its way back. A dog switched on inside its own
    /// district (which reports a fresh entry) stays.
    /// </summary>
    public bool RanOutOfDistrict(SceneObject districtVolume) =>
        districtVolume != homeDistrict && currentDogState != DogState.Idle;

    private void StartReset()
    {
        if (IsActiveAndEnabled)
        {
            resets.Add(StartRoutine(ResetAfterDelay()));
        }
    }

    private void CancelResets()
    {
        for (int i = 0; i < resets.Count; i++)
        {
            StopRoutine(resets[i]);
        }
        resets.Clear();
    }

    private IEnumerator ResetAfterDelay()
    {
        yield return Wait.Seconds(resetDelay);
        resets.Clear();
        ResetHome();
        SceneObject.SetActive(false);
    }

    /// <summary>Home, Idle and healthy.</summary>
    private void ResetHome()
    {
        if (navMeshAgent != null && !offMesh && NavMesh.ActiveData != null)
        {
            navMeshAgent.Warp(initialPosition);
        }
        else
        {
            // No mesh about (the scene is closing): put straight home.
            Transform.Position = initialPosition;
        }
        currentDogState = DogState.Idle;
        healthLevel = initialHealthLevel;
        if (healthSlider != null)
        {
            healthSlider.Value = healthLevel;
        }
        ShowMood(true);
    }

    private void ShowMood(bool happy)
    {
        if (dogMoodImage != null)
        {
            dogMoodImage.Sprite = happy ? dogOn : dogOff;
        }
        if (moodOnMarker != null && moodOnMarker.ActiveSelf != happy)
        {
            moodOnMarker.SetActive(happy);
        }
        if (moodOffMarker != null && moodOffMarker.ActiveSelf == happy)
        {
            moodOffMarker.SetActive(!happy);
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        Init();
        SceneObject o = other.AttachedRigidBody?.SceneObject ?? other.SceneObject;
        if (o.Tag == PlayerTag || other.SceneObject.Tag == PlayerTag)
        {
            RiderEntered(o.Tag == PlayerTag ? o : other.SceneObject);
        }
        else if (other.SceneObject.Tag == ShockwaveTag)
        {
            Cry();
            TakeDamage();
            SceneObject.Destroy(other.SceneObject);
        }
    }

    private void RiderEntered(SceneObject rider)
    {
        if (offMesh)
        {
            return;
        }
        player = rider;
        Chase();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        SceneObject o = collision.RigidBody?.SceneObject ?? collision.SceneObject;
        if (currentDogState == DogState.Chasing && (o.Tag == PlayerTag || collision.OtherTag == PlayerTag))
        {
            Catch(player);
        }
    }

    /// <summary>The dog reaches the rider: he falls off and the dog is gone (it walks home when it is next switched on).</summary>
    private void Catch(SceneObject? rider)
    {
        RagdollActivator? crash = rider?.GetComponent<RagdollActivator>();
        if (crash == null || crash.isRagdollActivated || !crash.IsActiveAndEnabled)
        {
            // On foot or already down: nothing to knock off.
            return;
        }
        crash.ForceActivateRagdoll();
        catches++;
        currentDogState = DogState.GaveUp;
        SceneObject.SetActive(false);
    }

    public override void OnSwitchedOff()
    {
        resets.Clear();
        riderWasInSight = false;
        if (!initialised || IsDestroyed)
        {
            return;
        }
        if (currentDogState == DogState.Chasing)
        {
            TrickManager.Live?.OnTrickDone(LocalizationManager.Get("gameplay_trick_lost_dogs"), 1f);
            // Lost for good: it is home and calm when it is next switched on, rather than after a rider long gone.
            ResetHome();
        }
    }
}
