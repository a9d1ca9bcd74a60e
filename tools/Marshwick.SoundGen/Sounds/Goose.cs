using Marshwick.SoundGen.Dsp;
using static Marshwick.SoundGen.Dsp.Signal;

namespace Marshwick.SoundGen.Sounds;

/// <summary>The goose's voice and feet, one variant per skin.</summary>
public static class Goose
{
    public const int SkinCount = 10;

    /// <summary>What makes one skin's honk its own.</summary>
    private readonly record struct HonkVoice(
        double F0,          // Hz at the top of the pitch rise
        double Seconds,
        double F1, double F2, double F3, // formant centres, Hz
        double Nasal,       // weight of the upper formants
        double Rasp,        // subharmonic roughness 0..1
        double Vibrato,     // depth as a fraction of pitch
        double Breath,      // noise level
        double Dip);        // 0 = one smooth honk; > 0 splits it into "ha-onk"

    private static readonly HonkVoice[] s_Honks =
    {
        new(390, 0.42, 950, 1350, 2600, 0.55, 0.18, 0.010, 0.05, 0.0),   // 0 the classic
        new(440, 0.38, 1000, 1450, 2700, 0.50, 0.12, 0.010, 0.05, 0.0),  // 1 a little higher and lighter
        new(330, 0.48, 850, 1250, 2400, 0.55, 0.22, 0.008, 0.05, 0.0),   // 2 deeper
        new(480, 0.36, 1080, 1550, 2900, 0.65, 0.10, 0.012, 0.06, 0.0),  // 3 bright and quick
        new(370, 0.45, 900, 1300, 2500, 0.50, 0.38, 0.006, 0.07, 0.0),   // 4 raspy
        new(415, 0.40, 980, 1500, 2800, 0.80, 0.15, 0.010, 0.04, 0.0),   // 5 very nasal
        new(300, 0.50, 800, 1200, 2300, 0.45, 0.25, 0.008, 0.05, 0.0),   // 6 big bird
        new(520, 0.35, 1120, 1500, 3000, 0.60, 0.08, 0.014, 0.05, 0.0),  // 7 small and squeaky
        new(400, 0.44, 930, 1400, 2650, 0.55, 0.18, 0.010, 0.05, 0.55),  // 8 two-part "ha-onk"
        new(355, 0.46, 880, 1380, 2550, 0.55, 0.16, 0.035, 0.05, 0.0),   // 9 wobbly
    };

    public static double[] Honk(int skin)
    {
        var v = s_Honks[skin];
        var rng = Rng.ForName("goose_honk_" + skin);
        int n = Samples(v.Seconds);
        var src = new double[n];
        double phase = 0, subPhase = 0;
        double jitter = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate, u = t / v.Seconds;
            // Quick rise to the top in the first fifth, then a slow sag.
            double contour = u < 0.18
                ? 0.84 + 0.22 * Math.Sin(0.5 * Math.PI * u / 0.18)
                : 1.06 - 0.15 * Math.Pow((u - 0.18) / 0.82, 1.3);
            if (v.Dip > 0) contour *= 1 - 0.08 * Math.Exp(-Math.Pow((u - 0.3) / 0.05, 2));
            jitter += (rng.Noise() * 0.002 - jitter) * 0.01;
            double f = v.F0 / 1.06 * contour * (1 + v.Vibrato * Math.Sin(2 * Math.PI * 6.5 * t) + jitter);
            phase += 2 * Math.PI * f / SampleRate;
            subPhase += Math.PI * f / SampleRate;
            if (phase > 2 * Math.PI) phase -= 2 * Math.PI;
            if (subPhase > 2 * Math.PI) subPhase -= 2 * Math.PI;

            // Band-limited bright pulse: strong harmonics falling slowly, all below Nyquist.
            int k = Math.Min(48, (int)(0.45 * SampleRate / f));
            double s = 0;
            for (int h = 1; h <= k; h++) s += Math.Sin(h * phase) / Math.Pow(h, 0.75);
            // Roughness: a touch of the half-pitch makes it a honk rather than a tone.
            s *= 1 + v.Rasp * Math.Sin(subPhase);
            src[i] = s;
        }

