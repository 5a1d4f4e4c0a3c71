using System.Globalization;
using System.Numerics;
using Empina.Game.Bike;
using Empina.Game.Session;
using Empina.Platform;
using Empina.Platform.Rendering;
using Empina.Platform.UI;

namespace Empina.Game.Ui;

/// <summary>What the route's pieces of the HUD share: which arrow leads now, where a world point shows, the distance's text.</summary>
internal static class RouteView
{
    /// <summary>The route arrow shown now (the third- or the first-person one) while it leads to a shown goal, or none.</summary>
    public static ArrowPointer? Leading(DeliveryManager? deliveries)
    {
        if (deliveries == null || !deliveries.deliveryMode)
        {
            return null;
        }
        if (Leads(deliveries.arrowPointer))
        {
            return deliveries.arrowPointer;
        }
        return Leads(deliveries.firstPersonArrowPointer) ? deliveries.firstPersonArrowPointer : null;
    }

    private static bool Leads(ArrowPointer? a) => a != null && a.IsActiveAndEnabled && a.goalShown && a.hasRoute;

    /// <summary>Heading about the vertical of a direction, degrees clockwise from north (+z) seen from above.</summary>
    public static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);

    /// <summary>Where the rider faces: the bike's frame (its root does not turn), or the walker's own heading.</summary>
    public static float RiderYaw(SceneObject rider)
    {
        VantorBikeController? bike = rider.GetComponent<VantorBikeController>();
        Transform t = bike?.bikeReferences?.Rotator ?? rider.Transform;
        return Yaw(t.Forward);
    }

    /// <summary>
    /// A world point on the canvas: its place in canvas units and whether it lies in front of the camera. False
    /// without a camera or a laid-out canvas.
    /// </summary>
    public static bool ToCanvas(Vector3 world, Canvas canvas, out Vector2 at, out Vector3 local)
    {
        at = default;
        local = default;
        RenderCamera? cam = RenderCamera.Main;
        Vector2 size = canvas.Size;
        if (cam == null || size.X < 1f || size.Y < 1f)
        {
            return false;
        }
        local = cam.WorldToCamera(world);
        Vector2 v = cam.CameraToViewport(local, size.X / size.Y);
        at = v * size;
        return true;
    }

    /// <summary>
    /// A route length as the HUD shows it: metres in steps of 5 below 50 and of 10 below a kilometre, then
    /// kilometres in steps of 100 m (the value is in metres either way).
    /// </summary>
    public static int Shown(float metres)
    {
        if (metres >= 995f)
        {
            return (int)MathF.Round(metres / 100f) * 100;
        }
        float step = metres < 50f ? 5f : 10f;
        return (int)(MathF.Round(metres / step) * step);
    }

    // Kept a thread: engines side by side run on threads of their own.
    [ThreadStatic]
    private static Dictionary<int, string>? texts;
    [ThreadStatic]
    private static CultureInfo? textCulture;
    [ThreadStatic]
    private static string? metresFormat;
    [ThreadStatic]
    private static string? kilometresFormat;

    /// <summary>
    /// The text of a value from <see cref="Shown"/> in the device's culture and language ("120 m", "1.4 km",
    /// "1,4 km"). The HUD shows a new one every few metres: each is made once and kept while the language
    /// and the culture stay.
    /// </summary>
    public static string DistanceText(int shown)
    {
        CultureInfo culture = NumberFormats.Culture;
        string m = LocalizationManager.Get("hud_route_distance_m"), km = LocalizationManager.Get("hud_route_distance_km");
        Dictionary<int, string> Texts = texts ??= new Dictionary<int, string>();
        if (!ReferenceEquals(culture, textCulture) || !ReferenceEquals(m, metresFormat) || !ReferenceEquals(km, kilometresFormat))
        {
            Texts.Clear();
            textCulture = culture;
            metresFormat = m;
            kilometresFormat = km;
        }
        if (!Texts.TryGetValue(shown, out string? text))
        {
            text = shown >= 1000
                ? string.Format(culture, km, (shown / 1000f).ToString("0.0", culture))
                : string.Format(culture, m, shown.ToString("N0", culture));
            Texts[shown] = text;
        }
        return text;
    }
}
