using System.Numerics;
using Empina.Platform;
using Empina.Platform.Animation;
using Empina.Platform.Cameras;
using Empina.Platform.Input;
using Empina.Platform.Maths;
using Empina.Platform.Physics;

namespace Empina.Game.Session;

/// <summary>
/// The rider on foot: W/S or the up/down arrows walk forward and back, A/D or the left/right arrows
/// turn, Left Shift runs. It stands on the ground below it and has its own chase camera, which
/// outranks the bike's cameras while the walker is out.
/// </summary>
public sealed class OnFootController : Component
{
    public float walkSpeed = 2.5f;
    public float runSpeed = 5.5f;
    public float turnSpeed = 140f;

    /// <summary>The walker's own camera (on the object the free ride shows while walking).</summary>
    public VirtualCamera? chaseCamera;

    /// <summary>Priority of the walker's camera; above the bike's cameras.</summary>
    public int cameraPriority = 20;

    /// <summary>Layers the walker can stand on.</summary>
    public int groundMask = LayerMask.Everything;

    /// <summary>Layers the walker cannot walk through (walls, posts); none by default.</summary>
    public int wallMask;

    /// <summary>How close to a wall the walker's middle may come, metres.</summary>
    public float bodyRadius = 0.35f;

    /// <summary>How far above and below its feet the walker looks for ground.</summary>
    public float groundProbe = 1.5f;

    /// <summary>The walker's body, told its speed (the float "Speed", metres per second) to walk or run.</summary>
    public Animator? animator;

    public override void OnCreated()
    {
        if (chaseCamera != null)
        {
            chaseCamera.priority = cameraPriority;
            chaseCamera.follow ??= transform;
            chaseCamera.lookAt ??= transform;
            chaseCamera.body = CameraBody.Chase;
            chaseCamera.aim = CameraAim.LookAt;
            chaseCamera.followOffset = new Vector3(0f, 1.8f, -3.5f);
            chaseCamera.lookAtOffset = new Vector3(0f, 1.2f, 0f);
        }
    }

    public override void FrameUpdate()
    {
        float dt = Time.frameTime;
        if (dt <= 0f)
        {
            return;
        }
        float forward = 0f;
        float turn = 0f;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up))
        {
            forward += 1f;
        }
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down))
        {
            forward -= 1f;
        }
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right))
        {
            turn += 1f;
        }
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left))
        {
            turn -= 1f;
        }
        if (turn != 0f)
        {
            transform.rotation = Rotation.AngleAxis(turn * turnSpeed * dt, Vector3.UnitY) * transform.rotation;
        }
        float speed = forward == 0f ? 0f : Input.GetKey(Key.LeftShift) ? runSpeed : walkSpeed;
        animator?.SetFloat("Speed", speed);
        if (forward != 0f)
        {
            Vector3 heading = transform.forward;
            heading.Y = 0f;
            heading = VectorMath.SafeNormalize(heading);
            float step = forward * speed * dt;
            Vector3 chest = transform.position + Vector3.UnitY * 1f;
            if (wallMask != 0 && Physics.Raycast(chest, heading * MathF.Sign(step), out _, MathF.Abs(step) + bodyRadius, wallMask))
            {
                // A wall ahead: the walker stays where he is.
                return;
            }
            Vector3 next = transform.position + heading * step;
            if (Physics.Raycast(next + Vector3.UnitY * groundProbe, Vector3.UnitY * -1f, out RaycastHit hit, groundProbe * 2f, groundMask))
            {
                next.Y = hit.point.Y;
            }
            transform.position = next;
        }
    }
}
