/*
 * Builds a game object under the given parent from a loaded asset, picking the way by the asset's
 * runtime type, and answers null with an error text when a template fails or the type is unknown.
 */
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>Builds an object from a loaded asset: an object template, or an object to clone.</summary>
internal static class AssetInstances
{
    public static GameObject? Instantiate(object asset, Transform parent, out string? error)
    {
        error = null;
        switch (asset)
        {
            case ObjectTemplate template:
                var go = template.Instantiate(parent);
                if (go == null) error = $"Template '{template.AssetName}' could not be built.";
                return go;
            case GameObject original:
                return GameObject.Instantiate(original, parent);
            default:
                // A null asset matches neither type pattern and also ends here, with an empty type
                // name in the message.
                error = $"Asset type '{asset?.GetType().FullName}' can not be instanced.";
                return null;
        }
    }
}
