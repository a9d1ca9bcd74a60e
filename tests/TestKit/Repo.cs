using Marshwick.Engine;

namespace Marshwick.TestKit;

/// <summary>Where the repository is, for tests that read the shipped content.</summary>
internal static partial class Repo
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

    /// <summary>Text of a file given by its path from the repository root.</summary>
    public static string ReadAsset(string assetName) => File.ReadAllText(Path.Combine(Root, assetName));

    /// <summary>
    /// The repository's content as the game lays it out. The engine's tests read the game's
    /// content but cannot see the game; a game test checks that this is the game's own layout.
    /// </summary>
    public static ContentLayout Layout { get; } = new("Assets/GameMain/")
    {
        DefaultFontAsset = "Assets/GameMain/Fonts/MainFont.OTF",
    };

    /// <summary>
    /// Defines the project's layers and tags in <paramref name="ctx"/> as the game's start does,
    /// from the repository's settings even when the engine reads a folder of test content.
    /// </summary>
    public static void DefineProjectLayers(EngineContext ctx)
        => ProjectSettings.FromText(ctx, ReadAsset(Layout.ProjectSettingsAsset), Layout.ProjectSettingsAsset);

    /// <summary>A headless engine over the repository's content.</summary>
    public static EngineContext NewContext() => new(new EngineOptions { ContentRoot = Root, Layout = Layout });
}
