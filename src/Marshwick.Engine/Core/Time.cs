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

    private readonly List<object> m_PausedBy = new();

    /// <summary>
    /// True while anything holds a pause: game time then stands still (physics, tweens and routines
    /// on game time, everything reading <see cref="DeltaTime"/>) while real time and the UI go on.
    /// Independent of <see cref="TimeScale"/>, so a slow-motion effect cannot undo a pause.
    /// </summary>
    public bool IsPaused => m_PausedBy.Count > 0;

    /// <summary>Raised with the new state when the game pauses or resumes.</summary>
    public event Action<bool>? PausedChanged;

    /// <summary>Holds a pause for <paramref name="holder"/> (a form, the lost window focus ...); holding twice is once.</summary>
    public void Pause(object holder)
    {
        if (m_PausedBy.Contains(holder)) return;
        m_PausedBy.Add(holder);
        if (m_PausedBy.Count == 1) RaisePaused(true);
    }

    /// <summary>Lets go of <paramref name="holder"/>'s pause; the game resumes when nothing holds one.</summary>
    public void Resume(object holder)
    {
        if (!m_PausedBy.Remove(holder)) return;
        if (m_PausedBy.Count == 0) RaisePaused(false);
    }

    private void RaisePaused(bool paused)
    {
        Log.Engine(paused ? "Game paused." : "Game resumed.");
        try { PausedChanged?.Invoke(paused); }
        catch (Exception ex) { Log.Exception(ex, "PausedChanged"); }
    }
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
    public static bool IsPaused => T.IsPaused;
}
