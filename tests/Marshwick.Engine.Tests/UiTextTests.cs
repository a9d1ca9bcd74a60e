/*
 * Checks how a UI text component turns a string into positioned glyphs, from font coverage and
 * fallback to tags, wrapping, alignment, overflow, best fit and caching. The layout tests build a
 * label with Label, set a property or two, then inspect the glyphs, line count and size that
 * LayoutNow returns. Expected positions come from the font's own metrics or from ranges, so no
 * glyph widths are written down. Every test opens its own engine context and disposes it on exit,
 * so no label or captured log entry carries over.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using static Marshwick.Engine.Tests.UiTestKit;

namespace Marshwick.Engine.Tests;

public class UiTextTests
{
    /// <summary>
    /// Each call adds another canvas, so a test may hold several labels. Only text and size are set
    /// here; alignment, overflow and the rest keep the component's defaults until a test changes
    /// them.
    /// </summary>
    private static Text Label(EngineContext ctx, string value, float w = 400, float h = 200, int size = 40)
    {
        var c = Canvas(ctx, "C");
        var t = Rect(c.Transform, "Label", 0, 0, w, h).GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        return t;
    }

    /// <summary>
    /// Spaces get no glyph in a layout, which is why the expected strings below run together: "Red
    /// plain" comes back as "Redplain".
    /// </summary>
    private static string Shown(TextLayout l) => string.Concat(l.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));

    [Fact]
    public void Main_font_covers_latin_both_chineses_and_hangul()
    {
        using var ctx = NewContext();
        var font = UiAssets.Of(ctx).DefaultFont;
        Assert.NotNull(font);
        // The loop steps through UTF-16 units, so samples must stay within U+FFFF; a higher
        // character would be looked up as two surrogate halves.
        foreach (var ch in "Aaz09!中文繁體한국어にほん")
            Assert.True(font!.HasGlyph(ch), $"missing U+{(int)ch:X4}");
        Assert.True(font!.Advance('W') > font.Advance('i'));
        Assert.True(font.Advance('中') > font.Advance('i'));
        // A private-use code point proves that HasGlyph can also answer no.
        Assert.False(font.HasGlyph(0x10FFFD));
    }

    [Fact]
    public void Missing_font_is_one_error_and_text_falls_back_to_the_main_font()
    {
        using var ctx = NewContext();
        var t = Label(ctx, "Hi");
        t.FontAsset = "Assets/GameMain/Fonts/Nope.ttf";
        Assert.Same(UiAssets.Of(ctx).DefaultFont, t.Font);
        _ = UiAssets.Of(ctx).LoadFont("Assets/GameMain/Fonts/Nope.ttf");
        // Both the Font getter and the direct LoadFont have met the missing path by now, and
        // exactly one error may mention it, so a failed load must not be reported again.
        Assert.Single(ctx.Capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Nope.ttf"));
        Assert.Null(UiAssets.Of(ctx).LoadFont("../outside.ttf"));
    }

    /// <summary>
    /// The last column counts coloured glyphs. With rich text off, tags are still removed but give
    /// no colour. An unknown tag stays as text, and a colour that can't be parsed keeps its opening
    /// tag visible while the closing one disappears.
    /// </summary>
    [Theory]
    [InlineData("<color=#ff0000>Red</color> plain", true, "Redplain", 3)]
    [InlineData("<color=blue>Blue</color>", true, "Blue", 4)]
    [InlineData("<color=#00ff0080>a<color=red>b</color>c</color>", true, "abc", 3)]
    [InlineData("<b>bold</b> <i>it</i> <size=20>s</size>", true, "boldits", 0)]
    [InlineData("<color=#ff0000>Red</color>", false, "Red", 0)]
    [InlineData("a <notatag> b < c", true, "a<notatag>b<c", 0)]
    [InlineData("<color=nonsense>x</color>", true, "<color=nonsense>x", 0)]
    public void Rich_text_tags_are_applied_or_stripped(string source, bool rich, string shown, int coloured)
    {
        using var ctx = NewContext();
        var t = Label(ctx, source, 2000);
        t.RichText = rich;
        var layout = t.LayoutNow();
        Assert.Equal(shown, Shown(layout));
        Assert.Equal(coloured, layout.Glyphs.Count(g => g.HasColor));
    }

    [Fact]
    public void Colour_tags_give_their_colour_and_nested_tags_win()
    {
        using var ctx = NewContext();
        var t = Label(ctx, "<color=#00ff0080>a<color=red>b</color>c</color>d", 2000);
        var g = t.LayoutNow().Glyphs;
        // The hex alpha 80 is 128, so the expected alpha is 128/255, about 0.502. Glyph 2 must
        // return to this outer colour once the inner red tag closes.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), g[0].Color);
        Assert.Equal(Color.Red, g[1].Color);
        Assert.Equal(g[0].Color, g[2].Color);
        Assert.False(g[3].HasColor);
        Assert.Equal("Hello world", RichTextTags.Strip("<color=#fff>Hello</color> <b>world</b>"));
    }

    [Fact]
    public void Wraps_words_at_spaces_and_chinese_between_characters()
    {
        using var ctx = NewContext();
        // The height of 1000 leaves room for the wrapped lines, so truncation can't remove words
        // from the joined text checked below.
        var en = Label(ctx, "the quick brown fox jumps over the lazy dog", 300, 1000);
        var l = en.LayoutNow();
        Assert.True(l.LineCount > 1);
        // No word is split: each line starts at the left edge with a whole word.
        var lines = l.Glyphs.GroupBy(g => g.Position.Y).Select(x => string.Concat(x.Select(g => (char)g.Codepoint))).ToArray();
        Assert.Equal("thequickbrownfoxjumpsoverthelazydog", string.Concat(lines));
        var words = "the quick brown fox jumps over the lazy dog".Split(' ');
        Assert.All(lines, line => Assert.Contains(words, w => line.StartsWith(w, StringComparison.Ordinal)));
        Assert.True(l.Size.X <= 300 + 0.01f);

        var zh = Label(ctx, "点击开始游戏，和大鹅一起冒险吧", 200, 1000);
        var lz = zh.LayoutNow();
        // The string has 15 characters and no spaces. With advances near the font size of 40, five
        // fit in 200 units, which gives three lines.
        Assert.True(lz.LineCount >= 3);
        Assert.True(lz.Size.X <= 200 + 0.01f);
        // The comma never starts a line.
        var firstOfLines = lz.Glyphs.GroupBy(g => g.Position.Y).Select(x => x.First().Codepoint);
        Assert.DoesNotContain((int)'，', firstOfLines);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Alignment_places_the_block_inside_the_rect(TextAnchor anchor)
    {
        using var ctx = NewContext();
        var t = Label(ctx, "Go", 400, 200);
        t.Alignment = anchor;
        var l = t.LayoutNow();
        var r = t.RectTransform.Rect;
        float left = l.Glyphs[0].Position.X;
        float right = left + l.Size.X;
        float baseline = l.Glyphs[0].Position.Y;
        // Y grows upwards, so the top of the line is its baseline plus the ascent. The 40 must
        // match Label's default font size.
        float top = baseline + t.Font!.AscentAt(40);
        // The anchor's number is read as row times 3 plus column: MiddleCenter as 4 gives column 1
        // and row 1.
        switch ((int)anchor % 3)
        {
            case 0: Assert.Equal(r.XMin, left, 3); break;
            case 1: Assert.Equal(r.Center.X, (left + right) / 2, 3); break;
            default: Assert.Equal(r.XMax, right, 3); break;
        }
        switch ((int)anchor / 3)
        {
            case 0: Assert.True(top <= r.YMax + 0.01f && top > r.YMax - 10); break;
            case 1: Assert.InRange(baseline, r.YMin, r.YMax); break;
            default: Assert.True(baseline - t.Font.DescentAt(40) >= r.YMin - 5); break;
        }
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_and_overflow_keeps_them()
    {
        using var ctx = NewContext();
        var t = Label(ctx, "one\ntwo\nthree\nfour", 400, 100, 40);
        t.LineSpacing = 1f;
        // The integer division below counts whole lines, so the height is rounded up first: a line
        // height of 46 would give 100 / 46 = 2 lines.
        int lh = (int)MathF.Ceiling(t.Font!.LineHeight(40));
        var l = t.LayoutNow();
        Assert.Equal(100 / lh, l.LineCount);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.LayoutNow().LineCount);
    }

    [Fact]
    public void Best_fit_shrinks_long_text_and_keeps_short_text_at_max()
    {
        using var ctx = NewContext();
        var t = Label(ctx, "Unlock this level by watching a video?", 300, 80);
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 10;
        t.ResizeTextMaxSize = 60;
        var l = t.LayoutNow();
        // The upper bound of 59 is one below the maximum, so this proves that the text really
        // shrank.
        Assert.InRange(l.FontSize, 10, 59);
        Assert.True(l.Size.Y <= 80 + 0.01f);
        t.Value = "OK";
        // The size found for the long text must not stick; best fit starts again from the maximum.
        Assert.Equal(60, t.LayoutNow().FontSize);
    }

    [Fact]
    public void Layout_is_cached_until_something_changes()
    {
        using var ctx = NewContext();
        var t = Label(ctx, "steady");
        var first = t.LayoutNow();
        var glyph = first.Glyphs[0];
        Assert.Same(first, t.Layout);
        t.Value = "changed text";
        Assert.Equal('c', (char)t.Layout.Glyphs[0].Codepoint);
        Assert.NotEqual(0, t.Font!.CodepointVersion);
        // Size and alignment are unchanged, so new text must land on the same baseline.
        Assert.Equal(glyph.Position.Y, t.Layout.Glyphs[0].Position.Y);
        Assert.True(t.PreferredWidth > 0);
    }
}
