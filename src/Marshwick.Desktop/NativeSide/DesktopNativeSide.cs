using System.Globalization;
using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>
/// The desktop's stand-in for the phone's native side. A desktop player came to play: interstitial
/// and full-screen adverts show nothing unless the config switches their short overlays on. A
/// rewarded video, which the player chose to start, counts down in the game's stand-in and then
/// sends the reward back with the unchanged key (or nothing, when it is closed early). The contact
/// and more-games pages are short notices; quitting closes the window. What shows is the game's.
/// </summary>
internal sealed class DesktopNativeSide : INativeSide
{
    /// <summary>The switches' file, under the content folder the game lays out.</summary>
    public const string ConfigName = "Configs/DesktopNativeSide.txt";

    private readonly EngineContext m_Context;
    private readonly string m_ConfigAsset;
    private readonly Marshwick.AdStandIn m_StandIn = GameStart.NewAdStandIn();

    public DesktopNativeSide(EngineContext context)
    {
        m_Context = context;
        // Must be set before LoadConfig, which resolves this path and names it in its warnings.
        m_ConfigAsset = context.Layout.Folder + ConfigName;
        LoadConfig();
    }

    /// <summary>
    /// The initial values here are the defaults: they hold when the config file is missing, or when
    /// a line's value cannot be parsed. The two Show switches start out false.
    /// </summary>
    public float RewardedVideoSeconds { get; private set; } = 3f;
    public float AdvertOverlaySeconds { get; private set; } = 1.2f;
    public bool ShowInterstitial { get; private set; }
    public bool ShowFullScreen { get; private set; }

    public void Call(string method, string[] args)
    {
        switch (method)
        {
            case "ShowRewardedVideoAd":
                m_StandIn.ShowRewardedVideo(args.Length > 0 ? args[0] : "", RewardedVideoSeconds, SendReward);
                break;
            case "ShowInterstitialAd":
                if (ShowInterstitial) m_StandIn.ShowAdvert(AdvertOverlaySeconds);
                break;
            case "ShowFullScreenAd":
                if (ShowFullScreen) m_StandIn.ShowAdvert(AdvertOverlaySeconds);
                break;
            case "MoreWonderful":
                m_StandIn.ShowMoreGames();
                break;
            case "showContact":
                m_StandIn.ShowContact();
                break;
            case "Quit":
                m_Context.RequestQuit();
                break;
            default:
                throw new MissingMethodException($"the desktop has no native method '{method}'");
        }
    }

    // As the phone's advert kit does once a video has been watched: the key goes back unchanged.
    private void SendReward(string key)
    {
        var bridge = NativeBridge.Of(m_Context);
        if (bridge.CallbackReceiver.Length == 0) Log.EngineWarning($"Reward '{key}' not sent: nothing receives rewards.");
        else bridge.SendMessage(bridge.CallbackReceiver, "OnRewardedVideoAdSuccess", key);
    }

    public string CallString(string method, string[] args) => method switch
    {
        "GetAppType" => "0",
        _ => throw new MissingMethodException($"the desktop has no native method '{method}'"),
    };

    public int CallInt(string method, string[] args) => method switch
    {
        "AllowEngineQuit" => 0, // the engine may close the window itself
        _ => throw new MissingMethodException($"the desktop has no native method '{method}'"),
    };

    // "name = value" lines, '#' comments.
    private void LoadConfig()
    {
        // A missing file is not an error and leaves the defaults in place.
        if (!m_Context.Resources.TryResolve(m_ConfigAsset, out var path, out _) || !File.Exists(path)) return;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Only the first '=' splits the line, and spaces around both halves are trimmed. A
            // line without one is skipped silently, unlike an unknown key, which is warned about.
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            switch (key)
            {
                // The when guards send a value that does not parse to the default case and its
                // warning. Numbers out of range are clamped without one, so 90 seconds becomes 60.
                // If a key is repeated, the last valid line wins.
                case "RewardedVideoSeconds" when TryFloat(value, out var f): RewardedVideoSeconds = Math.Clamp(f, 0f, 60f); break;
                case "AdvertOverlaySeconds" when TryFloat(value, out var f): AdvertOverlaySeconds = Math.Clamp(f, 0f, 30f); break;
                case "ShowInterstitial" when bool.TryParse(value, out var b): ShowInterstitial = b; break;
                case "ShowFullScreen" when bool.TryParse(value, out var b): ShowFullScreen = b; break;
                default: Log.EngineWarning($"{m_ConfigAsset}: unknown or bad line '{line}'."); break;
            }
        }
    }

    /// <summary>
    /// Invariant culture makes "1.2" read the same whatever the player's system locale.
    /// </summary>
    private static bool TryFloat(string s, out float v)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
}
