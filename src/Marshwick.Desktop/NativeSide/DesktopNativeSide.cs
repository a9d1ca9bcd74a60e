/*
 * Answers the game's calls to its native side by method name, mostly by putting up an overlay in
 * the engine's own UI. DesktopNativeSide reads its switches and durations from a config file once,
 * when constructed, and Call then passes them to AdOverlay.Show. Show builds the object tree for
 * one overlay, and the component's Update counts it down and destroys it. A rewarded video that
 * runs to its end sends its key back through NativeBridge, while one closed early sends nothing.
 */
using System.Globalization;
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick.Desktop;

/// <summary>
/// The desktop's stand-in for the phone's native side. A desktop player came to play: interstitial
/// and full-screen adverts show nothing unless the config switches their short overlays on. A
/// rewarded video, which the player chose to start, is a labelled stand-in overlay that counts down
/// and then sends the reward back with the unchanged key (or nothing, when it is closed early).
/// The contact and more-games pages are short notices; quitting closes the window.
/// </summary>
internal sealed class DesktopNativeSide : INativeSide
{
    /// <summary>The switches' file, under the content folder the game lays out.</summary>
    public const string ConfigName = "Configs/DesktopNativeSide.txt";

    private readonly EngineContext m_Context;
    private readonly string m_ConfigAsset;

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

