/*
 * Lists the selectable languages and turns text into one of them. LanguageNames.TryParse tries an
 * enum member name first, then the whole locale code, then the part before its first dash, and
 * stops at the first match. LocalizationComponent uses it to read the device language the host
 * reports.
 */
namespace Marshwick.Framework;

/// <summary>Interface languages. Member names are what settings and dictionary files store.</summary>
public enum Language
{
    /// <summary>
    /// Zero, so an unset Language has this value, and TryParse leaves it in the out parameter on
    /// failure. LocalizationComponent refuses it when the current language is set.
    /// </summary>
    Unspecified = 0,
    Afrikaans,
    Albanian,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    ChineseSimplified,
    ChineseTraditional,
    Croatian,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Faroese,
    Finnish,
    French,
    Georgian,
    German,
    Greek,
    Hebrew,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    Macedonian,
    Malayalam,
    Norwegian,
    Persian,
    Polish,
    PortugueseBrazil,
    PortuguesePortugal,
    Romanian,
    Russian,
    SerboCroatian,
    SerbianCyrillic,
    SerbianLatin,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
}

public static class LanguageNames
{
    /// <summary>
    /// Keys are written with dashes because TryParse swaps underscores before the lookup. The bare
    /// codes double as the fallback for regions not listed: "pt-AO" misses, then "pt" gives
    /// PortuguesePortugal. A region needs its own entry only where it differs from the bare code,
    /// as "pt-br" does.
    /// </summary>
    private static readonly Dictionary<string, Language> s_ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = Language.Afrikaans, ["sq"] = Language.Albanian, ["ar"] = Language.Arabic, ["eu"] = Language.Basque,
        ["be"] = Language.Belarusian, ["bg"] = Language.Bulgarian, ["ca"] = Language.Catalan,
        ["zh"] = Language.ChineseSimplified, ["zh-cn"] = Language.ChineseSimplified, ["zh-sg"] = Language.ChineseSimplified,
        ["zh-hans"] = Language.ChineseSimplified, ["zh-tw"] = Language.ChineseTraditional, ["zh-hk"] = Language.ChineseTraditional,
        ["zh-mo"] = Language.ChineseTraditional, ["zh-hant"] = Language.ChineseTraditional,
        ["hr"] = Language.Croatian, ["cs"] = Language.Czech, ["da"] = Language.Danish, ["nl"] = Language.Dutch,
        ["en"] = Language.English, ["et"] = Language.Estonian, ["fo"] = Language.Faroese, ["fi"] = Language.Finnish,
        ["fr"] = Language.French, ["ka"] = Language.Georgian, ["de"] = Language.German, ["el"] = Language.Greek,
        ["he"] = Language.Hebrew, ["hu"] = Language.Hungarian, ["is"] = Language.Icelandic, ["id"] = Language.Indonesian,
        ["it"] = Language.Italian, ["ja"] = Language.Japanese, ["ko"] = Language.Korean, ["lv"] = Language.Latvian,
        ["lt"] = Language.Lithuanian, ["mk"] = Language.Macedonian, ["ml"] = Language.Malayalam, ["nb"] = Language.Norwegian,
        ["no"] = Language.Norwegian, ["nn"] = Language.Norwegian, ["fa"] = Language.Persian, ["pl"] = Language.Polish,
        ["pt-br"] = Language.PortugueseBrazil, ["pt"] = Language.PortuguesePortugal, ["pt-pt"] = Language.PortuguesePortugal,
        ["ro"] = Language.Romanian, ["ru"] = Language.Russian, ["sh"] = Language.SerboCroatian,
        ["sr-cyrl"] = Language.SerbianCyrillic, ["sr"] = Language.SerbianLatin, ["sr-latn"] = Language.SerbianLatin,
        ["sk"] = Language.Slovak, ["sl"] = Language.Slovenian, ["es"] = Language.Spanish, ["sv"] = Language.Swedish,
        ["th"] = Language.Thai, ["tr"] = Language.Turkish, ["uk"] = Language.Ukrainian, ["vi"] = Language.Vietnamese,
    };

    /// <summary>
    /// A language from a member name ("French", case ignored) or a locale code ("fr", "zh_TW",
    /// "pt-BR.UTF-8"). Numbers are not accepted: only names and codes.
    /// </summary>
    public static bool TryParse(string? text, out Language language)
    {
        language = Language.Unspecified;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        // Enum.TryParse also takes numeric text, so a leading digit or minus sign skips this step,
        // and IsDefined turns away a value that no member has.
        if (!char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(s, ignoreCase: true, out language) && Enum.IsDefined(language)) return true;
        // Drops an encoding or modifier suffix: "sr_RS@latin" becomes "sr_RS", then "sr-RS", and
        // finally matches as "sr".
        int dot = s.IndexOfAny(['.', '@']);
        if (dot >= 0) s = s[..dot];
        s = s.Replace('_', '-');
        if (s_ByCode.TryGetValue(s, out language)) return true;
        int dash = s.IndexOf('-');
        // A dash at position 0 leaves no language part to look up, hence the test for more than
        // zero.
        if (dash > 0 && s_ByCode.TryGetValue(s[..dash], out language)) return true;
        language = Language.Unspecified;
        return false;
    }
}
