/*
 * Composes the loading pictures from layers, far things first, so that nearer ones cover them. The
 * background is a single fixed scene of 480 by 270. Goose returns bare layers instead of a Sprite,
 * taking a corner and a scale, so that the menu's title board can use the same bird. The bar comes
 * as a track and a separate fill, sized to fit one inside the other.
 */
using static Marshwick.MenuArt.Palette;
using static Marshwick.MenuArt.Shapes;

namespace Marshwick.MenuArt;

/// <summary>The loading screen's pictures: the farm at dawn, the goose, the progress bar.</summary>
public static class LoadScreen
{
    public static Sprite Background()
    {
        var layers = new List<Layer>
        {
            new(All, Picture.VerticalGradient(Colour.Hex("#79B4E4"), Colour.Hex("#F6E7C6"), 0, 190)),
            new(Circle(392, 64, 26), Colour.Hex("#FFE9A8")),
            new(Circle(392, 64, 20), Colour.Hex("#FFF6D2")),
        };
        // Centre and scale of each cloud; every puff's offset and radius is multiplied by the
        // scale, so the shape stays the same.
        foreach (var (cx, cy, s) in new (double, double, double)[] { (86.0, 52.0, 1.0), (250, 34, 0.8), (330, 96, 0.6) })
        {
            var cloud = Union(Ellipse(cx, cy, 34 * s, 13 * s), Ellipse(cx - 20 * s, cy + 4 * s, 20 * s, 10 * s),
                Ellipse(cx + 22 * s, cy + 3 * s, 22 * s, 11 * s), Ellipse(cx + 4 * s, cy - 8 * s, 18 * s, 12 * s));
            layers.Add(new(cloud, Colour.Hex("#FFFFFF", 0.92)));
        }
        // The curve's height minus y is negative below the curve, so the whole area beneath it is
        // filled. At x = 0 the crest is 170 + 7 sin 1, about y 175.9. This is a vertical
        // difference, not a true distance, but the slopes are gentle enough for the soft edge.
        layers.Add(new((x, y) => 170 + 12 * Math.Sin(x / 47.0) + 7 * Math.Sin(x / 19.0 + 1) - y, Colour.Hex("#9CCB6A")));
        layers.Add(new((x, y) => 198 + 14 * Math.Sin(x / 61.0 + 2) + 5 * Math.Sin(x / 23.0) - y, Colour.Hex("#7DB552")));
        // A red barn on the far hill.
        layers.Add(new(Polygon((96, 186), (96, 164), (110, 151), (124, 164), (124, 186)), Barn));
        layers.Add(new(RoundRect(110, 178, 5, 8, 1), Colour.Hex("#F4E3C4")));
        // The crest stays between y 224 and 240, below the barn's foot at 186, so painting it
        // later hides none of the barn.
        layers.Add(new((x, y) => 232 + 8 * Math.Sin(x / 37.0 + 4) - y, Colour.Hex("#5E9E3F")));
        // Fence along the front.
        var rail = Colour.Hex("#F2E8D2");
        // Posts stand every 42 px from x 16 to 478; the last is cut by the picture's right edge,
        // as if the fence went on.
        for (int i = 0; i < 12; i++) layers.Add(new(RoundRect(16 + i * 42, 226, 3, 14, 1.5), rail));
        layers.Add(new(RoundRect(240, 220, 240, 2, 1), rail));
        layers.Add(new(RoundRect(240, 230, 240, 2, 1), rail));
        return new(480, 270, layers);
    }

    /// <summary>A round white goose facing right, about 150 × 150 at <paramref name="s"/> = 1, its box's corner at (ox, oy).</summary>
    public static List<Layer> Goose(double ox, double oy, double s)
    {
        // Positions go through X and Y, which add the corner; radii and thicknesses are only
        // multiplied by s.
        double X(double x) => ox + x * s;
        double Y(double y) => oy + y * s;
        var body = Union(Ellipse(X(70), Y(108), 56 * s, 38 * s), Ellipse(X(34), Y(96), 26 * s, 20 * s));
        var neck = Capsule(X(96), Y(96), X(104), Y(46), 14 * s);
        var head = Circle(X(106), Y(40), 20 * s);
        // Joined before outlining, so the ink runs around the whole bird and not across the neck's
        // joints.
        var outline = Union(body, neck, head);
        var wing = Ellipse(X(62), Y(102), 34 * s, 20 * s);
        var beak = Polygon((X(120), Y(32)), (X(146), Y(42)), (X(120), Y(50)));
        var feet = Union(Ellipse(X(58), Y(148), 12 * s, 5 * s), Ellipse(X(86), Y(148), 12 * s, 5 * s));
        var legs = Union(Capsule(X(60), Y(140), X(60), Y(146), 3 * s), Capsule(X(84), Y(140), X(84), Y(146), 3 * s));
        var ink = Colour.Hex("#5A3A22");
        var belly = Colour.Hex("#E9E2D6");
        // The order matters: the body hides the tops of the legs, each ink shape lies under the
        // fill it borders, and the beak and eye go over the head.
        return
        [
            new(Ellipse(X(72), Y(150), 50 * s, 7 * s), Colour.Hex("#3A2414", 0.22)),
            new(Union(legs, feet), Colour.Hex("#F08A24")),
            new(Inset(outline, -5 * s), ink),
            new(outline, (_, y) => Colour.Mix(White, belly, (y - (oy + 60 * s)) / (90 * s))),
            new(wing, Colour.Hex("#E4DCCD")),
            new(Inset(wing, 6 * s), Colour.Hex("#F3EEE6")),
            new(Inset(beak, -3 * s), ink),
            new(beak, Colour.Hex("#F59A2A")),
            new(Circle(X(111), Y(34), 4.5 * s), Colour.Hex("#2B1B10")),
            new(Circle(X(112.5), Y(32.5), 1.5 * s), White),
            new(Ellipse(X(104), Y(48), 6 * s, 4 * s), Colour.Hex("#FFB6A0", 0.55)),
        ];
    }

    public static Sprite BarTrack()
    {
        // Inset by 5, the groove measures 1006 by 46, which leaves 3 px on every side of the 1000
        // by 40 fill when that is centred in it.
        var track = RoundRect(512, 34, 508, 28, 28);
        return new(1024, 72, [new(RoundRect(512, 38, 508, 28, 28), Shadow), new(track, WoodDark), new(Inset(track, 5), Colour.Hex("#4A2C18"))]);
    }

    public static Sprite BarFill() => new(1000, 40,
    [
        new(RoundRect(500, 20, 498, 18, 18), Picture.VerticalGradient(Colour.Hex("#9BE069"), Colour.Hex("#4FA334"), 2, 38)),
        new(RoundRect(500, 11, 480, 5, 5), Colour.Hex("#FFFFFF", 0.35)),
    ]);
}
