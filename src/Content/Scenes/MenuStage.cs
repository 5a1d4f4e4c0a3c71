using System.Numerics;
using Empina.Platform;

namespace Empina.Content.Scenes;

/// <summary>The main menu's stage as the menu scene uses it: the scenery, the turning disc and the camera's view of it.</summary>
public sealed class MenuStage
{
    public SceneObject root = null!;

    /// <summary>The disc that turns under the bike.</summary>
    public SceneObject turntable = null!;

    /// <summary>Where the bike stands (the top of the disc), in world space.</summary>
    public Vector3 bikeSpot;

    public Vector3 cameraPosition;
    public Vector3 cameraTarget;
}
