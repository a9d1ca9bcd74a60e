using Marshwick.Engine;

namespace Marshwick.Engine.Tests;

internal static class Repo
{
    private static string? s_Root;

    /// <summary>The repository folder (holds Marshwick.sln and Assets/).</summary>
    public static string Root
    {
        get
        {
            if (s_Root != null) return s_Root;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marshwick.sln"))) dir = dir.Parent;
            s_Root = dir?.FullName ?? throw new InvalidOperationException("Repository root not found.");
            return s_Root;
        }
    }

    public static EngineContext NewContext() => new(new EngineOptions { ContentRoot = Root });
}
