using static Marshwick.HudArt.Shapes;

namespace Marshwick.HudArt;

/// <summary>
/// The chapter-complete card and the finale: the card itself, its medal, and the finale's two
/// pictures (the goose triumphant on the gardener's hat, the gardener sat down in a puddle).
/// No words: the forms write them in the player's language.
/// </summary>
public static class ChapterArt
{
    private static readonly Rgba Ink = Rgba.Hex("4A2C18");
    private static readonly Rgba Cream = Rgba.Hex("FFF6E0");
    private static readonly Rgba Brown = Rgba.Hex("6B4426");
    private static readonly Rgba White = Rgba.Hex("FFFFFF");
    private static readonly Rgba Gold = Rgba.Hex("F6C343");
    private static readonly Rgba Orange = Rgba.Hex("FFB347");
    private static readonly Rgba Green = Rgba.Hex("5DB548");
    private static readonly Rgba Water = Rgba.Hex("3E9BD6");
    private static readonly Rgba Shade = new(0.16f, 0.09f, 0.04f, 0.35f);

    public static void DrawAll(Action<Canvas, string> save)
    {
        save(Badge(104, 54), "task_count_badge");
        save(Card(1180, 800), "chapter_card");
        save(Ribbon(980, 170), "chapter_ribbon");
        save(Medal(240), "chapter_medal");
        save(GooseTriumphant(520), "finale_goose");
        save(GardenerDefeated(520), "finale_gardener");
    }

    /// <summary>The pill on the task button that carries its done / all count.</summary>
    private static Canvas Badge(int w, int h)
    {
        var c = new Canvas(w, h);
        var pill = RoundRect(w / 2f, h / 2f - 1, w / 2f - 4, h / 2f - 5, h / 2f - 5);
        c.Shadow(pill, 0, 2, 5, Shade);
        c.Fill(pill, White);
        c.Fill(Inset(pill, 3), Brown);
        return c;
    }

    /// <summary>A cream card with a brown rim and stitched trim, as the guide cards are.</summary>
    private static Canvas Card(int w, int h)
    {
        var c = new Canvas(w, h);
        var card = RoundRect(w / 2f, h / 2f - 4, w / 2f - 18, h / 2f - 22, 46);
        c.Shadow(card, 0, 9, 18, Shade);
        c.Fill(card, Brown);
        c.Fill(Inset(card, 8), Cream);
        c.Fill(Subtract(Inset(card, 20), Inset(card, 24)), Rgba.Hex("E8D2A6"));
        return c;
    }

    /// <summary>A gold banner with folded tails, for the card's title.</summary>
    private static Canvas Ribbon(int w, int h)
    {
        var c = new Canvas(w, h);
        float cy = h / 2f - 6, hh = h * 0.3f;
        var dark = Darker(Gold, 0.3f);
        foreach (float side in new[] { -1f, 1f })
        {
            float inner = w / 2f + side * (w / 2f - 150), outer = w / 2f + side * (w / 2f - 10);
            var tail = Polygon((inner, cy - hh + 26), (outer, cy - hh + 26), (outer - side * 40, cy + 14), (outer, cy + hh + 26), (inner, cy + hh + 26));
            c.Shadow(tail, 0, 5, 10, Shade);
            c.Fill(tail, dark);
        }
        var band = RoundRect(w / 2f, cy, w / 2f - 110, hh, 14);
        c.Shadow(band, 0, 6, 12, Shade);
        c.Fill(band, White);
        c.Fill(Inset(band, 5), (x, y) => Rgba.Mix(Lighter(Gold, 0.2f), Darker(Gold, 0.08f), (y - (cy - hh)) / (2 * hh)));
        c.Fill(Subtract(Inset(band, 12), Inset(band, 15)), Lighter(Gold, 0.45f));
        return c;
    }

    /// <summary>A gold medal with a goose head and a star.</summary>
    private static Canvas Medal(int size)
    {
        var c = new Canvas(size, size);
        float cx = size / 2f, cy = size / 2f, r = size / 2f - 12;
        c.Shadow(Circle(cx, cy, r), 0, 6, 12, Shade);
        c.Fill(Circle(cx, cy, r), White);
        c.Fill(Circle(cx, cy, r - 7), (x, y) => Rgba.Mix(Lighter(Gold, 0.25f), Darker(Gold, 0.15f), (y - (cy - r)) / (2 * r)));
        c.Fill(Subtract(Circle(cx, cy, r - 16), Circle(cx, cy, r - 20)), Lighter(Gold, 0.5f));
        c.Fill(Star(cx, cy + 4, r * 0.62f, r * 0.27f), White);
        c.Fill(Star(cx, cy + 4, r * 0.5f, r * 0.21f), Orange);
        return c;
    }

