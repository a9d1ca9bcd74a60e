namespace Marshwick.Desktop;

/// <summary>
/// The text of a run's input, kept in memory as it is made. The first block is taken at start,
/// large enough for many minutes of play, so steady frames add to it without allocating; it
/// grows in large blocks after that, up to <see cref="MaxChars"/>, where it stops (and says so).
/// </summary>
internal sealed class RecordingBuffer
{
    /// <summary>About ten minutes of a stick moved every frame.</summary>
    public const int FirstBlockChars = 1 << 20;
    private const int BlockChars = 1 << 18;
    /// <summary>Past this (some hours of play) a run records no more: memory is not spent without end.</summary>
    public const long MaxChars = 32L << 20;

    private readonly List<char[]> m_Blocks = new();
    private readonly long m_MaxChars;
    private readonly int m_BlockChars;
    private int m_Used;
    private long m_Length;

    public RecordingBuffer(int firstBlockChars = FirstBlockChars, int blockChars = BlockChars, long maxChars = MaxChars)
    {
        m_Blocks.Add(new char[firstBlockChars]);
        m_BlockChars = blockChars;
        m_MaxChars = maxChars;
    }

    public long Length => m_Length;

    /// <summary>True once the cap was reached; nothing after that was kept.</summary>
    public bool Full { get; private set; }

    /// <summary>Adds <paramref name="text"/> whole, or nothing once the cap is reached.</summary>
    public bool Append(ReadOnlySpan<char> text)
    {
        if (Full) return false;
        if (m_Length + text.Length > m_MaxChars) { Full = true; return false; }
        while (text.Length > 0)
        {
            var block = m_Blocks[^1];
            if (m_Used == block.Length)
            {
                m_Blocks.Add(new char[m_BlockChars]);
                m_Used = 0;
                continue;
            }
            int n = Math.Min(text.Length, block.Length - m_Used);
            text[..n].CopyTo(block.AsSpan(m_Used));
            m_Used += n;
            m_Length += n;
            text = text[n..];
        }
        return true;
    }

    public void WriteTo(TextWriter writer)
    {
        for (int i = 0; i < m_Blocks.Count; i++)
            writer.Write(m_Blocks[i].AsSpan(0, i == m_Blocks.Count - 1 ? m_Used : m_Blocks[i].Length));
    }

    public override string ToString()
    {
        var w = new StringWriter();
        WriteTo(w);
        return w.ToString();
    }
}
