using System.Globalization;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>The asset path of every loadable resource, from one fixed template each.</summary>
public static class AssetUtility
{
    // Every template starts at the game's content folder.
    private const string Root = GameStart.ContentFolder;

    private static string Format(string template, object arg0) => string.Format(CultureInfo.InvariantCulture, template, arg0);
    private static string Format(string template, object arg0, object arg1) => string.Format(CultureInfo.InvariantCulture, template, arg0, arg1);
    private static string Format(string template, object arg0, object arg1, object arg2) => string.Format(CultureInfo.InvariantCulture, template, arg0, arg1, arg2);

    private static string Ext(bool fromBytes, string text) => fromBytes ? "bytes" : text;

    public static string GetConfigAsset(string assetName, bool fromBytes)
        => Format(Root + "Configs/{0}.{1}", assetName, Ext(fromBytes, "txt"));

    public static string GetDataTableAsset(string assetName, bool fromBytes)
        => Format(Root + "DataTables/{0}.{1}", assetName, Ext(fromBytes, "txt"));

    /// <summary>The dictionary of the localisation service's current language.</summary>
    public static string GetDictionaryAsset(string assetName, bool fromBytes)
        => GetDictionaryAsset(CurrentLanguage(), assetName, fromBytes);

    public static string GetDictionaryAsset(Language language, string assetName, bool fromBytes)
        => Format(Root + "Localization/{0}/Dictionaries/{1}.{2}", language.ToString(), assetName, Ext(fromBytes, "xml"));

    public static string GetFontAsset(string assetName) => Format(Root + "Fonts/{0}.OTF", assetName);

    public static string GetSceneAsset(string assetName) => Format(Root + "Scenes/{0}" + SceneLoader.SceneExtension, assetName);

    public static string GetMusicAsset(string assetName) => Format(Root + "Music/{0}.mp3", assetName);

    public static string GetSoundAsset(string assetName) => Format(Root + "Sounds/{0}.mp3", assetName);

    public static string GetEntityAsset(string assetName) => Format(Root + "Entities/{0}" + SceneLoader.TemplateExtension, assetName);

    public static string GetUIFormAsset(string assetName) => Format(Root + "UI/UIForms/{0}" + SceneLoader.TemplateExtension, assetName);

    public static string GetUISpriteAsset(string folderName, string assetName)
        => Format(Root + "UI/UISprites/{0}/{1}.png", folderName, assetName);

    public static string GetUISoundAsset(string assetName) => Format(Root + "UI/UISounds/{0}.mp3", assetName);

    // Before the launch procedure has chosen a language this is "Unspecified", and the load of
    // such a path fails visibly instead of quietly picking some other language.
    private static Language CurrentLanguage()
        => FrameworkEntry.GetComponent<LocalizationComponent>()?.Language ?? Language.Unspecified;
}
