using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;

namespace Marshwick.Engine;

/// <summary>Why a typed load failed.</summary>
public enum LoadAssetStatus
{
    Ok = 0,
    /// <summary>The name is empty, rooted, uses '\' or climbs out of the content folder.</summary>
    InvalidName,
    NotFound,
    /// <summary>No loader reads that type.</summary>
    TypeError,
    /// <summary>The file exists but could not be read or decoded.</summary>
    AssetError,
}

public delegate void LoadAssetSuccess(string assetName, object asset, object? userData);
public delegate void LoadAssetFailure(string assetName, LoadAssetStatus status, string errorMessage, object? userData);

/// <summary>Turns one asset file into an object of a type; returns null with an error text on failure.</summary>
public delegate object? AssetLoader(AssetLoadRequest request, out string? error);

/// <summary>What a loader is asked to read.</summary>
public sealed class AssetLoadRequest
{
    internal AssetLoadRequest(ResourceManager resources, string assetName, string fullPath, Type assetType)
    {
        Resources = resources;
        AssetName = assetName;
        FullPath = fullPath;
        AssetType = assetType;
    }

    public ResourceManager Resources { get; }
    public string AssetName { get; }
    public string FullPath { get; }
    public Type AssetType { get; }
    public byte[] ReadBytes() => File.ReadAllBytes(FullPath);
    public string ReadText() => File.ReadAllText(FullPath);
}

public sealed partial class ResourceManager
{
    private sealed record LoaderEntry(AssetLoader Load, bool Cache, Action<object>? Unload);

