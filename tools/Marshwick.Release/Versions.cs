using System.Reflection;

namespace Marshwick.Release;

internal static class Versions
{
    /// <summary>The build's Version: this tool is built with the same Directory.Build.props as the game.</summary>
    public static string OfBuild()
    {
        var v = typeof(Versions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        return v.Split('+')[0];
    }
}
