using System.Numerics;
using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Content.Scenes;

/// <summary>Scene 0: the main menu.</summary>
public static class MainMenuScene
{
    public static void Build()
    {
        RenderSettings.Reset();
        var cam = new SceneObject("Main Camera", new Vector3(0f, 3f, -8f));
        cam.AddComponent(new RenderCamera());
        var sun = new SceneObject("Sun");
        sun.transform.rotation = Platform.Maths.Rotation.Euler(50f, -30f, 0f);
        sun.AddComponent(new SunLight());
    }
}
