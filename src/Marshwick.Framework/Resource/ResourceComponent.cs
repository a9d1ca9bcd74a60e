using Marshwick.Engine;

namespace Marshwick.Framework;

public enum LoadResourceStatus
{
    Success = 0,
    NotExist,
    NotReady,
    DependencyError,
    TypeError,
    AssetError,
}

public enum HasAssetResult
{
    NotExist = 0,
    AssetOnDisk,
}

public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);
public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);

/// <summary>What to call when an asset load ends.</summary>
public sealed class LoadAssetCallbacks
{
    public LoadAssetCallbacks(LoadAssetSuccessCallback loadAssetSuccessCallback, LoadAssetFailureCallback? loadAssetFailureCallback = null)
    {
        LoadAssetSuccessCallback = loadAssetSuccessCallback ?? throw new ArgumentNullException(nameof(loadAssetSuccessCallback));
        LoadAssetFailureCallback = loadAssetFailureCallback;
    }

    public LoadAssetSuccessCallback LoadAssetSuccessCallback { get; }
    public LoadAssetFailureCallback? LoadAssetFailureCallback { get; }
}

/// <summary>
/// Loads assets for the game on top of the engine's resource manager. Every load answers on a
/// later frame, on the main thread. Loads asked for in one frame start in priority order
/// (larger first). A current variant ("en-us", "zh-cn" ...) picks "name.variant.ext" over
/// "name.ext" where such a file ships.
/// </summary>
public sealed class ResourceComponent : FrameworkComponent
{
    private sealed class Request
    {
        public string AssetName = "";
        public Type? AssetType;
        public int Priority;
        public long Sequence;
        public LoadAssetCallbacks Callbacks = null!;
        public object? UserData;
        public double StartTime;
    }

    private readonly List<Request> m_Pending = new();
    private readonly List<Request> m_Issuing = new();
    private long m_Sequence;
    private string? m_CurrentVariant;

    public string? CurrentVariant => m_CurrentVariant;
    public bool ResourcesReady { get; private set; }
    /// <summary>Folder of the shipped content.</summary>
    public string ReadOnlyPath => Context.ContentRoot;
    /// <summary>Folder for files the game writes (settings).</summary>
    public string ReadWritePath => Context.Options.ResolveDataDirectory();
    public int LoadingAssetCount => m_Pending.Count + m_Issuing.Count;

    public void SetCurrentVariant(string? currentVariant)
    {
        if (currentVariant != null && (currentVariant.Length == 0 || currentVariant.IndexOfAny(['/', '\\', '.', '\0']) >= 0))
        {
            Log.Error($"Current variant '{currentVariant}' is invalid.");
            return;
        }
        m_CurrentVariant = currentVariant;
    }

    /// <summary>Prepares the resources; <paramref name="initResourcesCompleteCallback"/> runs on a later frame.</summary>
    public void InitResources(Action initResourcesCompleteCallback)
    {
        ArgumentNullException.ThrowIfNull(initResourcesCompleteCallback);
        Context.Resources.Post(() =>
        {
            ResourcesReady = true;
            initResourcesCompleteCallback();
        });
    }

    public HasAssetResult HasAsset(string assetName)
        => Context.Resources.Exists(ResolveVariant(assetName)) ? HasAssetResult.AssetOnDisk : HasAssetResult.NotExist;

    public void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks, object? userData = null)
        => LoadAsset(assetName, null, 0, loadAssetCallbacks, userData);

    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData = null)
        => LoadAsset(assetName, null, priority, loadAssetCallbacks, userData);

    public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks, object? userData = null)
        => LoadAsset(assetName, assetType, 0, loadAssetCallbacks, userData);

    /// <summary>
    /// Loads an asset as <paramref name="assetType"/> (null: by its file extension). Exactly one
    /// of the callbacks runs, on a later frame. Without a failure callback a failure is logged.
    /// </summary>
    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(loadAssetCallbacks);
        m_Pending.Add(new Request
        {
            AssetName = assetName ?? "",
            AssetType = assetType,
            Priority = priority,
            Sequence = m_Sequence++,
            Callbacks = loadAssetCallbacks,
            UserData = userData,
            StartTime = Context.Time.RealTimeAsDouble,
        });
    }

    /// <summary>Forgets the engine's cached copy so the next load reads the file again.</summary>
    public void UnloadAsset(string assetName)
    {
        EngineAssets.Unload(Context, assetName);
        AssetUnloaded?.Invoke(assetName);
    }

    /// <summary>After an asset was unloaded, for services that keep what they loaded.</summary>
    public event Action<string>? AssetUnloaded;

    // Loads complete at the start of the next frame whenever they are issued within this one,
    // so issuing late in the frame costs nothing and lets the frame's requests be sorted.
    protected override void LateUpdate()
    {
        if (m_Pending.Count == 0) return;
        m_Issuing.AddRange(m_Pending);
        m_Pending.Clear();
        m_Issuing.Sort(static (a, b) => a.Priority != b.Priority ? b.Priority.CompareTo(a.Priority) : a.Sequence.CompareTo(b.Sequence));
        foreach (var r in m_Issuing) Issue(r);
        m_Issuing.Clear();
    }

    private void Issue(Request r)
    {
        string name = ResolveVariant(r.AssetName);
        EngineAssets.Load(Context, name, r.AssetType,
            asset => Succeed(r, asset),
            (status, error) => Fail(r, status, error));
    }

    private void Succeed(Request r, object asset)
    {
        float duration = (float)(Context.Time.RealTimeAsDouble - r.StartTime);
        r.Callbacks.LoadAssetSuccessCallback(r.AssetName, asset, duration, r.UserData);
    }

    private void Fail(Request r, LoadResourceStatus status, string error)
    {
        var cb = r.Callbacks.LoadAssetFailureCallback;
        if (cb != null) cb(r.AssetName, status, error, r.UserData);
        else Log.Error($"Can not load asset '{r.AssetName}' ({status}): {error}");
    }

    /// <summary>"dir/name.variant.ext" when a variant is set and that file exists, else the name itself.</summary>
    public string ResolveVariant(string assetName)
    {
        if (m_CurrentVariant == null || string.IsNullOrEmpty(assetName)) return assetName;
        int slash = assetName.LastIndexOf('/');
        int dot = assetName.LastIndexOf('.');
        if (dot <= slash + 1) return assetName;
        var candidate = $"{assetName[..dot]}.{m_CurrentVariant}{assetName[dot..]}";
        return Context.Resources.Exists(candidate) ? candidate : assetName;
    }

    protected internal override int ShutdownOrder => 800;

    protected override void OnShutdown()
    {
        m_Pending.Clear();
    }
}
