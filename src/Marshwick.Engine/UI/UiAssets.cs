namespace Marshwick.Engine.UI;

/// <summary>
/// Fonts and sprites that widgets name by asset, loaded through the resource manager on first
/// use. A failed load is logged once and remembered, so a missing file does not retry every frame.
/// </summary>
public sealed class UiAssets
{
    private readonly EngineContext m_Context;
    private readonly Dictionary<string, Font?> m_Fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> m_Sprites = new(StringComparer.Ordinal);

    private UiAssets(EngineContext ctx) { m_Context = ctx; }

    public static UiAssets Of(EngineContext ctx) => ctx.GetService(static c => new UiAssets(c));

    /// <summary>The font texts use when they name none (the framework may set the game's main font here).</summary>
    public Font? DefaultFont
    {
        get => m_Default ??= m_Context.Layout.DefaultFontAsset is { } asset ? LoadFont(asset) : null;
        set => m_Default = value;
    }

    private Font? m_Default;

    /// <summary>A font by asset name (".ttf" / ".otf"); null and one error line when it cannot be read.</summary>
    public Font? LoadFont(string assetName)
    {
        if (m_Fonts.TryGetValue(assetName, out var f)) return f;
        if (!m_Context.Resources.TryLoadNow<Font>(assetName, out f, out _, out var err))
            Log.EngineError($"Font '{assetName}' cannot be loaded: {err}");
        m_Fonts[assetName] = f;
        return f;
    }

    /// <summary>A sprite by asset name (its .sprite.json applies); null and one error line when it cannot be read.</summary>
    public Sprite? LoadSprite(string assetName)
    {
        if (m_Sprites.TryGetValue(assetName, out var s)) return s;
        if (!m_Context.Resources.TryLoadNow<Sprite>(assetName, out s, out _, out var err))
            Log.EngineError($"Sprite '{assetName}' cannot be loaded: {err}");
        m_Sprites[assetName] = s;
        return s;
    }
}
