using System.Diagnostics;
using System.Globalization;
using Marshwick.Engine;
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>
/// Owns the window (or none), the devices and the frame loop; everything else is the engine's
/// and the game's. Headless runs never touch raylib.
/// </summary>
internal sealed class GameHost : IDisposable
{
    public const int ExitOk = 0;
    public const int ExitError = 1;
    public const int ExitUsage = 2;
    public const int ExitScriptFailed = 3;

    private const float HeadlessStep = 1f / 60f;

    private readonly CommandLine m_Cl;
    private EngineContext? m_Ctx;
    private SceneRenderer? m_Renderer;
    private ParticlePainter? m_Particles;
    private InputMapper? m_Input;
    private ScriptRunner? m_Script;
    private readonly HostLog m_Log = new();
    private string? m_DataDir;
    private string? m_DataFolderNote;
    private DataFolderLock? m_FolderLock;
    private WindowPlacement m_Placement = new();
    private bool m_SavePlacement;
    // A player's run, not an automated one: it uses and keeps the player's window.
    private bool m_Interactive;
    private readonly Stopwatch m_Clock = new();
    private readonly RunJournal m_Journal;
    private TestCrashHook? m_CrashHook;
    private float? m_ScriptFrameTime;
    private bool m_Window;
    private readonly List<string> m_PendingShots = new();
    private readonly QuitSignals m_Signals = new();
    private FrameStats? m_Stats;
    // The window opens hidden and is shown with the first frame that has something on it.
    private const int MaxHiddenFrames = 120;
    private bool m_Shown;
    private int m_HiddenFrames;
    // Set by the main thread once the window is open (or failed to); the frames before it run on the starting thread.
    private volatile bool m_WindowOpen;
    private long m_FramesAhead;

    public GameHost(CommandLine cl)
    {
        m_Cl = cl;
        m_Journal = new RunJournal(cl);
    }

    /// <summary>The engine of the run, until the host is disposed (tests look at the end state).</summary>
    internal EngineContext? Context => m_Ctx;

    /// <summary>Plays the run; an error that stops it leaves a crash file with its replay, and exit code 1.</summary>
    public int Run()
    {
        m_CrashHook = TestCrashHook.FromEnvironment();
        AppDomain.CurrentDomain.UnhandledException += OnOtherThreadFailed;
        try { return RunGame(); }
        catch (Exception ex) { return Crashed(ex, onLoopThread: true); }
        finally { AppDomain.CurrentDomain.UnhandledException -= OnOtherThreadFailed; }
    }

