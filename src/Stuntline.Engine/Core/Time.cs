namespace Stuntline.Engine;

/// <summary>The runtime's clock. Game code reads time only from here.</summary>
public static class Time
{
    /// <summary>The physics step in seconds of scaled time; the game's scoring rates assume 0.02.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float scale = 1f;

    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step.</summary>
    public static float deltaTime => InFixedStep ? fixedDeltaTime : FrameDelta;

    public static float unscaledDeltaTime { get; internal set; }

    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Speed of the world: 0 freezes it, 1 is real time.</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                Log.Error($"Time.timeScale cannot be {value}; keeping {scale}");
                return;
            }

            scale = value;
        }
    }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public static float time => (float)timeAsDouble;

    public static double timeAsDouble { get; internal set; }

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static double unscaledTimeAsDouble { get; internal set; }

    /// <summary>Seconds of the runtime's own real-time clock (equal to the unscaled time).</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;

    public static float fixedTime { get; internal set; }

    public static int frameCount { get; internal set; }

    /// <summary>The longest frame the runtime accepts; longer stalls are cut so physics does not jump.</summary>
    public static float maximumDeltaTime { get; set; } = 0.1f;

    public static bool inFixedTimeStep => InFixedStep;

    /// <summary>
    /// The next frame counts at most one physics step of the time that has passed: call it from work
    /// that makes its own frame long on purpose (putting the player's car into the world), so the frame
    /// after it does not run the world several steps at once to catch up on that work.
    /// </summary>
    public static void DropNextFrameBacklog() => DropBacklog = true;

    internal static bool DropBacklog { get; set; }

    internal static float FrameDelta { get; set; }

    internal static bool InFixedStep { get; set; }

    internal static void Reset()
    {
        scale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        maximumDeltaTime = 0.1f;
        FrameDelta = 0f;
        unscaledDeltaTime = 0f;
        timeAsDouble = 0;
        unscaledTimeAsDouble = 0;
        fixedTime = 0f;
        frameCount = 0;
        InFixedStep = false;
        DropBacklog = false;
    }
}
