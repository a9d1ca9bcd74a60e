using System.Diagnostics;
using System.Globalization;
using Marshwick.Engine;
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>The host's start: everything before the first frame the loop plays.</summary>
internal sealed partial class GameHost
{
    // Set by the main thread once the window can draw (or failed to open); until then the frames run on the starting thread.
    private volatile bool m_WindowReady;
    private long m_FramesAhead;
    // What the engine starts for: the window's size and the quality it most likely gets. The main
    // thread knows it once it has read the saved level the window opens with.
    private readonly record struct Plan(int Width, int Height, (int Level, int DefaultLevel) Quality);
    private readonly ManualResetEventSlim m_PlanKnown = new();
    private Plan m_Plan;
    // Set by the starting thread when the data folder or a file the command line names refuses the run.
    private volatile string? m_Refusal;
    // Before the steady frames begin, so the look for a button never costs one of them.
    private const int StartFramesAtMost = 240;
    private const int SettleFramesAtMost = 60;
    // How long a ready window waits, hidden, for the menu before it shows the loading screen.
    private static readonly TimeSpan LoadingScreenAfter = TimeSpan.FromMilliseconds(300);
    private bool m_StartOver;

    /// <summary>
    /// Everything before the first frame: the command line's checks, the log, the compile
    /// profile, the window (or none) and the engine with the game started in it. An exit code
    /// when the run cannot start.
    /// </summary>
    private int? Initialise()
    {
        // Automated runs (tests, scripts, recordings) neither use nor change the player's window.
        m_Interactive = !m_Cl.SizeGiven && m_Cl.Script == null && m_Cl.Frames == null && m_Cl.Record == null;
        if (m_Cl.Stats) m_Stats = new FrameStats();
        var refused = !m_Cl.Headless && RenderWindow.HasDisplay() ? OpenWindowWhileTheEngineStarts() : StartInOrder();
        if (refused != null) return refused;

        if (m_Stats != null && m_Renderer != null) m_Renderer.RecordForReference = m_Cl.Reference;
        // Always kept, in memory: a crash file carries it, and --record writes it at the end.
        m_Journal.StartRecording(m_Ctx!, HeadlessStep);
        return null;
    }

    /// <summary>Headless, or with no display to open a window on: the command line refused or taken, then the engine (or the error that no window can open).</summary>
    private int? StartInOrder()
    {
        string? dataDir = null;
        var refusal = SettleCommandLine() ?? CheckDataFolder(out dataDir);
        if (refusal != null)
        {
            Console.Error.WriteLine(refusal);
            return ExitUsage;
        }
        TakeDataFolder(dataDir);
        if (!m_Cl.Headless)
        {
            Console.Error.WriteLine("No display found. Run with --headless, or under a virtual display: xvfb-run -a <command>.");
            return ExitError;
        }
        m_Placement = WindowPlacement.Load(m_Interactive ? dataDir : null);
        var plan = new Plan(m_Cl.SizeGiven ? m_Cl.Width : m_Placement.Width, m_Cl.SizeGiven ? m_Cl.Height : m_Placement.Height,
            (QualitySettings.TopLevel, QualitySettings.TopLevel));
        return StartEngine(() => plan);
    }

    /// <summary>The log and the compile profile, in the data folder the checks settled.</summary>
    private void TakeDataFolder(string? dataDir)
    {
        m_Log.Start(m_Cl, dataDir);
        if (m_DataFolderNote != null) Log.Engine(m_DataFolderNote);
        if (dataDir != null) CompileProfile.Start(dataDir);
        m_DataDir = dataDir;
    }

