namespace Marshwick.SoundGen.Dsp;

/// <summary>Whole-buffer helpers: fades, DC removal and peak normalisation.</summary>
public static class Signal
{
    public const int SampleRate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double Db(double linear) => linear <= 0 ? double.NegativeInfinity : 20 * Math.Log10(linear);
    public static double FromDb(double db) => Math.Pow(10, db / 20);

    /// <summary>Raised-cosine fades so a clip never starts or stops on a step (a click).</summary>
    public static void Fade(double[] x, double inSeconds, double outSeconds)
    {
        int fi = Math.Min(x.Length, Samples(inSeconds));
        for (int i = 0; i < fi; i++) x[i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fi);
        int fo = Math.Min(x.Length, Samples(outSeconds));
        for (int i = 0; i < fo; i++) x[x.Length - 1 - i] *= 0.5 - 0.5 * Math.Cos(Math.PI * i / fo);
    }

    /// <summary>One-pole DC blocker (about 20 Hz); filtered noise and thumps otherwise leave an offset.</summary>
    public static void RemoveDc(double[] x)
    {
        const double r = 0.9972;
        double px = 0, py = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = x[i] - px + r * py;
            px = x[i]; py = y; x[i] = y;
        }
    }

    public static double Peak(double[] x)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(double[] x)
    {
        double s = 0;
        foreach (var v in x) s += v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(s / x.Length);
    }

    /// <summary>Scales the buffers together so the loudest sample sits at the given level.</summary>
    public static void Normalise(double peakDb, params double[][] channels)
    {
        double p = 0;
        foreach (var c in channels) p = Math.Max(p, Peak(c));
        if (p <= 0) throw new InvalidOperationException("Rendered a silent buffer.");
        double g = FromDb(peakDb) / p;
        foreach (var c in channels) for (int i = 0; i < c.Length; i++) c[i] *= g;
    }

    /// <summary>Smooth 0..1 ramp (raised cosine) over [a, b].</summary>
    public static double Ramp(double t, double a, double b)
    {
        if (t <= a) return 0;
        if (t >= b) return 1;
        return 0.5 - 0.5 * Math.Cos(Math.PI * (t - a) / (b - a));
    }
}
