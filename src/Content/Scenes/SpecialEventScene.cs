using System.Numerics;
using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Content.Scenes;

/// <summary>Scene 2: the Christmas deliveries.</summary>
public static class SpecialEventScene
{
    public static void Build()
    {
        RenderSettings.Reset();
        var cam = new SceneObject("Main Camera", new Vector3(0f, 3f, -8f));
        cam.AddComponent(new RenderCamera());
    }
}
