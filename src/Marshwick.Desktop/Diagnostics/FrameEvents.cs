using System.Diagnostics.Tracing;

namespace Marshwick.Desktop;

/// <summary>
/// Marks the steady frames of a --stats run in an event trace (the "Marshwick-Frames" source), so
/// a runtime trace taken with dotnet-trace (allocations, JIT) can be cut down to the frames the
/// figures count. Costs one flag check a frame when nobody listens.
/// </summary>
[EventSource(Name = "Marshwick-Frames")]
internal sealed class FrameEvents : EventSource
{
    public static readonly FrameEvents Log = new();

    [Event(1, Level = EventLevel.Informational)]
    public void SteadyBegin(long frame) { if (IsEnabled()) WriteEvent(1, frame); }

    [Event(2, Level = EventLevel.Informational)]
    public void SteadyEnd(long frame, long bytes) { if (IsEnabled()) WriteEvent(2, frame, bytes); }
}
