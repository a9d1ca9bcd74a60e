/*
 * Drives the ad path in both directions: requests go from the ad component over the native bridge
 * to a recording side, and reward keys come back to the receiver, which grants them. Build wires a
 * harness with such a side, an ad component and a receiver. Keys enter either as a bridge message
 * addressed to the receiver's object or directly through MsgProcess. Results are read from
 * settings, captured events, the side's call list and the log, so the exact log texts are part of
 * what is checked.
 */
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

public sealed class AdRewardTests
{
    /// <summary>A native side that records calls; a method in <see cref="Failing"/> throws like a missing native method.</summary>
    private sealed class RecordingSide : INativeSide
    {
        /// <summary>
        /// Entries have the form "Method(arg1,arg2)", and a call without arguments ends in "()".
        /// </summary>
        public readonly List<string> Calls = new();
        public readonly HashSet<string> Failing = new();
        /// <summary>
        /// Answer to AllowEngineQuit; the default 0 is the value that lets the engine close itself.
        /// </summary>
        public int AllowQuit;

        public void Call(string method, string[] args)
        {
            // Throws before the entry is added, so a failing call leaves nothing in Calls.
            if (Failing.Contains(method)) throw new InvalidOperationException("native boom");
            Calls.Add(method + "(" + string.Join(",", args) + ")");
        }

        /// <summary>
        /// Any name but the expected one throws, so a misspelt or unexpected query shows up as an
        /// error instead of a plausible default.
        /// </summary>
        public string CallString(string method, string[] args) => method == "GetAppType" ? "7" : throw new MissingMethodException(method);
        public int CallInt(string method, string[] args) => method == "AllowEngineQuit" ? AllowQuit : throw new MissingMethodException(method);
    }

    private static (GameHarness h, AndroidAdCbReceiver receiver, AdComponent ad, RecordingSide side) Build()
    {
        var h = new GameHarness();
        var side = new RecordingSide();
        // Requests only reach the side once it is set here; a harness without one logs an error
        // line instead, as the last test shows.
        NativeBridge.Of(h.Ctx).Side = side;
        var ad = h.Root.AddComponent<AdComponent>();
        // The object's name is the address for native callbacks: SendMessage uses it, and the
        // bridge reports it as its CallbackReceiver.
        var receiver = h.Ctx.CreateObject("AdReceiver").AddComponent<AndroidAdCbReceiver>();
        return (h, receiver, ad, side);
    }

    /// <summary>
    /// Returns a live list that grows as events are delivered, so it must be called before the
    /// action under test.
    /// </summary>
    private static List<T> Capture<T>(GameHarness h, int id) where T : GameEventArgs
    {
        var list = new List<T>();
        h.Events.Subscribe(id, (_, e) => { if (e is T t) list.Add(t); });
        return list;
    }

    [Fact]
    public void Receiver_registers_the_hundred_and_ten_keys_and_says_so()
    {
        var (h, receiver, _, _) = Build();
        // A tuple deconstruction cannot declare a using variable, so this alias is what disposes
        // the harness at the end of the test.
        using var _h = h;
        Assert.Equal(110, receiver.EventCount);
        Assert.True(h.Logged("开始注册Android回调事件"));
        Assert.True(h.Logged("注册Android回调事件完成，共注册事件110个."));
        // Level keys are the level ids the level list asks for, not positions.
        Assert.True(receiver.HasEvent("200000") && receiver.HasEvent("200049") && !receiver.HasEvent("200050") && !receiver.HasEvent("0"));
        Assert.True(receiver.HasEvent("OhasggyhwPlayer1109") && receiver.HasEvent("OhasggyhwDecoration1200") && receiver.HasEvent("Setting.TaskTip29"));
        Assert.Equal("AdReceiver", NativeBridge.Of(h.Ctx).CallbackReceiver);
    }

    [Fact]
    public void Mall_reward_owns_the_item_and_fires_one_unlock_event()
    {
        var (h, receiver, _, _) = Build();
        using var _h = h;
        var unlocks = Capture<EventArgsOnMallItemUnlock>(h, EventArgsOnMallItemUnlock.EventId);
        // The native side's callback arrives between frames, addressed to the receiver's object.
        NativeBridge.Of(h.Ctx).SendMessage("AdReceiver", "OnRewardedVideoAdSuccess", "OhasggyhwCloth1305");
        // The unlock event is only counted after these frames, so one that waits for an update is
        // seen too.
        h.Frames(2);
        Assert.True(h.Get<SettingComponent>().GetBool("OhasggyhwCloth1305"));
        Assert.Equal(new[] { "OhasggyhwCloth1305" }, unlocks.Select(u => u.Args));
        Assert.True(h.Logged("获得物品：OhasggyhwCloth1305"));
        // Saved at once: the watched video is not lost if the game closes now.
        Assert.Matches("\"OhasggyhwCloth1305\":\\s*\"true\"", File.ReadAllText(h.Get<SettingComponent>().FilePath));
    }

    [Fact]
    public void A_level_reward_unlocks_that_level_and_saves_it()
    {
        var (h, receiver, _, _) = Build();
        using var _h = h;
        Assert.True(receiver.MsgProcess("200002"));
        Assert.True(h.Logged("解锁关卡：200002"));
        // The saved key is "App.LvUlk" followed by the level id, and LevelForm.IsUnlocked agrees
        // with it for 200002 but not for its neighbour 200001.
        Assert.True(h.Get<SettingComponent>().GetBool("App.LvUlk200002"));
        Assert.True(LevelForm.IsUnlocked(200002));
        Assert.False(LevelForm.IsUnlocked(200001));
        Assert.Matches("\"App.LvUlk200002\":\\s*\"true\"", File.ReadAllText(h.Get<SettingComponent>().FilePath));
    }

