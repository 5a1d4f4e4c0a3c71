namespace Empina.Platform.Cameras;

/// <summary>
/// Sits on the render camera and follows the live virtual camera (the highest priority among
/// active ones, the most recently activated on a tie), blending for <see cref="blendTime"/> seconds on a switch.
/// </summary>
public sealed class CameraBrain : Component
{
    public float blendTime = 0.4f;

    /// <summary>The virtual camera shown now, or none.</summary>
    public VirtualCamera? live { get; internal set; }
}
