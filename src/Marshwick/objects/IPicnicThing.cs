namespace Marshwick;

/// <summary>A thing that belongs on the picnic blanket; <see cref="PicnicBlanket"/> keeps its flag.</summary>
public interface IPicnicThing
{
    /// <summary>Its flag in <see cref="LevelHelper"/>: set while it lies on the blanket.</summary>
    ref bool Placed { get; }

    /// <summary>The line logged when it arrives on the blanket.</summary>
    string PlacedLog { get; }
}
