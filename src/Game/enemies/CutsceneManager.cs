using System.Numerics;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Cameras;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Game.Enemies;

/// <summary>
/// The street's short scenes, each seen through a camera of its own that keeps everyone in the shot: a thug
/// riding off on the bike he has just taken while the rider lies in the road (the bike-stolen screen opens
/// after it), and a thug taken down by the police standing by the car. The time scale is left alone (a pause
/// holds a scene still), the rider takes no input while one plays, and the confirm or back input ends it at once.
/// A game over ends it without its ending.
/// </summary>
public sealed class CutsceneManager : Component
{
    public static CutsceneManager? Instance => SceneInstance<CutsceneManager>.Current;

    /// <summary>The scene's object with the cut scene, kept switched off until it is played.</summary>
    public SceneObject? bustedThugCutscene;

    /// <summary>The shots' own camera (made when the manager starts when none is given), switched on only during a shot.</summary>
    public VirtualCamera? shotCamera;

    /// <summary>The game over that ends a shot (found in the scene when the manager starts).</summary>
    public GameOver? gameOver;

    /// <summary>Opens the play screen for the getaway, over the fall screen the knock-off opened (the scene's navigator when none).</summary>
    public MenuNavigator? menuNavigator;

    /// <summary>How long the getaway is watched before the bike-stolen screen opens, s.</summary>
    public float stolenBikeSeconds = 3f;

    /// <summary>How far to the side of the stopped car's middle the arrested thug stands, m.</summary>
    public float bustedClearance = 2.4f;

    /// <summary>How long the arrest is watched, s.</summary>
    public float bustedThugSeconds = 2f;

    /// <summary>The thug's top speed riding off (m/s) and how fast he gets to it (m/s²).</summary>
    public float getawaySpeed = 11f;
    public float getawayAcceleration = 6f;

    /// <summary>Which shot is showing.</summary>
    public CutsceneKind playing { get; private set; }

    public bool isPlaying => playing != CutsceneKind.None;

    /// <summary>Seconds of the shot seen so far (game time: a pause holds it).</summary>
    public float elapsed { get; private set; }

    /// <summary>The thug on the stolen bike while the getaway shows.</summary>
    public SceneObject? getaway { get; private set; }

    /// <summary>The police car whose arrest is showing; it waits by the thug until the shot ends.</summary>
    public SceneObject? bustedBy { get; private set; }

    /// <summary>The bike's way out: flat, unit length.</summary>
    public Vector3 getawayHeading { get; private set; }

    private float duration;
    private float getawayPace;
    private bool skipAsked;
    private RagdollActivator? robbed;
    private Action? afterShot;
    private Transform? watchA;
    private Vector3 fixedA;
    private Transform? watchB;
    private int groundMask;
    private bool cameraPlaced;
    private SceneObject? hiddenThief;

    public override void OnSceneStart()
    {
        SceneInstance<CutsceneManager>.Claim(this);
        gameOver ??= SceneObject.FindComponent<GameOver>(true);
        if (shotCamera == null)
        {
            var cam = new SceneObject("CutsceneCamera", Transform);
            shotCamera = cam.AddComponent(new VirtualCamera
            {
                Priority = 1000,
                Body = CameraBody.None,
                Aim = CameraAim.None,
                FieldOfView = 55f,
                FarClip = 600f,
            });
            cam.SetActive(false);
        }
        else
        {
            shotCamera.SceneObject.SetActive(false);
        }
    }

    public override void OnDestroyed()
    {
        StopShot();
        SceneInstance<CutsceneManager>.Release(this);
    }

    public void PlayBustedThugCutscene()
    {
        if (bustedThugCutscene != null && !bustedThugCutscene.IsDestroyed)
        {
            bustedThugCutscene.SetActive(true);
        }
    }

