using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>The one place that turns framework loads into engine resource calls.</summary>
internal static class EngineAssets
{
    public static void Load(EngineContext ctx, string assetName, Type? type, Action<object> onSuccess, Action<LoadResourceStatus, string> onFailure)
    {
        var res = ctx.Resources;
        if (!res.TryResolve(assetName, out _, out var nameError))
        {
            res.Post(() => onFailure(LoadResourceStatus.NotExist, nameError ?? "Asset name is invalid."));
            return;
        }
        if (!res.Exists(assetName))
        {
            res.Post(() => onFailure(LoadResourceStatus.NotExist, $"Asset '{assetName}' not found."));
            return;
        }
        if (type == typeof(string))
            res.LoadText(assetName, (_, text) => onSuccess(text), (_, e) => onFailure(LoadResourceStatus.AssetError, e));
        else if (type == null || type == typeof(object) || type == typeof(byte[]))
            res.LoadBytes(assetName, (_, bytes) => onSuccess(bytes), (_, e) => onFailure(LoadResourceStatus.AssetError, e));
        else
            res.Post(() => onFailure(LoadResourceStatus.TypeError, $"Assets of type {type.Name} can not be loaded."));
    }

    public static void Unload(EngineContext ctx, string assetName) { }
}
