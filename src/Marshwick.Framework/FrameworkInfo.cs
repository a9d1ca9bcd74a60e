namespace Marshwick.Framework;

/// <summary>Version of the application framework.</summary>
public static class FrameworkInfo
{
    public const string Version = "0.1";
}
