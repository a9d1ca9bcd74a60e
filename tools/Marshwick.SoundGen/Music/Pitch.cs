namespace Marshwick.SoundGen.Music;

/// <summary>Note names ("C4", "F#5", "Bb3") to MIDI numbers and frequencies (A4 = 440 Hz).</summary>
public static class Pitch
{
    public static int Midi(string name)
    {
        int semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"Bad note '{name}'."),
        };
        int i = 1;
        for (; i < name.Length && (name[i] == '#' || name[i] == 'b'); i++) semis += name[i] == '#' ? 1 : -1;
        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semis;
    }

    public static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Chord symbol ("G", "Em", "D7", "Am7", "Gm7", "Bb") to its pitch classes, root first.</summary>
    public static int[] Chord(string symbol)
    {
        int len = symbol.Length > 1 && (symbol[1] == '#' || symbol[1] == 'b') ? 2 : 1;
        int root = Midi(symbol[..len] + "0") - 12;
        string q = symbol[len..];
        int[] intervals = q switch
        {
            "" => new[] { 0, 4, 7 },
            "m" => new[] { 0, 3, 7 },
            "7" => new[] { 0, 4, 7, 10 },
            "m7" => new[] { 0, 3, 7, 10 },
            "maj7" => new[] { 0, 4, 7, 11 },
            "sus4" => new[] { 0, 5, 7 },
            _ => throw new FormatException($"Bad chord '{symbol}'."),
        };
        return intervals.Select(iv => (root + iv) % 12).ToArray();
    }

    /// <summary>The chord's tones as a close voicing from <paramref name="low"/> upward.</summary>
    public static int[] Voicing(string symbol, int low, int count)
    {
        var pcs = Chord(symbol);
        var notes = new List<int>();
        for (int m = low; notes.Count < count; m++)
            if (pcs.Contains(((m % 12) + 12) % 12)) notes.Add(m);
        return notes.ToArray();
    }

    /// <summary>The chord's root in the bass register (E2..D#3).</summary>
    public static int BassRoot(string symbol)
    {
        int pc = Chord(symbol)[0];
        int m = 40;
        while (((m % 12) + 12) % 12 != pc) m++;
        return m;
    }
}
