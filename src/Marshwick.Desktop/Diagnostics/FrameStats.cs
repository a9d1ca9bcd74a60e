using System.Diagnostics;
using System.Globalization;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick.Desktop;

/// <summary>
/// The figures of --stats: update and render time per frame, allocations and gen0 collections
/// over the steady part (from 300 frames after the last scene change on), the start-up time to
/// the first frame on the screen with a button that takes a click, and the peak resident memory. Nothing here
/// allocates inside the measured part of a frame.
/// </summary>
internal sealed class FrameStats
{
    public const int SteadyAfter = 300;

    /// <summary>
    /// Every this many frames the renderer waits for each pass, which gives the passes' figures;
    /// the wait costs the frame the overlap of one pass with the next, so the render figure comes
    /// from the other frames, drawn as a player's are.
    /// </summary>
    public const int PassesTimedEvery = 4;

    /// <summary>Whether the frame about to be drawn is one whose passes are timed.</summary>
    public bool TimesPassesThisFrame => m_Frames % PassesTimedEvery == 0;

    /// <summary>One figure per steady frame; grows outside the measured part.</summary>
    private sealed class Series
    {
        private double[] m_Values = new double[4096];
        public int Count { get; private set; }

        public void Add(double v)
        {
            if (Count == m_Values.Length) Array.Resize(ref m_Values, Count * 2);
            m_Values[Count++] = v;
        }

        /// <summary>The q-quantile (0.5 the median); sorts the values.</summary>
        public double Quantile(double q)
        {
            if (Count == 0) return 0;
            Array.Sort(m_Values, 0, Count);
            return m_Values[Math.Min(Count - 1, (int)(q * Count))];
        }
    }

    private readonly Series m_Update = new(), m_Render = new();
    // Where the render time goes (windowed only), and with --reference the bare replay of the same lists beside ours.
    private readonly Series m_Shadow = new(), m_Scene = new(), m_Draws = new(), m_Casters = new(), m_ShadowTris = new(), m_SceneTris = new(), m_Bare = new(), m_Ours = new();
    private readonly Stopwatch m_Clock = new();
    private long m_AllocStart, m_SteadyBytes, m_Frames;
    private int m_SteadyFrames, m_AllocatingFrames, m_Gen0Start, m_Gen0;
    private int m_SceneVersion = -1, m_SinceScene;
    private bool m_FrameSteady, m_HasPasses, m_PassesTimed;
    // Moments on the stopwatch's clock (0 until seen); a run without any button (a bare scene)
    // reports the time to its first frame instead. They become times since the process started
    // only at exit: asking the OS for the start costs milliseconds the start-up would be charged.
    private long m_StartupAt, m_FirstFrameAt;
    private double m_UpdateMs, m_RenderMs, m_BareMs = -1;
    private PassFigures m_Passes;

    public void SetReference(double ms) => m_BareMs = ms;

    /// <summary>The passes' figures of the frame being drawn; on a frame whose passes are not timed, only what it drew.</summary>
    public void SetPasses(in PassFigures passes, bool timed)
    {
        m_HasPasses = true;
        m_PassesTimed = timed;
        m_Passes = passes;
    }

    /// <summary>Call before the frame's update.</summary>
    public void BeginFrame(EngineContext ctx)
    {
        int version = ctx.Scenes.Version;
        if (version != m_SceneVersion) { m_SceneVersion = version; m_SinceScene = 0; }
        else m_SinceScene++;
        m_FrameSteady = m_SinceScene >= SteadyAfter;
        m_UpdateMs = m_RenderMs = 0;
        m_Gen0Start = GC.CollectionCount(0);
        if (m_FrameSteady) FrameEvents.Log.SteadyBegin(m_Frames);
        if (FrameProbe.Enabled) FrameProbe.Take();
        m_AllocStart = GC.GetAllocatedBytesForCurrentThread();
        m_Clock.Restart();
    }

    public void EndUpdate() => m_UpdateMs = m_Clock.Elapsed.TotalMilliseconds;

    public void BeginRender() => m_Clock.Restart();

    public void EndRender() => m_RenderMs = m_Clock.Elapsed.TotalMilliseconds;

