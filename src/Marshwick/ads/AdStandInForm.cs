using System.Globalization;
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick;

/// <summary>
/// The stand-in for an advert or a native page (see <see cref="AdStandIn"/>): a dimmed panel that
/// counts down in real time with a bar that empties, or a banner over the menu. A notice belongs to
/// the menu and goes as soon as anything else comes over it or the menu goes.
/// </summary>
public sealed class AdStandInForm : UGuiForm
{
    public GameObject? m_Dim;
    public GameObject? m_Video;
    public GameObject? m_Advert;
    public GameObject? m_Notice;

    public string MoreGamesText = "Native.More";
    public float MoreGamesSeconds = 2.5f;
    public string ContactText = "Native.Contact";
    public float ContactSeconds = 3f;

    private AdStandIn? m_Owner;
    private AdStandIn.Request? m_Request;
    private float m_Left;
    private float m_Total = 1f;
    private int m_ShownSeconds = -1;
    private Text? m_Countdown;
    private Image? m_Bar;
    private string m_VideoFormat = "{0}";
    private string m_AdvertFormat = "{0}";

    /// <summary>The request on screen; null once it has ended.</summary>
    public AdStandIn.Request? Current => m_Request;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // The countdown labels hold their localised line with the seconds still to fill in.
        m_VideoFormat = CountdownOf(m_Video)?.Value ?? m_VideoFormat;
        m_AdvertFormat = CountdownOf(m_Advert)?.Value ?? m_AdvertFormat;
    }

    private static Text? CountdownOf(GameObject? panel) => panel?.Transform.Find("Countdown")?.GameObject.GetComponent<Text>();

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Owner = userData as AdStandIn;
        if (m_Owner == null) Log.Warning("Owner is invalid when open AdStandInForm.");
        var request = m_Owner?.Take(this);
        if (request == null)
        {
            Close(true);
            return;
        }
        Show(request);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // Closed from outside (every form closed at once) before its end: no reward.
        if (m_Request is { Kind: AdStandIn.Kind.RewardedVideo } r) Log.Engine($"Rewarded video for '{r.Key}' closed early: no reward.");
        m_Request = null;
        m_Owner?.Release(this);
        m_Owner = null;
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Shows a request in place of what the form showed.</summary>
    public void Show(AdStandIn.Request request)
    {
        m_Request = request;
        bool notice = request.Kind is AdStandIn.Kind.MoreGames or AdStandIn.Kind.Contact;
        m_Dim?.SetActive(!notice);
        m_Video?.SetActive(request.Kind == AdStandIn.Kind.RewardedVideo);
        m_Advert?.SetActive(request.Kind == AdStandIn.Kind.Advert);
        m_Notice?.SetActive(notice);

        var panel = request.Kind == AdStandIn.Kind.RewardedVideo ? m_Video : m_Advert;
        m_Countdown = notice ? null : CountdownOf(panel);
        m_Bar = notice ? null : panel?.Transform.Find("Track/Fill")?.GameObject.GetComponent<Image>();
        m_Left = request.Kind switch
        {
            AdStandIn.Kind.MoreGames => MoreGamesSeconds,
            AdStandIn.Kind.Contact => ContactSeconds,
            _ => request.Seconds,
        };
        m_Total = Math.Max(m_Left, 0.01f);
        m_ShownSeconds = -1;
        if (notice && m_Notice?.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } text)
            text.Value = GetString(request.Kind == AdStandIn.Kind.MoreGames ? MoreGamesText : ContactText, "");
        ShowCountdown();
        Log.Engine(request.Kind == AdStandIn.Kind.RewardedVideo ? $"Rewarded video shown for '{request.Key}'." : $"{request.Kind} stand-in shown.");
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (m_Request is not { } request) return;
        if (m_Notice is { ActiveSelf: true } && !MenuIsOnTop())
        {
            End();
            return;
        }
        m_Left -= realElapseSeconds;
        if (m_Left > 0f)
        {
            ShowCountdown();
            return;
        }
        if (request.Kind == AdStandIn.Kind.RewardedVideo)
        {
            Log.Engine($"Rewarded video finished for '{request.Key}'.");
            request.Watched?.Invoke(request.Key);
        }
        End();
    }

    // The contact and more-games pages are the menu's: the level list, the mall or a panel over it end them.
    private static bool MenuIsOnTop()
    {
        var ui = GameEntry.UI;
        if (ui.GetUIGroup("Popup") is { UIFormCount: > 0 }) return false;
        return ui.GetUIGroup("Default")?.CurrentUIForm?.Logic is MenuForm { IsFadingOut: false };
    }

    private void ShowCountdown()
    {
        if (m_Bar != null) m_Bar.FillAmount = Math.Clamp(m_Left / m_Total, 0f, 1f);
        int secs = (int)MathF.Ceiling(Math.Max(0f, m_Left));
        if (m_Countdown == null || secs == m_ShownSeconds) return;
        m_ShownSeconds = secs;
        var format = m_Request?.Kind == AdStandIn.Kind.RewardedVideo ? m_VideoFormat : m_AdvertFormat;
        m_Countdown.Value = string.Format(CultureInfo.InvariantCulture, format, secs);
    }

    /// <summary>The video's close button: no reward.</summary>
    public void CloseEarly()
    {
        if (m_Request is not { Kind: AdStandIn.Kind.RewardedVideo }) return;
        PlayUiSound();
        // OnClose says it was closed early.
        Close(true);
    }

    /// <summary>Esc or the pad's B closes a rewarded video early, as its button does.</summary>
    public override void OnCancel() => CloseEarly();

    private void End()
    {
        m_Request = null;
        Close(true);
    }
}
