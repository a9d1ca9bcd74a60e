/*
 * Keeps the current language and a key-to-string table that the game's parser fills. Text or
 * bytes, passed in directly or loaded as an asset, go through ParseObject to the parser, which
 * calls back into AddRawString for each pair. SetDictionaryParser must therefore run before any
 * dictionary is parsed. An asset load reports its end with a success or failure event, while
 * direct parsing answers with a bool.
 */
using System.Text;
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// The current language, the device's language and the localised strings by key. Dictionaries
/// are parsed by the game's <see cref="IDictionaryParser"/>.
/// </summary>
public sealed class LocalizationComponent : FrameworkComponent
{
    private readonly Dictionary<string, string> m_Strings = new(StringComparer.Ordinal);
    private Language m_Language = Language.Unspecified;
    /// <summary>
    /// Null until first read or set; the getter then keeps its answer, so the device option is
    /// parsed once.
    /// </summary>
    private Language? m_SystemLanguage;
    private IDictionaryParser? m_Parser;

    public Language Language
    {
        get => m_Language;
        set
        {
            // A refused value leaves the old language in place. Setting a language does not touch
            // the loaded strings: to switch, clear them before loading the new dictionary, since
            // AddRawString keeps the first value of a key.
            if (value == Language.Unspecified || !Enum.IsDefined(value)) { Log.Error($"Language '{value}' is invalid."); return; }
            m_Language = value;
        }
    }

    /// <summary>The device's language: what the host reported (--language or the system locale), English when unknown.</summary>
    public Language SystemLanguage
    {
        get
        {
            if (m_SystemLanguage is { } l) return l;
            var reported = Context.Options.DeviceLanguage;
            if (LanguageNames.TryParse(reported, out var parsed)) m_SystemLanguage = parsed;
            else
            {
                // A blank report falls back to English silently; only an unrecognised name is
                // worth a warning.
                if (!string.IsNullOrWhiteSpace(reported)) Log.Warning($"Device language '{reported}' is unknown; English is used.");
                m_SystemLanguage = Language.English;
            }
            return m_SystemLanguage.Value;
        }
        set => m_SystemLanguage = value;
    }

    public int DictionaryCount => m_Strings.Count;

    public void SetDictionaryParser(IDictionaryParser? parser) => m_Parser = parser;

    protected override void OnAwake()
    {
        // A language chosen before this point is kept; the device's language only fills the gap.
        if (m_Language == Language.Unspecified) m_Language = SystemLanguage;
    }

    /// <summary>Parses dictionary text at once through the game's parser; false when it failed.</summary>
    public bool ParseData(string dictionaryString, object? userData = null) => ParseObject(dictionaryString, userData);

    public bool ParseData(byte[] dictionaryBytes, object? userData = null) => ParseObject(dictionaryBytes, userData);

    private bool ParseObject(object data, object? userData)
    {
        if (m_Parser == null) { Log.Error("Dictionary parser is invalid."); return false; }
        if (data == null) { Log.Error("Dictionary data is invalid."); return false; }
        // A parser exception becomes a plain false. Pairs added before the failure stay in the
        // table, as nothing is rolled back.
        try { return m_Parser.ParseData(this, data, userData); }
        catch (Exception ex)
        {
            Log.Exception(ex, "Dictionary parser");
            return false;
        }
    }

    /// <summary>Loads a dictionary asset (".bytes" as bytes, else text) and parses it on a later frame.</summary>
    public void LoadDictionary(string dictionaryName, string dictionaryAssetName, int priority, object? userData)
    {
        dictionaryName ??= "";
        dictionaryAssetName ??= "";
        var resources = GetService<ResourceComponent>();
        if (resources == null)
        {
            Context.Resources.Post(() => Fail(dictionaryName, dictionaryAssetName, "Resource manager is invalid.", userData));
            return;
        }
        // The suffix decides which asset type is requested and so which object the parser
        // receives: "Menu.BYTES" arrives as a byte array, "Menu.txt" as a string.
        bool binary = dictionaryAssetName.EndsWith(".bytes", StringComparison.OrdinalIgnoreCase);
        resources.LoadAsset(dictionaryAssetName, binary ? typeof(byte[]) : typeof(string), priority, new LoadAssetCallbacks(
            (assetName, asset, duration, _) =>
            {
                // The asset arrived but did not parse, so the load still ends in the failure
                // event. Both callbacks use the captured userData and ignore their own last
                // parameter.
                if (!ParseObject(asset, userData)) { Fail(dictionaryName, assetName, $"Can not parse dictionary '{assetName}'.", userData); return; }
                FireEvent(LoadDictionarySuccessEventArgs.Create(dictionaryName, assetName, duration, userData));
            },
            (assetName, status, message, _) => Fail(dictionaryName, assetName, $"Can not load dictionary '{assetName}' ({status}): {message}", userData)),
            userData);
    }

    private void Fail(string name, string assetName, string error, object? userData)
    {
        Log.Warning(error);
        FireEvent(LoadDictionaryFailureEventArgs.Create(name, assetName, error, userData));
    }

    public bool HasRawString(string key) => key != null && m_Strings.ContainsKey(key);
    public string? GetRawString(string key) => key != null && m_Strings.TryGetValue(key, out var v) ? v : null;

    /// <summary>Adds a pair; false for an empty key or one already present (the first value stays).</summary>
    public bool AddRawString(string key, string value)
    {
        if (string.IsNullOrEmpty(key)) return false;
        // Null is stored as an empty string, so a null from GetRawString means only that the key
        // is absent.
        return m_Strings.TryAdd(key, value ?? "");
    }

    public bool RemoveRawString(string key) => key != null && m_Strings.Remove(key);
    public void RemoveAllRawStrings() => m_Strings.Clear();

    /// <summary>The string for a key, formatted with the arguments; "&lt;NoKey&gt;key" when there is none.</summary>
    public string GetString(string key)
    {
        if (key == null || !m_Strings.TryGetValue(key, out var value)) return $"<NoKey>{key}";
        return value;
    }

    public string GetString(string key, params object?[] args)
    {
        if (key == null || !m_Strings.TryGetValue(key, out var value)) return $"<NoKey>{key}";
        // Without arguments the value skips formatting, so braces in it come back unchanged.
        if (args == null || args.Length == 0) return value;
        // The invariant culture makes 1.5 print as "1.5" on every device.
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, value, args); }
        catch (FormatException ex)
        {
            // A bad format string yields readable text instead of an exception: key "Gold" with
            // value "{1} gold" and the single argument 5 gives "<Error>Gold,{1} gold,5," followed
            // by the exception message.
            var sb = new StringBuilder("<Error>").Append(key).Append(',').Append(value);
            foreach (var a in args) sb.Append(',').Append(a);
            sb.Append(',').Append(ex.Message);
            return sb.ToString();
        }
    }

    /// <summary>
    /// Lower than the event bus's 1000, so this service stops before the bus does.
    /// </summary>
    protected internal override int ShutdownOrder => 700;
    protected override void OnShutdown() => m_Strings.Clear();
}
