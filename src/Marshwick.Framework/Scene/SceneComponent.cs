/*
 * Follows each scene asset name through loading, loaded and unloading while SceneLoader does the
 * work. LoadScene refuses a name that is already in one of those states; otherwise the loader's
 * callbacks move it from the loading set to the loaded collections, or drop it, and fire the
 * event. UnloadScene takes the name out of the loaded collections first and holds it in the
 * unloading set until the loader calls back. m_Loaded and m_Scenes hold the same names and must
 * change together.
 */
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// Loads and unloads scene files by asset name, beside each other; the last one loaded becomes
/// the active scene. Progress, success and failure arrive as events with the caller's user data.
/// </summary>
public sealed class SceneComponent : FrameworkComponent
{
    /// <summary>
    /// Keeps the order in which scenes finished loading, which the dictionary beside it does not
    /// promise.
    /// </summary>
    private readonly List<string> m_Loaded = new();
    private readonly Dictionary<string, Scene> m_Scenes = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Loading = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Unloading = new(StringComparer.Ordinal);

    public string[] GetLoadedSceneAssetNames() => m_Loaded.ToArray();
    public void GetLoadedSceneAssetNames(List<string> results) { results.Clear(); results.AddRange(m_Loaded); }
    public string[] GetLoadingSceneAssetNames() => m_Loading.ToArray();
    public string[] GetUnloadingSceneAssetNames() => m_Unloading.ToArray();
    public bool SceneIsLoaded(string sceneAssetName) => sceneAssetName != null && m_Scenes.ContainsKey(sceneAssetName);
    public bool SceneIsLoading(string sceneAssetName) => sceneAssetName != null && m_Loading.Contains(sceneAssetName);
    public bool SceneIsUnloading(string sceneAssetName) => sceneAssetName != null && m_Unloading.Contains(sceneAssetName);
    public bool HasScene(string sceneAssetName) => !string.IsNullOrEmpty(sceneAssetName) && Context.Resources.Exists(sceneAssetName);

    /// <summary>The engine scene of a loaded scene asset, or null.</summary>
    public Scene? GetScene(string sceneAssetName) => sceneAssetName != null && m_Scenes.TryGetValue(sceneAssetName, out var s) ? s : null;

    /// <summary>
    /// An int as second argument binds to the priority overload below, so an int meant as user data
    /// has to be named: userData: 5.
    /// </summary>
    public void LoadScene(string sceneAssetName, object? userData) => LoadScene(sceneAssetName, 0, userData);

    public void LoadScene(string sceneAssetName, int priority = 0, object? userData = null)
    {
        // The first rule broken supplies the message. The empty check leads because EndsWith needs
        // a non-null name; the suffix match is ordinal, so letter case counts.
        string? error = null;
        if (string.IsNullOrEmpty(sceneAssetName)) error = "Scene asset name is invalid.";
        else if (!sceneAssetName.EndsWith(SceneLoader.SceneExtension, StringComparison.Ordinal)) error = $"Scene asset name '{sceneAssetName}' is invalid.";
        else if (SceneIsUnloading(sceneAssetName)) error = $"Scene asset '{sceneAssetName}' is being unloaded.";
        else if (SceneIsLoading(sceneAssetName)) error = $"Scene asset '{sceneAssetName}' is being loaded.";
        else if (SceneIsLoaded(sceneAssetName)) error = $"Scene asset '{sceneAssetName}' is already loaded.";
        if (error != null)
        {
            var name = sceneAssetName ?? "";
            // Posted rather than called, so a refused request also answers after LoadScene has
            // returned and never from inside it.
            Context.Resources.Post(() => Fail(name, error, userData));
            return;
        }
        // Marked before the loader starts, so a second request for this name is refused and the
        // callbacks have an entry to remove.
        m_Loading.Add(sceneAssetName!);
        double start = Context.Time.RealTimeAsDouble;
        SceneLoader.Of(Context).LoadSceneAsync(sceneAssetName!, LoadSceneMode.Additive,
            onSuccess: op =>
            {
                m_Loading.Remove(op.AssetName);
                // A load ending during shutdown must not refill the collections that OnShutdown
                // clears, nor fire an event.
                if (IsShuttingDown) return;
                var scene = op.Scene!;
                // Recorded before the event fires, so a handler already finds the scene through
                // GetScene.
                m_Scenes[op.AssetName] = scene;
                m_Loaded.Add(op.AssetName);
                Context.Scenes.SetActiveScene(scene);
                FireEvent(LoadSceneSuccessEventArgs.Create(op.AssetName, (float)(Context.Time.RealTimeAsDouble - start), op.UserData));
            },
            onFailure: op =>
            {
                m_Loading.Remove(op.AssetName);
                Fail(op.AssetName, op.Error ?? $"Can not load scene '{op.AssetName}' ({op.Status}).", op.UserData);
            },
            onProgress: op => FireEvent(LoadSceneUpdateEventArgs.Create(op.AssetName, op.Progress, op.UserData)),
            userData: userData);
    }

    private void Fail(string sceneAssetName, string error, object? userData)
    {
        Log.Warning(error);
        FireEvent(LoadSceneFailureEventArgs.Create(sceneAssetName, error, userData));
    }

    /// <summary>Unloads a loaded scene on the next frame; its name leaves the loaded list at once.</summary>
    public void UnloadScene(string sceneAssetName, object? userData = null)
    {
        // Remove both tests for the scene and takes it, so a scene still loading, or a second
        // unload of the same name, ends here with a log line and no event.
        if (string.IsNullOrEmpty(sceneAssetName) || !m_Scenes.Remove(sceneAssetName, out var scene))
        {
            Log.Error($"Scene asset '{sceneAssetName}' is not loaded.");
            return;
        }
        m_Loaded.Remove(sceneAssetName);
        m_Unloading.Add(sceneAssetName);
        SceneLoader.Of(Context).UnloadSceneAsync(scene, _ =>
        {
            // Removed before the event, so a handler may load the same scene again at once.
            m_Unloading.Remove(sceneAssetName);
            FireEvent(UnloadSceneSuccessEventArgs.Create(sceneAssetName, userData));
        });
    }

    /// <summary>
    /// Larger numbers shut down later, so scenes go before the resource component at 800.
    /// </summary>
    protected internal override int ShutdownOrder => 600;

    protected override void OnShutdown()
    {
        m_Loaded.Clear();
        m_Scenes.Clear();
        m_Loading.Clear();
        m_Unloading.Clear();
    }
}
