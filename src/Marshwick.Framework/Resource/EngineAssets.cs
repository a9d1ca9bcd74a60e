/*
 * Passes asset loads and unloads on to the engine's resource manager and translates its load
 * status, so that callers deal only with LoadResourceStatus.
 */
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>The one place that turns framework loads into engine resource calls.</summary>
internal static class EngineAssets
{
    /// <summary>
    /// InvalidName and NotFound both become NotExist. A status without an arm of its own falls
    /// through to AssetError, so a new engine status stays indistinct until it is added here.
    /// </summary>
    public static LoadResourceStatus ToStatus(LoadAssetStatus s) => s switch
    {
        LoadAssetStatus.Ok => LoadResourceStatus.Success,
        LoadAssetStatus.InvalidName or LoadAssetStatus.NotFound => LoadResourceStatus.NotExist,
        LoadAssetStatus.TypeError => LoadResourceStatus.TypeError,
        _ => LoadResourceStatus.AssetError,
    };

    public static void Load(EngineContext ctx, string assetName, Type? type, Action<object> onSuccess, Action<LoadResourceStatus, string> onFailure)
    {
        ctx.Resources.LoadAsset(assetName, type,
            (_, asset, _) => onSuccess(asset),
            (_, status, error, _) => onFailure(ToStatus(status), error));
    }

    public static void Unload(EngineContext ctx, string assetName) => ctx.Resources.UnloadAsset(assetName);
}
