namespace Unpark.Engine;

/// <summary>
/// The game clock. Only hosts move it (through <see cref="Runtime.RunFrame"/>): scaled time
/// follows <see cref="TimeScale"/>, unscaled and real time do not. Inside FixedUpdate and the
/// physics step, <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    /// <summary>The fixed step, seconds of scaled time.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>The longest frame the game sees; longer real frames are cut to this.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    static float timeScale = 1f;
    internal static double time, unscaledTime, fixedTime, realtime;
    internal static float deltaTime, unscaledDeltaTime;
    internal static bool inFixedStep;

    static Time() => ProcessState.OnReset(Reset);

    /// <summary>Multiplier of scaled time; 0 pauses it (and the fixed steps).</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "Time.TimeScale must be finite and not negative");
            timeScale = value;
        }
    }

    /// <summary>Seconds of scaled time this frame took (the fixed step inside fixed callbacks).</summary>
    public static float DeltaTime => inFixedStep ? FixedDeltaTime : deltaTime;

    /// <summary>Seconds of unscaled time this frame took (capped like DeltaTime).</summary>
    public static float UnscaledDeltaTime => inFixedStep ? FixedDeltaTime : unscaledDeltaTime;

    /// <summary>Scaled seconds since start (the fixed step's time inside fixed callbacks).</summary>
    public static float TimeSinceStart => (float)TimeAsDouble;

    public static double TimeAsDouble => inFixedStep ? fixedTime : time;

    public static float UnscaledTime => (float)unscaledTime;
    public static double UnscaledTimeAsDouble => unscaledTime;

    public static float FixedTime => (float)fixedTime;

    /// <summary>Real seconds since the engine started, uncapped and unscaled.</summary>
    public static float RealtimeSinceStartup => (float)realtime;
    public static double RealtimeAsDouble => realtime;

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    public static bool InFixedStep => inFixedStep;

    static void Reset()
    {
        timeScale = 1f;
        time = unscaledTime = fixedTime = realtime = 0;
        deltaTime = unscaledDeltaTime = 0;
        inFixedStep = false;
        FrameCount = 0;
        MaximumDeltaTime = 1f / 3f;
    }
}
