using System.Numerics;
using Empina.Game.GarageStore;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;

namespace Empina.Game.Session;

/// <summary>
/// Getting off in the free ride: the riding motorbike is hidden, a parked model is set down in its
/// place and the walker with its own camera and controls takes over; getting back on brings the
/// motorbike to where the walker stands.
/// </summary>
public sealed class LeaveMoto : Component
{
    /// <summary>Below this forward speed (m/s) the get-off button shows.</summary>
    public const float MaxSpeedToLeave = 6f;

    public Skin? selectedMoto;
    public SceneObject? playerOnFoot;
    public SceneObject? cameraOnFoot;
    public SceneObject? playerOnMoto;
    public SceneObject? emptyMoto;
    public PlayerManager? playerManager;
    public FreeMode? freeMode;
    public SceneObject? leaveMotoButton;
    public SceneObject? motoControls;
    public SceneObject? onFootControls;

    /// <summary>What the parked bike and the walker stand on (a scene setting); the ground under the bike is found on it.</summary>
    public int groundMask = LayerMask.Everything;

    /// <summary>The layer of the parked bike's body, one the walker cannot walk through (a scene setting); below 0 the parked bike has none.</summary>
    public int parkedBikeLayer = -1;

    /// <summary>Raised once the rider has got off and walks (the scene binds the enemy manager's <c>SetPlayerOnFoot</c>).</summary>
    public GameEvent onGoOnFoot = new();

    /// <summary>Raised once the rider is back on his bike (the scene binds the enemy manager's <c>SetPlayerOnMoto</c>).</summary>
    public GameEvent onRideBike = new();

    /// <summary>The rider is on foot.</summary>
    public bool isWalking { get; private set; }

    /// <summary>How high the riding motorbike's centre was above the ground when the rider got off.</summary>
    public float rideHeight { get; private set; }

    // How far below the bike the ground is looked for.
    private const float GroundProbe = 4f;

    public override void FrameUpdate()
    {
        if (leaveMotoButton == null)
        {
            return;
        }
        bool show = freeMode != null && freeMode.isFreeMode
            && playerManager?.motoData != null
            && playerManager.motoData.localBikeVelocity.Z < MaxSpeedToLeave;
        leaveMotoButton.SetActive(show);
    }

    public void GoOnFoot()
    {
        if (isWalking || playerOnMoto == null)
        {
            return;
        }
        isWalking = true;
        Vector3 bikePosition = playerOnMoto.Transform.Position;
        Quaternion heading = Heading(playerOnMoto);
        // Hidden first: the bike's own body leaves the world, so neither the ray to the ground nor the
        // walker's room meets it.
        playerOnMoto.SetActive(false);
        cameraOnFoot?.SetActive(true);
        playerOnFoot?.SetActive(true);
        onFootControls?.SetActive(true);
        motoControls?.SetActive(false);

        // The motorbike's centre rides above its wheels; the parked bike and the walker stand on the
        // ground under it.
        Vector3 ground = bikePosition;
        rideHeight = 0f;
        if (Physics.Raycast(bikePosition + Vector3.UnitY * 0.5f, -Vector3.UnitY, out RaycastHit hit, GroundProbe, groundMask))
        {
            ground = hit.Point;
            rideHeight = MathF.Max(bikePosition.Y - hit.Point.Y, 0f);
        }
        parkedAt = ground;
        parkedHeading = heading;

        Template? model = selectedMoto?.motoModel;
        if (model != null)
        {
            // Parked the way it was ridden; as solid as the bike it stands for, so the walker goes round it.
            emptyMoto = model.Clone(ground + new Vector3(0f, 0.05f, 0f), heading * model.Rotation);
            Bike.VantorBikeController? riding = playerOnMoto.GetComponent<Bike.VantorBikeController>();
            if (riding != null && emptyMoto != null && parkedBikeLayer >= 0)
            {
                Vector3 half = Bike.BikePlacement.HalfRoom(riding);
                var body = new SceneObject("ParkedBikeBody", emptyMoto.Transform) { Layer = parkedBikeLayer };
                body.Transform.SetPositionAndRotation(ground, heading);
                // Wheels to saddle, as wide as the handlebar: a little inside the room it took.
                body.AddComponent(new BoxCollider { Center = new Vector3(0f, 0.55f, 0f), Size = new Vector3(half.X * 1.8f, 1.1f, half.Z * 2f - 0.3f) });
            }
        }
        else
        {
            Log.Warning("LeaveMoto: the bike being ridden has no parked model; none is set down.");
        }
        if (playerOnFoot != null)
        {
            RespawnPoint.MoveTo(playerOnFoot, WalkerSpot(ground, heading));
            playerOnFoot.Transform.Rotation = heading;
        }
        onGoOnFoot.Invoke();
    }

    /// <summary>How far beside the parked bike's middle the walker stands, and how far behind or in front of it.</summary>
    public const float BesideBike = 0.9f;

    public const float ByBikeEnd = 1.7f;

