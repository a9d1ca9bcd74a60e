/*
 * Boots the engine inside the test process, calls the desktop's native side by method name, and
 * looks at the forms, log lines and settings that follow. The nested Game class brings the game up
 * to its menu with a DesktopNativeSide set on the bridge. The tests then step the engine
 * themselves with RunFrames and RunUntil, so game time passes only when they ask for it. Tests
 * that need no menu build the side on a bare EngineContext instead.
 */
using Marshwick.Engine;
using Marshwick.Engine.UI;

namespace Marshwick.Desktop.Tests;

/// <summary>The desktop's native side in the booted game: it forwards to the game's stand-in and sends rewards back.</summary>
public class NativeSideTests
{
    private sealed class Game : IDisposable
    {
        public readonly EngineContext Ctx;
        public readonly DesktopNativeSide Side;

        /// <summary>
        /// The side is set on the bridge before HostBoot.Start, so calls made during boot reach it
        /// too. The fresh data folder keeps purchases of other tests out, and the fixed language
        /// keeps the asserted texts the same on every machine. The constructor returns once the
        /// menu has fully faded in.
        /// </summary>
        public Game()
        {
            var options = new EngineOptions { ContentRoot = AppContext.BaseDirectory, Layout = HostBoot.Content, DataDirectory = Path.Combine(GameProcess.TempDir(), "data"), DeviceLanguage = "English" };
            Ctx = new EngineContext(options);
            Side = new DesktopNativeSide(Ctx);
            NativeBridge.Of(Ctx).Side = Side;
            HostBoot.Start(Ctx, new CommandLine());
            Assert.True(Ctx.RunUntil(() => Form<Marshwick.MenuForm>() is { CanvasGroupAlpha: >= 1f }, 600), "the menu never came up");
        }

        /// <summary>
        /// Gives the first loaded form whose logic is a T, or null when there is none. The UI
        /// itself can still be null early in the boot, while the constructor is already polling
        /// this.
        /// </summary>
        public T? Form<T>() where T : Marshwick.UGuiForm
        {
            var ui = Marshwick.GameEntry.UI;
            if (ui == null) return null;
            foreach (var f in ui.GetAllLoadedUIForms()) if (f.Logic is T t) return t;
            return null;
        }

        public Marshwick.AdStandInForm? StandIn => Form<Marshwick.AdStandInForm>();

        /// <summary>
        /// The default is false, so a key that was never saved counts as not owned.
        /// </summary>
        public bool Owned(string key) => Marshwick.GameEntry.Setting.GetBool(key, false);

        public void Dispose() => Ctx.Dispose();
    }

    [Fact]
    public void A_rewarded_video_counts_down_then_sends_the_unchanged_key_back()
    {
        using var g = new Game();
        g.Side.Call("ShowRewardedVideoAd", ["OhasggyhwPlayer1103"]);
        Assert.True(g.Ctx.RunUntil(() => g.StandIn != null, 10));
        Assert.True(g.StandIn!.m_Video!.ActiveSelf);
        Assert.True(g.Ctx.Capture.Contains("Rewarded video shown for 'OhasggyhwPlayer1103'."));
        // Frames are counted at 60 a second. With a video of 5 seconds this is 300: the key must
        // still be missing after 290 frames and be there after 310.
        int frames = (int)(g.Side.RewardedVideoSeconds * 60f);
        g.Ctx.RunFrames(frames - 10);
        Assert.False(g.Owned("OhasggyhwPlayer1103"));
        g.Ctx.RunFrames(20);
        Assert.True(g.Owned("OhasggyhwPlayer1103"));
        Assert.True(g.Ctx.Capture.Contains("获得物品：OhasggyhwPlayer1103"));
        Assert.Null(g.StandIn);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("esc")]
    public void Closing_the_video_early_grants_nothing(string how)
    {
        using var g = new Game();
        g.Side.Call("ShowRewardedVideoAd", ["OhasggyhwPlayer1103"]);
        g.Ctx.RunFrames(30);
        // The script key below is held for exactly one frame, so Esc is seen as a single press.
        if (how == "button") Assert.True(EventSystem.Of(g.Ctx).Click("Video/BtnCloseAd"));
        else
        {
            g.Ctx.Input.SetScriptKey(Key.Escape, true);
            g.Ctx.RunFrames(1);
            g.Ctx.Input.SetScriptKey(Key.Escape, false);
        }
        g.Ctx.RunFrames(2);
        Assert.Null(g.StandIn);
        // Esc went to the video, not to the menu under it.
        Assert.NotNull(g.Form<Marshwick.MenuForm>());
        // Runs past the video's full length, so a countdown still going after the close would have
        // granted the key by now.
        g.Ctx.RunFrames((int)(g.Side.RewardedVideoSeconds * 60f) + 10);
        Assert.False(g.Owned("OhasggyhwPlayer1103"));
        Assert.True(g.Ctx.Capture.Contains("closed early: no reward"));
    }

    [Fact]
    public void The_switches_are_read_from_the_content_folder_the_game_lays_out()
    {
        using var content = new TempDir();
        // ShowInterstitial is false in the booted game, so true can only be read here if this file
        // is found under the content root and the layout's folder.
        content.Write("Other/Game/" + DesktopNativeSide.ConfigName, "ShowInterstitial = true\nRewardedVideoSeconds = 5\n");
        using var ctx = new EngineContext(new EngineOptions { ContentRoot = content.Path, Layout = new ContentLayout("Other/Game/") });
        var side = new DesktopNativeSide(ctx);
        Assert.True(side.ShowInterstitial);
        Assert.Equal(5f, side.RewardedVideoSeconds);
    }

    [Fact]
    public void Interstitial_and_full_screen_adverts_show_nothing_by_default_and_notices_do_not_stack()
    {
        using var g = new Game();
        Assert.False(g.Side.ShowInterstitial || g.Side.ShowFullScreen);
        g.Side.Call("ShowInterstitialAd", []);
        g.Side.Call("ShowFullScreenAd", []);
        g.Ctx.RunFrames(3);
        Assert.Null(g.StandIn);

        g.Side.Call("showContact", []);
        g.Side.Call("MoreWonderful", []);
        Assert.True(g.Ctx.RunUntil(() => g.StandIn != null, 10));
        // Called while a notice is already up: the count below must stay at one form, still
        // showing the contact text.
        g.Side.Call("showContact", []);
        g.Ctx.RunFrames(1);
        Assert.Single(Marshwick.GameEntry.UI.GetAllLoadedUIForms(), f => f.Logic is Marshwick.AdStandInForm);
        var text = g.StandIn!.m_Notice!.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Questions or ideas? Write to the Marshwick team.", text.Value);
        // 200 frames are about 3.3 seconds at 60 a second; the notice has to close by itself, with
        // no input.
        g.Ctx.RunFrames(200);
        Assert.Null(g.StandIn);
    }

    [Fact]
    public void Quit_and_unknown_methods()
    {
        using var ctx = new EngineContext(new EngineOptions { ContentRoot = Repo.Root, Layout = Repo.Layout });
        var side = new DesktopNativeSide(ctx);
        Assert.Equal(0, side.CallInt("AllowEngineQuit", []));
        Assert.Equal("0", side.CallString("GetAppType", []));
        // An unknown name throws, so a misspelt method does not pass unnoticed.
        Assert.Throws<MissingMethodException>(() => side.Call("NoSuchMethod", []));
        // No frame is run after this call, so the request must be set by the call itself.
        side.Call("Quit", ["1"]);
        Assert.True(ctx.QuitRequested);
    }
}
