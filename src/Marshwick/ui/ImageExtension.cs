/*
 * Turns a folder and a picture name into a sprite, handed over through callbacks. The LoadSprite
 * overloads and SetSpriteByName all go through Load, which requests the texture and checks its
 * type, and then through CreateSprite, which wraps it. LoadSprite and SetSpriteByLanguage pick the
 * name for the current language through GetAsset, while SetSpriteByName takes the name as given.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>
/// Sprites from the UI sprite folders by folder and name. Pictures with words in them have an
/// English twin named with "_en"; Simplified Chinese uses the plain name.
/// </summary>
public static class ImageExtension
{
    public const string EnglishExtension = "_en";

    /// <summary>
    /// For "btn_task" this gives "btn_task" in Simplified Chinese and "btn_task_en" in every other
    /// language. GameEntry.Localization must exist by the time this is called.
    /// </summary>
    public static string GetAsset(string assetName)
        => GameEntry.Localization.Language == Language.ChineseSimplified ? assetName : assetName + EnglishExtension;

    /// <summary>
    /// The index is not used for loading; it is handed back with the sprite, so a caller that
    /// starts several loads with one callback, as GameForm does for its guide pictures, knows which
    /// slot each result belongs to.
    /// </summary>
    public static void LoadSprite(string folderName, string spName, int index, Action<int, Sprite>? successCb, Action? failCb)
    {
        // Resolved once before the request, so the load, the log lines and the sprite's name agree
        // even if the language changes meanwhile.
        string name = GetAsset(spName);
        Load(folderName, name, failCb, texture =>
        {
            Log.Info($"Load Texture2D {folderName}/{name} Success");
            var sprite = CreateSprite(texture, folderName, name, failCb);
            // CreateSprite has already logged the failure and called failCb, so there is nothing
            // more to report here.
            if (sprite == null) return;
            Log.Info($"Load Sprite {folderName}/{name} Success");
            successCb?.Invoke(index, sprite);
        });
    }

    public static void LoadSprite(string folderName, string spName, Action<Sprite>? successCb, Action? failCb)
    {
        string name = GetAsset(spName);
        Load(folderName, name, failCb, texture =>
        {
            var sprite = CreateSprite(texture, folderName, name, failCb);
            if (sprite != null) successCb?.Invoke(sprite);
        });
    }

    /// <summary>Puts the named sprite on the image; a failure only logs and the image keeps its picture.</summary>
    public static void SetSpriteByName(this Image target, string folderName, string spName, bool setNativeSize = false)
    {
        Load(folderName, spName, null, texture =>
        {
            var sprite = CreateSprite(texture, folderName, spName, null);
            // The image may have been destroyed between the request and the arrival of its
            // texture.
            if (sprite == null || target.IsDestroyed) return;
            target.Sprite = sprite;
            if (setNativeSize) target.SetNativeSize();
        });
    }

    /// <summary>
    /// For pictures with words in them; pass the plain name, since the suffix is added here.
    /// </summary>
    public static void SetSpriteByLanguage(this Image target, string folderName, string spName, bool setNativeSize = false)
        => target.SetSpriteByName(folderName, GetAsset(spName), setNativeSize);

    private static void Load(string folderName, string spName, Action? failCb, Action<Texture2D> onTexture)
    {
        GameEntry.Resource.LoadAsset(AssetUtility.GetUISpriteAsset(folderName, spName), typeof(Texture2D), new LoadAssetCallbacks(
            (assetName, asset, duration, userData) =>
            {
                if (asset == null)
                {
                    Log.Warning($"Load Sprite Asset {folderName}/{spName} Failed");
                    return;
                }

                Log.Info(asset.GetType().Name);
                // Checked although Texture2D was requested, because the asset arrives untyped and
                // onTexture needs a texture.
                if (asset is not Texture2D texture)
                {
                    Log.Warning($"Asset {folderName}/{spName} is not a texture.");
                    failCb?.Invoke();
                    return;
                }

                onTexture(texture);
            },
            (assetName, status, errorMessage, userData) =>
            {
                Log.Warning($"Load Sprite {folderName}/{spName} Failed,\r\n Status is :{status},\r\n Msg is :{errorMessage}");
                failCb?.Invoke();
            }));
    }

    private static Sprite? CreateSprite(Texture2D texture, string folderName, string spName, Action? failCb)
    {
        // Only the building of the sprite is covered: an exception there becomes a log line, a
        // failCb call and null. One thrown by a caller's success callback is not caught here.
        try
        {
            // The rectangle spans the whole texture: a 200 by 100 picture gives (0, 0, 200, 100).
            return new Sprite(texture, new RectangleF(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f)) { Name = spName };
        }
        catch (Exception)
        {
            Log.Warning($"Load Sprite {folderName}/{spName} Failed");
            failCb?.Invoke();
            return null;
        }
    }
}
