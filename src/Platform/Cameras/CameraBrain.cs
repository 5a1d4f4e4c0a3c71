using System.Numerics;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Platform.Cameras;

/// <summary>
/// Sits on the render camera and follows the live virtual camera (the highest priority among
/// active ones, the most recently activated on a tie), blending for <see cref="blendTime"/> seconds on a switch.
/// The lens (field of view, near and far planes) goes to the <see cref="RenderCamera"/> on the same object.
/// </summary>
public sealed class CameraBrain : Component
{
    public float blendTime = 0.4f;

    /// <summary>The virtual camera shown now, or none.</summary>
    public VirtualCamera? live { get; internal set; }

    /// <summary>A blend from the previous camera's pose is under way.</summary>
    public bool isBlending => blendLeft > 0f;

    private float blendLeft;
    private float blendLength;
    private Vector3 fromPosition;
    private Quaternion fromRotation = Quaternion.Identity;
    private float fromFov;
    private float fromNear;
    private float fromFar;

    /// <summary>The pose and lens given to the render camera this frame.</summary>
    public Vector3 outputPosition { get; private set; }

    public Quaternion outputRotation { get; private set; } = Quaternion.Identity;

    public float outputFieldOfView { get; private set; } = 60f;

    /// <summary>The highest priority among active cameras; on a tie the most recently activated.</summary>
    public static VirtualCamera? Choose(IReadOnlyList<VirtualCamera> cameras)
    {
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            VirtualCamera c = cameras[i];
            if (!c.isActiveAndEnabled)
            {
                continue;
            }
            if (best == null || c.priority > best.priority || (c.priority == best.priority && c.activationStamp > best.activationStamp))
            {
                best = c;
            }
        }
        return best;
    }

    public override void LateFrameUpdate()
    {
        List<VirtualCamera>? cams = VirtualCamera.ActiveIn(owner?.engine);
        VirtualCamera? next = cams == null ? null : Choose(cams);
        if (next == null)
        {
            live = null;
            blendLeft = 0f;
            return;
        }
        // The late updates run in start order; the live camera's pose is worked out here if it has not run yet.
        next.UpdateState();
        if (next != live)
        {
            if (live != null && blendTime > 0f)
            {
                fromPosition = outputPosition;
                fromRotation = outputRotation;
                fromFov = outputFieldOfView;
                RenderCamera? rc0 = GetComponent<RenderCamera>();
                fromNear = rc0?.nearClip ?? next.nearClip;
                fromFar = rc0?.farClip ?? next.farClip;
                blendLength = blendTime;
                blendLeft = blendTime;
            }
            else
            {
                blendLeft = 0f;
            }
            live = next;
        }
        Vector3 pos = next.statePosition;
        Quaternion rot = next.stateRotation;
        float fov = next.fieldOfView;
        float near = next.nearClip;
        float far = next.farClip;
        if (blendLeft > 0f)
        {
            blendLeft = MathF.Max(0f, blendLeft - Time.frameTime);
            float t = 1f - blendLeft / blendLength;
            t = t * t * (3f - 2f * t);
            pos = Vector3.Lerp(fromPosition, pos, t);
            rot = Rotation.Blend(fromRotation, rot, t);
            fov = fromFov + (fov - fromFov) * t;
            near = fromNear + (near - fromNear) * t;
            far = fromFar + (far - fromFar) * t;
        }
        outputPosition = pos;
        outputRotation = rot;
        outputFieldOfView = fov;
        transform.SetPositionAndRotation(pos, rot);
        RenderCamera? rc = GetComponent<RenderCamera>();
        if (rc != null)
        {
            rc.fieldOfView = fov;
            rc.nearClip = near;
            rc.farClip = far;
        }
    }
}
