using Empina.Platform;
using Empina.Platform.Physics;

namespace Empina.Game.Bike;

/// <summary>One shift point of <see cref="GetReference"/>.</summary>
public sealed class GearShifts
{
    /// <summary>The gear below this shift point: 1 for the first entry, then 2, and so on.</summary>
    public int GearShiftNumber;

    /// <summary>The shift speed is this times 100 metres per second.</summary>
    public float ShiftAt;

    public GearShifts()
    {
    }

    public GearShifts(int gearShiftNumber, float shiftAt)
    {
        GearShiftNumber = gearShiftNumber;
        ShiftAt = shiftAt;
    }
}

/// <summary>Speed and gear read-out of a rigid body, for the scene.</summary>
public sealed class GetReference : Component
{
    public RigidBody? rb;
    public float CurrentSpeedMps;
    public float CurrentSpeedKmph;
    public int currentGear;
    public List<GearShifts> gearShifts = new();

    public override void OnSceneStart() => rb = GetComponent<RigidBody>();

    public override void PhysicsStep()
    {
        if (rb == null)
        {
            return;
        }
        CurrentSpeedMps = rb.Velocity.Length();
        UpdateGear(CurrentSpeedMps);
    }

    /// <summary>The gear for a speed from the shift points; at a standstill the gear keeps its value.</summary>
    public void UpdateGear(float speed)
    {
        for (int i = 0; i < gearShifts.Count; i++)
        {
            GearShifts g = gearShifts[i];
            float shiftSpeed = g.ShiftAt * 100f;
            if (i == 0 && speed > 0f && speed < shiftSpeed)
            {
                currentGear = g.GearShiftNumber;
                continue;
            }
            if (speed < shiftSpeed)
            {
                break;
            }
            currentGear = g.GearShiftNumber + 1;
        }
    }

    public override void FrameUpdate() => CurrentSpeedKmph = CurrentSpeedMps * 3.6f;
}
