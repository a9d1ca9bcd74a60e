namespace Marshwick.Engine.UI;

/// <summary>
/// Fonts and sprites that widgets name by asset, loaded once per context on first use.
/// A failed load is logged once and remembered, so a missing file does not retry every frame.
/// </summary>
public sealed class UiAssets
{
    public const string DefaultFontAsset = "Assets/GameMain/Fonts/MainFont.ttf";

    private readonly EngineContext m_Context;
    private readonly Dictionary<string, Font?> m_Fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> m_Sprites = new(StringComparer.Ordinal);

    private UiAssets(EngineContext ctx) { m_Context = ctx; }

    public static UiAssets Of(EngineContext ctx) => ctx.GetService(static c => new UiAssets(c));

    /// <summary>Every font loaded so far (the host draws from these).</summary>
    public IEnumerable<Font> Fonts
    {
        get
        {
            foreach (var f in m_Fonts.Values) if (f != null) yield return f;
        }
    }

    public Font? DefaultFont => LoadFont(DefaultFontAsset);

    /// <summary>A font by asset name (".ttf" / ".otf"); null and one error line when it cannot be read.</summary>
    public Font? LoadFont(string assetName)
    {
        if (m_Fonts.TryGetValue(assetName, out var f)) return f;
        f = null;
        if (!m_Context.Resources.TryResolve(assetName, out var path, out var err))
            Log.EngineError($"Font '{assetName}' cannot be loaded: {err}");
        else if (!Font.TryLoad(assetName, path, out f, out err))
            Log.EngineError($"Font '{assetName}' cannot be loaded: {err}");
        m_Fonts[assetName] = f;
        return f;
    }

    /// <summary>A whole-texture sprite from an image asset; null and one error line when it cannot be read.</summary>
    public Sprite? LoadSprite(string assetName)
    {
        if (m_Sprites.TryGetValue(assetName, out var s)) return s;
        s = null;
        string? err;
        if (m_Context.Resources.TryResolve(assetName, out var path, out err))
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                if (Texture2D.TryDecode(Path.GetFileNameWithoutExtension(path), bytes, out var tex, out err))
                    s = Sprite.Create(tex!);
            }
            catch (Exception ex) { err = ex is FileNotFoundException or DirectoryNotFoundException ? "file not found" : ex.Message; }
        }
        if (s == null) Log.EngineError($"Sprite '{assetName}' cannot be loaded: {err}");
        m_Sprites[assetName] = s;
        return s;
    }
}
