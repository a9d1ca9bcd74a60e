namespace Marshwick.Engine;

/// <summary>
/// Turns asset names ("Assets/...") into files under the content root and completes
/// loads on a later frame, on the main thread, through success or failure callbacks.
/// Typed assets (<see cref="LoadAsset"/>) go through a loader per type and are cached per context.
/// </summary>
public sealed partial class ResourceManager : IEngineSystem
{
    private readonly EngineContext m_Context;
    private readonly Queue<Action> m_Completions = new();
    private readonly Queue<Action> m_Swap = new();

    internal ResourceManager(EngineContext context)
    {
        m_Context = context;
        context.AddSystem(this);
        RegisterBuiltInLoaders();
    }

    public EngineContext Context => m_Context;

    public int Order => -1000;
    public string ContentRoot => m_Context.ContentRoot;
    public int PendingCount => m_Completions.Count;

    /// <summary>
    /// Full path of an asset. Names are relative to the content root, use '/' and may not
    /// climb out of it; anything else is refused.
    /// </summary>
    public bool TryResolve(string assetName, out string fullPath, out string? error)
    {
        fullPath = "";
        error = null;
        if (string.IsNullOrWhiteSpace(assetName)) { error = "Asset name is empty."; return false; }
        if (Path.IsPathRooted(assetName) || assetName.Contains('\\') || assetName.Contains('\0'))
        {
            error = $"Asset name '{assetName}' must be a relative path with '/'.";
            return false;
        }
        foreach (var part in assetName.Split('/'))
            if (part == "..") { error = $"Asset name '{assetName}' leaves the content folder."; return false; }
        var root = Path.GetFullPath(ContentRoot);
        var full = Path.GetFullPath(Path.Combine(root, assetName));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = $"Asset name '{assetName}' leaves the content folder.";
            return false;
        }
        fullPath = full;
        return true;
    }

    public string Resolve(string assetName)
        => TryResolve(assetName, out var p, out var e) ? p : throw new ArgumentException(e);

    public bool Exists(string assetName) => TryResolve(assetName, out var p, out _) && File.Exists(p);

    /// <summary>Runs an action at the start of the next frame, on the main thread.</summary>
    public void Post(Action action) { lock (m_Completions) m_Completions.Enqueue(action); }

    /// <summary>Reads a text asset; the result arrives next frame.</summary>
    public void LoadText(string assetName, Action<string, string> onSuccess, Action<string, string> onFailure)
    {
        if (!TryResolve(assetName, out var full, out var err)) { Post(() => onFailure(assetName, err!)); return; }
        string? text = null;
        try { text = File.ReadAllText(full); }
        catch (Exception ex) { err = ex is FileNotFoundException or DirectoryNotFoundException ? $"Asset '{assetName}' not found." : ex.Message; }
        if (text != null) Post(() => onSuccess(assetName, text));
        else Post(() => onFailure(assetName, err!));
    }

    /// <summary>Reads a binary asset; the result arrives next frame.</summary>
    public void LoadBytes(string assetName, Action<string, byte[]> onSuccess, Action<string, string> onFailure)
    {
        if (!TryResolve(assetName, out var full, out var err)) { Post(() => onFailure(assetName, err!)); return; }
        byte[]? data = null;
        try { data = File.ReadAllBytes(full); }
        catch (Exception ex) { err = ex is FileNotFoundException or DirectoryNotFoundException ? $"Asset '{assetName}' not found." : ex.Message; }
        if (data != null) Post(() => onSuccess(assetName, data));
        else Post(() => onFailure(assetName, err!));
    }

    void IEngineSystem.EarlyUpdate()
    {
        lock (m_Completions)
        {
            while (m_Completions.Count > 0) m_Swap.Enqueue(m_Completions.Dequeue());
        }
        while (m_Swap.Count > 0)
        {
            var a = m_Swap.Dequeue();
            try { a(); }
            catch (Exception ex) { Log.Exception(ex, "Asset load callback"); }
        }
    }
}
