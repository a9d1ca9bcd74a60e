/*
 * Builds shapes as functions that give a point's signed distance to an edge. Each factory captures
 * its numbers and returns a Dist whose maths runs when a point is passed in. Union and Inset wrap
 * other Dists, so a call on a compound shape runs down through its parts.
 */
using static Marshwick.MenuArt.Precise;

namespace Marshwick.MenuArt;

/// <summary>A signed distance in pixels, negative inside.</summary>
public delegate double Dist(double x, double y);

public static class Shapes
{
    /// <summary>Everywhere: a layer that covers the whole picture.</summary>
    public static readonly Dist All = (_, _) => -1.0;

    /// <summary>Nowhere near: the far side of a half-plane cut.</summary>
    public const double Far = 9e9;

    public static Dist RoundRect(double cx, double cy, double hw, double hh, double r) => (x, y) =>
    {
        // With hw = hh = 10 and r = 4, a point 12 right of the centre gives qx = 6 and qy = -6, so
        // 6 + 0 - 4 = 2 pixels outside.
        double qx = Math.Abs(x - cx) - hw + r, qy = Math.Abs(y - cy) - hh + r;
        return Hypot(Max(qx, 0), Max(qy, 0)) + Min(Max(qx, qy), 0) - r;
    };

    public static Dist Circle(double cx, double cy, double r) => (x, y) => Hypot(x - cx, y - cy) - r;

    public static Dist Ellipse(double cx, double cy, double rx, double ry)
    {
        // A scaled estimate, zero on the edge: for radii 20 and 10, a point 22 along the long axis
        // gives 0.1 * 10 = 1, not 2.
        double k = Min(rx, ry);
        return (x, y) => (Hypot((x - cx) / rx, (y - cy) / ry) - 1) * k;
    }

    public static Dist Capsule(double ax, double ay, double bx, double by, double r) => (x, y) =>
    {
        double px = x - ax, py = y - ay, vx = bx - ax, vy = by - ay;
        // Coincident ends make 0 / 0, which Clamp01 turns into 1, leaving a circle.
        double h = Clamp01((px * vx + py * vy) / (vx * vx + vy * vy));
        return Hypot(px - vx * h, py - vy * h) - r;
    };

    public static Dist Polygon(params (double X, double Y)[] pts) => (x, y) =>
    {
        double best = double.PositiveInfinity;
        bool inside = false;
        for (int i = 0; i < pts.Length; i++)
        {
            var (ax, ay) = pts[i];
            var (bx, by) = pts[(i + 1) % pts.Length];
            double vx = bx - ax, vy = by - ay, px = x - ax, py = y - ay;
            double h = Clamp01((px * vx + py * vy) / (vx * vx + vy * vy));
            best = Min(best, Hypot(px - vx * h, py - vy * h));
            // Even-odd crossings; the first test also rules out by == ay, so the division is never
            // by zero.
            if ((ay > y) != (by > y) && x < ax + (bx - ax) * (y - ay) / (by - ay)) inside = !inside;
        }
        return inside ? -best : best;
    };

    public static Dist Union(params Dist[] ds) => (x, y) =>
    {
        double d = ds[0](x, y);
        for (int i = 1; i < ds.Length; i++) d = Min(d, ds[i](x, y));
        return d;
    };

    /// <summary>Grows the shape by -<paramref name="k"/> (shrinks it for k &gt; 0).</summary>
    public static Dist Inset(Dist d, double k) => (x, y) => d(x, y) + k;
}
