/*
 * Synthesises two short interface sounds as arrays of samples. The click feeds a tiny noise burst
 * into a bank of resonators, while the toggle is a gliding tone with a faint resonant tick on top.
 * Both end by removing the offset, fading the ends and setting the level.
 */
using Marshwick.SoundGen.Dsp;
using static Marshwick.SoundGen.Dsp.Signal;

namespace Marshwick.SoundGen.Sounds;

/// <summary>Button and toggle sounds of the forms.</summary>
public static class Interface
{
    /// <summary>The standard button click: a soft, woody tick (a few fast-dying low modes).</summary>
    public static double[] Click()
    {
        var rng = Rng.ForName("ui_click");
        int n = Samples(0.07);
        (double f, double amp, double decay)[] modes = { (1050, 1.0, 0.010), (2480, 0.45, 0.006), (3900, 0.18, 0.0035), (620, 0.35, 0.012) };
        var res = modes.Select(m => new Resonator(SampleRate, m.f, m.decay)).ToArray();
        var soften = Biquad.LowPass(SampleRate, 5000, 0.7);
        var output = new double[n];
        int burst = Samples(0.0008);
        for (int i = 0; i < n; i++)
        {
            // The half sine starts the burst from zero; after it the input is silent and only the
            // resonators ring on.
            double x = i < burst ? (0.7 + 0.3 * rng.Noise()) * Math.Sin(Math.PI * i / burst) : 0;
            double s = 0;
            for (int m = 0; m < res.Length; m++) s += modes[m].amp * res[m].Process(x);
            output[i] = soften.Process(s);
        }
        RemoveDc(output);
        Fade(output, 0.0005, 0.02);
        Normalise(-3.0, output);
        return output;
    }

    /// <summary>Level buttons and page toggles: a short, brighter blip that glides up.</summary>
    public static double[] Toggle()
    {
        var rng = Rng.ForName("ui_toggle");
        int n = Samples(0.12);
        var output = new double[n];
        var tick = new Resonator(SampleRate, 3300, 0.004);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            // Glides from 1250 Hz towards 1900 Hz: after 12 ms it is near 1661 Hz.
            double f = 1250 + 650 * (1 - Math.Exp(-t / 0.012));
            // Summing the phase step by step keeps the wave continuous while the frequency
            // changes.
            phase += 2 * Math.PI * f / SampleRate;
            double tone = Math.Sin(phase) + 0.28 * Math.Sin(2 * phase) + 0.1 * Math.Sin(3 * phase);
            double env = Ramp(t, 0, 0.003) * Math.Exp(-t / 0.032);
            double x = i < 30 ? rng.Noise() * 0.5 : 0;
            output[i] = tone * env + 0.3 * tick.Process(x);
        }
        RemoveDc(output);
        Fade(output, 0.0005, 0.03);
        // Comes last because the two steps before it can change the peak.
        Normalise(-2.0, output);
        return output;
    }
}
