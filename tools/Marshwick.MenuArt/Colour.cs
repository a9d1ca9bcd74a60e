/*
 * Parses and blends the sprites' colours; channels are stored as given, with no range check, and
 * Hex takes its alpha from the argument, not from the string.
 */
namespace Marshwick.MenuArt;

/// <summary>A straight-alpha colour, each channel 0..1.</summary>
public readonly record struct Colour(double R, double G, double B, double A = 1.0)
{
    public static readonly Colour Clear = new(0, 0, 0, 0);

    public static Colour Hex(string s, double a = 1.0)
    {
        s = s.TrimStart('#');
        return new(Convert.ToInt32(s[..2], 16) / 255.0, Convert.ToInt32(s[2..4], 16) / 255.0, Convert.ToInt32(s[4..6], 16) / 255.0, a);
    }

    public static Colour Mix(Colour a, Colour b, double t)
    {
        // Holds a gradient at its end colours beyond its range.
        t = Precise.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
