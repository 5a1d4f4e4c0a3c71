namespace Empina.Platform;

/// <summary>
/// The clock of the running engine. Frame time is scaled by <see cref="timeScale"/>; inside a
/// physics step it is the fixed step length.
/// </summary>
public static class Time
{
    internal static float scaledFrame;
    internal static float unscaledFrame;
    internal static bool inPhysicsStep;
    internal static float scale = 1f;
    internal static float fixedStepLength = 0.02f;

    /// <summary>Seconds of game time of this frame (the fixed step inside a physics step).</summary>
    public static float frameTime => inPhysicsStep ? fixedStepLength : scaledFrame;

    /// <summary>Seconds of real time of this frame.</summary>
    public static float unscaledFrameTime => unscaledFrame;

    /// <summary>Length of one physics step in seconds of game time.</summary>
    public static float fixedStep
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
    public static float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    /// <summary>Seconds of game time since the engine started.</summary>
    public static double time { get; internal set; }

    /// <summary>Seconds of real time since the engine started.</summary>
    public static double unscaledTime { get; internal set; }

    /// <summary>Seconds of game time at the current physics step.</summary>
    public static double fixedTime { get; internal set; }

    /// <summary>Frames run since the engine started.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>
    /// Longest frame that game time follows; a slower frame runs in slow motion. The engine also holds
    /// a frame's game time to the physics steps it may run, so game time and physics stay in step.
    /// </summary>
    public static float maximumFrameTime { get; set; } = 1f / 3f;

    internal static void Reset()
    {
        scaledFrame = 0f;
        unscaledFrame = 0f;
        inPhysicsStep = false;
        scale = 1f;
        fixedStepLength = 0.02f;
        time = 0;
        unscaledTime = 0;
        fixedTime = 0;
        frameCount = 0;
    }
}
