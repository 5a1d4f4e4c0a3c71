namespace Empina.Platform;

/// <summary>
/// The clock of one engine: frame time scaled by <see cref="TimeScale"/> (the fixed step inside a
/// physics step), real time, game time and the frame count. The engine advances it; game code reads it
/// through <see cref="Platform.Time"/>.
/// </summary>
public sealed class Clock
{
    internal float scaledFrame;
    internal float unscaledFrame;
    internal bool inPhysicsStep;
    internal float scale = 1f;
    internal float fixedStepLength = 0.02f;

    /// <summary>Seconds of game time of this frame (the fixed step inside a physics step).</summary>
    public float FrameTime => inPhysicsStep ? fixedStepLength : scaledFrame;

    /// <summary>Seconds of real time of this frame.</summary>
    public float UnscaledFrameTime => unscaledFrame;

    /// <summary>Length of one physics step in seconds of game time.</summary>
    public float FixedStep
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
    public float TimeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    /// <summary>Seconds of game time since the engine started.</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds of real time since the engine started.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Seconds of game time at the current physics step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Frames run since the engine started.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>
    /// Longest frame that game time follows; a slower frame runs in slow motion. The engine also holds
    /// a frame's game time to the physics steps it may run, so game time and physics stay in step.
    /// </summary>
    public float MaximumFrameTime { get; set; } = 1f / 3f;
}

/// <summary>
/// The clock of the engine running on this thread (see <see cref="Engine.Current"/>). Without one it
/// reads an idle clock that never moves.
/// </summary>
public static class Time
{
    private static readonly Clock Idle = new();

    private static Clock C => Engine.Current?.Clock ?? Idle;

    /// <summary>Seconds of game time of this frame (the fixed step inside a physics step).</summary>
    public static float FrameTime => C.FrameTime;

    /// <summary>Seconds of real time of this frame.</summary>
    public static float UnscaledFrameTime => C.UnscaledFrameTime;

    /// <summary>Length of one physics step in seconds of game time.</summary>
    public static float FixedStep
    {
        get => C.FixedStep;
        set => C.FixedStep = value;
    }

    /// <summary>Game time per real time; 0 freezes game time, physics steps and game-time waits.</summary>
    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    /// <summary>Seconds of game time since the engine started.</summary>
    public static double CurrentTime => C.Time;

    /// <summary>Seconds of real time since the engine started.</summary>
    public static double UnscaledTime => C.UnscaledTime;

    /// <summary>Seconds of game time at the current physics step.</summary>
    public static double FixedTime => C.FixedTime;

    /// <summary>Frames run since the engine started.</summary>
    public static int FrameCount => C.FrameCount;

    /// <inheritdoc cref="Clock.MaximumFrameTime"/>
    public static float MaximumFrameTime
    {
        get => C.MaximumFrameTime;
        set => C.MaximumFrameTime = value;
    }
}
