namespace Marshwick.Desktop;

/// <summary>The system's UI language, for a player who gave no --language.</summary>
internal static class SystemLanguage
{
    /// <summary>The language as an English language name ("English", "ChineseSimplified" ...).</summary>
    public static string Name()
    {
        var lang = Environment.GetEnvironmentVariable("LANG") ?? Environment.GetEnvironmentVariable("LC_ALL") ?? "";
        lang = lang.ToLowerInvariant();
        if (lang.StartsWith("zh_tw") || lang.StartsWith("zh_hk") || lang.StartsWith("zh-hant")) return "ChineseTraditional";
        if (lang.StartsWith("zh")) return "ChineseSimplified";
        if (lang.StartsWith("ko")) return "Korean";
        if (lang.StartsWith("ja")) return "Japanese";
        if (lang.StartsWith("fr")) return "French";
        if (lang.StartsWith("de")) return "German";
        if (lang.StartsWith("es")) return "Spanish";
        return "English";
    }
}
