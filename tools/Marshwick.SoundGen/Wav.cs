/*
 * Builds a whole WAV file in memory, a 44-byte header followed by the samples, and writes it in
 * one go. Samples are expected as doubles with full scale at 1.0.
 */
using System.Buffers.Binary;

namespace Marshwick.SoundGen;

/// <summary>Writes 16-bit PCM WAV (interleaved when stereo) with TPDF dither from a fixed seed.</summary>
public static class Wav
{
    public static void Write(string path, int sampleRate, params double[][] channels)
    {
        int ch = channels.Length, n = channels[0].Length;
        if (ch is < 1 or > 2 || channels.Any(c => c.Length != n)) throw new ArgumentException("One or two channels of equal length.");
        int dataBytes = n * ch * 2;
        var buf = new byte[44 + dataBytes];
        var s = buf.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)ch);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * ch * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(ch * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        // One generator serves both channels in turn, so changing the loop order changes the
        // output bytes.
        var dither = new Dsp.Rng(0x5EED);
        int o = 44;
        for (int i = 0; i < n; i++)
        {
            for (int c = 0; c < ch; c++)
            {
                double v = channels[c][i] * 32767.0 + (dither.NextDouble() - dither.NextDouble());
                // Dither can push a full-scale sample past the range: 32767.6 rounds to 32768 and
                // is held at 32767, where a bare cast could wrap to a loud click.
                short q = (short)Math.Clamp(Math.Round(v), -32768, 32767);
                BinaryPrimitives.WriteInt16LittleEndian(s[o..], q);
                o += 2;
            }
        }
        File.WriteAllBytes(path, buf);
    }
}
