using Marshwick.SoundGen.Dsp;
using static Marshwick.SoundGen.Dsp.Signal;

namespace Marshwick.SoundGen.Sounds;

/// <summary>Sounds of things in the levels.</summary>
public static class World
{
    /// <summary>A thumb-lever bicycle bell rung twice; each ring is a strike and a smaller bounce.</summary>
    public static double[] BicycleBell()
    {
        const double seconds = 0.9, f = 2150;
        var rng = Rng.ForName("bicycle_bell");
        int n = Samples(seconds);
        // Inharmonic modes of a small dome; near-equal pairs beat and give the shimmer.
        (double ratio, double amp, double decay)[] modes =
        {
            (1.000, 1.00, 0.42), (1.0042, 0.55, 0.40), (1.592, 0.30, 0.30), (2.136, 0.45, 0.24),
            (2.143, 0.25, 0.23), (2.745, 0.22, 0.16), (3.417, 0.14, 0.11), (4.21, 0.08, 0.07),
        };
        var res = modes.Select(m => new Resonator(SampleRate, f * m.ratio, m.decay)).ToArray();
        (double time, double gain)[] strikes = { (0.0, 1.0), (0.032, 0.35), (0.215, 0.9), (0.247, 0.3) };
        var excite = new double[n];
        foreach (var (time, gain) in strikes)
        {
            int at = Samples(time);
            // A hammer tap is a very short, slightly rounded noise burst.
            for (int j = 0; j < Samples(0.0015) && at + j < n; j++)
                excite[at + j] += gain * (0.6 + 0.4 * rng.Noise()) * Math.Sin(Math.PI * j / Samples(0.0015));
        }
        var tick = Biquad.HighPass(SampleRate, 5000, 0.7);
        // The strike's burst leaks a dull thump through the resonators; a bell that size has no bass.
        var clean = Biquad.HighPass(SampleRate, 900, 0.7);
        var output = new double[n];
        for (int i = 0; i < n; i++)
        {
            double s = 0;
            for (int m = 0; m < res.Length; m++) s += modes[m].amp * res[m].Process(excite[i]);
            output[i] = clean.Process(s + 0.15 * tick.Process(excite[i]));
        }
        RemoveDc(output);
        Fade(output, 0.001, 0.2);
        Normalise(-1.0, output);
        return output;
    }

