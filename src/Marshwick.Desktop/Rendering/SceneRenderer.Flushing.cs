namespace Marshwick.Desktop;

/// <summary>
/// A software rasteriser queues a whole pass and only starts drawing it at the end, so the
/// frame costs the queuing and then the drawing, one after the other. Handing it the pass in
/// parts lets its threads draw one part while the next is queued.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Triangles queued between two hand-overs. Each hand-over costs the rasteriser a pass over
    /// its tiles, so parts much smaller than this lose more than the overlap gains (measured at
    /// the garden's start: every 6,000 triangles is slower, every 20,000 too).
    /// </summary>
    private const int TrianglesPerFlush = 12_000;

    private int m_FlushedAt;

    private void StartFlushing() => m_FlushedAt = 0;

    /// <summary>Hands the queued part over once <see cref="TrianglesPerFlush"/> more are queued; the pass's running count.</summary>
    private void FlushEvery(int triangles)
    {
        if (triangles - m_FlushedAt < TrianglesPerFlush) return;
        m_FlushedAt = triangles;
        GlNative.Flush();
    }
}
