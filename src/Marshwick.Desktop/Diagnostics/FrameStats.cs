using System.Diagnostics;
using System.Globalization;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick.Desktop;

/// <summary>
/// The figures of --stats: update and render time per frame, allocations and gen0 collections
/// over the steady part (from 300 frames after the last scene change on), the start-up time to
/// the first frame with a button that takes a click, and the resident memory. Nothing here
/// allocates inside the measured part of a frame.
/// </summary>
internal sealed class FrameStats
{
    public const int SteadyAfter = 300;

    private double[] m_Update = new double[4096], m_Render = new double[4096];
    private int m_Count;
    private readonly Stopwatch m_Clock = new();
    private long m_AllocStart, m_SteadyBytes;
    private int m_SteadyFrames, m_AllocatingFrames, m_Gen0Start, m_Gen0;
    private int m_SceneVersion = -1, m_SinceScene;
    private bool m_FrameSteady;
    // A run without any button (a bare scene) reports the time to its first frame instead.
    private double m_StartupMs = -1, m_FirstFrameMs = -1;
    private long m_Frames;
    private double m_UpdateMs, m_RenderMs;
    // Where the render time goes (windowed only): shadow pass, scene pass, draws and casters.
    private double[] m_Shadow = new double[4096], m_Scene = new double[4096], m_Draws = new double[4096], m_Casters = new double[4096];
    private double m_ShadowMs, m_SceneMs, m_DrawCount, m_CasterCount;
    private bool m_HasPasses;

    // The same frame's draw list drawn straight with raylib, and our two passes over the same list.
    private double[] m_Ref = new double[4096], m_Ours = new double[4096];
    private int m_RefCount;
    private double m_RefMs = -1;

    public void SetReference(double ms) => m_RefMs = ms;

    private double m_HooksMs;

    public void SetPasses(double shadowMs, double sceneMs, double hooksMs, int draws, int casters)
    {
        m_HooksMs = hooksMs;
        m_HasPasses = true;
        m_ShadowMs = shadowMs;
        m_SceneMs = sceneMs;
        m_DrawCount = draws;
        m_CasterCount = casters;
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
        m_AllocStart = GC.GetAllocatedBytesForCurrentThread();
        m_Clock.Restart();
    }

    public void EndUpdate() => m_UpdateMs = m_Clock.Elapsed.TotalMilliseconds;

    public void BeginRender() => m_Clock.Restart();

    public void EndRender() => m_RenderMs = m_Clock.Elapsed.TotalMilliseconds;

    /// <summary>Call after the frame is drawn (before the swap).</summary>
    public void EndFrame(EngineContext ctx)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - m_AllocStart;
        int gen0 = GC.CollectionCount(0) - m_Gen0Start;
        m_Frames++;
        if (m_StartupMs < 0)
        {
            double since = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (m_FirstFrameMs < 0) m_FirstFrameMs = since;
            if (HasClickableButton(ctx)) m_StartupMs = since;
        }
        if (!m_FrameSteady) return;
        m_SteadyFrames++;
        m_SteadyBytes += bytes;
        m_Gen0 += gen0;
        if (bytes > 0) m_AllocatingFrames++;
        if (m_Count == m_Update.Length)
        {
            Array.Resize(ref m_Update, m_Count * 2);
            Array.Resize(ref m_Render, m_Count * 2);
            Array.Resize(ref m_Shadow, m_Count * 2);
            Array.Resize(ref m_Scene, m_Count * 2);
            Array.Resize(ref m_Draws, m_Count * 2);
            Array.Resize(ref m_Casters, m_Count * 2);
        }
        if (m_RefMs >= 0)
        {
            if (m_RefCount == m_Ref.Length) { Array.Resize(ref m_Ref, m_RefCount * 2); Array.Resize(ref m_Ours, m_RefCount * 2); }
            m_Ref[m_RefCount] = m_RefMs;
            m_Ours[m_RefCount] = m_ShadowMs + m_SceneMs - m_HooksMs;
            m_RefCount++;
            m_RefMs = -1;
        }
        m_Update[m_Count] = m_UpdateMs;
        m_Render[m_Count] = m_RenderMs;
        m_Shadow[m_Count] = m_ShadowMs;
        m_Scene[m_Count] = m_SceneMs;
        m_Draws[m_Count] = m_DrawCount;
        m_Casters[m_Count] = m_CasterCount;
        m_Count++;
    }

    /// <summary>The menu (or any form) is up and takes input once an active, interactable button exists.</summary>
    private static bool HasClickableButton(EngineContext ctx)
    {
        foreach (var b in ctx.Scenes.FindObjectsOfType<Button>(false))
            if (b.IsInteractable()) return true;
        return false;
    }

    /// <summary>The one line --stats prints at exit.</summary>
    public string Line()
    {
        var inv = CultureInfo.InvariantCulture;
        Array.Sort(m_Update, 0, m_Count);
        Array.Sort(m_Render, 0, m_Count);
        double rss = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        double perFrame = m_SteadyFrames > 0 ? m_SteadyBytes / (double)m_SteadyFrames : 0;
        double pct = m_SteadyFrames > 0 ? 100.0 * m_AllocatingFrames / m_SteadyFrames : 0;
        return string.Create(inv,
            $"stats: frames={m_Frames} update_ms_median={Pick(m_Update, 0.5):0.000} update_ms_p99={Pick(m_Update, 0.99):0.000} " +
            $"render_ms_median={Pick(m_Render, 0.5):0.000} render_ms_p99={Pick(m_Render, 0.99):0.000} " +
            $"alloc_bytes_per_frame={perFrame:0.0} alloc_frames_pct={pct:0.00} gen0={m_Gen0} " +
            $"startup_ms={(m_StartupMs >= 0 ? m_StartupMs : Math.Max(0, m_FirstFrameMs)):0} rss_mb={rss:0}");
    }

    /// <summary>A second line for windowed runs: the medians of the two 3D passes and what they drew.</summary>
    public string? PassLine()
    {
        if (!m_HasPasses) return null;
        foreach (var a in new[] { m_Shadow, m_Scene, m_Draws, m_Casters }) Array.Sort(a, 0, m_Count);
        return string.Create(CultureInfo.InvariantCulture,
            $"passes: shadow_ms_median={Pick(m_Shadow, 0.5):0.000} scene_ms_median={Pick(m_Scene, 0.5):0.000} " +
            $"draws_median={Pick(m_Draws, 0.5):0} casters_median={Pick(m_Casters, 0.5):0} quality={QualitySettings.Current.Name}");
    }

    /// <summary>With --reference: the medians of the bare list and of our passes, and their ratio.</summary>
    public string? ReferenceLine()
    {
        if (m_RefCount == 0) return null;
        Array.Sort(m_Ref, 0, m_RefCount);
        Array.Sort(m_Ours, 0, m_RefCount);
        double bare = m_Ref[m_RefCount / 2], ours = m_Ours[m_RefCount / 2];
        return string.Create(CultureInfo.InvariantCulture,
            $"reference: bare_ms_median={bare:0.000} ours_ms_median={ours:0.000} ratio={(bare > 0 ? ours / bare : 0):0.00} frames={m_RefCount}");
    }

    private double Pick(double[] sorted, double q)
        => m_Count == 0 ? 0 : sorted[Math.Min(m_Count - 1, (int)(q * m_Count))];
}