    /// <summary>
    /// Where the walker steps off to: beside the bike on its right, else on its left, behind it, in front of it,
    /// then the nearest spot round it within 3 m; each on the ground there, with room for his body and no wall
    /// between him and the bike. The bike's own spot (where its body stood) when all are taken.
    /// </summary>
    private Vector3 WalkerSpot(Vector3 ground, Quaternion heading)
    {
        OnFootController? body = playerOnFoot?.GetComponent<OnFootController>();
        if (body == null)
        {
            return ground + Vector3.Transform(new Vector3(BesideBike, 0f, 0f), heading);
        }
        Span<Vector2> first = stackalloc Vector2[]
        {
            new(BesideBike, 0f), new(-BesideBike, 0f), new(0f, -ByBikeEnd), new(0f, ByBikeEnd),
            new(BesideBike, -ByBikeEnd), new(-BesideBike, -ByBikeEnd), new(BesideBike, ByBikeEnd), new(-BesideBike, ByBikeEnd),
        };
        foreach (Vector2 o in first)
        {
            if (WalkerFits(body, ground, ground + Vector3.Transform(new Vector3(o.X, 0f, o.Y), heading), out Vector3 spot))
            {
                return spot;
            }
        }
        for (float r = 2.2f; r <= 3.01f; r += 0.4f)
        {
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.Tau / 16f;
                if (WalkerFits(body, ground, ground + new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r), out Vector3 spot))
                {
                    return spot;
                }
            }
        }
        Log.Warning("LeaveMoto: no room beside the bike; the walker stands where the bike stood.");
        return ground;
    }

    /// <summary>Whether the walker has room at a point near the bike: its ground (a step up or down at most), his body clear of walls, and no wall on the way from the bike.</summary>
    private bool WalkerFits(OnFootController body, Vector3 bikeGround, Vector3 at, out Vector3 spot)
    {
        spot = at;
        if (Physics.Raycast(at + Vector3.UnitY * body.groundProbe, -Vector3.UnitY, out RaycastHit hit, body.groundProbe * 2f, body.groundMask))
        {
            if (MathF.Abs(hit.Point.Y - bikeGround.Y) > body.stepHeight)
            {
                return false;
            }
            spot = hit.Point;
        }
        if (!body.Fits(spot))
        {
            return false;
        }
        Vector3 chest = Vector3.UnitY * 1f;
        Vector3 way = spot - bikeGround;
        return body.wallMask == 0 || way.LengthSquared() < 1e-6f || !Physics.Raycast(bikeGround + chest, way, out _, way.Length(), body.wallMask);
    }

    /// <summary>The heading of a motorbike (its rotator's yaw), or of any other object.</summary>
    private static Quaternion Heading(SceneObject o)
    {
        Transform? rotator = o.GetComponent<Bike.VantorBikeController>()?.bikeReferences.Rotator;
        float yaw = Rotation.ToEuler((rotator ?? o.Transform).Rotation).Y;
        return Rotation.AngleAxis(yaw, Vector3.UnitY);
    }

    // Where the bike was parked, the ground under it, and its heading.
    private Vector3 parkedAt;
    private Quaternion parkedHeading = Quaternion.Identity;

    public void RideBike()
    {
        if (!isWalking || playerOnMoto == null)
        {
            return;
        }
        isWalking = false;
        // The parked bike is gone the moment the rider gets on: it is no obstacle to the bike brought to him.
        emptyMoto?.SetActive(false);
        if (playerOnFoot != null)
        {
            // Hidden first, so the bike's room does not meet the walker.
            playerOnFoot.SetActive(false);
            (Vector3 ground, Quaternion heading) = BikeSpot(playerOnFoot.Transform.Position, playerOnFoot.Transform.Rotation);
            // Back at riding height, facing the way the walker faces where the bike fits there.
            RespawnPoint.MoveTo(playerOnMoto, ground + new Vector3(0f, rideHeight, 0f));
            RespawnPoint.FaceAlong(playerOnMoto, heading);
        }
        playerOnMoto.SetActive(true);
        cameraOnFoot?.SetActive(false);
        playerOnFoot?.SetActive(false);
        onFootControls?.SetActive(false);
        motoControls?.SetActive(true);
        if (emptyMoto != null)
        {
            SceneObject.Destroy(emptyMoto);
            emptyMoto = null;
        }
        onRideBike.Invoke();
    }

    /// <summary>
    /// Where the bike comes to when the rider gets on: where the walker stands, facing his way, when the bike's
    /// room is free there; else the nearest free spot round him; else back where it was parked.
    /// </summary>
    private (Vector3 ground, Quaternion heading) BikeSpot(Vector3 feet, Quaternion walkerRotation)
    {
        Bike.VantorBikeController? bike = playerOnMoto?.GetComponent<Bike.VantorBikeController>();
        if (bike == null)
        {
            return (feet, walkerRotation);
        }
        int solids = Bike.BikePlacement.SolidMask(bike);
        float yaw = Rotation.ToEuler(walkerRotation).Y;
        if (Bike.BikePlacement.Fits(bike, feet, yaw, solids))
        {
            return (feet, walkerRotation);
        }
        if (Bike.BikePlacement.FindSpot(bike, feet, yaw, 0f, solids, bike.bikeSettings.drivableLayerMask, out Vector3 spot, out float heading))
        {
            return (spot, Rotation.AngleAxis(heading, Vector3.UnitY));
        }
        Log.Warning("LeaveMoto: no room for the bike near the walker; it stays where it was parked.");
        return (parkedAt, parkedHeading);
    }
}
