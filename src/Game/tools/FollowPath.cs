using System.Numerics;
using Empina.Platform;

namespace Empina.Game.Tools;

/// <summary>What a path follower does at the end of its path.</summary>
public enum SplineWalkerMode
{
    /// <summary>Stops at the end.</summary>
    Once = 0,

    /// <summary>Starts again from the start.</summary>
    Loop = 1,

    /// <summary>Turns back, and turns forward again at the start.</summary>
    PingPong = 2,
}

/// <summary>
/// Moves its object along a <see cref="CustomPath"/> every frame: one pass from start to end takes
/// <see cref="duration"/> seconds of game time, then it stops, starts again or turns back. It faces along
/// the path (the way it goes), or at <see cref="lookAt"/> when that is set. The path's world point is
/// written as the object's local position, so the follower sits at the top of the scene or under a
/// parent at the origin.
/// </summary>
public sealed class FollowPath : Component
{
    public CustomPath? path;

    /// <summary>Seconds for one pass from start to end.</summary>
    public float duration = 5f;

    /// <summary>Added to the height of every position.</summary>
    public float altitude;

    public bool lookForward = true;

    /// <summary>With <see cref="lookForward"/>, faces this instead of along the path.</summary>
    public Transform? lookAt;

    public SplineWalkerMode loop = SplineWalkerMode.Once;

    /// <summary>Where it is along the path, 0 (start) to 1 (end).</summary>
    public float progress;

    public bool goingForward = true;

    private bool warned;

    /// <summary>On its path from the first frame, before it has moved.</summary>
    public override void OnSceneStart() => Place();

    public override void FrameUpdate() => Advance(Time.FrameTime);

    /// <summary>Moves on by <paramref name="seconds"/> of travel and places the object.</summary>
    public void Advance(float seconds)
    {
        if (path == null || !path.isValid)
        {
            return;
        }
        if (!(duration > 0f) || !float.IsFinite(duration))
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"FollowPath on '{Name}' has a duration of {duration} s; it stays where it is on its path.");
            }
            Place();
            return;
        }
        float step = float.IsFinite(seconds) && seconds > 0f ? seconds / duration : 0f;
        if (goingForward)
        {
            progress += step;
            if (progress > 1f)
            {
                switch (loop)
                {
                    case SplineWalkerMode.Once:
                        progress = 1f;
                        break;
                    case SplineWalkerMode.Loop:
                        progress -= 1f;
                        if (progress > 1f)
                        {
                            progress -= MathF.Floor(progress);
                        }
                        break;
                    default:
                        progress = MathF.Max(0f, 2f - progress);
                        goingForward = false;
                        break;
                }
            }
        }
        else
        {
            progress -= step;
            if (progress < 0f)
            {
                progress = MathF.Min(1f, -progress);
                goingForward = true;
            }
        }
        Place();
    }

    /// <summary>Puts the object at its progress on the path, facing as it should.</summary>
    public void Place()
    {
        if (path == null || !path.isValid)
        {
            return;
        }
        Vector3 up = new(0f, altitude, 0f);
        Vector3 p = path.GetPoint(progress) + up;
        Transform.LocalPosition = p;
        if (!lookForward)
        {
            return;
        }
        Vector3 d = path.GetDirection(progress);
        if (d != Vector3.Zero)
        {
            Transform.LookAt(goingForward ? p + d : p - d);
        }
        if (lookAt != null)
        {
            Transform.LookAt(lookAt.Position);
        }
    }
}
