using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick;

/// <summary>The application platforms the bridge can report.</summary>
public enum AppPlatform { Pc = 0, Android = 1, Ios = 2 }

/// <summary>Distribution channels; they pick the menu's title picture.</summary>
public enum AppChannel
{
    Hw = 100, HwOverseas = 101, Oppo = 102, Vivo = 103, Google = 104, Toutiao = 105, Xm = 106, Mz = 107,
    HwQg = 108, OppoQg = 109, VivoQg = 110, Qq = 111, Wx = 112, Bilibili = 113, Zfb = 114, BdQg = 115,
    TtoQg = 116, W4399 = 117,
}

/// <summary>
/// The advertising bridge: the game's requests for adverts and native pages go out through the
/// platform adapter; rewards come back through <see cref="AndroidAdCbReceiver"/>.
/// </summary>
public sealed class AdComponent : FrameworkComponent
{
    /// <summary>Show the video icon on advert-gated buttons.</summary>
    public bool m_IsShowVideoIcon = true;
    /// <summary>Test mode: every rewarded and full-screen request also grants its reward at once.</summary>
    public bool m_IsSimulateReward;
    public AppPlatform m_AppPlatform = AppPlatform.Pc;
    public AppChannel m_Channel = AppChannel.Google;

    private PlatformAndroid? m_Platform;

    public bool IsShowVideoIcon => m_IsShowVideoIcon;
    public bool IsSimulateReward { get => m_IsSimulateReward; set => m_IsSimulateReward = value; }
    public AppPlatform AppPlatform => m_AppPlatform;
    public AppChannel Channel => m_Channel;

    /// <summary>The adapter of this platform; every platform but iOS talks to the same native methods.</summary>
    public PlatformAndroid Platform => m_Platform ??= new PlatformAndroid(Context);

    protected override void OnAwake()
    {
        if (m_AppPlatform == AppPlatform.Ios)
            Log.Warning("No advert adapter for the iOS platform; requests are passed to the default adapter.");
        Platform.GetAppType();
    }

    public void ShowRewardedVideoAd(string key)
    {
        Platform.Call("ShowRewardedVideoAd", key ?? "");
        if (m_IsSimulateReward) Simulate(key ?? "");
    }

    public void ShowInterstitialAd() => Platform.Call("ShowInterstitialAd");

    public void ShowFullScreenAd()
    {
        Platform.Call("ShowFullScreenAd");
        if (m_IsSimulateReward) Simulate("");
    }

    public void MoreWonderful() => Platform.Call("MoreWonderful");

    public void ShowContact() => Platform.Call("showContact");

    /// <summary>Quits the application, through the native side when it wants to do it itself.</summary>
    public void Quit()
    {
        var language = GameEntryLanguage();
        Platform.Quit(language);
    }

    public int GetAppType() => Platform.GetAppType();

    private void Simulate(string key)
    {
        var receiver = AndroidAdCbReceiver.Current(Context);
        if (receiver == null) { Log.Warning("Simulated reward dropped: no reward receiver in the scene."); return; }
        receiver.MsgProcess(key);
    }

    private static int GameEntryLanguage()
    {
        var loc = FrameworkEntry.GetComponent<LocalizationComponent>();
        return loc == null ? 0 : (int)loc.Language;
    }
}
