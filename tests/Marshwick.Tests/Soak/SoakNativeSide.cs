using Marshwick.Engine;

namespace Marshwick.Tests.Soak;

/// <summary>
/// The platform the soak plays on: a rewarded video is watched to the end (the reward comes back
/// with the unchanged key after a few seconds) or closed early (nothing comes back); the short
/// adverts show nothing; quitting asks first and then quits, and the soak starts the game again as
/// a player would.
/// </summary>
internal sealed class SoakNativeSide(EngineContext context, Random random) : INativeSide
{
    private readonly List<(double at, string key)> m_Rewards = new();

    public int RewardedAsked { get; private set; }
    public int RewardsGiven { get; private set; }
    public int QuitsAsked { get; private set; }

    public void Call(string method, string[] args)
    {
        switch (method)
        {
            case "ShowRewardedVideoAd":
                RewardedAsked++;
                // One video in four is closed early and rewards nothing.
                if (random.Next(4) != 0) m_Rewards.Add((context.Time.TimeAsDouble + 1 + random.NextDouble() * 3, args.Length > 0 ? args[0] : ""));
                break;
            case "Quit":
                // The platform asks before it closes the game; two players in three think again,
                // so one run of the game lasts long enough for a slow pile-up to show.
                QuitsAsked++;
                if (random.Next(3) == 0) context.RequestQuit();
                break;
            case "ShowInterstitialAd" or "ShowFullScreenAd" or "MoreWonderful" or "showContact":
                break;
            default:
                // As on the desktop: a method the platform does not have is the game's fault.
                throw new MissingMethodException($"the platform has no native method '{method}'");
        }
    }

    public string CallString(string method, string[] args)
        => method == "GetAppType" ? "0" : throw new MissingMethodException($"the platform has no native method '{method}'");

    // As on a phone: the platform, not the engine, ends the game (after asking).
    public int CallInt(string method, string[] args)
        => method == "AllowEngineQuit" ? 1 : throw new MissingMethodException($"the platform has no native method '{method}'");

    /// <summary>Sends the rewards whose video has ended; once a frame.</summary>
    public void Update()
    {
        var bridge = NativeBridge.Of(context);
        for (int i = m_Rewards.Count - 1; i >= 0; i--)
        {
            if (m_Rewards[i].at > context.Time.TimeAsDouble) continue;
            bridge.SendMessage(bridge.CallbackReceiver, "OnRewardedVideoAdSuccess", m_Rewards[i].key);
            RewardsGiven++;
            m_Rewards.RemoveAt(i);
        }
    }
}
