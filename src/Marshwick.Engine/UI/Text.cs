/*
 * Turns a label's string into positioned glyphs and caches the result until an input changes.
 * Text.Layout compares its settings with those of the last layout and, on a difference, picks a
 * font size and calls TextLayout.Build, which parses tags, breaks lines and then places the
 * visible characters. RichTextTags decides what counts as a tag both for that parser and for
 * Strip, so the two agree. Build and Measure refill the same scratch lists, so one TextLayout
 * can't serve two calls at once; Text keeps a second instance for measuring.
 */
using System.Numerics;

namespace Marshwick.Engine.UI;

/// <summary>
/// The order feeds the arithmetic in Build, which takes the column as value % 3 and the row as
/// value / 3. MiddleRight is 5, giving column 2 (right) and row 1 (middle), so reordering members
/// would change alignments.
/// </summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Overflow is laid out with an infinite wrap width, so its lines end only at newlines.
/// </summary>
public enum HorizontalWrapMode { Wrap, Overflow }
/// <summary>
/// Truncate drops whole lines from the end but keeps at least the first; Overflow keeps them all,
/// even outside the rectangle.
/// </summary>
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One drawn character: pen position on the baseline in the element's local space (Y up).</summary>
public struct GlyphPlacement
{
    public int Codepoint;
    public Vector2 Position;
    /// <summary>Colour from a rich-text tag; otherwise the text's own colour is used.</summary>
    public Color Color;
    /// <summary>
    /// When false, Color is just the default value and must not be drawn with.
    /// </summary>
    public bool HasColor;
}

/// <summary>Parameters of one layout.</summary>
public struct TextSettings
{
    public Font Font;
    public float FontSize;
    /// <summary>
    /// Multiplies the distance between lines; zero or less counts as 1.
    /// </summary>
    public float LineSpacing;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public bool RichText;
    public Rect Rect;
}

