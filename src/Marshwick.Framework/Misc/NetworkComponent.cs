namespace Marshwick.Framework;

/// <summary>Network channels. The game is single-player and opens none.</summary>
public sealed class NetworkComponent : FrameworkComponent
{
    public int NetworkChannelCount => 0;
    public bool HasNetworkChannel(string name) => false;
}
