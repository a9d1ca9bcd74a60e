using System.Text;
using CsCheck;

namespace Marshwick.TestKit;

/// <summary>
/// Inputs for the parsers' property tests: random bytes and text, and near-misses of real
/// content (cut short, bytes flipped, pieces dropped, repeated or spliced in), which reach far
/// deeper into a parser than noise does.
/// </summary>
internal static class Fuzz
{
    /// <summary>Iterations per property: enough to find the shallow faults, modest in run time.</summary>
    public const int Iterations = 300;

    /// <summary>Structure characters of the formats we read, and values at their edges.</summary>
    private static readonly string[] Tokens =
    [
        "\t", "\n", "\r\n", "\r", "#", "\"", ",", "=", " ", "{", "}", "[", "]", ":", "<", ">", "/", "&", ";", "\\", "\0", "\uFEFF",
        "", "0", "-1", "1", "255", "256", "2147483647", "2147483648", "-2147483649", "9223372036854775808", "1e39", "-1e39",
        "NaN", "Infinity", "-Infinity", "0.5", "1,2", "1,2,3", "1,2,3,4", "True", "false", "null", "\"\"", "é", "鹅", "\uD800",
    ];

    private static readonly Gen<string> Token = Gen.OneOf(Gen.OneOf(Tokens), Gen.String[0, 8], Gen.Char.AlphaNumeric.Array[1, 6].Select(c => new string(c)));

    /// <summary>Text made of the formats' structure characters, edge values and noise.</summary>
    public static readonly Gen<string> Text = Gen.OneOf(
        Gen.String[0, 300],
        Token.Array[0, 80].Select(t => string.Concat(t)));

    public static readonly Gen<byte[]> Bytes = Gen.Byte.Array[0, 400];

    /// <summary>Near-misses of <paramref name="sample"/>, and now and then the sample itself.</summary>
    public static Gen<byte[]> Mutations(byte[] sample) =>
        Gen.Int[0, 5].SelectMany(kind => Gen.Int[0, Math.Max(0, sample.Length)].SelectMany(at => Gen.Int[1, 16].SelectMany(n => Gen.Byte.Array[1, 16].Select(noise =>
        {
            at = Math.Min(at, sample.Length);
            n = Math.Min(n, sample.Length - at);
            return kind switch
            {
                0 => sample[..at],                                                            // cut short
                1 => Flip(sample, at, noise),                                                 // bytes changed
                2 => [.. sample[..at], .. sample[(at + n)..]],                                // a piece dropped
                3 => [.. sample[..at], .. noise, .. sample[at..]],                            // noise spliced in
                4 => [.. sample[..(at + n)], .. sample[at..]],                                // a piece repeated
                _ => sample,
            };
        }))));

    public static Gen<string> Mutations(string sample) => Mutations(Encoding.UTF8.GetBytes(sample)).Select(b => Encoding.UTF8.GetString(b));

    private static byte[] Flip(byte[] sample, int at, byte[] noise)
    {
        var copy = (byte[])sample.Clone();
        for (int i = 0; i < noise.Length && at + i < copy.Length; i++) copy[at + i] ^= noise[i];
        return copy;
    }
}
