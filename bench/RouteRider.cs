using System.Numerics;
using Empina.Content.City;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Navigation;

namespace Empina.Bench;

/// <summary>
/// Rides towards the corner the route arrow aims at, at 10 m/s; at each goal the arrow gets the next one.
/// With a camera it keeps it 4 m behind and 1.6 m above, looking ahead, as the chase camera does.
/// </summary>
internal sealed class RouteRider : Component
{
    public ArrowPointer Arrow = null!;
    public List<Vector3> Goals = null!;
    public Transform Goal = null!;
    public Transform? Cam;

    /// <summary>The plan whose ground the rider keeps to (half a metre above it, as a bike's centre).</summary>
    public CityLayout? Layout;
    public int Reached;
    private int next;
    private Vector3 heading = Vector3.UnitZ;

    /// <summary>Goals in the order of a day's deliveries: pick-up, customer, pick-up ...</summary>
    public static List<Vector3> DayOf(CityLayout layout)
    {
        var goals = new List<Vector3>();
        for (int i = 0; i < Math.Min(layout.PickupPoints.Count, layout.CustomerPoints.Count); i++)
        {
            goals.Add(layout.PickupPoints[i].Position);
            goals.Add(layout.CustomerPoints[i].Position);
        }
        return goals;
    }

    public override void FrameUpdate()
    {
        if (Arrow.target == null || Vector3.Distance(Flat(Transform.Position), Flat(Goal.Position)) < 2.5f)
        {
            if (Arrow.target != null)
            {
                Reached++;
            }
            Goal.Position = Goals[next++ % Goals.Count];
            Arrow.target = Goal;
            return;
        }
        NavPath? p = Arrow.path;
        if (p == null || p.CornerCount < 2)
        {
            return;
        }
        Vector3 aim = p[Math.Min(Arrow.currentPathIndex + 1, p.CornerCount - 1)];
        Vector3 d = Flat(aim) - Flat(Transform.Position);
        float step = 10f * Time.FrameTime;
        if (d.LengthSquared() > 1e-6f)
        {
            heading = Vector3.Normalize(d);
        }
        Vector3 at = Transform.Position + (d.Length() <= step ? d : heading * step);
        if (Layout != null)
        {
            at.Y = Layout.SurfaceHeight(at.X, at.Z) + 0.5f;
        }
        Transform.Position = at;
    }

    public override void LateFrameUpdate()
    {
        if (Cam != null)
        {
            Cam.Position = Transform.Position + new Vector3(0f, 1.6f, 0f) - heading * 4f;
            Cam.LookAt(Transform.Position + heading * 6f);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