    /// <summary>Something dropping into water: a whump, a spray whose pitch falls, then droplets.</summary>
    public static double[] WaterSplash()
    {
        const double seconds = 1.0;
        var rng = Rng.ForName("water_splash");
        int n = Samples(seconds);
        var output = new double[n];
        var sweep = new Biquad();
        var plunge = Biquad.LowPass(SampleRate, 260, 0.9);
        var spray = Biquad.HighPass(SampleRate, 4200, 0.7);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double centre = 450 + 2500 * Math.Exp(-t / 0.16);
            sweep.SetBandPass(SampleRate, centre, 0.9);
            double body = sweep.Process(rng.Noise()) * Ramp(t, 0, 0.008) * (Math.Exp(-t / 0.17) + 0.25 * Math.Exp(-Math.Pow((t - 0.22) / 0.08, 2)));
            double whump = plunge.Process(rng.Noise()) * Ramp(t, 0, 0.006) * Math.Exp(-t / 0.07) * 3.0;
            double hiss = spray.Process(rng.Noise()) * Ramp(t, 0.004, 0.015) * Math.Exp(-t / 0.09) * 0.35;
            output[i] = 1.4 * body + whump + hiss;
        }
        // Droplets falling back: short rising "plinks", softer as they come later.
        for (int d = 0; d < 8; d++)
        {
            double start = 0.17 + 0.68 * (d + rng.NextDouble()) / 8;
            double f0 = rng.Range(750, 1600), amp = rng.Range(0.18, 0.34) * (1 - 0.6 * (start - 0.17) / 0.7);
            double phase = 0;
            int at = Samples(start), len = Samples(0.06);
            for (int j = 0; j < len && at + j < n; j++)
            {
                double t = j / (double)SampleRate;
                double f = f0 * (1 + 0.9 * (1 - Math.Exp(-t / 0.012)));
                phase += 2 * Math.PI * f / SampleRate;
                output[at + j] += amp * Math.Sin(phase) * Ramp(t, 0, 0.0015) * Math.Exp(-t / 0.014);
            }
        }
        RemoveDc(output);
        Fade(output, 0.001, 0.12);
        Normalise(-1.0, output);
        return output;
    }

    /// <summary>
    /// A man caught by a jet of cold water: a startled "whoa!" (a voiced glide up and down through
    /// two vowel formants) over the hiss and patter of the water hitting him.
    /// </summary>
    public static double[] GardenerSoaked()
    {
        const double seconds = 0.95;
        var rng = Rng.ForName("gardener_soaked");
        int n = Samples(seconds);
        var output = new double[n];
        var f1 = new Biquad();
        var f2 = new Biquad();
        var f3 = Biquad.BandPass(SampleRate, 2600, 4);
        var breath = Biquad.BandPass(SampleRate, 1400, 0.8);
        var hiss = Biquad.HighPass(SampleRate, 3500, 0.7);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            // Pitch: a jump up on the "wh-", held, falling away on the "-oa".
            double pitch = t < 0.09 ? 150 + 230 * (t / 0.09) : 380 - 170 * Math.Min(1, (t - 0.09) / 0.45);
            pitch *= 1 + 0.012 * Math.Sin(2 * Math.PI * 6.5 * t);
            phase += pitch / SampleRate;
            phase -= Math.Floor(phase);
            double buzz = 2 * phase - 1;
            // "w" (low, closed) opening to "oa" (open): the formants rise with the mouth.
            double open = Math.Min(1, t / 0.16);
            f1.SetBandPass(SampleRate, 300 + 420 * open, 5);
            f2.SetBandPass(SampleRate, 650 + 500 * open, 6);
            double voice = 1.2 * f1.Process(buzz) + 0.7 * f2.Process(buzz) + 0.15 * f3.Process(buzz);
            voice += 0.25 * breath.Process(rng.Noise());
            voice *= Ramp(t, 0.015, 0.05) * (t < 0.5 ? 1 : Math.Exp(-(t - 0.5) / 0.12));
            double water = hiss.Process(rng.Noise()) * 0.22 * Ramp(t, 0, 0.01) * Math.Exp(-t / 0.35);
            output[i] = voice + water;
        }
        // Drops running off him.
        for (int d = 0; d < 10; d++)
        {
            double start = 0.05 + 0.8 * (d + rng.NextDouble()) / 10;
            double f0 = rng.Range(900, 1900), amp = rng.Range(0.05, 0.12);
            double ph = 0;
            int at = Samples(start), len = Samples(0.04);
            for (int j = 0; j < len && at + j < n; j++)
            {
                double t = j / (double)SampleRate;
                ph += 2 * Math.PI * f0 * (1 + 0.7 * (1 - Math.Exp(-t / 0.01))) / SampleRate;
                output[at + j] += amp * Math.Sin(ph) * Ramp(t, 0, 0.001) * Math.Exp(-t / 0.01);
            }
        }
        RemoveDc(output);
        Fade(output, 0.002, 0.12);
        Normalise(-1.0, output);
        return output;
    }

    /// <summary>A brass handbell on a bracket swung three times: a deep, long ring with a bright strike.</summary>
    public static double[] DinnerBell()
    {
        const double seconds = 2.2, f = 880;
        var rng = Rng.ForName("dinner_bell");
        int n = Samples(seconds);
        // A cast bell's partials: hum, prime, tierce, quint, nominal; the pairs beat slowly.
        (double ratio, double amp, double decay)[] modes =
        {
            (0.5, 0.35, 1.1), (1.000, 1.00, 0.9), (1.003, 0.5, 0.85), (1.19, 0.45, 0.6), (1.5, 0.35, 0.5),
            (2.0, 0.5, 0.4), (2.52, 0.25, 0.25), (3.01, 0.15, 0.16),
        };
        var res = modes.Select(m => new Resonator(SampleRate, f * m.ratio, m.decay)).ToArray();
        (double time, double gain)[] strikes = { (0.0, 1.0), (0.42, 0.8), (0.86, 0.65) };
        var excite = new double[n];
        foreach (var (time, gain) in strikes)
        {
            int at = Samples(time);
            for (int j = 0; j < Samples(0.002) && at + j < n; j++)
                excite[at + j] += gain * (0.6 + 0.4 * rng.Noise()) * Math.Sin(Math.PI * j / Samples(0.002));
        }
        var clean = Biquad.HighPass(SampleRate, 300, 0.7);
        var output = new double[n];
        for (int i = 0; i < n; i++)
        {
            double s = 0;
            for (int m = 0; m < res.Length; m++) s += modes[m].amp * res[m].Process(excite[i]);
            output[i] = clean.Process(s);
        }
        RemoveDc(output);
        Fade(output, 0.001, 0.5);
        Normalise(-1.0, output);
        return output;
    }

    /// <summary>A clay flowerpot landing on stone: a dull knock, the crack, and shards skittering.</summary>
    public static double[] PotSmash()
    {
        const double seconds = 0.8;
        var rng = Rng.ForName("pot_smash");
        int n = Samples(seconds);
        var output = new double[n];
        var knock = Biquad.LowPass(SampleRate, 420, 0.8);
        var crack = Biquad.BandPass(SampleRate, 2600, 0.6);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double thud = knock.Process(rng.Noise()) * Ramp(t, 0, 0.003) * Math.Exp(-t / 0.045) * 3.0;
            double snap = crack.Process(rng.Noise()) * Ramp(t, 0.002, 0.006) * Math.Exp(-t / 0.06) * 1.6;
            output[i] = thud + snap;
        }
        // Shards: short bright clicks, thinning out.
        for (int d = 0; d < 14; d++)
        {
            double start = 0.05 + 0.6 * Math.Pow((d + rng.NextDouble()) / 14, 1.6);
            double f0 = rng.Range(1800, 4200), amp = rng.Range(0.15, 0.4) * (1 - 0.7 * start / 0.65);
            int at = Samples(start), len = Samples(0.02);
            for (int j = 0; j < len && at + j < n; j++)
            {
                double t = j / (double)SampleRate;
                output[at + j] += amp * Math.Sin(2 * Math.PI * f0 * t) * Math.Exp(-t / 0.004) * (0.7 + 0.3 * rng.Noise());
            }
        }
        RemoveDc(output);
        Fade(output, 0.001, 0.1);
        Normalise(-1.0, output);
        return output;
    }

    /// <summary>A wooden apple crate going over onto grass: its edge, its side, then the apples bumping out and rolling off.</summary>
    public static double[] CrateTumble()
    {
        const double seconds = 1.1;
        var rng = Rng.ForName("crate_tumble");
        int n = Samples(seconds);
        var output = new double[n];
        // The crate: two knocks on hollow boards, the edge first and the side a moment later; grass takes the bite out.
        (double time, double gain)[] knocks = { (0.0, 0.7), (0.11, 1.0) };
        foreach (var (time, gain) in knocks)
        {
            var body = new[] { new Resonator(SampleRate, 190, 0.07), new Resonator(SampleRate, 430, 0.045), new Resonator(SampleRate, 760, 0.03) };
            var thump = Biquad.LowPass(SampleRate, 240, 0.8);
            int at = Samples(time), len = Samples(0.3);
            for (int j = 0; j < len && at + j < n; j++)
            {
                double t = j / (double)SampleRate;
                double hit = rng.Noise() * Ramp(t, 0, 0.002) * Math.Exp(-t / 0.006);
                double boards = 0.55 * body[0].Process(hit) + 0.35 * body[1].Process(hit) + 0.2 * body[2].Process(hit);
                output[at + j] += gain * (boards + 2.2 * thump.Process(rng.Noise()) * Math.Exp(-t / 0.04));
            }
        }
        // The apples: soft dull bumps, each with a little body of its own, thinning out as they roll away.
        for (int a = 0; a < 12; a++)
        {
            double start = 0.14 + 0.8 * Math.Pow((a + rng.NextDouble()) / 12, 1.4);
            double f0 = rng.Range(260, 520), amp = rng.Range(1.2, 1.8) * (1 - 0.7 * (start - 0.14) / 0.8);
            var pulp = Biquad.LowPass(SampleRate, 900, 0.7);
            int at = Samples(start), len = Samples(0.05);
            for (int j = 0; j < len && at + j < n; j++)
            {
                double t = j / (double)SampleRate;
                double env = Ramp(t, 0, 0.002) * Math.Exp(-t / 0.016);
                output[at + j] += amp * env * (0.7 * Math.Sin(2 * Math.PI * f0 * t) + 0.6 * pulp.Process(rng.Noise()));
            }
        }
        RemoveDc(output);
        Fade(output, 0.001, 0.15);
        Normalise(-1.0, output);
        return output;
    }
}
