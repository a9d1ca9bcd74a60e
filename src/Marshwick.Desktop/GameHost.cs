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
    private FileLogSink? m_FileLog;
    private Action<LogEntry>? m_ConsoleSink;
    private bool m_Window;
    private readonly List<string> m_PendingShots = new();
    private readonly QuitSignals m_Signals = new();
    private FrameStats? m_Stats;

    public GameHost(CommandLine cl) { m_Cl = cl; }

    public int Run()
    {
        if (m_Cl.LogFile != null) m_FileLog = new FileLogSink(m_Cl.LogFile);
        if (!m_Cl.Quiet)
        {
            m_ConsoleSink = e => Console.WriteLine(Log.Format(e));
            Log.AddSink(m_ConsoleSink);
        }

        if (!m_Cl.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("No display found. Run with --headless, or under a virtual display: xvfb-run -a <command>.");
            return ExitError;
        }

        int width = m_Cl.Width, height = m_Cl.Height;
        IAudioDevice audio;
        var quality = (Level: QualitySettings.TopLevel, DefaultLevel: QualitySettings.TopLevel);
        if (m_Cl.Headless)
        {
            audio = new SilentAudioDevice();
        }
        else
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
            quality = RenderWindow.Open(width, height, "Marshwick", flags, SavedQualityLevel());
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(60);
            m_Window = true;
            audio = AudioDeviceFactory.Create();
        }

        var opts = new EngineOptions
        {
            ContentRoot = AppContext.BaseDirectory,
            Layout = HostBoot.Content,
            Headless = m_Cl.Headless,
            Seed = m_Cl.Seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Audio = audio,
            DataDirectory = m_Cl.DataDir,
            DeviceLanguage = m_Cl.Language ?? SystemLanguage(),
            DefaultQualityLevel = quality.DefaultLevel,
        };
        if (m_Cl.Level is int level) opts.HostArguments["level"] = level.ToString(CultureInfo.InvariantCulture);
        m_Ctx = new EngineContext(opts);
        var ctx = m_Ctx;
        QualitySettings.SetQualityLevel(ctx, quality.Level);
        NativeBridge.Of(ctx).Side = new DesktopNativeSide(ctx);
        Log.Engine($"Marshwick {Marshwick.GameInfo.Version} started ({(m_Cl.Headless ? "headless" : $"window {width}x{height}")}, audio: {(audio.IsReal ? "sound card" : "silent")}).");

        if (m_Window)
        {
            m_Renderer = new SceneRenderer();
            m_Particles = new ParticlePainter();
            var particles = m_Particles;
            m_Renderer.Draw3DHooks.Add(c => particles.Draw(c));
            m_Input = new InputMapper();
        }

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
            if (m_Script.Check() is string problem)
            {
                Console.Error.WriteLine($"Bad script line: {problem}");
                return ExitUsage;
            }
            // Headless, nobody is there to close the game when the script is done.
            m_Script.EndsRunWhenDone = m_Cl.Headless;
            if (m_Window) m_Script.ScreenshotHandler = f => m_PendingShots.Add(f);
        }

        HostBoot.Start(ctx, m_Cl);

        if (m_Cl.Stats) m_Stats = new FrameStats();
        bool fixedStep = m_Cl.Headless || m_Cl.FixedStep || m_Cl.Script != null || m_Cl.Frames != null;
        long frames = 0;
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (m_Cl.Frames is int max && frames >= max) break;
            // Closing the window or a signal asks the game to quit first, so it saves what it must.
            if ((m_Window && Raylib.WindowShouldClose()) || m_Signals.Received) ctx.RequestQuit();
            if (ctx.QuitRequested) break;

            m_Script?.BeforeFrame();
            if (m_Script is { QuitRequested: true }) break;
            m_Stats?.BeginFrame(ctx);

            float dt;
            if (m_Window)
            {
                ctx.Screen.Width = Raylib.GetScreenWidth();
                ctx.Screen.Height = Raylib.GetScreenHeight();
                m_Input!.Poll(ctx.Input);
                dt = fixedStep ? HeadlessStep : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            }
            else dt = HeadlessStep;

            ctx.Tick(dt);
            audio.Update(dt);
            frames++;
            m_Stats?.EndUpdate();

            if (m_Window) DrawFrame(ctx);
            else m_Stats?.EndFrame(ctx);
        }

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

        double secs = clock.Elapsed.TotalSeconds;
        Log.Engine($"Stopped after {frames} frames in {secs:0.00} s ({(secs > 0 ? frames / secs : 0):0} frames/s).");
        if (m_Stats != null) Console.WriteLine(m_Stats.Line());

        if (m_Script?.Failure != null)
        {
            Console.Error.WriteLine($"Script expectation failed: {m_Script.Failure}");
            return ExitScriptFailed;
        }
        return ExitOk;
    }

    private void DrawFrame(EngineContext ctx)
    {
        m_Stats?.BeginRender();
        Raylib.BeginDrawing();
        m_Renderer!.Draw(ctx);
        HostBoot.DrawOverlay(ctx);
        if (m_Stats != null)
        {
            // Wait for the rasteriser so the figure is the drawing, not only its queuing; the swap stays out.
            Rlgl.DrawRenderBatchActive();
            GlNative.Finish();
            m_Stats.EndRender();
            m_Stats.EndFrame(ctx);
        }
        if (m_PendingShots.Count > 0)
        {
            foreach (var shot in m_PendingShots) SaveScreenshot(shot);
            m_PendingShots.Clear();
        }
        Raylib.EndDrawing();
    }

    private static void SaveScreenshot(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Engine($"Screenshot saved to '{full}'.");
            else Log.EngineError($"Screenshot could not be written to '{full}'.");
        }
        catch (Exception ex)
        {
            Log.EngineError($"Screenshot '{file}' failed: {ex.Message}");
        }
    }

    /// <summary>The quality level in the settings file, read before the framework starts since the window needs it.</summary>
    private int? SavedQualityLevel()
    {
        var dir = new EngineOptions { DataDirectory = m_Cl.DataDir }.ResolveDataDirectory();
        return Marshwick.Framework.SettingComponent.TryPeek(dir, Marshwick.Constant.Setting.QualityLevel, out var v)
            && int.TryParse(v, System.Globalization.NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) ? level : null;
    }

    private static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>The system's UI language as an English language name ("English", "ChineseSimplified" ...).</summary>
    private static string SystemLanguage()
    {
        var lang = Environment.GetEnvironmentVariable("LANG") ?? Environment.GetEnvironmentVariable("LC_ALL") ?? "";
        lang = lang.ToLowerInvariant();
        if (lang.StartsWith("zh_tw") || lang.StartsWith("zh_hk") || lang.StartsWith("zh-hant")) return "ChineseTraditional";
        if (lang.StartsWith("zh")) return "ChineseSimplified";
        if (lang.StartsWith("ko")) return "Korean";
        if (lang.StartsWith("ja")) return "Japanese";
        if (lang.StartsWith("fr")) return "French";
        if (lang.StartsWith("de")) return "German";
        if (lang.StartsWith("es")) return "Spanish";
        return "English";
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
            m_FileLog?.Dispose();
            if (m_ConsoleSink != null) Log.RemoveSink(m_ConsoleSink);
        }
    }
}
