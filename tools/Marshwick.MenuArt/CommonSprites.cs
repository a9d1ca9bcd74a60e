/*
 * Builds the shared pictures as lists of layers, without rendering them. Layers are listed back to
 * front, because Picture.Render composites them in order. RoundIcon takes its symbol as a delegate
 * and calls it with the centre of the coloured face, so Cross, Speaker and the like only draw
 * around the point they are given.
 */
using static Marshwick.MenuArt.Palette;
using static Marshwick.MenuArt.Precise;
using static Marshwick.MenuArt.Shapes;

namespace Marshwick.MenuArt;

/// <summary>The pictures every form shares: the wooden panel, switches, plain buttons and round icon buttons.</summary>
public static class CommonSprites
{
    public static Sprite Panel()
    {
        // With its margins, the body's round corners end at most 38 px from the picture's edges,
        // inside the 40 px border FormSprites writes, so stretching leaves them alone.
        var body = RoundRect(48, 46, 44, 42, 30);
        return new(96, 96,
        [
            new(RoundRect(48, 50, 44, 42, 30), Shadow),
            new(body, WoodDark),
            new(Inset(body, 6), Picture.VerticalGradient(Colour.Hex("#FFF9EA"), Colour.Hex("#F7E6C4"), 8, 88)),
        ]);
    }

    /// <summary>
    /// Both states share one geometry and differ only in colour, so swapping them moves nothing.
    /// </summary>
    public static Sprite Switch(bool on)
    {
        var track = RoundRect(75, 34, 70, 30, 30);
        return new(150, 72,
        [
            new(RoundRect(75, 38, 70, 30, 30), Shadow),
            new(track, on ? GrassDark : Colour.Hex("#8C8270")),
            new(Inset(track, 4), on ? Grass : Colour.Hex("#B9AE9A")),
            new(RoundRect(75, 18, 56, 6, 6), Gloss),
        ]);
    }

    public static Sprite Knob() => new(64, 64,
    [
        new(Circle(32, 35, 27), Shadow),
        new(Circle(32, 31, 27), Colour.Hex("#E9E2D6")),
        new(Circle(32, 30, 24), White),
    ]);

    /// <summary>A nine-sliced button without words; the forms put the label on it.</summary>
    public static Sprite PlainPill(Colour color, Colour dark) => new(360, 112,
    [
        new(RoundRect(180, 62, 172, 44, 44), Shadow),
        new(RoundRect(180, 58, 172, 44, 44), dark),
        new(RoundRect(180, 52, 172, 44, 44), color),
        new(RoundRect(180, 28, 148, 10, 10), Gloss),
    ]);

    /// <summary>
    /// The face sits 5 px above the dark disc, which shows beneath it as a lip.
    /// </summary>
    public static Sprite RoundIcon(Colour color, Colour dark, MenuSprites.Icon icon) => new(110, 110,
    [
        new(Circle(55, 60, 48), Shadow),
        new(Circle(55, 57, 48), dark),
        new(Circle(55, 52, 48), color),
        .. icon(55, 52),
    ]);

    public static List<Layer> Cross(double cx, double cy) =>
        [new(Union(Capsule(cx - 16, cy - 16, cx + 16, cy + 16, 6), Capsule(cx - 16, cy + 16, cx + 16, cy - 16, 6)), White)];

    /// <summary>
    /// A negative inset grows the shape, here by 3 px.
    /// </summary>
    public static List<Layer> Next(double cx, double cy) => [new(Inset(Polygon((cx - 10, cy - 20), (cx + 16, cy), (cx - 10, cy + 20)), -3), White)];

    public static List<Layer> Prev(double cx, double cy) => [new(Inset(Polygon((cx + 10, cy - 20), (cx - 16, cy), (cx + 10, cy + 20)), -3), White)];

    public static List<Layer> Note(double cx, double cy) =>
        [new(Union(Ellipse(cx - 10, cy + 14, 11, 8), Capsule(cx - 1, cy + 12, cx - 1, cy - 20, 3.5), Capsule(cx - 1, cy - 20, cx + 16, cy - 12, 3.5)), White)];

    public static List<Layer> Speaker(double cx, double cy)
    {
        var body = Polygon((cx - 22, cy - 8), (cx - 10, cy - 8), (cx + 4, cy - 20), (cx + 4, cy + 20), (cx - 10, cy + 8), (cx - 22, cy + 8));
        // A ring of radius 16 and thickness 6 around (cx + 2, cy), kept only right of cx + 10.
        // Elsewhere Far gives no coverage. At (cx + 18, cy) the value is 16 - 16 - 3 = -3, well
        // inside the wave.
        Dist wave = (x, y) => x > cx + 10 ? Math.Abs(Hypot(x - (cx + 2), y - cy) - 16) - 3 : Far;
        return [new(body, White), new(wave, White)];
    }
}
