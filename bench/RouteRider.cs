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
    public ArrowPointer arrow = null!;
    public List<Vector3> goals = null!;
    public Transform goal = null!;
    public Transform? cam;

    /// <summary>The plan whose ground the rider keeps to (half a metre above it, as a bike's centre).</summary>
    public CityLayout? layout;
    public int reached;
    private int next;
    private Vector3 heading = Vector3.UnitZ;

    /// <summary>Goals in the order of a day's deliveries: pick-up, customer, pick-up ...</summary>
    public static List<Vector3> DayOf(CityLayout layout)
    {
        var goals = new List<Vector3>();
        for (int i = 0; i < Math.Min(layout.pickupPoints.Count, layout.customerPoints.Count); i++)
        {
            goals.Add(layout.pickupPoints[i].position);
            goals.Add(layout.customerPoints[i].position);
        }
        return goals;
    }

    public override void FrameUpdate()
    {
        if (arrow.target == null || Vector3.Distance(Flat(transform.position), Flat(goal.position)) < 2.5f)
        {
            if (arrow.target != null)
            {
                reached++;
            }
            goal.position = goals[next++ % goals.Count];
            arrow.target = goal;
            return;
        }
        NavPath? p = arrow.path;
        if (p == null || p.cornerCount < 2)
        {
            return;
        }
        Vector3 aim = p[Math.Min(arrow.currentPathIndex + 1, p.cornerCount - 1)];
        Vector3 d = Flat(aim) - Flat(transform.position);
        float step = 10f * Time.frameTime;
        if (d.LengthSquared() > 1e-6f)
        {
            heading = Vector3.Normalize(d);
        }
        Vector3 at = transform.position + (d.Length() <= step ? d : heading * step);
        if (layout != null)
        {
            at.Y = layout.SurfaceHeight(at.X, at.Z) + 0.5f;
        }
        transform.position = at;
    }

    public override void LateFrameUpdate()
    {
        if (cam != null)
        {
            cam.position = transform.position + new Vector3(0f, 1.6f, 0f) - heading * 4f;
            cam.LookAt(transform.position + heading * 6f);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
