using System.Numerics;
using Empina.Platform.Maths;
using Empina.Platform.Rendering;

namespace Empina.Platform.Cameras;

/// <summary>
/// Sits on the render camera and follows the live virtual camera (the highest priority among
/// active ones, the most recently activated on a tie), blending for <see cref="BlendTime"/> seconds on a switch.
/// The lens (field of view, near and far planes) goes to the <see cref="RenderCamera"/> on the same object.
/// </summary>
public sealed class CameraBrain : Component
{
    public float BlendTime = 0.4f;

    /// <summary>The virtual camera shown now, or none.</summary>
    public VirtualCamera? Live { get; internal set; }

    /// <summary>A blend from the previous camera's pose is under way.</summary>
    public bool IsBlending => blendLeft > 0f;

    private float blendLeft;
    private float blendLength;
    private Vector3 fromPosition;
    private Quaternion fromRotation = Quaternion.Identity;
    private float fromFov;
    private float fromNear;
    private float fromFar;

    /// <summary>The pose and lens given to the render camera this frame.</summary>
    public Vector3 OutputPosition { get; private set; }

    public Quaternion OutputRotation { get; private set; } = Quaternion.Identity;

    public float OutputFieldOfView { get; private set; } = 60f;

    /// <summary>The highest priority among active cameras; on a tie the most recently activated.</summary>
    public static VirtualCamera? Choose(IReadOnlyList<VirtualCamera> cameras)
    {
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            VirtualCamera c = cameras[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp))
            {
                best = c;
            }
        }
        return best;
    }

    public override void LateFrameUpdate()
    {
        List<VirtualCamera>? cams = VirtualCamera.ActiveIn(owner?.Engine);
        VirtualCamera? next = cams == null ? null : Choose(cams);
        if (next == null)
        {
            Live = null;
            blendLeft = 0f;
            return;
        }
        // The late updates run in start order; the live camera's pose is worked out here if it has not run yet.
        next.UpdateState();
        if (next != Live)
        {
            if (Live != null && BlendTime > 0f)
            {
                fromPosition = OutputPosition;
                fromRotation = OutputRotation;
                fromFov = OutputFieldOfView;
                RenderCamera? rc0 = GetComponent<RenderCamera>();
                fromNear = rc0?.NearClip ?? next.NearClip;
                fromFar = rc0?.FarClip ?? next.FarClip;
                blendLength = BlendTime;
                blendLeft = BlendTime;
            }
            else
            {
                blendLeft = 0f;
            }
            Live = next;
        }
        Vector3 pos = next.StatePosition;
        Quaternion rot = next.StateRotation;
        float fov = next.FieldOfView;
        float near = next.NearClip;
        float far = next.FarClip;
        if (blendLeft > 0f)
        {
            blendLeft = MathF.Max(0f, blendLeft - Time.FrameTime);
            float t = 1f - blendLeft / blendLength;
            t = t * t * (3f - 2f * t);
            pos = Vector3.Lerp(fromPosition, pos, t);
            rot = Rotation.Blend(fromRotation, rot, t);
            fov = fromFov + (fov - fromFov) * t;
            near = fromNear + (near - fromNear) * t;
            far = fromFar + (far - fromFar) * t;
        }
        OutputPosition = pos;
        OutputRotation = rot;
        OutputFieldOfView = fov;
        Transform.SetPositionAndRotation(pos, rot);
        RenderCamera? rc = GetComponent<RenderCamera>();
        if (rc != null)
        {
            rc.FieldOfView = fov;
            rc.NearClip = near;
            rc.FarClip = far;
        }
    }
}
