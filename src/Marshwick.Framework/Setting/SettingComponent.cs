using System.Globalization;
using System.Text;
using System.Text.Json;
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// Persistent settings: named bool / int / float / string values (and objects as JSON), kept in
/// one file in the data folder ("--data-dir", else the user's local data folder). Writes stay in
/// memory until <see cref="Save"/> (or <see cref="SaveInBackground"/> during play, which quitting
/// waits for); the settings are also saved when the game is asked to quit
/// and at shutdown. A save writes a temporary file, flushes it to disk and renames it over the
/// old one, so a crash leaves either the old or the new file, never half of one. One value that
/// cannot be read falls back to its key's default with one warning naming the key, and every
/// other key is kept; only a file that is not a settings document at all is kept aside under a
/// timestamped name, reported once, and the game starts from defaults.
/// </summary>
public sealed partial class SettingComponent : FrameworkComponent
{
    public const string DefaultFileName = "Settings.json";
    private const int FormatVersion = 1;

    private string m_SettingFileName = DefaultFileName;
    private readonly SortedDictionary<string, string> m_Values = new(StringComparer.Ordinal);
    private volatile bool m_Dirty;
    private bool m_Loaded;
    private int m_SaveBatchDepth;
    private bool m_SaveAsked;
    // Keys already reported as unreadable, so a value read every frame warns once.
    private readonly HashSet<string> m_Reported = new(StringComparer.Ordinal);
    private Action? m_OnQuitting;
    // The failure of the last save, so the same one at every save is said once (saves also run on a thread).
    private string? m_SaveFailure;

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

    protected override void OnAwake()
    {
        EnsureLoaded();
        // Progress is on disk the moment the game is asked to quit, before anything is taken down.
        m_OnQuitting = SaveAndWait;
        Context.Quitting += m_OnQuitting;
    }

    private void EnsureLoaded()
    {
        if (m_Loaded) return;
        m_Loaded = true;
        Load();
    }

