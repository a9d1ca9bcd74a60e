namespace Marshwick.SoundGen.Dsp;

/// <summary>Second-order IIR section with the usual cookbook designs; coefficients may be changed per sample for sweeps.</summary>
public struct Biquad
{
    private double m_B0, m_B1, m_B2, m_A1, m_A2;
    private double m_X1, m_X2, m_Y1, m_Y2;

    public static Biquad LowPass(double sr, double f, double q) { var b = new Biquad(); b.SetLowPass(sr, f, q); return b; }
    public static Biquad HighPass(double sr, double f, double q) { var b = new Biquad(); b.SetHighPass(sr, f, q); return b; }
    public static Biquad BandPass(double sr, double f, double q) { var b = new Biquad(); b.SetBandPass(sr, f, q); return b; }

    public void SetLowPass(double sr, double f, double q)
    {
        Prepare(sr, f, q, out double cw, out double alpha);
        Set((1 - cw) / 2, 1 - cw, (1 - cw) / 2, 1 + alpha, -2 * cw, 1 - alpha);
    }

    public void SetHighPass(double sr, double f, double q)
    {
        Prepare(sr, f, q, out double cw, out double alpha);
        Set((1 + cw) / 2, -(1 + cw), (1 + cw) / 2, 1 + alpha, -2 * cw, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public void SetBandPass(double sr, double f, double q)
    {
        Prepare(sr, f, q, out double cw, out double alpha);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cw, 1 - alpha);
    }

    private static void Prepare(double sr, double f, double q, out double cw, out double alpha)
    {
        f = Math.Clamp(f, 10.0, sr * 0.49);
        double w = 2 * Math.PI * f / sr;
        cw = Math.Cos(w);
        alpha = Math.Sin(w) / (2 * q);
    }

    private void Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        m_B0 = b0 / a0; m_B1 = b1 / a0; m_B2 = b2 / a0; m_A1 = a1 / a0; m_A2 = a2 / a0;
    }

    public double Process(double x)
    {
        double y = m_B0 * x + m_B1 * m_X1 + m_B2 * m_X2 - m_A1 * m_Y1 - m_A2 * m_Y2;
        m_X2 = m_X1; m_X1 = x; m_Y2 = m_Y1; m_Y1 = y;
        return y;
    }
}

/// <summary>
/// A decaying sinusoidal mode (two-pole resonator) driven by an excitation: struck bars,
/// bells and woody ticks are sums of these, and a second strike simply adds energy.
/// </summary>
public struct Resonator
{
    private readonly double m_C1, m_C2, m_Gain;
    private double m_Y1, m_Y2;

    public Resonator(double sr, double freq, double decaySeconds)
    {
        double r = Math.Exp(-1.0 / (decaySeconds * sr));
        double w = 2 * Math.PI * freq / sr;
        m_C1 = 2 * r * Math.Cos(w);
        m_C2 = -r * r;
        // An impulse of 1 gives a sine of amplitude about 1.
        m_Gain = Math.Sin(w);
        m_Y1 = m_Y2 = 0;
    }

    public double Process(double x)
    {
        double y = m_C1 * m_Y1 + m_C2 * m_Y2 + x * m_Gain;
        m_Y2 = m_Y1; m_Y1 = y;
        return y;
    }
}