    /// <summary>
    /// The driver takes most of the start-up to open the window, so it opens first, hidden, as soon
    /// as what it opens with is read. Meanwhile a second thread checks the data folder and the files
    /// the command line names, starts the log, makes the engine, opens the start-up scene and runs
    /// the frames up to the menu, which need nothing drawn; a run refused there ends without ever
    /// showing the window. The window says afterwards whether the quality guessed was right.
    /// </summary>
    private int? OpenWindowWhileTheEngineStarts()
    {
        if (SettleCommandLine() is string unknown)
        {
            Console.Error.WriteLine(unknown);
            return ExitUsage;
        }
        // raylib says much while the window opens, before the log has a file to write it to.
        m_Log.Hold();
        HostLog.CaptureRaylib();
        int? startRefused = null;
        Exception? startFailed = null;
        // The player's window opens at the size it had; the data folder is read for it, not yet written.
        string folder = DataFolder.Resolve(m_Cl.DataDir);
        // Read once, by whichever thread wants it first: the engine starts with the level, and
        // the window needs it before it opens only where it may open with MSAA.
        m_SavedQuality = new Lazy<int?>(() => HostBoot.SavedQualityLevel(folder));
        var starter = new Thread(() =>
        {
            try
            {
                if (CheckDataFolder(out var dataDir) is string refusal)
                {
                    m_Refusal = refusal;
                    return;
                }
                TakeDataFolder(dataDir);
                startRefused = StartEngine(KnownPlan);
                if (startRefused == null && m_Cl.Script == null && m_Cl.Record == null) RunFramesAhead(m_Ctx!);
            }
            catch (Exception ex) { startFailed = ex; }
        }) { Name = "Engine start", IsBackground = true };
        starter.Start();

        (int Level, int DefaultLevel) quality = default;
        try
        {
            m_Placement = WindowPlacement.Load(m_Interactive ? folder : null);
            int width = m_Cl.SizeGiven ? m_Cl.Width : m_Placement.Width, height = m_Cl.SizeGiven ? m_Cl.Height : m_Placement.Height;
            m_Plan = new Plan(width, height, default);
            m_PlanKnown.Set();
            // A run the starting thread has refused by now opens no window at all.
            if (m_Refusal == null) quality = OpenWindow(width, height);
        }
        // A failure here must not leave the engine to Dispose while the starting thread still uses it.
        finally { m_PlanKnown.Set(); m_WindowReady = true; starter.Join(); }
        if (startFailed != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(startFailed);
        if (m_Refusal != null)
        {
            Console.Error.WriteLine(m_Refusal);
            return ExitUsage;
        }
        m_SavePlacement = m_Interactive && m_DataDir != null;
        if (m_Ctx != null)
        {
            // From here on everything runs on this thread. A wrong guess is put right before anything is drawn.
            m_Ctx.MakeCurrent();
            if (quality != m_Plan.Quality)
            {
                QualitySettings.DefaultLevel = quality.DefaultLevel;
                QualitySettings.SetQualityLevel(m_Ctx, quality.Level);
            }
        }
        return startRefused;
    }

    private Lazy<int?>? m_SavedQuality;

    // The window's size from the main thread; the quality the window will most likely open with, read here.
    private Plan KnownPlan()
    {
        m_PlanKnown.Wait();
        m_Plan = m_Plan with { Quality = RenderWindow.Expected(m_SavedQuality!.Value) };
        return m_Plan;
    }

    /// <summary>The window, hidden until it has something to show, and what draws into it; the quality level it chose.</summary>
    private (int Level, int DefaultLevel) OpenWindow(int width, int height)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        StartupTrace.Mark("window opening");
        var quality = RenderWindow.Open(width, height, HostBoot.ApplicationName, flags, () => m_SavedQuality!.Value);
        StartupTrace.Mark("window open");
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply();
        m_Window = true;
        // Scripts and recordings count on every frame being drawn; full screen is set on a shown window.
        if (m_Cl.Script != null || m_Cl.Record != null || (m_Interactive && m_Placement.Fullscreen)) ShowWindow();
        m_Placement.ApplyAtStart(restorePlace: m_Interactive);
        m_Renderer = new SceneRenderer();
        m_Particles = new ParticlePainter();
        var particles = m_Particles;
        m_Renderer.Draw3DHooks.Add(c => particles.Draw(c));
        m_Input = new InputMapper();
        // The GL side of the first frame, while the starting thread may still be busy.
        m_Renderer.Prepare();
        StartupTrace.Mark("renderer prepared");
        return quality;
    }

