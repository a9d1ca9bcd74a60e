using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>
/// The last lines of the log, as the log file has them, for a crash file. Each slot is made once
/// (a longer line than any before grows its slot), so logging costs no garbage.
/// </summary>
internal sealed class RecentLogLines : IDisposable
{
    public const int DefaultCount = 200;

    private readonly char[][] m_Slots;
    private readonly int[] m_Lengths;
    private readonly object m_Lock = new();
    private readonly LogSink m_Sink;
    private int m_Next, m_Count;

    public RecentLogLines(int count = DefaultCount)
    {
        m_Slots = new char[count][];
        for (int i = 0; i < count; i++) m_Slots[i] = new char[160];
        m_Lengths = new int[count];
        m_Sink = Add;
        Log.AddSink(m_Sink);
    }

    private void Add(in LogLine line)
    {
        lock (m_Lock)
        {
            ref var slot = ref m_Slots[m_Next];
            if (slot.Length < line.FormattedLength) slot = new char[line.FormattedLength];
            m_Lengths[m_Next] = line.Format(slot);
            m_Next = (m_Next + 1) % m_Slots.Length;
            m_Count = Math.Min(m_Count + 1, m_Slots.Length);
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public List<string> Lines()
    {
        lock (m_Lock)
        {
            var lines = new List<string>(m_Count);
            int first = (m_Next - m_Count + m_Slots.Length) % m_Slots.Length;
            for (int i = 0; i < m_Count; i++)
            {
                int k = (first + i) % m_Slots.Length;
                lines.Add(new string(m_Slots[k], 0, m_Lengths[k]));
            }
            return lines;
        }
    }

    public void Dispose() => Log.RemoveSink(m_Sink);
}