    /// <summary>
    /// Call after the frame is drawn (before the swap). <paramref name="seen"/>: the frame is the
    /// player's as it ends (headless); a window's frame is theirs once <see cref="Presented"/>,
    /// and the frames of a window not shown yet never are.
    /// </summary>
    public void EndFrame(EngineContext ctx, bool seen)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - m_AllocStart;
        int gen0 = GC.CollectionCount(0) - m_Gen0Start;
        if (m_FrameSteady) FrameEvents.Log.SteadyEnd(m_Frames, bytes);
        m_Frames++;
        if (seen) NoteStartup(ctx);
        double bare = m_BareMs;
        m_BareMs = -1;
        if (!m_FrameSteady) return;
        m_SteadyFrames++;
        m_SteadyBytes += bytes;
        m_Gen0 += gen0;
        if (bytes > 0) m_AllocatingFrames++;
        if (s_Explain && (bytes > 0 || m_UpdateMs >= s_SlowMs)) Explain(ctx, bytes);
        m_Update.Add(m_UpdateMs);
        if (!m_HasPasses || !m_PassesTimed || bare >= 0) m_Render.Add(m_RenderMs);
        if (!m_HasPasses) return;
        if (m_PassesTimed)
        {
            m_Shadow.Add(m_Passes.ShadowMs);
            m_Scene.Add(m_Passes.SceneMs);
        }
        m_Draws.Add(m_Passes.Draws);
        m_Casters.Add(m_Passes.Casters);
        m_ShadowTris.Add(m_Passes.ShadowTriangles);
        m_SceneTris.Add(m_Passes.SceneTriangles);
        if (bare < 0 || !m_PassesTimed) return;
        m_Bare.Add(bare);
        m_Ours.Add(m_Passes.ShadowMs + m_Passes.SceneMs - m_Passes.HooksMs);
    }

    /// <summary>Call once the window's frame is on the screen (after the swap).</summary>
    public void Presented(EngineContext ctx) => NoteStartup(ctx);

    private void NoteStartup(EngineContext ctx)
    {
        if (m_StartupAt != 0) return;
        long now = Stopwatch.GetTimestamp();
        if (m_FirstFrameAt == 0) m_FirstFrameAt = now;
        if (!HasClickableButton(ctx)) return;
        m_StartupAt = now;
        StartupTrace.Mark("first frame that takes a click");
    }

    // MARSHWICK_PROBE=1: each steady frame that allocates or whose update takes MARSHWICK_PROBE_MS (1 ms) or more,
    // on stderr with the log lines it wrote and what allocated or took the time.
    private static readonly bool s_Explain = FrameProbe.Enabled;
    private static readonly double s_SlowMs = double.TryParse(Environment.GetEnvironmentVariable("MARSHWICK_PROBE_MS"), CultureInfo.InvariantCulture, out var ms) ? ms : 1.0;
    private int m_ExplainedLines;

    private void Explain(EngineContext ctx, long bytes)
    {
        var lines = ctx.Capture.Entries;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"probe frame={m_Frames - 1} engine_frame={ctx.Time.FrameCount} bytes={bytes} update_ms={m_UpdateMs:0.000}"));
        for (int i = Math.Max(m_ExplainedLines, lines.Count - 8); i < lines.Count; i++)
            if (lines[i].Frame == ctx.Time.FrameCount) Console.Error.WriteLine("    log: " + lines[i].Message);
        m_ExplainedLines = lines.Count;
        foreach (var n in FrameProbe.Take())
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {new string(' ', 2 * n.Depth)}{n.Bytes} B {n.Ms:0.000} ms {n.What} {FrameProbe.Describe(n.Who)}"));
    }

    /// <summary>Milliseconds from the process start to a moment on the stopwatch's clock.</summary>
    private static double SinceProcessStart(long at)
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(at).TotalMilliseconds;
    }

    /// <summary>
    /// The menu (or any form) is up and takes input once an active, interactable button exists.
    /// Asked every frame of the start-up: walked by index to the first such button, allocating nothing.
    /// </summary>
    internal static bool HasClickableButton(EngineContext ctx)
    {
        var scenes = ctx.Scenes;
        if (HasClickableButton(scenes.Persistent.Roots)) return true;
        foreach (var scene in scenes.Scenes)
            if (HasClickableButton(scene.Roots)) return true;
        return false;
    }

    private static bool HasClickableButton(ListView<GameObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
            if (HasClickableButton(objects[i].Transform)) return true;
        return false;
    }

    private static bool HasClickableButton(Transform t)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return false;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Button { Enabled: true } b && b.IsInteractable()) return true;
        for (int i = 0; i < t.ChildCount; i++)
            if (HasClickableButton(t.GetChild(i))) return true;
        return false;
    }

    /// <summary>The one line --stats prints at exit.</summary>
    public string Line()
    {
        double rss = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        double perFrame = m_SteadyFrames > 0 ? m_SteadyBytes / (double)m_SteadyFrames : 0;
        double pct = m_SteadyFrames > 0 ? 100.0 * m_AllocatingFrames / m_SteadyFrames : 0;
        long at = m_StartupAt != 0 ? m_StartupAt : m_FirstFrameAt;
        double startup = at != 0 ? Math.Max(0, SinceProcessStart(at)) : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: frames={m_Frames} update_ms_median={m_Update.Quantile(0.5):0.000} update_ms_p99={m_Update.Quantile(0.99):0.000} " +
            $"render_ms_median={m_Render.Quantile(0.5):0.000} render_ms_p99={m_Render.Quantile(0.99):0.000} " +
            $"alloc_bytes_per_frame={perFrame:0.0} alloc_frames_pct={pct:0.00} gen0={m_Gen0} startup_ms={startup:0} rss_mb={rss:0}");
    }

    /// <summary>A second line for windowed runs: the medians of the two 3D passes and what they drew.</summary>
    public string? PassLine()
        => m_Shadow.Count == 0 ? null : string.Create(CultureInfo.InvariantCulture,
            $"passes: shadow_ms_median={m_Shadow.Quantile(0.5):0.000} scene_ms_median={m_Scene.Quantile(0.5):0.000} " +
            $"draws_median={m_Draws.Quantile(0.5):0} casters_median={m_Casters.Quantile(0.5):0} " +
            $"shadow_tris_median={m_ShadowTris.Quantile(0.5):0} scene_tris_median={m_SceneTris.Quantile(0.5):0} quality={QualitySettings.Current.Name}");

    /// <summary>With --reference: the medians of the bare replay and of our passes over the same lists, and their ratio.</summary>
    public string? ReferenceLine()
    {
        if (m_Bare.Count == 0) return null;
        double bare = m_Bare.Quantile(0.5), ours = m_Ours.Quantile(0.5);
        return string.Create(CultureInfo.InvariantCulture,
            $"reference: bare_ms_median={bare:0.000} ours_ms_median={ours:0.000} ratio={(bare > 0 ? ours / bare : 0):0.00} frames={m_Bare.Count}");
    }
}

/// <summary>What the renderer's two 3D passes took and drew in one frame.</summary>
internal readonly record struct PassFigures(double ShadowMs, double SceneMs, double HooksMs, int Draws, int Casters, int ShadowTriangles, int SceneTriangles);