    /// <summary>The goose, wings up and beak open, standing on the gardener's flat cap with a crown of daisies.</summary>
    private static Canvas GooseTriumphant(int size)
    {
        var c = new Canvas(size, size);
        float s = size / 520f;
        // The cap on the grass.
        c.Fill(Ellipse(260 * s, 470 * s, 200 * s, 26 * s), Green.WithAlpha(0.55f));
        var cap = Union(Ellipse(260 * s, 440 * s, 150 * s, 36 * s), Ellipse(340 * s, 452 * s, 90 * s, 18 * s));
        c.Shadow(cap, 0, 4, 10, Shade);
        c.Fill(cap, Rgba.Hex("7A6A4F"));
        c.Fill(Ellipse(240 * s, 430 * s, 110 * s, 22 * s), Rgba.Hex("8E7D5F"));
        // Legs and feet.
        foreach (float lx in new[] { 225f, 290f })
        {
            c.Fill(Capsule(lx * s, 340 * s, lx * s, 410 * s, 8 * s), Orange);
            c.Fill(Polygon(((lx - 26) * s, 416 * s), ((lx + 30) * s, 416 * s), (lx * s, 400 * s)), Orange);
        }
        // Wings raised behind the body.
        foreach (float side in new[] { -1f, 1f })
        {
            float bx = 260 * s + side * 70 * s, by = 250 * s;
            for (int k = 0; k < 4; k++)
            {
                float ang = (-90 + side * (25 + k * 17)) * MathF.PI / 180f;
                float len = (170 - k * 22) * s;
                Feathered(c, Capsule(bx, by, bx + MathF.Cos(ang) * len, by + MathF.Sin(ang) * len, 22 * s), k % 2 == 0 ? White : Rgba.Hex("EEF1F4"), s);
            }
        }
        var body = Ellipse(260 * s, 290 * s, 120 * s, 82 * s);
        c.Shadow(body, 0, 5, 12, Shade);
        // Neck up, head thrown back, honking; one outline round body, neck and head.
        var neck = Union(Capsule(300 * s, 250 * s, 320 * s, 150 * s, 26 * s), Circle(325 * s, 130 * s, 42 * s));
        c.Fill(Inset(Union(body, neck), -5 * s), Outline);
        c.Fill(Union(body, neck), White);
        c.Fill(Ellipse(250 * s, 310 * s, 84 * s, 42 * s), Rgba.Hex("EEF1F4"));
        c.Fill(Polygon((352 * s, 112 * s), (430 * s, 88 * s), (360 * s, 132 * s)), Orange);
        c.Fill(Polygon((358 * s, 138 * s), (428 * s, 140 * s), (354 * s, 150 * s)), Orange);
        c.Fill(Circle(330 * s, 118 * s, 7 * s), Ink);
        // Honk lines.
        for (int k = 0; k < 3; k++)
            c.Fill(Arc(430 * s, 118 * s, (28 + k * 24) * s, 6 * s, -50, 40), Water.WithAlpha(0.9f - k * 0.2f));
        // A crown of daisies.
        for (int k = 0; k < 5; k++)
        {
            float fx = (292 + k * 15) * s, fy = (92 - MathF.Sin(k * 0.8f) * 4) * s;
            c.Fill(Circle(fx, fy, 9 * s), White);
            c.Fill(Circle(fx, fy, 4 * s), Gold);
        }
        // Sparkles.
        foreach (var (x, y, r) in new[] { (90f, 90f, 22f), (460f, 250f, 16f), (120f, 300f, 12f), (420f, 40f, 12f) })
            c.Fill(Star(x * s, y * s, r * s, r * 0.35f * s), Gold);
        return c;
    }

