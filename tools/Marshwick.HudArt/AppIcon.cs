using static Marshwick.HudArt.Shapes;

namespace Marshwick.HudArt;

/// <summary>
/// The game's icon: a white goose looking right, orange beak open, on a tile of sky over grass.
/// Drawn anew at every size, so the small ones stay sharp; the neck and beak are kept thick
/// enough to read at 16 pixels. Written as PNGs for the window and the Linux launcher and as
/// the Windows executable's .ico.
/// </summary>
public static class AppIcon
{
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512];
    private static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (int size in PngSizes) Draw(size).Save(Path.Combine(folder, $"marshwick-{size}.png"));
        File.WriteAllBytes(Path.Combine(folder, "Marshwick.ico"), Ico(IcoSizes.Select(s => (s, Draw(s).EncodePng())).ToList()));
    }

    public static Canvas Draw(int size)
    {
        var c = new Canvas(size, size);
        float s = size;
        Sdf Px(Sdf unit) => (x, y) => unit(x / s, y / s) * s;
        // Small icons fill their square; large ones keep a margin, as launchers show them.
        float m = size <= 32 ? 0f : 0.04f;
        var tile = Px(RoundRect(0.5f, 0.5f, 0.5f - m, 0.5f - m, 0.2f));
        Sdf Inside(Sdf d) => (x, y) => MathF.Max(d(x, y), tile(x, y));

        var sky = Rgba.Hex("4FA6E3");
        var skyLow = Rgba.Hex("B9E3F7");
        var grass = Rgba.Hex("6CBF47");
        var grassLow = Rgba.Hex("4E9A35");
        var ink = Rgba.Hex("3A2414");
        var white = Rgba.Hex("FFFFFF");
        var feather = Rgba.Hex("E9EEF2");
        var beak = Rgba.Hex("F39A26");

        if (size > 32) c.Shadow(tile, 0, s * 0.015f, s * 0.03f, new Rgba(0.1f, 0.06f, 0.03f, 0.35f));
        c.Fill(tile, (_, y) => Rgba.Mix(sky, skyLow, y / s));
        c.Fill(Inside(Px(Circle(0.62f, 1.5f, 0.78f))), (_, y) => Rgba.Mix(grass, grassLow, (y / s - 0.7f) / 0.3f));

        // The goose: body low on the left, the neck rising to a head looking right.
        var body = Px(Ellipse(0.36f, 0.86f, 0.3f, 0.17f));
        var neck = Px(Capsule(0.4f, 0.78f, 0.5f, 0.34f, 0.085f));
        var head = Px(Circle(0.53f, 0.3f, 0.14f));
        var goose = Inside(Union(body, neck, head));
        var bill = Px(Polygon((0.6f, 0.22f), (0.9f, 0.3f), (0.62f, 0.4f)));
        float outline = MathF.Max(0.8f, s * 0.022f);
        c.Fill(Inside(Inset(Union(body, neck, head, bill), -outline)), ink);
        c.Fill(goose, (_, y) => Rgba.Mix(white, feather, (y / s - 0.2f) / 0.8f));
        c.Fill(bill, beak);
        // The open beak: a dark wedge between its halves (lost below 24 pixels, where it would blur).
        if (size >= 24) c.Fill(Px(Polygon((0.66f, 0.305f), (0.9f, 0.3f), (0.66f, 0.325f))), ink);
        c.Fill(Px(Circle(size <= 16 ? 0.5f : 0.54f, 0.27f, size <= 16 ? 0.06f : 0.035f)), ink);
        if (size >= 48) c.Fill(Px(Ellipse(0.3f, 0.84f, 0.14f, 0.06f)), feather);
        return c;
    }

    /// <summary>An .ico holding PNG images, as Windows reads them since Vista.</summary>
    private static byte[] Ico(List<(int Size, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write((uint)png.Length); w.Write((uint)offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }
}
