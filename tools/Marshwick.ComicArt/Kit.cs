/*
 * Builds shapes as signed distance functions, negative inside, and paints them antialiased onto a
 * Canvas. The factories in Kit pair a distance with a bounding box, and the operations of Shape
 * combine both into a new Shape. Nothing is drawn until Fill walks the pixels of that box and
 * turns the distance at each one into coverage for Canvas.Blend. Inked is two such fills, with its
 * outline colour taken from Palette.
 */
using Marshwick.HudArt;

namespace Marshwick.ComicArt;

/// <summary>A signed distance with the box outside of which it is surely positive (so a fill skips it).</summary>
public readonly record struct Shape(Sdf D, float X0, float Y0, float X1, float Y1)
{
    /// <summary>
    /// Subtracting k moves the zero line outwards. D is copied to a local first because a lambda in
    /// a struct cannot capture the struct's own members.
    /// </summary>
    public Shape Grow(float k) { var d = D; return new((x, y) => d(x, y) - k, X0 - k, Y0 - k, X1 + k, Y1 + k); }

    /// <summary>
    /// The larger distance is negative only where both are, which gives the intersection. For boxes
    /// far apart X0 ends up beyond X1, and the loops in Fill then do not run.
    /// </summary>
    public Shape Clip(Shape b) { var d = D; return new((x, y) => MathF.Max(d(x, y), b.D(x, y)), MathF.Max(X0, b.X0), MathF.Max(Y0, b.Y0), MathF.Min(X1, b.X1), MathF.Min(Y1, b.Y1)); }

    /// <summary>
    /// The smaller distance is negative inside either shape. A union is filled in one pass, so a
    /// translucent colour is blended once where the parts overlap.
    /// </summary>
    public static Shape operator |(Shape a, Shape b)
        => new((x, y) => MathF.Min(a.D(x, y), b.D(x, y)), MathF.Min(a.X0, b.X0), MathF.Min(a.Y0, b.Y0), MathF.Max(a.X1, b.X1), MathF.Max(a.Y1, b.Y1));
}

/// <summary>Shapes by their canvas geometry, each with its box.</summary>
public static class Kit
{
    public static Shape Circle(float x, float y, float r) => new(Shapes.Circle(x, y, r), x - r, y - r, x + r, y + r);

    /// <summary>An ellipse turned by <paramref name="deg"/> degrees (clockwise on screen).</summary>
    public static Shape Ellipse(float x, float y, float rx, float ry, float deg = 0f)
    {
        float a = deg * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        // The smaller radius turns the normalised value back into pixels; the larger one makes a
        // square box that holds the ellipse at any angle.
        float k = MathF.Min(rx, ry), m = MathF.Max(rx, ry);
        return new((px, py) =>
        {
            float dx = px - x, dy = py - y;
            // Turns the point back by the ellipse's angle, so that the test below can use
            // unrotated axes.
            float u = dx * c + dy * s, v = -dx * s + dy * c;
            return (MathF.Sqrt(u * u / (rx * rx) + v * v / (ry * ry)) - 1f) * k;
        }, x - m, y - m, x + m, y + m);
    }

    public static Shape Capsule(float ax, float ay, float bx, float by, float r)
        => new(Shapes.Capsule(ax, ay, bx, by, r), MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r);

    /// <summary>
    /// The box takes hw and hh as the outer half sizes; r adds nothing to them.
    /// </summary>
    public static Shape Box(float x, float y, float hw, float hh, float r = 0f)
        => new(Shapes.RoundRect(x, y, hw, hh, r), x - hw, y - hh, x + hw, y + hh);

    /// <summary>
    /// Needs at least one point, since Min and Max throw on an empty array.
    /// </summary>
    public static Shape Poly(params (float x, float y)[] p)
        => new(Shapes.Polygon(p), p.Min(q => q.x), p.Min(q => q.y), p.Max(q => q.x), p.Max(q => q.y));

    /// <summary>A ring segment between two angles (degrees, 0 = right, clockwise on screen).</summary>
    public static Shape Arc(float x, float y, float r, float w, float from, float to)
        => new(Shapes.Arc(x, y, r, w, from, to), x - r - w, y - r - w, x + r + w, y + r + w);

    /// <summary>Everything below a wavy line: hills and ground.</summary>
    public static Shape Below(Func<float, float> top, float width, float height) => new((x, y) => top(x) - y, 0, 0, width, height);

    public static void Fill(this Canvas c, Shape s, Rgba col) => c.Fill(s, (_, _) => col);

