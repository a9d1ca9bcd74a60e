/*
 * Applies the language, resource variant, quality and sound settings on entry, then moves to
 * ProcedureSplash on its first update, without waiting for anything. The order of the steps
 * matters: the variant is derived from the language, so InitLanguageSettings has to run before
 * InitCurrentVariant.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>The entrance: language, resource variant, quality, sound and the built-in strings.</summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);

        InitLanguageSettings();
        InitCurrentVariant();
        InitQualitySettings();
        InitSoundSettings();

        var builtinData = GameEntry.BuiltinData;
        if (builtinData != null) builtinData.InitDefaultDictionary();
        else Log.Info("Default dictionary can not be found or empty.");
    }

    protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        ChangeState<ProcedureSplash>(procedureOwner);
    }

    /// <summary>
    /// Keep in step with VariantOf: at start-up a language added only here would get the "zh-cn"
    /// variant, and one added only there would be replaced by English before its variant was looked
    /// up.
    /// </summary>
    public static bool IsSupportedLanguage(Language language)
        => language is Language.ChineseSimplified or Language.ChineseTraditional or Language.English or Language.Korean;

    /// <summary>The resource variant of a language; Simplified Chinese's for any other.</summary>
    public static string VariantOf(Language language) => language switch
    {
        Language.English => "en-us",
        Language.ChineseSimplified => "zh-cn",
        Language.ChineseTraditional => "zh-tw",
        Language.Korean => "ko-kr",
        _ => "zh-cn",
    };

    private static void InitLanguageSettings()
    {
        var baseComponent = GameEntry.Base;
        // An editor language overrides both the stored and the system one; it is neither checked
        // for support nor saved.
        if (baseComponent.EditorResourceMode && baseComponent.EditorLanguage != Language.Unspecified)
        {
            Log.Info("直接使用编译器语言");
            GameEntry.Localization.Language = baseComponent.EditorLanguage;
            return;
        }

        Log.Info("使用其他语言");
        var setting = GameEntry.Setting;
        Language language = GameEntry.Localization.SystemLanguage;
        // A stored choice takes precedence over the system language.
        if (setting.HasSetting(Constant.Setting.Language))
        {
            // Only member names are ever written; anything else counts as unsupported.
            string? stored = setting.GetString(Constant.Setting.Language);
            // Enum.Parse alone would throw on an unknown name and accept a bare number such as
            // "7"; the exact, case-sensitive name check keeps both out.
            language = stored != null && Array.IndexOf(Enum.GetNames<Language>(), stored) >= 0
                ? Enum.Parse<Language>(stored)
                : Language.Unspecified;
        }

        // The English fallback is saved, so the next start finds it stored, while a supported
        // system language is used without being saved and is read afresh each time.
        if (!IsSupportedLanguage(language))
        {
            language = Language.English;
            setting.SetString(Constant.Setting.Language, language.ToString());
            setting.Save();
        }

        GameEntry.Localization.Language = language;
        Log.Info($"Init language settings complete, current language is '{language}'.");
    }

    private static void InitCurrentVariant()
    {
        if (GameEntry.Base.EditorResourceMode) return;
        GameEntry.Resource.SetCurrentVariant(VariantOf(GameEntry.Localization.Language));
        Log.Info("Init current variant complete.");
    }

    private static void InitQualitySettings()
    {
        int quality = GameEntry.Setting.GetInt(Constant.Setting.QualityLevel, QualitySettings.DefaultLevel);
        QualitySettings.SetQualityLevel(quality, true);
        // VSync is on unless a stored setting turns it off.
        DisplayOptions.Of(EngineContext.Current).VSync = GameEntry.Setting.GetBool(Constant.Setting.VSync, true);
        Log.Info("Init quality settings complete.");
    }

    private static void InitSoundSettings() => GameEntry.Sound.RestoreSoundSettings();
}
