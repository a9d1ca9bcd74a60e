using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Data the game has before it has loaded anything: the built-in dictionary text, written on the
/// start-up scene, whose strings the launch procedure adds before the loaded dictionary.
/// </summary>
public sealed class BuiltinDataComponent : FrameworkComponent
{
    // The XML text itself (all languages; the parser keeps the current one).
    private string? m_DefaultDictionaryTextAsset;

    public string? DefaultDictionaryText
    {
        get => m_DefaultDictionaryTextAsset;
        set => m_DefaultDictionaryTextAsset = value;
    }

    /// <summary>Adds the built-in strings of the current language; an empty text is only noted.</summary>
    public void InitDefaultDictionary()
    {
        if (string.IsNullOrEmpty(m_DefaultDictionaryTextAsset))
        {
            Log.Info("Default dictionary can not be found or empty.");
            return;
        }

        var localization = GameEntry.Localization;
        if (localization == null || !localization.ParseData(m_DefaultDictionaryTextAsset))
            Log.Warning("Parse default dictionary failure.");
    }
}
