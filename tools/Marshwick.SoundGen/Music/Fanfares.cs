using Marshwick.SoundGen.Dsp;

namespace Marshwick.SoundGen.Music;

/// <summary>
/// The chapter's end and the game's end: a short fanfare when a chapter's last task is done, and
/// the finale's loop under the closing card.
/// </summary>
public static class Fanfares
{
    /// <summary>
    /// Chapter complete: C major, 120 bpm, a rising call and a held chord (about 2.5 s), in a
    /// buffer long enough that its ring dies away before the end.
    /// </summary>
    public static Loop ChapterComplete()
    {
        var rng = Rng.ForName("ui_fanfare");
        // Two bars of tune, one bar for the ring to fade.
        var loop = new Loop(120, 3 * Score.BeatsPerBar);
        string[] tune = { "G4 .5, C5 .5, E5 .5, G5 .5, E5 .5, G5 1.5", "C6 3, r 1", "r 4" };
        foreach (var n in Score.Parse(tune))
        {
            if (n.Midi is not int m) continue;
            double vel = n.Beats >= 1 ? 0.9 : 0.75;
            loop.Play(Instruments.Marimba, m, n.Beat, n.Beats, vel, -0.1, rng);
            loop.Play(Instruments.Flute, m, n.Beat, n.Beats * 0.95, 0.22, 0.2, rng);
        }
        // The held chord under the last note, strummed upward.
        var chord = Pitch.Voicing("C", 60, 4);
        for (int k = 0; k < chord.Length; k++)
            loop.Play(Instruments.Pluck, chord[k], 4 + k * 0.06, 2.5, 0.45, -0.4 + 0.25 * k, rng);
        loop.Play(Instruments.Bass, Pitch.BassRoot("C"), 4, 2.5, 0.6, 0, rng);
        loop.Play(Instruments.Bass, Pitch.BassRoot("G"), 3, 1, 0.5, 0, rng);
        loop.Finish(wet: 0.5, peakDb: -2.0);
        return loop;
    }

    /// <summary>Finale: C major, 100 bpm, 16 bars — a proud, swinging march over the level's oom-pah, flute on top.</summary>
    public static Loop Finale()
    {
        var rng = Rng.ForName("finale_theme");
        string[] chords =
        {
            "C", "G", "Am", "F", "C", "F", "G", "G7",
            "F", "C", "Dm", "G", "C", "Am", "F", "G",
        };
        string[] tune =
        {
            "E5 1, G5 1, C6 1.5, B5 .5",
            "A5 1, G5 1, D5 2",
            "E5 1, A5 1, C6 1, A5 1",
            "G5 1.5, F5 .5, F5 1, A5 1",
            "G5 1, E5 .5, G5 .5, C6 1, E6 1",
            "D6 1, C6 .5, A5 .5, F5 1, A5 1",
            "G5 1, B5 1, D6 1, B5 1",
            "G5 2, F5 1, D5 1",
            "C5 1, F5 1, A5 1.5, G5 .5",
            "G5 1, E5 1, C5 2",
            "D5 1, F5 1, A5 1, D6 1",
            "B5 1.5, A5 .5, G5 1, D5 1",
            "E5 1, G5 1, C6 1.5, D6 .5",
            "E6 1, C6 1, A5 1, C6 1",
            "A5 1, C6 1, F5 1, A5 1",
            "G5 2, D5 1, r 1",
        };
        var loop = new Loop(100, chords.Length * Score.BeatsPerBar);
        int last = chords.Length - 1;

        foreach (var n in Score.Parse(tune))
        {
            if (n.Midi is not int m) continue;
            double vel = (n.Beat % 2 == 0 ? 0.85 : 0.72) * (1 + 0.05 * rng.Noise());
            loop.Play(Instruments.Marimba, m, n.Beat, n.Beats, vel, -0.15, rng);
            loop.Play(Instruments.Flute, m - 12, n.Beat, n.Beats * 0.95, 0.18, 0.25, rng);
        }

        for (int bar = 0; bar < chords.Length; bar++)
        {
            int root = Pitch.BassRoot(chords[bar]);
            var v = Pitch.Voicing(chords[bar], 55, 3);
            bool end = bar == last;
            loop.Play(Instruments.Bass, root, bar * 4, 0.9, 0.6, 0, rng);
            loop.Play(Instruments.Bass, root + 7 - (root + 7 > 52 ? 12 : 0), bar * 4 + 2, 0.9, 0.5, 0, rng);
            for (int b = 1; b <= (end ? 1 : 3); b += 2)
                for (int k = 0; k < v.Length; k++)
                    loop.Play(Instruments.Pluck, v[k], bar * 4 + b + k * 0.03, 0.35, 0.22, 0.4 - 0.2 * k, rng);
        }

        for (int beat8 = 0; beat8 < (chords.Length * 4 - 1) * 2; beat8++)
            loop.Play(Instruments.Shaker, 0, beat8 * 0.5, 0.2, beat8 % 2 == 1 ? 0.06 : 0.03, -0.45, rng);

        loop.Finish(wet: 0.5, peakDb: -3.0);
        return loop;
    }
}
