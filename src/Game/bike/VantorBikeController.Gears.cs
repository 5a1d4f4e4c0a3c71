using System.Numerics;
using Empina.Platform;
using Empina.Platform.Maths;
using Empina.Platform.Physics;
using Empina.Platform.Rendering;

namespace Empina.Game.Bike;

public sealed partial class VantorBikeController
{
    // ------------------------------------------------------------------ burnout and gears (physics step)

    /// <summary>Throttle and brake together on the ground hold the bike with a spinning rear wheel; with a steering direction it spins on the spot.</summary>
    public void HandleBurnoutAndRotation()
    {
        BikeInput input = bikeInput;
        bool throttleAndBrake = input.Accelerate > 0f && input.Reverse > 0f;
        isDoingBurnout = throttleAndBrake && frontWheelIsGrounded && rearWheelIsGrounded;
        isBournoutRotating = throttleAndBrake && (input.SteeringLeft > 0f || input.SteeringRight > 0f) &&
                             localBikeVelocity.Length() < 1f;
        if (!isDoingBurnout)
        {
            return;
        }
        ApplyBrake();
        isApplyingBrake = true;
        if (isBournoutRotating)
        {
            BikeSettings st = bikeSettings;
            rotationDirection = input.SteeringLeft > 0f ? -1f : 1f;
            burnoutLerp = VectorMath.StepTowards(burnoutLerp, 1f, Time.FixedStep * st.burnoutSmoothness);
            rotationAmount = st.burnoutRotationSpeed * Time.FixedStep;
            BikeReferences r = bikeReferences;
            float arm = Vector3.Distance(r.FrontWheel.Position, r.Rotator.Position);
            r.BikeRb.Velocity = r.Rotator.Right * (-rotationDirection * arm * rotationAmount * burnoutLerp);
        }
        else
        {
            rotationAmount = 0f;
            burnoutLerp = 0f;
        }
    }

    /// <summary>The count of gear thresholds the speed exceeds; a change is reported.</summary>
    public void UpdateGearShift()
    {
        float speed = localBikeVelocity.Length();
        for (int i = 0; i < gearSpeeds.Count; i++)
        {
            if (speed <= gearSpeeds[i])
            {
                break;
            }
            currentGear = i + 1;
        }
        if (currentGearTemp != currentGear)
        {
            CurrntGearProperty = currentGear;
        }
    }

    /// <summary>The throttle cut of a gear change: no drive for <see cref="GearShiftPause"/> seconds of game time.</summary>
    private void StartShiftPause()
    {
        canAccelerate = false;
        if (shiftPauseCount < shiftPauseEnds.Length)
        {
            shiftPauseEnds[shiftPauseCount++] = Time.CurrentTime + GearShiftPause;
        }
    }

    /// <summary>Whether a gear-change throttle cut is running.</summary>
    public bool isShiftingGear => shiftPauseCount > 0;

    public override void LateFrameUpdate()
    {
        if (shiftPauseCount == 0)
        {
            return;
        }
        double now = Time.CurrentTime;
        bool ended = false;
        for (int i = shiftPauseCount - 1; i >= 0; i--)
        {
            if (shiftPauseEnds[i] <= now)
            {
                shiftPauseEnds[i] = shiftPauseEnds[--shiftPauseCount];
                ended = true;
            }
        }
        if (ended)
        {
            canAccelerate = true;
        }
    }
}