    public static void Fill(this Canvas c, Shape s, Func<float, float, Rgba> col)
    {
        // Two spare pixels on each side leave room for the soft edge, and the clamp to the canvas
        // lets shapes hang over its border.
        int x0 = Math.Max(0, (int)MathF.Floor(s.X0) - 2), y0 = Math.Max(0, (int)MathF.Floor(s.Y0) - 2);
        int x1 = Math.Min(c.W - 1, (int)MathF.Ceiling(s.X1) + 2), y1 = Math.Min(c.H - 1, (int)MathF.Ceiling(s.Y1) + 2);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Distance is sampled at the pixel's centre: -0.5 or less covers it fully, 0
                // covers half, 0.25 a quarter, and 0.5 or more nothing.
                float cov = Math.Clamp(0.5f - s.D(px, py), 0f, 1f);
                if (cov > 0f) c.Blend(x, y, col(px, py), cov);
            }
    }

    /// <summary>A shape in the comic's ink outline: the outline first, then the colour inside it.</summary>
    public static void Inked(this Canvas c, Shape s, Rgba col, float line = 4f)
    {
        // The ink lies outside the shape, so the coloured part keeps its size and the whole grows
        // by line on each side. A translucent colour would let the ink show through.
        c.Fill(s.Grow(line), Palette.Ink);
        c.Fill(s, col);
    }

    /// <summary>
    /// The fraction is 0 at y0 and 1 at y1, and is not clamped here; y0 and y1 must differ. From 0
    /// to 480, y 120 gives 0.25.
    /// </summary>
    public static Func<float, float, Rgba> Vertical(Rgba top, Rgba bottom, float y0, float y1)
        => (_, y) => Rgba.Mix(top, bottom, (y - y0) / (y1 - y0));
}

/// <summary>The comic's colours: the game's own (the gardener's clothes, the goose, the farm).</summary>
public static class Palette
{
    /// <summary>
    /// Inked uses this for its outlines, so a change here recolours them all.
    /// </summary>
    public static readonly Rgba Ink = Rgba.Hex("4A2C18");
    public static readonly Rgba White = Rgba.Hex("FFFFFF");
    public static readonly Rgba Feather = Rgba.Hex("F7F5EF");
    public static readonly Rgba FeatherShade = Rgba.Hex("E4DCCD");
    public static readonly Rgba Beak = Rgba.Hex("F39A2B");
    public static readonly Rgba BeakDark = Rgba.Hex("D97B1C");
    public static readonly Rgba Blush = Rgba.Hex("F4A3A0", 0.7f);
    public static readonly Rgba Skin = Rgba.Hex("E7AE88");
    public static readonly Rgba SkinDark = Rgba.Hex("D8977A");
    public static readonly Rgba Shirt = Rgba.Hex("C2473B");
    public static readonly Rgba ShirtLight = Rgba.Hex("D8685A");
    public static readonly Rgba Denim = Rgba.Hex("3F6496");
    public static readonly Rgba DenimDark = Rgba.Hex("2F4C78");
    public static readonly Rgba Brass = Rgba.Hex("D9B24A");
    public static readonly Rgba Glove = Rgba.Hex("C8923F");
    public static readonly Rgba Boot = Rgba.Hex("2F6A3A");
    public static readonly Rgba Straw = Rgba.Hex("E6C66E");
    public static readonly Rgba StrawDark = Rgba.Hex("CFAE57");
    public static readonly Rgba Band = Rgba.Hex("7C3A2A");
    public static readonly Rgba Hair = Rgba.Hex("BDB5A8");
    public static readonly Rgba Grass = Rgba.Hex("8DC45C");
    public static readonly Rgba GrassDark = Rgba.Hex("6AAE45");
    public static readonly Rgba Leaf = Rgba.Hex("4F9A3A");
    public static readonly Rgba Water = Rgba.Hex("5DB2E0");
    public static readonly Rgba WaterLight = Rgba.Hex("A9DDF5");
    public static readonly Rgba Wood = Rgba.Hex("9A6334");
    public static readonly Rgba WoodLight = Rgba.Hex("C08A52");
    public static readonly Rgba Barn = Rgba.Hex("C8553D");
    public static readonly Rgba Carrot = Rgba.Hex("F08A24");
    public static readonly Rgba Cloth = Rgba.Hex("E25A4A");
    public static readonly Rgba Bread = Rgba.Hex("E9C27A");
    public static readonly Rgba Sun = Rgba.Hex("F6C445");
}
