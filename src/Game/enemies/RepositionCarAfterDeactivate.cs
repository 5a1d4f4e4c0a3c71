using System.Numerics;
using Empina.Platform;

namespace Empina.Game.Enemies;

/// <summary>Puts its object back where it stood when it started, every time the object is switched off.</summary>
public sealed class RepositionCarAfterDeactivate : Component
{
    public Vector3 initialPosition;

    private bool started;

    public override void OnSceneStart()
    {
        initialPosition = Transform.Position;
        started = true;
    }

    public override void OnSwitchedOff()
    {
        if (!started || IsDestroyed)
        {
            return;
        }
        if (GetComponent<CarAgent>() is CarAgent agent)
        {
            // The agent moves the car: put back through it, so it does not drive on from where it vanished.
            agent.Warp(initialPosition, Transform.Rotation);
        }
        else
        {
            Transform.Position = initialPosition;
        }
    }
}
