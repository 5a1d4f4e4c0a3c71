/*
 * Probes the ground under the wheels and derives from it the directions the bike rides along.
 * PlaceWheelOnGround works on one wheel at a time and must have run for both before
 * calculateSurfaceParams, which merges the wheel normals and reads the wheel positions just set.
 * The resulting groundNormal, projectedBikeForward and projectedBikeUp are shared state: the
 * suspension, drive, friction and turning code reads them, and AlignRotator eases the rotator
 * towards directions passed to it.
 */
using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Game.Bike;

public sealed partial class VantorBikeController
{
    // ------------------------------------------------------------------ ground contact (frame)

    /// <summary>The ground probe of one wheel: a ray down the mount's up axis against the drivable layers.</summary>
    public void PlaceWheelOnGround(Transform wheelParent, Transform wheel, float radius, float wheelAngle, float maxRaycastDistance,
        ref RaycastHit hit, out bool isGrounded, out Vector3 wheelGroundNormal)
    {
        Vector3 up = wheelParent.Up;
        Vector3 origin = wheelParent.Position + up * radius;
        if (Physics.Raycast(origin, -up, out RaycastHit h, maxRaycastDistance, bikeSettings.drivableLayerMask))
        {
            // A hit at exactly RayLength leaves the wheel on its mount; one 0.1 nearer lifts it
            // 0.1 along the local y axis.
            wheel.LocalPosition = new Vector3(0f, RayLength(radius, wheelAngle) - h.Distance, 0f);
            isGrounded = true;
            wheelGroundNormal = h.Normal;
            // Written only on a hit, so after a miss the caller still holds the previous contact
            // and must check isGrounded before using it.
            hit = h;
        }
        else
        {
            Vector3 p = wheel.LocalPosition;
            // Eases the wheel back to its mount: a 0.01 s frame covers 20% of the way, and from
            // 0.05 s the saturated share puts it there at once.
            wheel.LocalPosition = p + (Vector3.Zero - p) * VectorMath.Saturate(Time.FrameTime * 20f);
            isGrounded = false;
            wheelGroundNormal = Vector3.UnitY;
        }
    }

    /// <summary>Grounded flags, the bike's ground normal, the directions the rotator aligns to, take-off and landing.</summary>
    public void calculateSurfaceParams()
    {
        BikeReferences r = bikeReferences;
        bikeIsGrounded = frontWheelIsGrounded || rearWheelIsGrounded;
        if (frontWheelIsGrounded && rearWheelIsGrounded)
        {
            groundNormal = VectorMath.SafeNormalize(groundNormal_front + groundNormal_rear);
        }
        else if (frontWheelIsGrounded)
        {
            groundNormal = groundNormal_front;
        }
        else if (rearWheelIsGrounded)
        {
            groundNormal = groundNormal_rear;
        }
        else
        {
            groundNormal = Vector3.UnitY;
        }

        if (bikeIsGrounded)
        {
            Vector3 right = r.Rotator.Right;
            Vector3 f = VectorMath.SafeNormalize(r.FrontWheel.Position - r.RearWheel.Position);
            f = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(f, right));
            projectedBikeForward = f;
            Vector3 rr = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(right, Vector3.UnitY));
            // Dropping the part along the level right axis removes sideways tilt from the up
            // direction, so it follows the slope only in the vertical plane across that axis. The
            // next projection makes it perpendicular to forward.
            Vector3 u = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(groundNormal, rr));
            u = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(u, f));
            projectedBikeUp = u;
        }

        // In a wheelie the wheel-to-wheel line no longer follows the ground, so level directions
        // replace those computed above.
        if (rearWheelIsGrounded && isDoingWheelie)
        {
            projectedBikeForward = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(r.Rotator.Forward, Vector3.UnitY));
            projectedBikeUp = Vector3.UnitY;
        }
        else if (!bikeIsGrounded)
        {
            projectedBikeForward = VectorMath.SafeNormalize(VectorMath.ProjectOnPlane(r.Rotator.Forward, groundNormal));
            projectedBikeUp = groundNormal;
        }

        // Compared with the last call's state, so each event fires on a change only; lifting one
        // wheel while the other stays down raises none.
        if (bikeIsGrounded != wasGrounded)
        {
            if (bikeIsGrounded)
            {
                bikeEvents.OnGrounded.Invoke();
            }
            else
            {
                bikeEvents.OnTakeOff.Invoke();
            }
        }
        wasGrounded = bikeIsGrounded;
    }

    /// <summary>Turns the rotator towards the ground directions, fast after a deep compression.</summary>
    public void AlignRotator(Transform rotator, Vector3 projectedForward, Vector3 projectedUp)
    {
        Vector3 targetForward = RotateVector(projectedForward, -rotator.Right, projectedForwardOffsetAngle);
        Quaternion target = Rotation.LookRotation(targetForward, projectedUp);
        float rate;
        if (compression_Total > bikeSuspension.MaxCompression)
        {
            // At a 0.02 s frame this gives a blend weight of 1.
            rate = 50f;
        }
        else
        {
            rate = bikeIsGrounded ? bikeSettings.alignRotatorSpeed_Ground : bikeSettings.alignRotatorSpeed_Air;
        }
        rotator.Rotation = Rotation.Blend(rotator.Rotation, target, rate * Time.FrameTime);
    }

    /// <summary>The vector rotated by <paramref name="degree"/> degrees about <paramref name="axis"/>.</summary>
    public static Vector3 RotateVector(Vector3 originalVector, Vector3 axis, float degree) =>
        VectorMath.RotateVector(originalVector, axis, degree);
}
