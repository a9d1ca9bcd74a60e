using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Marshwick.HudArt;

/// <summary>
/// Writes 8-bit RGBA pictures as PNG files. The bytes depend on the deflate library: the HUD, screen
/// and comic pictures were made with .NET's own, the menu and test sprites with the system's zlib at
/// level 9, so each generator names the one its committed files were written with.
/// </summary>
public static class Png
{
    public enum Deflate
    {
        /// <summary>.NET's ZLibStream at its smallest size.</summary>
        DotNet,
        /// <summary>The system's libz.so.1, compress2 at level 9 (Linux).</summary>
        SystemZlib,
    }

    /// <summary>The file's bytes for <paramref name="rgba"/>, rows top to bottom, four bytes a pixel.</summary>
    public static byte[] Encode(int w, int h, ReadOnlySpan<byte> rgba, Deflate deflate)
    {
        if (rgba.Length != w * h * 4) throw new ArgumentException($"Expected {w * h * 4} bytes for {w}x{h}, got {rgba.Length}.");
        // Each row starts with filter type 0 (none).
        var raw = new byte[(w * 4 + 1) * h];
        for (int y = 0; y < h; y++) rgba.Slice(y * w * 4, w * 4).CopyTo(raw.AsSpan(y * (w * 4 + 1) + 1));

        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)w);
        BE(ihdr, 4, (uint)h);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", deflate == Deflate.DotNet ? DotNetDeflate(raw) : Zlib.Compress(raw));
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static byte[] DotNetDeflate(byte[] raw)
    {
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);
        return z.ToArray();
    }

    private static void BE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, (uint)data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) td[i] = (byte)type[i];
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4];
        BE(crc, 0, Crc32(td));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    private static class Zlib
    {
        private const int BestCompression = 9;

        [DllImport("libz.so.1", EntryPoint = "compressBound")]
        private static extern nuint CompressBound(nuint sourceLen);

        [DllImport("libz.so.1", EntryPoint = "compress2")]
        private static extern int Compress2(byte[] dest, ref nuint destLen, byte[] source, nuint sourceLen, int level);

        public static byte[] Compress(byte[] raw)
        {
            nuint size = CompressBound((nuint)raw.Length);
            var dest = new byte[size];
            int rc = Compress2(dest, ref size, raw, (nuint)raw.Length, BestCompression);
            if (rc != 0) throw new InvalidOperationException($"zlib compress2 failed ({rc}).");
            return dest.AsSpan(0, (int)size).ToArray();
        }
    }
}
