namespace Marshwick;

/// <summary>An 8-bit-per-channel colour, as colour columns of the data tables store it.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public Engine.Color ToColor() => Engine.Color.FromBytes(R, G, B, A);
}
