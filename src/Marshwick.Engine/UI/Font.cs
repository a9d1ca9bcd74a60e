using System.Buffers.Binary;

namespace Marshwick.Engine.UI;

/// <summary>
/// Metrics of a TrueType/OpenType font read in managed code (cmap, hmtx, hhea, head), so text
/// can be measured and laid out without a window. The host draws the glyphs from the same file.
/// </summary>
public sealed class Font
{
    private readonly byte[] m_Cmap;      // the chosen cmap subtable
    private readonly int m_CmapFormat;
    private readonly ushort[] m_Advances; // per glyph up to numberOfHMetrics
    private readonly Dictionary<int, float> m_AdvanceCache = new();
    private readonly HashSet<int> m_Codepoints = new();
    private readonly object m_Lock = new();

    private Font(string name, string path, int unitsPerEm, int ascent, int descent, int lineGap, byte[] cmap, int cmapFormat, ushort[] advances)
    {
        Name = name;
        FilePath = path;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        m_Cmap = cmap;
        m_CmapFormat = cmapFormat;
        m_Advances = advances;
    }

    /// <summary>Asset name the font was loaded from.</summary>
    public string Name { get; }
    /// <summary>Full path of the font file (for the host's rasteriser).</summary>
    public string FilePath { get; }
    public int UnitsPerEm { get; }
    /// <summary>Above the baseline, font units (positive).</summary>
    public int Ascent { get; }
    /// <summary>Below the baseline, font units (negative).</summary>
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>Grows when text with new characters is laid out; the host rebuilds its atlases then.</summary>
    public int CodepointVersion { get; private set; }

    /// <summary>Host-side cache (glyph atlases); never read by the engine.</summary>
    public object? HostData { get; set; }

    /// <summary>Height of a line at this em size, before line spacing.</summary>
    public float LineHeight(float size) => (Ascent - Descent + LineGap) * size / UnitsPerEm;
    public float AscentAt(float size) => Ascent * size / UnitsPerEm;
    public float DescentAt(float size) => -Descent * size / UnitsPerEm;

    /// <summary>Horizontal advance of a character at em size 1.</summary>
    public float Advance(int codepoint)
    {
        lock (m_Lock)
        {
            if (m_AdvanceCache.TryGetValue(codepoint, out var a)) return a;
            int glyph = GlyphIndex(codepoint);
            int units = m_Advances.Length == 0 ? 0 : m_Advances[Math.Min(glyph, m_Advances.Length - 1)];
            a = units / (float)UnitsPerEm;
            m_AdvanceCache[codepoint] = a;
            return a;
        }
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Records characters the game shows, so the host can put them in its atlas.</summary>
    public void NoteCodepoint(int codepoint)
    {
        lock (m_Lock)
            if (m_Codepoints.Add(codepoint)) CodepointVersion++;
    }

    /// <summary>Copies the characters seen so far into a list (sorted).</summary>
    public void GetCodepoints(List<int> into)
    {
        lock (m_Lock) into.AddRange(m_Codepoints);
        into.Sort();
    }

    // ---- cmap ----
    public int GlyphIndex(int cp)
    {
        var c = m_Cmap;
        if (m_CmapFormat == 4)
        {
            if (cp > 0xFFFF) return 0;
            int segX2 = U16(c, 6);
            int endBase = 14, startBase = endBase + segX2 + 2, deltaBase = startBase + segX2, rangeBase = deltaBase + segX2;
            int lo = 0, hi = segX2 / 2 - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int end = U16(c, endBase + mid * 2);
                if (end < cp) { lo = mid + 1; continue; }
                int start = U16(c, startBase + mid * 2);
                if (start > cp) { hi = mid - 1; continue; }
                int delta = (short)U16(c, deltaBase + mid * 2);
                int rangeOffset = U16(c, rangeBase + mid * 2);
                if (rangeOffset == 0) return (cp + delta) & 0xFFFF;
                int at = rangeBase + mid * 2 + rangeOffset + (cp - start) * 2;
                if (at + 2 > c.Length) return 0;
                int g = U16(c, at);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }
        if (m_CmapFormat == 12)
        {
            long groups = U32(c, 12);
            long lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                long mid = (lo + hi) >> 1;
                int at = 16 + (int)mid * 12;
                long start = U32(c, at), end = U32(c, at + 4);
                if (cp < start) hi = mid - 1;
                else if (cp > end) lo = mid + 1;
                else return (int)(U32(c, at + 8) + (cp - start));
            }
        }
        return 0;
    }

