/*
 * Keeps configuration values as raw text in one ordinal dictionary and converts them on each
 * look-up, so a badly typed value shows up when it is read, not when it is loaded. LoadConfig asks
 * the resource service for a text asset, its callback hands the text to ParseData, and the outcome
 * goes out as a success or failure event. ParseData and AddConfig fill the same dictionary, and
 * neither replaces a name already there. The typed getters share TryGet and fall back to a
 * default.
 */
using System.Globalization;
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// Named configuration values. A config file is text, one value a line:
/// <code>
/// # comment lines start with '#'; blank lines are skipped
/// Scene.Menu	1          (name, a tab, value)
/// Scene.Main = 2         (or name '=' value; spaces around either are trimmed)
/// </code>
/// The first tab or '=' splits a line. A line without one, an empty name or a name given twice
/// fails the whole file. Values are read as int, float (invariant "."), bool ("true"/"false",
/// or a number: non-zero is true) or text on look-up.
/// </summary>
public sealed class ConfigComponent : FrameworkComponent
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Scene.Menu" and "scene.menu" are two
    /// entries.
    /// </summary>
    private readonly Dictionary<string, string> m_Values = new(StringComparer.Ordinal);

    public int Count => m_Values.Count;

    public bool HasConfig(string configName) => configName != null && m_Values.ContainsKey(configName);

    public bool AddConfig(string configName, string value)
    {
        if (string.IsNullOrEmpty(configName)) { Log.Error("Config name is invalid."); return false; }
        // An existing name keeps its old value and the call returns false without logging; a null
        // value is stored as empty text.
        return m_Values.TryAdd(configName, value ?? "");
    }

    public bool AddConfig(string configName, int value) => AddConfig(configName, value.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// "R" with the invariant culture writes text that GetFloat parses back to the same number,
    /// whatever the machine's locale.
    /// </summary>
    public bool AddConfig(string configName, float value) => AddConfig(configName, value.ToString("R", CultureInfo.InvariantCulture));
    public bool AddConfig(string configName, bool value) => AddConfig(configName, value ? "true" : "false");
    public bool RemoveConfig(string configName) => configName != null && m_Values.Remove(configName);
    public void RemoveAllConfigs() => m_Values.Clear();

    public string? GetString(string configName)
    {
        if (TryGet(configName, out var v)) return v;
        return null;
    }

    /// <summary>
    /// Gives no warning for a missing name. A null name is looked up as "", which neither AddConfig
    /// nor ParseData accepts as a key, so it yields the default.
    /// </summary>
    public string GetString(string configName, string defaultValue) => m_Values.TryGetValue(configName ?? "", out var v) ? v : defaultValue;

    public int GetInt(string configName) => GetInt(configName, 0, warnMissing: true);
    public int GetInt(string configName, int defaultValue) => GetInt(configName, defaultValue, warnMissing: false);

    /// <summary>
    /// The default covers both a missing name and unreadable text, but warnMissing silences only
    /// the first: "1.5" logs a warning here even when the caller supplied a default.
    /// </summary>
    private int GetInt(string configName, int defaultValue, bool warnMissing)
    {
        if (!TryGet(configName, out var v, warnMissing)) return defaultValue;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        Log.Warning($"Config '{configName}' value '{v}' is not an int.");
        return defaultValue;
    }

    public float GetFloat(string configName) => GetFloat(configName, 0f, warnMissing: true);
    public float GetFloat(string configName, float defaultValue) => GetFloat(configName, defaultValue, warnMissing: false);

    private float GetFloat(string configName, float defaultValue, bool warnMissing)
    {
        if (!TryGet(configName, out var v, warnMissing)) return defaultValue;
        // NumberStyles.Float takes a sign and an exponent but no thousands separator, so "1,5" is
        // rejected instead of being read as 15.
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        Log.Warning($"Config '{configName}' value '{v}' is not a float.");
        return defaultValue;
    }

    public bool GetBool(string configName) => GetBool(configName, false, warnMissing: true);
    public bool GetBool(string configName, bool defaultValue) => GetBool(configName, defaultValue, warnMissing: false);

    private bool GetBool(string configName, bool defaultValue, bool warnMissing)
    {
        if (!TryGet(configName, out var v, warnMissing)) return defaultValue;
        if (bool.TryParse(v, out var b)) return b;
        // Reached when the text is not "true" or "false" in any casing: "2" gives true, "0" gives
        // false, and "0.5" falls through to the warning.
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i != 0;
        Log.Warning($"Config '{configName}' value '{v}' is not a bool.");
        return defaultValue;
    }

    private bool TryGet(string configName, out string value, bool warnMissing = true)
    {
        // The null test comes first because a dictionary look-up throws on a null key.
        if (configName != null && m_Values.TryGetValue(configName, out value!)) return true;
        if (warnMissing) Log.Warning($"Config '{configName}' is not exist.");
        value = "";
        return false;
    }

    /// <summary>Adds the values of a config text; false with <paramref name="error"/> (and nothing added) on a bad line.</summary>
    public bool ParseData(string text, out string? error)
    {
        // Entries collect here and reach m_Values only after the last line passes, which is what
        // keeps a failed parse from leaving half a file behind.
        var parsed = new List<KeyValuePair<string, string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int lineNo = 0;
        error = null;
        foreach (var raw in (text ?? "").Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            // Trim does not remove a byte order mark, so without this it would become part of the
            // first name or hide a leading '#'.
            if (lineNo == 1 && line.Length > 0 && line[0] == '\uFEFF') line = line[1..];
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            // Only the first separator counts: "a=b=c" gives name "a" and value "b=c". The line is
            // already trimmed, so "a=" yields an empty value, while "a" followed by just a tab has
            // lost its separator and fails.
            int sep = trimmed.IndexOfAny(['\t', '=']);
            if (sep < 0) { error = $"Config line {lineNo} '{trimmed}' has no tab or '=' between name and value."; return false; }
            var name = trimmed[..sep].Trim();
            var value = trimmed[(sep + 1)..].Trim(' ', '\t');
            if (name.Length == 0) { error = $"Config line {lineNo} has no name."; return false; }
            // Names from earlier loads count too, so parsing the same text again fails until its
            // values are removed.
            if (!seen.Add(name) || m_Values.ContainsKey(name)) { error = $"Config '{name}' on line {lineNo} is given twice."; return false; }
            parsed.Add(new(name, value));
        }
        foreach (var kv in parsed) m_Values[kv.Key] = kv.Value;
        return true;
    }

    /// <summary>Loads a config asset on a later frame; the events carry the name, asset name and user data.</summary>
    public void LoadConfig(string configName, string configAssetName, int priority, object? userData)
    {
        configName ??= "";
        configAssetName ??= "";
        var resources = GetService<ResourceComponent>();
        if (resources == null)
        {
            // Posted rather than called directly, so the failure event is not fired from inside
            // the caller's own LoadConfig call.
            Context.Resources.Post(() => Fail(configName, configAssetName, "Resource manager is invalid.", userData));
            return;
        }
        resources.LoadAsset(configAssetName, typeof(string), priority, new LoadAssetCallbacks(
            (assetName, asset, duration, _) =>
            {
                if (asset is not string text) { Fail(configName, assetName, $"Config asset type '{asset.GetType().FullName}' is invalid.", userData); return; }
                if (!ParseData(text, out var error)) { Fail(configName, assetName, $"Config '{assetName}': {error}", userData); return; }
                FireEvent(LoadConfigSuccessEventArgs.Create(configName, assetName, duration, userData));
            },
            (assetName, status, message, _) => Fail(configName, assetName, $"Can not load config '{assetName}' ({status}): {message}", userData)),
            userData);
    }

    private void Fail(string name, string assetName, string error, object? userData)
    {
        Log.Warning(error);
        FireEvent(LoadConfigFailureEventArgs.Create(name, assetName, error, userData));
    }

    /// <summary>
    /// Lower orders go first, so services with the default order of 0 can still read values in
    /// their OnShutdown.
    /// </summary>
    protected internal override int ShutdownOrder => 700;
    protected override void OnShutdown() => m_Values.Clear();
}