    /// <summary>
    /// The rows sit on the edges of registration: TaskTip29 is known and TaskTip30 is not, an empty
    /// key is logged with a placeholder, and 7 fails although it is a number. A null line means no
    /// log text is checked for that row.
    /// </summary>
    [Theory]
    [InlineData("Setting.TaskTip29", true, null)]
    [InlineData("Setting.TaskTip30", false, "发放奖励Setting.TaskTip30失败.")]
    [InlineData("", false, "发放奖励【null or empty】失败.")]
    [InlineData("200001", true, "解锁关卡：200001")]
    [InlineData("7", false, "发放奖励7失败.")]
    public void Keys_are_granted_only_when_registered(string key, bool granted, string? line)
    {
        var (h, receiver, _, _) = Build();
        using var _h = h;
        var tips = Capture<TipRewardEventArgs>(h, TipRewardEventArgs.EventId);
        Assert.Equal(granted, receiver.MsgProcess(key));
        h.Frames(1);
        // A tip event is expected only for a granted tip key: 200001 is granted as well but must
        // raise none, and the refused TaskTip30 must raise none either.
        Assert.Equal(key.StartsWith("Setting.TaskTip") && granted ? 1 : 0, tips.Count);
        if (line != null) Assert.True(h.Logged(line), h.Ctx.Capture.ToString());
    }

    [Fact]
    public void Duplicate_and_empty_registrations_are_refused_and_the_first_handler_stays()
    {
        var (h, receiver, _, _) = Build();
        using var _h = h;
        var hits = new List<string>();
        Assert.True(receiver.AddEvent("custom", k => hits.Add("first " + k)));
        Assert.False(receiver.AddEvent("custom", k => hits.Add("second " + k)));
        Assert.False(receiver.AddEvent("", _ => { }));
        // The handler is passed the key itself, which gives "first custom"; a second handler that
        // had replaced or joined the first would change the list.
        receiver.MsgProcess("custom");
        Assert.Equal(new[] { "first custom" }, hits);
        Assert.True(receiver.RemoveEvent("custom"));
        Assert.False(receiver.RemoveEvent("custom"));
        // An empty string counts as a number here, so a true answer does not prove that there are
        // digits to parse.
        Assert.True(AndroidAdCbReceiver.IsNumber("") && AndroidAdCbReceiver.IsNumber("200001") && !AndroidAdCbReceiver.IsNumber("20a"));
    }

    [Fact]
    public void Requests_reach_their_native_methods_and_simulated_rewards_arrive_at_once()
    {
        var (h, receiver, ad, side) = Build();
        using var _h = h;
        ad.ShowRewardedVideoAd("OhasggyhwPlayer1101");
        ad.ShowInterstitialAd();
        ad.ShowFullScreenAd();
        ad.MoreWonderful();
        ad.ShowContact();
        // Compares order, spelling and arguments together. Native names are case-sensitive text,
        // and showContact is the one that starts in lower case.
        Assert.Equal(new[] { "ShowRewardedVideoAd(OhasggyhwPlayer1101)", "ShowInterstitialAd()", "ShowFullScreenAd()", "MoreWonderful()", "showContact()" }, side.Calls);
        // Asking for the video grants nothing by itself; the reward waits for the native callback.
        Assert.False(h.Get<SettingComponent>().GetBool("OhasggyhwPlayer1101"));
        Assert.Equal(7, ad.GetAppType());

        // From here a request is answered with its own key straight away, so the setting can be
        // read with no frame in between.
        ad.IsSimulateReward = true;
        ad.ShowRewardedVideoAd("OhasggyhwPlayer1102");
        Assert.True(h.Get<SettingComponent>().GetBool("OhasggyhwPlayer1102"));
        ad.ShowFullScreenAd(); // its empty key is refused, as an empty callback would be
        Assert.True(h.Logged("发放奖励【null or empty】失败."));
    }

    [Fact]
    public void A_failing_native_call_is_a_warning_with_its_arguments_and_the_game_goes_on()
    {
        var (h, _, ad, side) = Build();
        using var _h = h;
        side.Failing.Add("ShowRewardedVideoAd");
        ad.ShowRewardedVideoAd("k1");
        // Each argument is followed by a semicolon, so the single argument k1 is logged as "k1;".
        Assert.True(h.Logged("调用Android层参数为【k1;】的方法【ShowRewardedVideoAd】时发生错误：native boom"));
        Assert.Equal("空", PlatformAndroid.GetArgsStr(Array.Empty<string>()));
        Assert.Equal("a;b;", PlatformAndroid.GetArgsStr(["a", "b"]));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Quit_closes_the_engine_only_when_the_native_side_allows_it(int allow, bool engineQuits)
    {
        var (h, _, ad, side) = Build();
        using var _h = h;
        side.AllowQuit = allow;
        ad.Quit();
        Assert.Equal(engineQuits, h.Ctx.QuitRequested);
        // One route or the other is taken: with 0 the engine is asked to quit and the side sees no
        // Quit call, with 1 the side gets Quit and the engine keeps running.
        Assert.Equal(!engineQuits, side.Calls.Any(c => c.StartsWith("Quit(")));
    }

    [Fact]
    public void Without_a_native_side_requests_warn_instead_of_failing()
    {
        // Build is not used here because it would attach a native side.
        using var h = new GameHarness();
        var ad = h.Root.AddComponent<AdComponent>();
        ad.ShowFullScreenAd();
        Assert.True(h.Logged("的方法【ShowFullScreenAd】时发生错误"));
    }
}
