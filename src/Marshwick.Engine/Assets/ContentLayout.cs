namespace Marshwick.Engine;

/// <summary>
/// Where a game keeps its content, as asset names under the content root. The engine knows no
/// game's folders: the game hands its layout over in <see cref="EngineOptions.Layout"/>, and the
/// engine asks it where scenes, streamed music, the project settings and the default font are.
/// </summary>
public sealed class ContentLayout
{
    /// <summary>A layout rooted at <paramref name="folder"/>, with the usual folders under it.</summary>
    public ContentLayout(string folder = "Assets/")
    {
        Folder = folder.Length == 0 || folder.EndsWith('/') ? folder : folder + "/";
        SceneFolder = Folder + "Scenes/";
        MusicFolder = Folder + "Music/";
        ProjectSettingsAsset = Folder + "ProjectSettings.json";
    }

    /// <summary>The layout of a context given none: everything under "Assets/".</summary>
    public static ContentLayout Default { get; } = new();

    /// <summary>The content folder ("Assets/Game/"), ending with a slash.</summary>
    public string Folder { get; }

    /// <summary>Folder of the scene files that short scene names (<c>--scene NAME</c>) refer to.</summary>
    public string SceneFolder { get; init; }

    /// <summary>Audio under this folder is streamed from disk rather than decoded into memory.</summary>
    public string MusicFolder { get; init; }

    /// <summary>The project's named layers and tags.</summary>
    public string ProjectSettingsAsset { get; init; }

    /// <summary>The font texts use when they name none; null for none.</summary>
    public string? DefaultFontAsset { get; init; }
}
