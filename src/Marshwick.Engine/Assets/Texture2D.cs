using System.Numerics;

namespace Marshwick.Engine;

/// <summary>
/// An image decoded in managed code: size and RGBA8 pixels, rows from the top. The host keeps
/// its GPU copy in <see cref="HostData"/> and re-uploads when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (pixels != null && pixels.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {pixels.Length}.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes a pixel, row-major from the top-left corner.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped by <see cref="MarkChanged"/> after the pixels were edited.</summary>
    public int Version { get; private set; }
    /// <summary>Host-side copy (GPU texture); the engine never touches it.</summary>
    public object? HostData { get; set; }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public void MarkChanged() => Version++;

    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    /// <summary>Decodes PNG (also JPEG, BMP, TGA) into a texture.</summary>
    public static bool TryDecode(string name, byte[] data, out Texture2D? texture, out string? error)
    {
        texture = null;
        error = null;
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img == null || img.Width <= 0 || img.Height <= 0 || img.Data == null)
            {
                error = "image could not be decoded";
                return false;
            }
            texture = new Texture2D(name, img.Width, img.Height, img.Data);
            return true;
        }
        catch (Exception ex)
        {
            error = $"image could not be decoded: {ex.Message}";
            return false;
        }
    }

    public override string ToString() => $"Texture2D({Name}, {Width}x{Height})";
}

/// <summary>
/// A rectangle of a texture drawn by UI images. <see cref="Rect"/> is in texture pixels with
/// the origin at the top-left; <see cref="Pivot"/> is normalised (0.5, 0.5 = centre);
/// <see cref="Border"/> is the 9-slice border in pixels: X left, Y bottom, Z right, W top.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, RectangleF rect, Vector2 pivot, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0
            || rect.X + rect.Width > texture.Width + 1e-3f || rect.Y + rect.Height > texture.Height + 1e-3f)
            throw new ArgumentOutOfRangeException(nameof(rect), $"Rect {rect} is outside the {texture.Width}x{texture.Height} texture.");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0
            || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"Border {border} does not fit the {rect.Width}x{rect.Height} rect.");
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = texture.Name;
    }

    /// <summary>The whole texture, pivot in the centre, no border.</summary>
    public static Sprite Create(Texture2D texture)
        => new(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    public string Name { get; init; }
    public Texture2D Texture { get; }
    public RectangleF Rect { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }
    public bool HasBorder => Border != Vector4.Zero;
    /// <summary>Pixel size of the rectangle (what "native size" means for an image).</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    public override string ToString() => $"Sprite({Name}, {Rect.Width}x{Rect.Height})";
}

/// <summary>A rectangle in floats; X, Y is the top-left corner.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
