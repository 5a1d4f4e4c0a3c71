using System.Numerics;
using Empina.Content.City;
using Empina.Game.Ui;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;
using A = Empina.Platform.UI.UiRect.Anchor;
using UImage = Empina.Platform.UI.Image;

namespace Empina.Content.Screens;

/// <summary>
/// The route's pieces of the play screen: the minimap in the left column under the purse, the distance
/// label that follows the route arrow, and the marker at the screen's edge for a goal out of view.
/// </summary>
public static class RouteHud
{
    /// <summary>Side of the minimap, canvas units.</summary>
    public const float MinimapSize = 280f;

    /// <summary>Its top, under the purse, the price and the badges.</summary>
    public const float MinimapTop = 296f;

    /// <summary>How many legs of the route the minimap can draw; a route has fewer corners than this within its window.</summary>
    public const int MinimapLegs = 40;

    private static readonly Color RouteColor = Palette.Gold;
    private static readonly Color GoalColor = Palette.Red;

    /// <summary>The minimap, as laid into the play screen at <paramref name="hud"/> (a plain map without a city's plan).</summary>
    public static Minimap BuildMinimap(Transform hud, GameplayUiRefs refs, out UiRect group)
    {
        var root = new SceneObject("Minimap", hud);
        group = UiKit.R(root).Place(A.TopLeft, new Vector2(GameplayUi.Margin, MinimapTop), new Vector2(MinimapSize, MinimapSize));
        UImage frame = UiKit.Image("Frame", root.Transform, Palette.Ink.WithAlpha(0.82f));
        UiKit.R(frame).Stretch();
        frame.CornerRadius = 22f;
        frame.BorderWidth = 3f;
        frame.BorderColor = new Color(1f, 1f, 1f, 0.25f);

        var view = new SceneObject("View", root.Transform);
        UiRect viewRect = view.AddComponent(new UiRect()).Stretch(10f, 10f, 10f, 10f);
        view.AddComponent(new RectMask());
        // Beyond the picture's edge (past the city's walls) the map is the dark of the night.
        view.AddComponent(new UImage { Color = Palette.Ink, RaycastTarget = false });
        var turn = new SceneObject("Turn", view.Transform);
        UiRect turnRect = turn.AddComponent(new UiRect()).Place(A.Center, Vector2.Zero, Vector2.Zero);
        Texture2D? picture = refs.CityLayout != null ? CityMap.Streets(refs.CityLayout, refs.CityRegion) : null;
        UImage streets = UiKit.Image("Streets", turn.Transform, Color.White, picture != null ? new Sprite(picture, "City map") : null);
        if (picture == null)
        {
            streets.Color = Palette.Night;
        }
        UiRect streetsRect = UiKit.R(streets).Place(A.Center, Vector2.Zero, Vector2.Zero, new Vector2(600f, 600f));

        var minimap = root.AddComponent(new Minimap
        {
            deliveryManager = refs.DeliveryManager,
            leaveMoto = refs.LeaveMoto,
            view = viewRect,
            turn = turnRect,
            streets = streetsRect,
            areaMin = new Vector2(CityMap.Area.X0, CityMap.Area.Z0),
            areaSize = new Vector2(CityMap.Area.Width, CityMap.Area.Depth),
        });
        for (int i = 0; i < MinimapLegs; i++)
        {
            UImage leg = UiKit.Image("Leg" + i, streets.Transform, RouteColor);
            leg.CornerRadius = minimap.lineWidth * 0.5f;
            UiRect r = UiKit.R(leg);
            r.AnchorMin = A.TopLeft;
            r.AnchorMax = A.TopLeft;
            leg.SceneObject.SetActive(false);
            minimap.legs.Add(r);
        }

        TextLabel north = UiKit.HudText("North", view.Transform, 26f, Color.White, TextAlign.Center, "hud_minimap_north");
        minimap.north = UiKit.R(north).Place(A.Center, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 36f));
        UImage goal = UiKit.Badge("Goal", view.Transform, Icon.Pin, GoalColor, 40f);
        minimap.goal = UiKit.R(goal);
        goal.SceneObject.SetActive(false);
        UImage rider = UiKit.Image("Rider", view.Transform, Color.White, RiderMark());
        minimap.rider = UiKit.R(rider).Place(A.Center, Vector2.Zero, new Vector2(34f, 34f));
        return minimap;
    }

    /// <summary>The distance beside the route arrow, in the play screen at <paramref name="hud"/>.</summary>
    public static RouteDistanceLabel BuildDistanceLabel(Transform hud, GameplayUiRefs refs, SceneObject canvas)
    {
        SceneObject box = UiKit.Pill("RouteDistance", hud, Palette.Ink.WithAlpha(0.74f));
        UiKit.R(box).Place(A.TopLeft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 52f));
        TextLabel text = UiKit.HudText("Distance", box.Transform, 32f, Color.White, TextAlign.Center);
        UiKit.R(text).Stretch(10f, 0f, 10f, 2f);
        box.SetActive(false);
        return hud.SceneObject.AddComponent(new RouteDistanceLabel
        {
            deliveryManager = refs.DeliveryManager,
            canvas = canvas.GetComponent<Canvas>(),
            box = UiKit.R(box),
            text = text,
        });
    }

    /// <summary>The marker for a goal out of view, in the play screen at <paramref name="hud"/>.</summary>
    public static GoalMarker BuildGoalMarker(Transform hud, GameplayUiRefs refs, SceneObject canvas)
    {
        var box = new SceneObject("GoalMarker", hud);
        UiKit.R(box).Place(A.TopLeft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f));
        var pointer = new SceneObject("Pointer", box.Transform);
        UiRect pointerRect = pointer.AddComponent(new UiRect()).Place(A.Center, Vector2.Zero, new Vector2(140f, 44f));
        UImage chevron = UiKit.IconImage("Chevron", pointer.Transform, Icon.ChevronRight, Palette.Gold);
        UiKit.At(chevron, A.Right, Vector2.Zero, new Vector2(44f, 44f));
        UImage badge = UiKit.Badge("Badge", box.Transform, Icon.Pin, GoalColor, 84f);
        UiKit.ShadowUnder(badge.Transform, 10f, 4f, 0.5f);
        SceneObject pill = UiKit.Pill("DistancePill", box.Transform, Palette.Ink.WithAlpha(0.74f));
        UiKit.At(pill, A.Bottom, new Vector2(0f, 12f), new Vector2(140f, 44f), new Vector2(0.5f, 0.5f));
        TextLabel distance = UiKit.HudText("Distance", pill.Transform, 28f, Color.White, TextAlign.Center);
        UiKit.R(distance).Stretch(8f, 0f, 8f, 2f);
        box.SetActive(false);
        return hud.SceneObject.AddComponent(new GoalMarker
        {
            deliveryManager = refs.DeliveryManager,
            canvas = canvas.GetComponent<Canvas>(),
            box = UiKit.R(box),
            pointer = pointerRect,
            distance = distance,
        });
    }

    private static Sprite? riderMark;
    private static readonly object Gate = new();

    /// <summary>The rider's mark: a white arrowhead pointing up with a dark rim.</summary>
    private static Sprite RiderMark()
    {
        lock (Gate)
        {
            return riderMark ??= MakeRiderMark();
        }
    }

    private static Sprite MakeRiderMark()
    {
        const int n = 64;
        var t = new Texture2D(n, n, "Rider mark") { Mipmaps = false, Wrap = TextureWrap.Clamp };
        // Tip at the top, a notch at the bottom; rows grow upwards.
        Vector2[] shape = { new(32f, 60f), new(8f, 6f), new(32f, 18f), new(56f, 6f) };
        Color32 ink = Palette.Ink.ToColor32(), white = Color.White.ToColor32(), blue = Palette.Blue.ToColor32();
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Signed distance to the outline (negative inside): a dark rim, a white band, a blue core.
                float d = SignedDistance(new Vector2(x + 0.5f, y + 0.5f), shape);
                float rim = Math.Clamp(0.5f - d, 0f, 1f);
                float face = Math.Clamp(-3f - d + 0.5f, 0f, 1f);
                float core = Math.Clamp(-7f - d + 0.5f, 0f, 1f);
                Color32 c = Mix(Mix(ink, white, face), blue, core);
                c.A = (byte)(rim * 255f);
                t.Pixels[y * n + x] = c;
            }
        }
        t.Apply();
        return new Sprite(t, "Rider mark");
    }

    private static Color32 Mix(Color32 a, Color32 b, float f) => new(
        (byte)(a.R + (b.R - a.R) * f), (byte)(a.G + (b.G - a.G) * f), (byte)(a.B + (b.B - a.B) * f), 255);

    /// <summary>Signed distance from p to a closed outline (negative inside), by the even-odd rule.</summary>
    private static float SignedDistance(Vector2 p, Vector2[] poly)
    {
        float dist = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[j], b = poly[i], e = b - a, q = p - a;
            float t = Math.Clamp(Vector2.Dot(q, e) / e.LengthSquared(), 0f, 1f);
            dist = MathF.Min(dist, (q - e * t).Length());
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * e.X / e.Y)
            {
                inside = !inside;
            }
        }
        return inside ? -dist : dist;
    }
}
