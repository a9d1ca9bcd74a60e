using System.Reflection;

namespace Marshwick;

/// <summary>Name and version shown by the game.</summary>
public static class GameInfo
{
    public const string Name = "Marshwick";

    /// <summary>The version with what the build adds after a '+' (the commit it was built from), for bug reports.</summary>
    public static string BuildVersion { get; } =
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameInfo).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The build's version (its <c>Version</c> property), e.g. "0.1.0".</summary>
    public static string Version { get; } = BuildVersion.Split('+')[0];
}
