using System.Globalization;
using System.Text;
using System.Text.Json;
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// Persistent settings: named bool / int / float / string values (and objects as JSON), kept in
/// one file in the data folder ("--data-dir", else the user's local data folder). Writes stay in
/// memory until <see cref="Save"/> (and a final save at shutdown). A save writes a temporary file,
/// flushes it to disk and renames it over the old one, so a crash leaves either the old or the
/// new file, never half of one. A file that cannot be read is kept aside under a timestamped
/// name, reported once, and the game starts from defaults.
/// </summary>
public sealed class SettingComponent : FrameworkComponent
{
    public const string DefaultFileName = "Settings.json";
    private const int FormatVersion = 1;

    private string m_SettingFileName = DefaultFileName;
    private readonly SortedDictionary<string, string> m_Values = new(StringComparer.Ordinal);
    private bool m_Dirty;
    private bool m_Loaded;

    /// <summary>Test hook: runs after the temporary file is flushed and before it replaces the old file.</summary>
    internal Action<string>? BeforeReplace;

    /// <summary>File name inside the data folder; set on the start-up scene or before the first use.</summary>
    public string SettingFileName
    {
        get => m_SettingFileName;
        set
        {
            if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(['/', '\\', '\0']) >= 0 || value is "." or "..")
            {
                Log.Error($"Setting file name '{value}' is invalid.");
                return;
            }
            m_SettingFileName = value;
            if (m_Loaded) Load();
        }
    }

    public string FilePath => Path.Combine(Context.Options.ResolveDataDirectory(), m_SettingFileName);
    public int Count { get { EnsureLoaded(); return m_Values.Count; } }

    protected override void OnAwake() => EnsureLoaded();

    private void EnsureLoaded()
    {
        if (m_Loaded) return;
        m_Loaded = true;
        Load();
    }

    /// <summary>Reads the file again, dropping unsaved changes. False when it could not be read (defaults are used).</summary>
    public bool Load()
    {
        m_Loaded = true;
        m_Values.Clear();
        m_Dirty = false;
        string path;
        try { path = FilePath; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Settings folder is not usable ({ex.Message}); settings start from defaults.");
            return false;
        }
        // A temporary file means a save was cut short; the file beside it is the last complete one.
        TryDelete(path + ".tmp");
        if (!File.Exists(path)) return true;
        try
        {
            ReadFile(path, m_Values);
            return true;
        }
        catch (Exception ex) when (IsUnreadable(ex))
        {
            m_Values.Clear();
            KeepAside(path, ex.Message);
            return false;
        }
    }

    /// <summary>
    /// One saved value, read before the framework starts (the host needs a few before its window
    /// opens). False when the file or the value is absent or unreadable; the framework's own load
    /// reports a broken file later.
    /// </summary>
    public static bool TryPeek(string dataDirectory, string settingName, out string value)
    {
        value = "";
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var path = Path.Combine(dataDirectory, DefaultFileName);
            if (!File.Exists(path)) return false;
            ReadFile(path, values);
        }
        catch (Exception ex) when (IsUnreadable(ex) || ex is ArgumentException) { return false; }
        if (!values.TryGetValue(settingName, out var found)) return false;
        value = found;
        return true;
    }

    private static bool IsUnreadable(Exception ex)
        => ex is JsonException or FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException;

    private static void ReadFile(string path, IDictionary<string, string> into)
    {
        var text = File.ReadAllText(path, Encoding.UTF8);
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("settings", out var settings)
            || settings.ValueKind != JsonValueKind.Object)
            throw new FormatException("no \"settings\" object");
        foreach (var p in settings.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"setting '{p.Name}' is not text");
            into[p.Name] = p.Value.GetString()!;
        }
    }

    private static void KeepAside(string path, string reason)
    {
        string aside = $"{path}.broken-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.broken-{DateTime.Now:yyyyMMdd-HHmmss}-{i}";
        try
        {
            File.Move(path, aside);
            Log.Error($"Settings file '{path}' could not be read ({reason}); it was kept as '{Path.GetFileName(aside)}' and settings start from defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file '{path}' could not be read ({reason}) nor moved aside ({ex.Message}); settings start from defaults.");
        }
    }

    /// <summary>Writes the settings to disk; false (with an error line) when the file could not be written.</summary>
    public bool Save()
    {
        EnsureLoaded();
        string path, tmp;
        try
        {
            path = FilePath;
            tmp = path + ".tmp";
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Can not save settings: {ex.Message}");
            return false;
        }
        try
        {
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            m_Dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Can not save settings to '{path}': {ex.Message}");
            TryDelete(tmp);
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("settings");
            foreach (var kv in m_Values) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public string[] GetAllSettingNames() { EnsureLoaded(); return m_Values.Keys.ToArray(); }

    public bool HasSetting(string settingName) { EnsureLoaded(); return settingName != null && m_Values.ContainsKey(settingName); }

    public bool RemoveSetting(string settingName)
    {
        EnsureLoaded();
        if (settingName == null || !m_Values.Remove(settingName)) return false;
        m_Dirty = true;
        return true;
    }

    public void RemoveAllSettings()
    {
        EnsureLoaded();
        if (m_Values.Count == 0) return;
        m_Values.Clear();
        m_Dirty = true;
    }

    public bool GetBool(string settingName, bool defaultValue = false)
    {
        if (!TryGet(settingName, out var v)) return defaultValue;
        if (bool.TryParse(v, out var b)) return b;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i != 0;
        return defaultValue;
    }

    public void SetBool(string settingName, bool value) => Set(settingName, value ? "true" : "false");

    public int GetInt(string settingName, int defaultValue = 0)
        => TryGet(settingName, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public void SetInt(string settingName, int value) => Set(settingName, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string settingName, float defaultValue = 0f)
        => TryGet(settingName, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public void SetFloat(string settingName, float value) => Set(settingName, value.ToString("R", CultureInfo.InvariantCulture));

    public string? GetString(string settingName, string? defaultValue = null) => TryGet(settingName, out var v) ? v : defaultValue;

    public void SetString(string settingName, string? value)
    {
        if (value == null) { RemoveSetting(settingName); return; }
        Set(settingName, value);
    }

    /// <summary>An object stored as JSON; <paramref name="defaultValue"/> when absent or unreadable.</summary>
    public T? GetObject<T>(string settingName, T? defaultValue = default)
    {
        if (!TryGet(settingName, out var v)) return defaultValue;
        try { return JsonSerializer.Deserialize<T>(v); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            Log.Warning($"Setting '{settingName}' is not a readable {typeof(T).Name}: {ex.Message}");
            return defaultValue;
        }
    }

    public void SetObject<T>(string settingName, T value)
    {
        string json;
        try { json = JsonSerializer.Serialize(value); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            Log.Error($"Setting '{settingName}' can not be stored: {ex.Message}");
            return;
        }
        Set(settingName, json);
    }

    private bool TryGet(string settingName, out string value)
    {
        EnsureLoaded();
        if (string.IsNullOrEmpty(settingName)) { Log.Error("Setting name is invalid."); value = ""; return false; }
        return m_Values.TryGetValue(settingName, out value!);
    }

    private void Set(string settingName, string value)
    {
        EnsureLoaded();
        if (string.IsNullOrEmpty(settingName)) { Log.Error("Setting name is invalid."); return; }
        if (m_Values.TryGetValue(settingName, out var old) && old == value) return;
        m_Values[settingName] = value;
        m_Dirty = true;
    }

    // After everything that may still write a setting while going down.
    protected internal override int ShutdownOrder => 950;

    protected override void OnShutdown()
    {
        if (m_Dirty) Save();
    }
}