/// <summary>
/// Text laid out in managed code: rich-text colour tags, word wrap (CJK breaks between any two
/// characters), alignment, truncation. The painter draws exactly these positions.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// ColorIndex points into m_Palette; -1 means the character is outside any colour tag.
    /// </summary>
    private struct Ch { public int Cp; public int ColorIndex; }
    private readonly List<Ch> m_Chars = new();
    private readonly List<Color> m_Palette = new();
    /// <summary>
    /// Ranges index m_Chars, with end exclusive. A range may include trailing spaces, but its width
    /// leaves them out.
    /// </summary>
    private readonly List<(int start, int end, float width)> m_Lines = new();
    private readonly List<Color> m_ColorStack = new();

    /// <summary>
    /// Spaces get no entry, so an index here is not a position in the text.
    /// </summary>
    public readonly List<GlyphPlacement> Glyphs = new();
    /// <summary>
    /// Counts the lines left after truncation, not all the lines the text broke into.
    /// </summary>
    public int LineCount { get; private set; }
    /// <summary>Width of the widest line and height of the block, in canvas units.</summary>
    public Vector2 Size { get; private set; }
    public float FontSize { get; private set; }

    /// <summary>Lays out <paramref name="text"/>; reuses this object's buffers.</summary>
    public void Build(string? text, in TextSettings s)
    {
        // Results are reset before the early return, so empty text, a missing font or a size of
        // zero or less gives an empty layout instead of the previous one.
        Glyphs.Clear();
        m_Lines.Clear();
        FontSize = s.FontSize;
        LineCount = 0;
        Size = Vector2.Zero;
        if (string.IsNullOrEmpty(text) || s.Font == null || s.FontSize <= 0) return;
        Parse(text, s.RichText);
        var font = s.Font;
        float size = s.FontSize;
        BreakLines(font, size, s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.Rect.Width : float.PositiveInfinity);

        float lh = font.LineHeight(size) * (s.LineSpacing <= 0 ? 1f : s.LineSpacing);
        float baseLh = font.LineHeight(size);
        int lines = m_Lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && lines > 1)
        {
            // Keep the lines that fit whole; the first always shows.
            int fit = (int)MathF.Floor((s.Rect.Height - baseLh) / lh + 1e-3f) + 1;
            // With height 50, line height 20 and spacing 1, (50 - 20) / 20 is 1.5, so fit is 1 + 1
            // = 2. The small addition above keeps rounding error from dropping a line that fits
            // exactly. A rectangle lower than one line can give zero or less, which the clamp
            // raises to 1.
            lines = Math.Clamp(fit, 1, lines);
        }
        LineCount = lines;
        // Spacing applies only between lines: three lines of base height 20 at spacing 1.5 take 2
        // * 30 + 20 = 80. Measure uses the same formula, and best fit relies on the two agreeing.
        float blockH = (lines - 1) * lh + baseLh;
        float maxW = 0;
        for (int i = 0; i < lines; i++) maxW = MathF.Max(maxW, m_Lines[i].width);
        Size = new Vector2(maxW, blockH);

        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        var r = s.Rect;
        // The upper edge of the block, with Y growing upwards. A centred block taller than the
        // rectangle spills equally above and below it.
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Y + r.Height * 0.5f + blockH * 0.5f,
            _ => r.YMin + blockH,
        };
        // Places half the font's line gap above the text. LineGap is in font units, hence the
        // division by UnitsPerEm.
        float ascent = font.AscentAt(size) + font.LineGap * size / font.UnitsPerEm * 0.5f;
        for (int li = 0; li < lines; li++)
        {
            var (start, end, width) = m_Lines[li];
            // Since width excludes trailing spaces, a space left at a wrap doesn't push centred or
            // right-aligned text to the left.
            float x = col switch
            {
                0 => r.XMin,
                1 => r.X + (r.Width - width) * 0.5f,
                _ => r.XMax - width,
            };
            float baseline = top - ascent - li * lh;
            for (int i = start; i < end; i++)
            {
                var ch = m_Chars[i];
                float adv = font.Advance(ch.Cp) * size;
                // Spaces produce no glyph but still advance the pen below.
                if (!IsSpace(ch.Cp))
                {
                    font.NoteCodepoint(ch.Cp);
                    Glyphs.Add(new GlyphPlacement
                    {
                        Codepoint = ch.Cp,
                        Position = new Vector2(x, baseline),
                        Color = ch.ColorIndex >= 0 ? m_Palette[ch.ColorIndex] : default,
                        HasColor = ch.ColorIndex >= 0,
                    });
                }
                x += adv;
            }
        }
    }

    /// <summary>Width and height the text needs at a size without wrapping (or wrapped to a width).</summary>
    public Vector2 Measure(string? text, Font font, float size, float lineSpacing = 1f, bool richText = true, float wrapWidth = float.PositiveInfinity)
    {
        // Overwrites m_Chars and m_Lines but leaves Glyphs, LineCount and Size from the last Build
        // alone. Text made only of tags still measures one line high, unlike empty text.
        if (string.IsNullOrEmpty(text) || font == null || size <= 0) return Vector2.Zero;
        Parse(text, richText);
        BreakLines(font, size, wrapWidth);
        float maxW = 0;
        foreach (var l in m_Lines) maxW = MathF.Max(maxW, l.width);
        float lh = font.LineHeight(size) * (lineSpacing <= 0 ? 1f : lineSpacing);
        return new Vector2(maxW, (m_Lines.Count - 1) * lh + font.LineHeight(size));
    }

    /// <summary>
    /// Newline is absent because BreakLines handles it separately. A non-breaking space is absent
    /// too, so it offers no place to wrap.
    /// </summary>
    private static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000 || cp == '\r';

    /// <summary>Characters between which a line may break without a space (CJK, kana, Hangul).</summary>
    internal static bool IsCjk(int cp)
        => cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;

    // Closing punctuation does not start a line.
    private static bool NoLineStart(int cp) => cp is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '》' or ',' or '.' or '!' or '?' or ')' or ':' or ';';

    /// <summary>
    /// Greedy wrap in one pass over m_Chars. With advances of 1 and a width of 4, "aa bb" overflows
    /// at the last b; the break noted after the space ends the first line at index 3, and the
    /// second starts with the b already passed.
    /// </summary>
    private void BreakLines(Font font, float size, float maxWidth)
    {
        m_Lines.Clear();
        int n = m_Chars.Count;
        // breakAt is the index where the next line would start if this one had to end now; -1
        // means no such place has been found.
        int lineStart = 0, breakAt = -1;
        float x = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = m_Chars[i].Cp;
            if (cp == '\n')
            {
                // The newline itself belongs to neither line, and two in a row give an empty line.
                AddLine(font, size, lineStart, i);
                lineStart = i + 1;
                x = 0;
                breakAt = -1;
                continue;
            }
            bool space = IsSpace(cp);
            // Allows a break before a CJK character that follows, say, a Latin word.
            if (IsCjk(cp) && i > lineStart && !NoLineStart(cp)) breakAt = i;
            float adv = font.Advance(cp) * size;
            // Spaces never force a wrap; they hang past the edge. Requiring i > lineStart leaves
            // at least one character on each line, so a width below one character still makes
            // progress.
            if (!space && x + adv > maxWidth + 1e-3f && i > lineStart)
            {
                // Without a noted break the word is split right before the character that
                // overflows.
                int cut = breakAt > lineStart ? breakAt : i;
                // Splitting "abc." at a width of three characters gives "ab" and "c.", not a line
                // starting with the full stop.
                if (cut == i && NoLineStart(cp) && i - 1 > lineStart) cut = i - 1; // carry one character with the mark
                AddLine(font, size, lineStart, cut);
                lineStart = cut;
                while (lineStart < i && IsSpace(m_Chars[lineStart].Cp)) lineStart++;
                x = 0;
                // Characters between the cut and i were already passed, so their widths must be
                // counted again for the new line.
                for (int k = lineStart; k < i; k++) x += font.Advance(m_Chars[k].Cp) * size;
                breakAt = -1;
            }
            x += adv;
            // A break after a CJK character is refused when closing punctuation follows, which
            // keeps the mark with the character before it.
            if (space || (IsCjk(cp) && !NoLineStart(PeekCp(i + 1)))) breakAt = i + 1;
        }
        // Runs even when nothing is left, so there is at least one line, and text ending in a
        // newline gets an empty last line.
        AddLine(font, size, lineStart, n);
    }

    private int PeekCp(int i) => i < m_Chars.Count ? m_Chars[i].Cp : 0;

    private void AddLine(Font font, float size, int start, int end)
    {
        int visEnd = end;
        while (visEnd > start && IsSpace(m_Chars[visEnd - 1].Cp)) visEnd--;
        float w = 0;
        for (int i = start; i < visEnd; i++) w += font.Advance(m_Chars[i].Cp) * size;
        m_Lines.Add((start, end, w));
    }

    // ---- rich text ----
    private void Parse(string text, bool rich)
    {
        m_Chars.Clear();
        m_Palette.Clear();
        m_ColorStack.Clear();
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<' && RichTextTags.TryReadTag(text, i, out int len, out var kind, out var color))
            {
                // Recognised tags are skipped in either mode; only the colours depend on rich.
                // Bold, italic and size tags have no effect on the layout.
                if (rich)
                {
                    if (kind == RichTextTags.TagKind.ColorOpen) m_ColorStack.Add(color);
                    else if (kind == RichTextTags.TagKind.ColorClose && m_ColorStack.Count > 0) m_ColorStack.RemoveAt(m_ColorStack.Count - 1);
                }
                i += len;
                continue;
            }
            int cp;
            // A surrogate pair becomes one code point, so it is measured and wrapped as one
            // character.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i += 2;
            }
            else { cp = c; i++; }
            // Makes "\r\n" count as a single line break.
            if (cp == '\r') continue;
            int ci = -1;
            if (m_ColorStack.Count > 0)
            {
                var top = m_ColorStack[^1];
                // Compares only with the last palette entry, so a run of one colour shares an
                // entry, while returning to an earlier colour adds a new one.
                ci = m_Palette.Count > 0 && m_Palette[^1] == top ? m_Palette.Count - 1 : AddPalette(top);
            }
            m_Chars.Add(new Ch { Cp = cp, ColorIndex = ci });
        }
    }

    private int AddPalette(Color c) { m_Palette.Add(c); return m_Palette.Count - 1; }
}

