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

    /// <summary>Reads the metrics tables of a font file; false with a reason when the file is not a usable font.</summary>
    public static bool TryLoad(string name, string path, out Font? font, out string? error)
    {
        font = null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) { error = ex is FileNotFoundException or DirectoryNotFoundException ? "file not found" : ex.Message; return false; }
        return TryParse(name, path, data, out font, out error);
    }

    public static bool TryParse(string name, string path, byte[] data, out Font? font, out string? error)
    {
        font = null;
        error = null;
        try
        {
            if (data.Length < 12) { error = "file too short for a font"; return false; }
            uint tag = (uint)U32(data, 0);
            if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */)
            {
                error = "not a TrueType or OpenType font";
                return false;
            }
            int numTables = U16(data, 4);
            int head = -1, hhea = -1, hmtx = -1, cmap = -1;
            for (int i = 0; i < numTables; i++)
            {
                int rec = 12 + i * 16;
                if (rec + 16 > data.Length) break;
                string t = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                int off = (int)U32(data, rec + 8);
                switch (t)
                {
                    case "head": head = off; break;
                    case "hhea": hhea = off; break;
                    case "hmtx": hmtx = off; break;
                    case "cmap": cmap = off; break;
                }
            }
            if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) { error = "font lacks head, hhea, hmtx or cmap"; return false; }
            int upem = U16(data, head + 18);
            if (upem <= 0) { error = "font has no units per em"; return false; }
            int ascent = (short)U16(data, hhea + 4);
            int descent = (short)U16(data, hhea + 6);
            int lineGap = (short)U16(data, hhea + 8);
            int numHMetrics = U16(data, hhea + 34);
            var adv = new ushort[numHMetrics];
            for (int i = 0; i < numHMetrics; i++) adv[i] = (ushort)U16(data, hmtx + i * 4);

            // Prefer a full-Unicode table (3,10 / format 12), then BMP (3,1 / 0,x format 4).
            int n = U16(data, cmap + 2);
            int best = -1, bestFormat = 0, bestRank = -1;
            for (int i = 0; i < n; i++)
            {
                int rec = cmap + 4 + i * 8;
                int pid = U16(data, rec), eid = U16(data, rec + 2);
                int off = cmap + (int)U32(data, rec + 4);
                int fmt = U16(data, off);
                int rank = fmt == 12 && (pid == 0 || (pid == 3 && eid == 10)) ? 2
                    : fmt == 4 && (pid == 0 || (pid == 3 && eid == 1)) ? 1 : -1;
                if (rank > bestRank) { bestRank = rank; best = off; bestFormat = fmt; }
            }
            if (best < 0) { error = "font has no Unicode character map"; return false; }
            int len = bestFormat == 12 ? (int)U32(data, best + 4) : U16(data, best + 2);
            len = Math.Min(len, data.Length - best);
            var table = new byte[len];
            Buffer.BlockCopy(data, best, table, 0, len);
            font = new Font(name, path, upem, ascent, descent, lineGap, table, bestFormat, adv);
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
