using System.Numerics;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Audio;
using Empina.Platform.Physics;

namespace Empina.Game.Enemies;

/// <summary>
/// A police car. Told to chase (the enemy manager does so while the rider commits a crime) it goes after a thug
/// if one is about, else after the rider, with its siren on and its lights flashing; it drives after its prey on
/// the roads and gives it up when the prey gets farther than <see cref="escapeDistance"/>, then drives home with
/// the siren off. Touching the rider knocks him off and counts a capture; touching the thug it chases takes him
/// down.
/// </summary>
public sealed class PoliceAI : Component
{
    public const string PlayerTag = "Player";
    public const string ThugTag = "Thug";

    public PoliceState currentState = PoliceState.Idle;
    public SceneObject? enemyToHunt;
    public CrimesManager? crimesManager;
    public CarAgent? navMeshAgent;
    public AudioSource? audioSource;
    public AudioClip? siren;

    /// <summary>Top speed of the car, m/s; given to its agent when the car starts.</summary>
    public float baseSpeed = 15f;

    /// <summary>A prey farther than this is given up, m.</summary>
    public float escapeDistance = 15f;

    public Vector3 initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;

    /// <summary>Where the rider and the thugs are found (the scene's enemy manager, found when the car starts).</summary>
    public EnemyManager? enemyManager;

    public PoliceLights? lights;

    /// <summary>
    /// Seconds a car that gave up stays off duty (it neither chases nor captures), counted while the rider is
    /// about (not while he lies on the ground after a capture): it does not turn round at once on the rider it
    /// just lost, nor catch again the rider it has just let go, who gets up beside it.
    /// </summary>
    public float rechaseDelay = 4f;

    /// <summary>A car driving home parks once it is this near its home, m.</summary>
    public float homeReach = 3f;

    /// <summary>A car chasing a thug takes him down once it is this near him over the ground, m (its nose reaches him).</summary>
    public float takedownReach = 4f;

    /// <summary>Seconds between two tries to find a way to the prey after one failed.</summary>
    public float retryDelay = 1f;

    /// <summary>Seconds left before a car that gave up may chase again.</summary>
    public float rechaseIn { get; private set; }

    public bool isChasing => currentState is PoliceState.ChasingPlayer or PoliceState.ChasingThug;

    private bool initialised;
    private bool warnedNoAgent;
    private bool warnedNoMesh;
    private bool warnedNoWay;
    private double nextTry = double.NegativeInfinity;

    public override void OnSceneStart() => Init();

    /// <summary>The car's start: its home, its agent's speed, the crimes and enemy managers. Done once, when it first starts or is first told to chase.</summary>
    private void Init()
    {
        if (initialised)
        {
            return;
        }
        initialised = true;
        initialPosition = Transform.Position;
        initialRotation = Transform.Rotation;
        navMeshAgent ??= GetComponent<CarAgent>();
        if (navMeshAgent != null)
        {
            navMeshAgent.speed = baseSpeed;
            // Parked on the road it drives on, at its height.
            navMeshAgent.Warp(initialPosition, initialRotation);
            initialPosition = Transform.Position;
        }
        lights ??= GetComponent<PoliceLights>();
        crimesManager ??= SceneObject.FindComponent<CrimesManager>(true);
        enemyManager ??= SceneObject.FindComponent<EnemyManager>(true);
    }

    public override void FrameUpdate()
    {
        Init();
        if (CutsceneManager.Instance is { IsDestroyed: false, playing: CutsceneKind.BustedThug } shots && shots.bustedBy == SceneObject)
        {
            // Stopped by the thug it has just caught while his arrest is shown.
            if (navMeshAgent != null)
            {
                navMeshAgent.isStopped = true;
            }
            return;
        }
        if (navMeshAgent != null)
        {
            navMeshAgent.isStopped = currentState == PoliceState.Idle;
        }
        switch (currentState)
        {
            case PoliceState.ChasingPlayer:
            case PoliceState.ChasingThug:
                SceneObject? prey = enemyToHunt;
                if (prey == null || prey.IsDestroyed || !prey.ActiveInHierarchy)
                {
                    // Caught, fallen off or gone: nothing left to chase.
                    GaveUp();
                    break;
                }
                if (currentState == PoliceState.ChasingThug && prey.GetComponent<ThugAI>() is ThugAI runner && runner.currentState != EnemyState.Chasing)
                {
                    // Back in his alley (he gave up or got his bike): no chase to end.
                    GaveUp();
                    break;
                }
                Vector3 at = prey.Transform.Position;
                navMeshAgent?.SetDestination(at);
                CheckDistanceFromPrey(Vector3.Distance(at, Transform.Position));
                if (currentState == PoliceState.ChasingThug && FlatDistance(at, Transform.Position) <= takedownReach)
                {
                    // Both move on their agents, so their bodies never meet in the physics: reaching him is the takedown.
                    TakeDown(prey);
                }
                break;
            case PoliceState.GaveUp:
                DriveHome();
                break;
        }
        if (lights != null)
        {
            lights.flashing = isChasing;
        }
    }