/// <summary>The rich-text tags the UI understands: colour (by #hex or name), bold, italic, size.</summary>
public static class RichTextTags
{
    /// <summary>
    /// Other covers tags that are accepted and removed but not acted on.
    /// </summary>
    public enum TagKind { ColorOpen, ColorClose, Other }

    private static readonly Dictionary<string, Color> s_Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00ffff), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000ff), ["brown"] = Hex(0xa52a2a),
        ["cyan"] = Hex(0x00ffff), ["darkblue"] = Hex(0x0000a0), ["fuchsia"] = Hex(0xff00ff), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xadd8e6), ["lime"] = Hex(0x00ff00),
        ["magenta"] = Hex(0xff00ff), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xffa500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xff0000), ["silver"] = Hex(0xc0c0c0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xffffff), ["yellow"] = Hex(0xffff00),
    };

    private static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static bool TryParseColor(string value, out Color color)
    {
        // Accepts quoted values such as color="red".
        value = value.Trim().Trim('"', '\'');
        if (value.StartsWith('#'))
        {
            var h = value[1..];
            if (h.Length == 3 || h.Length == 4)
            {
                // #rgb / #rgba shorthand
                var full = string.Concat(h.Select(ch => new string(ch, 2)));
                // Each digit is doubled: #f80 becomes #ff8800.
                return Color.TryParseHex("#" + full, out color);
            }
            return Color.TryParseHex(value, out color);
        }
        return s_Named.TryGetValue(value, out color);
    }

    /// <summary>Reads a known tag at <paramref name="at"/>; unknown or malformed tags are plain text.</summary>
    public static bool TryReadTag(string s, int at, out int length, out TagKind kind, out Color color)
    {
        // length may be set even when the result is false, so callers must check the result before
        // skipping ahead.
        length = 0;
        kind = TagKind.Other;
        color = default;
        int close = s.IndexOf('>', at + 1);
        // Limits how far a stray '<' can reach for its '>'. On failure the caller emits only the
        // '<' and goes on from the next character, so in "<<b>" the first '<' shows and "<b>" is
        // still read as a tag.
        if (close < 0 || close - at > 40) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        length = close - at + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.ColorClose; return true; }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase) || body.Equals("/b", StringComparison.OrdinalIgnoreCase)
            || body.Equals("i", StringComparison.OrdinalIgnoreCase) || body.Equals("/i", StringComparison.OrdinalIgnoreCase)
            || body.Equals("/size", StringComparison.OrdinalIgnoreCase))
            return true;
        // The number is checked but discarded; a malformed one makes the tag plain text.
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
            return float.TryParse(body[5..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _);
        // An unknown colour fails here, so the whole tag stays visible as text.
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(body[6..].ToString(), out color))
        {
            kind = TagKind.ColorOpen;
            return true;
        }
        return false;
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf('<') < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            if (text[i] == '<' && TryReadTag(text, i, out int len, out _, out _)) { i += len; continue; }
            sb.Append(text[i++]);
        }
        return sb.ToString();
    }
}

