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
/// turn, Left Shift runs; the on-screen stick (the virtual axes "Horizontal" and "Vertical") and the
/// gamepad's left stick do the same by how far they are pushed, a full push running. The walker is an
/// upright body <see cref="bodyRadius"/> round: it stands on the ground below it, steps up kerbs no
/// higher than <see cref="stepHeight"/>, slides along the walls it walks into and never fits through a
/// gap narrower than itself. It has its own chase camera, which outranks the bike's cameras while the
/// walker is out.
/// </summary>
public sealed class OnFootController : Component
{
    /// <summary>The walking keys (the arrow keys walk too).</summary>
    public Key forwardKey = Key.W;
    public Key backKey = Key.S;
    public Key leftKey = Key.A;
    public Key rightKey = Key.D;
    public Key runKey = Key.LeftShift;

    public float walkSpeed = 2.5f;
    public float runSpeed = 5.5f;
    public float turnSpeed = 140f;

    /// <summary>The walker's own camera (on the object the free ride shows while walking).</summary>
    public VirtualCamera? chaseCamera;

    /// <summary>Priority of the walker's camera; above the bike's cameras.</summary>
    public int cameraPriority = 20;

    /// <summary>Layers the walker can stand on.</summary>
    public int groundMask = LayerMask.Everything;

    /// <summary>Layers the walker cannot walk through (walls, posts, cars); none by default.</summary>
    public int wallMask;

    /// <summary>How close to a wall the walker's middle may come, metres: half his width.</summary>
    public float bodyRadius = 0.35f;

    /// <summary>The walker's height, feet to head.</summary>
    public float bodyHeight = 1.8f;

    /// <summary>The highest step (a kerb) the walker walks up; anything taller stops him.</summary>
    public float stepHeight = 0.35f;

    /// <summary>How far above and below its feet the walker looks for ground.</summary>
    public float groundProbe = 1.5f;

    /// <summary>A stick pushed less than this far (0..1) is at rest.</summary>
    public float stickDeadZone = 0.15f;

    /// <summary>A stick pushed at least this far runs.</summary>
    public float stickRunPush = 0.95f;

    /// <summary>The walker's body, told its speed (the float "Speed", metres per second) to walk or run.</summary>
    public Animator? animator;

    public override void OnCreated()
    {
        if (chaseCamera != null)
        {
            chaseCamera.Priority = cameraPriority;
            chaseCamera.Follow ??= Transform;
            chaseCamera.LookAt ??= Transform;
            chaseCamera.Body = CameraBody.Chase;
            chaseCamera.Aim = CameraAim.LookAt;
            chaseCamera.FollowOffset = new Vector3(0f, 1.8f, -3.5f);
            chaseCamera.LookAtOffset = new Vector3(0f, 1.2f, 0f);
        }
    }

    public override void FrameUpdate()
    {
        float dt = Time.FrameTime;
        if (dt <= 0f)
        {
            return;
        }
        float forward = 0f;
        float turn = 0f;
        if (Input.GetKey(forwardKey) || Input.GetKey(Key.Up))
        {
            forward += 1f;
        }
        if (Input.GetKey(backKey) || Input.GetKey(Key.Down))
        {
            forward -= 1f;
        }
        if (Input.GetKey(rightKey) || Input.GetKey(Key.Right))
        {
            turn += 1f;
        }
        if (Input.GetKey(leftKey) || Input.GetKey(Key.Left))
        {
            turn -= 1f;
        }
        bool run = Input.GetKey(runKey);
        // The on-screen stick while a finger holds it, else the gamepad's.
        Vector2 stick = Stick(VirtualJoystick.GetAxis("Horizontal"), VirtualJoystick.GetAxis("Vertical"));
        if (stick == Vector2.Zero)
        {
            stick = Stick(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        }
        if (stick != Vector2.Zero)
        {
            forward = Math.Clamp(forward + stick.Y, -1f, 1f);
            turn = Math.Clamp(turn + stick.X, -1f, 1f);
            run |= stick.Length() >= stickRunPush;
        }
        if (turn != 0f)
        {
            Transform.Rotation = Rotation.AngleAxis(turn * turnSpeed * dt, Vector3.UnitY) * Transform.Rotation;
        }
        float speed = MathF.Abs(forward) * (run ? runSpeed : walkSpeed);
        animator?.SetFloat("Speed", speed);
        if (speed > 0f)
        {
            Vector3 heading = Transform.Forward;
            heading.Y = 0f;
            heading = VectorMath.SafeNormalize(heading);
            Walk(heading * (MathF.Sign(forward) * speed * dt));
        }
    }

    /// <summary>A stick's push past the dead zone, rescaled to 0..1 (left and down negative); zero at rest.</summary>
    private Vector2 Stick(float x, float y)
    {
        var v = new Vector2(float.IsFinite(x) ? x : 0f, float.IsFinite(y) ? y : 0f);
        float push = v.Length();
        if (push <= stickDeadZone)
        {
            return Vector2.Zero;
        }
        float scaled = MathF.Min((push - stickDeadZone) / (1f - stickDeadZone), 1f);
        return v * (scaled / push);
    }

    /// <summary>
    /// Moves the walker by a step on the ground, in pieces no longer than half his radius so he never passes
    /// through a thin wall; a piece that meets a wall slides along it (the part of the move along each world
    /// axis tried alone, the longer first), or is given up.
    /// </summary>
    private void Walk(Vector3 move)
    {
        float length = move.Length();
        int pieces = Math.Max(1, (int)MathF.Ceiling(length / (bodyRadius * 0.5f)));
        Vector3 piece = move / pieces;
        // Caught inside something (set down there by a script): he may walk out.
        bool stuck = !Fits(Transform.Position);
        Vector3 at = Transform.Position;
        for (int i = 0; i < pieces; i++)
        {
            if (TryStep(ref at, piece, stuck))
            {
                continue;
            }
            Vector3 alongX = new(piece.X, 0f, 0f), alongZ = new(0f, 0f, piece.Z);
            bool xFirst = MathF.Abs(piece.X) >= MathF.Abs(piece.Z);
            if (!TryStep(ref at, xFirst ? alongX : alongZ, stuck) && !TryStep(ref at, xFirst ? alongZ : alongX, stuck))
            {
                break;
            }
        }
        Transform.Position = at;
    }

    /// <summary>One piece of a walk: onto the ground there if the walker fits and the step up is low enough.</summary>
    private bool TryStep(ref Vector3 at, Vector3 piece, bool stuck)
    {
        if (piece.LengthSquared() < 1e-12f)
        {
            return false;
        }
        Vector3 next = at + piece;
        if (Physics.Raycast(next + Vector3.UnitY * groundProbe, -Vector3.UnitY, out RaycastHit hit, groundProbe * 2f, groundMask))
        {
            if (hit.Point.Y - at.Y > stepHeight)
            {
                return false;
            }
            next.Y = hit.Point.Y;
        }
        if (!stuck && !Fits(next))
        {
            return false;
        }
        at = next;
        return true;
    }

    /// <summary>Whether the walker standing with his feet at a point is clear of every wall (what is below a step does not count).</summary>
    public bool Fits(Vector3 feet)
    {
        if (wallMask == 0)
        {
            return true;
        }
        float r = bodyRadius;
        Vector3 low = feet + Vector3.UnitY * (stepHeight + r);
        Vector3 high = feet + Vector3.UnitY * MathF.Max(bodyHeight - r, stepHeight + r);
        return !Physics.CheckCapsule(low, high, r, wallMask);
    }
}
