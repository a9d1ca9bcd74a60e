namespace Marshwick.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every other loaded scene and makes the new one active.</summary>
    Single,
    /// <summary>Adds the scene beside the loaded ones; the active scene stays.</summary>
    Additive,
}

/// <summary>A scene load in progress; handed to the callbacks of <see cref="SceneLoader.LoadSceneAsync"/>.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string assetName, LoadSceneMode mode, object? userData)
    {
        AssetName = assetName;
        Mode = mode;
        UserData = userData;
    }

    public string AssetName { get; }
    public LoadSceneMode Mode { get; }
    public object? UserData { get; }
    /// <summary>0 at the start, 0.9 once the file is read and checked, 1 once the scene is built.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public Scene? Scene { get; internal set; }
    public bool Succeeded => IsDone && Scene != null;
    public LoadAssetStatus Status { get; internal set; }
    public string? Error { get; internal set; }
}

/// <summary>
/// Loads scene files into scenes and instances template files, for one context.
/// Parsed files are cached by the context's <see cref="ResourceManager"/>.
/// </summary>
public sealed class SceneLoader
{
    public const string SceneExtension = ".scene";
    public const string TemplateExtension = ".template";

    /// <summary>Progress reported once the file is read, before the objects are built.</summary>
    public const float LoadedProgress = 0.9f;

    private readonly EngineContext m_Context;

    private SceneLoader(EngineContext context) { m_Context = context; }

    public static SceneLoader Of(EngineContext ctx) => ctx.GetService(static c => new SceneLoader(c));

    /// <summary>Asset name of a scene of this context's layout given by its short name; see the static form.</summary>
    public bool TryGetSceneAssetName(string sceneName, out string assetName, out string? error)
        => TryGetSceneAssetName(m_Context.Layout, sceneName, out assetName, out error);

    /// <summary>
    /// Asset name of a scene given by its short name (the command line's --scene NAME): the
    /// layout's scene folder + NAME + ".scene". Names that would leave the scene folder are refused.
    /// </summary>
    public static bool TryGetSceneAssetName(ContentLayout layout, string sceneName, out string assetName, out string? error)
    {
        assetName = "";
        error = null;
        if (string.IsNullOrWhiteSpace(sceneName)) { error = "Scene name is empty."; return false; }
        if (Path.IsPathRooted(sceneName) || sceneName.Contains('\\') || sceneName.Contains(':') || sceneName.Contains('\0')
            || sceneName.StartsWith('/') || sceneName.Split('/').Any(p => p is "" or "." or ".."))
        {
            error = $"Scene name '{sceneName}' is not a name inside the scene folder.";
            return false;
        }
        assetName = layout.SceneFolder + sceneName + (sceneName.EndsWith(SceneExtension, StringComparison.Ordinal) ? "" : SceneExtension);
        return true;
    }

    // A file that could not be parsed was already reported, line and all, by the parser.
    private static void Report(string what, string assetName, LoadAssetStatus status, string? error)
    {
        if (status != LoadAssetStatus.AssetError) Log.EngineError($"Cannot load {what} '{assetName}': {error}");
    }

    /// <summary>Loads and builds a scene at once; null (with an error line) when the file cannot be read.</summary>
    public Scene? LoadScene(string assetName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!m_Context.Resources.TryLoadNow<SceneDefinition>(assetName, out var def, out var status, out var error))
        {
            Report("scene", assetName, status, error);
            return null;
        }
        return BuildScene(def, mode);
    }

    /// <summary>Builds a parsed scene into a new scene of this context.</summary>
    public Scene BuildScene(SceneDefinition definition, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scenes = m_Context.Scenes;
        var scene = scenes.CreateScene(definition.Name, definition.AssetName);
        if (mode == LoadSceneMode.Single)
        {
            scenes.SetActiveScene(scene);
            foreach (var old in scenes.Scenes.ToArray())
                if (old != scene) scenes.UnloadScene(old);
        }
        m_Context.Lifecycle.BeginDefer();
        try { SceneBuilder.BuildScene(m_Context, definition, scene); }
        finally { m_Context.Lifecycle.EndDefer(); }
        return scene;
    }

    /// <summary>
    /// Loads a scene over the next frames: progress <see cref="LoadedProgress"/> once the file is
    /// read, then the build and success on the frame after. Without a failure callback a failure is logged.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string assetName, LoadSceneMode mode = LoadSceneMode.Single,
        Action<SceneLoadOperation>? onSuccess = null, Action<SceneLoadOperation>? onFailure = null,
        Action<SceneLoadOperation>? onProgress = null, object? userData = null)
    {
        var op = new SceneLoadOperation(assetName, mode, userData);
        m_Context.Resources.LoadAsset<SceneDefinition>(assetName,
            (_, def, _) =>
            {
                op.Progress = LoadedProgress;
                onProgress?.Invoke(op);
                m_Context.Resources.Post(() =>
                {
                    op.Scene = BuildScene(def, mode);
                    op.Progress = 1f;
                    op.IsDone = true;
                    op.Status = LoadAssetStatus.Ok;
                    onSuccess?.Invoke(op);
                });
            },
            (_, status, error, _) =>
            {
                op.IsDone = true;
                op.Status = status;
                op.Error = error;
                if (onFailure != null) onFailure(op);
                else Report("scene", assetName, status, error);
            });
        return op;
    }

    /// <summary>Destroys the scene's objects at once.</summary>
    public void UnloadScene(Scene scene) => m_Context.Scenes.UnloadScene(scene);

    /// <summary>Unloads at the start of the next frame, then calls back.</summary>
    public void UnloadSceneAsync(Scene scene, Action<Scene>? onDone = null)
    {
        m_Context.Resources.Post(() =>
        {
            m_Context.Scenes.UnloadScene(scene);
            onDone?.Invoke(scene);
        });
    }

    /// <summary>The parsed template (cached); null with an error line when it cannot be read.</summary>
    public ObjectTemplate? LoadTemplate(string assetName)
    {
        if (m_Context.Resources.TryLoadNow<ObjectTemplate>(assetName, out var t, out var status, out var error)) return t;
        Report("template", assetName, status, error);
        return null;
    }

    /// <summary>Instances a template at once under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public GameObject? InstantiateTemplate(string assetName, Transform? parent = null)
        => LoadTemplate(assetName) is { } t ? SceneBuilder.InstantiateTemplate(m_Context, t, parent) : null;

    /// <summary>Loads a template and instances it on a later frame.</summary>
    public void InstantiateTemplateAsync(string assetName, Transform? parent, Action<GameObject, object?> onSuccess,
        LoadAssetFailure? onFailure = null, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        void Fail(LoadAssetStatus status, string error, bool reported)
        {
            if (onFailure != null) onFailure(assetName, status, error, userData);
            else if (reported) Report("template", assetName, status, error);
            else Log.EngineError($"Cannot instantiate template '{assetName}': {error}");
        }
        m_Context.Resources.LoadAsset<ObjectTemplate>(assetName,
            (_, template, _) =>
            {
                if (parent != null && parent.GameObject.IsDestroyed)
                {
                    Fail(LoadAssetStatus.AssetError, $"the parent '{parent.Name}' was destroyed before the template loaded", false);
                    return;
                }
                var go = SceneBuilder.InstantiateTemplate(m_Context, template, parent);
                if (go != null) onSuccess(go, userData);
                else Fail(LoadAssetStatus.AssetError, "the template could not be built", true); // the builder said why
            },
            (_, status, error, _) => Fail(status, error, true),
            userData);
    }
}