    /// <summary>
    /// Makes the engine and starts the game in it, up to its first frame: the sound device, the
    /// context, a script, the start-up scene. Touches no window: in a windowed run it runs while
    /// the window opens. An exit code when the run cannot go on (a bad script).
    /// </summary>
    private int? StartEngine(Func<Plan> known)
    {
        IAudioDevice audio;
        if (m_Cl.Headless) audio = new SilentAudioDevice();
        else
        {
            // The sound system's complaints about a missing card go to the log file; our one line says it.
            IAudioDevice? opened = null;
            HostLog.WithNativeStderrLogged("sound", () => HostLog.WithRaylibWarningsAsInfo(() => opened = AudioDeviceFactory.Create()));
            audio = opened!;
        }

        var (width, height, (startLevel, defaultLevel)) = known();
        var opts = new EngineOptions
        {
            ContentRoot = AppContext.BaseDirectory,
            Layout = HostBoot.Content,
            Headless = m_Cl.Headless,
            // A played run pauses behind other windows; automated ones must run the same everywhere.
            PauseOnFocusLoss = !m_Cl.Headless && m_Interactive,
            Seed = m_Cl.Seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Audio = audio,
            DataDirectory = m_Cl.DataDir,
            ApplicationName = HostBoot.ApplicationName,
            DeviceLanguage = m_Cl.Language ?? SystemLanguage.Name(),
        };
        if (m_Cl.Level is int level) opts.HostArguments["level"] = level.ToString(CultureInfo.InvariantCulture);
        m_Ctx = new EngineContext(opts);
        var ctx = m_Ctx;
        StartImages.Prefetch(ctx, m_DataDir);
        QualitySettings.DefaultLevel = defaultLevel;
        QualitySettings.SetQualityLevel(ctx, startLevel);
        NativeBridge.Of(ctx).Side = new DesktopNativeSide(ctx);
        Log.Engine($"{HostBoot.ApplicationName} {HostBoot.Version} started ({(m_Cl.Headless ? "headless" : $"window {width}x{height}")}, audio: {(audio.IsReal ? "sound card" : "silent")}).");

        // A bad script is refused before the game boots.
        if (m_Cl.Script != null && StartScript(ctx) is int refused) return refused;

        HostBoot.Start(ctx, m_Cl);
        StartupTrace.Mark("game started");
        return null;
    }

    /// <summary>Reads and checks --script and hooks it to the run; an exit code when it cannot be played.</summary>
    private int? StartScript(EngineContext ctx)
    {
        if (!ScriptRunner.TryReadFile(m_Cl.Script!, out var text, out var error))
        {
            Console.Error.WriteLine(error);
            return ExitUsage;
        }
        m_Script = new ScriptRunner(ctx, Path.GetFileName(m_Cl.Script!), text);
        HostBoot.RegisterScriptCommands(m_Script);
        // A recording of a run at the window's own pace says each frame's time.
        m_Script.Register(InputRecorder.FrameTimeCommand, (_, a, _) =>
        {
            m_ScriptFrameTime = ScriptRunner.ParseFloat(a[0]);
            return ScriptStep.Next;
        }, ScriptArg.Number("SECONDS", 0f, 1f));
        if (m_Script.Check() is string problem)
        {
            Console.Error.WriteLine($"Bad script line: {problem}");
            return ExitUsage;
        }
        // Headless, nobody is there to close the game when the script is done.
        m_Script.EndsRunWhenDone = m_Cl.Headless;
        if (!m_Cl.Headless) m_Script.ScreenshotHandler = f => m_PendingShots.Add(f);
        return null;
    }