/// <summary>
/// A text label. Lays itself out lazily (and again only when its text, font, size or
/// rectangle change), so drawing a steady label costs no layout work.
/// </summary>
public sealed class Text : Graphic
{
    private string m_Text = "";
    private string? m_FontAsset;
    private Font? m_Font;
    public int FontSize = 14;
    public float LineSpacing = 1f;
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow = VerticalWrapMode.Truncate;
    /// <summary>Applies colour tags when on; with it off the tags are stripped from what shows.</summary>
    public bool RichText = true;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize = 10;
    public int ResizeTextMaxSize = 40;

    [NonCloned] private TextLayout? m_Layout;
    [NonCloned] private TextLayout? m_Measure;
    /// <summary>
    /// Hash of the layout inputs other than the string, which m_KeyText holds for an exact
    /// comparison. m_KeyText starts null while m_Text is never null, so the first read of Layout
    /// always builds.
    /// </summary>
    [NonCloned] private int m_KeyHash;
    [NonCloned] private string? m_KeyText;

    public string Value
    {
        get => m_Text;
        set => m_Text = value ?? "";
    }

    /// <summary>Asset name of the font; without one the main font is used.</summary>
    public string? FontAsset
    {
        get => m_FontAsset;
        // Dropping the cached font makes the next read of Font resolve the new name; it also
        // discards a font assigned directly.
        set { if (m_FontAsset != value) { m_FontAsset = value; m_Font = null; } }
    }

    public Font? Font
    {
        get
        {
            if (m_Font != null) return m_Font;
            if (GameObject == null) return null;
            var assets = UiAssets.Of(Context);
            // A name that yields no font falls back to the default, and that result is cached
            // until FontAsset changes or Font is set to null.
            m_Font = string.IsNullOrEmpty(m_FontAsset) ? assets.DefaultFont : assets.LoadFont(m_FontAsset) ?? assets.DefaultFont;
            return m_Font;
        }
        set => m_Font = value;
    }

