using System.Text;

namespace Marshwick.Engine;

/// <summary>
/// The lines one engine context has written; tests and `expect-log` read it. The text is kept
/// in large shared blocks, so capturing a line allocates only when a block fills; the lines
/// become strings only when someone reads <see cref="Entries"/>.
/// </summary>
public sealed class LogCapture
{
    private const int BlockSize = 32 * 1024;

    private struct Line
    {
        public LogChannel Channel;
        public LogLevel Level;
        public long Frame;
        public int Block, Start, Length;
    }

    private readonly List<char[]> m_Blocks = new();
    private Line[] m_Lines = new Line[256];
    private int m_Count, m_Block, m_Used;
    private readonly object m_Lock = new();

    public void Add(LogChannel channel, LogLevel level, long frame, ReadOnlySpan<char> text)
    {
        lock (m_Lock)
        {
            if (m_Count == m_Lines.Length) Array.Resize(ref m_Lines, m_Count * 2);
            var block = Room(text.Length);
            text.CopyTo(block.AsSpan(m_Used));
            m_Lines[m_Count++] = new Line { Channel = channel, Level = level, Frame = frame, Block = m_Block, Start = m_Used, Length = text.Length };
            m_Used += text.Length;
        }
    }

    /// <summary>The block the next <paramref name="length"/> characters go into, moving on (and making one) when full.</summary>
    private char[] Room(int length)
    {
        if (m_Blocks.Count == 0) m_Blocks.Add(new char[Math.Max(BlockSize, length)]);
        if (m_Used + length <= m_Blocks[m_Block].Length) return m_Blocks[m_Block];
        m_Block++;
        m_Used = 0;
        // Blocks kept from before a Clear are used again; a line longer than a block gets one of its own.
        if (m_Block == m_Blocks.Count || m_Blocks[m_Block].Length < length)
        {
            var fresh = new char[Math.Max(BlockSize, length)];
            if (m_Block == m_Blocks.Count) m_Blocks.Add(fresh);
            else m_Blocks[m_Block] = fresh;
        }
        return m_Blocks[m_Block];
    }

    private ReadOnlySpan<char> Text(in Line l) => m_Blocks[l.Block].AsSpan(l.Start, l.Length);

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (m_Lock)
            {
                var all = new LogEntry[m_Count];
                for (int i = 0; i < m_Count; i++)
                {
                    ref readonly var l = ref m_Lines[i];
                    all[i] = new LogEntry(l.Channel, l.Level, new string(Text(l)), l.Frame);
                }
                return all;
            }
        }
    }

    public int Count { get { lock (m_Lock) return m_Count; } }

    public bool Contains(string text) => IndexOf(text) >= 0;

    /// <summary>Index of the first line at or after <paramref name="start"/> containing the text, or -1.</summary>
    public int IndexOf(string text, int start = 0)
    {
        lock (m_Lock)
        {
            for (int i = Math.Max(0, start); i < m_Count; i++)
                if (Text(m_Lines[i]).Contains(text.AsSpan(), StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public void Clear()
    {
        lock (m_Lock)
        {
            m_Count = 0;
            m_Block = 0;
            m_Used = 0;
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var e in Entries) sb.AppendLine(Log.Format(e));
        return sb.ToString();
    }
}
