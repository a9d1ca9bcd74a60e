/*
 * Paints four small sprites from functions that turn a point into a colour, and writes a border
 * file for the panel. Write hands each function to the supersampling renderer with its picture's
 * size. The functions cut their edges off hard, so smoothing is left to that renderer, and their
 * centres and radii are written for those sizes: change both together.
 */
using static Marshwick.MenuArt.Precise;

namespace Marshwick.MenuArt;

/// <summary>The small sprites of the UI test scene (UISprites/UiTest): joystick disc and knob, a panel, an egg.</summary>
public static class TestSprites
{
    private const string Folder = "Assets/GameMain/UI/UISprites/UiTest/";
    private static readonly Colour Clear = Colour.Clear;

    public static void Write(Output output)
    {
        output.Png(Folder + "joystick_bg.png", 256, 256, Picture.RenderSupersampled(256, 256, DiscBg));
        output.Png(Folder + "joystick_knob.png", 128, 128, Picture.RenderSupersampled(128, 128, Knob));
        output.Png(Folder + "panel.png", 64, 64, Picture.RenderSupersampled(64, 64, Panel));
        // The 24-pixel borders hold the 20-pixel corners whole.
        output.Text(Folder + "panel.sprite.json", "{ \"border\": [24, 24, 24, 24] }\n");
        output.Png(Folder + "egg.png", 128, 140, Picture.RenderSupersampled(128, 140, Egg));
    }

    private static Colour DiscBg(double x, double y)
    {
        double d = Hypot(x - 128, y - 128);
        if (d > 126) return Clear;
        return d > 116 ? new Colour(1, 1, 1, 0.85) : new Colour(1, 1, 1, 0.28);
    }

    private static Colour Knob(double x, double y)
    {
        if (Hypot(x - 64, y - 64) > 62) return Clear;
        // Brightest at (50, 46), up and left of the centre, fading out 90 pixels away.
        double t = Max(0.0, 1 - Hypot(x - 50, y - 46) / 90);
        return new Colour(0.92 + 0.08 * t, 0.95 + 0.05 * t, 1.0, 0.95);
    }

    private static Colour Panel(double x, double y)
    {
        const double r = 20;
        // The nearest point of the inner square from 20 to 44: for (5, 5) it is (20, 20), 21.2
        // away and so outside the corner.
        double cx = Min(Max(x, r), 64 - r), cy = Min(Max(y, r), 64 - r);
        return Hypot(x - cx, y - cy) > r ? Clear : new Colour(1, 1, 1, 1);
    }

    private static Colour Egg(double x, double y)
    {
        double nx = (x - 64) / 44, ny = (y - 70) / 58;
        // Narrower towards the top.
        if (ny < 0) nx *= 1 + 0.25 * ny;
        if (nx * nx + ny * ny > 1) return Clear;
        double t = Max(0.0, 1 - Hypot(x - 48, y - 40) / 80);
        return new Colour(0.98, 0.93 - 0.1 * (1 - t), 0.78 - 0.2 * (1 - t), 1);
    }
}