    /// <summary>
    /// On the starting thread, while the window opens: the frames up to the first one that shows
    /// the menu whole (the procedures that load what stays loaded, the menu taking clicks, the
    /// fades between the loading screen and it), as the loop would run them with nothing to draw.
    /// A window ready while the game still loads waits a moment for the menu, which comes sooner
    /// played unseen than shown (a frame shown costs its drawing, tens of milliseconds on a
    /// software rasteriser, and each brings the menu only one frame nearer); a longer load has
    /// the loop take over at the next screen at rest (the loading screen) and show the rest.
    /// </summary>
    private void RunFramesAhead(EngineContext ctx)
    {
        long showableSince = -1, windowReadyAt = 0;
        bool LoadingScreenDue()
        {
            if (!m_WindowReady) return false;
            if (windowReadyAt == 0) windowReadyAt = Stopwatch.GetTimestamp();
            return Stopwatch.GetElapsedTime(windowReadyAt) >= LoadingScreenAfter;
        }
        while (!ctx.QuitRequested && !(m_Cl.Frames is int max && m_FramesAhead >= max))
        {
            if (FrameStats.HasClickableButton(ctx) || LoadingScreenDue())
            {
                if (HostBoot.ScreenSettled(ctx)) break;
                // A screen that never rests (a form pulsing for good) is shown a second after it could be.
                if (showableSince < 0) showableSince = m_FramesAhead;
                else if (m_FramesAhead - showableSince >= SettleFramesAtMost) break;
            }
            m_Stats?.BeginFrame(ctx);
            ctx.Tick(HeadlessStep);
            ctx.Audio.Update(HeadlessStep);
            m_FramesAhead++;
            NoteStartOver(ctx, m_FramesAhead);
            m_Stats?.EndUpdate();
            m_Stats?.EndFrame(ctx, seen: false);
        }
        if (StartupTrace.Enabled) StartupTrace.Mark($"{m_FramesAhead} frames ahead done");
        HostBoot.PrepareOverlay(ctx);
        StartupTrace.Mark("overlay prepared");
    }

    /// <summary>
    /// The start is over at the first frame that takes a click (or, in a run that shows none, a
    /// few seconds in): what it loaded is noted for the next one.
    /// </summary>
    private void NoteStartOver(EngineContext ctx, long frames)
    {
        if (m_StartOver || (frames < StartFramesAtMost && !FrameStats.HasClickableButton(ctx))) return;
        m_StartOver = true;
        StartImages.Note(ctx, m_DataDir);
    }

    /// <summary>
    /// Whether the frame has something on it: a camera or a form. Until then the window stays
    /// hidden and nothing is drawn, so the player never sees the empty frames of the first
    /// procedures; the first frame shown is the menu, or the loading screen, whole.
    /// </summary>
    private bool ShowsSomething(EngineContext ctx) => ++m_HiddenFrames > MaxHiddenFrames || HasSomethingToShow(ctx);

    private static bool HasSomethingToShow(EngineContext ctx)
    {
        if (Camera.Main != null) return true;
        var ui = Engine.UI.UiSystem.Of(ctx);
        ui.Rebuild();
        return ui.DrawList.Count > 0;
    }

    /// <summary>
    /// The first reason the command line cannot run that needs nothing written (a --scene the
    /// content lacks), or null; then the data folder is settled (an older build's brought along).
    /// </summary>
    private string? SettleCommandLine()
    {
        if (RunFiles.UnknownScene(m_Cl) is string noScene) return noScene;
        m_DataFolderNote = DataFolder.BringLegacy(ref m_Cl.DataDir);
        return null;
    }

    /// <summary>The first reason the data folder or a file the command line names cannot be used, or null; also the data folder to use.</summary>
    private string? CheckDataFolder(out string? dataDir)
    {
        dataDir = null;
        string folder = DataFolder.Resolve(m_Cl.DataDir);
        var why = DataFolder.CannotWrite(folder);
        if (why == null) dataDir = folder;
        else if (m_Cl.DataDir != null) return $"The data folder '{folder}' cannot be written ({why}): settings and the log could not be kept.";
        else Console.Error.WriteLine($"The data folder '{folder}' cannot be written ({why}): settings will not be kept.");
        if (dataDir != null)
        {
            m_FolderLock = DataFolderLock.TryTake(dataDir, out var inUse);
            if (m_FolderLock == null) return inUse;
        }
        return RunFiles.Check(m_Cl, dataDir);
    }
}
