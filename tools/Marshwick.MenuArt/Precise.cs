namespace Marshwick.MenuArt;

/// <summary>
/// The double maths the sprites are drawn with. Every edge pixel's coverage is rounded to a byte,
/// so a distance one ulp off can change a file: these follow their definitions to the bit.
/// </summary>
public static class Precise
{
    private const double MinNormal = 2.2250738585072014E-308;

    /// <summary>The larger of two, the first on a tie (so max(-0.0, 0) is -0.0).</summary>
    public static double Max(double a, double b) => b > a ? b : a;

    /// <summary>The smaller of two, the first on a tie.</summary>
    public static double Min(double a, double b) => b < a ? b : a;

    public static double Clamp01(double t) => Max(0.0, Min(1.0, t));

    /// <summary>
    /// The length of (x, y), correctly rounded in nearly every case: both squares are summed exactly
    /// in double-double form after scaling by a power of two, then the square root gets one Newton
    /// correction from the exact residual.
    /// </summary>
    public static double Hypot(double x, double y)
    {
        x = Math.Abs(x);
        y = Math.Abs(y);
        if (double.IsInfinity(x) || double.IsInfinity(y)) return double.PositiveInfinity;
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        double max = y > x ? y : x;
        if (max == 0.0) return max;
        return Norm(x, y, max);
    }

    private static double Norm(double x, double y, double max)
    {
        int maxE = Math.ILogB(max) + 1;
        if (maxE < -1023)
            // Subnormal: lift both into the normal range first.
            return MinNormal * Norm(x / MinNormal, y / MinNormal, max / MinNormal);
        double scale = Math.ScaleB(1.0, -maxE);
        double csum = 1.0, frac1 = 0.0, frac2 = 0.0;
        foreach (double v in (ReadOnlySpan<double>)[x, y])
        {
            double s = v * scale;
            var (phi, plo) = Mul(s, s);
            var (shi, slo) = FastSum(csum, phi);
            csum = shi;
            frac1 += plo;
            frac2 += slo;
        }
        double h = Math.Sqrt(csum - 1.0 + (frac1 + frac2));
        {
            var (phi, plo) = Mul(-h, h);
            var (shi, slo) = FastSum(csum, phi);
            csum = shi;
            frac1 += plo;
            frac2 += slo;
        }
        double r = csum - 1.0 + (frac1 + frac2);
        h += r / (2.0 * h);
        return h / scale;
    }

    /// <summary>a + b as a rounded sum and its exact error (|a| ≥ |b|).</summary>
    private static (double Hi, double Lo) FastSum(double a, double b)
    {
        double x = a + b;
        return (x, (a - x) + b);
    }

    /// <summary>x · y as a rounded product and its error, by splitting each into halves.</summary>
    private static (double Hi, double Lo) Mul(double x, double y)
    {
        var (xh, xl) = Split(x);
        var (yh, yl) = Split(y);
        double p = xh * yh;
        double q = xh * yl + xl * yh;
        double z = p + q;
        double zz = p - z + q + xl * yl;
        return (z, zz);
    }

    private static (double Hi, double Lo) Split(double x)
    {
        double t = x * 134217729.0; // 2^27 + 1
        double hi = t - (t - x);
        return (hi, x - hi);
    }
}
