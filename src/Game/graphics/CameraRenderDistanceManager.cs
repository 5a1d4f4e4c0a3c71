/*
 * Maps a quality level to a far clipping distance and gives it to both bike cameras, so switching
 * views keeps the same range. The three parameterless methods all go through SetRenderDistance.
 */
using System.Globalization;
using Empina.Platform;
using Empina.Platform.Cameras;

namespace Empina.Game.Graphics;

public enum RenderDistance
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>The far clipping distance of the bike's two cameras.</summary>
public sealed class CameraRenderDistanceManager : Component
{
    public VirtualCamera? thirdPersonCamera;
    public VirtualCamera? firstPersonCamera;
    public float lowDistance = 50f;
    public float mediumDistance = 160f;
    public float highDistance = 800f;

    public void SetRenderDistance(RenderDistance distance)
    {
        // Both cameras are required: if either is missing, neither is changed and an error is
        // logged.
        if (thirdPersonCamera == null || firstPersonCamera == null)
        {
            Log.Error("One or both of the virtual cameras are not assigned; the render distance was not changed.");
            return;
        }
        // High gives 800 with the default fields; a value outside the enum falls to the medium
        // distance, as Medium itself does.
        float far = distance switch
        {
            RenderDistance.Low => lowDistance,
            RenderDistance.High => highDistance,
            _ => mediumDistance,
        };
        thirdPersonCamera.FarClip = far;
        firstPersonCamera.FarClip = far;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Render distance set to {0} ({1} units).", distance, far));
    }

    public void SetLowRenderDistance() => SetRenderDistance(RenderDistance.Low);

    public void SetMediumRenderDistance() => SetRenderDistance(RenderDistance.Medium);

    public void SetHighRenderDistance() => SetRenderDistance(RenderDistance.High);
}
