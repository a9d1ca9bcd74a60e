using Marshwick.SoundGen.Dsp;
using static Marshwick.SoundGen.Dsp.Signal;

namespace Marshwick.SoundGen.Music;

/// <summary>
/// A stereo buffer that is one turn of a loop: a note ringing past the end continues at the
/// start, and the reverb is run over two turns so its tail at the end feeds the beginning.
/// Played back to back, the end leads straight into the start.
/// </summary>
public sealed class Loop
{
    public readonly double[] Left, Right;
    public readonly double Bpm;
    public int Length => Left.Length;

    public Loop(double bpm, int beats)
    {
        Bpm = bpm;
        // Tempos are chosen so a beat is a whole number of samples: the loop is exact.
        double beatSamples = SampleRate * 60.0 / bpm;
        if (Math.Abs(beatSamples - Math.Round(beatSamples)) > 1e-9) throw new ArgumentException("Tempo must give whole-sample beats.");
        Left = new double[(int)Math.Round(beatSamples) * beats];
        Right = new double[Left.Length];
    }

    public int SampleAt(double beat) => (int)Math.Round(beat * SampleRate * 60.0 / Bpm);
    public double Seconds(double beats) => beats * 60.0 / Bpm;

    /// <summary>Mixes a rendered note in at a beat, panned (-1 left .. 1 right, equal power).</summary>
    public void Add(double[] note, double beat, double pan, double gain = 1)
    {
        double a = (pan + 1) * Math.PI / 4;
        double gl = Math.Cos(a) * gain, gr = Math.Sin(a) * gain;
        int at = SampleAt(beat), n = Length;
        for (int i = 0; i < note.Length; i++)
        {
            int j = ((at + i) % n + n) % n;
            Left[j] += note[i] * gl;
            Right[j] += note[i] * gr;
        }
    }

    public void Play(Instrument inst, int midi, double beat, double beats, double velocity, double pan, Rng rng, double gain = 1)
        => Add(inst(Pitch.Hz(midi), velocity, Seconds(beats), rng), beat, pan, gain);

    /// <summary>Adds the room, removes DC, normalises and softens the seam against decoders that pad it with silence.</summary>
    public void Finish(double wet, double peakDb)
    {
        var rev = new Reverb();
        int n = Length;
        var wl = new double[n];
        var wr = new double[n];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                rev.Process(Left[i], Right[i], out double l, out double r);
                if (pass == 1) { wl[i] = l; wr[i] = r; }
            }
        for (int i = 0; i < n; i++)
        {
            Left[i] += wet * wl[i];
            Right[i] += wet * wr[i];
        }
        RemoveDcLooped(Left);
        RemoveDcLooped(Right);
        Normalise(peakDb, Left, Right);
        // The seam sits in a rest; a few milliseconds of fade keep it click-free even where
        // the decoder adds encoder padding between the turns.
        Fade(Left, 0.004, 0.012);
        Fade(Right, 0.004, 0.012);
    }

    private static void RemoveDcLooped(double[] x)
    {
        const double r = 0.9972;
        double px = 0, py = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < x.Length; i++)
            {
                double y = x[i] - px + r * py;
                px = x[i]; py = y;
                if (pass == 1) x[i] = y;
            }
    }
}
