using System.Buffers;
using System.Runtime.CompilerServices;

namespace Marshwick.Engine;

/// <summary>
/// Builds an interpolated log message into a pooled buffer instead of a new string, so a log
/// line written during play costs no allocation. It formats exactly as an interpolated string
/// does (same overloads, same provider), so the text of every line is the same.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogMessageHandler
{
    private char[] m_Buffer;
    private int m_Pos;

    public LogMessageHandler(int literalLength, int formattedCount)
    {
        m_Buffer = ArrayPool<char>.Shared.Rent(Math.Max(128, literalLength + formattedCount * 16));
        m_Pos = 0;
    }

    internal readonly ReadOnlySpan<char> Text => m_Buffer.AsSpan(0, m_Pos);

    /// <summary>Gives the buffer back; the handler is spent.</summary>
    internal void Free()
    {
        var b = m_Buffer;
        m_Buffer = Array.Empty<char>();
        m_Pos = 0;
        if (b.Length > 0) ArrayPool<char>.Shared.Return(b);
    }

    public void AppendLiteral(string value) => Append(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value) => Append(value);

    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => Aligned(value, alignment);

    public void AppendFormatted(string? value) => Append(value.AsSpan());

    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => AppendFormatted<string?>(value, alignment, format);

    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => AppendFormatted<object?>(value, alignment, format);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, 0, null);

    public void AppendFormatted<T>(T value, string? format) => AppendFormatted(value, 0, format);

    public void AppendFormatted<T>(T value, int alignment) => AppendFormatted(value, alignment, null);

    // Optimised from the first call: unoptimised code boxes the value for the interface checks,
    // and a line written a few times in a run never gets past that tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AppendFormatted<T>(T value, int alignment, string? format)
    {
        int start = m_Pos;
        // An enum formats through its base class, which boxes: its names are kept once a value.
        if (typeof(T).IsEnum && format == null) Append(EnumText<T>.Of(value));
        else if (value is ISpanFormattable)
        {
            int written;
            // Optimised code drops the box for value types here, as the runtime's own handler relies on.
            while (!((ISpanFormattable)value).TryFormat(m_Buffer.AsSpan(m_Pos), out written, format, null)) Grow(m_Buffer.Length);
            m_Pos += written;
        }
        else if (value is IFormattable f) Append(f.ToString(format, null).AsSpan());
        else if (value is not null) Append(value.ToString().AsSpan());
        if (alignment != 0) Align(start, alignment);
    }

    private void Aligned(ReadOnlySpan<char> value, int alignment)
    {
        int start = m_Pos;
        Append(value);
        if (alignment != 0) Align(start, alignment);
    }

    /// <summary>Pads what was written since <paramref name="start"/> to the width: right-aligned when positive.</summary>
    private void Align(int start, int alignment)
    {
        int width = Math.Abs(alignment), len = m_Pos - start, pad = width - len;
        if (pad <= 0) return;
        Reserve(pad);
        if (alignment > 0)
        {
            m_Buffer.AsSpan(start, len).CopyTo(m_Buffer.AsSpan(start + pad));
            m_Buffer.AsSpan(start, pad).Fill(' ');
        }
        else m_Buffer.AsSpan(m_Pos, pad).Fill(' ');
        m_Pos += pad;
    }

    private void Append(ReadOnlySpan<char> s)
    {
        Reserve(s.Length);
        s.CopyTo(m_Buffer.AsSpan(m_Pos));
        m_Pos += s.Length;
    }

    private void Reserve(int more)
    {
        if (m_Pos + more > m_Buffer.Length) Grow(m_Pos + more - m_Buffer.Length);
    }

    private void Grow(int atLeast)
    {
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(m_Buffer.Length * 2, m_Buffer.Length + atLeast));
        m_Buffer.AsSpan(0, m_Pos).CopyTo(bigger);
        if (m_Buffer.Length > 0) ArrayPool<char>.Shared.Return(m_Buffer);
        m_Buffer = bigger;
    }
}

/// <summary>The text of each value of an enum, made once.</summary>
internal static class EnumText<T>
{
#pragma warning disable CS8714 // only ever an enum type, never null
    private static readonly Dictionary<T, string> s_Names = new();
#pragma warning restore CS8714

    public static string Of(T value)
    {
        lock (s_Names)
        {
            if (!s_Names.TryGetValue(value, out var name)) s_Names[value] = name = value!.ToString() ?? "";
            return name;
        }
    }
}
