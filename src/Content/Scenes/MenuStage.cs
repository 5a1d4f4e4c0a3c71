using System.Numerics;
using Empina.Platform;

namespace Empina.Content.Scenes;

/// <summary>The main menu's stage as the menu scene uses it: the scenery, the turning disc and the camera's view of it.</summary>
public sealed class MenuStage
{
    public SceneObject Root = null!;

    /// <summary>The disc that turns under the bike.</summary>
    public SceneObject Turntable = null!;

    /// <summary>Where the bike stands (the top of the disc), in world space.</summary>
    public Vector3 BikeSpot;

    public Vector3 CameraPosition;
    public Vector3 CameraTarget;
}
