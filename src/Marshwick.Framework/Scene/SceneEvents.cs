/*
 * Carries the outcome and progress of loading and unloading scenes as pooled event arguments. Each
 * static Create takes an instance, fills it and returns it, and the private setters keep receivers
 * from changing it. The load success and failure types hand the scene name and user data to the
 * inherited Acquire and add one value of their own, while the others fill every property
 * themselves and take their id from their type. Clearing puts the values back to blank, so a
 * reused instance shows nothing of its previous event.
 */
namespace Marshwick.Framework;

public sealed class LoadSceneSuccessEventArgs : LoadEventArgs<LoadSceneSuccessEventArgs>
{
    /// <summary>
    /// Reads the inherited name, which Create supplies through Acquire, so this type has no copy of
    /// its own to reset.
    /// </summary>
    public string SceneAssetName => LoadAssetName;
    public float Duration { get; private set; }

    public static LoadSceneSuccessEventArgs Create(string sceneAssetName, float duration, object? userData)
    {
        var e = Acquire("", sceneAssetName, userData);
        e.Duration = duration;
        return e;
    }

    /// <summary>
    /// Resets only what this type adds; a new property set in Create needs its reset here too.
    /// </summary>
    protected override void ClearOwn() => Duration = 0;
}

public sealed class LoadSceneFailureEventArgs : LoadEventArgs<LoadSceneFailureEventArgs>
{
    public string SceneAssetName => LoadAssetName;
    public string ErrorMessage { get; private set; } = "";

    public static LoadSceneFailureEventArgs Create(string sceneAssetName, string errorMessage, object? userData)
    {
        var e = Acquire("", sceneAssetName, userData);
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearOwn() => ErrorMessage = "";
}

/// <summary>Load progress of a scene: 0.9 once the file is read, before the objects are built.</summary>
public sealed class LoadSceneUpdateEventArgs : GameEventArgs
{
    /// <summary>
    /// Computed once for the type and returned by every instance's Id, so the id can be used
    /// without creating an event.
    /// </summary>
    public static readonly int EventId = IdOf(typeof(LoadSceneUpdateEventArgs));
    public override int Id => EventId;
    public string SceneAssetName { get; private set; } = "";
    public float Progress { get; private set; }
    public object? UserData { get; private set; }

    public static LoadSceneUpdateEventArgs Create(string sceneAssetName, float progress, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneUpdateEventArgs>();
        e.SceneAssetName = sceneAssetName; e.Progress = progress; e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Dropping UserData also keeps an idle pooled instance from holding the caller's object in
    /// memory.
    /// </summary>
    public override void Clear() { SceneAssetName = ""; Progress = 0; UserData = null; }
}

/// <summary>An asset a scene depends on has loaded. Scene files here carry their templates inline, so none is reported today.</summary>
public sealed class LoadSceneDependencyAssetEventArgs : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(LoadSceneDependencyAssetEventArgs));
    public override int Id => EventId;
    public string SceneAssetName { get; private set; } = "";
    public string DependencyAssetName { get; private set; } = "";
    /// <summary>
    /// Stored as passed: nothing here checks that it stays within TotalCount.
    /// </summary>
    public int LoadedCount { get; private set; }
    public int TotalCount { get; private set; }
    public object? UserData { get; private set; }

    public static LoadSceneDependencyAssetEventArgs Create(string sceneAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneDependencyAssetEventArgs>();
        e.SceneAssetName = sceneAssetName; e.DependencyAssetName = dependencyAssetName; e.LoadedCount = loadedCount; e.TotalCount = totalCount; e.UserData = userData;
        return e;
    }

    public override void Clear() { SceneAssetName = DependencyAssetName = ""; LoadedCount = TotalCount = 0; UserData = null; }
}

public sealed class UnloadSceneSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = IdOf(typeof(UnloadSceneSuccessEventArgs));
    public override int Id => EventId;
    public string SceneAssetName { get; private set; } = "";
    public object? UserData { get; private set; }

    public static UnloadSceneSuccessEventArgs Create(string sceneAssetName, object? userData)
    {
        var e = ReferencePool.Acquire<UnloadSceneSuccessEventArgs>();
        e.SceneAssetName = sceneAssetName; e.UserData = userData;
        return e;
    }

    public override void Clear() { SceneAssetName = ""; UserData = null; }
}