    /// <summary>Reads the file again, dropping unsaved changes. False when it could not be read (defaults are used).</summary>
    public bool Load()
    {
        WaitForWrites(); // reads what was last saved, not a file still being replaced
        m_Loaded = true;
        m_Values.Clear();
        m_Reported.Clear();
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
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepAside(path, ex.Message, "settings start from defaults");
            return false;
        }
        var unreadable = new List<(string key, string what)>();
        var reading = ReadDocument(bytes, m_Values, unreadable, out var reason);
        foreach (var (key, what) in unreadable) Report(key, what);
        switch (reading)
        {
            case Reading.Whole:
                return true;
            case Reading.Damaged:
                // The settings before the damage are the player's: keep them, and the damaged file beside them.
                KeepAside(path, reason, $"the {m_Values.Count} settings before the damage are kept");
                m_Dirty = true;
                Save();
                return false;
            default:
                m_Values.Clear();
                KeepAside(path, reason, "settings start from defaults");
                return false;
        }
    }

    /// <summary>
    /// One saved value, read before the framework starts (the host needs a few before its window
    /// opens). False when the file or the value is absent or unreadable; the framework's own load
    /// reports a broken file later, and peeking never moves or changes it.
    /// </summary>
    public static bool TryPeek(string dataDirectory, string settingName, out string value)
    {
        value = "";
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            var path = Path.Combine(dataDirectory, DefaultFileName);
            if (!File.Exists(path)) return false;
            if (ReadDocument(File.ReadAllBytes(path), values, null, out _) != Reading.Whole) return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
        if (!values.TryGetValue(settingName, out var found)) return false;
        value = found;
        return true;
    }

    private enum Reading { Whole, Damaged, NotSettings }

    // { "format": 1, "settings": { "key": "value", ... } }, read token by token so that a file cut
    // short or broken inside still yields every setting before the break.
    private static Reading ReadDocument(byte[] bytes, IDictionary<string, string> into, List<(string key, string what)>? unreadable, out string reason)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        var reader = new Utf8JsonReader(span, new JsonReaderOptions { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        bool found = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                reason = "not a JSON object";
                return Reading.NotSettings;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isSettings = !found && reader.ValueTextEquals("settings");
                reader.Read();
                if (isSettings && reader.TokenType == JsonTokenType.StartObject)
                {
                    found = true;
                    ReadSettings(ref reader, into, unreadable);
                }
                else reader.Skip();
            }
            if (reader.Read()) throw new JsonException("text after the end of the document");
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            reason = ex.Message;
            return found ? Reading.Damaged : Reading.NotSettings;
        }
        reason = "no \"settings\" object";
        return found ? Reading.Whole : Reading.NotSettings;
    }

    // Values are stored as text; a number or true/false written by hand is read as its text, so the
    // typed getters still understand it. Anything else (null, a list, an object) is dropped: that key
    // reads as its default, the rest of the file stands, and the next save leaves it out.
    private static void ReadSettings(ref Utf8JsonReader reader, IDictionary<string, string> into, List<(string key, string what)>? unreadable)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            reader.Read();
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    try { into[name] = reader.GetString()!; }
                    catch (InvalidOperationException) { into.Remove(name); unreadable?.Add((name, "holds text that is not UTF-8")); }
                    break;
                case JsonTokenType.Number:
                case JsonTokenType.True:
                case JsonTokenType.False:
                    into[name] = Encoding.UTF8.GetString(reader.ValueSpan);
                    break;
                default:
                    string kind = reader.TokenType switch
                    {
                        JsonTokenType.StartObject => "an object",
                        JsonTokenType.StartArray => "a list",
                        _ => "null",
                    };
                    reader.Skip();
                    into.Remove(name);
                    unreadable?.Add((name, $"holds {kind}, not a value"));
                    break;
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the settings end early");
    }

    /// <summary>One warning per key: the stored value can not be read, so the key's default is used.</summary>
    private void Report(string settingName, string what)
    {
        if (!m_Reported.Add(settingName)) return;
        Log.Warning($"Setting '{settingName}' {what}; its default is used.");
    }

    private static void KeepAside(string path, string reason, string outcome)
    {
        string aside = $"{path}.broken-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{path}.broken-{DateTime.Now:yyyyMMdd-HHmmss}-{i}";
        try
        {
            File.Move(path, aside);
            Log.Error($"Settings file '{path}' could not be read ({reason}); it was kept as '{Path.GetFileName(aside)}' and {outcome}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file '{path}' could not be read ({reason}) nor moved aside ({ex.Message}); {outcome}.");
        }
    }

    /// <summary>
    /// Saves asked for until the returned scope ends are made once, at its end (a run of settings
    /// restored together is one write, not one a value).
    /// </summary>
    public IDisposable SaveOnceAtEnd()
    {
        m_SaveBatchDepth++;
        return new SaveBatch(this);
    }

    private sealed class SaveBatch(SettingComponent owner) : IDisposable
    {
        private bool m_Ended;

        public void Dispose()
        {
            if (m_Ended) return;
            m_Ended = true;
            if (--owner.m_SaveBatchDepth == 0 && owner.m_SaveAsked)
            {
                owner.m_SaveAsked = false;
                owner.Save();
            }
        }
    }

    /// <summary>
    /// Writes the settings to disk; false (with an error line) when the file could not be written.
    /// Nothing is written when no value has changed since the file was read or written.
    /// </summary>
    public bool Save()
    {
        EnsureLoaded();
        if (m_SaveBatchDepth > 0) { m_SaveAsked = true; return true; }
        // A write still on its way goes first, so the file ends with the latest values.
        WaitForWrites();
        if (!Target(out var path, out bool upToDate)) return false;
        if (upToDate) return true;
        if (!Write(path, Serialize())) return false;
        m_Dirty = false;
        return true;
    }

    /// <summary>The file to write; false (with an error line) when it cannot be; up to date when nothing changed.</summary>
    private bool Target(out string path, out bool upToDate)
    {
        path = "";
        upToDate = false;
        try
        {
            path = FilePath;
            if (!m_Dirty && File.Exists(path)) { upToDate = true; return true; }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            SaveFailed($"Can not save settings: {ex.Message}");
            return false;
        }
    }

    /// <summary>The atomic write: a temp file flushed to disk, then renamed over the old one.</summary>
    private bool Write(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, path, overwrite: true);
            Volatile.Write(ref m_SaveFailure, null);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SaveFailed($"Can not save settings to '{path}': {ex.Message}");
            TryDelete(tmp);
            return false;
        }
    }

    private void SaveFailed(string message)
    {
        if (Interlocked.Exchange(ref m_SaveFailure, message) != message) Log.Error(message);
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
        Report(settingName, $"holds '{Clip(v)}', not true or false");
        return defaultValue;
    }

    public void SetBool(string settingName, bool value) => Set(settingName, value ? "true" : "false");

    public int GetInt(string settingName, int defaultValue = 0)
    {
        if (!TryGet(settingName, out var v)) return defaultValue;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        Report(settingName, $"holds '{Clip(v)}', not a whole number");
        return defaultValue;
    }

    public void SetInt(string settingName, int value) => Set(settingName, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A stored NaN or infinity is not a usable volume or size: it reads as the default.</summary>
    public float GetFloat(string settingName, float defaultValue = 0f)
    {
        if (!TryGet(settingName, out var v)) return defaultValue;
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        Report(settingName, $"holds '{Clip(v)}', not a finite number");
        return defaultValue;
    }

    public void SetFloat(string settingName, float value)
    {
        if (!float.IsFinite(value)) { Log.Error($"Setting '{settingName}' can not store {value.ToString(CultureInfo.InvariantCulture)}."); return; }
        Set(settingName, value.ToString("R", CultureInfo.InvariantCulture));
    }

    private static string Clip(string v) => v.Length <= 40 ? v : v[..40] + "...";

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
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            Report(settingName, $"is not a readable {typeof(T).Name} ({ex.Message})");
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
        m_Reported.Remove(settingName);
        m_Dirty = true;
    }

    // After everything that may still write a setting while going down.
    protected internal override int ShutdownOrder => 950;

    protected override void OnShutdown()
    {
        if (m_OnQuitting != null) Context.Quitting -= m_OnQuitting;
        SaveAndWait();
        StopWriter();
    }

    // A background save still on its way goes first: on disk then, or marked dirty to be saved again here.
    private void SaveAndWait()
    {
        WaitForWrites();
        if (m_Dirty) Save();
    }
}
