using System.Numerics;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;

namespace Empina.Game.Session;

/// <summary>
/// Puts the motorbike at a random respawn point when the session starts and brings it back to a
/// point when it falls below the city; never twice in a row at the same point.
/// </summary>
public sealed class RespawnPoint : Component
{
    public SceneObject? player;
    public List<SceneObject> respawnPoints = new();
    public float fallThreshold = -1f;
    public SceneObject? lastRespawnPoint;

    /// <summary>
    /// Also turn the motorbike to the heading of the point it is put at, so it faces along the street
    /// (a scene setting). Off, only the position is set.
    /// </summary>
    public bool faceAlongPoint;

    public void InitComponent() => RespawnAtRandomPoint();

    public override void FrameUpdate()
    {
        if (player != null && player.Transform.Position.Y < fallThreshold)
        {
            RespawnAtClosestPoint();
        }
    }

    public void RespawnAtRandomPoint()
    {
        if (player == null)
        {
            return;
        }
        SceneObject? p = SelectNewRespawnPoint();
        if (p == null)
        {
            Log.Warning("RespawnPoint on '" + Name + "' has no respawn point other than the last one; the motorbike stays where it is.");
            return;
        }
        Place(p);
        lastRespawnPoint = p;
    }

    public void RespawnAtClosestPoint()
    {
        if (player == null)
        {
            return;
        }
        SceneObject? c = FindClosestRespawnPoint();
        if (c != null && c == lastRespawnPoint)
        {
            c = FindAlternateRespawnPoint(c);
        }
        if (c == null)
        {
            return;
        }
        Place(c);
        lastRespawnPoint = c;
        Log.Info("Player respawned at the closest respawn point: " + c.Name);
    }

    public SceneObject? FindClosestRespawnPoint()
    {
        if (player == null)
        {
            return null;
        }
        return Nearest(player.Transform.Position, null);
    }

    /// <summary>The point other than the given one that is nearest to it.</summary>
    public SceneObject? FindAlternateRespawnPoint(SceneObject currentRespawnPoint) =>
        Nearest(currentRespawnPoint.Transform.Position, currentRespawnPoint);

    /// <summary>A uniformly random point other than the last one used, or none when no other exists.</summary>
    public SceneObject? SelectNewRespawnPoint()
    {
        int usable = 0;
        foreach (SceneObject p in respawnPoints)
        {
            if (p != null && p != lastRespawnPoint)
            {
                usable++;
            }
        }
        if (usable == 0)
        {
            return null;
        }
        while (true)
        {
            SceneObject p = respawnPoints[GameRandom.Shared.Range(0, respawnPoints.Count)];
            if (p != null && p != lastRespawnPoint)
            {
                return p;
            }
        }
    }

    private SceneObject? Nearest(Vector3 from, SceneObject? except)
    {
        float best = float.PositiveInfinity;
        SceneObject? nearest = null;
        foreach (SceneObject p in respawnPoints)
        {
            if (p == null || p == except)
            {
                continue;
            }
            float d = Vector3.Distance(from, p.Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = p;
            }
        }
        return nearest;
    }

    private void Place(SceneObject point)
    {
        MoveTo(player!, point.Transform.Position);
        if (faceAlongPoint)
        {
            FaceAlong(player!, point.Transform.Rotation);
        }
        KeepClear(point);
    }

    /// <summary>
    /// A point whose spot is taken (a car parked or stopped on it, something dropped there) does not put the
    /// motorbike inside it: the bike goes to the nearest free spot round the point, at the point's height above
    /// the ground, and the log says so.
    /// </summary>
    private void KeepClear(SceneObject point)
    {
        VantorBikeController? bike = player!.GetComponent<VantorBikeController>();
        if (bike == null)
        {
            return;
        }
        int groundMask = bike.bikeSettings.drivableLayerMask;
        Vector3 at = point.Transform.Position;
        if (!Physics.Raycast(at + new Vector3(0f, 1f, 0f), -Vector3.UnitY, out RaycastHit hit, 4f, groundMask))
        {
            return;
        }
        Transform heading = bike.bikeReferences.Rotator ?? player.Transform;
        float yaw = Rotation.ToEuler(heading.Rotation).Y;
        int solids = BikePlacement.SolidMask(bike);
        if (BikePlacement.Fits(bike, hit.Point, yaw, solids))
        {
            return;
        }
        if (!BikePlacement.FindSpot(bike, hit.Point, yaw, 0f, solids, groundMask, out Vector3 spot, out float turnedTo))
        {
            Log.Warning("Respawn point " + point.Name + " is taken and no free spot is near it; the motorbike is put there all the same.");
            return;
        }
        MoveTo(player, spot + new Vector3(0f, at.Y - hit.Point.Y, 0f));
        FaceAlong(player, Rotation.AngleAxis(turnedTo, Vector3.UnitY));
        Log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Respawn point {point.Name} is taken; the motorbike is put {Vector3.Distance(spot, hit.Point):0.0} m from it."));
    }

    /// <summary>Turns a motorbike (its rotator, which carries the heading) or any other object to the heading of a rotation.</summary>
    public static void FaceAlong(SceneObject obj, Quaternion heading)
    {
        Quaternion yaw = Rotation.AngleAxis(Rotation.ToEuler(heading).Y, Vector3.UnitY);
        Transform? rotator = obj.GetComponent<VantorBikeController>()?.bikeReferences.Rotator;
        if (rotator != null)
        {
            rotator.Rotation = yaw;
        }
        else
        {
            obj.Transform.Rotation = yaw;
        }
    }

    /// <summary>Moves an object (its rigid body too, if it has one) without touching rotation or velocity.</summary>
    public static void MoveTo(SceneObject obj, Vector3 position)
    {
        RigidBody? body = obj.GetComponent<RigidBody>();
        if (body != null && body.IsActiveAndEnabled)
        {
            body.Position = position;
        }
        else
        {
            obj.Transform.Position = position;
        }
    }
}
