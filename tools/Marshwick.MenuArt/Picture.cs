using static Marshwick.MenuArt.Precise;

namespace Marshwick.MenuArt;

/// <summary>A colour at a point of the picture, for gradients.</summary>
public delegate Colour Paint(double x, double y);

/// <summary>One shape of a picture and what it is filled with.</summary>
public readonly record struct Layer(Dist Shape, Paint Paint)
{
    public Layer(Dist shape, Colour colour) : this(shape, (_, _) => colour) { }
}

/// <summary>Renders pictures to RGBA bytes: layers painted in order, antialiased over one pixel at each shape's edge.</summary>
public static class Picture
{
    public static Paint VerticalGradient(Colour top, Colour bottom, double y0, double y1) =>
        (_, y) => Colour.Mix(top, bottom, (y - y0) / (y1 - y0));

    /// <summary>Every pixel sampled at its centre, the layers composited in straight alpha.</summary>
    public static byte[] Render(int w, int h, IReadOnlyList<Layer> layers)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double fx = x + 0.5, fy = y + 0.5;
                double r = 0, g = 0, b = 0, a = 0;
                foreach (var layer in layers)
                {
                    double cov = Clamp01(0.5 - layer.Shape(fx, fy));
                    if (cov <= 0) continue;
                    var c = layer.Paint(fx, fy);
                    double ca = c.A * cov;
                    double na = ca + a * (1 - ca);
                    if (na > 0)
                    {
                        r = (c.R * ca + r * a * (1 - ca)) / na;
                        g = (c.G * ca + g * a * (1 - ca)) / na;
                        b = (c.B * ca + b * a * (1 - ca)) / na;
                    }
                    a = na;
                }
                Put(px, (y * w + x) * 4, r, g, b, a);
            }
        return px;
    }

    /// <summary>Every pixel the average of <paramref name="ss"/>² samples of <paramref name="shade"/>, weighted by their alpha.</summary>
    public static byte[] RenderSupersampled(int w, int h, Paint shade, int ss = 4)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double ar = 0, ag = 0, ab = 0, aa = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var c = shade(x + (sx + 0.5) / ss, y + (sy + 0.5) / ss);
                        ar += c.R * c.A; ag += c.G * c.A; ab += c.B * c.A; aa += c.A;
                    }
                double a = aa / (ss * ss);
                if (a > 0) Put(px, (y * w + x) * 4, ar / aa, ag / aa, ab / aa, a);
            }
        return px;
    }

    private static void Put(byte[] px, int i, double r, double g, double b, double a)
    {
        // Halves round to even.
        px[i] = (byte)Math.Round(r * 255);
        px[i + 1] = (byte)Math.Round(g * 255);
        px[i + 2] = (byte)Math.Round(b * 255);
        px[i + 3] = (byte)Math.Round(a * 255);
    }
}
