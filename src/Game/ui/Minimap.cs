using System.Numerics;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>
/// The minimap: the city's streets around the rider, turned so that the way the camera looks is up (the map
/// matches the view: a street to the left on the map is to the left on the screen), the rider's mark at the
/// middle turned as he faces, the current goal's pin (kept on the map's edge while it is farther away) and the
/// route line to it. The streets are one picture made once for the scene; a frame only moves and turns it and
/// the marks, and lays the route's legs anew when the route changes. Shown unless switched off in the
/// settings (<see cref="MinimapSetting"/>); the free ride shows the streets and the rider only.
/// </summary>
public sealed class Minimap : Component
{
    public DeliveryManager? deliveryManager;
    public LeaveMoto? leaveMoto;

    /// <summary>The map's window (clipped to its rectangle); its middle is the rider.</summary>
    public UiRect? view;

    /// <summary>Turns with the camera's heading, at the window's middle; holds the streets.</summary>
    public UiRect? turn;

    /// <summary>The picture of the streets, placed in <see cref="turn"/> so that the rider's point is at its middle.</summary>
    public UiRect? streets;

    public UiRect? rider;
    public UiRect? goal;

    /// <summary>The north letter on the window's rim.</summary>
    public UiRect? north;

    /// <summary>Pieces of the route line, children of <see cref="streets"/>, drawn along +x from their pivot; as many as the route can show.</summary>
    public readonly List<UiRect> legs = new();

    /// <summary>The ground the picture covers: its west and south edge (x, z) and its size, metres.</summary>
    public Vector2 areaMin;
    public Vector2 areaSize = new(600f, 600f);

    /// <summary>Metres of the city across the window.</summary>
    public float metresAcross = 240f;

    /// <summary>Width of the route line, canvas units.</summary>
    public float lineWidth = 8f;

    /// <summary>Gap between the goal's pin and the window's edge when the goal is off the map, canvas units.</summary>
    public float edgeGap = 22f;

    /// <summary>The map's window shows: the setting, read when the scene starts.</summary>
    public bool shown { get; private set; } = true;

    /// <summary>The heading the map turns to (degrees clockwise from north) and the legs of the route drawn, in the last frame.</summary>
    public float heading { get; private set; }

    public int legsShown { get; private set; }

    public override void OnSceneStart()
    {
        shown = MinimapSetting.Stored();
        if (!shown)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>The player as he is now: the walker while he is on foot, else the bike.</summary>
    private SceneObject? Player()
    {
        if (leaveMoto != null && leaveMoto.isWalking && leaveMoto.playerOnFoot != null)
        {
            return leaveMoto.playerOnFoot;
        }
        return deliveryManager?.player ?? leaveMoto?.playerOnMoto;
    }

    public override void LateFrameUpdate()
    {
        SceneObject? who = Player();
        if (view == null || turn == null || streets == null || who == null)
        {
            return;
        }
        float across = view.Rect.Width;
        if (across < 1f || !(metresAcross > 1f))
        {
            return;
        }
        float s = across / metresAcross;
        Vector3 p = who.Transform.Position;
        float riderYaw = RouteView.RiderYaw(who);
        Transform? cam = RenderCamera.Main?.Transform;
        heading = cam != null ? RouteView.Yaw(cam.Forward) : riderYaw;

        streets.SizeDelta = areaSize * s;
        streets.AnchoredPosition = -Map(p, s);
        turn.Transform.LocalRotation = Rotation.Euler(0f, 0f, heading);
        if (rider != null)
        {
            rider.Transform.LocalRotation = Rotation.Euler(0f, 0f, heading - riderYaw);
        }
        float half = across * 0.5f;
        if (north != null)
        {
            float a = heading * VectorMath.Deg2Rad, r = half - edgeGap * 0.7f;
            north.AnchoredPosition = new Vector2(-MathF.Sin(a), -MathF.Cos(a)) * r;
        }

        ArrowPointer? arrow = RouteView.Leading(deliveryManager);
        int n = 0;
        if (arrow != null)
        {
            Vector2 offset = Turned(Map(arrow.target!.Position, s) - Map(p, s));
            float lim = half - edgeGap;
            float far = MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y));
            if (goal != null)
            {
                goal.AnchoredPosition = far > lim ? offset * (lim / far) : offset;
            }
            n = Math.Min(arrow.routeCornerCount - 1, legs.Count);
            Vector2 a = Map(p, s);
            for (int k = 0; k < n; k++)
            {
                Vector2 b = Map(arrow.RouteCorner(k + 1), s);
                Lay(legs[k], a, b);
                a = b;
            }
        }
        if (goal != null && goal.SceneObject.ActiveSelf != (arrow != null))
        {
            goal.SceneObject.SetActive(arrow != null);
        }
        for (int k = 0; k < legs.Count; k++)
        {
            bool on = k < n;
            if (legs[k].SceneObject.ActiveSelf != on)
            {
                legs[k].SceneObject.SetActive(on);
            }
        }
        legsShown = n;
    }

    /// <summary>A ground point on the picture: canvas units from its top-left corner (north up).</summary>
    private Vector2 Map(Vector3 world, float s) => new((world.X - areaMin.X) * s, (areaMin.Y + areaSize.Y - world.Z) * s);

    /// <summary>A step on the picture as it shows once the picture is turned to the heading.</summary>
    private Vector2 Turned(Vector2 v)
    {
        float a = heading * VectorMath.Deg2Rad, c = MathF.Cos(a), sn = MathF.Sin(a);
        return new Vector2(v.X * c + v.Y * sn, -v.X * sn + v.Y * c);
    }

    /// <summary>One leg of the route line from a to b on the picture.</summary>
    private void Lay(UiRect leg, Vector2 a, Vector2 b)
    {
        Vector2 d = b - a;
        leg.AnchoredPosition = a;
        // Half the line's width longer at both ends, so the legs meet without a notch.
        leg.SizeDelta = new Vector2(d.Length() + lineWidth, lineWidth);
        leg.Pivot = new Vector2(d.Length() > 1e-3f ? lineWidth * 0.5f / (d.Length() + lineWidth) : 0.5f, 0.5f);
        leg.Transform.LocalRotation = Rotation.Euler(0f, 0f, -MathF.Atan2(d.Y, d.X) * (180f / MathF.PI));
    }
}