    /// <summary>The gardener sat in a puddle, soaked, cap gone, dizzy stars round his head.</summary>
    private static Canvas GardenerDefeated(int size)
    {
        var c = new Canvas(size, size);
        float s = size / 520f;
        var skin = Rgba.Hex("F2C29B");
        var overall = Rgba.Hex("4F7FB0");
        var shirt = Rgba.Hex("D9553F");
        // The puddle.
        c.Fill(Ellipse(260 * s, 452 * s, 230 * s, 44 * s), Water.WithAlpha(0.55f));
        c.Fill(Ellipse(250 * s, 446 * s, 180 * s, 28 * s), Lighter(Water, 0.35f).WithAlpha(0.6f));
        // Legs out in front, boots up.
        foreach (float ly in new[] { 420f, 440f })
        {
            c.Fill(Capsule(250 * s, ly * s, 400 * s, (ly - 10) * s, 26 * s), overall);
            c.Fill(RoundRect(420 * s, (ly - 24) * s, 22 * s, 34 * s, 8 * s), Rgba.Hex("4A3A2A"));
        }
        // Slumped body and arms.
        var body = RoundRect(220 * s, 330 * s, 78 * s, 100 * s, 40 * s);
        c.Shadow(body, 0, 5, 12, Shade);
        c.Fill(body, shirt);
        c.Fill(RoundRect(220 * s, 360 * s, 70 * s, 70 * s, 30 * s), overall);
        c.Fill(Capsule(160 * s, 290 * s, 110 * s, 420 * s, 20 * s), shirt);
        c.Fill(Capsule(280 * s, 290 * s, 330 * s, 410 * s, 20 * s), shirt);
        c.Fill(Circle(108 * s, 428 * s, 18 * s), skin);
        c.Fill(Circle(334 * s, 418 * s, 18 * s), skin);
        // Head tipped to one side, eyes spirals of defeat, hair dripping.
        float hx = 212 * s, hy = 190 * s;
        c.Fill(Circle(hx, hy, 70 * s), skin);
        c.Fill(Arc(hx, hy - 10 * s, 70 * s, 18 * s, 190, 350), Rgba.Hex("8A6A4A"));
        foreach (float ex in new[] { -26f, 26f })
        {
            c.Fill(Subtract(Circle(hx + ex * s, hy, 14 * s), Circle(hx + ex * s, hy, 9 * s)), Ink);
            c.Fill(Circle(hx + ex * s, hy, 4 * s), Ink);
        }
        c.Fill(Arc(hx, hy + 44 * s, 22 * s, 5 * s, 200, 340), Ink);
        c.Fill(Ellipse(hx, hy + 18 * s, 12 * s, 9 * s), Darker(skin, 0.12f));
        // Drips.
        foreach (var (x, y) in new[] { (140f, 150f), (290f, 160f), (170f, 250f), (300f, 240f) })
            c.Fill(Union(Circle(x * s, y * s, 9 * s), Polygon(((x - 8) * s, (y - 3) * s), (x * s, (y - 22) * s), ((x + 8) * s, (y - 3) * s))), Water);
        // Dizzy stars circling.
        for (int k = 0; k < 3; k++)
        {
            float a = k * 2.1f;
            c.Fill(Star(hx + MathF.Cos(a) * 100 * s, hy - 95 * s + MathF.Sin(a) * 22 * s, 18 * s, 7 * s), Gold);
        }
        // His rake, dropped.
        c.Fill(Capsule(360 * s, 300 * s, 500 * s, 200 * s, 7 * s), Rgba.Hex("9B6B3E"));
        c.Fill(Capsule(480 * s, 170 * s, 510 * s, 225 * s, 8 * s), Rgba.Hex("8A8F96"));
        return c;
    }

    // White feathers read on a cream card only with a soft grey rim.
    private static readonly Rgba Outline = Rgba.Hex("B9C0C8");

    private static void Feathered(Canvas c, Sdf d, Rgba fill, float s)
    {
        c.Fill(Inset(d, -4 * s), Outline);
        c.Fill(d, fill);
    }

    private static Sdf Star(float cx, float cy, float outer, float inner)
    {
        var p = new (float, float)[10];
        for (int k = 0; k < 10; k++)
        {
            float a = -MathF.PI / 2 + k * MathF.PI / 5;
            float r = k % 2 == 0 ? outer : inner;
            p[k] = (cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Polygon(p);
    }

    private static Rgba Lighter(Rgba c, float t) => Rgba.Mix(c, new Rgba(1, 1, 1, c.A), t);
    private static Rgba Darker(Rgba c, float t) => Rgba.Mix(c, new Rgba(0, 0, 0, c.A), t);
}
