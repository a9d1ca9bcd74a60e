using Marshwick.SoundGen.Dsp;

namespace Marshwick.SoundGen.Music;

/// <summary>
/// The two loops. Both end on the dominant with a short breath on the last beat, so the seam
/// falls in a quiet moment and the first bar answers the last.
/// </summary>
public static class Themes
{
    /// <summary>Menu: G major, 100 bpm, 24 bars — marimba tune over harp arpeggios and a round bass.</summary>
    public static Loop Menu()
    {
        var rng = Rng.ForName("menu_theme");
        string[] chords =
        {
            "G", "Em", "C", "D", "G", "Em", "Am", "D",
            "C", "G", "Am", "Em", "C", "G", "A7", "D",
            "G", "Em", "C", "D", "G", "C", "Am7", "D7",
        };
        string[] tune =
        {
            "B4 1, D5 1, G5 1.5, F#5 .5",
            "E5 1, D5 .5, B4 .5, G4 2",
            "C5 1, E5 1, G5 1, E5 .5, D5 .5",
            "D5 1.5, C5 .5, B4 1, A4 1",
            "B4 1, D5 1, G5 1, A5 .5, B5 .5",
            "G5 1, E5 .5, F#5 .5, G5 1, B4 1",
            "C5 1, E5 1, A5 1, G5 .5, F#5 .5",
            "F#5 2, E5 .5, D5 .5, C5 .5, A4 .5",

            "E5 1.5, D5 .5, C5 1, G4 1",
            "B4 1.5, A4 .5, G4 1, D5 1",
            "C5 1, B4 .5, A4 .5, E5 1, C5 1",
            "B4 2, G4 1, B4 1",
            "E5 1.5, F#5 .5, G5 1, E5 1",
            "D5 1.5, B4 .5, G4 1, B4 1",
            "C#5 1, E5 1, G5 1, E5 1",
            "F#5 1, E5 .5, D5 .5, A4 1, C5 1",

            "B4 1, D5 1, G5 1.5, F#5 .5",
            "E5 1, D5 .5, B4 .5, G4 2",
            "C5 1, E5 1, G5 1, E5 .5, D5 .5",
            "D5 1.5, C5 .5, B4 1, A4 1",
            "B4 1, D5 1, G5 1, B5 1",
            "A5 1, G5 .5, E5 .5, C5 1, E5 1",
            "G5 1, E5 1, C5 1, A4 1",
            "A4 1, C5 1, D5 1, r 1",
        };
        var loop = new Loop(100, chords.Length * Score.BeatsPerBar);
        int last = chords.Length - 1;

        foreach (var n in Score.Parse(tune))
        {
            if (n.Midi is not int m) continue;
            double vel = (IsDownbeat(n.Beat) ? 0.85 : 0.72) * (1 + 0.06 * rng.Noise());
            loop.Play(Instruments.Marimba, m, Humanise(n.Beat, rng), n.Beats, vel, -0.15, rng);
            // In the middle section a soft flute doubles the tune an octave down on long notes.
            int bar = (int)(n.Beat / 4);
            if (bar is >= 8 and < 16 && n.Beats >= 1)
                loop.Play(Instruments.Flute, m - 12, n.Beat, n.Beats * 0.95, 0.16, 0.25, rng);
        }

        // Harp: broken chords in eighths, low to high and back.
        int[] pattern = { 0, 1, 2, 3, 2, 1, 2, 1 };
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var v = Pitch.Voicing(chords[bar], 55, 4);
            int steps = bar == last ? 5 : 8;
            for (int s = 0; s < steps; s++)
            {
                double beat = bar * 4 + s * 0.5;
                double vel = (s % 2 == 0 ? 0.32 : 0.24) * (1 + 0.05 * rng.Noise());
                loop.Play(Instruments.Pluck, v[pattern[s]], Humanise(beat, rng), 0.9, vel, 0.35, rng);
            }
        }

        // Bass: root on one, fifth on three; the last bar stops on its third beat.
        for (int bar = 0; bar < chords.Length; bar++)
        {
            int root = Pitch.BassRoot(chords[bar]);
            loop.Play(Instruments.Bass, root, bar * 4, 1.8, 0.45, 0, rng);
            loop.Play(Instruments.Bass, root + (bar == last ? 0 : 7), bar * 4 + 2, bar == last ? 1.0 : 1.8, 0.37, 0, rng);
        }

        // A light shaker on the off-beats keeps it moving without getting in the way.
        for (int beat8 = 0; beat8 < (chords.Length * 4 - 1) * 2; beat8++)
        {
            double vel = beat8 % 2 == 1 ? 0.05 : 0.025;
            loop.Play(Instruments.Shaker, 0, beat8 * 0.5, 0.2, vel, 0.5, rng);
        }

