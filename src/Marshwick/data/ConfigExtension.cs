/*
 * Turns a config's short name into an asset path and adds the load priority, so callers supply
 * only the name and the choice of form.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

public static class ConfigExtension
{
    /// <summary>Starts loading "Assets/GameMain/Configs/{name}.txt|bytes"; the config load events report the result.</summary>
    public static void LoadConfig(this ConfigComponent configComponent, string configName, bool fromBytes, object? userData)
    {
        // Stops before any load is requested, leaving only the warning.
        if (string.IsNullOrEmpty(configName))
        {
            Log.Warning("Config name is invalid.");
            return;
        }

        configComponent.LoadConfig(configName, AssetUtility.GetConfigAsset(configName, fromBytes), Constant.AssetPriority.ConfigAsset, userData);
    }
}
