namespace Empina.Platform;

/// <summary>
/// The clock of one engine: frame time scaled by <see cref="timeScale"/> (the fixed step inside a
/// physics step), real time, game time and the frame count. The engine advances it; game code reads it
/// through <see cref="Time"/>.
/// </summary>
public sealed class Clock
{
    internal float scaledFrame;
    internal float unscaledFrame;
    internal bool inPhysicsStep;
    internal float scale = 1f;
    internal float fixedStepLength = 0.02f;

    /// <summary>Seconds of game time of this frame (the fixed step inside a physics step).</summary>
    public float frameTime => inPhysicsStep ? fixedStepLength : scaledFrame;

    /// <summary>Seconds of real time of this frame.</summary>
    public float unscaledFrameTime => unscaledFrame;

    /// <summary>Length of one physics step in seconds of game time.</summary>
    public float fixedStep
    {
        get => fixedStepLength;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be a positive number of seconds.");
            }
            fixedStepLength = value;
        }
    }

    /// <summary>Game time per real time; 0 freezes game time, physics steps and game-time waits.</summary>
    public float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    /// <summary>Seconds of game time since the engine started.</summary>
    public double time { get; internal set; }

    /// <summary>Seconds of real time since the engine started.</summary>
    public double unscaledTime { get; internal set; }

    /// <summary>Seconds of game time at the current physics step.</summary>
    public double fixedTime { get; internal set; }

    /// <summary>Frames run since the engine started.</summary>
    public int frameCount { get; internal set; }

    /// <summary>
    /// Longest frame that game time follows; a slower frame runs in slow motion. The engine also holds
    /// a frame's game time to the physics steps it may run, so game time and physics stay in step.
    /// </summary>
    public float maximumFrameTime { get; set; } = 1f / 3f;
}

/// <summary>
/// The clock of the engine running on this thread (see <see cref="Engine.Current"/>). Without one it
/// reads an idle clock that never moves.
/// </summary>
public static class Time
{
    private static readonly Clock Idle = new();

    private static Clock C => Engine.Current?.clock ?? Idle;

    /// <summary>Seconds of game time of this frame (the fixed step inside a physics step).</summary>
    public static float frameTime => C.frameTime;

    /// <summary>Seconds of real time of this frame.</summary>
    public static float unscaledFrameTime => C.unscaledFrameTime;

    /// <summary>Length of one physics step in seconds of game time.</summary>
    public static float fixedStep
    {
        get => C.fixedStep;
        set => C.fixedStep = value;
    }

    /// <summary>Game time per real time; 0 freezes game time, physics steps and game-time waits.</summary>
    public static float timeScale
    {
        get => C.timeScale;
        set => C.timeScale = value;
    }

    /// <summary>Seconds of game time since the engine started.</summary>
    public static double time => C.time;

    /// <summary>Seconds of real time since the engine started.</summary>
    public static double unscaledTime => C.unscaledTime;

    /// <summary>Seconds of game time at the current physics step.</summary>
    public static double fixedTime => C.fixedTime;

    /// <summary>Frames run since the engine started.</summary>
    public static int frameCount => C.frameCount;

    /// <inheritdoc cref="Clock.maximumFrameTime"/>
    public static float maximumFrameTime
    {
        get => C.maximumFrameTime;
        set => C.maximumFrameTime = value;
    }
}
