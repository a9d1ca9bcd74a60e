namespace Marshwick.Framework;

/// <summary>Downloads. The desktop build ships every asset, so nothing is ever downloaded.</summary>
public sealed class DownloadComponent : FrameworkComponent
{
    public int TotalAgentCount => 0;
    public int WaitingTaskCount => 0;
}