    /// <summary>The layout for the current text and rectangle (from the last UI pass).</summary>
    public TextLayout Layout
    {
        // Returns the same object each time and rebuilds it in place, so a caller holding it sees
        // its glyphs change.
        get
        {
            m_Layout ??= new TextLayout();
            var font = Font;
            var rect = RectTransform.m_LocalRect;
            // Any new field that affects the layout must be added to this key, or changing it
            // would leave the old glyphs showing. Combine takes at most eight values, hence the
            // second step.
            int key = HashCode.Combine(font, FontSize, LineSpacing, Alignment, HorizontalOverflow, VerticalOverflow, RichText, rect);
            key = HashCode.Combine(key, ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize);
            if (key == m_KeyHash && string.Equals(m_KeyText, m_Text, StringComparison.Ordinal)) return m_Layout;
            m_KeyHash = key;
            m_KeyText = m_Text;
            if (font == null) { m_Layout.Build(null, default); return m_Layout; }
            var s = Settings(font, rect, FontSize);
            if (ResizeTextForBestFit) s.FontSize = BestFitSize(font, rect);
            m_Layout.Build(m_Text, s);
            return m_Layout;
        }
    }

    /// <summary>Lays the text out against the element's current rectangle (also outside a UI pass).</summary>
    public TextLayout LayoutNow()
    {
        // Layout reads m_LocalRect, so it is refreshed first; if the rectangle is unchanged the
        // cached layout is still used.
        RectTransform.m_LocalRect = RectTransform.Rect;
        return Layout;
    }

    private TextSettings Settings(Font font, Rect rect, float size) => new()
    {
        Font = font, FontSize = size, LineSpacing = LineSpacing, Alignment = Alignment,
        HorizontalOverflow = HorizontalOverflow, VerticalOverflow = VerticalOverflow, RichText = RichText, Rect = rect,
    };

    /// <summary>
    /// Binary search for the largest whole size that fits, assuming that whatever fits at one size
    /// also fits at smaller ones. For 10 to 40 it tries 25 first, then 33 if that fits or 17 if
    /// not. When nothing fits it returns the minimum.
    /// </summary>
    private int BestFitSize(Font font, Rect rect)
    {
        m_Measure ??= new TextLayout();
        // Keeps the range valid: the minimum is at least 1, and a maximum below it is raised to
        // it.
        int lo = Math.Max(1, ResizeTextMinSize), hi = Math.Max(lo, ResizeTextMaxSize), best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            float wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
            var size = m_Measure.Measure(m_Text, font, mid, LineSpacing, RichText, wrap);
            bool fits = size.Y <= rect.Height + 1e-3f && (HorizontalOverflow == HorizontalWrapMode.Wrap ? WordsFit(font, mid, rect.Width) : size.X <= rect.Width + 1e-3f);
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    // Wrapping fits any width by breaking words; best fit also wants no word split.
    private bool WordsFit(Font font, int size, float width)
    {
        // Width of the current word, reset at each space, newline or CJK character. With advances
        // of 0.5 at size 20, an eight-letter word is 80 wide and fails in a width of 70.
        float w = 0;
        foreach (var ch in RichTextTags.Strip(m_Text))
        {
            if (ch == ' ' || ch == '\n' || TextLayout.IsCjk(ch)) { w = 0; if (TextLayout.IsCjk(ch) && font.Advance(ch) * size > width) return false; continue; }
            w += font.Advance(ch) * size;
            if (w > width + 1e-3f) return false;
        }
        return true;
    }

    /// <summary>Width of the text on one line at the current size, canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var font = Font;
            if (font == null) return 0;
            m_Measure ??= new TextLayout();
            // No wrap width is passed, so only newlines split the text and the widest line counts.
            // FontSize is used here even when best fit is on.
            return m_Measure.Measure(m_Text, font, FontSize, LineSpacing, RichText).X;
        }
    }

    /// <summary>Height of the text wrapped to the current width, canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var font = Font;
            if (font == null) return 0;
            m_Measure ??= new TextLayout();
            // Reads the current rectangle directly, so the result doesn't depend on m_LocalRect
            // being up to date.
            float wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
            return m_Measure.Measure(m_Text, font, FontSize, LineSpacing, RichText, wrap).Y;
        }
    }
}