    private static int U16(byte[] b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at)) : 0;
    private static long U32(byte[] b, int at) => at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at)) : 0;

    /// <summary>
    /// Reads the metrics tables of a font file; false with a reason when the file is not a usable
    /// font. Only those tables are read: the glyph outlines, most of a CJK font's megabytes, are
    /// the host rasteriser's business.
    /// </summary>
    public static bool TryLoad(string name, string path, out Font? font, out string? error)
    {
        font = null;
        try
        {
            using var file = File.OpenHandle(path);
            long length = RandomAccess.GetLength(file);
            var header = ReadRange(file, length, 0, 12);
            if (header.Length < 12) { error = "file too short for a font"; return false; }
            if (!IsFontFile(header, out error)) return false;
            var directory = ReadRange(file, length, 12, U16(header, 4) * 16);
            return TryRead(name, path, directory, (offset, size) => ReadRange(file, length, offset, size), out font, out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex is FileNotFoundException or DirectoryNotFoundException ? "file not found" : ex.Message;
            return false;
        }
    }

    public static bool TryParse(string name, string path, byte[] data, out Font? font, out string? error)
    {
        font = null;
        if (data.Length < 12) { error = "file too short for a font"; return false; }
        if (!IsFontFile(data, out error)) return false;
        var directory = Slice(data, 12, U16(data, 4) * 16);
        return TryRead(name, path, directory, (offset, size) => Slice(data, offset, size), out font, out error);
    }

    private static bool IsFontFile(byte[] header, out string? error)
    {
        uint tag = (uint)U32(header, 0);
        error = tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */ ? null : "not a TrueType or OpenType font";
        return error == null;
    }

    // What of a file lies in [offset, offset + size): less at its end.
    private static byte[] Slice(byte[] data, long offset, int size)
    {
        if (offset < 0 || offset >= data.Length || size <= 0) return [];
        return data.AsSpan((int)offset, (int)Math.Min(size, data.Length - offset)).ToArray();
    }

    private static byte[] ReadRange(Microsoft.Win32.SafeHandles.SafeFileHandle file, long length, long offset, int size)
    {
        if (offset < 0 || offset >= length || size <= 0) return [];
        var bytes = new byte[(int)Math.Min(size, length - offset)];
        int got = 0;
        while (got < bytes.Length)
        {
            int n = RandomAccess.Read(file, bytes.AsSpan(got), offset + got);
            if (n <= 0) return bytes.AsSpan(0, got).ToArray();
            got += n;
        }
        return bytes;
    }

    /// <summary>The font from its table directory and the tables <paramref name="table"/> reads (offset, size) from the file.</summary>
    private static bool TryRead(string name, string path, byte[] directory, Func<long, int, byte[]> table, out Font? font, out string? error)
    {
        font = null;
        error = null;
        try
        {
            byte[]? head = null, hhea = null, hmtx = null, cmap = null;
            for (int rec = 0; rec + 16 <= directory.Length; rec += 16)
            {
                string t = System.Text.Encoding.ASCII.GetString(directory, rec, 4);
                if (t is not ("head" or "hhea" or "hmtx" or "cmap")) continue;
                var bytes = table(U32(directory, rec + 8), (int)Math.Min(U32(directory, rec + 12), int.MaxValue));
                switch (t)
                {
                    case "head": head = bytes; break;
                    case "hhea": hhea = bytes; break;
                    case "hmtx": hmtx = bytes; break;
                    case "cmap": cmap = bytes; break;
                }
            }
            if (head == null || hhea == null || hmtx == null || cmap == null) { error = "font lacks head, hhea, hmtx or cmap"; return false; }
            int upem = U16(head, 18);
            if (upem <= 0) { error = "font has no units per em"; return false; }
            int ascent = (short)U16(hhea, 4);
            int descent = (short)U16(hhea, 6);
            int lineGap = (short)U16(hhea, 8);
            int numHMetrics = U16(hhea, 34);
            var adv = new ushort[numHMetrics];
            for (int i = 0; i < numHMetrics; i++) adv[i] = (ushort)U16(hmtx, i * 4);

            // Prefer a full-Unicode table (3,10 / format 12), then BMP (3,1 / 0,x format 4).
            int n = U16(cmap, 2);
            int best = -1, bestFormat = 0, bestRank = -1;
            for (int i = 0; i < n; i++)
            {
                int rec = 4 + i * 8;
                int pid = U16(cmap, rec), eid = U16(cmap, rec + 2);
                int off = (int)U32(cmap, rec + 4);
                int fmt = U16(cmap, off);
                int rank = fmt == 12 && (pid == 0 || (pid == 3 && eid == 10)) ? 2
                    : fmt == 4 && (pid == 0 || (pid == 3 && eid == 1)) ? 1 : -1;
                if (rank > bestRank) { bestRank = rank; best = off; bestFormat = fmt; }
            }
            if (best < 0) { error = "font has no Unicode character map"; return false; }
            int len = bestFormat == 12 ? (int)U32(cmap, best + 4) : U16(cmap, best + 2);
            len = Math.Min(len, cmap.Length - best);
            var subtable = new byte[len];
            Buffer.BlockCopy(cmap, best, subtable, 0, len);
            font = new Font(name, path, upem, ascent, descent, lineGap, subtable, bestFormat, adv);
            return true;
        }
        catch (Exception ex)
        {
            error = $"font could not be read: {ex.Message}";
            return false;
        }
    }

    public override string ToString() => $"Font({Name})";
}
