/*
 * Turns lines of text into arrays of alpha coverage. The constructor gathers the code points to
 * load, and Render fetches a font for the asked size and copies out the alpha of the image drawn
 * with it. Fonts stay cached, one per size, until Dispose unloads them.
 */
using Raylib_cs;

namespace Marshwick.HudArt;

/// <summary>Rasterises lines of text with the game's own font (no window needed).</summary>
public sealed class TextRaster : IDisposable
{
    private readonly string m_FontPath;
    private readonly int[] m_Codepoints;
    private readonly Dictionary<int, Font> m_Fonts = new();

    public TextRaster(string fontPath, IEnumerable<string> allTexts)
    {
        m_FontPath = fontPath;
        var set = new SortedSet<int>();
        foreach (var t in allTexts)
            for (int i = 0; i < t.Length; i++)
            {
                // ConvertToUtf32 reads a surrogate pair as one code point, so the low half is
                // skipped next; landing on it would throw.
                int cp = char.ConvertToUtf32(t, i);
                if (char.IsHighSurrogate(t[i])) i++;
                set.Add(cp);
            }
        m_Codepoints = set.ToArray();
    }

    private Font FontAt(int size)
    {
        if (m_Fonts.TryGetValue(size, out var f)) return f;
        // Only the gathered code points are requested, so text passed to Render should also have
        // been given to the constructor.
        f = Raylib.LoadFontEx(m_FontPath, size, m_Codepoints, m_Codepoints.Length);
        if (f.GlyphCount == 0) throw new InvalidOperationException($"Font '{m_FontPath}' did not load.");
        m_Fonts[size] = f;
        return f;
    }

    /// <summary>Coverage (0..1) of one line of text, tightly sized.</summary>
    public (float[] alpha, int w, int h) Render(string text, int size)
    {
        var font = FontAt(size);
        var img = Raylib.ImageTextEx(font, text, size, size / 24f, Color.White);
        int w = img.Width, h = img.Height;
        var alpha = new float[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                alpha[y * w + x] = Raylib.GetImageColor(img, x, y).A / 255f;
        Raylib.UnloadImage(img);
        return (alpha, w, h);
    }

    public void Dispose()
    {
        foreach (var f in m_Fonts.Values) Raylib.UnloadFont(f);
        m_Fonts.Clear();
    }
}
