namespace Marshwick.SoundGen.Dsp;

/// <summary>
/// SplitMix64: small, fast and fully specified, so a seed gives the same noise on every
/// runtime (System.Random's seeded sequence is not a documented contract).
/// </summary>
public sealed class Rng
{
    private ulong m_State;

    public Rng(ulong seed) { m_State = seed; }

    /// <summary>A seed derived from a fixed base and a name (FNV-1a; string hashes are randomised per process).</summary>
    public static Rng ForName(string name, ulong baseSeed = 0x4D61727368776963UL)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name) { h ^= c; h *= 1099511628211UL; }
        return new Rng(h ^ baseSeed);
    }

    public ulong NextULong()
    {
        ulong z = m_State += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public double Range(double lo, double hi) => lo + (hi - lo) * NextDouble();

    /// <summary>White noise in [-1, 1).</summary>
    public double Noise() => NextDouble() * 2.0 - 1.0;
}
