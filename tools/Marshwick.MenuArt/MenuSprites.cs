/*
 * Draws the menu's pictures as layers for FormSprites to render. The buttons stack a shadow, a
 * dark lip, a face and a highlight, then append whatever layers their icon callback returns for a
 * given centre. Pill's callback also receives a colour, while RoundButton's uses the two-argument
 * Icon and picks its own colours. The title board reuses the loading screen's goose.
 */
using static Marshwick.MenuArt.Palette;
using static Marshwick.MenuArt.Precise;
using static Marshwick.MenuArt.Shapes;

namespace Marshwick.MenuArt;

/// <summary>The main menu's pictures: the title board with the goose, its buttons and the selection arrow.</summary>
public static class MenuSprites
{
    /// <summary>An icon's layers centred at (cx, cy).</summary>
    public delegate List<Layer> Icon(double cx, double cy);

    public static Sprite Title()
    {
        // Covers x 50 to 930 and y 32 to 268. The two posts start at y 220 and are listed before
        // it, so their tops are hidden behind the board.
        var board = RoundRect(490, 150, 440, 118, 44);
        var layers = new List<Layer>
        {
            new(RoundRect(200, 270, 16, 50, 6), WoodDark),
            new(RoundRect(780, 270, 16, 50, 6), WoodDark),
            new(RoundRect(490, 160, 440, 118, 44), Shadow),
            new(board, WoodDark),
            new(Inset(board, 9), Picture.VerticalGradient(Colour.Hex("#C4874C"), Colour.Hex("#A66A36"), 40, 260)),
        };
        // Thin seams that make the board look like three planks.
        foreach (int yy in new[] { 110, 190 }) layers.Add(new(RoundRect(490, yy, 420, 1.6, 1), Colour.Hex("#7E4C26", 0.55)));
        foreach (var (nx, ny) in new[] { (84, 60), (896, 60), (84, 240), (896, 240) })
        {
            // A dark nail head, then a small light spot shifted up and left as its shine.
            layers.Add(new(Circle(nx, ny, 7), Colour.Hex("#5A3A22")));
            layers.Add(new(Circle(nx - 1.5, ny - 1.5, 3), Colour.Hex("#D9B27C")));
        }
        // Grass tufts at the foot of the board.
        foreach (int gx in new[] { 130, 170, 800, 846 })
            layers.Add(new(Polygon((gx - 22, 300), (gx - 8, 262), (gx, 296), (gx + 8, 256), (gx + 22, 300)), GrassDark));
        // Added last so the goose stands in front of the board. At this scale it ends near x 217
        // and y 251, still above the board's lower edge.
        layers.AddRange(LoadScreen.Goose(60, 86, 1.05));
        return new(980, 320, layers);
    }

    /// <summary>A wide pill button with a round icon badge at its left.</summary>
    public static Sprite Pill(Colour color, Colour dark, Func<double, double, Colour, List<Layer>> icon)
    {
        // The face is 6 px above the dark pill, which shows as the lip, and the shadow is 6 px
        // lower again.
        var layers = new List<Layer>
        {
            new(RoundRect(230, 76, 220, 56, 56), Shadow),
            new(RoundRect(230, 70, 220, 56, 56), dark),
            new(RoundRect(230, 64, 220, 56, 56), color),
            new(RoundRect(230, 34, 190, 14, 14), Gloss),
            new(Circle(76, 64, 36), Colour.Hex("#FFFFFF", 0.92)),
        };
        // The badge is nearly white, so the icon takes the button's dark colour to stand out.
        layers.AddRange(icon(76, 64, dark));
        return new(460, 140, layers);
    }

    /// <summary>
    /// The tip reaches 19 px right but the back only 11 px left: the three corners then average cx
    /// - 1, which makes the triangle look centred.
    /// </summary>
    public static List<Layer> PlayIcon(double cx, double cy, Colour col) =>
        [new(Inset(Polygon((cx - 11, cy - 18), (cx + 19, cy), (cx - 11, cy + 18)), -2), col)];