    private void DriveHome()
    {
        if (ActivePlayer() != null)
        {
            rechaseIn = MathF.Max(rechaseIn - Time.FrameTime, 0f);
        }
        Vector3 d = initialPosition - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() <= homeReach * homeReach)
        {
            // Home: parked where it stopped, and back on duty once its wait is over.
            navMeshAgent?.ResetPath();
            if (rechaseIn <= 0f)
            {
                currentState = PoliceState.Idle;
            }
            return;
        }
        if (navMeshAgent != null && !navMeshAgent.hasPath && !navMeshAgent.SetDestination(initialPosition))
        {
            ResetInitialValues();
        }
    }

    /// <summary>
    /// Goes after a thug if one is about, else after the rider, with the siren on. Nothing happens when there is
    /// no prey, when the prey is beyond <see cref="escapeDistance"/> (the chase would end at once), when the car
    /// gave up a moment ago, or when it has no way to its prey (it waits; the first time it says so in the log).
    /// </summary>
    public void Chase()
    {
        Init();
        if (currentState == PoliceState.GaveUp && rechaseIn > 0f)
        {
            return;
        }
        SceneObject? thug = ActiveThug();
        SceneObject? prey = thug ?? ActivePlayer();
        if (prey == null)
        {
            return;
        }
        if (Vector3.Distance(prey.Transform.Position, Transform.Position) > escapeDistance)
        {
            return;
        }
        if (!CanDriveTo(prey))
        {
            return;
        }
        enemyToHunt = prey;
        currentState = thug != null ? PoliceState.ChasingThug : PoliceState.ChasingPlayer;
        if (navMeshAgent != null)
        {
            navMeshAgent.ignoreObstacle = prey;
        }
        PlaySiren();
    }

    private bool CanDriveTo(SceneObject prey)
    {
        CarAgent? agent = navMeshAgent;
        if (agent == null)
        {
            if (!warnedNoAgent)
            {
                warnedNoAgent = true;
                Log.Warning($"Police car '{Name}' has no navigation agent; it stays where it is.");
            }
            return false;
        }
        if (isChasing)
        {
            // Already on the way (after a thug, told again): the frame's chase steers it.
            return true;
        }
        double now = Time.CurrentTime;
        if (now < nextTry)
        {
            return false;
        }
        if (!agent.isOnNavMesh)
        {
            nextTry = now + retryDelay;
            if (!warnedNoMesh)
            {
                warnedNoMesh = true;
                Log.Warning($"Police car '{Name}' has no road of the navigation mesh under it; it waits at home.");
            }
            return false;
        }
        if (!agent.SetDestination(prey.Transform.Position))
        {
            nextTry = now + retryDelay;
            if (!warnedNoWay)
            {
                warnedNoWay = true;
                Log.Warning($"Police car '{Name}' finds no road to '{prey.Name}'; it waits at home.");
            }
            return false;
        }
        return true;
    }

    /// <summary>
    /// The first thug of the enemy manager's list who is switched on and after the rider, within the car's reach
    /// (any active object tagged "Thug" without a manager). A thug standing in his alley is left alone: the car
    /// goes after the rider who committed the crime.
    /// </summary>
    private SceneObject? ActiveThug()
    {
        if (enemyManager == null)
        {
            return SceneObject.FindWithTag(ThugTag);
        }
        List<SceneObject> thugs = enemyManager.thugs;
        for (int i = 0; i < thugs.Count; i++)
        {
            SceneObject? t = thugs[i];
            if (t == null || t.IsDestroyed || !t.ActiveInHierarchy || t.Tag != ThugTag)
            {
                continue;
            }
            ThugAI? ai = t.GetComponent<ThugAI>();
            if (ai != null && (ai.currentState != EnemyState.Chasing || Vector3.Distance(t.Transform.Position, Transform.Position) > escapeDistance))
            {
                continue;
            }
            return t;
        }
        return null;
    }

    /// <summary>The rider as the enemy manager measures him (on the bike or on foot), when he is about and tagged "Player".</summary>
    private SceneObject? ActivePlayer()
    {
        if (enemyManager == null)
        {
            return SceneObject.FindWithTag(PlayerTag);
        }
        SceneObject? p = enemyManager.activePlayer;
        return p != null && !p.IsDestroyed && p.ActiveInHierarchy && p.Tag == PlayerTag ? p : null;
    }

    /// <summary>The siren, looping. A siren already sounding goes on as it was.</summary>
    public void PlaySiren()
    {
        if (audioSource == null)
        {
            return;
        }
        if (audioSource.IsPlaying && audioSource.Clip == siren)
        {
            return;
        }
        audioSource.Stop();
        audioSource.Clip = siren;
        audioSource.Loop = true;
        audioSource.Play();
    }

    private void StopSiren()
    {
        if (audioSource != null && audioSource.Clip == siren && audioSource.IsPlaying)
        {
            audioSource.Stop();
        }
    }

    /// <summary>Gives the prey up: the siren and lights go off and the car drives home (at once, when it has no road home).</summary>
    public void GaveUp()
    {
        currentState = PoliceState.GaveUp;
        rechaseIn = rechaseDelay;
        StopSiren();
        if (lights != null)
        {
            lights.flashing = false;
        }
        if (navMeshAgent == null)
        {
            ResetInitialValues();
            return;
        }
        navMeshAgent.ignoreObstacle = null;
        if (!navMeshAgent.SetDestination(initialPosition))
        {
            ResetInitialValues();
        }
    }

    public void Idle() => currentState = PoliceState.Idle;

    public void CheckDistanceFromPrey(float distanceToPrey)
    {
        if (distanceToPrey > escapeDistance)
        {
            GaveUp();
        }
    }

    /// <summary>Straight back home, parked as it started, and Idle.</summary>
    public void ResetInitialValues()
    {
        if (navMeshAgent != null)
        {
            navMeshAgent.Warp(initialPosition, initialRotation);
            navMeshAgent.ignoreObstacle = null;
        }
        else
        {
            Transform.SetPositionAndRotation(initialPosition, initialRotation);
        }
        currentState = PoliceState.Idle;
        StopSiren();
        if (lights != null)
        {
            lights.flashing = false;
        }
    }

    public override void OnSwitchedOff()
    {
        if (!initialised || IsDestroyed)
        {
            return;
        }
        if (currentState == PoliceState.ChasingPlayer)
        {
            TrickManager.Live?.OnTrickDone(LocalizationManager.Get("gameplay_trick_lost_cops"), 1f);
            ResetInitialValues();
        }
        else if (currentState == PoliceState.GaveUp)
        {
            // On its way home and out of the rider's range: it is home when it comes back.
            ResetInitialValues();
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        SceneObject other = collision.RigidBody?.SceneObject ?? collision.SceneObject;
        Log.Info("VIATURA COLIDIU COM " + other.Name);
        if (other.Tag == PlayerTag || collision.OtherTag == PlayerTag)
        {
            if (currentState == PoliceState.GaveUp)
            {
                // Off duty, on its way home.
                return;
            }
            RagdollActivator? rider = other.GetComponent<RagdollActivator>() ?? collision.SceneObject.GetComponentInParent<RagdollActivator>();
            if (rider == null || (crimesManager != null && crimesManager.lastCaptureFrame == Time.FrameCount))
            {
                // Not the rider on his bike, or a capture of this very moment already counted.
                return;
            }
            rider.ForceActivateRagdoll();
            crimesManager?.CommitCrime();
            GaveUp();
            return;
        }
        if ((other.Tag == ThugTag || collision.OtherTag == ThugTag) && currentState == PoliceState.ChasingThug)
        {
            TakeDown(other.Tag == ThugTag ? other : collision.SceneObject);
        }
    }

    private void TakeDown(SceneObject thug)
    {
        UiAlerts.Live?.ShowAlert(new List<string> { LocalizationManager.Get("gameplay_trick_thugs_eliminated") });
        DefeatThug(thug);
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Takes a thug down: the short shot of the arrest where he was caught, then he is sent home and switched off.</summary>
    private void DefeatThug(SceneObject thug)
    {
        ThugAI? ai = thug.GetComponent<ThugAI>();
        Vector3 caughtAt = thug.Transform.Position;
        CutsceneManager? shots = CutsceneManager.Instance;
        if (shots == null || !shots.PlayBustedThugCutscene(SceneObject, caughtAt, ai?.bustedTemplate))
        {
            shots?.PlayBustedThugCutscene();
        }
        if (ai != null)
        {
            ai.Defeat();
        }
        else
        {
            thug.SetActive(false);
        }
    }
}
