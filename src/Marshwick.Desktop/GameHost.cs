using System.Diagnostics;
using System.Globalization;
using Marshwick.Engine;
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>
/// Owns the window (or none), the devices and the frame loop; everything else is the engine's
/// and the game's. Headless runs never touch raylib.
/// </summary>
internal sealed partial class GameHost : IDisposable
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
    private bool m_Shown, m_Drawn;
    private int m_HiddenFrames;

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
        NoteStartOver(ctx, frame + 1);
        m_Journal.Input!.AfterFrame(frame, dt);
        m_CrashHook?.AfterFrame(frame);
        if (FrameProbe.Enabled) { FrameProbe.End(probe, "tick", null); probe = FrameProbe.Begin(); }
        ctx.Audio.Update(dt);
        if (FrameProbe.Enabled) FrameProbe.End(probe, "audio", ctx.Audio);
        m_Stats?.EndUpdate();

        if (m_Window && (m_Shown || ShowsSomething(ctx) && SettledToShow(ctx))) DrawFrame(ctx);
        else m_Stats?.EndFrame(ctx, seen: !m_Window);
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
        StartupTrace.Print();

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

    private void ShowWindow()
    {
        if (m_Shown) return;
        m_Shown = true;
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    private void DrawFrame(EngineContext ctx)
    {
        if (!m_Drawn) SayFirstFrame(ctx);
        ShowWindow();
        Raylib.BeginDrawing();
        // The reference draws the last frame's list first; the frame itself then draws over it.
        if (m_Cl.Reference && m_Stats != null) m_Stats.SetReference(m_Renderer!.DrawReference());
        // With --reference every frame waits for each pass anyway: the replay is timed the same way.
        bool timed = m_Stats != null && (m_Cl.Reference || m_Stats.TimesPassesThisFrame);
        if (m_Stats != null) m_Renderer!.TimePasses = timed;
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
                m_Renderer.ShadowCasterCount, m_Renderer.ShadowTriangles, m_Renderer.SceneTriangles), timed);
            m_Stats.EndFrame(ctx, seen: false);
        }
        if (m_PendingShots.Count > 0)
        {
            foreach (var shot in m_PendingShots) ScreenshotFile.Save(shot);
            m_PendingShots.Clear();
        }
        Raylib.EndDrawing();
        m_Stats?.Presented(ctx);
    }

    private int m_UnsettledUnseen;

    /// <summary>
    /// The window is first shown on a screen at rest: a fade that began after the frames played
    /// ahead (the menu coming in over the loading screen) plays unseen too, for a second at most.
    /// </summary>
    private bool SettledToShow(EngineContext ctx)
        => HostBoot.ScreenSettled(ctx) || ++m_UnsettledUnseen > SettleFramesAtMost;

    // What the player first saw, for the log: the screens before it were played unseen.
    private void SayFirstFrame(EngineContext ctx)
    {
        m_Drawn = true;
        StartupTrace.Mark("first frame shown");
        bool clicks = FrameStats.HasClickableButton(ctx), resting = HostBoot.ScreenSettled(ctx);
        Log.Engine($"First frame shown after {m_FramesAhead} frames played unseen: {(clicks ? "it takes clicks" : "nothing to click yet")}, {(resting ? "at rest" : "mid-fade")}.");
    }

    /// <summary>The run stopped with an error: its crash file, one line on the console naming it, exit code 1.</summary>
    private int Crashed(Exception error, bool onLoopThread)
    {
        // The log file still gets the error; the console only the one line.
        m_Log.StopConsoleEcho();
        m_Journal.Crashed(error, m_DataDir, m_Window, onLoopThread);
        return ExitError;
    }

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
            m_PlanKnown.Dispose();
            m_Journal.Dispose();
            m_CrashHook?.Dispose();
            m_Log.Dispose();
            // Last: until the log is closed, the folder is this copy's.
            m_FolderLock?.Dispose();
        }
    }
}
