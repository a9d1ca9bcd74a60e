namespace Marshwick.Engine;

/// <summary>
/// A part of the engine that runs every frame beside the components: physics, tweens,
/// animation, UI routing. Lower <see cref="Order"/> runs first within a phase.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;
    /// <summary>After input is latched, before fixed steps (UI pointer routing, joystick).</summary>
    void EarlyUpdate() { }
    /// <summary>Once per fixed step, after the components' FixedUpdate.</summary>
    void FixedStep(float dt) { }
    /// <summary>After the components' Update and the routines (tweens, animators, agents).</summary>
    void Update(float dt) { }
    /// <summary>After the components' LateUpdate.</summary>
    void LateUpdate(float dt) { }
}

public sealed class EngineOptions
{
    /// <summary>Folder that holds the content's asset names; defaults to the executable's folder.</summary>
    public string? ContentRoot { get; set; }
    /// <summary>Where the game keeps its content under the root (the game's own layout, handed over by the host).</summary>
    public ContentLayout Layout { get; set; } = ContentLayout.Default;
    public bool Headless { get; set; } = true;
    public int Seed { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public IAudioDevice? Audio { get; set; }
    /// <summary>Folder for settings and saves (from --data-dir); null means the user's data folder.</summary>
    public string? DataDirectory { get; set; }
    /// <summary>The device language name the host reports (from --language or the system locale).</summary>
    public string? DeviceLanguage { get; set; }
    /// <summary>Pause the game while the host's window does not have the focus.</summary>
    public bool PauseOnFocusLoss { get; set; }
    /// <summary>Other host options by name (without "--"), for the game to read.</summary>
    public Dictionary<string, string> HostArguments { get; } = new(StringComparer.Ordinal);
    /// <summary>The quality level a player who has chosen none gets on this device (the host lowers it for a slow one).</summary>
    public int DefaultQualityLevel { get; set; } = QualitySettings.TopLevel;

    /// <summary>The application's name, as the host gives it: it names the user's data folder.</summary>
    public string? ApplicationName { get; set; }

    /// <summary>The data folder to use: the given one, else the application's folder in the user's data folder.</summary>
    public string ResolveDataDirectory()
        => Path.GetFullPath(DataDirectory ?? UserDataFolder.For(ApplicationName
            ?? System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "Application"));
}

/// <summary>Size of the drawing surface in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
}

