using Marshwick.Engine;

namespace Marshwick.Framework;

// Saves written off the frame: the values are taken at once, the file written by a thread of its own.
public sealed partial class SettingComponent
{
    // Background saves: a writer thread of our own (the thread pool's first job costs milliseconds
    // to start), the latest values of those waiting written, in the order asked for.
    private readonly object m_WriteLock = new();
    // Only the newest snapshot waiting matters: it supersedes any older one not yet written.
    private string? m_NextPath;
    private byte[]? m_NextBytes;
    private int m_Unwritten;
    private Thread? m_Writer;
    private bool m_StopWriter;

    /// <summary>
    /// Saves as <see cref="Save"/> does, with the values taken now and the file written by a
    /// worker in the same safe order (a temp file flushed to disk, then renamed over the old
    /// one), so play does not stall on the disk (a flush takes milliseconds, far more on a slow
    /// drive). <see cref="Save"/>, quitting and shutdown wait for it to be on disk.
    /// </summary>
    public void SaveInBackground()
    {
        EnsureLoaded();
        if (m_SaveBatchDepth > 0) { m_SaveAsked = true; return; }
        if (!Target(out var path, out bool upToDate) || upToDate) return;
        var bytes = Serialize();
        m_Dirty = false;
        lock (m_WriteLock)
        {
            (m_NextPath, m_NextBytes) = (path, bytes);
            m_Unwritten++;
            StartWriter();
            Monitor.PulseAll(m_WriteLock);
        }
    }

    /// <summary>
    /// Starts the writer of <see cref="SaveInBackground"/> now (a thread takes a millisecond or two
    /// to start), for a level to call under its loading screen; the first background save does otherwise.
    /// </summary>
    public void PrepareBackgroundSaves()
    {
        lock (m_WriteLock) StartWriter();
    }

    private void StartWriter()
    {
        if (m_Writer != null) return;
        m_StopWriter = false;
        // Its lines go to this engine's log, not whichever engine the process made first.
        var context = Context;
        m_Writer = new Thread(() => { context.MakeCurrent(); WriteLoop(); }) { IsBackground = true, Name = "Settings writer" };
        m_Writer.Start();
    }

    private void WriteLoop()
    {
        while (true)
        {
            string path;
            byte[] bytes;
            int taken;
            lock (m_WriteLock)
            {
                while (m_NextBytes == null && !m_StopWriter) Monitor.Wait(m_WriteLock);
                if (m_NextBytes == null) { m_Writer = null; return; }
                (path, bytes, taken) = (m_NextPath!, m_NextBytes, m_Unwritten);
                (m_NextPath, m_NextBytes) = (null, null);
            }
            // Failed: the next save writes everything again.
            try { if (!Write(path, bytes)) m_Dirty = true; }
            catch (Exception ex) { m_Dirty = true; Log.Exception(ex, "Settings background save"); }
            lock (m_WriteLock)
            {
                m_Unwritten -= taken;
                Monitor.PulseAll(m_WriteLock);
            }
        }
    }

    /// <summary>Blocks until the background saves asked for so far are on disk (or have failed).</summary>
    public void WaitForWrites()
    {
        lock (m_WriteLock)
            while (m_Unwritten > 0) Monitor.Wait(m_WriteLock);
    }

    private void StopWriter()
    {
        lock (m_WriteLock)
        {
            m_StopWriter = true;
            Monitor.PulseAll(m_WriteLock);
        }
    }
}
