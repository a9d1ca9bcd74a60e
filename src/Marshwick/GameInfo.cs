namespace Marshwick;

/// <summary>Name and version shown by the game.</summary>
public static class GameInfo
{
    public const string Name = "Marshwick";
    public const string Version = "0.1";
}