    // An error on another thread ends the process: it leaves the same crash file first.
    private void OnOtherThreadFailed(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is not Exception error) return;
        Environment.Exit(Crashed(error, onLoopThread: false));
    }

    private int RunGame()
    {
        if (Initialise() is int refused) return refused;
        var ctx = m_Ctx!;
        long frames = RunFrames(ctx);
        return ShutDown(ctx, frames);
    }

    /// <summary>
    /// Everything before the first frame: the command line's checks, the log, the compile
    /// profile, the window (or none) and the engine with the game started in it. An exit code
    /// when the run cannot start.
    /// </summary>
    private int? Initialise()
    {
        // Refuse what cannot run before a window opens.
        var refusal = CheckCommandLine(out string? dataDir);
        if (refusal != null)
        {
            Console.Error.WriteLine(refusal);
            return ExitUsage;
        }
        m_Log.Start(m_Cl, dataDir);
        if (m_DataFolderNote != null) Log.Engine(m_DataFolderNote);
        if (dataDir != null) CompileProfile.Start(dataDir);
        m_DataDir = dataDir;

        if (!m_Cl.Headless && !RenderWindow.HasDisplay())
        {
            Console.Error.WriteLine("No display found. Run with --headless, or under a virtual display: xvfb-run -a <command>.");
            return ExitError;
        }

        // Automated runs (tests, scripts, recordings) neither use nor change the player's window.
        m_Interactive = !m_Cl.SizeGiven && m_Cl.Script == null && m_Cl.Frames == null && m_Cl.Record == null;
        m_Placement = WindowPlacement.Load(m_Interactive ? dataDir : null);
        int width = m_Cl.SizeGiven ? m_Cl.Width : m_Placement.Width;
        int height = m_Cl.SizeGiven ? m_Cl.Height : m_Placement.Height;
        if (m_Cl.Stats) m_Stats = new FrameStats();
        var refused = m_Cl.Headless
            ? StartEngine(width, height, (QualitySettings.TopLevel, QualitySettings.TopLevel))
            : OpenWindowWhileTheEngineStarts(width, height);
        if (refused != null) return refused;

        if (m_Stats != null && m_Renderer != null)
        {
            m_Renderer.TimePasses = true;
            m_Renderer.RecordForReference = m_Cl.Reference;
        }
        // Always kept, in memory: a crash file carries it, and --record writes it at the end.
        m_Journal.StartRecording(m_Ctx!, HeadlessStep);
        return null;
    }

    /// <summary>
    /// The driver takes a good part of the start-up to open the window. Meanwhile a second thread
    /// makes the engine, opens the start-up scene and runs the first frames, which have nothing to
    /// draw yet; the window says afterwards whether the quality guessed for them was right.
    /// </summary>
    private int? OpenWindowWhileTheEngineStarts(int width, int height)
    {
        HostLog.CaptureRaylib();
        int? savedQuality = SavedQualityLevel();
        var expected = RenderWindow.Expected(savedQuality);
        int? startRefused = null;
        Exception? startFailed = null;
        var starter = new Thread(() =>
        {
            try
            {
                startRefused = StartEngine(width, height, expected);
                if (startRefused == null && m_Cl.Script == null && m_Cl.Record == null) RunFramesAhead(m_Ctx!);
            }
            catch (Exception ex) { startFailed = ex; }
        }) { Name = "Engine start", IsBackground = true };
        starter.Start();

        (int Level, int DefaultLevel) quality;
        try { quality = OpenWindow(width, height, savedQuality); }
        // A failure here must not leave the engine to Dispose while the starting thread still uses it.
        finally { m_WindowOpen = true; starter.Join(); }
        if (startFailed != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(startFailed);
        if (m_Ctx != null)
        {
            // From here on everything runs on this thread. A wrong guess is put right before anything is drawn.
            m_Ctx.MakeCurrent();
            if (quality != expected)
            {
                QualitySettings.DefaultLevel = quality.DefaultLevel;
                QualitySettings.SetQualityLevel(m_Ctx, quality.Level);
            }
        }
        return startRefused;
    }

    /// <summary>The window, hidden until it has something to show, and what draws into it; the quality level it chose.</summary>
    private (int Level, int DefaultLevel) OpenWindow(int width, int height, int? savedQuality)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        var quality = RenderWindow.Open(width, height, HostBoot.ApplicationName, flags, savedQuality);
        m_WindowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply();
        m_Window = true;
        // Scripts and recordings count on every frame being drawn; full screen is set on a shown window.
        if (m_Cl.Script != null || m_Cl.Record != null || (m_Interactive && m_Placement.Fullscreen)) ShowWindow();
        m_Placement.ApplyAtStart(restorePlace: m_Interactive);
        m_SavePlacement = m_Interactive && m_DataDir != null;
        m_Renderer = new SceneRenderer();
        m_Particles = new ParticlePainter();
        var particles = m_Particles;
        m_Renderer.Draw3DHooks.Add(c => particles.Draw(c));
        m_Input = new InputMapper();
        // The GL side of the first frame, while the starting thread may still be busy.
        m_Renderer.Prepare();
        return quality;
    }

    /// <summary>The frames, until --frames, a quit (the game's, the window's, a signal's) or the script's end; how many were played.</summary>
    private long RunFrames(EngineContext ctx)
    {
        // Replays need the same frames: recording runs at the fixed step too.
        bool fixedStep = m_Cl.Headless || m_Cl.FixedStep || m_Cl.Script != null || m_Cl.Frames != null || m_Cl.Record != null;
        long frames = m_FramesAhead;
        m_Clock.Restart();
        while (PlayFrame(ctx, frames, fixedStep)) frames++;
        return frames;
    }

    /// <summary>One frame: input, the engine's tick, sound, drawing. False, with nothing played, when the run ends before it.</summary>
    private bool PlayFrame(EngineContext ctx, long frame, bool fixedStep)
    {
        m_Journal.Frame = frame;
        if (m_Cl.Frames is int max && frame >= max) return false;
        // Closing the window or a signal asks the game to quit first, so it saves what it must.
        if ((m_Window && Raylib.WindowShouldClose()) || m_Signals.Received) ctx.RequestQuit();
        if (ctx.QuitRequested) return false;
        if (m_Window) m_Placement.Update(DisplayOptions.Of(ctx), ctx.Input);

        m_Script?.BeforeFrame();
        if (m_Script is { QuitRequested: true }) return false;
        m_Stats?.BeginFrame(ctx);

        float dt;
        var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
        if (m_Window)
        {
            ctx.Screen.Width = Raylib.GetScreenWidth();
            ctx.Screen.Height = Raylib.GetScreenHeight();
            m_Input!.Poll(ctx.Input);
            dt = fixedStep ? m_ScriptFrameTime ?? HeadlessStep : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
        }
        else dt = m_ScriptFrameTime ?? HeadlessStep;
        m_Journal.FrameTime = dt;
        if (FrameProbe.Enabled) { FrameProbe.End(probe, "host input", null); probe = FrameProbe.Begin(); }

        ctx.Tick(dt);
        m_Journal.Input!.AfterFrame(frame, dt);
        m_CrashHook?.AfterFrame(frame);
        if (FrameProbe.Enabled) { FrameProbe.End(probe, "tick", null); probe = FrameProbe.Begin(); }
        ctx.Audio.Update(dt);
        if (FrameProbe.Enabled) FrameProbe.End(probe, "audio", ctx.Audio);
        m_Stats?.EndUpdate();

        if (m_Window && (m_Shown || ShowsSomething(ctx))) DrawFrame(ctx);
        else m_Stats?.EndFrame(ctx);
        return true;
    }

    /// <summary>After the last frame: the screenshot, the recording, the figures, the window's place; the exit code.</summary>
    private int ShutDown(EngineContext ctx, long frames)
    {
        if (m_Window && m_Cl.Screenshot != null)
        {
            // Draw the final state once more and keep it.
            m_PendingShots.Add(m_Cl.Screenshot);
            DrawFrame(ctx);
        }
        else if (m_Cl.Screenshot != null)
        {
            Log.EngineWarning("--screenshot needs a window; none taken in a headless run.");
        }

        m_Journal.WriteRecording(frames);

        double secs = m_Clock.Elapsed.TotalSeconds;
        Log.Engine($"Stopped after {frames} frames in {secs:0.00} s ({(secs > 0 ? frames / secs : 0):0} frames/s).");
        if (m_Stats != null)
        {
            Console.WriteLine(m_Stats.Line());
            if (m_Stats.PassLine() is string passes) Console.WriteLine(passes);
            if (m_Stats.ReferenceLine() is string reference) Console.WriteLine(reference);
        }

        if (m_SavePlacement)
        {
            m_Placement.Capture();
            m_Placement.Save(m_DataDir!);
        }
        return ExitCode(ctx);
    }

    /// <summary>A run that played to its end may still have failed: a bad host argument, a script expectation.</summary>
    private int ExitCode(EngineContext ctx)
    {
        if (ctx.HostArgumentError != null)
        {
            Console.Error.WriteLine(ctx.HostArgumentError);
            return ExitUsage;
        }
        if (m_Script?.Failure != null)
        {
            Console.Error.WriteLine($"Script expectation failed: {m_Script.Failure}");
            return ExitScriptFailed;
        }
        return ExitOk;
    }

    /// <summary>
    /// Makes the engine and starts the game in it, up to its first frame: the sound device, the
    /// context, a script, the start-up scene. Touches no window: in a windowed run it runs while
    /// the window opens. An exit code when the run cannot go on (a bad script).
    /// </summary>
    private int? StartEngine(int width, int height, (int Level, int DefaultLevel) quality)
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
        QualitySettings.DefaultLevel = quality.DefaultLevel;
        QualitySettings.SetQualityLevel(ctx, quality.Level);
        NativeBridge.Of(ctx).Side = new DesktopNativeSide(ctx);
        Log.Engine($"{HostBoot.ApplicationName} {HostBoot.Version} started ({(m_Cl.Headless ? "headless" : $"window {width}x{height}")}, audio: {(audio.IsReal ? "sound card" : "silent")}).");

        // A bad script is refused before the game boots.
        if (m_Cl.Script != null)
        {
            if (!ScriptRunner.TryReadFile(m_Cl.Script, out var text, out var error))
            {
                Console.Error.WriteLine(error);
                return ExitUsage;
            }
            m_Script = new ScriptRunner(ctx, Path.GetFileName(m_Cl.Script), text);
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
        }

        HostBoot.Start(ctx, m_Cl);
        return null;
    }

    /// <summary>
    /// On the starting thread, while the window opens: the frames before the first one with
    /// something to show (the procedures that load what stays loaded), as the loop would run them
    /// with nothing to draw, until the window is there.
    /// </summary>
    private void RunFramesAhead(EngineContext ctx)
    {
        while (!m_WindowOpen && !ctx.QuitRequested && !(m_Cl.Frames is int max && m_FramesAhead >= max) && !HasSomethingToShow(ctx))
        {
            m_Stats?.BeginFrame(ctx);
            ctx.Tick(HeadlessStep);
            ctx.Audio.Update(HeadlessStep);
            m_FramesAhead++;
            m_Stats?.EndUpdate();
            m_Stats?.EndFrame(ctx);
        }
    }

    /// <summary>
    /// Whether the frame has something on it: a camera or a form. Until then the window stays
    /// hidden and nothing is drawn, so the player never sees the empty frames of the first
    /// procedures; the first frame shown is the loading screen, whole.
    /// </summary>
    private bool ShowsSomething(EngineContext ctx) => ++m_HiddenFrames > MaxHiddenFrames || HasSomethingToShow(ctx);

    private static bool HasSomethingToShow(EngineContext ctx)
    {
        if (Camera.Main != null) return true;
        var ui = Engine.UI.UiSystem.Of(ctx);
        ui.Rebuild();
        return ui.DrawList.Count > 0;
    }

    private void ShowWindow()
    {
        if (m_Shown) return;
        m_Shown = true;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    private void DrawFrame(EngineContext ctx)
    {
        ShowWindow();
        Raylib.BeginDrawing();
        // The reference draws the last frame's list first; the frame itself then draws over it.
        if (m_Cl.Reference && m_Stats != null) m_Stats.SetReference(m_Renderer!.DrawReference());
        m_Stats?.BeginRender();
        m_Renderer!.Draw(ctx);
        HostBoot.DrawOverlay(ctx);
        if (m_Stats != null)
        {
            // Wait for the rasteriser so the figure is the drawing, not only its queuing; the swap stays out.
            Rlgl.DrawRenderBatchActive();
            GlNative.Finish();
            m_Stats.EndRender();
            m_Stats.SetPasses(new PassFigures(m_Renderer.ShadowPassMs, m_Renderer.ScenePassMs, m_Renderer.HooksMs, m_Renderer.DrawnCount,
                m_Renderer.ShadowCasterCount, m_Renderer.ShadowTriangles, m_Renderer.SceneTriangles));
            m_Stats.EndFrame(ctx);
        }
        if (m_PendingShots.Count > 0)
        {
            foreach (var shot in m_PendingShots) ScreenshotFile.Save(shot);
            m_PendingShots.Clear();
        }
        Raylib.EndDrawing();
    }

    /// <summary>The run stopped with an error: its crash file, one line on the console naming it, exit code 1.</summary>
    private int Crashed(Exception error, bool onLoopThread)
    {
        // The log file still gets the error; the console only the one line.
        m_Log.StopConsoleEcho();
        m_Journal.Crashed(error, m_DataDir, m_Window, onLoopThread);
        return ExitError;
    }

    /// <summary>The first reason the command line cannot run, or null; also the data folder to use.</summary>
    private string? CheckCommandLine(out string? dataDir)
    {
        dataDir = null;
        if (RunFiles.UnknownScene(m_Cl) is string noScene) return noScene;

        m_DataFolderNote = DataFolder.BringLegacy(ref m_Cl.DataDir);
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

    /// <summary>The quality level in the settings file, read before the framework starts since the window needs it.</summary>
    private int? SavedQualityLevel() => HostBoot.SavedQualityLevel(DataFolder.Resolve(m_Cl.DataDir));

    public void Dispose()
    {
        try
        {
            m_Ctx?.Dispose();
            m_Particles?.Dispose();
            m_Renderer?.Dispose();
            if (m_Window) HostBoot.DisposeOverlay();
            if (m_Window)
            {
                Raylib.CloseWindow();
                m_Window = false;
            }
        }
        finally
        {
            m_Signals.Dispose();
            m_Journal.Dispose();
            m_CrashHook?.Dispose();
            m_Log.Dispose();
            // Last: until the log is closed, the folder is this copy's.
            m_FolderLock?.Dispose();
        }
    }
}