    public static List<Layer> ExitIcon(double cx, double cy, Colour col) =>
        [new(Union(Capsule(cx - 13, cy - 13, cx + 13, cy + 13, 5), Capsule(cx - 13, cy + 13, cx + 13, cy - 13, 5)), col)];

    public static Sprite RoundButton(Colour color, Colour dark, Icon icon)
    {
        var layers = new List<Layer>
        {
            new(Circle(80, 86, 66), Shadow),
            new(Circle(80, 80, 66), dark),
            new(Circle(80, 74, 66), color),
            new(Ellipse(80, 44, 40, 16), Colour.Hex("#FFFFFF", 0.28)),
        };
        // The symbol is centred 2 px below the face's centre at y 74.
        layers.AddRange(icon(80, 76));
        return new(160, 160, layers);
    }

    public static List<Layer> BagIcon(double cx, double cy)
    {
        // The upper part of a ring of radius 14 and thickness 8. It is cut at cy - 10, and the
        // bag's top edge is at cy - 18, so the cut ends are hidden in the bag.
        Dist handle = (x, y) => y < cy - 10 ? Math.Abs(Hypot(x - cx, y - (cy - 16)) - 14) - 4 : Far;
        return [new(handle, White), new(RoundRect(cx, cy + 8, 30, 26, 8), White), new(Circle(cx, cy + 8, 6), SunDark)];
    }

    public static List<Layer> BubbleIcon(double cx, double cy)
    {
        // The tail's two upper corners lie inside the rounded box, so the union shows only its
        // point, down to cy + 32.
        var bubble = Union(RoundRect(cx, cy - 4, 32, 24, 14), Polygon((cx - 18, cy + 14), (cx - 24, cy + 32), (cx - 2, cy + 18)));
        var dots = Union(Circle(cx - 13, cy - 4, 4.5), Circle(cx, cy - 4, 4.5), Circle(cx + 13, cy - 4, 4.5));
        return [new(bubble, White), new(dots, SkyDark)];
    }

    public static List<Layer> StarIcon(double cx, double cy)
    {
        var pts = new (double, double)[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees a step. Even points lie at radius 34 and odd
            // ones at 15: i = 0 gives (cx, cy - 34), and i = 5 gives the notch at (cx, cy + 15).
            double a = -Math.PI / 2 + i * Math.PI / 5;
            double r = i % 2 == 0 ? 34 : 15;
            pts[i] = (cx + r * Math.Cos(a), cy + r * Math.Sin(a));
        }
        return [new(Inset(Polygon(pts), -1.5), White)];
    }

    public static Sprite SelectPoint()
    {
        // The fourth point, (38, 55), notches the back. The shadow repeats these points 6 px
        // lower, and the gradient's 24 and 86 are the arrow's top and bottom, so move them
        // together.
        var arrow = Polygon((22, 24), (92, 55), (22, 86), (38, 55));
        return new(110, 110,
        [
            new(Polygon((22, 30), (92, 61), (22, 92), (38, 61)), Shadow),
            new(Inset(arrow, -5), WoodDark),
            new(arrow, Picture.VerticalGradient(Colour.Hex("#FFE27A"), Sun, 24, 86)),
        ]);
    }

    /// <summary>The menu's see-through nine-sliced panel.</summary>
    public static Sprite Panel()
    {
        // The same shape as CommonSprites.Panel, which lets both use one border. The inner layer
        // adds to the outer one: its alpha becomes 0.5 + 0.78 × 0.5 = 0.89, inside a 4 px rim at
        // 0.78.
        var body = RoundRect(48, 46, 44, 42, 30);
        return new(96, 96, [new(body, Colour.Hex("#FFF4DC", 0.78)), new(Inset(body, 4), Colour.Hex("#FFF9EC", 0.5))]);
    }
}
