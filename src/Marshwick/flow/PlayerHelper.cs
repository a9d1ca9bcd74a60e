namespace Marshwick;

/// <summary>A place for helpers about the player; it holds none yet.</summary>
public sealed class PlayerHelper
{
}
