/*
 * Tests DesktopNativeSide inside the test process, on an engine context that is stepped frame by
 * frame, so no time is really waited for. A call opens an overlay object named AdOverlay,
 * RunFrames moves its countdown on, and a reward comes back through the bridge to a named receiver
 * object. Build wires these together; the caller must dispose the context it returns.
 */
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick.Desktop.Tests;

public class NativeSideTests
{
    /// <summary>
    /// Stands in for the game's reward handler. The bridge reaches it by object and method name, so
    /// renaming the method would cut it off.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Rewards = new();
        public void OnRewardedVideoAdSuccess(string key) => Rewards.Add(key);
    }

    private static (EngineContext ctx, Receiver receiver, DesktopNativeSide side) Build()
    {
        var ctx = new EngineContext(new EngineOptions { ContentRoot = Repo.Root, Layout = Repo.Layout });
        var side = new DesktopNativeSide(ctx);
        NativeBridge.Of(ctx).Side = side;
        var receiver = ctx.CreateObject("Rewards").AddComponent<Receiver>();
        // Must equal the name of the object created above, or the callback finds no receiver.
        NativeBridge.Of(ctx).CallbackReceiver = "Rewards";
        return (ctx, receiver, side);
    }

    [Fact]
    public void A_rewarded_video_counts_down_then_sends_the_unchanged_key_back()
    {
        var (ctx, receiver, side) = Build();
        using var _ = ctx;
        side.Call("ShowRewardedVideoAd", ["OhasggyhwPlayer1103"]);
        Assert.NotNull(GameObject.Find("AdOverlay"));
        // The engine steps 60 frames a second, so 5 seconds would be 300 frames: no reward at
        // frame 295, exactly one by frame 305.
        int frames = (int)(side.RewardedVideoSeconds * 60f);
        ctx.RunFrames(frames - 5);
        Assert.Empty(receiver.Rewards);
        ctx.RunFrames(10);
        Assert.Equal(new[] { "OhasggyhwPlayer1103" }, receiver.Rewards);
        Assert.Null(GameObject.Find("AdOverlay"));
    }

    [Theory]
    [InlineData("button")]
    [InlineData("esc")]
    public void Closing_the_video_early_grants_nothing(string how)
    {
        var (ctx, receiver, side) = Build();
        using var _ = ctx;
        side.Call("ShowRewardedVideoAd", ["key"]);
        ctx.RunFrames(30);
        if (how == "button") Assert.True(EventSystem.Of(ctx).Click("AdOverlay/Panel/BtnCloseAd"));
        else
        {
            // The key is held for one frame and then released, as a short press would be.
            ctx.Input.SetScriptKey(Key.Escape, true);
            ctx.RunFrames(1);
            ctx.Input.SetScriptKey(Key.Escape, false);
        }
        ctx.RunFrames(2);
        Assert.Null(GameObject.Find("AdOverlay"));
        // Runs past the full length of the video, so a countdown that outlived its overlay would
        // still be caught granting the reward.
        ctx.RunFrames((int)(side.RewardedVideoSeconds * 60f) + 10);
        Assert.Empty(receiver.Rewards);
        Assert.True(ctx.Capture.Contains("closed early: no reward"));
    }

    [Fact]
    public void The_switches_are_read_from_the_content_folder_the_game_lays_out()
    {
        using var content = new TempDir();
        // The folder is not the usual one and ShowInterstitial is off by default, so the values
        // can only come from this file. It is written before the side that reads it is built.
        content.Write("Other/Game/" + DesktopNativeSide.ConfigName, "ShowInterstitial = true\nRewardedVideoSeconds = 5\n");
        using var ctx = new EngineContext(new EngineOptions { ContentRoot = content.Path, Layout = new ContentLayout("Other/Game/") });
        var side = new DesktopNativeSide(ctx);
        Assert.True(side.ShowInterstitial);
        Assert.Equal(5f, side.RewardedVideoSeconds);
    }

    [Fact]
    public void Interstitial_and_full_screen_adverts_show_nothing_by_default_and_notices_do_not_stack()
    {
        var (ctx, receiver, side) = Build();
        using var _ = ctx;
        Assert.False(side.ShowInterstitial || side.ShowFullScreen);
        side.Call("ShowInterstitialAd", []);
        side.Call("ShowFullScreenAd", []);
        ctx.RunFrames(2);
        Assert.Null(GameObject.Find("AdOverlay"));

        // Two notices in a row: the second must replace the first, which leaves one overlay with
        // the later text.
        side.Call("showContact", []);
        side.Call("MoreWonderful", []);
        ctx.RunFrames(1);
        var overlays = ctx.Scenes.Walk(includeInactive: false).Where(g => g.Name == "AdOverlay").ToList();
        Assert.Single(overlays);
        Assert.Equal("More goose games are on their way!", overlays[0].Transform.Find("Panel/Text")!.GameObject.GetComponent<Text>()!.Value);
        // 200 frames, a little over three seconds, are enough for a notice to close without a
        // click.
        ctx.RunFrames(200);
        Assert.Null(GameObject.Find("AdOverlay"));
        Assert.Empty(receiver.Rewards);
    }

    [Fact]
    public void Quit_and_unknown_methods()
    {
        var (ctx, _, side) = Build();
        using var _ = ctx;
        Assert.Equal(0, side.CallInt("AllowEngineQuit", []));
        Assert.Equal("0", side.CallString("GetAppType", []));
        // An unknown name throws, so a misspelt call from the game does not pass unnoticed.
        Assert.Throws<MissingMethodException>(() => side.Call("NoSuchMethod", []));
        side.Call("Quit", ["1"]);
        Assert.True(ctx.QuitRequested);
    }
}
