using Empina.Platform;
using Empina.Platform.Rendering;

namespace Empina.Game.Bike;

/// <summary>Sets a plain camera's field of view every frame: the speed value plus a base angle.</summary>
public sealed class ThirdPersonCamera : Component
{
    public RenderCamera? tpcamera;
    public float playerSpeed;
    public int cameraFov = 60;

    public override void FrameUpdate()
    {
        if (tpcamera != null)
        {
            tpcamera.FieldOfView = playerSpeed + cameraFov;
        }
    }
}
