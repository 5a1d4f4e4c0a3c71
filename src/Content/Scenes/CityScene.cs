using Empina.Content.City;
using Empina.Content.Procedural;
using Empina.Content.Templates;
using Empina.Content.World;

namespace Empina.Content.Scenes;

/// <summary>Scene 1: the city, played as the delivery day or, with the free-ride flag, as the free ride.</summary>
public static class CityScene
{
    public static void Build() => SessionScene.Build(new SessionSceneSetup
    {
        City = new CityBuildOptions { Look = CityLook.Day },
        // Ridden only when the chosen variant cannot be loaded from the resource folder.
        DefaultMoto = BikeTemplates.ForPaint(Paints.All[0]),
    });
}
