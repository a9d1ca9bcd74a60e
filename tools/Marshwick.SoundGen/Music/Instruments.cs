using Marshwick.SoundGen.Dsp;
using static Marshwick.SoundGen.Dsp.Signal;

namespace Marshwick.SoundGen.Music;

/// <summary>A note as an instrument renders it: a mono buffer starting at the note's onset.</summary>
public delegate double[] Instrument(double freq, double velocity, double seconds, Rng rng);

/// <summary>Small additive and modal instruments; each note is rendered on its own and mixed in.</summary>
public static class Instruments
{
    /// <summary>Struck wooden bar: fundamental, the bar's 4th and 10th partials, a soft mallet.</summary>
    public static double[] Marimba(double freq, double velocity, double seconds, Rng rng)
    {
        double decay = Math.Clamp(0.55 * Math.Sqrt(440 / freq), 0.22, 0.9);
        int n = Samples(Math.Min(6 * decay, 4));
        var x = new double[n];
        (double ratio, double amp, double dec)[] partials = { (1, 1, decay), (3.98, 0.3 * velocity, decay / 3.5), (9.9, 0.05 * velocity, decay / 9) };
        var mallet = Biquad.LowPass(SampleRate, 2500 + 2000 * velocity, 0.7);
        foreach (var (ratio, amp, dec) in partials)
        {
            double f = freq * ratio;
            if (f > 0.45 * SampleRate) continue;
            double w = 2 * Math.PI * f / SampleRate, k = Math.Exp(-1 / (dec * SampleRate));
            double e = amp;
            for (int i = 0; i < n; i++) { x[i] += e * Math.Sin(w * i); e *= k; }
        }
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            x[i] *= Ramp(t, 0, 0.0015);
            if (t < 0.006) x[i] += 0.08 * mallet.Process(rng.Noise()) * (1 - t / 0.006);
            x[i] *= velocity;
        }
        return x;
    }

    /// <summary>Plucked string (harp or pizzicato): decaying harmonics, brighter ones dying first.</summary>
    public static double[] Pluck(double freq, double velocity, double seconds, Rng rng)
    {
        double decay = Math.Clamp(1.1 * Math.Pow(220 / freq, 0.35), 0.35, 1.6);
        double held = seconds + 0.08;
        int n = Samples(Math.Min(held + 0.25, 5 * decay));
        var x = new double[n];
        for (int h = 1; h <= 10; h++)
        {
            double f = freq * h * (1 + 0.0004 * h * h);
            if (f > 0.45 * SampleRate) break;
            double amp = Math.Exp(-0.22 * (h - 1)) / h * (h == 2 ? 1.4 : 1);
            double w = 2 * Math.PI * f / SampleRate, k = Math.Exp(-1 / (decay / (1 + 0.45 * (h - 1)) * SampleRate));
            double ph = rng.NextDouble() * 0.3, e = amp;
            for (int i = 0; i < n; i++) { x[i] += e * Math.Sin(w * i + ph); e *= k; }
        }
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            // Damped by the hand after the written length.
            double release = t < held ? 1 : Math.Exp(-(t - held) / 0.07);
            x[i] *= velocity * Ramp(t, 0, 0.002) * release;
        }
        return x;
    }

    /// <summary>Soft round bass: sine with a little second and third harmonic, plucked envelope.</summary>
    public static double[] Bass(double freq, double velocity, double seconds, Rng rng)
    {
        int n = Samples(seconds + 0.12);
        var x = new double[n];
        double w = 2 * Math.PI * freq / SampleRate;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double env = Ramp(t, 0, 0.008) * (0.55 + 0.45 * Math.Exp(-t / 0.25)) * Math.Exp(-t / 2.5);
            if (t > seconds) env *= Math.Exp(-(t - seconds) / 0.03);
            double s = Math.Sin(w * i) + 0.28 * Math.Sin(2 * w * i) * Math.Exp(-t / 0.3) + 0.08 * Math.Sin(3 * w * i) * Math.Exp(-t / 0.15);
            x[i] = velocity * env * s;
        }
        return x;
    }

    /// <summary>A breathy wooden flute for long notes: slow attack, late gentle vibrato.</summary>
    public static double[] Flute(double freq, double velocity, double seconds, Rng rng)
    {
        int n = Samples(seconds + 0.2);
        var x = new double[n];
        var breath = Biquad.BandPass(SampleRate, Math.Min(freq * 2, 8000), 2.0);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double vib = 1 + 0.004 * Ramp(t, 0.2, 0.5) * Math.Sin(2 * Math.PI * 5.2 * t);
            phase += 2 * Math.PI * freq * vib / SampleRate;
            double env = Ramp(t, 0, 0.07) * (t > seconds ? Math.Exp(-(t - seconds) / 0.06) : 1);
            double s = Math.Sin(phase) + 0.12 * Math.Sin(2 * phase) + 0.04 * Math.Sin(3 * phase) + 0.25 * breath.Process(rng.Noise());
            x[i] = velocity * env * s;
        }
        return x;
    }

    /// <summary>Shaker: a short hiss of high band-passed noise.</summary>
    public static double[] Shaker(double freq, double velocity, double seconds, Rng rng)
    {
        int n = Samples(0.09);
        var x = new double[n];
        var bp = Biquad.BandPass(SampleRate, 6500, 1.4);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            x[i] = 2.5 * velocity * bp.Process(rng.Noise()) * Ramp(t, 0, 0.004) * Math.Exp(-t / 0.022);
        }
        return x;
    }
}
