namespace Marshwick.Engine;

/// <summary>Frame clock of one engine context. Game time is scaled; real time is not.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since start, kept in double so long runs do not drift.</summary>
    public double TimeAsDouble { get; internal set; }
    public float Time => (float)TimeAsDouble;
    public double RealTimeAsDouble { get; internal set; }
    public float RealtimeSinceStartup => (float)RealTimeAsDouble;
    /// <summary>Number of frames begun so far; 1 during the first frame.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>True while fixed-step callbacks run.</summary>
    public bool InFixedStep { get; internal set; }
    public double FixedTimeAsDouble { get; internal set; }
    /// <summary>Largest game-time step one frame may take, so a hitch does not explode physics.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
}

/// <summary>Static view of the current context's clock, for game code.</summary>
public static class Time
{
    private static GameTime T => EngineContext.Current.Time;
    public static float DeltaTime => T.InFixedStep ? T.FixedDeltaTime : T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime => T.FixedDeltaTime;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = Math.Max(0f, value); }
    public static float Now => T.Time;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static long FrameCount => T.FrameCount;
}
