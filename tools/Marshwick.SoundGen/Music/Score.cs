using System.Globalization;

namespace Marshwick.SoundGen.Music;

/// <summary>A melody note; a rest has no pitch.</summary>
public readonly record struct Note(double Beat, double Beats, int? Midi);

/// <summary>
/// Melodies are written a bar at a time as "NOTE LENGTH" pairs separated by commas, lengths in
/// beats ("B4 1, D5 .5, r .5, G5 2"); every bar must fill exactly four beats.
/// </summary>
public static class Score
{
    public const int BeatsPerBar = 4;

    public static List<Note> Parse(IReadOnlyList<string> bars)
    {
        var notes = new List<Note>();
        for (int b = 0; b < bars.Count; b++)
        {
            double beat = b * BeatsPerBar;
            foreach (var token in bars[b].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var parts = token.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) throw new FormatException($"Bar {b + 1}: bad note '{token}'.");
                double len = double.Parse(parts[1], CultureInfo.InvariantCulture);
                notes.Add(new Note(beat, len, parts[0] == "r" ? null : Pitch.Midi(parts[0])));
                beat += len;
            }
            if (Math.Abs(beat - (b + 1) * BeatsPerBar) > 1e-9)
                throw new FormatException($"Bar {b + 1} holds {beat - b * BeatsPerBar} beats, not {BeatsPerBar}.");
        }
        return notes;
    }
}