    /// <summary>
    /// Returns as soon as the overlay is created; a reward arrives later, from the overlay's
    /// Update. An unknown name throws, so a new native call in the game needs a case here.
    /// </summary>
    public void Call(string method, string[] args)
    {
        switch (method)
        {
            case "ShowRewardedVideoAd":
                // The first argument is the reward key, kept unchanged until the countdown ends;
                // with no arguments it becomes an empty string.
                AdOverlay.Show(m_Context, AdOverlay.Kind.RewardedVideo, RewardedVideoSeconds, args.Length > 0 ? args[0] : "");
                break;
            case "ShowInterstitialAd":
                // With the switch off the call does nothing at all: no overlay appears and no
                // message goes back.
                if (ShowInterstitial) AdOverlay.Show(m_Context, AdOverlay.Kind.Advert, AdvertOverlaySeconds, "");
                break;
            case "ShowFullScreenAd":
                if (ShowFullScreen) AdOverlay.Show(m_Context, AdOverlay.Kind.Advert, AdvertOverlaySeconds, "");
                break;
            case "MoreWonderful":
                AdOverlay.Show(m_Context, AdOverlay.Kind.Notice, 2.5f, AdOverlay.Localized("Native.More", "More goose games are on their way!"));
                break;
            case "showContact":
                AdOverlay.Show(m_Context, AdOverlay.Kind.Notice, 3f, AdOverlay.Localized("Native.Contact", "Questions or ideas? Write to the Marshwick team."));
                break;
            case "Quit":
                m_Context.RequestQuit();
                break;
            default:
                throw new MissingMethodException($"the desktop has no native method '{method}'");
        }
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

/// <summary>The overlay that stands in for an advert or a native page; counts down in real time.</summary>
internal sealed class AdOverlay : Component, ICancelHandler
{
    /// <summary>
    /// RewardedVideo has a countdown, a close button and a reward; Advert has only the countdown;
    /// Notice is a text banner with no dimmed background.
    /// </summary>
    public enum Kind { RewardedVideo, Advert, Notice }

    public const string RootName = "AdOverlay";
    public const string CloseButtonName = "BtnCloseAd";

    private Kind m_Kind;
    /// <summary>
    /// The reward key to send back; empty for the other kinds.
    /// </summary>
    private string m_Key = "";
    /// <summary>
    /// Seconds remaining, lowered by Update.
    /// </summary>
    private float m_Left;
    /// <summary>
    /// This and the bar stay null on a notice, which still times out but shows no countdown.
    /// </summary>
    private Text? m_Countdown;
    private Image? m_Bar;
    private float m_Total = 1f;
    private string m_CountdownFormat = "";
    private const string SpriteFolder = "UI/UISprites/Common/";
    private static readonly Color Ink = new(0.3f, 0.2f, 0.1f);

    /// <summary>The player's language from the game's dictionaries, or the English fallback before they load.</summary>
    public static string Localized(string key, string fallback)
    {
        var loc = Marshwick.Framework.FrameworkEntry.GetComponent<Marshwick.Framework.LocalizationComponent>();
        return loc != null && loc.HasRawString(key) ? loc.GetString(key) : fallback;
    }

    /// <summary>
    /// Builds the whole overlay in code and returns its component. The timer fields are set before
    /// the final UpdateCountdown, so the text and bar are right before the first Update.
    /// </summary>
    public static AdOverlay Show(EngineContext ctx, Kind kind, float seconds, string keyOrText)
    {
        // A new notice replaces the one still showing, so two never stack.
        if (kind == Kind.Notice && ctx.Scenes.Find(RootName) is { } old && old.GetComponent<AdOverlay>() is { m_Kind: Kind.Notice })
            GameObject.Destroy(old);

        string sprites = ctx.Layout.Folder + SpriteFolder;
        var root = ctx.CreateObject(RootName);
        // Keeps the overlay alive across a scene change, so a rewarded video in progress can still
        // finish and pay out.
        ctx.Scenes.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 32000; // above every form
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        root.AddComponent<RectTransform>().Stretch();

        if (kind != Kind.Notice)
        {
            var dim = Child(root, "Dim");
            dim.GetComponent<RectTransform>()!.Stretch();
            dim.AddComponent<Image>().Color = new Color(0.05f, 0.08f, 0.1f, 0.72f);
        }

        var panel = Child(root, "Panel");
        var prt = panel.GetComponent<RectTransform>()!;
        var panelImage = panel.AddComponent<Image>();
        panelImage.SpriteAsset = sprites + "panel.png";
        panelImage.Type = ImageType.Sliced;

        var overlay = root.AddComponent<AdOverlay>();
        overlay.m_Kind = kind;
        overlay.m_Key = kind == Kind.RewardedVideo ? keyOrText : "";
        overlay.m_Left = seconds;
        // The floor keeps UpdateCountdown from dividing by zero when the config sets a duration of
        // 0; such an overlay ends on its first Update.
        overlay.m_Total = Math.Max(seconds, 0.01f);

        if (kind == Kind.Notice)
        {
            // A banner between the menu's title and its buttons, clear of both; the text wraps
            // and shrinks to fit in any language.
            prt.AnchorMin = prt.AnchorMax = new Vector2(0.5f, 1f);
            // With anchor and pivot both at the top centre, the offset of -335 places the banner's
            // upper edge 335 units below the top, and its lower edge at 465.
            prt.Pivot = new Vector2(0.5f, 1f);
            prt.SizeDelta = new Vector2(1000, 130);
            prt.AnchoredPosition = new Vector2(0, -335);
            var text = Label(panel, "Text", keyOrText, 40, Vector2.Zero, new Vector2(920, 96), Ink);
            text.ResizeTextForBestFit = true;
            text.ResizeTextMinSize = 20;
            text.ResizeTextMaxSize = 40;
        }
        else
        {
            bool video = kind == Kind.RewardedVideo;
            prt.SizeDelta = video ? new Vector2(860, 480) : new Vector2(820, 320);
            // The rows hang from this height: title at top, note 80 below, countdown 160 below,
            // bar 220 below. For a video that is 165, 85, 5 and -55, leaving room for the close
            // button at -170 inside a panel that reaches down to -240.
            float top = video ? 165f : 90f;
            Label(panel, "Title", Localized("Ad.StandIn", "Stand-in advert"), 52, new Vector2(0, top), new Vector2(760, 80), Ink);
            var note = Label(panel, "Note", video ? Localized("Ad.StandInVideo", "No real advert plays on the desktop. Wait for the reward, or close to go without it.")
                : Localized("Ad.StandInShort", "No real advert plays on the desktop."), 30, new Vector2(0, top - 80), new Vector2(760, 80), new Color(0.42f, 0.33f, 0.24f));
            note.ResizeTextForBestFit = true;
            note.ResizeTextMinSize = 18;
            note.ResizeTextMaxSize = 30;
            // The {0} is filled with whole seconds by UpdateCountdown, so translations need to
            // keep it.
            overlay.m_CountdownFormat = video ? Localized("Ad.RewardIn", "Your reward arrives in {0} s") : Localized("Ad.BackIn", "Back to the goose in {0} s");
            overlay.m_Countdown = Label(panel, "Countdown", "", 36, new Vector2(0, top - 160), new Vector2(760, 60), Ink);
            // A bar that empties as the advert runs.
            var track = Child(panel, "Track");
            var trt = track.GetComponent<RectTransform>()!;
            trt.SizeDelta = new Vector2(560, 26);
            trt.AnchoredPosition = new Vector2(0, top - 220);
            track.AddComponent<Image>().Color = new Color(0.55f, 0.45f, 0.35f, 0.35f);
            var fill = Child(track, "Fill");
            fill.GetComponent<RectTransform>()!.Stretch();
            overlay.m_Bar = fill.AddComponent<Image>();
            overlay.m_Bar.Type = ImageType.Filled;
            overlay.m_Bar.FillMethod = FillMethod.Horizontal;
            overlay.m_Bar.Color = new Color(0.45f, 0.72f, 0.3f);
            // Only a rewarded video can be closed by the player; a plain advert has to run out.
            if (video)
            {
                var close = Child(panel, CloseButtonName);
                var crt = close.GetComponent<RectTransform>()!;
                crt.SizeDelta = new Vector2(400, 84);
                crt.AnchoredPosition = new Vector2(0, -170);
                var closeImage = close.AddComponent<Image>();
                closeImage.SpriteAsset = sprites + "btn_red.png";
                closeImage.Type = ImageType.Sliced;
                var button = close.AddComponent<Button>();
                var label = Label(close, "Text", Localized("Ad.Close", "Close, no reward"), 32, Vector2.Zero, new Vector2(360, 70), Color.White);
                label.ResizeTextForBestFit = true;
                label.ResizeTextMinSize = 18;
                label.ResizeTextMaxSize = 32;
                button.OnClick.AddListener(overlay.CloseEarly);
            }
        }
        overlay.UpdateCountdown();
        Log.Engine(kind == Kind.RewardedVideo ? $"Rewarded video shown for '{overlay.m_Key}'." : $"{kind} overlay shown.");
        return overlay;
    }

    /// <summary>
    /// Adds the RectTransform at once, which is why callers can fetch it without a null check.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Transform);
        go.AddComponent<RectTransform>();
        return go;
    }

    private static Text Label(GameObject parent, string name, string value, int size, Vector2 pos, Vector2 box, Color color)
    {
        var go = Child(parent, name);
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = box;
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        // Labels take no pointer hits, so the text on the close button does not get in the way of
        // the button beneath it.
        t.RaycastTarget = false;
        return t;
    }

    protected override void Update()
    {
        // Unscaled time keeps the countdown running even if the game has set its time scale to 0.
        m_Left -= Context.Time.UnscaledDeltaTime;
        if (m_Left > 0f) { UpdateCountdown(); return; }
        if (m_Kind == Kind.RewardedVideo)
        {
            var bridge = NativeBridge.Of(Context);
            // Without a registered receiver the reward is only logged as unsent, and the overlay
            // still closes.
            if (bridge.CallbackReceiver.Length == 0) Log.EngineWarning($"Reward '{m_Key}' not sent: nothing receives rewards.");
            else bridge.SendMessage(bridge.CallbackReceiver, "OnRewardedVideoAdSuccess", m_Key);
            Log.Engine($"Rewarded video finished for '{m_Key}'.");
        }
        GameObject.Destroy(GameObject);
        // OnCancel checks this flag, so an Esc arriving after the end cannot report the video as
        // closed early.
        Enabled = false;
    }

    private void UpdateCountdown()
    {
        if (m_Bar != null) m_Bar.FillAmount = Math.Clamp(m_Left / m_Total, 0f, 1f);
        if (m_Countdown == null) return;
        // Rounds up, so 2.3 seconds left shows 3 and 0.2 shows 1; 0 appears only when no time is
        // left.
        int secs = (int)MathF.Ceiling(Math.Max(0f, m_Left));
        m_Countdown.Value = string.Format(CultureInfo.InvariantCulture, m_CountdownFormat, secs);
    }

    /// <summary>Esc or the pad's B on a rewarded video: closed early, as its button does.</summary>
    public void OnCancel()
    {
        // Adverts and notices ignore cancel and leave on their own timer.
        if (m_Kind == Kind.RewardedVideo && Enabled) CloseEarly();
    }

    /// <summary>
    /// Reached from the close button and from OnCancel. It destroys the overlay without calling the
    /// bridge, so the game gets no message that the video was abandoned.
    /// </summary>
    private void CloseEarly()
    {
        Log.Engine($"Rewarded video for '{m_Key}' closed early: no reward.");
        GameObject.Destroy(GameObject);
        Enabled = false;
    }
}
