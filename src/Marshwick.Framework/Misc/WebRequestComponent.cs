namespace Marshwick.Framework;

/// <summary>Web requests. The desktop build makes none.</summary>
public sealed class WebRequestComponent : FrameworkComponent
{
    public int TotalAgentCount => 0;
    public int WaitingTaskCount => 0;
}
