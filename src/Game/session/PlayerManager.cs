using System.Globalization;
using System.Numerics;
using Empina.Game.Bike;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Navigation;
using Empina.Platform.Physics;

namespace Empina.Game.Session;

/// <summary>Handles on the player's motorbike: its controller, its crash component and its plate.</summary>
public sealed class PlayerManager : Component
{
    public SceneObject? player;
    public VantorBikeController? motoData;
    public PlacaRaspando? licensePlate;
    public RagdollActivator? ragdollActivator;

    /// <summary>The navigation areas of the road (a scene setting): where "back on the road" sets the bike down.</summary>
    public int roadAreaMask;

    /// <summary>How far, in metres, "back on the road" looks for the road.</summary>
    public float roadReach = 40f;

    public void InitComponent(SceneObject selectedMoto)
    {
        player = selectedMoto;
        ragdollActivator = selectedMoto.GetComponent<RagdollActivator>();
        motoData = selectedMoto.GetComponent<VantorBikeController>();
        licensePlate = motoData?.bikeReferences.licencePlate?.GetComponent<PlacaRaspando>();
    }

    /// <summary>The fall screen's get-up button: the rider back on the motorbike and the plate sparks off.</summary>
    public void GetUp()
    {
        ragdollActivator?.ReEnableBike();
        licensePlate?.Raspar(false);
    }

    /// <summary>
    /// The pause screen's way out of a spot the bike is wedged in (against a tree, between a car and a wall):
    /// the bike is set down standing still and upright on the nearest free stretch of road, facing the way the
    /// street runs. Answers whether it was moved.
    /// </summary>
    public bool BackOnTheRoad()
    {
        VantorBikeController? bike = motoData;
        if (bike == null || bike.IsDestroyed)
        {
            return false;
        }
        if (ragdollActivator != null && ragdollActivator.isRagdollActivated)
        {
            GetUp();
        }
        BikeReferences r = bike.bikeReferences;
        int groundMask = bike.bikeSettings.drivableLayerMask;
        int solids = BikePlacement.SolidMask(bike);
        Vector3 at = bike.Transform.Position;
        float yaw = MathF.Round(Rotation.ToEuler((r.Rotator ?? bike.Transform).Rotation).Y / 90f) * 90f;
        if (roadAreaMask == 0 || !NavMesh.SamplePosition(at, out NavMeshHit road, roadReach, roadAreaMask)
            || !BikePlacement.Ground(road.Position, groundMask, out Vector3 ground)
            || !BikePlacement.FindSpot(bike, ground, LongestWay(ground, yaw, solids), 90f, solids, groundMask, out Vector3 spot, out float heading))
        {
            Log.Warning("No free road near the motorbike; it stays where it is.");
            return false;
        }
        RespawnPoint.MoveTo(bike.SceneObject, spot + new Vector3(0f, BikePlacement.RestHeight(bike), 0f));
        RespawnPoint.FaceAlong(bike.SceneObject, Rotation.AngleAxis(heading, Vector3.UnitY));
        if (r.LeanTransform != null)
        {
            r.LeanTransform.LocalRotation = Quaternion.Identity;
        }
        RigidBody? body = r.BikeRb;
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        bike.localBikeVelocity = Vector3.Zero;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"The motorbike is back on the road {Vector3.Distance(at, spot):0.0} m away, facing {(heading % 360f + 360f) % 360f:0} degrees."));
        return true;
    }

    /// <summary>How far ahead, in metres, a way is looked along to choose where the bike faces.</summary>
    public const float LookAhead = 25f;

    /// <summary>
    /// Of the four ways the streets run, the one with the longest clear stretch ahead of a point (along the
    /// street rather than across it into a wall), the bike's own heading when it is as good.
    /// </summary>
    private static float LongestWay(Vector3 ground, float yaw, int solids)
    {
        float best = yaw;
        float longest = -1f;
        var eye = ground + new Vector3(0f, 0.8f, 0f);
        for (int k = 0; k < 4; k++)
        {
            float h = yaw + k * 90f;
            Vector3 way = Vector3.Transform(Vector3.UnitZ, Rotation.AngleAxis(h, Vector3.UnitY));
            float clear = Physics.Raycast(eye, way, out RaycastHit hit, LookAhead, solids) ? hit.Distance : LookAhead;
            if (clear > longest + 1f)
            {
                longest = clear;
                best = h;
            }
        }
        return best;
    }
}