    /// <summary>
    /// The arrest: the thug's stand-in at <paramref name="thugAt"/>, facing the car, both in the shot for
    /// <see cref="bustedThugSeconds"/>. Nothing when another shot is showing or the game is over.
    /// </summary>
    public bool PlayBustedThugCutscene(SceneObject car, Vector3 thugAt, Template? standIn)
    {
        if (isPlaying || car == null || car.IsDestroyed || GameIsOver())
        {
            return false;
        }
        // The car brakes to a stop: he stands beside where it pulls up, on his side of it, not under its bumper.
        Vector3 ahead = car.Transform.Forward;
        ahead.Y = 0f;
        ahead = ahead.LengthSquared() > 1e-4f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        CarAgent? agent = car.GetComponent<CarAgent>();
        float speed = agent?.currentSpeed ?? 0f;
        float stopping = agent != null && agent.braking > 0f ? speed * speed / (2f * agent.braking) : 0f;
        var right = new Vector3(ahead.Z, 0f, -ahead.X);
        Vector3 fromCar = thugAt - car.Transform.Position;
        Vector3 side = Vector3.Dot(fromCar, right) >= 0f ? right : -right;
        Vector3 stop = car.Transform.Position + ahead * stopping;
        thugAt = new Vector3(stop.X, thugAt.Y, stop.Z) + side * bustedClearance;
        if (standIn != null)
        {
            if (bustedThugCutscene != null && !bustedThugCutscene.IsDestroyed)
            {
                SceneObject.Destroy(bustedThugCutscene);
            }
            Vector3 toCar = car.Transform.Position - thugAt;
            toCar.Y = 0f;
            Quaternion facing = toCar.LengthSquared() > 1e-4f
                ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(toCar.X, toCar.Z))
                : Quaternion.Identity;
            bustedThugCutscene = standIn.Clone(thugAt, facing);
        }
        if (bustedThugCutscene == null || bustedThugCutscene.IsDestroyed)
        {
            return false;
        }
        bustedThugCutscene.Transform.Position = thugAt;
        bustedThugCutscene.SetActive(true);
        bustedBy = car;
        Begin(CutsceneKind.BustedThug, bustedThugSeconds, bustedThugCutscene.Transform, car.Transform, null);
        return true;
    }

    /// <summary>
    /// The getaway: <paramref name="getawayTemplate"/> (the thug on a bike like the rider's) rides off from where
    /// <paramref name="crash"/> left the bike lying, which goes out of sight, with the rider's ragdoll in the shot;
    /// <paramref name="then"/> runs when the shot ends or is skipped (not after a game over). False (nothing
    /// shown, nothing run) without a template, with another shot showing or with the rider not down.
    /// <paramref name="thiefFigure"/> (the thug's own figure, sent home) is hidden while the shot shows.
    /// </summary>
    public bool PlayStolenBikeCutscene(Template? getawayTemplate, RagdollActivator crash, Action then, SceneObject? thiefFigure = null)
    {
        if (getawayTemplate == null || isPlaying || crash == null || !crash.isRagdollActivated || GameIsOver())
        {
            return false;
        }
        SceneObject? lying = crash.bikeRagdollInstance;
        Vector3 from = lying != null && !lying.IsDestroyed ? lying.Transform.Position : crash.Transform.Position;
        VantorBikeController? bike = crash.bikeController;
        groundMask = bike != null ? bike.bikeSettings.drivableLayerMask : ~0;
        Transform heading = bike?.bikeReferences.Rotator ?? crash.Transform;
        Vector3 ahead = heading.Forward;
        ahead.Y = 0f;
        ahead = ahead.LengthSquared() > 1e-4f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        if (bike != null)
        {
            int solids = BikePlacement.SolidMask(bike, LayersOf(lying) | LayersOf(crash.characterRagdollInstance));
            // The way with the longer clear run, ahead first: he rides off down the street, not into a wall.
            float fore = ClearRun(from, ahead, solids), back = ClearRun(from, -ahead, solids);
            if (back > fore + 1f)
            {
                ahead = -ahead;
            }
        }
        getawayHeading = ahead;
        Vector3 start = OnGround(from);
        Quaternion facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(ahead.X, ahead.Z));
        getaway = getawayTemplate.Clone(start, facing);
        if (getaway == null)
        {
            return false;
        }
        if (lying != null && !lying.IsDestroyed)
        {
            lying.SetActive(false);
        }
        robbed = crash;
        getawayPace = 0f;
        // He is on the bike now: his figure back in his alley is out of sight until the shot ends.
        if (thiefFigure != null && !thiefFigure.IsDestroyed && thiefFigure.ActiveSelf)
        {
            hiddenThief = thiefFigure;
            thiefFigure.SetActive(false);
        }
        // No getting up while he rides off with the bike: the play screen (its clock and pause) rather than the fall screen.
        (menuNavigator ?? MenuNavigator.Instance)?.OpenGameplayScreen();
        Transform? rider = crash.hipTransform ?? crash.characterRagdollInstance?.Transform;
        fixedA = from;
        Begin(CutsceneKind.StolenBike, stolenBikeSeconds, rider, getaway.Transform, then);
        return true;
    }

    /// <summary>Ends the showing shot at the next frame, as its confirm or back input does. False when none is showing or the game is paused.</summary>
    public bool Skip()
    {
        if (!isPlaying || Time.TimeScale <= 0f)
        {
            return false;
        }
        skipAsked = true;
        return true;
    }

    public override void FrameUpdate()
    {
        if (!isPlaying)
        {
            return;
        }
        if (GameIsOver() || (playing == CutsceneKind.StolenBike && (robbed == null || robbed.IsDestroyed || !robbed.isRagdollActivated)))
        {
            // The day ended, or the rider is up again some other way: the shot has nothing left to end with.
            StopShot();
            return;
        }
        float dt = Time.FrameTime;
        if (dt <= 0f)
        {
            // Paused: the shot holds still, and a key that reached the pause menu is not a skip.
            return;
        }
        if (skipAsked)
        {
            Finish();
            return;
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter) || Input.GetKeyDown(Key.Space)
            || Input.GetButtonDown("A") || Input.GetButtonDown("B"))
        {
            // Ended next frame, so the press does not also land on the screen that opens after the shot.
            skipAsked = true;
        }
        elapsed += dt;
        if (getaway != null && !getaway.IsDestroyed)
        {
            getawayPace = MathF.Min(getawaySpeed, getawayPace + getawayAcceleration * dt);
            getaway.Transform.Position = OnGround(getaway.Transform.Position + getawayHeading * (getawayPace * dt));
        }
        PlaceCamera(dt);
        if (elapsed >= duration && !skipAsked)
        {
            Finish();
        }
    }

    private void Begin(CutsceneKind kind, float seconds, Transform? a, Transform? b, Action? then)
    {
        playing = kind;
        duration = MathF.Max(seconds, 0.1f);
        elapsed = 0f;
        skipAsked = false;
        afterShot = then;
        watchA = a;
        if (a != null)
        {
            fixedA = a.Position;
        }
        watchB = b;
        cameraPlaced = false;
        if (shotCamera != null)
        {
            shotCamera.SceneObject.SetActive(true);
            PlaceCamera(0f);
            shotCamera.Snap();
        }
    }

    private void Finish()
    {
        Action? then = afterShot;
        StopShot();
        then?.Invoke();
    }

    /// <summary>Takes the shot down: its camera off, the getaway and the stand-in gone; nothing else is run.</summary>
    public void StopShot()
    {
        if (getaway != null && !getaway.IsDestroyed)
        {
            SceneObject.Destroy(getaway);
        }
        getaway = null;
        if (hiddenThief != null && !hiddenThief.IsDestroyed)
        {
            hiddenThief.SetActive(true);
        }
        hiddenThief = null;
        if (playing == CutsceneKind.BustedThug && bustedThugCutscene != null && !bustedThugCutscene.IsDestroyed)
        {
            bustedThugCutscene.SetActive(false);
        }
        if (shotCamera != null && !shotCamera.IsDestroyed)
        {
            shotCamera.SceneObject.SetActive(false);
        }
        playing = CutsceneKind.None;
        bustedBy = null;
        robbed = null;
        afterShot = null;
        watchA = watchB = null;
        skipAsked = false;
    }

    private bool GameIsOver() => gameOver != null && !gameOver.IsDestroyed && gameOver.isShown;

    /// <summary>From the side, far and high enough that both ends of the shot fit in the frame.</summary>
    private void PlaceCamera(float dt)
    {
        if (shotCamera == null)
        {
            return;
        }
        Vector3 a = watchA != null && !watchA.SceneObject.IsDestroyed ? watchA.Position : fixedA;
        Vector3 b = watchB != null && !watchB.SceneObject.IsDestroyed ? watchB.Position + new Vector3(0f, 0.8f, 0f) : a;
        Vector3 mid = (a + b) * 0.5f;
        Vector3 along = b - a;
        along.Y = 0f;
        float span = along.Length();
        along = span > 0.5f ? along / span : getawayHeading.LengthSquared() > 0f ? getawayHeading : Vector3.UnitZ;
        var side = new Vector3(along.Z, 0f, -along.X);
        float half = MathF.Tan(shotCamera.FieldOfView * 0.5f * MathF.PI / 180f);
        float distance = MathF.Max(6f, span * 0.5f / half * 1.15f + 2.5f);
        // Set a little back along the way out, so the bike rides away from the lens as well as across it.
        Vector3 want = mid + side * distance - along * (distance * 0.35f) + new Vector3(0f, 2.5f + distance * 0.3f, 0f);
        Transform t = shotCamera.Transform;
        t.Position = cameraPlaced ? Vector3.Lerp(t.Position, want, 1f - MathF.Exp(-4f * dt)) : want;
        cameraPlaced = true;
        Vector3 look = mid - t.Position;
        if (look.LengthSquared() > 1e-4f)
        {
            t.Rotation = Rotation.LookRotation(Vector3.Normalize(look));
        }
    }

    private Vector3 OnGround(Vector3 p) =>
        Physics.Raycast(p + new Vector3(0f, 1.5f, 0f), -Vector3.UnitY, out RaycastHit hit, 4f, groundMask) ? hit.Point : p;

    private static float ClearRun(Vector3 from, Vector3 dir, int solids) =>
        Physics.Raycast(from + new Vector3(0f, 0.8f, 0f), dir, out RaycastHit hit, 30f, solids) ? hit.Distance : 30f;

    private static int LayersOf(SceneObject? o)
    {
        int mask = 0;
        if (o != null)
        {
            foreach (Collider c in o.GetComponentsInChildren<Collider>(true))
            {
                mask |= 1 << c.SceneObject.Layer;
            }
        }
        return mask;
    }
}