        var f1 = Biquad.BandPass(SampleRate, v.F1, 3.5);
        var f2 = Biquad.BandPass(SampleRate, v.F2, 4.5);
        var f3 = Biquad.BandPass(SampleRate, v.F3, 6.0);
        var body = Biquad.LowPass(SampleRate, 700, 0.7);
        var breath = Biquad.BandPass(SampleRate, 2200, 1.0);
        var output = new double[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate, u = t / v.Seconds;
            double env = Ramp(t, 0, 0.014) * (1 - Ramp(t, v.Seconds - 0.09, v.Seconds)) * (0.85 + 0.15 * Math.Sin(Math.PI * Math.Min(1, u * 1.4)));
            if (v.Dip > 0) env *= 1 - v.Dip * Math.Exp(-Math.Pow((u - 0.3) / 0.045, 2));
            // The mouth opens as the honk swells: formants drift up a little with loudness.
            double x = src[i];
            double y = f1.Process(x) + 0.8 * v.Nasal / 0.55 * f2.Process(x) + 0.35 * v.Nasal / 0.55 * f3.Process(x) + 0.12 * body.Process(x);
            double noise = breath.Process(rng.Noise()) * v.Breath * 6 * (1 + 2 * Math.Exp(-t / 0.04));
            output[i] = (y + noise) * env;
        }
        RemoveDc(output);
        Fade(output, 0.003, 0.015);
        Normalise(-1.0, output);
        return output;
    }

    private readonly record struct StepVoice(double Thump, double Pat, double Grass, double Seconds);

    private static readonly StepVoice[] s_Steps =
    {
        new(120, 1200, 0.30, 0.12),  // 0
        new(130, 1300, 0.28, 0.11),  // 1
        new(105, 1050, 0.32, 0.13),  // 2
        new(140, 1450, 0.26, 0.11),  // 3
        new(115, 1150, 0.38, 0.12),  // 4
        new(125, 1350, 0.24, 0.12),  // 5
        new(95, 950, 0.34, 0.13),    // 6
        new(150, 1550, 0.22, 0.10),  // 7
        new(120, 1250, 0.30, 0.12),  // 8
        new(110, 1100, 0.36, 0.12),  // 9
    };

    /// <summary>A soft webbed pat on grass: a low thump, a slap of the foot and a rustle.</summary>
    public static double[] Step(int skin)
    {
        var v = s_Steps[skin];
        var rng = Rng.ForName("goose_step_" + skin);
        int n = Samples(v.Seconds);
        var output = new double[n];
        var pat = Biquad.BandPass(SampleRate, v.Pat, 1.3);
        var grassHp = Biquad.HighPass(SampleRate, 3200, 0.7);
        var grassLp = Biquad.LowPass(SampleRate, 8000, 0.7);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)SampleRate;
            double f = v.Thump * (0.6 + 0.4 * Math.Exp(-t / 0.02));
            phase += 2 * Math.PI * f / SampleRate;
            double thump = Math.Sin(phase) * Ramp(t, 0, 0.002) * Math.Exp(-t / 0.022);
            double slap = pat.Process(rng.Noise()) * Ramp(t, 0, 0.001) * Math.Exp(-t / 0.012) * 2.2;
            double tg = t - 0.006;
            double rustle = tg > 0 ? grassLp.Process(grassHp.Process(rng.Noise())) * Ramp(tg, 0, 0.008) * Math.Exp(-tg / 0.03) * v.Grass * 2 : 0;
            output[i] = 0.9 * thump + slap + rustle;
        }
        RemoveDc(output);
        Fade(output, 0.001, 0.02);
        Normalise(-4.0, output);
        return output;
    }
}