        loop.Finish(wet: 0.55, peakDb: -3.0);
        return loop;
    }

    /// <summary>Levels: F major, 108 bpm, 24 bars — a bouncy marimba and pizzicato tune over oom-pah.</summary>
    public static Loop Level()
    {
        var rng = Rng.ForName("level_theme");
        string[] chords =
        {
            "F", "C", "Dm", "Bb", "F", "C", "Bb", "C",
            "Dm", "Bb", "F", "C", "Dm", "Bb", "Gm", "C",
            "F", "C", "Dm", "Bb", "F", "Bb", "Gm7", "C7",
        };
        string[] tune =
        {
            "C5 .5, A4 .5, C5 .5, F5 .5, E5 .5, F5 .5, A5 1",
            "G5 1, E5 .5, C5 .5, D5 .5, E5 .5, C5 1",
            "D5 .5, F5 .5, A5 .5, F5 .5, E5 .5, D5 .5, C5 1",
            "D5 1, Bb4 .5, C5 .5, D5 1, r 1",
            "C5 .5, A4 .5, C5 .5, F5 .5, G5 .5, A5 .5, Bb5 1",
            "A5 .5, G5 .5, E5 1, G5 .5, E5 .5, C5 1",
            "D5 .5, F5 .5, Bb5 1, A5 .5, G5 .5, F5 1",
            "E5 1.5, D5 .5, C5 1, r 1",

            "A5 1.5, G5 .5, F5 1, D5 1",
            "F5 1.5, D5 .5, Bb4 1, D5 1",
            "C5 1, F5 1, A5 1.5, G5 .5",
            "G5 2, E5 1, C5 1",
            "D5 1, F5 1, A5 1, F5 1",
            "Bb5 1.5, A5 .5, G5 1, F5 1",
            "G5 1, Bb4 .5, D5 .5, G5 1, A5 1",
            "G5 1.5, F5 .5, E5 1, C5 1",

            "C5 .5, A4 .5, C5 .5, F5 .5, E5 .5, F5 .5, A5 1",
            "G5 1, E5 .5, C5 .5, D5 .5, E5 .5, C5 1",
            "D5 .5, F5 .5, A5 .5, F5 .5, E5 .5, D5 .5, C5 1",
            "D5 1, Bb4 .5, C5 .5, D5 1, r 1",
            "C5 .5, A4 .5, C5 .5, F5 .5, A5 .5, C6 .5, A5 1",
            "Bb5 1, F5 .5, D5 .5, F5 1, D5 1",
            "F5 .5, G5 .5, Bb5 1, A5 .5, G5 .5, F5 .5, E5 .5",
            "E5 1, G5 .5, E5 .5, C5 1, r 1",
        };
        var loop = new Loop(108, chords.Length * Score.BeatsPerBar);
        int last = chords.Length - 1;

        foreach (var n in Score.Parse(tune))
        {
            if (n.Midi is not int m) continue;
            double vel = (IsDownbeat(n.Beat) ? 0.8 : 0.68) * (1 + 0.06 * rng.Noise());
            double beat = Humanise(n.Beat, rng);
            loop.Play(Instruments.Marimba, m, beat, n.Beats, vel, -0.1, rng);
            // Pizzicato doubling, short and a little to the right.
            loop.Play(Instruments.Pluck, m, beat, Math.Min(n.Beats, 0.5) * 0.6, vel * 0.32, 0.3, rng);
            int bar = (int)(n.Beat / 4);
            if (bar is >= 8 and < 16 && n.Beats >= 1)
                loop.Play(Instruments.Flute, m - 12, n.Beat, n.Beats * 0.95, 0.13, -0.3, rng);
        }

        // Oom-pah: bass on one and three, a short strummed chord on two and four.
        for (int bar = 0; bar < chords.Length; bar++)
        {
            int root = Pitch.BassRoot(chords[bar]);
            var v = Pitch.Voicing(chords[bar], 57, 3);
            bool end = bar == last;
            loop.Play(Instruments.Bass, root, bar * 4, 0.9, 0.6, 0, rng);
            loop.Play(Instruments.Bass, root + 7 - (root + 7 > 52 ? 12 : 0), bar * 4 + 2, end ? 0.8 : 0.9, 0.5, 0, rng);
            for (int b = 1; b <= (end ? 1 : 3); b += 2)
                for (int k = 0; k < v.Length; k++)
                    loop.Play(Instruments.Pluck, v[k], bar * 4 + b + k * 0.03, 0.3, 0.2, 0.4 - 0.2 * k, rng);
        }

        // Shaker in eighths, accents on the off-beats.
        for (int beat8 = 0; beat8 < (chords.Length * 4 - 1) * 2; beat8++)
        {
            double vel = beat8 % 2 == 1 ? 0.06 : 0.03;
            loop.Play(Instruments.Shaker, 0, beat8 * 0.5, 0.2, vel, -0.45, rng);
        }

        loop.Finish(wet: 0.45, peakDb: -3.0);
        return loop;
    }

    private static bool IsDownbeat(double beat) => Math.Abs(beat - Math.Round(beat / 2) * 2) < 1e-9;

    /// <summary>A few milliseconds of looseness so the tune does not sound machine-stamped.</summary>
    private static double Humanise(double beat, Rng rng) => beat == 0 ? 0 : beat + 0.012 * rng.Noise();
}
