using System.Runtime.InteropServices;

namespace Marshwick.Desktop;

/// <summary>
/// Ctrl+C, a closed terminal or a polite kill end the game the way closing its window does: the
/// loop stops after the frame, the game is asked to quit and everything is saved. A second signal
/// is not held back, so a game that hangs can still be stopped.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> m_Registrations = new();
    private volatile bool m_Received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { m_Registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Set from the signal's thread; the loop reads it between frames.</summary>
    public bool Received => m_Received;

    private void OnSignal(PosixSignalContext context)
    {
        if (m_Received) return;
        m_Received = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in m_Registrations) r.Dispose();
        m_Registrations.Clear();
    }
}