    private readonly Dictionary<Type, LoaderEntry> m_Loaders = new();
    private readonly Dictionary<string, Type> m_TypeByExtension = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string Name, Type Type), object> m_Cache = new();
    private readonly HashSet<(string Name, Type Type)> m_Loading = new();

    /// <summary>
    /// Adds or replaces the loader of a type. Cached assets are shared by every caller of this
    /// context, so only cache types that callers do not change (or that are meant to be shared).
    /// </summary>
    public void RegisterLoader(Type type, AssetLoader loader, bool cache = true, Action<object>? unload = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(loader);
        m_Loaders[type] = new LoaderEntry(loader, cache, unload);
    }

    /// <summary>The type an untyped load (<c>typeof(object)</c>) gives for files with this extension (".png").</summary>
    public void MapExtension(string extension, Type type) => m_TypeByExtension[extension.StartsWith('.') ? extension : "." + extension] = type;

    public bool HasLoader(Type type) => m_Loaders.ContainsKey(type);

    /// <summary>What an untyped load of this name gives: by extension, bytes when unknown.</summary>
    public Type DefaultTypeFor(string assetName)
        => m_TypeByExtension.TryGetValue(Path.GetExtension(assetName), out var t) ? t : typeof(byte[]);

    public bool IsCached(string assetName, Type type) => m_Cache.ContainsKey((assetName, type));

    /// <summary>
    /// Loads an asset as <paramref name="type"/> (null or object: by the file's extension). The
    /// callback runs on a later frame on the main thread, also when the asset was cached. Without
    /// a failure callback a failure is logged as a warning.
    /// </summary>
    public void LoadAsset(string assetName, Type? type, LoadAssetSuccess onSuccess, LoadAssetFailure? onFailure = null, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        bool ok = TryLoadNow(assetName, type, out var asset, out var status, out var error);
        if (ok) Post(() => onSuccess(assetName, asset!, userData));
        else if (onFailure != null) Post(() => onFailure(assetName, status, error!, userData));
        else Post(() => Log.EngineWarning($"Load asset '{assetName}' failed ({status}): {error}"));
    }

    public void LoadAsset<T>(string assetName, Action<string, T, object?> onSuccess, LoadAssetFailure? onFailure = null, object? userData = null) where T : class
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        LoadAsset(assetName, typeof(T), (n, a, u) => onSuccess(n, (T)a, u), onFailure, userData);
    }

    /// <summary>Loads at once, from the cache when possible. For loaders and for start-up code.</summary>
    public bool TryLoadNow(string assetName, Type? type, [NotNullWhen(true)] out object? asset, out LoadAssetStatus status, out string? error)
    {
        asset = null;
        if (!TryResolve(assetName, out var full, out error)) { status = LoadAssetStatus.InvalidName; return false; }
        if (type == null || type == typeof(object)) type = DefaultTypeFor(assetName);
        var key = (assetName, type);
        if (m_Cache.TryGetValue(key, out var cached)) { asset = cached; status = LoadAssetStatus.Ok; return true; }
        if (!m_Loaders.TryGetValue(type, out var entry))
        {
            status = LoadAssetStatus.TypeError;
            error = $"No loader for assets of type {type.Name}.";
            return false;
        }
        if (!File.Exists(full))
        {
            status = LoadAssetStatus.NotFound;
            error = $"Asset '{assetName}' not found.";
            return false;
        }
        if (!m_Loading.Add(key))
        {
            status = LoadAssetStatus.AssetError;
            error = $"Asset '{assetName}' includes itself.";
            return false;
        }
        try
        {
            asset = entry.Load == s_DecodeTexture ? TakePrefetched(assetName) : null;
            asset ??= entry.Load(new AssetLoadRequest(this, assetName, full, type), out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            asset = null;
            error = ex.Message;
        }
        catch (Exception ex)
        {
            asset = null;
            error = $"{ex.GetType().Name}: {ex.Message}";
        }
        finally
        {
            m_Loading.Remove(key);
        }
        if (asset == null)
        {
            status = LoadAssetStatus.AssetError;
            error ??= $"Asset '{assetName}' could not be read.";
            return false;
        }
        if (entry.Cache) m_Cache[key] = asset;
        NoteDecoded(assetName, type);
        status = LoadAssetStatus.Ok;
        error = null;
        return true;
    }

    public bool TryLoadNow<T>(string assetName, [NotNullWhen(true)] out T? asset, out LoadAssetStatus status, out string? error) where T : class
    {
        asset = null;
        if (!TryLoadNow(assetName, typeof(T), out var o, out status, out error)) return false;
        asset = (T)o;
        return true;
    }

    /// <summary>Forgets the cached copies of an asset (all types); a later load reads the file again.</summary>
    public void UnloadAsset(string assetName)
    {
        foreach (var key in m_Cache.Keys.Where(k => k.Name == assetName).ToArray()) Evict(key);
    }

    public void UnloadAll()
    {
        foreach (var key in m_Cache.Keys.ToArray()) Evict(key);
    }

    private void Evict((string Name, Type Type) key)
    {
        if (!m_Cache.Remove(key, out var asset)) return;
        if (m_Loaders.TryGetValue(key.Type, out var entry) && entry.Unload != null)
        {
            try { entry.Unload(asset); }
            catch (Exception ex) { Log.Exception(ex, $"Unload of '{key.Name}'"); }
        }
    }

    // ---- built-in loaders ----

    // Images decoded ahead (ResourceManager.Prefetch.cs) stand for this loader's work, and for no other's.
    private static readonly AssetLoader s_DecodeTexture = static (AssetLoadRequest r, out string? e)
        => Texture2D.TryDecode(r.AssetName, r.ReadBytes(), out var t, out e) ? t : null;

    private void RegisterBuiltInLoaders()
    {
        RegisterLoader(typeof(string), static (AssetLoadRequest r, out string? e) => { e = null; return r.ReadText(); });
        // Callers may change a byte array, so every load gets its own.
        RegisterLoader(typeof(byte[]), static (AssetLoadRequest r, out string? e) => { e = null; return r.ReadBytes(); }, cache: false);
        RegisterLoader(typeof(Texture2D), s_DecodeTexture);
        RegisterLoader(typeof(Sprite), LoadSprite);
        RegisterLoader(typeof(UI.Font), static (AssetLoadRequest r, out string? e)
            => UI.Font.TryLoad(r.AssetName, r.FullPath, out var f, out e) ? f : null);
        MapExtension(".ttf", typeof(UI.Font));
        MapExtension(".otf", typeof(UI.Font));
        RegisterLoader(typeof(AudioClip), LoadClip, unload: o => m_Context.Audio.UnloadClip((AudioClip)o));
        RegisterLoader(typeof(ObjectTemplate), static (AssetLoadRequest r, out string? e)
            => SceneFileParser.ParseTemplate(r.AssetName, r.ReadText(), r.Resources, out e));
        RegisterLoader(typeof(SceneDefinition), static (AssetLoadRequest r, out string? e)
            => SceneFileParser.ParseScene(r.AssetName, r.ReadText(), r.Resources, out e));

        foreach (var ext in new[] { ".txt", ".xml", ".json", ".csv", ".tsv" }) MapExtension(ext, typeof(string));
        foreach (var ext in new[] { ".bytes", ".otf", ".ttf" }) MapExtension(ext, typeof(byte[]));
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg", ".bmp", ".tga" }) MapExtension(ext, typeof(Texture2D));
        foreach (var ext in new[] { ".wav", ".ogg", ".mp3", ".qoa", ".xm", ".mod" }) MapExtension(ext, typeof(AudioClip));
        MapExtension(SceneLoader.TemplateExtension, typeof(ObjectTemplate));
        MapExtension(SceneLoader.SceneExtension, typeof(SceneDefinition));
    }

    private object? LoadClip(AssetLoadRequest r, out string? error)
    {
        // Music is streamed from disk rather than decoded into memory.
        bool stream = r.AssetName.StartsWith(m_Context.Layout.MusicFolder, StringComparison.Ordinal);
        return m_Context.Audio.LoadClip(r.AssetName, r.FullPath, stream, out error);
    }

    /// <summary>
    /// A sprite is its image, whole, pivot in the centre, unless "name.sprite.json" beside it says
    /// otherwise: { "rect": [x, y, w, h], "pivot": [x, y], "border": [left, bottom, right, top], "pixelsPerUnit": n }.
    /// </summary>
    private static object? LoadSprite(AssetLoadRequest r, out string? error)
    {
        if (!r.Resources.TryLoadNow<Texture2D>(r.AssetName, out var texture, out _, out error)) return null;
        var metaName = Path.ChangeExtension(r.AssetName, ".sprite.json");
        if (!r.Resources.TryResolve(metaName, out var metaPath, out _) || !File.Exists(metaPath))
            return new Sprite(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { Name = Path.GetFileNameWithoutExtension(r.AssetName) };
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(metaPath), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var rect = new RectangleF(0, 0, texture.Width, texture.Height);
            var pivot = new Vector2(0.5f, 0.5f);
            var border = Vector4.Zero;
            float ppu = 100f;
            foreach (var p in root.EnumerateObject())
            {
                var n = p.Value.ValueKind == JsonValueKind.Array ? p.Value.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray() : null;
                switch (p.Name)
                {
                    case "rect" when n is { Length: 4 }: rect = new RectangleF(n[0], n[1], n[2], n[3]); break;
                    case "pivot" when n is { Length: 2 }: pivot = new Vector2(n[0], n[1]); break;
                    case "border" when n is { Length: 4 }: border = new Vector4(n[0], n[1], n[2], n[3]); break;
                    case "pixelsPerUnit" when p.Value.ValueKind == JsonValueKind.Number: ppu = (float)p.Value.GetDouble(); break;
                    default:
                        error = $"{metaName}: bad or unknown key '{p.Name}'";
                        return null;
                }
            }
            error = null;
            return new Sprite(texture, rect, pivot, border, ppu) { Name = Path.GetFileNameWithoutExtension(r.AssetName) };
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            error = $"{metaName}: {ex.Message}";
            return null;
        }
    }
}
