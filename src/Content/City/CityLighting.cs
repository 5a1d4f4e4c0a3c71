using Empina.Content.World;
using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Content.City;

/// <summary>Sky, fog, ambient light and sun for each dressing of the city.</summary>
public static class CityLighting
{
    /// <summary>The fog's start and end of a look (metres from the camera).</summary>
    public static (float start, float end) Fog(CityLook look) => look switch
    {
        CityLook.Dusk => (60f, 360f),
        CityLook.SnowyNight => (40f, 240f),
        _ => (120f, 520f),
    };

    /// <summary>
    /// How far street furniture and trees are drawn in a look: where the fog has taken about three
    /// quarters of their colour, so they do not pop out of clear air.
    /// </summary>
    public static float PropDistance(CityLook look)
    {
        (float start, float end) = Fog(look);
        return start + (end - start) * 0.7f;
    }

    /// <summary>Past this distance street furniture is drawn in its plainer models (beyond the shadows' reach).</summary>
    public const float FurnitureDetailDistance = 110f;

    /// <summary>
    /// How far thin furniture (lamp posts, signals, benches) is drawn: at 1280x720 and the chase camera's
    /// field of view a pixel is about 0.4 m wide at 250 m, so a 15 cm post is a third of one.
    /// </summary>
    public const float ThinFurnitureDistance = 250f;

    /// <summary>
    /// How far the small dressing of buildings (doors, awnings, rooftop tanks) is drawn: past the shadows'
    /// reach, where a door is a few pixels tall; plain stand-ins are drawn from there on.
    /// </summary>
    public const float BuildingDetailDistance = 150f;

    /// <summary>Small dressing is drawn to this share of <see cref="PropDistance"/>.</summary>
    public const float DetailShare = 0.45f;

    /// <summary>
    /// The distances from the camera between which a band of city meshes is drawn in a look (0 for no
    /// limit: the far end is then the fog's).
    /// </summary>
    public static (float near, float far) DrawRange(CityLook look, CityDrawRange range)
    {
        float prop = PropDistance(look);
        float detail = MathF.Min(prop, FurnitureDetailDistance);
        return range switch
        {
            CityDrawRange.Detail => (0f, prop * DetailShare),
            CityDrawRange.FurnitureNear => (0f, detail),
            CityDrawRange.FurnitureFar => (detail, prop),
            CityDrawRange.FurnitureFarThin => (detail, MathF.Max(detail, MathF.Min(prop, ThinFurnitureDistance))),
            CityDrawRange.BuildingNear => (0f, BuildingDetailDistance),
            CityDrawRange.BuildingFar => (BuildingDetailDistance, 0f),
            _ => (0f, 0f),
        };
    }

    /// <summary>Sets the render settings of a look (call while building the scene).</summary>
    public static void Apply(CityLook look)
    {
        RenderSettings.Reset();
        switch (look)
        {
            case CityLook.Day:
                RenderSettings.AmbientColor = new Color(0.5f, 0.54f, 0.62f);
                RenderSettings.FogColor = new Color(0.74f, 0.84f, 0.94f);
                (RenderSettings.FogStart, RenderSettings.FogEnd) = Fog(look);
                RenderSettings.SkyTop = new Color(0.3f, 0.56f, 0.94f);
                RenderSettings.SkyHorizon = new Color(0.78f, 0.88f, 0.97f);
                break;
            case CityLook.Dusk:
                RenderSettings.AmbientColor = new Color(0.42f, 0.36f, 0.46f);
                RenderSettings.FogColor = new Color(0.86f, 0.56f, 0.46f);
                (RenderSettings.FogStart, RenderSettings.FogEnd) = Fog(look);
                RenderSettings.SkyTop = new Color(0.22f, 0.2f, 0.45f);
                RenderSettings.SkyHorizon = new Color(0.98f, 0.58f, 0.38f);
                break;
            case CityLook.SnowyNight:
                RenderSettings.AmbientColor = new Color(0.3f, 0.34f, 0.5f);
                RenderSettings.FogColor = new Color(0.14f, 0.17f, 0.28f);
                (RenderSettings.FogStart, RenderSettings.FogEnd) = Fog(look);
                RenderSettings.SkyTop = new Color(0.03f, 0.05f, 0.14f);
                RenderSettings.SkyHorizon = new Color(0.16f, 0.2f, 0.34f);
                break;
        }
    }

    /// <summary>The sun (or the moon) of a look, as a scene object with the light.</summary>
    public static SceneObject CreateSun(CityLook look, Transform? parent = null)
    {
        var sun = new SceneObject("Sun", parent);
        var light = new SunLight();
        switch (look)
        {
            case CityLook.Day:
                sun.Transform.Rotation = Platform.Maths.Rotation.Euler(52f, -35f, 0f);
                light.Color = new Color(1f, 0.96f, 0.88f);
                light.Intensity = 1.05f;
                light.ShadowSoftness = 0.5f;
                break;
            case CityLook.Dusk:
                sun.Transform.Rotation = Platform.Maths.Rotation.Euler(14f, -60f, 0f);
                light.Color = new Color(1f, 0.64f, 0.42f);
                light.Intensity = 0.8f;
                light.ShadowSoftness = 0.7f;
                break;
            case CityLook.SnowyNight:
                sun.Transform.Rotation = Platform.Maths.Rotation.Euler(40f, 30f, 0f);
                light.Color = new Color(0.55f, 0.62f, 0.9f);
                light.Intensity = 0.45f;
                light.ShadowSoftness = 0.8f;
                break;
        }
        sun.AddComponent(light);
        return sun;
    }
}