/// <summary>
/// One running engine: clock, scenes, component lifecycle, routines, systems and devices.
/// Static facades (<see cref="Time"/>, <see cref="Input"/>, look-ups) use the context current
/// on the calling thread, so tests can run several engines side by side.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic] private static EngineContext? t_Current;
    private static EngineContext? s_Global;

    private readonly List<IEngineSystem> m_Systems = new();
    private IEngineSystem[] m_SystemsSorted = Array.Empty<IEngineSystem>();
    private readonly Dictionary<Type, object> m_Services = new();
    private double m_FixedAccumulator;
    private bool m_Disposed;

    /// <summary>
    /// The most fixed steps one frame runs: after a long hitch the physics catches up this far
    /// and the rest of the backlog is dropped, rather than each frame falling further behind.
    /// </summary>
    public const int MaxFixedStepsPerFrame = 8;

    public EngineContext(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        ContentRoot = Path.GetFullPath(Options.ContentRoot ?? AppContext.BaseDirectory);
        Random = new Random(Options.Seed);
        Screen = new ScreenInfo { Width = Options.ScreenWidth, Height = Options.ScreenHeight };
        t_Current = this;
        s_Global ??= this;
        Time = new GameTime();
        Lifecycle = new Lifecycle(this);
        Coroutines = new CoroutineScheduler(this);
        Scenes = new SceneManager(this);
        Audio = Options.Audio ?? new SilentAudioDevice();
        Resources = new ResourceManager(this);
    }

    public static EngineContext Current
        => t_Current ?? s_Global ?? throw new InvalidOperationException("No engine context is running.");

    public static EngineContext? CurrentOrNull => t_Current ?? s_Global;

    /// <summary>Makes this context current on the calling thread.</summary>
    public void MakeCurrent() => t_Current = this;

    public EngineOptions Options { get; }
    public string ContentRoot { get; }
    /// <summary>Where the game keeps its content under <see cref="ContentRoot"/>.</summary>
    public ContentLayout Layout => Options.Layout;
    public bool Headless => Options.Headless;
    public Random Random { get; }
    public ScreenInfo Screen { get; }
    public GameTime Time { get; }
    public InputState Input { get; } = new();
    public LogCapture Capture { get; } = new();
    public SceneManager Scenes { get; }
    public CoroutineScheduler Coroutines { get; }
    public IAudioDevice Audio { get; }
    public ResourceManager Resources { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Set when the game asks to close; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit()
    {
        if (QuitRequested) return;
        Log.Engine("Quit requested.");
        QuitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Set when the game found a host option it cannot run with; the host exits with a usage error.</summary>
    public string? HostArgumentError { get; private set; }

    /// <summary>Refuses a command-line value (an unknown level ...): one line for the player, then the run ends.</summary>
    public void RejectHostArgument(string message)
    {
        HostArgumentError ??= message;
        Log.Engine($"Command line refused: {message}");
        RequestQuit();
    }

    /// <summary>Raised once, on the main thread, when the game is asked to quit (what must not be lost is saved here).</summary>
    public event Action? Quitting;

    /// <summary>Raised after each frame's last phase; the host draws after it.</summary>
    public event Action? FrameEnded;

    // ---- systems and services ----
    public void AddSystem(IEngineSystem system)
    {
        m_Systems.Add(system);
        m_SystemsSorted = m_Systems.OrderBy(s => s.Order).ToArray();
    }

    public void RemoveSystem(IEngineSystem system)
    {
        m_Systems.Remove(system);
        m_SystemsSorted = m_Systems.OrderBy(s => s.Order).ToArray();
    }

    /// <summary>A per-context singleton (physics world, tween manager, UI event system ...).</summary>
    public T GetService<T>(Func<EngineContext, T> create) where T : class
    {
        if (m_Services.TryGetValue(typeof(T), out var o)) return (T)o;
        var s = create(this);
        m_Services[typeof(T)] = s;
        if (s is IEngineSystem sys) AddSystem(sys);
        return s;
    }

    public T? TryGetService<T>() where T : class
        => m_Services.TryGetValue(typeof(T), out var o) ? (T)o : null;

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Tick(float dt)
    {
        MakeCurrent();
        var t = Time;
        t.FrameCount++;
        // A window that lost the focus pauses the game until it has it back.
        if (Options.PauseOnFocusLoss)
        {
            if (Input.HasFocus) t.Resume(FocusPause);
            else t.Pause(FocusPause);
        }
        t.UnscaledDeltaTime = dt;
        t.DeltaTime = t.IsPaused ? 0f : Math.Min(dt, t.MaximumDeltaTime) * t.TimeScale;
        t.TimeAsDouble += t.DeltaTime;
        t.RealTimeAsDouble += dt;

        Input.BeginFrame();
        var systems = m_SystemsSorted;
        foreach (var s in systems) Guard(s, "EarlyUpdate", static (x, _) => x.EarlyUpdate(), 0f);

        Lifecycle.RunPendingStarts();

        m_FixedAccumulator += t.DeltaTime;
        int steps = 0;
        float fdt = t.FixedDeltaTime;
        while (m_FixedAccumulator + 1e-9 >= fdt && steps < MaxFixedStepsPerFrame)
        {
            t.InFixedStep = true;
            Lifecycle.RunFixedUpdate();
            foreach (var s in systems) Guard(s, "FixedStep", static (x, d) => x.FixedStep(d), fdt);
            t.InFixedStep = false;
            t.FixedTimeAsDouble += fdt;
            m_FixedAccumulator -= fdt;
            steps++;
            Coroutines.Resume(ResumePhase.AfterFixedStep);
        }
        if (steps == MaxFixedStepsPerFrame && m_FixedAccumulator > fdt) m_FixedAccumulator = 0;

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Coroutines.Resume(ResumePhase.AfterUpdate);
        foreach (var s in systems) Guard(s, "Update", static (x, d) => x.Update(d), t.DeltaTime);
        Lifecycle.RunLateUpdate();
        foreach (var s in systems) Guard(s, "LateUpdate", static (x, d) => x.LateUpdate(d), t.DeltaTime);
        Lifecycle.FlushDestroyQueue();
        Coroutines.Resume(ResumePhase.EndOfFrame);
        Lifecycle.FlushDestroyQueue();
        Input.EndFrame();
        FrameEnded?.Invoke();
    }

    private static readonly object FocusPause = new FocusPauseHolder();
    private sealed class FocusPauseHolder { public override string ToString() => "window focus"; }

    /// <summary>Runs frames at a fixed step, as the headless host does.</summary>
    public void RunFrames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Tick(dt);
    }

    /// <summary>Runs frames until the condition holds or the limit passes; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Tick(dt);
        }
        return condition();
    }

    private static void Guard(IEngineSystem s, string what, Action<IEngineSystem, float> call, float dt)
    {
        var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
        try { call(s, dt); }
        catch (Exception ex) { Log.Exception(ex, $"{s.GetType().Name}.{what}"); }
        if (FrameProbe.Enabled) FrameProbe.End(probe, what, s);
    }

    /// <summary>Creates an empty object in the active scene of this context.</summary>
    public GameObject CreateObject(string name, Transform? parent = null) => new(name, this, parent);

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        MakeCurrent();
        foreach (var s in Scenes.Scenes.ToArray()) Scenes.UnloadScene(s);
        foreach (var root in Scenes.Persistent.Roots.ToArray()) Lifecycle.DestroyNow(root);
        foreach (var svc in m_Services.Values) (svc as IDisposable)?.Dispose();
        Audio.Dispose();
        if (t_Current == this) t_Current = null;
        if (s_Global == this) s_Global = null;
    }
}
